using BenchmarkDotNet.Running;

namespace Tazun.Bench;

public static class Program
{
    /// <summary>Runs the game's benchmarks; pass BenchmarkDotNet's own options (for example --filter).</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
