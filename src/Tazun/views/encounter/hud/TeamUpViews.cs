using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// The players' shared team-up gauge: the points out of 100, one lit segment per player who has activated
/// team-up, and an icon that burns (fire frames, turning rays, a glow) while team-up can be used. Steps
/// slide it in and out, add points and switch its look; it changes nothing by itself but its fire.
/// </summary>
public sealed class TeamUpGaugeView : Component, IEncounterSceneChildView, IFTUETargetView, Tazun.Feedback.ITeamUpBonusTarget
{
    public enum ETeamUpGaugeState
    {
        Increasing = 0,
        Default = 1,
    }

    public float FIRE_FRAMERATE = 15f;

    public RectTransform? m_ContainerTransform;
    public Transform? m_TeamUpIconBackgroundContainer;
    public Image? m_IconBgImage;
    public Sprite? m_IconBgActive;
    public Sprite? m_IconBgInactive;
    public Image? m_FireImage;
    public Image? m_RaysImage;
    public Image? m_GlowImage;
    public Sprite?[] m_FireSprites = [];

    /// <summary>The fire frames by sprite name (a template names sprites; it cannot fill a list of them).</summary>
    public string[] m_FireSpriteNames = [];
    public Image?[] m_TeamUpActivatedSegments = [];
    public TextLabel? m_TeamUpGaugeLabel;
    public Image? m_TeamUpBonusGlow;
    public Rgba m_GlowColor = new(242, 193, 78, 255);
    public Transform? m_FTUETarget;

    // The rays turn one degree per physics step of 1/50 s.
    const float RAY_STEP = 0.02f;

    TextMaterial? m_DefaultMaterial;
    TextMaterial? m_TeamUpIncreasingFontMaterial;
    ETeamUpGaugeState m_ProgressState = ETeamUpGaugeState.Default;
    GameContext? m_GameContext;
    bool m_Usable;
    float m_CurrentPoints;
    readonly FireFrames m_Fire = new();
    float m_RayTime;

    public bool Usable => m_Usable;

    public float CurrentPoints => m_CurrentPoints;

    public ETeamUpGaugeState ProgressState => m_ProgressState;

    public string LabelText => m_TeamUpGaugeLabel?.text ?? string.Empty;

    public int FireFrame => m_Fire.Index;

    public bool IsShown => m_ContainerTransform is { } c && ViewUtil.Live(c) && c.gameObject.activeSelf;

    public Vector2 Offset => m_ContainerTransform is { } c && ViewUtil.Live(c) ? c.anchoredPosition : Vector2.Zero;

    public int ActiveSegments => m_TeamUpActivatedSegments.Count(s => s is not null && ViewUtil.Live(s) && s.gameObject.activeSelf);

    public bool BonusGlowOn => m_TeamUpBonusGlow is { } g && ViewUtil.Live(g) && g.enabled;

    public bool FireShown => m_FireImage is { } f && ViewUtil.Live(f) && f.gameObject.activeSelf;

    public Vector3 IconBackgroundScale => m_TeamUpIconBackgroundContainer is { } t && ViewUtil.Live(t) ? t.localScale : Vector3.One;

    public void Init(GameContext gameContext)
    {
        if (m_FireSprites.Length == 0 && m_FireSpriteNames.Length > 0)
        {
            m_FireSprites = [.. m_FireSpriteNames.Select(EncounterSprites.ByName).Where(sprite => sprite is not null)];
        }

        if (m_TeamUpGaugeLabel is { } label && ViewUtil.Live(label))
        {
            m_DefaultMaterial = label.material;
            TextMaterial glow = label.fontMaterial.Clone();
            glow.glowColor = m_GlowColor;
            glow.glowSize = 10f;
            glow.glowSoftness = 1f;
            m_TeamUpIncreasingFontMaterial = glow;
        }

        m_GameContext = gameContext;
        FEEDBACK_SetTeamUpBonusGlowState(false);
        FEEDBACK_END_ResetView();
    }

    public void Cleanup() => m_GameContext = null;

    public void FEEDBACK_END_ResetView()
    {
        FEEDBACK_SetActive(false);
        FEEDBACK_SetTeamUpUsableState(false);
        FEEDBACK_SetTeamUpGaugePoints(0f);
        FEEDBACK_END_SetActiveSegments(0);
    }

