using System.Globalization;
using Newtonsoft.Json;

namespace Tazun.Logic.Player;

/// <summary>
/// The strict reader of the versioned tuning files under content/players/: unknown fields, broken JSON,
/// an empty document and invalid values all fail with the file's name, so a bad tuning file never loads.
/// </summary>
static class TuningJson
{
    static readonly JsonSerializerSettings s_Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        Culture = CultureInfo.InvariantCulture,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    /// <summary>Reads the file <paramref name="file"/> of a content folder.</summary>
    public static T Load<T>(string contentRoot, string file, Func<T, List<string>> validate)
        where T : class
    {
        string path = Path.Combine(contentRoot, file);
        return Read(File.ReadAllText(path), path, validate);
    }

    /// <summary>Reads and checks tuning text; <paramref name="source"/> names it in errors.</summary>
    public static T Read<T>(string json, string source, Func<T, List<string>> validate)
        where T : class
    {
        T? tuning;
        try
        {
            tuning = JsonConvert.DeserializeObject<T>(json, s_Settings);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(source + ": " + e.Message, e);
        }

        if (tuning is null)
        {
            throw new InvalidDataException(source + ": empty");
        }

        List<string> errors = validate(tuning);
        if (errors.Count > 0)
        {
            throw new InvalidDataException(source + ": " + string.Join("; ", errors));
        }

        return tuning;
    }
}
