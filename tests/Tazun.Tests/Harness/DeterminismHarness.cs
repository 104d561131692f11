using System.Text;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Engine;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Harness;

/// <summary>One device of a harness: its room client, multiplayer front and game context.</summary>
public sealed class Device
{
    internal Device(int index, string userId, LoopbackMultiplayerController client, TazunMultiplayer multiplayer, GameContext context)
    {
        Index = index;
        UserId = userId;
        Client = client;
        Multiplayer = multiplayer;
        Context = context;
    }

    public int Index { get; }

    public string UserId { get; }

    public LoopbackMultiplayerController Client { get; }

    public TazunMultiplayer Multiplayer { get; }

    public GameContext Context { get; }

    public Game Game => Context.GameData;

    public GameLogic Logic => Context.GameLogic ?? throw new InvalidOperationException("device without game logic");

    /// <summary>Registers an action originated on this device.</summary>
    public void Register(BaseAction action) => Logic.RegisterAction(Context, action, true);

    public override string ToString() => UserId;
}

/// <summary>
/// Links two to four game contexts through the loopback room service, the way devices of an online room
/// are linked. Device 0 creates the room and the game; the others join and adopt it from the master's
/// whole-game message. Every tree is registered on one device and reaches the others serialised as code 0
/// messages. <see cref="Register"/> settles the room and asserts that every device derived the same state;
/// <see cref="AssertReplayMatches"/> replays a device's saved histories in a fresh context whose random
/// source throws, and compares again. Later rules reuse it with their own logic factory.
/// </summary>
public sealed class DeterminismHarness
{
    public const string ROOM_NAME = "1234";

    readonly List<Device> m_Devices = [];
    readonly List<string> m_DigestLog = [];
    readonly ILogicFactory m_Factory;
    readonly ManualClock m_Clock = new() { Time = 100, RealtimeSinceStartup = 100, DeltaTime = 0.1f };
    readonly TazunDataStore m_DataStore;

    DeterminismHarness(ILogicFactory factory, TazunDataStore? dataStore)
    {
        m_Factory = factory;
        m_DataStore = dataStore ?? new TazunDataStore(new ContentPack());
        Service = new LoopbackRoomService { Clock = () => m_Clock.Time };
    }

    /// <summary>Seconds of one frame: the room clock and every device's frame delta advance by it.</summary>
    public float FrameSeconds { get; set; } = 0.1f;

    public LoopbackRoomService Service { get; }

    public IReadOnlyList<Device> Devices => m_Devices;

    public Device Master => m_Devices.First(d => d.Multiplayer.IsMaster());

    /// <summary>The digests of the last root actions, newest last, for diffing a mismatch.</summary>
    public IReadOnlyList<string> DigestLog => m_DigestLog;

    /// <summary>Game seconds (the room clock); advanced <see cref="FrameSeconds"/> per frame.</summary>
    public double Time => m_Clock.Time;

    /// <summary>
    /// Creates <paramref name="deviceCount"/> linked devices in a lobby: device 0 hosts; each other device
    /// joins and seats itself. <paramref name="factory"/> supplies the rules' own logics; the harness fills
    /// in what it leaves out with small test ones. Joiners seat themselves through the factory's
    /// <see cref="ILogicFactory.CreateAddLocalLobbyPlayerAction"/>.
    /// </summary>
    /// <param name="deviceCount">how many devices join, the host among them</param>
    /// <param name="factory">the rules' own logics; small test ones stand in for what it leaves out</param>
    /// <param name="seed">the rules random seed of the game</param>
    /// <param name="dataStore">the content the rules read; an empty store by default</param>
    /// <param name="createLobby">the host's lobby creation from its user id; the small test action by default</param>
    /// <param name="startAction">the same as <paramref name="createLobby"/>, by its older name</param>
    public static DeterminismHarness CreateLobby(int deviceCount, ILogicFactory? factory = null, int seed = 1, TazunDataStore? dataStore = null, Func<string, BaseAction>? createLobby = null, Func<string, BaseAction>? startAction = null)
    {
        if (deviceCount is < 1 or > Game.NUM_MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(deviceCount));
        }

        GameJson.GameBinder.AdmitAssembly(typeof(DeterminismHarness).Assembly);
        var harness = new DeterminismHarness(new HarnessLogicFactory(factory), dataStore);
        for (int i = 0; i < deviceCount; i++)
        {
            harness._AddDevice("user" + i, seed * 7919 + i);
        }

        Device host = harness.m_Devices[0];
        createLobby ??= startAction;
        host.Logic.StartGame(host.Context, createLobby?.Invoke(host.UserId) ?? new TestCreateLobby(host.UserId, EGameType.Online));
        host.Client.CreateRoom(ROOM_NAME, new NetworkRoomOptions(true, true, true, 4, 5000, 60000));
        harness.Settle();
        for (int i = 1; i < deviceCount; i++)
        {
            harness.m_Devices[i].Client.JoinRoom(ROOM_NAME);
            harness.Settle();
        }

