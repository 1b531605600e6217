using System.Numerics;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

/// <summary>Bodies that touch only the fixed world (shards) fall through each other onto it, and the broad
/// phase keeps no pair between them, however many lie in one heap.</summary>
public class PassThroughTests
{
    private static readonly Vector3[] Cube =
    [
        new(-0.05f, -0.05f, -0.05f), new(0.05f, -0.05f, -0.05f), new(-0.05f, 0.05f, -0.05f), new(0.05f, 0.05f, -0.05f),
        new(-0.05f, -0.05f, 0.05f), new(0.05f, -0.05f, 0.05f), new(-0.05f, 0.05f, 0.05f), new(0.05f, 0.05f, 0.05f),
    ];

    private static RigidBody Piece(Engine e, Vector3 at)
    {
        var o = e.CreateObject("Piece");
        o.Transform.Position = at;
        o.AddComponent<ConvexHullCollider>(c => { c.Points = Cube; c.TouchesOnlyStatic = true; });
        return o.AddComponent<RigidBody>(b => b.Mass = 0.05f);
    }

    [Fact]
    public void AHeapOfShardsLandsOnTheGroundThroughEachOtherWithNoPairsBetweenThem()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var pieces = new List<RigidBody>();
        for (var i = 0; i < 30; i++) pieces.Add(Piece(e, new Vector3(0.002f * i, 0.3f + 0.01f * i, 0)));
        World.Run(e, 2f);
        // all on the ground, not stacked on one another
        Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Y, 0.03f, 0.07f));
        // each with the ground at most, never with another piece (435 pairs if they were kept)
        Assert.InRange(e.Physics.PairCounts.Pairs, 1, pieces.Count);
    }

    [Fact]
    public void APieceThatStopsPassingThroughPushesTheOtherAway()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var a = Piece(e, new Vector3(0, 0.05f, 0));
        var b = Piece(e, new Vector3(0.01f, 0.05f, 0));
        World.Run(e, 1f);
        Assert.Equal(0.01f, b.Transform.Position.X - a.Transform.Position.X, 3);

        a.GetComponent<ConvexHullCollider>()!.TouchesOnlyStatic = false;
        b.GetComponent<ConvexHullCollider>()!.TouchesOnlyStatic = false;
        a.WakeUp();
        b.WakeUp();
        World.Run(e, 1f);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.05f, "the two pieces no longer overlap");
    }
}
