using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Tazun.Action;
using Vesk.Debugging;

namespace Vesk.Storage.Serializers;

/// <summary>
/// The JSON form of game data (network messages, saved games): UTF-8, no indentation, "$type" first on
/// every object (not on lists), simple assembly names, only opt-in members, read through an
/// <see cref="AllowListTypeBinder"/> with depth and size caps. Reading never throws: refused or
/// malformed data is logged on channel "Serialization" and yields nothing.
/// One instance per thread (the underlying serializer is reused and is not shared across threads).
/// </summary>
public sealed class GameJson
{
    public const string LOG_CHANNEL = "Serialization";

    /// <summary>Deepest nesting read. An action tree uses two levels per generation of consequences.</summary>
    public const int DEFAULT_MAX_DEPTH = 256;

    /// <summary>Largest payload read, in bytes (a long saved game is well under a megabyte).</summary>
    public const int DEFAULT_MAX_BYTES = 16 * 1024 * 1024;

    static readonly AllowListTypeBinder s_GameBinder = CreateGameBinder();
    static readonly UTF8Encoding s_Utf8NoBom = new(false);

    [ThreadStatic]
    static GameJson? s_Shared;

    readonly JsonSerializer m_Serializer;
    readonly GameJsonPlanReader? m_Plans;
    readonly int m_MaxBytes;

    /// <param name="binder">the types a payload may name</param>
    /// <param name="maxDepth">the deepest nesting a payload may have</param>
    /// <param name="maxBytes">the largest payload read or written</param>
    /// <param name="indented">writes indented text (for files people read)</param>
    /// <param name="plannedReads">
    /// read payloads of bytes through cached per-type plans that give what the serializer gives, the
    /// serializer reading again whatever they do not cover; false reads everything with the serializer
    /// (the reference the plans are proved against)
    /// </param>
    public GameJson(AllowListTypeBinder binder, int maxDepth = DEFAULT_MAX_DEPTH, int maxBytes = DEFAULT_MAX_BYTES, bool indented = false, bool plannedReads = true)
    {
        Binder = binder ?? throw new ArgumentNullException(nameof(binder));
        m_MaxBytes = maxBytes;
        Settings = CreateSettings(binder, maxDepth, indented);
        m_Serializer = JsonSerializer.Create(Settings);
        m_Plans = plannedReads ? new GameJsonPlanReader(m_Serializer) : null;
    }

    /// <summary>Whether reads go through the per-type plans first.</summary>
    public bool PlannedReads => m_Plans is { Usable: true };

    /// <summary>The binder admitting the game's own model, action and record types of assembly Tazun.</summary>
    public static AllowListTypeBinder GameBinder => s_GameBinder;

    /// <summary>This thread's serializer over <see cref="GameBinder"/>.</summary>
    public static GameJson Shared => s_Shared ??= new GameJson(s_GameBinder);

    public AllowListTypeBinder Binder { get; }

    public JsonSerializerSettings Settings { get; }

    /// <summary>The settings of the game's JSON form over <paramref name="binder"/>.</summary>
    public static JsonSerializerSettings CreateSettings(AllowListTypeBinder binder, int maxDepth = DEFAULT_MAX_DEPTH, bool indented = false) =>
        new()
        {
            TypeNameHandling = TypeNameHandling.Objects,
            TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
            SerializationBinder = binder,
            MaxDepth = maxDepth,
            Formatting = indented ? Formatting.Indented : Formatting.None,
            Culture = CultureInfo.InvariantCulture,
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
            MetadataPropertyHandling = MetadataPropertyHandling.Default,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            ObjectCreationHandling = ObjectCreationHandling.Replace,
        };

    /// <summary>
    /// A binder over the game assembly: its actions, its opt-in records and the lists they hold (lists are
    /// written without a type name, but a reader may meet one).
    /// </summary>
    public static AllowListTypeBinder CreateGameBinder() =>
        new AllowListTypeBinder()
            .AdmitAssembly(typeof(BaseAction).Assembly)
            .AdmitDerivedFrom(typeof(BaseAction))
            .AdmitCollection(typeof(List<BaseAction>))
            .AdmitCollection(typeof(List<Tazun.Action.ProvisionalActionWrapper>))
            .AdmitCollection(typeof(List<string>))
            .AdmitCollection(typeof(List<int>))
            .AdmitCollection(typeof(List<double>));

    public string SerializeToString(object value)
    {
        var sb = new StringBuilder(256);
        using (var writer = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var json = new JsonTextWriter(writer))
        {
            json.Formatting = Settings.Formatting;
            m_Serializer.Serialize(json, value, typeof(object));
        }

        return sb.ToString();
    }

    public byte[] Serialize(object value)
    {
        var stream = new MemoryStream(4096);
        using (var writer = new StreamWriter(stream, s_Utf8NoBom, 16 * 1024, leaveOpen: true))
        using (var json = new JsonTextWriter(writer))
        {
            json.Formatting = Settings.Formatting;
            json.Culture = CultureInfo.InvariantCulture;
            m_Serializer.Serialize(json, value, typeof(object));
        }

        return stream.ToArray();
    }

