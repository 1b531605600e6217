namespace ShatterAlley.Game;

/// <summary>The Settings panel over the main menu or the pause panel: sound, display, graphics quality,
/// a progress reset behind a question, and where the game keeps its files. It works by pointer and by
/// keyboard alone: Tab, Up and Down move, Left and Right change a value, Enter or Space presses, Escape
/// closes (or answers "no" to the question).</summary>
public class SettingsPanel : Behaviour
{
    /// <summary>One stop of the keyboard: the button it presses and, for values, a step either way.</summary>
    public sealed class Row
    {
        public Row(string name, UIButton button, Action<int>? adjust = null)
        {
            Name = name;
            Button = button;
            Adjust = adjust;
        }

        public string Name { get; }
        public UIButton Button { get; }
        public Action<int>? Adjust { get; }
    }

    private readonly List<Row> _rows = new();
    private readonly List<Row> _confirmRows = new();
    private readonly List<Action> _refresh = new();
    private long _closedFrame = -1;
    private int _shownVersion = -1;

    /// <summary>The panel itself, shown while open.</summary>
    public SceneObject? Panel;
    /// <summary>The rows of settings, hidden while the question is asked.</summary>
    public SceneObject? Content;
    /// <summary>The question before progress is reset, shown in place of the rows.</summary>
    public SceneObject? Confirm;
    /// <summary>The ring round the control the keyboard is on.</summary>
    public UIRect? FocusRing;
    /// <summary>The line that tells what the last reset did.</summary>
    public UIText? Status;
    /// <summary>When the S key may open the panel (over the main menu, or while the level is paused).</summary>
    public Func<bool>? OpenByKey;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;
    public bool Confirming => Confirm != null && Confirm.ActiveSelf;
    public int FocusIndex { get; private set; }
    public IReadOnlyList<Row> Rows => _rows;
    public Row? Focused => Current.Count > 0 ? Current[Math.Clamp(FocusIndex, 0, Current.Count - 1)] : null;
    private List<Row> Current => Confirming ? _confirmRows : _rows;

    /// <summary>True while a panel in the engine's scene is open, or closed in this very frame, so the
    /// keys that closed it do nothing else (Escape does not resume the level too).</summary>
    public static bool TakesKeys(Engine engine)
    {
        var list = new List<SettingsPanel>();
        engine.CollectActive(list);
        foreach (var p in list)
            if (p.IsOpen || p._closedFrame == engine.Time.FrameCount) return true;
        return false;
    }

    public void AddRow(Row row) => _rows.Add(row);
    public void AddConfirmRow(Row row) => _confirmRows.Add(row);
    /// <summary>Brings a control's text up to date with the settings.</summary>
    public void AddRefresh(Action refresh) => _refresh.Add(refresh);

    public void Open()
    {
        if (Panel == null) return;
        ShowConfirm(false);
        if (Status != null) Status.Text = "";
        Panel.SetActive(true);
        FocusIndex = 0;
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        ShowConfirm(false);
        Panel!.SetActive(false);
        _closedFrame = Time.FrameCount;
    }

    public void Refresh()
    {
        _shownVersion = Engine.Settings.Version;
        foreach (var r in _refresh) r();
        PlaceFocus();
    }

    // ---- what the controls do ----

    public void StepVolume(int direction)
    {
        var s = Engine.Settings;
        // steps of 10, from a value the file may hold between them
        var v = direction > 0 ? (s.EffectsVolume / 10 + 1) * 10 : ((s.EffectsVolume + 9) / 10 - 1) * 10;
        v = Math.Clamp(v, 0, 100);
        if (v != s.EffectsVolume) s.EffectsVolume = v;
        SampleClick();
        Refresh();
    }

    public void StepMusic(int direction)
    {
        var s = Engine.Settings;
        var v = direction > 0 ? (s.MusicVolume / 10 + 1) * 10 : ((s.MusicVolume + 9) / 10 - 1) * 10;
        v = Math.Clamp(v, 0, 100);
        if (v != s.MusicVolume) s.MusicVolume = v;
        Refresh();
    }

    public void ToggleMute()
    {
        Engine.Settings.Muted = !Engine.Settings.Muted;
        SampleClick();
        Refresh();
    }

    public void Toggle(BoolSetting key)
    {
        Engine.Settings.Set(key, !Engine.Settings.Get(key));
        Refresh();
    }

    public void Set(BoolSetting key, bool value)
    {
        if (Engine.Settings.Get(key) != value) Engine.Settings.Set(key, value);
        Refresh();
    }

    public void StepFrameCap(int direction) => Step(SettingsLabels.FrameCapOrder, SettingKeys.FrameCap, direction);

    public void StepQuality(int direction)
    {
        var names = SettingKeys.Quality.Choices;
        Engine.Settings.Quality = names[Wrap(IndexOf(names, Engine.Settings.Quality), direction, names.Count)];
        Refresh();
    }

    private void Step(IReadOnlyList<int> order, IntSetting key, int direction)
    {
        Engine.Settings.Set(key, order[Wrap(IndexOf(order, Engine.Settings.Get(key)), direction, order.Count)]);
        Refresh();
    }

