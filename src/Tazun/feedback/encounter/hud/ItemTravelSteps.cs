using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>
/// A value from 0 to 1 over a duration on the presentation clock, eased, handed to a setter each frame; the
/// end hands it 1, so a skipped or cut-short lerp lands on its final look. The optional start callback reads
/// what the lerp starts from at the moment it starts.
/// </summary>
internal sealed class FeedbackValueLerp(float duration, System.Action<float> apply, EEase ease = EEase.Linear, System.Action? onStart = null)
    : FeedbackTimedStep(duration)
{
    public override void OnStart(FeedbackController controller) => onStart?.Invoke();

    public override void OnEnd() => apply(1f);

    protected override void _Apply(float p) => apply(Ease.Evaluate(ease, p));
}

/// <summary>A step finished at once that runs its action at its end (the effect survives skipping).</summary>
internal sealed class FeedbackCallAtEnd(System.Action action) : FeedbackAtEnd
{
    public override void OnEnd() => action();
}

/// <summary>
/// An item's picture flying across the HUD layer from one world point to another (both seen through the game
/// camera when the flight starts): a pooled item view that shrinks as it goes and returns to the pool at the
/// end, played or skipped. Both points are kept, so the flight ends where its target stood even when the
/// target's view goes away meanwhile. Importance picks the size and opacity; settings set 1 is a danger's attack.
/// </summary>
internal class FeedbackEncounterItemTravelRaw : FeedbackQueue
{
    /// <summary>How big and how opaque a flight is drawn.</summary>
    public sealed class ImportanceSettings
    {
        public bool Enable = true;
        public float StartScale = 0.8f;
        public float EndScale = 0.65f;
        public float Opacity = 1f;

        public Vector3 StartScaleVector => new(StartScale);

        public Vector3 EndScaleVector => new(EndScale);
    }

    public const float Duration = 0.35f;
    public const float DurationDangerAttack = 0.75f;

    static readonly ImportanceSettings[] s_PlayerSettings =
    [
        new() { Enable = true, StartScale = 0.6f, EndScale = 0.4f, Opacity = 0.8f },
        new() { Enable = true, StartScale = 0.8f, EndScale = 0.65f, Opacity = 1f },
    ];

    static readonly ImportanceSettings[] s_DangerSettings = [new() { Enable = true, StartScale = 0.8f, EndScale = 0.65f, Opacity = 1f }];
    static readonly ImportanceSettings[][] s_Settings = [s_PlayerSettings, s_DangerSettings];
    static readonly float[] s_Durations = [Duration, DurationDangerAttack];

    protected readonly GameContext m_GameContext;
    protected readonly string? m_ItemId;
    protected Vector3 m_StartPosition;
    protected Vector3 m_EndPosition;
    protected readonly float m_Duration;
    protected readonly ImportanceSettings m_Settings;
    protected ItemView? m_ItemInstance;
    EncounterPhaseView? m_Phase;

    public FeedbackEncounterItemTravelRaw(GameContext gameContext, string? itemId, Vector3 startWorldPosition, Vector3 targetWorldPosition, int importance, int settings)
    {
        m_GameContext = gameContext;
        m_ItemId = itemId;
        m_StartPosition = startWorldPosition;
        m_EndPosition = targetWorldPosition;
        m_Duration = Duration;
        ImportanceSettings[] presets = s_PlayerSettings;
        if (settings >= 0 && settings < s_Settings.Length)
        {
            presets = s_Settings[settings];
            m_Duration = s_Durations[settings];
        }

        m_Settings = importance < 0 || importance >= presets.Length ? presets[^1] : presets[importance];
    }

    public ImportanceSettings Settings => m_Settings;

    public float DurationSeconds => m_Duration;

    /// <summary>The flying picture while the flight runs; null before its start and after its end.</summary>
    public ItemView? ItemInstance => m_ItemInstance;

    /// <summary>Where the picture leaves and lands on screen (world points until the flight starts).</summary>
    public Vector3 StartPosition => m_StartPosition;

    public Vector3 EndPosition => m_EndPosition;

    /// <summary>Where the picture was last placed, on screen (it stays known after the picture went back to the pool).</summary>
    public Vector3 PicturePosition { get; private set; }

