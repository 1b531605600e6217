namespace ShatterAlley.Platform;

/// <summary>Runs the frame loop without a window at a fixed frame step, fed by an input script.</summary>
public sealed class HeadlessRunner
{
    public const float FrameStep = 1f / 60f;
    /// <summary>The frame step the unscaled clock advances by, exactly a sixtieth of a second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly HostStep _step;

    public HeadlessRunner(Engine engine, InputScript? script = null) => _step = new HostStep(engine, script);

    /// <summary>Called before every frame, after the script's events are queued (bots drive input here).</summary>
    public Action<Engine>? BeforeFrame { get => _step.BeforeFrame; set => _step.BeforeFrame = value; }
    /// <summary>Stops the run early when it returns true.</summary>
    public Func<Engine, bool>? StopWhen { get => _step.StopWhen; set => _step.StopWhen = value; }

    /// <summary>Runs frames until the given unscaled seconds have passed, the game quits or a stop condition holds.</summary>
    public void Run(double seconds)
    {
        var frames = (long)Math.Ceiling(seconds / FrameSeconds - 1e-4);
        for (long i = 0; i < frames; i++)
            if (_step.Run(FrameSeconds)) break;
    }
}
