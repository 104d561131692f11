using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Tweening;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun.Feedback;

/// <summary>
/// What the dice steps that wait on the dice share: a step whose dice cannot report (no dice view, or a
/// report that never comes) ends by itself, with a warning, after <see cref="TimeoutSeconds"/>, so the board
/// never stops on the dice.
/// </summary>
internal static class DiceWaits
{
    /// <summary>Presentation seconds a dice step waits for its report at most.</summary>
    public static float TimeoutSeconds { get; set; } = 10f;

    internal static bool TimedOut(ref float waited, float dt, string what)
    {
        if (float.IsFinite(dt))
        {
            waited += dt;
        }

        if (waited < TimeoutSeconds)
        {
            return false;
        }

        M.LogWarning("FeedbackDice", "The dice never reported " + what + " within " + TimeoutSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s; going on");
        return true;
    }
}

/// <summary>Rolls the board's dice onto the two numbers the roll action stored, with its throw; finished when the dice report the roll (or the double) shown.</summary>
internal sealed class FeedbackDiceRoll : IFeedback
{
    readonly DiceView? m_DiceView;
    readonly int m_FirstDiceResult;
    readonly int m_SecondDiceResult;
    readonly Strength m_Strength;
    readonly Direction m_Direction;
    bool m_Finished;
    float m_Waited;

    public FeedbackDiceRoll(GameContext gameContext, int[] rolls, Strength strength, Direction direction)
        : this(gameContext, rolls is { Length: > 0 } ? rolls[0] : 0, rolls is { Length: > 1 } ? rolls[1] : 0, strength, direction)
    {
    }

    public FeedbackDiceRoll(GameContext gameContext, int d1, int d2, Strength strength, Direction direction)
    {
        m_DiceView = FeedbackViews.BoardPhaseView(gameContext)?.DiceView;
        m_FirstDiceResult = d1;
        m_SecondDiceResult = d2;
        m_Strength = strength;
        m_Direction = direction;
    }

    public void OnStart(FeedbackController controller)
    {
        if (m_DiceView is not { IsAlive: true } view)
        {
            m_Finished = true;
            return;
        }

        view.FEEDBACK_RollDice(m_FirstDiceResult, m_SecondDiceResult, m_Strength, m_Direction);
    }

    public void OnUpdate(float dt) =>
        m_Finished = m_DiceView is not { IsAlive: true } view || view.HasShownRoll || DiceWaits.TimedOut(ref m_Waited, dt, "the roll shown");

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>
/// Shows the dice (drawing the turn's faces; with the hint arrows only for a local human's turn), finished after
/// its first update; or hides them, finished when the dice report hidden, and clears the dice's flags at its end.
/// </summary>
internal sealed class FeedbackDiceViewState : IFeedback
{
    readonly DiceView? m_DiceView;
    readonly bool m_State;
    readonly bool m_SelfPlay;
    bool m_Finished;
    float m_Waited;

    public FeedbackDiceViewState(GameContext gameContext, bool enabled)
    {
        m_DiceView = FeedbackViews.BoardPhaseView(gameContext)?.DiceView;
        m_State = enabled;
        m_SelfPlay = FeedbackViews.IsHuman(gameContext, gameContext.GameData.GetCurrentPlayer()?.PlayerId);
    }

    public bool SelfPlay => m_SelfPlay;

    public void OnStart(FeedbackController controller)
    {
        if (m_DiceView is { IsAlive: true } view)
        {
            view.SetDiceVisibility(m_State, m_SelfPlay);
        }
    }

    public void OnUpdate(float dt)
    {
        if (m_State)
        {
            m_Finished = true;
            return;
        }

        m_Finished = m_DiceView is not { IsAlive: true } view || view.HasHiddenRoll || DiceWaits.TimedOut(ref m_Waited, dt, "the dice hidden");
    }

