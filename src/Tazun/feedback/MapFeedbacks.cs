using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Tweening;
using Vesk.Engine.UI;

namespace Tazun.Feedback;

/// <summary>Reaches the overlay views of a game for the steps; every one may be missing.</summary>
internal static class OverlaySteps
{
    public static MapView? Map(GameContext? context) => GameOverlays.Of(context)?.MapView;

    public static LocationStatusView? Strip(GameContext? context) => GameOverlays.Of(context)?.LocationStatusView;

    public static TokenUpgradeView? Upgrade(GameContext? context) => GameOverlays.Of(context)?.TokenUpgradeView;

    public static JewelHUDView? JewelHud(GameContext? context) => GameOverlays.Of(context)?.JewelHudView;

    public static EndGameView? EndGame(GameContext? context) => GameOverlays.Of(context)?.EndGameView;

    public static KorrowEnabledView? Korrow(GameContext? context) => GameOverlays.Of(context)?.KorrowEnabledView;

    /// <summary>A tween of an anchored position's y from its value at the start.</summary>
    public static IFeedback AnchoredY(RectTransform? target, float to, float duration, EEase ease = EEase.Linear)
    {
        if (target is null)
        {
            return new FeedbackQueue();
        }

        return new FeedbackTween(() =>
        {
            Vector2 from = target.anchoredPosition;
            return TweenEngine.Default.Value(from.Y, to, duration, y => target.anchoredPosition = new Vector2(target.anchoredPosition.X, y))
                .SetEase(ease).SetTarget(target, () => ViewUtil.Live(target));
        });
    }

    /// <summary>A tween of an anchored position's x from its value at the start.</summary>
    public static IFeedback AnchoredX(RectTransform? target, float to, float duration, EEase ease = EEase.Linear)
    {
        if (target is null)
        {
            return new FeedbackQueue();
        }

        return new FeedbackTween(() =>
        {
            Vector2 from = target.anchoredPosition;
            return TweenEngine.Default.Value(from.X, to, duration, x => target.anchoredPosition = new Vector2(x, target.anchoredPosition.Y))
                .SetEase(ease).SetTarget(target, () => ViewUtil.Live(target));
        });
    }

    /// <summary>A tween of the z rotation (degrees) from its value at the start.</summary>
    public static IFeedback RotationZ(Transform? target, float toDegrees, float duration, EEase ease = EEase.Linear)
    {
        if (target is null)
        {
            return new FeedbackQueue();
        }

        return new FeedbackTween(() =>
        {
            float from = ZDegrees(target);
            return TweenEngine.Default.Value(from, toDegrees, duration, z => target.localRotation = Transform.QuaternionFromEuler(new Vector3(0f, 0f, z)))
                .SetEase(ease).SetTarget(target, () => ViewUtil.Live(target));
        });
    }

    /// <summary>A tween of the local scale from its value at the start.</summary>
    public static IFeedback Scale(Transform? target, Vector3 to, float duration, EEase ease = EEase.Linear)
    {
        if (target is null)
        {
            return new FeedbackQueue();
        }

        return new FeedbackTween(() => TweenEngine.Default.ScaleLocal(target, to, duration).SetEase(ease).SetTarget(target, () => ViewUtil.Live(target)));
    }

    /// <summary>An image's alpha fade; nothing without an image.</summary>
    public static IFeedback ImageAlpha(Vesk.Engine.Drawing.UiDrawable? image, float from, float to, float duration) =>
        image is null ? new FeedbackQueue() : FeedbackLerpAlpha.FeedbackLerpImageAlpha(image, from, to, duration);

    /// <summary>A group's alpha fade; nothing without a group.</summary>
    public static IFeedback GroupAlphaFade(CanvasGroup? group, float from, float to, float duration) =>
        group is null ? new FeedbackQueue() : FeedbackLerpAlpha.FeedbackLerpCanvasGroupAlpha(new GroupAlpha(group), from, to, duration);

    public static IFeedback SetGroupAlpha(CanvasGroup? group, float alpha) =>
        group is null ? new FeedbackQueue() : new FeedbackSetAlphaValueCanvasGroup(new GroupAlpha(group), alpha);

    public static IFeedback SetImageAlpha(Vesk.Engine.Drawing.UiDrawable? image, float alpha) =>
        image is null ? new FeedbackQueue() : new FeedbackSetAlphaValueImage(image, alpha);

    public static IFeedback SetActive(GameObject? go, bool active) =>
        go is null ? new FeedbackQueue() : new FeedbackObjectSetActive(go, active);

