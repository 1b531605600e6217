/*
 * Builds the pause and end-of-run parts of a level or mode around one GUICOntroller. AddTo serves
 * play levels, while ModeFrame calls Build with a goal, which swaps both end panels for the mode's
 * version. Build makes the fade first because the world buttons need it, then the panels, then the
 * controller, and hooks the screen buttons to it last. The nested WorldPanel places the end panels
 * in panel units, which PanelUnit converts to world size. The pause panel and the fade start
 * hidden by zero alpha, the end panels by being inactive.
 */
namespace ShatterAlley.Game.Scenes;

/// <summary>The level's controller object with its pause button and pause panel (screen space), the
/// complete and game-over panels (world space, in front of the camera) and the full-screen fade.</summary>
public static class OutcomePanels
{
    /// <summary>Design size of the world panels, in panel units; scaled to fit in front of the camera.</summary>
    private const float PanelWidth = 3.0f;
    /// <summary>
    /// The header hangs from the top edge and the buttons stand on the bottom edge, so both follow
    /// this value. The rows and stars between them use fixed heights from the centre and have to be
    /// moved by hand if it changes.
    /// </summary>
    private const float PanelHeight = 4.4f;
    /// <summary>Distance of the world panels in front of the camera.</summary>
    public const float PanelDistance = 1.2f;
    /// <summary>The narrowest window the panels must fit, width over height (a portrait phone).</summary>
    private const float NarrowestAspect = 9f / 16f;

    private static readonly Color Maroon = new(0.30f, 0.10f, 0.12f);
    private static readonly Color Pale = new(0.86f, 0.90f, 1f);
    private static readonly Color ButtonOrange = new(0.95f, 0.55f, 0.20f);
    private static readonly Color ButtonSlate = new(0.36f, 0.42f, 0.58f);

    /// <summary>Where the clock hangs in a play level: on the back wall, up on the left.</summary>
    public static readonly Vector3 ClockPosition = new(-2.55f, 3.7f, PlayLevelLayout.BackWallZ - 0.24f);

    /// <summary>Adds the outcome parts to a play level: the complete detector on the target container, the
    /// controller with its panels, and the clock, which starts with play (it lives in the play HUD).</summary>
    public static GUICOntroller AddTo(PlayLevelFrame f)
    {
        // The frame's camera, target container and game HUD must exist by now, so this runs after
        // PlayLevel has built them.
        f.LevelBottles.AddComponent<LevelComplete>();
        // No canvas is passed, so the pause panel gets its own one, while the pause button goes on
        // the game HUD and stays out of sight until play starts. No goal means the level panels
        // with score rows.
        var controller = Build(f.Engine, f.Camera.GetComponent<Camera>()!, hud: f.GameHud);
        ClockBuilder.Build(f.Engine, f.GameHud, ClockPosition, 0.55f, f.GameHud.Transform);
        return controller;
    }

