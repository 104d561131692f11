using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Network;
using Vesk.Network;
using Vesk.Engine;
using Vesk.Storage.Serializers;

namespace Tazun.Logic;

/// <summary>What one simulated game came to: how it ended, its length and the encounters' results.</summary>
public sealed class SimulationSummary
{
    public int Seed { get; init; }

    public ESimulationEnd End { get; init; }

    public int Updates { get; init; }

    /// <summary>True won, false lost, null unfinished.</summary>
    public bool? Won { get; init; }

    /// <summary>Originated trees (roots) and the actions in them.</summary>
    public int Roots { get; init; }

    public int Actions { get; init; }

    /// <summary>Each encounter played, in order: its mode and whether the players won it.</summary>
    public IReadOnlyList<(Encounter.EGameMode Mode, bool Won)> Encounters { get; init; } = [];

    /// <summary>Bytes allocated on the game's thread while it ran (0 when not measured).</summary>
    public long AllocatedBytes { get; init; }

    /// <summary>The encounter results the board recorded (one end of encounter per encounter played).</summary>
    public static IReadOnlyList<(Encounter.EGameMode Mode, bool Won)> EncounterResults(Game game)
    {
        var results = new List<(Encounter.EGameMode, bool)>();
        foreach (BaseAction root in game.GameHistory.Actions)
        {
            _Collect(root, results);
        }

        return results;
    }

    static void _Collect(BaseAction action, List<(Encounter.EGameMode, bool)> into)
    {
        if (action is ActionEndEncounter end)
        {
            into.Add((end.EncounterGameMode, end.EncounterWon));
        }

        foreach (BaseAction c in action.Consequences)
        {
            _Collect(c, into);
        }
    }

    /// <summary>The outcome of a finished game: its end-of-game action's result.</summary>
    public static bool? GameWon(Game game) =>
        game.HasGameFinished() ? (game.GameHistory.FindAction(EAction.EndGame, EAction.Undefined) as ActionEndGame)?.Won : null;
}

/// <summary>
/// The determinism proof of one seed: the same seed played twice writes byte-identical saves; every tree
/// the game originates, serialised as a code 0 message, gives a peer the same derived state after every
/// root; no two actions share an id; restoring the final save by replay, with a random source that
/// throws on use, derives the same state; so does restoring the autosave of every board save point, and
/// each restored autosave then plays on to the end of the game.
/// </summary>
public static class SimulationCheck
{
    /// <summary>At most this many differing digest lines are kept per failure.</summary>
    const int MAX_DIFF_LINES = 12;

    public sealed class Result
    {
        public int Seed { get; init; }

        public SimulationSummary Summary { get; init; } = new();

        public List<string> Failures { get; } = [];

        public bool Passed => Failures.Count == 0;

        /// <summary>Board autosaves restored and compared with the game at their moment.</summary>
        public int SavePoints { get; set; }

        /// <summary>Autosaves on pause during encounters restored and compared.</summary>
        public int PauseSavePoints { get; set; }

        /// <summary>Restored autosaves played on by the bots to the end of the game.</summary>
        public int Continued { get; set; }
    }