    /// <summary>The next choice in order, round again at either end (a click steps on and on).</summary>
    private static int Wrap(int i, int direction, int count) => ((i < 0 ? 0 : i + direction) % count + count) % count;

    private static int IndexOf<T>(IReadOnlyList<T> list, T value)
    {
        for (var i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], value)) return i;
        return -1;
    }

    /// <summary>The click of a volume change, heard at the new level.</summary>
    private void SampleClick() => Engine.UISound?.PlayOneShot(Sounds.ButtonClick, 0.6f);

    public void AskReset()
    {
        if (Confirm == null) return;
        ShowConfirm(true);
        // "Cancel" first: Enter alone never loses progress
        FocusIndex = 0;
        PlaceFocus();
    }

    public void CancelReset()
    {
        ShowConfirm(false);
        FocusIndex = Math.Max(0, _rows.FindIndex(r => r.Name == "ResetProgress"));
        PlaceFocus();
    }

    public void ConfirmReset()
    {
        var result = ProgressReset.Run(Engine.Prefs);
        var message = !result.Done
            ? $"Progress was not reset: {result.Problem}."
            : result.Backup != null
                ? $"Progress reset. The old records are kept in {System.IO.Path.GetFileName(result.Backup)}."
                : "Progress reset.";
        if (Status != null) Status.Text = message;
        Engine.Log.Write(result.Done ? $"progress reset{(result.Backup != null ? "; backup " + result.Backup : "")}" : $"progress not reset: {result.Problem}");
        Engine.Services.Notices.Add((Time.UnscaledTime, result.Done ? "Progress reset" : "Progress was not reset"));
        CancelReset();
        Refresh();
    }

    private void ShowConfirm(bool on)
    {
        Confirm?.SetActive(on);
        Content?.SetActive(!on);
    }

    // ---- keyboard ----

    public override void FrameTick()
    {
        if (!IsOpen)
        {
            if (Input.GetKeyDown("S") && (OpenByKey?.Invoke() ?? false) && !Engine.SceneLoadPending) Open();
            return;
        }
        // a change made elsewhere (F11) shows at once
        if (_shownVersion != Engine.Settings.Version) Refresh();
        var rows = Current;
        if (Input.GetKeyDown("Escape"))
        {
            if (Confirming) CancelReset();
            else Close();
            return;
        }
        if (rows.Count == 0) return;
        if (Input.GetKeyDown("Tab") || Input.GetKeyDown("Down")) Move(rows, 1);
        if (Input.GetKeyDown("Up")) Move(rows, -1);
        var focused = rows[Math.Clamp(FocusIndex, 0, rows.Count - 1)];
        if (Input.GetKeyDown("Left")) Adjust(focused, -1);
        if (Input.GetKeyDown("Right")) Adjust(focused, 1);
        if (Input.GetKeyDown("Enter") || Input.GetKeyDown("Space")) focused.Button.Click();
        if (IsOpen) PlaceFocus();
    }

    private static void Adjust(Row row, int direction)
    {
        if (row.Adjust != null) row.Adjust(direction);
    }

    private void Move(List<Row> rows, int by)
    {
        FocusIndex = ((FocusIndex + by) % rows.Count + rows.Count) % rows.Count;
        PlaceFocus();
    }

    /// <summary>Puts the ring round the focused control, a little larger than it.</summary>
    private void PlaceFocus()
    {
        if (FocusRing == null) return;
        var row = Focused;
        var rect = row?.Button.GetComponent<UIRect>();
        if (rect == null || !row!.Button.Object.ActiveInHierarchy)
        {
            FocusRing.Object.SetActive(false);
            return;
        }
        FocusRing.Object.SetActive(true);
        // the ring is a sibling of the panel's card, so the card's own layout carries it
        var r = rect.ScreenRect;
        var parent = FocusRing.Transform.Parent?.Object.GetComponent<UIRect>()?.ScreenRect ?? new ScreenRect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        var scale = FocusRing.Canvas?.ScaleFactor ?? 1f;
        var pad = 6f;
        FocusRing.AnchorMin = FocusRing.AnchorMax = FocusRing.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        FocusRing.Position = (r.Center - parent.Center) / scale;
        FocusRing.Size = new System.Numerics.Vector2(r.Width / scale + pad * 2, r.Height / scale + pad * 2);
    }
}

/// <summary>How the panel names the values.</summary>
public static class SettingsLabels
{
    /// <summary>The frame-rate caps in the order a click steps through them.</summary>
    public static IReadOnlyList<int> FrameCapOrder { get; } = [30, 60, 120, 0];

    public static string OnOff(bool on) => on ? "On" : "Off";
    public static string Volume(int percent) => $"{percent} %";
    public static string FrameCap(int cap) => cap == 0 ? "Unlimited" : $"{cap} fps";
    public static string Quality(string q) => q.Length == 0 ? q : char.ToUpperInvariant(q[0]) + q[1..];
}
