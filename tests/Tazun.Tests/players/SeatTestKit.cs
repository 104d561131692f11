using Newtonsoft.Json;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Network;
using Tazun.Tests.Harness;
using Vesk.Engine;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Players;

/// <summary>The seat tests share one loaded content store, so they run one after another.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SeatCollection
{
    public const string NAME = "Seats";
}

/// <summary>Shipped content and tuning, loaded once.</summary>
public static class SeatContent
{
    static readonly Lazy<TazunDataStore> s_Store = new(() => TazunDataStore.LoadFromFolder(Root));
    static readonly Lazy<SeatTuning> s_Tuning = new(() => SeatTuning.Load(Root));

    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    public static TazunDataStore Store => s_Store.Value;

    public static SeatTuning Tuning => s_Tuning.Value;
}

// Stand-ins for the encounter rules, as the seat states see them: the master enters the encounter the
// board drew, ends it after a while, and leaves it; a team-up stops the clock until the resume.

/// <summary>Enters the encounter: every seat gets an encounter record and moves to the encounter state.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StandInEnterEncounterPhase : TestEncounterAction
{
    [JsonProperty]
    string? m_LocationId;

    [JsonProperty]
    string? m_EncounterId;

    [JsonConstructor]
    StandInEnterEncounterPhase()
    {
    }

    public StandInEnterEncounterPhase(string? locationId, string? encounterId)
        : base(EAction.EnterEncounterPhase)
    {
        m_LocationId = locationId;
        m_EncounterId = encounterId;
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        _StartEncounterForSeats(gameContext, triggerConsequences, m_EncounterId, m_LocationId);
    }
}

/// <summary>The encounter is over; the originator draws the result.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StandInEncounterPhaseEnded : TestEncounterAction
{
    [JsonProperty]
    bool m_Won;

    public StandInEncounterPhaseEnded()
        : base(EAction.EncounterPhaseEnded)
    {
    }

    public bool Won => m_Won;

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        if (triggerConsequences)
        {
            m_Won = gameContext.Random.Range(0, 2) == 1;
        }

        _EndEncounterForSeats(gameContext, triggerConsequences);
    }
}

/// <summary>Leaves the encounter phase: every seat returns to the board.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StandInExitEncounterPhase : TestEncounterAction
{
    public StandInExitEncounterPhase()
        : base(EAction.ExitEncounterPhase)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        _LeaveEncounter(gameContext);
        _MoveAllSeats(gameContext, triggerConsequences, EPlayerState.ReturnToBoard);
    }
}

/// <summary>A team-up: the clock stops and every seat waits for the resume.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StandInTeamUp : TestEncounterAction
{
    public StandInTeamUp()
        : base(EAction.TeamUp)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        _MoveAllSeats(gameContext, triggerConsequences, EPlayerState.ResumeGameTime);
    }
}

/// <summary>The encounter clock runs again; every seat goes back to the encounter state.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StandInResumeGameTime : TestEncounterAction
{
    [JsonProperty]
    double m_Time;

    [JsonConstructor]
    StandInResumeGameTime()
    {
    }

    public StandInResumeGameTime(double time)
        : base(EAction.ResumeGameTime)
    {
        m_Time = time;
    }

    public double Time => m_Time;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        _MoveAllSeats(gameContext, triggerConsequences, EPlayerState.Encounter);
    }
}

/// <summary>Moves every seat of the game to one state (a phase action, as the rules' own do).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StandInSetAllSeats : TestEncounterAction
{
    [JsonProperty]
    EPlayerState m_State;

    [JsonConstructor]
    StandInSetAllSeats()
    {
    }

    public StandInSetAllSeats(EPlayerState state)
        : base(EAction.SetPlayerState)
    {
        m_State = state;
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        _MoveAllSeats(gameContext, triggerConsequences, m_State);
    }
}

/// <summary>The encounter rules' side of the seat actions, stood in for. Counts what it was asked for.</summary>
public sealed class StandInEncounterActions : IEncounterSeatActions
{
    public int Entries { get; private set; }

    public int Exits { get; private set; }

    public int Resumes { get; private set; }

    /// <summary>Set by a test to play a team-up presentation that never ends.</summary>
    public bool TeamUpPlaying { get; set; }

    public BaseAction? CreateEnterEncounterPhase(GameContext gameContext, ActionStartEncounter startEncounter, string? locationId)
    {
        Entries++;
        return new StandInEnterEncounterPhase(locationId, startEncounter.EncounterId);
    }

