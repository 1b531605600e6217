using System.Diagnostics;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The aim trace (SHATTER_ALLEY_AIM_TRACE) of a scripted headless throw: a line per frame, the guide's
/// spot and what it lies on while the ball is held, the throw counted, and the bottle it broke listed as gone.</summary>
[Trait("Speed", "slow")]
public sealed class AimTraceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-aim-trace-" + Guid.NewGuid().ToString("N"));

    public AimTraceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private (int Code, string Stderr) Game(string trace, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _dir };
        psi.ArgumentList.Add(WindowRun.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = _dir;
        psi.Environment[AimTrace.Variable] = trace;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish");
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    [Fact]
    public void A_held_ball_traces_its_spot_and_the_bottle_the_throw_breaks_is_listed_gone()
    {
        // Start, then the second ball lifted slowly to 420 px from the top and let go there
        File.WriteAllText(Path.Combine(_dir, "s.txt"), """
            0.5 press 270 460
            0.6 release 270 460
            2.0 press 208 228
            2.1 move 212 228
            2.2 move 212 300
            2.3 move 212 380
            2.4 move 212 460
            2.5 move 212 540
            3.5 release 212 540
            """);
        var trace = Path.Combine(_dir, "trace.jsonl");
        var (code, stderr) = Game(trace, "--headless", "--scene", "Level19", "--seconds", "6", "--input", Path.Combine(_dir, "s.txt"),
            "--prefs", Path.Combine(_dir, "p.json"));
        Assert.True(code == 0, stderr);

        var lines = File.ReadAllLines(trace).Select(AimLine.Parse).ToList();
        Assert.Equal(360, lines.Count);
        Assert.Equal(Enumerable.Range(1, 360).Select(i => (long)i), lines.Select(l => l.Frame));
        // nothing is held before the press: no spot
        Assert.All(lines.TakeWhile(l => l.T < 2), l => Assert.Null(l.Spot));
        var thrown = lines.FindIndex(l => l.Throws == 1);
        Assert.True(thrown > 0, "no throw was counted");
        var last = lines[thrown - 1];
        // pixels from the top-left: 540 from the bottom is 420 from the top
        Assert.True(last.PointerAt(212, 420) && last.Down, $"the last held frame: {last}");
        Assert.NotNull(last.Spot);
        Assert.True(last.Target && last.On!.StartsWith("World/LevelBottles/", StringComparison.Ordinal), $"the spot lay on {last.On}");
        // above the pointer on screen, where the bottle stands
        Assert.InRange(last.Spot!.Value.Y, 200, 419);
        Assert.Null(lines[thrown].Spot);
        var gone = lines.Skip(thrown).SelectMany(l => l.Gone).ToList();
        Assert.Contains(last.On, gone);
        // the thrown ball is no longer one to pick up
        Assert.Equal(4, last.Balls.Count);
        Assert.Equal(3, lines[thrown].Balls.Count);
    }
}
