using System.Numerics;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Autoplay;

/// <summary>Turns the scene into a <see cref="PlayerView"/>: only what is drawn on screen — buttons, the
/// outcome panels, the stars and clock digits, the bottles of the target groups and the balls, seen
/// through the main camera. It reads no game state that a player could not see.</summary>
public static class ScreenReader
{
    private const string TargetContainer = "LevelBottles";

    public static PlayerView Read(Engine engine)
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
                    foreach (var group in o.Transform.Children)
                        if (Sight(group.Object, cam, lens) is { } t) targets.Add(t);
                    return false;
                }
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

        return new PlayerView
        {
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

    private static readonly List<MeshRenderer> Scratch = new();

    /// <summary>The drawn pieces of a target group that show on screen, or null when none does.</summary>
    private static TargetSight? Sight(SceneObject group, Camera cam, Lens lens)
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
                var local = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var world = r.Transform.TransformPoint(local);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
                var eye = cam.Transform.InverseTransformPoint(world);
                if (eye.Z <= cam.NearClip) { behind = true; break; }
                var s = lens.Project(eye);
                smin = Vector2.Min(smin, new Vector2(s.X, s.Y));
                smax = Vector2.Max(smax, new Vector2(s.X, s.Y));
            }
            if (behind) continue;
            var centre = (min + max) / 2;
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
