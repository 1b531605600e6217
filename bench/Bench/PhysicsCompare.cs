/*
 * Turns one seeded list of body plans into two simulations, one built from engine objects and one
 * directly in a Jitter2 world, and reports what a step costs in each. A timing call builds its own
 * fresh simulation, runs untimed warm-up steps, then measures CPU time and allocation over the
 * steps that follow. Warm-up length therefore decides which stage of the motion is measured. The
 * plans are the only state the two sides share, and neither builder changes them.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ShatterAlley.Platform;
using RigidBody = ShatterAlley.Platform.RigidBody;

namespace ShatterAlley.Bench;

internal enum Kind { Box, Cylinder, Sphere, Hull }

/// <summary>
/// Size is read according to Kind: full edge lengths for a box, X as radius and Y as height for a
/// cylinder, X as radius for a sphere. A hull ignores it and needs Points, given relative to
/// Position.
/// </summary>
internal sealed record BodyPlan(Kind Kind, Vector3 Size, Vector3 Position, MotionType Motion, float Mass, Vector3 Velocity, Vector3[]? Points = null);

/// <summary>The physics step of a level-sized scene (60 bottles, 300 shards, 10 balls, ground and walls)
/// through our layer, against raw Jitter2 stepping the same bodies with the same solver settings.</summary>
internal static class PhysicsCompare
{
    /// <summary>
    /// Has to equal GameTime.FixedStep, which the layer's side advances by, or the two sides
    /// simulate different spans of time.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The random draws come from one sequence, so adding, removing or reordering a draw changes
    /// every body drawn after it.
    /// </summary>
    private static List<BodyPlan> BuildScene(int seed)
    {
        var rnd = new Random(seed);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var plans = new List<BodyPlan>
        {
            new(Kind.Box, new Vector3(40, 1, 40), new Vector3(0, -0.5f, 0), MotionType.Static, 0, Vector3.Zero),
            new(Kind.Box, new Vector3(40, 4, 0.5f), new Vector3(0, 2, 12), MotionType.Static, 0, Vector3.Zero),
            new(Kind.Box, new Vector3(0.5f, 4, 24), new Vector3(-12, 2, 0), MotionType.Static, 0, Vector3.Zero),
            new(Kind.Box, new Vector3(0.5f, 4, 24), new Vector3(12, 2, 0), MotionType.Static, 0, Vector3.Zero),
        };
        // 40 bottles standing kinematic in groups on platforms, 20 released and standing on the ground
        for (var g = 0; g < 8; g++)
        {
            var baseX = -8 + g * 2.2f;
            plans.Add(new(Kind.Box, new Vector3(1.2f, 0.1f, 0.6f), new Vector3(baseX, 1f, 6), MotionType.Static, 0, Vector3.Zero));
            // The platform's top is at 1 + 0.05 = 1.05 and half a bottle is 0.3, so a centre at
            // 1.35 stands it exactly on top.
            for (var k = 0; k < 5; k++)
                plans.Add(new(Kind.Cylinder, new Vector3(0.12f, 0.6f, 0), new Vector3(baseX - 0.5f + k * 0.25f, 1.35f, 6), MotionType.Kinematic, 0.5f, Vector3.Zero));
        }
        for (var k = 0; k < 20; k++)
            plans.Add(new(Kind.Cylinder, new Vector3(0.12f, 0.6f, 0), new Vector3(-6 + (k % 10) * 1.3f, 0.3f, 3 + (k / 10) * 1.5f), MotionType.Dynamic, 0.5f, Vector3.Zero));
        // 300 shards bursting from a few breaks
        for (var k = 0; k < 300; k++)
        {
            // Integer division puts 30 shards at each of ten break points: k = 65 gives 2, so x is
            // centred on -6 + 2.6 = -3.4.
            var c = new Vector3(-6 + (k / 30) * 1.3f, 0.8f, 4) + new Vector3(R(-0.15f, 0.15f), R(-0.3f, 0.3f), R(-0.15f, 0.15f));
            var pts = new Vector3[20];
            var ext = new Vector3(R(0.02f, 0.06f), R(0.02f, 0.08f), R(0.01f, 0.03f));
            for (var i = 0; i < pts.Length; i++)
            {
                // Normalizing a zero vector gives NaN; the small offset keeps a draw of exactly
                // zero from doing that. Scaling the unit direction by ext then puts the point on
                // an ellipsoid with those half-axes.
                var d = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) + new Vector3(1e-3f));
                pts[i] = d * ext;
            }
            var v = new Vector3(R(-2.5f, 2.5f), R(0.5f, 3f), R(-2.5f, 2.5f));
            plans.Add(new(Kind.Hull, Vector3.Zero, c, MotionType.Dynamic, 0.05f, v, pts));
        }
        // 10 balls, thrown
        for (var k = 0; k < 10; k++)
            plans.Add(new(Kind.Sphere, new Vector3(0.15f), new Vector3(-5 + k, 0.5f, -4), MotionType.Dynamic, 1f, new Vector3(R(-1, 1), R(2, 5), R(10, 25))));
        return plans;
    }

    private static Engine BuildLayer(List<BodyPlan> plans)
    {
        var e = new Engine();
        var n = 0;
        foreach (var s in plans)
        {
            var o = e.CreateObject("Body " + n++);
            o.Transform.Position = s.Position;
            switch (s.Kind)
            {
                case Kind.Box: o.AddComponent<BoxCollider>(c => c.Size = s.Size); break;
                case Kind.Cylinder: o.AddComponent<CylinderCollider>(c => { c.Radius = s.Size.X; c.Height = s.Size.Y; }); break;
                case Kind.Sphere: o.AddComponent<SphereCollider>(c => c.Radius = s.Size.X); break;
                case Kind.Hull: o.AddComponent<ConvexHullCollider>(c => c.Points = s.Points!); break;
            }
            // Static plans get a collider and no RigidBody.
            if (s.Motion != MotionType.Static)
                o.AddComponent<RigidBody>(r =>
                {
                    r.Mass = s.Mass;
                    r.IsKinematic = s.Motion == MotionType.Kinematic;
                    r.Velocity = s.Velocity;
                });
        }
        return e;
    }

    private static World BuildRaw(List<BodyPlan> plans)
    {
        // The ratio means something only while these match the solver settings the layer uses.
        var w = new World { SubstepCount = 4, SolverIterations = (3, 2) };
        foreach (var s in plans)
        {
            var b = w.CreateRigidBody();
            // CylinderShape takes height before radius, hence Y before X.
            RigidBodyShape shape = s.Kind switch
            {
                Kind.Box => new BoxShape(s.Size.X, s.Size.Y, s.Size.Z),
                Kind.Cylinder => new CylinderShape(s.Size.Y, s.Size.X),
                Kind.Sphere => new SphereShape(s.Size.X),
                _ => new PointCloudShape(s.Points!.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray()),
            };
            // Preserve leaves mass alone here; SetMassInertia below works it out from the attached
            // shape, so the shape must be added first.
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Position = new JVector(s.Position.X, s.Position.Y, s.Position.Z);
            b.MotionType = s.Motion;
            if (s.Motion == MotionType.Dynamic)
            {
                b.SetMassInertia(s.Mass);
                b.Velocity = new JVector(s.Velocity.X, s.Velocity.Y, s.Velocity.Z);
                b.EnableCcd = s.Kind == Kind.Sphere; // thrown balls are swept in our layer too
                b.Damping = (0, 0.001f);
            }
        }
        return w;
    }

    private static double TimeLayer(List<BodyPlan> plans, int warm, int steps, out int bodies) => TimeLayer(plans, warm, steps, out bodies, out _);

    private static double TimeLayer(List<BodyPlan> plans, int warm, int steps, out int bodies, out long bytesPerStep)
    {
        var e = BuildLayer(plans);
        e.Frame(GameTime.FixedStep); // the first step builds the Jitter bodies
        // Starts at 1 because the frame above counts as the first warm-up step.
        for (var i = 1; i < warm; i++) e.Frame(GameTime.FixedStep);
        bodies = e.Physics.BodyCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stats.ThreadCpuMs();
        for (var i = 0; i < steps; i++) e.Frame(GameTime.FixedStep);
        var ms = (Stats.ThreadCpuMs() - t0) / steps;
        // Whole-number division rounds down: 900 bytes over 1000 steps reports 0. Steps must be
        // above zero.
        bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / steps;
        return ms;
    }

    private static double TimeRaw(List<BodyPlan> plans, int warm, int steps) => TimeRaw(plans, warm, steps, out _);

    private static double TimeRaw(List<BodyPlan> plans, int warm, int steps, out long bytesPerStep)
    {
        var w = BuildRaw(plans);
        // False keeps the step on the calling thread, the only one the CPU and allocation counters
        // cover.
        w.Step(Dt, false);
        for (var i = 1; i < warm; i++) w.Step(Dt, false);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stats.ThreadCpuMs();
        for (var i = 0; i < steps; i++) w.Step(Dt, false);
        var ms = (Stats.ThreadCpuMs() - t0) / steps;
        bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / steps;
        w.Dispose();
        return ms;
    }

    public sealed record Phase(string Name, double OursMs, double RawMs, long OursBytes, long RawBytes);

    /// <summary>Median of five side-by-side runs (thread CPU time) of each phase: the burst right after the breaks, the
    /// settling pieces, and the scene at rest.</summary>
    public static List<Phase> Run(int steps)
    {
        var plans = BuildScene(7);
        // Results are discarded; this pass gets the code on both sides compiled before anything is
        // recorded.
        TimeLayer(plans, 20, 20, out _);
        TimeRaw(plans, 20, 20);
        var result = new List<Phase>();
        // At 0.02 s a step, timing starts after 0.02 s, 1 s and 8 s of simulated motion.
        foreach (var (name, warm) in new[] { ("burst", 1), ("settling", 50), ("at rest", 400) })
        {
            var ours = new List<double>();
            var raw = new List<double>();
            long oursBytes = 0, rawBytes = 0;
            // Alternating the sides spreads a drift in machine speed over both. Byte counts are
            // overwritten each round, so the last run's are reported.
            for (var r = 0; r < 5; r++)
            {
                ours.Add(TimeLayer(plans, warm, steps, out _, out oursBytes));
                raw.Add(TimeRaw(plans, warm, steps, out rawBytes));
            }
            ours.Sort();
            raw.Sort();
            // Index 2 is the middle of five sorted times and must follow the run count if that
            // changes.
            result.Add(new Phase(name, ours[2], raw[2], oursBytes, rawBytes));
        }
        return result;
    }

    /// <summary>
    /// Rebuilds the scene on each read and counts static bodies too: 4 + 8 × 6 + 20 + 300 + 10 =
    /// 382.
    /// </summary>
    public static int BodyCount => BuildScene(7).Count;
}
