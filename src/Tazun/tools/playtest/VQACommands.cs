using System.Globalization;
using Newtonsoft.Json;
using Tazun.App;
using Tazun.Data;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Network;
using Vesk.VQA;

namespace Tazun;

/// <summary>
/// The commands a play-test plan sends to the game. They act at once on the running application; the
/// screen changes they ask for run later as app tasks. A command whose target is missing logs why and
/// does nothing. Logs on channel "VQACommands"; markers and variables on channel "VQA".
/// </summary>
[VQAMarker(VQA.VQA_GAME_CREATED)]
public static class VQACommands
{
    const string CHANNEL = "VQACommands";

    /// <summary>The on-screen log handler, named as its switch is stored.</summary>
    public const string UI_LOG_HANDLER = "Vesk.Debugging.UILogHandler";

    static int s_NumScreenshotsTaken;

    [VQACommand("Saves the game and its debug data, and the first time in a window takes a screenshot")]
    public static void GatherDiagnosticsFiles(string isBatchMode)
    {
        M.Log(CHANNEL, "Gathering diagnostics files...");
        GameDebugSaves.SaveGameToDisk();
        GameDebugSaves.SaveDebugDataToDisk();
        if (isBatchMode == "True" || s_NumScreenshotsTaken > 0)
        {
            return;
        }

        s_NumScreenshotsTaken = 1;
        try
        {
            string path = DebugSystem.TakeScreenshot();
            M.Log(CHANNEL, "Screenshot written to " + path);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            M.Log(CHANNEL, "TakeScreenshot exception: " + e.Message + " - ignore if running in batchmode");
        }
    }

    [VQACommand("Closes the current screen")]
    public static void CloseCurrentMenu()
    {
        AppController root = _Root();
        if (root.MenuManager?.GetCurrentMenu() is { } menu)
        {
            root.AppTaskController.Append(new CloseMenuTask(menu, false));
        }
    }

    [VQACommand("Goes to the main menu")]
    public static void GoToMainMenu()
    {
        CloseCurrentMenu();
        _Root().AppTaskController.Append(new ShowMainMenuTask());
    }

    [VQACommand("Goes to the game modes screen")]
    public static void GoToGameModesMenu()
    {
        CloseCurrentMenu();
        _Root().AppTaskController.Append(new ShowGameModesMenuTask());
    }

    [VQACommand("Opens the lobby of a new game of the type")]
    public static void GoToLobby(EGameType gameType)
    {
        CloseCurrentMenu();
        _Root().AppTaskController.Append(new ShowLobbyMenuTask(gameType));
    }

    [VQACommand("Creates a friends' room and its lobby")]
    public static void CreateFriendsGame() => _CreateNetworkedLobby(true);

    [VQACommand("Starts online matchmaking with its lobby")]
    public static void StartMatchmaking() => _CreateNetworkedLobby(false);

    [VQACommand("Prints the room code as a shared variable of that name")]
    public static void SetLobbyCodeVQAVariable(string variableName)
    {
        string? code = _Root().Multiplayer.Controller.GetRoomName();
        if (string.IsNullOrEmpty(code))
        {
            M.LogError(CHANNEL, "SetLobbyCodeVQAVariable: this device is not in a room, there is no code to share");
            return;
        }

        M.Log(VQA.CHANNEL, VQA.VQA_VARIABLE_PREFIX + " " + JsonConvert.SerializeObject(new VQAVariable { VariableName = variableName, VariableValue = code }));
    }

    [VQACommand("Joins the friends' room with the code")]
    public static void VQAJoinLobby(string lobbyCode) => AppController.JoinGame(lobbyCode);

    [VQACommand("Hands this device's seats to bots in a networked game")]
    public static void ForceAITakeOver()
    {
        if (_Root().GameController is not { } controller)
        {
            M.LogWarning(CHANNEL, "ForceAITakeOver: no game is running");
            return;
        }

        controller.ForceAITakeOver();
    }

