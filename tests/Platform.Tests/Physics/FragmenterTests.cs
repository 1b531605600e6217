/*
 * Breaks bottles with a Fragmenter and follows the shards from the cut through flight, rest and
 * fading to their return to the pool, then checks the convex hull maths and a break set off by a
 * thrown ball. Explode and Prepare only queue work, and the physics steps carry it out, so the
 * tests step the engine before they look at shards. Shards are found by object name, which tells
 * flying ones from idle ones, and pieces are compared by mesh instance. Times are given in steps
 * of 0.02 s, so 50 steps make one second.
 */
using System.Numerics;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

public class FragmenterTests
{
    /// <summary>A closed cylinder mesh standing on its base, like a plain bottle.</summary>
    internal static MeshData CylinderMesh(float radius = 0.12f, float height = 0.6f, int sides = 16, int rings = 6)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Each ring holds sides + 1 vertices: the last repeats the position of the first but has u
        // = 1, so the texture closes without running backwards. The defaults give 7 rings of 17,
        // or 119 vertices.
        for (var r = 0; r <= rings; r++)
        for (var s = 0; s <= sides; s++)
        {
            var a = s * MathF.Tau / sides;
            pos.Add(new Vector3(MathF.Cos(a) * radius, height * r / rings, MathF.Sin(a) * radius));
            nrm.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
            uv.Add(new Vector2(s / (float)sides, r / (float)rings));
        }
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < sides; s++)
        {
            // Corners of one wall quad: i0 and i1 lie on the lower ring, i2 and i3 above them.
            // With 16 sides, r = 1 and s = 0 give 17, 18, 34 and 35. The triangle order below
            // makes the faces point outwards.
            int i0 = r * (sides + 1) + s, i1 = i0 + 1, i2 = i0 + sides + 1, i3 = i2 + 1;
            idx.AddRange([i0, i2, i1, i1, i2, i3]);
        }
        // The caps get vertices of their own, because their normals point straight down or up and
        // the wall's point sideways.
        foreach (var y in new[] { 0f, height })
        {
            var centre = pos.Count;
            pos.Add(new Vector3(0, y, 0));
            nrm.Add(y == 0 ? -Vector3.UnitY : Vector3.UnitY);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s < sides; s++)
            {
                var a = s * MathF.Tau / sides;
                pos.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                nrm.Add(y == 0 ? -Vector3.UnitY : Vector3.UnitY);
                uv.Add(new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (var s = 0; s < sides; s++)
            {
                int p = centre + 1 + s, q = centre + 1 + (s + 1) % sides;
                // q wraps round to the first rim vertex after the last side. The order of p and q
                // is swapped between the caps so that the bottom faces down and the top faces up.
                if (y == 0) idx.AddRange([centre, p, q]); else idx.AddRange([centre, q, p]);
            }
        }
        return new MeshData("bottle", pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    private static (Engine e, Fragmenter f, SceneObject bottle) Scene()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var fx = e.CreateObject("Fragment Effect");
        var f = fx.AddComponent<Fragmenter>();
        var bottle = World.Bottle(e, new Vector3(0, 0, 5), kinematic: true);
        bottle.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CylinderMesh();
            r.Material = new Material("glass", new Color(0.2f, 0.7f, 0.3f, 0.8f));
        });
        // One step brings the new objects into the physics world, so raycasts and breaks can find
        // the bottle.
        World.Steps(e, 1);
        return (e, f, bottle);
    }

    [Fact]
    public void CentroidIsTheMiddleOfTheMeshInTheWorld()
    {
        var (_, f, bottle) = Scene();
        Assert.Equal(new Vector3(0, 0.3f, 5), f.Centroid(bottle));
        // The mesh stands on its origin, so its middle lies 0.3 up the bottle's own axis. A
        // quarter turn about X lays that axis along +Z, and the offset moves from y to z.
        bottle.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        var c = f.Centroid(bottle);
        Assert.Equal(0.3f, c.Z - 5, 3);
        Assert.Equal(0f, c.Y, 3);
    }

    private static List<SceneObject> LiveShards(Engine e) =>
        e.AllObjects().Where(o => o.Name == Fragmenter.ShardName && o.ActiveInHierarchy).ToList();

    /// <summary>Every shard object, flying or idle.</summary>
    private static List<SceneObject> AllShards(Engine e) =>
        e.AllObjects().Where(o => o.Name is Fragmenter.ShardName or Fragmenter.IdleShardName).ToList();

    private static MeshRenderer Look(SceneObject shard) => shard.GetComponentInChildren<MeshRenderer>()!;

    /// <summary>A shard that has come to rest on the ground sleeps within a few steps, rather than waiting as
    /// long as a body of the game does, and one that only rocks a little counts as at rest: in a heap of many,
    /// the waiting shards are much of the work.</summary>
    [Fact]
    public void ShardsComeToRestAndSleepWithinAFewSteps()
    {
        var (e, f, bottle) = Scene();
        // The shards must not fade or be parked during the 200 steps (4 s) watched below, or they
        // would leave the ground for another reason than rest.
        f.Lifetime = 10;
        f.Explode(bottle);
        World.Steps(e, 1);
        var bodies = LiveShards(e).Select(s => s.GetComponent<RigidBody>()!).ToList();
        Assert.NotEmpty(bodies);
        // For each shard, still counts the current unbroken run of slow steps and longest keeps
        // the best run. A sleeping shard is skipped, so its numbers stop at the last step it was
        // awake.
        var still = new int[bodies.Count];
        var longest = new int[bodies.Count];
        for (var step = 0; step < 200 && !bodies.TrueForAll(b => b.IsSleeping); step++)
        {
            World.Steps(e, 1);
            for (var i = 0; i < bodies.Count; i++)
            {
                if (bodies[i].IsSleeping) continue;
                // still, for a shard: slower than 0.316 m/s (as any body that may sleep) and turning slower than
                // 1 rad/s (rocking that slowly, a shard of a few centimetres is all but lying where it will lie)
                still[i] = bodies[i].Velocity.Length() < 0.3f && bodies[i].AngularVelocity.Length() < 0.9f ? still[i] + 1 : 0;
                longest[i] = Math.Max(longest[i], still[i]);
            }
        }
        // steps of 0.02 s: asleep after 0.1 s of stillness, with a step to spare
        Assert.All(longest, n => Assert.InRange(n, 1, 6));
        Assert.All(bodies, b => Assert.True(b.IsSleeping, "every shard at rest within 4 s"));
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, -0.05f, 0.3f));
    }

    /// <summary>Counts the contacts Jitter's narrow phase finds, and those of them with a body asleep.</summary>
    private sealed class ContactCount : Jitter2.Collision.INarrowPhaseFilter
    {
        public int Found, Asleep;

        public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b,
            ref Jitter2.LinearMath.JVector pointA, ref Jitter2.LinearMath.JVector pointB, ref Jitter2.LinearMath.JVector normal, ref float penetration)
        {
            Found++;
            // A pair counts once even if both bodies sleep.
            if (Sleeping(a) || Sleeping(b)) Asleep++;
            // Returning true keeps the contact, so counting does not change the simulation.
            return true;
        }

        /// <summary>
        /// Only dynamic bodies count as asleep; a fixed or kinematic one can be inactive without
        /// having fallen asleep.
        /// </summary>
        private static bool Sleeping(Jitter2.Collision.Shapes.RigidBodyShape s) =>
            s.RigidBody is { MotionType: Jitter2.Dynamics.MotionType.Dynamic, IsActive: false };
    }

    /// <summary>Shards made ahead lie asleep on their floor far below from the step they are made in, and no
    /// step tests them against it, though the floor itself is new: a fixed part never waits to fall asleep.
    /// Broken, they still land on the ground.</summary>
    [Fact]
    public void ShardsAsleepOnAFixedPartAreNotTestedAgainstIt()
    {
        var (e, f, bottle) = Scene();
        var count = new ContactCount();
        // Installed before the shards are made, so the zero below also covers the step they first
        // appear in.
        e.Physics.Jitter.NarrowPhaseFilter = count;
        f.Prepare(bottle);
        World.Steps(e, 2);
        var parked = AllShards(e).Select(s => s.GetComponent<RigidBody>()!).ToList();
        Assert.NotEmpty(parked);
        World.Steps(e, 20);
        Assert.All(parked, b => Assert.True(b.IsSleeping));
        Assert.Equal(0, count.Asleep);

        f.Explode(bottle);
        World.Steps(e, 60);
        // Shows that the filter is really being called; without this, the zero above would prove
        // nothing.
        Assert.True(count.Found > 0, "the shards touched the ground");
        Assert.All(LiveShards(e), s => Assert.InRange(s.Transform.Position.Y, -0.05f, 0.3f));
    }

    [Fact]
    public void ExplodedObjectLeavesTheWorldForShardsThatFlyFallFadeAndGo()
    {
        var (e, f, bottle) = Scene();
        var ray = new Ray(new Vector3(0, 0.3f, 0), Vector3.UnitZ);
        Assert.True(e.Physics.Raycast(ray, out var hit) && hit.Object == bottle);
        var done = 0;
        f.Explode(bottle, () => done++);
        // Explode returns with the bottle untouched; the break and the callback come with the next
        // step.
        Assert.True(bottle.GetComponent<MeshRenderer>()!.Enabled, "carried out later, in a physics step");
        World.Steps(e, 1);
        Assert.Equal(1, done);
        Assert.False(bottle.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(bottle.GetComponent<CylinderCollider>()!.IsInWorld);
        // The ray may well hit a shard or nothing at all; it just must not hit the bottle.
        Assert.False(e.Physics.Raycast(ray, out hit) && hit.Object == bottle);
        Assert.True(bottle.IsAlive);

        var shards = LiveShards(e);
        Assert.Equal(f.LiveShardCount, shards.Count);
        Assert.InRange(shards.Count, f.MinShards, f.MaxShards);
        foreach (var s in shards)
        {
            var r = Look(s);
            Assert.True(r.Enabled);
            Assert.NotNull(r.Mesh);
            // Four triangles are the least that can enclose a solid, as in a tetrahedron; the hull
            // needs four points for the same reason.
            Assert.True(r.Mesh!.TriangleCount >= 4);
            // A shard has a material instance of its own under the same name, so fading it leaves
            // the bottle's glass alone.
            Assert.NotSame(bottle.GetComponent<MeshRenderer>()!.Material, r.Material);
            Assert.Equal("glass", r.Material!.Name);
            Assert.True(s.GetComponent<ConvexHullCollider>()!.Points.Length >= 4);
            Assert.True(Vector3.Distance(s.Transform.Position, new Vector3(0, 0.3f, 5)) < 0.5f, "cut from the bottle where it stood");
        }
        var totalMass = shards.Sum(s => s.GetComponent<RigidBody>()!.Mass);
        // The total mass is shared out among the shards and does not depend on how many there are.
        Assert.Equal(0.5f, totalMass, 2);

        World.Steps(e, 10);
        var spread = shards.Select(s => s.Transform.Position).ToList();
        Assert.True(spread.Max(p => p.X) - spread.Min(p => p.X) > 0.4f, "thrown outwards");
        World.Steps(e, 80); // 1.8 s in: on the ground, still solid
        Assert.All(shards, s => Assert.InRange(s.Transform.Position.Y, -0.05f, 0.3f));
        Assert.All(shards, s => Assert.False(Look(s).Material!.Transparent));
        World.Steps(e, 35); // fading
        Assert.All(shards, s => Assert.True(Look(s).Material!.Transparent));
        // The glass starts at an alpha of 0.8, so a value of 0.79 or less shows the fade has
        // begun, and 0.01 or more that it has not finished.
        Assert.All(shards, s => Assert.InRange(Look(s).Material!.Color.A, 0.01f, 0.79f));
        // Now 156 steps, or 3.12 s, after the break.
        World.Steps(e, 30);
        Assert.Equal(0, f.LiveShardCount);
        Assert.Empty(LiveShards(e));
        // gone from sight and from where they lay: hidden, lying still far below the scene, soon asleep
        Assert.All(shards, s => Assert.False(Look(s).Enabled));
        Assert.All(shards, s => Assert.True(s.Transform.Position.Y < -1000));
        var parked = shards.Select(s => s.Transform.Position).ToList();
        World.Steps(e, 25);
        Assert.All(shards, s => Assert.True(s.GetComponent<RigidBody>()!.IsSleeping));
        // Idle shards must hold their place while they fall asleep; if they drifted or fell, they
        // would stay awake and cost work each step.
        Assert.Equal(parked, shards.Select(s => s.Transform.Position), (a, b) => Vector3.Distance(a, b) < 0.01f);
        Assert.DoesNotContain(e.Physics.OverlapSphere(new Vector3(0, 0.1f, 5), 2f), c => c.Object.Name.StartsWith("Shard"));
    }

    [Fact]
    public void AnObjectDestroyedBeforeItsTurnStillBreaksWhereItStood()
    {
        // a group that goes away with its bottles right after one of them was hit
        var (e, f, bottle) = Scene();
        f.Explode(bottle);
        f.Explode(bottle); // asked twice, as a blast may: still one break
        e.Destroy(bottle);
        e.Frame(0.001f); // too short for a physics step: the object is gone before the fragmenter's turn
        Assert.False(bottle.IsAlive);
        // Both requests stay in the queue although their object is dead, so what the break needs
        // must have been taken when Explode was called.
        Assert.Equal(2, f.PendingCount);
        World.Steps(e, 1);
        var shards = LiveShards(e);
        // The count fits a single break, so the second request for the same object added no
        // shards.
        Assert.InRange(shards.Count, f.MinShards, f.MaxShards);
        Assert.Equal(f.LiveShardCount, shards.Count);
        Assert.All(shards, s => Assert.True(Vector3.Distance(s.Transform.Position, new Vector3(0, 0.3f, 5)) < 0.5f));
        Assert.All(shards, s => Assert.Equal("glass", Look(s).Material!.Name));
        Assert.Equal(0, f.PendingCount);
    }

    [Fact]
    public void ABrokenObjectsOwnBodyLeavesTheSimulation()
    {
        var (e, f, bottle) = Scene();
        var body = bottle.GetComponent<RigidBody>()!;
        // A kinematic bottle would hang still in any case; a dynamic one shows whether its body is
        // removed.
        body.IsKinematic = false;
        World.Steps(e, 20);
        var stood = bottle.Transform.Position;
        f.Explode(bottle);
        World.Run(e, 2f);
        Assert.True(bottle.IsAlive);
        Assert.False(body.IsAlive);
        Assert.Null(bottle.GetComponent<RigidBody>());
        // With its collider gone, a body left behind would drop some 20 m in these two seconds and
        // drag the object along.
        Assert.True(Vector3.Distance(stood, bottle.Transform.Position) < 0.01f, $"moved to {bottle.Transform.Position}");
    }

    [Fact]
    public void ShardsArePooledAndAnAlreadyBrokenObjectDoesNotBreakAgain()
    {
        var (e, f, bottle) = Scene();
        var mesh = bottle.GetComponent<MeshRenderer>()!.Mesh!;
        f.Explode(bottle);
        World.Steps(e, 1);
        // Pieces are known by their mesh instances: sharing an instance means coming from the same
        // variant of the pattern.
        var firstPieces = LiveShards(e).Select(s => Look(s).Mesh!).ToHashSet();
        World.Steps(e, 200);
        var made = AllShards(e).Count;
        Assert.True(made >= f.MinShards);
        Assert.Equal(made, f.PooledShardCount);

        // The bottle is still alive, so it can be asked again, but it is already broken and yields
        // nothing.
        f.Explode(bottle);
        World.Steps(e, 1);
        Assert.Equal(0, f.LiveShardCount);

        // more of the same mesh: the pattern's other variants, then the first one again, with the very shards it had
        for (var i = 0; i < FracturePattern.VariantCount; i++)
        {
            var next = World.Bottle(e, new Vector3(2 + i, 0, 5), kinematic: false);
            // All these bottles use the very mesh instance of the first one, so they draw on the
            // same pattern and its variants in turn.
            next.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
            World.Steps(e, 5);
            var before = AllShards(e).Count;
            f.Explode(next);
            World.Steps(e, 1);
            var pieces = LiveShards(e).Select(s => Look(s).Mesh!).ToHashSet();
            // The first bottle used up variant 0, so i = 0 gets variant 1 and the last i comes
            // back to 0. With three variants the order would be 1, 2, 0.
            if (i < FracturePattern.VariantCount - 1)
            {
                Assert.False(pieces.Overlaps(firstPieces), "another variant");
                Assert.True(AllShards(e).Count > before);
            }
            else
            {
                Assert.True(pieces.SetEquals(firstPieces));
                Assert.Equal(before, AllShards(e).Count);
            }
            // Four seconds are enough for the shards to fade and return to the pool, so the next
            // break finds the earlier ones idle.
            World.Steps(e, 200);
        }

        // destroying the effect takes its shards with it
        e.Destroy(f.Object);
        World.Steps(e, 1);
        Assert.Empty(AllShards(e));
    }

    [Fact]
    public void OnceAllItsShardsAreMadeBreaksReuseThemWithoutMakingNewShapesOrMaterials()
    {
        var e = World.NewEngine();
        World.Ground(e);
        // few shards for bottles of three sizes, so most breaks take a shard of another piece and another glass
        var f = e.CreateObject("Fragment Effect").AddComponent<Fragmenter>(x => { x.MaxLiveShards = 12; x.Lifetime = 0.3f; x.FadeTime = 0.1f; });
        MeshData[] meshes = [CylinderMesh(), CylinderMesh(0.08f, 0.4f), CylinderMesh(0.15f, 0.8f)];
        Material[] glasses = [new("green", new Color(0.2f, 0.7f, 0.3f, 0.8f)), new("brown", new Color(0.5f, 0.3f, 0.1f, 0.8f))];
        var bottles = new List<SceneObject>();
        for (var i = 0; i < 61; i++)
        {
            var b = World.Bottle(e, new Vector3(i % 10 - 5, 0, 5 + i / 10), kinematic: true);
            // The mesh changes with each bottle and the glass after every third, so all six
            // combinations come round every six bottles.
            var mesh = meshes[i % 3];
            var glass = glasses[i / 3 % 2];
            b.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = glass; });
            bottles.Add(b);
        }
        World.Steps(e, 2);
        long BreakAll(int from, int to)
        {
            // This counter only grows and covers this thread alone, so a garbage collection in
            // between cannot hide allocations.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = from; i < to; i++)
            {
                f.Explode(bottles[i]);
                World.Steps(e, 8);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Warm-up: the first 20 breaks may create shards, shapes, patterns and materials, and none
        // of that is measured.
        BreakAll(0, 20);
        // Breaks 20 to 59 are averaged, which leaves bottle 60 for the last check.
        var perBreak = BreakAll(20, 60) / 40.0;
        // new hull points for the shards of a break and new copies of its glass come to ten kilobytes
        Assert.True(perBreak < 2000, $"{perBreak:F0} bytes a break");

        // and a reused shard looks like the glass it now comes from
        World.Steps(e, 30);
        // Bottle 60 is green: 60 / 3 is 20, and 20 % 2 picks glass 0. Its shards have served both
        // glasses by now, so name and colour must be set anew on reuse.
        f.Explode(bottles[60]);
        World.Steps(e, 1);
        Assert.NotEmpty(LiveShards(e));
        Assert.All(LiveShards(e), s => Assert.Equal(("green", glasses[0].Color), (Look(s).Material!.Name, Look(s).Material!.Color)));
    }

    [Fact]
    public void APreparedTargetBreaksWithShardsMadeAheadAndTheSamePatternGivesTheSamePieces()
    {
        var (e, f, bottle) = Scene();
        // made over the next steps, a few targets' worth a step
        var mesh = bottle.GetComponent<MeshRenderer>()!.Mesh!;
        var others = Enumerable.Range(0, 2).Select(i =>
        {
            var o = World.Bottle(e, new Vector3(2 + i, 0, 5), kinematic: true);
            o.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
            return o;
        }).ToList();
        // Even with a limit of one, a step finishes a target's whole set: made[0] is checked
        // against the full shard range below. Three targets therefore take three steps.
        f.MaxShardsMadePerStep = 1;
        f.Prepare(bottle);
        foreach (var o in others) f.Prepare(o);
        Assert.Empty(AllShards(e));
        var made = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            World.Steps(e, 1);
            made.Add(AllShards(e).Count);
        }
        Assert.True(made[0] > 0 && made[0] < made[1] && made[1] < made[2], string.Join(", ", made));
        Assert.Equal(0, f.PreparingCount);
        // Shards made for a target outlive it: with these two gone, the pool still holds all
        // made[2].
        foreach (var o in others) e.Destroy(o);
        World.Steps(e, 1);
        // Relies on AllObjects listing objects in the order they were made, so the first made[0]
        // shards are those of the first target.
        var ready = AllShards(e).Take(made[0]).ToList();
        Assert.InRange(ready.Count, f.MinShards, f.MaxShards);
        Assert.Equal(made[2], f.PooledShardCount);
        Assert.All(AllShards(e), s => Assert.False(Look(s).Enabled));

        f.Explode(bottle);
        World.Steps(e, 1);
        Assert.Equal(ready.Count, f.LiveShardCount);
        Assert.Equal(made[2], AllShards(e).Count);
        Assert.True(LiveShards(e).ToHashSet().SetEquals(ready), "the first variant's shards, made for the first target");

        // patterns come from what a mesh is, not which copy of it: a replay cuts the same pieces
        var a = FracturePattern.Get(CylinderMesh(), Vector3.One, 7);
        var b = FracturePattern.Get(CylinderMesh(), Vector3.One, 7);
        // The two meshes are separate instances, so each gets its own pattern object, yet their
        // pieces must have equal centres.
        Assert.NotSame(a, b);
        Assert.Equal(a.Variants.Select(v => v.Select(p => p.Center)).SelectMany(c => c), b.Variants.Select(v => v.Select(p => p.Center)).SelectMany(c => c));
        Assert.NotEqual(a.Variants[0].Select(p => p.Center), a.Variants[1].Select(p => p.Center));
    }

    [Fact]
    public void ABurstOfBreaksIsSpreadOverStepsAndShardsFallThroughBodiesOntoTheFixedWorld()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var f = e.CreateObject("Fragment Effect").AddComponent<Fragmenter>();
        // a held shelf (a kinematic body) under the bottles: shards pass it and land on the ground
        var shelf = e.CreateObject("Shelf");
        shelf.Transform.Position = new Vector3(0, 0.95f, 5);
        shelf.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 0.1f, 3));
        shelf.AddComponent<RigidBody>(b => b.IsKinematic = true);
        var bottles = new List<SceneObject>();
        for (var i = 0; i < 5; i++)
        {
            // The shelf's top is at 0.95 + 0.05 = 1, just where the bottles stand.
            var b = World.Bottle(e, new Vector3(i - 2, 1f, 5), kinematic: true);
            b.AddComponent<MeshRenderer>(r => r.Mesh = CylinderMesh());
            bottles.Add(b);
        }
        World.Steps(e, 1);
        var done = 0;
        foreach (var b in bottles) f.Explode(b, () => done++);
        var perStep = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            World.Steps(e, 1);
            perStep.Add(done);
        }
        // done is a running total: two breaks are carried out in a step, so five bottles take
        // three steps and the fourth step adds none.
        Assert.Equal(new[] { 2, 4, 5, 5 }, perStep);
        Assert.All(bottles, b => Assert.False(b.GetComponent<MeshRenderer>()!.Enabled));

        World.Run(e, 1.5f);
        var shards = LiveShards(e);
        Assert.NotEmpty(shards);
        // The shelf's underside is at 0.9, so a shard below 0.3 cannot be lying on it.
        Assert.All(shards, s => Assert.InRange(s.Transform.Position.Y, -0.05f, 0.3f));
    }

    [Fact]
    public void BiggerObjectsBreakIntoMoreShards()
    {
        var (e, f, small) = Scene();
        // Scaling halves the bottle to 0.3 high, against 1.2 for the big one. The sizes lie far
        // enough apart to hit both ends of the shard range.
        small.Transform.LocalScale = new Vector3(0.5f);
        var big = World.Bottle(e, new Vector3(3, 0, 5), kinematic: true);
        big.AddComponent<MeshRenderer>(r => r.Mesh = CylinderMesh(0.3f, 1.2f, sides: 24, rings: 10));
        World.Steps(e, 1);
        f.Explode(small);
        World.Steps(e, 1);
        var few = f.LiveShardCount;
        f.Explode(big);
        World.Steps(e, 1);
        // The small bottle's shards are still live one step later, so they are subtracted.
        var many = f.LiveShardCount - few;
        Assert.Equal(f.MinShards, few);
        Assert.Equal(f.MaxShards, many);
        Assert.True(many > few);
    }
}

