namespace ShatterAlley.Game.Scenes;

/// <summary>Cans, bomb cans, stacks of cans, their dented copies and the "Resetter" volumes that count fallen cans.</summary>
public static class CanTemplates
{
    public const string CanTag = "Can";
    public const string ResetterTag = "Resetter";
    public const float Radius = 0.1f;
    public const float Height = 0.3f;
    public const float Mass = 0.35f;
    /// <summary>Room between neighbouring cans of a stack.</summary>
    public const float StackGap = 0.01f;

    private static readonly Color PopupColor = new(1f, 0.92f, 0.3f);

    /// <summary>The dented copy of a can with each of the can wraps.</summary>
    public static readonly Template[] DentedCans =
        Enumerable.Range(0, Textures.CanLabels.Count).Select(i => new Template("Dented Can", e => BuildDentedCan(e, i))).ToArray();

    private static readonly Dictionary<int, Material> CanMaterials = new();
    private static Material? _bombMaterial;

    private static Material CanMaterial(int label)
    {
        lock (CanMaterials)
        {
            label = Math.Abs(label) % Textures.CanLabels.Count;
            if (!CanMaterials.TryGetValue(label, out var m))
                CanMaterials[label] = m = new Material("can_" + label, Color.White, Textures.CanLabels[label]) { Shininess = 0.8f };
            return m;
        }
    }

    /// <summary>Red and black with the hazard wrap, so a bomb can is told apart from an ordinary one at a glance.</summary>
    private static Material BombMaterial()
    {
        // one for every level, whichever thread builds a level first (the content warm-up rehearses some)
        lock (CanMaterials)
            return _bombMaterial ??= new Material("bomb_can", new Color(1f, 0.82f, 0.8f), Textures.Bomb)
            {
                Shininess = 0.6f, Emission = new Color(0.18f, 0.02f, 0.0f),
            };
    }

    private static void CanBody(SceneObject o, MeshData mesh, Material material)
    {
        o.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = material; });
        o.AddComponent<RigidBody>(b => { b.Mass = Mass; b.AngularDrag = 0.3f; });
        o.AddComponent<CylinderCollider>(c =>
        {
            c.Radius = Radius;
            c.Height = Height;
            c.Center = new Vector3(0, Height / 2, 0);
            c.Friction = 0.5f;
        });
    }

    /// <summary>
    /// A can standing on its base at the object's origin: counted by "Resetter" volumes, dented by a ball,
    /// with its score popup as its child.
    /// </summary>
    public static SceneObject BuildCan(Engine engine, int label = 0, Transform? parent = null)
    {
        var o = engine.CreateObject("Can", parent);
        o.Tag = CanTag;
        CanBody(o, Meshes.Can(), CanMaterial(label));
        var popup = EffectTemplates.ScorePopup(engine, o.Transform, "+1", new Vector3(0, Height + 0.2f, 0), PopupColor);
        o.AddComponent<Can>(c => c.blastFX = EffectTemplates.Explosion);
        o.AddComponent<CanHit>(h =>
        {
            h.DamageCan = DentedCans[Math.Abs(label) % DentedCans.Length];
            h.score = popup;
        });
        return o;
    }

    /// <summary>A bomb can: it stays and blows up every time a ball touches it. A lit fuse sparks on its top.</summary>
    public static SceneObject BuildBombCan(Engine engine, Transform? parent = null)
    {
        var o = engine.CreateObject("Bomb Can", parent);
        o.Tag = CanTag;
        CanBody(o, Meshes.Can(), BombMaterial());
        var fuse = engine.CreateObject("Fuse", o);
        fuse.Transform.LocalPosition = new Vector3(0, Height + 0.04f, 0);
        fuse.Transform.LocalScale = new Vector3(0.03f, 0.08f, 0.03f);
        fuse.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Meshes.Cylinder();
            m.Material = new Material("fuse", new Color(0.08f, 0.07f, 0.07f), Textures.White) { Shininess = 0.1f };
        });
        var spark = engine.CreateObject("Fuse Spark", o);
        spark.Transform.LocalPosition = new Vector3(0, Height + 0.09f, 0);
        spark.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 0;
            p.Rate = 18;
            p.Lifetime = 0.3f;
            p.Speed = 0.8f;
            p.Spread = 0.9f;
            p.StartSize = 0.07f;
            p.EndSize = 0.01f;
            p.StartColor = new Color(1f, 0.8f, 0.3f);
            p.EndColor = new Color(1f, 0.2f, 0f, 0);
            p.Texture = Textures.Spark;
            p.Additive = true;
        });
        o.AddComponent<Can>(c =>
        {
            c.isBombCan = true;
            c.blastFX = EffectTemplates.Explosion;
        });
        return o;
    }

    public static SceneObject BuildDentedCan(Engine engine, int label)
    {
        var o = engine.CreateObject("Dented Can");
        CanBody(o, Meshes.DentedCan(), CanMaterial(label));
        // the clang of the hit that dented it
        o.AddComponent<AudioSource>(a => { a.Clip = Sounds.CanHit; a.PlayOnAppear = true; });
        return o;
    }

    /// <summary>
    /// A pyramid of cans, <paramref name="rows"/> cans in its bottom row and one on top, standing on the
    /// object's origin. The stack carries a <see cref="CanHit"/> of its own; its cans carry theirs and have
    /// no children, so a hit can switches the stack's off; each can's popup waits beside it under the stack.
    /// </summary>
    public static SceneObject BuildCanStack(Engine engine, int rows, Transform? parent = null)
    {
        if (rows is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(rows), $"a can stack has 1 to 8 rows, not {rows}");
        var stack = engine.CreateObject("Can Stack", parent);
        var pitch = 2 * Radius + StackGap;
        var number = 0;
        for (var row = 0; row < rows; row++)
        {
            var count = rows - row;
            for (var i = 0; i < count; i++)
            {
                var local = new Vector3((i - (count - 1) / 2f) * pitch, row * (Height + 0.002f), 0);
                var can = engine.CreateObject("Can " + ++number, stack);
                can.Tag = CanTag;
                can.Transform.LocalPosition = local;
                var label = number % Textures.CanLabels.Count;
                CanBody(can, Meshes.Can(), CanMaterial(label));
                var popup = EffectTemplates.ScorePopup(engine, stack.Transform, "+1", local + new Vector3(0, Height + 0.2f, 0), PopupColor);
                can.AddComponent<Can>(c => c.blastFX = EffectTemplates.Explosion);
                can.AddComponent<CanHit>(h =>
                {
                    h.DamageCan = DentedCans[label];
                    h.score = popup;
                });
            }
        }
        var stackPopup = EffectTemplates.ScorePopup(engine, stack.Transform, "+1", new Vector3(0, rows * Height + 0.2f, 0), PopupColor);
        stack.AddComponent<CanHit>(h =>
        {
            h.DamageCan = DentedCans[0];
            h.score = stackPopup;
        });
        return stack;
    }

    /// <summary>An invisible "Resetter" trigger volume, centred on the object, that counts the cans dropping into it.</summary>
    public static SceneObject BuildResetter(Engine engine, Vector3 size, Transform? parent = null)
    {
        var o = engine.CreateObject("Resetter", parent);
        o.Tag = ResetterTag;
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        return o;
    }
}
