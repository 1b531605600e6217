using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ShatterAlley.Platform;

// Mass properties: a body's shapes are placed around its centre of mass, its inertia summed from its
// parts (hull pieces worked out once per point set and scale), and its motion type and axes applied.
public sealed partial class PhysicsWorld
{
    private struct PartMass
    {
        public RigidBodyShape? Primitive;
        public Vector3 Pos;
        public Quaternion Rot;
        public Vector3 Scale;
        public float Mass;
        public Vector3 Com;
        public Sym3 Inertia;
    }

    private PartMass[] _parts = new PartMass[8];

    /// <summary>Rebuilds a body's shapes around its centre of mass and recomputes its mass properties.</summary>
    private void RebuildBody(RigidBody b)
    {
        var jb = b.JBody!;
        b.ShapesDirty = false;
        // a body of one hull given other points (a pooled shard given another piece) keeps its shape in the
        // world: only the points change, so the broad phase need not take the shape out and put it back
        var reshaped = Reshapable(b, jb);
        if (reshaped == null)
        {
            foreach (var c in b.Colliders)
                if (c.Shape != null) Unmap(c);
        }
        WakeAround(jb);
        // a kept shape's touches are of its old points, where it lay: they go now, as they would with the shape
        if (reshaped != null) DropContacts(jb);
        // one at a time, last first: clearing them all at once makes a list of them
        if (reshaped == null)
            for (var i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);

        var n = b.Colliders.Count;
        if (_parts.Length < n) _parts = new PartMass[Math.Max(n, _parts.Length * 2)];
        float total = 0;
        var weighted = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var c = b.Colliders[i];
            RelativePose(c, b, out var pos, out var rot, out var scale);
            ref var part = ref _parts[i];
            part.Pos = pos;
            part.Rot = rot;
            part.Scale = scale;
            if (c is ConvexHullCollider hull)
            {
                part.Primitive = null;
                HullMass(hull, scale, out part.Mass, out part.Com, out part.Inertia);
            }
            else
            {
                var prim = c.CreatePrimitive(scale);
                PrimitiveMass(prim, out part.Mass, out part.Com, out part.Inertia);
                part.Primitive = prim;
            }
            if (c.IsTrigger || !(part.Mass > 0)) continue;
            total += part.Mass;
            weighted += (pos + Vector3.Transform(part.Com, rot)) * part.Mass;
        }
        var bodyCom = total > 0 ? weighted / total : Vector3.Zero;

        var sum = default(Sym3);
        var minExtent = float.MaxValue;
        _shapeScratch.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = b.Colliders[i];
            ref var part = ref _parts[i];
            if (!c.IsTrigger && part.Mass > 0)
            {
                var aboutOwnCom = part.Inertia - Sym3.PointMass(part.Mass, part.Com);
                var d = part.Pos + Vector3.Transform(part.Com, part.Rot) - bodyCom;
                sum += aboutOwnCom.Rotated(part.Rot) + Sym3.PointMass(part.Mass, d);
            }
            RigidBodyShape shape;
            if (reshaped != null)
            {
                reshaped.Reshape(((ConvexHullCollider)c).SolidHullPoints(part.Scale, part.Pos - bodyCom, part.Rot)!);
                shape = reshaped;
            }
            else shape = c.CreateShape(part.Scale, part.Pos - bodyCom, part.Rot, part.Primitive);
            part.Primitive = null;
            c.BuiltPos = part.Pos;
            c.BuiltRot = part.Rot;
            c.BuiltScale = part.Scale;
            c.Dirty = false;
            c.PointsOnly = false;
            c.MaterialDirty = false;
            if (reshaped == null)
            {
                _shapeScratch.Add(shape);
                Map(c, shape);
            }
            if (!c.IsTrigger)
            {
                shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                var e = (box.Max - box.Min) * 0.5f;
                minExtent = MathF.Min(minExtent, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
            }
        }
        // a body moved by code since it was last synced (a shard given another piece as it flies again) is
        // placed where its transform is now, as the pose sync would, so its new shape goes into the broad phase
        // once, where it belongs, and is not moved there twice more
        if (jb.MotionType == MotionType.Dynamic) TakeMovedPose(b);
        // placed first and then given its shapes, so each shape goes into the broad phase once, where it is;
        // a shape kept is placed with its body (turned first, so its bounds are worked out once)
        jb.Data.Orientation = J.Q(b.SyncedRot);
        jb.Position = J.V(b.SyncedPos + Vector3.Transform(bodyCom, b.SyncedRot));
        if (reshaped == null) jb.Orientation = J.Q(b.SyncedRot);
        foreach (var shape in _shapeScratch) jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        var own = true;
        foreach (var c in b.Colliders) own &= c.Object == b.Object;
        b.CollidersOnOwnObject = own;
        b.BuiltDetectCollisions = b.DetectCollisions;

