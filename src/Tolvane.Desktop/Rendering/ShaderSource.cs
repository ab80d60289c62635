/*
 * Holds the shader texts and cuts the material shader down to one kind on request. InstancedVertex
 * takes matrix and tint from each instance and can push vertices out along their normals, while
 * WorldVertex passes on positions already in world space. Both write the four outputs that
 * Fragment reads, so a change to their names or types must be made in all three. FragmentFor makes
 * its variants by replacing exact pieces of Fragment's text. The composite and glow shaders stand
 * apart: they work on whole images and read fragTexCoord.
 */
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// GLSL 330 for every material kind. One fragment shader switches on the kind (lit, unlit, emissive)
/// so that a frame binds few programs; fog is linear in the distance from the eye.
/// </summary>
internal static class ShaderSource
{
    /// <summary>
    /// The light arrays in Fragment are declared with a literal 4, not with this constant, so the
    /// two must be changed together. The shader loops up to lightCount without a check of its own,
    /// so the count given to it must not exceed this number.
    /// </summary>
    public const int MaxLights = 4;

    // Instanced: each instance's matrix carries its tint in the row that an affine transform leaves free.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 texOffset;
        uniform vec2 texScale;
        uniform float outlineWidth;
        uniform float outlinePixel;  // least outline, in world units at distance 1
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // The cofactors turn normals as the inverse transpose does, up to a length the fragment
            // shader normalises away, for a fraction of the cost.
            mat3 r = mat3(m);
            vec3 n = cross(r[1], r[2]) * vertexNormal.x + cross(r[2], r[0]) * vertexNormal.y + cross(r[0], r[1]) * vertexNormal.z;
            if (outlineWidth > 0.0)
            {
                // An outline thinner than a pixel or two of the 3D image breaks up: hold it at that.
                vec3 push = r * (vertexNormal * outlineWidth);
                float len = length(push);
                float least = outlinePixel * (mvp * world).w;
                world.xyz += len > 0.0 ? push * max(1.0, least / len) : vec3(0.0);
            }
            fragPos = world.xyz;
            fragNormal = n;
            fragColor = vertexColor * tint;
            fragUV = vertexTexCoord * texScale + texOffset;
            gl_Position = mvp * world;
        }
        """;

    // Geometry already in world space (trails, built on the CPU each frame).
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        void main()
        {
            fragPos = vertexPosition;
            fragNormal = vec3(0.0, 1.0, 0.0);
            fragColor = vertexColor * colDiffuse;
            fragUV = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Normals are turned towards the viewer before lighting, so the back of a double-sided surface
    /// is lit as well. A point light's linear fade is squared: with range 10, at distance 5 it is
    /// 0.5 and the light 0.25. With fog from 20 to 60, distance 30 gives f = 30 / 40 = 0.75, so a
    /// quarter of the result is fog colour. The max calls prevent division by zero for a zero
    /// range, a zero distance or equal fog limits. The cutoff tests the texture's alpha before the
    /// tint.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform int mode;            // 0 lit, 1 unlit, 2 emissive
        uniform float emission;
        uniform float cutoff;
        uniform int additive;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightKind[4];    // 0 directional, 1 point
        uniform vec3 lightVec[4];    // direction of travel, or position
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragUV);
            if (tex.a < cutoff) discard;
            vec4 base = tex * fragColor;
            vec3 rgb = base.rgb;
            if (mode == 0)
            {
                vec3 n = normalize(fragNormal);
                n = faceforward(n, fragPos - viewPos, n);
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++)
                {
                    if (lightKind[i] == 0)
                        light += lightColor[i] * max(dot(n, -lightVec[i]), 0.0);
                    else
                    {
                        vec3 d = lightVec[i] - fragPos;
                        float dist = length(d);
                        float att = clamp(1.0 - dist / max(lightRange[i], 0.001), 0.0, 1.0);
                        light += lightColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                    }
                }
                rgb *= light;
            }
            else if (mode == 2) rgb *= emission;
            float f = 1.0;
            if (fogOn == 1)
            {
                float dist = length(fragPos - viewPos);
                f = clamp((fogEnd - dist) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
            }
            // Added light fades to nothing in the fog; everything else fades into the fog colour.
            if (additive == 1) finalColor = vec4(rgb * f * base.a, 1.0);
            else finalColor = vec4(mix(fogColor, rgb, f), base.a);
        }
        """;

    /// <summary>
    /// The fragment shader for one kind of material, the kind fixed at compile time; without a cutout
    /// there is no discard, so the depth test can run before the shading.
    /// </summary>
    public static string FragmentFor(MaterialKind kind, bool cutout)
    {
        // These numbers must match the tests on mode in Fragment. Lit and any kind not named here,
        // such as Outlined, get 0.
        int mode = kind switch { MaterialKind.Unlit => 1, MaterialKind.Emissive => 2, _ => 0 };
        // With mode a constant, the compiler can drop the branches of the other kinds. Replace
        // needs the declaration letter for letter, including its spaces and trailing comment, and
        // returns the text unchanged when it finds no match; an edit to that line in Fragment
        // would silently leave mode a uniform. The same line must be edited here.
        var s = Fragment.Replace("uniform int mode;            // 0 lit, 1 unlit, 2 emissive", $"const int mode = {mode};");
        // Matched by exact text as well. Once the test is removed nothing reads the cutoff uniform
        // any more, so its value has no effect in this variant, and a caller that needs holes cut
        // by alpha must ask for the cutout one.
        return cutout ? s : s.Replace("if (tex.a < cutoff) discard;", "");
    }

    /// <summary>The 3D image to the window with the glow added on top, in one pass.</summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glowTexture;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            // The glow image was drawn the right way up, the 3D image is stored upside down.
            c += texture(glowTexture, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)).rgb;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Blit with a soft glow: what is bright in the small blurred copy is added on top.</summary>
    public const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        uniform float strength;
        out vec4 finalColor;
        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            // Saturated colours glow (neon, energy); near-white lit surfaces do not.
            float l = max(c.r, max(c.g, c.b)) - 0.5 * min(c.r, min(c.g, c.b));
            return c * smoothstep(threshold, 1.0, l);
        }
        void main()
        {
            vec3 sum = vec3(0.0);
            float w = 0.0;
            // Nine taps, each between four texels so that the filtering averages them for free.
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float k = 1.0 / (1.0 + 0.5 * float(x * x + y * y));
                    sum += bright(fragTexCoord + vec2(x, y) * texel) * k;
                    w += k;
                }
            finalColor = vec4(sum / w * strength, 1.0);
        }
        """;
}
