namespace ShatterAlley.Platform;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _destroyed;
    /// <summary>Drawn: a member of its kind's <see cref="RenderList{T}"/>.</summary>
    internal bool RenderMember;
    /// <summary>In that list's storage (until the list next tidies up, also after it stopped being a member).</summary>
    internal bool InRenderList;
    /// <summary>Place in the scene's depth-first order, as last numbered by the render lists.</summary>
    internal long SceneOrder;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    // kept beside the object (which never changes its transform), one read fewer on hot paths
    public Transform Transform => _transform ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Engine Engine => Object.Engine;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !_destroyed && _object != null && _object.IsAlive;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        _transform = owner.Transform;
    }

    private Transform? _transform;

    /// <summary>Called once right after the component is added and its initial fields are set.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void HierarchyActiveChanged(bool active)
    {
        Engine.RenderLists.Changed(this);
        OnHierarchyActiveChanged(active);
    }

    protected virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called as the component goes away, with its object still readable.</summary>
    protected internal virtual void OnRemoved() { }

    internal void MarkDestroyed() => _destroyed = true;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public override string ToString() => $"{GetType().Name}({_object?.Name})";
}
