namespace ShatterAlley.Game.Content;

/// <summary>Collects vertices and triangles for the generated meshes.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle wound so that (b - a) x (c - a) points the way its vertex normals point
    /// (counter-clockwise seen from outside). Triangles with no area are dropped.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = positions[a];
        var cross = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(cross, n) < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a quad given by its corners in order around its edge.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat quad with its own four vertices.</summary>
    public void FlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        Quad(Vertex(p0, normal, uv0), Vertex(p1, normal, uv1), Vertex(p2, normal, uv2), Vertex(p3, normal, uv3));
    }

    /// <summary>
    /// An axis-aligned box with one flat quad per face. <paramref name="uvScale"/> maps metres to texture
    /// repeats (0 means each face spans 0..1). Seen from outside, u runs to the viewer's right and v downwards.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, float uvScale = 0f, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        int first = VertexCount;
        // normal, right axis, up axis of each face as seen from outside (camera at -Z sees +X to its right).
        Face(center, h, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, uvScale);
        Face(center, h, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, uvScale);
        Face(center, h, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, uvScale);
        Face(center, h, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, uvScale);
        Face(center, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, uvScale);
        Face(center, h, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, uvScale);
        if (rotation is { } q)
            for (int i = first; i < VertexCount; i++)
            {
                positions[i] = center + Vector3.Transform(positions[i] - center, q);
                normals[i] = Vector3.Normalize(Vector3.Transform(normals[i], q));
            }
    }

    private void Face(Vector3 c, Vector3 h, Vector3 n, Vector3 right, Vector3 up, float uvScale)
    {
        var extentR = Math.Abs(Vector3.Dot(h, right));
        var extentU = Math.Abs(Vector3.Dot(h, up));
        var middle = c + n * Math.Abs(Vector3.Dot(h, n));
        var r = right * extentR;
        var u = up * extentU;
        float du = uvScale > 0 ? 2 * extentR * uvScale : 1f;
        float dv = uvScale > 0 ? 2 * extentU * uvScale : 1f;
        FlatQuad(middle - r + u, middle + r + u, middle + r - u, middle - r - u, n,
            new Vector2(0, 0), new Vector2(du, 0), new Vector2(du, dv), new Vector2(0, dv));
    }

    /// <summary>
    /// Extrudes a polygon in the XY plane (star-shaped about <paramref name="center"/>, any order) from
    /// z0 (front, facing -Z) to z1 (back, facing +Z), with flat side walls.
    /// </summary>
    public void Extrude(IReadOnlyList<Vector2> outline, Vector2 center, float z0, float z1, Func<Vector2, Vector2> capUv)
    {
        int n = outline.Count;
        foreach (var (z, normal) in new[] { (z0, -Vector3.UnitZ), (z1, Vector3.UnitZ) })
        {
            int mid = Vertex(new Vector3(center, z), normal, capUv(center));
            int first = VertexCount;
            foreach (var p in outline) Vertex(new Vector3(p, z), normal, capUv(p));
            for (int i = 0; i < n; i++) Triangle(mid, first + i, first + (i + 1) % n);
        }
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var edge = b - a;
            var len = edge.Length();
            if (len < 1e-6f) continue;
            // Outward is away from the centre of the polygon.
            var side = new Vector3(edge.Y, -edge.X, 0) / len;
            var mid = (a + b) * 0.5f - center;
            if (side.X * mid.X + side.Y * mid.Y < 0) side = -side;
            float u0 = along, u1 = along + len;
            along = u1;
            FlatQuad(new Vector3(a, z0), new Vector3(b, z0), new Vector3(b, z1), new Vector3(a, z1), side,
                new Vector2(u0, 0), new Vector2(u1, 0), new Vector2(u1, 1), new Vector2(u0, 1));
        }
    }

    public MeshData Build(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
}
