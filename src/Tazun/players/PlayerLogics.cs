using Tazun.Data;

namespace Tazun.Logic.Player;

/// <summary>
/// A local human's seat. The shared phase states are filled here; the states that listen to views and
/// input (lobby choices, the dice throw, the encounter, the jewel pick, the wait for an acknowledgement)
/// are added by <see cref="_AddHumanStates"/>, which the view-bound logic overrides.
/// </summary>
public class HumanPlayerLogic : PlayerLogic
{
    protected readonly SeatServices m_Services;

    public HumanPlayerLogic(EPlayerLogicType feedbackType, SeatServices services)
        : base(EPlayerLogicType.Human, feedbackType)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public override int GetNumStates() => (int)EPlayerState.NumStates;

    public override void Init(Game game, string? playerId)
    {
        base.Init(game, playerId);
        string id = playerId ?? throw new ArgumentNullException(nameof(playerId));
        _AddState(new EnterBoardFromLobbyState(id, m_Services));
        _AddState(new ReturnToBoardState(id, m_Services));
        _AddState(new BoardPhaseEndedState(id));
        _AddState(new EnterEncounterState(id, m_Services));
        _AddState(new EncounterPhaseEndedState(id));
        _AddState(new ExitEncounterState(id, m_Services));
        _AddState(new ResumeGameTimeState(id, m_Services));
        _AddState(new HEncounterState(id));
        _AddState(new HWaitForAckState(id));
        _AddHumanStates(id);
    }

    /// <summary>Adds the input-driven states of a human seat (none in the plain logic).</summary>
    protected virtual void _AddHumanStates(string playerId)
    {
    }
}

/// <summary>A seat whose decisions the program makes on this device: the bot states and the shared ones.</summary>
internal sealed class AIPlayerLogic : PlayerLogic
{
    readonly SeatServices m_Services;

    public AIPlayerLogic(EPlayerLogicType feedbackType, SeatServices services)
        : base(EPlayerLogicType.AI, feedbackType)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public override int GetNumStates() => (int)EPlayerState.NumStates;

    public override void Init(Game game, string? playerId)
    {
        base.Init(game, playerId);
        string id = playerId ?? throw new ArgumentNullException(nameof(playerId));
        _AddState(new ALobbyState(id, m_Services));
        _AddState(new EnterBoardFromLobbyState(id, m_Services));
        _AddState(new ARollDiceState(id, m_Services));
        _AddState(new AEncounterState(id, m_Services));
        _AddState(new BoardPhaseEndedState(id));
        _AddState(new EnterEncounterState(id, m_Services));
        _AddState(new EncounterPhaseEndedState(id));
        _AddState(new ExitEncounterState(id, m_Services));
        _AddState(new ReturnToBoardState(id, m_Services));
        _AddState(new APickJewelState(id, m_Services));
        _AddState(new AWaitForAckState(id));
        _AddState(new ResumeGameTimeState(id, m_Services));
    }
}

/// <summary>A seat driven by another device: no states, it only follows the actions that arrive.</summary>
internal sealed class RemotePlayerLogic : PlayerLogic
{
    public RemotePlayerLogic(EPlayerLogicType feedbackType)
        : base(EPlayerLogicType.Remote, feedbackType)
    {
    }

    public override int GetNumStates() => (int)EPlayerState.NumStates;
}

/// <summary>A seat while a saved or joined game is replayed: no states act.</summary>
internal sealed class LoadPlayerLogic : PlayerLogic
{
    public LoadPlayerLogic(EPlayerLogicType feedbackType)
        : base(EPlayerLogicType.Load, feedbackType)
    {
    }

    public override int GetNumStates() => (int)EPlayerState.NumStates;
}
