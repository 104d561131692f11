/*
 * Gives multiplayer controllers one shared set of events and a protected way to raise them. C#
 * lets only the declaring class invoke an event, so a derived controller cannot fire these
 * directly and goes through the matching raise method. Game code subscribes to the public events,
 * and the arguments given to a raise method reach the subscribers unchanged. Nothing is queued or
 * stored: subscribers run synchronously on the raising thread, before the raise method returns.
 */
using Tazun.RoomService.Protocol;

namespace Vesk.Network;

/// <summary>
/// The events of <see cref="IMultiplayerController"/>, declared once for every controller; a controller
/// raises them through the protected methods and still implements the interface itself.
/// </summary>
public abstract class MultiplayerControllerEvents
{
    public event Action? OnConnectedEvent;

    public event Action? OnConnectedToMasterEvent;

    public event Action<ERoomDisconnectCause, string>? OnDisconnectedEvent;

    public event Action? OnCreatedRoomEvent;

    /// <summary>
    /// Failures carry the game's EErrorCode, so a controller has to translate its service's own
    /// numbers before it raises them.
    /// </summary>
    public event Action<IMultiplayerController.EErrorCode, string>? OnCreateRoomFailedEvent;

    public event Action? OnJoinedRoomEvent;

    public event Action<IMultiplayerController.EErrorCode, string>? OnJoinRoomFailedEvent;

    public event Action<IMultiplayerController.EErrorCode, string>? OnJoinRandomFailedEvent;

    public event Action? OnLeftRoomEvent;

    public event Action<NetworkPlayer>? OnPlayerEnteredRoomEvent;

    public event Action<NetworkPlayer>? OnPlayerLeftRoomEvent;

    public event Action<NetworkPlayer>? OnMasterClientSwitchedEvent;

    public event Action<NetworkMessage>? OnMessageReceivedEvent;

    /// <summary>
    /// The null-conditional call makes raising without subscribers a no-op. An exception from one
    /// subscriber goes back to the caller and keeps the later subscribers from running.
    /// </summary>
    protected void _RaiseConnected() => OnConnectedEvent?.Invoke();

    protected void _RaiseConnectedToMaster() => OnConnectedToMasterEvent?.Invoke();

    protected void _RaiseDisconnected(ERoomDisconnectCause cause, string reason) => OnDisconnectedEvent?.Invoke(cause, reason);

    protected void _RaiseCreatedRoom() => OnCreatedRoomEvent?.Invoke();

    protected void _RaiseCreateRoomFailed(IMultiplayerController.EErrorCode code, string message) => OnCreateRoomFailedEvent?.Invoke(code, message);

    protected void _RaiseJoinedRoom() => OnJoinedRoomEvent?.Invoke();

    protected void _RaiseJoinRoomFailed(IMultiplayerController.EErrorCode code, string message) => OnJoinRoomFailedEvent?.Invoke(code, message);

    protected void _RaiseJoinRandomFailed(IMultiplayerController.EErrorCode code, string message) => OnJoinRandomFailedEvent?.Invoke(code, message);

    protected void _RaiseLeftRoom() => OnLeftRoomEvent?.Invoke();

    protected void _RaisePlayerEntered(NetworkPlayer player) => OnPlayerEnteredRoomEvent?.Invoke(player);

    protected void _RaisePlayerLeft(NetworkPlayer player) => OnPlayerLeftRoomEvent?.Invoke(player);

    protected void _RaiseMasterSwitched(NetworkPlayer player) => OnMasterClientSwitchedEvent?.Invoke(player);

    protected void _RaiseMessage(NetworkMessage message) => OnMessageReceivedEvent?.Invoke(message);
}
