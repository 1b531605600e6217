namespace ShatterAlley.Platform;

/// <summary>One convex piece cut from a mesh, around its own centre (in the frame the mesh was cut in).</summary>
internal sealed class ShatterPiece
{
    public Vector3 Center;
    /// <summary>Hull corners relative to <see cref="Center"/>.</summary>
    public Vector3[] Points = [];
    public MeshData Mesh = null!;
    public float Volume;
    /// <summary>The turn that sets the piece down on its steadiest face (the one nearest its centre), and
    /// the height of its centre above the ground it then lies on.</summary>
    public Quaternion RestRotation = Quaternion.Identity;
    public float RestHeight;
}

/// <summary>A few ways one mesh at one scale breaks into a given number of shards, cut once in the mesh's
/// own frame and shared by every later break of that mesh: the shard meshes and hull points are never
/// changed after the cut.</summary>
internal sealed class FracturePattern
{
    public const int VariantCount = 3;

    public readonly ShatterPiece[][] Variants;
    public readonly float[] Volumes;

    public FracturePattern(ShatterPiece[][] variants)
    {
        Variants = variants;
        Volumes = new float[variants.Length];
        for (var v = 0; v < variants.Length; v++)
            foreach (var p in variants[v]) Volumes[v] += p.Volume;
    }

    private sealed class PerMesh
    {
        public readonly List<(Vector3 Scale, int Count, Lazy<FracturePattern> Pattern)> Entries = new();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshData, PerMesh> Cache = new();

    /// <summary>The pattern of a mesh at a scale and shard count, cut on first use (on any thread; a
    /// second caller waits for the first one's cut). Every pattern comes from a seed of its own, so what
    /// it looks like never depends on which break or thread asked first.</summary>
    public static FracturePattern Get(MeshData mesh, Vector3 scale, int count)
    {
        scale = Quantised(scale);
        var per = Cache.GetValue(mesh, static _ => new PerMesh());
        Lazy<FracturePattern>? lazy = null;
        lock (per)
        {
            foreach (var e in per.Entries)
                if (e.Count == count && e.Scale == scale) { lazy = e.Pattern; break; }
            if (lazy == null)
            {
                lazy = new Lazy<FracturePattern>(() => Cut(mesh, scale, count), LazyThreadSafetyMode.ExecutionAndPublication);
                per.Entries.Add((scale, count, lazy));
            }
        }
        return lazy.Value;
    }

    private static Vector3 Quantised(Vector3 s) =>
        new(MathF.Round(s.X * 1000f) / 1000f, MathF.Round(s.Y * 1000f) / 1000f, MathF.Round(s.Z * 1000f) / 1000f);

    private static FracturePattern Cut(MeshData mesh, Vector3 scale, int count)
    {
        var frame = Matrix4x4.CreateScale(scale);
        var variants = new ShatterPiece[VariantCount][];
        for (var v = 0; v < VariantCount; v++)
        {
            var random = new RandomSource(Seed(mesh, scale, count, v));
            variants[v] = MeshShatter.Cut(mesh, frame, count, random).ToArray();
        }
        return new FracturePattern(variants);
    }

    /// <summary>A seed made from what the mesh is (name and size), not from where it lives in memory.</summary>
    private static int Seed(MeshData mesh, Vector3 scale, int count, int variant)
    {
        var h = 2166136261u;
        void Mix(uint x) { h = (h ^ x) * 16777619u; }
        foreach (var ch in mesh.Name) Mix(ch);
        Mix((uint)mesh.Positions.Length);
        Mix((uint)mesh.TriangleCount);
        Mix(BitConverter.SingleToUInt32Bits(scale.X));
        Mix(BitConverter.SingleToUInt32Bits(scale.Y));
        Mix(BitConverter.SingleToUInt32Bits(scale.Z));
        Mix((uint)count);
        Mix((uint)variant);
        return (int)h;
    }
}

/// <summary>Cuts a mesh into convex shards: the surface points are shared out among random seeds (Voronoi
/// cells), each cell is given a little thickness towards the middle of the object, and its convex hull is
/// one shard, drawn flat-shaded with the texture coordinates of the points it was made from.</summary>
internal static class MeshShatter
{
    private const int MaxSurfacePointsPerCell = 28;
    private const int MaxSurfacePoints = 900;

    /// <summary>Working lists kept between cuts (one set per thread), so a break makes only what it hands out.</summary>
    private sealed class Scratch
    {
        public readonly List<ShatterPiece> Pieces = new();
        public readonly List<Vector3> Points = new();
        public readonly List<Vector2> UVs = new();
        public readonly List<Vector3> Seeds = new();
        public readonly List<List<int>> Cells = new();
        public readonly List<Vector3> HullPoints = new();
        public readonly List<Vector2> HullUVs = new();
        public readonly List<int> Triangles = new();
        public readonly Dictionary<int, int> Used = new();
        public readonly List<Vector3> Corners = new();
    }

    [ThreadStatic] private static Scratch? _scratch;

