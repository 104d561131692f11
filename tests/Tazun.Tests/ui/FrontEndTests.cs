/*
 * Checks the front end, the feedback steps that animate it, and a friend entry, headless on a
 * fixed clock. The constructor builds a front end on top of a fresh MenuKit, and the controller
 * reads its frame time from that kit's world. Steps go through Play, which advances the harness
 * and the controller together until nothing is pending, so a test asserts end states rather than
 * moments within an animation. Several steps act already in their constructor; those are made and
 * dropped without being played. Small recording views stand in for the game's board and countdown.
 */
using System.Numerics;
using Tazun.App;
using Tazun.Feedback;
using Tazun.FrontEnd;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Platforms;

namespace Tazun.Tests.UI;

/// <summary>The front end behind the menus and the presentations the menus build for it.</summary>
[Collection(MenusCollection.NAME)]
public sealed class FrontEndTests : IDisposable
{
    readonly MenuKit m_Kit = new();
    readonly FrontEndController m_FrontEnd;
    readonly FeedbackController m_Controller;

    /// <summary>
    /// The kit's field initializer has already run here, so the bundles, registry and theme it
    /// installs are in place when the front end is created.
    /// </summary>
    public FrontEndTests()
    {
        m_FrontEnd = MenuLayer.CreateFrontEnd() ?? throw new InvalidOperationException("no front end");
        // The delegate reads the frame time at each call, so the controller follows the harness
        // clock and not real time.
        m_Controller = new FeedbackController(() => m_Kit.Ui.World.Time.deltaTime);
        m_Kit.Ui.Step();
    }

    /// <summary>
    /// The front end goes first, while the kit's world still exists; the kit then disposes that
    /// world and puts the process-wide services back.
    /// </summary>
    public void Dispose()
    {
        EngineObject.DestroyImmediate(m_FrontEnd.gameObject);
        m_Kit.Dispose();
    }

    /// <summary>Plays a step to its end, frame by frame; the frames it took.</summary>
    int Play(IFeedback feedback, int limit = 600)
    {
        // The controller is shared by all Play calls of a test, so a step must have ended before
        // the next one is appended.
        m_Controller.Append(feedback);
        for (int i = 1; i <= limit; i++)
        {
            // The world steps before the controller updates, so the update reads the delta time of
            // the frame just made.
            m_Kit.Ui.Step();
            // Start is called only while the controller reports that it has not started, normally
            // in the first pass.
            if (!m_Controller.HasStarted())
            {
                m_Controller.Start();
            }

            m_Controller.UpdateAll();
            if (!m_Controller.HasPending())
            {
                return i;
            }
        }

        // Reached after the limit, 600 frames or ten seconds at 60 Hz by default, so a step that
        // hangs fails the test instead of looping for ever.
        throw new Xunit.Sdk.XunitException("the step did not end");
    }

    /// <summary>
    /// Writes down the calls it gets as text, in order, so a test can compare the whole history;
    /// EnablePhysicalBoard(true) becomes "enable True".
    /// </summary>
    sealed class Board : Component, IPhysicalBoardView
    {
        public List<string> Calls { get; } = [];

        public void EnablePhysicalBoard(bool enable) => Calls.Add("enable " + enable);

        public void SetBoardState(PhysicalBoardState state) => Calls.Add(state.ToString());
    }

    /// <summary>
    /// Builds the objects a countdown step works on: a group holding a label and a digit image.
    /// LoadNumber only notes the number, so the digit image keeps no picture.
    /// </summary>
    sealed class Countdown : IInactivityView
    {
        public Countdown(Transform parent)
        {
            Group = new GameObject("Group", parent, rect: true);
            var label = new GameObject("TimeLeft", Group.transform, rect: true);
            label.AddComponent<TextLabel>();
            TimeLeftLabel = label.transform;
            var digit = new GameObject("Digit", Group.transform, rect: true);
            NumberImage = digit.AddComponent<Image>();
            ParentGroup = new Alpha(Group);
        }

        public GameObject Group { get; }

        public IAlphaGroup? ParentGroup { get; }

        public Transform? TimeLeftLabel { get; }

        public UiDrawable? NumberImage { get; }

        public List<int> Loaded { get; } = [];

        public void LoadNumber(int number) => Loaded.Add(number);

        /// <summary>
        /// A plain stored value, starting fully opaque; setting it does not touch the drawing, it
        /// only lets the test read what the step wrote.
        /// </summary>
        sealed class Alpha(GameObject owner) : IAlphaGroup
        {
            public GameObject gameObject => owner;

