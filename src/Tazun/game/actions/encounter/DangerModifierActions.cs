/*
 * Game actions that attach, activate, time, fire and stop the modifiers of encounter dangers. Do
 * runs with triggerConsequences set where the action originates: there random values are drawn and
 * follow-up actions queued, while a run without it only applies the stored fields. Attaching can
 * queue an activation, firing can queue player attacks and the next schedule, and stopping can
 * queue the danger's defeat. A modifier is addressed by its position in its danger's list, so
 * these actions rely on that order being the same wherever they run. CheckReceived returns null
 * for an acceptable action and a reason text otherwise.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Action;

/// <summary>Base of the actions addressing one modifier by [danger index, modifier index].</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class DangerModifierAction : EncounterAction
{
    protected const string CHANNEL = "DangerModifier";

    /// <summary>
    /// With OptIn serialisation only fields marked JsonProperty travel, so these two indices are
    /// all this base adds to the message. Both stay at -1 until a constructor or the deserialiser
    /// sets them.
    /// </summary>
    [JsonProperty("m_DangerIndex")]
    protected int m_DangerIndex = -1;

    [JsonProperty("m_DangerModifierIndex")]
    protected int m_DangerModifierIndex = -1;

    /// <summary>
    /// Found again from the indices by _Fetch and not serialised, so both are null until Do has run
    /// on this instance.
    /// </summary>
    protected EncounterDanger? m_Danger;
    protected EncounterDangerModifier? m_DangerModifier;

    protected DangerModifierAction()
    {
    }

    protected DangerModifierAction(EAction type, int dangerIndex, int dangerModifierIndex)
        : base(type)
    {
        m_DangerIndex = dangerIndex;
        m_DangerModifierIndex = dangerModifierIndex;
    }

    public int DangerIndex => m_DangerIndex;

    public int DangerModifierIndex => m_DangerModifierIndex;

    public EncounterDanger? Danger => m_Danger;

    public EncounterDangerModifier? DangerModifier => m_DangerModifier;

    /// <summary>
    /// Turns the two indices into live objects and caches them for the accessors. The Do methods of
    /// the derived actions call it first, which is what lets them use m_Danger! without a null
    /// check. A modifier index outside the danger's list throws here.
    /// </summary>
    protected EncounterDangerModifier _Fetch(GameContext gameContext)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        m_Danger = encounter.GetDangerByIndex(m_DangerIndex);
        m_DangerModifier = m_Danger.Modifiers[m_DangerModifierIndex];
        return m_DangerModifier;
    }

    /// <summary>
    /// The chain stops at the first reason found: the index check runs only when the base check
    /// returned null.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? EncounterRules.CheckModifierIndex(m_DangerIndex, m_DangerModifierIndex);
}

/// <summary>A modifier joins a danger after its spawn (a supporter's protection).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDangerModifierAttach : EncounterAction
{
    [JsonProperty("m_DangerIndex")]
    int m_DangerIndex = -1;

    [JsonProperty("m_ModifierProperties")]
    EncounterDangerModifier.Properties m_ModifierProperties = new();

    /// <summary>
    /// Filled by Do and not serialised, so it is null before the action has run.
    /// </summary>
    EncounterDanger? m_Danger;

    [JsonConstructor]
    ActionDangerModifierAttach()
    {
    }

    public ActionDangerModifierAttach(int dangerIndex, EncounterDangerModifier.Properties modifierProperties)
        : base(EAction.DangerModifierAttach)
    {
        m_DangerIndex = dangerIndex;
        m_ModifierProperties = modifierProperties;
    }

    public int DangerIndex => m_DangerIndex;

    public EncounterDangerModifier.Properties ModifierProperties => m_ModifierProperties;

    public EncounterDanger? Danger => m_Danger;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterDanger danger = EncounterRules.GetEncounter(gameContext).GetDangerByIndex(m_DangerIndex);
        m_Danger = danger;
        var modifier = new EncounterDangerModifier();
        modifier.InitModifier(gameContext, m_ModifierProperties);
        // Read before the attach, when the count equals the slot that appending will fill: with
        // two modifiers present the new one gets index 2. The same number goes to InitDanger, the
        // log and the activation action, so attaching must keep adding at the end.
        int index = danger.Modifiers.Count;
        danger.ACTION_AttachModifier(modifier);
        modifier.InitDanger(gameContext, danger, index);
        if (M.WouldLog("DangerModifier"))
        {
            M.Log("DangerModifier", string.Format(CultureInfo.InvariantCulture, "ATTACHED Modifier {0} danger: [{1},{2}]", modifier.DangerModifierType, m_DangerIndex, index));
        }

        // A modifier with a positive delay stays as it is here; only a delay of zero or less leads
        // straight to activation. The activation is queued by the originator alone.
        if (triggerConsequences && modifier.ActivationDelay <= 0)
        {
            _AddConsequence(new ActionDangerModifierActivate(m_DangerIndex, index));
        }
    }

    /// <summary>
    /// The null test must come before Type is read, because a message can carry an explicit null
    /// that replaces the field's default object. Enum.IsDefined then refuses numbers that name no
    /// modifier type.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
            ?? EncounterRules.CheckDangerIndex(m_DangerIndex)
            ?? (m_ModifierProperties is null || !Enum.IsDefined(m_ModifierProperties.Type) ? "bad modifier description" : null);
}

/// <summary>A modifier becomes active; an alpha from then on matches only the token item.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDangerModifierActivate : DangerModifierAction
{
    [JsonConstructor]
    ActionDangerModifierActivate()
    {
    }

    public ActionDangerModifierActivate(int dangerIndex, int dangerModifierIndex)
        : base(EAction.DangerModifierActivate, dangerIndex, dangerModifierIndex)
    {
    }

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.ModifierActivate(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // _Fetch also sets m_Danger, so it has to come before the next line. The state is changed
        // before the reaction below, which therefore sees an already active modifier.
        EncounterDangerModifier modifier = _Fetch(gameContext);
        EncounterDanger danger = m_Danger!;
        modifier.ACTION_SetState(EncounterDangerModifier.EEncounterDangerModifierState.Active);
        if (M.WouldLog(CHANNEL))
        {
            M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "ACTIVATE Modifier {0} danger[{1},{2}]", modifier.DangerModifierType, m_DangerIndex, m_DangerModifierIndex));
        }

        // While the danger is not yet Active the reaction is held back. ActionSetDangerState makes
        // the same call, with reason DangerActivated, for modifiers that are already active when
        // the danger itself becomes Active.
        if (triggerConsequences && danger.DangerState == EncounterDanger.EDangerState.Active)
        {
            modifier.ACTION_OnDangerOrDangerModifierActivated(gameContext, EncounterDangerModifier.EReason.DangerModifierActivated, this);
        }

        // This stands outside the triggerConsequences test because the item list must change
        // wherever the action runs. The danger's whole list is replaced by the single token id,
        // and a data store without a token item makes the action throw after the state has already
        // changed.
        if (modifier.DangerModifierType == EDangerModifierType.Alpha)
        {
            Item token = gameContext.DataStore.GetItemByType(Item.EItemType.Token)
                ?? throw new InvalidOperationException("ActionDangerModifierActivate: no Item of type Token");
            danger.ACTION_SetItemIds([token.UniqueId]);
        }
    }
}

/// <summary>A modifier stops; a danger kept alive only by a supporter's protection falls with it.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDangerModifierDeactivate : DangerModifierAction
{
    /// <summary>
    /// Travels with the action and is exposed through DefeatReason. It does not steer Do: a defeat
    /// queued there carries SupportBeaten.
    /// </summary>
    [JsonProperty("m_DefeatReason")]
    ActionDefeatDanger.EReason m_DefeatReason;

    bool m_CreateFeedbackCalled;

    [JsonConstructor]
    ActionDangerModifierDeactivate()
    {
    }

    public ActionDangerModifierDeactivate(int dangerIndex, int dangerModifierIndex, ActionDefeatDanger.EReason defeatReason)
        : base(EAction.DangerModifierDeactivate, dangerIndex, dangerModifierIndex)
    {
        m_DefeatReason = defeatReason;
    }

    public ActionDefeatDanger.EReason DefeatReason => m_DefeatReason;

    public bool CreateFeedbackCalled
    {
        get => m_CreateFeedbackCalled;
        set => m_CreateFeedbackCalled = value;
    }

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.ModifierDeactivate(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterDangerModifier modifier = _Fetch(gameContext);
        EncounterDanger danger = m_Danger!;
        // Has to be read before the modifier is disabled, because the test below compares the
        // total on both sides of that change.
        int before = danger.GetTotalHealth();
        modifier.ACTION_SetState(EncounterDangerModifier.EEncounterDangerModifierState.Disabled);
        // Queues a defeat only if this very step took the danger to zero. With a receiver of
        // health 1 and a total that goes from 1 to 0, the danger falls; with a total of 0
        // beforehand it was already down and no second defeat is queued. Modifiers of other types
        // never bring the danger down here.
        if (triggerConsequences && before > 0 && modifier.DangerModifierType == EDangerModifierType.SupportReceiver
            && modifier.Health > 0 && danger.GetTotalHealth() == 0)
        {
            _AddConsequence(new ActionDefeatDanger(m_DangerIndex, ActionDefeatDanger.EReason.SupportBeaten, null));
        }

        if (M.WouldLog(CHANNEL))
        {
            M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "DEACTIVATE Modifier {0} danger[{1},{2}]", modifier.DangerModifierType, m_DangerIndex, m_DangerModifierIndex));
        }
    }
}

/// <summary>Schedules a modifier's next timed action; the originator draws the interval.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDangerModifierActionSchedule : DangerModifierAction
{
    [JsonProperty("m_IsInitialSetTimer")]
    bool m_IsInitialSetTimer;

    /// <summary>
    /// -1 is also the value ActionDangerModifierActionExecute writes to clear a timer, so it stands
    /// for no scheduled action.
    /// </summary>
    [JsonProperty("m_NextActionTime")]
    double m_NextActionTime = -1;

    /// <summary>
    /// Starts at 0 and is built up in Do from the initial delay and the interval; it is a length,
    /// whereas m_NextActionTime is a point on the encounter's clock.
    /// </summary>
    [JsonProperty("m_ActionTotalInterval")]
    double m_ActionTotalInterval;

    [JsonConstructor]
    ActionDangerModifierActionSchedule()
    {
    }

    public ActionDangerModifierActionSchedule(int dangerIndex, int dangerModifierIndex, bool isInitialSetTime)
        : base(EAction.DangerModifierActionShedule, dangerIndex, dangerModifierIndex)
    {
        m_IsInitialSetTimer = isInitialSetTime;
    }

    public double NextActionTime => m_NextActionTime;

    public double ActionTotalInterval => m_ActionTotalInterval;

    /// <summary>Sets both times directly (the scripted tutorial times its angry danger this way).</summary>
    public void OverrideNextActionTime(double nextActionTime, double interval)
    {
        // Do passes these values on unchanged when it runs without triggerConsequences, or when
        // neither an initial delay nor an interval applies. Otherwise it adds to the interval and
        // works out the time again.
        m_NextActionTime = nextActionTime;
        m_ActionTotalInterval = interval;
    }

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.ModifierSchedule(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterDangerModifier modifier = _Fetch(gameContext);
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        // Only the originator needs the clock, as the other devices receive the finished time.
        // Their log line therefore shows 0 here.
        double elapsed = triggerConsequences ? EncounterRules.ElapsedNow(gameContext, encounter) : 0;
        if (triggerConsequences)
        {
            bool addedDelay = false;
            // The delay counts once, on the first schedule. With delay 3, interval [5, 8], a draw
            // of 6 and 20 elapsed, the total becomes 9 and the next action time 29.
            if (m_IsInitialSetTimer && modifier.ActionInitialDelay > 0)
            {
                m_ActionTotalInterval += modifier.ActionInitialDelay;
                addedDelay = true;
            }

            float[] interval = modifier.ActionInterval;
            if (interval.Length >= 2)
            {
                m_ActionTotalInterval += gameContext.Random.Range(interval[0], interval[1]);
                m_NextActionTime = elapsed + m_ActionTotalInterval;
            }
            else if (interval.Length == 1)
            {
                // A single entry is a fixed interval and uses no random call.
                m_ActionTotalInterval += interval[0];
                m_NextActionTime = elapsed + m_ActionTotalInterval;
            }
            else if (addedDelay)
            {
                // With a delay but no interval the action is timed once: delay 3 at 20 elapsed
                // gives 23. With neither, the stored values are left alone.
                m_NextActionTime = elapsed + m_ActionTotalInterval;
            }
        }

        modifier.ACTION_SetNextActionTime(m_NextActionTime, m_ActionTotalInterval);
        if (M.WouldLog(CHANNEL))
        {
            M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "{0}: Scheduling Action on Modifier[{1},{2}] @{3}", elapsed, m_DangerIndex, m_DangerModifierIndex, m_NextActionTime));
        }
    }

    /// <summary>
    /// NaN and infinity are refused, as they would end up in the modifier's timer. The default of
    /// -1 is finite and passes.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext)
            ?? (double.IsFinite(m_NextActionTime) && double.IsFinite(m_ActionTotalInterval) ? null : "bad schedule");
}

/// <summary>
/// A modifier's timed action fires: an angry danger hurts every free player by one. The schedule is
/// cleared on every device (not only on the master that fired it), so all devices hold the same timer.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDangerModifierActionExecute : DangerModifierAction
{
    [JsonProperty("m_ResetScheduledAnimationState")]
    bool m_ResetScheduledAnimationState;

    [JsonConstructor]
    ActionDangerModifierActionExecute()
    {
    }

    public ActionDangerModifierActionExecute(int dangerIndex, int dangerModifierIndex)
        : base(EAction.DangerModifierActionExecute, dangerIndex, dangerModifierIndex)
    {
    }

    /// <summary>Set only by recorded scripts; the presentation passes it on.</summary>
    public bool ResetScheduledAnimationState
    {
        get => m_ResetScheduledAnimationState;
        set => m_ResetScheduledAnimationState = value;
    }

    /// <summary>What the action shows, built when its proxy starts.</summary>
    public override IFeedback CreateFeedback(GameContext gameContext) => EncounterActionFeedbacks.ModifierExecute(gameContext, this);

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        EncounterDangerModifier modifier = _Fetch(gameContext);
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        // Clears the time but keeps the total interval. It precedes the queued schedule, which
        // writes a new time later.
        modifier.ACTION_SetNextActionTime(-1, modifier.ActionTotalInterval);
        if (triggerConsequences)
        {
            if (modifier.DangerModifierType == EDangerModifierType.Angry)
            {
                EncounterPlayerData[] players = encounter.EncounterPlayers;
                for (int i = 0; i < players.Length; i++)
                {
                    // Trapped players are skipped, so three players with one trapped give two
                    // attacks, each a separate action.
                    if (!players[i].IsTrapped)
                    {
                        _AddConsequence(new ActionDangerAttackPlayer(m_DangerIndex, players[i].PlayerId, 1));
                    }
                }
            }

            // The timer repeats only for modifiers with an interval; one that has just an initial
            // delay fires once. Passing false keeps the initial delay out of later rounds.
            if (modifier.ActionInterval.Length > 0)
            {
                _AddConsequence(new ActionDangerModifierActionSchedule(m_DangerIndex, m_DangerModifierIndex, false));
            }
        }

        if (M.WouldLog(CHANNEL))
        {
            M.Log(CHANNEL, string.Format(CultureInfo.InvariantCulture, "{0}: Execute Action on Modifier[{1},{2}]", m_Timestamp, m_DangerIndex, m_DangerModifierIndex));
        }
    }
}
