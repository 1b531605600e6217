namespace ShatterAlley.Game.Scenes;

/// <summary>Ranges for trying the alternative controllers: swipe-throw, sideways nudge, swipe-kick,
/// and a sandbox with the small sample behaviours. Not reached from the menus; open them with --scene.</summary>
public static partial class ControllerScenes
{
    public const string SwipeRange = "SwipeRange";
    public const string SideRange = "SideRange";
    public const string KickRange = "KickRange";
    public const string Sandbox = "Sandbox";

    /// <summary>The builder of a range by scene name, or null when it is not one of these.</summary>
    public static Action<Engine>? Find(string name) => name switch
    {
        SwipeRange => BuildSwipeRange,
        SideRange => BuildSideRange,
        KickRange => KickRangeBuilder,
        Sandbox => BuildSandbox,
        _ => null,
    };

    /// <summary>Radius of the balls of the throwing ranges.</summary>
    public const float BallRadius = 0.2f;

    // ---- SwipeRange: four balls thrown by an upward swipe at three groups of bottles ----

    /// <summary>Where the range's three target groups stand: the foot of each row.</summary>
    public static readonly Vector3[] SwipeGroups = [new(-1.35f, 0.8f, 5.2f), new(0, 0.8f, 6.4f), new(1.35f, 0.8f, 5.2f)];

