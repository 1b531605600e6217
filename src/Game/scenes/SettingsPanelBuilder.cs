/*
 * Builds the settings screen as a tree of objects: a canvas, a dimming layer, a card, and on the
 * card a focus ring and two pages, the settings and the reset question. The SettingsPanel
 * behaviour on the canvas holds the state. Toggle and Stepper give it a row to steer and a refresh
 * callback that reads the setting again and updates the look. Clicks call back into the behaviour,
 * so the controls keep no values of their own. Rows are added from top to bottom as they stand on
 * the screen.
 */
namespace ShatterAlley.Game.Scenes;

/// <summary>Builds the Settings panel on a canvas of its own, above the menu or the pause panel and
/// below the scene's fade. It starts closed.</summary>
internal static class SettingsPanelBuilder
{
    public const int CanvasOrder = 50;
    private const float CardWidth = 500;
    private const float CardHeight = 900;
    /// <summary>
    /// X values are centres measured from the card's middle. A label 236 wide at -112 covers -230
    /// to 6, and a control 212 wide at 118 covers 12 to 224, both inside the card's edges at -250
    /// and 250.
    /// </summary>
    private const float LabelX = -112;
    private const float LabelWidth = 236;
    private const float ControlX = 118;
    private const float ControlWidth = 212;
    private const float ControlHeight = 42;

    private static readonly Color NavyTop = new(0.20f, 0.27f, 0.52f);
    private static readonly Color ValueColor = new(0.17f, 0.24f, 0.45f);
    private static readonly Color OffColor = new(0.34f, 0.38f, 0.50f);
    private static readonly Color Danger = new(0.85f, 0.30f, 0.25f);
    private static readonly Color Soft = new(0.80f, 0.85f, 0.95f);

