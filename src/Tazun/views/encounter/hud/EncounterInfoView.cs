/*
 * Drives the time, warning and counter display of a running encounter. Init must come first, since
 * it supplies the context and label materials; FEEDBACK_END_SetupInfo then builds the counters or
 * portraits, and FEEDBACK_END_SetUpdateState lets Update run. Each running frame derives the
 * seconds left from the time limit and the game's elapsed time, stores them, and then has the
 * label, vines, sound and jungle overlay read that stored value. The time arithmetic and the
 * choice of counters come from EncounterInfoRules, and CountdownCue remembers whether the
 * countdown was started. The feedback methods change the same fields from outside, and Cleanup
 * drops the built views and the context.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// The top display of a running encounter: the time left as mm:ss between two vines that wither as it passes,
/// the running-out warning (warning vines, a pulsing vignette, corner vines creeping in, the countdown sound,
/// two music layers fading in), the danger counters of the mode and, in Survival, a portrait per player instead
/// of the timer. While it runs it grows the scene's jungle overlay with the time used. Logs on "EncounterInfoView".
/// </summary>
public sealed class EncounterInfoView : Component, IEncounterSceneChildView, IEncounterInfoDisplay
{
    public const string CHANNEL = "EncounterInfoView";
    public const string COUNTDOWN_SOUND = "SFX_Countdown";

    /// <summary>
    /// Decides the label's colour and material in _ApplyLabelLook. The vines' warning style does
    /// not depend on it; that follows from the seconds left.
    /// </summary>
    public enum EProgressState
    {
        Default = 0,
        TimeBonus = 1,
        TimeRunningOut = 2,
    }

    public RectTransform? m_ContainerTransform;
    public RectTransform? m_TimerBarContainer;
    public RectTransform? m_DangerCounterContainer;
    public RectTransform? m_SurvivalPortraitsContainer;
    public TextLabel? m_EncounterTimerLabel;
    public Image? m_TimerVineL;
    public Image? m_TimerVineR;
    public Image? m_TimerVineLRunningOut;
    public Image? m_TimerVineRRunningOut;
    public Image? m_TimerVineGlowL;
    public Image? m_TimerVineGlowR;
    public Image? m_TimeRunningOutVignette;
    public Transform? m_TimerLabelMiddle;
    public RectTransform? m_RunningOutVineTL;
    public RectTransform? m_RunningOutVineTR;
    public RectTransform? m_RunningOutVineBL;
    public RectTransform? m_RunningOutVineBR;
    public Image? m_RunningOutVineTLImage;
    public Image? m_RunningOutVineTRImage;
    public Image? m_RunningOutVineBLImage;
    public Image? m_RunningOutVineBRImage;
    public Transform? m_FTUETarget;

    public float m_MaxFontSize = 170f;
    public float m_MinFontSize = 140f;
    /// <summary>
    /// The alpha parts of the two bar glow colours are not used, because _Tint keeps the alpha the
    /// glow image already has.
    /// </summary>
    public Rgba m_TimerBarGlowNormal = new(92, 170, 88, 160);
    public Rgba m_TimerBarGlowWarning = new(232, 110, 52, 220);
    /// <summary>
    /// Either sprite may be missing; _ApplyStyle then leaves the vines' current picture in place.
    /// </summary>
    public Sprite? m_VinesTimerNormal;
    public Sprite? m_VinesTimerWarning;
    public Rgba m_TimeRunningOutFontGlow = new(232, 110, 52, 255);
    public Rgba m_TimeIncreasedFontGlow = new(242, 193, 78, 230);
    public Rgba m_LabelColour = new(244, 235, 216, 255);
    /// <summary>
    /// Where the corner vines rest at progress 0; at progress 1 they reach anchored position zero.
    /// </summary>
    public Vector2 m_TLInitPos;
    public Vector2 m_TRInitPos;
    public Vector2 m_BLInitPos;
    public Vector2 m_BRInitPos;

    GameContext? m_GameContext;
    Encounter? m_CurrentEncounter;
    /// <summary>
    /// The limit includes bonus time, and m_EncounterTimeSeconds is the time left, not the time
    /// used. Both change together in FEEDBACK_AddTime.
    /// </summary>
    float m_EncounterTimeLimit;
    float m_EncounterTimeSeconds;
    /// <summary>
    /// Holds 10 until Init replaces it with the configured value.
    /// </summary>
    float m_ThreatCountdown = 10f;
    EProgressState m_ProgressState;
    bool m_CanUpdate;
    readonly CountdownCue m_Countdown = new();
    /// <summary>
    /// Filled when the counters track separate danger types. EncounterInfoRules.Counters yields
    /// either typed counters or a single untyped one, never both, so this map and m_SingleCounter
    /// are not in use together.
    /// </summary>
    readonly Dictionary<EDanger, DangerCounterView> m_Counters = [];
    DangerCounterView? m_SingleCounter;
    readonly Dictionary<string, SurvivalPortraitView> m_SurvivalPortraits = new(StringComparer.Ordinal);
    /// <summary>
    /// The label's own material and its two glowing copies, made once by _MakeLabelMaterials and
    /// kept through Cleanup.
    /// </summary>
    Vesk.Engine.Rendering.TextMaterial? m_DefaultMaterial;
    Vesk.Engine.Rendering.TextMaterial? m_TimeRunningOutFontMaterial;
    Vesk.Engine.Rendering.TextMaterial? m_TimeIncreasingFontMaterial;

    /// <summary>The names of the label's two glowing styles.</summary>
    public const string TIME_RUNNING_OUT_MATERIAL = "Time Running Out";
    public const string TIME_INCREASING_MATERIAL = "TimeIncreasing";

    /// <summary>The label's material now: its authored one, or one of the two glowing styles.</summary>
    public Vesk.Engine.Rendering.TextMaterial? TimerLabelMaterial => m_EncounterTimerLabel?.material;

    /// <summary>The glowing style by name (<see cref="TIME_RUNNING_OUT_MATERIAL"/>, <see cref="TIME_INCREASING_MATERIAL"/>); none before <see cref="Init"/>.</summary>
    public Vesk.Engine.Rendering.TextMaterial? GlowMaterial(string name) => name switch
    {
        TIME_RUNNING_OUT_MATERIAL => m_TimeRunningOutFontMaterial,
        TIME_INCREASING_MATERIAL => m_TimeIncreasingFontMaterial,
        _ => null,
    };

    public Rgba TimeRunningOutFontGlow => m_TimeRunningOutFontGlow;

    public bool CanUpdate => m_CanUpdate;

    public EProgressState ProgressState => m_ProgressState;

    public float EncounterTimeSeconds => m_EncounterTimeSeconds;

    public float EncounterTimeLimit => m_EncounterTimeLimit;

    public string TimerText => m_EncounterTimerLabel?.text ?? string.Empty;

    public bool IsShown => m_ContainerTransform is { } c && ViewUtil.Live(c) && c.gameObject.activeSelf;

    public bool VignetteShown => m_TimeRunningOutVignette is { } v && ViewUtil.Live(v) && v.gameObject.activeSelf;

    public bool CountdownStarted => m_Countdown.Started;

    public int CounterCount => m_Counters.Count + (m_SingleCounter is null ? 0 : 1);

    public IReadOnlyDictionary<EDanger, DangerCounterView> Counters => m_Counters;

    public DangerCounterView? SingleCounter => m_SingleCounter;

    public int PortraitCount => m_SurvivalPortraits.Count;

    /// <summary>
    /// Uses activeInHierarchy, so hiding the outer container counts as well as hiding the bar.
    /// Update and FEEDBACK_AddTime do nothing while this is false, which also stops them in
    /// Survival, where the bar is switched off.
    /// </summary>
    public bool TimerBarShown => m_TimerBarContainer is { } bar && ViewUtil.Live(bar) && bar.gameObject.activeInHierarchy;

    /// <summary>
    /// The materials are made before the reset because _ApplyLabelLook leaves the label's material
    /// alone until they exist. The floor of 0.1 s keeps the warning stretch from being empty when
    /// the configured countdown is zero or negative.
    /// </summary>
    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        m_ThreatCountdown = MathF.Max(0.1f, gameContext.DataStore.GetEncounterConfig().ThreatCountdown);
        _MakeLabelMaterials();
        FEEDBACK_END_ResetView();
    }

    /// <summary>
    /// With the context gone, Update returns early and FEEDBACK_END_SetupInfo logs an error until
    /// Init is called again.
    /// </summary>
    public void Cleanup()
    {
        _DestroyCounters();
        _DestroyPortraits();
        m_CurrentEncounter = null;
        m_GameContext = null;
    }

    /// <summary>
    /// Returns everything to its look before an encounter and hides it. Existing counters and
    /// portraits are kept and reset, not destroyed, and updating stays off until
    /// FEEDBACK_END_SetUpdateState turns it on again.
    /// </summary>
    public void FEEDBACK_END_ResetView()
    {
        m_CanUpdate = false;
        // Arms the cue again, so the next stretch of short time can start the countdown sound.
        m_Countdown.Reset();
        foreach (DangerCounterView counter in m_Counters.Values)
        {
            counter.ResetView();
        }

        foreach (SurvivalPortraitView portrait in m_SurvivalPortraits.Values)
        {
            portrait.ResetView();
        }

        ViewUtil.SetActive(m_EncounterTimerLabel, true);
        _Fill(m_TimerVineL, 0f);
        _Fill(m_TimerVineR, 0f);
        _Fill(m_TimerVineLRunningOut, 0f);
        _Fill(m_TimerVineRRunningOut, 0f);

        _ApplyStyle(false);
        // The state has to be set before _ApplyLabelLook, which reads it to choose the colour and
        // material.
        m_ProgressState = EProgressState.Default;
        _ApplyLabelLook();
        FEEDBACK_SetActive(false);
        FEEDBACK_SetVinesPosition(0f);
        ColourBytes.SetAlpha(m_TimerVineLRunningOut, 0f);
        ColourBytes.SetAlpha(m_TimerVineRRunningOut, 0f);
        ColourBytes.SetAlpha(m_TimerVineGlowL, 1f);
        ColourBytes.SetAlpha(m_TimerVineGlowR, 1f);
        // Half the screen height, with 1080 assumed when there is no world, which gives an upward
        // offset of 540. The timer, counters and portraits wait there until an animation moves
        // them.
        float up = (gameObject.world?.Ui.Screen.height ?? 1080) * 0.5f;
        FEEDBACK_SetTimerBarOffsetPosition(new Vector3(0f, up, 0f));
    }

    /// <summary>At each encounter's start or rebuild: the time limit, the counters of the mode, the timer or the portraits.</summary>
    public void FEEDBACK_END_SetupInfo(string? encounterId, float encounterTimeLimit, int encounterTotalDangers)
    {
        // An unknown encounter is logged and leaves the previous limit, counters and portraits
        // untouched, because nothing has been changed yet.
        if (m_GameContext is not { } context || string.IsNullOrEmpty(encounterId)
            || context.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId) is not { } record)
        {
            M.LogError(CHANNEL, "No encounter record for " + encounterId);
            return;
        }

        m_CurrentEncounter = record;
        m_EncounterTimeLimit = encounterTimeLimit;
        // Starts with the full time left, so the label is right before the first Update.
        m_EncounterTimeSeconds = encounterTimeLimit;
        EncounterInfoRules.PrepareTimerTexts(encounterTimeLimit);
        // Old counters go first: a leftover single counter would win over the typed ones in
        // _Counter and receive all their changes.
        _DestroyCounters();
        List<DangerCounterSpec> specs = EncounterInfoRules.Counters(context, record);
        foreach (DangerCounterSpec spec in specs)
        {
            DangerCounterView? counter = ResourceManager.Instantiate<DangerCounterView>("DangerCounterView", "View/", "views", "ingame", m_DangerCounterContainer, true);
            if (counter is null)
            {
                // A counter that could not be created is left out and the others are still built.
                // Later calls for its danger type end in the error log of _Counter.
                continue;
            }

            counter.Setup(spec.Picture, spec.Count, spec.Name, spec.Bundle, spec.Variations, spec.EmptyVariations);
            if (spec.Type is { } type)
            {
                // Judged by the types the record lists, not by the counters built. A record with
                // three types of which one has a count above zero shows one counter, still with
                // the smaller back picture.
                if (record.DangerTypes.Length > 1)
                {
                    counter.FEEDBACK_SetupMultipleCounters();
                }

                m_Counters[type] = counter;
            }
            else
            {
                // A spec without a type stands for the whole encounter, so its counter answers for
                // any danger type.
                m_SingleCounter = counter;
            }
        }

        _DestroyPortraits();
        // Just the first listed mode counts, as in EncounterInfoRules.Counters.
        bool survival = record.GameModes.Length > 0 && record.GameModes[0] == Encounter.EGameMode.Survival;
        // Hiding the bar in Survival also holds back Update through TimerBarShown, so the timer,
        // warning and music layers are not driven there.
        ViewUtil.SetActive(m_TimerBarContainer, !survival);
        if (survival)
        {
            _BuildPortraits(context);
            return;
        }

        _WriteLabel();
    }

    /// <summary>
    /// The switch for Update. Neither Init nor FEEDBACK_END_SetupInfo turns it on, so the caller
    /// does so when the clock should start moving.
    /// </summary>
    public void FEEDBACK_END_SetUpdateState(bool update) => m_CanUpdate = update;

    /// <summary>Adds bonus seconds (the time bonus calls it every frame with that frame's share).</summary>
    public void FEEDBACK_AddTime(float seconds)
    {
        if (!TimerBarShown)
        {
            return;
        }

        // Both values grow by the same amount. With a limit of 120 and 30 left, 10 bonus seconds
        // give 130 and 40; Update later finds the same 40 as 130 minus the 90 elapsed. Raising
        // just the seconds left would be lost on the next Update.
        m_EncounterTimeLimit += seconds;
        m_EncounterTimeSeconds += seconds;
        // Redraws at once, so the added time shows even while Update is switched off.
        _WriteLabel();
        _UpdateTimerBar();
        _UpdateGrowth();
    }

    /// <summary>
    /// Replaces the limit, including any seconds added through FEEDBACK_AddTime, with the game's
    /// own value. The seconds left follow on the next Update. Without a running encounter nothing
    /// changes.
    /// </summary>
    public void FEEDBACK_END_UpdateEncounterTimeLimit()
    {
        if (m_GameContext?.GameData.EncounterGame is { } encounter)
        {
            m_EncounterTimeLimit = (float)encounter.TimeLimit;
            EncounterInfoRules.PrepareTimerTexts(m_EncounterTimeLimit);
        }
    }

    public void FEEDBACK_END_SetTimerBarProgressState(EProgressState state)
    {
        // Going from the bonus straight to running out changes the state but leaves the bonus look
        // on the label for now. Update applies the running-out look later if the time is short.
        bool keep = m_ProgressState == EProgressState.TimeBonus && state == EProgressState.TimeRunningOut;
        m_ProgressState = state;
        if (!keep)
        {
            _ApplyLabelLook();
        }
    }

    public void FEEDBACK_MagnifyTimerLabelFont() => _FontSize(m_MaxFontSize);

    public void FEEDBACK_NormalizeTimeLabelFont() => _FontSize(m_MinFontSize);

    public void FEEDBACK_SetTimerLabelScale(Vector3 scale)
    {
        if (m_EncounterTimerLabel is { } label && ViewUtil.Live(label))
        {
            label.transform.localScale = scale;
        }
    }

    public void FEEDBACK_SetActive(bool active) => ViewUtil.SetActive(m_ContainerTransform, active);

    public void FEEDBACK_SetActiveDangerContainer(bool active) => ViewUtil.SetActive(m_DangerCounterContainer, active);

    /// <summary>
    /// The offset becomes the anchored position itself; it is not added to the present one. The
    /// counters and portraits can then be moved on their own through their separate setters, whose
    /// values the next call here overwrites.
    /// </summary>
    public void FEEDBACK_SetTimerBarOffsetPosition(Vector3 offset)
    {
        _Place(m_TimerBarContainer, offset);
        _Place(m_DangerCounterContainer, offset);
        _Place(m_SurvivalPortraitsContainer, offset);
    }

    public void FEEDBACK_SetDangerCounterOffsetPosition(Vector2 offset) => _Place(m_DangerCounterContainer, new Vector3(offset, 0f));

    public void FEEDBACK_SetVignetteActive(bool active) => ViewUtil.SetActive(m_TimeRunningOutVignette, active);

    /// <summary>
    /// 0 puts the corner vines at rest and 1 fully in. Values outside that range are clamped, so
    /// the vines never pass their end positions.
    /// </summary>
    public void FEEDBACK_SetVinesPosition(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        _Corner(m_RunningOutVineTL, m_TLInitPos, p);
        _Corner(m_RunningOutVineTR, m_TRInitPos, p);
        _Corner(m_RunningOutVineBL, m_BLInitPos, p);
        _Corner(m_RunningOutVineBR, m_BRInitPos, p);
    }

    public void FEEDBACK_SetVinesAlpha(float alpha)
    {
        ColourBytes.SetAlpha(m_RunningOutVineTLImage, alpha);
        ColourBytes.SetAlpha(m_RunningOutVineTRImage, alpha);
        ColourBytes.SetAlpha(m_RunningOutVineBLImage, alpha);
        ColourBytes.SetAlpha(m_RunningOutVineBRImage, alpha);
    }

    /// <summary>
    /// Falls back to this view's own position when the middle marker is missing.
    /// </summary>
    public Vector3 GetPositionForTimeBonus() => m_TimerLabelMiddle is { } middle && ViewUtil.Live(middle) ? middle.position : transform.position;

    /// <summary>
    /// The same target serves any lesson; without one the result is the zero vector, so a caller
    /// cannot tell that from a target standing at zero.
    /// </summary>
    public Vector3 GetFTUETargetPositionForLesson(string lesson) => m_FTUETarget is { } target && ViewUtil.Live(target) ? target.position : Vector3.Zero;

    // ---------------------------------------------------------------- counters and portraits

    public IDangerCounterDisplay? GetCountView(EDanger type)
    {
        // Looks in the typed counters first, while _Counter asks for the single one first. The
        // result is the same, because the two kinds are not present together.
        if (m_Counters.TryGetValue(type, out DangerCounterView? counter))
        {
            return counter;
        }

        if (m_SingleCounter is not null)
        {
            return m_SingleCounter;
        }

        M.LogError(CHANNEL, "DangerCounters not initialized!");
        return null;
    }

    /// <summary>
    /// This and the setters below go through _Counter, so a danger that is not tracked gives a log
    /// entry and no change. With a single counter the type does not matter.
    /// </summary>
    public void FEEDBACK_END_SetEncounterDangerCount(int count, EDanger type) => _Counter(type, "Tried to set count for danger not being tracked: {0}")?.FEEDBACK_SetCount(count);

    public void FEEDBACK_END_SetEncounterDangerIconFill(float fill, EDanger type) => _Counter(type, "Tried to set fill for danger not being tracked: {0}")?.FEEDBACK_SetDangerIconFill(fill);

    public void FEEDBACK_SetCountLabelScale(Vector3 scale, EDanger type) => _Counter(type, "Tried to set scale of count for danger not being tracked: {0}")?.FEEDBACK_SetCountLabelScale(scale);

    public void FEEDBACK_SetOldCountLabelScale(Vector3 scale, EDanger type) => _Counter(type, "Tried to set scale of old count for danger not being tracked: {0}")?.FEEDBACK_SetOldCountLabelScale(scale);

    public void FEEDBACK_SetOldCountToCount(EDanger type) => _Counter(type, "Tried to set old count to count for danger not being tracked: {0}")?.FEEDBACK_SetOldCountToCount();

    public void FEEDBACK_SetCountLabelAlpha(float alpha, EDanger type) => _Counter(type, "Tried to set count label alpha for danger not being tracked: {0}")?.FEEDBACK_SetCountLabelAlpha(alpha);

    public void FEEDBACK_SetOldCountLabelAlpha(float alpha, EDanger type) => _Counter(type, "Tried to set count label alpha for danger not being tracked: {0}")?.FEEDBACK_SetOldDangerCountLabelAlpha(alpha);

    public void Feedback_SetCounterTextAlpha(EDanger type, float alpha) => _Counter(type, "Tried to set text alpha for danger not being tracked: {0}")?.FEEDBACK_SetTextAlpha(alpha);

    public void FEEDBACK_SetScaleCounterTick(EDanger type, Vector3 scale) => _Counter(type, "Tried to set tick scale for danger not being tracked: {0}")?.FEEDBACK_SetScaleCounterTick(scale);

    public void FEEDBACK_SetCounterBackImageAlpha(EDanger type, float alpha) => _Counter(type, "Tried to set alpha for back image for counter for danger not being tracked: {0}")?.FEEDBACK_SetAlphaBackImage(alpha);

    /// <summary>
    /// Returns 0 for an unknown player, the same value as a portrait without any curse.
    /// </summary>
    public float GetCurseProgress(string? playerId) => _Portrait(playerId, "Tried to read survival portrait fill for non-existing portrait: ")?.CurseProgress ?? 0f;

    public void FEEDBACK_SetSurvivalPortraitCurseProgress(string? playerId, float value) => _Portrait(playerId, "Tried to change survival portrait fill for non-existing portrait: ")?.SetCurseProgress(value);

    public void FEEDBACK_SetSurvivalPortraitVinesProgress(string? playerId, float value) => _Portrait(playerId, "Tried to change survival portrait fill for non-existing portrait: ")?.SetVinesProgress(value);

    public void FEEDBACK_SetSurvivalPortraitElementsAlpha(string? playerId, float value) => _Portrait(playerId, "Tried to change survival portrait alpha for non-existing portrait: ")?.SetAlpha(value);

    public void FEEDBACK_SetPortraitContainerLocation(Vector3 position) => _Place(m_SurvivalPortraitsContainer, position);

    public void FEEDBACK_SetPortraitContainerScale(Vector3 scale)
    {
        if (m_SurvivalPortraitsContainer is { } c && ViewUtil.Live(c))
        {
            c.localScale = scale;
        }
    }

    // ---------------------------------------------------------------- per frame

    protected override void Update()
    {
        // Does nothing unless the bar is visible, updating is on, and the game is in the encounter
        // phase with an encounter present.
        if (!TimerBarShown || !m_CanUpdate || m_GameContext is not { } context
            || context.GameData.EncounterGame is not { } encounter || context.GameData.CurrentPhase != Game.EPhase.Encounter)
        {
            return;
        }

        // Worked out afresh from the elapsed game time instead of counted down, so skipped frames
        // or a late start of updating cause no drift.
        float remaining = m_EncounterTimeLimit - (float)encounter.GetElapsedGameTime(context.TimeProvider);
        m_EncounterTimeSeconds = remaining;
        float threat = context.DataStore.GetEncounterConfig().ThreatCountdown;
        if (remaining < threat)
        {
            // Read before the state is overwritten. If a bonus look is showing, it survives this
            // frame; the next frame finds the state at running out and applies that look.
            bool keep = m_ProgressState == EProgressState.TimeBonus;
            m_ProgressState = EProgressState.TimeRunningOut;
            if (!keep)
            {
                _ApplyLabelLook();
            }
        }
        else if (m_ProgressState != EProgressState.TimeBonus)
        {
            // With enough time left the label gets its plain colour each frame, unless a time
            // bonus is showing its own.
            _LabelColour(m_LabelColour);
        }

        // Clamped before the calls below, which all read this field, so none of them sees a
        // negative time.
        if (m_EncounterTimeSeconds <= 0f)
        {
            m_EncounterTimeSeconds = 0f;
        }

        _WriteLabel();
        _UpdateTimerBar();
        _UpdateSound(context, encounter);
        _UpdateGrowth();
    }

    /// <summary>
    /// Draws the vines and the warning from the stored limit and seconds left, so FEEDBACK_AddTime
    /// can call it outside Update.
    /// </summary>
    void _UpdateTimerBar()
    {
        // The share of time left; the vines fill with the rest. With 30 of 120 seconds left f is
        // 0.25 and the fill 0.75. A limit of zero counts as all time used, which also avoids
        // dividing by it.
        float f = m_EncounterTimeLimit > 0f ? Math.Clamp(m_EncounterTimeSeconds / m_EncounterTimeLimit, 0f, 1f) : 0f;
        if (m_TimerVineL is not null && m_TimerVineR is not null)
        {
            // Each vine by itself: this runs every frame and must not allocate.
            _Fill(m_TimerVineL, 1f - f);
            _Fill(m_TimerVineR, 1f - f);
            _Fill(m_TimerVineLRunningOut, 1f - f);
            _Fill(m_TimerVineRRunningOut, 1f - f);
        }

        // Strictly below: at exactly the threat countdown there is no warning yet, which matches
        // the point where CountdownCue.ShouldStart still holds back.
        bool warning = m_EncounterTimeSeconds < m_ThreatCountdown;
        _ApplyStyle(warning);
        // With a countdown of 10 and 4 seconds left this is 0.6. The same value moves the corner
        // vines and fades in the warning vines, so they advance together.
        float p = EncounterInfoRules.RunningOut(m_EncounterTimeSeconds, m_ThreatCountdown);
        FEEDBACK_SetVinesPosition(p);
        // The corner vines do not fade in: they are switched to full alpha as the warning begins,
        // while still near their rest positions, and then creep inwards.
        FEEDBACK_SetVinesAlpha(warning ? 1f : 0f);
        ColourBytes.SetAlpha(m_TimerVineLRunningOut, p);
        ColourBytes.SetAlpha(m_TimerVineRRunningOut, p);
        float t = (float)(gameObject.world?.Time.time ?? 0);
        // In the warning the glow swings between 1/3 (sine at -1) and 1 (sine at 1), once in about
        // 1.57 s. Otherwise it stays at full alpha.
        float glow = warning ? MathF.Abs((MathF.Sin(4f * t) + 2f) / 3f) : 1f;
        ColourBytes.SetAlpha(m_TimerVineGlowL, glow);
        ColourBytes.SetAlpha(m_TimerVineGlowR, glow);

        // Between 0.2 and 1, with a period of 1.6 s.
        float ping = t % 1.6f;
        // A triangle wave: rising at 0.4 s and falling at 1.2 s both give 0.6. It is written
        // whether or not the vignette is shown, since _ApplyStyle decides that.
        ColourBytes.SetAlpha(m_TimeRunningOutVignette, (ping < 0.8f ? ping : 1.6f - ping) + 0.2f);
    }

    void _UpdateSound(GameContext context, EncounterGame encounter)
    {
        Audio.AudioSystem? audio = context.Services.Audio;
        // Without an audio system nothing is reported as playing, and the cue's own memory still
        // limits the countdown to one start per stretch.
        if (m_Countdown.ShouldStart(m_EncounterTimeSeconds, m_ThreatCountdown, audio?.IsSFXPlaying(COUNTDOWN_SOUND) ?? false, encounter.Ended))
        {
            // Queued as feedback instead of being played directly, so it may begin later than this
            // frame.
            context.FeedbackController?.Append(new FeedbackAudio(COUNTDOWN_SOUND, loop: true));
        }

        (float b, float c) = EncounterInfoRules.MusicLayers(m_EncounterTimeSeconds, m_EncounterTimeLimit);
        // Set on each pass, so the volumes also fall again when time is added. With 45 of 100
        // seconds left the used share is 0.55, which puts B at half volume and C at silence.
        audio?.SetChannelVolume(DataStore.Audio.EVolumeChannel.EncounterB, b);
        audio?.SetChannelVolume(DataStore.Audio.EVolumeChannel.EncounterC, c);
    }

    /// <summary>
    /// Skipped when the phase view or its overlay is not there. With a starting growth of 0.2 and
    /// half the time left, the overlay is set to 0.6.
    /// </summary>
    void _UpdateGrowth()
    {
        if (m_GameContext is { } context && EncounterViewLookup.PhaseView(context)?.Tazunification is { } overlay && ViewUtil.Live(overlay))
        {
            overlay.SetGrowthPercent(EncounterInfoRules.Growth(m_EncounterTimeSeconds, m_EncounterTimeLimit, Tazunification.GetTazunificationStartingValueFromMapState(context)));
        }
    }

    void _WriteLabel()
    {
        if (m_EncounterTimerLabel is { } label && ViewUtil.Live(label))
        {
            string text = EncounterInfoRules.TimerText(m_EncounterTimeSeconds);
            // Compares references, not characters. TimerText returns the same table string
            // throughout a second, so the label is written when the second changes. From 3600 s
            // upwards each call makes a new string, and the label is written each time.
            if (!ReferenceEquals(label.text, text))
            {
                label.text = text;
            }
        }
    }

    // The authored material kept, and two glowing copies: one for time running out, one for time being added.
    void _MakeLabelMaterials()
    {
        // Runs once. A second Init must not read the label's material again, because by then it
        // may be one of the glowing copies and would be stored as the default.
        if (m_EncounterTimerLabel is not { } label || !ViewUtil.Live(label) || m_DefaultMaterial is not null)
        {
            return;
        }

        m_DefaultMaterial = label.material;
        // Copies what the label really renders with, so the glowing styles keep its other
        // settings; a new material serves when there is none.
        Vesk.Engine.Rendering.TextMaterial basis = label.materialForRendering ?? new Vesk.Engine.Rendering.TextMaterial();
        m_TimeRunningOutFontMaterial = _Glowing(basis, m_TimeRunningOutFontGlow);
        m_TimeIncreasingFontMaterial = _Glowing(basis, m_TimeIncreasedFontGlow);
    }

    static Vesk.Engine.Rendering.TextMaterial _Glowing(Vesk.Engine.Rendering.TextMaterial basis, Rgba glow)
    {
        // The glow is set on a clone, so the material used as the basis keeps its own.
        Vesk.Engine.Rendering.TextMaterial copy = basis.Clone();
        copy.glowColor = glow;
        copy.glowSize = 18f;
        copy.glowSoftness = 1f;
        return copy;
    }

    /// <summary>
    /// Applies the colour and material for m_ProgressState; callers set the state first.
    /// </summary>
    void _ApplyLabelLook()
    {
        _LabelColour(m_ProgressState switch
        {
            EProgressState.TimeRunningOut => m_TimeRunningOutFontGlow,
            EProgressState.TimeBonus => m_TimeIncreasedFontGlow,
            _ => m_LabelColour,
        });
        // Until the materials are made just the colour changes. Without this check the default
        // case would put a null m_DefaultMaterial on the label.
        if (m_EncounterTimerLabel is { } label && ViewUtil.Live(label) && m_TimeRunningOutFontMaterial is not null)
        {
            label.material = m_ProgressState switch
            {
                EProgressState.TimeRunningOut => m_TimeRunningOutFontMaterial,
                EProgressState.TimeBonus => m_TimeIncreasingFontMaterial,
                _ => m_DefaultMaterial,
            };
        }
    }

    void _LabelColour(Rgba colour)
    {
        if (m_EncounterTimerLabel is { } label && ViewUtil.Live(label))
        {
            label.color = colour;
        }
    }

    void _FontSize(float size)
    {
        if (m_EncounterTimerLabel is { } label && ViewUtil.Live(label))
        {
            label.fontSize = size;
        }
    }

    /// <summary>
    /// Switches the vignette, the glow tint and the picture of the two main vines. The separate
    /// running-out vines keep their own picture and are faded in by _UpdateTimerBar.
    /// </summary>
    void _ApplyStyle(bool warning)
    {
        FEEDBACK_SetVignetteActive(warning);
        Rgba tint = warning ? m_TimerBarGlowWarning : m_TimerBarGlowNormal;
        _Tint(m_TimerVineGlowL, tint);
        _Tint(m_TimerVineGlowR, tint);
        Sprite? sprite = warning ? m_VinesTimerWarning : m_VinesTimerNormal;
        if (sprite is not null)
        {
            _Picture(m_TimerVineL, sprite);
            _Picture(m_TimerVineR, sprite);
        }
    }

    static void _Fill(Image? vine, float amount)
    {
        if (vine is not null && ViewUtil.Live(vine))
        {
            vine.fillAmount = amount;
        }
    }

    static void _Tint(Image? glow, Rgba tint)
    {
        if (glow is not null && ViewUtil.Live(glow))
        {
            // Keeps the glow's present alpha, which the pulse in _UpdateTimerBar controls, and
            // takes just the colour from the tint.
            glow.color = tint.WithAlpha(glow.color.A);
        }
    }

    static void _Picture(Image? vine, Sprite sprite)
    {
        if (vine is not null && ViewUtil.Live(vine))
        {
            vine.sprite = sprite;
        }
    }

    void _BuildPortraits(GameContext context)
    {
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(context);
        var ordered = new List<(int Place, SurvivalPortraitView View)>();
        foreach (GamePlayer? player in context.GameData.Players ?? [])
        {
            // Players without an id are left out, since a portrait is found by that id later.
            if (player?.PlayerId is not { } id)
            {
                continue;
            }

            SurvivalPortraitView? portrait = ResourceManager.Instantiate<SurvivalPortraitView>("SurvivalPortraitView", "View/", "views", "ingame", m_SurvivalPortraitsContainer, true);
            if (portrait is null)
            {
                continue;
            }

            portrait.Init(context, player);
            m_SurvivalPortraits[id] = portrait;
            Transform? locator = phase?.FEEDBACK_START_GetLocatorForPlayerView(id);
            // Without a phase view or locator the place is 0. A locator can only have come from
            // the phase view, so phase is not null in the other case.
            int place = locator is null ? 0 : (int)phase!.GetRelativePositionForLocator(locator);
            ordered.Add((place, portrait));
        }

        // Left to right as the characters stand.
        ordered.Sort((a, b) => a.Place.CompareTo(b.Place));
        // Sibling order follows the sorted places. List.Sort is not stable, so players with equal
        // places may come out in either order.
        for (int i = 0; i < ordered.Count; i++)
        {
            ordered[i].View.transform.SetSiblingIndex(i);
        }
    }

    /// <summary>
    /// Finds the counter a change is meant for, or logs and returns null, which the callers'
    /// null-conditional calls turn into no action. The {0} in the message takes the danger type.
    /// </summary>
    DangerCounterView? _Counter(EDanger type, string message)
    {
        if (m_SingleCounter is not null)
        {
            return m_SingleCounter;
        }

        if (m_Counters.TryGetValue(type, out DangerCounterView? counter))
        {
            return counter;
        }

        M.LogErrorF(CHANNEL, message, type);
        return null;
    }

    /// <summary>
    /// A null id is treated like an unknown one: it is logged and gives null, so callers need not
    /// check it first.
    /// </summary>
    SurvivalPortraitView? _Portrait(string? playerId, string message)
    {
        if (playerId is not null && m_SurvivalPortraits.TryGetValue(playerId, out SurvivalPortraitView? portrait))
        {
            return portrait;
        }

        M.LogError(CHANNEL, message + playerId);
        return null;
    }

    void _DestroyCounters()
    {
        foreach (DangerCounterView counter in m_Counters.Values)
        {
            ViewUtil.DestroyObject(counter);
        }

        m_Counters.Clear();
        ViewUtil.DestroyObject(m_SingleCounter);
        // Must be cleared along with the map, because _Counter prefers any single counter it
        // finds.
        m_SingleCounter = null;
    }

    void _DestroyPortraits()
    {
        foreach (SurvivalPortraitView portrait in m_SurvivalPortraits.Values)
        {
            ViewUtil.DestroyObject(portrait);
        }

        m_SurvivalPortraits.Clear();
    }

    static void _Place(RectTransform? rect, Vector3 offset)
    {
        if (rect is not null && ViewUtil.Live(rect))
        {
            // Just X and Y are used; the Z of the offset is dropped.
            rect.anchoredPosition = new Vector2(offset.X, offset.Y);
        }
    }

    static void _Corner(RectTransform? rect, Vector2 rest, float p)
    {
        if (rect is not null && ViewUtil.Live(rect))
        {
            // For a rest position of (-200, 200), p = 0.25 gives (-150, 150).
            rect.anchoredPosition = Vector2.Lerp(rest, Vector2.Zero, p);
        }
    }
}
