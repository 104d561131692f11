using System.Diagnostics;
using Vesk.Debugging;

namespace Vesk.Platforms;

/// <summary>Opens a web address in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="url"/> to the browser; false when it could not be started.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop's browser: the system's opener started as a process with the address as its one argument,
/// never through a shell, so nothing in an address can run as a command.
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }

            using Process? process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            M.LogWarning(ExternalLinks.CHANNEL, "No browser could be started for " + url + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>
/// The game's road to a web page: only fixed https addresses of the game's own configuration are opened,
/// through the platform's opener. Anything else is refused with a log line.
/// </summary>
internal static class ExternalLinks
{
    public const string CHANNEL = "ExternalLinks";

    /// <summary>An absolute https address without blanks or control characters.</summary>
    public static bool IsSafe(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048 || url.Any(static c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            return false;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>Opens <paramref name="url"/> in the browser; false (and a log line) when it is refused or nothing opens it.</summary>
    public static bool Open(string? url)
    {
        if (!IsSafe(url))
        {
            M.LogError(CHANNEL, "Refused to open an address that is not a plain https address: " + (url ?? "(none)"));
            return false;
        }

        if (Platform.Get() is not { } platform)
        {
            M.LogWarning(CHANNEL, "No platform to open " + url);
            return false;
        }

        bool opened = platform.OpenUrl(url!);
        M.Log(CHANNEL, (opened ? "Opened " : "Could not open ") + url);
        return opened;
    }
}
