/*
 * Checks when lobby bots become ready, and what they choose before that, in an offline simulation,
 * a friends' room and an online match. Each test builds a SimulatedGame with no master logic,
 * steps it until the ready toggles appear in the lobby history, and judges the bots by the
 * recorded actions and their timestamps. The room and match tests seat their bot through
 * _LobbyWithBot and also read its lobby sub-state, because the ready time and the number of
 * changes differ from bot to bot and the expected values come from there.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Players;

/// <summary>
/// Classes that share a collection name are not run in parallel with each other by xUnit.
/// </summary>
[Collection(SeatCollection.NAME)]
public class LobbyBotTests
{
    const string BOT = "bot_seat";

    static List<BaseAction> _Lobby(SimulatedGame sim) => sim.Game.LobbyData.LobbyHistory.Actions;

    static List<ActionToggleLobbyReady> _Readies(SimulatedGame sim, string? playerId = null) =>
        [.. _Lobby(sim).OfType<ActionToggleLobbyReady>().Where(a => playerId is null || a.PlayerId == playerId)];

    /// <summary>A lobby of the given type with its creator and one added bot; nobody closes it.</summary>
    static SimulatedGame _LobbyWithBot(int seed, EGameType type, Tazun.DataStore.TazunDataStore? store = null)
    {
        var sim = new SimulatedGame(seed, type, new NoMasterFactory(), store: store);
        sim.Register(new ActionAddLobbyPlayer(BOT, new LobbyPlayer(BOT, EPlayerType.AI, "Bot", null)));
        // Registering the action is enough to give the seat its logic; no step has run yet, and
        // the casts in _LobbyState rely on that logic being there.
        Assert.Equal(EPlayerLogicType.AI, sim.Logic.GetPlayerLogic(BOT)!.LogicType);
        return sim;
    }

    /// <summary>
    /// Looks the state up by its slot and not as the current state, so it also works once the bot
    /// is ready and its machine runs nothing.
    /// </summary>
    static ALobbyState _LobbyState(SimulatedGame sim, string id) =>
        (ALobbyState)((PlayerLogic)sim.Logic.GetPlayerLogic(id)!).GetStateInSlot(EPlayerState.Lobby)!;

    [Fact]
    public void Offline_every_bot_is_ready_once_its_behaviour_has_run_longer_than_the_offline_ready_time()
    {
        var sim = new SimulatedGame(2, EGameType.Simulation, new NoMasterFactory());

        // Tick 1 enters and spends the first-entry pause, tick 2 starts the behaviour, ticks 3.. run it.
        for (int i = 0; i < 4; i++)
        {
            sim.Step();
        }

        Assert.Empty(_Readies(sim));
        sim.Step();
        List<ActionToggleLobbyReady> readies = _Readies(sim);
        Assert.Equal(4, readies.Count);
        // The fifth step is stamped 0.5, so one step is 0.1 seconds; the time limits in the other
        // tests build on that.
        Assert.All(readies, static r => Assert.Equal(0.5, r.Timestamp, 9));
        Assert.All(sim.Game.LobbyData.LobbyPlayers, static p => Assert.Equal((int)EPlayerState.LobbyReady, p!.LogicStateIndex));

        // A ready bot runs no state; sent back to the lobby it goes on from its kept clock and is ready again
        // on the behaviour's first update.
        sim.Step();
        Assert.Null(((PlayerLogic)sim.Logic.GetPlayerLogic("player_2")!).GetState());
        sim.Register(new ActionSetLobbyPlayerState("player_2", EPlayerState.Lobby));
        sim.Step();
        Assert.IsType<ALobbyState>(((PlayerLogic)sim.Logic.GetPlayerLogic("player_2")!).GetState());
        Assert.Single(_Readies(sim, "player_2"));
        sim.Step();
        Assert.Equal(2, _Readies(sim, "player_2").Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void In_a_friends_room_a_bot_is_ready_between_the_online_ready_times_after_its_behaviour_starts(int seed)
    {
        SimulatedGame sim = _LobbyWithBot(seed, EGameType.PlayWithFriends);
        // Nothing has stepped since the bot was added, so the last root action is the one that
        // seated it.
        double added = sim.Game.LobbyData.LobbyHistory.Actions[^1].Timestamp;
        Assert.True(sim.RunUntil(static g => _Readies(g, BOT).Count > 0, 100));
        var behaviour = (AILobbyState)_LobbyState(sim, BOT).GetSubState(ALobbyState.ELobbyState.AI)!;
        float[] range = SeatContent.Tuning.LobbyReadyTimeOnline;
        Assert.InRange(behaviour.ReadyTime, range[0], range[1]);

        // Pause tick and start tick come first; then the behaviour counts until it passes its ready time.
        double took = _Readies(sim, BOT)[0].Timestamp - added;
        // The 0.2 is the two ticks before counting starts, and the upper limit allows one more
        // tick to pass the ready time, plus rounding. A ready time of 2.0 would have to give
        // between 2.2 and 2.3 seconds.
        Assert.InRange(took, 0.2 + behaviour.ReadyTime, 0.3 + behaviour.ReadyTime + 1e-6);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void In_an_online_match_a_bot_passes_for_a_person_choosing_only_free_tokens_and_characters(int seed)
    {
        SimulatedGame sim = _LobbyWithBot(seed, EGameType.Online);
        // Two steps take the bot through its pause tick and its start tick; only then is the
        // sub-state checked below the current one.
        sim.Step();
        sim.Step();
        var fake = Assert.IsType<FakeHumanLobbyState>(_LobbyState(sim, BOT).CurrentSubState);
        FakeHumanLobbyState.FakeHumanPersonality personality = fake.PickerStateBehavior!;
        // Both counts are taken before the bot acts, so they are its plan, to be compared later
        // with what the history shows.
        int tokenChanges = personality.NumberTokenChanges;
        int charChanges = personality.NumberCharChanges;
        Assert.True(sim.RunUntil(static g => _Readies(g, BOT).Count > 0, 1000));

        // Replay the lobby's choices in order and check each against the seats as they stood.
        var tokens = new Dictionary<string, string?>();
        var chars = new Dictionary<string, string?>();
        int botTokens = 0, botChars = 0;
        double lastChange = 0;
        // Puts each root action directly before its own consequences, so choices are seen in order
        // whether they were registered alone or as a consequence.
        foreach (BaseAction a in _Lobby(sim).SelectMany(static r => new[] { r }.Concat(r.Consequences)))
        {
            switch (a)
            {
                case ActionAddLobbyPlayer add when add.LobbyPlayer is { } seat:
                    // The creator never changes its choices; the bot was seated without any.
                    bool bot = seat.PlayerId == BOT;
                    tokens[seat.PlayerId!] = bot ? null : seat.TokenId;
                    chars[seat.PlayerId!] = bot ? null : seat.CharacterId;
                    break;
                case ActionSetLobbyPlayerToken t:
                    // The check comes before the update, so the values still include the bot's own
                    // present token: picking the same one again fails just like picking another
                    // seat's.
                    Assert.DoesNotContain(t.TokenId, tokens.Values);
                    tokens[t.PlayerId!] = t.TokenId;
                    botTokens++;
                    lastChange = t.Timestamp;
                    break;
                case ActionSetLobbyPlayerCharacter c:
                    // The id is taken as the last word of the action's text, which holds only
                    // while ToString ends with the id and the id has no space.
                    string picked = c.ToString().Split(' ')[^1];
                    Assert.DoesNotContain(picked, chars.Values);
                    chars[c.PlayerId!] = picked;
                    botChars++;
                    lastChange = c.Timestamp;
                    break;
            }
        }

        Assert.Equal(tokenChanges, botTokens);
        Assert.Equal(charChanges, botChars);
        Assert.True(personality.AllChoicesMade);
        double readyAfter = _Readies(sim, BOT)[0].Timestamp - lastChange;
        // The upper limit leaves two ticks of 0.1 seconds on top of the configured delay.
        Assert.InRange(readyAfter, 0.9, SeatContent.Tuning.FakeHumanReadyDelay + 0.2);
    }

    [Fact]
    public void A_fake_human_with_nothing_free_to_choose_keeps_its_choices_and_still_becomes_ready()
    {
        // The empty store offers no token or character, so the run must reach ready without a
        // single choice being registered.
        SimulatedGame sim = _LobbyWithBot(1, EGameType.Online, Contexts.EmptyStore());
        Assert.True(sim.RunUntil(static g => _Readies(g, BOT).Count > 0, 1000));
        Assert.Empty(_Lobby(sim).OfType<ActionSetLobbyPlayerToken>());
        Assert.Empty(_Lobby(sim).OfType<ActionSetLobbyPlayerCharacter>());
    }
}
