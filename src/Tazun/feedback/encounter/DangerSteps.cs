using System.Numerics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;
using Vesk.Debugging;
using Vesk.Engine.Drawing;
using Vesk.Engine.Materials;

namespace Tazun.Feedback;

/// <summary>
/// A danger arriving: its view is made (hidden) when this list is built, so later steps built in the same
/// composition find it; when the list starts, the portal opens and 0.15 s later the danger dissolves in
/// through it, then its health panel grows at its locator.
/// </summary>
internal sealed class FeedbackEncounterSpawnDanger : FeedbackList
{
    public const string CHANNEL = "DangerView";

    readonly System.Action m_CreateFeedback;

    public FeedbackEncounterSpawnDanger(GameContext gameContext, EncounterDanger dangerInstance, string? dangerLocatorId)
    {
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(gameContext);
        EncounterDangerView? view = phase?.FEEDBACK_START_CreateDangerView(dangerInstance, dangerLocatorId);
        view?.FEEDBACK_SetActive(false);
        DangerView = view;
        m_CreateFeedback = () =>
        {
            if (view is null || !ViewUtil.Live(view))
            {
                M.LogErrorF(CHANNEL, "DangerView is null for Danger: {0}", dangerInstance.GetInfo(string.Empty));
                return;
            }

            PortalView? portal = phase?.CreateAndInitPortalView(dangerLocatorId, view.transform.parent);
            Add(new FeedbackPortalViewPlayAnimation(portal));
            var arrival = new FeedbackQueue();
            arrival.Add(new FeedbackWait(0.15f));
            arrival.Add(new FeedbackEncounterDangerPlaySpawnAnimation(view, portal));
            arrival.Add(new FeedbackEncounterHUDShowType(gameContext, dangerInstance, 0.15f, EEncounterHUDBar.ThreatLevel));
            if (gameContext.IsFTUELogic() && dangerInstance.GetPrimaryActiveModifier() is { } modifier)
            {
                arrival.AddOptional(EncounterSteps.World(gameContext).Lesson(gameContext, "SpecialDangers", view));
            }

            Add(arrival);
        };
    }

    /// <summary>The view made for the danger, or null when none could be made.</summary>
    public EncounterDangerView? DangerView { get; }

    public override void OnStart(FeedbackController controller)
    {
        m_CreateFeedback();
        base.OnStart(controller);
    }
}

/// <summary>Shared by the dissolve-in and dissolve-out of a danger.</summary>
internal abstract class FeedbackEncounterDangerDissolve : IFeedback
{
    public const float DURATION = 0.54f;

    protected readonly EncounterDangerView? m_DangerView;
    protected readonly PropertyBag? m_DangerMat;
    protected readonly Vector4 m_OffsetVec;
    protected float m_Time;
    protected bool m_Finished;

    protected FeedbackEncounterDangerDissolve(EncounterDangerView? dangerView, PortalView? portalView, Vector3 offset)
    {
        m_DangerView = dangerView;
        MeshRendererBase? renderer = dangerView?.DangerRenderer;
        m_DangerMat = renderer?.properties;
        Vector3 local = dangerView is not null && ViewUtil.Live(dangerView) ? dangerView.transform.localPosition : Vector3.Zero;
        Vector3 disk = portalView?.PortalDisk is { } d && ViewUtil.Live(d) ? d.localPosition : Vector3.Zero;
        Vector3 p = local + disk + offset;
        m_OffsetVec = new Vector4(p, 0f);
    }

    protected bool Valid => m_DangerView is not null && ViewUtil.Live(m_DangerView) && m_DangerMat is not null;

    public abstract void OnStart(FeedbackController controller);

