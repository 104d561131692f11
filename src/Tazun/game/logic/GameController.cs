using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Network;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Logic;

/// <summary>The idle-player watch, updated once per frame after the game logic.</summary>
public interface IInactivityWatch
{
    void Update(GameContext gameContext);
}

/// <summary>
/// Runs one game: builds or takes its context, drives the game logic once per frame, reacts to the back key
/// and to the application pausing, and ends the game. At most one exists at a time.
/// </summary>
public sealed class GameController
{
    const string CHANNEL = "GameController";

    readonly Func<GameContext, IInactivityWatch?>? m_CreateInactivityWatch;
    GameContext? m_GameContext;
    IInactivityWatch? m_InactivitySystem;
    bool m_PausedGameOnApplicationPaused;
    bool m_AITakeoverWanted;
    long m_Frame;
    long m_AITakeoverAskedFrame;

    public GameController(Func<GameContext, IInactivityWatch?>? createInactivityWatch = null)
    {
        m_CreateInactivityWatch = createInactivityWatch;
    }

    public GameContext? GameContext => m_GameContext;

    /// <summary>The engine clock the game's time providers read.</summary>
    public IEngineClock Clock { get; init; } = new ManualClock();

    /// <summary>Makes the rules random source of a new or loaded game.</summary>
    public Func<IRandomSource> CreateRandom { get; init; } = static () => new RandomSource(Environment.TickCount);

    /// <summary>The player logics, master logics and clock actions of the game's other parts.</summary>
    public ILogicFactory LogicFactory { get; init; } = new TazunLogicFactory(new Tazun.Action.EncounterLogicFactory());

    /// <summary>Saving and the app flow around the game.</summary>
    public IGameHost Host { get; init; } = NullGameHost.Instance;

    /// <summary>Services of other parts the rules call.</summary>
    public GameServices Services { get; init; } = new() { GameModePicker = Tazun.Evaluators.GameModeReasoner.Picker };

    /// <summary>This device's player id while offline: a random id kept in the profile (never the machine's name).</summary>
    public string OfflinePlayerId { get; init; } = "local_player";

    /// <summary>Creates the in-game view root; null (the default) plays headless.</summary>
    public Func<GameContext, IGameView?>? CreateGameView { get; init; }

    /// <summary>
    /// The scripted tutorial game of a new single-player game while its lesson is not completed: its logic
    /// and the id of its first player, who creates the lobby. Null (the default, or an answer of null) plays
    /// an ordinary game.
    /// </summary>
    public Func<(GameLogic Logic, string PlayerId)?>? CreateTutorialGame { get; init; }

    /// <summary>What a restore shows.</summary>
    public ILoadGamePresentation? LoadPresentation { get; init; }

    /// <summary>
    /// Starts a new game in the lobby: the local player creates the lobby (online: as the room's user, on the
    /// room's clock), the logic enters the lobby phase and registers the creation.
    /// </summary>
    public GameContext Init(EGameType gameType, TazunDataStore dataStore, TazunMultiplayer multiplayer)
    {
        ArgumentNullException.ThrowIfNull(dataStore);
        ArgumentNullException.ThrowIfNull(multiplayer);
        string playerId = OfflinePlayerId;
        ITimeProvider time = new LocalTimeProvider(Clock);
        if (gameType is EGameType.PlayWithFriends or EGameType.Online)
        {
            playerId = multiplayer.Controller.GetLocalPlayer()?.UserId ?? playerId;
            time = new MultiplayerTimeProvider(multiplayer, Clock);
        }

        GameLogic logic = new();
        if (gameType == EGameType.SinglePlayer && CreateTutorialGame?.Invoke() is { } tutorial)
        {
            logic = tutorial.Logic;
            playerId = tutorial.PlayerId;
        }

        // A Simulation game played in the window is all bots but still presented; only the headless
        // generator marks its game as a simulation (no presentation, no feedback controller).
        var game = new Game();
        var context = new GameContext(game, logic, null, dataStore, time, multiplayer, CreateRandom(), LogicFactory, Host)
        {
            Services = Services,
        };
        context.GameView = CreateGameView?.Invoke(context);
        return Init(context, new ActionCreateLobby(playerId, gameType));
    }

