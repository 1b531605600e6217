/*
 * Builds a demonstration scene wholly from code. Build sets up camera and light, then calls four
 * builders for the scenery, the breakable things, the particle effects and the screen interface.
 * The world pieces go through the local helpers Mesh, Lit, Glass and Emitter, while the interface
 * uses Props.Ui. The small behaviours at the end supply movement, and the builders hand them the
 * transforms, material or fragmenter they work on. Positions are plain numbers that depend on each
 * other across builders, so moving a shelf or crate means moving what stands on it.
 */
namespace ShatterAlley.Game.Scenes;

/// <summary>"Showcase": every mesh, material, effect and interface piece of the game on one screen,
/// for looking at how the window draws them. Not reachable from the menus.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build(Engine engine)
    {
        EffectTemplates.FrameRateCapObject(engine);
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        // The camera looks along positive z, so a larger z is farther away: the front row is at
        // 1.0, the shelf at 1.9 and the wall at 3.1.
        cam.Transform.Position = new Vector3(0, 1.55f, -2.9f);
        cam.Transform.Rotation = MathUtil.Euler(9, 0, 0);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.BackgroundTop = new Color(0.30f, 0.52f, 0.86f);
            c.BackgroundBottom = new Color(0.80f, 0.88f, 0.97f);
        });

        var sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48, -35, 0);
        sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.88f);
            l.Intensity = 1.05f;
            l.Ambient = new Color(0.38f, 0.41f, 0.48f);
        });

        // The four builders pass no objects to one another. What links them is coordinates, such
        // as the shelf top at 0.94 from BuildSet, where BuildTargets stands its bottles.
        BuildSet(engine);
        BuildTargets(engine);
        BuildEffects(engine);
        BuildInterface(engine);
    }

    private static Material Lit(string name, Color color, TextureData? texture = null, float shininess = 0.25f) =>
        new(name, color, texture) { Shininess = shininess };

    /// <summary>
    /// Takes the tint as it is given, alpha included, where Props.Glass sets an alpha of 0.78.
    /// </summary>
    private static Material Glass(string name, Color tint, TextureData label) =>
        new(name, tint, label) { Transparent = true, Shininess = 0.95f };

    /// <summary>
    /// Makes an object with a mesh and no collider; callers add one where it is wanted. A null rot
    /// leaves the rotation untouched.
    /// </summary>
    private static SceneObject Mesh(Engine engine, string name, MeshData mesh, Material mat, Vector3 pos, float scale = 1, Quaternion? rot = null, SceneObject? parent = null)
    {
        var o = parent == null ? engine.CreateObject(name) : engine.CreateObject(name, parent);
        // The meaning of pos depends on the parent: a world position without one, an offset inside
        // the parent with one.
        if (parent == null) o.Transform.Position = pos;
        else o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = new Vector3(scale);
        if (rot is { } r) o.Transform.LocalRotation = r;
        o.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = mat; });
        return o;
    }

    private static void BuildSet(Engine engine)
    {
        var ground = Mesh(engine, "Plane", Meshes.Plane(14, 14, 0.6f), Lit("grass", Color.White, Textures.Grass, 0.05f), Vector3.Zero);
        ground.Tag = "base";
        // The collider is 0.2 thick and centred at -0.1, which puts its top at y 0, level with the
        // visible plane.
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(14, 0.2f, 14); c.Center = new Vector3(0, -0.1f, 0); });

        // Half of the 2.9 height is 1.45, so the wall stands on the ground. With 0.3 of depth its
        // front face is at z 2.95.
        var wall = Mesh(engine, "Wall", Meshes.Wall(3.4f, 2.9f, 0.3f), Lit("brick", Color.White, Textures.Brick, 0.1f), new Vector3(0, 1.45f, 3.1f));
        wall.Tag = "wall";
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(3.4f, 2.9f, 0.3f));

        // a fence across the left, in front of the wall
        var fence = engine.CreateObject("Fence");
        fence.Tag = "fence";
        fence.Transform.Position = new Vector3(-1.05f, 0, 2.2f);
        var wood = Lit("wood", Color.White, Textures.Wood, 0.15f);
        for (var i = 0; i < 5; i++)
        {
            // The planks stand at x -0.5, -0.25, 0, 0.25 and 0.5 within the fence, which is itself
            // shifted to -1.05.
            var plank = Mesh(engine, "Plank" + i, Meshes.FencePlank(), wood, new Vector3(-0.5f + i * 0.25f, 0.5f, 0), 1, null, fence);
            plank.Transform.LocalScale = new Vector3(1, 1, 1);
        }
        // The negative z brings the rail to the camera's side of the planks.
        Mesh(engine, "Rail", Meshes.Box(1.3f, 0.08f, 0.04f, 2), wood, new Vector3(0, 0.62f, -0.05f), 1, null, fence);

        // the shelf the bottles stand on
        var shelf = Mesh(engine, "Platform", Meshes.Box(1.9f, 0.08f, 0.5f, 2), wood, new Vector3(0.15f, 0.9f, 1.9f));
        shelf.Tag = "base";
        shelf.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.9f, 0.08f, 0.5f));
        // Posts 0.86 high centred at 0.43 reach from the ground to the underside of the shelf. The
        // shelf covers x -0.8 to 1.1, so each post stands 0.1 in from an end.
        foreach (var x in new[] { -0.7f, 1.0f })
            Mesh(engine, "Post", Meshes.Box(0.08f, 0.86f, 0.08f, 2), wood, new Vector3(x, 0.43f, 1.9f));

        // the clock on the wall
        var clock = Mesh(engine, "Clock", Meshes.ClockFace(), Lit("clock", Color.White, Textures.ClockFace, 0.4f), new Vector3(0.95f, 2.3f, 2.93f), 0.75f);
        clock.Tag = "clock";
        var metal = Lit("hand", new Color(0.12f, 0.12f, 0.14f), null, 0.6f);
        // The hands are children of the clock and lie at different depths, the minute hand nearest
        // the camera, so that neither cuts into the other or the face.
        var hour = Mesh(engine, "Hour", Meshes.ClockHand(), metal, new Vector3(0, 0, -0.012f), 1, null, clock);
        // Replaces the even scale set by Mesh: the hour hand is made wider and shorter than the
        // minute hand. The clock's own 0.75 still applies on top.
        hour.Transform.LocalScale = new Vector3(1.2f, 0.26f, 1);
        var minute = Mesh(engine, "Minute", Meshes.ClockHand(), metal, new Vector3(0, 0, -0.02f), 1, null, clock);
        minute.Transform.LocalScale = new Vector3(0.9f, 0.4f, 1);
        clock.AddComponent<ShowcaseClock>(c => { c.Hour = hour.Transform; c.Minute = minute.Transform; });

        // a piece of conveyor belt with its wheels, the stripes scrolling
        var belt = engine.CreateObject("ConveyorBelt");
        belt.Transform.Position = new Vector3(0, 0.28f, 0.35f);
        // One material object serves both the belt mesh and ShowcaseBelt. The behaviour scrolls
        // the texture on it, so a second Lit call for either would leave the stripes standing
        // still.
        var beltMat = Lit("belt", Color.White, Textures.BeltStripes, 0.2f);
        Mesh(engine, "Run", Meshes.BeltRun(1.6f, 0.4f), beltMat, new Vector3(0, 0.08f, 0), 1, null, belt);
        Mesh(engine, "Frame", Meshes.Box(1.7f, 0.12f, 0.42f, 2), Lit("frame", new Color(0.55f, 0.58f, 0.62f), Textures.Metal, 0.7f), Vector3.Zero, 1, null, belt);
        var wheels = new List<Transform>();
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            // The frame's front is at z -0.21, so -0.23 places the wheels just before it.
            var w = Mesh(engine, "Wheel", Meshes.Wheel(), Lit("wheel", new Color(0.62f, 0.64f, 0.7f), Textures.Metal, 0.6f), new Vector3(x, 0, -0.23f), 0.3f, null, belt);
            wheels.Add(w.Transform);
        }
        belt.AddComponent<ShowcaseBelt>(b => { b.Material = beltMat; b.Wheels = wheels; });
    }

    private static void BuildTargets(Engine engine)
    {
        // An empty parent left at its default place, so the bottles' offsets work as world
        // positions.
        var bottles = engine.CreateObject("LevelBottles");
        var kinds = new (MeshData Mesh, TextureData Label, Color Tint)[]
        {
            (Meshes.WineBottle(), Textures.Label1, new Color(0.55f, 0.85f, 0.6f)),
            (Meshes.BeerBottle(), Textures.Label2, new Color(0.85f, 0.6f, 0.3f)),
            (Meshes.SodaBottle(), Textures.Label3, new Color(0.75f, 0.9f, 1f)),
            (Meshes.FlaskBottle(), Textures.Label4, new Color(0.6f, 0.75f, 1f)),
        };
        for (var i = 0; i < kinds.Length; i++)
        {
            var (mesh, label, tint) = kinds[i];
            // The bottles stand at x -0.55, -0.13, 0.29 and 0.71, turned by 10, 2, -6 and -14
            // degrees so that their labels face slightly different ways.
            var b = Mesh(engine, "Bottle" + (i + 1), mesh, Glass("glass" + i, tint, label), new Vector3(-0.55f + i * 0.42f, 0.94f, 1.9f), 1.15f,
                MathUtil.Euler(0, 10 - i * 8, 0), bottles);
            b.Tag = "bottles";
        }

        // the front row: a glass jar, cans and a dented can
        var jar = Mesh(engine, "Jar", Meshes.Jar(), Glass("jar", new Color(0.85f, 0.95f, 0.9f), Textures.Label5), new Vector3(-0.75f, 0, 1.0f), 1.3f);
        jar.Tag = "bottles";
        var cans = new (MeshData Mesh, TextureData Wrap, float X)[]
        {
            (Meshes.Can(), Textures.CanLabel1, -0.3f), (Meshes.DentedCan(), Textures.CanLabel2, 0.05f), (Meshes.Can(), Textures.Bomb, 0.4f),
        };
        foreach (var (mesh, wrap, x) in cans)
        {
            // The turn comes from the place in the row: x -0.3 gives -12 degrees, 0.05 gives 2 and
            // 0.4 gives 16.
            var c = Mesh(engine, "Can", mesh, Lit("can", Color.White, wrap, 0.85f), new Vector3(x, 0, 1.0f), 1.3f, MathUtil.Euler(0, x * 40, 0));
            c.Tag = "Can";
        }

        // a bottle on a crate that shatters every few seconds
        var crate = Mesh(engine, "Crate", Meshes.Box(0.4f, 0.4f, 0.4f, 2.5f), Lit("crate", Color.White, Textures.Wood, 0.15f), new Vector3(0.95f, 0.2f, 1.1f));
        crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.4f, 0.4f));
        var effects = engine.CreateObject("Effects");
        // The lifetime of 2.6 is kept below ShowcaseShatter's Downtime of 2.8, so the old shards
        // do not outlast it. Raise both together.
        var fragmenter = effects.AddComponent<Fragmenter>(f => { f.Lifetime = 2.6f; f.FadeTime = 0.8f; });
        var breaking = Mesh(engine, "BreakingBottle", Meshes.BeerBottle(), Glass("glass_break", new Color(0.5f, 0.85f, 0.55f), Textures.Label2),
            new Vector3(0.95f, 0.4f, 1.1f), 1.1f);
        breaking.AddComponent<ShowcaseShatter>(b => b.Fragmenter = fragmenter);

        // a ball with a trail going round in circles
        var ball = Mesh(engine, "Player", Meshes.Ball(), Lit("ball", new Color(0.95f, 0.28f, 0.22f), Textures.White, 0.7f), new Vector3(0, 1.3f, 0.6f), 0.2f);
        ball.Tag = "Player";
        // The trail narrows and its end colour has alpha 0, so the tail thins out and fades
        // instead of stopping short.
        ball.AddComponent<TrailRenderer>(t =>
        {
            t.Lifetime = 0.9f;
            t.StartWidth = 0.2f;
            t.EndWidth = 0.01f;
            t.StartColor = new Color(1f, 0.9f, 0.4f, 0.95f);
            t.EndColor = new Color(1f, 0.35f, 0.1f, 0f);
        });
        ball.AddComponent<ShowcaseOrbit>(o => { o.Center = new Vector3(0.35f, 1.5f, 0.7f); o.Radius = 0.4f; });
    }

    private static void BuildEffects(Engine engine)
    {
        // As with the other two emitters here, the end colour has alpha 0 so that particles fade
        // away rather than vanish at full strength.
        Emitter(engine, "Dust", new Vector3(-0.72f, 0.96f, 1.75f), e =>
        {
            e.Rate = 18; e.Burst = 12; e.Lifetime = 1.8f; e.Speed = 0.9f; e.Spread = 0.7f; e.Direction = new Vector3(0.3f, 1, 0); e.Drag = 0.6f;
            e.Gravity = new Vector3(0.1f, 0.2f, 0); e.StartSize = 0.3f; e.EndSize = 0.7f; e.Texture = Textures.Smoke;
            e.StartColor = new Color(0.9f, 0.8f, 0.62f, 0.9f); e.EndColor = new Color(0.78f, 0.66f, 0.48f, 0f);
        });
        Emitter(engine, "Sparks", new Vector3(0.8f, 0.3f, 0.1f), e =>
        {
            e.Rate = 40; e.Burst = 10; e.Lifetime = 0.5f; e.Speed = 2.2f; e.Spread = 0.55f; e.Direction = new Vector3(0.4f, 1, -0.4f);
            // Strong downward gravity bends the sparks back to the ground, and additive drawing
            // brightens what is behind them.
            e.Gravity = new Vector3(0, -6, 0); e.StartSize = 0.16f; e.EndSize = 0.05f; e.Texture = Textures.Spark; e.Additive = true;
            e.StartColor = new Color(1f, 0.85f, 0.4f, 1f); e.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        });
        Emitter(engine, "Smoke", new Vector3(1.25f, 2.9f, 2.9f), e =>
        {
            e.Rate = 10; e.Burst = 14; e.Lifetime = 2.6f; e.Speed = 0.45f; e.Spread = 0.3f; e.Gravity = new Vector3(0.05f, 0.2f, 0); e.Drag = 0.4f;
            e.StartSize = 0.35f; e.EndSize = 0.95f; e.Texture = Textures.Smoke;
            e.StartColor = new Color(0.3f, 0.3f, 0.34f, 0.85f); e.EndColor = new Color(0.55f, 0.55f, 0.6f, 0f);
        });

        // a star floating over the wall and a bonus text standing in the air
        var star = engine.CreateObject("Star");
        // Set before ShowcaseBob is added, since that behaviour takes the position at its first
        // activation as the middle of its movement.
        star.Transform.Position = new Vector3(-0.8f, 2.55f, 2.7f);
        star.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprites.Star; s.Size = new Vector2(0.4f, 0.4f); });
        star.AddComponent<ShowcaseBob>();
        var bonus = engine.CreateObject("Bonus");
        bonus.Transform.Position = new Vector3(-0.45f, 2.0f, 1.75f);
        bonus.AddComponent<TextMesh>(t =>
        {
            t.Text = "3X";
            t.CharacterSize = 0.28f;
            t.Color = new Color(1f, 0.85f, 0.2f);
            t.OutlineColor = new Color(0.35f, 0.12f, 0.02f);
        });
        bonus.AddComponent<ShowcaseBob>(b => b.Amplitude = 0.05f);
    }

    private static void Emitter(Engine engine, string name, Vector3 pos, Action<ParticleEmitter> init)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = pos;
        // The component type is inferred from the type of init, so this adds a ParticleEmitter.
        o.AddComponent(init);
    }

    private static void BuildInterface(Engine engine)
    {
        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<UICanvas>();
        canvasObj.AddComponent<UIRect>(r => r.Stretch());

        // title bar with a gradient and rounded corners
        var title = Props.Ui(engine, "Title", canvasObj, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(330, 70));
        title.AddComponent<UIImage>(i => { i.Color = new Color(0.85f, 0.25f, 0.2f, 0.95f); i.TopColor = new Color(1f, 0.55f, 0.3f, 0.95f); i.CornerRadius = 22; });
        title.AddComponent<UIText>(t => { t.Text = "SHOWCASE"; t.FontSize = 40; });

        var pause = Props.Ui(engine, "Pause", canvasObj, new Vector2(0, 1), new Vector2(48, -62), new Vector2(64, 64));
        pause.AddComponent<UIImage>(i => i.Sprite = Sprites.Pause);
        // No click action is attached, so this button is here for its look.
        pause.AddComponent<UIButton>();

        // A group without an image of its own. The icon hangs on its left edge and the count on
        // its right.
        var balls = Props.Ui(engine, "Balls", canvasObj, new Vector2(1, 1), new Vector2(-62, -62), new Vector2(96, 48));
        var ballIcon = Props.Ui(engine, "Icon", balls, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(40, 40));
        ballIcon.AddComponent<UIImage>(i => i.Sprite = Sprites.Ball);
        var count = Props.Ui(engine, "Remaining", balls, new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(56, 40));
        count.AddComponent<UIText>(t => { t.Text = "x 4"; t.FontSize = 28; t.Align = TextAlign.Left; });

        var score = Props.Ui(engine, "Score", canvasObj, new Vector2(0.5f, 1), new Vector2(0, -122), new Vector2(360, 40));
        score.AddComponent<UIText>(t => { t.Text = "Score 1250   Time 0:42"; t.FontSize = 24; t.Color = new Color(1, 1, 0.85f); });

        // stars on a dark rounded panel, the middle one pulsing for ever
        var stars = Props.Ui(engine, "Stars", canvasObj, new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(300, 92));
        stars.AddComponent<UIImage>(i => { i.Color = new Color(0.08f, 0.1f, 0.16f, 0.72f); i.CornerRadius = 30; });
        for (var k = 0; k < 3; k++)
        {
            // The stars stand at -90, 0 and 90; at 72 wide they leave 18 between them.
            var s = Props.Ui(engine, "Star" + k, stars, new Vector2(0.5f, 0.5f), new Vector2(-90 + k * 90, 0), new Vector2(72, 72));
            s.AddComponent<UIImage>(i => i.Sprite = k < 2 ? Sprites.Star : Sprites.StarEmpty);
            if (k == 1)
                s.AddComponent<Animator>(a => a.DefaultClip = new AnimClip("pulse", 1.2f, (o, t) =>
                {
                    // The scale swings between 0.84 and 1.16 around the normal size. An object
                    // without a UIRect is passed over.
                    var r = o.GetComponent<UIRect>();
                    if (r != null) r.Scale = new Vector2(1 + 0.16f * MathF.Sin(t * MathF.Tau));
                }, loop: true));
        }

        // the three outcome buttons; the last one is switched off
        var icons = new[] { (Sprites.Restart, "Restart"), (Sprites.Menu, "Menu"), (Sprites.Next, "Next") };
        for (var k = 0; k < icons.Length; k++)
        {
            var (sprite, label) = icons[k];
            // Buttons 140 wide at -160, 0 and 160 leave gaps of 20, measured from the bottom
            // middle of the screen.
            var b = Props.Ui(engine, label, canvasObj, new Vector2(0.5f, 0), new Vector2(-160 + k * 160, 92), new Vector2(140, 92));
            b.AddComponent<UIImage>(i =>
            {
                i.Color = new Color(0.2f, 0.55f, 0.95f);
                i.TopColor = new Color(0.45f, 0.78f, 1f);
                i.CornerRadius = 18;
            });
            // A for loop has a single k that closures share, so the copy pins the number for this
            // button. With k1 at 2, the Next button becomes non-interactable.
            var k1 = k;
            b.AddComponent<UIButton>(bt => bt.Interactable = k1 != 2);
            // In a button 92 high the icon covers 36 to 80 from the bottom and the caption 4 to
            // 32, so they do not overlap.
            var icon = Props.Ui(engine, "Icon", b, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(44, 44));
            icon.AddComponent<UIImage>(i => i.Sprite = sprite);
            var text = Props.Ui(engine, "Label", b, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(130, 28));
            text.AddComponent<UIText>(t => { t.Text = label; t.FontSize = 20; });
        }
    }
}

