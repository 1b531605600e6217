namespace ShatterAlley.Game;

/// <summary>The throw's own rules as numbers, in one place: how strong a swipe is, how long and towards
/// what the ball is steered, and the path that follows. The level manager throws by these rules and the
/// aim guide draws by them, so the guide shows where the ball really goes.</summary>
public static class ThrowPath
{
    /// <summary>Scaled seconds a throw is steered, without contacts.</summary>
    public const float SteerSeconds = 0.2f;
    /// <summary>Physics steps a throw is steered, at any frame rate. The fifth of a second used to be
    /// counted in frames, and the frame in which it ran out still ran its steps first: at 60 frames a
    /// second that made eleven steps, at 12 frames a second anything from ten to fourteen, so the same
    /// swipe flew differently as the frame rate changed. Now every throw gets the eleven steps it got at
    /// the game's own frame rate.</summary>
    public const int SteerSteps = 11;
    /// <summary>A strength above this is a power shot.</summary>
    public const float PowerShotAbove = 11;
    public const float MinForce = 5, MaxForce = 12;
    /// <summary>The ball is steered this far above and beyond the aim marker.</summary>
    public static readonly Vector3 AimLift = new(0, 1.5f, 1);
    /// <summary>Substeps of one physics step, as the physics world takes them.</summary>
    public const int Substeps = 4;

    /// <summary>Swipe speed in pixels per second, divided by 100, minus 8.</summary>
    public static float Strength(float pixels, float seconds) => pixels / seconds / 100 - 8;

    public static float Force(float strength) => Math.Clamp(strength, MinForce, MaxForce);

    /// <summary>Where the steering pulls: the aim point for a marker on the plane z = 0.</summary>
    public static Vector3 AimPoint(Vector3 marker) => marker + AimLift;

    /// <summary>Fills <paramref name="path"/> with the ball's centre after each physics step from the
    /// release: <paramref name="steerSteps"/> steps with the velocity set to (aim point − ball) × force, then
    /// free flight under gravity. Contacts are not modelled.</summary>
    public static void Fill(Span<Vector3> path, Vector3 ball, Vector3 marker, float force, int steerSteps, Vector3 gravity)
    {
        var aim = AimPoint(marker);
        var p = ball;
        var v = Vector3.Zero;
        const float h = GameTime.FixedStep / Substeps;
        for (var i = 0; i < path.Length; i++)
        {
            if (i < steerSteps) v = (aim - p) * force;
            for (var s = 0; s < Substeps; s++)
            {
                v += gravity * h;
                p += v * h;
            }
            path[i] = p;
        }
    }
}
