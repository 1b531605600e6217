using System.Numerics;
using ShatterAlley.Game.Content;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Tests;

/// <summary>A small range for the controller tests: a level camera at the origin looking along +Z,
/// balls floating in front of it without gravity, and optionally a swipe controller.</summary>
internal sealed class ControllerRig
{
    public readonly TestEngine T;
    public Engine E => T.Engine;
    public SceneObject Camera = null!;

    public ControllerRig(int screenWidth = 540, int screenHeight = 960)
    {
        T = new TestEngine();
        E.Screen.Width = screenWidth;
        E.Screen.Height = screenHeight;
    }

    public Vector2 Centre => new(E.Screen.Width / 2f, E.Screen.Height / 2f);

    public ControllerRig WithCamera(float pitchDegrees = 0)
    {
        E.Build(() =>
        {
            Camera = E.CreateObject("Main Camera");
            Camera.Tag = "MainCamera";
            Camera.Transform.Rotation = MathUtil.Euler(pitchDegrees, 0, 0);
            Camera.AddComponent<Camera>();
        });
        return this;
    }

    /// <summary>A ball as the swipe controllers expect it: children 0, 1 (with the look under it) and 2 (the
    /// hidden power-shot effect with its trail as child 2).</summary>
    public SceneObject Ball(string name, Vector3 position, bool withRotation1 = false, float radius = 0.5f, string tag = "Player")
    {
        SceneObject? ball = null;
        E.Build(() =>
        {
            ball = E.CreateObject(name);
            ball.Tag = tag;
            ball.Transform.Position = position;
            E.CreateObject("Marker", ball);
            var look = E.CreateObject("Look", ball);
            E.CreateObject("Mesh", look).AddComponent<MeshRenderer>(r => r.Mesh = Meshes.Ball());
            var power = E.CreateObject("Power Shot", ball);
            E.CreateObject("Glow", power);
            E.CreateObject("Sparks", power);
            E.CreateObject("Trail", power).AddComponent<TrailRenderer>(t => t.Enabled = false);
            power.SetActive(false);
            ball.AddComponent<SphereCollider>(c => c.Radius = radius);
            ball.AddComponent<RigidBody>(b => { b.Mass = 1; b.UseGravity = false; b.Drag = 0; b.AngularDrag = 0; });
            if (withRotation1) ball.AddComponent<Rotation1>();
        });
        return ball!;
    }

    public UIText Label = null!;

    public T Controller<T>() where T : SwipeController, new()
    {
        T? c = null;
        E.Build(() =>
        {
            Label = E.CreateObject("BallCount").AddComponent<UIText>();
            var o = E.CreateObject("Controller");
            var audio = o.AddComponent<AudioSource>();
            c = o.AddComponent<T>(g =>
            {
                g.BallCount = Label;
                g.MainAudioSource = audio;
                g.BallThrow = [Sounds.Throw, Sounds.Throw, Sounds.Throw];
                g.PowerShot = [Sounds.PowerShot, Sounds.PowerShot, Sounds.PowerShot];
            });
        });
        return c!;
    }

    /// <summary>Presses, holds for some frames and releases: the release comes <paramref name="frames"/> frames after the press.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 3)
    {
        T.Press(from.X, from.Y);
        T.Frames(frames - 1);
        T.Release(to.X, to.Y);
    }

    public int SoundsNamed(string clip) => E.Audio.Played.Count(p => p.Clip == clip);

    public static void AssertFinite(Vector3 v, string what)
    {
        if (!MathUtil.IsFinite(v)) throw new Xunit.Sdk.XunitException($"{what} is {v}");
    }
}
