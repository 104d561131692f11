using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The still meshes of a stage where a few move. A board with its pawns breathing redraws every tile and prop
/// each frame although only the pawns changed: when a frame's first 3D pass (and what comes before it) is as
/// before and most of its opaque meshes too, those are drawn once into a target with their depth, and each frame
/// starts from a copy of it (colour and depth, exact), draws the meshes that changed and the transparent ones
/// into it, and puts the result on the window in one opaque pass. Depth tests the moving meshes against the still
/// ones as if all were drawn together.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    // Below this share of the pass's opaque meshes standing still, the copies would cost about what they save.
    const float STILL_MESH_SHARE = 0.5f;
    const int STILL_MESH_MIN = 8;
    // A target that did not outlive this many frames is not made again for the next STILL_MESH_REST frames.
    const int STILL_MESH_SHORT = 4;
    const int STILL_MESH_REST = 60;

    const uint GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_COLOR_BUFFER_BIT = 0x4000;

    readonly DrawRecord m_MeshRecord = new();
    bool[] m_InTarget = new bool[256];
    bool[] m_DrawnFromTarget = new bool[256];
    int[] m_Runs = new int[256];
    RenderTexture2D m_MeshTarget;
    RenderTexture2D m_WorkTarget;
    int m_MeshBegin = -1;
    int m_MeshFrames;
    int m_MeshRest;
    bool m_KeepDepth;
    bool[]? m_Skip;
    bool m_SkipOthers;
    static bool s_NoBlit;

    /// <summary>Frames since the counter was last reset whose still meshes came from the copy (diagnostics).</summary>
    public int StillMeshFrames { get; set; }

    /// <summary>For every command, in how many frames in a row it has drawn as in the frame before (at the same place in the list).</summary>
    void _TrackRuns(DrawList list, RenderAssets assets, int width, int height)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        if (m_Runs.Length < cmds.Length)
        {
            Array.Resize(ref m_Runs, Math.Max(cmds.Length, m_Runs.Length * 2));
        }

        bool frame = m_LastFrame.SameFrame(list, width, height);
        for (int i = 0; i < cmds.Length; i++)
        {
            m_Runs[i] = frame && m_LastFrame.SameAt(list, assets, i) ? m_Runs[i] + 1 : 0;
        }
    }

    /// <summary>
    /// Where the frame's first 3D pass ends (the command after it) when its still meshes can come from their target,
    /// which is made here when it is worth it; 0 when the frame is drawn as usual.
    /// </summary>
    int _StillMeshPart(DrawList list, RenderAssets assets, int width, int height)
    {
        if (m_StillFailed || s_NoBlit || !m_UiReady || !OperatingSystem.IsLinux() || !_FirstPass(list, out int begin, out int end))
        {
            return 0;
        }

        bool held = _MeshesHeld(list, assets, width, height, begin, end);
        if (!held)
        {
            if (m_MeshBegin >= 0)
            {
                // A target that went stale at once: things here change too often to keep one.
                m_MeshRest = m_MeshFrames < STILL_MESH_SHORT ? STILL_MESH_REST : 0;
                m_MeshBegin = -1;
            }

            if (m_MeshRest > 0)
            {
                m_MeshRest--;
                return 0;
            }

            if (!_WorthMeshes(list, begin, end) || !_MakeMeshes(list, assets, begin, end, width, height))
            {
                return 0;
            }
        }

        return end + 1;
    }

    // The first 3D pass, when nothing is open around it, it has no blur (which reads the pass as a whole), holds only
    // meshes and quads, and no later pass relies on its depth (the window gets its colour only).
    static bool _FirstPass(DrawList list, out int begin, out int end)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        begin = end = -1;
        for (int i = 0; i < cmds.Length; i++)
        {
            if (cmds[i].Kind == EDrawKind.Begin3D)
            {
                begin = i;
                break;
            }
        }

        if (begin < 0 || !DrawRecord.OpenNothing(cmds, begin) || list.Passes[cmds[begin].Start].DepthOfField is { enabled: true, maxBlur: > 0f })
        {
            return false;
        }

        for (int i = begin + 1; i < cmds.Length; i++)
        {
            if (cmds[i].Kind == EDrawKind.End3D)
            {
                end = i;
                break;
            }

            if (cmds[i].Kind is not (EDrawKind.Mesh or EDrawKind.Quads3D))
            {
                return false;
            }
        }

        if (end < 0)
        {
            return false;
        }

        for (int i = end + 1; i < cmds.Length; i++)
        {
            if (cmds[i].Kind == EDrawKind.Begin3D && !list.Passes[cmds[i].Start].ClearDepth)
            {
                return false;
            }
        }

        return true;
    }

    static bool _Opaque(in DrawCommand c) => c.Kind == EDrawKind.Mesh && (c.MeshFlags & EMeshFlags.Transparent) == 0;

    // Whether the target holds this frame's beginning and pass: every draw before the pass and the pass itself as
    // recorded, and every mesh in the target still there, unchanged, at its place.
    bool _MeshesHeld(DrawList list, RenderAssets assets, int width, int height, int begin, int end)
    {
        if (m_MeshBegin != begin || m_MeshTarget.Id == 0 || m_WorkTarget.Id == 0 || !m_MeshRecord.SameFrame(list, width, height)
            || m_MeshTarget.Texture.Width != width || m_MeshTarget.Texture.Height != height)
        {
            return false;
        }

        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        for (int i = 0; i <= begin; i++)
        {
            if (!m_MeshRecord.SameAt(list, assets, i))
            {
                return false;
            }
        }

        // The meshes in the target, in their order, each found in this frame's pass after the one before: meshes that
        // came or went between them (a creature's parts, sparks) shift the rest without making them new.
        if (m_DrawnFromTarget.Length < cmds.Length)
        {
            m_DrawnFromTarget = new bool[Math.Max(cmds.Length, m_DrawnFromTarget.Length * 2)];
        }

        Array.Clear(m_DrawnFromTarget);
        int at = begin + 1;
        for (int r = begin + 1; r < m_MeshRecord.Count; r++)
        {
            if (!m_InTarget[r])
            {
                continue;
            }

            while (at < end && !(_Opaque(cmds[at]) && m_MeshRecord.SameAs(list, assets, at, r)))
            {
                at++;
            }

            if (at >= end)
            {
                return false;
            }

            m_DrawnFromTarget[at++] = true;
        }

        return true;
    }

    // Worth a target when the draws before the pass and the pass have stood still for two frames and so have most of its opaque meshes.
    bool _WorthMeshes(DrawList list, int begin, int end)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        for (int i = 0; i <= begin; i++)
        {
            if (m_Runs[i] < 2)
            {
                return false;
            }
        }

        int opaque = 0, still = 0;
        for (int i = begin + 1; i < end; i++)
        {
            if (_Opaque(cmds[i]))
            {
                opaque++;
                still += m_Runs[i] >= 2 ? 1 : 0;
            }
        }

        return still >= STILL_MESH_MIN && still >= STILL_MESH_SHARE * opaque;
    }

    bool _MakeMeshes(DrawList list, RenderAssets assets, int begin, int end, int width, int height)
    {
        if (!_Target(ref m_MeshTarget, width, height) || !_Target(ref m_WorkTarget, width, height))
        {
            return false;
        }

        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        if (m_InTarget.Length < cmds.Length)
        {
            m_InTarget = new bool[Math.Max(cmds.Length, m_InTarget.Length * 2)];
        }

        Array.Clear(m_InTarget);
        for (int i = begin + 1; i < end; i++)
        {
            m_InTarget[i] = _Opaque(cmds[i]) && m_Runs[i] >= 2;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_MeshTarget.Id);
        m_Target = m_MeshTarget.Id;
        try
        {
            Raylib.ClearBackground(_C(list.Background));
            m_Skip = m_InTarget;
            m_SkipOthers = true;
            _DrawRange(list, assets, 0, end + 1);
            _Finish2D();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            m_Skip = null;
            Rlgl.DisableFramebuffer();
            m_Target = 0;
        }

        m_MeshRecord.CopyFrom(list, assets, end + 1, width, height);
        if (m_DrawnFromTarget.Length < m_InTarget.Length)
        {
            m_DrawnFromTarget = new bool[m_InTarget.Length];
        }

        Array.Copy(m_InTarget, m_DrawnFromTarget, m_InTarget.Length);
        m_MeshBegin = begin;
        m_MeshFrames = 0;
        StillFrames++;
        return true;
    }

    /// <summary>Starts the frame in the working target from a copy of the still meshes' target (colour and depth); false when there is no copying here.</summary>
    bool _BeginMeshes()
    {
        int w = (int)m_W, h = (int)m_H;
        Rlgl.DrawRenderBatchActive();
        try
        {
            Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, m_MeshTarget.Id);
            Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, m_WorkTarget.Id);
            glBlitFramebuffer(0, 0, w, h, 0, 0, w, h, GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT, GL_NEAREST);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_NoBlit = true;
            Rlgl.DisableFramebuffer();
            m_MeshBegin = -1;
            EngineLog.LogWarning("Targets cannot be copied here: still meshes are drawn every frame");
            return false;
        }

        Rlgl.EnableFramebuffer(m_WorkTarget.Id);
        m_Target = m_WorkTarget.Id;
        m_Skip = m_DrawnFromTarget;
        m_SkipOthers = false;
        m_KeepDepth = true;
        m_MeshFrames++;
        StillMeshFrames++;
        return true;
    }

    /// <summary>Puts the working target on the window in one opaque pass, with the still layer over it when there is one.</summary>
    void _EndMeshes(bool layer)
    {
        _Finish2D();
        Rlgl.DrawRenderBatchActive();
        m_Skip = null;
        m_KeepDepth = false;
        Rlgl.DisableFramebuffer();
        m_Target = 0;
        if (!layer)
        {
            _Copy(m_WorkTarget);
            return;
        }

        if (m_ComposeShader.Id == 0)
        {
            m_ComposeShader = Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, COMPOSE_FRAGMENT);
            m_LocLayer = Raylib.GetShaderLocation(m_ComposeShader, "layer");
        }

        Raylib.BeginShaderMode(m_ComposeShader);
        Raylib.SetShaderValueTexture(m_ComposeShader, m_LocLayer, m_TailTarget.Texture);
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(m_WorkTarget.Texture, new Rectangle(0, 0, m_W, -m_H), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    // The still layer is premultiplied: it goes over what is beneath as it would by blending, in the same pass as the copy.
    const string COMPOSE_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D layer;
        out vec4 finalColor;
        void main()
        {
            vec4 over = texture(layer, fragTexCoord);
            finalColor = vec4(over.rgb + (1.0 - over.a) * texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;

    Shader m_ComposeShader;
    int m_LocLayer;

    /// <summary>Whether the 3D draw at <paramref name="i"/> is left out of this drawing (it is in the still target, or it is not and the target is being made).</summary>
    bool _Skipped(int i) => m_Skip is { } skip && (m_SkipOthers ? !(i < skip.Length && skip[i]) : i < skip.Length && skip[i]);

    void _ForgetMeshes()
    {
        m_MeshBegin = -1;
        m_MeshRest = 0;
        m_MeshRecord.CopyFrom(s_Nothing, s_NoAssets, 0, 0f, 0f);
        Array.Clear(m_Runs);
    }

    void _DisposeMeshes()
    {
        if (m_MeshTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(m_MeshTarget);
            m_MeshTarget = default;
        }

        if (m_WorkTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(m_WorkTarget);
            m_WorkTarget = default;
        }

        if (m_ComposeShader.Id != 0 && m_ComposeShader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(m_ComposeShader);
        }

        m_ComposeShader = default;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
}
