/*
 * Drives a menu screen with a scripted keyboard, mouse and two pads, and checks both which button
 * each player has selected and the ring colours in the captured pictures. Panel lays out the cards
 * and buttons through UiInputRig and puts a PlayerHighlights on each button, which turns the
 * button's selection mask into rings and badges every frame. Order matters in the test: the screen
 * is built and activated for player 0, then the pads join and the screen is activated again to
 * give them a selection. _Shows finally searches the picture around a button for a player's
 * colour, at two window sizes.
 */
using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Input;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Input;

/// <summary>
/// Three local players on one screen in a real window: the keyboard and mouse (player 0) and two
/// pads (players 1 and 2, seated at seats 1 and 2), each moving its own selection through nested
/// focus containers, each selection drawn in the player's own colour. The pictures go to the test
/// pictures folder to be looked at.
/// </summary>
[Collection(UiWindow.Collection)]
public sealed class PlayerHighlightPictureTests(ITestOutputHelper output)
{
    /// <summary>Outlines a selectable in the colour of every player that selects it, one ring per player, with the player's number.</summary>
    sealed class PlayerHighlights : Component
    {
        /// <summary>
        /// Index i stands for player i and for bit i of the selection mask, here and in the badges.
        /// Awake makes all four once; Update only switches and restyles them.
        /// </summary>
        readonly RoundedPanel[] m_Rings = new RoundedPanel[4];
        readonly GameObject[] m_Badges = new GameObject[4];
        Selectable? m_Selectable;

        protected override void Awake()
        {
            // Needs the selectable to be on the object already, which is why Panel adds this
            // component after the button is built.
            m_Selectable = GetComponent<Selectable>();
            for (int i = 0; i < 4; i++)
            {
                GameObject ring = new("Ring" + i, transform, rect: true) { layer = Layers.UI };
                RectTransform rt = ring.rectTransform!;
                // Anchored to all four corners, the ring follows the button's size, and sizeDelta
                // is only what it adds beyond it. Update relies on this to push the ring outwards.
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                m_Rings[i] = ring.AddComponent<RoundedPanel>();
                // A clear fill leaves just the border visible, so the button shows through.
                m_Rings[i].color = new Rgba(0, 0, 0, 0);
                m_Rings[i].borderWidth = 5f;
                m_Rings[i].raycastTarget = false;
                ring.SetActive(false);
            }

            // The badges after every ring, so no ring covers one.
            for (int i = 0; i < 4; i++)
            {
                GameObject badge = UiInputRig.Rect("Badge" + i, transform, 0, 0, 34, 34);
                // Both anchors sit at the button's top right corner, so Update's badge offsets
                // count from there.
                badge.rectTransform!.anchorMin = badge.rectTransform.anchorMax = new Vector2(1f, 1f);
                RoundedPanel disc = badge.AddComponent<RoundedPanel>();
                // Half of the badge's 34 units, which makes the square a full circle.
                disc.radius = 17f;
                disc.raycastTarget = false;
                GameObject number = new("Number", badge.transform, rect: true) { layer = Layers.UI };
                number.rectTransform!.anchorMin = Vector2.Zero;
                number.rectTransform.anchorMax = Vector2.One;
                TextLabel label = number.AddComponent<TextLabel>();
                // Numbers shown to people start at one: player 0 gets the badge "1".
                label.text = (i + 1).ToString(CultureInfo.InvariantCulture);
                label.font = "body-bold";
                label.fontSize = 22;
                label.color = new Rgba(14, 26, 23);
                label.horizontalAlignment = EHAlign.Center;
                label.raycastTarget = false;
                badge.SetActive(false);
                m_Badges[i] = badge;
            }
        }

