/*
 * Supplies the inertia arithmetic and hull geometry for solid shapes. Build starts from a
 * tetrahedron of extreme points and adds the other points one by one, replacing the faces each
 * point sees with new ones that join it to the rim of the hole. MassProperties then sums signed
 * tetrahedra over such a triangle list and relies on the outward winding Build gives it. Its Sym3
 * result can be turned with Rotated or split into principal moments and axes with Principal. Build
 * keeps its working lists per thread, so threads do not share them.
 */
namespace ShatterAlley.Platform;

/// <summary>A symmetric 3x3 matrix (inertia tensors).</summary>
internal struct Sym3
{
    /// <summary>
    /// Each off-diagonal entry stands for both mirrored places. For inertia these are the negated
    /// products, as PointMass and MassProperties fill them.
    /// </summary>
    public float XX, YY, ZZ, XY, XZ, YZ;

    public static Sym3 Identity(float s) => new() { XX = s, YY = s, ZZ = s };

    /// <summary>The very same six numbers, bit for bit.</summary>
    public readonly bool SameAs(in Sym3 o) =>
        B(XX) == B(o.XX) && B(YY) == B(o.YY) && B(ZZ) == B(o.ZZ) && B(XY) == B(o.XY) && B(XZ) == B(o.XZ) && B(YZ) == B(o.YZ);

    /// <summary>
    /// Comparing bits makes a NaN equal to the same NaN and tells 0 from -0, unlike the == operator
    /// on floats.
    /// </summary>
    private static int B(float f) => BitConverter.SingleToInt32Bits(f);

    public static Sym3 operator +(Sym3 a, Sym3 b) => new()
    { XX = a.XX + b.XX, YY = a.YY + b.YY, ZZ = a.ZZ + b.ZZ, XY = a.XY + b.XY, XZ = a.XZ + b.XZ, YZ = a.YZ + b.YZ };

    public static Sym3 operator -(Sym3 a, Sym3 b) => new()
    { XX = a.XX - b.XX, YY = a.YY - b.YY, ZZ = a.ZZ - b.ZZ, XY = a.XY - b.XY, XZ = a.XZ - b.XZ, YZ = a.YZ - b.YZ };

    public static Sym3 operator *(Sym3 a, float s) => new()
    { XX = a.XX * s, YY = a.YY * s, ZZ = a.ZZ * s, XY = a.XY * s, XZ = a.XZ * s, YZ = a.YZ * s };

    public readonly float Trace => XX + YY + ZZ;

    /// <summary>
    /// Expansion along the first row, with the mirrored entries read from their single stored copy.
    /// </summary>
    public readonly float Determinant =>
        XX * (YY * ZZ - YZ * YZ) - XY * (XY * ZZ - YZ * XZ) + XZ * (XY * YZ - YY * XZ);

    /// <summary>Inertia of a point mass m at offset d about the origin: m(|d|²E - ddᵀ).</summary>
    public static Sym3 PointMass(float m, Vector3 d) => new()
    {
        XX = m * (d.Y * d.Y + d.Z * d.Z), YY = m * (d.X * d.X + d.Z * d.Z), ZZ = m * (d.X * d.X + d.Y * d.Y),
        XY = -m * d.X * d.Y, XZ = -m * d.X * d.Z, YZ = -m * d.Y * d.Z,
    };