    /// <summary>Builds everything under a "GameController" object; the world panels hang off the camera, the
    /// pause panel goes on <paramref name="canvas"/> (a canvas of its own when none is given) and the pause
    /// button on <paramref name="hud"/> (else on the same canvas). With a mode's <paramref name="goal"/> the
    /// panels show the mode's own score and best, and have no Next.</summary>
    public static GUICOntroller Build(Engine engine, Camera camera, SceneObject? canvas = null, SceneObject? hud = null, ModeGoal? goal = null)
    {
        var controllerObj = engine.CreateObject("GameController");
        var source = controllerObj.AddComponent<AudioSource>();
        // A play level's HUD has already set a sound source for the interface, and that one is
        // kept; this one fills in only where there is none.
        engine.UISound ??= source;

        // Order 10 puts the pause panel over a HUD canvas left at a lower order and under the
        // fade, which uses 100.
        canvas ??= Canvas(engine, "Outcome Canvas", 10);
        var fade = BuildFade(engine);
        var pauseButton = BuildPauseButton(engine, hud ?? canvas);
        var pausePanel = BuildPausePanel(engine, canvas, out var resume, out var menu, out var restart, out var settingsButton);

        // Both end panels share one unit. It is worked out from the camera's field of view at this
        // moment, so set that before calling Build.
        var u = PanelUnit(camera);
        var complete = goal == null ? BuildCompletePanel(engine, camera, u, fade) : BuildModePanel(engine, camera, u, fade, goal, won: true);
        var gameOver = goal == null ? BuildGameOverPanel(engine, camera, u, fade) : BuildModePanel(engine, camera, u, fade, goal, won: false);

        var controller = controllerObj.AddComponent<GUICOntroller>(g =>
        {
            g.PauseButton = pauseButton;
            g.PausePanel = pausePanel;
            g.CompletePanel = complete;
            g.GameOverPanel = gameOver;
            // Found by name, so each builder of a complete panel must keep a direct child called
            // "Results"; with another name the lookup gives null here and no error.
            g.CompletePanelScript = complete.Transform.Find("Results")?.Object;
            g.FadeIn = fade;
            g.PauseChainSound = Sounds.PauseChime;
            g.MainAudioSource = source;
            g.WinSounds = [Sounds.Win1, Sounds.Win2, Sounds.Win3];
            g.LoseSounds = [Sounds.Lose1, Sounds.Lose2, Sounds.Lose3];
        });
        // The buttons were built before the controller existed, so their handlers are attached
        // only now. The world buttons need no such step, as each carries its own GUICOntroller.
        pauseButton.AddClick(controller.OnPause);
        resume.AddClick(controller.OnResume);
        menu.AddClick(controller.OnMenu);
        restart.AddClick(controller.OnRestart);
        // the settings, over the pause panel while the level is paused
        var pauseRect = pausePanel.GetComponent<UIRect>()!;
        // The key opens the settings only while time is stopped and the pause panel is more than
        // half visible. Its alpha rises as twice the clip's progress, so that holds from a quarter
        // of the way through the pause clip. While resuming, alpha falls below half midway and the
        // key stops working.
        var settings = SettingsPanelBuilder.Build(engine, openByKey: () => engine.Time.Scale == 0 && pauseRect.Alpha > 0.5f);
        settingsButton.AddClick(settings.Open);
        return controller;
    }

    /// <summary>World size of one panel unit, so the panel fills most of the view at the narrowest window.</summary>
    private static float PanelUnit(Camera camera)
    {
        // For a 60 degree view the tangent is 0.577 and the view is 1.386 high at the panel's
        // distance. Height allows 1.386 * 0.78 / 4.4 = 0.2456 and width allows 1.386 * 0.5625 *
        // 0.94 / 3 = 0.2442, so the width decides. Taking the smaller keeps the panel inside both
        // limits.
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var viewHeight = 2 * PanelDistance * tan;
        var byHeight = viewHeight * 0.78f / PanelHeight;
        var byWidth = viewHeight * NarrowestAspect * 0.94f / PanelWidth;
        return Math.Min(byHeight, byWidth);
    }

    // ---- screen parts ----

    internal static SceneObject Canvas(Engine engine, string name, int order)
    {
        var c = engine.CreateObject(name);
        c.AddComponent<UICanvas>(k => k.SortOrder = order);
        c.AddComponent<UIRect>(r => r.Stretch());
        return c;
    }

    /// <summary>
    /// Makes the black cover that the controller and the world buttons all trigger by the name
    /// "fade". It has its own canvas at order 100 so that it covers the HUD and the pause panel. At
    /// alpha 0 it lets presses through, and as it darkens it takes them, so nothing beneath can be
    /// pressed twice.
    /// </summary>
    private static Animator BuildFade(Engine engine)
    {
        var canvas = Canvas(engine, "Fade Canvas", 100);
        var o = engine.CreateObject("FadeIn", canvas);
        var rect = o.AddComponent<UIRect>(r => { r.Stretch(); r.Alpha = 0; });
        o.AddComponent<UIImage>(i => { i.Color = Color.Black; i.BlocksPointer = true; });
        var anim = o.AddComponent<Animator>();
        anim.AddTrigger("fade", new AnimClip("fade", 0.8f, (_, t) => rect.Alpha = t));
        // after "next", once black, a press opens the next level without the rest of the wait
        o.AddComponent<FadeSkip>(f => f.calls = [nameof(GUICOntroller.LoadLevel)]);
        return anim;
    }

