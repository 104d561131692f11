using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Feedback;

/// <summary>How the camera and cutscene steps reach the game's camera director: null while there is none.</summary>
internal static class FeedbackViews
{
    public static GameView? GameView(GameContext? gameContext) =>
        gameContext?.GameView is GameView { IsAlive: true } view ? view : null;

    public static CameraDirector? CameraDirector(GameContext? gameContext) =>
        GameView(gameContext)?.CameraDirector is { IsAlive: true } director ? director : null;

    public static BoardPhaseView? BoardPhaseView(GameContext? gameContext) =>
        GameView(gameContext)?.BoardPhaseView is { IsAlive: true } board ? board : null;

    public static BoardView? BoardView(GameContext? gameContext) =>
        BoardPhaseView(gameContext)?.BoardView is { IsAlive: true } board ? board : null;

    public static PlayerView? PlayerView(GameContext? gameContext, string? playerId) =>
        GameView(gameContext)?.GetPlayerView(playerId) is { IsAlive: true } view ? view : null;

    public static bool IsHuman(GameContext gameContext, string? playerId) =>
        playerId is not null && gameContext.GameLogic?.GetPlayerLogic(playerId)?.FeedbackType == EPlayerLogicType.Human;
}

/// <summary>
/// Makes a virtual camera the live shot through the camera director, looking at a player's token when one is
/// named; finished once the camera brain no longer blends (at once without a director). A skipped step cuts
/// to the shot, so a restore lands on the camera's final pose instead of blending on after it.
/// </summary>
internal sealed class FeedbackEnableVirtualCamera(GameContext gameContext, string name, string? playerIdForTokenTrack = null, bool forceCameraCut = false) : IFeedback
{
    CameraDirector? m_Director;

    public string Name => name;

    public void OnStart(FeedbackController controller)
    {
        m_Director = FeedbackViews.CameraDirector(gameContext);
        if (m_Director is null)
        {
            return;
        }

        GameObject? lookTarget = string.IsNullOrEmpty(playerIdForTokenTrack)
            ? null
            : FeedbackViews.BoardView(gameContext)?.GetTokenView(playerIdForTokenTrack)?.gameObject;
        m_Director.EnableCamera(name, lookTarget, forceCameraCut || controller.SkipMode);
        M.Log("FeedbackCamera", "Enabled camera " + name);
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Director is not { IsAlive: true } director || !director.IsBlending;

    public override string ToString() => "[FeedbackEnableVirtualCamera " + name + "]";
}

/// <summary>Disables the shot of that name; finished once no blend runs (at once without a director).</summary>
internal sealed class FeedbackDisableVirtualCamera(GameContext gameContext, string name) : IFeedback
{
    CameraDirector? m_Director;

    public void OnStart(FeedbackController controller)
    {
        m_Director = FeedbackViews.CameraDirector(gameContext);
        if (m_Director?.FindCamera(name) is { } shot)
        {
            shot.enabled = false;
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => m_Director is not { IsAlive: true } director || !director.IsBlending;
}

/// <summary>Activates or deactivates a camera's object when it starts; finished at once.</summary>
internal sealed class FeedbackEnableCamera(Component? camera, bool enable) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (camera is { IsAlive: true })
        {
            camera.gameObject.SetActive(enable);
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}
