using Tazun.RoomService.Client;
using Vesk.Debugging;
using Vesk.Network;

namespace Tazun.Network;

/// <summary>The game's connection: its region setting, its keep-alive and its game version.</summary>
public sealed class TazunRoomServiceConnectionHandler : RoomServiceConnectionHandler
{
    /// <summary>Clients of other versions never share a room with this one.</summary>
    public const string GAME_VERSION = "2";
    public const string REGION_SETTINGS_KEY = "room_service_region";
    const int KEEP_ALIVE_MS = 5000;

    readonly Func<string> m_StoredRegion;
    bool m_RefusalLogged;

    /// <param name="client">the room service's client it connects</param>
    /// <param name="storedRegion">reads the settings key "room_service_region"; empty = pick the best region</param>
    public TazunRoomServiceConnectionHandler(RoomServiceClient client, Func<string>? storedRegion = null)
        : base(client)
    {
        m_StoredRegion = storedRegion ?? (static () => string.Empty);
    }

    public override bool Connect()
    {
        if (IsConnectedAndReady())
        {
            return false;
        }
        m_Client.Settings.DisconnectTimeoutMs = KEEP_ALIVE_MS;
        string region = m_StoredRegion() ?? string.Empty;
        if (region.Length == 0)
        {
            // Forget the last choice: the best region is picked anew at every connect.
            m_Client.Settings.FixedRegion = string.Empty;
        }
        else
        {
            SetRegion(region);
        }
        // The version travels with the connection request, so it is set before connecting.
        m_Client.Settings.AppVersion = GAME_VERSION;
        bool result = m_Client.Connect();

        // A region switch asks every frame while the old connection closes: one line per run of refusals.
        if (!result && !m_RefusalLogged)
        {
            M.LogWarning(CHANNEL, "Connect: the room service client refused to connect");
        }
        m_RefusalLogged = !result;
        return result;
    }

    public override string? GetRegion()
    {
        string? region = base.GetRegion();
        return string.IsNullOrEmpty(region) ? string.Empty : region.Replace("/*", string.Empty, StringComparison.Ordinal);
    }
}
