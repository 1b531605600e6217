namespace ShatterAlley.Platform;

/// <summary>Breaks objects into flying glass: an explode request is queued and carried out in a following
/// physics step (a few per step, so a blast that breaks many at once is spread over the next steps). The
/// object's own renderers and colliders go off (it leaves the physics world but stays in the scene) and
/// shards take its place: real rigid bodies with convex hull colliders and a copy of its material, thrown
/// out from its centre, falling and bouncing on the scene's fixed parts, fading out and gone after
/// <see cref="Lifetime"/> scaled seconds.
/// The shards come from fracture patterns cut once per mesh, scale and shard count and shared by every
/// break of that mesh; <see cref="Prepare"/> cuts them ahead and readies the shard bodies for a target, so
/// a break itself cuts, builds and allocates nothing. A shard keeps its piece of a pattern for good: out
/// of play it is hidden and lies asleep on a floor of its own far below the scene, until that piece flies
/// again (so even its contacts are recycled ones).</summary>
public sealed partial class Fragmenter : Behaviour
{
    public const string ShardName = "Shard";
    public const string IdleShardName = "Shard (idle)";
    /// <summary>A shard lying still this long (five steps) falls asleep and costs the simulation nothing more:
    /// a heap of a thousand is mostly shards come to rest, and each step they wait is work for nothing. (Too
    /// short for a shard at the top of a bounce, which is that slow for three steps at most.)</summary>
    private static readonly TimeSpan ShardRestBeforeSleep = TimeSpan.FromSeconds(0.1);
    /// <summary>Still, for a shard: as slow as any body that may sleep (about 0.32 m/s), and turning slower
    /// than this in radians a second (a shard of a few centimetres rocking that slowly moves its edges a few
    /// centimetres a second, and is all but lying where it will lie).</summary>
    private const float ShardStillTurn = 1f;
    private static readonly Color PlainGlass = new(0.8f, 0.9f, 0.85f, 0.6f);
    /// <summary>Where idle shards wait: far below anything in a scene, each in a spot of its own on the
    /// parking floor, whose top is at this height.</summary>
    private static readonly Vector3 ParkingLot = new(0, -5000, -5000);
    private const int ParkingRow = 64;
    private const float ParkingPitch = 1.5f;

    private readonly Queue<Request> _queue = new();
    private readonly Stack<Likeness> _spareLikenesses = new();
    private readonly Likeness _now = new();
    private readonly Queue<Ahead> _toPrepare = new();
    private readonly List<Shard> _live = new();
    private readonly Dictionary<ShatterPiece, Stack<Shard>> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<FracturePattern, int> _nextVariant = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<FracturePattern, int> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<MeshRenderer> _found = new();
    /// <summary>Shards whose Jitter body is yet to be told to sleep soon.</summary>
    private readonly List<Shard> _untuned = new();
    private SceneObject? _parkingFloor;
    private BoxCollider? _parkingBox;
    private int _parkingRows;
    private int _made;
    private int _idleCount;
    private RandomSource? _random;

    /// <summary>Fewest and most shards per object; bigger objects get more.</summary>
    public int MinShards { get; set; } = DefaultMinShards;
    public int MaxShards { get; set; } = DefaultMaxShards;
    /// <summary>Shards per metre of the object's size (the diagonal of its mesh bounds).</summary>
    public float ShardsPerMetre { get; set; } = DefaultShardsPerMetre;
    /// <summary>Scaled seconds a shard lives; it fades out over the last <see cref="FadeTime"/> of them.</summary>
    public float Lifetime { get; set; } = 3f;
    public float FadeTime { get; set; } = 1f;
    /// <summary>Speed at which shards leave the centre, metres per second (varied per shard).</summary>
    public float BurstSpeed { get; set; } = 2.5f;
    /// <summary>Mass shared out among the shards when the object has no rigid body of its own.</summary>
    public float DefaultMass { get; set; } = 0.4f;
    /// <summary>Live shards at most; the oldest go first when a break needs more.</summary>
    public int MaxLiveShards { get; set; } = 300;
    /// <summary>Shards made ahead for prepared targets in one physics step at most (by default a whole
    /// level's, so they are all there from the first step after the scene is built).</summary>
    public int MaxShardsMadePerStep { get; set; } = 400;
    /// <summary>Breaks carried out in one physics step at most; the rest wait for the next steps.</summary>
    public int MaxBreaksPerStep { get; set; } = 2;
    public float ShardFriction { get; set; } = 0.5f;
    public float ShardBounciness { get; set; } = 0.25f;
    /// <summary>Seed of the shards' throw, so a replay breaks the same way.</summary>
    public int Seed { get; set; } = 20240;

