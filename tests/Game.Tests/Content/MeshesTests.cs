/*
 * Checks the generated meshes in two ways. Theories over the keys of Meshes.Generators hold every
 * registered mesh to common rules: finite data, winding that agrees with the normals, closed
 * surfaces and repeatable output. The other tests pin down particular shapes: sizes, necks, label
 * placement, the dent, texture tiling and caching. The tests share no changing state and can run
 * in any order.
 */
using System.Numerics;
using ShatterAlley.Game.Content;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class MeshesTests
{
    /// <summary>
    /// Taken from the generator table, so a newly registered mesh falls under the common rules
    /// without a change here.
    /// </summary>
    public static TheoryData<string> AllMeshes() => new(Meshes.Generators.Keys);

    /// <summary>
    /// Single sheets with no inside, which the closed-surface test skips. Another mesh with open
    /// edges would have to be named here.
    /// </summary>
    private static readonly string[] OpenMeshes = ["plane", "quad"];
    private static readonly string[] TurnedMeshes = ["wine_bottle", "beer_bottle", "soda_bottle", "flask_bottle", "jar", "can", "dented_can"];

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Mesh_is_valid_and_faces_agree_with_normals(string name)
    {
        var m = Meshes.Generators[name]();
        Assert.True(m.TriangleCount > 0);
        // Normals and UVs are read with the position's index, so an array shorter than Positions
        // fails the test with an exception.
        for (int i = 0; i < m.Positions.Length; i++)
        {
            // One NaN or infinity makes the whole sum non-finite, so a single check covers all
            // three coordinates.
            Assert.True(float.IsFinite(m.Positions[i].X + m.Positions[i].Y + m.Positions[i].Z), $"{name}: position {i}");
            Assert.True(float.IsFinite(m.UVs[i].X + m.UVs[i].Y), $"{name}: uv {i}");
            Assert.InRange(m.Normals[i].Length(), 0.999f, 1.001f);
        }
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Indices[t], m.Indices[t + 1], m.Indices[t + 2]);
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // Has to come before Normalize, which would turn a zero vector into NaN and hide the
            // real cause.
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {t / 3} has no area");
            face = Vector3.Normalize(face);
            // Vertex normals may be smoothed and lean away from the flat face; 0.1 allows an angle
            // of up to about 84 degrees but not a face wound the wrong way.
            foreach (var v in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, m.Normals[v]) > 0.1f, $"{name}: triangle {t / 3} is wound against the normal of vertex {v}");
        }
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Solid_meshes_are_closed_with_positive_volume(string name)
    {
        if (OpenMeshes.Contains(name)) return;
        var m = Meshes.Generators[name]();
        // Weld by position; every directed edge must be matched by its reverse.
        var ids = new Dictionary<(long, long, long), int>();
        // Numbers positions in the order they are met: the count is read before the new entry goes
        // in, so the first gets 0. Vertices doubled for a different normal or UV share one number;
        // without that, such seams would look like open edges.
        int Id(Vector3 p) => ids.TryGetValue(Key(p), out var id) ? id : ids[Key(p)] = ids.Count;
        var edges = new Dictionary<(int, int), int>();
        double volume = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var p = new[] { m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]] };
            // Signed volume of the tetrahedron between the origin and this triangle. Over a closed
            // mesh the sum is the enclosed volume, positive when faces wind outwards and negative
            // when the mesh is inside out.
            volume += Vector3.Dot(p[0], Vector3.Cross(p[1], p[2])) / 6.0;
            for (int k = 0; k < 3; k++)
            {
                // The modulo closes the loop: the edges are 0-1, 1-2 and 2-0.
                var e = (Id(p[k]), Id(p[(k + 1) % 3]));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        // Neighbouring triangles run along their shared edge in opposite directions. Counts are
        // compared rather than mere presence, so an edge used twice one way needs two the other
        // way; a missing reverse counts as zero.
        foreach (var ((a, b), count) in edges)
            Assert.True(edges.GetValueOrDefault((b, a)) == count, $"{name}: edge {a}-{b} is open");
        Assert.True(volume > 0, $"{name}: volume {volume} (inside out?)");
    }

    /// <summary>
    /// Snaps to a grid of 0.0001, so tiny rounding differences still weld: 0.12344 and 0.12336 both
    /// become 1234.
    /// </summary>
    private static (long, long, long) Key(Vector3 p) =>
        ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));

    [Theory]
    [InlineData("wine_bottle", 0.25f, 0.9f)]
    [InlineData("beer_bottle", 0.24f, 0.75f)]
    [InlineData("soda_bottle", 0.25f, 0.7f)]
    [InlineData("flask_bottle", 0.25f, 0.6f)]
    [InlineData("jar", 0.34f, 0.4f)]
    [InlineData("can", 0.2f, 0.3f)]
    [InlineData("dented_can", 0.2f, 0.3f)]
    public void Turned_shapes_stand_on_their_base_with_outward_normals(string name, float width, float height)
    {
        var m = Meshes.Generators[name]();
        Assert.Equal(0, m.BoundsMin.Y, 1e-4f);
        Assert.Equal(height, m.BoundsMax.Y, 1e-3f);
        Assert.Equal(width, m.BoundsSize.X, 2e-3f);
        Assert.Equal(width, m.BoundsSize.Z, 2e-3f);
        // The squared distance from the axis, so 1e-6 allows the centre to be 0.001 off.
        Assert.True(m.BoundsCenter.X * m.BoundsCenter.X + m.BoundsCenter.Z * m.BoundsCenter.Z < 1e-6f);
        for (int i = 0; i < m.Positions.Length; i++)
        {
            var p = m.Positions[i];
            var n = m.Normals[i];
            // The horizontal part of the normal measured along the direction out from the axis.
            // Flat ends and points on the axis give zero, hence the slightly negative limit.
            Assert.True(n.X * p.X + n.Z * p.Z >= -1e-5f, $"{name}: normal {i} points towards the axis");
            Assert.InRange(m.UVs[i].X, 0, 1);
            Assert.InRange(m.UVs[i].Y, 0, 1);
        }
    }

    [Theory]
    [InlineData("wine_bottle")]
    [InlineData("beer_bottle")]
    [InlineData("soda_bottle")]
    [InlineData("flask_bottle")]
    public void Bottles_have_a_neck(string name)
    {
        var m = Meshes.Generators[name]();
        float Radius(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        // The widest point of the whole bottle against the widest point of its top 15 percent. For
        // the wine bottle, 0.9 high and 0.25 wide, every vertex above 0.765 must lie within 0.45 *
        // 0.125 = 0.056 of the axis.
        float body = m.Positions.Max(Radius);
        float neck = m.Positions.Where(p => p.Y > 0.85f * m.BoundsMax.Y).Max(Radius);
        Assert.True(neck < 0.45f * body, $"{name}: neck {neck} vs body {body}");
    }

    [Fact]
    public void Lathe_label_front_faces_the_camera()
    {
        // u = 0.5 on the side facing -Z, growing towards +X; v = 0 at the top.
        var m = Meshes.Can();
        for (int i = 0; i < m.Positions.Length; i++)
        {
            var p = m.Positions[i];
            // Skips vertices well inside the can's radius of 0.1, so that just the outer wall is
            // checked.
            if (p.X * p.X + p.Z * p.Z < 0.09f * 0.09f) continue;
            // A full turn spans u from 0 to 1, so the quarter turn from -Z to +X adds 0.25 to the
            // 0.5 at the front.
            if (p.Z < -0.099f) Assert.Equal(0.5f, m.UVs[i].X, 0.03f);
            if (p.X > 0.099f) Assert.Equal(0.75f, m.UVs[i].X, 0.03f);
        }
        // Any vertex at the rim height will do. If none were found the index would be -1 and the
        // lookup below would throw.
        int top = Array.FindIndex(m.Positions, p => p.Y > 0.299f);
        int bottom = Array.FindIndex(m.Positions, p => p.Y < 1e-4f);
        Assert.Equal(0f, m.UVs[top].Y, 1e-4f);
        Assert.Equal(1f, m.UVs[bottom].Y, 1e-4f);
    }

    [Fact]
    public void Dented_can_is_the_can_pushed_in()
    {
        var can = Meshes.Can();
        var dented = Meshes.DentedCan();
        // Equal indices and vertex counts are what make the vertex-by-vertex comparison below
        // meaningful.
        Assert.Equal(can.Indices, dented.Indices);
        Assert.Equal(can.Positions.Length, dented.Positions.Length);
        float deepest = 0;
        for (int i = 0; i < can.Positions.Length; i++)
        {
            var a = can.Positions[i];
            var b = dented.Positions[i];
            // Heights must match exactly: the dent moves vertices only towards the axis, which the
            // radii then measure.
            Assert.Equal(a.Y, b.Y);
            float ra = MathF.Sqrt(a.X * a.X + a.Z * a.Z), rb = MathF.Sqrt(b.X * b.X + b.Z * b.Z);
            Assert.True(rb <= ra + 1e-6f, $"vertex {i} pushed out");
            deepest = Math.Max(deepest, ra - rb);
        }
        // The lower limit fails a can with no dent at all, the upper one a dent that goes too deep
        // for a radius of 0.1.
        Assert.InRange(deepest, 0.005f, 0.04f);
    }

    /// <summary>
    /// The lower corner comes first, then the upper. Most shapes are centred on the origin, but the
    /// clock hand runs from -0.1 to 1 in y, so its origin lies near one end.
    /// </summary>
    [Theory]
    [InlineData("ball", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("box", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("cylinder", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("wall", -1f, -0.5f, -0.15f, 1f, 0.5f, 0.15f)]
    [InlineData("fence_plank", -0.1f, -0.5f, -0.025f, 0.1f, 0.5f, 0.025f)]
    [InlineData("wheel", -0.5f, -0.5f, -0.14f, 0.5f, 0.5f, 0.14f)]
    [InlineData("belt_run", -2f, -0.02f, -0.4f, 2f, 0.02f, 0.4f)]
    [InlineData("plane", -0.5f, 0, -0.5f, 0.5f, 0, 0.5f)]
    [InlineData("quad", -0.5f, -0.5f, 0, 0.5f, 0.5f, 0)]
    [InlineData("clock_face", -0.5f, -0.5f, 0, 0.5f, 0.5f, 0.03f)]
    [InlineData("clock_hand", -0.035f, -0.1f, -0.005f, 0.035f, 1f, 0.005f)]
    public void Primitive_bounds(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var m = Meshes.Generators[name]();
        AssertNear(new Vector3(x0, y0, z0), m.BoundsMin, name);
        AssertNear(new Vector3(x1, y1, z1), m.BoundsMax, name);
    }

    /// <summary>
    /// Measures the distance between whole corners, so errors on the three axes add up against one
    /// limit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string name) =>
        Assert.True(Vector3.Distance(expected, actual) < 2e-3f, $"{name}: expected {expected}, got {actual}");

    [Fact]
    public void Front_faces_point_at_the_camera_with_upright_uvs()
    {
        foreach (var m in new[] { Meshes.Quad(), Meshes.ClockFace() })
        {
            // The dial/quad vertices at z = 0 face -Z; the one furthest right-top has u high and v low.
            var front = Enumerable.Range(0, m.Positions.Length).Where(i => m.Normals[i].Z < -0.99f).ToArray();
            Assert.NotEmpty(front);
            // Several vertices can tie for furthest right; MaxBy returns the first, and any of
            // them should have a high u.
            int right = front.MaxBy(i => m.Positions[i].X);
            int up = front.MaxBy(i => m.Positions[i].Y);
            Assert.True(m.UVs[right].X > 0.9f, m.Name);
            Assert.True(m.UVs[up].Y < 0.1f, m.Name);
        }
        var plane = Meshes.Plane();
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Tiled_meshes_repeat_their_texture_by_size()
    {
        // Coordinates beyond 1 repeat the texture, so a wall 3 long must reach three times the
        // tiles per metre.
        var wall = Meshes.Wall(3, 1, 0.5f);
        Assert.Equal(3 * Meshes.BrickTilesPerMetre, wall.UVs.Max(uv => uv.X), 1e-4f);
        var belt = Meshes.BeltRun(4, 0.5f);
        // Only upward-facing vertices count. The span is compared rather than the maximum, so it
        // does not matter where u starts; a length of 4 gives 8, two repeats per unit.
        var topU = Enumerable.Range(0, belt.Positions.Length).Where(i => belt.Normals[i].Y > 0.99f).Select(i => belt.UVs[i].X).ToArray();
        Assert.Equal(8f, topU.Max() - topU.Min(), 1e-4f);
        var ground = Meshes.Plane(10, 6, 0.5f);
        // The third argument is repeats per unit: 10 * 0.5 = 5 and 6 * 0.5 = 3.
        Assert.Equal(new Vector2(5, 3), new Vector2(ground.UVs.Max(uv => uv.X), ground.UVs.Max(uv => uv.Y)));
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Generation_is_deterministic(string name)
    {
        // Compares the contents of the arrays, element by element and without tolerance, so any
        // randomness in a generator needs a fixed seed.
        MeshData a = Meshes.Generators[name](), b = Meshes.Generators[name]();
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.UVs, b.UVs);
        Assert.Equal(a.Indices, b.Indices);
    }

    [Fact]
    public void Meshes_are_cached()
    {
        // Callers receive the same object, so a change made to its arrays would show up for
        // everyone using that mesh.
        Assert.Same(Meshes.WineBottle(), Meshes.WineBottle());
        // Spelling out the default sizes finds the same entry as leaving them out, while a
        // different length gets a mesh of its own.
        Assert.Same(Meshes.Wall(2, 1, 0.3f), Meshes.Wall());
        Assert.NotSame(Meshes.BeltRun(4, 0.8f), Meshes.BeltRun(5, 0.8f));
    }
}
