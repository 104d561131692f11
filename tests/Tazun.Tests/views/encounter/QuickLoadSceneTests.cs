using Tazun.Data;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>A save loaded mid-encounter lands on the scene live play had at that moment, and the encounter's clock goes on.</summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class QuickLoadSceneTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Encounter_DangersLeft", 6f)]
    [InlineData("Encounter_KorrowIsActive", 9f)]
    public void A_quick_load_mid_encounter_lands_on_the_live_scene_and_the_clock_resumes(string trigger, float liveSeconds)
    {
        LoadGameData saved;
        List<string> live;
        double savedElapsed;
        using (EncounterSceneKit kit = EncounterSceneKit.Headless())
        {
            kit.Load(EncounterSceneKit.Generate(trigger));
            kit.Seconds(liveSeconds);

            // The rules stop; what is on the way lands.
            kit.PresentationFrames(60 * 4);
            Assert.Equal(Game.EPhase.Encounter, kit.Game.CurrentPhase);
            live = SceneSnapshot.Of(kit);
            // A save's clock stands at its last action.
            savedElapsed = kit.Encounter.GetElapsedGameTime(LoadGameData.GetLastActionTime(kit.Game));
            saved = EncounterSceneKit.Copy(new LoadGameData(kit.Game, new LoadGameOptions()));
        }

        using EncounterSceneKit loaded = EncounterSceneKit.Headless();
        loaded.Load(saved);
        double resumed = loaded.Encounter.GetElapsedGameTime(loaded.Context.TimeProvider);
        loaded.PresentationFrames(60 * 2);
        List<string> rebuilt = SceneSnapshot.Of(loaded);
        output.WriteLine(string.Join("\n", live));
        Assert.Equal(string.Join("\n", live), string.Join("\n", rebuilt));

        // The clock continues from the save, not from the time the load took, and runs on.
        Assert.InRange(resumed, savedElapsed - 0.05, savedElapsed + 0.5);
        Assert.False(loaded.Encounter.IsGameTimePaused());
        Assert.True(loaded.Encounter.GetElapsedGameTime(loaded.Context.TimeProvider) > resumed + 1.5, "the encounter's clock does not run after the load");
    }
}
