namespace ShatterAlley.Game.Scenes;

/// <summary>The ball and the dust it raises.</summary>
public static class BallTemplates
{
    public const float Radius = 0.18f;

    /// <summary>While a ball rests in the lane it slides along x only, at the lane's height, and turns
    /// only about z: the drag anchor, which sits below the ball, then moves it sideways without pressing
    /// it into the lane.</summary>
    public const Freeze RestingConstraints = Freeze.PositionY | Freeze.PositionZ | Freeze.RotationX | Freeze.RotationY;

    /// <summary>A puff of dust that clears itself away after its particles have died.</summary>
    public static readonly Template DustParticles = new("DustParticles", engine =>
    {
        var o = engine.CreateObject("DustParticles");
        var emitter = o.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 14;
            p.Lifetime = 0.6f;
            p.LifetimeJitter = 0.3f;
            p.Speed = 1.6f;
            p.Spread = 0.9f;
            p.Gravity = new Vector3(0, -1.5f, 0);
            p.StartSize = 0.18f;
            p.EndSize = 0.35f;
            p.StartColor = new Color(0.72f, 0.64f, 0.52f, 0.8f);
            p.EndColor = new Color(0.72f, 0.64f, 0.52f, 0f);
            p.Texture = Textures.Smoke;
        });
        engine.Destroy(o, emitter.Lifetime * (1 + emitter.LifetimeJitter) + 0.1f);
        return o;
    });

    /// <summary>The template of a reserve ball. Its <c>CenterPoint</c> and x2 display are handed over
    /// by the level manager when it brings the ball into play.</summary>
    public static readonly Template NewBall = new("Player", engine => Build(engine, "Player", null, null));

    /// <summary>Builds a ball with everything the throw needs: tag "Player" on the "Interactive" layer,
    /// body, sphere collider, trail (off), audio source, grab-and-drag and impact behaviours, and the
    /// power-shot effect as child 1 (inactive).</summary>
    public static SceneObject Build(Engine engine, string name, SceneObject? centerPoint, SceneObject? x2Object, Transform? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        o.Tag = "Player";
        o.Layer = "Interactive";
        o.AddComponent<RigidBody>(b =>
        {
            b.Mass = 1;
            // left to the engine, which sweeps the ball when it moves far in one step: swept contacts
            // are not reported as contacts, and the ball must report the bottles it touches
            b.Constraints = RestingConstraints;
        });
        o.AddComponent<SphereCollider>(c => { c.Radius = Radius; c.Bounciness = 0.3f; c.Friction = 0.8f; });
        o.AddComponent<TrailRenderer>(t =>
        {
            t.Enabled = false;
            t.StartWidth = Radius * 1.6f;
            t.Lifetime = 0.3f;
        });
        o.AddComponent<AudioSource>();
        o.AddComponent<Rotattion>(r => r.CenterPoint = centerPoint);
        o.AddComponent<PlayerHit>(h =>
        {
            h.DustParticles = DustParticles;
            h.audioC = [Sounds.CrackHit1, Sounds.CrackHit2, Sounds.CrackHit3];
            h.fenceHit = Sounds.FenceHit;
            h.PlatFormHit = Sounds.BaseHit;
            h.wallHit = Sounds.WallHit;
            h.baseHit = Sounds.BaseHit;
            h.BallHit = Sounds.BallHit;
            h.Score2Xobject = x2Object;
        });
        o.AddComponent<Ball>();

        var look = engine.CreateObject("Ball Mesh", o);
        look.Transform.LocalScale = new Vector3(Radius * 2);
        look.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Ball();
            r.Material = Props.Paint("ball", new Color(0.92f, 0.22f, 0.16f), Textures.White, 0.65f);
        });

        var power = engine.CreateObject("Power Shot", o);
        power.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 12;
            p.Rate = 70;
            p.Lifetime = 0.35f;
            p.Speed = 0.8f;
            p.Spread = 1f;
            p.Gravity = Vector3.Zero;
            p.StartSize = 0.16f;
            p.EndSize = 0.02f;
            p.StartColor = new Color(1f, 0.85f, 0.3f);
            p.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
            p.Additive = true;
            p.Texture = Textures.Spark;
        });
        power.SetActive(false);
        return o;
    }
}
