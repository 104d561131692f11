using System.Numerics;
using Tazun.App;
using Tazun.Audio;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using ECharacterAnimationState = Tazun.View.CharacterView.ECharacterAnimationState;

namespace Tazun.Feedback;

/// <summary>
/// The scenes of a game's board: the base scene, and a location's scene named from the content only (the
/// stage's and the location's records), never from a string a save or a peer could make up.
/// </summary>
internal static class BoardScenes
{
    public const string GAME_SCENE = "GameBase";
    public const string GAME_BUNDLE = "game";
    public const string TAG = "ingame";

    /// <summary>
    /// The scene and bundle of a location of the game's stage; false (logged) when the stage or the location is
    /// not in the content, the location belongs to another stage, or a name would not be a plain name.
    /// </summary>
    public static bool TryGetLocationScene(GameContext gameContext, string? locationId, out string sceneName, out string bundleName)
    {
        sceneName = string.Empty;
        bundleName = string.Empty;
        TazunDataStore store = gameContext.DataStore;
        Stage? stage = gameContext.GameData.Stage is { } stageName ? store.GetStageByName(stageName) : null;
        Location? location = null;
        if (stage is not null && !string.IsNullOrEmpty(locationId))
        {
            foreach (Location candidate in store.GetStageLocations(stage.Name))
            {
                if (string.Equals(candidate.UniqueId, locationId, StringComparison.Ordinal))
                {
                    location = candidate;
                    break;
                }
            }
        }

        if (stage is null || location is null || !ViewAssets.IsPlainName(stage.Name) || !ViewAssets.IsPlainName(location.Name)
            || !ViewAssets.IsPlainName(location.SceneAssetBundle))
        {
            M.LogError("BoardScenes", "No scene for location " + locationId + " of stage " + gameContext.GameData.Stage);
            return false;
        }

        sceneName = stage.Name + "_" + location.Name;
        bundleName = location.SceneAssetBundle;
        return true;
    }

    /// <summary>(overtaken locations x 6.25 + 25) / 100: how far the curse's growth has crept at the start of a scene.</summary>
    public static float StartingGrowth(GameContext gameContext) => ((gameContext.GameData.NumLocationsOvertaken() * 6.25f) + 25f) / 100f;
}

/// <summary>
/// The start of a game: the in-game music, the loading screen, the base and location scenes, the front end
/// off, the game views set up, every character placed round the board, the board shown, the loading screen
/// taken down and the intro cutscene. A restore's rebuild plays it too (the scenes always load, even skipped),
/// and leaves the loading screen up for the restore to take down.
/// </summary>
[Vesk.VQA.VQAMarker(VQA.VQA_GAME_STARTED)]
public sealed class FeedbackStartGame : FeedbackQueue
{
    /// <summary>The board's shot from the start of the game, live under the intro and after it.</summary>
    public const string BOARD_SHOT = "board_overview";

    public FeedbackStartGame(GameContext gameContext, string? locationSceneOverride)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        bool quickLoad = gameContext.GameLogic is LoadGameLogic2;
        string? locationId = string.IsNullOrEmpty(locationSceneOverride) ? gameContext.GameData.CurrentLocationId : locationSceneOverride;
        Add(new FeedbackAudio(AudioFiles.MUSIC_QUILLBROOK_IN_GAME, true, true));
        Add(new FeedbackLoadingManagerShowLoading(true, gameContext));
        var scenes = new FeedbackQueue();
        scenes.Add(new FeedbackLoadingManagerLoadScene(BoardScenes.GAME_SCENE, true, BoardScenes.GAME_BUNDLE, BoardScenes.TAG));
        if (BoardScenes.TryGetLocationScene(gameContext, locationId, out string scene, out string bundle))
        {
            scenes.Add(new FeedbackLoadingManagerLoadScene(scene, true, bundle, BoardScenes.TAG));
        }

        scenes.Add(new FeedbackLoadingManagerUnloadAssetBundlesWithTag("frontend"));
        Add(scenes);
        Add(new FeedbackSetFrontEndState(false));
        Add(new FeedbackDebug(VQA.VQA_GAME_STARTED));
        Add(new FeedbackInitGameView(gameContext));

