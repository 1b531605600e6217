using System.Numerics;
using ShatterAlley.Game.Content;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Levels;

/// <summary>The piece types every level can use: "platform", "fence", "wall", "crack" and a plain
/// "bottles" group (which the breakable bottles replace).</summary>
public static class BasicPieces
{
    internal static void RegisterAll()
    {
        LevelPieces.Register("platform", Platform);
        LevelPieces.Register("fence", Fence);
        LevelPieces.Register("wall", Wall);
        LevelPieces.Register("crack", Crack);
        LevelPieces.Register("bottles", Bottles);
    }

    private static float Yaw(LevelPiece p) => p.Number("rotation", 0, -360, 360);

    /// <summary>A table or box the targets stand on, tagged "base"; "position" is the middle of its top.</summary>
    public static Action<PlayLevelFrame>? Platform(LevelPiece p)
    {
        var top = p.Vector("position");
        var size = p.Vector("size", new Vector3(3, 1, 1.2f), 0.05f, 30);
        var yaw = Yaw(p);
        return f => Props.Box(f.Engine, "Platform", f.Level.Transform, top - new Vector3(0, size.Y / 2, 0), size,
            Props.Paint("platform", Color.White, Textures.Wood, 0.2f), "base", 1, yaw);
    }

    /// <summary>A picket fence tagged "fence"; "position" is the middle of its foot.</summary>
    public static Action<PlayLevelFrame>? Fence(LevelPiece p)
    {
        var foot = p.Vector("position");
        var width = p.Number("width", 2, 0.3f, 30);
        var height = p.Number("height", 1, 0.2f, 5);
        var yaw = Yaw(p);
        return f => BuildFence(f.Engine, f.Level.Transform, foot, width, height, yaw, "Fence");
    }

