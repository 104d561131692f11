using System.Numerics;
using Tazun.Audio;
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>How the curse and blessing steps reach the board's token curse view.</summary>
internal static class CurseViews
{
    public static TokenCurseChangeView? Of(GameContext gameContext) => FeedbackViews.BoardPhaseView(gameContext)?.TokenCurseChangeView;

    /// <summary>The screen darkener's alpha from one value to another.</summary>
    public static FeedbackTween Darken(TokenCurseChangeView? view, float from, float to, float duration) =>
        BoardTweens.Alpha(view?.ScreenDarkerImg, from, to, duration);
}

/// <summary>
/// The steps the curse and the blessing share: the view set up for the player, the screen darkened and
/// brightened, the banner shown after a short wait and hidden, and the view reset.
/// </summary>
internal abstract class FeedbackTokenCurseChange : FeedbackQueue
{
    /// <summary>Sets the view up for the player (the local player's own title when it is the local human) at its end.</summary>
    public sealed class FeedbackInitView(GameContext gc, GamePlayer? player) : FeedbackAtEnd
    {
        readonly TokenCurseChangeView? m_TokenCurseView = CurseViews.Of(gc);

        public override void OnEnd()
        {
            if (m_TokenCurseView is { IsAlive: true } view)
            {
                view.Setup(gc, player, FeedbackViews.IsHuman(gc, player?.PlayerId));
            }
        }
    }

    public sealed class FeedbackDarkenScreen : FeedbackQueue
    {
        public FeedbackDarkenScreen(GameContext gameContext, float duration = 1f)
        {
            Add(CurseViews.Darken(CurseViews.Of(gameContext), 0f, 0.6f, duration));
        }
    }

    public sealed class FeedbackBrightenScreen : FeedbackQueue
    {
        public FeedbackBrightenScreen(GameContext gameContext, float duration = 1f)
        {
            Add(CurseViews.Darken(CurseViews.Of(gameContext), 0.6f, 0f, duration));
        }
    }

    /// <summary>A quarter of a second, then the banner (the curse's or the blessing's).</summary>
    public sealed class FeedbackRevealBanner : FeedbackQueue
    {
        public FeedbackRevealBanner(GameContext gameContext, bool cursed)
        {
            Add(new FeedbackWait(0.25f));
            Add(new FeedbackShowBanner(gameContext, cursed));
        }
    }

    /// <summary>Starts as a queue of the banner's show step, made when it starts.</summary>
    public sealed class FeedbackShowBanner(GameContext context, bool cursed)
        : FeedbackViewStepAtStart<TokenCurseChangeView>(CurseViews.Of(context), v => v.FEEDBACK_ShowBanner(cursed));

    /// <summary>Starts as a queue of the banner's hide step, made when it starts.</summary>
    public sealed class FeedbackHideBanner(GameContext context)
        : FeedbackViewStepAtStart<TokenCurseChangeView>(CurseViews.Of(context), v => v.FEEDBACK_HideBanner());

    /// <summary>Resets the view (every part at scale zero, the darkener transparent) at its end.</summary>
    public sealed class ResetView(GameContext context) : FeedbackAtEnd
    {
        readonly TokenCurseChangeView? m_TokenCurseChangeView = CurseViews.Of(context);

        public override void OnEnd()
        {
            if (m_TokenCurseChangeView is { IsAlive: true } view)
            {
                view.ResetView();
            }
        }
    }
}

/// <summary>
/// A token cursed by the curse riddle: the screen darkens, the token grows in the middle under the curse's
/// mark while the banner names the player, all of it shrinks away, the view is reset and the riddle's text
/// leaves the board.
/// </summary>
internal sealed class FeedbackTokenCursed : FeedbackTokenCurseChange
{
    public const float HIDE_WAIT = 2f;
    public const float TOKEN_REVEAL = 0.6f;