    /// <param name="content">the content the game plays with</param>
    /// <param name="seed">the game's seed</param>
    /// <param name="maxUpdates">the most frames the game may take to end</param>
    /// <param name="continueEvery">every this many board autosaves (and the last) the restored game is
    /// played on to its end; 0 restores and compares every autosave but plays none on</param>
    /// <param name="pauseEvery">every this many encounter roots without a waiting move a pause autosave is
    /// restored and compared (always at the end of an encounter)</param>
    public static Result Run(SimulationContent content, int seed, int maxUpdates = SimulatedGame.MAX_UPDATES, int continueEvery = 1, int pauseEvery = 1)
    {
        ArgumentNullException.ThrowIfNull(content);
        var peer = new PeerMirror(content);
        var first = new SimulatedGame(content, seed, originated: peer.Receive);
        ESimulationEnd end = first.Run(null, maxUpdates);
        first.Context.OriginatedActionObserver = null;

        var result = new Result { Seed = seed, Summary = Summarise(first, end, 0, peer.Roots, peer.Actions) };
        if (end == ESimulationEnd.UpdateCap)
        {
            result.Failures.Add("the game did not finish within " + maxUpdates.ToString(CultureInfo.InvariantCulture) + " updates");
        }

        result.Failures.AddRange(peer.Failures);

        // The same seed again, unobserved: the save must not differ by a byte.
        var second = new SimulatedGame(content, seed);
        second.Run(null, maxUpdates);
        byte[] a = GameJson.Shared.Serialize(first.Game);
        byte[] b = GameJson.Shared.Serialize(second.Game);
        if (!a.AsSpan().SequenceEqual(b))
        {
            result.Failures.Add("the same seed gave different histories (" + a.Length.ToString(CultureInfo.InvariantCulture) + " and " + b.Length.ToString(CultureInfo.InvariantCulture) + " bytes, first difference at byte " + _FirstDifference(a, b).ToString(CultureInfo.InvariantCulture) + ")");
        }

        string? replay = CheckRestore(content, first.Game, a);
        if (replay is not null)
        {
            result.Failures.Add(replay);
        }

        SavePointResult savePoints = CheckSavePoints(content, seed, continueEvery, maxUpdates, pauseEvery);
        result.SavePoints = savePoints.SavePoints;
        result.PauseSavePoints = savePoints.PauseSavePoints;
        result.Continued = savePoints.Continued;
        result.Failures.AddRange(savePoints.Failures);
        return result;
    }

    /// <summary>What restoring the autosave of every board save point of one seed came to.</summary>
    public sealed class SavePointResult
    {
        public int Seed { get; init; }

        /// <summary>Board save points restored and compared.</summary>
        public int SavePoints { get; set; }

        /// <summary>Encounter roots without a waiting move (where a pause may autosave) restored and compared.</summary>
        public int PauseSavePoints { get; set; }

        /// <summary>Save points whose restored game was played on to its end.</summary>
        public int Continued { get; set; }

        public List<string> Failures { get; } = [];

        public bool Passed => Failures.Count == 0;
    }