    /// <summary>R·M·Rᵀ.</summary>
    public readonly Sym3 Rotated(Quaternion q)
    {
        // Skips the products, and the rounding they would add to an unturned tensor.
        if (J.SameRotation(q, Quaternion.Identity)) return this;
        var r = Matrix4x4.CreateFromQuaternion(q); // row-vector convention: world = local * r
        Span<float> m = [XX, XY, XZ, XY, YY, YZ, XZ, YZ, ZZ];
        // R (column convention) has entries R[i,j] = r[j,i]
        float R(int i, int j) => (i, j) switch
        {
            (0, 0) => r.M11, (0, 1) => r.M21, (0, 2) => r.M31,
            (1, 0) => r.M12, (1, 1) => r.M22, (1, 2) => r.M32,
            (2, 0) => r.M13, (2, 1) => r.M23, _ => r.M33,
        };
        Span<float> t = stackalloc float[9];
        // Entry (i, j) sums R(i,k)·M(k,l)·R(j,l) over k and l. A quarter turn about Z takes
        // diagonal moments (1, 2, 3) to (2, 1, 3).
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            float s = 0;
            for (var k = 0; k < 3; k++)
            for (var l = 0; l < 3; l++)
                s += R(i, k) * m[k * 3 + l] * R(j, l);
            t[i * 3 + j] = s;
        }
        // The result is symmetric, so only the upper triangle is read back.
        return new Sym3 { XX = t[0], YY = t[4], ZZ = t[8], XY = t[1], XZ = t[2], YZ = t[5] };
    }

    /// <summary>Principal moments and the rotation whose columns are the principal axes (Jacobi sweeps).</summary>
    public readonly (Vector3 Moments, Quaternion Rotation) Principal()
    {
        Span<double> a = [XX, XY, XZ, XY, YY, YZ, XZ, YZ, ZZ];
        Span<double> v = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        for (var sweep = 0; sweep < 32; sweep++)
        {
            var off = a[1] * a[1] + a[2] * a[2] + a[5] * a[5];
            // Stops when the off-diagonal part is negligible beside the diagonal. The tiny added
            // term lets an all-zero matrix stop at once.
            if (off < 1e-24 * (a[0] * a[0] + a[4] * a[4] + a[8] * a[8] + 1e-30)) break;
            for (var p = 0; p < 2; p++)
            for (var q = p + 1; q < 3; q++)
            {
                var apq = a[p * 3 + q];
                if (Math.Abs(apq) < 1e-30) continue;
                // Finds the turn in the p-q plane that zeroes entry (p, q), taking the smaller of
                // two solutions so that it stays within 45 degrees. With both diagonal entries 2
                // and apq 1, theta is 0 and t is 1, and the diagonal becomes 1 and 3.
                var theta = (a[q * 3 + q] - a[p * 3 + p]) / (2 * apq);
                var t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                // Math.Sign gives 0 here, which would mean no turn at all; equal diagonal entries
                // need the full 45 degrees.
                if (theta == 0) t = 1;
                var c = 1 / Math.Sqrt(t * t + 1);
                var s = t * c;
                // Columns first, then rows: both halves are needed to keep the matrix symmetric
                // and its eigenvalues unchanged.
                for (var k = 0; k < 3; k++)
                {
                    var akp = a[k * 3 + p];
                    var akq = a[k * 3 + q];
                    a[k * 3 + p] = c * akp - s * akq;
                    a[k * 3 + q] = s * akp + c * akq;
                }
                for (var k = 0; k < 3; k++)
                {
                    var apk = a[p * 3 + k];
                    var aqk = a[q * 3 + k];
                    a[p * 3 + k] = c * apk - s * aqk;
                    a[q * 3 + k] = s * apk + c * aqk;
                }
                // The same turn is gathered in v, whose columns end up as the axes.
                for (var k = 0; k < 3; k++)
                {
                    var vkp = v[k * 3 + p];
                    var vkq = v[k * 3 + q];
                    v[k * 3 + p] = c * vkp - s * vkq;
                    v[k * 3 + q] = s * vkp + c * vkq;
                }
            }
        }
        // columns of v are the axes; keep a right-handed frame
        var det = v[0] * (v[4] * v[8] - v[5] * v[7]) - v[1] * (v[3] * v[8] - v[5] * v[6]) + v[2] * (v[3] * v[7] - v[4] * v[6]);
        // A quaternion cannot hold a mirroring. Reversing one axis removes it and leaves the
        // moments valid, since an axis and its opposite have the same moment.
        if (det < 0) { v[2] = -v[2]; v[5] = -v[5]; v[8] = -v[8]; }
        // Matrix4x4 rows are the images of the unit axes: row i = column i of v
        var m = new Matrix4x4(
            (float)v[0], (float)v[3], (float)v[6], 0,
            (float)v[1], (float)v[4], (float)v[7], 0,
            (float)v[2], (float)v[5], (float)v[8], 0,
            0, 0, 0, 1);
        var rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        // The moments are not sorted; each belongs to the axis of the same index in the rotation.
        return (new Vector3((float)a[0], (float)a[4], (float)a[8]), rot);
    }
}

/// <summary>Convex hulls of point sets and the mass properties of closed triangle meshes.</summary>
internal static class ConvexHull
{
    /// <summary>
    /// N is the unit outward normal and D the plane's offset along it, so Dot(N, p) - D is the
    /// signed distance of p, positive outside. A dead face stays listed but is no longer part of
    /// the hull.
    /// </summary>
    private struct Face
    {
        public int A, B, C;
        public Vector3 N;
        public float D;
        public bool Dead;
    }

