using Tazun;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Resources;
using Tazun.View;
using Vesk.AssetBundles;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Templates;
using Vesk.Engine.UI;

namespace Vesk.FrameBench.Scenes;

/// <summary>
/// The game's board phase as a restored game shows it: the base scene's board half with its board, lanes,
/// four tokens, four characters in their idle and active states, the dice waiting with their glow, and the
/// game view's screen canvases, through the turn shot.
/// </summary>
public static class BoardScene
{
    public static readonly BenchScene Scene = new("board",
        "The board phase of a restored four-seat game at a turn: board, lanes, tokens, characters, dice, game view",
        c => Build(c));

    public static void Build(BenchContext context)
    {
        Vesk.Debugging.M.Init("framebench");
        ComponentRegistry registry = context.Templates.Registry;
        ViewComponents.Register(registry);
        UiSprites.RegisterDefaults(context.Host.Assets);
        AssetBundleManager.Instance = new AssetBundleManager(context.ContentRoot);
        AssetBundleManager.Instance.Init(AssetBundleManager.DefaultPlatform);
        ResourceManager.Reset();
        ResourceManager.Registry = registry;
        ResourceManager.RenderAssets = context.Host.Assets;
        ResourceManager.BuiltIn = context.Content;
        ArtShowcase.Install(context.Host, context.Templates, context.ContentRoot);
        ResourceManager.GeneratedTemplates = name => context.Templates.TryLoad(name, out Template? t, out _) ? t : null;

        LoadGameData game = _Generate(context.ContentRoot);
        var controller = new GameController
        {
            Clock = new EngineClock(context.Host.World.Time),
            CreateGameView = GameView.Create,
            LoadPresentation = new LoadedBoard.QuickLoadPresentation(),
        };
        LoadGameOptions options = game.Options ?? new LoadGameOptions();
        options.QuickLoad = true;
        GameContext? loaded = controller.Load(game.GameData!, options, TazunDataStore.LoadFromFolder(context.ContentRoot), new TazunMultiplayer());
        for (int i = 0; i < 600 && loaded?.GameLogic is LoadGameLogic2; i++)
        {
            controller.Update();
            context.Host.RunFrame();
        }

        // Only the views run from here on: the measured frames are the scene's, not the bots' turns.
    }

    static LoadGameData _Generate(string contentRoot)
    {
        SimulationContent content = SimulationContent.Load(contentRoot);
        var options = new QuickGame.GenerateGameOptions { Seed = 11, LinearSeed = true, MaxAttempts = 5 };
        options.GenerateGameTriggers.Add(new GenerateGameTriggers.ActionTrigger { name = "Board_HumanPlayerThrowDice", enabled = true });
        QuickGame.GenerationOutcome? outcome = null;
        foreach (object? _ in QuickGame.RunAttempts(content, options, o => outcome = o, saveGeneratedGame: false))
        {
        }

        return outcome?.Game ?? throw new InvalidOperationException("no board turn could be generated");
    }
}
