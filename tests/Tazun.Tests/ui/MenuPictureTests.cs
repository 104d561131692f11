/*
 * Takes the menu widgets, popups and front-end screens through a list of named states in a real
 * window and captures each one; the assertion on a capture covers only its height. Two scripted
 * inputs act as the players' devices: a step sets them, then runs frames, and their one-frame
 * edges are cleared after each. The steps form a chain, each starting from what the previous one
 * left on screen, so their order matters. The list is played at the larger size, then the menus
 * are closed and rebuilt and the same list is played at the smaller one.
 */
using System.Numerics;
using Tazun.FrontEnd;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Tazun.UI.Screens;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI;

/// <summary>
/// One player's scripted input for a window, where the devices cannot be scripted: a pointer with its
/// buttons, navigation, submit and cancel. Edges last one frame (<see cref="EndFrame"/> clears them).
/// </summary>
public sealed class ScriptedInput(bool pointer) : IUiInputSource
{
    static readonly char[] s_None = [];
    /// <summary>
    /// A state, not an edge: it stays true from Press until Release, over any number of frames. The
    /// two flags below last until EndFrame.
    /// </summary>
    bool m_Down;
    bool m_Pressed;
    bool m_Released;

    public bool HasPointer { get; } = pointer;

    public Vector2 PointerPosition { get; set; } = new(2f, 2f);

    /// <summary>
    /// The pointer counts as inside whenever there is one; the position is not compared with the
    /// window.
    /// </summary>
    public bool PointerInside => HasPointer;

    public Vector2 ScrollDelta { get; set; }

    public Vector2 NavigationAxis { get; set; }

    public bool WasNavigationPressed { get; set; }

    public bool WasSubmitPressed { get; set; }

    public bool WasCancelPressed { get; set; }

    public IReadOnlyList<char> TypedText => s_None;

    /// <summary>
    /// Only the left button can be scripted; the other buttons read as up.
    /// </summary>
    public bool IsPointerButtonDown(EMouseButton button) => button == EMouseButton.Left && m_Down;

    public bool WasPointerButtonPressed(EMouseButton button) => button == EMouseButton.Left && m_Pressed;

    public bool WasPointerButtonReleased(EMouseButton button) => button == EMouseButton.Left && m_Released;

    /// <summary>
    /// Single keys are never reported. Keyboard play is scripted through the navigation axis and
    /// the submit and cancel flags.
    /// </summary>
    public bool IsKeyDown(EKey key) => false;

    public bool WasKeyPressed(EKey key) => false;

    /// <summary>
    /// Sets both the state and the edge, so a widget sees the press in one frame and the hold in
    /// those that follow.
    /// </summary>
    public void Press()
    {
        m_Down = true;
        m_Pressed = true;
    }

    public void Release()
    {
        m_Down = false;
        m_Released = true;
    }

    /// <summary>
    /// The axis and the flag go together: the direction says where to go, the flag marks the frame
    /// in which it was pressed.
    /// </summary>
    public void Move(Vector2 direction)
    {
        NavigationAxis = direction;
        WasNavigationPressed = true;
    }

    /// <summary>
    /// Must run after the step that reads the input, or the edges would be lost unseen. The held
    /// button and the pointer position are kept, so a press can last through a capture.
    /// </summary>
    public void EndFrame()
    {
        m_Pressed = false;
        m_Released = false;
        WasNavigationPressed = false;
        WasSubmitPressed = false;
        WasCancelPressed = false;
        NavigationAxis = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }
}