        protected override void Update()
        {
            // Without a selectable the mask is 0, and every ring and badge is switched off below.
            int mask = m_Selectable?.SelectedByMask() ?? 0;
            IReadOnlyList<InputPlayer?> players = InputManager.Instance?.InputPlayers ?? [];
            int shown = 0;
            int count = System.Numerics.BitOperations.PopCount((uint)(mask & 0xF));
            // Outset of the widest ring, worked out before the loop because all badges sit above
            // it. One player gives 7, two give 7 + 9 = 16; Max keeps an empty mask at 7.
            float outermost = 7f + (Math.Max(0, count - 1) * 9f);
            for (int i = 0; i < 4; i++)
            {
                // The player list may be shorter than four or hold empty places, so a set bit
                // alone is not enough to read a colour.
                bool on = (mask & (1 << i)) != 0 && i < players.Count && players[i] is not null;
                m_Rings[i].gameObject.SetActive(on);
                m_Badges[i].SetActive(on);
                if (!on)
                {
                    continue;
                }

                Rgba colour = players[i]!.HighlightColour;
                // Steps by rings already shown, not by player index, so there are no gaps: player
                // 2 alone gets 7, while players 0 and 1 together get 7 and 16.
                float outset = 7f + (shown * 9f);
                RoundedPanel ring = m_Rings[i];
                ring.borderColor = colour;
                // Doubled because the extra size is shared by two opposite sides.
                ring.rectTransform!.sizeDelta = new Vector2(outset * 2f, outset * 2f);
                // Half the height is the pill's own corner radius; adding the outset keeps the
                // ring parallel to it. A button 76 high with outset 7 gets 38 + 7 = 45.
                ring.radius = (gameObject.rectTransform!.rect.height * 0.5f) + outset;
                m_Badges[i].GetComponent<RoundedPanel>()!.color = colour;
                // Badges run leftwards from the corner at -28, -68 and so on; a step of 40 leaves
                // 6 between discs 34 wide. They share one height, 20 for two rings, whichever ring
                // is theirs.
                m_Badges[i].rectTransform!.anchoredPosition = new Vector2(-28f - (shown * 40f), 4f + outermost);
                shown++;
            }
        }
    }

    /// <summary>
    /// The screen under test. Positions are centres measured from the parent's bottom-left corner,
    /// so larger y is higher up.
    /// </summary>
    sealed class Panel
    {
        public Panel(UiInputRig rig)
        {
            GameObject backdrop = UiInputRig.Rect("Backdrop", rig.Canvas, 960, 540, 1920, 1080);
            backdrop.AddComponent<RoundedPanel>().color = new Rgba(14, 26, 23);
            backdrop.GetComponent<RoundedPanel>()!.radius = 0f;
            Title(backdrop.transform, "Who plays what", 960, 990, 56, "display", new Rgba(242, 193, 78));

            // Must be set before the first Card call, since Card parents its container to Root.
            Root = rig.Container("Panel", backdrop.transform, InputContainer.EType.Root);
            InputContainer menu = Card(rig, "Menu", "Menu", 380, 560, 440, 640);
            Play = Button(menu, "Play", 220, 470);
            Lobby = Button(menu, "Lobby", 220, 350);
            Settings = Button(menu, "Settings", 220, 230);
            Rules = Button(menu, "Rules", 220, 110);

            InputContainer seats = Card(rig, "Seats", "Seats", 1300, 560, 1040, 640);
            // The caption counts seats from one, while the last argument is the zero-based seat
            // number that decides who may enter.
            Seat1 = _Nested(rig, seats, "Seat1", "Seat 2 · pad 1", 270, 280, 1);
            Seat1Ready = Button(Seat1, "Ready", 230, 320);
            Seat1Token = Button(Seat1, "Token", 230, 200);
            Seat2 = _Nested(rig, seats, "Seat2", "Seat 3 · pad 2", 770, 280, 2);
            Seat2Ready = Button(Seat2, "Ready", 230, 320);
            Seat2Token = Button(Seat2, "Token", 230, 200);

            InputContainer actions = Card(rig, "Actions", "", 960, 130, 1480, 150);
            Back = Button(actions, "Back", 300, 75);
            Help = Button(actions, "Help", 740, 75);
            Start = Button(actions, "Start", 1180, 75);
            // Where a player's selection starts when the root is activated; the test expects both
            // pads on Play after joining.
            Root.FirstSelected = Play.gameObject;
        }

        public InputContainer Root { get; }

        public InputContainer Seat1 { get; }