    /// <summary>Why the last <see cref="Load(Game, LoadGameOptions, TazunDataStore, TazunMultiplayer)"/> returned null; null when it did not.</summary>
    public string? LastLoadRefusal { get; private set; }

    /// <summary>
    /// Starts the restore of a saved or received game by replay. Returns null (logged) for a game that holds
    /// no board history, which no valid save does.
    /// </summary>
    public GameContext? Load(Game gameData, LoadGameOptions loadGameOptions, TazunDataStore dataStore, TazunMultiplayer multiplayer)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        ArgumentNullException.ThrowIfNull(dataStore);
        ArgumentNullException.ThrowIfNull(multiplayer);
        LastLoadRefusal = null;
        if (gameData.GameHistory.Actions.Count == 0)
        {
            LastLoadRefusal = "the game holds no board history";
            M.LogError(CHANNEL, "The game to load holds no board history");
            return null;
        }

        // Checked whole before the replay: a damaged save or game is refused here and changes nothing.
        if (GameDataValidator.CheckGame(gameData, dataStore) is { } refusal)
        {
            LastLoadRefusal = refusal;
            M.LogError(CHANNEL, "Refused the game to load: " + refusal);
            return null;
        }

        ITimeProvider time = gameData.IsOnlineGame
            ? new MultiplayerTimeProvider(multiplayer, Clock)
            : new LoadGameTimeProvider(LoadGameData.GetLastActionTime(gameData), Clock);
        var logic = new LoadGameLogic2();
        if (LoadPresentation is not null)
        {
            logic.Presentation = LoadPresentation;
        }

