using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Templates;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// The root view of the encounter scene, one per game. It holds the encounter views authored into the
/// scene for the whole game and initialises and cleans them up; creates on demand the views that exist only
/// during an encounter (danger views with their health panels, portals, the players' encounter panels,
/// token badges, shield rows and help badges, the hunter's health panel, pop-ups) and clears them at the
/// encounter's end; assigns the four player locators and caches the danger locator presets by name
/// (<see cref="DangerLocatorPresets"/>); and lends item views from a pool (<see cref="ItemViewPool"/>).
/// Logs on channel "EncounterPhaseView".
/// </summary>
public sealed class EncounterPhaseView : Component, IEncounterEntryView
{
    public const string CHANNEL = "EncounterPhaseView";
    public const string VIEW_DIRECTORY = "View/";
    public const string VIEW_BUNDLE = "views";
    public const string VIEW_TAG = "ingame";
    public const string PRESET_DIRECTORY = DangerLocatorPresets.PRESET_DIRECTORY;
    public const string PRESET_BUNDLE = DangerLocatorPresets.PRESET_BUNDLE;
    public const string PRESET_TAG = DangerLocatorPresets.PRESET_TAG;
    public const int ITEM_POOL_SIZE = 10;

    /// <summary>The place of a player locator on the screen.</summary>
    public enum EncounterLocatorRelativePosition
    {
        Left = 0,
        Center = 1,
        FirstRight = 2,
        Rightest = 3,
    }

    public KorrowView? m_KorrowView;
    public Component? m_TeamUpGaugeView;
    public Component? m_EncounterInfoView;
    public Component? m_TeamUpPowerView;
    public Component? m_PlayerHUDView;
    public WaitForAckView? m_WaitForAckView;
    public Component? m_NotificationBannerView;
    public Component? m_ItemShuffleView;
    public Component? m_LocationProgressBarView;
    public Component? m_EncounterInstructionsView;
    public EncounterLossView? m_EncounterLossView;
    public Transform? m_EncounterHudContainer;
    public Transform? m_EncounterOnTopHudContainer;
    public Transform?[] m_PlayerEncounterLocators = new Transform?[4];
    public EncounterLocatorRelativePosition[] m_PlayerEncounterLocatorsRelativePositions =
        [EncounterLocatorRelativePosition.Center, EncounterLocatorRelativePosition.Left, EncounterLocatorRelativePosition.FirstRight, EncounterLocatorRelativePosition.Rightest];

    /// <summary>Seconds after which an intro or an item shuffle that never reported counts as done (a wait always ends).</summary>
    public float m_EntryWaitTimeoutSeconds = 30f;

    public AmountView? m_AmountViewTemplate;
    public ItemView? m_ItemViewTemplate;

    readonly List<EncounterDangerView> m_EncounterDangerViews = [];
    readonly Dictionary<string, Transform> m_PlayerLocatorsCache = new(StringComparer.Ordinal);
    ItemViewPool? m_ItemViewPool;
    DangerLocatorPresets? m_DangerLocatorPresets;
    readonly Dictionary<Transform, EncounterLocatorRelativePosition> m_RelativePositions = [];
    GameContext? m_GameContext;
    Tazunification? m_CurrentTazunificationObject;
    bool m_EncounterIntroPlayed;
    float m_IntroWaited;
    float m_ShuffleWaited;
    bool m_WaitWarned;

    // The panels of the further people at this device, by seat; the scene's own panel is the first local human's.
    readonly Dictionary<string, PlayerHUDView> m_SeatHUDViews = new(StringComparer.Ordinal);

    // Where the scene's panel places the seat's encounter panel and shield row, as authored (the layout moves them).
    Vector3? m_HudLocatorPlace;
    Vector3? m_ShieldLocatorPlace;
    Vector2? m_HandPlace;

    public KorrowView? KorrowView => m_KorrowView;

    public Component? TeamUpGaugeView => m_TeamUpGaugeView;

    public IEncounterInfoDisplay? EncounterInfoView => m_EncounterInfoView as IEncounterInfoDisplay;

    public Component? TeamUpPowerView => m_TeamUpPowerView;

    public IEncounterLocalHUD? PlayerHUDView => m_PlayerHUDView as IEncounterLocalHUD;

    public Component? NotificationBannerView => m_NotificationBannerView;

    public Component? ItemShuffleView => m_ItemShuffleView;

    public Component? LocationProgressBarView => m_LocationProgressBarView;

    public Component? EncounterInstructionsView => m_EncounterInstructionsView;

    public EncounterLossView? EncounterLossView => m_EncounterLossView;

    public Transform? EncounterHUDContainer => m_EncounterHudContainer;

    public Transform? EncounterOnTopHudContainer => m_EncounterOnTopHudContainer;

    public Tazunification? Tazunification => m_CurrentTazunificationObject;

    /// <summary>The HUD's steps in the encounter compositions (the HUD's code sets its own).</summary>
    public IEncounterHudSteps HudSteps { get; set; } = NoEncounterSteps.Instance;

    /// <summary>The board's and the tutorial's steps in the encounter compositions.</summary>
    public IEncounterWorldSteps WorldSteps { get; set; } = NoEncounterSteps.Instance;

    /// <summary>The danger views alive in this encounter, in creation order.</summary>
    public IReadOnlyList<EncounterDangerView> DangerViews => m_EncounterDangerViews;

    public int DangerPresetCount => m_DangerLocatorPresets?.Count ?? 0;

    public int ItemViewPoolCount => m_ItemViewPool?.Count ?? 0;

