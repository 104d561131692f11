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
    readonly List<Rectangle> m_Clips = new();
    Vector2[] m_Poly = new Vector2[64];
    Shader m_Sdf;
    bool m_SdfReady;
    bool m_InSdf;
    bool m_Ready;
    float m_H;
    float m_W;

    /// <summary>Soften shape edges by hand: set when the window has no multisampling.</summary>
    public bool Feather { get; set; }

    public void Init()
    {
        _Init3D();
        m_Sdf = Raylib.LoadShaderFromMemory(Shaders.SdfVertex, Shaders.SdfFragment);
        m_SdfReady = m_Sdf.Id != 0 && m_Sdf.Id != Rlgl.GetShaderIdDefault();
        if (!m_SdfReady)
        {
            EngineLog.LogWarning("Shape shader not available: shapes are drawn without smoothed edges");
        }

        m_Ready = true;
    }

    public void Draw(DrawList list, RenderAssets assets, int width, int height)
    {
        m_H = height;
        m_W = width;
        m_Clips.Clear();
        Raylib.ClearBackground(_C(list.Background));
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        bool in3D = false;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly DrawCommand c = ref cmds[i];
            if (m_InSdf && !_UsesSdf(c))
            {
                _EndSdf();
            }

            switch (c.Kind)
            {
                case EDrawKind.Rect:
                    Raylib.DrawRectangleRec(_R(c.X, c.Y, c.W, c.H), _C(c.Color));
                    break;
                case EDrawKind.RectGradient:
                    _Gradient(c);
                    break;
                case EDrawKind.RoundedRect:
                    _RoundedRect(c);
                    break;
                case EDrawKind.Circle:
                    _Circle(c);
                    break;
                case EDrawKind.Ring:
                    _Ring(c);
                    break;
                case EDrawKind.Line:
                    _Line(_P(c.X, c.Y), _P(c.W, c.H), c.Thickness, _C(c.Color));
                    break;
                case EDrawKind.Polygon:
                    _Polygon(list, c);
                    break;
                case EDrawKind.Polyline:
                    _Polyline(list, c);
                    break;
                case EDrawKind.Sprite:
                    _Sprite(assets, c);
                    break;
                case EDrawKind.Text:
                    _Text(assets, c);
                    break;
                case EDrawKind.PushClip:
                    _PushClip(c);
                    break;
                case EDrawKind.PopClip:
                    _PopClip();
                    break;
                case EDrawKind.Begin3D:
                    _Begin3D(list.Passes[c.Start], assets);
                    in3D = true;
                    break;
                case EDrawKind.Quads3D:
                    m_Transparent.Add(i);
                    break;
                case EDrawKind.Mesh:
                    if ((c.MeshFlags & EMeshFlags.Transparent) != 0)
                    {
                        m_Transparent.Add(i);
                    }
                    else
                    {
                        m_Opaque.Add(i);
                    }

                    break;
                case EDrawKind.End3D:
                    _End3D(list, assets);
                    in3D = false;
                    break;
            }
        }

        _EndSdf();
        if (in3D)
        {
            _End3D(list, assets);
        }

        if (m_Clips.Count > 0)
        {
            Raylib.EndScissorMode();
            m_Clips.Clear();
        }
    }

    /// <summary>Leaves every mode a failed draw may have left open (shape shader, clip, 3D pass).</summary>
    public void Recover()
    {
        _EndSdf();
        if (m_Clips.Count > 0)
        {
            Raylib.EndScissorMode();
            m_Clips.Clear();
        }

        _Recover3D();
    }

    public void Dispose()
    {
        m_Fonts.Dispose();
        foreach (var t in m_Textures.Values)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        m_Textures.Clear();
        _Dispose3D();
        if (m_Ready)
        {
            if (m_SdfReady)
            {
                Raylib.UnloadShader(m_Sdf);
            }

            m_Ready = false;
        }
    }

    // --- 2D ---------------------------------------------------------------------------------

    Vector2 _P(float x, float y) => new(x, m_H - y);

    Rectangle _R(float x, float y, float w, float h) => new(x, m_H - y - h, w, h);

    static Color _C(Rgba c) => new(c.R, c.G, c.B, c.A);

    void _Gradient(in DrawCommand c)
    {
        Rectangle r = _R(c.X, c.Y, c.W, c.H);
        Color top = _C(c.Color);
        Color bottom = _C(c.Color2);
        // Corners in Raylib's order: top-left, bottom-left, bottom-right, top-right.
        Raylib.DrawRectangleGradientEx(r, top, bottom, bottom, top);
    }

    void _RoundedRect(in DrawCommand c)
    {
        if (c.W <= 0f || c.H <= 0f)
        {
            return;
        }

        Rectangle r = _R(c.X, c.Y, c.W, c.H);
        float radius = c.Radius;
        if (m_SdfReady && _SdfRoundedRect(c, r))
        {
            return;
        }

        if (c.Param0 > 0f)
        {
            _SoftRoundedRect(c);
            return;
        }

        if (c.Thickness > 0f && c.Color2.A > 0)
        {
            float bw = MathF.Min(c.Thickness, MathF.Min(c.W, c.H) * 0.5f);
            if (c.Color.A == 255)
            {
                // Opaque fill: the border is the outer shape showing round an inset fill.
                Raylib.DrawRectangleRounded(r, _Roundness(radius, c.W, c.H), 0, _C(c.Color2));
                _FeatherEdge(r, radius, c.Color2);
                Rectangle inner = new(r.X + bw, r.Y + bw, r.Width - (2 * bw), r.Height - (2 * bw));
                Raylib.DrawRectangleRounded(inner, _Roundness(MathF.Max(0f, radius - bw), inner.Width, inner.Height), 0, _C(c.Color));
                _FeatherEdge(inner, MathF.Max(0f, radius - bw), c.Color);
            }
            else
            {
                if (c.Color.A > 0)
                {
                    Raylib.DrawRectangleRounded(r, _Roundness(radius, c.W, c.H), 0, _C(c.Color));
                }

                // Raylib draws the outline outside its rectangle: inset by the width keeps it inside the edge.
                Rectangle inner = new(r.X + bw, r.Y + bw, r.Width - (2 * bw), r.Height - (2 * bw));
                Raylib.DrawRectangleRoundedLinesEx(inner, _Roundness(MathF.Max(0f, radius - bw), inner.Width, inner.Height), 0, bw, _C(c.Color2));
            }

            return;
        }

        if (c.Color.A > 0)
        {
            Raylib.DrawRectangleRounded(r, _Roundness(radius, c.W, c.H), 0, _C(c.Color));
            _FeatherEdge(r, radius, c.Color);
        }
    }

    bool _UsesSdf(in DrawCommand c) => m_SdfReady && (c.Kind is EDrawKind.RoundedRect or EDrawKind.Circle || (c.Kind == EDrawKind.Ring && _IsFullRing(c)));

    static bool _IsFullRing(in DrawCommand c) => c.Param1 - c.Param0 >= 359.99f;

    void _BeginSdf()
    {
        if (!m_InSdf)
        {
            Raylib.BeginShaderMode(m_Sdf);
            m_InSdf = true;
        }
    }

    void _EndSdf()
    {
        if (m_InSdf)
        {
            Raylib.EndShaderMode();
            m_InSdf = false;
        }
    }

    // Fill, border and soft edge of a rounded rect through the shape shader. False when the shape
    // cannot be drawn that way (a border wider than the corner), so the plain path draws it.
    bool _SdfRoundedRect(in DrawCommand c, Rectangle r)
    {
        float radius = MathF.Max(1f, MathF.Min(c.Radius, MathF.Min(r.Width, r.Height) * 0.5f));
        if (MathF.Min(r.Width, r.Height) < 2f)
        {
            return false;
        }

        float bw = c.Thickness > 0f && c.Color2.A > 0 ? MathF.Min(c.Thickness, MathF.Min(r.Width, r.Height) * 0.5f) : 0f;
        if (bw > radius)
        {
            return false;
        }

        if (c.Color.A > 0)
        {
            _SdfShape(r, radius, _C(c.Color), 0f, c.Param0);
        }

        if (bw > 0f)
        {
            _SdfShape(r, radius, _C(c.Color2), bw, 0f);
        }

        return true;
    }

    /// <summary>
    /// A rounded rect (a circle when the radius is half its size) in screen space as nine patches
    /// round its core, each vertex carrying its offset from the core in radius units.
    /// </summary>
    void _SdfShape(Rectangle r, float radius, Color color, float band, float soft)
    {
        _BeginSdf();
        float pad = 1f + soft;
        // The core may be a line or a point (pills, circles); rounding must not turn it inside out.
        float ix0 = r.X + radius, ix1 = MathF.Max(ix0, r.X + r.Width - radius);
        float iy0 = r.Y + radius, iy1 = MathF.Max(iy0, r.Y + r.Height - radius);
        Span<float> xs = [r.X - pad, ix0, ix1, MathF.Max(ix1, r.X + r.Width) + pad];
        Span<float> ys = [r.Y - pad, iy0, iy1, MathF.Max(iy1, r.Y + r.Height) + pad];
        float inv = 1f / radius;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(band, soft, 1f);
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] <= ys[j])
            {
                continue;
            }

            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i])
                {
                    continue;
                }

                _SdfVertex(xs[i], ys[j], ix0, ix1, iy0, iy1, inv);
                _SdfVertex(xs[i], ys[j + 1], ix0, ix1, iy0, iy1, inv);
                _SdfVertex(xs[i + 1], ys[j + 1], ix0, ix1, iy0, iy1, inv);
                _SdfVertex(xs[i + 1], ys[j], ix0, ix1, iy0, iy1, inv);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void _SdfVertex(float x, float y, float ix0, float ix1, float iy0, float iy1, float inv)
    {
        Rlgl.TexCoord2f((x - Math.Clamp(x, ix0, ix1)) * inv, (y - Math.Clamp(y, iy0, iy1)) * inv);
        Rlgl.Vertex2f(x, y);
    }

    // A one-pixel band just outside a rounded rect (Raylib draws outlines outside the rectangle).
    void _FeatherEdge(Rectangle r, float radius, Rgba color)
    {
        if (Feather && radius >= 1f && r.Width > 2f && r.Height > 2f)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, _Roundness(radius, r.Width, r.Height), 0, 1f, _C(color.Fade(FeatherAlpha)));
        }
    }

    // A soft edge: the shape at full alpha, then thin bands outside it fading out. Only the bands
    // overlap nothing, so a large shadow costs little more than its own area.
    void _SoftRoundedRect(in DrawCommand c)
    {
        float soft = c.Param0;
        int bands = Math.Clamp((int)(soft / 3f), 4, 16);
        float step = soft / bands;
        Rectangle r = _R(c.X, c.Y, c.W, c.H);
        Raylib.DrawRectangleRounded(r, _Roundness(c.Radius, c.W, c.H), 0, _C(c.Color));
        for (int i = 0; i < bands; i++)
        {
            float t = (i + 0.5f) / bands;
            float fade = MathF.Pow(1f - t, 1.5f);
            float grow = i * step;
            var inner = new Rectangle(r.X - grow, r.Y - grow, r.Width + (2 * grow), r.Height + (2 * grow));
            Color col = _C(c.Color.Fade(fade));
            // Raylib draws rounded outlines outside the rectangle, growing the radius with them.
            Raylib.DrawRectangleRoundedLinesEx(inner, _Roundness(c.Radius + grow, inner.Width, inner.Height), 0, step, col);
        }
    }

    static float _Roundness(float radius, float w, float h)
    {
        float m = MathF.Min(w, h);
        return m <= 0f ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    // Without multisampling, edges get a one-pixel band at part alpha: a cheap stand-in for coverage.
    const float FeatherAlpha = 0.45f;

    void _Circle(in DrawCommand c)
    {
        Vector2 p = _P(c.X, c.Y);
        if (m_SdfReady && c.Radius >= 1f)
        {
            _SdfShape(new Rectangle(p.X - c.Radius, p.Y - c.Radius, 2 * c.Radius, 2 * c.Radius), c.Radius, _C(c.Color), 0f, 0f);
            return;
        }

        if (!Feather || c.Radius < 1.5f)
        {
            Raylib.DrawCircleSector(p, c.Radius, 0f, 360f, 0, _C(c.Color));
            return;
        }

        Raylib.DrawCircleSector(p, c.Radius - 0.5f, 0f, 360f, 0, _C(c.Color));
        Raylib.DrawRing(p, c.Radius - 0.5f, c.Radius + 0.5f, 0f, 360f, 0, _C(c.Color.Fade(FeatherAlpha)));
    }

    void _Ring(in DrawCommand c)
    {
        Vector2 p = _P(c.X, c.Y);
        // Counter-clockwise in y-up is clockwise once flipped.
        float start = -c.Param1;
        float end = -c.Param0;
        float inner = c.Radius;
        float outer = c.Thickness;
        if (m_SdfReady && _IsFullRing(c) && outer >= 1f)
        {
            _SdfShape(new Rectangle(p.X - outer, p.Y - outer, 2 * outer, 2 * outer), outer, _C(c.Color), MathF.Max(0.01f, outer - inner), 0f);
            return;
        }

        if (!Feather || outer - inner < 2f)
        {
            Raylib.DrawRing(p, inner, outer, start, end, 0, _C(c.Color));
            return;
        }

        Color soft = _C(c.Color.Fade(FeatherAlpha));
        Raylib.DrawRing(p, inner + 0.5f, outer - 0.5f, start, end, 0, _C(c.Color));
        Raylib.DrawRing(p, outer - 0.5f, outer + 0.5f, start, end, 0, soft);
        if (inner > 1f)
        {
            Raylib.DrawRing(p, inner - 0.5f, inner + 0.5f, start, end, 0, soft);
        }
    }

    void _Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (Feather && color.A == 255)
        {
            var soft = new Color(color.R, color.G, color.B, (byte)(255 * FeatherAlpha));
            Raylib.DrawLineEx(a, b, thickness + 1f, soft);
            if (thickness > 2.5f)
            {
                Raylib.DrawCircleSector(a, (thickness * 0.5f) + 0.5f, 0f, 360f, 0, soft);
                Raylib.DrawCircleSector(b, (thickness * 0.5f) + 0.5f, 0f, 360f, 0, soft);
            }
        }

        Raylib.DrawLineEx(a, b, thickness, color);
        if (thickness > 2.5f)
        {
            // Round caps, so joined segments and strokes read as drawn with one pen.
            Raylib.DrawCircleSector(a, thickness * 0.5f, 0f, 360f, 0, color);
            Raylib.DrawCircleSector(b, thickness * 0.5f, 0f, 360f, 0, color);
        }
    }

    void _Polygon(DrawList list, in DrawCommand c)
    {
        if (m_Poly.Length < c.Count)
        {
            m_Poly = new Vector2[c.Count * 2];
        }

        float area = 0f;
        for (int i = 0; i < c.Count; i++)
        {
            Vector2 p = list.Points[c.Start + i];
            Vector2 q = list.Points[c.Start + ((i + 1) % c.Count)];
            area += (p.X * q.Y) - (q.X * p.Y);
        }

        // Raylib culls fans that are not counter-clockwise in its own y-down numbers, which is
        // counter-clockwise in y-up canvas numbers too once the flip is undone: keep or reverse.
        bool reverse = area < 0f;
        for (int i = 0; i < c.Count; i++)
        {
            Vector2 p = list.Points[c.Start + (reverse ? c.Count - 1 - i : i)];
            m_Poly[i] = _P(p.X, p.Y);
        }

        Raylib.DrawTriangleFan(m_Poly, c.Count, _C(c.Color));
    }

    void _Polyline(DrawList list, in DrawCommand c)
    {
        Color col = _C(c.Color);
        for (int i = 0; i + 1 < c.Count; i++)
        {
            Vector2 a = list.Points[c.Start + i];
            Vector2 b = list.Points[c.Start + i + 1];
            _Line(_P(a.X, a.Y), _P(b.X, b.Y), c.Thickness, col);
        }
    }

    void _Sprite(RenderAssets assets, in DrawCommand c)
    {
        if (!_Texture(assets, c.Asset, out Texture2D tex))
        {
            return;
        }

        Vector4 uv = c.Uv;
        var src = new Rectangle(uv.X * tex.Width, (1f - uv.W) * tex.Height, (uv.Z - uv.X) * tex.Width, (uv.W - uv.Y) * tex.Height);
        Vector2 pivotCanvas = new(c.X + (c.Pivot.X * c.W), c.Y + (c.Pivot.Y * c.H));
        Vector2 pivotScreen = _P(pivotCanvas.X, pivotCanvas.Y);
        var dest = new Rectangle(pivotScreen.X, pivotScreen.Y, c.W, c.H);
        var origin = new Vector2(c.Pivot.X * c.W, (1f - c.Pivot.Y) * c.H);
        Raylib.DrawTexturePro(tex, src, dest, origin, -c.Param0, _C(c.Color));
    }

    void _Text(RenderAssets assets, in DrawCommand c)
    {
        FontAsset? asset = assets.GetFont(c.Asset);
        string text = c.Text!;
        float size = c.Radius;
        TrueTypeMetrics? m = TextMetrics.For(assets, c.Asset);
        float ascent = TextMetrics.Ascent(m);
        float descent = TextMetrics.Descent(m);
        float lineHeight = TextMetrics.LineHeight(m) * size * c.Param1;

        // Raylib sizes a font by ascent-to-descent height; ours are em sizes.
        float pixelHeight = size * (ascent + descent);
        Font font;
        if (asset != null)
        {
            font = m_Fonts.Get(asset, pixelHeight, out _);
        }
        else
        {
            font = Raylib.GetFontDefault();
        }

        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }

        float block = TextMetrics.BlockHeight(m, size, lines, c.Param1);
        float top = c.VAlign switch
        {
            EVAlign.Top => c.Y + c.H,
            EVAlign.Middle => c.Y + (c.H * 0.5f) + (block * 0.5f),
            _ => c.Y + block,
        };

        Color col = _C(c.Color);
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            ReadOnlySpan<char> span = text.AsSpan(start, end - start);
            float width = TextMetrics.LineWidth(m, size, span);
            float x = c.HAlign switch
            {
                EHAlign.Center => c.X + ((c.W - width) * 0.5f),
                EHAlign.Right => c.X + c.W - width,
                _ => c.X,
            };

            // Snap the line's top to whole pixels: glyph edges stay sharp.
            float lineTop = MathF.Round(m_H - (top - (line * lineHeight)));
            float pen = MathF.Round(x);
            char previous = '\0';
            foreach (char ch in span)
            {
                if (m != null)
                {
                    pen += m.Kerning(previous, ch) * size;
                }

                if (ch > ' ')
                {
                    Raylib.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(pen), lineTop), pixelHeight, col);
                }

                pen += (m?.Advance(ch) ?? 0.55f) * size;
                previous = ch;
            }

            start = end + 1;
        }
    }

    void _PushClip(in DrawCommand c)
    {
        Rectangle r = _R(c.X, c.Y, c.W, c.H);
        if (m_Clips.Count > 0)
        {
            Rectangle p = m_Clips[^1];
            float x0 = MathF.Max(r.X, p.X);
            float y0 = MathF.Max(r.Y, p.Y);
            float x1 = MathF.Min(r.X + r.Width, p.X + p.Width);
            float y1 = MathF.Min(r.Y + r.Height, p.Y + p.Height);
            r = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }

        m_Clips.Add(r);
        _Scissor(r);
    }

    void _PopClip()
    {
        if (m_Clips.Count == 0)
        {
            return;
        }

        m_Clips.RemoveAt(m_Clips.Count - 1);
        if (m_Clips.Count > 0)
        {
            _Scissor(m_Clips[^1]);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    static void _Scissor(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X);
        int y = (int)MathF.Floor(r.Y);
        int w = (int)MathF.Ceiling(r.X + r.Width) - x;
        int h = (int)MathF.Ceiling(r.Y + r.Height) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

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