    public void FEEDBACK_SetActive(bool active) => ViewUtil.SetActive(m_ContainerTransform, active);

    public void FEEDBACK_SetOffsetPosition(Vector3 offset)
    {
        if (m_ContainerTransform is { } c && ViewUtil.Live(c))
        {
            c.anchoredPosition = new Vector2(offset.X, offset.Y);
        }
    }

    public void FEEDBACK_SetTeamUpGaugePoints(float points)
    {
        m_CurrentPoints = points;
        _WriteLabel();
    }

    public void FEEDBACK_AddTeamUpGaugePoint(float points)
    {
        m_CurrentPoints += points;
        _WriteLabel();
    }

    public void FEEDBACK_END_SetTeamUpProgressState(ETeamUpGaugeState state)
    {
        m_ProgressState = state;
        if (m_TeamUpGaugeLabel is { } label && ViewUtil.Live(label))
        {
            label.material = state == ETeamUpGaugeState.Increasing ? m_TeamUpIncreasingFontMaterial : m_DefaultMaterial;
        }
    }

    public void FEEDBACK_SetTeamUpUsableState(bool usable)
    {
        m_Usable = usable;
        if (!usable)
        {
            m_Fire.Restart();
        }

        if (m_IconBgImage is { } bg && ViewUtil.Live(bg))
        {
            bg.sprite = usable ? m_IconBgActive : m_IconBgInactive;
        }

        ViewUtil.SetActive(m_FireImage, usable);
        ViewUtil.SetActive(m_RaysImage, usable);
        ViewUtil.SetActive(m_GlowImage, usable);
        _ShowFireFrame();
    }

    public void FEEDBACK_END_SetActiveSegments(int active)
    {
        for (int i = 0; i < m_TeamUpActivatedSegments.Length; i++)
        {
            ViewUtil.SetActive(m_TeamUpActivatedSegments[i], i < active);
        }
    }

    public void FEEDBACK_SetTeamUpIconBackgroundScale(Vector3 scale)
    {
        if (m_TeamUpIconBackgroundContainer is { } t && ViewUtil.Live(t))
        {
            t.localScale = scale;
        }
    }

    public void FEEDBACK_SetTeamUpBonusGlowScale(Vector3 scale)
    {
        if (m_TeamUpBonusGlow is { } glow && ViewUtil.Live(glow))
        {
            glow.transform.localScale = scale;
        }
    }

    public void FEEDBACK_SetTeamUpBonusGlowState(bool on)
    {
        if (m_TeamUpBonusGlow is { } glow && ViewUtil.Live(glow))
        {
            glow.enabled = on;
        }
    }

    /// <summary>Where a team-up bonus amount lands.</summary>
    public Vector3 GetPositionForTeamUpBonus() => m_TeamUpBonusGlow is { } glow && ViewUtil.Live(glow) ? glow.transform.position : transform.position;

    public Vector3 GetFTUETargetPositionForLesson(ELesson lesson) => m_FTUETarget is { } target && ViewUtil.Live(target) ? target.position : transform.position;

    protected override void Update()
    {
        if (!m_Usable)
        {
            return;
        }

        float dt = Time.deltaTime;
        m_Fire.Step(dt, FIRE_FRAMERATE, m_FireSprites.Length);
        _ShowFireFrame();
        if (m_RaysImage is { } rays && ViewUtil.Live(rays) && rays.gameObject.activeInHierarchy)
        {
            m_RayTime += dt;
            while (m_RayTime >= RAY_STEP)
            {
                m_RayTime -= RAY_STEP;
                rays.transform.localEulerAngles -= new Vector3(0f, 0f, 1f);
            }
        }
    }

    void _ShowFireFrame()
    {
        if (m_FireImage is { } fire && ViewUtil.Live(fire) && m_FireSprites.Length > 0)
        {
            fire.sprite = m_FireSprites[Math.Clamp(m_Fire.Index, 0, m_FireSprites.Length - 1)];
        }
    }

