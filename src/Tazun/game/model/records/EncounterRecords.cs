using System.Numerics;
using Newtonsoft.Json;
using Vesk.DataImport;
using Vesk.DataStore;

namespace Tazun.DataStore;

public enum EDanger
{
    Bat = 0,
    Mosquito = 1,
    Monkey = 2,
    Lion = 3,
    Flower = 4,
    Pod = 5,
    Rhino = 6,
    Elephant = 7,
    Zebra = 8,
    Crocodile = 9,
    Piranha = 10,
    Count = 11,
}

public enum EEncounter
{
    Bats = 0,
    Mosquitoes = 1,
    Monkeys = 2,
    Lion = 3,
    Vegetation = 4,
    Stampede = 5,
    Monsoon = 6,
    Stampede_BeatTheAlpha = 7,
    Monsoon_BeatTheAlpha = 8,
    Vegetation_BeatTheAlpha = 9,
    Monkeys_BeatTheAlpha = 10,
    Monkeys_Survival = 11,
    Vegetation_Survival = 12,
    Stampede_Survival = 13,
    Monsoon_Survival = 14,
    Stampede_DefeatKeyDangers = 15,
    Monsoon_DefeatKeyDangers = 16,
    Vegetation_DefeatKeyDangers = 17,
    Bats_Survival = 18,
    Mosquitoes_Survival = 19,
    Lion_Survival = 20,
    Stampede_Herd_DefeatKeyDangers = 21,
    Stampede_Plains_DefeatKeyDangers = 22,
    Monsoon_Flood_DefeatKeyDangers = 23,
    Vegetation_Thicket_DefeatKeyDangers = 24,
    Stampede_Herd_BeatTheAlpha = 25,
    Monsoon_Flood_BeatTheAlpha = 26,
    Vegetation_Thicket_BeatTheAlpha = 27,
    Monkeys_Troop_BeatTheAlpha = 28,
    Stampede_Herd = 29,
    Monsoon_Flood = 30,
    Stampede_Plains_BeatTheAlpha = 31,
    Stampede_Savanna_DefeatKeyDangers = 32,
    Monsoon_Flood_Survival = 33,
    Count = 34,
}

public enum EDangerModifierType
{
    Regular = 0,
    Golden = 1,
    Support = 2,
    Alpha = 3,
    Angry = 4,
    SupportReceiver = 5,
    Secondary = 5,
    Count = 6,
    Bomb = 7,
}

/// <summary>An encounter: its modes, dangers, stash tools and time limits.</summary>
public class Encounter : TazunAsset, IWeightable
{
    public enum EGameMode
    {
        DefeatDangers = 0,
        DefeatKeyDangers = 1,
        BeatTheAlpha = 2,
        Survival = 3,

        /// <summary>Weight-row wildcard for every mode; never an encounter's mode.</summary>
        ANY = 4,
    }

    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/EEncounter.cs", "Tazun.DataStore", "EEncounter")]
    public string Name = string.Empty;

    /// <summary>The family shared by the mode variants of one encounter.</summary>
    [SimpleImport]
    public string EncounterType = string.Empty;

    /// <summary>The modes this encounter can be played in.</summary>
    [SimpleImport]
    public EGameMode[] GameModes = [];

    /// <summary>Total dangers at the start of the board; interpolated towards the end value by progress.</summary>
    [SimpleImport]
    public int TotalDangersStart;

    [SimpleImport]
    public int TotalDangersEnd;

    /// <summary>Dangers alive at once, indexed by spawned dangers divided by <see cref="IncrementInterval"/>.</summary>
    [SimpleImport]
    public int[] DangersOnScreen = [];

    /// <summary>Spawned dangers per step of <see cref="DangersOnScreen"/>.</summary>
    [SimpleImport]
    public int IncrementInterval = 1;

    /// <summary>The danger kinds; positions also index the key-danger counts.</summary>
    [SimpleImport]
    public EDanger[] DangerTypes = [];

    /// <summary>Sound id of the encounter's music.</summary>
    [SimpleImport]
    public string AudioFile = string.Empty;

