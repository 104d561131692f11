using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>
/// The encounter scene in a real window, for people to look at: games the simulator generates, loaded as
/// quick loads at the moments that matter (the start of an encounter of each mode, the hunter at work, a
/// player trapped, a lost encounter), pictures at both window sizes in the test-picture folder. The checks
/// only catch a scene that failed to draw.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class EncounterScenePictures(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_start_of_a_defeat_dangers_encounter() => _ShootStart(Encounter.EGameMode.DefeatDangers);

    [DisplayFact]
    public void The_start_of_a_defeat_key_dangers_encounter() => _ShootStart(Encounter.EGameMode.DefeatKeyDangers);

    [DisplayFact]
    public void The_start_of_a_beat_the_alpha_encounter() => _ShootStart(Encounter.EGameMode.BeatTheAlpha);

    [DisplayFact]
    public void The_start_of_a_survival_encounter() => _ShootStart(Encounter.EGameMode.Survival);

    void _ShootStart(Encounter.EGameMode mode)
    {
        LoadGameData game = EncounterSceneKit.GenerateWhere("start-" + mode, (gc, a) => a is ActionStartEncounter start && start.GameMode == mode);
        _Shoot("encounter-start-" + mode.ToString().ToLowerInvariant(), game, kit =>
        {
            kit.RunUntil(() => kit.Game.CurrentPhase == Game.EPhase.Encounter && kit.PhaseView.EncounterIntroPlayed, 60 * 30);
            kit.RunUntil(() => _DangersUp(kit), 60 * 20);
        });
    }

    /// <summary>The dangers stand on stage with their health panels up.</summary>
    static bool _DangersUp(EncounterSceneKit kit) =>
        kit.PhaseView.DangerViews.Count > 0 && kit.PhaseView.DangerViews.All(v => v.IsShown && v.ShadowValue >= 1f
            && v.EncounterHUDView is EncounterHUDViewBase panel && panel.gameObject.activeSelf && panel.transform.localScale.X >= 0.99f);

    [DisplayFact]
    public void Dangers_on_their_stage_with_the_party_in_front() =>
        _Shoot("encounter-dangers", EncounterSceneKit.Generate("Encounter_DangersLeft"), kit => kit.Seconds(2f));

    [DisplayFact]
    public void The_hunter_aiming_at_the_party()
    {
        _Shoot("encounter-hunter", EncounterSceneKit.Generate("Encounter_KorrowIsActive"), kit =>
        {
            if (kit.Encounter.KorrowData.KorrowState == EKorrowState.Inactive)
            {
                kit.Context.GameLogic!.RegisterAction(kit.Context, new ActionActivateKorrow(), true);
            }

            kit.RunUntil(() => kit.PhaseView.KorrowView!.IsShown, 60 * 20);
            kit.RunUntil(() => _DangersUp(kit), 60 * 20);
            kit.PresentationFrames(30);
        });
    }

    [DisplayFact]
    public void A_player_trapped_by_vines()
    {
        _Shoot("encounter-trapped", EncounterSceneKit.Generate("Encounter_DangersLeft"), kit =>
        {
            GameContext c = kit.Context;
            string bot = c.GameData.GetGamePlayerFromIdx(2)!.PlayerId!;
            int max = c.DataStore.GetEncounterConfig().MaxTazunLevel;
            string other = c.GameData.GetGamePlayerFromIdx(3)!.PlayerId!;
            c.GameLogic!.RegisterAction(c, new ActionRaiseTazunLevel(other, 2, false), true);
            c.GameLogic.RegisterAction(c, new ActionRaiseTazunLevel(bot, max - 1, false), true);
            kit.PresentationFrames(60);
            c.GameLogic.RegisterAction(c, new ActionRaiseTazunLevel(bot, 1, false), true);
            kit.PresentationFrames(90);
        });
    }

    [DisplayFact]
    public void A_lost_encounter()
    {
        _Shoot("encounter-lost", EncounterSceneKit.Generate("Encounter_Lost"), kit =>
        {
            kit.RunUntil(() => kit.PhaseView.EncounterLossView!.gameObject.activeSelf, 60 * 30);
            kit.PresentationFrames(40);
        });
    }

    void _Shoot(string name, LoadGameData game, Action<EncounterSceneKit> reach)
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(game);
        reach(kit);
        output.WriteLine(name + ": " + kit.Game.EncounterGame?.EncounterId + " at " + kit.Game.CurrentLocationId);
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            if (window.Width != w)
            {
                window.Resize(w, h);
            }

            ImageData picture = window.Capture(name + "-" + w + "x" + h, 2);
            int lit = ScenePictures.LitSamples(picture);
            output.WriteLine($"{name} {w}x{h}: {lit} lit samples");
            Assert.True(ScenePictures.Drew(picture, lit), "the scene is mostly dark: it did not draw");
        }
    }
}

/// <summary>The one check a scene picture gets: enough of it is lit that the scene drew.</summary>
public static class ScenePictures
{
    /// <summary>Samples every 8th pixel each way that is brighter than near black.</summary>
    public static int LitSamples(ImageData picture)
    {
        int lit = 0;
        for (int y = 0; y < picture.Height; y += 8)
        {
            for (int x = 0; x < picture.Width; x += 8)
            {
                Rgba p = picture.GetPixel(x, y);
                lit += p.R + p.G + p.B > 90 ? 1 : 0;
            }
        }

        return lit;
    }

    /// <summary>A quarter of the samples or more are lit.</summary>
    public static bool Drew(ImageData picture, int lit) => lit > picture.Width * picture.Height / 64 / 4;
}
