namespace ShatterAlley.Platform;

/// <summary>Runs the frame loop without a window at a fixed frame step, fed by an input script.</summary>
public sealed class HeadlessRunner
{
    public const float FrameStep = 1f / 60f;

    private readonly Engine _engine;
    private readonly InputScript? _script;

    public HeadlessRunner(Engine engine, InputScript? script = null)
    {
        _engine = engine;
        _script = script;
    }

    /// <summary>Called before every frame, after the script's events are queued (bots drive input here).</summary>
    public Action<Engine>? BeforeFrame { get; set; }
    /// <summary>Stops the run early when it returns true.</summary>
    public Func<Engine, bool>? StopWhen { get; set; }

    /// <summary>Runs frames until the given unscaled seconds have passed, the game quits or a stop condition holds.</summary>
    public void Run(float seconds)
    {
        var frames = (long)Math.Ceiling(seconds / FrameStep - 1e-4);
        for (long i = 0; i < frames; i++)
        {
            // events due by the end of this frame are sampled at its start
            _script?.Feed(_engine.Input, _engine.Time.UnscaledTime + FrameStep);
            BeforeFrame?.Invoke(_engine);
            _engine.Frame(FrameStep);
            if (_engine.Services.App.QuitRequested) break;
            if (StopWhen != null && StopWhen(_engine)) break;
        }
    }
}
