using System.Numerics;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Cameras;
using Vesk.Engine.Cutscenes;
using Vesk.Engine.Drawing;
using Tazun.Utils;

namespace Tazun.View;

/// <summary>
/// The game's cutscenes, each an object "cutscene_" + its name carrying a <see cref="CutsceneDefinition"/>.
/// Before one plays its set is prepared (the tokens and characters moved onto its locators); clearing puts
/// everything back, rewinds every cutscene and switches them all off.
/// </summary>
public sealed class CutsceneDirector : Component
{
    public const string CHANNEL = "CutsceneDirector";
    public const string CUTSCENE_PREFIX = "cutscene_";

    /// <summary>One per seat, in seat order.</summary>
    [SerializeField] CharacterCutsceneView[] m_CharacterLocators = [];

    CutsceneDefinition[] m_CutsceneDefinitions = [];

    public IReadOnlyList<CharacterCutsceneView> CharacterLocators => m_CharacterLocators;

    public IReadOnlyList<CutsceneDefinition> Definitions => m_CutsceneDefinitions;

    /// <summary>Finds every cutscene below it (inactive ones too) and switches each off.</summary>
    public void Init()
    {
        m_CutsceneDefinitions = [.. GetComponentsInChildren<CutsceneDefinition>(true)];
        foreach (CutsceneDefinition definition in m_CutsceneDefinitions)
        {
            definition.gameObject.SetActive(false);
        }
    }

    /// <summary>The cutscene by name ("Intro", "intro" or "cutscene_intro"); null, logged, when there is none.</summary>
    public CutsceneDefinition? GetCutscene(string? cutsceneName)
    {
        CutsceneDefinition? found = _Find(cutsceneName);
        if (found is null)
        {
            M.LogErrorF(CHANNEL, "Couldn't find cutscene with name {0}", cutsceneName);
        }

        return found;
    }

    /// <summary>Switches the cutscene on and moves the token models and characters onto its locators.</summary>
    public void FEEDBACK_END_PrepareSet(GameContext gameContext, string? cutsceneName)
    {
        CutsceneDefinition? definition = GetCutscene(cutsceneName);
        if (definition is null)
        {
            return;
        }

        definition.gameObject.SetActive(true);
        definition.Init();
        GameView? view = gameContext.GameView as GameView;
        IReadOnlyList<PlayerView?> players = view?.PlayerViews ?? [];
        if (definition.UseTokenLocators && definition.TokenLocators.Count == players.Count)
        {
            BoardView? board = view?.BoardPhaseView?.BoardView;
            for (int i = 0; i < players.Count; i++)
            {
                if (board?.GetTokenView(players[i]?.PlayerId) is { TokenModel: { } model } && definition.TokenLocators[i] is { } locator)
                {
                    U.Reparent(model.transform, locator, true);
                }
            }
        }

        if (definition.UseCharacterLocators)
        {
            for (int i = 0; i < players.Count && i < m_CharacterLocators.Length; i++)
            {
                if (players[i] is { } player)
                {
                    m_CharacterLocators[i].Place(player.CharacterView, player.CharacterVinesView);
                }
            }
        }

        definition.BindSeats(m_CharacterLocators);
    }

    /// <summary>Puts the token models and characters back, rewinds every cutscene and switches them all off.</summary>
    public void FEEDBACK_END_ClearSet(GameContext gameContext)
    {
        GameView? view = gameContext.GameView as GameView;
        IReadOnlyList<PlayerView?> players = view?.PlayerViews ?? [];
        BoardView? board = view?.BoardPhaseView?.BoardView;
        for (int i = 0; i < players.Count; i++)
        {
            if (board?.GetTokenView(players[i]?.PlayerId) is { TokenModel: { } model, ModelContainer: { } container }
                && !ReferenceEquals(model.transform.parent, container))
            {
                U.Reparent(model.transform, container, true);
            }
        }

        foreach (CharacterCutsceneView locator in m_CharacterLocators)
        {
            locator.Restore();
        }

        foreach (CutsceneDefinition definition in m_CutsceneDefinitions)
        {
            if (!definition.IsAlive)
            {
                continue;
            }

            definition.Rewind();
            definition.gameObject.SetActive(false);
        }
    }

