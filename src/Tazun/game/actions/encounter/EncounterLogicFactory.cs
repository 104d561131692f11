using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// Supplies what the encounter rules add to a game's logic: the master's encounter logic and the clock
/// actions of offline pauses. Wraps the factory of the rest of the game, which answers everything else.
/// </summary>
internal sealed class EncounterLogicFactory : ILogicFactory
{
    readonly ILogicFactory m_Inner;
    readonly Func<GameContext, Encounter.EGameMode, bool>? m_IsModeLessonCompleted;

    public EncounterLogicFactory(ILogicFactory? inner = null, Func<GameContext, Encounter.EGameMode, bool>? isModeLessonCompleted = null)
    {
        m_Inner = inner ?? EmptyLogicFactory.Instance;
        m_IsModeLessonCompleted = isModeLessonCompleted;
    }

    public IPlayerLogic? CreatePlayerLogic(EPlayerLogicType logicType, EPlayerLogicType feedbackType) =>
        m_Inner.CreatePlayerLogic(logicType, feedbackType);

    public MasterClientGameLogic? CreateMasterClientLogic(Game.EPhase phase) =>
        phase == Game.EPhase.Encounter ? new MasterClientEncounterGameLogic(m_IsModeLessonCompleted) : m_Inner.CreateMasterClientLogic(phase);

    public BaseAction? CreateGameClockAction(GameContext gameContext, bool pause, double now) =>
        EncounterClock.CreateClockAction(gameContext, pause, now) ?? m_Inner.CreateGameClockAction(gameContext, pause, now);

    public BaseAction? CreateSetRoomNameAction(GameContext gameContext, string roomName) =>
        m_Inner.CreateSetRoomNameAction(gameContext, roomName);

    public BaseAction? CreateAddLocalLobbyPlayerAction(GameContext gameContext, LobbyPlayer? kept) =>
        m_Inner.CreateAddLocalLobbyPlayerAction(gameContext, kept);
}

/// <summary>
/// The clock actions that pauses from outside the rules register: the application pause, the in-game
/// settings, and a restore whose newest encounter action was a pause.
/// </summary>
internal static class EncounterClock
{
    /// <summary>
    /// A pause when the clock runs and a pause is asked for; a resume when it stands and a resume is asked
    /// for; else null. A resume never starts a clock the master has not started yet (the entry's own pause).
    /// </summary>
    public static BaseAction? CreateClockAction(GameContext gameContext, bool pause, double now)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        if (encounter is null || encounter.Ended || gameContext.GameData.CurrentPhase != Game.EPhase.Encounter)
        {
            return null;
        }

        bool paused = encounter.IsGameTimePaused();
        if (pause)
        {
            return paused ? null : new ActionPauseGameTime(now);
        }

        return paused && encounter.FirstResumeGameTimeRegistered ? new ActionResumeGameTime(now) : null;
    }
}
