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
    bool m_Ready;
    float m_H;
    float m_W;

    /// <summary>Set when the window has no multisampling (shapes are smoothed by the 2D shader either way).</summary>
    public bool Feather { get; set; }

    public void Init()
    {
        _Init3D();
        _Init2D();
        m_Ready = true;
    }

    public void Draw(DrawList list, RenderAssets assets, int width, int height)
    {
        m_H = height;
        m_W = width;
        _Reset2D();
        if (ReuseStill)
        {
            _TrackRuns(list, assets, width, height);
        }

        // Where the frame's first 3D pass ends when its still meshes come from their target, else how many first draws come from the still copy.
        int meshes = ReuseStill ? _StillMeshPart(list, assets, width, height) : 0;
        int still = meshes == 0 && ReuseStill ? _StillPart(list, assets, width, height) : 0;
        int tail = ReuseStill ? _TailPart(list, assets, width, height, Math.Max(meshes, still)) : -1;
        int to = tail >= 0 ? tail : list.Count;
        if (meshes > 0 && _BeginMeshes())
        {
            // Everything up to the still layer goes over the copy of the still meshes; the result and the layer go on together.
            _DrawRange(list, assets, m_MeshBegin, to);
            _EndMeshes(tail >= 0);
        }
        else
        {
            if (still > 0)
            {
                _DrawStill(list, still);
            }
            else
            {
                Raylib.ClearBackground(_C(list.Background));
            }

            _DrawRange(list, assets, still, to);
            _Finish2D();
            if (tail >= 0)
            {
                _DrawTail();
            }
        }

        if (ReuseStill)
        {
            m_LastFrame.CopyFrom(list, assets, list.Count, width, height);
        }
    }

    void _DrawRange(DrawList list, RenderAssets assets, int from, int to)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands[..to];
        bool in3D = false;
        for (int i = from; i < cmds.Length; i++)
        {
            ref readonly DrawCommand c = ref cmds[i];
            switch (c.Kind)
            {
                case EDrawKind.Begin3D:
                    _End2D();
                    _Begin3D(list.Passes[c.Start], assets);
                    in3D = true;
                    break;
                case EDrawKind.Quads3D:
                    if (!_Skipped(i))
                    {
                        m_Transparent.Add(i);
                    }

                    break;
                case EDrawKind.Mesh:
                    if (!_Skipped(i))
                    {
                        ((c.MeshFlags & EMeshFlags.Transparent) != 0 ? m_Transparent : m_Opaque).Add(i);
                    }

                    break;
                case EDrawKind.End3D:
                    _End3D(list, assets);
                    in3D = false;
                    break;
                default:
                    i = _Draw2DFrom(list, assets, i, to);
                    break;
            }
        }

        if (in3D)
        {
            _End3D(list, assets);
        }
    }

    /// <summary>Leaves every mode a failed draw may have left open (shape shader, clip, 3D pass).</summary>
    public void Recover()
    {
        _Finish2D();
        _Recover3D();
        _RecoverStill();
    }

    public void Dispose()
    {
        m_Fonts.Dispose();
        foreach (var t in m_Textures.Values)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        m_Textures.Clear();
        _DisposeStill();
        _DisposeMeshes();
        _Dispose3D();
        if (m_Ready)
        {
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

    // --- 3D: in RaylibRenderer3D.cs ------------------------------------------------------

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
