using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ShatterAlley.Platform;

/// <summary>A collision shape. Static when no body is on its object or a parent; otherwise part of the
/// nearest such body. A switched-off collider neither collides, nor triggers, nor is hit by queries.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;
    private Vector3 _center;

    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; ShapeChanged(); }
    }

    /// <summary>A trigger volume reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Friction coefficient (0 slides freely). A body made of several colliders uses its first one's.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0, value); MaterialChanged(); }
    }

    /// <summary>0 (no bounce) to 1 (fully elastic). A pair bounces by the larger of its two values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); MaterialChanged(); }
    }

    /// <summary>Centre of the shape in the object's own frame (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Touches only static colliders (the scene's fixed parts), never a body: flying shards, which
    /// need not knock into each other or into what stands around.</summary>
    public bool TouchesOnlyStatic
    {
        get => _touchesOnlyStatic;
        // the broad phase decides once per shape which pairs may touch: a change builds the shape anew
        set { if (_touchesOnlyStatic == value) return; _touchesOnlyStatic = value; ShapeChanged(); }
    }

    private bool _touchesOnlyStatic;

    public RigidBody? AttachedBody => Object.GetComponentInParent<RigidBody>();

    /// <summary>World-space bounding box of the shape while it is in the physics world.</summary>
    public bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        Engine.Physics.SyncIfNeeded();
        if (Shape == null) { min = max = default; return false; }
        var box = Shape.WorldBoundingBox;
        min = J.V(box.Min);
        max = J.V(box.Max);
        return true;
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside);
    /// the object's position when the collider is not in the physics world.</summary>
    public Vector3 ClosestPoint(Vector3 point) => Engine.Physics.ClosestPointOn(this, point);

    // ---- world bookkeeping ----

    /// <summary>Creation order in the world; the order of query results and events.</summary>
    internal int Serial;
    internal bool Registered;
    /// <summary>The pass of the world's sync that last picked this collider out; waiting in its list of changed colliders.</summary>
    internal int VisitStamp;
    internal bool InDirtyList;
    /// <summary>Whether a behaviour on the collider's object or its body's listens for contacts, as of the
    /// components and the body it had when last worked out.</summary>
    internal bool HeardOf;
    internal int HeardAtVersion = -1;
    internal RigidBody? HeardWithOwner;
    /// <summary>The body whose Jitter body carries this shape, or null for a static collider.</summary>
    internal RigidBody? Owner;
    /// <summary>The Jitter body of a static collider.</summary>
    internal JBody? StaticBody;
    /// <summary>The shape currently in the Jitter world.</summary>
    internal RigidBodyShape? Shape;
    /// <summary>Something about the shape changed; rebuilt at the next sync.</summary>
    internal bool Dirty = true;
    /// <summary>Since the shape was built, nothing about it changed but its hull's points: the shape in the
    /// world can be given the new points in place.</summary>
    internal bool PointsOnly;
    internal bool MaterialDirty = true;
    /// <summary>Pose and scale the shape was built for: relative to the owner's object, or the world pose when static.</summary>
    internal Vector3 BuiltPos;
    internal Quaternion BuiltRot = Quaternion.Identity;
    internal Vector3 BuiltScale = Vector3.One;
    /// <summary>Transform chain versions at the last structure check and the last pose sync.</summary>
    internal int CheckedVersion = int.MinValue, PoseVersion = int.MinValue;

    internal JBody? Host => Owner != null ? Owner.JBody : StaticBody;

    /// <summary>True while the collider's shape is in the physics world.</summary>
    internal bool IsInWorld => Shape != null;

    protected void ShapeChanged()
    {
        PointsOnly = false;
        Dirty = true;
        if (Registered) Engine.Physics.MarkColliderDirty(this);
    }

    private void MaterialChanged()
    {
        MaterialDirty = true;
        if (Registered) Engine.Physics.MarkColliderDirty(this);
    }

    protected internal override void OnAttached() => Engine.Physics.Register(this);
    protected override void OnHierarchyActiveChanged(bool active) => Engine.Physics.MarkDirty();
    protected internal override void OnRemoved() => Engine.Physics.Unregister(this);

    /// <summary>The bare shape, centred on the collider's own origin, at the given scale.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>The shape placed at an offset in its body's frame.</summary>
    internal virtual RigidBodyShape CreateShape(Vector3 scale, Vector3 offset, Quaternion rotation, RigidBodyShape? primitive = null)
    {
        var p = primitive ?? CreatePrimitive(scale);
        if (offset.LengthSquared() < 1e-12f && J.SameRotation(rotation, Quaternion.Identity)) return p;
        return new TransformedShapeOf(this, p, J.V(offset), J.M(rotation));
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new SphereShapeOf(this, Positive(_radius * s));
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new BoxShapeOf(this, Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
}

/// <summary>A round shape along the local Y axis, of a radius and a height (capsules and cylinders).</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height;

    private protected AxialCollider(float height) => _height = height;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The radius under a scale: the wider of the two axes across.</summary>
    private protected float ScaledRadius(Vector3 scale) => Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
    private protected float ScaledHeight(Vector3 scale) => Positive(_height * scale.Y);
}

