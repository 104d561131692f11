using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Tazun.Resources;
using Vesk.Engine;
using Vesk.Engine.Storage;
using Vesk.Storage;

namespace Vesk.Debugging;

/// <summary>Marks a static method as a debug function that developer tools may list and call.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public class DebugFunctionAttribute : Attribute
{
    readonly string m_Description;

    public DebugFunctionAttribute(string description)
    {
        m_Description = description ?? string.Empty;
    }

    public string GetDescription() => m_Description;
}

/// <summary>
/// The developer diagnostics hub: a debug session (an id and a folder of session files), the engine's
/// log messages stamped, tagged and handed to pluggable log handlers, the debug channel list, event
/// tracking, bug-report recipients, screenshots into the session folder and the debug functions found
/// by their marker attribute. The application makes it at start-up and ticks it every frame but does
/// not start it; a play-test or developer run starts it with <see cref="Init"/>. Main thread only:
/// log lines from other threads are delivered on the next <see cref="Update"/>.
/// Logs on channel "DebugSystem".
/// </summary>
public sealed class DebugSystem : Tazun.App.IDebugSystem
{
    const string CHANNEL = "DebugSystem";

    /// <summary>The settings key prefix of a handler's switch; a missing key reads as on.</summary>
    public const string HANDLER_KEY_PREFIX = "DebugSettings_";

    /// <summary>The engine preference holding the recipients, joined by ",".</summary>
    public const string RECIPIENTS_PREFS_KEY = "vesk_bugreport_recipients";

    /// <summary>The text resource listing debug channels, separated by ",".</summary>
    public const string CHANNELS_RESOURCE = "debug_channels";

    const int MAX_QUEUED_LINES = 1024;

    static DebugSystem? s_Instance;
    static string[] s_DebugChannels = [];
    static readonly List<string> m_BugReportRecipients = [];

    readonly List<MethodInfo> m_DebugFunctions = [];
    readonly object m_QueueLock = new();
    readonly Queue<(string Log, string Stack, ELogType Type)> m_OtherThreadLines = new();
    ILogHandler[]? m_LogHandlers;
    TrackingSystem? m_TrackingSystem;
    EngineLogHook? m_Hook;
    int m_MainThreadId;
    int m_DroppedLines;
    object? m_Settings;

    [ThreadStatic]
    static bool s_Delivering;

    DebugSystem()
    {
    }

    /// <summary>Raised for every log message before the handlers get it.</summary>
    public static event Action<string, string, ELogType>? OnLogReceived;

    /// <summary>Declared for use before a bug report is sent; reports are not delivered in this build.</summary>
    public static event Action? OnPreSendBugReport;

    /// <summary>The single hub, made on first use.</summary>
    public static DebugSystem Instance => s_Instance ??= new DebugSystem();

    /// <summary>The debug session id; "" until <see cref="Init"/>.</summary>
    public static string SessionId { get; private set; } = string.Empty;

    public bool IsStarted => m_LogHandlers is not null;

    public TrackingSystem? Tracking => m_TrackingSystem;

    /// <summary>
    /// The start-up step of the application root: makes the hub, an empty handler list and one file
    /// handler that is dropped. With <paramref name="switchEngineLogOff"/> the engine's own log output is
    /// switched off as well; the desktop keeps it, its console is where developers and the play-test
    /// runner read the log.
    /// </summary>
    public static DebugSystem CreateAtStartup(bool switchEngineLogOff)
    {
        DebugSystem debugSystem = Instance;
        List<ILogHandler> handlers = [];
        if (switchEngineLogOff)
        {
            EngineLog.Enabled = false;
        }

        handlers.Add(new FileLogHandler());
        return debugSystem;
    }

