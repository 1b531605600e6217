namespace ShatterAlley.Game;

/// <summary>Shows where a release now would send the held ball: its arc and the spot it would first reach,
/// worked out by the throw's own rules (the strength of the swipe so far, the steering towards the aim
/// marker, then free flight), as if the pointer stayed where it is after the release. The whole arc shows
/// in the first levels, only the spot after that; the player's "aimGuide" setting turns it off.</summary>
public class AimGuide : Behaviour
{
    /// <summary>Levels up to this number show the whole arc.</summary>
    public const int ArcLevels = 5;
    /// <summary>Physics steps looked ahead (three seconds of flight).</summary>
    public const int Steps = 150;

    public static readonly Color TargetColor = new(1f, 0.55f, 0.1f, 1f);
    public static readonly Color OtherColor = new(0.55f, 0.85f, 1f, 0.9f);
    public static readonly Color HiddenColor = new(0.75f, 0.78f, 0.85f, 0.45f);

    /// <summary>The spot's width for each unit of its distance from the camera.</summary>
    public const float SpotShare = 0.05f;
    /// <summary>World units the spot is drawn in front of what it lies on.</summary>
    public const float SpotLift = 0.3f;

    /// <summary>Dots along the arc, in order from the ball.</summary>
    public SceneObject?[] dots = [];
    /// <summary>The spot where the ball would first reach something.</summary>
    public SceneObject? spot;

    private readonly Vector3[] _path = new Vector3[Steps];

    /// <summary>The guide is drawn this frame.</summary>
    public bool Showing { get; private set; }
    /// <summary>Where the ball would first reach something, while showing (the last point looked at when it reaches nothing).</summary>
    public Vector3 SpotPosition { get; private set; }
    /// <summary>What the ball would first reach, while showing; none when it reaches nothing in time.</summary>
    public SceneObject? SpotOn { get; private set; }
    /// <summary>What it would first reach is a target still standing (a child, at any depth, of the targets' container).</summary>
    public bool OnTarget { get; private set; }
    /// <summary>The spot lies out of the camera's sight, behind something else.</summary>
    public bool Hidden { get; private set; }
    /// <summary>The force a release now would give.</summary>
    public float Force { get; private set; }

    /// <summary>The level shows the whole arc, not only the spot.</summary>
    public bool wholeArc = true;

    public override void LateFrameTick()
    {
        var gm = GameManager.instance;
        if (!Engine.Settings.AimGuide || !gm.Exists() || !gm!.Aiming || !(Input.PointerPosition.Y > GameManager.ThrowLine(Engine.Screen)) || !gm.ballTarget.Exists())
        {
            Hide();
            return;
        }
        Force = ThrowPath.Force(gm.StrengthNow());
        const int steer = ThrowPath.SteerSteps;
        ThrowPath.Fill(_path, gm.ball!.Transform.Position, gm.ballTarget!.Position, Force, steer, Engine.Physics.Gravity);
        var end = FirstReach(steer, gm.ball);
        OnTarget = IsTarget(SpotOn, gm.LevelBottles);
        Show(end);
    }

    /// <summary>Index of the path point where the ball first reaches a solid thing once its collider is
    /// back on (after the steering), or the last point; sets the spot.</summary>
    private int FirstReach(int steer, SceneObject ball)
    {
        SpotOn = null;
        for (var i = Math.Max(steer, 1); i < _path.Length; i++)
        {
            var from = _path[i - 1];
            var d = _path[i] - from;
            var len = d.Length();
            if (len < 1e-6f) continue;
            if (Engine.Physics.Raycast(new Ray(from, d), out var hit, len) && hit.Object != ball && hit.Object.Tag != "Player")
            {
                SpotPosition = hit.Point;
                SpotOn = hit.Object;
                return i;
            }
            if (_path[i].Y < -3) return End(i);
        }
        return End(_path.Length - 1);
    }

    private static bool IsTarget(SceneObject? o, SceneObject? container)
    {
        if (o == null || !container.Exists()) return false;
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.Object == container) return true;
        return false;
    }

    private int End(int i)
    {
        SpotPosition = _path[i];
        return i;
    }

    private void Show(int end)
    {
        Showing = true;
        if (spot.Exists()) PlaceSpot(spot!);
        var arc = wholeArc;
        for (var j = 0; j < dots.Length; j++)
        {
            var dot = dots[j];
            if (!dot.Exists()) continue;
            // evenly along the path up to the spot, the first one a little way off the ball
            var at = (int)MathF.Round((j + 1) * (end / (float)(dots.Length + 1)));
            var visible = arc && at < end;
            if (visible) dot!.Transform.Position = _path[at];
            dot!.SetActive(visible);
        }
    }

    /// <summary>Puts the spot on the camera's line of sight to where the ball would land, in front of anything
    /// on that line, so it shows at its true place on screen even behind a table or a wall, at one size on
    /// screen however far it lies.</summary>
    private void PlaceSpot(SceneObject s)
    {
        var cam = Engine.MainCamera;
        if (cam == null) return;
        var eye = cam.Transform.Position;
        var to = SpotPosition - eye;
        var distance = to.Length();
        if (distance < 1e-4f) return;
        var dir = to / distance;
        var shown = distance - SpotLift;
        Hidden = false;
        if (Engine.Physics.Raycast(new Ray(eye, dir), out var hit, distance) && hit.Distance - SpotLift < shown)
        {
            shown = hit.Distance - SpotLift;
            Hidden = hit.Object != SpotOn;
        }
        shown = MathF.Max(shown, 0.5f);
        s.Transform.Position = eye + dir * shown;
        if (s.GetComponent<SpriteRenderer>() is { } ring)
        {
            ring.Size = new Vector2(SpotShare * shown);
            ring.Color = OnTarget ? TargetColor : Hidden ? HiddenColor : OtherColor;
        }
        if (s.Transform.ChildCount > 0 && s.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>() is { } core)
            core.Size = new Vector2(SpotShare * 0.4f * shown);
        s.SetActive(true);
    }

    private void Hide()
    {
        Showing = false;
        SpotOn = null;
        OnTarget = Hidden = false;
        spot?.SetActive(false);
        foreach (var d in dots) d?.SetActive(false);
    }
}
