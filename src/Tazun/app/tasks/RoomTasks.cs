using System.Globalization;
using Tazun.RoomService.Protocol;
using Vesk.Debugging;
using Vesk.Network;
using Vesk.Platforms;
using EErrorCode = Vesk.Network.IMultiplayerController.EErrorCode;

namespace Tazun.App;

/// <summary>What a room request ended with.</summary>
public abstract class MultiplayerRoomRequestArgs : EventArgs
{
    /// <summary>True when the room was created or joined.</summary>
    public bool JoinedGame { get; set; }

    /// <summary>The failure the controller reported; <see cref="EErrorCode.Unknown"/> when none was (a refused request, a time-out, a lost connection).</summary>
    public EErrorCode ErrorCode { get; set; }
}

/// <summary>The end arguments of the friends'-room tasks.</summary>
public sealed class MultiplayerPrivateMatchmakingArgs : MultiplayerRoomRequestArgs, IPrivateMatchmakingResult
{
    /// <summary>The room's code: the code created (the last one tried) or the code joined.</summary>
    public string RoomCode { get; set; } = string.Empty;
}

/// <summary>The end arguments of online matchmaking.</summary>
public sealed class MultiplayerPublicMatchmakingEventArgs : MultiplayerRoomRequestArgs, IMatchmakingResult
{
}

/// <summary>The end arguments of <see cref="MultiplayerLeaveRoomTask"/>.</summary>
public sealed class MultiplayerLeaveRoomArgs : EventArgs
{
    /// <summary>True when this device is out of the room (the service confirmed the leave, the connection ended, or it was in no room).</summary>
    public bool LeftRoom { get; set; }
}

/// <summary>
/// Base of the room tasks: one request to the multiplayer controller, whose room events become one end
/// notification raised in <see cref="OnEnd"/>. Every wait ends: the task fails when the connection
/// ends while it waits, and when no answer came within <see cref="TimeoutSeconds"/> of its own updates
/// (so the time-out holds inside a parallel list as well as at the top level). A task is used once.
/// </summary>
public abstract class MultiplayerRoomTask : AppTask, IAppTaskTimeout
{
    /// <summary>Longer than the room service client's own request time-out, which answers first when it can.</summary>
    public const float DEFAULT_TIMEOUT_SECONDS = 20f;

    protected readonly IMultiplayerController m_MultiplayerController;
    protected bool m_IsFinished;
    bool m_Subscribed;
    float m_Elapsed;

    protected MultiplayerRoomTask(IMultiplayerController multiplayerController)
    {
        m_MultiplayerController = multiplayerController ?? throw new ArgumentNullException(nameof(multiplayerController));
    }

    /// <summary>Seconds of updates after its start by which the task gives up.</summary>
    public float TimeoutSeconds { get; init; } = DEFAULT_TIMEOUT_SECONDS;

    /// <summary>True when the task ended because no answer came in time.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>The log channel of the task's lines.</summary>
    protected abstract string Channel { get; }

    public override void OnStart()
    {
        m_MultiplayerController.OnDisconnectedEvent += _OnDisconnectedEvent;
        _Subscribe(m_MultiplayerController);
        m_Subscribed = true;
        _Begin();
    }

    public override void OnUpdate(float dt)
    {
        if (m_IsFinished)
        {
            return;
        }

        _Tick();
        m_Elapsed += dt;
        if (m_Elapsed >= TimeoutSeconds)
        {
            OnTimedOut();
        }
    }

    public override bool IsFinished() => m_IsFinished;

    public override void OnEnd()
    {
        _Unsubscribe();
        _RaiseEndResults(this, _Result());
    }

    /// <summary>Stops listening to the controller; the task then never finishes by itself.</summary>
    public override void Cancel() => _Unsubscribe();

    /// <summary>No answer in time: the task fails (also when the runner's own time-out ends it).</summary>
    public void OnTimedOut()
    {
        if (m_IsFinished)
        {
            return;
        }

        TimedOut = true;
        M.LogError(Channel, string.Format(CultureInfo.InvariantCulture, "No answer from the room service within {0:0.#} s", TimeoutSeconds));
        _Fail(EErrorCode.Unknown);
    }

    /// <summary>Subscribes the task's own room events.</summary>
    protected abstract void _Subscribe(IMultiplayerController controller);

