using System.Globalization;
using System.Numerics;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Cameras;
using Vesk.Engine.Drawing;

namespace Tazun.View;

/// <summary>
/// Films the game: one game camera moved by a blending brain between named shots ("vcam_" + the shot's
/// name). Switches shots by name, keeps each shot's field of view, owns the cutscene director and can split
/// the screen between shots. Views read its game camera to project world points onto the screen.
/// </summary>
public sealed class CameraDirector : Component
{
    public const string CHANNEL = "CameraDirector";
    public const string SHOT_PREFIX = "vcam_";
    public const int AVAILABLE_LAYERS_START = 12;
    public const int AVAILABLE_LAYERS_END = 14;

    [SerializeField] GameObject? m_VirtualCamerasParent = null;
    [SerializeField] CutsceneDirector? m_CutsceneDirector = null;
    [SerializeField] Transform? m_FollowTarget = null;
    [SerializeField] int m_SplitScreenFOV = 70;
    [SerializeField] bool m_UseFOV50ForAllCameras = true;

    /// <summary>Films only what its own cutscenes show above the menus (the lobby's exit), never the game's scene.</summary>
    [SerializeField] bool m_OverlayOnly = false;

    VirtualCamera[] m_VirtualCameras = [];
    CameraBrain? m_Brain;
    VirtualCamera? m_ActiveCamera;
    SceneCamera? m_GameCamera;
    SceneCamera[]? m_SplitScreenCameras;
    VirtualCamera?[]? m_SplitScreenShots;
    readonly Dictionary<string, float> m_OriginalCameraFOVs = new(StringComparer.Ordinal);

    public CutsceneDirector? CutsceneDirector => m_CutsceneDirector;

    public CameraBrain? Brain => m_Brain;

    public IReadOnlyList<VirtualCamera> VirtualCameras => m_VirtualCameras;

    public bool IsSplitScreen => m_SplitScreenCameras is not null;

    public bool OverlayOnly => m_OverlayOnly;

    /// <summary>The director that films the game's scene: the first that is not an overlay's.</summary>
    public static CameraDirector? FindGameDirector(World? world)
    {
        foreach (CameraDirector director in world?.FindObjectsOfType<CameraDirector>(true) ?? [])
        {
            if (!director.m_OverlayOnly)
            {
                return director;
            }
        }

        return null;
    }

    /// <summary>True while the brain blends (from the moment a new shot is enabled); camera steps wait on it.</summary>
    public bool IsBlending => m_Brain is { } brain && brain.IsBlending;

    protected override void Awake() => m_GameCamera = GetComponent<SceneCamera>();

    /// <summary>Takes the brain and every shot under the shots' parent (inactive ones too), disables every shot, then readies the cutscenes.</summary>
    public void Init()
    {
        m_GameCamera ??= GetComponent<SceneCamera>();
        m_Brain = GetComponent<CameraBrain>();
        m_VirtualCameras = m_VirtualCamerasParent is null ? [] : [.. m_VirtualCamerasParent.GetComponentsInChildren<VirtualCamera>(true)];
        foreach (VirtualCamera shot in m_VirtualCameras)
        {
            shot.enabled = false;
        }

        m_ActiveCamera = null;
        m_CutsceneDirector?.Init();
    }

    /// <summary>
    /// Adds the shots below a scene half built apart from the shots' parent (the encounter half's overview):
    /// they are disabled like the others and found by name from then on; shots already known are kept once.
    /// </summary>
    public void AddShots(GameObject? root)
    {
        if (root is null)
        {
            return;
        }

        List<VirtualCamera> shots = [.. m_VirtualCameras];
        foreach (VirtualCamera shot in root.GetComponentsInChildren<VirtualCamera>(true))
        {
            if (!shots.Contains(shot))
            {
                shot.enabled = false;
                shots.Add(shot);
            }
        }

        m_VirtualCameras = [.. shots];
    }

    /// <summary>The shot whose object is named "vcam_" + <paramref name="name"/>, in any letter case; null when none is.</summary>
    public VirtualCamera? FindCamera(string? name) => ViewAssets.FindByPrefixedName(m_VirtualCameras, name, SHOT_PREFIX);

