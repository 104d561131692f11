/*
 * Keeps the state of one seat: its identity, token position, logic state, jewels, riddle counters
 * and two sets of statistics. Identity comes from a lobby player, another seat or the JSON reader,
 * and the ACTION_ methods then change the state. Setting a logic state raises a flag that the
 * poller reads and clears. The ACTION_Report methods feed m_GamePlayerStats, which is written,
 * while the SIM_ methods feed m_PlayerSimulationStats, which is not. Game uses the riddle counting
 * defined here for its own counters as well.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Tazun.DataStore;

namespace Tazun.Data;

/// <summary>
/// A seat of the board and encounter phases. Identities and the end-of-game statistics are written;
/// positions, states and jewels are rebuilt by replaying the histories.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class GamePlayer
{
    /// <summary>Read for a riddle that was never met.</summary>
    public const int RIDDLE_NEVER_MET = int.MaxValue;

    /// <summary>Jewels seen are forgotten once this many are kept.</summary>
    const int MAX_JEWELS_SEEN = 8;

    /// <summary>
    /// The key by which Game finds a seat, compared ordinally.
    /// </summary>
    [JsonProperty("m_PlayerId")]
    string? m_PlayerId;

    [JsonProperty("m_PlayerName")]
    string? m_PlayerName;

    /// <summary>
    /// Written by member name, so renaming a member of EPlayerType changes what a save holds.
    /// </summary>
    [JsonProperty("m_PlayerType")]
    [JsonConverter(typeof(StringEnumConverter))]
    EPlayerType m_PlayerType;

    [JsonProperty("m_OwnerId")]
    string? m_OwnerId;

    [JsonProperty("m_AITakeover")]
    bool m_AITakeover;

    [JsonProperty("m_TokenId")]
    string? m_TokenId = string.Empty;

    [JsonProperty("m_CharacterId")]
    string? m_CharacterId = string.Empty;

    [JsonProperty("m_AIPersona")]
    EPersona m_AIPersona = EPersona.Grounded;

    /// <summary>
    /// From here on only m_GamePlayerStats is written; the other fields are at these defaults after
    /// loading.
    /// </summary>
    int m_Turns;
    BoardLocation m_BoardLocation = new(0, 0);
    /// <summary>
    /// Starts as true, so the first poll of a new or loaded seat reports a change although no state
    /// was set yet.
    /// </summary>
    bool m_LogicStateChanged = true;
    int m_LogicStateIndex;
    int m_LogicStateIndexBeforeAck;
    EJewelEffect m_JewelEffects;
    readonly List<string> m_JewelsSeen = [];
    bool m_Cursed;
    IndexRange m_BoardSpaceTokenUpgradeRange = new();
    /// <summary>
    /// Written, unlike its neighbours, because a replay cannot rebuild these counts.
    /// </summary>
    [JsonProperty("m_GamePlayerStats")]
    GamePlayerStats m_GamePlayerStats = new();
    readonly GamePlayerSimulationStats m_PlayerSimulationStats = new();
    EBoardRiddle m_LastBoardRiddle = EBoardRiddle.Count;

    // A sorted list so iteration never depends on hashing.
    readonly SortedList<EBoardRiddle, int> m_RiddleLastPlayedCounters = [];

    /// <summary>For the JSON reader.</summary>
    public GamePlayer()
    {
    }

    /// <summary>
    /// Copies the eight identity and setup values at this moment; later changes to the lobby player
    /// do not reach the seat.
    /// </summary>
    public GamePlayer(LobbyPlayer lobbyPlayer)
    {
        ArgumentNullException.ThrowIfNull(lobbyPlayer);
        m_PlayerId = lobbyPlayer.PlayerId;
        m_OwnerId = lobbyPlayer.OwnerId;
        m_PlayerName = lobbyPlayer.PlayerDisplayName;
        m_PlayerType = lobbyPlayer.PlayerType;
        m_TokenId = lobbyPlayer.TokenId;
        m_CharacterId = lobbyPlayer.CharacterId;
        m_AITakeover = lobbyPlayer.AITakeover;
        m_AIPersona = lobbyPlayer.AIPersona;
    }

    /// <summary>
    /// Copies the same eight values as the lobby constructor and nothing else: position, logic
    /// state, jewels, riddle counters and both statistics start afresh. A new identity field must
    /// be added to both constructors.
    /// </summary>
    public GamePlayer(GamePlayer other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_PlayerId = other.m_PlayerId;
        m_OwnerId = other.m_OwnerId;
        m_PlayerName = other.m_PlayerName;
        m_PlayerType = other.m_PlayerType;
        m_TokenId = other.m_TokenId;
        m_CharacterId = other.m_CharacterId;
        m_AITakeover = other.m_AITakeover;
        m_AIPersona = other.m_AIPersona;
    }

    public string? PlayerId => m_PlayerId;

    public string? OwnerId => m_OwnerId;

    public string? PlayerName => m_PlayerName;

    public EPlayerType PlayerType
    {
        get => m_PlayerType;
        set => m_PlayerType = value;
    }

    public bool AITakeover => m_AITakeover;

    public EPersona AIPersona => m_AIPersona;

    public string? TokenId => m_TokenId;

    public string? CharacterId => m_CharacterId;

    public int LogicStateIndex => m_LogicStateIndex;

    public int LogicStateIndexBeforeAck => m_LogicStateIndexBeforeAck;

    public int Turns => m_Turns;

    /// <summary>Where the player's token stands.</summary>
    public BoardLocation BoardLocation => m_BoardLocation;

    /// <summary>The space range drawn when the order of play was decided; kept, not read by the rules.</summary>
    public IndexRange BoardSpaceTokenUpgradeRange => m_BoardSpaceTokenUpgradeRange;

    /// <summary>
    /// Hands out the live list, which ACTION_MarkJewelsSeen may empty; copy it to keep its
    /// contents.
    /// </summary>
    public List<string> JewelsSeen => m_JewelsSeen;

    public bool Cursed => m_Cursed;

    /// <summary>The jewel effect flags picked so far.</summary>
    public EJewelEffect JewelEffects => m_JewelEffects;

    /// <summary>The riddle of this player's newest move (Count when it met none).</summary>
    public EBoardRiddle LastBoardRiddle => m_LastBoardRiddle;

    public GamePlayerSimulationStats PlayerSimulationStats => m_PlayerSimulationStats;

    public GamePlayerStats GamePlayerStats
    {
        get => m_GamePlayerStats;
        set => m_GamePlayerStats = value;
    }

    /// <summary>Riddle counters in riddle order, for digests and reports.</summary>
    public IList<KeyValuePair<EBoardRiddle, int>> RiddleCounters => [.. m_RiddleLastPlayedCounters];

    /// <summary>
    /// True when any flag in the argument is set, not only when all are. A value of 0 always gives
    /// false.
    /// </summary>
    public bool HasJewelEffect(EJewelEffect effect) => (m_JewelEffects & effect) != 0;

    /// <summary>
    /// Counts this seat's own moves: 0 for the riddle of its newest move, RIDDLE_NEVER_MET for one
    /// without an entry. Adding to that constant would overflow, so test for it first.
    /// </summary>
    public int GetRiddleLastPlayedCounter(EBoardRiddle riddle) =>
        m_RiddleLastPlayedCounters.TryGetValue(riddle, out int n) ? n : RIDDLE_NEVER_MET;

    /// <summary>
    /// Reading clears the flag, so each change reaches one caller; further calls return false until
    /// ACTION_SetLogicState runs again.
    /// </summary>
    public bool CheckAndClearLogicStateChanged()
    {
        bool changed = m_LogicStateChanged;
        m_LogicStateChanged = false;
        return changed;
    }

    /// <summary>
    /// Raises the flag even when the index stays the same, so setting a state again makes the
    /// poller see it as newly entered.
    /// </summary>
    public void ACTION_SetLogicState(int index)
    {
        m_LogicStateIndex = index;
        m_LogicStateChanged = true;
    }

    /// <summary>
    /// Idle is logic state 0, and going through ACTION_SetLogicState makes sure that the poller is
    /// told.
    /// </summary>
    public void ACTION_SetIdle() => ACTION_SetLogicState(0);

    public void ACTION_IncTurnsPlayed() => m_Turns++;

    public void ACTION_SetBoardLocation(BoardLocation boardLocation) => m_BoardLocation = boardLocation;

    /// <summary>
    /// Flags are only ever added, so applying an effect twice changes nothing and no effect is lost
    /// during the seat's life.
    /// </summary>
    public void ACTION_ApplyJewelEffect(EJewelEffect effect) => m_JewelEffects |= effect;

    /// <summary>
    /// The new ids are added before the limit is tested, and reaching it empties the whole list,
    /// the new ids included. With 5 kept, adding 2 leaves 7; adding 3 reaches 8 and leaves none.
    /// Repeated ids count each time.
    /// </summary>
    public void ACTION_MarkJewelsSeen(IEnumerable<string> jewelIds)
    {
        m_JewelsSeen.AddRange(jewelIds);
        if (m_JewelsSeen.Count >= MAX_JEWELS_SEEN)
        {
            m_JewelsSeen.Clear();
        }
    }

    public void ACTION_SetCursed(bool cursed) => m_Cursed = cursed;

    public void ACTION_SetBoardSpaceTokenUpgradeRange(IndexRange range) => m_BoardSpaceTokenUpgradeRange = range;

    public void ACTION_SetAITakeover(bool aiTakeover) => m_AITakeover = aiTakeover;

    public void ACTION_SetAIPersona(EPersona persona) => m_AIPersona = persona;

    /// <summary>
    /// Only stores the index. Returning to that state takes a separate ACTION_SetLogicState call,
    /// which also raises the flag.
    /// </summary>
    public void ACTION_SetLogicStateIndexBeforeAck(int index) => m_LogicStateIndexBeforeAck = index;

    /// <summary>
    /// Call it once per move of this seat, since each call ages all the other counters by one.
    /// Count is given an entry like any other value, so it can appear in RiddleCounters.
    /// </summary>
    public void ACTION_SetLastBoardRiddle(EBoardRiddle riddle)
    {
        m_LastBoardRiddle = riddle;
        RiddleCounters_Advance(m_RiddleLastPlayedCounters, riddle);
    }

    public void SetCharacterId(string? characterId) => m_CharacterId = characterId;

    /// <summary>
    /// This and the next three methods change saved statistics. Running them again for a move
    /// already included in a loaded save would count it twice.
    /// </summary>
    public void ACTION_ReportDangerDamageDealt(int damage) => m_GamePlayerStats.DangerDamageDealt += damage;

    public void ACTION_ReportPlayerRescued(int amount) => m_GamePlayerStats.NumPlayersRescued += amount;

    public void ACTION_ReportMagicGifted() => m_GamePlayerStats.NumTimesMagicGifted++;

    public void ACTION_ReportShieldGifted() => m_GamePlayerStats.NumTimesShieldGifted++;

    /// <summary>
    /// The riddle's number is the slot in the array; a number outside it is dropped by _Inc.
    /// </summary>
    public void SIM_ReportSpaceLanding(EBoardRiddle riddle) => _Inc(m_PlayerSimulationStats.TimesRiddlePlayed, (int)riddle);

    public void SIM_ReportDoubleRolled() => m_PlayerSimulationStats.TimesRolledDouble++;

    public void SIM_ReportDoubleRolledTwice() => m_PlayerSimulationStats.TimesRolledDoubleTwice++;

    public void SIM_ReportItemDrawn(Item.EItemType itemType) => _Inc(m_PlayerSimulationStats.TimesItemDrawn, (int)itemType);

    public void SIM_ReportTrapped() => m_PlayerSimulationStats.TimesTrapped++;

    public void SIM_ReportTokenUpgraded() => m_PlayerSimulationStats.TimesTokenUpgraded++;

    public void SIM_ReportRescued() => m_PlayerSimulationStats.TimesRescued++;

    public void SIM_ReportRescuedSelf() => m_PlayerSimulationStats.TimesRescuedSelf++;

    public void SIM_ReportTokenItemActivated() => m_PlayerSimulationStats.TimesTokenItemActivated++;

    public void SIM_ReportTeamUpActivated() => m_PlayerSimulationStats.TimesTeamUpActivated++;

    public void SIM_ReportKorrowAttacked() => m_PlayerSimulationStats.TimesKorrowAttacked++;

    public void SIM_ReportAttackedByKorrow() => m_PlayerSimulationStats.TimesAttackedByKorrow++;

    /// <summary>
    /// Each gift raises exactly one of two counters, so the total number of gifts is their sum.
    /// </summary>
    public void SIM_ReportMagicGifted(bool self)
    {
        if (self)
        {
            m_PlayerSimulationStats.TimesMagicGiftedSelf++;
        }
        else
        {
            m_PlayerSimulationStats.TimesMagicGiftedOther++;
        }
    }

    public void SIM_ReportShieldGifted(bool self)
    {
        if (self)
        {
            m_PlayerSimulationStats.TimesShieldGiftedSelf++;
        }
        else
        {
            m_PlayerSimulationStats.TimesShieldGiftedOther++;
        }
    }

    public void SIM_ReportItemPlayed() => m_PlayerSimulationStats.NumItemsUsed++;

    public void SIM_ReportDamageDealt(int damage) => m_PlayerSimulationStats.DamageDone += damage;

    public void SIM_ReportTeamUpPointsCollected(int points) => m_PlayerSimulationStats.TeamUpPointsCollected += points;

    /// <summary>
    /// Every riddle already counted gets one more move since it was met; the riddle just met restarts at 0.
    /// Shared by the game's and the seats' counters.
    /// </summary>
    internal static void RiddleCounters_Advance(SortedList<EBoardRiddle, int> counters, EBoardRiddle riddle)
    {
        // Ageing comes before the reset; the other way round, the riddle just met would end at 1.
        // With Encounter at 2 and Curse at 0, meeting Encounter first gives 3 and 1, then 0 and 1.
        for (int i = 0; i < counters.Count; i++)
        {
            counters.SetValueAtIndex(i, counters.GetValueAtIndex(i) + 1);
        }

        // Adds the entry when the riddle is met for the first time, and otherwise overwrites the
        // aged value.
        counters[riddle] = 0;
    }

    /// <summary>
    /// The unsigned cast turns a negative index into a very large one, so a single comparison
    /// rejects both ends and the count is skipped without an exception.
    /// </summary>
    static void _Inc(int[] counters, int index)
    {
        if ((uint)index < (uint)counters.Length)
        {
            counters[index]++;
        }
    }
}
