/*
 * Puts the encounter HUD's team views on screen and saves pictures of them. Each test opens its
 * own window, lays a kit over it, loads a generated encounter and steps frames until the wanted
 * view is up, then asserts that it shows before taking pictures. The team-up, card and banner are
 * driven by feedbacks built by the HUD steps and handed to the feedback controller, while the
 * refusal goes through the human controls. Views that hold still share one capture helper; the
 * moving team-up and the refusal take their own shots, because their timing matters.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// The team-up gauge and full-screen team-up, the location progress bar, the instructions card with the
/// encounter banner and a refused drop's reason, in a real window for people to look at, at three window sizes. The checks catch only a
/// view that failed to show.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class TeamHudPictures(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_gauge_lit_with_the_progress_bar_then_the_full_screen_team_up_over_the_dangers()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate("TeamUpAvailable"), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        // Constructed only for what it does to the kit; no play is driven through the seat here.
        _ = new HumanSeat(kit);
        kit.Seconds(1.5f);
        var gauge = (TeamUpGaugeView)kit.PhaseView.TeamUpGaugeView!;
        var bar = (LocationProgressBarView)kit.PhaseView.LocationProgressBarView!;
        output.WriteLine("gauge " + gauge.LabelText + " usable " + gauge.Usable + " shown " + gauge.IsShown + "; bar " + bar.Progress + " visible " + bar.IsVisible);
        Assert.True(gauge.IsShown && bar.IsVisible, "the gauge or the bar is not on screen");
        _Capture(window, kit, "hud-teamgauge");

        // The full-screen team-up as the team-up action and its hits present it, caught as the bursts flash.
        GameContext c = kit.Context;
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        var presentation = new FeedbackList();
        // The power queue holds the view open for 1.5 s between its show and hide steps, which
        // leaves room for the hits to land while it is up.
        var power = new FeedbackQueue();
        power.AddOptional(hud.TeamUpPowerViewShow(c, true));
        power.Add(new FeedbackWait(1.5f));
        power.AddOptional(hud.TeamUpPowerViewShow(c, false));
        presentation.Add(power);
        // Each danger gets its own queue with the same 0.7 s wait, so the hits fall due together,
        // inside the 1.5 s hold, however many dangers there are.
        foreach (EncounterDangerView danger in kit.PhaseView.DangerViews)
        {
            var hit = new FeedbackQueue();
            hit.Add(new FeedbackWait(0.7f));
            hit.AddOptional(hud.TeamUpPowerViewShowDangerHit(c, danger));
            presentation.Add(hit);
        }

        c.FeedbackController!.AppendAsync(presentation);
        var view = (TeamUpPowerView)kit.PhaseView.TeamUpPowerView!;
        // At 60 frames a second, 52 frames are about 0.87 s: past the hits at 0.7 s and before the
        // hide at 1.5 s. Changing either wait means choosing this count again.
        kit.PresentationFrames(52);
        output.WriteLine("power shown " + view.IsShown + ", background " + view.BackgroundAlpha + ", playing " + view.IsPlaying);
        Assert.True(view.IsShown && view.IsPlaying, "the full-screen team-up is not playing");
        // The shared helper would spend more frames over three sizes, so this takes two sizes with
        // single-frame captures to stay near the flash.
        window.Capture("hud-teampower-1920x1080", frames: 1);
        window.Resize(1280, 720);
        kit.PresentationFrames(3);
        window.Capture("hud-teampower-1280x720", frames: 1);
        window.Resize(1920, 1080);
        // Far more frames than the 1.5 s hold needs, so a presentation still playing afterwards is
        // stuck rather than slow.
        kit.PresentationFrames(400);
        Assert.False(view.IsPlaying, "the team-up presentation did not end");
    }

    [DisplayFact]
    public void The_instructions_card_under_the_encounter_banner()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_DefeatKeyDangers", attempts: 60));
        EncounterBanner.Attach(kit);
        GameContext c = kit.Context;
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        // Both steps go into one list so the card and the banner are on screen for the same
        // picture.
        var cards = new FeedbackList();
        cards.AddOptional(hud.EnableEncounterNotificationBanner(c, kit.Encounter.EncounterId, true));
        cards.AddOptional(hud.EnableEncounterInstructions(c, (float)kit.Encounter.TimeLimit, true));
        c.FeedbackController!.AppendAsync(cards);
        kit.PresentationFrames(80);
        var card = (EncounterInstructionsView)kit.PhaseView.EncounterInstructionsView!;
        output.WriteLine("card " + card.Description + " / " + card.DurationText + " / " + card.Targets.Count + " targets");
        Assert.True(card.IsShown, "the card is not shown");
        _Capture(window, kit, "hud-instructions");
    }

    [DisplayFact]
    public void A_refused_drop_says_why_over_the_hand()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        kit.PresentationFrames(90);
        GameContext c = kit.Context;
        // Throws when no danger is active, so the generated encounter must have at least one.
        EncounterDanger danger = kit.Encounter.GetActiveDangers().First();
        var hud = (PlayerHUDView)kit.PhaseView.m_PlayerHUDView!;
        // The hand is shown directly, without playing up to a draw, so the refusal has an item to
        // appear over.
        hud.FEEDBACK_SetActive(true);
        hud.FEEDBACK_START_ShowItem(c.DataStore.GetItemByType(Item.EItemType.Magic)!);
        IHumanEncounterControls controls = EncounterHumanControls.Create(c, c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!)!;
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
        {
            // Width alone tells the three sizes apart; the first pass already matches the opened
            // window and skips the resize.
            if (window.Width != w)
            {
                window.Resize(w, h);
            }

            // Raised again after each resize, so no picture depends on how long an earlier refusal
            // stays up. The reason is passed in, not worked out from the item and danger.
            controls.RefuseItemUse(EItemRefusal.NotUsableThere, c.DataStore.GetItemByType(Item.EItemType.Magic)!, EncounterUseTarget.ForDanger(danger));
            kit.PresentationFrames(3);
            Assert.True(hud.m_RefusalView!.IsShown, "the refusal is not on screen");
            window.Capture("hud-refusal-" + w + "x" + h, frames: 1);
        }
    }

    /// <summary>
    /// Suits only views that stay up by themselves, since frames pass between the sizes. The window
    /// is left at 1920x1080, the size the callers opened and may go on using.
    /// </summary>
    void _Capture(UiWindow window, EncounterSceneKit kit, string name)
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
        {
            if (window.Width != w)
            {
                window.Resize(w, h);
                kit.PresentationFrames(3);
            }

            ImageData picture = window.Capture(name + "-" + w + "x" + h);
            int lit = ScenePictures.LitSamples(picture);
            output.WriteLine($"{name} {w}x{h}: {lit} lit samples");
            Assert.True(ScenePictures.Drew(picture, lit), "the scene is mostly dark: it did not draw");
        }

        window.Resize(1920, 1080);
        kit.PresentationFrames(3);
    }
}
