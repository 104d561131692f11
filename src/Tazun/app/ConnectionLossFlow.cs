using Tazun.Logic;
using Tazun.Network;
using Tazun.RoomService.Protocol;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Debugging;
using Vesk.Network;

namespace Tazun.App;

/// <summary>
/// What an online player sees when the connection goes during a game. A lost connection shows the
/// reconnect popup while the multiplayer front reconnects by itself and the phase logic rejoins the room;
/// a disconnect the service or this device asked for, or a reconnect that has not come back within
/// <see cref="GIVE_UP_SECONDS"/>, shows the connection-failed popup instead, and the automatic reconnect
/// waits for the player's Resume (retry). Quit asks first (the online confirm-quit dialog), then leaves
/// for the main menu. Joining the room again closes whichever popup is up. Logs on channel "GameLogic".
/// </summary>
public sealed class ConnectionLossFlow : IDisposable
{
    const string CHANNEL = "GameLogic";

    /// <summary>How long the reconnect popup waits for the room before the player is told it failed.</summary>
    public const float GIVE_UP_SECONDS = 15f;

    public const string TEXT_LOST_CONNECTION = "Popups/Text/LostConnection";
    public const string TEXT_RECONNECT = "Popups/Text/Reconnect";
    public const string TEXT_TRY_AGAIN_LATER = "Popups/Text/Error/TryagainLater";
    public const string TEXT_CONFIRM_QUIT = "Popups/Text/SaveQuitDescriptionOnline";
    const string QUIT = "Buttons/Button/Quit";
    const string RESUME = "Buttons/Button/Resume";
    const string NO = "Buttons/Button/No";

    readonly AppController m_Root;
    readonly Action<GameContext, ERoomDisconnectCause> m_OnLost;
    readonly Action<GameContext> m_OnJoined;
    IMenu? m_ActiveConnectionPopup;
    bool m_ActiveIsReconnect;
    float m_ReconnectShownFor;
    GameContext? m_GameContext;
    bool m_Quitting;

    public ConnectionLossFlow(AppController root)
    {
        m_Root = root ?? throw new ArgumentNullException(nameof(root));
        m_OnLost = _OnConnectionLost;
        m_OnJoined = _OnRoomJoined;
        AppGameHost.ConnectionLost += m_OnLost;
        AppGameHost.RoomJoined += m_OnJoined;
    }

    /// <summary>The reconnect or connection-failed popup while one is up.</summary>
    public IMenu? ActiveConnectionPopup => m_ActiveConnectionPopup is { IsAlive: true } popup ? popup : null;

    /// <summary>True while the popup up is the reconnect popup (false: the connection-failed one, or none).</summary>
    public bool ShowingReconnect => ActiveConnectionPopup is not null && m_ActiveIsReconnect;

    public void Dispose()
    {
        AppGameHost.ConnectionLost -= m_OnLost;
        AppGameHost.RoomJoined -= m_OnJoined;
    }

    /// <summary>Per frame: a reconnect that takes too long becomes the connection-failed popup.</summary>
    public void Update(float deltaTime)
    {
        if (m_GameContext is not null && m_Root.GameController?.GameContext != m_GameContext)
        {
            // The game was left (quit, or torn down by the app flow): its popups went with it.
            _Forget();
            return;
        }

        if (!ShowingReconnect)
        {
            return;
        }

        m_ReconnectShownFor += deltaTime;
        if (m_ReconnectShownFor >= GIVE_UP_SECONDS)
        {
            M.LogWarning(CHANNEL, "No room after " + GIVE_UP_SECONDS + " s of reconnecting: showing the connection-failed popup");
            _ShowConnectionFailed();
        }
    }

    void _OnConnectionLost(GameContext gameContext, ERoomDisconnectCause cause)
    {
        if (m_Quitting)
        {
            return;
        }

        m_GameContext = gameContext;
        if (cause is ERoomDisconnectCause.DisconnectByClientLogic
            or ERoomDisconnectCause.DisconnectByOperationLimit
            or ERoomDisconnectCause.DisconnectByDisconnectMessage)
        {
            _ShowConnectionFailed();
            return;
        }

        if (ActiveConnectionPopup is null)
        {
            _ShowReconnect();
        }
    }

    void _OnRoomJoined(GameContext gameContext)
    {
        m_Root.Multiplayer.ResumeReconnect();
        if (ActiveConnectionPopup is { } popup)
        {
            M.Log(CHANNEL, "The room was joined again: closing the connection popup");
            m_Root.MenuManager?.CloseMenu(popup, false);
        }

        m_ActiveConnectionPopup = null;
    }

