namespace ShatterAlley.Platform;

/// <summary>The clocks of the game: scaled and unscaled time, the frame delta and the fixed physics step.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    /// <summary>Longest frame the scaled clock takes in one go, so a stall does not run hundreds of physics steps.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    private float _scale = 1f;

    /// <summary>Global game-time multiplier: 0 freezes the game, 1 is normal speed.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"time scale {value}");
            _scale = value;
        }
    }

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    // The clocks are kept in double precision, so they stay true over a long session; behaviours may
    // read them as floats.

    /// <summary>Scaled clock: at the frame's time in frame callbacks, at the step's time in physics steps.</summary>
    public float Now => (float)NowSeconds;
    public double NowSeconds => InPhysicsStep ? FixedSeconds : FrameSeconds;
    /// <summary>Scaled clock at the current frame.</summary>
    public float FrameTime => (float)FrameSeconds;
    public double FrameSeconds { get; internal set; }
    /// <summary>Scaled clock at the current (or last) physics step.</summary>
    public float FixedTime => (float)FixedSeconds;
    public double FixedSeconds { get; internal set; }
    /// <summary>Unscaled seconds since the engine started.</summary>
    public float UnscaledTime => (float)UnscaledSeconds;
    public double UnscaledSeconds { get; internal set; }
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "read from the clock like its other values")]
    public float FixedDeltaTime => FixedStep;

    internal float Accumulator;
}
