/*
 * Runs single presentation steps on the views of a loaded game and checks the state they leave,
 * both played and skipped. _Run drives a step through its own FeedbackController, frame by frame,
 * while a probe gathers peaks that are gone by the end, such as the darkest screen or the widest
 * swirl. The end state is then read from the views, in some tests through one-line snapshots from
 * _TurnBanner and _Curse. What is only seen on the way is asserted for played runs alone, since a
 * skipped step need not show it.
 */
using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.Feedback;
using Tazun.Tests.Views;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Testing;

namespace Tazun.Tests.Feedback;

/// <summary>
/// The board's presentation steps over the real views of a restored turn: each one, played on the frame clock
/// or skipped, ends in the same final state, and that state is the one the step is for.
/// </summary>
[Collection(BoardViewCollection.NAME)]
public sealed class BoardStepTests : IDisposable
{
    /// <summary>
    /// Made before the kit, which is built on it, and disposed after it.
    /// </summary>
    readonly UiHarness m_Ui = new();
    readonly BoardViewKit m_Kit;

    /// <summary>
    /// The test framework makes a new instance for each case, so each one starts from a freshly
    /// loaded game and not from what another step left.
    /// </summary>
    public BoardStepTests()
    {
        Localization.Current = Localization.LoadFolder(Path.Combine(RepoPaths.Content, "text"));
        m_Kit = new BoardViewKit(m_Ui).Load(BoardGames.HumanToThrow());
        m_Ui.Step(3);
    }

    GameContext Gc => m_Kit.Context;

    GamePlayer Current => Gc.GameData.GetCurrentPlayer()!;

    public void Dispose()
    {
        m_Kit.Dispose();
        m_Ui.Dispose();
    }

    /// <summary>Runs the step to its end (frames bounded), played or skipped; <paramref name="probe"/> sees each played frame.</summary>
    void _Run(IFeedback step, bool skipped, System.Action? probe = null)
    {
        // Skip mode is set before the start, so a skipped run has no played frames at all.
        var controller = new FeedbackController(() => m_Ui.World.Time.deltaTime) { SkipMode = skipped };
        controller.Append(step);
        controller.Start();
        for (int i = 0; i < 3000 && controller.HasPending(); i++)
        {
            m_Ui.Step();
            controller.UpdateAll();
            // Called after the update, so it sees what the step did in this frame. It runs in
            // skipped runs too, for as many frames as the step still takes.
            probe?.Invoke();
        }

        Assert.False(controller.HasPending(), step + " ended");
        m_Ui.Step(2);
    }

    /// <summary>
    /// Two decimals in the invariant culture keep the snapshots equal on machines with other number
    /// formats and hide tiny differences: 0.004 reads 0.00.
    /// </summary>
    static string _F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    static string _S(Transform? t) => t is null ? "-" : _F(t.localScale.X) + "," + _F(t.localScale.Y);

    /// <summary>
    /// A banner counts as hidden when it has no animator or when its current state on layer 0 is
    /// not the show state. Only the end of the state's name is compared, so a prefix before it does
    /// not matter.
    /// </summary>
    static bool _BannerHidden(NotificationBannerView banner)
    {
        AnimatorStateInfo? state = banner.Animator?.GetCurrentAnimatorStateInfo(0);
        return state is null || !state.Value.Name.EndsWith(NotificationBannerView.SHOW_STATE, StringComparison.Ordinal);
    }