    /// <summary>
    /// Makes the named shot the live one: every other shot off, its dolly at the start, its field of view
    /// restored (50 with the all-cameras option), following and looking at the target when one is given. The
    /// active shot again does nothing unless a cut is forced; a forced cut switches without a blend.
    /// </summary>
    public void EnableCamera(string? name, GameObject? lookTarget, bool forceCutTransition)
    {
        if (m_SplitScreenCameras is not null)
        {
            _EndSplitScreen();
        }

        VirtualCamera? shot = FindCamera(name);
        if (ReferenceEquals(shot, m_ActiveCamera) && !forceCutTransition)
        {
            return;
        }

        if (shot is null)
        {
            M.LogWarningF(CHANNEL, "Couldn't find camera with name '{0}'", name);
            return;
        }

        bool brainWasOn = m_Brain is { enabled: true };
        if (forceCutTransition && m_Brain is not null)
        {
            m_Brain.enabled = false;
        }

        foreach (VirtualCamera other in m_VirtualCameras)
        {
            if (ReferenceEquals(other, shot))
            {
                M.Log(CHANNEL, "DisableAll skipped " + other.gameObject.name);
                continue;
            }

            other.enabled = false;
        }

        shot.enabled = true;
        if (shot.dolly is not null)
        {
            shot.pathPosition = 0f;
        }

        if (m_OriginalCameraFOVs.TryGetValue(shot.gameObject.name, out float recorded))
        {
            shot.fieldOfView = recorded;
        }

        if (m_UseFOV50ForAllCameras)
        {
            shot.fieldOfView = 50f;
        }

        m_ActiveCamera = shot;
        if (lookTarget is not null)
        {
            shot.Track(lookTarget.transform);
        }

        if (forceCutTransition && m_Brain is not null && brainWasOn)
        {
            m_Brain.enabled = true;
        }
    }

    public SceneCamera? GetGameCamera() => m_GameCamera ??= GetComponent<SceneCamera>();

    public VirtualCamera? GetActiveCamera() => m_ActiveCamera;

    public Transform? GetFollowTarget() => m_FollowTarget;

    public void UpdateTargetPosition(Vector3 position)
    {
        if (m_FollowTarget is not null)
        {
            m_FollowTarget.position = position;
        }
    }

    /// <summary>
    /// Splits the screen into columns, one per shot name: a camera of its own for each, seeing only its split
    /// layer of the range 12 to 13, posed by its shot. Lasts until the next <see cref="EnableCamera"/>.
    /// </summary>
    public void EnableSplitScreen(string[] shots)
    {
        ArgumentNullException.ThrowIfNull(shots);
        if (m_SplitScreenCameras is not null)
        {
            _EndSplitScreen();
        }

        SceneCamera? game = GetGameCamera();
        if (game is not null)
        {
            game.enabled = false;
        }

        int n = shots.Length;
        m_SplitScreenCameras = new SceneCamera[n];
        m_SplitScreenShots = new VirtualCamera?[n];
        foreach (VirtualCamera shot in m_VirtualCameras)
        {
            shot.enabled = false;
        }

        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(string.Format(CultureInfo.InvariantCulture, "SplitScreenCamera_{0}", i), transform.parent);
            SceneCamera camera = go.AddComponent<SceneCamera>();
            _CopyLook(game, camera);
            camera.rect = new Vector4(i / (float)n, 0f, 1f / n, 1f);
            int mask = game?.cullingMask ?? ~0;
            for (int layer = AVAILABLE_LAYERS_START; layer < AVAILABLE_LAYERS_END; layer++)
            {
                if (layer != AVAILABLE_LAYERS_START + i)
                {
                    mask &= ~(1 << layer);
                }
            }

            camera.cullingMask = mask;
            m_SplitScreenCameras[i] = camera;
            VirtualCamera? shot = FindCamera(shots[i]);
            m_SplitScreenShots[i] = shot;
            if (shot is null)
            {
                continue;
            }

            shot.enabled = true;
            m_OriginalCameraFOVs.TryAdd(shot.gameObject.name, shot.fieldOfView);
            shot.fieldOfView = m_SplitScreenFOV;
            shot.gameObject.layer = AVAILABLE_LAYERS_START + i;
        }
    }

    /// <summary>Shows or hides the brain's camera.</summary>
    public void ToggleCameras(bool enable)
    {
        SceneCamera? output = m_Brain?.OutputCamera ?? GetGameCamera();
        if (output is null)
        {
            return;
        }

        if (enable)
        {
            output.gameObject.SetActive(true);
        }

        output.enabled = enable;
    }

    // A split screen's cameras have no brain of their own: each takes its shot's pose every frame.
    protected override void LateUpdate()
    {
        if (m_SplitScreenCameras is null || m_SplitScreenShots is null)
        {
            return;
        }

        for (int i = 0; i < m_SplitScreenCameras.Length; i++)
        {
            if (m_SplitScreenShots[i] is { IsAlive: true } shot && m_SplitScreenCameras[i] is { IsAlive: true } camera)
            {
                CameraState state = shot.State;
                camera.transform.SetPositionAndRotation(state.Position, state.Rotation);
                camera.fieldOfView = state.FieldOfView;
                camera.nearClip = state.Near;
                camera.farClip = state.Far;
            }
        }
    }

    void _EndSplitScreen()
    {
        foreach (VirtualCamera shot in m_VirtualCameras)
        {
            shot.enabled = false;
        }

        foreach (SceneCamera camera in m_SplitScreenCameras ?? [])
        {
            if (camera.IsAlive)
            {
                GameObject.Destroy(camera.gameObject);
            }
        }

        if (GetGameCamera() is { } game)
        {
            game.enabled = true;
        }

        m_SplitScreenCameras = null;
        m_SplitScreenShots = null;
        m_ActiveCamera = null;
    }

    static void _CopyLook(SceneCamera? from, SceneCamera to)
    {
        if (from is null)
        {
            return;
        }

        to.background = from.background;
        to.lightDirection = from.lightDirection;
        to.lightColor = from.lightColor;
        to.ambientColor = from.ambientColor;
        to.nearClip = from.nearClip;
        to.farClip = from.farClip;
    }
}

