using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// A player gives the item in hand to a player (possibly itself). Whatever the item, the hand empties, a gift
/// to another player earns team-up points and counts for the giver, and the giver draws again.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class GiftActionBase : ProvisionalActionBase
{
    [JsonProperty("m_RecipientId")]
    protected string? m_RecipientId;

    protected string m_ItemId = string.Empty;
    protected float m_PreviousTeamUpPoints;
    protected float m_TeamUpPointsRewarded;
    protected bool m_FilledTeamUp;

    protected GiftActionBase()
    {
    }

    protected GiftActionBase(EAction type, string? playerId, string? recipientId)
        : base(type, playerId)
    {
        m_RecipientId = recipientId;
    }

    public string? RecipientId => m_RecipientId;

    public string ItemId => m_ItemId;

    public float PreviousTeamUpPoints => m_PreviousTeamUpPoints;

    public float TeamUpPointsRewarded => m_TeamUpPointsRewarded;

    public bool FilledTeamUp => m_FilledTeamUp;

    protected bool _IsSelfGift => string.Equals(m_RecipientId, m_PlayerId, StringComparison.Ordinal);

    /// <summary>Counts a gift to another player in the giver's record.</summary>
    protected abstract void _ReportGifted(GamePlayer giver);

    /// <summary>Counts the gift in the giver's simulation statistics.</summary>
    protected abstract void _ReportGiftStats(GamePlayer giver, bool self);

    /// <summary>The end of every gift, once the recipient holds what it was given.</summary>
    protected void _FinishGift(
        GameContext gameContext,
        EncounterGame encounter,
        EncounterPlayerData giver,
        GamePlayer? giverPlayer,
        bool triggerConsequences)
    {
        giver.ACTION_PlayItem();
        if (!_IsSelfGift)
        {
            (m_TeamUpPointsRewarded, m_FilledTeamUp) = EncounterMoveRules.AwardGiftPoints(gameContext, encounter, giverPlayer);
            if (giverPlayer is not null)
            {
                _ReportGifted(giverPlayer);
            }
        }

        if (triggerConsequences)
        {
            _AddConsequence(new ActionDrawItem(m_PlayerId));
        }
    }

    public override void RegisterStats(GameContext gameContext)
    {
        GamePlayer? player = _GetPlayer(gameContext);
        if (player is not null)
        {
            player.SIM_ReportTeamUpPointsCollected((int)MathF.Round(m_TeamUpPointsRewarded * 100f));
            _ReportGiftStats(player, _IsSelfGift);
        }
    }

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
        ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true)
        ?? EncounterMoveRules.CheckId(m_RecipientId, "recipient id", true);
}
