namespace ShatterAlley.Game.Content;

/// <summary>
/// Turns a profile (radius, height) about the Y axis. Profiles run from the bottom centre up to the top
/// centre, so the bottom and top caps come out of the same turning.
/// </summary>
internal static class Lathe
{
    /// <summary>Bends sharper than this between profile segments get a hard edge.</summary>
    private const float CreaseCos = 0.82f; // about 35 degrees

    /// <summary>
    /// Texture layout shared by bottles, jars and cans: v = 0 at the top, 0.25 at the top of the label band,
    /// 0.75 at its bottom and 1 at the base; u runs once round, with u = 0.5 on the side facing -Z (the camera)
    /// and u growing towards +X there. The seam (u = 0 and 1) is at the back (+Z).
    /// </summary>
    public static MeshData Turn(string name, IReadOnlyList<Vector2> profile, int sides, float labelLow, float labelHigh)
    {
        float top = profile.Max(p => p.Y);
        float V(float y)
        {
            if (y >= labelHigh) return 0.25f * (top - y) / Math.Max(top - labelHigh, 1e-6f);
            if (y >= labelLow) return 0.25f + 0.5f * (labelHigh - y) / Math.Max(labelHigh - labelLow, 1e-6f);
            return 0.75f + 0.25f * (labelLow - y) / Math.Max(labelLow, 1e-6f);
        }

        int segCount = profile.Count - 1;
        var segNormals = new Vector2[segCount];
        for (int i = 0; i < segCount; i++)
        {
            var t = profile[i + 1] - profile[i];
            // Going up the profile, outward is to the right of the tangent in the (r, y) plane.
            segNormals[i] = Vector2.Normalize(new Vector2(t.Y, -t.X));
        }

        Vector2 EndNormal(int seg, int point)
        {
            var own = segNormals[seg];
            int other = point == seg ? seg - 1 : seg + 1;
            if (other < 0 || other >= segCount) return own;
            var o = segNormals[other];
            return Vector2.Dot(own, o) >= CreaseCos ? Vector2.Normalize(own + o) : own;
        }

        var mb = new MeshBuilder();
        for (int s = 0; s < segCount; s++)
        {
            int ring0 = Ring(mb, profile[s], EndNormal(s, s), sides, V(profile[s].Y));
            int ring1 = Ring(mb, profile[s + 1], EndNormal(s, s + 1), sides, V(profile[s + 1].Y));
            for (int j = 0; j < sides; j++)
                mb.Quad(ring0 + j, ring0 + j + 1, ring1 + j + 1, ring1 + j);
        }
        return mb.Build(name);
    }

    private static int Ring(MeshBuilder mb, Vector2 point, Vector2 normal, int sides, float v)
    {
        int first = mb.VertexCount;
        for (int j = 0; j <= sides; j++)
        {
            float u = j / (float)sides;
            var dir = Direction(u);
            mb.Vertex(new Vector3(dir.X * point.X, point.Y, dir.Y * point.X),
                new Vector3(dir.X * normal.X, normal.Y, dir.Y * normal.X), new Vector2(u, v));
        }
        return first;
    }

    /// <summary>Unit direction in the XZ plane for a turn fraction u (u = 0.5 faces -Z).</summary>
    public static Vector2 Direction(float u)
    {
        float a = u * MathF.Tau;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>Profile builder with a few curve helpers.</summary>
    public sealed class Profile
    {
        private readonly List<Vector2> points = new() { Vector2.Zero };

        public Vector2 Last => points[^1];
        public IReadOnlyList<Vector2> Points => points;

        public Profile To(float r, float y)
        {
            points.Add(new Vector2(r, y));
            return this;
        }

        /// <summary>Straight run split into equal steps (so later deformation has vertices to move).</summary>
        public Profile Line(float r, float y, int steps)
        {
            var a = Last;
            for (int i = 1; i <= steps; i++) To(a.X + (r - a.X) * i / steps, a.Y + (y - a.Y) * i / steps);
            return this;
        }

        /// <summary>S-shaped curve (smoothstep in radius) from the last point to (r, y).</summary>
        public Profile Ease(float r, float y, int steps)
        {
            var a = Last;
            for (int i = 1; i <= steps; i++)
            {
                float t = i / (float)steps;
                float s = t * t * (3 - 2 * t);
                To(a.X + (r - a.X) * s, a.Y + (y - a.Y) * t);
            }
            return this;
        }

        /// <summary>Quarter ellipse: leaves the last point going straight up and meets (r, y) going sideways.</summary>
        public Profile Round(float r, float y, int steps)
        {
            var a = Last;
            for (int i = 1; i <= steps; i++)
            {
                float t = i / (float)steps * MathF.PI * 0.5f;
                To(r + (a.X - r) * MathF.Cos(t), a.Y + (y - a.Y) * MathF.Sin(t));
            }
            return this;
        }

        /// <summary>Arc of a circle about (cr, cy) from the last point's angle to the given angle (radians, 0 = +r).</summary>
        public Profile Arc(float cr, float cy, float radius, float toAngle, int steps)
        {
            var a = Last;
            float from = MathF.Atan2(a.Y - cy, a.X - cr);
            for (int i = 1; i <= steps; i++)
            {
                float t = from + (toAngle - from) * i / steps;
                To(cr + radius * MathF.Cos(t), cy + radius * MathF.Sin(t));
            }
            return this;
        }

        /// <summary>Closes the profile on the axis at the current height.</summary>
        public IReadOnlyList<Vector2> Close()
        {
            To(0, Last.Y);
            return points;
        }
    }
}
