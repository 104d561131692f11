/*
 * Records that one player of an encounter has pressed the team-up button and, on the originating
 * side, queues the joint team-up once the encounter reports all presses as made. CanDo decides
 * whether the press is allowed, while Do only checks that the encounter and player exist before it
 * sets the player's flag.
 */
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>A player presses team-up; the last press of the encounter's players starts the joint team-up.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionActivateTeamUp : ProvisionalActionBase
{
    [JsonConstructor]
    ActionActivateTeamUp()
    {
    }

    public ActionActivateTeamUp(string? playerId)
        : base(EAction.ActivateTeamUp, playerId)
    {
    }

    /// <summary>A full gauge, a free player who has not pressed yet, and a hunter that is neither reloading, aiming nor shooting.</summary>
    public override bool CanDo(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? player = encounter?.GetPlayerById(m_PlayerId);
        if (encounter is null || player is null)
        {
            return false;
        }

        // Disabled and Inactive are the two hunter states that let a press through; any other
        // state refuses it, including one added to the enum later.
        EKorrowState korrow = encounter.KorrowData.KorrowState;
        return encounter.TeamUpPoints >= 1f
            && !player.IsTrapped
            && !player.TeamUpActivated
            && (korrow == EKorrowState.Disabled || korrow == EKorrowState.Inactive);
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? player = encounter?.GetPlayerById(m_PlayerId);
        if (encounter is null || player is null)
        {
            return;
        }

        // The flag has to be set before TeamUpFullyActivated is asked, so that this press counts.
        // With two players, the first press queues nothing and the second queues the team-up under
        // its own player id.
        player.ACTION_ActivateTeamUp(true);
        if (triggerConsequences && encounter.TeamUpFullyActivated())
        {
            _AddConsequence(new ActionTeamUp(m_PlayerId));
        }
    }

    public override void RegisterStats(GameContext gameContext) => _GetPlayer(gameContext)?.SIM_ReportTeamUpActivated();

    protected override void _CountAnalytics(GameContext gameContext, IAnalyticsCounters counters) => counters.IncrementParameter("TeamUpActivated", 1f);

    public override void StopIntentFeedback(GameContext gameContext)
    {
    }

    /// <summary>
    /// The checks are chained with ??, so the first reason found is returned and later checks are
    /// not run.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? EncounterMoveRules.CheckId(m_PlayerId, "player id", true);

    public override IFeedback CreateFeedback(GameContext gameContext) => HumanMoveFeedbacks.ActivateTeamUp(gameContext, this);

    public override string ToString() => m_PlayerId + " activated his team up button";
}
