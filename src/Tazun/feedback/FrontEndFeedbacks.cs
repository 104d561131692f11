using System.Numerics;
using Tazun.App;
using Tazun.Audio;
using Tazun.FrontEnd;
using Tazun.Logic;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>The front end's 3D board states the menus ask for.</summary>
public enum PhysicalBoardState
{
    BOARD_OPEN = 0,
    BOARD_OPEN_STEP1 = 1,
    BOARD_OPEN_STEP2 = 2,
    BOARD_OPEN_STEP2_IDLE = 3,
    BOARD_OPEN_STEP3 = 4,
    BOARD_OPEN_STEP4 = 5,
    BOARD_SETTINGS = 6,
}

/// <summary>The front end's 3D board behind the menus, as the menus drive it.</summary>
public interface IPhysicalBoardView
{
    Transform transform { get; }

    void EnablePhysicalBoard(bool enable);

    void SetBoardState(PhysicalBoardState state);
}

/// <summary>The inactivity warning's countdown view on the board: its group, its time-left label and its digit.</summary>
internal interface IInactivityView
{
    /// <summary>The group that fades the whole warning.</summary>
    IAlphaGroup? ParentGroup { get; }

    Transform? TimeLeftLabel { get; }

    UiDrawable? NumberImage { get; }

    /// <summary>Shows the digit <paramref name="number"/>.</summary>
    void LoadNumber(int number);
}

/// <summary>Where a game's inactivity view is found (the board views implement it on the game view).</summary>
internal interface IInactivityViewHost
{
    IInactivityView? InactivityView { get; }
}

/// <summary>Tween steps shared by the front-end feedbacks.</summary>
internal static class FrontEndTweens
{
    public static FeedbackTween Scale(Transform target, Vector3? from, Vector3 to, float duration, EEase ease) =>
        new(() =>
        {
            if (!ColourAlpha.Alive(target))
            {
                return default;
            }

            Vector3 start = from ?? target.localScale;
            target.localScale = start;
            return TweenEngine.Default.Value(start, to, duration, v => target.localScale = v)
                .SetEase(ease)
                .SetTarget(target, () => ColourAlpha.Alive(target));
        });

    public static FeedbackTween MoveWorldX(Transform target, Func<float> toX, float duration) =>
        new(() =>
        {
            if (!ColourAlpha.Alive(target))
            {
                return default;
            }

            float from = target.position.X;
            float to = toX();
            return TweenEngine.Default.Value(from, to, duration, x =>
                {
                    Vector3 p = target.position;
                    target.position = new Vector3(x, p.Y, p.Z);
                })
                .SetTarget(target, () => ColourAlpha.Alive(target));
        });

    public static FeedbackTween MoveWorldY(Transform target, Func<float, float> toY, float duration) =>
        new(() =>
        {
            if (!ColourAlpha.Alive(target))
            {
                return default;
            }

            float from = target.position.Y;
            float to = toY(from);
            return TweenEngine.Default.Value(from, to, duration, y =>
                {
                    Vector3 p = target.position;
                    target.position = new Vector3(p.X, y, p.Z);
                })
                .SetTarget(target, () => ColourAlpha.Alive(target));
        });

    public static FeedbackTween MoveAnchored(RectTransform target, Func<Vector2> from, Vector2? to, float duration, EEase ease) =>
        new(() =>
        {
            if (!ColourAlpha.Alive(target))
            {
                return default;
            }

            Vector2 start = from();
            target.anchoredPosition = start;
            Vector2 end = to ?? start;
            return TweenEngine.Default.Value(start, end, duration, v => target.anchoredPosition = v)
                .SetEase(ease)
                .SetTarget(target, () => ColourAlpha.Alive(target));
        });
}

/// <summary>
/// The game-modes screen's choice: the options not chosen shrink away, the chosen one moves to the middle
/// (unless it is there), its glow bursts and fades while it shrinks, then the callback opens the next screen.
/// </summary>
internal sealed class FeedbackSelectGameMode : FeedbackQueue
{
    /// <param name="chosen">the chosen option's object</param>
    /// <param name="glow">the chosen option's glow image, or none</param>
    /// <param name="notChosen">the options not chosen, which shrink away</param>
    /// <param name="afterAction">opens the next screen once the choice has played; none: nothing follows</param>
    public FeedbackSelectGameMode(RectTransform chosen, UiDrawable? glow, IReadOnlyList<GameObject> notChosen, System.Action? afterAction)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        var shrink = new FeedbackList();
        foreach (GameObject other in notChosen ?? [])
        {
            if (other is not null)
            {
                shrink.Add(FrontEndTweens.Scale(other.transform, null, Vector3.Zero, 0.5f, EEase.InBack));
            }
        }

        Add(shrink);
        if (chosen.anchoredPosition.X != 0f)
        {
            Add(FrontEndTweens.MoveWorldX(chosen, () => chosen.gameObject.world.Ui.Screen.width / 2, 0.4f));
        }

