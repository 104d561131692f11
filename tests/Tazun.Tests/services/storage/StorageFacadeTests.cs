/*
 * Checks key-value persistence at three levels: the static PersistentStorage facade, handlers
 * called directly through their underscore methods, and the key names and defaults in
 * SettingsKeys. Facade tests begin with _Install, because the facade holds one handler for the
 * whole process and would otherwise still point at an earlier test's data. The other tests build
 * their own handler and share no state, so they can stay outside the non-parallel collection.
 * MemoryStorage stands under most of them, counting saves and exposing its data.
 */
using Vesk.Storage;

namespace Tazun.Tests.Services.Storage;

/// <summary>An in-memory handler, as the editor and the tests use.</summary>
public sealed class MemoryStorage : CustomPersistentStorage
{
    public MemoryStorage()
        : base(new Vesk.Storage.Serializers.JsonSerializer<SaveData>(null))
    {
    }

    /// <summary>
    /// Goes up by one per _Save call, so a test can tell that a save was requested without any file
    /// being written.
    /// </summary>
    public int Saves { get; private set; }

    /// <summary>
    /// Exposes the inherited save data so a test can look in its dictionaries directly instead of
    /// trusting the getters it is checking.
    /// </summary>
    public SaveData Data => m_SaveData;

    /// <summary>
    /// Has nothing to load. The direct tests use a MemoryStorage without calling this, so the data
    /// must be usable as soon as the constructor returns.
    /// </summary>
    protected internal override void _Init()
    {
    }

    protected internal override void _Save() => Saves++;
}

/// <summary>Tests that go through the process-wide facade, so they never run beside each other.</summary>
[CollectionDefinition(nameof(StorageFacadeCollection), DisableParallelization = true)]
public sealed class StorageFacadeCollection;

[Collection(nameof(StorageFacadeCollection))]
public class StorageFacadeTests
{
    public enum ELesson
    {
        Dice,
        Move,
        Encounter,
    }

    /// <summary>
    /// Swaps a new, empty handler into the facade and returns it, so the caller can compare what
    /// went through the facade with what the handler holds.
    /// </summary>
    static MemoryStorage _Install()
    {
        MemoryStorage storage = new();
        PersistentStorage.Init(storage);
        return storage;
    }

    /// <summary>
    /// A null row means the key is never written. Empty pieces are kept, so "a||b|" gives four
    /// entries, the last one from the trailing bar, yet a stored empty string gives no entries at
    /// all rather than one empty entry.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("a", new[] { "a" })]
    [InlineData("a|b", new[] { "a", "b" })]
    [InlineData("a||b|", new[] { "a", "", "b", "" })]
    public void String_arrays_split_at_every_bar_and_read_empty_when_unset(string? stored, string[] expected)
    {
        _Install();
        if (stored != null)
        {
            PersistentStorage.SetString("arr", stored);
        }

        Assert.Equal(expected, PersistentStorage.GetStringArray("arr"));
    }

    [Fact]
    public void String_arrays_join_with_bars_without_escaping()
    {
        _Install();
        // Joining a single empty string stores "", which reads back as an empty array, so this
        // value does not survive a round trip.
        PersistentStorage.SetStringArray("one", [""]);
        // The bar inside "x|y" is stored as it is. The joined text is "x|y|z", and reading it
        // gives three entries where two were written.
        PersistentStorage.SetStringArray("two", ["x|y", "z"]);

        Assert.Empty(PersistentStorage.GetStringArray("one"));
        Assert.Equal(["x", "y", "z"], PersistentStorage.GetStringArray("two"));
        Assert.Equal("x|y|z", PersistentStorage.GetString("two", null));
    }

    [Fact]
    public void Enum_arrays_keep_order_and_skip_names_no_longer_defined()
    {
        _Install();
        // Encounter is declared after Dice but written first, so the assertions show that the
        // caller's order is kept and that names, not numbers, are stored.
        PersistentStorage.SetEnumArray("ftue", new[] { ELesson.Encounter, ELesson.Dice });
        Assert.Equal("Encounter|Dice", PersistentStorage.GetString("ftue", null));
        Assert.Equal([ELesson.Encounter, ELesson.Dice], PersistentStorage.GetEnumArray<ELesson>("ftue"));

        // Only exact member names survive: "Removed" is not defined, "dice" has the wrong case,
        // and "1" is dropped although it is the numeric value of Move.
        PersistentStorage.SetString("ftue", "Move|Removed|dice|1|Dice");
        Assert.Equal([ELesson.Move, ELesson.Dice], PersistentStorage.GetEnumArray<ELesson>("ftue"));
    }