    /// <summary>
    /// Holds the frame's alpha and width too, which the test of the banner's end does not look at
    /// by themselves.
    /// </summary>
    string _TurnBanner()
    {
        TurnTransitionView v = m_Kit.Board.TurnTransitionView!;
        return string.Join(" ", _F(v.ViewGroup!.alpha), _S(v.PlayerTokenTr), _F(v.FrameParent!.alpha), _F(v.FrameBot!.sizeDelta.X),
            _F(v.FlowerGroup!.alpha), v.PlayerNameLbl!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_turn_banner_opens_round_the_player_s_token_and_name_and_is_gone_at_its_end(bool skipped)
    {
        TurnTransitionView view = m_Kit.Board.TurnTransitionView!;
        float peak = 0f;
        // The product counts the token only as far as the banner is visible: full size on a
        // transparent banner gives 0, full size at alpha 0.95 gives 0.95.
        _Run(new FeedbackTurnTransition(Gc, Current), skipped, () => peak = Math.Max(peak, view.PlayerTokenTr!.localScale.X * view.ViewGroup!.alpha));

        // Gone: the whole banner transparent, the petals flown, the token popped in, the name written.
        Assert.Equal(0f, view.ViewGroup!.alpha);
        // The token keeps its full size at the end; it is the alpha of the whole group that takes
        // it out of sight.
        Assert.Equal(1f, view.PlayerTokenTr!.localScale.X, 3);
        Assert.Equal(0f, view.FlowerGroup!.alpha);
        Assert.Contains(BoardViewText.PlayerName(Current), view.PlayerNameLbl!.text, StringComparison.Ordinal);
        if (!skipped)
        {
            Assert.True(peak > 0.9f, "the token was seen on the banner while it played");
        }
    }

    [Fact]
    public void The_turn_banner_played_and_skipped_ends_the_same()
    {
        _Run(new FeedbackTurnTransition(Gc, Current), false);
        string played = _TurnBanner();
        // Starts from the views as the played run left them, with the same player, so the name in
        // both snapshots is the same.
        _Run(new FeedbackTurnTransition(Gc, Current), true);
        Assert.Equal(played, _TurnBanner());
    }

    string _Curse()
    {
        TokenCurseChangeView v = m_Kit.Board.TokenCurseChangeView!;
        return string.Join(" ", v.ScreenDarkerImg!.color.A, _S(v.TokenRTransform), _S(v.TokenCurseFXTransform), _S(v.BlessedSwirlRTransform),
            _S(v.BlessedGlowRTransform), _BannerHidden(m_Kit.View.NotificationBanner!), m_Kit.BoardView.RiddleText?.text);
    }

    /// <summary>
    /// The first value picks a curse or a blessing, the second whether it is skipped.
    /// </summary>
    public static TheoryData<bool, bool> CurseOrBlessing => new() { { true, false }, { true, true }, { false, false }, { false, true } };

    [Theory]
    [MemberData(nameof(CurseOrBlessing))]
    public void A_curse_and_a_blessing_darken_the_screen_round_the_token_and_leave_everything_reset(bool cursed, bool skipped)
    {
        TokenCurseChangeView view = m_Kit.Board.TokenCurseChangeView!;
        // Put there beforehand to show what the step does with it: a curse clears the riddle, a
        // blessing leaves it.
        m_Kit.BoardView.RiddleText!.text = "riddle";
        byte darkest = 0;
        float biggest = 0f;
        IFeedback step = cursed ? new FeedbackTokenCursed(Gc, Current) : new FeedbackTokenBlessed(Gc, Current);
        _Run(step, skipped, () =>
        {
            darkest = Math.Max(darkest, view.ScreenDarkerImg!.color.A);
            biggest = Math.Max(biggest, view.TokenRTransform!.localScale.X);
        });

        // In the order of _Curse: the darkener's alpha, four scales at zero, the banner hidden,
        // the riddle text. The space after True stays for a curse as well, because the join puts a
        // separator before an empty text.
        Assert.Equal("0 0.00,0.00 0.00,0.00 0.00,0.00 0.00,0.00 True " + (cursed ? string.Empty : "riddle"), _Curse());
        if (!skipped)
        {
            Assert.True(darkest > 100, "the screen darkened (" + darkest + ")");
            Assert.True(biggest > 0.9f, "the token grew in the middle");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_riddle_s_text_stays_on_the_board_with_its_line_breaks_until_it_is_cleared(bool skipped)
    {
        _Run(new FeedbackShowRiddle(Gc, "Roots rise / go back"), skipped);
        // The slash with its spaces is the line break in the riddle's source text.
        Assert.Equal("Roots rise\ngo back", m_Kit.BoardView.RiddleText!.text);

        // Written on a parchment that shows with the text and goes with it.
        Assert.Equal(1f, m_Kit.BoardView.RiddlePanel!.alpha, 2);
        _Run(new FeedbackShowRiddle.ClearRiddleText(Gc), skipped);
        Assert.Equal(string.Empty, m_Kit.BoardView.RiddleText!.text);
        Assert.Equal(0f, m_Kit.BoardView.RiddlePanel.alpha, 2);
    }

    [Fact]
    public void A_riddle_key_from_elsewhere_than_the_content_shows_no_text()
    {
        Assert.Equal(string.Empty, FeedbackShowRiddle.LocalisedRiddle(Gc, "General InGame/Text/PlayerTurn"));
        Assert.Equal(string.Empty, FeedbackShowRiddle.LocalisedRiddle(Gc, null));
        // Shows that the empty results above come from their keys and not from texts that failed
        // to load.
        Assert.NotEqual(string.Empty, FeedbackShowRiddle.LocalisedRiddle(Gc, "Riddles/Text/riddle_goback_0"));
    }

    /// <summary>
    /// Holds the starting space as well, so four steps give five places: back from space 6 they are
    /// 6, 5, 4, 3, 2. The section stays the same throughout.
    /// </summary>
    static List<BoardLocation> _Path(BoardLocation from, int steps, int direction) =>
        [.. Enumerable.Range(0, steps + 1).Select(k => new BoardLocation(from.section, from.space + (direction * k)))];

    public static TheoryData<bool, bool> MoveOrGoBack => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(MoveOrGoBack))]
    public void A_token_travels_its_path_forward_or_back_and_stands_on_its_last_space(bool goBack, bool skipped)
    {
        GamePlayer player = Current;
        TokenView token = m_Kit.BoardView.GetTokenView(player.PlayerId)!;
        // Space 6 at the least leaves room for four steps back, which then end on space 2 or
        // higher.
        BoardLocation start = new(player.BoardLocation.section, Math.Max(player.BoardLocation.space, 6));
        token.SetBoardLocation(start);
        List<BoardLocation> path = _Path(start, 4, goBack ? -1 : 1);
        Vector3 from = token.transform.position;
        float travelled = 0f;
        Vector3 last = from;
        _Run(new FeedbackTokenMove(Gc, player.PlayerId, path, goBack, false), skipped, () =>
        {
            // Adds up the way from frame to frame. The sum cannot be shorter than the straight
            // line from start to end, apart from rounding, for which the check below allows one
            // percent.
            travelled += Vector3.Distance(last, token.transform.position);
            last = token.transform.position;
        });

        Vector3 landed = token.transform.position;
        // Puts the token on the last space directly to learn where that space is. The landing
        // position must be read before this, or the token would be compared with itself.
        token.SetBoardLocation(path[^1]);
        Assert.True(Vector3.Distance(landed, token.transform.position) < 0.05f, "landed " + landed + ", the space is at " + token.transform.position);
        Assert.True(Vector3.Distance(from, landed) > 0.1f, "the token left its space");
        if (!skipped)
        {
            Assert.True(travelled >= Vector3.Distance(from, landed) * 0.99f, "the token went along the way, frame by frame");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_go_back_banner_shows_and_its_hide_step_takes_it_away(bool skipped)
    {
        NotificationBannerView banner = m_Kit.View.NotificationBanner!;
        bool shown = false;
        _Run(new FeedbackGoBackATurn(Gc), skipped, () => shown |= !_BannerHidden(banner));
        // This step leaves its banner up on purpose of the next one: only the hide step below ends
        // it, so the two belong together in this order.
        Assert.False(_BannerHidden(banner));
        Assert.False(string.IsNullOrEmpty(banner.SecondLineLabel?.text), "the banner has its second line");

        _Run(new FeedbackHideBannerGoBackATurn(Gc, 0f), skipped);
        Assert.True(_BannerHidden(banner));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_double_swirls_behind_the_dice_with_its_banner_then_the_rule_banner_follows_and_all_is_put_away(bool skipped)
    {
        PlayerHadDoubleView view = m_Kit.Board.PlayerHadDoubleView!;
        NotificationBannerView banner = m_Kit.View.NotificationBanner!;
        float swirl = 0f;
        bool bannerSeen = false;
        _Run(new FeedbackDoubleRolledView(Gc, Current), skipped, () =>
        {
            swirl = Math.Max(swirl, view.Swirl!.localScale.X);
            bannerSeen |= !_BannerHidden(banner);
        });

        Assert.Equal(0f, view.Swirl!.localScale.X);
        Assert.Equal(0f, view.DiceParent!.localScale.X);
        Assert.True(_BannerHidden(banner));
        // The view still refers to the player of the double after everything on it has been put
        // away.
        Assert.Same(Current, view.Player);
        if (!skipped)
        {
            Assert.True(swirl > 0.9f && bannerSeen, "the swirl and the banner were seen");
        }

        bool rules = false;
        _Run(new FeedbackDoublesRulesView(Gc), skipped, () => rules |= !_BannerHidden(banner));
        Assert.True(_BannerHidden(banner));
        // A skipped run may pass without the banner ever showing, so only a played one has to have
        // shown it.
        Assert.True(skipped || rules, "the rule banner was seen");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turn_start_ends_over_the_board_with_the_dice_shown_and_the_banner_gone(bool skipped)
    {
        // Starts from the opposite of the expected end, dice hidden and another shot live, so that
        // the checks below can only pass through the step's own work.
        m_Kit.Board.DiceView!.SetDiceVisibility(false, false);
        m_Kit.View.CameraDirector!.EnableCamera("board_overview", null, true);
        _Run(new FeedbackStartTurn(Gc, Current, false), skipped);

        Assert.Equal("vcam_board_top", m_Kit.View.CameraDirector.GetActiveCamera()!.gameObject.name);
        Assert.Equal(0f, m_Kit.Board.TurnTransitionView!.ViewGroup!.alpha);
        Assert.All(m_Kit.Dice.Controller!.Dice, d => Assert.True(d.gameObject.activeInHierarchy, "the dice are out for the throw"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_step_blends_when_played_and_cuts_when_skipped_and_both_stand_on_the_shot(bool skipped)
    {
        CameraDirector director = m_Kit.View.CameraDirector!;
        SceneCamera camera = director.GetGameCamera()!;

        // The restore presented the turn in skip mode: a few frames after the hand-over the camera stands still.
        Assert.False(director.IsBlending, "the restored game's camera still blends");
        Vector3 restored = camera.transform.position;
        m_Ui.Step();
        // A blend left over from the load would be mistaken for the step's own below, so the
        // camera must hold its position over one more frame first.
        Assert.Equal(restored, camera.transform.position);

        Vesk.Engine.Cameras.VirtualCamera turn = director.FindCamera("turn")!;
        bool blended = false;
        bool stoodAtOnce = false;
        int frames = 0;
        _Run(new FeedbackEnableVirtualCamera(Gc, "turn"), skipped, () =>
        {
            blended |= director.IsBlending;
            // The counter goes up in each frame, but only the first one can set the flag: it tells
            // a cut from a blend that arrives later. The shot's position is read anew each time,
            // as the shot may move.
            stoodAtOnce |= frames++ == 0 && Vector3.Distance(camera.transform.position, turn.State.Position) < 1e-3f;
        });

        Assert.Same(turn, director.GetActiveCamera());
        Assert.False(director.IsBlending);
        Assert.True(Vector3.Distance(camera.transform.position, turn.State.Position) < 1e-3f, "the camera stands on the shot");
        // Played must give blended and not at once, skipped the reverse, so a cut in a played run
        // fails as surely as a blend in a skipped one.
        Assert.Equal((!skipped, skipped), (blended, stoodAtOnce));
    }
}
