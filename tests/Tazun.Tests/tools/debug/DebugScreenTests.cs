/*
 * Tests the debug settings screen and the on-screen log as a user would meet them. The constructor
 * points the shared ResourceManager at the harness's registry, assets and content, _Open starts
 * the debug hub and finds the screen it shows, and the tests then click, type and step the UI.
 * Changes to the UI are read after a Step. Small finders at the end locate rows by their label
 * text. A second class takes pictures of the same screens in a window.
 */
using System.Reflection;
using Tazun.Resources;
using Tazun.Tests.services;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Storage;
using Vesk.Engine.Templates;
using Vesk.Engine.UI;
using Vesk.Testing;
using Xunit;
using DebugFiles = Vesk.Debugging.Utils;

namespace Tazun.Tests.Tools.Debug;

/// <summary>The debug settings screen and the on-screen log, built from their content templates and driven by scripted input.</summary>
[Collection(nameof(LoggerCollection))]
public sealed class DebugScreenTests : IDisposable
{
    readonly DebugKit m_Kit = new();
    readonly UiHarness m_Ui = new();

    /// <summary>
    /// ResourceManager is static, so it is emptied first and then given this test's objects. The
    /// debug components are registered before a screen is built, since its templates refer to them.
    /// </summary>
    public DebugScreenTests()
    {
        ResourceManager.Reset();
        DebugScreens.RegisterComponents(m_Ui.Registry);
        ResourceManager.Registry = m_Ui.Registry;
        ResourceManager.RenderAssets = m_Ui.Assets;
        ResourceManager.BuiltIn = AssetBundle.Open(RepoPaths.Content);
    }

    /// <summary>
    /// Resources are let go before the harness that owns the registry and assets, and the kit comes
    /// last because it was built first.
    /// </summary>
    public void Dispose()
    {
        ResourceManager.Reset();
        m_Ui.Dispose();
        m_Kit.Dispose();
    }

    [Fact]
    public void A_function_row_names_each_parameter_with_its_full_type()
    {
        // FunctionLabel works from the reflected method alone, so no screen has to be open.
        MethodInfo simple = typeof(MarkedFunctions).GetMethod(nameof(MarkedFunctions.Simple))!;
        Assert.Equal("Simple( (System.Int32) count, (System.String) name, (Vesk.Debugging.EDebugFileTypes) kind)", DebugSettings.FunctionLabel(simple));
        MethodInfo none = typeof(DebugFunctions).GetMethod(nameof(DebugFunctions.ResetAchievements))!;
        Assert.Equal("ResetAchievements()", DebugSettings.FunctionLabel(none));
    }

    [Theory]
    [InlineData("2026-03-07-09-05-03_ab12", "07/03/2026 (09:05:03)")]
    [InlineData("2026-12-27-23-59-00", "27/12/2026 (23:59:00)")]
    [InlineData("oddly-named", "oddly-named")]
    public void Session_folders_are_offered_by_their_date_and_time(string folder, string label) =>
        Assert.Equal(label, DebugSettings.SessionLabel(folder));

    [Fact]
    public void Channel_rows_darken_with_depth_and_show_their_switch()
    {
        Rgba four = DebugSettings.ChannelColour("A.B.C.D", enabled: true);
        Rgba one = DebugSettings.ChannelColour("A", enabled: true);
        // At 80% towards black, four parts keep about a fifth of the green, which stays under a
        // third of what a single part shows.
        Assert.True(four.G < one.G / 3, "four parts are 80% towards black");
        // A channel that is off leans to red, so its red exceeds its green.
        Assert.True(DebugSettings.ChannelColour("A", enabled: false).R > DebugSettings.ChannelColour("A", enabled: false).G);
    }

