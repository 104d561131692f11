using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using AudioRecord = Tazun.DataStore.Audio;

namespace Tazun.Feedback;

/// <summary>A location change shown on both displays: the map's view of the location and the strip's.</summary>
internal abstract class FeedbackChangeLocationStatus : FeedbackQueue
{
    protected FeedbackChangeLocationStatus(GameContext context, string? locationName)
    {
        m_MapView = OverlaySteps.Map(context);
        m_MapLocationView = m_MapView?.FindLocationView(locationName);
        m_LocationStatusLocationView = OverlaySteps.Strip(context)?.GetLocationView(locationName);
    }

    protected MapView? m_MapView;
    protected LocationMapView? m_MapLocationView;
    protected LocationView? m_LocationStatusLocationView;
}

/// <summary>
/// The party's next encounter is at this location: its vines creep in on the strip, its map glow turns yellow
/// and pulses, the map opens and the marker flies there (for a new location; otherwise only the label shows).
/// </summary>
internal sealed class FeedbackChangeLocationToAttacked : FeedbackChangeLocationStatus
{
    public static readonly Vector3 GlowPulseFrom = new(0.8f, 1.1f, 0.8f);
    public static readonly Vector3 GlowPulseTo = new(1.31528f, 1.80851f, 1.31528f);

    public FeedbackChangeLocationToAttacked(GameContext context, string? locationName, bool newLocation)
        : base(context, locationName)
    {
        LocationMapView? map = m_MapLocationView;
        var first = new FeedbackList();
        first.Add(OverlaySteps.ImageAlpha(m_LocationStatusLocationView?.VinesRenderBack, 0f, 1f, 0.1f));
        first.Add(OverlaySteps.SetGroupAlpha(map?.GlowCG, 1f));
        if (map is not null)
        {
            first.Add(new FeedbackSetLocationGlowColor([.. map.Glow], LocationMapView.AttackedGlowColor));
            first.Add(OverlaySteps.SetActive(map.AlertDisplay, newLocation));
            first.Add(OverlaySteps.SetActive(map.LocationRender?.VinesRenderBack?.gameObject, true));
            var pulses = new List<IFeedback?>();
            // The symbol bobs inside its place, so the marker flying to that place lands where it rests.
            if (map.AlertDisplay?.transform is RectTransform alert)
            {
                pulses.Add(new FeedbackTranslationElastic(alert, 40f, Vector3.UnitY, 0.7f));
            }

            if (map.GlowWrapper is { } wrapper)
            {
                ViewUtil.SetActive(wrapper, true);
                Transform t = wrapper.transform;
                pulses.Add(new FeedbackTween(() =>
                {
                    t.localScale = GlowPulseFrom;
                    return TweenEngine.Default.ScaleLocal(t, GlowPulseTo, 0.7f).SetLoops(-1, ELoopType.PingPong).SetTarget(t, () => ViewUtil.Live(t));
                }));
            }

            first.Add(new FeedbackBeginPlayingAsyncFeedbacks(map.InternalFeedbackPlayer, [.. pulses]));
        }

        Add(first);
        Add(new FeedbackChangeVisibilityMapView(context, true));
        var third = new FeedbackList();
        third.Add(new FeedbackMovePlayerMarkerLocation(context, locationName, newLocation));
        third.Add(OverlaySteps.ImageAlpha(map?.LocationRender?.VinesRenderBack, 0f, 1f, 1f));
        Add(third);
    }
}

/// <summary>The location was saved: its pulses stop, its vines fade away on both displays and its glow and alert go.</summary>
internal sealed class FeedbackChangeLocationToSafe : FeedbackChangeLocationStatus
{
    public FeedbackChangeLocationToSafe(GameContext context, string? locationName, float vinesLerpDuration)
        : base(context, locationName)
    {
        Add(new FeedbackResetAsyncFeedbackControllers(m_MapLocationView?.InternalFeedbackPlayer, m_LocationStatusLocationView?.InternalFeedbackPlayer));
        Add(OverlaySteps.ImageAlpha(m_LocationStatusLocationView?.VinesRenderBack, 1f, 0f, 0.1f));
        Add(OverlaySteps.SetActive(m_MapLocationView?.GlowWrapper, false));
        Add(OverlaySteps.SetActive(m_MapLocationView?.AlertDisplay, false));
        Add(OverlaySteps.ImageAlpha(m_MapLocationView?.LocationRender?.VinesRenderBack, 1f, 0f, vinesLerpDuration));
    }
}

