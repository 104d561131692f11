/*
 * Turns one person's input into encounter moves, frame by frame. Enter obtains the controls and
 * subscribes to their events; Update then reads the held item and the trapped state, works out
 * which inputs are open, polls the aim handler and serves one request by fixed priority. Events
 * and the aim handler write the same request fields, so both pass the same checks. The static
 * methods hold the rules for a usable target and for the preview, and work on a resolved target
 * without an instance. Exit undoes the subscriptions and drops the controls, so it must follow
 * Enter.
 */
using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Input;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Input;

namespace Tazun.Logic.Player;

/// <summary>
/// The local human's state during an encounter. The HUD (drag and drop, clicks, the token, team-up and
/// clear-vines buttons), the keyboard and the pad all only set request fields; every frame the state
/// turns at most one request into the same acknowledged move a bot registers, after asking the move
/// whether it can be done now, so the master checks a person exactly as it checks a bot. It also rebuilds
/// the hover previews of the dragged item. Logs on channel "HEncounterState".
/// </summary>
internal class HEncounterState : EncounterState
{
    public const string CHANNEL = "HEncounterState";

    /// <summary>
    /// The factory is kept, not its result, because Enter asks it for controls each time the state
    /// begins. It may return null; Update then only tests for the end of the encounter.
    /// </summary>
    readonly Func<GameContext, string, IHumanEncounterControls?> m_ControlsFactory;
    readonly EncounterControllerInputSettings m_ControllerInputSettings = new();

    GameContext? m_GameContext;
    /// <summary>
    /// Set by Enter and dropped by Exit, so a null here also means that the state is not running.
    /// </summary>
    IHumanEncounterControls? m_Controls;
    /// <summary>
    /// May stay null after Enter, as the controls can offer their aim handler later; _HandleInput
    /// picks it up then. Calls to it elsewhere are therefore null-conditional.
    /// </summary>
    IEncounterAimInput? m_EncounterControllerInputHandler;

    /// <summary>
    /// The request flags live for one served frame: Update picks one by priority and _ClearRequests
    /// wipes the rest, so a request that lost does not fire later.
    /// </summary>
    bool m_ActivateToken;
    bool m_ActivateTeamUp;
    bool m_DrawItem;
    bool m_ClearVines;
    bool m_UseItem;
    /// <summary>
    /// Unlike the flags, the target outlives the frame, because the preview must stay while the
    /// item rests over it. A handled use sets it to null.
    /// </summary>
    IItemViewTarget? m_Target;
    /// <summary>
    /// m_VineDamageTaps is the number needed and m_VineClearTaps the number made so far. Both are
    /// bytes, so the drawn number is clamped before it is stored.
    /// </summary>
    byte m_VineDamageTaps;
    byte m_VineClearTaps;
    EncounterPlayerData? m_Player;
    /// <summary>
    /// Read anew from the player's ActiveItem in Update, so between frames it can lag behind the
    /// game data; _CurrentItem covers the case where it is still null.
    /// </summary>
    Item? m_ActiveItemData;
    /// <summary>
    /// The trapped value seen by the previous Update, kept only to notice the change from free to
    /// trapped.
    /// </summary>
    bool m_PlayerTrappedState;
    bool m_PlayerJustTrapped;
    bool m_Subscribed;

    /// <summary>
    /// The handlers are held as delegates so that Enter adds and Exit removes the very same
    /// instances.
    /// </summary>
    readonly System.Action m_OnDrawItem;
    readonly System.Action m_OnItemViewClicked;
    readonly System.Action m_OnActivateToken;
    readonly System.Action m_OnActivateTeamUp;
    readonly System.Action m_OnClearVines;
    readonly System.Action<IItemViewTarget?> m_OnDragOverTarget;
    readonly System.Action<IItemViewTarget?> m_OnUseItem;

    /// <param name="playerId">the human seat this state plays for</param>
    /// <param name="controls">the seat's controls on this device; by default the encounter scene's HUD and this seat's player view</param>
    public HEncounterState(string playerId, Func<GameContext, string, IHumanEncounterControls?>? controls = null)
        : base(playerId)
    {
        m_ControlsFactory = controls ?? EncounterHumanControls.Create;
        m_OnDrawItem = _OnDrawItem;
        m_OnItemViewClicked = _OnItemViewClicked;
        m_OnActivateToken = _OnActivateToken;
        m_OnActivateTeamUp = _OnActivateTeamUp;
        m_OnClearVines = _OnClearVines;
        m_OnDragOverTarget = _OnDragOverTargetEvent;
        m_OnUseItem = _OnUseItem;
    }

    public EncounterControllerInputSettings ControllerInputSettings => m_ControllerInputSettings;

