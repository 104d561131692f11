/*
 * Holds GLSL 3.30 sources as constants, to be compiled in pairs: LIT_VERTEX with either
 * LIT_FRAGMENT or LIT_TEXTURED_FRAGMENT, and VERTEX with FRAGMENT. The out names of a vertex stage
 * must match the in names of its fragment stage. Names such as vertexPosition, mvp, matNormal,
 * colDiffuse and texture0 are the ones Raylib binds by default, so renaming them cuts that link.
 * The light and ambient formula is written out in both LIT_VERTEX and FRAGMENT; change both
 * together, or a mesh will shift in brightness when it moves from one pair to the other.
 */
namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The mesh shaders of the 3D pass: flat shading under one key light and a sky-to-ground ambient.
/// Every face has its own corners carrying its normal, so plain draws light each corner in the
/// vertex shader and their fragment shader only writes a colour (a software rasteriser pays per
/// pixel, so that is where the saving is). The effects shader lights per pixel and adds a noise
/// dissolve with a burning edge that can close in on a point, an overlay tint with a rim light, a
/// creeping growth mask and an emissive glow.
/// </summary>
internal static class MeshShaders
{
    /// <summary>
    /// Lighting is finished here, per corner. lightDir points the way the light travels, hence the
    /// minus, and is not normalised, so it should arrive with length 1. Ambient is scaled by 1.0
    /// for a normal pointing up, 0.7 sideways and 0.4 down. unlit = 1 leaves the base colour as it
    /// is. Fog grows linearly with depth: with fogRange 10 to 50, a depth of 30 gives 0.5 times
    /// fogColor.a. The 0.001 floor avoids a division by zero when both ends of the range are equal.
    /// </summary>
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float key = max(dot(n, -lightDir), 0.0);
            // Sky-to-ground ambient keeps faces turned from the key readable without flattening them.
            vec3 ambient = ambientColor * (0.7 + 0.3 * n.y);
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(mix(base.rgb * (ambient + lightColor * key), base.rgb, unlit), base.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // The clip w of a perspective projection is the depth in front of the camera.
            fragFog = fogColor.a * clamp((gl_Position.w - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// For meshes without a texture: fragTexCoord is accepted but not sampled. Fog changes only the
    /// colour and leaves alpha alone, so a transparent mesh stays as transparent in the distance.
    /// </summary>
    public const string LIT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform vec4 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor.rgb, fragFog), fragColor.a);
        }
        """;

    /// <summary>
    /// Multiplying the texture by the already lit colour gives the same result as lighting the
    /// texel, because the light is itself a factor. Fog has to be mixed in after that, which is why
    /// it arrives as its own value; folded into fragColor, it would be tinted by the texture.
    /// </summary>
    public const string LIT_TEXTURED_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, fogColor.rgb, fragFog), c.a);
        }
        """;

    /// <summary>
    /// Passes the position on twice: the object-space one anchors the noise patterns to the mesh so
    /// they do not swim as it moves, and the world-space one serves the converge point, the rim
    /// light and the fog.
    /// </summary>
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragObject;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragObject = vertexPosition;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A negative dissolve skips that block. At 0 nothing is cut and step keeps the edge dark; at 1
    /// everything goes, since k is at most 1 and edge at most -0.06. At 0.5, noise of 0.4 gives
    /// -0.11 and is discarded, while 0.53 gives 0.02 and burns. With growth 0.5, noise below 0.44
    /// is fully covered and above 0.52 untouched. overlay.w is only a switch, not a strength. emit
    /// is added after lighting, so shade does not dim it, but before fog, which does hide it. Fog
    /// here uses the distance to viewPos, not the depth.
    /// </summary>
    public const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragObject;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float alpha;
        uniform float dissolve;
        uniform vec4 converge;
        uniform vec3 dissolveEdge;
        uniform vec4 overlay;
        uniform float growth;
        uniform vec3 growthColor;
        uniform vec3 glow;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        float fbm(vec3 p)
        {
            return 0.6 * noise(p) + 0.3 * noise(p * 2.03 + 7.1) + 0.1 * noise(p * 4.1 + 3.3);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 emit = glow;
            if (dissolve >= 0.0)
            {
                float k = fbm(fragObject * 5.0);
                if (converge.w > 0.5)
                {
                    // Parts far from the point go first, so the shape closes in on it.
                    float d = length(fragWorld - converge.xyz);
                    k = mix(k, 1.0 - clamp(d / 2.5, 0.0, 1.0), 0.45);
                }
                float edge = k - dissolve * 1.1 + 0.04;
                if (edge < 0.0)
                {
                    discard;
                }
                emit += dissolveEdge * (1.0 - smoothstep(0.0, 0.045, edge)) * step(0.001, dissolve);
            }
            vec3 rgb = base.rgb;
            if (growth > 0.0)
            {
                float g = fbm(fragObject * 2.2 + 11.0);
                float m = 1.0 - smoothstep(growth - 0.06, growth + 0.02, g);
                rgb = mix(rgb, growthColor, m * 0.85);
            }
            float key = max(dot(n, -lightDir), 0.0);
            // Sky-to-ground ambient keeps faces turned from the key readable without flattening them.
            vec3 ambient = ambientColor * (0.7 + 0.3 * n.y);
            vec3 col = mix(rgb * (ambient + lightColor * key), rgb, unlit);
            if (overlay.w > 0.0)
            {
                vec3 v = normalize(viewPos - fragWorld);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 2.0);
                col = col * mix(vec3(1.0), clamp(overlay.rgb, 0.0, 1.0), 0.45) + overlay.rgb * rim * 0.6;
            }
            float fog = fogColor.a * clamp((length(viewPos - fragWorld) - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(col + emit, fogColor.rgb, fog), base.a * alpha);
        }
        """;
}
