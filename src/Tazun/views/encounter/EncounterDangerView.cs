using System.Numerics;
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.Materials;
using Vesk.Engine.Physics;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>
/// The 3D view of one spawned danger: its model with the idle and posture loop, its modifier look through
/// the effects animator, its health panel kept over the model, and the drop target items are dragged onto.
/// Created hidden by the encounter scene view when a spawn presentation is built; destroyed at its despawn
/// or when the encounter is cleared. Logs on channel "EncounterDangerView".
/// </summary>
public sealed class EncounterDangerView : Component
{
    public const string CHANNEL = "EncounterDangerView";

    public enum EDangerAnimationState
    {
        None = 0,
        Idle = 1,
        Posturing1 = 2,
        Posturing2 = 3,
    }

    static readonly int s_AnimationTime = Animator.StringToHash("AnimationTime");
    static readonly int s_AnimationState = Animator.StringToHash("AnimationState");
    static readonly int s_AngryAnimationTime = Animator.StringToHash("AngryAnimationTime");
    static readonly int s_Hover = Animator.StringToHash("Hover");
    static readonly int s_Hit = Animator.StringToHash("Hit");
    static readonly int s_GoldenHit = Animator.StringToHash("GoldenHit");
    static readonly int s_IsGolden = Animator.StringToHash("IsGolden");
    static readonly int s_IsAlpha = Animator.StringToHash("IsAlpha");
    static readonly int s_IsSupport = Animator.StringToHash("IsSupport");
    static readonly int s_IsSupportReceiver = Animator.StringToHash("IsSupportReceiver");
    static readonly int s_IsAngry = Animator.StringToHash("IsAngry");
    static readonly int s_AngryExplosion = Animator.StringToHash("AngryExplosion");

    public Transform? m_HUDLocator;
    public Transform? m_ModelContainer;
    public BoxCollider? m_Collider;
    public Vector3 m_ColliderCenter = new(0f, 1f, 0f);
    public Vector3 m_ColliderSize = new(2f, 2f, 2f);

    EncounterDanger? m_DangerInstance;
    DangerEncounterHUDView? m_EncounterHUDView;
    GameContext? m_GameContext;
    GameObject? m_DangerModel;
    MeshRendererBase? m_DangerRenderer;
    readonly List<MeshRendererBase> m_Renderers = [];
    Animator? m_DangerModelAnimator;
    Animator? m_EffectsAnimator;
    DangerAnimationEvents? m_DangerAnimationEvents;
    float m_AnimationTime;
    float m_PostureCountdown;
    Danger? m_DangerData;
    ItemViewTarget<EncounterDangerView>? m_ItemViewTarget;
    MeshRendererBase? m_ShadowPlane;
    int m_PreviewDamage;
    Item? m_PreviewDamageItem;
    int m_PrevStateNameHash;
    EDangerModifierType m_ModifierLook;

    public EncounterDanger? DangerInstance => m_DangerInstance;

    public GameObject? DangerModel => m_DangerModel;

    public Transform? HUDLocator => m_HUDLocator;

    public DangerEncounterHUDView? EncounterHUDView => m_EncounterHUDView is { } hud && ViewUtil.Live(hud) ? hud : null;

    public IItemViewTarget? ItemViewTarget => m_ItemViewTarget;

    /// <summary>The renderer whose shader values the spawn and despawn dissolve drive (the figure's parts share them).</summary>
    public MeshRendererBase? DangerRenderer => m_DangerRenderer is { } r && ViewUtil.Live(r) ? r : null;

    public Animator? EffectsAnimator => m_EffectsAnimator;

    public Animator? ModelAnimator => m_DangerModelAnimator;

    /// <summary>The modifier look last set (presentation state, for checks and pictures).</summary>
    public EDangerModifierType ModifierLook => m_ModifierLook;

    /// <summary>Whether the model draws (its renderers are enabled).</summary>
    public bool IsShown => m_DangerRenderer is { } r && ViewUtil.Live(r) && r.enabled;

    public float ShadowValue => m_ShadowPlane is { } s && ViewUtil.Live(s) ? s.properties.GetFloat(ShaderProperty.ShadowAmountId, 1f) : 1f;

