using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Network;
using Tazun.View;
using Vesk.Engine;

namespace Tazun.Logic;

/// <summary>
/// Everything one game needs, handed to every action, logic, feedback and view of the game. Several
/// contexts can live in one process (multiplayer tests, the simulator): nothing here is static.
/// </summary>
public sealed class GameContext
{
    public GameContext(
        Game game,
        GameLogic? gameLogic,
        IGameView? gameView,
        TazunDataStore dataStore,
        ITimeProvider timeProvider,
        TazunMultiplayer multiplayer,
        IRandomSource random,
        ILogicFactory? logicFactory = null,
        IGameHost? host = null)
    {
        GameData = game ?? throw new ArgumentNullException(nameof(game));
        GameLogic = gameLogic;
        GameView = gameView;
        DataStore = dataStore ?? throw new ArgumentNullException(nameof(dataStore));
        TimeProvider = timeProvider ?? throw new ArgumentNullException(nameof(timeProvider));
        Multiplayer = multiplayer ?? throw new ArgumentNullException(nameof(multiplayer));
        Random = random ?? throw new ArgumentNullException(nameof(random));
        LogicFactory = logicFactory ?? EmptyLogicFactory.Instance;
        Host = host ?? NullGameHost.Instance;
        // Presentation runs on the frame's delta, which every time provider passes on from the engine.
        FeedbackController = game.IsSimulation ? null : new FeedbackController(timeProvider.GetDeltaTime);
    }

    /// <summary>The game state root. Replaced when a received lobby is adopted.</summary>
    public Game GameData { get; set; }

    /// <summary>The logic that runs the game; replaced once a load has finished.</summary>
    public GameLogic? GameLogic { get; set; }

    /// <summary>The in-game view root; null in simulated games.</summary>
    public IGameView? GameView { get; set; }

    public TazunDataStore DataStore { get; }

    /// <summary>The game's presentation player; null in simulated games.</summary>
    public FeedbackController? FeedbackController { get; }

    public ITimeProvider TimeProvider { get; }

    public TazunMultiplayer Multiplayer { get; set; }

    /// <summary>
    /// The rules random source: read only by the originator of an action while it executes. Executing a
    /// received or replayed action never touches it.
    /// </summary>
    public IRandomSource Random { get; }

    /// <summary>
    /// Presentation's own random source (the dice faces shown, token jitter, sound variation): never read by
    /// the rules, so what it draws is neither stored nor replicated, and it never shifts the rules' draws.
    /// </summary>
    public IRandomSource PresentationRandom { get; set; } = new RandomSource(Environment.TickCount);

    public ILogicFactory LogicFactory { get; }

    public IGameHost Host { get; set; }

    /// <summary>Services of other parts of the game the rules call (mode picker, display name, rate-the-app).</summary>
    public GameServices Services { get; set; } = GameServices.Default;

    /// <summary>True when the game logic is the scripted tutorial game.</summary>
    public bool IsFTUELogic() => GameLogic?.IsScriptedTutorial ?? false;

    /// <summary>What the game is doing now, for diagnostics; empty without presentation.</summary>
    public DebugData CollectDebugData()
    {
        var data = new DebugData();
        FeedbackController? controller = FeedbackController;
        if (controller is null)
        {
            return data;
        }

        data.HasFeedbackPending = controller.HasPending();
        data.ActiveSyncFeedbacks.AddRange(controller.DEBUG_GetActiveSyncFeedbacks());
        data.ActiveAsyncFeedbacks.AddRange(controller.DEBUG_GetActiveAsyncFeedbacks());
        GamePhaseLogic? phase = GameLogic?.PhaseLogic;
        data.ActiveGamePhaseType = phase?.GetType().Name;
        data.ActiveGameLogicType = GameLogic?.GetType().Name;
        string?[] ids = phase?.GetPlayerIds(this) ?? [];
        data.PlayerIds = ids;
        foreach (string? id in ids)
        {
            if (string.IsNullOrEmpty(id))
            {
                continue;
            }

            data.PlayerStates.Add(((EPlayerState)(GameLogic?.GetPlayerLogicStateIndex(this, id) ?? 0)).ToString());
            data.PlayerLogicTypes.Add((GameLogic?.GetPlayerLogic(id)?.LogicType ?? EPlayerLogicType.None).ToString());
        }

        data.RoomName = GameData.RoomName;
        return data;
    }

    /// <summary>
    /// Told of every tree this device originates, at the moment it would be sent as code 0 (also offline and
    /// in simulated games, which send nothing): the determinism check mirrors them into a peer.
    /// </summary>
    public Action<GameContext, BaseAction>? OriginatedActionObserver { get; set; }

    /// <summary>Runs one update of the game logic. Simulated games drive their context through this.</summary>
    public void Update() => GameLogic?.Update(this);

    /// <summary>Leaves the room when asked, exits the current phase logic and cleans the view up.</summary>
    public void Cleanup(bool resetMultiplayer)
    {
        if (resetMultiplayer)
        {
            Multiplayer.Controller.LeaveRoom();
            if (!GameData.IsOnlineGame)
            {
                Multiplayer.SetLocal(false);
            }
        }

        GameLogic?.Exit(this);
        GameView?.Cleanup(this);
        GameView = null;
    }
}

/// <summary>A diagnostics snapshot of a running game.</summary>
public sealed class DebugData
{
    public string? RoomName { get; set; }

    public List<string> ActiveSyncFeedbacks { get; } = [];

    public List<string> ActiveAsyncFeedbacks { get; } = [];

    public string? ActiveGameLogicType { get; set; }

    public string? ActiveGamePhaseType { get; set; }

    public bool HasFeedbackPending { get; set; }

    public List<string> PlayerStates { get; } = [];

    public List<string> PlayerLogicTypes { get; } = [];

    public string?[] PlayerIds { get; set; } = [];
}
