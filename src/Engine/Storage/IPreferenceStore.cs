namespace Vesk.Engine.Storage;

/// <summary>
/// The engine's key-value preference store. Main thread only. Values are kept in memory and written
/// to their backing file by <see cref="Save"/> (and by the host at pause and quit).
/// A missing key reads as the given default.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    /// <summary>Writes pending changes. Never throws: an I/O failure is logged and the values stay in memory.</summary>
    void Save();
}

/// <summary>The process-wide preference store; an in-memory store until the host installs a file-backed one.</summary>
public static class Prefs
{
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();
}

/// <summary>A preference store that lives only in memory; the default, and for tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public void DeleteKey(string key) => m_Values.Remove(key);

    public void DeleteAll() => m_Values.Clear();

    public string GetString(string key, string defaultValue = "") =>
        m_Values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => m_Values[key] = value;

    public int GetInt(string key, int defaultValue = 0) =>
        m_Values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => m_Values[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) =>
        m_Values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;

    public void SetFloat(string key, float value) => m_Values[key] = value;

    public void Save()
    {
    }
}
