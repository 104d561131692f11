using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>
/// Who may see a seat's shield row, as the shield steps ask it: the local human's own row, and any seat at
/// curse level 0 while a local human holds a shield to give.
/// </summary>
internal static class ShieldRules
{
    /// <summary>Some seat presented as the local human, in the encounter and not trapped, holds an item of that type.</summary>
    public static bool HumanHolds(GameContext gameContext, Item.EItemType type)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is { } id && EncounterViewLookup.IsHuman(gameContext, id) && encounter?.GetPlayerById(id) is { IsTrapped: false } data
                && !string.IsNullOrEmpty(data.ActiveItem) && gameContext.DataStore.GetItem(data.ActiveItem)?.Type == type)
            {
                return true;
            }
        }

        return false;
    }

    public static ShieldView? Row(GameContext gameContext, string? playerId) =>
        EncounterViewLookup.PlayerView(gameContext, playerId)?.ShieldView is { } row && ViewUtil.Live(row) ? row : null;

    public static EncounterPlayerData? Data(GameContext gameContext, string? playerId) => gameContext.GameData.EncounterGame?.GetPlayerById(playerId);

    public static int MaxShieldLevel(GameContext gameContext) => EncounterConfigLookup.MaxShieldLevel(gameContext);
}

/// <summary>The shield row's reveal (shown) or hide for a seat, as the trapped state, the draw and the entry ask.</summary>
internal static class FeedbackToogleShieldView
{
    public static IFeedback CreateShieldVisibilityLevel(GameContext gameContext, string? playerId, bool show) =>
        show ? new FeedbackShowShieldLevel(gameContext, playerId, false) : new FeedbackHideShieldLevel(gameContext, playerId);
}

/// <summary>
/// Reveals a seat's shield row when it is hidden and the local human should see it (or when told to): the
/// empty shields appear one after the other, then the arrow slides out; the match highlight follows.
/// </summary>
internal sealed class FeedbackShowShieldLevel(GameContext gameContext, string? playerId, bool overrideValidations) : FeedbackQueue
{
    public const float REVEAL_DURATION = 0.2f;

    readonly int m_MaxShieldLevel = ShieldRules.MaxShieldLevel(gameContext);

    public override void OnStart(FeedbackController controller)
    {
        IEncounterPlayerView? view = EncounterViewLookup.PlayerView(gameContext, playerId);
        ShieldView? row = ShieldRules.Row(gameContext, playerId);
        EncounterPlayerData? data = ShieldRules.Data(gameContext, playerId);
        bool human = EncounterViewLookup.IsHuman(gameContext, playerId);
        if (view is not null && row is not null && !row.Showing
            && (overrideValidations || ((ShieldRules.HumanHolds(gameContext, Item.EItemType.Shield) || human) && data is { TazunLevel: 0 })))
        {
            row.FEEDBACK_END_SetShowing(true);
            Add(new FeedbackCallAtEnd(() =>
            {
                if (ViewUtil.Live(row))
                {
                    row.FEEDBACK_END_ResetView();
                    view.FEEDBACK_END_ShowShieldLevel(true);
                }
            }));
            var reveal = new FeedbackList();
            for (int i = 0; i < m_MaxShieldLevel; i++)
            {
                int index = i;
                var one = new FeedbackQueue();
                one.Add(new FeedbackWait(REVEAL_DURATION / 3f * i));
                one.Add(new FeedbackValueLerp(REVEAL_DURATION, v =>
                {
                    if (ViewUtil.Live(row))
                    {
                        row.FEEDBACK_END_SetDisabledShieldsAlpha(v, index);
                        row.FEEDBACK_END_SetShieldsScale(new Vector3(Math.Clamp(v, 0f, 1f)), index);
                    }
                }));
                reveal.Add(one);
            }

            var arrow = new FeedbackQueue();
            arrow.Add(new FeedbackWait(REVEAL_DURATION / 3f * m_MaxShieldLevel));
            arrow.Add(new FeedbackValueLerp(REVEAL_DURATION, v =>
            {
                if (ViewUtil.Live(row))
                {
                    row.FEEDBACK_END_SetArrowAlpha(v);
                    row.FEEDBACK_END_AddOffsetArrow(v * row.ArrowOffset);
                }
            }));
            reveal.Add(arrow);
            if (!human && data is { ActiveItem.Length: > 0 })
            {
                reveal.AddOptional(EncounterSteps.Hud(gameContext).TokenSlotViewShow(gameContext, playerId, false));
            }

            Add(reveal);
        }

        Add(new FeedbackCheckShieldMatchable(gameContext, playerId));
        base.OnStart(controller);
    }
}

