using BenchmarkDotNet.Running;

namespace Tazun.Bench;

public static class Program
{
    /// <summary>
    /// Runs the game's benchmarks; pass BenchmarkDotNet's own options (for example --filter). "menus-window
    /// [frames]" measures the menus' frames in a real window instead (on Xvfb when there is no display).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "menus-window")
        {
            return MenuWindowBench.Run(args.Length > 1 && int.TryParse(args[1], out int frames) && frames > 0 ? frames : 120);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
