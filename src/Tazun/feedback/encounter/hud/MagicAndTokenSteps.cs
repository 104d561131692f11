using System.Numerics;
using Tazun.Logic;
using Tazun.View;
using Vesk.Utils;

namespace Tazun.Feedback;

/// <summary>
/// Brings a seat's token display (the local human's token button, another seat's token badge) from the fill it
/// shows to the seat's token magic now, over 0.1 s; the final fill is set at the end.
/// </summary>
public sealed class FeedbackMagicFillableViewFill(GameContext gameContext, string? playerId) : FeedbackTimedStep(0.1f)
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
            m_View.FEEDBACK_SetMagicFillAmount(m_From + ((m_To - m_From) * Interpolation._EaseOut(p)));
        }
    }
}

/// <summary>Shows (optionally pulsing, as a flask's target) or hides a seat's token badge.</summary>
public sealed class FeedbackTokenSlotViewShow(GameContext gameContext, string? playerId, bool show, bool pulse) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (EncounterViewLookup.PlayerView(gameContext, playerId)?.TokenSlotView is { } slot && ViewUtil.Live(slot))
        {
            slot.FEEDBACK_Show(show);
            slot.FEEDBACK_SetPulseState(show && pulse);
            slot.FEEDBACK_SetScale(Vector3.One);
        }
    }
}
