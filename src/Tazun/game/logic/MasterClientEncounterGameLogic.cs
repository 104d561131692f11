using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Vesk.Network;

namespace Tazun.Logic;

/// <summary>What the encounter's entry presentation reports to the master before the clock may start.</summary>
internal interface IEncounterEntryView
{
    /// <summary>The entry presentation has played.</summary>
    bool EncounterIntroPlayed { get; }

    /// <summary>The opening item shuffle has finished.</summary>
    bool ItemShuffleFinished { get; }
}

/// <summary>
/// The master client's timed decisions in an encounter: the first spawns, the first start of the clock,
/// the hunter, the time-out, and each danger's modifier and state timers. Everything is registered as an
/// ordinary replicated action. Allocation-free per frame unless it registers something.
/// </summary>
internal sealed class MasterClientEncounterGameLogic : MasterClientGameLogic
{
    readonly KorrowLogic m_KorrowLogic = new();
    readonly Func<GameContext, Encounter.EGameMode, bool> m_IsModeLessonCompleted;

    /// <param name="isModeLessonCompleted">
    /// Whether the tutorial lesson of a mode has been completed on this device (offline games wait for it
    /// before the clock starts); null when there are no lessons to wait for.
    /// </param>
    public MasterClientEncounterGameLogic(Func<GameContext, Encounter.EGameMode, bool>? isModeLessonCompleted = null)
    {
        m_IsModeLessonCompleted = isModeLessonCompleted ?? (static (_, _) => true);
    }

    public KorrowLogic KorrowLogic => m_KorrowLogic;

    /// <summary>The encounter's "EncounterEnded" event, from its first dangers on; null before.</summary>
    public EncounterEndedEvent? PendingEncounterEndedEvent => m_PendingEncounterEndedEvent;

    EncounterEndedEvent? m_PendingEncounterEndedEvent;

    /// <summary>Every executed action fills the pending event once it exists; a move counts only for a local human.</summary>
    public override void RegisterAnalytics(GameContext gameContext, BaseAction action)
    {
        if (m_PendingEncounterEndedEvent is not { } pending)
        {
            return;
        }

        if (action is ProvisionalActionBase move)
        {
            move.RegisterAnalyticsEvent(gameContext, pending);
        }
        else
        {
            action.RegisterAnalyticsEvent(gameContext, pending);
        }
    }

    protected override void _OnPlayerLeftRoomEvent(NetworkPlayer player)
    {
    }

    public override void Update(GameContext gameContext)
    {
        Game game = gameContext.GameData;
        EncounterGame? encounter = game.EncounterGame;
        GameLogic? logic = gameContext.GameLogic;

        // Gated on the encounter existing, not on a non-zero time limit: a Survival encounter may have none.
        if (game.CurrentPhase != Game.EPhase.Encounter || encounter is null || logic is null)
        {
            return;
        }

        if (encounter.CountTotalDangersSpawned() == 0)
        {
            _SpawnFirstDangers(gameContext, encounter, logic);
            m_PendingEncounterEndedEvent = new EncounterEndedEvent();
        }

        if (!encounter.FirstResumeGameTimeRegistered && _MayStartClock(gameContext, encounter))
        {
            logic.RegisterAction(gameContext, new ActionResumeGameTime(gameContext.TimeProvider.GetTime()), true);
        }

        // After the end only the danger state timers run on, so nothing lands after the result.
        if (!encounter.Ended)
        {
            m_KorrowLogic.Update(gameContext);
        }

        if (!encounter.Ended && encounter.EncounterGameMode != Encounter.EGameMode.Survival && encounter.GetGameTimeRemaining(gameContext.TimeProvider) <= 0)
        {
            logic.RegisterAction(gameContext, new ActionEncounterPhaseEnded(false), true);
        }

        _UpdateDangerTimers(gameContext, encounter, logic);
    }

    static void _SpawnFirstDangers(GameContext gameContext, EncounterGame encounter, GameLogic logic)
    {
        Encounter? record = encounter.GetEncounterRecord(gameContext);
        int first = record is { DangersOnScreen.Length: > 0 } ? record.DangersOnScreen[0] : 0;
        for (int i = 0; i < first; i++)
        {
            logic.RegisterAction(gameContext, new ActionSpawnDanger(-1, 2f), true);
        }
    }

    bool _MayStartClock(GameContext gameContext, EncounterGame encounter)
    {
        if (gameContext.GameView is IEncounterEntryView view && !(view.EncounterIntroPlayed && view.ItemShuffleFinished))
        {
            return false;
        }

        return encounter.IsScriptedFTUEEncounter || gameContext.GameData.IsSimulation || gameContext.GameData.IsOnlineGame
            || m_IsModeLessonCompleted(gameContext, encounter.EncounterGameMode);
    }

