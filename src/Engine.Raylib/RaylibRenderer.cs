using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// Plays a <see cref="DrawList"/> through Raylib. The list is in canvas space (origin bottom-left,
/// y up); this is the one place that flips to Raylib's top-left, y-down screen space.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    readonly FontCache m_Fonts = new();
    readonly Dictionary<int, (Texture2D Texture, int Version, ImageData Source)> m_Textures = new();
    readonly Dictionary<int, (Mesh Mesh, int Version, MeshData Source)> m_Meshes = new();
    readonly List<int> m_Transparent = new();
    Shader m_Shader;
    bool m_InPass;
    Material m_Material;
    int m_LocLightDir, m_LocLightColor, m_LocAmbient, m_LocUnlit;
    bool m_Ready;
    float m_H;
    Vector3 m_CameraPos;
    DrawList? m_SortList;

    /// <summary>Set when the window has no multisampling (shapes are smoothed by the 2D shader either way).</summary>
    public bool Feather { get; set; }

    public void Init()
    {
        m_Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        m_LocLightDir = Raylib.GetShaderLocation(m_Shader, "lightDir");
        m_LocLightColor = Raylib.GetShaderLocation(m_Shader, "lightColor");
        m_LocAmbient = Raylib.GetShaderLocation(m_Shader, "ambientColor");
        m_LocUnlit = Raylib.GetShaderLocation(m_Shader, "unlit");
        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = m_Shader;
        _Init2D();
        m_Ready = true;
    }

    public void Draw(DrawList list, RenderAssets assets, int width, int height)
    {
        m_H = height;
        _Reset2D();
        Raylib.ClearBackground(_C(list.Background));
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        bool in3D = false;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly DrawCommand c = ref cmds[i];
            switch (c.Kind)
            {
                case EDrawKind.Begin3D:
                    _End2D();
                    _Begin3D(list.Passes[c.Start]);
                    m_Transparent.Clear();
                    in3D = true;
                    break;
                case EDrawKind.Mesh:
                    if ((c.MeshFlags & EMeshFlags.Transparent) != 0)
                    {
                        m_Transparent.Add(i);
                    }
                    else
                    {
                        _Mesh(assets, c);
                    }

                    break;
                case EDrawKind.End3D:
                    _End3D(list, assets);
                    in3D = false;
                    break;
                default:
                    i = _Draw2DFrom(list, assets, i);
                    break;
            }
        }

        if (in3D)
        {
            _End3D(list, assets);
        }

        _Finish2D();
    }

    /// <summary>Leaves every mode a failed draw may have left open (shape shader, clip, 3D pass).</summary>
    public void Recover()
    {
        _Finish2D();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        if (m_InPass)
        {
            Raylib.EndMode3D();
            m_InPass = false;
        }
    }

    public void Dispose()
    {
        m_Fonts.Dispose();
        foreach (var t in m_Textures.Values)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        foreach (var m in m_Meshes.Values)
        {
            Raylib.UnloadMesh(m.Mesh);
        }

        m_Textures.Clear();
        m_Meshes.Clear();
        if (m_Ready)
        {
            Raylib.UnloadShader(m_Shader);
            _Dispose2D();
            m_Ready = false;
        }
    }

    // --- 2D (drawing in RaylibRenderer.Draw2D.cs) ------------------------------------------

    Vector2 _P(float x, float y) => new(x, m_H - y);

    static Color _C(Rgba c) => new(c.R, c.G, c.B, c.A);

    bool _Texture(RenderAssets assets, int id, out Texture2D texture)
    {
        ImageData? img = assets.GetImage(id);
        if (img == null)
        {
            texture = default;
            return false;
        }

        if (m_Textures.TryGetValue(id, out var entry) && ReferenceEquals(entry.Source, img) && entry.Version == img.Version)
        {
            texture = entry.Texture;
            return true;
        }

        if (entry.Texture.Id != 0 && ReferenceEquals(entry.Source, img) && entry.Texture.Width == img.Width && entry.Texture.Height == img.Height)
        {
            Raylib.UpdateTexture(entry.Texture, img.Pixels);
            texture = entry.Texture;
        }
        else
        {
            if (entry.Texture.Id != 0)
            {
                Raylib.UnloadTexture(entry.Texture);
            }

            fixed (byte* p = img.Pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = img.Width,
                    Height = img.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }

            Raylib.SetTextureFilter(texture, img.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }

        m_Textures[id] = (texture, img.Version, img);
        return true;
    }

    // --- 3D ---------------------------------------------------------------------------------

    // The engine's world is left-handed like its transforms (x right, y up, z forward, into the
    // screen); Raylib's is right-handed. Mirroring z on everything that enters the pass keeps
    // "right" on the right.
    static readonly Matrix4x4 s_MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    static Vector3 _Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    void _Begin3D(in Pass3D pass)
    {
        var cam = new Camera3D
        {
            Position = _Mirror(pass.Camera.Position),
            Target = _Mirror(pass.Camera.Target),
            Up = _Mirror(pass.Camera.Up == Vector3.Zero ? Vector3.UnitY : pass.Camera.Up),
            FovY = pass.Camera.Fov,
            Projection = pass.Camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        m_CameraPos = pass.Camera.Position;
        Raylib.BeginMode3D(cam);
        m_InPass = true;
        // The mirror turns outside faces clockwise on screen: cull the other side while in the pass.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        Vector3 dir = _Mirror(pass.Light.Direction == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(pass.Light.Direction));
        Vector3 light = _V(pass.Light.Color);
        Vector3 ambient = _V(pass.Light.Ambient);
        Raylib.SetShaderValue(m_Shader, m_LocLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LocLightColor, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_LocAmbient, ambient, ShaderUniformDataType.Vec3);
    }

    void _End3D(DrawList list, RenderAssets assets)
    {
        if (m_Transparent.Count > 0)
        {
            // Back to front by the draw's origin; depth is tested but not written.
            m_SortList = list;
            m_Transparent.Sort(_CompareDepth);
            m_SortList = null;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (int i in m_Transparent)
            {
                _Mesh(assets, list[i]);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            m_Transparent.Clear();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        m_InPass = false;
    }

    int _CompareDepth(int a, int b)
    {
        DrawList list = m_SortList!;
        float da = Vector3.DistanceSquared(list[a].World.Translation, m_CameraPos);
        float db = Vector3.DistanceSquared(list[b].World.Translation, m_CameraPos);
        int byDepth = db.CompareTo(da);
        return byDepth != 0 ? byDepth : a.CompareTo(b);
    }

    void _Mesh(RenderAssets assets, in DrawCommand c)
    {
        if (!_MeshOf(assets, c.Asset, out Mesh mesh))
        {
            return;
        }

        Texture2D tex = default;
        if (c.Asset2 != 0 && _Texture(assets, c.Asset2, out Texture2D t))
        {
            tex = t;
        }
        else
        {
            tex.Id = Rlgl.GetTextureIdDefault();
            tex.Width = 1;
            tex.Height = 1;
            tex.Mipmaps = 1;
            tex.Format = PixelFormat.UncompressedR8G8B8A8;
        }

        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = _C(c.Color);
        float unlit = (c.MeshFlags & EMeshFlags.Unlit) != 0 ? 1f : 0f;
        Raylib.SetShaderValue(m_Shader, m_LocUnlit, unlit, ShaderUniformDataType.Float);

        // System.Numerics is row-vector (translation in the last row); Raylib is column-vector.
        Raylib.DrawMesh(mesh, m_Material, Matrix4x4.Transpose(c.World * s_MirrorZ));
    }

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

            Raylib.UnloadMesh(entry.Mesh);
        }

        mesh = _Upload(data);
        m_Meshes[id] = (mesh, data.Version, data);
        return true;
    }

    // Uploaded as a plain triangle list: no 16-bit index limit, and flat meshes share no vertices anyway.
    static Mesh _Upload(MeshData data)
    {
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
            pos[i] = data.Positions[v];
            nor[i] = v < data.Normals.Count ? data.Normals[v] : Vector3.UnitY;
            Vector2 t = v < data.Uvs.Count ? data.Uvs[v] : Vector2.Zero;
            uv[i] = new Vector2(t.X, 1f - t.Y);
            col[i] = v < data.Colors.Count ? _C(data.Colors[v]) : Color.White;
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static Vector3 _V(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>Reads the back buffer (after the batch is flushed) into an image, top row first.</summary>
    public static ImageData ReadScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Image shot = Raylib.LoadImageFromScreen();
        try
        {
            var img = new ImageData(shot.Width, shot.Height);
            Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(shot.Data, shot.Width * shot.Height * 4).CopyTo(img.Pixels);
            img.MarkChanged();
            return img;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}
