/*
 * Exercises the visible parts of the board game, first inside a loaded game and then on their own.
 * ViewPartsTests loads a game into a harness in its constructor, so its tests start from a running
 * view tree; they call the views directly, step time where a result needs frames, and read back
 * labels, anchors, animator parameters or objects. ViewHelperTests shares no fixture: its tests
 * build small scenes of their own, some from inline JSON, or call static helpers with plain
 * numbers.
 */
using System.Numerics;
using Tazun.Feedback;
using Tazun.Utils;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Testing;
using Banner = Tazun.View.NotificationBannerView;

namespace Tazun.Tests.Views;

/// <summary>The shared banner, the players' characters and the board object, in the content's own templates.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class ViewPartsTests : IDisposable
{
    readonly UiHarness m_Ui = new();
    readonly BoardViewKit m_Kit;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so a test
    /// may change or even end the loaded game without disturbing the next. The two steps let the
    /// views run some frames before a test reads them.
    /// </summary>
    public ViewPartsTests()
    {
        m_Kit = new BoardViewKit(m_Ui).Load(BoardGames.HumanToThrow());
        m_Ui.Step(2);
    }

    public void Dispose()
    {
        // The kit was built on the harness, so it is taken down first, while the harness still
        // exists.
        m_Kit.Dispose();
        m_Ui.Dispose();
    }

    /// <summary>
    /// The property shares its name with the type alias, and C# picks by use: Banner.PositionState
    /// is the type's nested enum, Banner.FrontLabel the label of the loaded game's banner.
    /// </summary>
    Banner Banner => m_Kit.View.NotificationBanner!;

    /// <summary>
    /// The font state decides which label carries the colour: BrownOut keeps the front white and
    /// colours the outline, while the In states colour the front and keep the outline white. The
    /// last row casts the bare number 9 to a position and expects the anchor of MiddleBot, (0.5,
    /// 0.25), not an exception.
    /// </summary>
    public static TheoryData<Banner.PositionState, Banner.FontColourState, Banner.GlowColorState, Banner.BottomType, Vector2, string, string> SetUps => new()
    {
        // position, font, glow, bottom -> anchor, front label colour, back label outline colour
        { Banner.PositionState.Top, Banner.FontColourState.BrownOut, Banner.GlowColorState.Green, Banner.BottomType.Clean, new(0.5f, 0.83f), "#FFFFFFFF", "#5E3416FF" },
        { Banner.PositionState.MiddleBot, Banner.FontColourState.RedIn, Banner.GlowColorState.Red, Banner.BottomType.Triangles, new(0.5f, 0.25f), "#FF3939FF", "#FFFFFFFF" },
        { Banner.PositionState.Middle, Banner.FontColourState.GreenIn, Banner.GlowColorState.Brown, Banner.BottomType.Timer, new(0.5f, 0.5f), "#048709FF", "#FFFFFFFF" },
        { Banner.PositionState.MiddleTop, Banner.FontColourState.BrownIn, Banner.GlowColorState.Green, Banner.BottomType.Clean, new(0.5f, 0.755f), "#C15D15FF", "#FFFFFFFF" },
        { Banner.PositionState.Bottom, Banner.FontColourState.RedIn, Banner.GlowColorState.Red, Banner.BottomType.Clean, new(0.5f, 0.15f), "#FF3939FF", "#FFFFFFFF" },
        { (Banner.PositionState)9, Banner.FontColourState.BrownOut, Banner.GlowColorState.Red, Banner.BottomType.Clean, new(0.5f, 0.25f), "#FFFFFFFF", "#5E3416FF" },
    };

    [Theory]
    [MemberData(nameof(SetUps))]
    public void A_show_dresses_the_banner_at_once_and_its_step_brings_it_in(Banner.PositionState position, Banner.FontColourState font, Banner.GlowColorState glow, Banner.BottomType bottom, Vector2 anchor, string front, string back)
    {
        // An earlier show with everything else is overwritten.
        Banner.CreateShowFeedback("earlier", Banner.PositionState.Bottom, Banner.FontColourState.GreenIn, Banner.GlowColorState.Brown, Banner.BottomType.Triangles);
        // The show above is not handed to a controller, since creating one already dresses the
        // banner. With a second line opened on top, the checks below pass only if the next
        // creation resets the bottom to -78, the glow height to 300 and the second line to empty
        // and hidden.
        Banner.FEEDBACK_END_EnableSecondLine("a second line");
        IFeedback show = Banner.CreateShowFeedback("Double!", position, font, glow, bottom);

        Assert.True(Banner.gameObject.activeSelf);
        Assert.Equal((anchor, anchor), (Banner.BannerTransform!.anchorMin, Banner.BannerTransform.anchorMax));
        Assert.Equal(("Double!", "Double!", ""), (Banner.FrontLabel!.text, Banner.BackLabel!.text, Banner.SecondLineLabel!.text));
        Assert.False(Banner.SecondLineLabel.gameObject.activeSelf);
        Assert.Equal(Rgba.FromHex(front), Banner.FrontLabel.color);
        Assert.Equal(Rgba.FromHex(back), Banner.BackLabel.material!.outlineColor);
        Rgba glowColour = glow switch
        {
            Banner.GlowColorState.Red => Rgba.FromFloats(0.8490566f, 0.03284499f, 0.02002492f),
            Banner.GlowColorState.Green => Rgba.FromFloats(0.6392157f, 0.8980392f, 0.1568628f),
            _ => Rgba.FromFloats(1f, 0.74f, 0.31f),
        };
        Assert.Equal(glowColour, Banner.GlowImage!.color);
        Assert.Equal(-78f, Banner.BottomTransform!.anchoredPosition.Y);
        Assert.Equal(300f, Banner.GlowTransform!.sizeDelta.Y);

        // The step plays the show state to its end.
        var controller = new FeedbackController(() => m_Ui.World.Time.deltaTime);
        controller.Append(show);
        // The world is stepped before UpdateAll so that the controller reads the new frame's
        // delta. The 120 rounds are a limit: a show that doesn't finish leaves HasPending true and
        // fails the check after the loop instead of hanging the run.
        for (int i = 0; i < 120 && controller.HasPending(); i++)
        {
            m_Ui.Step();
            controller.UpdateAll();
        }

        Assert.False(controller.HasPending());
        Assert.True(Banner.Animator!.GetCurrentAnimatorStateInfo(0).IsName(Banner.SHOW_STATE));
    }

    [Fact]
    public void A_second_line_opens_the_frame_further_each_time_and_the_timer_shows_whole_minutes_and_seconds()
    {
        Banner.CreateShowFeedback("Monsoon", Banner.PositionState.Top, Banner.FontColourState.BrownOut, Banner.GlowColorState.Green, Banner.BottomType.Timer);
        Banner.FEEDBACK_END_EnableSecondLine("Survive");
        Assert.True(Banner.SecondLineLabel!.gameObject.activeSelf);
        // Each call moves the bottom edge down by another 82 units: from -78 to -160, then to
        // -242. The glow grows from 300 to 380 with the first call. Creating a show sets both
        // back, as the test above checks.
        Assert.Equal(-160f, Banner.BottomTransform!.anchoredPosition.Y);
        Assert.Equal(380f, Banner.GlowTransform!.sizeDelta.Y);
        Banner.FEEDBACK_END_EnableSecondLine("Survive");
        Assert.Equal(-242f, Banner.BottomTransform.anchoredPosition.Y);

        Localization previous = Localization.Current;
        try
        {
            // The time text goes through the current localization, so the test installs one with a
            // known format. 125.7 seconds lose their fraction and split into 2 minutes and 5
            // seconds; the format adds no padding, so the zero in 2:05 must already be in the
            // second argument.
            var loc = new Localization();
            loc.AddLanguage("en", "English", new Dictionary<string, string> { [Banner.TIME_FORMAT] = "{0}:{1}" });
            Localization.Current = loc;
            Banner.FEEDBACK_SetTimerValue(125.7f);
            Assert.Equal("2:05", Banner.TimerLabel!.text);
        }
        finally
        {
            Localization.Current = previous;
        }
    }

    [Fact]
    public void Characters_play_states_in_order_and_the_vines_show_the_curse_level()
    {
        PlayerView view = m_Kit.View.PlayerViews![1]!;
        CharacterView character = view.CharacterView!;
        character.PlayAnimations([CharacterView.ECharacterAnimationState.LobbySelected, CharacterView.ECharacterAnimationState.BoardWaitIdle]);
        // The first state starts at once, so the animator shows 8 and just the second is queued.
        // It still waits after 0.6 seconds; by 2.1 seconds in all the first has ended, the queue
        // is empty and the animator shows 2.
        Assert.Equal(8, character.Animator!.GetInteger("AnimationState"));
        Assert.Equal(1, character.QueuedCount);
        m_Ui.StepSeconds(0.6f);
        Assert.Equal(1, character.QueuedCount);
        m_Ui.StepSeconds(1.5f);
        Assert.Equal(0, character.QueuedCount);
        Assert.Equal(2, character.Animator.GetInteger("AnimationState"));

        // A looping state holds the queue until something replaces it.
        character.PlayAnimations([CharacterView.ECharacterAnimationState.BoardActiveIdle, CharacterView.ECharacterAnimationState.EncounterIdle]);
        m_Ui.StepSeconds(3f);
        Assert.Equal(1, character.QueuedCount);

        CharacterVinesView vines = view.CharacterVinesView!;
        Assert.NotEmpty(vines.CachedBones);
        (int Level, bool One, bool Two, bool Three)[] levels = [(0, false, false, false), (1, true, false, false), (2, true, true, false), (3, true, true, true), (5, true, true, true)];
        foreach ((int level, bool one, bool two, bool three) in levels)
        {
            // The stages are cumulative: one from level 1, two from 2, three from 3, with Visible
            // on for any level above zero. Level 2 thus gives one and two but not three. Level 5
            // reads like 3, so a level beyond the last stage is accepted.
            vines.FEEDBACK_START_SetTazunLevel(level);
            Animator a = vines.VineAnimator!;
            Assert.Equal((level > 0, one, two, three), (a.GetBool("Visible"), a.GetBool("StageOne"), a.GetBool("StageTwo"), a.GetBool("StageThree")));
        }
    }

    [Fact]
    public void A_seat_without_a_character_or_token_model_gets_the_placeholders()
    {
        Tazun.Data.GamePlayer player = m_Kit.Context.GameData.GetGamePlayerFromIdx(2)!;
        player.SetCharacterId(string.Empty);
        PlayerView view = Tazun.Resources.ResourceManager.Instantiate<PlayerView>(GameView.PLAYER_VIEW_TEMPLATE, GameView.VIEW_DIRECTORY, GameView.VIEW_BUNDLE, GameView.TAG, m_Kit.View.transform)!;
        view.Init(m_Kit.Context, player.PlayerId!);
        Assert.Equal("PlayerPlaceholder", view.PlayerModel!.name);
        Assert.Equal(new Vector3(0.5f), view.PlayerModel.transform.localScale);
        Assert.Null(view.CharacterView);
        // With no CharacterView these two steps have nothing to animate. No assertion follows: the
        // point is that they return without an exception.
        view.FEEDBACK_END_PlayCharacterAnimation(CharacterView.ECharacterAnimationState.EncounterCelebrate);
        view.FEEDBACK_END_PlayerHitAnimation();

        var noToken = new Tazun.Data.GamePlayer(new Tazun.Data.LobbyPlayer("nobody", Tazun.Data.EPlayerType.Human, "nobody", "nobody"));
        TokenView token = m_Kit.BoardView.TokenViews[0];
        GameObject stand = Tazun.Resources.ResourceManager.Instantiate<TokenView>(BoardView.TOKEN_VIEW_TEMPLATE, GameView.VIEW_DIRECTORY, GameView.VIEW_BUNDLE, GameView.TAG, token.transform.parent)!.gameObject;
        TokenView placeholder = stand.GetComponent<TokenView>()!;
        // The player is made here and not added to the game data, and the path is borrowed from an
        // existing token. Init must then put up a small placeholder model and leave SpeedFactor at
        // 1; Cleanup gives the model up again.
        placeholder.Init(m_Kit.Context, noToken, token.Path);
        Assert.Equal(new Vector3(0.02f, 0.05f, 0.02f), placeholder.TokenModel!.transform.localScale);
        Assert.Equal(1f, placeholder.SpeedFactor);
        placeholder.Cleanup();
        Assert.Null(placeholder.TokenModel);
    }

    [Fact]
    public void The_dice_glow_and_hint_arrows_start_hidden_and_the_glow_switches_with_its_animators()
    {
        DiceGlow glow = m_Kit.View.WorldCanvas!.DiceGlow!;
        glow.Init(false);
        Assert.False(glow.gameObject.activeSelf);
        // Passing true includes inactive objects. The glow is hidden at this point, and Assert.All
        // accepts an empty list, so without it the check could pass having looked at no animator.
        Assert.All(glow.GetComponentsInChildren<Animator>(true), a => Assert.False(a.enabled));
        glow.Init(true);
        Assert.All(glow.GetComponentsInChildren<Animator>(true), a => Assert.True(a.enabled));

        // The restored turn's start showed the arrows for the person to throw; set up again they are hidden.
        DiceArrowsView arrows = m_Kit.Board.DiceArrowsView!;
        arrows.Init();
        Assert.False(arrows.gameObject.activeSelf);
        arrows.ShowArrows(true);
        Assert.True(arrows.gameObject.activeSelf);
        Assert.False(arrows.Prompt!.activeSelf);
        arrows.Init();
        Assert.False(arrows.gameObject.activeSelf);

        // The arrows of a turn played here say how to throw; another's arrows say nothing.
        arrows.ShowArrows(true, true);
        Assert.True(arrows.Prompt.activeSelf);
        Assert.Equal("Click the dice or swipe them to throw", arrows.PromptLabel!.text);
        var ctx = m_Kit.Context;
        // Runs the feedback through OnStart directly instead of queueing it. The prompt must agree
        // with IsHuman for the current player; it was on just before, so a turn that isn't a
        // human's has to switch it off.
        new Tazun.Feedback.FeedbackDiceArrows.FeedbackShowDiceArrows(ctx).OnStart(ctx.FeedbackController!);
        Assert.Equal(Tazun.Feedback.FeedbackViews.IsHuman(ctx, ctx.GameData.GetCurrentPlayer()?.PlayerId), arrows.Prompt.activeSelf);
        arrows.Init();
        Assert.False(arrows.gameObject.activeSelf);
    }

    [Fact]
    public void Each_player_view_carries_its_seat_s_encounter_widgets_and_the_game_view_reaches_them_as_seats()
    {
        GameView game = m_Kit.View;
        IEncounterGameView seats = game;
        Assert.Equal(4, seats.PlayerViewCount);
        Assert.Same(game.PlayerViews![2], seats.GetPlayerViewAt(2));
        Assert.Same(game.PlayerViews[1], seats.GetPlayerView(game.PlayerViews[1]!.PlayerId));
        // An index outside the seats gives null and not an exception: 4 is one past the last of
        // the four seats, -1 one before the first.
        Assert.Null(seats.GetPlayerViewAt(4));
        Assert.Null(seats.GetPlayerViewAt(-1));
        Assert.Same(game.CameraDirector!.GetGameCamera(), seats.GameCamera);
        // No encounter scene in this game: the master's entry waits are met at once.
        Assert.Null(game.EncounterPhaseView);
        Assert.True(game.EncounterIntroPlayed && game.ItemShuffleFinished);

        // The shield row stands beside the HUD point on screen: towards the middle for other seats, always left for the local human.
        SceneCamera camera = seats.GameCamera!;
        int width = camera.pixelWidth;
        // Collects the placements met as bits: 4 for the local human, 2 for another seat on the
        // right half of the screen, 1 for one on the left half. Requiring 7 after the loop proves
        // that all three occurred, so no branch of the expected position went untested.
        int checkedSides = 0;
        foreach (PlayerView? view in game.PlayerViews)
        {
            // Every seat is an aim and drop target of the local human's controls and carries the pad aiming.
            IPlayerEncounterControlsView controls = view!;
            Assert.True(controls.EncounterControllerInputHandler is { IsAlive: true } aim && ReferenceEquals(aim.gameObject, view!.gameObject));
            Assert.True(controls.ItemViewTarget is PlayerItemViewTarget { m_View: var bound } && ReferenceEquals(bound, view)
                && controls.ItemViewTarget.GetTargetType() == IItemViewTarget.ETargetType.Player);
            // A drop or a pad play on the character means this player.
            Assert.Equal(Tazun.Logic.Player.EncounterUseTarget.ForPlayer(view.PlayerId), EncounterHumanControls.ResolveTarget(m_Kit.Context, controls.ItemViewTarget));
            view.gameObject.SetActive(true);
            var row = new GameObject("ShieldRow", game.transform).AddComponent<ShieldView>();
            view.ShieldView = row;
            m_Ui.Step();
            Vector3 hud = camera.WorldToScreenPoint(view.EncounterHUDLocator!.position);
            bool local = view.PlayerLogic!.FeedbackType == Tazun.Logic.EPlayerLogicType.Human;
            // The offset is a share of the screen width. With a width of 1920 and an offset of
            // 0.1, a HUD point at 1200 expects 1200 - 192 = 1008; one at 500 expects 692, or 308
            // if it is the local human's.
            float expected = hud.X + ((local || hud.X > width / 2 ? -1f : 1f) * view.ShieldViewOffset * width);
            Assert.Equal(expected, row.transform.position.X, 1);
            Assert.Equal(hud.Y, row.transform.position.Y, 1);
            checkedSides |= local ? 4 : hud.X > width / 2 ? 2 : 1;

            // Outside an encounter the shield steps leave the row alone; the status flag is set all the same.
            view.FEEDBACK_END_ShowShieldLevel(true);
            Assert.False(view.GetShieldStatus());
            view.FEEDBACK_END_SetShieldViewStatus(true);
            Assert.True(view.GetShieldStatus());
            view.FEEDBACK_END_ClearShieldView();
            m_Ui.Step();
            Assert.Null(view.ShieldView);
            Assert.False(row.IsAlive);
        }

        Assert.Equal(7, checkedSides);

        // A tutorial balloon about a seat: the shield lesson above the local human, the flask lesson beside
        // another seat towards the middle, nothing otherwise. Lessons point at seats in an encounter, whose shot
        // looks at the party from the front; the restored throw looks straight down on the board, where "above"
        // is not up on screen, so the turn's side-on shot stands in for it.
        game.CameraDirector.EnableCamera("turn", null, true);
        m_Ui.Step();
        PlayerView human = game.PlayerViews.First(v => v!.PlayerLogic!.FeedbackType == Tazun.Logic.EPlayerLogicType.Human)!;
        PlayerView other = game.PlayerViews.First(v => v!.PlayerLogic!.FeedbackType != Tazun.Logic.EPlayerLogicType.Human)!;
        Vector3 median = camera.WorldToScreenPoint(human.Median!.position);
        Assert.True(human.GetFTUETargetPositionForLesson("UseShield")!.Value.Y > median.Y);
        Vector3 beside = camera.WorldToScreenPoint(other.Median!.position);
        // The target lies 0.15 of the width from the character's median. On a width of 1920, a
        // seat at 1500 expects 1500 - 288 = 1212.
        float towardsMiddle = beside.X >= width * 0.5f ? -0.15f * width : 0.15f * width;
        Assert.Equal(beside.X + towardsMiddle, other.GetFTUETargetPositionForLesson("MagicFlaskUsed")!.Value.X, 1);
        Assert.Null(other.GetFTUETargetPositionForLesson("UseShield"));
        Assert.Null(human.GetFTUETargetPositionForLesson("MagicFlaskUsed"));
        Assert.Null(human.GetFTUETargetPositionForLesson("DamageDanger"));
    }

    [Fact]
    public void Ending_the_game_tears_the_view_tree_down()
    {
        GameView view = m_Kit.View;
        BoardView board = m_Kit.BoardView;
        TokenView token = board.TokenViews[0];
        m_Kit.Controller.EndGame(false);
        m_Ui.Step(2);
        Assert.False(view.IsAlive);
        // The board is asked through a reference taken before the end, and must answer null for a
        // player it had a token for.
        Assert.Null(board.GetTokenView(token.PlayerId));
    }

    [Fact]
    public void The_board_object_fires_a_trigger_only_for_a_new_state_and_shows_the_menu_elements_below_step_four()
    {
        PhysicalBoardView board = m_Kit.BoardView.PhysicalBoardView!;
        Animator animator = board.BoardAnimator!;
        board.SetBoardState(PhysicalBoardView.PhysicalBoardState.BOARD_OPEN);
        // The board is already open after loading, so asking for the same state sets no trigger.
        Assert.False(animator.GetBool("GoToBoardOpen"));
        board.SetBoardState(PhysicalBoardView.PhysicalBoardState.BOARD_OPEN_STEP4);
        Assert.True(animator.GetBool("GoToStep4"));
        board.SetBoardState(PhysicalBoardView.PhysicalBoardState.BOARD_OPEN_STEP2);
        // No frame is stepped between the calls, so the animator hasn't used up any trigger;
        // GoToStep4 is false because SetBoardState clears it. Left set, it would be pending
        // together with GoToStep2.
        Assert.Equal((false, true), (animator.GetBool("GoToStep4"), animator.GetBool("GoToStep2")));
        Assert.Equal(PhysicalBoardView.PhysicalBoardState.BOARD_OPEN_STEP2, board.State);
    }
}