    public static void BuildSwipeRange(Engine e)
    {
        // the ground breaks bottles that fall on it
        var cam = Stage(e, new Vector3(0, 1.6f, -4.6f), new Vector3(0, 0.5f, 4f), new Vector3(0, 0, 3.5f), 30, 30);

        var centre = e.CreateObject("CenterPoint");
        // the lane volumes turn a ball about its own z axis by this position: z < 0 rolls a "Left" ball to +x
        centre.Transform.Position = new Vector3(0, 0, -1.2f);

        LaneVolume(e, "Left", new Vector3(-1.1f, 0.3f, -1.5f), new Vector3(0.4f, 0.6f, 1.1f));
        LaneVolume(e, "Right", new Vector3(1.1f, 0.3f, -1.5f), new Vector3(0.4f, 0.6f, 1.1f));
        // a low rail behind the waiting balls
        StaticBox(e, "Tray Front", new Vector3(0, 0.08f, -2.1f), new Vector3(2.6f, 0.16f, 0.1f), Textures.Wood, new Color(0.8f, 0.65f, 0.45f));

        var colours = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.5f, 0.95f), new Color(0.95f, 0.75f, 0.2f), new Color(0.3f, 0.8f, 0.35f) };
        for (var i = 0; i < 4; i++)
        {
            var ball = ThrowBall(e, "Player" + (i + 1), new Vector3(-0.675f + 0.45f * i, BallRadius, -1.5f), centre, colours[i]);
            ball.AddComponent<BallLimit>(l => { l.AreaHalfX = 14; l.AreaHalfZ = 14; });
        }

        var targets = e.CreateObject("LevelBottles");
        var shapes = new[] { "wine", "mixed", "beer" };
        var glass = new[] { new Color(0.22f, 0.62f, 0.3f), new Color(0.55f, 0.35f, 0.15f), new Color(0.3f, 0.45f, 0.8f) };
        for (var i = 0; i < SwipeGroups.Length; i++)
        {
            var at = SwipeGroups[i];
            StaticBox(e, "Table " + (i + 1), new Vector3(at.X, at.Y / 2, at.Z), new Vector3(1.1f, at.Y, 0.6f), Textures.Wood, new Color(0.8f, 0.62f, 0.42f));
            BottleTemplates.Group(e, targets.Transform, new GroupSpec
            {
                Position = at, Count = 3, Shape = shapes[i], Color = glass[i],
            });
        }
        Backstop(e, 10, 7);

        var thrower = SwipeManager<GamManager>(e);
        ModeFrame.Add<SwipeGoal>(e, cam, SwipeRange, "Press a ball and swipe up to throw it. Knock down all three groups with four balls.",
            g => { g.Targets = targets; g.Thrower = thrower; });
    }

    /// <summary>A brick wall with a tall net above it at <paramref name="z"/>, nets along both sides and one
    /// overhead: every throw is caught, and the pointer's ray always meets something.</summary>
    internal static void Backstop(Engine e, float z, float sideX)
    {
        StaticBox(e, "Back Wall", new Vector3(0, 1.5f, z), new Vector3(40, 3f, 0.4f), Textures.Brick, new Color(0.85f, 0.55f, 0.45f));
        var netColour = new Color(0.92f, 0.94f, 0.96f, 0.22f);
        var back = StaticBox(e, "Back Net", new Vector3(0, 9f, z), new Vector3(40, 12f, 0.1f), Textures.White, netColour);
        back.GetComponent<MeshRenderer>()!.Material!.Transparent = true;
        for (var side = -1; side <= 1; side += 2)
        {
            var net = StaticBox(e, side < 0 ? "Side Net Left" : "Side Net Right", new Vector3(side * sideX, 4f, (z - 4) / 2),
                new Vector3(0.1f, 8f, z + 4), Textures.White, netColour);
            net.GetComponent<MeshRenderer>()!.Material!.Transparent = true;
        }
        // overhead, out of sight: it only turns back a throw sent straight up
        var roof = e.CreateObject("Roof Net");
        roof.Transform.Position = new Vector3(0, 9.5f, (z - 4) / 2);
        roof.AddComponent<BoxCollider>(c => c.Size = new Vector3(sideX * 2, 0.2f, z + 4));
    }

    // ---- SideRange: three balls in a lane, nudged sideways by a flat swipe towards targets at both ends ----

    /// <summary>How far from the middle the two target groups stand.</summary>
    public const float SideTargetX = 2.05f;

    public static void BuildSideRange(Engine e)
    {
        // far and high enough that both ends stand inside a portrait window
        var cam = Stage(e, new Vector3(0, 7.2f, -6.2f), new Vector3(0, 0, 0.4f), new Vector3(0, 0, 2), 24, 24);

        var centre = e.CreateObject("CenterPoint");
        centre.Transform.Position = new Vector3(0, 0, -1.2f);
        // rails along the lane
        StaticBox(e, "Rail Back", new Vector3(0, 0.1f, 0.45f), new Vector3(5.0f, 0.2f, 0.1f), Textures.Wood, new Color(0.75f, 0.6f, 0.4f));
        StaticBox(e, "Rail Front", new Vector3(0, 0.1f, -0.45f), new Vector3(5.0f, 0.2f, 0.1f), Textures.Wood, new Color(0.75f, 0.6f, 0.4f));
        // end walls behind the targets
        StaticBox(e, "Wall Left", new Vector3(-2.6f, 0.6f, 0), new Vector3(0.25f, 1.2f, 1.6f), Textures.Brick, new Color(0.85f, 0.55f, 0.45f));
        StaticBox(e, "Wall Right", new Vector3(2.6f, 0.6f, 0), new Vector3(0.25f, 1.2f, 1.6f), Textures.Brick, new Color(0.85f, 0.55f, 0.45f));

        var colours = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.5f, 0.95f), new Color(0.95f, 0.75f, 0.2f) };
        var balls = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            balls[i] = ThrowBall(e, "Player" + (i + 1), new Vector3(-0.7f + 0.7f * i, BallRadius, 0), centre, colours[i]);
            // a push rolls the ball along the lane; nothing sends it flying
            balls[i].AddComponent<BallLimit>(l => { l.MaxSpeed = 8; l.MaxRise = 1.2f; l.MaxSpin = 30; l.AreaHalfX = 3.2f; l.AreaHalfZ = 1.6f; });
        }

        // a group of bottles across the lane at each end
        var targets = e.CreateObject("LevelBottles");
        for (var side = -1; side <= 1; side += 2)
        {
            StaticBox(e, side < 0 ? "Stand Left" : "Stand Right", new Vector3(side * SideTargetX, 0.02f, 0), new Vector3(0.3f, 0.04f, 0.8f), Textures.Wood,
                new Color(0.8f, 0.62f, 0.42f));
            var g = BottleTemplates.Group(e, targets.Transform, new GroupSpec
            {
                Position = new Vector3(side * SideTargetX, 0.04f, 0), Count = 3, Shape = side < 0 ? "beer" : "soda",
                Color = side < 0 ? new Color(0.55f, 0.35f, 0.15f) : new Color(0.3f, 0.55f, 0.8f),
            });
            g.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        }

        var pusher = SwipeManager<ObjectRotator>(e);
        ModeFrame.Add<SideGoal>(e, cam, SideRange, "Press a ball and swipe flat to the left or right. Clear both ends with three pushes.",
            g => { g.Targets = targets; g.Pusher = pusher; g.Balls = balls; });
    }

    // ---- Sandbox: a board tilted by the pointer, a ball rolling on it into twelve spinning pick-ups ----

    /// <summary>Radius of the ring of pick-ups on the board.</summary>
    public const float PickUpRing = 2.3f;

    public static void BuildSandbox(Engine e)
    {
        // high enough to see the whole board, wherever the ball is on it
        var cam = Stage(e, new Vector3(0, 10.5f, -8f), new Vector3(0, 0, 0.6f), new Vector3(0, -3f, 0), 40, 40, groundName: null);

        var board = e.CreateObject("Board");
        board.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(8, 0.3f, 8, 1); r.Material = new Material("board", new Color(0.85f, 0.75f, 0.6f), Textures.Wood); });
        board.AddComponent<BoxCollider>(c => c.Size = new Vector3(8, 0.3f, 8));
        board.AddComponent<RigidBody>(b =>
        {
            // heavy, so the ball's weight hardly tips it, and well damped: it turns as far as the pointer moves and
            // stops when the pointer stops; a sweep across the window turns it round by more than half a turn, so
            // any heading is in reach
            b.Mass = 40;
            b.UseGravity = false;
            b.AngularDrag = 12f;
            b.Constraints = Freeze.Position;
        });
        board.AddComponent<MouseTorque>(m => { m.horizontalSensitivity = 24000; m.verticalSensitivity = 2600; m.correctiveStrength = 2000; });
        board.AddComponent<BoardLevel>();
        // rims on the board keep the ball on it, but for a gap in the middle of each side
        foreach (var (name, along, dir) in new[] { ("North", true, 1), ("South", true, -1), ("East", false, 1), ("West", false, -1) })
        {
            for (var half = -1; half <= 1; half += 2)
            {
                var size = along ? new Vector3(3.7f, 0.6f, 0.2f) : new Vector3(0.2f, 0.6f, 3.7f);
                var at = along ? new Vector3(half * 2.15f, 0.45f, dir * 3.9f) : new Vector3(dir * 3.9f, 0.45f, half * 2.15f);
                Rim(board, $"Rim {name} {(half < 0 ? 1 : 2)}", at, size);
            }
        }

        var pickups = e.CreateObject("Pick Ups");
        // over the board and tilting with it, so every one stays in reach; they keep their places when it turns
        pickups.AddComponent<FollowRotation>(f => f.Leader = board);
        for (var i = 0; i < GameModes.PickUps; i++)
        {
            var a = (i + 0.5f) * MathF.PI * 2 / GameModes.PickUps;
            var p = e.CreateObject("Pick Up " + (i + 1), pickups);
            p.Tag = "Pick Up";
            p.Transform.LocalPosition = new Vector3(MathF.Sin(a) * PickUpRing, 0.5f, MathF.Cos(a) * PickUpRing);
            p.Transform.LocalScale = new Vector3(0.4f);
            p.Transform.Rotation = MathUtil.Euler(45, 0, 45);
            p.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(); r.Material = new Material("pick up", new Color(1f, 0.85f, 0.2f)) { Emission = new Color(0.25f, 0.2f, 0.05f) }; });
            // the trigger reaches a little beyond the cube, so a ball on a tilted board still collects it
            p.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.6f); c.IsTrigger = true; });
            p.AddComponent<Rotator>();
        }

        var canvas = Canvas(e);
        var countText = Label(e, canvas, "Count Text", "", new Vector2(0, 1), new Vector2(90, -124), 30);
        var winText = Label(e, canvas, "Win Text", "", new Vector2(0.5f, 0.5f), new Vector2(0, 200), 64);

        var ball = e.CreateObject("Player");
        ball.Tag = "Player";
        ball.Transform.Position = new Vector3(0, 0.15f + 0.25f + 0.02f, 0);
        var look = e.CreateObject("Ball Mesh", ball);
        look.Transform.LocalScale = new Vector3(0.5f);
        look.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Ball(); r.Material = new Material("player ball", new Color(0.9f, 0.95f, 1f), Textures.Metal) { Shininess = 0.8f }; });
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        ball.AddComponent<RigidBody>(b => { b.Mass = 1; b.AngularDrag = 0.2f; });
        // a rolling pace the eye can follow; a fall is the goal's to count
        ball.AddComponent<BallLimit>(l => { l.MaxSpeed = 3f; l.MaxRise = 1.5f; l.LostBelow = -50; });
        var counter = ball.AddComponent<PlayerController>(p =>
        {
            p.countText = countText.GetComponent<UIText>();
            p.winText = winText.GetComponent<UIText>();
        });

        cam.AddComponent<CameraController>(c => c.player = ball);
        ModeFrame.Add<SandboxGoal>(e, cam, Sandbox, "Move the pointer up and down to tilt the board, sideways to turn it. Roll into every pick-up.",
            g => { g.Counter = counter; g.Ball = ball; g.Board = board; });
    }

    // ---- shared pieces ----

    /// <summary>The main camera, looking from a position towards a point.</summary>
    /// <summary>What every range starts with: the frame rate cap, the camera looking at <paramref name="lookAt"/>,
    /// the light and the ground (named "Ground Plane" unless told otherwise).</summary>
    internal static SceneObject Stage(Engine e, Vector3 camera, Vector3 lookAt, Vector3 groundCentre, float width, float depth,
        string? groundName = "Ground Plane")
    {
        EffectTemplates.FrameRateCapObject(e);
        var cam = Camera(e, camera, lookAt);
        Light(e);
        var ground = Ground(e, groundCentre, width, depth);
        if (groundName != null) ground.Name = groundName;
        return cam;
    }

    internal static SceneObject Camera(Engine e, Vector3 position, Vector3 lookAt)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = position;
        cam.Transform.Rotation = LookRotation(lookAt - position);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60);
        cam.AddComponent<AudioSource>();
        return cam;
    }

    /// <summary>Rotation that turns +Z towards a direction, keeping +Y up.</summary>
    internal static Quaternion LookRotation(Vector3 direction)
    {
        var d = MathUtil.NormalizeOrZero(direction);
        if (d == Vector3.Zero) return Quaternion.Identity;
        var yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        return MathUtil.Euler(pitch, yaw, 0);
    }

    internal static void Light(Engine e)
    {
        var light = e.CreateObject("Directional Light");
        light.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        light.AddComponent<Light>(l => l.Intensity = 1.1f);
    }

    internal static SceneObject Ground(Engine e, Vector3 centre, float width, float depth)
    {
        var g = e.CreateObject("Ground");
        g.Transform.Position = centre;
        g.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Plane(width, depth, 0.5f); r.Material = new Material("ground", Color.White, Textures.Grass); });
        g.AddComponent<BoxCollider>(c => { c.Size = new Vector3(width, 0.4f, depth); c.Center = new Vector3(0, -0.2f, 0); });
        return g;
    }

    internal static SceneObject StaticBox(Engine e, string name, Vector3 position, Vector3 size, TextureData texture, Color colour)
    {
        var b = e.CreateObject(name);
        b.Transform.Position = position;
        b.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size.X, size.Y, size.Z, 1); r.Material = new Material(name, colour, texture); });
        b.AddComponent<BoxCollider>(c => c.Size = size);
        return b;
    }

    private static void Rim(SceneObject board, string name, Vector3 local, Vector3 size)
    {
        var rim = board.Engine.CreateObject(name, board);
        rim.Transform.LocalPosition = local;
        rim.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size.X, size.Y, size.Z, 1); r.Material = new Material("rim", new Color(0.6f, 0.45f, 0.3f), Textures.Wood); });
        rim.AddComponent<BoxCollider>(c => c.Size = size);
    }

    /// <summary>A trigger volume beside the balls' resting place, named "Left" or "Right".</summary>
    internal static SceneObject LaneVolume(Engine e, string name, Vector3 position, Vector3 size)
    {
        var v = e.CreateObject(name);
        v.Transform.Position = position;
        v.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        return v;
    }

    /// <summary>A ball for the swipe controllers: named with "Player", tagged "Player", a collider, a body,
    /// the drag-rotate behaviour, its look under child 1 and its hidden power-shot effect as child 2.</summary>
    internal static SceneObject ThrowBall(Engine e, string name, Vector3 position, SceneObject centre, Color colour)
    {
        var ball = e.CreateObject(name);
        ball.Tag = "Player";
        ball.Transform.Position = position;

        e.CreateObject("Marker", ball); // child 0
        var look = e.CreateObject("Look", ball); // child 1
        var mesh = e.CreateObject("Mesh", look);
        mesh.Transform.LocalScale = new Vector3(BallRadius * 2);
        mesh.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Ball(); r.Material = new Material(name, colour) { Shininess = 0.6f }; });

        var power = e.CreateObject("Power Shot", ball); // child 2, shown by a power shot
        var glow = e.CreateObject("Glow", power);
        glow.Transform.LocalScale = new Vector3(BallRadius * 2.3f);
        glow.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Ball(); r.Material = new Material("power glow", new Color(1f, 0.55f, 0.15f)) { Emission = new Color(1f, 0.5f, 0.1f), Unlit = true }; });
        var sparks = e.CreateObject("Sparks", power);
        sparks.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 12; p.Rate = 40; p.Speed = 1.5f; p.Spread = 1; p.Gravity = Vector3.Zero; p.Lifetime = 0.4f;
            p.StartColor = new Color(1f, 0.8f, 0.3f); p.EndColor = new Color(1f, 0.3f, 0.1f, 0); p.Additive = true; p.Texture = Textures.Spark;
            p.StartSize = 0.15f; p.EndSize = 0.02f;
        });
        var trail = e.CreateObject("Trail", power);
        trail.AddComponent<TrailRenderer>(t => { t.Enabled = false; t.StartWidth = BallRadius * 2; t.Lifetime = 0.4f; });
        power.SetActive(false);

        ball.AddComponent<SphereCollider>(c => { c.Radius = BallRadius; c.Friction = 0.5f; });
        ball.AddComponent<RigidBody>(b => { b.Mass = 1; b.Continuous = true; });
        ball.AddComponent<Rotation1>(r => r.CenterPoint = centre);
        return ball;
    }

    private static readonly Func<MeshData>[] BottleMeshes = [Meshes.WineBottle, Meshes.BeerBottle, Meshes.SodaBottle, Meshes.FlaskBottle];
    private static readonly Color[] GlassColours =
        [new(0.25f, 0.6f, 0.3f, 0.75f), new(0.55f, 0.35f, 0.15f, 0.75f), new(0.6f, 0.8f, 0.9f, 0.6f), new(0.3f, 0.45f, 0.8f, 0.7f)];
    private static readonly float[] BottleHeights = [0.9f, 0.75f, 0.7f, 0.6f];

    /// <summary>A loose glass bottle standing with its base at the position.</summary>
    internal static SceneObject Bottle(Engine e, string name, Vector3 basePosition, int kind)
    {
        kind = ((kind % 4) + 4) % 4;
        var height = BottleHeights[kind];
        var b = e.CreateObject(name);
        b.Tag = "bottles";
        b.Transform.Position = basePosition;
        b.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = BottleMeshes[kind]();
            r.Material = new Material("glass", GlassColours[kind], Textures.Labels[kind % Textures.Labels.Count]) { Transparent = true, Shininess = 0.9f };
        });
        b.AddComponent<CylinderCollider>(c => { c.Radius = 0.12f; c.Height = height; c.Center = new Vector3(0, height / 2, 0); });
        b.AddComponent<RigidBody>(r => { r.Mass = 0.4f; r.Continuous = true; });
        return b;
    }

    /// <summary>A loose drink can standing with its base at the position.</summary>
    internal static SceneObject Can(Engine e, string name, Vector3 basePosition, int kind)
    {
        var labels = Textures.CanLabels;
        var c = e.CreateObject(name);
        c.Tag = "Can";
        c.Transform.Position = basePosition;
        c.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Can(); r.Material = new Material("can", Color.White, labels[((kind % labels.Count) + labels.Count) % labels.Count]) { Shininess = 0.7f }; });
        c.AddComponent<CylinderCollider>(k => { k.Radius = 0.1f; k.Height = 0.3f; k.Center = new Vector3(0, 0.15f, 0); });
        c.AddComponent<RigidBody>(r => { r.Mass = 0.2f; r.Continuous = true; });
        return c;
    }

    /// <summary>Rows of bottles and cans standing on the ground and on a low platform, with a wall behind.</summary>
    internal static void TargetRows(Engine e, Vector3 at)
    {
        StaticBox(e, "Back Wall", at + new Vector3(0, 1.5f, 6f), new Vector3(12, 3f, 0.4f), Textures.Brick, new Color(0.85f, 0.55f, 0.45f));
        StaticBox(e, "Platform", at + new Vector3(0, 0.15f, 4.5f), new Vector3(4, 0.3f, 1f), Textures.Wood, new Color(0.8f, 0.65f, 0.45f));
        var n = 0;
        var rows = new[] { (Z: 0f, Y: 0f, Count: 5, Width: 2.2f), (Z: 1.5f, Y: 0f, Count: 7, Width: 3.2f), (Z: 3f, Y: 0f, Count: 9, Width: 4.2f), (Z: 4.5f, Y: 0.3f, Count: 7, Width: 3.4f) };
        for (var r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            for (var i = 0; i < row.Count; i++)
            {
                var x = (i - (row.Count - 1) / 2f) * (row.Width / (row.Count - 1));
                var p = at + new Vector3(x, row.Y, row.Z);
                if ((i + r) % 2 == 0) Bottle(e, "Bottle " + ++n, p, i + r);
                else Can(e, "Can " + ++n, p, i);
            }
        }
    }

    internal static SceneObject Canvas(Engine e)
    {
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>(r => r.Stretch());
        return canvas;
    }

    /// <summary>The ball count in the top left corner and the swipe controller that throws, on an object named
    /// after it with the sounds of a throw.</summary>
    private static T SwipeManager<T>(Engine e) where T : SwipeController, new()
    {
        var canvas = Canvas(e);
        Label(e, canvas, "Balls Caption", "Balls", new Vector2(0, 1), new Vector2(60, -128), 24);
        var count = Label(e, canvas, "BallCount", "", new Vector2(0, 1), new Vector2(60, -162), 38);

        var manager = e.CreateObject(typeof(T).Name);
        var audio = manager.AddComponent<AudioSource>();
        return manager.AddComponent<T>(g =>
        {
            g.BallCount = count.GetComponent<UIText>();
            g.MainAudioSource = audio;
            g.BallThrow = Sounds.Throws;
            g.PowerShot = Sounds.PowerShots;
        });
    }

    internal static SceneObject Label(Engine e, SceneObject canvas, string name, string text, Vector2 anchor, Vector2 offset, float size)
    {
        var label = e.CreateObject(name, canvas);
        label.AddComponent<UIRect>(r => r.Place(anchor, offset, new Vector2(500, size * 1.6f)));
        label.AddComponent<UIText>(t => { t.Text = text; t.FontSize = size; });
        return label;
    }
}
