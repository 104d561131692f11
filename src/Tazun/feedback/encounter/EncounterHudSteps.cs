/*
 * Animates the encounter panels and their bars, and builds the sequences for a rising or falling
 * curse level. Most steps rest on FeedbackTimedStep: OnStart finds the views and sets the starting
 * look, OnUpdate passes the progress from 0 to 1 to _Apply, and OnEnd writes the final look, also
 * for steps that had nothing to animate. Steps given a player id find the panel when they start,
 * so a panel created by an earlier step of the same queue is found. FeedbackRaiseTazunLevel
 * depends on that order.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Tazun.Feedback;

/// <summary>
/// A timed step: each frame p = clamp01(time / duration) is applied, then the step finishes (p reached 1)
/// or adds the frame's delta; a duration not above 0 finishes on the first update.
/// </summary>
internal abstract class FeedbackTimedStep : IFeedback
{
    /// <summary>
    /// In seconds, the unit of dt. Derived steps also read it in OnStart to skip an animation
    /// without length.
    /// </summary>
    protected float m_Duration;
    /// <summary>
    /// Time added up by earlier updates; the current frame's delta is not in it while p is worked
    /// out.
    /// </summary>
    protected float m_Time;
    /// <summary>
    /// A derived step may set this in OnStart to finish at once; OnUpdate then applies nothing.
    /// </summary>
    protected bool m_Finished;

    protected FeedbackTimedStep(float duration) => m_Duration = duration;

    public virtual void OnStart(FeedbackController controller)
    {
    }

    /// <summary>
    /// Applies first and adds the time afterwards, so a step with a duration always shows p = 0
    /// once. With a duration of 0.15 and frames of 0.1 s, the updates apply 0, then about 0.67,
    /// then 1 (0.2 / 0.15, clamped), and the third one finishes the step.
    /// </summary>
    public void OnUpdate(float dt)
    {
        if (m_Finished)
        {
            return;
        }

        float p = m_Duration > 0f ? Math.Clamp(m_Time / m_Duration, 0f, 1f) : 1f;
        _Apply(p);
        if (p >= 1f)
        {
            m_Finished = true;
        }
        else
        {
            m_Time += dt;
        }
    }

    /// <summary>
    /// Must set the complete final state by itself, because a step that finished in OnStart has had
    /// no _Apply call.
    /// </summary>
    public abstract void OnEnd();

    public bool IsFinished() => m_Finished;

    /// <summary>
    /// Receives values from 0 to 1, and exactly 1 in the last call before the step finishes.
    /// </summary>
    protected abstract void _Apply(float p);
}

/// <summary>Grows an encounter panel from nothing, keeping it on its locator's screen point; at its end it is visible, full size and matchable.</summary>
internal sealed class FeedbackEncounterHUDShow : FeedbackTimedStep
{
    readonly IEncounterHUDView? m_EncounterHUDView;
    /// <summary>
    /// A fixed position, used only when there is no locator. Zero means that none was given, which
    /// is also its value after the locator constructor.
    /// </summary>
    readonly Vector3 m_LocatorPosition;
    readonly Transform? m_HudLocator;

    /// <summary>
    /// Places the panel at a fixed position; passing Vector3.Zero leaves it where it is.
    /// </summary>
    public FeedbackEncounterHUDShow(IEncounterHUDView? encounterHUDView, float duration, Vector3 hudPosition)
        : base(duration)
    {
        m_EncounterHUDView = encounterHUDView;
        m_LocatorPosition = hudPosition;
    }

    /// <summary>
    /// Ties the panel to a locator in the scene. With a null locator neither source is set and the
    /// panel only grows in place.
    /// </summary>
    public FeedbackEncounterHUDShow(IEncounterHUDView? encounterHUDView, float duration, Transform? hudLocator)
        : base(duration)
    {
        m_EncounterHUDView = encounterHUDView;
        m_HudLocator = hudLocator;
    }

    public override void OnStart(FeedbackController controller)
    {
        if (m_EncounterHUDView is null)
        {
            m_Finished = true;
            return;
        }

        // Scaled to nothing and placed before the first frame is applied, so it does not appear at
        // its old size or position.
        m_EncounterHUDView.FEEDBACK_SetScale(Vector3.Zero);
        _Place();
    }

    /// <summary>
    /// Sets visibility, size and matchability outright. The panel takes part in item matching only
    /// from here on, not while it grows.
    /// </summary>
    public override void OnEnd()
    {
        if (m_EncounterHUDView is { } hud)
        {
            hud.FEEDBACK_END_SetVisible(true);
            hud.FEEDBACK_SetScale(Vector3.One);
            hud.FEEDBACK_SetMatchableFlag(true);
        }
    }

    protected override void _Apply(float p)
    {
        m_EncounterHUDView?.FEEDBACK_SetScale(new Vector3(p));
        // Placed again each frame, so the panel keeps to its locator's screen point while the
        // character or the camera moves.
        _Place();
    }

    /// <summary>
    /// The locator takes precedence over the fixed position; with neither, the panel is not moved.
    /// </summary>
    void _Place()
    {
        if (m_HudLocator is not null)
        {
            m_EncounterHUDView?.SetScreenPosFromWorldLocator(m_HudLocator);
        }
        else if (m_LocatorPosition != Vector3.Zero)
        {
            m_EncounterHUDView?.SetPosition(m_LocatorPosition);
        }
    }
}

/// <summary>Shrinks an encounter panel away; it stops reacting to the dragged item at once.</summary>
internal sealed class FeedbackEncounterHUDHide(IEncounterHUDView? encounterHUDView, float duration) : FeedbackTimedStep(duration)
{
    public override void OnStart(FeedbackController controller)
    {
        if (encounterHUDView is null)
        {
            m_Finished = true;
            return;
        }

        // Starts from a known state, visible and at full size, whatever an interrupted or earlier
        // step left behind. Matching is switched off here already, not at the end.
        encounterHUDView.FEEDBACK_SetScale(Vector3.One);
        encounterHUDView.FEEDBACK_END_SetVisible(true);
        encounterHUDView.FEEDBACK_SetMatchableFlag(false);
    }

    /// <summary>
    /// Only hides and shrinks the panel; it stays attached to its owner, and
    /// FeedbackEncounterHUDDestroy is the step that removes it from a player view.
    /// </summary>
    public override void OnEnd()
    {
        if (encounterHUDView is not null)
        {
            encounterHUDView.FEEDBACK_END_SetVisible(false);
            encounterHUDView.FEEDBACK_SetScale(Vector3.Zero);
        }
    }

    /// <summary>
    /// The reverse of the show step: at p = 0.25 the panel is at 0.75 of its size.
    /// </summary>
    protected override void _Apply(float p) => encounterHUDView?.FEEDBACK_SetScale(new Vector3(1f - p));
}

/// <summary>Hides a player's encounter panel and clears it from the player view at its end.</summary>
internal sealed class FeedbackEncounterHUDDestroy(GameContext gameContext, string? playerId) : IFeedback
{
    /// <summary>
    /// View and panel are both remembered in OnStart, so OnEnd hides the panel that belonged to the
    /// player then.
    /// </summary>
    IEncounterPlayerView? m_PlayerView;
    IEncounterHUDView? m_EncounterHUDView;

    public void OnStart(FeedbackController controller)
    {
        m_PlayerView = EncounterViewLookup.PlayerView(gameContext, playerId);
        m_EncounterHUDView = m_PlayerView?.EncounterHUDView;
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        // The panel is hidden before the scene view clears it from the player view.
        m_EncounterHUDView?.FEEDBACK_END_SetVisible(false);
        EncounterViewLookup.PhaseView(gameContext)?.FEEDBACK_END_ClearEncounterHUDForPlayerView(m_PlayerView);
    }

    public bool IsFinished() => true;
}

/// <summary>Switches the bar a panel shows; only the switch to the vines grip animates (0.15 s).</summary>
internal sealed class FeedbackSetEncounterHUDBarState : FeedbackTimedStep
{
    readonly IEncounterHUDView? m_EncounterHUDView;
    readonly EEncounterHUDBar m_ActiveBar;
    readonly bool m_SetupItemSlotViews;
    ThreatLevelBarView? m_ThreatBar;
    VinesGripBarView? m_VinesBar;
    Transform? m_ItemSlotsParent;

    /// <summary>
    /// Only VinesGrip gets a duration. For any other bar it is 0, so OnStart finishes the step and
    /// OnEnd makes the switch in one go.
    /// </summary>
    public FeedbackSetEncounterHUDBarState(IEncounterHUDView? encounterHudView, EEncounterHUDBar activeBar, bool setupItemSlotViews)
        : base(activeBar == EEncounterHUDBar.VinesGrip ? 0.15f : 0f)
    {
        m_EncounterHUDView = encounterHudView;
        m_ActiveBar = activeBar;
        m_SetupItemSlotViews = setupItemSlotViews;
    }

    public override void OnStart(FeedbackController controller)
    {
        // Leaves the bar fields null when there is nothing to animate, which later keeps OnEnd to
        // the plain switch of state.
        if (m_EncounterHUDView is null || m_Duration <= 0f || m_ActiveBar != EEncounterHUDBar.VinesGrip)
        {
            m_Finished = true;
            return;
        }

        m_ThreatBar = m_EncounterHUDView.GetThreatLevelBar();
        m_VinesBar = m_EncounterHUDView.GetVinesGripBarView();
        m_ItemSlotsParent = m_EncounterHUDView.GetItemSlotViewsParent();
        // Both bars are visible during the change, the threat bar at full size and the vines bar
        // at nothing, so that one can shrink while the other grows.
        m_ThreatBar?.FEEDBACK_SetVisible(true);
        m_ThreatBar?.FEEDBACK_SetScale(Vector3.One);
        m_VinesBar?.FEEDBACK_SetVisible(true);
        m_VinesBar?.FEEDBACK_SetScale(Vector3.Zero);
        // The item slots take part only on request and shrink away together with the threat bar.
        if (m_SetupItemSlotViews && m_ItemSlotsParent is { } slots && ViewUtil.Live(slots))
        {
            slots.gameObject.SetActive(true);
            slots.localScale = Vector3.One;
        }
    }

    /// <summary>
    /// The scene object's own bar state is settled first. The vines bar is known only if the change
    /// was animated, and is then left at full size.
    /// </summary>
    public override void OnEnd()
    {
        m_EncounterHUDView?.FEEDBACK_END_SetBarState(m_ActiveBar);
        m_VinesBar?.FEEDBACK_SetScale(Vector3.One);
    }

    /// <summary>
    /// The two sizes always add up to 1: at p = 0.4 the threat bar, and the item slots if included,
    /// are at 0.6 and the vines bar is at 0.4.
    /// </summary>
    protected override void _Apply(float p)
    {
        m_ThreatBar?.FEEDBACK_SetScale(new Vector3(1f - p));
        m_VinesBar?.FEEDBACK_SetScale(new Vector3(p));
        if (m_SetupItemSlotViews && m_ItemSlotsParent is { } slots && ViewUtil.Live(slots))
        {
            slots.localScale = new Vector3(1f - p);
        }
    }
}

/// <summary>
/// Shows a panel with a bar: for a player (created when needed, with the rescue item's slot, cleared when
/// the player no longer needs a rescue), for a danger at its locator, or for a given panel. The steps are
/// built when it starts, so they follow the state at that moment.
/// </summary>
internal sealed class FeedbackEncounterHUDShowType : FeedbackQueue
{
    public const string CHANNEL = "DangerView";

    /// <summary>
    /// Set by whichever constructor ran, and called by OnStart to add the steps. It keeps that
    /// constructor's arguments but looks up views and player data only when called.
    /// </summary>
    readonly System.Action m_AddFeedback;

    /// <summary>
    /// For a player. A missing player view or missing encounter data adds no steps, which leaves
    /// the queue empty.
    /// </summary>
    public FeedbackEncounterHUDShowType(GameContext gameContext, string? playerId, float duration, EEncounterHUDBar encounterBarType)
    {
        m_AddFeedback = () =>
        {
            IEncounterPlayerView? playerView = EncounterViewLookup.PlayerView(gameContext, playerId);
            EncounterPlayerData? player = gameContext.GameData.EncounterGame?.GetPlayerById(playerId);
            EncounterPhaseView? phase = EncounterViewLookup.PhaseView(gameContext);
            if (playerView is null || player is null)
            {
                return;
            }

            IEncounterHUDView? hud = playerView.EncounterHUDView;
            // An existing panel is dropped once the curse level is 0 or no rescue item is set.
            // Without an item the method then stops; with level 0 and an item set, a fresh panel
            // is created below.
            if (hud is not null && (player.TazunLevel == 0 || string.IsNullOrEmpty(player.RescueItem)))
            {
                phase?.FEEDBACK_END_ClearEncounterHUDForPlayerView(playerView);
                hud = null;
            }

            if (string.IsNullOrEmpty(player.RescueItem))
            {
                return;
            }

            // The local human's own panel stands on the HUD, everyone else's over their character.
            bool human = EncounterViewLookup.IsHuman(gameContext, playerId);
            // A panel that survived the check above is reused; only a missing one is created, with
            // the rescue item as its single slot.
            if (hud is null)
            {
                hud = human
                    ? phase?.FEEDBACK_START_CreatePlayerEncounterHUDViewForPlayerView(playerView, [player.RescueItem])
                    : phase?.FEEDBACK_START_CreateNpcEncounterHUDViewForPlayerView(playerView, [player.RescueItem]);
            }

            Add(new FeedbackSetEncounterHUDBarState(hud, encounterBarType, human));
            // Only the threat bar makes the panel grow in. The switch to the vines grip has its
            // own animation in the step above and happens on a panel already shown.
            if (encounterBarType == EEncounterHUDBar.ThreatLevel)
            {
                Add(new FeedbackEncounterHUDShow(hud, duration, playerView.EncounterHUDLocator));
            }
        };
    }

    public FeedbackEncounterHUDShowType(GameContext gameContext, EncounterDanger? dangerInstance, float duration, EEncounterHUDBar encounterBarType)
    {
        m_AddFeedback = () =>
        {
            EncounterDangerView? view = EncounterViewLookup.PhaseView(gameContext)?.GetEncounterDangerViewForEncounterDangerInstance(dangerInstance);
            // A danger without a view is logged and adds no steps, so the sequence around it
            // carries on.
            if (view is null)
            {
                M.LogErrorF(CHANNEL, "DangerView is null for Danger: {0}", dangerInstance?.GetInfo(string.Empty) ?? "(none)");
                return;
            }

            Add(new FeedbackSetEncounterHUDBarState(view.EncounterHUDView, encounterBarType, false));
            Add(new FeedbackEncounterHUDShow(view.EncounterHUDView, duration, view.HUDLocator));
        };
    }

    /// <summary>
    /// For a panel the caller already has. No locator is given, so it grows wherever it stands.
    /// </summary>
    public FeedbackEncounterHUDShowType(IEncounterHUDView? encounterHUDView, float duration, EEncounterHUDBar encounterBarType)
    {
        m_AddFeedback = () =>
        {
            Add(new FeedbackSetEncounterHUDBarState(encounterHUDView, encounterBarType, false));
            Add(new FeedbackEncounterHUDShow(encounterHUDView, duration, (Transform?)null));
        };
    }

    /// <summary>
    /// The steps must be added before base.OnStart, so that the queue has them when it begins.
    /// </summary>
    public override void OnStart(FeedbackController controller)
    {
        m_AddFeedback();
        base.OnStart(controller);
    }
}

/// <summary>Every panel marks how the first untrapped local human's held item matches it (no item clears the marks).</summary>
internal sealed class FeedbackUpdateEncounterMatchableItemSlots(GameContext gameContext) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        Item? item = null;
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is not { } id || gameContext.GameLogic?.GetPlayerLogic(id)?.LogicType != EPlayerLogicType.Human)
            {
                continue;
            }

            EncounterPlayerData? data = gameContext.GameData.EncounterGame?.GetPlayerById(id);
            // A trapped human, or one without encounter data, is passed over and the search goes
            // on with the next player.
            if (data is null || data.IsTrapped)
            {
                continue;
            }

            string? active = data.ActiveItem;
            // The first untrapped human settles the matter even with empty hands: the item is then
            // null, and the loop ends without looking at later players.
            item = string.IsNullOrEmpty(active) ? null : gameContext.DataStore.GetItem(active);
            break;
        }

        // Called in every case. When no player qualifies the item is still null, which clears the
        // marks.
        EncounterViewLookup.PhaseView(gameContext)?.FEEDBACK_START_UpdateEncounterHudViewsMatchForItem(item);
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Grows the segments a curse level or health gain lights, over 0.15 s.</summary>
internal sealed class FeedbackThreatBarAddPoints : FeedbackTimedStep
{
    readonly GameContext? m_GameContext;
    readonly string? m_PlayerId;
    /// <summary>
    /// Given by one constructor; with the other it stays null until OnStart finds the player's
    /// panel.
    /// </summary>
    IEncounterHUDView? m_EncounterHUDView;
    readonly int m_CurrentThreat;
    readonly int m_Points;
    List<Image>? m_Segments;

    /// <summary>
    /// currentThreat is the level after the gain. Going from 2 to 3, the caller passes 3 and 1
    /// point.
    /// </summary>
    public FeedbackThreatBarAddPoints(GameContext gameContext, string? playerId, int currentThreat, int pointsToAdd)
        : base(0.15f)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_CurrentThreat = currentThreat;
        m_Points = pointsToAdd;
    }

    public FeedbackThreatBarAddPoints(IEncounterHUDView? hud, int currentThreat, int pointsToAdd)
        : base(0.15f)
    {
        m_EncounterHUDView = hud;
        m_CurrentThreat = currentThreat;
        m_Points = pointsToAdd;
    }

    public override void OnStart(FeedbackController controller)
    {
        // Looked up only now, because an earlier step of the same queue may have just created the
        // panel.
        m_EncounterHUDView ??= EncounterViewLookup.PlayerView(m_GameContext, m_PlayerId)?.EncounterHUDView;
        m_Segments = m_EncounterHUDView?.GetThreatLevelBar()?.FEEDBACK_START_GetSegmentsForRaisingThreat(m_CurrentThreat, m_Points);
        // Without a panel, a bar or any segment to light, the step ends at once and OnEnd has
        // nothing to do.
        if (m_Segments is not { Count: > 0 })
        {
            m_Finished = true;
            return;
        }

        // Segments are switched on but scaled to nothing, so they grow from zero instead of
        // popping up at full size.
        foreach (Image segment in m_Segments)
        {
            segment.gameObject.SetActive(true);
            segment.transform.localScale = Vector3.Zero;
        }
    }

    /// <summary>
    /// Brings each remaining segment to full size and lets go of the list. Segments destroyed since
    /// the start are skipped.
    /// </summary>
    public override void OnEnd()
    {
        foreach (Image segment in m_Segments ?? [])
        {
            if (ViewUtil.Live(segment))
            {
                segment.gameObject.SetActive(true);
                segment.transform.localScale = Vector3.One;
            }
        }

        m_Segments = null;
    }

    protected override void _Apply(float p) => _ScaleAll(m_Segments, p);

    /// <summary>
    /// Shared with FeedbackThreatBarRemovePoints, which passes falling values. A null list does
    /// nothing, and destroyed segments are left alone.
    /// </summary>
    internal static void _ScaleAll(List<Image>? segments, float s)
    {
        foreach (Image segment in segments ?? [])
        {
            if (ViewUtil.Live(segment))
            {
                segment.transform.localScale = new Vector3(s);
            }
        }
    }
}

/// <summary>Shrinks away the segments a loss of curse level or health puts out; they end hidden.</summary>
internal sealed class FeedbackThreatBarRemovePoints : FeedbackTimedStep
{
    public const float DURATION = 0.15f;

    readonly GameContext? m_GameContext;
    readonly string? m_PlayerId;
    IEncounterHUDView? m_EncounterHUDView;
    /// <summary>
    /// The level before the loss, unlike FeedbackThreatBarAddPoints, which takes the level after
    /// the change.
    /// </summary>
    readonly int m_PreviousThreat;
    readonly int m_Points;
    List<Image>? m_Segments;

    public FeedbackThreatBarRemovePoints(GameContext gameContext, string? playerId, int previousThreat, int pointsToRemove, float duration)
        : base(duration)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_PreviousThreat = previousThreat;
        m_Points = pointsToRemove;
    }

    public FeedbackThreatBarRemovePoints(IEncounterHUDView? hud, int previousThreat, int pointsToRemove, float duration)
        : base(duration)
    {
        m_EncounterHUDView = hud;
        m_PreviousThreat = previousThreat;
        m_Points = pointsToRemove;
    }

    /// <summary>The level after the change.</summary>
    public int CurrentThreat => m_PreviousThreat - m_Points;

    public override void OnStart(FeedbackController controller)
    {
        m_EncounterHUDView ??= EncounterViewLookup.PlayerView(m_GameContext, m_PlayerId)?.EncounterHUDView;
        // Asks for the segments by the level after the loss and the number of points: from 3 down
        // by 2 it passes 1 and 2.
        m_Segments = m_EncounterHUDView?.GetThreatLevelBar()?.FEEDBACK_START_GetSegmentsForLoweringThreat(CurrentThreat, m_Points);
        if (m_Segments is not { Count: > 0 })
        {
            m_Finished = true;
        }
    }

    /// <summary>
    /// Only hides the segments and leaves their size as the last frame set it.
    /// FeedbackThreatBarAddPoints sets the size again when it lights them.
    /// </summary>
    public override void OnEnd()
    {
        foreach (Image segment in m_Segments ?? [])
        {
            if (ViewUtil.Live(segment))
            {
                segment.gameObject.SetActive(false);
            }
        }

        m_Segments = null;
    }

    protected override void _Apply(float p) => FeedbackThreatBarAddPoints._ScaleAll(m_Segments, 1f - p);
}

/// <summary>Lights exactly the first n segments of a bar at its end.</summary>
internal sealed class FeedbackThreatBarSetLevel : IFeedback
{
    readonly GameContext? m_GameContext;
    readonly string? m_PlayerId;
    IEncounterHUDView? m_EncounterHUDView;
    readonly int m_ThreatLevel;

    public FeedbackThreatBarSetLevel(GameContext gameContext, string? playerId, int threatLevel)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_ThreatLevel = threatLevel;
    }

    public FeedbackThreatBarSetLevel(IEncounterHUDView? hud, int threatLevel)
    {
        m_EncounterHUDView = hud;
        m_ThreatLevel = threatLevel;
    }

    /// <summary>
    /// Keeps a panel given to the constructor; otherwise the player's panel is looked up as the
    /// step starts.
    /// </summary>
    public void OnStart(FeedbackController controller) =>
        m_EncounterHUDView ??= EncounterViewLookup.PlayerView(m_GameContext, m_PlayerId)?.EncounterHUDView;

    public void OnUpdate(float dt)
    {
    }

    /// <summary>
    /// The level is absolute, so it does not matter which segments were lit before.
    /// </summary>
    public void OnEnd() => m_EncounterHUDView?.GetThreatLevelBar()?.FEEDBACK_END_SetLevels(m_ThreatLevel);

    public bool IsFinished() => true;
}

/// <summary>A player's curse level rising; at the maximum it ends in the player being trapped.</summary>
internal sealed class FeedbackRaiseTazunLevel : FeedbackQueue
{
    /// <summary>
    /// The order of the steps depends on wasTrapped. A player who gets trapped sees the last
    /// segments grow before the panel changes to the vines grip; otherwise a panel is shown first
    /// if needed and the segments grow on it.
    /// </summary>
    public FeedbackRaiseTazunLevel(GameContext gameContext, string? playerId, int playerPreviousTazunLevel, int amount, bool wasTrapped)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(gameContext);
        bool human = EncounterViewLookup.IsHuman(gameContext, playerId);
        // The new level, used for the segments and for the fill of the human's HUD: from 2 with an
        // amount of 1 it is 3.
        int current = playerPreviousTazunLevel + amount;
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        var grow = new FeedbackList();
        grow.Add(new FeedbackThreatBarAddPoints(gameContext, playerId, current, amount));
        if (human)
        {
            grow.AddOptional(hud.PlayerHUDViewSetTazunLevelFill(gameContext, playerPreviousTazunLevel, current, playerId));
        }

        if (wasTrapped)
        {
            Add(grow);
            // Applies only to a human with a full team-up gauge (exactly 1) while Korrow is
            // neither aiming nor reloading; the gauge then stops being shown as usable.
            if (human && encounter is not null && encounter.KorrowData.KorrowState is not (EKorrowState.Aiming or EKorrowState.Reloading)
                && encounter.TeamUpPoints == 1f)
            {
                this.AddOptional(hud.PlayerHUDViewSetTeamUpUsableState(gameContext, false, false, playerId));
            }

            Add(new FeedbackEncounterHUDShowType(gameContext, playerId, 0.15f, EEncounterHUDBar.VinesGrip));
            // The grip starts at its full amount, 1, after the bar that shows it has been brought
            // in and before the player is marked as trapped.
            Add(new FeedbackSetVinesGripAmount(gameContext, playerId, 1f));
            Add(new FeedbackPlayerSetTrappedState(gameContext, playerId, true));
            if (encounter?.EncounterGameMode == Encounter.EGameMode.Survival)
            {
                Add(new FeedbackToggleSurvivalPortraitVines(gameContext, playerId, true));
            }
        }
        else
        {
            // At level 0 the player may have no panel, so it has to be shown before the segments
            // grow: FeedbackThreatBarAddPoints looks for the panel as it starts and would find
            // none.
            if (playerPreviousTazunLevel == 0)
            {
                Add(new FeedbackEncounterHUDShowType(gameContext, playerId, 0.15f, EEncounterHUDBar.ThreatLevel));
            }

            Add(grow);
        }

        if (human)
        {
            Add(new FeedbackAudio("SFX_TazunVine"));
        }
    }
}

/// <summary>A player's curse level falling; at 0 the player's panel goes away.</summary>
internal sealed class FeedbackLowerTazunLevel : FeedbackQueue
{
    /// <summary>
    /// The segments and the human's HUD fill shrink together. For a drop from 3 by 1 the fill goes
    /// from 3 to 2 and the panel stays.
    /// </summary>
    public FeedbackLowerTazunLevel(GameContext gameContext, string? playerId, int playerPreviousTazunLevel, int amount)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(gameContext);
        var shrink = new FeedbackList();
        shrink.Add(new FeedbackThreatBarRemovePoints(gameContext, playerId, playerPreviousTazunLevel, amount, FeedbackThreatBarRemovePoints.DURATION));
        if (EncounterViewLookup.IsHuman(gameContext, playerId))
        {
            shrink.AddOptional(hud.PlayerHUDViewSetTazunLevelFill(gameContext, playerPreviousTazunLevel, playerPreviousTazunLevel - amount, playerId));
        }

        Add(shrink);
        // The level reaches 0 exactly when the amount equals the previous level, as with 2 lowered
        // by 2. Only then is the panel taken away.
        if (amount == playerPreviousTazunLevel)
        {
            // This panel is looked up while the sequence is being built, whereas
            // FeedbackEncounterHUDDestroy below looks it up when it starts. It has to come first,
            // so the panel has shrunk away before it is cleared from the player view.
            Add(new FeedbackEncounterHUDHide(EncounterViewLookup.PlayerView(gameContext, playerId)?.EncounterHUDView, 0.1f));
            this.AddOptional(hud.PlayerHUDViewUpdateItemMatch(gameContext));
            Add(new FeedbackEncounterHUDDestroy(gameContext, playerId));
        }
    }
}