    CutsceneDefinition? _Find(string? cutsceneName) => ViewAssets.FindByPrefixedName(m_CutsceneDefinitions, cutsceneName, CUTSCENE_PREFIX);
}

/// <summary>
/// One cutscene: its sequence player, the sound played with it, and whether it uses the token and character
/// locators. While it plays, its own shot (bound to the timeline's camera track) takes the screen; when it
/// stops, the director's shot is live again.
/// </summary>
public sealed class CutsceneDefinition : Component
{
    public const string CAMERA_BINDING = "camera";

    /// <summary>Above every director shot, so the brain blends to the cutscene while it plays.</summary>
    public const int SHOT_PRIORITY = 100;

    [SerializeField] GameObject[] m_ObjectsToDisableDuringCutscene = [];
    [SerializeField] string m_Audio = string.Empty;
    [SerializeField] bool m_UseCharacterLocators = false;
    [SerializeField] bool m_UseTokenLocators = false;
    [SerializeField] Transform[] m_TokenLocators = [];

    /// <summary>The shot the timeline's camera track moves; live while the cutscene plays.</summary>
    [SerializeField] VirtualCamera? m_Shot = null;

    SequencePlayer? m_Player;

    public IReadOnlyList<GameObject> ObjectsToDisableDuringCutscene => m_ObjectsToDisableDuringCutscene;

    public string CutsceneAudio => m_Audio;

    public bool UseCharacterLocators => m_UseCharacterLocators;

    public bool UseTokenLocators => m_UseTokenLocators;

    public IReadOnlyList<Transform> TokenLocators => m_TokenLocators;

    public VirtualCamera? Shot => m_Shot;

    /// <summary>The sequence player on the cutscene's object; none until <see cref="Init"/>.</summary>
    public SequencePlayer? PlayableDirector => m_Player;

    public void Init()
    {
        if (m_Player is not null)
        {
            return;
        }

        m_Player = GetComponent<SequencePlayer>();
        if (m_Player is null)
        {
            return;
        }

        m_Player.played += _OnPlayed;
        m_Player.stopped += _OnStopped;
        if (m_Shot is not null)
        {
            m_Shot.priority = SHOT_PRIORITY;
            m_Shot.enabled = false;
            m_Player.SetBinding(CAMERA_BINDING, m_Shot.transform);
        }
    }

    /// <summary>The timeline's seat tracks move the character locators and set their states.</summary>
    public void BindSeats(IReadOnlyList<CharacterCutsceneView> locators)
    {
        if (m_Player is null)
        {
            return;
        }

        m_Player.ClearSeats();
        for (int i = 0; i < locators.Count; i++)
        {
            m_Player.SetSeat(i, locators[i].transform, locators[i]);
        }
    }

    /// <summary>Back to time zero, stopped, its shot off.</summary>
    public void Rewind()
    {
        if (m_Player is not null)
        {
            m_Player.Stop();
            m_Player.Rewind();
        }

        if (m_Shot is not null)
        {
            m_Shot.enabled = false;
        }
    }

    void _OnPlayed(SequencePlayer player)
    {
        if (m_Shot is not null)
        {
            m_Shot.enabled = true;
        }
    }

    void _OnStopped(SequencePlayer player)
    {
        if (m_Shot is not null && m_Shot.IsAlive)
        {
            m_Shot.enabled = false;
        }
    }

    protected override void OnDisable()
    {
        if (m_Shot is not null && m_Shot.IsAlive)
        {
            m_Shot.enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (m_Player is not null && m_Player.IsAlive)
        {
            m_Player.played -= _OnPlayed;
            m_Player.stopped -= _OnStopped;
        }
    }
}

/// <summary>
/// A character locator of the cutscenes: holds a seat's character while a cutscene uses it, and applies the
/// animation state and curse level the cutscene's timeline holds for the seat.
/// </summary>
public sealed class CharacterCutsceneView : Component, ICutsceneSeat
{
    /// <summary>Animated by the cutscene: the state and curse level the character is to show.</summary>
    [SerializeField] CharacterView.ECharacterAnimationState m_TargetCharacterAnimationState;
    [SerializeField] int m_TargetTazunLevel = 0;

    CharacterView? m_CharacterView;
    CharacterVinesView? m_CharacterVinesView;
    Transform? m_OriginalParent;
    CharacterView.ECharacterAnimationState m_CurrentAnimationState;
    int m_CurrentTazunLevel;

