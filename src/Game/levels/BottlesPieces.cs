namespace ShatterAlley.Game.Levels;

/// <summary>The level-file pieces of the breakable bottles: "bottles" groups in the level's bottle
/// container, and "floor" planes that break the bottles falling onto them.</summary>
public static class BottlesPieces
{
    /// <summary>"position" (the middle of the bottom row's foot) or "onPlatform", "count", "layout" (row, stack,
    /// pyramid), "shape" (wine, beer, soda, flask, mixed), "jar", "middle", "color", "name".</summary>
    public static Action<PlayLevelFrame>? Bottles(LevelPiece p)
    {
        var plan = Read(p);
        return f => BottleTemplates.Group(f.Engine, f.LevelBottles.Transform, plan);
    }

    public static GroupSpec Read(LevelPiece p)
    {
        var plan = new GroupSpec
        {
            Position = p.Standing(),
            Count = p.Int("count", 3, 1, GroupSpec.MaxCount),
            Layout = p.Choice("layout", "row", GroupSpec.Layouts),
            Shape = p.Choice("shape", "wine", GroupSpec.Shapes),
            Jar = p.Bool("jar", false),
            Middle = p.Bool("middle", false),
            Color = p.Colour("color", LevelPiece.Colours["green"]),
        };
        p.Targets = plan.Count;
        if (p.Has("name")) plan.Name = p.Text("name", "");
        if (plan.Problem() is { } problem)
        {
            p.Error(p.Has("name") ? "name" : "count", problem);
            plan.Name = null;
        }
        return plan;
    }

    /// <summary>"position" (the middle of its top face) and "size" [width, depth].</summary>
    public static Action<PlayLevelFrame>? Floor(LevelPiece p)
    {
        var top = p.Vector("position");
        var size = p.Pair("size", new Vector2(4, 4), 0.2f, 60);
        return f => BottleTemplates.Floor(f.Engine, f.Level.Transform, top, size);
    }
}
