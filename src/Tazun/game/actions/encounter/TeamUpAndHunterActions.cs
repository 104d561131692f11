using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// The full team-up fires: the gauge empties, the clock stops and every danger on screen takes a heavy
/// strike. The seats wait in ResumeGameTime until the strike has played.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionTeamUp : EncounterAction
{
    /// <summary>Seconds after a team-up during which item attacks on dangers are refused.</summary>
    public const float TEAM_UP_TOTAL_DURATION = 3.5f;

    /// <summary>The strike each danger is dealt before its own cap.</summary>
    public const int TEAM_UP_DAMAGE = 100;

    string? m_PlayerId;

    [JsonConstructor]
    ActionTeamUp()
    {
        m_Type = EAction.TeamUp;
    }

    public ActionTeamUp(string? playerId)
        : base(EAction.TeamUp)
    {
        m_PlayerId = playerId;
    }

    /// <summary>The player whose activation completed it; none on other devices and in replays.</summary>
    public string? PlayerId => m_PlayerId;

    /// <summary>Whether the strike hit anything (a team-up with no danger on screen has nothing to wait for).</summary>
    public bool HitsDangers
    {
        get
        {
            ConsequenceList c = Consequences;
            for (int i = 0; i < c.Count; i++)
            {
                if (c[i].Type == EAction.DealDamageToDanger)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.TeamUp(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        encounter.ACTION_ClearTeamUp();
        if (!triggerConsequences)
        {
            return;
        }

        _AddConsequence(new ActionPauseGameTime(m_Timestamp));
        _AddStateForEverySeat(gameContext, EPlayerState.ResumeGameTime);
        IReadOnlyList<EncounterDanger> dangers = encounter.Dangers;
        List<int> indices = [];
        List<int> damages = [];
        for (int i = 0; i < dangers.Count; i++)
        {
            if (!dangers[i].IsAlive)
            {
                continue;
            }

            int damage = dangers[i].DetermineDamage(gameContext, TEAM_UP_DAMAGE, ActionDealDamageToDanger.EReason.TeamUp);
            if (damage > 0)
            {
                indices.Add(i);
                damages.Add(damage);
            }
        }

        if (indices.Count > 0)
        {
            _AddConsequence(new ActionDealDamageToDanger([.. indices], [.. damages], ActionDealDamageToDanger.EReason.TeamUp, string.Empty));
        }
    }

    public override void RegisterStats(GameContext gameContext) => gameContext.GameData.SIM_ReportTeamUpUsed();

    public override string ToString() => "<color=orange>Team up was triggered!</color>";
}

/// <summary>The hunter shows up (health restored on his first entry) or starts aiming again after reloading.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionActivateKorrow : EncounterAction
{
    [JsonProperty("m_AttackDelay")]
    double m_AttackDelay;

    [JsonProperty("m_PreviousState")]
    EKorrowState m_PreviousState;

    string?[] m_DeactivatedTeamUpPlayerIds = [];

    public ActionActivateKorrow()
        : base(EAction.ActivateKorrow)
    {
    }

    /// <summary>The game time at which he picks his target.</summary>
    public double AttackDelay => m_AttackDelay;

    public EKorrowState PreviousState => m_PreviousState;

    public string?[] DeactivatedTeamUpPlayerIds => m_DeactivatedTeamUpPlayerIds;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.ActivateKorrow(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        KorrowData korrow = encounter.KorrowData;
        KorrowConfig config = gameContext.DataStore.GetKorrowConfig();
        m_PreviousState = korrow.KorrowState;
        korrow.ACTION_SetKorrowState(EKorrowState.Aiming, m_Timestamp);
        if (m_PreviousState == EKorrowState.Inactive)
        {
            korrow.ACTION_SetKorrowHealth(config.Health);
        }

        if (triggerConsequences)
        {
            m_AttackDelay = gameContext.Random.Range(config.AttackDelay[0], config.AttackDelay[1]) + m_Timestamp;
        }

        korrow.ACTION_SetKorrowPickTime(m_AttackDelay);
        List<string?> deactivated = [];
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i].TeamUpActivated)
            {
                deactivated.Add(players[i].PlayerId);
            }

            players[i].ACTION_ActivateTeamUp(false);
        }

        m_DeactivatedTeamUpPlayerIds = [.. deactivated];
    }

    public override void RegisterStats(GameContext gameContext) => gameContext.GameData.SIM_ReportKorrowActivated();

    // Every activation counts, whoever the seats are.
    public override void RegisterAnalyticsEvent(GameContext gameContext, object? pendingAnalyticsEvent) =>
        (pendingAnalyticsEvent as IAnalyticsCounters)?.IncrementParameter("KorrowActivated", 1f);

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (double.IsFinite(m_AttackDelay) ? null : "bad attack delay");

    public override string ToString() => "Korrow was activated";
}

