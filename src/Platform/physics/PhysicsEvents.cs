using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace ShatterAlley.Platform;

// Contact and trigger events: after each Jitter step the touching pairs and the trigger overlaps are
// compared with the previous step's, and the changes go to the behaviours on both sides, in the order
// of the colliders' creation.
public sealed partial class PhysicsWorld
{
    /// <summary>Points further apart than this do not count as touching (Jitter keeps predicted contacts a little ahead).</summary>
    // Swept bodies are held about 2 cm short of what they hit by Jitter's speculative contacts, so
    // anything that close counts as touching.
    private const float ContactSlop = 0.03f;

    private sealed class ContactPair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public SceneObject ObjA = null!, ObjB = null!;
        public SceneObject? BodyObjA, BodyObjB;
        public RigidBody? OwnerA, OwnerB;
        public int Seen;
        public FourPoints Points;
        public int Count;
        /// <summary>Velocity of A relative to B before the step that brought them together.</summary>
        public Vector3 RelativeVelocity;
    }

    /// <summary>A pair's points, inside the pair itself (one object a pair, not two).</summary>
    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct FourPoints
    {
        private ContactPoint _first;
    }

    private sealed class TriggerPair
    {
        public long Key;
        public Collider Trigger = null!, Other = null!;
        public SceneObject TriggerObj = null!, OtherObj = null!;
        public SceneObject? TriggerBodyObj, OtherBodyObj;
        public int Seen;
    }

    private enum EventKind { ContactBegin, ContactEnd, TriggerEntry, TriggerStay, TriggerExit }

    private readonly Dictionary<long, ContactPair> _contactPairs = new();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly Stack<ContactPair> _contactPool = new();
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly List<ContactPair> _began = new();
    private readonly List<ContactPair> _ended = new();
    private readonly List<TriggerPair> _entered = new();
    private readonly List<TriggerPair> _staying = new();
    private readonly List<TriggerPair> _exited = new();
    private readonly List<IDynamicTreeProxy> _proxyScratch = new();
    private readonly List<Behaviour> _receivers = new();
    private readonly ContactPoint[] _pointScratch = new ContactPoint[4];
    private static readonly Comparison<ContactPair> ByContactKey = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<TriggerPair> ByTriggerKey = static (a, b) => a.Key.CompareTo(b.Key);
    private int _stamp;

    // the callback being delivered, read by the cached delegates below (no closure per call)
    private Behaviour _current = null!;
    private Contact? _currentContact;
    private Collider? _currentOther;
    private Action[] _calls = null!;

    private void InitEvents()
    {
        _calls =
        [
            () => _current.OnContactBegin(_currentContact!),
            () => _current.OnContactEnd(_currentContact!),
            () => _current.OnTriggerEntry(_currentOther!),
            () => _current.OnTriggerStay(_currentOther!),
            () => _current.OnTriggerExit(_currentOther!),
        ];
    }

    private static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private void CollectEvents()
    {
        _stamp++;
        CollectContacts();
        CollectTriggers();
    }

    private void CollectContacts()
    {
        _began.Clear();
        _ended.Clear();
        var span = _world.RawData.Contacts;
        for (var i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // valid now, or used by the solver in this step (a bounce may already have broken it)
            var used = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu;
            if (used == 0) continue;
            // no side moving (asleep, or a fixed part): nothing changed, and their pair, if any, stays as it was
            ref var d1 = ref cd.Body1.Data;
            ref var d2 = ref cd.Body2.Data;
            if (Resting(ref d1) && Resting(ref d2)) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            // a touch no behaviour on either side listens for is not followed (one that starts listening
            // hears of the touch from then on, as if it had just begun)
            var version = _engine.ComponentsVersion;
            if (!Heard(c1, version) && !Heard(c2, version)) continue;
            var h1 = c1.Host;
            if (h1 == null || c2.Host == null) continue;
            ref var body1 = ref d1;
            ref var body2 = ref d2;
            // the collider on Jitter's first body; its normal points from the first body to the second
            var first = Unsafe.AreSame(ref body1, ref h1.Data) ? c1 : c2;
            var count = 0;
            var touching = false;
            var solved = (cd.UsageMask >> 4) & 0xFu;
            for (var k = 0; k < 4; k++)
            {
                if ((used & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                var p1 = J.V(body1.Position + ct.RelativePosition1);
                var p2 = J.V(body2.Position + ct.RelativePosition2);
                var n = J.V(ct.Normal);
                var sep = Vector3.Dot(p2 - p1, n);
                if (sep <= ContactSlop) touching = true;
                else if (!touching && (solved & (1u << k)) != 0)
                {
                    // a point the solver pushed apart in this step may already be further off than the slop:
                    // allow for the distance it has flown apart since
                    var v1 = J.V(body1.Velocity) + Vector3.Cross(J.V(body1.AngularVelocity), J.V(ct.RelativePosition1));
                    var v2 = J.V(body2.Velocity) + Vector3.Cross(J.V(body2.AngularVelocity), J.V(ct.RelativePosition2));
                    if (sep <= ContactSlop + MathF.Max(0, Vector3.Dot(v2 - v1, n)) * _lastDt) touching = true;
                }
                _pointScratch[count++] = new ContactPoint((p1 + p2) * 0.5f, n, sep);
            }
            if (count == 0 || !touching) continue;
            var a = c1.Serial < c2.Serial ? c1 : c2;
            var b = a == c1 ? c2 : c1;
            // stored as side A sees it: normal away from B, towards A
            var flip = a == first;
            var key = PairKey(a.Serial, b.Serial);
            if (!_contactPairs.TryGetValue(key, out var pair))
            {
                pair = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
                pair.Key = key;
                pair.A = a;
                pair.B = b;
                pair.ObjA = a.Object;
                pair.ObjB = b.Object;
                pair.OwnerA = a.Owner;
                pair.OwnerB = b.Owner;
                pair.BodyObjA = a.Owner?.Object;
                pair.BodyObjB = b.Owner?.Object;
                var va = a.Owner?.PreStepVelocity ?? Vector3.Zero;
                var vb = b.Owner?.PreStepVelocity ?? Vector3.Zero;
                pair.RelativeVelocity = va - vb;
                _contactPairs.Add(key, pair);
                _began.Add(pair);
            }
            pair.Seen = _stamp;
            // a collider stays on its object; the body it is part of can change
            if (pair.OwnerA != a.Owner) { pair.OwnerA = a.Owner; pair.BodyObjA = a.Owner?.Object; }
            if (pair.OwnerB != b.Owner) { pair.OwnerB = b.Owner; pair.BodyObjB = b.Owner?.Object; }
            pair.Count = count;
            for (var k = 0; k < count; k++)
            {
                var p = _pointScratch[k];
                pair.Points[k] = flip ? p with { Normal = -p.Normal } : p;
            }
        }
        foreach (var kv in _contactPairs)
            if (kv.Value.Seen != _stamp && !Asleep(kv.Value)) _ended.Add(kv.Value);
        foreach (var p in _ended) _contactPairs.Remove(p.Key);
        if (_began.Count > 1) _began.Sort(ByContactKey);
        if (_ended.Count > 1) _ended.Sort(ByContactKey);
    }

    /// <summary>Touches being followed for their events (tests).</summary>
    internal int FollowedContacts => _contactPairs.Count;

    private static bool Heard(Collider c, int version)
    {
        if (c.HeardAtVersion == version && c.HeardWithOwner == c.Owner) return c.HeardOf;
        c.HeardAtVersion = version;
        c.HeardWithOwner = c.Owner;
        var obj = c.Object;
        var bodyObj = c.Owner?.Object;
        return c.HeardOf = ListensForContacts(obj) || (bodyObj != null && bodyObj != obj && ListensForContacts(bodyObj));
    }

    /// <summary>Some behaviour of the object, switched on or not, has contact callbacks.</summary>
    private static bool ListensForContacts(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b && (b.Overrides & (CallbackMask.ContactBegin | CallbackMask.ContactEnd)) != 0) return true;
        return false;
    }

    /// <summary>A side that is not moving: asleep, or one of the scene's fixed parts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Resting(ref RigidBodyData d) => !d.IsActive || d.MotionType == MotionType.Static;

    /// <summary>A touch between two sides at rest lasts while both rest, looked at or not.</summary>
    private static bool Asleep(ContactPair p) =>
        p.A.IsInWorld && p.B.IsInWorld && p.A.Host is { } a && p.B.Host is { } b && Resting(a) && Resting(b);

    private static bool Resting(Jitter2.Dynamics.RigidBody body) => !body.IsActive || body.MotionType == MotionType.Static;

    private void CollectTriggers()
    {
        _entered.Clear();
        _staying.Clear();
        _exited.Clear();
        var tree = _world.DynamicTree;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (!t.IsInWorld || !t.IsTrigger || t.Owner is { DetectCollisions: false }) continue;
            var ht = t.Host;
            if (ht == null) continue;
            var box = t.Shape!.WorldBoundingBox;
            _proxyScratch.Clear();
            tree.Query(_proxyScratch, box);
            for (var k = 0; k < _proxyScratch.Count; k++)
            {
                if (_proxyScratch[k] is not IColliderShape s) continue;
                var o = s.Owner;
                if (o == t || !o.IsInWorld) continue;
                var ho = o.Host;
                if (ho == null || ho == ht) continue;
                if (t.Owner == null && o.Owner == null) continue;
                if (o.Owner is { DetectCollisions: false }) continue;
                if (o.IsTrigger && o.Serial < t.Serial) continue;
                var key = PairKey(t.Serial, o.Serial);
                _triggerPairs.TryGetValue(key, out var pair);
                if (pair != null && pair.Seen == _stamp) continue;
                var ot = ht.Orientation;
                var oo = ho.Orientation;
                var pt = ht.Position;
                var po = ho.Position;
                if (!NarrowPhase.Overlap(t.Shape, o.Shape!, ot, oo, pt, po)) continue;
                if (pair == null)
                {
                    pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
                    pair.Key = key;
                    pair.Trigger = t;
                    pair.Other = o;
                    _triggerPairs.Add(key, pair);
                    _entered.Add(pair);
                }
                pair.Seen = _stamp;
                pair.TriggerObj = t.Object;
                pair.OtherObj = o.Object;
                pair.TriggerBodyObj = t.Owner?.Object;
                pair.OtherBodyObj = o.Owner?.Object;
                _staying.Add(pair);
            }
        }
        _proxyScratch.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.Seen != _stamp) _exited.Add(kv.Value);
        foreach (var p in _exited) _triggerPairs.Remove(p.Key);
        if (_entered.Count > 1) _entered.Sort(ByTriggerKey);
        if (_staying.Count > 1) _staying.Sort(ByTriggerKey);
        if (_exited.Count > 1) _exited.Sort(ByTriggerKey);
    }

    private void DeliverEvents()
    {
        foreach (var p in _began) DeliverContact(p, EventKind.ContactBegin);
        foreach (var p in _ended)
        {
            DeliverContact(p, EventKind.ContactEnd);
            Recycle(p);
        }
        foreach (var p in _entered) DeliverTrigger(p, EventKind.TriggerEntry);
        foreach (var p in _staying) DeliverTrigger(p, EventKind.TriggerStay);
        foreach (var p in _exited)
        {
            DeliverTrigger(p, EventKind.TriggerExit);
            Recycle(p);
        }
        _began.Clear();
        _ended.Clear();
        _entered.Clear();
        _staying.Clear();
        _exited.Clear();
        _currentContact = null;
        _currentOther = null;
    }

    private void StockContactPairs(int count)
    {
        while (_contactPool.Count < count) _contactPool.Push(new ContactPair());
    }

    private void Recycle(ContactPair p)
    {
        p.A = p.B = null!;
        p.ObjA = p.ObjB = null!;
        p.BodyObjA = p.BodyObjB = null;
        p.OwnerA = p.OwnerB = null;
        _contactPool.Push(p);
    }

    private void Recycle(TriggerPair p)
    {
        p.Trigger = p.Other = null!;
        p.TriggerObj = p.OtherObj = null!;
        p.TriggerBodyObj = p.OtherBodyObj = null;
        _triggerPool.Push(p);
    }

    private void DeliverContact(ContactPair p, EventKind kind)
    {
        var hears = kind == EventKind.ContactBegin ? CallbackMask.ContactBegin : CallbackMask.ContactEnd;
        if (HasReceivers(p.ObjA, p.BodyObjA, hears))
            Deliver(p.ObjA, p.BodyObjA, kind, MakeContact(p, sideA: true), null);
        if (HasReceivers(p.ObjB, p.BodyObjB, hears))
            Deliver(p.ObjB, p.BodyObjB, kind, MakeContact(p, sideA: false), null);
    }

    private static Contact MakeContact(ContactPair p, bool sideA)
    {
        var points = new ContactPoint[p.Count];
        for (var i = 0; i < p.Count; i++)
        {
            var cp = p.Points[i];
            points[i] = sideA ? cp : cp with { Normal = -cp.Normal };
        }
        return sideA
            ? new Contact(p.A, p.B, points, p.RelativeVelocity)
            : new Contact(p.B, p.A, points, -p.RelativeVelocity);
    }

    private void DeliverTrigger(TriggerPair p, EventKind kind)
    {
        Deliver(p.TriggerObj, p.TriggerBodyObj, kind, null, p.Other);
        Deliver(p.OtherObj, p.OtherBodyObj, kind, null, p.Trigger);
    }

    private static bool HasReceivers(SceneObject obj, SceneObject? bodyObj, CallbackMask hears) =>
        HearsContacts(obj, hears) || (bodyObj != null && bodyObj != obj && HearsContacts(bodyObj, hears));

    /// <summary>Whether a behaviour of the object listens for this kind of contact event (no contact is
    /// made up for a shard landing on a floor that only draws, nor for the end of a touch that only its
    /// beginning was heard of).</summary>
    private static bool HearsContacts(SceneObject obj, CallbackMask hears)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return false;
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b && (b.Overrides & hears) != 0) return true;
        return false;
    }

    private void Deliver(SceneObject obj, SceneObject? bodyObj, EventKind kind, Contact? contact, Collider? other)
    {
        DeliverTo(obj, kind, contact, other);
        if (bodyObj != null && bodyObj != obj) DeliverTo(bodyObj, kind, contact, other);
    }

    /// <summary>Calls the enabled, started behaviours of a live, active object, in component order.</summary>
    private void DeliverTo(SceneObject obj, EventKind kind, Contact? contact, Collider? other)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        var start = _receivers.Count;
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b) _receivers.Add(b);
        var end = _receivers.Count;
        var call = _calls[(int)kind];
        for (var i = start; i < end; i++)
        {
            var b = _receivers[i];
            if (!b.IsActiveAndEnabled || !b.Started || b.IsDestroyRequested) continue;
            _current = b;
            _currentContact = contact;
            _currentOther = other;
            _engine.Guard(b, call);
        }
        _receivers.RemoveRange(start, end - start);
    }
}
