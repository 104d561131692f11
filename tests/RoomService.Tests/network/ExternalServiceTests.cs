/*
 * Takes two controllers in one test process through a whole room session with a service reached
 * over the network: connect, create, join, exchange messages, hand over the master role and leave.
 * _Controller builds each one from environment variables, and _Until calls Service on them in a
 * loop until a condition holds. Later steps wait for what they depend on: the join needs the room
 * to exist, and the targeted message needs the guest's actor number.
 */
using RoomService.Tests.Support;
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;
using Vesk.Network;

namespace RoomService.Tests.Network;

/// <summary>
/// Against a real service process (started by .ci/roomservice.sh, which prints TAZUN_ROOMS_ENDPOINT).
/// Without the variable there is nothing to talk to: the test is skipped and says so.
/// </summary>
public sealed class ExternalServiceTests
{
    private static RoomServiceMultiplayerController _Controller(string userId)
    {
        // The endpoint must read host:port, so "myhost:5000" gives the host "myhost" and port
        // 5000.
        string[] parts = Environment.GetEnvironmentVariable("TAZUN_ROOMS_ENDPOINT")!.Split(':');
        var client = new RoomServiceClient(new RoomServiceClientSettings
        {
            UserId = userId,
            NickName = userId,
            Regions = [new RegionEndpoint("eu", parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture))],
            Secret = Environment.GetEnvironmentVariable("TAZUN_ROOMS_SECRET") ?? string.Empty,
        });
        return RoomServiceMultiplayerController.Create(client);
    }

    /// <summary>
    /// Services just the controllers passed in, so a condition must depend on those. One that
    /// already holds returns without servicing; otherwise the test fails after 15 seconds.
    /// </summary>
    private static async Task _Until(Func<bool> condition, params RoomServiceMultiplayerController[] controllers)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            foreach (RoomServiceMultiplayerController c in controllers)
            {
                c.Service();
            }
            Assert.True(DateTime.UtcNow < end, "the external room service did not answer in time");
            await Task.Delay(2);
        }
    }

    [ExternalServiceFact]
    public async Task Two_devices_meet_by_code_exchange_both_game_messages_and_hand_over_the_master()
    {
        string id = Guid.NewGuid().ToString("N")[..8];
        RoomServiceMultiplayerController host = _Controller("host-" + id);
        RoomServiceMultiplayerController guest = _Controller("guest-" + id);
        var received = new List<NetworkMessage>();
        guest.OnMessageReceivedEvent += received.Add;
        host.Connect();
        guest.Connect();
        await _Until(() => host.IsConnectedAndReady() && guest.IsConnectedAndReady(), host, guest);

        string code = "e" + id;
        host.CreateRoom(code, new NetworkRoomOptions(true, true, false, 4, -1, 60_000));
        await _Until(host.IsInRoom, host);
        guest.JoinRoom(code);
        await _Until(() => guest.IsInRoom() && host.GetRoomPlayers().Length == 2, host, guest);

        host.SendMessage(new NetworkMessage(0, new byte[] { 1, 2, 3 }));
        // Two mebibytes addressed to the guest alone, while the code 0 message names no receiver.
        // The codes are compared in order below, so the small message must arrive first.
        host.SendMessage(new NetworkMessage(1, new byte[2 * 1024 * 1024]), [guest.GetLocalPlayer()!.ActorNumber]);
        await _Until(() => received.Count == 2, host, guest);
        Assert.Equal([(byte)0, (byte)1], received.Select(m => m.Code));
        // The host created the room and therefore holds actor number 1.
        Assert.All(received, m => Assert.Equal(1, m.SenderActorNumber));

        host.Disconnect();
        await _Until(() => guest.GetLocalPlayer()!.IsMasterClient, host, guest);
        guest.LeaveRoom();
        await _Until(() => !guest.IsInRoom(), guest);
        guest.Disconnect();
        host.Client.Dispose();
        guest.Client.Dispose();
    }
}