    protected abstract void _Unsubscribe(IMultiplayerController controller);

    /// <summary>Sends the first request.</summary>
    protected abstract void _Begin();

    /// <summary>Each update while waiting, before the time-out is counted.</summary>
    protected virtual void _Tick()
    {
    }

    /// <summary>Records a failure with that code and finishes.</summary>
    protected abstract void _Fail(EErrorCode code);

    protected abstract EventArgs _Result();

    /// <summary>The connection ended while the task waited: nothing it asked for can come now.</summary>
    protected virtual void _OnDisconnected(ERoomDisconnectCause cause)
    {
        M.LogWarning(Channel, "The connection to the room service ended while waiting: " + cause);
        _Fail(EErrorCode.Unknown);
    }

    void _OnDisconnectedEvent(ERoomDisconnectCause cause, string reason)
    {
        if (!m_IsFinished)
        {
            _OnDisconnected(cause);
        }
    }

    void _Unsubscribe()
    {
        if (!m_Subscribed)
        {
            return;
        }

        m_Subscribed = false;
        m_MultiplayerController.OnDisconnectedEvent -= _OnDisconnectedEvent;
        _Unsubscribe(m_MultiplayerController);
    }
}

/// <summary>
/// A room task that asks to create or join a room. A request the controller refuses while it is between
/// rooms (connected, in no room, yet a leave or another join still on its way, as right after a game
/// was left) is asked again, once, when that finishes, instead of failing; any other refusal fails at
/// once, on the update the task started.
/// </summary>
public abstract class MultiplayerRoomRequestTask<TArgs> : MultiplayerRoomTask
    where TArgs : MultiplayerRoomRequestArgs, new()
{
    System.Action? m_Retry;
    bool m_RetryDue;
    bool m_Retried;

    protected MultiplayerRoomRequestTask(IMultiplayerController multiplayerController)
        : base(multiplayerController)
    {
    }

    /// <summary>The end arguments, filled in as the request goes (all zero or empty at first).</summary>
    public TArgs Args { get; } = new();

    /// <summary>True while the task's own request is out and its answer is the task's to take.</summary>
    protected bool IsWaitingForAnswer => !m_IsFinished && m_Retry is null;

    protected override void _Fail(EErrorCode code)
    {
        Args.JoinedGame = false;
        Args.ErrorCode = code;
        m_IsFinished = true;
    }

    protected override EventArgs _Result() => Args;

    /// <summary>The room was created or joined: the task succeeded, unless the answer is not its to take.</summary>
    protected void _Succeed()
    {
        if (!IsWaitingForAnswer)
        {
            return;
        }

        Args.JoinedGame = true;
        m_IsFinished = true;
    }

    /// <summary>
    /// Sends a request (<paramref name="request"/> answers whether it went out). Refused: asked again once
    /// the controller is through with its leave or join when it is between rooms, else the task fails with
    /// <see cref="EErrorCode.Unknown"/> (logging <paramref name="refusedLog"/> as an error when given).
    /// </summary>
    protected void _Send(Func<bool> request, string? refusedLog)
    {
        if (request() || _RetryWhenSettled(() => _Send(request, refusedLog)))
        {
            return;
        }

        if (refusedLog is not null)
        {
            M.LogError(Channel, refusedLog);
        }

        _Fail(EErrorCode.Unknown);
    }

    public override void OnStart()
    {
        m_MultiplayerController.OnLeftRoomEvent += _OnBetweenRoomsSettled;
        m_MultiplayerController.OnJoinedRoomEvent += _OnBetweenRoomsSettled;
        m_MultiplayerController.OnJoinRoomFailedEvent += _OnBetweenRoomsFailed;
        m_MultiplayerController.OnCreateRoomFailedEvent += _OnBetweenRoomsFailed;
        m_MultiplayerController.OnJoinRandomFailedEvent += _OnBetweenRoomsFailed;
        base.OnStart();
    }

    public override void OnEnd()
    {
        _UnsubscribeSettle();
        base.OnEnd();
    }

    public override void Cancel()
    {
        _UnsubscribeSettle();
        base.Cancel();
    }

    // After a refused request: true when the controller is between rooms and the retry will run once that is over.
    bool _RetryWhenSettled(System.Action retry)
    {
        if (m_Retried || !m_MultiplayerController.IsConnectedAndReady() || m_MultiplayerController.IsInRoom())
        {
            return false;
        }

        m_Retried = true;
        m_Retry = retry;
        M.LogWarning(Channel, "The room service client is between rooms: asking again once its leave or join is done");
        return true;
    }

    protected override void _Tick()
    {
        if (!m_RetryDue || m_Retry is not { } retry)
        {
            return;
        }

        m_RetryDue = false;
        m_Retry = null;
        retry();
    }

    void _OnBetweenRoomsSettled()
    {
        if (m_Retry is not null && !m_IsFinished)
        {
            m_RetryDue = true;
        }
    }

    void _OnBetweenRoomsFailed(EErrorCode code, string message) => _OnBetweenRoomsSettled();

    void _UnsubscribeSettle()
    {
        m_MultiplayerController.OnLeftRoomEvent -= _OnBetweenRoomsSettled;
        m_MultiplayerController.OnJoinedRoomEvent -= _OnBetweenRoomsSettled;
        m_MultiplayerController.OnJoinRoomFailedEvent -= _OnBetweenRoomsFailed;
        m_MultiplayerController.OnCreateRoomFailedEvent -= _OnBetweenRoomsFailed;
        m_MultiplayerController.OnJoinRandomFailedEvent -= _OnBetweenRoomsFailed;
    }
}

