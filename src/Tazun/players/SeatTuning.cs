using System.Globalization;
using Newtonsoft.Json;

namespace Tazun.Logic.Player;

/// <summary>
/// The seats' timings that are not per-persona tables: the bots' lobby pace, their think times on the
/// board, and how long the clock resume after a team-up waits for its presentation at most. Read from
/// content/players/SeatTuning.json.
/// Format versions: 1: first version.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class SeatTuning
{
    public const int VERSION = 1;
    public const string FILE = "players/SeatTuning.json";

    /// <summary>A fake human's lobby pace.</summary>
    [JsonObject(MemberSerialization.OptIn)]
    public sealed class FakeHumanPace
    {
        /// <summary>Which personality this row describes (Fast or Slow).</summary>
        [JsonProperty(Required = Required.Always)]
        public FakeHumanLobbyState.EChooserPersonality Personality;

        /// <summary>Weight of the personality in the draw when a fake human starts choosing.</summary>
        [JsonProperty(Required = Required.Always)]
        public float Weight;

        /// <summary>How many times the bot changes its token before it is ready.</summary>
        [JsonProperty(Required = Required.Always)]
        public int TokenChanges;

        /// <summary>How many times the bot changes its character before it is ready.</summary>
        [JsonProperty(Required = Required.Always)]
        public int CharacterChanges;

        /// <summary>Seconds between two changes.</summary>
        [JsonProperty(Required = Required.Always)]
        public float SecondsBetweenChoices;
    }

    [JsonProperty(Required = Required.Always)]
    public int Version;

    /// <summary>Seconds a bot waits the first time it enters the lobby state.</summary>
    [JsonProperty(Required = Required.Always)]
    public float LobbyFirstEntryPause;

    /// <summary>Seconds after which a bot in an offline lobby declares itself ready.</summary>
    [JsonProperty(Required = Required.Always)]
    public float LobbyReadyTimeOffline;

    /// <summary>[min, max] seconds after which a bot in a friends' room declares itself ready.</summary>
    [JsonProperty(Required = Required.Always)]
    public float[] LobbyReadyTimeOnline = [];

    /// <summary>The fake human personalities of online lobbies, in draw order.</summary>
    [JsonProperty(Required = Required.Always)]
    public FakeHumanPace[] FakeHumanPersonalities = [];

    /// <summary>Seconds a fake human waits after its last change before it is ready.</summary>
    [JsonProperty(Required = Required.Always)]
    public float FakeHumanReadyDelay;

    /// <summary>With both changes left, the token is changed when a draw in [0, 1] is above this.</summary>
    [JsonProperty(Required = Required.Always)]
    public float FakeHumanTokenThreshold;

    /// <summary>[min, max] seconds a bot thinks before it throws the dice.</summary>
    [JsonProperty(Required = Required.Always)]
    public float[] RollDiceThinkTime = [];

    /// <summary>[min, max] seconds a bot thinks before it picks a jewel.</summary>
    [JsonProperty(Required = Required.Always)]
    public float[] PickJewelThinkTime = [];

    /// <summary>
    /// Seconds the clock resume after a team-up waits for the team-up presentation at most, so a team-up
    /// whose presentation never reports its end cannot stop the encounter clock for good.
    /// </summary>
    [JsonProperty(Required = Required.Always)]
    public float TeamUpResumeFallback;

    /// <summary>Reads the tuning file of a content folder; a missing or broken file fails with its reason.</summary>
    public static SeatTuning Load(string contentRoot) => TuningJson.Load<SeatTuning>(contentRoot, FILE, t => t.Validate());

    /// <summary>Reads and checks tuning text; <paramref name="source"/> names it in errors.</summary>
    public static SeatTuning Read(string json, string source = FILE) => TuningJson.Read<SeatTuning>(json, source, t => t.Validate());

    /// <summary>Every problem of the values, empty when they are usable.</summary>
    public List<string> Validate()
    {
        List<string> errors = [];
        if (Version != VERSION)
        {
            errors.Add("Version " + Version.ToString(CultureInfo.InvariantCulture) + " is not supported (expected 1)");
        }

        _CheckTime(errors, nameof(LobbyFirstEntryPause), LobbyFirstEntryPause);
        _CheckTime(errors, nameof(LobbyReadyTimeOffline), LobbyReadyTimeOffline);
        _CheckTime(errors, nameof(FakeHumanReadyDelay), FakeHumanReadyDelay);
        _CheckTime(errors, nameof(TeamUpResumeFallback), TeamUpResumeFallback);
        _CheckRange(errors, nameof(LobbyReadyTimeOnline), LobbyReadyTimeOnline);
        _CheckRange(errors, nameof(RollDiceThinkTime), RollDiceThinkTime);
        _CheckRange(errors, nameof(PickJewelThinkTime), PickJewelThinkTime);
        if (!(FakeHumanTokenThreshold is >= 0 and <= 1))
        {
            errors.Add(nameof(FakeHumanTokenThreshold) + " must lie in [0, 1]");
        }

        FakeHumanPace?[] paces = FakeHumanPersonalities ?? [];
        bool anyWeight = false;
        foreach (FakeHumanPace? pace in paces)
        {
            if (pace is null)
            {
                errors.Add(nameof(FakeHumanPersonalities) + " holds an empty row");
                continue;
            }

            if (pace.Personality is not (FakeHumanLobbyState.EChooserPersonality.Fast or FakeHumanLobbyState.EChooserPersonality.Slow))
            {
                errors.Add("fake human personality " + pace.Personality + " has no pace");
            }

            anyWeight |= pace.Weight > 0;
            if (!(pace.Weight >= 0) || pace.TokenChanges < 0 || pace.CharacterChanges < 0 || !(pace.SecondsBetweenChoices > 0) || !float.IsFinite(pace.SecondsBetweenChoices))
            {
                errors.Add("fake human personality " + pace.Personality + " has a negative weight or count, or no time between choices");
            }
        }

        if (!anyWeight)
        {
            errors.Add(nameof(FakeHumanPersonalities) + " needs at least one personality of positive weight");
        }

        return errors;
    }

    /// <summary>The pace of a personality (the first row naming it).</summary>
    public FakeHumanPace GetPace(FakeHumanLobbyState.EChooserPersonality personality)
    {
        foreach (FakeHumanPace pace in FakeHumanPersonalities)
        {
            if (pace.Personality == personality)
            {
                return pace;
            }
        }

        throw new InvalidOperationException("No fake human pace for " + personality);
    }

    static void _CheckTime(List<string> errors, string name, float value)
    {
        if (!(value >= 0) || !float.IsFinite(value))
        {
            errors.Add(name + " must be a finite number of seconds, 0 or more");
        }
    }

    static void _CheckRange(List<string> errors, string name, float[]? range)
    {
        if (range is not { Length: 2 } || !(range[0] >= 0) || !(range[1] >= range[0]) || !float.IsFinite(range[1]))
        {
            errors.Add(name + " must be [min, max] seconds with 0 <= min <= max");
        }
    }
}
