using System.Numerics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>Shared look-ups of the hunter's steps.</summary>
internal static class Hunter
{
    public static KorrowView? View(GameContext gameContext) =>
        EncounterViewLookup.PhaseView(gameContext)?.KorrowView is { } view && ViewUtil.Live(view) ? view : null;

    public static EKorrowState State(GameContext gameContext) =>
        gameContext.GameData.EncounterGame?.KorrowData.KorrowState ?? EKorrowState.Disabled;

    public static bool EncounterEnded(GameContext gameContext) => gameContext.GameData.EncounterGame?.Ended ?? true;

    /// <summary>The screen point of a player's middle, or null.</summary>
    public static Vector3? MedianScreenPoint(GameContext gameContext, string? playerId) =>
        EncounterViewLookup.ScreenPoint(gameContext, EncounterViewLookup.PlayerView(gameContext, playerId)?.Median);

    /// <summary>A random point within 40 units of a centre (presentation random, never replicated).</summary>
    public static Vector3 RandomPointInAnnulus(Vector3 origin, float minRadius = 0f, float maxRadius = 40f)
    {
        IRandomSource random = EncounterPresentationRandom.Source;
        Vector2 r = random.InsideUnitCircle();
        var direction = new Vector2(origin.X * r.X, origin.Y * r.Y);
        direction = direction.LengthSquared() > 1e-12f ? Vector2.Normalize(direction) : Vector2.Zero;
        float distance = random.Range(minRadius, maxRadius);
        return origin + new Vector3(direction * distance, 0f);
    }

    public static float TimePerTarget(GameContext gameContext) => gameContext.DataStore.GetKorrowConfig().TimePerTarget;
}

/// <summary>The portrait follows the hunter's current state at its end.</summary>
internal sealed class FeedbackSyncKorrowImageState(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd() => Hunter.View(gameContext)?.FEEDBACK_ChangeKorrowImage(Hunter.State(gameContext));
}

/// <summary>Slides the hunter in (with his sting and the swirl turning on his own controller) or out.</summary>
internal sealed class FeedbackKorrowViewShow(GameContext gameContext, bool show) : FeedbackQueue
{
    public const float INITIAL_Y = 480f;

    public override void OnStart(FeedbackController controller)
    {
        KorrowView? view = Hunter.View(gameContext);
        if (view is not null)
        {
            RectTransform? container = view.KorrowContainerRTransform;
            System.Action<float> setY = y =>
            {
                if (container is not null && ViewUtil.Live(container))
                {
                    container.anchoredPosition = new Vector2(0f, y);
                }
            };
            if (show)
            {
                Add(new FeedbackToggle(view, true));
                Add(new FeedbackAudio("SFX_KorrowSpawnSting"));
                Add(new FeedbackAudioRange(["SFX_KorrowSpawning_1", "SFX_KorrowSpawning_2", "SFX_KorrowSpawning_3"]));
                Add(EncounterTweens.Float(INITIAL_Y, 0f, 1f, setY, EEase.InOutBack));
                Add(new FeedbackSwirl(view, true));
            }
            else
            {
                Add(new FeedbackStopAudio("SFX_KorrowShooting_Boom"));
                Add(EncounterTweens.Float(0f, INITIAL_Y, 1f, setY, EEase.InOutBack));
                Add(new FeedbackToggle(view, false));
                Add(new FeedbackSwirl(view, false));
            }
        }

        base.OnStart(controller);
    }

    /// <summary>At its end: the red flare off and the hunter shown or hidden.</summary>
    sealed class FeedbackToggle(KorrowView view, bool show) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            view.FEEDBACK_ShowRedFlare(false);
            view.FEEDBACK_Show(show);
        }
    }

    /// <summary>At its end: an endless turn of the swirl on the hunter's own controller, or that controller's parallel list reset.</summary>
    sealed class FeedbackSwirl(KorrowView view, bool start) : FeedbackAtEnd
    {
        public override void OnEnd()
        {
            if (view.InternalFeedbackController is not { } own)
            {
                return;
            }

            if (!start)
            {
                own.ResetAsync();
                return;
            }

            RectTransform? swirl = view.Swirl;
            own.AppendAsync(new FeedbackTween(() => TweenEngine.Default.Value(0f, 360f, 5f, a =>
            {
                if (swirl is not null && ViewUtil.Live(swirl))
                {
                    swirl.localEulerAngles = new Vector3(0f, 0f, -a);
                }
            }).SetEase(EEase.Linear).SetLoops(-1)));
        }
    }
}