        // The shot under every cutscene: the intro ends on this pose, and the turn's shot blends on from it.
        Add(new FeedbackEnableVirtualCamera(gameContext, BOARD_SHOT, null, true));
        Add(new FeedbackPlayerHUDViewInit(gameContext));
        Add(new FeedbackEnableLocationSFX(gameContext, locationId, true));
        Add(new FeedbackPositionPlayersForNewTurn(gameContext));
        Add(new FeedbackPlayCharacterAnimations(gameContext, ECharacterAnimationState.BoardWaitIdle));
        Add(new FeedbackPlayerViewSetCharacterAnimation(gameContext, gameContext.GameData.GetCurrentPlayer()?.PlayerId, ECharacterAnimationState.BoardActiveIdle));
        Add(new FeedbackBoardViewShow(gameContext, true));
        Add(new FeedbackFindTazunificationView(gameContext));
        Add(new FeedbackTazunificationSetGrowth(gameContext, BoardScenes.StartingGrowth(gameContext), 0f, false));
        if (!quickLoad)
        {
            Add(new FeedbackWait(0.5f));
            Add(new FeedbackLoadingManagerShowLoading(false, gameContext));
        }

        var intro = new FeedbackList();
        intro.Add(new FeedbackCutscene(gameContext, "Intro", false, null));
        var tokens = new FeedbackQueue();
        tokens.Add(new FeedbackWait(7f));
        tokens.Add(new FeedbackAudio(AudioFiles.SFX_INTRO_TOKENS));
        intro.Add(tokens);
        Add(intro);
    }
}

/// <summary>
/// What a restore appends at its hand-over point: the whole start of the game, then the cutscene sets
/// cleared, the overtaken locations, the map's marker at the current location and the map closed, the stage in
/// the presence, and the characters back round the board.
/// </summary>
internal sealed class FeedbackApplyQuickLoad : FeedbackQueue
{
    readonly GameContext m_GameContext;

    public FeedbackApplyQuickLoad(GameContext gameContext, string? locationSceneOverride)
    {
        m_GameContext = gameContext ?? throw new ArgumentNullException(nameof(gameContext));
        Add(new FeedbackStartGame(gameContext, locationSceneOverride));

        // The map, its locations and the characters exist only once the start above has built the views.
        Add(new FeedbackBuiltAtStart(() => _Board(gameContext)));
    }

    static FeedbackQueue _Board(GameContext gameContext)
    {
        Game game = gameContext.GameData;
        var queue = new FeedbackQueue();
        queue.Add(new FeedbackCutsceneDirectorClearSet(gameContext));
        if (game.Stage is { } stage)
        {
            foreach (Location location in gameContext.DataStore.GetStageLocations(stage))
            {
                if (game.IsLocationOvertaken(location.UniqueId))
                {
                    // Every fallen location shows the map phase the game is in now.
                    queue.Add(new FeedbackChangeLocationToOverrun(gameContext, location.UniqueId, game.CurrentLocationId, game.GetCurrentMapPhase()));
                }
            }
        }

        queue.Add(new FeedbackMovePlayerMarkerLocation(gameContext, game.CurrentLocationId, true));
        queue.Add(new FeedbackChangeVisibilityMapView(gameContext, false));
        string stageName = game.Stage is { } s ? gameContext.DataStore.GetStageByName(s)?.Name ?? s : string.Empty;
        queue.Add(new FeedbackSetRichPresenceParameter(gameContext.DataStore, EStatusParameter.STAGE, stageName));
        queue.Add(new FeedbackPlayCharacterAnimations(gameContext, ECharacterAnimationState.BoardWaitIdle));
        foreach (GamePlayer? player in game.Players ?? [])
        {
            if (player?.PlayerId is { } id)
            {
                queue.Add(new FeedbackPositionPlayerOnBoard(gameContext, id));
            }
        }

        return queue;
    }

    public GameContext GameContext => m_GameContext;
}

/// <summary>A step made only when its turn comes (it reads views an earlier step builds); plays it as its own.</summary>
internal sealed class FeedbackBuiltAtStart(Func<IFeedback> build) : IFeedback
{
    IFeedback? m_Built;

    public void OnStart(FeedbackController controller)
    {
        m_Built = build();
        m_Built.OnStart(controller);
    }

    public void OnUpdate(float dt) => m_Built?.OnUpdate(dt);

    public void OnEnd() => m_Built?.OnEnd();

    public bool IsFinished() => m_Built?.IsFinished() ?? true;

    public override string ToString() => "[Built at start " + m_Built + "]";
}

/// <summary>What a restore shows from the board's presentation: the rebuild of the board and the loading screen taken down.</summary>
internal sealed class BoardLoadGamePresentation : ILoadGamePresentation
{
    public static readonly BoardLoadGamePresentation Instance = new();

    public IFeedback? CreateBoardQuickLoad(GameContext gameContext, string? locationId) => new FeedbackApplyQuickLoad(gameContext, locationId);

    public IFeedback? CreateHideLoadingScreen(GameContext gameContext) => new FeedbackLoadingManagerShowLoading(false, gameContext);
}

/// <summary>Switches the front end off (or on) already when it is made; finished at once.</summary>
internal sealed class FeedbackSetFrontEndState : IFeedback
{
    readonly IFrontEndController? m_FrontEndController;
    bool m_Finished;

