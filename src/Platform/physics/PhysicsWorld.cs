using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ShatterAlley.Platform;

/// <summary>The rigid-body world of an engine, over Jitter2. Bodies and colliders join it when they are
/// added to an active object and leave it when their object is deactivated or destroyed. Each fixed step:
/// the world catches up with the scene (new, removed or changed colliders, transforms moved by code),
/// applies joints and forces, steps Jitter once (single-threaded, so runs repeat exactly), writes the
/// poses of dynamic bodies back to their transforms and then delivers contact and trigger events.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body whose transform jumps further than this in one step is moved there directly
    /// instead of being swept there at speed.</summary>
    private const float KinematicTeleportDistance = 2f;

    /// <summary>Bodies moving less than this per step are not swept unless they ask for it (Continuous).</summary>
    private const float AutoSweepDistance = 0.1f;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<ConfigurableJoint> _joints = new();
    private readonly ShapeOwners _shapeOwners = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<RigidBody> _writeScratch = new();
    private readonly List<RigidBody> _justSlept = new();
    // the engine's transform change count when colliders and poses were last looked at: while it stays
    // the same (nothing moved but what physics itself moved), those passes have nothing to find
    private int _collidersSeenAt = -1, _posesSeenAt = -1;
    private bool _kinematicInMotion;
    /// <summary>Some body has forces or pushes waiting for the next step.</summary>
    internal bool AnyPending;
    private readonly List<int> _hullScratch = new();
    // what moved or changed since it was last looked at, so a step need not look at every body and collider
    private readonly List<Transform> _movedPoses = new(256), _movedColliders = new(256);
    private readonly List<Collider> _dirtyColliders = new(256);
    private readonly List<RigidBody> _visitBodies = new(256);
    private readonly List<Collider> _visitColliders = new(256);
    private readonly List<RigidBody> _movingKinematics = new(64);
    private readonly List<Transform> _walk = new(64);
    private int _visitStamp;
    private static readonly Comparison<RigidBody> BySerialBody = static (a, b) => a.Serial.CompareTo(b.Serial);
    private static readonly Comparison<Collider> BySerialCollider = static (a, b) => a.Serial.CompareTo(b.Serial);
    private bool _dirty = true;
    private bool _collidersDirty;
    private bool _syncing;
    private readonly List<RigidBody> _massDirty = new();
    private bool _triggersDirty = true;
    private int _nextSerial;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _lastDt = GameTime.FixedStep;

    /// <summary>Frees the physics engine's buffers outside the managed heap; the world is not stepped again.</summary>
    public void Dispose() => _world.Dispose();

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            Gravity = J.V(_gravity),
            // four substeps keep resting contacts shallow and released stacks standing
            SubstepCount = 4,
            SolverIterations = (3, 2),
        };
        // pairs that can never touch are kept out of the broad phase's pair set altogether (what decides it
        // is fixed for a shape's life: a change builds a new shape), so the narrow phase never walks the
        // many pairs of shards lying in a heap, which pass through each other
        _world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && MayTouch(a, b);
        // the contacts are solved in the order of their shapes' ids, never in the order the broad phase
        // happened to find them (its pair set is hashed with a seed of the process), so the same script
        // plays out the same way in every run
        _world.PreStep += _ => _orderContacts = true;
        _world.PreSubStep += _ =>
        {
            if (!_orderContacts) return;
            _orderContacts = false;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            OrderContacts(ContactBuffer(_world));
            // ours, though it runs inside Jitter's step
            _hookTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        };
        // a body that falls asleep keeps the last trickle of velocity; at rest means at rest
        _world.IslandDeactivated += island =>
        {
            foreach (var body in island.Bodies)
            {
                if (body.MotionType != MotionType.Dynamic) continue;
                ref var data = ref body.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                if (body.Tag is RigidBody b)
                {
                    b.PreStepVelocity = Vector3.Zero;
                    _justSlept.Add(b);
                }
            }
        };
        _rayPre = RayPre;
        _rayPost = RayPost;
        InitEvents();
        engine.PointerHitTest = PointerHit;
    }

    private bool _orderContacts;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "memContacts")]
    private static extern ref Jitter2.Unmanaged.PartitionedBuffer<Jitter2.Dynamics.ContactData> ContactBuffer(World world);

    // the order each contact was first met in: contacts met in the same step are numbered by their shapes' ids
    // sized for a level's worth of contacts up front, so a storm of breaks does not grow them
    private readonly Dictionary<Jitter2.Dynamics.ArbiterKey, long> _contactOrder = new(2048);
    private readonly List<Jitter2.Dynamics.ArbiterKey> _newContacts = new(256);
    // the contacts met for the first time in this step, with their places
    private readonly List<(Jitter2.Dynamics.ArbiterKey Key, int At)> _metNow = new(256);
    private readonly HashSet<Jitter2.Dynamics.ArbiterKey> _keptContacts = new();
    private long _nextContactOrder;
    // while the active contacts are put in order: the order of each, which one belongs at each place, and
    // where each one and what is at each place now
    private long[] _orders = new long[1024];
    private int[] _belongs = new int[1024], _where = new int[1024], _at = new int[1024];
    // the places of the contacts that are not where the last ordering put them, with their orders
    private int[] _moved = new int[1024];
    private long[] _movedOrders = new long[1024];
    private bool[] _isMoved = new bool[1024];
    // the contacts' keys now, and what each place held after the last ordering, with its order
    private Jitter2.Dynamics.ArbiterKey[] _keys = new Jitter2.Dynamics.ArbiterKey[1024], _lastKeys = new Jitter2.Dynamics.ArbiterKey[1024];
    private long[] _lastOrders = new long[1024];
    private int _lastCount;
    private long _hookTicks;

    /// <summary>Puts the active contacts in the order they were first met, the same in every run. The order
    /// is worked out first and then each place is filled with one swap at most: contacts are large, and a
    /// contact gone or asleep makes Jitter move the last one into its place, so shifting them along one
    /// place at a time would move most of them every step.</summary>
    private void OrderContacts(Jitter2.Unmanaged.PartitionedBuffer<Jitter2.Dynamics.ContactData> buffer)
    {
        var active = buffer.Active;
        var n = active.Length;
        if (_orders.Length < n)
        {
            var size = Math.Max(n, _orders.Length * 2);
            _orders = new long[size];
            _belongs = new int[size];
            _moved = new int[size];
            _movedOrders = new long[size];
            _isMoved = new bool[size];
            _where = new int[size];
            _at = new int[size];
            _keys = new Jitter2.Dynamics.ArbiterKey[size];
            var grownKeys = new Jitter2.Dynamics.ArbiterKey[size];
            var grownOrders = new long[size];
            Array.Copy(_lastKeys, grownKeys, _lastCount);
            Array.Copy(_lastOrders, grownOrders, _lastCount);
            _lastKeys = grownKeys;
            _lastOrders = grownOrders;
        }
        var orders = _orders;
        var keys = _keys;
        var lastKeys = _lastKeys;
        var lastCount = _lastCount;
        var lastOrders = _lastOrders;
        var moved = _moved;
        var isMoved = _isMoved;
        var m = 0;
        _newContacts.Clear();
        for (var i = 0; i < n; i++)
        {
            var key = active[i].Key;
            keys[i] = key;
            // most contacts are still where the last ordering put them
            if (i < lastCount && lastKeys[i].Key1 == key.Key1 && lastKeys[i].Key2 == key.Key2)
            {
                orders[i] = lastOrders[i];
                continue;
            }
            moved[m++] = i;
            isMoved[i] = true;
            // a contact gone or asleep has the last one moved into its place: look there first
            var from = -1;
            for (var j = lastCount - 1; j >= 0 && j >= lastCount - 8; j--)
                if (lastKeys[j].Key1 == key.Key1 && lastKeys[j].Key2 == key.Key2) { from = j; break; }
            if (from >= 0) orders[i] = lastOrders[from];
            else if (_contactOrder.TryGetValue(key, out var known)) orders[i] = known;
            else _metNow.Add((key, i));
        }
        if (_metNow.Count > 1) _metNow.Sort(static (a, b) => a.Key.Key1 != b.Key.Key1 ? a.Key.Key1.CompareTo(b.Key.Key1) : a.Key.Key2.CompareTo(b.Key.Key2));
        foreach (var (k, place) in _metNow)
        {
            orders[place] = _nextContactOrder;
            _contactOrder[k] = _nextContactOrder++;
        }
        _metNow.Clear();
        // contacts that are gone are forgotten now and then
        if (_contactOrder.Count > 4 * buffer.Count + 1024)
        {
            var all = buffer.Elements;
            _keptContacts.Clear();
            for (var i = 0; i < all.Length; i++) _keptContacts.Add(all[i].Key);
            _newContacts.Clear();
            foreach (var k in _contactOrder.Keys)
                if (!_keptContacts.Contains(k)) _newContacts.Add(k);
            foreach (var k in _newContacts) _contactOrder.Remove(k);
            _keptContacts.Clear();
        }
        _newContacts.Clear();

        var sorted = true;
        for (var i = 1; i < n && sorted; i++) sorted = orders[i - 1] < orders[i];
        _lastCount = n;
        if (sorted)
        {
            for (var k = 0; k < m; k++) isMoved[moved[k]] = false;
            Array.Copy(keys, _lastKeys, n);
            Array.Copy(orders, _lastOrders, n);
            return;
        }
        // which contact (by its place now) belongs at each place: the orders are all different. The contacts
        // still where the last ordering put them are in order already; the few others are put in order and
        // merged in among them
        var movedOrders = _movedOrders;
        for (var k = 0; k < m; k++) movedOrders[k] = orders[moved[k]];
        if (m > 1) Array.Sort(movedOrders, moved, 0, m);
        var belongs = _belongs;
        var a = 0;
        var b = 0;
        for (var r = 0; r < n; r++)
        {
            while (a < n && isMoved[a]) a++;
            if (a < n && (b >= m || orders[a] < movedOrders[b]))
            {
                belongs[r] = a;
                lastOrders[r] = orders[a];
                a++;
            }
            else
            {
                belongs[r] = moved[b];
                lastOrders[r] = movedOrders[b];
                b++;
            }
        }
        for (var k = 0; k < m; k++) isMoved[moved[k]] = false;
        // what each place will hold, for the next step
        for (var r = 0; r < n; r++) lastKeys[r] = keys[belongs[r]];
        var where = _where;
        var at = _at;
        for (var i = 0; i < n; i++) where[i] = at[i] = i;
        for (var r = 0; r < n; r++)
        {
            var c = belongs[r];
            var p = where[c];
            if (p == r) continue;
            buffer.Swap(r, p);
            var displaced = at[r];
            at[p] = displaced;
            where[displaced] = p;
            at[r] = c;
            where[c] = r;
        }
    }

    /// <summary>World gravity; a change holds for every body from the next step on.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _gravity = value;
            _world.Gravity = J.V(value);
            foreach (var b in _bodies) b.WakeUp();
        }
    }

    /// <summary>The Jitter world underneath (benchmarks and diagnostics).</summary>
    internal World Jitter => _world;

    /// <summary>Bodies (dynamic and kinematic) currently simulated.</summary>
    public int BodyCount { get { var n = 0; foreach (var b in _bodies) if (b.JBody != null) n++; return n; } }

    /// <summary>Colliders currently in the world (switched-off and inactive ones are not).</summary>
    /// <summary>Bodies the simulation moves this step (not asleep, not fixed).</summary>
    public int AwakeBodyCount => _world.RigidBodies.Active.Length;

    /// <summary>Pairs of shapes whose boxes overlap (the broad phase's pair set) and contacts being solved
    /// (benchmarks and diagnostics).</summary>
    public (int Pairs, int Contacts) PairCounts => (_world.DynamicTree.HashSetInfo.Item2, _world.RawData.ActiveContacts.Length);

    public int ColliderCount { get { var n = 0; foreach (var c in _colliders) if (c.IsInWorld) n++; return n; } }

    // ---- registration ----

    internal void MarkDirty() => _dirty = true;

    /// <summary>A collider's shape or material changed: only colliders need a look, not every body.</summary>
    internal void MarkColliderDirty(Collider c)
    {
        _collidersDirty = true;
        if (c.InDirtyList) return;
        c.InDirtyList = true;
        _dirtyColliders.Add(c);
    }

    /// <summary>A transform with bodies or colliders on it or below it moved: they are looked at again.</summary>
    internal void NoteMoved(Transform t)
    {
        if (!t.InMovedPoses)
        {
            t.InMovedPoses = true;
            _movedPoses.Add(t);
        }
        if (!t.InMovedColliders)
        {
            t.InMovedColliders = true;
            _movedColliders.Add(t);
        }
    }

    /// <summary>A body's mass changed: it alone needs its mass set again.</summary>
    internal void MarkMassDirty(RigidBody b) => _massDirty.Add(b);

    internal void Register(RigidBody b)
    {
        if (b.Registered) return;
        b.Registered = true;
        b.Transform.AddPhysicsItems(1);
        b.Serial = ++_nextSerial;
        _bodies.Add(b);
        _dirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.Registered) return;
        ReleaseBody(b);
        b.Registered = false;
        b.Transform.AddPhysicsItems(-1);
        _bodies.Remove(b);
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Transform.AddPhysicsItems(1);
        c.Serial = ++_nextSerial;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        DetachCollider(c);
        c.Registered = false;
        c.Transform.AddPhysicsItems(-1);
        _colliders.Remove(c);
        _dirty = true;
    }

    internal void Register(ConfigurableJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        _joints.Add(j);
    }

    internal void Unregister(ConfigurableJoint j)
    {
        j.Registered = false;
        _joints.Remove(j);
    }

    // ---- one step ----

    /// <summary>Advances the world one fixed step and delivers contact and trigger events.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // a stock of contact pairs made before the first step, so the first storm of breaks makes few
        if (Steps == 0) StockContactPairs(256);
        _lastDt = dt;
        SyncStructure();
        SyncPoses(dt, forStep: true);
        ApplyJoints(dt);
        ApplyForcesAndSettings(dt);
        var jitterStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var hook = _hookTicks;
        _world.Step(dt, multiThread: false);
        JitterTicks += System.Diagnostics.Stopwatch.GetTimestamp() - jitterStarted - (_hookTicks - hook);
        var before = _engine.TransformChanges;
        // poses back to the transforms (a body left with a non-finite state first goes back where it was)
        WriteBack();
        // what the step itself moved needs no second look
        if (_collidersSeenAt == before) _collidersSeenAt = _engine.TransformChanges;
        if (_posesSeenAt == before) _posesSeenAt = _engine.TransformChanges;
        CollectEvents();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        Steps++;
        DeliverEvents();
    }

    /// <summary>Steps taken so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Stopwatch ticks spent in the steps so far, from catching up with the scene to collecting
    /// events (the behaviours' event callbacks are not counted).</summary>
    public long StepTicks { get; private set; }

    /// <summary>Stopwatch ticks of those spent inside Jitter's own step (not counting our own callbacks within it,
    /// which put the contacts in order).</summary>
    public long JitterTicks { get; private set; }

    /// <summary>Jitter's own timings of the stages of its last step, in milliseconds, indexed by
    /// <see cref="World.Timings"/>.</summary>
    public ReadOnlySpan<double> JitterStageTimings => _world.DebugTimings;

    /// <summary>Whether two shapes may ever push each other (triggers and switched-off bodies touch nothing).</summary>
    private static bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (ca.Owner is { DetectCollisions: false } || cb.Owner is { DetectCollisions: false }) return false;
        // shards land on the scene's fixed parts and pass through every body
        if ((ca.TouchesOnlyStatic && cb.Owner != null) || (cb.TouchesOnlyStatic && ca.Owner != null)) return false;
        return true;
    }
}