/// <summary>Which authoring locator the preview camera stands on.</summary>
public enum ECameraPreviewLocator
{
    None = 0,
    BoardOverview = 1,
    BoardTop = 2,
    BoardOrderOfPlay = 3,
    BoardPlayerTurn = 4,
    BoardRiddle = 5,
    EncounterOverview = 6,
    EncounterZoom = 7,
    EncounterLocatorPlacementPills = 8,
}

/// <summary>A preview locator of one kind.</summary>
[Serializable]
public sealed class CameraLocatorPreview
{
    public ECameraPreviewLocator LocatorType;
    public Transform? Locator;
}

/// <summary>An authoring aid: puts a preview camera on the last locator of the chosen kind, and follows edits of it.</summary>
public sealed class CameraLocatorPreviewManager : Component
{
    static CameraLocatorPreviewManager? s_Instance;

    [SerializeField] SceneCamera? m_PreviewCamera = null;
    [SerializeField] ECameraPreviewLocator m_CameraPreviewType;
    [SerializeField] bool m_UpdateCameraOnLocatorEdit = true;
    [SerializeField] CameraLocatorPreview[] m_CameraLocatorPreviews = [];

    CameraLocatorPreview? m_CurrentCameraLocatorPreview;
    Vector3 m_LastPosition;
    Quaternion m_LastRotation;

    public static CameraLocatorPreviewManager? Instance => s_Instance is { IsAlive: true } ? s_Instance : null;

    public CameraLocatorPreview? Current => m_CurrentCameraLocatorPreview;

    protected override void Awake()
    {
        if (Instance is not null)
        {
            EngineLog.LogError("Too many instances of CameraLocatorPreviewManager");
            return;
        }

        s_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    public void ChangeToPreview(ECameraPreviewLocator type) => m_CameraPreviewType = type;

    protected override void Update()
    {
        if (m_CameraPreviewType == ECameraPreviewLocator.None)
        {
            return;
        }

        if (m_CurrentCameraLocatorPreview is null || m_CurrentCameraLocatorPreview.LocatorType != m_CameraPreviewType)
        {
            m_CurrentCameraLocatorPreview = null;
            for (int i = m_CameraLocatorPreviews.Length - 1; i >= 0; i--)
            {
                if (m_CameraLocatorPreviews[i].LocatorType == m_CameraPreviewType)
                {
                    m_CurrentCameraLocatorPreview = m_CameraLocatorPreviews[i];
                    break;
                }
            }

            if (m_CurrentCameraLocatorPreview?.Locator is { } locator)
            {
                _Apply(locator);
            }
            else
            {
                EngineLog.LogWarning("No camera locator transform found for type " + m_CameraPreviewType);
            }

            return;
        }

        if (m_UpdateCameraOnLocatorEdit && m_CurrentCameraLocatorPreview.Locator is { } current
            && (current.position != m_LastPosition || current.rotation != m_LastRotation))
        {
            _Apply(current);
        }
    }

    void _Apply(Transform locator)
    {
        m_LastPosition = locator.position;
        m_LastRotation = locator.rotation;
        m_PreviewCamera?.transform.SetPositionAndRotation(m_LastPosition, m_LastRotation);
    }
}