    public FeedbackSetFrontEndState(bool enable)
    {
        m_FrontEndController = AppController.Instance?.FrontEndController;
        m_FrontEndController?.EnableFrontEnd(enable);
    }

    public void OnStart(FeedbackController controller) => m_Finished = true;

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>
/// Sets the game views up on the loaded scene: the game view is activated, adopts the scene's board-phase
/// view and builds its tree, and the screen that was current (the lobby) is closed. Finished at once.
/// </summary>
internal sealed class FeedbackInitGameView(GameContext gameContext) : FeedbackAtStart
{
    public override void OnStart(FeedbackController controller)
    {
        if (gameContext?.GameView is not GameView { IsAlive: true } view)
        {
            return;
        }

        // Without a loading manager (a game run without the application) the base scene is built here.
        if (view.gameObject.world.FindObjectOfType<BoardPhaseView>(true) is null && AppGameHost.RootOf(gameContext)?.LoadingManager is null)
        {
            LoadedBoard.BuildScene(view.gameObject.world);
        }

        LoadedBoard.InitGameView(gameContext, view);

        // A restore's screens are put away by its own load presentation once the board shows.
        if (gameContext.GameLogic is not LoadGameLogic2 && AppGameHost.RootOf(gameContext) is { } root && root.MenuManager?.GetCurrentMenu() is { } current)
        {
            root.AppTaskController.Append(new CloseMenuTask(current, true));
        }
    }
}

/// <summary>Every player's character at its place round the board, counted from the current player, and shown.</summary>
internal sealed class FeedbackPositionPlayersForNewTurn : FeedbackList
{
    public FeedbackPositionPlayersForNewTurn(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is { } id)
            {
                Add(new FeedbackPositionPlayerOnBoard(gameContext, id));
                Add(new FeedbackPlayerViewShow(gameContext, id, true));
            }
        }
    }
}

/// <summary>
/// Puts a player's view on its around-board locator (local position zero, no turn) with its character back
/// in the view and its vines off; nothing when the player has no view or the board no locator.
/// </summary>
internal sealed class FeedbackPositionPlayerOnBoard(GameContext gameContext, string playerId) : IFeedback
{
    Transform? m_Locator;
    PlayerView? m_PlayerView;
    bool m_Finished;

    public string PlayerId => playerId;

    public void OnStart(FeedbackController controller)
    {
        m_Locator = FeedbackViews.BoardPhaseView(gameContext)?.GetLocatorForPlayerAroundBoard(playerId);
        m_PlayerView = FeedbackViews.PlayerView(gameContext, playerId);
        m_Finished = true;
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_Locator is not { IsAlive: true } locator || m_PlayerView is not { IsAlive: true } view)
        {
            return;
        }

        view.transform.SetParent(locator, false);
        view.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (view.CharacterView is { IsAlive: true } character)
        {
            character.transform.SetParent(view.ModelContainer ?? view.transform, false);
            character.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        view.CharacterVinesView?.gameObject.SetActive(false);
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>Puts a player's view under its lineup locator, keeping its position and turn.</summary>
internal sealed class FeedbackPositionPlayerLineup : IFeedback
{
    readonly Transform? m_Locator;
    readonly PlayerView? m_PlayerView;
    bool m_Finished;

    public FeedbackPositionPlayerLineup(GameContext gameContext, string playerId)
    {
        m_Locator = FeedbackViews.BoardPhaseView(gameContext)?.GetLocatorForPlayerLineup(playerId);
        m_PlayerView = FeedbackViews.PlayerView(gameContext, playerId);
    }

    public void OnStart(FeedbackController controller) => m_Finished = true;

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_Locator is { IsAlive: true } locator && m_PlayerView is { IsAlive: true } view)
        {
            view.transform.SetParent(locator, true);
        }
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>Binds a player view to its player (and loads the character) at its end.</summary>
internal sealed class FeedbackPlayerViewInit(GameContext gameContext, PlayerView? playerView, string playerId) : IFeedback
{
    bool m_Finished;

    public void OnStart(FeedbackController controller) => m_Finished = true;

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (playerView is { IsAlive: true })
        {
            playerView.Init(gameContext, playerId);
        }
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>Shows or hides the board and the tokens (one token per space) at its end.</summary>
internal sealed class FeedbackBoardViewShow(GameContext gameContext, bool show) : IFeedback
{
    BoardView? m_BoardView;
    bool m_Finished;

    public bool Show => show;

    public void OnStart(FeedbackController controller)
    {
        m_BoardView = FeedbackViews.BoardView(gameContext);
        m_Finished = true;
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_BoardView is { IsAlive: true } board)
        {
            board.FEEDBACK_Show(gameContext, show);
        }
    }

    public bool IsFinished() => m_Finished;
}
