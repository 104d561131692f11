/*
 * Checks the popups that a menu factory builds: their buttons, texts and icons, how they close,
 * and how they animate and lay themselves out. Most tests build a popup, put it over a sample
 * screen through _ShowOverScreen and then click or press keys through the kit. Actions made by
 * Record write their names into a per-test list, which shows which buttons fired and in which
 * order. Frames must run before clicks or measurements mean anything, since showing and closing
 * are played over time.
 */
using System.Numerics;
using Tazun.Feedback;
using Tazun.Tests.Harness;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;

namespace Tazun.Tests.UI;

[Collection(MenusCollection.NAME)]
public sealed class PopupTests : IDisposable
{
    readonly MenuKit m_Kit = new();
    /// <summary>
    /// In order of the presses. xUnit makes a new instance for each case, so it starts empty each
    /// time.
    /// </summary>
    readonly List<string> m_Pressed = [];

    public void Dispose() => m_Kit.Dispose();

    MenuFactory Factory => m_Kit.Factory;

    /// <summary>
    /// Returns an action that notes its name when pressed. It also checks that the popup is still
    /// alive at that moment, so an action never runs on a destroyed one.
    /// </summary>
    PopupAction Record(string what) => p =>
    {
        m_Pressed.Add(what);
        Assert.True(p.IsAlive);
    };

    static string _LabelOf(TazunButton b) => b.GetComponentsInChildren<TextLabel>()[0].text;

    /// <summary>
    /// Both menus are shown before the kit settles, so on return both transitions are over, and the
    /// popup is on top with the screen loaded beneath it.
    /// </summary>
    GenericPopup _ShowOverScreen(GenericPopup popup)
    {
        SampleScreen screen = m_Kit.BuildSample();
        m_Kit.Manager.Show(screen);
        m_Kit.Manager.Show(popup);
        m_Kit.Settle();
        return popup;
    }

    /// <summary>
    /// Clicks the input handler's object, since that is what receives the pointer.
    /// </summary>
    void _Click(TazunButton button) => m_Kit.Ui.Click(button.InputHandler!.gameObject);

    public static TheoryData<string> Builders() => ["DataLoss", "Query", "Information", "Alert"];

