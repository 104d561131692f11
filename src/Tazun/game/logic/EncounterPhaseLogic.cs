/*
 * Runs the encounter frame by frame and decides how each action enters the game. RegisterAction
 * sorts actions three ways: wrapped moves, acknowledgements and regular actions. A wrapped move is
 * put in the encounter's pending list, and the master answers it at once by registering an
 * acknowledgement through the same RegisterAction. That acknowledgement finds the move by its
 * action id, takes it off the list and, if it was accepted, makes the master register the inner
 * move as a regular action. The pending list is the state these steps share, so a move must be in
 * it before its answer is handled.
 */
using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Vesk.Debugging;
using Vesk.Network;

namespace Tazun.Logic;

/// <summary>
/// The encounter phase: real time. Presentation plays alongside (parallel list), the player states run
/// every frame, and a player's moves are provisional until the master client acknowledges them. Pending
/// moves live in the encounter record and are never written to a history.
/// </summary>
internal sealed class EncounterPhaseLogic : GamePhaseLogic
{
    const string ENCOUNTER_CHANNEL = "EncounterGameLogic";

    public override Game.EPhase GetPhaseType() => Game.EPhase.Encounter;

    protected override MasterClientGameLogic? _CreateMasterClientLogic(GameContext gameContext) =>
        gameContext.LogicFactory.CreateMasterClientLogic(Game.EPhase.Encounter);

    public override void Update(GameContext gameContext)
    {
        // Half-applied by a failed tree: nothing moves until the master's whole game replaces this one.
        if (gameContext.Multiplayer.AwaitingResync)
        {
            _ReceiveIncomingActions(gameContext);
            return;
        }

        // The master's logic goes first. When the phase check then returns true, the frame ends
        // here: presentation, player states and incoming actions are left for a later update.
        m_MasterClientGameLogic?.Update(gameContext);
        if (gameContext.GameLogic is { } logic && logic.CheckPhaseLogicState(gameContext))
        {
            return;
        }

        FeedbackController? controller = gameContext.FeedbackController;
        // A simulation skips the presentation only; player states and incoming actions below still
        // run.
        if (!gameContext.GameData.IsSimulation && controller is not null)
        {
            if (!controller.HasStarted())
            {
                controller.Start();
            }

            controller.UpdateAll();
        }

        gameContext.GameLogic?.UpdatePlayerStates(gameContext);
        _ReceiveIncomingActions(gameContext);
    }

    public override void RegisterAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        if (replicate)
        {
            // Only a move that still has the default id is wrapped. One that already carries an id
            // keeps its type and takes the regular path below. With replicate false nothing is
            // wrapped and the timestamp stays as it came.
            if (action is ProvisionalActionBase move && move.ActionId == BaseAction.DEFAULT_ACTION_ID)
            {
                action = new ProvisionalActionWrapper(move);
            }

            action.SetTimestamp(gameContext.TimeProvider.GetTime());
        }

