namespace ShatterAlley.Game.Timing;

/// <summary>Breaks everything in a level, one target every few frames: every bottle through its own
/// damage call, and every can knocked off with a push from behind. Benchmarks use it for the heaviest
/// moments a level has.</summary>
public sealed class StormDriver
{
    private readonly List<BottleHit> _bottles = new();
    private readonly List<RigidBody> _cans = new();
    private readonly int _every;
    private int _frame;
    private int _next;

    public StormDriver(Engine engine, int everyFrames = 3)
    {
        _every = everyFrames;
        engine.CollectActive(_bottles);
        var cans = new List<Can>();
        engine.CollectActive(cans);
        foreach (var c in cans)
            if (c.GetComponent<RigidBody>() is { } rb) _cans.Add(rb);
    }

    public int Targets => _bottles.Count + _cans.Count;
    public bool Done => _next >= Targets;

    /// <summary>Call before each frame; hits the next target when its turn comes.</summary>
    public void BeforeFrame()
    {
        if (_frame++ % _every != 0 || Done) return;
        var i = _next++;
        if (i < _bottles.Count)
        {
            var b = _bottles[i];
            if (b.IsActiveAndEnabled) b.ApplyDamage();
            return;
        }
        var can = _cans[i - _bottles.Count];
        if (!can.IsAlive || !can.Object.ActiveInHierarchy) return;
        var p = can.Transform.Position;
        can.AddExplosionForce(4, p + new Vector3(0, -0.1f, -0.4f), 2, 0.5f, ForceMode.Impulse);
    }
}