    /// <summary>The z angle of a rotation about z, in degrees (-180..180).</summary>
    public static float ZDegrees(Transform t)
    {
        Quaternion q = t.localRotation;
        return MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)))) * (180f / MathF.PI);
    }
}

/// <summary>Opens the stage map (it slides down and turns upright, the border fades in) or closes it; the displayed flag changes last.</summary>
internal sealed class FeedbackChangeVisibilityMapView : FeedbackQueue
{
    public FeedbackChangeVisibilityMapView(GameContext gameContext, bool showMap)
    {
        MapView? map = OverlaySteps.Map(gameContext);
        if (map is null)
        {
            return;
        }

        Add(new FeedbackResetAsyncFeedbackControllers(map.InternalFeedbackController));
        if (showMap)
        {
            Add(new FeedbackAudio("SFX_MapOpen", false, false));
            Add(new FeedbackSetMapRotation(gameContext, new Vector3(0f, 0f, MapView.CLOSED_ROTATION)));
            Add(new FeedbackSetMapPosition(gameContext, new Vector2(0f, MapView.CLOSED_Y)));
            if (map.LocationText is { } label)
            {
                Add(new FeedbackSetAlphaValueText(label, 0f));
            }

            Add(OverlaySteps.SetGroupAlpha(map.MapBorderContainerCG, 0f));
            var slide = new FeedbackList();
            slide.Add(OverlaySteps.AnchoredY(map.MapContainerTransform, 0f, 1f, EEase.OutQuint));
            slide.Add(OverlaySteps.RotationZ(map.MapTransform, 0f, 1f, EEase.OutQuint));
            var border = new FeedbackQueue();
            border.Add(new FeedbackWait(0.5f));
            border.Add(OverlaySteps.GroupAlphaFade(map.MapBorderContainerCG, 0f, 1f, 0.2f));
            slide.Add(border);
            Add(slide);
            Add(new FeedbackSetShowingMap(gameContext, true));
        }
        else
        {
            Add(new FeedbackAudio("SFX_MapClose", false, false));
            Add(new FeedbackSetMapRotation(gameContext, Vector3.Zero));
            Add(new FeedbackSetMapPosition(gameContext, Vector2.Zero));
            Add(OverlaySteps.SetGroupAlpha(map.MapBorderContainerCG, 0f));
            var slide = new FeedbackList();
            slide.Add(OverlaySteps.AnchoredY(map.MapContainerTransform, MapView.CLOSED_Y, 0.5f, EEase.OutQuint));
            slide.Add(OverlaySteps.RotationZ(map.MapTransform, MapView.CLOSED_ROTATION, 0.5f, EEase.OutQuad));
            Add(slide);
            Add(new FeedbackSetShowingMap(gameContext, false));
        }
    }

    /// <summary>At its end the map's displayed flag.</summary>
    public sealed class FeedbackSetShowingMap(GameContext context, bool isDisplaying) : FeedbackAtEnd
    {
        readonly MapView? m_MapView = OverlaySteps.Map(context);

        public override void OnEnd() => m_MapView?.SetDisplaying(isDisplaying);
    }
}

/// <summary>
/// Closes the map when it is open at the moment this step starts, and brings the in-game settings button back.
/// Decided when it plays, not when it is built: a master that moves fast sends the turn's end together with
/// the travel that opens the map, and a sequence built then would still read the map as closed.
/// </summary>
internal sealed class FeedbackCloseMapWhenShown : FeedbackQueue
{
    readonly GameContext m_Context;

    public FeedbackCloseMapWhenShown(GameContext context) => m_Context = context ?? throw new ArgumentNullException(nameof(context));

    /// <summary>Whether the map covers the board: displayed, or left anywhere but its closed pose.</summary>
    public static bool Shown(MapView map)
    {
        if (map.Displaying)
        {
            return true;
        }

        return map.MapContainerTransform is { } container && container.anchoredPosition.Y < MapView.CLOSED_Y - 1f;
    }

    public override void OnStart(FeedbackController controller)
    {
        if (OverlaySteps.Map(m_Context) is { } map && Shown(map))
        {
            Add(new FeedbackChangeVisibilityMapView(m_Context, false));
            Add(new FeedbackToogleInGameSettingsButtons(m_Context, true));
        }

        base.OnStart(controller);
    }
}

/// <summary>At its end the map's rotation (Euler degrees).</summary>
internal sealed class FeedbackSetMapRotation(GameContext context, Vector3 newRot) : FeedbackAtEnd
{
    readonly MapView? m_MapView = OverlaySteps.Map(context);