    /// <summary>A brick wall tagged "wall"; "position" is the middle of its foot.</summary>
    public static Action<PlayLevelFrame>? Wall(LevelPiece p)
    {
        var foot = p.Vector("position");
        var size = p.Vector("size", new Vector3(2, 1, 0.3f), 0.05f, 30);
        var yaw = Yaw(p);
        return f =>
        {
            var o = f.Engine.CreateObject("Wall", f.Level.Transform);
            o.Tag = "wall";
            o.Transform.Position = foot + new Vector3(0, size.Y / 2, 0);
            o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Wall(size.X, size.Y, size.Z); r.Material = Props.Paint("brick", Color.White, Textures.Brick, 0.1f); });
            o.AddComponent<BoxCollider>(c => c.Size = size);
        };
    }

    /// <summary>A cracked panel worth points when a ball hits it; "position" is its middle, "size" [width, height].</summary>
    public static Action<PlayLevelFrame>? Crack(LevelPiece p)
    {
        var centre = p.Vector("position");
        var size = p.Pair("size", new Vector2(1, 1), 0.1f, 10);
        var yaw = Yaw(p);
        return f => BuildCrack(f.Engine, f.Level.Transform, centre, size, yaw, "Crack");
    }

    private static readonly string[] Layouts = ["row", "stack", "pyramid"];
    private static readonly string[] Shapes = ["wine", "beer", "soda", "flask"];

    /// <summary>A group of bottles inside LevelBottles: "count" bottles of a "shape" (or jars) in a "row",
    /// a "stack" one on another, or a "pyramid"; "position" is the middle of the bottom row's foot.
    /// This plain group does not break.</summary>
    public static Action<PlayLevelFrame>? Bottles(LevelPiece p)
    {
        var g = BottleGroupSpec.Read(p);
        p.Targets = g.Count;
        return f => BuildPlainGroup(f, g);
    }

    /// <summary>The fields of a "bottles" piece.</summary>
    public sealed record BottleGroupSpec(Vector3 Position, int Count, string Layout, string Shape, bool Jar, bool Middle, Color Color)
    {
        public static BottleGroupSpec Read(LevelPiece p) => new(
            p.Vector("position"),
            p.Int("count", 3, 1, 30),
            p.Choice("layout", "row", Layouts),
            p.Choice("shape", "wine", Shapes),
            p.Bool("jar", false),
            p.Bool("middle", false),
            p.Colour("color", LevelPiece.Colours["green"]));

        public MeshData Mesh => Jar ? Meshes.Jar() : Shape switch
        {
            "beer" => Meshes.BeerBottle(),
            "soda" => Meshes.SodaBottle(),
            "flask" => Meshes.FlaskBottle(),
            _ => Meshes.WineBottle(),
        };

        public TextureData Label => Jar ? Textures.Label5 : Shape switch
        {
            "beer" => Textures.Label2,
            "soda" => Textures.Label3,
            "flask" => Textures.Label4,
            _ => Textures.Label1,
        };

        /// <summary>Local foot positions of the bottles in the group, bottom row first.</summary>
        public Vector3[] Slots()
        {
            var size = Mesh.BoundsSize;
            var step = MathF.Max(size.X, size.Z) + 0.03f;
            var rise = size.Y;
            var slots = new List<Vector3>();
            switch (Layout)
            {
                case "stack":
                    for (var i = 0; i < Count; i++) slots.Add(new Vector3(0, i * rise, 0));
                    break;
                case "pyramid":
                    var width = 1;
                    while (width * (width + 1) / 2 < Count) width++;
                    for (var row = 0; slots.Count < Count; row++)
                    {
                        var n = Math.Min(width - row, Count - slots.Count);
                        for (var i = 0; i < n; i++) slots.Add(new Vector3((i - (n - 1) / 2f) * step, row * rise, 0));
                    }
                    break;
                default:
                    for (var i = 0; i < Count; i++) slots.Add(new Vector3((i - (Count - 1) / 2f) * step, 0, 0));
                    break;
            }
            return slots.ToArray();
        }
    }

    private static void BuildPlainGroup(PlayLevelFrame f, BottleGroupSpec g)
    {
        var e = f.Engine;
        var index = f.LevelBottles.Transform.ChildCount + 1;
        var group = e.CreateObject((g.Jar ? "Jar Group " : "Group ") + index, f.LevelBottles);
        group.Transform.Position = g.Position;
        var mesh = g.Mesh;
        var material = Props.Glass(g.Jar ? "jar glass" : "bottle glass", g.Color, g.Label);
        var radius = MathF.Max(mesh.BoundsSize.X, mesh.BoundsSize.Z) / 2;
        var height = mesh.BoundsSize.Y;
        foreach (var slot in g.Slots())
        {
            var b = e.CreateObject(g.Jar ? "Jar" : "Bottle", group);
            b.Tag = "bottles";
            b.Transform.LocalPosition = slot;
            b.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
            b.AddComponent<CylinderCollider>(c => { c.Radius = radius; c.Height = height; c.Center = new Vector3(0, height / 2, 0); });
            b.AddComponent<RigidBody>(r => { r.IsKinematic = true; r.Mass = 0.4f; });
        }
    }

    /// <summary>A picket fence tagged "fence", its foot centred on <paramref name="foot"/>.</summary>
    public static SceneObject BuildFence(Engine e, Transform parent, Vector3 foot, float width, float height, float yaw, string name)
    {
        var o = e.CreateObject(name, parent);
        o.Tag = "fence";
        o.Transform.Position = foot;
        o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(width, height, 0.12f); c.Center = new Vector3(0, height / 2, 0); });
        var wood = Props.Paint("fence wood", new Color(0.85f, 0.72f, 0.55f), Textures.Wood, 0.15f);
        var pickets = Math.Max(2, (int)MathF.Floor(width / 0.26f));
        var gap = width / pickets;
        for (var i = 0; i < pickets; i++)
        {
            var plank = e.CreateObject("Picket", o);
            plank.Transform.LocalPosition = new Vector3(-width / 2 + gap * (i + 0.5f), height / 2, 0);
            plank.Transform.LocalScale = new Vector3(1, height, 1);
            plank.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.FencePlank(); r.Material = wood; });
        }
        foreach (var h in new[] { 0.3f, 0.72f })
        {
            var rail = e.CreateObject("Rail", o);
            rail.Transform.LocalPosition = new Vector3(0, height * h, 0.045f);
            rail.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(width, 0.08f, 0.03f, 1); r.Material = wood; });
        }
        return o;
    }

    /// <summary>A thin cracked panel whose name contains "Crack".</summary>
    public static SceneObject BuildCrack(Engine e, Transform parent, Vector3 centre, Vector2 size, float yaw, string name)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.Position = centre;
        o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var box = new Vector3(size.X, size.Y, 0.04f);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(box.X, box.Y, box.Z, 0); r.Material = Props.Paint("crack", Color.White, Textures.Crack, 0.6f); });
        o.AddComponent<BoxCollider>(c => c.Size = box);
        return o;
    }
}
