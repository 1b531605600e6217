namespace ShatterAlley.Game.Scenes;

/// <summary>Effects the level objects share: the bomb blast, score popups, the screen splash
/// of drops and the frame-rate object every scene carries.</summary>
public static class EffectTemplates
{
    /// <summary>Seconds the blast and a popup stay before they remove themselves.</summary>
    public const int ExplosionLifetime = 3;
    public const int PopupLifetime = 1;

    /// <summary>A bomb can's blast: sparks, smoke, a flash and its bang; removes itself.</summary>
    public static readonly Template Explosion = new("Explosion", BuildExplosion);

    /// <summary>The one-line frame-rate object of every scene.</summary>
    public static SceneObject FrameRateCapObject(Engine engine)
    {
        var o = engine.CreateObject("FrameRateCap");
        o.AddComponent<FrameRateCap>();
        return o;
    }

    public static SceneObject BuildExplosion(Engine engine)
    {
        var root = engine.CreateObject("Explosion");
        var sparks = engine.CreateObject("Sparks", root);
        sparks.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 70;
            p.Lifetime = 0.6f;
            p.Speed = 9f;
            p.SpeedJitter = 0.6f;
            p.Spread = 1f;
            p.Drag = 1.5f;
            p.StartSize = 0.18f;
            p.EndSize = 0.04f;
            p.StartColor = new Color(1f, 0.85f, 0.35f);
            p.EndColor = new Color(1f, 0.25f, 0.05f, 0);
            p.Texture = Textures.Spark;
            p.Additive = true;
        });
        var smoke = engine.CreateObject("Smoke", root);
        smoke.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 30;
            p.Lifetime = 1.8f;
            p.Speed = 2.5f;
            p.Spread = 1f;
            p.Gravity = new Vector3(0, 1.2f, 0);
            p.Drag = 1.8f;
            p.StartSize = 0.8f;
            p.EndSize = 2.2f;
            p.StartColor = new Color(0.25f, 0.22f, 0.2f, 0.85f);
            p.EndColor = new Color(0.4f, 0.4f, 0.4f, 0);
            p.Texture = Textures.Smoke;
        });
        var flash = engine.CreateObject("Flash", root);
        flash.AddComponent<ParticleEmitter>(p =>
        {
            p.Burst = 1;
            p.Lifetime = 0.18f;
            p.LifetimeJitter = 0;
            p.Speed = 0;
            p.SpeedJitter = 0;
            p.Gravity = Vector3.Zero;
            p.StartSize = 5f;
            p.EndSize = 7f;
            p.StartColor = new Color(1f, 0.95f, 0.75f);
            p.EndColor = new Color(1f, 0.6f, 0.2f, 0);
            p.Texture = Textures.Circle;
            p.Additive = true;
        });
        root.AddComponent<AudioSource>(a => { a.Clip = Sounds.Explosion; a.PlayOnAppear = true; });
        root.AddComponent<DestroyObject>(d => d.time = ExplosionLifetime);
        return root;
    }

    /// <summary>
    /// A score popup: world text that faces the camera, inactive until its owner lets it go, then gone after a second.
    /// </summary>
    public static SceneObject ScorePopup(Engine engine, Transform parent, string text, Vector3 localPosition, Color color)
    {
        var o = engine.CreateObject("Score", parent);
        o.SetActive(false);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<TextMesh>(t =>
        {
            t.Text = text;
            t.Color = color;
            t.CharacterSize = 0.3f;
            t.OutlineColor = new Color(0, 0, 0, 0.8f);
        });
        o.AddComponent<BillBoard>();
        o.AddComponent<ScorePopup>(p => p.lifetime = PopupLifetime);
        o.AddComponent<DestroyObject>(d => d.time = PopupLifetime);
        return o;
    }

    /// <summary>Number of drops in a screen splash.</summary>
    public const int SplashDrops = 6;

    // where the drops land, as fractions of the screen
    private static readonly Vector2[] DropSpots =
    [
        new(0.18f, 0.72f), new(0.78f, 0.80f), new(0.52f, 0.58f),
        new(0.28f, 0.38f), new(0.82f, 0.44f), new(0.45f, 0.86f),
    ];

    /// <summary>
    /// The screen splash of drops, inactive: activating it (a bottle breaking near the camera) flashes a few
    /// drops on the screen half a second later, for half a second. Plays once per object.
    /// </summary>
    public static SceneObject ScreenSplash(Engine engine, Transform? parent = null, Color? tint = null)
    {
        var o = engine.CreateObject("Screen Splash", parent);
        o.SetActive(false);
        o.AddComponent<UICanvas>(c => c.SortOrder = 50);
        o.AddComponent<UIRect>(r => r.Stretch());
        var drops = engine.CreateObject("Drops", o);
        drops.AddComponent<UIRect>(r => r.Stretch());
        var colour = tint ?? new Color(0.55f, 0.85f, 0.45f, 0.85f);
        var sprite = Sprites.For(Textures.Drop);
        for (var i = 0; i < SplashDrops; i++)
        {
            var spot = DropSpots[i];
            var size = 90f + 25f * (i % 3);
            var drop = engine.CreateObject("Drop" + (i + 1), drops);
            drop.AddComponent<UIRect>(r =>
            {
                r.AnchorMin = spot;
                r.AnchorMax = spot;
                r.Size = new Vector2(size * 0.7f, size);
            });
            drop.AddComponent<UIImage>(im =>
            {
                im.Sprite = sprite;
                im.Color = colour;
                im.Enabled = false;
            });
            drop.AddComponent<Animator>(a =>
            {
                a.DefaultClip = DropRun(size);
                a.UnscaledTime = false;
                a.Enabled = false;
            });
        }
        o.AddComponent<SplashVisible>(s => s.SplashEffect = drops);
        return o;
    }

    // a drop splats (grows quickly) and runs down a little while it fades
    private static AnimClip DropRun(float size) => new("drop run", 0.5f, (obj, t) =>
    {
        if (obj.GetComponent<UIRect>() is not { } r) return;
        var grow = MathF.Min(1, t * 5);
        r.Scale = new Vector2(0.6f + 0.4f * grow, 0.6f + 0.4f * grow + 0.5f * t);
        r.Position = new Vector2(0, -size * 0.6f * t);
        r.Alpha = 1 - 0.6f * t;
    });
}
