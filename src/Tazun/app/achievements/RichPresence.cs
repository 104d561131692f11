using Vesk.Debugging;

namespace Vesk.RichPresence;

/// <summary>
/// The player's presence (static facade) and the base of every presence handler: the current status and
/// its data (stage, room code, encounter) are kept here and every change goes to every handler. Main
/// thread only.
/// </summary>
public abstract class RichPresence
{
    /// <summary>What a key of <see cref="GetData"/> reads when it was never set.</summary>
    public const string UNKNOWN = "<unknown>";

    static RichPresence[] s_RichPresenceHandlers = [];
    static RichPresenceStatus? s_CurrentStatus;
    static readonly Dictionary<string, string> s_Data = new(StringComparer.Ordinal);

    /// <summary>A status: its key and its resolved text.</summary>
    public sealed class RichPresenceStatus
    {
        public RichPresenceStatus(string full, string simple)
        {
            Full = full;
            Simple = simple;
        }

        /// <summary>The status's key.</summary>
        public string Full { get; }

        /// <summary>The resolved text.</summary>
        public string Simple { get; }
    }

    public static IReadOnlyList<RichPresence> Handlers => s_RichPresenceHandlers;

    /// <summary>Keeps the handlers, initialises each, then clears the presence.</summary>
    public static void Init(RichPresence[] richPresenceHandlers)
    {
        s_RichPresenceHandlers = richPresenceHandlers ?? [];
        foreach (RichPresence handler in s_RichPresenceHandlers)
        {
            handler._Init();
        }

        Clear();
    }

    public static void SetStatus(RichPresenceStatus status)
    {
        s_CurrentStatus = status;
        foreach (RichPresence handler in s_RichPresenceHandlers)
        {
            handler._SetStatus(status);
        }
    }

    public static void SetData(string key, string value)
    {
        s_Data[key] = value;
        foreach (RichPresence handler in s_RichPresenceHandlers)
        {
            handler._SetData(key, value);
        }
    }

    public static void SetConnectData(string data)
    {
        foreach (RichPresence handler in s_RichPresenceHandlers)
        {
            handler._SetConnectData(data);
        }
    }

    public static void SetGroup(string group, int groupSize)
    {
        foreach (RichPresence handler in s_RichPresenceHandlers)
        {
            handler._SetGroup(group, groupSize);
        }
    }

    public static void Clear()
    {
        s_Data.Clear();
        s_CurrentStatus = null;
        foreach (RichPresence handler in s_RichPresenceHandlers)
        {
            handler._Clear();
        }
    }

    public static RichPresenceStatus? GetCurrentStatus() => s_CurrentStatus;

    public static string GetData(string key) => s_Data.TryGetValue(key, out string? value) ? value : UNKNOWN;

    protected abstract void _Init();

    protected abstract void _SetStatus(RichPresenceStatus status);

    protected abstract void _SetData(string key, string value);

    protected abstract void _SetConnectData(string data);

    protected abstract void _SetGroup(string group, int groupSize);

    protected abstract void _Clear();
}

/// <summary>
/// The desktop's presence: there is no presence service, so the status becomes a local line that other
/// parts read (<see cref="StatusText"/>, <see cref="Changed"/>) and the log records, with the connect
/// data an invitation would carry.
/// </summary>
internal sealed class LocalRichPresence : RichPresence
{
    const string CHANNEL = "RichPresence";

    /// <summary>The resolved text of the current status; empty when there is none.</summary>
    public string StatusText { get; private set; } = string.Empty;

    /// <summary>The data an invitation would carry ("+lobby 1234"); empty when there is none.</summary>
    public string ConnectData { get; private set; } = string.Empty;

    /// <summary>Raised with the new status text whenever it changes.</summary>
    public event Action<string>? Changed;

    protected override void _Init()
    {
    }

    protected override void _SetStatus(RichPresenceStatus status)
    {
        StatusText = status.Simple;
        M.Log(CHANNEL, "Status: " + status.Simple + " (" + status.Full + ")");
        Changed?.Invoke(StatusText);
    }

    protected override void _SetData(string key, string value)
    {
    }

    protected override void _SetConnectData(string data) => ConnectData = data ?? string.Empty;

    protected override void _SetGroup(string group, int groupSize)
    {
    }

    protected override void _Clear()
    {
        StatusText = string.Empty;
        ConnectData = string.Empty;
        Changed?.Invoke(StatusText);
    }
}

/// <summary>
/// The desktop's reader of the presence: with no presence service to show friends what the player is doing,
/// the window's title says it ("Tazun - In a friends' room 4821"), and the game's name alone when there is
/// no status. Main thread only, as the presence is.
/// </summary>
public static class PresenceWindowTitle
{
    /// <summary>The title for a status text.</summary>
    public static string For(string game, string? status) =>
        string.IsNullOrWhiteSpace(status) ? game : game + " - " + _OneLine(status);

    /// <summary>Makes the title follow the local presence handler; false when the run has none.</summary>
    public static bool Attach(string game, Action<string> setTitle)
    {
        ArgumentNullException.ThrowIfNull(setTitle);
        if (RichPresence.Handlers.OfType<LocalRichPresence>().FirstOrDefault() is not { } local)
        {
            return false;
        }

        local.Changed += status => setTitle(For(game, status));
        setTitle(For(game, local.StatusText));
        return true;
    }

    // Texts fill in names from content and codes from the room: a title is one plain line.
    static string _OneLine(string text) => new([.. text.Where(static c => !char.IsControl(c))]);
}
