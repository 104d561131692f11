using Tazun.Action;
using Tazun.Data;
using Tazun.Network;
using Vesk.Debugging;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Logic;

/// <summary>
/// Names one root across copies of a game: its id, type and timestamp. Ids are drawn apart on every device,
/// so an id alone may repeat; all three together do not.
/// </summary>
public readonly record struct ActionKey(int Id, EAction Type, double Timestamp)
{
    public static ActionKey Of(BaseAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new ActionKey(action.ActionId, action.Type, action.Timestamp);
    }

    public bool Matches(BaseAction action) => action.ActionId == Id && action.Type == Type && action.Timestamp.Equals(Timestamp);
}

/// <summary>
/// Mends a device left half-applied by a received tree that passed its checks and still failed while it
/// ran. The device stops (it takes nothing but whole games) and asks the master; the master answers with
/// its whole game to every other device, each of which replaces its game with it (restore by replay, or
/// adoption in the lobby). A tree that fails on the master itself is dropped from a copy of the master's
/// game, and that copy goes to everyone, the master included.
/// </summary>
internal static class WholeGameResync
{
    const string CHANNEL = "GameLogic";

    /// <summary>The master sends a whole game to everyone at most this often; requests meanwhile wait.</summary>
    public const double MIN_SECONDS_BETWEEN_RESYNCS = 2.0;

    /// <summary>A device still waiting for the whole game asks again after this many seconds.</summary>
    public const double REQUEST_AGAIN_AFTER = 5.0;

    /// <summary>Asks the master for the whole game (message code 2, no payload).</summary>
    public static void Request(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        TazunMultiplayer multiplayer = gameContext.Multiplayer;
        multiplayer.NoteResyncRequested(gameContext.TimeProvider.GetTime());
        NetworkPlayer? master = _Master(multiplayer.Controller);
        if (master is null)
        {
            M.LogWarning(CHANNEL, "Waiting for the whole game, but the room has no master to ask yet");
            return;
        }

        M.LogWarning(CHANNEL, "Asking the master " + master.UserId + " for the whole game");
        multiplayer.Controller.SendMessage(new NetworkMessage((byte)ENetworkMessageType.WholeGameRequest, Array.Empty<byte>()), [master.ActorNumber]);
    }

    /// <summary>Sends <paramref name="game"/> to every other member as the game they must take (code 3).</summary>
    public static bool Send(GameContext gameContext, Game game)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        ArgumentNullException.ThrowIfNull(game);
        gameContext.Multiplayer.LastResyncSentAt = gameContext.TimeProvider.GetTime();
        gameContext.Multiplayer.ResyncRequested = false;
        IMultiplayerController controller = gameContext.Multiplayer.Controller;
        if (!controller.IsInRoom())
        {
            return false;
        }

        M.LogWarning(CHANNEL, "Sending the whole game to every device");
        return controller.SendMessage(new NetworkMessage((byte)ENetworkMessageType.WholeGameResync, GameJson.Shared.Serialize(game)));
    }

    /// <summary>
    /// A fresh copy of <paramref name="game"/> read back from its written form, without the root
    /// <paramref name="failed"/> when given; null (logged) when the copy cannot be made.
    /// </summary>
    public static Game? CopyWithout(Game game, ActionKey? failed)
    {
        ArgumentNullException.ThrowIfNull(game);
        Game? copy;
        try
        {
            copy = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(game));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidOperationException)
        {
            M.LogError(CHANNEL, "The game could not be copied for a resync: " + e.Message);
            return null;
        }

        if (copy is not null && failed is { } key)
        {
            RemoveRoot(copy, key);
        }

        return copy;
    }

    /// <summary>Takes the root named <paramref name="key"/> out of whichever history or pending list holds it.</summary>
    public static bool RemoveRoot(Game game, ActionKey key)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (_Remove(game.GameHistory.Actions, key) || _Remove(game.LobbyData.LobbyHistory.Actions, key))
        {
            return true;
        }

        EncounterGame? encounter = game.EncounterGame;
        if (encounter is null)
        {
            return false;
        }

        if (_Remove(encounter.EncounterHistory.Actions, key))
        {
            return true;
        }

        List<ProvisionalActionWrapper> pending = encounter.ProvisionalActions;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (key.Matches(pending[i]))
            {
                pending.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    static bool _Remove(List<BaseAction> roots, ActionKey key)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (key.Matches(roots[i]))
            {
                roots.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    static NetworkPlayer? _Master(IMultiplayerController controller)
    {
        foreach (NetworkPlayer player in controller.GetRoomPlayers())
        {
            if (player.IsMasterClient && !player.IsLocal)
            {
                return player;
            }
        }

        return null;
    }
}
