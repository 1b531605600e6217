
namespace ShatterAlley.Desktop;

/// <summary>Draws every active canvas over the 3D view, lowest sort order first, each in hierarchy
/// order: images (tinted by their button's state) and text labels, laid out by their UIRect.</summary>
internal sealed class UIRenderer : TextWrap.IMeasure
{
    private readonly GpuCache _gpu;
    private readonly Fonts _fonts;
    private readonly List<Vector2> _outline = new();
    private readonly List<UICanvas> _canvases = new();
    private int _height;

    public UIRenderer(GpuCache gpu, Fonts fonts)
    {
        _gpu = gpu;
        _fonts = fonts;

    }

    public void Draw(Engine engine, int width, int height)
    {
        _height = height;
        _canvases.Clear();
        foreach (var c in engine.RenderLists.Canvases) _canvases.Add(c);
        // insertion sort is stable: equal orders keep hierarchy order
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        // panels are fans of triangles in either winding
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        ForgetOldLayouts();
        foreach (var canvas in _canvases) DrawNode(canvas.Object, canvas);
        DrawNotices(engine, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawNode(SceneObject o, UICanvas canvas)
    {
        if (!o.IsAlive || !o.ActiveSelf) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            var alpha = rect.EffectiveAlpha;
            if (alpha <= 0.002f) return;
            var sr = rect.ScreenRect;
            if (o.GetComponent<UIImage>() is { IsActiveAndEnabled: true } image) DrawImage(image, sr, alpha);
            if (o.GetComponent<UIText>() is { IsActiveAndEnabled: true } text) DrawText(text, rect, sr, alpha, canvas);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i].Object, canvas);
    }

    /// <summary>The pixel size a text is drawn at: its font size, scaled with the canvas and every rectangle it sits in.</summary>
    private static float PixelSize(UIText text, UIRect rect, UICanvas canvas)
    {
        var scale = canvas.ScaleFactor;
        for (var t = rect.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<UIRect>() is { } pr) scale *= MathF.Abs(pr.Scale.Y);
        return text.FontSize * scale;
    }

    /// <summary>The pixel sizes of the text a frame drawn now would show, so their glyphs can be made ahead.</summary>
    public static void TextSizes(Engine engine, int height, ICollection<float> into)
    {
        var canvases = new List<UICanvas>();
        engine.CollectActive(canvases);
        foreach (var canvas in canvases) TextSizes(canvas.Object, canvas, into);
        if (engine.Services.Notices.Count > 0) into.Add(NoticeSize(height));
    }

    private static void TextSizes(SceneObject o, UICanvas canvas, ICollection<float> into)
    {
        if (!o.IsAlive || !o.ActiveSelf) return;
        if (o.GetComponent<UIRect>() is { } rect)
        {
            if (rect.EffectiveAlpha <= 0.002f) return;
            if (o.GetComponent<UIText>() is { IsActiveAndEnabled: true } text && !string.IsNullOrEmpty(text.Text) && text.Color.A > 0)
                into.Add(PixelSize(text, rect, canvas));
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) TextSizes(children[i].Object, canvas, into);
    }

    private static float NoticeSize(int height) => Math.Max(14, height / 40f);