            public float alpha { get; set; } = 1f;
        }
    }

    [Fact]
    public void The_front_end_switches_its_backdrop_overlay_cameras_and_board_together_and_hides_the_board_by_scale()
    {
        Assert.True(m_FrontEnd.BackgroundUICamera!.activeSelf);
        Assert.Equal(255, m_FrontEnd.BlackOverlays[0].color.A);
        Assert.True(m_FrontEnd.OverlayCameraActive);
        // No board view has been assigned by the test yet, so this call also covers a front end
        // without one.
        m_FrontEnd.EnableFrontEnd(false);
        Assert.False(m_FrontEnd.BackgroundUICamera.activeSelf);
        Assert.False(m_FrontEnd.OverlayCameraActive);

        var boardObject = new GameObject("Board");
        Board board = boardObject.AddComponent<Board>();
        m_FrontEnd.PhysicalBoardView = board;
        m_FrontEnd.EnableFrontEnd(true);
        // The board was attached after the front end was switched off, so the list holds the one
        // call that switched it on.
        Assert.Equal(["enable True"], board.Calls);
        m_FrontEnd.ShowBoard(false);
        Assert.Equal(Vector3.Zero, boardObject.transform.localScale);
        // Only the scale goes to zero; the object stays active, so its components are not disabled
        // by hiding it.
        Assert.True(boardObject.activeSelf);

        // The board takes its state when the step is made, played or not.
        _ = new FeedbackPhysicalBoard(board, PhysicalBoardState.BOARD_OPEN_STEP2);
        Assert.Equal("BOARD_OPEN_STEP2", board.Calls[^1]);
        Play(new FeedbackEnableFrontendCameras(m_FrontEnd, false));
        Assert.False(m_FrontEnd.BackgroundUICamera.activeSelf);
        // The board object was made without a parent, so destroying the front end or the menu root
        // would not take it along.
        EngineObject.DestroyImmediate(boardObject);
    }

    [Fact]
    public void The_front_ends_backdrop_is_painted_into_one_image_of_the_pictures_shown_and_painted_again_when_its_shape_changes()
    {
        var root = new GameObject("Backdrop", m_Kit.Manager.transform, rect: true);
        root.rectTransform!.sizeDelta = new Vector2(400f, 200f);
        var red = new GameObject("Red", root.transform, rect: true);
        red.rectTransform!.anchorMin = Vector2.Zero;
        // Anchors from 0 to 0.5 with no extra size make red cover exactly the left half: 200 of
        // the 400 units, leaving the right half empty.
        red.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        red.rectTransform.sizeDelta = Vector2.Zero;
        red.AddComponent<RectShape>().color = new Rgba(255, 0, 0);
        var hidden = new GameObject("Hidden", root.transform, rect: true);
        hidden.rectTransform!.anchorMin = Vector2.Zero;
        hidden.rectTransform.anchorMax = Vector2.One;
        hidden.rectTransform.sizeDelta = Vector2.Zero;
        hidden.AddComponent<RectShape>().color = new Rgba(0, 255, 0);
        // Switched off before the backdrop component is added, so it is not among the pictures
        // shown when painting begins. Green in a sample would mean it had been painted.
        hidden.SetActive(false);
        BakedBackdrop baked = root.AddComponent<BakedBackdrop>();
        m_Kit.Ui.Step();
        // Painted on a worker: the pictures stay shown until the image is ready.
        Assert.True(baked.IsBaked || red.activeSelf);
        _StepUntilPainted(baked);

        // The samples fall in the middle of each half, at a quarter and three quarters of the
        // width, well away from the edge of red.
        Rgba Left() => _Pixel(root, 0.25f);
        Rgba Right() => _Pixel(root, 0.75f);
        Assert.True(baked.IsBaked);
        Assert.False(red.activeSelf);
        Assert.Equal(new Rgba(255, 0, 0), Left());
        Assert.Equal(0, Right().A);
        // Texel for pixel: the image is the rectangle's size on screen.
        Assert.Equal(MathF.Round(400f * root.GetComponentInParent<Canvas>()!.scaleFactor), root.GetComponent<Image>()!.sprite!.Data.Width);

        // A window of another shape: the same pictures again, though they are hidden now; the one hidden before stays out.
        root.rectTransform.sizeDelta = new Vector2(300f, 300f);
        // This frame lets the component notice the new size and begin painting. Without it the
        // wait below could see IsPainting still false and return at once with the old image.
        m_Kit.Ui.Step();
        _StepUntilPainted(baked);
        ImageData square = root.GetComponent<Image>()!.sprite!.Data;
        Assert.Equal(square.Width, square.Height);
        Assert.Equal(new Rgba(255, 0, 0), Left());
        Assert.Equal(0, Right().A);
        Assert.False(red.activeSelf);
        EngineObject.DestroyImmediate(root);
    }

