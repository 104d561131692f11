/*
 * Holds the state of one game: phase, seats, order of play, stage and map progress, lobby, current
 * encounter and simulation counters. The Register methods record action trees in the game, lobby
 * or encounter history, while the ACTION_ methods change the fields. Seats live in m_Players,
 * m_PlayOrder holds indexes into that array, and m_CurrentPlayOrderIndex points into m_PlayOrder,
 * so finding the current player takes two lookups. A phase change also raises a flag that the
 * poller reads and clears. Fields without a JsonProperty attribute are at their defaults after
 * loading until later calls fill them.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Tazun.Action;
using Tazun.DataStore;

namespace Tazun.Data;

/// <summary>
/// The game state root. Only identities, settings and the action histories are written; everything else
/// is rebuilt by replaying the histories. Changed only through ACTION_ methods from action execution.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Game
{
    /// <summary>
    /// Enforced on loading by _OnDeserialized. ACTION_SetPlayers stores the array it is given, so
    /// its caller must keep to the limit.
    /// </summary>
    public const int NUM_MAX_PLAYERS = 4;
    public const int NUM_LOCATIONS_PER_STAGE = 5;

    /// <summary>The phases of a game. Written as a number.</summary>
    public enum EPhase
    {
        /// <summary>
        /// Saves hold these numbers, so a member can be renamed but must not be renumbered.
        /// </summary>
        Lobby = 0,
        Board = 1,
        Encounter = 2,
        None = 3,
    }

    /// <summary>
    /// Also notes the ids of lobby and encounter actions, although their trees are stored in other
    /// histories.
    /// </summary>
    [JsonProperty("m_GameHistory")]
    ActionHistory m_GameHistory = new();

    /// <summary>
    /// Seat indexes into m_Players in turn order, not player ids: [2, 0, 1] lets seat 2 play first.
    /// </summary>
    [JsonProperty("m_PlayOrder")]
    int[]? m_PlayOrder;

    [JsonProperty("m_Stage")]
    string? m_Stage;

    /// <summary>
    /// Rises whenever a turn advance lands on index 0, so it is already 1 during the first turn of
    /// a new game.
    /// </summary>
    [JsonProperty("m_Rounds")]
    int m_Rounds;

    /// <summary>
    /// At -1 no turn has begun: GetCurrentPlayer returns null, and the first
    /// ACTION_AdvancePlayerTurn moves to 0.
    /// </summary>
    [JsonProperty("m_CurrentPlayOrderIndex")]
    int m_CurrentPlayOrderIndex = -1;

    [JsonProperty("m_OvertakenLocations")]
    List<string> m_OvertakenLocations = [];

    [JsonProperty("m_CurrentPhase")]
    EPhase m_CurrentPhase = EPhase.Lobby;

    /// <summary>
    /// Written with the game, so a phase change that was not yet polled is still reported after
    /// loading.
    /// </summary>
    [JsonProperty("m_PhaseChanged")]
    bool m_PhaseChanged;

    [JsonProperty("m_KorrowEnabled")]
    bool m_KorrowEnabled;

    [JsonProperty("m_CurrentLocationId")]
    string? m_CurrentLocationId;

    [JsonProperty("m_CurrentMapPhase")]
    MapPhase m_CurrentMapPhase = MapPhase.Clear;

    /// <summary>
    /// Entries may be null, and every lookup here allows for that. m_PlayOrder refers to seats by
    /// their index, so reordering this array calls for a new play order too.
    /// </summary>
    [JsonProperty("m_Players")]
    GamePlayer?[]? m_Players;

    [JsonProperty("m_EncounterGame")]
    EncounterGame? m_EncounterGame;

    [JsonProperty("m_Lobby")]
    Lobby m_Lobby = new();

    /// <summary>
    /// Written by name through the converter, unlike EPhase, so renaming a member changes what a
    /// save holds.
    /// </summary>
    [JsonProperty("m_GameType")]
    [JsonConverter(typeof(StringEnumConverter))]
    EGameType m_GameType = EGameType.SinglePlayer;

    [JsonProperty("m_RoomName")]
    string? m_RoomName;

    /// <summary>
    /// From here on the fields are not written: a loaded game starts with these defaults.
    /// </summary>
    int m_TokenUpgradeGuaranteeBoardSpaceIndex = -1;
    readonly List<string> m_TokenUpgradeTriggeringPlayers = [];
    readonly List<string> m_EncountersPlayed = [];
    EBoardRiddle m_LastBoardRiddle = EBoardRiddle.Count;
    /// <summary>
    /// Sorted by riddle value, so the order of RiddleCounters does not depend on the order in which
    /// riddles were met. A riddle without an entry has not been met.
    /// </summary>
    readonly SortedList<EBoardRiddle, int> m_RiddleLastPlayedCounters = [];
    readonly GameSimulationStats m_SimulationStats = new();

    /// <summary>
    /// Null is refused because the Register methods and HasGameFinished use the history without a
    /// check.
    /// </summary>
    public ActionHistory GameHistory
    {
        get => m_GameHistory;
        set => m_GameHistory = value ?? throw new ArgumentNullException(nameof(value));
    }

    public EncounterGame? EncounterGame => m_EncounterGame;

    public Lobby LobbyData => m_Lobby;

    public GameSimulationStats SimulationStats => m_SimulationStats;

    public GamePlayer?[]? Players => m_Players;

    public int[]? PlayOrder => m_PlayOrder;

    public int CurrentPlayerOrderIndex => m_CurrentPlayOrderIndex;

    public int Rounds => m_Rounds;

    public EPhase CurrentPhase => m_CurrentPhase;

    public bool KorrowEnabled => m_KorrowEnabled;

    public string? Stage => m_Stage;

    public string? CurrentLocationId => m_CurrentLocationId;

    public EGameType GameType => m_GameType;

    public bool IsOnlineGame => m_GameType is EGameType.PlayWithFriends or EGameType.Online;

    /// <summary>A seeded simulation without presentation. Not written.</summary>
    public bool IsSimulation { get; set; }

    public string? RoomName => m_RoomName;

    public int NumEncountersPlayed => m_EncountersPlayed.Count;

    public int NumUpgradeTokensTriggered => m_TokenUpgradeTriggeringPlayers.Count;

    public int TokenUpgradeGuaranteeBoardSpaceIndex => m_TokenUpgradeGuaranteeBoardSpaceIndex;

    /// <summary>
    /// Builds a new list on each call, so the caller may change it without touching the game.
    /// </summary>
    public List<string> EncountersPlayed => [.. m_EncountersPlayed];

    /// <summary>Whether an encounter of that id was played (read in place, unlike <see cref="EncountersPlayed"/>).</summary>
    public bool HasPlayedEncounter(string? encounterId) => m_EncountersPlayed.Contains(encounterId!);

    /// <summary>The id of the encounter played last; null before the first.</summary>
    public string? LastEncounterPlayed => m_EncountersPlayed.Count == 0 ? null : m_EncountersPlayed[^1];

    /// <summary>The played encounters' ids in play order, read in place.</summary>
    public IReadOnlyList<string> EncountersPlayedInOrder => m_EncountersPlayed;

    /// <summary>
    /// Hands out the live list: a change made by the caller changes the game state.
    /// </summary>
    public List<string> OvertakenLocations => m_OvertakenLocations;

    /// <summary>The riddle of the newest move (Count when it met none).</summary>
    public EBoardRiddle LastBoardRiddle => m_LastBoardRiddle;

    public IList<KeyValuePair<EBoardRiddle, int>> RiddleCounters => [.. m_RiddleLastPlayedCounters];

    /// <summary>
    /// The comparison is ordinal, so upper and lower case differ. A null id gives false without a
    /// search.
    /// </summary>
    public bool IsLocationOvertaken(string? locationId) =>
        locationId is not null && m_OvertakenLocations.Contains(locationId, StringComparer.Ordinal);

    public int NumLocationsOvertaken() => m_OvertakenLocations.Count;

    public MapPhase GetCurrentMapPhase() => m_CurrentMapPhase;

    /// <summary>A phase change not yet polled by the game logic.</summary>
    public bool IsPhaseChangePending => m_PhaseChanged;

    /// <summary>
    /// Reading clears the flag, so one change is reported once: after ACTION_SetCurrentPhase the
    /// first call returns true and the next false. A second poller would miss it;
    /// IsPhaseChangePending looks without clearing.
    /// </summary>
    public bool CheckAndClearPhaseChanged()
    {
        bool changed = m_PhaseChanged;
        m_PhaseChanged = false;
        return changed;
    }

    /// <summary>
    /// Walks the seats in index order, skips empty ones and returns the first ordinal match, or
    /// null when there are no seats or none matches.
    /// </summary>
    public GamePlayer? GetGamePlayerFromId(string? id)
    {
        GamePlayer?[]? players = m_Players;
        if (players is null)
        {
            return null;
        }

        for (int i = 0; i < players.Length; i++)
        {
            GamePlayer? p = players[i];
            if (p is not null && string.Equals(p.PlayerId, id, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Uses the same test and order as GetGamePlayerFromId, so both settle on the same seat; keep
    /// them alike. The result indexes m_Players, not m_PlayOrder.
    /// </summary>
    public int GetGamePlayerIndexForId(string? id)
    {
        GamePlayer?[]? players = m_Players;
        if (players is null)
        {
            return -1;
        }

        for (int i = 0; i < players.Length; i++)
        {
            GamePlayer? p = players[i];
            if (p is not null && string.Equals(p.PlayerId, id, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public GamePlayer? GetGamePlayerFromIdx(int idx)
    {
        GamePlayer?[]? players = m_Players;
        // The unsigned cast covers both bounds in one test: -1 becomes 4294967295, which is beyond
        // any array length, so it yields null.
        return players is not null && (uint)idx < (uint)players.Length ? players[idx] : null;
    }

    /// <summary>
    /// Returns null before the first turn, without a play order, or when the index lies outside the
    /// order.
    /// </summary>
    public GamePlayer? GetCurrentPlayer()
    {
        int[]? order = m_PlayOrder;
        if (order is null || m_CurrentPlayOrderIndex < 0 || m_CurrentPlayOrderIndex >= order.Length)
        {
            return null;
        }

        // The order entry is a seat index: with order [2, 0, 1] and current index 1, seat 0 is to
        // move.
        return GetGamePlayerFromIdx(order[m_CurrentPlayOrderIndex]);
    }

    /// <summary>
    /// Goes the other way from GetCurrentPlayer, from id to seat to place in the order. With order
    /// [2, 0, 1] the player in seat 2 gets 0. An unknown player, a missing order or a seat absent
    /// from it gives -1.
    /// </summary>
    public int GetPlayOrderIndexForPlayer(string? playerId)
    {
        int seat = GetGamePlayerIndexForId(playerId);
        return seat < 0 || m_PlayOrder is null ? -1 : Array.IndexOf(m_PlayOrder, seat);
    }

    /// <summary>
    /// Looks only into the newest root action and its consequences, at any depth. A root recorded
    /// after the one holding EndGame would make this false again.
    /// </summary>
    public bool HasGameFinished()
    {
        List<BaseAction> roots = m_GameHistory.Actions;
        return roots.Count > 0 && _ContainsType(roots[^1], EAction.EndGame);
    }

    public bool HasPlayerTriggeredUpgradeToken(string? playerId) =>
        playerId is not null && m_TokenUpgradeTriggeringPlayers.Contains(playerId, StringComparer.Ordinal);

    /// <summary>
    /// Gives 0 for the riddle passed to the latest ACTION_SetLastBoardRiddle call, and one more for
    /// each call since. An unmet riddle gives int.MaxValue, so compare with that constant before
    /// adding to the result.
    /// </summary>
    public int GetRiddleLastPlayedCounter(EBoardRiddle riddle) =>
        m_RiddleLastPlayedCounters.TryGetValue(riddle, out int n) ? n : GamePlayer.RIDDLE_NEVER_MET;

    // Registration helpers used by the phase logics.
    // Every tree registered, drawn here or received, counts its ids as given: ids are unique in the whole game.
    public void RegisterAction(BaseAction action)
    {
        m_GameHistory.RegisterAction(action);
        m_GameHistory.NoteIds(action);
    }

    /// <summary>
    /// The tree goes to the lobby's history but its ids to the game's, so they stay noted when
    /// ACTION_ClearLobby replaces the lobby.
    /// </summary>
    public void RegisterLobbyAction(BaseAction action)
    {
        m_Lobby.LobbyHistory.RegisterAction(action);
        m_GameHistory.NoteIds(action);
    }

    /// <summary>
    /// Needs an encounter set by ACTION_StartEncounter. Without one it throws before any id is
    /// noted, so a failed call leaves the game history unchanged.
    /// </summary>
    public void RegisterEncounterAction(BaseAction action)
    {
        (m_EncounterGame ?? throw new InvalidOperationException("No encounter to record the action in"))
            .EncounterHistory.RegisterAction(action);
        m_GameHistory.NoteIds(action);
    }

    /// <summary>A new action id, unique among every id this game gave, received or restored (see <see cref="ActionHistory.GenerateUniqueId(Vesk.Engine.IRandomSource, ReadOnlySpan{ActionHistory?})"/>).</summary>
    public int GenerateUniqueActionId(Vesk.Engine.IRandomSource random) =>
        m_GameHistory.GenerateUniqueId(random, [m_Lobby.LobbyHistory, m_EncounterGame?.EncounterHistory]);

    /// <summary>
    /// Provisional moves are kept apart from EncounterHistory, and their ids are not noted here.
    /// Adding one requires an encounter.
    /// </summary>
    public void RegisterProvisionalEncounterAction(ProvisionalActionWrapper wrapper) =>
        (m_EncounterGame ?? throw new InvalidOperationException("No encounter to hold the provisional move"))
            .ProvisionalActions.Add(wrapper);

    /// <summary>
    /// Unlike registering, this does nothing when there is no encounter, so a wrapper can still be
    /// withdrawn after the encounter was cleared.
    /// </summary>
    public void UnregisterProvisionalEncounterAction(ProvisionalActionWrapper wrapper) =>
        m_EncounterGame?.ProvisionalActions.Remove(wrapper);

    public void ACTION_SetPlayers(GamePlayer?[]? players) => m_Players = players;

    /// <summary>
    /// Replaces the lobby together with its history. Null is refused because RegisterLobbyAction
    /// and GenerateUniqueActionId read the lobby unchecked.
    /// </summary>
    public void ACTION_CreateLobby(Lobby lobby) => m_Lobby = lobby ?? throw new ArgumentNullException(nameof(lobby));

    public void ACTION_ClearLobby() => m_Lobby = new Lobby();

    public void ACTION_SetGameType(EGameType gameType) => m_GameType = gameType;

    /// <summary>
    /// Null clears the encounter, after which RegisterEncounterAction throws.
    /// </summary>
    public void ACTION_StartEncounter(EncounterGame? encounterGame) => m_EncounterGame = encounterGame;

    public void ACTION_SetStage(string? stage) => m_Stage = stage;

    public void ACTION_SetCurrentLocationId(string? locationId) => m_CurrentLocationId = locationId;

    public void ACTION_SetMapPhase(MapPhase mapPhase) => m_CurrentMapPhase = mapPhase;

    /// <summary>
    /// Raises the flag even when the phase is the same as before, so entering a phase again is also
    /// reported to the poller.
    /// </summary>
    public void ACTION_SetCurrentPhase(EPhase phase)
    {
        m_CurrentPhase = phase;
        m_PhaseChanged = true;
    }

    public void ACTION_SetKorrowEnabled(bool enabled) => m_KorrowEnabled = enabled;

    /// <summary>
    /// Ids are appended without a duplicate check, and NumLocationsOvertaken counts entries, so
    /// mark a location once.
    /// </summary>
    public void ACTION_MarkLocationOvertaken(string locationId) => m_OvertakenLocations.Add(locationId);

    public void ACTION_SetRoomName(string? roomName) => m_RoomName = roomName;

    /// <summary>
    /// Keeps the array itself, not a copy, and leaves the current index and round count as they
    /// were.
    /// </summary>
    public void ACTION_SetPlayOrder(int[]? playOrder) => m_PlayOrder = playOrder;

    public void ACTION_SetCurrentPlayOrderIndex(int index) => m_CurrentPlayOrderIndex = index;

    /// <summary>
    /// Starting at -1 with three players, the index runs 0, 1, 2, 0 and the round count 1, 1, 1, 2.
    /// Without a play order the length is 0, so the index returns to 0 and each call adds a round.
    /// </summary>
    public void ACTION_AdvancePlayerTurn()
    {
        int length = m_PlayOrder?.Length ?? 0;
        m_CurrentPlayOrderIndex++;
        if (m_CurrentPlayOrderIndex >= length)
        {
            m_CurrentPlayOrderIndex = 0;
        }

        // Tested after the wrap, so the step from -1 to 0 opens round 1 in the same way as a wrap
        // opens the later rounds.
        if (m_CurrentPlayOrderIndex == 0)
        {
            m_Rounds++;
        }
    }

    public void ACTION_SetTokenUpgradeGuaranteeBoardSpaceIndex(int index) => m_TokenUpgradeGuaranteeBoardSpaceIndex = index;

    public void ACTION_AddTokenUpgradeTriggeringPlayer(string playerId) => m_TokenUpgradeTriggeringPlayers.Add(playerId);

    public void ACTION_AddEncounterPlayed(string encounterId) => m_EncountersPlayed.Add(encounterId);

    /// <summary>
    /// Counts riddles for the whole game; GamePlayer has a method of the same name for its own
    /// seat, and neither calls the other.
    /// </summary>
    public void ACTION_SetLastBoardRiddle(EBoardRiddle riddle)
    {
        m_LastBoardRiddle = riddle;
        GamePlayer.RiddleCounters_Advance(m_RiddleLastPlayedCounters, riddle);
    }

    public void SIM_ReportTeamUpUsed() => m_SimulationStats.TimesTeamUpUsed++;

    public void SIM_ReportKorrowActivated() => m_SimulationStats.TimesKorrowActivated++;

    public void SIM_ReportKorrowDefeated() => m_SimulationStats.TimesKorrowDefeated++;

    public void SIM_IncrementNumTurnsToEndGame() => m_SimulationStats.NumTurnsToEndGame++;

    /// <summary>Counts a spawned danger; <paramref name="firstModifierType"/> is the type of its first modifier, or null.</summary>
    public void SIM_ReportDangerSpawned(EDangerModifierType? firstModifierType)
    {
        m_SimulationStats.DangersSpawned++;
        // A danger without modifiers is counted as spawned only. With several modifiers just the
        // first one's type arrives here, so the modifier count rises by at most one per danger.
        if (firstModifierType is { } type)
        {
            m_SimulationStats.DangerModifiersApplied++;
            _Inc(m_SimulationStats.TimesModifierSpawned, (int)type);
        }
    }

    /// <summary>
    /// Adds one win or loss and then gathers the seats' statistics, so it must be called once per
    /// game, after the players are set.
    /// </summary>
    public void SIM_SetGameEnded(bool won)
    {
        if (won)
        {
            m_SimulationStats.GamesWon++;
        }
        else
        {
            m_SimulationStats.GamesLost++;
        }

        GamePlayer?[] players = m_Players ?? [];
        var stats = new GamePlayerSimulationStats[players.Length];
        for (int i = 0; i < players.Length; i++)
        {
            // An empty seat gets blank statistics, which keeps the result indexes equal to seat
            // indexes. For a taken seat the seat's own object is stored, so later counts show up
            // here too.
            stats[i] = players[i]?.PlayerSimulationStats ?? new GamePlayerSimulationStats();
        }

        m_SimulationStats.PlayerSimulationStats = stats;
    }

    public void SIM_ReportEncounterStarted(EEncounter encounter) => _Inc(m_SimulationStats.TimesEncounterStarted, (int)encounter);

    /// <summary>
    /// The result picks the array and the encounter's number picks the slot; the overall totals are
    /// counted separately by SIM_SetEncounterGameEnded.
    /// </summary>
    public void SIM_ReportEncounterResult(EEncounter encounter, bool win) =>
        _Inc(win ? m_SimulationStats.TimesEncounterWon : m_SimulationStats.TimesEncounterLost, (int)encounter);

    public void SIM_SetEncounterGameEnded(bool won)
    {
        if (won)
        {
            m_SimulationStats.EncountersWon++;
        }
        else
        {
            m_SimulationStats.EncountersLost++;
        }
    }

    /// <summary>
    /// Searches depth first, testing the action itself before its consequences, and stops at the
    /// first match.
    /// </summary>
    static bool _ContainsType(BaseAction action, EAction type)
    {
        if (action.Type == type)
        {
            return true;
        }

        ConsequenceList c = action.Consequences;
        for (int i = 0; i < c.Count; i++)
        {
            if (_ContainsType(c[i], type))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Indexes outside the array are ignored rather than thrown on. EEncounter.Count, for example,
    /// equals the length of the encounter arrays and so is not counted.
    /// </summary>
    static void _Inc(int[] counters, int index)
    {
        if ((uint)index < (uint)counters.Length)
        {
            counters[index]++;
        }
    }

    /// <summary>
    /// Runs after the JSON reader has filled the fields. A key holding an explicit null overwrites
    /// the field's initial value, so the objects used elsewhere without a null check are put back
    /// here. The player limit tests the array length, empty seats included: 4 passes, 5 throws.
    /// </summary>
    [System.Runtime.Serialization.OnDeserialized]
    void _OnDeserialized(System.Runtime.Serialization.StreamingContext context)
    {
        m_GameHistory ??= new ActionHistory();
        m_Lobby ??= new Lobby();
        m_OvertakenLocations ??= [];
        if (m_Players is not null && m_Players.Length > NUM_MAX_PLAYERS)
        {
            throw new JsonSerializationException("A game holds at most " + NUM_MAX_PLAYERS + " players");
        }
    }
}
