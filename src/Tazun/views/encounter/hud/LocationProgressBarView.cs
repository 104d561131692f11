/*
 * Turns the encounter's elapsed time into a bar width and a scale pulse. Init comes first: it
 * supplies the context that FEEDBACK_SetupInfo looks records up in, the frame width and the threat
 * countdown. FEEDBACK_SetupInfo then sets the limit and start share, and
 * FEEDBACK_SetUpdateState(true) lets Step read the game clock each frame. Clock readings, time
 * bonuses and directly set values all meet in m_Progress, which _Redraw converts to a width and
 * Step tests for the pulse.
 */
using System.Numerics;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// How far the location is being lost: a bar that fills as the encounter's time is used and pulses in the
/// last stretch of the threat countdown. Time bonuses push it back. Logs on "LocationProgressBarView".
/// </summary>
public sealed class LocationProgressBarView : Component, IEncounterSceneChildView
{
    public const string CHANNEL = "LocationProgressBarView";
    public const float PULSE_RISE_DURATION = 0.2f;
    public const float PULSE_DROP_DURATION = 0.8f;

    public enum EPulsePhase
    {
        None = -1,
        Rise = 0,
        Drop = 1,
    }

    public Transform? m_Container;
    public RectTransform? m_ProgressTransform;
    public Transform? m_PulseTarget;
    public Image? m_Highlight;
    /// <summary>
    /// Multiplies the phase durations, so a larger value pulses more slowly: 2 gives a 0.4 s rise
    /// and a 1.6 s drop. At 0 or below a phase completes in one step.
    /// </summary>
    public float m_PulseSpeed = 1f;
    public float m_PulseScale = 0.05f;

    GameContext? m_GameContext;
    Encounter? m_CurrentEncounter;
    float m_ThreatCountdown;
    /// <summary>
    /// Measured in Init from the fill's parent; without a RectTransform parent it stays 0 and the
    /// bar is drawn empty.
    /// </summary>
    float m_MaxProgressTransformWidth;
    float m_EncounterTimeStartPercent;
    float m_EncounterTimeLimit;
    float m_EncounterTimeSeconds;
    float m_Progress;
    bool m_CanUpdate;
    EPulsePhase m_PulsePhase = EPulsePhase.None;
    Vector3 m_PulseBaseScale = Vector3.One;
    float m_PulsePhaseDuration;
    float m_PulseTime;

    public float Progress => m_Progress;

    public float TimeLimit => m_EncounterTimeLimit;

    public float StartPercent => m_EncounterTimeStartPercent;

    public bool CanUpdate => m_CanUpdate;

    public EPulsePhase PulsePhase => m_PulsePhase;

    public bool IsVisible => m_Container is { } c && ViewUtil.Live(c) && c.gameObject.activeSelf;

    public float FullWidth => m_MaxProgressTransformWidth;

    public float FillWidth => m_ProgressTransform is { } fill && ViewUtil.Live(fill) ? fill.rect.width : 0f;

    public bool HighlightShown => m_Highlight is { } h && ViewUtil.Live(h) && h.gameObject.activeSelf;

    public Vector3 PulseTargetScale => m_PulseTarget is { } t && ViewUtil.Live(t) ? t.localScale : Vector3.One;

    protected override void Awake()
    {
        if (m_PulseTarget is { } target)
        {
            // Each pulse frame is computed from this resting scale, not from the current one, so
            // the growth never accumulates.
            m_PulseBaseScale = target.localScale;
        }
    }

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        m_ThreatCountdown = gameContext.DataStore.GetEncounterConfig().ThreatCountdown;
        m_Progress = 0f;
        if (m_ProgressTransform?.parent is RectTransform frame)
        {
            m_MaxProgressTransformWidth = frame.rect.width;
        }

