/*
 * Plays complete games between bots without a display and checks their outcomes and their
 * repeatability. BotGame wires the real logic to a simulated clock and a seeded random source, and
 * RunToEnd steps both clock and controller until the game finishes or the frame budget runs out.
 * The tests share one lazily played set of twenty games, each boiled down to a Played record.
 * Repeatability is checked by playing a seed again and comparing frame counts and serialized
 * histories.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Network;
using Vesk.Storage.Serializers;
using Xunit;
using Tazun.Tests.Harness;
using Vesk.Engine;

namespace Tazun.Tests.Players;

/// <summary>
/// A headless game of four bots with every real piece plugged in: the lobby and board rules, the master's
/// encounter logic, the seats' machines and the bots' persona reasoning acting through the acknowledged moves.
/// </summary>
public sealed class BotGame
{
    public const string CREATOR = "player_0";

    readonly SimulationTimeProvider m_Time = new();

    public BotGame(int seed)
    {
        GameJson.GameBinder.AdmitAssembly(typeof(BotGame).Assembly);
        TazunDataStore store = SeatContent.Store;
        var brain = new PersonaEncounterBrain(store, BotSituation.Tuning);
        var services = new SeatServices(new SeatActions(new EncounterSeatActions()), SeatContent.Tuning, brain);
        var factory = new PlayerLogicFactory(services, new EncounterLogicFactory(new TazunLogicFactory()));
        Context = new GameContext(new Game { IsSimulation = true }, new GameLogic(), null, store, m_Time, new TazunMultiplayer(), new RandomSource(seed), factory);
        Controller = new GameController();
        Controller.Init(Context, new ActionCreateLobby(CREATOR, EGameType.Simulation));
    }

    public GameContext Context { get; }

    public GameController Controller { get; }

    public Game Game => Context.GameData;

    public int Frames => m_Time.FrameCount;

    /// <summary>
    /// Returns false when the budget is used up first. The clock is advanced before the controller
    /// in each frame, so the controller works with the new frame's time.
    /// </summary>
    public bool RunToEnd(int maxFrames)
    {
        for (int i = 0; i < maxFrames && !Game.HasGameFinished(); i++)
        {
            m_Time.Update();
            Controller.Update();
        }

        return Game.HasGameFinished();
    }

    /// <summary>
    /// Joins both histories as text, so that two runs can be compared by plain string equality.
    /// </summary>
    public string History() =>
        GameJson.Shared.SerializeToString(Game.LobbyData.LobbyHistory) + "\n" + GameJson.Shared.SerializeToString(Game.GameHistory);
}

public class BotWholeGameTests
{
    const int MAX_FRAMES = 200_000;

    sealed record Played(bool Won, int Frames, List<ActionEndEncounter> Encounters, string History, Game Game);

    /// <summary>
    /// Played once, on first use, and then shared by the tests. The array starts at 0 and the seeds
    /// at 1, so seed 3 sits at index 2. Lazy also keeps an exception from its factory, so one game
    /// that fails to end fails each test that reads this.
    /// </summary>
    static readonly Lazy<Played[]> s_Games = new(() => [.. Enumerable.Range(1, 20).Select(_Play)]);

    static Played _Play(int seed)
    {
        var g = new BotGame(seed);
        Assert.True(g.RunToEnd(MAX_FRAMES), "seed " + seed + ": the game did not end within " + MAX_FRAMES + " frames");
        var ends = new List<ActionEndEncounter>();
        foreach (BaseAction a in g.Game.GameHistory.Actions)
        {
            _Collect(a, ends);
        }

        var end = Assert.IsType<ActionEndGame>(g.Game.GameHistory.FindAction(EAction.EndGame, EAction.Undefined));
        return new Played(end.Won, g.Frames, ends, g.History(), g.Game);
    }

    [Fact]
    public void Four_bots_play_whole_games_to_a_win_or_a_loss_in_every_mode()
    {
        Played[] games = s_Games.Value;
        Assert.Contains(games, g => g.Won);
        Assert.Contains(games, g => !g.Won);
        foreach (Tazun.DataStore.Encounter.EGameMode mode in new[]
        {
            Tazun.DataStore.Encounter.EGameMode.DefeatDangers, Tazun.DataStore.Encounter.EGameMode.DefeatKeyDangers,
            Tazun.DataStore.Encounter.EGameMode.BeatTheAlpha, Tazun.DataStore.Encounter.EGameMode.Survival,
        })
        {
            // The bots both win and lose encounters of every mode: they play, they do not just wait out the clock.
            int won = games.Sum(g => g.Encounters.Count(e => e.EncounterGameMode == mode && e.EncounterWon));
            int lost = games.Sum(g => g.Encounters.Count(e => e.EncounterGameMode == mode && !e.EncounterWon));
            Assert.True(won > 0 && lost > 0, mode + " encounters over " + games.Length + " games: " + won + " won, " + lost + " lost");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(13)]
    public void The_same_seed_plays_the_same_game(int seed)
    {
        // Index seed - 1 holds the game of this seed, while index seed below holds the next seed's
        // game, which has to differ. A seed of 20 would therefore run past the end of the array.
        Played first = s_Games.Value[seed - 1];
        Played again = _Play(seed);
        Assert.Equal(first.Frames, again.Frames);
        Assert.Equal(first.History, again.History);
        Assert.NotEqual(s_Games.Value[seed].History, first.History);
    }

    /// <summary>
    /// Walks an action and its nested consequences depth first, parent before children, because an
    /// encounter's end may be registered as a consequence and not as a root action.
    /// </summary>
    static void _Collect(BaseAction a, List<ActionEndEncounter> ends)
    {
        if (a is ActionEndEncounter e)
        {
            ends.Add(e);
        }

        foreach (BaseAction c in a.Consequences)
        {
            _Collect(c, ends);
        }
    }
}
