/*
 * Holds GLSL sources as constants, for the renderer to compile when it is built. The lit pair
 * takes one mesh at a time, with its surface in uniforms; the batch pair takes vertices already in
 * world space that carry the surface themselves, so many objects fit in one call. Names form a
 * contract: Raylib binds the vertex inputs and mvp by name, and the renderer looks up toLight,
 * lightColor, ambient and viewPos as strings. The lighting formula stands in both fragment
 * sources, so a change to one has to be repeated in the other for meshes to look the same either
 * way.
 */
namespace ShatterAlley.Desktop;

/// <summary>The window's own shaders (GLSL 330).</summary>
internal static class Shaders
{
    /// <summary>Meshes: world-space position and normal for the fragment stage.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>One directional light with ambient fill, Blinn-Phong highlights by shininess,
    /// emission, an unlit switch, texture offset and scale, and a fresnel edge for glass.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float shininess;
        uniform vec3 emission;
        uniform int unlit;
        uniform int glass;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * uvScale + uvOffset) * tint;
            if (unlit == 1)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = normalize(-lightDir);
            float diff = max(dot(n, l), 0.0);
            // sky above, ground bounce below
            vec3 amb = ambient * (0.8 + 0.3 * n.y);
            vec3 h = normalize(l + v);
            float power = mix(6.0, 90.0, clamp(shininess, 0.0, 1.0));
            float highlight = diff > 0.0 ? pow(max(dot(n, h), 0.0), power) * shininess * 1.2 : 0.0;
            vec3 rgb = base.rgb * (amb + lightColor * diff) + lightColor * highlight + emission;
            float a = base.a;
            if (glass == 1)
            {
                float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
                a = clamp(a + fres * 0.45 + highlight, 0.0, 1.0);
                rgb += vec3(fres * 0.25);
            }
            finalColor = vec4(rgb, a);
        }
        """;

    /// <summary>Meshes copied into a shared buffer: already in the world, each vertex carrying its
    /// object's tint (tangent slot), highlight strength and sharpness (second uv slot), emission and
    /// the unlit switch (colour slot).</summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragTint;
        flat out vec4 fragEmission;
        flat out vec2 fragHighlight;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragTint = vertexTangent;
            fragEmission = vertexColor;
            fragHighlight = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lighting of <see cref="LitFragment"/> for opaque batches: the surface from the
    /// vertices, the light direction ready made.</summary>
    public const string BatchFragment = "#version 330\n" + BatchFragmentBody;

    /// <summary>Depth alone (colour writes are off): where the kept picture's objects stand.</summary>
    public const string DepthOnlyFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>The same for glass, with its fresnel edge.</summary>
    public const string BatchGlassFragment = "#version 330\n#define GLASS\n" + BatchFragmentBody;

    /// <summary>
    /// Has no #version line, because GLSL wants that first; the two constants above put it in
    /// front, and the glass one defines GLASS too. Texture coordinates must arrive with offset and
    /// scale applied. The highlight's strength (x) and exponent (y) come ready made: to match
    /// LitFragment, a shininess of 0.5 needs 0.6 and 48. The flat inputs are not blended across a
    /// triangle, so its vertices must agree on them. For glass, an edge of 0.5 gives fres 0.125,
    /// adding about 0.056 to alpha. Emission alpha above 0.5 selects the unlit colour at the end.
    /// </summary>
    private const string BatchFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec4 fragTint;
        flat in vec4 fragEmission;
        flat in vec2 fragHighlight;
        uniform sampler2D texture0;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragTint;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float diff = max(dot(n, toLight), 0.0);
            // sky above, ground bounce below
            vec3 amb = ambient * (0.8 + 0.3 * n.y);
            vec3 h = normalize(toLight + v);
            float highlight = diff > 0.0 ? pow(max(dot(n, h), 0.0), fragHighlight.y) * fragHighlight.x : 0.0;
            vec3 rgb = base.rgb * (amb + lightColor * diff) + lightColor * highlight + fragEmission.rgb;
            float a = base.a;
        #ifdef GLASS
            float edge = 1.0 - max(dot(n, v), 0.0);
            float fres = edge * edge * edge;
            a = clamp(a + fres * 0.45 + highlight, 0.0, 1.0);
            rgb += vec3(fres * 0.25);
        #endif
            finalColor = fragEmission.a > 0.5 ? vec4(base.rgb + fragEmission.rgb, base.a) : vec4(rgb, a);
        }
        """;
}