        public InputContainer Seat2 { get; }

        public Button Play { get; }

        public Button Lobby { get; }

        public Button Settings { get; }

        public Button Rules { get; }

        public Button Seat1Ready { get; }

        public Button Seat1Token { get; }

        public Button Seat2Ready { get; }

        public Button Seat2Token { get; }

        public Button Back { get; }

        public Button Help { get; }

        public Button Start { get; }

        InputContainer Card(UiInputRig rig, string name, string title, float x, float y, float w, float h)
        {
            InputContainer c = rig.Container(name, Root.transform, InputContainer.EType.Regular, x, y, w, h);
            _Card(c.gameObject, title, w, h);
            return c;
        }

        static InputContainer _Nested(UiInputRig rig, InputContainer parent, string name, string title, float x, float y, int seat)
        {
            InputContainer c = rig.Container(name, parent.transform, InputContainer.EType.Regular, x, y, 460, 500);
            // Admits the game player with this number. The rig ties each input player to the game
            // player of the same index, so pad 1's player 1 gets into Seat1 and player 2 into
            // Seat2.
            c.AllowGamePlayer(seat, true);
            _Card(c.gameObject, title, 460, 500);
            // Replaces the colour that _Card has just set, so it has to come after that call.
            c.GetComponent<RoundedPanel>()!.color = new Rgba(22, 48, 42);
            return c;
        }

        static void _Card(GameObject go, string title, float w, float h)
        {
            RoundedPanel card = go.AddComponent<RoundedPanel>();
            card.color = new Rgba(19, 32, 30, 242);
            card.radius = 28f;
            card.borderWidth = 2f;
            card.borderColor = new Rgba(242, 230, 201, 50);
            card.raycastTarget = false;
            // An empty title, as on the Actions card, adds no label at all.
            if (title.Length > 0)
            {
                Title(go.transform, title, w * 0.5f, h - 44f, 30, "body-semibold", new Rgba(234, 223, 200, 190));
            }
        }

        static void Title(Transform parent, string text, float x, float y, float size, string font, Rgba colour)
        {
            GameObject go = UiInputRig.Rect("Title", parent, x, y, 900, 70);
            TextLabel label = go.AddComponent<TextLabel>();
            label.text = text;
            label.font = font;
            label.fontSize = size;
            label.color = colour;
            label.horizontalAlignment = EHAlign.Center;
            label.raycastTarget = false;
        }

        static Button Button(InputContainer parent, string name, float x, float y)
        {
            Button b = UiInputRig.Button(name, parent.transform, x, y, 300, 76);
            b.gameObject.AddComponent<PlayerHighlights>();
            return b;
        }
    }

    [DisplayFact]
    public void Keyboard_mouse_and_two_pads_each_move_their_own_highlight_through_nested_containers()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using UiInputRig rig = new(window.Ui);
        // Each button gets its rings here, before any player has a selection.
        Panel p = new(rig);
        rig.Step();
        rig.Manager.ActivateInputContainer(p.Root);
        rig.Step();

        // The keyboard walks down the menu; the mouse then points at Rules and clicks it.
        rig.Tap(EKey.Down);
        // Second step down: Play to Lobby, then Lobby to Settings.
        rig.Tap(EKey.Down);
        Assert.Equal(p.Settings.gameObject, rig.Selected(0));
        rig.Click(p.Rules.gameObject);
        Assert.Equal(p.Rules.gameObject, rig.Selected(0));

        // Two pads join as the players of seats 1 and 2 and start on the screen's first button.
        InputPlayer one = rig.Join(0);
        InputPlayer two = rig.Join(1);
        // Activated a second time because the two new players joined after the first activation
        // and need their starting selection.
        rig.Manager.ActivateInputContainer(p.Root);
        rig.Step();
        Assert.Equal(p.Play.gameObject, rig.Selected(1));
        Assert.Equal(p.Play.gameObject, rig.Selected(2));