    /// <summary>Names of tool items added to the encounter's item deck.</summary>
    [SimpleImport]
    public string[] StashItems = [];

    /// <summary>Time limit in seconds at the start of the board.</summary>
    [SimpleImport]
    public int TimeLimitStart;

    [SimpleImport]
    public int TimeLimitEnd;

    /// <summary><c>PresetName</c> of the spawn points used.</summary>
    [SimpleImport]
    public string DangerLocatorPreset = string.Empty;

    /// <summary>Chance weight when an encounter of a mode is picked.</summary>
    [SimpleImport]
    public float Weight;

    /// <summary>Cutscene played when the encounter is lost.</summary>
    [SimpleImport]
    public string LocationLostCutscene = string.Empty;

    [LocalisationKeyImport]
    public string NameLocalisationKey = string.Empty;

    /// <summary>Key of the riddle text that announces the encounter.</summary>
    [LocalisationKeyImport]
    public string RiddleLocalisationKey = string.Empty;

    /// <summary>Start fill of the location progress bar.</summary>
    [SimpleImport]
    public float ProgressBarStartPercent;

    /// <summary>Per <see cref="DangerTypes"/> entry, the key-danger count at the start of the board.</summary>
    [SimpleImport]
    public int[] MinKeyDangerCounts = [];

    [SimpleImport]
    public int[] MaxKeyDangerCounts = [];

    public string GetLocalisation() => ContentText.Get(NameLocalisationKey);

    public float GetWeight() => Weight;
}

/// <summary>The one encounter configuration record.</summary>
public class EncounterConfig : Metadata
{
    /// <summary>Seconds after a player's last draw before the next draw.</summary>
    [SimpleImport]
    public float RedrawTime;

    /// <summary>Weight added to tool items of the encounter's dangers when a rescue item is chosen.</summary>
    [SimpleImport]
    public float SlotAddedWeightForDangerItems;

    /// <summary>Weight added to items the current dangers are weak to in the item deck.</summary>
    [SimpleImport]
    public float AddedWeightForDangerItems;

    /// <summary>Token magic granted when a player who is not cursed attacks with a tool item.</summary>
    [SimpleImport]
    public float MagicBonus;

    /// <summary>Seconds granted per point of damage a defeated danger took.</summary>
    [SimpleImport]
    public float TimeBonus;

    /// <summary>Curse level at which a player becomes trapped.</summary>
    [SimpleImport]
    public int MaxTazunLevel;

    /// <summary>Damage to a trapped player's vines per completed series of taps.</summary>
    [SimpleImport]
    public float TapVinesDamage;

    /// <summary>Minimum and maximum (inclusive) taps of one series.</summary>
    [RangedImport]
    public int[] NumTapsToDamageVines = new int[2];

    /// <summary>Seconds a bot takes per tap.</summary>
    [SimpleImport]
    public float AITapSpeed;

    /// <summary>Read by nothing.</summary>
    [SimpleImport]
    public int UntanglePoints;

    /// <summary>Team-up points for each helping move (gift magic, gift shield, rescue).</summary>
    [SimpleImport]
    public float PointsPerHelping;

    /// <summary>A shield may be gifted only to a player whose shield level is below it.</summary>
    [SimpleImport]
    public int MaxShieldLevel;

    /// <summary>Remaining seconds below which the encounter information shows its threat state.</summary>
    [SimpleImport]
    public int ThreatCountdown;

    /// <summary>Damage a team-up hit deals to a danger whose primary modifier is Alpha.</summary>
    [SimpleImport]
    public int AlphaDangerTeamUpDamage;
}

/// <summary>A danger type.</summary>
public class Danger : TazunAsset, IWeightable
{
    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/EDanger.cs", "Tazun.DataStore", "EDanger")]
    public string Name = string.Empty;

    /// <summary>Spawn chance weight.</summary>
    [SimpleImport]
    public float Weight;

    /// <summary>Added to the weight while the danger is still a key danger of the encounter.</summary>
    [SimpleImport]
    public float AddedWeightIfKeyDanger;

