using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Vesk.WebSocket;

/// <summary>Socket states, numbered as the client library numbers them.</summary>
public enum EWebSocketState
{
    None = -1,
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>
/// Where a debug socket may connect: plain WebSocket only to this machine (127.0.0.1, ::1,
/// "localhost"), or TLS WebSocket to a host named in the policy. Anything else is refused before a
/// connection is tried.
/// </summary>
public sealed class RemoteEndpointPolicy
{
    public RemoteEndpointPolicy(string? tlsHost = null)
    {
        TlsHost = string.IsNullOrWhiteSpace(tlsHost) ? null : tlsHost.Trim();
    }

    /// <summary>The one host a TLS connection may go to, or null for loopback only.</summary>
    public string? TlsHost { get; }

    public static RemoteEndpointPolicy LoopbackOnly { get; } = new();

    /// <summary>The address as a URI; throws <see cref="ArgumentException"/> saying why it is refused.</summary>
    public Uri Check(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException("'" + url + "' is not a WebSocket address (ws://127.0.0.1:PORT/ or wss://HOST/)", nameof(url));
        }

        if (uri.Scheme == "ws")
        {
            if (!_IsLoopback(uri))
            {
                throw new ArgumentException("a plain WebSocket may only connect to this machine (127.0.0.1, ::1 or localhost), not " + uri.Host, nameof(url));
            }

            return uri;
        }

        if (uri.Scheme == "wss")
        {
            if (!_IsLoopback(uri) && !string.Equals(uri.IdnHost, TlsHost, StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException("a TLS WebSocket may only connect to the configured host" + (TlsHost is null ? " (none is configured)" : " " + TlsHost) + ", not " + uri.Host, nameof(url));
            }

            return uri;
        }

        throw new ArgumentException("'" + uri.Scheme + "' is not a WebSocket scheme (ws or wss)", nameof(url));
    }

    static bool _IsLoopback(Uri uri) =>
        string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? address) && IPAddress.IsLoopback(address));
}

/// <summary>
/// The WebSocket client under the debug sockets: connects when opened, reports text, binary, opening,
/// closing and errors through five callbacks raised on the client's own threads, sends from one bounded
/// queue, refuses received messages over its size cap, and pings every 30 seconds.
/// </summary>
internal sealed class VeskWebSocketNet : IDisposable
{
    /// <summary>Frames waiting to be sent at most; a send beyond it is reported as an error.</summary>
    public const int MAX_QUEUED_SENDS = 64;

