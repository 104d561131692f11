/*
 * Drives the multiplayer front through connects, drops, rooms and master changes, and checks what
 * it hands out, queues and logs. Tests that need a room build a Rig, which joins one client, one
 * front and a loopback service. A client call such as Connect, JoinRoom or SendMessage is followed
 * by Service.Pump, which lets the service deal with it before the next step relies on it. Rig time
 * moves when a test changes Now, and a reconnect that is due is made by Front.Tick. The two tests
 * about repeated log lines do without the rig and count captured lines instead.
 */
using Tazun.Network;
using Tazun.RoomService.Protocol;
using Tazun.Tests.Harness;
using Vesk.Network;

namespace Tazun.Tests.Network;

public class TazunMultiplayerTests
{
    /// <summary>
    /// Each test makes its own rig, so rooms, queued messages and the clock are not carried from
    /// one test to the next.
    /// </summary>
    sealed class Rig
    {
        /// <summary>
        /// Service is set by its initializer before this body runs, so it can create the client.
        /// The front is attached after Connect but before Pump, so it is already there when the
        /// service handles the connect. The clock is passed as a lambda that reads Now on each
        /// call, so a later change of Now reaches the front.
        /// </summary>
        public Rig(string user = "me")
        {
            Client = Service.CreateClient(user);
            Client.Connect();
            Front = new TazunMultiplayer(Client, () => Now);
            Service.Pump();
        }

        public LoopbackRoomService Service { get; } = new();

        public LoopbackMultiplayerController Client { get; }

        public TazunMultiplayer Front { get; }

        public double Now { get; set; } = 10;

        public int Reconnects { get; set; }
    }

    [Fact]
    public void A_front_without_networking_is_local_master_and_silent()
    {
        var front = new TazunMultiplayer();

        Assert.IsType<MockMultiplayerController>(front.Controller);
        Assert.True(front.IsMaster());
        Assert.Null(front.DequeueNetworkMessage());
        front.Tick();
        Assert.False(front.Controller.SendMessage(new NetworkMessage(0, new byte[1])));
        Assert.Empty(front.Controller.GetRoomPlayers());
        Assert.Equal(0, front.Controller.GetSyncedTime());
    }

    /// <summary>
    /// The peer's message gives the queue one entry first; without that the later count of 0 would
    /// prove nothing. Going local empties the queue and swaps the controller, and going back
    /// returns the very same client object rather than a new one.
    /// </summary>
    [Fact]
    public void While_local_the_do_nothing_controller_is_handed_out_and_queued_messages_are_dropped()
    {
        var rig = new Rig();
        rig.Client.CreateRoom("r", new NetworkRoomOptions(true, true, true, 4, 0, 0));
        LoopbackMultiplayerController peer = rig.Service.CreateClient("peer");
        peer.Connect();
        rig.Service.Pump();
        peer.JoinRoom("r");
        rig.Service.Pump();
        peer.SendMessage(new NetworkMessage(0, new byte[] { 1 }));
        rig.Service.Pump();
        Assert.Equal(1, rig.Front.QueuedMessageCount);

        rig.Front.SetLocal(true);

        Assert.IsType<MockMultiplayerController>(rig.Front.Controller);
        Assert.Equal(0, rig.Front.QueuedMessageCount);
        Assert.True(rig.Front.IsMaster());
        rig.Front.SetLocal(false);
        Assert.Same(rig.Client, rig.Front.Controller);
    }

    /// <summary>
    /// The message has been pumped to the front but not dequeued when the room is left, so the null
    /// result shows that leaving discards what was waiting.
    /// </summary>
    [Fact]
    public void Messages_of_a_room_left_never_reach_the_next_game()
    {
        var rig = new Rig();
        rig.Client.CreateRoom("r", new NetworkRoomOptions(true, true, true, 4, 0, 0));
        LoopbackMultiplayerController peer = rig.Service.CreateClient("peer");
        peer.Connect();
        rig.Service.Pump();
        peer.JoinRoom("r");
        rig.Service.Pump();
        peer.SendMessage(new NetworkMessage(0, new byte[] { 1 }));
        rig.Service.Pump();

        rig.Client.LeaveRoom();
        rig.Service.Pump();

        Assert.Null(rig.Front.DequeueNetworkMessage());
    }