    [Fact]
    public void Facade_forwards_to_the_installed_handler()
    {
        MemoryStorage storage = _Install();
        PersistentStorage.SetInt("i", 3);
        PersistentStorage.SetFloat("f", 0.25f);
        PersistentStorage.Save();

        Assert.Equal(3, storage.Data.Ints["i"]);
        // The fallback of 1 differs from the stored 0.25, so a failed lookup could not pass
        // unnoticed.
        Assert.Equal(0.25f, PersistentStorage.GetFloat("f", 1f));
        Assert.Equal(1, storage.Saves);
        Assert.Same(storage, PersistentStorage.Handler);
    }

    [Fact]
    public void Localisation_adapter_keeps_the_language_in_the_store()
    {
        MemoryStorage storage = _Install();
        Tazun.Utils.LocalisationStorageAdapter adapter = new();

        Assert.Null(adapter.GetString(SettingsKeys.SELECTED_LANGUAGE, null));
        adapter.SetString(SettingsKeys.SELECTED_LANGUAGE, "French");
        adapter.ForceSave();

        Assert.True(adapter.HasKey(SettingsKeys.SELECTED_LANGUAGE));
        // The key is spelled out here instead of using the constant, which pins the name under
        // which the language is stored.
        Assert.Equal("French", storage.Data.Strings["selected_language"]);
        // One SetString and one ForceSave give a count of one, so setting a value through the
        // adapter does not save by itself.
        Assert.Equal(1, storage.Saves);
        adapter.DeleteKey(SettingsKeys.SELECTED_LANGUAGE);
        Assert.False(PersistentStorage.HasKey("selected_language"));
    }
}

public class InMemoryStorageTests
{
    [Fact]
    public void Ints_floats_and_strings_are_separate_namespaces()
    {
        MemoryStorage storage = new();
        storage._SetInt("k", 1);

        // The key exists as an int only, so the float and string getters must return their
        // fallbacks instead of converting the 1.
        Assert.Equal(0.5f, storage._GetFloat("k", 0.5f));
        Assert.Null(storage._GetString("k", null));
        Assert.True(storage._HasKey("k"));

        storage._SetFloat("k", 2f);
        storage._SetString("k", "s");
        storage._SetInt("k", 4);
        // The int was overwritten last, from 1 to 4, and the float and string under the same key
        // must be untouched by that.
        Assert.Equal((4, 2f, "s"), (storage._GetInt("k", 0), storage._GetFloat("k", 0), storage._GetString("k", null)));

        // One delete clears the key from all three kinds; _HasKey is true while any kind still
        // holds it.
        storage._DeleteKey("k");
        Assert.False(storage._HasKey("k"));
        Assert.Equal(7, storage._GetInt("k", 7));
    }

    [Fact]
    public void DeleteAll_empties_and_saves_at_once()
    {
        MemoryStorage storage = new();
        storage._SetInt("a", 1);
        storage._SetString("b", "x");

        storage._DeleteAll();

        Assert.False(storage._HasKey("a") || storage._HasKey("b"));
        // The test never saves by itself, so the count of one comes from _DeleteAll.
        Assert.Equal(1, storage.Saves);
    }

    [Fact]
    public void A_null_key_fails_as_a_plain_error()
    {
        MemoryStorage storage = new();

        // Assert.Throws accepts the exact type only, so an ArgumentNullException escaping from a
        // dictionary lookup would fail the test.
        Assert.Throws<InvalidOperationException>(() => storage._GetInt(null!, 0));
        Assert.Throws<InvalidOperationException>(() => storage._SetString(null!, "x"));
    }

    [Fact]
    public void Preference_handler_maps_onto_the_engine_store()
    {
        Vesk.Engine.Storage.MemoryPreferenceStore prefs = new();
        PrefsPersistentStorage storage = new(prefs);
        storage._Init();

        Assert.Null(storage._GetString("name", null));
        storage._SetString("name", "Ana");
        storage._SetInt("hints", 1);

        // Values must arrive in the preference store under the same key, with no prefix added.
        Assert.Equal("Ana", prefs.GetString("name"));
        Assert.Equal(1, prefs.GetInt("hints"));
        Assert.True(storage._HasKey("hints"));
        storage._DeleteAll();
        Assert.False(prefs.HasKey("name"));
    }
}

