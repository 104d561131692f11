/*
 * Presents one seat's item panel and the encounter scene's views to the game logic as a single set
 * of human controls. Create looks up the scene's phase view and the seat's panel and gives null
 * unless both are there; after that, events, input switches and item actions pass straight to the
 * panel. Drops are turned into logic targets by ResolveTarget, and refusals come back through
 * RefuseItemUse as a line of text on the panel. ShowPreviews wipes what the previous call drew
 * before it draws anew, and the preview fields carry the drawn views from one call to the next.
 */
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Platform;

namespace Tazun.View;

/// <summary>
/// The local human's encounter controls on the encounter scene: the player HUD's events and held item,
/// the space key and right mouse button, the seat's pad aiming, what a drop target stands for, and the
/// hover previews drawn on the dangers, the hunter, the seats and their tokens.
/// </summary>
internal sealed class EncounterHumanControls : IHumanEncounterControls
{
    /// <summary>
    /// Localisation keys. The text behind this one is a format string with {0} for the item and {1}
    /// for the danger; the next takes {0} only, and the last is shown without formatting.
    /// </summary>
    public const string REFUSED_NOT_WEAKNESS = "Encounters/Text/Refused/NotWeakness";
    public const string REFUSED_NOT_USABLE = "Encounters/Text/Refused/NotUsableThere";
    public const string REFUSED_NOT_NOW = "Encounters/Text/Refused/NotNow";

    readonly GameContext m_GameContext;
    readonly string m_PlayerId;
    readonly EncounterPhaseView m_Phase;
    readonly PlayerHUDView m_Hud;

    // The views the previous frame's previews were drawn on, so they can be cleared.
    EncounterDangerView? m_DangerPreview;
    /// <summary>
    /// A flag is enough here, since the hunter's view is fetched from m_Phase again when the
    /// preview is cleared.
    /// </summary>
    bool m_HunterPreview;
    /// <summary>
    /// Kept apart from m_HoverPreview because a preview names the damaged and the hovered player
    /// separately, so the two can be different views.
    /// </summary>
    IPlayerEncounterControlsView? m_DamagePreview;
    IPlayerEncounterControlsView? m_HoverPreview;
    ICharacterVines? m_VinesPreview;
    IMagicFillableView? m_MagicPreview;
    TokenSlotView? m_TokenSlotPreview;

