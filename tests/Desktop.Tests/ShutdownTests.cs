using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>SIGTERM, Ctrl+C and a lost X connection end the game as its window's close does: the records are
/// stored, the report is written, and the game says why it ended.</summary>
public sealed class ShutdownTests : IDisposable
{
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-shutdown-" + Guid.NewGuid().ToString("N"));

    public ShutdownTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_signal_ends_a_headless_run_with_its_report_and_records(int signal, string name)
    {
        if (OperatingSystem.IsWindows()) return;
        var prefs = Path.Combine(_dir, "progress.json");
        var report = Path.Combine(_dir, "r.json");
        File.WriteAllBytes(prefs, ProgressFiles.Serialize(ReliabilityProgressTests.Earlier));
        // a level played for a long time; the report says how far it got
        using var c = new GameExe.Child(GameExe.Info(["--headless", "--scene", "Level7", "--seconds", "600000", "--prefs", prefs, "--report", report],
            new Dictionary<string, string?> { ["SHATTER_ALLEY_FIRST_LOAD"] = "1" }));
        // well into the level: its scene has loaded (the game says so) and frames have run since
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!c.Stdout.Contains("first scene load", StringComparison.Ordinal) && !c.Process.HasExited && waited.Elapsed.TotalSeconds < 90) Thread.Sleep(50);
        Thread.Sleep(1000);
        Assert.False(c.Process.HasExited, c.Stderr);
        SendSignal(c.Process.Id, signal);
        var code = c.Wait(60_000);

        Assert.True(code == 0, $"exit {code}: {c.Stderr}");
        Assert.Contains($"stopped by {name}", c.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal("Level7", doc.RootElement.GetProperty("scene").GetString());
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 0);
        Assert.Equal(3, doc.RootElement.GetProperty("prefs").GetProperty("L44S").GetInt32());
        Assert.NotNull(ProgressFiles.Read(File.ReadAllBytes(prefs), out _));
    }

    [Fact]
    public void A_lost_display_ends_a_window_run_with_its_report()
    {
        using var x = new WindowRun(ownServer: true);
        Assert.True(x.Display != null, "Xvfb could not be started (scripts/install-test-deps.sh installs it)");
        var report = Path.Combine(_dir, "r.json");
        // the display goes once the game has drawn its first frame, which it says on its output
        using var drawn = new ManualResetEventSlim();
        var run = x.Run(_dir, ["--seconds", "600", "--mute", "--window", "270x480", "--prefs", Path.Combine(_dir, "p.json"), "--report", report],
            whileRunning: p =>
            {
                var psi = new ProcessStartInfo("xdotool", ["search", "--sync", "--name", "^ShatterAlley$"]) { UseShellExecute = false, RedirectStandardOutput = true };
                psi.Environment["DISPLAY"] = x.Display;
                using (var s = Process.Start(psi)!)
                {
                    s.StandardOutput.ReadToEnd();
                    s.WaitForExit(60_000);
                }
                drawn.Wait(TimeSpan.FromSeconds(60));
                Thread.Sleep(500);
                x.KillServer();
            }, timeoutSeconds: 120, environment: new Dictionary<string, string> { ["SHATTER_ALLEY_FIRST_FRAME"] = "1" },
            stdoutLine: l => { if (l == "shatter-alley: first frame drawn") drawn.Set(); });

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("connection to the display was lost", run.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal("MainMenu", doc.RootElement.GetProperty("scene").GetString());
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 0);
    }
}