    /// <summary>The picture's last scale.</summary>
    public float PictureScale { get; private set; }

    public override void OnStart(FeedbackController controller)
    {
        m_Phase = EncounterViewLookup.PhaseView(m_GameContext);
        if (m_Settings.Enable && _Prepare())
        {
            _Place(0f);
            Add(new FeedbackValueLerp(m_Duration, _Place, EEase.OutQuad));
        }

        base.OnStart(controller);
    }

    public override void OnEnd()
    {
        base.OnEnd();
        if (m_ItemInstance is not null)
        {
            m_Phase?.ReturnToItemViewPool(m_ItemInstance);
            m_ItemInstance = null;
        }
    }

    /// <summary>The item's content record, or null with the error logged.</summary>
    protected Item? _LookUpItem()
    {
        Item? item = string.IsNullOrEmpty(m_ItemId) ? null : m_GameContext.DataStore.GetItem(m_ItemId);
        if (item is null)
        {
            M.LogError(EncounterPhaseView.CHANNEL, "item " + m_ItemId + " not found in datastore");
        }

        return item;
    }

    /// <summary>A pooled picture of the asset under the HUD layer.</summary>
    protected ItemView? _TakeView(TazunAsset asset) =>
        m_Phase is { } phase ? phase.GetAndInitItemView(asset, phase.EncounterHUDContainer) : null;

    // The picture, its opacity and both points on screen; false when there is nothing to fly.
    bool _Prepare()
    {
        if (m_ItemInstance is null && _LookUpItem() is { } item)
        {
            m_ItemInstance = _TakeView(item);
        }

        if (m_ItemInstance is null)
        {
            return false;
        }

        m_ItemInstance.SetColor(Rgba.White.WithAlpha(ColourBytes.Alpha(m_Settings.Opacity)));
        if (EncounterViewLookup.Camera(m_GameContext) is not { } camera)
        {
            return false;
        }

        m_StartPosition = _Flat(camera.WorldToScreenPoint(m_StartPosition));
        m_EndPosition = _Flat(camera.WorldToScreenPoint(m_EndPosition));
        return true;
    }

    void _Place(float v)
    {
        if (m_ItemInstance is not { } view || !ViewUtil.Live(view))
        {
            return;
        }

        PictureScale = m_Settings.StartScale + ((m_Settings.EndScale - m_Settings.StartScale) * v);
        PicturePosition = Vector3.Lerp(m_StartPosition, m_EndPosition, v);
        view.SetScale(new Vector3(PictureScale));
        view.transform.position = PicturePosition;
    }

    static Vector3 _Flat(Vector3 p) => new(p.X, p.Y, 0f);
}

/// <summary>
/// A seat's item flying from that seat to what it used the item on: from the local human's held-item slot,
/// or from another seat's encounter HUD point. A token item flies with the seat's own token picture.
/// </summary>
internal sealed class FeedbackEncounterItemTravel(GameContext gameContext, string? playerId, string? itemId, Vector3 targetWorldPosition, int importance)
    : FeedbackEncounterItemTravelRaw(gameContext, itemId, Vector3.Zero, targetWorldPosition, importance, 0)
{
    readonly string? m_PlayerId = playerId;

    public override void OnStart(FeedbackController controller)
    {
        if (m_Settings.Enable && m_ItemInstance is null && _Asset() is { } asset)
        {
            // The phase view is looked up by the base start as well; the picture must exist before it.
            m_ItemInstance = EncounterViewLookup.PhaseView(m_GameContext) is { } phase ? phase.GetAndInitItemView(asset, phase.EncounterHUDContainer) : null;
            if (m_ItemInstance is not null && ItemTravelPoints.SeatStart(m_GameContext, m_PlayerId) is { } start)
            {
                m_StartPosition = start;
            }
        }

        base.OnStart(controller);
    }

    // The picture that flies, or null when a record is missing (logged; the base start then decides).
    TazunAsset? _Asset()
    {
        if (_LookUpItem() is not { } item)
        {
            return null;
        }

        if (item.Type != Item.EItemType.Token)
        {
            return item;
        }

        string? tokenId = m_GameContext.GameData.GetGamePlayerFromId(m_PlayerId)?.TokenId;
        Token? token = string.IsNullOrEmpty(tokenId) ? null : m_GameContext.DataStore.GetTokenById(tokenId);
        if (token is null)
        {
            M.LogError(EncounterPhaseView.CHANNEL, "token " + tokenId + " not found in datastore");
        }

        return token;
    }
}