        var burst = new FeedbackList();
        var glowQueue = new FeedbackQueue();
        if (glow is not null)
        {
            glowQueue.Add(new FeedbackTween(() =>
            {
                if (!ColourAlpha.Alive(glow))
                {
                    return default;
                }

                ColourAlpha.Set(glow, 1f);
                Transform t = glow.transform;
                t.localScale = Vector3.Zero;
                return TweenEngine.Default.Value(Vector3.Zero, new Vector3(11f, 11f, 1f), 0.6f, v => t.localScale = v)
                    .SetEase(EEase.OutQuint)
                    .SetTarget(glow, () => ColourAlpha.Alive(glow));
            }));
            glowQueue.Add(FeedbackLerpAlpha.FeedbackLerpImageAlpha(glow, 1f, 0f, 0.2f));
        }

        burst.Add(glowQueue);
        burst.Add(FrontEndTweens.Scale(chosen, null, Vector3.Zero, 0.5f, EEase.InBack));
        Add(burst);
        Add(new FeedbackCallFunction(afterAction));
    }

    /// <summary>Does nothing until its end, which calls the callback; finished at once.</summary>
    public sealed class FeedbackCallFunction(System.Action? callback) : FeedbackAtEnd
    {
        public override void OnEnd() => callback?.Invoke();
    }
}

/// <summary>
/// The four corner vines of the front end slide in from (or out to) their corners. Asking for the state they
/// are already in gives an empty list, finished at once. The vines' flag changes when this is built.
/// </summary>
internal sealed class FeedbackFrontEndVinesAnimate : FeedbackList
{
    public FeedbackFrontEndVinesAnimate(bool animateIn)
        : this(AppController.Instance?.FrontEndController?.FrontEndVinesView, animateIn)
    {
    }

    public FeedbackFrontEndVinesAnimate(FrontEndVinesView? view, bool animateIn)
    {
        if (view is null || view.VinesShowing == animateIn)
        {
            return;
        }

        _Corner(view.TopRightTransform, 1f, 1f, animateIn);
        _Corner(view.TopLeftTransform, -1f, 1f, animateIn);
        _Corner(view.BottomRightTransform, 1f, -1f, animateIn);
        _Corner(view.BottomLeftTransform, -1f, -1f, animateIn);
        view.VinesShowing = animateIn;
    }

    void _Corner(RectTransform? corner, float sx, float sy, bool animateIn)
    {
        if (corner is null)
        {
            return;
        }

        Vector2 Off()
        {
            Rect r = corner.rect;
            return new Vector2(sx * r.width, sy * r.height);
        }

        Add(animateIn
            ? FrontEndTweens.MoveAnchored(corner, Off, Vector2.Zero, 0.7f, EEase.InQuad)
            : FrontEndTweens.MoveAnchored(corner, () => corner.anchoredPosition, Off(), 0.7f, EEase.InQuad));
    }
}

/// <summary>Switches the front end's vines on or off when it is built; finished at once.</summary>
internal sealed class FeedbackFrontEndVinesEnable : FeedbackList
{
    public FeedbackFrontEndVinesEnable(bool enableVines)
        : this(AppController.Instance?.FrontEndController?.FrontEndVinesView, enableVines)
    {
    }

    public FeedbackFrontEndVinesEnable(FrontEndVinesView? view, bool enableVines) => view?.EnableVines(enableVines);
}

/// <summary>Sets the front end's physical board to a state when it is built (even when it is never played); finished at start.</summary>
internal sealed class FeedbackPhysicalBoard : IFeedback
{
    bool m_Finished;

    public FeedbackPhysicalBoard(PhysicalBoardState state)
        : this((AppController.Instance?.FrontEndController as FrontEndController)?.PhysicalBoardView, state)
    {
    }

    public FeedbackPhysicalBoard(IPhysicalBoardView? view, PhysicalBoardState state) => view?.SetBoardState(state);

    public void OnStart(FeedbackController controller) => m_Finished = true;

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>Switches the front end's four cameras (background UI, top, UI overlay, UI) on or off, in that order, at its start.</summary>
internal sealed class FeedbackEnableFrontendCameras : FeedbackList
{
    public FeedbackEnableFrontendCameras(bool enable)
        : this(AppController.Instance?.FrontEndController as FrontEndController, enable)
    {
    }

