/*
 * Draws a DrawList's 3D passes in two stages. _Begin3D sets up the viewport, matrices, depth,
 * lights and fog; _DrawRange then only collects command indexes in m_Opaque and m_Transparent;
 * _End3D sorts both lists, draws them through _Mesh and _Quads and puts the 2D state back. Meshes
 * are uploaded on first use and kept until their data changes, and the uniform values last sent
 * are remembered so that equal ones are not sent again. _Init3D has to run before the first pass,
 * a _Begin3D needs its _End3D, and _Recover3D closes a pass that a failed draw left open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vesk.Engine.Cameras;
using EngineProjection = Vesk.Engine.Cameras.CameraProjection;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The 3D pass: meshes with the material shader, the transparent draws and quads sorted back to
/// front, per-pass pixel rectangles, clip planes and depth clears. The camera matrices are the
/// engine's own (<see cref="EngineProjection"/>), so what is drawn is what the engine projects.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Uploaded meshes by asset id. An entry holds only while the id still gives the same MeshData
    /// object at the same Version; otherwise _MeshOf unloads it and uploads again.
    /// </summary>
    readonly Dictionary<int, (Mesh Mesh, int Version, MeshData Source)> m_Meshes = new();
    readonly List<int> m_Transparent = new();
    readonly List<int> m_Opaque = new();
    /// <summary>
    /// The two comparisons are made once and kept, so sorting does not allocate a delegate per
    /// pass.
    /// </summary>
    Comparison<int>? m_ByNear;
    Comparison<int>? m_ByFar;
    Shader m_Shader;
    Material m_Material;
    readonly PlainShader[] m_Plain = new PlainShader[2];
    int m_LocLightDir, m_LocLightColor, m_LocAmbient, m_LocUnlit, m_LocViewPos;
    int m_LocAlpha, m_LocDissolve, m_LocConverge, m_LocEdge, m_LocOverlay, m_LocGrowth, m_LocGrowthColor, m_LocGlow, m_LocFogColor, m_LocFogRange;
    /// <summary>
    /// What the effects shader's uniforms hold now, not what the last draw asked for; _SetMaterial
    /// compares against it to decide what to send.
    /// </summary>
    MeshMaterial m_SetMaterial;
    /// <summary>
    /// Draws ask for 0 or 1, so -1 matches neither and the first draw always sends its value.
    /// </summary>
    float m_SetUnlit = -1f;
    bool m_InPass;
    bool m_Additive;
    /// <summary>
    /// In engine space, not mirrored, because the sorting measures it against the equally
    /// unmirrored World matrices.
    /// </summary>
    Vector3 m_CameraPos;
    /// <summary>
    /// The comparisons receive two command indexes and nothing else, so the list those point into
    /// reaches them through this field.
    /// </summary>
    DrawList? m_SortList;
    readonly DepthOfFieldPass m_DepthOfField = new();
    /// <summary>
    /// Set only when the blur's Begin succeeded for the open pass; _End3D takes it as the sign that
    /// End is due.
    /// </summary>
    DepthOfFieldProfile? m_PassBlur;
    float m_PassNear, m_PassFar;

    void _Init3D()
    {
        m_Shader = Raylib.LoadShaderFromMemory(MeshShaders.VERTEX, MeshShaders.FRAGMENT);
        m_LocLightDir = Raylib.GetShaderLocation(m_Shader, "lightDir");
        m_LocLightColor = Raylib.GetShaderLocation(m_Shader, "lightColor");
        m_LocAmbient = Raylib.GetShaderLocation(m_Shader, "ambientColor");
        m_LocUnlit = Raylib.GetShaderLocation(m_Shader, "unlit");
        m_LocViewPos = Raylib.GetShaderLocation(m_Shader, "viewPos");
        m_LocAlpha = Raylib.GetShaderLocation(m_Shader, "alpha");
        m_LocDissolve = Raylib.GetShaderLocation(m_Shader, "dissolve");
        m_LocConverge = Raylib.GetShaderLocation(m_Shader, "converge");
        m_LocEdge = Raylib.GetShaderLocation(m_Shader, "dissolveEdge");
        m_LocOverlay = Raylib.GetShaderLocation(m_Shader, "overlay");
        m_LocGrowth = Raylib.GetShaderLocation(m_Shader, "growth");
        m_LocGrowthColor = Raylib.GetShaderLocation(m_Shader, "growthColor");
        m_LocGlow = Raylib.GetShaderLocation(m_Shader, "glow");
        m_LocFogColor = Raylib.GetShaderLocation(m_Shader, "fogColor");
        m_LocFogRange = Raylib.GetShaderLocation(m_Shader, "fogRange");
        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = m_Shader;
        // Sends each uniform whatever the record says, so that shader and m_SetMaterial agree
        // before _SetMaterial starts to skip equal values.
        _ForceMaterial(MeshMaterial.Plain);

        // Plain draws (most of them) use the shaders without the effects: a software rasteriser
        // pays for every branch of a shader on every pixel, taken or not.
        m_Plain[0] = new PlainShader(MeshShaders.LIT_FRAGMENT);
        // The index is chosen in _Mesh: 0 for draws without a texture, 1 for draws with one.
        m_Plain[1] = new PlainShader(MeshShaders.LIT_TEXTURED_FRAGMENT);
    }

    /// <summary>A shader lit per vertex with its uniforms and the material that carries it.</summary>
    sealed class PlainShader
    {
        public readonly Shader Shader;
        public Material Material;
        public readonly int LightDir, LightColor, Ambient, Unlit, FogColor, FogRange;
        /// <summary>
        /// Kept per shader, since a uniform belongs to its program: setting it on one plain shader
        /// leaves the other as it was.
        /// </summary>
        public float SetUnlit = -1f;

        public PlainShader(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(MeshShaders.LIT_VERTEX, fragment);
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        /// <summary>
        /// Takes a direction that is already mirrored and normalised, and colours in the range 0 to
        /// 1; _Begin3D prepares them once for the three shaders.
        /// </summary>
        public void Light(Vector3 dir, Vector3 light, Vector3 ambient)
        {
            Raylib.SetShaderValue(Shader, LightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
        }

        public void Fog(Vector4 color, Vector2 range)
        {
            Raylib.SetShaderValue(Shader, FogColor, color, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, FogRange, range, ShaderUniformDataType.Vec2);
        }

        public void SetUnlitValue(float unlit)
        {
            if (unlit != SetUnlit)
            {
                Raylib.SetShaderValue(Shader, Unlit, unlit, ShaderUniformDataType.Float);
                SetUnlit = unlit;
            }
        }
    }

    void _Dispose3D()
    {
        foreach (var m in m_Meshes.Values)
        {
            Raylib.UnloadMesh(m.Mesh);
        }

        m_Meshes.Clear();
        m_DepthOfField.Dispose();
        // The shaders exist only after _Init3D, whereas the mesh cache is simply empty without it.
        // Dispose therefore has to call this before it sets m_Ready to false.
        if (m_Ready)
        {
            Raylib.UnloadShader(m_Shader);
            foreach (PlainShader p in m_Plain)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }
    }

    void _Recover3D()
    {
        // What is still batched goes out first, under the state it was recorded with, before that
        // state is reset.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _Blend(false);
        // EndMode3D pops a matrix that BeginMode3D pushed, so it may run only when a pass is
        // really open.
        if (m_InPass)
        {
            Raylib.EndMode3D();
            Rlgl.Viewport(0, 0, (int)m_W, (int)m_H);
            m_InPass = false;
        }
    }

    // The engine's world is left-handed like its transforms (x right, y up, z forward, into the
    // screen); the drawing API's is right-handed. Mirroring z on everything that enters the pass
    // keeps "right" on the right.
    static readonly Matrix4x4 s_MirrorZ = EngineProjection.MirrorZ;

    static Vector3 _Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    void _Begin3D(in Pass3D pass, RenderAssets assets)
    {
        m_SortAssets = assets;
        // A viewport without width or height stands for the whole window.
        Rect vp = pass.Viewport.width > 0f && pass.Viewport.height > 0f ? pass.Viewport : new Rect(0f, 0f, m_W, m_H);
        var projection = new EngineProjection(pass.Camera, vp);
        var cam = new Camera3D
        {
            Position = _Mirror(pass.Camera.Position),
            Target = _Mirror(pass.Camera.Target),
            Up = _Mirror(pass.Camera.Up == Vector3.Zero ? Vector3.UnitY : pass.Camera.Up),
            FovY = pass.Camera.Fov,
            Projection = pass.Camera.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective,
        };
        m_CameraPos = pass.Camera.Position;
        Rlgl.DrawRenderBatchActive();
        // Begin is called only for an enabled blur above zero. When it returns false the pass is
        // drawn without blur, and _End3D will not call End.
        m_PassBlur = pass.DepthOfField is { enabled: true, maxBlur: > 0f } blur && m_DepthOfField.Begin((int)m_W, (int)m_H) ? blur : null;
        m_PassNear = projection.Near;
        m_PassFar = projection.Far;
        // The canvas and the GL viewport both count y from the bottom, so the rectangle needs no
        // flip here, unlike the scissor further down.
        Rlgl.Viewport((int)MathF.Round(vp.x), (int)MathF.Round(vp.y), (int)MathF.Round(vp.width), (int)MathF.Round(vp.height));
        Rlgl.SetClipPlanes(projection.Near, projection.Far);
        Raylib.BeginMode3D(cam);
        // BeginMode3D has just built matrices of its own from cam. Setting the engine's after it
        // replaces them; set earlier, they would be overwritten. They are transposed from
        // row-vector to column-vector form.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(projection.LookAt));
        // Set only once BeginMode3D has run, so that a failure before it does not make _Recover3D
        // pop a matrix that was never pushed.
        m_InPass = true;
        // Drawn over a copy of the still meshes, the pass keeps the copy's depth (a later pass clears its own).
        bool keep = m_KeepDepth;
        // _BeginMeshes sets the flag for one pass only, and the first pass to begin uses it up.
        m_KeepDepth = false;
        if (pass.ClearDepth && !keep)
        {
            // A pass into a part of the window (a model shown in the UI) clears only that part's depth:
            // a software rasteriser pays for every pixel of a whole-window clear, several times a frame.
            bool part = vp.width < m_W || vp.height < m_H;
            // glClear ignores the viewport but obeys the scissor, so a partial clear has to be
            // clipped by hand.
            if (part)
            {
                int x = (int)MathF.Floor(vp.x);
                // The scissor counts from the top of the window: with a height of 720, a viewport
                // at y 100 and 200 high has its top at 720 - 300 = 420.
                int top = (int)MathF.Floor(m_H - (vp.y + vp.height));
                // The extra pixel makes up for rounding the corner down: x 10.9 and width 33.5 end
                // at 44.4, but 10 + 34 stops at 44, and one more covers it.
                Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(vp.width) + 1, (int)MathF.Ceiling(vp.height) + 1);
            }

            _ClearDepth();
            if (part)
            {
                _RestoreClip();
            }
        }

        // The mirror turns outside faces clockwise on screen: cull the other side while in the pass.
        Rlgl.DrawRenderBatchActive();
        // 0 culls front faces and 1 back faces; _End3D and _Recover3D go back to 1, which the
        // drawing outside the pass expects.
        Rlgl.SetCullFace(0);
        // Normalising a zero vector would give NaN, so a light without a direction shines straight
        // down.
        Vector3 dir = _Mirror(pass.Light.Direction == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(pass.Light.Direction));
        Vector3 light = _V(pass.Light.Color);
        Vector3 ambient = _V(pass.Light.Ambient);
        Vector3 eye = _Mirror(pass.Camera.Position);
        // A draw picks its shader only in _Mesh, so the effects shader and both plain ones get the
        // same light and fog up front.
        Raylib.SetShaderValue(m_Shader, m_LocLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LocLightColor, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LocAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LocViewPos, eye, ShaderUniformDataType.Vec3);
        // Fog: its colour with the strength in alpha (0 for none), and where it starts and is full.
        Vector4 fog = pass.Fog is { enabled: true } f ? new Vector4(f.color.R / 255f, f.color.G / 255f, f.color.B / 255f, 1f) : Vector4.Zero;
        // Without a fog profile the range lies a million units out, with start and end still one
        // apart.
        Vector2 fogRange = pass.Fog is { } r ? new Vector2(r.start, r.end) : new Vector2(1e6f, 1e6f + 1f);
        Raylib.SetShaderValue(m_Shader, m_LocFogColor, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_Shader, m_LocFogRange, fogRange, ShaderUniformDataType.Vec2);
        foreach (PlainShader p in m_Plain)
        {
            p.Light(dir, light, ambient);
            p.Fog(fog, fogRange);
        }
        // Indexes left over from a pass that failed midway would point into another list, so both
        // lists start empty.
        m_Transparent.Clear();
        m_Opaque.Clear();
    }

    void _End3D(DrawList list, RenderAssets assets)
    {
        // Opaque draws front to back, so the depth test turns hidden pixels away before they are shaded.
        m_SortList = list;
        // List.Sort is not stable; the comparisons fall back to the command index, so equal
        // distances keep the list's order and do not flicker between frames.
        m_Opaque.Sort(m_ByNear ??= _CompareNear);
        foreach (int i in m_Opaque)
        {
            _Mesh(list, assets, list[i]);
        }

        m_Opaque.Clear();

        if (m_Transparent.Count > 0)
        {
            // Back to front by the draw's origin; depth is tested but not written.
            m_SortList = list;
            m_Transparent.Sort(m_ByFar ??= _CompareDepth);
            m_SortList = null;
            Rlgl.DrawRenderBatchActive();
            // Transparent draws must not hide each other through depth, but opaque meshes still
            // hide them. The batch is flushed first because the mask applies when vertices are
            // sent, not when they are recorded.
            Rlgl.DisableDepthMask();
            foreach (int i in m_Transparent)
            {
                ref readonly DrawCommand c = ref list[i];
                // Changes the mode only where neighbours in the sorted order differ, so a run of
                // additive draws costs one switch.
                _Blend((c.MeshFlags & EMeshFlags.Additive) != 0);
                if (c.Kind == EDrawKind.Quads3D)
                {
                    _Quads(list, assets, c);
                }
                else
                {
                    _Mesh(list, assets, c);
                }
            }

            // The last quads have to go out before blending and the depth mask are restored, or
            // they would be drawn with the opaque settings.
            Rlgl.DrawRenderBatchActive();
            _Blend(false);
            Rlgl.EnableDepthMask();
            m_Transparent.Clear();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, (int)m_W, (int)m_H);
        // Raylib keeps the clip planes after the pass, so this pass's near and far would otherwise
        // carry over into later 3D modes.
        Rlgl.SetClipPlanes(0.01, 1000.0);
        m_InPass = false;
        if (m_PassBlur is not null)
        {
            // Runs after EndMode3D and the viewport reset, with the near and far the pass was
            // drawn with. m_Target is the framebuffer the frame is going into, 0 for the window.
            m_DepthOfField.End(m_PassBlur, m_PassNear, m_PassFar, m_Target);
            m_PassBlur = null;
        }
    }

    void _Blend(bool additive)
    {
        // Each real change flushes the batch, so asking for the mode already set must cost
        // nothing.
        if (additive == m_Additive)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        m_Additive = additive;
    }

    int _CompareNear(int a, int b)
    {
        DrawList list = m_SortList!;
        float da = _SortDistance(list[a]);
        float db = _SortDistance(list[b]);
        int byDepth = da.CompareTo(db);
        return byDepth != 0 ? byDepth : a.CompareTo(b);
    }

    // Distance to the draw's bounds rather than its origin: a big flat mesh (a table, a board)
    // centred far away still reaches close to the camera.
    float _SortDistance(in DrawCommand c)
    {
        // A mesh that is not found counts as a point at its origin, with radius 0.
        MeshData? mesh = m_SortAssets?.GetMesh(c.Asset);
        float radius = mesh is null ? 0f : _Radius(mesh);
        // The first row of the matrix is the transformed x axis, so its length is the scale along
        // x.
        Vector3 scale = new(c.World.M11, c.World.M12, c.World.M13);
        // With radius 5, scale 2 and an origin 12 away, the distance is 12 - 10 = 2. A camera
        // inside the sphere would give a negative number; it is held at 0, and the command index
        // orders such draws among themselves.
        return MathF.Max(0f, Vector3.Distance(c.World.Translation, m_CameraPos) - (radius * scale.Length()));
    }

    /// <summary>
    /// Keyed by the object itself, not by equal content. The version tells when a mesh was edited
    /// and its radius has to be measured again.
    /// </summary>
    readonly Dictionary<MeshData, (int Version, float Radius)> m_Radii = new(ReferenceEqualityComparer.Instance);
    RenderAssets? m_SortAssets;

    /// <summary>
    /// Radius of the sphere around the mesh's own origin, not around its middle, because
    /// _SortDistance measures from the translation. It compares squared lengths and takes one root
    /// at the end: a farthest vertex at (3, 4, 0) gives 25, then 5. A mesh without positions gives
    /// 0.
    /// </summary>
    float _Radius(MeshData mesh)
    {
        if (m_Radii.TryGetValue(mesh, out var r) && r.Version == mesh.Version)
        {
            return r.Radius;
        }

        float max = 0f;
        foreach (Vector3 p in mesh.Positions)
        {
            max = MathF.Max(max, p.LengthSquared());
        }

        float radius = MathF.Sqrt(max);
        m_Radii[mesh] = (mesh.Version, radius);
        return radius;
    }

    int _CompareDepth(int a, int b)
    {
        DrawList list = m_SortList!;
        float da = Vector3.DistanceSquared(list[a].World.Translation, m_CameraPos);
        float db = Vector3.DistanceSquared(list[b].World.Translation, m_CameraPos);
        // The operands are swapped to put the farther draw first. Squared distances order like
        // plain ones: draws 3 and 5 away compare as 9 and 25, and the 25 goes first.
        int byDepth = db.CompareTo(da);
        return byDepth != 0 ? byDepth : a.CompareTo(b);
    }

    /// <summary>
    /// Draws one mesh at once with the cheapest shader that can show it: a plain one unless the
    /// material has an effect. A mesh that is missing or has no whole triangle is left out
    /// silently.
    /// </summary>
    void _Mesh(DrawList list, RenderAssets assets, in DrawCommand c)
    {
        if (!_MeshOf(assets, c.Asset, out Mesh mesh))
        {
            return;
        }

        Texture2D tex = default;
        bool textured = c.Asset2 != 0 && _Texture(assets, c.Asset2, out tex);
        if (!textured)
        {
            // With no texture, or one whose image is missing, Raylib's white default pixel is
            // used, so the tint and vertex colours show unchanged.
            tex.Id = Rlgl.GetTextureIdDefault();
            tex.Width = 1;
            tex.Height = 1;
            tex.Mipmaps = 1;
            tex.Format = PixelFormat.UncompressedR8G8B8A8;
        }

        // Material counts from one so that 0 can mean none: 3 reads Materials[2].
        MeshMaterial look = c.Material > 0 ? list.Materials[c.Material - 1] : MeshMaterial.Plain;
        float unlit = (c.MeshFlags & EMeshFlags.Unlit) != 0 ? 1f : 0f;

        // Opacity is folded into the tint, so only the effects need the effects shader.
        Color tint = _C(c.Color);
        if (look.Alpha < 1f)
        {
            // A tint alpha of 200 at opacity 0.5 becomes 100. The clamp keeps a negative opacity
            // from wrapping round in the byte.
            tint.A = (byte)MathF.Round(tint.A * Math.Clamp(look.Alpha, 0f, 1f));
        }

        bool effects = look.Dissolve >= 0f || look.Growth > 0f || look.Overlay.W > 0f || look.Glow != Vector3.Zero;
        Material material;
        if (effects)
        {
            material = m_Material;
            if (unlit != m_SetUnlit)
            {
                Raylib.SetShaderValue(m_Shader, m_LocUnlit, unlit, ShaderUniformDataType.Float);
                m_SetUnlit = unlit;
            }

            // The opacity is in the tint by now, so the uniform goes out as 1 instead of carrying
            // it a second time.
            look.Alpha = 1f;
            _SetMaterial(look);
        }
        else
        {
            PlainShader plain = m_Plain[textured ? 1 : 0];
            plain.SetUnlitValue(unlit);
            material = plain.Material;
        }

        // Maps is a pointer, so this writes into the maps shared by each draw using this material.
        // Texture and tint must both be set before each draw, or the previous mesh's would show.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        bool twoSided = (c.MeshFlags & EMeshFlags.DoubleSided) != 0;
        if (twoSided)
        {
            // DrawMesh draws immediately and does not go through the batch, so culling can be
            // switched around it without a flush.
            Rlgl.DisableBackfaceCulling();
        }

        // System.Numerics is row-vector (translation in the last row); Raylib is column-vector.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(c.World * s_MirrorZ));
        if (twoSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Sends world-space vertices through Raylib's batch, four to a quad, without a model matrix.
    /// Fewer than four make no quad and are skipped.
    /// </summary>
    void _Quads(DrawList list, RenderAssets assets, in DrawCommand c)
    {
        if (c.Count < 4)
        {
            return;
        }

        uint texture = c.Asset != 0 && _Texture(assets, c.Asset, out Texture2D t) ? t.Id : Rlgl.GetTextureIdDefault();
        ReadOnlySpan<Vertex3D> v = list.Vertices3D.Slice(c.Start, c.Count);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < v.Length; i++)
        {
            ref readonly Vertex3D p = ref v[i];
            Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
            // Turns v over just as _Upload does for meshes, so an image stands the same way up on
            // both: 0.25 becomes 0.75.
            Rlgl.TexCoord2f(p.Uv.X, 1f - p.Uv.Y);
            // No matrix carries the z mirror here as it does for meshes, so each vertex is
            // mirrored by hand.
            Rlgl.Vertex3f(p.Position.X, p.Position.Y, -p.Position.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads are only recorded until this flush; turning culling back on before it would
        // drop those seen from behind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Sends the effects shader only the values that differ from m_SetMaterial. Details of an
    /// effect that is off are not sent at all.
    /// </summary>
    void _SetMaterial(in MeshMaterial m)
    {
        if (m.Alpha != m_SetMaterial.Alpha)
        {
            Raylib.SetShaderValue(m_Shader, m_LocAlpha, m.Alpha, ShaderUniformDataType.Float);
        }

        if (m.Dissolve != m_SetMaterial.Dissolve)
        {
            Raylib.SetShaderValue(m_Shader, m_LocDissolve, m.Dissolve, ShaderUniformDataType.Float);
        }

        if (m.Dissolve >= 0f)
        {
            if (m.ConvergePoint != m_SetMaterial.ConvergePoint)
            {
                // Vertices reach the shader with z mirrored, so the point has to be mirrored too;
                // W is passed on as it is.
                var p = new Vector4(m.ConvergePoint.X, m.ConvergePoint.Y, -m.ConvergePoint.Z, m.ConvergePoint.W);
                Raylib.SetShaderValue(m_Shader, m_LocConverge, p, ShaderUniformDataType.Vec4);
            }

            if (m.DissolveEdge != m_SetMaterial.DissolveEdge)
            {
                Raylib.SetShaderValue(m_Shader, m_LocEdge, m.DissolveEdge, ShaderUniformDataType.Vec3);
            }
        }

        if (m.Overlay != m_SetMaterial.Overlay)
        {
            Raylib.SetShaderValue(m_Shader, m_LocOverlay, m.Overlay, ShaderUniformDataType.Vec4);
        }

        if (m.Growth != m_SetMaterial.Growth)
        {
            Raylib.SetShaderValue(m_Shader, m_LocGrowth, m.Growth, ShaderUniformDataType.Float);
        }

        if (m.Growth > 0f && m.GrowthColour != m_SetMaterial.GrowthColour)
        {
            Raylib.SetShaderValue(m_Shader, m_LocGrowthColor, m.GrowthColour, ShaderUniformDataType.Vec3);
        }

        if (m.Glow != m_SetMaterial.Glow)
        {
            Raylib.SetShaderValue(m_Shader, m_LocGlow, m.Glow, ShaderUniformDataType.Vec3);
        }

        MeshMaterial kept = m;
        if (m.Dissolve < 0f)
        {
            // These were not sent, so the record keeps what the shader still holds. Say it holds
            // edge A and a draw that does not dissolve carries edge B: recording B would make the
            // next dissolving draw with B look unchanged, and it would show A.
            kept.ConvergePoint = m_SetMaterial.ConvergePoint;
            kept.DissolveEdge = m_SetMaterial.DissolveEdge;
        }

        if (m.Growth <= 0f)
        {
            kept.GrowthColour = m_SetMaterial.GrowthColour;
        }

        m_SetMaterial = kept;
    }

    void _ForceMaterial(in MeshMaterial m)
    {
        Raylib.SetShaderValue(m_Shader, m_LocAlpha, m.Alpha, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m_Shader, m_LocDissolve, m.Dissolve, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m_Shader, m_LocConverge, m.ConvergePoint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_Shader, m_LocEdge, m.DissolveEdge, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LocOverlay, m.Overlay, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_Shader, m_LocGrowth, m.Growth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m_Shader, m_LocGrowthColor, m.GrowthColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LocGlow, m.Glow, ShaderUniformDataType.Vec3);
        m_SetMaterial = m;
    }

    /// <summary>
    /// Gives the uploaded mesh for an asset id, uploading when it is new or changed. False means
    /// there is nothing to draw: no data, or fewer than three indices.
    /// </summary>
    bool _MeshOf(RenderAssets assets, int id, out Mesh mesh)
    {
        MeshData? data = assets.GetMesh(id);
        if (data == null || data.Indices.Count < 3)
        {
            mesh = default;
            return false;
        }

        if (m_Meshes.TryGetValue(id, out var entry))
        {
            if (ReferenceEquals(entry.Source, data) && entry.Version == data.Version)
            {
                mesh = entry.Mesh;
                return true;
            }

            // The old buffers are freed before the entry is replaced, since nothing else refers to
            // them afterwards.
            Raylib.UnloadMesh(entry.Mesh);
        }

        mesh = _Upload(data);
        m_Meshes[id] = (mesh, data.Version, data);
        return true;
    }

    // Uploaded as a plain triangle list: no 16-bit index limit, and flat faces share no corners anyway
    // (each corner carries its face's normal).
    static Mesh _Upload(MeshData data)
    {
        // Indices beyond the last whole triangle are dropped: 10 indices give 9 corners and 3
        // triangles.
        int count = data.Indices.Count - (data.Indices.Count % 3);
        var mesh = new Mesh(count, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        Span<Vector3> pos = mesh.VerticesAs<Vector3>();
        Span<Vector3> nor = mesh.NormalsAs<Vector3>();
        Span<Vector2> uv = mesh.TexCoordsAs<Vector2>();
        Span<Color> col = mesh.ColorsAs<Color>();
        for (int i = 0; i < count; i++)
        {
            int v = data.Indices[i];
            // Positions must cover each index used. Normals, texture coordinates and colours may
            // be shorter; a corner without them gets an upward normal, zero coordinates and white.
            pos[i] = data.Positions[v];
            nor[i] = v < data.Normals.Count ? data.Normals[v] : Vector3.UnitY;
            Vector2 t = v < data.Uvs.Count ? data.Uvs[v] : Vector2.Zero;
            uv[i] = new Vector2(t.X, 1f - t.Y);
            col[i] = v < data.Colors.Count ? _C(data.Colors[v]) : Color.White;
        }

        // False asks for static buffers, which suits meshes that are uploaded anew, never updated
        // in place, when their data changes.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Scales bytes to the range 0 to 1, so 51 becomes 0.2, and leaves the alpha out.
    /// </summary>
    static Vector3 _V(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    const uint GL_DEPTH_BUFFER_BIT = 0x100;
    /// <summary>
    /// Static, so after one failed call no renderer tries again and the warning is logged once.
    /// </summary>
    static bool s_NoGlClear;

    // Raylib clears colour and depth together; a later camera needs the depth alone cleared.
    static void _ClearDepth()
    {
        // Batched draws belong to the depth from before the clear, so they go out first, even
        // where no clear follows.
        Rlgl.DrawRenderBatchActive();
        if (s_NoGlClear || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // GL clears depth only while the depth mask is on, so _End3D and _Recover3D must have
            // turned it back on. The library is looked up at the first call, which is why a
            // missing one shows here as an exception.
            glClear(GL_DEPTH_BUFFER_BIT);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_NoGlClear = true;
            EngineLog.LogWarning("Depth cannot be cleared between cameras here: later cameras draw within the earlier depth");
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