        var context = new GameContext(gameData, logic, null, dataStore, time, multiplayer, CreateRandom(), LogicFactory, Host)
        {
            Services = Services,
        };
        context.GameView = CreateGameView?.Invoke(context);
        try
        {
            return Load(context, gc => logic.StartLoadGame(gc, loadGameOptions ?? new LoadGameOptions()));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Setting the restore up reads the seats and the lobby's end: odd data must not escape.
            LastLoadRefusal = "setting its restore up failed: " + e.GetType().Name + ": " + e.Message;
            M.LogError(CHANNEL, "Refused the game to load: " + LastLoadRefusal);
            m_GameContext = null;
            m_InactivitySystem = null;
            return null;
        }
    }

    /// <summary>Developer aid: bots take over this device's seat in an online game.</summary>
    public void ForceAITakeOver()
    {
        GameContext? gc = m_GameContext;
        if (gc is null || !gc.GameData.IsOnlineGame)
        {
            return;
        }

        // Asked as soon as the lobby opens, the takeover may come before this device's seat is in the room's
        // game: a joiner adopts the master's lobby, where its seat arrives without it. It is asked again then.
        m_AITakeoverWanted = true;
        _AskAITakeover(gc);
    }

    void _AskAITakeover(GameContext gc)
    {
        string? userId = gc.Multiplayer.Controller.GetLocalPlayer()?.UserId;
        m_AITakeoverAskedFrame = m_Frame;
        M.Log(CHANNEL, "Setting AI take over for player " + userId);
        gc.GameLogic?.RegisterAction(gc, new ActionSetPlayerAITakeover(userId, true), true);
    }

    /// <summary>Frames between two repeats of a wanted takeover whose seat does not show it yet.</summary>
    const int AI_TAKEOVER_REPEAT_FRAMES = 30;

    // Asks the wanted takeover again when this device's seat is in the game without it.
    void _KeepAITakeover(GameContext gc)
    {
        Game game = gc.GameData;
        if (!game.IsOnlineGame || gc.GameLogic is null or LoadGameLogic2 || m_Frame - m_AITakeoverAskedFrame < AI_TAKEOVER_REPEAT_FRAMES
            || gc.Multiplayer.Controller.GetLocalPlayer()?.UserId is not { } userId || game.HasGameFinished())
        {
            return;
        }

        bool? taken = game.CurrentPhase == Game.EPhase.Lobby
            ? game.LobbyData.GetLobbyPlayerById(userId)?.AITakeover
            : game.GetGamePlayerFromId(userId)?.AITakeover;
        if (taken == false)
        {
            _AskAITakeover(gc);
        }
    }

    /// <summary>True on the frame the back key (Escape) was released.</summary>
    public Func<bool> BackKeyReleased { get; set; } = static () => false;

    /// <summary>True while the front end's overlay camera is showing (the back key is then left alone).</summary>
    public Func<bool> OverlayCameraActive { get; set; } = static () => false;

    /// <summary>Opens the in-game settings through the game view.</summary>
    public Action<GameContext>? OpenInGameSettings { get; set; }

    /// <summary>Starts a new game in the lobby: its logic enters the lobby phase and registers the start action.</summary>
    public GameContext Init(GameContext gameContext, BaseAction startAction)
    {
        m_GameContext = gameContext ?? throw new ArgumentNullException(nameof(gameContext));
        m_AITakeoverWanted = false;
        gameContext.GameLogic ??= new GameLogic();
        gameContext.GameLogic.StartGame(gameContext, startAction);
        m_InactivitySystem = m_CreateInactivityWatch?.Invoke(gameContext);
        return gameContext;
    }

    /// <summary>Takes a context whose logic restores a saved or received game.</summary>
    public GameContext Load(GameContext gameContext, Action<GameContext> startLoadGame)
    {
        m_GameContext = gameContext ?? throw new ArgumentNullException(nameof(gameContext));
        ArgumentNullException.ThrowIfNull(startLoadGame);
        startLoadGame(gameContext);
        m_InactivitySystem = m_CreateInactivityWatch?.Invoke(gameContext);
        return gameContext;
    }

    /// <summary>Per frame: the back key, then the game logic, then the inactivity watch and a wanted takeover.</summary>
    public void Update()
    {
        GameContext? gc = m_GameContext;
        if (gc is not null && gc.GameData.CurrentPhase != Game.EPhase.Lobby && !OverlayCameraActive() && BackKeyReleased())
        {
            OpenInGameSettings?.Invoke(gc);
        }

        if (gc?.GameLogic is { } logic)
        {
            logic.Update(gc);
        }

        if (gc is not null)
        {
            m_InactivitySystem?.Update(gc);
            if (m_AITakeoverWanted)
            {
                _KeepAITakeover(gc);
            }
        }

        m_Frame++;
    }

    /// <summary>The application pauses or resumes: stop an offline encounter's clock, autosave, hand the master role over.</summary>
    public void OnApplicationPause(bool paused)
    {
        M.Log(CHANNEL, "OnApplicationPause: " + (paused ? "True" : "False"));
        GameContext? gc = m_GameContext;
        if (gc is null || gc.GameData.IsSimulation || gc.GameData.CurrentPhase == Game.EPhase.Lobby)
        {
            return;
        }

        bool online = gc.GameData.IsOnlineGame;
        bool encounter = gc.GameData.CurrentPhase == Game.EPhase.Encounter;
        if (paused)
        {
            if (!online && encounter)
            {
                BaseAction? pause = gc.LogicFactory.CreateGameClockAction(gc, true, gc.TimeProvider.GetTime());
                if (pause is not null)
                {
                    m_PausedGameOnApplicationPaused = true;
                    gc.GameLogic?.RegisterAction(gc, pause, true);
                }
            }

            M.Log(CHANNEL, "auto saving game. added pause: " + (m_PausedGameOnApplicationPaused ? "True" : "False"));
            try
            {
                gc.Host.SaveGame(gc);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                M.LogError(CHANNEL, "Autosave on pause failed: " + e.Message);
            }

            if (online && gc.Multiplayer.IsMaster())
            {
                gc.Multiplayer.RequestMasterClientSwap();
            }
        }
        else
        {
            if (!online && encounter && m_PausedGameOnApplicationPaused)
            {
                BaseAction? resume = gc.LogicFactory.CreateGameClockAction(gc, false, gc.TimeProvider.GetTime());
                if (resume is not null)
                {
                    gc.GameLogic?.RegisterAction(gc, resume, true);
                }
            }

            M.Log(CHANNEL, "returning to game. added resume: " + (m_PausedGameOnApplicationPaused ? "True" : "False"));
            m_PausedGameOnApplicationPaused = false;
        }
    }

    /// <summary>Ends the game; the owner destroys the controller afterwards.</summary>
    public void EndGame(bool resetMultiplayer)
    {
        m_GameContext?.Cleanup(resetMultiplayer);
        m_GameContext = null;
        m_InactivitySystem = null;
    }
}
