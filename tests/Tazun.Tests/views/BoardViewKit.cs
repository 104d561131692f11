using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Resources;

using Tazun.View;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Templates;
using Vesk.Testing;

namespace Tazun.Tests.Views;

/// <summary>The views use the process-wide resource manager and bundles: their tests run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class BoardViewCollection
{
    public const string NAME = "BoardViews";
}

/// <summary>Games the generator stopped at a moment, made once per process and copied for each use.</summary>
public static class BoardGames
{
    static readonly Dictionary<string, LoadGameData> s_Made = [];
    static readonly Lazy<TazunDataStore> s_Store = new(() => TazunDataStore.LoadFromFolder(Path.Combine(AppContext.BaseDirectory, "content")));

    public static TazunDataStore Store => s_Store.Value;

    /// <summary>A four-bot game stopped where the first seat (presented as the local human) is to throw the dice.</summary>
    public static LoadGameData HumanToThrow() => _Make("Board_HumanPlayerThrowDice", 11);

    static LoadGameData _Make(string trigger, int seed)
    {
        LoadGameData? made;
        lock (s_Made)
        {
            if (!s_Made.TryGetValue(trigger, out made))
            {
                made = QuickGame.GenerateNow(SimulationContent.Load(Path.Combine(AppContext.BaseDirectory, "content")), trigger, seed)
                    ?? throw new InvalidOperationException("the generator found no " + trigger);
                s_Made[trigger] = made;
            }
        }

        // Every load takes its own copy: a restore changes the game it replays into.
        byte[] bytes = SaveGameUtils.GetSaveGameSerializer().Serialize(made);
        return SaveGameUtils.GetSaveGameSerializer().Deserialize(bytes)!;
    }
}

/// <summary>
/// The board views over a real engine host (headless or a window): the content's bundles and generated art
/// installed as the application installs them, a game restored by replay through the game controller with
/// the game view of the content, and its board shown as a quick load shows it.
/// </summary>
public sealed class BoardViewKit : IDisposable
{
    readonly AssetBundleManager m_PreviousBundles;
    readonly Tazun.Utils.Localization m_PreviousTexts;
    static Tazun.Utils.Localization? s_Texts;

    /// <param name="ui">the harness whose window and pointer the kit drives</param>
    /// <param name="logicFactory">the seats' logic of the loaded game; the controller's default when null</param>
    /// <param name="seed">the rules random seed of a game the kit starts (new games draw from it)</param>
    /// <param name="tutorial">the scripted tutorial a new single-player game starts as, with its services; none when null</param>
    /// <param name="services">the services the tutorial's game uses</param>
    public BoardViewKit(UiHarness ui, ILogicFactory? logicFactory = null, int seed = 1, Func<(GameLogic Logic, string PlayerId)?>? tutorial = null, GameServices? services = null)
    {
        Ui = ui;
        m_PreviousBundles = AssetBundleManager.Instance;

        // The board's own texts ("Click the dice or swipe them to throw"), whatever test ran before in this process.
        m_PreviousTexts = Tazun.Utils.Localization.Current;
        Tazun.Utils.Localization.Current = s_Texts ??= Tazun.Utils.Localization.LoadFolder(Path.Combine(RepoPaths.Content, "text"));
        M.Init(null);
        ViewComponents.Register(ui.Registry);
        AssetBundleManager.Instance = new AssetBundleManager(RepoPaths.Content);
        AssetBundleManager.Instance.Init(AssetBundleManager.DEFAULT_PLATFORM);
        ResourceManager.Reset();
        ResourceManager.Registry = ui.Registry;
        ResourceManager.RenderAssets = ui.Assets;
        ResourceManager.BuiltIn = AssetBundle.Open(RepoPaths.Content);
        ViewAssets.InstallWorldArt(ui.Host, ui.Library, RepoPaths.Content);
        Controller = new GameController
        {
            Clock = new EngineClock(ui.World.Time),
            CreateGameView = GameView.Create,
            LoadPresentation = new LoadedBoard.QuickLoadPresentation(),
            LogicFactory = logicFactory ?? new TazunLogicFactory(new Tazun.Action.EncounterLogicFactory()),
            CreateRandom = () => new Vesk.Engine.RandomSource(seed),
            CreateTutorialGame = tutorial,
            Services = services ?? new GameServices { GameModePicker = Tazun.Evaluators.GameModeReasoner.Picker },
        };
        ui.Host.AddHook(EFrameHook.GameController, Controller.Update);
    }

    public UiHarness Ui { get; }

    public GameController Controller { get; }

    public GameContext Context => Controller.GameContext ?? throw new InvalidOperationException("no game");

    public GameView View => Context.GameView as GameView ?? throw new InvalidOperationException("no game view");

    public BoardPhaseView Board => View.BoardPhaseView ?? throw new InvalidOperationException("no board phase view");

    public BoardView BoardView => Board.BoardView ?? throw new InvalidOperationException("no board view");

    public DiceRollManager Dice => Board.DiceView?.RollManager ?? throw new InvalidOperationException("no dice");

    /// <summary>
    /// Restores the game (a quick load; else a rejoin's restore, which presents every action skipped) and runs
    /// frames until it is handed over and its board shows.
    /// </summary>
    public BoardViewKit Load(LoadGameData data, bool quickLoad = true)
    {
        LoadGameOptions options = data.Options ?? new LoadGameOptions();
        options.QuickLoad = quickLoad;
        Controller.Load(data.GameData!, options, BoardGames.Store, new TazunMultiplayer());
        for (int i = 0; i < 600 && (Context.GameLogic is LoadGameLogic2 || View.BoardPhaseView is null); i++)
        {
            Ui.Step();
        }

        if (View.BoardPhaseView is null)
        {
            throw new InvalidOperationException("the board never showed");
        }

        return this;
    }

    public void Dispose()
    {
        Ui.Host.RemoveHook(EFrameHook.GameController, Controller.Update);
        Controller.EndGame(false);
        ResourceManager.Reset();
        AssetBundleManager.Instance = m_PreviousBundles;
        Tazun.Utils.Localization.Current = m_PreviousTexts;
    }
}

/// <summary>A token travelling a move along its lane's curve at a steady speed, as the move's presentation moves it.</summary>
public sealed class TokenTravel
{
    readonly TokenView m_Token;
    readonly System.Numerics.Vector3[] m_Points;
    int m_Segment;
    float m_T;

    public TokenTravel(TokenView token, BoardLocation from, int steps, float speed = 4.5f)
    {
        m_Token = token;
        List<BoardLocation> move = [.. Enumerable.Range(0, steps + 1).Select(k => new BoardLocation(from.section, from.space + k))];
        m_Points = [.. token.Path!.TokenPath!.DeterminePath(move, false)];
        Speed = speed * token.SpeedFactor;
        Length = Tazun.Utils.Bezier.GetLength(m_Points, 1e-4f);
    }

    public float Speed { get; }

    public float Length { get; }

    public bool Done { get; private set; }

    public void Step(float dt)
    {
        if (Done)
        {
            return;
        }

        int result = Tazun.Utils.Bezier.Travel(m_Points, m_Segment, m_T, Speed * dt, out m_Segment, out m_T, 1e-4f);
        m_Token.PlaceOnCurve(m_Points, m_Segment, m_T);
        Done = result != Tazun.Utils.Bezier.DONE;
    }
}
