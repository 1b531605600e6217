namespace ShatterAlley.Platform;

/// <summary>An entity of a scene: name, tag, layer, active flag, transform and ordered components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
    }

    public Engine Engine { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public string Layer { get; set; } = "Default";
    public Transform Transform { get; }
    /// <summary>Hidden from hierarchy listings (reports still show it).</summary>
    public bool HideInHierarchy { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;
    /// <summary>A destruction has been requested and takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!IsAlive) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (!IsAlive || _activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        if (was != ActiveInHierarchy) PropagateActiveChange();
    }

    /// <summary>Adds a component. Behaviours get their creation call at once on an active object
    /// (after <paramref name="init"/> has set their fields), or when the object first becomes active.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been destroyed");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        Engine.ComponentsVersion++;
        init?.Invoke(c);
        c.OnAttached();
        Engine.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        Collect(into, includeInactive);
    }

    // below the first object the parents are known to be active, so only each object's own flag counts
    private void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) into.Add(t);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (includeInactive || (o.IsAlive && o._activeSelf)) o.Collect(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.Object.Path + "/" + Name;

    internal void PropagateActiveChange()
    {
        var active = ActiveInHierarchy;
        var comps = Engine.ComponentScratch;
        var start = comps.Count;
        comps.AddRange(_components);
        var end = comps.Count;
        for (var i = start; i < end; i++)
            if (comps[i].IsAlive) comps[i].HierarchyActiveChanged(active);
        comps.RemoveRange(start, end - start);
        var kids = Engine.ChildScratch;
        start = kids.Count;
        kids.AddRange(Transform.ChildList);
        end = kids.Count;
        for (var i = start; i < end; i++)
            if (kids[i].Object._activeSelf) kids[i].Object.PropagateActiveChange();
        kids.RemoveRange(start, end - start);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Engine.ComponentsVersion++;
    }

    internal void MarkDestroyed()
    {
        IsAlive = false;
    }

    public override string ToString() => $"SceneObject({Name})";
}

public static class LivenessExtensions
{
    /// <summary>The reference is set and its object has not been destroyed.</summary>
    public static bool Exists(this SceneObject? o) => o != null && o.IsAlive;
    public static bool Exists(this Component? c) => c != null && c.IsAlive;
    public static bool Exists(this Transform? t) => t != null && t.Object.IsAlive;
}
