using Vesk.Storage.Serializers;

namespace Vesk.Storage;

/// <summary>
/// Settings kept in memory in one <see cref="SaveData"/> record; a subclass decides how the record is
/// loaded and made durable. Ints, floats and strings are separate namespaces: one key may hold one of
/// each at the same time.
/// </summary>
public abstract class CustomPersistentStorage : PersistentStorage
{
    /// <summary>The whole store as one record (the form of the settings files).</summary>
    public sealed class SaveData
    {
        public Dictionary<string, int> Ints { get; set; } = new(StringComparer.Ordinal);

        public Dictionary<string, float> Floats { get; set; } = new(StringComparer.Ordinal);

        public Dictionary<string, string> Strings { get; set; } = new(StringComparer.Ordinal);
    }

    protected SaveData m_SaveData = new();
    protected readonly Serializer<SaveData> m_Serializer;

    protected CustomPersistentStorage(Serializer<SaveData> serializer)
    {
        m_Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    }

    public Serializer<SaveData> Serializer => m_Serializer;

    protected internal override float _GetFloat(string key, float defaultValue) => _Get(m_SaveData.Floats, key, defaultValue);

    protected internal override void _SetFloat(string key, float value) => _Set(m_SaveData.Floats, key, value);

    protected internal override int _GetInt(string key, int defaultValue) => _Get(m_SaveData.Ints, key, defaultValue);

    protected internal override void _SetInt(string key, int value) => _Set(m_SaveData.Ints, key, value);

    protected internal override string? _GetString(string key, string? defaultValue) =>
        _Get<string?>(m_SaveData.Strings!, key, defaultValue);

    protected internal override void _SetString(string key, string value) => _Set(m_SaveData.Strings, key, value);

    protected internal override bool _HasKey(string key) =>
        m_SaveData.Ints.ContainsKey(key) || m_SaveData.Floats.ContainsKey(key) || m_SaveData.Strings.ContainsKey(key);

    protected internal override void _DeleteKey(string key)
    {
        m_SaveData.Ints.Remove(key);
        m_SaveData.Floats.Remove(key);
        m_SaveData.Strings.Remove(key);
    }

    /// <summary>Empties the store and writes it at once.</summary>
    protected internal override void _DeleteAll()
    {
        m_SaveData.Floats.Clear();
        m_SaveData.Ints.Clear();
        m_SaveData.Strings.Clear();
        _Save();
    }

    static TValue _Get<TValue>(Dictionary<string, TValue> map, string key, TValue defaultValue)
    {
        try
        {
            return map.TryGetValue(key, out TValue? value) ? value : defaultValue;
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }

    static void _Set<TValue>(Dictionary<string, TValue> map, string key, TValue value)
    {
        try
        {
            map[key] = value;
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }
}
