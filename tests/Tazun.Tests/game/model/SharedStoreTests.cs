/*
 * Checks that one loaded content store can be read by many threads at once. _Together starts the
 * threads, holds them at a barrier and collects their exceptions, while each thread writes its
 * result to its own array slot. One test compares the objects the look-ups return by reference;
 * the other plays seeded games on shared content and compares their end states with the same seeds
 * played one after another.
 */
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Engine;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Model;

/// <summary>
/// One loaded content store serves games on many threads at once: every cache it fills on first use is
/// filled from many threads together here, on a store nobody has read yet.
/// </summary>
public class SharedStoreTests
{
    /// <summary>
    /// Sizes the barrier as well as the thread array; if fewer threads signalled than the barrier
    /// expects, they would all wait forever.
    /// </summary>
    const int THREADS = 16;

    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Lookups_filled_on_first_use_agree_across_threads()
    {
        TazunDataStore store = TazunDataStore.LoadFromFolder(Content);
        Encounter[] encounters = [.. store.GetRecords<Encounter>(ETazunDataType.Encounter)];
        // No lock is needed: each thread fills only its own slot, and the slots are read after all
        // threads have been joined.
        var seen = new object[THREADS][];
        _Together(t =>
        {
            // Each thread has its own source, seeded by its index. The names drawn from it may
            // differ between threads, so they are only checked for being non-empty and not added
            // to the list.
            var random = new RandomSource(t);
            var held = new List<object>();
            for (int round = 0; round < 200; round++)
            {
                // Only the objects of the last round are kept, by which time the caches have long
                // been filled; the first round is where the threads compete to fill them.
                held.Clear();
                held.Add(store.GetEncounterConfig());
                held.Add(store.GetRecords<Item>(ETazunDataType.Item));
                held.Add(store.GetRecords<Danger>());
                foreach (EDangerModifierType type in new[] { EDangerModifierType.Regular, EDangerModifierType.Golden, EDangerModifierType.Support, EDangerModifierType.Alpha, EDangerModifierType.Angry })
                {
                    held.Add(store.GetDangerModifierByType(type)!);
                    held.Add(store.GetHealthBarColourForDangerModifier(type));
                }

                foreach (Encounter.EGameMode mode in Enum.GetValues<Encounter.EGameMode>())
                {
                    held.Add(store.GetDangerModifierWeightsForGameMode(mode));
                }

                for (int s = 0; s <= (int)EEncounterState.DoNothing; s++)
                {
                    held.Add(store.GetStateConditionsForEncounterState<AIStateWeights>(ETazunDataType.AIStateWeights, (EEncounterState)s));
                    held.Add(store.GetStateConditionsForEncounterState<AIChoiceWeights>(ETazunDataType.AIChoiceWeights, (EEncounterState)s));
                }

                foreach (Encounter encounter in encounters)
                {
                    held.Add(store.GetDangerItemNames(encounter));
                }

                Assert.False(string.IsNullOrEmpty(store.GenerateUserName(random)));
            }

            seen[t] = [.. held];
        });

        // The same shared record, list or array on every thread.
        for (int t = 1; t < THREADS; t++)
        {
            Assert.Equal(seen[0].Length, seen[t].Length);
            for (int i = 0; i < seen[0].Length; i++)
            {
                // Compares references, so an equal copy fails. Only reference types can go into
                // the list, since a value type would be boxed anew by each thread.
                Assert.Same(seen[0][i], seen[t][i]);
            }
        }
    }

    [Fact]
    public void Games_on_one_shared_content_end_as_they_do_alone()
    {
        // Gives seeds 40 to 55, one for each thread.
        int[] seeds = [.. Enumerable.Range(40, THREADS)];
        SimulationContent shared = SimulationContent.Load(Content);
        var together = new string[seeds.Length];
        _Together(t => together[t] = _EndOf(shared, seeds[t]));

        // A second load, so the reference games don't use anything the threads have cached in the
        // shared content.
        SimulationContent alone = SimulationContent.Load(Content);
        for (int t = 0; t < seeds.Length; t++)
        {
            Assert.Equal(_EndOf(alone, seeds[t]), together[t]);
        }
    }

    /// <summary>
    /// Plays one game to its end and reduces it to text: 16 hex digits of the state digest, then
    /// the SHA-256 of the serialised game. A game that ends in any other way fails the assertion.
    /// </summary>
    static string _EndOf(SimulationContent content, int seed)
    {
        var game = new SimulatedGame(content, seed);
        Assert.Equal(ESimulationEnd.Finished, game.Run());
        return GameStateDigest.Compute(game.Game).ToString("x16", System.Globalization.CultureInfo.InvariantCulture)
            + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(GameJson.Shared.Serialize(game.Game)));
    }

    // Runs the work on every thread at once, released together; the first failure fails the test.
    static void _Together(Action<int> work)
    {
        using var start = new Barrier(THREADS);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = new Thread[THREADS];
        for (int t = 0; t < THREADS; t++)
        {
            // The closure needs its own copy, because a for loop has a single t that would have
            // moved on by the time the thread reads it.
            int index = t;
            // The second argument gives each thread a 16 MiB stack.
            threads[t] = new Thread(
                () =>
            {
                try
                {
                    start.SignalAndWait();
                    work(index);
                }
                catch (Exception e)
                {
                    // An exception that escaped the thread would end the whole test process, so it
                    // is queued and reported after the joins.
                    errors.Enqueue(e);
                }
            },
                16 * 1024 * 1024);
            threads[t].Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        Assert.Empty(errors);
    }
}
