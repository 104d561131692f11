using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Input;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Effects;
using Vesk.Engine.Physics;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>
/// One seat's presence in the scene: its character model with its animation driver and vines, the anchors
/// its encounter widgets follow and the collider an item is dropped on. Made inactive, one per game player,
/// by the game view; presentation addresses it when it shows something about that player.
/// </summary>
public sealed partial class PlayerView : Component
{
    public const string CHANNEL = "PlayerView";
    public const string PLACEHOLDER = "PlayerPlaceholder";
    public const string PLACEHOLDER_DIRECTORY = "Prefabs/3D/";
    public const string HUD_LOCATOR = "HudLocator";
    public const string HELP_LOCATOR = "HelpMessageLocator";
    public const string TOKEN_SLOT_LOCATOR = "TokenSlotViewLocator";
    public const string DROP_TARGET = "DropTarget";

    [SerializeField] Transform? m_ModelContainer = null;

    /// <summary>A point at the character's HUD height; moved to the model's HUD anchor when the model loads.</summary>
    [SerializeField] Transform? m_Median = null;

    [SerializeField] CharacterVinesView? m_CharacterVinesView = null;

    /// <summary>Gap between the shield row and the seat's HUD point as a fraction of the screen width.</summary>
    [SerializeField] float m_ShieldViewOffset = 0.06f;

    [SerializeField] Transform? m_EncounterHelpLocator = null;
    [SerializeField] Transform? m_TokenSlotLocator = null;
    [SerializeField] LineRenderer? m_InputTargetLine = null;
    [SerializeField] CapsuleCollider? m_Collider = null;
    [SerializeField] Vector3 m_ColliderCenter = new(0f, 0.9f, 0f);
    [SerializeField] float m_ColliderRadius = 0.45f;
    [SerializeField] float m_ColliderHeight = 1.9f;

    GameContext? m_GameContext;
    GamePlayer? m_GamePlayer;
    IPlayerLogic? m_PlayerLogic;
    GameObject? m_PlayerModel;
    CharacterView? m_CharacterView;
    Transform? m_EncounterHUDLocator;

    /// <summary>How many helping messages stand above this player now.</summary>
    public int MessageCount { get; set; }

    public string? PlayerId => m_GamePlayer?.PlayerId;

    public GamePlayer? GamePlayer => m_GamePlayer;

    public IPlayerLogic? PlayerLogic => m_PlayerLogic;

    public GameObject? PlayerModel => m_PlayerModel;

    public Transform? EncounterHUDLocator => m_EncounterHUDLocator;

    public Transform? EncounterHelpLocator => m_EncounterHelpLocator;

    public Transform? TokenSlotLocator => m_TokenSlotLocator;

    public Transform? Median => m_Median;

    public Transform? ModelContainer => m_ModelContainer;

    public CharacterVinesView? CharacterVinesView => m_CharacterVinesView;

    public CharacterView? CharacterView => m_CharacterView;

    public LineRenderer? InputTargetLine => m_InputTargetLine;

    public CapsuleCollider? Collider => m_Collider;

    public float ShieldViewOffset => m_ShieldViewOffset;

    /// <summary>Binds the player and its logic, then loads the character (or the half-size placeholder).</summary>
    public void Init(GameContext gameContext, string playerId)
    {
        m_GameContext = gameContext;
        m_GamePlayer = gameContext.GameData.GetGamePlayerFromId(playerId);
        m_PlayerLogic = gameContext.GameLogic?.GetPlayerLogic(playerId);
        gameObject.name = "PlayerView_" + playerId;
        m_TeamUpFXView?.Init();
        _Setup(gameContext);
    }

    public void Cleanup()
    {
        _CleanupEncounterWidgets();
        if (m_PlayerModel is not null && m_PlayerModel.IsAlive)
        {
            GameObject.Destroy(m_PlayerModel);
        }

        m_PlayerModel = null;
        m_CharacterView = null;
        m_GamePlayer = null;
        m_PlayerLogic = null;
        m_GameContext = null;
    }

    public void FEEDBACK_END_PlayCharacterAnimation(CharacterView.ECharacterAnimationState state) => m_CharacterView?.PlayAnimation(state, true);

    public void FEEDBACK_END_PlayCharacterAnimations(CharacterView.ECharacterAnimationState[] states) => m_CharacterView?.PlayAnimations(states);

    public void FEEDBACK_END_PlayMagicReceived() => m_CharacterView?.PlayMagicReceived();

    public void FEEDBACK_END_PlayerHitAnimation() => m_CharacterView?.PlayerHitAnimation();

