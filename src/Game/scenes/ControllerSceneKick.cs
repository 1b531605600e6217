using System.Numerics;
using ShatterAlley.Game.Content;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Scenes;

public static partial class ControllerScenes
{
    private static Action<Engine>? KickRangeBuilder => BuildKickRange;

    /// <summary>Kick strength of the range's ball.</summary>
    public const float KickPower = 20;

    // ---- KickRange: a ball kicked by a touch swipe at a goal full of cans and bottles ----

    public static void BuildKickRange(Engine e)
    {
        EffectTemplates.FrameRateCapObject(e);
        Camera(e, new Vector3(0, 1.4f, -3.5f), new Vector3(0, 0.6f, 10f));
        Light(e);
        Ground(e, new Vector3(0, 0, 8), 16, 30);

        var centre = e.CreateObject("CenterPoint");
        centre.Transform.Position = new Vector3(0, 0, -1);

        // the goal: two posts, a crossbar and a net behind
        var white = new Color(0.95f, 0.95f, 0.95f);
        StaticBox(e, "Post Left", new Vector3(-2.5f, 1.1f, 14), new Vector3(0.15f, 2.2f, 0.15f), Textures.White, white);
        StaticBox(e, "Post Right", new Vector3(2.5f, 1.1f, 14), new Vector3(0.15f, 2.2f, 0.15f), Textures.White, white);
        StaticBox(e, "Crossbar", new Vector3(0, 2.25f, 14), new Vector3(5.15f, 0.15f, 0.15f), Textures.White, white);
        var net = StaticBox(e, "Net", new Vector3(0, 1.1f, 15.2f), new Vector3(5.4f, 2.2f, 0.1f), Textures.White, new Color(0.9f, 0.9f, 0.9f, 0.35f));
        net.GetComponent<MeshRenderer>()!.Material!.Transparent = true;

        // targets in the goal: cans on a bench, bottles on the ground
        StaticBox(e, "Bench", new Vector3(0, 0.25f, 14.6f), new Vector3(4f, 0.5f, 0.5f), Textures.Wood, new Color(0.8f, 0.65f, 0.45f));
        for (var i = 0; i < 7; i++)
            Can(e, "Can " + (i + 1), new Vector3(-1.5f + 0.5f * i, 0.5f, 14.6f), i);
        for (var i = 0; i < 4; i++)
            Bottle(e, "Bottle " + (i + 1), new Vector3(-1.2f + 0.8f * i, 0, 13.9f), i);

        var ball = e.CreateObject("Football");
        ball.Tag = "Player";
        ball.Layer = "Interactive";
        ball.Transform.Position = new Vector3(0, 0.25f, 0);
        var look = e.CreateObject("Mesh", ball);
        look.Transform.LocalScale = new Vector3(0.5f);
        look.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Ball(); r.Material = new Material("football", Color.White, Textures.Metal) { Shininess = 0.5f }; });
        ball.AddComponent<SphereCollider>(c => { c.Radius = 0.25f; c.Friction = 0.6f; });
        ball.AddComponent<RigidBody>(b => { b.Mass = 1; b.AngularDrag = 0.3f; b.Continuous = true; });
        ball.AddComponent<Rotattion>(r => r.CenterPoint = centre);
        ball.AddComponent<SwipeScript>(s => s.power = KickPower);

        var canvas = Canvas(e);
        Label(e, canvas, "Title", "Press the ball, then swipe to kick", new Vector2(0.5f, 1), new Vector2(0, -40), 30);
    }
}
