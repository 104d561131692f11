using BenchmarkDotNet.Attributes;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Vesk.Storage.Serializers;

namespace Tazun.Bench;

/// <summary>
/// The autosave and the restore of a real late game: a seeded four-bot game stopped at its last board
/// root before the end, saved as the game saves it (through the save-file writer, to a temporary folder)
/// and restored by replay from those bytes with a random source that throws.
/// </summary>
[MemoryDiagnoser]
public class LateGameBenchmarks
{
    const int k_Seed = 6;

    SimulationContent m_Content = null!;
    Game m_LateGame = null!;
    byte[] m_Save = null!;
    Game m_Read = null!;
    string m_Folder = null!;

    /// <summary>Where the late game is saved: on the board after its last board root, or near the end of its last encounter.</summary>
    [Params("board", "encounter")]
    public string SavePoint { get; set; } = "board";

    /// <summary>Actions in the save's histories (lobby, board and any current encounter).</summary>
    public int SavedActions { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Content = SimulationContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));

        // Learn the game's length, then play it again to its last board root before the end, or to the
        // last moments of its last encounter (where a save holds that encounter's history too).
        var full = new SimulatedGame(m_Content, k_Seed);
        full.Run();
        int lastRoots = full.Game.GameHistory.Actions.Count - 1;
        EncounterGame lastEncounter = full.Game.EncounterGame!;
        int encounterRoots = lastEncounter.EncounterHistory.Actions.Count - 5;
        var late = new SimulatedGame(m_Content, k_Seed);
        if (SavePoint == "encounter")
        {
            late.Run(g => g.Game.CurrentPhase == Game.EPhase.Encounter && !g.Game.IsPhaseChangePending
                && g.Game.EncounterGame!.EncounterStartTime == lastEncounter.EncounterStartTime
                && g.Game.EncounterGame.EncounterHistory.Actions.Count >= encounterRoots);
        }
        else
        {
            late.Run(g => g.Game.GameHistory.Actions.Count >= lastRoots && g.Game.CurrentPhase == Game.EPhase.Board && !g.Game.IsPhaseChangePending);
        }

        // A game as a player's device holds it (not a simulation), so the save writer takes it.
        m_LateGame = GameJson.Shared.Deserialize<Game>(GameJson.Shared.Serialize(late.Game))!;
        m_Save = SaveGameUtils.GetSaveGameSerializer().Serialize(new LoadGameData(m_LateGame, null));
        SavedActions = _Count(m_LateGame.LobbyData.LobbyHistory.Actions) + _Count(m_LateGame.GameHistory.Actions)
            + (m_LateGame.CurrentPhase == Game.EPhase.Encounter ? _Count(m_LateGame.EncounterGame?.EncounterHistory.Actions ?? []) : 0);
        Console.WriteLine("// late game of seed " + k_Seed + " saved in the " + SavePoint + " phase: " + SavedActions + " actions in the save, " + m_Save.Length + " bytes");

        m_Read = SaveGameUtils.GetSaveGameSerializer().Deserialize(m_Save).GameData!;
        m_Read.IsSimulation = true;
        m_Folder = Path.Combine(Path.GetTempPath(), "tazun-bench-" + Environment.ProcessId);
        Vesk.FileSystem.Application.persistentDataPath = m_Folder;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, true);
        }
    }

    [Benchmark(Description = "autosave: a late game written through the save writer")]
    public bool Autosave() => SaveGameUtils.SaveGame(m_LateGame, "#auto#_SinglePlayer");

    [Benchmark(Description = "restore: a late-game save read and replayed")]
    public int Restore()
    {
        LoadGameData data = SaveGameUtils.GetSaveGameSerializer().Deserialize(m_Save);
        Game game = data.GameData!;
        game.IsSimulation = true;
        GameContext restored = SimulationCheck.Restore(m_Content, game);
        return restored.GameData.GameHistory.Actions.Count;
    }

    /// <summary>
    /// What the restore spends on checks, for comparison: the whole-game check, then every root's tree
    /// checked with its values (against the finished game, where the replay checks each before it runs).
    /// </summary>
    [Benchmark(Description = "read: a late-game save deserialised (what restore and checks both start with)")]
    public int Read() => SaveGameUtils.GetSaveGameSerializer().Deserialize(m_Save).GameData!.GameHistory.Actions.Count;

    [Benchmark(Description = "checks: a late-game save, already read, checked whole and tree by tree")]
    public int Checks()
    {
        Game game = m_Read;
        int refused = GameDataValidator.CheckGame(game, m_Content.DataStore) is null ? 0 : 1;
        var context = new GameContext(game, null, null, m_Content.DataStore, new SimulationTimeProvider(), new Tazun.Network.TazunMultiplayer(), new Vesk.Engine.ThrowingRandomSource());
        var ids = new HashSet<int>();
        foreach (BaseAction root in game.GameHistory.Actions)
        {
            ids.Clear();
            refused += GameDataValidator.CheckTree(context, root, ids, true) is null ? 0 : 1;
        }

        return refused;
    }

    static int _Count(List<BaseAction> roots)
    {
        int n = 0;
        foreach (BaseAction root in roots)
        {
            n += _Count(root);
        }

        return n;
    }

    static int _Count(BaseAction action)
    {
        int n = 1;
        foreach (BaseAction c in action.Consequences)
        {
            n += _Count(c);
        }

        return n;
    }
}