    public void Init(GameContext gameContext, EncounterDanger danger)
    {
        m_GameContext = gameContext;
        m_DangerInstance = danger;
        m_DangerData = string.IsNullOrEmpty(danger.DangerId) ? null : gameContext.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, danger.DangerId);
        _Build(gameContext, danger);

        // A danger that has not emerged yet casts no shadow either: its arrival fades the shadow in.
        FEEDBACK_SetShadowPlaneValue(0f);
    }

    /// <summary>Clears the health panel; unless <paramref name="hudOnly"/>, also destroys the model.</summary>
    public void Cleanup(bool hudOnly)
    {
        if (m_EncounterHUDView is { } hud && EngineObject.IsAliveObject(hud))
        {
            hud.ClearEncounterView();
        }

        m_EncounterHUDView = null;
        if (!hudOnly)
        {
            if (m_DangerModel is { } model && EngineObject.IsAliveObject(model))
            {
                EngineObject.Destroy(model);
            }

            m_DangerModel = null;
            m_DangerRenderer = null;
            m_Renderers.Clear();
        }
    }

    public void SetPreviewDamage(Item? item, int damage)
    {
        m_PreviewDamageItem = item;
        m_PreviewDamage = damage;
    }

    public void SetHoverState(bool hover) => m_EffectsAnimator?.SetBool(s_Hover, hover);

    /// <summary>Where a bonus pop-up starts: the HUD locator's world position; positive infinity once the view is gone.</summary>
    public Vector3 GetPositionForTimeBonus() =>
        ViewUtil.Live(this) && m_HUDLocator is { } locator && ViewUtil.Live(locator) ? locator.position : new Vector3(float.PositiveInfinity);

    public void FEEDBACK_SetActive(bool active)
    {
        if (!ViewUtil.Live(this))
        {
            return;
        }

        foreach (MeshRendererBase r in m_Renderers)
        {
            if (ViewUtil.Live(r))
            {
                r.enabled = active;
            }
        }

        if (m_ItemViewTarget is { } target && ViewUtil.Live(target))
        {
            target.gameObject.SetActive(active);
        }

        if (m_Collider is { } collider && ViewUtil.Live(collider))
        {
            collider.gameObject.SetActive(active);
        }
    }

    public void FEEDBACK_PlayHitAnimation()
    {
        bool golden = m_DangerInstance?.GetPrimaryActiveModifier() is { DangerModifierType: EDangerModifierType.Golden };
        m_EffectsAnimator?.SetTrigger(golden ? s_GoldenHit : s_Hit);
    }

    public void FEEDBACK_SetDangerModifierType(EDangerModifierType type)
    {
        m_ModifierLook = type;
        if (m_EffectsAnimator is { } fx)
        {
            fx.SetBool(s_IsGolden, type == EDangerModifierType.Golden);
            fx.SetBool(s_IsAlpha, type == EDangerModifierType.Alpha);
            fx.SetBool(s_IsSupport, type == EDangerModifierType.Support);
        }

        EncounterHUDView?.EnableFuseBar(type == EDangerModifierType.Angry);
        _ApplyOverlay(type);
    }

    public void FEEDBACK_StartGettingAngry(bool state) => m_EffectsAnimator?.SetBool(s_IsAngry, state);

    public void FEEDBACK_AngerBoilingPoint() => m_EffectsAnimator?.SetTrigger(s_AngryExplosion);

    public void FEEDBACK_ShowSupportReceived(bool active) => m_EffectsAnimator?.SetBool(s_IsSupportReceiver, active);

    public void FEEDBACK_StopModifierSound() => m_DangerAnimationEvents?.FinishedAngerBuildup();

    public void FEEDBACK_SetShadowPlaneValue(float value) => m_ShadowPlane?.properties.SetFloat(ShaderProperty.ShadowAmountId, Math.Clamp(value, 0f, 1f));

    public void FEEDBACK_RefreshHealthBar(GameContext gameContext)
    {
        if (m_DangerInstance is { } danger)
        {
            EncounterHUDView?.RefreshHealthBar(gameContext, danger);
        }
    }

    public void FEEDBACK_UpdateHUDHighlight(GameContext gameContext)
    {
        if (m_DangerInstance is { } danger)
        {
            EncounterHUDView?.UpdateHUDHighlight(gameContext, danger);
        }
    }

    /// <summary>The tint and rim of a modifier on the model: rgb times 2 to the intensity.</summary>
    public void SetDangerModifierOverlayColour(Vector4 colour, float intensity)
    {
        float k = MathF.Pow(2f, intensity);
        DangerRenderer?.properties.SetColor(ShaderProperty.OVERLAY_EFFECT_COLOUR, new Vector4(colour.X * k, colour.Y * k, colour.Z * k, colour.W));
    }

    public void EnableDangerModifierOverlay(bool enabled) => DangerRenderer?.properties.SetInt(ShaderProperty.USE_OVERLAY, enabled ? 1 : 0);

    /// <summary>Where a tutorial balloon about this danger points; null when the view is gone or the lesson is not about it.</summary>
    public Vector3? GetFTUETargetPositionForLesson(string lesson)
    {
        if (!ViewUtil.Live(this) || EncounterViewLookup.Camera(m_GameContext) is not { } camera)
        {
            return null;
        }

        // The middle of the danger's body: the balloon finds a place beside it and points its tail there.
        return lesson is "DamageDanger" or "GoldenDanger" or "SupportDanger" or "AngryDanger" or "AlphaDanger"
            ? camera.WorldToScreenPoint(transform.TransformPoint(m_ColliderCenter))
            : null;
    }

    protected override void Update()
    {
        if (EncounterHUDView is { } hud)
        {
            hud.SetThreatLowerPreview(m_PreviewDamageItem, m_PreviewDamage);
            hud.SetScreenPosFromWorldLocator(m_HUDLocator);
        }

        float dt = Time.deltaTime;
        if (m_DangerModelAnimator is { } model && model.isInitialized)
        {
            AnimatorStateInfo state = model.GetCurrentAnimatorStateInfo(0);
            float length = model.GetCurrentClipLength(0, 1f);
            if (state.IsName("Idle"))
            {
                m_AnimationTime += dt / Math.Max(1e-3f, length);
                if (m_AnimationTime > 1f)
                {
                    m_AnimationTime = 0f;
                }
            }
            else
            {
                m_AnimationTime = 0f;
            }

            model.SetFloat(s_AnimationTime, m_AnimationTime);
            model.SetInteger(s_AnimationState, (int)EDangerAnimationState.Idle);
            m_PostureCountdown -= dt;
            if (m_PostureCountdown < 0f && m_AnimationTime == 0f)
            {
                _ResetPostureCountdown();
                model.SetInteger(s_AnimationState, EncounterPresentationRandom.Source.Range(0, 2) == 0 ? (int)EDangerAnimationState.Posturing1 : (int)EDangerAnimationState.Posturing2);
            }
        }

        if (m_EffectsAnimator is { } fx && fx.isInitialized && fx.layerCount > 1)
        {
            AnimatorStateInfo s = fx.GetCurrentAnimatorStateInfo(1);
            if (s.fullPathHash != m_PrevStateNameHash && s.IsName("Angry"))
            {
                float length = fx.GetCurrentClipLength(1, 0f);
                EncounterDangerModifier? primary = m_DangerInstance?.GetPrimaryActiveModifier();

                // An interval of 0 would make the anger last no time at all: keep the animation's own pace then.
                if (length > 0f && primary is { ActionTotalInterval: > 0d })
                {
                    fx.SetFloat(s_AngryAnimationTime, length / (float)primary.ActionTotalInterval);
                }
            }

            m_PrevStateNameHash = s.fullPathHash;
        }
    }

    void _Build(GameContext gameContext, EncounterDanger danger)
    {
        // 1. The model, or the placeholder when the danger has none.
        GameObject? model = null;
        if (m_DangerData is not null && EncounterModels.Load(m_DangerData, "encounter") is { } template)
        {
            model = _Instantiate(template);
        }

        if (model is null && ResourceManager.LoadResource<Template>("DangerPlaceholder", "Templates/3D/", string.Empty, "encounter", true) is { } placeholder)
        {
            model = _Instantiate(placeholder);
            if (model is not null)
            {
                model.transform.localScale = Vector3.One;
            }
        }

        m_DangerModel = model;

        // 2. What the model carries.
        if (model is not null)
        {
            if (model.transform.Find("HudLocator") is { } locator)
            {
                m_HUDLocator = locator;
            }

            m_DangerModelAnimator = model.GetComponent<Animator>();
            if (m_DangerModelAnimator is not null)
            {
                m_AnimationTime = EncounterPresentationRandom.Source.Value;
                _ResetPostureCountdown();
            }

            for (int i = 0; i < model.transform.childCount; i++)
            {
                if (model.transform.GetChild(i).gameObject.GetComponent<Animator>() is { } fx)
                {
                    m_EffectsAnimator = fx;
                    break;
                }
            }

            m_ShadowPlane = model.transform.Find("BlobShadowCharacters/ShadowPlane")?.gameObject.GetComponent<MeshRendererBase>();

            // The danger's events receiver belongs on its model; generated models are given one here.
            if (model.GetComponentInChildren<DangerAnimationEvents>(true) is null)
            {
                model.AddComponent<DangerAnimationEvents>();
            }
        }

        // 3. The animation events.
        m_DangerAnimationEvents = GetComponentInChildren<DangerAnimationEvents>(true);
        if (m_DangerAnimationEvents is null)
        {
            M.LogError(CHANNEL, "Danger of type " + danger.DangerId + " doesn't have the DangerAnimationEvents component!");
        }
        else
        {
            m_DangerAnimationEvents.SetEncounterDangerView(this);

            // The anger build-up's sound starts and stops with the effects animator's clips.
            if (m_EffectsAnimator is { } effects)
            {
                m_DangerAnimationEvents.Listen(effects);
            }
        }

        // 4. The health panel.
        m_EncounterHUDView = EncounterViewLookup.PhaseView(gameContext)?.CreateAndInitDangerEncounterHUDView(danger);
        m_EncounterHUDView?.SetScreenPosFromWorldLocator(m_HUDLocator);

        // 5. The drop target, inactive objects included.
        m_ItemViewTarget = GetComponentInChildren<ItemViewTarget<EncounterDangerView>>(true);
        if (m_ItemViewTarget is not null && m_ItemViewTarget.m_View is null)
        {
            m_ItemViewTarget.m_View = this;
        }

        // 6. The hit volume.
        if (m_Collider is null)
        {
            M.LogError(CHANNEL, "Missing collider component on danger!");
            if (m_ItemViewTarget is not null)
            {
                m_Collider = m_ItemViewTarget.gameObject.AddComponent<BoxCollider>();
                m_Collider.size = m_ColliderSize;
                m_Collider.center = m_ColliderCenter;
            }
        }

        // 7. The renderers: the first one carries the shader values the figure's parts share.
        m_Renderers.Clear();
        if (model is not null)
        {
            model.GetComponentsInChildren(m_Renderers, true);
            m_Renderers.RemoveAll(r => ReferenceEquals(r, m_ShadowPlane));
        }

        m_DangerRenderer = m_Renderers.Count > 0 ? m_Renderers[0] : null;
        if (m_Collider is not null && M.WouldLog(CHANNEL))
        {
            M.LogF(CHANNEL, "Collider data:\n Center: {0}\n Size: {1}\n Transform position: {2}", m_Collider.center, m_Collider.size, m_Collider.transform.position);
        }
    }

    GameObject? _Instantiate(Template template)
    {
        try
        {
            GameObject go = template.Instantiate(m_ModelContainer ?? transform);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            return go;
        }
        catch (TemplateException e)
        {
            M.LogError(CHANNEL, "Danger model could not be built: " + e.Message);
            return null;
        }
    }

    void _ResetPostureCountdown()
    {
        float[] interval = m_DangerData?.PostureInterval ?? [];
        float min = interval.Length > 0 ? interval[0] : 4f;
        float max = interval.Length > 1 ? interval[1] : min;
        m_PostureCountdown = EncounterPresentationRandom.Source.Range(min, Math.Max(min, max));
    }

    // The modifier's tint on the model itself, so a golden or alpha danger reads without its aura too.
    void _ApplyOverlay(EDangerModifierType type)
    {
        if (type == EDangerModifierType.Regular || m_GameContext?.DataStore.GetDangerModifierByType(type) is not { } record)
        {
            EnableDangerModifierOverlay(false);
            return;
        }

        SetDangerModifierOverlayColour(record.ColourTint, 0.6f);
        EnableDangerModifierOverlay(true);
    }
}

