using Tazun.App;

namespace Tazun.Logic.Player;

/// <summary>
/// What a person's board and lobby states reach on the game's view: the lobby screen's seat input and the
/// indicator shown while a move waits for the master. The game view implements it; a game without views has none.
/// </summary>
internal interface IHumanSeatViews
{
    /// <summary>The lobby screen made with the game, as seat input; null without one.</summary>
    ILobbyMenuInput? LobbyInput { get; }

    /// <summary>Shows or hides the wait indicator: the board's, or the encounter scene's while an encounter is on.</summary>
    void ShowWaitForAck(bool show);
}

/// <summary>The board's jewel choice as the person's pick state listens to it.</summary>
internal interface IJewelPickView
{
    bool IsAlive { get; }

    /// <summary>Raised with the id of the jewel the person picked.</summary>
    event System.Action<string>? UpgradeJewelPickedEvent;
}
