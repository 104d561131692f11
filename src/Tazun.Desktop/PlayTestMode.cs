using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Desktop;

/// <summary>What a developer build runs beside the game: a step after every frame, and one at the end.</summary>
public sealed class DesktopExtension
{
    public System.Action? AfterFrame { get; init; }

    public System.Action? Stop { get; init; }
}

/// <summary>
/// The executable's play-test mode, for the play-test runner that started the process: the log as
/// tagged lines on standard output, a debug session (its files in the profile's "sessions/" folder),
/// and play-test commands from standard input, one a frame. The end of the input ends the run.
/// </summary>
internal static class PlayTestMode
{
    public static void RouteLog()
    {
        EngineLog.ClearSinks();
        EngineLog.AddSink(new PlayTestConsoleSink(Console.Out));
    }

    public static DesktopExtension Start(EngineHost host, TextReader commands)
    {
        DebugSystem.Instance.Init("Tazun", [new FileLogHandler()]);
        var channel = new PlayTestCommandChannel(commands);
        M.Log(VQA.CHANNEL, "Play-test mode: debug session '" + DebugSystem.SessionId + "' in " + Vesk.Debugging.Utils.GetSessionsDir() + ", commands from standard input");
        return new DesktopExtension
        {
            AfterFrame = () =>
            {
                channel.RunPending();
                if (channel.InputEnded)
                {
                    M.Log(VQA.CHANNEL, "Play-test mode: the command input closed, ending the run");
                    host.Quit();
                }
            },
            Stop = channel.Dispose,
        };
    }
}
