namespace ShatterAlley.Game.Scenes;

/// <summary>The colours the panels and the play HUD share, so the pause panel, the results and the
/// Settings card keep one look.</summary>
internal static class PanelColors
{
    internal static readonly Color Navy = new(0.11f, 0.15f, 0.31f);
    internal static readonly Color Gold = new(0.98f, 0.78f, 0.25f);
    internal static readonly Color Blue = new(0.22f, 0.50f, 0.90f);
    internal static readonly Color Green = new(0.25f, 0.70f, 0.35f);
    /// <summary>The see-through backing of the HUD's chips at the top right (the pause button, the clock).</summary>
    internal static readonly Color Chip = new(0.10f, 0.14f, 0.28f, 0.75f);

    /// <summary>A rounded chip hung from the top right corner of the screen, <paramref name="position"/> from it.</summary>
    internal static void HudChip(SceneObject o, Vector2 position, Vector2 size)
    {
        o.AddComponent<UIRect>(r => r.Place(new Vector2(1, 1), position, size, pivot: new Vector2(1, 1)));
        o.AddComponent<UIImage>(i => { i.Color = Chip; i.CornerRadius = 18; });
    }
}
