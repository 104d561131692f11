using System.Globalization;
using System.Numerics;
using Tazun.Logic;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.UI;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>
/// A pop-up that grows in where it starts, holds, then moves to where it ends while it fades (enter, hold,
/// exit; a phase switch adds no time). Nothing of it outlives the step.
/// </summary>
internal abstract class FeedbackPopupPhases : IFeedback
{
    public enum EPhase
    {
        None = 0,
        Enter = 1,
        Hold = 2,
        Exit = 3,
    }

    protected readonly float m_EnterDuration;
    protected readonly float m_HoldDuration;
    protected float m_ExitDuration;
    protected Vector3 m_StartPos;
    protected Vector3 m_EndPos;
    IHelpingPopup? m_Popup;
    EPhase m_Phase;
    float m_Time;
    float m_Duration;
    bool m_Finished;

    protected FeedbackPopupPhases(float enter, float hold, float exit)
    {
        m_EnterDuration = enter;
        m_HoldDuration = hold;
        m_ExitDuration = exit;
    }

    public EPhase Phase => m_Phase;

    public Vector3 StartPosition => m_StartPos;

    public Vector3 EndPosition => m_EndPos;

    public float ExitDuration => m_ExitDuration;

    public void OnStart(FeedbackController controller)
    {
        m_Popup = _Begin();
        if (m_Popup is null || !ViewUtil.Live(m_Popup.gameObject))
        {
            m_Finished = true;
            return;
        }

        m_Popup.FEEDBACK_SetActive(true);
        m_Popup.FEEDBACK_SetAlpha(0f);
        m_Popup.FEEDBACK_SetScale(Vector3.Zero);
        _PlaceAtStart(m_Popup);
        _Enter(EPhase.Enter, m_EnterDuration);
    }

    public void OnUpdate(float dt)
    {
        if (m_Finished || m_Phase == EPhase.None || m_Popup is not { } popup || !ViewUtil.Live(popup.gameObject))
        {
            return;
        }

        float p = m_Duration > 0f ? Math.Clamp(m_Time / m_Duration, 0f, 1f) : 1f;
        switch (m_Phase)
        {
            case EPhase.Enter:
                popup.FEEDBACK_SetScale(new Vector3(p));
                popup.FEEDBACK_SetAlpha(p);
                if (p >= 1f)
                {
                    _Enter(EPhase.Hold, m_HoldDuration);
                    return;
                }

                break;
            case EPhase.Hold:
                if (p >= 1f)
                {
                    _OnExitBegins();
                    _Enter(EPhase.Exit, m_ExitDuration);
                    return;
                }

                break;
            case EPhase.Exit:
                popup.FEEDBACK_SetMovingPosition(Vector3.Lerp(m_StartPos, m_EndPos, p));
                popup.FEEDBACK_SetAlpha(1f - p);
                if (p >= 1f)
                {
                    m_Finished = true;
                    return;
                }

                break;
        }

        m_Time += dt;
    }

    public virtual void OnEnd()
    {
        if (m_Popup is { } popup)
        {
            popup.Cleanup();
            if (popup is Component c)
            {
                ViewUtil.DestroyObject(c);
            }

            m_Popup = null;
        }
    }

    public bool IsFinished() => m_Finished;

    /// <summary>Makes the pop-up and sets both points; null when there is nothing to show.</summary>
    protected abstract IHelpingPopup? _Begin();

    protected virtual void _PlaceAtStart(IHelpingPopup popup) => popup.FEEDBACK_SetMovingPosition(m_StartPos);

    protected virtual void _OnExitBegins()
    {
    }

    void _Enter(EPhase phase, float duration)
    {
        m_Phase = phase;
        m_Duration = duration;
        m_Time = 0f;
    }
}

/// <summary>
/// A short message naming the helping player that pops up at the helped player's token point, holds, then
/// drops away while fading. Magic and shield messages stack: each message standing at a player lifts the next
/// one 25 units and makes it fall for longer; a message gives its place back when it starts to fall, or when
/// it is ended before that.
/// </summary>
internal abstract class FeedbackHelpingMessage : FeedbackPopupPhases
{
    public const float m_YOffset = 25f;
    const float DROP = 0.1f;

    protected readonly GameContext m_GameContext;
    protected readonly string? m_SenderId;
    protected readonly string? m_RecipientId;
    readonly string m_TextKey;
    readonly bool m_Stacks;
    IPlayerEncounterControlsView? m_StackOwner;
    bool m_HoldsPlace;

    protected FeedbackHelpingMessage(GameContext gameContext, string? senderId, string? recipientId, string textKey, float holdDuration, bool stacks)
        : base(0.35f, holdDuration, 0.2f)
    {
        m_GameContext = gameContext;
        m_SenderId = senderId;
        m_RecipientId = recipientId;
        m_TextKey = textKey;
        m_Stacks = stacks;
    }