    /// <summary>Triangles (indices into <paramref name="points"/>, counter-clockwise seen from outside) of
    /// the hull; false when the points span no volume.</summary>
    public static bool Build(ReadOnlySpan<Vector3> points, List<int> triangles)
    {
        triangles.Clear();
        var n = points.Length;
        if (n < 4) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var extent = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
        // Written as a negation so that a NaN extent is refused too.
        if (!(extent > 0)) return false;
        // The tolerance grows with the point set: an extent of 2 gives 0.00002.
        var eps = extent * 1e-5f;

        // starting tetrahedron from extreme points
        var i0 = 0;
        for (var i = 1; i < n; i++) if (points[i].X < points[i0].X) i0 = i;
        var i1 = i0;
        for (var i = 0; i < n; i++) if (Vector3.DistanceSquared(points[i], points[i0]) > Vector3.DistanceSquared(points[i1], points[i0])) i1 = i;
        if (Vector3.Distance(points[i1], points[i0]) <= eps) return false;
        var i2 = -1;
        // The cross product's squared length is (length of dir × distance from the line)², so the
        // threshold is squared to match. At extent 1 it is 1e-10; with dir of length 1, a point
        // 0.001 off the line scores 1e-6 and passes.
        var best = eps * eps * extent * extent;
        var dir = points[i1] - points[i0];
        for (var i = 0; i < n; i++)
        {
            var a = Vector3.Cross(dir, points[i] - points[i0]).LengthSquared();
            if (a > best) { best = a; i2 = i; }
        }
        if (i2 < 0) return false;
        var pn = Vector3.Normalize(Vector3.Cross(points[i1] - points[i0], points[i2] - points[i0]));
        var i3 = -1;
        // Starting at the tolerance leaves i3 at -1 for a flat set, which is then refused.
        var bestD = eps;
        for (var i = 0; i < n; i++)
        {
            var d = MathF.Abs(Vector3.Dot(points[i] - points[i0], pn));
            if (d > bestD) { bestD = d; i3 = i; }
        }
        if (i3 < 0) return false;

        var scratch = Scratch ??= new HullScratch();
        var faces = scratch.Faces;
        faces.Clear();
        // The corners' average lies within the tetrahedron, so it tells AddOriented which side of
        // each face is inner.
        var inside = (points[i0] + points[i1] + points[i2] + points[i3]) * 0.25f;
        AddOriented(faces, points, i0, i1, i2, inside);
        AddOriented(faces, points, i0, i1, i3, inside);
        AddOriented(faces, points, i0, i2, i3, inside);
        AddOriented(faces, points, i1, i2, i3, inside);

        // edges of the faces a point sees, in the order they were found
        var visibleEdges = scratch.Edges;
        var horizon = scratch.Horizon;
        // Packs a directed edge into one number, so a to b and b to a give different keys.
        static long Key(int a, int b) => ((long)a << 32) | (uint)b;
        for (var i = 0; i < n; i++)
        {
            if (i == i0 || i == i1 || i == i2 || i == i3) continue;
            var p = points[i];
            visibleEdges.Clear();
            var any = false;
            for (var f = 0; f < faces.Count; f++)
            {
                var face = faces[f];
                // Points on a face's plane, within the tolerance, do not see it; duplicates and
                // interior points therefore add nothing.
                if (face.Dead || Vector3.Dot(face.N, p) - face.D <= eps) continue;
                any = true;
                AddOnce(visibleEdges, Key(face.A, face.B));
                AddOnce(visibleEdges, Key(face.B, face.C));
                AddOnce(visibleEdges, Key(face.C, face.A));
                face.Dead = true;
                // Face is a struct, so the changed copy must be written back for the flag to
                // stick.
                faces[f] = face;
            }
            if (!any) continue;
            horizon.Clear();
            foreach (var e in visibleEdges)
            {
                var a = (int)(e >> 32);
                var b = (int)(e & 0xffffffff);
                // An edge also found in reverse lies between two removed faces. If faces (0,1,2)
                // and (0,2,3) go, 2-0 and 0-2 cancel and the rim is 0-1, 1-2, 2-3, 3-0.
                if (!visibleEdges.Contains(Key(b, a))) horizon.Add((a, b));
            }
            foreach (var (a, b) in horizon)
            {
                // The edge keeps the direction it had in the removed face, so the new face is
                // wound outward as well.
                var nrm = Vector3.Cross(points[b] - points[a], p - points[a]);
                var len = nrm.Length();
                nrm = len > 0 ? nrm / len : Vector3.UnitY;
                faces.Add(new Face { A = a, B = b, C = i, N = nrm, D = Vector3.Dot(nrm, points[a]) });
            }
            // Done between points, when no face index is in use.
            if (faces.Count > 256) faces.RemoveAll(static f => f.Dead);
        }
        visibleEdges.Clear();
        horizon.Clear();
        foreach (var f in faces)
        {
            if (f.Dead) continue;
            triangles.Add(f.A);
            triangles.Add(f.B);
            triangles.Add(f.C);
        }
        // Twelve indices are four triangles, the fewest that can close a solid.
        return triangles.Count >= 12;
    }