    static void _UpdateDangerTimers(GameContext gameContext, EncounterGame encounter, GameLogic logic)
    {
        IReadOnlyList<EncounterDanger> dangers = encounter.Dangers;
        for (int d = 0; d < dangers.Count; d++)
        {
            // Re-read each danger: a registration may have changed the encounter (even the clock).
            EncounterDanger danger = dangers[d];
            double elapsed = encounter.GetElapsedGameTime(gameContext.TimeProvider);
            if (danger.DangerState == EncounterDanger.EDangerState.Active)
            {
                if (!encounter.Ended)
                {
                    _UpdateModifierTimers(gameContext, encounter, logic, danger, elapsed);
                }

                continue;
            }

            if (elapsed < danger.StateChangeTime + danger.StateChangeDuration)
            {
                continue;
            }

            if (danger.DangerState == EncounterDanger.EDangerState.Spawning)
            {
                logic.RegisterAction(gameContext, new ActionSetDangerState(d, EncounterDanger.EDangerState.Active), true);
            }
            else if (danger.DangerState == EncounterDanger.EDangerState.Dying)
            {
                logic.RegisterAction(gameContext, new ActionSetDangerState(d, EncounterDanger.EDangerState.Dead), true);
            }
        }
    }

    static void _UpdateModifierTimers(GameContext gameContext, EncounterGame encounter, GameLogic logic, EncounterDanger danger, double elapsed)
    {
        double activation = danger.ActivationTime;
        List<EncounterDangerModifier> modifiers = danger.Modifiers;
        for (int m = 0; m < modifiers.Count; m++)
        {
            EncounterDangerModifier modifier = modifiers[m];
            if (modifier.ActivationDelay > 0 && elapsed >= activation + modifier.ActivationDelay
                && modifier.State == EncounterDangerModifier.EEncounterDangerModifierState.Inactive)
            {
                logic.RegisterAction(gameContext, new ActionDangerModifierActivate(danger.Index, m), true);
            }

            if (modifier.TimeToLive > 0 && modifier.State == EncounterDangerModifier.EEncounterDangerModifierState.Active
                && elapsed >= activation + Math.Max(0, modifier.ActivationDelay) + modifier.TimeToLive)
            {
                logic.RegisterAction(gameContext, new ActionDangerModifierDeactivate(danger.Index, m, ActionDefeatDanger.EReason.None), true);
            }

            if (modifier.State == EncounterDangerModifier.EEncounterDangerModifierState.Active && !encounter.Ended)
            {
                modifier.MASTER_OnUpdate(gameContext, elapsed);
            }
        }
    }
}

/// <summary>
/// The hunter's timing on the master: enter, aim, shoot, reload, aim again. Keeps nothing between frames,
/// so a new master carries the cycle on. Pick, shot and reload count game time; his entry counts
/// encounter time (it stops with the clock).
/// </summary>
internal sealed class KorrowLogic
{
    public void Update(GameContext gameContext)
    {
        Game game = gameContext.GameData;
        EncounterGame? encounter = game.EncounterGame;
        if (!game.KorrowEnabled || encounter is null || gameContext.GameLogic is not { } logic)
        {
            return;
        }

        KorrowData korrow = encounter.KorrowData;
        EKorrowState state = korrow.KorrowState;
        double now = gameContext.TimeProvider.GetTime();
        switch (state)
        {
            case EKorrowState.Aiming:
            case EKorrowState.Shooting:
                if (korrow.Health <= 0)
                {
                    return;
                }

                if (now > korrow.PickTime && state != EKorrowState.Shooting)
                {
                    _PickTarget(gameContext, encounter, logic);
                }
                else if (now > korrow.AttackTime && state == EKorrowState.Shooting)
                {
                    EncounterPlayerData? target = encounter.GetPlayerById(korrow.CurrentTarget);
                    int max = gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;
                    if (target is null || target.TazunLevel >= max || target.IsTrapped)
                    {
                        _PickTarget(gameContext, encounter, logic);
                    }
                    else
                    {
                        logic.RegisterAction(gameContext, new ActionKorrowAttackPlayer(korrow.CurrentTarget), true);
                    }
                }

                break;
            case EKorrowState.Inactive:
                if (encounter.EncounterGameMode != Encounter.EGameMode.Survival && encounter.GetElapsedGameTime(now) > korrow.TargetSpawnTime)
                {
                    logic.RegisterAction(gameContext, new ActionActivateKorrow(), true);
                }

                break;
            case EKorrowState.Reloading:
                if (now - korrow.StateEnteredTime > gameContext.DataStore.GetKorrowConfig().ReloadTime && !encounter.IsAllPlayersTrapped())
                {
                    logic.RegisterAction(gameContext, new ActionActivateKorrow(), true);
                }

                break;
        }
    }

    static void _PickTarget(GameContext gameContext, EncounterGame encounter, GameLogic logic)
    {
        string? target = encounter.PickPlayerToAttack(gameContext);
        if (!string.IsNullOrEmpty(target))
        {
            logic.RegisterAction(gameContext, new ActionKorrowAimAtTarget(target), true);
        }
    }
}
