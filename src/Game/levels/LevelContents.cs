namespace ShatterAlley.Game.Levels;

/// <summary>What a level file may hold beyond well-formed pieces: not too much to play, pieces that do not
/// stand inside each other, and belt loads that stay clear of walls and platforms and in the player's view.</summary>
public static class LevelContents
{
    public const int MaxPieces = 200;
    /// <summary>Breakable targets (bottles and jars) at most; the heaviest shipped level has about 55.</summary>
    public const int MaxTargets = 300;
    /// <summary>Pieces may touch and stand on each other, but reach no further than this into each other (metres).</summary>
    public const float MaxPenetration = 0.005f;
    /// <summary>A belt's load may be out of the camera's sight (off the screen or behind other pieces) for at most this share of its run.</summary>
    public const float MaxHiddenShare = 0.5f;
    /// <summary>The narrowest view the game is played in (portrait 9:16): the camera keeps its vertical framing.</summary>
    public const float NarrowestAspect = 9f / 16f;
    /// <summary>Spacing of the places along a belt's run where its load is tried.</summary>
    public const float RunStep = 0.05f;

    /// <summary>Limits that are checked before anything is built, so an oversized file is turned away at once.</summary>
    public static IReadOnlyList<LevelError> Limits(LevelFile file)
    {
        var problems = new List<LevelError>();
        var pieces = file.Pieces;
        if (pieces.Count > MaxPieces)
            problems.Add(new LevelError(file.Source, $"$.pieces[{MaxPieces}]",
                $"the level has {pieces.Count} pieces; at most {MaxPieces} are allowed"));
        var targets = 0;
        foreach (var p in pieces)
        {
            var before = targets;
            targets += p.Targets;
            if (before <= MaxTargets && targets > MaxTargets)
                problems.Add(new LevelError(file.Source, p.Path,
                    $"the level's breakable targets pass {MaxTargets} here ({pieces.Sum(x => x.Targets)} in all)"));
        }
        return problems;
    }

    /// <summary>Checks a level as it was built, before its first frame: pieces inside each other, belt loads
    /// running into walls and platforms, and belt loads mostly out of sight.</summary>
    public static IReadOnlyList<LevelError> Check(PlayLevelFrame frame, LevelFile file)
    {
        var problems = new List<LevelError>();
        var engine = frame.Engine;
        var spans = frame.PieceObjects;
        var solids = new List<(Collider Collider, int Owner, Vector3 Min, Vector3 Max)>();
        foreach (var o in engine.AllObjects())
        {
            foreach (var c in o.GetComponents<Collider>())
            {
                if (c.IsTrigger || !c.Enabled || !c.TryGetWorldBounds(out var min, out var max)) continue;
                solids.Add((c, OwnerOf(spans, o), min, max));
            }
        }

        Overlaps(file, spans, solids, problems);
        foreach (var belt in engine.AllObjects().Select(o => o.GetComponent<ConvayerBelt>()).OfType<ConvayerBelt>())
        {
            var owner = OwnerOf(spans, belt.Object);
            if (owner < 0 || !belt.Bottle.Exists()) continue;
            var loop = belt.GetComponent<BeltLoop>();
            var half = (loop?.Length ?? 0) / 2 + (loop?.Margin ?? 0);
            if (half <= 0) continue;
            var load = solids.Where(s => s.Collider.Object.Transform.IsChildOf(belt.Bottle!.Transform)).ToList();
            if (load.Count == 0) continue;
            var place = spans[owner].Piece.Path;
            var along = belt.Bottle!.Transform.Forward;
            var start = Vector3.Dot(belt.Bottle.Transform.Position - belt.Transform.Position, along);
            var steps = Math.Max(1, (int)MathF.Ceiling(2 * half / RunStep));
            var offsets = Enumerable.Range(0, steps + 1).Select(i => along * (-half + 2 * half * i / steps - start)).ToArray();
            Run(file, spans, solids, load, owner, offsets, place, problems);
            Sight(frame, load, offsets, place, file, problems);
        }
        return problems;
    }

    private static int OwnerOf(IReadOnlyList<PieceObjects> spans, SceneObject o)
    {
        for (var i = 0; i < spans.Count; i++)
            if (spans[i].Made(o)) return i;
        return -1;
    }

    private static string Describe(IReadOnlyList<PieceObjects> spans, int owner, Collider c) =>
        owner >= 0 ? $"the '{spans[owner].Piece.Type}' of {spans[owner].Piece.Path}" : $"the level's own {c.Object.Name.ToLowerInvariant()}";

    private static string Mm(float metres) => (metres * 1000).ToString("0", CultureInfo.InvariantCulture) + " mm";