        harness.AssertInSync();
        return harness;
    }

    /// <summary>Seats a bot (registered by the master), readies every human and closes the lobby.</summary>
    public void StartBoard(int bots = 0)
    {
        for (int b = 0; b < bots; b++)
        {
            Register(Master, new TestAddLobbyPlayer("bot" + b, null, EPlayerType.AI));
        }

        foreach (Device d in m_Devices)
        {
            Register(d, new TestSetLobbyReady(d.UserId));
        }

        Register(Master, new TestCloseLobby());
    }

    /// <summary>The device that acts for a seat: its owner, or the master for a bot.</summary>
    public Device DeviceFor(string? playerId)
    {
        GamePlayer? player = Master.Game.GetGamePlayerFromId(playerId);
        string? owner = player?.OwnerId;
        return m_Devices.FirstOrDefault(d => d.UserId == owner) ?? Master;
    }

    /// <summary>The current player's roll, registered on the device that plays that seat.</summary>
    public void RollForCurrentPlayer()
    {
        GamePlayer current = Master.Game.GetCurrentPlayer() ?? throw new InvalidOperationException("no current player");
        Register(DeviceFor(current.PlayerId), new TestRoll(current.PlayerId!));
    }

    /// <summary>Registers a root on <paramref name="device"/>, lets the room settle and checks every device agrees.</summary>
    public void Register(Device device, BaseAction action, bool checkInSync = true)
    {
        device.Register(action);
        Settle();
        if (checkInSync)
        {
            AssertInSync();
        }
    }

    /// <summary>Makes a tree on a scratch copy of <paramref name="device"/>'s game (ids and outcomes filled in), to send by hand.</summary>
    public static T Prepare<T>(Device device, T action, int seed = 17)
        where T : BaseAction
    {
        Game copy = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(device.Game))
            ?? throw new InvalidOperationException("the game could not be copied");
        copy.IsSimulation = true;
        var logic = new GameLogic();
        var scratch = new GameContext(copy, logic, null, new TazunDataStore(new ContentPack()), new SimulationTimeProvider(), new TazunMultiplayer(), new RandomSource(seed));
        logic.Enter(scratch);
        logic.RegisterAction(scratch, action, true);
        return action;
    }

    /// <summary>Raw bytes of a tree as code 0 carries it.</summary>
    public static byte[] Payload(BaseAction action) => GameJson.Shared.Serialize(action);

    /// <summary>Moves the room clock on without running frames.</summary>
    public void AdvanceTime(double seconds)
    {
        m_Clock.Time += seconds;
        m_Clock.RealtimeSinceStartup += seconds;
    }

    /// <summary>
    /// The device's connection is lost (its room client goes inactive, a new master is chosen when it was the
    /// master); it leaves the harness, so settling and comparing go on with the others.
    /// </summary>
    public void Drop(Device device)
    {
        Service.DropConnection(device.Client);
        m_Devices.Remove(device);
    }

    /// <summary>Runs exactly <paramref name="count"/> frames, then settles and checks agreement.</summary>
    public void Frames(int count)
    {
        RunFrames(count);
        Settle();
        AssertInSync();
    }

    /// <summary>Runs frames (network, then every device's logic) until no message, event or presentation is left.</summary>
    public void Settle(int maxFrames = 2000)
    {
        int quiet = 0;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            RunFrames(1);

            bool busy = Service.Clients.Any(static c => c.PendingEvents > 0)
                || m_Devices.Any(static d => d.Multiplayer.QueuedMessageCount > 0 || (d.Context.FeedbackController?.HasPending() ?? false));
            quiet = busy ? 0 : quiet + 1;
            if (quiet >= 2)
            {
                return;
            }
        }

        throw new InvalidOperationException("The room did not settle within " + maxFrames + " frames");
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames without waiting for quiet (for rules whose bots or timers act
    /// on their own): the clock advances, the room delivers, then every device updates in device order.
    /// </summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m_Clock.Advance(FrameSeconds);
            Service.Pump();
            foreach (Device d in m_Devices)
            {
                d.Context.Update();
            }
        }
    }

    /// <summary>Runs settled frames until <paramref name="done"/> holds (timed decisions such as the lobby countdown).</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int frame = 0; frame < maxFrames && !done(); frame++)
        {
            Settle();
        }

        if (!done())
        {
            throw new InvalidOperationException("The awaited state was not reached within " + maxFrames + " frames");
        }

        AssertInSync();
    }

    /// <summary>Every device holds the same derived state; on a mismatch the differing lines are shown.</summary>
    public void AssertInSync()
    {
        string reference = GameStateDigest.Describe(m_Devices[0].Game);
        m_DigestLog.Add(reference);
        if (m_DigestLog.Count > 8)
        {
            m_DigestLog.RemoveAt(0);
        }

        for (int i = 1; i < m_Devices.Count; i++)
        {
            string other = GameStateDigest.Describe(m_Devices[i].Game);
            if (other != reference)
            {
                throw new Xunit.Sdk.XunitException("Device " + i + " diverged from device 0:\n" + Diff(reference, other));
            }
        }
    }

    /// <summary>
    /// Saves <paramref name="device"/>'s game as JSON, replays its histories in a fresh context whose random
    /// source throws, and asserts the same digest. Holds where the save carries the state: on the board
    /// before an encounter's effects are dropped with its history, and inside an encounter.
    /// </summary>
    public Game AssertReplayMatches(Device? device = null)
    {
        device ??= m_Devices[0];
        Game replayed = HistoryReplayer.Replay(device.Game, device.Context.DataStore);
        string expected = GameStateDigest.Describe(device.Game);
        string actual = GameStateDigest.Describe(replayed);
        if (expected != actual)
        {
            throw new Xunit.Sdk.XunitException("Replay of " + device + " diverged:\n" + Diff(expected, actual));
        }

        return replayed;
    }

    public static string Diff(string expected, string actual)
    {
        string[] a = expected.Split('\n');
        string[] b = actual.Split('\n');
        var sb = new StringBuilder();
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            string left = i < a.Length ? a[i] : "<none>";
            string right = i < b.Length ? b[i] : "<none>";
            if (left != right)
            {
                sb.Append("- ").Append(left).Append('\n').Append("+ ").Append(right).Append('\n');
            }
        }

        return sb.ToString();
    }

    void _AddDevice(string userId, int seed)
    {
        LoopbackMultiplayerController client = Service.CreateClient(userId);
        client.Connect();
        var multiplayer = new TazunMultiplayer(client, () => m_Clock.RealtimeSinceStartup);
        var time = new MultiplayerTimeProvider(multiplayer, m_Clock);
        var context = new GameContext(new Game(), new GameLogic(), null, m_DataStore, time, multiplayer, new RandomSource(seed), m_Factory);
        if (m_Devices.Count > 0)
        {
            // A joining device waits in an empty lobby for the master's game.
            context.GameLogic!.Enter(context);
        }

        m_Devices.Add(new Device(m_Devices.Count, userId, client, multiplayer, context));
    }
}

