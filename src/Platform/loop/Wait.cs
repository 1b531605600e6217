namespace ShatterAlley.Platform;

/// <summary>What a timed sequence yields: wait some scaled seconds, or one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Resume once this many scaled seconds have passed, and never in the same frame.</summary>
    public static Wait Seconds(float seconds)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"wait of {seconds} s");
        return new SecondsWait(seconds);
    }

    internal sealed class FrameWait : Wait;

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }
}

/// <summary>A running timed sequence.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, System.Collections.IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    internal readonly Stack<System.Collections.IEnumerator> Stack = new();
    internal double DueTime;
    internal long DueFrame;
}