    /// <summary>The item views lent to item panels and travels; made under this view from its item template.</summary>
    ItemViewPool Pool => m_ItemViewPool ??= new ItemViewPool(transform, () => m_ItemViewTemplate);

    /// <summary>The danger locator presets loaded under this view.</summary>
    DangerLocatorPresets Presets => m_DangerLocatorPresets ??= new DangerLocatorPresets(transform, CHANNEL);

    /// <summary>
    /// The encounter's entry presentation has played. Until it has, the master does not start the clock and
    /// the local human's moves wait; an intro that never reports counts as played after the time-out.
    /// </summary>
    public bool EncounterIntroPlayed => m_EncounterIntroPlayed || m_IntroWaited >= m_EntryWaitTimeoutSeconds;

    /// <summary>The flag as the presentation wrote it, without the time-out.</summary>
    public bool EncounterIntroPlayedFlag => m_EncounterIntroPlayed;

    /// <summary>The opening item shuffle has finished; true without a shuffle view, and after the time-out.</summary>
    public bool ItemShuffleFinished =>
        m_ItemShuffleView is not { } view || !ViewUtil.Live(view) || m_ItemShuffleView is not IItemShuffleDisplay shuffle
        || shuffle.ShuffleFinished || m_ShuffleWaited >= m_EntryWaitTimeoutSeconds;

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        m_RelativePositions.Clear();
        if (m_PlayerEncounterLocators.Length != 4 || m_PlayerEncounterLocatorsRelativePositions.Length != 4)
        {
            M.LogError(CHANNEL, "The encounter scene needs four player locators and four relative positions");
        }

        for (int i = 0; i < Math.Min(m_PlayerEncounterLocators.Length, m_PlayerEncounterLocatorsRelativePositions.Length); i++)
        {
            if (m_PlayerEncounterLocators[i] is { } locator)
            {
                m_RelativePositions[locator] = m_PlayerEncounterLocatorsRelativePositions[i];
            }
        }

        m_KorrowView?.Init(gameContext);
        (m_TeamUpGaugeView as IEncounterSceneChildView)?.Init(gameContext);
        (m_EncounterInfoView as IEncounterSceneChildView)?.Init(gameContext);
        (m_TeamUpPowerView as IEncounterSceneChildView)?.Init(gameContext);
        PlayerHUDView?.Init(gameContext);
        if (m_PlayerHUDView is PlayerHUDView first)
        {
            m_HudLocatorPlace ??= first.m_HUDLocator?.localPosition;
            m_ShieldLocatorPlace ??= first.m_ShieldLocator?.localPosition;
            m_HandPlace ??= (first.m_ContainerTransform as RectTransform)?.anchoredPosition;
        }