    /// <summary>The reconnect popup: "the connection was lost" and "reconnecting", one Quit button, the alert icon.</summary>
    public static IMenu CreateReconnectPopup(IMenuFactory factory, PopupAction? quit) =>
        factory.CreateAlertPopup(MenuText.Localise(TEXT_LOST_CONNECTION) + " " + MenuText.Localise(TEXT_RECONNECT), QUIT, quit, string.Empty, true, false, null);

    /// <summary>The connection-failed popup: Quit on the left, Resume (retry) on the right, no icon.</summary>
    public static IMenu CreateConnectionFailedPopup(IMenuFactory factory, PopupAction? quit, PopupAction? retry) =>
        factory.CreateQueryPopup(TEXT_TRY_AGAIN_LATER, QUIT, quit, RESUME, retry, false, false, null);

    /// <summary>The online confirm-quit dialog: Quit on the left, No on the right, the alert icon.</summary>
    public static IMenu CreateConfirmQuitDialog(IMenuFactory factory, PopupAction? quit, PopupAction? no) =>
        factory.CreateQueryPopup(TEXT_CONFIRM_QUIT, QUIT, quit, NO, no, true, false, null);

    void _ShowReconnect()
    {
        IMenuFactory? factory = m_Root.MenuFactory;
        if (factory is null)
        {
            M.LogError(CHANNEL, "No menu factory: the reconnect popup cannot show");
            return;
        }

        M.Log(CHANNEL, "Showing the reconnect popup");
        _SetActive(CreateReconnectPopup(factory, _ShowConfirmQuit), reconnect: true);
    }

    void _ShowConnectionFailed()
    {
        IMenuFactory? factory = m_Root.MenuFactory;
        if (factory is null)
        {
            M.LogError(CHANNEL, "No menu factory: the connection-failed popup cannot show");
            return;
        }

        if (ActiveConnectionPopup is { } old)
        {
            m_Root.AppTaskController.Append(new CloseMenuTask(old, false));
        }

        // The player decides now: no attempt is made behind the popup until Resume.
        m_Root.Multiplayer.SuspendReconnect();
        M.Log(CHANNEL, "Showing the connection-failed popup");
        _SetActive(CreateConnectionFailedPopup(factory, _ShowConfirmQuit, _Retry), reconnect: false);
    }

    void _SetActive(IMenu popup, bool reconnect)
    {
        m_ActiveConnectionPopup = popup;
        m_ActiveIsReconnect = reconnect;
        m_ReconnectShownFor = 0;
        m_Root.MenuManager?.Show(popup);
    }

    void _Retry(IMenu popup)
    {
        M.Log(CHANNEL, "Retrying the connection");
        MenuSounds.Play("SFX_ButtonPress");
        if (ActiveConnectionPopup is { } active)
        {
            m_Root.AppTaskController.Append(new CloseMenuTask(active, false));
        }

        m_ActiveConnectionPopup = null;
        _ShowReconnect();
        m_Root.Multiplayer.RetryReconnect();
    }

    void _ShowConfirmQuit(IMenu triggeringPopup)
    {
        IMenuFactory? factory = m_Root.MenuFactory;
        if (factory is null)
        {
            return;
        }

        M.Log(CHANNEL, "Asking whether to leave the online game");
        MenuSounds.Play("SFX_PopUp");
        m_Root.MenuManager?.Show(CreateConfirmQuitDialog(factory, d => _Quit(triggeringPopup, d), _KeepPlaying));
    }

    void _KeepPlaying(IMenu dialog)
    {
        MenuSounds.Play("SFX_ButtonPress");
        MenuSounds.Play("SFX_PopUp");
        m_Root.AppTaskController.Append(new CloseMenuTask(dialog, false));
    }

    void _Quit(IMenu triggeringPopup, IMenu dialog)
    {
        if (m_Quitting)
        {
            return;
        }

        M.Log(CHANNEL, "Leaving the online game after the connection was lost");
        MenuSounds.Play("SFX_ButtonPress");
        m_Quitting = true;
        GameContext? gc = m_GameContext;
        AppTaskController tasks = m_Root.AppTaskController;
        tasks.Append(new CloseMenuTask(triggeringPopup, false));
        tasks.Append(new CloseMenuTask(dialog, false));
        tasks.Append(new LoadingManagerSetLoadingStateTask(true, gc));
        if (gc is { GameData.CurrentPhase: Tazun.Data.Game.EPhase.Lobby } && (gc.GameView as Tazun.View.GameView)?.LobbyView is IMenu lobby)
        {
            tasks.Append(new CloseMenuTask(lobby, false));
        }

        tasks.Append(new CleanCurrentGameAndGoToMainMenuTask(gc));
        m_ActiveConnectionPopup = null;
        m_Root.Multiplayer.ResumeReconnect();
    }

    void _Forget()
    {
        m_GameContext = null;
        m_ActiveConnectionPopup = null;
        m_Quitting = false;
    }
}
