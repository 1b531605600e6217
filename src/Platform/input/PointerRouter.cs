namespace ShatterAlley.Platform;

/// <summary>Where the pointer's press, drags and release go each frame: a press on a screen button belongs
/// to the button (it clicks when released over it); any other press goes to the object whose collider it
/// hit, which then gets the drags and the release. Also keeps every button's look (normal, hover, pressed,
/// disabled) up to date.</summary>
internal sealed class PointerRouter
{
    private readonly Engine _engine;
    /// <summary>Every button added, in the order of the behaviour registry; dead ones leave at compaction.</summary>
    private readonly List<UIButton> _buttons = new();
    private readonly List<UICanvas> _canvasScratch = new();
    private static readonly Comparison<UICanvas> ByOrderDescending = static (a, b) => b.SortOrder.CompareTo(a.SortOrder);
    private SceneObject? _target;
    private UIButton? _pressedButton;

    internal PointerRouter(Engine engine) => _engine = engine;

    internal void Add(UIButton button) => _buttons.Add(button);

    internal void RemoveDead() => _buttons.RemoveAll(static b => !b.IsAlive);

    /// <summary>A new scene: no press carries over.</summary>
    internal void Reset()
    {
        _target = null;
        _pressedButton = null;
    }

    /// <summary>An object being destroyed stops getting the pointer.</summary>
    internal void Forget(SceneObject obj)
    {
        if (_target == obj) _target = null;
    }

    internal void Route()
    {
        var input = _engine.Input;
        // screen buttons first: a press on a button belongs to it
        if (input.ButtonWentDown)
        {
            _pressedButton = HitTest(input.PointerPosition, out var blocked);
            if (_pressedButton != null) _pressedButton.State = ButtonState.Pressed;
            _target = blocked || _pressedButton != null ? null : _engine.PointerHitTest?.Invoke(input.PointerPosition);
            if (_target != null) Send(_target, Engine.Call.PointerPress);
        }
        else if (input.ButtonHeld && input.PointerMoved && _target != null)
        {
            Send(_target, Engine.Call.PointerDrag);
        }
        if (input.ButtonWentUp)
        {
            if (_target != null) Send(_target, Engine.Call.PointerRelease);
            _target = null;
            var pressed = _pressedButton;
            _pressedButton = null;
            if (pressed != null)
            {
                pressed.State = ButtonState.Normal;
                if (pressed.IsActiveAndEnabled && pressed.Interactable &&
                    pressed.GetComponent<UIRect>() is { } r && r.ScreenRect.Contains(input.PointerPosition))
                    pressed.Click();
            }
        }
        UpdateButtonStates();
    }

    private void UpdateButtonStates()
    {
        var input = _engine.Input;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (!button.IsAlive) continue;
            if (!button.Interactable) button.State = ButtonState.Disabled;
            else if (button == _pressedButton) button.State = ButtonState.Pressed;
            else if (!input.ButtonHeld && input.PointerInside && button.IsActiveAndEnabled && button.GetComponent<UIRect>() is { } r &&
                     r.ScreenRect.Contains(input.PointerPosition))
                button.State = ButtonState.Hover;
            else button.State = ButtonState.Normal;
        }
    }

    /// <summary>The interactable button under a screen point, topmost first; blocked when a panel that takes the pointer is on top.</summary>
    internal UIButton? HitTest(Vector2 p, out bool blocked)
    {
        blocked = false;
        var canvases = _canvasScratch;
        canvases.Clear();
        _engine.CollectActive(canvases);
        canvases.Sort(ByOrderDescending);
        UIButton? found = null;
        foreach (var canvas in canvases)
        {
            var hit = HitInReverse(canvas.Object, p, ref blocked);
            if (hit != null || blocked) { found = hit; break; }
        }
        canvases.Clear();
        return found;
    }

    private static UIButton? HitInReverse(SceneObject o, Vector2 p, ref bool blocked)
    {
        if (!o.ActiveSelf || !o.IsAlive) return null;
        for (var i = o.Transform.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitInReverse(o.Transform.Children[i].Object, p, ref blocked);
            if (hit != null || blocked) return hit;
        }
        var rect = o.GetComponent<UIRect>();
        if (rect == null || rect.EffectiveAlpha <= 0.01f || !rect.ScreenRect.Contains(p)) return null;
        var button = o.GetComponent<UIButton>();
        if (button is { IsActiveAndEnabled: true })
        {
            if (button.Interactable) return button;
            blocked = true;
            return null;
        }
        if (o.GetComponent<UIImage>() is { IsActiveAndEnabled: true, BlocksPointer: true }) blocked = true;
        return null;
    }

    private void Send(SceneObject target, Engine.Call call)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy) return;
        var list = _engine.ComponentScratch;
        var start = list.Count;
        list.AddRange(target.ComponentList);
        var end = list.Count;
        for (var i = start; i < end; i++)
            if (list[i] is Behaviour { IsActiveAndEnabled: true, Started: true } b) _engine.Guard(b, call);
        list.RemoveRange(start, end - start);
    }
}