    /// <param name="openByKey">when the S key may open the panel</param>
    public static SettingsPanel Build(Engine engine, Func<bool>? openByKey = null)
    {
        var canvas = engine.CreateObject("Settings Canvas");
        canvas.AddComponent<UICanvas>(c => c.SortOrder = CanvasOrder);
        canvas.AddComponent<UIRect>(r => r.Stretch());
        // The behaviour sits on the canvas, which stays active. Its child, the panel, is what gets
        // switched off, so closing the look does not switch off the object that carries the logic.
        var panelBehaviour = canvas.AddComponent<SettingsPanel>(p => p.OpenByKey = openByKey);

        var panel = engine.CreateObject("SettingsPanel", canvas);
        panel.AddComponent<UIRect>(r => r.Stretch());
        var dim = engine.CreateObject("Dim", panel);
        dim.AddComponent<UIRect>(r => r.Stretch());
        // Sixty per cent black over the whole screen; BlocksPointer keeps clicks off whatever lies
        // underneath.
        dim.AddComponent<UIImage>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.BlocksPointer = true; });

        var card = engine.CreateObject("Card", panel);
        MenuWidgets.Rect(card, 0, 0, CardWidth, CardHeight);
        card.AddComponent<UIImage>(i => { i.Color = PanelColors.Navy; i.TopColor = NavyTop; i.CornerRadius = 28; i.BlocksPointer = true; });

        // the keyboard's ring, drawn first so it shows round the control in front of it
        var ring = engine.CreateObject("FocusRing", card);
        // 10 by 10 is a starting size. The rect is handed to the behaviour as FocusRing below, to
        // be fitted to a control.
        var ringRect = MenuWidgets.Rect(ring, 0, 0, 10, 10);
        ring.AddComponent<UIImage>(i => { i.Color = PanelColors.Gold; i.CornerRadius = 14; });

        // Both pages stretch over the card and so share its middle as origin. They lie on top of
        // each other, which is why Confirm is switched off at the end.
        var content = engine.CreateObject("Content", card);
        content.AddComponent<UIRect>(r => r.Stretch());
        var confirm = engine.CreateObject("Confirm", card);
        confirm.AddComponent<UIRect>(r => r.Stretch());

        var p = panelBehaviour;
        p.Panel = panel;
        p.Content = content;
        p.Confirm = confirm;
        p.FocusRing = ringRect;
        var s = engine.Settings;

        MenuWidgets.Label(engine, "Title", content, "Settings", 0, 398, 440, 64, 46, PanelColors.Gold);

        // rows a little closer than the panel's first layout, so music and the aim guide fit
        Header(engine, content, "Sound", 352);
        // Volumes run from 0 to 100 and the bar wants 0 to 1, so 35 becomes 0.35. The lambdas read
        // engine.Settings when they are called, so a refresh shows the value of that moment.
        Stepper(engine, p, content, "Volume", "Effects volume", 312, p.StepVolume, () => SettingsLabels.Volume(engine.Settings.EffectsVolume),
            () => engine.Settings.EffectsVolume / 100f, clickSteps: false);
        Stepper(engine, p, content, "Music", "Music volume", 266, p.StepMusic, () => SettingsLabels.Volume(engine.Settings.MusicVolume),
            () => engine.Settings.MusicVolume / 100f, clickSteps: false);
        Toggle(engine, p, content, "Mute", "Mute", 220, () => engine.Settings.Muted, p.ToggleMute);

        // Rows in a group are 46 apart, which leaves 4 between controls 42 high. A heading stands
        // 44 below the row before it and 40 above the row after it. A new row pushes all that
        // follows down by 46, and the Close button already ends at -436 with the card's edge at
        // -450.
        Header(engine, content, "Display", 176);
        Toggle(engine, p, content, "Fullscreen", "Fullscreen (F11)", 136, () => engine.Settings.Fullscreen, () => p.Toggle(SettingKeys.Fullscreen));
        Toggle(engine, p, content, "VSync", "Vertical sync", 90, () => engine.Settings.VSync, () => p.Toggle(SettingKeys.VSync));
        Stepper(engine, p, content, "FrameCap", "Frame-rate cap", 44, p.StepFrameCap, () => SettingsLabels.FrameCap(engine.Settings.FrameCap));
        Toggle(engine, p, content, "FrameCounter", "Frame-time counter", -2, () => engine.Settings.FrameCounter, () => p.Toggle(SettingKeys.FrameCounter));
        Toggle(engine, p, content, "AimGuide", "Aim guide", -48, () => engine.Settings.AimGuide, () => p.Toggle(SettingKeys.AimGuide));

        Header(engine, content, "Graphics", -92);
        Stepper(engine, p, content, "Quality", "Quality", -132, p.StepQuality, () => SettingsLabels.Quality(engine.Settings.Quality));

        Header(engine, content, "Progress", -176);
        // The click asks first: AskReset is wired here, while ConfirmReset hangs on the question
        // page's own button.
        var reset = Button(engine, content, "ResetProgress", "Reset progress", 0, -216, 300, 44, Danger, p.AskReset);
        // This row gets no step action, as it has no value to raise or lower.
        p.AddRow(new SettingsPanel.Row("ResetProgress", reset));
        // Starts blank; the behaviour receives the text component so that it can write a message
        // there.
        var status = MenuWidgets.Label(engine, "Status", content, "", 0, -252, 460, 28, 17, Soft);
        p.Status = status.GetComponent<UIText>();

        Header(engine, content, "About", -288);
        MenuWidgets.Label(engine, "Version", content, GameVersion.Text, 0, -316, 460, 28, 21);
        var where = MenuWidgets.Label(engine, "Files", content, "", 0, -354, 476, 52, 17, Soft);
        var whereText = where.GetComponent<UIText>()!;
        // Built again on each refresh, so a store that has turned to memory-only shows up here.
        p.AddRefresh(() => whereText.Text = $"Progress: {Shown(engine.Prefs.Path, engine.Prefs.InMemoryOnly)}\nSettings: {Shown(engine.Settings.Path, engine.Settings.InMemoryOnly)}");

        var close = Button(engine, content, "Close", "Close", 0, -410, 220, 52, PanelColors.Blue, p.Close);
        p.AddRow(new SettingsPanel.Row("Close", close));

        // the question before a reset: Cancel first
        MenuWidgets.Label(engine, "Question", confirm, "Reset progress?", 0, 220, 440, 64, 42, PanelColors.Gold);
        MenuWidgets.Label(engine, "Warning", confirm,
            "Every unlocked level and every star record is lost, with every other record the game keeps with them.\n\n" +
            "A copy of the old progress file is kept beside it. Your settings stay as they are.",
            0, 40, 420, 260, 24);
        var cancel = Button(engine, confirm, "Cancel", "Cancel", -110, -190, 190, 60, PanelColors.Blue, p.CancelReset);
        var yes = Button(engine, confirm, "ConfirmReset", "Reset", 110, -190, 190, 60, Danger, p.ConfirmReset);
        // The question's rows go into a list apart from the main rows, as the two pages are not
        // used together.
        p.AddConfirmRow(new SettingsPanel.Row("Cancel", cancel));
        p.AddConfirmRow(new SettingsPanel.Row("ConfirmReset", yes));

        // Confirm is switched off by itself as well, so that switching the panel on shows the
        // settings and not the question.
        confirm.SetActive(false);
        panel.SetActive(false);
        return p;
    }

    /// <summary>A path as the About section shows it: the home folder as "~".</summary>
    internal static string Shown(string? path, bool inMemory)
    {
        // A null path means there is no file at all. A path with inMemory set is different: it is
        // shown with a note that it cannot be written.
        if (path == null) return "not stored (kept in memory)";
        var full = System.IO.Path.GetFullPath(path);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The separator after the home folder stops a longer sibling name from matching. With home
        // /home/me, /home/me/a.json becomes ~/a.json, while /home/menu/a.json stays whole. The
        // full path is taken first so that a relative path can match too.
        if (!string.IsNullOrEmpty(home) && home != "/" && full.StartsWith(home + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            full = "~" + full[home.Length..];
        return inMemory ? full + " (cannot be written)" : full;
    }

    private static void Header(Engine engine, SceneObject parent, string text, float y)
    {
        // Width 440 centred on -10 starts at -230, in line with the left edge of the row labels.
        var o = MenuWidgets.Label(engine, text + " Header", parent, text, -10, y, 440, 34, 27, PanelColors.Gold);
        o.GetComponent<UIText>()!.Align = TextAlign.Left;
    }

    private static void RowLabel(Engine engine, SceneObject parent, string name, string text, float y)
    {
        var o = MenuWidgets.Label(engine, name + " Label", parent, text, LabelX, y, LabelWidth, ControlHeight, 24);
        o.GetComponent<UIText>()!.Align = TextAlign.Left;
    }

    private static UIButton Button(Engine engine, SceneObject parent, string name, string text, float x, float y, float w, float h, Color colour,
        Action onClick, float fontSize = 24)
    {
        var o = engine.CreateObject(name, parent);
        MenuWidgets.Rect(o, x, y, w, h);
        // The radius follows the shorter side: a control of 212 by 42 gets 12.6.
        o.AddComponent<UIImage>(i => { i.Color = colour; i.CornerRadius = Math.Min(w, h) * 0.3f; });
        var b = o.AddComponent<UIButton>(k => k.ClickSound = Sounds.ButtonClick);
        b.AddClick(onClick);
        // Toggle finds this label as the first child and Stepper finds it by the name "Label", so
        // keep both the order and the name.
        var label = engine.CreateObject("Label", o);
        label.AddComponent<UIRect>(r => r.Stretch());
        label.AddComponent<UIText>(t => { t.Text = text; t.FontSize = fontSize; });
        return b;
    }

    /// <summary>An on/off switch; its label and colour follow the setting.</summary>
    private static void Toggle(Engine engine, SettingsPanel p, SceneObject parent, string name, string text, float y, Func<bool> get, Action toggle)
    {
        RowLabel(engine, parent, name, text, y);
        // Caption and colour here are placeholders until the refresh callback below runs.
        var b = Button(engine, parent, name, "", ControlX, y, ControlWidth, ControlHeight, OffColor, toggle);
        var image = b.GetComponent<UIImage>()!;
        var label = b.Object.Transform.GetChild(0).Object.GetComponent<UIText>()!;
        p.AddRefresh(() =>
        {
            var on = get();
            label.Text = SettingsLabels.OnOff(on);
            image.Color = on ? PanelColors.Green : OffColor;
        });
        // A click flips the setting, but a step sets it: a positive step means on, anything else
        // off. Stepping twice the same way therefore changes nothing the second time.
        p.AddRow(new SettingsPanel.Row(name, b, d => p.Set(KeyOf(name), d > 0)));
    }

    /// <summary>
    /// Ties the row names used in Build to their settings. FrameCounter is reached through the
    /// default arm, so a new toggle needs an arm of its own.
    /// </summary>
    private static BoolSetting KeyOf(string name) => name switch
    {
        "Mute" => SettingKeys.Muted,
        "Fullscreen" => SettingKeys.Fullscreen,
        "VSync" => SettingKeys.VSync,
        "AimGuide" => SettingKeys.AimGuide,
        _ => SettingKeys.FrameCounter,
    };

    /// <summary>A value with a step down and a step up either side; a click on the value steps on.</summary>
    private static void Stepper(Engine engine, SettingsPanel p, SceneObject parent, string name, string text, float y, Action<int> step,
        Func<string> shown, Func<float>? fill = null, bool clickSteps = true)
    {
        RowLabel(engine, parent, name, text, y);
        const float arrow = 44;
        // 212 less two arrows of 44 with gaps of 6 leaves 112. The down arrow covers 12 to 56, the
        // value 62 to 174 and the up arrow 180 to 224.
        var valueWidth = ControlWidth - 2 * (arrow + 6);
        var down = Button(engine, parent, name + " Down", "<", ControlX - ControlWidth / 2 + arrow / 2, y, arrow, ControlHeight, PanelColors.Blue, () => step(-1), 28);
        var up = Button(engine, parent, name + " Up", ">", ControlX + ControlWidth / 2 - arrow / 2, y, arrow, ControlHeight, PanelColors.Blue, () => step(1), 28);
        // Without clickSteps the value still needs to be a button, since it is the control its row
        // points at; its click then does nothing.
        var value = Button(engine, parent, name, "", ControlX, y, valueWidth, ControlHeight, ValueColor, clickSteps ? () => step(1) : () => { });
        if (!clickSteps)
        {
            // the volume's own click is the sample at the new level
            down.ClickSound = up.ClickSound = value.ClickSound = null;
        }
        if (fill != null)
        {
            var bar = engine.CreateObject("Fill", value.Object);
            // Anchor and pivot are both the lower left corner, so a change of Size makes the bar
            // grow to the right from a fixed start.
            var barRect = bar.AddComponent<UIRect>(r =>
            {
                r.AnchorMin = new Vector2(0, 0);
                r.AnchorMax = new Vector2(0, 0);
                r.Pivot = new Vector2(0, 0);
                r.Position = new Vector2(8, 5);
            });
            bar.AddComponent<UIImage>(i => { i.Color = PanelColors.Gold; i.CornerRadius = 2; });
            // The full length is 112 - 16 = 96, so a fill of 0.8 gives 76.8. The clamp keeps the
            // bar inside the value box.
            p.AddRefresh(() => barRect.Size = new Vector2((valueWidth - 16) * Math.Clamp(fill(), 0, 1), 4));
        }
        var label = value.Object.Transform.Find("Label")!.Object.GetComponent<UIText>()!;
        p.AddRefresh(() => label.Text = shown());
        // The row takes step itself, so steering by row works in both directions even where a
        // click on the value does nothing.
        p.AddRow(new SettingsPanel.Row(name, value, step));
    }
}
