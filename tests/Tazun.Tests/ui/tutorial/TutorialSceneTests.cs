using Tazun.Action;
using Tazun.Data;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.Tests.Views.EncounterHud;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>
/// The scripted tutorial over the real encounter scene views: seat 0 is a person on the real HUD
/// (<see cref="TutorialHudSeat"/>) who confirms each lesson by clicking it, and the HUD's own lessons, the
/// ones that point at dangers and the closing one come in the tutorial's order.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public class TutorialSceneTests(ITestOutputHelper output)
{
    /// <summary>The tutorial on the encounter scene, with its lessons made on the HUD's canvas (drawn over the stage, as the game view's layer is).</summary>
    internal static (TutorialRun Run, TutorialHudSeat Seat, FTUEController Ftue) Start(EncounterSceneKit scene)
    {
        MenuLayer.RegisterComponents(scene.Ui.Registry);
        FTUEViewComponents.Register(scene.Ui.Registry);
        Localization.Current = Localization.LoadFolder(Path.Combine(RepoPaths.Content, "text"));
        var ftue = new FTUEController(new MemoryFTUEStore());
        ftue.Init();
        Assert.True(ftue.TemplatesLoaded);

        TutorialHudSeat? seat = null;
        var run = new TutorialRun(ftue, scene.Ui, (c, logic) => seat!.Act(c, logic), onBoard: context =>
        {
            var view = new StageGameView(scene.PhaseView, scene.Camera) { FTUEUIContainer = scene.PhaseView.m_PlayerHUDView!.gameObject.GetComponentInParent<Vesk.Engine.UI.Canvas>()!.transform };
            context.GameView = view;
            view.CreatePlayerViews(context, scene.Ui.Library, scene.PhaseRoot.transform);
            scene.PhaseView.Init(context);
            seat!.OnViews(view);
        });
        seat = new TutorialHudSeat(run, scene);
        return (run, seat, ftue);
    }

    [Fact]
    public void A_person_plays_the_tutorial_from_its_first_lesson_to_its_end_through_the_real_hud()
    {
        using EncounterSceneKit scene = EncounterSceneKit.Headless();
        (TutorialRun run, TutorialHudSeat seat, FTUEController ftue) = Start(scene);
        bool ended = run.PlayToEnd();
        output.WriteLine("frames " + run.Frames + ", gestures " + string.Join(", ", seat.Gestures.Select(g => g.Key + " x" + g.Value))
            + ", onto players " + seat.DragsOntoPlayers + ", throws " + seat.Throws + ", lessons " + string.Join(", ", run.Shown));
        Assert.True(ended, "waiting at " + run.Logic.NextScriptedAction + ", lessons up " + string.Join(", ", ftue.ActiveLessons));

        // The board's rules and summoned encounter; the recording's first special danger; the HUD's lessons of the
        // first draw and the hit (made while the first lesson is up, so the lesson asking for it never shows but
        // is taught), the curse item and the token; the angry danger; the alpha's fall closes it.
        Assert.Equal(
            [ELesson.GameRules, ELesson.Encounter, ELesson.SpecialDangers, ELesson.FirstItemMatch, ELesson.DamageDanger,
                ELesson.TazunVine, ELesson.TokenMatch, ELesson.AngryDanger, ELesson.FaceItTogether],
            run.Shown);
        Assert.Equal(run.Shown.Append(ELesson.AttackDanger).Order(), ftue.ShownLessons.Order());
        Assert.Equal(ELesson.FaceItTogether, ftue.ShownLessons[^1]);
        Assert.Empty(ftue.ActiveLessons);
        Assert.True(ftue.FTUEEncounterComplete());

        // Every kind of move the recording asks of seat 0 was made on the HUD, items dragged onto dangers and onto characters.
        Assert.Equal([EAction.DrawItem, EAction.AttackDanger, EAction.RescuePlayer, EAction.ActivateToken], seat.Gestures.Keys.Order());
        Assert.True(seat.DragsOntoPlayers > 0);

        // The recording's encounter ran to its end; the plain logic has taken over with seat 0 its own human again.
        Assert.IsNotType<FTUEGameLogic>(run.Context.GameLogic);
        Assert.Equal(EPlayerLogicType.Human, run.Context.GameLogic!.GetPlayerLogic(run.SeatZero)!.LogicType);
    }
}
