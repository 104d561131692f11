using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>
/// The board side's steps of the encounter compositions that the game's own views play: the camera's named
/// shots, the cutscenes, the board shown or hidden, the stage map, the result banner and the in-game
/// settings button.
/// </summary>
internal sealed class GameWorldSteps : IEncounterWorldSteps
{
    public static readonly GameWorldSteps Instance = new();

    public IFeedback? EnableVirtualCamera(GameContext c, string cameraName) => new FeedbackEncounterShot(c, cameraName, true);

    public IFeedback? DisableVirtualCamera(GameContext c, string cameraName) => new FeedbackEncounterShot(c, cameraName, false);

    public IFeedback? Cutscene(GameContext c, string? cutsceneName, bool clearSetOnFinish) =>
        new FeedbackCutscene(c, cutsceneName ?? string.Empty, clearSetOnFinish, null);

    public IFeedback? BoardViewShow(GameContext c, bool show) => new FeedbackEncounterBoardShow(c, show);

    // The encounter scene's own banner when it has one, else the game view's: one banner shows every result.
    public IFeedback? ShowResultBanner(GameContext c, string text, bool won) =>
        ResultBanner(c) is { } banner
            ? banner.CreateShowFeedback(text, won ? NotificationBannerView.PositionState.Bottom : NotificationBannerView.PositionState.Top,
                NotificationBannerView.FontColourState.BrownOut, won ? NotificationBannerView.GlowColorState.Green : NotificationBannerView.GlowColorState.Red,
                NotificationBannerView.BottomType.Triangles)
            : null;

    public IFeedback? HideResultBanner(GameContext c) => ResultBanner(c)?.CreateHideFeedback();

    /// <summary>The banner the encounter's result shows on; reported when the game view has none.</summary>
    public static NotificationBannerView? ResultBanner(GameContext c)
    {
        if (c.GameView is not GameView { IsAlive: true } view)
        {
            return null;
        }

        if (view.EncounterPhaseView?.NotificationBannerView is NotificationBannerView { IsAlive: true } own)
        {
            return own;
        }

        if (view.NotificationBanner is { IsAlive: true } banner)
        {
            return banner;
        }

        StepGaps.Report(nameof(GameView), "the result banner");
        return null;
    }

    // The map the location's attack opened closes as the encounter begins; without it, it stays over the stage.
    public IFeedback? ChangeVisibilityMapView(GameContext c, bool showMap) => new FeedbackChangeVisibilityMapView(c, showMap);

    public IFeedback? ResetLocationMapView(GameContext c, string? locationId) =>
        new FeedbackResetAsyncFeedbackControllers(OverlaySteps.Map(c)?.FindLocationView(locationId)?.InternalFeedbackPlayer);

    public IFeedback? ChangeLocationToSafe(GameContext c, string? locationId, float vinesLerpDuration) =>
        new FeedbackChangeLocationToSafe(c, locationId, vinesLerpDuration);

    public IFeedback? ToogleInGameSettingsButtons(GameContext c, bool show) => new FeedbackToogleInGameSettingsButtons(c, show);
}

/// <summary>
/// Makes a named shot live (or takes it off) through the game view's camera director; finished once the
/// blend has ended, and at the latest after a time-out. A skipped step cuts to the shot.
/// </summary>
internal sealed class FeedbackEncounterShot(GameContext gameContext, string cameraName, bool enable) : IFeedback
{
    const float TIME_OUT = 4f;

    CameraDirector? m_Director;
    float m_Waited;
    bool m_Ended;

    public void OnStart(FeedbackController controller)
    {
        m_Director = (gameContext.GameView as GameView)?.CameraDirector;
        if (m_Director is not { IsAlive: true } director)
        {
            return;
        }

        if (!enable)
        {
            if (director.FindCamera(cameraName) is { } shot)
            {
                shot.enabled = false;
            }

            return;
        }

        director.EnableCamera(cameraName, null, controller.SkipMode);
    }

    public void OnUpdate(float dt) => m_Waited += dt;

    public void OnEnd() => m_Ended = true;

    public bool IsFinished() =>
        m_Ended || !enable || m_Director is not { IsAlive: true } director || !director.IsBlending || m_Waited >= TIME_OUT;
}

/// <summary>Shows or hides the board and its tokens at its end.</summary>
internal sealed class FeedbackEncounterBoardShow(GameContext gameContext, bool show) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if ((gameContext.GameView as GameView)?.BoardPhaseView?.BoardView is { IsAlive: true } board)
        {
            board.FEEDBACK_Show(gameContext, show);
        }
    }
}
