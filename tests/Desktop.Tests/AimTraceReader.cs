using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace ShatterAlley.Desktop.Tests;

/// <summary>One line of the game's aim trace: what a frame showed. Positions in window pixels from the top-left.</summary>
internal sealed record AimLine(long Frame, double T, string Scene, (double X, double Y) Pointer, bool Down, int Throws,
    (double X, double Y)? Spot, string? On, bool Target, double SpotSize, List<(double X, double Y)> Balls, List<string> Gone)
{
    public static AimLine Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        static (double, double) Xy(JsonElement e) => (e[0].GetDouble(), e[1].GetDouble());
        var balls = r.TryGetProperty("balls", out var b) ? b.EnumerateArray().Select(Xy).ToList() : [];
        var gone = r.TryGetProperty("gone", out var g) ? g.EnumerateArray().Select(x => x.GetString()!).ToList() : [];
        var spot = r.TryGetProperty("spot", out var s) ? Xy(s) : ((double, double)?)null;
        return new AimLine(r.GetProperty("frame").GetInt64(), r.GetProperty("t").GetDouble(), r.GetProperty("scene").GetString() ?? "",
            Xy(r.GetProperty("pointer")), r.GetProperty("down").GetBoolean(),
            r.TryGetProperty("throws", out var n) ? n.GetInt32() : 0, spot,
            r.TryGetProperty("on", out var on) && on.ValueKind == JsonValueKind.String ? on.GetString() : null,
            r.TryGetProperty("target", out var t) && t.GetBoolean(),
            r.TryGetProperty("size", out var z) ? z.GetDouble() : 0, balls, gone);
    }

    public bool PointerAt(double x, double y) => Math.Abs(Pointer.X - Math.Round(x)) < 0.6 && Math.Abs(Pointer.Y - Math.Round(y)) < 0.6;
}

/// <summary>Follows the aim trace file while the game writes it.</summary>
internal sealed class AimTraceReader : IDisposable
{
    private readonly string _path;
    private FileStream? _file;
    private readonly StringBuilder _partial = new();
    private readonly byte[] _buffer = new byte[64 * 1024];

    public AimTraceReader(string path) => _path = path;

    /// <summary>Every line read so far, in order.</summary>
    public List<AimLine> Lines { get; } = new();

    public AimLine? Last => Lines.Count > 0 ? Lines[^1] : null;

    /// <summary>Reads what the game has written since the last call.</summary>
    public void Poll()
    {
        if (_file == null)
        {
            if (!File.Exists(_path)) return;
            _file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        int n;
        while ((n = _file.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            _partial.Append(Encoding.UTF8.GetString(_buffer, 0, n));
            var text = _partial.ToString();
            var end = text.LastIndexOf('\n');
            if (end < 0) continue;
            foreach (var line in text[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries)) Lines.Add(AimLine.Parse(line));
            _partial.Clear().Append(text[(end + 1)..]);
        }
    }

    /// <summary>Waits for a line after the <paramref name="after"/>th one that satisfies the condition, up to
    /// <paramref name="seconds"/> of wall time (generous: a busy machine draws few frames); null when none came.</summary>
    public AimLine? WaitFor(Func<AimLine, bool> condition, double seconds, int after = -1, Process? game = null)
    {
        var from = after < 0 ? Lines.Count : after;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Poll();
            for (var i = from; i < Lines.Count; i++)
                if (condition(Lines[i])) return Lines[i];
            from = Lines.Count;
            if (clock.Elapsed.TotalSeconds > seconds || game is { HasExited: true }) return null;
            Thread.Sleep(15);
        }
    }

    /// <summary>Waits until <paramref name="frames"/> more frames have been shown.</summary>
    public AimLine? WaitFrames(int frames, double seconds, Process? game = null)
    {
        Poll();
        var target = (Last?.Frame ?? 0) + frames;
        return WaitFor(l => l.Frame >= target, seconds, Lines.Count, game);
    }

    public void Dispose() => _file?.Dispose();
}