public class ConvexHullTests
{
    [Fact]
    public void HullOfACubeWithInsidePointsHasTwelveTrianglesAndItsMassProperties()
    {
        var pts = new List<Vector3>();
        // The three lowest bits of i serve as x, y and z: i = 5 gives the corner (1, 0, 1).
        for (var i = 0; i < 8; i++) pts.Add(new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1));
        pts.Add(new Vector3(0.5f, 0.5f, 0.5f));
        pts.Add(new Vector3(0.2f, 0.7f, 0.4f));
        pts.Add(new Vector3(0.5f, 0.5f, 1f)); // on a face
        var tris = new List<int>();
        Assert.True(ConvexHull.Build(pts.ToArray(), tris));
        // Points 8 and 9 lie strictly inside the cube, so no triangle may use them.
        Assert.DoesNotContain(8, tris);
        Assert.DoesNotContain(9, tris);
        var (volume, com, inertia) = ConvexHull.MassProperties(pts.ToArray(), tris);
        Assert.Equal(1f, volume, 4);
        Assert.Equal(new Vector3(0.5f), com);
        // about the origin corner: 2/3 on the diagonal, -1/4 off it
        Assert.Equal(2f / 3f, inertia.XX, 4);
        // Over the unit cube, XX is the integral of y² + z², 1/3 + 1/3, and XY is minus the
        // integral of xy, 1/2 · 1/2. About the centre of mass XX would be just 1/6, so callers
        // have to shift the tensor themselves.
        Assert.Equal(-0.25f, inertia.XY, 4);
        // every face points outwards
        for (var t = 0; t < tris.Count; t += 3)
        {
            var a = pts[tris[t]];
            var n = Vector3.Cross(pts[tris[t + 1]] - a, pts[tris[t + 2]] - a);
            // The centre of mass lies inside a convex body, so an outward normal has a positive
            // dot product with the line from there to any corner of the face.
            Assert.True(Vector3.Dot(n, a - com) > 0);
        }
    }

    [Fact]
    public void FlatOrTooFewPointsMakeNoHull()
    {
        var tris = new List<int>();
        Assert.False(ConvexHull.Build(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, tris));
        // Four points would be enough, but all have z = 0 and enclose no volume.
        Assert.False(ConvexHull.Build(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(1, 1, 0) }, tris));
    }

    [Fact]
    public void PrincipalAxesOfARotatedBoxComeBack()
    {
        var inertia = new Sym3 { XX = 1, YY = 2, ZZ = 3 }.Rotated(MathUtil.Euler(20, 35, 50));
        var (moments, rot) = inertia.Principal();
        // The moments may come back in another order and the axes with other signs, so the test
        // rebuilds the tensor and compares that rather than expecting 1, 2, 3. Their sum, 1 + 2 +
        // 3 = 6, does not change under rotation.
        var back = new Sym3 { XX = moments.X, YY = moments.Y, ZZ = moments.Z }.Rotated(rot);
        Assert.Equal(inertia.XX, back.XX, 4);
        Assert.Equal(inertia.XY, back.XY, 4);
        Assert.Equal(inertia.YZ, back.YZ, 4);
        Assert.Equal(6f, moments.X + moments.Y + moments.Z, 4);
    }
}

