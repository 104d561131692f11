using Tazun.App;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine.Drawing;

namespace Tazun.Feedback;

/// <summary>A cutscene played as a queue of its one clip step.</summary>
internal sealed class FeedbackCutscene : FeedbackQueue
{
    public FeedbackCutscene(GameContext gameContext, string cutscene, bool clearSetOnFinish, SceneCamera? renderCamera)
    {
        Add(new FeedbackCutsceneClip(gameContext, cutscene, clearSetOnFinish, renderCamera));
    }
}

/// <summary>
/// Prepares a cutscene's set, plays its sequence and its sound, and is finished when the sequence stops. A
/// cutscene that cannot play (no camera director, a name the cutscene director does not know) is logged and
/// finished at once. Ended before the sequence stopped (skip mode), the sequence jumps to its last pose and
/// stops, so a skipped cutscene leaves what a played one leaves.
/// </summary>
internal sealed class FeedbackCutsceneClip : IFeedback
{
    const string CHANNEL = "FeedbackCutscene";

    readonly GameContext m_GameContext;
    readonly string m_Name;
    readonly bool m_ClearSetOnFinish;
    readonly SceneCamera? m_RenderCamera;
    readonly Action<Vesk.Engine.Cutscenes.SequencePlayer> m_OnStopped;
    CutsceneDefinition? m_Cutscene;
    CameraDirector? m_Director;
    bool m_Stopped;

    public FeedbackCutsceneClip(GameContext gameContext, string cutscene, bool clearSetOnFinish, SceneCamera? renderCamera)
    {
        m_GameContext = gameContext;
        m_Name = cutscene ?? string.Empty;
        m_ClearSetOnFinish = clearSetOnFinish;
        m_RenderCamera = renderCamera;
        m_OnStopped = _ => m_Stopped = true;
    }

    public void OnStart(FeedbackController controller)
    {
        M.Log(CHANNEL, "Starting cutscene " + m_Name);
        M.Log(CHANNEL, "Preparing set");
        // A render camera with a director of its own plays the cutscene from its own set (the lobby's exit,
        // seen above the menus before the game's scene is loaded); otherwise the game's director plays it.
        m_Director = m_RenderCamera?.GetComponent<CameraDirector>() is { IsAlive: true } own ? own : FeedbackViews.CameraDirector(m_GameContext);
        CutsceneDirector? cutscenes = m_Director?.CutsceneDirector;
        if (cutscenes is null)
        {
            M.LogWarning(CHANNEL, "No cutscene director to play " + m_Name);
            m_Stopped = true;
            return;
        }

        cutscenes.FEEDBACK_END_PrepareSet(m_GameContext, m_Name);
        m_Cutscene = cutscenes.GetCutscene(m_Name);
        if (m_Cutscene?.PlayableDirector is not { } player)
        {
            M.LogWarning(CHANNEL, "Cutscene " + m_Name + " cannot play");
            m_Stopped = true;
            return;
        }

        if (m_RenderCamera is not null)
        {
            m_Cutscene.GetComponent<CutsceneRenderOnDifferentCameraAndLayer>()?.Setup(m_Director, m_RenderCamera);
        }

        player.speed = 1f;
        player.stopped += m_OnStopped;
        player.Play();
        if (!controller.SkipMode && !string.IsNullOrWhiteSpace(m_Cutscene.CutsceneAudio))
        {
            FeedbackSound.Audio?.PlaySoundEffect(m_Cutscene.CutsceneAudio, false);
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_Cutscene is { IsAlive: true } cutscene)
        {
            if (!string.IsNullOrWhiteSpace(cutscene.CutsceneAudio))
            {
                FeedbackSound.Audio?.Stop(cutscene.CutsceneAudio);
            }

            if (cutscene.PlayableDirector is { IsAlive: true } player)
            {
                player.stopped -= m_OnStopped;
                if (!m_Stopped && player.isPlaying)
                {
                    player.time = player.duration;
                    player.Stop();
                }
            }
        }

        if (m_ClearSetOnFinish && m_Director is { IsAlive: true } director)
        {
            director.CutsceneDirector?.FEEDBACK_END_ClearSet(m_GameContext);
        }

        m_Stopped = true;
    }

    public bool IsFinished() => m_Stopped;

    /// <summary>Stops the sequence (which finishes the step).</summary>
    public void Skip() => m_Cutscene?.PlayableDirector?.Stop();

    public override string ToString() => "[FeedbackCutsceneClip " + m_Name + "]";
}

/// <summary>Prepares a cutscene's set at its end.</summary>
internal sealed class FeedbackCutscenePrep(GameContext gameContext, string cutscene) : FeedbackAtEnd
{
    public override void OnEnd() => FeedbackViews.CameraDirector(gameContext)?.CutsceneDirector?.FEEDBACK_END_PrepareSet(gameContext, cutscene);
}

/// <summary>Puts tokens and characters back from the cutscene sets and rewinds every cutscene when it starts; finished at once.</summary>
internal sealed class FeedbackCutsceneDirectorClearSet(GameContext gameContext) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        FeedbackViews.CameraDirector(gameContext)?.CutsceneDirector?.FEEDBACK_END_ClearSet(gameContext);

        // The lobby exit's set, when the front end made one, is cleared with the game's.
        AppGameHost.RootOf(gameContext)?.FrontEndController?.LobbyExitDirector?.CutsceneDirector?.FEEDBACK_END_ClearSet(gameContext);
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}
