using Vesk.DataImport;
using Vesk.DataStore;
using Vesk.Utils;

namespace Tazun.DataStore;

public enum EBoardSpaceType
{
    Start = 0,
    End = 1,
    Regular = 2,
    Token = 3,
    Count = 4,
    None = 4,
}

public enum EBoardRiddle
{
    Encounter = 0,
    GoBack = 1,
    UpgradeToken = 2,
    Korrow = 3,
    Curse = 4,
    Count = 5,
    None = 5,
}

/// <summary>One space of the board.</summary>
public class BoardSpace
{
    /// <summary>Grid coordinate; two lanes passing one grid cell share it.</summary>
    public Coord id = Coord.UNINITIALISED;

    /// <summary>Kind of space.</summary>
    public EBoardSpaceType type = EBoardSpaceType.None;

    /// <summary>Riddle types listed for the space (documentation only; the move draws from the riddle records).</summary>
    public List<EBoardRiddle> riddles = [];

    /// <summary>Sections listed for the space (documentation only).</summary>
    public List<int> sections = [];
}

/// <summary>One lane: indexes into <see cref="Board.spaces"/>, in travel order.</summary>
public class BoardSection
{
    public string id = string.Empty;

    public List<int> spaces = [];
}

/// <summary>The board: every space and the lanes through it. A stand-alone asset of the bundle.</summary>
public class Board : ImportableContentAsset
{
    /// <summary>Format version of the board file. 1: first version.</summary>
    public int Version = 1;

    public List<BoardSpace> spaces = [];

    public List<BoardSection> sections = [];

    public BoardSpace? GetSpace(int section, int space, bool checkBounds)
    {
        if (checkBounds && (section < 0 || space < 0 || section >= sections.Count || space >= sections[section].spaces.Count))
        {
            return null;
        }

        return spaces[sections[section].spaces[space]];
    }

    public BoardSpace? GetSpace(BoardLocation boardLocation, bool checkBounds) =>
        GetSpace(boardLocation.section, boardLocation.space, checkBounds);

    public BoardSpace GetSpace(BoardSection boardSection, int sectionSpaceIndex) => spaces[boardSection.spaces[sectionSpaceIndex]];

    public BoardSection? GetSection(int index) => index < 0 || index >= sections.Count ? null : sections[index];
}

/// <summary>A token's position: a section (lane) and a space index along it.</summary>
[Newtonsoft.Json.JsonConverter(typeof(BoardLocationJsonConverter))]
public struct BoardLocation : IEquatable<BoardLocation>, IComparable<BoardLocation>
{
    public static readonly BoardLocation UNDEFINED = new(-1, -1);

    public int section;
    public int space;

    public BoardLocation(int section, int space)
    {
        this.section = section;
        this.space = space;
    }

    // Equality compares the fields: comparing the packed hash made (0, -1) equal (5, -1).
    public readonly bool Equals(BoardLocation other) => section == other.section && space == other.space;

    public override readonly bool Equals(object? obj) => obj is BoardLocation other && Equals(other);

    public override readonly int GetHashCode() => space | ((section & 0x7FFF) << 16);

    public static bool operator ==(BoardLocation a, BoardLocation b) => a.Equals(b);

    public static bool operator !=(BoardLocation a, BoardLocation b) => !a.Equals(b);

    public readonly int CompareTo(BoardLocation other) => section != other.section ? section - other.section : space - other.space;

    public override readonly string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}[{1}]", section, space);
}

/// <summary>A half-open index range [start, end).</summary>
[Newtonsoft.Json.JsonObject(Newtonsoft.Json.MemberSerialization.OptIn)]
public class IndexRange
{
    [Newtonsoft.Json.JsonProperty("startIndex")]
    public int startIndex = -1;

    [Newtonsoft.Json.JsonProperty("endIndex")]
    public int endIndex = -1;

    public IndexRange()
    {
    }

    public IndexRange(int startIndex, int endIndex)
    {
        this.startIndex = startIndex;
        this.endIndex = endIndex;
    }

    public int length => endIndex - startIndex;

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}:{1}[", startIndex, endIndex);
}

/// <summary>A riddle a landing space can draw.</summary>
public class BoardRiddle : Metadata, IWeightable
{
    [SimpleImport]
    public EBoardRiddle Type = EBoardRiddle.None;

    [SimpleImport]
    public string Name = string.Empty;

    /// <summary>Riddle text column of the sheet; not read by the game (the shown text comes from the key).</summary>
    [SimpleImport]
    public string Riddle = string.Empty;

