using System.Collections;
using System.Globalization;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using static Tazun.Logic.GenerateGameTriggers;

namespace Tazun;

/// <summary>
/// Developer tool: starts a game straight into a chosen situation. Placed in a developer scene, it either
/// loads a saved game file, or plays whole four-bot games headless until its triggers fire, saves the copy
/// taken at that moment as "generated" and loads it as a single-player game. Nothing in the shipped game
/// creates it.
/// </summary>
public sealed class QuickGame : Component
{
    const string CHANNEL = "QuickGame";

    /// <summary>What a generation is asked for.</summary>
    public sealed class GenerateGameOptions
    {
        public List<ActionTrigger> GenerateGameTriggers = [];

        public int MaxAttempts = 1;

        public int Seed;

        public bool LinearSeed;
    }

    /// <summary>Called once with the generated game and the seed that produced it.</summary>
    public delegate void GenerateGameResult(LoadGameData generateGame, int seed);

    /// <summary>
    /// Starts a loaded game in the application (the application root's game loading); unset, nothing is
    /// loaded and the tool says so.
    /// </summary>
    public static Func<Game, LoadGameOptions, object?>? AppLoadGame { get; set; }

    /// <summary>The content folder of the tool's own content store; the read-only content beside the program by default.</summary>
    public static string? ContentRoot { get; set; }

    public bool m_QuickLoad = true;
    public int m_SimulateIncomingActionsCount;
    public bool m_AITakeoverEnable;
    public EPersona m_AITakeoverPersona = EPersona.Grounded;
    public ECharacter[] m_Characters = new ECharacter[Game.NUM_MAX_PLAYERS];
    public bool m_OverrideLocation;
    public ELocation m_Location;
    public bool m_LoadGame;
    public string m_LoadGameFilePath = string.Empty;
    public string m_LoadGameLastDirectory = string.Empty;
    public bool m_GenerateGame = true;
    public int m_GenerateGameMaxAttempts = 10;
    public int m_GenerateGameSeed;
    public bool m_GenerateGameSeedLinear;
    public List<ActionTrigger> m_GenerateGameActionTriggers = [];

    SimulationContent? m_Content;

    public bool QuickLoad { get => m_QuickLoad; set => m_QuickLoad = value; }

    public int SimulateIncomingActionsCount { get => m_SimulateIncomingActionsCount; set => m_SimulateIncomingActionsCount = value; }

    public bool AITakeoverEnable { get => m_AITakeoverEnable; set => m_AITakeoverEnable = value; }

    public EPersona AITakeoverPersona { get => m_AITakeoverPersona; set => m_AITakeoverPersona = value; }

    public ECharacter[] Characters { get => m_Characters; set => m_Characters = value ?? []; }

    public bool OverrideLocation { get => m_OverrideLocation; set => m_OverrideLocation = value; }

    public ELocation Location { get => m_Location; set => m_Location = value; }

    public bool LoadGame { get => m_LoadGame; set => m_LoadGame = value; }

    public string LoadGameFilePath { get => m_LoadGameFilePath; set => m_LoadGameFilePath = value ?? string.Empty; }

    public string LoadGameLastDirectory { get => m_LoadGameLastDirectory; set => m_LoadGameLastDirectory = value ?? string.Empty; }

    public bool GenerateGame { get => m_GenerateGame; set => m_GenerateGame = value; }

    public int GenerateGameMaxAttempts { get => m_GenerateGameMaxAttempts; set => m_GenerateGameMaxAttempts = value; }

    public int GenerateGameSeed { get => m_GenerateGameSeed; set => m_GenerateGameSeed = value; }

    public bool GenerateGameSeedLinear { get => m_GenerateGameSeedLinear; set => m_GenerateGameSeedLinear = value; }

    protected override void Start()
    {
        string root = ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        m_Content = SimulationContent.Load(root);
        if (m_OverrideLocation && m_Content.DataStore.GetLocationByValue(m_Location) is null)
        {
            M.LogError(CHANNEL, "No Location record for " + m_Location);
        }

        if (m_LoadGame)
        {
            string path = m_LoadGameFilePath;
            if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
            {
                EngineLog.LogError("[error] unable to load file: " + path + ": no such file");
                return;
            }

            LoadGameData? data = SaveGameUtils.LoadGame(path);
            if (data?.GameData is null)
            {
                // An existing file that is not a readable save.
                EngineLog.LogError("[error] unable to load file: " + path + ": not a saved game");
                return;
            }

            if (data.Version < 0)
            {
                EngineLog.LogError("[error] unable to load file: " + path + ": invalid version");
                return;
            }

            _LoadGame(data.GameData, _OverrideLoadGameOptions(data.Options, m_Content.DataStore));
            return;
        }

        if (!m_GenerateGame)
        {
            return;
        }

        var options = new GenerateGameOptions
        {
            GenerateGameTriggers = [.. m_GenerateGameActionTriggers],
            Seed = m_GenerateGameSeed,
            LinearSeed = m_GenerateGameSeedLinear,
            MaxAttempts = m_GenerateGameMaxAttempts,
        };
        StartCoroutine(PerformGenerateGame(m_Content, options, (_, seed) => m_GenerateGameSeed = seed, _OverrideLoadGameOptions(new LoadGameOptions(), m_Content.DataStore)));
    }

