/*
 * Checks the rules for building a play-test command and the content of the script that holds the
 * game's three plans. The small static methods at the top serve as command targets: a command is
 * built from a delegate and a list of arguments, which are checked against the delegate's
 * parameters and kept as text. The plan tests address steps by their index in `Actions`, so
 * inserting or removing a step in a plan means updating the indices and counts here. The last test
 * checks that the markers the plans wait for are declared by the types that write them.
 */
using Newtonsoft.Json;
using Tazun.Data;
using Vesk.VQA;

namespace Tazun.Tests.Tools.PlayTest;

/// <summary>The plan library's rules and the game's three plans, built as the runner builds them.</summary>
public sealed class VQAPlanTests
{
    [VQACommand("test: one text")]
    internal static void OneText(string code) => _ = code;

    [VQACommand("test: a switch")]
    internal static void OneSwitch(bool on) => _ = on;

    [VQACommand("test: a game type")]
    internal static void OneGameType(EGameType type) => _ = type;

    [VQACommand("test: two numbers")]
    internal static void TwoNumbers(int a, int b) => _ = a + b;

    /// <summary>
    /// Deliberately left without the attribute, so that one of the broken cases can show the
    /// constructor refusing it.
    /// </summary>
    internal static void NotMarked()
    {
    }

    [Fact]
    public void Commands_keep_their_arguments_as_text_placeholders_unchecked_and_enumerations_by_name()
    {
        Assert.Equal(["%LOBBY_CODE%"], new VQACommand<Action<string>>(OneText, ["%LOBBY_CODE%"]).Parameters);
        // "%ANY%" is no number, yet it passes for an int parameter because placeholders are not
        // converted at this point. Both arguments are still needed to satisfy the count; the slice
        // then compares just the first.
        Assert.Equal(["%ANY%"], new VQACommand<Action<int, int>>(TwoNumbers, ["%ANY%", 1]).Parameters[..1]);
        Assert.Equal(["False"], new VQACommand<Action<bool>>(OneSwitch, [false]).Parameters);
        var lobby = new VQACommand<Action<EGameType>>(OneGameType, [EGameType.Simulation]);
        Assert.Equal(("OneGameType", "Simulation"), (lobby.FunctionName, lobby.Parameters[0]));
        // The reverse direction: the name kept as text converts back to the enumeration value, so
        // a command can travel as plain text.
        Assert.Equal(EGameType.Simulation, VQAController.ConvertObjectToType("Simulation", typeof(EGameType)));
    }

    /// <summary>
    /// Each row holds a function rather than a built command, because the constructor is what
    /// throws and it must do so inside the test. The expected text may be just a part of the
    /// message.
    /// </summary>
    public static TheoryData<Func<VQACommand>, string> BrokenCommands => new()
    {
        { () => new VQACommand<Action<int, int>>(TwoNumbers, [1]), "Invalid parameter count for VQA command function \"TwoNumbers\". Got 1, expected 2" },
        { () => new VQACommand<System.Action>(NotMarked, []), "VQA command function NotMarked must be marked with [VQACommand] attribute" },
        { () => new VQACommand<System.Action>(() => { }, []), "VQA command function must not be anonymous" },
        { () => new VQACommand<Action<int, int>>(TwoNumbers, ["one", 2]), "Invalid parameter type for VQA command function TwoNumbers. Expected type was System.Int32, but value \"one\" could not be converted to it." },
        { () => new VQACommand<Action<EGameType>>(OneGameType, ["Chess"]), "Expected type was Tazun.Data.EGameType, but value \"Chess\" could not be converted to it." },
    };

