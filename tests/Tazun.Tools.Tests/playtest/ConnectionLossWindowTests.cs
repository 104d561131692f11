using Newtonsoft.Json;
using Tazun.PlayTest;
using Vesk.Testing;
using Vesk.VQA;
using Xunit.Abstractions;

namespace Tazun.Tools.Tests.PlayTest;

/// <summary>
/// Two game processes in windows, one at 1920 x 1080 and one at 1280 x 720, play a friends' game through a
/// room service of the test's own; the service is killed under them. Both show the reconnect popup, then the
/// connection-failed popup while the service stays away; once it is back, Resume on the first gets it into its
/// room again and Quit on the second takes it to the main menu. Every wait is for a line the games print,
/// bounded, so a loaded machine only makes it slower.
/// </summary>
public sealed class ConnectionLossWindowTests(ITestOutputHelper output) : IDisposable
{
    // Ports of this test's own, apart from the usual service and from other runs on the machine.
    const int PORT = 5140;
    const int SILO_PORT = 11240;
    const int ORLEANS_GATEWAY_PORT = 30140;

    const string SHOWING_RECONNECT = "[GameLogic] Showing the reconnect popup";
    const string SHOWING_FAILED = "[GameLogic] Showing the connection-failed popup";
    const string SCREENSHOT_WRITTEN = "Screenshot written to ";

    // One step's bound on a machine loaded many times over its cores; a step that passes ends at once.
    static readonly TimeSpan s_StepLimit = TimeSpan.FromSeconds(300);

    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tazun-tools-tests", Guid.NewGuid().ToString("N"));
    readonly List<GameDevice> m_Devices = [];
    RoomServiceProcess? m_Service;

    static string GameDll => BuildPaths.GameDll(RepoPaths.Root, RepoPaths.Configuration);

    static string ServiceDll => BuildPaths.RoomServiceDll(RepoPaths.Root, RepoPaths.Configuration);

    public void Dispose()
    {
        foreach (GameDevice device in m_Devices)
        {
            device.Stop(TimeSpan.FromSeconds(20));
            device.Dispose();
        }

        m_Service?.Dispose();
        try
        {
            Directory.Delete(m_Dir, true);
        }
        catch (IOException)
        {
        }
    }

    [DisplayFact]
    public void A_friends_game_whose_room_service_goes_shows_the_reconnect_then_the_failed_popup_and_resume_rejoins_while_quit_leaves()
    {
        Directory.CreateDirectory(m_Dir);
        _StartService();
        Assert.True(m_Service!.StartedHere, "a room service already answers on port " + PORT + ": this test must own the service it stops");
        GameDevice host = _StartDevice(0, 1920, 1080);
        GameDevice guest = _StartDevice(1, 1280, 720);
        try
        {
            foreach (GameDevice device in m_Devices)
            {
                _Boot(device);
            }

            _Send(host, "CreateFriendsGame");
            _WaitFor(host, Tazun.VQA.VQA_GAME_CREATED);
            int from = host.Output.Count;
            _Send(host, "SetLobbyCodeVQAVariable", "LOBBY_CODE");
            string line = _WaitFor(host, Tazun.VQA.VQA_VARIABLE_PREFIX, from);
            string code = JsonConvert.DeserializeObject<VQAVariable>(line[(line.IndexOf(Tazun.VQA.VQA_VARIABLE_PREFIX, StringComparison.Ordinal) + Tazun.VQA.VQA_VARIABLE_PREFIX.Length)..])!.VariableValue;
            Assert.Matches("^[0-9]{4}$", code);
            _Send(guest, "VQAJoinLobby", code);
            _WaitFor(guest, Tazun.VQA.JOINED_LOBBY);
            foreach (GameDevice device in m_Devices)
            {
                _Send(device, "ForceAITakeOver");
            }

            foreach (GameDevice device in m_Devices)
            {
                _WaitFor(device, Tazun.VQA.VQA_GAME_STARTED);
            }

            // The service goes away under the game.
            int[] marks = [.. m_Devices.Select(static d => d.Output.Count)];
            m_Service!.Dispose();
            m_Service = null;
            foreach (GameDevice device in m_Devices)
            {
                _WaitFor(device, SHOWING_RECONNECT, marks[device.Index]);
            }

            _Pictures("connection-lost-reconnect");
            foreach (GameDevice device in m_Devices)
            {
                _WaitFor(device, SHOWING_FAILED, marks[device.Index]);
            }

            _Pictures("connection-lost-failed");

            // The service comes back; nothing happens behind the failed popup until the player answers it.
            _StartService();
            from = host.Output.Count;
            _Send(host, "ClickPopupButton", "Resume");
            _WaitFor(host, "[GameLogic] Retrying the connection", from);
            _WaitFor(host, "[GameLogic] The room was joined again: closing the connection popup", from);

            from = guest.Output.Count;
            _Send(guest, "ClickPopupButton", "Quit");
            _WaitFor(guest, "[GameLogic] Asking whether to leave the online game", from);
            _Send(guest, "ClickPopupButton", "Quit");
            _WaitFor(guest, "[GameLogic] Leaving the online game after the connection was lost", from);
            _WaitFor(guest, Tazun.VQA.VQA_MAIN_MENU_REACHED, from);

            foreach (GameDevice device in m_Devices)
            {
                string[] lines = device.Output.Lines;
                Assert.DoesNotContain(lines, static l => l.Contains(Tazun.VQA.UNHANDLED_EXCEPTION, StringComparison.Ordinal));
                Assert.Null(device.ExitCode);
            }
        }
        catch
        {
            foreach (GameDevice device in m_Devices)
            {
                output.WriteLine("--- device " + (device.Index + 1) + " ---");
                output.WriteLine(string.Join("\n", device.Output.Lines.TakeLast(120)));
            }

            throw;
        }
    }

