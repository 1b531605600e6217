using System.Numerics;

namespace ShatterAlley.Platform;

/// <summary>An uncaught exception from game code.</summary>
public sealed record EngineError(string Where, string Message, string Stack);

/// <summary>The engine the behaviours live in: scene objects, the frame loop, scenes, time, input,
/// physics, audio, stored preferences and services. One per game (and one per test).</summary>
public sealed class Engine
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _deferred = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, float Due)> _delayedDestroys = new();
    private readonly HashSet<SceneObject> _kept = new();
    private readonly List<string> _scenesLoaded = new();
    private readonly List<EngineError> _errors = new();
    private int _buildDepth;
    private int _pendingScene = -1;
    private int _nextId;
    private bool _compactNeeded;
    private SceneObject? _pointerTarget;
    private UIButton? _pressedButton;
    private Camera? _mainCamera;

    public Engine(SceneCatalog? catalog = null, Prefs? prefs = null, string? bundleDirectory = null, int seed = 1)
    {
        Catalog = catalog ?? new SceneCatalog();
        Prefs = prefs ?? new Prefs();
        Services = new Services(bundleDirectory ?? AppContext.BaseDirectory, seed);
        Sequences = new SequenceRunner(this);
        Audio = new AudioSystem(this);
        Physics = new PhysicsWorld(this);
        _settings.Changed += SettingChanged;
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public SceneCatalog Catalog { get; }
    public Prefs Prefs { get; }
    public Services Services { get; }
    public SequenceRunner Sequences { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public DiagnosticLog Log => Services.Log;

    private Settings _settings = new();

    /// <summary>The player's settings; the defaults in memory unless a settings file is given. The quality
    /// level follows them at once; frame rate and vertical sync when a scene's frame-rate settings start
    /// or the player changes them.</summary>
    public Settings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings.Changed -= SettingChanged;
            _settings = value;
            _settings.Changed += SettingChanged;
            Services.App.ApplyQuality(_settings);
        }
    }

    private void SettingChanged(SettingKey key)
    {
        if (key == SettingKeys.Quality) Services.App.ApplyQuality(_settings);
        else if (key == SettingKeys.VSync || key == SettingKeys.FrameCap) Services.App.ApplyFrameRate(_settings);
    }
    public RandomSource Random => Services.Random;

    /// <summary>Rethrow exceptions from game code (tests) instead of recording them (the game).</summary>
    public bool RethrowErrors { get; set; } = true;
    public IReadOnlyList<EngineError> Errors => _errors;
    internal bool LastGuardFailed { get; private set; }

    public int CurrentSceneIndex { get; private set; } = -1;
    public string? CurrentSceneName => CurrentSceneIndex >= 0 ? Catalog.NameAt(CurrentSceneIndex) : null;
    public IReadOnlyList<string> ScenesLoaded => _scenesLoaded;
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int LiveBehaviourCount => _behaviours.Count;
    /// <summary>Plays the interface's click sounds; set by the scene that owns one.</summary>
    public AudioSource? UISound { get; set; }

    /// <summary>Finds the object that a pointer press at a screen position lands on (physics supplies it).</summary>
    public Func<Vector2, SceneObject?>? PointerHitTest { get; set; }

    internal int NextObjectId() => ++_nextId;

    /// <summary>Counts every change of any transform's pose, scale or parent (wrapping is fine: only equality is asked).</summary>
    internal int TransformChanges;

    // ---- objects ----

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        _roots.Add(o);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    public SceneObject CreateObject(string name, SceneObject parent) => CreateObject(name, parent.Transform);

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Runs a block that builds objects; creation callbacks run when the outermost block ends.</summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushDeferred();
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.RegistryIndex = _behaviours.Count;
        _behaviours.Add(b);
        if (b is UIButton button) _buttons.Add(button);
        if (_buildDepth > 0) { _deferred.Add(b); return; }
        if (b.Object.ActiveInHierarchy) BehaviourActivated(b);
    }

    private void FlushDeferred()
    {
        // creation and activation in the order the behaviours were added
        for (var i = 0; i < _deferred.Count; i++)
        {
            var b = _deferred[i];
            if (b.IsAlive && b.Object.ActiveInHierarchy) BehaviourActivated(b);
        }
        _deferred.Clear();
    }

    internal void BehaviourActivated(Behaviour b)
    {
        if (_buildDepth > 0 && _deferred.Contains(b)) return;
        if (!b.Created)
        {
            b.Created = true;
            Guard(b, Call.Create);
            if (!b.IsAlive || !b.Object.ActiveInHierarchy) return;
        }
        if (!b.Enabled || b.IsDestroyRequested) return;
        Guard(b, Call.Activation);
        if (!b.Started && !b.StartQueued && b.IsAlive)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    public SceneObject Clone(Template template) => Clone(template, template.Position, template.Rotation);

    /// <summary>Builds a template into the scene; its creation callbacks run before this returns.</summary>
    public SceneObject Clone(Template template, Vector3 position, Quaternion rotation)
    {
        SceneObject? made = null;
        Build(() =>
        {
            made = template.Build(this);
            if (made.Transform.Parent != null) made.Transform.SetParent(null);
            made.Transform.Position = position;
            made.Transform.Rotation = rotation;
        });
        return made!;
    }

    /// <summary>Destroys an object and its children at the end of this frame, or after scaled seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || !obj.IsAlive) return;
        if (delay > 0 && float.IsFinite(delay))
        {
            _delayedDestroys.Add((obj, Time.FrameTime + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        if (c is Behaviour b) b.IsDestroyRequested = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Keeps a root object across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        _kept.Add(obj);
    }

    public bool IsKept(SceneObject obj) => _kept.Contains(obj);

    // ---- finding ----

    /// <summary>First active object with the tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, tag, byTag: true);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First active object with the name, in hierarchy order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name, byTag: false);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string key, bool byTag)
    {
        if (!o.IsAlive || !o.ActiveSelf) return null;
        if ((byTag ? o.Tag : o.Name) == key) return o;
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].Object, key, byTag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live object, depth first, active or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.IsAlive) continue;
            yield return o;
            for (var i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.Children[i].Object);
        }
    }

    /// <summary>Every live component of a type on active objects.</summary>
    public void CollectActive<T>(List<T> into) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(into, includeInactive: false);
    }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera is { IsActiveAndEnabled: true } && _mainCamera.Tag == "MainCamera") return _mainCamera;
            Camera? any = null;
            foreach (var b in _behaviours)
                if (b is Camera c && c.IsActiveAndEnabled)
                {
                    if (c.Tag == "MainCamera") { _mainCamera = c; return c; }
                    any ??= c;
                }
            return any;
        }
    }

    // ---- scenes ----

    public void LoadScene(string name)
    {
        var i = Catalog.IndexOf(name);
        if (i < 0) throw new ArgumentException($"no scene named '{name}' in the catalogue");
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
        LoadScene(name);
        PerformSceneLoad();
    }

    private void PerformSceneLoad()
    {
        var index = _pendingScene;
        _pendingScene = -1;
        foreach (var r in _roots.ToArray())
            if (!_kept.Contains(r)) DestroyNow(r);
        _delayedDestroys.RemoveAll(d => !d.Obj.IsAlive);
        _pointerTarget = null;
        _pressedButton = null;
        _mainCamera = null;
        UISound = null;
        CompactRegistry();
        CurrentSceneIndex = index;
        _scenesLoaded.Add(Catalog.NameAt(index));
        SceneLoading?.Invoke(Catalog.NameAt(index));
        Build(() => Catalog.BuilderAt(index)(this));
        SceneLoaded?.Invoke(Catalog.NameAt(index));
    }

    public event Action<string>? SceneLoading;
    public event Action<string>? SceneLoaded;

    // ---- the frame ----

    /// <summary>Runs one frame of the given unscaled length.</summary>
    public void Frame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.UnscaledTime += unscaledDelta;
        var scaled = Math.Min(unscaledDelta, GameTime.MaxFrameDelta) * Time.Scale;
        Time.DeltaTime = scaled;
        Time.FrameTime += scaled;

        // 1. input, sampled once
        Input.BeginFrame();
        RunStarts();

        // 2. physics steps
        Time.Accumulator += scaled;
        while (Time.Accumulator >= GameTime.FixedStep - 1e-6f)
        {
            Time.Accumulator -= GameTime.FixedStep;
            Time.FixedTime += GameTime.FixedStep;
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
        RoutePointer();
        Tick(CallbackMask.FrameTick);
        Sequences.RunDue();
        Tick(CallbackMask.LateFrameTick);

        // 4. destructions and scene loads
        EndOfFrame();
    }

    private void StepPhysics()
    {
        if (RethrowErrors)
        {
            Physics.Step(GameTime.FixedStep);
            return;
        }
        try { Physics.Step(GameTime.FixedStep); }
        catch (Exception e) when (e is ArithmeticException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            // recorded like a game-code fault, so the run ends with its report instead of a crash
            if (_errors.Count < 1000) _errors.Add(new EngineError("physics step", $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? ""));
            Log.Write($"error in physics step: {e.GetType().Name}: {e.Message}");
        }
    }

    private void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.Started || !b.IsActiveAndEnabled || b.IsDestroyRequested) continue;
            b.Started = true;
            Guard(b, Call.FirstActivation);
        }
        _startQueue.Clear();
    }

    private void Tick(CallbackMask which)
    {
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
            catch (Exception e) when (!RethrowErrors)
            {
                RecordError(b, e);
            }
        }
    }

    private void RoutePointer()
    {
        // screen buttons first: a press on a button belongs to it
        if (Input.ButtonWentDown)
        {
            _pressedButton = UIHitTest(Input.PointerPosition, out var blocked);
            if (_pressedButton != null) _pressedButton.State = ButtonState.Pressed;
            _pointerTarget = blocked || _pressedButton != null ? null : PointerHitTest?.Invoke(Input.PointerPosition);
            if (_pointerTarget != null) SendPointer(_pointerTarget, Call.PointerPress);
        }
        else if (Input.ButtonHeld && Input.PointerMoved && _pointerTarget != null)
        {
            SendPointer(_pointerTarget, Call.PointerDrag);
        }
        if (Input.ButtonWentUp)
        {
            if (_pointerTarget != null) SendPointer(_pointerTarget, Call.PointerRelease);
            _pointerTarget = null;
            var pressed = _pressedButton;
            _pressedButton = null;
            if (pressed != null)
            {
                pressed.State = ButtonState.Normal;
                if (pressed.IsActiveAndEnabled && pressed.Interactable &&
                    pressed.GetComponent<UIRect>() is { } r && r.ScreenRect.Contains(Input.PointerPosition))
                    pressed.Click();
            }
        }
        UpdateButtonStates();
    }

    /// <summary>Every button added, in the order of the behaviour registry; dead ones leave at compaction.</summary>
    private readonly List<UIButton> _buttons = new();
    private readonly List<UICanvas> _canvasScratch = new();
    /// <summary>Snapshots of component and child lists while callbacks may change them; each user takes
    /// a segment at the end and gives it back, so nested users do not disturb each other.</summary>
    internal readonly List<Component> ComponentScratch = new();
    internal readonly List<Transform> ChildScratch = new();
    private static readonly Comparison<UICanvas> ByOrderDescending = static (a, b) => b.SortOrder.CompareTo(a.SortOrder);

    private void UpdateButtonStates()
    {
        for (var i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (!button.IsAlive) continue;
            if (!button.Interactable) button.State = ButtonState.Disabled;
            else if (button == _pressedButton) button.State = ButtonState.Pressed;
            else if (!Input.ButtonHeld && Input.PointerInside && button.IsActiveAndEnabled && button.GetComponent<UIRect>() is { } r &&
                     r.ScreenRect.Contains(Input.PointerPosition))
                button.State = ButtonState.Hover;
            else button.State = ButtonState.Normal;
        }
    }

    /// <summary>The interactable button under a screen point, topmost first; blocked when a panel that takes the pointer is on top.</summary>
    public UIButton? UIHitTest(Vector2 p, out bool blocked)
    {
        blocked = false;
        var canvases = _canvasScratch;
        canvases.Clear();
        CollectActive(canvases);
        canvases.Sort(ByOrderDescending);
        UIButton? found = null;
        foreach (var canvas in canvases)
        {
            var hit = HitInReverse(canvas.Object, p, ref blocked);
            if (hit != null || blocked) { found = hit; break; }
        }
        canvases.Clear();
        return found;
    }

    private static UIButton? HitInReverse(SceneObject o, Vector2 p, ref bool blocked)
    {
        if (!o.ActiveSelf || !o.IsAlive) return null;
        for (var i = o.Transform.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitInReverse(o.Transform.Children[i].Object, p, ref blocked);
            if (hit != null || blocked) return hit;
        }
        var rect = o.GetComponent<UIRect>();
        if (rect == null || rect.EffectiveAlpha <= 0.01f || !rect.ScreenRect.Contains(p)) return null;
        var button = o.GetComponent<UIButton>();
        if (button is { IsActiveAndEnabled: true })
        {
            if (button.Interactable) return button;
            blocked = true;
            return null;
        }
        if (o.GetComponent<UIImage>() is { IsActiveAndEnabled: true, BlocksPointer: true }) blocked = true;
        return null;
    }

    private void SendPointer(SceneObject target, Call call)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy) return;
        var list = ComponentScratch;
        var start = list.Count;
        list.AddRange(target.ComponentList);
        var end = list.Count;
        for (var i = start; i < end; i++)
            if (list[i] is Behaviour { IsActiveAndEnabled: true, Started: true } b) Guard(b, call);
        list.RemoveRange(start, end - start);
    }

    private void EndOfFrame()
    {
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            var (obj, due) = _delayedDestroys[i];
            if (Time.FrameTime >= due)
            {
                Destroy(obj);
                _delayedDestroys.RemoveAt(i--);
            }
        }
        for (var i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_pendingScene >= 0) PerformSceneLoad();
        if (_compactNeeded) CompactRegistry();
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b && b.Created && b.Enabled && b.Object.ActiveInHierarchy) Guard(b, Call.Deactivation);
        RemoveComponent(c);
        c.Object.RemoveComponent(c);
    }

    private void RemoveComponent(Component c)
    {
        try { c.OnRemoved(); }
        catch (Exception e) when (!RethrowErrors) { RecordError(c, e); }
        if (c is Behaviour b)
        {
            Sequences.StopAll(b);
            Sequences.CancelCalls(b);
            _compactNeeded = true;
        }
        c.MarkDestroyed();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        if (obj.ActiveInHierarchy) DeactivateForDestroy(obj);
        Tear(obj);
        if (obj.Transform.Parent is { } parent) parent.RemoveChildOnDestroy(obj.Transform);
        else _roots.Remove(obj);
        _kept.Remove(obj);
        if (_pointerTarget == obj) _pointerTarget = null;
    }

    private void DeactivateForDestroy(SceneObject obj)
    {
        var comps = ComponentScratch;
        var start = comps.Count;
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
        var w = 0;
        for (var r = 0; r < _behaviours.Count; r++)
        {
            var b = _behaviours[r];
            if (!b.IsAlive) { b.RegistryIndex = -1; continue; }
            b.RegistryIndex = w;
            _behaviours[w++] = b;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
        _buttons.RemoveAll(static b => !b.IsAlive);
    }

    // ---- errors ----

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

    /// <summary>Runs a behaviour callback; an exception is rethrown in tests or recorded in the game.</summary>
    internal void Guard(Behaviour b, Call call)
    {
        LastGuardFailed = false;
        if (RethrowErrors)
        {
            Dispatch(b, call);
            return;
        }
        try { Dispatch(b, call); }
        catch (Exception e)
        {
            LastGuardFailed = true;
            RecordError(b, e);
        }
    }

    /// <summary>Advances a timed sequence under the same guard.</summary>
    internal bool GuardMoveNext(Behaviour owner, System.Collections.IEnumerator routine)
    {
        LastGuardFailed = false;
        if (RethrowErrors) return routine.MoveNext();
        try { return routine.MoveNext(); }
        catch (Exception e)
        {
            LastGuardFailed = true;
            RecordError(owner, e);
            return false;
        }
    }

    /// <summary>Makes a delayed call under the same guard.</summary>
    internal void GuardInvoke(Behaviour owner, System.Reflection.MethodInfo method)
    {
        LastGuardFailed = false;
        if (RethrowErrors)
        {
            method.Invoke(owner, null);
            return;
        }
        try { method.Invoke(owner, null); }
        catch (Exception e)
        {
            LastGuardFailed = true;
            RecordError(owner, e);
        }
    }

    /// <summary>Runs game code; an exception is rethrown in tests or recorded in the game.</summary>
    internal void Guard(Component where, Action a)
    {
        LastGuardFailed = false;
        if (RethrowErrors)
        {
            a();
            return;
        }
        try { a(); }
        catch (Exception e)
        {
            LastGuardFailed = true;
            RecordError(where, e);
        }
    }

    private void RecordError(Component where, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        var place = $"{where.GetType().Name} on '{(where.IsAlive ? where.Object.Path : "?")}'";
        if (_errors.Count < 1000) _errors.Add(new EngineError(place, $"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? ""));
        Log.Write($"error in {place}: {inner.GetType().Name}: {inner.Message}");
    }
}
