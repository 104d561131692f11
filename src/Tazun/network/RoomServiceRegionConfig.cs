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
    const string k_Channel = "RoomServiceRegionConfig";
    const int k_MaxFileBytes = 64 * 1024;
    const int k_MaxRegions = 64;

    /// <summary>Reads the map; a broken entry is skipped with a warning, a broken file gives no regions.</summary>
    public static List<RegionEndpoint> Parse(string json)
    {
        var regions = new List<RegionEndpoint>();
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 8 };
            root = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            M.LogError(k_Channel, "The region map is not valid JSON: " + e.Message);
            return regions;
        }
        if (root["regions"] is not JArray entries)
        {
            M.LogError(k_Channel, "The region map has no \"regions\" list");
            return regions;
        }
        foreach (JToken entry in entries.Take(k_MaxRegions))
        {
            string? code = entry.Value<string>("code");
            string? host = entry.Value<string>("host");
            int? port = entry.Value<int?>("port");
            if (string.IsNullOrWhiteSpace(code) || code.Length > 16 || code.Contains('/') || string.IsNullOrWhiteSpace(host) || port is not (> 0 and < 65536))
            {
                M.LogWarning(k_Channel, "Skipping a region entry without a valid code, host and port: " + entry.ToString(Formatting.None));
                continue;
            }
            regions.Add(new RegionEndpoint(code, host, port.Value));
        }
        return regions;
    }

    /// <summary>The map from the content folder; none when the file is missing or too large.</summary>
    public static List<RegionEndpoint> Load(string contentRoot)
    {
        string path = Path.Combine(contentRoot, CONTENT_PATH);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > k_MaxFileBytes)
            {
                M.LogError(k_Channel, "No usable region map at " + path);
                return [];
            }
            return Parse(File.ReadAllText(path));
        }
        catch (IOException e)
        {
            M.LogError(k_Channel, "Could not read the region map: " + e.Message);
            return [];
        }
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
            M.LogError(k_Channel, GATEWAY_VARIABLE + " must be HOST:PORT, not '" + gateway + "': the region map's gateways are used");
            return regions;
        }
        string host = gateway[..colon];
        return [.. regions.Select(r => r with { Host = host, Port = port })];
    }
}