    /// <summary>Taps counted towards the next vines damage, and the taps that damage needs.</summary>
    public int VineClearTaps => m_VineClearTaps;

    public int VineDamageTaps => m_VineDamageTaps;

    /// <summary>The target the item was last dragged over or aimed at.</summary>
    public IItemViewTarget? Target => m_Target;

    public override void Enter(GameContext gameContext)
    {
        m_GameContext = gameContext;
        // Looked up once per entry. If the seat has no encounter player, Update returns false
        // before it serves any input.
        m_Player = gameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId);
        m_UseItem = false;
        // The controls are asked for after the player is known and before subscribing; a null
        // result leaves the state without input but still able to end.
        m_Controls = m_ControlsFactory(gameContext, m_PlayerId);
        if (m_Controls is { } controls)
        {
            controls.DrawItemEvent += m_OnDrawItem;
            controls.UseItemEvent += m_OnUseItem;
            controls.ActivateTeamUpEvent += m_OnActivateTeamUp;
            controls.ActivateTokenEvent += m_OnActivateToken;
            controls.ClearVinesEvent += m_OnClearVines;
            controls.DragOverTargetEvent += m_OnDragOverTarget;
            controls.ItemClickedEvent += m_OnItemViewClicked;
            m_Subscribed = true;
            controls.ResetItemViewPosition();
            m_EncounterControllerInputHandler = controls.Aim;
        }