    [VQACommand("Sets the music and sound effect volumes to 0")]
    public static void MuteAudio()
    {
        DebugFunctions.SetChannelVolume(Tazun.DataStore.Audio.EVolumeChannel.Music, 0f);
        DebugFunctions.SetChannelVolume(Tazun.DataStore.Audio.EVolumeChannel.SFX, 0f);
    }

    [VQACommand("Switches the tutorial off")]
    public static void DisableFTUE(bool savePrefs) => DebugFunctions.DisableFTUE(savePrefs);

    [VQACommand("Connects to a region of the room service")]
    public static void ConnectToRoomServiceRegion(string regionCode) => DebugFunctions.ConnectToRegion(regionCode);

    [VQACommand("Passes the consent age gate")]
    public static void GDPRPassAgeGate() => DebugFunctions.GDPRPassAgeGate();

    [VQACommand("Accepts the consent agreements")]
    public static void GDPRPassAgreements() => DebugFunctions.GDPRPassAgreements();

    [VQACommand("Switches the on-screen log off")]
    public static void DisableUILogging()
    {
        DebugSystem.EnableLogHandler(UI_LOG_HANDLER, false);
        DebugSystem.Instance.OnEnabled(UI_LOG_HANDLER, false);
    }

    /// <summary>Frames a screenshot waits at least, so a popup that has just come up has finished its own swing.</summary>
    const int SCREENSHOT_SETTLE_FRAMES = 45;

    /// <summary>Frames a screenshot waits at most for the screens to stop moving.</summary>
    const int SCREENSHOT_MAX_FRAMES = 1200;

    [VQACommand("Writes what the window shows, once its screens have stopped moving, to the debug session as NAME.png (letters, digits, '-' and '_' only)")]
    public static void SaveScreenshot(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || !name.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            M.LogError(CHANNEL, "SaveScreenshot: \"" + name + "\" is not a plain file name");
            return;
        }

        if (EngineHost.Current is not { } host)
        {
            M.LogError(CHANNEL, "SaveScreenshot: no window");
            return;
        }

