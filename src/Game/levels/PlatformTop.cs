namespace ShatterAlley.Game.Levels;

/// <summary>The top face of a level's platform, as its file gives it: the middle of the face, the platform's
/// size and its turn about the vertical (degrees). Groups that stand "onPlatform" take their height from it.</summary>
public readonly record struct PlatformTop(Vector3 Top, Vector3 Size, float Yaw)
{
    /// <summary>How far past the face's edge a point still counts as on it, in metres.</summary>
    public const float Edge = 1e-4f;

    /// <summary>The point [x, z] lies on the top face, seen from above.</summary>
    public bool Covers(float x, float z)
    {
        var local = Vector3.Transform(new Vector3(x - Top.X, 0, z - Top.Z), Quaternion.Inverse(MathUtil.Euler(0, Yaw, 0)));
        return MathF.Abs(local.X) <= Size.X / 2 + Edge && MathF.Abs(local.Z) <= Size.Z / 2 + Edge;
    }

    /// <summary>The height of the highest top face of <paramref name="platforms"/> over [x, z], or null when none is.</summary>
    public static float? HighestOver(IEnumerable<PlatformTop> platforms, float x, float z)
    {
        float? top = null;
        foreach (var p in platforms)
            if (p.Covers(x, z) && (top == null || p.Top.Y > top)) top = p.Top.Y;
        return top;
    }
}
