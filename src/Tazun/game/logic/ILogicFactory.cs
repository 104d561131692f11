using Tazun.Action;
using Tazun.Data;
using Tazun.RoomService.Protocol;

namespace Tazun.Logic;

/// <summary>
/// What the game logic builds from other parts of the game: the seats' player logics, the master client's
/// timed logic of each phase and the few actions the pipeline itself registers. Every member has a
/// do-nothing default so a game (or a test) supplies only what it has.
/// </summary>
public interface ILogicFactory
{
    /// <summary>A new player logic of that kind, or null when none is available.</summary>
    IPlayerLogic? CreatePlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType) => null;

    /// <summary>The master client's timed logic of <paramref name="phase"/>, or null.</summary>
    MasterClientGameLogic? CreateMasterClientLogic(Game.EPhase phase) => null;

    /// <summary>The action that stops (<paramref name="pause"/> true) or restarts the encounter clock at
    /// <paramref name="now"/>, or null when the clock is already in that state.</summary>
    BaseAction? CreateGameClockAction(GameContext gameContext, bool pause, double now) => null;

    /// <summary>The action that stores the room's name in the game, or null.</summary>
    BaseAction? CreateSetRoomNameAction(GameContext gameContext, string roomName) => null;

    /// <summary>The action that seats this device's player in an adopted lobby, or null.</summary>
    /// <param name="gameContext">the game whose lobby was adopted</param>
    /// <param name="kept">the local seat kept from before joining, or null to make a fresh one</param>
    BaseAction? CreateAddLocalLobbyPlayerAction(GameContext gameContext, LobbyPlayer? kept) => null;
}

/// <summary>A factory with nothing: no player logics, no master logic.</summary>
internal sealed class EmptyLogicFactory : ILogicFactory
{
    public static readonly EmptyLogicFactory Instance = new();
}

/// <summary>
/// The game's surroundings as the logic needs them: saving, and handing a received whole game to the app
/// flow (which tears the running game down and restores the received one by replay).
/// </summary>
public interface IGameHost
{
    /// <summary>Saves the game under its autosave name. May throw on I/O errors; callers log and go on.</summary>
    void SaveGame(GameContext gameContext)
    {
    }

    /// <summary>Replaces the running game with <paramref name="game"/> received from the master.</summary>
    void RestoreReceivedGame(GameContext gameContext, Game game)
    {
    }

    /// <summary>
    /// The restore of a saved or received game was refused half way (<paramref name="reason"/> says why);
    /// the app flow leaves the game. The frame loop goes on.
    /// </summary>
    void OnLoadFailed(GameContext gameContext, string reason)
    {
    }

    /// <summary>A received lobby was adopted in place; the lobby screen rebuilds from it.</summary>
    void OnLobbyAdopted(GameContext gameContext)
    {
    }

    /// <summary>The connection was lost (popups belong to the menus).</summary>
    void OnConnectionLost(GameContext gameContext, ERoomDisconnectCause cause)
    {
    }

    /// <summary>The room was joined again; any connection popup closes.</summary>
    void OnRoomJoined(GameContext gameContext)
    {
    }
}

/// <summary>A host that does nothing: simulated games and tests.</summary>
internal sealed class NullGameHost : IGameHost
{
    public static readonly NullGameHost Instance = new();
}