/// <summary>Keeps a ball going round a circle upright in front of the camera.</summary>
public sealed class ShowcaseOrbit : Behaviour
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Speed { get; set; } = 2.4f;

    public override void FrameTick()
    {
        // The angle comes from the running time rather than from summed steps, so the path does
        // not drift with the frame rate. At speed 2.4 a lap takes about 2.6 seconds.
        var a = Time.FrameTime * Speed;
        // The depth swing uses half the angle, so the whole path repeats after two laps.
        Transform.Position = Center + new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, MathF.Sin(a * 0.5f) * 0.1f);
        // The ball spins twice per lap; the minus sign turns it against the direction of its path.
        Transform.Rotation = MathUtil.Euler(0, 0, -a * MathUtil.Rad2Deg * 2);
    }
}

/// <summary>Floats an object gently up and down.</summary>
public sealed class ShowcaseBob : Behaviour
{
    /// <summary>
    /// The middle of the movement, taken once. A later move from elsewhere is overwritten at the
    /// next tick.
    /// </summary>
    private Vector3 _home;
    public float Amplitude { get; set; } = 0.08f;

    public override void OnFirstActivation() => _home = Transform.Position;

    /// <summary>
    /// Offsets are added to the stored middle, not to the present position, so errors cannot pile
    /// up. At 2.2 one swing up and down takes about 2.9 seconds.
    /// </summary>
    public override void FrameTick() =>
        Transform.Position = _home + new Vector3(0, MathF.Sin(Time.FrameTime * 2.2f) * Amplitude, 0);
}

