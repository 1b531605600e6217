namespace ShatterAlley.Game.Autoplay;

/// <summary>What a player sees in one frame: the screen's buttons, the panels, the targets and balls where
/// they appear on screen and how far away they are, the clock. Everything the bot decides on comes from here.
/// Positions are pixels from the bottom-left corner; "eye" positions are in the viewer's own frame
/// (x right, y up, z straight ahead), as a player judges where a thing is and how far.</summary>
public sealed class PlayerView
{
    /// <summary>Seconds of real time since the game started (the player's own sense of time).</summary>
    public float Time { get; init; }
    /// <summary>Moment at which the moving things on screen were last drawn, in seconds.</summary>
    public float MotionTime { get; init; }
    public Lens Lens { get; init; } = new(540, 960, 0.577f);
    /// <summary>Height of the game's throw line on this screen, in pixels above the bottom edge: below it the
    /// ball follows the finger along the lane, a release above it throws.</summary>
    public float ThrowLine { get; init; }
    public IReadOnlyList<ScreenButton> Buttons { get; init; } = [];
    public IReadOnlyList<WorldButton> WorldButtons { get; init; } = [];
    /// <summary>The level-complete panel is up.</summary>
    public bool CompleteShowing { get; init; }
    /// <summary>The out-of-balls panel is up.</summary>
    public bool GameOverShowing { get; init; }
    /// <summary>Stars lit on the complete panel.</summary>
    public int StarsLit { get; init; }
    /// <summary>The clock in the corner of the play screen, "mm:ss", or null when none shows.</summary>
    public string? ClockText { get; init; }
    /// <summary>Standing targets (bottle groups) that show on screen.</summary>
    public IReadOnlyList<TargetSight> Targets { get; init; } = [];
    public IReadOnlyList<BallSight> Balls { get; init; } = [];

    public ScreenButton? Button(string name) => Buttons.FirstOrDefault(b => b.Name == name);
    public WorldButton? WorldButton(string name) => WorldButtons.FirstOrDefault(b => b.Name.Contains(name, StringComparison.Ordinal));
}

/// <summary>The screen and its perspective: width and height in pixels, and the tangent of half the
/// vertical view angle.</summary>
public readonly record struct Lens(float Width, float Height, float TanHalf)
{
    public float Aspect => Height <= 0 ? 1 : Width / Height;
    public Vector2 Centre => new(Width / 2, Height / 2);

    /// <summary>Where a point in the viewer's frame shows on screen (pixels) and its depth.</summary>
    public Vector3 Project(Vector3 eye)
    {
        var z = MathF.Max(eye.Z, 1e-4f);
        var x = eye.X / (z * TanHalf * Aspect);
        var y = eye.Y / (z * TanHalf);
        return new Vector3((x + 1) * 0.5f * Width, (y + 1) * 0.5f * Height, eye.Z);
    }

    /// <summary>The point in the viewer's frame under a screen position at a depth.</summary>
    public Vector3 Unproject(Vector2 screen, float depth)
    {
        var x = (screen.X / Width * 2 - 1) * TanHalf * Aspect * depth;
        var y = (screen.Y / Height * 2 - 1) * TanHalf * depth;
        return new Vector3(x, y, depth);
    }

    public bool OnScreen(Vector2 p, float margin = 0) =>
        p.X >= -margin && p.X <= Width + margin && p.Y >= -margin && p.Y <= Height + margin;
}

/// <summary>A button on the screen: its name, its rectangle (x, y from the bottom-left, width, height) and
/// whether it takes presses.</summary>
public sealed record ScreenButton(string Name, float X, float Y, float W, float H, bool Interactable)
{
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
}

/// <summary>A pressable button standing in the world (on an outcome panel), where it shows on screen.</summary>
public sealed record WorldButton(string Name, Vector2 Screen);

/// <summary>One visible piece of a target (a bottle): its middle and its top in the viewer's frame.</summary>
public sealed record TargetPiece(Vector3 Eye, Vector3 EyeTop, Vector2 Screen, Vector2 ScreenMin, Vector2 ScreenMax);

/// <summary>A standing target group, followed from frame to frame by <see cref="Id"/>.</summary>
public sealed record TargetSight(int Id, IReadOnlyList<TargetPiece> Pieces)
{
    public Vector3 Eye => Pieces.Count == 0 ? Vector3.Zero : Pieces.Aggregate(Vector3.Zero, (s, p) => s + p.Eye) / Pieces.Count;
}

/// <summary>A ball: where it is in the viewer's frame and on screen, and its radius on screen.</summary>
public sealed record BallSight(int Id, Vector3 Eye, Vector2 Screen, float ScreenRadius);
