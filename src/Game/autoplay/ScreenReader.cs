namespace ShatterAlley.Game.Autoplay;

/// <summary>Turns the scene into a <see cref="PlayerView"/>: only what is drawn on screen — buttons, the
/// outcome panels, the stars and clock digits, the bottles of the target groups and the balls, seen
/// through the main camera. It reads no game state that a player could not see.</summary>
public static class ScreenReader
{
    private const string TargetContainer = "LevelBottles";

    /// <summary>What the screen shows now; <paramref name="throwLine"/> is where the game draws the line
    /// between sliding and throwing on this screen, as the player has learnt it.</summary>
    public static PlayerView Read(Engine engine, float throwLine)
    {
        var cam = engine.MainCamera;
        var lens = new Lens(engine.Screen.Width, engine.Screen.Height,
            MathF.Tan((cam?.FieldOfView ?? 60) * 0.5f * MathUtil.Deg2Rad));
        var buttons = new List<ScreenButton>();
        var worldButtons = new List<WorldButton>();
        var targets = new List<TargetSight>();
        var balls = new List<BallSight>();
        bool complete = false, gameOver = false;
        var stars = 0;
        string? mins = null, secs = null;
        var groups = new List<SceneObject>();
        var blockers = new List<(Vector3 Min, Vector3 Max)>();

        foreach (var root in engine.Roots)
            Walk(root, o =>
            {
                if (o.GetComponent<UIButton>() is { IsActiveAndEnabled: true } button && o.GetComponent<UIRect>() is { } rect &&
                    rect.EffectiveAlpha > 0.01f)
                {
                    var r = rect.ScreenRect;
                    buttons.Add(new ScreenButton(o.Name, r.X, r.Y, r.Width, r.Height, button.Interactable));
                }
                if (o.GetComponent<UIText>() is { IsActiveAndEnabled: true } text)
                {
                    if (o.Name == "mins") mins = text.Text;
                    else if (o.Name == "Sec") secs = text.Text;
                }
                switch (o.Name)
                {
                    case "CompletePanel": complete = true; stars = CountStars(o); break;
                    case "GameOverPanel": gameOver = true; break;
                }
                if (cam == null) return true;
                if (o.Name.EndsWith(" Button", StringComparison.Ordinal) && o.GetComponent<Collider>() is { Enabled: true })
                {
                    var s = cam.WorldToScreenPoint(o.Transform.Position);
                    if (s.Z > 0) worldButtons.Add(new WorldButton(o.Name, new Vector2(s.X, s.Y)));
                }
                if (o.Name == TargetContainer)
                {
                    foreach (var group in o.Transform.Children) groups.Add(group.Object);
                    return false;
                }
                if (Blocks(o) is { } box) blockers.Add(box);
                if (o.Name.Contains("Player", StringComparison.Ordinal) &&
                    o.GetComponentInChildren<MeshRenderer>() is { IsActiveAndEnabled: true, Mesh: { } mesh } look)
                {
                    var eye = cam.Transform.InverseTransformPoint(o.Transform.Position);
                    if (eye.Z > cam.NearClip)
                    {
                        var s = lens.Project(eye);
                        var size = mesh.BoundsSize.X * look.Transform.LossyScale.X;
                        var edge = lens.Project(eye + new Vector3(size / 2, 0, 0));
                        balls.Add(new BallSight(o.Id, eye, new Vector2(s.X, s.Y), MathF.Abs(edge.X - s.X)));
                    }
                    return false;
                }
                return true;
            });

        if (cam != null)
            foreach (var g in groups)
                if (Sight(g, cam, lens, blockers) is { } t) targets.Add(t);

        return new PlayerView
        {
            ThrowLine = throwLine,
            Time = engine.Time.UnscaledTime,
            MotionTime = engine.Time.FixedTime,
            Lens = lens,
            Buttons = buttons,
            WorldButtons = worldButtons,
            CompleteShowing = complete,
            GameOverShowing = gameOver,
            StarsLit = stars,
            ClockText = mins != null && secs != null ? mins + ":" + secs : null,
            Targets = targets,
            Balls = balls,
        };
    }

    /// <summary>Visits the active objects depth first; a visitor returning false skips the children.</summary>
    private static void Walk(SceneObject o, Func<SceneObject, bool> visit)
    {
        if (!o.IsAlive || !o.ActiveSelf) return;
        if (!visit(o)) return;
        foreach (var c in o.Transform.Children) Walk(c.Object, visit);
    }

    private static int CountStars(SceneObject panel)
    {
        var n = 0;
        Walk(panel, o =>
        {
            if (o.Name.Length == 6 && o.Name.StartsWith("Star ", StringComparison.Ordinal) && char.IsDigit(o.Name[5])) n++;
            return true;
        });
        return n;
    }

