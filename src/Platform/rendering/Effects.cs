/*
 * Keeps the state of two visual effects on the CPU, a ribbon of past positions and a pool of
 * moving particles, for other code to read and draw. The trail samples its object in LateFrameTick
 * and drops points by age. The emitter adds particles on activation, by Rate or through a direct
 * Emit call, and FrameTick ages, moves and removes them. Readers take Points, or Particles with
 * Look, which derives size and colour from age instead of storing them.
 */
namespace ShatterAlley.Platform;

/// <summary>A ribbon left behind a moving object; records its recent positions while enabled.</summary>
public sealed class TrailRenderer : Behaviour
{
    public readonly record struct Point(Vector3 Position, float Time);

    /// <summary>
    /// Oldest first, because points are only appended; the expiry scan relies on this order.
    /// </summary>
    private readonly List<Point> _points = new();

    /// <summary>Seconds a point of the ribbon lasts.</summary>
    public float Lifetime { get; set; } = 0.35f;
    public float StartWidth { get; set; } = 0.4f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = new(1f, 0.85f, 0.3f, 0.9f);
    public Color EndColor { get; set; } = new(1f, 0.3f, 0.1f, 0f);
    public IReadOnlyList<Point> Points => _points;

    /// <summary>
    /// Without this, a re-enabled ribbon could stretch from its old place to the new one.
    /// </summary>
    public override void OnActivation() => _points.Clear();

    public override void LateFrameTick()
    {
        var now = Time.FrameTime;
        var p = Transform.Position;
        // The threshold is a squared distance, so a new point needs a move of more than 0.02
        // units.
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, p) > 0.0004f)
            _points.Add(new Point(p, now));
        var keep = 0;
        while (keep < _points.Count && now - _points[keep].Time > Lifetime) keep++;
        if (keep > 0) _points.RemoveRange(0, keep);
    }
}

/// <summary>A simple particle system: bursts and continuous emission of camera-facing dots.</summary>
public sealed class ParticleEmitter : Behaviour
{
    public struct Particle
    {
        /// <summary>
        /// Relative to the emitter when WorldSpace was false at emission.
        /// </summary>
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        /// <summary>
        /// A factor on the emitter's size curve, not a size in itself; see Look.
        /// </summary>
        public float Size;
        public float Spin;
    }

    /// <summary>
    /// Live particles fill the first _count slots in no lasting order; the array doubles when full
    /// and never shrinks.
    /// </summary>
    private Particle[] _particles = new Particle[64];
    private int _count;
    /// <summary>
    /// Fraction of a particle carried between frames: at Rate 20 and 0.02 s steps it goes 0.4, 0.8,
    /// 1.2, then one is emitted and 0.2 stays.
    /// </summary>
    private float _emitDebt;
    private RandomSource? _random;

    /// <summary>Particles released at once on every activation.</summary>
    public int Burst { get; set; } = 20;
    /// <summary>Particles per second while active.</summary>
    public float Rate { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    public float LifetimeJitter { get; set; } = 0.3f;
    public float Speed { get; set; } = 3f;
    public float SpeedJitter { get; set; } = 0.5f;
    /// <summary>Main direction of emission (world space); particles spread around it.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>0: a thin jet; 1: all directions.</summary>
    public float Spread { get; set; } = 0.6f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public float Drag { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public TextureData? Texture { get; set; }
    /// <summary>Blend additively (sparks, glows) instead of by alpha (smoke, dust).</summary>
    public bool Additive { get; set; }
    /// <summary>Particles move in world space rather than with the emitter.</summary>
    public bool WorldSpace { get; set; } = true;

    public int Count => _count;
    /// <summary>
    /// Take it afresh after Emit or FrameTick, which may reorder the pool or replace its array.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public Vector3 Origin => Transform.Position;

    public override void OnActivation()
    {
        _random ??= new RandomSource(Object.Id * 7919 + 17);
        Emit(Burst);
    }

    public void Emit(int n)
    {
        // Repeated here because Emit can be called before the first activation.
        _random ??= new RandomSource(Object.Id * 7919 + 17);
        var dir = MathUtil.NormalizeOrZero(Direction);
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        for (var i = 0; i < n; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            var rnd = RandomUnit();
            var d = MathUtil.NormalizeOrZero(Vector3.Lerp(dir, rnd, Math.Clamp(Spread, 0, 1)));
            // At Spread 0.5 a random direction opposite to dir cancels it out.
            if (d == Vector3.Zero) d = dir;
            var speed = Speed * (1 + SpeedJitter * (_random.Value() * 2 - 1));
            _particles[_count++] = new Particle
            {
                Position = WorldSpace ? Transform.Position : Vector3.Zero,
                Velocity = d * speed,
                Lifetime = Math.Max(0.05f, Lifetime * (1 + LifetimeJitter * (_random.Value() * 2 - 1))),
                Size = 0.7f + 0.6f * _random.Value(),
                Spin = _random.Value() * 6.28f,
            };
        }
    }

    private Vector3 RandomUnit()
    {
        // Rejecting points outside the unit ball keeps directions even; normalizing all of them
        // would favour the cube's corners.
        for (var i = 0; i < 16; i++)
        {
            var v = new Vector3(_random!.Value() * 2 - 1, _random.Value() * 2 - 1, _random.Value() * 2 - 1);
            var l = v.LengthSquared();
            if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }

    public override void FrameTick()
    {
        var dt = Time.DeltaTime;
        if (Rate > 0)
        {
            _emitDebt += Rate * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(n);
        }
        // The floor stops a long frame from reversing velocities when Drag * dt exceeds 1.
        var damp = MathF.Max(0, 1 - Drag * dt);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last particle fills the gap, and i stays put so that it is updated too.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        // Halfway through life, the default sizes give 0.125 times the particle's own factor.
        var t = p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime;
        return (MathUtil.Lerp(StartSize, EndSize, t) * p.Size, Color.Lerp(StartColor, EndColor, t));
    }
}
