/*
 * Pours the magic of the giver's flask into a recipient's token as one encounter action. CanDo
 * holds the rules, and Do asks it again before touching the recipient, because the grant itself
 * can fill the token and turn the answer to false. Do then works out the amount, grants it and
 * leaves the rest of the gift to _FinishGift. The starting magic it records on the way is what the
 * analytics later compare with the token, so they depend on Do having run on the same instance.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Action;

/// <summary>A player pours the magic flask in hand into a player's token (possibly its own).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionGiftMagic : GiftActionBase
{
    const string CHANNEL = "ActionGiftMagic";

    /// <summary>
    /// Neither field is marked for JSON, so under OptIn both stay 0 until Do has run on this
    /// instance.
    /// </summary>
    float m_RecipientInitialTokenMagic;
    float m_MagicAmount;

    [JsonConstructor]
    ActionGiftMagic()
    {
    }

    public ActionGiftMagic(string? playerId, string? recipientId)
        : base(EAction.GiftMagic, playerId, recipientId)
    {
    }

    public float RecipientInitialTokenMagic => m_RecipientInitialTokenMagic;

    public float MagicAmount => m_MagicAmount;

    /// <summary>A free giver holds a flask; the recipient is in the encounter, its token not cursed and not full.</summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? giver = encounter?.GetPlayerById(m_PlayerId);
        EncounterPlayerData? recipient = encounter?.GetPlayerById(m_RecipientId);
        GamePlayer? recipientPlayer = gameContext.GameData.GetGamePlayerFromId(m_RecipientId);
        // The curse flag is read from the GamePlayer and the token magic from the encounter data,
        // so the recipient has to be found in both places.
        if (giver is null || recipient is null || recipientPlayer is null || giver.IsTrapped)
        {
            return false;
        }

        Item? item = EncounterMoveRules.GetActiveItem(gameContext, giver);
        return item is { Type: Item.EItemType.Magic } && !recipientPlayer.Cursed && recipient.TokenMagic < 1f;
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? giver = encounter?.GetPlayerById(m_PlayerId);
        EncounterPlayerData? recipient = encounter?.GetPlayerById(m_RecipientId);
        if (encounter is null || giver is null || recipient is null)
        {
            return;
        }

        GamePlayer? giverPlayer = _GetPlayer(gameContext);
        // Has to be read before the grant below, or the filled-token check in _CountAnalytics
        // would compare the new value with itself.
        m_RecipientInitialTokenMagic = recipient.TokenMagic;
        m_PreviousTeamUpPoints = encounter.TeamUpPoints;
        Item? item = EncounterMoveRules.GetActiveItem(gameContext, giver);
        if (!CanDo(gameContext))
        {
            // The master ran this check just before; failing here means the records diverged. Say so and
            // apply the stored move as far as it goes rather than stop the frame loop.
            M.LogError(CHANNEL, string.Format(
                CultureInfo.InvariantCulture,
                "ActionGiftMagic: gift magic not allowed. Active item is type {0}, recipient cursed == {1}, recipient magic: {2}",
                item?.Type,
                gameContext.GameData.GetGamePlayerFromId(m_RecipientId)?.Cursed,
                recipient.TokenMagic));
            // Only an empty hand ends the move here, which is what makes item! below valid. An
            // item of another type goes on with its own Value.
            if (item is null)
            {
                return;
            }
        }

        // The item's value plus the giver's jewel bonus, such as 0.25 + 0.1 = 0.35. The sum is not
        // cut to the room left in the token, so MagicAmount is the amount poured.
        m_MagicAmount = item!.Value;
        if (giverPlayer is not null && giverPlayer.HasJewelEffect(EJewelEffect.ExtraMagicGift))
        {
            m_MagicAmount += gameContext.DataStore.GetJewelByEffect(EJewelEffect.ExtraMagicGift)?.Value ?? 0f;
        }

        m_ItemId = item.UniqueId;
        recipient.ACTION_GrantTokenMagic(m_MagicAmount);
        _FinishGift(gameContext, encounter, giver, giverPlayer, triggerConsequences);
    }

    protected override void _ReportGifted(GamePlayer giver) => giver.ACTION_ReportMagicGifted();

    protected override void _ReportGiftStats(GamePlayer giver, bool self) => giver.SIM_ReportMagicGifted(self);

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters)
    {
        if (_IsSelfGift)
        {
            counters.IncrementParameter("FlasksGiftedSelf", 1f);
            // Counts only the gift that crosses the line: a token going from 0.75 to 1 counts, one
            // that already stood at 1 does not.
            if (m_RecipientInitialTokenMagic < 1f && (_GetEncounterPlayer(gameContext)?.TokenMagic ?? 0f) >= 1f)
            {
                counters.IncrementParameter("TokenAvailable", 1f);
            }
        }
        else
        {
            counters.IncrementParameter("FlasksGifted", 1f);
        }

        if (m_FilledTeamUp)
        {
            counters.IncrementParameter("TeamUpAvailable", 1f);
        }
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.GiftMagic(gameContext, this);

    public override string ToString() => m_PlayerId + " gifted magic to player " + m_RecipientId;
}