    /// <summary>An item is dragged over this player.</summary>
    public void FEEDBACK_END_SetHover(bool status) => m_CharacterView?.SetHover(status);

    /// <summary>The character stuck in the vines when trapped, back to its encounter idle when freed; the seat's HUD follows.</summary>
    public void FEEDBACK_END_SetTrappedState(bool trapped)
    {
        m_CharacterView?.PlayAnimation(trapped ? CharacterView.ECharacterAnimationState.EncounterStuckVines : CharacterView.ECharacterAnimationState.EncounterIdle, true);
        if (m_EncounterHUDView is { } hud && (hud is not EngineObject o || ViewUtil.Live(o)))
        {
            hud.FEEDBACK_END_SetTrappedState(trapped);
        }
    }

    /// <summary>Stands the player's character on a locator (its world position and facing); nothing without one.</summary>
    public void FEEDBACK_END_StandAt(Transform? locator)
    {
        if (locator is null)
        {
            return;
        }

        transform.SetPositionAndRotation(locator.position, locator.rotation);
    }

    /// <summary>Where a team-up bonus flies to: the token badge's anchor.</summary>
    public Vector3 GetPositionForTeamUp() => m_TokenSlotLocator?.position ?? transform.position;

    void _Setup(GameContext gameContext)
    {
        Transform parent = m_ModelContainer ?? transform;
        string? characterId = m_GamePlayer?.CharacterId;
        Character? record = string.IsNullOrEmpty(characterId) ? null : gameContext.DataStore.GetMetadata<Character>(ETazunDataType.Character, characterId);
        Template? model = record is null ? null : ViewAssets.Model(record, GameView.TAG);
        if (model is not null && ViewAssets.TryBuild(model, parent) is { } built)
        {
            m_PlayerModel = built;
            built.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            built.transform.localScale = Vector3.One;
            m_CharacterView = built.AddComponent<CharacterView>();
            m_CharacterView.SetRandom(gameContext.PresentationRandom);
            m_CharacterView.Init();
            if (_DirectChild(built.transform, HUD_LOCATOR) is { } hud && m_Median is not null)
            {
                Vector3 world = built.transform.TransformPoint(hud.localPosition);
                m_Median.localPosition = transform.InverseTransformPoint(world);
            }

            m_CharacterVinesView?.Init(m_CharacterView);
        }
        else
        {
            Template? placeholder = ResourceManager.LoadResource<Template>(PLACEHOLDER, PLACEHOLDER_DIRECTORY, string.Empty, GameView.TAG, true);
            if (placeholder is not null && ViewAssets.TryBuild(placeholder, parent) is { } stand)
            {
                m_PlayerModel = stand;
                stand.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                stand.transform.localScale = new Vector3(0.5f);
            }
        }

        if (m_PlayerModel is not null)
        {
            m_EncounterHUDLocator = _DirectChild(m_PlayerModel.transform, HUD_LOCATOR) ?? m_EncounterHUDLocator;
            m_EncounterHelpLocator = _DirectChild(m_PlayerModel.transform, HELP_LOCATOR) ?? m_EncounterHelpLocator;
            m_TokenSlotLocator = _DirectChild(m_PlayerModel.transform, TOKEN_SLOT_LOCATOR) ?? m_TokenSlotLocator;
        }

        m_InputTargetLine?.gameObject.SetActive(false);
        m_ItemViewTarget = GetComponentInChildren<IItemViewTarget>(true);
        if (m_EncounterControllerInputHandler is null || !EngineObject.IsAliveObject(m_EncounterControllerInputHandler))
        {
            m_EncounterControllerInputHandler = GetComponent<EncounterControllerInputHandler>() ?? gameObject.AddComponent<EncounterControllerInputHandler>();
        }
        if (m_Collider is null)
        {
            // Items dropped on this player need a collider on the drop-target layer: made from the view's values,
            // on the drop target's own object when there is one.
            M.LogError(CHANNEL, "No drop-target collider on " + gameObject.name + "; making one");
            var target = m_ItemViewTarget is Component { } holder
                ? holder.gameObject
                : new GameObject(DROP_TARGET, transform) { layer = ViewComponents.ITEM_VIEW_TARGET_LAYER };
            m_Collider = target.AddComponent<CapsuleCollider>();
            m_Collider.center = m_ColliderCenter;
            m_Collider.radius = m_ColliderRadius;
            m_Collider.height = m_ColliderHeight;
            m_Collider.direction = 1;
        }

        if (m_ItemViewTarget is null)
        {
            // The character is a drop and aim target for items only through a target on its collider.
            PlayerItemViewTarget target = m_Collider.gameObject.AddComponent<PlayerItemViewTarget>();
            target.m_View = this;
            target.m_CharacterRoot = m_PlayerModel?.transform;
            m_ItemViewTarget = target;
        }
        else if (m_ItemViewTarget is PlayerItemViewTarget { m_View: null } unbound)
        {
            unbound.m_View = this;
            unbound.m_CharacterRoot ??= m_PlayerModel?.transform;
        }

        {
            M.LogF(CHANNEL, "Collider data:\n Center: {0}\n Radius: {1}\n Height: {2}\n Transform position: {3}",
                m_Collider.center, m_Collider.radius, m_Collider.height, m_Collider.transform.position);
        }
    }

