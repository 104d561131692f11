using System.Numerics;
using Tazun.Audio;
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Tweening;
using ECharacterAnimationState = Tazun.View.CharacterView.ECharacterAnimationState;

namespace Tazun.Feedback;

/// <summary>
/// The start of a turn: the turn shot, the flower banner with the player's token and name, a blessing when the
/// player was cursed, the shot over the board, the dice and their hint arrows, and the location strip with the
/// player's banner.
/// </summary>
internal sealed class FeedbackStartTurn : FeedbackQueue
{
    public FeedbackStartTurn(GameContext gameContext, GamePlayer? nextPlayer, bool wasCursed)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        // A turn never starts under the map, whatever steps of the travel were missed on the way here.
        Add(new FeedbackCloseMapWhenShown(gameContext));
        Add(new FeedbackEnableVirtualCamera(gameContext, "turn"));
        Add(new FeedbackCutsceneDirectorClearSet(gameContext));
        Add(new FeedbackAudio(AudioFiles.SFX_PLAYER_TURN));
        Add(new FeedbackTurnTransition(gameContext, nextPlayer));
        Add(new FeedbackSetGameRichPresence(gameContext));
        if (wasCursed)
        {
            Add(new FeedbackTokenBlessed(gameContext, nextPlayer));
        }

        Add(new FeedbackEnableVirtualCamera(gameContext, "board_top"));
        Add(new FeedbackWait(1f));
        Add(new FeedbackDiceArrows.FeedbackShowDiceArrows(gameContext));
        Add(new FeedbackDiceViewState(gameContext, true));
        Add(new FeedbackLocationStatusSetPlayerName(gameContext, nextPlayer, FeedbackViews.IsHuman(gameContext, nextPlayer?.PlayerId)));
        var strip = new FeedbackList();
        strip.Add(new FeedbackSetVisibilityLocationStatusView(gameContext, true));
        strip.Add(new FeedbackSetVisibilityLocationStatusViewPlayerBanner(gameContext, true));
        Add(strip);
        if (Tazun.FTUE.FTUEMoveLessons.TurnStart(gameContext, nextPlayer?.PlayerId) is { } rules)
        {
            Add(rules);
        }
    }
}

/// <summary>
/// The end of a turn: the characters back round the board (the next player in front and active), the board
/// shown, the overview shot, the hunter's notice faded when the hunter came, and the doubles rule after a
/// repeated turn.
/// </summary>
internal sealed class FeedbackEndTurn : FeedbackQueue
{
    public FeedbackEndTurn(GameContext gameContext, bool showDoublesFeedback, bool enabledKorrow, string? nextPlayerId)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        var board = new FeedbackList();
        board.Add(new FeedbackSetVisibilityLocationStatusViewPlayerBanner(gameContext, false));
        board.Add(new FeedbackPositionPlayersForNewTurn(gameContext));
        board.Add(new FeedbackPlayCharacterAnimations(gameContext, ECharacterAnimationState.BoardWaitIdle));
        board.Add(new FeedbackPlayerViewSetCharacterAnimation(gameContext, nextPlayerId, ECharacterAnimationState.BoardActiveIdle));
        board.Add(new FeedbackBoardViewShow(gameContext, true));
        Add(board);
        Add(new FeedbackEnableVirtualCamera(gameContext, "board_overview"));
        Add(new FeedbackCloseMapWhenShown(gameContext));
        if (enabledKorrow)
        {
            Add(new FadeKorrowView(gameContext));
        }

        Add(new FeedbackSetVisibilityLocationStatusViewPlayerBanner(gameContext, false));
        if (showDoublesFeedback)
        {
            Add(new FeedbackDoublesRulesView(gameContext));
        }
    }
}

/// <summary>
/// The turn banner: a closed flower rises and opens, its petals fly apart, the token pops in, the frame and
/// glow fade in and widen round the player's name, the banner stays a moment and closes. About 2.8 s played.
/// </summary>
internal sealed class FeedbackTurnTransition : FeedbackQueue
{
    public const float FLOWER_DUR = 0.25f;
    public const float FADE_DUR = 0.1f;
    public const float PETALS_DUR = 0.25f;
    public const float PETALS_OFFSET = 300f;
    public const float TOKEN_DUR = 0.25f;
    public const float UNVEIL_WAIT_FACTOR = 0.95f;
    public const float UNVEIL_START_DUR = 0.25f;
    public const float GLOW_INIT_ALPHA = 0.25f;
    public const float REVEAL_DUR = 0.25f;
    public const float REVEAL_WAIT_FACTOR = 0.9f;
    public const float HIDE_WAIT = 1f;
    public const float HIDE_DUR = 0.25f;