/// <summary>Sets the clock's hands to the local time of day; they run clockwise seen from the front.</summary>
public sealed class ShowcaseClock : Behaviour
{
    public Transform? Hour { get; set; }
    public Transform? Minute { get; set; }

    public override void FrameTick()
    {
        // The time comes through the engine's services, not from the system clock directly.
        var now = Engine.Services.LocalTime().TimeOfDay;
        var minutes = (float)now.TotalMinutes;
        // 720 minutes make one turn of the hour hand. At 15:30 there are 930 minutes, 930 / 720
        // leaves 0.29 of a turn, or 105 degrees, negative for clockwise. A missing hand is
        // skipped.
        if (Hour != null) Hour.LocalRotation = MathUtil.Euler(0, 0, -(minutes / 720f % 1f) * 360f);
        // For the same 15:30, 930 / 60 is 15.5, which leaves half a turn. Minutes carry fractions,
        // so the hand glides.
        if (Minute != null) Minute.LocalRotation = MathUtil.Euler(0, 0, -(minutes / 60f % 1f) * 360f);
    }
}

/// <summary>Scrolls the belt's stripes and turns its wheels.</summary>
public sealed class ShowcaseBelt : Behaviour
{
    public Material? Material { get; set; }
    public List<Transform> Wheels { get; set; } = new();
    public float Speed { get; set; } = 0.5f;

