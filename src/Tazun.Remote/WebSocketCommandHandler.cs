using System.Reflection;
using System.Security.Cryptography;
using Vesk.WebSocket;

namespace Vesk.Debugging.Remote;

/// <summary>How a remote debug channel is started: where, with which token and what it may do.</summary>
public sealed record RemoteChannelOptions
{
    /// <summary>The tool's WebSocket address: ws:// on this machine, or wss:// to <see cref="TlsHost"/>.</summary>
    public required string ServerUrl { get; init; }

    /// <summary>The fresh random token the tool must present first; never logged.</summary>
    public required string Token { get; init; }

    /// <summary>The one host a TLS connection may go to; none allows this machine only.</summary>
    public string? TlsHost { get; init; }

    /// <summary>Off: the tool may list and fetch files only; on: it may also create folders and send files.</summary>
    public bool AllowWrites { get; init; }

    /// <summary>The names of the remote commands the channel runs (of those marked in the command module).</summary>
    public IReadOnlyCollection<string> AllowedCommands { get; init; } = RemoteCommands.DefaultAllowList;

    public long MaxFileBytes { get; init; } = 16 * 1024 * 1024;

    public int MaxListingEntries { get; init; } = 1000;

    public int MaxQueuedCommands { get; init; } = 16;

    public int MaxQueuedTaps { get; init; } = 16;

    public int MaxTextMessageBytes { get; init; } = 64 * 1024;

    public RemoteEndpointPolicy Policy => new(TlsHost);

    /// <summary>A new token: 32 random bytes as hexadecimal digits.</summary>
    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();

    /// <summary>Throws saying what is wrong with the options (a bad address, a weak token).</summary>
    public void Validate()
    {
        Policy.Check(ServerUrl);
        if (string.IsNullOrEmpty(Token) || Token.Length < 32)
        {
            throw new ArgumentException("the remote channel needs a random token of at least 32 characters");
        }
    }

    /// <summary>The options as a log line may show them: no token.</summary>
    public override string ToString() =>
        "remote debug channel to " + ServerUrl + (AllowWrites ? ", writes allowed" : ", read-only") + ", commands " + string.Join(", ", AllowedCommands);
}

/// <summary>
/// Owns the debug sockets of a remote channel: the command sockets and the video sockets, each to the
/// channel's address, and their per-frame updates on the main thread, removing the finished ones.
/// </summary>
public sealed class WebSocketCommandHandler : IDisposable
{
    readonly RemoteChannelOptions m_Options;
    readonly DataFolderSandbox m_Files;
    readonly RemoteCommandSystem m_Commands = new();
    readonly List<CommandWebSocket> m_CommandSockets = [];
    readonly List<VideoWebSocket> m_VideoWebSockets = [];

    /// <param name="options">where the tool listens and what it may ask</param>
    /// <param name="dataFolder">The only folder the tool's file requests reach (the profile's persistent data folder).</param>
    /// <param name="commandModule">The code module whose marked remote commands may run, as far as the allow-list names them.</param>
    public WebSocketCommandHandler(RemoteChannelOptions options, string dataFolder, Assembly commandModule)
    {
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        options.Validate();
        m_Files = new DataFolderSandbox(dataFolder, options.AllowWrites, options.MaxFileBytes, options.MaxListingEntries);
        m_Commands.Init(commandModule, options.AllowedCommands);
    }

    public string BasePath => m_Files.BasePath;

    public RemoteCommandSystem Commands => m_Commands;

    public IReadOnlyList<CommandWebSocket> CommandSockets => m_CommandSockets;

    public IReadOnlyList<VideoWebSocket> VideoSockets => m_VideoWebSockets;

    public CommandWebSocket OpenRemoteCommandSocket(string logSocketId, string braskoClientSocketId)
    {
        var socket = new CommandWebSocket(m_Options.ServerUrl, logSocketId, braskoClientSocketId, m_Options, m_Files, m_Commands);
        m_CommandSockets.Add(socket);
        return socket;
    }

    public VideoWebSocket OpenVideoWebSocket(string logSocketId, string braskoClientSocketId, Func<byte[]?> captureScreen, Func<(int Width, int Height)> screenSize)
    {
        var socket = new VideoWebSocket(m_Options.ServerUrl, logSocketId, braskoClientSocketId, m_Options, captureScreen, screenSize);
        m_VideoWebSockets.Add(socket);
        return socket;
    }

    /// <summary>Main thread, once a frame: every socket's update, then the finished ones are removed.</summary>
    public void Update()
    {
        _Update(m_CommandSockets);
        _Update(m_VideoWebSockets);
    }

    public void Dispose()
    {
        foreach (DebugWebSocket socket in m_CommandSockets.Cast<DebugWebSocket>().Concat(m_VideoWebSockets))
        {
            socket.Dispose();
        }

        m_CommandSockets.Clear();
        m_VideoWebSockets.Clear();
    }

    static void _Update<T>(List<T> sockets)
        where T : DebugWebSocket
    {
        List<T>? finished = null;
        foreach (T socket in sockets)
        {
            if (socket.Update())
            {
                (finished ??= []).Add(socket);
            }
        }

        foreach (T socket in finished ?? [])
        {
            sockets.Remove(socket);
            socket.Dispose();
        }
    }
}
