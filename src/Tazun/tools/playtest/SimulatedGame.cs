using Tazun.Action;
using Tazun.Data;
using Tazun.Network;
using Vesk.Engine;

namespace Tazun.Logic;

/// <summary>How a simulated game stopped.</summary>
public enum ESimulationEnd
{
    /// <summary>The game finished (won or lost).</summary>
    Finished = 0,

    /// <summary>The watching logic triggered and the run was asked to stop there.</summary>
    Triggered = 1,

    /// <summary>The update cap was reached first.</summary>
    UpdateCap = 2,
}

/// <summary>
/// One headless game of four bot seats: a lobby created for the simulation (the creator and three bots,
/// every seat played by a bot, seat 0 presenting as human), no view and no presentation, driven one
/// update per fixed tick of the simulation clock. Everything that is drawn comes from one seeded rules
/// random source, so a seed gives the same game every time.
/// </summary>
public sealed class SimulatedGame
{
    /// <summary>At most this many updates (50,000 s of game time) are run before a game counts as stuck.</summary>
    public const int MAX_UPDATES = 500_000;

    /// <summary>The creator's user id when none is given.</summary>
    public const string DEFAULT_PLAYER_ID = "sim_player";

    static readonly GameServices s_Services = new() { GameModePicker = Tazun.Evaluators.GameModeReasoner.Picker };

    readonly SimulationTimeProvider m_Time = new();
    int m_Updates;

    /// <param name="content">the content every rule and bot reads (may be shared with games on other threads)</param>
    /// <param name="seed">the seed of the rules random source</param>
    /// <param name="logic">the game's logic; a plain one by default (the generator passes its watching logic)</param>
    /// <param name="playerId">the creator's user id</param>
    /// <param name="random">overrides the seeded rules random source</param>
    /// <param name="originated">told of every tree the game originates, from the lobby's creation on</param>
    public SimulatedGame(SimulationContent content, int seed, GameLogic? logic = null, string? playerId = null, IRandomSource? random = null, Action<GameContext, BaseAction>? originated = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        Content = content;
        Seed = seed;
        Logic = logic ?? new GameLogic();
        var game = new Game { IsSimulation = true };
        Context = new GameContext(game, Logic, null, content.DataStore, m_Time, new TazunMultiplayer(), random ?? new RandomSource(seed), content.CreateLogicFactory())
        {
            OriginatedActionObserver = originated,

            // Modes are drawn from the content's weights as in a played game (the context's default is a
            // uniform draw, which keeps offering a mode whose encounters have all been played).
            Services = s_Services,
        };
        Logic.StartGame(Context, new ActionCreateLobby(string.IsNullOrEmpty(playerId) ? DEFAULT_PLAYER_ID : playerId, EGameType.Simulation));
    }

    public SimulationContent Content { get; }

    public int Seed { get; }

    public GameLogic Logic { get; }

    public GameContext Context { get; }

    public Game Game => Context.GameData;

    /// <summary>Updates run so far.</summary>
    public int Updates => m_Updates;

    public SimulationTimeProvider Time => m_Time;

    /// <summary>One update of the game logic, then one tick of game time.</summary>
    public void Step()
    {
        Context.Update();
        m_Time.Update();
        m_Updates++;
    }

    /// <summary>
    /// Runs until the game finishes, <paramref name="stop"/> holds (checked before every update) or the
    /// update cap is reached.
    /// </summary>
    public ESimulationEnd Run(Func<SimulatedGame, bool>? stop = null, int maxUpdates = MAX_UPDATES)
    {
        while (!Game.HasGameFinished())
        {
            if (stop is not null && stop(this))
            {
                return ESimulationEnd.Triggered;
            }

            if (m_Updates >= maxUpdates)
            {
                return ESimulationEnd.UpdateCap;
            }

            Step();
        }

        // A finished game draws no more ids: the memory of its id set serves the thread's next game.
        Game.GameHistory.ReleaseIssuedIds();
        return ESimulationEnd.Finished;
    }
}
