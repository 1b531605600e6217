namespace ShatterAlley.Game;

/// <summary>Keeps the stall's width in view: the camera keeps its vertical framing in windows of 9:16 and
/// wider, and in narrower ones it widens its vertical view so that the sides show as much as at 9:16 and
/// the lane with its balls never leaves the picture.</summary>
public class WidthInView : Behaviour
{
    /// <summary>The vertical field of view, in degrees, at 9:16 and wider.</summary>
    public float fieldOfView = 60;
    /// <summary>The narrowest window, width over height, that shows the whole width at the view's own angle.</summary>
    public const float Narrowest = 9f / 16f;

    private Camera? _camera;

    public override void OnFirstActivation()
    {
        _camera = GetComponent<Camera>();
        Fit();
    }

    public override void LateFrameTick() => Fit();

    private void Fit()
    {
        if (_camera is not { IsAlive: true } cam) return;
        var fov = FieldOfViewFor(fieldOfView, Engine.Screen.Aspect);
        if (cam.FieldOfView != fov) cam.FieldOfView = fov;
    }

    /// <summary>The vertical field of view that shows at least the width of <paramref name="fov"/> at 9:16.</summary>
    public static float FieldOfViewFor(float fov, float aspect)
    {
        if (aspect >= Narrowest || aspect <= 0) return fov;
        var half = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) * Narrowest / aspect;
        return 2 * MathF.Atan(half) * MathUtil.Rad2Deg;
    }
}
