using System.Collections.Concurrent;

namespace ShatterAlley.Game.Content;

/// <summary>
/// The game's generated meshes, built once and shared. Local frames: +Y up, units in metres. The game camera
/// looks along +Z with +X to its right, so faces meant to be seen by it point towards -Z.
/// Triangles are wound counter-clockwise seen from outside: (b - a) x (c - a) points along the outward normal.
/// Texture v = 0 is the top row of a texture.
/// </summary>
public static class Meshes
{
    private static readonly ConcurrentDictionary<string, Lazy<MeshData>> Cache = new();

    private static MeshData Cached(string key, Func<MeshData> make) =>
        Cache.GetOrAdd(key, _ => new Lazy<MeshData>(make)).Value;

    /// <summary>Every mesh with its default size, built fresh on each call (used to check the generators).</summary>
    internal static readonly IReadOnlyDictionary<string, Func<MeshData>> Generators = new Dictionary<string, Func<MeshData>>
    {
        ["wine_bottle"] = BuildWineBottle,
        ["beer_bottle"] = BuildBeerBottle,
        ["soda_bottle"] = BuildSodaBottle,
        ["flask_bottle"] = BuildFlaskBottle,
        ["jar"] = BuildJar,
        ["can"] = BuildCan,
        ["dented_can"] = BuildDentedCan,
        ["ball"] = BuildBall,
        ["box"] = () => BuildBox("box", Vector3.One, 0),
        ["fence_plank"] = BuildFencePlank,
        ["wall"] = () => BuildBox("wall", new Vector3(2, 1, 0.3f), BrickTilesPerMetre),
        ["cylinder"] = BuildCylinder,
        ["wheel"] = BuildWheel,
        ["belt_run"] = () => BuildBeltRun(4, 0.8f),
        ["plane"] = () => BuildPlane(1, 1, 0),
        ["quad"] = BuildQuad,
        ["clock_face"] = BuildClockFace,
        ["clock_hand"] = BuildClockHand,
    };

    /// <summary>Brick texture repeats per metre on walls (one repeat holds four courses of two bricks).</summary>
    public const float BrickTilesPerMetre = 2f;

    // ---- Bottles, jar, cans: origin at the base centre, standing on y = 0, turned about +Y. ----
    // Texture layout (see the label textures): v 0..0.25 above the label, 0.25..0.75 the label band,
    // 0.75..1 below it; u = 0.5 is the side facing -Z, the seam (u = 0 / 1) faces +Z.

    /// <summary>Tall wine bottle: 0.25 wide, 0.9 tall, S-curved shoulder, long neck with a lip.</summary>
    public static MeshData WineBottle() => Cached("wine_bottle", BuildWineBottle);

    /// <summary>Long-neck beer bottle: 0.24 wide, 0.75 tall, gentle sloping shoulder.</summary>
    public static MeshData BeerBottle() => Cached("beer_bottle", BuildBeerBottle);

    /// <summary>Soda bottle: 0.25 wide, 0.7 tall, waisted body, short neck with a collar.</summary>
    public static MeshData SodaBottle() => Cached("soda_bottle", BuildSodaBottle);

    /// <summary>Round-bodied flask: 0.25 wide, 0.6 tall, on a small flat foot, long narrow neck.</summary>
    public static MeshData FlaskBottle() => Cached("flask_bottle", BuildFlaskBottle);

    /// <summary>Jar: 0.34 wide, 0.4 tall, short shoulder and a wider lid rim on top.</summary>
    public static MeshData Jar() => Cached("jar", BuildJar);

    /// <summary>Drink can: 0.2 wide, 0.3 tall, bevelled top and bottom.</summary>
    public static MeshData Can() => Cached("can", BuildCan);

    /// <summary>The same can with a few crumpled dents (always the same dents); same vertex layout as <see cref="Can"/>.</summary>
    public static MeshData DentedCan() => Cached("dented_can", BuildDentedCan);

    // ---- Primitives: centred on the origin. ----

    /// <summary>UV sphere of radius 0.5 centred on the origin; u round the equator (0.5 facing -Z), v = 0 at the top.</summary>
    public static MeshData Ball() => Cached("ball", BuildBall);

