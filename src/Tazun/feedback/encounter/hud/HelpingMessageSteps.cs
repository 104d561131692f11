using System.Globalization;
using System.Numerics;
using Tazun.Logic;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.UI;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>
/// A short message naming the helping player that pops up at the helped player's token point, holds, then
/// drops away while fading. Magic and shield messages stack: each message standing at a player lifts the next
/// one 25 units and makes it fall for longer; a message gives its place back when it starts to fall, or when
/// it is ended before that. Nothing of it outlives the step.
/// </summary>
public abstract class FeedbackHelpingMessage : IFeedback
{
    public enum EPhase
    {
        None = 0,
        Enter = 1,
        Hold = 2,
        Exit = 3,
    }

    public const float m_YOffset = 25f;
    const float k_Drop = 0.1f;

    protected readonly GameContext m_GameContext;
    protected readonly string? m_SenderId;
    protected readonly string? m_RecipientId;
    readonly string m_TextKey;
    readonly bool m_Stacks;
    protected readonly float m_EnterDuration = 0.35f;
    protected readonly float m_HoldDuration;
    protected float m_ExitDuration = 0.2f;
    protected Vector3 m_StartPos;
    protected Vector3 m_EndPos;
    IPlayerEncounterControlsView? m_StackOwner;
    bool m_HoldsPlace;
    EPhase m_Phase;
    float m_Time;
    float m_Duration;
    bool m_Finished;

    protected FeedbackHelpingMessage(GameContext gameContext, string? senderId, string? recipientId, string textKey, float holdDuration, bool stacks)
    {
        m_GameContext = gameContext;
        m_SenderId = senderId;
        m_RecipientId = recipientId;
        m_TextKey = textKey;
        m_HoldDuration = holdDuration;
        m_Stacks = stacks;
    }

    public EPhase Phase => m_Phase;

    public Vector3 StartPosition => m_StartPos;

    public Vector3 EndPosition => m_EndPos;

    public float ExitDuration => m_ExitDuration;

    /// <summary>The shown text: the localised template with the helping player's name (escaped: it comes from outside).</summary>
    public string Text => string.Format(CultureInfo.InvariantCulture, U.GetLocalization(m_TextKey),
        RichText.Escape(m_GameContext.GameData.GetGamePlayerFromId(m_SenderId)?.PlayerName));

    public void OnStart(FeedbackController controller)
    {
        string text = Text;
        if (m_GameContext.GameData.EncounterGame is not { Ended: false } || !_CreateView(text)
            || EncounterViewLookup.PlayerView(m_GameContext, m_RecipientId) is not { } recipient
            || EncounterViewLookup.ScreenPoint(m_GameContext, recipient.TokenSlotLocator) is not { } basePoint)
        {
            m_Finished = true;
            return;
        }

        float screenHeight = EncounterViewLookup.Camera(m_GameContext)?.pixelHeight ?? RectTransform.ReferenceHeight;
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

        m_EndPos = m_StartPos - new Vector3(0f, screenHeight * k_Drop, 0f);
        _SetActive(true);
        _SetAlpha(0f);
        _SetScale(Vector3.Zero);
        _SetPosition(m_StartPos);
        _Enter(EPhase.Enter, m_EnterDuration);
    }

