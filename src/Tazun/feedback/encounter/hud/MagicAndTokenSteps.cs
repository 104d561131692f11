using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Utils;

namespace Tazun.Feedback;

/// <summary>
/// Brings a seat's token display (the local human's token button, another seat's token badge) from the fill it
/// shows to the seat's token magic now, over 0.1 s; the final fill is set at the end.
/// </summary>
internal sealed class FeedbackMagicFillableViewFill(GameContext gameContext, string? playerId) : FeedbackTimedStep(0.1f)
{
    IMagicFillableView? m_View;
    float m_From;
    float m_To;

    public override void OnStart(FeedbackController controller)
    {
        m_View = EncounterViewLookup.PhaseView(gameContext)?.GetMagicFillableViewForPlayer(playerId);
        if (m_View is null || gameContext.GameData.EncounterGame?.GetPlayerById(playerId) is not { } player)
        {
            m_Finished = true;
            m_View = null;
            return;
        }

        m_From = m_View.FEEDBACK_START_GetCurrentFillAmount();
        m_To = Math.Clamp(player.TokenMagic, 0f, 1f);
    }

    public override void OnEnd()
    {
        if (m_View is not null && (m_View is not Vesk.Engine.Component c || ViewUtil.Live(c)))
        {
            m_View.FEEDBACK_SetMagicFillAmount(m_To);
            m_View.SetMagicFillPreviewAmount(0f);
        }
    }

    protected override void _Apply(float p)
    {
        if (m_View is not null && (m_View is not Vesk.Engine.Component c || ViewUtil.Live(c)))
        {
            m_View.FEEDBACK_SetMagicFillAmount(m_From + ((m_To - m_From) * Interpolation.EaseOut(p)));
        }
    }
}

/// <summary>
/// Shows a seat's token badge, making it when the seat has none: it grows from nothing over 0.1 s with the
/// token's curse and magic fill; the pulse (the badge as a flask's target) starts at the end.
/// </summary>
internal sealed class FeedbackTokenSlotViewShow : FeedbackTimedStep
{
    readonly GameContext m_GameContext;
    readonly string? m_PlayerId;
    readonly string? m_TokenId;
    readonly bool m_Cursed;
    readonly bool m_Pulse;
    TokenSlotView? m_TokenSlotView;

    public FeedbackTokenSlotViewShow(GameContext gameContext, string? playerId, bool pulse)
        : base(0.1f)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_Pulse = pulse;
        GamePlayer? player = gameContext.GameData.GetGamePlayerFromId(playerId);
        m_TokenId = player?.TokenId;
        m_Cursed = player?.Cursed ?? false;

        // Made now, so steps built after this one already find the badge.
        m_TokenSlotView = _FindOrCreate();
    }

    public TokenSlotView? TokenSlotView => m_TokenSlotView;

    public override void OnStart(FeedbackController controller)
    {
        if (m_TokenSlotView is null || !ViewUtil.Live(m_TokenSlotView))
        {
            m_TokenSlotView = _FindOrCreate();
        }

        if (m_TokenSlotView is not { } slot)
        {
            m_Finished = true;
            return;
        }

        slot.FEEDBACK_Show(true);
        slot.FEEDBACK_SetCursedState(m_Cursed);
        slot.FEEDBACK_SetScale(Vector3.Zero);
        slot.FEEDBACK_SetMagicFillAmount(m_GameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId)?.TokenMagic ?? 0f);
    }

    public override void OnEnd()
    {
        if (m_TokenSlotView is { } slot && ViewUtil.Live(slot))
        {
            slot.FEEDBACK_Show(true);
            slot.FEEDBACK_SetScale(Vector3.One);
            slot.FEEDBACK_SetPulseState(m_Pulse);
        }
    }

    protected override void _Apply(float p)
    {
        if (m_TokenSlotView is { } slot && ViewUtil.Live(slot))
        {
            slot.FEEDBACK_SetScale(Vector3.Lerp(Vector3.Zero, Vector3.One, p));
        }
    }

    // A seat keeps at most one badge: the one it has, else a new one at its token locator.
    TokenSlotView? _FindOrCreate()
    {
        if (EncounterViewLookup.PhaseView(m_GameContext) is not { } phase || EncounterViewLookup.PlayerView(m_GameContext, m_PlayerId) is not { } playerView)
        {
            return null;
        }

        return playerView.TokenSlotView is { } slot && ViewUtil.Live(slot) ? slot : phase.FEEDBACK_START_CreateTokenSlotViewForPlayerView(playerView, m_TokenId);
    }
}

/// <summary>
/// Shrinks a seat's token badge away over 0.1 s and destroys it, unless the local human is offering a shield
/// to that seat (curse level 0): then the badge stays.
/// </summary>
internal sealed class FeedbackTokenSlotViewHide : FeedbackTimedStep
{
    readonly GameContext m_GameContext;
    readonly string? m_PlayerId;
    readonly EncounterPhaseView? m_EncounterPhaseView;
    IEncounterPlayerView? m_PlayerView;
    TokenSlotView? m_TokenSlotView;

    public FeedbackTokenSlotViewHide(GameContext gameContext, string? playerId)
        : base(0.1f)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_EncounterPhaseView = EncounterViewLookup.PhaseView(gameContext);
    }

    public override void OnStart(FeedbackController controller)
    {
        m_PlayerView = EncounterViewLookup.PlayerView(m_GameContext, m_PlayerId);
        m_TokenSlotView = m_PlayerView?.TokenSlotView is { } found && ViewUtil.Live(found) ? found : null;
        if (m_TokenSlotView is not { } slot || !_ShouldHide())
        {
            m_TokenSlotView = null;
            m_Finished = true;
            return;
        }

        slot.FEEDBACK_SetPulseState(false);
        slot.FEEDBACK_Show(true);
        slot.FEEDBACK_SetScale(Vector3.One);
    }

    public override void OnEnd()
    {
        // Asked again: the shield on offer may have changed while the badge shrank.
        if (!_ShouldHide())
        {
            return;
        }

        IEncounterPlayerView? playerView = m_PlayerView ?? EncounterViewLookup.PlayerView(m_GameContext, m_PlayerId);
        if (playerView?.TokenSlotView is { } slot && ViewUtil.Live(slot))
        {
            slot.FEEDBACK_Show(false);
        }

        if (m_EncounterPhaseView is { } phase && ViewUtil.Live(phase))
        {
            phase.FEEDBACK_END_ClearTokenSlotViewForPlayerView(playerView);
        }
    }

    protected override void _Apply(float p)
    {
        if (m_TokenSlotView is { } slot && ViewUtil.Live(slot))
        {
            slot.FEEDBACK_SetScale(Vector3.Lerp(Vector3.One, Vector3.Zero, p));
        }
    }

    bool _ShouldHide() =>
        !(m_GameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId) is { TazunLevel: 0 } && ShieldRules.HumanHolds(m_GameContext, Item.EItemType.Shield));
}