        m_WaitForAckView?.Init();
        (m_LocationProgressBarView as IEncounterSceneChildView)?.Init(gameContext);
        (m_EncounterInstructionsView as IEncounterSceneChildView)?.Init(gameContext);
        m_EncounterLossView?.Init(false);
        _PreLoadTemplates();
        _InitPool(ITEM_POOL_SIZE);
    }

    public void Cleanup()
    {
        _DestroyAllDangerViews();
        _ForEachPlayerView(view => FEEDBACK_END_ClearEncounterHUDForPlayerView(view));
        _ForEachPlayerView(view => FEEDBACK_END_ClearTokenSlotViewForPlayerView(view));
        _ForgetPresets();
        m_KorrowView?.Cleanup();
        (m_TeamUpGaugeView as IEncounterSceneChildView)?.Cleanup();
        (m_EncounterInfoView as IEncounterSceneChildView)?.Cleanup();
        (m_TeamUpPowerView as IEncounterSceneChildView)?.Cleanup();
        PlayerHUDView?.Cleanup();
        _DestroySeatHUDViews();
        (m_LocationProgressBarView as IEncounterSceneChildView)?.Cleanup();
        (m_EncounterInstructionsView as IEncounterSceneChildView)?.Cleanup();
        m_AmountViewTemplate = null;
        _ClearItemViewPool();
    }

    // ---------------------------------------------------------------- the panels of the people at this device

    /// <summary>
    /// The item and power panel of a seat played at this device. The first local human (in seat logic order)
    /// has the scene's panel; every further local human gets one of its own, made on first ask, so each person
    /// holds their own item and buttons. Any other seat, or no seat, reads as the scene's panel.
    /// </summary>
    public PlayerHUDView? GetPlayerHUDViewForPlayer(string? playerId)
    {
        if (m_PlayerHUDView is not PlayerHUDView first || !ViewUtil.Live(first))
        {
            return null;
        }

        if (m_GameContext is not { } context || playerId is null || !EncounterViewLookup.IsHuman(context, playerId)
            || EncounterViewLookup.FirstHumanInLogicOrder(context) is not { } firstHuman || firstHuman == playerId)
        {
            return first;
        }

        if (m_SeatHUDViews.TryGetValue(playerId, out PlayerHUDView? own) && ViewUtil.Live(own))
        {
            return own;
        }

        own = _CreateSeatHUDView(context, first, playerId);
        m_SeatHUDViews[playerId] = own;
        LayOutPlayerHUDViews();
        return own;
    }

    /// <summary>The panels of every seat presented as a local human now, in seat order (each made on first ask); the scene's panel alone without one.</summary>
    public List<PlayerHUDView> LocalPlayerHUDViews
    {
        get
        {
            List<PlayerHUDView> huds = [];
            if (m_PlayerHUDView is not PlayerHUDView first || !ViewUtil.Live(first))
            {
                return huds;
            }

            foreach (GamePlayer? player in m_GameContext?.GameData.Players ?? [])
            {
                if (player?.PlayerId is { } id && EncounterViewLookup.IsHuman(m_GameContext, id) && GetPlayerHUDViewForPlayer(id) is { } hud && !huds.Contains(hud))
                {
                    huds.Add(hud);
                }
            }

            if (!huds.Contains(first))
            {
                huds.Insert(0, first);
            }

            return huds;
        }
    }

    /// <summary>The panels of seats no longer played here (a person left, a bot took over for good) are hidden; theirs only.</summary>
    public IEnumerable<PlayerHUDView> StalePlayerHUDViews =>
        m_SeatHUDViews.Where(p => ViewUtil.Live(p.Value) && !EncounterViewLookup.IsHuman(m_GameContext, p.Key)).Select(static p => p.Value);

    /// <summary>
    /// With one person the panel stands at the bottom centre as authored; with several, the panels share the
    /// bottom edge in seat order, each centred in its share and shrunk to fit it with a gap.
    /// </summary>
    public void LayOutPlayerHUDViews()
    {
        List<PlayerHUDView> huds = [.. LocalPlayerHUDViews.Where(static h => h.m_ContainerTransform is RectTransform)];
        int n = huds.Count;
        for (int i = 0; i < n; i++)
        {
            var hand = (RectTransform)huds[i].m_ContainerTransform!;
            float x = n <= 1 ? 0.5f : (i + 0.5f) / n;
            hand.anchorMin = new Vector2(x, hand.anchorMin.Y);
            hand.anchorMax = new Vector2(x, hand.anchorMax.Y);
            float scale = n <= 1 ? 1f : Math.Min(1f, SEAT_HUD_SHARE / n / Math.Max(1f, hand.sizeDelta.X) * _CanvasWidth(huds[i]));
            hand.localScale = new Vector3(scale, scale, 1f);

            // Several panels sit lower, so their prompts stay under the characters' badges.
            if (m_HandPlace is { } place)
            {
                hand.anchoredPosition = new Vector2(place.X, n <= 1 ? place.Y : Math.Min(place.Y, SEAT_HUD_BASELINE));
            }

            // The seat's own encounter panel and shield row keep their size, so their places above the shrunk
            // panel keep their distance on screen: they stay clear of its prompts.
            _KeepDistance(huds[i].m_HUDLocator, m_HudLocatorPlace, scale);
            _KeepDistance(huds[i].m_ShieldLocator, m_ShieldLocatorPlace, scale);
        }
    }

    static void _KeepDistance(Transform? locator, Vector3? authored, float scale)
    {
        if (locator is not null && ViewUtil.Live(locator) && authored is { } place)
        {
            locator.localPosition = new Vector3(place.X, place.Y / scale, place.Z);
        }
    }

    /// <summary>The part of the screen's width a row of several panels may fill (the rest are the gaps between them).</summary>
    public const float SEAT_HUD_SHARE = 0.78f;

    /// <summary>How far above the bottom edge a row of several panels stands, in canvas units.</summary>
    public const float SEAT_HUD_BASELINE = 10f;

    // The panel's root stretches over the canvas, so its width is the canvas's.
    static float _CanvasWidth(PlayerHUDView hud) => hud.transform is RectTransform { rect.width: > 0f } root ? root.rect.width : 1920f;

    PlayerHUDView _CreateSeatHUDView(GameContext context, PlayerHUDView first, string playerId)
    {
        PlayerHUDView hud = Instantiate(first, first.transform.parent);
        hud.gameObject.name = first.gameObject.name + " " + playerId;

        // The copy must not keep the first person's held item.
        if (hud.m_ItemViewParent is { } items)
        {
            for (int i = items.childCount - 1; i >= 0; i--)
            {
                DestroyImmediate(items.GetChild(i).gameObject);
            }
        }

        hud.Init(context);
        hud.FEEDBACK_END_ResetView();
        hud.FEEEDBACK_END_SetPlayerId(playerId);

        // Its prompts and focus are the seat's own input player's.
        int seat = context.GameData.GetGamePlayerIndexForId(playerId);
        if (seat >= 0 && hud.m_ContainerTransform?.GetComponent<Vesk.Input.InputContainer>() is { } container)
        {
            container.AllowGamePlayer(seat, true);
        }

        if (first.IsShown)
        {
            hud.FEEDBACK_SetActive(true);
            hud.FEEDBACK_SetHUDElementsScale(Vector3.One);
            hud.FEEDBACK_SetHUDElementsAlpha(1f);
        }

        // A seat that becomes a person's during an encounter (a load played on, a seat given back) shows the hand it holds.
        if (context.GameData.EncounterGame is { Ended: false } encounter && encounter.GetPlayerById(playerId)?.ActiveItem is { Length: > 0 } held
            && context.DataStore.GetItem(held) is { } item)
        {
            TazunAsset? asset = item.Type == Item.EItemType.Token && context.GameData.GetGamePlayerFromId(playerId)?.TokenId is { Length: > 0 } token
                ? context.DataStore.GetTokenById(token)
                : item;
            hud.FEEDBACK_START_ShowItem(asset);
            hud.FEEDBACK_START_SetItemMatchable(FeedbackPlayerHUDViewUpdateItemMatch.MatchFor(context, playerId));
        }

        return hud;
    }

    void _DestroySeatHUDViews()
    {
        foreach (PlayerHUDView hud in m_SeatHUDViews.Values)
        {
            if (ViewUtil.Live(hud))
            {
                hud.Cleanup();
                Destroy(hud.gameObject);
            }
        }

        m_SeatHUDViews.Clear();

        // The scene's panel alone again, as authored (laying out would ask for the seats' panels anew).
        if (m_PlayerHUDView is PlayerHUDView first && ViewUtil.Live(first) && first.m_ContainerTransform is RectTransform hand)
        {
            hand.anchorMin = new Vector2(0.5f, hand.anchorMin.Y);
            hand.anchorMax = new Vector2(0.5f, hand.anchorMax.Y);
            hand.localScale = Vector3.One;
            if (m_HandPlace is { } place)
            {
                hand.anchoredPosition = place;
            }

            _KeepDistance(first.m_HUDLocator, m_HudLocatorPlace, 1f);
            _KeepDistance(first.m_ShieldLocator, m_ShieldLocatorPlace, 1f);
        }
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>
    /// The player's locator: the first local human stands at locator 0, every other player at locators 1, 2, 3
    /// in play order. Kept for the whole game; null (nothing kept) for a player without a place.
    /// </summary>
    public Transform? FEEDBACK_START_GetLocatorForPlayerView(string? playerId)
    {
        if (playerId is null || m_GameContext is not { } context)
        {
            return null;
        }

        if (m_PlayerLocatorsCache.TryGetValue(playerId, out Transform? cached))
        {
            return cached;
        }

        string? firstHuman = EncounterViewLookup.FirstHumanInLogicOrder(context);

        // Without a seat presented as the local human (a game of bots watched, a joining device whose seats
        // are not settled) the players stand in play order from the front, and nothing is kept: once a seat
        // presents as the local human, places follow it.
        if (firstHuman is null)
        {
            return _InPlayOrder(context.GameData, playerId, null, 0, false);
        }

        if (playerId == firstHuman)
        {
            return _Cache(playerId, 0);
        }

        return _InPlayOrder(context.GameData, playerId, firstHuman, 1, true);
    }

    /// <summary>The locator of the player among the others in play order (every player but <paramref name="skipped"/>), counted from <paramref name="first"/>.</summary>
    Transform? _InPlayOrder(Game game, string playerId, string? skipped, int first, bool keep)
    {
        int k = first;
        foreach (int index in game.PlayOrder ?? [])
        {
            string? id = game.GetGamePlayerFromIdx(index)?.PlayerId;
            if (id is null || id == skipped)
            {
                continue;
            }

            if (id == playerId)
            {
                if (k >= m_PlayerEncounterLocators.Length)
                {
                    return null;
                }

                return keep ? _Cache(playerId, k) : m_PlayerEncounterLocators[k];
            }

            k++;
        }

        return null;
    }

    /// <summary>The screen place of one of the four locators; a node that is not one of them logs and reads as Center.</summary>
    public EncounterLocatorRelativePosition GetRelativePositionForLocator(Transform? node)
    {
        if (node is not null && m_RelativePositions.TryGetValue(node, out EncounterLocatorRelativePosition position))
        {
            return position;
        }

        M.LogError(CHANNEL, "Not an encounter player locator: " + (node?.gameObject.name ?? "(null)"));
        return EncounterLocatorRelativePosition.Center;
    }

    public EncounterDangerView? GetEncounterDangerViewForEncounterDangerInstance(EncounterDanger? danger)
    {
        if (danger is null)
        {
            return null;
        }

        foreach (EncounterDangerView view in m_EncounterDangerViews)
        {
            if (ViewUtil.Live(view) && ReferenceEquals(view.DangerInstance, danger))
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>The local human's own HUD token power button, else the token badge on the player's view.</summary>
    public IMagicFillableView? GetMagicFillableViewForPlayer(string? playerId) =>
        EncounterViewLookup.IsHuman(m_GameContext, playerId)
            ? GetPlayerHUDViewForPlayer(playerId)?.TokenPowerButton
            : EncounterViewLookup.PlayerView(m_GameContext, playerId)?.TokenSlotView;

    public DangerLocatorPresetView? GetOrLoadDangerLocatorPreset(string? presetName) => Presets.GetOrLoad(presetName, m_GameContext?.DataStore);

    /// <summary>The scene node of a danger locator record, through its preset; null when the preset lacks it.</summary>
    public GameObject? GetDangerLocatorObject(string? dangerLocatorId)
    {
        if (string.IsNullOrEmpty(dangerLocatorId) || m_GameContext?.DataStore.GetMetadata<DangerLocator>(ETazunDataType.DangerLocator, dangerLocatorId) is not { } record)
        {
            M.LogError(CHANNEL, "No danger locator record " + dangerLocatorId);
            return null;
        }

        DangerLocatorPresetView? preset = GetOrLoadDangerLocatorPreset(record.PresetName);
        if (preset is null)
        {
            return null;
        }

        if (preset.GetDangerLocatorByName(record.LocatorName) is { } locator)
        {
            return locator;
        }

        // A danger whose place the preset lacks still stands on stage (else it could be neither seen nor targeted):
        // at the preset's spare place, else at any place it has.
        GameObject? fallback = preset.GetFallbackLocator();
        M.LogError(CHANNEL, "The danger locator preset " + record.PresetName + " has no place " + record.LocatorName
            + (fallback is null ? "; the danger cannot be placed" : "; the danger stands at " + fallback.name));
        return fallback;
    }

    // ---------------------------------------------------------------- creation

    /// <summary>Creates the danger's view, hidden, at its locator; null when the locator or the view cannot be made.</summary>
    public EncounterDangerView? FEEDBACK_START_CreateDangerView(EncounterDanger danger, string? dangerLocatorId)
    {
        if (m_GameContext is not { } context)
        {
            return null;
        }

        GameObject? locator = GetDangerLocatorObject(dangerLocatorId);
        if (locator is null)
        {
            return null;
        }

        EncounterDangerView? view = CreateDangerView(danger.DangerId, locator.transform, transform);
        if (view is null)
        {
            return null;
        }

        view.Init(context, danger);
        m_EncounterDangerViews.Add(view);
        return view;
    }

    public EncounterDangerView? CreateDangerView(string? dangerId, Transform locator, Transform parent)
    {
        if (dangerId is null)
        {
            return null;
        }

        EncounterDangerView? view = _Load<EncounterDangerView>("EncounterDangerView", parent);
        if (view is not null)
        {
            // The preset sits at the view's origin, so the locator's local position is the danger's place.
            view.transform.localPosition = locator.localPosition;
            view.transform.localRotation = locator.localRotation;
            view.transform.localScale = locator.localScale;
        }

        return view;
    }

    public DangerEncounterHUDView? CreateAndInitDangerEncounterHUDView(EncounterDanger danger)
    {
        DangerEncounterHUDView? hud = _Load<DangerEncounterHUDView>("DangerEncounterHUDView", m_EncounterHudContainer);
        if (hud is not null && m_GameContext is { } context)
        {
            hud.Init(context, danger);
        }

        return hud;
    }

    /// <summary>The hunter's health panel: the token's name as its one slot, his health out of the configured maximum.</summary>
    public IEncounterHUDView? CreateAndInitKorrowEncounterHUDView(GameContext gameContext, string? tokenId)
    {
        DangerEncounterHUDView? hud = _Load<DangerEncounterHUDView>("DangerEncounterHUDView", m_EncounterHudContainer);
        if (hud is null)
        {
            return null;
        }

        string? tokenName = string.IsNullOrEmpty(tokenId) ? null : gameContext.DataStore.GetTokenById(tokenId)?.Name;
        int health = gameContext.GameData.EncounterGame?.KorrowData.Health ?? 0;
        hud.Init(gameContext, tokenName is null ? [] : [tokenName], health, gameContext.DataStore.GetKorrowConfig().Health);
        return hud;
    }

    /// <summary>A portal at a danger locator's place under the parent, hidden; null when the locator cannot be found.</summary>
    public PortalView? CreateAndInitPortalView(string? dangerLocatorId, Transform? parent)
    {
        GameObject? locator = GetDangerLocatorObject(dangerLocatorId);
        if (locator is null)
        {
            return null;
        }

        PortalView? portal = _Load<PortalView>("PortalView", parent ?? transform);
        if (portal is not null)
        {
            portal.transform.localPosition = locator.transform.localPosition;
            portal.Init();
        }

        return portal;
    }

    public MagicReceivedHUDView? CreateAndInitMagicReceivedHUDView(MagicReceivedHUDView.EType target, string text, EValueChangeType kind)
    {
        MagicReceivedHUDView? view = _Load<MagicReceivedHUDView>("MagicReceivedHUDView", m_EncounterHudContainer);
        view?.Init(target, text, kind);
        return view;
    }

    public PlayerRescuedHUDView? CreateAndInitPlayerRescuedHUDView(string text)
    {
        PlayerRescuedHUDView? view = _Load<PlayerRescuedHUDView>("PlayerRescuedHUDView", m_EncounterHudContainer);
        view?.Init(text);
        return view;
    }

    public TokenSlotView? CreateAndInitTokenSlotView(string? tokenId)
    {
        TokenSlotView? view = _Load<TokenSlotView>("TokenSlotView", m_EncounterHudContainer);
        if (view is not null && m_GameContext is { } context)
        {
            view.Init(context, tokenId);
        }

        return view;
    }

    public TokenSlotView? FEEDBACK_START_CreateTokenSlotViewForPlayerView(IEncounterPlayerView? playerView, string? tokenId)
    {
        if (playerView is null || !ViewUtil.Live(playerView.gameObject))
        {
            return null;
        }

        TokenSlotView? view = CreateAndInitTokenSlotView(tokenId);
        if (view is not null && EncounterViewLookup.ScreenPoint(m_GameContext, playerView.TokenSlotLocator) is { } p)
        {
            view.SetPosition(new Vector2(p.X, p.Y));
        }

        playerView.TokenSlotView = view;
        return view;
    }

    public NpcEncounterHUDView? FEEDBACK_START_CreateNpcEncounterHUDViewForPlayerView(IEncounterPlayerView? playerView, string?[] itemIds)
    {
        if (playerView is null || m_GameContext is not { } context)
        {
            return null;
        }

        NpcEncounterHUDView? hud = _Load<NpcEncounterHUDView>("NpcEncounterHUDView", m_EncounterHudContainer);
        if (hud is null)
        {
            return null;
        }

        hud.DebugPlayerId = playerView.PlayerId;
        hud.Init(context, itemIds, EncounterConfigLookup.MaxTazunLevel(context));
        hud.SetScreenPosFromWorldLocator(playerView.EncounterHUDLocator);
        playerView.EncounterHUDView = hud;
        return hud;
    }

    public PlayerEncounterHUDView? FEEDBACK_START_CreatePlayerEncounterHUDViewForPlayerView(IEncounterPlayerView? playerView, string?[] itemIds)
    {
        if (playerView is null || m_GameContext is not { } context)
        {
            return null;
        }

        PlayerEncounterHUDView? hud = _Load<PlayerEncounterHUDView>("PlayerEncounterHUDView", m_EncounterHudContainer);
        if (hud is null)
        {
            return null;
        }

        hud.DebugPlayerId = playerView.PlayerId;
        hud.Init(context, itemIds, EncounterConfigLookup.MaxTazunLevel(context));
        if (GetPlayerHUDViewForPlayer(playerView.PlayerId)?.HUDLocator is { } locator)
        {
            hud.SetPosition(locator.position);
        }

        playerView.EncounterHUDView = hud;
        return hud;
    }

    /// <summary>Creates the seat's shield row once (smaller for a seat other than the local human) and has the player view place it.</summary>
    public void FEEDBACK_END_CreatePlayerShieldView(IEncounterPlayerView? playerView)
    {
        if (playerView is null || ViewUtil.Live(playerView.ShieldView) || m_GameContext is not { } context)
        {
            return;
        }

        ShieldView? row = _Load<ShieldView>("ShieldView", m_EncounterHudContainer);
        if (row is null)
        {
            return;
        }

        bool human = EncounterViewLookup.IsHuman(context, playerView.PlayerId);
        row.Init(context, human, playerView.PlayerId);
        if (!human)
        {
            row.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        }

        playerView.ShieldView = row;
        playerView.SetShieldViewPosition();
        playerView.SetShieldArrow();
    }

    /// <summary>Creates the seat's help badge once, above the HUDs, and has the player view place it.</summary>
    public void FEEDBACK_END_CreateTrappedHelpView(IEncounterPlayerView? playerView)
    {
        if (playerView is null || ViewUtil.Live(playerView.TrappedHelpView))
        {
            return;
        }

        TrappedHelpView? badge = _Load<TrappedHelpView>("TrappedHelpView", m_EncounterOnTopHudContainer);
        if (badge is null)
        {
            return;
        }

        badge.Init();
        playerView.TrappedHelpView = badge;
        playerView.SetTrappedHelpViewPosition();
    }

    public AmountView? FEEDBACK_START_CreateAndInitAmountView(string text, EValueChangeType type, float fontSize)
    {
        if (m_AmountViewTemplate is null || !EngineObject.IsAliveObject(m_AmountViewTemplate) || m_EncounterHudContainer is null)
        {
            return null;
        }

        AmountView view = EngineObject.Instantiate(m_AmountViewTemplate, m_EncounterHudContainer);
        view.gameObject.SetActive(true);
        view.Init(text, type, fontSize);
        return view;
    }

    public ThreatLevelBarView? CreateThreatLevelBarView(Transform? parent) => _Load<ThreatLevelBarView>("ThreatLevelBarView", parent);

    public VinesGripBarView? CreateVinesGripBarView(Transform? parent)
    {
        VinesGripBarView? bar = _Load<VinesGripBarView>("VinesGripBarView", parent);
        if (bar is not null)
        {
            bar.transform.localPosition = Vector3.Zero;
            bar.transform.localScale = Vector3.One;
        }

        return bar;
    }

    public ItemSlotView? CreateAndInitItemSlotView(string? assetName, Transform? parent, ItemSlotView.ESlotFrame frame)
    {
        ItemSlotView? slot = _Load<ItemSlotView>("ItemSlotView", parent);
        if (slot is not null && m_GameContext is { } context)
        {
            slot.Init(context, assetName, frame);
        }

        return slot;
    }

    // ---------------------------------------------------------------- destruction and clear-down

    public void FEEDBACK_END_DestroyDangerView(EncounterDangerView? view)
    {
        if (view is null || !ViewUtil.Live(view))
        {
            return;
        }

        m_EncounterDangerViews.Remove(view);
        view.Cleanup(false);
        EngineObject.Destroy(view.gameObject);
    }

    public void FEEDBACK_END_DestroyPlayerShieldView(IEncounterPlayerView? playerView) => playerView?.FEEDBACK_END_ClearShieldView();

    public void FEEDBACK_END_ClearEncounterHUDForPlayerView(IEncounterPlayerView? playerView)
    {
        if (playerView is null || !ViewUtil.Live(playerView.gameObject) || playerView.EncounterHUDView is not { } hud)
        {
            return;
        }

        hud.ClearEncounterView();
        playerView.EncounterHUDView = null;
    }

    public void FEEDBACK_END_ClearTokenSlotViewForPlayerView(IEncounterPlayerView? playerView)
    {
        if (playerView is null || !ViewUtil.Live(playerView.gameObject) || playerView.TokenSlotView is not { } slot)
        {
            return;
        }

        if (EngineObject.IsAliveObject(slot))
        {
            slot.Cleanup();
            EngineObject.Destroy(slot.gameObject);
        }

        playerView.TokenSlotView = null;
    }

    /// <summary>The HUD clear-down at an encounter's end: danger panels (the dangers stay), players' panels, bonus pop-ups, shield displays.</summary>
    public void FEEDBACK_ClearEncounterHUD()
    {
        foreach (EncounterDangerView view in m_EncounterDangerViews)
        {
            if (ViewUtil.Live(view))
            {
                view.Cleanup(true);
            }
        }

        _ForEachPlayerView(view => FEEDBACK_END_ClearEncounterHUDForPlayerView(view));
        foreach (AmountView amount in GetComponentsInChildren<AmountView>(false))
        {
            if (ViewUtil.Live(amount))
            {
                amount.Cleanup();
            }
        }

        _ForEachPlayerView(view => view.FEEDBACK_END_ShowShieldLevel(false));
    }

    /// <summary>The encounter clear-down: token badges, every danger view with its panel, and the loaded presets.</summary>
    public void FEEDBACK_ClearEncounter()
    {
        _ForEachPlayerView(view => FEEDBACK_END_ClearTokenSlotViewForPlayerView(view));
        _DestroyAllDangerViews();
        _ForgetPresets();
    }

    // ---------------------------------------------------------------- other operations

    /// <summary>Every live encounter panel gets the match state of the local human's held item (none clears them).</summary>
    public void FEEDBACK_START_UpdateEncounterHudViewsMatchForItem(Item? item)
    {
        foreach (IEncounterHUDView hud in _GetEncounterHudViews())
        {
            hud.FEEDBACK_UpdateMatchStateForItem(item);
        }
    }

    public void SetWaitForAckViewState(bool active) => m_WaitForAckView?.SetActive(active);

    /// <summary>Finds the growth overlay of the loaded location scene and keeps it (null when there is none).</summary>
    public void FindTazunificationObject() => m_CurrentTazunificationObject = gameObject.world.FindObjectOfType<Tazunification>(true);

    public void FEEDBACK_START_SetEncounterIntroPlayedFlag(bool played) => SetEncounterIntroPlayed(played);

    /// <summary>The intro flag, written by the entry presentation's small step; clearing it restarts the wait.</summary>
    public void SetEncounterIntroPlayed(bool played)
    {
        m_EncounterIntroPlayed = played;
        if (!played)
        {
            m_IntroWaited = 0f;
            m_ShuffleWaited = 0f;
            m_WaitWarned = false;
        }
    }

    public void ShowLocation(string? locationId) => _ = m_GameContext?.DataStore.GetMetadata<Location>(ETazunDataType.Location, locationId ?? string.Empty);

    // ---------------------------------------------------------------- the item-view pool

    public ItemView? GetAndInitItemView(TazunAsset? asset, Transform? parent)
    {
        ItemView? view = GetAvailablePoolObject();
        if (view is null)
        {
            return null;
        }

        view.transform.SetParent(parent, false);
        view.transform.localPosition = Vector3.Zero;
        view.SetColor(Vesk.Engine.Rendering.Rgba.White);
        view.SetScale(Vector3.One);
        view.Init(asset);
        return view;
    }

    /// <summary>The oldest idle item view, or a new one when the pool is empty: the pool never refuses.</summary>
    public ItemView? GetAvailablePoolObject() => Pool.Lend();

    public List<ItemView> GetAvailablePoolObjects(int amount)
    {
        List<ItemView> views = new(Math.Max(0, amount));
        for (int i = 0; i < amount; i++)
        {
            if (GetAvailablePoolObject() is { } view)
            {
                views.Add(view);
            }
        }

        return views;
    }

    public void ReturnToItemViewPool(ItemView? view) => Pool.Return(view);

    // ---------------------------------------------------------------- frame

    protected override void Update()
    {
        if (m_GameContext?.GameData is not { CurrentPhase: Game.EPhase.Encounter } || m_EncounterIntroPlayed && ItemShuffleFinished)
        {
            return;
        }

        float dt = Time.unscaledDeltaTime;
        if (!m_EncounterIntroPlayed)
        {
            m_IntroWaited += dt;
        }
        else
        {
            m_ShuffleWaited += dt;
        }

        if (!m_WaitWarned && (m_IntroWaited >= m_EntryWaitTimeoutSeconds || m_ShuffleWaited >= m_EntryWaitTimeoutSeconds))
        {
            m_WaitWarned = true;
            M.LogWarning(CHANNEL, "The encounter's entry did not report within " + m_EntryWaitTimeoutSeconds + " s; the encounter goes on without it");
        }
    }

    // ---------------------------------------------------------------- private

    Transform? _Cache(string playerId, int index)
    {
        Transform? locator = index < m_PlayerEncounterLocators.Length ? m_PlayerEncounterLocators[index] : null;
        if (locator is not null)
        {
            m_PlayerLocatorsCache[playerId] = locator;
        }

        return locator;
    }

    List<IEncounterHUDView> _GetEncounterHudViews()
    {
        List<IEncounterHUDView> huds = [];
        if (EncounterViewLookup.GameView(m_GameContext) is not { } gameView)
        {
            return huds;
        }

        for (int i = 0; i < gameView.PlayerViewCount; i++)
        {
            if (gameView.GetPlayerViewAt(i) is { EncounterHUDView: { } hud })
            {
                huds.Add(hud);
            }
        }

        foreach (EncounterDangerView view in m_EncounterDangerViews)
        {
            if (ViewUtil.Live(view) && view.EncounterHUDView is { } hud)
            {
                huds.Add(hud);
            }
        }

        if (m_GameContext?.GameData.EncounterGame?.KorrowData.KorrowState is { } state && state != EKorrowState.Disabled
            && m_KorrowView is { } korrow && ViewUtil.Live(korrow) && korrow.EncounterHUDView is { } korrowHud)
        {
            huds.Add(korrowHud);
        }

        return huds;
    }

    void _ForEachPlayerView(System.Action<IEncounterPlayerView> action)
    {
        if (EncounterViewLookup.GameView(m_GameContext) is not { } gameView)
        {
            return;
        }

        for (int i = 0; i < gameView.PlayerViewCount; i++)
        {
            if (gameView.GetPlayerViewAt(i) is { } view && ViewUtil.Live(view.gameObject))
            {
                action(view);
            }
        }
    }

    void _DestroyAllDangerViews()
    {
        foreach (EncounterDangerView view in m_EncounterDangerViews)
        {
            if (ViewUtil.Live(view))
            {
                view.Cleanup(false);
                EngineObject.Destroy(view.gameObject);
            }
        }

        m_EncounterDangerViews.Clear();
    }

    void _ForgetPresets() => m_DangerLocatorPresets?.Forget();

    void _PreLoadTemplates()
    {
        // Kept inactive under the view: instantiated copies are activated when lent or shown.
        m_AmountViewTemplate ??= _Load<AmountView>("AmountView", transform);
        if (m_AmountViewTemplate is not null)
        {
            m_AmountViewTemplate.gameObject.SetActive(false);
        }

        m_ItemViewTemplate ??= _Load<ItemView>("ItemView", transform);
        if (m_ItemViewTemplate is not null)
        {
            m_ItemViewTemplate.gameObject.SetActive(false);
        }
    }

    void _InitPool(int size) => Pool.Fill(size);

    void _ClearItemViewPool() => m_ItemViewPool?.Clear();

    static T? _Load<T>(string name, Transform? parent)
        where T : Component => ResourceManager.Instantiate<T>(name, VIEW_DIRECTORY, VIEW_BUNDLE, VIEW_TAG, parent, true);
    // ---------------------------------------------------------------- what a lesson balloon leaves clear

    /// <summary>
    /// The places on screen, in window pixels (origin bottom-left, y up), that a lesson balloon must not cover
    /// (the instructions card while it shows, the local hand, every character of the party) and those it had
    /// better leave clear (the dangers with their health panels, the team-up gauge, the location's progress).
    /// </summary>
    public void AddAreasToKeepClear(List<Rect> mustClear, List<Rect> ratherClear)
    {
        if (m_EncounterInstructionsView is EncounterInstructionsView { IsShown: true } card)
        {
            _AddUiRect(card.gameObject, mustClear);
        }

        foreach (PlayerHUDView hud in LocalPlayerHUDViews)
        {
            if (hud.IsShown && hud.m_ContainerTransform is { } hand)
            {
                _AddUiRect(hand.gameObject, mustClear);
            }
        }

        _AddUiRect(m_TeamUpGaugeView?.gameObject, ratherClear);
        _AddUiRect(m_LocationProgressBarView?.gameObject, ratherClear);
        if (EncounterViewLookup.Camera(m_GameContext) is not { } camera)
        {
            return;
        }

        if (EncounterViewLookup.GameView(m_GameContext) is { } game)
        {
            for (int i = 0; i < game.PlayerViewCount; i++)
            {
                if (game.GetPlayerViewAt(i) is { } seat && ViewUtil.Live(seat.gameObject) && seat.gameObject.activeInHierarchy
                    && _CharacterRect(camera, seat) is { } r)
                {
                    mustClear.Add(r);
                }
            }
        }

        foreach (EncounterDangerView danger in m_EncounterDangerViews)
        {
            if (ViewUtil.Live(danger) && danger.gameObject.activeInHierarchy && _DangerRect(camera, danger) is { } r)
            {
                ratherClear.Add(r);
            }
        }
    }

    void _AddUiRect(GameObject? go, List<Rect> into)
    {
        if (go is { activeInHierarchy: true, rectTransform: { } rt } && ViewUtil.Live(go))
        {
            Rect r = UiGeometry.Bounds(PixelBox.From(gameObject.world.Ui.LocalToScreen(rt), rt.rect));
            if (r.width > 0f && r.height > 0f)
            {
                into.Add(r);
            }
        }
    }

    // From the feet to the seat's HUD anchor over the head, as wide as a standing figure.
    static Rect? _CharacterRect(SceneCamera camera, IEncounterPlayerView seat)
    {
        Vector3 feet = camera.WorldToScreenPoint(seat.transform.position);
        Vector3 head = seat.EncounterHUDLocator is { } top && ViewUtil.Live(top)
            ? camera.WorldToScreenPoint(top.position)
            : camera.WorldToScreenPoint(seat.transform.position + (Vector3.UnitY * 1.8f));
        if (!(feet.Z > 0f) || !float.IsFinite(feet.X) || !float.IsFinite(head.X))
        {
            return null;
        }

        float height = MathF.Abs(head.Y - feet.Y);
        float half = MathF.Max(0.35f * height, 0.5f * MathF.Abs(head.X - feet.X));
        float x = 0.5f * (feet.X + head.X);
        return Rect.MinMax(x - half, MathF.Min(feet.Y, head.Y) - (0.05f * height), x + half, MathF.Max(feet.Y, head.Y) + (0.1f * height));
    }

    // The danger's hit box seen from the camera, up to its health panel.
    static Rect? _DangerRect(SceneCamera camera, EncounterDangerView danger)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        Vector3 half = danger.m_ColliderSize * 0.5f;
        for (int i = 0; i < 9; i++)
        {
            Vector3 world = i < 8
                ? danger.transform.TransformPoint(danger.m_ColliderCenter + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z))
                : danger.GetPositionForTimeBonus();
            if (!float.IsFinite(world.X))
            {
                continue;
            }

            Vector3 p = camera.WorldToScreenPoint(world);
            if (!(p.Z > 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }

            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        // Arms and tails reach past the hit box.
        float grow = 0.1f * (x1 - x0);
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0 - grow, y0, x1 + grow, y1) : null;
    }
}
