using System.Numerics;

namespace ShatterAlley.Platform;

/// <summary>Breaks objects into flying glass: an explode request is queued and carried out in a following
/// physics step. The object's own renderers and colliders go off (it leaves the physics world but stays in
/// the scene) and shards cut from its mesh take its place: real rigid bodies with convex hull colliders and
/// a copy of its material, thrown out from its centre, falling and bouncing, fading out and gone after
/// <see cref="Lifetime"/> scaled seconds. Shard objects are pooled and reused.</summary>
public sealed class Fragmenter : Behaviour
{
    private sealed class Shard
    {
        public SceneObject Obj = null!;
        public MeshRenderer Renderer = null!;
        public ConvexHullCollider Collider = null!;
        public RigidBody Body = null!;
        /// <summary>The shard's own copy of the broken object's material, kept for its next use.</summary>
        public Material? OwnMaterial;
        public float Age;
        public float Alpha = 1f;
    }

    private readonly Queue<(SceneObject Target, Action? Done)> _queue = new();
    private readonly List<Shard> _live = new();
    private readonly Stack<Shard> _free = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<MeshRenderer> _found = new();
    private RandomSource? _random;

    /// <summary>Fewest and most shards per object; bigger objects get more.</summary>
    public int MinShards { get; set; } = 6;
    public int MaxShards { get; set; } = 14;
    /// <summary>Shards per metre of the object's size (the diagonal of its mesh bounds).</summary>
    public float ShardsPerMetre { get; set; } = 14f;
    /// <summary>Scaled seconds a shard lives; it fades out over the last <see cref="FadeTime"/> of them.</summary>
    public float Lifetime { get; set; } = 3f;
    public float FadeTime { get; set; } = 1f;
    /// <summary>Speed at which shards leave the centre, metres per second (varied per shard).</summary>
    public float BurstSpeed { get; set; } = 2.5f;
    /// <summary>Mass shared out among the shards when the object has no rigid body of its own.</summary>
    public float DefaultMass { get; set; } = 0.4f;
    /// <summary>Live shards at most; the oldest go first when a break needs more.</summary>
    public int MaxLiveShards { get; set; } = 320;
    public float ShardFriction { get; set; } = 0.5f;
    public float ShardBounciness { get; set; } = 0.25f;
    /// <summary>Seed of the shard pattern, so a replay breaks the same way.</summary>
    public int Seed { get; set; } = 20240;

    public int LiveShardCount => _live.Count;
    public int PooledShardCount => _free.Count;
    public int PendingCount => _queue.Count;

    /// <summary>Centre of the object's mesh in world space (its bounds' middle); the object's position when it has no mesh.</summary>
    public Vector3 Centroid(SceneObject target)
    {
        var r = FindRenderer(target);
        if (r?.Mesh is { } mesh) return r.Transform.TransformPoint(mesh.BoundsCenter);
        return target.Transform.Position;
    }

    /// <summary>Queues the object for breaking; a following physics step carries it out and then calls
    /// <paramref name="done"/>. An object already broken (nothing left to draw) only gets the call.</summary>
    public void Explode(SceneObject target, Action? done = null)
    {
        if (target == null || !target.IsAlive) return;
        _queue.Enqueue((target, done));
    }

    public override void PhysicsStep()
    {
        var dt = GameTime.FixedStep;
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
        while (_queue.Count > 0)
        {
            var (target, done) = _queue.Dequeue();
            if (target.IsAlive) Break(target);
            done?.Invoke();
        }
    }

