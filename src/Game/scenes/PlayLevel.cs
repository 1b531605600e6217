namespace ShatterAlley.Game.Scenes;

/// <summary>Where the shared parts of a play level stand. World: +Z away from the camera, +Y up.
/// The balls rest in a lane before the aim plane z = 0; the targets stand beyond it.</summary>
public static class PlayLevelLayout
{
    public static readonly Vector3 CameraPosition = new(0, 2.5f, -6);
    /// <summary>Degrees the camera looks down.</summary>
    public const float CameraPitch = 10;
    public const float LaneZ = -3;
    public const float LaneTop = 0.8f;
    public const float BallY = LaneTop + BallTemplates.Radius;
    /// <summary>The four balls in hand, left to right.</summary>
    public static readonly float[] BallX = [-0.72f, -0.24f, 0.24f, 0.72f];
    /// <summary>From the lane's middle to the inner face of each end stop. The view shows about 1.05 either
    /// side at the lane's depth in a 9:16 window, so a ball stopped at an end still shows whole.</summary>
    public const float LaneHalfLength = 1.0f;
    /// <summary>Thickness of the end stops, outwards from their inner faces: no shove goes through them.</summary>
    public const float LaneStopThickness = 0.4f;
    /// <summary>The lane volumes reach from the end stops this far in: up to just beside the outer balls'
    /// resting places, inside the view.</summary>
    public const float LaneVolumeWidth = 0.08f;
    /// <summary>How far the volumes reach past the stops' inner faces, still inside the view.</summary>
    public const float LaneVolumeOverlap = 0.03f;
    public const float BackWallZ = 10;
    public const float FenceX = 3.2f;
}

/// <summary>Everything the play-level frame built, for frame parts and level pieces to hook into.</summary>
public sealed class PlayLevelFrame
{
    public required Engine Engine { get; init; }
    public required string SceneName { get; init; }
    /// <summary>The level number the home screen shows.</summary>
    public int LevelNumber { get; init; }

    public SceneObject Camera { get; internal set; } = null!;
    public SceneObject Light { get; internal set; } = null!;
    /// <summary>Root of the world objects.</summary>
    public SceneObject World { get; internal set; } = null!;
    public SceneObject Ground { get; internal set; } = null!;
    /// <summary>Root for the level's fixed pieces (platforms, fences, walls, cracks).</summary>
    public SceneObject Level { get; internal set; } = null!;
    /// <summary>The target container: its direct children are the targets left.</summary>
    public SceneObject LevelBottles { get; internal set; } = null!;
    public SceneObject Lane { get; internal set; } = null!;
    public SceneObject LaneLeft { get; internal set; } = null!;
    public SceneObject LaneRight { get; internal set; } = null!;
    public SceneObject CenterPoint { get; internal set; } = null!;
    public SceneObject ExtraBallSpawnPoint { get; internal set; } = null!;
    public SceneObject BallTarget { get; internal set; } = null!;
    public SceneObject[] Balls { get; internal set; } = [];
    public SceneObject BackWall { get; internal set; } = null!;
    public SceneObject BackBase { get; internal set; } = null!;
    public SceneObject FenceLeft { get; internal set; } = null!;
    public SceneObject FenceRight { get; internal set; } = null!;
    public SceneObject CrackTarget { get; internal set; } = null!;
    public Template NewBall { get; internal set; } = null!;
    public Template DustParticles { get; internal set; } = null!;

    public SceneObject GameManagerObject { get; internal set; } = null!;
    public GameManager GameManager { get; internal set; } = null!;
    public AudioSource MainSource { get; internal set; } = null!;
    public SceneObject UIManagerObject { get; internal set; } = null!;
    public UIManager UIManager { get; internal set; } = null!;

    /// <summary>The screen canvas of the level.</summary>
    public SceneObject Hud { get; internal set; } = null!;
    /// <summary>The home screen, shown until the start button is pressed.</summary>
    public SceneObject HomeUI { get; internal set; } = null!;
    /// <summary>The in-play HUD, shown once play starts (the reserve icons live here).</summary>
    public SceneObject GameHud { get; internal set; } = null!;
    public SceneObject[] BallIcons { get; internal set; } = [];
    public SceneObject X2Object { get; internal set; } = null!;

    /// <summary>The objects each of the level file's pieces made, in the file's order.</summary>
    public IReadOnlyList<PieceObjects> PieceObjects { get; internal set; } = [];

