using Tazun.Audio;
using Tazun.Data;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Network;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.App;

internal sealed class JoinGameTask : AppTask
{
    readonly string m_RoomCode;

    public JoinGameTask(string roomCode)
    {
        m_RoomCode = roomCode;
    }

    public override void OnStart() => AppController.JoinGame(m_RoomCode);
}

/// <summary>Creates a game from a saved or received one; raises no end notification.</summary>
public sealed class LoadGameTask : AppTask
{
    readonly Game m_LoadGame;
    readonly LoadGameOptions m_Options;

    public LoadGameTask(Game loadGame, LoadGameOptions loadGameOptions)
    {
        m_LoadGame = loadGame ?? throw new ArgumentNullException(nameof(loadGame));
        m_Options = loadGameOptions ?? new LoadGameOptions();
    }

    public GameContext? GameContext { get; private set; }

    public override void OnStart() => GameContext = AppFlow.Root.LoadGame(m_LoadGame, m_Options);

    public override void OnEnd()
    {
    }
}

/// <summary>Ends and destroys the game; leaves the room unless this is a reconnect.</summary>
internal sealed class EndGameTask : AppTask
{
    readonly bool m_IsReconnect;

    public EndGameTask(bool isReconnect)
    {
        m_IsReconnect = isReconnect;
    }

    public override void OnStart() => AppController.Instance?.EndGame(!m_IsReconnect);
}

/// <summary>Removes the tutorial's pending and active lessons; raises no end notification.</summary>
internal sealed class FTUEResetPendingActiveLessonsTask : AppTask
{
    public override void OnStart() => AppController.Instance?.FTUEController?.ResetPendingActiveLessons();

    public override void OnEnd()
    {
    }
}

/// <summary>Waits until the controller is connected and ready (at most its time-out: a service that is not there never keeps the app flow waiting).</summary>
internal sealed class WaitForMultiplayerConnectionTask : AppTask, IAppTaskTimeout
{
    readonly IMultiplayerController m_MultiplayerController;

    public WaitForMultiplayerConnectionTask(IMultiplayerController multiplayerController)
    {
        m_MultiplayerController = multiplayerController ?? throw new ArgumentNullException(nameof(multiplayerController));
    }

    public float TimeoutSeconds => 15f;

    /// <summary>True when the wait ended by its time-out rather than a connection.</summary>
    public bool TimedOut { get; private set; }

    public override bool IsFinished() => m_MultiplayerController.IsConnectedAndReady();

    public void OnTimedOut()
    {
        TimedOut = true;
        M.LogWarning("AppTaskController", "No connection to the room service: going on without it");
    }
}

/// <summary>
/// Tears a game down: its sounds, the game itself (the room is left unless this is a reconnect), the
/// stage loading screen, every in-game scene and the "ingame" bundles, unused assets, the tutorial's
/// pending lessons.
/// </summary>
internal sealed class CleanCurrentGameTask : AppTaskQueue
{
    public CleanCurrentGameTask(GameContext? gameContext, bool isReconnect)
    {
        Add(new CleanUpSFXTask(gameContext));
        Add(new EndGameTask(isReconnect));
        Add(new LoadingManagerSetLoadingStateTask(true, gameContext));
        Add(new UnloadIngameScenesTask());
        Add(new UnloadUnusedAssetsTask());
        Add(new FTUEResetPendingActiveLessonsTask());
    }
}

/// <summary>
/// Leaves a game for the main menu: the music and general channels are unmuted and the front-end music
/// starts when the sequence is made; then the clean-up runs, the main menu shows and the loading screen
/// hides, in that order.
/// </summary>
internal sealed class CleanCurrentGameAndGoToMainMenuTask : AppTaskQueue
{
    public CleanCurrentGameAndGoToMainMenuTask(GameContext? gameContext)
    {
        AudioSystem? audio = AppController.Instance?.Audio;
        audio?.MuteChannel(AudioRecord.EMuteChannel.Music, false);
        audio?.MuteChannel(AudioRecord.EMuteChannel.General, false);
        Add(new CleanCurrentGameTask(gameContext, false));
        Add(new ShowMainMenuTask());
        Add(new LoadingManagerSetLoadingStateTask(false, gameContext));
        audio?.Play(AudioFiles.MUSIC_FRONT_END, true, true, null);
    }
}