/// <summary>Creates the hunter's health panel when he has none, then shows it with his health bar.</summary>
internal sealed class FeedbackEncounterHUDShowKorrowHUD(GameContext gameContext, float duration) : FeedbackQueue
{
    public override void OnStart(FeedbackController controller)
    {
        KorrowView? view = Hunter.View(gameContext);
        if (view is not null)
        {
            if (view.EncounterHUDView is null)
            {
                string? tokenId = gameContext.GameData.GetGamePlayerFromId(Utils.U.GetFirstHumanPlayerLogic(gameContext))?.TokenId;
                view.FEEDBACK_SetEncounterHUDView(EncounterViewLookup.PhaseView(gameContext)?.CreateAndInitKorrowEncounterHUDView(gameContext, tokenId));
            }

            Add(new FeedbackSetEncounterHUDBarState(view.EncounterHUDView, EEncounterHUDBar.ThreatLevel, false));
            Add(new FeedbackEncounterHUDShow(view.EncounterHUDView, duration, (Transform?)null));
        }

        base.OnStart(controller);
    }
}

/// <summary>Starts the idle aiming on the hunter's own controller at its end, in the same frame.</summary>
internal sealed class FeedbackBeginKorrowAiming(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (Hunter.View(gameContext)?.InternalFeedbackController is { } own)
        {
            own.AppendAsync(new FeedbackKorrowAiming(gameContext));
            own.UpdateAsync();
        }
    }
}

/// <summary>
/// The idle aiming: while the hunter aims, the crosshair visits a random free player every
/// <c>TimePerTarget</c> seconds and hops around that player (a move every 0.3 s, since a move request while
/// one runs is ignored). Finished when he stops aiming; its end stops the crosshair.
/// </summary>
internal sealed class FeedbackKorrowAiming : IFeedback
{
    static float s_TimeBetweenAims;

    readonly GameContext m_GameContext;
    readonly KorrowView? m_View;
    float m_TimeNextAim;
    float m_ElapsedTime;
    Vector3 m_CurrentCenter;
    bool m_HasCenter;

    public FeedbackKorrowAiming(GameContext gameContext)
    {
        m_GameContext = gameContext;
        m_View = Hunter.View(gameContext);
        if (s_TimeBetweenAims == 0f)
        {
            s_TimeBetweenAims = Hunter.TimePerTarget(gameContext);
        }
    }

    public static float TIME_BETWEEN_AIMS => s_TimeBetweenAims;

    public void OnStart(FeedbackController controller)
    {
    }

    public void OnUpdate(float dt)
    {
        if (m_View is null || !ViewUtil.Live(m_View))
        {
            return;
        }

        m_ElapsedTime += dt;
        if (m_ElapsedTime > m_TimeNextAim)
        {
            m_View.FEEDBACK_END_ShowCrosshair(true);

            // A time between aims of 0 would pick every frame: at least one hop's time passes between picks.
            m_TimeNextAim += Math.Max(s_TimeBetweenAims, KorrowView.CROSSHAIR_MOVE_SECONDS);
            string? target = m_GameContext.GameData.EncounterGame?.PickPlayerToAttack(m_GameContext);
            if (target is null || Hunter.MedianScreenPoint(m_GameContext, target) is not { } centre)
            {
                m_View.FEEDBACK_END_ShowCrosshair(false);
                m_HasCenter = false;
                return;
            }

            m_CurrentCenter = centre;
            m_HasCenter = true;
        }

        if (m_HasCenter)
        {
            m_View.FEEDBACK_END_MoveCrosshairScreenPosition(Hunter.RandomPointInAnnulus(m_CurrentCenter));
        }
    }

    public void OnEnd() => m_View?.FEEDBACK_CancelAimingTween();

    public bool IsFinished() => Hunter.State(m_GameContext) != EKorrowState.Aiming;
}

/// <summary>The crosshair wanders around the chosen target for the aiming time, then settles on it.</summary>
internal sealed class FeedbackKorrowAimAtTarget : IFeedback
{
    readonly GameContext m_GameContext;
    readonly string? m_PlayerId;
    readonly KorrowView? m_View;
    readonly float m_TimeBetweenAims;
    float m_ElapsedTime;
    Vector3 m_CurrentCenter;
    bool m_Finished;