    [Fact]
    public void The_channel_tree_opens_and_closes_nested_rows_in_place()
    {
        DebugSettings screen = _Open("Tazun");
        // The names come unsorted and with children before their parents. The rows are sorted, and
        // only names without a dot show at first.
        screen.ShowChannels(["Debug.WebSocket.Frames", "Zeta", "Debug", "Debug.WebSocket", "Alpha"]);
        m_Ui.Step();
        Assert.Equal(["Alpha", "Debug", "Zeta"], _RowLabels(screen));

        // Opening a row shows its direct children only; Debug.WebSocket.Frames stays hidden until
        // Debug.WebSocket is opened as well.
        screen.ToggleExpand("Debug");
        m_Ui.Step();
        Assert.Equal(["Alpha", "Debug", "Debug.WebSocket", "Zeta"], _RowLabels(screen));
        screen.ToggleExpand("Debug.WebSocket");
        m_Ui.Step();
        Assert.Equal(["Alpha", "Debug", "Debug.WebSocket", "Debug.WebSocket.Frames", "Zeta"], _RowLabels(screen));

        // Closing the top row also takes the rows opened below it.
        screen.ToggleExpand("Debug");
        m_Ui.Step();
        Assert.Equal(["Alpha", "Debug", "Zeta"], _RowLabels(screen));

        Assert.True(M.ChannelIsEnabled("Alpha", true));
        m_Ui.Click(_Row(screen, "Alpha"));
        m_Ui.Step();
        Assert.False(M.ChannelIsEnabled("Alpha", true));
        // Alpha is off and the others are on here; from such a mixed state the switch turns every
        // channel on.
        screen.ToggleAll();
        Assert.True(M.ChannelIsEnabled("Alpha", true));
        Assert.True(M.ChannelIsEnabled("Debug", true));
        // Channel switches are process-wide, so they are left on for the tests that follow.
        M.EnableChannel("Alpha", true);
        M.EnableChannel("Debug", true);
        M.EnableChannel("Zeta", true);
    }

    [Fact]
    public void A_function_runs_only_once_every_parameter_has_a_value_and_then_the_popup_closes()
    {
        // MarkedFunctions belongs to the test module, so the screen is opened for that module to
        // list its functions.
        DebugSettings screen = _Open("Tazun.Tests");
        GameObject row = _FunctionRow(screen, nameof(MarkedFunctions.Simple));
        m_Ui.Click(row);
        m_Ui.Step();
        Assert.Equal(nameof(MarkedFunctions.Simple), screen.PendingMethod?.Name);
        Assert.Equal(3, screen.ParameterInputs.Count);
        Button execute = screen.m_ExecuteDebugFunctionButton!;
        // The popup opens with no number and no text entered, so the button starts disabled.
        Assert.False(execute.interactable);

        // The number field refuses what is no number; the text needs a change before it counts.
        screen.ParameterInputs[0].m_InputField!.text = "12";
        screen.ParameterInputs[1].m_InputField!.text = "ana";
        // The button's state is brought up to date by a step, not by setting the text.
        m_Ui.Step();
        Assert.True(execute.interactable);
        Assert.Equal(12, screen.ParameterInputs[0].GetValue());
        // The enum parameter already has a value without being touched, which is why two texts
        // were enough to enable the button.
        Assert.Equal(EDebugFileTypes.DeviceLog, screen.ParameterInputs[2].GetValue());

        // Calls is a static list, so it is emptied to leave just the call made by this click.
        MarkedFunctions.Calls.Clear();
        m_Ui.Click(execute.gameObject);
        m_Ui.Step();
        Assert.Equal([(12, "ana", EDebugFileTypes.DeviceLog)], MarkedFunctions.Calls);
        Assert.Null(screen.PendingMethod);
        Assert.Empty(screen.ParameterInputs);
        Assert.False(screen.m_DebugFunctionPopup!.activeSelf);
        Assert.True(m_Kit.Log.Contains("Invoking debug function 'Simple' with parameters: 12, ana, DeviceLog"));
    }

