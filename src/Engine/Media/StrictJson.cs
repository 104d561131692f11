using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.Engine.Templates;

namespace Vesk.Engine;

/// <summary>
/// The strict reading shared by the engine's data formats (controllers, clips, timelines, art):
/// a depth cap, no date guessing, unknown keys refused, numbers checked. Each format passes the
/// exception it reports with, so a fault names its file, place and key.
/// </summary>
internal static class StrictJson
{
    public static JObject Load(string json, string name, Func<string, Exception> fail)
    {
        try
        {
            using JsonTextReader reader = new(new StringReader(json)) { MaxDepth = 32, DateParseHandling = DateParseHandling.None };
            return JObject.Load(reader);
        }
        catch (JsonException e)
        {
            throw fail("'" + name + "' is not valid JSON: " + e.Message);
        }
    }

    /// <summary>The integer "version", refused unless 1..<paramref name="current"/>.</summary>
    public static void Version(JObject doc, string name, int current, Func<string, Exception> fail)
    {
        int version = doc["version"]?.Type == JTokenType.Integer ? doc.Value<int>("version") : 0;
        if (version < 1 || version > current)
        {
            throw fail("'" + name + "' has unsupported version " + version + " (this build reads 1.." + current + ")");
        }
    }

    public static void Keys(JObject o, string where, Func<string, Exception> fail, params string[] allowed)
    {
        foreach (JProperty p in o.Properties())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw fail(where + ": unknown key \"" + p.Name + "\"");
            }
        }
    }

    public static float Float(JToken t, string where, Func<string, Exception> fail) => t.Type is JTokenType.Integer or JTokenType.Float
        ? t.Value<float>()
        : t.Type == JTokenType.Boolean ? (t.Value<bool>() ? 1f : 0f)
        : throw fail(where + ": " + t.ToString(Formatting.None) + " is not a number");
}

/// <summary>
/// Assets of one kind parsed from the bundles added to it (later bundles win) or registered in
/// code, each parsed once; a missing or faulty asset is remembered with its reason and reported
/// through the error text, never thrown. Main thread only.
/// </summary>
internal sealed class BundleAssets<T>
    where T : class
{
    readonly string m_Kind;
    readonly Func<string, string, T> m_Parse;
    readonly List<AssetBundle> m_Bundles = [];
    readonly Dictionary<string, T> m_Cache = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> m_Errors = new(StringComparer.Ordinal);

    /// <summary>Entries of <paramref name="kind"/>; <paramref name="parse"/> takes the text and the name and throws <see cref="FormatException"/> or the format's own exception.</summary>
    public BundleAssets(string kind, Func<string, string, T> parse)
    {
        m_Kind = kind;
        m_Parse = parse;
    }

    public void AddBundle(AssetBundle bundle)
    {
        m_Bundles.Add(bundle);
        m_Errors.Clear();
    }

    public void Register(string name, T asset) => m_Cache[name] = asset;

    public T? Get(string name, out string? error)
    {
        error = null;
        if (m_Cache.TryGetValue(name, out T? asset))
        {
            return asset;
        }

        if (m_Errors.TryGetValue(name, out error))
        {
            return null;
        }

        string? path = null;
        for (int i = m_Bundles.Count - 1; i >= 0 && path is null; i--)
        {
            path = m_Bundles[i].PathOf(m_Kind, name);
        }

        try
        {
            asset = path is null
                ? throw new FormatException("no " + m_Kind + " named '" + name + "' in the loaded bundles")
                : m_Parse(File.ReadAllText(path), name);
            m_Cache[name] = asset;
            return asset;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or Animation.AnimationDataException or Cutscenes.TimelineException)
        {
            error = e.Message;
            m_Errors[name] = error;
            return null;
        }
    }
}
