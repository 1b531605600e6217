namespace ShatterAlley.Desktop;

/// <summary>Holds the window to its frame cap. Each frame ends at a fixed beat of the cap, counted from the one
/// before, not a whole frame's time after the moment the last wait happened to end: a wait that ends late
/// (a busy machine wakes a sleeping game a millisecond or two after it asked) is made up by the next one,
/// so the game keeps its cap on average instead of losing a tenth of it. A frame that falls more than one
/// beat behind starts the count afresh, so a stall is never followed by a burst of frames.</summary>
internal sealed class FramePacer(Func<double> now, Action<double> sleep)
{
    private double _next = double.NaN;
    private int _cap;

    /// <summary>The window's own: the seconds of a monotonic clock, and raylib's own wait (called once here,
    /// so that binding it costs nothing later, in a frame at rest).</summary>
    public FramePacer(System.Diagnostics.Stopwatch clock) : this(() => clock.Elapsed.TotalSeconds, Raylib_cs.Raylib.WaitTime) =>
        Raylib_cs.Raylib.WaitTime(0);

    /// <summary>Called once a frame has been shown: waits until the next beat of <paramref name="cap"/>
    /// frames a second; nothing without a cap (0 or less).</summary>
    public void EndFrame(int cap)
    {
        var t = now();
        if (cap <= 0)
        {
            _next = double.NaN;
            return;
        }
        var beat = 1.0 / cap;
        if (cap != _cap || double.IsNaN(_next) || t - _next > beat)
        {
            // the first frame at this cap, or one that fell a beat behind: it ends now, the next a beat on
            _cap = cap;
            _next = t + beat;
            return;
        }
        // a frame a little late waits for nothing, and the next one makes it up
        if (_next > t) sleep(_next - t);
        _next += beat;
    }
}
