using Vesk.Debugging.Remote;
using Vesk.WebSocket;

namespace Vesk.Debugging;

/// <summary>
/// Streams every log line of the debug session as a small JSON message ({"Log", "Trace", "Type"}) over a
/// WebSocket, to this machine or to the configured TLS host only. On opening it first sends the
/// authentication map its creator gave. Lines are dropped while it is not connected or is paused.
/// </summary>
public sealed class WebSocketLogHandler : ILogHandler, IDisposable
{
    readonly Dictionary<string, string> m_AuthenticationData;
    readonly string m_Url;
    readonly RemoteEndpointPolicy m_Policy;
    WebSocketController? m_WebSocketController;
    bool m_Paused;

    public WebSocketLogHandler(string url, IReadOnlyDictionary<string, string> authenticationData, RemoteEndpointPolicy? policy = null)
    {
        m_Url = url ?? string.Empty;
        m_AuthenticationData = new Dictionary<string, string>(authenticationData ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        m_Policy = policy ?? RemoteEndpointPolicy.LoopbackOnly;
        _Init();
    }

    public bool IsConnected => m_WebSocketController?.State == EWebSocketState.Open;

    public void Log(string log, string stack, ELogType type) => Log(log, stack, type.ToString());

    public void Log(string log, string stack, string type)
    {
        if (!m_Paused && m_WebSocketController is { } socket && socket.IsConnected())
        {
            socket.Send(RemoteJson.Strings(("Log", log), ("Trace", stack ?? string.Empty), ("Type", type)));
        }
    }

    public void OnEnabled(string handler, bool enabled)
    {
        if (handler != typeof(WebSocketLogHandler).FullName)
        {
            return;
        }

        if (enabled)
        {
            _Init();
        }
        else
        {
            m_WebSocketController?.Close();
            m_WebSocketController?.Dispose();
            m_WebSocketController = null;
        }
    }

    public void Update() => m_WebSocketController?.Update();

    public void Pause(bool pause) => m_Paused = pause;

    public void Dispose()
    {
        m_WebSocketController?.Dispose();
        m_WebSocketController = null;
    }

    void _Init()
    {
        m_WebSocketController?.Dispose();
        WebSocketController? controller = null;
        controller = new WebSocketController(m_Url, null, () => controller?.Send(RemoteJson.Write(m_AuthenticationData)), null, null, null, m_Policy);
        m_WebSocketController = controller;
    }
}