    private sealed class HullScratch
    {
        public readonly List<Face> Faces = new(256);
        public readonly List<long> Edges = new(64);
        public readonly List<(int, int)> Horizon = new(32);
    }

    /// <summary>Working lists of the hull builder, kept between calls (one set per thread).</summary>
    [ThreadStatic] private static HullScratch? Scratch;

    /// <summary>
    /// A list keeps the edges in the order found, which fixes the order of the new faces and so of
    /// the triangles.
    /// </summary>
    private static void AddOnce(List<long> set, long key)
    {
        if (!set.Contains(key)) set.Add(key);
    }

    private static void AddOriented(List<Face> faces, ReadOnlySpan<Vector3> points, int a, int b, int c, Vector3 inside)
    {
        var nrm = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
        var len = nrm.Length();
        nrm = len > 0 ? nrm / len : Vector3.UnitY;
        var f = new Face { A = a, B = b, C = c, N = nrm, D = Vector3.Dot(nrm, points[a]) };
        // When the inner point is on the positive side, swapping two corners reverses the winding;
        // normal and offset change sign together to describe the same plane.
        if (Vector3.Dot(nrm, inside) - f.D > 0)
            f = new Face { A = a, B = c, C = b, N = -nrm, D = -f.D };
        faces.Add(f);
    }

    /// <summary>Volume, centre of mass and inertia about the origin (unit density) of a closed mesh.</summary>
    public static (float Volume, Vector3 Com, Sym3 Inertia) MassProperties(ReadOnlySpan<Vector3> points, List<int> triangles)
    {
        double vol = 0;
        double cx = 0, cy = 0, cz = 0;
        double xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var a = points[triangles[t]];
            var b = points[triangles[t + 1]];
            var c = points[triangles[t + 2]];
            // Signed volume of the tetrahedron from the origin to this triangle. Triangles facing
            // the origin count negative, so the sum holds wherever the origin lies. Corners at 1
            // on the X, Y and Z axes give 1/6.
            double v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            vol += v;
            var s = a + b + c;
            // With one corner at the origin, the tetrahedron's centroid is s / 4, weighted here by
            // its volume.
            cx += v * s.X / 4; cy += v * s.Y / 4; cz += v * s.Z / 4;
            // covariance of the tetrahedron (0, a, b, c): v/20 (s sᵀ + Σ xxᵀ)
            double k = v / 20.0;
            xx += k * (s.X * s.X + a.X * a.X + b.X * b.X + c.X * c.X);
            yy += k * (s.Y * s.Y + a.Y * a.Y + b.Y * b.Y + c.Y * c.Y);
            zz += k * (s.Z * s.Z + a.Z * a.Z + b.Z * b.Z + c.Z * c.Z);
            xy += k * (s.X * s.Y + a.X * a.Y + b.X * b.Y + c.X * c.Y);
            xz += k * (s.X * s.Z + a.X * a.Z + b.X * b.Z + c.X * c.Z);
            yz += k * (s.Y * s.Z + a.Y * a.Z + b.Y * b.Z + c.Y * c.Z);
        }
        // An empty, flat or inward-wound mesh gives zero volume and inertia, so check the volume
        // before dividing by it.
        if (vol <= 1e-15) return (0, Vector3.Zero, default);
        var com = new Vector3((float)(cx / vol), (float)(cy / vol), (float)(cz / vol));
        // Turns second moments into inertia: each diagonal entry adds the other two axes' moments,
        // and the products change sign. Subtracting PointMass(volume, com) moves it from the
        // origin to the centre of mass.
        var inertia = new Sym3
        {
            XX = (float)(yy + zz), YY = (float)(xx + zz), ZZ = (float)(xx + yy),
            XY = (float)-xy, XZ = (float)-xz, YZ = (float)-yz,
        };
        return ((float)vol, com, inertia);
    }
}
