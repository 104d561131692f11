namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The shaders of 2D drawing, one per material so each is as light as it can be (a software
/// rasteriser pays for every line of a shader on every pixel, taken branch or not): plain rectangles
/// (the colour alone), shapes (plain colour and distance fields), textures (sprites and glyphs), and effects (glyph outlines and
/// glows, arcs, and everything while the ring mask is on). The vertex's z says how a fragment is coloured:
/// below 1000 (what ordinary textured quads carry) is texture times colour; 2000 is the colour
/// alone; 3000 a distance-field
/// shape (a band, b softness); 4000 plus eight times a radius an outline of glyphs, 5000 plus eight
/// times a radius a soft glow of glyphs, where a and b are the fragment's place on the glyph (0..1,
/// outside for the grown quad) so no neighbour in the atlas is sampled; 7000 plus eight times a band
/// an arc of a ring (a start angle, b length, radians). The two values a and b come in the normal's
/// x and y, scaled by 1/1024 (the batch normalises normals to length 1). The effects shader reads
/// every mode, the others only theirs; the ring mask is set by uniforms of the effects shader.
/// </summary>
internal static partial class Shaders
{
    public const string UI_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragParams;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragParams = vec3(vertexNormal.xy * 1024.0, vertexPosition.z);
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // The fragment inputs and the decoding of the mode and its parameter, shared by the 2D shaders.
    const string FRAGMENT_HEAD = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragParams;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        const float TAU = 6.2831853;

        int modeOf(float code) { return int(floor((code + 0.5) / 1000.0)); }
        float paramOf(float code) { return (code - float(modeOf(code)) * 1000.0) / 8.0; }

        // Distance in pixels from a shape's edge (negative inside): uv is the offset from the shape's
        // core in units of its corner radius.
        float edgeDistance(vec2 uv)
        {
            float perPixel = max(length(dFdx(uv)), length(dFdy(uv)));
            return (length(uv) - 1.0) / max(perPixel, 1e-6);
        }

        // Coverage of a shape: hard-edged, or fading out over `soft` pixels; with a band, only that much inside the edge.
        float shapeCoverage(float d, float band, float soft)
        {
            float a;
            if (soft > 0.0)
            {
                float t = clamp(d / soft, 0.0, 1.0);
                a = (1.0 - t) * (1.0 - t);
            }
            else
            {
                a = clamp(0.5 - d, 0.0, 1.0);
            }
            if (band > 0.0) a *= clamp(d + band + 0.5, 0.0, 1.0);
            return a;
        }

        """;

    /// <summary>Plain colour and distance-field shapes (panels, circles, rings, lines): no texture is read.</summary>
    public const string UI_SHAPE_FRAGMENT = FRAGMENT_HEAD + """
        void main()
        {
            if (modeOf(fragParams.z) == 3)
            {
                finalColor = vec4(fragColor.rgb, fragColor.a * shapeCoverage(edgeDistance(fragTexCoord), fragParams.x, fragParams.y));
            }
            else
            {
                finalColor = fragColor;
            }
        }
        """;

    /// <summary>
    /// The colour alone (plain and gradient rectangles: dims, bars, backgrounds): a full-screen dim pays
    /// for no distance field it does not need.
    /// </summary>
    public const string UI_SOLID_FRAGMENT = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>A texture times the colour (sprites, glyphs).</summary>
    public const string UI_TEXTURE_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>
    /// The texture alone, for an opaque image drawn untinted and unblended (backdrops): a software
    /// rasteriser copies such a quad instead of shading it.
    /// </summary>
    public const string UI_BLIT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    /// <summary>Every mode: glyph outlines and glows, arcs, and everything drawn while the ring mask is on.</summary>
    public const string UI_FX_FRAGMENT = FRAGMENT_HEAD + """
        uniform float maskOn;
        uniform vec4 maskShape;
        uniform vec4 maskArc;

        float glyphAlpha(vec2 uv, vec2 q)
        {
            if (q.x < 0.0 || q.y < 0.0 || q.x > 1.0 || q.y > 1.0) return 0.0;
            return texture(texture0, uv).a;
        }

        float ringMask()
        {
            vec2 p = gl_FragCoord.xy - maskShape.xy;
            float d = length(p);
            float soft = max(maskArc.x, 1.0);
            float a = clamp((maskShape.w - d) / soft, 0.0, 1.0);
            if (maskShape.z > 0.0) a *= clamp((d - maskShape.z) / soft, 0.0, 1.0);
            float arc = maskArc.z;
            if (abs(arc) < TAU - 0.0001)
            {
                float ang = atan(p.y, p.x);
                float t = arc >= 0.0 ? ang - maskArc.y : maskArc.y - ang;
                t = mod(t, TAU);
                float len = abs(arc);
                if (t > len) return 0.0;
                if (maskArc.w > 0.0) a *= clamp(min(t, len - t) / maskArc.w, 0.0, 1.0);
            }
            return a;
        }

        void main()
        {
            int mode = modeOf(fragParams.z);
            float param = paramOf(fragParams.z);
            vec4 c;
            if (mode == 2)
            {
                c = fragColor;
            }
            else if (mode == 3)
            {
                c = vec4(fragColor.rgb, fragColor.a * shapeCoverage(edgeDistance(fragTexCoord), fragParams.x, fragParams.y));
            }
            else if (mode == 7)
            {
                // An arc: the ring's band, and its ends smoothed by the angular distance in pixels at this radius.
                vec2 uv = fragTexCoord;
                float d = edgeDistance(uv);
                float a = shapeCoverage(d, param, 0.0);
                float perPixel = max(length(dFdx(uv)), length(dFdy(uv)));
                float t = mod(atan(uv.y, uv.x) - fragParams.x, TAU);
                float len = fragParams.y;
                float inside = t <= len ? min(t, len - t) : -min(t - len, TAU - t);
                a *= clamp(inside * length(uv) / max(perPixel, 1e-6) + 0.5, 0.0, 1.0);
                c = vec4(fragColor.rgb, fragColor.a * a);
            }
            else if (mode == 4 || mode == 5)
            {
                vec2 uv = fragTexCoord;
                vec2 q = fragParams.xy;
                vec2 uvPerPx = vec2(length(vec2(dFdx(uv.x), dFdy(uv.x))), length(vec2(dFdx(uv.y), dFdy(uv.y))));
                vec2 qPerPx = vec2(length(vec2(dFdx(q.x), dFdy(q.x))), length(vec2(dFdx(q.y), dFdy(q.y))));
                float a = glyphAlpha(uv, q);
                int rings = mode == 4 ? 2 : 3;
                for (int j = 1; j <= rings; j++)
                {
                    float rr = param * float(j) / float(rings);
                    float fall = mode == 4 ? 1.0 : 1.0 - (float(j) - 0.5) / float(rings);
                    for (int i = 0; i < 16; i++)
                    {
                        float ang = (float(i) + (j == 2 ? 0.5 : 0.0)) * (TAU / 16.0);
                        vec2 dir = vec2(cos(ang), sin(ang)) * rr;
                        a = max(a, glyphAlpha(uv + dir * uvPerPx, q + dir * qPerPx) * fall);
                    }
                }
                c = vec4(fragColor.rgb, fragColor.a * a);
            }
            else
            {
                c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            }
            if (maskOn > 0.5) c.a *= ringMask();
            finalColor = c;
        }
        """;
}