    [Theory]
    [MemberData(nameof(BrokenCommands))]
    public void A_command_that_breaks_a_rule_cannot_be_built(Func<VQACommand> build, string message)
    {
        ArgumentException e = Assert.Throws<ArgumentException>(() => build());
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_command_is_written_with_its_fixed_type_name_and_cannot_be_read_back_through_the_converter()
    {
        string json = JsonConvert.SerializeObject(new VQACommand<System.Action>(VQACommands.MuteAudio, []));
        // The type name is the plain `VQACommand`, although the object is the generic one. The
        // first line fed to the command channel test has this same form.
        Assert.Equal("{\"$type\":\"Vesk.VQA.VQACommand, Vesk.VQA\",\"FunctionName\":\"MuteAudio\",\"Parameters\":[]}", json);
        // Conversion works one way only: writing is supported, and reading through the converter
        // throws.
        Assert.Throws<NotImplementedException>(() => JsonConvert.DeserializeObject<VQACommand>(json));
        // The converter accepts even an int, so `CanConvert` does not limit it to commands.
        Assert.True(new VQACommandConverter().CanConvert(typeof(int)));
    }

    [Fact]
    public void The_script_holds_the_three_plans_with_their_steps_and_gathers_diagnostics_on_errors()
    {
        VQAScript script = VQA.CreateVQAScript("1234");
        // Each entry gives the plan's name, its minimum device count and its number of steps.
        Assert.Equal([("LocalAI", 1, 15), ("MultiplayerAI", 2, 17), ("MultiplayerFriends", 2, 22)],
            script.TestPlans.Select(p => (p.Name, p.MinimumDeviceCount, p.Actions.Count)));
        Assert.Equal(("[VQA: ConfigUpdate]", "[VQA: Request]", 50, "1234", "mainline"),
            (script.VQAConfigPrefix, script.VQARequestPrefix, script.MinimumBatteryLevel, script.BuildChangelist, script.BuildBranch));
        Assert.Contains("ERROR", script.ErrorIndicatorStrings);
        Assert.Contains("EXCEPTION", script.ErrorIndicatorStrings);
        var gather = Assert.IsType<VQAActionSendCommand>(script.OnErrorOrSoftlockAction);
        // The batch-mode argument is still a placeholder in the script, to be replaced before the
        // command runs; the registry refuses placeholders that were not filled in.
        Assert.Equal("GatherDiagnosticsFiles(%STANDALONE_BATCHMODE%)", gather.Command.ToString());

        // The lookup ignores case: "localai" finds the plan named LocalAI.
        VQATestPlan local = script.FindPlan("localai")!;
        Assert.Equal("GoToLobby(Simulation)", Assert.IsType<VQAActionSendCommand>(local.Actions[11]).Command.ToString());
        Assert.Equal("Open lobby for game type Simulation", local.Actions[11].Description);
        var finish = Assert.IsType<VQAActionWaitForOutput>(local.Actions[14]);
        Assert.Equal((VQA.VQA_GAME_FINISHED, 3600, 180), (finish.MagicString, finish.MaxDuration, finish.MaxLogSilenceDuration));
        // The step at index 10 waits for other devices in the two-device plan but not in the local
        // one, whose minimum is a single device.
        Assert.False(local.Actions[10].SyncWithOtherDevices);
        Assert.True(script.FindPlan("MultiplayerAI")!.Actions[10].SyncWithOtherDevices);
    }

    [Fact]
    public void The_friends_plan_asks_for_the_code_only_after_the_room_exists_and_only_the_others_join()
    {
        VQATestPlan friends = VQA.CreateVQAScript(string.Empty).FindPlan(VQA.MULTIPLAYER_FRIENDS)!;
        // Steps 12 to 16 form a chain: the first device reports the room, its code is printed and
        // stored, everyone waits for the variable, and then the others join. Asking for the code
        // earlier would only produce the "not in a room" line.
        var created = Assert.IsType<VQAActionWaitForOutput>(friends.Actions[12]);
        Assert.Equal((VQA.VQA_GAME_CREATED, ETargetDevices.FirstDeviceOnly), (created.MagicString, created.TargetDevices));
        var share = Assert.IsType<VQAActionSetGlobalVariable>(friends.Actions[13]);
        Assert.Equal(("SetLobbyCodeVQAVariable(LOBBY_CODE)", "==VQASetVariable=="), (share.PrintVariableCommand.ToString(), share.VariableOutputPrefix));
        var wait = Assert.IsType<VQAActionWaitForGlobalVariable>(friends.Actions[14]);
        Assert.True(wait.SyncWithOtherDevices);
        var join = Assert.IsType<VQAActionSendCommand>(friends.Actions[16]);
        Assert.Equal("VQAJoinLobby(%LOBBY_CODE%)", join.Command.ToString());
        // Device indices start at zero. Index 0 created the room, so it must not be told to join
        // it.
        Assert.True(join.Targets(1));
        Assert.False(join.Targets(0));
    }

    [Fact]
    public void The_game_declares_the_markers_its_application_root_and_commands_write()
    {
        // Maps each marker text to the types in the game's assembly that declare it. The indexer
        // throws if a marker is not declared at all, which fails the test too.
        IReadOnlyDictionary<string, List<Type>> declared = VQAMarkerAttribute.Declared(typeof(VQA).Assembly);
        Assert.Contains(typeof(Tazun.App.AppController), declared[VQA.VQA_APP_BOOT]);
        Assert.Contains(typeof(Tazun.App.AppController), declared[VQA.JOINED_LOBBY]);
        Assert.Contains(typeof(VQACommands), declared[VQA.VQA_GAME_CREATED]);
    }
}
