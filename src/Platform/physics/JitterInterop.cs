using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ShatterAlley.Platform;

/// <summary>Conversions between our System.Numerics values and Jitter's.</summary>
internal static class J
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector V(in Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion Q(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static JMatrix M(in Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));

    public static bool SamePosition(in Vector3 a, in Vector3 b, float tolerance = 1e-4f) =>
        Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    /// <summary>Same rotation up to float noise (q and -q are the same turn).</summary>
    public static bool SameRotation(in Quaternion a, in Quaternion b)
    {
        var d = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        return MathF.Abs(d) >= 1f - 1e-7f;
    }
}

/// <summary>A Jitter shape that knows which of our colliders it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class SphereShapeOf(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class BoxShapeOf(Collider owner, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsuleShapeOf(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CylinderShapeOf(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class PointCloudShapeOf(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>The points of a hull in rows of x, y and z, padded to whole vectors of eight with copies of the
/// first point (which never changes a maximum), and their mean as an inner point. Never changed once made, so
/// the shapes of every shard of one piece share one.</summary>
internal sealed class HullPoints
{
    public readonly float[] X, Y, Z;
    public readonly int Count;
    public readonly JVector Center;

    public HullPoints(ReadOnlySpan<JVector> points)
    {
        Count = points.Length;
        var n = (Count + 7) & ~7;
        X = new float[n];
        Y = new float[n];
        Z = new float[n];
        var sum = JVector.Zero;
        for (var i = 0; i < n; i++)
        {
            var p = points[i < Count ? i : 0];
            X[i] = p.X;
            Y[i] = p.Y;
            Z[i] = p.Z;
            if (i < Count) sum += p;
        }
        Center = sum * (1f / Count);
    }
}

/// <summary>The convex hull of a few points, as shards have. Built in microseconds: nothing is worked out
/// at construction beyond an inner point (the points' mean), since the world takes mass and inertia from
/// our own hull sums. Support points come from a scan over the points kept in rows of x, y and z.</summary>
internal sealed class HullShapeOf : RigidBodyShape, IColliderShape
{
    private float[] _x, _y, _z;
    private int _count;
    private JVector _center;

    public HullShapeOf(Collider owner, ReadOnlySpan<JVector> points) : this(owner, new HullPoints(points)) { }

    public HullShapeOf(Collider owner, HullPoints points)
    {
        Owner = owner;
        Reshape(points);
    }

    /// <summary>The points this shape is the hull of.</summary>
    public HullPoints Points { get; private set; }

    /// <summary>Makes this the hull of other points (its body then moves it, which works out its bounds anew).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Points), nameof(_x), nameof(_y), nameof(_z))]
    public void Reshape(HullPoints points)
    {
        Points = points;
        _x = points.X;
        _y = points.Y;
        _z = points.Z;
        _count = points.Count;
        _center = points.Center;
    }