    public void OnUpdate(float dt)
    {
        if (m_Finished)
        {
            return;
        }

        float p = Math.Clamp(m_Time / DURATION, 0f, 1f);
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

    public abstract void OnEnd();

    public bool IsFinished() => m_Finished;

    protected abstract void _Apply(float p);

    protected void _Begin(float dissolve, float shadow)
    {
        m_DangerView!.FEEDBACK_SetActive(true);
        m_DangerMat!.SetInt(ShaderProperty.UseDissolveId, 1);
        m_DangerMat.SetFloat(ShaderProperty.DissolveTimeId, dissolve);
        m_DangerMat.SetVector(ShaderProperty.OffsetConvergePointId, m_OffsetVec);
        m_DangerView.FEEDBACK_SetShadowPlaneValue(shadow);
    }
}

/// <summary>The danger dissolves in over 0.54 s while its shadow grows; it ends solid with full shadow.</summary>
internal sealed class FeedbackEncounterDangerPlaySpawnAnimation(EncounterDangerView? dangerView, PortalView? portalView)
    : FeedbackEncounterDangerDissolve(dangerView, portalView, new Vector3(0.27f, 0f, -0.67f))
{
    public override void OnStart(FeedbackController controller)
    {
        if (!Valid)
        {
            m_Finished = true;
            return;
        }

        _Begin(1f, 0f);
    }

    public override void OnEnd()
    {
        if (!Valid)
        {
            return;
        }

        m_DangerView!.FEEDBACK_SetActive(true);
        m_DangerMat!.SetInt(ShaderProperty.UseDissolveId, 0);
        m_DangerMat.SetFloat(ShaderProperty.DissolveTimeId, 0f);
        m_DangerView.FEEDBACK_SetShadowPlaneValue(1f);
    }

    protected override void _Apply(float p)
    {
        m_DangerMat?.SetFloat(ShaderProperty.DissolveTimeId, 1f - p);
        m_DangerView?.FEEDBACK_SetShadowPlaneValue(p);
    }
}

/// <summary>The danger dissolves out over 0.54 s while its shadow fades; at its end the view is destroyed.</summary>
internal sealed class FeedbackEncounterDangerPlayDespawnAnimation(GameContext gameContext, EncounterDangerView? dangerView, PortalView? portalView)
    : FeedbackEncounterDangerDissolve(dangerView, portalView, new Vector3(0.27f, 0.28f, -0.67f))
{
    public override void OnStart(FeedbackController controller)
    {
        if (!Valid)
        {
            m_Finished = true;
            return;
        }

        m_DangerView!.FEEDBACK_StopModifierSound();
        _Begin(0f, 1f);
    }

    public override void OnEnd()
    {
        // A danger that could not dissolve (no material) still leaves: a departed danger never stays on stage.
        if (m_DangerView is { } view && ViewUtil.Live(view))
        {
            view.FEEDBACK_SetActive(false);
            view.FEEDBACK_SetShadowPlaneValue(0f);
            EncounterViewLookup.PhaseView(gameContext)?.FEEDBACK_END_DestroyDangerView(view);
        }
    }

    protected override void _Apply(float p)
    {
        m_DangerMat?.SetFloat(ShaderProperty.DissolveTimeId, p);
        m_DangerView?.FEEDBACK_SetShadowPlaneValue(1f - p);
    }
}

/// <summary>A danger leaving through a portal: its panel hides, then it dissolves out and is destroyed.</summary>
internal sealed class FeedbackEncounterDespawnDanger(GameContext gameContext, EncounterDanger? dangerInstance) : FeedbackQueue
{
    public override void OnStart(FeedbackController controller)
    {
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(gameContext);
        EncounterDangerView? view = phase?.GetEncounterDangerViewForEncounterDangerInstance(dangerInstance);
        if (view is not null)
        {
            PortalView? portal = phase!.CreateAndInitPortalView(dangerInstance?.LocatorId, view.transform.parent);
            Add(new FeedbackEncounterHUDHide(view.EncounterHUDView, 0.1f));
            var leave = new FeedbackList();
            leave.Add(new FeedbackPortalViewPlayAnimation(portal));
            var dissolve = new FeedbackQueue();
            dissolve.Add(new FeedbackWait(0.15f));
            dissolve.Add(new FeedbackEncounterDangerPlayDespawnAnimation(gameContext, view, portal));
            leave.Add(dissolve);
            Add(leave);
        }

        base.OnStart(controller);
    }
}

/// <summary>A plain shrink without a portal, 0.5 s, then the view is destroyed.</summary>
internal sealed class FeedbackEncounterDestroyDanger(GameContext gameContext, EncounterDanger? dangerInstance) : IFeedback
{
    const float DURATION = 0.5f;
    EncounterDangerView? m_DangerView;
    float m_Time;
    bool m_Finished;

    public void OnStart(FeedbackController controller)
    {
        m_DangerView = EncounterViewLookup.PhaseView(gameContext)?.GetEncounterDangerViewForEncounterDangerInstance(dangerInstance);
        m_Finished = m_DangerView is null;
    }

    public void OnUpdate(float dt)
    {
        if (m_DangerView?.DangerModel is { } model && ViewUtil.Live(model))
        {
            model.transform.localScale = new Vector3(Math.Max(0f, 1f - (m_Time / DURATION)));
        }

        m_Time += dt;
        m_Finished = m_Time >= DURATION;
    }

    public void OnEnd() => EncounterViewLookup.PhaseView(gameContext)?.FEEDBACK_END_DestroyDangerView(m_DangerView);

    public bool IsFinished() => m_Finished;
}

/// <summary>
/// Opens a portal; finished when its opening calls back (at once without an animator, and at the latest
/// after a time-out, so a portal whose event never comes cannot hold the presentation). Its end hides and
/// destroys the portal.
/// </summary>
internal sealed class FeedbackPortalViewPlayAnimation(PortalView? portalView) : IFeedback
{
    public const float TIMEOUT_SECONDS = 3f;