/// <summary>Where item flights leave from and land: seats, dangers and the hunter, as world points.</summary>
internal static class ItemTravelPoints
{
    /// <summary>
    /// The local human's held-item slot (the world point at the camera's near plane under it), else the seat's
    /// encounter HUD point; null without a camera, view or node.
    /// </summary>
    public static Vector3? SeatStart(GameContext gameContext, string? playerId)
    {
        if (EncounterViewLookup.IsHuman(gameContext, playerId))
        {
            if (LocalHud.Of(gameContext, playerId)?.ItemViewContainer is { } slot && ViewUtil.Live(slot) && EncounterViewLookup.Camera(gameContext) is { } camera)
            {
                Vector3 p = slot.position;
                return camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, camera.nearClip));
            }

            return null;
        }

        return EncounterViewLookup.PlayerView(gameContext, playerId)?.EncounterHUDLocator is { } locator && ViewUtil.Live(locator) ? locator.position : null;
    }

    /// <summary>The end of a seat's aim line (its drop target's anchor), else the character's middle; null without a view.</summary>
    public static Vector3? SeatTarget(GameContext gameContext, string? playerId)
    {
        IEncounterPlayerView? view = EncounterViewLookup.PlayerView(gameContext, playerId);
        if (view is IPlayerEncounterControlsView controls && controls.ItemViewTarget?.GetTargetLineAnchorTranform() is { } anchor && ViewUtil.Live(anchor))
        {
            return anchor.position;
        }

        return view?.Median is { } median && ViewUtil.Live(median) ? median.position : view?.transform.position;
    }

    /// <summary>The end of the aim line on a danger; null (warned on the channel) without its view or drop target.</summary>
    public static Vector3? DangerTarget(GameContext gameContext, int dangerIndex, string channel)
    {
        IReadOnlyList<EncounterDanger>? dangers = gameContext.GameData.EncounterGame?.Dangers;
        EncounterDanger? danger = dangers is not null && dangerIndex >= 0 && dangerIndex < dangers.Count ? dangers[dangerIndex] : null;
        EncounterDangerView? view = EncounterViewLookup.PhaseView(gameContext)?.GetEncounterDangerViewForEncounterDangerInstance(danger);
        if (view is null)
        {
            M.LogWarningF(channel, "DangerView is null: view for danger with index '{0}' state:{1} health:{2} not found.", dangerIndex,
                danger?.DangerState.ToString() ?? "null", danger?.Health.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null");
            return null;
        }

        return DangerViewTarget(view, channel);
    }

    /// <summary>The anchor of a danger view's drop target; null (warned) when it has none.</summary>
    public static Vector3? DangerViewTarget(EncounterDangerView? view, string channel)
    {
        if (view?.ItemViewTarget?.GetTargetLineAnchorTranform() is { } anchor && ViewUtil.Live(anchor))
        {
            return anchor.position;
        }

        M.LogWarning(channel, "ItemViewTarget for DangerView '" + (view is null ? "null" : view.gameObject.name) + "' is null");
        return null;
    }

    /// <summary>The curse item flying from the danger that strikes to the struck seat (longer, settings set 1).</summary>
    public static IFeedback? DangerAttack(GameContext gameContext, EncounterDangerView? dangerView, string? playerId)
    {
        Item? curse = gameContext.DataStore.GetItemByType(Item.EItemType.Tazun);
        if (curse is null || dangerView is null || DangerViewTarget(dangerView, "ActionDangerAttackPlayer") is not { } from
            || SeatStart(gameContext, playerId) is not { } to)
        {
            return null;
        }

        return new FeedbackEncounterItemTravelRaw(gameContext, curse.UniqueId, from, to, Utils.U.ItemTravelImportance(gameContext, playerId), 1);
    }
}
