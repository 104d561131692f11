using Tazun.App;
using Tazun.Resources;
using Vesk.Engine.Templates;

namespace Tazun.Tests.App;

/// <summary>The display-name filter the application loads from its "word_filter" bundle, over the shipped word lists.</summary>
[Collection(AppShellCollection.NAME)]
public sealed class WordFilterTests
{
    static IWordFilter _Started(AppShellKit kit)
    {
        // The templates' allow-list of a plain run: the root admits its filter itself.
        ResourceManager.Registry = ComponentRegistry.CreateWithEngineTypes();
        AppController root = kit.Start(kit.Setup());
        IWordFilter filter = Assert.IsType<WordFilter>(root.BadWordManager);
        Assert.True(filter.IsReady);
        Assert.Equal("WordFilter", ((WordFilter)filter).gameObject.name);
        return filter;
    }

    [Theory]
    // Harmless names, some holding a whole-word entry inside a longer word.
    [InlineData("Mossy Fern", false)]
    [InlineData("Classy Grass", false)]
    [InlineData("Dickens", false)]
    [InlineData("Hello", false)]
    [InlineData("Assam Tea", false)]
    // A whole-word entry as a word, in any case or look-alike spelling.
    [InlineData("ASS", true)]
    [InlineData("big 4ss", true)]
    [InlineData("Hell_Raiser", true)]
    // An anywhere entry joined to other letters, split by dots or spaces, or with accents.
    [InlineData("xxFUCKxx", true)]
    [InlineData("f.u.c.k", true)]
    [InlineData("sh1t happens", true)]
    [InlineData("fück", true)]
    public void A_name_is_refused_when_it_holds_a_listed_word_as_its_list_says(string name, bool refused)
    {
        using var kit = new AppShellKit();
        IWordFilter filter = _Started(kit);
        Assert.Equal(refused, filter.ContainsBadWord(name));
    }

    [Fact]
    public void Without_its_bundle_the_filter_is_missing_and_the_start_up_names_the_bundle_once()
    {
        using var kit = new AppShellKit(copyContent: true);
        string manifest = Path.Combine(kit.ContentRoot, "desktop.bundles.json");
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"word_filter\"", "\"word_filter_gone\"", StringComparison.Ordinal));
        AppController root = kit.Start(kit.Setup());
        Assert.Null(root.BadWordManager);
        Assert.Single(kit.Log.Lines, l => l.Line.Contains("\"word_filter\" is not in the bundle manifest", StringComparison.Ordinal));
    }
}
