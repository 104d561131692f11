using Newtonsoft.Json;
using Tazun.Data;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>An action taken by (or for) one seat.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class PlayerAction : BaseAction
{
    [JsonProperty("m_PlayerId", Order = -5)]
    protected string? m_PlayerId;

    protected PlayerAction()
    {
    }

    protected PlayerAction(EAction type, string? playerId)
        : base(type)
    {
        m_PlayerId = playerId;
    }

    public string? PlayerId
    {
        get => m_PlayerId;
        set => m_PlayerId = value;
    }

    public override EActionAuthority Authority => EActionAuthority.SeatOwner;

    public override string? AuthorityPlayerId => m_PlayerId;

    /// <summary>The seat's board record, or null.</summary>
    protected GamePlayer? _GetPlayer(GameContext gameContext) => gameContext.GameData.GetGamePlayerFromId(m_PlayerId);

    /// <summary>The seat's record in the current encounter, or null.</summary>
    protected EncounterPlayerData? _GetEncounterPlayer(GameContext gameContext) =>
        gameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId);
}