    public override void FrameTick()
    {
        // At speed 0.5 the texture moves 1.25 repeats a second. The remainder keeps the offset
        // between -1 and 0, so it does not lose precision as time goes on.
        if (Material != null)
            Material.MainTextureOffset = new Vector2((Material.MainTextureOffset.X - Speed / 0.4f * Time.DeltaTime) % 1f, 0);
        // Dividing by 0.15 treats that as the wheel's radius: 0.5 / 0.15 is 3.33 radians, about
        // 191 degrees a second. Both movements come from Speed, so they stay in step and a
        // negative value reverses both.
        foreach (var w in Wheels) w.Rotate(new Vector3(0, 0, -Speed / 0.15f * Time.DeltaTime * MathUtil.Rad2Deg));
    }
}

/// <summary>Breaks its bottle into flying glass every few seconds through the scene's fragmenter, with a
/// splash, and puts the bottle back once the shards have faded.</summary>
public sealed class ShowcaseShatter : Behaviour
{
    private MeshRenderer? _renderer;
    private ParticleEmitter? _splash;
    /// <summary>
    /// Seconds this behaviour has been ticking with both its parts present; the other two times are
    /// measured on it.
    /// </summary>
    private float _clock;
    private float _nextBreak;
    /// <summary>
    /// Doubles as the state: below zero the bottle stands, otherwise it is broken and this is the
    /// time of its return.
    /// </summary>
    private float _restoreAt = -1;