    [Theory]
    [MemberData(nameof(Builders))]
    public void Each_builder_makes_its_buttons_in_order_with_their_kinds_labels_and_actions(string builder)
    {
        // The arm without a name serves "Alert", here and in the table of expected buttons below,
        // so a new builder name needs its own arm in both.
        GenericPopup popup = builder switch
        {
            "DataLoss" => Factory.CreateDataLossPopup("Popups/Text/LoadGameDescription", Record("no"), Record("yes"), "Buttons/Button/No", "Buttons/Button/Yes"),
            "Query" => Factory.CreateQueryPopup("Popups/Text/LeaveAPP", "Buttons/Button/No", Record("left"), "Buttons/Button/Yes", Record("right"), true, true, Record("close")),
            "Information" => Factory.CreateInformationPopup("Popups/Text/LobbyFull", "Buttons/Button/Ok", Record("ok"), null, "Popups/Text/Error", false, false),
            _ => Factory.CreateAlertPopup("Popups/Text/NoConnection", "Buttons/Button/Ok", Record("ok"), string.Empty, true, false),
        };
        (string Label, GenericPopup.ButtonKind Kind, string Action)[] expected = builder switch
        {
            "DataLoss" => [("No", GenericPopup.ButtonKind.RedLeft, "no"), ("Yes", GenericPopup.ButtonKind.GreenRight, "yes")],
            "Query" => [("No", GenericPopup.ButtonKind.YellowLeft, "left"), ("Yes", GenericPopup.ButtonKind.GreenRight, "right")],
            "Information" => [("OK", GenericPopup.ButtonKind.YellowDown, "ok")],
            _ => [("OK", GenericPopup.ButtonKind.YellowUp, "ok")],
        };
        _ShowOverScreen(popup);
        Assert.Equal(expected.Length, popup.AvailableButtons.Count);
        // The first button is where a player starts.
        Assert.Same(popup.AvailableButtons[0].InputHandler!.gameObject, m_Kit.Ui.EventSystem.currentSelectedGameObject);
        for (int i = 0; i < expected.Length; i++)
        {
            TazunButton b = popup.AvailableButtons[i];
            Assert.Equal(expected[i].Label, _LabelOf(b));
            // Compared with a colour read from the popup itself, not with a fixed value.
            Assert.Equal(_KindColour(popup, expected[i].Kind), b.ButtonBackground!.color);
            Assert.True(b.Interactable);
            // Only the green right button has its hover background turned half round about Y. The
            // absolute value is taken because a half turn can come back as 180 or -180; the
            // comparison is to one decimal.
            float turn = Transform.EulerFromQuaternion(b.HoverBackground!.transform.localRotation).Y;
            Assert.Equal(expected[i].Kind == GenericPopup.ButtonKind.GreenRight ? 180f : 0f, MathF.Abs(turn), 1);
            _Click(b);
            // Lets time pass between clicks, so that each button gets a press of its own.
            m_Kit.Ui.StepSeconds(0.6f);
        }

        // Comparing the whole list checks the order and also that no button fired twice.
        Assert.Equal(expected.Select(e => e.Action), m_Pressed);
        Assert.Equal(builder is "Query" or "Alert", popup.AlertDisplay!.activeSelf);
        Assert.Equal(builder == "Information", popup.TitleTransform!.gameObject.activeSelf);
        Assert.Equal(builder == "Query", popup.CloseButton!.activeSelf);
        // The texts are the terms' own words.
        Assert.DoesNotContain("/", popup.PopupText!.text, StringComparison.Ordinal);
        if (builder == "Query")
        {
            // Done after the list was compared, because "close" is not among the expected actions.
            // Only the query popup was asked for a close button.
            _Click(popup.CloseButton.GetComponent<TazunButton>()!);
            Assert.Equal("close", m_Pressed[^1]);
        }
    }

    [Fact]
    public void An_information_popup_puts_its_icons_in_order_above_the_text_and_an_empty_title_leaves_the_title_as_authored()
    {
        var icons = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            // Made outside the popup. The popup holds copies, which is why the names below end in
            // "(Clone)".
            var icon = new GameObject("Icon" + i, m_Kit.Manager.transform, rect: true);
            icon.AddComponent<CircleShape>();
            icons.Add(icon);
        }

        GenericPopup popup = Factory.CreateInformationPopup("Popups/Text/LobbyFull", "Buttons/Button/Ok", null, icons, string.Empty, false, true);
        Assert.Equal(["Icon0(Clone)", "Icon1(Clone)", "Icon2(Clone)"], popup.ContentSceneObjects.Select(o => o.name));
        Transform content = popup.ContentContainer!;
        // The text is the last child and the three icons come just before it, so the first icon is
        // at childCount - 4.
        Assert.Equal("PopupText", content.GetChild(content.childCount - 1).gameObject.name);
        Assert.Equal("Icon0(Clone)", content.GetChild(content.childCount - 4).gameObject.name);
        Assert.False(popup.TitleTransform!.gameObject.activeSelf);
        _ShowOverScreen(popup);