/// <summary>The hunter picks his target (it carries the shot's action type: there is no member of its own).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionKorrowAimAtTarget : EncounterAction
{
    [JsonProperty("m_PlayerId")]
    string? m_PlayerId;

    [JsonConstructor]
    ActionKorrowAimAtTarget()
    {
    }

    public ActionKorrowAimAtTarget(string? playerId)
        : base(EAction.KorrowAttackPlayer)
    {
        m_PlayerId = playerId;
    }

    public string? PlayerId => m_PlayerId;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        KorrowData korrow = EncounterRules.GetEncounter(gameContext).KorrowData;
        korrow.ACTION_SetKorrowPicked(true);
        korrow.ACTION_SetKorrowAttackTime(m_Timestamp + gameContext.DataStore.GetKorrowConfig().TimePerTarget);
        korrow.ACTION_SetKorrowCurrentTarget(m_PlayerId);
        korrow.ACTION_SetKorrowState(EKorrowState.Shooting, m_Timestamp);
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (gameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId) is null ? "unknown target" : null);

    public override string ToString() => "<color=red>" + m_PlayerId + " is Korrow's next attack</color>";
}

/// <summary>The hunter shoots: shields absorb first, the rest curses (all of it traps, unless a jewel weakens him).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionKorrowAttackPlayer : EncounterAction
{
    [JsonProperty("m_PlayerId")]
    string? m_PlayerId;

    [JsonProperty("m_UsedShield")]
    bool m_UsedShield;

    [JsonConstructor]
    ActionKorrowAttackPlayer()
    {
    }

    public ActionKorrowAttackPlayer(string? playerId)
        : base(EAction.KorrowAttackPlayer)
    {
        m_PlayerId = playerId;
    }

    public string? PlayerId => m_PlayerId;

    public bool UsedShield => m_UsedShield;

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.KorrowAttackPlayer(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        if (triggerConsequences && encounter.GetPlayerById(m_PlayerId) is { } target)
        {
            int strength = gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;
            if (gameContext.GameData.GetGamePlayerFromId(m_PlayerId) is { } seat && seat.HasJewelEffect(EJewelEffect.KorrowDamage))
            {
                Jewel jewel = gameContext.DataStore.GetJewelByEffect(EJewelEffect.KorrowDamage)
                    ?? throw new InvalidOperationException("ActionKorrowAttackPlayer: no KorrowDamage jewel");
                strength -= (int)jewel.Value;
            }

            m_UsedShield = PlayerHarm.Split(gameContext, target, Math.Max(0, strength), this);
        }

        encounter.KorrowData.ACTION_SetKorrowState(EKorrowState.Reloading, m_Timestamp);
    }

    public override void RegisterStats(GameContext gameContext) =>
        gameContext.GameData.GetGamePlayerFromId(m_PlayerId)?.SIM_ReportAttackedByKorrow();

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (gameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId) is null ? "unknown target" : null);

    public override string ToString() => "<color=red>" + m_PlayerId + " was attacked by Korrow</color>";
}