    /// <summary>The shown text: the localised template with the helping player's name (escaped: it comes from outside).</summary>
    public string Text => string.Format(CultureInfo.InvariantCulture, U.GetLocalization(m_TextKey),
        RichText.Escape(m_GameContext.GameData.GetGamePlayerFromId(m_SenderId)?.PlayerName));

    public override void OnEnd()
    {
        _OnExitBegins();
        base.OnEnd();
    }

    protected override IHelpingPopup? _Begin()
    {
        string text = Text;
        if (m_GameContext.GameData.EncounterGame is not { Ended: false } || _CreateView(text) is not { } popup)
        {
            return null;
        }

        if (EncounterViewLookup.PlayerView(m_GameContext, m_RecipientId) is not { } recipient
            || EncounterViewLookup.ScreenPoint(m_GameContext, recipient.TokenSlotLocator) is not { } basePoint)
        {
            // Made but with nowhere to stand: it goes at once.
            popup.Cleanup();
            ViewUtil.DestroyObject(popup as Component);
            return null;
        }

        float screenHeight = EncounterViewLookup.Camera(m_GameContext)?.pixelHeight ?? RectTransform.REFERENCE_HEIGHT;
        m_StartPos = basePoint;
        if (m_Stacks && recipient is IPlayerEncounterControlsView owner)
        {
            m_StackOwner = owner;
            m_StartPos = basePoint + new Vector3(0f, m_YOffset * owner.MessageCount, 0f);

            // A message higher in the stack falls for longer; a point on or below the bottom edge keeps the plain fall.
            if (basePoint.Y > 0f)
            {
                m_ExitDuration = 0.2f * m_StartPos.Y / basePoint.Y;
            }

            owner.MessageCount++;
            m_HoldsPlace = true;
        }

        m_EndPos = m_StartPos - new Vector3(0f, screenHeight * DROP, 0f);
        return popup;
    }

    /// <summary>Makes the pop-up with the text; null when none could be made.</summary>
    protected abstract IHelpingPopup? _CreateView(string text);

    // The place in the stack is given back once: when the message starts to fall, or when it ends before that.
    protected override void _OnExitBegins()
    {
        if (m_HoldsPlace && m_StackOwner is { } owner)
        {
            owner.MessageCount = Math.Max(0, owner.MessageCount - 1);
        }

        m_HoldsPlace = false;
    }
}

/// <summary>A helping message on the magic or shield pop-up; the whole pop-up moves.</summary>
internal abstract class FeedbackReceivedShowHUDMessage(GameContext gameContext, string? senderId, string? recipientId, string textKey, EValueChangeType kind)
    : FeedbackHelpingMessage(gameContext, senderId, recipientId, textKey, 1f, true)
{
    public MagicReceivedHUDView? MessageView { get; private set; }

    protected override IHelpingPopup? _CreateView(string text) =>
        MessageView = EncounterViewLookup.PhaseView(m_GameContext)?.CreateAndInitMagicReceivedHUDView(MagicReceivedHUDView.EType.Message, text, kind);

    public override void OnEnd()
    {
        base.OnEnd();
        MessageView = null;
    }
}

/// <summary>"{0} gave you magic!" at the player who received it.</summary>
internal sealed class FeedbackMagicReceivedShowHUDMessage(GameContext gameContext, string? senderId, string? recipientId)
    : FeedbackReceivedShowHUDMessage(gameContext, senderId, recipientId, "General InGame/Text/PlayerGaveMagic", EValueChangeType.Magic);

/// <summary>"{0} gave you a shield!" at the player who received it.</summary>
internal sealed class FeedbackShieldReceivedShowHUDMessage(GameContext gameContext, string? senderId, string? recipientId)
    : FeedbackReceivedShowHUDMessage(gameContext, senderId, recipientId, "General InGame/Text/PlayerGaveShield", EValueChangeType.Shield);

/// <summary>"{0} helps!" at the player being freed; these never stack (two at once overlap).</summary>
internal sealed class FeedbackRescuePlayerShowHUDMessage(GameContext gameContext, string? senderId, string? recipientId)
    : FeedbackHelpingMessage(gameContext, senderId, recipientId, "General InGame/Text/PlayerHelps", 0.65f, false)
{
    public PlayerRescuedHUDView? MessageView { get; private set; }

    protected override IHelpingPopup? _CreateView(string text) => MessageView = EncounterViewLookup.PhaseView(m_GameContext)?.CreateAndInitPlayerRescuedHUDView(text);

    public override void OnEnd()
    {
        base.OnEnd();
        MessageView = null;
    }
}
