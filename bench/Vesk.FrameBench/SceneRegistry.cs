using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Vesk.FrameBench;

/// <summary>What a scene builder gets: the host with its window open, its template library and the content.</summary>
public sealed class BenchContext
{
    public required EngineHost Host { get; init; }

    public required TemplateLibrary Templates { get; init; }

    /// <summary>The content folder (bundle) the scene reads.</summary>
    public required string ContentRoot { get; init; }

    public required AssetBundle Content { get; init; }
}

/// <summary>A scene the benchmark can run: a name, what it shows, and how to build it into the host's world.</summary>
public sealed record BenchScene(string Name, string Description, Action<BenchContext> Build);

/// <summary>
/// The scenes the frame benchmark knows. To add one, register it in <see cref="All"/> with a
/// builder that makes its objects in the context's world (and, when it needs the game, from a
/// project that references the game). Builders run once, after the empty window was measured.
/// </summary>
public static class SceneRegistry
{
    static readonly List<BenchScene> s_Scenes =
    [
        Scenes.WorldStageScene.Scene,
        Scenes.ArtSheetScene.Scene,
        Scenes.WorldStageScene.BlurredScene,
        Scenes.BoardScene.Scene,
        Scenes.OverlayScenes.MapScene,
        Scenes.OverlayScenes.EndScene,
    ];

    public static IReadOnlyList<BenchScene> All => s_Scenes;

    public static void Register(BenchScene scene)
    {
        if (Find(scene.Name) is not null)
        {
            throw new ArgumentException("A bench scene named '" + scene.Name + "' is already registered", nameof(scene));
        }

        s_Scenes.Add(scene);
    }

    public static BenchScene? Find(string name) => s_Scenes.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
