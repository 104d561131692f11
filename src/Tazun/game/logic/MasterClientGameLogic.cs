using Tazun.Action;
using Tazun.Network;
using Vesk.Debugging;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Logic;

/// <summary>
/// The master client's timed logic of one phase: the decisions no single player owns. Created when the
/// phase is entered on the master or this device becomes master; everything it decides is registered as an
/// ordinary replicated action. Also answers a player who enters the room with the whole game (code 1).
/// </summary>
public abstract class MasterClientGameLogic
{
    protected GameContext? m_GameContext;
    IMultiplayerController? m_Subscribed;

    // Made once: the handlers are added and removed at every entry and exit.
    Action<NetworkPlayer>? m_EnteredHandler;
    Action<NetworkPlayer>? m_LeftHandler;

    public virtual void Enter(GameContext gameContext)
    {
        m_GameContext = gameContext ?? throw new ArgumentNullException(nameof(gameContext));
        m_Subscribed = gameContext.Multiplayer.Controller;
        m_Subscribed.OnPlayerEnteredRoomEvent += m_EnteredHandler ??= _OnPlayerEnteredRoomEvent;
        m_Subscribed.OnPlayerLeftRoomEvent += m_LeftHandler ??= _OnPlayerLeftRoomEvent;
    }

    public virtual void Exit(GameContext gameContext)
    {
        if (m_Subscribed is not null)
        {
            m_Subscribed.OnPlayerEnteredRoomEvent -= m_EnteredHandler;
            m_Subscribed.OnPlayerLeftRoomEvent -= m_LeftHandler;
            m_Subscribed = null;
        }
    }

    /// <summary>Called by the pipeline for every executed action, consequences included, outside simulations.</summary>
    public virtual void RegisterAnalytics(GameContext gameContext, BaseAction action)
    {
    }

    protected abstract void _OnPlayerLeftRoomEvent(NetworkPlayer player);

    public abstract void Update(GameContext gameContext);

    /// <summary>Sends the whole game to the member who entered.</summary>
    protected virtual void _OnPlayerEnteredRoomEvent(NetworkPlayer player) => _SendWholeGame(player);

    /// <summary>Sends the whole game to one member, addressed by actor number.</summary>
    protected void _SendWholeGame(NetworkPlayer player)
    {
        GameContext? gc = m_GameContext;
        if (gc is null)
        {
            return;
        }

        byte[] payload = GameJson.Shared.Serialize(gc.GameData);
        if (!gc.Multiplayer.Controller.SendMessage(new NetworkMessage((byte)ENetworkMessageType.ActionHistory, payload), [player.ActorNumber]))
        {
            M.LogWarning("MasterClientGameLogic", "Could not send the game to " + player.UserId);
        }
    }
}
