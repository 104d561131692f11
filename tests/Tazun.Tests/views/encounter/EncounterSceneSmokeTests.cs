/*
 * Loads a generated mid-encounter game into a headless kit, runs it for 120 frames, then asks the
 * phase view for the view of each danger the rules report as active.
 */
using Tazun.Data;
using Tazun.View;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterScene;

[Collection(EncounterSceneCollection.NAME)]
public sealed class EncounterSceneSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void A_quick_load_mid_encounter_builds_a_view_for_every_active_danger()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        kit.Frames(120);
        EncounterDanger[] active = kit.Encounter.GetActiveDangers();
        output.WriteLine("active dangers " + active.Length + ", views " + kit.PhaseView.DangerViews.Count);
        // With no active dangers the loop below would pass without checking anything.
        Assert.NotEmpty(active);
        foreach (EncounterDanger danger in active)
        {
            Assert.NotNull(kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(danger));
        }
    }
}
