namespace ShatterAlley.Game.Autoplay;

/// <summary>The bot's habits, each with its name: how fast it swipes, how long it waits, when it calls a
/// thing moving, how it weighs one target against another.</summary>
public sealed record BotTuning
{
    public static readonly BotTuning Default = new();

    // ---- pointer ----
    /// <summary>Swipe speed in pixels per second: a gentle lob (the game gives anything below 1300 px/s the
    /// weakest throw, strength 5), which flies fast and flat and always the same way.</summary>
    public float SwipeSpeed { get; init; } = 1000;
    /// <summary>Shortest swipe from the lift over the line to the release, in seconds.</summary>
    public float ShortestSwipe { get; init; } = 4 / 60f;
    /// <summary>Seconds the bot waits after a tap before it taps again.</summary>
    public float TapPause { get; init; } = 1.0f;
    /// <summary>The first nudge sideways after the press, in pixels: it makes the press a drag.</summary>
    public float Nudge { get; init; } = 6;
    /// <summary>How far a ball is slid along the lane at most, in pixels either way.</summary>
    public float SlideReach { get; init; } = 60;
    /// <summary>How close to the wanted place the slide must bring the ball, in pixels.</summary>
    public float SlideTolerance { get; init; } = 6;
    /// <summary>Longest slide, in seconds, before the bot swipes from wherever the ball got to.</summary>
    public float SlideTime { get; init; } = 14 / 60f;
    /// <summary>A ball this close below the throw line, in pixels, is not slid: the lane follows the finger only below it.</summary>
    public float SlideBelowLine { get; init; } = 10;
    /// <summary>Room kept between a slid ball and its neighbours, in pixels.</summary>
    public float SlideGap { get; init; } = 8;
    /// <summary>Pixels above the throw line at which the finger lifts off the lane.</summary>
    public float LiftAbove { get; init; } = 12;
    /// <summary>Pixels above the line (or the ball) that a release keeps at least.</summary>
    public float ReleaseAbove { get; init; } = 10;
    /// <summary>Pixels below the line at which a throw given up lets go.</summary>
    public float CancelBelow { get; init; } = 100;
    /// <summary>Frames the release may wait at the end of a swipe for the beat.</summary>
    public int BeatWaitFrames { get; init; } = 12;
    /// <summary>Seconds ahead of the release at which the first release point is worked out.</summary>
    public float FirstLead { get; init; } = 0.2f;

    // ---- seeing ----
    /// <summary>Eye units per second above which a target or a ball counts as moving.</summary>
    public float MovingSpeed { get; init; } = 0.3f;
    /// <summary>Sightings of a ball before it counts as lying still in the lane.</summary>
    public int SightingsToTrust { get; init; } = 3;
    /// <summary>A ball counts as in the lane when it is this much deeper than the nearest ball at most...</summary>
    public float LaneDepth { get; init; } = 0.6f;
    /// <summary>...and this low on the screen, as a share of its height.</summary>
    public float LaneHeight { get; init; } = 0.4f;

    // ---- waiting ----
    /// <summary>Seconds after Start before the first throw.</summary>
    public float FirstThrowDelay { get; init; } = 0.7f;
    /// <summary>Seconds after a release before the next throw.</summary>
    public float NextThrowDelay { get; init; } = 0.35f;
    /// <summary>Seconds after a throw was judged before the next.</summary>
    public float AfterJudging { get; init; } = 0.1f;
    /// <summary>Seconds a flight is watched at most.</summary>
    public float LongestFlight { get; init; } = 3f;
    /// <summary>Seconds a flight is watched on after it ended, before it is judged.</summary>
    public float JudgeAfter { get; init; } = 0.3f;
    /// <summary>Seconds with nothing happening and no target in sight before the level is restarted.</summary>
    public float StuckUnseen { get; init; } = 5;
    /// <summary>Seconds with nothing happening before the level is restarted.</summary>
    public float Stuck { get; init; } = 12;
    /// <summary>Seconds of grace after a restart before the level can count as stuck again.</summary>
    public float RestartGrace { get; init; } = 10;
    /// <summary>Seconds on the complete panel before moving on: the stars light up within three.</summary>
    public float StarsWait { get; init; } = 4f;
    /// <summary>Seconds on the out-of-balls panel before restarting.</summary>
    public float GameOverWait { get; init; } = 1.5f;
    /// <summary>Pauses after taps that open a screen: a level button, next, restart, the pause menu.</summary>
    public float LevelTapPause { get; init; } = 4;
    public float NextTapPause { get; init; } = 3;
    public float RestartTapPause { get; init; } = 2;
    public float PauseTapPause { get; init; } = 0.8f;
    /// <summary>Taps on a level button before the bot gives up on it.</summary>
    public int LevelTaps { get; init; } = 3;
    /// <summary>Seconds before and after a moving target's showing in an earlier attempt that the hand is kept free.</summary>
    public float KeepFreeBefore { get; init; } = 0.9f;
    public float KeepFreeAfter { get; init; } = 0.6f;

    // ---- choosing ----
    /// <summary>Weights of a target's score (lower is better): the expected miss up to a cap, each earlier
    /// miss, its depth, and a bonus for one that is getting away.</summary>
    public float MissCap { get; init; } = 200;
    public float MissPenalty { get; init; } = 80;
    public float DepthWeight { get; init; } = 4;
    public float MovingBonus { get; init; } = 1000;
    /// <summary>A throw that passed within this share of the target's height (or this many pixels) was on
    /// target: if the target still stands, something is in the way.</summary>
    public float OnTargetShare { get; init; } = 0.5f;
    public float OnTargetPixels { get; init; } = 12;
    /// <summary>Seconds added to the flight when leading a moving target at the choice.</summary>
    public float ChoiceLead { get; init; } = 0.5f;
}
