/*
 * Steps a scripted engine through 216,300 frames of 1/60 s, noting the first frame after which the
 * input script is finished and the first after which a late-started wait has ended. At frame
 * 216,000 it compares the clocks with 3600 s, letting the fixed clock trail by about one 0.02 s
 * step.
 */
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

/// <summary>An hour of headless frames: the clocks, script events and timed waits stay on time.</summary>
public sealed class LongClockTests
{
    [Fact]
    public void Clocks_script_events_and_waits_stay_on_time_over_an_hour()
    {
        Probe.Calls.Clear();
        var e = new Engine();
        var p = e.CreateObject("a").AddComponent<Probe>();
        var script = InputScript.Parse("3600 key Escape\n");
        var step = new HostStep(e, script);
        const long hour = 60 * 3600;
        long eventFrame = -1, waitFrame = -1;
        for (long f = 1; f <= hour + 300; f++)
        {
            if (f == hour - 600) p.StartSequence(p.Waits(10f)); // started before frame 215400, at 3589.983 s: due 10 s later, at frame 215999
            step.Run(HeadlessRunner.FrameSeconds);
            if (eventFrame < 0 && script.Finished) eventFrame = f;
            if (waitFrame < 0 && Probe.Calls.Contains("p.seq-end")) waitFrame = f;
            if (f == hour)
            {
                Assert.Equal(3600.0, e.Time.UnscaledSeconds, 6);
                Assert.Equal(3600.0, e.Time.FrameSeconds, 3);
                Assert.InRange(e.Time.FixedSeconds, 3600 - 0.021, 3600.0001);
                Assert.Equal(3600f, e.Time.UnscaledTime, 2);
            }
            // Probe logs several calls a frame and Contains scans the list, so it is trimmed
            // regularly; the entry being waited for is kept.
            if (f % 1000 == 0) Probe.Calls.RemoveAll(c => c != "p.seq-end");
        }
        Assert.InRange(eventFrame, hour, hour + 1);
        Assert.InRange(waitFrame, hour - 1, hour);
    }
}