public class BreakOnContactTests
{
    /// <summary>Breaks its bottle when a ball touches it and lets the rest of the group fall.</summary>
    private sealed class BreakOnBall : Behaviour
    {
        public Fragmenter Fragmenter = null!;
        public int Breaks;

        public override void OnContactBegin(Contact contact)
        {
            // Other things can touch the bottle too, such as the shelf it stands on, so only an
            // object tagged as the player breaks it.
            if (contact.Other.Tag != "Player") return;
            Breaks++;
            Fragmenter.Transform.Position = Fragmenter.Centroid(Object);
            Fragmenter.Explode(Object);
            // The bottle must have a parent, and each sibling a RigidBody. ToArray walks a copy,
            // so changes to the list of children cannot upset the loop.
            foreach (var sibling in Transform.Parent!.Children.ToArray())
                if (sibling != Transform) sibling.Object.GetComponent<RigidBody>()!.IsKinematic = false;
        }
    }

    [Fact]
    public void AThrownBallBreaksABottleAndItsNeighboursFall()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var f = e.CreateObject("Fragment Effect").AddComponent<Fragmenter>();
        var shelf = e.CreateObject("Shelf");
        shelf.Transform.Position = new Vector3(0, 0.95f, 6);
        shelf.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 0.1f, 0.3f));
        var group = e.CreateObject("Group");
        var hit = World.Bottle(e, new Vector3(0, 1f, 6), kinematic: true, parent: group.Transform);
        // The shelf ends at x = 0.15, so nothing supports this bottle at 0.6; it stays up just as
        // long as its body is kinematic.
        var beside = World.Bottle(e, new Vector3(0.6f, 1f, 6), kinematic: true, parent: group.Transform);
        hit.AddComponent<MeshRenderer>(r => r.Mesh = FragmenterTests.CylinderMesh());
        var breaker = hit.AddComponent<BreakOnBall>(b => b.Fragmenter = f);
        World.Run(e, 0.2f);

        var ball = World.Ball(e, new Vector3(0, 1.3f, 0), radius: 0.1f);
        ball.Tag = "Player";
        var rb = ball.GetComponent<RigidBody>()!;
        // Without gravity the ball flies level at 1.3, the middle of a bottle that reaches from 1
        // to 1.6.
        rb.UseGravity = false;
        World.Steps(e, 1);
        rb.Velocity = new Vector3(0, 0, 30);
        // The ball covers 0.6 a step, more than the bottle's 0.24 diameter, and needs about ten
        // steps for the 5.8 m to it. The others leave time for the contact and the queued break.
        World.Steps(e, 15);

        Assert.Equal(1, breaker.Breaks);
        Assert.False(hit.GetComponent<CylinderCollider>()!.IsInWorld);
        Assert.InRange(f.LiveShardCount, 6, 14);
        Assert.InRange(ball.Transform.Position.Z, 5.5f, 6f); // stopped by the standing bottle, which then broke
        World.Run(e, 1.5f);
        Assert.True(beside.Transform.Position.Y < 0.05f, "the released neighbour fell to the ground");
    }
}