    /// <summary>How many entries of <see cref="Items"/> a spawned danger takes as weak spots.</summary>
    [SimpleImport]
    public int Targets;

    [SimpleImport]
    public int Health;

    /// <summary>Candidate weak-spot entries, matched against items' <c>CompatibleWith</c>.</summary>
    [SimpleImport]
    public string[] Items = [];

    /// <summary>Seconds in the spawning state.</summary>
    [SimpleImport]
    public float SpawnDuration;

    [SimpleImport]
    public float RegularDeathDuration;

    [SimpleImport]
    public float TeamUpDeathDuration;

    /// <summary>Modifier types the danger may carry.</summary>
    [SimpleImport]
    public EDangerModifierType[] Modifiers = [];

    /// <summary>Minimum and maximum seconds between posture changes of the danger's view.</summary>
    [RangedImport]
    public float[] PostureInterval = new float[2];

    [LocalisationKeyImport]
    public string LocalisationKey = string.Empty;

    public float GetWeight() => Weight;

    public string GetLocalisation() => ContentText.Get(LocalisationKey);

    public string GetLocalisationKey() => LocalisationKey;
}

/// <summary>A spawn point of an encounter scene, grouped by preset.</summary>
public class DangerLocator : Metadata
{
    [SimpleImport]
    public string PresetName = string.Empty;

    /// <summary>The spawn point's node name in the encounter scene.</summary>
    [SimpleImport]
    public string LocatorName = string.Empty;

    /// <summary>Disabled locators are never used.</summary>
    [SimpleImport]
    public bool Enabled = true;

    [SimpleImport]
    public EDanger[] DangerTypes = [];

    [SimpleImport]
    public EDangerModifierType[] AllowedModifiers = [];
}

/// <summary>One record per modifier type: health, timings, rewards and colours.</summary>
public class DangerModifier : Metadata
{
    [SimpleImport]
    public string Name = string.Empty;

    [SimpleImport]
    public EDangerModifierType Type;

    /// <summary>A disabled type is never offered for a spawning danger (Regular is offered regardless).</summary>
    [SimpleImport]
    public bool Enabled = true;

    /// <summary>Read by nothing.</summary>
    [SimpleImport]
    public float Probability;

    /// <summary>Health of the modifier, added to the danger's total while active.</summary>
    [SimpleImport]
    public int HealthModifier;

    /// <summary>First element: seconds before activation; empty means -1 (none).</summary>
    [SimpleImport]
    public float[] ActivationDelay = [];

    /// <summary>First element: seconds the active modifier lives; empty means 0.</summary>
    [SimpleImport]
    public float[] TimeToLive = [];

    /// <summary>First element: extra life per point of health; empty means 0.</summary>
    [SimpleImport]
    public float[] TimeToLivePerHP = [];

    /// <summary>Token magic per point of damage dealt while the modifier is active.</summary>
    [SimpleImport]
    public float RewardMagicPerHP;

    /// <summary>Health of the receiver modifier a Support gives other dangers.</summary>
    [SimpleImport]
    public int SupportReceiverHealthModifier;

    /// <summary>First element: seconds before the first timed action; empty means 0.</summary>
    [SimpleImport]
    public float[] ActionInitialDelay = [];

    /// <summary>Intervals between the modifier's timed actions.</summary>
    [SimpleImport]
    public float[] ActionInterval = [];

    /// <summary>Read by nothing.</summary>
    [SimpleImport]
    public float RewardMagicPerPlayer;

    [ColorImport]
    [JsonConverter(typeof(ColourJsonConverter))]
    public Vector4 ColourHealthBarNonMatching = Vector4.One;

    [ColorImport]
    [JsonConverter(typeof(ColourJsonConverter))]
    public Vector4 ColourHealthBarMatching = Vector4.One;

    [ColorImport]
    [JsonConverter(typeof(ColourJsonConverter))]
    public Vector4 ColourHealthBarMatchingPreview = Vector4.One;

    [ColorImport]
    [JsonConverter(typeof(ColourJsonConverter))]
    public Vector4 ColourTint = Vector4.One;

