using System.Text;
using Vesk.DataImport;
using Vesk.DataStore;

namespace Tazun.DataStore;

/// <summary>A sound the audio service plays by id.</summary>
public class Audio : Metadata
{
    public enum EType
    {
        SFX = 0,
        Music = 1,
    }

    [Flags]
    public enum EMuteChannel
    {
        None = 0,
        General = 1,
        Ambient = 2,
        Vehicle = 4,
        Music = 8,
        Cinematic = 16,
    }

    public enum EVolumeChannel
    {
        None = 0,
        SFX = 1,
        Music = 2,
        EncounterA = 3,
        EncounterB = 4,
        EncounterC = 5,
        Location = 6,
        AnimationSounds = 7,
        Count = 8,
    }

    /// <summary>Sound id by which the audio service plays it.</summary>
    [SimpleImport]
    [CreateConstants("Scripts/DataStore/Generated/AudioFiles.cs", "Tazun.Audio", "AudioFiles")]
    public string Name = string.Empty;

    /// <summary>The sound clip asset (a file name under the sounds folder).</summary>
    [AssetImport]
    public string File = string.Empty;

    [SimpleImport]
    public EType Type;

    /// <summary>Factor on the sound's volume.</summary>
    [SimpleImport]
    public float VolumeScale = 1f;

    /// <summary>The sound is silent while any of these is muted.</summary>
    [SimpleImport]
    public EMuteChannel MuteChannels;

    /// <summary>Volume channels whose levels multiply into the sound's volume.</summary>
    [SimpleImport]
    public EVolumeChannel[] VolumeChannels = [];

    /// <summary>Mute channels the sound mutes while it plays.</summary>
    [SimpleImport]
    public EMuteChannel Mutes;
}

/// <summary>A rich-presence status.</summary>
public class Status : Metadata
{
    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/EStatus.cs", "Tazun.DataStore", "EStatus")]
    public string Type = string.Empty;

    /// <summary>The simple status text with its placeholders.</summary>
    [SimpleImport]
    public string SimpleStatus = string.Empty;

    /// <summary>Key of the status in the desktop store's rich presence.</summary>
    [SimpleImport]
    public string SteamKey = string.Empty;

    /// <summary>Key of the localised full status text.</summary>
    [LocalisationKeyImport]
    public string SteamContentLocKey = string.Empty;

    public string GetLocalisation() => ContentText.Get(SteamContentLocKey);

    public string GetLocalisationKey() => SteamContentLocKey;
}

public enum EStatus
{
    InMainMenu = 0,
    InFriendLobby = 1,
    InGame = 2,
    InLobby = 3,
    FacingEncounter = 4,
    RollingDice = 5,
    GettingUpgrade = 6,
    CheckingMap = 7,
    Count = 8,
}

/// <summary>The collection class of kind Status; can export the desktop store's rich-presence file.</summary>
internal class StatusCollection : MetadataCollection
{
    StringBuilder m_Export = new();
    int m_IndentLevel;

    /// <summary>
    /// Writes the nested key-value rich-presence file (UTF-8, no byte-order mark) for the given
    /// languages: (language name, term resolver for that language). Content preparation only.
    /// </summary>
    public void Export(string destination, IReadOnlyList<(string Language, Func<string, string> Localise)> languages)
    {
        m_Export = new StringBuilder();
        m_IndentLevel = 0;
        _Line("\"lang\"");
        _Line("{");
        m_IndentLevel = 1;
        foreach ((string language, Func<string, string> localise) in languages)
        {
            string key = language.Split(' ')[0].ToLowerInvariant();
            m_IndentLevel = 1;
            _Line("\"" + key + "\"");
            _Line("{");
            m_IndentLevel = 2;
            _Line("\"tokens\"");
            _Line("{");
            m_IndentLevel = 3;
            foreach (Status status in GetCollection<Status>())
            {
                _Line("\"" + status.SteamKey + "\"\t\"" + localise(status.SteamContentLocKey) + "\"");
            }

            m_IndentLevel = 2;
            _Line("}");
            m_IndentLevel = 1;
            _Line("}");
        }

        m_IndentLevel = 0;
        _Line("}");
        System.IO.File.WriteAllText(destination, m_Export.ToString(), new UTF8Encoding(false));
        Vesk.Debugging.M.Log("StatusCollection", "exported to " + destination);
    }

    void _Line(string text)
    {
        m_Export.Append('\t', m_IndentLevel).Append(text).Append('\n');
    }
}

public class StatusParameter : Metadata
{
    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/EStatusParameter.cs", "Tazun.DataStore", "EStatusParameter")]
    public string Key = string.Empty;

    /// <summary>Read by nothing in the game.</summary>
    [SimpleImport]
    public string DefaultValue = string.Empty;
}

public enum EStatusParameter
{
    STAGE = 0,
    ROOM_CODE = 1,
    ENCOUNTER = 2,
    Count = 3,
}

/// <summary>A region of the room service offered in the settings.</summary>
public class RoomServiceRegion : Metadata
{
    [SimpleImport]
    public string RegionCode = string.Empty;

    [SimpleImport]
    public string Region = string.Empty;

    [SimpleImport]
    public string City = string.Empty;

    [LocalisationKeyImport]
    public string LocalisationKey = string.Empty;

    public string GetLocalisation() => ContentText.Get(LocalisationKey);

    public string GetLocalisationKey() => LocalisationKey;
}

/// <summary>An add-on content bundle.</summary>
public class AOC : Metadata
{
    [SimpleImport]
    public string AssetBundleName = string.Empty;

