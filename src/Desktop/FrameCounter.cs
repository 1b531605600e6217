namespace ShatterAlley.Desktop;

/// <summary>The on-screen frame-time counter: milliseconds a frame and frames a second, averaged over
/// half a second, in the top-left corner. Its text is written into a buffer of its own, so counting and
/// showing frames makes no garbage.</summary>
internal sealed unsafe class FrameCounter
{
    private double _sum;
    private int _count;
    // zero-ended UTF-8, as the font drawing takes it
    private readonly byte[] _utf8 = new byte[64];
    private int _length;

    public void Add(double frameSeconds)
    {
        _sum += frameSeconds;
        _count++;
        if (_sum < 0.5 && _length > 0) return;
        var ms = _sum / _count * 1000;
        var fps = ms > 0 ? 1000 / ms : 0;
        // number by number: an interpolated string would box each number
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var to = _utf8.AsSpan(0, _utf8.Length - 1);
        _length = 0;
        if (ms.TryFormat(to, out var n, "F1", inv) && " ms  "u8.TryCopyTo(to[n..]))
        {
            n += 5;
            if (fps.TryFormat(to[n..], out var m, "F0", inv) && " fps"u8.TryCopyTo(to[(n + m)..])) _length = n + m + 4;
        }
        _utf8[_length] = 0;
        _sum = 0;
        _count = 0;
    }

    public void Draw(Fonts fonts, int width, int height)
    {
        if (_length == 0) return;
        var size = Math.Clamp(Math.Min(width, height) / 30f, 12, 40);
        var font = fonts.Get(size);
        var spacing = Fonts.Spacing(font, size);
        var pad = size * 0.4f;
        fixed (byte* p = _utf8)
        {
            var w = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
            Raylib.DrawRectangleRec(new Rectangle(pad, pad, w + pad * 2, size + pad), new RColor(0, 0, 0, 170));
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(pad * 2), MathF.Round(pad * 1.5f)), size, spacing, new RColor(255, 255, 255, 255));
        }
    }
}