    protected internal override void OnRemoved()
    {
        base.OnRemoved();
        foreach (var s in _live) Engine.Destroy(s.Obj);
        foreach (var s in _free) Engine.Destroy(s.Obj);
        _live.Clear();
        _free.Clear();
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

    private void Break(SceneObject target)
    {
        _random ??= new RandomSource(Seed);
        _renderers.Clear();
        target.GetComponentsInChildren(_renderers);
        _colliders.Clear();
        target.GetComponentsInChildren(_colliders);
        foreach (var c in _colliders) c.Enabled = false;

        var body = target.GetComponentInParent<RigidBody>();
        var inherited = body?.Velocity ?? Vector3.Zero;
        var totalMass = body?.Mass ?? DefaultMass;
        var centre = Centroid(target);

        foreach (var r in _renderers)
        {
            if (!r.Enabled || r.Mesh == null) continue;
            r.Enabled = false;
            var mesh = r.Mesh;
            var world = r.Transform.LocalToWorld;
            var size = (Vector3.Transform(mesh.BoundsMax, world) - Vector3.Transform(mesh.BoundsMin, world)).Length();
            var count = Math.Clamp((int)MathF.Round(size * ShardsPerMetre), Math.Max(1, MinShards), Math.Max(MinShards, MaxShards));
            var pieces = MeshShatter.Cut(mesh, world, count, _random);
            var volume = 0f;
            foreach (var p in pieces) volume += p.Volume;
            foreach (var p in pieces)
            {
                var mass = MathF.Max(0.005f, totalMass * (volume > 0 ? p.Volume / volume : 1f / pieces.Count));
                Launch(p, r.Material, mass, centre, inherited);
            }
        }
    }

    private float Jitter(float lo, float hi) => lo + (hi - lo) * (_random!.NextUInt() / (float)uint.MaxValue);

    private void Launch(ShatterPiece piece, Material? source, float mass, Vector3 centre, Vector3 inherited)
    {
        while (_live.Count >= MaxLiveShards && _live.Count > 0) Recycle(0);
        var s = _free.Count > 0 ? _free.Pop() : CreateShard();
        Material material;
        if (source == null) material = new Material("shard", new Color(0.8f, 0.9f, 0.85f, 0.6f)) { Transparent = true };
        else if (s.OwnMaterial != null && s.OwnMaterial.Name == source.Name) (material = s.OwnMaterial).CopyFrom(source);
        else material = s.OwnMaterial = source.Copy();
        s.Alpha = material.Color.A;
        s.Age = 0;
        s.Renderer.Mesh = piece.Mesh;
        s.Renderer.Material = material;
        s.Renderer.Enabled = true;
        s.Collider.Points = piece.Points;
        s.Collider.Friction = ShardFriction;
        s.Collider.Bounciness = ShardBounciness;
        s.Body.Mass = mass;
        var t = s.Obj.Transform;
        t.Position = piece.Center;
        t.Rotation = Quaternion.Identity;
        var dir = piece.Center - centre;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitY;
        var velocity = dir * (BurstSpeed * Jitter(0.6f, 1.3f)) + Vector3.UnitY * Jitter(0.3f, 1.2f) + inherited;
        s.Body.Velocity = velocity;
        s.Body.AngularVelocity = new Vector3(Jitter(-8, 8), Jitter(-8, 8), Jitter(-8, 8));
        s.Obj.SetActive(true);
        _live.Add(s);
    }

    private Shard CreateShard()
    {
        var obj = Engine.CreateObject("Shard");
        obj.HideInHierarchy = true;
        obj.SetActive(false);
        var s = new Shard { Obj = obj };
        s.Renderer = obj.AddComponent<MeshRenderer>();
        s.Collider = obj.AddComponent<ConvexHullCollider>();
        s.Body = obj.AddComponent<RigidBody>(b => { b.Drag = 0.05f; b.AngularDrag = 0.3f; });
        return s;
    }

    private void Recycle(int index)
    {
        var s = _live[index];
        _live.RemoveAt(index);
        if (!s.Obj.IsAlive) return;
        s.Obj.SetActive(false);
        s.Renderer.Mesh = null;
        s.Renderer.Material = null;
        s.Body.Velocity = Vector3.Zero;
        s.Body.AngularVelocity = Vector3.Zero;
        _free.Push(s);
    }
}
