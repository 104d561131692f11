using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Input;
using Vesk.Input.Mapping;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// Further people at this device in a game played here alone (single player, pass and play): while the
/// lobby is up the input layer is in its multi-player mode, so a pad whose Start is held joins as an input
/// player of its own. The joined player takes a seat as a human of this device (the first empty seat, else
/// the first bot's), acts for that seat only, and leaves it again with its back button while it is choosing,
/// when a bot sits down in its place. The input players keep their seats through the game; when the game is
/// over every pad goes back to input player 0 (<see cref="Release"/>).
/// </summary>
public sealed class LobbyLocalSeats
{
    const string CHANNEL = "LobbyLocalSeats";
    const string ID_PREFIX = "local_";

    readonly LobbyMenu m_Lobby;
    readonly Action<InputPlayer> m_OnActivated;
    InputManager? m_Input;

    public LobbyLocalSeats(LobbyMenu lobby)
    {
        m_Lobby = lobby;
        m_OnActivated = _OnInputPlayerActivated;
    }

    /// <summary>Pads may join now.</summary>
    public bool Active => m_Input is not null;

    /// <summary>A game type whose seats may be shared out at this device.</summary>
    public static bool IsLocalGame(EGameType type) => type is EGameType.SinglePlayer or EGameType.PassAndPlay;

    /// <summary>The input layer goes multi-player and joins seat further players; nothing without an input layer.</summary>
    public void Open()
    {
        InputManager? input = InputManager.Instance;
        if (m_Input is not null || input is null || !input.IsAlive || m_Lobby.GameContext is not { } gc || !IsLocalGame(gc.GameData.GameType))
        {
            return;
        }

        m_Input = input;
        input.ChangeInputMode(EInputMode.Multi);
        input.OnInputPlayerActivated.AddListener(m_OnActivated);
        M.Log(CHANNEL, "Pads may join the lobby's seats");
    }

    /// <summary>No more joining; the seats taken stay with their players.</summary>
    public void Close()
    {
        m_Input?.OnInputPlayerActivated.RemoveListener(m_OnActivated);
        m_Input = null;
    }

    /// <summary>Back to one person at this device (the game is over, or the lobby was left): see <see cref="InputManager.ReturnToOnePlayer"/>.</summary>
    public static void Release(InputManager? input)
    {
        if (input is { IsAlive: true })
        {
            input.ReturnToOnePlayer();
        }
    }

    /// <summary>Some further person has joined a seat.</summary>
    public bool AnyJoined => m_Input?.InputPlayers.Any(static p => p is { PlayerIndex: > 0, IsPlaying: true }) == true;

    /// <summary>The seat a joined input player acts for; -1 for player 0 and for players without one.</summary>
    public static int SeatOf(InputPlayer player)
    {
        List<int> seats = player.GetGamePlayers();
        return player.PlayerIndex > 0 && player.IsPlaying && seats.Count == 1 ? seats[0] : -1;
    }

    /// <summary>The playing further input player that holds the pad of that slot; none when player 0 (or nobody) holds it.</summary>
    public InputPlayer? JoinedPlayerOfPad(int slot)
    {
        if (m_Input is not { } input)
        {
            return null;
        }

        foreach (InputPlayer? p in input.InputPlayers)
        {
            if (p is { PlayerIndex: > 0, IsPlaying: true, MappingPlayer: { } mp } && mp.Joysticks.Any(j => j.Slot == slot))
            {
                return p;
            }
        }

        return null;
    }

    void _OnInputPlayerActivated(InputPlayer player)
    {
        if (m_Input is not { } input || m_Lobby.GameContext is not { GameLogic: { } logic } gc || gc.GameData.CurrentPhase != Game.EPhase.Lobby)
        {
            return;
        }

        Lobby lobby = gc.GameData.LobbyData;
        string id = ID_PREFIX + player.PlayerIndex.ToString(CultureInfo.InvariantCulture);
        if (lobby.GetLobbyPlayerIndexForId(id) >= 0 || !_HasSeatFor(lobby))
        {
            // Already seated, or every seat holds a person: the pad waits unassigned again.
            if (lobby.GetLobbyPlayerIndexForId(id) < 0)
            {
                input.ClearPlayer(player);
            }

            return;
        }

        Character? character = LobbyPhaseLogic.GetRandomAvailableCharacter(gc);
        Token? token = LobbyPhaseLogic.GetRandomAvailableToken(gc);
        if (character is null || token is null)
        {
            M.LogWarning(CHANNEL, "No character or token is left for a joining pad");
            input.ClearPlayer(player);
            return;
        }

        var seat = new LobbyPlayer(id, EPlayerType.Human, _Name(gc, lobby), null);
        seat.ACTION_SetCharacter(character.UniqueId);
        seat.ACTION_SetToken(token.UniqueId);
        logic.RegisterAction(gc, new ActionAddLobbyPlayer(id, seat), true);
        int index = lobby.GetLobbyPlayerIndexForId(id);
        if (index < 0)
        {
            input.ClearPlayer(player);
            return;
        }

        player.SetPlaying(true);
        player.AssociateGamePlayer(index, true);
        M.Log(CHANNEL, "Input player " + player.PlayerIndex.ToString(CultureInfo.InvariantCulture) + " took seat " + index.ToString(CultureInfo.InvariantCulture));
        m_Lobby.OnLocalSeatJoined(player, index);
    }

