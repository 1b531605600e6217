namespace ShatterAlley.Game;

/// <summary>The level clock: a face that starts at the time of day and runs on game time, two labels
/// with the time spent in the level, and a tick every second. It stops when the level is won.</summary>
public class Clock : Behaviour
{
    /// <summary>Tick, once for every counted second.</summary>
    public AudioClip? clip;
    /// <summary>Elapsed minutes.</summary>
    public UIText? mins;
    /// <summary>Seconds within the current minute.</summary>
    public UIText? Sec;
    /// <summary>Minute on the face, 0 to 59.</summary>
    public int minutes;
    /// <summary>Elapsed minutes in the level.</summary>
    public int Digitminutes;
    /// <summary>Hour on the face, 0 to 23.</summary>
    public int hour;
    public float clockSpeed = 1;
    /// <summary>Counted seconds within the current minute, 0 to 59.</summary>
    public int seconds;
    private float msecs;
    private SceneObject? pointerSeconds;
    private SceneObject? pointerMinutes;
    private SceneObject? pointerHours;

    public override void OnFirstActivation()
    {
        var now = Engine.Services.LocalTime();
        pointerSeconds = Object.Transform.Find("rotation_axis_pointer_seconds")?.Object;
        pointerMinutes = Object.Transform.Find("rotation_axis_pointer_minutes")?.Object;
        pointerHours = Object.Transform.Find("rotation_axis_pointer_hour")?.Object;
        minutes = now.Minute;
        hour = now.Hour;
        seconds = 0;
        msecs = 0;
    }

    public override void FrameTick()
    {
        if (!GUICOntroller.LevelComplete)
        {
            msecs += Time.DeltaTime * clockSpeed;
            // one second at most per frame; a long frame is counted off over the next ones
            if (msecs >= 1)
            {
                msecs -= 1;
                seconds += 1;
                Object.GetComponent<AudioSource>()?.PlayOneShot(clip);
                if (seconds >= 60)
                {
                    seconds = 0;
                    minutes += 1;
                    Digitminutes += 1;
                    // the face wraps at the full hour; the elapsed minutes keep counting
                    if (minutes >= 60)
                    {
                        minutes = 0;
                        hour = hour + 1 >= 24 ? 0 : hour + 1;
                    }
                }
                if (Sec != null) Sec.Text = TwoDigits(seconds);
            }
            if (mins != null) mins.Text = TwoDigits(Digitminutes);
        }

        Turn(pointerSeconds, seconds * 6f);
        Turn(pointerMinutes, minutes * 6f);
        Turn(pointerHours, minutes * 0.5f + hour * 30f);
    }

    private static void Turn(SceneObject? hand, float angle)
    {
        if (hand != null) hand.Transform.LocalRotation = MathUtil.Euler(0, 0, angle);
    }

    // the labels are set every frame, so the strings for 00 to 99 are made once
    private static readonly string[] Digits = Enumerable.Range(0, 100).Select(Format).ToArray();

    private static string TwoDigits(int n) => (uint)n < (uint)Digits.Length ? Digits[n] : Format(n);

    private static string Format(int n)
    {
        var s = n.ToString(CultureInfo.InvariantCulture);
        return s.Length == 1 ? "0" + s : s;
    }
}