    /// <summary>Problems in the level's file; the pieces they concern were left out.</summary>
    public IReadOnlyList<LevelError> Errors { get; internal set; } = [];

    /// <summary>The look the level's file asks for, or null for the frame's own.</summary>
    public string? Theme { get; init; }

    /// <summary>Runs once the level's pieces are built, for frame parts that dress them.</summary>
    public event Action<PlayLevelFrame>? PiecesBuilt;

    internal void RaisePiecesBuilt() => PiecesBuilt?.Invoke(this);
}

/// <summary>The frame every play level shares: camera and light, ground, the lane with its four balls,
/// the aim marker, fences, walls and a "Crack" target, the target container, the managers and the HUD.
/// Then the registered frame parts run, then the level file's pieces are built.</summary>
public static class PlayLevel
{
    /// <summary>The scene builder of a play level: a level whose file cannot be used shows what is wrong instead.</summary>
    public static Action<Engine> Builder(string sceneName) => engine => LevelErrorScene.BuildLevelOrError(engine, sceneName);

    /// <summary>Builds a play level from its file (levels/&lt;scene&gt;.json); without a file, the frame alone.</summary>
    public static PlayLevelFrame Build(Engine engine, string sceneName) => Build(engine, sceneName, LevelFile.Load(sceneName));

    public static PlayLevelFrame Build(Engine engine, string sceneName, LevelFile? file)
    {
        PlayLevelFrame frame = null!;
        engine.Build(() =>
        {
            frame = new PlayLevelFrame { Engine = engine, SceneName = sceneName, LevelNumber = LevelNumberOf(sceneName), Theme = file?.Theme };
            BuildWorld(frame, file?.Camera);
            BuildLane(frame);
            BuildManagers(frame);
            BuildHud(frame);
            WireManagers(frame);
            AimGuideBuilder.Build(frame);
            MusicBox.On(frame.World, Music.NameFor(frame.Theme ?? Themes.ForLevel(frame.LevelNumber)));
            LessonBuilder.Build(frame);
            foreach (var (_, part) in LevelPieces.FrameParts) part(frame);
            if (file != null)
            {
                frame.Errors = file.Errors;
                foreach (var e in file.Errors) engine.Log.Write("level file: " + e);
                frame.PieceObjects = file.BuildPieces(frame);
            }
            frame.RaisePiecesBuilt();
        });
        return frame;
    }

    /// <summary>The level number played in a scene: the one chosen, else the number the chain gives the scene.</summary>
    public static int LevelNumberOf(string sceneName)
    {
        if (LevelSelection.LeveNo > 0) return LevelSelection.LeveNo;
        return Math.Max(1, LevelNumbers.ChainLevelOf(sceneName));
    }

    private static void BuildWorld(PlayLevelFrame f, CameraFraming? framing)
    {
        var e = f.Engine;
        f.Camera = e.CreateObject("Main Camera");
        f.Camera.Tag = "MainCamera";
        f.Camera.Transform.Position = framing?.Position ?? PlayLevelLayout.CameraPosition;
        f.Camera.Transform.Rotation = MathUtil.Euler(framing?.Pitch ?? PlayLevelLayout.CameraPitch, 0, 0);
        f.Camera.AddComponent<Camera>(c => c.FieldOfView = 60);
        f.Camera.AddComponent<WidthInView>(v => v.fieldOfView = 60);

        f.Light = e.CreateObject("Directional Light");
        f.Light.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        f.Light.AddComponent<Light>();

        f.World = e.CreateObject("World");
        var w = f.World.Transform;
        f.Ground = Props.Box(e, "Ground", w, new Vector3(0, -0.25f, 3), new Vector3(24, 0.5f, 30),
            Props.Paint("ground", Color.White, Textures.Grass, 0.05f), tilesPerMetre: 0.5f);

        var brick = Props.Paint("brick", Color.White, Textures.Brick, 0.1f);
        var z = PlayLevelLayout.BackWallZ;
        f.BackWall = Props.Box(e, "Back Wall", w, new Vector3(0, 2.5f, z), new Vector3(8, 5, 0.4f), brick, "wall", Meshes.BrickTilesPerMetre);
        f.BackBase = Props.Box(e, "Back Base", w, new Vector3(0, 0.2f, z - 0.5f), new Vector3(8, 0.4f, 0.6f),
            Props.Paint("stone", new Color(0.62f, 0.6f, 0.57f), Textures.Metal, 0.1f), "base");
        f.FenceLeft = BasicPieces.BuildFence(e, w, new Vector3(-PlayLevelLayout.FenceX, 0, 4.9f), 9.8f, 1.2f, 90, "Fence Left");
        f.FenceRight = BasicPieces.BuildFence(e, w, new Vector3(PlayLevelLayout.FenceX, 0, 4.9f), 9.8f, 1.2f, 90, "Fence Right");
        f.CrackTarget = BasicPieces.BuildCrack(e, w, new Vector3(0, 3.6f, z - 0.22f), new Vector2(1.4f, 0.9f), 0, "Crack Panel");

        f.Level = e.CreateObject("Level", f.World);
        f.LevelBottles = e.CreateObject("LevelBottles", f.World);
    }

