using Newtonsoft.Json;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Data;

/// <summary>How a save is loaded. Only <see cref="QuickLoad"/> and <see cref="SimulateIncomingActionsCount"/> are read by the restore; the rest serve developer tools.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class LoadGameOptions
{
    /// <summary>Replay the saved history with its presentation skipped up to the last turn start.</summary>
    [JsonProperty("QuickLoad")]
    public bool QuickLoad = true;

    /// <summary>Action id at which a developer tool wants presentation to resume.</summary>
    [JsonProperty("FeedbackResumeActionId")]
    public int FeedbackResumeActionId;

    /// <summary>Number of newest actions the restore holds back and then feeds in as if received.</summary>
    [JsonProperty("SimulateIncomingActionsCount")]
    public int SimulateIncomingActionsCount;

    /// <summary>Position at which a developer tool wants presentation to resume.</summary>
    [JsonProperty("FeedbackResumeActionSpecifier")]
    public LoadGameLogic2.ActionSpecifier FeedbackResumeActionSpecifier = LoadGameLogic2.ActionSpecifier.UNINITIALISED;

    /// <summary>Developer option: bots take over the human seats.</summary>
    [JsonProperty("AITakeoverEnable")]
    public bool AITakeoverEnable;

    /// <summary>Developer option: the persona of the taking-over bots (written as its number).</summary>
    [JsonProperty("AITakeoverPersona")]
    public EPersona AITakeoverPersona = EPersona.Grounded;

    /// <summary>Developer option: characters to seat.</summary>
    [JsonProperty("CharacterIds")]
    public string[]? CharacterIds;
}
