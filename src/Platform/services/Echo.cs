namespace ShatterAlley.Platform;

/// <summary>Text from outside the game (a file name, a script line, a level's text) made fit to be echoed
/// in a message: cut short, with control characters shown as '?', so it cannot garble a terminal.</summary>
public static class Echo
{
    public const int DefaultMax = 160;
    /// <summary>Paths may be long, but not endless.</summary>
    public const int PathMax = 1024;

    public static string Path(string? path) => Of(path, PathMax);

    public static string Of(string? value, int max = DefaultMax)
    {
        if (value == null) return "";
        var sb = new System.Text.StringBuilder(Math.Min(value.Length, max) + 1);
        foreach (var c in value)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') ? '?' : c);
        }
        return sb.ToString();
    }
}
