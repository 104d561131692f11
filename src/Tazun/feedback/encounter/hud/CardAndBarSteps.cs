using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Tazun.Feedback;

internal static class CardAndBar
{
    public static LocationProgressBarView? Bar(GameContext? gameContext) =>
        EncounterViewLookup.PhaseView(gameContext)?.LocationProgressBarView is LocationProgressBarView bar && ViewUtil.Live(bar) ? bar : null;

    public static EncounterInstructionsView? Card(GameContext? gameContext) =>
        EncounterViewLookup.PhaseView(gameContext)?.EncounterInstructionsView is EncounterInstructionsView card && ViewUtil.Live(card) ? card : null;

    /// <summary>The encounter's banner: the scene's own when it has one, else the game's shared banner.</summary>
    public static NotificationBannerView? Banner(GameContext? gameContext) =>
        EncounterViewLookup.PhaseView(gameContext)?.NotificationBannerView is NotificationBannerView own && ViewUtil.Live(own) ? own
        : gameContext?.GameView is GameView game && game.NotificationBanner is { } shared && ViewUtil.Live(shared) ? shared : null;

    public static float Width(Image? image) => image is not null && ViewUtil.Live(image) && image.transform is RectTransform rect ? rect.rect.width : 0f;

    public static void SetWidth(Image? image, float width)
    {
        if (image is not null && ViewUtil.Live(image) && image.transform is RectTransform rect)
        {
            rect.SetSizeWithCurrentAnchors(0, width);
        }
    }

    public static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group is not null && ViewUtil.Live(group))
        {
            group.alpha = alpha;
        }
    }
}

/// <summary>
/// The encounter's name on the shared banner with the played mode's title under it, or the banner taken away;
/// the intro sound plays with both.
/// </summary>
internal sealed class FeedbackEnableEncounterNotificationBanner : FeedbackQueue
{
    public const string INTRO_SOUND = "SFX_EncounterIntro";
    readonly GameContext m_GameContext;
    readonly string m_EncounterName;
    readonly string m_EncounterMode;
    readonly bool m_Enable;

    public FeedbackEnableEncounterNotificationBanner(GameContext gameContext, string? encounterId, bool enable)
    {
        m_GameContext = gameContext;
        m_Enable = enable;
        Encounter? record = string.IsNullOrEmpty(encounterId) ? null : gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId);
        m_EncounterName = record is null ? string.Empty : U.GetLocalization("Encounters/Text/" + record.EncounterType);

        // The mode played, not the record's first mode: the two can differ, and the title must name the goal the players have.
        Encounter.EGameMode? mode = gameContext.GameData.EncounterGame?.EncounterGameMode ?? (record is { GameModes.Length: > 0 } ? record.GameModes[0] : null);
        m_EncounterMode = mode is { } m ? U.GetLocalization("Encounters/Text/" + m + "Title") : string.Empty;
    }

    public string EncounterName => m_EncounterName;

    public string EncounterMode => m_EncounterMode;

    public override void OnStart(FeedbackController controller)
    {
        var both = new FeedbackList();
        if (CardAndBar.Banner(m_GameContext) is { } banner)
        {
            if (m_Enable)
            {
                both.Add(banner.CreateShowFeedback(m_EncounterName, NotificationBannerView.PositionState.Top, NotificationBannerView.FontColourState.BrownIn,
                    NotificationBannerView.GlowColorState.Brown, NotificationBannerView.BottomType.Timer));
                banner.FEEDBACK_SetTimerSubtitle(m_EncounterMode.ToUpperInvariant());
            }
            else
            {
                both.Add(banner.CreateHideFeedback());
            }
        }

        both.Add(new FeedbackAudio(INTRO_SOUND));
        Add(both);
        base.OnStart(controller);
    }
}

/// <summary>The instructions card shown (after a short wait, growing from half width) or hidden; without a card it finishes at once.</summary>
internal sealed class FeedbackEnableEncounterInstructions : FeedbackQueue
{
    public FeedbackEnableEncounterInstructions(GameContext gameContext, float timeLimit, bool show)
    {
        if (CardAndBar.Card(gameContext) is not { } card)
        {
            return;
        }

        Add(show ? FeedbackShowInstructions(card, timeLimit) : FeedbackHideInstructions(card));
    }

    public const float SHOW_DURATION = 0.225f;
    public const float HIDE_DURATION = 0.5f;

