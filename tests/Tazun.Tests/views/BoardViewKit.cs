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
                SimulationContent content = SimulationContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
                var options = new QuickGame.GenerateGameOptions { Seed = seed, LinearSeed = true, MaxAttempts = 5 };
                options.GenerateGameTriggers.Add(new GenerateGameTriggers.ActionTrigger { name = trigger, enabled = true });
                QuickGame.GenerationOutcome? outcome = null;
                foreach (object? _ in QuickGame.RunAttempts(content, options, o => outcome = o, saveGeneratedGame: false))
                {
                }

                made = outcome?.Game ?? throw new InvalidOperationException("the generator found no " + trigger);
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

    public BoardViewKit(UiHarness ui)
    {
        Ui = ui;
        m_PreviousBundles = AssetBundleManager.Instance;
        M.Init(null);
        ViewComponents.Register(ui.Registry);
        AssetBundleManager.Instance = new AssetBundleManager(RepoPaths.Content);
        AssetBundleManager.Instance.Init(AssetBundleManager.DefaultPlatform);
        ResourceManager.Reset();
        ResourceManager.Registry = ui.Registry;
        ResourceManager.RenderAssets = ui.Assets;
        ResourceManager.BuiltIn = AssetBundle.Open(RepoPaths.Content);
        ArtShowcase.Install(ui.Host, ui.Library, RepoPaths.Content);
        ResourceManager.GeneratedTemplates = name => ui.Library.TryLoad(name, out Template? t, out _) ? t : null;
        Controller = new GameController
        {
            Clock = new EngineClock(ui.World.Time),
            CreateGameView = GameView.Create,
            LoadPresentation = new LoadedBoard.QuickLoadPresentation(),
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

    /// <summary>Restores the game (a quick load) and runs frames until it is handed over and its board shows.</summary>
    public BoardViewKit Load(LoadGameData data)
    {
        LoadGameOptions options = data.Options ?? new LoadGameOptions();
        options.QuickLoad = true;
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
    }
}