    /// <summary>
    /// Starts the session: keeps the handlers, makes the session id, starts tracking, reads the channel
    /// list, hooks the engine log, reads the stored recipients and finds the debug functions of the code
    /// module named <paramref name="assemblyName"/>. A second call is refused with a warning.
    /// </summary>
    public void Init(string assemblyName, ILogHandler[] logHandlers)
    {
        ArgumentNullException.ThrowIfNull(logHandlers);
        if (IsStarted)
        {
            M.LogWarning(CHANNEL, "The debug system is already started (session '" + SessionId + "')");
            return;
        }

        m_LogHandlers = [.. logHandlers];
        m_MainThreadId = Environment.CurrentManagedThreadId;
        SessionId = NewSessionId(Utils.LocalNow);
        m_TrackingSystem = new TrackingSystem();
        m_TrackingSystem.Init();
        s_DebugChannels = CompleteChannels(_ReadChannelList());
        m_Hook = new EngineLogHook(this);
        EngineLog.AddSink(m_Hook);
        string stored = Prefs.Store.GetString(RECIPIENTS_PREFS_KEY, string.Empty);
        if (!string.IsNullOrEmpty(stored))
        {
            m_BugReportRecipients.AddRange(stored.Split(','));
        }

        _FindDebugFunctions(assemblyName);
        M.LogF(CHANNEL, "Session ID is '{0}'", SessionId);
    }

    /// <summary>Unhooks the engine log and forgets the session; the hub can be started again.</summary>
    public void Destroy()
    {
        if (m_Hook is not null)
        {
            EngineLog.RemoveSink(m_Hook);
            m_Hook = null;
        }

        m_LogHandlers = null;
        m_TrackingSystem = null;
        m_DebugFunctions.Clear();
        s_DebugChannels = [];
        SessionId = string.Empty;
        m_BugReportRecipients.Clear();
        lock (m_QueueLock)
        {
            m_OtherThreadLines.Clear();
        }

        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    /// <summary>Per frame: lines logged on other threads reach the handlers, then the handlers' and the UI tracker's own updates.</summary>
    public void Update()
    {
        if (m_LogHandlers is null)
        {
            return;
        }

        while (true)
        {
            (string Log, string Stack, ELogType Type) line;
            int dropped;
            lock (m_QueueLock)
            {
                if (!m_OtherThreadLines.TryDequeue(out line))
                {
                    break;
                }

                dropped = m_DroppedLines;
                m_DroppedLines = 0;
            }

            if (dropped > 0)
            {
                _Deliver(dropped.ToString(CultureInfo.InvariantCulture) + " log lines of other threads were dropped: too many at once", string.Empty, ELogType.Warning);
            }

            _Deliver(line.Log, line.Stack, line.Type);
        }

        foreach (ILogHandler handler in m_LogHandlers)
        {
            handler.Update();
        }

        m_TrackingSystem?.Update();
    }

    /// <summary>A flag line to every handler, whatever their switches say.</summary>
    public void EmitFlag(string message)
    {
        if (m_LogHandlers is null)
        {
            return;
        }

        string text = _Prefix() + "[FLAG] " + message;
        foreach (ILogHandler handler in m_LogHandlers)
        {
            handler.Log(text, string.Empty, "UserFlag");
        }
    }

    public void Pause(bool pause)
    {
        foreach (ILogHandler handler in m_LogHandlers ?? [])
        {
            handler.Pause(pause);
        }
    }

    public void OnEnabled(string handler, bool enabled)
    {
        foreach (ILogHandler h in m_LogHandlers ?? [])
        {
            h.OnEnabled(handler, enabled);
        }
    }

    /// <summary>Stores a handler's switch (1 on, 0 off) under "DebugSettings_" + its full type name.</summary>
    public static void EnableLogHandler(string logHandler, bool enable)
    {
        if (PersistentStorage.Handler is not null)
        {
            PersistentStorage.SetInt(HANDLER_KEY_PREFIX + logHandler, enable ? 1 : 0);
        }
    }

    /// <summary>Whether the handler named by its full type name is switched on (a missing key is on).</summary>
    public static bool IsLogHandlerEnabled(string logHandler) =>
        PersistentStorage.Handler is null || PersistentStorage.GetInt(HANDLER_KEY_PREFIX + logHandler, 1) == 1;

    public T? GetLogHandlerByType<T>()
        where T : class, ILogHandler
    {
        foreach (ILogHandler handler in m_LogHandlers ?? [])
        {
            if (handler.GetType() == typeof(T))
            {
                return (T)handler;
            }
        }

        return null;
    }

    /// <summary>Adds an event to the session's tracking log; nothing before the session starts.</summary>
    public static void Track(string message) => s_Instance?.m_TrackingSystem?.LogEvent(message);

    public static string[] GetDebugChannels() => [.. s_DebugChannels];

    public MethodInfo[] GetDebugFunctions() => [.. m_DebugFunctions];

    /// <summary>
    /// Opens the debug settings screen from its template when none is open; the screen comes with the
    /// menus, and until then the template is missing and nothing opens.
    /// </summary>
    public void ShowSettings()
    {
        if (m_Settings is Component { IsAlive: true })
        {
            return;
        }

        m_Settings = ResourceManager.Instantiate<Component>("DebugSettings", string.Empty, string.Empty, "global", null, suppressNotFoundWarning: true);
        if (m_Settings is null)
        {
            M.LogWarning(CHANNEL, "There is no debug settings screen in this build");
            return;
        }

        Track("Debug settings screen opened");
    }

    /// <summary>A screenshot into the session folder, named after the local time; returns its path. Throws when nothing could be captured.</summary>
    public static string TakeScreenshot() =>
        Utils.TakeScreenshot(SessionId, "Screenshot-" + Utils.LocalNow.ToString("dd-MM-yyyy_HH-mm-ss", CultureInfo.InvariantCulture) + ".png", true);

    /// <summary>The device as a block of text: model, name, graphics and battery.</summary>
    public static string PrintDeviceSpecs()
    {
        string nl = Environment.NewLine;
        (string status, float level) = DeviceInfo.Battery();
        return "DEVICE SPECS: " + nl + "-------------------" + nl
            + "Device model: " + DeviceInfo.Model() + nl
            + "Device name: " + Environment.MachineName + nl
            + "Device graphics: " + DeviceInfo.GraphicsDeviceName + nl
            + "Battery status: " + status + nl
            + "Battery level: " + level.ToString(CultureInfo.InvariantCulture) + nl + nl
            + "-------------------" + nl;
    }

    /// <summary>Adds a valid address that is not yet listed, and stores it unless the stored list has it.</summary>
    public static void AddBugReportRecipient(string email)
    {
        if (!Utils.IsValidEmailAddress(email) || m_BugReportRecipients.Contains(email))
        {
            return;
        }

        m_BugReportRecipients.Add(email);
        string stored = Prefs.Store.GetString(RECIPIENTS_PREFS_KEY, string.Empty);
        if (!string.IsNullOrEmpty(stored) && stored.Split(',').Contains(email))
        {
            return;
        }

        Prefs.Store.SetString(RECIPIENTS_PREFS_KEY, string.IsNullOrEmpty(stored) ? email : stored + "," + email);
    }

    public static void AddBugReportRecipients(string[] emails)
    {
        foreach (string email in emails ?? [])
        {
            AddBugReportRecipient(email);
        }
    }

    public static string[] GetBugReportRecipients()
    {
        string[] copy = [.. m_BugReportRecipients];
        Array.Sort(copy, StringComparer.CurrentCulture);
        return copy;
    }

    /// <summary>Bug reports are not delivered in this build; the session files stay in the sessions folder.</summary>
    public static void SendBugReport(string[] recipients, string report, string sessionId)
    {
        _ = OnPreSendBugReport;
    }

    /// <summary>The local time "yyyy-MM-dd-HH-mm-ss", "_", and 16 random hexadecimal digits.</summary>
    public static string NewSessionId(DateTime localTime) =>
        localTime.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..16];

