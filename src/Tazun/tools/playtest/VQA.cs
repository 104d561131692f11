using System.Globalization;
using Tazun.Data;
using Vesk.VQA;

namespace Tazun;

/// <summary>
/// The game's play-test script: three plans that drive the game from its first screen to the end of a
/// game of bots, alone ("LocalAI") or between two devices ("MultiplayerAI" by matchmaking,
/// "MultiplayerFriends" by a friends' room code), by waiting for the markers the game writes and
/// sending the commands of <see cref="VQACommands"/>. Building the script checks every command, so a
/// broken plan cannot be made. Nothing in the shipped game builds it; the play-test runner does.
/// </summary>
public static class VQA
{
    public const string VQA_APP_BOOT = "[VQA: APP BOOT]";
    public const string VQA_GDPR_POPUP_REACHED = "[VQA: GDPR POPUP REACHED]";
    public const string VQA_AGE_GATE_REACHED = "[VQA: AGE GATE REACHED]";
    public const string VQA_AGE_QUESTION_REACHED = "[VQA: AGE QUESTION REACHED]";
    public const string VQA_TITLE_SCREEN_LOADED = "[VQA: TITLE SCREEN LOADED]";
    public const string VQA_MAIN_MENU_REACHED = "[VQA: MAIN MENU REACHED]";
    public const string VQA_GAME_MODES_MENU_REACHED = "[VQA: GAME MODES MENU REACHED]";
    public const string VQA_LOBBY_MENU_REACHED = "[VQA: LOBBY MENU REACHED]";
    public const string JOINED_LOBBY = "[VQA: JOINED A LOBBY]";
    public const string VQA_GAME_CREATED = "[VQA: GAME CREATED]";
    public const string VQA_GAME_STARTED = "[VQA: GAME STARTED]";
    public const string VQA_GAME_FINISHED = "[VQA: GAME FINISHED]";
    public const string VQA_VARIABLE_PREFIX = "==VQASetVariable==";
    public const string VQA_CONFIG_PREFIX = "[VQA: ConfigUpdate]";
    public const string VQA_REQUEST_PREFIX = "[VQA: Request]";

    /// <summary>The channel the application and the commands write markers on.</summary>
    public const string CHANNEL = "VQA";

    /// <summary>What every marker begins with.</summary>
    public const string MARKER_PREFIX = "[VQA: ";

    public const string LOCAL_AI = "LocalAI";
    public const string MULTIPLAYER_AI = "MultiplayerAI";
    public const string MULTIPLAYER_FRIENDS = "MultiplayerFriends";

    /// <summary>The runner value that says whether the devices run without a window ("True") or with one.</summary>
    public const string BATCHMODE_PLACEHOLDER = "%STANDALONE_BATCHMODE%";

    /// <summary>How the runtime reports an exception that ended the process.</summary>
    public const string UNHANDLED_EXCEPTION = "Unhandled exception";

    const string LOBBY_CODE = "LOBBY_CODE";

    public static VQAScript CreateVQAScript(string changelist) => new()
    {
        TestPlans = CreateTestPlans(),
        VQAConfigPrefix = VQA_CONFIG_PREFIX,
        VQARequestPrefix = VQA_REQUEST_PREFIX,
        MinimumBatteryLevel = 50,
        // In place of the engine's own exception type: the runtime's report of an exception nobody caught.
        // A bare "Exception" would also match ordinary lines that name an error code.
        ErrorIndicatorStrings = ["ERROR", "EXCEPTION", UNHANDLED_EXCEPTION, "AbortObserver called"],
        BuildChangelist = changelist ?? string.Empty,
        BuildBranch = BuildMetadata.BUILD_BRANCH,
        OnErrorOrSoftlockAction = new VQAActionSendCommand(
            "Gather diagnostics files",
            new VQACommand<Action<string>>(VQACommands.GatherDiagnosticsFiles, [BATCHMODE_PLACEHOLDER])),
    };

    public static VQATestPlan[] CreateTestPlans() =>
        [_CreateLocalAITestPlan(), _CreateMultiplayerTestPlan(), _CreateMultiplayerFriendsTestPlan()];

    static VQATestPlan _CreateLocalAITestPlan()
    {
        var plan = new VQATestPlan(LOCAL_AI, 1);
        plan.Actions.AddRange(_BootActions());
        plan.Actions.AddRange(_ContinueToGameModesMenuActions(false));
        plan.Actions.AddRange(_PlayLocalAIGame());
        return plan;
    }

    static VQATestPlan _CreateMultiplayerTestPlan()
    {
        var plan = new VQATestPlan(MULTIPLAYER_AI, 2);
        plan.Actions.AddRange(_BootActions());
        plan.Actions.AddRange(_ContinueToGameModesMenuActions(true));
        plan.Actions.AddRange(_PlayMultiplayerMatchmakingGame());
        return plan;
    }

    static VQATestPlan _CreateMultiplayerFriendsTestPlan()
    {
        var plan = new VQATestPlan(MULTIPLAYER_FRIENDS, 2);
        plan.Actions.AddRange(_BootActions());
        plan.Actions.AddRange(_ContinueToGameModesMenuActions(true));
        plan.Actions.AddRange(_PlayMultiplayerFriendsGame());
        return plan;
    }

