/*
 * Carries a remote debugging channel over web sockets: a shared base does the token handshake, one
 * socket built on it runs commands and moves files, and the other streams pictures and takes taps.
 * Transport callbacks only add to the base's locked inbox; the owner calls Update once a frame,
 * which drains that inbox and passes each item to the virtual handlers the two sockets override.
 * The handlers mostly queue work or set a flag, and the rest of Update acts on it. State outside
 * the inbox belongs to the thread that calls Update and has no lock. File reads run on a pool
 * thread, and Update collects their result.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Vesk.WebSocket;

namespace Vesk.Debugging.Remote;

/// <summary>
/// The base of the debug sockets. The transport's threads only put what arrives into a bounded inbox;
/// <see cref="Update"/>, on the main thread, handles it. The tool must first prove the token the
/// channel was started with: until it has, the socket sends nothing and obeys nothing, and a wrong
/// token or any other first message closes it. The token is never written to a log.
/// Logs on channel "Debug.WebSocket".
/// </summary>
public abstract class DebugWebSocket : IDisposable
{
    const string CHANNEL = "Debug.WebSocket";
    /// <summary>
    /// Counts everything waiting in the inbox, but only text and binary frames are turned away at
    /// this size.
    /// </summary>
    const int MAX_INBOX = 64;

    /// <summary>
    /// Null means finished: Close and _OnSocketClosed clear it, and Update then reports that the
    /// socket may be removed. Code that runs after a handler has to test it again, since the
    /// handler may have closed the socket.
    /// </summary>
    protected WebSocketController? m_WebSocket;
    protected bool m_Open;
    protected readonly string m_Url;
    protected readonly RemoteChannelOptions m_Options;

    /// <summary>
    /// Guards m_Inbox and m_Dropped, the two fields that the transport's callbacks and Update
    /// share.
    /// </summary>
    readonly object m_InboxLock = new();
    readonly Queue<(EKind Kind, string? Text, byte[]? Data)> m_Inbox = new();
    int m_Dropped;
    /// <summary>
    /// Goes from false to true once and is not reset, so a proof of the token holds for the life of
    /// this object.
    /// </summary>
    bool m_Authenticated;

    protected DebugWebSocket(string url, RemoteChannelOptions options)
    {
        m_Url = url;
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        // A file sent by the tool arrives as one binary message, so with writes allowed the limit
        // is the larger of the text and file limits; a read-only channel needs only the text
        // limit.
        int maxMessage = options.AllowWrites ? (int)Math.Max(options.MaxTextMessageBytes, options.MaxFileBytes) : options.MaxTextMessageBytes;
        // Field initializers run before this body, so a callback that fires while the controller
        // is being built already finds the inbox and its lock.
        m_WebSocket = new WebSocketController(url,
            text => _Enqueue(EKind.Text, text, null),
            () => _Enqueue(EKind.Opened, null, null),
            () => _Enqueue(EKind.Closed, null, null),
            error => _Enqueue(EKind.Error, error, null),
            data => _Enqueue(EKind.Binary, null, data),
            options.Policy,
            maxMessage);
    }

    /// <summary>
    /// Text and Error items carry their content in Text, Binary items in Data; Opened and Closed
    /// carry neither.
    /// </summary>
    enum EKind
    {
        Opened,
        Closed,
        Error,
        Text,
        Binary,
    }

    public bool IsOpen => m_Open;

    /// <summary>True once the tool has proved the token.</summary>
    public bool IsAuthenticated => m_Authenticated;

    /// <summary>Main thread, once a frame: handles what arrived. True when the socket is finished and may be removed.</summary>
    public virtual bool Update()
    {
        _Drain();
        return m_WebSocket is null;
    }

    /// <summary>
    /// Clears the field before closing the controller, so a second call does nothing. Items still
    /// in the inbox are left unhandled, because _Drain stops as soon as the field is null.
    /// </summary>
    public void Close()
    {
        WebSocketController? socket = m_WebSocket;
        m_WebSocket = null;
        m_Open = false;
        socket?.Close();
        socket?.Dispose();
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    protected virtual void _OnSocketOpened()
    {
    }

    /// <summary>The tool proved the token: the socket may introduce itself.</summary>
    protected virtual void _OnAuthenticated()
    {
    }

    /// <summary>
    /// Runs when the transport reports the end, unlike Close, which ends the connection from this
    /// side. An override must call this base method, or m_WebSocket stays set and Update does not
    /// report the socket as finished.
    /// </summary>
    protected virtual void _OnSocketClosed()
    {
        m_WebSocket?.Dispose();
        m_WebSocket = null;
        m_Open = false;
        M.Log(CHANNEL, "Socket closed");
    }

    protected virtual void _OnSocketMessage(string message)
    {
    }

    protected virtual void _OnSocketBinaryMessage(byte[] data)
    {
    }

    protected virtual void _OnSocketError(string error) => M.LogErrorF(CHANNEL, "Socket error: {0}", error);

    /// <summary>
    /// Does not look at the token itself. Nothing goes out early because messages reach the
    /// handlers only after authentication, so an override of _OnSocketOpened, which runs before it,
    /// must not send. After Close it does nothing.
    /// </summary>
    protected void _Send(string message) => m_WebSocket?.Send(message);

    /// <summary>Tells the tool why a request was refused.</summary>
    protected void _Reply(string request, string problem) =>
        _Send(RemoteJson.Strings(("command", "error"), ("request", request), ("message", problem)));

    /// <summary>
    /// Called from the transport's threads. With 64 items waiting, one more text or binary frame is
    /// only counted in m_Dropped, while a Closed item still enters as the 65th, so Update learns
    /// that the socket ended.
    /// </summary>
    void _Enqueue(EKind kind, string? text, byte[]? data)
    {
        lock (m_InboxLock)
        {
            // Frames beyond the bound are dropped; the socket's own news always gets in.
            if (kind is EKind.Text or EKind.Binary && m_Inbox.Count >= MAX_INBOX)
            {
                m_Dropped++;
                return;
            }

            m_Inbox.Enqueue((kind, text, data));
        }
    }

    /// <summary>
    /// Handles items in arrival order until the inbox is empty or the socket is gone. The lock is
    /// held only to take one item, so handlers run outside it and do not hold up the transport's
    /// callbacks.
    /// </summary>
    void _Drain()
    {
        while (true)
        {
            (EKind Kind, string? Text, byte[]? Data) item;
            int dropped;
            lock (m_InboxLock)
            {
                if (!m_Inbox.TryDequeue(out item))
                {
                    return;
                }

                // Taken and reset together under the lock, so each dropped frame is reported in
                // one warning only. Frames are dropped only when the inbox is full, so there is an
                // item left to carry the count here.
                dropped = m_Dropped;
                m_Dropped = 0;
            }

            if (dropped > 0)
            {
                M.LogWarning(CHANNEL, dropped + " messages of the tool were dropped: too many at once");
            }

            switch (item.Kind)
            {
                case EKind.Opened:
                    m_Open = true;
                    M.Log(CHANNEL, "Connected to the tool; waiting for it to prove its token");
                    _OnSocketOpened();
                    break;
                case EKind.Closed:
                    _OnSocketClosed();
                    return;
                case EKind.Error:
                    _OnSocketError(item.Text ?? string.Empty);
                    break;
                // The guarded cases must stand before the plain ones: until the token is proved,
                // text can only be a handshake and binary data ends the connection.
                case EKind.Text when !m_Authenticated:
                    _Authenticate(item.Text ?? string.Empty);
                    break;
                case EKind.Text:
                    _OnSocketMessage(item.Text ?? string.Empty);
                    break;
                case EKind.Binary when !m_Authenticated:
                    M.LogWarning(CHANNEL, "Refused the connection: data came before the tool proved its token");
                    Close();
                    return;
                case EKind.Binary:
                    _OnSocketBinaryMessage(item.Data ?? []);
                    break;
            }

            // A handler may have closed the socket, for example after a wrong token or a
            // close_socket command; what came after that message must not be obeyed.
            if (m_WebSocket is null)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Takes the first text message as the handshake. It either sets m_Authenticated or closes the
    /// socket, so there is no second try on the same connection.
    /// </summary>
    void _Authenticate(string message)
    {
        AuthenticateMessage? hello = RemoteJson.Read<AuthenticateMessage>(message);
        if (hello is null || hello.command != AuthenticateMessage.COMMAND)
        {
            M.LogWarning(CHANNEL, "Refused the connection: a message came before the tool proved its token");
            Close();
            return;
        }

        byte[] given = Encoding.UTF8.GetBytes(hello.token ?? string.Empty);
        byte[] expected = Encoding.UTF8.GetBytes(m_Options.Token);
        // FixedTimeEquals takes as long for a mismatch in the first byte as for one in the last,
        // so the time of a refusal does not tell how much of the token was right.
        if (given.Length != expected.Length || !CryptographicOperations.FixedTimeEquals(given, expected))
        {
            M.LogWarning(CHANNEL, "Refused the connection: the tool's token is wrong");
            Close();
            return;
        }

        // Set before the hook runs, so that an override already sees IsAuthenticated as true.
        m_Authenticated = true;
        M.Log(CHANNEL, "The tool proved its token");
        _OnAuthenticated();
    }
}

/// <summary>
/// The command socket: after the token, it introduces itself with the allowed command list, runs one
/// queued remote command a frame, and answers file requests inside the data folder (read-only unless
/// the channel allows writes). Logs on channel "Debug.CommandWebSocket".
/// </summary>
public sealed class CommandWebSocket : DebugWebSocket
{
    const string CHANNEL = "Debug.CommandWebSocket";

    readonly string m_LogSocketId;
    readonly string m_BraskoClientSocketId;
    readonly DataFolderSandbox m_Files;
    readonly RemoteCommandSystem m_Commands;
    readonly Queue<RemoteCommand> m_QueuedCommands = new();
    /// <summary>
    /// Full path that the next binary message is written to; empty while no send_file is waiting
    /// for its data.
    /// </summary>
    string m_PendingFileRecv = string.Empty;
    string m_PendingFileRelative = string.Empty;
    // One file read at a time, off the main thread, answered from Update once done (or given up after the bound).
    Task<byte[]>? m_Reading;
    string m_ReadingPath = string.Empty;
    /// <summary>
    /// Stopwatch timestamp of the read's start, not a wall-clock time; only GetElapsedTime gives it
    /// a meaning.
    /// </summary>
    long m_ReadingSince;

    /// <summary>How long a file read may take before the tool is told it failed (the read is left to finish on its own).</summary>
    public static readonly TimeSpan ReadBound = TimeSpan.FromSeconds(10);

    public CommandWebSocket(string serverUrl, string logSocketId, string braskoClientSocketId, RemoteChannelOptions options, DataFolderSandbox files, RemoteCommandSystem commands)
        : base(serverUrl, options)
    {
        m_LogSocketId = logSocketId ?? string.Empty;
        m_BraskoClientSocketId = braskoClientSocketId ?? string.Empty;
        m_Files = files;
        m_Commands = commands;
    }

    public int QueuedCommands => m_QueuedCommands.Count;

    /// <summary>
    /// Handles new messages first, then a finished file read, then at most one command. With three
    /// commands queued, the third runs two frames after the first.
    /// </summary>
    public override bool Update()
    {
        if (m_WebSocket is null)
        {
            return true;
        }

        base.Update();
        _AnswerRead();
        // Messages handled above may have closed the socket, and then the commands still queued
        // are not run. Execute returns null on success and otherwise the text that is sent back to
        // the tool.
        if (m_WebSocket is not null && m_QueuedCommands.TryDequeue(out RemoteCommand? command) && m_Commands.Execute(command) is { } problem)
        {
            _Reply("execute_function", problem);
        }

        return m_WebSocket is null;
    }

    /// <summary>
    /// The list of commands is JSON text placed inside a string value, so the tool has to parse it
    /// a second time.
    /// </summary>
    protected override void _OnAuthenticated() =>
        _Send(RemoteJson.Strings(
            ("remote_command_listener", "true"),
            ("log_socket_id", m_LogSocketId),
            ("brasko_client_socket_id", m_BraskoClientSocketId),
            ("commands", RemoteJson.Write(m_Commands.GetCommandSignatures())),
            ("file_transfer_supported", "true"),
            ("file_writes_allowed", m_Files.AllowWrites ? "true" : "false")));

    protected override void _OnSocketMessage(string message)
    {
        // Read first only for its command name; the matching case reads the same text again as the
        // fuller type. Text that gives no message and names without a case are ignored without a
        // reply.
        CommandMessage? command = RemoteJson.Read<CommandMessage>(message);
        if (command is null)
        {
            return;
        }

        switch (command.command)
        {
            case "execute_function":
                if (RemoteJson.Read<RemoteCommand>(message) is { } remote)
                {
                    // Commands leave the queue one a frame but may arrive faster, so the queue is
                    // bounded and the tool is told which command was refused.
                    if (m_QueuedCommands.Count >= m_Options.MaxQueuedCommands)
                    {
                        _Reply(command.command, "too many commands are waiting; " + remote.functionName + " was not queued");
                        M.LogWarning(CHANNEL, "Refused remote command " + remote.functionName + ": too many commands are waiting");
                    }
                    else
                    {
                        m_QueuedCommands.Enqueue(remote);
                    }
                }

                break;
            case "request_directory_listing":
            case "request_file":
            case "send_file":
            case "create_directory":
                if (RemoteJson.Read<RequestFileSystemOperationMessage>(message) is { } request)
                {
                    _FileOperation(request);
                }

                break;
            case "close_socket":
                Close();
                break;
        }
    }

    /// <summary>
    /// Second half of send_file: the text message named the target, and this frame is the whole
    /// content. Data that no send_file announced is logged and discarded.
    /// </summary>
    protected override void _OnSocketBinaryMessage(byte[] data)
    {
        if (m_PendingFileRecv.Length == 0)
        {
            M.Log(CHANNEL, "Binary message received");
            return;
        }

        string target = m_PendingFileRecv;
        string relative = m_PendingFileRelative;
        // Cleared before the write, so a failed write also uses up the announcement and the tool
        // must send send_file again.
        m_PendingFileRecv = string.Empty;
        m_PendingFileRelative = string.Empty;
        try
        {
            m_Files.Write(target, data);
            _Send(RemoteJson.Strings(("command", "file_received"), ("relative_path", relative)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            M.LogError(CHANNEL, e.Message);
            _Reply("send_file", e.Message);
        }
    }

    /// <summary>
    /// Polls the read without waiting on it, so a slow disk does not hold up the frame.
    /// </summary>
    void _AnswerRead()
    {
        if (m_Reading is not { } reading)
        {
            return;
        }

        if (!reading.IsCompleted)
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(m_ReadingSince) > ReadBound)
            {
                // Forgetting the task lets the next request_file start at once; the late result is
                // discarded because nothing refers to it any more.
                m_Reading = null;
                string late = "'" + m_ReadingPath + "' was not read within " + ReadBound.TotalSeconds + " s";
                M.LogError(CHANNEL, late);
                _Reply("request_file", late);
            }

            return;
        }

        m_Reading = null;
        if (reading.IsCompletedSuccessfully)
        {
            byte[] bytes = reading.GetAwaiter().GetResult();
            // The answer is the bare bytes with no path. The tool can match it to its request
            // because only one read is outstanding at a time.
            m_WebSocket?.SendBinary(bytes, 0, bytes.Length);
            return;
        }

        // A failed task wraps its error in an AggregateException; the inner one holds the
        // sandbox's message.
        string problem = reading.Exception?.InnerException?.Message ?? "the read failed";
        M.LogError(CHANNEL, problem);
        _Reply("request_file", problem);
    }

    /// <summary>
    /// Runs one file request. The sandbox reports refusals as the two exception types caught below,
    /// which become an error reply; other exceptions pass on to the caller of Update.
    /// </summary>
    void _FileOperation(RequestFileSystemOperationMessage request)
    {
        try
        {
            switch (request.command)
            {
                case "request_directory_listing":
                    _Send(RemoteJson.Write(m_Files.List(request.relative_path)));
                    break;
                case "request_file":
                    if (m_Reading is not null)
                    {
                        throw new IOException("'" + request.relative_path + "' was not read: the file '" + m_ReadingPath + "' is still being read");
                    }

                    // The lambda runs later on a pool thread, so it captures this local and not
                    // the message or a field.
                    string relative = request.relative_path;
                    m_ReadingPath = relative ?? string.Empty;
                    m_ReadingSince = System.Diagnostics.Stopwatch.GetTimestamp();
                    m_Reading = Task.Run(() => m_Files.Read(relative));
                    break;
                case "send_file":
                    // Only the path is checked now; the size is checked by Write when the data
                    // arrives. A second accepted send_file before the data replaces the target.
                    m_PendingFileRecv = m_Files.PrepareWrite(request.relative_path);
                    m_PendingFileRelative = request.relative_path;
                    break;
                case "create_directory":
                    string path = m_Files.Resolve(request.relative_path);
                    M.Log("Debug", "Creating new directory at " + path);
                    m_Files.CreateDirectory(request.relative_path);
                    string[] parts = request.relative_path.Split('/');
                    // Blanking the last part leaves the parent, whose listing then shows the new
                    // folder: "saves/new" becomes "saves/", and "new" becomes the data folder
                    // itself.
                    parts[^1] = string.Empty;
                    _Send(RemoteJson.Write(m_Files.List(string.Join('/', parts))));
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            M.LogError(CHANNEL, e.Message);
            _Reply(request.command, e.Message);
        }
    }
}

/// <summary>
/// The video socket: after the token, it introduces itself, sends a picture of the screen every 15th
/// frame while the connection is open, and hands the tool's taps, one a frame, to whoever listens
/// (the remote input source comes with the UI event system).
/// </summary>
public sealed class VideoWebSocket : DebugWebSocket
{
    const string CHANNEL = "VideoWebSocket";
    /// <summary>
    /// At 60 frames a second this gives four pictures a second.
    /// </summary>
    const int FRAMES_PER_PICTURE = 15;

    readonly string m_LogSocketId;
    readonly string m_BraskoClientSocketId;
    readonly Func<byte[]?> m_CaptureScreen;
    readonly Func<(int Width, int Height)> m_ScreenSize;
    readonly Queue<Vector2> m_QueuedClicks = new();
    /// <summary>
    /// A flag and not a count: several mouseup messages handled in one frame raise Released once.
    /// </summary>
    bool m_Release;
    int m_Frame;

    public VideoWebSocket(string serverUrl, string logSocketId, string braskoClientSocketId, RemoteChannelOptions options,
        Func<byte[]?> captureScreen, Func<(int Width, int Height)> screenSize)
        : base(serverUrl, options)
    {
        m_LogSocketId = logSocketId ?? string.Empty;
        m_BraskoClientSocketId = braskoClientSocketId ?? string.Empty;
        m_CaptureScreen = captureScreen;
        m_ScreenSize = screenSize;
    }

    /// <summary>A tap at a screen point (origin bottom left).</summary>
    public event Action<Vector2>? Tapped;

    /// <summary>The tap was let go.</summary>
    public event System.Action? Released;

    /// <summary>40 % of the screen's size when the socket opened.</summary>
    public (int Width, int Height) StreamSize { get; private set; }

    public override bool Update()
    {
        if (m_WebSocket is null)
        {
            return true;
        }

        base.Update();
        m_Frame++;
        // The capture comes last in the condition, so the screen is read only when the picture can
        // be sent. Frames count from the first Update, not from the handshake, and a null picture
        // is skipped until the next multiple of 15.
        if (IsAuthenticated && m_Open && m_WebSocket is { } socket && socket.IsConnected() && m_Frame % FRAMES_PER_PICTURE == 0 && m_CaptureScreen() is { } picture)
        {
            socket.SendBinary(picture, 0, picture.Length);
        }

        // The tap goes before the release, so a mousedown and mouseup that arrive in the same
        // frame reach the listeners in that order.
        if (m_QueuedClicks.TryDequeue(out Vector2 point))
        {
            Tapped?.Invoke(point);
        }

        if (m_Release)
        {
            m_Release = false;
            Released?.Invoke();
        }

        return m_WebSocket is null;
    }

    protected override void _OnAuthenticated()
    {
        _Send(RemoteJson.Strings(("video_socket", "true"), ("log_socket_id", m_LogSocketId), ("brasko_client_socket_id", m_BraskoClientSocketId)));
        (int w, int h) = m_ScreenSize();
        // Set once, when the token is proved, and (0, 0) before that; a later change of the
        // screen's size does not alter it. Fractions are cut off: 1920 x 1080 gives 768 x 432, and
        // a width of 1366 gives 546.
        StreamSize = ((int)(w * 0.4f), (int)(h * 0.4f));
    }

    protected override void _OnSocketMessage(string message)
    {
        SimulateTouchMessage? touch = RemoteJson.Read<SimulateTouchMessage>(message);
        if (touch is null)
        {
            // The log gets at most the first 200 characters, so a huge message cannot flood it.
            M.LogError(CHANNEL, "Error deserializing video socket message: " + (message.Length > 200 ? message[..200] + "..." : message));
            return;
        }

        switch (touch.action)
        {
            case "mousedown":
                if (m_QueuedClicks.Count < m_Options.MaxQueuedTaps)
                {
                    // The tool measures y from the top and listeners from the bottom: on a screen
                    // 1080 high, y = 100 becomes 980. The height is read for each tap, so a
                    // resized window still maps correctly.
                    m_QueuedClicks.Enqueue(new Vector2(touch.x, m_ScreenSize().Height - touch.y));
                }
                else
                {
                    M.LogWarning(CHANNEL, "A tap was dropped: too many are waiting");
                }

                break;
            case "mouseup":
                M.Log(CHANNEL, "got release message");
                m_Release = true;
                break;
        }
    }
}
