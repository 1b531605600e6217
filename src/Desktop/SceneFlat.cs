/*
 * Draws the flat things of a 3D frame as textured quads in rlgl's immediate mode. The sprite,
 * text, trail and particle passes each work from a reused scratch list collected from the engine,
 * skip entries that are inactive or have nothing to show, and bind an object's texture before
 * opening its run of quads. Sprites, glyphs and particles hand four corners to Quad, while trails
 * send their own vertices because colour changes along the ribbon. The particle pass runs once per
 * blend kind and must run with additive false first, since only that call refills the emitter
 * list.
 */
using System.Numerics;
using Raylib_cs;
using ShatterAlley.Platform;
using PColor = ShatterAlley.Platform.Color;
using RColor = Raylib_cs.Color;
using PMaterial = ShatterAlley.Platform.Material;

namespace ShatterAlley.Desktop;

// The flat things of the 3D view, through Raylib's batch: sprites, world text, trails and particles.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Must be called between Begin(Quads) and End. The colour is set once and holds for all four
    /// vertices; the corners run counter-clockwise, and V grows downwards, so uvMin belongs to the
    /// top-left corner.
    /// </summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor col, Vector2 uvMin, Vector2 uvMax)
    {
        // a: top-left, b: bottom-left, c: bottom-right, d: top-right
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void DrawSprites(Engine engine, Vector3 camRight, Vector3 camUp)
    {
        _sprites.Clear();
        engine.CollectActive(_sprites);
        foreach (var s in _sprites)
        {
            if (!s.IsActiveAndEnabled || s.Sprite == null || s.Color.A <= 0) continue;
            var tex = _gpu.GetTexture(s.Sprite.Texture);
            var scale = s.Transform.LossyScale;
            // Half extents in world units. The absolute value keeps a mirrored scale from turning
            // them negative: size 2 at scale -3 gives 3.
            var half = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y)) * 0.5f;
            Vector3 r, u, p = s.Transform.Position;
            if (s.Billboard)
            {
                // Spanning the quad along the camera's axes ignores the object's own rotation,
                // though its scale still counts through the half extents.
                r = camRight * half.X;
                u = camUp * half.Y;
            }
            else
            {
                r = s.Transform.Right * half.X;
                u = s.Transform.Up * half.Y;
            }
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Quad(p - r + u, p - r - u, p + r - u, p + r + u, ToRaylib(s.Color), Vector2.Zero, Vector2.One);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawTexts(Engine engine)
    {
        _texts.Clear();
        engine.CollectActive(_texts);
        if (_texts.Count == 0) return;
        var font = _fonts.World;
        foreach (var t in _texts)
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0) continue;
            var m = t.Transform.LocalToWorld;
            if (t.OutlineColor.A > 0)
            {
                // The outline is the same text drawn again at small offsets, 4% of the character
                // size. The offset is applied before the model matrix, so it turns and scales with
                // the object, and the 0.002 along local Z keeps the copies out of the plane of the
                // main text.
                var o = t.CharacterSize * 0.04f;
                foreach (var (dx, dy) in OutlineOffsets)
                    DrawText3D(font, t.Text, t.CharacterSize, Matrix4x4.CreateTranslation(dx * o, dy * o, 0.002f) * m, ToRaylib(t.OutlineColor));
            }
            DrawText3D(font, t.Text, t.CharacterSize, m, ToRaylib(t.Color));
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Text in the object's XY plane, centred on its origin, lines of the given height.</summary>
    private void DrawText3D(Font font, string text, float lineHeight, Matrix4x4 model, RColor col)
    {
        var lines = text.Split('\n');
        // World units per font pixel: a line height of 0.5 with a base size of 32 gives 1/64.
        var s = lineHeight / font.BaseSize;
        var spacing = Fonts.Spacing(font, font.BaseSize);
        // Centres the block vertically: two lines of height 1 start at y 1 and 0, and the block
        // ends at -1.
        var top = lines.Length * lineHeight * 0.5f;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            var width = Fonts.Measure(font, line, font.BaseSize) * s;
            var x = -width / 2;
            var y = top - li * lineHeight;
            var i = 0;
            while (i < line.Length)
            {
                var cp = char.ConvertToUtf32(line, i);
                // A character outside the basic plane takes two chars, so the index must step over
                // both.
                i += char.IsSurrogatePair(line, i) ? 2 : 1;
                var gi = Raylib.GetGlyphIndex(font, cp);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                var pad = font.GlyphPadding;
                if (cp != ' ')
                {
                    // The quad and its texture rectangle grow by the same glyph padding on each
                    // side, so the glyph keeps its scale. Font offsets count downwards while Y
                    // here points up, hence the subtraction below.
                    var x0 = x + (g.OffsetX - pad) * s;
                    var y0 = y - (g.OffsetY - pad) * s;
                    var w = (rec.Width + 2 * pad) * s;
                    var h = (rec.Height + 2 * pad) * s;
                    var uv0 = new Vector2((rec.X - pad) / font.Texture.Width, (rec.Y - pad) / font.Texture.Height);
                    var uv1 = new Vector2((rec.X + rec.Width + pad) / font.Texture.Width, (rec.Y + rec.Height + pad) / font.Texture.Height);
                    Quad(Vector3.Transform(new Vector3(x0, y0, 0), model), Vector3.Transform(new Vector3(x0, y0 - h, 0), model),
                        Vector3.Transform(new Vector3(x0 + w, y0 - h, 0), model), Vector3.Transform(new Vector3(x0 + w, y0, 0), model), col, uv0, uv1);
                }
                // A glyph with no advance of its own moves on by its rectangle's width. Spaces
                // draw nothing but still advance.
                x += ((g.AdvanceX == 0 ? rec.Width : g.AdvanceX) + spacing) * s;
            }
        }
        Rlgl.End();
    }

    private void DrawTrails(Engine engine, Vector3 camPos)
    {
        _trails.Clear();
        engine.CollectActive(_trails);
        if (_trails.Count == 0) return;
        var tex = _gpu.GetTexture(_ribbon);
        var now = engine.Time.FrameTime;
        foreach (var tr in _trails)
        {
            if (!tr.IsActiveAndEnabled) continue;
            var pts = tr.Points;
            if (pts.Count == 0) continue;
            // The floor keeps the age division below finite when the lifetime is zero.
            var life = Math.Max(1e-3f, tr.Lifetime);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            // the head of the ribbon is the object itself
            var count = pts.Count + 1;
            // Index pts.Count stands for the object's current position, with age 0, so a single
            // stored point already gives one segment.
            Vector3 Pos(int i) => i < pts.Count ? pts[i].Position : tr.Transform.Position;
            float Age(int i) => i < pts.Count ? Math.Clamp((now - pts[i].Time) / life, 0, 1) : 0;
            Vector3 prevL = default, prevR = default;
            RColor prevC = default;
            for (var i = 0; i < count; i++)
            {
                var p = Pos(i);
                // The direction runs from the previous point to the next; at either end the point
                // itself replaces the missing neighbour.
                var dir = Pos(Math.Min(i + 1, count - 1)) - Pos(Math.Max(i - 1, 0));
                // Perpendicular to both the trail and the line to the camera, so the ribbon faces
                // the viewer. It is zero where the two are parallel, which narrows the ribbon to
                // nothing there.
                var side = MathUtil.NormalizeOrZero(Vector3.Cross(dir, camPos - p));
                var t = Age(i);
                var half = MathUtil.Lerp(tr.StartWidth, tr.EndWidth, t) * 0.5f;
                var col = ToRaylib(PColor.Lerp(tr.StartColor, tr.EndColor, t));
                var l = p - side * half;
                var r = p + side * half;
                // Skips segments no longer than about 0.00001 units; the previous edge is still
                // updated, so the next segment joins on here.
                if (i > 0 && Vector3.DistanceSquared(Pos(i - 1), p) > 1e-10f)
                {
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(r.X, r.Y, r.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(l.X, l.Y, l.Z);
                }
                prevL = l; prevR = r; prevC = col;
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(Engine engine, Vector3 camRight, Vector3 camUp, bool additive)
    {
        if (!additive)
        {
            _emitters.Clear();
            engine.CollectActive(_emitters);
        }
        foreach (var e in _emitters)
        {
            if (!e.IsActiveAndEnabled || e.Additive != additive || e.Count == 0) continue;
            var tex = _gpu.GetTexture(e.Texture ?? _dot);
            var origin = e.Origin;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in e.Particles)
            {
                var (size, color) = e.Look(p);
                if (size <= 0 || color.A <= 0) continue;
                // Particles not in world space follow the emitter's origin, by translation only.
                var pos = e.WorldSpace ? p.Position : origin + p.Position;
                var h = size * 0.5f;
                var (sin, cos) = MathF.SinCos(p.Spin);
                // Turns the camera's axes by the spin within the screen plane: at a quarter turn r
                // points along camUp and u along minus camRight.
                var r = (camRight * cos + camUp * sin) * h;
                var u = (camUp * cos - camRight * sin) * h;
                Quad(pos - r + u, pos - r - u, pos + r - u, pos + r + u, ToRaylib(color), Vector2.Zero, Vector2.One);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
