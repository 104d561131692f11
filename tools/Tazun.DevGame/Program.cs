/*
 * Starts the desktop game as a developer build, with debug tools in every run and a remote debug
 * channel on request. The options are added to the game's own command line, and the root action
 * turns them into a DesktopApp.Run call whose callback builds a DesktopExtension: work to do after
 * each frame and on stopping. DevTools.Start sets up the debug session, then the benchmark scene,
 * then the channel through DevChannel.Start. For a remote run the address is validated and the
 * token handed out before the game starts, and a failure in either ends with 2.
 */
using System.CommandLine;
using Tazun.Desktop;
using Vesk.Debugging;
using Vesk.Debugging.Remote;

var commandLine = new DesktopCommandLine(
    "Tazun developer build: the game, with the remote debug channel when --remote-debug is given.\n" +
    "The channel connects to the debugging tool, which must first send {\"command\":\"authenticate\",\"token\":TOKEN};\n" +
    "the token is new for every run and is handed out only here (the terminal, or --remote-token-file).");
var remote = new Option<string?>("--remote-debug") { Description = "Open the remote debug channel to the tool at this address: ws://127.0.0.1:PORT/ (this machine) or wss://HOST/ with --remote-tls-host HOST" };
var tlsHost = new Option<string?>("--remote-tls-host") { Description = "The one host a wss:// channel may connect to (certificates are checked as usual)" };
var tokenFile = new Option<string?>("--remote-token-file") { Description = "Write the run's token to this new file (readable by you only) instead of showing it on the terminal" };
var writes = new Option<bool>("--remote-allow-writes") { Description = "Let the tool create folders and send files into the data folder (default: it may only list and fetch)" };
var video = new Option<bool>("--remote-video") { Description = "Also stream the window to the tool and take its taps" };
var remoteLog = new Option<bool>("--remote-log") { Description = "Also stream the log lines to the tool" };
var benchmark = new Option<bool>("--benchmark-scene") { Description = "Open the benchmark scene over the game: a metrics panel (D hides it), a spawner and an object switch; its samples go to the debug session as CSV" };
var clientId = new Option<string>("--remote-client-id") { Description = "The tool's client id, repeated in the channel's hello", DefaultValueFactory = _ => string.Empty };
commandLine.Root.Add(remote);
commandLine.Root.Add(tlsHost);
commandLine.Root.Add(tokenFile);
commandLine.Root.Add(writes);
commandLine.Root.Add(video);
commandLine.Root.Add(remoteLog);
commandLine.Root.Add(clientId);
commandLine.Root.Add(benchmark);

// The options have to be on Root before this call, or they would be reported as unknown. The
// action may follow, since it is looked up on the command when Invoke runs.
ParseResult? parsed = commandLine.Parse(args);
if (parsed is null)
{
    return 2;
}

commandLine.Root.SetAction(result =>
{
    if (commandLine.GetOptions(result) is not { } options)
    {
        return 2;
    }

    string? url = result.GetValue(remote);
    bool withBenchmark = result.GetValue(benchmark);
    // Without an address no token is made and the other remote options have no effect; only
    // --benchmark-scene still counts.
    if (url is null)
    {
        return DesktopApp.Run(options, (host, _) => DevTools.Start(host, [], null, withBenchmark));
    }

    var channelOptions = new RemoteChannelOptions
    {
        ServerUrl = url,
        Token = RemoteChannelOptions.NewToken(),
        TlsHost = result.GetValue(tlsHost),
        AllowWrites = result.GetValue(writes),
    };
    // Validation comes before the token is handed out, so a refused address leaves no token file
    // behind and shows no token.
    try
    {
        channelOptions.Validate();
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("--remote-debug: " + e.Message);
        return 2;
    }

    if (!DevChannel.HandOutToken(channelOptions.Token, result.GetValue(tokenFile)))
    {
        return 2;
    }

    bool withVideo = result.GetValue(video);
    bool withLog = result.GetValue(remoteLog);
    string client = result.GetValue(clientId) ?? string.Empty;
    // The log handler goes to DevTools.Start because the debug session takes its handlers when it
    // is initialised, and that happens before the channel is started. The channel itself is passed
    // as a function, so it is created only once the session and the benchmark scene are in place.
    return DesktopApp.Run(options, (host, _) => DevTools.Start(host, withLog ? [DevChannel.LogHandler(channelOptions)] : [],
        () => DevChannel.Start(channelOptions, withVideo, withLog, client), withBenchmark));
});

