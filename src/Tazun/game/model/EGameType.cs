namespace Tazun.Data;

/// <summary>The kinds of game. Written by name.</summary>
public enum EGameType
{
    SinglePlayer = 0,
    PassAndPlay = 1,
    PlayWithFriends = 2,
    Online = 3,
    Simulation = 4,
}

/// <summary>Human or bot seat. Written by name.</summary>
public enum EPlayerType
{
    None = 0,
    Human = 1,
    AI = 2,
}

/// <summary>How far the stage map is overtaken. Written as a number.</summary>
public enum MapPhase
{
    Clear = 0,
    HalfOvertaken = 1,
    FullOvertaken = 2,
}
