/*
 * Drives one fixed presentation turn through a FeedbackController in several ways and requires the
 * same final picture each time. _BuildTurn assembles the turn from nested queues, lists, tweens,
 * waits and resolvable steps that write into a BoardPicture. _Run creates a fresh picture, tween
 * engine, resolver and controller, then hands the controller, the turn and a frame function to the
 * caller's delegate, which decides how to append and pump. Once the delegate returns, _Run
 * requires that nothing is still running and gives back the picture for comparison.
 */
using System.Numerics;
using Tazun.Feedback;
using Vesk.Engine.Tweening;

namespace Tazun.Tests.Feedback;

/// <summary>The presentation contract: skipped, cut-short and played presentation leave the same picture.</summary>
public sealed class PlayAndSkipTests : IDisposable
{
    readonly FeedbackFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// A record, so Assert.Equal compares field by field. The floats are compared exactly, which
    /// means a step must land on its end value and not merely near it.
    /// </summary>
    sealed record class BoardPicture
    {
        public float Alpha;
        public Vector3 TokenPosition;
        public int Counter;
        public bool BannerActive;
        /// <summary>
        /// The default quaternion is all zeros and no rotation, so the dice tween needs Identity as
        /// a usable start value.
        /// </summary>
        public Quaternion DiceRotation = Quaternion.Identity;
    }

    /// <summary>Counts up one per update; its end sets the final count.</summary>
    sealed class CountTo(BoardPicture picture, int target) : IFeedback
    {
        public void OnStart(FeedbackController controller)
        {
        }

        /// <summary>
        /// Progress depends on the number of updates, not on dt: six updates reach 6, about 0.2 s
        /// at 30 frames per second. A skip that never updates still gets the full count from OnEnd.
        /// </summary>
        public void OnUpdate(float dt) => picture.Counter = Math.Min(target, picture.Counter + 1);

        public void OnEnd() => picture.Counter = target;

        public bool IsFinished() => picture.Counter >= target;
    }

    /// <summary>
    /// Reports itself finished at once and changes the picture in OnEnd alone, so the banner shows
    /// whether ends were run, and in which order.
    /// </summary>
    sealed class SetBanner(BoardPicture picture, bool active) : IFeedback
    {
        public void OnStart(FeedbackController controller)
        {
        }

        public void OnUpdate(float dt)
        {
        }

        public void OnEnd() => picture.BannerActive = active;

        public bool IsFinished() => true;
    }