/// <summary>
/// Creates a friends' room under a random four-digit code (1000 to 9999) and ends with
/// <see cref="MultiplayerPrivateMatchmakingArgs"/>, whose <see cref="MultiplayerPrivateMatchmakingArgs.RoomCode"/>
/// is the code to show. A code that is taken is replaced by a new one, at most
/// <see cref="MAX_CODE_ATTEMPTS"/> codes in all; then the task fails with <see cref="EErrorCode.ServerFull"/>.
/// Logs on channel "MultiplayerCreateFriendGameTask".
/// </summary>
public sealed class MultiplayerCreateFriendGameTask : MultiplayerRoomRequestTask<MultiplayerPrivateMatchmakingArgs>
{
    public const int MAX_CODE_ATTEMPTS = 20;

    readonly Func<string> m_DrawCode;
    string m_RoomCode = string.Empty;
    int m_Attempts;

    public MultiplayerCreateFriendGameTask(IMultiplayerController multiplayerController)
        : this(multiplayerController, RoomCodes.Draw)
    {
    }

    /// <param name="multiplayerController">the controller that creates the room</param>
    /// <param name="drawCode">draws each code to try (tests); codes from <see cref="RoomCodes.Draw"/> otherwise</param>
    public MultiplayerCreateFriendGameTask(IMultiplayerController multiplayerController, Func<string> drawCode)
        : base(multiplayerController)
    {
        m_DrawCode = drawCode ?? throw new ArgumentNullException(nameof(drawCode));
    }

    /// <summary>How many codes the service was asked for so far.</summary>
    public int Attempts => m_Attempts;

    protected override string Channel => "MultiplayerCreateFriendGameTask";

    protected override void _Subscribe(IMultiplayerController controller)
    {
        controller.OnCreatedRoomEvent += _Succeed;
        controller.OnCreateRoomFailedEvent += _OnMultiplayerCreateRoomFailedEvent;
    }

    protected override void _Unsubscribe(IMultiplayerController controller)
    {
        controller.OnCreatedRoomEvent -= _Succeed;
        controller.OnCreateRoomFailedEvent -= _OnMultiplayerCreateRoomFailedEvent;
    }

    protected override void _Begin() => _CreateRoom();

    protected override EventArgs _Result()
    {
        Args.RoomCode = m_RoomCode;
        return Args;
    }

    void _CreateRoom()
    {
        if (m_Attempts >= MAX_CODE_ATTEMPTS)
        {
            M.LogError(Channel, "No free room code after " + MAX_CODE_ATTEMPTS.ToString(CultureInfo.InvariantCulture) + " attempts");
            _Fail(EErrorCode.ServerFull);
            return;
        }

        m_RoomCode = m_DrawCode();
        _Send(_RequestRoom, "IMultiplayerController.CreateRoom returned false");
    }

    bool _RequestRoom()
    {
        if (!m_MultiplayerController.CreateRoom(m_RoomCode, MultiplayerRoomOptions.FriendsRoom()))
        {
            return false;
        }

        m_Attempts++;
        Args.JoinedGame = true;
        return true;
    }

