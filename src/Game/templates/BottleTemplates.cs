namespace ShatterAlley.Game.Scenes;

/// <summary>What one bottle group of a level looks like.</summary>
public sealed class GroupSpec
{
    /// <summary>World position of the middle of the bottom row's foot.</summary>
    public Vector3 Position { get; set; }
    /// <summary>Bottles in the group: side by side in a row, one on another in a stack, or filling a
    /// pyramid row by row from the bottom.</summary>
    public int Count { get; set; } = 3;
    /// <summary>"row", "stack" or "pyramid".</summary>
    public string Layout { get; set; } = "row";
    /// <summary>"wine", "beer", "soda", "flask" or "mixed" (the four in turn); ignored for jars.</summary>
    public string Shape { get; set; } = "wine";
    /// <summary>A group of jars (its name then contains "Jar").</summary>
    public bool Jar { get; set; }
    /// <summary>A middle group vanishes with its bottles instead of letting them fall.</summary>
    public bool Middle { get; set; }
    /// <summary>Tint of the glass; its alpha is the glass's own.</summary>
    public Color Color { get; set; } = new(0.22f, 0.62f, 0.3f);
    /// <summary>Name of the group object; made up from the kind and the group's place when not set.</summary>
    public string? Name { get; set; }

    public static readonly string[] Layouts = ["row", "stack", "pyramid"];
    public static readonly string[] Shapes = ["wine", "beer", "soda", "flask", "mixed"];
    public const int MaxCount = 30;

    /// <summary>The first problem with this group, or null when it can be built.</summary>
    public string? Problem()
    {
        if (Count is < 1 or > MaxCount) return $"count {Count} is outside 1 to {MaxCount}";
        if (!Layouts.Contains(Layout)) return $"layout '{Layout}' is not one of {string.Join(", ", Layouts)}";
        if (!Shapes.Contains(Shape)) return $"shape '{Shape}' is not one of {string.Join(", ", Shapes)}";
        if (Name != null && Name.Contains("Remaining", StringComparison.Ordinal)) return "a group name may not contain 'Remaining'";
        if (Name != null && Name.Contains("Jar", StringComparison.Ordinal) != Jar)
            return Jar ? "a jar group's name must contain 'Jar'" : "only jar groups may have 'Jar' in their name";
        return null;
    }

    /// <summary>Bottles per tier, bottom tier first.</summary>
    public int[] Tiers()
    {
        switch (Layout)
        {
            case "stack":
                return Enumerable.Repeat(1, Count).ToArray();
            case "pyramid":
                var width = 1;
                while (width * (width + 1) / 2 < Count) width++;
                var tiers = new List<int>();
                for (int row = 0, left = Count; left > 0; row++)
                {
                    var n = Math.Min(width - row, left);
                    tiers.Add(n);
                    left -= n;
                }
                return tiers.ToArray();
            default:
                return [Count];
        }
    }
}

/// <summary>Bottle and jar groups, their effects, the sound bank and the floor planes that break
/// falling bottles.</summary>
public static class BottleTemplates
{
    public const string BottleTag = "bottles";
    public const string FragmenterName = "Fragmenter";

    private const float Gap = 0.04f;
    private const float ShelfThickness = 0.05f;
    private const float GlassAlpha = 0.68f;

    private static readonly string[] ShapeCycle = ["wine", "beer", "soda", "flask"];

    /// <summary>The run's sound bank; the first bottle of a run clones it.</summary>
    public static readonly Template SoundBank = new("SoundsManager", engine =>
    {
        var o = engine.CreateObject("SoundsManager");
        o.AddComponent<AudioSource>(s => s.Volume = 0.9f);
        o.AddComponent<SoundsManager>(m =>
        {
            m.BottleBreakSounds = [.. Sounds.BottleBreaks];
            m.JarBreakingSounds = [.. Sounds.JarBreaks];
            m.BottleHit = Sounds.BottleHit;
            m.BottleHitBreak = Sounds.BottleBreak1;
            m.BottleColliding = Sounds.BottleHit;
            m.Collision = Sounds.BaseHit;
            m.FregmentsSound = Sounds.Fragments;
        });
        return o;
    });

    /// <summary>The scene's fragmenter, made on first use.</summary>
    public static Fragmenter SceneFragmenter(Engine engine)
    {
        foreach (var r in engine.Roots)
            if (r.IsAlive && r.Name == FragmenterName && r.GetComponent<Fragmenter>() is { } f) return f;
        // the quality level sets how finely things break
        var q = engine.Services.App.Quality;
        return engine.CreateObject(FragmenterName).AddComponent<Fragmenter>(f =>
        {
            f.MinShards = q.MinShards;
            f.MaxShards = q.MaxShards;
            f.ShardsPerMetre = q.ShardsPerMetre;
        });
    }

