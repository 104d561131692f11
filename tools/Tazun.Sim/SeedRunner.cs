using Tazun.Logic;

namespace Tazun.Sim;

/// <summary>
/// Runs one piece of work per seed on a number of worker threads over one loaded content store, which
/// every worker shares (the store is safe to read from many threads). A worker takes the next seed when
/// it is free; results come back in seed order.
/// </summary>
public static class SeedRunner
{
    public sealed record Outcome<T>(int Seed, T? Value, Exception? Error);

    /// <param name="seeds">the seeds to run</param>
    /// <param name="threads">how many seeds run at once</param>
    /// <param name="content">the content every worker shares</param>
    /// <param name="work">runs one seed</param>
    /// <param name="done">called with each outcome as it comes, from the worker that ran it</param>
    /// <param name="started">called once every worker is running, just before the first seed is taken (where a timed run starts its clock)</param>
    public static Outcome<T>[] Run<T>(IReadOnlyList<int> seeds, int threads, SimulationContent content, Func<SimulationContent, int, T> work, Action<Outcome<T>>? done = null, System.Action? started = null)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        ArgumentNullException.ThrowIfNull(content);
        threads = Math.Clamp(threads, 1, Math.Max(1, seeds.Count));
        var results = new Outcome<T>[seeds.Count];
        int next = -1;
        using var ready = new CountdownEvent(threads);
        using var go = new ManualResetEventSlim(false);
        var workers = new Thread[threads];
        for (int w = 0; w < threads; w++)
        {
            // Deep action trees recurse; workers get the main thread's room.
            workers[w] = new Thread(
                () =>
            {
                ready.Signal();
                go.Wait();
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

        ready.Wait();
        started?.Invoke();
        go.Set();
        foreach (Thread t in workers)
        {
            t.Join();
        }

        return results;
    }
}