    public FeedbackKorrowAimAtTarget(GameContext gameContext, string? playerId)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_View = Hunter.View(gameContext);
        m_TimeBetweenAims = Hunter.TimePerTarget(gameContext);
    }

    public void OnStart(FeedbackController controller)
    {
        m_View?.FEEDBACK_END_ShowCrosshair(true);
        m_CurrentCenter = Hunter.MedianScreenPoint(m_GameContext, m_PlayerId) ?? Vector3.Zero;
    }

    public void OnUpdate(float dt)
    {
        m_ElapsedTime += dt;
        if (m_ElapsedTime > m_TimeBetweenAims)
        {
            m_Finished = true;
            return;
        }

        m_View?.FEEDBACK_END_MoveCrosshairScreenPosition(Hunter.RandomPointInAnnulus(m_CurrentCenter));
    }

    public void OnEnd()
    {
        if (m_View is not null && ViewUtil.Live(m_View))
        {
            m_View.FEEDBACK_CancelAimingTween();
            m_View.FEEDBACK_END_SetCrosshairScreenPosition(new Vector2(m_CurrentCenter.X, m_CurrentCenter.Y));
        }
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>The hunter's shot: the crosshair flies to the target, the flashes, then back to his state's picture.</summary>
internal sealed class FeedbackKorrowViewShootPlayer : FeedbackQueue
{
    public FeedbackKorrowViewShootPlayer(GameContext gameContext, string? playerId, bool shot)
    {
        KorrowView? view = Hunter.View(gameContext);
        Add(new FeedbackAudio("SFX_KorrowShooting_Boom"));
        Add(new FeedbackViewCall(() => view?.FEEDBACK_ChangeKorrowImageShooting()));
        Vector3 target = string.IsNullOrEmpty(playerId) ? Vector3.Zero : Hunter.MedianScreenPoint(gameContext, playerId) ?? Vector3.Zero;
        Add(new FeedbackAimCrosshair(gameContext, view, target));
        if (shot)
        {
            Add(new FeedbackViewCall(() =>
            {
                if (!Hunter.EncounterEnded(gameContext))
                {
                    view?.FEEDBACK_ShowHitAnimation(true);
                }
            }));
        }

        Add(new FeedbackViewCall(() => view?.FEEDBACK_ShowRedShot(true)));
        Add(new FeedbackWait(0.5f));
        Add(new FeedbackViewCall(() => view?.FEEDBACK_END_ShowCrosshair(false)));
        if (shot)
        {
            Add(new FeedbackViewCall(() => view?.FEEDBACK_ShowHitAnimation(false)));
        }

        Add(new FeedbackViewCall(() => view?.FEEDBACK_ShowRedShot(false)));
        Add(new FeedbackSyncKorrowImageState(gameContext));
    }

    /// <summary>The crosshair flies to the target; finished when it no longer moves or the encounter has ended.</summary>
    public sealed class FeedbackAimCrosshair(GameContext gameContext, KorrowView? view, Vector3 target) : IFeedback
    {
        public void OnStart(FeedbackController controller)
        {
            if (view is null || !ViewUtil.Live(view))
            {
                return;
            }

            view.FEEDBACK_END_ShowCrosshair(true);
            if (target.LengthSquared() >= 1e-10f)
            {
                view.FEEDBACK_CancelAimingTween();
                view.FEEDBACK_END_MoveCrosshairScreenPosition(target);
            }
        }

        public void OnUpdate(float dt)
        {
        }

        public void OnEnd() => view?.FEEDBACK_CancelAimingTween();

        public bool IsFinished() => view is null || !ViewUtil.Live(view) || Hunter.EncounterEnded(gameContext) || !view.IsCrosshairMoving;
    }
}

/// <summary>The hunter is hit: the damaged picture, the red flare flashing wide and back, then his state's picture.</summary>
internal sealed class FeedbackKorrowDamaged : FeedbackQueue
{
    public const float TIME_TO_SHOW = 0.4f;
    public const float RED_FLARE_GROW_TIME = 0.2f;
    public const float MAX_WIDTH_RED_FLARE = 755f;

    public FeedbackKorrowDamaged(GameContext gameContext)
    {
        KorrowView? view = Hunter.View(gameContext);
        RectTransform? flare = view?.RedFlareTransform;
        System.Action<float> setWidth = w =>
        {
            if (flare is not null && ViewUtil.Live(flare))
            {
                flare.sizeDelta = new Vector2(w, flare.sizeDelta.Y);
            }
        };
        Add(new FeedbackViewCall(() =>
        {
            view?.FEEDBACK_END_ShowCrosshair(false);
            view?.FEEDBACK_ChangeKorrowImageDamaged();
        }));
        Add(new FeedbackViewCall(() => view?.FEEDBACK_ShowRedFlare(true)));
        Add(EncounterTweens.Float(0f, MAX_WIDTH_RED_FLARE, RED_FLARE_GROW_TIME, setWidth, EEase.OutQuint));
        Add(new FeedbackWait(TIME_TO_SHOW));
        Add(EncounterTweens.Float(MAX_WIDTH_RED_FLARE, 0f, RED_FLARE_GROW_TIME, setWidth, EEase.OutQuint));
        Add(new FeedbackViewCall(() => view?.FEEDBACK_ShowRedFlare(false)));
        Add(new FeedbackSyncKorrowImageState(gameContext));
    }
}

/// <summary>A step that sets a view's final state at its end (finished at once).</summary>
internal sealed class FeedbackViewCall(System.Action call) : FeedbackAtEnd
{
    public override void OnEnd() => call();
}