    /// <summary>
    /// "99999999999" is above int's largest value, 2147483647, and is refused by returning false,
    /// not by an exception. An empty text is a valid string value.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), "12", true)]
    [InlineData(typeof(int), "1.5", false)]
    [InlineData(typeof(float), "1.5", true)]
    [InlineData(typeof(int), "99999999999", false)]
    [InlineData(typeof(string), "", true)]
    public void Typed_parameters_convert_or_hold_no_value(Type type, string text, bool converts) =>
        Assert.Equal(converts, DebugFunctionParameterInput.TryConvert(text, type, out _));

    [Fact]
    public void A_failing_function_is_reported_and_the_screen_goes_on()
    {
        DebugSettings screen = _Open("Tazun.Tests");
        m_Ui.Click(_FunctionRow(screen, nameof(MarkedFunctions.Fails)));
        m_Ui.Step();
        // The handler is called directly, without a click. The function's exception must be caught
        // inside and logged with its message, and the pending method is cleared as after a
        // success.
        screen.OnExecuteDebugFunction();
        Assert.True(m_Kit.Log.Contains("Debug function 'Fails' failed: broken on purpose"));
        Assert.Null(screen.PendingMethod);
    }

    [Fact]
    public void Handler_switches_store_their_state_and_tell_the_handlers()
    {
        var recorder = new RecordingHandler();
        DebugSettings screen = _Open("Tazun", recorder);
        // Switches are identified by the handler's full type name, the same key that IsEnabled and
        // OnEnabled use.
        DebugSwitch onScreen = screen.m_Toggles.Single(t => t.m_Identifier == typeof(UILogHandler).FullName).m_Toggle!;
        Assert.True(onScreen.IsOn);
        m_Ui.Click(onScreen.gameObject);
        m_Ui.Step();
        Assert.False(DebugSettings.IsEnabled(typeof(UILogHandler).FullName!));
        // The recorder is told about a switch that is not its own: OnEnabled carries the name of
        // the handler meant, so each handler has to compare it with its own.
        Assert.Contains((typeof(UILogHandler).FullName!, false), recorder.Switches);
    }

    [Fact]
    public void The_report_form_lists_recipients_and_adds_only_valid_addresses()
    {
        // The session folder is made before the screen opens, so that the report's dropdown has a
        // session to list. Its label comes from the folder's name.
        DebugFiles.WriteFileContents("2026-03-07-09-05-03_x", "a.txt", "x", EDebugFileTypes.Debug);
        DebugSettings screen = _Open("Tazun");
        screen.OpenReport();
        m_Ui.Step();
        Assert.Contains("07/03/2026 (09:05:03)", screen.m_SessionsDropdown!.Options);
        InputField field = screen.m_AddRecipientField!;
        field.text = "not an address";
        m_Ui.Step();
        // The button follows the field's text: it stays off until the text is an acceptable
        // address, so the invalid one can't be added by a press.
        Assert.False(screen.m_AddRecipientButton!.interactable);
        field.text = "dev@example.org";
        m_Ui.Step();
        Assert.True(screen.m_AddRecipientButton.interactable);
        screen.AddRecipientPressed();
        m_Ui.Step();
        // The new recipient is kept by DebugSystem and not just by this screen, and the field is
        // emptied for the next one.
        Assert.Contains("dev@example.org", DebugSystem.GetBugReportRecipients());
        Assert.Equal(string.Empty, field.text);
        // Inactive children are left out, so only the rows a user can see are counted.
        Assert.Single(screen.m_ReportRecipientsParent!.Kids(), c => c.gameObject.activeSelf);

        // Sending without a recipient chosen keeps the screen; with one, it closes.
        screen.SendReport();
        m_Ui.Step();
        Assert.True(screen.IsAlive);
        // Clicking a recipient's row chooses it. Adding an address alone does not, as the refused
        // send above shows.
        m_Ui.Click(screen.m_ReportRecipientsParent!.GetChild(0).gameObject);
        m_Ui.Step();
        screen.SendReport();
        m_Ui.Step();
        Assert.False(screen.IsAlive);
    }