    public Fragmenter? Fragmenter { get; set; }
    /// <summary>Seconds from one break to the next.</summary>
    public float Period { get; set; } = 3.5f;
    /// <summary>Seconds after the start at which the bottle first breaks.</summary>
    public float FirstBreak { get; set; } = 2.5f;
    /// <summary>Seconds after a break at which the bottle stands again.</summary>
    public float Downtime { get; set; } = 2.8f;

    public override void OnFirstActivation()
    {
        _nextBreak = FirstBreak;
        _renderer = Object.GetComponent<MeshRenderer>();
        // A root object placed once, 0.35 above the bottle's origin, so it would not follow if the
        // bottle moved.
        var splash = Engine.CreateObject("Splash");
        splash.Transform.Position = Transform.Position + new Vector3(0, 0.35f, 0);
        _splash = splash.AddComponent<ParticleEmitter>(e =>
        {
            // The burst is zero because the splash is called for by Emit at the moment of the
            // break.
            e.Burst = 0; e.Lifetime = 1.1f; e.Speed = 2.6f; e.Spread = 0.7f; e.Gravity = new Vector3(0, -6, 0);
            e.StartSize = 0.17f; e.EndSize = 0.07f; e.Texture = Textures.Drop;
            e.StartColor = new Color(0.85f, 0.95f, 1f, 1f); e.EndColor = new Color(0.6f, 0.85f, 1f, 0f);
        });
    }

    public override void FrameTick()
    {
        // Without a renderer or a fragmenter the clock stands still too, so a fragmenter set late
        // starts the wait from the beginning.
        if (_renderer == null || Fragmenter == null) return;
        _clock += Time.DeltaTime;
        // With the default times the bottle breaks at 2.5, returns at 5.3, breaks at 6.0 and
        // returns at 8.8. A break waits while the bottle is down, so Downtime should stay below
        // Period.
        if (_restoreAt < 0 && _clock >= _nextBreak)
        {
            // Counted from the planned time, not from the clock, so a late frame does not push
            // back all later breaks.
            _nextBreak += Period;
            _restoreAt = _clock + Downtime;
            // The object is used again after this call, so it must outlive the explosion; the
            // branch below switches its parts back on.
            Fragmenter.Explode(Object);
            _splash?.Emit(40);
        }
        else if (_restoreAt >= 0 && _clock >= _restoreAt)
        {
            _restoreAt = -1;
            _renderer.Enabled = true;
            // With no collider, as on the bottle BuildTargets makes, the loop does nothing.
            foreach (var c in Object.GetComponents<Collider>()) c.Enabled = true;
        }
    }
}
