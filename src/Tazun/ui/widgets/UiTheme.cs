using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.UI;

/// <summary>
/// The one look of the menus: named styles (panels, pills, labels, icons) over the named colours of the
/// palette, read from content/theme/ui.json and content/theme/palette.json. A template names a style with
/// a <see cref="Themed"/> component instead of repeating colours, radii and type sizes, so every screen
/// draws with the same set. Format (version 1):
/// <code>
/// { "version": 1,
///   "styles": {
///     "panel.card": { "fill": "jungle.deep@0.96", "radius": 36, "border": 2, "borderColour": "ivory@0.2",
///                     "shadow": 40, "shadowOffset": [0, -14], "shadowColour": "night@0.6" },
///     "text.title": { "font": "display", "size": 84, "colour": "gold", "align": "Center",
///                     "outline": 0, "outlineColour": "ink", "underlay": "night@0.5", "underlayOffset": [0, -4] } } }
/// </code>
/// A colour is a palette name, a palette name with "@" and an alpha (0..1), or "#RRGGBB[AA]". A style may
/// start from another with "base". Version history: 1 = first format.
/// </summary>
public sealed class UiTheme
{
    public const string FILE_NAME = "ui.json";
    public const string PALETTE_FILE_NAME = "palette.json";
    public const int CURRENT_VERSION = 1;

    static UiTheme? s_Current;
    static string? s_CurrentRoot;

    readonly Dictionary<string, Rgba> m_Palette = new(StringComparer.Ordinal);
    readonly Dictionary<string, Style> m_Styles = new(StringComparer.Ordinal);

    /// <summary>The theme of the content folder in use, read on first use (an unreadable theme is logged once and styles nothing).</summary>
    public static UiTheme Current
    {
        get
        {
            string root = AssetBundleManager.Instance.ContentRoot;
            if (s_Current is null || !string.Equals(s_CurrentRoot, root, StringComparison.Ordinal))
            {
                s_CurrentRoot = root;
                s_Current = LoadOrEmpty(Path.Combine(root, "theme"));
            }

            return s_Current;
        }
    }

    public int StyleCount => m_Styles.Count;

    /// <summary>
    /// Reads the theme of a folder; throws <see cref="InvalidDataException"/> whose message names the damaged
    /// file ("the content file theme/ui.json is damaged: ...") and says what is wrong.
    /// </summary>
    public static UiTheme Load(string folder)
    {
        var theme = new UiTheme();
        _InFile(PALETTE_FILE_NAME, () =>
        {
            JObject palette = _Read(Path.Combine(folder, PALETTE_FILE_NAME));
            if (palette["colours"] is JObject colours)
            {
                foreach (JProperty p in colours.Properties())
                {
                    theme.m_Palette[p.Name] = Rgba.FromHex(_Text(p.Value, "colour '" + p.Name + "'"));
                }
            }
            else if (palette["colours"] is { } other)
            {
                throw new FormatException("\"colours\" holds " + other.Type + " where an object of named colours belongs");
            }
        });

        _InFile(FILE_NAME, () =>
        {
            JObject doc = _Read(Path.Combine(folder, FILE_NAME));
            JToken? versionToken = doc["version"];
            int version = versionToken is JValue { Type: JTokenType.Integer } v && v.Value is long n && n is >= 1 and <= CURRENT_VERSION ? (int)n : 0;
            if (version == 0)
            {
                throw new FormatException("unsupported version " + (versionToken?.ToString(Formatting.None) ?? "(none)") + " (this game reads " + CURRENT_VERSION + ")");
            }

            if (doc["styles"] is JObject styles)
            {
                Dictionary<string, JObject> raw = new(StringComparer.Ordinal);
                foreach (JProperty p in styles.Properties())
                {
                    raw[p.Name] = p.Value as JObject ?? throw new FormatException("style '" + p.Name + "' is not an object");
                }

                foreach (string name in raw.Keys)
                {
                    theme.m_Styles[name] = theme._Build(name, raw, 0);
                }
            }
            else if (doc["styles"] is { } other)
            {
                throw new FormatException("\"styles\" holds " + other.Type + " where an object of named styles belongs");
            }
        });

        return theme;
    }