    /// <summary>A wait, then the card filled and shown with its dividers fading in, then dividers and shadows growing to full width as the text fades in.</summary>
    public static FeedbackQueue FeedbackShowInstructions(EncounterInstructionsView card, float timeLimit)
    {
        float divider = CardAndBar.Width(card.LeftDivider);
        float shadow = CardAndBar.Width(card.BgShadow1);
        var queue = new FeedbackQueue();
        queue.Add(new FeedbackWait(SHOW_DURATION));
        queue.Add(new FeedbackCardStep(card, SHOW_DURATION, start: c =>
        {
            c.Show(timeLimit);
            _Widths(c, divider * 0.5f, shadow * 0.5f);
            CardAndBar.SetAlpha(c.InfoGroup, 0f);
            CardAndBar.SetAlpha(c.DividerGroup, 0f);
        }, apply: (c, p) => CardAndBar.SetAlpha(c.DividerGroup, p)));
        queue.Add(new FeedbackCardStep(card, SHOW_DURATION, start: null, apply: (c, p) =>
        {
            _Widths(c, divider * (0.5f + (0.5f * p)), shadow * (0.5f + (0.5f * p)));
            CardAndBar.SetAlpha(c.InfoGroup, p);
        }));
        return queue;
    }

    /// <summary>Dividers and shadows shrink to half as everything fades out; then the widths are restored and the card hidden.</summary>
    public static FeedbackQueue FeedbackHideInstructions(EncounterInstructionsView card)
    {
        var queue = new FeedbackQueue();
        float divider = 0f;
        float shadow = 0f;
        queue.Add(new FeedbackCardStep(card, HIDE_DURATION, start: c =>
        {
            divider = CardAndBar.Width(c.LeftDivider);
            shadow = CardAndBar.Width(c.BgShadow1);
        }, apply: (c, p) =>
        {
            _Widths(c, divider * (1f - (0.5f * p)), shadow * (1f - (0.5f * p)));
            CardAndBar.SetAlpha(c.InfoGroup, 1f - p);
            CardAndBar.SetAlpha(c.DividerGroup, 1f - p);
        }));
        queue.Add(new FeedbackCardStep(card, 0f, start: c =>
        {
            _Widths(c, CardAndBar.Width(c.LeftDivider) * 2f, CardAndBar.Width(c.BgShadow1) * 2f);
            c.Hide();
        }, apply: null));
        return queue;
    }

    static void _Widths(EncounterInstructionsView card, float divider, float shadow)
    {
        CardAndBar.SetWidth(card.LeftDivider, divider);
        CardAndBar.SetWidth(card.RightDivider, divider);
        CardAndBar.SetWidth(card.BgShadow1, shadow);
        CardAndBar.SetWidth(card.BgShadow2, shadow);
    }
}

/// <summary>One eased stretch of the instructions card's animation; its end applies the final value, so a skipped stretch lands where a played one does.</summary>
internal sealed class FeedbackCardStep(EncounterInstructionsView card, float duration, System.Action<EncounterInstructionsView>? start, System.Action<EncounterInstructionsView, float>? apply)
    : FeedbackTimedStep(duration)
{
    public override void OnStart(FeedbackController controller)
    {
        if (!ViewUtil.Live(card))
        {
            m_Finished = true;
            return;
        }

        start?.Invoke(card);
    }

    public override void OnEnd()
    {
        if (ViewUtil.Live(card))
        {
            apply?.Invoke(card, 1f);
        }
    }

    protected override void _Apply(float p)
    {
        if (ViewUtil.Live(card))
        {
            apply?.Invoke(card, Vesk.Utils.Interpolation.EaseOut(p));
        }
    }
}

/// <summary>
/// Holds the first encounter's item shuffle until the instructions card has been read and taken away, so the
/// two never cover each other. <see cref="Wait"/> goes before the shuffle, <see cref="Opener"/> after the card's
/// hide. Later encounters (no shuffle) never wait, and the wait always ends: at the latest after <see cref="MAX_WAIT"/> s.
/// </summary>
internal sealed class InstructionsFirstGate(GameContext gameContext)
{
    public const float MAX_WAIT = 8f;
    // Only a scene with a card holds its shuffle: without views (the rules alone) nothing waits.
    readonly bool m_Holds = gameContext.GameData.NumEncountersPlayed == 0 && CardAndBar.Card(gameContext) is not null;

    public bool IsOpen { get; private set; }

    public IFeedback Wait() => new GateWait(this);

    public IFeedback Opener() => new GateOpener(this);

    sealed class GateWait(InstructionsFirstGate gate) : IFeedback
    {
        float m_Waited;

        public void OnStart(FeedbackController controller)
        {
        }

        public void OnUpdate(float dt) => m_Waited += dt;

        public void OnEnd()
        {
        }

        public bool IsFinished() => !gate.m_Holds || gate.IsOpen || m_Waited >= MAX_WAIT;
    }

    sealed class GateOpener(InstructionsFirstGate gate) : FeedbackAtEnd
    {
        public override void OnStart(FeedbackController controller) => gate.IsOpen = true;

        public override void OnEnd() => gate.IsOpen = true;
    }
}