/// <summary>
/// The location is lost: dimmed and overgrown on the strip, red on the map, which opens; the growth of the
/// map's phase falls on it; the marker moves on to the next location when there is one. Built when it starts,
/// from the views as they are then.
/// </summary>
internal sealed class FeedbackChangeLocationToOverrun : FeedbackQueue
{
    readonly GameContext m_Context;
    readonly string? m_OverrunLocationId;
    readonly string? m_NewLocationId;
    readonly MapPhase m_MapPhaseChangedTo;

    public FeedbackChangeLocationToOverrun(GameContext context, string? overrunLocationName, string? newLocationId, MapPhase mapPhaseChangedTo)
    {
        m_Context = context;
        m_OverrunLocationId = overrunLocationName;
        m_NewLocationId = newLocationId;
        m_MapPhaseChangedTo = mapPhaseChangedTo;
    }

    public override void OnStart(FeedbackController controller)
    {
        MapView? map = OverlaySteps.Map(m_Context);
        LocationMapView? mapLocation = map?.FindLocationView(m_OverrunLocationId);
        LocationView? strip = OverlaySteps.Strip(m_Context)?.GetLocationView(m_OverrunLocationId);
        var first = new FeedbackList();
        first.Add(OverlaySteps.ImageAlpha(strip?.LocationRender, 1f, 0.5f, 0.1f));
        first.Add(OverlaySteps.ImageAlpha(strip?.CircleRender, 1f, 0.5f, 0.1f));
        first.Add(OverlaySteps.ImageAlpha(strip?.VinesRenderBack, 1f, 0f, 0.1f));
        first.Add(OverlaySteps.ImageAlpha(strip?.VinesRenderTop, 0f, 1f, 0.1f));
        first.Add(new FeedbackResetAsyncFeedbackControllers(mapLocation?.InternalFeedbackPlayer, strip?.InternalFeedbackPlayer));
        first.Add(OverlaySteps.SetActive(mapLocation?.AlertDisplay, false));
        first.Add(OverlaySteps.SetGroupAlpha(mapLocation?.GlowCG, 1f));
        if (mapLocation is not null)
        {
            first.Add(new FeedbackSetLocationGlowColor([.. mapLocation.Glow], LocationMapView.OverrunGlowColor));
        }

        Add(first);
        Add(new FeedbackChangeVisibilityMapView(m_Context, true));
        Add(new FeedbackAudio("SFX_MapLocationVinesIN_OUT", false, false));
        Add(new FeedbackWait(0.1f));
        var big = new Vector3(3f);
        if (m_MapPhaseChangedTo == MapPhase.HalfOvertaken)
        {
            Add(new FeedbackMapChangedToHalfOvertaken(m_Context, big, Vector3.One, 1f, 0f, 0.4f, 1f));
        }
        else if (m_MapPhaseChangedTo == MapPhase.FullOvertaken)
        {
            Add(new FeedbackMapChangedToCompletelyOvertaken(m_Context, big, Vector3.One, 1f, 0.4f, 0.7f, 1f, 0f, 1f, 0.8f));
        }

        var last = new FeedbackList();
        if (m_NewLocationId is not null)
        {
            last.Add(new FeedbackMovePlayerMarkerLocation(m_Context, m_NewLocationId, true));
        }

        LocationView? render = mapLocation?.LocationRender;
        last.Add(OverlaySteps.ImageAlpha(render?.VinesRenderBack, 1f, 0f, 0.5f));
        last.Add(OverlaySteps.ImageAlpha(mapLocation?.LabelBackground, 1f, 0f, 0.5f));
        last.Add(OverlaySteps.ImageAlpha(render?.VinesRenderTop, 0f, 1f, 0.5f));
        last.Add(OverlaySteps.ImageAlpha(mapLocation?.LabelOvertaken, 1f, 0.6f, 0.5f));
        last.Add(OverlaySteps.ImageAlpha(render?.LocationRender, 1f, 0.6f, 0.5f));
        last.Add(OverlaySteps.GroupAlphaFade(mapLocation?.GlowCG, 1f, 0f, 0.5f));
        Add(last);
        base.OnStart(controller);
    }
}

