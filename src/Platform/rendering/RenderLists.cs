namespace ShatterAlley.Platform;

/// <summary>The components of one kind that are drawn: alive, on an object active in the hierarchy and (for
/// behaviours) enabled, in scene order (depth first, an object's components in the order they were added,
/// as <see cref="SceneObject.GetComponentsInChildren{T}"/> lists them). Kept up to date as components come
/// and go, so drawing a frame never searches the scene.</summary>
public sealed class RenderList<T> where T : Component
{
    private readonly RenderLists _owner;
    private readonly List<T> _items = new(256);
    private bool _removed, _added;
    // members that left since the list was last pruned
    private int _leaving;
    private int _sortedAt = -1;
    // leaves the list: no longer a member (it may have left and come back since it was added)
    private static readonly Predicate<T> Gone = c =>
    {
        if (c.RenderMember) return false;
        c.InRenderList = false;
        return true;
    };
    private static readonly Comparison<T> InSceneOrder = (a, b) => a.SceneOrder.CompareTo(b.SceneOrder);

    internal RenderList(RenderLists owner) => _owner = owner;

    /// <summary>The members now, in scene order. Read it again after the scene changed.</summary>
    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    public int Count => Items.Count;

    public T this[int index] => Items[index];

    private List<T> Items
    {
        get
        {
            if (_removed) Prune();
            if (_added || (_items.Count > 1 && _sortedAt != _owner.OrderVersion))
            {
                _owner.Number();
                _items.Sort(InSceneOrder);
                _sortedAt = _owner.OrderVersion;
                _added = false;
            }
            return _items;
        }
    }

    internal void Update(T c, bool member)
    {
        c.RenderMember = member;
        if (member && !c.InRenderList)
        {
            c.InRenderList = true;
            _items.Add(c);
            _added = true;
        }
        else if (!member && c.InRenderList)
        {
            _removed = true;
            // a list nobody reads (a headless run draws nothing) still lets go of what left it
            if (++_leaving >= 256 && _leaving * 2 >= _items.Count) Prune();
        }
    }

    internal void Prune()
    {
        _items.RemoveAll(Gone);
        _removed = false;
        _leaving = 0;
    }
}

/// <summary>What the window draws, kept by the engine as render components are added, enabled, disabled,
/// destroyed, or their objects become active or inactive; the scene order is worked out again only when
/// objects are made, moved to another parent or destroyed.</summary>
public sealed class RenderLists
{
    private readonly Engine _engine;
    private int _numberedAt = -1;

    internal RenderLists(Engine engine)
    {
        _engine = engine;
        Meshes = new RenderList<MeshRenderer>(this);
        Sprites = new RenderList<SpriteRenderer>(this);
        Texts = new RenderList<TextMesh>(this);
        Trails = new RenderList<TrailRenderer>(this);
        Emitters = new RenderList<ParticleEmitter>(this);
        Lights = new RenderList<Light>(this);
        Canvases = new RenderList<UICanvas>(this);
    }

    public RenderList<MeshRenderer> Meshes { get; }
    public RenderList<SpriteRenderer> Sprites { get; }
    public RenderList<TextMesh> Texts { get; }
    public RenderList<TrailRenderer> Trails { get; }
    public RenderList<ParticleEmitter> Emitters { get; }
    public RenderList<Light> Lights { get; }
    public RenderList<UICanvas> Canvases { get; }

    /// <summary>Counts changes of the scene's order (objects made, moved or destroyed, components added).</summary>
    internal int OrderVersion { get; private set; }

    internal void OrderChanged() => OrderVersion++;

    /// <summary>A component was added, enabled or disabled, or its object became active or inactive.</summary>
    internal void Changed(Component c) =>
        Update(c, c.IsAlive && c.Object.ActiveInHierarchy && (c is not Behaviour b || b.Enabled));

    /// <summary>A component goes away.</summary>
    internal void Removed(Component c)
    {
        if (c.RenderMember) Update(c, false);
    }

    /// <summary>Lets go of everything that left the lists (after a scene load, as nothing may read them).</summary>
    internal void Prune()
    {
        Meshes.Prune();
        Sprites.Prune();
        Texts.Prune();
        Trails.Prune();
        Emitters.Prune();
        Lights.Prune();
        Canvases.Prune();
    }

    /// <summary>Puts a component in its kind's list, or takes it out; other components are in none.</summary>
    private void Update(Component c, bool member)
    {
        switch (c)
        {
            case MeshRenderer m: Meshes.Update(m, member); break;
            case SpriteRenderer s: Sprites.Update(s, member); break;
            case TextMesh t: Texts.Update(t, member); break;
            case TrailRenderer t: Trails.Update(t, member); break;
            case ParticleEmitter e: Emitters.Update(e, member); break;
            case Light l: Lights.Update(l, member); break;
            case UICanvas u: Canvases.Update(u, member); break;
        }
    }

    /// <summary>Numbers every component in scene order, once after each change of that order.</summary>
    internal void Number()
    {
        if (_numberedAt == OrderVersion) return;
        _numberedAt = OrderVersion;
        long next = 0;
        var roots = _engine.Roots;
        for (var i = 0; i < roots.Count; i++) next = Number(roots[i], next);
    }

    private static long Number(SceneObject o, long next)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++) comps[i].SceneOrder = next++;
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) next = Number(children[i].Object, next);
        return next;
    }
}