    /// <summary>The joined player leaves its seat (only while it is choosing): a bot sits down in a single-player game, the seat stays empty otherwise.</summary>
    public bool Leave(InputPlayer player)
    {
        if (m_Input is not { } input || m_Lobby.GameContext is not { GameLogic: { } logic } gc || gc.GameData.CurrentPhase != Game.EPhase.Lobby)
        {
            return false;
        }

        int index = SeatOf(player);
        Lobby lobby = gc.GameData.LobbyData;
        LobbyPlayer? seat = index >= 0 ? lobby.LobbyPlayers[index] : null;
        if (seat?.PlayerId is not { } id || !id.StartsWith(ID_PREFIX, StringComparison.Ordinal))
        {
            return false;
        }

        if (seat.LogicStateIndex != (int)EPlayerState.Lobby)
        {
            return true;
        }

        logic.RegisterAction(gc, new ActionRemoveLobbyPlayer(id), true);
        input.ClearPlayer(player);
        player.ResetGamePlayers();
        if (gc.GameData.GameType == EGameType.SinglePlayer)
        {
            _SeatBot(gc, logic, lobby);
        }

        M.Log(CHANNEL, "Input player " + player.PlayerIndex.ToString(CultureInfo.InvariantCulture) + " left seat " + index.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    // A person may take an empty seat, or a bot's.
    static bool _HasSeatFor(Lobby lobby) => lobby.LobbyPlayers.Any(static s => s is null || s.PlayerType == EPlayerType.AI);

    static string _Name(GameContext gc, Lobby lobby)
    {
        int humans = lobby.LobbyPlayers.Count(static s => s?.PlayerType == EPlayerType.Human);
        return string.Format(CultureInfo.InvariantCulture, Tazun.Utils.U.GetLocalization("Lobbies/Text/PlayerSlotName"), humans + 1);
    }

    // As the lobby seats its bots when it is made: a bot not yet seated, of the character's gender.
    static void _SeatBot(GameContext gc, GameLogic logic, Lobby lobby)
    {
        Character? character = LobbyPhaseLogic.GetRandomAvailableCharacter(gc);
        Token? token = LobbyPhaseLogic.GetRandomAvailableToken(gc);
        if (character is null || token is null)
        {
            return;
        }

        var seated = new List<Bot>();
        IReadOnlyList<Bot> bots = gc.DataStore.GetRecords<Bot>(ETazunDataType.Bot);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (LobbyPlayer? s in lobby.LobbyPlayers)
        {
            if (s?.PlayerId is { } sid)
            {
                ids.Add(sid);
            }

            if (s?.PlayerType == EPlayerType.AI && bots.FirstOrDefault(b => string.Equals(b.Name, s.PlayerDisplayName, StringComparison.Ordinal)) is { } b)
            {
                seated.Add(b);
            }
        }

        Bot? bot = ActionCreateLobby.PickBot(bots, seated, character.Gender, gc.Random);
        if (bot is null)
        {
            M.LogWarning(CHANNEL, "No bot is left to take a seat a pad left");
            return;
        }

        string id = Enumerable.Range(1, Lobby.NUM_SLOTS).Select(static k => string.Format(CultureInfo.InvariantCulture, "player_{0}", k)).First(k => !ids.Contains(k));
        var seat = new LobbyPlayer(id, EPlayerType.AI, bot.Name, null);
        seat.ACTION_SetCharacter(character.UniqueId);
        seat.ACTION_SetToken(token.UniqueId);
        seat.ACTION_SetAIPersona(bot.Persona);
        logic.RegisterAction(gc, new ActionAddLobbyPlayer(id, seat), true);
    }
}
