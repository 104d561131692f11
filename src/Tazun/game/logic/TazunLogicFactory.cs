using Tazun.Action;
using Tazun.Data;

namespace Tazun.Logic;

/// <summary>
/// The game's own logic factory: the master's lobby and board logics and the lobby actions the pipeline
/// registers itself. The seats' player logics, the encounter's master logic and the encounter clock come
/// from the parts that build them, passed in as <c>inner</c>.
/// </summary>
public sealed class TazunLogicFactory : ILogicFactory
{
    readonly ILogicFactory m_Inner;

    public TazunLogicFactory(ILogicFactory? inner = null)
    {
        m_Inner = inner ?? EmptyLogicFactory.Instance;
    }

    public IPlayerLogic? CreatePlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType) =>
        m_Inner.CreatePlayerLogic(logicType, feedbackType);

    public MasterClientGameLogic? CreateMasterClientLogic(Game.EPhase phase) => phase switch
    {
        Game.EPhase.Lobby => new MasterClientLobbyLogic(),
        Game.EPhase.Board => new MasterClientBoardGameLogic(),
        _ => m_Inner.CreateMasterClientLogic(phase),
    };

    public BaseAction? CreateGameClockAction(GameContext gameContext, bool pause, double now) =>
        m_Inner.CreateGameClockAction(gameContext, pause, now);

    public BaseAction? CreateSetRoomNameAction(GameContext gameContext, string roomName) => new ActionSetRoomName(roomName);

    /// <summary>This device's seat for an adopted lobby: the seat kept from before joining, or a fresh one.</summary>
    public BaseAction? CreateAddLocalLobbyPlayerAction(GameContext gameContext, LobbyPlayer? kept)
    {
        string? userId = gameContext.Multiplayer.Controller.GetLocalPlayer()?.UserId;
        if (userId is null)
        {
            return null;
        }

        LobbyPlayer seat = new(userId, EPlayerType.Human, kept?.PlayerDisplayName ?? gameContext.Services.DisplayName(gameContext.DataStore, userId), userId);
        Lobby lobby = gameContext.GameData.LobbyData;
        string? token = kept?.TokenId is { } t && lobby.IsTokenAvailable(t) ? t : LobbyPhaseLogic.GetRandomAvailableToken(gameContext)?.UniqueId;
        string? character = kept?.CharacterId is { } c && lobby.IsCharacterAvailable(c) ? c : LobbyPhaseLogic.GetRandomAvailableCharacter(gameContext)?.UniqueId;
        seat.ACTION_SetToken(token);
        seat.ACTION_SetCharacter(character);
        return new ActionAddLobbyPlayer(userId, seat);
    }
}
