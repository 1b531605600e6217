/*
 * Drives the engine through time: a host calls Frame once per frame, and scene changes and
 * destructions asked for by callbacks wait in queues that EndOfFrame drains. Frame feeds clamped,
 * scaled time into an accumulator that decides how many fixed steps run, and Tick calls the
 * behaviours in registry order. A dead behaviour stays in that registry until CompactRegistry, so
 * loops over it must test IsAlive. Tearing down an object runs its deactivation callbacks first,
 * then removes components from the deepest children upwards.
 */
namespace ShatterAlley.Platform;

// Scene loads and the frame: input, fixed physics steps, first activations, pointer, ticks, sequences,
// then the destructions and the scene load asked for during the frame.
public sealed partial class Engine
{
    // ---- scenes ----

    public void LoadScene(string name)
    {
        var i = Catalog.IndexOf(name);
        if (i < 0) throw new ArgumentException($"no scene named '{name}' in the catalogue");
        // Only the index is stored, so the last request before the end of the frame wins.
        _pendingScene = i;
    }

    public void LoadScene(int index)
    {
        if (index < 0 || index >= Catalog.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene at index {index}");
        _pendingScene = index;
    }

    public bool SceneLoadPending => _pendingScene >= 0;

    /// <summary>Loads a scene right away (start-up and tests); in play, loads happen at the end of the frame.</summary>
    public void LoadSceneNow(string name)
    {
        // An unknown name throws here, before any of the current scene is torn down.
        LoadScene(name);
        PerformSceneLoad();
    }

    private void PerformSceneLoad()
    {
        var index = _pendingScene;
        // Cleared before any callback runs, so a LoadScene call made while the new scene is built
        // stays pending instead of being lost.
        _pendingScene = -1;
        // Iterates over a copy, because DestroyNow takes each object out of _roots.
        foreach (var r in _roots.ToArray())
            if (!_kept.Contains(r)) DestroyNow(r);
        _delayedDestroys.RemoveAll(d => !d.Obj.IsAlive);
        _pointer.Reset();
        _mainCamera = null;
        UISound = null;
        CompactRegistry();
        // what the old scene drew goes with it, though a headless run never reads the lists
        RenderLists.Prune();
        CurrentSceneIndex = index;
        _scenesLoaded.Add(Catalog.NameAt(index));
        // Runs between the teardown of the old scene and the build of the new one. SceneLoaded
        // comes after the creation callbacks, which Build holds back until the builder returns,
        // while first activations still wait for RunStarts.
        SceneLoading?.Invoke(Catalog.NameAt(index));
        Build(() => Catalog.BuilderAt(index)(this));
        SceneLoaded?.Invoke(Catalog.NameAt(index));
    }

    public event Action<string>? SceneLoading;
    public event Action<string>? SceneLoaded;

    // ---- the frame ----

    /// <summary>Runs one frame of the given unscaled length.</summary>
    public void Frame(double unscaledDelta)
    {
        if (!double.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)unscaledDelta;
        Time.UnscaledSeconds += unscaledDelta;
        // The cap comes before the scale and touches only the scaled clock: a 0.5 s stall at scale
        // 2 gives 1/3 * 2, about 0.667 scaled seconds, while UnscaledSeconds advances by the full
        // 0.5.
        var scaled = Math.Min((float)unscaledDelta, GameTime.MaxFrameDelta) * Time.Scale;
        Time.DeltaTime = scaled;
        Time.FrameSeconds += scaled;

        // 1. input, sampled once
        Input.BeginFrame();
        // Behaviours queued since the last frame get their first activation before the physics
        // steps; the second call below serves those that the steps themselves activate.
        RunStarts();

        // 2. physics steps
        Time.Accumulator += scaled;
        // The remainder carries over: from empty, a 0.05 s frame runs two steps and leaves about
        // 0.01. The small tolerance keeps float rounding from putting off a step that is due.
        while (Time.Accumulator >= GameTime.FixedStep - 1e-6f)
        {
            Time.Accumulator -= GameTime.FixedStep;
            Time.FixedSeconds += GameTime.FixedStep;
            Time.PhysicsStepCount++;
            Time.InPhysicsStep = true;
            try
            {
                Tick(CallbackMask.PhysicsStep);
                StepPhysics();
            }
            finally { Time.InPhysicsStep = false; }
        }

        // 3. first activations, pointer events, frame ticks, sequences and delayed calls, late ticks
        RunStarts();
        _pointer.Route();
        Tick(CallbackMask.FrameTick);
        Sequences.RunDue();
        Tick(CallbackMask.LateFrameTick);

        // 4. destructions and scene loads
        EndOfFrame();
        Audio.Music.Update();
    }

    private void StepPhysics()
    {
        // a fault inside the physics engine is recorded like one in game code, so the run ends with its
        // report instead of a crash
        try { Physics.Step(GameTime.FixedStep); }
        catch (Exception e) when (!RethrowErrors &&
                                  e is ArithmeticException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            Contain("physics step", e);
        }
    }

    private void RunStarts()
    {
        // Count is read again on each pass, so behaviours queued by a first activation are handled
        // in this same run.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            // Cleared even when the behaviour is skipped below, so that its next activation can
            // queue it again.
            b.StartQueued = false;
            if (b.Started || !b.IsActiveAndEnabled || b.IsDestroyRequested) continue;
            // Set before the call, so a first activation that throws is not repeated.
            b.Started = true;
            Guard(b, Call.FirstActivation);
        }
        _startQueue.Clear();
    }