    /// <summary>
    /// The attempts, resumed each frame: all but every tenth attempt run back to back in one frame. On
    /// success the callback gets the game and its seed, and the game is loaded with presentation resuming
    /// at the triggering action.
    /// </summary>
    public static IEnumerator PerformGenerateGame(SimulationContent content, GenerateGameOptions generateGameOptions, GenerateGameResult? callback, LoadGameOptions loadGameOptions)
    {
        GenerationOutcome? outcome = null;
        foreach (object? pause in RunAttempts(content, generateGameOptions, o => outcome = o))
        {
            yield return pause;
        }

        if (outcome?.Game is { } generated)
        {
            callback?.Invoke(generated, outcome.Seed);
            loadGameOptions.FeedbackResumeActionId = generated.Options.FeedbackResumeActionId;
            loadGameOptions.FeedbackResumeActionSpecifier = generated.Options.FeedbackResumeActionSpecifier;
            _LoadGame(generated.GameData!, loadGameOptions);
        }
    }

    /// <summary>What a generation ended with: the game (null when no attempt triggered), its seed and the seeds tried.</summary>
    public sealed record GenerationOutcome(LoadGameData? Game, int Seed, IReadOnlyList<int> SeedsTried);

    /// <summary>
    /// A game stopped where one trigger fired, generated at once without saving it (tests and benchmarks);
    /// null when none of the attempts from <paramref name="seed"/> on, one after another, triggered.
    /// </summary>
    public static LoadGameData? GenerateNow(SimulationContent content, string trigger, int seed, int attempts = 5)
    {
        var options = new GenerateGameOptions { Seed = seed, LinearSeed = true, MaxAttempts = attempts };
        options.GenerateGameTriggers.Add(new GenerateGameTriggers.ActionTrigger { name = trigger, enabled = true });
        GenerationOutcome? outcome = null;
        foreach (object? _ in RunAttempts(content, options, o => outcome = o, saveGeneratedGame: false))
        {
        }

        return outcome?.Game;
    }

    /// <summary>
    /// The attempts themselves: yields a frame pause before every tenth attempt and reports the outcome
    /// once at the end. Headless callers iterate it to the end.
    /// </summary>
    /// <param name="content">the content the games are generated from</param>
    /// <param name="options">what is asked for</param>
    /// <param name="report">receives the outcome once, at the end</param>
    /// <param name="attemptStarted">called with the attempt's number and the number allowed as each attempt starts</param>
    /// <param name="saveGeneratedGame">writes each generated copy to the "generated" save (tests turn it off)</param>
    public static IEnumerable<object?> RunAttempts(SimulationContent content, GenerateGameOptions options, Action<GenerationOutcome> report, Action<int, int>? attemptStarted = null, bool saveGeneratedGame = true)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(options);
        int seed = FirstSeed(options.Seed, options.LinearSeed);
        var triggers = new List<ActionTriggerDelegate>();
        foreach (ActionTrigger trigger in options.GenerateGameTriggers)
        {
            if (trigger.enabled && FindActionTriggerWithName(trigger.name) is { } found)
            {
                triggers.Add(found);
            }
        }