    /// <summary>
    /// Only builds the button; Build attaches OnPause once the controller exists. The icon's
    /// negative size trims the stretched rectangle by 24 each way, so a 76 pixel chip holds a 52
    /// pixel icon.
    /// </summary>
    private static UIButton BuildPauseButton(Engine engine, SceneObject canvas)
    {
        var o = engine.CreateObject("PauseButton", canvas);
        PanelColors.HudChip(o, new Vector2(-14, -14), new Vector2(76, 76));
        var b = o.AddComponent<UIButton>(k => k.ClickSound = Sounds.ButtonClick);
        var icon = engine.CreateObject("Icon", o);
        icon.AddComponent<UIRect>(r => { r.Stretch(); r.Size = new Vector2(-24, -24); });
        icon.AddComponent<UIImage>(i => i.Sprite = Sprites.Pause);
        return b;
    }

    /// <summary>
    /// Returns the panel's root, whose Animator answers "pause" and "resume", and hands the four
    /// buttons out so that Build can connect them. The panel stays active the whole time and only
    /// its alpha changes, so the clips must end at exactly 1 and 0.
    /// </summary>
    private static SceneObject BuildPausePanel(Engine engine, SceneObject canvas, out UIButton resume, out UIButton menu, out UIButton restart,
        out UIButton settings)
    {
        var panel = engine.CreateObject("PausePanel", canvas);
        // hidden until paused: see-through, so it neither shows nor takes presses
        var rect = panel.AddComponent<UIRect>(r => { r.Stretch(); r.Alpha = 0; });

        var dim = engine.CreateObject("Dim", panel);
        // Covers the whole screen and takes presses, so that while paused a press beside the card
        // does not reach the HUD behind it.
        dim.AddComponent<UIRect>(r => r.Stretch());
        dim.AddComponent<UIImage>(i => { i.Color = new Color(0, 0, 0, 0.55f); i.BlocksPointer = true; });

        var card = engine.CreateObject("Card", panel);
        var cardRect = card.AddComponent<UIRect>(r => r.Size = new Vector2(380, 570));
        card.AddComponent<UIImage>(i =>
        {
            i.Color = PanelColors.Navy; i.TopColor = new Color(0.20f, 0.27f, 0.52f); i.CornerRadius = 28; i.BlocksPointer = true;
        });
        var title = engine.CreateObject("Title", card);
        title.AddComponent<UIRect>(r => { r.Position = new Vector2(0, 220); r.Size = new Vector2(340, 70); });
        title.AddComponent<UIText>(t => { t.Text = "Paused"; t.FontSize = 52; t.Color = PanelColors.Gold; });

        // The buttons stand 100 apart and are 78 high, which leaves 22 between them. The lowest
        // ends at -229, inside the card's lower edge at -285.
        resume = ScreenButton(engine, card, "Resume", "Resume", Sprites.Play, PanelColors.Green, 110);
        menu = ScreenButton(engine, card, "Menu", "Menu", Sprites.Menu, PanelColors.Blue, 10);
        restart = ScreenButton(engine, card, "Restart", "Restart", Sprites.Restart, ButtonOrange, -90);
        settings = ScreenButton(engine, card, "Settings", "Settings", SettingsIcon.Sprite, ButtonSlate, -190);

        var anim = panel.AddComponent<Animator>();
        // The card drops in from 700 above. Ease.OutBack peaks at about 1.1, so the card sinks
        // some 70 below its place before settling at 0. Alpha is full by the middle of the clip,
        // so the overshoot is seen clearly.
        anim.AddTrigger("pause", new AnimClip("pause", 0.35f, (_, t) =>
        {
            rect.Alpha = Math.Min(1, t * 2);
            cardRect.Position = new Vector2(0, 700 * (1 - Ease.OutBack(t)));
        }));
        // Squaring t makes the card leave slowly and then speed up: halfway through it has risen
        // 175 of 700. Alpha ends at 0, which puts the panel back in its first state, neither seen
        // nor pressable.
        anim.AddTrigger("resume", new AnimClip("resume", 0.3f, (_, t) =>
        {
            rect.Alpha = 1 - t;
            cardRect.Position = new Vector2(0, 700 * t * t);
        }));
        return panel;
    }

