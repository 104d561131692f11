using System.Diagnostics;
using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.RaylibBackend;
using Vesk.Engine.Storage;
using Vesk.Engine.Templates;

namespace Tazun.Desktop;

/// <summary>Opens the backend, loads the content bundle and runs the boot scene through the engine host.</summary>
public static class DesktopApp
{
    public const string BootScene = "boot";

    /// <summary>The engine preference store's file in the profile folder.</summary>
    public const string PreferencesFile = "preferences.json";

    /// <summary>Runs as the options say; returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        if (options.Headless && options.Screenshot != null)
        {
            EngineLog.LogError("--screenshot needs a window: it cannot be combined with --headless");
            return 2;
        }

        DataPaths paths;
        try
        {
            paths = DataPaths.Create(options.Profile, options.DataDir, options.ContentDir);
        }
        catch (ArgumentException e)
        {
            EngineLog.LogError(e.Message);
            return 2;
        }

        DataPaths.Current = paths;
        Prefs.Store = new JsonFilePreferenceStore(Path.Combine(paths.PersistentDataPath, PreferencesFile));

        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.Open(paths.ReadOnlyDataPath);
        }
        catch (AssetBundleException e)
        {
            EngineLog.LogError("Content not found: " + e.Message);
            return 1;
        }

        IBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
        try
        {
            using var host = new EngineHost(backend);
            try
            {
                host.Open(new WindowOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Title = "Tazun",
                    Resizable = true,
                    Msaa = 4,
                    VSync = options.Screenshot == null && options.Frames == 0,
                });
            }
            catch (InvalidOperationException e)
            {
                EngineLog.LogError(e.Message);
                return 1;
            }

            bundle.RegisterFonts(host.Assets);
            var registry = ComponentRegistry.CreateWithEngineTypes();
            registry.Register<BootSpinner>();
            var library = new TemplateLibrary(registry);
            library.AddBundle(bundle);
            host.World.SceneProvider = library;
            if (!library.TryLoad(BootScene, out Template? boot, out string? error, TemplateLibrary.SceneKind))
            {
                EngineLog.LogError("Boot scene not loaded: " + error);
                return 1;
            }

            boot!.InstantiateAll();

            int frames = 0;
            var clock = Stopwatch.StartNew();
            while (!host.IsQuitting && (options.Frames <= 0 || frames < options.Frames))
            {
                host.RunFrame();
                frames++;
            }

            double seconds = clock.Elapsed.TotalSeconds;
            int code = 0;
            if (options.Screenshot != null)
            {
                if (host.Backend.TakeScreenshot(options.Screenshot))
                {
                    EngineLog.Log("Screenshot written to " + Path.GetFullPath(options.Screenshot));
                }
                else
                {
                    code = 1;
                }
            }

            if (options.Frames > 0)
            {
                EngineLog.Log(string.Create(CultureInfo.InvariantCulture,
                    $"Ran {frames} frames in {seconds:0.000} s ({frames / Math.Max(seconds, 1e-9):0.0} fps) at {host.Backend.Width}x{host.Backend.Height}"));
            }

            host.Shutdown();
            return code;
        }
        finally
        {
            backend.Dispose();
        }
    }
}