    void _WriteLabel()
    {
        if (m_TeamUpGaugeLabel is { } label && ViewUtil.Live(label))
        {
            label.text = TeamHudRules.GaugeLabel(m_CurrentPoints, m_ProgressState == ETeamUpGaugeState.Increasing);
        }
    }
}

/// <summary>The fire's frame clock: one frame per 1/rate s spent on a frame, the time restarting at each new frame.</summary>
internal sealed class FireFrames
{
    public int Index { get; private set; }

    public float TimeOnFrame { get; private set; }

    public void Restart()
    {
        Index = 0;
        TimeOnFrame = 0f;
    }

    public void Step(float dt, float framerate, int frameCount)
    {
        if (Index >= frameCount)
        {
            Index = 0;
        }

        if (framerate <= 0f || TimeOnFrame < 1f / framerate)
        {
            TimeOnFrame += dt;
            return;
        }

        Index++;
        TimeOnFrame = 0f;
        if (Index >= frameCount)
        {
            Index = 0;
        }
    }
}

/// <summary>
/// The full-screen team-up: a darkened background, a banner, the players' avatars and labels sliding in, and
/// a pool of hit markers that burst over the dangers. <see cref="IsPlaying"/> is what waits on it read.
/// </summary>
public sealed class TeamUpPowerView : Component, IEncounterSceneChildView
{
    /// <summary>One animated element: a rectangle sliding between two anchored positions, and a graphic between two colours.</summary>
    public struct SAnimationParams
    {
        public RectTransform? TargetTransform;
        public Vector2 StartAnchoredPos;
        public Vector2 EndAnchoredPos;
        public UiDrawable? TargetGraphic;
        public Rgba StartColor;
        public Rgba EndColor;
    }

    /// <summary>One hit marker of the pool.</summary>
    public sealed class TeamUpHit
    {
        public bool Available;
        public GameObject? Root;
        public Image? Icon;
        public Image? Rays;

        public void Init(Transform? parent)
        {
            Available = true;
            if (Root is not { } root || !ViewUtil.Live(root))
            {
                return;
            }

            root.SetActive(true);
            root.transform.SetParent(parent, false);
            root.transform.localPosition = Vector3.Zero;
            foreach (Image? image in new[] { Icon, Rays })
            {
                if (image is not null && ViewUtil.Live(image))
                {
                    image.color = Rgba.White.WithAlpha(0);
                    image.transform.localScale = Vector3.Zero;
                }
            }
        }

        public bool IsAvailable() => Root is { } root && ViewUtil.Live(root) && Available;

        public void SetAvailable(bool available) => Available = available;
    }

    public bool m_IsPlaying;
    public RectTransform? m_ContainerTransform;
    public CanvasGroup? m_BackgroundCanvasGroup;
    public Image?[] m_PlayerAvatarImages = [];
    public SAnimationParams[] m_BannerAnimationParams = [];
    public SAnimationParams[] m_AvatarAnimationParams = [];
    public SAnimationParams[] m_LabelAnimationParams = [];

    // Templates set the animated elements as parallel lists (a template cannot reach a node from inside a value);
    // they become the element lists above when the view wakes.
    public RectTransform?[] m_BannerTargets = [];
    public Vector2[] m_BannerStartPositions = [];
    public Vector2[] m_BannerEndPositions = [];
    public RectTransform?[] m_AvatarTargets = [];
    public Vector2[] m_AvatarStartPositions = [];
    public Vector2[] m_AvatarEndPositions = [];
    public RectTransform?[] m_LabelTargets = [];
    public Vector2[] m_LabelStartPositions = [];
    public Vector2[] m_LabelEndPositions = [];
    public UiDrawable?[] m_LabelGraphics = [];
    public Rgba[] m_LabelStartColors = [];
    public Rgba[] m_LabelEndColors = [];
    public RectTransform? m_HitObjectsContainer;
    public GameObject? m_TeamUpHitTemplate;
    public int m_PoolSize = 30;

    /// <summary>Seconds after which a presentation that never ended counts as ended.</summary>
    public float m_MaxPlayingSeconds = 12f;

    public const string CHANNEL = "TeamUpPowerView";