    /// <summary>
    /// The channel list with every dotted prefix added after the names, in order of first appearance
    /// (prefixes of added names are visited too).
    /// </summary>
    public static string[] CompleteChannels(IReadOnlyList<string> names)
    {
        List<string> channels = [.. names];
        for (int i = 0; i < channels.Count; i++)
        {
            string entry = channels[i];
            var prefix = new StringBuilder();
            string[] parts = entry.Split('.');
            for (int p = 0; p < parts.Length - 1; p++)
            {
                if (p > 0)
                {
                    prefix.Append('.');
                }

                prefix.Append(parts[p]);
                string name = prefix.ToString();
                if (name != entry && !channels.Contains(name))
                {
                    channels.Add(name);
                }
            }
        }

        return [.. channels];
    }

    static List<string> _ReadChannelList()
    {
        string? text = ResourceManager.BuiltIn is null
            ? null
            : ResourceManager.LoadResource<string>(CHANNELS_RESOURCE, string.Empty, string.Empty, "global", suppressNotFoundWarning: true);
        return string.IsNullOrEmpty(text) ? [] : [.. text.Split(',')];
    }

    void _FindDebugFunctions(string assemblyName)
    {
        Assembly? module = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assemblyName);
        if (module is null)
        {
            M.LogWarning(CHANNEL, "No loaded code module is named '" + assemblyName + "': no debug functions");
            return;
        }

