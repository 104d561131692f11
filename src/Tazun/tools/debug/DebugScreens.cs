/*
 * Registers, in one call on the ComponentRegistry passed in, the component types that templates of
 * the debug overlay and the benchmark scene may use.
 */
using Vesk.Engine.Templates;

namespace Vesk.Debugging;

/// <summary>The developer screens' and the benchmark scene's components, for the templates' allow-list.</summary>
public static class DebugScreens
{
    public static void RegisterComponents(ComponentRegistry registry)
    {
        // A null registry is refused before anything is registered.
        ArgumentNullException.ThrowIfNull(registry);
        // Each type is named explicitly and nothing is found by reflection, so a new component for
        // these templates needs its own line here.
        registry.Register<DebugSettings>();
        registry.Register<DebugFunctionParameterInput>();
        registry.Register<DebugSwitch>();
        registry.Register<DebugChoice>();
        registry.Register<DebugUtils>();
        registry.Register<UILogEntry>();
        registry.Register<Tazun.Benchmark.BenchmarkerBootstrapper>();
        registry.Register<Tazun.Benchmark.MetricsController>();
        registry.Register<Tazun.Benchmark.BenchmarkWriter>();
        registry.Register<Tazun.Benchmark.ListTemplatesToSpawn>();
        registry.Register<Tazun.Benchmark.Spawner>();
        registry.Register<Tazun.Benchmark.ListObjectsToDisable>();
        registry.Register<Tazun.Benchmark.Disabler>();
        registry.Register<Tazun.Benchmark.ShowMessage>();
        registry.Register<Tazun.Benchmark.SetSessionID>();
        registry.Register<Tazun.Benchmark.SyncButton>();
        registry.Register<Tazun.Benchmark.SetDurationValue>();
    }
}