    private static bool BoxesMeet(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y && aMin.Z < bMax.Z && bMin.Z < aMax.Z;

    /// <summary>Pieces standing inside other pieces or inside the level's own walls, fences and ground.</summary>
    private static void Overlaps(LevelFile file, IReadOnlyList<PieceObjects> spans,
        List<(Collider Collider, int Owner, Vector3 Min, Vector3 Max)> solids, List<LevelError> problems)
    {
        var worst = new Dictionary<(int, int), (float Depth, Collider Other)>();
        for (var i = 0; i < solids.Count; i++)
        for (var j = i + 1; j < solids.Count; j++)
        {
            var a = solids[i];
            var b = solids[j];
            if (a.Owner == b.Owner || !BoxesMeet(a.Min, a.Max, b.Min, b.Max)) continue;
            var depth = a.Collider.Engine.Physics.Penetration(a.Collider, b.Collider);
            if (depth <= MaxPenetration) continue;
            // reported at the later piece of the two, naming the other
            var (late, early, other) = a.Owner > b.Owner ? (a.Owner, b.Owner, b.Collider) : (b.Owner, a.Owner, a.Collider);
            if (!worst.TryGetValue((late, early), out var w) || depth > w.Depth) worst[(late, early)] = (depth, other);
        }
        foreach (var ((late, early), (depth, other)) in worst.OrderBy(k => k.Key.Item1).ThenBy(k => k.Key.Item2))
            problems.Add(new LevelError(file.Source, spans[late].Piece.Path,
                $"reaches {Mm(depth)} into {Describe(spans, early, other)}; pieces may touch and stand on each other, not stand inside each other"));
    }

    /// <summary>A belt's load tried at every place of its run against the walls, platforms and standing targets around it.</summary>
    private static void Run(LevelFile file, IReadOnlyList<PieceObjects> spans,
        List<(Collider Collider, int Owner, Vector3 Min, Vector3 Max)> solids,
        List<(Collider Collider, int Owner, Vector3 Min, Vector3 Max)> load, int owner, Vector3[] offsets, string place,
        List<LevelError> problems)
    {
        var reported = new HashSet<int>();
        foreach (var other in solids)
        {
            if (other.Owner == owner || reported.Contains(other.Owner)) continue;
            // what moves (a ball, a can) is pushed aside; walls, platforms and standing groups are not
            if (other.Collider.AttachedBody is { IsKinematic: false }) continue;
            foreach (var offset in offsets)
            {
                var hit = 0f;
                foreach (var part in load)
                {
                    if (!BoxesMeet(part.Min + offset, part.Max + offset, other.Min, other.Max)) continue;
                    hit = MathF.Max(hit, part.Collider.Engine.Physics.Penetration(part.Collider, other.Collider, offset));
                }
                if (hit <= MaxPenetration) continue;
                reported.Add(other.Owner);
                problems.Add(new LevelError(file.Source, place,
                    $"on its run the belt's load reaches {Mm(hit)} into {Describe(spans, other.Owner, other.Collider)}"));
                break;
            }
        }
    }

    /// <summary>A belt's load must be in the camera's sight, in the narrowest view, for at least half of its
    /// run: at each place along it some part of the load is on screen with nothing in front of it.</summary>
    private static void Sight(PlayLevelFrame frame, List<(Collider Collider, int Owner, Vector3 Min, Vector3 Max)> load,
        Vector3[] offsets, string place, LevelFile file, List<LevelError> problems)
    {
        var cam = frame.Camera.GetComponent<Camera>();
        if (cam == null) return;
        var eye = cam.Transform.Position;
        var look = Quaternion.Inverse(cam.Transform.Rotation);
        var tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360);
        var tanX = tanY * NarrowestAspect;
        var mine = load.Select(l => l.Collider).ToHashSet();
        var physics = frame.Engine.Physics;
        var hidden = 0;
        foreach (var offset in offsets)
        {
            var seen = false;
            foreach (var part in load)
            {
                var centre = (part.Min + part.Max) / 2 + offset;
                var upper = centre + new Vector3(0, (part.Max.Y - part.Min.Y) / 4, 0);
                if (Seen(centre) || Seen(upper)) { seen = true; break; }
            }
            if (!seen) hidden++;
        }
        var share = hidden / (float)offsets.Length;
        if (share > MaxHiddenShare)
            problems.Add(new LevelError(file.Source, place,
                $"the belt's load is out of the camera's sight for {share * 100:0}% of its run (at most {MaxHiddenShare * 100:0}%): " +
                "it runs off the screen or behind other pieces"));

        bool Seen(Vector3 p)
        {
            var local = Vector3.Transform(p - eye, look);
            if (local.Z <= cam.NearClip || local.Z >= cam.FarClip) return false;
            if (MathF.Abs(local.Y) > local.Z * tanY || MathF.Abs(local.X) > local.Z * tanX) return false;
            var to = p - eye;
            var distance = to.Length();
            return !physics.Raycast(new Ray(eye, to / distance), out _, distance - 0.01f, c => !mine.Contains(c));
        }
    }
}
