namespace ShatterAlley.Platform;

/// <summary>What one graphics quality level costs: multisampled edges, how many passes glass is drawn
/// in (its inner faces, then its outer ones) and how many shards a break makes.</summary>
/// <param name="Level">the engine's quality level, 0 (low) to 2 (high)</param>
/// <param name="Multisampling">samples per pixel for the 3D view; 0 is none</param>
/// <param name="GlassPasses">2: inner and outer faces of glass; 1: outer faces only</param>
public sealed record QualityProfile(string Name, int Level, int Multisampling, int GlassPasses,
    int MinShards, int MaxShards, float ShardsPerMetre)
{
    public static readonly string[] Names = ["low", "medium", "high"];

    public static readonly QualityProfile Low = new("low", 0, 0, 1, 3, 5, 5f);
    public static readonly QualityProfile Medium = new("medium", 1, 0, 2, 4, 7, 7.5f);
    public static readonly QualityProfile High = new("high", 2, 4, 2, 5, 9, 10f);

    public static QualityProfile ForLevel(int level) => level switch
    {
        <= 0 => Low,
        1 => Medium,
        _ => High,
    };

    public static QualityProfile ForName(string name) => name switch
    {
        "low" => Low,
        "medium" => Medium,
        _ => High,
    };

    /// <summary>The default for a renderer: "medium" on software OpenGL, "high" on a graphics card.</summary>
    public static string DefaultFor(string? glRenderer) => IsSoftwareRenderer(glRenderer) ? "medium" : "high";

    /// <summary>Mesa's software rasterisers and other CPU renderers name themselves in GL_RENDERER.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrEmpty(glRenderer)) return false;
        var r = glRenderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software") ||
               r.Contains("lavapipe") || r.Contains("swiftshader");
    }
}