    static List<VQAAction> _BootActions() =>
    [
        new VQAActionWaitForOutput("Wait for GDPR popup", VQA_GDPR_POPUP_REACHED, false, 300, 180),
        _Command("Pass GDPR agreements popup", new VQACommand<System.Action>(VQACommands.GDPRPassAgreements, [])),
        new VQAActionWaitForOutput("Wait for title screen", VQA_TITLE_SCREEN_LOADED, false, 300, 180),
        _Command("Connect to the room service's region eu", new VQACommand<Action<string>>(VQACommands.ConnectToRoomServiceRegion, ["eu"])),
        _Command("Mute audio", new VQACommand<System.Action>(VQACommands.MuteAudio, [])),
        _Command("Disable FTUE", new VQACommand<Action<bool>>(VQACommands.DisableFTUE, [false])),
        _Command("Disable UI logging", new VQACommand<System.Action>(VQACommands.DisableUILogging, [])),
    ];

    static List<VQAAction> _ContinueToGameModesMenuActions(bool syncAtGameModesScreen) =>
    [
        _Command("Continue to main menu", new VQACommand<System.Action>(VQACommands.GoToMainMenu, [])),
        new VQAActionWaitForOutput("Wait for main menu screen", VQA_MAIN_MENU_REACHED, false, 300, 180),
        _Command("Continue to game modes menu", new VQACommand<System.Action>(VQACommands.GoToGameModesMenu, [])),
        new VQAActionWaitForOutput("Wait for game modes screen", VQA_GAME_MODES_MENU_REACHED, syncAtGameModesScreen, 300, 180),
    ];

    static List<VQAAction> _PlayLocalAIGame() =>
    [
        .. _OpenLobby(EGameType.Simulation),
        new VQAActionWaitForOutput("Wait for lobby menu screen", VQA_LOBBY_MENU_REACHED, false, 300, 180),
        new VQAActionWaitForOutput("Wait for game start", VQA_GAME_STARTED, false, 300, 180),
        new VQAActionWaitForOutput("Wait for game to finish", VQA_GAME_FINISHED, false, 3600, 180),
    ];

    static List<VQAAction> _PlayMultiplayerMatchmakingGame() =>
    [
        new VQAActionWait("First device waits 3 seconds, second device 6 seconds, etc...", 3, true),
        _Command("Start matchmaking", new VQACommand<System.Action>(VQACommands.StartMatchmaking, [])),
        _Command("Force AI takeover on local player", new VQACommand<System.Action>(VQACommands.ForceAITakeOver, [])),
        new VQAActionWaitForOutput("Wait for lobby menu screen", VQA_LOBBY_MENU_REACHED, true, 300, 180),
        new VQAActionWaitForOutput("Wait for game start", VQA_GAME_STARTED, false, 300, 180),
        new VQAActionWaitForOutput("Wait for game to finish", VQA_GAME_FINISHED, false, 3600, 180),
    ];

    // The first device waits for the room to exist, not for the lobby screen: the hidden lobby is shown
    // before the room is created, so its marker would let the code be asked for too early.
    static List<VQAAction> _PlayMultiplayerFriendsGame() =>
    [
        _Command("Create game - 1st device only", new VQACommand<System.Action>(VQACommands.CreateFriendsGame, []), ETargetDevices.FirstDeviceOnly),
        new VQAActionWaitForOutput("Wait for game created", VQA_GAME_CREATED, false, 0, 120, ETargetDevices.FirstDeviceOnly),
        new VQAActionSetGlobalVariable("Sets lobby code globally", LOBBY_CODE,
            new VQACommand<Action<string>>(VQACommands.SetLobbyCodeVQAVariable, [LOBBY_CODE]), VQA_VARIABLE_PREFIX, ETargetDevices.FirstDeviceOnly),
        new VQAActionWaitForGlobalVariable("Wait for lobby code (synced)", LOBBY_CODE, true, 0, 120),
        new VQAActionWait("Scattered wait", 1, true, false, ETargetDevices.AllButFirstDevice),
        _Command("Join lobby with code", new VQACommand<Action<string>>(VQACommands.VQAJoinLobby, ["%" + LOBBY_CODE + "%"]), ETargetDevices.AllButFirstDevice),
        new VQAActionWaitForOutput("Wait for lobby join (synced)", JOINED_LOBBY, true, 120, 120, ETargetDevices.AllButFirstDevice),
        new VQAActionWait("Wait a few seconds", 3, true, false, ETargetDevices.AllButFirstDevice),
        _Command("Force AI takeover on local player", new VQACommand<System.Action>(VQACommands.ForceAITakeOver, [])),
        new VQAActionWaitForOutput("Wait for game start", VQA_GAME_STARTED, false, 300, 180),
        new VQAActionWaitForOutput("Wait for game to finish", VQA_GAME_FINISHED, false, 3600, 180),
    ];

    static List<VQAAction> _OpenLobby(EGameType gameType) =>
    [
        _Command(string.Format(CultureInfo.InvariantCulture, "Open lobby for game type {0}", gameType),
            new VQACommand<Action<EGameType>>(VQACommands.GoToLobby, [gameType])),
    ];

    static VQAActionSendCommand _Command(string description, VQACommand command, ETargetDevices targetDevices = ETargetDevices.All) =>
        new(description, command, targetDevices);
}
