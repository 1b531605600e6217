namespace ShatterAlley.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum PointerEventKind { Press, Move, Release, Key }

/// <summary>One raw input event: a pointer press, move or release in pixels from the bottom-left corner, or a key.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, string? Key = null);

/// <summary>Input as the game sees it during one frame. The window or a script feeds events; the
/// engine samples them once at the start of each frame.</summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _queued = new();
    private readonly HashSet<string> _keysDown = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    private Vector2 _lastPosition;
    private bool _hasPosition;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>The pointer moved since the previous frame.</summary>
    public bool PointerMoved { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool ButtonHeld { get; private set; }
    public bool ButtonWentDown { get; private set; }
    public bool ButtonWentUp { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>The pointer is inside the window (presses outside it are still reported).</summary>
    public bool PointerInside { get; set; } = true;

    /// <summary>Pointer axes: movement this frame in tenths of a pixel, like a mouse axis.</summary>
    public float MouseX => PointerDelta.X * 0.1f;
    public float MouseY => PointerDelta.Y * 0.1f;

    public void Enqueue(PointerEvent e) => _queued.Add(e);

    /// <summary>Applies the events queued since the last frame.</summary>
    internal void BeginFrame()
    {
        ButtonWentDown = false;
        ButtonWentUp = false;
        _keysDown.Clear();
        _touches.Clear();
        if (!_hasPosition)
            foreach (var e in _queued)
                if (e.Kind != PointerEventKind.Key)
                {
                    // the pointer's first sighting is where it is, not a jump from the corner
                    PointerPosition = _lastPosition = Sanitize(e.Position);
                    _hasPosition = true;
                    break;
                }
        var start = PointerPosition;
        var heldAtStart = ButtonHeld;
        bool began = false, ended = false;
        foreach (var e in _queued)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Press:
                    PointerPosition = Sanitize(e.Position);
                    if (!ButtonHeld) { ButtonWentDown = true; began = true; }
                    ButtonHeld = true;
                    break;
                case PointerEventKind.Move:
                    PointerPosition = Sanitize(e.Position);
                    break;
                case PointerEventKind.Release:
                    PointerPosition = Sanitize(e.Position);
                    if (ButtonHeld) { ButtonWentUp = true; ended = true; }
                    ButtonHeld = false;
                    break;
                case PointerEventKind.Key:
                    if (e.Key != null) _keysDown.Add(e.Key);
                    break;
            }
        }
        _queued.Clear();
        PointerDelta = PointerPosition - start;
        PointerMoved = PointerPosition != _lastPosition;
        _lastPosition = PointerPosition;

        if (began || ended || heldAtStart)
        {
            var phase = ended ? TouchPhase.Ended : began ? TouchPhase.Began : PointerMoved ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(0, PointerPosition, PointerDelta, phase));
        }
    }

    private static Vector2 Sanitize(Vector2 p) =>
        new(float.IsFinite(p.X) ? p.X : 0, float.IsFinite(p.Y) ? p.Y : 0);

    /// <summary>"Fire1" is the primary pointer button.</summary>
    public bool GetButtonDown(string button) => button == "Fire1" ? ButtonWentDown : throw UnknownButton(button);
    public bool GetButtonUp(string button) => button == "Fire1" ? ButtonWentUp : throw UnknownButton(button);
    public bool GetButton(string button) => button == "Fire1" ? ButtonHeld : throw UnknownButton(button);

    public bool GetMouseButtonDown(int button) => button == 0 && ButtonWentDown;
    public bool GetMouseButtonUp(int button) => button == 0 && ButtonWentUp;
    public bool GetMouseButton(int button) => button == 0 && ButtonHeld;

    public float GetAxis(string axis) => axis switch
    {
        "Mouse X" => MouseX,
        "Mouse Y" => MouseY,
        _ => throw new ArgumentException($"no input axis '{axis}'"),
    };

    /// <summary>A key pressed this frame, by name ("Escape", "Space", "P", "F11").</summary>
    public bool GetKeyDown(string key) => _keysDown.Contains(key);

    private static ArgumentException UnknownButton(string b) => new($"no input button '{b}'");
}
