/*
 * Guards the layering of the game's folders and of the projects by comparing real references with
 * the tables held here. Two tests read the edges of SourceReferenceGraph.Game and work in opposite
 * directions: one rejects upward edges that no table excuses, the other rejects known back-edges
 * that no longer exist. The graph is built on first use and then shared, so whichever of the two
 * runs first pays for it. The third test needs no graph and reads the project files as text.
 * Findings are collected before the assertion, so one failure lists them together.
 */
using System.Text.RegularExpressions;
using Vesk.Testing;

namespace Tazun.Tests.Layout;

/// <summary>
/// The game's folders in layers, checked on the sources: a folder names types of the folders below it, and
/// an edge upwards is either a seam the design chose (listed with its reason) or a known back-edge kept
/// file by file until it is cut. A new back-edge fails, naming the file, the type and the rule; a back-edge
/// that was cut must leave the table, so the table only ever shrinks.
/// </summary>
public sealed class FolderDependencyTests
{
    /// <summary>The folders of src/Tazun, lowest first.</summary>
    static readonly string[] s_Layers = ["services", "input", "network", "game", "players", "views", "feedback", "app", "ui", "tools"];

    /// <summary>Edges upwards that the design wants, with why.</summary>
    static readonly Dictionary<(string From, string To), string> s_Seams = new()
    {
        [("game", "feedback")] = "an action builds its own presentation (CreateFeedback) from the step recipes",
    };

    /// <summary>Back-edges of today, each with the files that still have it: to be cut, never to grow.</summary>
    static readonly Dictionary<(string From, string To), string[]> s_KnownBackEdges = new()
    {
        [("services", "game")] =
        [
            "services/audio/AudioSystem.cs",
            "services/audio/SoundPlaceholders.cs",
            "services/serialization/GameJson.cs",
        ],
        [("input", "game")] =
        [
            "input/InputLayer.cs",
            "input/aiming/EncounterControllerInputHandler.cs",
            "input/aiming/EncounterControllerInputUtils.cs",
        ],
        [("input", "players")] =
        [
            "input/aiming/EncounterControllerInputHandler.cs",
            "input/mapping/MappingConfig.cs",
        ],
        [("input", "views")] =
        [
            "input/aiming/EncounterControllerInputHandler.cs",
            "input/aiming/EncounterControllerInputUtils.cs",
        ],
        [("input", "ui")] =
        [
            "input/prompts/InputIndicators.cs",
        ],
        [("network", "game")] =
        [
            "network/TazunMultiplayer.cs",
        ],
        [("game", "players")] =
        [
            "game/actions/TurnActions.cs",
            "game/logic/FTUEGameLogic.cs",
        ],
        [("game", "views")] =
        [
            "game/logic/GameContext.cs",
            "game/logic/GameController.cs",
        ],
        [("players", "views")] =
        [
            "players/HEncounterState.cs",
        ],
        [("players", "feedback")] =
        [
            "players/HumanStates.cs",
            "players/InactivitySystem.cs",
        ],
        [("players", "ui")] =
        [
            "players/FTUEStates.cs",
        ],
        [("views", "feedback")] =
        [
            "views/BoardBannerViews.cs",
            "views/EndGameViews.cs",
            "views/GameView.Encounter.cs",
            "views/GameView.cs",
            "views/JewelViews.cs",
            "views/LoadedBoard.cs",
            "views/MapViews.cs",
            "views/NotificationBannerView.cs",
            "views/PostProcessingVolume.cs",
            "views/encounter/EncounterHudViews.cs",
            "views/encounter/EncounterPhaseView.cs",
            "views/encounter/KorrowView.cs",
            "views/encounter/PlayerControlsSeams.cs",
            "views/encounter/PlayerHUDView.cs",
            "views/encounter/ShieldViews.cs",
            "views/encounter/hud/EncounterInfoView.cs",
            "views/encounter/hud/ItemShuffleView.cs",
            "views/encounter/hud/TeamUpViews.cs",
        ],
        [("views", "app")] =
        [
            "views/EndGameViews.cs",
            "views/GameView.cs",
            "views/PostProcessingVolume.cs",
            "views/encounter/EncounterDangerView.cs",
        ],
        [("views", "ui")] =
        [
            "views/EndGameViews.cs",
            "views/JewelViews.cs",
            "views/OverlayArt.cs",
            "views/encounter/hud/TeamUpViews.cs",
        ],
        [("feedback", "app")] =
        [
            "feedback/AchievementSteps.cs",
            "feedback/AudioSteps.cs",
            "feedback/BoardActionFeedbacks.cs",
            "feedback/CutsceneSteps.cs",
            "feedback/EndGameFeedbacks.cs",
            "feedback/FrontEndFeedbacks.cs",
            "feedback/GameStartFeedbacks.cs",
            "feedback/RichPresenceSteps.cs",
            "feedback/SceneLoadingSteps.cs",
        ],
        [("feedback", "ui")] =
        [
            "feedback/BoardActionFeedbacks.cs",
            "feedback/FTUEFeedbacks.cs",
            "feedback/FrontEndFeedbacks.cs",
            "feedback/LobbyFeedbacks.cs",
            "feedback/TurnFeedbacks.cs",
            "feedback/encounter/EncounterStepSources.cs",
            "feedback/encounter/hud/HumanMoveFeedbacks.cs",
        ],
        [("feedback", "tools")] =
        [
            "feedback/BoardActionFeedbacks.cs",
            "feedback/FeedbackWaits.cs",
            "feedback/GameStartFeedbacks.cs",
        ],
        [("app", "ui")] =
        [
            "app/AppController.cs",
            "app/AppSetup.cs",
            "app/ConnectionLossFlow.cs",
        ],
        [("app", "tools")] =
        [
            "app/AppController.cs",
            "app/sceneconfig/SceneConfigTasks.cs",
        ],
        [("ui", "tools")] =
        [
            "ui/prompts/GDPRAgeGate.cs",
            "ui/prompts/GDPRFlow.cs",
            "ui/screens/GameModesMenu.cs",
            "ui/screens/LobbyMenu.cs",
            "ui/screens/MainMenu.cs",
            "ui/screens/TitleScreen.cs",
            "ui/tutorial/FTUETutorialGame.cs",
        ],
    };