    public FeedbackTokenCursed(GameContext gc, GamePlayer? player)
    {
        ArgumentNullException.ThrowIfNull(gc);
        Add(new FeedbackAudio(AudioFiles.SFX_CURSE_ON));
        Add(new FeedbackSetVisibilityLocationStatusViewPlayerBanner(gc, false));
        Add(new FeedbackInitView(gc, player));
        Add(new FeedbackWait(0.1f));
        var show = new FeedbackList();
        show.Add(new FeedbackDarkenScreen(gc));
        show.Add(new FeedbackShowCurseFX(gc));
        show.Add(new FeedbackRevealBanner(gc, cursed: true));
        Add(show);
        Add(new FeedbackWait(HIDE_WAIT));
        var hide = new FeedbackList();
        hide.Add(new FeedbackHideBanner(gc));
        hide.Add(new FeedbackHideToken(gc));
        hide.Add(new FeedbackBrightenScreen(gc));
        Add(hide);
        Add(new ResetView(gc));
        Add(new FeedbackShowRiddle.ClearRiddleText(gc));
    }

    /// <summary>The token and the curse's mark grow together with a bounce.</summary>
    public sealed class FeedbackShowCurseFX : FeedbackQueue
    {
        public FeedbackShowCurseFX(GameContext gameContext)
        {
            TokenCurseChangeView? view = CurseViews.Of(gameContext);
            Add(BoardTweens.Value(view, Vector3.Zero, Vector3.One, TOKEN_REVEAL, EEase.OutBounce, s =>
            {
                if (view!.TokenCurseFXTransform is { } fx)
                {
                    fx.localScale = s;
                }

                if (view.TokenRTransform is { } token)
                {
                    token.localScale = s;
                }
            }));
        }
    }

    /// <summary>The token and the mark shrink away.</summary>
    public sealed class FeedbackHideToken : FeedbackQueue
    {
        public FeedbackHideToken(GameContext gameContext)
        {
            TokenCurseChangeView? view = CurseViews.Of(gameContext);
            var both = new FeedbackList();
            both.Add(BoardTweens.Scale(view?.TokenRTransform, 0f, TOKEN_REVEAL, EEase.OutExpo));
            both.Add(BoardTweens.Scale(view?.TokenCurseFXTransform, 0f, 0.4f, EEase.OutExpo));
            Add(both);
        }
    }

    public sealed class FeedbackHideCurseFXToken : FeedbackQueue
    {
        public FeedbackHideCurseFXToken(GameContext gameContext)
        {
            Add(BoardTweens.Scale(CurseViews.Of(gameContext)?.TokenCurseFXTransform, 0f, 0.8f, EEase.OutExpo));
        }
    }

    public sealed class FeedbackShowToken : FeedbackQueue
    {
        public FeedbackShowToken(GameContext gameContext)
        {
            Add(BoardTweens.Scale(CurseViews.Of(gameContext)?.TokenRTransform, 1f, TOKEN_REVEAL, EEase.OutBounce));
        }
    }

}

/// <summary>
/// A cursed player's curse lifted at the next regular turn: the screen darkens, the token grows under the
/// mark, the mark fades while a glow and a turning swirl grow behind the token and the banner says the curse
/// is off; then it all shrinks away and the screen brightens.
/// </summary>
internal sealed class FeedbackTokenBlessed : FeedbackTokenCurseChange
{
    public const float HIDE_WAIT = 1f;
    public const float TOKEN_REVEAL = 0.6f;

    public FeedbackTokenBlessed(GameContext gc, GamePlayer? player)
    {
        ArgumentNullException.ThrowIfNull(gc);
        Add(new FeedbackAudio(AudioFiles.SFX_CURSE_OFF));
        Add(new FeedbackInitView(gc, player));
        Add(new FeedbackWait(0.1f));
        Add(new FeedbackDarkenScreen(gc, 0.5f));
        Add(new FeedbackShowCurseFX(gc));
        Add(new FeedbackHideCurseFXShowFrame(gc, player));
        Add(new FeedbackWait(HIDE_WAIT));
        var hide = new FeedbackList();
        hide.Add(new FeedbackHideSwirlGlow(gc));
        hide.Add(new FeedbackHideToken(gc));
        Add(hide);
        Add(new FeedbackBrightenScreen(gc, 0.5f));
        Add(new ResetView(gc));
    }