    /// <summary>Unit cube centred on the origin; each face has UVs 0..1, upright as seen from outside.</summary>
    public static MeshData Box() => Cached("box", () => BuildBox("box", Vector3.One, 0));

    /// <summary>
    /// Box of the given size centred on the origin, with UVs in texture repeats: one repeat per
    /// 1 / <paramref name="tilesPerMetre"/> metres on every face (so textures keep their scale on long planks).
    /// </summary>
    public static MeshData Box(float sizeX, float sizeY, float sizeZ, float tilesPerMetre) =>
        Cached(FormattableString.Invariant($"box_{sizeX}_{sizeY}_{sizeZ}_{tilesPerMetre}"),
            () => BuildBox(FormattableString.Invariant($"box_{sizeX}x{sizeY}x{sizeZ}"), new Vector3(sizeX, sizeY, sizeZ), tilesPerMetre));

    /// <summary>Brick wall block centred on the origin, 2 wide, 1 high, 0.3 deep, UVs for the brick texture.</summary>
    public static MeshData Wall() => Wall(2, 1, 0.3f);

    /// <summary>Brick wall block of the given size centred on the origin, <see cref="BrickTilesPerMetre"/> repeats per metre.</summary>
    public static MeshData Wall(float width, float height, float depth) =>
        Cached(FormattableString.Invariant($"wall_{width}_{height}_{depth}"),
            () => BuildBox("wall", new Vector3(width, height, depth), BrickTilesPerMetre));

    /// <summary>
    /// Upright fence picket centred on its bounds: 0.2 wide (X), 1 tall (Y, pointed top), 0.05 thick (Z).
    /// Front and back faces: u runs up the plank (wood grain along the length), v across it.
    /// </summary>
    public static MeshData FencePlank() => Cached("fence_plank", BuildFencePlank);

    /// <summary>Cylinder along Y, radius 0.5, height 1, centred; side u round it, v 0.25 (top) .. 0.75 (bottom).</summary>
    public static MeshData Cylinder() => Cached("cylinder", BuildCylinder);

    /// <summary>
    /// Conveyor wheel centred on its axle: a notched disc of radius 0.5 turning about local Z, 0.2 thick
    /// (z -0.1..0.1), with four crossed spokes standing out of both faces and a hub (z -0.14..0.14).
    /// </summary>
    public static MeshData Wheel() => Cached("wheel", BuildWheel);

    /// <summary>Conveyor belt run: 4 long (X), 0.04 thick (Y), 0.8 wide (Z), centred. See <see cref="BeltRun(float, float)"/>.</summary>
    public static MeshData BeltRun() => BeltRun(4, 0.8f);

    /// <summary>
    /// Flat belt slab centred on the origin, <paramref name="length"/> along X, 0.04 thick, <paramref name="width"/>
    /// along Z. On the top and bottom u runs along +X and repeats once per <paramref name="width"/> metres
    /// (a square of belt per texture repeat); v runs across 0..1. Scrolling the u offset moves the pattern along X.
    /// </summary>
    public static MeshData BeltRun(float length, float width) =>
        Cached(FormattableString.Invariant($"belt_run_{length}_{width}"), () => BuildBeltRun(length, width));

    /// <summary>Unit quad in the XZ plane facing +Y, centred; u along +X, v = 0 at the far (+Z) edge.</summary>
    public static MeshData Plane() => Cached("plane", () => BuildPlane(1, 1, 0));

    /// <summary>Ground quad in the XZ plane facing +Y, centred, with <paramref name="tilesPerMetre"/> texture repeats per metre.</summary>
    public static MeshData Plane(float width, float depth, float tilesPerMetre) =>
        Cached(FormattableString.Invariant($"plane_{width}_{depth}_{tilesPerMetre}"), () => BuildPlane(width, depth, tilesPerMetre));

    /// <summary>Unit quad in the XY plane facing -Z (towards the camera), centred; u along +X, v = 0 at the top (+Y).</summary>
    public static MeshData Quad() => Cached("quad", BuildQuad);

    /// <summary>
    /// Clock face: a disc of radius 0.5 in the XY plane, centred, its dial at z = 0 facing -Z (towards the camera),
    /// 0.03 thick behind it (to z = 0.03). Dial UVs: u = 0.5 + x, v = 0.5 - y, so 12 o'clock is the top of the texture.
    /// </summary>
    public static MeshData ClockFace() => Cached("clock_face", BuildClockFace);