    /// <summary>Null when the theme of a folder reads, else what is wrong, naming the damaged file.</summary>
    public static string? Check(string folder)
    {
        try
        {
            Load(folder);
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    /// <summary>The theme, or an empty one (logged) when it cannot be read.</summary>
    public static UiTheme LoadOrEmpty(string folder)
    {
        try
        {
            return Load(folder);
        }
        catch (InvalidDataException e)
        {
            M.LogError("UiTheme", "The menu theme could not be read: " + e.Message);
            return new UiTheme();
        }
    }

    /// <summary>Runs a reading step of one file, turning what damaged data throws into one message naming the file.</summary>
    static void _InFile(string file, System.Action read)
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || Vesk.Engine.ContentFault.IsDataFault(e))
        {
            throw new InvalidDataException("the content file theme/" + file + " is damaged: " + e.Message, e);
        }
    }

    /// <summary>Forgets the loaded theme (tests that change the content folder).</summary>
    public static void Reset() => s_Current = null;

    public bool HasStyle(string name) => m_Styles.ContainsKey(name);

    /// <summary>A palette colour by name ("gold", "ivory@0.5" or a hex colour).</summary>
    public Rgba Colour(string text) => _Colour(text, "colour");

    /// <summary>Gives the object's drawables the style's look; false (logged) for an unknown style.</summary>
    public bool Apply(string styleName, GameObject target)
    {
        if (!m_Styles.TryGetValue(styleName, out Style? style))
        {
            M.LogError("UiTheme", "No style '" + styleName + "' for '" + target.name + "'");
            return false;
        }

        style.Apply(target);
        return true;
    }

    static JObject _Read(string path)
    {
        using JsonTextReader reader = new(new StringReader(File.ReadAllText(path))) { MaxDepth = 16 };
        return JObject.Load(reader);
    }

    Style _Build(string name, Dictionary<string, JObject> raw, int depth)
    {
        if (depth > 8)
        {
            throw new FormatException("Style '" + name + "' has a base chain that is too long (a loop?)");
        }

        JObject o = raw[name];
        Style style = o["base"] is { } baseToken && _Text(baseToken, name + ".base") is { } baseName
            ? raw.ContainsKey(baseName) ? _Build(baseName, raw, depth + 1).Copy() : throw new FormatException("Style '" + name + "' has an unknown base '" + baseName + "'")
            : new Style();
        foreach (JProperty p in o.Properties())
        {
            string where = name + "." + p.Name;
            switch (p.Name)
            {
                case "base":
                    break;
                case "fill":
                case "colour":
                    style.Fill = _Colour(_Text(p.Value, where), where);
                    break;
                case "radius":
                    style.Radius = _Number(p.Value, where, 0, 1000);
                    break;
                case "border":
                    style.Border = _Number(p.Value, where, 0, 100);
                    break;
                case "borderColour":
                    style.BorderColour = _Colour(_Text(p.Value, where), where);
                    break;
                case "shadow":
                    style.Shadow = _Number(p.Value, where, 0, 1000);
                    break;
                case "shadowOffset":
                    style.ShadowOffset = _Vector(p.Value, where);
                    break;
                case "shadowColour":
                    style.ShadowColour = _Colour(_Text(p.Value, where), where);
                    break;
                case "gradientBottom":
                    style.GradientBottom = _Colour(_Text(p.Value, where), where);
                    break;
                case "font":
                    style.Font = _Text(p.Value, where);
                    break;
                case "size":
                    style.Size = _Number(p.Value, where, 1, 1000);
                    break;
                case "align":
                    string alignment = _Text(p.Value, where);
                    style.Align = Array.IndexOf(Enum.GetNames<EHAlign>(), alignment) >= 0
                        ? Enum.Parse<EHAlign>(alignment)
                        : throw new FormatException(where + ": '" + alignment + "' is not one of " + string.Join(", ", Enum.GetNames<EHAlign>()));
                    break;
                case "lineSpacing":
                    style.LineSpacing = _Number(p.Value, where, 0, 10);
                    break;
                case "outline":
                    style.Outline = _Number(p.Value, where, 0, 100);
                    break;
                case "outlineColour":
                    style.OutlineColour = _Colour(_Text(p.Value, where), where);
                    break;
                case "underlay":
                    style.Underlay = _Colour(_Text(p.Value, where), where);
                    break;
                case "underlayOffset":
                    style.UnderlayOffset = _Vector(p.Value, where);
                    break;
                case "thickness":
                    style.Thickness = _Number(p.Value, where, 0, 100);
                    break;
                default:
                    throw new FormatException("Style '" + name + "' has an unknown key '" + p.Name + "'");
            }
        }

        return style;
    }