return parsed.Invoke();


/// <summary>
/// What the developer build adds to every run: a debug session with the session files and the on-screen
/// log, F9 opening the debug settings screen, and the remote channel when asked for.
/// </summary>
static class DevTools
{
    public static DesktopExtension Start(Vesk.Engine.EngineHost host, ILogHandler[] more, Func<DesktopExtension>? remote, bool benchmark)
    {
        // A session that is already running is left as it is, and the handlers in more are then
        // not added.
        if (!DebugSystem.Instance.IsStarted)
        {
            DebugSystem.Instance.Init("Tazun", [new FileLogHandler(), new UILogHandler(), .. more]);
        }

        // When the scene cannot be instantiated as this type the result is null and the game runs
        // on without it. DontDestroyOnLoad keeps the object alive when the game changes scenes.
        if (benchmark && Tazun.Resources.ResourceManager.Instantiate<Tazun.Benchmark.BenchmarkerBootstrapper>("BenchmarkScene", string.Empty, string.Empty, "global") is { } scene)
        {
            Vesk.Engine.GameObject.DontDestroyOnLoad(scene.gameObject);
        }

        // Null when no channel was asked for; AfterFrame and Stop below then have nothing to pass
        // on.
        DesktopExtension? channel = remote?.Invoke();
        return new DesktopExtension
        {
            AfterFrame = () =>
            {
                if (host.Input.WasPressed(Vesk.Engine.Platform.EKey.F9))
                {
                    DebugSystem.Instance.ShowSettings();
                }

                channel?.AfterFrame?.Invoke();
            },
            Stop = channel?.Stop,
        };
    }
}

/// <summary>The developer build's start of the remote channel.</summary>
static class DevChannel
{
    /// <summary>Gives the token to the developer only: a new file of theirs, or the terminal (never the log).</summary>
    public static bool HandOutToken(string token, string? file)
    {
        if (file is null)
        {
            Console.Error.WriteLine("Remote debug token for the tool (new for this run, shown only here): " + token);
            return true;
        }

        try
        {
            // CreateNew fails when the file exists, so the token never lands in an older file that
            // others may be able to read.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Setting UnixCreateMode throws on Windows, so it is set only elsewhere; there the
            // file is created with mode 600 from the start.
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            // The writer is disposed on the way out of the try block, so an error while the last
            // bytes are flushed is caught below as well.
            using var writer = new StreamWriter(file, options);
            writer.Write(token);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("--remote-token-file: the token cannot be written to a new file " + file + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The handler streaming log lines to the tool; it authenticates with the run's token first.</summary>
    public static ILogHandler LogHandler(RemoteChannelOptions options) =>
        new WebSocketLogHandler(options.ServerUrl, new Dictionary<string, string> { ["command"] = AuthenticateMessage.COMMAND, ["token"] = options.Token }, options.Policy);

    public static DesktopExtension Start(RemoteChannelOptions options, bool video, bool streamLog, string clientId)
    {
        // Run through DevTools.Start, the session is already up and this block is skipped; it
        // serves a caller that starts the channel alone.
        if (!DebugSystem.Instance.IsStarted)
        {
            List<ILogHandler> handlers = [new FileLogHandler()];
            if (streamLog)
            {
                handlers.Add(LogHandler(options));
            }

            DebugSystem.Instance.Init("Tazun", [.. handlers]);
        }

        var channel = new RemoteDebugChannel(options, Vesk.FileSystem.Application.persistentDataPath, video, clientId);
        return new DesktopExtension { AfterFrame = channel.Update, Stop = channel.Dispose };
    }
}
