namespace ShatterAlley.Desktop;

/// <summary>The on-screen frame-time counter: milliseconds a frame and frames a second, averaged over
/// half a second, in the top-left corner.</summary>
internal sealed class FrameCounter
{
    private double _sum;
    private int _count;
    private string _text = "";

    public string Text => _text;

    public void Add(double frameSeconds)
    {
        _sum += frameSeconds;
        _count++;
        if (_sum < 0.5 && _text.Length > 0) return;
        var ms = _sum / _count * 1000;
        _text = $"{ms:F1} ms  {(ms > 0 ? 1000 / ms : 0):F0} fps";
        _sum = 0;
        _count = 0;
    }

    public void Draw(Fonts fonts, int width, int height)
    {
        if (_text.Length == 0) return;
        var size = Math.Clamp(Math.Min(width, height) / 30f, 12, 40);
        var font = fonts.Get(size);
        var w = Fonts.Measure(font, _text, size);
        var pad = size * 0.4f;
        Raylib.DrawRectangleRec(new Rectangle(pad, pad, w + pad * 2, size + pad), new RColor(0, 0, 0, 170));
        Fonts.Draw(font, _text, new Vector2(MathF.Round(pad * 2), MathF.Round(pad * 1.5f)), size, new RColor(255, 255, 255, 255));
    }
}
