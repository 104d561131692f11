using BenchmarkDotNet.Attributes;
using Tazun.App;
using Tazun.DataStore;
using Tazun.Resources;
using Vesk.AssetBundles;
using Vesk.Engine;
using Vesk.Engine.Storage;

namespace Tazun.Bench;

/// <summary>
/// The application's own start-up: the root builds every service (settings, bundles, the content store,
/// sounds, the task runner) and its first frames run the splash and title tasks, headless; beside it, as
/// the reference, the content store alone read from the same folder. The window and the runtime's own
/// start come on top in the executable, which logs "Start to the title screen: N s" at every start.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    string m_Content = null!;
    string m_Folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Content = Path.Combine(AppContext.BaseDirectory, "content");
        m_Folder = Path.Combine(Path.GetTempPath(), "tazun-bench-startup-" + Guid.NewGuid().ToString("N"));
        DataPaths.Current = DataPaths.Create(Vesk.FileSystem.GamePaths.FolderName, null, m_Folder, m_Content);
        DataPaths.Current.EnsureCreated();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_Folder, recursive: true);

    [Benchmark(Baseline = true, Description = "content store alone")]
    public TazunDataStore ContentStore() => TazunDataStore.LoadFromFolder(m_Content);

    [Benchmark(Description = "start-up to the title screen")]
    public double StartToTitle()
    {
        var world = new World();
        using IDisposable scope = world.MakeCurrent();
        AssetBundleManager.Instance = new AssetBundleManager(m_Content);
        ResourceManager.Reset();
        Tazun.Audio.SoundPlaceholders.Reset();
        var front = new PlaceholderFrontEnd();
        AppController root = AppController.Create(new AppSetup { MenuManager = front, MenuFactory = front });
        for (int frame = 0; frame < 10 && root.SecondsToTitleScreen is null; frame++)
        {
            world.Time.Advance(1f / 60f);
            root.Tick(1f / 60f);
            world.UpdateComponents();
        }

        double seconds = root.SecondsToTitleScreen ?? throw new InvalidOperationException("the title screen was not reached");
        EngineObject.DestroyImmediate(root.gameObject);
        return seconds;
    }
}
