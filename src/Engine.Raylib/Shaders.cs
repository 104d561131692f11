namespace Vesk.Engine.RaylibBackend;

/// <summary>The 2D shape shader (the mesh shaders are in <see cref="MeshShaders"/>).</summary>
internal static class Shaders
{
    /// <summary>
    /// Anti-aliased 2D shapes from a distance field: the texture coordinate is the offset from the
    /// nearest point of the shape's inner core in units of its corner radius, so its length minus
    /// one, over the coordinate's change per pixel, is the signed distance to the edge in pixels.
    /// The normal carries (band width, softness, 1): a band keeps only the outer band of the shape
    /// (borders, rings); softness fades the outside over that many pixels (shadows).
    /// </summary>
    public const string SdfVertex = """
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
            fragParams = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragParams;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            float perPixel = max(length(dFdx(uv)), length(dFdy(uv)));
            float d = (length(uv) - 1.0) / max(perPixel, 1e-6);
            float band = fragParams.x / fragParams.z;
            float soft = fragParams.y / fragParams.z;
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
            if (band > 0.0)
            {
                a *= clamp(d + band + 0.5, 0.0, 1.0);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;
}