    public BaseAction? CreateExitEncounterPhase(GameContext gameContext)
    {
        Exits++;
        return new StandInExitEncounterPhase();
    }

    public BaseAction? CreateResumeGameTime(GameContext gameContext, double time)
    {
        Resumes++;
        return new StandInResumeGameTime(time);
    }

    public bool GetEncounterWon(BaseAction encounterPhaseEnded) => encounterPhaseEnded is StandInEncounterPhaseEnded { Won: true };

    public Encounter.EGameMode GetEncounterGameMode(GameContext gameContext) =>
        (gameContext.GameData.GameHistory.FindAction(EAction.StartEncounter, EAction.Undefined) as ActionStartEncounter)?.GameMode ?? Encounter.EGameMode.DefeatDangers;

    public bool IsTeamUpPresentationPlaying(GameContext gameContext) => TeamUpPlaying;
}

/// <summary>
/// Seat actions for games without the board's content: every action is a stand-in, so tests of the
/// barriers and relays run on any store. Counts the registrations it was asked for, per context.
/// </summary>
public sealed class StandInSeatActions : ISeatActions
{
    public List<(GameContext Context, string What)> Asked { get; } = [];

    /// <summary>Set by a test to play a team-up presentation that does not end.</summary>
    public bool TeamUpPlaying { get; set; }

    public BaseAction? CreateToggleLobbyReady(string playerId) => null;

    public BaseAction? CreateSetLobbyPlayerToken(string playerId, string tokenId) => null;

    public BaseAction? CreateSetLobbyPlayerCharacter(string playerId, string characterId) => null;

    public BaseAction? CreateStartGame() => null;

    public BaseAction? CreateBotRollDice(string playerId, int firstFace, int secondFace) => null;

    public BaseAction? CreatePickJewel(string playerId, string jewelId) => null;

    public IReadOnlyList<Jewel>? GetJewelChoices(GameContext gameContext, BaseAction determineJewelChoices) => null;

    public BaseAction? CreateEndEncounter(GameContext gameContext, string playerId, BaseAction encounterPhaseEnded)
    {
        Asked.Add((gameContext, "EndEncounter " + playerId));
        return new StandInEndEncounter(playerId);
    }

    public BaseAction? CreateEnterEncounterPhase(GameContext gameContext, BaseAction startEncounter, string? locationId)
    {
        Asked.Add((gameContext, "EnterEncounterPhase"));
        return new StandInEnterEncounterPhase(locationId, "encounter");
    }

    public BaseAction? CreateExitEncounterPhase(GameContext gameContext)
    {
        Asked.Add((gameContext, "ExitEncounterPhase"));
        return new StandInExitEncounterPhase();
    }

    public BaseAction? CreateResumeGameTime(GameContext gameContext, double time)
    {
        Asked.Add((gameContext, "ResumeGameTime"));
        return new StandInResumeGameTime(time);
    }

    public bool IsTeamUpPresentationPlaying(GameContext gameContext) => TeamUpPlaying;

    public int Count(string what) => Asked.Count(a => a.What == what);
}

/// <summary>The board's end of an encounter, stood in for: every seat idles.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StandInEndEncounter : PlayerAction
{
    [JsonConstructor]
    StandInEndEncounter()
    {
    }

    public StandInEndEncounter(string playerId)
        : base(EAction.EndEncounter, playerId)
    {
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        if (triggerConsequences)
        {
            foreach (GamePlayer? p in gameContext.GameData.Players ?? [])
            {
                if (p is not null)
                {
                    _AddConsequence(new ActionSetPlayerState(p.PlayerId, EPlayerState.Idle));
                }
            }
        }
    }
}

/// <summary>The board's start of an encounter, stood in for where the content has no encounters.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StandInStartEncounter : PlayerAction
{
    [JsonConstructor]
    StandInStartEncounter()
    {
    }

    public StandInStartEncounter(string playerId)
        : base(EAction.StartEncounter, playerId)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        if (triggerConsequences)
        {
            foreach (GamePlayer? p in gameContext.GameData.Players ?? [])
            {
                if (p is not null)
                {
                    _AddConsequence(new ActionSetPlayerState(p.PlayerId, EPlayerState.BoardPhaseEnded));
                }
            }
        }
    }
}

/// <summary>The master client's encounter logic, stood in for: the encounter ends a few seconds after it started.</summary>
public sealed class StandInEncounterMasterLogic : MasterClientGameLogic
{
    public const double ENCOUNTER_SECONDS = 3;