    /// <summary>The box that a solid, fixed piece of scenery (a platform, a wall) fills, which hides what is
    /// behind it; fences are seen through.</summary>
    private static (Vector3 Min, Vector3 Max)? Blocks(SceneObject o)
    {
        if (o.Tag == "fence" || o.GetComponent<MeshRenderer>() is not { Enabled: true, Mesh: { } mesh } r) return null;
        if (o.GetComponent<Collider>() is not { Enabled: true, IsTrigger: false }) return null;
        if (o.GetComponent<RigidBody>() is { IsKinematic: false }) return null;
        return WorldBox(r, mesh);
    }

    /// <summary>Corner <paramref name="i"/> (0 to 7) of a mesh's bounds, in the mesh's own frame.</summary>
    private static Vector3 Corner(MeshData mesh, int i) =>
        new((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
            (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);

    private static (Vector3 Min, Vector3 Max) WorldBox(MeshRenderer r, MeshData mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var world = r.Transform.TransformPoint(Corner(mesh, i));
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return (min, max);
    }

    /// <summary>Whether the sight line from the eye to a point passes through a box before it gets there.</summary>
    private static bool Hidden(Vector3 eye, Vector3 point, List<(Vector3 Min, Vector3 Max)> blockers)
    {
        var d = point - eye;
        foreach (var (min, max) in blockers)
        {
            float t0 = 0, t1 = 0.97f;
            var through = true;
            for (var a = 0; a < 3 && through; a++)
            {
                var o = a == 0 ? eye.X : a == 1 ? eye.Y : eye.Z;
                var v = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                var lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
                var hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
                if (MathF.Abs(v) < 1e-9f)
                {
                    if (o < lo || o > hi) through = false;
                    continue;
                }
                var ta = (lo - o) / v;
                var tb = (hi - o) / v;
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                if (t0 > t1) through = false;
            }
            if (through) return true;
        }
        return false;
    }

    private static readonly List<MeshRenderer> Scratch = new();

    /// <summary>Where on a bottle the eye looks for it (fractions of its width and height).</summary>
    private static readonly (float X, float Y)[] SightPoints =
        [(0.5f, 0.5f), (0.2f, 0.5f), (0.8f, 0.5f), (0.5f, 0.85f), (0.2f, 0.85f), (0.8f, 0.85f)];

    /// <summary>The drawn pieces of a target group that show on screen, or null when none does.</summary>
    private static TargetSight? Sight(SceneObject group, Camera cam, Lens lens, List<(Vector3 Min, Vector3 Max)> blockers)
    {
        if (!group.IsAlive || !group.ActiveSelf) return null;
        Scratch.Clear();
        group.GetComponentsInChildren(Scratch, includeInactive: false);
        var pieces = new List<TargetPiece>();
        foreach (var r in Scratch)
        {
            if (!r.Enabled || r.Mesh is not { } mesh) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var smin = new Vector2(float.MaxValue);
            var smax = new Vector2(float.MinValue);
            var behind = false;
            for (var i = 0; i < 8; i++)
            {
                var world = r.Transform.TransformPoint(Corner(mesh, i));
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
                var eye = cam.Transform.InverseTransformPoint(world);
                if (eye.Z <= cam.NearClip) { behind = true; break; }
                var s = lens.Project(eye);
                smin = Vector2.Min(smin, new Vector2(s.X, s.Y));
                smax = Vector2.Max(smax, new Vector2(s.X, s.Y));
            }
            if (behind) continue;
            // the part of it that shows past what stands in front: the middle of the points of it in sight
            var from = cam.Transform.Position;
            var seen = Vector3.Zero;
            var shown = 0;
            foreach (var (fx, fy) in SightPoints)
            {
                var p = new Vector3(min.X + (max.X - min.X) * fx, min.Y + (max.Y - min.Y) * fy, (min.Z + max.Z) / 2);
                if (Hidden(from, p, blockers)) continue;
                seen += p;
                shown++;
            }
            if (shown == 0) continue;
            var centre = seen / shown;
            var eyeCentre = cam.Transform.InverseTransformPoint(centre);
            var screen = lens.Project(eyeCentre);
            var sc = new Vector2(screen.X, screen.Y);
            if (!lens.OnScreen(sc)) continue;
            var eyeTop = cam.Transform.InverseTransformPoint(new Vector3(centre.X, max.Y, centre.Z));
            pieces.Add(new TargetPiece(eyeCentre, eyeTop, sc, smin, smax));
        }
        return pieces.Count == 0 ? null : new TargetSight(group.Id, pieces);
    }
}
