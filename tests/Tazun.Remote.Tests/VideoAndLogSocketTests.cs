/*
 * Drives the video socket, the log socket and the transport beneath them against a real loopback
 * server. xUnit creates the class anew for each test, so each gets its own server, kit and token.
 * Video work advances when the test calls the handler's update, whereas the log and transport
 * tests wait with empty frames. Fixed sleeps stand where a test needs network activity to finish
 * without running a frame or expects nothing further to happen.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Vesk.Debugging;
using Vesk.Debugging.Remote;
using Vesk.WebSocket;

namespace Tazun.Remote.Tests;

/// <summary>
/// Tests of one collection do not run in parallel, which matters because the kit adds its sink to
/// the static engine log.
/// </summary>
[Collection(nameof(RemoteCollection))]
public sealed class VideoAndLogSocketTests : IDisposable
{
    readonly RemoteKit m_Kit = new();
    readonly ToolServer m_Tool = new();
    readonly string m_Token = RemoteChannelOptions.NewToken();

    public void Dispose()
    {
        m_Tool.Dispose();
        m_Kit.Dispose();
    }

    [Fact]
    public void The_video_socket_streams_pictures_after_the_token_and_replays_taps_one_a_frame_flipped_to_bottom_left()
    {
        var options = new RemoteChannelOptions { ServerUrl = m_Tool.Url, Token = m_Token };
        using var handler = new WebSocketCommandHandler(options, m_Kit.DataFolder, typeof(TestRemoteCommands).Assembly);
        int captures = 0;
        VideoWebSocket video = handler.OpenVideoWebSocket("log", "client", () =>
        {
            captures++;
            return [9, 9];
        }, () => (1920, 1080));
        List<string> events = [];
        video.Tapped += p => events.Add("tap " + p);
        video.Released += () => events.Add("release");
        RemoteKit.Pump(handler.Update, () => video.IsOpen && m_Tool.Connections == 1);
        // Gives the open but unauthenticated socket thirty frames in which to capture, so the zero
        // below means the token holds pictures back.
        for (int i = 0; i < 30; i++)
        {
            handler.Update();
        }

        Assert.Equal(0, captures);
        m_Tool.Authenticate(m_Token);
        JObject hello = m_Tool.NextText(pump: handler.Update);
        Assert.Equal(["video_socket", "log_socket_id", "brasko_client_socket_id"], hello.Properties().Select(p => p.Name));
        // The 1920 by 1080 screen is streamed at 0.4 of each side: 768 by 432, keeping 16:9.
        Assert.Equal((768, 432), video.StreamSize);
        RemoteKit.Pump(handler.Update, () => !m_Tool.Binaries.IsEmpty);
        Assert.True(captures >= 1);

        m_Tool.Send("{\"action\":\"mousedown\",\"x\":100,\"y\":50}");
        m_Tool.Send("{\"action\":\"mousedown\",\"x\":5,\"y\":1080}");
        m_Tool.Send("{\"action\":\"mouseup\",\"x\":0,\"y\":0}");
        // Lets all three messages arrive before the single update, so that what one frame replays
        // can be told apart from the next.
        Thread.Sleep(300);
        handler.Update();
        // The y axis is flipped against the screen height: 1080 - 50 = 1030. The release comes out
        // in this frame although it was sent after the second tap, which waits.
        Assert.Equal(["tap " + new Vector2(100, 1030), "release"], events);
        handler.Update();
        // The second tap takes the next frame, and its y of 1080 becomes 1080 - 1080 = 0.
        Assert.Equal("tap " + new Vector2(5, 0), events[2]);
    }

    [Fact]
    public void The_log_socket_sends_its_authentication_first_then_each_line_and_nothing_while_paused()
    {
        var auth = new Dictionary<string, string> { ["command"] = "authenticate", ["token"] = m_Token };
        using var handler = new WebSocketLogHandler(m_Tool.Url, auth);
        RemoteKit.Pump(() => { }, () => handler.IsConnected && m_Tool.Connections == 1);
        JObject first = m_Tool.NextText();
        Assert.Equal(m_Token, (string?)first["token"]);

        handler.Pause(true);
        handler.Log("[x] [Info] quiet", string.Empty, ELogType.Log);
        handler.Pause(false);
        handler.Log("[x] [ERROR] loud", "at here", ELogType.Error);
        handler.Log("[x] [FLAG] mark", string.Empty, "UserFlag");
        // Takes the very next frame without a filter, so a line leaked during the pause would show
        // up here as "quiet" and fail the comparison.
        JObject line = m_Tool.NextText();
        Assert.Equal(["Log", "Trace", "Type"], line.Properties().Select(p => p.Name));
        Assert.Equal(("[x] [ERROR] loud", "at here", "Error"), ((string?)line["Log"], (string?)line["Trace"], (string?)line["Type"]));
        Assert.Equal("UserFlag", (string?)m_Tool.NextText()["Type"]);

        // Switching another handler changes nothing here; switching this one off closes it.
        handler.OnEnabled(typeof(FileLogHandler).FullName!, false);
        Assert.True(handler.IsConnected);
        handler.OnEnabled(typeof(WebSocketLogHandler).FullName!, false);
        Assert.False(handler.IsConnected);
    }

    [Fact]
    public void The_transport_counts_as_connected_while_connecting_drops_text_before_it_opens_and_reports_one_close()
    {
        // Counted with an interlocked increment because the close callback may run on another
        // thread.
        int closes = 0;
        var controller = new WebSocketController(m_Tool.Url, null, null, () => Interlocked.Increment(ref closes), null, null);
        Assert.True(controller.IsConnected());
        controller.Send("too early");
        // Waits for both ends, as the device can see the socket open before the server has queued
        // it.
        RemoteKit.Pump(() => { }, () => controller.State == EWebSocketState.Open && m_Tool.Connections == 1);
        controller.Close();
        controller.Close();
        // Leaves time for a second close report to arrive, which the count of one would then
        // expose.
        Thread.Sleep(200);
        Assert.Equal(1, closes);
        Assert.False(controller.IsConnected());
        Assert.DoesNotContain("too early", m_Tool.Texts);
        controller.Dispose();
    }
}