    public FeedbackTurnTransition(GameContext gc, GamePlayer? player)
    {
        Add(new FeedbackInitTurnTransition(gc, player));
        Add(new FeedbackShowFlower(gc, player));
        Add(new FeedbackMovePetals(gc, player));
        Add(new FeedbackShowTokenAndFrame(gc, player));
        Add(new FeedbackRevealName(gc, player));
        Add(new FeedbackHideTurnTransition(gc, player));
    }

    static TurnTransitionView? _View(GameContext gameContext) => FeedbackViews.BoardPhaseView(gameContext)?.TurnTransitionView;

    /// <summary>Closes the banner and dresses it for the player (token picture, name) when it starts.</summary>
    public sealed class FeedbackInitTurnTransition : FeedbackAtStart
    {
        readonly GameContext m_GameContext;
        readonly TurnTransitionView? m_View;
        readonly GamePlayer? m_Player;

        public FeedbackInitTurnTransition(GameContext gameContext, GamePlayer? player)
        {
            m_GameContext = gameContext;
            m_View = _View(gameContext);
            m_Player = player;
        }

        public override void OnStart(FeedbackController controller)
        {
            if (m_View is { IsAlive: true } view)
            {
                view.Init(m_GameContext, m_Player);
            }
        }
    }

    /// <summary>The closed flower rises into place, then cross-fades into the petals.</summary>
    public sealed class FeedbackShowFlower : FeedbackQueue
    {
        public FeedbackShowFlower(GameContext gameContext, GamePlayer? player)
        {
            TurnTransitionView? view = _View(gameContext);
            Add(BoardTweens.MoveLocalAxis(view?.FlowerFullTr, 1, _ => view!.FlowerFullBasePos.Y, FLOWER_DUR, EEase.OutBack));
            Add(BoardTweens.Value(view, 1f, 0f, FADE_DUR, EEase.Linear, v =>
            {
                if (view!.FlowerFull is { } full)
                {
                    full.alpha = v;
                }

                if (view.FlowerGroup is { } petals)
                {
                    petals.alpha = 1f - v;
                }
            }));
        }
    }

    /// <summary>The petals fly apart; the bottom one leaves the petal group (and stays) while the group fades.</summary>
    public sealed class FeedbackMovePetals : FeedbackList
    {
        public FeedbackMovePetals(GameContext gameContext, GamePlayer? player)
        {
            TurnTransitionView? view = _View(gameContext);
            Add(BoardTweens.MoveLocalAxis(view?.FlowerLeft, 0, x => x - PETALS_OFFSET, PETALS_DUR, EEase.OutQuad));
            Add(BoardTweens.MoveLocalAxis(view?.FlowerRight, 0, x => x + PETALS_OFFSET, PETALS_DUR, EEase.OutQuad));
            Add(BoardTweens.MoveLocalAxis(view?.FlowerTop, 1, y => y + PETALS_OFFSET, PETALS_DUR, EEase.OutQuad));
            Add(new FeedbackTween(() =>
            {
                if (view is not { IsAlive: true } || view.FlowerGroup is not { IsAlive: true } group)
                {
                    return default;
                }

                view.FlowerBot?.SetParent(view.transform, true);
                return TweenEngine.Default.Value(1f, 0f, PETALS_DUR, a => group.alpha = a).SetEase(EEase.OutQuad).SetTarget(group, () => group.IsAlive);
            }));
        }
    }

    /// <summary>The token pops in; a moment later the frame and the glow fade in.</summary>
    public sealed class FeedbackShowTokenAndFrame : FeedbackList
    {
        public FeedbackShowTokenAndFrame(GameContext gameContext, GamePlayer? player)
        {
            TurnTransitionView? view = _View(gameContext);
            Add(BoardTweens.Scale(view?.PlayerTokenTr, 1f, TOKEN_DUR, EEase.OutBack));
            var unveil = new FeedbackQueue();
            unveil.Add(new FeedbackWait(TOKEN_DUR * UNVEIL_WAIT_FACTOR));
            var fade = new FeedbackList();
            fade.Add(BoardTweens.Value(view, 0f, 1f, UNVEIL_START_DUR, EEase.OutQuad, v =>
            {
                if (view!.FrameParent is { } frame)
                {
                    frame.alpha = v;
                }

                if (view.Glow is { } glow)
                {
                    ColourAlpha.Set(glow, v * GLOW_INIT_ALPHA);
                }
            }));
            unveil.Add(fade);
            Add(unveil);
        }
    }

