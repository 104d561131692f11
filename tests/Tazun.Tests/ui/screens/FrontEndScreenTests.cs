/*
 * Checks the rules of single screens by starting the real root in a headless kit, steering to a
 * screen and reading its state, the game data or the stored settings. A test calls Start first,
 * since the root and the menus' contents depend on it, then goes on through the kit's navigation
 * helpers, which wait for each screen. Mouse clicks are the usual route; where a rule needs a
 * state that is hard to reach by clicking, a test calls the screen, invokes a button's event,
 * registers a game action or writes a stored value directly. Two small stubs stand in for the word
 * filter and the tutorial.
 */
using Tazun.Action;
using Tazun.App;
using Tazun.Data;
using Tazun.GDPR;
using Tazun.Logic;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Storage;

namespace Tazun.Tests.UI.Screens;

/// <summary>The rules of single screens: names, codes, seats, locks and the rate prompt, headless with the real screens.</summary>
[Collection(MenusCollection.NAME)]
public sealed class FrontEndScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every case
    /// has its own kit, profile folder and room service.
    /// </summary>
    readonly FrontEndKit m_Kit = new();

    /// <summary>
    /// Called by xUnit after each case; it also puts back the static data paths the kit replaced,
    /// which the next test would otherwise inherit.
    /// </summary>
    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// A word filter with a fixed list: it matches anywhere in the text and ignores case, so
    /// "Grumpfishy" would be refused as well.
    /// </summary>
    sealed class Words(params string[] bad) : IWordFilter
    {
        public bool IsReady => true;

        public bool ContainsBadWord(string text) => bad.Any(b => text.Contains(b, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The 20 letters are cut to 15. The emoji, the empty text and the filtered word fall back to
    /// the old name. In the last row the combining accent and the zero-width space are dropped,
    /// which leaves "Zoe".
    /// </summary>
    [Theory]
    [InlineData("Explorer", "Explorer", true)]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNO", true)]
    [InlineData("\U0001F600\U0001F600", "Old name", false)]
    [InlineData("", "Old name", false)]
    [InlineData("grumpfish", "Old name", false)]
    [InlineData("Zo\u0301e\u200B", "Zoe", true)]
    public void A_new_display_name_is_cut_filtered_and_checked_before_it_is_kept(string typed, string shown, bool kept)
    {
        m_Kit.Start();
        // Set after Start, because the root does not exist before it, and ahead of the UpdateName
        // call that has to meet the filter.
        m_Kit.Root!.BadWordManager = new Words("grumpfish");
        MainMenu main = m_Kit.ToMainMenu();

        main.UpdateName(typed, "Old name");
        Assert.Equal(shown, main.ShownName);
        Assert.Equal(kept, main.NameAllowed);
        // The second argument is the fallback for a missing key, so null for a refused name shows
        // that nothing was stored, not even the old name.
        Assert.Equal(kept ? shown : null, PersistentStorage.GetString(SettingsKeys.CUSTOM_USERNAME, null));
    }

    [Fact]
    public void Editing_the_name_in_the_field_keeps_a_submitted_name_and_an_abandoned_edit_restores_the_old_one()
    {
        m_Kit.Start();
        MainMenu main = m_Kit.ToMainMenu();
        string before = main.ShownName;

        // The harness's own mouse and keyboard from here: the field reads the keys of the player's device.
        m_Kit.Ui.EventSystem.InputSource = null;
        // The kit's own Click moves the scripted mouse, which the event system no longer reads
        // here, so the edit button is pressed through the harness instead.
        void ClickEdit()
        {
            GameObject hit = m_Kit.Button(main, "Player/Edit").InputHandler!.gameObject;
            m_Kit.Ui.MoveTo(hit, 2);
            m_Kit.Ui.Click(hit);
            m_Kit.Frame(2);
        }

        ClickEdit();
        m_Kit.Frame();
        Assert.True(main.Editing);
        m_Kit.Ui.Type("Lantern Keeper");
        m_Kit.Ui.PressKey(Vesk.Engine.Platform.EKey.Enter);
        m_Kit.Frame(2);
        Assert.False(main.Editing);
        Assert.NotEqual(before, main.ShownName);
        // Looks for part of the typed text and bounds the length, so the test does not depend on
        // what else the field held when typing began.
        Assert.Contains("Lantern", main.ShownName, StringComparison.Ordinal);
        Assert.True(main.ShownName.Length <= MainMenu.MAX_NAME_LENGTH, main.ShownName);
        Assert.Equal(main.ShownName, PersistentStorage.GetString(SettingsKeys.CUSTOM_USERNAME, null));

        // Escape puts the former name back and asks nothing about quitting.
        string kept = main.ShownName;
        m_Kit.Frame(40);
        ClickEdit();
        m_Kit.Frame();
        Assert.True(main.Editing);
        m_Kit.Ui.Type("zz");
        m_Kit.Ui.PressKey(Vesk.Engine.Platform.EKey.Escape);
        m_Kit.Frame(3);
        Assert.False(main.Editing);
        Assert.Equal(kept, main.ShownName);
        Assert.True(m_Kit.Manager.GetActiveMenu() is MainMenu, m_Kit.Manager.GetActiveMenu()?.name + " is active");
    }

    /// <summary>
    /// Leading zeros count as digits, so "0042" can join. "12a4" loses its letter and is one digit
    /// short, while "123456" is cut to four digits and can join.
    /// </summary>
    [Theory]
    [InlineData("1234", true)]
    [InlineData("0042", true)]
    [InlineData("12", false)]
    [InlineData("12a4", false)]
    [InlineData("", false)]
    [InlineData("123456", true)]
    public void The_join_button_waits_for_a_four_digit_code_and_the_field_keeps_digits_only(string typed, bool joinable)
    {
        m_Kit.Start();
        GameModesMenu modes = m_Kit.ToGameModes();
        m_Kit.Click(m_Kit.Button(modes, "Modes/Friends"));
        CreateGameMenu friends = m_Kit.Screen<CreateGameMenu>();

        friends.SetCode(typed);
        // The button's state is read a frame after the code is set, so the screen has had an
        // update in between.
        m_Kit.Frame();
        Assert.True(friends.Code.Length <= 4 && friends.Code.All(char.IsAsciiDigit), friends.Code);
        Assert.Equal(joinable, m_Kit.Button(friends, "Join/JoinButton").Interactable);
    }

    [Fact]
    public void A_wrong_room_code_says_so_ends_the_prepared_game_and_leaves_the_screen_usable_and_a_created_room_shows_its_code()
    {
        m_Kit.Start();
        GameModesMenu modes = m_Kit.ToGameModes();
        m_Kit.Click(m_Kit.Button(modes, "Modes/Friends"));
        CreateGameMenu friends = m_Kit.Screen<CreateGameMenu>();

        // The kit's room service is new and no room has been created in it yet, so a well-formed
        // code is bound to find nothing.
        friends.SetCode("0000");
        m_Kit.Click(m_Kit.Button(friends, "Join/JoinButton"));
        GenericPopup popup = m_Kit.Screen<GenericPopup>();
        // Checked while the popup is still up: the game prepared for joining must be gone before
        // the player answers.
        Assert.Null(m_Kit.Root!.GameController);
        Assert.True(friends.AlertShowing);
        m_Kit.Click(FrontEndKit.PopupButton(popup));
        friends = m_Kit.Screen<CreateGameMenu>();
        Assert.Equal(CreateGameMenu.EState.Ready, friends.State);
        Assert.False(friends.AlertShowing);
        Assert.True(m_Kit.Button(friends, "Create/Create").Interactable);

        // Creating a room from the same screen shows that the failed join left nothing behind that
        // blocks the next attempt.
        m_Kit.Click(m_Kit.Button(friends, "Create/Create"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        // The room is made through the room service, which the kit pumps once per frame, so the
        // code is awaited rather than read at once.
        string code = m_Kit.Until(() => lobby.RoomCodeText.Length == 4 ? lobby.RoomCodeText : null, what: "the room code");
        Assert.True(AppController.IsRoomCode(code), code);
        Assert.Equal(EGameType.PlayWithFriends, lobby.GameContext!.GameData.GameType);
        Assert.True(lobby.InviteButton!.gameObject.activeSelf);
        Assert.False(lobby.PlayButton!.gameObject.activeSelf);

        m_Kit.Click(lobby.InviteButton);
        m_Kit.Frame(2);
        // The share is observed through the log alone: the last line mentioning it must carry the
        // code, and Last throws if there is no such line.
        Assert.Contains(code, m_Kit.LogText.Split('\n').Last(static l => l.Contains("Share", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void Two_seats_on_one_token_mark_both_and_block_play_until_one_changes()
    {
        m_Kit.Start();
        GameModesMenu modes = m_Kit.ToGameModes();
        m_Kit.Click(m_Kit.Button(modes, "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        GameContext game = lobby.GameContext!;
        m_Kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
        // OfType drops empty seats, so these indexes match lobby.Entries only because the wait
        // above ended with all seats filled.
        LobbyPlayer[] seats = [.. game.GameData.LobbyData.LobbyPlayers.OfType<LobbyPlayer>()];

        // Gives the second seat the first seat's token through the game logic, since the screen's
        // own arrows do not choose a token another seat holds.
        game.GameLogic!.RegisterAction(game, new ActionSetLobbyPlayerToken(seats[1].PlayerId, seats[0].TokenId), true);
        m_Kit.Frame(3);
        Assert.True(lobby.HasConflicts);
        Assert.True(lobby.Entries[0].ShowsInvalidToken && lobby.Entries[1].ShowsInvalidToken);
        Assert.False(lobby.Entries[2].ShowsInvalidToken);
        Assert.False(lobby.PlayButton!.Interactable);

        // The player's own arrow steps onto tokens other seats hold without choosing them, and on to a free one.
        // One arrow all the way, towards the longer end of the column: turning at an end could swing between
        // two held tokens there for ever. The seats' tokens are drawn afresh each run; the longer end holds at
        // least half the other tokens, more than the two the third and fourth seats can hold.
        int start = lobby.Entries[0].TokenIndex;
        // With 7 tiles and a start at index 3, 3 < 3 is false and the arrow goes back over three
        // tiles, half of the other six. From index 2 it goes forward over four.
        Tazun.UI.TazunButton arrow = start < lobby.Entries[0].TokenTiles.Count / 2
            ? lobby.Entries[0].TokenNextButton!
            : lobby.Entries[0].transform.Find("Occupied/TokenPrev")!.GetComponent<Tazun.UI.TazunButton>()!;
        // Stops at the first free token. The tile count bounds the loop, so a conflict that never
        // clears ends in the assertions below.
        for (int i = 0; i < lobby.Entries[0].TokenTiles.Count && lobby.HasConflicts; i++)
        {
            arrow.OnClick.Invoke();
            m_Kit.Frame(3);
        }

        // Read from the game data rather than the entry, because the entry may show a token that
        // has not been chosen.
        string mine = game.GameData.LobbyData.LobbyPlayers[0]!.TokenId!;
        Assert.DoesNotContain(mine, seats.Skip(1).Select(static s => s.TokenId));
        Assert.False(lobby.HasConflicts);
        Assert.True(lobby.PlayButton.Interactable);
    }

    [Fact]
    public void The_lobby_back_control_ends_the_game_and_returns_to_the_game_modes()
    {
        m_Kit.Start();
        GameModesMenu modes = m_Kit.ToGameModes();
        m_Kit.Click(m_Kit.Button(modes, "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        m_Kit.Click(m_Kit.Button(lobby, "BackGroup/Back"));
        // Waiting for the game modes screen lets the way back finish before the controller is
        // checked.
        m_Kit.Screen<GameModesMenu>();
        Assert.Null(m_Kit.Root!.GameController);
    }

    /// <summary>
    /// A tutorial whose completion is fixed at construction. It does nothing but count the requests
    /// to reset unfinished encounter lessons, which a test reads afterwards.
    /// </summary>
    sealed class Tutorial(bool complete) : IFTUEController
    {
        public GameContext? CurrentGameContext { get; set; }

        public int ResetCount { get; private set; }

        public void Init()
        {
        }

        public void ResetPendingActiveLessons()
        {
        }

        public void ResetFTUE()
        {
        }

        public void Disable(bool savePrefs)
        {
        }

        public bool FTUEEncounterComplete() => complete;

        public void ResetIncompleteEncounterLessons() => ResetCount++;
    }

    [Theory]
    [InlineData("Column/Play")]
    [InlineData("Column/Settings")]
    public void A_double_press_on_the_main_menu_leaves_it_once_and_opens_the_next_screen_once(string button)
    {
        m_Kit.Start();
        MainMenu main = m_Kit.ToMainMenu();
        TazunButton pressed = m_Kit.Button(main, button);
        // The event is invoked directly, since Click runs several frames and insists on an
        // interactable button. With one frame between them, the second press lands while the first
        // is still being handled.
        pressed.OnClick.Invoke();
        m_Kit.Frame();
        pressed.OnClick.Invoke();
        m_Kit.Until(() => m_Kit.Manager.GetActiveMenu() is not MainMenu && !m_Kit.Manager.IsTransitioning ? m_Kit.Manager : null, what: "the next screen");
        // Extra frames give a second copy of the screen, or a late error, time to appear before
        // the checks.
        m_Kit.Frame(30);
        Assert.DoesNotContain(m_Kit.Log.Lines, static l => l.Level >= Vesk.Engine.ELogLevel.Error);
        // The "or" belongs to the type pattern, so the active check applies to both screens.
        // Single fails on none as well as on two.
        Assert.Single(m_Kit.Manager.GetComponentsInChildren<Menu>(), static m => m.isActiveAndEnabled && m is GameModesMenu or SettingsMenu);
    }

    [Fact]
    public void The_networked_modes_stay_locked_until_the_encounter_tutorial_is_done()
    {
        var tutorial = new Tutorial(complete: false);
        // The factory hands out the instance kept by the test, so its reset count can be read
        // after the root has used it.
        m_Kit.Start(setup => setup.CreateFTUEController = () => tutorial);
        GameModesMenu modes = m_Kit.ToGameModes();
        Assert.False(m_Kit.Button(modes, "Modes/Friends").Interactable);
        Assert.False(m_Kit.Button(modes, "Modes/Online").Interactable);
        Assert.True(modes.transform.Find("Modes/Locked")!.gameObject.activeSelf);
        m_Kit.Click(m_Kit.Button(modes, "Modes/SinglePlayer"));
        m_Kit.Screen<LobbyMenu>();
        // Single player stays open despite the lock, and going into it asks for the unfinished
        // lessons to be reset exactly once.
        Assert.Equal(1, tutorial.ResetCount);
    }

    [Fact]
    public void Without_consent_the_networked_modes_show_faded_and_a_press_asks_for_consent_first()
    {
        m_Kit.Start();
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<GDPRAgreements>(), "Card/Buttons/Deny"));
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<GDPRPrivacyPolicyConfirmation>(), "Card/Buttons/Refuse"));
        TitleScreen title = m_Kit.Until(() => m_Kit.Manager.GetActiveMenu() is TitleScreen { FocusedOnce: true } t ? t : null);
        m_Kit.Click(m_Kit.Button(title, "StartGroup/Start"));
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<MainMenu>(), "Column/Play"));
        GameModesMenu modes = m_Kit.Screen<GameModesMenu>();
        TazunButton online = m_Kit.Button(modes, "Modes/Online");
        // Unlike the tutorial lock, missing consent leaves the button pressable, because the press
        // is what brings up the question.
        Assert.True(online.Interactable);

        m_Kit.Click(online);
        m_Kit.Click(m_Kit.Button(m_Kit.Screen<GDPRAgreements>(), "Card/Buttons/Accept"));
        modes = m_Kit.Screen<GameModesMenu>();
        Assert.True(GDPRFlow.HasGDPRConsent());
        // Accepting leads back to the game modes and not on into a lobby, so no game may have been
        // started by the first press.
        Assert.Null(m_Kit.Root!.GameController);
    }

    [Fact]
    public void The_rate_prompt_comes_after_the_first_counted_game_then_every_fifth_and_never_after_rating()
    {
        m_Kit.Start();
        m_Kit.BootToTitle();
        Assert.False(RateThisApp.CanShow());

        // Raises the stored count directly, as if n games had been counted, without playing them.
        void Games(int n)
        {
            for (int i = 0; i < n; i++)
            {
                PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, PersistentStorage.GetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 0) + 1);
            }
        }

        Games(1);
        Assert.True(RateThisApp.CanShow());
        // A true answer changes the stored state, so asking again at once gives false. An added
        // call to CanShow would therefore upset the counts that follow.
        Assert.False(RateThisApp.CanShow());
        Games(4);
        Assert.False(RateThisApp.CanShow());
        Games(1);
        Assert.True(RateThisApp.CanShow());

        // A won game counts like any other: the first one brings the prompt, and later ones do not reset the count.
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_SHOWN, 0);
        // With the shown mark back at zero, one game is enough again, as it was before the first
        // prompt.
        Games(1);
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_LASTGAMEWINNER, 1);
        Assert.True(RateThisApp.CanShow());
        // The fallback of 9 tells a stored 0 from a missing key: the winner mark has been written
        // back to zero, not just left unset.
        Assert.Equal(0, PersistentStorage.GetInt(RateThisApp.KEY_RATEAPP_LASTGAMEWINNER, 9));
        Games(4);
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_LASTGAMEWINNER, 1);
        Assert.False(RateThisApp.CanShow());
        // The true answer above set the count to zero and four games followed. The refusal in
        // between kept them, so one more game makes five and the prompt is due.
        Assert.Equal(4, PersistentStorage.GetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 0));
        Games(1);
        Assert.True(RateThisApp.CanShow());

        // Five more games would make the prompt due, so the false answer can only come from the
        // rated mark.
        Games(5);
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_RATED, 1);
        Assert.False(RateThisApp.CanShow());
    }

    [Fact]
    public void Only_a_game_this_device_s_human_finished_is_counted()
    {
        m_Kit.Start();
        GameModesMenu modes = m_Kit.ToGameModes();
        m_Kit.Click(m_Kit.Button(modes, "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        GameContext game = lobby.GameContext!;
        m_Kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
        LobbyPlayer[] seats = [.. game.GameData.LobbyData.LobbyPlayers.OfType<LobbyPlayer>()];

        // Both calls report a won game and differ only in the player: the second seat's leaves the
        // count at 0, the first seat's raises it to 1 and sets the winner mark.
        RateThisApp.IncrementGamesPassed(true, game, seats[1].PlayerId);
        Assert.Equal(0, PersistentStorage.GetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 0));
        RateThisApp.IncrementGamesPassed(true, game, seats[0].PlayerId);
        Assert.Equal(1, PersistentStorage.GetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 0));
        Assert.Equal(1, PersistentStorage.GetInt(RateThisApp.KEY_RATEAPP_LASTGAMEWINNER, 0));
    }

    [Fact]
    public void A_due_prompt_comes_up_when_the_main_menu_shows_and_a_no_from_a_consenting_adult_asks_the_reasons()
    {
        m_Kit.Start();
        // Stops at the title so that the count can be stored before the main menu shows and looks
        // for a due prompt.
        TitleScreen title = m_Kit.BootToTitle();
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_GAMESPASS, 1);
        m_Kit.Click(m_Kit.Button(title, "StartGroup/Start"));
        GenericPopup enjoy = m_Kit.Screen<GenericPopup>();
        // Takes the first usable button in hierarchy order as the no, so the test depends on the
        // order of the popup's answers.
        TazunButton no = enjoy.GetComponentsInChildren<TazunButton>().First(static b => b.gameObject.activeInHierarchy && b.Interactable && b.name != "Close");
        m_Kit.Click(no);
        // Both popups are of the same class, so the first is excluded by reference; waiting by
        // type alone could return it again.
        GenericPopup reasons = m_Kit.Until(() => m_Kit.Manager.GetActiveMenu() is GenericPopup p && p != enjoy && !m_Kit.Manager.IsTransitioning ? p : null);
        Assert.Equal(6, reasons.GetComponentsInChildren<TazunButton>().Count(static b => b.gameObject.activeInHierarchy && b.name != "Close"));
        // The answer must reach the analytics file in the profile. First throws if no such file
        // was written.
        Assert.Contains("EnjoyingGameSubmited", File.ReadAllText(Directory.GetFiles(Vesk.FileSystem.Application.persistentDataPath, "*analytics*", SearchOption.AllDirectories).First()), StringComparison.Ordinal);
    }

    [Fact]
    public void Online_the_lobby_offers_the_search_and_a_matched_room_takes_it_away()
    {
        m_Kit.Start();
        GameModesMenu modes = m_Kit.ToGameModes();
        m_Kit.Click(m_Kit.Button(modes, "Modes/Online"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        Assert.Equal(EGameType.Online, lobby.GameContext!.GameData.GameType);
        Assert.True(lobby.SearchButton!.gameObject.activeSelf && lobby.SearchButton.Interactable);
        Assert.False(lobby.PlayButton!.gameObject.activeSelf);
        Assert.False(lobby.ReadyButton!.gameObject.activeSelf);

        m_Kit.Click(lobby.SearchButton);
        Assert.True(lobby.IsSearching);
        // A match needs both signs: the search button no longer takes input and the room has a
        // name. The pattern rejects a null name as well as an empty one.
        m_Kit.Until(() => !lobby.SearchButton.Interactable && m_Kit.Root!.Multiplayer.Controller.GetRoomName() is { Length: > 0 } ? lobby : null, what: "a matched room");
        Assert.True(lobby.IsAlive);
        // The match must keep the lobby and its game alive, with the way back still open to the
        // player.
        Assert.NotNull(m_Kit.Root!.GameController);
        Assert.True(m_Kit.Button(lobby, "BackGroup/Back").Interactable);
    }
}
