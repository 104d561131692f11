using Tazun.Logic;
using Vesk.Engine;
using Vesk.Engine.Drawing;

namespace Tazun.View;

/// <summary>
/// The game view as the encounter scene reaches it: the adopted encounter scene view, the player views as
/// encounter seats, the game camera, and the master's waits on the entry presentation (met at once while
/// there is no encounter scene view, so a game without one never waits).
/// </summary>
public sealed partial class GameView : IEncounterGameView, IEncounterEntryView
{
    EncounterPhaseView? m_EncounterPhaseView;

    public EncounterPhaseView? EncounterPhaseView => m_EncounterPhaseView;

    public int PlayerViewCount => m_PlayerViews?.Length ?? 0;

    public SceneCamera? GameCamera => m_CameraDirector?.GetGameCamera();

    public bool EncounterIntroPlayed => _LivePhaseView()?.EncounterIntroPlayed ?? true;

    public bool ItemShuffleFinished => _LivePhaseView()?.ItemShuffleFinished ?? true;

    /// <summary>Adopts the scene's encounter view at once: kept, and put under the game view at position zero, scale one.</summary>
    public void FEEDBACK_END_SetEncounterPhaseView(EncounterPhaseView? encounterPhaseView)
    {
        m_EncounterPhaseView = encounterPhaseView;
        Adopt(encounterPhaseView?.transform);
        // The encounter half brings its own shots ("encounter_overview"): the director switches to them by name.
        m_CameraDirector?.AddShots(encounterPhaseView?.gameObject);
        if (encounterPhaseView is not null && encounterPhaseView.WorldSteps is Tazun.Feedback.NoEncounterSteps)
        {
            // The shots and the board's visibility in the encounter's compositions are this view's to play.
            encounterPhaseView.WorldSteps = Tazun.Feedback.GameWorldSteps.Instance;
        }
    }

    public IEncounterPlayerView? GetPlayerViewAt(int index) =>
        m_PlayerViews is { } views && index >= 0 && index < views.Length ? views[index] : null;

    IEncounterPlayerView? IEncounterGameView.GetPlayerView(string? playerId) => GetPlayerView(playerId);

    public void SetDefaultCursor() => SetCursor(ECursorType.Default);

    EncounterPhaseView? _LivePhaseView() => ViewUtil.Live(m_EncounterPhaseView) ? m_EncounterPhaseView : null;
}
