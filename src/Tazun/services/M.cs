using System.Collections.Concurrent;
using System.Globalization;
using Newtonsoft.Json;
using Vesk.Engine;
using Vesk.Engine.Storage;

namespace Vesk.Debugging;

/// <summary>
/// The channel logger. A channel is a dotted name; an info line is written only when the channel
/// and every dotted prefix of it are enabled. Warnings and errors are always written. The flags
/// persist in the preference store under "vesk_channels" as "name:1" / "name:0" elements.
/// Log calls may come from any thread; only the thread that called <see cref="Init"/> persists.
/// </summary>
public static class M
{
    const string NOT_INITIALISED =
        "[VeskLogger] Logger not initialized! The application should call VeskLogger.M.Init() before any Debug logs are fired!";

    // Concurrent because log calls may arrive from worker threads (network, analytics callbacks).
    static readonly ConcurrentDictionary<string, bool> s_Channels = new(StringComparer.Ordinal);
    static readonly string s_PrefsKey = "vesk_channels";
    static readonly bool s_LogsEnabled = true;
    static bool s_Initialized;
    static int s_MainThreadId;
    static readonly bool s_DisabledChannelsSuppressErrors = false;
    static readonly bool s_DisabledChannelsSuppressWarnings = false;
    static string? s_BuildMachineName;

    public static string PrefsKey => s_PrefsKey;

    public static bool DisabledChannelsSuppressErrors => s_DisabledChannelsSuppressErrors;

    public static bool DisabledChannelsSuppressWarnings => s_DisabledChannelsSuppressWarnings;

    public static bool IsInitialized => s_Initialized;

    public static string? BuildMachineName => s_BuildMachineName;

    /// <summary>Every channel seen so far with its own flag, in name order.</summary>
    public static IReadOnlyList<KeyValuePair<string, bool>> Channels =>
        [.. s_Channels.OrderBy(kv => kv.Key, StringComparer.Ordinal)];

    public static void Init(string? buildMachineName)
    {
        s_MainThreadId = Environment.CurrentManagedThreadId;
        s_Channels.Clear();
        foreach (string element in _ReadStored())
        {
            string[] parts = element.Split(':');
            if (parts.Length == 2)
            {
                s_Channels[parts[0]] = parts[1] == "1";
            }
        }

        s_BuildMachineName = buildMachineName?.ToLowerInvariant();
        s_Initialized = true;
    }

    /// <summary>Whether an info line of the channel would be written: check it before formatting one on a hot path.</summary>
    public static bool WouldLog(string channel) => s_LogsEnabled && EngineLog.IsWanted(ELogLevel.Info) && ChannelIsEnabled(channel, true);

    public static void Log(string channel, string message)
    {
        _CheckInit();
        if (s_LogsEnabled && EngineLog.IsWanted(ELogLevel.Info) && ChannelIsEnabled(channel, true))
        {
            EngineLog.Write(ELogLevel.Info, _Line(channel, message));
        }
    }

    public static void LogWarning(string channel, string message)
    {
        _CheckInit();
        bool enabled = ChannelIsEnabled(channel, true);
        if (s_LogsEnabled && (enabled || !s_DisabledChannelsSuppressWarnings))
        {
            EngineLog.Write(ELogLevel.Warning, _Line(channel, message));
        }
    }

    public static void LogError(string channel, string message)
    {
        _CheckInit();
        bool enabled = ChannelIsEnabled(channel, true);
        if (s_LogsEnabled && (enabled || !s_DisabledChannelsSuppressErrors))
        {
            EngineLog.Write(ELogLevel.Error, _Line(channel, message));
        }
    }

    public static void LogF(string channel, string message, params object?[] args) =>
        Log(channel, _Format(message, args));

    public static void LogWarningF(string channel, string message, params object?[] args) =>
        LogWarning(channel, _Format(message, args));

    public static void LogErrorF(string channel, string message, params object?[] args) =>
        LogError(channel, _Format(message, args));

    public static bool ChannelIsEnabled(string channel, bool checkParents)
    {
        channel ??= string.Empty;
        if (!s_Channels.ContainsKey(channel))
        {
            EnableChannel(channel, true);
        }

        if (checkParents)
        {
            int dot = channel.IndexOf('.', StringComparison.Ordinal);
            while (dot >= 0)
            {
                if (!ChannelIsEnabled(channel[..dot], false))
                {
                    return false;
                }

                dot = channel.IndexOf('.', dot + 1);
            }
        }

        return s_Channels.TryGetValue(channel, out bool on) && on;
    }

    public static void EnableChannel(string channel, bool enable)
    {
        s_Channels[channel] = enable;
        if (s_MainThreadId == 0 || Environment.CurrentManagedThreadId != s_MainThreadId)
        {
            return;
        }

        List<string> stored = _ReadStored();
        string element = channel + ":" + (enable ? "1" : "0");
        bool matched = false;
        for (int i = 0; i < stored.Count; i++)
        {
            string[] parts = stored[i].Split(':');
            if (parts.Length == 2 && parts[0] == channel)
            {
                stored[i] = element;
                matched = true;
            }
        }

        if (!matched)
        {
            stored.Add(element);
        }

        Prefs.Store.SetString(s_PrefsKey, JsonConvert.SerializeObject(stored));
    }

    static List<string> _ReadStored()
    {
        string raw = Prefs.Store.GetString(s_PrefsKey, string.Empty);
        if (raw.Length == 0)
        {
            return [];
        }

        try
        {
            return JsonConvert.DeserializeObject<List<string>>(raw) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    static void _CheckInit()
    {
        if (!s_Initialized)
        {
            EngineLog.Write(ELogLevel.Warning, NOT_INITIALISED);
        }
    }

    // A bad format string must not throw out of a log call (it may sit in a rarely taken error
    // path); the raw text is logged instead, so the message is not lost.
    static string _Format(string message, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args);
        }
        catch (FormatException)
        {
            return message;
        }
    }

    static string _Line(string channel, string message) =>
        string.IsNullOrEmpty(channel) ? message : "[" + channel + "] " + message;
}
