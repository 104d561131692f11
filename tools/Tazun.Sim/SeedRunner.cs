using Tazun.Logic;

namespace Tazun.Sim;

/// <summary>
/// Runs one piece of work per seed on a number of worker threads. Each worker loads its own content
/// (a content store caches as it is read and is not shared between threads) and takes the next seed
/// when it is free; results come back in seed order.
/// </summary>
public static class SeedRunner
{
    public sealed record Outcome<T>(int Seed, T? Value, Exception? Error);

    public static Outcome<T>[] Run<T>(IReadOnlyList<int> seeds, int threads, string contentRoot, Func<SimulationContent, int, T> work, Action<Outcome<T>>? done = null)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        threads = Math.Clamp(threads, 1, Math.Max(1, seeds.Count));
        var results = new Outcome<T>[seeds.Count];
        int next = -1;
        Exception? setupError = null;
        var workers = new Thread[threads];
        for (int w = 0; w < threads; w++)
        {
            // Deep action trees recurse; workers get the main thread's room.
            workers[w] = new Thread(
                () =>
            {
                SimulationContent content;
                try
                {
                    content = SimulationContent.Load(contentRoot);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Interlocked.CompareExchange(ref setupError, e, null);
                    return;
                }

                while (true)
                {
                    int i = Interlocked.Increment(ref next);
                    if (i >= seeds.Count)
                    {
                        return;
                    }

                    Outcome<T> outcome;
                    try
                    {
                        outcome = new Outcome<T>(seeds[i], work(content, seeds[i]), null);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        outcome = new Outcome<T>(seeds[i], default, e);
                    }

                    results[i] = outcome;
                    done?.Invoke(outcome);
                }
            },
                16 * 1024 * 1024)
            {
                IsBackground = true,
                Name = "sim-" + w,
            };
        }

        foreach (Thread t in workers)
        {
            t.Start();
        }

        foreach (Thread t in workers)
        {
            t.Join();
        }

        if (setupError is not null)
        {
            throw new InvalidOperationException("the content could not be loaded: " + setupError.Message, setupError);
        }

        return results;
    }
}
