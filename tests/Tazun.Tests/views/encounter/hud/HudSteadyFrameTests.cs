using Tazun.Action;
using Tazun.Data;
using Tazun.Tests.Views.EncounterScene;

namespace Tazun.Tests.Views.EncounterHud;

[Collection(EncounterSceneCollection.NAME)]
public sealed class HudSteadyFrameTests
{
    [Fact]
    public void Steady_frames_of_the_encounter_with_its_panels_and_the_hunter_aiming_allocate_nothing()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_KorrowIsActive"));
        if (kit.Encounter.KorrowData.KorrowState == EKorrowState.Inactive)
        {
            kit.Context.GameLogic!.RegisterAction(kit.Context, new ActionActivateKorrow(), true);
        }

        // The dangers emerge and the hunter arrives; then the first frames fill caches and every frame is steady.
        // The dangers' postures are drawn from the presentation's shared random source, so which frame first
        // changes a creature's state depends on the tests run before: a first change of state allocates
        // nothing, so the window holds wherever it falls.
        kit.Seconds(6f);
        kit.PresentationFrames(140);
        long before = Vesk.Testing.Allocations.Start();
        kit.PresentationFrames(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
