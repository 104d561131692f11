using Vesk.Engine;
using Vesk.FileSystem;
using Directory = Vesk.FileSystem.Directory;
using File = Vesk.FileSystem.File;
using Path = Vesk.FileSystem.Path;
using Vesk.Storage.Serializers;

namespace Vesk.Storage;

/// <summary>
/// Settings kept in memory and written whole to one file through a serializer chain. A file that cannot
/// be read or decoded is moved aside (the same path with "backup" appended) and the run starts empty.
/// </summary>
public class FilePersistentStorage : CustomPersistentStorage
{
    public const string BACKUP_SUFFIX = "backup";

    protected readonly string m_TargetLocation;

    public FilePersistentStorage(string targetLocation, Serializer<SaveData> serializer)
        : base(serializer)
    {
        m_TargetLocation = targetLocation ?? throw new ArgumentNullException(nameof(targetLocation));
    }

    public string TargetLocation => m_TargetLocation;

    /// <summary>A file larger than this is not read (moved aside like any unreadable file).</summary>
    public long MaxFileBytes { get; init; } = 16 * 1024 * 1024;

    public string BackupLocation => m_TargetLocation + BACKUP_SUFFIX;

    protected internal override void _Init()
    {
        m_SaveData = new SaveData();
        if (!File.Exists(m_TargetLocation))
        {
            return;
        }

        try
        {
            long length = new System.IO.FileInfo(m_TargetLocation).Length;
            if (length > MaxFileBytes)
            {
                throw new InvalidDataException("the file holds " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, more than a settings file can");
            }

            byte[] bytes = File.ReadAllBytes(m_TargetLocation);
            SaveData loaded = m_Serializer.Deserialize(bytes);
            // A record from a file may lack a map; treat it as empty rather than fail on first use.
            loaded.Ints ??= new(StringComparer.Ordinal);
            loaded.Floats ??= new(StringComparer.Ordinal);
            loaded.Strings ??= new(StringComparer.Ordinal);
            _DropNonNumbers(loaded.Floats);
            m_SaveData = loaded;
        }
        catch (Exception e)
        {
            _MoveAside(e);
        }
    }

    /// <summary>Writes the whole store atomically; an I/O failure is logged and the values stay in memory.</summary>
    protected internal override void _Save()
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(m_TargetLocation);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.WriteAllBytes(m_TargetLocation, m_Serializer.Serialize(m_SaveData));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Write(ELogLevel.Error,
                "FilePersistentStorage: couldn't write Save at " + m_TargetLocation + ". Exception was " + e.Message);
        }
    }

    /// <summary>A stored NaN or infinity is no setting: the key reads as its default.</summary>
    static void _DropNonNumbers(Dictionary<string, float> floats)
    {
        List<string>? bad = null;
        foreach (KeyValuePair<string, float> entry in floats)
        {
            if (!float.IsFinite(entry.Value))
            {
                (bad ??= []).Add(entry.Key);
            }
        }

        if (bad is null)
        {
            return;
        }

        foreach (string key in bad)
        {
            floats.Remove(key);
            EngineLog.Write(ELogLevel.Warning, "FilePersistentStorage: the setting " + key + " holds no number; it reads as its default");
        }
    }

    void _MoveAside(Exception cause)
    {
        string backup = BackupLocation;
        EngineLog.Write(ELogLevel.Error,
            "FilePersistentStorage: couldn't deserialize Save at " + m_TargetLocation + ". Backing up corrupt file to " +
            backup + ". Exception was " + cause.Message);
        m_SaveData = new SaveData();
        try
        {
            if (File.Exists(backup))
            {
                File.Delete(backup);
            }

            File.Move(m_TargetLocation, backup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Write(ELogLevel.Error,
                "FilePersistentStorage: couldn't move " + m_TargetLocation + " to " + backup + ". Exception was " + e.Message);
        }
    }
}