/// <summary>Activates the glows at once; at its end gives them their colour.</summary>
internal sealed class FeedbackSetLocationGlowColor : FeedbackAtEnd
{
    readonly Image[] m_GlowsToChange;
    readonly Rgba m_NewColor;

    public FeedbackSetLocationGlowColor(Image[] glowsToChange, Rgba newColor)
    {
        m_GlowsToChange = glowsToChange ?? [];
        m_NewColor = newColor;
        foreach (Image glow in m_GlowsToChange)
        {
            ViewUtil.SetActive(glow, true);
        }
    }

    public override void OnEnd()
    {
        foreach (Image glow in m_GlowsToChange)
        {
            if (ViewUtil.Live(glow))
            {
                glow.color = m_NewColor;
            }
        }
    }
}

/// <summary>At its end the strip's banner names the player: "your turn" for the local human, the player's turn text otherwise.</summary>
internal sealed class FeedbackLocationStatusSetPlayerName(GameContext context, GamePlayer? player, bool self) : FeedbackAtEnd
{
    readonly LocationStatusView? m_View = OverlaySteps.Strip(context);

    public override void OnEnd() => m_View?.Setup(context, player, self ? U.GetLocalization("General InGame/Text/YourTurn") : string.Empty);
}

/// <summary>Fades the strip's locations in or out in 0.4 s, always from the fixed start value.</summary>
internal sealed class FeedbackSetVisibilityLocationStatusView : FeedbackQueue
{
    public FeedbackSetVisibilityLocationStatusView(GameContext context, bool newVisibility)
    {
        CanvasGroup? group = OverlaySteps.Strip(context)?.LocationsContainerCG;
        Add(OverlaySteps.GroupAlphaFade(group, newVisibility ? 0f : 1f, newVisibility ? 1f : 0f, 0.4f));
    }
}

/// <summary>Fades the strip's player banner in or out in 0.4 s; nothing when it already stands there (decided when built).</summary>
internal sealed class FeedbackSetVisibilityLocationStatusViewPlayerBanner : FeedbackQueue
{
    public FeedbackSetVisibilityLocationStatusViewPlayerBanner(GameContext context, bool newVisibility)
    {
        CanvasGroup? group = OverlaySteps.Strip(context)?.PlayerBannerCG;
        if (group is null)
        {
            return;
        }

        if (newVisibility && group.alpha < 1f)
        {
            Add(OverlaySteps.GroupAlphaFade(group, 0f, 1f, 0.4f));
        }
        else if (!newVisibility && group.alpha > 0f)
        {
            Add(OverlaySteps.GroupAlphaFade(group, 1f, 0f, 0.4f));
        }
    }
}

/// <summary>
/// Switches a location's ambient loop: on, the loop starts while the location channel fades in over 1 s;
/// off, the loop stops at once while the channel fades out. Nothing for an id without a location.
/// </summary>
internal sealed class FeedbackEnableLocationSFX : FeedbackList
{
    public FeedbackEnableLocationSFX(GameContext gameContext, string? locationId, bool enable)
    {
        Location? location = locationId is null ? null : gameContext.DataStore.GetMetadata<Location>(ETazunDataType.Location, locationId);
        if (location is null)
        {
            return;
        }

        if (enable)
        {
            Add(new FeedbackAudio(location.SFXName, true, false));
            Add(new FeedbackFadeInChannel(AudioRecord.EVolumeChannel.Location, 1f));
        }
        else
        {
            Add(new FeedbackFadeOutLocationChannel());
            Add(new FeedbackStopAudio(location.SFXName));
        }
    }

    /// <summary>Starts the location channel's fade-out; the list does not wait for it.</summary>
    sealed class FeedbackFadeOutLocationChannel : FeedbackAtEnd
    {
        public override void OnStart(FeedbackController controller) =>
            FeedbackSound.Audio?.FadeOutChannel(AudioRecord.EVolumeChannel.Location, 1f, null);

        public override void OnEnd()
        {
        }
    }
}