        b.MinExtent = minExtent == float.MaxValue ? 0.05f : MathF.Max(minExtent, 0.005f);
        b.InertiaPerMass = total > 0 ? sum * (1f / total) : Sym3.Identity(0.1f);
        b.Com = bodyCom;
        ApplyMass(b);
        ApplyMaterial(b);
    }

    private readonly List<Jitter2.Dynamics.Arbiter> _arbiterScratch = new();

    /// <summary>Takes every contact of the body out of the world, in the order of their shapes' ids.</summary>
    private void DropContacts(Jitter2.Dynamics.RigidBody jb)
    {
        _arbiterScratch.Clear();
        foreach (var a in jb.Contacts) _arbiterScratch.Add(a);
        if (_arbiterScratch.Count > 1)
            _arbiterScratch.Sort(static (a, b) =>
            {
                var ka = a.Handle.Data.Key;
                var kb = b.Handle.Data.Key;
                return ka.Key1 != kb.Key1 ? ka.Key1.CompareTo(kb.Key1) : ka.Key2.CompareTo(kb.Key2);
            });
        foreach (var a in _arbiterScratch) _world.Remove(a);
        _arbiterScratch.Clear();
    }

    /// <summary>The body's one shape, when it may be kept and given its hull's new points: nothing else about
    /// the collider or the body changed since it was built, and the new points enclose a volume.</summary>
    private static HullShapeOf? Reshapable(RigidBody b, Jitter2.Dynamics.RigidBody jb)
    {
        if (b.Colliders.Count != 1 || jb.Shapes.Count != 1) return null;
        if (b.Colliders[0] is not ConvexHullCollider { PointsOnly: true, IsTrigger: false } hull) return null;
        if (jb.Shapes[0] is not HullShapeOf shape || !ReferenceEquals(hull.Shape, shape) || b.BuiltDetectCollisions != b.DetectCollisions) return null;
        RelativePose(hull, b, out var pos, out var rot, out var scale);
        if (scale != hull.BuiltScale || pos != hull.BuiltPos || rot != hull.BuiltRot) return null;
        return hull.IsSolid ? shape : null;
    }

    /// <summary>Mass properties of a hull's points at one scale, kept with the points array: shards of
    /// a fracture pattern share their points, so each piece is worked out once.</summary>
    private sealed record HullMassEntry(Vector3 Scale, Vector3[] Points, float Mass, Vector3 Com, Sym3 Inertia);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Vector3[], HullMassEntry> HullMasses = new();

    private void HullMass(ConvexHullCollider hull, Vector3 scale, out float mass, out Vector3 com, out Sym3 inertia)
    {
        // the same array filled anew gets worked out anew
        if (HullMasses.TryGetValue(hull.Points, out var known) && known.Scale == scale && hull.Points.AsSpan().SequenceEqual(known.Points))
        {
            (mass, com, inertia) = (known.Mass, known.Com, known.Inertia);
            return;
        }
        ComputeHullMass(hull, scale, out mass, out com, out inertia);
        HullMasses.AddOrUpdate(hull.Points, new HullMassEntry(scale, (Vector3[])hull.Points.Clone(), mass, com, inertia));
    }

    private void ComputeHullMass(ConvexHullCollider hull, Vector3 scale, out float mass, out Vector3 com, out Sym3 inertia)
    {
        var src = hull.Points;
        Span<Vector3> pts = src.Length <= 256 ? stackalloc Vector3[src.Length] : new Vector3[src.Length];
        for (var i = 0; i < src.Length; i++) pts[i] = src[i] * scale;
        if (ConvexHull.Build(pts, _hullScratch))
        {
            (mass, com, inertia) = ConvexHull.MassProperties(pts, _hullScratch);
            if (mass > 0) return;
        }
        // flat or too few points: treat it as the small box the collider stands in with
        PrimitiveMass(hull.CreatePrimitive(scale), out mass, out com, out inertia);
    }

    /// <summary>Mass, centre of mass and inertia of a primitive shape, as Jitter works them out.</summary>
    private static void PrimitiveMass(RigidBodyShape prim, out float mass, out Vector3 com, out Sym3 inertia)
    {
        prim.CalculateMassInertia(out var ji, out var jc, out mass);
        com = J.V(jc);
        inertia = new Sym3 { XX = ji.M11, YY = ji.M22, ZZ = ji.M33, XY = ji.M12, XZ = ji.M13, YZ = ji.M23 };
    }

    private static void ApplyMass(RigidBody b)
    {
        b.MassDirty = false;
        var jb = b.JBody!;
        var inertia = b.InertiaPerMass * b.Mass;
        var scale = MathF.Max(inertia.Trace, 1e-12f);
        if (!(inertia.Determinant > 1e-9f * scale * scale * scale))
            inertia += Sym3.Identity(1e-3f * scale + 1e-12f);
        jb.SetMassInertia(new JSymmetricMatrix(inertia.XX, inertia.XY, inertia.XZ, inertia.YY, inertia.YZ, inertia.ZZ), b.Mass, false);
    }

    private static void ApplyMaterial(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null) return;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            jb.Friction = c.Friction;
            jb.Restitution = c.Bounciness;
            return;
        }
    }

    internal static void ApplyMotionType(RigidBody b)
    {
        var jb = b.JBody!;
        var want = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != want)
        {
            jb.MotionType = want;
            // turned kinematic, the transform leads from now on; turned dynamic, the body starts at rest
            // (not with the speed it was being moved at, say by a belt)
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        ApplyAllowedMotion(b);
        if (want == MotionType.Dynamic) jb.SetActivationState(true);
    }

    internal static void ApplyAllowedMotion(RigidBody b)
    {
        var jb = b.JBody!;
        var axes = b.IsKinematic ? MotionAxes.All : (MotionAxes)((int)MotionAxes.All & ~(int)b.Constraints);
        if (jb.AllowedMotion != axes) jb.AllowedMotion = axes;
    }
}