    [Fact]
    public void The_on_screen_log_counts_errors_and_warnings_and_hides_traces_until_pressed()
    {
        var handler = new UILogHandler();
        // The overlay is not expected until one step after the handler was made.
        m_Ui.Step();
        Assert.NotNull(handler.Overlay);
        handler.Log("careful", string.Empty, ELogType.Warning);
        handler.Log("broken <b>", "at Somewhere()", ELogType.Error);
        handler.Log("asserted", string.Empty, ELogType.Assert);
        m_Ui.Step();
        // The assert gets an entry of its own, the third, but raises neither count.
        Assert.Equal((1, 1), (handler.Errors, handler.Warnings));
        Assert.Equal("LOGS <color='red'>(1)</color> <color='yellow'>(1)</color>", handler.OpenButtonLabel);
        Assert.Equal(3, handler.Entries!.childCount);

        UILogEntry plain = handler.Entries.GetChild(0).GetComponent<UILogEntry>()!;
        // Without a stack trace there is no content to unfold, so the entry's button is off as
        // well.
        Assert.Null(plain.m_Content);
        Assert.False(plain.m_Button!.interactable);
        UILogEntry traced = handler.Entries.GetChild(1).GetComponent<UILogEntry>()!;
        // The title is escaped, so a message containing "<b>" is shown as written and does not
        // change the text's style.
        Assert.Equal(RichText.Escape("broken <b>", 2000), traced.m_Title!.text);
        Assert.False(traced.m_Content!.gameObject.activeSelf);
        // The trace starts hidden, and the press shows it.
        traced.m_Button!.onClick.Invoke();
        Assert.True(traced.m_Content.gameObject.activeSelf);

        // Off destroys the overlay; on again builds a new one, and the counts go on.
        handler.OnEnabled(typeof(UILogHandler).FullName!, false);
        m_Ui.Step();
        Assert.Null(handler.Overlay);
        handler.Log("unseen", string.Empty, ELogType.Error);
        handler.OnEnabled(typeof(UILogHandler).FullName!, true);
        handler.Log("seen", string.Empty, ELogType.Error);
        m_Ui.Step();
        // The count was 1 before the switch. "unseen" came while the handler was off and is not
        // counted, and "seen" makes it 2. The rebuilt overlay starts without the old entries, so
        // it holds just one.
        Assert.Equal(2, handler.Errors);
        Assert.Equal(1, handler.Entries!.childCount);
    }

    /// <summary>
    /// Starts the hub for a module, shows the settings and steps twice before looking for the
    /// screen. If none is found, the exception carries the captured log lines, so that a template
    /// which failed to load explains itself in the test result.
    /// </summary>
    DebugSettings _Open(string module, params ILogHandler[] handlers)
    {
        DebugSystem.Instance.Init(module, handlers);
        DebugSystem.Instance.ShowSettings();
        m_Ui.Step(2);
        return m_Ui.World.FindObjectsOfType<DebugSettings>(false).SingleOrDefault()
            ?? throw new InvalidOperationException("No debug settings screen: " + string.Join(" | ", m_Kit.Log.Lines.Select(l => l.Line)));
    }

    /// <summary>
    /// The label is the first child of each row. Inactive rows are skipped, so the list is what a
    /// user sees from top to bottom.
    /// </summary>
    static List<string> _RowLabels(DebugSettings screen) =>
        [.. screen.m_DebugChannelsParent!.Kids().Where(c => c.gameObject.activeSelf).Select(c => c.GetChild(0).GetComponent<TextLabel>()!.text)];

    /// <summary>
    /// First throws when no row has the label, so a missing row fails the test here and not at the
    /// later click.
    /// </summary>
    static GameObject _Row(DebugSettings screen, string channel) =>
        screen.m_DebugChannelsParent!.Kids().First(c => c.GetChild(0).GetComponent<TextLabel>()!.text == channel).gameObject;