    public const int DefaultMinShards = 5;
    public const int DefaultMaxShards = 9;
    public const float DefaultShardsPerMetre = 10f;

    public int LiveShardCount => _live.Count;
    public int PooledShardCount => _idleCount;
    public int PendingCount => _queue.Count;

    /// <summary>Cuts ahead, on any thread, the pattern a fragmenter with the default settings uses for a
    /// mesh at a scale (content warm-up).</summary>
    public static void Precut(MeshData mesh, Vector3 scale)
    {
        if (mesh.Positions.Length == 0) return;
        var size = (mesh.BoundsSize * Vector3.Abs(scale)).Length();
        FracturePattern.Get(mesh, scale, ShardCount(size, DefaultMinShards, DefaultMaxShards, DefaultShardsPerMetre));
    }

    private static int ShardCount(float size, int min, int max, float perMetre) =>
        Math.Clamp((int)MathF.Round(size * perMetre), Math.Max(1, min), Math.Max(min, max));

    /// <summary>Centre of the object's mesh in world space (its bounds' middle); the object's position when it has no mesh.</summary>
    public Vector3 Centroid(SceneObject target)
    {
        var r = FindRenderer(target);
        if (r?.Mesh is { } mesh) return r.Transform.TransformPoint(mesh.BoundsCenter);
        return target.Transform.Position;
    }