    public void OnEnd()
    {
        if (!m_State && m_DiceView is { IsAlive: true } view)
        {
            view.ResetFlags();
        }
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>The dice's hint arrows; its two steps are used on their own.</summary>
internal sealed class FeedbackDiceArrows : FeedbackQueue
{
    public sealed class FeedbackShowDiceArrows(GameContext gc) : FeedbackAtStart
    {
        readonly DiceArrowsView? m_View = FeedbackViews.BoardPhaseView(gc)?.DiceArrowsView;

        public override void OnStart(FeedbackController controller)
        {
            if (m_View is { IsAlive: true } view)
            {
                view.ShowArrows(true, FeedbackViews.IsHuman(gc, gc.GameData.GetCurrentPlayer()?.PlayerId));
            }
        }
    }

    public sealed class FeedbackHideDiceArrows(GameContext gc) : FeedbackAtStart
    {
        readonly DiceArrowsView? m_View = FeedbackViews.BoardPhaseView(gc)?.DiceArrowsView;

        public override void OnStart(FeedbackController controller)
        {
            if (m_View is { IsAlive: true } view)
            {
                view.ShowArrows(false);
            }
        }
    }
}

/// <summary>The doubles view's steps reach it through this.</summary>
internal static class DoubleViews
{
    public static PlayerHadDoubleView? Of(GameContext gameContext) => FeedbackViews.BoardPhaseView(gameContext)?.PlayerHadDoubleView;
}

/// <summary>Binds the doubles view to the player when it starts (swirl at scale zero, the dice's hide heard).</summary>
internal sealed class FeedbackInitDoubleView(GameContext gameContext, GamePlayer? player) : FeedbackAtStart
{
    readonly PlayerHadDoubleView? m_View = DoubleViews.Of(gameContext);

    public override void OnStart(FeedbackController controller)
    {
        if (m_View is { IsAlive: true } view)
        {
            view.Init(player);
        }
    }
}

/// <summary>Switches the dice's trails off at its end.</summary>
internal sealed class FeedbackPrepareDice(GameContext context) : FeedbackAtEnd
{
    readonly PlayerHadDoubleView? m_DoubleRollView = DoubleViews.Of(context);

    public override void OnEnd()
    {
        if (m_DoubleRollView is { IsAlive: true } view)
        {
            view.DisableDiceEffects();
        }
    }
}

/// <summary>
/// A double: a swirl grows and turns behind the dice while the banner says the player plays again; then the
/// swirl and the dice shrink away and the turning stops.
/// </summary>
internal sealed class FeedbackDoubleRolledView : FeedbackQueue
{
    public FeedbackDoubleRolledView(GameContext gc, GamePlayer? player)
    {
        Add(new FeedbackInitDoubleView(gc, player));
        Add(new FeedbackWait(0.1f));
        Add(new FeedbackPrepareDice(gc));
        Add(new FeedbackShowSwirl(gc));
        Add(new FeedbackSwirlTheSwirl(gc));
        Add(new FeedbackShowBanner(gc));
        Add(new FeedbackWait(1f));
        Add(new FeedbackHideBanner(gc));
        Add(new FeedbackHideTheSwirl(gc));
    }

    /// <summary>The swirl grows in 0.2 s.</summary>
    public sealed class FeedbackShowSwirl : FeedbackQueue
    {
        public FeedbackShowSwirl(GameContext context)
        {
            Add(BoardTweens.Scale(DoubleViews.Of(context)?.Swirl, 1f, 0.2f));
        }
    }

    /// <summary>Starts the swirl turning in the doubles view's own controller at its end.</summary>
    public sealed class FeedbackSwirlTheSwirl(GameContext context) : FeedbackAtEnd
    {
        readonly PlayerHadDoubleView? m_View = DoubleViews.Of(context);

        public override void OnEnd()
        {
            if (m_View is { IsAlive: true } view && view.Swirl is { } swirl)
            {
                view.InternalFeedbackController.AppendAsync(new FeedbackRotateOverTime(swirl.gameObject));
            }
        }
    }

    /// <summary>Turns an object about its forward axis at 80 degrees a second; never finishes by itself.</summary>
    public sealed class FeedbackRotateOverTime(GameObject? toRotate) : IFeedback
    {
        public const float DEGREES_PER_SECOND = 80f;

        public void OnStart(FeedbackController controller)
        {
        }

        public void OnUpdate(float dt)
        {
            if (toRotate is { IsAlive: true } go && float.IsFinite(dt))
            {
                Transform t = go.transform;
                t.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dt * DEGREES_PER_SECOND * MathF.PI / 180f);
            }
        }

        public void OnEnd()
        {
        }

        public bool IsFinished() => false;
    }

    /// <summary>Starts as a queue of the banner's show step, made when it starts.</summary>
    public sealed class FeedbackShowBanner(GameContext context)
        : FeedbackViewStepAtStart<PlayerHadDoubleView>(DoubleViews.Of(context), v => v.FEEDBACK_ShowBanner());

    /// <summary>Starts as a queue of the banner's hide step, made when it starts.</summary>
    public sealed class FeedbackHideBanner(GameContext context)
        : FeedbackViewStepAtStart<PlayerHadDoubleView>(DoubleViews.Of(context), v => v.FEEDBACK_HideBanner());

    /// <summary>The swirl, then the dice, shrink away in 0.1 s each; then the turning stops.</summary>
    public sealed class FeedbackHideTheSwirl : FeedbackQueue
    {
        public FeedbackHideTheSwirl(GameContext context)
        {
            PlayerHadDoubleView? view = DoubleViews.Of(context);
            Add(BoardTweens.Scale(view?.Swirl, 0f, 0.1f));
            Add(BoardTweens.Scale(view?.DiceParent, 0f, 0.1f));
            Add(new FeedbackStopSwirling(context));
        }

        /// <summary>Ends the doubles view's own steps (the turning) at its end.</summary>
        public sealed class FeedbackStopSwirling(GameContext context) : FeedbackAtEnd
        {
            readonly PlayerHadDoubleView? m_View = DoubleViews.Of(context);

            public override void OnEnd()
            {
                if (m_View is { IsAlive: true } view)
                {
                    view.InternalFeedbackController.ResetAsync();
                }
            }
        }
    }
}

/// <summary>After every roll: the doubles view bound, the dice's trails off, then the dice put back for the next show.</summary>
internal sealed class FeedbackDoubleRolledResetDice : FeedbackQueue
{
    public FeedbackDoubleRolledResetDice(GameContext gc, GamePlayer? player)
    {
        Add(new FeedbackInitDoubleView(gc, player));
        Add(new FeedbackWait(0.1f));
        Add(new FeedbackPrepareDice(gc));
        Add(new FeedbackDoubleRolledRestore(gc));
    }