    public CharacterView? CharacterView => m_CharacterView;

    public CharacterVinesView? CharacterVinesView => m_CharacterVinesView;

    public CharacterView.ECharacterAnimationState TargetAnimationState
    {
        get => m_TargetCharacterAnimationState;
        set => m_TargetCharacterAnimationState = value;
    }

    public int TargetTazunLevel
    {
        get => m_TargetTazunLevel;
        set => m_TargetTazunLevel = value;
    }

    public CharacterView.ECharacterAnimationState CurrentAnimationState => m_CurrentAnimationState;

    public int CurrentTazunLevel => m_CurrentTazunLevel;

    /// <summary>Takes the character (and its vines) onto this locator at its origin.</summary>
    public void Place(CharacterView? characterView, CharacterVinesView? vinesView)
    {
        m_CharacterView = characterView;
        m_CharacterVinesView = vinesView;
        m_OriginalParent = characterView?.transform.parent;
        if (characterView is not null)
        {
            characterView.transform.SetParent(transform, false);
            characterView.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        m_TargetCharacterAnimationState = CharacterView.ECharacterAnimationState.None;
        m_CurrentAnimationState = CharacterView.ECharacterAnimationState.None;
    }

    /// <summary>Gives the character back to where it came from.</summary>
    public void Restore()
    {
        if (m_CharacterView is { IsAlive: true } character && m_OriginalParent is { IsAlive: true } parent)
        {
            character.transform.SetParent(parent, false);
            character.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        m_CharacterView = null;
        m_CharacterVinesView = null;
        m_OriginalParent = null;
        m_TargetCharacterAnimationState = CharacterView.ECharacterAnimationState.None;
        m_CurrentAnimationState = CharacterView.ECharacterAnimationState.None;
    }

    public void ApplyCutsceneKeys(int? animationState, int? curseLevel)
    {
        if (animationState is { } state)
        {
            m_TargetCharacterAnimationState = (CharacterView.ECharacterAnimationState)state;
        }

        if (curseLevel is { } level)
        {
            m_TargetTazunLevel = level;
        }
    }

    protected override void Update()
    {
        if (m_CharacterView is null || !m_CharacterView.IsAlive)
        {
            return;
        }

        if (m_TargetCharacterAnimationState != m_CurrentAnimationState)
        {
            m_CurrentAnimationState = m_TargetCharacterAnimationState;
            m_CharacterView.PlayAnimation(m_CurrentAnimationState, true);
        }

        if (m_TargetTazunLevel != m_CurrentTazunLevel)
        {
            m_CurrentTazunLevel = m_TargetTazunLevel;
            m_CharacterVinesView?.FEEDBACK_START_SetTazunLevel(Math.Max(0, m_CurrentTazunLevel));
        }
    }
}

/// <summary>Props a cutscene shows for one outfit only.</summary>
public sealed class CutsceneOutfitProp : Component
{
    [SerializeField] OutfitProp[] m_CutsceneOutfitProps = [];

    public void Init(string outfitName)
    {
        foreach (OutfitProp prop in m_CutsceneOutfitProps)
        {
            prop.PropObject?.SetActive(string.Equals(prop.OutfitName, outfitName, StringComparison.Ordinal));
        }
    }
}

/// <summary>A cutscene seen through another camera: its objects go to their own render layer and the render camera copies the game camera.</summary>
public sealed class CutsceneRenderOnDifferentCameraAndLayer : Component
{
    [SerializeField] string m_Layer = "Default";

    public void Setup(CameraDirector? cameraDirector, SceneCamera? renderCamera)
    {
        int layer = Layers.NameToLayer(m_Layer);
        if (layer >= 0)
        {
            U.SetLayerRecursively(gameObject, layer);
        }
        else
        {
            M.LogWarning(CutsceneDirector.CHANNEL, "No render layer named " + m_Layer);
        }

        // A render camera that is the director's own camera already shows the shot.
        SceneCamera? source = cameraDirector?.GetGameCamera();
        if (renderCamera?.GetComponent<CameraPropsCopier>() is { } copier)
        {
            copier.SourceCamera = ReferenceEquals(source, renderCamera) ? null : source;
        }
    }
}
