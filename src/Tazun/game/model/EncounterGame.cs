using Newtonsoft.Json;
using Tazun.Action;

namespace Tazun.Data;

/// <summary>
/// The state of the encounter in progress. This holds what the action pipeline needs (history, pending
/// provisional moves, the end flag, the players); the encounter rules extend it.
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

    [JsonProperty("m_EncounterStartTime")]
    double m_EncounterStartTime;

    [JsonProperty("m_EncounterHistory")]
    ActionHistory m_EncounterHistory = new();

    [JsonProperty("m_ProvisionalActions")]
    List<ProvisionalActionWrapper> m_ProvisionalActions = [];

    bool m_Ended;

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

    public double EncounterStartTime => m_EncounterStartTime;

    public ActionHistory EncounterHistory => m_EncounterHistory;

    public List<ProvisionalActionWrapper> ProvisionalActions => m_ProvisionalActions;

    public bool Ended => m_Ended;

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

    public void ACTION_SetEncounter(string? encounterId) => m_EncounterId = encounterId;

    public void ACTION_SetLocation(string? locationId) => m_LocationId = locationId;

    public void ACTION_SetEnded() => m_Ended = true;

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
    }
}

/// <summary>One player's state in the current encounter. Only the id is written.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class EncounterPlayerData
{
    [JsonProperty("m_PlayerId")]
    string? m_PlayerId;

    [JsonConstructor]
    EncounterPlayerData()
    {
    }

    public EncounterPlayerData(string? playerId)
    {
        m_PlayerId = playerId;
    }

    public string? PlayerId => m_PlayerId;
}
