/*
 * Checks the stage loading screen, once by its state and once in a real window. Both tests get
 * their manager and stage from _Screen, then switch the screen on with SetLoadingState. The first
 * reads the texts and the loaded bundles; the second captures a picture at two window sizes.
 */
using Tazun.App;
using Tazun.DataStore;
using Tazun.Tests.Actions;
using Vesk.AssetBundles;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.UI;

/// <summary>The stage loading screen the loading manager shows at a game's start and when a game is left.</summary>
[Collection(MenusCollection.NAME)]
public sealed class LoadingScreenTests(ITestOutputHelper output)
{
    /// <summary>
    /// Needs a live MenuKit, since the view is attached from the content services the kit installs;
    /// Init runs before Attach. The stage is the first record of the shipped store, so the texts
    /// expected below belong to that record.
    /// </summary>
    static (LoadingManager Manager, Stage Stage) _Screen(MenuKit kit)
    {
        var host = new GameObject("Root");
        LoadingManager manager = host.AddComponent<LoadingManager>();
        manager.Init();
        Assert.NotNull(LoadingScreenView.Attach(manager));
        return (manager, ShippedContent.Store.GetRecords<Stage>(ETazunDataType.Stage)[0]);
    }

    [Fact]
    public void The_screen_shows_the_stage_s_name_and_description_and_hiding_it_lets_the_loading_bundles_go()
    {
        using var kit = new MenuKit();
        (LoadingManager manager, Stage stage) = _Screen(kit);
        Assert.False(manager.m_Container!.gameObject.activeSelf);

        manager.SetLoadingState(true, stage);
        kit.Ui.Step();
        Assert.True(manager.m_Container.gameObject.activeInHierarchy);
        Assert.Equal("Quillbrook", manager.m_StageName!.text);
        Assert.StartsWith("The jungle has crept out", manager.m_StageDescription!.text, StringComparison.Ordinal);
        // No picture for the stage in the content: the screen's own backdrop shows, not an empty image.
        Assert.False(manager.m_BackgroundImage!.gameObject.activeSelf);

        manager.SetLoadingState(false, stage);
        Assert.False(manager.m_Container.gameObject.activeSelf);
        // Bundles are described as text, and those held for loading end in "(loading)"; none may
        // remain once the screen is hidden.
        Assert.DoesNotContain(AssetBundleManager.Instance.DescribeLoadedBundles(), static b => b.EndsWith("(loading)", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void The_loading_screen_reads_at_both_window_sizes()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using var kit = new MenuKit(window.Ui);
        (LoadingManager manager, Stage stage) = _Screen(kit);
        manager.SetLoadingState(true, stage);
        foreach ((int width, int height) in new[] { (1920, 1080), (1280, 720) })
        {
            window.Resize(width, height);
            // Twenty frames run at the new size, so the capture does not show the moment of the
            // resize.
            for (int i = 0; i < 20; i++)
            {
                window.Ui.Step();
            }

            ImageData picture = window.Capture("loading-screen-" + width + "x" + height, frames: 2);
            Assert.Equal(height, picture.Height);
        }

        output.WriteLine("pictures in " + TestPictures.Folder);
    }
}