        if (m_EncounterControllerInputHandler is { } aim)
        {
            // The input player can be null here, for example when an earlier seat already owns
            // this person's pad. _HandleInput asks again while it stays null and the handler is
            // enabled.
            aim.SetInputPlayer(AimingInputPlayer(gameContext, m_PlayerId));
            aim.SetInputSettings(m_ControllerInputSettings);
        }
    }

    /// <summary>
    /// The input player that plays the seat at this device (its own joined player, else player 0), and whether
    /// the seat is the first human seat that input player plays. In an encounter every seat acts at once, so a
    /// person's keys and pad act for one seat only: the first of the seats they play.
    /// </summary>
    public static InputPlayer? SeatInputPlayer(GameContext gameContext, string? playerId, out bool firstOfItsSeats)
    {
        // Starts as true and is only disproved by an earlier seat. With seats 0 and 1 both human
        // and played by the same input player, seat 0 keeps true and seat 1 gets false.
        firstOfItsSeats = true;
        int seat = gameContext.GameData.GetGamePlayerIndexForId(playerId);
        InputManager? input = InputManager.Instance;
        // A negative seat index is read as seat 0 for the lookup; the loop below then does not
        // run, so the out value stays true.
        InputPlayer? own = input?.GetInputPlayerForSeat(Math.Max(seat, 0));
        for (int i = 0; i < seat; i++)
        {
            string? other = gameContext.GameData.GetGamePlayerFromIdx(i)?.PlayerId;
            // Only human seats compete for the pad, so a bot in an earlier seat does not take it.
            // Without an input manager both players are null and compare equal, which still gives
            // the first human seat precedence.
            if (other is not null && gameContext.GameLogic?.GetPlayerLogic(other)?.LogicType == EPlayerLogicType.Human
                && ReferenceEquals(input?.GetInputPlayerForSeat(i), own))
            {
                firstOfItsSeats = false;
                break;
            }
        }

        return own;
    }

    /// <summary>The input player whose pad (and arrow keys) aim for the seat: its own, when the seat is the first it plays; else none.</summary>
    public static InputPlayer? AimingInputPlayer(GameContext gameContext, string? playerId)
    {
        InputPlayer? own = SeatInputPlayer(gameContext, playerId, out bool first);
        // A later seat of the same person gets null rather than the shared player, otherwise one
        // stick movement would aim for two seats at once.
        return first ? own : null;
    }

    public override void Exit(GameContext gameContext)
    {
        // m_Subscribed keeps a second Exit, or an Exit after an Enter without controls, from
        // removing handlers that were not added.
        if (m_Controls is { } controls && m_Subscribed)
        {
            controls.DrawItemEvent -= m_OnDrawItem;
            controls.UseItemEvent -= m_OnUseItem;
            controls.ActivateTeamUpEvent -= m_OnActivateTeamUp;
            controls.ActivateTokenEvent -= m_OnActivateToken;
            controls.ClearVinesEvent -= m_OnClearVines;
            controls.DragOverTargetEvent -= m_OnDragOverTarget;
            controls.ItemClickedEvent -= m_OnItemViewClicked;
            m_Subscribed = false;
            // The previews are wiped only when the encounter is gone or has ended. If the state is
            // left while it still runs, they stay as last shown.
            if (gameContext.GameData.EncounterGame is not { } encounter || encounter.Ended)
            {
                controls.ShowPreviews(default);
            }
        }

        // The handler is told that input has ended before the reference is dropped. Clearing it
        // also makes the next Enter take the handler of its own controls.
        m_EncounterControllerInputHandler?.OnInputLeft();
        m_EncounterControllerInputHandler = null;
        m_Controls = null;
    }

    public override bool Update(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        // An empty list of active dangers ends the state only if at least one danger has spawned.
        // Without the second test the state would end at once, before the first danger arrives.
        // This runs ahead of the checks on player and controls, so a seat without a HUD can finish
        // too.
        if (encounter is not null && encounter.GetActiveDangers().Length == 0 && encounter.CountTotalDangersSpawned() > 0)
        {
            return true;
        }

        IHumanEncounterControls? controls = m_Controls;
        // Nothing is served until the intro has played. Returning false keeps the state running,
        // so the check is simply made again next frame.
        if (m_Player is null || encounter is null || controls is null || !controls.IntroPlayed)
        {
            return false;
        }

        string? activeId = m_Player.ActiveItem;
        m_ActiveItemData = string.IsNullOrEmpty(activeId) ? null : gameContext.DataStore.GetItem(activeId);
        bool trapped = m_Player.IsTrapped;
        // Must be worked out before the stored value is overwritten. It is true just for the
        // change: free then trapped gives true, trapped then trapped gives false.
        m_PlayerJustTrapped = !m_PlayerTrappedState && trapped;
        m_PlayerTrappedState = trapped;

        bool fullyActivated = encounter.TeamUpFullyActivated();
        bool loading = controls.IsLoadingItem;
        bool blocking = _ShowingBlockingFTUELesson();
        // A blocking lesson closes the item input only; the token and team-up inputs below do not
        // depend on it.
        bool itemInput = !blocking && !string.IsNullOrEmpty(activeId) && !loading && !trapped && !fullyActivated;
        controls.EnableItemViewInput(itemInput);
        // A token needs full magic, which is 1: at 0.99 the input is still closed.
        bool tokenInput = m_Player.TokenMagic >= 1f && !trapped && !fullyActivated;
        // The shared points must have reached 1, and this player must not have pressed already.
        // Once everybody's activation is complete, the item, token and team-up inputs all close.
        bool teamUpInput = !fullyActivated && encounter.TeamUpPoints >= 1f && !m_Player.TeamUpActivated && !trapped;

        // Has to come before the two masks below, because the aim handler can raise the token and
        // team-up flags during this call and they must be masked as well.
        _HandleInput(gameContext, trapped, itemInput, tokenInput, teamUpInput);
        // A request made while its input is closed is dropped here, so it cannot take the single
        // move of this frame from a lower-ranked request.
        m_ActivateToken &= tokenInput;
        m_ActivateTeamUp &= teamUpInput;

        // While the next item loads, all requests are thrown away instead of being kept, so a tap
        // during loading does not act on the item that appears afterwards.
        if (loading)
        {
            _ClearRequests();
            _UpdateHoverPreviews(gameContext);
            return false;
        }

        // An empty hand asks for a draw by itself. It is repeated each frame until the draw is
        // accepted, which is how a refused draw is retried.
        if (m_ActiveItemData is null && !m_DrawItem)
        {
            m_DrawItem = true;
        }

        // The order of the branches is the priority: vines, draw, team-up, token, then item use. A
        // trapped player can only tap vines, and a draw wins over a use requested in the same
        // frame.
        if (trapped)
        {
            _UpdateTrapped(gameContext, controls);
        }
        else if (m_DrawItem)
        {
            _TryDrawItem(gameContext);
        }
        else if (m_ActivateTeamUp)
        {
            M.LogWarning(CHANNEL, "Activate Team Up event picked up");
            if (!m_Player.TeamUpActivated)
            {
                var teamUp = new ActionActivateTeamUp(m_PlayerId);
                // CanDo is asked first, so a move that fails it is not handed on. _RegisterAction
                // may still refuse, and the aim handler hears of the activation only when both
                // agree.
                if (teamUp.CanDo(gameContext) && _RegisterAction(gameContext, teamUp))
                {
                    m_EncounterControllerInputHandler?.OnTeamUpActivated();
                }
                else
                {
                    M.LogWarning(CHANNEL, "Failed to register ActionActivateTeamUp for " + m_PlayerId);
                }
            }
        }
        else if (m_ActivateToken)
        {
            M.LogWarning(CHANNEL, "Activate token event picked up");
            var token = new ActionActivateToken(m_PlayerId);
            if (token.CanDo(gameContext) && _RegisterAction(gameContext, token))
            {
                m_EncounterControllerInputHandler?.OnTokenActivated();
            }
            else
            {
                M.LogWarning(CHANNEL, "Failed to register ActionActivateToken for " + m_PlayerId);
            }
        }
        else if (m_UseItem && !_HandleUseRequest(gameContext, encounter, controls))
        {
            // The two early returns keep the target and skip the previews, as a refused drop must.
            return false;
        }

        // Clears the requests that were not served too. The target is kept unless the use branch
        // cleared it, so the preview below still follows the hovered target.
        _ClearRequests();
        _UpdateHoverPreviews(gameContext);
        return false;
    }

    /// <summary>
    /// Whether the item could be used on the target now: the aim line's colour and the pad's play button
    /// follow it. No item or no target gives false.
    /// </summary>
    public static bool CanUseItemOnTarget(GameContext gameContext, Item? item, IItemViewTarget? itemTarget, string? playerId) =>
        item is not null && itemTarget is not null && CanUseItemOnTarget(gameContext, item, EncounterHumanControls.ResolveTarget(gameContext, itemTarget), playerId);

    /// <summary>The same rule over what the target stands for.</summary>
    public static bool CanUseItemOnTarget(GameContext gameContext, Item? item, EncounterUseTarget target, string? playerId)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        if (item is null || encounter is null)
        {
            return false;
        }

        switch (target.Type)
        {
            case IItemViewTarget.ETargetType.Korrow:
                // The action is built only to ask its CanDo and is then discarded; nothing is
                // registered by this query. Only a token works here.
                return item.Type == Item.EItemType.Token && target.IsHunter && new ActionAttackKorrow(playerId, item.UniqueId).CanDo(gameContext);

            case IItemViewTarget.ETargetType.Player:
                {
                    if (encounter.GetPlayerById(target.PlayerId) is not { } victim)
                    {
                        return false;
                    }

                    var rescue = new ActionRescuePlayer(playerId, target.PlayerId, item.UniqueId);
                    // Follows the same choices as _UseOnPlayer. A shield has two ways to be
                    // usable, as a rescue or as a gift, while a token skips the IsRescuableBy test
                    // and relies on the rescue's own check.
                    return item.Type switch
                    {
                        Item.EItemType.ToolItem => victim.IsRescuableBy(gameContext, item) && rescue.CanDo(gameContext),
                        Item.EItemType.Token => rescue.CanDo(gameContext),
                        Item.EItemType.Shield => (victim.IsRescuableBy(gameContext, item) && rescue.CanDo(gameContext))
                            || new ActionGiftShield(playerId, target.PlayerId).CanDo(gameContext),
                        Item.EItemType.Magic => new ActionGiftMagic(playerId, target.PlayerId).CanDo(gameContext),
                        _ => false,
                    };
                }

            case IItemViewTarget.ETargetType.Danger:
                // A tool item needs a danger that is weak to it; a token does not. The index test
                // rejects a danger that the encounter no longer lists. The attack's CanDo is not
                // asked here but when the item is dropped, so a true result can still end in a
                // refusal.
                return item.Type is Item.EItemType.Token or Item.EItemType.ToolItem
                    && target.Danger is { } danger
                    && (item.Type == Item.EItemType.Token || danger.IsWeakTo(item))
                    && encounter.GetDangerIndex(danger) >= 0;

            default:
                return false;
        }
    }

    /// <summary>Registers a move as originated here (replicated); a subclass may refuse it.</summary>
    protected virtual bool _RegisterAction(GameContext gameContext, BaseAction action)
    {
        // Without game logic a move has nowhere to go, so this throws instead of returning false,
        // which callers read as an ordinary refusal.
        GameLogic logic = gameContext.GameLogic ?? throw new InvalidOperationException("HEncounterState: no game logic to register with");
        logic.RegisterAction(gameContext, action, true);
        return true;
    }

    /// <summary>Whether a tutorial lesson blocks play now (never here; the tutorial's state says so).</summary>
    protected virtual bool _ShowingBlockingFTUELesson() => false;

    // ---------------------------------------------------------------- input handlers (they only set fields)

    void _OnDrawItem() => m_DrawItem = true;

    void _OnItemViewClicked()
    {
        // A click asks for a draw only while an item is held; for an empty hand Update makes that
        // request itself. The player's data is read as well because m_ActiveItemData may not have
        // been filled yet.
        if (m_ActiveItemData is not null || !string.IsNullOrEmpty(m_Player?.ActiveItem))
        {
            m_DrawItem = true;
        }
    }

    void _OnActivateToken() => m_ActivateToken = true;

    void _OnActivateTeamUp() => m_ActivateTeamUp = true;

    void _OnClearVines() => m_ClearVines = true;

    void _OnDragOverTargetEvent(IItemViewTarget? hoverTarget) => m_Target = hoverTarget;

    void _OnUseItem(IItemViewTarget? useTarget)
    {
        // The event can arrive before Update has read a newly held item, so the item is looked up
        // instead of taken from the field.
        Item? item = _CurrentItem();
        // Tests the target last dragged over, not the one passed in. A drop with no hover before
        // it, a token over the discard area, or a drop during a blocking lesson sends the item
        // view back and leaves no request.
        if (m_Target is null || (item?.Type == Item.EItemType.Token && _TargetType(m_Target) == IItemViewTarget.ETargetType.Discard) || _ShowingBlockingFTUELesson())
        {
            m_Controls?.ResetItemViewPosition();
            return;
        }

        if (item is not null)
        {
            // The passed target replaces the hovered one and may be null. In that case the request
            // is still set, and _HandleUseRequest sends the item view back.
            m_Target = useTarget;
            m_UseItem = true;
        }
    }

    // ---------------------------------------------------------------- per-frame rules

    void _HandleInput(GameContext gameContext, bool playerTrapped, bool enableItemInput, bool enableTokenInput, bool enableTeamUpInput)
    {
        // The flag is assigned, not merely raised: pressing the key with a token in hand also
        // takes back a draw that was requested earlier in the frame.
        if (m_Controls is { } controls && controls.DrawKeyPressed() && m_ActiveItemData is { } item)
        {
            // A token cannot be thrown away.
            m_DrawItem = item.Type != Item.EItemType.Token;
        }

        // The seat views and the pad may come only after the state began (a load replaying into the encounter, a pad joining).
        if (m_EncounterControllerInputHandler is null && m_Controls?.Aim is { } late)
        {
            m_EncounterControllerInputHandler = late;
            late.SetInputSettings(m_ControllerInputSettings);
        }

        if (m_EncounterControllerInputHandler is { IsEnabled: true } aim)
        {
            // Repeated while no player is assigned, so a pad that joins during the encounter
            // begins to aim without the state being entered again.
            if (aim.InputPlayer is null)
            {
                aim.SetInputPlayer(AimingInputPlayer(gameContext, m_PlayerId));
            }

            // The fields go in by reference, so the handler leaves its requests exactly where the
            // HUD events do. The enable flags tell it which inputs are open in this frame.
            aim.HandleControllerInput(
                gameContext,
                m_PlayerId,
                m_ActiveItemData,
                playerTrapped,
                enableItemInput,
                enableTokenInput,
                enableTeamUpInput,
                ref m_Target,
                ref m_UseItem,
                ref m_DrawItem,
                ref m_ActivateToken,
                ref m_ActivateTeamUp,
                ref m_ClearVines);
        }
    }

    void _UpdateTrapped(GameContext gameContext, IHumanEncounterControls controls)
    {
        // Runs on every trapped frame, so an item that was being dragged when the vines closed
        // goes back and cannot be dropped.
        controls.ResetItemViewPosition();
        // On the frame of the change a new number of taps is drawn, and taps left over from an
        // earlier trap are forgotten.
        if (m_PlayerJustTrapped)
        {
            _ResetVineDamageTaps(gameContext);
        }

        if (m_ClearVines)
        {
            // One request counts as one tap. If 3 taps are needed, the first two only raise the
            // count and the third one sends the damage.
            m_VineClearTaps++;

            // Counted with >=, and a new count is drawn after every attempt, so a refused damage never stops the taps.
            if (m_VineClearTaps >= m_VineDamageTaps)
            {
                // The seat is passed as both players of the action, since these taps work on the
                // player's own vines.
                var vines = new ActionDamageVines(m_PlayerId, m_PlayerId, gameContext.DataStore.GetEncounterConfig().TapVinesDamage);
                if (!vines.CanDo(gameContext))
                {
                    M.LogWarning(CHANNEL, "Failed to register ActionDamageVines for " + m_PlayerId);
                }
                else
                {
                    _RegisterAction(gameContext, vines);
                }

                _ResetVineDamageTaps(gameContext);
            }
        }

        m_ClearVines = false;
    }

    void _TryDrawItem(GameContext gameContext)
    {
        // Missing controls and a loading item both fail this pattern. In either case no draw is
        // registered, and a view that exists is put back.
        if (m_Controls is not { IsLoadingItem: false })
        {
            m_Controls?.ResetItemViewPosition();
            return;
        }

        var draw = new ActionDrawItem(m_PlayerId);
        if (draw.CanDo(gameContext) && _RegisterAction(gameContext, draw))
        {
            // Told only after the draw was accepted; a refusal falls through to the reset below,
            // so the item returns to the hand.
            m_EncounterControllerInputHandler?.OnItemDiscarded();
            return;
        }

        m_Controls.ResetItemViewPosition();
    }

    /// <summary>The use request; false for the two early returns, which clear only the request.</summary>
    bool _HandleUseRequest(GameContext gameContext, EncounterGame encounter, IHumanEncounterControls controls)
    {
        Item? item = m_ActiveItemData;
        if (item is null)
        {
            M.LogError(CHANNEL, "Player has no active item but an attempt was made to use an item on a target. This can be the case if feedback for consuming the item was not called!");
            controls.DiscardItem();
            m_Target = null;
            m_UseItem = false;
            return false;
        }

        // The first two tests can change between the drop and this frame, and the target is null
        // when the drop hit nothing. Each case returns the item to its place without registering a
        // move.
        if (encounter.TeamUpFullyActivated() || m_Target is null || _ShowingBlockingFTUELesson())
        {
            controls.ResetItemViewPosition();
            m_UseItem = false;
            return false;
        }

        // Resolved once and passed on, so the choice of branch and the move built in it rest on
        // the same answer.
        EncounterUseTarget target = controls.Resolve(m_Target);
        switch (target.Type)
        {
            case IItemViewTarget.ETargetType.Korrow:
                _UseOnHunter(gameContext, controls, item, target);
                break;
            case IItemViewTarget.ETargetType.Player:
                _UseOnPlayer(gameContext, controls, item, target);
                break;
            case IItemViewTarget.ETargetType.Danger:
                _UseOnDanger(gameContext, encounter, controls, item, target);
                break;
            default:
                // A drop on the discard area or on nothing registers nothing.
                break;
        }

        // Cleared after each handled drop, accepted or refused, so the preview that Update shows
        // next is empty.
        m_Target = null;
        m_UseItem = false;
        return true;
    }

    void _UseOnHunter(GameContext gameContext, IHumanEncounterControls controls, Item item, EncounterUseTarget target)
    {
        // Only a token can be used here, and only on a target marked as the hunter. Anything else
        // is refused as not usable there, in contrast to the refusal below, which means not now.
        if (item.Type != Item.EItemType.Token || !target.IsHunter)
        {
            _NotUsable(controls, item, target);
            return;
        }

        var attack = new ActionAttackKorrow(m_PlayerId, item.UniqueId);
        if (attack.CanDo(gameContext) && _RegisterAction(gameContext, attack))
        {
            m_EncounterControllerInputHandler?.OnItemPlayed();
            return;
        }

        M.LogWarning(CHANNEL, "Failed register ActionAttackKorrow by " + m_PlayerId);
        controls.RefuseItemUse(EItemRefusal.NotNow, item, target);
    }

    void _UseOnPlayer(GameContext gameContext, IHumanEncounterControls controls, Item item, EncounterUseTarget target)
    {
        string? recipient = target.PlayerId;
        EncounterPlayerData? victim = gameContext.GameData.EncounterGame?.GetPlayerById(recipient);
        switch (item.Type)
        {
            case Item.EItemType.ToolItem:
            case Item.EItemType.Token:
            case Item.EItemType.Shield:
                {
                    // A token needs no match with the victim's trap. For a tool item or shield an
                    // unknown victim counts as not rescuable, so a tool item is refused and a
                    // shield goes on to the gift.
                    bool rescuable = item.Type == Item.EItemType.Token || (victim?.IsRescuableBy(gameContext, item) ?? false);
                    var rescue = new ActionRescuePlayer(m_PlayerId, recipient, item.UniqueId);
                    if (rescuable && rescue.CanDo(gameContext) && _RegisterAction(gameContext, rescue))
                    {
                        m_EncounterControllerInputHandler?.OnItemPlayed();
                        return;
                    }

                    string failed = "Failed register ActionRescuePlayer for ";
                    // The rescue is tried first, so a shield that can free the player is spent on
                    // that. Only when the rescue fails is it offered as a gift, and the log text
                    // then names the gift.
                    if (item.Type == Item.EItemType.Shield)
                    {
                        var gift = new ActionGiftShield(m_PlayerId, recipient);
                        if (gift.CanDo(gameContext) && _RegisterAction(gameContext, gift))
                        {
                            m_EncounterControllerInputHandler?.OnItemPlayed();
                            return;
                        }

                        failed = "Failed register ActionGiftShield for ";
                    }

                    M.LogWarning(CHANNEL, failed + recipient + " by " + m_PlayerId + " with " + item.UniqueId);
                    // The reason depends on what could work at another time. A tool item that
                    // cannot free this victim gets NotUsableThere; a shield, a token or a matching
                    // tool item gets NotNow.
                    controls.RefuseItemUse(rescuable || item.Type == Item.EItemType.Shield ? EItemRefusal.NotNow : EItemRefusal.NotUsableThere, item, target);
                    return;
                }

            case Item.EItemType.Magic:
                {
                    var gift = new ActionGiftMagic(m_PlayerId, recipient);
                    // No test of the recipient is made here: whether the gift is possible is left
                    // to the action's CanDo.
                    if (gift.CanDo(gameContext) && _RegisterAction(gameContext, gift))
                    {
                        m_EncounterControllerInputHandler?.OnItemPlayed();
                        return;
                    }

                    M.LogWarning(CHANNEL, "Failed register ActionGiftMagic for " + recipient + " by " + m_PlayerId);
                    controls.RefuseItemUse(EItemRefusal.NotNow, item, target);
                    return;
                }

            default:
                _NotUsable(controls, item, target);
                return;
        }
    }

    void _UseOnDanger(GameContext gameContext, EncounterGame encounter, IHumanEncounterControls controls, Item item, EncounterUseTarget target)
    {
        // Shields and magic stop here, so the code below deals with tokens and tool items only.
        if (item.Type is not (Item.EItemType.Token or Item.EItemType.ToolItem))
        {
            _NotUsable(controls, item, target);
            return;
        }

        if (target.Danger is not { } danger)
        {
            // A drop on a danger view that holds no danger registers nothing.
            return;
        }

        // Tested apart from CanDo so that the player gets the specific reason NotWeakness. Tokens
        // pass whatever the danger's weakness is.
        if (item.Type == Item.EItemType.ToolItem && !danger.IsWeakTo(item))
        {
            M.LogWarning(CHANNEL, "Item " + item.UniqueId + " is not weakness of danger " + danger.DangerId);
            controls.RefuseItemUse(EItemRefusal.NotWeakness, item, target);
            return;
        }

        // The action names its danger by position, so the index is looked up right before the move
        // is built. A danger that has left the list gives a negative index, and the drop ends
        // without a move or a refusal.
        int index = encounter.GetDangerIndex(danger);
        if (index < 0)
        {
            return;
        }

        var attack = new ActionAttackDanger(m_PlayerId, index, item.UniqueId);
        if (attack.CanDo(gameContext) && _RegisterAction(gameContext, attack))
        {
            m_EncounterControllerInputHandler?.OnItemPlayed();
            return;
        }

        M.LogWarning(CHANNEL, "Failed register ActionAttackDanger on " + danger.DangerId + " by " + m_PlayerId);
        controls.RefuseItemUse(EItemRefusal.NotNow, item, target);
    }

    static void _NotUsable(IHumanEncounterControls controls, Item item, EncounterUseTarget target)
    {
        M.LogWarningF(CHANNEL, "Item type {0} is not usable on target of type {1}", item.Type, target.Type);
        controls.RefuseItemUse(EItemRefusal.NotUsableThere, item, target);
    }

    /// <summary>
    /// Draws how many taps the next vines damage needs: uniform in [min, max] of the configuration, or with
    /// the vines jewel in [min, the jewel's value); an empty range gives min.
    /// </summary>
    void _ResetVineDamageTaps(GameContext gameContext)
    {
        // Uses the same draw as the bots' vines activity, so a change to that rule affects people
        // and bots alike.
        int taps = ClearVinesSubState.DrawTapsRequired(gameContext, m_PlayerId);
        // The lower bound makes at least one tap necessary. The upper bound keeps the cast from
        // wrapping: 300 becomes 255, whereas a bare cast would give 44.
        m_VineDamageTaps = (byte)Math.Clamp(taps, 1, byte.MaxValue);
        m_VineClearTaps = 0;
    }

    void _ClearRequests()
    {
        m_ActivateToken = false;
        m_ActivateTeamUp = false;
        m_DrawItem = false;
        m_ClearVines = false;
        m_UseItem = false;
    }

    void _UpdateHoverPreviews(GameContext gameContext)
    {
        if (m_Controls is not { } controls)
        {
            return;
        }

        // Starts empty and is shown even when there is no target or item, which is what removes
        // the preview of the previous frame.
        EncounterHoverPreview preview = default;
        Item? item = m_ActiveItemData;
        if (m_Target is not null && item is not null)
        {
            preview = BuildHoverPreview(gameContext, m_PlayerId, item, controls.Resolve(m_Target));
        }

        controls.ShowPreviews(preview);
    }

    /// <summary>What the views preview for the item held by the player over the target.</summary>
    public static EncounterHoverPreview BuildHoverPreview(GameContext gameContext, string? playerId, Item item, EncounterUseTarget target)
    {
        // Fields that are not set below keep their defaults and mean no preview of that kind. The
        // item is filled in for every target, even one that it cannot be used on.
        EncounterHoverPreview preview = default;
        preview.Item = item;
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        GamePlayer? giver = gameContext.GameData.GetGamePlayerFromId(playerId);
        bool token = item.Type == Item.EItemType.Token;
        switch (target.Type)
        {
            case IItemViewTarget.ETargetType.Discard:
                // A token shows no discard hover, in line with the rule that it cannot be thrown
                // away.
                preview.DiscardHover = !token;
                break;

            // The condition belongs to the case: a tool item over a danger that is not weak to it
            // matches no case, and the preview holds just the item.
            case IItemViewTarget.ETargetType.Danger when target.Danger is { } danger && (token || (item.Type == Item.EItemType.ToolItem && danger.IsWeakTo(item))):
                preview.Danger = danger;
                preview.DangerDamage = _Damage(gameContext, giver, item);
                break;

            case IItemViewTarget.ETargetType.Korrow when token:
                preview.Hunter = true;
                preview.HunterDamage = _Damage(gameContext, giver, item);
                break;

            case IItemViewTarget.ETargetType.Player when encounter?.GetPlayerById(target.PlayerId) is { } recipient:
                {
                    if (item.Type is Item.EItemType.ToolItem or Item.EItemType.Token or Item.EItemType.Shield)
                    {
                        // A shield is previewed if it would free the player or if the player can
                        // receive one; a tool item only if it frees the player. Tokens qualify at
                        // once.
                        bool rescue = token || recipient.IsRescuableBy(gameContext, item);
                        if (rescue || (item.Type == Item.EItemType.Shield && recipient.CanReceiveShield()))
                        {
                            preview.PreviewPlayerId = target.PlayerId;
                            preview.PlayerDamage = (int)item.Value;
                            // Tool items and tokens act on the vines, so they mark the vines; a
                            // shield marks the player, even when it would be used as a rescue.
                            if (item.Type != Item.EItemType.Shield)
                            {
                                preview.VinesHoverPlayerId = target.PlayerId;
                            }
                            else
                            {
                                preview.HoverPlayerId = target.PlayerId;
                            }
                        }
                    }
                    else if (item.Type == Item.EItemType.Magic && gameContext.GameData.GetGamePlayerFromId(target.PlayerId) is { Cursed: false })
                    {
                        float amount = item.Value;
                        // The bonus comes from the giver's jewel, not the recipient's, and only if
                        // the data store has an entry for that effect.
                        if (giver is not null && giver.HasJewelEffect(EJewelEffect.ExtraMagicGift) && gameContext.DataStore.GetJewelByEffect(EJewelEffect.ExtraMagicGift) is { } jewel)
                        {
                            amount += jewel.Value;
                        }

                        preview.MagicPlayerId = target.PlayerId;
                        // Shows the level after the gift, capped at full. A gift of 0.5 with a
                        // bonus of 0.2 to a player at 0.6 adds up to 1.3 and is shown as 1.
                        preview.MagicAmount = Math.Clamp(amount + recipient.TokenMagic, 0f, 1f);
                        // A player whose magic is already full still gets the amount shown but is
                        // not highlighted as a recipient.
                        if (recipient.TokenMagic != 1f)
                        {
                            preview.HoverPlayerId = target.PlayerId;
                        }
                    }

                    break;
                }
        }

        return preview;
    }

    static int _Damage(GameContext gameContext, GamePlayer? giver, Item item)
    {
        // Each value is cut to a whole number before the sum: 2.6 with a bonus of 1.6 gives 2 + 1
        // = 3, not 4. The bonus applies to tokens alone and needs a known giver.
        int damage = (int)item.Value;
        if (item.Type == Item.EItemType.Token && giver is not null && giver.HasJewelEffect(EJewelEffect.ExtraTokenDamage)
            && gameContext.DataStore.GetJewelByEffect(EJewelEffect.ExtraTokenDamage) is { } jewel)
        {
            damage += (int)jewel.Value;
        }

        return damage;
    }

    Item? _CurrentItem()
    {
        // Prefers the item that Update last read and falls back to the player's current id. The
        // result is null when there is no id, or before the first Enter has set the context.
        if (m_ActiveItemData is not null)
        {
            return m_ActiveItemData;
        }

        string? id = m_Player?.ActiveItem;
        return string.IsNullOrEmpty(id) || m_GameContext is null ? null : m_GameContext.DataStore.GetItem(id);
    }

    /// <summary>
    /// The controls' answer comes first, as they can resolve what a view stands for; without
    /// controls the target reports its own type.
    /// </summary>
    IItemViewTarget.ETargetType _TargetType(IItemViewTarget target) => m_Controls?.Resolve(target).Type ?? target.GetTargetType();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "HEncounterState({0})", m_PlayerId);
}