    /// <summary>
    /// Plays <paramref name="seed"/> and, after every root the board phase registers (where the autosave is
    /// written), writes the game as the autosave does, restores it by replay through the game controller with
    /// a random source that throws, and compares the restored state with the original's at that moment.
    /// Every <paramref name="continueEvery"/>-th save point (and the last) the restored game is then played
    /// on by the bots to its end; 0 plays none on. Encounter roots, where a pause autosaves, are checked too.
    /// </summary>
    public static SavePointResult CheckSavePoints(SimulationContent content, int seed, int continueEvery = 0, int maxUpdates = SimulatedGame.MAX_UPDATES, int pauseEvery = 1)
    {
        ArgumentNullException.ThrowIfNull(content);
        var result = new SavePointResult { Seed = seed };
        Serializer<LoadGameData> serializer = SaveGameUtils.GetSaveGameSerializer();
        byte[]? last = null;
        int lastIndex = 0;
        int mismatches = 0;
        int pauseRoots = 0;
        void Observe(GameContext origin, BaseAction root)
        {
            if (origin.GameLogic?.PhaseLogic is EncounterPhaseLogic)
            {
                ObservePauseSave(origin, root);
                return;
            }

            if (origin.GameLogic?.PhaseLogic is not BoardPhaseLogic)
            {
                return;
            }

            int index = ++result.SavePoints;
            byte[] saved = serializer.Serialize(new LoadGameData(origin.GameData, null));
            string where = "save point " + index.ToString(CultureInfo.InvariantCulture) + " (after " + root.Type + ")";
            string? failure = _CheckSavePoint(content, origin.GameData, saved, continueEvery > 0 && index % continueEvery == 0 ? maxUpdates : 0, out bool continued);
            if (continued)
            {
                result.Continued++;
            }

            last = saved;
            lastIndex = index;
            if (failure is not null && ++mismatches <= 3)
            {
                result.Failures.Add(where + ": " + failure);
            }
        }

        // The autosave on an application pause may come at any encounter root. While a move waits for its
        // answer the wait is not restorable (pending moves are not saved), so only the others are checked;
        // the frame between leaving an encounter and the board recording its outcome is also played on.
        void ObservePauseSave(GameContext origin, BaseAction root)
        {
            if (origin.GameData.EncounterGame is not { } encounter || encounter.ProvisionalActions.Count > 0)
            {
                return;
            }

            bool exit = root.Type == EAction.ExitEncounterPhase;
            if (++pauseRoots % Math.Max(1, pauseEvery) != 0 && !exit)
            {
                return;
            }

            int index = ++result.PauseSavePoints;
            byte[] saved = serializer.Serialize(new LoadGameData(origin.GameData, null));
            bool playOn = continueEvery > 0 && exit;
            string? failure = _CheckSavePoint(content, origin.GameData, saved, playOn ? maxUpdates : 0, out bool continued);
            if (continued)
            {
                result.Continued++;
            }

            if (failure is not null && ++mismatches <= 3)
            {
                result.Failures.Add("pause save point " + index.ToString(CultureInfo.InvariantCulture) + " (after " + root.Type + "): " + failure);
            }
        }

        var game = new SimulatedGame(content, seed, originated: Observe);
        ESimulationEnd end = game.Run(null, maxUpdates);
        game.Context.OriginatedActionObserver = null;
        if (end != ESimulationEnd.Finished)
        {
            result.Failures.Add("the game did not finish within " + maxUpdates.ToString(CultureInfo.InvariantCulture) + " updates");
        }

        // The last save point is always played on: it is the one a player would most likely load.
        if (continueEvery > 0 && last is not null && lastIndex % continueEvery != 0)
        {
            string? failure = _CheckSavePoint(content, null, last, maxUpdates, out bool continued);
            if (continued)
            {
                result.Continued++;
            }

            if (failure is not null)
            {
                result.Failures.Add("save point " + lastIndex.ToString(CultureInfo.InvariantCulture) + ": " + failure);
            }
        }

        if (mismatches > 3)
        {
            result.Failures.Add((mismatches - 3).ToString(CultureInfo.InvariantCulture) + " more save points failed");
        }

        return result;
    }