    public TextLabel? m_TitleLabel;
    public string m_TitleTerm = string.Empty;
    public TextLabel? m_SubtitleLabel;
    public string m_SubtitleTerm = string.Empty;

    readonly List<TeamUpHit> m_HitPool = [];
    readonly HashSet<Transform> m_EmptySeats = [];
    int m_PendingHits;
    float m_PlayingFor;

    public bool IsPlaying => m_IsPlaying;

    /// <summary>Whether the game's full-screen team-up is playing (what the clock's resume waits on); false without views.</summary>
    public static bool IsPresentationPlaying(GameContext gameContext) =>
        EncounterViewLookup.PhaseView(gameContext)?.TeamUpPowerView is TeamUpPowerView view && ViewUtil.Live(view) && view.IsPlaying;

    public int PendingHits => m_PendingHits;

    public int PoolCount => m_HitPool.Count;

    public int AvailableCount => m_HitPool.Count(h => h.IsAvailable());

    public bool IsShown => m_ContainerTransform is { } c && ViewUtil.Live(c) && c.gameObject.activeSelf;

    public float BackgroundAlpha => m_BackgroundCanvasGroup is { } g && ViewUtil.Live(g) ? g.alpha : 0f;

    public IReadOnlyList<TeamUpHit> HitPool => m_HitPool;

    protected override void Awake()
    {
        if (m_BannerAnimationParams.Length == 0)
        {
            m_BannerAnimationParams = _Elements(m_BannerTargets, m_BannerStartPositions, m_BannerEndPositions, [], [], []);
        }

        if (m_AvatarAnimationParams.Length == 0)
        {
            m_AvatarAnimationParams = _Elements(m_AvatarTargets, m_AvatarStartPositions, m_AvatarEndPositions, [], [], []);
        }

        if (m_LabelAnimationParams.Length == 0)
        {
            m_LabelAnimationParams = _Elements(m_LabelTargets, m_LabelStartPositions, m_LabelEndPositions, m_LabelGraphics, m_LabelStartColors, m_LabelEndColors);
        }
    }

    public void Init(GameContext gameContext)
    {
        GamePlayer?[] players = gameContext.GameData.Players ?? [];
        for (int i = 0; i < m_PlayerAvatarImages.Length; i++)
        {
            if (m_PlayerAvatarImages[i] is not { } avatar || !ViewUtil.Live(avatar))
            {
                continue;
            }

            GamePlayer? player = i < players.Length ? players[i] : null;
            Character? character = string.IsNullOrEmpty(player?.CharacterId) ? null : gameContext.DataStore.GetMetadata<Character>(ETazunDataType.Character, player.CharacterId);
            avatar.sprite = character is null ? null : EncounterSprites.ForAsset(character, "character_avatars", "ingame");

            // An empty seat shows no avatar, not a blank disc: its holder stays hidden whenever the avatars show.
            Transform holder = avatar.transform.parent is { } parent && parent != transform && parent != m_ContainerTransform ? parent : avatar.transform;
            if (character is null)
            {
                m_EmptySeats.Add(holder);
            }
            else
            {
                m_EmptySeats.Remove(holder);
            }
        }

        if (m_TitleLabel is { } title && ViewUtil.Live(title) && m_TitleTerm.Length > 0)
        {
            title.text = Utils.U.GetLocalization(m_TitleTerm);
        }

        if (m_SubtitleLabel is { } subtitle && ViewUtil.Live(subtitle) && m_SubtitleTerm.Length > 0)
        {
            subtitle.text = Utils.U.GetLocalization(m_SubtitleTerm);
        }

        for (int i = m_HitPool.Count; i < m_PoolSize; i++)
        {
            TeamUpHit? hit = _MakeHit();
            if (hit is not null)
            {
                m_HitPool.Add(hit);
            }
        }

        FEEDBACK_SetAvatarsVisible(false);
        FEEDBACK_SetBannerVisible(false);
        FEEDBACK_SetLabelsVisible(false);
        FEEDBACK_SetBackgroundAlpha(0f);
        FEEDBACK_SetBannerAnimatedProgress(0f);
        FEEDBACK_SetLabelsAnimatedProgress(0f);
        FEEDBACK_SetAvatarsAnimatedProgress(0f);
        FEEDBACK_Show(false);
    }