    public Collider Owner { get; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var best = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var dx = Vector256.Create(direction.X);
            var dy = Vector256.Create(direction.Y);
            var dz = Vector256.Create(direction.Z);
            var bestDot = Vector256.Create(float.NegativeInfinity);
            var bestIdx = Vector256<int>.Zero;
            var idx = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            var step = Vector256.Create(8);
            ref var xs = ref MemoryMarshal.GetArrayDataReference(_x);
            ref var ys = ref MemoryMarshal.GetArrayDataReference(_y);
            ref var zs = ref MemoryMarshal.GetArrayDataReference(_z);
            for (var i = 0; i < _x.Length; i += 8)
            {
                var d = Vector256.LoadUnsafe(ref xs, (nuint)i) * dx + Vector256.LoadUnsafe(ref ys, (nuint)i) * dy +
                        Vector256.LoadUnsafe(ref zs, (nuint)i) * dz;
                var more = Vector256.GreaterThan(d, bestDot);
                bestDot = Vector256.ConditionalSelect(more, d, bestDot);
                bestIdx = Vector256.ConditionalSelect(more.AsInt32(), idx, bestIdx);
                idx += step;
            }
            // the lane holding the largest value, the lowest point index among equals: halves folded together
            var d4 = bestDot.GetLower();
            var i4 = bestIdx.GetLower();
            Fold(ref d4, ref i4, bestDot.GetUpper(), bestIdx.GetUpper());
            Fold(ref d4, ref i4, Vector128.Shuffle(d4, Vector128.Create(2, 3, 0, 1)), Vector128.Shuffle(i4, Vector128.Create(2, 3, 0, 1)));
            Fold(ref d4, ref i4, Vector128.Shuffle(d4, Vector128.Create(1, 0, 3, 2)), Vector128.Shuffle(i4, Vector128.Create(1, 0, 3, 2)));
            best = i4.ToScalar();
        }
        else
        {
            var max = float.NegativeInfinity;
            for (var i = 0; i < _count; i++)
            {
                var d = _x[i] * direction.X + _y[i] * direction.Y + _z[i] * direction.Z;
                if (d > max) { max = d; best = i; }
            }
        }
        result = new JVector(_x[best], _y[best], _z[best]);
    }

    /// <summary>Keeps the larger of two sets of lanes, the lower index where they are equal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Fold(ref Vector128<float> dot, ref Vector128<int> index, Vector128<float> otherDot, Vector128<int> otherIndex)
    {
        var take = Vector128.GreaterThan(otherDot, dot) | (Vector128.Equals(otherDot, dot) & Vector128.LessThan(otherIndex, index).AsSingle());
        dot = Vector128.ConditionalSelect(take, otherDot, dot);
        index = Vector128.ConditionalSelect(take.AsInt32(), otherIndex, index);
    }

    public override void GetCenter(out JVector point) => point = _center;

    /// <summary>The box of the turned points, eight at a time (the padding repeats the first point, which
    /// changes no bound).</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var m = JMatrix.CreateFromQuaternion(orientation);
        JVector min, max;
        if (Vector256.IsHardwareAccelerated)
        {
            var (m11, m12, m13) = (Vector256.Create(m.M11), Vector256.Create(m.M12), Vector256.Create(m.M13));
            var (m21, m22, m23) = (Vector256.Create(m.M21), Vector256.Create(m.M22), Vector256.Create(m.M23));
            var (m31, m32, m33) = (Vector256.Create(m.M31), Vector256.Create(m.M32), Vector256.Create(m.M33));
            var lx = Vector256.Create(float.MaxValue);
            var (ly, lz) = (lx, lx);
            var hx = Vector256.Create(float.MinValue);
            var (hy, hz) = (hx, hx);
            ref var xs = ref MemoryMarshal.GetArrayDataReference(_x);
            ref var ys = ref MemoryMarshal.GetArrayDataReference(_y);
            ref var zs = ref MemoryMarshal.GetArrayDataReference(_z);
            for (var i = 0; i < _x.Length; i += 8)
            {
                var x = Vector256.LoadUnsafe(ref xs, (nuint)i);
                var y = Vector256.LoadUnsafe(ref ys, (nuint)i);
                var z = Vector256.LoadUnsafe(ref zs, (nuint)i);
                var wx = m11 * x + m12 * y + m13 * z;
                var wy = m21 * x + m22 * y + m23 * z;
                var wz = m31 * x + m32 * y + m33 * z;
                (lx, hx) = (Vector256.Min(lx, wx), Vector256.Max(hx, wx));
                (ly, hy) = (Vector256.Min(ly, wy), Vector256.Max(hy, wy));
                (lz, hz) = (Vector256.Min(lz, wz), Vector256.Max(hz, wz));
            }
            min = new JVector(HorizontalMin(lx), HorizontalMin(ly), HorizontalMin(lz));
            max = new JVector(HorizontalMax(hx), HorizontalMax(hy), HorizontalMax(hz));
        }
        else
        {
            min = new JVector(float.MaxValue);
            max = new JVector(float.MinValue);
            for (var i = 0; i < _count; i++)
            {
                var p = JVector.Transform(new JVector(_x[i], _y[i], _z[i]), m);
                min = JVector.Min(min, p);
                max = JVector.Max(max, p);
            }
        }
        box = new JBoundingBox(min + position, max + position);
    }

    private static float HorizontalMin(Vector256<float> v)
    {
        var h = Vector128.Min(v.GetLower(), v.GetUpper());
        h = Vector128.Min(h, Vector128.Shuffle(h, Vector128.Create(2, 3, 0, 1)));
        return MathF.Min(h.GetElement(0), h.GetElement(1));
    }

    private static float HorizontalMax(Vector256<float> v)
    {
        var h = Vector128.Max(v.GetLower(), v.GetUpper());
        h = Vector128.Max(h, Vector128.Shuffle(h, Vector128.Create(2, 3, 0, 1)));
        return MathF.Max(h.GetElement(0), h.GetElement(1));
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        Span<System.Numerics.Vector3> pts = _count <= 256 ? stackalloc System.Numerics.Vector3[_count] : new System.Numerics.Vector3[_count];
        for (var i = 0; i < _count; i++) pts[i] = new System.Numerics.Vector3(_x[i], _y[i], _z[i]);
        var tris = new List<int>();
        if (ConvexHull.Build(pts, tris))
        {
            var (m, c, t) = ConvexHull.MassProperties(pts, tris);
            if (m > 0)
            {
                mass = m;
                com = J.V(c);
                inertia = new JSymmetricMatrix(t.XX, t.XY, t.XZ, t.YY, t.YZ, t.ZZ);
                return;
            }
        }
        base.CalculateMassInertia(out inertia, out com, out mass);
    }
}

internal sealed class TransformedShapeOf(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
