using Vesk.Debugging;

namespace Vesk.Storage;

/// <summary>
/// The settings store: typed values under string keys, kept between runs. Static facade in front of
/// one handler that the platform layer installs with <see cref="Init"/> before anything reads a
/// setting; the handler decides where the values live. Main thread only.
/// Setters change memory only: callers that must not lose a value call <see cref="Save"/> after.
/// </summary>
public abstract class PersistentStorage
{
    public const char ARRAY_SEPARATOR = '|';

    const string CHANNEL = "Storage";

    static PersistentStorage? s_PersistentStorageHandler;

    /// <summary>The installed handler, or null before <see cref="Init"/>.</summary>
    public static PersistentStorage? Handler => s_PersistentStorageHandler;

    /// <summary>Installs the handler for the rest of the run and lets it load its values.</summary>
    public static void Init(PersistentStorage handler)
    {
        s_PersistentStorageHandler = handler ?? throw new ArgumentNullException(nameof(handler));
        handler._Init();
    }

    public static float GetFloat(string key, float defaultValue) => _Handler._GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => _Handler._SetFloat(key, value);

    public static int GetInt(string key, int defaultValue) => _Handler._GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => _Handler._SetInt(key, value);

    /// <summary>The stored string, or <paramref name="defaultValue"/> (which may be null) when there is none.</summary>
    public static string? GetString(string key, string? defaultValue) => _Handler._GetString(key, defaultValue);

    public static void SetString(string key, string value) => _Handler._SetString(key, value);

    /// <summary>
    /// Stores the elements joined by "|" without escaping. An element holding "|" reads back as several
    /// elements, so it is logged; the stored form stays as readers of older files expect.
    /// </summary>
    public static void SetStringArray(string key, string[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (string element in value)
        {
            if (element != null && element.Contains(ARRAY_SEPARATOR, StringComparison.Ordinal))
            {
                M.LogWarning(CHANNEL, "SetStringArray: an element of " + key + " holds the separator '|' and will read back split");
            }
        }

        SetString(key, string.Join(ARRAY_SEPARATOR, value));
    }

    /// <summary>The stored string split at every "|", empty pieces included; an empty array when unset or empty.</summary>
    public static string[] GetStringArray(string key)
    {
        string? stored = GetString(key, string.Empty);
        return string.IsNullOrEmpty(stored) ? [] : stored.Split(ARRAY_SEPARATOR);
    }

    public static void SetEnumArray<T>(string key, T[] enumArray)
        where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(enumArray);
        string[] names = new string[enumArray.Length];
        for (int i = 0; i < enumArray.Length; i++)
        {
            names[i] = enumArray[i].ToString();
        }

        SetStringArray(key, names);
    }

    /// <summary>
    /// The stored names parsed exactly (case-sensitive member names) in stored order. A name the
    /// enumeration no longer defines is skipped with a warning, so renamed content never stops start-up.
    /// </summary>
    public static T[] GetEnumArray<T>(string key)
        where T : struct, Enum
    {
        string[] names = GetStringArray(key);
        string[] defined = Enum.GetNames<T>();
        List<T> values = new(names.Length);
        foreach (string name in names)
        {
            if (Array.IndexOf(defined, name) >= 0)
            {
                values.Add(Enum.Parse<T>(name, ignoreCase: false));
            }
            else
            {
                M.LogWarning(CHANNEL, "GetEnumArray: skipping \"" + name + "\" stored under " + key + ", not a member of " + typeof(T).Name);
            }
        }

        return [.. values];
    }

    public static bool HasKey(string key) => _Handler._HasKey(key);

    /// <summary>Whether the platform layer installed a handler (tools and tests may run without one).</summary>
    public static bool IsInstalled => s_PersistentStorageHandler is not null;

    public static void DeleteAll() => _Handler._DeleteAll();

    public static void DeleteKey(string key) => _Handler._DeleteKey(key);

    /// <summary>Makes pending changes durable. A write failure is logged by the handler, never thrown.</summary>
    public static void Save() => _Handler._Save();

    protected internal abstract void _Init();

    protected internal abstract float _GetFloat(string key, float defaultValue);

    protected internal abstract void _SetFloat(string key, float value);

    protected internal abstract int _GetInt(string key, int defaultValue);

    protected internal abstract void _SetInt(string key, int value);

    protected internal abstract string? _GetString(string key, string? defaultValue);

    protected internal abstract void _SetString(string key, string value);

    protected internal abstract bool _HasKey(string key);

    protected internal abstract void _DeleteAll();

    protected internal abstract void _DeleteKey(string key);

    protected internal abstract void _Save();

    static PersistentStorage _Handler => s_PersistentStorageHandler ??
        throw new InvalidOperationException("PersistentStorage: no handler installed; the platform layer must call PersistentStorage.Init first");
}