/// <summary>A loaded preset of danger spawn places: child nodes named as the preset's locator records name them.</summary>
public sealed class DangerLocatorPresetView : Component
{
    public const string CHANNEL = "DangerLocatorPresetView";

    /// <summary>The place every preset keeps free for a danger whose own place is missing.</summary>
    public const string SPARE_LOCATOR = "Locator_Spare";

    string m_PresetName = string.Empty;
    readonly Dictionary<string, GameObject> m_DangerLocators = new(StringComparer.Ordinal);

    public string PresetName => m_PresetName;

    public int LocatorCount => m_DangerLocators.Count;

    public void Init(TazunDataStore dataStore, string presetName)
    {
        m_DangerLocators.Clear();
        m_PresetName = presetName ?? string.Empty;
        foreach (DangerLocator locator in dataStore.GetDangerLocatorsForPreset(m_PresetName))
        {
            Transform? node = _FindBelow(transform, locator.LocatorName);
            if (node is not null)
            {
                m_DangerLocators[locator.LocatorName] = node.gameObject;
            }
            else
            {
                M.LogError(CHANNEL, "Unable to find locator with name '" + locator.LocatorName + "'");
            }
        }
    }

    public GameObject? GetDangerLocatorByName(string? name) =>
        name is not null && m_DangerLocators.TryGetValue(name, out GameObject? go) && ViewUtil.Live(go) ? go : null;

