namespace ShatterAlley.Game.Autoplay;

/// <summary>One throw, frame by frame: press the ball, nudge it, slide it along the lane, lift the finger
/// over the throw line and swipe on to the release point, let go. The swipe is planned in seconds and
/// counted in the frames the screen really shows, so it keeps its speed and its lead on a moving target
/// at any frame rate.</summary>
internal sealed class ThrowPlan(int ballId, int targetId, Vector2 press)
{
    public enum Stage { Press, Nudge, Slide, Swipe }

    private Stage _stage = Stage.Press;
    private int _frame;
    private float _slideX = float.NaN;
    private int _slideFrames;
    private Vector2 _from;
    private int _swipeFrames;
    private int _latestRelease;
    private int _swiped;

    public Stage Now => _stage;

    public PointerEvent? Step(AutoplayBot bot, PlayerView v)
    {
        var frame = _frame++;
        if (_stage == Stage.Press)
        {
            _stage = Stage.Nudge;
            return new PointerEvent(PointerEventKind.Press, press);
        }
        var ball = v.Balls.FirstOrDefault(b => b.Id == ballId);
        if (ball == null) return bot.Cancel(v, press with { Y = 100 });
        if (!FollowTarget(bot, v, ball)) return bot.Cancel(v, new Vector2(ball.Screen.X, 100));
        var target = v.Targets.First(t => t.Id == targetId);
        var tuning = bot.Tuning;
        var fps = bot.FramesPerSecond;

        switch (_stage)
        {
            case Stage.Nudge:
                _slideX = bot.Targeting.SlideTo(v, ball, v.Lens.Project(bot.Targeting.AimPoint(target)).X);
                _stage = Stage.Slide;
                return Move(press + new Vector2(_slideX >= press.X ? tuning.Nudge : -tuning.Nudge, 0));
            case Stage.Slide when MathF.Abs(ball.Screen.X - _slideX) > tuning.SlideTolerance && _slideFrames < tuning.SlideTime * fps:
                _slideFrames++;
                return Move(new Vector2(MathF.Round(_slideX), press.Y));
            case Stage.Slide:
            {
                _from = new Vector2(MathF.Round(ball.Screen.X), MathF.Max(v.ThrowLine + tuning.LiftAbove, press.Y + tuning.LiftAbove));
                var release = bot.Targeting.ReleaseFor(v, targetId, ball, tuning.FirstLead, out _) ?? _from;
                // the whole swipe, from the press, at the bot's gentle speed
                var total = (int)MathF.Ceiling(Vector2.Distance(release, press) / tuning.SwipeSpeed * fps);
                _swipeFrames = Math.Max(Math.Max(2, (int)MathF.Ceiling(tuning.ShortestSwipe * fps - 1e-3f)), total - frame - 1);
                _latestRelease = _swipeFrames + tuning.BeatWaitFrames;
                _stage = Stage.Swipe;
                return Move(_from);
            }
            default:
            {
                _swiped++;
                var r = bot.Targeting.ReleaseFor(v, targetId, ball, (_swipeFrames - _swiped) / fps, out var aimedAt) ?? _from;
                // let go on the beat: wait a frame or two at the end of the swipe if need be
                if (_swiped >= _swipeFrames && !bot.OnBeat && _swiped < _latestRelease) _swipeFrames = _swiped + 1;
                if (_swiped < _swipeFrames) return Move(Vector2.Lerp(_from, r, MathF.Min(1, _swiped / (float)(_swipeFrames - 1))));
                bot.Released(v, ball, targetId, r, aimedAt);
                return new PointerEvent(PointerEventKind.Release, r);
            }
        }
    }

    /// <summary>Keeps to a standing target: another when this one went down meanwhile, and one getting away
    /// before a still one while the ball is still in hand. False when none is left to throw at.</summary>
    private bool FollowTarget(AutoplayBot bot, PlayerView v, BallSight ball)
    {
        if (v.Targets.All(t => t.Id != targetId))
        {
            if (bot.Targeting.PickTarget(v, ball) is not { } other) return false;
            targetId = other.Id;
        }
        var early = _stage != Stage.Swipe || _swiped < _swipeFrames - 2;
        if (early && !bot.Seen.Moving(targetId) && bot.Targeting.PickTarget(v, ball) is { } first && bot.Seen.Moving(first.Id))
            targetId = first.Id;
        return true;
    }

    private static PointerEvent Move(Vector2 p) => new(PointerEventKind.Move, p);
}
