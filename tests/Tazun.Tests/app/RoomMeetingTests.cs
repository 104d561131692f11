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
    const float k_Dt = 1f / 30f;

    readonly LoopbackRoomService m_Service = new();
    readonly ManualClock m_Clock = new();
    readonly List<Device> m_Devices = [];

    sealed class Device
    {
        public Device(RoomMeetingTests owner, string userId, EGameType gameType, int seed)
        {
            UserId = userId;
            Client = owner.m_Service.CreateClient(userId);
            Client.Connect();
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

        public EventArgs? Result { get; set; }

        public void Append(IAppTask task)
        {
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

    void _Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_Clock.Advance(k_Dt);
            m_Service.Pump();
            foreach (Device d in m_Devices)
            {
                d.Runner.Update(k_Dt);
                d.Controller.Update();
            }
        }
    }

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
        _Until(() => host.Result is not null);
        var created = Assert.IsType<MultiplayerPrivateMatchmakingArgs>(host.Result);
        Assert.True(created.JoinedGame);

        Device guest = _Device("bob", EGameType.PlayWithFriends, 4);
        guest.Append(new MultiplayerJoinFriendGameTask(guest.Multiplayer.Controller, created.RoomCode));
        _Until(() => guest.Result is not null && guest.Humans().Length == 2 && host.Humans().Length == 2);

        Assert.True(Assert.IsType<MultiplayerPrivateMatchmakingArgs>(guest.Result).JoinedGame);
        Assert.True(host.Multiplayer.IsMaster());
        Assert.False(guest.Multiplayer.IsMaster());
        foreach (Device d in m_Devices)
        {
            Assert.Equal(created.RoomCode, d.Multiplayer.Controller.GetRoomName());
            Assert.Equal(created.RoomCode, d.Context.GameData.RoomName);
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
        first.Controller.ForceAITakeOver();
        _Until(() => first.Result is not null);
        string? code = (first.Result as MultiplayerPrivateMatchmakingArgs)?.RoomCode;

        Device second = _Device("frank", gameType, 8);
        second.Append(gameType == EGameType.Online ? new MultiplayerMatchmakingTask(second.Multiplayer.Controller) : new MultiplayerJoinFriendGameTask(second.Multiplayer.Controller, code!));
        second.Controller.ForceAITakeOver();

        // The joiner adopts the master's lobby, where its seat first arrives without the takeover.
        static bool TakenOver(Device d) =>
            d.Context.GameData.LobbyData.LobbyPlayers.Count(static s => s is { PlayerType: EPlayerType.Human, AITakeover: true }) == 2;
        _Until(() => second.Humans().Length == 2 && m_Devices.All(TakenOver));
        Assert.All(m_Devices, d => Assert.Equal(["erin", "frank"], d.Humans()));

        // Taken over, both seats keep it: nothing hands them back.
        _Frames(120);
        Assert.All(m_Devices, d => Assert.True(TakenOver(d), d.UserId + " lost a takeover"));
    }

    [Fact]
    public void Two_devices_meet_online_by_matchmaking_the_first_opening_the_room_and_the_second_finding_it()
    {
        Device first = _Device("carol", EGameType.Online, 5);
        var opening = new MultiplayerMatchmakingTask(first.Multiplayer.Controller);
        first.Append(opening);
        _Until(() => first.Result is not null);
        Assert.True(Assert.IsType<MultiplayerPublicMatchmakingEventArgs>(first.Result).JoinedGame);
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
}
