/*
 * Turns the kerning data in a font file's bytes into a dictionary from character pair to
 * adjustment, touching only glyphs that the caller's glyph-to-characters map contains. Read is the
 * entry point: it tries the GPOS walk first, which goes from features to lookups to pair
 * subtables, and turns to the older table only when no "kern" feature lists a lookup. Both paths
 * end in _Add, which expands a glyph pair into its character pairs. Parsing does no bounds checks
 * of its own, because reads past the array throw and Read catches that. No state is kept between
 * calls.
 */
using System.Buffers.Binary;

namespace Vesk.Engine.Rendering;

/// <summary>
/// Reads pair kerning for the characters text is drawn with (Latin-1 and common punctuation): the
/// OpenType GPOS "kern" feature (pair adjustment, glyph pairs and class pairs) when the font has
/// one, else the legacy 'kern' table. Values are in font units; missing or malformed tables give
/// no kerning rather than an error.
/// </summary>
internal static class KerningReader
{
    /// <summary>The characters kerning is looked up for; others never kern.</summary>
    public static bool IsKerned(char c) =>
        c is (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u017F') or (>= '\u2010' and <= '\u203A') or '\u20AC' or '\u2122';

    /// <summary>
    /// gpos and kern are byte offsets of the tables within data, negative when the font lacks the
    /// table. The result is keyed by Key, and a pair without an entry has no adjustment.
    /// </summary>
    public static Dictionary<uint, int> Read(byte[] data, int gpos, int kern, Dictionary<int, List<char>> charsOfGlyph)
    {
        var pairs = new Dictionary<uint, int>();
        try
        {
            // A true result means the feature lists at least one lookup, even if no pair came out
            // of it, so the legacy table is then left unread and the two sources never add up.
            if (gpos >= 0 && _ReadGpos(data, gpos, charsOfGlyph, pairs))
            {
                return pairs;
            }

            pairs.Clear();
            if (kern >= 0)
            {
                _ReadKern(data, kern, charsOfGlyph, pairs);
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // Pairs gathered before the bad read are dropped, so a damaged table gives an empty
            // result instead of a partial one. The span helpers raise this exception; direct
            // indexing of the array raises the one below.
            pairs.Clear();
        }
        catch (IndexOutOfRangeException)
        {
            pairs.Clear();
        }

        return pairs;
    }

    /// <summary>
    /// The left character fills the high 16 bits, so order matters: 'A' (0x41) then 'V' (0x56)
    /// gives 0x00410056, while "VA" gives 0x00560041.
    /// </summary>
    public static uint Key(char left, char right) => ((uint)left << 16) | right;

    /// <summary>
    /// Font tables are big-endian whatever the machine. An offset outside the array throws
    /// ArgumentOutOfRangeException, which Read relies on.
    /// </summary>
    static int _U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));

