using System.Globalization;
using Newtonsoft.Json;
using Vesk.Debugging;

namespace Vesk.Analytics;

/// <summary>An analytics event: a name and named parameters in insertion order.</summary>
public class AnalyticsEvent
{
    readonly List<KeyValuePair<string, object?>> m_Parameters = [];

    public AnalyticsEvent(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <summary>Parameter values in insertion order: texts, booleans, numbers or enumeration values.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Parameters => m_Parameters;

    public bool HasParameter(string name) => _IndexOf(name) >= 0;

    public object? GetParameter(string name) => _IndexOf(name) is int i and >= 0 ? m_Parameters[i].Value : null;

    /// <summary>Adds a parameter and returns the event, so calls chain. A name already present is an error.</summary>
    public virtual AnalyticsEvent AddParameter(string name, object? value)
    {
        if (_IndexOf(name) >= 0)
        {
            throw new ArgumentException("Parameter '" + name + "' already exists on event '" + Name + "'", nameof(name));
        }

        m_Parameters.Add(new KeyValuePair<string, object?>(name, value));
        return this;
    }

    /// <summary>Adds <paramref name="value"/> to the parameter's float value, or adds it as a float: counters are floats.</summary>
    public void IncrementParameter(string name, float value)
    {
        int i = _IndexOf(name);
        if (i < 0)
        {
            m_Parameters.Add(new KeyValuePair<string, object?>(name, value));
            return;
        }

        float current = Convert.ToSingle(m_Parameters[i].Value ?? 0f, CultureInfo.InvariantCulture);
        m_Parameters[i] = new KeyValuePair<string, object?>(name, current + value);
    }

    /// <summary>"'{name}', parameters: '{a: 1, b: x}'".</summary>
    public override string ToString() =>
        "'" + Name + "', parameters: '" + string.Join(", ", m_Parameters.Select(p => p.Key + ": " + ValueText(p.Value))) + "'";

    /// <summary>A parameter value as text: enumeration members by name, booleans "True"/"False", numbers invariant.</summary>
    public static string ValueText(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    int _IndexOf(string name) => m_Parameters.FindIndex(p => string.Equals(p.Key, name, StringComparison.Ordinal));
}

/// <summary>The adapter to one analytics service.</summary>
public interface IAnalyticsHandler
{
    void Initialize(IReadOnlyDictionary<string, string>? options);

    /// <summary>The converter that sends events of exactly that class.</summary>
    void AddCustomEventHandler(Type eventType, Action<object?, AnalyticsEvent> handler);

    void LogEvent(AnalyticsEvent analyticsEvent);

    void ConsentGiven();

    void ConsentDenied();

    void Destroy();
}

/// <summary>
/// The analytics front: drops every event while consent is missing, else hands it to each handler.
/// Logs on channel "Analytics".
/// </summary>
public sealed class AnalyticsSystem
{
    const string CHANNEL = "Analytics";

    IAnalyticsHandler[] m_AnalyticsHandlers = [];
    bool m_ConsentGiven;

    public bool IsConsentGiven => m_ConsentGiven;

    public IReadOnlyList<IAnalyticsHandler> Handlers => m_AnalyticsHandlers;

    /// <summary>Keeps the handlers in order and initialises each with its options.</summary>
    public void Init(IReadOnlyList<KeyValuePair<IAnalyticsHandler, IReadOnlyDictionary<string, string>?>> handlers)
    {
        m_AnalyticsHandlers = [.. handlers.Select(h => h.Key)];
        foreach ((IAnalyticsHandler handler, IReadOnlyDictionary<string, string>? options) in handlers)
        {
            handler.Initialize(options);
        }
    }

    public void LogEvent(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        if (!m_ConsentGiven)
        {
            M.LogF(CHANNEL, "Tried to log event '{0}', but analytics are disabled (GDPR)", analyticsEvent.Name);
            return;
        }

        if (m_AnalyticsHandlers.Length == 0)
        {
            M.LogWarning(CHANNEL, "Tried to log event but no analytics handlers initialized!");
            return;
        }

        M.LogF(CHANNEL, "Logging analytics event: {0}", analyticsEvent.ToString());
        foreach (IAnalyticsHandler handler in m_AnalyticsHandlers)
        {
            handler.LogEvent(analyticsEvent);
        }
    }

    public void ConsentGiven()
    {
        m_ConsentGiven = true;
        foreach (IAnalyticsHandler handler in m_AnalyticsHandlers)
        {
            handler.ConsentGiven();
        }
    }

    public void ConsentDenied()
    {
        m_ConsentGiven = false;
        foreach (IAnalyticsHandler handler in m_AnalyticsHandlers)
        {
            handler.ConsentDenied();
        }
    }

    /// <summary>Destroys every handler and forgets them.</summary>
    public void Clear()
    {
        foreach (IAnalyticsHandler handler in m_AnalyticsHandlers)
        {
            handler.Destroy();
        }

        m_AnalyticsHandlers = [];
    }

    public void TestAnalytics()
    {
        M.LogWarning(CHANNEL, "Test Analytics");
        LogEvent(new AnalyticsEvent("TestEvent1").AddParameter("param1", "param1_val"));
    }
}

/// <summary>
/// The desktop's analytics service: events go as JSON lines to a file in the profile's data folder
/// and nowhere else; nothing leaves the machine. One line per event:
/// <c>{"time":"2025-01-01T12:00:00Z","event":"GameStarted","parameters":{"GameMode":"SinglePlayer"}}</c>.
/// It writes only between initialisation and a withdrawal of consent; a file past its size cap is
/// moved aside once and a fresh one started.
/// </summary>
internal sealed class LocalFileAnalyticsHandler : IAnalyticsHandler
{
    public const string FILE_NAME = "analytics.jsonl";
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;

    const string CHANNEL = "Analytics";

    readonly Dictionary<Type, Action<object?, AnalyticsEvent>> m_EventHandlers = [];
    readonly string m_Path;
    readonly TimeProvider m_Clock;

    /// <param name="folder">the profile's data folder</param>
    /// <param name="clock">the wall clock that stamps events (tests pass a fixed one)</param>
    public LocalFileAnalyticsHandler(string folder, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        m_Path = Path.Combine(folder, FILE_NAME);
        m_Clock = clock ?? TimeProvider.System;
    }

    public string FilePath => m_Path;

    public void Initialize(IReadOnlyDictionary<string, string>? options)
    {
        M.Log(CHANNEL, "Local analytics initialising: events are written to " + m_Path);
        AddCustomEventHandler(typeof(AnalyticsEvent), _Write);
    }

    public void AddCustomEventHandler(Type eventType, Action<object?, AnalyticsEvent> handler)
    {
        if (m_EventHandlers.ContainsKey(eventType))
        {
            M.LogWarning(CHANNEL, "overriding existing event handler for " + eventType.Name);
        }

        m_EventHandlers[eventType] = handler;
    }

    public void LogEvent(AnalyticsEvent analyticsEvent)
    {
        if (!m_EventHandlers.TryGetValue(analyticsEvent.GetType(), out Action<object?, AnalyticsEvent>? convert))
        {
            M.LogWarning(CHANNEL, "no event handler specified for type: " + analyticsEvent.GetType().Name);
            return;
        }

        convert(null, analyticsEvent);
    }

    public void ConsentGiven()
    {
    }

    public void ConsentDenied() => Destroy();

    public void Destroy() => m_EventHandlers.Clear();

    void _Write(object? sender, AnalyticsEvent analyticsEvent)
    {
        var sw = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(sw) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(m_Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            json.WritePropertyName("event");
            json.WriteValue(analyticsEvent.Name);
            json.WritePropertyName("parameters");
            json.WriteStartObject();
            foreach ((string name, object? value) in analyticsEvent.Parameters)
            {
                json.WritePropertyName(name);
                json.WriteValue(AnalyticsEvent.ValueText(value));
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        try
        {
            string? folder = Path.GetDirectoryName(m_Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (File.Exists(m_Path) && new FileInfo(m_Path).Length > MAX_FILE_BYTES)
            {
                File.Move(m_Path, m_Path + ".1", overwrite: true);
            }

            File.AppendAllText(m_Path, sw + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            M.LogError(CHANNEL, "Analytics event " + analyticsEvent.Name + " not written to " + m_Path + ": " + e.Message);
        }
    }
}
