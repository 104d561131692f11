/*
 * Supplies both ends a remote channel test needs: a loopback server playing the tool, and a kit
 * giving the device side a data folder, a captured log and a frame loop. The server accepts and
 * receives on background tasks, which hand complete messages to the test thread through concurrent
 * queues. The test thread sends, then takes answers from those queues while running the channel's
 * frames itself. Waits in both helpers end in a test failure after twenty seconds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json.Linq;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Remote.Tests;

/// <summary>
/// The debugging tool's side in a test: a WebSocket server on 127.0.0.1 that takes the device's
/// connections and records what they send, as text frames and binary frames.
/// </summary>
public sealed class ToolServer : IDisposable
{
    readonly HttpListener m_Listener = new();
    readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Accepted sockets in order of arrival. They stay here after closing, so the count covers past
    /// connections too, and sends go to the newest.
    /// </summary>
    readonly ConcurrentQueue<WebSocket> m_Sockets = new();

    public ToolServer()
    {
        Port = _FreePort();
        m_Listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        m_Listener.Start();
        // Started after the listener, since waiting for a request on one that is not listening
        // throws.
        _ = Task.Run(_AcceptLoop);
    }

    public int Port { get; }

    public string Url => "ws://127.0.0.1:" + Port + "/";

    public ConcurrentQueue<string> Texts { get; } = new();

    public ConcurrentQueue<byte[]> Binaries { get; } = new();

    /// <summary>Set when the device's socket closed its end.</summary>
    public bool Closed { get; private set; }

    public int Connections => m_Sockets.Count;

    /// <summary>
    /// Blocks until the frame is handed over, so successive calls from the test thread go out in
    /// the order written.
    /// </summary>
    public void Send(string text) => _Socket().SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, m_Stop.Token).GetAwaiter().GetResult();

    public void SendBinary(byte[] data) => _Socket().SendAsync(data, WebSocketMessageType.Binary, true, m_Stop.Token).GetAwaiter().GetResult();

    public void Authenticate(string token) => Send(new JObject { ["command"] = "authenticate", ["token"] = token }.ToString());

    /// <summary>The next text frame that satisfies <paramref name="match"/>, taken off the queue; fails after a while.</summary>
    public JObject NextText(Func<JObject, bool>? match = null, System.Action? pump = null)
    {
        // Frames that fail the match are consumed and lost, so a test that needs several frames
        // must ask for them in their order of arrival.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Runs the caller's frame on this thread before each look at the queue; an answer
            // produced in the channel's update would otherwise not come while this method waits.
            pump?.Invoke();
            if (Texts.TryDequeue(out string? text))
            {
                JObject obj = JObject.Parse(text);
                if (match is null || match(obj))
                {
                    return obj;
                }

                continue;
            }

            Thread.Sleep(5);
        }

        throw new Xunit.Sdk.XunitException("no matching text frame arrived");
    }

    public void Dispose()
    {
        // Cancelling ends pending receives; closing the listener then makes the pending accept
        // throw, which its loop takes as the signal to return.
        m_Stop.Cancel();
        m_Listener.Close();
    }

    WebSocket _Socket() => m_Sockets.LastOrDefault() ?? throw new InvalidOperationException("the device has not connected");

    async Task _AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await m_Listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            if (!context.Request.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                context.Response.Close();
                continue;
            }

            HttpListenerWebSocketContext ws = await context.AcceptWebSocketAsync(null);
            m_Sockets.Enqueue(ws.WebSocket);
            // Not awaited, so the loop can accept the next socket while this one is still
            // receiving.
            _ = Task.Run(() => _ReceiveLoop(ws.WebSocket));
        }
    }

    async Task _ReceiveLoop(WebSocket socket)
    {
        byte[] buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                WebSocketReceiveResult result = await socket.ReceiveAsync(buffer, m_Stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Closed = true;
                    return;
                }

                // A message may span several reads, so the parts are gathered until the end flag.
                // With the 65,536-byte buffer, 150,000 bytes take at least three reads. Decoding
                // only the whole also keeps a UTF-8 character split between two reads intact.
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    continue;
                }

                if (result.MessageType == WebSocketMessageType.Text)
                {
                    Texts.Enqueue(Encoding.UTF8.GetString(message.ToArray()));
                }
                else
                {
                    Binaries.Enqueue(message.ToArray());
                }

                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }

        // Reached when the socket leaves the open state or a receive fails or is cancelled, so the
        // flag also covers endings without a close frame.
        Closed = true;
    }

    static int _FreePort()
    {
        // Port 0 lets the system choose a free port. The probe is stopped before returning so that
        // the listener can bind that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/// <summary>The test's main thread and log: the channel's work runs in <see cref="Pump"/>.</summary>
public sealed class RemoteKit : IDisposable
{
    readonly MemoryLogSink m_Sink = new();

    public RemoteKit()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "tazun-remote-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        M.Init(null);
        EngineLog.AddSink(m_Sink);
    }

    public string DataFolder { get; }

    public string Log => string.Join("\n", m_Sink.Lines.Select(l => l.Line));

    /// <summary>Frames of the channel until <paramref name="done"/> holds; fails after a while.</summary>
    public static void Pump(System.Action frame, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first frame, so no frame runs when it already holds.
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new Xunit.Sdk.XunitException("the channel did not get there in time");
            }

            frame();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        // The sink is registered with the static log, so leaving it there would keep it collecting
        // lines from later tests.
        EngineLog.RemoveSink(m_Sink);
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