/// <summary>
/// Hides a seat's shield row, unless it is the local human's own or a shield is on offer, and the seat is at
/// curse level 0; the token badge goes too, unless a flask is on offer.
/// </summary>
internal sealed class FeedbackHideShieldLevel(GameContext gameContext, string? playerId) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (ShieldRules.Data(gameContext, playerId) is not { } data)
        {
            return;
        }

        if ((EncounterViewLookup.IsHuman(gameContext, playerId) || ShieldRules.HumanHolds(gameContext, Item.EItemType.Shield)) && data.TazunLevel == 0)
        {
            return;
        }

        IEncounterPlayerView? view = EncounterViewLookup.PlayerView(gameContext, playerId);
        view?.FEEDBACK_END_ShowShieldLevel(false);
        ShieldView? row = ShieldRules.Row(gameContext, playerId);
        row?.FEEDBACK_END_SetShowing(false);
        if (!ShieldRules.HumanHolds(gameContext, Item.EItemType.Magic))
        {
            view?.FEEDBACK_END_ClearTokenSlotView();
        }

        for (int i = 0; row is not null && i < ShieldRules.MaxShieldLevel(gameContext); i++)
        {
            row.FEEDBACK_END_SetDisabledShieldsAlpha(0f, i);
            row.FEEDBACK_END_SetShieldsScale(Vector3.Zero, i);
        }
    }
}

/// <summary>Fills a seat's shield row up to a level at once, arrow shown (a restored game).</summary>
internal sealed class FeedbackSetShieldLevel(GameContext gameContext, string? playerId, int shieldLevel) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (ShieldRules.Row(gameContext, playerId) is { } row)
        {
            row.FEEDBACK_END_SetShieldLevel(shieldLevel);
            row.FEEDBACK_END_SetArrowAlpha(1f);
            row.FEEDBACK_END_AddOffsetArrow(row.ArrowOffset);
        }
    }
}

/// <summary>Sets whether a seat's shield row counts as shown; nothing visible changes.</summary>
internal sealed class FeedbackSetShieldViewStatus(GameContext gameContext, string? playerId, bool newStatus) : FeedbackAtEnd
{
    public override void OnEnd() => ShieldRules.Row(gameContext, playerId)?.FEEDBACK_END_SetShowing(newStatus);
}

/// <summary>Highlights a seat's shield row while the local human holds a shield the seat can take (curse level 0, room for one more).</summary>
internal sealed class FeedbackCheckShieldMatchable(GameContext gameContext, string? playerId) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        bool show = ShieldRules.Data(gameContext, playerId) is { } data && data.ShieldLevel < ShieldRules.MaxShieldLevel(gameContext) && data.TazunLevel == 0
            && ShieldRules.HumanHolds(gameContext, Item.EItemType.Shield);
        ShieldRules.Row(gameContext, playerId)?.FEEDBACK_END_ShowShieldMatchable(show);
    }
}

/// <summary>
/// A gained shield on the slot of its level: the shield drops in from twice its size while it fades in, and a
/// white flash swells behind it and fades (0.76 s in all); skipped, it lands on a full, opaque shield.
/// </summary>
internal sealed class FeedbackGainShieldLevel(GameContext gameContext, string? playerId, int newShieldLevel, bool isHumanActionOrHumanIsTarget) : FeedbackQueue
{
    public static readonly Vector3 INITIAL_SHIELD_SCALE = new(2f);
    public static readonly Vector3 FINAL_WGLOW_SCALE = new(2.5f);
    public const float SHIELD_REVEAL_TIME = 0.3f;
    public const float WGLOW_TIME_WAIT_TIME = 0.1f;
    public const float WGLOW_REVEAL_TIME = 0.4f;
    public const float WGLOW_FADE_WAIT_TIME = 0.56f;
    public const float WGLOW_FADE_TIME = 0.2f;

    public override void OnStart(FeedbackController controller)
    {
        if (ShieldRules.Row(gameContext, playerId)?.GetShieldSlotViewForLevel(newShieldLevel) is { } slot && ViewUtil.Live(slot))
        {
            Add(new FeedbackCallAtEnd(slot.FEEDBACK_InitAddShield));
            var gain = new FeedbackList();
            gain.Add(new FeedbackValueLerp(SHIELD_REVEAL_TIME, v =>
            {
                if (ViewUtil.Live(slot))
                {
                    slot.FEEDBACK_SetActiveShieldScale(Vector3.Lerp(INITIAL_SHIELD_SCALE, Vector3.One, Math.Clamp(v, 0f, 1f)));
                    slot.FEEDBACK_END_SetActiveShieldAlpha(v);
                }
            }));
            if (isHumanActionOrHumanIsTarget)
            {
                gain.Add(new FeedbackAudio("SFX_ShieldUP"));
            }

            var swell = new FeedbackQueue();
            swell.Add(new FeedbackWait(WGLOW_TIME_WAIT_TIME));
            swell.Add(new FeedbackValueLerp(WGLOW_REVEAL_TIME, v =>
            {
                if (ViewUtil.Live(slot))
                {
                    slot.FEEDBACK_SetWhiteGlowScale(Math.Clamp(v, 0f, 1f) * FINAL_WGLOW_SCALE);
                }
            }));
            gain.Add(swell);
            var fade = new FeedbackQueue();
            fade.Add(new FeedbackWait(WGLOW_FADE_WAIT_TIME));
            fade.Add(new FeedbackValueLerp(WGLOW_FADE_TIME, v =>
            {
                if (ViewUtil.Live(slot))
                {
                    slot.FEEDBACK_SetWhiteGlowAlpha(1f - v);
                }
            }));
            gain.Add(fade);
            Add(gain);
        }

        base.OnStart(controller);
    }
}