    readonly Uri m_Uri;
    readonly int m_MaxMessageBytes;
    readonly ClientWebSocket m_WebSocket = new();
    readonly CancellationTokenSource m_Stop = new();
    readonly Channel<(WebSocketMessageType Type, byte[] Data)> m_Outgoing =
        Channel.CreateBounded<(WebSocketMessageType, byte[])>(new BoundedChannelOptions(MAX_QUEUED_SENDS) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    Action<string>? m_OnMessage;
    Action? m_OnOpen;
    Action<string>? m_OnError;
    Action? m_OnClose;
    readonly Action<byte[]>? m_OnBinaryMessage;
    int m_Started;
    int m_CloseReported;
    volatile bool m_Failed;

    public VeskWebSocketNet(Uri uri, int maxMessageBytes, Action<string>? onMessage, Action? onOpen, Action? onClose, Action<string>? onError, Action<byte[]>? onBinaryMessage)
    {
        m_Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        m_MaxMessageBytes = maxMessageBytes;
        m_OnMessage = onMessage;
        m_OnOpen = onOpen;
        m_OnClose = onClose;
        m_OnError = onError;
        m_OnBinaryMessage = onBinaryMessage;
        m_WebSocket.Options.KeepAliveInterval = TimeSpan.FromSeconds(30);
    }

    public EWebSocketState State
    {
        get
        {
            if (m_Failed)
            {
                return EWebSocketState.Closed;
            }

            return m_WebSocket.State switch
            {
                WebSocketState.None => Volatile.Read(ref m_Started) == 0 ? EWebSocketState.None : EWebSocketState.Connecting,
                WebSocketState.Connecting => EWebSocketState.Connecting,
                WebSocketState.Open => EWebSocketState.Open,
                WebSocketState.CloseSent or WebSocketState.CloseReceived => EWebSocketState.Closing,
                _ => EWebSocketState.Closed,
            };
        }
    }

    /// <summary>Starts connecting; failures arrive through the error callback and the state.</summary>
    public void Open()
    {
        if (Interlocked.Exchange(ref m_Started, 1) == 1)
        {
            return;
        }

        _ = Task.Run(_RunAsync);
    }

    public void Send(string message) => _Queue(WebSocketMessageType.Text, System.Text.Encoding.UTF8.GetBytes(message ?? string.Empty));

    public void SendBinary(byte[] data, int offset, int length) => _Queue(WebSocketMessageType.Binary, data.AsSpan(offset, length).ToArray());

    /// <summary>
    /// Closes the connection and reports the closing once itself: the client's own events are detached
    /// first, so its later report of the closure reaches nobody.
    /// </summary>
    public void Close()
    {
        m_OnOpen = null;
        m_OnError = null;
        m_OnMessage = null;
        Action? onClose = m_OnClose;
        m_OnClose = null;
        m_Outgoing.Writer.TryComplete();
        m_Failed = true;
        try
        {
            m_Stop.Cancel();
            m_WebSocket.Abort();
        }
        catch (ObjectDisposedException)
        {
        }

        if (Interlocked.Exchange(ref m_CloseReported, 1) == 0)
        {
            onClose?.Invoke();
        }
    }

    public void Dispose()
    {
        Close();
        m_WebSocket.Dispose();
        m_Stop.Dispose();
    }

    void _Queue(WebSocketMessageType type, byte[] data)
    {
        if (!m_Outgoing.Writer.TryWrite((type, data)))
        {
            m_OnError?.Invoke("the send queue is full or closed: a frame was dropped");
        }
    }

    async Task _RunAsync()
    {
        CancellationToken stop = m_Stop.Token;
        try
        {
            await m_WebSocket.ConnectAsync(m_Uri, stop).ConfigureAwait(false);
            m_OnOpen?.Invoke();
            Task sending = _SendLoopAsync(stop);
            await _ReceiveLoopAsync(stop).ConfigureAwait(false);
            m_Outgoing.Writer.TryComplete();
            await sending.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or InvalidOperationException or HttpRequestException or ObjectDisposedException)
        {
            m_OnError?.Invoke(e.Message);
        }
        finally
        {
            m_Failed = true;
            if (Interlocked.Exchange(ref m_CloseReported, 1) == 0)
            {
                m_OnClose?.Invoke();
            }
        }
    }

    async Task _SendLoopAsync(CancellationToken stop)
    {
        try
        {
            await foreach ((WebSocketMessageType type, byte[] data) in m_Outgoing.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                await m_WebSocket.SendAsync(data, type, true, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            m_OnError?.Invoke(e.Message);
        }
    }

    async Task _ReceiveLoopAsync(CancellationToken stop)
    {
        byte[] buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (m_WebSocket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult result = await m_WebSocket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await m_WebSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, stop).ConfigureAwait(false);
                return;
            }

            if (message.Length + result.Count > m_MaxMessageBytes)
            {
                m_OnError?.Invoke("a message larger than " + m_MaxMessageBytes + " bytes was refused");
                await m_WebSocket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "too big", stop).ConfigureAwait(false);
                return;
            }

            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
            {
                continue;
            }

            byte[] whole = message.ToArray();
            message.SetLength(0);
            if (result.MessageType == WebSocketMessageType.Text)
            {
                m_OnMessage?.Invoke(System.Text.Encoding.UTF8.GetString(whole));
            }
            else
            {
                m_OnBinaryMessage?.Invoke(whole);
            }
        }
    }
}

/// <summary>
/// A small WebSocket client facade: it connects when it is made (to an address its policy admits),
/// sends text only while open, and reports through five callbacks raised on the client's threads.
/// </summary>
public sealed class WebSocketController : IDisposable
{
    readonly VeskWebSocketNet m_WebSocket;
    readonly string m_Url;

    public WebSocketController(string url, Action<string>? onMessage, Action? onOpened, Action? onClosed, Action<string>? onError, Action<byte[]>? onBinaryMessage,
        RemoteEndpointPolicy? policy = null, int maxMessageBytes = 64 * 1024)
    {
        Uri uri = (policy ?? RemoteEndpointPolicy.LoopbackOnly).Check(url);
        m_Url = url;
        m_WebSocket = new VeskWebSocketNet(uri, maxMessageBytes, onMessage, onOpened, onClosed, onError, onBinaryMessage);
        lock (m_WebSocket)
        {
            if (m_WebSocket.State is not (EWebSocketState.Connecting or EWebSocketState.Open))
            {
                m_WebSocket.Open();
            }
        }
    }

    public string Url => m_Url;

    public EWebSocketState State => m_WebSocket.State;

    /// <summary>True unless closed, so also while connecting and closing.</summary>
    public bool IsConnected() => m_WebSocket.State != EWebSocketState.Closed;

    /// <summary>Sends a text frame when open; otherwise the message is dropped without a report.</summary>
    public void Send(string message)
    {
        if (m_WebSocket.State == EWebSocketState.Open)
        {
            m_WebSocket.Send(message);
        }
    }

    public void SendBinary(byte[] data, int offset, int length) => m_WebSocket.SendBinary(data, offset, length);

    public void Close() => m_WebSocket.Close();

    public void Update()
    {
    }

    public void Dispose() => m_WebSocket.Dispose();
}
