using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class SampleControllerTests
{
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    private static Quaternion SpinFor(float seconds, float frameStep, float scale = 1)
    {
        var t = new TestEngine();
        var o = t.Engine.CreateObject("Spinner");
        o.AddComponent<Rotator>();
        t.Engine.Time.Scale = scale;
        var frames = (int)MathF.Round(seconds / frameStep);
        for (var i = 0; i < frames; i++) t.Engine.Frame(frameStep);
        return o.Transform.Rotation;
    }

    [Fact]
    public void Rotator_turns_at_the_same_rate_at_any_frame_rate_and_not_at_time_scale_0()
    {
        var at30 = SpinFor(1, 1f / 30f);
        var at120 = SpinFor(1, 1f / 120f);
        // after one second it has turned a good way, and the same way at both frame rates
        Assert.InRange(AngleBetween(at30, Quaternion.Identity), 40f, 70f);
        Assert.True(AngleBetween(at30, at120) < 0.5f, $"30 fps and 120 fps differ by {AngleBetween(at30, at120)} degrees");

        var frozen = SpinFor(1, 1f / 60f, scale: 0);
        Assert.True(AngleBetween(frozen, Quaternion.Identity) < 1e-3f);
    }

    private sealed class PickUpRig
    {
        public readonly TestEngine T = new();
        public readonly PlayerController Player;
        public readonly UIText Count, Win;
        public readonly List<SceneObject> PickUps = new();

        public PickUpRig()
        {
            var e = T.Engine;
            UIText? count = null, win = null;
            PlayerController? player = null;
            e.Build(() =>
            {
                count = e.CreateObject("Count Text").AddComponent<UIText>();
                win = e.CreateObject("Win Text").AddComponent<UIText>(w => w.Text = "stale");
                var ball = e.CreateObject("Player");
                ball.AddComponent<SphereCollider>();
                player = ball.AddComponent<PlayerController>(p => { p.countText = count; p.winText = win; });
                for (var i = 0; i < 13; i++)
                {
                    var p = e.CreateObject("Pick Up " + i);
                    p.Tag = "Pick Up";
                    p.AddComponent<BoxCollider>(c => c.IsTrigger = true);
                    PickUps.Add(p);
                }
            });
            T.Frames();
            Player = player!;
            Count = count!;
            Win = win!;
        }

        public void Touch(SceneObject o) => Player.OnTriggerEntry(o.GetComponent<Collider>()!);
    }

    [Fact]
    public void PlayerController_counts_pick_ups_and_wins_at_twelve()
    {
        var rig = new PickUpRig();
        Assert.Equal("Count: 0", rig.Count.Text);
        Assert.Equal("", rig.Win.Text);

        for (var i = 0; i < 11; i++) rig.Touch(rig.PickUps[i]);
        Assert.Equal("Count: 11", rig.Count.Text);
        Assert.Equal("", rig.Win.Text);
        Assert.False(rig.PickUps[0].ActiveSelf);

        rig.Touch(rig.PickUps[11]);
        Assert.Equal("Count: 12", rig.Count.Text);
        Assert.Equal("You Win!", rig.Win.Text);

        // anything not tagged "Pick Up" is ignored
        var other = rig.T.Engine.CreateObject("Wall");
        other.AddComponent<BoxCollider>();
        rig.Touch(other);
        Assert.Equal("Count: 12", rig.Count.Text);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void CameraController_keeps_its_offset_while_the_player_moves_falls_and_jumps()
    {
        var t = new TestEngine();
        var e = t.Engine;
        SceneObject? player = null, cam = null;
        e.Build(() =>
        {
            player = e.CreateObject("Player");
            player.Transform.Position = new Vector3(1, 0.5f, 2);
            cam = e.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(1, 7.5f, -5);
            cam.Transform.Rotation = MathUtil.Euler(40, 0, 0);
            cam.AddComponent<CameraController>(c => c.player = player);
        });
        t.Frames();
        var rotation = cam!.Transform.Rotation;
        foreach (var p in new[] { new Vector3(4, 0.5f, 6), new Vector3(4, -3, 6), new Vector3(-2, 5, 1) })
        {
            player!.Transform.Position = p;
            t.Frames();
            var d = cam.Transform.Position - (p + new Vector3(0, 7, -7));
            Assert.True(d.Length() < 1e-4f, $"camera off by {d} with the player at {p}");
            Assert.Equal(rotation, cam.Transform.Rotation);
        }
    }
}
