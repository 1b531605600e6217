/*
 * Estimates speeds from positions observed over time. Observe feeds each view's targets and balls
 * through Follow into per-id Tracks, and the velocity queries read those Tracks. Call it once per
 * view before querying, and Clear to forget everything.
 */
namespace ShatterAlley.Game.Autoplay;

/// <summary>The targets and balls followed from frame to frame: how fast each moves, and where each target
/// last showed on screen.</summary>
public sealed class Sightings(BotTuning tuning)
{
    private readonly Dictionary<int, Track> _targets = new();
    private readonly Dictionary<int, Track> _balls = new();
    /// <summary>
    /// Unlike the tracks, entries outlive the target's absence from a view; only Clear removes
    /// them.
    /// </summary>
    private readonly Dictionary<int, Vector2> _lastSeen = new();

    public void Clear()
    {
        _targets.Clear();
        _balls.Clear();
        _lastSeen.Clear();
    }

    public void Observe(PlayerView v)
    {
        Follow(_targets, v.Targets.Select(t => (t.Id, t.Eye)), v.MotionTime);
        foreach (var t in v.Targets)
        {
            var p = v.Lens.Project(t.Eye);
            _lastSeen[t.Id] = new Vector2(p.X, p.Y);
        }
        Follow(_balls, v.Balls.Select(b => (b.Id, b.Eye)), v.MotionTime);
    }

    /// <summary>
    /// Zero also means unknown: an id without a track, or one with under three sightings, reads as
    /// still.
    /// </summary>
    public Vector3 TargetVelocity(int id) => _targets.TryGetValue(id, out var tr) ? tr.Velocity : Vector3.Zero;

    /// <summary>The target moves: it rides a belt, or falls.</summary>
    public bool Moving(int targetId) => TargetVelocity(targetId).Length() > tuning.MovingSpeed;

    /// <summary>The ball has been seen a few times, lying still.</summary>
    public bool Resting(int ballId) =>
        _balls.TryGetValue(ballId, out var tr) && tr.Count >= tuning.SightingsToTrust && tr.Velocity.Length() <= tuning.MovingSpeed;

    public bool LastSeen(int targetId, out Vector2 screen) => _lastSeen.TryGetValue(targetId, out screen);

    private static void Follow(Dictionary<int, Track> tracks, IEnumerable<(int Id, Vector3 Eye)> seen, float t)
    {
        var live = new HashSet<int>();
        foreach (var (id, eye) in seen)
        {
            live.Add(id);
            if (!tracks.TryGetValue(id, out var tr)) tracks[id] = tr = new Track();
            tr.Add(t, eye);
        }
        // An id absent from one view loses its history, so on return it must build up sightings
        // again.
        foreach (var id in tracks.Keys.Where(k => !live.Contains(k)).ToList()) tracks.Remove(id);
    }

    /// <summary>Recent sightings of one thing, for its speed.</summary>
    private sealed class Track
    {
        private readonly List<(float T, Vector3 P)> _seen = new();

        public int Count => _seen.Count;

        public void Add(float t, Vector3 p)
        {
            // When the clock has not advanced, the newest position is overwritten under its old
            // time, so repeated views neither raise Count nor give a zero time span.
            if (_seen.Count > 0 && t <= _seen[^1].T + 1e-5f) { _seen[^1] = (_seen[^1].T, p); return; }
            _seen.Add((t, p));
            if (_seen.Count > 8) _seen.RemoveAt(0);
        }

        public Vector3 Velocity
        {
            get
            {
                if (_seen.Count < 3) return Vector3.Zero;
                var (t0, p0) = _seen[0];
                var (t1, p1) = _seen[^1];
                // Net displacement across the window, ignoring the points between: x going 0, 0.3,
                // 0.2 at times 1.0, 1.2, 1.5 gives 0.2 / 0.5 = 0.4 per second.
                return t1 - t0 < 1e-3f ? Vector3.Zero : (p1 - p0) / (t1 - t0);
            }
        }
    }
}