public class SettingsKeysTests
{
    /// <summary>Readers pass these defaults; a fresh store must hand each of them back unchanged.</summary>
    public static TheoryData<string, string, object> Keys => new()
    {
        { "musicVolume", SettingsKeys.MUSIC_VOLUME, SettingsKeys.MUSIC_VOLUME_DEFAULT },
        { "sfxVolume", SettingsKeys.SFX_VOLUME, SettingsKeys.SFX_VOLUME_DEFAULT },
        { "hints", SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT },
        { "ftue_enabled", SettingsKeys.FTUE_ENABLED, SettingsKeys.FTUE_ENABLED_DEFAULT },
        { "rumble", SettingsKeys.RUMBLE, SettingsKeys.RUMBLE_DEFAULT },
        { "vsync", SettingsKeys.VSYNC, SettingsKeys.VSYNC_DEFAULT },
        { "room_service_region", SettingsKeys.ROOM_SERVICE_REGION, SettingsKeys.ROOM_SERVICE_REGION_DEFAULT },
        { "gdpr_age", SettingsKeys.GDPR_AGE, SettingsKeys.GDPR_AGE_DEFAULT_CONSENT_CHECK },
        { "gdpr_minor", SettingsKeys.GDPR_MINOR, SettingsKeys.GDPR_MINOR_DEFAULT_ADULT_TEST },
        { "gdpr_shown", SettingsKeys.GDPR_SHOWN, SettingsKeys.GDPR_SHOWN_DEFAULT },
        { "gdpr_consent_567366", SettingsKeys.GDPR_CONSENT, SettingsKeys.GDPR_CONSENT_DEFAULT },
        { "rate_games_passed", SettingsKeys.RATE_GAMES_PASSED, SettingsKeys.RATE_GAMES_PASSED_DEFAULT },
        { "rate_app_shown", SettingsKeys.RATE_APP_SHOWN, SettingsKeys.RATE_APP_SHOWN_DEFAULT },
        { "rate_app_winner", SettingsKeys.RATE_APP_WINNER, SettingsKeys.RATE_APP_WINNER_DEFAULT },
        { "rate_app_rated", SettingsKeys.RATE_APP_RATED, SettingsKeys.RATE_APP_RATED_DEFAULT },
    };

    /// <summary>
    /// A second, literal copy of the defaults, so that changing a constant in SettingsKeys fails a
    /// test. It needs an entry for each stored key listed in Keys, because the lookup throws on a
    /// missing one.
    /// </summary>
    static readonly Dictionary<string, object> s_StoredDefaults = new()
    {
        ["musicVolume"] = 1f,
        ["sfxVolume"] = 1f,
        ["hints"] = 0,
        ["ftue_enabled"] = 1,
        ["rumble"] = 0,
        ["vsync"] = 0,
        ["room_service_region"] = "",
        ["gdpr_age"] = -1,
        ["gdpr_minor"] = 1,
        ["gdpr_shown"] = 0,
        ["gdpr_consent_567366"] = 0,
        ["rate_games_passed"] = 0,
        ["rate_app_shown"] = 0,
        ["rate_app_winner"] = 0,
        ["rate_app_rated"] = 0,
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_reads_its_default_from_a_fresh_store(string storedKey, string key, object defaultValue)
    {
        // Renaming a key would leave values that were already saved under the old name unread.
        Assert.Equal(storedKey, key);
        Assert.Equal(s_StoredDefaults[storedKey], defaultValue);
        MemoryStorage fresh = new();
        // The boxed type of the default picks the getter: 1f goes to _GetFloat, -1 to _GetInt and
        // "" to _GetString. A default of another type throws here until a case is added.
        object read = defaultValue switch
        {
            float f => fresh._GetFloat(key, f),
            int i => fresh._GetInt(key, i),
            string s => fresh._GetString(key, s)!,
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal(defaultValue, read);
    }

    [Fact]
    public void Keys_without_a_constant_default_and_the_second_defaults()
    {
        Assert.Equal(
            ["ftue", "fullscreen", "resolution", "selected_language", "custom_username", "username", "jewels_picked"],
            [SettingsKeys.FTUE, SettingsKeys.FULLSCREEN, SettingsKeys.RESOLUTION, SettingsKeys.SELECTED_LANGUAGE,
                SettingsKeys.CUSTOM_USERNAME, SettingsKeys.USERNAME, SettingsKeys.JEWELS_PICKED]);
        // Two keys have a second default that differs from the one in the table: the age falls
        // back to 1 here instead of -1, and the minor flag to 0 instead of 1.
        Assert.Equal((1, 0), (SettingsKeys.GDPR_AGE_DEFAULT_AGE_TESTS, SettingsKeys.GDPR_MINOR_DEFAULT_RATE_APP));
        // The key is built from the type's full name, namespace included, so moving or renaming a
        // type changes its key.
        Assert.Equal("DebugSettings_Vesk.Storage.PersistentStorage", SettingsKeys.DebugSettings(typeof(PersistentStorage)));
        Assert.Equal(1, SettingsKeys.DEBUG_SETTINGS_DEFAULT);
        Assert.True(SettingsKeys.IsOn(1));
        // Only 1 is shown to count as on; 2 must read as off, so the check is not simply "not
        // zero".
        Assert.False(SettingsKeys.IsOn(2));
    }
}
