/*
 * Drives menus, the board and the encounter to chosen states, then hands the root objects to
 * TextFit.Problems, which returns a list of layout faults. The tests collect those faults under
 * labels naming the screen and window size, and fail at the end with the whole list joined by line
 * breaks, so one run reports the faults of several screens at once. The order inside a test
 * matters: reach the state, let frames or a layout pass run, measure, and only then move on. The
 * window sizes come from TextLayoutTests.Sizes, which the other two classes read as well.
 */
using Tazun.Data;
using Tazun.GDPR;
using Tazun.Logic;
using Tazun.Tests.UI.Screens;
using Tazun.Tests.Views;
using Tazun.Tests.Views.EncounterScene;
using Tazun.UI.MenuSystem;
using Tazun.View;
using Vesk.Engine;
using Vesk.Testing;

namespace Tazun.Tests.UI.Layout;

/// <summary>
/// Every screen a new player meets, laid out headless at the three window sizes: no shown text wider than its
/// box, none on top of another. Menus and the lobby through the front end, the board's and the encounter's HUD
/// through their scenes.
/// </summary>
[Collection(MenusCollection.NAME)]
public sealed class TextLayoutTests
{
    /// <summary>
    /// Shared by the theories of all three classes through MemberData, so a row added here adds a
    /// run to each of them. The three sizes have the same 16:9 shape; they vary the scale, not the
    /// proportions.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1920, 1080 }, { 1280, 720 }, { 960, 540 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menus_and_the_lobby_show_no_clipped_or_overlapping_text(int w, int h)
    {
        using var kit = new FrontEndKit(new UiHarness(w, h));
        var problems = new List<string>();
        // Runs 20 frames before measuring, then adds to the shared list instead of asserting, so
        // the walk goes on after a fault. The label reads like "MainMenu 1280x720".
        void Check(Menu menu)
        {
            kit.Frame(20);
            problems.AddRange(TextFit.Problems(menu.gameObject, menu.GetType().Name + " " + w + "x" + h));
        }

        kit.Start();
        var agreements = kit.Screen<GDPRAgreements>();
        Check(agreements);
        kit.Click(kit.Button(agreements, "Card/Buttons/Deny"));
        Check(kit.Screen<GDPRPrivacyPolicyConfirmation>());
        // Screens are fetched again after each Back, so the walk does not rely on the same
        // agreements object being shown a second time.
        kit.Click(kit.Button(kit.Screen<GDPRPrivacyPolicyConfirmation>(), "Card/Buttons/Back"));
        kit.Click(kit.Button(kit.Screen<GDPRAgreements>(), "Card/Buttons/Policy"));
        Check(kit.Screen<GDPRPrivacyPolicy>());
        kit.Click(kit.Button(kit.Screen<GDPRPrivacyPolicy>(), "Card/Buttons/Back"));
        kit.Click(kit.Button(kit.Screen<GDPRAgreements>(), "Card/Buttons/Statement"));
        Check(kit.Screen<GDPRPersonalDataStatement>());
        kit.Click(kit.Button(kit.Screen<GDPRPersonalDataStatement>(), "Card/Buttons/Back"));
        // Accept comes last because it leaves the consent screens for the title.
        kit.Click(kit.Button(kit.Screen<GDPRAgreements>(), "Card/Buttons/Accept"));
        // Until polls while the lambda gives null and hands back the first value that is not null.
        // The title counts only once FocusedOnce is set, not as soon as it is the active menu.
        TitleScreen title = kit.Until(() => kit.Manager.GetActiveMenu() is TitleScreen { FocusedOnce: true } t ? t : null);
        Check(title);

        kit.Click(kit.Button(title, "StartGroup/Start"));
        MainMenu main = kit.Screen<MainMenu>();
        Check(main);
        kit.Click(kit.Button(main, "Column/Settings"));
        SettingsMenu settings = kit.Screen<SettingsMenu>();
        Check(settings);
        kit.Click(kit.Button(settings, "Back"));
        kit.Click(kit.Button(kit.Screen<MainMenu>(), "Column/Play"));
        GameModesMenu modes = kit.Screen<GameModesMenu>();
        Check(modes);
        kit.Click(kit.Button(modes, "Modes/Friends"));
        CreateGameMenu friends = kit.Screen<CreateGameMenu>();
        // A code is set before the check, so the screen is measured with one entered.
        friends.SetCode("12");
        Check(friends);
        kit.Click(kit.Button(friends, "Back"));

        kit.Click(kit.Button(kit.Screen<GameModesMenu>(), "Modes/SinglePlayer"));
        LobbyMenu lobby = kit.Screen<LobbyMenu>();
        // Measured only when no seat is empty, so the names in the seats take part in the check.
        kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
        Check(lobby);

        kit.Click(lobby.PlayButton!);
        GameContext game = lobby.GameContext!;
        // Waits for the phase and for the board's view, since the phase alone does not show that
        // the view exists. The type pattern also makes the cast below hold.
        kit.Until(() => game.GameData.CurrentPhase == Game.EPhase.Board && game.GameView is GameView { BoardPhaseView: not null } ? game : null, what: "the board");
        kit.Frame(200);
        var view = (GameView)game.GameView!;
        // Check takes a Menu, so the board's HUD is measured from its view's object, with a label
        // written by hand.
        problems.AddRange(TextFit.Problems(view.gameObject, "board HUD " + w + "x" + h));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>The board's overlays over a restored game at the three window sizes: no clipped or overlapping text.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class BoardTextLayoutTests
{
    [Theory]
    [MemberData(nameof(TextLayoutTests.Sizes), MemberType = typeof(TextLayoutTests))]
    public void The_board_s_overlays_show_no_clipped_or_overlapping_text(int w, int h)
    {
        using var ui = new UiHarness(w, h);
        // The kit is built on the harness, and using declarations dispose in reverse order, so the
        // kit goes before the harness it stands on.
        using var kit = new OverlayKit(ui, OverlayGames.JewelOffer());
        (GamePlayer player, string[] jewels) = OverlayScenes.PendingOffer(kit);
        // The location status view is made visible before its name and banner are set; the jewel
        // choices and the countdown follow, so these overlays are measured together.
        kit.Play(new Tazun.Feedback.FeedbackSetVisibilityLocationStatusView(kit.Context, true), true);
        kit.Play(new Tazun.Feedback.FeedbackLocationStatusSetPlayerName(kit.Context, player, true), true);
        kit.Play(new Tazun.Feedback.FeedbackSetVisibilityLocationStatusViewPlayerBanner(kit.Context, true), true);
        kit.Play(new Tazun.Feedback.FeedbackShowJewelChoices(kit.Context, jewels, player), true);
        kit.Play(new Tazun.Feedback.FeedbackCountdown(kit.Context, 10), true);
        ui.Layout();
        var problems = TextFit.Problems(kit.Overlays.gameObject, "board overlays " + w + "x" + h);
        problems.AddRange(TextFit.Problems(kit.Board.View.gameObject, "board view " + w + "x" + h));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(TextLayoutTests.Sizes), MemberType = typeof(TextLayoutTests))]
    public void The_lost_game_s_map_shows_its_end_text_clear_of_the_location_labels(int w, int h)
    {
        using var ui = new UiHarness(w, h);
        using var kit = new OverlayKit(ui, OverlayGames.Lost());
        // Caught while the map is still open with its end text faded in; the cutscene closes it afterwards.
        kit.Presentation.Append(new Tazun.Feedback.FeedbackEndGame(kit.Context, false));
        Vesk.Engine.UI.CanvasGroup endText = kit.Map.CanvasGroupEndGame!;
        // The limit of 1200 steps keeps a fade that never ends from hanging the run; the alpha
        // assertion below then fails instead.
        for (int i = 0; i < 1200 && endText.alpha < 1f; i++)
        {
            ui.Step();
            kit.Presentation.UpdateAll();
        }

        ui.Layout();
        Assert.Equal(1f, endText.alpha);
        // Compared to one decimal place: a tilt of 0.04 degrees rounds to 0 and passes, one of
        // 0.06 rounds to 0.1 and fails.
        Assert.Equal(0f, Tazun.Feedback.OverlaySteps.ZDegrees(kit.Map.MapTransform!), 1);
        var problems = TextFit.Problems(kit.Map.gameObject, "lost map " + w + "x" + h);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>The encounter's HUD at the three window sizes: no clipped or overlapping text.</summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class EncounterTextLayoutTests
{
    [Theory]
    [MemberData(nameof(TextLayoutTests.Sizes), MemberType = typeof(TextLayoutTests))]
    public void The_encounter_hud_shows_no_clipped_or_overlapping_text(int w, int h)
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless(w, h);
        kit.Load(EncounterSceneKit.Generate("TeamUpAvailable"), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        // Built for what its constructor does with the kit; the object itself is not kept.
        _ = new Tazun.Tests.Views.EncounterHud.HumanSeat(kit);
        kit.Seconds(1.5f);
        kit.Ui.Layout();
        var problems = TextFit.Problems(kit.PhaseView.gameObject, "encounter HUD " + w + "x" + h);
        List<DangerCounterView> counters = kit.PhaseView.gameObject.GetComponentsInChildren<DangerCounterView>();
        // Without a counter the loop below would check nothing and the test would pass unnoticed.
        Assert.NotEmpty(counters);
        foreach (DangerCounterView counter in counters)
        {
            // The label is tested here against an image, in addition to the faults
            // TextFit.Problems reported. A counter lacking either the label or the picture is
            // skipped.
            if (counter.m_EncounterTypeLabel is { } name && counter.m_DangerCountImageContainer is { } picture && TextFit.LiesOn(name, picture, kit.PhaseView.gameObject))
            {
                problems.Add("encounter HUD " + w + "x" + h + ": the danger counter's name '" + name.displayedText + "' lies on its picture");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
