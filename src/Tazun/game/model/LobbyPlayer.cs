/*
 * Holds one seat's identity, its token and character choices, its bot settings and a logic state
 * with a change flag. The ACTION_ setters change the choices after construction, while the ids,
 * display name and player type are set by a constructor or by deserialization.
 * ACTION_SetLogicState raises the flag and CheckAndClearLogicStateChanged consumes it, so one
 * reader sees a change once.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Tazun.DataStore;

namespace Tazun.Data;

/// <summary>A seat while the players choose. Every field is written.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class LobbyPlayer
{
    [JsonProperty("m_PlayerId")]
    string? m_PlayerId;

    [JsonProperty("m_OwnerId")]
    string? m_OwnerId;

    [JsonProperty("m_PlayerDisplayName")]
    string? m_PlayerDisplayName;

    [JsonProperty("m_TokenId")]
    string? m_TokenId;

    [JsonProperty("m_CharacterId")]
    string? m_CharacterId;

    /// <summary>
    /// Starts true, so the first check on a new seat reports a change even before a state has been
    /// set.
    /// </summary>
    [JsonProperty("m_LogicStateChanged")]
    bool m_LogicStateChanged = true;

    [JsonProperty("m_LogicStateIndex")]
    int m_LogicStateIndex;

    [JsonProperty("m_AITakeover")]
    bool m_AITakeover;

    [JsonProperty("m_AIPersona")]
    EPersona m_AIPersona;

    /// <summary>
    /// Stored by member name, so renaming an EPlayerType member breaks reading of older data, while
    /// reordering the members does not.
    /// </summary>
    [JsonProperty("m_PlayerType")]
    [JsonConverter(typeof(StringEnumConverter))]
    EPlayerType m_PlayerType;

    /// <summary>
    /// Gives the serializer a way to create an empty seat, which it then fills through the marked
    /// private fields.
    /// </summary>
    [JsonConstructor]
    LobbyPlayer()
    {
    }

    public LobbyPlayer(string? playerId, EPlayerType playerType, string? displayName, string? ownerId)
    {
        m_PlayerId = playerId;
        m_PlayerType = playerType;
        m_PlayerDisplayName = displayName;
        m_OwnerId = ownerId;
    }

    /// <summary>A copy of <paramref name="other"/>, every written field included.</summary>
    public LobbyPlayer(LobbyPlayer other)
    {
        // A field added to this class must be copied here too. The change flag is copied as it
        // stands and is separate afterwards: clearing it on the copy leaves the source's flag
        // raised.
        ArgumentNullException.ThrowIfNull(other);
        m_PlayerId = other.m_PlayerId;
        m_OwnerId = other.m_OwnerId;
        m_PlayerDisplayName = other.m_PlayerDisplayName;
        m_TokenId = other.m_TokenId;
        m_CharacterId = other.m_CharacterId;
        m_LogicStateChanged = other.m_LogicStateChanged;
        m_LogicStateIndex = other.m_LogicStateIndex;
        m_AITakeover = other.m_AITakeover;
        m_AIPersona = other.m_AIPersona;
        m_PlayerType = other.m_PlayerType;
    }

    public string? PlayerId => m_PlayerId;

    public string? OwnerId => m_OwnerId;

    public string? TokenId => m_TokenId;

    public string? CharacterId => m_CharacterId;

    public string? PlayerDisplayName => m_PlayerDisplayName;

    public int LogicStateIndex => m_LogicStateIndex;

    public EPlayerType PlayerType => m_PlayerType;

    public bool AITakeover => m_AITakeover;

    public EPersona AIPersona => m_AIPersona;

    public bool CheckAndClearLogicStateChanged()
    {
        bool changed = m_LogicStateChanged;
        m_LogicStateChanged = false;
        return changed;
    }

    public void ACTION_SetLogicState(int index)
    {
        m_LogicStateIndex = index;
        // Raised even when the index equals the old one, so setting the same state again is also
        // reported.
        m_LogicStateChanged = true;
    }

    public void ACTION_SetToken(string? tokenId) => m_TokenId = tokenId;

    public void ACTION_SetCharacter(string? characterId) => m_CharacterId = characterId;

    public void ACTION_SetAITakeover(bool aiTakeover) => m_AITakeover = aiTakeover;

    public void ACTION_SetAIPersona(EPersona persona) => m_AIPersona = persona;
}
