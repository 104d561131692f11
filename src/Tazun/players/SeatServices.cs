using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

/// <summary>
/// The actions the seat states register and the few fields they read back from registered actions. The
/// states stay free of the action classes themselves, so the lobby and board actions and the encounter
/// rules can each be plugged in (and stood in for in tests). Every Create method returns an unexecuted
/// action; a null result means the rules of that step are not present, and the state registers nothing.
/// </summary>
public interface ISeatActions
{
    // Lobby.
    BaseAction? CreateToggleLobbyReady(string playerId);

    BaseAction? CreateSetLobbyPlayerToken(string playerId, string tokenId);

    BaseAction? CreateSetLobbyPlayerCharacter(string playerId, string characterId);

    // Board.
    BaseAction? CreateStartGame();

    /// <summary>A bot's throw: the two faces, thrown weak and straight.</summary>
    BaseAction? CreateBotRollDice(string playerId, int firstFace, int secondFace);

    /// <summary>A person's throw: the two faces the dice showed and the classes of the gesture.</summary>
    BaseAction? CreateRollDice(string playerId, int firstFace, int secondFace, Tazun.Players.TouchPathDirection.Strength strength, Tazun.Players.TouchPathDirection.Direction direction) => null;

    BaseAction? CreatePickJewel(string playerId, string jewelId);

    /// <summary>The two jewels offered by a registered jewel-choice action, or null when it holds none.</summary>
    IReadOnlyList<Jewel>? GetJewelChoices(GameContext gameContext, BaseAction determineJewelChoices);

    /// <summary>
    /// The board's end of the encounter for the seat that drew it, from the encounter record and the
    /// registered end of the encounter phase (whose result it carries).
    /// </summary>
    BaseAction? CreateEndEncounter(GameContext gameContext, string playerId, BaseAction encounterPhaseEnded);

    // Encounter phase.

    /// <summary>The entry into the encounter that <paramref name="startEncounter"/> chose, at <paramref name="locationId"/>.</summary>
    BaseAction? CreateEnterEncounterPhase(GameContext gameContext, BaseAction startEncounter, string? locationId);

    BaseAction? CreateExitEncounterPhase(GameContext gameContext);

    BaseAction? CreateResumeGameTime(GameContext gameContext, double time);

    /// <summary>True while the full-screen team-up presentation plays on this device.</summary>
    bool IsTeamUpPresentationPlaying(GameContext gameContext);
}

/// <summary>
/// What a bot's encounter state needs of the encounter rules and of the bot reasoning that comes with them:
/// the clock and danger queries, one reasoner per entry and the activities.
/// </summary>
public interface IBotEncounterBrain
{
    bool IsGameTimePaused(GameContext gameContext);

    bool HasActiveDangers(GameContext gameContext);

    int CountTotalDangersSpawned(GameContext gameContext);

    /// <summary>A fresh reasoner for one entry of the encounter state.</summary>
    EncounterReasoner CreateReasoner(GameContext gameContext, string playerId, EPersona persona);

    /// <summary>The activity objects of one bot, one per activity (DrawItem to AttackKorrow); null slots do nothing.</summary>
    EncounterSubState?[] CreateSubStates(string playerId);
}

/// <summary>A brain for games without encounter reasoning: the bot waits through the encounter.</summary>
internal sealed class IdleEncounterBrain : IBotEncounterBrain
{
    public static readonly IdleEncounterBrain Instance = new();

    static readonly IdleReasoner s_Reasoner = new();

    public bool IsGameTimePaused(GameContext gameContext) => false;

    public bool HasActiveDangers(GameContext gameContext) => false;

    public int CountTotalDangersSpawned(GameContext gameContext) => 0;

    public EncounterReasoner CreateReasoner(GameContext gameContext, string playerId, EPersona persona) => s_Reasoner;

    public EncounterSubState?[] CreateSubStates(string playerId) => new EncounterSubState?[(int)EEncounterState.Count];

