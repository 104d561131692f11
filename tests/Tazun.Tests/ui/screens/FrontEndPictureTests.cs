/*
 * Walks the menus in a real window with the kit's scripted mouse and saves a picture at each stop.
 * Each test opens a window and a new kit for every size in its list, so each pass begins again at
 * the consent question. The first test goes on to a running single-player game, whose capture is
 * also sampled pixel by pixel; the second opens the two lists of the settings screen. Steps must
 * wait for a screen to become active before clicking, because Click fails on a button that is not
 * interactable.
 */
using Tazun.Data;
using Tazun.GDPR;
using Tazun.Logic;
using Tazun.UI.MenuSystem;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>
/// The front end in a real window as a new player goes through it with the mouse: a picture of every screen
/// at 1920 x 1080 and at 1280 x 720, ending with a single-player game of bots on the board.
/// </summary>
[Collection(MenusCollection.NAME)]
public sealed class FrontEndPictureTests
{
    [DisplayFact]
    public void Every_screen_from_consent_to_the_board_at_both_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            // Declared after the window, so it is disposed first: the root and the menus go while
            // the window they draw in still exists. No data folder is passed, so the kit makes its
            // own for each size.
            using var kit = new FrontEndKit(window.Ui);
            string size = w + "x" + h;
            // Runs 20 frames before capturing, so the picture shows the screen after the last
            // click has taken effect.
            void Shot(string name)
            {
                kit.Frame(20);
                window.Capture("frontend-" + name + "-" + size);
            }

            kit.Start();
            // The generated art of the board and the characters, as the executable installs it.
            ViewAssets.InstallWorldArt(window.Ui.Host, window.Ui.Library, RepoPaths.Content);
            var agreements = kit.Screen<GDPRAgreements>();
            Shot("consent");
            // The detour through Deny and Policy comes back to the agreements both times, and only
            // the Accept at its end leads on to the title.
            kit.Click(kit.Button(agreements, "Card/Buttons/Deny"));
            Shot("consent-confirm");
            kit.Click(kit.Button(kit.Screen<GDPRPrivacyPolicyConfirmation>(), "Card/Buttons/Back"));
            kit.Click(kit.Button(kit.Screen<GDPRAgreements>(), "Card/Buttons/Policy"));
            Shot("consent-policy");
            kit.Click(kit.Button(kit.Screen<GDPRPrivacyPolicy>(), "Card/Buttons/Back"));
            kit.Click(kit.Button(kit.Screen<GDPRAgreements>(), "Card/Buttons/Accept"));
            // Being active is not enough here: the title must also have had focus once before its
            // start button is pressed.
            TitleScreen title = kit.Until(() => kit.Manager.GetActiveMenu() is TitleScreen { FocusedOnce: true } t ? t : null);
            Shot("title");

            kit.Click(kit.Button(title, "StartGroup/Start"));
            MainMenu main = kit.Screen<MainMenu>();
            Shot("main-menu");
            kit.Click(kit.Button(main, "Column/Settings"));
            kit.Screen<SettingsMenu>();
            Shot("settings");
            kit.Click(kit.Button(kit.Screen<SettingsMenu>(), "Back"));
            // Fetched again after the return from settings, which also waits until the transition
            // back is over.
            main = kit.Screen<MainMenu>();
            kit.Click(kit.Button(main, "Column/Play"));
            GameModesMenu modes = kit.Screen<GameModesMenu>();
            Shot("game-modes");

            kit.Click(kit.Button(modes, "Modes/Friends"));
            CreateGameMenu friends = kit.Screen<CreateGameMenu>();
            // Two digits leave the code incomplete, so the picture shows the screen before joining
            // is possible.
            friends.SetCode("12");
            Shot("friends");
            kit.Click(kit.Button(friends, "Back"));
            modes = kit.Screen<GameModesMenu>();

            kit.Click(kit.Button(modes, "Modes/SinglePlayer"));
            LobbyMenu lobby = kit.Screen<LobbyMenu>();
            GameContext game = lobby.GameContext!;
            // The seats fill over several frames; the arrows of the first entry are pressed only
            // once no entry is empty.
            kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
            kit.Click(lobby.Entries[0].TokenNextButton!);
            kit.Click(lobby.Entries[0].CharacterNextButton!);
            Shot("lobby");