    public override void OnEnd()
    {
        if (m_MapView?.MapTransform is { } t)
        {
            t.localRotation = Transform.QuaternionFromEuler(newRot);
        }
    }
}

/// <summary>At its end the map container's anchored position.</summary>
internal sealed class FeedbackSetMapPosition(GameContext context, Vector2 newPosition) : FeedbackAtEnd
{
    readonly MapView? m_MapView = OverlaySteps.Map(context);

    public override void OnEnd()
    {
        if (m_MapView?.MapContainerTransform is { } t)
        {
            t.anchoredPosition = newPosition;
        }
    }
}

/// <summary>
/// The travelling label names the location and fades in; for a new location the marker flies there first. The
/// marker then bobs in the map's own player until the map opens or closes again.
/// </summary>
internal sealed class FeedbackMovePlayerMarkerLocation : FeedbackQueue
{
    public FeedbackMovePlayerMarkerLocation(GameContext context, string? newLocationId, bool newLocation)
    {
        MapView? map = OverlaySteps.Map(context);
        Add(new FeedbackChangeMapLocationText(context, newLocationId));
        var list = new FeedbackList();
        if (newLocation)
        {
            list.Add(new FeedbackChangePlayerMarkerLocation(context, newLocationId));
        }

        if (map?.LocationText is { } label)
        {
            list.Add(FeedbackLerpAlpha.FeedbackLerpTextAlpha(label, 0f, 1f, 0.5f));
        }

        Add(list);
        if (map?.PlayerMarkerRTransform is { } marker)
        {
            Add(new FeedbackBeginPlayingAsyncFeedbacks(map.InternalFeedbackController, [new FeedbackTranslationElastic(marker, 40f, Vector3.UnitY, 0.7f)]));
        }
    }

    /// <summary>At its end the travelling label reads the location's name.</summary>
    public sealed class FeedbackChangeMapLocationText : IFeedback
    {
        readonly GameContext m_Context;
        readonly string m_LocationLabel;
        MapView? m_View;

        public FeedbackChangeMapLocationText(GameContext context, string? newLocationId)
        {
            m_Context = context;
            Location? location = newLocationId is null ? null : context.DataStore.GetMetadata<Location>(ETazunDataType.Location, newLocationId);
            m_LocationLabel = location is null ? string.Empty : U.GetLocalization(location.LocalisationKey);
        }

        public void OnStart(FeedbackController controller) => m_View = OverlaySteps.Map(m_Context);

        public void OnUpdate(float dt)
        {
        }

        public void OnEnd() => m_View?.FEEDBACK_SetTravellingToLocationLabel(m_LocationLabel);

        public bool IsFinished() => true;
    }

    /// <summary>
    /// Flies the marker to the location's alert: the distance covered grows by 0.5 units a second scaled to the
    /// whole way, eased in on the current position each frame; the destination's highlight fades over the first half.
    /// </summary>
    public sealed class FeedbackChangePlayerMarkerLocation : IFeedback
    {
        const float STEP_SIZE = 0.5f;

        readonly GameContext m_GameContext;
        readonly string? m_NewLocation;
        MapView? m_MapView;
        RectTransform? m_PlayerMarker;
        Vesk.Engine.Drawing.UiDrawable? m_AlertRender;
        Vector3 m_Destination;
        float m_TotalDistance;
        float m_Progress;
        float m_DistanceTraveled;
        bool m_Finished;

        public FeedbackChangePlayerMarkerLocation(GameContext context, string? newLocationId)
        {
            m_GameContext = context;
            m_NewLocation = newLocationId;
        }

        public float Progress => m_Progress;

        public void OnStart(FeedbackController controller)
        {
            m_MapView = OverlaySteps.Map(m_GameContext);
            m_PlayerMarker = m_MapView?.PlayerMarkerRTransform;
            LocationMapView? target = m_MapView?.FindLocationView(m_NewLocation);
            if (m_PlayerMarker is null || target?.AlertDisplayRTransform is not { } alert)
            {
                m_Finished = true;
                return;
            }

            m_Destination = alert.position;
            m_TotalDistance = Vector3.Distance(m_PlayerMarker.position, m_Destination);
            m_AlertRender = target.AlertRender;
            if (m_TotalDistance < STEP_SIZE)
            {
                OverlayUtil.SetAlpha(m_AlertRender, 0f);
            }
        }