    void _StepUntilPainted(BakedBackdrop baked)
    {
        // The worker runs in real time while the harness clock is fixed, so each pass sleeps 5 ms
        // and then steps a frame to let the result land. 2000 passes give it at least ten seconds.
        for (int i = 0; i < 2000 && baked.IsPainting; i++)
        {
            Thread.Sleep(5);
            m_Kit.Ui.Step();
        }

        // Tells a finished painting from a loop that ran out of passes.
        Assert.False(baked.IsPainting);
    }

    // The painted image's pixel at a fraction of its width, half-way up.
    static Rgba _Pixel(GameObject baked, float x)
    {
        ImageData data = baked.GetComponent<Image>()!.sprite!.Data;
        // The fraction must stay below 1 to remain inside the image. With a width of 400, 0.25
        // reads column 100 and 0.75 column 300.
        return data.GetPixel((int)(x * data.Width), data.Height / 2);
    }

    [Fact]
    public void The_corner_vines_slide_in_to_their_corners_and_out_again_and_asking_twice_gives_an_empty_step()
    {
        FrontEndVinesView vines = m_FrontEnd.FrontEndVinesView!;
        RectTransform topRight = vines.TopRightTransform!;
        Vector2 off = topRight.anchoredPosition;
        // At rest the top right vine sits one full width and height away from its corner; the
        // bottom left one is checked below with the opposite sign.
        Assert.Equal(topRight.rect.size, off);
        Assert.False(vines.VinesShowing);

        // Making the step already sets VinesShowing, before anything is played. That is why the
        // second request, made before the first is played, finds nothing to do and holds no steps.
        var animateIn = new FeedbackFrontEndVinesAnimate(vines, true);
        Assert.True(vines.VinesShowing);
        Assert.Equal(4, animateIn.Count);
        var again = new FeedbackFrontEndVinesAnimate(vines, true);
        Assert.Equal(0, again.Count);
        Assert.True(again.IsFinished());
        int frames = Play(animateIn);
        // 40 to 48 frames at 60 Hz is about 0.67 to 0.8 seconds; the range leaves room for the
        // frames spent starting and ending.
        Assert.InRange(frames, 40, 48);
        Assert.Equal(Vector2.Zero, topRight.anchoredPosition);
        Assert.Equal(Vector2.Zero, vines.BottomLeftTransform!.anchoredPosition);

        Play(new FeedbackFrontEndVinesAnimate(vines, false));
        Assert.Equal(off, topRight.anchoredPosition);
        Assert.Equal(-vines.BottomLeftTransform.rect.size, vines.BottomLeftTransform.anchoredPosition);

        // Takes effect in the constructor, so it is not passed to Play.
        _ = new FeedbackFrontEndVinesEnable(vines, false);
        Assert.False(vines.gameObject.activeSelf);
    }

    [Fact]
    public void A_chosen_game_mode_shrinks_the_others_bursts_its_glow_and_calls_back_at_the_end_and_skips_the_move_when_centred()
    {
        var options = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Mode" + i, m_Kit.Manager.transform, rect: true);
            // The three options stand at -400, 0 and 400, so only the middle one is already
            // centred.
            go.rectTransform!.anchoredPosition = new Vector2((i - 1) * 400f, 0f);
            options.Add(go);
        }

