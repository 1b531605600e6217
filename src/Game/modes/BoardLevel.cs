namespace ShatterAlley.Game.Modes;

/// <summary>Keeps the sandbox's board playable: it tilts no further than <see cref="MaxTilt"/> degrees, and when
/// the pointer has been left alone for <see cref="IdleSeconds"/> it eases back to level.</summary>
public class BoardLevel : Behaviour
{
    public float MaxTilt = 12;
    public float IdleSeconds = 1;
    /// <summary>How fast the board levels itself, per second.</summary>
    public float LevelRate = 1.2f;
    /// <summary>Fastest turn about the vertical and fastest tilt, radians per second: the board never flings the ball.</summary>
    public float MaxTurnRate = 2.5f;
    public float MaxTiltRate = 1.0f;
    private float _idle;

    public override void PhysicsStep()
    {
        var rb = GetComponent<RigidBody>();
        if (rb == null) return;
        _idle = Input.PointerDelta == Vector2.Zero ? _idle + Time.FixedDeltaTime : 0;

        var up = Transform.Up;
        var tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        var w = rb.AngularVelocity;
        w.Y = Math.Clamp(w.Y, -MaxTurnRate, MaxTurnRate);
        var flat = new Vector3(w.X, 0, w.Z);
        if (flat.Length() > MaxTiltRate) flat *= MaxTiltRate / flat.Length();
        w = new Vector3(flat.X, w.Y, flat.Z);
        Set(rb, w);
        var axis = Vector3.Cross(up, Vector3.UnitY);
        // turning about the vertical is the player's; only the tilt is held in
        var tiltRate = w - Vector3.UnitY * w.Y;
        if (tilt > MaxTilt && axis.LengthSquared() > 1e-8f)
        {
            var back = Vector3.Normalize(axis);
            // no more tipping away from level
            var outward = Vector3.Dot(tiltRate, -back);
            if (outward > 0) w += back * outward;
            Set(rb, w);
            Tip(rb, MaxTilt);
        }
        else if (_idle >= IdleSeconds && tilt > 0.05f && axis.LengthSquared() > 1e-10f)
        {
            var back = Vector3.Normalize(axis);
            Set(rb, new Vector3(0, w.Y, 0) + back * (tilt * MathUtil.Deg2Rad * LevelRate));
        }
    }

    private static void Set(RigidBody rb, Vector3 w)
    {
        if (w != rb.AngularVelocity) rb.AngularVelocity = w;
    }

    /// <summary>Brings a board tipped past the limit back onto it.</summary>
    private void Tip(RigidBody rb, float maxTilt)
    {
        var up = Transform.Up;
        var tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        if (tilt <= maxTilt + 1) return;
        var axis = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY));
        var fix = Quaternion.CreateFromAxisAngle(axis, (tilt - maxTilt) * MathUtil.Deg2Rad);
        Transform.Rotation = Quaternion.Normalize(fix * Transform.Rotation);
    }
}

/// <summary>Tilts its object as another one tilts, leaving out the other's turn about the vertical: things laid
/// out over a board keep their places around it and stay at its surface however it leans.</summary>
public class FollowRotation : Behaviour
{
    public SceneObject? Leader;

    public override void PhysicsStep()
    {
        if (!Leader.Exists()) return;
        Transform.Rotation = Tilt(Leader!.Transform.Up);
    }

    /// <summary>The rotation that leans straight up onto <paramref name="up"/>, with no turn about the vertical.</summary>
    internal static Quaternion Tilt(Vector3 up)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        var s = axis.Length();
        if (s < 1e-6f) return Quaternion.Identity;
        var angle = MathF.Atan2(s, Vector3.Dot(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis / s, angle);
    }
}
