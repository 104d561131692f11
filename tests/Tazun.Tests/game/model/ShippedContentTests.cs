/*
 * Loads the content folder next to the test binaries and expects no errors, first step by step and
 * then through the store's own loader.
 */
using Tazun.DataStore;

namespace Tazun.Tests.Model;

public class ShippedContentTests
{
    internal static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_shipped_pack_loads_and_passes_the_validator()
    {
        ContentPack pack = ContentPack.ReadFolder(Path.Combine(ContentRoot, TazunDataStore.BUNDLE_FOLDER));
        Assert.Empty(pack.Errors);
        // Validation is off here so that the validator can be called directly below and its whole
        // list of errors printed when the test fails.
        TazunDataStore store = new(pack, validate: false);
        store.Load();
        Dictionary<string, string> terms = ContentValidator.ReadTerms(File.ReadAllText(Path.Combine(ContentRoot, TazunDataStore.TEXT_FILE)));
        List<string> errors = ContentValidator.Validate(store, terms);
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        // And through the store's own loading path, which validates at load.
        TazunDataStore loaded = TazunDataStore.LoadFromFolder(ContentRoot);
        Assert.Equal(34, loaded.GetNumMetadatasForType(ETazunDataType.Encounter));
    }
}
