using System.Globalization;
using System.Text.RegularExpressions;
using Vesk.Engine;
using Vesk.Engine.Storage;

namespace Vesk.Debugging;

/// <summary>What a file of a debug session holds.</summary>
public enum EDebugFileTypes
{
    DeviceLog = 0,
    TrackFile = 1,
    GameData = 2,
    Screenshot = 3,
    StructuredErrors = 4,
    Benchmark = 5,
    Debug = 6,
}

/// <summary>
/// The files of debug sessions: "sessions/" under the persistent data path, one folder per session
/// id, and directly in "sessions/" while no session runs (empty id). Keeps, for the run, which file
/// names it wrote and of what kind (the first kind recorded for a name stays). Missing folders are
/// made before every write; file-system errors reach the caller. Session ids and file names are our
/// own plain names, never paths: anything else is refused.
/// </summary>
public static class Utils
{
    /// <summary>The product name in file names, with every ":" removed.</summary>
    public const string PRODUCT_NAME = "Tazun";

    static readonly object s_Lock = new();
    static readonly List<string> s_FileOrder = [];
    static readonly Dictionary<string, EDebugFileTypes> s_Files = new(StringComparer.Ordinal);

    // An address check that cannot run away: a pathological text counts as invalid.
    static readonly Regex s_Email = new(
        "^(?:[a-z0-9!#$%&'*+/=?^_`{|}~\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF-]+(?:\\.[a-z0-9!#$%&'*+/=?^_`{|}~\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF-]+)*"
        + "|\"(?:[\\x01-\\x08\\x0b\\x0c\\x0e-\\x1f\\x21\\x23-\\x5b\\x5d-\\x7f]|\\\\[\\x01-\\x09\\x0b\\x0c\\x0e-\\x7f]|[ \\t])*\")"
        + "@(?:(?:[a-z0-9\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF]|[a-z0-9\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF][a-z0-9\\-._~\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF]*[a-z0-9\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF])\\.)+"
        + "(?:[a-z\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF]|[a-z\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF][a-z0-9\\-._~\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF]*[a-z\\u00A0-\\uD7FF\\uF900-\\uFDCF\\uFDF0-\\uFFEF])\\.?$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
        TimeSpan.FromMilliseconds(100));

    /// <summary>The local time the session files are stamped with (tests set a fixed one).</summary>
    internal static Func<DateTime> s_LocalNow = static () => DateTime.UtcNow.ToLocalTime();

    /// <summary>
    /// Writes a PNG of what the screen shows to the path; false when it cannot. The running host's
    /// window by default (tests set their own).
    /// </summary>
    internal static Func<string, bool> s_CaptureScreen = static path => EngineHost.Current?.Backend.TakeScreenshot(path) ?? false;

    public static DateTime LocalNow => s_LocalNow();

    /// <summary>The local time as the file names of a session stamp it ("yyyyMMddHHmmssfff").</summary>
    public static string FileStamp() => LocalNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);

    public static string GetSessionsDir() => Vesk.FileSystem.Application.persistentDataPath + "/sessions/";

    /// <summary>Sessions folder + session + "/" + file; directly in the sessions folder for an empty session.</summary>
    public static string GetFilePath(string session, string file)
    {
        _CheckName(session, nameof(session), allowEmpty: true);
        _CheckName(file, nameof(file), allowEmpty: false);
        return session.Length == 0 ? GetSessionsDir() + file : GetSessionsDir() + session + "/" + file;
    }

    public static void AppendToFile(string session, string file, string text, EDebugFileTypes kind) =>
        _Write(session, file, kind, path => Files.AppendText(path, text ?? string.Empty));

    /// <summary>As <see cref="AppendToFile"/>, replacing the file's content (atomically).</summary>
    public static void WriteFileContents(string session, string file, string content, EDebugFileTypes kind) =>
        _Write(session, file, kind, path => Files.WriteText(path, content ?? string.Empty));

    /// <summary>The file's text, or "" when there is no such file.</summary>
    public static string GetFileContents(string session, string file)
    {
        string path = GetFilePath(session, file);
        return File.Exists(path) ? Files.ReadText(path) : string.Empty;
    }

    /// <summary>Copies a file into the session under <paramref name="name"/>, replacing one of that name.</summary>
    public static void CopyFile(string fullPath, string session, string name, EDebugFileTypes kind) =>
        _Write(session, name, kind, path => Files.Copy(fullPath, path, overwrite: true));

    /// <summary>
    /// Captures the screen into the session file <paramref name="name"/> (PNG) and returns its path;
    /// recorded as a screenshot when <paramref name="attach"/>. Throws when nothing could be captured.
    /// </summary>
    public static string TakeScreenshot(string session, string name, bool attach)
    {
        string path = GetFilePath(session, name);
        _CreateDirectoryIfNotExists(session);
        if (!s_CaptureScreen(path))
        {
            throw new InvalidOperationException("the screen could not be captured (no window, or the file could not be written)");
        }

        if (attach)
        {
            lock (s_Lock)
            {
                _Record(name, EDebugFileTypes.Screenshot);
            }
        }

        return path;
    }

    /// <summary>The names of the session folders, sorted.</summary>
    public static string[] GetSessionDirNames() =>
        [.. Files.ListDirectories(GetSessionsDir()).Select(static d => Path.GetFileName(d.TrimEnd('/')))];

    /// <summary>
    /// With an empty id: the names this run wrote, in the order first written. Otherwise the files of
    /// that session folder, as full paths or names.
    /// </summary>
    public static string[] GetFiles(string sessionId, bool fullPath)
    {
        if (string.IsNullOrEmpty(sessionId))
        {
            lock (s_Lock)
            {
                return [.. s_FileOrder];
            }
        }

        _CheckName(sessionId, nameof(sessionId), allowEmpty: false);
        List<string> files = Files.List(GetSessionsDir() + sessionId);
        return fullPath ? [.. files] : [.. files.Select(Path.GetFileName).OfType<string>()];
    }

    /// <summary>The kind recorded for a file name this run, or null.</summary>
    public static EDebugFileTypes? GetFileKind(string file)
    {
        lock (s_Lock)
        {
            return s_Files.TryGetValue(file, out EDebugFileTypes kind) ? kind : null;
        }
    }

    public static bool IsValidEmailAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 320)
        {
            return false;
        }

        try
        {
            return s_Email.IsMatch(address);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>Forgets the written-file registry (a new run in tests).</summary>
    internal static void ResetRegistry()
    {
        lock (s_Lock)
        {
            s_FileOrder.Clear();
            s_Files.Clear();
        }
    }

    static void _Write(string session, string file, EDebugFileTypes kind, Action<string> write)
    {
        string path = GetFilePath(session, file);
        _CreateDirectoryIfNotExists(session);
        lock (s_Lock)
        {
            write(path);
            _Record(file, kind);
        }
    }

    static void _CreateDirectoryIfNotExists(string session)
    {
        string dir = session.Length == 0 ? GetSessionsDir() : GetSessionsDir() + session;
        Files.CreateDirectory(dir);
    }

    static void _Record(string file, EDebugFileTypes kind)
    {
        if (s_Files.TryAdd(file, kind))
        {
            s_FileOrder.Add(file);
        }
    }

    static void _CheckName(string? name, string what, bool allowEmpty)
    {
        ArgumentNullException.ThrowIfNull(name, what);
        if ((name.Length == 0 && !allowEmpty) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            throw new ArgumentException("'" + name + "' is not a plain name for a debug session file", what);
        }
    }
}
