using System.Diagnostics;
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService;

/// <summary>
/// Checks that a running service answers: two clients connect, meet in a fresh room and pass one event.
/// Used by scripts to wait for a service they started.
/// </summary>
internal static class Probe
{
    /// <param name="host">the service's host</param>
    /// <param name="port">the first client's gateway port</param>
    /// <param name="region">the region both clients ask for</param>
    /// <param name="secret">the service's client secret</param>
    /// <param name="timeout">how long the whole check may take</param>
    /// <param name="secondPort">the second client's gateway: another silo's, to check that silos share rooms</param>
    public static async Task<bool> RunAsync(string host, int port, string region, string secret, TimeSpan timeout, int? secondPort = null)
    {
        RoomServiceClientSettings Settings(string user, int gatewayPort) => new()
        {
            AppVersion = "probe",
            UserId = user,
            NickName = user,
            Secret = secret,
            Regions = [new RegionEndpoint(region, host, gatewayPort)],
            DisconnectTimeoutMs = 2_000,
            RequestTimeoutMs = 5_000,
        };
        using var a = new RoomServiceClient(Settings("probe-a-" + Guid.NewGuid().ToString("N")[..8], port));
        using var b = new RoomServiceClient(Settings("probe-b-" + Guid.NewGuid().ToString("N")[..8], secondPort ?? port));
        bool received = false;
        b.EventReceived += e => received = e.Code == 0 && e.Payload.Length == 1 && e.Payload[0] == 42;
        string room = "probe-" + Guid.NewGuid().ToString("N");
        var clock = Stopwatch.StartNew();
        int step = 0;
        if (!a.Connect() || !b.Connect())
        {
            return false;
        }
        while (clock.Elapsed < timeout)
        {
            a.Service();
            b.Service();
            if (a.State == EClientState.Disconnected || b.State == EClientState.Disconnected)
            {
                return false;
            }
            switch (step)
            {
                case 0 when a.State == EClientState.ConnectedToMaster && b.State == EClientState.ConnectedToMaster:
                    a.CreateRoom(room, new RoomOptionsData(true, true, false, 2, 0, 0));
                    step = 1;
                    break;
                case 1 when a.IsInRoom:
                    b.JoinRoom(room);
                    step = 2;
                    break;
                case 2 when b.IsInRoom:
                    a.RaiseEvent(0, [42]);
                    step = 3;
                    break;
                case 3 when received:
                    a.LeaveRoom();
                    b.LeaveRoom();
                    for (int i = 0; i < 20; i++)
                    {
                        a.Service();
                        b.Service();
                        await Task.Delay(5);
                    }
                    return true;
            }
            if (step == 1 && !a.IsJoining && !a.IsInRoom)
            {
                return false;
            }
            await Task.Delay(5);
        }
        return false;
    }
}