    /// <summary>Builds a group of bottles or jars under <paramref name="parent"/> (the level's bottle container).</summary>
    public static SceneObject Group(Engine engine, Transform parent, GroupSpec plan)
    {
        if (plan.Problem() is { } problem) throw new ArgumentException("bottle group: " + problem, nameof(plan));

        var index = parent.ChildCount + 1;
        var name = plan.Name ?? (plan.Jar ? "Jar Group " : plan.Middle ? "Middle Bottles " : "Bottle Group ") + index;
        var group = engine.CreateObject(name, parent);
        group.Transform.Position = plan.Position;
        if (!plan.Middle) group.AddComponent<RigidBody>(b => b.IsKinematic = true);
        group.AddComponent<BottlePhysics>(p => p.Middle = plan.Middle);

        var fragmenter = SceneFragmenter(engine);
        var tiers = plan.Tiers();
        var kinds = new Kind[tiers.Length][];
        var made = 0;
        for (var t = 0; t < tiers.Length; t++)
        {
            kinds[t] = new Kind[tiers[t]];
            for (var i = 0; i < tiers[t]; i++) kinds[t][i] = KindFor(plan, made++);
        }
        var baseY = new float[tiers.Length];
        for (var t = 1; t < tiers.Length; t++) baseY[t] = baseY[t - 1] + kinds[t - 1].Max(k => k.Height) + ShelfThickness;

        // top tier first, so the group's last child is a bottle of the bottom row: it stays put when the rest falls
        var number = made;
        for (var t = tiers.Length - 1; t >= 0; t--)
        {
            var row = kinds[t];
            if (t > 0)
            {
                var below = kinds[t - 1];
                var depth = below.Max(k => k.Radius) * 2;
                Shelf(engine, group, new Vector3(0, baseY[t] - ShelfThickness / 2, 0), (depth + Gap) * below.Length + 0.04f, depth + 0.06f);
            }
            var pitch = row.Max(k => k.Radius) * 2 + Gap;
            for (var i = row.Length - 1; i >= 0; i--)
            {
                var x = (i - (row.Length - 1) / 2f) * pitch;
                Bottle(engine, group, row[i], new Vector3(x, baseY[t], 0), number--, fragmenter);
            }
        }
        return group;
    }

