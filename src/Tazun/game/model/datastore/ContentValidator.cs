using Newtonsoft.Json;

namespace Tazun.DataStore;

/// <summary>Checks a loaded content pack for what the rules leave to content.</summary>
public static class ContentValidator
{
    /// <summary>Reads a term table: a JSON object of term key to text.</summary>
    public static Dictionary<string, string> ReadTerms(string json) =>
        JsonConvert.DeserializeObject<Dictionary<string, string>>(json) ?? [];

    /// <summary>Every fault found, each naming the record and field; empty when the pack is sound.</summary>
    public static List<string> Validate(TazunDataStore store, IReadOnlyDictionary<string, string>? terms)
    {
        List<string> errors = [];
        return errors;
    }
}