        var glowObject = new GameObject("Glow", options[0].transform, rect: true);
        Image glow = glowObject.AddComponent<Image>();
        bool called = false;
        // Only counted, never played, so the callback flag can be set by the other step alone. It
        // has three parts, having neither a move nor a glow to animate.
        var centred = new FeedbackSelectGameMode(options[1].rectTransform!, null, [options[0], options[2]], () => called = true);
        var moved = new FeedbackSelectGameMode(options[0].rectTransform!, glow, [options[1], options[2]], () => called = true);
        Assert.Equal(3, centred.Count);
        Assert.Equal(4, moved.Count);
        Play(moved);
        Assert.True(called);
        Assert.Equal(Vector3.Zero, options[1].transform.localScale);
        Assert.Equal(Vector3.Zero, options[0].transform.localScale);
        // With the kit's 1920 pixel width the chosen option must end at x 960, compared to one
        // decimal place.
        Assert.Equal(m_Kit.Ui.World.Ui.Screen.width / 2, options[0].transform.position.X, 1);
        Assert.Equal(0, glow.color.A);
        // The glow is a child of the chosen option, but this is its local scale, so the parent's
        // shrinking to zero does not change it.
        Assert.Equal(new Vector3(11f, 11f, 1f), glowObject.transform.localScale);
    }

    [Fact]
    public void The_countdown_sounds_twice_on_ten_once_on_the_others_and_only_fades_away_at_zero()
    {
        var view = new Countdown(m_Kit.Manager.transform);
        Play(new FeedbackCountdown(view, 10));
        // The kit's sound list is not cleared between steps, so the counts add up: two after ten,
        // three after three, and still three after zero.
        Assert.Equal(2, m_Kit.Sounds.Count(s => s == "SFX_Countdown"));
        Assert.Equal([10], view.Loaded);
        Assert.Equal(Vector3.One, view.TimeLeftLabel!.localScale);
        Assert.Equal(0, view.NumberImage!.color.A);

        Play(new FeedbackCountdown(view, 3));
        Assert.Equal(3, m_Kit.Sounds.Count(s => s == "SFX_Countdown"));
        Assert.Equal([10, 3], view.Loaded);

        // The group is still opaque after two numbers; only the step for zero fades it.
        Assert.Equal(1f, view.ParentGroup!.alpha);
        Play(new FeedbackCountdown(view, 0));
        Assert.Equal(3, m_Kit.Sounds.Count(s => s == "SFX_Countdown"));
        Assert.Equal(0f, view.ParentGroup.alpha);

        // A game without the view: nothing to play.
        Assert.True(new FeedbackCountdown((IInactivityView?)null, 5).IsFinished());
    }

    [Fact]
    public void A_friend_entry_shows_the_friend_as_text_and_invites_once()
    {
        var go = new GameObject("Friend", m_Kit.Manager.transform, rect: true);
        // Kept inactive while the private fields are filled in, so the entry comes to life with
        // its references already set, as it would from a template.
        go.SetActive(false);
        FriendEntry entry = go.AddComponent<FriendEntry>();
        var name = new GameObject("Name", go.transform, rect: true).AddComponent<TextLabel>();
        var status = new GameObject("Status", go.transform, rect: true).AddComponent<TextLabel>();
        var icon = new GameObject("Icon", go.transform, rect: true).AddComponent<Image>();
        TestFields.Set(entry, "m_NameLbl", name);
        TestFields.Set(entry, "m_StatusLbl", status);
        TestFields.Set(entry, "m_StatusIcon", icon);
        Tazun.UI.TazunButton invite = MenuKit.AddButton(go.transform, "Invite", Vector2.Zero);
        TestFields.Set(entry, "m_InviteBtn", invite);
        go.SetActive(true);

        entry.Setup(new PlatformFriend("f1", "<size=200>Ana</size>", null, true, string.Empty), "1234");
        // The name carries markup on purpose: the label must hold the escaped, length-limited
        // form, so a player's name cannot change the text size.
        Assert.Equal(RichText.Escape("<size=200>Ana</size>", FriendEntry.NAME_LENGTH), name.text);
        Assert.Equal("Online", status.text);
        Assert.Equal(new Rgba(166, 227, 68), icon.color);
        entry.Setup(new PlatformFriend("f2", "Bo", null, false, string.Empty), "1234");
        Assert.Equal("Offline", status.text);
        Assert.Equal(new Rgba(236, 61, 68), icon.color);
        Assert.True(invite.Interactable);

        m_Kit.Manager.Show(m_Kit.MakeMenu<ProbeMenu>("Screen", 0));
        m_Kit.Settle();
        // The click goes to the button's input handler object, the child that carries the hit
        // area, not to the button's root.
        m_Kit.Ui.Click(invite.InputHandler!.gameObject);
        Assert.False(invite.Interactable);
        // The list covers everything since the kit was made, so this also proves that showing the
        // menu made no sound.
        Assert.Equal(["SFX_ButtonPress"], m_Kit.Sounds);
    }
}