/// <summary>Small view parts on their own: placeholders, layout helpers, the click forwarder, links and state hooks.</summary>
public sealed class ViewHelperTests
{
    [Fact]
    public void The_default_safe_area_scales_its_margin_by_the_screen_and_a_device_area_is_kept_inside_it()
    {
        Rect wide = SafeArea.DefaultSafeArea(2400, 1080);
        Assert.Equal(42.1875f, wide.x, 3);
        Assert.Equal(42.1875f, wide.y, 3);
        Assert.Equal(2400 - (2 * 42.1875f), wide.width, 3);

        Rect notched = SafeArea.GetSafeArea(new Rect(80, 0, 1840, 1080), 1920, 1080);
        // The result is the overlap of the device area and the default one. At 1920 by 1080 the
        // default margin is 30, so the left edge takes the device's larger 80, and the other three
        // stay at 30, 1890 and 1050.
        Assert.Equal((80f, 30f, 1890f, 1050f), (notched.xMin, notched.yMin, notched.xMax, notched.yMax));
        Assert.Equal(new Rect(0, 0, 0, 0), SafeArea.DefaultSafeArea(1080, 1920));

        Assert.Equal(0.8f, SafeArea.ScaleFactor(1024, 768, false), 4);
        Assert.Equal(1f, SafeArea.ScaleFactor(1920, 1080, false), 4);
        Assert.Equal(1f, SafeArea.ScaleFactor(1024, 768, true), 4);
        // The limit itself belongs to the first angle: 1600 by 1000 is exactly 1.6 and gives 41.5,
        // while 1024 by 768 is about 1.33, below it, and gives 55.
        Assert.Equal(41.5f, CameraAdjuster.FieldOfViewFor(1600, 1000, 41.5f, 55f, 1.6f));
        Assert.Equal(55f, CameraAdjuster.FieldOfViewFor(1024, 768, 41.5f, 55f, 1.6f));
    }

