using System.Numerics;
using Raylib_cs;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The still part of a frame. A software rasteriser pays for every pixel of every layer, and most
/// frames begin with the same draws as the frame before (the stage and the board under an animated
/// overlay, a menu's backdrop): when they do, those draws are drawn once into a window-sized target
/// and the target is copied into the window, one opaque pass, for as long as they stay the same. The
/// same means draw for draw, with the buffers, passes, materials and picture versions they read
/// (<see cref="DrawRecord"/>), so any change in that part draws it again the same frame.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    const string COPY_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;

    // Below this many window areas of drawing the copy would cost about what it saves.
    const float STILL_WORTH = 1.5f;

    readonly DrawRecord m_LastFrame = new();
    readonly DrawRecord m_Still = new();
    RenderTexture2D m_StillTarget;
    Shader m_CopyShader;
    bool m_StillFailed;
    uint m_Target;
    int m_LastCommon;

    /// <summary>
    /// Draws a frame's unchanged beginning from a copy kept from earlier frames. Only for a window
    /// without multisampling (a target has none, so the copy would lose smoothed 3D edges).
    /// </summary>
    public bool ReuseStill
    {
        get => m_ReuseStill;
        set
        {
            m_ReuseStill = value;
            if (!value)
            {
                _ForgetStill();
            }
        }
    }

    bool m_ReuseStill;

    /// <summary>Frames since the counter was last reset whose beginning was copied rather than drawn (diagnostics).</summary>
    public int StillFrames { get; set; }

    /// <summary>How many of the list's first commands come from the still target this frame (0: none); redraws the target when it must.</summary>
    int _StillPart(DrawList list, RenderAssets assets, int width, int height)
    {
        if (m_StillFailed || list.Count == 0)
        {
            return 0;
        }

        int held = m_Still.Count > 0 && m_StillTarget.Id != 0 ? m_Still.Common(list, assets, width, height, m_Still.Count) : 0;
        if (held != m_Still.Count)
        {
            held = 0;
        }

        // What the last two frames began with: worth a new target when it reaches well past the one held. Two,
        // so a part that changes every other frame does not remake the target each time.
        int common = m_LastFrame.Common(list, assets, width, height);
        (common, m_LastCommon) = (Math.Min(common, m_LastCommon), common);
        float screen = (float)width * height;
        if (common > held && _Area(list, held, common) >= (held > 0 ? 1f : STILL_WORTH) * screen && _CanSplit(list, common))
        {
            if (_MakeStill(list, assets, common, width, height))
            {
                StillFrames++;
                return common;
            }

            return 0;
        }

        if (held > 0 && _CanSplit(list, held))
        {
            StillFrames++;
            return held;
        }

        return 0;
    }

    // A 3D pass after the split that keeps the depth of an earlier one would find none: the copy holds colour only.
    static bool _CanSplit(DrawList list, int at)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        bool before3D = false;
        for (int i = 0; i < at; i++)
        {
            if (cmds[i].Kind == EDrawKind.Begin3D)
            {
                before3D = true;
                break;
            }
        }

        if (!before3D)
        {
            return true;
        }

        for (int i = at; i < cmds.Length; i++)
        {
            if (cmds[i].Kind == EDrawKind.Begin3D && !list.Passes[cmds[i].Start].ClearDepth)
            {
                return false;
            }
        }

        return true;
    }

    // Roughly the pixels the commands shade: their rects within the window, a 3D pass as three window areas.
    float _Area(DrawList list, int from, int to)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        float area = from == 0 ? 0.25f * m_W * m_H : 0f;
        for (int i = from; i < to; i++)
        {
            ref readonly DrawCommand c = ref cmds[i];
            switch (c.Kind)
            {
                case EDrawKind.Begin3D:
                    Rect vp = list.Passes[c.Start].Viewport;
                    area += 3f * (vp.width > 0f && vp.height > 0f ? vp.width * vp.height : m_W * m_H);
                    break;
                case EDrawKind.Rect:
                case EDrawKind.RectGradient:
                case EDrawKind.RoundedRect:
                case EDrawKind.Sprite:
                    area += MathF.Min(MathF.Abs(c.W), m_W) * MathF.Min(MathF.Abs(c.H), m_H);
                    break;
                case EDrawKind.Circle:
                    area += 4f * MathF.Min(c.Radius * c.Radius, m_W * m_H);
                    break;
            }
        }

        return area;
    }

    bool _MakeStill(DrawList list, RenderAssets assets, int count, int width, int height)
    {
        if (!_Target(ref m_StillTarget, width, height))
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_StillTarget.Id);
        m_Target = m_StillTarget.Id;
        try
        {
            Raylib.ClearBackground(_C(list.Background));
            _DrawRange(list, assets, 0, count);
            _Finish2D();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.DisableFramebuffer();
            m_Target = 0;
        }

        m_Still.CopyFrom(list, assets, count, width, height);
        return true;
    }

    /// <summary>Copies the still target over the whole window, which stands for the clear and the first <paramref name="count"/> draws.</summary>
    void _DrawStill(DrawList list, int count)
    {
        _Copy(m_StillTarget);

        // A later 3D pass that does not clear depth itself expects the frame's clear.
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        for (int i = count; i < cmds.Length; i++)
        {
            if (cmds[i].Kind == EDrawKind.Begin3D)
            {
                _ClearDepth();
                break;
            }
        }
    }

    /// <summary>Puts a window-sized target over the whole window as it is, one opaque pass.</summary>
    void _Copy(RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(m_CopyShader);
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom row first: the source rectangle flips them.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, m_W, -m_H), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    // --- the still 2D over a moving stage ------------------------------------------------------

    const int GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_ONE = 1, GL_FUNC_ADD = 0x8006;

    readonly DrawRecord m_TailRecord = new();
    RenderTexture2D m_TailTarget;
    int m_TailFrom = -1;
    int m_LastTail = int.MaxValue;

    /// <summary>
    /// Where this frame's still 2D layer begins (-1: none): the 2D draws that end the frame (a popup and its dim,
    /// the HUD and banners over the stage), when they are as they were and shade enough pixels to be worth one
    /// layer. They are drawn once into a transparent target with their coverage kept (premultiplied), which then
    /// goes over what moves beneath in one pass; the result differs from drawing them one by one only by rounding.
    /// </summary>
    int _TailPart(DrawList list, RenderAssets assets, int width, int height, int prefix)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        if (m_StillFailed || !m_UiReady || prefix >= cmds.Length)
        {
            return -1;
        }

        float worth = STILL_WORTH * width * height;
        if (m_TailFrom >= 0 && m_TailTarget.Id != 0)
        {
            int held = cmds.Length - (m_TailRecord.Count - m_TailFrom);
            if (held >= prefix && held > 0 && DrawRecord.OpenNothing(cmds, held) && m_TailRecord.SameTail(list, assets, width, height, held, m_TailFrom)
                && _Area(list, held, cmds.Length) >= worth)
            {
                return held;
            }
        }

        int from = m_LastFrame.CommonTail(list, assets, width, height);
        (from, m_LastTail) = (Math.Max(from, m_LastTail), from);
        while (from < cmds.Length && !DrawRecord.OpenNothing(cmds, from))
        {
            from++;
        }

        return from >= prefix && from > 0 && from < cmds.Length && _Area(list, from, cmds.Length) >= worth && _MakeTail(list, assets, from, width, height) ? from : -1;
    }

    bool _MakeTail(DrawList list, RenderAssets assets, int from, int width, int height)
    {
        if (!_Target(ref m_TailTarget, width, height))
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_TailTarget.Id);
        m_Target = m_TailTarget.Id;
        try
        {
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            // Colour blends as on the window; coverage adds up as one layer's would.
            Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            _DrawRange(list, assets, from, list.Count);
            _Finish2D();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableFramebuffer();
            m_Target = 0;
        }

        m_TailRecord.CopyFrom(list, assets, list.Count, width, height);
        m_TailFrom = from;
        StillFrames++;
        return true;
    }

    void _DrawTail()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(m_BlitShader);
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(m_TailTarget.Texture, new Rectangle(0, 0, m_W, -m_H), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndShaderMode();
    }

    /// <summary>Makes (or remakes at a new size) a window-sized target; false, and no more reuse, when there can be none.</summary>
    bool _Target(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return true;
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }

        target = Raylib.LoadRenderTexture(width, height);
        if (m_CopyShader.Id == 0)
        {
            m_CopyShader = Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, COPY_FRAGMENT);
        }

        if (target.Id == 0 || !Raylib.IsRenderTextureValid(target) || !_Loaded(m_CopyShader, Rlgl.GetShaderIdDefault()))
        {
            m_StillFailed = true;
            EngineLog.LogWarning("No render target here: every frame is drawn whole");
            return false;
        }

        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return true;
    }

    void _RecoverStill()
    {
        if (m_Target != 0)
        {
            Rlgl.DisableFramebuffer();
            m_Target = 0;
        }

        // A failed frame may have left a target half drawn.
        m_Skip = null;
        m_KeepDepth = false;
        _ForgetStill();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    void _ForgetStill()
    {
        m_Still.CopyFrom(s_Nothing, s_NoAssets, 0, 0f, 0f);
        m_LastFrame.CopyFrom(s_Nothing, s_NoAssets, 0, 0f, 0f);
        m_TailFrom = -1;
        m_LastCommon = 0;
        m_LastTail = int.MaxValue;
        _ForgetMeshes();
    }

    static readonly DrawList s_Nothing = new();
    static readonly RenderAssets s_NoAssets = new();

    void _DisposeStill()
    {
        if (m_StillTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(m_StillTarget);
            m_StillTarget = default;
        }

        if (m_TailTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(m_TailTarget);
            m_TailTarget = default;
        }

        if (m_CopyShader.Id != 0 && m_CopyShader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(m_CopyShader);
        }

        m_CopyShader = default;
    }
}
