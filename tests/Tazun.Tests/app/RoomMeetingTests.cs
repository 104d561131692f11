/*
 * Plays the meeting of two or three devices in one room, from the room task to the lobby each
 * device ends up with. The devices of a test share one loopback service and one hand-driven clock,
 * so nothing moves until a test steps frames. _Device builds and registers a device, _Frames
 * advances the clock, pumps the service and updates the registered devices, and _Until repeats
 * that until a condition holds. Tests append a room task to a device's runner, wait for its end
 * arguments, then wait again for the seats, which reach the lobbies separately from the room
 * answer.
 */
using Tazun.App;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Actions;
using Vesk.Engine;
using Vesk.Network;

namespace Tazun.Tests.App;

/// <summary>
/// Two devices, each with its game, its multiplayer front and its app task runner, meeting through the
/// room tasks on one in-process room service, as two game processes would.
/// </summary>
public sealed class RoomMeetingTests
{
    /// <summary>
    /// Thirty frames make one second of clock time, so the 600 frames _Until allows by default are
    /// 20 seconds and a limit of 1000 is about 33.
    /// </summary>
    const float DT = 1f / 30f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so rooms, time and devices do
    /// not carry over from one case to the next.
    /// </summary>
    readonly LoopbackRoomService m_Service = new();
    readonly ManualClock m_Clock = new();
    /// <summary>
    /// The devices _Frames steps, in the order they were made. A device left out of the list stands
    /// still while the clock and the service go on.
    /// </summary>
    readonly List<Device> m_Devices = [];

    /// <summary>
    /// Needs the owner's service and clock, which it shares with the other devices; its game,
    /// runner and result are its own.
    /// </summary>
    sealed class Device
    {
        public Device(RoomMeetingTests owner, string userId, EGameType gameType, int seed)
        {
            UserId = userId;
            Client = owner.m_Service.CreateClient(userId);
            Client.Connect();
            // The clock is read through a lambda at each call, so the front sees the time move
            // with every Advance.
            Multiplayer = new TazunMultiplayer(Client, () => owner.m_Clock.RealtimeSinceStartup);
            Controller = new GameController
            {
                Clock = owner.m_Clock,
                CreateRandom = () => new RandomSource(seed),
                OfflinePlayerId = userId,
            };
            // The game comes first, as the screens make it: the joined room is then handed to its lobby.
            Context = Controller.Init(gameType, ShippedContent.Store, Multiplayer);
        }

        public string UserId { get; }

        public LoopbackMultiplayerController Client { get; }

        public TazunMultiplayer Multiplayer { get; }

        public GameController Controller { get; }

        public GameContext Context { get; }

        public AppTaskController Runner { get; } = new(new AppTaskHistory());

        /// <summary>
        /// Null until a task has ended with arguments; a later task's arguments replace it. Waiting
        /// for non-null therefore works for the first task of a device, as in these tests.
        /// </summary>
        public EventArgs? Result { get; set; }

        public void Append(IAppTask task)
        {
            // Subscribed before the append, so the end is caught even if the task finishes on its
            // first update.
            task.EndResults += (_, args) => Result = args;
            Runner.Append(task);
        }

        /// <summary>The human seats of this device's lobby, by user id.</summary>
        public string[] Humans() =>
            Context.GameData.LobbyData.LobbyPlayers.Where(static s => s is { PlayerType: EPlayerType.Human }).Select(static s => s!.OwnerId ?? string.Empty).ToArray();
    }

    Device _Device(string userId, EGameType gameType, int seed)
    {
        var device = new Device(this, userId, gameType, seed);
        m_Devices.Add(device);
        return device;
    }

