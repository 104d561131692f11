using System.Reflection;
using Vesk.Engine;

namespace Vesk.Debugging.Remote;

/// <summary>
/// A started remote debug channel of a developer build: one command socket to the tool (and a video
/// socket when asked), ticked once a frame on the main thread by the build's frame loop. Nothing in the
/// shipped game makes one.
/// </summary>
public sealed class RemoteDebugChannel : IDisposable
{
    const string CHANNEL = "Debug.WebSocket";

    readonly WebSocketCommandHandler m_Handler;

    /// <param name="options">where the tool listens and what it may ask</param>
    /// <param name="dataFolder">The profile's persistent data folder: the only folder file requests reach.</param>
    /// <param name="video">whether the tool may ask for pictures of the window</param>
    /// <param name="clientSocketId">the id this game gives itself when it registers with the tool</param>
    /// <param name="commandModule">The module of the remote commands (by default this one).</param>
    public RemoteDebugChannel(RemoteChannelOptions options, string dataFolder, bool video, string clientSocketId, Assembly? commandModule = null)
    {
        m_Handler = new WebSocketCommandHandler(options, dataFolder, commandModule ?? typeof(RemoteDebugChannel).Assembly);
        M.Log(CHANNEL, "Opening the " + options + "; files of " + m_Handler.BasePath);
        m_Handler.OpenRemoteCommandSocket(DebugSystem.SessionId, clientSocketId);
        if (video)
        {
            VideoWebSocket socket = m_Handler.OpenVideoWebSocket(DebugSystem.SessionId, clientSocketId, _Capture, _ScreenSize);
            WebSocketInput.Route(socket, static () => EngineHost.Current?.World);
        }
    }

    public WebSocketCommandHandler Handler => m_Handler;

    public void Update() => m_Handler.Update();

    public void Dispose() => m_Handler.Dispose();

    static (int Width, int Height) _ScreenSize() =>
        EngineHost.Current is { } host ? (host.Backend.Width, host.Backend.Height) : (0, 0);

    // The window's picture through the backend's screenshot (PNG: the stack has no JPEG encoder).
    static byte[]? _Capture()
    {
        if (EngineHost.Current is not { } host || host.Backend.IsHeadless)
        {
            return null;
        }

        string path = Path.Combine(Path.GetTempPath(), "tazun-remote-" + Environment.ProcessId + ".png");
        try
        {
            return host.Backend.TakeScreenshot(path) ? File.ReadAllBytes(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
            }
        }
    }
}
