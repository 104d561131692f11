using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Players;
using Vesk.Engine;
using Vesk.Network;

namespace Tazun.NetPeer;

/// <summary>
/// Plays the seats this device answers for, as their players would: its own seat, and on the master the
/// bots and the seats whose owner left the room. Readies the lobby, starts the game, rolls, picks jewels and ends
/// each encounter at once (won or lost by chance). One root per call at most, and only on a quiet game.
/// Where several seats may act at once (readying, jewel picks) they act in seat order, one after another:
/// two devices registering roots at the same moment would append them in different orders, and the
/// devices' histories (and digests) would then differ.
/// </summary>
public sealed class PeerDriver
{
    readonly IRandomSource m_Random;

    public PeerDriver(IRandomSource random)
    {
        m_Random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>Turns ended on the board so far (each encounter's end closes one).</summary>
    public static int EndedTurns(Game game)
    {
        int count = 0;
        foreach (BaseAction a in game.GameHistory.Actions)
        {
            if (a.Type == EAction.EndEncounter)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Seats taken by humans in the lobby, and how many of them are ready.</summary>
    public static (int Seated, int Ready) Humans(Game game)
    {
        int seated = 0;
        int ready = 0;
        foreach (LobbyPlayer? seat in game.LobbyData.LobbyPlayers)
        {
            if (seat is null || seat.PlayerType != EPlayerType.Human)
            {
                continue;
            }

            seated++;
            if (seat.LogicStateIndex == (int)EPlayerState.LobbyReady)
            {
                ready++;
            }
        }

        return (seated, ready);
    }

    /// <summary>Registers at most one root for a seat this device plays; false when there was nothing to do.</summary>
    public bool Step(GameContext gc, int expectedHumans)
    {
        Game g = gc.GameData;
        GameLogic? logic = gc.GameLogic;
        if (logic is null || g.HasGameFinished())
        {
            return false;
        }

        BaseAction? action = g.CurrentPhase == Game.EPhase.Lobby ? _LobbyStep(gc, expectedHumans) : _BoardStep(gc);
        if (action is null)
        {
            return false;
        }

        logic.RegisterAction(gc, action, true);
        return true;
    }

    BaseAction? _LobbyStep(GameContext gc, int expectedHumans)
    {
        Game g = gc.GameData;
        if (g.LobbyData.LobbyHistory.Actions.Count > 0 && g.LobbyData.LobbyHistory.Actions[^1] is ActionCloseLobby or ActionStartLobbyCountdown)
        {
            return null;
        }

        // Readying before the others are seated would only be undone by their arrival.
        if (Humans(g).Seated < expectedHumans)
        {
            return null;
        }

        // The master seats online bots on its timers: readying waits for a full lobby, so no seat arrives
        // while a device readies.
        if (g.GameType == EGameType.Online && Array.IndexOf(g.LobbyData.LobbyPlayers, null) >= 0)
        {
            return null;
        }

        // In seat order, one seat at a time: the next unready seat's device acts, the others wait for it.
        foreach (LobbyPlayer? seat in g.LobbyData.LobbyPlayers)
        {
            if (seat is not null && seat.LogicStateIndex != (int)EPlayerState.LobbyReady)
            {
                return _PlaysSeat(gc, seat.OwnerId, seat.PlayerType == EPlayerType.AI || seat.AITakeover)
                    ? new ActionToggleLobbyReady(seat.PlayerId)
                    : null;
            }
        }

        return null;
    }

    BaseAction? _BoardStep(GameContext gc)
    {
        Game g = gc.GameData;
        if (g.Players is null || g.Players.Length == 0)
        {
            return null;
        }

        GamePlayer[] players = [.. g.Players.Select(static p => p!)];
        if (players.All(static p => p.LogicStateIndex == (int)EPlayerState.EnterBoardFromLobby))
        {
            return gc.Multiplayer.IsMaster() ? new ActionStartGame() : null;
        }

        GamePlayer? current = g.GetCurrentPlayer();
        if (current is not null && current.LogicStateIndex == (int)EPlayerState.RollDice)
        {
            return _Plays(gc, current)
                ? new ActionRollDice(current.PlayerId, [m_Random.Range(1, 7), m_Random.Range(1, 7)], TouchPathDirection.Strength.Weak, TouchPathDirection.Direction.Straight)
                : null;
        }

        // Every seat picks in the same phase: in seat order, one at a time, as in the lobby.
        foreach (GamePlayer p in players)
        {
            if (p.LogicStateIndex != (int)EPlayerState.PickJewel || _HasPicked(g, p.PlayerId))
            {
                continue;
            }

            if (!_Plays(gc, p))
            {
                return null;
            }

            return g.GameHistory.SearchActionsForPlayer(p.PlayerId, EAction.DetermineJewelChoices, EAction.Undefined) is [ActionDetermineJewelChoices offer, ..]
                && offer.JewelChoiceIds.Length > 0
                ? new ActionPickJewel(p.PlayerId, offer.JewelChoiceIds[m_Random.Range(0, offer.JewelChoiceIds.Length)])
                : null;
        }

        if (players.All(static p => p.LogicStateIndex == (int)EPlayerState.BoardPhaseEnded)
            && g.GameHistory.FindAction(EAction.StartEncounter, EAction.Undefined) is ActionStartEncounter start)
        {
            GamePlayer? facing = g.GetGamePlayerFromId(start.PlayerId);
            // The encounter itself is played elsewhere: here it ends at once, won or lost by chance.
            return facing is not null && _Plays(gc, facing)
                ? new ActionEndEncounter(start.PlayerId, start.EncounterId, g.CurrentLocationId, start.GameMode, m_Random.Value < 0.5f)
                : null;
        }

        return null;
    }

    static bool _Plays(GameContext gc, GamePlayer player) =>
        _PlaysSeat(gc, player.OwnerId, player.PlayerType == EPlayerType.AI || player.AITakeover);

    /// <summary>Own seats always; on the master also bots and seats whose owner is no longer in the room.</summary>
    static bool _PlaysSeat(GameContext gc, string? ownerId, bool botPlayed)
    {
        IMultiplayerController controller = gc.Multiplayer.Controller;
        string? localId = controller.GetLocalPlayer()?.UserId;
        if (!botPlayed && ownerId is not null && string.Equals(ownerId, localId, StringComparison.Ordinal))
        {
            return true;
        }

        if (!gc.Multiplayer.IsMaster())
        {
            return false;
        }

        if (botPlayed)
        {
            return true;
        }

        // A seat whose owner left for good is the master's; an owner who is only away is waited for, and
        // gets the whole game when it rejoins.
        return ownerId is null || controller.GetPlayer(ownerId) is null;
    }

    static bool _HasPicked(Game g, string? playerId)
    {
        BaseAction? move = g.GameHistory.FindAction(EAction.Move, EAction.Undefined);
        return move is not null && g.GameHistory.GetActionsSince(move.ActionId, [EAction.EndTurn])
            .Any(a => a is ActionPickJewel pick && pick.PlayerId == playerId);
    }
}
