/*
 * Carries an encounter from entry to exit as a set of actions whose Do methods change the shared
 * EncounterGame and Game. Entering builds the record, which the later steps fetch through
 * EncounterRules.GetEncounter, and queues a pause; a resume then starts the fight, and the ended
 * and exit actions close it. When triggerConsequences is true, Do also draws random values or adds
 * follow-up actions such as seat states; when it is false, Do applies just the values the action
 * already holds. CheckReceived returns null for an acceptable action, else the reason to refuse
 * it.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Action;

/// <summary>
/// Opens the encounter: builds its record, switches the game to the encounter phase, stops the encounter
/// clock at its own timestamp. The originator draws whether and when the hunter shows up.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionEnterEncounterPhase : EncounterAction
{
    [JsonProperty("m_LocationId")]
    string? m_LocationId;

    [JsonProperty("m_EncounterId")]
    string? m_EncounterId;

    [JsonProperty("m_GameMode")]
    Encounter.EGameMode m_GameMode;

    [JsonProperty("m_EncounterTimeLimit")]
    float m_EncounterTimeLimit;

    /// <summary>
    /// Copied into the encounter by Do. May be shorter than the encounter record's DangerTypes but
    /// not longer, which CheckReceived enforces.
    /// </summary>
    [JsonProperty("m_EncounterKeyDangerCounts")]
    int[] m_EncounterKeyDangerCounts = [];

    [JsonProperty("m_EncounterTotalDangers")]
    int m_EncounterTotalDangers;

    /// <summary>
    /// Stays 0 until Do runs with triggerConsequences and draws it. It is serialized so that a run
    /// without consequences applies the same draw instead of making its own.
    /// </summary>
    [JsonProperty("m_KorrowSpawnTime")]
    float m_KorrowSpawnTime;

    /// <summary>
    /// Drawn together with the spawn time and carried the same way.
    /// </summary>
    [JsonProperty("m_KorrowDisabled")]
    bool m_KorrowDisabled;

    /// <summary>
    /// Json.NET creates the object through this private constructor and then fills the fields
    /// marked JsonProperty.
    /// </summary>
    [JsonConstructor]
    ActionEnterEncounterPhase()
    {
    }

    /// <summary>
    /// Takes no spawn time or disabled flag, since Do draws both. A null count array becomes an
    /// empty one, so Do can clone it and CheckReceived can read its length.
    /// </summary>
    public ActionEnterEncounterPhase(string? locationId, string? encounterId, Encounter.EGameMode gameMode, float encounterTimeLimit, int encounterTotalDangers, int[]? keyDangerCounts)
        : base(EAction.EnterEncounterPhase)
    {
        m_LocationId = locationId;
        m_EncounterId = encounterId;
        m_GameMode = gameMode;
        m_EncounterTimeLimit = encounterTimeLimit;
        m_EncounterTotalDangers = encounterTotalDangers;
        m_EncounterKeyDangerCounts = keyDangerCounts ?? [];
    }

    public string? LocationId => m_LocationId;

    public string? EncounterId => m_EncounterId;

    public Encounter.EGameMode GameMode => m_GameMode;

    public float EncounterTimeLimit => m_EncounterTimeLimit;

    public float KorrowSpawnTime => m_KorrowSpawnTime;

    public bool KorrowDisabled => m_KorrowDisabled;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.EnterEncounterPhase(gameContext, this);

    /// <summary>
    /// Needs m_Timestamp to be set beforehand: it opens the record, stamps a disabled hunter and
    /// times the pause. The order matters, because the encounter must be attached and its
    /// KorrowData initialised before the spawn values and jewels are applied.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        TazunDataStore store = gameContext.DataStore;
        // Both records are looked up before anything is changed, so an unknown id throws while the
        // game still stands as it was.
        Encounter encounterRecord = store.GetMetadata<Encounter>(ETazunDataType.Encounter, m_EncounterId ?? string.Empty)
            ?? throw new InvalidOperationException("ActionEnterEncounterPhase: no Encounter record " + m_EncounterId);
        Location location = store.GetMetadata<Location>(ETazunDataType.Location, m_LocationId ?? string.Empty)
            ?? throw new InvalidOperationException("ActionEnterEncounterPhase: no Location record " + m_LocationId);

        GamePlayer?[] seats = game.Players ?? [];
        // Empty seats are left out, so indexes may shift: seats A, null, B give players A, B, and
        // B moves from index 2 to 1. Match a seat to its player by id, not by index.
        List<EncounterPlayerData> players = new(seats.Length);
        for (int i = 0; i < seats.Length; i++)
        {
            if (seats[i] is { } seat)
            {
                players.Add(new EncounterPlayerData(seat.PlayerId));
            }
        }

        var encounter = new EncounterGame([.. players], m_Timestamp);
        game.ACTION_StartEncounter(encounter);
        encounter.ACTION_SetEncounter(encounterRecord.UniqueId);
        encounter.ACTION_SetLocation(location.UniqueId);
        encounter.ACTION_SetTotalDangers(m_EncounterTotalDangers);
        encounter.ACTION_SetTimeLimit(m_EncounterTimeLimit);
        encounter.ACTION_SetEncounterGameMode(m_GameMode);
        // The clone keeps the encounter's counts apart from this action's array, so a change to
        // one does not alter what the other holds or serializes.
        encounter.ACTION_SetKeyDangerCounts((int[])m_EncounterKeyDangerCounts.Clone());
        encounter.ACTION_SetScriptedEncounterFlag(gameContext.IsFTUELogic());
        game.ACTION_SetCurrentPhase(Game.EPhase.Encounter);
        encounter.ACTION_InitKorrowData();

        if (triggerConsequences)
        {
            KorrowConfig korrow = store.GetKorrowConfig();
            // SpawnTime needs at least two entries, the bounds of the draw. With a ChanceToSpawn
            // of 0.25, a second draw of 0.6 is above it and disables the hunter, while 0.1 lets it
            // come.
            m_KorrowSpawnTime = gameContext.Random.Range(korrow.SpawnTime[0], korrow.SpawnTime[1]);
            m_KorrowDisabled = gameContext.Random.Range(0f, 1f) > korrow.ChanceToSpawn;
        }

        // Reads the fields, not the draw itself, so this step is the same whether the values were
        // just drawn or came with the action.
        encounter.KorrowData.ACTION_SetTargetSpawnTime(m_KorrowSpawnTime);
        if (m_KorrowDisabled)
        {
            encounter.KorrowData.ACTION_SetKorrowState(EKorrowState.Disabled, m_Timestamp);
        }

        _ApplyStartJewels(gameContext, game, encounter);

        if (triggerConsequences)
        {
            _AddStateForEverySeat(gameContext, EPlayerState.Encounter);
            // The pause carries the timestamp that opened the record, so the clock stands from the
            // start until an ActionResumeGameTime restarts it.
            _AddConsequence(new ActionPauseGameTime(m_Timestamp));
        }
    }

    /// <summary>
    /// Grants start bonuses on every run of Do, with or without consequences, because they depend
    /// on seats and data records and not on a draw. Each jewel record is fetched when the first
    /// seat needs it and then reused for the other seats.
    /// </summary>
    static void _ApplyStartJewels(GameContext gameContext, Game game, EncounterGame encounter)
    {
        Jewel? token = null;
        Jewel? shield = null;
        GamePlayer?[] seats = game.Players ?? [];
        for (int i = 0; i < seats.Length; i++)
        {
            GamePlayer? seat = seats[i];
            EncounterPlayerData? player = seat is null ? null : encounter.GetPlayerById(seat.PlayerId);
            if (seat is null || player is null)
            {
                continue;
            }

            // A curse blocks the token bonus but not the shield below. A missing jewel record
            // throws here, when the encounter has already been attached to the game.
            if (seat.HasJewelEffect(EJewelEffect.TokenOnAtStart) && !seat.Cursed)
            {
                token ??= gameContext.DataStore.GetJewelByEffect(EJewelEffect.TokenOnAtStart)
                    ?? throw new InvalidOperationException("ActionEnterEncounterPhase: no TokenOnAtStart jewel");
                player.ACTION_GrantTokenMagic(token.Value);
            }

            if (seat.HasJewelEffect(EJewelEffect.ShieldAtStart))
            {
                shield ??= gameContext.DataStore.GetJewelByEffect(EJewelEffect.ShieldAtStart)
                    ?? throw new InvalidOperationException("ActionEnterEncounterPhase: no ShieldAtStart jewel");
                // The cast drops the fraction, so a jewel value of 2.9 grants a shield of 2.
                player.ACTION_GrantShield((int)shield.Value);
            }
        }
    }

    /// <summary>
    /// Runs the base check first and returns the first reason found. The id look-ups mirror those
    /// in Do, so an unknown encounter or location is refused here instead of throwing there.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // IsDefined refuses numbers outside the enum. ANY is a defined member, so it needs its own
        // test.
        if (!Enum.IsDefined(m_GameMode) || m_GameMode == Encounter.EGameMode.ANY)
        {
            return "unknown game mode";
        }

        if (!float.IsFinite(m_EncounterTimeLimit) || !float.IsFinite(m_KorrowSpawnTime) || m_EncounterTotalDangers < 0)
        {
            return "bad time limit, spawn time or danger total";
        }

        if (gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, m_EncounterId ?? string.Empty) is not { } record)
        {
            return "unknown encounter " + m_EncounterId;
        }

        if (gameContext.DataStore.GetMetadata<Location>(ETazunDataType.Location, m_LocationId ?? string.Empty) is null)
        {
            return "unknown location " + m_LocationId;
        }

        // With three danger kinds, zero to three counts pass and four are refused.
        return m_EncounterKeyDangerCounts.Length > record.DangerTypes.Length ? "more key-danger counts than danger kinds" : null;
    }

    public override string ToString() => "Encounter " + m_EncounterId + " entered at " + m_LocationId;
}

/// <summary>Marks the encounter won or lost and moves every seat towards the exit barrier.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionEncounterPhaseEnded : EncounterAction
{
    /// <summary>
    /// The result stays in this action: Do does not write it to the encounter, so readers take it
    /// from Won or from the analytics event.
    /// </summary>
    [JsonProperty("m_Won")]
    bool m_Won;

    [JsonConstructor]
    ActionEncounterPhaseEnded()
    {
    }

    public ActionEncounterPhaseEnded(bool won)
        : base(EAction.EncounterPhaseEnded)
    {
        m_Won = won;
    }

    public bool Won => m_Won;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // Sets the same flag for a win and a loss. EncounterClock.CreateClockAction returns null
        // for an encounter that has ended, so outside pauses then get no clock action from it.
        EncounterRules.GetEncounter(gameContext).ACTION_SetEnded();
        if (triggerConsequences)
        {
            _AddStateForEverySeat(gameContext, EPlayerState.EncounterPhaseEnded);
        }
    }

    /// <summary>
    /// Writes the result into the pending event, which ActionExitEncounterPhase sends later. Does
    /// nothing when the pending event is of another type or no encounter exists.
    /// </summary>
    public override void RegisterAnalyticsEvent(GameContext gameContext, object? pendingAnalyticsEvent)
    {
        if (pendingAnalyticsEvent is EncounterEndedEvent ended && gameContext.GameData.EncounterGame is { } encounter)
        {
            ended.SetResult(m_Won, encounter.EncounterGameMode);
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Encounter phase ended: won == {0}", m_Won);
}

/// <summary>Switches the game back to the board; pending moves are cancelled.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionExitEncounterPhase : EncounterAction
{
    public ActionExitEncounterPhase()
        : base(EAction.ExitEncounterPhase)
    {
    }

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.ExitEncounterPhase(gameContext);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        gameContext.GameData.ACTION_SetCurrentPhase(Game.EPhase.Board);
        // Cancelling runs with or without consequences, but is skipped when there is no game logic
        // or its phase logic is not the encounter's.
        if (gameContext.GameLogic?.PhaseLogic is EncounterPhaseLogic encounterLogic)
        {
            encounterLogic.CancelAllProvisionalActions(gameContext);
        }

        if (triggerConsequences)
        {
            _AddStateForEverySeat(gameContext, EPlayerState.ReturnToBoard);
        }
    }

    /// <summary>
    /// Sends the event that ActionEncounterPhaseEnded filled in, so that action has to be
    /// registered first for the result to be included.
    /// </summary>
    public override void RegisterAnalyticsEvent(GameContext gameContext, object? pendingAnalyticsEvent) =>
        (pendingAnalyticsEvent as EncounterEndedEvent)?.Send(gameContext);

    public override string ToString() => "Encounter exited";
}

/// <summary>Starts the scripted tutorial encounter three helping moves short of a team-up and one flask short of token magic.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionScriptedEncounterSetup : EncounterAction
{
    /// <summary>
    /// Neither start value is serialized; Do works both out from the data store on each run, and
    /// they read 0 before that.
    /// </summary>
    float m_StartTeamupPoints;
    float m_StartMagic;

    public ActionScriptedEncounterSetup()
        : base(EAction.ScriptedEncounterSetup)
    {
    }

    public float StartTeamupPoints => m_StartTeamupPoints;

    public float StartMagic => m_StartMagic;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.ScriptedEncounterSetup(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        EncounterConfig config = gameContext.DataStore.GetEncounterConfig();
        // With 0.1 points per help this gives 0.7, and three helps bring the gauge to 1. The
        // points are added below, not set, so the sum holds for a gauge that starts at 0.
        m_StartTeamupPoints = 1f - (3f * config.PointsPerHelping);
        float flask = gameContext.DataStore.GetItemByType(Item.EItemType.Magic)?.Value ?? 0f;
        // Leaves room for two magic bonuses and one flask: a bonus of 0.1 and a flask of 0.3 give
        // a start of 0.5. Without a Magic item record the flask counts as 0.
        m_StartMagic = 1f - ((2f * config.MagicBonus) + flask);
        encounter.ACTION_AddTeamUpPoints(m_StartTeamupPoints);
        if (encounter.EncounterPlayers.Length > 0)
        {
            // The first player in the list, which is the first occupied seat, gets the magic; the
            // others get none.
            encounter.EncounterPlayers[0].ACTION_GrantTokenMagic(m_StartMagic);
        }
    }

    public override string ToString() => "Set up scripted encounter";
}

/// <summary>Stops the encounter clock at <see cref="Time"/>.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionPauseGameTime : EncounterAction
{
    const string CHANNEL = "ActionPauseGameTime";

    [JsonProperty("m_Time")]
    double m_Time;

    [JsonConstructor]
    ActionPauseGameTime()
    {
    }

    public ActionPauseGameTime(double time)
        : base(EAction.PauseGameTime)
    {
        m_Time = time;
    }

    public double Time => m_Time;

    /// <summary>
    /// Has an effect only before Do, which copies the time into the encounter's marks.
    /// </summary>
    public void SetTime(double time) => m_Time = time;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        // Pause and resume both write through ACTION_MarkTime, so a repeated pause must leave
        // without a mark or it could be taken for a resume.
        if (encounter.IsGameTimePaused())
        {
            M.LogError(CHANNEL, "Game was already paused");
            return;
        }

        encounter.ACTION_MarkTime(m_Time);
    }

    /// <summary>
    /// The base reason comes first; the time is tested when the base finds nothing, which keeps NaN
    /// and infinity out of the time marks.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (double.IsFinite(m_Time) ? null : "time is not a finite number");

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Paused game time at {0}", m_Time);
}

/// <summary>Restarts the encounter clock at <see cref="Time"/>; the first one starts the fight.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionResumeGameTime : EncounterAction
{
    const string CHANNEL = "ActionResumeGameTime";

    [JsonProperty("m_Time")]
    double m_Time;

    [JsonConstructor]
    ActionResumeGameTime()
    {
    }

    public ActionResumeGameTime(double time)
        : base(EAction.ResumeGameTime)
    {
        m_Time = time;
    }

    public double Time => m_Time;

    public void SetTime(double time) => m_Time = time;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.ResumeGameTime(gameContext);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        // With the pause marked at 12.0, a resume stamped 11.5 is marked at 12.0 and one stamped
        // 14.0 at 14.0.
        if (encounter.IsGameTimePaused())
        {
            // A resume stamped before its pause would make time run backwards; it restarts at the pause.
            encounter.ACTION_MarkTime(Math.Max(m_Time, encounter.TimeMarks[^1]));
        }
        else
        {
            // Unlike a repeated pause, this does not return: the flag and the seat states below
            // are still handled, but no mark is added.
            M.LogError(CHANNEL, "Game was not paused");
        }

        // Until this flag is set, EncounterClock.CreateClockAction refuses to resume, so an
        // outside resume cannot start the fight early.
        if (!encounter.FirstResumeGameTimeRegistered)
        {
            encounter.ACTION_FlagFirstResumeGameTimeRegistered();
        }

        if (triggerConsequences)
        {
            _AddStateForEverySeat(gameContext, EPlayerState.Encounter);
        }
    }

    /// <summary>
    /// Math.Max in Do passes NaN through, so a NaN time would reach the marks if it were not
    /// refused here.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (double.IsFinite(m_Time) ? null : "time is not a finite number");

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Resumed game time at {0}", m_Time);
}
