/*
 * Checks a convex hull shape's support points and bounding boxes against plain loops over the
 * points, and checks when two colliders share one set of hull points. The first test builds the
 * shape directly from random points. The second goes through an engine, where colliders given the
 * same array must end up with the same stored points until the array is edited and assigned again.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

/// <summary>The shard hull's support points and bounding boxes, worked out eight points at a time, against a
/// plain look at every point.</summary>
public class HullShapeTests
{
    /// <summary>
    /// The counts cover less than one block of eight (4), whole blocks (8 and 40) and blocks with a
    /// remainder (13 and 19). The seed fixes the random numbers, so a failing case repeats.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    [InlineData(13, 3)]
    [InlineData(19, 4)]
    [InlineData(40, 5)]
    public void SupportAndBoxMatchEveryPointLookedAt(int count, int seed)
    {
        var rnd = new Random(seed);
        float R() => (float)(rnd.NextDouble() * 2 - 1);
        var points = new JVector[count];
        for (var i = 0; i < count; i++) points[i] = new JVector(R() * 0.05f, R() * 0.08f, R() * 0.02f);
        // a repeated point: among equals the first one is the support point
        if (count > 4) points[count - 1] = points[1];
        var shape = new HullShapeOf(new ConvexHullCollider(), points);
        for (var k = 0; k < 200; k++)
        {
            var dir = new JVector(R(), R(), R());
            if (k == 0) dir = points[1];
            shape.SupportMap(dir, out var got);
            var best = 0;
            for (var i = 1; i < count; i++)
                if (JVector.Dot(points[i], dir) > JVector.Dot(points[best], dir)) best = i;
            // The reach along dir is compared with no tolerance, so a point passes only if it ties
            // for the maximum.
            Assert.Equal(JVector.Dot(points[best], dir), JVector.Dot(got, dir));

            var q = JQuaternion.Normalize(new JQuaternion(R(), R(), R(), R()));
            var at = new JVector(R() * 3, R() * 3, R() * 3);
            shape.CalculateBoundingBox(q, at, out var box);
            var m = JMatrix.CreateFromQuaternion(q);
            // Starting at the opposite extremes lets the first point replace both corners.
            var min = new JVector(float.MaxValue);
            var max = new JVector(float.MinValue);
            foreach (var p in points)
            {
                var w = JVector.Transform(p, m);
                min = JVector.Min(min, w);
                max = JVector.Max(max, w);
            }
            // Exact equality again: the shape's rotation must round just as JVector.Transform does
            // with this matrix.
            Assert.Equal(min + at, box.Min);
            Assert.Equal(max + at, box.Max);
        }
    }

    [Fact]
    public void ShardsOfOnePieceShareTheirHullPointsAndAnEditedArrayIsMadeAnew()
    {
        var e = World.NewEngine();
        Vector3[] points =
        [
            new(-0.05f, 0, -0.05f), new(0.05f, 0, -0.05f), new(0, 0, 0.06f), new(0, 0.08f, 0), new(0.01f, 0.02f, 0.01f),
        ];
        ConvexHullCollider Shard(float x)
        {
            var o = e.CreateObject("Shard");
            o.Transform.Position = new Vector3(x, 1, 0);
            var c = o.AddComponent<ConvexHullCollider>(h => h.Points = points);
            o.AddComponent<RigidBody>();
            return c;
        }
        var a = Shard(0);
        var b = Shard(1);
        World.Steps(e, 1);
        var pa = ((HullShapeOf)a.Shape!).Points;
        Assert.Same(pa, ((HullShapeOf)b.Shape!).Points);

        // the same array with a point moved, given again: the shape follows the edit
        points[3] = new Vector3(0, 0.2f, 0);
        // The array reference is unchanged, so recognising a known hull by reference alone would
        // return the old points. Only b is assigned again, so a keeps the old hull.
        b.Points = points;
        World.Steps(e, 1);
        var pb = ((HullShapeOf)b.Shape!).Points;
        Assert.NotSame(pa, pb);
        b.Shape!.SupportMap(JVector.UnitY, out var top);
        a.Shape!.SupportMap(JVector.UnitY, out var oldTop);
        // The apex went from 0.08 to 0.2, a rise of 0.12, well over the 0.05 asked for.
        Assert.True(top.Y - oldTop.Y > 0.05f, $"the moved point is the top now ({top.Y} against {oldTop.Y})");
    }
}
