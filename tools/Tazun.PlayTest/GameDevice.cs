using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;
using Vesk.VQA;

namespace Tazun.PlayTest;

/// <summary>One device of a run as the plan sees it: its output, a way to send it a command, and its end.</summary>
public interface IPlayTestDevice : IDisposable
{
    /// <summary>Counted from 0; the plan's "device n" is this + 1.</summary>
    int Index { get; }

    DeviceOutput Output { get; }

    /// <summary>Sends a command; false when the device can no longer take one.</summary>
    bool Send(VQACommand command);

    /// <summary>The exit code once the device has ended, else null.</summary>
    int? ExitCode { get; }

    /// <summary>Asks the device to end (its command input closes), then makes sure it does within the time given.</summary>
    void Stop(TimeSpan grace);
}

/// <summary>Where a device's files go: its output log, its data folder (with the debug session), its screenshot.</summary>
public sealed class DeviceFolders
{
    public DeviceFolders(string runFolder, int index)
    {
        Root = Path.Combine(runFolder, "device-" + (index + 1).ToString(CultureInfo.InvariantCulture));
        Profile = "device" + (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    public string Root { get; }

    public string Profile { get; }

    public string DataDir => Path.Combine(Root, "data");

    /// <summary>The game's persistent data folder for the profile (saves, sessions).</summary>
    public string ProfileData => Path.Combine(DataDir, "profiles", Profile);

    public string Sessions => Path.Combine(ProfileData, "sessions");

    public string OutputLog => Path.Combine(Root, "output.log");

    public string Screenshot => Path.Combine(Root, "screenshot.png");
}

/// <summary>How the game processes are started.</summary>
public sealed record GameLaunch
{
    /// <summary>The built desktop executable (Tazun.Desktop.dll).</summary>
    public required string GameDll { get; init; }

    public bool Headless { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The X display for windows; null for headless runs.</summary>
    public string? Display { get; init; }

    /// <summary>Headless only: the game's clock at this many times the wall clock (the game's --time-scale); null as fast as it can.</summary>
    public float? TimeScale { get; init; }

    /// <summary>HOST:PORT of the room service the game uses instead of its region map's; null for the map's.</summary>
    public string? RoomGateway { get; init; }
}

/// <summary>
/// A game process in play-test mode with a fresh profile of its own: commands go to its standard input
/// as JSON lines, its standard output and error go to <see cref="Output"/> and to its output log.
/// </summary>
public sealed class GameDevice : IPlayTestDevice
{
    readonly Process m_Process;
    readonly StreamWriter m_Log;
    readonly object m_SendLock = new();
    bool m_InputClosed;
    bool m_LogClosed;

    GameDevice(int index, Process process, StreamWriter log)
    {
        Index = index;
        m_Process = process;
        m_Log = log;
    }

    public int Index { get; }

    public DeviceOutput Output { get; } = new();

    public int? ExitCode => m_Process.HasExited ? m_Process.ExitCode : null;

    public static GameDevice Start(int index, GameLaunch launch, DeviceFolders folders)
    {
        if (Directory.Exists(folders.Root))
        {
            Directory.Delete(folders.Root, true);
        }

        Directory.CreateDirectory(folders.DataDir);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(launch.GameDll)!,
        };
        psi.ArgumentList.Add(launch.GameDll);
        psi.ArgumentList.Add("--playtest");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(folders.DataDir);
        psi.ArgumentList.Add("--profile");
        psi.ArgumentList.Add(folders.Profile);
        if (launch.Headless)
        {
            psi.ArgumentList.Add("--headless");
            if (launch.TimeScale is { } scale)
            {
                psi.ArgumentList.Add("--time-scale");
                psi.ArgumentList.Add(scale.ToString(CultureInfo.InvariantCulture));
            }
        }
        else
        {
            psi.ArgumentList.Add("--width");
            psi.ArgumentList.Add(launch.Width.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--height");
            psi.ArgumentList.Add(launch.Height.ToString(CultureInfo.InvariantCulture));
            psi.Environment["DISPLAY"] = launch.Display ?? string.Empty;
        }

        // Nothing of the user's own settings or saves: everything lives in the device's folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folders.Root, "xdg-data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(folders.Root, "xdg-config");
        if (launch.RoomGateway is { } gateway)
        {
            psi.Environment[Tazun.Network.RoomServiceRegionConfig.GATEWAY_VARIABLE] = gateway;
        }
        var log = new StreamWriter(folders.OutputLog) { AutoFlush = true };
        Process process = Process.Start(psi) ?? throw new InvalidOperationException("the game could not be started");
        var device = new GameDevice(index, process, log);
        int open = 2;
        void Line(string? line)
        {
            if (line is null)
            {
                if (Interlocked.Decrement(ref open) == 0)
                {
                    device.Output.End();
                }

                return;
            }

            // The sound library's complaints about a missing sound card are noise.
            if (line.StartsWith("ALSA lib", StringComparison.Ordinal))
            {
                return;
            }

            lock (log)
            {
                if (!device.m_LogClosed)
                {
                    log.WriteLine(line);
                }
            }

            device.Output.Add(line);
        }

        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return device;
    }

    public bool Send(VQACommand command)
    {
        string json = JsonConvert.SerializeObject(command);
        lock (m_SendLock)
        {
            if (m_InputClosed || m_Process.HasExited)
            {
                return false;
            }

            try
            {
                m_Process.StandardInput.WriteLine(json);
                m_Process.StandardInput.Flush();
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }
    }

    public void Stop(TimeSpan grace)
    {
        lock (m_SendLock)
        {
            if (!m_InputClosed)
            {
                m_InputClosed = true;
                try
                {
                    m_Process.StandardInput.Close();
                }
                catch (IOException)
                {
                }
            }
        }

        if (m_Process.WaitForExit(grace))
        {
            m_Process.WaitForExit();
            return;
        }

        // A polite stop first (the game saves and closes as with the close button), then a hard one.
        try
        {
            using Process kill = Process.Start("kill", ["-TERM", m_Process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }

        if (!m_Process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit();
        }
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            Stop(TimeSpan.FromSeconds(5));
        }

        m_Process.Dispose();
        lock (m_Log)
        {
            m_LogClosed = true;
            m_Log.Dispose();
        }
    }
}