    /// <summary>Reads a <typeparamref name="T"/>; null (and a log line saying why) when refused or malformed.</summary>
    public T? Deserialize<T>(byte[]? bytes)
        where T : class
    {
        if (bytes is null)
        {
            M.LogWarning(LOG_CHANNEL, "Refused game data: no payload");
            return null;
        }

        if (bytes.Length > m_MaxBytes)
        {
            M.LogWarning(LOG_CHANNEL, "Refused game data: " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes exceed the limit of " + m_MaxBytes.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        // Checked whole before reading (no copy), so bad bytes anywhere are refused as they always were.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            M.LogWarning(LOG_CHANNEL, "Refused game data: not UTF-8 text");
            return null;
        }

        // Read straight from the bytes: a long game is never held as one large string (which would cost
        // a copy and a full collection of the large-object heap on every read).
        if (_TryPlanned(bytes, out T? planned))
        {
            return planned;
        }

        return _ReadBytes<T>(bytes);
    }

    T? _ReadBytes<T>(byte[] bytes)
        where T : class
    {
        using var text = new StreamReader(new MemoryStream(bytes, writable: false), s_Utf8NoBom, detectEncodingFromByteOrderMarks: false, bufferSize: READ_BUFFER);
        return _Read<T>(text);
    }

    /// <summary>
    /// Set by the tests: every planned read is read again by the serializer, and a read the two do not
    /// agree on (one refused, or different written forms) fails loudly.
    /// </summary>
    internal static bool VerifyPlannedReads { get; set; }

    bool _TryPlanned<T>(ReadOnlySpan<byte> utf8, out T? value)
        where T : class
    {
        value = null;
        if (m_Plans is not { Usable: true } plans || !plans.TryRead(utf8, typeof(T), Settings.MaxDepth ?? DEFAULT_MAX_DEPTH, out object? read) || read is not T typed)
        {
            return false;
        }

        if (VerifyPlannedReads)
        {
            T? reference = _ReadBytes<T>(utf8.ToArray());
            if (reference is null || !Serialize(typed).AsSpan().SequenceEqual(Serialize(reference)))
            {
                throw new InvalidOperationException("The planned read of a " + typeof(T).Name + " differs from the serializer's: " + (reference is null ? "the serializer refused it" : "the written forms differ"));
            }
        }

        value = typed;
        return true;
    }

    // Strict: text that is not valid UTF-16 is left to the serializer, which reads it as it stands.
    static readonly UTF8Encoding s_StrictUtf8 = new(false, true);

    // Below the large-object threshold: a read leaves no large garbage behind.
    const int READ_BUFFER = 16 * 1024;

    public T? DeserializeFromString<T>(string? text)
        where T : class
    {
        if (text is null)
        {
            M.LogWarning(LOG_CHANNEL, "Refused game data: no payload");
            return null;
        }

        if (text.Length > m_MaxBytes)
        {
            M.LogWarning(LOG_CHANNEL, "Refused game data: text exceeds the size limit");
            return null;
        }

        if (m_Plans is { Usable: true } && text.Length <= MAX_PLANNED_TEXT && _Utf8OrNull(text) is { } utf8 && _TryPlanned(utf8, out T? planned))
        {
            return planned;
        }

        using var source = new StringReader(text);
        return _Read<T>(source);
    }

    // Longer text (a whole game as a string) is read by the serializer rather than copied to bytes.
    const int MAX_PLANNED_TEXT = 64 * 1024;

    static byte[]? _Utf8OrNull(string text)
    {
        try
        {
            return s_StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            return null;
        }
    }

    T? _Read<T>(TextReader source)
        where T : class
    {
        try
        {
            using var reader = new JsonTextReader(source);
            reader.MaxDepth = Settings.MaxDepth;
            reader.DateParseHandling = DateParseHandling.None;
            reader.FloatParseHandling = FloatParseHandling.Double;
            reader.Culture = CultureInfo.InvariantCulture;
            object? value = m_Serializer.Deserialize(reader, typeof(T));
            if (value is T typed)
            {
                return typed;
            }

            M.LogWarning(LOG_CHANNEL, "Refused game data: expected " + typeof(T).Name + " but read " + (value?.GetType().Name ?? "nothing"));
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or InvalidCastException or FormatException or OverflowException or NullReferenceException or IndexOutOfRangeException)
        {
            M.LogWarning(LOG_CHANNEL, "Refused game data: " + _Printable(e.Message));
            return null;
        }
    }

    // Reader messages quote the input: keep them short and free of control characters.
    static string _Printable(string text)
    {
        const int maxLength = 400;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength + 3));
        foreach (char c in text)
        {
            if (sb.Length >= maxLength)
            {
                sb.Append("...");
                break;
            }

            sb.Append(char.IsControl(c) ? ' ' : c);
        }

        return sb.ToString();
    }
}
