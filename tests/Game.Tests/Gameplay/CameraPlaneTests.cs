/*
 * Checks CameraPlane's conversion from a screen point and a depth to a world point, and its angle
 * scaling. Expected values come from hand-worked trigonometry, from the camera's own
 * ScreenToWorldPoint, and from converting a result back to its depth.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class CameraPlaneTests
{
    /// <summary>
    /// A null aspect sets no override; the tests with hand-worked numbers pass 1 so that width and
    /// height give equal extents.
    /// </summary>
    private static Camera MakeCamera(TestEngine t, Vector3 position, Vector3 euler, float? aspect = null)
    {
        var o = t.Engine.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.Euler(euler);
        return o.AddComponent<Camera>(c => { c.FieldOfView = 60; c.AspectOverride = aspect; });
    }

    /// <summary>
    /// With a 60 degree field of view the half extent at depth 10 is 10 * tan(30°) = 5.7735. The
    /// point (405, 240) lies halfway from the centre to the right and bottom edges, giving 2.8868
    /// and -2.8868.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 0, 0)]
    [InlineData(540, 960, 5.7735, 5.7735)]
    [InlineData(0, 0, -5.7735, -5.7735)]
    [InlineData(405, 240, 2.8868, -2.8868)]
    public void Square_camera_at_depth_10(float sx, float sy, float x, float y)
    {
        var t = new TestEngine();
        var cam = MakeCamera(t, Vector3.Zero, Vector3.Zero, aspect: 1);
        var p = CameraPlane.ScreenToWorldPlanePoint(cam, 10, new Vector3(sx, sy, 0));
        Assert.Equal(x, p.X, 1e-3f);
        Assert.Equal(y, p.Y, 1e-3f);
        Assert.Equal(10, p.Z, 1e-4f);
    }

    [Fact]
    public void Matches_the_cameras_own_perspective_when_moved_and_turned()
    {
        var t = new TestEngine();
        var cam = MakeCamera(t, new Vector3(1, 2.5f, -6), new Vector3(10, 15, 0));
        foreach (var (sx, sy, depth) in new[] { (10f, 20f, 3f), (270f, 228f, 3.2f), (530f, 900f, 12f) })
        {
            var mine = CameraPlane.ScreenToWorldPlanePoint(cam, depth, new Vector3(sx, sy, 0));
            var theirs = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
            Assert.True(Vector3.Distance(mine, theirs) < 1e-3f, $"{mine} vs {theirs}");
            // Turning the camera separates depth along its view from world z, so the depth is
            // measured back through the camera.
            Assert.Equal(depth, CameraPlane.CameraToPointDepth(cam, mine), 3);
        }
    }

    [Fact]
    public void Angle_proportion_scales_the_tangent()
    {
        Assert.Equal(0, CameraPlane.AngleProportion(30, 0), 5);
        Assert.Equal(30, CameraPlane.AngleProportion(30, 1), 4);
        // Half the proportion halves the tangent and not the angle: atan(0.5 * tan(30°)) is about
        // 16.1 degrees, where plain scaling would give 15.
        Assert.Equal(MathF.Atan(MathF.Tan(MathF.PI / 6) * 0.5f) * 180 / MathF.PI, CameraPlane.AngleProportion(30, 0.5f), 4);
    }
}
