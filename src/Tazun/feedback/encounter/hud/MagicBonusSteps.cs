using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Utils;

namespace Tazun.Feedback;

/// <summary>What the team-up gauge offers the flying team-up amounts: where they land, on screen.</summary>
internal interface ITeamUpBonusTarget
{
    Vector3 GetPositionForTeamUpBonus();
}

/// <summary>The magic a danger's modifier hands out when it is hit or beaten, shown for each seat that gets it.</summary>
internal static class FeedbackMagicBonusUtils
{
    /// <summary>
    /// A parallel list with, for the named recipient (every seat when none is named), the flying "+N" (local
    /// human only), the token fill, the sound and the character's effect, and "full" when the token is now full.
    /// Seats whose token is cursed, and every seat when the magic before the hit was already full, get nothing.
    /// </summary>
    public static IFeedback CreateMagicBonusFeedbackForModifierResults(GameContext gameContext, EncounterDangerModifier.DangerModifierResults? modifierResults,
        EncounterDangerView? attackedDangerView, string? recipientPlayerId, float recipientPreviousMagic)
    {
        var list = new FeedbackList();
        float amount = modifierResults?.MagicBonus ?? 0f;
        if (recipientPreviousMagic >= 1f)
        {
            return list;
        }

        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            string? id = player?.PlayerId;
            if (player is null || id is null || (!string.IsNullOrWhiteSpace(recipientPlayerId) && id != recipientPlayerId) || player.Cursed)
            {
                continue;
            }

            if (M.WouldLog("AddFeedbackForMagicReceive"))
            {
                M.LogF("AddFeedbackForMagicReceive", "EncounterDangerView: {0}", attackedDangerView);
                M.Log("AddFeedbackForMagicReceive", "PlayerId: " + id);
            }

            bool human = EncounterViewLookup.IsHuman(gameContext, id);
            var entry = new FeedbackQueue();
            if (human)
            {
                entry.Add(new FeedbackEncounterMagicBonus(gameContext, attackedDangerView, id, amount));
            }

            var fill = new FeedbackList();
            fill.Add(new FeedbackMagicFillableViewFill(gameContext, id));
            if (human)
            {
                fill.Add(new FeedbackAudio("SFX_TokenMagicIncrease"));
            }

            fill.Add(new FeedbackMagicReceivedFX(gameContext, id));
            entry.Add(fill);
            if (human && gameContext.GameData.EncounterGame?.GetPlayerById(id) is { TokenMagic: >= 1f })
            {
                entry.Add(new FeedbackAudio("SFX_TokenMagicFull"));
            }

            list.Add(entry);
        }

        return list;
    }
}

/// <summary>
/// A "+N" amount that pops up (overshooting), holds, then flies to where it counts while it fades, the type
/// label gone halfway. The amount view is destroyed at the end, played or skipped.
/// </summary>
internal abstract class FeedbackFlyingAmount : IFeedback
{
    public enum EPhase
    {
        None = 0,
        Show = 1,
        Hold = 2,
        Travel = 3,
    }

    public const float MAGIC_BONUS_FONT_SIZE = 80f;
    public const float TEAM_BONUS_FONT_SIZE = 80f;
    public const float TIME_BONUS_FONT_SIZE = 80f;

    protected readonly GameContext m_GameContext;
    readonly float m_Points;
    readonly EValueChangeType m_Type;
    readonly float m_ShowDuration;
    readonly float m_HoldDuration;
    readonly float m_TravelDuration;
    AmountView? m_AmountView;
    Vector3 m_StartPos;
    Vector3 m_EndPos;
    EPhase m_Phase;
    float m_Time;
    float m_Duration;
    bool m_Finished;

    protected FeedbackFlyingAmount(GameContext gameContext, float points, EValueChangeType type, float show, float hold, float travel)
    {
        m_GameContext = gameContext;
        m_Points = points;
        m_Type = type;
        m_ShowDuration = show;
        m_HoldDuration = hold;
        m_TravelDuration = travel;
    }

