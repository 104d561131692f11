/*
 * Keeps who sits in which of the lobby's four slots, and the chosen stage, as state that
 * Newtonsoft.Json writes from the private fields. Seats are found by scanning the slots with
 * ordinal comparison, skipping null ones, and a slot's position is the index that SetLobbyPlayer
 * takes. After a read, _OnDeserialized restores the fixed slot count and a non-null history before
 * the object is used.
 */
using Newtonsoft.Json;

namespace Tazun.Data;

/// <summary>The lobby: four seat slots (a free slot is null), the chosen stage and the lobby's history.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Lobby
{
    public const int NUM_SLOTS = 4;

    [JsonProperty("m_LobbyPlayers")]
    LobbyPlayer?[] m_LobbyPlayers = new LobbyPlayer?[NUM_SLOTS];

    [JsonProperty("m_Stage")]
    string? m_Stage;

    [JsonProperty("m_LobbyHistory")]
    ActionHistory m_LobbyHistory = new();

    public ActionHistory LobbyHistory => m_LobbyHistory;

    /// <summary>
    /// Hands out the live array, so a write to an element changes the lobby itself.
    /// </summary>
    public LobbyPlayer?[] LobbyPlayers => m_LobbyPlayers;

    public string? Stage => m_Stage;

    public LobbyPlayer? GetLobbyPlayerById(string? playerId)
    {
        LobbyPlayer?[]? slots = m_LobbyPlayers;
        if (slots is null)
        {
            return null;
        }

        for (int i = 0; i < slots.Length; i++)
        {
            LobbyPlayer? p = slots[i];
            if (p is not null && string.Equals(p.PlayerId, playerId, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the index of the first seat whose id matches exactly, or -1 when none does; check
    /// for -1 before passing the result to SetLobbyPlayer.
    /// </summary>
    public int GetLobbyPlayerIndexForId(string? playerId)
    {
        LobbyPlayer?[]? slots = m_LobbyPlayers;
        if (slots is null)
        {
            return -1;
        }

        for (int i = 0; i < slots.Length; i++)
        {
            LobbyPlayer? p = slots[i];
            if (p is not null && string.Equals(p.PlayerId, playerId, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A token counts as taken as soon as one seated player holds the identical id, including the
    /// player who is asking.
    /// </summary>
    public bool IsTokenAvailable(string? tokenId)
    {
        foreach (LobbyPlayer? p in m_LobbyPlayers)
        {
            if (p is not null && string.Equals(p.TokenId, tokenId, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    public bool IsCharacterAvailable(string? characterId)
    {
        foreach (LobbyPlayer? p in m_LobbyPlayers)
        {
            if (p is not null && string.Equals(p.CharacterId, characterId, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Writes a slot; null frees it. Called from action execution.</summary>
    public void SetLobbyPlayer(LobbyPlayer? player, int slotIndex) => m_LobbyPlayers[slotIndex] = player;

    public void ACTION_SetStage(string? stage) => m_Stage = stage;

    [System.Runtime.Serialization.OnDeserialized]
    void _OnDeserialized(System.Runtime.Serialization.StreamingContext context)
    {
        // Always four slots, whatever a file or message holds.
        LobbyPlayer?[] read = m_LobbyPlayers ?? [];
        // With two slots read, they stay at 0 and 1 and the rest are null; with six, the last two
        // are dropped. A null array was turned into an empty one above and gives four free slots.
        if (read.Length != NUM_SLOTS)
        {
            LobbyPlayer?[] slots = new LobbyPlayer?[NUM_SLOTS];
            Array.Copy(read, slots, Math.Min(read.Length, NUM_SLOTS));
            m_LobbyPlayers = slots;
        }

        m_LobbyHistory ??= new ActionHistory();
    }
}
