using System.Globalization;
using System.Text;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// One style of a stretch of rich text: a size (the label's size times <see cref="SizeFactor"/> plus
/// <see cref="SizeAdd"/> canvas units), an optional colour, bold, a vertical offset and the link it belongs to.
/// </summary>
public readonly record struct TextStyle(float SizeFactor, float SizeAdd, Rgba? Color, bool Bold, float VOffset, bool VOffsetInEm, int Link)
{
    public static readonly TextStyle Base = new(1f, 0f, null, false, 0f, false, -1);

    /// <summary>The size in canvas units for a label of <paramref name="baseSize"/> (at least 1).</summary>
    public float SizeFor(float baseSize) => MathF.Max(1f, (baseSize * SizeFactor) + SizeAdd);

    /// <summary>The upward offset in canvas units for a glyph of <paramref name="size"/>.</summary>
    public float OffsetFor(float size) => VOffsetInEm ? VOffset * size : VOffset;
}

/// <summary>A link of rich text: its id and the displayed characters it covers.</summary>
public readonly record struct TextLink(string Id, int Start, int Length);

/// <summary>
/// Rich text as parsed: the characters to show, each with an index into <see cref="Styles"/>, the
/// links and the inline sprites (each shown as one <see cref="RichText.SPRITE_CHAR"/> character).
/// </summary>
public sealed class RichTextResult
{
    public string Text { get; internal set; } = string.Empty;

    /// <summary>The style of each character of <see cref="Text"/>.</summary>
    public List<ushort> StyleOf { get; } = [];

    public List<TextStyle> Styles { get; } = [TextStyle.Base];

    public List<TextLink> Links { get; } = [];

    /// <summary>Sprite names by character index (only sprite characters are present).</summary>
    public Dictionary<int, string> Sprites { get; } = [];

    internal void Clear()
    {
        Text = string.Empty;
        StyleOf.Clear();
        Styles.Clear();
        Styles.Add(TextStyle.Base);
        Links.Clear();
        Sprites.Clear();
    }
}

/// <summary>
/// The label's tags and the escape for text from outside. Tags: <c>&lt;size=70&gt;</c> (canvas
/// units; also <c>150%</c>, <c>+10</c>, <c>-10</c>, <c>1.5em</c>), <c>&lt;voffset=-0.027em&gt;</c>
/// (units or em, up is positive), <c>&lt;color=#RRGGBB[AA]&gt;</c> (or a colour name),
/// <c>&lt;b&gt;</c>, <c>&lt;link="id"&gt;</c> and <c>&lt;sprite name="icon"&gt;</c>, each closed by its
/// <c>&lt;/name&gt;</c> (sprites need none). A tag that does not parse — an unknown name, a bad
/// value, no closing bracket — is shown as it is written; a closing tag with nothing open is dropped.
/// </summary>
public static class RichText
{
    /// <summary>The character that stands for an inline sprite in the shown text.</summary>
    public const char SPRITE_CHAR = '\uFFFC';

    /// <summary>Follows every '&lt;' of escaped text, so no tag can start there; it has no width and is not drawn.</summary>
    public const char ESCAPE_MARK = '\u200B';

    /// <summary>How long a name may be before <see cref="Escape"/> cuts it.</summary>
    public const int DEFAULT_MAX_LENGTH = 64;

    const int MAX_TAG_LENGTH = 128;

