namespace ShatterAlley.Platform;

/// <summary>An uncaught exception from game code.</summary>
public sealed record EngineError(string Where, string Message, string Stack);

/// <summary>The engine the behaviours live in: scene objects, the frame loop, scenes, time, input,
/// physics, audio, stored preferences and services. One per game (and one per test).</summary>
public sealed partial class Engine : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _deferred = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroys = new();
    private readonly HashSet<SceneObject> _kept = new();
    private readonly List<string> _scenesLoaded = new();
    private readonly List<EngineError> _errors = new();
    private int _buildDepth;
    private int _pendingScene = -1;
    private int _nextId;
    private bool _compactNeeded;
    private Camera? _mainCamera;
    private readonly PointerRouter _pointer;
    /// <summary>Snapshots of component and child lists while callbacks may change them; each user takes
    /// a segment at the end and gives it back, so nested users do not disturb each other.</summary>
    internal readonly List<Component> ComponentScratch = new();
    internal readonly List<Transform> ChildScratch = new();

    public Engine(SceneCatalog? catalog = null, Prefs? prefs = null, string? bundleDirectory = null, int seed = 1)
    {
        Catalog = catalog ?? new SceneCatalog();
        Prefs = prefs ?? new Prefs();
        Services = new Services(bundleDirectory ?? AppContext.BaseDirectory, seed);
        Sequences = new SequenceRunner(this);
        Audio = new AudioSystem(this);
        Physics = new PhysicsWorld(this);
        _pointer = new PointerRouter(this);
        RenderLists = new RenderLists(this);
        _settings.Changed += SettingChanged;
        Audio.Music.Volume = _settings.MusicGain;
    }

    /// <summary>Frees what the engine holds outside the managed heap (the physics world's buffers), for engines
    /// that live shortly, such as a level check's; the engine is not run again after.</summary>
    public void Dispose() => Physics.Dispose();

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
    /// <summary>The components the window draws, by kind, kept as they come and go.</summary>
    public RenderLists RenderLists { get; }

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
            Audio.Music.Volume = _settings.MusicGain;
        }
    }

    private void SettingChanged(SettingKey key)
    {
        if (key == SettingKeys.Quality) Services.App.ApplyQuality(_settings);
        else if (key == SettingKeys.VSync || key == SettingKeys.FrameCap) Services.App.ApplyFrameRate(_settings);
        else if (key == SettingKeys.MusicVolume || key == SettingKeys.Muted) Audio.Music.Volume = _settings.MusicGain;
    }

    public RandomSource Random => Services.Random;

    /// <summary>False for an engine that only builds scenes and never calls their behaviours (none of their
    /// creation, activation or pointer callbacks runs): a rehearsal of a scene's build on another thread,
    /// which readies its code and caches and leaves the game's own state alone.</summary>
    public bool CallsBehaviours { get; init; } = true;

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

    /// <summary>The interactable button under a screen point, topmost first; blocked when a panel that takes the pointer is on top.</summary>
    public UIButton? UIHitTest(Vector2 p, out bool blocked) => _pointer.HitTest(p, out blocked);

    internal int NextObjectId() => ++_nextId;

    /// <summary>Id of the newest object made so far; ids grow by one with every object.</summary>
    public int LastObjectId => _nextId;

    /// <summary>Counts every change of any transform's pose, scale or parent (wrapping is fine: only equality is asked).</summary>
    internal int TransformChanges;
    /// <summary>Bumped whenever a component is added to or removed from any object.</summary>
    internal int ComponentsVersion;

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
        RenderLists.OrderChanged();
        RenderLists.Changed(c);
        if (c is not Behaviour b) return;
        b.RegistryIndex = _behaviours.Count;
        _behaviours.Add(b);
        if (b is UIButton button) _pointer.Add(button);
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
            _delayedDestroys.Add((obj, Time.FrameSeconds + delay));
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
}