/// <summary>Fills in the logics a rules factory leaves out: a master logic per phase and the joiner's own seat.</summary>
public sealed class HarnessLogicFactory : ILogicFactory
{
    readonly ILogicFactory? m_Inner;

    public HarnessLogicFactory(ILogicFactory? inner)
    {
        m_Inner = inner;
    }

    public IPlayerLogic? CreatePlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType) =>
        m_Inner?.CreatePlayerLogic(logicType, feedbackType);

    public MasterClientGameLogic? CreateMasterClientLogic(Game.EPhase phase) =>
        m_Inner?.CreateMasterClientLogic(phase) ?? new TestMasterClientLogic();

    public BaseAction? CreateGameClockAction(GameContext gameContext, bool pause, double now) =>
        m_Inner?.CreateGameClockAction(gameContext, pause, now);

    public BaseAction? CreateSetRoomNameAction(GameContext gameContext, string roomName) =>
        m_Inner?.CreateSetRoomNameAction(gameContext, roomName) ?? new TestSetRoomName(roomName);

    public BaseAction? CreateAddLocalLobbyPlayerAction(GameContext gameContext, LobbyPlayer? kept)
    {
        BaseAction? inner = m_Inner?.CreateAddLocalLobbyPlayerAction(gameContext, kept);
        if (inner is not null)
        {
            return inner;
        }

        string? userId = gameContext.Multiplayer.Controller.GetLocalPlayer()?.UserId;
        return userId is null ? null : new TestAddLobbyPlayer(userId, userId, EPlayerType.Human);
    }
}

/// <summary>A master logic with no timed decisions: it only answers entering players with the whole game.</summary>
public sealed class TestMasterClientLogic : MasterClientGameLogic
{
    public int Updates { get; private set; }

    public override void Update(GameContext gameContext) => Updates++;

    protected override void _OnPlayerLeftRoomEvent(NetworkPlayer player)
    {
    }
}

/// <summary>
/// Rebuilds a game from its saved form alone: the JSON is read back, then the lobby, board and (when saved
/// in an encounter) encounter roots are executed again on a fresh game with stored outcomes only.
/// </summary>
public static class HistoryReplayer
{
    public static Game Replay(Game source, TazunDataStore? dataStore = null)
    {
        Game saved = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(source))
            ?? throw new InvalidOperationException("the saved game could not be read back");
        var fresh = new Game { IsSimulation = true };
        var logic = new GameLogic();
        var context = new GameContext(fresh, logic, null, dataStore ?? new TazunDataStore(new ContentPack()), new SimulationTimeProvider(), new TazunMultiplayer(), new ThrowingRandomSource());
        logic.Enter(context);
        _ReplayRoots(context, saved.LobbyData.LobbyHistory.Actions);
        _ReplayRoots(context, saved.GameHistory.Actions);
        if (saved.CurrentPhase == Game.EPhase.Encounter && saved.EncounterGame is { } encounter)
        {
            _ReplayRoots(context, encounter.EncounterHistory.Actions);
        }

        return context.GameData;
    }

    static void _ReplayRoots(GameContext context, List<BaseAction> roots)
    {
        foreach (BaseAction root in roots)
        {
            context.GameLogic!.RegisterAction(context, root, false);
            context.GameLogic.CheckPhaseLogicState(context);
        }
    }
}