    static IFeedback _BuildTurn(BoardPicture picture, TweenEngine tweens, FeedbackResolver resolver)
    {
        FeedbackQueue turn = new();
        // The tween is made inside a lambda, so its start value is read when the step asks for it
        // and not while the tree is built. The second Alpha tween relies on this: it has to start
        // from the 1 this one leaves behind.
        turn.Add(new FeedbackTween(() => tweens.Value(picture.Alpha, 1f, 0.5f, v => picture.Alpha = v)));
        FeedbackList together = new();
        together.Add(new FeedbackTween(() => tweens.Value(picture.TokenPosition, new Vector3(3f, 0f, 1f), 1f, v => picture.TokenPosition = v).SetEase(EEase.OutBack)));
        together.Add(new FeedbackTween(() => tweens.Value(picture.DiceRotation, Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0f), 0.75f, q => picture.DiceRotation = q).SetEase(EEase.OutBounce)));
        together.Add(new FeedbackWait(0.3f));
        together.Add(new CountTo(picture, 6));
        turn.Add(together);
        // Both banner steps share one resolver id and run in sequence, false then true. A lost or
        // reordered end would leave the banner inactive.
        turn.Add(new FeedbackResolvableWrapper(resolver, "BANNER", new SetBanner(picture, false)));
        turn.Add(new FeedbackResolvableWrapper(resolver, "BANNER", new SetBanner(picture, true)));
        FeedbackQueue fadeOut = new();
        fadeOut.Add(new FeedbackWait(0.1f));
        fadeOut.Add(new FeedbackTween(() => tweens.Value(picture.Alpha, 0.5f, 0.25f, v => picture.Alpha = v).SetEase(EEase.InOutElastic)));
        turn.Add(fadeOut);
        return turn;
    }

    /// <summary>
    /// Returns the picture after the delegate has finished with the controller. The checks below
    /// run right after it, so the delegate itself must pump or skip until nothing is pending.
    /// </summary>
    BoardPicture _Run(System.Action<FeedbackController, IFeedback, System.Action> drive)
    {
        BoardPicture picture = new();
        TweenEngine tweens = new();
        FeedbackResolver resolver = new();
        FeedbackController controller = m_F.NewController();
        IFeedback turn = _BuildTurn(picture, tweens, resolver);

        // The host's frame: the game's controller, then the tweens.
        void Frame()
        {
            if (!controller.HasStarted())
            {
                controller.Start();
            }

            controller.UpdateAll();
            // Runs after the controller, so a tween created during this frame's UpdateAll already
            // advances in the same frame.
            tweens.Update(m_F.Dt);
        }

        drive(controller, turn, Frame);
        Assert.False(controller.IsBusy());
        // A tween still alive here could write to the picture after it was compared.
        Assert.Equal(0, tweens.Count);
        Assert.Equal(0, resolver.RegisteredCount);
        return picture;
    }

    static void _PlayOut(FeedbackController controller, System.Action frame)
    {
        // The turn lasts roughly 0.5 + 1 + 0.1 + 0.25 = 1.85 s, under 60 frames at 1/30 s. If it
        // gets stuck, the loop gives up at 200 and the IsBusy check in _Run fails.
        for (int i = 0; i < 200 && controller.IsBusy(); i++)
        {
            frame();
        }
    }

    [Fact]
    public void Played_skipped_cut_short_and_replayed_presentation_land_on_the_same_picture()
    {
        m_F.Dt = 1f / 30f;
        BoardPicture played = _Run((c, turn, frame) =>
        {
            c.Append(turn);
            _PlayOut(c, frame);
        });

        BoardPicture skipped = _Run((c, turn, frame) =>
        {
            c.SkipMode = true;
            c.Append(turn);
            _PlayOut(c, frame);
        });

        BoardPicture cutShort = _Run((c, turn, frame) =>
        {
            c.Append(turn);
            // Twenty frames are about 0.67 s: the first fade of 0.5 s is over, the token and dice
            // tweens are under way, and the banner and fade-out have not begun. ForceSkip thus
            // meets finished, running and unstarted steps, and must complete them at once because
            // no frame follows.
            for (int i = 0; i < 20; i++)
            {
                frame();
            }

            c.ForceSkip();
        });

        BoardPicture replayed = _Run((c, turn, frame) =>
        {
            c.Append(new FeedbackCreateProxy("replayed action", () => turn, true));
            _PlayOut(c, frame);
        });

        BoardPicture inParallel = _Run((c, turn, frame) =>
        {
            c.AppendAsync(turn);
            _PlayOut(c, frame);
        });

        BoardPicture expected = new()
        {
            Alpha = 0.5f,
            TokenPosition = new Vector3(3f, 0f, 1f),
            Counter = 6,
            BannerActive = true,
            DiceRotation = Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0f),
        };
        Assert.Equal(expected, played);
        Assert.Equal(expected, skipped);
        Assert.Equal(expected, cutShort);
        Assert.Equal(expected, replayed);
        Assert.Equal(expected, inParallel);
    }

    [Fact]
    public void A_skipped_tree_plays_out_in_one_frame()
    {
        int frames = 0;
        _Run((c, turn, frame) =>
        {
            c.SkipMode = true;
            c.Append(turn);
            while (c.IsBusy())
            {
                frame();
                frames++;
            }
        });
        // Start and the single UpdateAll of one frame must carry the controller through the whole
        // tree, waits included, although playing it takes well over a second.
        Assert.Equal(1, frames);
    }
}