    /// <summary>Puts the dice back (hidden flag and trails) at its end.</summary>
    public sealed class FeedbackDoubleRolledRestore(GameContext context) : FeedbackAtEnd
    {
        readonly PlayerHadDoubleView? m_DoubleRollView = DoubleViews.Of(context);

        public override void OnEnd()
        {
            if (m_DoubleRollView is { IsAlive: true } view)
            {
                view.RestoreDice();
            }
        }
    }
}

/// <summary>The doubles rule after a repeated turn: "Double! Roll again!" at the top for 1.25 s.</summary>
internal sealed class FeedbackDoublesRulesView : FeedbackQueue
{
    public FeedbackDoublesRulesView(GameContext gc)
    {
        Add(new FeedbackShowDoubleRules(gc));
        Add(new FeedbackWait(1.25f));
        Add(new FeedbackHideDoubleRules(gc));
    }

    public sealed class FeedbackShowDoubleRules(GameContext context)
        : FeedbackViewStepAtStart<DoubleRulesView>(FeedbackViews.BoardPhaseView(context)?.DoubleRulesView, v => v.FEEDBACK_ShowRules());

    public sealed class FeedbackHideDoubleRules(GameContext context)
        : FeedbackViewStepAtStart<DoubleRulesView>(FeedbackViews.BoardPhaseView(context)?.DoubleRulesView, v => v.FEEDBACK_HideRules());
}
