/*
 * Checks that the content validator reports encounters without any possible alpha, by validating
 * the bundled content as it is and again with the alpha weights cleared.
 */
using Tazun.DataStore;

namespace Tazun.Tests.Encounters;

public class EncounterContentTests
{
    [Fact]
    public void Content_in_which_no_alpha_can_spawn_fails_the_validator()
    {
        ContentPack pack = ContentPack.ReadFolder(Path.Combine(AppContext.BaseDirectory, "content", TazunDataStore.BUNDLE_FOLDER));
        // A store of its own, since the test changes its records and would otherwise spoil the
        // shared one.
        TazunDataStore store = new(pack, validate: false);
        store.Load();
        Assert.DoesNotContain(ContentValidator.Validate(store, null), e => e.Contains("no alpha would spawn", StringComparison.Ordinal));

        foreach (DangerModifierWeights row in store.GetRecords<DangerModifierWeights>(ETazunDataType.DangerModifierWeights))
        {
            row.AddedWeight[(int)EDangerModifierType.Alpha] = 0;
        }

        Assert.Contains(ContentValidator.Validate(store, null), e => e.Contains("no alpha would spawn", StringComparison.Ordinal));
    }
}