    /// <summary>
    /// Clock hand: a thin tapered slab pointing along local +Y from the origin (its pivot) to y = 1, with a short
    /// tail to y = -0.1; 0.07 wide, 0.01 thick (z -0.005..0.005), closed so it shows from both sides. Scale it
    /// for length. A positive rotation about +Z (right-handed) swings the tip from +Y towards -X: seen from a
    /// camera at -Z with +X to its right that is anticlockwise, so a clock turns the hands' frame 180 degrees
    /// about Y (or mirrors it) for positive angles to run clockwise.
    /// </summary>
    public static MeshData ClockHand() => Cached("clock_hand", BuildClockHand);

    // ---- Builders ----

    private static MeshData BuildWineBottle()
    {
        var p = new Lathe.Profile().To(0.105f, 0).Arc(0.105f, 0.02f, 0.02f, 0, 3)
            .Line(0.125f, 0.56f, 4).Ease(0.036f, 0.72f, 10).Line(0.036f, 0.85f, 2)
            .To(0.044f, 0.855f).Line(0.044f, 0.895f, 1).To(0.038f, 0.9f).Close();
        return Lathe.Turn("wine_bottle", p, 32, 0.12f, 0.48f);
    }

    private static MeshData BuildBeerBottle()
    {
        var p = new Lathe.Profile().To(0.1f, 0).Arc(0.1f, 0.02f, 0.02f, 0, 3)
            .Line(0.12f, 0.40f, 3).Ease(0.038f, 0.6f, 10).Line(0.038f, 0.70f, 2)
            .To(0.045f, 0.705f).Line(0.045f, 0.745f, 1).To(0.04f, 0.75f).Close();
        return Lathe.Turn("beer_bottle", p, 32, 0.1f, 0.34f);
    }

    private static MeshData BuildSodaBottle()
    {
        var p = new Lathe.Profile().To(0.1f, 0).Arc(0.1f, 0.025f, 0.025f, 0, 3)
            .Line(0.125f, 0.2f, 2).Ease(0.105f, 0.3f, 5).Ease(0.125f, 0.4f, 5).Ease(0.04f, 0.58f, 10)
            .Line(0.04f, 0.64f, 1).To(0.05f, 0.645f).Line(0.05f, 0.66f, 1).To(0.042f, 0.665f)
            .Line(0.042f, 0.695f, 1).To(0.036f, 0.7f).Close();
        return Lathe.Turn("soda_bottle", p, 32, 0.22f, 0.38f);
    }

    private static MeshData BuildFlaskBottle()
    {
        const float cy = 0.13f, radius = 0.125f;
        float footAngle = -MathF.Acos(0.07f / radius);
        float neckAngle = MathF.Acos(0.035f / radius);
        var p = new Lathe.Profile().To(0.06f, 0)
            .To(radius * MathF.Cos(footAngle), cy + radius * MathF.Sin(footAngle))
            .Arc(0, cy, radius, neckAngle, 16).Line(0.035f, 0.55f, 3)
            .To(0.045f, 0.555f).Line(0.045f, 0.595f, 1).To(0.04f, 0.6f).Close();
        return Lathe.Turn("flask_bottle", p, 32, 0.06f, 0.2f);
    }

    private static MeshData BuildJar()
    {
        var p = new Lathe.Profile().To(0.155f, 0).Arc(0.155f, 0.015f, 0.015f, 0, 3)
            .Line(0.17f, 0.29f, 4).Ease(0.145f, 0.33f, 4).To(0.145f, 0.335f)
            .To(0.158f, 0.335f).Line(0.158f, 0.39f, 2).To(0.152f, 0.4f).Close();
        return Lathe.Turn("jar", p, 32, 0.05f, 0.27f);
    }

    private const int CanSides = 40;

    private static MeshData BuildCan() => BuildCan("can");

    private static MeshData BuildCan(string name)
    {
        var p = new Lathe.Profile().To(0.085f, 0).To(0.1f, 0.018f).Line(0.1f, 0.272f, 14)
            .To(0.09f, 0.292f).To(0.09f, 0.3f).Close();
        return Lathe.Turn(name, p, CanSides, 0.018f, 0.272f);
    }