        public void OnUpdate(float dt)
        {
            if (m_Finished || m_PlayerMarker is null)
            {
                return;
            }

            m_DistanceTraveled += STEP_SIZE * dt;
            m_Progress = m_TotalDistance <= 0f ? 1f : Math.Clamp(m_DistanceTraveled * 100f / m_TotalDistance, 0f, 1f);
            Vector3 p = m_PlayerMarker.position;
            m_PlayerMarker.position = Vector3.Lerp(p, m_Destination, Math.Clamp(m_Progress * m_Progress, 0f, 1f));
            OverlayUtil.SetAlpha(m_AlertRender, Math.Clamp(1f - (m_Progress * 2f), 0f, 1f));
            m_Finished = Vector3.Distance(m_PlayerMarker.position, m_Destination) < STEP_SIZE;
        }

        public void OnEnd()
        {
            if (m_PlayerMarker is not null && m_AlertRender is not null)
            {
                m_PlayerMarker.position = m_Destination;
                OverlayUtil.SetAlpha(m_AlertRender, 0f);
            }
        }

        public bool IsFinished() => m_Finished;
    }
}

/// <summary>The map's vines falling from three times their size; the two phases of a stage being overtaken.</summary>
internal abstract class FeedbackMapPhaseChanged : FeedbackQueue
{
    /// <summary>[0] the vines at the initial scale, [1] opaque, [2] a linear scale to the final, [3] at the final scale.</summary>
    protected static IFeedback[] _ScaleVines(Image? toScale, Vector3 initialScale, Vector3 finalScale, float duration)
    {
        if (toScale is null)
        {
            return [new FeedbackQueue(), new FeedbackQueue(), new FeedbackQueue(), new FeedbackQueue()];
        }

        return
        [
            new FeedbackSetScale(toScale.gameObject, initialScale),
            new FeedbackSetAlphaValueImage(toScale, 1f),
            OverlaySteps.Scale(toScale.transform, finalScale, duration),
            new FeedbackSetScale(toScale.gameObject, finalScale),
        ];
    }
}

/// <summary>The first growth falls onto the map and the map darkens a first step.</summary>
internal sealed class FeedbackMapChangedToHalfOvertaken : FeedbackMapPhaseChanged
{
    public FeedbackMapChangedToHalfOvertaken(GameContext context, Vector3 initialScale, Vector3 finalScale, float duration, float mapMaskInitAlpha, float mapMaskFinalAlpha, float mapMapAlphaDuration)
    {
        MapView? map = OverlaySteps.Map(context);
        IFeedback[] v = _ScaleVines(map?.VinesStg1, initialScale, finalScale, duration);
        Add(v[0]);
        Add(v[1]);
        var list = new FeedbackList();
        list.Add(v[2]);
        list.Add(OverlaySteps.ImageAlpha(map?.MapMask, mapMaskInitAlpha, mapMaskFinalAlpha, mapMapAlphaDuration));
        Add(list);
        Add(v[3]);
    }
}

/// <summary>The first growth gives way to the second, the map darkens again and the end text fades in last.</summary>
internal sealed class FeedbackMapChangedToCompletelyOvertaken : FeedbackMapPhaseChanged
{
    public FeedbackMapChangedToCompletelyOvertaken(GameContext context, Vector3 initialScale, Vector3 finalScale, float duration, float mapMaskInitAlpha, float mapMaskFinalAlpha, float mapMapAlphaDuration, float initialTextAlpha, float endTextAlpha, float alphaTransitionDuration)
    {
        MapView? map = OverlaySteps.Map(context);
        IFeedback[] a = _ScaleVines(map?.VinesStg1, finalScale, initialScale, duration);
        IFeedback[] b = _ScaleVines(map?.VinesStg2, initialScale, finalScale, duration);
        var first = new FeedbackList();
        first.Add(a[0]);
        first.Add(a[1]);
        first.Add(b[0]);
        first.Add(b[1]);
        Add(first);
        var second = new FeedbackList();
        second.Add(OverlaySteps.SetImageAlpha(map?.VinesStg1, 0f));
        second.Add(a[2]);
        second.Add(b[2]);
        second.Add(OverlaySteps.ImageAlpha(map?.MapMask, mapMaskInitAlpha, mapMaskFinalAlpha, mapMapAlphaDuration));
        Add(second);
        var third = new FeedbackList();
        third.Add(a[3]);
        third.Add(b[3]);
        Add(third);
        Add(OverlaySteps.GroupAlphaFade(map?.CanvasGroupEndGame, initialTextAlpha, endTextAlpha, alphaTransitionDuration));
    }
}