    static int _S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));

    /// <summary>
    /// Several characters can share one glyph, so the value goes to each left and right
    /// combination: two lefts and three rights make six entries. With accumulate the value is added
    /// to what the key holds; without it the first value stored stays.
    /// </summary>
    static void _Add(Dictionary<uint, int> pairs, Dictionary<int, List<char>> charsOfGlyph, int g1, int g2, int value, bool accumulate)
    {
        if (value == 0 || !charsOfGlyph.TryGetValue(g1, out List<char>? lefts) || !charsOfGlyph.TryGetValue(g2, out List<char>? rights))
        {
            return;
        }

        foreach (char l in lefts)
        {
            foreach (char r in rights)
            {
                uint key = Key(l, r);
                if (accumulate)
                {
                    pairs[key] = pairs.GetValueOrDefault(key) + value;
                }
                else
                {
                    pairs.TryAdd(key, value);
                }
            }
        }
    }

    static void _ReadKern(byte[] d, int kern, Dictionary<int, List<char>> charsOfGlyph, Dictionary<uint, int> pairs)
    {
        if (_U16(d, kern) != 0)
        {
            return; // only the common (Windows) version 0 layout
        }

        int tables = _U16(d, kern + 2);
        int at = kern + 4;
        for (int t = 0; t < tables; t++)
        {
            int length = _U16(d, at + 2);
            int coverage = _U16(d, at + 4);
            // The high byte of coverage is the subtable format, bit 0 means horizontal and bit 2
            // cross-stream. So 0x0001 is read, while 0x0005 and 0x0100 are skipped.
            bool horizontalFormat0 = (coverage >> 8) == 0 && (coverage & 1) != 0 && (coverage & 4) == 0;
            if (horizontalFormat0)
            {
                int n = _U16(d, at + 6);
                for (int i = 0; i < n; i++)
                {
                    // Pairs begin after a 6-byte subtable header and 8 bytes of count and search
                    // fields. Each takes 6 bytes: left glyph, right glyph, signed value.
                    int rec = at + 14 + (i * 6);
                    _Add(pairs, charsOfGlyph, _U16(d, rec), _U16(d, rec + 2), _S16(d, rec + 4), true);
                }
            }

            at += length;
        }
    }

    static bool _ReadGpos(byte[] d, int gpos, Dictionary<int, List<char>> charsOfGlyph, Dictionary<uint, int> pairs)
    {
        int featureList = gpos + _U16(d, gpos + 6);
        int lookupList = gpos + _U16(d, gpos + 8);
        // Several feature records, such as those of different scripts, can name the same lookup.
        // The set keeps each index once, so its values are not added twice.
        var lookups = new SortedSet<int>();
        int featureCount = _U16(d, featureList);
        for (int i = 0; i < featureCount; i++)
        {
            int rec = featureList + 2 + (i * 6);
            if (d[rec] == 'k' && d[rec + 1] == 'e' && d[rec + 2] == 'r' && d[rec + 3] == 'n')
            {
                int feature = featureList + _U16(d, rec + 4);
                int count = _U16(d, feature + 2);
                for (int k = 0; k < count; k++)
                {
                    lookups.Add(_U16(d, feature + 4 + (k * 2)));
                }
            }
        }

        if (lookups.Count == 0)
        {
            return false;
        }

        int lookupCount = _U16(d, lookupList);
        foreach (int index in lookups)
        {
            if (index >= lookupCount)
            {
                continue;
            }

            int lookup = lookupList + _U16(d, lookupList + 2 + (index * 2));
            int type = _U16(d, lookup);
            int subCount = _U16(d, lookup + 4);
            // Within one lookup the first subtable that has a pair wins; lookups add up.
            var seen = new Dictionary<uint, int>();
            for (int s = 0; s < subCount; s++)
            {
                int sub = lookup + _U16(d, lookup + 6 + (s * 2));
                int subType = type;
                // Type 9 is an extension wrapper: it holds the real lookup type and a 32-bit
                // offset counted from the wrapper's own start, so both must be replaced before the
                // type is tested.
                if (type == 9)
                {
                    subType = _U16(d, sub + 2);
                    sub += (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(sub + 4));
                }

                if (subType == 2)
                {
                    _ReadPairPos(d, sub, charsOfGlyph, seen);
                }
            }

            foreach ((uint key, int value) in seen)
            {
                pairs[key] = pairs.GetValueOrDefault(key) + value;
            }
        }

        return true;
    }

    /// <summary>
    /// Each set bit of the low byte stands for one 2-byte field, so format 0x0005 takes 4 bytes.
    /// Fields that go unused still count, or the step from record to record would be wrong.
    /// </summary>
    static int _ValueSize(int format)
    {
        int n = 0;
        for (int bit = 0; bit < 8; bit++)
        {
            n += (format >> bit) & 1;
        }

        return n * 2;
    }

    // Offset of XAdvance inside a value record, or -1 when the record has none.
    static int _XAdvanceOffset(int format) =>
        (format & 4) == 0 ? -1 : (((format & 1) != 0 ? 2 : 0) + ((format & 2) != 0 ? 2 : 0));

    static void _ReadPairPos(byte[] d, int sub, Dictionary<int, List<char>> charsOfGlyph, Dictionary<uint, int> seen)
    {
        int format = _U16(d, sub);
        int coverage = sub + _U16(d, sub + 2);
        int vf1 = _U16(d, sub + 4);
        int vf2 = _U16(d, sub + 6);
        // Only the first glyph's advance is used. The second glyph's value record matters just for
        // its size.
        int xAdv = _XAdvanceOffset(vf1);
        if (xAdv < 0)
        {
            return;
        }

        int size1 = _ValueSize(vf1);
        int size2 = _ValueSize(vf2);
        if (format == 1)
        {
            int setCount = _U16(d, sub + 8);
            // Walks the known glyphs instead of the coverage table; the coverage index then
            // selects the glyph's own pair set.
            foreach ((int glyph, List<char> _) in charsOfGlyph)
            {
                int ci = _CoverageIndex(d, coverage, glyph);
                if (ci < 0 || ci >= setCount)
                {
                    continue;
                }

                int set = sub + _U16(d, sub + 10 + (ci * 2));
                int count = _U16(d, set);
                int recSize = 2 + size1 + size2;
                for (int i = 0; i < count; i++)
                {
                    int rec = set + 2 + (i * recSize);
                    _Add(seen, charsOfGlyph, glyph, _U16(d, rec), _S16(d, rec + 2 + xAdv), false);
                }
            }
        }
        else if (format == 2)
        {
            int classDef1 = sub + _U16(d, sub + 8);
            int classDef2 = sub + _U16(d, sub + 10);
            int class1Count = _U16(d, sub + 12);
            int class2Count = _U16(d, sub + 14);
            int recSize = size1 + size2;
            // Second-glyph classes are looked up once here, since the loop below needs them again
            // for every first glyph.
            var classOf2 = new Dictionary<int, int>();
            foreach (int glyph in charsOfGlyph.Keys)
            {
                classOf2[glyph] = _ClassOf(d, classDef2, glyph);
            }

            foreach (int g1 in charsOfGlyph.Keys)
            {
                if (_CoverageIndex(d, coverage, g1) < 0)
                {
                    continue;
                }

                int c1 = _ClassOf(d, classDef1, g1);
                if (c1 >= class1Count)
                {
                    continue;
                }

                foreach ((int g2, int c2) in classOf2)
                {
                    if (c2 >= class2Count)
                    {
                        continue;
                    }

                    // The values form a matrix with a row per first class. With 3 second classes
                    // and 2-byte records, classes 1 and 2 give (1 * 3 + 2) * 2 = 10 bytes past the
                    // 16-byte header.
                    int rec = sub + 16 + (((c1 * class2Count) + c2) * recSize);
                    _Add(seen, charsOfGlyph, g1, g2, _S16(d, rec + xAdv), false);
                }
            }
        }
    }

    /// <summary>
    /// Returns the glyph's position in the coverage table, or -1 if it is not covered. Format 1 is
    /// a binary search and depends on the glyph list being in ascending order.
    /// </summary>
    static int _CoverageIndex(byte[] d, int coverage, int glyph)
    {
        int format = _U16(d, coverage);
        int count = _U16(d, coverage + 2);
        if (format == 1)
        {
            int lo = 0, hi = count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = _U16(d, coverage + 4 + (mid * 2));
                if (g == glyph)
                {
                    return mid;
                }

                if (g < glyph)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            return -1;
        }

        if (format == 2)
        {
            for (int i = 0; i < count; i++)
            {
                int rec = coverage + 4 + (i * 6);
                int start = _U16(d, rec);
                int end = _U16(d, rec + 2);
                if (glyph >= start && glyph <= end)
                {
                    // Indices run on through a range: for glyphs 10 to 14 with first index 5,
                    // glyph 12 gives 5 + 12 - 10 = 7.
                    return _U16(d, rec + 4) + glyph - start;
                }
            }
        }

        return -1;
    }

    static int _ClassOf(byte[] d, int classDef, int glyph)
    {
        int format = _U16(d, classDef);
        if (format == 1)
        {
            int start = _U16(d, classDef + 2);
            int count = _U16(d, classDef + 4);
            return glyph >= start && glyph < start + count ? _U16(d, classDef + 6 + ((glyph - start) * 2)) : 0;
        }

        if (format == 2)
        {
            int count = _U16(d, classDef + 2);
            for (int i = 0; i < count; i++)
            {
                int rec = classDef + 4 + (i * 6);
                if (glyph >= _U16(d, rec) && glyph <= _U16(d, rec + 2))
                {
                    return _U16(d, rec + 4);
                }
            }
        }

        // Class 0 is the class of glyphs not listed, and it has its own row and column in the
        // matrix, so it is not a failure value.
        return 0;
    }
}