    public void Cleanup()
    {
        foreach (Image? avatar in m_PlayerAvatarImages)
        {
            if (avatar is not null && ViewUtil.Live(avatar))
            {
                avatar.sprite = null;
            }
        }

        foreach (TeamUpHit hit in m_HitPool)
        {
            if (hit.Root is { } root && ViewUtil.Live(root))
            {
                EngineObject.Destroy(root);
            }
        }

        m_HitPool.Clear();
        m_PendingHits = 0;
        m_IsPlaying = false;
    }

    public void FEEDBACK_SetPlayingFlag(bool playing)
    {
        m_IsPlaying = playing;
        m_PlayingFor = 0f;
    }

    /// <summary>A danger-hit step of this team-up was made: the presentation lasts until its end.</summary>
    public void RegisterPendingHit() => m_PendingHits++;

    /// <summary>A danger-hit step ended; the last one ends the presentation.</summary>
    public void EndPendingHit()
    {
        m_PendingHits = Math.Max(0, m_PendingHits - 1);
        if (m_PendingHits == 0)
        {
            FEEDBACK_SetPlayingFlag(false);
        }
    }

    /// <summary>The full-screen part has gone: with no hit step still to come, the presentation is over.</summary>
    public void EndPresentationUnlessHitsPending()
    {
        if (m_PendingHits == 0)
        {
            FEEDBACK_SetPlayingFlag(false);
        }
    }

    protected override void Update()
    {
        if (!m_IsPlaying)
        {
            return;
        }

        // The clock and the encounter's end wait on this flag: a presentation whose steps were dropped still ends.
        m_PlayingFor += Time.deltaTime;
        if (m_PlayingFor >= m_MaxPlayingSeconds)
        {
            M.LogWarning(CHANNEL, "The team-up presentation did not end; ending it after " + m_MaxPlayingSeconds + " s");
            m_PendingHits = 0;
            FEEDBACK_SetPlayingFlag(false);
        }
    }

    public void FEEDBACK_Show(bool show) => ViewUtil.SetActive(m_ContainerTransform, show);

    public void FEEDBACK_SetBackgroundAlpha(float alpha)
    {
        if (m_BackgroundCanvasGroup is { } g && ViewUtil.Live(g))
        {
            g.alpha = alpha;
        }
    }

    public void FEEDBACK_SetBannerVisible(bool visible) => _Visible(m_BannerAnimationParams, visible);

    public void FEEDBACK_SetAvatarsVisible(bool visible) => _Visible(m_AvatarAnimationParams, visible);

    public void FEEDBACK_SetLabelsVisible(bool visible) => _Visible(m_LabelAnimationParams, visible);

    public void FEEDBACK_SetBannerAnimatedProgress(float p) => _Slide(m_BannerAnimationParams, p, false);

    public void FEEDBACK_SetAvatarsAnimatedProgress(float p) => _Slide(m_AvatarAnimationParams, p, false);

    public void FEEDBACK_SetLabelsAnimatedProgress(float p) => _Slide(m_LabelAnimationParams, p, true);

    public TeamUpHit GetAvailableHitObject() => GetAvailableHitObjects(1)[0];

    /// <summary>Free pooled markers first, in pool order, then new ones for the rest; all marked taken.</summary>
    public List<TeamUpHit> GetAvailableHitObjects(int amount)
    {
        var taken = new List<TeamUpHit>(Math.Max(0, amount));
        foreach (TeamUpHit hit in m_HitPool)
        {
            if (taken.Count >= amount)
            {
                break;
            }

            if (hit.IsAvailable())
            {
                hit.SetAvailable(false);
                taken.Add(hit);
            }
        }

        while (taken.Count < amount)
        {
            // Without a marker template a bare marker stands in, so callers always get what they asked for.
            TeamUpHit hit = _MakeHit() ?? new TeamUpHit();
            hit.SetAvailable(false);
            m_HitPool.Add(hit);
            taken.Add(hit);
        }

        return taken;
    }

    public void ReturnToPool(TeamUpHit? hit)
    {
        if (hit?.Root is { } root && ViewUtil.Live(root))
        {
            hit.Init(m_HitObjectsContainer);
        }
    }