    /// <summary>
    /// Makes one row of the pause card, with the given y measured from the card's middle. The icon
    /// is anchored to the button's left edge, so its 44 counts from there, while the label is moved
    /// 26 right of the middle to leave the icon room.
    /// </summary>
    private static UIButton ScreenButton(Engine engine, SceneObject parent, string name, string label, Sprite icon, Color colour, float y)
    {
        var o = engine.CreateObject(name + " Button", parent);
        o.AddComponent<UIRect>(r => { r.Position = new Vector2(0, y); r.Size = new Vector2(280, 78); });
        o.AddComponent<UIImage>(i => { i.Color = colour; i.CornerRadius = 22; });
        var b = o.AddComponent<UIButton>(k => k.ClickSound = Sounds.ButtonClick);
        var iconObj = engine.CreateObject("Icon", o);
        iconObj.AddComponent<UIRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
            r.Position = new Vector2(44, 0);
            r.Size = new Vector2(52, 52);
        });
        iconObj.AddComponent<UIImage>(i => i.Sprite = icon);
        var text = engine.CreateObject("Label", o);
        text.AddComponent<UIRect>(r => { r.Position = new Vector2(26, 0); r.Size = new Vector2(190, 60); });
        text.AddComponent<UIText>(t => { t.Text = label; t.FontSize = 36; });
        return b;
    }

    // ---- world panels ----

    private static SceneObject BuildCompletePanel(Engine engine, Camera camera, float u, Animator fade)
    {
        var w = new WorldPanel(engine, camera, "CompletePanel", u);
        w.Backdrop(PanelColors.Navy, new Color(0.20f, 0.28f, 0.55f));
        w.Title("Level Complete!", PanelColors.Gold);

        // Build looks this child up by name for the controller's CompletePanelScript, so the name
        // must stay the same in both places.
        var results = w.Child("Results", Vector3.Zero);
        var starsRow = 1.05f;
        var stars = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // The stars stand at x = -0.78, 0 and 0.78, with the middle one larger and 0.08
            // higher.
            var x = (i - 1) * 0.78f;
            var y = starsRow + (i == 1 ? 0.08f : 0);
            var size = i == 1 ? 0.74f : 0.6f;
            // The empty slot stays visible as the background for a star not earned. The full star
            // lies 0.02 nearer the camera, so it covers its slot without the two flickering
            // through each other.
            w.Quad(results, "Star Slot " + (i + 1), new Vector3(x, y, -0.01f), size, Textures.StarEmpty, Color.White, transparent: true);
            stars[i] = w.Quad(results, "Star " + (i + 1), new Vector3(x, y, -0.03f), size, Textures.Star, Color.White, transparent: true);
            // Comes after Quad has set the star's scale, because PopIn takes the scale it finds as
            // the full size. The star then stays inactive until the results show it.
            PopIn(stars[i], 0.45f);
            stars[i].SetActive(false);
        }

        ResultsControl(w, results, stars);

        // Three buttons 0.82 wide at a spacing of 0.95 leave gaps of 0.13 and reach 1.36 from the
        // middle, within the panel's half width of 1.5.
        w.Button("restart", "Restart", Textures.RestartIcon, ButtonOrange, -0.95f, fade);
        w.Button("menu", "Menu", Textures.MenuIcon, PanelColors.Blue, 0, fade);
        w.Button("next", "Next", Textures.NextIcon, PanelColors.Green, 0.95f, fade);
        return Hidden(w);
    }

    /// <summary>The score rows of a level's end panel and what fills them (and lights the stars, if any).</summary>
    private static void ResultsControl(WorldPanel w, SceneObject results, SceneObject[]? stars = null)
    {
        var rows = w.Rows(results, 0.45f);
        results.AddComponent<PanelControl>(p =>
        {
            // The game-over panel passes no stars, so these three fields keep their defaults
            // there.
            if (stars != null) (p.star1, p.star2, p.star3) = (stars[0], stars[1], stars[2]);
            p.LevelScoreValue = rows.Level;
            p.BallsLeftValue = rows.Balls;
            p.TimeBonusValue = rows.Time;
            p.TotalScore = rows.Total;
        });
    }

    /// <summary>Restart and Menu side by side at the bottom of a panel, then the panel, hidden until it pops in.</summary>
    private static SceneObject RestartAndMenu(WorldPanel w, Animator fade)
    {
        w.Button("restart", "Restart", Textures.RestartIcon, ButtonOrange, -0.55f, fade);
        w.Button("menu", "Menu", Textures.MenuIcon, PanelColors.Blue, 0.55f, fade);
        return Hidden(w);
    }

    /// <summary>
    /// Last step of every end panel. The animation sits on the root, so the whole panel grows as
    /// one, buttons included, and the root is returned for the controller to activate.
    /// </summary>
    private static SceneObject Hidden(WorldPanel w)
    {
        PopIn(w.Root, 0.35f);
        w.Root.SetActive(false);
        return w.Root;
    }

    /// <summary>
    /// Uses the same score rows as the complete panel, but a half-transparent ball takes the place
    /// of the stars and there is no Next.
    /// </summary>
    private static SceneObject BuildGameOverPanel(Engine engine, Camera camera, float u, Animator fade)
    {
        var w = new WorldPanel(engine, camera, "GameOverPanel", u);
        w.Backdrop(Maroon, new Color(0.50f, 0.18f, 0.20f));
        w.Title("Out of Balls", new Color(1f, 0.55f, 0.45f));
        var results = w.Child("Results", Vector3.Zero);
        w.Quad(results, "Empty Ball", new Vector3(0, 1.1f, -0.01f), 0.75f, Textures.BallIcon, new Color(1, 1, 1, 0.5f), transparent: true);
        ResultsControl(w, results);
        return RestartAndMenu(w, fade);
    }

    /// <summary>The end panel of a mode: its title, how the run went, the score and the best, Restart and Menu.</summary>
    private static SceneObject BuildModePanel(Engine engine, Camera camera, float u, Animator fade, ModeGoal goal, bool won)
    {
        // The object names match those of the level panels, and Build gives either kind to the
        // same controller fields.
        var w = new WorldPanel(engine, camera, won ? "CompletePanel" : "GameOverPanel", u);
        if (won) w.Backdrop(PanelColors.Navy, new Color(0.20f, 0.28f, 0.55f));
        else w.Backdrop(Maroon, new Color(0.50f, 0.18f, 0.20f));
        // The titles and the mode's name are read once, here, so the goal must be set up before
        // Build runs; ModeFrame.Add does that while adding the goal. The summary, score and best
        // begin as placeholders, and their text objects go to ModeResults along with the goal.
        w.Title(won ? goal.WinTitle : goal.LoseTitle, won ? PanelColors.Gold : new Color(1f, 0.55f, 0.45f));
        var results = w.Child("Results", Vector3.Zero);
        w.Text(results, "Mode Name", goal.Info?.Title ?? "", new Vector3(0, 1.08f, -0.02f), 0.26f, Pale);
        var summary = w.Text(results, "SummaryValue", "", new Vector3(0, 0.66f, -0.02f), 0.24f, Color.White);
        w.Text(results, "Score Label", "Score", new Vector3(-0.62f, 0.12f, -0.02f), 0.3f, Pale);
        var score = w.Text(results, "ScoreValue", "0", new Vector3(0.88f, 0.12f, -0.02f), 0.34f, PanelColors.Gold);
        w.Quad(results, "Rule", new Vector3(0, -0.18f, -0.01f), new Vector2(PanelWidth - 0.5f, 0.03f), null, Pale);
        w.Text(results, "Best Label", "Best", new Vector3(-0.62f, -0.48f, -0.02f), 0.26f, Pale);
        var best = w.Text(results, "BestValue", "0", new Vector3(0.88f, -0.48f, -0.02f), 0.26f, Color.White);
        var mark = w.Text(results, "New Best", "New best!", new Vector3(0, -0.84f, -0.02f), 0.24f, PanelColors.Gold).Object;
        // Hidden at first, so that the mark is not shown before ModeResults has a result to judge.
        mark.SetActive(false);
        results.AddComponent<ModeResults>(r =>
        {
            r.Goal = goal;
            r.SummaryValue = summary;
            r.ScoreValue = score;
            r.BestValue = best;
            r.NewBestMark = mark;
        });
        return RestartAndMenu(w, fade);
    }

    /// <summary>Scales the object up from nothing, slightly past its size and back, whenever it is shown.</summary>
    private static void PopIn(SceneObject o, float seconds)
    {
        // The full size is read once, when the animation is added, so set the object's scale
        // first; a later change would be overwritten by the clip.
        var size = o.Transform.LocalScale;
        var anim = o.AddComponent<Animator>();
        // OutBack(0) works out to 0, and rounding could push it just below. The floor of 0.001
        // keeps the scale positive, so the object never collapses to nothing or turns inside out.
        anim.DefaultClip = new AnimClip("pop", seconds, (obj, t) => obj.Transform.LocalScale = size * Math.Max(0.001f, Ease.OutBack(t)));
    }

    /// <summary>
    /// Shared by the pause card's drop and the pop-in of panels and stars.
    /// </summary>
    internal static class Ease
    {
        public static float OutBack(float t)
        {
            // With these constants the curve runs from 0 at t = 0 to 1 at t = 1 and passes its
            // target on the way: 1.088 at t = 0.5 and a peak of about 1.10 near t = 0.58. Callers
            // must cope with values above 1.
            const float c1 = 1.70158f, c3 = c1 + 1;
            var k = t - 1;
            return 1 + c3 * k * k * k + c1 * k * k;
        }
    }

    /// <summary>
    /// Holds just the value texts that PanelControl fills in; the captions beside them never change
    /// and are not kept.
    /// </summary>
    private readonly record struct ResultRows(TextMesh Level, TextMesh Balls, TextMesh Time, TextMesh Total);

    /// <summary>Builds one world panel in panel units: +X right, +Y up, facing the camera.</summary>
    private sealed class WorldPanel
    {
        private readonly Engine _engine;
        private readonly float _u;

        /// <summary>
        /// The root hangs off the camera and so moves with it. Its own scale is left alone: the
        /// unit is multiplied into each position and size instead, which leaves the root's scale
        /// free for the pop-in.
        /// </summary>
        public WorldPanel(Engine engine, Camera camera, string name, float u)
        {
            _engine = engine;
            _u = u;
            Root = engine.CreateObject(name, camera.Object);
            // a little below the middle, clear of the HUD along the top edge
            var viewHeight = 2 * PanelDistance * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            Root.Transform.LocalPosition = new Vector3(0, -0.06f * viewHeight, PanelDistance);
            Root.Transform.LocalRotation = Quaternion.Identity;
        }

        public SceneObject Root { get; }

        /// <summary>
        /// Takes the position in panel units, relative to the parent. Parents should be plain,
        /// unscaled objects such as the root, "Results" or a button; under a quad, the quad's own
        /// scale would apply as well and distort the child.
        /// </summary>
        public SceneObject Child(string name, Vector3 at, SceneObject? parent = null)
        {
            var o = _engine.CreateObject(name, parent ?? Root);
            o.Transform.LocalPosition = at * _u;
            return o;
        }

        /// <summary>
        /// Unlit keeps the panel's colours the same whatever the level's lighting. A colour with
        /// alpha below 1 turns transparency on by itself; an opaque tint over a texture with
        /// see-through parts, such as the stars, has to ask for it.
        /// </summary>
        private static Material Flat(string name, Color colour, TextureData? texture = null, bool transparent = false) =>
            new(name, colour, texture) { Unlit = true, Transparent = transparent || colour.A < 1 };

        public SceneObject Quad(SceneObject parent, string name, Vector3 at, float size, TextureData? texture, Color colour, bool transparent = false) =>
            Quad(parent, name, at, new Vector2(size, size), texture, colour, transparent);

        public SceneObject Quad(SceneObject parent, string name, Vector3 at, Vector2 size, TextureData? texture, Color colour, bool transparent = false)
        {
            var o = Child(name, at, parent);
            o.Transform.LocalScale = new Vector3(size.X * _u, size.Y * _u, 1);
            o.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.Quad(); m.Material = Flat(name, colour, texture, transparent); });
            return o;
        }

        /// <summary>
        /// The height goes into CharacterSize and not into the object's scale, so the letters keep
        /// their proportions.
        /// </summary>
        public TextMesh Text(SceneObject parent, string name, string text, Vector3 at, float height, Color colour)
        {
            var o = Child(name, at, parent);
            return o.AddComponent<TextMesh>(t =>
            {
                t.Text = text;
                t.CharacterSize = height * _u;
                t.Color = colour;
                t.OutlineColor = new Color(0, 0, 0, 0.6f);
            });
        }

        public void Backdrop(Color body, Color band)
        {
            // Lies 0.02 behind the body and is 0.12 larger each way, so a gold edge of 0.06 shows
            // all round.
            Quad(Root, "Border", new Vector3(0, 0, 0.02f), new Vector2(PanelWidth + 0.12f, PanelHeight + 0.12f), null, PanelColors.Gold);
            Quad(Root, "Backdrop", Vector3.Zero, new Vector2(PanelWidth, PanelHeight), null, body);
            // The centre is half of 0.84 below the top edge, so the band ends flush with it, at
            // 1.78 for a height of 4.4. Title uses the same offset to stay centred on the band and
            // a nearer depth to stay in front.
            Quad(Root, "Header", new Vector3(0, PanelHeight / 2 - 0.42f, -0.005f), new Vector2(PanelWidth, 0.84f), null, band);
        }

        public void Title(string text, Color colour) =>
            Text(Root, "Title", text, new Vector3(0, PanelHeight / 2 - 0.42f, -0.02f), 0.36f, colour);

        /// <summary>
        /// Lays the rows out downwards from the given height. With top at 0.45 they fall at 0.45,
        /// 0.07 and -0.31, the rule at -0.59 and the total at -0.89, just above the buttons, whose
        /// upper edge is at -1.13.
        /// </summary>
        public ResultRows Rows(SceneObject parent, float top)
        {
            // Adds a caption and its value but returns only the value, which starts at "0" until
            // the results are filled in.
            TextMesh Row(string label, string valueName, float y, float height, Color colour)
            {
                Text(parent, label + " Label", label, new Vector3(-0.62f, y, -0.02f), height, Pale);
                return Text(parent, valueName, "0", new Vector3(0.88f, y, -0.02f), height, colour);
            }

            var level = Row("Level Score", "LevelScoreValue", top, 0.24f, Color.White);
            var balls = Row("Balls Bonus", "BallsLeftValue", top - 0.38f, 0.24f, Color.White);
            var time = Row("Time Bonus", "TimeBonusValue", top - 0.76f, 0.24f, Color.White);
            Quad(parent, "Rule", new Vector3(0, top - 1.04f, -0.01f), new Vector2(PanelWidth - 0.5f, 0.03f), null, Pale);
            var total = Row("Total", "TotalScore", top - 1.34f, 0.34f, PanelColors.Gold);
            return new ResultRows(level, balls, time, total);
        }

        /// <summary>A pressable world button: its collider and its own controller on the same object.</summary>
        public void Button(string action, string label, TextureData icon, Color colour, float x, Animator fade)
        {
            // Gives -1.58, so a face 0.9 high ends 0.17 above the panel's lower edge.
            var y = -PanelHeight / 2 + 0.62f;
            // The action word goes nowhere but into this object's name, so treat its spelling as
            // part of the button's behaviour. The object is not scaled, which lets the face, icon
            // and label sit under it in plain panel units.
            var o = Child(action + " Button", new Vector3(x, y, -0.02f));
            // The same 0.82 by 0.9 as the face below, so that the pressable area matches what is
            // seen; change the two together.
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.82f * _u, 0.9f * _u, 0.05f * _u));
            // Only the fade is set on this controller; the panels, sounds and pause button belong
            // to the one on "GameController".
            o.AddComponent<GUICOntroller>(g => g.FadeIn = fade);
            Quad(o, "Face", Vector3.Zero, new Vector2(0.82f, 0.9f), null, colour);
            Quad(o, "Icon", new Vector3(0, 0.1f, -0.01f), 0.5f, icon, Color.White, transparent: true);
            Text(o, "Label", label, new Vector3(0, -0.3f, -0.01f), 0.17f, Color.White);
        }
    }
}