/// <summary>
/// A lost shield: it leaves its slot (for the local human, above the HUD), swells and flies to the
/// character's middle, breaks frame by frame; the local human's held curse item flashes red. Skipped, the slot
/// is empty with its shield back under the border.
/// </summary>
internal sealed class FeedbackLoseShieldLevel : FeedbackQueue
{
    readonly GameContext m_GameContext;
    readonly string? m_PlayerId;
    readonly int m_ShieldLevelLost;
    readonly ShieldView? m_ShieldView;
    readonly bool m_IsHuman;
    readonly Transform? m_NewParent;
    readonly Vector3? m_Target;

    public FeedbackLoseShieldLevel(GameContext gameContext, string? playerId, int shieldLevelLost)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_ShieldLevelLost = shieldLevelLost;
        m_ShieldView = ShieldRules.Row(gameContext, playerId);
        m_IsHuman = EncounterViewLookup.IsHuman(gameContext, playerId);
        m_NewParent = m_IsHuman ? EncounterViewLookup.PhaseView(gameContext)?.EncounterOnTopHudContainer : null;
        m_Target = EncounterViewLookup.ScreenPoint(gameContext, EncounterViewLookup.PlayerView(gameContext, playerId)?.Median);
    }

    public override void OnStart(FeedbackController controller)
    {
        if (m_ShieldView is { } row && ViewUtil.Live(row) && row.GetShieldSlotViewForLevel(m_ShieldLevelLost) is { } slot && ViewUtil.Live(slot))
        {
            Add(new FeedbackCallAtEnd(() =>
            {
                if (m_NewParent is not null && ViewUtil.Live(m_NewParent) && ViewUtil.Live(slot))
                {
                    slot.FEEDBACK_SetActiveShieldParent(m_NewParent);
                }
            }));
            var fly = new FeedbackList();
            Vector3 swollen = Vector3.One * (m_IsHuman ? 2.5f : 1.5f);
            fly.Add(new FeedbackValueLerp(0.15f, v =>
            {
                if (ViewUtil.Live(slot))
                {
                    slot.FEEDBACK_SetActiveShieldScale(Vector3.Lerp(Vector3.One, swollen, v));
                }
            }));
            if (m_Target is { } target)
            {
                Vector3 from = Vector3.Zero;
                fly.Add(new FeedbackValueLerp(0.15f, v =>
                {
                    if (ViewUtil.Live(slot))
                    {
                        slot.FEEDBACK_SetActiveShieldPos(Vector3.Lerp(from, target, v));
                    }
                }, EEase.OutCubic, () => from = slot.Shield is { } image && ViewUtil.Live(image) ? image.transform.position : target));
            }

            Add(fly);
            var shatter = new FeedbackList();
            if (m_IsHuman)
            {
                var flash = new FeedbackQueue();
                flash.Add(new FeedbackSetVineItemColor(m_GameContext, new Rgba(255, 0, 0), m_PlayerId));
                flash.Add(new FeedbackWait(0.1f));
                flash.Add(new FeedbackSetVineItemColor(m_GameContext, Rgba.White, m_PlayerId));
                shatter.Add(flash);
                shatter.Add(new FeedbackAudio("SFX_ShieldBroken", false, true));
            }

            shatter.Add(new FeedbackPlayDestroyShieldAnimation(slot));
            Add(shatter);
        }

        base.OnStart(controller);
    }

    public string? PlayerId => m_PlayerId;
}

/// <summary>The local human's held curse item takes a colour (red while a shield breaks on it).</summary>
internal sealed class FeedbackSetVineItemColor(GameContext gameContext, Rgba colour, string? playerId = null) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (LocalHud.Of(gameContext, playerId) is { } hud && hud.CurrentItemImage is { } image && ViewUtil.Live(image) && hud.ItemType == Item.EItemType.Tazun)
        {
            image.color = colour;
        }
    }
}

