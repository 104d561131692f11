using Raylib_cs;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// Glyph atlases per font and pixel size. Each font is rasterised at a ladder of sizes on first use,
/// and text draws from the smallest atlas at least as large as asked, so glyphs only ever shrink a
/// little and stay crisp. Covers Latin-1 and the common typographic punctuation.
/// </summary>
internal sealed class FontCache : IDisposable
{
    static readonly int[] s_Ladder = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 200, 256];

    static readonly int[] s_Codepoints = _BuildCodepoints();

    readonly Dictionary<long, Font> m_Atlases = new();

    /// <summary>The atlas for a font at (at least) the given pixel height, or the default font when it cannot load.</summary>
    public Font Get(FontAsset asset, float pixelHeight, out bool loaded)
    {
        int size = s_Ladder[^1];
        foreach (int s in s_Ladder)
        {
            if (s >= pixelHeight - 0.5f)
            {
                size = s;
                break;
            }
        }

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