        // Its close button closes it; a button without an action only presses.
        _Click(popup.AvailableButtons[0]);
        m_Kit.Settle();
        // This button was given no action, so pressing it leaves the popup open; closing is the
        // work of the close button.
        Assert.True(popup.IsAlive);
        _Click(popup.CloseButton!.GetComponent<TazunButton>()!);
        m_Kit.Settle();
        Assert.False(popup.IsAlive);
        Assert.Contains("SFX_ButtonBack", m_Kit.Sounds);
    }

    [Fact]
    public void The_back_key_on_a_popup_closes_it_once_and_the_screen_below_takes_the_next_one()
    {
        using LogCapture log = new();
        GenericPopup popup = _ShowOverScreen(Factory.CreateAlertPopup("Popups/Text/NoConnection", "Buttons/Button/Ok", null, string.Empty, true, false));
        var screen = (SampleScreen)m_Kit.Manager.GetCurrentMenu()!;
        m_Kit.Ui.PressKey(EKey.Escape);
        m_Kit.Settle();
        Assert.False(popup.IsAlive);
        // The key that closed the popup must not also reach the screen beneath.
        Assert.Empty(screen.BackPresses);
        // Closing the popup a second time would make the manager complain that the menu is not
        // found, so a quiet log shows that it closed once.
        Assert.False(log.Contains("Menu not found"));
        Assert.Same(screen, m_Kit.Manager.GetActiveMenu());
        m_Kit.Ui.PressKey(EKey.Escape);
        Assert.Single(screen.BackPresses);
    }

    [Fact]
    public void A_popup_grows_in_with_its_buttons_one_after_the_other_swings_its_alert_icon_and_drops_away_when_closed()
    {
        GenericPopup popup = Factory.CreateDataLossPopup("Popups/Text/LoadGameDescription", null, null, "Buttons/Button/No", "Buttons/Button/Yes");
        // A third button is added to the two of the builder, so that the staggered start can be
        // seen at three points.
        popup.AddButton(new GenericPopup.Button("Third", GenericPopup.ButtonKind.YellowDown, null));
        popup.SetDisplayAlertIcon(true);
        SampleScreen screen = m_Kit.BuildSample();
        m_Kit.Manager.Show(screen);
        // The screen settles before the popup is shown, so its transition does not shift the times
        // measured below.
        m_Kit.Settle();
        m_Kit.Manager.Show(popup);
        // A few frames for the show animation to begin before time is counted.
        m_Kit.Ui.Step(3);
        float Scale(int i) => popup.AvailableButtons[i].transform.localScale.X;

        // Buttons start hidden and pop in at 0.2, 0.3 and 0.4 s.
        m_Kit.Ui.StepSeconds(0.25f);
        // At about 0.25 s only the first button is due. After another 0.1 s, at about 0.35 s, the
        // second has started and the third, due at 0.4 s, has not.
        Assert.True(Scale(0) > 0f);
        Assert.Equal(0f, Scale(1));
        Assert.Equal(0f, Scale(2));
        m_Kit.Ui.StepSeconds(0.1f);
        Assert.True(Scale(1) > 0f);
        Assert.Equal(0f, Scale(2));
        m_Kit.Settle();
        Assert.All(popup.AvailableButtons, b => Assert.Equal(Vector3.One, b.transform.localScale));
        Assert.Equal(Vector3.One, popup.VerticalContainer!.localScale);
        // Taken after the kit has settled, so a different angle half a second later means that the
        // icon goes on swinging once the popup is open.
        float z0 = Transform.EulerFromQuaternion(popup.AlertDisplay!.transform.localRotation).Z;
        m_Kit.Ui.StepSeconds(0.5f);
        float z1 = Transform.EulerFromQuaternion(popup.AlertDisplay.transform.localRotation).Z;
        Assert.NotEqual(z0, z1);

        Vector3 home = popup.VerticalContainer.localPosition;
        m_Kit.Manager.CloseMenu(popup, false);
        m_Kit.Ui.StepSeconds(0.15f);
        // Already 0.15 s after the close the card has moved more than half the screen height
        // towards larger Y, while the popup is destroyed only later.
        Assert.True(popup.VerticalContainer.position.Y > home.Y + (m_Kit.Ui.World.Ui.Screen.height / 2f));
        m_Kit.Settle();
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void A_scrollable_popup_closes_with_its_first_button_once_however_often_it_is_loaded_and_takes_content_into_its_scroll_area()
    {
        ScrollablePopup popup = Factory.CreateInstance<ScrollablePopup>(MenuFactory.GLOBAL_TAG, string.Empty);
        // Loaded once by hand and again when it is shown, so a load that hooked up the close
        // button each time would make one click act twice.
        popup.OnLoad();
        var page = new GameObject("Page", null, rect: true);
        page.transform.localPosition = new Vector3(10f, 20f, 5f);
        page.transform.localScale = new Vector3(2f, 2f, 2f);
        popup.AddContent(page);
        Assert.Same(popup.ContentParent, page.transform.parent);
        // AddContent keeps X and Y, sets the depth from 5 to 0 and brings the scale from 2 back to
        // 1.
        Assert.Equal(new Vector3(10f, 20f, 0f), page.transform.localPosition);
        Assert.Equal(Vector3.One, page.transform.localScale);
        _ShowOverScreen(popup);
        TazunButton close = popup.AvailableButtons[0];
        // The close button is listed among the available buttons and comes first, so it is also
        // where selection can start.
        Assert.Same(popup.CloseButton!.GetComponent<TazunButton>(), close);
        _Click(close);
        m_Kit.Settle();
        Assert.False(popup.IsAlive);
        // A single sound for a single click shows that the two loads left only one handler.
        Assert.Equal(1, m_Kit.Sounds.Count(s => s == "SFX_ButtonBack"));
    }

    [Fact]
    public void A_card_without_buttons_or_body_text_leaves_no_room_for_them_and_gets_it_back_when_they_come()
    {
        ScrollablePopup bare = Factory.CreateInstance<ScrollablePopup>(MenuFactory.GLOBAL_TAG, string.Empty);
        // With no text and no buttons, both areas are switched off instead of being left empty, so
        // the layout gives them no height.
        bare.SetContentText(string.Empty);
        _ShowOverScreen(bare);
        // Measured after the popup has been shown and settled, when the layout has been done.
        float bareHeight = bare.VerticalContainer!.rect.height;
        Assert.False(bare.ButtonContainer!.gameObject.activeSelf);
        Assert.False(bare.PopupText!.gameObject.activeSelf);
        // Closing with a cleared stack removes the sample screen as well, so the second popup is
        // shown over a fresh one.
        m_Kit.Manager.CloseMenu(bare, true);
        m_Kit.Settle();

        ScrollablePopup full = Factory.CreateInstance<ScrollablePopup>(MenuFactory.GLOBAL_TAG, string.Empty);
        full.SetContentText("Popups/Text/LeaveAPP");
        full.AddButton(new GenericPopup.Button("Buttons/Button/Ok", GenericPopup.ButtonKind.YellowUp, null));
        _ShowOverScreen(full);
        Assert.True(full.ButtonContainer!.gameObject.activeSelf);
        Assert.True(full.PopupText!.gameObject.activeSelf);
        // The margin of 100 asks for real room for text and button, not a rounding difference. The
        // message gives both heights if it fails.
        Assert.True(full.VerticalContainer!.rect.height > bareHeight + 100f, full.VerticalContainer.rect.height + " against " + bareHeight);
    }

    [Fact]
    public void The_loading_popup_shows_and_hides_without_animation()
    {
        LoadingPopup loading = Factory.CreateInstance<LoadingPopup>("frontend", string.Empty);
        // Null stands for no animation, so the manager has to accept it and still bring the popup
        // to full alpha, as checked below.
        Assert.Null(loading.CreateShowMenuFeedback());
        Assert.Null(loading.CreateHideMenuFeedback());
        m_Kit.Manager.Show(loading);
        m_Kit.Settle();
        Assert.True(loading.gameObject.activeInHierarchy);
        Assert.Equal(1f, loading.canvasGroup.alpha);
    }

    /// <summary>
    /// Reads the colour from the panel of that name under the popup's "Looks" child, so a
    /// recoloured popup needs no change here. Kinds without an arm of their own fall through to
    /// "GreenRight".
    /// </summary>
    static Vesk.Engine.Rendering.Rgba _KindColour(GenericPopup popup, GenericPopup.ButtonKind kind)
    {
        string look = kind switch
        {
            GenericPopup.ButtonKind.RedLeft => "RedLeft",
            GenericPopup.ButtonKind.YellowLeft => "YellowLeft",
            // Crossed on purpose: the up kind has the down look and the down kind the up look.
            GenericPopup.ButtonKind.YellowUp => "YellowDown",
            GenericPopup.ButtonKind.YellowDown => "YellowUp",
            _ => "GreenRight",
        };
        return popup.transform.Find("Looks/" + look)!.GetComponent<RoundedPanel>()!.color;
    }
}
