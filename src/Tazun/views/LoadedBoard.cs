using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>
/// Puts the board of a game on screen as its state stands: the base scene built, the game view initialised
/// on it, every character at its place round the board (the current player active), the board and tokens
/// shown, the dice ready for the current player and the turn shot live. What a restored game shows at its
/// hand-over; the steps of the game's start and turn presentation do the same piece by piece.
/// </summary>
public static class LoadedBoard
{
    public const string SCENE = "GameBase";
    public const string SCENE_BUNDLE = "game";

    /// <summary>Builds the base scene into a scene of its name in the world now (its halves included); false (logged) when it is missing.</summary>
    public static bool BuildScene(World world)
    {
        Template? scene = ResourceManager.LoadResource<Template>(SCENE, string.Empty, SCENE_BUNDLE, GameView.TAG);
        if (scene is null)
        {
            M.LogError("LoadedBoard", "No scene " + SCENE + " in bundle " + SCENE_BUNDLE);
            return false;
        }

        return _BuildInto(world, SCENE, scene);
    }

    // A scene of its own, as a scene load makes it, so leaving the game unloads it by name.
    static bool _BuildInto(World world, string name, Template scene)
    {
        Scene previous = world.ActiveScene;
        world.SetActiveScene(world.GetSceneByName(name) ?? world.CreateScene(name));
        try
        {
            scene.InstantiateAll();
            return true;
        }
        catch (TemplateException e)
        {
            M.LogError("LoadedBoard", e.Message);
            return false;
        }
        finally
        {
            world.SetActiveScene(previous);
        }
    }

    /// <summary>
    /// Builds the stage scene of the game's current location into a scene of its name now, unless it is there;
    /// false (logged) when there is none. The name comes from the content's stage and location records only,
    /// never from a string in the save.
    /// </summary>
    public static bool BuildLocationScene(World world, GameContext gameContext)
    {
        if (!Tazun.Feedback.BoardScenes.TryGetLocationScene(gameContext, gameContext.GameData.CurrentLocationId, out string name, out string bundle))
        {
            return false;
        }

        if (world.GetSceneByName(name) is { isLoaded: true })
        {
            return true;
        }

        Template? scene = ResourceManager.LoadResource<Template>(name, string.Empty, bundle, GameView.TAG);
        if (scene is null)
        {
            return false;
        }

        return _BuildInto(world, name, scene);
    }

    /// <summary>Adopts the scene's board phase into the game view and initialises the view tree (as the game start does).</summary>
    public static void InitGameView(GameContext gameContext, GameView view)
    {
        view.gameObject.SetActive(true);
        view.InitCameraDirector(gameContext);
        view.FEEDBACK_END_SetBoardPhaseView(view.gameObject.world.FindObjectOfType<BoardPhaseView>(true));
        view.FEEDBACK_END_SetEncounterPhaseView(view.gameObject.world.FindObjectOfType<EncounterPhaseView>(true));
        view.Init(gameContext);
    }

    /// <summary>Shows the board of the game as it stands; builds the scene and the view tree first when they are not there.</summary>
    public static void Show(GameContext gameContext)
    {
        if (gameContext.GameView is not GameView view || !view.IsAlive)
        {
            return;
        }

        if (view.BoardPhaseView is null)
        {
            if (view.gameObject.world.FindObjectOfType<BoardPhaseView>(true) is null && !BuildScene(view.gameObject.world))
            {
                return;
            }

            // The encounter's stage stands in the world from the start, as a game start loads it.
            BuildLocationScene(view.gameObject.world, gameContext);

            InitGameView(gameContext, view);
        }

        Game game = gameContext.GameData;
        string? current = game.GetCurrentPlayer()?.PlayerId;
        BoardPhaseView? board = view.BoardPhaseView;
        foreach (PlayerView? player in view.PlayerViews ?? [])
        {
            if (player is null)
            {
                continue;
            }

            player.gameObject.SetActive(true);
            player.FEEDBACK_END_StandAt(board?.GetLocatorForPlayerAroundBoard(player.PlayerId));
            player.FEEDBACK_END_PlayCharacterAnimation(string.Equals(player.PlayerId, current, StringComparison.Ordinal)
                ? CharacterView.ECharacterAnimationState.BoardActiveIdle
                : CharacterView.ECharacterAnimationState.BoardWaitIdle);
        }

        board?.BoardView?.FEEDBACK_Show(gameContext, true);
        bool human = current is not null && gameContext.GameLogic?.GetPlayerLogic(current)?.FeedbackType == EPlayerLogicType.Human;
        M.Log("LoadedBoard", "The board shows; current player " + current + (human ? " (this device's human)" : string.Empty));
        if (game.CurrentPhase == Game.EPhase.Board)
        {
            board?.DiceView?.SetDiceVisibility(true, human);
        }

        view.CameraDirector?.EnableCamera("turn", null, true);
    }

    /// <summary>
    /// What a quick load presents on the board: the game's start rebuilt (its music, the location's scene and
    /// ambient loop, the views, the overtaken locations and the map), then the board as the restored state
    /// stands, at once (also in skip mode); the loading screen comes down once the restore is through. The
    /// encounter's rebuild belongs to its own views.
    /// </summary>
    public sealed class QuickLoadPresentation(Action<GameContext>? shown = null) : ILoadGamePresentation
    {
        public IFeedback? CreateBoardQuickLoad(GameContext gameContext, string? locationId)
        {
            var queue = new FeedbackQueue();

            // A game saved mid-encounter gets its scene and sound from the encounter's own rebuild.
            if (gameContext.GameData.CurrentPhase != Game.EPhase.Encounter)
            {
                queue.Add(new FeedbackApplyQuickLoad(gameContext, locationId));
            }

            queue.Add(new FeedbackShowBoard(gameContext, shown));
            return queue;
        }

        public IFeedback? CreateHideLoadingScreen(GameContext gameContext) => BoardLoadGamePresentation.Instance.CreateHideLoadingScreen(gameContext);

        public IFeedback? CreateEncounterQuickLoad(GameContext gameContext, string? encounterId) =>
            EncounterLoadPresentation.Instance.CreateEncounterQuickLoad(gameContext, encounterId);

        public IFeedback? CreateResumeEncounterTimers(GameContext gameContext) =>
            EncounterLoadPresentation.Instance.CreateResumeEncounterTimers(gameContext);
    }

    sealed class FeedbackShowBoard(GameContext gameContext, Action<GameContext>? shown) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            Show(gameContext);
            shown?.Invoke(gameContext);
        }
    }
}