    [Fact]
    public void A_safe_area_panel_refits_when_the_window_is_resized()
    {
        using var ui = new UiHarness(1920, 1080);
        // The registry has to know the view components before Build, which meets names such as
        // Tazun.View.SafeArea in the JSON.
        ViewComponents.Register(ui.Registry);
        GameObject panel = ui.Build("""
            { "version": 1, "root": { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
              "components": [ { "type": "Tazun.View.SafeArea", "fields": { "Panel": "#" } } ] } }
            """);
        ui.Step();
        // The anchor is the margin as a share of the width: 30 / 1920 is about 0.0156, and after
        // the resize 42.1875 / 2400 is about 0.0176. The two differ, so a panel that kept its
        // first fit would fail the second check.
        Assert.Equal(30f / 1920f, panel.rectTransform!.anchorMin.X, 4);
        ui.Headless!.Resize(2400, 1080);
        ui.Step(2);
        Assert.Equal(42.1875f / 2400f, panel.rectTransform.anchorMin.X, 4);
    }

    [Fact]
    public void A_press_through_the_overlay_reaches_the_button_below_and_a_drag_clicks_nothing()
    {
        using var ui = new UiHarness();
        ViewComponents.Register(ui.Registry);
        GameObject root = ui.Build("""
            { "version": 1, "root": { "name": "Root", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
              "children": [
                { "name": "Button", "rect": { "size": [300, 120] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Overlay", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
                  "components": [ { "type": "Image", "fields": { "color": "#00000000" } }, { "type": "Tazun.View.InputClickForwarder" } ] } ] } }
            """);
        ui.Step();
        int clicks = 0;
        root.transform.Find("Button")!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        Vector2 centre = ui.ScreenCentreOf(root.transform.Find("Button")!.gameObject);
        // The overlay comes after the button among the children and covers the whole root, so it
        // lies on top and takes the pointer first. The count rises only if the forwarder passes
        // the click on.
        ui.Click(centre);
        Assert.Equal(1, clicks);
        InputClickForwarder forwarder = root.transform.Find("Overlay")!.GetComponent<InputClickForwarder>()!;
        Assert.Equal("Button", forwarder.LastUpObject!.name);

        ui.Drag(centre, centre + new Vector2(60, 0), steps: 4);
        // The press still reached the button, as LastDownObject shows below, but the movement made
        // it a drag, so the count stays at 1.
        Assert.Equal(1, clicks);
        Assert.Equal("Button", forwarder.LastDownObject!.name);
    }

