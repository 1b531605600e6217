using System.Text.Json;
using System.Text.Json.Nodes;

namespace ShatterAlley.Game.Levels;

/// <summary>Level pieces for cans, can stacks, "Resetter" volumes and conveyor belts, and the parts every
/// play level gets: its ground clears away what falls on it, and the frame rate is fixed.</summary>
public static class TargetPieces
{
    /// <summary>Frame part: the ground clears away what falls on it.</summary>
    internal static void GroundBoundary(PlayLevelFrame f)
    {
        if (f.Ground.GetComponent<GroundBoundry>() == null) f.Ground.AddComponent<GroundBoundry>();
    }

    /// <summary>Frame part: the frame rate is fixed.</summary>
    internal static void FrameRateCap(PlayLevelFrame f) => EffectTemplates.FrameRateCapObject(f.Engine);

    /// <summary>A can standing with its foot on "position"; "bomb": true makes a bomb can, which may set its
    /// "blastRadius" (default 20) and "blastForce" (default 1000); "label" 0 to 2 picks the wrap of a plain can.</summary>
    public static Action<PlayLevelFrame>? Can(LevelPiece p)
    {
        var foot = p.Vector("position");
        var bomb = p.Bool("bomb", false);
        var label = p.Int("label", 0, 0, 2);
        var radius = p.Int("blastRadius", 20, 1, 50);
        var force = p.Int("blastForce", 1000, 0, 100000);
        if (!bomb)
        {
            if (p.Has("blastRadius")) p.Error("blastRadius", "only a bomb can (\"bomb\": true) has a blast");
            if (p.Has("blastForce")) p.Error("blastForce", "only a bomb can (\"bomb\": true) has a blast");
        }
        else if (p.Has("label")) p.Error("label", "a bomb can has its own wrap");
        return f =>
        {
            var can = bomb ? CanTemplates.BuildBombCan(f.Engine, f.Level.Transform) : CanTemplates.BuildCan(f.Engine, label, f.Level.Transform);
            can.Transform.Position = foot;
            if (!bomb) return;
            var b = can.GetComponent<Can>()!;
            b.blastRadius = radius;
            b.blastForce = force;
        };
    }

    /// <summary>A pyramid of cans, "rows" (1 to 8, default 3) in its bottom row, its foot centred on "position".</summary>
    public static Action<PlayLevelFrame>? CanStack(LevelPiece p)
    {
        var foot = p.Vector("position");
        var rows = p.Int("rows", 3, 1, 8);
        var yaw = p.Number("rotation", 0, -360, 360);
        return f =>
        {
            var stack = CanTemplates.BuildCanStack(f.Engine, rows, f.Level.Transform);
            stack.Transform.Position = foot;
            stack.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        };
    }

    /// <summary>An invisible "Resetter" volume centred on "position", of "size" [x, y, z] (default [6, 0.5, 6]),
    /// that counts the cans dropping through it.</summary>
    public static Action<PlayLevelFrame>? Resetter(LevelPiece p)
    {
        var centre = p.Vector("position");
        var size = p.Vector("size", new Vector3(6, 0.5f, 6), 0.1f, 60);
        return f => CanTemplates.BuildResetter(f.Engine, size, f.Level.Transform).Transform.Position = centre;
    }

    /// <summary>
    /// A conveyor belt whose upper run has its middle at "position", "length" long (2 to 40, default 6) along
    /// the X axis turned by "rotation" degrees about Y, standing on legs down to the ground unless "legs" is false.
    /// "carry" is a bottle group, given as a "bottles" piece without a position: it stands on the belt "start"
    /// units from the belt's middle (default: near its near end) and rides it while it stays one of the level's
    /// targets. Without "carry" the belt runs empty. The belt starts running when play starts.
    /// </summary>
    public static Action<PlayLevelFrame>? Belt(LevelPiece p)
    {
        var top = p.Vector("position");
        var length = p.Number("length", 6, 2, 40);
        var yaw = p.Number("rotation", 0, -360, 360);
        var legs = p.Bool("legs", true);
        var start = p.Number("start", -length / 2 + 0.5f, -length / 2, length / 2);
        var carry = Carried(p);
        return f =>
        {
            SceneObject? load = null;
            if (carry != null)
            {
                var container = f.LevelBottles.Transform;
                var before = container.ChildCount;
                carry(f);
                if (container.ChildCount > before) load = container.GetChild(container.ChildCount - 1).Object;
            }
            var axle = top - new Vector3(0, BeltTemplates.TopSurface, 0);
            // moving scenery stands in the play area that the start button brings in, so it sets off with the game
            var parent = f.UIManager.gameScene.Exists() ? f.UIManager.gameScene!.Transform : f.Level.Transform;
            BeltTemplates.BuildBelt(f.Engine, length, load, start, legs ? MathF.Max(0, axle.Y) : 0, parent, axle, yaw);
        };
    }

    /// <summary>Reads "carry" as a "bottles" piece standing at the origin (the belt moves it onto itself).</summary>
    private static Action<PlayLevelFrame>? Carried(LevelPiece p)
    {
        if (!p.TryObject("carry", out var element)) return null;
        var fields = JsonNode.Parse(element.GetRawText())!.AsObject();
        if (fields.ContainsKey("position")) p.Error("carry.position", "a carried group stands on the belt; leave its position out");
        if (fields.ContainsKey("type")) p.Error("carry.type", "a carried group is always a \"bottles\" group; leave its type out");
        fields["position"] = new JsonArray(0, 0, 0);
        fields.Remove("type");
        if (!LevelPieces.TryGet("bottles", out var builder))
        {
            p.Error("carry", "no \"bottles\" pieces are known to build the group");
            return null;
        }
        using var doc = JsonDocument.Parse(fields.ToJsonString());
        var errors = new List<LevelError>();
        var nested = new LevelPiece(p.File, p.Path + ".carry", "bottles", doc.RootElement.Clone(), errors);
        var build = builder(nested);
        p.Targets += nested.Targets;
        nested.ReportUnknownFields();
        foreach (var e in errors) p.Error(e.Place[(p.Path.Length + 1)..], e.Problem);
        return errors.Count == 0 ? build : null;
    }
}