    /// <summary>The frame parts and the glow widen to their full widths, the glow brightens, the name appears; then a short wait.</summary>
    public sealed class FeedbackRevealName : FeedbackQueue
    {
        public FeedbackRevealName(GameContext gameContext, GamePlayer? player)
        {
            TurnTransitionView? view = _View(gameContext);
            var reveal = new FeedbackList();
            reveal.Add(BoardTweens.Width(view?.FrameTopLeft, () => view!.TopLeftBaseWidth, REVEAL_DUR, EEase.OutQuad));
            reveal.Add(BoardTweens.Width(view?.FrameTopRight, () => view!.TopRightBaseWidth, REVEAL_DUR, EEase.OutQuad));
            reveal.Add(BoardTweens.Width(view?.FrameBot, () => view!.BotBaseWidth, REVEAL_DUR, EEase.OutQuad));
            reveal.Add(BoardTweens.Width(view?.Glow?.transform as RectTransform, () => view!.GlowBaseWidth, REVEAL_DUR, EEase.OutQuad));
            reveal.Add(BoardTweens.Alpha(view?.Glow, GLOW_INIT_ALPHA, 1f, REVEAL_DUR, EEase.OutQuad));
            reveal.Add(BoardTweens.Alpha(view?.PlayerNameLbl, 0f, 1f, REVEAL_DUR * (1f - REVEAL_WAIT_FACTOR), EEase.OutQuad));
            Add(reveal);
            Add(new FeedbackWait(REVEAL_DUR * REVEAL_WAIT_FACTOR));
        }
    }

    /// <summary>The banner stays a second, then its parts narrow back while the whole banner fades out.</summary>
    public sealed class FeedbackHideTurnTransition : FeedbackQueue
    {
        public FeedbackHideTurnTransition(GameContext gameContext, GamePlayer? player)
        {
            TurnTransitionView? view = _View(gameContext);
            Add(new FeedbackWait(HIDE_WAIT));
            var hide = new FeedbackList();
            hide.Add(BoardTweens.Width(view?.FrameTopLeft, () => TurnTransitionView.FRAME_TOP_LEFT_WIDTH, HIDE_DUR, EEase.OutQuad));
            hide.Add(BoardTweens.Width(view?.FrameTopRight, () => TurnTransitionView.FRAME_TOP_RIGHT_WIDTH, HIDE_DUR, EEase.OutQuad));
            hide.Add(BoardTweens.Width(view?.FrameBot, () => TurnTransitionView.FRAME_BOT_WIDTH, HIDE_DUR, EEase.OutQuad));
            hide.Add(BoardTweens.Width(view?.Glow?.transform as RectTransform, () => TurnTransitionView.GLOW_WIDTH, HIDE_DUR, EEase.OutQuad));
            hide.Add(BoardTweens.Alpha(view?.ViewGroup, 1f, 0f, HIDE_DUR, EEase.OutQuad));
            Add(hide);
        }
    }
}

/// <summary>
/// Scales the in-game settings button in (or out), decided when built: empty when the button already is in
/// that state. Its shown flag changes only at the last step, so two toggles built before either played both
/// see the old flag.
/// </summary>
internal sealed class FeedbackToogleInGameSettingsButtons : FeedbackQueue
{
    readonly GameObject? m_ToHide;

    public FeedbackToogleInGameSettingsButtons(GameContext context, bool show)
    {
        InGameSettingsView? settings = FeedbackViews.GameView(context)?.GameSettingsView;
        m_ToHide = settings?.SettingsButton;
        if (settings is null || settings.m_Visible == show)
        {
            return;
        }

        Transform? button = m_ToHide?.transform;
        if (show)
        {
            Add(BoardTweens.Scale(button, new Vector3(1.2f, 1.2f, 0f), 0.2f));
            Add(BoardTweens.Scale(button, new Vector3(1.1f, 1.1f, 0f), 0.2f));
        }
        else
        {
            Add(BoardTweens.Scale(button, new Vector3(1.1f, 1.1f, 0f), 0.2f));
            Add(BoardTweens.Scale(button, Vector3.Zero, 0.2f));
        }

        Add(new FeedbackSetFlagInGameSettings(context, show));
    }

    /// <summary>Sets the settings button's shown flag at its end.</summary>
    public sealed class FeedbackSetFlagInGameSettings(GameContext context, bool newValue) : FeedbackAtEnd
    {
        readonly InGameSettingsView? m_ToHide = FeedbackViews.GameView(context)?.GameSettingsView;

        public override void OnEnd()
        {
            if (m_ToHide is { IsAlive: true } settings)
            {
                settings.m_Visible = newValue;
            }
        }
    }
}

/// <summary>Deactivates an object at its end.</summary>
internal sealed class FeedbackHideInGameSettingsButtons(GameObject? toHide) : FeedbackAtEnd
{
    public override void OnEnd() => ColourAlpha.Activate(toHide, false);
}
