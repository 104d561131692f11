/*
 * Reads character shapes and widths straight from the bytes of a TrueType file. The constructor
 * finds the tables and keeps their offsets; after that nothing is modified, and each query decodes
 * from the byte array again without caching. A character goes through GlyphIndex to a glyph
 * number, then through _Glyph, which finds the glyph's data by the loca table and flattens its
 * curves. TextRings chains Outline and Advance to lay out a line in image pixels. All numbers in
 * the file are big-endian, hence the explicit reads throughout.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vesk.Engine.Art;

/// <summary>
/// Glyph outlines of a TrueType font (glyf and loca tables, simple and composite glyphs), flattened
/// to closed polylines in em units with y up. Enough to rasterise numbers and short labels into
/// sprites in the display face.
/// </summary>
public sealed class GlyphOutlines
{
    readonly byte[] m_Data;
    /// <summary>
    /// Table positions are absolute byte offsets into m_Data. Zero serves as "not found", since the
    /// file header occupies offset 0.
    /// </summary>
    readonly int m_Glyf;
    readonly int m_Loca;
    readonly bool m_LongLoca;
    readonly int m_Glyphs;
    readonly int m_Cmap;
    readonly int m_Hmtx;
    /// <summary>
    /// How many full advance entries the hmtx table has; it can be smaller than the glyph count.
    /// </summary>
    readonly int m_HMetrics;

    GlyphOutlines(byte[] data)
    {
        m_Data = data;
        ReadOnlySpan<byte> d = data;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int head = -1, maxp = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            // The directory starts after a 12-byte header with 16 bytes per table: the tag comes
            // first and the offset is 8 bytes in.
            int rec = 12 + (i * 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            switch (tag)
            {
                case 0x676C7966: m_Glyf = offset; break; // glyf
                case 0x6C6F6361: m_Loca = offset; break; // loca
                case 0x68656164: head = offset; break; // head
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x636D6170: m_Cmap = offset; break; // cmap
                case 0x686D7478: m_Hmtx = offset; break; // hmtx
                case 0x68686561: hhea = offset; break; // hhea
            }
        }

        // Fonts whose outlines are stored in another form have no glyf table and are refused here.
        // GeneratedArt catches this FormatException and goes on without a font.
        if (head < 0 || maxp < 0 || m_Glyf == 0 || m_Loca == 0 || m_Cmap == 0 || hhea < 0)
        {
            throw new FormatException("not a TrueType font with glyf outlines");
        }

        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]);
        // Selects the width of loca entries: zero means 16-bit entries, anything else 32-bit ones.
        m_LongLoca = BinaryPrimitives.ReadInt16BigEndian(d[(head + 50)..]) != 0;
        m_Glyphs = BinaryPrimitives.ReadUInt16BigEndian(d[(maxp + 4)..]);
        m_HMetrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);
    }

    public int UnitsPerEm { get; }

    public static GlyphOutlines Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>The advance width of a character in em units.</summary>
    public float Advance(char ch)
    {
        int g = GlyphIndex(ch);
        // Glyphs past the last full entry share its advance, as in fixed-width fonts. With 3
        // entries, glyph 10 uses entry 2. An entry is 4 bytes, of which the first two are the
        // advance.
        int i = Math.Min(g, m_HMetrics - 1);
        return BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(m_Hmtx + (i * 4))) / (float)UnitsPerEm;
    }

    /// <summary>The contours of a character (em units, y up); empty for a blank or missing glyph.</summary>
    public List<Vector2[]> Outline(char ch) => _Glyph(GlyphIndex(ch), Matrix3x2.Identity, 0);

    /// <summary>The width of a text in em units.</summary>
    public float Width(string text)
    {
        // Adds plain advances without kerning, exactly as TextRings moves its pen, so this width
        // times em is the distance the pen travels.
        float w = 0f;
        foreach (char ch in text)
        {
            w += Advance(ch);
        }

        return w;
    }

    /// <summary>
    /// The contours of a line of text in image pixels (rows running down): the pen starts at
    /// <paramref name="x"/> on <paramref name="baseline"/>, an em is <paramref name="em"/> pixels.
    /// </summary>
    public List<Vector2[]> TextRings(string text, float x, float baseline, float em)
    {
        List<Vector2[]> rings = [];
        float pen = x;
        foreach (char ch in text)
        {
            foreach (Vector2[] contour in Outline(ch))
            {
                var pts = new Vector2[contour.Length];
                for (int i = 0; i < pts.Length; i++)
                {
                    // Subtracting Y turns the font's upward axis into rows running down. With a
                    // baseline of 100 and an em of 50, a point at height 0.7 lands on row 65.
                    pts[i] = new Vector2(pen + (contour[i].X * em), baseline - (contour[i].Y * em));
                }

                rings.Add(pts);
            }

            // The pen moves even when the character has no contours, which is how a space leaves
            // its gap.
            pen += Advance(ch) * em;
        }

        return rings;
    }

    public int GlyphIndex(char ch)
    {
        ReadOnlySpan<byte> d = m_Data;
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[(m_Cmap + 2)..]);
        for (int i = 0; i < count; i++)
        {
            int rec = m_Cmap + 4 + (i * 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(rec + 2)..]);
            int sub = m_Cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            // Uses only format 4 subtables with a Unicode encoding; the format and the platform
            // have to match together. If one such subtable lacks the character, the search goes on
            // with the next record.
            if (BinaryPrimitives.ReadUInt16BigEndian(d[sub..]) != 4 || !((platform == 3 && encoding == 1) || platform == 0))
            {
                continue;
            }

            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(sub + 6)..]);
            // Four parallel arrays of 16-bit values follow a 14-byte header, with 2 padding bytes
            // after the first. For segX2 = 8 (four segments) they begin at 14, 24, 32 and 40 from
            // the subtable's start.
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + (s * 2))..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + (s * 2))..]);
                if (ch < start || ch > end)
                {
                    continue;
                }

                int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + (s * 2))..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + (s * 2))..]);
                if (rangeOffset == 0)
                {
                    // The sum is taken modulo 65536, as the format demands. 'A' is 65, so a delta
                    // of -29 gives glyph 36.
                    return (ch + delta) & 0xFFFF;
                }

                // The range offset counts from its own position in the ranges array, not from the
                // start of the subtable, so that position is part of the sum.
                int at = ranges + (s * 2) + rangeOffset + ((ch - start) * 2);
                int g = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
                // Zero in the glyph array means missing and must not have the delta added, or it
                // would turn into some other glyph.
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
        }

        return 0;
    }

    List<Vector2[]> _Glyph(int glyph, Matrix3x2 placement, int depth)
    {
        List<Vector2[]> contours = [];
        // The depth limit stops composites that refer to each other in a circle: levels 0 to 4 are
        // decoded, and deeper ones add nothing.
        if (glyph < 0 || glyph >= m_Glyphs || depth > 4)
        {
            return contours;
        }

        ReadOnlySpan<byte> d = m_Data;
        // Short entries store half the offset, hence the doubling: 300 means byte 600. The glyph's
        // length is the gap to the next entry, and the table has one entry more than there are
        // glyphs, so glyph + 1 is readable for the last one.
        int start = m_LongLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(d[(m_Loca + (glyph * 4))..]) : BinaryPrimitives.ReadUInt16BigEndian(d[(m_Loca + (glyph * 2))..]) * 2;
        int end = m_LongLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(d[(m_Loca + ((glyph + 1) * 4))..]) : BinaryPrimitives.ReadUInt16BigEndian(d[(m_Loca + ((glyph + 1) * 2))..]) * 2;
        // Equal offsets mark a glyph without an outline, such as a space.
        if (end <= start)
        {
            return contours;
        }

        int g = m_Glyf + start;
        int numContours = BinaryPrimitives.ReadInt16BigEndian(d[g..]);
        float em = UnitsPerEm;
        if (numContours < 0)
        {
            // Composite: place each part by its offset (scales are rare in digits and ignored).
            int p = g + 10;
            while (true)
            {
                int flags = BinaryPrimitives.ReadUInt16BigEndian(d[p..]);
                int part = BinaryPrimitives.ReadUInt16BigEndian(d[(p + 2)..]);
                p += 4;
                float dx, dy;
                if ((flags & 1) != 0)
                {
                    dx = BinaryPrimitives.ReadInt16BigEndian(d[p..]);
                    dy = BinaryPrimitives.ReadInt16BigEndian(d[(p + 2)..]);
                    p += 4;
                }
                else
                {
                    dx = (sbyte)d[p];
                    dy = (sbyte)d[p + 1];
                    p += 2;
                }

                // The scale values are not applied, but their 2, 4 or 8 bytes must be stepped
                // over, or the next part would be read from the wrong place.
                if ((flags & 8) != 0)
                {
                    p += 2;
                }
                else if ((flags & 0x40) != 0)
                {
                    p += 4;
                }
                else if ((flags & 0x80) != 0)
                {
                    p += 8;
                }

                // The part's own offset is applied first and the placement of the enclosing glyph
                // after it, so nested offsets add up. Offsets are divided by em because points are
                // already in em units when transformed.
                contours.AddRange(_Glyph(part, Matrix3x2.CreateTranslation(dx / em, dy / em) * placement, depth + 1));
                if ((flags & 0x20) == 0)
                {
                    break;
                }
            }

            return contours;
        }

        int[] endPts = new int[numContours];
        for (int i = 0; i < numContours; i++)
        {
            endPts[i] = BinaryPrimitives.ReadUInt16BigEndian(d[(g + 10 + (i * 2))..]);
        }

        // Contours share one run of points and store only the index of their last point, so the
        // final entry plus one is the total.
        int points = numContours == 0 ? 0 : endPts[^1] + 1;
        int instr = BinaryPrimitives.ReadUInt16BigEndian(d[(g + 10 + (numContours * 2))..]);
        // Skips the 10-byte header, the end points, the 2-byte instruction length and the
        // instructions themselves; q then walks flags, all x values and all y values in that
        // order.
        int q = g + 12 + (numContours * 2) + instr;
        byte[] flagsOf = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = d[q++];
            flagsOf[i++] = f;
            // A repeat flag is followed by a count of further copies: a count of 3 fills four
            // entries in all. The bound on i keeps an overlong count inside the array.
            if ((f & 8) != 0)
            {
                int repeat = d[q++];
                for (int r = 0; r < repeat && i < points; r++)
                {
                    flagsOf[i++] = f;
                }
            }
        }

        int[] xs = new int[points];
        int[] ys = new int[points];
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flagsOf[i];
            // Coordinates are stored as differences from the previous point. With the short bit
            // set, one byte follows and bit 16 is its sign; without it, bit 16 means "same as
            // before" with no bytes, and otherwise a signed 16-bit difference follows.
            if ((f & 2) != 0)
            {
                int dv = d[q++];
                v += (f & 16) != 0 ? dv : -dv;
            }
            else if ((f & 16) == 0)
            {
                v += BinaryPrimitives.ReadInt16BigEndian(d[q..]);
                q += 2;
            }

            xs[i] = v;
        }

        // The y values start again from zero and follow the same scheme with bits 4 and 32.
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flagsOf[i];
            if ((f & 4) != 0)
            {
                int dv = d[q++];
                v += (f & 32) != 0 ? dv : -dv;
            }
            else if ((f & 32) == 0)
            {
                v += BinaryPrimitives.ReadInt16BigEndian(d[q..]);
                q += 2;
            }

            ys[i] = v;
        }

        int first = 0;
        for (int c = 0; c < numContours; c++)
        {
            int last = endPts[c];
            var outline = new List<Vector2>();
            int count = last - first + 1;
            // Wraps k around the contour so the loop below can run past its last point and back to
            // the start.
            Vector2 P(int k) => Vector2.Transform(new Vector2(xs[first + (k % count)] / em, ys[first + (k % count)] / em), placement);
            bool On(int k) => (flagsOf[first + (k % count)] & 1) != 0;

            // Start on an on-curve point (or the midpoint of two off-curve ones).
            int s0 = 0;
            while (s0 < count && !On(s0))
            {
                s0++;
            }

            // With no on-curve point at all, s0 equals count, and the walk starts at the implied
            // point midway between points 0 and 1. It then takes point 1 as its first control
            // point and ends on the same midpoint.
            Vector2 startPt = s0 < count ? P(s0) : (P(0) + P(1)) * 0.5f;
            outline.Add(startPt);
            Vector2 current = startPt;
            for (int k = 1; k <= count; k++)
            {
                int idx = s0 + k;
                Vector2 pt = P(idx);
                if (On(idx))
                {
                    outline.Add(pt);
                    current = pt;
                    continue;
                }

                // Two off-curve points in a row imply an on-curve point halfway between them,
                // which ends this curve and starts the next.
                Vector2 next = On(idx + 1) ? P(idx + 1) : (pt + P(idx + 1)) * 0.5f;
                for (int step = 1; step <= 6; step++)
                {
                    float t = step / 6f;
                    float u = 1f - t;
                    // Quadratic curve in six straight steps; at t = 0.5 the weights are 0.25, 0.5
                    // and 0.25. The last step lands exactly on next.
                    outline.Add((u * u * current) + (2f * u * t * pt) + (t * t * next));
                }

                current = next;
                if (On(idx + 1))
                {
                    // The on-curve end has just been added as the curve's last step, so it is
                    // skipped to avoid adding it twice. The ring still ends on its starting point.
                    k++;
                }
            }

            contours.Add([.. outline]);
            first = last + 1;
        }

        return contours;
    }
}
