using System.Numerics;
using Raylib_cs;
using ShatterAlley.Platform;
using PColor = ShatterAlley.Platform.Color;
using RColor = Raylib_cs.Color;

namespace ShatterAlley.Desktop;

/// <summary>Draws every active canvas over the 3D view, lowest sort order first, each in hierarchy
/// order: images (tinted by their button's state) and text labels, laid out by their UIRect.</summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly Fonts _fonts;
    private readonly Shader _panel;
    private readonly int _locRect, _locRadius, _locBottom, _locTop;
    private readonly List<UICanvas> _canvases = new();
    private readonly List<string> _lines = new();
    private int _height;
    private float _pixelScale = 1;

    public UIRenderer(GpuCache gpu, Fonts fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
        _panel = LoadFragmentOnly(Shaders.PanelFragment);
        if (_panel.Id == 0 || _panel.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the interface shader did not compile (OpenGL 3.3 is needed)");
        _locRect = Raylib.GetShaderLocation(_panel, "rect");
        _locRadius = Raylib.GetShaderLocation(_panel, "radius");
        _locBottom = Raylib.GetShaderLocation(_panel, "colBottom");
        _locTop = Raylib.GetShaderLocation(_panel, "colTop");
    }

    /// <summary>A shader with Raylib's own vertex stage (a null vertex source, not an empty one).</summary>
    private static unsafe Shader LoadFragmentOnly(string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes) return Raylib.LoadShaderFromMemory((sbyte*)null, (sbyte*)fs);
    }

    public void Draw(Engine engine, int width, int height)
    {
        _height = height;
        _pixelScale = width > 0 ? Raylib.GetRenderWidth() / (float)width : 1;
        _canvases.Clear();
        engine.CollectActive(_canvases);
        // insertion sort is stable: equal orders keep hierarchy order
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases) DrawNode(canvas.Object, canvas);
        DrawNotices(engine, width, height);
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
        Raylib.BeginShaderMode(_panel);
        var s = _pixelScale;
        Raylib.SetShaderValue(_panel, _locRect, new Vector4(r.X * s, r.Y * s, r.Width * s, r.Height * s), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_panel, _locRadius, Math.Max(0, radius * s), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_panel, _locBottom, new Vector4(bottom.R, bottom.G, bottom.B, bottom.A * alpha), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_panel, _locTop, new Vector4(top.R, top.G, top.B, top.A * alpha), ShaderUniformDataType.Vec4);
        Raylib.DrawRectangleRec(new Rectangle(r.X - 1, _height - r.Y - r.Height - 1, r.Width + 2, r.Height + 2), RColor.White);
        Raylib.EndShaderMode();
    }

    private void DrawText(UIText text, UIRect rect, ScreenRect r, float alpha, UICanvas canvas)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A <= 0) return;
        var scale = canvas.ScaleFactor;
        for (var t = rect.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<UIRect>() is { } pr) scale *= MathF.Abs(pr.Scale.Y);
        var size = text.FontSize * scale;
        if (size < 1) return;
        var font = _fonts.Get(size);
        Wrap(font, text.Text, size, r.Width);
        var lineHeight = size * 1.15f;
        var total = lineHeight * _lines.Count;
        var top = _height - (r.Y + r.Height / 2) - total / 2;
        var shadow = text.ShadowColor.A > 0 ? SceneRenderer.ToRaylib(text.ShadowColor, alpha) : default;
        var color = SceneRenderer.ToRaylib(text.Color, alpha);
        var off = MathF.Max(1, MathF.Round(size * 0.06f));
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var w = Fonts.Measure(font, line, size);
            var x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight + (lineHeight - size) / 2));
            if (shadow.A > 0) Fonts.Draw(font, line, pos + new Vector2(off, off), size, shadow);
            Fonts.Draw(font, line, pos, size, color);
        }
    }

    /// <summary>Splits text into lines at newlines and, where a line is wider than the box, between words.</summary>
    private void Wrap(Font font, string text, float size, float maxWidth)
    {
        _lines.Clear();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth <= 0 || Fonts.Measure(font, para, size) <= maxWidth + 0.5f)
            {
                _lines.Add(para);
                continue;
            }
            var words = para.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Fonts.Measure(font, candidate, size) > maxWidth + 0.5f)
                {
                    _lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            _lines.Add(current);
        }
    }

    /// <summary>Short messages for the player (a copied link), for a few seconds at the bottom.</summary>
    private void DrawNotices(Engine engine, int width, int height)
    {
        var notices = engine.Services.Notices;
        if (notices.Count == 0) return;
        var (time, text) = notices[^1];
        var age = engine.Time.UnscaledTime - time;
        if (age < 0 || age > 3) return;
        var a = Math.Clamp((3 - age) / 0.5f, 0, 1);
        var size = Math.Max(14, height / 40f);
        var font = _fonts.Get(size);
        var w = Fonts.Measure(font, text, size);
        var box = new Rectangle((width - w) / 2 - size, height - size * 4, w + size * 2, size * 2);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RColor((byte)20, (byte)20, (byte)24, (byte)(200 * a)));
        Fonts.Draw(font, text, new Vector2(MathF.Round(box.X + size), MathF.Round(box.Y + size / 2)), size, new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * a)));
    }

    public void Dispose() => Raylib.UnloadShader(_panel);
}