    [Fact]
    public void A_link_pressed_and_released_on_itself_raises_its_id_once_and_shows_as_used()
    {
        using var ui = new UiHarness();
        ViewComponents.Register(ui.Registry);
        GameObject label = ui.Build("""
            { "version": 1, "root": { "name": "Text", "rect": { "size": [1200, 100] },
              "components": [ { "type": "TextLabel", "fields": { "font": "body", "fontSize": 40, "horizontalAlignment": "Center",
                "text": "Read <link=\"privacy\">the policy</link> or <link=\"terms\">the terms</link>" } },
                { "type": "Tazun.View.TextHyperlinks" } ] } }
            """);
        ui.Step(2);
        TextLabel text = label.GetComponent<TextLabel>()!;
        TextHyperlinks links = label.GetComponent<TextHyperlinks>()!;
        List<string> pressed = [];
        links.OnLinkPressedEvent += pressed.Add;
        Vector2 policy = _LinkPoint(ui, text, 0);
        Vector2 terms = _LinkPoint(ui, text, 1);
        Assert.Null(links.MainCamera);

        // Pressed on one link, released on the other: nothing.
        ui.MoveTo(policy);
        ui.Press();
        ui.MoveTo(terms);
        ui.Release();
        Assert.Empty(pressed);
        Assert.False(links.IsUsed(0));

        ui.Click(policy);
        // The event carries the id written in the markup, while IsUsed and HoveredLinkIndex go by
        // the link's position in the text, 0 for the first. Hovering outlasts the click and falls
        // to -1 once the pointer is off the links.
        Assert.Equal(["privacy"], pressed);
        Assert.True(links.IsUsed(0));
        Assert.Equal(0, links.HoveredLinkIndex);
        ui.MoveTo(new Vector2(5, 5));
        Assert.Equal(-1, links.HoveredLinkIndex);
    }

