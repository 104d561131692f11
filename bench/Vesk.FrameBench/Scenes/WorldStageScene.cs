using Vesk.Engine.Art;

namespace Vesk.FrameBench.Scenes;

/// <summary>The world media's sample stage: the board with lanes and tokens, characters, dice, dangers, particles and a dissolve.</summary>
public static class WorldStageScene
{
    public static readonly BenchScene Scene = new("world-stage",
        "Board plate with its lanes, tokens, four characters in two states, dice, dangers, particles and a dissolve",
        Build);

    public static void Build(BenchContext context)
    {
        GeneratedArt art = ArtShowcase.Install(context.Host, context.Templates, context.ContentRoot);
        string board = context.Content.PathOf("board", "Board") ?? Path.Combine(context.ContentRoot, "datastore", "Board.json");
        ArtShowcase.Build(context.Host, context.Templates, art, StageBoard.ParseGrid(File.ReadAllText(board)));
    }
}