    public void Cleanup() => m_DangerLocators.Clear();

    /// <summary>Where a danger whose own place is missing stands: the spare place, else the first place found, else the preset's origin.</summary>
    public GameObject GetFallbackLocator()
    {
        // The spare place serves even while its record is switched off.
        GameObject? spare = GetDangerLocatorByName(SPARE_LOCATOR) ?? _FindBelow(transform, SPARE_LOCATOR)?.gameObject;
        if (spare is not null && ViewUtil.Live(spare))
        {
            return spare;
        }

        foreach (GameObject locator in m_DangerLocators.Values)
        {
            if (ViewUtil.Live(locator))
            {
                return locator;
            }
        }

        return gameObject;
    }

    static Transform? _FindBelow(Transform node, string name)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            Transform child = node.GetChild(i);
            if (child.gameObject.name == name)
            {
                return child;
            }

            if (_FindBelow(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>Marks a spawn place in a locator preset.</summary>
public sealed class DangerLocatorView : Component
{
}

/// <summary>The presentation's own random source: crosshair hops, postures, idle phases. Never the rules' source.</summary>
internal static class EncounterPresentationRandom
{
    public static IRandomSource Source { get; set; } = new RandomSource(0x7A2C);
}

/// <summary>Models of content records for the encounter scene (a danger's creature).</summary>
internal static class EncounterModels
{
    /// <summary>
    /// The record's model template: the bundled game asset when there is one, else the generated art of its
    /// kind named by the record's asset name ("art/danger/Bat"). Null when neither exists.
    /// </summary>
    public static Template? Load(TazunAsset record, string tag)
    {
        string kind = record.AssetType.ToLowerInvariant();
        if (GeneratedTemplates is { } library && library.TryLoad("art/" + kind + "/" + record.AssetName, out Template? generated, out _))
        {
            return generated;
        }

        return ResourceManager.LoadGameAssetResource<Template>(record, null, tag);
    }

    /// <summary>Where generated models are found (the application installs its generated art here).</summary>
    public static TemplateLibrary? GeneratedTemplates { get; set; }
}