    /// <summary>
    /// Private, so Create's checks come first. They hold only for that moment: the scene views can
    /// be destroyed while this object is still in use, which is why members test ViewUtil.Live
    /// again.
    /// </summary>
    EncounterHumanControls(GameContext gameContext, string playerId, EncounterPhaseView phase, PlayerHUDView hud)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_Phase = phase;
        m_Hud = hud;
    }

    /// <summary>
    /// Handlers of this and the following events are stored on the panel, not here. Dropping this
    /// object unsubscribes nothing, and two instances made for the same seat share one handler
    /// list.
    /// </summary>
    public event System.Action? DrawItemEvent
    {
        add => m_Hud.DrawItemEvent += value;
        remove => m_Hud.DrawItemEvent -= value;
    }

    public event System.Action? ItemClickedEvent
    {
        add => m_Hud.ItemClickedEvent += value;
        remove => m_Hud.ItemClickedEvent -= value;
    }

    public event System.Action? ActivateTokenEvent
    {
        add => m_Hud.ActivateTokenEvent += value;
        remove => m_Hud.ActivateTokenEvent -= value;
    }

    public event System.Action? ActivateTeamUpEvent
    {
        add => m_Hud.ActivateTeamUpEvent += value;
        remove => m_Hud.ActivateTeamUpEvent -= value;
    }

    public event System.Action? ClearVinesEvent
    {
        add => m_Hud.ClearVinesEvent += value;
        remove => m_Hud.ClearVinesEvent -= value;
    }

    public event System.Action<IItemViewTarget?>? DragOverTargetEvent
    {
        add => m_Hud.DragOverTargetEvent += value;
        remove => m_Hud.DragOverTargetEvent -= value;
    }

    public event System.Action<IItemViewTarget?>? UseItemEvent
    {
        add => m_Hud.UseItemEvent += value;
        remove => m_Hud.UseItemEvent -= value;
    }

    public PlayerHUDView Hud => m_Hud;

    /// <summary>
    /// Also turns true when the phase view's wait runs out (30 seconds by default), so true does
    /// not prove that the intro was seen to its end.
    /// </summary>
    public bool IntroPlayed => ViewUtil.Live(m_Phase) && m_Phase.EncounterIntroPlayed;

    public bool IsLoadingItem => ViewUtil.Live(m_Hud) && m_Hud.IsLoadingItem;

    /// <summary>
    /// Looked up on each read, so it follows a player view that is replaced. Null when the view has
    /// no encounter controls or its handler is missing or destroyed.
    /// </summary>
    public IEncounterAimInput? Aim =>
        EncounterViewLookup.PlayerView(m_GameContext, m_PlayerId) is IPlayerEncounterControlsView view
        && view.EncounterControllerInputHandler is { } handler && ViewUtil.Live(handler) ? handler : null;

    /// <summary>The human encounter state's controls when the encounter scene and its HUD exist; null otherwise (a game without views).</summary>
    /// <remarks>Each person at this device has their own panel; the seat's is taken.</remarks>
    public static IHumanEncounterControls? Create(GameContext gameContext, string playerId) =>
        EncounterViewLookup.PhaseView(gameContext) is { } phase && phase.GetPlayerHUDViewForPlayer(playerId) is PlayerHUDView hud && ViewUtil.Live(hud)
            ? new EncounterHumanControls(gameContext, playerId, phase, hud)
            : null;

    /// <summary>The mouse belongs to input player 0: its seats' panels take the pointer, a joined pad's do not.</summary>
    public bool TakesPointer => HEncounterState.SeatInputPlayer(m_GameContext, m_PlayerId, out _) is not { PlayerIndex: > 0 };

    /// <summary>The keyboard is input player 0's too, and acts for the first of its seats only.</summary>
    public bool TakesKeys => HEncounterState.SeatInputPlayer(m_GameContext, m_PlayerId, out bool first) is not { PlayerIndex: > 0 } && first;

    /// <summary>What a drop target stands for in this game's encounter scene.</summary>
    public static EncounterUseTarget ResolveTarget(GameContext gameContext, IItemViewTarget? target)
    {
        if (target is null)
        {
            return EncounterUseTarget.None;
        }

        Component? view = target.GetTargetView();
        switch (target.GetTargetType())
        {
            case IItemViewTarget.ETargetType.Korrow:
                {
                    KorrowView? hunter = EncounterViewLookup.PhaseView(gameContext)?.KorrowView;
                    // A target counts as the hunter if it reports his view or is itself his
                    // ItemViewTarget. Without a phase view the result is ForHunter(false), not
                    // None.
                    bool isHunter = hunter is not null && (ReferenceEquals(view, hunter) || ReferenceEquals(target, hunter.ItemViewTarget));
                    return EncounterUseTarget.ForHunter(isHunter);
                }

            case IItemViewTarget.ETargetType.Player:
                return view is IEncounterPlayerView player ? EncounterUseTarget.ForPlayer(player.PlayerId) : EncounterUseTarget.None;

            case IItemViewTarget.ETargetType.Danger:
                // A view of another type passes a null danger on to ForDanger instead of giving
                // None.
                return EncounterUseTarget.ForDanger((view as EncounterDangerView)?.DangerInstance);

            case IItemViewTarget.ETargetType.Discard:
                return EncounterUseTarget.Discard;

            default:
                return EncounterUseTarget.None;
        }
    }

    public bool DrawKeyPressed()
    {
        // The panel must be live because the input is read through its world. The right mouse
        // button follows the keyboard's rule too, so if input player 0 has two seats, one press
        // draws for the first of them only.
        if (!ViewUtil.Live(m_Hud) || !TakesKeys)
        {
            return false;
        }

        InputSnapshot input = m_Hud.gameObject.world.Ui.Input;
        return input.WasPressed(EKey.Space) || input.WasPressed(EMouseButton.Right);
    }

    public void EnableItemViewInput(bool enable)
    {
        if (ViewUtil.Live(m_Hud))
        {
            // Pointer input is set even when enable is false. For a seat of input player 1 both
            // calls below get false; for input player 0 with enable false, item input goes off
            // while pointer input stays on.
            bool pointer = TakesPointer;
            m_Hud.EnableItemViewInput(enable && pointer);
            m_Hud.SetPointerInput(pointer);
        }
    }

    public void ResetItemViewPosition()
    {
        if (ViewUtil.Live(m_Hud))
        {
            m_Hud.ResetItemViewPosition();
        }
    }

    public void RefuseItemUse(EItemRefusal reason, Item item, in EncounterUseTarget target)
    {
        ResetItemViewPosition();
        if (ViewUtil.Live(m_Hud))
        {
            m_Hud.ShowRefusal(RefusalText(m_GameContext, reason, item, target));
        }
    }

    /// <summary>The line the HUD shows for a refused drop, in the current language.</summary>
    public static string RefusalText(GameContext gameContext, EItemRefusal reason, Item item, in EncounterUseTarget target)
    {
        // Tool items are named by their asset name, other types by the enum name in lower case, so
        // Token reads "token". Neither goes through localisation.
        string itemName = item.Type == Item.EItemType.ToolItem ? item.AssetName : item.Type.ToString().ToLowerInvariant();
        switch (reason)
        {
            case EItemRefusal.NotWeakness:
                // A target without a danger or with an empty id skips the lookup; the line then
                // uses the plain word "danger", as it does for a record without a localisation
                // key.
                Danger? record = string.IsNullOrEmpty(target.Danger?.DangerId) ? null : gameContext.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, target.Danger.DangerId);
                string dangerName = record is null || string.IsNullOrEmpty(record.LocalisationKey) ? "danger" : U.GetLocalization(record.LocalisationKey);
                // Translations may reorder {0} and {1}, but a higher index makes string.Format
                // throw.
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, U.GetLocalization(REFUSED_NOT_WEAKNESS), itemName, dangerName);
            case EItemRefusal.NotUsableThere:
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, U.GetLocalization(REFUSED_NOT_USABLE), itemName);
            // Takes every other reason, including values later added to the enum.
            default:
                return U.GetLocalization(REFUSED_NOT_NOW);
        }
    }

    public void DiscardItem()
    {
        if (ViewUtil.Live(m_Hud))
        {
            m_Hud.DiscardItem();
        }
    }

    public EncounterUseTarget Resolve(IItemViewTarget? target) => ResolveTarget(m_GameContext, target);

    public void ShowPreviews(in EncounterHoverPreview preview)
    {
        // Must come first: each field remembers one view, so drawing over it would lose the old
        // view and leave its highlight on.
        _ClearPreviews();
        if (ViewUtil.Live(m_Hud))
        {
            // Written on each call, true or false, so it needs no field and no step in
            // _ClearPreviews.
            m_Hud.SetDiscardHoverState(preview.DiscardHover);
        }

        if (preview.Danger is { } danger && m_Phase.GetEncounterDangerViewForEncounterDangerInstance(danger) is { } dangerView)
        {
            dangerView.SetPreviewDamage(preview.Item, preview.DangerDamage);
            dangerView.SetHoverState(true);
            m_DangerPreview = dangerView;
        }

        if (preview.Hunter && m_Phase.KorrowView is { } hunter && ViewUtil.Live(hunter))
        {
            hunter.SetPreviewDamage(preview.Item, preview.HunterDamage);
            m_HunterPreview = true;
        }

        if (_Controls(preview.PreviewPlayerId) is { } damaged)
        {
            damaged.SetPreviewDamage(preview.Item, preview.PlayerDamage);
            m_DamagePreview = damaged;
        }

        if (_Controls(preview.HoverPlayerId) is { } hovered)
        {
            hovered.FEEDBACK_END_SetHover(true);
            m_HoverPreview = hovered;
        }

        if (EncounterViewLookup.PlayerView(m_GameContext, preview.VinesHoverPlayerId)?.CharacterVines is { } vines)
        {
            vines.FEEDBACK_END_SetHover(true);
            m_VinesPreview = vines;
        }

        // For a local human the fill shows on the token power button of their panel, for others on
        // their token badge. The badge is enlarged to 1.1 in both cases.
        if (preview.MagicPlayerId is { } recipient)
        {
            m_MagicPreview = m_Phase.GetMagicFillableViewForPlayer(recipient);
            m_MagicPreview?.SetMagicFillPreviewAmount(preview.MagicAmount);
            m_TokenSlotPreview = EncounterViewLookup.PlayerView(m_GameContext, recipient)?.TokenSlotView;
            m_TokenSlotPreview?.SetMagicFillPreviewScaleMultiplier(1.1f);
        }
    }

    /// <summary>
    /// Puts each remembered view back to its neutral state: no item and 0 damage, hover off, fill
    /// 0, scale 1. A second call in a row finds nothing to do.
    /// </summary>
    void _ClearPreviews()
    {
        if (m_DangerPreview is { } danger && ViewUtil.Live(danger))
        {
            danger.SetPreviewDamage(null, 0);
            danger.SetHoverState(false);
        }

        if (m_HunterPreview && m_Phase.KorrowView is { } hunter && ViewUtil.Live(hunter))
        {
            hunter.SetPreviewDamage(null, 0);
        }

        // These fields are interface types, so _Live first checks whether the object is an engine
        // object. The compiler cannot see that it also rules out null, hence the "!".
        if (_Live(m_DamagePreview))
        {
            m_DamagePreview!.SetPreviewDamage(null, 0);
        }

        if (_Live(m_HoverPreview))
        {
            m_HoverPreview!.FEEDBACK_END_SetHover(false);
        }

        if (_Live(m_VinesPreview))
        {
            m_VinesPreview!.FEEDBACK_END_SetHover(false);
        }

        if (_Live(m_MagicPreview))
        {
            m_MagicPreview!.SetMagicFillPreviewAmount(0f);
        }
        if (m_TokenSlotPreview is { } slot && ViewUtil.Live(slot))
        {
            slot.SetMagicFillPreviewScaleMultiplier(1f);
        }

        // Reset even for views that were already destroyed. ShowPreviews sets a field only for an
        // effect it draws, so a leftover would be cleared again later.
        m_DangerPreview = null;
        m_HunterPreview = false;
        m_DamagePreview = null;
        m_HoverPreview = null;
        m_VinesPreview = null;
        m_MagicPreview = null;
        m_TokenSlotPreview = null;
    }

    // A previewed view may have gone since the last frame (a danger defeated, a badge cleared).
    static bool _Live(object? view) => view is not null && (view is not EngineObject o || ViewUtil.Live(o));

    /// <summary>
    /// Null for no player and for a view without encounter controls, so the callers' pattern tests
    /// simply skip that preview.
    /// </summary>
    IPlayerEncounterControlsView? _Controls(string? playerId) =>
        playerId is null ? null : EncounterViewLookup.PlayerView(m_GameContext, playerId) as IPlayerEncounterControlsView;
}
