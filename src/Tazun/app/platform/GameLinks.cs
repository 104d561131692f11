using Newtonsoft.Json.Linq;
using Vesk.Debugging;
using Vesk.Engine.Storage;

namespace Vesk.Platforms;

/// <summary>
/// The fixed web pages of the game (store page, privacy policy, licence), read once from "links.json" in
/// the content. A missing file or entry leaves that address empty, which the link road refuses.
/// </summary>
internal static class GameLinks
{
    public const string FILE_NAME = "links.json";

    static Dictionary<string, string>? s_Links;

    public static string StoreUrl => _Get("store");

    public static string PrivacyPolicyUrl => _Get("privacy_policy");

    public static string LicenceUrl => _Get("licence");

    /// <summary>Forgets what was read (tests, another content folder).</summary>
    public static void Reset() => s_Links = null;

    static string _Get(string key)
    {
        s_Links ??= _Load();
        if (s_Links.TryGetValue(key, out string? url))
        {
            return url;
        }

        M.LogError(ExternalLinks.CHANNEL, "No address \"" + key + "\" in " + FILE_NAME);
        return string.Empty;
    }

    static Dictionary<string, string> _Load()
    {
        var links = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(Vesk.FileSystem.GamePaths.Current.ReadOnlyDataPath, FILE_NAME);
        try
        {
            var root = JObject.Parse(File.ReadAllText(path));
            foreach (JProperty p in root.Properties())
            {
                if (p.Value.Type == JTokenType.String && !p.Name.StartsWith('_'))
                {
                    links[p.Name] = (string)p.Value!;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            M.LogError(ExternalLinks.CHANNEL, "The links file " + path + " could not be read: " + e.Message);
        }

        return links;
    }
}