        // Both pads at once: right into their own seat (each the only seat it may enter), then down.
        foreach (EGamepadButton b in new[] { EGamepadButton.DpadRight, EGamepadButton.DpadDown })
        {
            // Both presses land in the same frame and both releases in the next, so the players
            // move at the same time and the next direction is a fresh press.
            rig.PadDown(0, b);
            rig.PadDown(1, b);
            rig.Step();
            rig.PadUp(0, b);
            rig.PadUp(1, b);
            rig.Step();
        }

        Assert.Equal(p.Seat1Token.gameObject, rig.Selected(1));
        Assert.Equal(p.Seat2Token.gameObject, rig.Selected(2));

        // Pad 1 comes back to the menu (straight left is Settings) and down to Rules: two rings there, one per player.
        rig.PadTap(0, EGamepadButton.DpadLeft);
        Assert.Equal(p.Settings.gameObject, rig.Selected(1));
        rig.PadTap(0, EGamepadButton.DpadDown);
        Assert.Equal(p.Rules.gameObject, rig.Selected(1));
        // Bits 0 and 1: player 0 is still there from the click, and player 1 has just arrived.
        Assert.Equal(0b011, p.Rules.SelectedByMask());
        // Takes the pointer off Rules. Pointing at Help must not move player 0's selection, or the
        // gold ring checked below would be gone.
        rig.MouseTo(p.Help.gameObject);

        Rgba gold = rig.Player(0).HighlightColour;
        Rgba teal = one.HighlightColour;
        Rgba ember = two.HighlightColour;
        // The pixel checks tell players apart by colour alone, so the three must differ.
        Assert.Equal(3, new HashSet<Rgba> { gold, teal, ember }.Count);

        ImageData big = window.Capture("input-three-players-1920x1080", frames: 4);
        output.WriteLine("pictures in " + TestPictures.Folder);
        Assert.True(_Shows(big, rig, p.Rules.gameObject, gold), "player 0's ring on Rules");
        Assert.True(_Shows(big, rig, p.Rules.gameObject, teal), "player 1's ring on Rules");
        Assert.True(_Shows(big, rig, p.Seat2Token.gameObject, ember), "player 2's ring on seat 3's Token");
        // The reverse check: a ring has to vanish once its player moves on.
        Assert.False(_Shows(big, rig, p.Seat1Token.gameObject, teal), "player 1 left seat 2's Token");

        // Screen points are asked for again inside _Shows, so the same checks follow the buttons
        // to their new places.
        window.Resize(1280, 720);
        ImageData small = window.Capture("input-three-players-1280x720", frames: 4);
        Assert.True(_Shows(small, rig, p.Rules.gameObject, teal), "player 1's ring on Rules at 720p");
        Assert.True(_Shows(small, rig, p.Seat2Token.gameObject, ember), "player 2's ring at 720p");
    }

    // Some pixel of a band around the object's rectangle (where its rings are drawn) has the colour.
    static bool _Shows(ImageData img, UiInputRig rig, GameObject go, Rgba colour)
    {
        // Zero and One are the rectangle's lower left and upper right corners as fractions of its
        // size.
        Vector2 low = rig.Ui.ScreenPointOf(go, Vector2.Zero);
        Vector2 high = rig.Ui.ScreenPointOf(go, Vector2.One);
        // Margin of 40 pixels at a width of 1920, scaled with the picture: 26 at 1280. With two
        // rings a badge reaches 20 + 17 = 37 above the button, so it still falls inside.
        int pad = (int)(40f * img.Width / 1920f);
        for (int y = (int)low.Y - pad; y <= (int)high.Y + pad; y++)
        {
            for (int x = (int)low.X - pad; x <= (int)high.X + pad; x++)
            {
                // A margin near the edge can reach past the picture; those points are passed over.
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height)
                {
                    continue;
                }

                // Screen points count y from the bottom and picture rows count from the top, so y
                // = 0 reads the last row.
                Rgba c = img.GetPixel(x, img.Height - 1 - y);
                // Each channel may be off by up to 11, which allows for blending at edges; alpha
                // is not compared.
                if (Math.Abs(c.R - colour.R) < 12 && Math.Abs(c.G - colour.G) < 12 && Math.Abs(c.B - colour.B) < 12)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