        var tried = new List<int>();
        for (int attempt = 1; attempt <= options.MaxAttempts; attempt++)
        {
            M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "Generate attempt {0}/{1}", attempt, options.MaxAttempts));
            if (attempt % 10 == 0)
            {
                yield return null;
            }

            attemptStarted?.Invoke(attempt, seed);
            tried.Add(seed);
            if (_GenerateGame(content, seed, triggers, saveGeneratedGame, out LoadGameData? generated, out IRandomSource random))
            {
                report(new GenerationOutcome(generated, seed, tried));
                yield break;
            }

            seed = options.LinearSeed ? seed + 1 : random.Range(0, 10000);
        }

        M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "No Filters triggered when generating {0} games", options.MaxAttempts));
        report(new GenerationOutcome(null, 0, tried));
    }

    /// <summary>The first seed: the given one, or for 0 without the linear flag the current millisecond (0 to 999).</summary>
    public static int FirstSeed(int seed, bool linear) => seed == 0 && !linear ? DateTime.UtcNow.Millisecond : seed;

    /// <summary>One simulated game with the watching logic; true with the copy when the triggers fired.</summary>
    public static bool _GenerateGame(SimulationContent content, int seed, IReadOnlyList<ActionTriggerDelegate> triggerDelegates, out LoadGameData? generatedGameData) =>
        _GenerateGame(content, seed, triggerDelegates, true, out generatedGameData, out _);

    static bool _GenerateGame(SimulationContent content, int seed, IReadOnlyList<ActionTriggerDelegate> triggerDelegates, bool save, out LoadGameData? generatedGameData, out IRandomSource random)
    {
        var logic = new GenerateGameLogic(triggerDelegates) { SaveGeneratedGame = save };
        var game = new SimulatedGame(content, seed, logic, Environment.MachineName);
        random = game.Context.Random;
        game.Run(static g => ((GenerateGameLogic)g.Logic).HasTriggered());
        generatedGameData = logic.GenerateGame;
        if (generatedGameData?.GameData is not { } copy)
        {
            return false;
        }

        if (copy.GetGamePlayerFromIdx(0) is { } first)
        {
            first.PlayerType = EPlayerType.Human;
        }

        return true;
    }

    /// <summary>The public static trigger of exactly that name, or null.</summary>
    public static ActionTriggerDelegate? FindActionTriggerWithName(string name) => Find(name);

    /// <summary>Copies the component's load settings into <paramref name="options"/>; characters only when none repeats.</summary>
    public LoadGameOptions _OverrideLoadGameOptions(LoadGameOptions options, TazunDataStore dataStore)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.QuickLoad = m_QuickLoad;
        options.SimulateIncomingActionsCount = m_SimulateIncomingActionsCount;
        options.AITakeoverEnable = m_AITakeoverEnable;
        options.AITakeoverPersona = m_AITakeoverPersona;
        options.CharacterIds = CharacterIdsFor(m_Characters, dataStore);
        return options;
    }

    /// <summary>The character record ids of the listed characters, one per seat; empty when one repeats or a record is missing.</summary>
    public static string[] CharacterIdsFor(IReadOnlyList<ECharacter> characters, TazunDataStore dataStore)
    {
        int count = Math.Min(characters.Count, Game.NUM_MAX_PLAYERS);
        for (int i = 0; i < count; i++)
        {
            for (int k = i + 1; k < count; k++)
            {
                if (characters[i] == characters[k])
                {
                    return [];
                }
            }
        }

        var ids = new string[count];
        IReadOnlyList<Character> records = dataStore.GetRecords<Character>(ETazunDataType.Character);
        for (int i = 0; i < count; i++)
        {
            string name = characters[i].ToString();
            Character? record = null;
            foreach (Character c in records)
            {
                if (string.Equals(c.AssetName, name, StringComparison.Ordinal))
                {
                    record = c;
                    break;
                }
            }

            if (record is null)
            {
                M.LogError(CHANNEL, "No Character record for " + name);
                return [];
            }

            ids[i] = record.UniqueId;
        }

        return ids;
    }

    /// <summary>Applies the takeover and character options to the game, then hands it to the application.</summary>
    public static void _LoadGame(Game gameData, LoadGameOptions loadGameOptions)
    {
        ApplyLoadOptions(gameData, loadGameOptions);
        if (AppLoadGame is null)
        {
            M.LogError(CHANNEL, "No application to load the game into");
            return;
        }

        AppLoadGame(gameData, loadGameOptions);
    }

    /// <summary>The takeover flag and persona on every human seat (when enabled), and the characters seat by seat.</summary>
    public static void ApplyLoadOptions(Game gameData, LoadGameOptions loadGameOptions)
    {
        GamePlayer?[] players = gameData.Players ?? [];
        if (loadGameOptions.AITakeoverEnable)
        {
            foreach (GamePlayer? p in players)
            {
                if (p is { PlayerType: EPlayerType.Human })
                {
                    p.ACTION_SetAITakeover(true);
                    p.ACTION_SetAIPersona(loadGameOptions.AITakeoverPersona);
                }
            }
        }

        string[] ids = loadGameOptions.CharacterIds ?? [];
        for (int i = 0; i < ids.Length && i < players.Length; i++)
        {
            players[i]?.SetCharacterId(ids[i]);
        }
    }
}
