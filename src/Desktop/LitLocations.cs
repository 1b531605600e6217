/*
 * Looks up the lighting uniforms by name once, in the constructor, so that later code can set them
 * by number. The numbers hold only for the shader passed in.
 */
namespace ShatterAlley.Desktop;

/// <summary>Where the lighting shader's uniforms live.</summary>
public readonly struct LitLocations
{
    public readonly int Tint, UvOffset, UvScale, LightDir, LightColor, Ambient, ViewPos, Shininess, Emission, Unlit, Glass;

    public LitLocations(Shader lit)
    {
        // The names must match the shader's own spelling; a uniform that is not found, or that the
        // shader compiler dropped as unused, gives -1.
        Tint = Raylib.GetShaderLocation(lit, "tint");
        UvOffset = Raylib.GetShaderLocation(lit, "uvOffset");
        UvScale = Raylib.GetShaderLocation(lit, "uvScale");
        LightDir = Raylib.GetShaderLocation(lit, "lightDir");
        LightColor = Raylib.GetShaderLocation(lit, "lightColor");
        Ambient = Raylib.GetShaderLocation(lit, "ambient");
        ViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        Shininess = Raylib.GetShaderLocation(lit, "shininess");
        Emission = Raylib.GetShaderLocation(lit, "emission");
        Unlit = Raylib.GetShaderLocation(lit, "unlit");
        Glass = Raylib.GetShaderLocation(lit, "glass");
    }
}