    public FeedbackEnableFrontendCameras(FrontEndController? frontEnd, bool enable)
    {
        if (frontEnd is null)
        {
            return;
        }

        foreach (GameObject? camera in new[] { frontEnd.BackgroundUICamera, frontEnd.TopCamera?.gameObject, frontEnd.UIOverlayCamera?.gameObject, frontEnd.UICamera?.gameObject })
        {
            if (camera is not null)
            {
                Add(new FeedbackObjectSetActive(camera, enable));
            }
        }
    }
}

/// <summary>
/// A generic popup's show: its card put back home, the card, content and title growing in with a spring,
/// then each button popping in 0.1 s after the one before (the first 0.2 s after the start).
/// </summary>
internal sealed class FeedbackPopupShow : FeedbackList
{
    public FeedbackPopupShow(GenericPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (popup.VerticalContainer is { } vertical)
        {
            vertical.localPosition = popup.VerticalContainerOriginalPosition;
        }

        var grow = new FeedbackList();
        foreach (RectTransform? part in new[] { popup.VerticalContainer, popup.ContentContainer, popup.TitleTransform })
        {
            if (part is not null)
            {
                grow.Add(FrontEndTweens.Scale(part, Vector3.Zero, Vector3.One, 0.5f, EEase.Spring));
            }
        }

        Add(grow);
        var buttons = new FeedbackList();
        for (int i = 0; i < popup.AvailableButtons.Count; i++)
        {
            TazunButton button = popup.AvailableButtons[i];
            if (button is null || !button.IsAlive)
            {
                continue;
            }

            button.transform.localScale = Vector3.Zero;
            var one = new FeedbackQueue();
            one.Add(new FeedbackWait(i * 0.1f));
            one.Add(FrontEndTweens.Scale(button.transform, Vector3.Zero, Vector3.One, 0.3f, EEase.Spring));
            buttons.Add(one);
        }

        var later = new FeedbackQueue();
        later.Add(new FeedbackWait(0.2f));
        later.Add(buttons);
        Add(later);
    }
}

/// <summary>A generic popup's hide: the card rises 100 units, then drops out of the screen (to world y -300).</summary>
internal sealed class FeedbackPopupHide : FeedbackQueue
{
    public FeedbackPopupHide(GenericPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (popup.VerticalContainer is not { } vertical)
        {
            return;
        }

        Add(FrontEndTweens.MoveWorldY(vertical, y => y + 100f, 0.2f));
        Add(FrontEndTweens.MoveWorldY(vertical, _ => -300f, 0.2f));
    }
}

/// <summary>Starts the rate-the-app prompt when it is due; finished at once.</summary>
internal sealed class RTAFeedback : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (AppController.Instance?.RateThisApp is { } prompt && prompt.CanShow())
        {
            prompt.Show();
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>
/// One digit of the inactivity warning: 10 pops the label and the digit in with the sound (which sounds again
/// after it) and fades the digit; 1 to 9 pop the digit with the sound and fade it; 0 only fades the warning away.
/// </summary>
internal sealed class FeedbackCountdown : FeedbackQueue
{
    public FeedbackCountdown(GameContext gameContext, int count)
        : this((gameContext?.GameView as IInactivityViewHost)?.InactivityView, count)
    {
    }

    public FeedbackCountdown(IInactivityView? view, int count)
    {
        if (view is null)
        {
            return;
        }

        if (count == 0)
        {
            Add(_ViewFade(view));
            return;
        }

        var pop = new FeedbackList();
        if (count == 10)
        {
            pop.Add(new CountdownSound());
            pop.Add(_LabelPopIn(view));
        }

        pop.Add(_DigitPopIn(view, count));
        Add(pop);
        Add(new CountdownSound());
        Add(_DigitFade(view));
    }

    static FeedbackTween _DigitPopIn(IInactivityView view, int count) => new(() =>
    {
        if (view.NumberImage is not { } digit || !ColourAlpha.Alive(digit))
        {
            return default;
        }

        ColourAlpha.Set(digit, 1f);
        view.LoadNumber(count);
        Transform t = digit.transform;
        t.localScale = Vector3.Zero;
        return TweenEngine.Default.Value(Vector3.Zero, Vector3.One, 0.5f, v => t.localScale = v)
            .SetEase(EEase.OutBounce)
            .SetTarget(digit, () => ColourAlpha.Alive(digit));
    });

    static FeedbackTween _LabelPopIn(IInactivityView view) => new(() =>
    {
        if (view.TimeLeftLabel is not { } label || !ColourAlpha.Alive(label))
        {
            return default;
        }

        if (view.ParentGroup is { } group)
        {
            group.alpha = 1f;
        }

        label.localScale = Vector3.Zero;
        return TweenEngine.Default.Value(Vector3.Zero, Vector3.One, 0.5f, v => label.localScale = v)
            .SetEase(EEase.OutBounce)
            .SetTarget(label, () => ColourAlpha.Alive(label));
    });

    static IFeedback _DigitFade(IInactivityView view) => view.NumberImage is { } digit
        ? new FeedbackTween(() => ColourAlpha.Alive(digit)
            ? TweenEngine.Default.Value(1f, 0f, 0.5f, a => ColourAlpha.Set(digit, a)).SetEase(EEase.OutQuad).SetTarget(digit, () => ColourAlpha.Alive(digit))
            : default)
        : new FeedbackWait(0f);

    static IFeedback _ViewFade(IInactivityView view) => view.ParentGroup is { } group
        ? new FeedbackTween(() => ColourAlpha.Alive(group.gameObject)
            ? TweenEngine.Default.Value(1f, 0f, 0.5f, a => group.alpha = a).SetEase(EEase.OutQuad).SetTarget(group.gameObject, () => group.gameObject.IsAlive)
            : default)
        : new FeedbackWait(0f);

    /// <summary>"SFX_Countdown", once, not looped, not cutting off an earlier one; finished at once.</summary>
    sealed class CountdownSound : FeedbackAtEnd
    {
        public override void OnStart(FeedbackController controller) => MenuSounds.Play(AudioFiles.SFX_COUNTDOWN);

        public override void OnEnd()
        {
        }
    }
}
