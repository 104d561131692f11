using System.Diagnostics;
using System.Globalization;

namespace Tazun.Bench;

/// <summary>
/// Frame times of scenes shown in turn in one window: rounds alternate the scenes so a busy spell of the
/// machine spreads over all of them; each scene's figure is the median of its round medians, with the bytes
/// allocated per frame. Wall-clock figures of a shared machine: compare within one run. The first scene is
/// the reference the others are divided by.
/// </summary>
public static class WindowRounds
{
    public const int Rounds = 5;

    /// <summary>A scene: its name and how to switch the window to it.</summary>
    public sealed class Scene(string name, System.Action enter)
    {
        public string Name { get; } = name;

        public System.Action Enter { get; } = enter;

        public List<double> Walls { get; } = [];

        public List<double> Bytes { get; } = [];
    }

    /// <summary>Measures every scene for <paramref name="frames"/> frames a round, after <paramref name="settle"/>, one frame being <paramref name="frame"/>.</summary>
    public static void Measure(IReadOnlyList<Scene> scenes, int frames, System.Action settle, System.Action frame)
    {
        Stopwatch clock = new();
        for (int round = 0; round < Rounds; round++)
        {
            foreach (Scene s in scenes)
            {
                s.Enter();
                settle();

                // Sized up front: the measuring adds no allocation of its own to the figure.
                List<double> times = new(frames);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    clock.Restart();
                    frame();
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }

                s.Bytes.Add((GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
                times.Sort();
                s.Walls.Add(times[times.Count / 2]);
            }
        }
    }

    /// <summary>The table: wall time, times the reference (the first scene), bytes per frame.</summary>
    public static void Print(IReadOnlyList<Scene> scenes, string heading, int width = 44)
    {
        double reference = Median(scenes[0].Walls);
        Console.WriteLine(heading);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"scene".PadRight(width)} {"wall ms",8} {"x empty",8} {"bytes/frame",12}"));
        foreach (Scene s in scenes)
        {
            double wall = Median(s.Walls);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {s.Name.PadRight(width)} {wall,8:0.00} {wall / reference,8:0.00} {Median(s.Bytes),12:0}"));
        }
    }

    public static double Median(List<double> values)
    {
        List<double> sorted = [.. values];
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }
}
