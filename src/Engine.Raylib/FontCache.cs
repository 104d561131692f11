using Raylib_cs;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// Glyph atlases per font and pixel size. Each font is rasterised at a ladder of sizes on first use,
/// and text draws from the smallest atlas at least as large as asked, so glyphs only ever shrink a
/// little and stay crisp. Covers Latin-1 and the common typographic punctuation.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    static readonly int[] s_Ladder = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 200, 256];

    static readonly int[] s_Codepoints = _BuildCodepoints();

    readonly Dictionary<long, Font> m_Atlases = new();
    readonly Dictionary<long, GlyphAtlas> m_Glyphs = new();
    GlyphAtlas? m_Default;

    /// <summary>
    /// The glyph quads of a font's atlas at (at least) the given pixel height, looked up by character
    /// without a search; the built-in font's when the font cannot load or there is none.
    /// </summary>
    public GlyphAtlas GetAtlas(FontAsset? asset, float pixelHeight)
    {
        if (asset is null)
        {
            return m_Default ??= new GlyphAtlas(Raylib.GetFontDefault());
        }

        long key = ((long)asset.Id << 32) | (uint)_LadderSize(pixelHeight);
        if (!m_Glyphs.TryGetValue(key, out GlyphAtlas? atlas))
        {
            atlas = new GlyphAtlas(Get(asset, pixelHeight, out _));
            m_Glyphs[key] = atlas;
        }

        return atlas;
    }

    static int _LadderSize(float pixelHeight)
    {
        foreach (int s in s_Ladder)
        {
            if (s >= pixelHeight - 0.5f)
            {
                return s;
            }
        }

        return s_Ladder[^1];
    }

    /// <summary>The atlas for a font at (at least) the given pixel height, or the default font when it cannot load.</summary>
    public Font Get(FontAsset asset, float pixelHeight, out bool loaded)
    {
        int size = _LadderSize(pixelHeight);
        long key = ((long)asset.Id << 32) | (uint)size;
        if (!m_Atlases.TryGetValue(key, out Font font))
        {
            font = Raylib.LoadFontEx(asset.Path, size, s_Codepoints, s_Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                EngineLog.LogWarning($"Font '{asset.Name}' could not be loaded from {asset.Path}; using the built-in font");
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }

            m_Atlases[key] = font;
        }

        loaded = font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        return font;
    }

    public void Dispose()
    {
        uint defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (Font f in m_Atlases.Values)
        {
            if (f.Texture.Id != defaultId)
            {
                Raylib.UnloadFont(f);
            }
        }

        m_Atlases.Clear();
        m_Glyphs.Clear();
        m_Default = null;
    }

    static int[] _BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, euro, trade mark, arrows, minus, check and cross marks.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030,
            0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2717, 0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E]);
        return [.. list];
    }
}

/// <summary>One glyph of an atlas: its texture rectangle (with the atlas padding) and its offset from the line's top, at the atlas size.</summary>
internal readonly record struct GlyphQuad(float U0, float V0, float U1, float V1, float OffsetX, float OffsetY, float Width, float Height);

/// <summary>A loaded atlas with its glyphs by character, so drawing a glyph is an array read.</summary>
internal sealed unsafe class GlyphAtlas
{
    const int DIRECT = 0x2800;

    readonly GlyphQuad[] m_Quads;
    readonly short[] m_Index = new short[DIRECT];
    readonly Dictionary<char, short> m_Far = new();
    readonly short m_Fallback;

    public GlyphAtlas(Font font)
    {
        Font = font;
        TextureId = font.Texture.Id;
        BaseSize = Math.Max(1, font.BaseSize);
        int count = Math.Max(0, font.GlyphCount);
        m_Quads = new GlyphQuad[count];
        Array.Fill(m_Index, (short)-1);
        float w = Math.Max(1, font.Texture.Width);
        float h = Math.Max(1, font.Texture.Height);
        float pad = font.GlyphPadding;
        m_Fallback = -1;
        for (int i = 0; i < count && i < short.MaxValue; i++)
        {
            Rectangle r = font.Recs[i];
            GlyphInfo g = font.Glyphs[i];
            m_Quads[i] = new GlyphQuad((r.X - pad) / w, (r.Y - pad) / h, (r.X + r.Width + pad) / w, (r.Y + r.Height + pad) / h,
                g.OffsetX - pad, g.OffsetY - pad, r.Width + (2f * pad), r.Height + (2f * pad));
            int cp = g.Value;
            if (cp is >= 0 and < DIRECT)
            {
                m_Index[cp] = (short)i;
            }
            else if (cp is > 0 and <= char.MaxValue)
            {
                m_Far[(char)cp] = (short)i;
            }

            if (cp == '?')
            {
                m_Fallback = (short)i;
            }
        }
    }

    public Font Font { get; }

    public uint TextureId { get; }

    /// <summary>The pixel height the atlas was rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>The glyph of a character (the question mark when the atlas lacks it); false when there is none at all.</summary>
    public bool TryGet(char c, out GlyphQuad quad)
    {
        int i = c < DIRECT ? m_Index[c] : (m_Far.TryGetValue(c, out short far) ? far : -1);
        if (i < 0)
        {
            i = m_Fallback;
        }

        if (i < 0 || i >= m_Quads.Length)
        {
            quad = default;
            return false;
        }

        quad = m_Quads[i];
        return true;
    }
}
