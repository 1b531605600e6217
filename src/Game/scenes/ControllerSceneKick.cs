namespace ShatterAlley.Game.Scenes;

// KickRange: a ball kicked by a touch swipe at a goal full of cans and bottles.
public static partial class ControllerScenes
{
    private static Action<Engine>? KickRangeBuilder => BuildKickRange;

    /// <summary>Kick strength of the range's ball.</summary>
    public const float KickPower = 20;

    // ---- KickRange: a ball kicked by a touch swipe at a goal full of cans and bottles ----

    public static void BuildKickRange(Engine e)
    {
        var cam = Stage(e, new Vector3(0, 1.4f, -3.5f), new Vector3(0, 0.6f, 10f), new Vector3(0, 0, 8), 16, 30);

        var centre = e.CreateObject("CenterPoint");
        centre.Transform.Position = new Vector3(0, 0, -1);

        // the goal: two posts, a crossbar and a net behind
        var white = new Color(0.95f, 0.95f, 0.95f);
        StaticBox(e, "Post Left", new Vector3(-2.5f, 1.1f, 14), new Vector3(0.15f, 2.2f, 0.15f), Textures.White, white);
        StaticBox(e, "Post Right", new Vector3(2.5f, 1.1f, 14), new Vector3(0.15f, 2.2f, 0.15f), Textures.White, white);
        StaticBox(e, "Crossbar", new Vector3(0, 2.25f, 14), new Vector3(5.15f, 0.15f, 0.15f), Textures.White, white);
        var net = StaticBox(e, "Net", new Vector3(0, 1.1f, 15.2f), new Vector3(5.4f, 2.2f, 0.1f), Textures.White, new Color(0.9f, 0.9f, 0.9f, 0.35f));
        net.GetComponent<MeshRenderer>()!.Material!.Transparent = true;
        // a tall fence behind the goal and along the sides stops the kicks that miss
        Backstop(e, 17, 7.5f);

        // targets in the goal: cans on a bench, bottles on a low step in front of it
        StaticBox(e, "Bench", new Vector3(0, 0.2f, 14.6f), new Vector3(4f, 0.4f, 0.5f), Textures.Wood, new Color(0.8f, 0.65f, 0.45f));
        var cans = new SceneObject[7];
        for (var i = 0; i < cans.Length; i++)
            cans[i] = Can(e, "Can " + (i + 1), new Vector3(-1.5f + 0.5f * i, 0.4f, 14.6f), i);
        StaticBox(e, "Step", new Vector3(0, 0.03f, 13.9f), new Vector3(3.6f, 0.06f, 0.4f), Textures.Wood, new Color(0.8f, 0.65f, 0.45f));
        var bottles = e.CreateObject("LevelBottles");
        var glass = new[] { new Color(0.22f, 0.62f, 0.3f), new Color(0.55f, 0.35f, 0.15f), new Color(0.6f, 0.8f, 0.9f), new Color(0.3f, 0.45f, 0.8f) };
        var shapes = new[] { "wine", "beer", "soda", "flask" };
        for (var i = 0; i < 4; i++)
            BottleTemplates.Group(e, bottles.Transform, new GroupSpec
            {
                Position = new Vector3(-1.2f + 0.8f * i, 0.06f, 13.9f), Count = 1, Shape = shapes[i], Color = glass[i],
            });

        var ball = e.CreateObject("Football");
        ball.Tag = "Player";
        ball.Layer = "Interactive";
        ball.Transform.Position = new Vector3(0, 0.25f, 0);
        var look = e.CreateObject("Mesh", ball);
        look.Transform.LocalScale = new Vector3(0.5f);
        look.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Ball(); r.Material = new Material("football", Color.White, Textures.Metal) { Shininess = 0.5f }; });
        ball.AddComponent<SphereCollider>(c => { c.Radius = 0.25f; c.Friction = 0.6f; });
        ball.AddComponent<RigidBody>(b => { b.Mass = 1; b.AngularDrag = 0.3f; b.Continuous = true; });
        var grab = ball.AddComponent<Rotattion>(r => r.CenterPoint = centre);
        var kicker = ball.AddComponent<SwipeScript>(s => s.power = KickPower);
        // however long the swipe, the kick stays within the range
        ball.AddComponent<Modes.BallLimit>(l => { l.MaxSpeed = KickMaxSpeed; l.MaxRise = KickMaxRise; l.AreaHalfX = 8; l.AreaHalfZ = 18; });

        ModeFrame.Add<Modes.KickGoal>(e, cam, KickRange, $"Press the ball, then swipe up to kick it. Knock down {Modes.GameModes.KickGoalTargets} targets in {Modes.GameModes.Kicks} kicks.",
            g => { g.Kicker = kicker; g.Grab = grab; g.Bottles = bottles; g.Cans = cans; });
    }

    /// <summary>Fastest a kicked ball flies, and its fastest climb, metres per second.</summary>
    public const float KickMaxSpeed = 22;
    public const float KickMaxRise = 12;
}
