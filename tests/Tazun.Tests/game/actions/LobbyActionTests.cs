/*
 * Checks how a lobby is created, filled, readied, emptied and closed, on three kinds of host.
 * RulesFixture registers actions on a bare context, LocalTable runs an offline game on a manual
 * clock, and DeterminismHarness links several devices with one acting as master. Seats sit in a
 * list whose free slots are null, and lobby actions go into LobbyData.LobbyHistory, where the
 * tests read the newest one to see how far the lobby has come. The tests that need the master's
 * own decisions, such as adding bots or closing the lobby, let frames or settles pass instead of
 * registering those actions themselves.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Actions;

public class LobbyActionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(42)]
    public void A_single_player_lobby_seats_the_creator_and_three_distinct_bots_of_matching_gender(int seed)
    {
        // Constructing the table already creates the lobby through GameController.Init. The seeds
        // vary which stage, characters and bots are drawn, while the rules below must hold for all
        // of them.
        var table = new LocalTable(EGameType.SinglePlayer, seed);
        LobbyPlayer[] seats = [.. table.Game.LobbyData.LobbyPlayers.Select(static s => s!)];
        TazunDataStore store = ShippedContent.Store;

        // The creator takes the controller's OfflinePlayerId, and the bots get numbered ids that
        // are not keys of their Bot records.
        Assert.Equal(["local", "player_1", "player_2", "player_3"], seats.Select(static s => s.PlayerId));
        Assert.Equal(EPlayerType.Human, seats[0].PlayerType);
        Assert.All(seats.Skip(1), s => Assert.Equal(EPlayerType.AI, s.PlayerType));
        Assert.Equal(4, seats.Select(static s => s.TokenId).Distinct().Count());
        Assert.Equal(4, seats.Select(static s => s.CharacterId).Distinct().Count());
        Assert.All(seats, s => Assert.Equal((int)EPlayerState.Lobby, s.LogicStateIndex));
        IReadOnlyList<Bot> bots = store.GetRecords<Bot>(ETazunDataType.Bot);
        foreach (LobbyPlayer seat in seats.Skip(1))
        {
            // The display name is the link back to the record here, as the seat's id does not lead
            // to it. Assert.Single also requires that no two records share that name.
            Bot bot = Assert.Single(bots, b => b.Name == seat.PlayerDisplayName);
            Assert.Equal(bot.Persona, seat.AIPersona);
            // The character is chosen for the seat and is not read from the bot, so the two
            // genders have to be compared.
            Assert.Equal(store.GetMetadata<Character>(ETazunDataType.Character, seat.CharacterId!)!.Gender, bot.Gender);
        }

        Assert.Equal(3, seats.Skip(1).Select(static s => s.PlayerDisplayName).Distinct().Count());
        Assert.NotNull(store.GetStageByName(table.Game.LobbyData.Stage!));
    }

    [Theory]
    [InlineData(EGameType.PassAndPlay, EPlayerType.Human)]
    [InlineData(EGameType.PlayWithFriends, EPlayerType.Human)]
    [InlineData(EGameType.Online, EPlayerType.Human)]
    public void Other_lobbies_start_with_the_creator_alone(EGameType type, EPlayerType creatorType)
    {
        var fixture = new RulesFixture();
        var game = new Game();
        // Replaces the fixture's game with an empty one. Enter must come after the swap, so that
        // the logic starts on the new game and in its lobby.
        fixture.Context.GameData = game;
        fixture.Context.GameLogic!.Enter(fixture.Context);
        fixture.Register(new ActionCreateLobby("me", type));

        Assert.Equal(creatorType, game.LobbyData.LobbyPlayers[0]!.PlayerType);
        // Free seats are present as null entries, so code that walks LobbyPlayers has to expect
        // them.
        Assert.All(game.LobbyData.LobbyPlayers.Skip(1), Assert.Null);
    }

    [Fact]
    public void A_simulated_lobby_seats_a_bot_as_its_creator()
    {
        var fixture = new RulesFixture();
        // The simulation flag has to be on the game before the lobby is created, since the
        // creation decides there and then whether the creator is a human or a bot.
        fixture.Context.GameData = new Game { IsSimulation = true };
        fixture.Context.GameLogic!.Enter(fixture.Context);
        var create = fixture.Register(new ActionCreateLobby("sim", EGameType.Simulation));
        Assert.Equal(EPlayerType.AI, create.LobbyPlayers[0].PlayerType);
        // The creator plus three added bots: a simulated lobby is filled at once, like a
        // single-player one.
        Assert.Equal(4, fixture.Game.LobbyData.LobbyPlayers.Count(static s => s is not null));
    }

    [Fact]
    public void Replaying_a_lobby_creation_draws_nothing_and_seats_the_same_stage_and_players()
    {
        var table = new LocalTable(EGameType.SinglePlayer, 5);
        // Rebuilds a game from the recorded history. Stage, seats and bots must come out of the
        // stored action, because a new draw could give others and change the digest.
        Game replayed = HistoryReplayer.Replay(table.Game, ShippedContent.Store);
        Assert.Equal(GameStateDigest.Describe(table.Game), GameStateDigest.Describe(replayed));
    }

    [Fact]
    public void A_human_joining_a_full_lobby_replaces_the_first_bot_and_a_bot_is_refused()
    {
        var table = new LocalTable(EGameType.SinglePlayer, 3);
        GameContext gc = table.Context;
        var human = new LobbyPlayer("guest", EPlayerType.Human, "Guest", "guest");
        var joined = new ActionAddLobbyPlayer("guest", human);
        gc.GameLogic!.RegisterAction(gc, joined, true);
        // Seat 0 belongs to the human creator, so the first bot that can give way sits at index 1.
        Assert.Equal(1, joined.LobbyIndex);
        Assert.Equal("guest", gc.GameData.LobbyData.LobbyPlayers[1]!.PlayerId);

        using var log = new LogCapture();
        // The lobby is full again, now with two humans and two bots. A human may displace a bot,
        // but another bot may not.
        var bot = new ActionAddLobbyPlayer("bot", new LobbyPlayer("bot", EPlayerType.AI, "Bot", null));
        gc.GameLogic.RegisterAction(gc, bot, true);
        // -1 stands for no seat. The action keeps it, and that is how the repeated Do below knows
        // to seat nobody.
        Assert.Equal(-1, bot.LobbyIndex);
        Assert.True(log.Contains("Joined a multiplayer room, but couldn't find an empty slot to occupy"));
        Assert.Empty(bot.Consequences);

        // The stored refusal changes nothing when executed again.
        bot.Do(gc, false);
        Assert.DoesNotContain(gc.GameData.LobbyData.LobbyPlayers, s => s?.PlayerId == "bot");
    }

    /// <summary>
    /// With two seats, removing u1 leaves the creator alone, and readiness is taken back. With
    /// three, u2 remains and the creator stays ready.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Removing_a_player_unreadies_a_lone_remaining_seat_only(int seatsBefore, bool expectUnready)
    {
        var fixture = new RulesFixture();
        var game = new Game();
        fixture.Context.GameData = game;
        fixture.Context.GameLogic!.Enter(fixture.Context);
        fixture.Register(new ActionCreateLobby("a", EGameType.Online));
        // Starts at 1 because the creator already holds seat 0, which puts u1 in slot 1.
        for (int i = 1; i < seatsBefore; i++)
        {
            string id = "u" + i;
            fixture.Register(new ActionAddLobbyPlayer(id, new LobbyPlayer(id, EPlayerType.Human, id, id)));
        }

        fixture.Register(new ActionToggleLobbyReady("a"));
        var remove = fixture.Register(new ActionRemoveLobbyPlayer("u1"));

        Assert.Equal(1, remove.LobbyIndex);
        // The slot is emptied and the later seats do not move up, so the seat indexes of the other
        // players stay valid.
        Assert.Null(game.LobbyData.LobbyPlayers[1]);
        // Readiness is withdrawn by a consequence of the removal, so it is recorded as an action
        // of its own and not changed silently.
        Assert.Equal(expectUnready, remove.Consequences.OfType<ActionToggleLobbyReady>().Any());
        Assert.Equal(expectUnready ? (int)EPlayerState.Lobby : (int)EPlayerState.LobbyReady, game.LobbyData.LobbyPlayers[0]!.LogicStateIndex);
    }

    [Fact]
    public void Removing_a_player_without_a_seat_is_a_logged_skip()
    {
        var table = new LocalTable(EGameType.SinglePlayer, 1);
        using var log = new LogCapture();
        var remove = new ActionRemoveLobbyPlayer("nobody");
        table.Context.GameLogic!.RegisterAction(table.Context, remove, true);
        // An unknown player is no error that stops the game: the action records -1, logs a message
        // and leaves the four seats as they were.
        Assert.Equal(-1, remove.LobbyIndex);
        Assert.True(log.Contains("left the room, but we couldn't find the slot"));
        Assert.Equal(4, table.Game.LobbyData.LobbyPlayers.Count(static s => s is not null));
    }

    [Fact]
    public void Toggling_readiness_twice_returns_to_lobby_and_an_unknown_seat_stays_not_ready()
    {
        var table = new LocalTable(EGameType.PassAndPlay, 1);
        GameContext gc = table.Context;
        gc.GameLogic!.RegisterAction(gc, new ActionToggleLobbyReady("local"), true);
        Assert.Equal((int)EPlayerState.LobbyReady, gc.GameData.LobbyData.LobbyPlayers[0]!.LogicStateIndex);
        // The same action serves both directions; the seat's current state decides which way it
        // goes.
        gc.GameLogic.RegisterAction(gc, new ActionToggleLobbyReady("local"), true);
        Assert.Equal((int)EPlayerState.Lobby, gc.GameData.LobbyData.LobbyPlayers[0]!.LogicStateIndex);

        using var log = new LogCapture();
        var unknown = new ActionToggleLobbyReady("ghost");
        gc.GameLogic.RegisterAction(gc, unknown, true);
        // Without a seat there is no state to toggle, so Ready stays false and the logged target
        // state is Lobby.
        Assert.False(unknown.Ready);
        Assert.True(log.Contains("Couldn't find player with id ghost, target state was Lobby"));
    }

    [Fact]
    public void An_offline_lobby_all_ready_counts_down_in_one_frame_and_closes_in_the_next()
    {
        var table = new LocalTable(EGameType.SinglePlayer, 2);
        GameContext gc = table.Context;
        foreach (LobbyPlayer? seat in gc.GameData.LobbyData.LobbyPlayers)
        {
            // Registered directly on the game logic, because LocalTable.Register runs frames after
            // each action and would carry the lobby past the two steps examined here.
            gc.GameLogic!.RegisterAction(gc, new ActionToggleLobbyReady(seat!.PlayerId), true);
        }

        // One Update is one frame. The clock is not advanced between the two calls, so the offline
        // countdown closes without any time passing.
        table.Controller.Update();
        Assert.IsType<ActionStartLobbyCountdown>(gc.GameData.LobbyData.LobbyHistory.Actions[^1]);
        table.Controller.Update();
        Assert.IsType<ActionCloseLobby>(gc.GameData.LobbyData.LobbyHistory.Actions[^1]);

        // Closing placed seat k on its own lane's first space and made the stage's first location current.
        Game game = gc.GameData;
        Assert.Equal(Game.EPhase.Board, game.CurrentPhase);
        for (int k = 0; k < 4; k++)
        {
            // The seat number becomes the lane, and space 0 is its start: seat 2 stands at (2, 0).
            Assert.Equal(new BoardLocation(k, 0), game.Players![k]!.BoardLocation);
            Assert.Equal((int)EPlayerState.EnterBoardFromLobby, game.Players[k]!.LogicStateIndex);
        }

        Assert.Equal(ShippedContent.Store.GetStageLocations(game.Stage!)[0].UniqueId, game.CurrentLocationId);
    }

    [Fact]
    public void A_friends_room_fills_with_gender_matched_bots_only_once_two_humans_are_ready()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2, new TazunLogicFactory(), 4, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));
        Lobby lobby = h.Master.Game.LobbyData;
        // One of the two humans is ready, which must not be enough to bring in bots.
        h.Register(h.Devices[0], new ActionToggleLobbyReady("user0"));
        // Gives the master several chances to act too early; without these settles the check below
        // would prove little.
        for (int i = 0; i < 5; i++)
        {
            h.Settle();
        }

        Assert.Equal(2, lobby.LobbyPlayers.Count(static s => s is not null));

        h.Register(h.Devices[1], new ActionToggleLobbyReady("user1"));
        // The second ready human releases the bots. They need not arrive together, so this runs
        // until no slot is null.
        h.RunUntil(() => lobby.LobbyPlayers.All(static s => s is not null));
        TazunDataStore store = ShippedContent.Store;
        foreach (LobbyPlayer seat in lobby.LobbyPlayers.Skip(2).Select(static s => s!))
        {
            // In a friends room the bot's player id is the key of its record, unlike the numbered
            // ids of a single-player lobby, so the record is looked up directly.
            Bot bot = store.GetMetadata<Bot>(ETazunDataType.Bot, seat.PlayerId!)!;
            Assert.Equal(bot.Name, seat.PlayerDisplayName);
            Assert.Equal(store.GetMetadata<Character>(ETazunDataType.Character, seat.CharacterId!)!.Gender, bot.Gender);
        }

        // Humans and bots draw from the same tokens, so distinctness is checked over all four
        // seats.
        Assert.Equal(4, lobby.LobbyPlayers.Select(static s => s!.TokenId).Distinct().Count());
    }

    [Fact]
    public void A_friends_room_with_a_single_human_gets_no_bots()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(1, new TazunLogicFactory(), 4, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));
        h.Register(h.Devices[0], new ActionToggleLobbyReady("user0"));
        // Ready but alone: ten settles give the master ample opportunity, and the creator must
        // still be the sole seat.
        for (int i = 0; i < 10; i++)
        {
            h.Settle();
        }

        Assert.Single(h.Master.Game.LobbyData.LobbyPlayers, static s => s is not null);
    }

    [Fact]
    public void An_online_lobby_waits_five_seconds_between_countdown_and_closing_and_makes_the_room_private()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2, new TazunLogicFactory(), 6, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));
        var table = new HarnessTable(h, checkReplay: false);
        // Step readies one unready seat at a time and then lets time pass. The condition is tested
        // before each step, so play stops while the countdown is still the newest lobby action.
        BoardDriver.PlayUntil(table, new RandomSource(1), static g => g.LobbyData.LobbyHistory.Actions[^1] is ActionStartLobbyCountdown);
        // Has to be kept now, since the newest action will be the closing one after the next run.
        var countdown = h.Master.Game.LobbyData.LobbyHistory.Actions[^1];
        // The room is already closed to newcomers when the countdown starts, not just when the
        // lobby closes, so the seats cannot change during the wait.
        Assert.False(h.Master.Client.GetRoomOptions()!.IsOpen);
        h.RunUntil(() => h.Master.Game.CurrentPhase == Game.EPhase.Board);
        BaseAction close = h.Master.Game.LobbyData.LobbyHistory.Actions[^1];
        Assert.IsType<ActionCloseLobby>(close);
        // Measured between the timestamps stored in the two actions and not by the number of
        // frames run. It is a lower bound, as closing happens on the first update after the time
        // is up.
        Assert.True(close.Timestamp - countdown.Timestamp >= LobbyPhaseLogic.COUNTDOWN_DURATION);
    }
}

/// <summary>
/// Tests of what the master does on its own in a linked lobby, as time passes or when a player
/// leaves.
/// </summary>
public class MasterLobbyTimingTests
{
    [Fact]
    public void An_online_lobby_gets_its_first_bot_after_fifteen_seconds_and_the_next_ten_to_twenty_later()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(1, new TazunLogicFactory(), 2, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.Online));
        Lobby lobby = h.Master.Game.LobbyData;
        // The bot times are measured on the Time of the master's own lobby logic, so that object
        // is fetched from the host device to read it.
        var master = (MasterClientLobbyLogic)h.Master.Logic.PhaseLogic!.MasterClientGameLogic!;

        // Two seats mean the creator and the first bot.
        h.RunUntil(() => lobby.LobbyPlayers.Count(static s => s is not null) == 2, 5000);
        float first = master.Time;
        // The half second allows for time moving in steps: the bot arrives on the first update at
        // or after the limit, not exactly on it.
        Assert.InRange(first, MasterClientLobbyLogic.ONLINE_BOT_TIME, MasterClientLobbyLogic.ONLINE_BOT_TIME + 0.5f);
        h.RunUntil(() => lobby.LobbyPlayers.Count(static s => s is not null) == 3, 5000);
        // The gap is counted from the first bot's arrival and not from the creation of the lobby.
        // The extra 0.5 again covers the step size.
        Assert.InRange(master.Time - first, 10f, 20.5f);

        // Online bots carry generated names, not their records' names.
        LobbyPlayer bot = lobby.LobbyPlayers[1]!;
        Assert.Equal(EPlayerType.AI, bot.PlayerType);
        // The player id still leads to the Bot record, which makes it possible to show that the
        // displayed name differs from the record's.
        Assert.NotEqual(ShippedContent.Store.GetMetadata<Bot>(ETazunDataType.Bot, bot.PlayerId!)!.Name, bot.PlayerDisplayName);
    }

    [Fact]
    public void A_player_leaving_the_lobby_for_good_loses_the_seat()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(3, new TazunLogicFactory(), 2, ShippedContent.Store, static host => new ActionCreateLobby(host, EGameType.PlayWithFriends));
        h.Register(h.Devices[2], new ActionToggleLobbyReady("user2"));
        // Leaves through the network client and registers no action; the removal must come from
        // the devices that stay, during the settle that follows.
        h.Devices[2].Client.LeaveRoom();
        h.Settle();
        Assert.Null(h.Master.Game.LobbyData.GetLobbyPlayerById("user2"));
        // The master's state alone would not show whether the removal reached the others, so the
        // two remaining devices are compared.
        Assert.Equal(GameStateDigest.Describe(h.Devices[0].Game), GameStateDigest.Describe(h.Devices[1].Game));
    }
}
