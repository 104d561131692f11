using System.Globalization;
using Newtonsoft.Json;
using Tazun.Action;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Data;

/// <summary>
/// The state of the encounter in progress. Written fields are its identity, targets, clock start, history,
/// pending moves and the hunter; the rest (dangers, time marks, team-up, the players' items and curses) is
/// rebuilt by replaying <see cref="EncounterHistory"/>. Changed only through ACTION_ methods.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class EncounterGame
{
    [JsonProperty("m_EncounterPlayers")]
    EncounterPlayerData[] m_EncounterPlayers = [];

    [JsonProperty("m_EncounterId")]
    string? m_EncounterId;

    [JsonProperty("m_LocationId")]
    string? m_LocationId;

    float m_TeamUpPoints;

    [JsonProperty("m_EncounterStartTime")]
    double m_EncounterStartTime;

    [JsonProperty("m_EncounterHistory")]
    ActionHistory m_EncounterHistory = new();

    readonly List<EncounterDanger> m_Dangers = [];

    [JsonProperty("m_ProvisionalActions")]
    List<ProvisionalActionWrapper> m_ProvisionalActions = [];

    [JsonProperty("m_KorrowData")]
    KorrowData m_KorrowData = new();

    readonly List<double> m_TimeMarks = [];

    [JsonProperty("m_TimeLimit")]
    double m_TimeLimit;

    [JsonProperty("m_TotalDangers")]
    int m_TotalDangers;

    [JsonProperty("m_EncounterGameMode")]
    Encounter.EGameMode m_EncounterGameMode;

    [JsonProperty("m_FirstResumeGameTimeRegistered")]
    bool m_FirstResumeGameTimeRegistered;

    bool m_Ended;

    int[] m_KeyDangerCounts = [];

    bool m_IsScriptedFTUEEncounter;

    readonly List<EncounterDanger> m_ActiveDangersChache = [];

    [JsonConstructor]
    EncounterGame()
    {
    }

    public EncounterGame(EncounterPlayerData[] encounterPlayers, double encounterStartTime)
    {
        m_EncounterPlayers = encounterPlayers ?? [];
        m_EncounterStartTime = encounterStartTime;
    }

    public EncounterPlayerData[] EncounterPlayers => m_EncounterPlayers;

    public string? EncounterId => m_EncounterId;

    public string? LocationId => m_LocationId;

    public float TeamUpPoints => m_TeamUpPoints;

    public double EncounterStartTime => m_EncounterStartTime;

    public ActionHistory EncounterHistory => m_EncounterHistory;

    public List<ProvisionalActionWrapper> ProvisionalActions => m_ProvisionalActions;

    public KorrowData KorrowData => m_KorrowData;

    public IReadOnlyList<double> TimeMarks => m_TimeMarks;

    public double TimeLimit => m_TimeLimit;

    public int TotalDangers => m_TotalDangers;

    public bool Ended => m_Ended;

    public Encounter.EGameMode EncounterGameMode => m_EncounterGameMode;

    public bool FirstResumeGameTimeRegistered => m_FirstResumeGameTimeRegistered;

    public int[] KeyDangerCounts => m_KeyDangerCounts;

    public bool IsScriptedFTUEEncounter => m_IsScriptedFTUEEncounter;

    /// <summary>Every spawned danger in spawn order; a danger's index is its position.</summary>
    public IReadOnlyList<EncounterDanger> Dangers => m_Dangers;

    /// <summary>The dangers in spawn order, for loops that run every frame; not valid past a spawn.</summary>
    public ReadOnlySpan<EncounterDanger> DangerSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Dangers);

    // ---- mutators (action execution only) ----
    public void ACTION_SetEncounter(string? encounterId) => m_EncounterId = encounterId;

    public void ACTION_SetLocation(string? locationId) => m_LocationId = locationId;

    public void ACTION_SetTotalDangers(int totalDangers) => m_TotalDangers = totalDangers;

    public void ACTION_SetTimeLimit(double timeLimit) => m_TimeLimit = timeLimit;

    public void ACTION_IncreaseTimeLimit(double increment) => m_TimeLimit += increment;

    public void ACTION_SetEncounterGameMode(Encounter.EGameMode gameMode) => m_EncounterGameMode = gameMode;

    public void ACTION_SetKeyDangerCounts(int[]? keyDangerCounts) => m_KeyDangerCounts = keyDangerCounts ?? [];

    public void ACTION_InitKorrowData() => m_KorrowData = new KorrowData();

    public void ACTION_MarkTime(double time) => m_TimeMarks.Add(time);

    public void ACTION_FlagFirstResumeGameTimeRegistered() => m_FirstResumeGameTimeRegistered = true;

    public EncounterDanger ACTION_SpawnDanger(string? dangerId, int health, string? locatorId, string?[]? itemIds)
    {
        var danger = new EncounterDanger(dangerId, m_Dangers.Count, health, locatorId, itemIds);
        m_Dangers.Add(danger);
        return danger;
    }

    public void ACTION_AddTeamUpPoints(float points) => m_TeamUpPoints = Math.Clamp(m_TeamUpPoints + points, 0f, 1f);

    public void ACTION_ClearTeamUp()
    {
        m_TeamUpPoints = 0f;
        EncounterPlayerData[] players = m_EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            players[i].ACTION_ActivateTeamUp(false);
        }
    }

    public void ACTION_SetEnded() => m_Ended = true;

    public void ACTION_SetScriptedEncounterFlag(bool flag) => m_IsScriptedFTUEEncounter = flag;

    // ---- the clock ----

    /// <summary>The marks alternate pause, resume, ...: an odd count means the clock stands still.</summary>
    public bool IsGameTimePaused() => (m_TimeMarks.Count & 1) == 1;

    /// <summary>Encounter seconds that ran, pauses cut out.</summary>
    public double GetElapsedGameTime(ITimeProvider timeProvider) => GetElapsedGameTime(timeProvider.GetTime());

    public double GetElapsedGameTime(double now)
    {
        List<double> marks = m_TimeMarks;
        int count = marks.Count;
        if (count == 0)
        {
            return now - m_EncounterStartTime;
        }

        double paused = 0;
        for (int i = 0; i + 1 < count; i += 2)
        {
            paused += marks[i + 1] - marks[i];
        }

        double end = (count & 1) == 1 ? marks[count - 1] : now;
        return end - paused - m_EncounterStartTime;
    }

    /// <summary>Time limit less elapsed time; negative once the limit has passed.</summary>
    public double GetGameTimeRemaining(ITimeProvider timeProvider) => m_TimeLimit - GetElapsedGameTime(timeProvider);

    // ---- players ----
    public EncounterPlayerData? GetPlayerById(string? playerId)
    {
        EncounterPlayerData[] players = m_EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            if (string.Equals(players[i].PlayerId, playerId, StringComparison.Ordinal))
            {
                return players[i];
            }
        }

        return null;
    }

    public bool TeamUpFullyActivated()
    {
        EncounterPlayerData[] players = m_EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            if (!players[i].TeamUpActivated)
            {
                return false;
            }
        }

        return true;
    }

    public int CountPlayersActivatedTeamUp()
    {
        int n = 0;
        EncounterPlayerData[] players = m_EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i].TeamUpActivated)
            {
                n++;
            }
        }

        return n;
    }

    public bool IsAllPlayersTrapped()
    {
        EncounterPlayerData[] players = m_EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            if (!players[i].IsTrapped)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A random untrapped player's id, or null when all are trapped. Draws among the untrapped seats
    /// directly (the same uniform choice as redrawing until one is free, without an open-ended loop).
    /// Master only: the caller stores the answer in the action it registers.
    /// </summary>
    public string? PickPlayerToAttack(GameContext gameContext)
    {
        EncounterPlayerData[] players = m_EncounterPlayers;
        int free = 0;
        for (int i = 0; i < players.Length; i++)
        {
            if (!players[i].IsTrapped)
            {
                free++;
            }
        }

        if (free == 0)
        {
            return null;
        }

        int pick = gameContext.Random.Range(0, free);
        for (int i = 0; i < players.Length; i++)
        {
            if (!players[i].IsTrapped && pick-- == 0)
            {
                return players[i].PlayerId;
            }
        }

        return null;
    }

    // ---- dangers ----

    /// <summary>
    /// A new array of the dangers whose total health is above 0, in spawn order. Loops that must not
    /// allocate use <see cref="Dangers"/> with <see cref="EncounterDanger.IsAlive"/> instead.
    /// </summary>
    public EncounterDanger[] GetActiveDangers()
    {
        m_ActiveDangersChache.Clear();
        for (int i = 0; i < m_Dangers.Count; i++)
        {
            if (m_Dangers[i].GetTotalHealth() > 0)
            {
                m_ActiveDangersChache.Add(m_Dangers[i]);
            }
        }

        return [.. m_ActiveDangersChache];
    }

    public int CountActiveDangers()
    {
        int n = 0;
        for (int i = 0; i < m_Dangers.Count; i++)
        {
            if (m_Dangers[i].GetTotalHealth() > 0)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The danger at that index; an index never spawned raises an out-of-range error.</summary>
    public EncounterDanger GetDangerByIndex(int index) => m_Dangers[index];

    public bool HasDangerIndex(int index) => (uint)index < (uint)m_Dangers.Count;

    public int GetDangerIndex(EncounterDanger danger) => m_Dangers.IndexOf(danger);

    public int CountTotalDangersSpawned() => m_Dangers.Count;

    public int CountDefeatedDangers()
    {
        int n = 0;
        for (int i = 0; i < m_Dangers.Count; i++)
        {
            if (m_Dangers[i].GetTotalHealth() == 0)
            {
                n++;
            }
        }

        return n;
    }

    public int CountDefeatedDangers(string? dangerTypeId)
    {
        int n = 0;
        for (int i = 0; i < m_Dangers.Count; i++)
        {
            EncounterDanger d = m_Dangers[i];
            if (d.GetTotalHealth() == 0 && string.Equals(d.DangerId, dangerTypeId, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Whether a further defeat of this kind still counts towards its key-danger target.</summary>
    public bool IsKeyDanger(GameContext gameContext, Danger danger)
    {
        int defeated = CountDefeatedDangers(danger.UniqueId);
        Encounter? encounter = _GetEncounterRecord(gameContext);
        int position = 0;
        if (encounter is not null)
        {
            EDanger[] types = encounter.DangerTypes;
            for (int i = types.Length - 1; i >= 0; i--)
            {
                // The record of the kind, not its name as text: bots ask this every frame and must not allocate.
                if (ReferenceEquals(gameContext.DataStore.GetDanger(types[i]), danger))
                {
                    position = i;
                    break;
                }
            }
        }

        // No counts (a mode without key dangers): nothing is a key danger.
        return position < m_KeyDangerCounts.Length && defeated < m_KeyDangerCounts[position];
    }

    /// <summary>Whether every key-danger count of the encounter's danger kinds is met.</summary>
    public bool AllKeyDangersDefeated(GameContext gameContext)
    {
        Encounter? encounter = _GetEncounterRecord(gameContext);
        if (encounter is null)
        {
            return false;
        }

        EDanger[] types = encounter.DangerTypes;
        for (int i = 0; i < types.Length; i++)
        {
            // The kind's name without boxing it (a defined kind's name is what ToString gives).
            string typeName = Enum.GetName(types[i]) ?? types[i].ToString();
            int count = 0;
            for (int d = 0; d < m_Dangers.Count; d++)
            {
                EncounterDanger danger = m_Dangers[d];
                if (danger.GetTotalHealth() == 0 && gameContext.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, danger.DangerId ?? string.Empty) is { } record
                    && string.Equals(record.Name, typeName, StringComparison.Ordinal))
                {
                    count++;
                }
            }

            int target = i < m_KeyDangerCounts.Length ? m_KeyDangerCounts[i] : 0;
            if (count < target)
            {
                return false;
            }
        }

        return true;
    }

    public bool HasDangerMatchForItem(Item? item)
    {
        for (int i = 0; i < m_Dangers.Count; i++)
        {
            EncounterDanger d = m_Dangers[i];
            if (d.GetTotalHealth() > 0 && d.IsWeakTo(item))
            {
                return true;
            }
        }

        return false;
    }

    public bool HasSelfMatchForItem(GameContext gameContext, Item? item, string? playerId) =>
        (GetPlayerById(playerId) ?? throw new InvalidOperationException("HasSelfMatchForItem: no encounter player " + playerId))
            .IsRescuableBy(gameContext, item);

    public bool HasPlayerMatchForItem(GameContext gameContext, Item? item)
    {
        EncounterPlayerData[] players = m_EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            if (!string.IsNullOrEmpty(players[i].RescueItem) && players[i].IsRescuableBy(gameContext, item))
            {
                return true;
            }
        }

        return false;
    }

    public bool HasPlayerMatchForShield(GameContext gameContext)
    {
        EncounterPlayerData[] players = m_EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i].CanReceiveShield())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The encounter's content record, or null when the id names none.</summary>
    public Encounter? GetEncounterRecord(GameContext gameContext) => _GetEncounterRecord(gameContext);

    Encounter? _GetEncounterRecord(GameContext gameContext) =>
        m_EncounterId is null ? null : gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, m_EncounterId);

    [System.Runtime.Serialization.OnDeserialized]
    void _OnDeserialized(System.Runtime.Serialization.StreamingContext context)
    {
        m_EncounterPlayers ??= [];
        if (Array.IndexOf(m_EncounterPlayers, null) >= 0)
        {
            m_EncounterPlayers = Array.FindAll(m_EncounterPlayers, static p => p is not null);
        }

        m_EncounterHistory ??= new ActionHistory();
        m_ProvisionalActions ??= [];
        m_ProvisionalActions.RemoveAll(static w => w is null);
        m_KorrowData ??= new KorrowData();
        if (!double.IsFinite(m_TimeLimit) || !double.IsFinite(m_EncounterStartTime))
        {
            throw new JsonSerializationException("EncounterGame: time limit and start time must be finite numbers");
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Encounter {0} at {1}", m_EncounterId, m_LocationId);
}

/// <summary>One player's state in the current encounter. Only the id is written; the rest is rebuilt by replay.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class EncounterPlayerData
{
    const string CHANNEL = "EncounterPlayerData";

    [JsonProperty("m_PlayerId")]
    string? m_PlayerId;

    readonly string?[] m_ItemIds = new string?[2];
    int m_TazunLevel;
    string? m_RescueItem;
    float m_VinesHealth;
    float m_TokenMagic;
    bool m_TeamUpActivated;
    int m_ShieldLevel;
    string? m_LastItemDrawn;

    // The records last looked up for this player's active and rescue items: bots ask for them many
    // times a frame, and an id names the same record for as long as it is held.
    ItemLookup m_ActiveLookup;
    ItemLookup m_RescueLookup;

    [JsonConstructor]
    EncounterPlayerData()
    {
    }

    public EncounterPlayerData(string? playerId)
    {
        m_PlayerId = playerId;
    }

    public string? PlayerId => m_PlayerId;

    public int TazunLevel => m_TazunLevel;

    public string? RescueItem => m_RescueItem;

    public float VinesHealth => m_VinesHealth;

    public float TokenMagic => m_TokenMagic;

    public bool TeamUpActivated => m_TeamUpActivated;

    public int ShieldLevel => m_ShieldLevel;

    public string? LastItemDrawn => m_LastItemDrawn;

    /// <summary>Slot 0 and slot 1; slot 1 is only filled while slot 0 is.</summary>
    public IReadOnlyList<string?> ItemIds => m_ItemIds;

    /// <summary>The newer item: slot 1 when filled, else slot 0 (null or empty when none).</summary>
    public string? ActiveItem => !string.IsNullOrEmpty(m_ItemIds[1]) ? m_ItemIds[1] : m_ItemIds[0];

    /// <summary>The record of the active item; null when the hand is empty or the id names no record.</summary>
    public Item? GetActiveItemRecord(TazunDataStore store)
    {
        string? id = ActiveItem;
        return string.IsNullOrEmpty(id) ? null : m_ActiveLookup.Get(store, id);
    }

    public int NumActiveItems => (string.IsNullOrEmpty(m_ItemIds[0]) ? 0 : 1) + (string.IsNullOrEmpty(m_ItemIds[1]) ? 0 : 1);

    public bool IsTrapped => m_VinesHealth > 0f;

    /// <summary>
    /// Puts the item into the first empty slot, after playing the active one when <paramref name="replaceActive"/>.
    /// With both slots full and no replacement there is no slot for it: nothing is stored and the error is logged.
    /// </summary>
    public void ACTION_DrawItem(string? itemId, bool replaceActive)
    {
        if (replaceActive)
        {
            ACTION_PlayItem();
        }

        int slot = NumActiveItems;
        if (slot >= m_ItemIds.Length)
        {
            M.LogError(CHANNEL, string.Format(CultureInfo.InvariantCulture, "A new item is being drawn, but there are already {0} active", slot));
            return;
        }

        // Slot 0 can be empty while slot 1 is not only through a play; fill the hole first.
        m_ItemIds[string.IsNullOrEmpty(m_ItemIds[0]) ? 0 : 1] = itemId;
    }

    public void ACTION_PlayItem()
    {
        if (!string.IsNullOrEmpty(m_ItemIds[1]))
        {
            m_ItemIds[1] = null;
        }
        else
        {
            m_ItemIds[0] = null;
        }
    }

    public void ACTION_SetLastItemDrawn(string? itemId) => m_LastItemDrawn = itemId;

    public void ACTION_IncreaseTazunLevel(int value) => m_TazunLevel += value;

    public void ACTION_DecreaseTazunLevel(int value)
    {
        int was = m_TazunLevel;
        m_TazunLevel -= value;
        if (m_TazunLevel < 0)
        {
            M.LogWarning(CHANNEL, string.Format(CultureInfo.InvariantCulture, "Too much damage on player (was {0}, amount {1}), is this correct?", was, value));
            m_TazunLevel = 0;
        }
    }

    public void ACTION_GrantTokenMagic(float amount) => m_TokenMagic = Math.Clamp(m_TokenMagic + amount, 0f, 1f);

    public void ACTION_ClearTokenMagic() => m_TokenMagic = 0f;

    public void ACTION_GrantShield(int amount) => m_ShieldLevel += amount;

    public void ACTION_DamageShield(int amount)
    {
        int was = m_ShieldLevel;
        m_ShieldLevel -= amount;
        if (m_ShieldLevel < 0)
        {
            M.LogWarning(CHANNEL, string.Format(CultureInfo.InvariantCulture, "Too much damage on shields (was {0}, amount {1}), is this correct?", was, amount));
            m_ShieldLevel = 0;
        }
    }

    public void ACTION_SetRescueItem(string? rescueItem) => m_RescueItem = rescueItem;

    public void ACTION_ClearRescueItem() => m_RescueItem = null;

    public void ACTION_SetTrapped() => m_VinesHealth = 1f;

    /// <summary>Lowers the vines; vines at 0 free the player, who is then no longer cursed either.</summary>
    public void ACTION_DamageVines(float damage)
    {
        m_VinesHealth -= damage;
        if (m_VinesHealth <= 0f)
        {
            m_VinesHealth = 0f;
            m_TazunLevel = 0;
        }
    }

    public void ACTION_ActivateTeamUp(bool activate) => m_TeamUpActivated = activate;

    /// <summary>Whether the item's <c>CompatibleWith</c> names this player's rescue item.</summary>
    public bool IsRescuableBy(GameContext gameContext, Item? item)
    {
        if (item is null || string.IsNullOrEmpty(m_RescueItem))
        {
            return false;
        }

        Item? rescue = m_RescueLookup.Get(gameContext.DataStore, m_RescueItem);
        return rescue is not null && Array.IndexOf(item.CompatibleWith, rescue.Name) >= 0;
    }

    /// <summary>At most 2 shields and not cursed.</summary>
    public bool CanReceiveShield() => m_ShieldLevel <= 2 && m_TazunLevel == 0;

    /// <summary>One remembered look-up of an item id in a store (ids and stores compared by reference).</summary>
    struct ItemLookup
    {
        string? m_Id;
        TazunDataStore? m_Store;
        Item? m_Item;

        public Item? Get(TazunDataStore store, string id)
        {
            if (!ReferenceEquals(id, m_Id) || !ReferenceEquals(store, m_Store))
            {
                m_Item = store.GetItem(id);
                m_Id = id;
                m_Store = store;
            }

            return m_Item;
        }
    }
}
