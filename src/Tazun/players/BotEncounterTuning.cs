using System.Globalization;
using Newtonsoft.Json;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

/// <summary>
/// The bots' encounter timings that are not per-persona tables: the think times of the plain reasoners
/// and when an encounter counts as being in its last seconds. Read from content/players/BotEncounterTuning.json.
/// Format versions: 1: first version.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class BotEncounterTuning
{
    public const int VERSION = 1;
    public const string FILE = "players/BotEncounterTuning.json";

    [JsonProperty(Required = Required.Always)]
    public int Version;

    /// <summary>Remaining encounter seconds below which the think-time condition LastSeconds holds.</summary>
    [JsonProperty(Required = Required.Always)]
    public float LastSeconds;

    /// <summary>
    /// [min, max] seconds the plain (not persona-weighted) reasoners think before each activity, one entry
    /// per activity, DoNothing included.
    /// </summary>
    [JsonProperty(Required = Required.Always)]
    public Dictionary<EEncounterState, float[]> DefaultThinkTimes = [];

    readonly float[][] m_ThinkTimes = new float[(int)EEncounterState.Count + 1][];

    /// <summary>The [min, max] pair of an activity (checked present when the tuning was read).</summary>
    public float[] GetDefaultThinkTime(EEncounterState state) => m_ThinkTimes[(int)state];

    public static BotEncounterTuning Load(string contentRoot) => TuningJson.Load<BotEncounterTuning>(contentRoot, FILE, t => t._Validate());

    /// <summary>Reads and checks tuning text; <paramref name="source"/> names it in errors.</summary>
    public static BotEncounterTuning Read(string json, string source = FILE) => TuningJson.Read<BotEncounterTuning>(json, source, t => t._Validate());

    List<string> _Validate()
    {
        List<string> errors = [];
        if (Version != VERSION)
        {
            errors.Add("Version " + Version.ToString(CultureInfo.InvariantCulture) + " is not supported (expected 1)");
        }

        if (!float.IsFinite(LastSeconds) || LastSeconds < 0f)
        {
            errors.Add("LastSeconds must be a finite number of seconds, not below 0");
        }

        for (EEncounterState s = EEncounterState.DrawItem; s <= EEncounterState.DoNothing; s++)
        {
            if (DefaultThinkTimes is null || !DefaultThinkTimes.TryGetValue(s, out float[]? range) || range is null)
            {
                errors.Add("DefaultThinkTimes has no entry for " + s);
                continue;
            }

            if (range.Length != 2 || !float.IsFinite(range[0]) || !float.IsFinite(range[1]) || range[0] < 0f || range[1] < range[0])
            {
                errors.Add("DefaultThinkTimes of " + s + " must be [min, max] seconds with 0 <= min <= max");
                continue;
            }

            m_ThinkTimes[(int)s] = range;
        }

        return errors;
    }
}
