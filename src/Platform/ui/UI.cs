namespace ShatterAlley.Platform;

/// <summary>A rectangle on screen, in pixels from the bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>Root of a screen-space interface: lays out its elements against a reference size,
/// scaled to fit the screen, so the interface fits any window.</summary>
public sealed class UICanvas : Component
{
    public float ReferenceWidth { get; set; } = 540;
    public float ReferenceHeight { get; set; } = 960;
    /// <summary>Canvases with higher order draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    public float ScaleFactor
    {
        get
        {
            var s = Engine.Screen;
            return Math.Max(0.01f, Math.Min(s.Width / ReferenceWidth, s.Height / ReferenceHeight));
        }
    }
}

/// <summary>Placement of a screen element inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot, an offset and a size in reference pixels.</summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors' reference point, in reference pixels.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Size added to the anchors' span, in reference pixels.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Scale around the pivot (pops and slides animate it).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Opacity of this element and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Fills the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Position = Vector2.Zero;
    }

    /// <summary>Sits at one point of the parent (<paramref name="anchor"/>, fractions), its
    /// <paramref name="pivot"/> (the centre when none is given) <paramref name="position"/> from it.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Position = position;
        Size = size;
    }

    public UICanvas? Canvas => Object.GetComponentInParent<UICanvas>();

    public float EffectiveAlpha
    {
        get
        {
            var a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Object.GetComponent<UIRect>() is { } r) a *= r.Alpha;
            return a;
        }
    }

    /// <summary>The element's rectangle on screen now.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var scale = canvas?.ScaleFactor ?? 1f;
            ScreenRect parent;
            var parentRect = Transform.Parent?.Object.GetComponent<UIRect>();
            if (parentRect != null) parent = parentRect.ScreenRect;
            else parent = new ScreenRect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
            var aMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
            var aMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
            var size = (aMax - aMin) + Size * scale;
            size = new Vector2(Math.Max(0, size.X), Math.Max(0, size.Y)) * Scale;
            var reference = Vector2.Lerp(aMin, aMax, Pivot);
            var pivotPoint = reference + Position * scale;
            var min = pivotPoint - Pivot * size;
            return new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A screen-space text label.</summary>
public sealed class UIText : Behaviour
{
    public string Text { get; set; } = "";
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.45f);
}

/// <summary>A screen-space picture or coloured panel.</summary>
public sealed class UIImage : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner radius in reference pixels for panels drawn without a sprite.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Vertical gradient: this colour at the top instead of <see cref="Color"/>.</summary>
    public Color? TopColor { get; set; }
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Takes pointer presses so nothing under it is pressed.</summary>
    public bool BlocksPointer { get; set; }
}

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>A screen button: click events fire when a press and its release both land on it.</summary>
public sealed class UIButton : Behaviour
{
    private readonly List<Action> _onClick = new();

    public bool Interactable { get; set; } = true;
    public ButtonState State { get; internal set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.7f);
    /// <summary>Played on every click, if set.</summary>
    public AudioClip? ClickSound { get; set; }

    public void AddClick(Action handler) => _onClick.Add(handler);
    public int ClickBindings => _onClick.Count;

    public Color CurrentTint => State switch
    {
        ButtonState.Hover => HoverTint,
        ButtonState.Pressed => PressedTint,
        ButtonState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    /// <summary>Runs the click bindings, as a click on the button does.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (ClickSound != null) Engine.UISound?.PlayOneShot(ClickSound, 0.6f);
        foreach (var h in _onClick.ToArray()) Engine.Guard(this, h);
    }
}

/// <summary>A small authored animation: applies itself to the animator's object at a time 0..1.</summary>
public sealed class AnimClip
{
    public AnimClip(string name, float duration, Action<SceneObject, float> apply, bool loop = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(duration);
        Name = name;
        Duration = duration;
        Apply = apply;
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public Action<SceneObject, float> Apply { get; }
}

/// <summary>Plays named animations when triggered; the default one plays on activation.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimClip> _triggers = new(StringComparer.Ordinal);
    private AnimClip? _playing;
    private float _time;

    public AnimClip? DefaultClip { get; set; }
    /// <summary>Interface animations keep running while the game is paused.</summary>
    public bool UnscaledTime { get; set; } = true;
    public string? CurrentClip => _playing?.Name;
    public bool IsPlaying => _playing != null;
    public List<string> TriggersFired { get; } = new();

    public void AddTrigger(string trigger, AnimClip clip) => _triggers[trigger] = clip;
    public bool HasTrigger(string trigger) => _triggers.ContainsKey(trigger);

    /// <summary>Starts the animation bound to the trigger; an unknown trigger does nothing.</summary>
    public void SetTrigger(string trigger)
    {
        TriggersFired.Add(trigger);
        if (!_triggers.TryGetValue(trigger, out var clip)) return;
        Play(clip);
    }

    public void Play(AnimClip clip)
    {
        _playing = clip;
        _time = 0;
        if (IsAlive) clip.Apply(Object, 0);
    }

    public override void OnActivation()
    {
        if (DefaultClip != null) Play(DefaultClip);
    }

    public override void FrameTick()
    {
        if (_playing == null) return;
        _time += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var clip = _playing;
        if (_time >= clip.Duration && !clip.Loop)
        {
            clip.Apply(Object, 1);
            if (_playing == clip) _playing = null;
            return;
        }
        clip.Apply(Object, clip.Loop ? (_time % clip.Duration) / clip.Duration : _time / clip.Duration);
    }
}
