using Vesk.DataImport;
using Vesk.DataStore;

namespace Tazun.DataStore;

/// <summary>Bot personas; every per-persona array has four elements indexed by this value.</summary>
public enum EPersona
{
    Grounded = 0,
    Aggressive = 1,
    TeamPlayer = 2,
    Moody = 3,
}

/// <summary>A bot's encounter choice.</summary>
public enum EEncounterState
{
    DrawItem = 0,
    AttackDanger = 1,
    RescuePlayer = 2,
    ClearVines = 3,
    ActivateToken = 4,
    GiftMagic = 5,
    GiftShield = 6,
    ActivateTeamUp = 7,
    AttackKorrow = 8,
    DoNothing = 9,
    Undecided = 9,
    Count = 9,
}

/// <summary>A bot that can fill a seat.</summary>
public class Bot : Metadata
{
    /// <summary>The bot's display name.</summary>
    [SimpleImport]
    public string Name = string.Empty;

    [SimpleImport]
    public EPersona Persona;

    /// <summary>The bot is given a character of this gender.</summary>
    [SimpleImport]
    public EGender Gender;
}

public class Persona : Metadata
{
    [SimpleImport]
    [CreateEnum("Scripts/DataStore/Generated/EPersona.cs", "Tazun.DataStore", "EPersona")]
    public string Name = string.Empty;
}

/// <summary>Base of the bot condition rows: the encounter choice a row applies to.</summary>
public abstract class AIStateConditions : Metadata
{
    [SimpleImport]
    public EEncounterState State = EEncounterState.DoNothing;
}

/// <summary>Adds weight to choosing <see cref="AIStateConditions.State"/> when the condition holds.</summary>
public class AIStateWeights : AIStateConditions
{
    public enum EStateCondition
    {
        AlwaysTrue = 0,
        NoMatchingTarget = 1,
        MatchingDangerTargets = 2,
        TokenMagicIsFull = 3,
        TokenIsNotUseful = 4,
        KorrowIsActive = 5,
        MatchingRescueTargets = 6,
        FriendIsTrapped = 7,
        PlayerIsTrapped = 8,
        MagicFlaskIsAvailable = 9,
        TeamUpIsAvailable = 10,
        AlmostTrapped = 11,
        NobodyToReceiveMagicFlask = 12,
        AlphaDangerIsActive = 13,
    }

    [SimpleImport]
    public EStateCondition Condition;

    /// <summary>Weight added per persona.</summary>
    [RangedImport]
    public float[] AddedWeight = new float[4];
}

/// <summary>Adds weight to one target (a danger or a player) of the choice.</summary>
public class AIChoiceWeights : AIStateConditions
{
    public enum EChoiceCondition
    {
        DangerWeak = 0,
        DangerFullHealth = 1,
        DangerWeakToken = 2,
        HighestTazunLevel = 3,
        LowestTazunLevel = 4,
        LowTazunLevelToken = 5,
        UseSelf = 6,
        MostMagic = 7,
        MostShields = 8,
        DangerWeakPoweredItem = 9,
        DangerIsAlpha = 10,
        DangerIsKeyTarget = 11,
        DangerIsSupport = 12,
        DangerIsAngry = 13,
    }

    [SimpleImport]
    public EChoiceCondition Condition;

    /// <summary>Weight added to a target for which the condition holds, per persona.</summary>
    [RangedImport]
    public float[] AddedWeight = new float[4];
}

/// <summary>Scales the think time before the choice when the condition holds.</summary>
public class PersonaThinkTimeModifiers : AIStateConditions
{
    public enum EModifierCondition
    {
        AlmostTrapped = 0,
        ZeroTrapped = 1,
        LastSeconds = 2,
    }

    [SimpleImport]
    public EModifierCondition Condition;

    /// <summary>Factor on the think time, per persona.</summary>
    [RangedImport]
    public float[] ThinkTimeMultiplier = new float[4];
}

/// <summary>Row type of <see cref="PersonaThinkTimes"/>: one [min, max] pair per encounter choice.</summary>
public class ThinkTimes : Matrixvalues<float[]>
{
}

/// <summary>Think-time range (minimum and maximum seconds) for each persona and encounter choice.</summary>
public class PersonaThinkTimes : MatrixMetadata<EPersona, EEncounterState, float[], ThinkTimes>
{
    /// <summary>Format version of the matrix file. 1: first version.</summary>
    public int Version = 1;

    /// <summary>The cell's [min, max] array (the same array on every call); a missing cell raises a missing-key error.</summary>
    public float[] GetThinkTimes(EPersona persona, EEncounterState encounterState) => ValuesDict[persona][encounterState];
}