    /// <summary>"+N": the points as hundredths, rounded to the nearest whole number (halves to even).</summary>
    public virtual string Text => "+" + MathF.Round(m_Points * 100f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    protected float Points => m_Points;

    public AmountView? AmountView => m_AmountView;

    public EPhase Phase => m_Phase;

    public Vector3 StartPosition => m_StartPos;

    public Vector3 EndPosition => m_EndPos;

    public void OnStart(FeedbackController controller)
    {
        // Points first: an amount with nowhere to rise from or land on is never made.
        if (_StartPoint() is not { } start || _EndPoint() is not { } end)
        {
            m_Finished = true;
            return;
        }

        m_AmountView = EncounterViewLookup.PhaseView(m_GameContext)?.FEEDBACK_START_CreateAndInitAmountView(Text, m_Type, _FontSize);
        if (m_AmountView is null)
        {
            m_Finished = true;
            return;
        }

        m_StartPos = start;
        m_EndPos = end;
        m_AmountView.gameObject.SetActive(true);
        m_AmountView.FEEDBACK_SetAmountScale(Vector3.Zero);
        m_AmountView.FEEDBACK_SetViewPosition(m_StartPos);
        _Enter(EPhase.Show, m_ShowDuration);
    }

    public void OnUpdate(float dt)
    {
        if (m_Finished || m_Phase == EPhase.None || m_AmountView is not { } view || !ViewUtil.Live(view))
        {
            return;
        }

        float p = m_Duration > 0f ? Math.Clamp(m_Time / m_Duration, 0f, 1f) : 1f;
        float h = m_Duration > 0f ? Math.Clamp(m_Time / (m_Duration / 2f), 0f, 1f) : 1f;
        switch (m_Phase)
        {
            case EPhase.Show:
                view.FEEDBACK_SetAmountScale(new Vector3(Interpolation.EaseOutBack(p)));
                view.FEEDBACK_SetAmountAlpha(Interpolation.EaseOut(p));
                if (p >= 1f)
                {
                    _Enter(EPhase.Hold, m_HoldDuration);
                    return;
                }

                break;
            case EPhase.Hold:
                if (p >= 1f)
                {
                    _Enter(EPhase.Travel, m_TravelDuration);
                    return;
                }

                break;
            case EPhase.Travel:
                view.FEEDBACK_SetAmountPosition(Vector3.Lerp(m_StartPos, m_EndPos, Math.Clamp(Interpolation.EaseOut(p), 0f, 1f)));
                view.FEEDBACK_SetAmountAlpha(1f - Interpolation.EaseIn(p));
                if (_GrowsInFlight)
                {
                    float grow = Math.Clamp(Interpolation.EaseIn(h), 0f, 1f);
                    view.FEEDBACK_SetAmountScale(h <= 0.8f ? Vector3.Lerp(Vector3.One, new Vector3(1.2f, 1.2f, 0f), grow) : Vector3.Lerp(new Vector3(1.2f, 1.2f, 0f), new Vector3(0.8f, 0.8f, 0f), grow));
                }

                float label = 1f - Math.Clamp(Interpolation.EaseIn(2f * p), 0f, 1f);
                view.FEEDBACK_SetTypeAlpha(label);
                view.FEEDBACK_SetTeamUpSymbolAlpha(label);
                if (p >= 1f)
                {
                    m_Finished = true;
                    return;
                }

                break;
        }

        m_Time += dt;
    }

    public void OnEnd()
    {
        ViewUtil.DestroyObject(m_AmountView);
        m_AmountView = null;
    }

    public bool IsFinished() => m_Finished;

    protected virtual float _FontSize => MAGIC_BONUS_FONT_SIZE;

    /// <summary>Whether the amount swells and shrinks on its way; otherwise it keeps the size it popped up to.</summary>
    protected virtual bool _GrowsInFlight => true;

    /// <summary>Where the amount pops up, on screen; null when there is no such point.</summary>
    protected abstract Vector3? _StartPoint();

    /// <summary>Where it lands, on screen; null when there is no such point.</summary>
    protected abstract Vector3? _EndPoint();

    void _Enter(EPhase phase, float duration)
    {
        m_Phase = phase;
        m_Duration = duration;
        m_Time = 0f;
    }

    /// <summary>A seat's token display on screen: the local human's token button, else the point of the seat's token badge.</summary>
    public static Vector3? TokenPoint(GameContext gameContext, string? playerId)
    {
        if (EncounterViewLookup.IsHuman(gameContext, playerId))
        {
            return LocalHud.Of(gameContext, playerId)?.TokenPowerHUDView is { } button && ViewUtil.Live(button) ? button.transform.position : null;
        }

        return EncounterViewLookup.ScreenPoint(gameContext, EncounterViewLookup.PlayerView(gameContext, playerId)?.TokenSlotLocator);
    }

    protected static Vector3 _Flat(Vector3 p) => new(p.X, p.Y, 0f);
}

/// <summary>A danger's magic bonus rising from the danger and flying to the seat's token display.</summary>
internal sealed class FeedbackEncounterMagicBonus : FeedbackFlyingAmount
{
    readonly string? m_PlayerId;
    readonly Vector3 m_StartPosW;