    /// <summary>The add-on content index that holds the bundle.</summary>
    [SimpleImport]
    public int AOCIndex;

    [SimpleImport]
    public string AOCName = string.Empty;

    [SimpleImport]
    public string ReleaseVersion = string.Empty;

    [SimpleImport]
    public string RequiredApplicationReleaseVersion = string.Empty;
}

public class Achievement : Metadata
{
    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/EAchievement.cs", "Tazun.DataStore", "EAchievement")]
    public string Id = string.Empty;

    [SimpleImport]
    public string DisplayName = string.Empty;

    [SimpleImport]
    public string Description = string.Empty;

    /// <summary>Id of the statistic whose progress leads to it.</summary>
    [SimpleImport]
    public string Stat = string.Empty;

    /// <summary>Statistic value at which it is reached.</summary>
    [SimpleImport]
    public int MaxValue;

    [SimpleImport]
    public int MilestoneStep;

    /// <summary>A new runtime achievement of the achievement service made from this record.</summary>
    public Vesk.Achievements.Achievement ToAchievement() =>
        new(Id, Stat, MaxValue, MilestoneStep) { DisplayName = DisplayName, Description = Description };
}

public enum EAchievement
{
    ACH_TAZUN = 0,
    ACH_MAGIC_ITEM = 1,
    ACH_CLEAR_VINES = 2,
    ACH_JEWELS = 3,
    ACH_ENCOUNTERS = 4,
    ACH_KORROW = 5,
    ACH_WIN_CLOSE = 6,
    ACH_WIN_PERFECT = 7,
    ACH_TEAM_UP = 8,
    ACH_SPACES = 9,
    Count = 10,
}

public class AchievementStat : Metadata
{
    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/EAchievementStat.cs", "Tazun.DataStore", "EAchievementStat")]
    public string Id = string.Empty;

    [SimpleImport]
    public string DisplayName = string.Empty;

    /// <summary>A new runtime statistic of the achievement service made from this record.</summary>
    public Vesk.Achievements.AchievementStat ToAchievementStat() => new(Id) { DisplayName = DisplayName };
}

public enum EAchievementStat
{
    STAT_MAGIC_ITEMS_USED = 0,
    STAT_VINES_CLEARED = 1,
    STAT_ENCOUNTERS_WON = 2,
    STAT_KORROW_DEFEATED = 3,
    STAT_TEAM_UP_ACTIVATED = 4,
    STAT_SPACES_TRAVELED = 5,
    Count = 6,
}

/// <summary>Analytics name lists; the import turns them into constants classes, the game never loads it.</summary>
public class AnalyticsEvent : Metadata
{
    [ArrayImport]
    [CreateConstants("Scripts/DataStore/Generated/AnalyticsEvents.cs", "Tazun.DataStore", "AnalyticsEvents")]
    public string[] Event = [];

    [ArrayImport]
    [CreateConstants("Scripts/DataStore/Generated/AnalyticsParameters.cs", "Tazun.DataStore", "AnalyticsParameters")]
    public string[] Parameters = [];
}

internal enum EAssetPresence
{
    Required = 0,
    Omit = 1,
    ActivelyIgnore = 2,
}

/// <summary>An entry of content preparation's asset check; the game never makes one.</summary>
internal struct SAssetCheckEntry
{
    public string Path;
    public EAssetPresence AssetPresence;
    public string AssetBundle;

    public SAssetCheckEntry(string path, EAssetPresence assetPresence, string assetBundle)
    {
        Path = path;
        AssetPresence = assetPresence;
        AssetBundle = assetBundle;
    }
}

/// <summary>Word and number tables for generated display names.</summary>
public class UserNames : ImportableContentAsset
{
    /// <summary>Format version of the names file. 1: first version.</summary>
    public int Version = 1;

    [ArrayImport]
    public string[] Adjectives = [];

    [ArrayImport]
    public string[] Nouns = [];

    /// <summary>Numbers never used as the suffix.</summary>
    [ArrayImport]
    public int[] BadNumbers = [];

    // A few redraws keep the drawn sequence of ordinary content; past them the next allowed number
    // is taken, so a table that bans almost every number still ends.
    const int MAX_REDRAWS = 32;

    HashSet<int>? m_BadSet;

    /// <summary>Adjective, noun and a number 1..999 (not a bad number) as three digits: BraveOtter007.</summary>
    public string GenerateName(Vesk.Engine.IRandomSource random)
    {
        if (Adjectives.Length == 0 || Nouns.Length == 0)
        {
            throw new InvalidOperationException("UserNames.GenerateName: the adjective and noun lists must not be empty");
        }

        // Built once and published whole: one loaded table serves games on several threads.
        HashSet<int>? bad = Volatile.Read(ref m_BadSet);
        if (bad is null)
        {
            HashSet<int> built = [.. BadNumbers];
            bad = Interlocked.CompareExchange(ref m_BadSet, built, null) ?? built;
        }

        string adjective = Adjectives[random.Range(0, Adjectives.Length)];
        string noun = Nouns[random.Range(0, Nouns.Length)];
        int n = random.Range(1, 1000);
        for (int tries = 0; bad.Contains(n) && tries < MAX_REDRAWS; tries++)
        {
            n = random.Range(1, 1000);
        }

        for (int step = 0; bad.Contains(n); step++)
        {
            if (step >= 999)
            {
                throw new InvalidOperationException("UserNames.GenerateName: BadNumbers lists every number from 1 to 999");
            }

            n = (n % 999) + 1;
        }

        return adjective + noun + n.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
    }
}