    public void OnUpdate(float dt)
    {
        if (m_Finished || m_Phase == EPhase.None)
        {
            return;
        }

        float p = m_Duration > 0f ? Math.Clamp(m_Time / m_Duration, 0f, 1f) : 1f;
        switch (m_Phase)
        {
            case EPhase.Enter:
                _SetScale(new Vector3(p));
                _SetAlpha(p);
                if (p >= 1f)
                {
                    _Enter(EPhase.Hold, m_HoldDuration);
                    return;
                }

                break;
            case EPhase.Hold:
                if (p >= 1f)
                {
                    _GiveBackPlace();
                    _Enter(EPhase.Exit, m_ExitDuration);
                    return;
                }

                break;
            case EPhase.Exit:
                _SetPosition(Vector3.Lerp(m_StartPos, m_EndPos, p));
                _SetAlpha(1f - p);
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
        _GiveBackPlace();
        _DestroyView();
    }

    public bool IsFinished() => m_Finished;

    /// <summary>Makes the pop-up with the text; false when none could be made.</summary>
    protected abstract bool _CreateView(string text);

    protected abstract void _SetActive(bool active);

    protected abstract void _SetAlpha(float alpha);

    protected abstract void _SetScale(Vector3 scale);

    protected abstract void _SetPosition(Vector3 position);

    protected abstract void _DestroyView();

    void _Enter(EPhase phase, float duration)
    {
        m_Phase = phase;
        m_Duration = duration;
        m_Time = 0f;
    }

    void _GiveBackPlace()
    {
        if (m_HoldsPlace && m_StackOwner is { } owner)
        {
            owner.MessageCount = Math.Max(0, owner.MessageCount - 1);
        }

        m_HoldsPlace = false;
    }
}

/// <summary>A helping message on the magic or shield pop-up; the whole pop-up moves.</summary>
public abstract class FeedbackReceivedShowHUDMessage(GameContext gameContext, string? senderId, string? recipientId, string textKey, EValueChangeType kind)
    : FeedbackHelpingMessage(gameContext, senderId, recipientId, textKey, 1f, true)
{
    MagicReceivedHUDView? m_MessageView;

    public MagicReceivedHUDView? MessageView => m_MessageView;

    protected override bool _CreateView(string text)
    {
        m_MessageView = EncounterViewLookup.PhaseView(m_GameContext)?.CreateAndInitMagicReceivedHUDView(MagicReceivedHUDView.EType.Message, text, kind);
        return m_MessageView is not null;
    }

    protected override void _SetActive(bool active) => m_MessageView?.FEEDBACK_SetActive(active);

    protected override void _SetAlpha(float alpha) => m_MessageView?.FEEDBACK_SetAlpha(alpha);

    protected override void _SetScale(Vector3 scale) => m_MessageView?.FEEDBACK_SetScale(scale);

    protected override void _SetPosition(Vector3 position) => m_MessageView?.FEEDBACK_SetWhoMovesPosition(position);

    protected override void _DestroyView()
    {
        if (m_MessageView is { } view)
        {
            view.Cleanup();
            ViewUtil.DestroyObject(view);
            m_MessageView = null;
        }
    }
}

/// <summary>"{0} gave you magic!" at the player who received it.</summary>
public sealed class FeedbackMagicReceivedShowHUDMessage(GameContext gameContext, string? senderId, string? recipientId)
    : FeedbackReceivedShowHUDMessage(gameContext, senderId, recipientId, "General InGame/Text/PlayerGaveMagic", EValueChangeType.Magic);

/// <summary>"{0} gave you a shield!" at the player who received it.</summary>
public sealed class FeedbackShieldReceivedShowHUDMessage(GameContext gameContext, string? senderId, string? recipientId)
    : FeedbackReceivedShowHUDMessage(gameContext, senderId, recipientId, "General InGame/Text/PlayerGaveShield", EValueChangeType.Shield);

/// <summary>"{0} helps!" at the player being freed; these never stack (two at once overlap).</summary>
public sealed class FeedbackRescuePlayerShowHUDMessage(GameContext gameContext, string? senderId, string? recipientId)
    : FeedbackHelpingMessage(gameContext, senderId, recipientId, "General InGame/Text/PlayerHelps", 0.65f, false)
{
    PlayerRescuedHUDView? m_MessageView;

    public PlayerRescuedHUDView? MessageView => m_MessageView;

    protected override bool _CreateView(string text)
    {
        m_MessageView = EncounterViewLookup.PhaseView(m_GameContext)?.CreateAndInitPlayerRescuedHUDView(text);
        return m_MessageView is not null;
    }

    protected override void _SetActive(bool active) => m_MessageView?.FEEDBACK_SetActive(active);

    protected override void _SetAlpha(float alpha) => m_MessageView?.FEEDBACK_SetAlpha(alpha);

    protected override void _SetScale(Vector3 scale) => m_MessageView?.FEEDBACK_SetScale(scale);

    protected override void _SetPosition(Vector3 position) => m_MessageView?.FEEDBACK_SetPosition(position);

    protected override void _DestroyView()
    {
        if (m_MessageView is { } view)
        {
            view.Cleanup();
            ViewUtil.DestroyObject(view);
            m_MessageView = null;
        }
    }
}
