using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Art;

/// <summary>
/// The named colours of the look, read from the theme file. Format (version 1):
/// <c>{ "version": 1, "colours": { "gold": "#F2C14E", "leaf": "#5E9B4F" } }</c>.
/// Anywhere a colour is asked for, a name or a "#RRGGBB[AA]" value may be given.
/// Version history: 1 = first format.
/// </summary>
public sealed class Palette
{
    readonly Dictionary<string, Rgba> m_Colours = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Rgba> Colours => m_Colours;

    public static Palette Parse(string json, string source)
    {
        JObject doc;
        try
        {
            doc = JObject.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("Palette " + source + " is not valid JSON: " + e.Message);
        }

        try
        {
            if ((doc.Value<int?>("version") ?? 0) != 1)
            {
                throw new FormatException("Palette " + source + " has an unsupported version");
            }

            var p = new Palette();
            if (doc["colours"] is JObject colours)
            {
                foreach (JProperty c in colours.Properties())
                {
                    p.m_Colours[c.Name] = Rgba.FromHex((c.Value as JValue)?.Value as string ?? throw new FormatException("Colour '" + c.Name + "' in " + source + " is not text"));
                }
            }

            return p;
        }
        catch (Exception e) when (ContentFault.IsDataFault(e) && !e.Message.Contains(source, StringComparison.Ordinal))
        {
            throw new FormatException("Palette " + source + ": " + e.Message, e);
        }
    }

    public static Palette Load(string path) => Parse(File.ReadAllText(path), path);

    public void Set(string name, Rgba colour) => m_Colours[name] = colour;

    /// <summary>A named colour or a "#RRGGBB[AA]" value; <paramref name="fallback"/> for an unknown name.</summary>
    public Rgba Get(string? nameOrHex, Rgba fallback)
    {
        if (string.IsNullOrEmpty(nameOrHex))
        {
            return fallback;
        }

        if (m_Colours.TryGetValue(nameOrHex, out Rgba c))
        {
            return c;
        }

        if (nameOrHex[0] == '#')
        {
            try
            {
                return Rgba.FromHex(nameOrHex);
            }
            catch (FormatException)
            {
                return fallback;
            }
        }

        return fallback;
    }

    public Rgba this[string name] => Get(name, new Rgba(255, 0, 255));

    /// <summary>A lighter (amount above 0) or darker (below 0) shade of a colour.</summary>
    public static Rgba Shade(Rgba c, float amount)
    {
        if (amount >= 0f)
        {
            return Rgba.Lerp(c, Rgba.White.WithAlpha(c.A), amount);
        }

        return Rgba.Lerp(c, Rgba.Black.WithAlpha(c.A), -amount);
    }
}