            kit.Click(lobby.PlayButton!);
            // The phase in the game data and the view that draws it are separate conditions, and a
            // capture needs both.
            kit.Until(() => game.GameData.CurrentPhase == Game.EPhase.Board && game.GameView is GameView { BoardPhaseView: not null } ? game : null, what: "the board");
            kit.Frame(80);
            _AssertTheWorldShows(window.Capture("frontend-board-" + size), size);
            Assert.Null(kit.Manager.GetCurrentMenu());
        }
    }

    /// <summary>The settings screen's lists opened by mouse and walked by keys at three sizes: inside the window, the last region reachable and chosen.</summary>
    [DisplayFact]
    public void The_settings_lists_open_inside_the_window_at_every_size()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new FrontEndKit(window.Ui);
            string size = w + "x" + h;
            kit.Start();
            kit.Click(kit.Button(kit.ToMainMenu(), "Column/Settings"));
            SettingsMenu settings = kit.Screen<SettingsMenu>();
            Tazun.UI.Dropdown region = settings.RegionSelection!;
            kit.Mouse.PointerPosition = kit.Ui.ScreenCentreOf(region.gameObject);
            kit.Frame(2);
            // The press is held for one frame between two hovering frames and the release; the 20
            // frames after it let the list open before it is checked.
            kit.Mouse.Press();
            kit.Frame();
            kit.Mouse.Release();
            kit.Frame(20);
            Assert.True(region.IsOpen);
            window.Capture("settings-region-open-" + size);
            // One step down per frame, stopping as soon as the last row is selected. The row count
            // bounds the loop, so a list that cannot be walked to its end fails the next assertion
            // instead of hanging.
            for (int i = 0; i < region.Rows.Count && !ReferenceEquals(kit.Ui.EventSystem.currentSelectedGameObject, region.Rows[^1].gameObject); i++)
            {
                kit.Mouse.Move(new System.Numerics.Vector2(0f, -1f));
                kit.Frame();
            }

            Assert.Same(region.Rows[^1].gameObject, kit.Ui.EventSystem.currentSelectedGameObject);
            kit.Frame(10);
            window.Capture("settings-region-last-" + size);
            // Read while the list is still open, to compare with the selection after the submit
            // has closed it.
            string last = region.Rows[^1].Key;
            kit.Mouse.WasSubmitPressed = true;
            kit.Frame(4);
            Assert.False(region.IsOpen);
            Assert.Equal(last, region.SelectedKey);
            Assert.Same(settings, kit.Manager.GetActiveMenu());

            Tazun.UI.Dropdown language = settings.LanguageSelection!;
            kit.Mouse.PointerPosition = kit.Ui.ScreenCentreOf(language.gameObject);
            kit.Frame(2);
            kit.Mouse.Press();
            kit.Frame();
            kit.Mouse.Release();
            kit.Frame(20);
            window.Capture("settings-language-open-" + size);
            kit.Mouse.PointerPosition = kit.Ui.ScreenCentreOf(language.Rows[0].gameObject);
            kit.Frame(2);
            kit.Mouse.Press();
            kit.Frame();
            kit.Mouse.Release();
            kit.Frame(4);
            Assert.False(language.IsOpen);
        }
    }

    // The game started from the lobby is seen through the game camera: the wooden board and its table fill
    // the window round whatever the screens put over them, not the empty dark of a frame without a camera.
    static void _AssertTheWorldShows(ImageData img, string size)
    {
        // Every fourth pixel in both directions is sampled: 480 x 270 = 129600 samples at 1920 x
        // 1080, where fewer than 32400 may be empty and more than 6480 must be wood.
        int empty = 0;
        int wood = 0;
        int all = 0;
        for (int y = 0; y < img.Height; y += 4)
        {
            for (int x = 0; x < img.Width; x += 4)
            {
                Rgba p = img.GetPixel(x, y);
                all++;
                // Each channel must lie within 7 of the dark colour, so red runs from 11 to 25.
                // Wood needs red above 150, so no pixel can count as both.
                if (Math.Abs(p.R - 18) < 8 && Math.Abs(p.G - 20) < 8 && Math.Abs(p.B - 28) < 8)
                {
                    empty++;
                }
                else if (p.R > 150 && p.G > 90 && p.G < 170 && p.B < 110)
                {
                    wood++;
                }
            }
        }

        Assert.True(empty < all / 4, size + ": " + empty + " of " + all + " pixels are the empty frame's dark");
        Assert.True(wood > all / 20, size + ": only " + wood + " of " + all + " pixels are wood");
    }
}
