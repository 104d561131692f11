/*
 * Reads the prompts on the panel of the local human's seat and compares them with the pictures
 * expected for the keyboard and for a pad. Both tests walk s_Prompts and read the panel through
 * _Shown, which turns whatever a node displays into a string. The headless test changes device by
 * pressing a real button on the backend, then checks every prompt. The display test opens a
 * window, forces the picture sheet on the input player, writes out the prompts and captures a
 * picture at two sizes for each sheet.
 */
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Input;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// The button prompts of the local human's panel: next to the held item (use, discard), on the token and
/// team-up buttons and on the clear-vines button, each the picture of the button on the device the person
/// used last, changing when the person picks up the other device.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class HudPromptTests(ITestOutputHelper output)
{
    // Where each prompt sits in the panel and which picture it shows on the keyboard and on a pad.
    static readonly (string Path, string Keyboard, string Pad)[] s_Prompts =
    [
        ("Container/UsePrompt/Icon", "Keyboard_Enter", "Gamepad_South"),
        ("Container/DiscardPrompt/Icon", "Keyboard_Space", "Gamepad_West"),
        ("Container/TokenButton/Key", "Keyboard_E", "Gamepad_North"),
        ("Container/TeamUpButton/Key", "Keyboard_R", "Gamepad_RightBumper"),
        ("Container/ClearVines/Button/Label", "Keyboard_Enter", "Gamepad_South"),
    ];

    /// <summary>
    /// Looks for an icon first and falls back to the node's label text, so one table can hold both
    /// kinds of prompt. A missing path throws, while a disabled image, an icon without a sprite or
    /// a node without a label gives a bracketed word that matches no expected picture.
    /// </summary>
    static string _Shown(PlayerHUDView hud, string path)
    {
        GameObject node = hud.transform.Find(path)?.gameObject ?? throw new InvalidOperationException("the panel has no " + path);
        if (node.GetComponent<InputIndicatorIcon>() is { Image: { } image })
        {
            return image.enabled ? image.sprite?.Name ?? "(no picture)" : "(hidden)";
        }

        return node.GetComponent<TextLabel>()?.text ?? "(no label)";
    }

    [Fact]
    public void The_panel_shows_the_buttons_of_the_keyboard_or_the_pad_whichever_the_person_used_last()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_DefeatDangers", attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        using var person = new PadSeat(kit);
        PlayerHUDView hud = person.Hud;
        // The prompts are read only once the panel is up and the intro has played; the wait is
        // bounded at 1200.
        kit.RunUntil(() => hud.IsShown && kit.PhaseView.EncounterIntroPlayed, 1200);
        HeadlessBackend device = kit.Ui.Headless!;

        // The keyboard comes twice so that the change back from the pad is tested as well as the
        // change to it.
        foreach (bool pad in new[] { false, true, false })
        {
            if (pad)
            {
                // Guide here and K below are not among the buttons in s_Prompts, so the press
                // changes the device without being one of the prompted actions.
                device.PressPadButton(0, EGamepadButton.Guide);
                kit.Frame();
                device.ReleasePadButton(0, EGamepadButton.Guide);
            }
            else
            {
                device.PressKey(EKey.K);
                kit.Frame();
                device.ReleaseKey(EKey.K);
            }

            kit.Frame();
            foreach ((string path, string keyboard, string padPicture) in s_Prompts)
            {
                string expected = pad ? padPicture : keyboard;
                string shown = _Shown(hud, path);
                output.WriteLine((pad ? "pad " : "keyboard ") + path + ": " + shown);
                // An icon must give the bare picture name, such as Keyboard_E. A label may instead
                // start with a sprite tag of that name followed by its own words, as the
                // clear-vines button does.
                Assert.True(shown == expected || shown.StartsWith("<sprite name=\"" + expected + "\"> ", StringComparison.Ordinal), path + " shows " + shown + ", not " + expected);
            }
        }

        // The label keeps its own words after the picture.
        Assert.EndsWith("> Tap to break free!", _Shown(hud, "Container/ClearVines/Button/Label"), StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Pictures_of_the_panel_s_prompts_for_the_keyboard_and_for_a_pad_while_trapped_with_the_team_up_lit()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        InputLayer.RegisterComponents(kit.Ui.Registry);
        InputManager input = InputLayer.Create(kit.Ui.Host, kit.Ui.Library, RepoPaths.Content) ?? throw new InvalidOperationException("no input layer");
        try
        {
            kit.Load(EncounterSceneKit.Generate("TeamUpAvailableAndTrapped", attempts: 80), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
            var person = new HumanSeat(kit);
            kit.Seconds(1.5f);
            InputPlayer player = input.InputPlayers[0]!;
            foreach (string sheet in new[] { "Keyboard", "Gamepad" })
            {
                // A window's own devices are the machine's: the sheet is forced instead of pressing a button.
                player.IndicatorSheetOverride = sheet;
                input.NotifyInputControlsChanged(player);
                kit.Frames(2);
                foreach ((string path, _, _) in s_Prompts)
                {
                    output.WriteLine(sheet + " " + path + ": " + _Shown(person.Hud, path));
                }

                (string tokenPath, string keyboardToken, string padToken) = s_Prompts[2];
                // Only the token button, entry 2 of s_Prompts, is asserted here; the other prompts
                // are just written to the output. Reordering the table changes which prompt this
                // checks.
                Assert.Equal(sheet == "Keyboard" ? keyboardToken : padToken, _Shown(person.Hud, tokenPath));
                foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
                {
                    // The first size equals the one the window already has, so only the step to
                    // 1280 resizes and waits for frames.
                    if (window.Width != w)
                    {
                        window.Resize(w, h);
                        kit.Frames(3);
                    }

                    ImageData picture = window.Capture("hud-prompts-" + sheet.ToLowerInvariant() + "-" + w + "x" + h);
                    Assert.True(ScenePictures.Drew(picture, ScenePictures.LitSamples(picture)), "the scene is mostly dark: it did not draw");
                }

                // Back to full size, so that the next sheet's first capture is again taken at 1920
                // by 1080.
                window.Resize(1920, 1080);
                kit.Frames(3);
            }
        }
        finally
        {
            // The input manager was created by this test, so it is destroyed here even when an
            // assertion throws, and before the kit and the window are disposed.
            if (input.IsAlive)
            {
                GameObject.DestroyImmediate(input.gameObject);
            }
        }
    }
}