    [Fact]
    public void A_disconnect_the_device_asked_for_schedules_no_reconnect()
    {
        var rig = new Rig();
        rig.Client.Disconnect();
        rig.Service.Pump();

        // Five seconds is well past the one-second spacing of reconnects, so a scheduled one would
        // be due at this Tick.
        rig.Now += 5;
        rig.Front.Tick();
        rig.Service.Pump();

        Assert.False(rig.Client.Connected);
    }

    [Fact]
    public void A_region_the_service_does_not_serve_is_logged_once_however_often_the_reconnect_loop_meets_it()
    {
        using var log = new LogCapture();
        var controller = new Tazun.Tests.App.SilentController();
        // The clock stands still at 0, so the result depends on the number of drops and not on
        // time passing.
        var front = new TazunMultiplayer(controller, () => 0);
        for (int i = 0; i < 789; i++)
        {
            controller.DropConnection(ERoomDisconnectCause.InvalidRegion);
        }

        Assert.True(front.RegionUnreachable);
        // The count stays at 2 however long the run is: 789 drops leave two lines that contain
        // this text.
        Assert.Equal(2, log.Lines.Count(static l => l.Line.Contains("_OnDisconnected: InvalidRegion", StringComparison.Ordinal)));

        // Reached at last: the next run of failures is told again, once.
        controller.RaiseConnected();
        Assert.False(front.RegionUnreachable);
        // The first drop of the run is not part of the number: 789 - 1 = 788.
        Assert.True(log.Contains("Connected after 788 more disconnections (InvalidRegion)"));
        controller.DropConnection(ERoomDisconnectCause.InvalidRegion);
        // The connect ended the run, so a single new drop adds one line, from 2 to 3.
        Assert.Equal(3, log.Lines.Count(static l => l.Line.Contains("_OnDisconnected: InvalidRegion", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With the clock starting at 10, the first Tick reconnects at 10. After the next drops, the
    /// Tick at 10.5 is too early and the one at 11 is exactly one second later, which is enough.
    /// </summary>
    [Fact]
    public void Reconnects_are_at_least_a_second_apart_and_two_drops_schedule_one()
    {
        var rig = new Rig();
        rig.Service.DropConnection(rig.Client);
        rig.Service.Pump();

        rig.Front.Tick(); // the first one is due at once
        Assert.True(rig.Client.Connected);

        rig.Service.DropConnection(rig.Client);
        rig.Service.DropConnection(rig.Client);
        rig.Service.Pump();
        rig.Now += 0.5;
        rig.Front.Tick();
        Assert.False(rig.Client.Connected);

        rig.Now += 0.5;
        rig.Front.Tick();
        Assert.True(rig.Client.Connected);
    }

    [Fact]
    public void A_run_of_refused_connects_is_logged_once_and_the_next_run_after_an_accepted_connect_once_more()
    {
        using var log = new LogCapture();
        using var client = new Tazun.RoomService.Client.RoomServiceClient(new Tazun.RoomService.Client.RoomServiceClientSettings { UserId = "me", NickName = "me", ManualMode = true });
        var handler = new TazunRoomServiceConnectionHandler(client);
        // Counts afresh on each call, so the same helper serves before and after the second run.
        int Refusals() => log.Lines.Count(static l => l.Line.Contains("refused to connect", StringComparison.Ordinal));

        // No region to connect to: every try is refused, one line says so.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(handler.Connect());
        }

        Assert.Equal(1, Refusals());

        // Accepted (it is connecting), then refused while it connects: a new run, a new line.
        client.Settings.Regions = [new Tazun.RoomService.Client.RegionEndpoint("eu", "127.0.0.1", 9)];
        // The connect is accepted as soon as it starts, which ends the first run of refusals. The
        // two calls after it are refused because that connect is still under way, and together
        // they add one line.
        Assert.True(handler.Connect());
        Assert.False(handler.Connect());
        Assert.False(handler.Connect());
        Assert.Equal(2, Refusals());
    }

    [Fact]
    public void Room_access_changes_options_only_inside_a_room()
    {
        var rig = new Rig();
        using var log = new LogCapture();
        // Outside a room there are no options to change, so the call must neither fail nor claim
        // success in the log.
        rig.Front.MakeRoomPublic();
        Assert.False(log.Contains("Room has been made public"));

        rig.Client.CreateRoom("r", new NetworkRoomOptions(true, true, true, 4, 5000, 60000));
        rig.Service.Pump();
        rig.Front.MakeRoomPrivate();
        NetworkRoomOptions priv = rig.Client.GetRoomOptions()!;
        // Going private closes and hides the room and turns PlayerTtl from 5000 to -1. The other
        // values must come through as they were created, since the options are replaced as a set.
        Assert.Equal((false, false, -1, 60000, (byte)4, true), (priv.IsOpen, priv.IsVisible, priv.PlayerTtl, priv.EmptyRoomTtl, priv.MaxPlayers, priv.PublishUserId));

        rig.Front.MakeRoomPublic();
        NetworkRoomOptions pub = rig.Client.GetRoomOptions()!;
        // PlayerTtl is back at the 5000 the room was created with, so the -1 of the private state
        // does not stick.
        Assert.Equal((true, true, 5000, 60000), (pub.IsOpen, pub.IsVisible, pub.PlayerTtl, pub.EmptyRoomTtl));
        Assert.True(log.Contains("[TazunMultiplayer] Room has been made private"));
    }

    [Fact]
    public void The_master_role_goes_to_the_first_active_other_member_or_stays()
    {
        var rig = new Rig();
        rig.Client.CreateRoom("r", new NetworkRoomOptions(true, true, true, 4, 5000, 60000));
        LoopbackMultiplayerController away = rig.Service.CreateClient("away");
        LoopbackMultiplayerController here = rig.Service.CreateClient("here");
        // The order matters: "away" joins before "here", so it comes first among the other members
        // and has to be skipped later for being inactive.
        foreach (LoopbackMultiplayerController c in new[] { away, here })
        {
            c.Connect();
            rig.Service.Pump();
            c.JoinRoom("r");
            rig.Service.Pump();
        }

        rig.Service.DropConnection(away);
        rig.Service.DropConnection(here);
        rig.Service.Pump();
        rig.Front.RequestMasterClientSwap(); // every other member is inactive
        Assert.True(rig.Front.IsMaster());

        here.Connect();
        rig.Service.Pump();
        // Only "here" comes back, so "away" is still an inactive member when the role is handed
        // on.
        here.RejoinRoom("r");
        rig.Service.Pump();
        rig.Front.RequestMasterClientSwap();
        rig.Service.Pump();

        Assert.False(rig.Front.IsMaster());
        Assert.True(here.GetLocalPlayer()!.IsMasterClient);
    }

    [Fact]
    public void A_player_snapshot_keeps_its_old_master_flag()
    {
        var rig = new Rig();
        rig.Client.CreateRoom("r", new NetworkRoomOptions(true, true, true, 4, 5000, 60000));
        LoopbackMultiplayerController other = rig.Service.CreateClient("other");
        other.Connect();
        rig.Service.Pump();
        other.JoinRoom("r");
        rig.Service.Pump();
        // Taken before the role moves. The object keeps the values of that moment, so code that
        // needs the current master must ask for the player again.
        NetworkPlayer before = rig.Client.GetLocalPlayer()!;

        rig.Client.SetMasterClient(rig.Client.GetPlayer("other")!);

        Assert.True(before.IsMasterClient);
        Assert.False(rig.Client.GetLocalPlayer()!.IsMasterClient);
        Assert.Equal("Actor 1, IsLocal True, UserId me, DisplayName me, IsMaster True, IsInactive False", before.ToString());
    }
}
