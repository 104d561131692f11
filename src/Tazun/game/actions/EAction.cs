namespace Tazun.Action;

/// <summary>
/// The action kinds. Several classes may share one value; every history search compares this value,
/// so a search for <see cref="KorrowAttackPlayer"/> finds the hunter's aiming and its shots alike.
/// Written by name in JSON.
/// </summary>
public enum EAction
{
    Undefined = 0,
    CreateLobby = 1,
    SetLobbyReady = 2,
    AddLobbyPlayer = 3,
    RemoveLobbyPlayer = 4,
    SetLobbyPlayerToken = 5,
    SetLobbyPlayerCharacter = 6,
    SetRoomName = 7,
    StartLobbyCountdown = 8,
    CloseLobby = 9,
    SetPlayerState = 10,
    SetPlayerAITakeover = 11,
    StartGame = 12,
    DetermineOrderOfPlay = 13,
    StartTurn = 14,
    RollDice = 15,
    Move = 16,
    GoBack = 17,
    DetermineLocation = 18,
    StartEncounter = 19,
    EndEncounter = 20,
    DetermineJewelChoices = 21,
    PickJewel = 22,
    EndJewel = 23,
    EndTurn = 24,
    EndGame = 25,
    EnterEncounterPhase = 26,
    SpawnDanger = 27,
    DefeatDanger = 28,
    DangerModifierActivate = 29,
    DangerModifierDeactivate = 30,
    DangerModifierAttach = 31,
    DangerModifierActionExecute = 32,
    DangerModifierActionShedule = 33,
    DrawItem = 34,
    AttackDanger = 35,
    ClearDangerState = 36,
    SetDangerState = 37,
    AttackKorrow = 38,
    DealDamageToDanger = 39,
    RaiseTazunLevel = 40,
    RescuePlayer = 41,
    ClearVine = 42,
    ActivateToken = 43,
    GiftMagic = 44,
    ActivateTeamUp = 45,
    TeamUp = 46,
    ActivateKorrow = 47,
    KorrowAttackPlayer = 48,
    DangerAttackPlayer = 49,
    EncounterPhaseEnded = 50,
    ExitEncounterPhase = 51,
    PauseGameTime = 52,
    ResumeGameTime = 53,
    ProvisionalAction = 54,
    ScriptedEncounterSetup = 55,
    GiftShield = 56,
    DamageShield = 57,
    ActionAck = 58,
}

/// <summary>Who may originate an action that arrives from another device.</summary>
public enum EActionAuthority
{
    /// <summary>Any member of the room.</summary>
    Anyone = 0,

    /// <summary>Only the master client (timed and shared decisions, acknowledgements).</summary>
    Master = 1,

    /// <summary>The owner of the acting seat, or the master for a seat that a bot plays.</summary>
    SeatOwner = 2,
}
