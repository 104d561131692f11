/*
 * Blurs a 3D pass by depth in two stages. Begin redirects drawing into an off-screen colour and
 * depth target, and End returns to the window and draws the colour through a shader that reads the
 * depth. The caller draws the pass between the two, and calls End only after Begin returned true.
 * The target is kept between frames and rebuilt on a size change, while the shader is loaded once
 * and lives until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The optional blur of a 3D pass by depth: the pass draws into a colour and depth target, then
/// the target is drawn over the window with each pixel blurred by how far its depth lies from the
/// profile's focus. Made on first use and remade when the window size changes.
/// </summary>
internal sealed unsafe class DepthOfFieldPass : IDisposable
{
    /// <summary>
    /// blurAt turns the stored depth back into a distance d using the near and far planes in clip,
    /// then maps it to 0..1. The focus vector holds distance, range, falloff and largest radius in
    /// pixels. With distance 30, range 8 and falloff 10, d = 39 gives (9 - 4) / 10 = 0.5, so half
    /// the largest radius. Up to half a pixel of radius the pixel stays as it is; above that, 12
    /// weighted samples on a spiral are averaged in.
    /// </summary>
    const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform vec2 texel;
        uniform vec2 clip;
        uniform vec4 focus;
        out vec4 finalColor;

        float blurAt(vec2 uv)
        {
            float z = texture(depthTexture, uv).r * 2.0 - 1.0;
            float d = 2.0 * clip.x * clip.y / (clip.y + clip.x - z * (clip.y - clip.x));
            float off = abs(d - focus.x) - focus.y * 0.5;
            return clamp(off / max(focus.z, 0.001), 0.0, 1.0);
        }

        void main()
        {
            float radius = blurAt(fragTexCoord) * focus.w;
            vec4 sum = texture(texture0, fragTexCoord);
            float weight = 1.0;
            if (radius > 0.5)
            {
                for (int i = 0; i < 12; i++)
                {
                    float a = float(i) * 2.39996;
                    float r = sqrt((float(i) + 0.5) / 12.0) * radius;
                    vec2 uv = fragTexCoord + vec2(cos(a), sin(a)) * r * texel;
                    // Sharp things in front do not bleed into what is behind them.
                    float w = max(blurAt(uv), 0.2);
                    sum += texture(texture0, uv) * w;
                    weight += w;
                }
            }
            finalColor = sum / weight;
        }
        """;

    Shader m_Shader;
    int m_LocDepth, m_LocTexel, m_LocClip, m_LocFocus;
    uint m_Fbo, m_Color, m_Depth;
    int m_W, m_H;
    /// <summary>
    /// Set once the target cannot be made, and not cleared again, so the attempt and its warning
    /// are not repeated each frame.
    /// </summary>
    bool m_Failed;

    /// <summary>Starts drawing into the target; false (draw straight to the window) when it cannot be made.</summary>
    public bool Begin(int width, int height)
    {
        if (m_Failed)
        {
            return false;
        }

        if (m_Fbo == 0 || width != m_W || height != m_H)
        {
            _Release();
            if (!_Make(width, height))
            {
                m_Failed = true;
                EngineLog.LogWarning("Depth of field is not available here: the scene stays sharp");
                return false;
            }
        }

        // Raylib queues draws, so those meant for the window must be flushed before the target is
        // bound, or they would land in it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_Fbo);
        Rlgl.Viewport(0, 0, width, height);
        // Pixels the pass leaves untouched keep zero alpha, so the window's earlier content can
        // show through them.
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Draws the target over the window, blurred by the profile.</summary>
    public void End(DepthOfFieldProfile profile, float near, float far)
    {
        // The pass's last queued draws must reach the target before it is unbound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, m_W, m_H);
        var texel = new Vector2(1f / m_W, 1f / m_H);
        var clip = new Vector2(near, far);
        // The blur is given for a height of 1080 and scales with the window: 7 becomes 3.5 pixels
        // at 540.
        var focus = new Vector4(profile.focusDistance, profile.focusRange, profile.falloff, profile.maxBlur * m_H / 1080f);
        Raylib.BeginShaderMode(m_Shader);
        Raylib.SetShaderValue(m_Shader, m_LocTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(m_Shader, m_LocClip, clip, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(m_Shader, m_LocFocus, focus, ShaderUniformDataType.Vec4);
        var depth = new Texture2D { Id = m_Depth, Width = m_W, Height = m_H, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        // Bound for the current batch only, so it is set after the shader mode begins and before
        // the draw.
        Raylib.SetShaderValueTexture(m_Shader, m_LocDepth, depth);
        var color = new Texture2D { Id = m_Color, Width = m_W, Height = m_H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // Render targets are stored bottom row first: the source rectangle flips them.
        Raylib.DrawTextureRec(color, new Rectangle(0, 0, m_W, -m_H), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    bool _Make(int width, int height)
    {
        if (m_Shader.Id == 0)
        {
            m_Shader = Raylib.LoadShaderFromMemory(null, FRAGMENT);
            m_LocDepth = Raylib.GetShaderLocation(m_Shader, "depthTexture");
            m_LocTexel = Raylib.GetShaderLocation(m_Shader, "texel");
            m_LocClip = Raylib.GetShaderLocation(m_Shader, "clip");
            m_LocFocus = Raylib.GetShaderLocation(m_Shader, "focus");
        }

        m_Fbo = Rlgl.LoadFramebuffer();
        if (m_Fbo == 0)
        {
            return false;
        }

        m_Color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        // False asks for a texture instead of a renderbuffer, because the shader has to sample the
        // depth.
        m_Depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(m_Fbo, m_Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(m_Fbo, m_Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        m_W = width;
        m_H = height;
        return Rlgl.FramebufferComplete(m_Fbo);
    }

    void _Release()
    {
        if (m_Fbo != 0)
        {
            Rlgl.UnloadFramebuffer(m_Fbo);
            Rlgl.UnloadTexture(m_Color);
            Rlgl.UnloadTexture(m_Depth);
            // Zero marks the target as absent, which makes a second release do nothing and the
            // next Begin build anew.
            m_Fbo = 0;
        }
    }

    public void Dispose()
    {
        _Release();
        if (m_Shader.Id != 0)
        {
            Raylib.UnloadShader(m_Shader);
            m_Shader = default;
        }
    }
}