/// <summary>Capsule along the local Y axis; Height is the whole length, caps included.</summary>
public sealed class CapsuleCollider() : AxialCollider(height: 2f)
{
    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var r = ScaledRadius(scale);
        return new CapsuleShapeOf(this, r, MathF.Max(0, ScaledHeight(scale) - 2 * r));
    }
}

/// <summary>Cylinder along the local Y axis.</summary>
public sealed class CylinderCollider() : AxialCollider(height: 1f)
{
    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new CylinderShapeOf(this, ScaledHeight(scale), ScaledRadius(scale));
}

/// <summary>The convex hull of a set of points in the object's frame (at least four, not all in a plane).</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = [];

    /// <summary>Setting the points (a new array) rebuilds the shape; edits inside the old array do not.</summary>
    public Vector3[] Points
    {
        get => _points;
        set
        {
            var clean = !Dirty;
            _points = value ?? [];
            ShapeChanged();
            PointsOnly = clean;
        }
    }

    /// <summary>The hull's points in its body's frame, when they enclose a volume (a shape of them is a hull,
    /// not the small box that stands in for too few points).</summary>
    internal HullPoints? SolidHullPoints(Vector3 scale, Vector3 offset, Quaternion rotation) =>
        IsSolid ? HullPointsFor(_points, scale, offset, rotation) : null;

    /// <summary>The points enclose a volume (points made into a hull before did: only those are).</summary>
    internal bool IsSolid =>
        (MadeFrom.TryGetValue(_points, out var made) && _points.AsSpan().SequenceEqual(made.Source)) || HasVolume(_points);

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => CreateShape(scale, Vector3.Zero, Quaternion.Identity);

    internal override RigidBodyShape CreateShape(Vector3 scale, Vector3 offset, Quaternion rotation, RigidBodyShape? primitive = null)
    {
        if (primitive != null) return base.CreateShape(scale, offset, rotation, primitive);
        // points made into a hull before (a shard given its piece again) have a volume
        if (MadeBefore(_points, scale, offset, rotation) is { } made) return new HullShapeOf(this, made);
        if (!HasVolume(_points))
        {
            // too few points for a solid: a small box around them keeps the object physical
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in _points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            if (_points.Length == 0) min = max = Vector3.Zero;
            var size = (max - min) * scale;
            var box = new BoxShapeOf(this, Positive(MathF.Max(size.X, 0.01f)), Positive(MathF.Max(size.Y, 0.01f)), Positive(MathF.Max(size.Z, 0.01f)));
            return base.CreateShape(scale, offset + Vector3.Transform((min + max) * 0.5f * scale, rotation), rotation, box);
        }
        return new HullShapeOf(this, HullPointsFor(_points, scale, offset, rotation));
    }

    /// <summary>The last hull points made from a points array, with what they were made from: shards of one
    /// piece share its array, so a shard given another piece builds its shape without making its points again.</summary>
    private sealed class Made
    {
        public required Vector3[] Source;
        public Vector3 Scale, Offset;
        public Quaternion Rotation;
        public required HullPoints Points;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Vector3[], Made> MadeFrom = new();

    private static HullPoints? MadeBefore(Vector3[] points, Vector3 scale, Vector3 offset, Quaternion rotation) =>
        // the same array filled anew is made anew
        MadeFrom.TryGetValue(points, out var made) && made.Scale == scale && made.Offset == offset &&
        made.Rotation == rotation && points.AsSpan().SequenceEqual(made.Source)
            ? made.Points
            : null;

    private static HullPoints HullPointsFor(Vector3[] points, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (MadeBefore(points, scale, offset, rotation) is { } made) return made;
        Span<JVector> pts = points.Length <= 256 ? stackalloc JVector[points.Length] : new JVector[points.Length];
        for (var i = 0; i < pts.Length; i++) pts[i] = J.V(Vector3.Transform(points[i] * scale, rotation) + offset);
        var hull = new HullPoints(pts);
        MadeFrom.AddOrUpdate(points, new Made { Source = (Vector3[])points.Clone(), Scale = scale, Offset = offset, Rotation = rotation, Points = hull });
        return hull;
    }

    private static bool HasVolume(Vector3[] pts)
    {
        if (pts.Length < 4) return false;
        var a = pts[0];
        var far = 0;
        for (var i = 1; i < pts.Length; i++) if (Vector3.DistanceSquared(pts[i], a) > Vector3.DistanceSquared(pts[far], a)) far = i;
        var b = pts[far];
        var ab = b - a;
        if (ab.LengthSquared() < 1e-10f) return false;
        var bestArea = 0f;
        var c = a;
        foreach (var p in pts)
        {
            var area = Vector3.Cross(ab, p - a).LengthSquared();
            if (area > bestArea) { bestArea = area; c = p; }
        }
        if (bestArea < 1e-14f) return false;
        var n = Vector3.Normalize(Vector3.Cross(ab, c - a));
        foreach (var p in pts)
            if (MathF.Abs(Vector3.Dot(p - a, n)) > 1e-4f) return true;
        return false;
    }
}
