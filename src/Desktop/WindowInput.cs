namespace ShatterAlley.Desktop;

/// <summary>Turns Raylib's mouse, touch and keyboard into the engine's input events. The mouse is the
/// pointer and touch 0; a touch screen's first finger drives the same pointer.</summary>
internal sealed class WindowInput
{
    private bool _wasDown;
    private Vector2 _last = new(float.NaN);
    private readonly RawClicks? _raw;
    /// <summary>Raw presses and releases of the button not yet seen in the library's state.</summary>
    private int _rawPresses, _rawReleases;

    /// <param name="raw">the button as the display saw it, between frames</param>
    public WindowInput(RawClicks? raw = null) => _raw = raw;

    /// <summary>Keys pressed this frame, by the engine's names, in order.</summary>
    public List<string> Keys { get; } = new();

    public void Read(InputState input, int height)
    {
        var touches = Raylib.GetTouchPointCount();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var raw = touches > 0 && !mouseDown ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var pos = ToEngine(raw, height);
        var down = mouseDown || touches > 0;
        var clicked = Raylib.IsMouseButtonPressed(MouseButton.Left) || RawClick(down, Raylib.IsCursorOnScreen());

        if (down && !_wasDown) input.Enqueue(new PointerEvent(PointerEventKind.Press, pos));
        else if (!down && _wasDown) input.Enqueue(new PointerEvent(PointerEventKind.Release, pos));
        else if (!down && clicked)
        {
            // pressed and let go between two frames
            input.Enqueue(new PointerEvent(PointerEventKind.Press, pos));
            input.Enqueue(new PointerEvent(PointerEventKind.Release, pos));
        }
        else if (pos != _last && !float.IsNaN(_last.X)) input.Enqueue(new PointerEvent(PointerEventKind.Move, pos));
        _wasDown = down;
        _last = pos;
        input.PointerInside = Raylib.IsCursorOnScreen() || touches > 0;

        Keys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var name = KeyName((KeyboardKey)k);
            if (name == null) continue;
            Keys.Add(name);
            input.Enqueue(new PointerEvent(PointerEventKind.Key, default, name));
        }
    }

    /// <summary>A press and a release the display saw since the last frame, over the window, that the
    /// library's state never showed (both fell between two frames).</summary>
    private bool RawClick(bool down, bool over)
    {
        if (_raw == null) return false;
        var (p, r) = _raw.Take();
        _rawPresses += p;
        _rawReleases += r;
        // the library saw the button go down or stay down: the press is its own
        if (down || _wasDown || !over)
        {
            _rawPresses = _rawReleases = 0;
            return false;
        }
        if (_rawPresses == 0) _rawReleases = 0;
        if (_rawPresses == 0 || _rawReleases == 0) return false;
        _rawPresses = _rawReleases = 0;
        return true;
    }

    /// <summary>Raylib measures from the top-left corner, the engine from the bottom-left.</summary>
    public static Vector2 ToEngine(Vector2 topLeft, int height) => new(topLeft.X, height - topLeft.Y);

    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public static string? KeyName(KeyboardKey k)
    {
        var code = (int)k;
        if (code >= (int)KeyboardKey.A && code <= (int)KeyboardKey.Z) return ((char)code).ToString();
        if (code >= (int)KeyboardKey.Zero && code <= (int)KeyboardKey.Nine) return ((char)code).ToString();
        if (code >= (int)KeyboardKey.F1 && code <= (int)KeyboardKey.F12) return "F" + (code - (int)KeyboardKey.F1 + 1);
        return k switch
        {
            KeyboardKey.Escape => "Escape",
            KeyboardKey.Space => "Space",
            KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
            KeyboardKey.Backspace => "Backspace",
            KeyboardKey.Tab => "Tab",
            KeyboardKey.Left => "Left",
            KeyboardKey.Right => "Right",
            KeyboardKey.Up => "Up",
            KeyboardKey.Down => "Down",
            _ => null,
        };
    }
}