/// <summary>
/// The widget kit's sample screen and a popup over it in a real window, driven by a mouse, a keyboard and a
/// pad; a picture of each state goes to the test pictures folder, at 1920 x 1080 and at 1280 x 720.
/// </summary>
[Collection(MenusCollection.NAME)]
public sealed class MenuPictureTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_sample_screen_and_a_popup_in_every_state_driven_by_mouse_keyboard_and_pad()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        // Declared after the window, so it is disposed before it: using declarations are released
        // in reverse order.
        using var kit = new MenuKit(window.Ui);
        // Created apart from the kit, so the finally block at the end destroys it.
        FrontEndController frontEnd = MenuLayer.CreateFrontEnd()!;
        frontEnd.BlackOverlays[0].color = frontEnd.BlackOverlays[0].color.WithAlpha(0);
        var mouse = new ScriptedInput(pointer: true);
        var pad = new ScriptedInput(pointer: false);
        // Player 0 has the mouse and the keyboard in one object, so keyboard moves and submits go
        // through "mouse" as well.
        kit.Ui.EventSystem.InputSource = mouse;
        EventSystem padPlayer = kit.Ui.AddPlayer(1, pad);

        // Edges set before the call reach only the first of the n steps. Move followed by
        // Frame(20) is one move and 19 quiet frames in which animations can play out.
        void Frame(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                kit.Ui.Step();
                mouse.EndFrame();
                pad.EndFrame();
            }
        }

        Vector2 At(GameObject go) => kit.Ui.ScreenCentreOf(go);
        // Looks under the current screen, so it finds the widgets of the screen even with a popup
        // open. It returns the input handler's object, which is what takes selection.
        GameObject Hit(string path) => kit.Manager.GetCurrentMenu()!.transform.Find(path)!.GetComponent<TazunButton>()!.InputHandler!.gameObject;

        SampleScreen screen = kit.BuildSample();
        screen.transform.Find("Right/Difficulty")!.GetComponent<ChoiceSelector>()!.Init(["Explorer", "Adventurer", "Legend"], null);
        var resolutions = new SDropdownOption[10];
        for (int i = 0; i < resolutions.Length; i++)
        {
            // Runs from "1280 x 720" for r0 to "2720 x 1530" for r9. The r4 chosen below is 1280 +
            // 4 * 160 by 720 + 4 * 90, that is 1920 x 1080.
            resolutions[i] = new SDropdownOption("r" + i, (1280 + (i * 160)) + " x " + (720 + (i * 90)));
        }

        Dropdown dropdown = screen.transform.Find("Right/Resolution")!.GetComponent<Dropdown>()!;
        dropdown.Init(resolutions, "r4");
        screen.transform.Find("Right/Start")!.GetComponent<TazunTextButton>()!.SetLabelText("Start");
        kit.Manager.Show(screen);
        kit.Settle();
        // Showing the screen gives both players a selection, so both are cleared for a first
        // picture with nothing selected.
        padPlayer.SetSelectedGameObject(null);
        kit.Ui.EventSystem.SetSelectedGameObject(null);
        Frame(30);

        // The steps capture the variables screen and dropdown, not their present values, so they
        // work on the rebuilt screen in the second pass.
        var shots = new List<(string Name, System.Action Setup)>
        {
            ("menus-screen", () => { }),
            ("menus-mouse-hover", () =>
            {
                mouse.PointerPosition = At(Hit("Left/Play"));
                Frame(20);
            }),
            ("menus-mouse-pressed", () =>
            {
                // The pointer still rests on Play from the step before. The button is not released
                // here, so the picture shows it held.
                mouse.Press();
                Frame(3);
            }),
            ("menus-keyboard-selected", () =>
            {
                // Released while still over Play, with frames before the pointer moves off, so the
                // release and the end of the hover are seen one after the other.
                mouse.Release();
                Frame(2);
                mouse.PointerPosition = new Vector2(4f, 4f);
                Frame(2);
                kit.Ui.EventSystem.SetSelectedGameObject(Hit("Left/Play"));
                mouse.Move(new Vector2(0f, -1f));
                Frame(20);
            }),
            ("menus-toggled-and-disabled", () =>
            {
                kit.Ui.EventSystem.SetSelectedGameObject(Hit("Left/Favourite"));
                mouse.WasSubmitPressed = true;
                // The flag is cleared after the first frame, so each toggle needs its own submit
                // and at least one frame before the selection moves on.
                Frame(2);
                kit.Ui.EventSystem.SetSelectedGameObject(Hit("Right/Music"));
                mouse.WasSubmitPressed = true;
                Frame(20);
            }),
            ("menus-two-players", () =>
            {
                kit.Ui.EventSystem.SetSelectedGameObject(Hit("Left/Quit"));
                padPlayer.SetSelectedGameObject(Hit("Left/Settings"));
                pad.Move(new Vector2(0f, 1f));
                // Frames are needed between the two moves; without them the second would overwrite
                // the first and only one press would be seen.
                Frame(3);
                pad.Move(new Vector2(0f, -1f));
                Frame(20);
            }),
            ("menus-dropdown-open", () =>
            {
                padPlayer.SetSelectedGameObject(null);
                kit.Ui.EventSystem.SetSelectedGameObject(dropdown.gameObject);
                mouse.WasSubmitPressed = true;
                Frame(2);
                // The rows are used only after the submit has had two frames to open the list.
                // Three separate moves then start from the row at index 4.
                kit.Ui.EventSystem.SetSelectedGameObject(dropdown.Rows[4].gameObject);
                for (int i = 0; i < 3; i++)
                {
                    mouse.Move(new Vector2(0f, -1f));
                    Frame(2);
                }

                // The pointer goes to one row while the selection was moved by navigation, so both
                // ways of pointing at a row are in the picture.
                mouse.PointerPosition = At(dropdown.Rows[5].gameObject);
                Frame(20);
            }),
            ("menus-popup", () =>
            {
                kit.Ui.EventSystem.SetSelectedGameObject(null);
                mouse.PointerPosition = new Vector2(4f, 4f);
                Frame(3);
                GenericPopup popup = kit.Factory.CreateQueryPopup("Popups/Text/SaveQuitDescriptionSingle", "Buttons/Button/No", null,
                    "Buttons/Button/Save&Quit", null, true, true, null);
                popup.SetTitleText("Leave the expedition?");
                kit.Manager.Show(popup);
                kit.Settle();
                Frame(20);
            }),
            ("menus-popup-hover", () =>
            {
                // The popup was a local of the step before, so it is fetched back from the manager
                // as the menu on top.
                var popup = (GenericPopup)kit.Manager.GetActiveMenu()!;
                mouse.PointerPosition = At(popup.AvailableButtons[1].InputHandler!.gameObject);
                Frame(20);
            }),
            ("menus-alert", () =>
            {
                var popup = (GenericPopup)kit.Manager.GetActiveMenu()!;
                kit.Manager.CloseMenu(popup, false);
                kit.Settle();
                kit.Manager.Show(kit.Factory.CreateAlertPopup("Popups/Text/Error/GameDoesNotExist", "Buttons/Button/Ok", null, "Popups/Text/Error", true, false));
                kit.Settle();
                Frame(20);
            }),
            ("menus-loading", () =>
            {
                kit.Manager.CloseMenu(kit.Manager.GetActiveMenu()!, false);
                kit.Settle();
                kit.Manager.Show(kit.Factory.CreateInstance<LoadingPopup>("frontend", string.Empty));
                kit.Settle();
                Frame(20);
            }),
            ("menus-title", () =>
            {
                kit.Manager.CloseMenu(kit.Manager.GetActiveMenu()!, false);
                // Closes the sample screen with the stack cleared, so the title is shown over
                // nothing.
                kit.Manager.CloseMenu(screen, true);
                kit.Settle();
                TitleScreen title = kit.Factory.CreateInstance<TitleScreen>();
                kit.Manager.Show(title);
                kit.Settle();
                Frame(30);
            }),
            ("menus-lobby-vines", () =>
            {
                kit.Manager.CloseMenu(kit.Manager.GetCurrentMenu()!, false);
                // Shown without a settle after the close, so the lobby replaces the title in one
                // transition.
                kit.Manager.Show(kit.Factory.CreateInstance<LobbyMenu>());
                kit.Manager.AppendFeedback(new Tazun.Feedback.FeedbackFrontEndVinesAnimate(frontEnd.FrontEndVinesView, true));
                kit.Settle();
                Frame(60);
            }),
        };

        try
        {
            foreach (int size in new[] { 1080, 720 })
            {
                if (size == 720)
                {
                    window.Resize(1280, 720);
                    // Start again from the screen alone.
                    while (kit.Manager.GetCurrentMenu() is { } current)
                    {
                        // Clears the stack with each pass and stops once the manager has no
                        // current menu.
                        kit.Manager.CloseMenu(current, true);
                        kit.Settle();
                    }

                    // Undoes the last step of the first pass, which ran the vines with true,
                    // before the second pass starts.
                    kit.Manager.AppendFeedback(new Tazun.Feedback.FeedbackFrontEndVinesAnimate(frontEnd.FrontEndVinesView, false));
                    kit.Settle();
                    // Assigning the captured variables points the steps at the new screen. The new
                    // widgets know nothing of the earlier set-up, so their options and labels are
                    // given again.
                    screen = kit.BuildSample();
                    screen.transform.Find("Right/Difficulty")!.GetComponent<ChoiceSelector>()!.Init(["Explorer", "Adventurer", "Legend"], null);
                    dropdown = screen.transform.Find("Right/Resolution")!.GetComponent<Dropdown>()!;
                    dropdown.Init(resolutions, "r4");
                    screen.transform.Find("Right/Start")!.GetComponent<TazunTextButton>()!.SetLabelText("Start");
                    kit.Manager.Show(screen);
                    kit.Settle();
                    kit.Ui.EventSystem.SetSelectedGameObject(null);
                    padPlayer.SetSelectedGameObject(null);
                    Frame(30);
                }

                foreach ((string name, System.Action setup) in shots)
                {
                    setup();
                    // The name carries the size, so the second pass does not overwrite the
                    // pictures of the first.
                    ImageData picture = window.Capture(name + (size == 1080 ? "-1920x1080" : "-1280x720"), frames: 2);
                    Assert.Equal(size, picture.Height);
                }
            }
        }
        finally
        {
            // Destroyed at once, as no further frame is stepped here, and in a finally block so
            // that a failed step does not leave it behind.
            EngineObject.DestroyImmediate(frontEnd.gameObject);
        }

        output.WriteLine("pictures in " + TestPictures.Folder);
    }
}