    private void Tick(CallbackMask which)
    {
        // Fixed before the loop: behaviours that a callback adds to the end of the registry wait
        // for a later tick.
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if ((b.Overrides & which) == 0 || !b.Started || !b.Enabled || !b.IsAlive || !b.Object.ActiveInHierarchy) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.PhysicsStep: b.PhysicsStep(); break;
                    case CallbackMask.FrameTick: b.FrameTick(); break;
                    case CallbackMask.LateFrameTick: b.LateFrameTick(); break;
                }
            }
            catch (Exception e) when (!RethrowErrors) { Contain(b, e); }
        }
    }

    private void EndOfFrame()
    {
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            var (obj, due) = _delayedDestroys[i];
            if (Time.FrameSeconds >= due)
            {
                // Without a delay this only queues the object, and the loop below destroys it in
                // this same call.
                Destroy(obj);
                _delayedDestroys.RemoveAt(i--);
            }
        }
        // Components go before objects, so an object that a component's callback asks to destroy
        // still goes this frame. A component queued during the object loop waits for the next
        // frame.
        for (var i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_pendingScene >= 0) PerformSceneLoad();
        if (_compactNeeded) CompactRegistry();
    }

    private void DestroyComponentNow(Component c)
    {
        // A component can be queued more than once; later entries stop here.
        if (!c.IsAlive) return;
        if (c is Behaviour b && b.Created && b.Enabled && b.Object.ActiveInHierarchy) Guard(b, Call.Deactivation);
        RemoveComponent(c);
        c.Object.RemoveComponent(c);
    }

    private void RemoveComponent(Component c)
    {
        try { c.OnRemoved(); }
        catch (Exception e) when (!RethrowErrors) { Contain(c, e); }
        RenderLists.Removed(c);
        if (c is Behaviour b)
        {
            Sequences.StopAll(b);
            Sequences.CancelCalls(b);
            _compactNeeded = true;
        }
        // Marked last, so OnRemoved still sees a live component and a fault in it can be logged
        // with the object's path.
        c.MarkDestroyed();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        // The whole subtree is deactivated before any of it is removed, so these callbacks can
        // still reach their children and siblings.
        if (obj.ActiveInHierarchy) DeactivateForDestroy(obj);
        Tear(obj);
        if (obj.Transform.Parent is { } parent) parent.RemoveChildOnDestroy(obj.Transform);
        else _roots.Remove(obj);
        _kept.Remove(obj);
        _pointer.Forget(obj);
    }

    private void DeactivateForDestroy(SceneObject obj)
    {
        var comps = ComponentScratch;
        var start = comps.Count;
        // Callbacks may change the object's own list, so the loop walks this copy. Nested users
        // append past end and cut back to it, which keeps start to end intact.
        comps.AddRange(obj.ComponentList);
        var end = comps.Count;
        for (var i = start; i < end; i++)
            if (comps[i] is Behaviour { Created: true, Enabled: true } b && b.IsAlive) Guard(b, Call.Deactivation);
        comps.RemoveRange(start, end - start);
        var kids = ChildScratch;
        start = kids.Count;
        kids.AddRange(obj.Transform.ChildList);
        end = kids.Count;
        for (var i = start; i < end; i++)
            if (kids[i].Object.ActiveSelf) DeactivateForDestroy(kids[i].Object);
        kids.RemoveRange(start, end - start);
    }

    private void Tear(SceneObject obj)
    {
        var kids = ChildScratch;
        var start = kids.Count;
        kids.AddRange(obj.Transform.ChildList);
        var end = kids.Count;
        for (var i = start; i < end; i++) Tear(kids[i].Object);
        kids.RemoveRange(start, end - start);
        var comps = ComponentScratch;
        start = comps.Count;
        comps.AddRange(obj.ComponentList);
        end = comps.Count;
        for (var i = start; i < end; i++)
            if (comps[i].IsAlive) RemoveComponent(comps[i]);
        comps.RemoveRange(start, end - start);
        obj.MarkDestroyed();
        _kept.Remove(obj);
    }

    private void CompactRegistry()
    {
        _compactNeeded = false;
        // Moves live entries down in place and keeps their order, which is the tick order: for A,
        // dead, C, C moves to index 1 and the tail from 2 is cut.
        var w = 0;
        for (var r = 0; r < _behaviours.Count; r++)
        {
            var b = _behaviours[r];
            if (!b.IsAlive) { b.RegistryIndex = -1; continue; }
            b.RegistryIndex = w;
            _behaviours[w++] = b;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
        _pointer.RemoveDead();
    }
}