    /// <summary>Together: the token grows with a bounce and the curse's mark with an elastic pull.</summary>
    public sealed class FeedbackShowCurseFX : FeedbackQueue
    {
        public FeedbackShowCurseFX(GameContext gameContext)
        {
            TokenCurseChangeView? view = CurseViews.Of(gameContext);
            var both = new FeedbackList();
            both.Add(BoardTweens.Scale(view?.TokenRTransform, 1f, TOKEN_REVEAL, EEase.OutBounce));
            both.Add(BoardTweens.Scale(view?.TokenCurseFXTransform, 1f, 1f, EEase.InElastic));
            Add(both);
        }
    }

    /// <summary>Starts the swirl's endless turn in the view's own controller at its end.</summary>
    public sealed class FeedbackSwirlTheSwirl(GameContext gameContext) : FeedbackAtEnd
    {
        readonly TokenCurseChangeView? m_View = CurseViews.Of(gameContext);

        public override void OnEnd()
        {
            if (m_View is { IsAlive: true } view && view.BlessedSwirlRTransform is { } swirl)
            {
                view.InternalFeedbackController.AppendAsync(BoardTweens.SpinZ(swirl, -360f, 5f, -1));
            }
        }
    }

    /// <summary>The swirl starts to turn; the mark fades after a second while the glow and then the swirl grow and the banner shows.</summary>
    public sealed class FeedbackHideCurseFXShowFrame : FeedbackQueue
    {
        readonly GameContext m_GameContext;
        readonly TokenCurseChangeView? m_View;

        public FeedbackHideCurseFXShowFrame(GameContext gameContext, GamePlayer? player)
        {
            m_GameContext = gameContext;
            m_View = CurseViews.Of(gameContext);
            Add(new FeedbackSwirlTheSwirl(gameContext));
            var together = new FeedbackList();
            var mark = new FeedbackQueue();
            mark.Add(new FeedbackWait(1f));
            mark.Add(BoardTweens.Scale(m_View?.TokenCurseFXTransform, 0f, 1.5f, EEase.OutQuint));
            together.Add(mark);
            var glow = new FeedbackQueue();
            glow.Add(BoardTweens.Scale(m_View?.BlessedGlowRTransform, 1f, 1f));
            glow.Add(BoardTweens.Scale(m_View?.BlessedSwirlRTransform, 1f, 1f));
            together.Add(glow);
            together.Add(new FeedbackRevealBanner(gameContext, cursed: false));
            Add(together);
        }
    }

    public sealed class FeedbackHideSwirlGlow : FeedbackQueue
    {
        public FeedbackHideSwirlGlow(GameContext gameContext)
        {
            TokenCurseChangeView? view = CurseViews.Of(gameContext);
            var both = new FeedbackList();
            both.Add(BoardTweens.Scale(view?.BlessedGlowRTransform, 0f, 1f));
            both.Add(BoardTweens.Scale(view?.BlessedSwirlRTransform, 0f, 1f));
            Add(both);
        }
    }

    /// <summary>The token shrinks away while the banner hides.</summary>
    public sealed class FeedbackHideToken : FeedbackList
    {
        public FeedbackHideToken(GameContext gameContext)
        {
            Add(BoardTweens.Scale(CurseViews.Of(gameContext)?.TokenRTransform, 0f, 1f));
            Add(new FeedbackHideBanner(gameContext));
        }
    }

    public sealed class FeedbackRevealNameGlowSwirl : FeedbackQueue
    {
        readonly TokenCurseChangeView? m_View;

        public FeedbackRevealNameGlowSwirl(GameContext gameContext, GamePlayer? player)
        {
            m_View = CurseViews.Of(gameContext);
            Add(new FeedbackSwirlTheSwirl(gameContext));
            Add(BoardTweens.Scale(m_View?.BlessedGlowRTransform, 1f, 1f));
            Add(BoardTweens.Scale(m_View?.BlessedSwirlRTransform, 1f, 1f));
        }
    }

    public sealed class FeedbackShowToken : FeedbackQueue
    {
        public FeedbackShowToken(GameContext gameContext)
        {
            Add(BoardTweens.Scale(CurseViews.Of(gameContext)?.TokenRTransform, 1f, 0.5f, EEase.OutBack));
        }
    }

}