        int frames = 0;
        System.Action? hook = null;
        hook = () =>
        {
            frames++;
            bool moving = Tazun.UI.MenuSystem.MenuManager.Instance?.IsTransitioning == true;
            if (frames < SCREENSHOT_SETTLE_FRAMES || (moving && frames < SCREENSHOT_MAX_FRAMES))
            {
                return;
            }

            host.RemoveHook(EFrameHook.AppLoop, hook!);
            try
            {
                string path = Vesk.Debugging.Utils.TakeScreenshot(DebugSystem.SessionId, name + ".png", true);
                M.Log(CHANNEL, "Screenshot written to " + path + (moving ? " (the screens were still moving)" : string.Empty));
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                M.LogError(CHANNEL, "SaveScreenshot: " + e.Message);
            }
        };
        host.AddHook(EFrameHook.AppLoop, hook);
    }

    /// <summary>Frames a click waits at most for its popup to come up and take input.</summary>
    const int CLICK_MAX_FRAMES = 1200;

    [VQACommand("Clicks with the pointer the button of the popup on top whose label reads the text, once that popup takes input")]
    public static void ClickPopupButton(string label)
    {
        if (EngineHost.Current is not { } host)
        {
            M.LogError(CHANNEL, "ClickPopupButton: no window");
            return;
        }

        // A popup asked for a moment ago may still be queued or swinging in: the click waits for it, within a bound.
        int frames = 0;
        System.Action? hook = null;
        hook = () =>
        {
            frames++;
            Tazun.UI.TazunButton? button = _ButtonTakingInput(label);
            if (button is null && frames < CLICK_MAX_FRAMES)
            {
                return;
            }

            host.RemoveHook(EFrameHook.AppLoop, hook!);
            if (button?.gameObject.rectTransform is not { } rect)
            {
                M.LogError(CHANNEL, "ClickPopupButton: no popup with a button \"" + label + "\" took input within " + CLICK_MAX_FRAMES + " frames");
                return;
            }

            System.Numerics.Vector2 at = Vesk.Engine.UI.Affine.Apply(button.gameObject.world.Ui.LocalToScreen(rect), rect.rect.center);
            M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "Clicking \"{0}\" at {1:0},{2:0}", label, at.X, at.Y));
            ScriptedClick.Start(host, at);
        };
        host.AddHook(EFrameHook.AppLoop, hook);
    }

    static Tazun.UI.TazunButton? _ButtonTakingInput(string label)
    {
        Tazun.UI.MenuSystem.MenuManager? menus = Tazun.UI.MenuSystem.MenuManager.Instance;
        if (menus is null || menus.IsTransitioning || menus.GetActiveMenu() is not Tazun.UI.MenuSystem.GenericPopup popup)
        {
            return null;
        }

        return popup.AvailableButtons.Find(b => b.AcceptsInput && b.GetComponentsInChildren<Vesk.Engine.Drawing.TextLabel>()
            .Any(l => string.Equals(l.text, label, StringComparison.Ordinal)));
    }

    /// <summary>Forgets the screenshot of this run (tests).</summary>
    internal static void ResetScreenshotCount() => s_NumScreenshotsTaken = 0;

    static AppController _Root() =>
        AppController.Instance ?? throw new InvalidOperationException("the play-test commands run inside the application");

    // A hidden lobby and its game first, then the room task behind it; the lobby is shown at once so the
    // room's events have their screen.
    static void _CreateNetworkedLobby(bool friends)
    {
        AppController root = _Root();
        string what = friends ? "CreateFriendsGame" : "StartMatchmaking";
        Func<IMultiplayerController, IAppTask>? createTask = friends ? root.Setup.CreateFriendGameTask : root.Setup.CreateMatchmakingTask;
        if (createTask is null)
        {
            M.LogError(CHANNEL, what + ": this build has no " + (friends ? "friends' room" : "matchmaking") + " task");
            return;
        }

        ILobbyMenu? lobby = AppFlow.Create(MenuNames.LobbyMenu, "splash", string.Empty) as ILobbyMenu;
        GameContext context = root.CreateGame(friends ? EGameType.PlayWithFriends : EGameType.Online, lobby);
        lobby?.Init(context);
        lobby?.HideWhileJoining();
        IAppTask task = createTask(root.Multiplayer.Controller);
        task.EndResults += (_, args) =>
        {
            if (args is IMatchmakingResult { JoinedGame: true })
            {
                if (friends)
                {
                    M.Log(VQA.CHANNEL, VQA.VQA_GAME_CREATED);
                }

                return;
            }

            IMultiplayerController.EErrorCode code = (args as IMatchmakingResult)?.ErrorCode ?? IMultiplayerController.EErrorCode.Unknown;
            M.LogError(CHANNEL, string.Format(CultureInfo.InvariantCulture, "StartMatchmaking failed with error {0}", code));
        };

        if (root.MenuManager?.GetCurrentMenu() is { } current)
        {
            root.MenuManager.CloseMenu(current, false);
        }

        if (lobby is not null)
        {
            root.MenuManager?.Show(lobby);
        }

        // A region switch just before (the plans connect, then create at once) leaves the room service
        // reconnecting: the request waits for it, as a join by code does.
        root.AppTaskController.Append(new WaitForMultiplayerConnectionTask(root.Multiplayer.Controller));
        root.AppTaskController.Append(task);
    }
}

/// <summary>
/// A pointer click played through the window's input, as a person's would arrive: the pointer moves to the
/// point, presses on the next frame and releases on the one after; then the real mouse has the pointer back.
/// </summary>
static class ScriptedClick
{
    public static void Start(EngineHost host, System.Numerics.Vector2 at)
    {
        int frame = 0;
        System.Action? hook = null;
        hook = () =>
        {
            Vesk.Engine.Platform.InputSnapshot input = host.Input;
            input.MouseDelta = frame == 0 ? at - input.MousePosition : System.Numerics.Vector2.Zero;
            input.MousePosition = at;
            input.MouseInside = true;
            input.SetMouseButton(Vesk.Engine.Platform.EMouseButton.Left, frame == 1, frame == 1, frame == 2);
            if (++frame > 2)
            {
                host.RemoveHook(EFrameHook.Input, hook!);
            }
        };
        host.AddHook(EFrameHook.Input, hook);
    }
}