    /// <summary>
    /// The opening bracket is part of the search, so a name that is merely the start of a longer
    /// one does not match.
    /// </summary>
    static GameObject _FunctionRow(DebugSettings screen, string name) =>
        screen.m_DebugFunctionsContent!.Kids().First(c => c.GetChild(0).GetComponent<TextLabel>()!.text.StartsWith(name + "(", StringComparison.Ordinal)).gameObject;
}

static class TransformKids
{
    /// <summary>
    /// Children are fetched one at a time as the caller asks, and childCount is read again on each
    /// pass. Adding or removing children during the loop would therefore shift what comes next.
    /// </summary>
    public static IEnumerable<Transform> Kids(this Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            yield return t.GetChild(i);
        }
    }
}

/// <summary>Pictures of the developer screens in a real window, at 1920 x 1080 and at 1280 x 720.</summary>
[Collection(nameof(LoggerCollection))]
public sealed class DebugScreenPictures
{
    [DisplayFact]
    public void The_debug_settings_screen_with_a_function_popup_and_the_on_screen_log()
    {
        // Usings end in reverse order, so the window closes before the kit puts the process-wide
        // settings back.
        using var kit = new DebugKit();
        using UiWindow window = UiWindow.Open(1920, 1080);
        try
        {
            ResourceManager.Reset();
            DebugScreens.RegisterComponents(window.Ui.Registry);
            ResourceManager.Registry = window.Ui.Registry;
            ResourceManager.RenderAssets = window.Ui.Assets;
            ResourceManager.BuiltIn = AssetBundle.Open(RepoPaths.Content);
            DebugSystem.Instance.Init("Tazun", []);
            DebugSystem.Instance.ShowSettings();
            window.Ui.Step(2);
            DebugSettings screen = window.Ui.World.FindObjectsOfType<DebugSettings>(false).Single();
            screen.ShowChannels(["AppController", "Board", "Board.Dice", "Board.Dice.Throw", "Encounter", "Encounter.Aiming", "Network", "Network.Rooms"]);
            M.EnableChannel("Network", false);
            // Showing the same channels again rebuilds the rows, so Network appears with the
            // switch changed just above.
            screen.ShowChannels(screen.Channels);
            // Only Board is opened: Board.Dice shows in the picture, while Board.Dice.Throw stays
            // folded.
            screen.ToggleExpand("Board");
            window.Capture("debug-settings-1920x1080");

            GameObject setVolume = screen.m_DebugFunctionsContent!.Kids().First(c => c.GetChild(0).GetComponent<TextLabel>()!.text.StartsWith("SetChannelVolume(", StringComparison.Ordinal)).gameObject;
            // Runs the row's click action directly, without moving a pointer to it.
            setVolume.GetComponent<Button>()!.onClick.Invoke();
            window.Ui.Step(2);
            window.Capture("debug-settings-function-1920x1080");
            // The popup stays open through the resize, so one layout is pictured at both sizes.
            window.Resize(1280, 720);
            window.Capture("debug-settings-function-1280x720");
            screen.CloseFunctionPopup();

            Assert.True(screen.IsAlive);
            // The settings screen is removed so that the log is pictured without it.
            GameObject.Destroy(screen.gameObject);
            var log = new UILogHandler();
            log.Log("[AppController] Start to the title screen: 0.92 s", string.Empty, ELogType.Log);
            log.Log("[Board] The dice left the tray", string.Empty, ELogType.Warning);
            // The one entry with a stack trace, so the picture shows it beside two that have none.
            log.Log("[Network] The room refused the join: code 4", "at Tazun.Network.Rooms.Join()\nat Tazun.App.AppTask.Run()", ELogType.Error);
            log.Show(true);
            window.Ui.Step(2);
            window.Capture("debug-log-1280x720");
            window.Resize(1920, 1080);
            window.Capture("debug-log-1920x1080");
        }
        finally
        {
            // Runs even when a picture fails, since the channel switch and ResourceManager are
            // shared with later tests.
            M.EnableChannel("Network", true);
            ResourceManager.Reset();
        }
    }
}
