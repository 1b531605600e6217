using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Tests;

/// <summary>A bottle container with groups built by the real templates, and a ball and a floor to touch them with.</summary>
internal sealed class BottleFixture
{
    public readonly TestEngine T;
    public Engine E => T.Engine;
    public readonly SceneObject LevelBottles;
    public readonly SceneObject Ball;
    public readonly SceneObject Floor;

    public BottleFixture(int seed = 1)
    {
        T = new TestEngine(seed: seed);
        LevelBottles = E.CreateObject("LevelBottles");
        Ball = E.CreateObject("Player Ball");
        Ball.Tag = "Player";
        Ball.Transform.Position = new Vector3(-50, 0, 0);
        Ball.AddComponent<RigidBody>(b => b.IsKinematic = true);
        Ball.AddComponent<SphereCollider>();
        Floor = BottleTemplates.Floor(E, null, new Vector3(0, -5, 0), new Vector2(20, 20));
    }

    /// <summary>A group; groups without a position of their own stand 3 apart along x.</summary>
    public SceneObject Group(GroupSpec plan)
    {
        if (plan.Position == Vector3.Zero) plan.Position = new Vector3(3 * LevelBottles.Transform.ChildCount, 0, 0);
        SceneObject? g = null;
        E.Build(() => g = BottleTemplates.Group(E, LevelBottles.Transform, plan));
        return g!;
    }

    public static BottleHit Bottle(SceneObject group, int i) => group.Transform.GetChild(i).Object.GetComponent<BottleHit>()!;

    public static IEnumerable<BottleHit> Bottles(SceneObject group) =>
        group.Transform.Children.Select(c => c.Object.GetComponent<BottleHit>()).OfType<BottleHit>();

    /// <summary>The contact a bottle sees when the given object touches it.</summary>
    public static Contact Touch(BottleHit bottle, SceneObject other) =>
        new(bottle.Object.GetComponent<Collider>()!, other.GetComponent<Collider>()!,
            [new ContactPoint(bottle.Transform.Position, Vector3.UnitY, 0)], Vector3.Zero);

    /// <summary>Explode requests not yet carried out (the fragmenter works them off in its next physics step).</summary>
    public int Pending => BottleTemplates.SceneFragmenter(E).PendingCount;

    /// <summary>The fragmenter has turned the bottle into shards: nothing of it is drawn any more.</summary>
    public static bool Shattered(BottleHit b) => !b.GetComponent<MeshRenderer>()!.Enabled;

    public List<string> BreakClips() => E.Audio.Played.Select(p => p.Clip)
        .Where(c => c.StartsWith("bottle_break", StringComparison.Ordinal) || c.StartsWith("jar_break", StringComparison.Ordinal)).ToList();

    public IEnumerable<SceneObject> Named(string name) => E.AllObjects().Where(o => o.Name == name);
}
