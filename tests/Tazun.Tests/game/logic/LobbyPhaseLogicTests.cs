/*
 * Checks the lobby phase: random picks of characters and tokens, seat states, debug data and
 * rejoining a room. The pick test works on a bare offline lobby built by Lobby with a chosen seed,
 * while the other two use a harness with two connected devices. Both kinds read seats from
 * LobbyData, where an empty seat is null.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Harness;
using Tazun.Tests.Model;
using Vesk.Engine;

namespace Tazun.Tests.Logic;

public class LobbyPhaseLogicTests
{
    /// <summary>
    /// Loaded on first use and then shared by the lobbies built here, so the content folder is read
    /// once.
    /// </summary>
    static readonly Lazy<TazunDataStore> s_Store = new(() => TazunDataStore.LoadFromFolder(ShippedContentTests.ContentRoot));

    /// <summary>
    /// The seed fixes the draws, so two lobbies made with the same seed must give the same first
    /// pick. Enter is called before the context is returned.
    /// </summary>
    static GameContext Lobby(int seed)
    {
        var logic = new GameLogic();
        var gc = new GameContext(new Game(), logic, null, s_Store.Value, new SimulationTimeProvider(), new TazunMultiplayer(), new RandomSource(seed));
        logic.Enter(gc);
        return gc;
    }

    [Fact]
    public void Random_characters_and_tokens_skip_the_ones_already_seated()
    {
        GameContext gc = Lobby(3);
        int characters = s_Store.Value.GetMetadataCollectionArray<Character>(ETazunDataType.Character).Length;
        var seenCharacters = new HashSet<string>(StringComparer.Ordinal);
        // Stops at four seats, or earlier when there are fewer characters, since a pick with none
        // left could not be seated.
        for (int slot = 0; slot < Math.Min(characters, 4); slot++)
        {
            Character picked = LobbyPhaseLogic.GetRandomAvailableCharacter(gc)!;
            Token token = LobbyPhaseLogic.GetRandomAvailableToken(gc)!;
            // Availability has to be checked before the seat is filled, because seating is what
            // takes the character and token out of the next draw.
            Assert.True(gc.GameData.LobbyData.IsCharacterAvailable(picked.UniqueId));
            Assert.True(gc.GameData.LobbyData.IsTokenAvailable(token.UniqueId));
            var seat = new LobbyPlayer("p" + slot, EPlayerType.Human, "p", "p" + slot);
            seat.ACTION_SetCharacter(picked.UniqueId);
            seat.ACTION_SetToken(token.UniqueId);
            gc.GameData.LobbyData.SetLobbyPlayer(seat, slot);
            // Add returns false for an id already in the set, so a repeated character fails here.
            Assert.True(seenCharacters.Add(picked.UniqueId));
        }

        // The same seed draws the same picks: the draw is part of the originator's outcome.
        Assert.Equal(LobbyPhaseLogic.GetRandomAvailableCharacter(Lobby(9))!.UniqueId, LobbyPhaseLogic.GetRandomAvailableCharacter(Lobby(9))!.UniqueId);
    }

    [Fact]
    public void Seat_states_live_on_the_lobby_seats_and_the_debug_data_names_them()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2);
        Device d = h.Devices[1];

        // Two players in four seats: the empty ones are reported as null and keep their places.
        Assert.Equal(new[] { h.Devices[0].UserId, d.UserId, null, null }, d.Logic.PhaseLogic!.GetPlayerIds(d.Context).AsEnumerable());
        d.Logic.ACTION_SetPlayerLogicState(d.Context, d.UserId, (int)EPlayerState.LobbyReady);
        Assert.Equal((int)EPlayerState.LobbyReady, d.Game.LobbyData.GetLobbyPlayerById(d.UserId)!.LogicStateIndex);
        Assert.True(d.Logic.CheckAndClearPlayerLogicStateChanged(d.Context, d.UserId));

        DebugData debug = d.Context.CollectDebugData();
        Assert.Equal(("LobbyPhaseLogic", "GameLogic", DeterminismHarness.ROOM_NAME), (debug.ActiveGamePhaseType, debug.ActiveGameLogicType, debug.RoomName));
        // The list leaves out the empty seats, and the first device is still in Lobby because only
        // the second one was set to ready.
        Assert.Equal(["Lobby", "LobbyReady"], debug.PlayerStates);
        Assert.False(d.Context.IsFTUELogic());
    }

    [Fact]
    public void A_rejoining_device_whose_seat_is_in_the_received_lobby_sends_no_seat_of_its_own()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2);
        Device back = h.Devices[1];
        // Counted before the drop: a second seat for the returning device would raise it from 2 to
        // 3.
        int seats = h.Master.Game.LobbyData.LobbyPlayers.Count(p => p is not null);

        h.Service.DropConnection(back.Client);
        h.Settle();
        back.Client.Connect();
        h.Settle(); // connected again: the phase logic rejoins the room by its name, and the master resends the game

        Assert.True(back.Client.IsInRoom());
        Assert.Equal(seats, h.Master.Game.LobbyData.LobbyPlayers.Count(p => p is not null));
        h.AssertInSync();
    }
}
