using Newtonsoft.Json;
using Tazun.DataStore;

namespace Tazun.Data;

/// <summary>
/// Statistics shown to the players at the end of the game. Written with the seat: they are counted by
/// encounter moves, and a save keeps only the current encounter's history, so a replay cannot rebuild them.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class GamePlayerStats
{
    [JsonProperty("DangerDamageDealt")]
    public int DangerDamageDealt;

    [JsonProperty("NumPlayersRescued")]
    public int NumPlayersRescued;

    [JsonProperty("NumTimesMagicGifted")]
    public int NumTimesMagicGifted;

    [JsonProperty("NumTimesShieldGifted")]
    public int NumTimesShieldGifted;

    public int PlayersRescuedOrMagicGifted => NumPlayersRescued + NumTimesMagicGifted + NumTimesShieldGifted;

    /// <summary>True while nothing has been counted.</summary>
    public bool IsEmpty => DangerDamageDealt == 0 && PlayersRescuedOrMagicGifted == 0;

    public GamePlayerStats Clone() => (GamePlayerStats)MemberwiseClone();
}

/// <summary>Marks a counter array with the enumeration that indexes it, for simulation reports.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
internal sealed class EnumIndexedAttribute : Attribute
{
    public EnumIndexedAttribute(Type indexingEnum, int ignoreLastN)
    {
        if (indexingEnum is null || !indexingEnum.IsEnum)
        {
            throw new ArgumentException("[EnumIndexed] attribute requires an enum type as parameter!", nameof(indexingEnum));
        }

        IndexingEnum = indexingEnum;
        IgnorelastN = ignoreLastN;
    }

    public Type IndexingEnum { get; }

    public int IgnorelastN { get; }

    public Type GetIndexingEnum() => IndexingEnum;
}

/// <summary>Statistics of one seat in a seeded simulated game. Not written.</summary>
public sealed class GamePlayerSimulationStats
{
    /// <summary>Entries of the board riddle enumeration (Encounter .. Curse).</summary>
    public const int NUM_RIDDLES = 5;

    /// <summary>Entries of the item type enumeration.</summary>
    public const int NUM_ITEM_TYPES = 5;

    [EnumIndexed(typeof(EBoardRiddle), 1)]
    public int[] TimesRiddlePlayed = new int[NUM_RIDDLES];

    [EnumIndexed(typeof(Item.EItemType), 1)]
    public int[] TimesItemDrawn = new int[NUM_ITEM_TYPES];

    public int TimesTrapped;
    public int TimesRescued;
    public int TimesRescuedSelf;
    public int TimesTokenItemActivated;
    public int TimesTeamUpActivated;
    public int TimesKorrowAttacked;
    public int TimesAttackedByKorrow;
    public int TimesTokenUpgraded;
    public int TimesRolledDouble;
    public int TimesRolledDoubleTwice;
    public int TimesShieldGiftedOther;
    public int TimesShieldGiftedSelf;
    public int TimesMagicGiftedOther;
    public int TimesMagicGiftedSelf;
    public int NumItemsUsed;
    public int DamageDone;
    public int TeamUpPointsCollected;
}

/// <summary>Statistics of a seeded simulated game. Not written.</summary>
public sealed class GameSimulationStats
{
    /// <summary>Entries of the encounter enumeration.</summary>
    public const int NUM_ENCOUNTERS = (int)EEncounter.Count;

    /// <summary>Entries of the danger modifier type enumeration.</summary>
    public const int NUM_MODIFIER_TYPES = 6;

    public GamePlayerSimulationStats[] PlayerSimulationStats = [];
    public int TimesTeamUpUsed;
    public int TimesKorrowActivated;
    public int TimesKorrowDefeated;
    public int GamesWon;
    public int GamesLost;
    public int EncountersWon;
    public int EncountersLost;
    public int NumTurnsToEndGame;
    public int DangersSpawned;
    public int DangerModifiersApplied;

    [EnumIndexed(typeof(EEncounter), 1)]
    public int[] TimesEncounterStarted = new int[NUM_ENCOUNTERS];

    [EnumIndexed(typeof(EEncounter), 1)]
    public int[] TimesEncounterWon = new int[NUM_ENCOUNTERS];

    [EnumIndexed(typeof(EEncounter), 1)]
    public int[] TimesEncounterLost = new int[NUM_ENCOUNTERS];

    [EnumIndexed(typeof(EDangerModifierType), 1)]
    public int[] TimesModifierSpawned = new int[NUM_MODIFIER_TYPES];
}