        foreach (MethodInfo method in MarkedMethods<DebugFunctionAttribute>(module))
        {
            if (!method.IsStatic)
            {
                M.LogWarningF(CHANNEL, "Found DebugFunctionAttribute on non-static function: '{0}.{1}'", method.DeclaringType?.FullName, method.Name);
                continue;
            }

            if (method.GetParameters().All(static p => IsSimpleParameterType(p.ParameterType)))
            {
                m_DebugFunctions.Add(method);
            }
        }
    }

    /// <summary>The methods of every type of the module that carry the attribute (or one derived from it), in declaration order.</summary>
    public static IEnumerable<MethodInfo> MarkedMethods<TAttribute>(Assembly module)
        where TAttribute : Attribute
    {
        const BindingFlags k_All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        Type[] types;
        try
        {
            types = module.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        foreach (Type type in types)
        {
            foreach (MethodInfo method in type.GetMethods(k_All))
            {
                if (method.IsDefined(typeof(TAttribute), true))
                {
                    yield return method;
                }
            }
        }
    }

    /// <summary>Types a text can be turned into: primitives, decimal, string and enumerations.</summary>
    public static bool IsSimpleParameterType(Type type) =>
        type.IsPrimitive || type == typeof(decimal) || type == typeof(string) || type.IsEnum;

    static string _Prefix() => "[" + Utils.LocalNow.ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.CurrentCulture) + "] ";

    static string _Tag(ELogType type) => type switch
    {
        ELogType.Warning => "[WARNING] ",
        ELogType.Log => "[Info] ",
        ELogType.Exception => "[EXCEPTION] ",
        _ => "[ERROR] ",
    };

    void _OnLogMessageReceived(string log, string stack, ELogType type)
    {
        if (s_Delivering)
        {
            // A handler that logs while writing would feed itself for ever.
            return;
        }

        if (type == ELogType.Log)
        {
            stack = string.Empty;
        }
        else if (string.IsNullOrEmpty(stack))
        {
            stack = new StackTrace(3, false).ToString();
        }

        if (Environment.CurrentManagedThreadId != m_MainThreadId)
        {
            lock (m_QueueLock)
            {
                if (m_OtherThreadLines.Count >= MAX_QUEUED_LINES)
                {
                    m_DroppedLines++;
                    return;
                }

                m_OtherThreadLines.Enqueue((log, stack, type));
            }

            return;
        }

        _Deliver(log, stack, type);
    }

    void _Deliver(string log, string stack, ELogType type)
    {
        s_Delivering = true;
        try
        {
            OnLogReceived?.Invoke(log, stack, type);
            if (m_LogHandlers is not { } handlers)
            {
                return;
            }

            string text = _Prefix() + _Tag(type) + log;
            foreach (ILogHandler handler in handlers)
            {
                if (IsLogHandlerEnabled(handler.GetType().FullName ?? string.Empty))
                {
                    handler.Log(text, stack, type);
                }
            }
        }
        finally
        {
            s_Delivering = false;
        }
    }

    /// <summary>The hub's hook into the engine log: each line is one message of its level.</summary>
    sealed class EngineLogHook(DebugSystem owner) : ILogSink
    {
        public void Write(ELogLevel level, string line) => owner._OnLogMessageReceived(line, string.Empty, level switch
        {
            ELogLevel.Error => ELogType.Error,
            ELogLevel.Warning => ELogType.Warning,
            _ => ELogType.Log,
        });
    }
}

/// <summary>What the debug system reports of the device.</summary>
internal static class DeviceInfo
{
    /// <summary>The graphics device's name, set by the window backend when it knows it.</summary>
    public static string GraphicsDeviceName { get; set; } = "unknown";

    public static string Model() => System.Runtime.InteropServices.RuntimeInformation.OSDescription + " " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture;

    /// <summary>The battery's status name and charge fraction, or "Unknown" and -1 without a battery.</summary>
    public static (string Status, float Level) Battery()
    {
        try
        {
            const string k_Battery = "/sys/class/power_supply/BAT0/";
            if (File.Exists(k_Battery + "status") && File.Exists(k_Battery + "capacity")
                && int.TryParse(File.ReadAllText(k_Battery + "capacity").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
            {
                return (File.ReadAllText(k_Battery + "status").Trim(), percent / 100f);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return ("Unknown", -1f);
    }
}
