namespace ShatterAlley.Platform;

// Faults in game code. One rule for every callback, sequence step, delayed call and physics step: in
// tests (RethrowErrors) the exception goes on up to the test; in the game it is recorded with where it
// happened, written to the log, and the frame goes on.
public sealed partial class Engine
{
    /// <summary>The behaviour callbacks the engine makes outside the per-frame ticks.</summary>
    internal enum Call : byte { Create, Activation, Deactivation, FirstActivation, PointerPress, PointerDrag, PointerRelease }

    private static void Dispatch(Behaviour b, Call call)
    {
        switch (call)
        {
            case Call.Create: b.OnCreate(); break;
            case Call.Activation: b.OnActivation(); break;
            case Call.Deactivation: b.OnDeactivation(); break;
            case Call.FirstActivation: b.OnFirstActivation(); break;
            case Call.PointerPress: b.OnPointerPress(); break;
            case Call.PointerDrag: b.OnPointerDrag(); break;
            case Call.PointerRelease: b.OnPointerRelease(); break;
        }
    }

    /// <summary>Runs a behaviour callback under the fault rule.</summary>
    internal void Guard(Behaviour b, Call call)
    {
        LastGuardFailed = false;
        if (!CallsBehaviours) return;
        try { Dispatch(b, call); }
        catch (Exception e) when (!RethrowErrors) { Contain(b, e); }
    }

    /// <summary>Advances a timed sequence under the fault rule; a failed step ends it.</summary>
    internal bool GuardMoveNext(Behaviour owner, System.Collections.IEnumerator routine)
    {
        LastGuardFailed = false;
        try { return routine.MoveNext(); }
        catch (Exception e) when (!RethrowErrors) { Contain(owner, e); return false; }
    }

    /// <summary>Makes a delayed call under the fault rule.</summary>
    internal void GuardInvoke(Behaviour owner, System.Reflection.MethodInfo method)
    {
        LastGuardFailed = false;
        try { method.Invoke(owner, null); }
        catch (Exception e) when (!RethrowErrors) { Contain(owner, e); }
    }

    /// <summary>Runs game code on a component under the fault rule.</summary>
    internal void Guard(Component where, Action a)
    {
        LastGuardFailed = false;
        try { a(); }
        catch (Exception e) when (!RethrowErrors) { Contain(where, e); }
    }

    /// <summary>The fault rule in the game: the error is kept (up to a thousand) and logged, and the caller
    /// learns through <see cref="LastGuardFailed"/> that its call did not finish.</summary>
    private void Contain(Component where, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        Contain($"{where.GetType().Name} on '{(where.IsAlive ? where.Object.Path : "?")}'", inner);
    }

    private void Contain(string place, Exception e)
    {
        LastGuardFailed = true;
        if (_errors.Count < 1000) _errors.Add(new EngineError(place, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? ""));
        Log.Write($"error in {place}: {e.GetType().Name}: {e.Message}");
    }
}