/// <summary>
/// The breaking shield's frames, one every 0.02 s of doubled time, dropping below the slot; at the end the slot's
/// shield is back under its border, at scale 0 with its plain picture.
/// </summary>
internal sealed class FeedbackPlayDestroyShieldAnimation(ShieldSlotView slot) : IFeedback
{
    public const float TIME_PER_SPRITE = 0.02f;
    public const float STEP_TIME = 2f;

    int m_SpriteIndex;
    float m_Timer;
    float m_Y;
    bool m_Finished;

    public void OnStart(FeedbackController controller)
    {
        if (!ViewUtil.Live(slot))
        {
            m_Finished = true;
            return;
        }

        m_Y = slot.FEEDBACK_GetShieldDestroyShieldYPosition();
    }

    public void OnUpdate(float dt)
    {
        if (m_Finished || !ViewUtil.Live(slot))
        {
            m_Finished = true;
            return;
        }

        Sprite[] sprites = slot.ShieldDestroySprites;
        if (m_SpriteIndex >= sprites.Length)
        {
            m_Finished = true;
            return;
        }

        slot.FEEDBACK_SetShieldSprite(sprites[m_SpriteIndex]);
        slot.FEEDBACK_SetActiveShieldAnchoredPositionY(m_Y);
        if (m_Timer < TIME_PER_SPRITE)
        {
            m_Timer += STEP_TIME * dt;
        }
        else
        {
            m_Timer = 0f;
            m_SpriteIndex++;
        }
    }

    public void OnEnd()
    {
        if (!ViewUtil.Live(slot))
        {
            return;
        }

        if (slot.Border is { } border && ViewUtil.Live(border))
        {
            slot.FEEDBACK_SetActiveShieldParent(border.transform);
        }

        slot.FEEDBACK_ResetActiveShieldSprite();
        slot.FEEDBACK_SetActiveShieldScale(Vector3.Zero);
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>
/// A shield given to a seat, handed to the slot's own queue so one slot's animations play one after another
/// without holding up the encounter: the recipient's row shows, the shield is gained and, unless the local
/// human got it, the row hides again; the helping message stands beside it when asked.
/// </summary>
internal sealed class FeedbackSignalShieldGain(GameContext gameContext, string? recipientId, string? giverId, int newShieldLevel, bool usedOnHumanPlayer, bool showMessage)
    : FeedbackAtEnd
{
    readonly bool m_Sound = EncounterViewLookup.IsHuman(gameContext, giverId) || usedOnHumanPlayer;

    public override void OnEnd()
    {
        if (ShieldRules.Row(gameContext, recipientId)?.GetShieldSlotViewForLevel(newShieldLevel) is not { } slot || !ViewUtil.Live(slot))
        {
            return;
        }

        var list = new FeedbackList();
        var sequence = new FeedbackQueue();
        // The recipient's row is revealed whoever holds what, so a shield given between two other seats is seen arriving.
        sequence.Add(new FeedbackShowShieldLevel(gameContext, recipientId, true));
        sequence.Add(new FeedbackGainShieldLevel(gameContext, recipientId, newShieldLevel, m_Sound));
        if (!usedOnHumanPlayer)
        {
            sequence.Add(new FeedbackHideShieldLevel(gameContext, recipientId));
        }

        list.Add(sequence);
        if (showMessage)
        {
            list.Add(new FeedbackShieldReceivedShowHUDMessage(gameContext, giverId, recipientId));
        }

        slot.FEEDBACK_AddFeedback(list);
    }
}

/// <summary>
/// A shield lost by a seat, handed to the slot's own queue: another seat's row shows first; the shield breaks;
/// the local human may draw again, anyone else's row hides.
/// </summary>
internal sealed class FeedbackSignalShieldLoss(GameContext gameContext, string? playerId, int oldShieldLevel, bool overrideValidations) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (ShieldRules.Row(gameContext, playerId)?.GetShieldSlotViewForLevel(oldShieldLevel) is not { } slot || !ViewUtil.Live(slot))
        {
            return;
        }

        bool human = EncounterViewLookup.IsHuman(gameContext, playerId);
        var sequence = new FeedbackQueue();
        if (!human)
        {
            sequence.Add(new FeedbackShowShieldLevel(gameContext, playerId, overrideValidations));
        }

        sequence.Add(new FeedbackLoseShieldLevel(gameContext, playerId, oldShieldLevel));
        sequence.Add(human ? new FeedbackSetCanRedraw(gameContext, true, playerId) : new FeedbackHideShieldLevel(gameContext, playerId));
        slot.FEEDBACK_AddFeedback(sequence);
    }
}
