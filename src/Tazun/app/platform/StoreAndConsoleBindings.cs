using Vesk.Achievements;
using Vesk.Debugging;
using Vesk.Storage;

namespace Vesk.Platforms
{
    /// <summary>A desktop game store's account, as its client library reports it; no such library ships with the game.</summary>
    public interface IDesktopStoreAccount
    {
        /// <summary>True while the store client runs and a user is signed in.</summary>
        bool IsSignedIn { get; }

        /// <summary>The signed-in account's stable id.</summary>
        string AccountId { get; }
    }

    /// <summary>
    /// A desktop run from a game store: the user is the store account, settings live in a folder of their own
    /// per account under the persistent data path, the display name is a fixed placeholder, no friends, no
    /// invitations, no parameters. The reset flag wipes the account's settings at start.
    /// </summary>
    internal abstract class DesktopStorePlatform : Platform
    {
        public const string PLACEHOLDER_DISPLAY_NAME = "Player";

        readonly IDesktopStoreAccount m_Account;

        protected DesktopStorePlatform(IDesktopStoreAccount account)
        {
            m_Account = account ?? throw new ArgumentNullException(nameof(account));
        }

        /// <summary>When set before start-up, the account's settings are deleted once installed.</summary>
        public bool ResetSettings { get; set; }

        /// <summary>The account's own folder for settings.</summary>
        public string AccountFolder => Vesk.FileSystem.Path.Combine(Vesk.FileSystem.Application.persistentDataPath, _SafeFolderName(GetUserId()));

        protected override void _Init()
        {
            Vesk.FileSystem.Directory.CreateDirectory(AccountFolder);
            PersistentStorage.Init(_CreatePersistentStorageHandler());
            if (ResetSettings)
            {
                PersistentStorage.DeleteAll();
            }
        }

        public override string GetUserId() => m_Account.AccountId;

        public override string GetDisplayName() => PLACEHOLDER_DISPLAY_NAME;

        public override string PopGameParameters() => string.Empty;

        // The id comes from outside the game: it names one folder and never leaves the data path.
        static string _SafeFolderName(string id)
        {
            var chars = (id ?? string.Empty).Where(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-').Take(64).ToArray();
            return chars.Length > 0 ? new string(chars) : "store_user";
        }
    }

    /// <summary>Which binding a run gets: the desktop keeps its standalone binding unless a store account is signed in.</summary>
    public static class PlatformSelection
    {
        public enum EFamily
        {
            Desktop = 0,
            Mobile = 1,
            Editor = 2,
            Console = 3,
        }

        /// <param name="family">the platform family this build runs on</param>
        /// <param name="storeAccount">the desktop store's account, when its client is present; null on a plain desktop</param>
        /// <param name="standalone">makes the desktop's standalone binding</param>
        public static Platform Create(EFamily family, IDesktopStoreAccount? storeAccount, Func<Platform> standalone)
        {
            ArgumentNullException.ThrowIfNull(standalone);
            return family switch
            {
                EFamily.Mobile => new Tazun.Platforms.TazunMobilePlatform(),
                EFamily.Editor => new Tazun.Platforms.TazunEditorPlatform(),
                EFamily.Console => new Tazun.Platforms.TazunSwitchPlatform(),
                _ when storeAccount is { IsSignedIn: true } => new Tazun.Platforms.TazunDesktopStorePlatform(storeAccount),
                _ => standalone(),
            };
        }
    }
}

namespace Tazun.Platforms
{
    using Vesk.Platforms;

    /// <summary>
    /// The desktop-store binding: the encrypted settings file in the account's folder (its random key beside
    /// it, as on the plain desktop: the account id is no secret), no achievement handlers.
    /// </summary>
    internal sealed class TazunDesktopStorePlatform(IDesktopStoreAccount account) : DesktopStorePlatform(account)
    {
        public const string SAVE_DATA_FILE = DesktopSettingsFile.FILE_NAME;

        protected override PersistentStorage _CreatePersistentStorageHandler() => DesktopSettingsFile.Create(AccountFolder);

        public override Achievements[] GetAchievementHandlers() => [];
    }

    /// <summary>A console: no user id, a fixed placeholder name, no friends, no parameters.</summary>
    internal abstract class SwitchPlatform : Platform
    {
        public const string PLACEHOLDER_DISPLAY_NAME = "Player";

        public override string GetUserId() => string.Empty;

        public override string GetDisplayName() => PLACEHOLDER_DISPLAY_NAME;

        public override string PopGameParameters() => string.Empty;
    }

    /// <summary>
    /// The console binding. No console library is part of this build, so its settings fall back to the engine's
    /// preference store (said once, as an error) rather than leave the game without settings.
    /// </summary>
    internal sealed class TazunSwitchPlatform : SwitchPlatform
    {
        public const string MOUNT_NAME = "KXSave";
        public const string SAVE_FILENAME = "KXSaveData";
        const string CHANNEL = "TazunSwitchPlatform";

        protected override PersistentStorage _CreatePersistentStorageHandler()
        {
            M.LogError(CHANNEL, "The console build is missing: the settings fall back to the preference store");
            return new PrefsPersistentStorage();
        }
    }
}