        FEEDBACK_SetVisible(false);
        m_CanUpdate = false;
        // The first Step outside the last stretch turns this back to None, which also restores the
        // resting scale and hides the highlight.
        m_PulsePhase = EPulsePhase.Rise;
        m_PulseTime = 0f;
        m_PulsePhaseDuration = PULSE_RISE_DURATION * m_PulseSpeed;
        _Redraw();
    }

    public void Cleanup()
    {
    }

    public void FEEDBACK_SetVisible(bool visible) => ViewUtil.SetActive(m_Container, visible);

    public void FEEDBACK_SetupInfo(string? encounterId, float encounterTimeLimit)
    {
        m_CurrentEncounter = m_GameContext is { } context && !string.IsNullOrEmpty(encounterId)
            ? context.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId)
            : null;
        if (m_CurrentEncounter is null)
        {
            M.LogError(CHANNEL, "No encounter record for " + encounterId);
        }

        m_EncounterTimeStartPercent = Math.Clamp(m_CurrentEncounter?.ProgressBarStartPercent ?? 0f, 0f, 1f);
        m_EncounterTimeLimit = encounterTimeLimit;
        m_EncounterTimeSeconds = encounterTimeLimit;
        m_Progress = 0f;
        _Redraw();
    }

    public void FEEDBACK_SetUpdateState(bool update) => m_CanUpdate = update;

    public void FEEDBACK_SetProgress(float progress)
    {
        m_Progress = progress;
        _Redraw();
    }

    /// <summary>A time bonus: the limit and the time left both grow, so the bar moves back.</summary>
    public void FEEDBACK_AddTime(float seconds)
    {
        // The seconds already used stay the same while their share shrinks. With 15 s left of 60
        // the progress is 0.75; 20 more seconds make it 35 left of 80, so 0.5625.
        m_EncounterTimeLimit += seconds;
        m_EncounterTimeSeconds += seconds;
        m_Progress = TeamHudRules.Progress(m_EncounterTimeSeconds, m_EncounterTimeLimit);
        _Redraw();
    }

    public void FEEDBACK_UpdateEncounterTimeLimit()
    {
        if (m_GameContext?.GameData.EncounterGame is { } encounter)
        {
            // Only the limit changes here; the width follows at the next Step that reads the
            // clock.
            m_EncounterTimeLimit = (float)encounter.TimeLimit;
        }
    }

    public Vector3 GetPositionForTimeBonus() => m_ProgressTransform is { } fill && ViewUtil.Live(fill) ? fill.position : transform.position;

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the bar: the time used (while updating), then the pulse of the last stretch.</summary>
    public void Step(float dt)
    {
        // With updating off, the progress holds its last value but the pulse below still runs on
        // it.
        if (m_CanUpdate && m_GameContext is { } context && context.GameData.EncounterGame is { } encounter)
        {
            // Derived from the elapsed game time rather than by summing dt, so frame times cannot
            // make it drift. It goes negative past the limit.
            m_EncounterTimeSeconds = m_EncounterTimeLimit - (float)encounter.GetElapsedGameTime(context.TimeProvider);
            m_Progress = TeamHudRules.Progress(m_EncounterTimeSeconds, m_EncounterTimeLimit);
            _Redraw();
        }

        // With a limit of 60 s and a countdown of 15 s this holds above a progress of 0.75. A time
        // bonus can bring the progress back under that, which ends the pulse.
        if (TeamHudRules.Pulsing(m_Progress, m_ThreatCountdown, m_EncounterTimeLimit))
        {
            if (m_PulsePhase == EPulsePhase.None)
            {
                m_PulsePhase = EPulsePhase.Rise;
            }

            _Pulse(dt);
        }
        else if (m_PulsePhase != EPulsePhase.None)
        {
            m_PulsePhase = EPulsePhase.None;
            if (m_PulseTarget is { } target && ViewUtil.Live(target))
            {
                target.localScale = m_PulseBaseScale;
            }
        }

        ViewUtil.SetActive(m_Highlight, m_PulsePhase != EPulsePhase.None);
    }

    void _Pulse(float dt)
    {
        // Uses the time before dt is added, so the frame at t = 1 is drawn before the phase
        // switches. The duration test avoids a division by zero.
        float t = m_PulsePhaseDuration > 0f ? Math.Clamp(m_PulseTime / m_PulsePhaseDuration, 0f, 1f) : 1f;
        // The rise is linear and the drop eases out: at half time the rise shows 0.5 of the
        // growth, the drop only 0.25.
        float a = m_PulsePhase == EPulsePhase.Rise ? t : (1f - t) * (1f - t);
        if (m_PulseTarget is { } target && ViewUtil.Live(target))
        {
            target.localScale = m_PulseBaseScale + (m_PulseBaseScale * m_PulseScale * Math.Clamp(a, 0f, 1f));
        }

        if (t < 1f)
        {
            m_PulseTime += dt;
            return;
        }

        m_PulsePhase = m_PulsePhase == EPulsePhase.Rise ? EPulsePhase.Drop : EPulsePhase.Rise;
        m_PulseTime = 0f;
        m_PulsePhaseDuration = (m_PulsePhase == EPulsePhase.Drop ? PULSE_DROP_DURATION : PULSE_RISE_DURATION) * m_PulseSpeed;
    }

    void _Redraw()
    {
        // With a start share of 0.2, a progress of 0.5 fills 0.2 + 0.5 * 0.8 = 0.6 of the frame:
        // 180 units of 300.
        if (m_ProgressTransform is { } fill && ViewUtil.Live(fill))
        {
            // The drawn fill stays inside its frame once the time is up; the progress itself is not clamped.
            fill.SetSizeWithCurrentAnchors(0, m_MaxProgressTransformWidth * TeamHudRules.FillShare(m_Progress, m_EncounterTimeStartPercent));
        }
    }
}
