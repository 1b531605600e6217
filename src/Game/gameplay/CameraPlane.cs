namespace ShatterAlley.Game;

/// <summary>Conversions between screen positions and points at a given depth in front of a camera.</summary>
public static class CameraPlane
{
    /// <summary>The world point at <paramref name="zDepth"/> in front of the camera under a screen position in pixels.</summary>
    public static Vector3 ScreenToWorldPlanePoint(Camera camera, float zDepth, Vector3 screenPosition)
    {
        var main = camera.Engine.MainCamera ?? camera;
        var viewport = main.ScreenToViewportPoint(screenPosition);
        return ViewportToWorldPlanePoint(camera, zDepth, new Vector2(viewport.X, viewport.Y));
    }

    /// <summary>The depth of a world point along the camera's viewing axis.</summary>
    public static float CameraToPointDepth(Camera camera, Vector3 point) =>
        camera.Transform.InverseTransformPoint(point).Z;

    /// <summary>The world point at <paramref name="zDepth"/> in front of the camera under a viewport position (0..1).</summary>
    public static Vector3 ViewportToWorldPlanePoint(Camera camera, float zDepth, Vector2 viewportCord)
    {
        var angles = ViewportPointToAngle(camera, viewportCord);
        var xOffset = MathF.Tan(angles.X) * zDepth;
        var yOffset = MathF.Tan(angles.Y) * zDepth;
        return camera.Transform.TransformPoint(new Vector3(xOffset, yOffset, zDepth));
    }

    /// <summary>Horizontal and vertical angles, in radians, between the viewing axis and the ray through a viewport position.</summary>
    public static Vector2 ViewportPointToAngle(Camera cam, Vector2 ViewportCord)
    {
        var vertAngle = 0.5f * cam.FieldOfView;
        var horizAngle = AngleProportion(vertAngle, cam.Aspect);
        var horizAngleProp = AngleProportion(horizAngle, 2 * (ViewportCord.X - 0.5f)) * MathUtil.Deg2Rad;
        var vertAngleProp = AngleProportion(vertAngle, 2 * (ViewportCord.Y - 0.5f)) * MathUtil.Deg2Rad;
        return new Vector2(horizAngleProp, vertAngleProp);
    }

    /// <summary>atan(tan(angle) * proportion), angles in degrees.</summary>
    public static float AngleProportion(float angle, float proportion)
    {
        var opposite = MathF.Tan(angle * MathUtil.Deg2Rad);
        return MathF.Atan(opposite * proportion) * MathUtil.Rad2Deg;
    }
}
