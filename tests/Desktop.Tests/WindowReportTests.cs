using Xunit;

namespace ShatterAlley.Desktop.Tests;

public class WindowReportTests
{
    /// <summary>The measured rate stays right, and counting frames makes no garbage, at a window's usual rates and
    /// at an uncapped one far over what the count has room for.</summary>
    [Theory]
    [InlineData(60)]
    [InlineData(300)]
    [InlineData(2000)]
    public void Counting_frames_allocates_nothing_at_any_rate(int fps)
    {
        var report = new WindowReport();
        var t = 0.0;
        // from the window's first frame on: an uncapped window may run faster than any rate before it at any time
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < fps * 10; i++) report.FrameEnded(t += 1.0 / fps);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.InRange(report.MeasuredFps, fps * 0.99, fps * 1.01);
    }
}
