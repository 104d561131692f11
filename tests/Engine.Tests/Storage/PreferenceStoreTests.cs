/*
 * Checks JsonFilePreferenceStore through real files: values are set, saved and read back by a
 * second store built on the same path, which stands for a restart. The failure tests attach a
 * MemoryLogSink to EngineLog around the one call under test and detach it in a finally block,
 * because the sink would otherwise stay attached after the test. They then require an error line
 * in the log and a store that still works.
 */
using Vesk.Engine;
using Vesk.Engine.Storage;

namespace Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using TempDir dir = new();
        string path = dir.File("prefs.json");
        JsonFilePreferenceStore first = new(path);
        first.SetString("name", "Ana \"quoted\" \u00e9");
        first.SetInt("volume", -3);
        first.SetFloat("speed", 0.1f);
        first.SetFloat("big", float.MaxValue);
        first.SetString("typed", "text");
        // A key holds one typed value: this int replaces the string above, so GetString later
        // yields its fallback while GetInt yields 5.
        first.SetInt("typed", 5);
        first.Save();
        Assert.False(File.Exists(path + ".tmp"));

        JsonFilePreferenceStore second = new(path);
        Assert.Equal("Ana \"quoted\" \u00e9", second.GetString("name"));
        Assert.Equal(-3, second.GetInt("volume"));
        // Compared without tolerance, so the JSON text must carry enough digits to restore the
        // same float.
        Assert.Equal(0.1f, second.GetFloat("speed"));
        Assert.Equal(float.MaxValue, second.GetFloat("big"));
        Assert.Equal(5, second.GetInt("typed"));
        Assert.Equal("fallback", second.GetString("typed", "fallback"));
        Assert.Equal(7, second.GetInt("missing", 7));

        second.DeleteKey("volume");
        second.Save();
        Assert.False(new JsonFilePreferenceStore(path).HasKey("volume"));
    }

    /// <summary>
    /// Covers broken syntax, an empty file, a version the store does not accept, a string where an
    /// int belongs, and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"version\": 99}")]
    [InlineData("{\"version\": 1, \"ints\": {\"a\": \"x\"}}")]
    [InlineData("[1, 2]")]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(string content)
    {
        using TempDir dir = new();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        JsonFilePreferenceStore store;
        try
        {
            store = new JsonFilePreferenceStore(path);
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }

        Assert.False(store.HasKey("a"));
        Assert.Contains(sink.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains(path, StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        // The path must be usable again once the bad content has gone to .corrupt.
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new JsonFilePreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void A_failed_save_keeps_values_in_memory_and_does_not_throw()
    {
        using TempDir dir = new();
        // The store's path is a folder, so the rename onto it fails.
        string path = dir.File("blocked");
        Directory.CreateDirectory(path);
        JsonFilePreferenceStore store = new(path);
        store.SetString("k", "v");
        // Attached after the constructor, so the error found below comes from Save.
        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(sink);
        try
        {
            store.Save();
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }

        Assert.Equal("v", store.GetString("k"));
        Assert.Contains(sink.Lines, l => l.Level == ELogLevel.Error);
    }
}
