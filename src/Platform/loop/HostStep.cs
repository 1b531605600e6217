namespace ShatterAlley.Platform;

/// <summary>One frame as a host runs it, with a window or without: the input script's events due by the
/// end of the frame are queued, the driver (a bot) takes its turn, then the engine runs the frame.</summary>
public sealed class HostStep
{
    private readonly Engine _engine;
    private readonly InputScript? _script;

    public HostStep(Engine engine, InputScript? script = null)
    {
        _engine = engine;
        _script = script;
    }

    /// <summary>Called before every frame, after the script's events are queued (bots drive input here).</summary>
    public Action<Engine>? BeforeFrame { get; set; }
    /// <summary>Ends the run when it returns true after a frame.</summary>
    public Func<Engine, bool>? StopWhen { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> unscaled seconds; true when the run is over (the game
    /// quit or the stop condition holds).</summary>
    public bool Run(double dt)
    {
        // events due by the end of this frame are sampled at its start
        _script?.Feed(_engine.Input, _engine.Time.UnscaledSeconds + dt);
        BeforeFrame?.Invoke(_engine);
        _engine.Frame(dt);
        return _engine.Services.App.QuitRequested || (StopWhen?.Invoke(_engine) ?? false);
    }
}
