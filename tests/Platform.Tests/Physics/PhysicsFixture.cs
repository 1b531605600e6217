/*
 * Builds and drives the scenes that the physics tests run in. A test makes an engine, adds ground,
 * balls or bottles to it, and then advances it by frames or by fixed steps. A recorder component
 * can be added to an object to collect its contact and trigger callbacks for later assertions. The
 * helpers keep no state between calls: everything lives in the engine passed in.
 */
using System.Numerics;

namespace ShatterAlley.Platform.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class World
{
    public const float Frame = 1f / 60f;

    public static Engine NewEngine() => new();

    /// <summary>Runs frames of 1/60 s for about the given number of game seconds.</summary>
    public static void Run(Engine e, float seconds)
    {
        // Rounding matters because a quotient such as 29.99999 would lose a frame if it were only
        // cut to an integer.
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) e.Frame(Frame);
    }

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public static void Steps(Engine e, int steps)
    {
        for (var i = 0; i < steps; i++) e.Frame(GameTime.FixedStep);
    }

    /// <summary>Steps physics one fixed step at a time until the condition holds (or the limit passes).</summary>
    public static bool RunUntil(Engine e, Func<bool> done, float maxSeconds)
    {
        var frames = (int)MathF.Round(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            // The frame runs before the check, so a condition that already holds still costs one
            // frame. A limit that rounds to zero frames returns false without asking.
            e.Frame(Frame);
            if (done()) return true;
        }
        return false;
    }

    public static SceneObject Ground(Engine e, float top = 0f, float size = 40f)
    {
        var g = e.CreateObject("Ground Plane");
        // The box is 1 thick, so a centre 0.5 below top puts its upper face exactly at top.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1, size));
        return g;
    }

    public static SceneObject Ball(Engine e, Vector3 at, float radius = 0.15f, float mass = 1f, float bounce = 0f, string name = "Player Ball")
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>(s => { s.Radius = radius; s.Bounciness = bounce; });
        o.AddComponent<RigidBody>(r => r.Mass = mass);
        return o;
    }

    public static SceneObject Bottle(Engine e, Vector3 baseAt, bool kinematic, float radius = 0.12f, float height = 0.6f, Transform? parent = null, string name = "Bottle")
    {
        var o = e.CreateObject(name, parent);
        o.Transform.Position = baseAt;
        // The object's origin is at the bottle's base, so the collider is raised by half its
        // height: 0.3 for the default 0.6. Bottles placed 0.6 apart in Y therefore stand on one
        // another.
        o.AddComponent<CylinderCollider>(c => { c.Radius = radius; c.Height = height; c.Center = new Vector3(0, height / 2, 0); });
        o.AddComponent<RigidBody>(r => { r.Mass = 0.5f; r.IsKinematic = kinematic; });
        return o;
    }
}

/// <summary>Records every physics callback an object receives, in order.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Log = new();
    public readonly List<Contact> Begins = new();
    public readonly List<Contact> Ends = new();
    public readonly List<Collider> Entries = new();
    public readonly List<Collider> Stays = new();
    public readonly List<Collider> Exits = new();

    public override void OnContactBegin(Contact contact) { Begins.Add(contact); Log.Add("begin " + contact.Other.Name); }
    public override void OnContactEnd(Contact contact) { Ends.Add(contact); Log.Add("end " + contact.Other.Name); }
    public override void OnTriggerEntry(Collider other) { Entries.Add(other); Log.Add("entry " + other.Name); }
    /// <summary>
    /// Stays go only into their own list, so Log holds just the begins, ends, entries and exits in
    /// the order they arrived.
    /// </summary>
    public override void OnTriggerStay(Collider other) { Stays.Add(other); }
    public override void OnTriggerExit(Collider other) { Exits.Add(other); Log.Add("exit " + other.Name); }
}