    private static MeshData BuildDentedCan()
    {
        var can = BuildCan("dented_can");
        var rng = new ContentRandom(7331);
        var dents = new (float U, float Y, float Radius, float Depth)[5];
        for (int i = 0; i < dents.Length; i++)
            dents[i] = (rng.Next(), rng.Range(0.05f, 0.25f), rng.Range(0.035f, 0.065f), rng.Range(0.008f, 0.02f));

        var pos = (Vector3[])can.Positions.Clone();
        for (int i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (r < 0.08f) continue; // leave the lid and the base flat
            float u = MathF.Atan2(-p.X, p.Z) / MathF.Tau;
            float push = 0;
            foreach (var d in dents)
            {
                float du = u - d.U;
                du -= MathF.Round(du);
                float along = du * MathF.Tau * 0.1f;
                float dist2 = (along * along + (p.Y - d.Y) * (p.Y - d.Y)) / (d.Radius * d.Radius);
                if (dist2 < 1)
                {
                    float w = 1 - dist2;
                    // A sharp crease through the middle of each dent makes it read as crumpled.
                    push += d.Depth * w * w * (0.75f + 0.25f * MathF.Cos(along * 120f));
                }
            }
            if (push <= 0) continue;
            float scale = Math.Max(r - push, 0.06f) / r;
            pos[i] = new Vector3(p.X * scale, p.Y, p.Z * scale);
        }
        var normals = SmoothNormals(pos, can.Normals, can.Indices);
        return new MeshData("dented_can", pos, normals, (Vector2[])can.UVs.Clone(), (int[])can.Indices.Clone());
    }

