using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>The one way a player's logic state changes after the lobby. Runs the same on every device.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionSetPlayerState : PlayerAction
{
    [JsonProperty("m_PlayerState")]
    EPlayerState m_PlayerState;

    [JsonConstructor]
    ActionSetPlayerState()
    {
    }

    public ActionSetPlayerState(string? playerId, EPlayerState playerState)
        : base(EAction.SetPlayerState, playerId)
    {
        m_PlayerState = playerState;
    }

    public EPlayerState PlayerState => m_PlayerState;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        GamePlayer? player = _GetPlayer(gameContext);
        player?.ACTION_SetLogicState((int)m_PlayerState);
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Seats are not looked up here: an earlier action of the same tree may create them.
        return m_PlayerState < EPlayerState.Idle || m_PlayerState >= EPlayerState.NumStates
            ? "player state out of range"
            : null;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Set {0}'s state to {1}", m_PlayerId, m_PlayerState);
}
