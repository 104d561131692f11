namespace Tazun.Logic;

/// <summary>The player logic state indexes, replicated through the seat records. Written as numbers.</summary>
public enum EPlayerState
{
    Idle = 0,
    Lobby = 1,
    LobbyReady = 2,
    EnterBoardFromLobby = 3,
    RollDice = 4,
    Encounter = 5,
    BoardPhaseEnded = 6,
    EnterEncounter = 7,
    EncounterPhaseEnded = 8,
    ExitEncounter = 9,
    ReturnToBoard = 10,
    PickJewel = 11,
    WaitForAck = 12,
    ResumeGameTime = 13,
    NumStates = 14,
}

/// <summary>The kind of player logic driving a seat, also used as its presentation type.</summary>
public enum EPlayerLogicType
{
    None = 0,
    Human = 1,
    AI = 2,
    Remote = 3,
    Load = 4,
}
