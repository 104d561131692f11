using Tazun.Logic;

namespace Tazun.App;

/// <summary>A screen or popup of the menu stack as the app flow sees it.</summary>
public interface IMenu
{
    /// <summary>The screen object's name (log lines name it).</summary>
    string name { get; }

    /// <summary>False once the screen's object was destroyed.</summary>
    bool IsAlive { get; }

    /// <summary>True for every screen but the lobby, which must go back before a friends' room can be joined.</summary>
    bool CanJoinGameImmediately();

    /// <summary>Gets the screen ready to leave for a joined game, then calls <paramref name="onReady"/>.</summary>
    void PrepareToJoinGame(System.Action onReady);
}

/// <summary>The lobby screen: bound to a new game's context when the game is created.</summary>
public interface ILobbyMenu : IMenu
{
    void Init(GameContext gameContext);

    /// <summary>Deactivates the screen's object and its raycaster while an invite join waits for the room.</summary>
    void HideWhileJoining();
}

/// <summary>The in-game settings screen.</summary>
public interface IInGameSettingsMenu : IMenu
{
    void Init(GameContext gameContext, bool isOnlineGame);
}

/// <summary>A popup button's action; it gets the popup it belongs to.</summary>
public delegate void PopupAction(IMenu popup);

/// <summary>The screen stack. Reached through <see cref="AppController.MenuManager"/>; the menus register the real one.</summary>
public interface IMenuManager
{
    /// <summary>Called once at start-up.</summary>
    void Init();

    /// <summary>Pushes a screen (or an overlay or popup onto its parent) and plays its show transition.</summary>
    void Show(IMenu menu);

    /// <summary>Closes the screen with its hide transition; with <paramref name="clearMenuStack"/> the root entries under it close too.</summary>
    void CloseMenu(IMenu menu, bool clearMenuStack);

    /// <summary>The screen at the top of the stack, or null.</summary>
    IMenu? GetCurrentMenu();

    /// <summary>Per frame: the manager's own feedback controller.</summary>
    void Update(float deltaTime)
    {
    }
}

/// <summary>A template that must exist does not: the message names what was looked for.</summary>
internal sealed class MissingReferenceException(string message) : Exception(message);

/// <summary>Creates screens and popups. Reached through <see cref="AppController.MenuFactory"/>.</summary>
public interface IMenuFactory
{
    /// <summary>
    /// Builds the screen named <paramref name="screenName"/> (the screen class, see <see cref="MenuNames"/>)
    /// from the "menus" bundle, or from <paramref name="bundleOverride"/> when it is not empty, under the
    /// context tag. Throws naming the screen when no template exists.
    /// </summary>
    IMenu CreateInstance(string screenName, string assetbundleContextTag, string bundleOverride);

    /// <summary>A one-button alert popup; texts are localisation keys.</summary>
    IMenu CreateAlertPopup(string popupText, string confirmationButtonText, PopupAction? confirmationButtonAction, string title,
        bool showAlertIcon, bool showCloseButton, PopupAction? closeButtonAction);

    /// <summary>A two-button question popup; texts are localisation keys.</summary>
    IMenu CreateQueryPopup(string popupText, string leftButtonText, PopupAction? leftButtonAction, string rightButtonText,
        PopupAction? rightButtonAction, bool showAlertIcon, bool showCloseButton, PopupAction? closeButtonAction);
}

/// <summary>The class names of the screens the app tasks create.</summary>
internal static class MenuNames
{
    public const string SplashScreenMenu = "SplashScreenMenu";
    public const string TitleScreen = "TitleScreen";
    public const string MainMenu = "MainMenu";
    public const string GameModesMenu = "GameModesMenu";
    public const string CreateGameMenu = "CreateGameMenu";
    public const string SettingsMenu = "SettingsMenu";
    public const string LobbyMenu = "LobbyMenu";
    public const string InGameSettingsMenu = "InGameSettingsMenu";
    public const string LoadingPopup = "LoadingPopup";
}

/// <summary>The front end's cameras, light, board and vines.</summary>
public interface IFrontEndController
{
    /// <summary>Switches the front end's light, cameras and board on or off.</summary>
    void EnableFrontEnd(bool enable);

    /// <summary>The corner-vines overlay, or null when the front end has none.</summary>
    FrontEndVinesView? FrontEndVinesView { get; }

    /// <summary>True while the overlay camera shows (the back key then leaves the game alone).</summary>
    bool OverlayCameraActive { get; }

    /// <summary>The camera director of the lobby's exit, once the front end has made it.</summary>
    Tazun.View.CameraDirector? LobbyExitDirector => null;
}

/// <summary>The tutorial lesson keeper.</summary>
public interface IFTUEController
{
    /// <summary>Loads the saved tutorial progress and the lesson templates.</summary>
    void Init();

    /// <summary>The context of the game in progress; set whenever a game is created or loaded.</summary>
    GameContext? CurrentGameContext { get; set; }

    /// <summary>Removes every active lesson's views without feedback.</summary>
    void ResetPendingActiveLessons();

    /// <summary>Forgets the tutorial progress, so every lesson is taught again (a debug function).</summary>
    void ResetFTUE();

    /// <summary>Switches the tutorial off; with <paramref name="savePrefs"/> the choice is stored (a debug and play-test function).</summary>
    void Disable(bool savePrefs);

    /// <summary>The encounter tutorial is behind the player (or the tutorial is off): the networked game modes open.</summary>
    bool FTUEEncounterComplete() => true;

    /// <summary>Forgets the encounter lessons of a tutorial game that was left unfinished.</summary>
    void ResetIncompleteEncounterLessons()
    {
    }

    /// <summary>The hints setting as the settings screens switch it (stored by them), in force at once.</summary>
    void SetEncounterHintsEnabled(bool enabled)
    {
    }
}

/// <summary>The popups of the rate-the-app dialogue.</summary>
public enum ERTA
{
    ENJOY = 0,
    REASONS = 1,
    RATE = 2,
    CONTACT = 3,
}

/// <summary>The rate-the-app prompt.</summary>
public interface IRateThisAppPrompt
{
    void ShowRTAPopup(ERTA menu);

    /// <summary>Whether the prompt is due now (its counters may reset when asked).</summary>
    bool CanShow() => false;

    /// <summary>Starts the prompt at its first question.</summary>
    void Show() => ShowRTAPopup(ERTA.ENJOY);
}

/// <summary>The profanity filter of display names.</summary>
public interface IWordFilter
{
    bool IsReady { get; }

    /// <summary>True when the text holds a listed word in any list.</summary>
    bool ContainsBadWord(string text);
}

/// <summary>The debug system the root makes at start-up and ticks each frame.</summary>
public interface IDebugSystem
{
    void Update()
    {
    }
}