    public FeedbackEncounterMagicBonus(GameContext gameContext, EncounterDangerView? defeatedDanger, string? playerId, float magicPoints)
        : base(gameContext, magicPoints, EValueChangeType.Magic, 0.2f, 0.25f, 0.3f)
    {
        if (M.WouldLog("FeedbackEncounterMagicBonus"))
        {
            M.LogF("FeedbackEncounterMagicBonus", "EncounterDangerView: {0}", defeatedDanger);
        }

        m_PlayerId = playerId;

        // Read now: the danger's view may be gone by the time the amount shows.
        m_StartPosW = defeatedDanger is not null ? defeatedDanger.GetPositionForTimeBonus() : new Vector3(float.PositiveInfinity);
    }

    protected override Vector3? _StartPoint() =>
        float.IsPositiveInfinity(m_StartPosW.X) && float.IsPositiveInfinity(m_StartPosW.Y) && float.IsPositiveInfinity(m_StartPosW.Z)
            ? null
            : EncounterViewLookup.Camera(m_GameContext) is { } camera ? _Flat(camera.WorldToScreenPoint(m_StartPosW)) : null;

    protected override Vector3? _EndPoint() => TokenPoint(m_GameContext, m_PlayerId);
}

/// <summary>Team-up points rising from the helped character and flying to the team-up gauge.</summary>
internal sealed class FeedbackEncounterTeamUpBonus(GameContext gameContext, string? whoGotHelped, float teamUpPoints)
    : FeedbackFlyingAmount(gameContext, teamUpPoints, EValueChangeType.TeamUp, 0.35f, 0.35f, 0.35f)
{
    protected override Vector3? _StartPoint() =>
        EncounterViewLookup.PlayerView(m_GameContext, whoGotHelped) is IPlayerEncounterControlsView helped && EncounterViewLookup.Camera(m_GameContext) is { } camera
            ? _Flat(camera.WorldToScreenPoint(helped.GetPositionForTeamUp()))
            : null;

    // The gauge names its landing point when it can; otherwise its own place on the HUD layer.
    protected override Vector3? _EndPoint() => EncounterViewLookup.PhaseView(m_GameContext)?.TeamUpGaugeView switch
    {
        ITeamUpBonusTarget target => _Flat(target.GetPositionForTeamUpBonus()),
        Component gauge when ViewUtil.Live(gauge) => _Flat(gauge.transform.position),
        _ => null,
    };
}

/// <summary>The character's magic-received effect, at the end.</summary>
internal sealed class FeedbackMagicReceivedFX(GameContext gameContext, string? playerId) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (EncounterViewLookup.PlayerView(gameContext, playerId) is IPlayerEncounterControlsView view)
        {
            view.FEEDBACK_END_PlayMagicReceived();
        }
    }
}

/// <summary>
/// A gift's magic amount ("+12.5") dropping onto the recipient's token display: it grows in above the display,
/// holds, then falls onto it while fading. Nothing shows once the encounter has ended.
/// </summary>
internal sealed class FeedbackMagicReceivedShowHUDAmount(GameContext gameContext, string? recipientId, float amount) : FeedbackPopupPhases(0.15f, 0.35f, 0.2f)
{
    /// <summary>"+N" with the amount as hundredths, not rounded to a whole number.</summary>
    public string Text => "+" + (amount * 100f).ToString("G7", CultureInfo.InvariantCulture);

    public MagicReceivedHUDView? View { get; private set; }

    public override void OnEnd()
    {
        base.OnEnd();
        View = null;
    }

    protected override IHelpingPopup? _Begin()
    {
        if (gameContext.GameData.EncounterGame is not { Ended: false })
        {
            return null;
        }

        View = EncounterViewLookup.PhaseView(gameContext)?.CreateAndInitMagicReceivedHUDView(MagicReceivedHUDView.EType.Amount, Text, EValueChangeType.Magic);
        if (View is null)
        {
            return null;
        }

        if (FeedbackFlyingAmount.TokenPoint(gameContext, recipientId) is not { } end)
        {
            // No token display to drop onto: the pop-up goes at once.
            ViewUtil.DestroyObject(View);
            View = null;
            return null;
        }

        float height = EncounterViewLookup.Camera(gameContext)?.pixelHeight ?? RectTransform.REFERENCE_HEIGHT;
        m_EndPos = end;
        m_StartPos = end + new Vector3(0f, height * (EncounterViewLookup.IsHuman(gameContext, recipientId) ? 0.1f : 0.07f), 0f);
        return View;
    }

    protected override void _PlaceAtStart(IHelpingPopup popup)
    {
        popup.FEEDBACK_SetViewPosition(m_StartPos);
        popup.FEEDBACK_SetMovingPosition(m_StartPos);
    }
}
