/*
 * Runs the jewel upgrade as three actions: the offer of jewels, a player's pick, and the end of
 * the upgrade. A Do call with triggerConsequences set makes the random draw and queues the
 * follow-up actions; a call without it works from the ids already stored in the action. The offer
 * queues the PickJewel player state, the pick hands the jewel's effect to the player, and the end
 * queues ActionEndTurn. CheckReceived returns null to accept an action, or the reason for refusing
 * it.
 */
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Engine;

namespace Tazun.Action;

/// <summary>Offers a player two jewels, preferring jewels the player has not seen; the player then picks.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDetermineJewelChoices : PlayerAction
{
    public const int NUM_CHOICES = 2;

    /// <summary>
    /// Only the ids are serialised. They are what a run without triggerConsequences relies on,
    /// since it makes no draw of its own.
    /// </summary>
    [JsonProperty("m_JewelChoices")]
    string[] m_JewelChoices = [];

    /// <summary>
    /// Not serialised: Do rebuilds it from the ids, so it stays empty until Do has run with a
    /// player present.
    /// </summary>
    Jewel[] m_Choices = [];

    [JsonConstructor]
    ActionDetermineJewelChoices()
    {
    }

    public ActionDetermineJewelChoices(string? playerId)
        : base(EAction.DetermineJewelChoices, playerId)
    {
    }

    public string[] JewelChoiceIds => m_JewelChoices;

    /// <summary>The two offered Jewel records.</summary>
    public IReadOnlyList<Jewel> JewelChoices => m_Choices;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        GamePlayer? player = _GetPlayer(gameContext);
        if (player is null)
        {
            return;
        }

        TazunDataStore store = gameContext.DataStore;
        if (triggerConsequences)
        {
            IRandomSource random = gameContext.Random;
            var candidates = new List<string>();
            foreach (Jewel j in store.GetRecords<Jewel>(ETazunDataType.Jewel))
            {
                // Collects the unseen jewels before drawing, so the preference for new ones needs
                // no retries.
                if (!player.JewelsSeen.Contains(j.UniqueId))
                {
                    candidates.Add(j.UniqueId);
                }
            }

            m_JewelChoices = new string[NUM_CHOICES];
            for (int i = 0; i < NUM_CHOICES; i++)
            {
                if (candidates.Count > 0)
                {
                    // Removing the drawn id keeps it out of the second draw. With three unseen
                    // jewels, the first draw is over three ids and the second over the remaining
                    // two.
                    int k = random.Range(0, candidates.Count);
                    m_JewelChoices[i] = candidates[k];
                    candidates.RemoveAt(k);
                }
                else
                {
                    // Reached once the unseen jewels run out. With one unseen jewel left, the
                    // first choice is that jewel and the second comes from those seen earlier.
                    // This draw removes nothing from the seen list.
                    List<string> seen = player.JewelsSeen;
                    m_JewelChoices[i] = seen.Count > 0 ? seen[random.Range(0, seen.Count)] : string.Empty;
                }
            }

            _AddConsequence(new ActionSetPlayerState(m_PlayerId, EPlayerState.PickJewel));
        }

        // Must follow the draw, which reads JewelsSeen to tell new jewels from old. It runs with
        // or without triggerConsequences, so the seen list advances either way.
        player.ACTION_MarkJewelsSeen(m_JewelChoices);
        var choices = new List<Jewel>(m_JewelChoices.Length);
        foreach (string id in m_JewelChoices)
        {
            // An id without a record is skipped, so JewelChoices can be shorter than the id array.
            Jewel? jewel = store.GetMetadata<Jewel>(ETazunDataType.Jewel, id);
            if (jewel is not null)
            {
                choices.Add(jewel);
            }
        }

        m_Choices = [.. choices];
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // The explicit null test is needed because incoming JSON can set the field to null despite
        // its initialiser.
        if (m_JewelChoices is null || m_JewelChoices.Length != NUM_CHOICES)
        {
            return "not two jewel choices";
        }

        foreach (string id in m_JewelChoices)
        {
            if (id is null || gameContext.DataStore.GetMetadata<Jewel>(ETazunDataType.Jewel, id) is null)
            {
                return "unknown jewel " + id;
            }
        }

        return null;
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.DetermineJewelChoices(gameContext, this);

    public override string ToString() => "Jewel choices for " + m_PlayerId + ": " + string.Join(", ", m_JewelChoices);
}

/// <summary>A player's pick: the jewel's effect joins the player's jewel effects.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionPickJewel : PlayerAction
{
    [JsonProperty("m_JewelId")]
    string? m_JewelId;

    [JsonConstructor]
    ActionPickJewel()
    {
    }

    public ActionPickJewel(string? playerId, string? jewelId)
        : base(EAction.PickJewel, playerId)
    {
        m_JewelId = jewelId;
    }

    public string? JewelId => m_JewelId;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // A null or unknown id, or a missing player, makes the pick do nothing.
        Jewel? jewel = m_JewelId is null ? null : gameContext.DataStore.GetMetadata<Jewel>(ETazunDataType.Jewel, m_JewelId);
        if (jewel is not null)
        {
            _GetPlayer(gameContext)?.ACTION_ApplyJewelEffect(jewel.Effect);
        }
    }

    public override void RegisterStats(GameContext gameContext) => _GetPlayer(gameContext)?.SIM_ReportTokenUpgraded();

    public override void RegisterAnalyticsEvent(GameContext gameContext, object? pendingAnalyticsEvent)
    {
        // Logs only when a log handler is set and the player's feedback type is Human, so picks by
        // other kinds of player produce no event.
        if (gameContext.Services.LogEvent is { } log && gameContext.GameLogic?.GetPlayerLogic(m_PlayerId)?.FeedbackType == EPlayerLogicType.Human)
        {
            log("UpgradeTokenEnded", [new("Jewel", m_JewelId ?? string.Empty)]);
        }
    }

    /// <summary>
    /// The base check goes first, and its reason wins; the jewel is looked up only when the base
    /// has no objection.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
        ?? (m_JewelId is null || gameContext.DataStore.GetMetadata<Jewel>(ETazunDataType.Jewel, m_JewelId) is null ? "unknown jewel " + m_JewelId : null);

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.PickJewel(gameContext, this);

    public override string ToString() => m_PlayerId + " picked jewel " + m_JewelId;
}

/// <summary>The master ends the jewel upgrade once everyone picked; the turn of the player who moved ends.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionEndJewelUpgrade : BaseAction
{
    // Not written: the stored turn end carries the player.
    readonly string? m_PlayerId;

    [JsonConstructor]
    ActionEndJewelUpgrade()
    {
    }

    public ActionEndJewelUpgrade(string? playerId)
        : base(EAction.EndJewel)
    {
        m_PlayerId = playerId;
    }

    public string? PlayerId => m_PlayerId;

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // Without triggerConsequences this action changes nothing itself; the turn ends through
        // the ActionEndTurn queued here.
        if (triggerConsequences)
        {
            _AddConsequence(new ActionEndTurn(m_PlayerId));
        }
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.EndJewelUpgrade(gameContext);
}