    /// <summary>
    /// Restores one autosave and compares it with <paramref name="original"/> (skipped when null); with
    /// <paramref name="continueUpdates"/> above 0 the bots then play the restored game on to its end.
    /// </summary>
    static string? _CheckSavePoint(SimulationContent content, Game? original, byte[] saved, int continueUpdates, out bool continued)
    {
        continued = false;
        LoadGameData? data;
        try
        {
            data = SaveGameUtils.GetSaveGameSerializer().Deserialize(saved);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "the autosave could not be read back: " + e.Message;
        }

        if (data?.GameData is not { } read)
        {
            return "the autosave holds no game";
        }

        read.IsSimulation = true;
        var random = new ArmedRandomSource();
        var clock = new ManualClock();
        var controller = new GameController
        {
            Clock = clock,
            CreateRandom = () => random,
            LogicFactory = content.CreateLogicFactory(),
        };
        GameContext? context;
        try
        {
            context = controller.Load(read, data.Options, content.DataStore, new TazunMultiplayer());
            if (context is null)
            {
                return "the autosave was refused by the restore";
            }

            for (int i = 0; i < 16 && context.GameLogic is LoadGameLogic2; i++)
            {
                controller.Update();
            }

            if (context.GameLogic is LoadGameLogic2)
            {
                return "the restore did not finish";
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "the restore by replay failed: " + e.GetType().Name + ": " + e.Message;
        }

        if (original is not null)
        {
            string expected = GameStateDigest.Describe(original);
            string actual = GameStateDigest.Describe(context.GameData);
            if (expected != actual)
            {
                return "the restore derived another state:\n" + Diff(expected, actual);
            }
        }

        if (continueUpdates <= 0)
        {
            return null;
        }

        // From here the restored game is a live one: its bots draw from a seeded source.
        continued = true;
        random.Disarm(0);
        try
        {
            for (int i = 0; i < continueUpdates && !context.GameData.HasGameFinished(); i++)
            {
                controller.Update();
                clock.Advance(SimulationTimeProvider.TICK);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "the restored game failed while played on: " + e.GetType().Name + ": " + e.Message;
        }

        if (!context.GameData.HasGameFinished())
        {
            return "the restored game did not finish within " + continueUpdates.ToString(CultureInfo.InvariantCulture) + " updates";
        }

        return SimulationSummary.GameWon(context.GameData) is null ? "the restored game finished without an outcome" : null;
    }

    /// <summary>Throws on every draw until disarmed, then draws from a seeded source.</summary>
    sealed class ArmedRandomSource : IRandomSource
    {
        readonly ThrowingRandomSource m_Throwing = new();
        IRandomSource? m_Live;

        IRandomSource Current => m_Live ?? m_Throwing;

        public void Disarm(int seed) => m_Live = new RandomSource(seed);

        public float Value => Current.Value;

        public int Range(int min, int max) => Current.Range(min, max);

        public float Range(float min, float max) => Current.Range(min, max);

        public System.Numerics.Vector2 InsideUnitCircle() => Current.InsideUnitCircle();

        public void Seed(int seed) => Current.Seed(seed);
    }

    public static SimulationSummary Summarise(SimulatedGame game, ESimulationEnd end, long allocatedBytes, int roots = 0, int actions = 0) => new()
    {
        Seed = game.Seed,
        End = end,
        Updates = game.Updates,
        Won = SimulationSummary.GameWon(game.Game),
        Roots = roots,
        Actions = actions,
        Encounters = SimulationSummary.EncounterResults(game.Game),
        AllocatedBytes = allocatedBytes,
    };

    /// <summary>
    /// Restores <paramref name="saved"/> (the game's save bytes) by replay with a throwing random source and
    /// compares its derived state with <paramref name="original"/>'s; null when they agree, else why not.
    /// </summary>
    public static string? CheckRestore(SimulationContent content, Game original, byte[] saved)
    {
        Game? read = GameJson.Shared.Deserialize<Game>(saved);
        if (read is null)
        {
            return "the save could not be read back";
        }

        read.IsSimulation = true;
        GameContext context;
        try
        {
            context = Restore(content, read);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "the restore by replay failed: " + e.GetType().Name + ": " + e.Message;
        }

        string expected = GameStateDigest.Describe(original);
        string actual = GameStateDigest.Describe(context.GameData);
        return expected == actual ? null : "the restore by replay derived another state:\n" + Diff(expected, actual);
    }

    /// <summary>
    /// Rebuilds <paramref name="saved"/> by replay as a load does, drawing nothing (the random source
    /// throws), and returns the context once the restore has finished.
    /// </summary>
    public static GameContext Restore(SimulationContent content, Game saved)
    {
        if (GameDataValidator.CheckGame(saved, content.DataStore) is { } refusal)
        {
            throw new InvalidOperationException("the save was refused: " + refusal);
        }

        var clock = new ManualClock();
        var logic = new LoadGameLogic2();
        var context = new GameContext(saved, logic, null, content.DataStore, new LoadGameTimeProvider(LoadGameData.GetLastActionTime(saved), clock), new TazunMultiplayer(), new ThrowingRandomSource());
        logic.StartLoadGame(context, new LoadGameOptions());
        for (int i = 0; i < 16 && context.GameLogic is LoadGameLogic2; i++)
        {
            context.Update();
        }

        if (context.GameLogic is LoadGameLogic2)
        {
            throw new InvalidOperationException("the restore did not finish");
        }

        return context;
    }

    public static string Diff(string expected, string actual)
    {
        string[] x = expected.Split('\n');
        string[] y = actual.Split('\n');
        var lines = new List<string>();
        for (int i = 0; i < Math.Max(x.Length, y.Length) && lines.Count < MAX_DIFF_LINES * 2; i++)
        {
            string left = i < x.Length ? x[i] : "<none>";
            string right = i < y.Length ? y[i] : "<none>";
            if (left != right)
            {
                lines.Add("- " + _Short(left));
                lines.Add("+ " + _Short(right));
            }
        }

        return string.Join("\n", lines);
    }

    static string _Short(string line) => line.Length <= 400 ? line : line[..400] + "...";

    static int _FirstDifference(byte[] a, byte[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            if (a[i] != b[i])
            {
                return i;
            }
        }

        return n;
    }

    /// <summary>
    /// A second device that is not the master: every originated tree reaches it as the bytes of a code 0
    /// message and is registered there as received; its digest must match the originator's at that moment.
    /// It never updates, so it never decides or draws anything itself.
    /// </summary>
    sealed class PeerMirror
    {
        readonly GameContext m_Peer;
        readonly HashSet<int> m_Ids = [];
        readonly List<string> m_Failures = [];
        bool m_Diverged;

        public PeerMirror(SimulationContent content)
        {
            var game = new Game { IsSimulation = true };
            var multiplayer = new TazunMultiplayer(new MockMultiplayerController(), static () => 0);
            m_Peer = new GameContext(game, new GameLogic(), null, content.DataStore, new SimulationTimeProvider(), multiplayer, new ThrowingRandomSource());
            m_Peer.GameLogic!.Enter(m_Peer);
        }

        public IReadOnlyList<string> Failures => m_Failures;

        public int Roots { get; private set; }

        public int Actions { get; private set; }

        public void Receive(GameContext origin, BaseAction action)
        {
            Roots++;
            _CheckIds(action);
            if (m_Diverged)
            {
                return;
            }

            try
            {
                BaseAction? received = GameJson.Shared.Deserialize<BaseAction>(GameJson.Shared.Serialize(action));
                if (received is null)
                {
                    _Fail("root " + Roots.ToString(CultureInfo.InvariantCulture) + " (" + action.Type + ") could not be read back");
                    return;
                }

                // A phase the originator switched to since the last root is taken up first.
                m_Peer.GameLogic!.CheckPhaseLogicState(m_Peer);
                if (GameDataValidator.CheckReceivedTree(m_Peer, received, m_Peer.GameLogic.GetCurrentPhaseType()) is { } refusal)
                {
                    _Fail("the peer refused root " + Roots.ToString(CultureInfo.InvariantCulture) + " (" + action.Type + "): " + refusal);
                    return;
                }

                m_Peer.GameLogic.RegisterAction(m_Peer, received, false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _Fail("the peer failed on root " + Roots.ToString(CultureInfo.InvariantCulture) + " (" + action.Type + "): " + e.GetType().Name + ": " + e.Message);
                return;
            }

            string expected = GameStateDigest.Describe(origin.GameData);
            string actual = GameStateDigest.Describe(m_Peer.GameData);
            if (expected != actual)
            {
                _Fail("the peer diverged after root " + Roots.ToString(CultureInfo.InvariantCulture) + " (" + action.Type + "):\n" + Diff(expected, actual));
            }
        }

        void _Fail(string failure)
        {
            m_Diverged = true;
            m_Failures.Add(failure);
        }

        void _CheckIds(BaseAction action)
        {
            Actions++;
            if (action.ActionId == BaseAction.DEFAULT_ACTION_ID)
            {
                m_Failures.Add(action.Type + " was sent without an id");
            }
            else if (!m_Ids.Add(action.ActionId))
            {
                m_Failures.Add("action id " + action.ActionId.ToString(CultureInfo.InvariantCulture) + " (" + action.Type + ") was given twice");
            }

            foreach (BaseAction c in action.Consequences)
            {
                _CheckIds(c);
            }
        }
    }
}