    /// <summary>
    /// The order matters: time moves first, then the service delivers, then each device runs its
    /// task before its game. A device thus acts in a frame on what the pump of that same frame
    /// brought.
    /// </summary>
    void _Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_Clock.Advance(DT);
            m_Service.Pump();
            foreach (Device d in m_Devices)
            {
                d.Runner.Update(DT);
                d.Controller.Update();
            }
        }
    }

    /// <summary>
    /// The condition is tested before each frame and once more after the last, so one that already
    /// holds costs no frame and one met on the final frame still passes. It must be free of side
    /// effects, as it runs many times.
    /// </summary>
    void _Until(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            _Frames(1);
        }

        Assert.True(done(), "not reached within " + maxFrames + " frames");
    }

    [Fact]
    public void Two_devices_meet_in_a_friends_room_by_its_code_and_see_each_other_in_the_lobby()
    {
        Device host = _Device("alice", EGameType.PlayWithFriends, 3);
        host.Append(new MultiplayerCreateFriendGameTask(host.Multiplayer.Controller));
        // The guest cannot be started earlier: the code it joins by comes out of the host's
        // result.
        _Until(() => host.Result is not null);
        var created = Assert.IsType<MultiplayerPrivateMatchmakingArgs>(host.Result);
        Assert.True(created.JoinedGame);

        Device guest = _Device("bob", EGameType.PlayWithFriends, 4);
        guest.Append(new MultiplayerJoinFriendGameTask(guest.Multiplayer.Controller, created.RoomCode));
        // The join result alone is not enough to wait for, as both lobbies must also show two
        // human seats before they can be compared.
        _Until(() => guest.Result is not null && guest.Humans().Length == 2 && host.Humans().Length == 2);

        Assert.True(Assert.IsType<MultiplayerPrivateMatchmakingArgs>(guest.Result).JoinedGame);
        Assert.True(host.Multiplayer.IsMaster());
        Assert.False(guest.Multiplayer.IsMaster());
        foreach (Device d in m_Devices)
        {
            Assert.Equal(created.RoomCode, d.Multiplayer.Controller.GetRoomName());
            Assert.Equal(created.RoomCode, d.Context.GameData.RoomName);
            // The order counts too: the host's seat comes first on both devices, not just on its
            // own.
            Assert.Equal(["alice", "bob"], d.Humans());
        }
    }

    [Theory]
    [InlineData(EGameType.Online)]
    [InlineData(EGameType.PlayWithFriends)]
    public void A_bot_takeover_asked_before_the_room_is_met_holds_on_both_devices_once_they_share_the_lobby(EGameType gameType)
    {
        // As the play tests do: each device asks for the takeover right after asking for the room.
        Device first = _Device("erin", gameType, 7);
        first.Append(gameType == EGameType.Online ? new MultiplayerMatchmakingTask(first.Multiplayer.Controller) : new MultiplayerCreateFriendGameTask(first.Multiplayer.Controller));
        // No frame has run since the append, so the takeover is asked for while the device is
        // still in no room.
        first.Controller.ForceAITakeOver();
        _Until(() => first.Result is not null);
        // For matchmaking the result is of the public type, the cast gives null and code stays
        // null; it is read just in the friends branch below, where the result is the private type.
        string? code = (first.Result as MultiplayerPrivateMatchmakingArgs)?.RoomCode;

        Device second = _Device("frank", gameType, 8);
        second.Append(gameType == EGameType.Online ? new MultiplayerMatchmakingTask(second.Multiplayer.Controller) : new MultiplayerJoinFriendGameTask(second.Multiplayer.Controller, code!));
        second.Controller.ForceAITakeOver();

        // The joiner adopts the master's lobby, where its seat first arrives without the takeover.
        static bool TakenOver(Device d) =>
            d.Context.GameData.LobbyData.LobbyPlayers.Count(static s => s is { PlayerType: EPlayerType.Human, AITakeover: true }) == 2;
        // Each device must show both human seats as taken over, its own and the other's, so a
        // takeover known on one side only keeps the wait going.
        _Until(() => second.Humans().Length == 2 && m_Devices.All(TakenOver));
        Assert.All(m_Devices, d => Assert.Equal(["erin", "frank"], d.Humans()));

        // Taken over, both seats keep it: nothing hands them back.
        _Frames(120);
        // The 120 frames just run are four seconds of clock time, in which a seat handed back on
        // either device would show.
        Assert.All(m_Devices, d => Assert.True(TakenOver(d), d.UserId + " lost a takeover"));
    }

    [Fact]
    public void Two_devices_meet_online_by_matchmaking_the_first_opening_the_room_and_the_second_finding_it()
    {
        Device first = _Device("carol", EGameType.Online, 5);
        var opening = new MultiplayerMatchmakingTask(first.Multiplayer.Controller);
        first.Append(opening);
        // The first device must have its room before the second exists; otherwise both could look
        // at once, find nothing and open a room each.
        _Until(() => first.Result is not null);
        Assert.True(Assert.IsType<MultiplayerPublicMatchmakingEventArgs>(first.Result).JoinedGame);
        // JoinedGame is true for the opener and the finder alike; CreatedRoom is what tells them
        // apart.
        Assert.True(opening.CreatedRoom);

        Device second = _Device("dave", EGameType.Online, 6);
        var finding = new MultiplayerMatchmakingTask(second.Multiplayer.Controller);
        second.Append(finding);
        _Until(() => second.Result is not null && second.Humans().Length == 2 && first.Humans().Length == 2);

        Assert.True(Assert.IsType<MultiplayerPublicMatchmakingEventArgs>(second.Result).JoinedGame);
        Assert.False(finding.CreatedRoom);
        string? room = first.Multiplayer.Controller.GetRoomName();
        foreach (Device d in m_Devices)
        {
            Assert.Equal(room, d.Multiplayer.Controller.GetRoomName());
            Assert.Equal(["carol", "dave"], d.Humans());
        }
    }

    /// <summary>The lobby of every device, as the digest writes it, one block per device.</summary>
    static void _AssertLobbiesAgree(params Device[] devices)
    {
        // Each device is compared with the first as text, so a difference can be read in the
        // failure message, which prints both digests in full.
        string expected = GameStateDigest.Describe(devices[0].Context.GameData);
        foreach (Device d in devices.Skip(1))
        {
            string actual = GameStateDigest.Describe(d.Context.GameData);
            Assert.True(expected == actual, devices[0].UserId + " and " + d.UserId + " differ:\n" + expected + "\n---\n" + actual);
        }
    }

    /// <summary>
    /// Works for the device that is master while its game is in the lobby phase. A null anywhere in
    /// the chain fails the assertion, as does a derived type, since IsType wants the exact type.
    /// </summary>
    static MasterClientLobbyLogic _MasterLobby(Device master) =>
        Assert.IsType<MasterClientLobbyLogic>(master.Context.GameLogic?.PhaseLogic?.MasterClientGameLogic);

    [Fact]
    public void A_bot_falling_due_while_a_newcomers_seat_is_on_its_way_is_seated_after_it_on_both_devices()
    {
        Device first = _Device("carol", EGameType.Online, 5);
        first.Append(new MultiplayerMatchmakingTask(first.Multiplayer.Controller));
        _Until(() => first.Result is not null);
        MasterClientLobbyLogic lobby = _MasterLobby(first);
        // Stops less than two frames short of the first bot, leaving the rest of the wait to be
        // stepped by hand below.
        _Until(() => lobby.Time > MasterClientLobbyLogic.ONLINE_BOT_TIME - 2 * DT, 1000);
        Assert.Equal(1, first.Context.GameData.LobbyData.LobbyPlayers.Count(static s => s is not null));

        // The newcomer meets the room, is sent the lobby and seats itself by it; the master does not
        // take in the seat yet, as when its frame comes before the message.
        Device second = new(this, "dave", EGameType.Online, 6);
        // This device was built without _Device, so it is not in m_Devices yet; the loop below
        // steps it by hand and leaves the master's game without an update.
        second.Append(new MultiplayerMatchmakingTask(second.Multiplayer.Controller));
        for (int i = 0; i < 600 && second.Humans().Length < 2; i++)
        {
            m_Clock.Advance(DT);
            m_Service.Pump();
            second.Runner.Update(DT);
            second.Controller.Update();
        }

        // This is the gap the test needs: the newcomer already counts its own seat, while the
        // master still knows just itself.
        Assert.Equal(["carol", "dave"], second.Humans());
        Assert.Equal(["carol"], first.Humans());

        // The master's first bot falls due in that gap.
        while (lobby.Time <= MasterClientLobbyLogic.ONLINE_BOT_TIME)
        {
            // The service is not pumped here, so no further delivery reaches the master while it
            // crosses the bot's due time.
            m_Clock.Advance(DT);
            first.Controller.Update();
        }

        // From here on both devices are stepped together again, and the held-back seat can arrive.
        m_Devices.Add(second);
        static int Seated(Device d) => d.Context.GameData.LobbyData.LobbyPlayers.Count(static s => s is not null);
        // Three seats are carol, dave and one bot. Waiting for empty message queues as well keeps
        // a message still to be handled from upsetting the comparison.
        _Until(() => Seated(first) == 3 && Seated(second) == 3 && first.Multiplayer.QueuedMessageCount == 0 && second.Multiplayer.QueuedMessageCount == 0);
        _AssertLobbiesAgree(first, second);
        LobbyPlayer?[] seats = first.Context.GameData.LobbyData.LobbyPlayers;
        // The index proves the order: with the bot seated first, it would hold seat 1 and dave
        // would come after it.
        Assert.Equal("dave", seats[1]?.OwnerId);
        Assert.Equal(EPlayerType.AI, seats[2]?.PlayerType);
        Assert.Null(lobby.AwaitedNewcomer);
    }

    [Fact]
    public void Two_newcomers_entering_together_are_sent_the_lobby_one_after_the_other_and_take_two_seats()
    {
        Device first = _Device("carol", EGameType.Online, 5);
        first.Append(new MultiplayerMatchmakingTask(first.Multiplayer.Controller));
        _Until(() => first.Result is not null);

        Device second = _Device("dave", EGameType.Online, 6);
        Device third = _Device("erin", EGameType.Online, 7);
        second.Append(new MultiplayerMatchmakingTask(second.Multiplayer.Controller));
        third.Append(new MultiplayerMatchmakingTask(third.Multiplayer.Controller));
        // Both tasks were appended with no frame between them, so the two newcomers start looking
        // in the same frame.
        _Until(() => m_Devices.All(static d => d.Humans().Length == 3 && d.Multiplayer.QueuedMessageCount == 0));

        _AssertLobbiesAgree(first, second, third);
        // Sorted before comparing, because the test leaves open which newcomer is seated first.
        Assert.Equal(["carol", "dave", "erin"], first.Humans().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_newcomer_who_never_sends_its_seat_holds_the_bots_back_only_for_the_seat_wait()
    {
        // Puts the service on the test's clock, so its time passes with the frames and not with
        // the run time of the test.
        m_Service.Clock = () => m_Clock.Time;
        Device first = _Device("carol", EGameType.Online, 5);
        first.Append(new MultiplayerMatchmakingTask(first.Multiplayer.Controller));
        _Until(() => first.Result is not null);
        MasterClientLobbyLogic lobby = _MasterLobby(first);

        // A member with no game behind it enters five seconds before the first bot is due, takes the
        // lobby and never answers.
        _Until(() => lobby.Time > MasterClientLobbyLogic.ONLINE_BOT_TIME - 5, 1000);
        // A bare client with no runner or game: the service still serves it, but nothing on its
        // side would answer the lobby with a seat.
        LoopbackMultiplayerController silent = m_Service.CreateClient("mute");
        silent.Connect();
        Assert.True(silent.JoinRandomRoom());
        _Until(() => lobby.AwaitedNewcomer is not null);
        double sent = m_Clock.Time;

        static int Bots(Device d) => d.Context.GameData.LobbyData.LobbyPlayers.Count(static s => s is { PlayerType: EPlayerType.AI });
        // Both parts are needed: the bot is already due, yet the seat wait has up to a second
        // left. No bot at this point shows that the wait is what holds it back.
        _Until(() => m_Clock.Time - sent > MasterClientLobbyLogic.NEWCOMER_SEAT_WAIT - 1 && lobby.Time > MasterClientLobbyLogic.ONLINE_BOT_TIME, 1000);
        Assert.Equal(0, Bots(first));
        // 120 frames are four seconds, which covers the last second of the wait with room to
        // spare.
        _Until(() => Bots(first) == 1, 120);
        Assert.Null(lobby.AwaitedNewcomer);
    }
}
