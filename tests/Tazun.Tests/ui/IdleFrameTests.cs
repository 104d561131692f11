using Tazun.FrontEnd;
using Tazun.UI.MenuSystem;
using Vesk.Engine;

namespace Tazun.Tests.UI;

[Collection(MenusCollection.NAME)]
public sealed class IdleFrameTests
{
    [Fact]
    public void Steady_frames_of_an_idle_screen_over_the_moving_front_end_with_a_popup_up_allocate_nothing()
    {
        using var kit = new MenuKit();
        FrontEndController frontEnd = MenuLayer.CreateFrontEnd()!;
        try
        {
            kit.Manager.Show(kit.BuildSample());
            kit.Manager.Show(kit.Factory.CreateQueryPopup("Popups/Text/LeaveAPP", "Buttons/Button/No", null, "Buttons/Button/Yes", null, true, true, null));
            kit.Settle();
            // The first frames fill caches (text layouts, sprites made by name); then every frame is steady.
            kit.Ui.Step(90);
            // The backdrop is painted on a worker: its image lands on a frame of its own, before the steady ones.
            for (int i = 0; i < 2000 && frontEnd.gameObject.GetComponentsInChildren<Tazun.UI.BakedBackdrop>(true).Exists(static b => b.IsPainting); i++)
            {
                Thread.Sleep(5);
                kit.Ui.Step();
            }

            kit.Ui.Step(10);
            long before = Vesk.Testing.Allocations.Start();
            kit.Ui.Step(120);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        finally
        {
            EngineObject.DestroyImmediate(frontEnd.gameObject);
        }
    }
}
