using System.Diagnostics;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class DisplayProbeTests
{
    private static string Xprop(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xprop") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-display");
        psi.ArgumentList.Add(display);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    private static bool Marked(string display) => Xprop(display, "-root", "SHATTER_PROBE_MARK").Contains("kept", StringComparison.Ordinal);

    /// <summary>An X server whose last client leaves resets itself (its root window's properties go, its keyboard
    /// map is compiled again) before it answers the next: the probe's connection stays until the window has its own,
    /// so the window never waits for that.</summary>
    [Fact]
    public void The_probe_stays_connected_until_released_so_the_display_does_not_reset_under_the_window()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var x = new WindowRun(ownServer: true);
        Assert.True(x.Display != null, "Xvfb could not be started (scripts/install-test-deps.sh installs it)");
        try
        {
            Assert.Null(DisplayProbe.Problem(x.Display));
            // another client marks the root window and leaves; the server keeps the mark while the probe is connected
            Xprop(x.Display!, "-root", "-f", "SHATTER_PROBE_MARK", "8s", "-set", "SHATTER_PROBE_MARK", "kept");
            Thread.Sleep(500);
            Assert.True(Marked(x.Display!), "the display reset while the probe was to hold it");
        }
        finally
        {
            DisplayProbe.Release();
        }
        // released, the server has no client left and resets: the mark goes (what the check above would have seen)
        var gone = Stopwatch.StartNew();
        while (Marked(x.Display!) && gone.Elapsed.TotalSeconds < 10) Thread.Sleep(100);
        Assert.False(Marked(x.Display!), "the display kept its mark with no client left: the test cannot see a reset");
    }
}