    Rgba _Colour(string? text, string where)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new FormatException(where + ": no colour");
        }

        if (text.StartsWith('#'))
        {
            try
            {
                return Rgba.FromHex(text);
            }
            catch (FormatException e)
            {
                throw new FormatException(where + ": " + e.Message, e);
            }
        }

        string name = text;
        float alpha = 1f;
        int at = text.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            name = text[..at];
            if (!float.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out alpha) || !(alpha >= 0f && alpha <= 1f))
            {
                throw new FormatException(where + ": '" + text + "' has an alpha that is not a number from 0 to 1");
            }
        }

        if (!m_Palette.TryGetValue(name, out Rgba colour))
        {
            throw new FormatException(where + ": '" + name + "' is not a palette colour");
        }

        return colour.Fade(alpha);
    }

    static Vector2 _Vector(JToken token, string where) => token is JArray { Count: 2 } a
        ? new Vector2(_Number(a[0], where, -1000, 1000), _Number(a[1], where, -1000, 1000))
        : throw new FormatException(where + ": expected [x, y]");

    /// <summary>A number of the style in its range; anything else (text, a list, 1e308) names where it is.</summary>
    static float _Number(JToken token, string where, float min, float max)
    {
        if (token is JValue { Type: JTokenType.Integer or JTokenType.Float } v)
        {
            double d = Convert.ToDouble(v.Value, CultureInfo.InvariantCulture);
            if (double.IsFinite(d) && d >= min && d <= max)
            {
                return (float)d;
            }
        }

        throw new FormatException(where + ": " + token.ToString(Formatting.None) + " is not a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
    }

    static string _Text(JToken token, string where) => token is JValue { Type: JTokenType.String, Value: string text }
        ? text
        : throw new FormatException(where + ": " + token.ToString(Formatting.None) + " is not a text");

    /// <summary>One named look; only what it names is applied.</summary>
    sealed class Style
    {
        public Rgba? Fill;
        public float? Radius;
        public float? Border;
        public Rgba? BorderColour;
        public float? Shadow;
        public Vector2? ShadowOffset;
        public Rgba? ShadowColour;
        public Rgba? GradientBottom;
        public string? Font;
        public float? Size;
        public EHAlign? Align;
        public float? LineSpacing;
        public float? Outline;
        public Rgba? OutlineColour;
        public Rgba? Underlay;
        public Vector2? UnderlayOffset;
        public float? Thickness;

        public Style Copy() => (Style)MemberwiseClone();

        public void Apply(GameObject go)
        {
            for (int i = 0; i < go.componentCount; i++)
            {
                switch (go.GetComponentAt(i))
                {
                    case RoundedPanel p:
                        _Panel(p);
                        break;
                    case TextLabel t:
                        _Text(t);
                        break;
                    case RectShape r:
                        r.color = Fill ?? r.color;
                        if (GradientBottom is { } bottom)
                        {
                            r.gradient = true;
                            r.bottomColor = bottom;
                        }

                        break;
                    case LineShape l:
                        l.color = Fill ?? l.color;
                        l.thickness = Thickness ?? l.thickness;
                        break;
                    case UiDrawable d:
                        d.color = Fill ?? d.color;
                        break;
                }
            }
        }

        void _Panel(RoundedPanel p)
        {
            p.color = Fill ?? p.color;
            p.radius = Radius ?? p.radius;
            p.borderWidth = Border ?? p.borderWidth;
            p.borderColor = BorderColour ?? p.borderColor;
            p.shadowSoftness = Shadow ?? p.shadowSoftness;
            p.shadowOffset = ShadowOffset ?? p.shadowOffset;
            p.shadowColor = ShadowColour ?? p.shadowColor;
        }

        void _Text(TextLabel t)
        {
            t.color = Fill ?? t.color;
            t.font = Font ?? t.font;
            t.fontSize = Size ?? t.fontSize;
            t.horizontalAlignment = Align ?? t.horizontalAlignment;
            t.lineSpacing = LineSpacing ?? t.lineSpacing;
            if (Outline is > 0f || Underlay is not null)
            {
                TextMaterial m = t.fontMaterial;
                if (Outline is { } width)
                {
                    m.outlineWidth = width;
                    m.outlineColor = OutlineColour ?? m.outlineColor;
                }

                if (Underlay is { } underlay)
                {
                    m.underlayColor = underlay;
                    m.underlayOffset = UnderlayOffset ?? m.underlayOffset;
                }
            }
        }
    }
}