        // The types are compared exactly, so a class derived from either wrapper would be handled
        // as a regular action.
        if (action.GetType() == typeof(ProvisionalActionWrapper))
        {
            if (gameContext.GameData.CurrentPhase != Game.EPhase.Encounter)
            {
                M.LogWarning(ENCOUNTER_CHANNEL, "Tried to register ProvisionalActionWrapper, but current phase was not encounter");
                return;
            }

            _RegisterProvisionalActionWrapper(gameContext, (ProvisionalActionWrapper)action, replicate);
        }
        else if (action.GetType() == typeof(ActionAcknowledgementWrapper))
        {
            _RegisterAcknowledgementActionWrapper(gameContext, (ActionAcknowledgementWrapper)action, replicate);
        }
        else
        {
            _RegisterRegularAction(gameContext, action, replicate);
        }
    }

    /// <summary>Marks every pending move cancelled and stops its intent; late acknowledgements are dropped.</summary>
    public void CancelAllProvisionalActions(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        if (encounter is null)
        {
            return;
        }

        List<ProvisionalActionWrapper> pending = encounter.ProvisionalActions;
        for (int i = 0; i < pending.Count; i++)
        {
            // Cancelled wrappers stay in the list. A late acknowledgement can then still find its
            // wrapper, remove it and stop quietly, instead of being logged as unknown.
            pending[i].Cancel();
            pending[i].StopIntentFeedback(gameContext);
        }
    }

    public ProvisionalActionWrapper? FindProvisionalActionWrapper(GameContext gameContext, int actionId)
    {
        List<ProvisionalActionWrapper>? pending = gameContext.GameData.EncounterGame?.ProvisionalActions;
        if (pending is null)
        {
            return null;
        }

        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].ActionId == actionId)
            {
                return pending[i];
            }
        }

        return null;
    }

    void _RegisterRegularAction(GameContext gameContext, BaseAction action, bool replicate)
    {
        // The action is recorded, carried out, shown and then replicated. Feedback comes after
        // _DoAction because it walks the action's consequences, including those added while the
        // action ran.
        gameContext.GameData.RegisterEncounterAction(action);
        _DoAction(gameContext, action, replicate);
        if (gameContext.FeedbackController is not null)
        {
            _CreateFeedback(gameContext, action);
        }

        _ReplicateAction(gameContext, action, replicate);
    }

    void _RegisterProvisionalActionWrapper(GameContext gameContext, ProvisionalActionWrapper wrapper, bool replicate)
    {
        // This must come before _Acknowledge, which looks the wrapper up by id within this same
        // call. Replication also comes before the answer, so the move is sent ahead of the
        // acknowledgement that refers to it.
        gameContext.GameData.RegisterProvisionalEncounterAction(wrapper);
        _DoAction(gameContext, wrapper, replicate);

        // Only the acting device shows the intent; no proxies for the wrapper.
        FeedbackController? controller = gameContext.FeedbackController;
        if (controller is not null && replicate)
        {
            controller.AppendAsync(wrapper.CreateFeedback(gameContext));
        }

        _ReplicateAction(gameContext, wrapper, replicate);
        if (gameContext.Multiplayer.IsMaster())
        {
            _Acknowledge(gameContext, wrapper);
        }
    }

    void _Acknowledge(GameContext gameContext, ProvisionalActionWrapper wrapper)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        // A missing or ended encounter refuses the move without calling its check. The answer goes
        // out either way, with success false for a refusal.
        bool success = encounter is not null && !encounter.Ended && _CanDo(gameContext, wrapper.Action);
        RegisterAction(gameContext, new ActionAcknowledgementWrapper(wrapper.Action, wrapper.ActionId, success), true);
    }

    /// <summary>The master's check of a move; a check that fails on odd data refuses the move, so its player is still answered.</summary>
    static bool _CanDo(GameContext gameContext, ProvisionalActionBase move)
    {
        try
        {
            return move.CanDo(gameContext);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            M.LogError(ENCOUNTER_CHANNEL, "Check of " + move.Type + " by " + move.PlayerId + " failed, refusing it: " + e.Message);
            return false;
        }
    }

    void _RegisterAcknowledgementActionWrapper(GameContext gameContext, ActionAcknowledgementWrapper ack, bool replicate)
    {
        ProvisionalActionWrapper? wrapper = FindProvisionalActionWrapper(gameContext, ack.ProvisionalWrapperActionId);
        if (wrapper is null)
        {
            // A late or duplicate answer must not stop the frame loop: log and skip.
            M.LogError(ENCOUNTER_CHANNEL, string.Format(
                CultureInfo.InvariantCulture,
                "_RegisterAcknowledgementActionWrapper: could not find ProvisionalActionWrapper with id {0}",
                ack.ProvisionalWrapperActionId));
            return;
        }

        // Removal comes before the cancel check, so cancelled moves leave the list too. It also
        // makes an answer count once: a first acknowledgement for id 7 removes that wrapper, and a
        // second finds none and is only logged.
        gameContext.GameData.UnregisterProvisionalEncounterAction(wrapper);
        if (wrapper.Canceled)
        {
            return;
        }

        _DoAction(gameContext, ack, replicate);
        wrapper.StopIntentFeedback(gameContext);
        if (gameContext.FeedbackController is not null)
        {
            _CreateFeedback(gameContext, ack);
        }

        if (gameContext.GameData.CurrentPhase == Game.EPhase.Encounter)
        {
            _ReplicateAction(gameContext, ack, replicate);
        }

        // Only the master registers the accepted move, and replicates it from there. It calls
        // _RegisterRegularAction directly because RegisterAction would wrap a move with the
        // default id again and start another round of acknowledgement.
        if (ack.Success && gameContext.Multiplayer.IsMaster())
        {
            _RegisterRegularAction(gameContext, wrapper.Action, true);
        }
    }

    /// <summary>Presentation runs alongside the game: proxies go to the parallel list.</summary>
    protected override void _CreateFeedback(GameContext gameContext, BaseAction action)
    {
        FeedbackController? controller = gameContext.FeedbackController;
        if (controller is null)
        {
            return;
        }

        // The parent's proxy is appended before those of its consequences, and each consequence is
        // handled the same way, depth first.
        controller.AppendAsync(ActionPresentation.CreateProxy(gameContext, action, false));
        ConsequenceList consequences = action.Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            _CreateFeedback(gameContext, consequences[i]);
        }
    }

    /// <summary>
    /// Left empty so that this save step writes nothing during an encounter.
    /// </summary>
    protected override void _SaveGame(GameContext gameContext)
    {
    }

    /// <summary>
    /// Returns the reason for refusing an action, or null to accept it. It has to run before a
    /// wrapper is registered, since a wrapper already in the list would match its own id. Ids must
    /// be unique there because the lookup returns the first match.
    /// </summary>
    protected override string? _CheckForPhase(GameContext gameContext, BaseAction action)
    {
        if (action is ActionAcknowledgementWrapper ack && FindProvisionalActionWrapper(gameContext, ack.ProvisionalWrapperActionId) is null)
        {
            return "no pending move with id " + ack.ProvisionalWrapperActionId.ToString(CultureInfo.InvariantCulture);
        }

        if (action is ProvisionalActionWrapper wrapper && FindProvisionalActionWrapper(gameContext, wrapper.ActionId) is not null)
        {
            return "a pending move with that id already exists";
        }

        return null;
    }

    /// <summary>
    /// On becoming master, answer every move still pending: its master may have left before answering, and
    /// without an answer its player would wait for ever.
    /// </summary>
    protected override void _OnMultiplayerMasterClientSwitchedEvent(NetworkPlayer newMaster)
    {
        base._OnMultiplayerMasterClientSwitchedEvent(newMaster);
        GameContext? gc = m_GameContext;
        if (gc is null || !newMaster.IsLocal || gc.GameData.CurrentPhase != Game.EPhase.Encounter)
        {
            return;
        }

        List<ProvisionalActionWrapper>? pending = gc.GameData.EncounterGame?.ProvisionalActions;
        if (pending is null)
        {
            return;
        }

        // Answering a move unregisters it, and changing the list while looping over it would
        // throw, so the loop runs over a copy. Each wrapper is checked against the live list
        // again, as an earlier answer may have cancelled or removed it.
        ProvisionalActionWrapper[] waiting = [.. pending];
        foreach (ProvisionalActionWrapper wrapper in waiting)
        {
            if (!wrapper.Canceled && pending.Contains(wrapper))
            {
                _Acknowledge(gc, wrapper);
            }
        }
    }
}
