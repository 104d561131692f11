using Tazun.View.Art;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Vesk.FrameBench.Scenes;

/// <summary>The world media's sample stage: the board with lanes and tokens, characters, dice, dangers, particles and a dissolve.</summary>
public static class WorldStageScene
{
    public static readonly BenchScene Scene = new("world-stage",
        "Board plate with its lanes, tokens, four characters in two states, dice, dangers, particles and a dissolve",
        c => Build(c));

    /// <summary>The same stage seen through a depth-of-field profile focused on the board's middle.</summary>
    public static readonly BenchScene BlurredScene = new("world-stage-dof",
        "The world stage with the depth-of-field blur pass focused on the board",
        c => Build(c).Camera.depthOfField = new DepthOfFieldProfile { focusDistance = 30f, focusRange = 8f, falloff = 10f, maxBlur = 7f });

    public static ArtShowcase.Stage Build(BenchContext context)
    {
        GeneratedArt art = ArtShowcase.Install(context.Host, context.Templates, context.ContentRoot);
        string board = context.Content.PathOf("board", "Board") ?? Path.Combine(context.ContentRoot, "datastore", "Board.json");
        return ArtShowcase.Build(context.Host, context.Templates, art, StageBoard.ParseGrid(File.ReadAllText(board)));
    }
}
