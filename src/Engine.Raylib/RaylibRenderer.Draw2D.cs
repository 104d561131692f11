using System.Numerics;
using Raylib_cs;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The 2D half of the renderer. Every 2D command becomes quads of one light shader (<see cref="Shaders.UI_SHAPE_FRAGMENT"/>):
/// shapes carry their own coverage (distance fields) and take whatever texture is bound, so a run of
/// panels and labels stays one batch and only a change of texture (another sprite, another glyph
/// size) or of clip splits it, while the commands keep their order. Glyph effects, arcs and masked
/// drawing switch to the effects shader (<see cref="Shaders.UI_FX_FRAGMENT"/>) for as long as they last. Everything is computed in
/// canvas space (y up) and flipped to the window only for the vertices.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    const float MODE_TEXTURED = 1f;
    const float MODE_SOLID = 2000f;
    const float MODE_SHAPE = 3000f;
    const float MODE_OUTLINE = 4000f;
    const float MODE_GLOW = 5000f;
    const float MODE_ARC = 7000f;

    readonly List<Rectangle> m_Clips = new();
    Shader m_SolidShader;
    Shader m_ShapeShader;
    Shader m_TextureShader;
    Shader m_BlitShader;
    Shader m_UiFx;
    bool m_UiReady;
    bool m_In2D;
    EMaterial m_Active;
    bool m_MaskOn;
    int m_LocMaskOn, m_LocMaskShape, m_LocMaskArc;

    void _Init2D()
    {
        m_SolidShader = Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, Shaders.UI_SOLID_FRAGMENT);
        m_ShapeShader = Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, Shaders.UI_SHAPE_FRAGMENT);
        m_TextureShader = Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, Shaders.UI_TEXTURE_FRAGMENT);
        m_BlitShader = Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, Shaders.UI_BLIT_FRAGMENT);
        m_UiFx = Raylib.LoadShaderFromMemory(Shaders.UI_VERTEX, Shaders.UI_FX_FRAGMENT);
        uint fallback = Rlgl.GetShaderIdDefault();
        m_UiReady = _Loaded(m_SolidShader, fallback) && _Loaded(m_ShapeShader, fallback) && _Loaded(m_TextureShader, fallback) && _Loaded(m_BlitShader, fallback) && _Loaded(m_UiFx, fallback);
        if (!m_UiReady)
        {
            EngineLog.LogWarning("2D shaders not available: shapes are drawn without smoothed edges and text without effects");
            return;
        }

        m_LocMaskOn = Raylib.GetShaderLocation(m_UiFx, "maskOn");
        m_LocMaskShape = Raylib.GetShaderLocation(m_UiFx, "maskShape");
        m_LocMaskArc = Raylib.GetShaderLocation(m_UiFx, "maskArc");
    }

    static bool _Loaded(Shader shader, uint fallback) => shader.Id != 0 && shader.Id != fallback;

    void _Dispose2D()
    {
        if (m_UiReady)
        {
            Raylib.UnloadShader(m_SolidShader);
            Raylib.UnloadShader(m_ShapeShader);
            Raylib.UnloadShader(m_TextureShader);
            Raylib.UnloadShader(m_BlitShader);
            Raylib.UnloadShader(m_UiFx);
            m_UiReady = false;
        }
    }

    void _Reset2D()
    {
        m_Clips.Clear();
        m_In2D = false;
        if (m_MaskOn)
        {
            _SetMask(false, default, default);
        }
    }

    /// <summary>Shader changes since the counter was last reset (diagnostics: each one ends a batch).</summary>
    public int ShaderSwitches { get; set; }

    void _Begin2D()
    {
        if (m_In2D)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        m_Active = EMaterial.None;

        // Mirrored and turned quads have either winding; 2D draws both sides.
        Rlgl.DisableBackfaceCulling();
        m_In2D = true;
    }

    // While a mask is on, everything draws with the effects shader (it alone applies the mask).
    void _UseShader(EMaterial material)
    {
        if (m_MaskOn)
        {
            material = EMaterial.Fx;
        }

        if (!m_UiReady || material == m_Active)
        {
            return;
        }

        m_Active = material;
        ShaderSwitches++;
        Raylib.BeginShaderMode(material switch
        {
            EMaterial.Solid => m_SolidShader,
            EMaterial.Shape => m_ShapeShader,
            EMaterial.Texture => m_TextureShader,
            _ => m_UiFx,
        });
    }

    void _End2D()
    {
        if (!m_In2D)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (m_UiReady)
        {
            Raylib.EndShaderMode();
        }

        Rlgl.EnableBackfaceCulling();
        m_In2D = false;
    }

    void _Finish2D()
    {
        if (m_Clips.Count > 0)
        {
            Raylib.EndScissorMode();
            m_Clips.Clear();
        }

        if (m_MaskOn)
        {
            _SetMask(false, default, default);
        }

        _End2D();
    }

    void _Draw2D(DrawList list, RenderAssets assets, in DrawCommand c)
    {
        _Begin2D();
        EMaterial material = _MaterialOf(c);
        if (material != EMaterial.None)
        {
            _UseShader(material);
        }

        switch (c.Kind)
        {
            case EDrawKind.Rect:
                _SolidQuad(c.X, c.Y, c.W, c.H, c.Param0, c.Pivot, _C(c.Color), _C(c.Color));
                break;
            case EDrawKind.RectGradient:
                _SolidQuad(c.X, c.Y, c.W, c.H, 0f, default, _C(c.Color), _C(c.Color2));
                break;
            case EDrawKind.RoundedRect:
                _RoundedRect(c);
                break;
            case EDrawKind.Circle:
                if (c.Radius > 0f)
                {
                    _Shape(c.X - c.Radius, c.Y - c.Radius, 2f * c.Radius, 2f * c.Radius, c.Radius, _C(c.Color), 0f, 0f, 0f, default);
                }

                break;
            case EDrawKind.Ring:
                _Ring(c);
                break;
            case EDrawKind.Line:
                _Line(new Vector2(c.X, c.Y), new Vector2(c.W, c.H), c.Thickness, _C(c.Color));
                break;
            case EDrawKind.Polyline:
                for (int i = 0; i + 1 < c.Count; i++)
                {
                    _Line(list.Points[c.Start + i], list.Points[c.Start + i + 1], c.Thickness, _C(c.Color));
                }

                break;
            case EDrawKind.Polygon:
                _Fan(list, c, false, default);
                break;
            case EDrawKind.TexturedPolygon:
                if (_Texture(assets, c.Asset, out Texture2D polygonTexture))
                {
                    _Fan(list, c, true, polygonTexture);
                }
                else if (c.Asset == 0)
                {
                    _Fan(list, c, false, default);
                }

                break;
            case EDrawKind.Sprite:
                _Sprite(assets, c);
                break;
            case EDrawKind.Text:
                _Text(assets, c);
                break;
            case EDrawKind.Glyphs:
                _Glyphs(assets, c);
                break;
            case EDrawKind.PushClip:
                _PushClip(c);
                break;
            case EDrawKind.PopClip:
                _PopClip();
                break;
            case EDrawKind.PushMask:
                _SetMask(true, new Vector4(c.X, c.Y, c.Radius, c.Thickness),
                    new Vector4(c.Param0, c.Param1 * (MathF.PI / 180f), c.W * (MathF.PI / 180f), c.H * (MathF.PI / 180f)));
                break;
            case EDrawKind.PopMask:
                _SetMask(false, default, default);
                break;
        }
    }

    // --- vertices -----------------------------------------------------------------------------

    // The batch normalises normals: two values ride in x and y of a normal whose length is always
    // ParamScale (z makes up the rest), so they come back exactly, interpolated linearly. The mode
    // rides in the vertex's z, which 2D drawing does not otherwise use.
    const float PARAM_SCALE = 1024f;

    static void _Params(float a, float b) =>
        RlglFast.Normal3f(a, b, MathF.Sqrt(MathF.Max(1f, (PARAM_SCALE * PARAM_SCALE) - (a * a) - (b * b))));

    // The batch copies the current colour and normal into every vertex: a quad of one colour (and
    // one pair of values) sets them once, and its vertices carry only their place and texture point.
    static void _Colour(Color c) => RlglFast.Color4ub(c.R, c.G, c.B, c.A);

    void _Point(Vector2 canvas, float u, float v, float mode)
    {
        RlglFast.TexCoord2f(u, v);
        RlglFast.Vertex3f(canvas.X, m_H - canvas.Y, mode);
    }

    // Solid colour takes whatever texture is bound, so it never splits a batch; without the 2D
    // shader the colour needs the plain white texture.
    void _SolidTexture()
    {
        if (!m_UiReady)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        }
    }

    static Vector2 _Turn(Vector2 p, Vector2 centre, float cos, float sin)
    {
        Vector2 d = p - centre;
        return centre + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
    }

    void _SolidQuad(float x, float y, float w, float h, float rotation, Vector2 pivot, Color top, Color bottom)
    {
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        _SolidTexture();
        Vector2 centre = new(x + (pivot.X * w), y + (pivot.Y * h));
        float a = rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        _Colour(top);
        _Point(_Turn(new Vector2(x, y + h), centre, cos, sin), 0f, 0f, MODE_SOLID);
        _Colour(bottom);
        _Point(_Turn(new Vector2(x, y), centre, cos, sin), 0f, 1f, MODE_SOLID);
        _Point(_Turn(new Vector2(x + w, y), centre, cos, sin), 1f, 1f, MODE_SOLID);
        _Colour(top);
        _Point(_Turn(new Vector2(x + w, y + h), centre, cos, sin), 1f, 0f, MODE_SOLID);
        Rlgl.End();
    }

    // --- shapes -------------------------------------------------------------------------------

    void _RoundedRect(in DrawCommand c)
    {
        if (c.W <= 0f || c.H <= 0f)
        {
            return;
        }

        float radius = MathF.Max(1f, MathF.Min(c.Radius, MathF.Min(c.W, c.H) * 0.5f));
        float bw = c.Thickness > 0f && c.Color2.A > 0 ? MathF.Min(c.Thickness, MathF.Min(c.W, c.H) * 0.5f) : 0f;
        float rotation = c.Param1;
        Vector2 pivot = c.Pivot;
        if (bw > radius + 0.5f)
        {
            // A border thicker than the corner: the fill inside it, the border as four bands.
            if (c.Color.A > 0)
            {
                _RoundedInset(c.X, c.Y, c.W, c.H, bw, MathF.Max(1f, radius - bw), _C(c.Color), rotation, pivot);
            }

            Color b = _C(c.Color2);
            Vector2 centre = new(c.X + (pivot.X * c.W), c.Y + (pivot.Y * c.H));
            _Band(c.X, c.Y, bw, c.H, centre, rotation, b);
            _Band(c.X + c.W - bw, c.Y, bw, c.H, centre, rotation, b);
            _Band(c.X + bw, c.Y, c.W - (2f * bw), bw, centre, rotation, b);
            _Band(c.X + bw, c.Y + c.H - bw, c.W - (2f * bw), bw, centre, rotation, b);
            return;
        }

        if (c.Color.A > 0)
        {
            _Shape(c.X, c.Y, c.W, c.H, radius, _C(c.Color), 0f, c.Param0, rotation, pivot);
        }

        if (bw > 0f)
        {
            _Shape(c.X, c.Y, c.W, c.H, radius, _C(c.Color2), bw, 0f, rotation, pivot);
        }
    }

    void _RoundedInset(float x, float y, float w, float h, float inset, float radius, Color colour, float rotation, Vector2 pivot)
    {
        float iw = w - (2f * inset);
        float ih = h - (2f * inset);
        if (iw <= 0f || ih <= 0f)
        {
            return;
        }

        Vector2 centre = new(x + (pivot.X * w), y + (pivot.Y * h));
        Vector2 innerPivot = new((centre.X - x - inset) / iw, (centre.Y - y - inset) / ih);
        _Shape(x + inset, y + inset, iw, ih, MathF.Min(radius, MathF.Min(iw, ih) * 0.5f), colour, 0f, 0f, rotation, innerPivot);
    }

    void _Band(float x, float y, float w, float h, Vector2 centre, float rotation, Color colour)
    {
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        _SolidQuad(x, y, w, h, rotation, new Vector2((centre.X - x) / w, (centre.Y - y) / h), colour, colour);
    }

    /// <summary>
    /// A rounded rect (a circle when the radius is half its size) as nine patches round its core, each
    /// vertex carrying its offset from the core in radius units, turned about the pivot.
    /// </summary>
    void _Shape(float x, float y, float w, float h, float radius, Color color, float band, float soft, float rotation, Vector2 pivot)
    {
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        radius = MathF.Max(0.5f, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        if (!m_UiReady)
        {
            _SolidQuad(x, y, w, h, rotation, pivot, color, color);
            return;
        }

        float pad = 1f + soft;

        // The core may be a line or a point (pills, circles); rounding must not turn it inside out.
        float ix0 = x + radius, ix1 = MathF.Max(ix0, x + w - radius);
        float iy0 = y + radius, iy1 = MathF.Max(iy0, y + h - radius);
        Span<float> xs = [x - pad, ix0, ix1, MathF.Max(ix1, x + w) + pad];
        Span<float> ys = [y - pad, iy0, iy1, MathF.Max(iy1, y + h) + pad];
        float inv = 1f / radius;
        Vector2 centre = new(x + (pivot.X * w), y + (pivot.Y * h));
        float a = rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        // A band narrower than the corner leaves the core untouched (every core point lies a radius
        // inside the edge): its patch would cost a full shading pass for no pixel.
        bool hollow = SparingFill && band > 0f && band < radius - 0.5f;
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Quads);
        _Colour(color);
        _Params(band, soft);
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] <= ys[j])
            {
                continue;
            }

            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || (i == 1 && j == 1 && hollow))
                {
                    continue;
                }

                _ShapeVertex(xs[i], ys[j + 1], ix0, ix1, iy0, iy1, inv, centre, cos, sin);
                _ShapeVertex(xs[i], ys[j], ix0, ix1, iy0, iy1, inv, centre, cos, sin);
                _ShapeVertex(xs[i + 1], ys[j], ix0, ix1, iy0, iy1, inv, centre, cos, sin);
                _ShapeVertex(xs[i + 1], ys[j + 1], ix0, ix1, iy0, iy1, inv, centre, cos, sin);
            }
        }

        Rlgl.End();
    }

    void _ShapeVertex(float x, float y, float ix0, float ix1, float iy0, float iy1, float inv, Vector2 centre, float cos, float sin)
    {
        Vector2 p = _Turn(new Vector2(x, y), centre, cos, sin);
        RlglFast.TexCoord2f((x - Math.Clamp(x, ix0, ix1)) * inv, (y - Math.Clamp(y, iy0, iy1)) * inv);
        RlglFast.Vertex3f(p.X, m_H - p.Y, MODE_SHAPE);
    }

    void _Ring(in DrawCommand c)
    {
        float inner = MathF.Max(0f, c.Radius);
        float outer = c.Thickness;
        if (outer <= 0f || outer <= inner)
        {
            return;
        }

        float sweep = c.Param1 - c.Param0;
        Color colour = _C(c.Color);
        if (sweep >= 359.99f || sweep <= -359.99f)
        {
            _Shape(c.X - outer, c.Y - outer, 2f * outer, 2f * outer, outer, colour, MathF.Max(0.01f, outer - inner), 0f, 0f, default);
            return;
        }

        if (!m_UiReady || MathF.Abs(sweep) < 0.01f)
        {
            return;
        }

        // An arc: the circle's square, the shader keeps the band and the angles (ends smoothed).
        float start = MathF.Min(c.Param0, c.Param1) * (MathF.PI / 180f);
        float length = MathF.Abs(sweep) * (MathF.PI / 180f);
        float mode = MODE_ARC + (MathF.Min(outer - inner, 124f) * 8f);
        float pad = 1f;
        float x0 = c.X - outer - pad, x1 = c.X + outer + pad, y0 = c.Y - outer - pad, y1 = c.Y + outer + pad;
        float inv = 1f / outer;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        _Colour(colour);
        _Params(start, length);
        _ArcVertex(x0, y1, c.X, c.Y, inv, mode);
        _ArcVertex(x0, y0, c.X, c.Y, inv, mode);
        _ArcVertex(x1, y0, c.X, c.Y, inv, mode);
        _ArcVertex(x1, y1, c.X, c.Y, inv, mode);
        Rlgl.End();
    }

    void _ArcVertex(float x, float y, float cx, float cy, float inv, float mode)
    {
        RlglFast.TexCoord2f((x - cx) * inv, (y - cy) * inv);
        RlglFast.Vertex3f(x, m_H - y, mode);
    }

    // A line is a capsule: a rounded rect as long as the line plus its width, turned along it.
    void _Line(Vector2 a, Vector2 b, float thickness, Color colour)
    {
        float t = MathF.Max(1f, thickness);
        Vector2 d = b - a;
        float length = d.Length();
        Vector2 mid = (a + b) * 0.5f;
        float angle = length > 0f ? MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) : 0f;
        float w = length + t;
        _Shape(mid.X - (w * 0.5f), mid.Y - (t * 0.5f), w, t, t * 0.5f, colour, 0f, 0f, angle, new Vector2(0.5f, 0.5f));
    }

    // A convex (or star-shaped about its first point) polygon as a fan, each triangle a quad with its last point twice.
    void _Fan(DrawList list, in DrawCommand c, bool textured, Texture2D texture)
    {
        if (c.Count < 3)
        {
            return;
        }

        Color colour = _C(c.Color);
        float mode = textured ? MODE_TEXTURED : MODE_SOLID;
        if (textured)
        {
            Rlgl.SetTexture(texture.Id);
        }
        else
        {
            _SolidTexture();
        }

        Vector2 p0 = list.Points[c.Start];
        Vector2 uv0 = textured ? list.Uvs[c.Start2] : Vector2.Zero;
        for (int i = 1; i + 1 < c.Count; i++)
        {
            Vector2 p1 = list.Points[c.Start + i];
            Vector2 p2 = list.Points[c.Start + i + 1];
            Vector2 uv1 = textured ? list.Uvs[c.Start2 + i] : Vector2.Zero;
            Vector2 uv2 = textured ? list.Uvs[c.Start2 + i + 1] : Vector2.Zero;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            _Colour(colour);
            _Point(p0, uv0.X, 1f - uv0.Y, mode);
            _Point(p1, uv1.X, 1f - uv1.Y, mode);
            _Point(p2, uv2.X, 1f - uv2.Y, mode);
            _Point(p2, uv2.X, 1f - uv2.Y, mode);
            Rlgl.End();
        }
    }

    void _Sprite(RenderAssets assets, in DrawCommand c)
    {
        if (c.W == 0f || c.H == 0f || !_Texture(assets, c.Asset, out Texture2D tex))
        {
            return;
        }

        Vector4 uv = c.Uv;
        Color colour = _C(c.Color);
        Vector2 centre = new(c.X + (c.Pivot.X * c.W), c.Y + (c.Pivot.Y * c.H));
        float a = c.Param0 * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);

        // Image rows run from the top, texture coordinates here from the bottom.
        float t0 = 1f - uv.Y;
        float t1 = 1f - uv.W;
        SpriteCells? cells = SparingFill && uv == new Vector4(0f, 0f, 1f, 1f) && MathF.Abs(c.W * c.H) >= MIN_CUT_AREA ? _CellsOf(assets, c.Asset) : null;

        // An opaque image drawn untinted covers what is behind it: blending would only read the pixels back.
        // The batch is drawn first (which also drops its texture, so the texture is set after).
        bool unblended = cells is { Opaque: true } && colour.A == 255 && !m_MaskOn;
        // Untinted as well, it is the texture alone; drawn texel for pixel it needs no filtering either
        // (bilinear sampling at texel centres gives the texel), and the rasteriser copies instead of shading.
        bool blit = unblended && m_UiReady && colour.R == 255 && colour.G == 255 && colour.B == 255;
        bool nearest = blit && c.Param0 == 0f && _TexelForPixel(c, tex);
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            if (blit)
            {
                Raylib.BeginShaderMode(m_BlitShader);
                m_Active = EMaterial.None;
                ShaderSwitches++;
            }

            if (nearest)
            {
                _Filter(tex, GL_NEAREST);
            }
        }

        Rlgl.SetTexture(tex.Id);

        // Turned sprites stay whole: the runs' shared edges would meet at T-junctions, leaving seams.
        if (cells is { AnyEmpty: true } && c.Param0 == 0f)
        {
            _SpriteCells(c, cells, colour, centre, cos, sin);
            return;
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        _Colour(colour);
        _Point(_Turn(new Vector2(c.X, c.Y + c.H), centre, cos, sin), uv.X, t1, MODE_TEXTURED);
        _Point(_Turn(new Vector2(c.X, c.Y), centre, cos, sin), uv.X, t0, MODE_TEXTURED);
        _Point(_Turn(new Vector2(c.X + c.W, c.Y), centre, cos, sin), uv.Z, t0, MODE_TEXTURED);
        _Point(_Turn(new Vector2(c.X + c.W, c.Y + c.H), centre, cos, sin), uv.Z, t1, MODE_TEXTURED);
        Rlgl.End();
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (nearest && assets.GetImage(c.Asset) is { Filtered: true })
            {
                _Filter(tex, GL_LINEAR);
            }
        }
    }

    const int GL_TEXTURE_MAG_FILTER = 0x2800;
    const int GL_TEXTURE_MIN_FILTER = 0x2801;
    const int GL_NEAREST = 0x2600;
    const int GL_LINEAR = 0x2601;

    static void _Filter(Texture2D tex, int filter)
    {
        Rlgl.TextureParameters(tex.Id, GL_TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(tex.Id, GL_TEXTURE_MAG_FILTER, filter);
    }

    // Whether the sprite covers exactly its texture's size in whole pixels, unmirrored.
    bool _TexelForPixel(in DrawCommand c, Texture2D tex) =>
        c.W == tex.Width && c.H == tex.Height && c.X == MathF.Round(c.X) && c.Y == MathF.Round(c.Y) && m_H == MathF.Round(m_H);

    // Sprites smaller than this on screen are drawn whole: cutting them saves less than their extra vertices cost.
    const float MIN_CUT_AREA = 128f * 128f;

    // How often an image may change and still be cut again; one that keeps changing is drawn whole.
    const int MAX_CUTS_PER_IMAGE = 8;

    readonly Dictionary<int, (ImageData Source, int Version, SpriteCells? Cells, int Cuts)> m_Cells = new();

    /// <summary>Large sprites skip their empty cells, borders their untouched core and plain rectangles use the colour-only shader (see <see cref="RaylibBackend.SparingFill"/>).</summary>
    public bool SparingFill { get; set; } = true;

    // The cells of an image, worked out once per version of the image; null to draw it whole and blended.
    SpriteCells? _CellsOf(RenderAssets assets, int id)
    {
        ImageData? img = assets.GetImage(id);
        if (img == null)
        {
            return null;
        }

        bool known = m_Cells.TryGetValue(id, out var entry) && ReferenceEquals(entry.Source, img);
        if (known && entry.Version == img.Version)
        {
            return entry.Cells;
        }

        int cuts = known ? entry.Cuts + 1 : 1;
        SpriteCells? cells = cuts > MAX_CUTS_PER_IMAGE ? null : SpriteCells.Of(img);
        m_Cells[id] = (img, img.Version, cells, cuts);
        return cells;
    }

    // A sprite as the runs of its image's cells that hold anything, each a quad of the same texture
    // (so the batch goes on), placed and turned exactly as the whole quad would be.
    void _SpriteCells(in DrawCommand c, SpriteCells cells, Color colour, Vector2 centre, float cos, float sin)
    {
        for (int j = 0; j < SpriteCells.Grid; j++)
        {
            // Row j from the image's top: texture t runs down from the top, the canvas's y up.
            float top = SpriteCells.Edge(j, cells.Height) / (float)cells.Height;
            float bottom = SpriteCells.Edge(j + 1, cells.Height) / (float)cells.Height;
            float yTop = c.Y + (c.H * (1f - top));
            float yBottom = c.Y + (c.H * (1f - bottom));
            int from = 0;
            while (cells.NextRun(j, from, out int start, out int end))
            {
                float left = SpriteCells.Edge(start, cells.Width) / (float)cells.Width;
                float right = SpriteCells.Edge(end, cells.Width) / (float)cells.Width;
                float xLeft = c.X + (c.W * left);
                float xRight = c.X + (c.W * right);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                _Colour(colour);
                _Point(_Turn(new Vector2(xLeft, yTop), centre, cos, sin), left, top, MODE_TEXTURED);
                _Point(_Turn(new Vector2(xLeft, yBottom), centre, cos, sin), left, bottom, MODE_TEXTURED);
                _Point(_Turn(new Vector2(xRight, yBottom), centre, cos, sin), right, bottom, MODE_TEXTURED);
                _Point(_Turn(new Vector2(xRight, yTop), centre, cos, sin), right, top, MODE_TEXTURED);
                Rlgl.End();
                from = end;
            }
        }
    }

    // --- text ---------------------------------------------------------------------------------

    void _Text(RenderAssets assets, in DrawCommand c)
    {
        string text = c.Text!;
        float size = c.Radius;
        TrueTypeMetrics? m = TextMetrics.For(assets, c.Asset);
        float lineHeight = TextMetrics.LineHeight(m) * size * c.Param1;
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

        float ascent = TextMetrics.Ascent(m) * size;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            float width = TextMetrics.LineWidth(m, size, text.AsSpan(start, end - start));
            float x = c.HAlign switch
            {
                EHAlign.Center => c.X + ((c.W - width) * 0.5f),
                EHAlign.Right => c.X + c.W - width,
                _ => c.X,
            };
            float baseline = top - (line * lineHeight) - ascent;
            _Run(assets, text, start, end - start, c.Asset, size, _C(c.Color), new Vector2(x, baseline), 0f, EGlyphStyle.Face, 0f, 0f);
            start = end + 1;
        }
    }

    void _Glyphs(RenderAssets assets, in DrawCommand c) =>
        _Run(assets, c.Text!, c.Start, c.Count, c.Asset, c.Radius, _C(c.Color), new Vector2(c.X, c.Y), c.Param0, c.GlyphStyle, c.Thickness, c.Param1);

    /// <summary>
    /// Glyphs from a baseline point, stepped by the font file's advances and kerning exactly as layout
    /// measured them. Unturned faces land on whole pixels so they stay sharp. An effect grows each
    /// glyph's quad by its reach; the shader never samples outside the glyph's own atlas cell.
    /// </summary>
    void _Run(RenderAssets assets, string text, int start, int count, int fontId, float size, Color colour, Vector2 origin,
        float rotation, EGlyphStyle style, float effect, float softness)
    {
        if (size <= 0f || colour.A == 0 || count <= 0)
        {
            return;
        }

        TrueTypeMetrics? m = TextMetrics.For(assets, fontId);
        float ascent = TextMetrics.Ascent(m) * size;

        // Atlases are sized by ascent-to-descent height; our sizes are em sizes.
        float pixelHeight = size * (TextMetrics.Ascent(m) + TextMetrics.Descent(m));
        GlyphAtlas atlas = m_Fonts.GetAtlas(assets.GetFont(fontId), pixelHeight);
        float scale = pixelHeight / atlas.BaseSize;
        float reach = style == EGlyphStyle.Face || !m_UiReady ? 0f : Math.Clamp(effect, 0f, 124f);
        if (style != EGlyphStyle.Face && reach <= 0f)
        {
            return;
        }

        float mode = style switch
        {
            EGlyphStyle.Outline => MODE_OUTLINE + (reach * 8f),
            EGlyphStyle.Glow => MODE_GLOW + (reach * 8f),
            _ => MODE_TEXTURED,
        };
        bool snap = rotation == 0f && style == EGlyphStyle.Face;
        float a = rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 dir = new(cos, sin);
        Vector2 up = new(-sin, cos);
        if (snap)
        {
            origin = new Vector2(origin.X, MathF.Round(origin.Y + ascent) - ascent);
        }

        Rlgl.SetTexture(atlas.TextureId);

        // One primitive for the run: the batch splits it by itself when its buffer fills, between quads.
        Rlgl.Begin(DrawMode.Quads);
        _Colour(colour);
        float pen = 0f;
        char previous = '\0';
        int end = Math.Min(text.Length, start + count);
        for (int i = start; i < end; i++)
        {
            char ch = text[i];
            if (TextMetrics.IsInvisible(ch))
            {
                continue;
            }

            pen += TextMetrics.KerningEm(m, previous, ch) * size;
            if (ch > ' ' && atlas.TryGet(ch, out GlyphQuad q))
            {
                float gx = snap ? MathF.Round(origin.X + pen) - origin.X : pen;
                float x0 = gx + (q.OffsetX * scale);
                float w = q.Width * scale;
                float h = q.Height * scale;
                float yTop = ascent - (q.OffsetY * scale);
                _GlyphQuad(origin, dir, up, x0, yTop, w, h, q, mode, reach);
            }

            pen += TextMetrics.AdvanceEm(m, ch) * size;
            previous = ch;
        }

        Rlgl.End();
    }

    // One glyph in the run's frame: x along the baseline, y up from it; the quad grown by `reach` pixels.
    void _GlyphQuad(Vector2 origin, Vector2 dir, Vector2 up, float x0, float yTop, float w, float h, in GlyphQuad q, float mode, float reach)
    {
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        float ex = reach / w;
        float ey = reach / h;
        float du = q.U1 - q.U0;
        float dv = q.V1 - q.V0;
        float u0 = q.U0 - (du * ex), u1 = q.U1 + (du * ex);
        float v0 = q.V0 - (dv * ey), v1 = q.V1 + (dv * ey);
        float left = x0 - reach, right = x0 + w + reach;
        float top = yTop + reach, bottom = yTop - h - reach;
        Vector2 tl = origin + (dir * left) + (up * top);
        Vector2 bl = origin + (dir * left) + (up * bottom);
        Vector2 br = origin + (dir * right) + (up * bottom);
        Vector2 tr = origin + (dir * right) + (up * top);
        if (reach > 0f)
        {
            // The effects read where on the glyph each fragment is.
            _Params(-ex, -ey);
            _Point(tl, u0, v0, mode);
            _Params(-ex, 1f + ey);
            _Point(bl, u0, v1, mode);
            _Params(1f + ex, 1f + ey);
            _Point(br, u1, v1, mode);
            _Params(1f + ex, -ey);
            _Point(tr, u1, v0, mode);
        }
        else
        {
            _Point(tl, u0, v0, mode);
            _Point(bl, u0, v1, mode);
            _Point(br, u1, v1, mode);
            _Point(tr, u1, v0, mode);
        }
    }

    // --- clips and masks ----------------------------------------------------------------------

    void _PushClip(in DrawCommand c)
    {
        Rectangle r = new(c.X, m_H - c.Y - c.H, c.W, c.H);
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

    /// <summary>Puts back the 2D clip in force (none: no scissor) after something else used the scissor.</summary>
    void _RestoreClip()
    {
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

    // The ring mask lives in uniforms: what was drawn before it is flushed first.
    void _SetMask(bool on, Vector4 shape, Vector4 arc)
    {
        if (!m_UiReady)
        {
            m_MaskOn = false;
            return;
        }

        Rlgl.DrawRenderBatchActive();
        m_MaskOn = on;
        Raylib.SetShaderValue(m_UiFx, m_LocMaskOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        if (on)
        {
            Raylib.SetShaderValue(m_UiFx, m_LocMaskShape, shape, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(m_UiFx, m_LocMaskArc, arc, ShaderUniformDataType.Vec4);
        }

        if (m_In2D && on)
        {
            _UseShader(EMaterial.Fx);
        }
    }
}
