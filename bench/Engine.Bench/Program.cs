using BenchmarkDotNet.Running;

namespace Engine.Bench;

public static class Program
{
    /// <summary>
    /// "window [frames]" measures frame costs in a real window; anything else runs the headless
    /// benchmarks with BenchmarkDotNet's own options (for example --filter '*').
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
        {
            return WindowBench.Run(args.Length > 1 && int.TryParse(args[1], out int frames) ? frames : 240);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