    static Transform? _DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (string.Equals(child.gameObject.name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }
}

/// <summary>
/// Drives a character model's animator: the state by number with a random cycle offset (and a random start
/// time where allowed), queued states played one after another as each non-looping clip ends, and the motion
/// time of looping clips.
/// </summary>
public sealed class CharacterView : Component
{
    public enum ECharacterAnimationState
    {
        None = 0,
        LobbyIdle = 1,
        BoardWaitIdle = 2,
        BoardActiveIdle = 3,
        EncounterIdle = 4,
        EncounterCelebrate = 5,
        EncounterReactVines = 6,
        EncounterStuckVines = 7,
        LobbySelected = 8,
        HitFeedback = 9,
    }

    static readonly int s_AnimationState = Animator.StringToHash("AnimationState");

    /// <summary>The character animator's celebration state, which carries the celebration's exit hook.</summary>
    public const string CELEBRATE_STATE = "EncounterCelebrate";
    static readonly int s_AnimationTime = Animator.StringToHash("AnimationTime");
    static readonly int s_CycleOffset = Animator.StringToHash("CycleOffset");
    static readonly int s_MagicReceived = Animator.StringToHash("MagicReceived");
    static readonly int s_Hit = Animator.StringToHash("Hit");
    static readonly int s_Hovering = Animator.StringToHash("Hovering");
    const string TO_ENCOUNTER_IDLE = "ToEncounterIdle";

    readonly Queue<ECharacterAnimationState> m_QueuedAnimations = new();
    Animator? m_Animator;
    float m_AnimationTime;
    IRandomSource m_Random = new RandomSource(7_919);

    public bool ShouldRandomizeTimes { get; set; } = true;

    public Animator? Animator => m_Animator;

    public float AnimationTime => m_AnimationTime;

    public int QueuedCount => m_QueuedAnimations.Count;

    /// <summary>Presentation randomness of the start times and cycle offsets.</summary>
    public void SetRandom(IRandomSource random) => m_Random = random ?? throw new ArgumentNullException(nameof(random));

    public void Init()
    {
    }

    public void PlayAnimation(ECharacterAnimationState state, bool randomAnimationTime)
    {
        if (m_Animator is null)
        {
            m_Animator = GetComponentInChildren<Animator>(true);

            // Entering the celebration clears the state asked for, so the celebration is not asked for again on its own.
            m_Animator?.AddStateHook(CELEBRATE_STATE, new Tazun.Utils.OnCelebrateExit());
        }

        if (m_Animator is null)
        {
            return;
        }

        m_Animator.SetFloat(s_CycleOffset, m_Random.Range(0f, 1f));
        m_Animator.SetInteger(s_AnimationState, (int)state);
        if (randomAnimationTime && ShouldRandomizeTimes)
        {
            m_AnimationTime = m_Random.Range(0f, 1f);
        }
    }

    /// <summary>Plays the first state at once and each next one when the current non-looping clip ends.</summary>
    public void PlayAnimations(ECharacterAnimationState[] animations)
    {
        m_QueuedAnimations.Clear();
        foreach (ECharacterAnimationState state in animations ?? [])
        {
            m_QueuedAnimations.Enqueue(state);
        }

        if (m_QueuedAnimations.Count > 0)
        {
            PlayAnimation(m_QueuedAnimations.Dequeue(), true);
        }
    }

    public void PlayMagicReceived() => m_Animator?.SetTrigger(s_MagicReceived);

    public void PlayerHitAnimation() => m_Animator?.SetTrigger(s_Hit);

    public void SetHover(bool status) => m_Animator?.SetBool(s_Hovering, status);

