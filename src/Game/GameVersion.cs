using System.Reflection;

namespace ShatterAlley.Game;

/// <summary>The game's version, one number set in the build.</summary>
public static class GameVersion
{
    public static string Number { get; } = Read();

    /// <summary>"ShatterAlley 1.0.0".</summary>
    public static string Title => "ShatterAlley " + Number;

    private static string Read()
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // the build may add "+commit" after the number
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = typeof(GameVersion).Assembly.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }
}