    /// <summary>
    /// Recomputes normals after a deformation, averaging faces over vertices at the same place whose old
    /// normals agreed (hard edges stay hard, seams stay invisible).
    /// </summary>
    private static Vector3[] SmoothNormals(Vector3[] pos, Vector3[] oldNormals, int[] indices)
    {
        var cluster = new int[pos.Length];
        var sums = new List<Vector3>();
        var byPlace = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < pos.Length; i++)
        {
            var key = ((int)MathF.Round(pos[i].X * 1e4f), (int)MathF.Round(pos[i].Y * 1e4f), (int)MathF.Round(pos[i].Z * 1e4f));
            if (!byPlace.TryGetValue(key, out var list)) byPlace[key] = list = new List<int>();
            int found = -1;
            foreach (var other in list)
                if (Vector3.Dot(oldNormals[other], oldNormals[i]) > 0.5f) { found = cluster[other]; break; }
            if (found < 0) { found = sums.Count; sums.Add(Vector3.Zero); }
            cluster[i] = found;
            list.Add(i);
        }
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]); // length = twice the area
            sums[cluster[a]] += face;
            sums[cluster[b]] += face;
            sums[cluster[c]] += face;
        }
        var result = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var s = sums[cluster[i]];
            result[i] = s.LengthSquared() > 1e-20f ? Vector3.Normalize(s) : oldNormals[i];
        }
        return result;
    }

    private static MeshData BuildBall()
    {
        const int rings = 16, segments = 24;
        var mb = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float u = j / (float)segments;
                var d = Lathe.Direction(u);
                var n = new Vector3(d.X * MathF.Sin(theta), MathF.Cos(theta), d.Y * MathF.Sin(theta));
                mb.Vertex(n * 0.5f, n, new Vector2(u, i / (float)rings));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * (segments + 1) + j, b = a + segments + 1;
                mb.Quad(a, a + 1, b + 1, b);
            }
        return mb.Build("ball");
    }

    private static MeshData BuildBox(string name, Vector3 size, float tilesPerMetre)
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, size, tilesPerMetre);
        return mb.Build(name);
    }

    private static MeshData BuildFencePlank()
    {
        var outline = new[]
        {
            new Vector2(-0.1f, -0.5f), new Vector2(0.1f, -0.5f), new Vector2(0.1f, 0.4f),
            new Vector2(0, 0.5f), new Vector2(-0.1f, 0.4f),
        };
        var mb = new MeshBuilder();
        mb.Extrude(outline, Vector2.Zero, -0.025f, 0.025f, p => new Vector2(p.Y + 0.5f, p.X + 0.1f));
        return mb.Build("fence_plank");
    }

    private static MeshData BuildCylinder()
    {
        var p = new Lathe.Profile().To(0.5f, 0).Line(0.5f, 1, 1).Close();
        var m = Lathe.Turn("cylinder", p, 32, 0, 1);
        return Translate(m, new Vector3(0, -0.5f, 0));
    }

    private static MeshData BuildWheel()
    {
        const int teeth = 12;
        var outline = new List<Vector2>();
        for (int k = 0; k < teeth; k++)
        {
            float a0 = MathF.Tau * k / teeth;
            float step = MathF.Tau / teeth;
            foreach (var (f, r) in new[] { (-0.42f, 0.44f), (-0.3f, 0.5f), (0f, 0.5f), (0.3f, 0.5f), (0.42f, 0.44f) })
            {
                float a = a0 + step * f;
                outline.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            }
        }
        var mb = new MeshBuilder();
        mb.Extrude(outline, Vector2.Zero, -0.1f, 0.1f, p => new Vector2(0.5f + p.X, 0.5f - p.Y));
        for (int s = 0; s < 4; s++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * MathF.PI / 4);
            mb.Box(Vector3.Zero, new Vector3(0.84f, 0.07f, 0.25f), 0, q);
        }
        var hub = new List<Vector2>();
        for (int k = 0; k < 16; k++)
        {
            float a = MathF.Tau * k / 16;
            hub.Add(new Vector2(MathF.Cos(a) * 0.09f, MathF.Sin(a) * 0.09f));
        }
        mb.Extrude(hub, Vector2.Zero, -0.14f, 0.14f, p => new Vector2(0.5f + p.X, 0.5f - p.Y));
        return mb.Build("wheel");
    }

    private static MeshData BuildBeltRun(float length, float width)
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, new Vector3(length, 0.04f, width), 1f / width);
        return mb.Build("belt_run");
    }

    private static MeshData BuildPlane(float width, float depth, float tilesPerMetre)
    {
        float du = tilesPerMetre > 0 ? width * tilesPerMetre : 1, dv = tilesPerMetre > 0 ? depth * tilesPerMetre : 1;
        float x = width / 2, z = depth / 2;
        var mb = new MeshBuilder();
        mb.FlatQuad(new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z), new Vector3(-x, 0, -z), Vector3.UnitY,
            new Vector2(0, 0), new Vector2(du, 0), new Vector2(du, dv), new Vector2(0, dv));
        return mb.Build("plane");
    }

    private static MeshData BuildQuad()
    {
        var mb = new MeshBuilder();
        mb.FlatQuad(new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0),
            -Vector3.UnitZ, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return mb.Build("quad");
    }

    private static MeshData BuildClockFace()
    {
        var outline = new List<Vector2>();
        for (int k = 0; k < 48; k++)
        {
            float a = MathF.Tau * k / 48;
            outline.Add(new Vector2(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f));
        }
        var mb = new MeshBuilder();
        mb.Extrude(outline, Vector2.Zero, 0, 0.03f, p => new Vector2(0.5f + p.X, 0.5f - p.Y));
        return mb.Build("clock_face");
    }

    private static MeshData BuildClockHand()
    {
        var outline = new[]
        {
            new Vector2(-0.03f, -0.1f), new Vector2(0.03f, -0.1f), new Vector2(0.035f, 0),
            new Vector2(0.012f, 0.94f), new Vector2(0, 1), new Vector2(-0.012f, 0.94f), new Vector2(-0.035f, 0),
        };
        var mb = new MeshBuilder();
        mb.Extrude(outline, new Vector2(0, 0.3f), -0.005f, 0.005f, p => new Vector2(p.X / 0.07f + 0.5f, 1 - (p.Y + 0.1f) / 1.1f));
        return mb.Build("clock_hand");
    }

    private static MeshData Translate(MeshData m, Vector3 offset) =>
        new(m.Name, m.Positions.Select(p => p + offset).ToArray(), m.Normals, m.UVs, m.Indices);
}
