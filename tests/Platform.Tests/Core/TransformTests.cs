/*
 * Checks that a transform keeps its world pose when its parent changes, and that Euler angles in
 * degrees agree with quaternions in both directions. The pose test takes one pair of objects
 * through attaching, a move of the parent and detaching, each stage resting on the one before. The
 * angle tests need no engine.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

public class TransformTests
{
    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        var e = new Engine();
        var parent = e.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = e.CreateObject("child");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.Rotation = MathUtil.Euler(10, 20, 30);
        var rot = child.Transform.Rotation;

        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(5, 0, 0), child.Transform.Position);
        Assert.True(Quaternion.Dot(rot, child.Transform.Rotation) > 0.9999f);
        // The world scale of 1 is kept under a parent scaled by 2, so the local scale becomes 1 /
        // 2.
        Assert.Equal(new Vector3(0.5f), child.Transform.LocalScale);

        parent.Transform.Position += new Vector3(0, 1, 0);
        AssertNear(new Vector3(5, 1, 0), child.Transform.Position);

        child.Transform.SetParent(null);
        AssertNear(new Vector3(5, 1, 0), child.Transform.Position);
        Assert.Contains(child, e.Roots);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 300)]
    [InlineData(20, 40, 60)]
    [InlineData(350, 10, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // q and -q are the same rotation and the way back may give either, hence the absolute
        // value. Angles are not compared, since different triples can mean one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // turning about z first, then x, then y, all about the fixed axes
        var q = MathUtil.Euler(90, 90, 0);
        var v = Vector3.Transform(Vector3.UnitZ, q);
        // z turned 90 about x gives -y; then 90 about y leaves -y
        AssertNear(new Vector3(0, -1, 0), v);
        var w = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 90));
        AssertNear(Vector3.UnitY, w);
    }

    /// <summary>
    /// Positions pass through rotation and scale in float, so a ten-thousandth of a unit is
    /// allowed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