    private static PColor Mul(PColor a, PColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void DrawImage(UIImage image, ScreenRect r, float alpha)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var tint = image.Object.GetComponent<UIButton>() is { IsAlive: true } b ? b.CurrentTint : PColor.White;
        var color = Mul(image.Color, tint);
        if (image.Sprite != null)
        {
            var tex = _gpu.GetTexture(image.Sprite.Texture);
            var dst = new Rectangle(r.X, _height - r.Y - r.Height, r.Width, r.Height);
            if (image.PreserveAspect)
            {
                var ta = tex.Width / (float)tex.Height;
                var ra = r.Width / r.Height;
                if (ra > ta) { var w = r.Height * ta; dst.X += (r.Width - w) / 2; dst.Width = w; }
                else { var h = r.Width / ta; dst.Y += (r.Height - h) / 2; dst.Height = h; }
            }
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, SceneRenderer.ToRaylib(color, alpha));
            return;
        }
        var bottom = color;
        var top = image.TopColor is { } t ? Mul(t, tint) : color;
        var canvas = image.Object.GetComponentInParent<UICanvas>();
        var radius = image.CornerRadius * (canvas?.ScaleFactor ?? 1f);
        Panel(r, radius, SceneRenderer.ToRaylib(bottom, alpha), SceneRenderer.ToRaylib(top, alpha));
    }

    /// <summary>A rounded rectangle with a vertical gradient: a fan of triangles round its middle, the
    /// colour of each point taken from its height. Edges are smoothed by multisampling.</summary>
    private void Panel(ScreenRect r, float radius, RColor bottom, RColor top)
    {
        var left = r.X;
        var right = r.X + r.Width;
        var yTop = _height - (r.Y + r.Height);
        var yBottom = _height - r.Y;
        var rad = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        _outline.Clear();
        if (rad < 0.5f)
        {
            _outline.Add(new Vector2(right, yTop));
            _outline.Add(new Vector2(left, yTop));
            _outline.Add(new Vector2(left, yBottom));
            _outline.Add(new Vector2(right, yBottom));
        }
        else
        {
            var segments = Math.Clamp((int)(rad / 2), 3, 16);
            // corners in turn: top right, top left, bottom left, bottom right (y grows downwards)
            Span<(float Cx, float Cy, float From)> corners =
            [
                (right - rad, yTop + rad, 0), (left + rad, yTop + rad, -MathF.PI / 2),
                (left + rad, yBottom - rad, -MathF.PI), (right - rad, yBottom - rad, -1.5f * MathF.PI),
            ];
            foreach (var (cx, cy, from) in corners)
                for (var i = 0; i <= segments; i++)
                {
                    var a = from - i * (MathF.PI / 2) / segments;
                    _outline.Add(new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad));
                }
        }
        RColor At(float y)
        {
            var t = r.Height <= 0 ? 0 : Math.Clamp((yBottom - y) / r.Height, 0, 1);
            return new RColor((byte)(bottom.R + (top.R - bottom.R) * t), (byte)(bottom.G + (top.G - bottom.G) * t),
                (byte)(bottom.B + (top.B - bottom.B) * t), (byte)(bottom.A + (top.A - bottom.A) * t));
        }
        var centre = new Vector2((left + right) / 2, (yTop + yBottom) / 2);
        var cc = At(centre.Y);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < _outline.Count; i++)
        {
            var p = _outline[i];
            var q = _outline[(i + 1) % _outline.Count];
            var cp = At(p.Y);
            var cq = At(q.Y);
            Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Color4ub(cp.R, cp.G, cp.B, cp.A); Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(p.X, p.Y);
            Rlgl.Color4ub(cq.R, cq.G, cq.B, cq.A); Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(q.X, q.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A label's lines as last laid out, kept while its text, size and box stay the same, so a
    /// frame neither splits nor measures nor converts text again. Its buffers are kept too, so a label whose
    /// text changes (a clock, a score) is laid out again without making garbage.</summary>
    private sealed class Layout
    {
        public string Text = "";
        public float Size, MaxWidth;
        public uint FontId;
        public long LastUsed;
        /// <summary>Lines in use, the first of <see cref="Lines"/>.</summary>
        public int Count;
        public readonly List<Line> Lines = new();
    }

    /// <summary>One line: its text as zero-ended UTF-8 and its width in pixels.</summary>
    private sealed class Line
    {
        public byte[] Utf8 = new byte[32];
        public float Width;
    }

    private readonly Dictionary<UIText, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    private readonly TextWrap _wrap = new();
    // the font and size text is measured at while it is wrapped, and the text converted to measure it
    private Font _measureFont;
    private float _measureSize;
    private byte[] _measured = new byte[128];

    float TextWrap.IMeasure.Width(ReadOnlySpan<char> text) => Measure(_measureFont, text, _measureSize);

    private Layout LayOut(UIText text, Font font, float size, float maxWidth)
    {
        if (!_layouts.TryGetValue(text, out var l)) _layouts.Add(text, l = new Layout());
        l.LastUsed = _frame;
        if (string.Equals(l.Text, text.Text, StringComparison.Ordinal) && l.Size == size && l.MaxWidth == maxWidth && l.FontId == font.Texture.Id && l.Count > 0)
            return l;
        l.Text = text.Text;
        l.Size = size;
        l.MaxWidth = maxWidth;
        l.FontId = font.Texture.Id;
        l.Count = 0;
        (_measureFont, _measureSize) = (font, size);
        _wrap.Wrap(text.Text, maxWidth, this);
        for (var i = 0; i < _wrap.Count; i++) AddLine(l, font, _wrap[i], size);
        return l;
    }

    /// <summary>Forgets the layouts of labels not drawn for a while (gone with their scene).</summary>
    private void ForgetOldLayouts()
    {
        if (++_frame % 240 != 0) return;
        // removing while going through them is allowed, and needs no list of them (which would grow)
        foreach (var (k, v) in _layouts)
            if (v.LastUsed < _frame - 240) _layouts.Remove(k);
    }

    private unsafe void DrawText(UIText text, UIRect rect, ScreenRect r, float alpha, UICanvas canvas)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A <= 0) return;
        var size = PixelSize(text, rect, canvas);
        if (size < 1) return;
        var font = _fonts.Get(size);
        var layout = LayOut(text, font, size, r.Width);
        var lines = layout.Lines;
        var lineHeight = size * 1.15f;
        var total = lineHeight * layout.Count;
        var top = _height - (r.Y + r.Height / 2) - total / 2;
        var shadow = text.ShadowColor.A > 0 ? SceneRenderer.ToRaylib(text.ShadowColor, alpha) : default;
        var color = SceneRenderer.ToRaylib(text.Color, alpha);
        var off = MathF.Max(1, MathF.Round(size * 0.06f));
        var spacing = Fonts.Spacing(font, size);
        for (var i = 0; i < layout.Count; i++)
        {
            var utf8 = lines[i].Utf8;
            var w = lines[i].Width;
            var x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight + (lineHeight - size) / 2));
            fixed (byte* p = utf8)
            {
                if (shadow.A > 0) Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(off, off), size, spacing, shadow);
                Raylib.DrawTextEx(font, (sbyte*)p, pos, size, spacing, color);
            }
        }
    }

    private void AddLine(Layout l, Font font, ReadOnlySpan<char> text, float size)
    {
        if (l.Count == l.Lines.Count) l.Lines.Add(new Line());
        var line = l.Lines[l.Count++];
        Encode(ref line.Utf8, text);
        line.Width = Measure(font, text, size);
    }

    /// <summary>The text as zero-ended UTF-8 in the buffer, which grows when it is too short.</summary>
    private static void Encode(ref byte[] buffer, ReadOnlySpan<char> text)
    {
        var needed = System.Text.Encoding.UTF8.GetByteCount(text) + 1;
        if (needed > buffer.Length) buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        var n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
    }

    /// <summary>Width of one line of text at a pixel size, as <see cref="Fonts.Measure"/> gives it.</summary>
    private unsafe float Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0;
        Encode(ref _measured, text);
        fixed (byte* p = _measured) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Fonts.Spacing(font, size)).X;
    }

    private readonly NoticePlacement _notice = new();

    /// <summary>Short messages for the player (a copied link), for a few seconds low on the screen.</summary>
    private void DrawNotices(Engine engine, int width, int height)
    {
        var notices = engine.Services.Notices;
        if (notices.Count == 0) return;
        var (time, text) = notices[^1];
        var age = engine.Time.UnscaledTime - time;
        if (age < 0 || age > 3) return;
        var a = Math.Clamp((3 - age) / 0.5f, 0, 1);
        var size = NoticeSize(height);
        var font = _fonts.Get(size);
        var w = Fonts.Measure(font, text, size);
        // low on the screen, clear of every button that can be pressed
        var place = _notice.Place(engine, new Vector2(w + size * 2, size * 2), size * 2);
        var box = new Rectangle(place.X, height - place.Y - place.Height, place.Width, place.Height);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RColor((byte)20, (byte)20, (byte)24, (byte)(200 * a)));
        Fonts.Draw(font, text, new Vector2(MathF.Round(box.X + size), MathF.Round(box.Y + size / 2)), size, new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * a)));
    }

}
