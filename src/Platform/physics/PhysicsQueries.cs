using Jitter2.Collision;
using Jitter2.LinearMath;

namespace ShatterAlley.Platform;

// Ray casts, overlap tests and nearest points. Queries see the scene as it is now: colliders added, removed
// or switched since the last step, static colliders and dynamic bodies moved by code. Kinematic bodies are
// seen where the last step left them.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<Collider> _overlapScratch = new();

    private static bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape { Owner.IsTrigger: false };

    // a ray that starts inside a collider does not hit it
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0;

    /// <summary>The nearest hit of a ray on an enabled, solid collider (triggers are not hit).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!UnitDirection(ray, maxDistance, out var dir)) return false;
        PrepareQuery();
        return CastThroughTree(ray.Origin, dir, maxDistance, _rayPre, out hit);
    }

    /// <summary>As <see cref="Raycast(Ray, out RaycastHit, float)"/>, seeing only the solid colliders that
    /// <paramref name="sees"/> lets through (the others let the ray pass).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, Predicate<Collider> sees)
    {
        hit = default;
        if (!UnitDirection(ray, maxDistance, out var dir)) return false;
        PrepareQuery();
        DynamicTree.RayCastFilterPre pre = proxy => proxy is IColliderShape { Owner: { IsTrigger: false } c } && sees(c);
        return CastThroughTree(ray.Origin, dir, maxDistance, pre, out hit);
    }

    /// <summary>The ray's direction made unit length; false for a ray that can hit nothing (not finite, no
    /// length, or no distance to go).</summary>
    private static bool UnitDirection(Ray ray, float maxDistance, out Vector3 dir)
    {
        dir = ray.Direction;
        if (!MathUtil.IsFinite(ray.Origin) || !MathUtil.IsFinite(dir) || !(maxDistance > 0)) return false;
        var len = dir.Length();
        if (len < 1e-9f) return false;
        dir /= len;
        return true;
    }

    /// <summary>The nearest collider a ray from <paramref name="origin"/> along the unit <paramref name="dir"/>
    /// meets, among those <paramref name="pre"/> lets through.</summary>
    private bool CastThroughTree(Vector3 origin, Vector3 dir, float maxDistance, DynamicTree.RayCastFilterPre pre, out RaycastHit hit)
    {
        hit = default;
        var tree = _world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(J.V(origin), J.V(dir), pre, _rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(J.V(origin), J.V(dir), maxDistance, pre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit(s.Owner, origin + dir * lambda, J.V(normal), lambda);
        return true;
    }

    /// <summary>How deep two colliders in the world reach into each other as they stand now, in metres: 0
    /// when they are apart or only touch. <paramref name="offsetA"/> first moves the first one by that much
    /// (to try where a moving thing would be).</summary>
    public float Penetration(Collider a, Collider b, Vector3 offsetA = default)
    {
        PrepareQuery();
        var ha = a.Host;
        var hb = b.Host;
        if (a.Shape == null || b.Shape == null || ha == null || hb == null || !MathUtil.IsFinite(offsetA)) return 0;
        var oa = ha.Orientation;
        var ob = hb.Orientation;
        var pa = ha.Position + J.V(offsetA);
        var pb = hb.Position;
        if (!NarrowPhase.MprEpa(a.Shape, b.Shape, oa, ob, pa, pb, out _, out _, out _, out var depth, 0.001f)) return 0;
        return float.IsFinite(depth) ? MathF.Max(0, depth) : 0;
    }

    /// <summary>The ray from the main camera through a screen point (pixels from the bottom-left), if there is a main camera.</summary>
    public bool ScreenPointToRay(Vector2 screenPoint, out Ray ray)
    {
        var cam = _engine.MainCamera;
        if (cam == null) { ray = default; return false; }
        ray = cam.ScreenPointToRay(screenPoint);
        return true;
    }

    /// <summary>Casts the main camera's ray through a screen point.</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return ScreenPointToRay(screenPoint, out var ray) && Raycast(ray, out hit, maxDistance);
    }

    private SceneObject? PointerHit(Vector2 screenPoint) =>
        RaycastFromScreen(screenPoint, out var hit) ? hit.Object : null;

    /// <summary>Every enabled collider that overlaps the sphere, triggers included, in creation order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list);
        return list;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3,float)"/>, filling a list the caller keeps; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        if (!MathUtil.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        PrepareQuery();
        var c = J.V(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _proxyScratch.Clear();
        _world.DynamicTree.Query(_proxyScratch, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        foreach (var proxy in _proxyScratch)
        {
            if (proxy is not IColliderShape s) continue;
            var col = s.Owner;
            var host = col.Host;
            if (host == null || col.Shape == null) continue;
            var ori = host.Orientation;
            var pos = host.Position;
            if (NarrowPhase.Overlap(sphere, col.Shape, identity, ori, c, pos)) results.Add(col);
        }
        _proxyScratch.Clear();
        if (results.Count > 1) results.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        return results.Count;
    }

    internal Vector3 ClosestPointOn(Collider c, Vector3 point)
    {
        PrepareQuery();
        return ClosestPoint(c, point, out _);
    }

    /// <summary>Nearest point of a collider to a world point and its distance (0 inside).</summary>
    internal static Vector3 ClosestPoint(Collider c, Vector3 point, out float distance)
    {
        var host = c.Host;
        if (c.Shape == null || host == null)
        {
            var p = c.Transform.Position;
            distance = Vector3.Distance(p, point);
            return p;
        }
        var query = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var jp = J.V(point);
        var ori = host.Orientation;
        var pos = host.Position;
        if (!NarrowPhase.Distance(query, c.Shape, identity, ori, jp, pos, out _, out var pointB, out _, out distance) || distance <= 0)
        {
            distance = 0;
            return point;
        }
        return J.V(pointB);
    }

    /// <summary>Distance from a point to the nearest enabled collider of a body, or to its centre of mass without colliders.</summary>
    internal float DistanceToBody(RigidBody b, Vector3 point)
    {
        PrepareQuery();
        var best = float.MaxValue;
        foreach (var c in b.Colliders)
        {
            if (c.Shape == null || c.IsTrigger) continue;
            ClosestPoint(c, point, out var d);
            best = MathF.Min(best, d);
        }
        return best == float.MaxValue ? Vector3.Distance(b.WorldCenterOfMass, point) : best;
    }
}
