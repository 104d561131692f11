using System.Globalization;
using System.Security.Cryptography;
using Vesk.Achievements;
using Vesk.Engine.Storage;
using Vesk.Storage;
using Vesk.Storage.Serializers;

namespace Vesk.Platforms
{
    /// <summary>A phone: settings in the engine's preference store, no user service, no friends, no parameters.</summary>
    internal abstract class MobilePlatform : Platform
    {
        public override string GetUserId() => string.Empty;

        public override string GetDisplayName() => string.Empty;

        public override string PopGameParameters() => string.Empty;
    }

    /// <summary>
    /// A desktop without a store service: the user is a random id kept in the profile's settings (stable
    /// for that profile, never the machine's name), the display name is empty (the stored or generated
    /// name is used), there are no friends, and start-up parameters come from the command line once.
    /// </summary>
    public abstract class StandalonePlatform : Platform
    {
        /// <summary>Settings key of the profile's user id.</summary>
        public const string USER_ID_KEY = "platform_user_id";

        string m_GameParameters = string.Empty;
        string? m_UserId;

        /// <summary>Parameters handed to the next <see cref="PopGameParameters"/> ("+lobby 1234" joins that friends' room).</summary>
        public void SetStartupParameters(string? parameters) => m_GameParameters = parameters ?? string.Empty;

        /// <summary>The desktop's clipboard, where shared invitations go.</summary>
        public IPlatformClipboard Clipboard { get; set; } = new DesktopClipboard(null);

        /// <summary>A desktop has no share sheet: the text goes to the clipboard, for the player to paste where they talk to friends.</summary>
        public override bool ShareText(string text) => Clipboard.SetText(text ?? string.Empty);

        /// <summary>The system's browser; tests hand in their own.</summary>
        public IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

        public override bool OpenUrl(string url) => UrlOpener.Open(url);

        public override string GetUserId()
        {
            if (m_UserId is not null)
            {
                return m_UserId;
            }

            string? stored = PersistentStorage.Handler is null ? null : PersistentStorage.GetString(USER_ID_KEY, null);
            if (string.IsNullOrEmpty(stored))
            {
                stored = "desktop_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
                if (PersistentStorage.Handler is not null)
                {
                    PersistentStorage.SetString(USER_ID_KEY, stored);
                    PersistentStorage.Save();
                }
            }

            m_UserId = stored;
            return stored;
        }

        public override string GetDisplayName() => string.Empty;

        public override string PopGameParameters()
        {
            string parameters = m_GameParameters;
            m_GameParameters = string.Empty;
            return parameters;
        }
    }

    /// <summary>
    /// The desktop's system clipboard, written through the window backend's clipboard when the executable
    /// hands one in (<paramref name="setSystemText"/>); without one the clipboard cannot be reached and
    /// <see cref="SetText"/> answers false. The last text given is kept either way.
    /// </summary>
    public sealed class DesktopClipboard(Action<string>? setSystemText) : IPlatformClipboard
    {
        /// <summary>The last text put on the clipboard (empty before the first).</summary>
        public string LastText { get; private set; } = string.Empty;

        public bool SetText(string text)
        {
            LastText = text ?? string.Empty;
            if (setSystemText is null)
            {
                return false;
            }

            setSystemText(LastText);
            return true;
        }
    }

    /// <summary>The editor: ten test friends, the first four online, and parameters settable for testing.</summary>
    internal abstract class EditorPlatform : Platform
    {
        readonly List<PlatformFriend> m_Friends = [];
        string m_GameParameters = string.Empty;

        protected override void _Init()
        {
            base._Init();
            m_Friends.Clear();
            for (int i = 0; i < 10; i++)
            {
                m_Friends.Add(new PlatformFriend(
                    string.Format(CultureInfo.InvariantCulture, "editor_friend_{0}", i),
                    string.Format(CultureInfo.InvariantCulture, "Editor Friend {0}", i + 1),
                    null,
                    i < 4,
                    string.Empty));
            }
        }

        public override string GetUserId() => string.Empty;

        public override string GetDisplayName() => string.Empty;

        public override string[] GetFriendIds() => [.. m_Friends.Select(f => f.Id)];

        public override PlatformFriend? GetFriend(string id) => m_Friends.Find(f => string.Equals(f.Id, id, StringComparison.Ordinal));

        public override string PopGameParameters()
        {
            string parameters = m_GameParameters;
            m_GameParameters = string.Empty;
            return parameters;
        }

        public void DEBUG_SetGameParameters(string parameters) => m_GameParameters = parameters ?? string.Empty;
    }
}

namespace Tazun.Platforms
{
    using Vesk.Platforms;

    /// <summary>The phone build's binding: settings in the engine's preference store.</summary>
    internal sealed class TazunMobilePlatform : MobilePlatform
    {
        protected override PersistentStorage _CreatePersistentStorageHandler() => new PrefsPersistentStorage();
    }

    /// <summary>
    /// The desktop binding: the encrypted settings file "SaveData.kx" in the profile's settings folder,
    /// with its random key beside it, and achievements kept in the profile.
    /// </summary>
    public sealed class TazunStandalonePlatform : StandalonePlatform
    {
        public const string SAVE_DATA_FILE = DesktopSettingsFile.FILE_NAME;

        readonly string? m_SettingsFolder;

        /// <summary>A binding whose settings live in <paramref name="settingsFolder"/>, or in the profile's settings folder when none is given.</summary>
        public TazunStandalonePlatform(string? settingsFolder)
        {
            m_SettingsFolder = settingsFolder;
        }

        public TazunStandalonePlatform()
            : this(null)
        {
        }

        public string SettingsFolder => m_SettingsFolder ?? Vesk.FileSystem.GamePaths.Current.ConfigPath;

        protected override PersistentStorage _CreatePersistentStorageHandler() => DesktopSettingsFile.Create(SettingsFolder);

        public override Achievements[] GetAchievementHandlers() => [new ProfileAchievements()];

        /// <summary>No presence service: the status is kept as a local line (<see cref="Vesk.RichPresence.LocalRichPresence"/>).</summary>
        public override Vesk.RichPresence.RichPresence[] GetRichPresenceHandlers() => [new Vesk.RichPresence.LocalRichPresence()];

        /// <summary>On Linux the control group's limit; elsewhere none.</summary>
        public override IMemoryReport? GetMemoryReport() => OperatingSystem.IsLinux() ? new CgroupMemoryReport() : null;
    }

    /// <summary>The editor binding: a plain JSON settings file "EditorSaveData.kx" in the persistent data path.</summary>
    internal sealed class TazunEditorPlatform : EditorPlatform
    {
        public const string SAVE_DATA_FILE = "EditorSaveData.kx";

        protected override PersistentStorage _CreatePersistentStorageHandler() =>
            new FilePersistentStorage(
                Vesk.FileSystem.Path.Combine(Vesk.FileSystem.Application.persistentDataPath, SAVE_DATA_FILE),
                new JsonSerializer<CustomPersistentStorage.SaveData>(null));
    }
}
