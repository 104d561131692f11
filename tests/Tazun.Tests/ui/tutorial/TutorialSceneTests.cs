using Tazun.Data;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>The scripted tutorial over the real encounter scene views: the lessons that point at dangers show too.</summary>
[Collection(EncounterSceneCollection.NAME)]
public class TutorialSceneTests(ITestOutputHelper output)
{
    [Fact]
    public void Over_the_encounter_scene_the_tutorial_teaches_its_special_dangers_in_order_before_its_closing_lesson()
    {
        using EncounterSceneKit scene = EncounterSceneKit.Headless();
        MenuLayer.RegisterComponents(scene.Ui.Registry);
        FTUEViewComponents.Register(scene.Ui.Registry);
        Localization.Current = Localization.LoadFolder(Path.Combine(RepoPaths.Content, "text"));
        var ftue = new FTUEController(new MemoryFTUEStore());
        ftue.Init();
        Assert.True(ftue.TemplatesLoaded);

        var run = new TutorialRun(ftue, scene.Ui, onBoard: context =>
        {
            var view = new StageGameView(scene.PhaseView, scene.Camera);
            context.GameView = view;
            view.CreatePlayerViews(context, scene.Ui.Library, scene.PhaseRoot.transform);
            scene.PhaseView.Init(context);
        });
        bool ended = run.PlayToEnd();
        output.WriteLine("frames " + run.Frames + ", human moves " + run.HumanMoves + ", lessons " + string.Join(", ", run.Shown));
        Assert.True(ended, "waiting at " + run.Logic.NextScriptedAction);
        // The board's rules and summoned-encounter lessons; the recording's first special danger is its alpha,
        // then an angry one arrives; the alpha's fall closes it.
        Assert.Equal([ELesson.GameRules, ELesson.Encounter, ELesson.SpecialDangers, ELesson.AngryDanger, ELesson.FaceItTogether], run.Shown);
        Assert.Equal(run.Shown, ftue.ShownLessons);
        Assert.True(ftue.FTUEEncounterComplete());
    }
}