    sealed class IdleReasoner : EncounterReasoner
    {
        public IdleReasoner()
            : base(string.Empty)
        {
        }

        protected override EEncounterState _DecideState(GameContext gameContext) => EEncounterState.DoNothing;

        public override int DecideDangerToAttack(GameContext gameContext) => -1;

        public override string? DecidePlayerToRescue(GameContext gameContext) => null;

        public override string? DecidePlayerToGiftMagic(GameContext gameContext) => null;

        public override string? DecidePlayerToGiftShield(GameContext gameContext) => null;
    }
}

/// <summary>What every seat state of one game is built with.</summary>
public sealed class SeatServices
{
    public SeatServices(ISeatActions actions, SeatTuning tuning, IBotEncounterBrain? encounterBrain = null)
    {
        Actions = actions ?? throw new ArgumentNullException(nameof(actions));
        Tuning = tuning ?? throw new ArgumentNullException(nameof(tuning));
        EncounterBrain = encounterBrain ?? IdleEncounterBrain.Instance;
    }

    public ISeatActions Actions { get; }

    public SeatTuning Tuning { get; }

    public IBotEncounterBrain EncounterBrain { get; }
}

/// <summary>
/// Builds the seats' machines for the game logic and leaves every other creation to an inner factory (the
/// master client's logics and the pipeline's own actions).
/// </summary>
public sealed class PlayerLogicFactory : ILogicFactory
{
    readonly SeatServices m_Services;
    readonly ILogicFactory m_Inner;

    public PlayerLogicFactory(SeatServices services, ILogicFactory? inner = null)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
        m_Inner = inner ?? EmptyLogicFactory.Instance;
    }

    public SeatServices Services => m_Services;

    /// <summary>
    /// The seats' factory of a game: the lobby and board seat actions with the encounter's plugged in, the
    /// tuning read from <paramref name="contentRoot"/>, and <paramref name="inner"/> for everything else
    /// (the game's own <see cref="TazunLogicFactory"/> wraps this one for the master's logics).
    /// </summary>
    public static PlayerLogicFactory Create(string contentRoot, ILogicFactory? inner = null, IEncounterSeatActions? encounter = null, IBotEncounterBrain? encounterBrain = null) =>
        new(new SeatServices(new SeatActions(encounter), SeatTuning.Load(contentRoot), encounterBrain), inner);

    /// <summary>Makes the human seats' machines (their states need views and input); null gives the plain one.</summary>
    public Func<EPlayerLogicType, SeatServices, HumanPlayerLogic>? CreateHumanLogic { get; set; }

    public IPlayerLogic? CreatePlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType) => logicType switch
    {
        EPlayerLogicType.Human => CreateHumanLogic?.Invoke(feedbackType, m_Services) ?? new HumanPlayerLogic(feedbackType, m_Services),
        EPlayerLogicType.AI => new AIPlayerLogic(feedbackType, m_Services),
        EPlayerLogicType.Remote => new RemotePlayerLogic(feedbackType),
        EPlayerLogicType.Load => new LoadPlayerLogic(feedbackType),
        _ => m_Inner.CreatePlayerLogic(logicType, feedbackType),
    };

    public MasterClientGameLogic? CreateMasterClientLogic(Game.EPhase phase) => m_Inner.CreateMasterClientLogic(phase);

    public BaseAction? CreateGameClockAction(GameContext gameContext, bool pause, double now) =>
        m_Inner.CreateGameClockAction(gameContext, pause, now);

    public BaseAction? CreateSetRoomNameAction(GameContext gameContext, string roomName) =>
        m_Inner.CreateSetRoomNameAction(gameContext, roomName);

    public BaseAction? CreateAddLocalLobbyPlayerAction(GameContext gameContext, LobbyPlayer? kept) =>
        m_Inner.CreateAddLocalLobbyPlayerAction(gameContext, kept);
}
