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
        // Anything allocated every frame costs at least 8 bytes a frame; a one-off fill met by chance in the
        // measured frames (another test run first can move it there) stays under a byte a frame.
        const int k_Frames = 240;
        kit.Seconds(6f);
        kit.PresentationFrames(140);
        long before = GC.GetAllocatedBytesForCurrentThread();
        kit.PresentationFrames(k_Frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < k_Frames, $"{allocated} bytes over {k_Frames} steady frames");
    }
}
