/*
 * Holds preferences in three maps, one per value type, and mirrors them to disk as one JSON
 * document. The constructor fills the maps through _Load; the getters then read memory alone. The
 * setters first call _RemoveOthers, so that a key set under a new type leaves its old map. The
 * changing methods raise m_Dirty when they alter something, and Save does nothing without it.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vesk.Engine.Storage;

/// <summary>
/// A preference store kept in a JSON file:
/// <c>{ "version": 1, "strings": { ... }, "ints": { ... }, "floats": { ... } }</c>, keys sorted.
/// Reads happen once, at construction; <see cref="Save"/> writes only when something changed,
/// through a temporary file renamed over the old one. A file that cannot be read is logged, kept
/// beside as ".corrupt" and the store starts empty: start-up never fails on it.
/// Version history: 1 = first format.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    public const int CURRENT_VERSION = 1;

    readonly SortedDictionary<string, string> m_Strings = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, int> m_Ints = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes that no successful Save has written; loading leaves it
    /// false.
    /// </summary>
    bool m_Dirty;

    public JsonFilePreferenceStore(string path)
    {
        // Made absolute once, so a later change of the working directory does not move the file.
        FilePath = Path.GetFullPath(path);
        _Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => m_Strings.ContainsKey(key) || m_Ints.ContainsKey(key) || m_Floats.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // The single | does not short-circuit, so all three removals run; with || a hit in the
        // strings would skip the other maps.
        m_Dirty |= m_Strings.Remove(key) | m_Ints.Remove(key) | m_Floats.Remove(key);
    }

    public void DeleteAll()
    {
        // Must come before the clears, which would bring the counts to 0. Clearing an already
        // empty store leaves the flag as it was.
        m_Dirty |= m_Strings.Count + m_Ints.Count + m_Floats.Count > 0;
        m_Strings.Clear();
        m_Ints.Clear();
        m_Floats.Clear();
    }

    public string GetString(string key, string defaultValue = "") => m_Strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        // A change of type counts as a change: after SetInt("a", 1), SetString("a", "1") drops the
        // int, marks the store dirty and then adds the string.
        _RemoveOthers(key, 0);
        if (!m_Strings.TryGetValue(key, out string? old) || old != value)
        {
            m_Strings[key] = value;
            m_Dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => m_Ints.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _RemoveOthers(key, 1);
        if (!m_Ints.TryGetValue(key, out int old) || old != value)
        {
            m_Ints[key] = value;
            m_Dirty = true;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f) => m_Floats.TryGetValue(key, out float v) ? v : defaultValue;

    public void SetFloat(string key, float value)
    {
        _RemoveOthers(key, 2);
        // Equals treats NaN as equal to itself, so setting NaN over NaN is no change; != would
        // report one each time.
        if (!m_Floats.TryGetValue(key, out float old) || !old.Equals(value))
        {
            m_Floats[key] = value;
            m_Dirty = true;
        }
    }

    public void Save()
    {
        if (!m_Dirty)
        {
            return;
        }

        try
        {
            JObject doc = new()
            {
                ["version"] = CURRENT_VERSION,
                ["strings"] = JObject.FromObject(m_Strings),
                ["ints"] = JObject.FromObject(m_Ints),
                ["floats"] = new JObject(m_Floats.Select(kv => new JProperty(kv.Key, (double)kv.Value))),
            };
            Files.WriteText(FilePath, doc.ToString(Formatting.Indented));
            // Reached when the write did not throw. After a logged failure the flag stays set, so
            // the next Save tries again.
            m_Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Preferences could not be saved to " + FilePath + ": " + e.Message);
        }
    }

    /// <summary>
    /// The keep argument names the map to spare: 0 strings, 1 ints, 2 floats.
    /// </summary>
    void _RemoveOthers(string key, int keep)
    {
        // One key holds one value of one type, as in the in-memory store.
        if (keep != 0)
        {
            m_Dirty |= m_Strings.Remove(key);
        }

        if (keep != 1)
        {
            m_Dirty |= m_Ints.Remove(key);
        }

        if (keep != 2)
        {
            m_Dirty |= m_Floats.Remove(key);
        }
    }

    void _Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            JObject doc = JObject.Parse(File.ReadAllText(FilePath));
            // A missing version reads as 0 and is refused below like any other unsupported number.
            int version = doc.Value<int?>("version") ?? 0;
            if (version < 1 || version > CURRENT_VERSION)
            {
                throw new FormatException("unsupported version " + version.ToString(CultureInfo.InvariantCulture));
            }

            // A section that is absent or not an object reads as empty; a wrongly typed value
            // inside a section rejects the whole file.
            foreach (JProperty p in (doc["strings"] as JObject)?.Properties() ?? [])
            {
                m_Strings[p.Name] = p.Value.Type == JTokenType.String ? p.Value.Value<string>()! : throw new FormatException("string " + p.Name);
            }

            foreach (JProperty p in (doc["ints"] as JObject)?.Properties() ?? [])
            {
                // A number beyond the int range raises OverflowException here, which the catch
                // below also takes.
                m_Ints[p.Name] = p.Value.Type == JTokenType.Integer ? p.Value.Value<int>() : throw new FormatException("int " + p.Name);
            }

            foreach (JProperty p in (doc["floats"] as JObject)?.Properties() ?? [])
            {
                // Whole numbers are accepted, so a hand-written 2 loads as 2.0.
                m_Floats[p.Name] = p.Value.Type is JTokenType.Float or JTokenType.Integer ? p.Value.Value<float>() : throw new FormatException("float " + p.Name);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or OverflowException or InvalidCastException)
        {
            // Entries read before the fault are already in the maps; clearing them makes loading
            // all or nothing.
            m_Strings.Clear();
            m_Ints.Clear();
            m_Floats.Clear();
            EngineLog.LogError("Preferences file " + FilePath + " could not be read (" + e.Message + "); starting with empty preferences");
            try
            {
                // This copies rather than moves, and replaces an earlier ".corrupt" copy. The
                // unreadable file stays in place until a Save with changes replaces it.
                File.Copy(FilePath, FilePath + ".corrupt", true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning("The unreadable preferences file could not be kept aside: " + copyError.Message);
            }
        }
    }
}
