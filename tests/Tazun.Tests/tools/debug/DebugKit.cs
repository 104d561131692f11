/*
 * Sets up and takes down the surroundings of a debugging test. The constructor remembers the data
 * paths, preference store, clock and screen capture hook before it replaces them, and Dispose puts
 * those four back, so a kit must be disposed before the next one is built. RecordingHandler is a
 * log handler that stores its calls in lists for a test to inspect.
 */
using DebugFiles = Vesk.Debugging.Utils;
using Tazun.Tests.Harness;
using Tazun.Tests.Services;
using Vesk.Debugging;
using Vesk.Engine.Storage;
using Vesk.Storage;

namespace Tazun.Tests.Tools.Debug;

/// <summary>
/// A data folder, a settings store in memory, a fixed local clock and a fresh debug hub for one test;
/// the hub, the logger and the settings store are process-wide, so the tests using it run in the
/// logger collection.
/// </summary>
public sealed class DebugKit : IDisposable
{
    readonly DataPaths m_PreviousPaths;
    readonly IPreferenceStore m_PreviousPrefs;
    readonly Func<DateTime> m_PreviousClock;
    readonly Func<string, bool> m_PreviousCapture;

    public DebugKit()
    {
        Data = new TempDir();
        m_PreviousPaths = DataPaths.Current;
        DataPaths.Current = DataPaths.Create(null, Data.Path);
        DataPaths.Current.EnsureCreated();
        Vesk.FileSystem.Application.persistentDataPath = null;
        m_PreviousPrefs = Prefs.Store;
        Prefs.Store = new MemoryPreferenceStore();
        // Wraps the store set just above, so this has to follow the swap or it would write into
        // the previous store.
        PersistentStorage.Init(new PrefsPersistentStorage(Prefs.Store));
        M.Init(null);
        m_PreviousClock = DebugFiles.s_LocalNow;
        // Reads Now at each call, so a test can move the clock after the kit is built.
        DebugFiles.s_LocalNow = () => Now;
        m_PreviousCapture = DebugFiles.s_CaptureScreen;
        // Records the path and writes a small file before returning CaptureWorks. With
        // CaptureWorks set to false the caller is told of a failure, yet the file exists.
        DebugFiles.s_CaptureScreen = path =>
        {
            Captures.Add(path);
            File.WriteAllBytes(path, [137, 80, 78, 71]);
            return CaptureWorks;
        };
        DebugFiles.ResetRegistry();
        // Ends any session an earlier test left in the shared hub, before this test's log capture
        // starts.
        DebugSystem.Instance.Destroy();
        Log = new LogCapture();
    }

    public TempDir Data { get; }

    public LogCapture Log { get; }

    /// <summary>The local time the debug files see.</summary>
    public DateTime Now { get; set; } = new(2026, 3, 7, 9, 5, 3, 250, DateTimeKind.Local);

    public bool CaptureWorks { get; set; } = true;

    public List<string> Captures { get; } = [];

    public string Sessions => DebugFiles.GetSessionsDir();

    /// <summary>
    /// Worked out on each read, so it follows the hub's current session id.
    /// </summary>
    public string SessionFolder => Path.Combine(Sessions, DebugSystem.SessionId);

    /// <summary>
    /// The hub and the log capture end first, while the test's paths still apply. The temporary
    /// folder goes last, after nothing points to it any more.
    /// </summary>
    public void Dispose()
    {
        DebugSystem.Instance.Destroy();
        Log.Dispose();
        DebugFiles.s_LocalNow = m_PreviousClock;
        DebugFiles.s_CaptureScreen = m_PreviousCapture;
        DebugFiles.ResetRegistry();
        Prefs.Store = m_PreviousPrefs;
        DataPaths.Current = m_PreviousPaths;
        Data.Dispose();
    }
}

/// <summary>Records what a handler is given.</summary>
public sealed class RecordingHandler : ILogHandler
{
    public List<(string Log, string Stack, string Type)> Lines { get; } = [];

    public List<(string Handler, bool Enabled)> Switches { get; } = [];

    public bool Paused { get; private set; }

    /// <summary>
    /// The type is stored by its name, so entries from both overloads can be compared in the same
    /// list.
    /// </summary>
    public void Log(string log, string stack, ELogType type) => Lines.Add((log, stack, type.ToString()));

    public void Log(string log, string stack, string type) => Lines.Add((log, stack, type));

    public void OnEnabled(string handler, bool enabled) => Switches.Add((handler, enabled));

    public void Update()
    {
    }

    public void Pause(bool pause) => Paused = pause;
}
