/*
 * Prices saving, restoring and registering actions on one synthetic board game. Setup registers
 * seeded rolls through GameLogic, then keeps the finished game, its JSON bytes and a second game
 * read back from those bytes for the benchmarks to share. The restore benchmarks read the bytes
 * into fresh actions on each call and register them in a new context whose random source throws,
 * so the stored outcomes have to suffice. _Context gives each run a game and history of its own.
 */
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Engine;
using Vesk.Storage.Serializers;

namespace Tazun.Bench;

/// <summary>A roll with two stored faces and two consequences, the shape of a board turn.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class BenchRoll : PlayerAction
{
    /// <summary>
    /// Serialization is opt-in for this class, so the attribute is what puts the faces in the save;
    /// null until Do first runs with triggerConsequences.
    /// </summary>
    [JsonProperty]
    int[]? m_NumbersRolled;

    [JsonConstructor]
    BenchRoll()
    {
    }

    public BenchRoll(string playerId)
        : base(EAction.RollDice, playerId)
    {
    }

    /// <summary>
    /// Originating (true) draws the faces and attaches the consequences; replaying (false) only
    /// counts the turn and draws nothing, which is why it can run on a throwing random source. If
    /// no player is found the count is skipped, but the consequences are still added.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        if (triggerConsequences)
        {
            m_NumbersRolled = [gameContext.Random.Range(1, 7), gameContext.Random.Range(1, 7)];
        }

        GamePlayer? player = _GetPlayer(gameContext);
        player?.ACTION_IncTurnsPlayed();
        if (triggerConsequences)
        {
            _AddConsequence(new ActionSetPlayerState(m_PlayerId, EPlayerState.Idle));
            _AddConsequence(new ActionSetPlayerState(m_PlayerId, EPlayerState.RollDice));
        }
    }
}

/// <summary>
/// The restore and autosave budgets of a long game: a board history of 1,000 roots (3,000 actions)
/// written as a save, read back, and replayed with stored outcomes only; and the pipeline's cost per
/// registration in a simulated game.
/// </summary>
[MemoryDiagnoser]
public class PipelineBenchmarks
{
    const int k_Roots = 1000;
    static readonly string[] s_Players = ["A", "B", "C", "D"];

    Game m_Saved = null!;
    byte[] m_SaveBytes = null!;
    Game m_Held = null!;
    string m_Folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Comes before the first serialization, because BenchRoll lives in this bench assembly.
        GameJson.GameBinder.AdmitAssembly(typeof(PipelineBenchmarks).Assembly);
        GameContext gc = _Context(new RandomSource(1));
        for (int i = 0; i < k_Roots; i++)
        {
            // The 4 is the length of s_Players and must follow it: root 5 goes to "B". Each root
            // brings two consequences, so 1,000 roots make 3,000 actions.
            gc.GameLogic!.RegisterAction(gc, new BenchRoll(s_Players[i % 4]), true);
        }

        m_Saved = gc.GameData;
        m_SaveBytes = GameJson.Shared.Serialize(m_Saved);

        // The same game as a player's device holds it (not a simulation), for the save writer.
        m_Held = GameJson.Shared.Deserialize<Game>(m_SaveBytes)!;
        m_Folder = Path.Combine(Path.GetTempPath(), "tazun-bench-pipeline-" + Environment.ProcessId);
        Vesk.FileSystem.Application.persistentDataPath = m_Folder;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Setup only names the folder, and deleting a directory that does not exist would throw.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, true);
        }
    }

    [Benchmark(Description = "autosave: a 3,000-action game through the save writer (atomic file)")]
    public bool SaveToFile() => SaveGameUtils.SaveGame(m_Held, "#auto#_SinglePlayer");

    [Benchmark(Description = "autosave: write a 3,000-action game as JSON")]
    public int Save() => GameJson.Shared.Serialize(m_Saved).Length;

    [Benchmark(Description = "restore: read a 3,000-action save and replay it")]
    public int Restore() => _Restore(GameJson.Shared);

    [Benchmark(Description = "restore, serializer only: read a 3,000-action save and replay it (reference)")]
    public int RestoreWithSerializer() => _Restore(s_Serializer);

    int _Restore(GameJson reader)
    {
        Game read = reader.Deserialize<Game>(m_SaveBytes)!;
        GameContext gc = _Context(new ThrowingRandomSource());
        // The loop walks the list of the game just read while registration goes to the separate
        // game in gc, so the list does not change under the loop.
        foreach (BaseAction root in read.GameHistory.Actions)
        {
            gc.GameLogic!.RegisterAction(gc, root, false);
        }

        return gc.GameData.GameHistory.Actions.Count;
    }

    // The reader without its plans: what every read cost before them.
    static readonly GameJson s_Serializer = new(GameJson.GameBinder, plannedReads: false);

    [Benchmark(Description = "simulation: register 1,000 originated roots")]
    public int Register()
    {
        // Built inside the measured call: a context kept between calls would carry the earlier
        // roots along and grow with every run.
        GameContext gc = _Context(new RandomSource(2));
        for (int i = 0; i < k_Roots; i++)
        {
            gc.GameLogic!.RegisterAction(gc, new BenchRoll(s_Players[i % 4]), true);
        }

        return gc.GameData.GameHistory.Actions.Count;
    }

    /// <summary>
    /// Starts directly on the board: players are seated, the phase is set, and the change this
    /// leaves pending is cleared before the logic is entered. The empty ContentPack keeps content
    /// loading out of the figures.
    /// </summary>
    static GameContext _Context(IRandomSource random)
    {
        var game = new Game { IsSimulation = true };
        var players = new GamePlayer?[s_Players.Length];
        for (int i = 0; i < players.Length; i++)
        {
            players[i] = new GamePlayer(new LobbyPlayer(s_Players[i], EPlayerType.AI, s_Players[i], null));
        }

        game.ACTION_SetPlayers(players);
        game.ACTION_SetCurrentPhase(Game.EPhase.Board);
        game.CheckAndClearPhaseChanged();
        var logic = new GameLogic();
        var gc = new GameContext(game, logic, null, new TazunDataStore(new ContentPack()), new SimulationTimeProvider(), new TazunMultiplayer(), random);
        logic.Enter(gc);
        return gc;
    }
}