    protected override void Update()
    {
        Animator? animator = m_Animator;
        if (animator is null || !animator.isInitialized)
        {
            return;
        }

        if (animator.IsInTransition(0) && animator.GetAnimatorTransitionInfo(0).IsUserName(TO_ENCOUNTER_IDLE))
        {
            animator.SetInteger(s_AnimationState, (int)ECharacterAnimationState.EncounterIdle);
        }

        AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
        if (!state.loop && state.normalizedTime >= 1f && m_QueuedAnimations.Count > 0)
        {
            m_AnimationTime = 0f;
            PlayAnimation(m_QueuedAnimations.Dequeue(), false);
        }

        float length = animator.GetCurrentClipLength(0);
        m_AnimationTime += gameObject.world.Time.deltaTime / (length > 0f ? length : 1f);
        if (m_AnimationTime > 1f)
        {
            m_AnimationTime = 0f;
        }

        animator.SetFloat(s_AnimationTime, m_AnimationTime);
    }
}

/// <summary>
/// The vines overlay of a character: its rig follows the character's bones of the same names, and its
/// animator shows the seat's curse level in stages.
/// </summary>
public sealed class CharacterVinesView : Component, ICharacterVines
{
    static readonly int s_Visible = Animator.StringToHash("Visible");
    static readonly int s_StageOne = Animator.StringToHash("StageOne");
    static readonly int s_StageTwo = Animator.StringToHash("StageTwo");
    static readonly int s_StageThree = Animator.StringToHash("StageThree");
    static readonly int s_Hover = Animator.StringToHash("Hover");
    static readonly int s_Hit = Animator.StringToHash("Hit");

    /// <summary>Root of the vines rig.</summary>
    [SerializeField] Transform? m_VineView = null;

    /// <summary>The rig made under <see cref="m_VineView"/> when it has none of its own.</summary>
    [SerializeField] string m_VinesTemplate = "art/vines";

    Animator? m_VineAnimator;
    CharacterView? m_CharacterView;
    readonly List<Transform> m_CachedBones = [];

    public CharacterView? Character => m_CharacterView;

    public Animator? VineAnimator => m_VineAnimator;

    /// <summary>Pairs in order: a vines bone, then the character bone of the same name.</summary>
    public IReadOnlyList<Transform> CachedBones => m_CachedBones;

    public void Init(CharacterView? characterView)
    {
        m_CharacterView = characterView;
        m_CachedBones.Clear();
        if (m_VineView is not null && m_VineView.childCount == 0 && ResourceManager.GeneratedTemplates?.Invoke(m_VinesTemplate) is { } rig)
        {
            ViewAssets.TryBuild(rig, m_VineView);
        }

        m_VineAnimator = m_VineView?.GetComponentInChildren<Animator>(true);
        if (m_VineView is not null && characterView is not null)
        {
            _CacheBones(m_VineView);
        }
    }

    /// <summary>Visible from level 1 in stages; level 3 and above show every stage.</summary>
    public void FEEDBACK_START_SetTazunLevel(int level)
    {
        if (m_VineAnimator is null)
        {
            return;
        }

        m_VineAnimator.SetBool(s_Visible, level > 0);
        m_VineAnimator.SetBool(s_StageOne, level > 0);
        m_VineAnimator.SetBool(s_StageTwo, level > 1);
        m_VineAnimator.SetBool(s_StageThree, level >= 3);
    }

    public void FEEDBACK_START_ClearTazunLevel() => FEEDBACK_START_SetTazunLevel(0);

    public void PlayHitAnimation() => m_VineAnimator?.SetTrigger(s_Hit);

    public void FEEDBACK_END_SetHover(bool status) => m_VineAnimator?.SetBool(s_Hover, status);

    protected override void LateUpdate()
    {
        if (m_CharacterView is not { IsAlive: true } character)
        {
            return;
        }

        transform.position = character.transform.position;
        if (m_VineView is null || !m_VineView.gameObject.activeInHierarchy)
        {
            return;
        }

        for (int i = 0; i + 1 < m_CachedBones.Count; i += 2)
        {
            if (m_CachedBones[i + 1].IsAlive)
            {
                m_CachedBones[i].position = m_CachedBones[i + 1].position;
            }
        }
    }

    // Children are paired before their parent; each vines node with the character's first node of that name.
    void _CacheBones(Transform node)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            _CacheBones(node.GetChild(i));
        }

        if (m_CharacterView is not null && _FindChildRecursively(m_CharacterView.transform, node.gameObject.name) is { } bone)
        {
            m_CachedBones.Add(node);
            m_CachedBones.Add(bone);
        }
    }

    static Transform? _FindChildRecursively(Transform node, string name)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            if (_FindChildRecursively(node.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return string.Equals(node.gameObject.name, name, StringComparison.Ordinal) ? node : null;
    }
}