    void _OnMultiplayerCreateRoomFailedEvent(EErrorCode code, string message)
    {
        if (!IsWaitingForAnswer)
        {
            return;
        }

        M.LogErrorF(Channel, "_OnMultiplayerCreateRoomFailedEvent: {0}, {1}", code, message);
        if (code == EErrorCode.GameIdAlreadyExists)
        {
            _CreateRoom();
            return;
        }

        _Fail(code);
    }
}

/// <summary>
/// Joins the friends' room of a four-digit code and ends with <see cref="MultiplayerPrivateMatchmakingArgs"/>.
/// A code whose room does not exist ends with <see cref="EErrorCode.GameDoesNotExist"/>; a text that is
/// not four digits cannot name a friends' room and ends the same way without asking the service.
/// Logs on channel "MultiplayerJoinFriendGameTask".
/// </summary>
public sealed class MultiplayerJoinFriendGameTask : MultiplayerRoomRequestTask<MultiplayerPrivateMatchmakingArgs>
{
    readonly string m_RoomCode;

    public MultiplayerJoinFriendGameTask(IMultiplayerController multiplayerController, string roomCode)
        : base(multiplayerController)
    {
        m_RoomCode = roomCode ?? string.Empty;
    }

    public string RoomCode => m_RoomCode;

    protected override string Channel => "MultiplayerJoinFriendGameTask";

    protected override void _Subscribe(IMultiplayerController controller)
    {
        controller.OnJoinedRoomEvent += _OnMultiplayerJoinedRoomEvent;
        controller.OnJoinRoomFailedEvent += _OnMultiplayerJoinRoomFailedEvent;
    }

    protected override void _Unsubscribe(IMultiplayerController controller)
    {
        controller.OnJoinedRoomEvent -= _OnMultiplayerJoinedRoomEvent;
        controller.OnJoinRoomFailedEvent -= _OnMultiplayerJoinRoomFailedEvent;
    }

    protected override void _Begin()
    {
        if (!RoomCodes.IsValid(m_RoomCode))
        {
            M.LogWarning(Channel, "Not a four-digit room code: no room to join");
            _Fail(EErrorCode.GameDoesNotExist);
            return;
        }

        _Send(() => m_MultiplayerController.JoinRoom(m_RoomCode), "IMultiplayerController.JoinRoom returned false");
    }

    void _OnMultiplayerJoinedRoomEvent()
    {
        if (IsWaitingForAnswer)
        {
            Args.RoomCode = m_RoomCode;
            _Succeed();
        }
    }

    void _OnMultiplayerJoinRoomFailedEvent(EErrorCode code, string message)
    {
        if (!IsWaitingForAnswer)
        {
            return;
        }

        M.LogWarningF(Channel, "Joining room {0} failed: {1}, {2}", m_RoomCode, code, message);
        _Fail(code);
    }
}

/// <summary>
/// Online matchmaking: joins any open, visible room; when there is none, opens a visible room for four
/// that the service names. Ends with <see cref="MultiplayerPublicMatchmakingEventArgs"/>.
/// Logs on channel "MultiplayerMatchmakingTask".
/// </summary>
public sealed class MultiplayerMatchmakingTask : MultiplayerRoomRequestTask<MultiplayerPublicMatchmakingEventArgs>
{
    public MultiplayerMatchmakingTask(IMultiplayerController multiplayerController)
        : base(multiplayerController)
    {
    }

    /// <summary>True when no open room was found and this task opened one.</summary>
    public bool CreatedRoom { get; private set; }

    protected override string Channel => "MultiplayerMatchmakingTask";

    // Whichever of created and joined comes first finishes the task; the other changes nothing.
    protected override void _Subscribe(IMultiplayerController controller)
    {
        controller.OnCreatedRoomEvent += _Succeed;
        controller.OnJoinedRoomEvent += _Succeed;
        controller.OnJoinRandomFailedEvent += _OnMultiplayerJoinRandomRoomFailedEvent;
        controller.OnCreateRoomFailedEvent += _OnMultiplayerCreateRoomFailedEvent;
    }