    /// <summary>A floor that breaks bottles falling onto it; its top face is at the given height.</summary>
    public static SceneObject Floor(Engine engine, Transform? parent, Vector3 position, Vector2 size)
    {
        var o = engine.CreateObject("Floor Plane", parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(size.X, 0.2f, size.Y); c.Center = new Vector3(0, -0.1f, 0); });
        o.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Meshes.Plane(size.X, size.Y, 1);
            m.Material = new Material("floor", new Color(0.75f, 0.72f, 0.65f), Textures.Ground);
        });
        return o;
    }

    private sealed record Kind(string Shape, MeshData Mesh, TextureData Label, Color Glass, Color Drink)
    {
        public float Radius => MathF.Max(Mesh.BoundsSize.X, Mesh.BoundsSize.Z) / 2;
        public float Height => Mesh.BoundsMax.Y;
    }

    private static Kind KindFor(GroupSpec plan, int i)
    {
        var glass = plan.Color.WithAlpha(GlassAlpha);
        if (plan.Jar) return new Kind("jar", Meshes.Jar(), Textures.Label5, glass, new Color(0.85f, 0.6f, 0.15f));
        var shape = plan.Shape == "mixed" ? ShapeCycle[i % ShapeCycle.Length] : plan.Shape;
        return shape switch
        {
            "wine" => new Kind(shape, Meshes.WineBottle(), Textures.Label1, glass, new Color(0.55f, 0.05f, 0.12f)),
            "beer" => new Kind(shape, Meshes.BeerBottle(), Textures.Label2, glass, new Color(0.95f, 0.7f, 0.2f)),
            "soda" => new Kind(shape, Meshes.SodaBottle(), Textures.Label3, glass, new Color(1f, 0.45f, 0.1f)),
            _ => new Kind(shape, Meshes.FlaskBottle(), Textures.Label4, glass, new Color(0.3f, 0.75f, 1f)),
        };
    }

    private static readonly Dictionary<(string, Color), Material> GlassMaterials = new();

    private static Material GlassMaterial(Kind k)
    {
        lock (GlassMaterials)
        {
            if (!GlassMaterials.TryGetValue((k.Shape, k.Glass), out var m))
            {
                m = new Material("glass_" + k.Shape, k.Glass, k.Label) { Transparent = true, Shininess = 0.92f };
                GlassMaterials[(k.Shape, k.Glass)] = m;
            }
            return m;
        }
    }

    private static SceneObject Bottle(Engine engine, SceneObject group, Kind kind, Vector3 localPos, int number, Fragmenter fragmenter)
    {
        var isJar = kind.Shape == "jar";
        var o = engine.CreateObject((isJar ? "Jar Bottle " : "Bottle ") + number, group);
        o.Tag = BottleTag;
        o.Transform.LocalPosition = localPos;
        o.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.Mass = isJar ? 0.6f : 0.4f; b.Continuous = true; });
        o.AddComponent<CylinderCollider>(c =>
        {
            c.Radius = kind.Radius;
            c.Height = kind.Height;
            c.Center = new Vector3(0, kind.Height / 2, 0);
            c.Friction = 0.5f;
        });
        o.AddComponent<MeshRenderer>(r => { r.Mesh = kind.Mesh; r.Material = GlassMaterial(kind); });

        var splash = Splash(engine, o, kind);
        var drop = Drops(engine, o, kind);
        var score = ScorePopup(engine, o, kind.Height);
        o.AddComponent<BottleHit>(h =>
        {
            h.SoundManager = SoundBank;
            h.fragmenter = fragmenter;
            h.SplashParticle = splash;
            h.DropEffect = drop;
            h.ScoreObject = score;
        });
        return o;
    }

    /// <summary>Splash of the drink, bursting out when the bottle shatters.</summary>
    private static SceneObject Splash(Engine engine, SceneObject bottle, Kind kind)
    {
        var o = InactiveChild(engine, bottle, "Splash", new Vector3(0, kind.Height * 0.45f, 0));
        o.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 28;
            p.Speed = 3.2f;
            p.SpeedJitter = 0.5f;
            p.Spread = 0.75f;
            p.Lifetime = 0.7f;
            p.StartSize = 0.14f;
            p.EndSize = 0.05f;
            p.StartColor = kind.Drink.WithAlpha(0.9f);
            p.EndColor = kind.Drink.WithAlpha(0);
            p.Texture = Textures.Drop;
        });
        o.AddComponent<EffectRelease>(e => e.lifetime = 1.5f);
        return o;
    }

    /// <summary>Drops and glints trickling down where the bottle stood.</summary>
    private static SceneObject Drops(Engine engine, SceneObject bottle, Kind kind)
    {
        var o = InactiveChild(engine, bottle, "Drop", new Vector3(0, kind.Height * 0.3f, 0));
        o.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 12;
            p.Rate = 18;
            p.Speed = 0.8f;
            p.Spread = 1f;
            p.Lifetime = 0.9f;
            p.StartSize = 0.07f;
            p.EndSize = 0.03f;
            p.StartColor = kind.Drink;
            p.EndColor = kind.Drink.WithAlpha(0);
            p.Texture = Textures.Circle;
        });
        o.AddComponent<EffectRelease>(e => e.lifetime = 1.2f);
        return o;
    }

    private static SceneObject ScorePopup(Engine engine, SceneObject bottle, float height)
    {
        var o = InactiveChild(engine, bottle, "Score", new Vector3(0, height + 0.15f, 0));
        o.AddComponent<TextMesh>(t =>
        {
            t.Text = "+50";
            t.CharacterSize = 0.3f;
            t.Color = new Color(1f, 0.88f, 0.2f);
            t.OutlineColor = new Color(0.25f, 0.1f, 0f, 0.8f);
        });
        o.AddComponent<ScorePopup>();
        return o;
    }

    /// <summary>A wooden shelf between two tiers; it falls with the bottles.</summary>
    private static void Shelf(Engine engine, SceneObject group, Vector3 localPos, float width, float depth)
    {
        var o = engine.CreateObject("Bottle Shelf", group);
        o.Tag = "base";
        o.Transform.LocalPosition = localPos;
        o.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.Mass = 0.5f; });
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, ShelfThickness, depth));
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Box(width, ShelfThickness, depth, 2);
            r.Material = new Material("shelf", new Color(0.8f, 0.62f, 0.42f), Textures.Wood);
        });
    }

    private static SceneObject InactiveChild(Engine engine, SceneObject parent, string name, Vector3 localPos)
    {
        var o = engine.CreateObject(name, parent);
        o.SetActive(false);
        o.Transform.LocalPosition = localPos;
        return o;
    }
}
