/*
 * Checks the level clock, which keeps a face time taken from the local time and a separate count
 * of the time played. OutcomeFixture builds the engine and the clock. CountSeconds then steps it
 * one counted second a frame, so that minutes and hours pass in few frames. The tests compare the
 * numbers, the two labels, the hands and the tick sounds, and cover wrapping, pausing, completion
 * and frames longer than a second.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class ClockTests
{
    /// <summary>Runs frames of a third of a second at clock speed 3: one counted second each.</summary>
    private static void CountSeconds(OutcomeFixture f, int n)
    {
        // The speed stays at 3 after the call, so a test that needs another speed has to set it
        // again.
        f.Clock.clockSpeed = 3;
        for (var i = 0; i < n; i++) f.E.Frame(1f / 3f);
    }

    private static SceneObject Hand(Clock c, string name) => c.Object.Transform.Find(name)!.Object;

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The arc cosine gives half the angle: a dot of 0.707 gives 45 degrees, doubled to
    /// 90.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * 2 * MathUtil.Rad2Deg;

    [Fact]
    public void LabelsCountMinutesAndSecondsWithTwoDigits()
    {
        // The 45 seconds of the local time are not taken over. Hour and minute come from it, but
        // the seconds start at 0 with the count.
        var f = new OutcomeFixture(localTime: new DateTime(2024, 1, 1, 10, 20, 45));
        f.T.Seconds(0.9f);
        Assert.Equal("00", f.Clock.Sec!.Text);
        Assert.Equal(20, f.Clock.minutes);
        Assert.Equal(10, f.Clock.hour);
        Assert.Equal(0, f.Clock.seconds);
        f.T.Seconds(0.15f);
        Assert.Equal("01", f.Clock.Sec.Text);
        Assert.Equal("00", f.Clock.mins!.Text);

        CountSeconds(f, 58);
        Assert.Equal("59", f.Clock.Sec.Text);
        CountSeconds(f, 1);
        Assert.Equal("00", f.Clock.Sec.Text); // the wrap reads "00", not "60"
        Assert.Equal("01", f.Clock.mins.Text);
        // The wrap moves both minute counts: the face from 20 to 21, the elapsed minutes from 0 to
        // 1.
        Assert.Equal((0, 21, 1), (f.Clock.seconds, f.Clock.minutes, f.Clock.Digitminutes));
        CountSeconds(f, 1);
        Assert.Equal("01", f.Clock.Sec.Text);

        // 61 seconds have been counted so far, and 539 more make 600, which is ten minutes. One
        // tick for each second gives the 600 sounds checked below.
        CountSeconds(f, 9 * 60 - 1);
        Assert.Equal("10", f.Clock.mins.Text);
        Assert.Equal(9 * 60 + 60, f.E.Audio.Played.Count(p => p.Clip == "clock_tick" && p.OneShot));
    }

    [Fact]
    public void FaceWrapsAtTheHourAndMidnightWhileElapsedMinutesKeepCounting()
    {
        var f = new OutcomeFixture(localTime: new DateTime(2024, 1, 1, 23, 58, 0));
        f.T.Frames(1);
        CountSeconds(f, 120);
        Assert.Equal((0, 0, 0), (f.Clock.seconds, f.Clock.minutes, f.Clock.hour));
        Assert.Equal(2, f.Clock.Digitminutes);
        Assert.Equal("02", f.Clock.mins!.Text);
        // 62 minutes after midnight the face reads 1:02, while the elapsed minutes reach 2 + 62 =
        // 64 and are shown without wrapping at 60.
        CountSeconds(f, 62 * 60);
        Assert.Equal((2, 1), (f.Clock.minutes, f.Clock.hour));
        Assert.Equal(64, f.Clock.Digitminutes);
        Assert.Equal("64", f.Clock.mins.Text);
    }

    [Fact]
    public void HandsShowTheFaceTimeAndTurnClockwiseOnScreen()
    {
        var f = new OutcomeFixture(localTime: new DateTime(2024, 1, 1, 10, 20, 0));
        f.T.Frames(1);
        CountSeconds(f, 15);
        f.T.Frames(1);
        // The angles are 15 * 6 = 90 for the seconds, 20 * 6 = 120 for the minutes and 10 * 30 +
        // 20 / 2 = 310 for the hour. The minute hand moves in whole minutes, since the 15 seconds
        // would otherwise add 1.5 degrees.
        Assert.True(Angle(MathUtil.Euler(0, 0, 90), Hand(f.Clock, "rotation_axis_pointer_seconds").Transform.LocalRotation) < 0.01f);
        Assert.True(Angle(MathUtil.Euler(0, 0, 120), Hand(f.Clock, "rotation_axis_pointer_minutes").Transform.LocalRotation) < 0.01f);
        Assert.True(Angle(MathUtil.Euler(0, 0, 310), Hand(f.Clock, "rotation_axis_pointer_hour").Transform.LocalRotation) < 0.01f);

        // as the camera sees them: seconds at quarter past points right, minutes at twenty past down-right,
        // the hour hand at ten past ten up-left
        var cam = f.E.MainCamera!;
        // Projects the hand's pivot and a point along its own Y axis and takes the direction
        // between them. Local angles alone cannot show which way a hand turns for the viewer.
        Vector2 Tip(string name)
        {
            var h = Hand(f.Clock, name).Transform;
            var a = cam.WorldToScreenPoint(h.Position);
            var b = cam.WorldToScreenPoint(h.TransformPoint(Vector3.UnitY));
            return Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
        }
        var s = Tip("rotation_axis_pointer_seconds");
        Assert.True(s.X > 0.99f, $"seconds hand points {s}");
        var m = Tip("rotation_axis_pointer_minutes");
        Assert.True(m.X > 0.8f && m.Y < -0.4f, $"minutes hand points {m}");
        var h = Tip("rotation_axis_pointer_hour");
        Assert.True(h.X < -0.7f && h.Y > 0.6f, $"hour hand points {h}");
        Assert.Equal("clock", f.Clock.Object.Tag);
    }

    [Fact]
    public void ClockSpeedTwoCountsTwiceAsFastButNeverMoreThanOneSecondAFrame()
    {
        var f = new OutcomeFixture();
        f.T.Frames(1);
        f.Clock.clockSpeed = 2;
        // 3.05 seconds at double speed make 6.1, so 6 are counted and 0.1 is left over.
        f.T.Seconds(3.05f);
        Assert.Equal(6, f.Clock.seconds);

        f.E.Time.Scale = 4; // frames of 1.33 scaled seconds, 2.67 clock seconds each
        // Three frames add 8 clock seconds to the 0.1 left, but count one each and reach 9. The
        // 5.1 still waiting bring the clock to 14 even though time stands still.
        for (var i = 0; i < 3; i++) f.E.Frame(1f / 3f);
        Assert.Equal(9, f.Clock.seconds);
        f.E.Time.Scale = 0; // the excess is counted off a second a frame
        var counted = new List<int>();
        for (var i = 0; i < 8; i++) { f.E.Frame(1f / 60f); counted.Add(f.Clock.seconds); }
        Assert.Equal([10, 11, 12, 13, 14, 14, 14, 14], counted);
    }

    [Fact]
    public void CompletionStopsTheCountAt1m15sForTheResults()
    {
        var f = new OutcomeFixture(bottles: 1);
        f.T.Frames(1);
        CountSeconds(f, 75);
        f.EmptyContainer();
        // Stops the clock while the frames that notice the completion run, so that they add
        // nothing to the 75 seconds.
        f.Clock.clockSpeed = 0;
        f.T.Frames(3);
        Assert.True(GUICOntroller.LevelComplete);
        f.Clock.clockSpeed = 3;
        // These 30 seconds must not be counted, because the results show the time at completion.
        CountSeconds(f, 30);
        Assert.Equal((1, 15), (f.Clock.Digitminutes, f.Clock.seconds));
        Assert.Equal(("01", "15"), (f.Clock.mins!.Text, f.Clock.Sec!.Text));
    }

    /// <summary>
    /// Scale 0 adds no time, so 200 frames count nothing. A loss sets just the static GameOver
    /// flag, and the clock runs on at its normal speed: 2.05 seconds count 2.
    /// </summary>
    [Fact]
    public void PauseAndLossDoNotStopTheClockButPauseFreezesIt()
    {
        var f = new OutcomeFixture(bottles: 2);
        f.T.Frames(1);
        f.E.Time.Scale = 0;
        f.T.Frames(200);
        Assert.Equal(0, f.Clock.seconds);
        f.E.Time.Scale = 1;
        GUICOntroller.GameOver = true;
        f.T.Seconds(2.05f);
        Assert.Equal(2, f.Clock.seconds);
    }
}
