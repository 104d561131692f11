using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Action;

/// <summary>A player turns its full token magic into the token item, which becomes the active item.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionActivateToken : ProvisionalActionBase
{
    Item? m_TokenItem;

    [JsonConstructor]
    ActionActivateToken()
    {
    }

    public ActionActivateToken(string? playerId)
        : base(EAction.ActivateToken, playerId)
    {
    }

    /// <summary>The token item's record, set by <see cref="Do"/>.</summary>
    public Item? TokenItem => m_TokenItem;

    /// <summary>Full token magic, a board token that is not cursed, and a free item slot.</summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterPlayerData? player = _GetEncounterPlayer(gameContext);
        GamePlayer? gamePlayer = _GetPlayer(gameContext);
        return player is not null && gamePlayer is not null
            && player.TokenMagic >= 1f
            && !gamePlayer.Cursed
            && player.NumActiveItems < 2;
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterPlayerData? player = _GetEncounterPlayer(gameContext);
        if (player is null)
        {
            return;
        }

        m_TokenItem = gameContext.DataStore.GetItemByType(Item.EItemType.Token);
        if (m_TokenItem is null)
        {
            M.LogError("ActionActivateToken", "No token item in the content");
            return;
        }

        // Into the first free slot: an item already held stays, the token item becomes the active one.
        player.ACTION_DrawItem(m_TokenItem.UniqueId, false);
        player.ACTION_ClearTokenMagic();
    }

    public override void RegisterStats(GameContext gameContext) => _GetPlayer(gameContext)?.SIM_ReportTokenItemActivated();

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters) =>
        counters.IncrementParameter("TokenActivated", 1f);

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true);

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.ActivateToken(gameContext, this);

    public override string ToString() => m_PlayerId + " activated his token item";
}
