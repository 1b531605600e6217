namespace ShatterAlley.Platform;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;

    /// <summary>Bumped on every change of this transform's own local pose or parent.</summary>
    public int Version { get; private set; }

    /// <summary>Sum of the versions up the parent chain: changes whenever this object's world pose or
    /// scale may have changed (as long as the chain itself stays the same).</summary>
    internal int ChainVersion
    {
        get
        {
            var v = Version;
            for (var p = Parent; p != null; p = p.Parent) v += p.Version;
            return v;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Sets the world position and rotation together, as one change (the physics write-back, which
    /// counts its changes into the engine's own total and tells the world what needs a second look).</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        Version++;
    }

    private void Changed()
    {
        Version++;
        var engine = Object.Engine;
        engine.TransformChanges++;
        // the physics world looks again only at what moved: bodies and colliders here or further down
        if (PhysicsItems > 0 || PhysicsBelow > 0) engine.Physics.NoteMoved(this);
    }

    /// <summary>Bodies and colliders of this object that are in the physics world's lists, and of the
    /// objects below it.</summary>
    internal int PhysicsItems, PhysicsBelow;

    internal void AddPhysicsItems(int count)
    {
        PhysicsItems += count;
        for (var p = Parent; p != null; p = p.Parent) p.PhysicsBelow += count;
    }

    private void CountBelowParents(int sign)
    {
        var count = (PhysicsItems + PhysicsBelow) * sign;
        if (count == 0) return;
        for (var p = Parent; p != null; p = p.Parent) p.PhysicsBelow += count;
    }
    /// <summary>Waiting in the physics world's lists of what moved (poses, colliders).</summary>
    internal bool InMovedPoses, InMovedColliders;

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale of the whole chain, ignoring rotation skew.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return MathUtil.SafeDivide(p, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (scale, then rotation, then translation, up the chain).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? m : m * Parent.LocalToWorld;
        }
    }

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (relativeToSelf) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, bool relativeToSelf = true)
    {
        Position += relativeToSelf ? TransformDirection(delta) : delta;
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Object.Name}' has {_children.Count} children, no child {index}");
        return _children[index];
    }

    /// <summary>Direct child by exact name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.Object.Name == name) return c;
        return null;
    }

    public int SiblingIndex => Parent == null ? Object.Engine.RootIndexOf(Object) : Parent._children.IndexOf(this);

    /// <summary>Moves this object under another parent (null: the scene root), keeping its world pose by default.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant");
        if (parent != null && parent.Object.Engine != Object.Engine)
            throw new InvalidOperationException("objects of different engines cannot be parented");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = Object.ActiveInHierarchy;

        Object.Engine.RenderLists.OrderChanged();
        CountBelowParents(-1);
        if (Parent != null) Parent._children.Remove(this);
        else Object.Engine.RemoveRoot(Object);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Object.Engine.AddRoot(Object);
        CountBelowParents(+1);
        Changed();
        // the physics world looks again at which body owns which collider
        Object.Engine.Physics.MarkDirty();

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = MathUtil.SafeDivide(worldScale, ps);
        }

        if (wasActive != Object.ActiveInHierarchy) Object.PropagateActiveChange();
    }

    /// <summary>Detaches every child to the scene root, keeping world poses.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[0].SetParent(null);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    internal void RemoveChildOnDestroy(Transform child)
    {
        child.CountBelowParents(-1);
        _children.Remove(child);
    }
}
