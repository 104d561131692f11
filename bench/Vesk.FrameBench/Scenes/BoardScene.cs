using Tazun;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Resources;
using Tazun.View;
using Vesk.AssetBundles;
using Vesk.Engine;
using Vesk.Engine.Templates;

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

    public static void Build(BenchContext context) => Load(context);

    /// <summary>Builds the board of a restored turn and hands back the game's context (the overlay scenes dress it further).</summary>
    public static GameContext Load(BenchContext context)
    {
        Vesk.Debugging.M.Init("framebench");
        ComponentRegistry registry = context.Templates.Registry;
        AssetBundleManager.Instance = new AssetBundleManager(context.ContentRoot);
        AssetBundleManager.Instance.Init(AssetBundleManager.DEFAULT_PLATFORM);
        ResourceManager.Reset();
        ResourceManager.Registry = registry;
        ResourceManager.RenderAssets = context.Host.Assets;
        ResourceManager.BuiltIn = context.Content;
        Tazun.Desktop.DesktopApp.InstallWorldArt(context.Host, context.Templates, context.ContentRoot);
        LoadGameData game = QuickGame.GenerateNow(SimulationContent.Load(context.ContentRoot), "Board_HumanPlayerThrowDice", 11)
            ?? throw new InvalidOperationException("no board turn could be generated");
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
        return loaded ?? throw new InvalidOperationException("the board turn could not be restored");
    }
}