    TeamUpHit? _MakeHit()
    {
        if (m_TeamUpHitTemplate is not { } template || !ViewUtil.Live(template) || m_HitObjectsContainer is not { } container || !ViewUtil.Live(container))
        {
            return null;
        }

        GameObject copy = EngineObject.Instantiate(template, container);
        var hit = new TeamUpHit
        {
            Root = copy,
            Icon = copy.transform.Find("Icon")?.gameObject.GetComponent<Image>(),
            Rays = copy.transform.Find("Rays")?.gameObject.GetComponent<Image>(),
        };
        hit.Init(container);
        return hit;
    }

    static SAnimationParams[] _Elements(RectTransform?[] targets, Vector2[] starts, Vector2[] ends, UiDrawable?[] graphics, Rgba[] startColours, Rgba[] endColours)
    {
        var elements = new SAnimationParams[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            elements[i] = new SAnimationParams
            {
                TargetTransform = targets[i],
                StartAnchoredPos = i < starts.Length ? starts[i] : Vector2.Zero,
                EndAnchoredPos = i < ends.Length ? ends[i] : Vector2.Zero,
                TargetGraphic = i < graphics.Length ? graphics[i] : null,
                StartColor = i < startColours.Length ? startColours[i] : Rgba.White,
                EndColor = i < endColours.Length ? endColours[i] : Rgba.White,
            };
        }

        return elements;
    }

    void _Visible(SAnimationParams[] elements, bool visible)
    {
        foreach (SAnimationParams e in elements)
        {
            if (e.TargetTransform is { } rect && ViewUtil.Live(rect))
            {
                rect.gameObject.SetActive(visible && !m_EmptySeats.Contains(rect));
            }
        }
    }

    static void _Slide(SAnimationParams[] elements, float p, bool colour)
    {
        float t = Math.Clamp(p, 0f, 1f);
        foreach (SAnimationParams e in elements)
        {
            if (e.TargetTransform is not { } rect || !ViewUtil.Live(rect))
            {
                continue;
            }

            rect.anchoredPosition = Vector2.Lerp(e.StartAnchoredPos, e.EndAnchoredPos, t);
            if (colour && e.TargetGraphic is { } graphic && ViewUtil.Live(graphic))
            {
                graphic.color = Rgba.Lerp(e.StartColor, e.EndColor, t);
            }
        }
    }
}

/// <summary>The view-free rules of the team-up gauge, the location progress bar and the instructions card.</summary>
internal static class TeamHudRules
{
    /// <summary>The gauge's label: the points out of 100, the shown number rounded half to even, larger while points arrive.</summary>
    public static string GaugeLabel(float points, bool increasing)
    {
        string shown = Math.Round(points * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
        return increasing
            ? "<size=140>" + shown + "</size><voffset=-0.027em><size=70>/100</size></voffset>"
            : shown + "<size=70>/100</size>";
    }

    /// <summary>The share of the bar's full width the fill covers: the start share plus the time used, never outside the frame.</summary>
    public static float FillShare(float progress, float startPercent)
    {
        float share = startPercent == 0f ? progress : startPercent + (progress * (1f - startPercent));
        return float.IsNaN(share) ? 0f : Math.Clamp(share, 0f, 1f);
    }

    /// <summary>The share of the time used: 1 - remaining / limit; a limit of 0 or less counts as all used (no NaN).</summary>
    public static float Progress(float remaining, float limit) => limit > 0f ? 1f - (remaining / limit) : 1f;

    /// <summary>Whether the bar is in its last stretch (the last threat-countdown seconds of the limit).</summary>
    public static bool Pulsing(float progress, float threatCountdown, float limit) =>
        limit > 0f && progress > 1f - (threatCountdown / limit);

    /// <summary>The card's duration "mm:ss" in whole seconds (59.6 s is 00:59, never 00:60); null when there is none to show.</summary>
    public static string? Duration(float timeLimit)
    {
        if (!(timeLimit > 0f) || float.IsInfinity(timeLimit))
        {
            return null;
        }

        int whole = (int)MathF.Floor(timeLimit);
        return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
