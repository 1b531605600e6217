namespace ShatterAlley.Platform;

/// <summary>The screen the game draws to, in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1 : Width / (float)Height;
}

/// <summary>A perspective camera looking along its object's +Z axis, +Y up, +X to the right.
/// Screen positions are pixels from the bottom-left corner.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Sky gradient behind the scene, bottom and top.</summary>
    public Color BackgroundBottom { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color BackgroundTop { get; set; } = new(0.35f, 0.55f, 0.85f);
    /// <summary>Fixed aspect for tests; by default the screen's.</summary>
    public float? AspectOverride { get; set; }

    public float Aspect => AspectOverride ?? Engine.Screen.Aspect;
    private int PixelWidth => Engine.Screen.Width;
    private int PixelHeight => Engine.Screen.Height;

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>Camera-local point under a viewport position at a depth along the viewing axis.</summary>
    public Vector3 ViewportToLocal(Vector2 viewport, float depth)
    {
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector3(tanHalf * Aspect * (2 * viewport.X - 1) * depth, tanHalf * (2 * viewport.Y - 1) * depth, depth);
    }

    /// <summary>World point under a screen position (x, y pixels) at z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        return Transform.TransformPoint(ViewportToLocal(new Vector2(vp.X, vp.Y), screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        Transform.TransformPoint(ViewportToLocal(new Vector2(viewport.X, viewport.Y), viewport.Z));

    /// <summary>Screen position (x, y pixels) and depth (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return ViewportToScreenPoint(vp);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, 0);
        var x = local.X / (local.Z * tanHalf * Aspect);
        var y = local.Y / (local.Z * tanHalf);
        return new Vector3((x + 1) * 0.5f, (y + 1) * 0.5f, local.Z);
    }

    /// <summary>Ray from the camera's position through a screen position.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var vp = ScreenToViewportPoint(new Vector3(screen, 0));
        var local = ViewportToLocal(new Vector2(vp.X, vp.Y), 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>View matrix for a renderer: world to camera-local (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var inv);
            return inv;
        }
    }
}
