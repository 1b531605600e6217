namespace ShatterAlley.Game.Levels;

/// <summary>The stall's fixed pieces: "platform", "fence", "wall" and "crack".</summary>
public static class BasicPieces
{
    private static float Yaw(LevelPiece p) => p.Number("rotation", 0, -360, 360);

    /// <summary>A table or box the targets stand on, tagged "base"; "position" is the middle of its top.</summary>
    public static Action<PlayLevelFrame>? Platform(LevelPiece p)
    {
        var (top, size, yaw) = ReadPlatform(p);
        return f => Props.Box(f.Engine, "Platform", f.Level.Transform, top - new Vector3(0, size.Y / 2, 0), size,
            Props.Paint("platform", Color.White, Textures.Wood, 0.2f), "base", 1, yaw);
    }

    /// <summary>"position" (the middle of its top face), "size" [x, y, z] and "rotation" of a platform.</summary>
    public static PlatformTop ReadPlatform(LevelPiece p) =>
        new(p.Vector("position"), p.Vector("size", new Vector3(3, 1, 1.2f), 0.05f, 30), Yaw(p));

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