    /// <summary>
    /// A folder's rank is its index in s_Layers, so moving a name within that array changes which
    /// edges count as upward.
    /// </summary>
    [Fact]
    public void Every_folder_names_only_the_folders_below_it_or_a_seam_or_a_known_back_edge()
    {
        SourceReferenceGraph graph = SourceReferenceGraph.Game;
        // Checked before the edges, because an empty problem list means nothing if names failed to
        // bind. The graph keeps at most twenty errors, which bounds this message.
        Assert.True(graph.CompileErrors.Count == 0, "the sources did not read cleanly:\n" + string.Join("\n", graph.CompileErrors));

        var problems = new List<string>();
        foreach (SourceReferenceGraph.Edge e in graph.Edges)
        {
            int from = Array.IndexOf(s_Layers, e.From);
            int to = Array.IndexOf(s_Layers, e.To);
            // IndexOf gives -1 for a folder without a rank. This has to be caught before the
            // comparison below, where a target of -1 would count as lower than every layer and
            // pass unnoticed. If both folders lack a rank, the message names the source folder.
            if (from < 0 || to < 0)
            {
                problems.Add($"src/Tazun/{e.File}: the folder {(from < 0 ? e.From : e.To)}/ has no layer; give it one in {nameof(s_Layers)}");
                continue;
            }

            // Three ways to pass. Downwards: ui (8) naming game (3). A seam: game (3) to feedback
            // (6), open to any file of game. A known back-edge: network (2) to game (3), but only
            // from the files listed for that pair, compared exactly as paths relative to src/Tazun
            // with forward slashes. Equal ranks do not occur, since the graph records no edge
            // within one folder.
            if (to < from || s_Seams.ContainsKey((e.From, e.To))
                || (s_KnownBackEdges.TryGetValue((e.From, e.To), out string[]? files) && files.Contains(e.File, StringComparer.Ordinal)))
            {
                continue;
            }

            // The graph has one edge per file and type, so a file that names three types of a
            // higher folder gives three messages.
            problems.Add($"src/Tazun/{e.File} names {e.Type} of {e.To}/: {e.From}/ sits below {e.To}/ and may not depend on it "
                + $"(move the type down, or give {e.From}/ an interface of its own that {e.To}/ implements)");
        }

        // Distinct matters for folders without a rank: their message does not mention the type, so
        // a file naming several types would repeat it.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// The reverse of the test above: it starts from the table and looks for the edge. Only
    /// s_KnownBackEdges is checked this way; a seam may stay listed without an edge.
    /// </summary>
    [Fact]
    public void A_back_edge_that_was_cut_leaves_the_table()
    {
        // The type is dropped from the key, so an entry stays valid as long as its file names at
        // least one type of the target folder.
        HashSet<(string, string, string)> present = [.. SourceReferenceGraph.Game.Edges.Select(e => (e.From, e.To, e.File))];
        // Flattens the table to one row per pair and file. A file that was renamed or deleted also
        // ends up here, because no edge carries its old path.
        string[] stale = [.. s_KnownBackEdges
            .SelectMany(kv => kv.Value.Select(f => (kv.Key.From, kv.Key.To, File: f)))
            .Where(x => !present.Contains(x))
            .Select(x => $"src/Tazun/{x.File} no longer names {x.To}/: remove it from the known back-edges {x.From} -> {x.To}")];
        Assert.True(stale.Length == 0, string.Join("\n", stale));
    }

    /// <summary>What each shipped project may reference; tests, tools and benchmarks may reference any of them.</summary>
    static readonly Dictionary<string, string[]> s_ShippedProjects = new()
    {
        ["src/Engine/Engine.csproj"] = [],
        ["src/Engine.Raylib/Engine.Raylib.csproj"] = ["Engine"],
        ["src/RoomService.Protocol/RoomService.Protocol.csproj"] = [],
        ["src/RoomService/RoomService.csproj"] = ["RoomService.Protocol"],
        ["src/Tazun/Tazun.csproj"] = ["Engine", "RoomService.Protocol"],
        ["src/Tazun.Remote/Tazun.Remote.csproj"] = ["Engine", "Tazun"],
        ["src/Tazun.Desktop/Tazun.Desktop.csproj"] = ["Engine", "Engine.Raylib", "Tazun"],
    };

    /// <summary>
    /// Shipped projects are held to an exact list of permitted references, while projects outside
    /// src/ are only kept from referencing test projects.
    /// </summary>
    [Fact]
    public void Projects_reference_only_what_their_layer_allows()
    {
        var problems = new List<string>();
        // Expects Include as the first attribute, in double quotes; group 1 is the path as written
        // in the project file.
        var include = new Regex("<ProjectReference\\s+Include=\"([^\"]+)\"", RegexOptions.CultureInvariant);
        foreach (string path in Directory.EnumerateFiles(RepoPaths.Root, "*.csproj", SearchOption.AllDirectories))
        {
            // Forward slashes make the path match the keys of s_ShippedProjects, such as
            // src/Engine/Engine.csproj, on every platform.
            string project = Path.GetRelativePath(RepoPaths.Root, path).Replace('\\', '/');
            // Compares whole path segments, so build output is skipped but a folder that merely
            // contains "bin" in its name is not.
            if (project.Split('/').Any(p => p is "bin" or "obj"))
            {
                continue;
            }

            // Reduces each reference to its project name: ..\Engine\Engine.csproj becomes Engine.
            // The backslashes are replaced first because Path does not treat them as separators
            // outside Windows.
            string[] refs = [.. include.Matches(File.ReadAllText(path)).Select(m => Path.GetFileNameWithoutExtension(m.Groups[1].Value.Replace('\\', '/')))];
            if (s_ShippedProjects.TryGetValue(project, out string[]? allowed))
            {
                // Except reports only what exceeds the list; a permitted reference that is not
                // used is no problem. RoomService referencing Engine, for example, would be told
                // it may reference only RoomService.Protocol. For an empty list, DefaultIfEmpty
                // supplies the words "nothing of ours".
                problems.AddRange(refs.Except(allowed, StringComparer.Ordinal).Select(r => $"{project} references {r}: a shipped project may reference only {string.Join(", ", allowed.DefaultIfEmpty("nothing of ours"))}"));
            }
            else if (project.StartsWith("src/", StringComparison.Ordinal))
            {
                // A new project under src/ fails until it gets a line in the table, even if it
                // references nothing.
                problems.Add($"{project} is a shipped project with no line in {nameof(s_ShippedProjects)}");
            }
            else
            {
                // A test, tool or benchmark builds on the shipped projects and the test kit, never on another test project.
                problems.AddRange(refs.Where(r => r.EndsWith(".Tests", StringComparison.Ordinal)).Select(r => $"{project} references the test project {r}"));
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
