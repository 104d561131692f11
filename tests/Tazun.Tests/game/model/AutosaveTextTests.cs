/*
 * Plays seeded simulated games to their end and serialises the state twice after each root, once
 * through the autosave path and once with a plain serialiser. The two byte arrays must be equal.
 * The callback only records a mismatch, and the assertions follow when the run is over.
 */
using System.Text;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Tests.Model;

namespace Tazun.Tests.Data;

/// <summary>The autosave reuses the kept text of unchanged roots: it must always be a fresh serialisation.</summary>
public class AutosaveTextTests
{
    static readonly Lazy<SimulationContent> s_Content = new(static () => SimulationContent.Load(ShippedContentTests.ContentRoot));

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void After_every_root_of_a_seeded_game_the_autosave_is_a_plain_serialisation_byte_for_byte(int seed)
    {
        var plain = SaveGameUtils.GetSaveGameSerializer();
        int compared = 0;
        string? first = null;
        var game = new SimulatedGame(s_Content.Value, seed, originated: (gc, root) =>
        {
            byte[] cached = SaveGameUtils.SerializeForSave(gc.GameData);
            byte[] fresh = plain.Serialize(new LoadGameData(gc.GameData, null));
            compared++;
            if (first is null && !cached.AsSpan().SequenceEqual(fresh))
            {
                // Breaking the text after each object lets the diff point to a spot.
                first = "after root " + compared + " (" + root.Type + "):\n" + Harness.DeterminismHarness.Diff(Encoding.UTF8.GetString(fresh).Replace("},", "},\n", StringComparison.Ordinal), Encoding.UTF8.GetString(cached).Replace("},", "},\n", StringComparison.Ordinal));
            }
        });

        Assert.Equal(ESimulationEnd.Finished, game.Run());
        Assert.True(first is null, first);
        // Without this, a callback that hardly ran would pass too.
        Assert.True(compared > 500);
    }
}
