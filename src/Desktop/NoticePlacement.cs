namespace ShatterAlley.Desktop;

/// <summary>Where a short message for the player goes: low on the screen and centred, but never over a
/// button that can be pressed. It moves to the free strip nearest its usual place.</summary>
internal sealed class NoticePlacement
{
    private readonly List<UIButton> _buttons = new();
    private readonly List<ScreenRect> _taken = new();
    private readonly List<float> _xs = new();
    private readonly List<float> _ys = new();

    /// <summary>Room kept between the message and a button, as a share of the message's height.</summary>
    private const float Gap = 0.25f;

    /// <summary>The message's box, in pixels from the bottom-left corner, for a box of the given size whose
    /// usual bottom edge is <paramref name="preferredBottom"/> above the screen's bottom.</summary>
    public ScreenRect Place(Engine engine, Vector2 box, float preferredBottom)
    {
        var width = engine.Screen.Width;
        var height = engine.Screen.Height;
        _taken.Clear();
        _buttons.Clear();
        engine.CollectActive(_buttons);
        foreach (var b in _buttons)
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            var rect = b.Object.GetComponent<UIRect>();
            if (rect == null || rect.EffectiveAlpha <= 0.002f) continue;
            var r = rect.ScreenRect;
            if (r.Width > 0 && r.Height > 0) _taken.Add(r);
        }
        _buttons.Clear();

        var centre = (width - box.X) / 2;
        var gap = box.Y * Gap;
        var highest = Math.Max(0, height - box.Y);
        var rightmost = Math.Max(0, width - box.X);
        var preferred = Math.Clamp(preferredBottom, 0, highest);
        _ys.Clear();
        _xs.Clear();
        _ys.Add(preferred);
        _ys.Add(0);
        _ys.Add(highest);
        _xs.Add(centre);
        foreach (var r in _taken)
        {
            _ys.Add(r.Y - gap - box.Y);
            _ys.Add(r.Y + r.Height + gap);
            _xs.Add(r.X - gap - box.X);
            _xs.Add(r.X + r.Width + gap);
        }

        // the free spot nearest the usual one (centred, low); failing that, the one that covers least
        var best = new Vector2(centre, preferred);
        var bestCover = float.PositiveInfinity;
        var bestDistance = float.PositiveInfinity;
        foreach (var x in _xs)
        {
            if (x < 0 || x > rightmost) continue;
            foreach (var y in _ys)
            {
                if (y < 0 || y > highest) continue;
                var cover = Covered(new ScreenRect(x, y, box.X, box.Y), gap);
                // sideways costs less than upwards: the message stays low where the eye looks for it
                var distance = Vector2.Distance(new Vector2((x - centre) * 0.5f, y), new Vector2(0, preferred));
                if (cover < bestCover - 0.5f || (MathF.Abs(cover - bestCover) <= 0.5f && distance < bestDistance))
                {
                    best = new Vector2(x, y);
                    bestCover = cover;
                    bestDistance = distance;
                }
            }
        }
        _taken.Clear();
        _xs.Clear();
        _ys.Clear();
        return new ScreenRect(best.X, best.Y, box.X, box.Y);
    }

    /// <summary>Area of the buttons (each grown by the gap) that the box lies over.</summary>
    private float Covered(ScreenRect box, float gap)
    {
        var total = 0f;
        foreach (var r in _taken)
        {
            var w = MathF.Min(box.X + box.Width, r.X + r.Width + gap) - MathF.Max(box.X, r.X - gap);
            var h = MathF.Min(box.Y + box.Height, r.Y + r.Height + gap) - MathF.Max(box.Y, r.Y - gap);
            if (w > 0 && h > 0) total += w * h;
        }
        return total;
    }
}