    /// <summary>Chance weight among the candidate riddles.</summary>
    [SimpleImport]
    public float Weight;

    /// <summary>Candidate only when the landing position along the lane is at least this.</summary>
    [SimpleImport]
    public int MinimumSpacesTravelled;

    /// <summary>Candidate only when the players' turns summed are at least this.</summary>
    [SimpleImport]
    public int InitialGameTurnCooldown;

    /// <summary>Candidate only when the game's turn count since this riddle type was last drawn is at least this.</summary>
    [SimpleImport]
    public int ConsecutiveGameTurnCooldown;

    /// <summary>The same on the moving player's own turn count.</summary>
    [SimpleImport]
    public int ConsecutivePlayerTurnCooldown;

    /// <summary>Key of the riddle text shown to the players.</summary>
    [LocalisationKeyImport]
    public string LocalisationKey = string.Empty;

    public float GetWeight() => Weight;

    public string GetLocalisation() => ContentText.Get(LocalisationKey);

    public string GetLocalisationKey() => LocalisationKey;
}

public class Stage : TazunAsset
{
    /// <summary>Stage name; the <c>Stage</c> value of its locations, characters and tokens.</summary>
    [SimpleImport]
    public string Name = string.Empty;

    [LocalisationKeyImport]
    public string LocalisationKey = string.Empty;

    /// <summary>Key of the stage description on the loading screen.</summary>
    [LocalisationKeyImport]
    public string DescriptionLocalisationKey = string.Empty;

    public string GetLocalisation() => ContentText.Get(LocalisationKey);

    public string GetLocalisationKey() => LocalisationKey;

    // The stage's own asset (its map) is named by the stage alone, not by its asset type.
    protected override string[] _GetAssetPathPortions(EGameAssetKind kind, string[] variations) =>
        [GetGameAssetDir(kind), Name, .. variations];

    protected override string[] _GetAssetFilenamePortions(string[] variations) => [.. variations, Name];

    protected override string[] _GetAssetBundleNamePortions(EGameAssetKind kind, string[] variations) =>
        [.. _Optional(_BundlePrefix(kind)), .. variations, .. _Optional(Name)];
}

/// <summary>A board location that encounters overtake.</summary>
public class Location : TazunStageAsset
{
    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/ELocation.cs", "Tazun.DataStore", "ELocation")]
    public string Name = string.Empty;

    [LocalisationKeyImport]
    public string LocalisationKey = string.Empty;

    /// <summary>Sound id of the looping ambience played while the players are at the location.</summary>
    [SimpleImport]
    public string SFXName = string.Empty;

    /// <summary>Bundle holding the location's scene.</summary>
    [SimpleImport]
    public string SceneAssetBundle = string.Empty;

    public string Description => GetLocalisation();

    public string GetLocalisation() => ContentText.Get(LocalisationKey);

    public string GetLocalisationKey() => LocalisationKey;
}

public enum ELocation
{
    DunlowHouseAttic = 0,
    RiverBank = 1,
    TownSquare = 2,
    ThriftBarn = 3,
    DunlowShoeFactory = 4,
    Count = 5,
}

public enum EGender
{
    Male = 0,
    Female = 1,
}

public class Character : TazunAsset
{
    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/ECharacter.cs", "Tazun.DataStore", "ECharacter")]
    public string Name = string.Empty;

    [SimpleImport]
    public string Stage = string.Empty;

    [SimpleImport]
    public EGender Gender;
}

public enum ECharacter
{
    TessaMarlowe = 0,
    HazelBelcourt = 1,
    ElliotCrane = 2,
    OwenMarlowe = 3,
    GretaRamsey = 4,
    MilesOkoro = 5,
}

/// <summary>A player's board piece.</summary>
public class Token : TazunAsset
{
    [SimpleImport]
    public string Name = string.Empty;

    [SimpleImport]
    public string Stage = string.Empty;

    /// <summary>Travel speed factor of the token's view.</summary>
    [SimpleImport]
    public float SpeedFactor = 1f;

    /// <summary>Centre of the token's two drag intervals.</summary>
    [SimpleImport]
    public float DragMeanPoint;

    /// <summary>Half width of the wider drag interval.</summary>
    [SimpleImport]
    public float DragBiggerIntervalDelta;

    /// <summary>Half width of the narrower drag interval.</summary>
    [SimpleImport]
    public float DragLesserIntervalDelta;
}

