/*
 * Wraps the generated textures in sprites and keeps them in a static dictionary for the life of
 * the process. Each property goes through For, so repeated reads return the same Sprite.
 */
using System.Collections.Concurrent;

namespace ShatterAlley.Game.Content;

/// <summary>Sprites over the generated textures, one shared sprite per texture.</summary>
public static class Sprites
{
    /// <summary>
    /// Keyed by texture name, so two textures with one name would share the first one's sprite.
    /// Threads racing on a new name may each build a sprite, but all get the stored one.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>The sprite showing the whole of <paramref name="texture"/>.</summary>
    public static Sprite For(TextureData texture) => Cache.GetOrAdd(texture.Name, _ => new Sprite(texture.Name, texture));

    public static Sprite Star => For(Textures.Star);
    public static Sprite StarEmpty => For(Textures.StarEmpty);
    public static Sprite Lock => For(Textures.Lock);
    public static Sprite Ball => For(Textures.BallIcon);
    public static Sprite Pause => For(Textures.PauseIcon);
    public static Sprite Play => For(Textures.PlayIcon);
    public static Sprite Restart => For(Textures.RestartIcon);
    public static Sprite Menu => For(Textures.MenuIcon);
    public static Sprite Next => For(Textures.NextIcon);
    public static Sprite Circle => For(Textures.Circle);
    public static Sprite Hand => For(Textures.HandIcon);
}
