/*
 * Draws the gear from distance shapes and hands out one shared texture and sprite. Make is passed
 * to Textures.Later as a function, and Data and Sprite both lead back to that one texture.
 */
using System.Collections.Concurrent;

namespace ShatterAlley.Game.Content;

/// <summary>The settings button's gear, white on clear like the other button icons (128x128).</summary>
public static class SettingsIcon
{
    private static readonly Lazy<TextureData> Texture = new(() => Textures.Later("settings_icon", 128, repeat: false, Make));
    /// <summary>
    /// Only key 0 is used, so every caller gets the same sprite.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Sprite> Sprites = new();

    public static TextureData Data => Texture.Value;
    public static Sprite Sprite => Sprites.GetOrAdd(0, _ => new Sprite(Data.Name, Data));

    private static TextureData Make()
    {
        var mid = new Vector2(64, 64);
        var teeth = new List<Func<Vector2, float>> { Sdf.Circle(mid, 38) };
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Teeth start 30 from the middle, inside the disc of 38, so the union leaves no gap.
            teeth.Add(Sdf.Segment(mid + d * 30, mid + d * 50, 9));
        }
        var gear = Sdf.Subtract(Sdf.Union([.. teeth]), Sdf.Circle(mid, 16));
        var c = new Canvas(128, 128, Color.Clear);
        c.Fill(gear, Color.White);
        return c.ToTexture("settings_icon", false);
    }
}
