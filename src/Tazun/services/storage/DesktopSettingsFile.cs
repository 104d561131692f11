using System.Security.Cryptography;
using Vesk.Engine;
using Vesk.FileSystem;
using Directory = Vesk.FileSystem.Directory;
using File = Vesk.FileSystem.File;
using Path = Vesk.FileSystem.Path;
using Vesk.Storage.Serializers;

namespace Vesk.Storage;

/// <summary>
/// The desktop settings file "SaveData.kx": the signature "KX", a fresh 16-byte IV, then the
/// AES-256-CBC ciphertext (key = SHA-256 of the key text) of a gzip stream of the store's binary
/// graph. The key text is made at random on first run and kept in "SaveData.key" beside the file,
/// readable and writable by the user only; it is never logged.
/// </summary>
internal static class DesktopSettingsFile
{
    public const string FILE_NAME = "SaveData.kx";
    public const string KEY_FILE_NAME = "SaveData.key";
    public const string SIGNATURE = "KX";
    public const int KEY_BYTES = 32;

    public const UnixFileMode KEY_FILE_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The handler for the settings file in <paramref name="folder"/> (not yet loaded: pass it to <see cref="PersistentStorage.Init"/>).</summary>
    public static FilePersistentStorage Create(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string key = LoadOrCreateKey(folder);
        return new FilePersistentStorage(Path.Combine(folder, FILE_NAME), CreateSerializer(key)) { MaxFileBytes = MAX_PLAIN_BYTES };
    }

    /// <summary>Most bytes the settings graph may inflate to; a real store holds a few kilobytes.</summary>
    public const int MAX_PLAIN_BYTES = 1024 * 1024;

    public static Serializer<CustomPersistentStorage.SaveData> CreateSerializer(string keyText) =>
        new EncryptSerializer<CustomPersistentStorage.SaveData>(SIGNATURE, keyText,
            new GzipSerializer<CustomPersistentStorage.SaveData>(new BinarySerializer<CustomPersistentStorage.SaveData>(), MAX_PLAIN_BYTES));

    /// <summary>
    /// The key text kept in <paramref name="folder"/>, made and stored on first use, or again when the key
    /// file is gone or damaged. A settings file made with a lost key then cannot be read: the settings
    /// file keeps it aside under a dated name and says so (once). When the key cannot be stored the error
    /// is logged and a fresh key serves this run only.
    /// </summary>
    public static string LoadOrCreateKey(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string keyPath = Path.Combine(folder, KEY_FILE_NAME);
        try
        {
            if (File.Exists(keyPath))
            {
                string stored = File.ReadAllText(keyPath).Trim();
                if (_IsValidKey(stored))
                {
                    _Restrict(keyPath);
                    return stored;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Write(ELogLevel.Error, "DesktopSettingsFile: couldn't read the key file " + keyPath + ". Exception was " + e.Message);
        }

        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(KEY_BYTES));
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(keyPath, System.Text.Encoding.ASCII.GetBytes(key), KEY_FILE_MODE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Write(ELogLevel.Error, "DesktopSettingsFile: couldn't store the key file " + keyPath + ". Exception was " + e.Message);
        }

        return key;
    }

    static bool _IsValidKey(string text)
    {
        Span<byte> buffer = stackalloc byte[KEY_BYTES + 3];
        return Convert.TryFromBase64String(text, buffer, out int written) && written == KEY_BYTES;
    }

    static void _Restrict(string keyPath)
    {
        if (!OperatingSystem.IsWindows() && System.IO.File.GetUnixFileMode(keyPath) != KEY_FILE_MODE)
        {
            System.IO.File.SetUnixFileMode(keyPath, KEY_FILE_MODE);
        }
    }
}
