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
internal class FilePersistentStorage : CustomPersistentStorage
{
    /// <summary>An unreadable file is kept beside the settings as "NAME.unreadable-YYYYMMDD-HHMMSS".</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable-";

    protected readonly string m_TargetLocation;

    // Set when an unreadable file could not be moved aside: it may be the only copy of the player's settings,
    // so this run keeps its settings in memory rather than write over it.
    bool m_KeepOffDisk;

    public FilePersistentStorage(string targetLocation, Serializer<SaveData> serializer)
        : base(serializer)
    {
        m_TargetLocation = targetLocation ?? throw new ArgumentNullException(nameof(targetLocation));
    }

    public string TargetLocation => m_TargetLocation;

    /// <summary>A file larger than this is not read (moved aside like any unreadable file).</summary>
    public long MaxFileBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The clock that dates a file kept aside (UTC).</summary>
    public Func<DateTime> Clock { get; init; } = static () => DateTime.UtcNow;

    /// <summary>Where the last unreadable file was kept, or null.</summary>
    public string? SetAsideLocation { get; private set; }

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
        if (m_KeepOffDisk)
        {
            return;
        }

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
        m_SaveData = new SaveData();
        string aside = _FreeAsideLocation();
        try
        {
            // Never onto an existing file: an earlier one kept aside may be the only copy of older settings.
            File.Move(m_TargetLocation, aside);
            SetAsideLocation = aside;
            EngineLog.Write(ELogLevel.Warning,
                "FilePersistentStorage: the settings at " + m_TargetLocation + " could not be read (" + cause.Message + "); the file is kept as " +
                aside + " and the game starts with default settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_KeepOffDisk = true;
            EngineLog.Write(ELogLevel.Error,
                "FilePersistentStorage: the settings at " + m_TargetLocation + " could not be read (" + cause.Message + ") nor kept aside (" + e.Message +
                "); the game starts with default settings and leaves the file as it is");
        }
    }

    string _FreeAsideLocation()
    {
        string stem = m_TargetLocation + UNREADABLE_SUFFIX + Clock().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = stem;
        for (int n = 2; File.Exists(path); n++)
        {
            path = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return path;
    }
}