    void _StartService() =>
        m_Service = RoomServiceProcess.Ensure(ServiceDll, Path.Combine(m_Dir, "rooms-" + Guid.NewGuid().ToString("N")[..6] + ".log"), s_StepLimit, PORT, SILO_PORT, ORLEANS_GATEWAY_PORT);

    GameDevice _StartDevice(int index, int width, int height)
    {
        var launch = new GameLaunch
        {
            GameDll = GameDll,
            Width = width,
            Height = height,
            Display = TestDisplay.Get(),
            RoomGateway = RoomServiceProcess.HOST + ":" + PORT.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        GameDevice device = GameDevice.Start(index, launch, new DeviceFolders(m_Dir, index));
        m_Devices.Add(device);
        return device;
    }

    // From the first screen to the main menu, as the play-test plans go.
    void _Boot(GameDevice device)
    {
        _WaitFor(device, Tazun.VQA.VQA_GDPR_POPUP_REACHED);
        _Send(device, "GDPRPassAgreements");
        _WaitFor(device, Tazun.VQA.VQA_TITLE_SCREEN_LOADED);
        _Send(device, "MuteAudio");
        _Send(device, "DisableFTUE", "False");
        _Send(device, "DisableUILogging");
        _Send(device, "GoToMainMenu");
        _WaitFor(device, Tazun.VQA.VQA_MAIN_MENU_REACHED);
    }

    // Each window's picture once its screens have stopped moving, copied where people look at the tests' pictures.
    void _Pictures(string name)
    {
        int[] marks = [.. m_Devices.Select(static d => d.Output.Count)];
        foreach (GameDevice device in m_Devices)
        {
            _Send(device, "SaveScreenshot", name);
        }

        foreach (GameDevice device in m_Devices)
        {
            string line = _WaitFor(device, SCREENSHOT_WRITTEN, marks[device.Index]);
            string path = line[(line.IndexOf(SCREENSHOT_WRITTEN, StringComparison.Ordinal) + SCREENSHOT_WRITTEN.Length)..].Split(" (", 2)[0].Trim();
            Assert.True(File.Exists(path), "no picture at " + path);
            string size = device.Index == 0 ? "1920x1080" : "1280x720";
            File.Copy(path, TestPictures.PathFor(name + "-" + size), true);
            output.WriteLine("picture " + TestPictures.PathFor(name + "-" + size));
        }
    }

    static void _Send(GameDevice device, string command, params string[] parameters) =>
        Assert.True(device.Send(new VQACommand(command, parameters)), "device " + (device.Index + 1) + " no longer takes commands");

    // The first line at or after `from` that holds the text, within the step's bound.
    static string _WaitFor(GameDevice device, string text, int from = 0)
    {
        // A lost connection writes error lines of its own on purpose, so only an exception nobody caught ends the wait early.
        WaitResult result = device.Output.WaitForLine(from, l => l.Contains(text, StringComparison.Ordinal), s_StepLimit, s_StepLimit,
            () => device.Output.TakeError([Tazun.VQA.UNHANDLED_EXCEPTION]), CancellationToken.None);
        Assert.True(result.Ok, "device " + (device.Index + 1) + ": \"" + text + "\" " + result.Problem);
        return device.Output.Lines[result.Index];
    }
}
