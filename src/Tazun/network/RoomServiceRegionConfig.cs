using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tazun.RoomService.Client;
using Vesk.Debugging;

namespace Tazun.Network;

/// <summary>
/// The game's map of region codes to room-service gateways (content/network/room_service.json).
/// Version 1: first layout ({ "version", "regions": [ { "code", "host", "port" } ] }).
/// </summary>
public static class RoomServiceRegionConfig
{
    public const string CONTENT_PATH = "network/room_service.json";
    const string CHANNEL = "RoomServiceRegionConfig";
    const int MAX_FILE_BYTES = 64 * 1024;
    const int MAX_REGIONS = 64;

    /// <summary>The map the game falls back on when its file is damaged: the one the game ships with.</summary>
    public static IReadOnlyList<RegionEndpoint> BuiltIn { get; } = [new RegionEndpoint("eu", "127.0.0.1", 5055)];

    /// <summary>Reads the map; a broken entry is skipped with a warning, a broken file gives no regions (logged).</summary>
    public static List<RegionEndpoint> Parse(string json)
    {
        List<RegionEndpoint> regions = _Parse(json, out string? problem);
        if (problem is not null)
        {
            M.LogError(CHANNEL, "The region map " + problem);
        }

        return regions;
    }

    static List<RegionEndpoint> _Parse(string json, out string? problem)
    {
        problem = null;
        var regions = new List<RegionEndpoint>();
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 8 };
            root = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            problem = "is not valid JSON: " + e.Message;
            return regions;
        }

        if (root["regions"] is not JArray entries)
        {
            problem = "has no \"regions\" list";
            return regions;
        }

        foreach (JToken entry in entries.Take(MAX_REGIONS))
        {
            string? code = (entry["code"] as JValue)?.Value as string;
            string? host = (entry["host"] as JValue)?.Value as string;
            // A port written as text or as a number past any port is a broken entry, never an exception.
            int? port = (entry["port"] as JValue)?.Value is long p && p is > 0 and < 65536 ? (int)p : null;
            if (string.IsNullOrWhiteSpace(code) || code.Length > 16 || code.Contains('/') || string.IsNullOrWhiteSpace(host) || host.Length > 255 || port is null)
            {
                M.LogWarning(CHANNEL, "Skipping a region entry without a valid code, host and port: " + _Short(entry.ToString(Formatting.None)));
                continue;
            }

            regions.Add(new RegionEndpoint(code, host, port.Value));
        }

        if (regions.Count == 0)
        {
            problem = "holds no usable region";
        }

        return regions;
    }

    static string _Short(string text) => text.Length <= 120 ? text : text[..120] + "…";

    /// <summary>
    /// The map from the content folder. A missing, oversized or damaged file (or one without a usable
    /// region) gives the built-in map, with one error naming the file and what is wrong with it.
    /// </summary>
    public static List<RegionEndpoint> Load(string contentRoot)
    {
        string path = Path.Combine(contentRoot, CONTENT_PATH);
        string? problem;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "is missing";
            }
            else if (info.Length > MAX_FILE_BYTES)
            {
                problem = "is larger than " + (MAX_FILE_BYTES / 1024) + " KiB";
            }
            else
            {
                List<RegionEndpoint> regions = _Parse(File.ReadAllText(path), out problem);
                if (problem is null)
                {
                    return regions;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
        }

        M.LogError(CHANNEL, CONTENT_PATH + " " + problem + "; using the built-in region map (" + string.Join(", ", BuiltIn.Select(static r => r.Code + " at " + r.Host + ":" + r.Port)) + ")");
        return [.. BuiltIn];
    }

    /// <summary>
    /// Client settings for the game: the region map, the player's identity, and the service's shared
    /// secret from the environment (TAZUN_ROOMS_SECRET) when the service is beyond loopback.
    /// </summary>
    public static RoomServiceClientSettings ClientSettings(string contentRoot, string userId, string nickName) => new()
    {
        AppVersion = TazunRoomServiceConnectionHandler.GAME_VERSION,
        UserId = userId,
        NickName = nickName,
        Regions = WithGateway(Load(contentRoot), Environment.GetEnvironmentVariable(GATEWAY_VARIABLE)),
        Secret = Environment.GetEnvironmentVariable("TAZUN_ROOMS_SECRET") ?? string.Empty,
    };

    /// <summary>HOST:PORT that serves every region instead of the map's gateways (a room service of one's own beside another on this machine).</summary>
    public const string GATEWAY_VARIABLE = "TAZUN_ROOMS_GATEWAY";

    /// <summary>
    /// The regions with every gateway replaced by <paramref name="gateway"/> (HOST:PORT); unchanged when it
    /// is empty, and unchanged with an error when it is not a host and a port.
    /// </summary>
    public static List<RegionEndpoint> WithGateway(List<RegionEndpoint> regions, string? gateway)
    {
        if (string.IsNullOrWhiteSpace(gateway))
        {
            return regions;
        }
        int colon = gateway.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(gateway.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            M.LogError(CHANNEL, GATEWAY_VARIABLE + " must be HOST:PORT, not '" + gateway + "': the region map's gateways are used");
            return regions;
        }
        string host = gateway[..colon];
        return [.. regions.Select(r => r with { Host = host, Port = port })];
    }
}