/// <summary>
/// Gives the drawables of its object a named style of the <see cref="UiTheme"/>, once: when a screen is made
/// (<see cref="ApplyAll"/> styles every node of its template, hidden ones included), else when the object
/// first wakes. A copy of a styled object is styled already, so code may recolour it before it shows.
/// </summary>
public sealed class Themed : Component
{
    [SerializeField]
    string m_Style = string.Empty;

    // Copied with the object: a copy of a styled node keeps what code did to it since.
    [SerializeField]
    bool m_Applied;

    public string Style => m_Style;

    /// <summary>Styles every node below <paramref name="root"/> not styled yet, inactive ones included.</summary>
    public static void ApplyAll(GameObject root)
    {
        foreach (Themed t in root.GetComponentsInChildren<Themed>(true))
        {
            if (!t.m_Applied)
            {
                t.Apply();
            }
        }
    }

    /// <summary>Restyles the object (a screen switching a label to another style).</summary>
    public void SetStyle(string style)
    {
        m_Style = style ?? string.Empty;
        Apply();
    }

    public void Apply()
    {
        m_Applied = true;
        if (m_Style.Length > 0)
        {
            UiTheme.Current.Apply(m_Style, gameObject);
        }
    }

    protected override void Awake()
    {
        if (!m_Applied)
        {
            Apply();
        }
    }
}

/// <summary>Copies the look of one drawable onto another (a popup button taking its kind's colours).</summary>
internal static class WidgetLooks
{
    public static void Copy(UiDrawable? from, UiDrawable to)
    {
        if (from is null)
        {
            return;
        }

        to.color = from.color;
        switch (from, to)
        {
            case (RoundedPanel a, RoundedPanel b):
                b.radius = a.radius;
                b.borderWidth = a.borderWidth;
                b.borderColor = a.borderColor;
                b.shadowSoftness = a.shadowSoftness;
                b.shadowOffset = a.shadowOffset;
                b.shadowColor = a.shadowColor;
                break;
            case (Image a, Image b):
                b.sprite = a.sprite;
                b.type = a.type;
                break;
            case (RectShape a, RectShape b):
                b.gradient = a.gradient;
                b.bottomColor = a.bottomColor;
                break;
        }
    }
}