    [Fact]
    public void A_held_open_state_runs_its_callback_once_after_its_delay()
    {
        using var ui = new UiHarness();
        var go = new GameObject("Animated");
        Animator animator = go.AddComponent<Animator>();
        var hook = new OnAnimOpenHold { m_DelayAfter = 1f };
        int runs = 0;
        hook.m_OnTimerElapsed += () => runs++;
        IAnimatorStateHook asHook = hook;
        // Entering starts the delay of 1 second, and the test drives the hook by hand from there.
        // The update at 0.5 does nothing, the one at 1.1 runs the callback, and another at that
        // same moment must not run it again.
        asHook.OnStateEnter(animator, default, 0);
        ui.StepSeconds(0.5f);
        asHook.OnStateUpdate(animator, default, 0);
        Assert.Equal(0, runs);
        ui.StepSeconds(0.6f);
        asHook.OnStateUpdate(animator, default, 0);
        asHook.OnStateUpdate(animator, default, 0);
        Assert.Equal(1, runs);

        // The celebration's exit writes a state no character state uses.
        new Tazun.Utils.OnCelebrateExit().OnStateEnter(animator, default, 0);
    }

    [Fact]
    public void Mock_up_art_hides_itself_and_a_second_locator_manager_stays_unregistered()
    {
        using var ui = new UiHarness();
        var mock = new GameObject("Mock");
        mock.AddComponent<Mockup>();
        Assert.False(mock.activeSelf);
        MemoryLogSink log = MemoryLogSink.ForThisFlow();
        // The sink is added before the managers so that it catches the complaint about the second
        // one, and removed in finally so that it doesn't go on collecting after this test.
        EngineLog.AddSink(log);
        try
        {
            LocatorManager first = new GameObject("A").AddComponent<LocatorManager>();
            new GameObject("B").AddComponent<LocatorManager>();
            Assert.Same(first, LocatorManager.Instance);
            Assert.Contains(log.Lines, l => l.Line.Contains("Too many instances of LocatorManager", StringComparison.Ordinal));
            GameObject.DestroyImmediate(first.gameObject);
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    /// <summary>
    /// Finds a screen point over a link by probing, as the place depends on the font and the
    /// centring. It walks along the label's middle line from 2 percent of the width in steps of
    /// half a percent and returns the first hit, near the link's left edge. The label must be laid
    /// out before the call. With no hit it throws, so a test fails here rather than clicking beside
    /// the link.
    /// </summary>
    static Vector2 _LinkPoint(UiHarness ui, TextLabel text, int link)
    {
        RectTransform rt = text.rectTransform!;
        for (float x = 0.02f; x < 1f; x += 0.005f)
        {
            Vector2 p = ui.ScreenPointOf(text.gameObject, new Vector2(x, 0.5f));
            if (text.FindLinkAt(p) == link)
            {
                return p;
            }
        }

        throw new Xunit.Sdk.XunitException("no point over link " + link + " of " + rt.name);
    }
}