    bool m_Finished;
    float m_Time;

    public void OnStart(FeedbackController controller)
    {
        if (portalView is null || !ViewUtil.Live(portalView))
        {
            m_Finished = true;
            return;
        }

        portalView.FEEDBACK_SetActive(true);
        portalView.FEEDBACK_PlayAnimation(() => m_Finished = true);
    }

    public void OnUpdate(float dt)
    {
        m_Time += dt;
        if (!m_Finished && m_Time >= TIMEOUT_SECONDS)
        {
            M.LogWarning("PortalView", "The portal's opening did not report its end; going on without it");
            m_Finished = true;
        }
    }

    public void OnEnd()
    {
        if (portalView is not null && ViewUtil.Live(portalView))
        {
            portalView.FEEDBACK_SetActive(false);
            Vesk.Engine.EngineObject.Destroy(portalView.gameObject);
        }
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>Shows or hides a portal at its end.</summary>
internal sealed class FeedbackPortalViewSetActive(PortalView? portalView, bool active) : FeedbackAtEnd
{
    public override void OnEnd() => portalView?.FEEDBACK_SetActive(active);
}

/// <summary>Rebuilds a danger's health bar at its end.</summary>
internal sealed class FeedbackEncounterDangerRefreshHealthBar(GameContext gameContext, EncounterDangerView? dangerView) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (dangerView is not null && ViewUtil.Live(dangerView))
        {
            dangerView.FEEDBACK_RefreshHealthBar(gameContext);
        }
    }
}

/// <summary>Sets a danger panel's highlight from its modifier at its end.</summary>
internal sealed class FeedbackEncounterDangerUpdateHUDHighlight(GameContext gameContext, EncounterDangerView? dangerView) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (dangerView is not null && ViewUtil.Live(dangerView))
        {
            dangerView.FEEDBACK_UpdateHUDHighlight(gameContext);
        }
    }
}

/// <summary>Plays a danger's hit when it starts (a golden danger's own hit).</summary>
internal sealed class FeedbackHitDanger(EncounterDangerView? encounterDangerView) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (encounterDangerView is not null && ViewUtil.Live(encounterDangerView))
        {
            encounterDangerView.FEEDBACK_PlayHitAnimation();
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Base of the steps that find a danger's view by its index when they are built.</summary>
internal abstract class FeedbackDangerByIndex : FeedbackAtEnd
{
    protected readonly EncounterDangerView? m_View;

    protected FeedbackDangerByIndex(GameContext gameContext, int dangerIndex)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterDanger? danger = encounter is not null && encounter.HasDangerIndex(dangerIndex) ? encounter.GetDangerByIndex(dangerIndex) : null;
        m_View = EncounterViewLookup.PhaseView(gameContext)?.GetEncounterDangerViewForEncounterDangerInstance(danger);
    }

    protected bool Live => m_View is not null && ViewUtil.Live(m_View);
}

/// <summary>The danger starts getting angry (its effects show the build-up) at its end.</summary>
internal sealed class FeedbackDangerGettingAngry(GameContext gameContext, int dangerIndex) : FeedbackDangerByIndex(gameContext, dangerIndex)
{
    public override void OnEnd()
    {
        if (Live)
        {
            m_View!.FEEDBACK_StartGettingAngry(true);
        }
    }
}

/// <summary>The danger's anger boils over at its end.</summary>
internal sealed class FeedbackDangerAngerPastBoilingPoint(GameContext gameContext, int dangerIndex, bool resetAngryAnimationState) : FeedbackDangerByIndex(gameContext, dangerIndex)
{
    public override void OnEnd()
    {
        if (!Live)
        {
            return;
        }

        if (resetAngryAnimationState)
        {
            m_View!.FEEDBACK_StartGettingAngry(false);
        }

        m_View!.FEEDBACK_AngerBoilingPoint();
    }
}

/// <summary>Shows or ends the look of a danger that receives support at its end.</summary>
internal sealed class FeedbackDangerModifierShowSupportReceived(GameContext gameContext, int dangerIndex, bool active) : FeedbackDangerByIndex(gameContext, dangerIndex)
{
    public override void OnEnd()
    {
        if (Live)
        {
            m_View!.FEEDBACK_ShowSupportReceived(active);
        }
    }
}

/// <summary>Sets a danger's modifier look at its end.</summary>
internal sealed class FeedbackSetDangerType(EncounterDangerView? dangerView, DataStore.EDangerModifierType type) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (dangerView is not null && ViewUtil.Live(dangerView))
        {
            dangerView.FEEDBACK_SetDangerModifierType(type);
        }
    }
}
