namespace ShatterAlley.Game.Autoplay;

/// <summary>How one level went for the bot. Scene and balls used are filled in by whoever reports the run.</summary>
public sealed class LevelRecord
{
    public required int Number { get; init; }
    public string? Scene { get; set; }
    public bool Won { get; set; }
    public int? BallsUsed { get; set; }
    /// <summary>Stars the complete panel showed.</summary>
    public int Stars { get; set; }
    /// <summary>The clock's time when the level ended, "m:ss".</summary>
    public string? Time { get; set; }
    public int Attempts { get; set; }
    /// <summary>Throws in the attempt that ended the level.</summary>
    public int Throws { get; set; }
    /// <summary>Why the bot stopped on this level without winning it, if it did.</summary>
    public string? Note { get; set; }
}