    [ColorImport]
    [JsonConverter(typeof(ColourJsonConverter))]
    public Vector4 ColourHealthBarBgHighlight = Vector4.One;

    /// <summary>The first activation delay, or -1 when none is set.</summary>
    public float GetActivationDelay() => ActivationDelay.Length > 0 ? ActivationDelay[0] : -1f;

    public float GetTimeToLive() => TimeToLive.Length > 0 ? TimeToLive[0] : 0f;

    public float GetTimeToLivePerHP() => TimeToLivePerHP.Length > 0 ? TimeToLivePerHP[0] : 0f;

    public float GetActionInitialDelay() => ActionInitialDelay.Length > 0 ? ActionInitialDelay[0] : 0f;
}

/// <summary>A row adding weight to modifier types when its condition holds.</summary>
public class DangerModifierWeights : Metadata
{
    public enum EDangerModifierCondition
    {
        AlwaysTrue = 0,
        DangerModifierAlreadyActive = 1,
        FirstDangersSpawning = 2,
        AngryDangerModifierNotActive = 3,
        LastDangersOnScreen = 4,
    }

    [SimpleImport]
    public EDangerModifierCondition Condition;

    /// <summary>The mode the row applies to; ANY for every mode.</summary>
    [SimpleImport]
    public Encounter.EGameMode GameMode = Encounter.EGameMode.ANY;

    /// <summary>Weight added to the modifier type of the same index (Regular 0 to Angry 4).</summary>
    [RangedImport]
    public float[] AddedWeight = new float[5];
}

/// <summary>A row adding weight to an encounter mode when its condition holds.</summary>
public class EncounterGameModeWeights : Metadata
{
    public enum EGameModeCondition
    {
        AlwaysTrue = 0,
        IsFirstRound = 1,
        WasPreviousGameMode = 2,
        AllEncounterTypesForGameModePlayed = 3,
        OnlyRemainingEncounterTypeIsPreviousEncounterType = 4,
        TwoOrMorePlayersCursed = 5,
    }

    /// <summary>The mode; ANY applies the row to every mode.</summary>
    [SimpleImport]
    public Encounter.EGameMode GameMode = Encounter.EGameMode.ANY;

    [SimpleImport]
    public EGameModeCondition Condition;

    [SimpleImport]
    public float AddedWeight;
}

/// <summary>An item drawn in encounters.</summary>
public class Item : TazunAsset, IWeightable
{
    public enum EItemType
    {
        ToolItem = 0,
        Tazun = 1,
        Magic = 2,
        Token = 3,
        Shield = 4,
        Count = 5,
    }

    /// <summary>Item name; tool items are found by it.</summary>
    [SimpleImport]
    public string Name = string.Empty;

    /// <summary>Strength: the damage the item deals; tool items above 1 are never chosen as rescue items.</summary>
    [SimpleImport]
    public float Value;

    /// <summary>Draw weight in the item deck.</summary>
    [SimpleImport]
    public float Weight;

    [SimpleImport]
    public EItemType Type;

    /// <summary>What the item matches: danger weak spots, or the names of rescue items.</summary>
    [SimpleImport]
    public string[] CompatibleWith = [];

    public float GetWeight() => Weight;
}

/// <summary>Stash tools and rescue items, kept in their own collection.</summary>
public class ToolItem : Item
{
}

/// <summary>The hunter's configuration.</summary>
public class KorrowConfig : Metadata
{
    /// <summary>Minimum and maximum encounter time at which the hunter enters the fight.</summary>
    [SimpleImport]
    public float[] SpawnTime = new float[2];

    [SimpleImport]
    public int Health;

    /// <summary>Minimum and maximum seconds from his entry to his first target pick.</summary>
    [SimpleImport]
    public float[] AttackDelay = new float[2];

    [SimpleImport]
    public float ReloadTime;

    /// <summary>Chance (0 to 1) that he takes part in an encounter.</summary>
    [SimpleImport]
    public float ChanceToSpawn;

    /// <summary>Seconds he aims at each target.</summary>
    [SimpleImport]
    public float TimePerTarget;
}
