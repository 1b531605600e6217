/*
 * Steps iterator sequences and fires one-off reflected calls against the engine's frame counter
 * and scaled clock. Start runs a sequence up to its first wait; from then on RunDue resumes it
 * through Step once both its due frame and its due time have come. Stopping and cancelling only
 * set flags, and RunDue drops flagged entries after its loops, so the lists are not shortened
 * under a pass when resumed code stops something.
 */
using System.Reflection;

namespace ShatterAlley.Platform;

/// <summary>Runs timed sequences and delayed calls on scaled time.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    private readonly List<DelayedCall> _calls = new();

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required MethodInfo Method;
        public double DueTime;
        public long DueFrame;
        /// <summary>
        /// Set when the call has run, was cancelled or lost its owner; the entry still counts in
        /// PendingCallCount until RunDue removes it.
        /// </summary>
        public bool Done;
    }

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int RunningCount => _running.Count;
    public int PendingCallCount => _calls.Count;

    internal Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, routine);
        if (!owner.IsAlive || !owner.Object.ActiveInHierarchy)
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Name}' cannot start a sequence while its object is inactive");
        // Listed before its first step, so a StopAll made from inside that step finds it.
        _running.Add(seq);
        Step(seq);
        return seq;
    }

    /// <summary>
    /// Negative delays count as zero, and the call waits for the next frame even then. At frame 10
    /// and 5.0 s, a delay of 2 is due from frame 11 on, once the clock reads 7.0 s.
    /// </summary>
    internal void Invoke(Behaviour owner, MethodInfo method, float seconds)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        _calls.Add(new DelayedCall
        {
            Owner = owner, Method = method,
            DueTime = _engine.Time.FrameSeconds + Math.Max(0, seconds),
            DueFrame = _engine.Time.FrameCount + 1,
        });
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.IsRunning = false;
    }

    internal void CancelCalls(Behaviour owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.Done = true;
    }

    /// <summary>Brings pending delayed calls of the named method forward to this frame (a call made in this
    /// same frame still waits for the next). Returns how many were brought forward.</summary>
    public int Hurry(string methodName)
    {
        var n = 0;
        foreach (var c in _calls)
        {
            if (c.Done || !c.Owner.IsAlive || c.Method.Name != methodName) continue;
            if (c.DueTime > _engine.Time.FrameTime) c.DueTime = _engine.Time.FrameTime;
            n++;
        }
        return n;
    }

    /// <summary>Resumes every sequence and call that is due this frame.</summary>
    internal void RunDue()
    {
        var time = _engine.Time;
        // Sequences started during this pass are stepped at their start and wait for a later frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (!s.Owner.IsAlive) { s.IsRunning = false; continue; }
            // Both tests must pass: the frame test keeps a zero-second wait from resuming in the
            // frame that made it.
            if (time.FrameCount < s.DueFrame || time.FrameSeconds < s.DueTime) continue;
            Step(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);

        // Calls queued by the methods run below lie past this count and wait for a later pass.
        count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Done) continue;
            if (!c.Owner.IsAlive) { c.Done = true; continue; }
            if (time.FrameCount < c.DueFrame || time.FrameSeconds < c.DueTime) continue;
            // Spent before it runs, so a Hurry made by the method itself passes over it.
            c.Done = true;
            _engine.GuardInvoke(c.Owner, c.Method);
        }
        _calls.RemoveAll(static c => c.Done);
    }

    internal void Clear()
    {
        _running.Clear();
        _calls.Clear();
    }

    private void Step(Sequence s)
    {
        var time = _engine.Time;
        while (s.IsRunning)
        {
            var top = s.Stack.Peek();
            var moved = _engine.GuardMoveNext(s.Owner, top);
            // The routine may have stopped itself through StopAll while it ran; what it yielded
            // then no longer matters.
            if (!s.IsRunning) return;
            // A failure in a nested routine ends the whole sequence, outer routines included.
            if (_engine.LastGuardFailed) { s.IsRunning = false; return; }
            if (!moved)
            {
                // A finished nested routine hands back to the one that yielded it within the same
                // frame.
                s.Stack.Pop();
                if (s.Stack.Count == 0) { s.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    s.DueFrame = time.FrameCount + 1;
                    s.DueTime = 0;
                    return;
                case Wait.SecondsWait w:
                    s.DueFrame = time.FrameCount + 1;
                    s.DueTime = time.FrameSeconds + w.Duration;
                    return;
                case IEnumerator nested:
                    // The nested routine starts at once, without costing a frame.
                    s.Stack.Push(nested);
                    continue;
                case Sequence other:
                    s.Stack.Push(WaitFor(other));
                    continue;
                default:
                    throw new InvalidOperationException($"{s.Owner.GetType().Name} yielded {top.Current.GetType().Name}, not a wait");
            }
        }
    }

    /// <summary>
    /// Looks once per resume. A sequence that has already ended makes this finish on its first
    /// step, so waiting for it costs no frame.
    /// </summary>
    private static IEnumerator WaitFor(Sequence other)
    {
        while (other.IsRunning) yield return null;
    }
}