    /// <summary>The pieces of a cut, in the frame <paramref name="localToWorld"/> takes the mesh to; the list
    /// is reused by the next cut on this thread.</summary>
    public static List<ShatterPiece> Cut(MeshData mesh, Matrix4x4 localToWorld, int count, RandomSource random, float shrink = 0.92f)
    {
        var scratch = _scratch ??= new Scratch();
        var pieces = scratch.Pieces;
        pieces.Clear();
        if (mesh.Positions.Length == 0 || count <= 0) return pieces;

        // surface points: vertices and triangle middles, in world space, with their texture coordinates
        var pts = scratch.Points;
        var uvs = scratch.UVs;
        pts.Clear();
        uvs.Clear();
        var stride = Math.Max(1, (mesh.Positions.Length + mesh.TriangleCount) / MaxSurfacePoints);
        for (var i = 0; i < mesh.Positions.Length; i += stride)
        {
            pts.Add(Vector3.Transform(mesh.Positions[i], localToWorld));
            uvs.Add(mesh.UVs[i]);
        }
        for (var t = 0; t < mesh.TriangleCount; t += stride)
        {
            int a = mesh.Indices[t * 3], b = mesh.Indices[t * 3 + 1], c = mesh.Indices[t * 3 + 2];
            var p = (mesh.Positions[a] + mesh.Positions[b] + mesh.Positions[c]) / 3f;
            pts.Add(Vector3.Transform(p, localToWorld));
            uvs.Add((mesh.UVs[a] + mesh.UVs[b] + mesh.UVs[c]) / 3f);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var middle = (min + max) * 0.5f;
        var size = (max - min).Length();
        if (!(size > 1e-5f)) return pieces;
        var thickness = Math.Clamp(size * 0.04f, 0.004f, 0.03f);
        count = Math.Min(count, pts.Count / 3);
        if (count <= 0) return pieces;

        // seeds spread over the surface: of a few random candidates, the one furthest from the seeds so far
        var seeds = scratch.Seeds;
        seeds.Clear();
        seeds.Add(pts[random.Range(0, pts.Count - 1)]);
        while (seeds.Count < count)
        {
            var best = pts[0];
            var bestD = -1f;
            for (var k = 0; k < 5; k++)
            {
                var cand = pts[random.Range(0, pts.Count - 1)];
                var d = float.MaxValue;
                foreach (var s in seeds) d = MathF.Min(d, Vector3.DistanceSquared(s, cand));
                if (d > bestD) { bestD = d; best = cand; }
            }
            seeds.Add(best);
        }

        var cells = scratch.Cells;
        while (cells.Count < count) cells.Add(new List<int>());
        for (var i = 0; i < count; i++) cells[i].Clear();
        for (var i = 0; i < pts.Count; i++)
        {
            var nearest = 0;
            var nd = float.MaxValue;
            for (var s = 0; s < count; s++)
            {
                var d = Vector3.DistanceSquared(pts[i], seeds[s]);
                if (d < nd) { nd = d; nearest = s; }
            }
            cells[nearest].Add(i);
        }

        var hullPts = scratch.HullPoints;
        var hullUv = scratch.HullUVs;
        var tris = scratch.Triangles;
        for (var ci = 0; ci < count; ci++)
        {
            var cell = cells[ci];
            if (cell.Count < 3) continue;
            hullPts.Clear();
            hullUv.Clear();
            var step = Math.Max(1, (cell.Count + MaxSurfacePointsPerCell - 1) / MaxSurfacePointsPerCell);
            for (var k = 0; k < cell.Count; k += step)
            {
                var p = pts[cell[k]];
                var inward = middle - p;
                var len = inward.Length();
                var q = len > thickness ? p + inward / len * thickness : middle;
                hullPts.Add(p);
                hullUv.Add(uvs[cell[k]]);
                hullPts.Add(q);
                hullUv.Add(uvs[cell[k]]);
            }
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hullPts);
            if (!ConvexHull.Build(span, tris)) continue;
            var (volume, com, _) = ConvexHull.MassProperties(span, tris);
            if (!(volume > 0)) continue;
            pieces.Add(MakePiece(span, hullUv, tris, com, volume * shrink * shrink * shrink, shrink, scratch));
        }
        return pieces;
    }

    /// <summary>The shortest turn taking direction <paramref name="from"/> to <paramref name="to"/> (both unit).</summary>
    private static Quaternion Turn(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    private static ShatterPiece MakePiece(ReadOnlySpan<Vector3> pts, List<Vector2> uv, List<int> tris, Vector3 com, float volume, float shrink, Scratch scratch)
    {
        // hull corners, shrunk a little towards the centre so neighbouring shards do not start interlocked
        var used = scratch.Used;
        var corners = scratch.Corners;
        used.Clear();
        corners.Clear();
        foreach (var i in tris)
            if (used.TryAdd(i, corners.Count)) corners.Add((pts[i] - com) * shrink);

        var n = tris.Count;
        var restNormal = -Vector3.UnitY;
        var restHeight = float.MaxValue;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        var indices = new int[n];
        for (var t = 0; t < n; t += 3)
        {
            var a = (pts[tris[t]] - com) * shrink;
            var b = (pts[tris[t + 1]] - com) * shrink;
            var c = (pts[tris[t + 2]] - com) * shrink;
            var nrm = Vector3.Cross(b - a, c - a);
            nrm = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.UnitY;
            var height = Vector3.Dot(nrm, a);
            if (height > 0 && height < restHeight) { restHeight = height; restNormal = nrm; }
            positions[t] = a; positions[t + 1] = b; positions[t + 2] = c;
            normals[t] = normals[t + 1] = normals[t + 2] = nrm;
            uvs[t] = uv[tris[t]]; uvs[t + 1] = uv[tris[t + 1]]; uvs[t + 2] = uv[tris[t + 2]];
            indices[t] = t; indices[t + 1] = t + 1; indices[t + 2] = t + 2;
        }
        return new ShatterPiece
        {
            Center = com,
            Points = corners.ToArray(),
            Mesh = new MeshData("shard", positions, normals, uvs, indices),
            Volume = volume,
            RestRotation = Turn(restNormal, -Vector3.UnitY),
            RestHeight = restHeight == float.MaxValue ? 0 : restHeight,
        };
    }
}
