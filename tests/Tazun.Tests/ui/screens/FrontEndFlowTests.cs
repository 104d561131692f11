/*
 * Plays through the front end on a FrontEndKit: consent, title, main menu, settings, game modes,
 * lobby and the way into and out of a game. Tests fetch a screen by type, click buttons by their
 * path, and wait with Until where the game needs time to arrive. Kit.Restart begins a second run
 * over the same stored data, which is how the tests tell saved state from state held in memory.
 * Outcomes are read from the menus, the log, PersistentStorage and the autosave.
 */
using Tazun.Data;
using Tazun.GDPR;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Tazun.Tests.Services;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Storage;

namespace Tazun.Tests.UI.Screens;

/// <summary>The front end as a new player goes through it, headless, with the real screens and the mouse.</summary>
[Collection(MenusCollection.NAME)]
public sealed class FrontEndFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own kit,
    /// disposed with it.
    /// </summary>
    readonly FrontEndKit m_Kit = new();

    public void Dispose()
    {
        m_Kit.Dispose();
    }

    [Fact]
    public void A_new_player_goes_from_consent_to_the_title_main_menu_game_modes_and_a_lobby_of_bots_that_starts_on_the_board()
    {
        m_Kit.Start();
        TitleScreen title = m_Kit.BootToTitle();
        Assert.True(GDPRFlow.HasGDPRConsent());

        m_Kit.Click(m_Kit.Button(title, "StartGroup/Start"));
        MainMenu main = m_Kit.Screen<MainMenu>();
        Assert.False(string.IsNullOrEmpty(main.ShownName));

        // The compendium has nothing behind it: the menu's show hides its button. A first start is no return.
        Assert.False(main.transform.Find("Column/Compendium")!.gameObject.activeSelf);
        Assert.Equal("Welcome,", main.WelcomeText);

        m_Kit.Click(m_Kit.Button(main, "Column/Play"));
        GameModesMenu modes = m_Kit.Screen<GameModesMenu>();
        m_Kit.Click(m_Kit.Button(modes, "Modes/SinglePlayer"));

        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        // Taken while the lobby is open, because the game is followed further after the lobby has
        // gone.
        GameContext game = lobby.GameContext!;
        Assert.Equal(EGameType.SinglePlayer, game.GameData.GameType);
        m_Kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four filled seats");
        // The player holds the first seat and bots fill the other three, in this order.
        Assert.Equal(["You", "Computer", "Computer", "Computer"], lobby.Entries.Select(static e => e.ShownKind));
        Assert.True(lobby.PlayButton!.Interactable);

        m_Kit.Click(lobby.PlayButton);
        // Both conditions are needed: the phase can be the board's while the lobby is still
        // closing.
        m_Kit.Until(() => game.GameData.CurrentPhase == Game.EPhase.Board && !lobby.IsAlive ? game : null, what: "the board phase");
        // The lobby's exit plays over the front end's overlay, which holds the back key off until the game's start puts the front end away.
        m_Kit.Until(() => m_Kit.Root!.FrontEndController is { OverlayCameraActive: false } ? game : null, what: "the front end put away");
        // The board is seen through the game camera of the loaded scene: loading the scene leaves it on.
        Tazun.View.CameraDirector director = m_Kit.Until(() => (game.GameView as Tazun.View.GameView)?.CameraDirector, what: "the game's camera director");
        Assert.True(director.GetGameCamera() is { isActiveAndEnabled: true }, "the game camera is off");

        // The back key over the board opens the in-game settings; resume closes them, and leaving saves and goes to the main menu.
        m_Kit.Ui.PressKey(Vesk.Engine.Platform.EKey.Escape);
        InGameSettingsMenu inGame = m_Kit.Screen<InGameSettingsMenu>();
        // The menu must belong to the running game, and opening it pauses that game.
        Assert.Same(game, inGame.GameContext);
        Assert.True(game.GameLogic!.Paused);
        m_Kit.Click(m_Kit.Button(inGame, "Center/Resume"));
        // Waits until no menu is current and no transition is running, so the game's pause is read
        // only when the menu has fully closed.
        m_Kit.Until(() => m_Kit.Manager.GetCurrentMenu() is null && !m_Kit.Manager.IsTransitioning ? game : null, what: "the board again");
        Assert.False(game.GameLogic.Paused);
        m_Kit.Frame(40);
        m_Kit.Ui.PressKey(Vesk.Engine.Platform.EKey.Escape);
        inGame = m_Kit.Screen<InGameSettingsMenu>();
        m_Kit.Click(m_Kit.Button(inGame, "Center/Leave"));
        m_Kit.Click(FrontEndKit.PopupButton(m_Kit.Screen<GenericPopup>()));
        m_Kit.Screen<MainMenu>();
        // Leaving must take the game down and still keep its autosave, unlike leaving the
        // tutorial, which the next test covers.
        Assert.Null(m_Kit.Root!.GameController);
        Assert.NotNull(SaveGameUtils.LoadAutoSave(EGameType.SinglePlayer));

        string log = m_Kit.LogText;
        // Takes the first position of each marker in the log, listed in the order a player should
        // reach them.
        int[] order = [.. new[] { VQA.VQA_GDPR_POPUP_REACHED, VQA.VQA_TITLE_SCREEN_LOADED, VQA.VQA_MAIN_MENU_REACHED, VQA.VQA_GAME_MODES_MENU_REACHED, VQA.VQA_LOBBY_MENU_REACHED, VQA.VQA_GAME_STARTED }
            .Select(marker => log.IndexOf(marker, StringComparison.Ordinal))];
        // IndexOf gives -1 for a missing marker. This check has to come first, since a -1 in front
        // would still count as sorted in the comparison below.
        Assert.All(order, i => Assert.True(i >= 0, log));
        // Sorting must change nothing: positions 10, 40, 25 would sort to 10, 25, 40 and fail.
        Assert.Equal(order.Order(), order);
    }

    [Fact]
    public void Leaving_the_tutorial_saves_nothing_says_so_and_the_next_single_player_game_is_the_tutorial_again()
    {
        // The factory makes a new FTUEController on each call; the settings test below hands back
        // a single one so that it can inspect it.
        m_Kit.Start(static setup => setup.CreateFTUEController = static () => new Tazun.FTUE.FTUEController());
        MainMenu main = m_Kit.ToMainMenu();
        m_Kit.Click(m_Kit.Button(main, "Column/Play"));
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<GameModesMenu>(), "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        GameContext game = lobby.GameContext!;
        // The rest of the test means nothing unless this game is the tutorial, so that is settled
        // first.
        Assert.True(game.IsFTUELogic(), "a new player's first single-player game is not the tutorial");
        m_Kit.Until(() => lobby.PlayButton is { Interactable: true } ? lobby : null, what: "a lobby ready to play");
        m_Kit.Click(lobby.PlayButton!);
        // Waits for the overlay camera to go off as well as for the board, because the back key
        // pressed next is held off while the overlay is up.
        m_Kit.Until(() => game.GameData.CurrentPhase == Game.EPhase.Board && m_Kit.Root!.FrontEndController is { OverlayCameraActive: false } ? game : null, what: "the board");

        m_Kit.Ui.PressKey(Vesk.Engine.Platform.EKey.Escape);
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<InGameSettingsMenu>(), "Center/Leave"));
        GenericPopup popup = m_Kit.Screen<GenericPopup>();
        Assert.Contains("starts again", popup.PopupText!.text, StringComparison.Ordinal);
        m_Kit.Click(FrontEndKit.PopupButton(popup));
        main = m_Kit.Screen<MainMenu>();
        // The same way out that leaves an autosave for an ordinary single-player game must leave
        // none here.
        Assert.Null(SaveGameUtils.LoadAutoSave(EGameType.SinglePlayer));

        // No continue is offered: single player opens the tutorial's lobby again.
        m_Kit.Click(m_Kit.Button(main, "Column/Play"));
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<GameModesMenu>(), "Modes/SinglePlayer"));
        Assert.True(m_Kit.Screen<LobbyMenu>().GameContext!.IsFTUELogic());
    }

    [Fact]
    public void Consent_is_asked_on_the_first_run_only_and_a_refusal_is_kept_and_can_be_withdrawn_later_from_the_settings()
    {
        m_Kit.Start();
        var agreements = m_Kit.Screen<GDPRAgreements>();
        // Nothing has been answered yet, so no current choice is shown; the later visits expect a
        // sentence here.
        Assert.Equal("", agreements.ChoiceText);
        m_Kit.Click(m_Kit.Button(agreements, "Card/Buttons/Deny"));
        var confirm = m_Kit.Screen<GDPRPrivacyPolicyConfirmation>();
        // Deny only leads to a confirmation; it is Refuse that settles the answer and lets the
        // title come up.
        m_Kit.Click(m_Kit.Button(confirm, "Card/Buttons/Refuse"));
        m_Kit.Until(() => m_Kit.Manager.GetActiveMenu() is TitleScreen { FocusedOnce: true } t ? t : null);
        Assert.False(GDPRFlow.HasGDPRConsent());
        // The refusal counts as an answer: the flow is marked as shown, which keeps the second run
        // from asking again.
        Assert.Equal(1, PersistentStorage.GetInt(SettingsKeys.GDPR_SHOWN, 0));
        Assert.Contains("missing analytics", m_Kit.LogText, StringComparison.Ordinal);

        // The second run goes straight to the title; the settings ask again, and a yes now holds.
        m_Kit.Restart();
        // Passing consent: false goes with a run whose question was answered earlier, so there is
        // no consent screen to get through on the way.
        MainMenu main = m_Kit.ToMainMenu(consent: false);
        Assert.False(GDPRFlow.ShouldShow());
        m_Kit.Click(m_Kit.Button(main, "Column/Settings"));
        SettingsMenu settings = m_Kit.Screen<SettingsMenu>();
        m_Kit.Click(m_Kit.Button(settings, "Center/Consent"));
        var again = m_Kit.Screen<GDPRAgreements>();
        Assert.Equal("Your current choice: you declined.", again.ChoiceText);
        m_Kit.Click(m_Kit.Button(again, "Card/Buttons/Accept"));
        // Opened from the settings, the flow must return there and not to the title as it does on
        // a first run.
        m_Kit.Screen<SettingsMenu>();
        Assert.True(GDPRFlow.HasGDPRConsent());
        Assert.Contains("ToggleGDPR: consent given", m_Kit.LogText, StringComparison.Ordinal);
        SettingsMenu back = m_Kit.Screen<SettingsMenu>();
        // Gives the settings 40 frames after their return before the consent button is clicked
        // again.
        m_Kit.Frame(40);
        m_Kit.Click(m_Kit.Button(back, "Center/Consent"));
        Assert.Equal("Your current choice: you agreed.", m_Kit.Screen<GDPRAgreements>().ChoiceText);
    }

    /// <summary>
    /// The first flag says whether the consent question is answered on the way to the title, the
    /// second whether a click on empty space comes before Enter. Together they cover a first run, a
    /// later run, and a later run with the focus lost.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Enter_on_the_title_starts_whatever_has_the_focus(bool consent, bool strayClick)
    {
        m_Kit.Start();
        // Answers the question in a run of its own and restarts, so the title under test is
        // reached without a consent screen before it.
        if (!consent)
        {
            m_Kit.BootToTitle();
            m_Kit.Restart();
        }

        TitleScreen title = m_Kit.BootToTitle(consent);
        if (strayClick)
        {
            // A click beside every control takes the focus off the start button.
            m_Kit.Mouse.PointerPosition = new System.Numerics.Vector2(4, 4);
            m_Kit.Frame(2);
            // A frame runs between press and release, so the two are seen as separate events.
            m_Kit.Mouse.Press();
            m_Kit.Frame();
            m_Kit.Mouse.Release();
            m_Kit.Frame(2);
        }

        m_Kit.Ui.PressKey(Vesk.Engine.Platform.EKey.Enter);
        m_Kit.Screen<MainMenu>(limit: 300);
        // Passes if the title is gone or is merely no longer the active menu; it fails only when
        // the title is both alive and active.
        Assert.False(title.IsAlive && m_Kit.Manager.GetActiveMenu() == title);
    }

    [Fact]
    public void A_new_consent_version_asks_again_and_the_policy_screens_lead_back_to_the_question()
    {
        m_Kit.Start();
        m_Kit.BootToTitle();
        // Leaves a stored yes under the key ending in "_1" but no stored consent version. That yes
        // alone must not count, so ShouldShow has to be true.
        PersistentStorage.DeleteKey(GDPRFlow.KEY_GDPR_CONSENT_VERSION);
        PersistentStorage.SetInt(GDPRFlow.KEY_GDPR_CONSENT + "_1", 1);
        // Written out before the restart, since the next run starts from what is stored.
        PersistentStorage.Save();
        Assert.True(GDPRFlow.ShouldShow());

        m_Kit.Restart();
        var agreements = m_Kit.Screen<GDPRAgreements>();
        m_Kit.Click(m_Kit.Button(agreements, "Card/Buttons/Policy"));
        var policy = m_Kit.Screen<GDPRPrivacyPolicy>();
        m_Kit.Click(m_Kit.Button(policy, "Card/Buttons/Back"));
        // The agreements are fetched again after each Back, as the earlier reference may belong to
        // a screen that has closed.
        agreements = m_Kit.Screen<GDPRAgreements>();
        m_Kit.Click(m_Kit.Button(agreements, "Card/Buttons/Statement"));
        var statement = m_Kit.Screen<GDPRPersonalDataStatement>();
        m_Kit.Click(m_Kit.Button(statement, "Card/Buttons/Back"));
        agreements = m_Kit.Screen<GDPRAgreements>();
        m_Kit.Click(m_Kit.Button(agreements, "Card/Buttons/Accept"));
        m_Kit.Until(() => m_Kit.Manager.GetActiveMenu() is TitleScreen { FocusedOnce: true } t ? t : null);
        Assert.True(GDPRFlow.HasGDPRConsent());
    }

    [Fact]
    public void Volumes_and_hints_set_on_the_settings_screen_apply_at_once_and_hold_after_a_restart()
    {
        // Created outside the factory so that the test can ask the same object the game uses about
        // its hints.
        var tutorial = new Tazun.FTUE.FTUEController();
        m_Kit.Start(setup => setup.CreateFTUEController = () => tutorial);
        m_Kit.Click(m_Kit.Button(m_Kit.ToMainMenu(), "Column/Settings"));
        SettingsMenu settings = m_Kit.Screen<SettingsMenu>();
        // A new player starts with the encounter hints off.
        Assert.False(tutorial.EncounterHintsEnabled());
        Assert.False(settings.HintsToggle!.ToggleState);

        settings.MusicSlider!.value = 0.25f;
        settings.SfxSlider!.value = 0f;
        // Read while the settings are still open, so the volume must follow the slider itself and
        // not wait for the screen to close.
        Assert.Equal(0.25f, m_Kit.Root!.Audio!.MusicVolume, 3);
        Assert.Equal(0f, m_Kit.Root.Audio.SfxVolume, 3);
        m_Kit.Click(settings.HintsToggle!);
        // The hints too must change at the click, before Back is pressed.
        Assert.True(tutorial.EncounterHintsEnabled(), "the hints switch waits for a restart");
        m_Kit.Click(m_Kit.Button(settings, "Back"));
        // The main menu was already shown once in this run, so it greets a return; on its first
        // showing the text is "Welcome,".
        Assert.Equal("Welcome back,", m_Kit.Screen<MainMenu>().WelcomeText);

        m_Kit.Restart();
        m_Kit.BootToTitle(consent: false);
        // Root is read again after the restart instead of being kept from the first run, so the
        // volumes checked are those of the new one.
        Assert.Equal(0.25f, m_Kit.Root!.Audio!.MusicVolume, 3);
        Assert.Equal(0f, m_Kit.Root.Audio.SfxVolume, 3);
        // Read from storage, because the factory hands the same tutorial object to the second run
        // and that object could still hold the setting in memory. The default of 0 makes a missing
        // key fail.
        Assert.Equal(1, PersistentStorage.GetInt(SettingsKeys.HINTS, 0));
    }

    [Fact]
    public void The_networked_modes_need_a_connection_and_say_so_and_the_screen_stays_usable()
    {
        // The multiplayer object is new and the test never connects it, which is the state the
        // Online button has to report.
        m_Kit.Start(setup => setup.CreateMultiplayer = static () => new Tazun.Network.TazunMultiplayer());
        GameModesMenu modes = m_Kit.ToGameModes();

        m_Kit.Click(m_Kit.Button(modes, "Modes/Online"));
        GenericPopup popup = m_Kit.Screen<GenericPopup>();
        Assert.Contains("Trying to enter Online lobby, but MultiplayerController is not connected", m_Kit.LogText, StringComparison.Ordinal);
        // Picks the first button that is visible, usable and not the one named "Close". First
        // throws if there is none, so a popup without such a button fails here.
        m_Kit.Click(popup.GetComponentsInChildren<TazunButton>().First(static b => b.gameObject.activeInHierarchy && b.name != "Close" && b.Interactable));
        modes = m_Kit.Screen<GameModesMenu>();
        // After the refusal the menu must still take input, and no game may have been started.
        Assert.True(m_Kit.Button(modes, "Modes/Friends").Interactable);
        Assert.Null(m_Kit.Root!.GameController);
    }
}
