using System.Buffers.Binary;

namespace Vesk.Engine.Rendering;

/// <summary>
/// Horizontal metrics read from a TrueType/OpenType file (head, hhea, hmtx, cmap format 4), in em
/// units (multiply by the font size in pixels). Only what layout needs: advances, ascent, descent and
/// line height, and pair kerning for the characters text is drawn with.
/// </summary>
public sealed class TrueTypeMetrics
{
    readonly float[] m_Advance = new float[65536];

    TrueTypeMetrics()
    {
    }

    /// <summary>Distance from the baseline to the top of the tallest glyphs.</summary>
    public float Ascent { get; private set; }

    /// <summary>Distance from the baseline down (positive).</summary>
    public float Descent { get; private set; }

    /// <summary>Baseline-to-baseline distance.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Advance of a character; characters the font lacks take the missing-glyph advance.</summary>
    public float Advance(char ch) => m_Advance[ch];

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool Has(char ch) => m_Has[ch];

    readonly bool[] m_Has = new bool[65536];
    readonly Dictionary<uint, float> m_Kerning = new();

    /// <summary>Extra advance (usually negative) between two characters drawn side by side.</summary>
    public float Kerning(char left, char right) =>
        m_Kerning.Count == 0 ? 0f : m_Kerning.GetValueOrDefault(((uint)left << 16) | right);

    /// <summary>Number of kerned character pairs (diagnostics, tests).</summary>
    public int KerningPairs => m_Kerning.Count;

    /// <summary>Reads the metrics, or returns null (and logs) when the file is not a font this can read.</summary>
    public static TrueTypeMetrics? TryLoad(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            EngineLog.LogWarning($"Font metrics not read from {path}: {e.Message}");
            return null;
        }
    }

    public static TrueTypeMetrics Parse(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        int numTables = _U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, gpos = -1, kern = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + (i * 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x47504F53: gpos = offset; break; // GPOS
                case 0x6B65726E: kern = offset; break; // kern
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            throw new FormatException("missing head, hhea, hmtx or cmap table");
        }

        float em = _U16(d, head + 18);
        if (em <= 0)
        {
            throw new FormatException("bad unitsPerEm");
        }

        var m = new TrueTypeMetrics
        {
            Ascent = _S16(d, hhea + 4) / em,
            Descent = -_S16(d, hhea + 6) / em,
        };
        m.LineHeight = m.Ascent + m.Descent + (_S16(d, hhea + 8) / em);
        int numHMetrics = _U16(d, hhea + 34);
        float AdvanceOf(int glyph) => _U16(data, hmtx + (Math.Min(glyph, numHMetrics - 1) * 4)) / em;

        int sub = _FindUnicodeSubtable(d, cmap);
        var charsOfGlyph = new Dictionary<int, List<char>>();
        float missing = AdvanceOf(0);
        Array.Fill(m.m_Advance, missing);
        if (sub >= 0)
        {
            int segX2 = _U16(d, sub + 6);
            int ends = sub + 14;
            int starts = ends + segX2 + 2;
            int deltas = starts + segX2;
            int rangeOffsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = _U16(d, ends + (s * 2));
                int start = _U16(d, starts + (s * 2));
                int delta = _S16(d, deltas + (s * 2));
                int ro = _U16(d, rangeOffsets + (s * 2));
                for (int c = start; c <= end && c < 0xFFFF; c++)
                {
                    int glyph;
                    if (ro == 0)
                    {
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        int at = rangeOffsets + (s * 2) + ro + ((c - start) * 2);
                        glyph = _U16(d, at);
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }

                    if (glyph != 0)
                    {
                        m.m_Advance[c] = AdvanceOf(glyph);
                        m.m_Has[c] = true;
                        if (KerningReader.IsKerned((char)c))
                        {
                            if (!charsOfGlyph.TryGetValue(glyph, out List<char>? chars))
                            {
                                charsOfGlyph[glyph] = chars = [];
                            }

                            chars.Add((char)c);
                        }
                    }
                }
            }
        }

        foreach ((uint key, int units) in KerningReader.Read(data, gpos, kern, charsOfGlyph))
        {
            m.m_Kerning[key] = units / em;
        }

        // Line breaks and other controls take no room.
        for (int c = 0; c < 32; c++)
        {
            m.m_Advance[c] = 0f;
        }

        return m;
    }

    static int _FindUnicodeSubtable(ReadOnlySpan<byte> d, int cmap)
    {
        int count = _U16(d, cmap + 2);
        int found = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + (i * 8);
            int platform = _U16(d, rec);
            int encoding = _U16(d, rec + 2);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (unicode && _U16(d, offset) == 4)
            {
                found = offset;
                if (platform == 3)
                {
                    break;
                }
            }
        }

        return found;
    }

    static int _U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    static int _S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
