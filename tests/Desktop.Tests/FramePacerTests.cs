using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The frame cap on a busy machine, on a clock of the test's own: every wait ends a little late and
/// frames take time to draw, as in a window beside other work.</summary>
public sealed class FramePacerTests
{
    private sealed class Machine
    {
        public double T;
        public double Late;
        public readonly List<double> Sleeps = [];
        public readonly List<double> FrameEnds = [];

        public FramePacer Pacer() => new(() => T, s => { Sleeps.Add(s); T += s + Late; });

        public void Frames(FramePacer pacer, int n, int cap, double draw)
        {
            for (var i = 0; i < n; i++)
            {
                T += draw;
                pacer.EndFrame(cap);
                FrameEnds.Add(T);
            }
        }

        /// <summary>Frames a second over the last <paramref name="n"/> frames.</summary>
        public double Rate(int n) => (n - 1) / (FrameEnds[^1] - FrameEnds[^n]);
    }

    [Theory]
    // cap, each wait's lateness, the drawing time of a frame
    [InlineData(30, 0.002, 0.004)]
    [InlineData(60, 0.002, 0.004)]
    [InlineData(120, 0.002, 0.004)]
    [InlineData(120, 0.0045, 0.003)]
    [InlineData(60, 0, 0.010)]
    public void Late_wake_ups_are_made_up_so_the_cap_holds(int cap, double late, double draw)
    {
        var m = new Machine { Late = late };
        var pacer = m.Pacer();
        m.Frames(pacer, 600, cap, draw);
        Assert.InRange(m.Rate(300), cap * 0.99, cap * 1.01);
    }

    [Fact]
    public void A_stall_starts_the_beat_afresh_without_a_burst_and_no_cap_never_waits()
    {
        var m = new Machine { Late = 0.001 };
        var pacer = m.Pacer();
        m.Frames(pacer, 60, 60, 0.004);
        // one frame takes a third of a second
        m.Frames(pacer, 1, 60, 0.33);
        var after = m.FrameEnds.Count;
        m.Frames(pacer, 10, 60, 0.004);
        for (var i = after; i < m.FrameEnds.Count; i++)
            Assert.True(m.FrameEnds[i] - m.FrameEnds[i - 1] > 0.9 / 60, $"frame {i - after} came after {m.FrameEnds[i] - m.FrameEnds[i - 1]:F4} s");

        // a frame slower than the cap's beat waits for nothing
        var sleeps = m.Sleeps.Count;
        m.Frames(pacer, 20, 60, 0.030);
        Assert.Equal(sleeps, m.Sleeps.Count);

        // no cap: no wait at all, and a cap set again keeps its beat from then on
        m.Frames(pacer, 50, 0, 0.002);
        Assert.Equal(sleeps, m.Sleeps.Count);
        m.Frames(pacer, 200, 30, 0.004);
        Assert.InRange(m.Rate(100), 29.7, 30.3);
    }
}
