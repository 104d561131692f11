/*
 * Drives the room-code screen as a small state machine in which only Ready accepts Create, Join, a
 * submitted code or Back. Gaining focus binds the controls and sets Ready; losing it unbinds them
 * and sets Busy. Create and Join follow one path: set the state, let _PrepareLobby make the lobby
 * and the game, then hand the room task to _Request, which subscribes to its result and queues it.
 * The result handler ends that path by either swapping this screen for the lobby or undoing the
 * game and showing an alert. The lobby and the task are held in fields between those steps, so one
 * request runs at a time.
 */
using System.Globalization;
using Tazun.App;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.VQA;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// The friends' game: create a room (the room service draws its four-digit code) or join one by typing
/// its code. Either way a hidden lobby and a new friends' game are made first; the room request runs
/// under the loading popup; a room joined shows the lobby, a failure ends the game and says why.
/// </summary>
public sealed class CreateGameMenu : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";

    /// <summary>
    /// Also the field's character limit and the cut made in DigitsOnly; the dashes of PLACEHOLDER
    /// are written out separately and have to be changed along with it.
    /// </summary>
    public const int VALID_CODE_LENGTH = 4;
    const string PLACEHOLDER = "----";

    /// <summary>
    /// Busy holds from load, lost focus or an accepted Back until focus is gained. Creating and
    /// Joining hold while a room request runs, and a failed result returns to Ready.
    /// </summary>
    public enum EState
    {
        Busy = 0,
        Ready = 1,
        Creating = 2,
        Joining = 3,
    }

    [SerializeField] InputField? m_LobbyCodeInput = null;
    [SerializeField] TextLabel? m_LobbyCodePlaceholderLabel = null;
    [SerializeField] TazunButton? m_CreateButton = null;
    [SerializeField] TazunButton? m_JoinButton = null;
    [SerializeField] TazunButton? m_BackButton = null;

    /// <summary>
    /// The delegates are made once in the constructor, so binding and unbinding use the same
    /// instances and no focus change allocates new ones.
    /// </summary>
    readonly System.Action m_Create;
    readonly System.Action m_Join;
    readonly System.Action m_Back;
    readonly Action<string> m_ValueChanged;
    readonly Action<string> m_Submit;
    readonly EventHandler<EventArgs?> m_Result;
    EState m_State = EState.Ready;
    bool m_AlertPopupFlag;
    /// <summary>
    /// The lobby of the request in flight: set by _PrepareLobby, taken and cleared by the result
    /// handler.
    /// </summary>
    ILobbyMenu? m_LobbyMenu;
    /// <summary>
    /// Kept after its result has come, so that the next request or OnDestroy can still take the
    /// handler off it.
    /// </summary>
    IAppTask? m_RoomTask;

    public CreateGameMenu()
    {
        m_Create = _OnCreateButtonPressed;
        m_Join = _OnJoinButtonPressed;
        m_Back = _OnBackButtonPressed;
        m_ValueChanged = _OnLobbyCodeInputValueChanged;
        m_Submit = _OnLobbyCodeSubmit;
        m_Result = _OnMultiplayerPrivateMatchmakingResult;
    }

    public EState State => m_State;

    /// <summary>An error popup of this screen is up (a second one is not opened).</summary>
    public bool AlertShowing => m_AlertPopupFlag;

    public string Code => m_LobbyCodeInput?.text ?? string.Empty;

    /// <summary>Exactly four characters that read as a whole number: with the digits-only field, four digits.</summary>
    public static bool IsValidLobbyCode(string? code) =>
        !string.IsNullOrEmpty(code) && code.Length == VALID_CODE_LENGTH
        && int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    protected override void Awake()
    {
        base.Awake();
        if (m_LobbyCodeInput is not null)
        {
            m_LobbyCodeInput.characterLimit = VALID_CODE_LENGTH;
            m_LobbyCodeInput.contentType = EContentType.Digits;
        }
    }

    public override void OnLoad()
    {
        base.OnLoad();
        m_State = EState.Busy;
        _UpdateState();
        m_LobbyCodeInput?.SetText(string.Empty, false);
        _SetPlaceholder(PLACEHOLDER);
    }

    public override void OnFocusGained()
    {
        // A game made for a request in flight (or a joined lobby) keeps this screen as it is.
        if (AppController.Instance?.GameController is not null)
        {
            // The base call and the bindings are skipped as well, so the state stays as the
            // request or OnFocusLost left it.
            return;
        }

        base.OnFocusGained();
        ScreenButtons.Bind(m_BackButton, m_Back);
        ScreenButtons.Bind(m_CreateButton, m_Create);
        ScreenButtons.Bind(m_JoinButton, m_Join);
        if (m_LobbyCodeInput is not null)
        {
            // Removing first keeps a single subscription even if focus is gained twice without
            // being lost in between; otherwise one submit would be handled twice.
            m_LobbyCodeInput.onValueChanged.RemoveListener(m_ValueChanged);
            m_LobbyCodeInput.onValueChanged.AddListener(m_ValueChanged);
            m_LobbyCodeInput.onSubmit.RemoveListener(m_Submit);
            m_LobbyCodeInput.onSubmit.AddListener(m_Submit);
        }

        m_State = EState.Ready;
        _UpdateState();
        m_LobbyCodeInput?.SetText(string.Empty, true);
    }

    public override void OnFocusLost()
    {
        base.OnFocusLost();
        ScreenButtons.Unbind(m_BackButton, m_Back);
        ScreenButtons.Unbind(m_CreateButton, m_Create);
        ScreenButtons.Unbind(m_JoinButton, m_Join);
        m_LobbyCodeInput?.onValueChanged.RemoveListener(m_ValueChanged);
        m_LobbyCodeInput?.onSubmit.RemoveListener(m_Submit);
        m_State = EState.Busy;
        _UpdateState();
    }

    public override void OnBackPressed()
    {
        base.OnBackPressed();
        _OnBackButtonPressed();
    }

    public override IFeedback? CreateHideMenuFeedback()
    {
        var hide = new FeedbackList();
        hide.Add(new FeedbackFrontEndVinesAnimate(false));
        return hide;
    }

    protected override void OnDestroy()
    {
        // The task can outlive this screen, and a late result would then run the handler on a
        // destroyed menu.
        if (m_RoomTask is not null)
        {
            m_RoomTask.EndResults -= m_Result;
        }

        base.OnDestroy();
    }

    /// <summary>Types a code as the player would (digits only, at most four kept).</summary>
    public void SetCode(string text) => m_LobbyCodeInput?.SetText(DigitsOnly(text), true);

    /// <summary>What the code field keeps of a text: its digits, at most four.</summary>
    public static string DigitsOnly(string? text)
    {
        // Null counts as empty, and only 0 to 9 pass, not the digits of other scripts. For example
        // "12a-345" becomes "12345" and is then cut to "1234".
        string digits = new((text ?? string.Empty).Where(char.IsAsciiDigit).ToArray());
        return digits.Length > VALID_CODE_LENGTH ? digits[..VALID_CODE_LENGTH] : digits;
    }

    /// <summary>
    /// Changing m_State does not touch the buttons by itself, so callers set the state first and
    /// then call this.
    /// </summary>
    void _UpdateState()
    {
        switch (m_State)
        {
            case EState.Busy:
                ScreenButtons.SetInteractable(m_CreateButton, false);
                ScreenButtons.SetInteractable(m_JoinButton, false);
                ScreenButtons.SetInteractable(m_BackButton, false);
                break;
            case EState.Ready:
                ScreenButtons.SetInteractable(m_CreateButton, true);
                ScreenButtons.SetInteractable(m_JoinButton, IsValidLobbyCode(Code));
                ScreenButtons.SetInteractable(m_BackButton, true);
                break;
            // Creating and Joining leave the back button's look alone; a press does nothing then,
            // because _OnBackButtonPressed requires Ready.
            default:
                ScreenButtons.SetInteractable(m_CreateButton, false);
                ScreenButtons.SetInteractable(m_JoinButton, false);
                break;
        }
    }

    void _SetPlaceholder(string text)
    {
        if (m_LobbyCodePlaceholderLabel is not null)
        {
            m_LobbyCodePlaceholderLabel.text = text;
        }
    }

    void _OnLobbyCodeInputValueChanged(string text)
    {
        // Pasted or set text is held to the field's rule too.
        string kept = DigitsOnly(text);
        // Text that had to be corrected, such as "12a4" to "124", is written back and not judged
        // here; the join button is set only on a call whose text is already clean.
        if (!string.Equals(kept, text, StringComparison.Ordinal))
        {
            m_LobbyCodeInput?.SetText(kept, true);
            return;
        }

        ScreenButtons.SetInteractable(m_JoinButton, m_State == EState.Ready && IsValidLobbyCode(text));
    }

    void _OnLobbyCodeSubmit(string text)
    {
        if (m_State != EState.Ready)
        {
            return;
        }

        // The join button is disabled for a short code, but submitting from the field still gets
        // here, so "12" is cleared and answered with an alert.
        if (!IsValidLobbyCode(text))
        {
            m_LobbyCodeInput?.SetText(string.Empty, true);
            _ShowAlert("Popups/Text/InvalidCode");
            return;
        }

        _OnJoinButtonPressed();
    }

    void _OnCreateButtonPressed()
    {
        // Everything the request needs is checked before anything changes, so a missing root or
        // task factory leaves the screen Ready.
        if (m_State != EState.Ready || AppController.Instance is not { } root || root.Setup.CreateFriendGameTask is not { } create)
        {
            return;
        }

        ScreenButtons.SetInteractable(m_CreateButton, false);
        ScreenButtons.Sound("SFX_ButtonPress");
        m_State = EState.Creating;
        _PrepareLobby(root);
        _Request(root, create(root.Multiplayer.Controller));
    }

    void _OnJoinButtonPressed()
    {
        // Read from the field, not passed in, because the button and the submit handler both come
        // through here.
        string code = Code;
        if (m_State != EState.Ready || !IsValidLobbyCode(code) || AppController.Instance is not { } root
            || root.Setup.CreateJoinFriendGameTask is not { } join)
        {
            return;
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        m_State = EState.Joining;
        _PrepareLobby(root);
        _Request(root, join(root.Multiplayer.Controller, code));
    }

    /// <summary>
    /// CreateGame needs the lobby and Init needs the resulting context, which fixes this order. If
    /// no lobby can be made, the game is still created, with null in its place.
    /// </summary>
    void _PrepareLobby(AppController root)
    {
        m_LobbyMenu = root.MenuFactory?.CreateInstance(MenuNames.LobbyMenu, "splash", string.Empty) as ILobbyMenu;
        GameContext context = root.CreateGame(EGameType.PlayWithFriends, m_LobbyMenu);
        m_LobbyMenu?.Init(context);
        m_LobbyMenu?.HideWhileJoining();
    }

    void _Request(AppController root, IAppTask task)
    {
        if (m_RoomTask is not null)
        {
            m_RoomTask.EndResults -= m_Result;
        }

        m_RoomTask = task;
        // Subscribed before the task is queued, so that a result raised at once is not missed.
        task.EndResults += m_Result;
        _UpdateState();
        root.AppTaskController.Append(new WithLoadingPopupTask(task));
    }

    void _OnMultiplayerPrivateMatchmakingResult(object? sender, EventArgs? args)
    {
        // Other arguments are ignored, and the state and the lobby stay as they are for a later
        // result.
        if (args is not IMatchmakingResult result)
        {
            return;
        }

        ILobbyMenu? lobby = m_LobbyMenu;
        m_LobbyMenu = null;
        // A room created here arrives by this branch too, and its lobby, hidden until now, is
        // shown only after this menu is told to close.
        if (result.JoinedGame)
        {
            MenuManager.Instance?.CloseMenu(this, false);
            if (lobby is not null)
            {
                AppController.Instance?.MenuManager?.Show(lobby);
            }

            return;
        }

        AppController.Instance?.EndGame(true);
        // The lobby was never shown through the menu manager, so it is destroyed directly instead
        // of closed. The IsAlive test skips one that is already gone after EndGame.
        if (lobby is Menu { IsAlive: true } lobbyMenu)
        {
            EngineObject.Destroy(lobbyMenu.gameObject);
        }

        m_State = EState.Ready;
        // A full room has its own text; all other error codes share the invalid-code one.
        _ShowAlert(result.ErrorCode == IMultiplayerController.EErrorCode.GameFull ? "Popups/Text/LobbyFull" : "Popups/Text/InvalidCode");
    }

    void _ShowAlert(string text)
    {
        if (m_AlertPopupFlag || MenuFactory.Instance is not { } factory)
        {
            return;
        }

        // Set only once a factory is known to exist, and cleared only by the OK button, since the
        // popup is made without a close button.
        m_AlertPopupFlag = true;
        ScreenButtons.Sound("SFX_PopUp");
        GenericPopup popup = factory.CreateAlertPopup(text, "Buttons/Button/Ok", p =>
        {
            ScreenButtons.Sound("SFX_ButtonPress");
            MenuTasks.Run(new CloseMenuTask(p, false));
            m_AlertPopupFlag = false;
        }, "Popups/Text/Error", showAlertIcon: true, showCloseButton: false, closeButtonAction: null);
        MenuManager.Instance?.Show(popup);
    }

    void _OnBackButtonPressed()
    {
        if (m_State != EState.Ready)
        {
            return;
        }

        // Leaving Ready first makes a second Back press return early, so the close and the game
        // modes menu are not queued twice.
        m_State = EState.Busy;
        ScreenButtons.Sound("SFX_ButtonBack");
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowGameModesMenuTask());
    }
}