    /// <summary>Gets a target's break ready: its meshes' patterns are cut and the shards one more break of
    /// each will use are made (up to <see cref="MaxLiveShards"/> in all), in the next physics step (at
    /// most <see cref="MaxShardsMadePerStep"/> a step). Call it once per target, when the scene is built; a
    /// target that was not prepared (or breaks before its shards are made) still breaks, only less cheaply.</summary>
    public void Prepare(SceneObject target)
    {
        if (target == null || !target.IsAlive) return;
        _renderers.Clear();
        target.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers)
            if (r.Mesh != null) _toPrepare.Enqueue(new Ahead(r.Mesh, r.Transform.LossyScale, r.Material));
        _renderers.Clear();
    }

    /// <summary>Targets prepared: shards waiting to be made.</summary>
    public int PreparingCount => _toPrepare.Count;

    private void MakeAhead()
    {
        var budget = MaxShardsMadePerStep;
        while (budget > 0 && _toPrepare.Count > 0)
        {
            if (_made >= MaxLiveShards) { _toPrepare.Clear(); break; }
            var item = _toPrepare.Dequeue();
            var pattern = PatternFor(item.Mesh, item.Scale);
            _prepared.TryGetValue(pattern, out var n);
            _prepared[pattern] = n + 1;
            foreach (var piece in pattern.Variants[n % pattern.Variants.Length])
            {
                if (_made >= MaxLiveShards) break;
                var s = CreateShard(piece);
                if (item.Material != null) s.OwnMaterial = item.Material.Copy();
                Park(s);
                budget--;
            }
        }
    }

    /// <summary>Queues the object for breaking; a following physics step carries it out and then calls
    /// <paramref name="done"/>. An object already broken (nothing left to draw) only gets the call. An
    /// object destroyed before its turn still breaks, where it stood when the break was asked for.</summary>
    public void Explode(SceneObject target, Action? done = null)
    {
        if (target == null || !target.IsAlive) return;
        Likeness? likeness = null;
        if (!IsQueued(target))
        {
            likeness = _spareLikenesses.Count > 0 ? _spareLikenesses.Pop() : new Likeness();
            Capture(target, likeness, hide: false);
        }
        _queue.Enqueue(new Request(target, done, likeness));
    }

    private bool IsQueued(SceneObject target)
    {
        foreach (var r in _queue)
            if (ReferenceEquals(r.Target, target)) return true;
        return false;
    }

    public override void PhysicsStep()
    {
        var dt = GameTime.FixedStep;
        for (var i = _untuned.Count - 1; i >= 0; i--)
            if (Tune(_untuned[i])) _untuned.RemoveAt(i);
        if (_toPrepare.Count > 0) MakeAhead();
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var s = _live[i];
            s.Age += dt;
            if (!s.Obj.IsAlive) { _live.RemoveAt(i); continue; }
            if (s.Age >= Lifetime) { Recycle(i); continue; }
            var fadeFrom = Lifetime - FadeTime;
            if (s.Age > fadeFrom && s.Renderer.Material is { } m)
            {
                var k = FadeTime > 0 ? Math.Clamp(1f - (s.Age - fadeFrom) / FadeTime, 0f, 1f) : 0f;
                m.Transparent = true;
                m.Color = m.Color.WithAlpha(s.Alpha * k);
            }
        }
        for (var n = Math.Max(1, MaxBreaksPerStep); n > 0 && _queue.Count > 0; n--)
        {
            var request = _queue.Dequeue();
            if (request.Target.IsAlive) Break(request.Target);
            else if (request.Likeness != null) Launch(request.Likeness);
            if (request.Likeness is { } used)
            {
                used.Looks.Clear();
                _spareLikenesses.Push(used);
            }
            request.Done?.Invoke();
        }
    }

    protected internal override void OnRemoved()
    {
        base.OnRemoved();
        foreach (var s in _live) Engine.Destroy(s.Obj);
        foreach (var stack in _idle.Values)
            foreach (var s in stack) Engine.Destroy(s.Obj);
        if (_parkingFloor.Exists()) Engine.Destroy(_parkingFloor!);
        _live.Clear();
        _idle.Clear();
        _untuned.Clear();
        _toPrepare.Clear();
        _idleCount = 0;
        _queue.Clear();
    }

    private MeshRenderer? FindRenderer(SceneObject target)
    {
        var own = target.GetComponent<MeshRenderer>();
        if (own is { Mesh: not null }) return own;
        var list = _found;
        list.Clear();
        target.GetComponentsInChildren(list);
        MeshRenderer? found = null;
        foreach (var r in list)
            if (r.Mesh != null) { found = r; break; }
        list.Clear();
        return found ?? own;
    }

    private FracturePattern PatternFor(MeshData mesh, Vector3 scale)
    {
        var size = (mesh.BoundsSize * Vector3.Abs(scale)).Length();
        return FracturePattern.Get(mesh, scale, ShardCount(size, MinShards, MaxShards, ShardsPerMetre));
    }

    /// <summary>Breaks a target now: what it draws and what it touches go, shards take its place, and its
    /// own body leaves the simulation (nothing is left of it to fall or to be pushed).</summary>
    private void Break(SceneObject target)
    {
        Capture(target, _now, hide: true);
        if (target.GetComponent<RigidBody>() is { } own) Engine.Destroy(own);
        Launch(_now);
        _now.Looks.Clear();
    }

    /// <summary>Notes the target's drawn meshes, motion and mass; with <paramref name="hide"/> its renderers
    /// and colliders are switched off as well.</summary>
    private void Capture(SceneObject target, Likeness into, bool hide)
    {
        into.Looks.Clear();
        _renderers.Clear();
        target.GetComponentsInChildren(_renderers);
        if (hide)
        {
            _colliders.Clear();
            target.GetComponentsInChildren(_colliders);
            foreach (var c in _colliders) c.Enabled = false;
            _colliders.Clear();
        }
        var body = target.GetComponentInParent<RigidBody>();
        into.Velocity = body?.Velocity ?? Vector3.Zero;
        into.Mass = body?.Mass ?? DefaultMass;
        into.Centre = Centroid(target);
        foreach (var r in _renderers)
        {
            if (!r.Enabled || r.Mesh == null) continue;
            if (hide) r.Enabled = false;
            var t = r.Transform;
            into.Looks.Add(new Look { Mesh = r.Mesh, Scale = t.LossyScale, Position = t.Position, Rotation = t.Rotation, Material = r.Material });
        }
        _renderers.Clear();
    }

    private void Launch(Likeness what)
    {
        _random ??= new RandomSource(Seed);
        foreach (var look in what.Looks)
        {
            var pattern = PatternFor(look.Mesh, look.Scale);
            // the variants in turn, so each is used as often as the others
            _nextVariant.TryGetValue(pattern, out var v);
            _nextVariant[pattern] = v + 1;
            v %= pattern.Variants.Length;
            var pieces = pattern.Variants[v];
            var volume = pattern.Volumes[v];
            foreach (var p in pieces)
            {
                var mass = MathF.Max(0.005f, what.Mass * (volume > 0 ? p.Volume / volume : 1f / pieces.Length));
                var at = look.Position + Vector3.Transform(p.Center, look.Rotation);
                Launch(p, at, look.Rotation, look.Material, mass, what.Centre, what.Velocity);
            }
        }
    }

    /// <summary>Tells the shard's Jitter body (once there is one) to fall asleep soon after it comes to rest;
    /// a parked shard goes to sleep at once, where it lies.</summary>
    private static bool Tune(Shard s)
    {
        if (s.Body.JBody is not { } jb) return false;
        if (jb != s.Drowsy)
        {
            jb.DeactivationTime = ShardRestBeforeSleep;
            jb.DeactivationThreshold = (ShardStillTurn, jb.DeactivationThreshold.linear);
            s.Drowsy = jb;
            if (s.Parked) jb.SetActivationState(false);
        }
        return true;
    }

    private float Jitter(float lo, float hi) => lo + (hi - lo) * (_random!.NextUInt() / (float)uint.MaxValue);

    private void Launch(ShatterPiece piece, Vector3 position, Quaternion rotation, Material? source, float mass, Vector3 centre, Vector3 inherited)
    {
        while (_live.Count >= MaxLiveShards && _live.Count > 0) Recycle(0);
        var s = TakeIdle(piece) ?? (_made < MaxLiveShards ? CreateShard(piece) : Rebind(TakeAnyIdle(), piece));
        Material material;
        if (source == null)
        {
            if (s.OwnMaterial is { Name: "shard" } plain) material = plain;
            else if (s.OwnMaterial != null) (material = s.OwnMaterial).Reset("shard", PlainGlass);
            else material = s.OwnMaterial = new Material("shard", PlainGlass);
            material.Color = PlainGlass;
            material.Transparent = true;
        }
        // the shard's own copy is made the source's again, whatever it was a copy of before
        else if (s.OwnMaterial != null) (material = s.OwnMaterial).CopyFrom(source);
        else material = s.OwnMaterial = source.Copy();
        s.Alpha = material.Color.A;
        s.Age = 0;
        s.Parked = false;
        s.Obj.Name = ShardName;
        s.Renderer.Material = material;
        s.Renderer.Enabled = true;
        s.Body.Mass = mass;
        var t = s.Obj.Transform;
        t.Position = position;
        t.Rotation = rotation;
        var dir = position - centre;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitY;
        var velocity = dir * (BurstSpeed * Jitter(0.6f, 1.3f)) + Vector3.UnitY * Jitter(0.3f, 1.2f) + inherited;
        s.Body.Velocity = velocity;
        s.Body.AngularVelocity = new Vector3(Jitter(-8, 8), Jitter(-8, 8), Jitter(-8, 8));
        _live.Add(s);
    }

    private Shard? TakeIdle(ShatterPiece piece)
    {
        if (!_idle.TryGetValue(piece, out var stack)) return null;
        while (stack.Count > 0)
        {
            var s = stack.Pop();
            _idleCount--;
            if (s.Obj.IsAlive) return s;
        }
        return null;
    }

    private Shard? TakeAnyIdle()
    {
        foreach (var stack in _idle.Values)
            while (stack.Count > 0)
            {
                var s = stack.Pop();
                _idleCount--;
                if (s.Obj.IsAlive) return s;
            }
        return null;
    }

    /// <summary>Gives an idle shard another piece (its hull is rebuilt), when no more shards may be made.</summary>
    private Shard Rebind(Shard? s, ShatterPiece piece)
    {
        if (s == null) return CreateShard(piece);
        s.Piece = piece;
        s.Renderer.Mesh = piece.Mesh;
        s.Collider.Points = piece.Points;
        return s;
    }

    /// <summary>A shard for one piece of a pattern: the body with the piece's hull on the object, the
    /// piece's mesh on a child (so touching it calls no behaviour of the shard's own).</summary>
    private Shard CreateShard(ShatterPiece piece)
    {
        var obj = Engine.CreateObject(ShardName);
        obj.HideInHierarchy = true;
        var s = new Shard { Obj = obj, Piece = piece, Slot = _made++ };
        EnsureParkingFor(_made);
        obj.Transform.Position = ParkingSpot(s);
        obj.Transform.Rotation = piece.RestRotation;
        var look = Engine.CreateObject("Shard Mesh", obj.Transform);
        look.HideInHierarchy = true;
        s.Renderer = look.AddComponent<MeshRenderer>(r => { r.Mesh = piece.Mesh; r.Enabled = false; });
        s.Collider = obj.AddComponent<ConvexHullCollider>(c =>
        {
            c.Points = piece.Points;
            c.Friction = ShardFriction;
            c.Bounciness = ShardBounciness;
            c.TouchesOnlyStatic = true;
        });
        s.Body = obj.AddComponent<RigidBody>(b => { b.Drag = 0.05f; b.AngularDrag = 0.3f; });
        _untuned.Add(s);
        return s;
    }

    /// <summary>The shard's spot on the parking floor, lying on its steadiest face just above it.</summary>
    private static Vector3 ParkingSpot(Shard s) =>
        ParkingLot + new Vector3(s.Slot % ParkingRow * ParkingPitch, s.Piece.RestHeight + 0.002f, s.Slot / ParkingRow * ParkingPitch);

    /// <summary>A plain static floor under the parking spots, grown when more rows are taken.</summary>
    private void EnsureParkingFor(int shards)
    {
        var rows = (shards + ParkingRow - 1) / ParkingRow;
        if (rows <= _parkingRows && _parkingFloor.Exists()) return;
        _parkingRows = Math.Max(rows, 1);
        if (!_parkingFloor.Exists())
        {
            _parkingFloor = Engine.CreateObject("Shard Parking");
            _parkingFloor.HideInHierarchy = true;
            _parkingBox = _parkingFloor.AddComponent<BoxCollider>();
        }
        var width = ParkingRow * ParkingPitch;
        var depth = _parkingRows * ParkingPitch;
        _parkingFloor!.Transform.Position = ParkingLot + new Vector3(width / 2 - ParkingPitch / 2, -0.5f, depth / 2 - ParkingPitch / 2);
        _parkingBox!.Size = new Vector3(width + ParkingPitch, 1f, depth + ParkingPitch);
    }

    private void Recycle(int index)
    {
        var s = _live[index];
        _live.RemoveAt(index);
        if (!s.Obj.IsAlive) return;
        Park(s);
    }

    private void Park(Shard s)
    {
        s.Parked = true;
        s.Obj.Name = IdleShardName;
        s.Renderer.Enabled = false;
        s.Renderer.Material = null;
        s.Body.Velocity = Vector3.Zero;
        s.Body.AngularVelocity = Vector3.Zero;
        s.Obj.Transform.Position = ParkingSpot(s);
        s.Obj.Transform.Rotation = s.Piece.RestRotation;
        if (!_idle.TryGetValue(s.Piece, out var stack)) _idle[s.Piece] = stack = new Stack<Shard>();
        stack.Push(s);
        _idleCount++;
    }
}
