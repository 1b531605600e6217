namespace ShatterAlley.Game.Scenes;

/// <summary>The aim guide of a play level: a row of small dots for the arc and a bright spot where the ball
/// would land, hidden until a ball is held above the throw line.</summary>
public static class AimGuideBuilder
{
    public const int Dots = 24;
    private static readonly Color DotColor = new(1f, 0.97f, 0.8f, 1f);

    public static AimGuide Build(PlayLevelFrame f)
    {
        var e = f.Engine;
        var root = e.CreateObject("AimGuide", f.World);
        var dots = new SceneObject?[Dots];
        for (var i = 0; i < Dots; i++)
        {
            var dot = e.CreateObject("AimDot", root);
            // dots shrink a little along the arc, so its direction reads at a glance
            var size = 0.11f - 0.04f * i / Dots;
            dot.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprites.Circle; s.Size = new Vector2(size); s.Color = DotColor; });
            dot.SetActive(false);
            dots[i] = dot;
        }
        var spot = e.CreateObject("AimSpot", root);
        spot.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprites.Circle; s.Size = new Vector2(0.34f); s.Color = AimGuide.OtherColor; });
        var core = e.CreateObject("Core", spot);
        core.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprites.Circle; s.Size = new Vector2(0.14f); s.Color = new Color(1f, 1f, 1f, 0.9f); });
        spot.SetActive(false);
        return root.AddComponent<AimGuide>(g =>
        {
            g.dots = dots;
            g.spot = spot;
            g.wholeArc = f.LevelNumber <= AimGuide.ArcLevels;
        });
    }
}