    protected override void _Unsubscribe(IMultiplayerController controller)
    {
        controller.OnCreatedRoomEvent -= _Succeed;
        controller.OnJoinedRoomEvent -= _Succeed;
        controller.OnJoinRandomFailedEvent -= _OnMultiplayerJoinRandomRoomFailedEvent;
        controller.OnCreateRoomFailedEvent -= _OnMultiplayerCreateRoomFailedEvent;
    }

    protected override void _Begin() => _Send(m_MultiplayerController.JoinRandomRoom, null);

    void _OnMultiplayerJoinRandomRoomFailedEvent(EErrorCode code, string message)
    {
        if (!IsWaitingForAnswer)
        {
            return;
        }

        if (code == EErrorCode.NoRandomMatchFound)
        {
            // No open room: open a visible one, named by the service.
            _Send(() => CreatedRoom = m_MultiplayerController.CreateRoom(string.Empty, MultiplayerRoomOptions.MatchmakingRoom()), "IMultiplayerController.CreateRoom returned false");
            return;
        }

        M.LogErrorF(Channel, "Unhandled _OnMultiplayerJoinRandomRoomFailedEvent: {0}, {1}", code, message);
        _Fail(code);
    }

    void _OnMultiplayerCreateRoomFailedEvent(EErrorCode code, string message)
    {
        if (!IsWaitingForAnswer)
        {
            return;
        }

        M.LogErrorF(Channel, "_OnMultiplayerCreateRoomFailedEvent: {0}, {1}", code, message);
        _Fail(code);
    }
}

/// <summary>
/// Leaves the current room and waits until the service confirms it (or the connection ends); ends with
/// <see cref="MultiplayerLeaveRoomArgs"/>. In no room there is nothing to leave and it ends at once.
/// Logs on channel "MultiplayerLeaveRoomTask".
/// </summary>
public sealed class MultiplayerLeaveRoomTask : MultiplayerRoomTask
{
    readonly MultiplayerLeaveRoomArgs m_Args = new();

    public MultiplayerLeaveRoomTask(IMultiplayerController multiplayerController)
        : base(multiplayerController)
    {
    }

    public MultiplayerLeaveRoomArgs Args => m_Args;

    protected override string Channel => "MultiplayerLeaveRoomTask";

    protected override void _Subscribe(IMultiplayerController controller) => controller.OnLeftRoomEvent += _OnMultiplayerLeftRoomEvent;

    protected override void _Unsubscribe(IMultiplayerController controller) => controller.OnLeftRoomEvent -= _OnMultiplayerLeftRoomEvent;

    protected override void _Begin()
    {
        if (!m_MultiplayerController.IsInRoom())
        {
            m_Args.LeftRoom = true;
            m_IsFinished = true;
            return;
        }

        if (!m_MultiplayerController.LeaveRoom())
        {
            M.LogError(Channel, "IMultiplayerController.LeaveRoom returned false");
            _Fail(EErrorCode.Unknown);
        }
    }

    protected override void _Fail(EErrorCode code)
    {
        m_Args.LeftRoom = false;
        m_IsFinished = true;
    }

    protected override EventArgs _Result() => m_Args;

    // Without a connection this device is out of the room all the same.
    protected override void _OnDisconnected(ERoomDisconnectCause cause)
    {
        m_Args.LeftRoom = true;
        m_IsFinished = true;
    }

    void _OnMultiplayerLeftRoomEvent()
    {
        if (m_IsFinished)
        {
            return;
        }

        m_Args.LeftRoom = true;
        m_IsFinished = true;
    }
}

/// <summary>
/// Invites a platform friend into a room: the platform passes "+lobby " and the room code to the invited
/// device, whose invite poll joins it. Only a friends' room code is passed on (anything else would be
/// dropped by the invited device). Platforms without friends do nothing. Finishes at once.
/// </summary>
internal sealed class InviteFriendTask : AppTask
{
    readonly string m_FriendId;
    readonly string m_RoomCode;

    public InviteFriendTask(string friendId, string roomCode)
    {
        m_FriendId = friendId ?? string.Empty;
        m_RoomCode = roomCode ?? string.Empty;
    }

    public override void OnStart()
    {
        if (!RoomCodes.IsValid(m_RoomCode))
        {
            M.LogWarning("InviteFriendTask", "Not a friends' room code: no invitation sent");
            return;
        }

        Platform.Get()?.InviteFriend(m_FriendId, RoomCodes.FormatLobbyParameter(m_RoomCode));
    }
}