    private static void BuildLane(PlayLevelFrame f)
    {
        var e = f.Engine;
        var w = f.World.Transform;
        const float laneZ = PlayLevelLayout.LaneZ, top = PlayLevelLayout.LaneTop, half = PlayLevelLayout.LaneHalfLength;
        // the lane is plain scenery: the ball's impact reactions must not fire on it
        const float thick = PlayLevelLayout.LaneStopThickness;
        f.Lane = Props.Box(e, "Lane", w, new Vector3(0, top / 2, laneZ), new Vector3((half + thick) * 2, top, 0.9f),
            Props.Paint("lane", new Color(0.55f, 0.38f, 0.22f), Textures.Wood, 0.2f));
        var stop = Props.Paint("lane stop", new Color(0.4f, 0.27f, 0.16f), Textures.Wood, 0.2f);
        var stopSize = new Vector3(thick, 0.5f, 0.9f);
        Props.Box(e, "Lane Stop L", w, new Vector3(-half - thick / 2, top + 0.25f, laneZ), stopSize, stop);
        Props.Box(e, "Lane Stop R", w, new Vector3(half + thick / 2, top + 0.25f, laneZ), stopSize, stop);

        var volumeWidth = PlayLevelLayout.LaneVolumeWidth + PlayLevelLayout.LaneVolumeOverlap;
        var volume = new Vector3(volumeWidth, 0.5f, 0.9f);
        var vx = half + PlayLevelLayout.LaneVolumeOverlap - volumeWidth / 2;
        f.LaneLeft = Props.Volume(e, "Left", w, new Vector3(-vx, PlayLevelLayout.BallY, laneZ), volume);
        f.LaneRight = Props.Volume(e, "Right", w, new Vector3(vx, PlayLevelLayout.BallY, laneZ), volume);

        f.CenterPoint = e.CreateObject("CenterPoint", f.World);
        f.CenterPoint.Transform.Position = new Vector3(0, PlayLevelLayout.BallY, laneZ);
        f.CenterPoint.AddComponent<LaneKeeper>(k =>
        {
            k.halfLength = half;
            k.ballHeight = PlayLevelLayout.BallY;
            k.laneZ = laneZ;
            k.places = [0, .. PlayLevelLayout.BallX];
            k.newBall = BallTemplates.NewBall;
        });
        f.ExtraBallSpawnPoint = e.CreateObject("ExtraBallSpawnPoint", f.World);
        f.ExtraBallSpawnPoint.Transform.Position = new Vector3(0, PlayLevelLayout.BallY, laneZ);

        f.BallTarget = e.CreateObject("BallTarget", f.World);
        f.BallTarget.Transform.Position = new Vector3(0, 1.5f, 0);
        f.BallTarget.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprites.Circle;
            s.Size = new Vector2(0.14f);
            s.Color = new Color(1f, 1f, 1f, 0.7f);
        });

        f.DustParticles = BallTemplates.DustParticles;
        f.NewBall = BallTemplates.NewBall;
    }

    private static void BuildManagers(PlayLevelFrame f)
    {
        var e = f.Engine;
        f.GameManagerObject = e.CreateObject("GameManager");
        f.MainSource = f.GameManagerObject.AddComponent<AudioSource>();
        f.GameManager = f.GameManagerObject.AddComponent<GameManager>(g =>
        {
            g.LevelBottles = f.LevelBottles;
            g.newBall = f.NewBall;
            g.ballTarget = f.BallTarget.Transform;
            g.ThrowSound = Sounds.Throw;
            g.PowerShot = Sounds.PowerShot;
            g.mainSource = f.MainSource;
            g.ExtraBallSpawnPoint = f.ExtraBallSpawnPoint;
            g.CenterPoint = f.CenterPoint;
        });
        f.UIManagerObject = e.CreateObject("UIManager");
        f.UIManager = f.UIManagerObject.AddComponent<UIManager>();
    }

    private static void BuildHud(PlayLevelFrame f)
    {
        var e = f.Engine;
        f.Hud = e.CreateObject("HUD");
        f.Hud.AddComponent<UICanvas>();
        f.Hud.AddComponent<UIRect>(r => r.Stretch());
        var ui = e.CreateObject("UI Sound", f.Hud);
        e.UISound = ui.AddComponent<AudioSource>();

        f.GameHud = e.CreateObject("Game HUD", f.Hud);
        f.GameHud.AddComponent<UIRect>(r => r.Stretch());
        var icons = new SceneObject[6];
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = Props.Ui(e, $"Ball Icon {i + 1}", f.GameHud, new Vector2(0, 1), new Vector2(40 + 52 * i, -44), new Vector2(44, 44));
            icon.AddComponent<UIImage>(img => img.Sprite = Sprites.Ball);
            // the spent ball drops out of the row when its icon goes
            var spent = Props.Ui(e, "Spent Ball", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
            spent.AddComponent<UIImage>(img => { img.Sprite = Sprites.Ball; img.Color = new Color(1, 1, 1, 0.5f); });
            spent.SetActive(false);
            icons[i] = icon;
        }
        f.BallIcons = icons;
        f.GameHud.SetActive(false);

        f.X2Object = Props.Ui(e, "X2", f.Hud, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(300, 140));
        f.X2Object.AddComponent<UIText>(t => { t.Text = "x2"; t.FontSize = 110; t.Color = new Color(1f, 0.82f, 0.2f); });
        f.X2Object.AddComponent<SetActiveFalseObject>(s => s.Delay = 1.2f);
        f.X2Object.SetActive(false);

        f.HomeUI = Props.Ui(e, "Home Screen", f.Hud, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        f.HomeUI.GetComponent<UIRect>()!.Stretch();
        f.HomeUI.AddComponent<UIImage>(i => { i.Color = new Color(0.05f, 0.08f, 0.15f, 0.55f); i.BlocksPointer = true; });
        Props.Label(e, "Title", f.HomeUI, new Vector2(0.5f, 0.5f), new Vector2(0, 270), new Vector2(520, 100), "Shatter Alley", 72,
            new Color(1f, 0.9f, 0.55f));
        Props.Label(e, "Level Number", f.HomeUI, new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(400, 70),
            "Level " + f.LevelNumber.ToString(CultureInfo.InvariantCulture), 46);
        var manager = f.UIManager;
        Props.Button(e, "Start Button", f.HomeUI, new Vector2(0, -20), new Vector2(280, 96), "Start", new Color(0.25f, 0.7f, 0.35f),
            () => manager.B_Start());
        Props.Button(e, "Exit Button", f.HomeUI, new Vector2(0, -140), new Vector2(220, 80), "Exit", new Color(0.75f, 0.3f, 0.25f),
            () => manager.B_Exit());
    }

    private static void WireManagers(PlayLevelFrame f)
    {
        var e = f.Engine;
        var balls = new SceneObject[PlayLevelLayout.BallX.Length];
        for (var i = 0; i < balls.Length; i++)
        {
            balls[i] = BallTemplates.Build(e, $"Player {i + 1}", f.CenterPoint, f.X2Object, f.World.Transform);
            balls[i].Transform.Position = new Vector3(PlayLevelLayout.BallX[i], PlayLevelLayout.BallY, PlayLevelLayout.LaneZ);
        }
        f.Balls = balls;
        f.GameManager.x2Object = f.X2Object;
        f.CenterPoint.GetComponent<LaneKeeper>()!.x2Object = f.X2Object;
        var hud = f.UIManager;
        hud.gameScene = f.GameHud;
        hud.HomeUI = f.HomeUI;
        hud.GameUI = f.GameHud;
        hud.allBallsImg = f.BallIcons;
        hud.enabledBallImg = Sprites.Ball;
        hud.disabledBallImg = Sprites.Ball;
    }
}