    bool m_Ended;

    protected override void _OnPlayerLeftRoomEvent(NetworkPlayer player)
    {
    }

    public override void Update(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        if (m_Ended || encounter is null || encounter.Ended)
        {
            return;
        }

        if (gameContext.TimeProvider.GetTime() - encounter.EncounterStartTime >= ENCOUNTER_SECONDS)
        {
            m_Ended = true;
            gameContext.GameLogic!.RegisterAction(gameContext, new StandInEncounterPhaseEnded(), true);
        }
    }
}

/// <summary>No master logic at all: the lobby never closes.</summary>
public sealed class NoMasterFactory : ILogicFactory
{
}

/// <summary>The encounter rules' master logic, stood in for.</summary>
public sealed class StandInEncounterMasterFactory : ILogicFactory
{
    public MasterClientGameLogic? CreateMasterClientLogic(Game.EPhase phase) =>
        phase == Game.EPhase.Encounter ? new StandInEncounterMasterLogic() : null;
}

/// <summary>A game logic that counts what the seat machines' driver allocates.</summary>
public sealed class MeasuredGameLogic : GameLogic
{
    public long LastAllocated { get; private set; }

    public override void UpdatePlayerStates(GameContext gameContext)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        base.UpdatePlayerStates(gameContext);
        LastAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void ResetCount() => LastAllocated = 0;
}

/// <summary>One headless simulated game of four bot seats, driven frame by frame.</summary>
public sealed class SimulatedGame
{
    public const string CREATOR = "player_0";

    readonly SimulationTimeProvider m_Time = new();

    /// <param name="seed">the rules random seed</param>
    /// <param name="gameType">Simulation by default; other types run headless too (no presentation)</param>
    /// <param name="master">the master client's logics; by default the game's own, with the encounter's stood in for</param>
    /// <param name="human">makes the human seats' machines (a scripted double)</param>
    /// <param name="store">the content the rules read; the seat tests' shared store by default</param>
    /// <param name="logic">the game's logic (one that counts, say); a plain one by default</param>
    public SimulatedGame(int seed, EGameType gameType = EGameType.Simulation, ILogicFactory? master = null, Func<EPlayerLogicType, SeatServices, HumanPlayerLogic>? human = null, TazunDataStore? store = null, GameLogic? logic = null)
    {
        GameJson.GameBinder.AdmitAssembly(typeof(SimulatedGame).Assembly);
        Encounter = new StandInEncounterActions();
        Services = new SeatServices(new SeatActions(Encounter), SeatContent.Tuning);
        Factory = new PlayerLogicFactory(Services, master ?? new TazunLogicFactory(new StandInEncounterMasterFactory())) { CreateHumanLogic = human };
        var game = new Game { IsSimulation = true };
        Context = new GameContext(game, logic ?? new GameLogic(), null, store ?? SeatContent.Store, m_Time, new TazunMultiplayer(), new RandomSource(seed), Factory);
        Controller = new GameController();
        Controller.Init(Context, new ActionCreateLobby(CREATOR, gameType));
    }

    public GameLogic Logic => Context.GameLogic!;

    /// <summary>Registers an action as originated on this device.</summary>
    public void Register(BaseAction action) => Logic.RegisterAction(Context, action, true);

    public StandInEncounterActions Encounter { get; }

    public SeatServices Services { get; }

    public PlayerLogicFactory Factory { get; }

    public GameContext Context { get; }

    public GameController Controller { get; }

    public Game Game => Context.GameData;

    public int Frames => m_Time.FrameCount;

    /// <summary>One frame: the clock ticks, then the game logic runs.</summary>
    public void Step()
    {
        m_Time.Update();
        Controller.Update();
    }

    /// <summary>Runs until <paramref name="until"/> holds (true) or <paramref name="maxFrames"/> passed (false).</summary>
    public bool RunUntil(Func<SimulatedGame, bool> until, int maxFrames = 200_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until(this))
            {
                return true;
            }

            Step();
        }

        return until(this);
    }

    public bool RunToEnd(int maxFrames = 200_000) => RunUntil(static g => g.Game.HasGameFinished(), maxFrames);

    /// <summary>Every root of the lobby and board histories with its tree, as JSON: what a save would hold.</summary>
    public string History() =>
        GameJson.Shared.SerializeToString(Game.LobbyData.LobbyHistory) + "\n" + GameJson.Shared.SerializeToString(Game.GameHistory);
}
