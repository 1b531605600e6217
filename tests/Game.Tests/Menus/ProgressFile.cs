using ShatterAlley.Platform;

namespace ShatterAlley.Game.Tests;

/// <summary>A progress file in a temporary folder, written with some records and read back as a new run reads it.</summary>
public sealed class ProgressFile : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shatter-menus-" + Guid.NewGuid().ToString("N"));

    public ProgressFile(params (string Key, int Value)[] records)
    {
        FilePath = System.IO.Path.Combine(_dir, "progress.json");
        if (records.Length > 0)
        {
            var writer = new Prefs(FilePath, Reports.Add);
            foreach (var (k, v) in records) writer.SetInt(k, v);
        }
    }

    public string FilePath { get; }
    public List<string> Reports { get; } = new();

    /// <summary>The stored preferences as the game finds them at start.</summary>
    public Prefs Open() => new(FilePath, Reports.Add);

    /// <summary>Records written as "Key=Value Key=Value".</summary>
    public static (string, int)[] Parse(string records) =>
        records.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Split('='))
            .Select(p => (p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