[Flags]
public enum EJewelEffect
{
    None = 0,
    ExtraTeamUpPoints = 1,
    KorrowDamage = 2,
    ExtraTimeBonus = 4,
    ExtraMagicGift = 8,
    ExtraTokenDamage = 16,
    VinesBoost = 32,
    RescueBoost = 64,
    TokenOnAtStart = 128,
    ShieldAtStart = 256,
}

public class Jewel : TazunAsset
{
    [SimpleImport]
    public string Name = string.Empty;

    /// <summary>The one effect flag the jewel grants.</summary>
    [SimpleImport]
    public EJewelEffect Effect;

    /// <summary>Effect text column of the sheet; not read by the game.</summary>
    [SimpleImport]
    public string EffectDescription = string.Empty;

    /// <summary>Strength of the effect.</summary>
    [SimpleImport]
    public float Value;

    [LocalisationKeyImport]
    public string LocalisationKey = string.Empty;

    [LocalisationKeyImport]
    public string LocalisationKeyEffectDescription = string.Empty;

    public string Description => GetLocalisation();

    public string EffectLocalized => GetEffectLocalisation();

    public string GetLocalisation() => ContentText.Get(LocalisationKey);

    public string GetLocalisationKey() => LocalisationKey;

    public string GetEffectLocalisation() => ContentText.Get(LocalisationKeyEffectDescription);

    public string GetEffectLocalisationKey() => LocalisationKeyEffectDescription;
}

/// <summary>
/// Writes a board location as a plain object of its two fields: a value type carries no type name, which
/// the game data reader would refuse.
/// </summary>
internal sealed class BoardLocationJsonConverter : Newtonsoft.Json.JsonConverter<BoardLocation>, Vesk.Storage.Serializers.IPlannedReadConverter
{
    public Type PlannedType => typeof(BoardLocation);

    /// <summary>The same read over the raw bytes: only whole numbers in range for "section" and "space", other members skipped.</summary>
    public bool TryReadPlanned(ref System.Text.Json.Utf8JsonReader reader, out object? value)
    {
        value = null;
        if (reader.TokenType != System.Text.Json.JsonTokenType.StartObject)
        {
            return false;
        }

        var location = new BoardLocation(-1, -1);
        while (true)
        {
            if (!reader.Read())
            {
                return false;
            }

            if (reader.TokenType != System.Text.Json.JsonTokenType.PropertyName)
            {
                break;
            }

            bool section = reader.ValueTextEquals("section"u8);
            bool space = !section && reader.ValueTextEquals("space"u8);
            if (!reader.Read())
            {
                return false;
            }

            if (!section && !space)
            {
                reader.Skip();
            }
            else if (reader.TokenType != System.Text.Json.JsonTokenType.Number || !reader.TryGetInt32(out int v))
            {
                return false;
            }
            else if (section)
            {
                location.section = v;
            }
            else
            {
                location.space = v;
            }
        }

        if (reader.TokenType != System.Text.Json.JsonTokenType.EndObject)
        {
            return false;
        }

        value = location;
        return true;
    }

    public override BoardLocation ReadJson(Newtonsoft.Json.JsonReader reader, Type objectType, BoardLocation existingValue, bool hasExistingValue, Newtonsoft.Json.JsonSerializer serializer)
    {
        if (reader.TokenType != Newtonsoft.Json.JsonToken.StartObject)
        {
            throw new Newtonsoft.Json.JsonSerializationException("A board location must be an object");
        }

        var location = new BoardLocation(-1, -1);
        while (reader.Read() && reader.TokenType == Newtonsoft.Json.JsonToken.PropertyName)
        {
            string name = (string)reader.Value!;
            if (!reader.Read())
            {
                break;
            }

            if (name is "section" or "space")
            {
                if (reader.TokenType != Newtonsoft.Json.JsonToken.Integer)
                {
                    throw new Newtonsoft.Json.JsonSerializationException("A board location's " + name + " must be a whole number");
                }

                long v = (long)reader.Value!;
                if (v is < int.MinValue or > int.MaxValue)
                {
                    throw new Newtonsoft.Json.JsonSerializationException("A board location's " + name + " is out of range");
                }

                if (name == "section")
                {
                    location.section = (int)v;
                }
                else
                {
                    location.space = (int)v;
                }
            }
            else
            {
                reader.Skip();
            }
        }

        return location;
    }

    public override void WriteJson(Newtonsoft.Json.JsonWriter writer, BoardLocation value, Newtonsoft.Json.JsonSerializer serializer)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("section");
        writer.WriteValue(value.section);
        writer.WritePropertyName("space");
        writer.WriteValue(value.space);
        writer.WriteEndObject();
    }
}
