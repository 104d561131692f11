/*
 * Checks which platform binding PlatformSelection.Create picks, and then what the store and
 * console bindings offer once Platform.Init has installed them. PersistentStorage is static and
 * follows the platform installed last, so the store test switches accounts by calling
 * Platform.Init again and reading the same key. For that reason Dispose clears the platform before
 * it disposes of the kit.
 */
using Tazun.Platforms;
using Vesk.Platforms;
using Vesk.Storage;

namespace Tazun.Tests.App;

/// <summary>Which binding a run gets, and what the desktop-store and console bindings give the game.</summary>
[Collection(AppShellCollection.NAME)]
public sealed class PlatformBindingTests : IDisposable
{
    readonly AppShellKit m_Kit = new();

    public void Dispose()
    {
        Platform.Clear();
        m_Kit.Dispose();
    }

    sealed class Account(bool signedIn, string id) : IDesktopStoreAccount
    {
        public bool IsSignedIn => signedIn;

        public string AccountId => id;
    }

    [Theory]
    [InlineData(PlatformSelection.EFamily.Desktop, null, typeof(TazunStandalonePlatform))]
    [InlineData(PlatformSelection.EFamily.Desktop, false, typeof(TazunStandalonePlatform))]
    [InlineData(PlatformSelection.EFamily.Desktop, true, typeof(TazunDesktopStorePlatform))]
    [InlineData(PlatformSelection.EFamily.Mobile, true, typeof(TazunMobilePlatform))]
    [InlineData(PlatformSelection.EFamily.Editor, null, typeof(TazunEditorPlatform))]
    [InlineData(PlatformSelection.EFamily.Console, null, typeof(TazunSwitchPlatform))]
    public void The_family_and_a_signed_in_store_account_pick_the_binding(PlatformSelection.EFamily family, bool? signedIn, Type expected)
    {
        // Three situations are told apart: null gives no account at all, false an account that is
        // signed out, and true one that is signed in. On the desktop the first two both fall back
        // to the standalone binding.
        IDesktopStoreAccount? account = signedIn is { } s ? new Account(s, "7656") : null;
        Platform chosen = PlatformSelection.Create(family, account, () => new TazunStandalonePlatform(m_Kit.Data.File("standalone")));
        Assert.IsType(expected, chosen);
    }

    [Fact]
    public void The_store_binding_keeps_each_account_s_settings_in_its_own_folder_and_its_reset_flag_wipes_them()
    {
        // The id holds path separators and dots on purpose. Joined to the data path as it stands
        // it would climb out of it; with those characters dropped it becomes the single folder
        // name "7656etc".
        var first = new TazunDesktopStorePlatform(new Account(true, "7656/../../etc"));
        Platform.Init(first, null);
        Assert.Equal(DesktopStorePlatform.PLACEHOLDER_DISPLAY_NAME, first.GetDisplayName());
        Assert.Empty(first.GetAchievementHandlers());
        Assert.Equal(string.Empty, first.PopGameParameters());
        // The id is the store's: it names one folder inside the data path and nothing else.
        Assert.Equal(Path.Combine(Vesk.FileSystem.Application.persistentDataPath, "7656etc"), first.AccountFolder);
        PersistentStorage.SetInt("hints", 0);
        PersistentStorage.Save();
        Assert.True(File.Exists(Path.Combine(first.AccountFolder, TazunDesktopStorePlatform.SAVE_DATA_FILE)));

        Platform.Init(new TazunDesktopStorePlatform(new Account(true, "7656/../../etc")), null);
        // The stored value is 0 and the default asked for is 1, so 0 proves the setting was read
        // back, and 1 in the checks below proves that none was found.
        Assert.Equal(0, PersistentStorage.GetInt("hints", 1));

        Platform.Init(new TazunDesktopStorePlatform(new Account(true, "other")), null);
        Assert.Equal(1, PersistentStorage.GetInt("hints", 1));

        // The same account as at the start, so the default can come back here only because the
        // flag discarded the saved value.
        Platform.Init(new TazunDesktopStorePlatform(new Account(true, "7656/../../etc")) { ResetSettings = true }, null);
        Assert.Equal(1, PersistentStorage.GetInt("hints", 1));
    }

    [Fact]
    public void The_console_binding_says_its_library_is_missing_and_still_gives_the_game_settings()
    {
        var console = new TazunSwitchPlatform();
        Platform.Init(console, null);
        Assert.Equal(string.Empty, console.GetUserId());
        Assert.Equal(SwitchPlatform.PLACEHOLDER_DISPLAY_NAME, console.GetDisplayName());
        Assert.NotNull(PersistentStorage.Handler);
        // Single also fails on a second match, so the notice has to be logged exactly once.
        Assert.Single(m_Kit.Log.Lines, static l => l.Line.Contains("[TazunSwitchPlatform] The console build is missing", StringComparison.Ordinal));
    }
}