    /// <summary>
    /// Makes text from outside (another player's name, a room name, file data) safe to show in a rich-text
    /// label: control and direction-override characters are removed, it is cut to
    /// <paramref name="maxLength"/> characters (never inside a surrogate pair), and every '&lt;' is
    /// followed by an invisible mark so the text can never open a tag. Null becomes empty.
    /// </summary>
    public static string Escape(string? text, int maxLength = DEFAULT_MAX_LENGTH)
    {
        if (string.IsNullOrEmpty(text) || maxLength <= 0)
        {
            return string.Empty;
        }

        StringBuilder sb = new(Math.Min(text.Length, maxLength) + 4);
        int kept = 0;
        for (int i = 0; i < text.Length && kept < maxLength; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || _IsDirectionOrInvisible(c))
            {
                continue;
            }

            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]) || kept + 2 > maxLength)
                {
                    // A lone half of a pair, or a pair that would be cut: dropped.
                    i += i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 1 : 0;
                    continue;
                }

                sb.Append(c).Append(text[i + 1]);
                i++;
                kept += 2;
                continue;
            }

            if (char.IsLowSurrogate(c))
            {
                continue;
            }

            sb.Append(c);
            kept++;
            if (c == '<')
            {
                sb.Append(ESCAPE_MARK);
            }
        }

        return sb.ToString();
    }

    static bool _IsDirectionOrInvisible(char c) =>
        c is '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u061C'
        || c == ESCAPE_MARK || c == '\uFEFF' || c == SPRITE_CHAR;

    /// <summary>Parses <paramref name="source"/> into <paramref name="result"/> (cleared first). With <paramref name="rich"/> off, the text is shown as it is.</summary>
    public static void Parse(string? source, RichTextResult result, bool rich = true)
    {
        result.Clear();
        if (string.IsNullOrEmpty(source))
        {
            return;
        }

        if (!rich || source.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            result.Text = rich ? _StripSpriteChars(source) : source;
            for (int k = 0; k < result.Text.Length; k++)
            {
                result.StyleOf.Add(0);
            }

            return;
        }

        StringBuilder shown = new(source.Length);
        Stack<(float Factor, float Add)> sizes = new();
        Stack<Rgba> colours = new();
        Stack<float> offsets = new();
        Stack<bool> offsetEm = new();
        Stack<int> links = new();
        int bold = 0;
        TextStyle current = TextStyle.Base;
        int currentIndex = 0;
        int linkStart = 0;

        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '<' && _TryTag(source, i, out int end, out string name, out string? value, out bool closing))
            {
                bool used = true;
                switch (name)
                {
                    case "b" when value is null:
                        if (closing)
                        {
                            bold = Math.Max(0, bold - 1);
                        }
                        else
                        {
                            bold++;
                        }

                        break;
                    case "size":
                        if (closing)
                        {
                            if (sizes.Count > 0)
                            {
                                sizes.Pop();
                            }
                        }
                        else if (value is not null && _TrySize(value, sizes.Count > 0 ? sizes.Peek() : (1f, 0f), out (float Factor, float Add) size))
                        {
                            sizes.Push(size);
                        }
                        else
                        {
                            used = false;
                        }

                        break;
                    case "voffset":
                        if (closing)
                        {
                            if (offsets.Count > 0)
                            {
                                offsets.Pop();
                                offsetEm.Pop();
                            }
                        }
                        else if (value is not null && _TryLength(value, out float offset, out bool em))
                        {
                            offsets.Push(offset);
                            offsetEm.Push(em);
                        }
                        else
                        {
                            used = false;
                        }

                        break;
                    case "color":
                        if (closing)
                        {
                            if (colours.Count > 0)
                            {
                                colours.Pop();
                            }
                        }
                        else if (value is not null && _TryColour(value, out Rgba colour))
                        {
                            colours.Push(colour);
                        }
                        else
                        {
                            used = false;
                        }

                        break;
                    case "link":
                        if (closing)
                        {
                            if (links.Count > 0)
                            {
                                int link = links.Pop();
                                TextLink l = result.Links[link];
                                result.Links[link] = l with { Length = shown.Length - l.Start };
                            }
                        }
                        else if (value is not null)
                        {
                            linkStart = shown.Length;
                            result.Links.Add(new TextLink(value, linkStart, 0));
                            links.Push(result.Links.Count - 1);
                        }
                        else
                        {
                            used = false;
                        }

                        break;
                    case "sprite" when !closing && value is not null:
                        result.Sprites[shown.Length] = value;
                        shown.Append(SPRITE_CHAR);
                        result.StyleOf.Add((ushort)currentIndex);
                        break;
                    default:
                        used = false;
                        break;
                }

                if (used)
                {
                    TextStyle next = new(
                        sizes.Count > 0 ? sizes.Peek().Factor : 1f,
                        sizes.Count > 0 ? sizes.Peek().Add : 0f,
                        colours.Count > 0 ? colours.Peek() : null,
                        bold > 0,
                        offsets.Count > 0 ? offsets.Peek() : 0f,
                        offsetEm.Count > 0 && offsetEm.Peek(),
                        links.Count > 0 ? links.Peek() : -1);
                    if (next != current)
                    {
                        current = next;
                        currentIndex = _StyleIndex(result.Styles, next);
                    }

                    i = end + 1;
                    continue;
                }
            }

            if (c == SPRITE_CHAR)
            {
                i++;
                continue;
            }

            shown.Append(c);
            result.StyleOf.Add((ushort)currentIndex);
            i++;
        }

        // Links left open run to the end.
        while (links.Count > 0)
        {
            int link = links.Pop();
            TextLink l = result.Links[link];
            result.Links[link] = l with { Length = shown.Length - l.Start };
        }

        result.Text = shown.ToString();
    }

    static string _StripSpriteChars(string s) => s.IndexOf(SPRITE_CHAR, StringComparison.Ordinal) < 0 ? s : s.Replace(SPRITE_CHAR.ToString(), string.Empty, StringComparison.Ordinal);

    static int _StyleIndex(List<TextStyle> styles, in TextStyle style)
    {
        int found = styles.IndexOf(style);
        if (found >= 0)
        {
            return found;
        }

        if (styles.Count >= ushort.MaxValue)
        {
            return styles.Count - 1;
        }

        styles.Add(style);
        return styles.Count - 1;
    }

    // A tag is '<', an optional '/', a lower-case name, an optional '=' value or ' name=' attribute, '>'
    // within MaxTagLength characters on one line. Anything else is not a tag.
    static bool _TryTag(string s, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = -1;
        name = string.Empty;
        value = null;
        closing = false;
        int limit = Math.Min(s.Length, start + MAX_TAG_LENGTH);
        int close = -1;
        for (int k = start + 1; k < limit; k++)
        {
            if (s[k] == '>')
            {
                close = k;
                break;
            }

            if (s[k] is '<' or '\n')
            {
                return false;
            }
        }

        if (close < 0)
        {
            return false;
        }

        int p = start + 1;
        if (p < close && s[p] == '/')
        {
            closing = true;
            p++;
        }

        int nameStart = p;
        while (p < close && s[p] is >= 'a' and <= 'z')
        {
            p++;
        }

        if (p == nameStart)
        {
            return false;
        }

        name = s[nameStart..p];
        if (p == close)
        {
            end = close;
            return true;
        }

        if (closing)
        {
            return false;
        }

        if (s[p] == ' ')
        {
            // <sprite name="x">: one attribute, "name".
            p++;
            const string attribute = "name=";
            if (close - p < attribute.Length || string.CompareOrdinal(s, p, attribute, 0, attribute.Length) != 0)
            {
                return false;
            }

            p += attribute.Length;
        }
        else if (s[p] == '=')
        {
            p++;
        }
        else
        {
            return false;
        }

        string raw = s[p..close].Trim();
        // A value may be quoted with either quote mark; a stray quote makes it no tag.
        if (raw.Length >= 2 && (raw[0] == '"' || raw[0] == '\'') && raw[^1] == raw[0])
        {
            raw = raw[1..^1];
        }
        else if (raw.Contains('"', StringComparison.Ordinal) || raw.Contains('\'', StringComparison.Ordinal))
        {
            return false;
        }

        if (raw.Length == 0)
        {
            return false;
        }

        value = raw;
        end = close;
        return true;
    }

    static bool _TrySize(string value, (float Factor, float Add) current, out (float Factor, float Add) size)
    {
        size = default;
        string v = value.Trim();
        if (v.EndsWith('%') && _TryNumber(v[..^1], out float percent))
        {
            size = (current.Factor * percent / 100f, current.Add * percent / 100f);
            return percent > 0f;
        }

        if (v.EndsWith("em", StringComparison.Ordinal) && _TryNumber(v[..^2], out float em))
        {
            size = (em, 0f);
            return em > 0f;
        }

        if ((v.StartsWith('+') || v.StartsWith('-')) && _TryNumber(v, out float delta))
        {
            size = (current.Factor, current.Add + delta);
            return true;
        }

        if (v.EndsWith("px", StringComparison.Ordinal))
        {
            v = v[..^2];
        }

        if (_TryNumber(v, out float absolute) && absolute > 0f)
        {
            size = (0f, absolute);
            return true;
        }

        return false;
    }

    static bool _TryLength(string value, out float length, out bool em)
    {
        string v = value.Trim();
        em = false;
        if (v.EndsWith("em", StringComparison.Ordinal))
        {
            em = true;
            v = v[..^2];
        }
        else if (v.EndsWith("px", StringComparison.Ordinal))
        {
            v = v[..^2];
        }

        return _TryNumber(v, out length);
    }

    static bool _TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && MathF.Abs(value) < 100000f;

    static bool _TryColour(string value, out Rgba colour)
    {
        colour = default;
        if (value.StartsWith('#'))
        {
            string hex = value[1..];
            if (hex.Length == 3)
            {
                hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
            }

            if (hex.Length is not (6 or 8))
            {
                return false;
            }

            foreach (char h in hex)
            {
                if (!char.IsAsciiHexDigit(h))
                {
                    return false;
                }
            }

            colour = Rgba.FromHex(hex);
            return true;
        }

        switch (value)
        {
            case "white":
                colour = Rgba.White;
                return true;
            case "black":
                colour = Rgba.Black;
                return true;
            case "red":
                colour = new Rgba(255, 0, 0);
                return true;
            case "green":
                colour = new Rgba(0, 255, 0);
                return true;
            case "blue":
                colour = new Rgba(0, 0, 255);
                return true;
            case "yellow":
                colour = new Rgba(255, 255, 0);
                return true;
            case "orange":
                colour = new Rgba(255, 128, 0);
                return true;
            case "purple":
                colour = new Rgba(160, 32, 240);
                return true;
            default:
                return false;
        }
    }
}
