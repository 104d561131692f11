using System.Numerics;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Cameras;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// Fits a panel inside the device's safe area with fixed margins (scaled to the screen) and shrinks chosen
/// objects on narrow screens. Refits whenever the window is resized.
/// </summary>
public sealed class SafeArea : Component
{
    public enum SimDevice
    {
        None = 0,
        iPhoneX = 1,
    }

    public const int REF_WIDTH_PIXELS = 1920;
    public const int REF_HEIGHT_PIXELS = 1080;
    public const int REF_HMARGIN_PIXELS = 30;
    public const int REF_VMARGIN_PIXELS = 30;
    public const float REF_RATIO_LANDSCAPE = 1.7777778f;
    public static readonly int DEFAULT_WIDTH = 3840;
    public static readonly int DEFAULT_HEIGHT = 2160;
    public static readonly float MIN_SCALE_MULTIPLIER = 0.8f;

    /// <summary>A notched phone's safe area as fractions (x, y, width, height): portrait, then landscape.</summary>
    public static readonly Rect[] NSA_iPhoneX = [new(0f, 0.04187192f, 1f, 0.9039409f), new(0.05418719f, 0.056f, 0.8916256f, 0.944f)];

    /// <summary>The simulated device, used only while authoring.</summary>
    public static SimDevice Sim = SimDevice.None;

    /// <summary>True while authoring: only then does the simulated device apply.</summary>
    public static bool IsAuthoring;

    public RectTransform? Panel;

    [SerializeField] bool m_Use = false;
    [SerializeField] Transform[] m_ObjectsToScaleDown = [];

    SimDevice[] m_Sims = [];
    int m_SimIdx;

    /// <summary>The last area applied, in pixels.</summary>
    public Rect LastSafeArea { get; private set; }

    /// <summary>The device's own safe area; the whole window on the desktop (tests stand in a notched one).</summary>
    public Func<ScreenService, Rect> DeviceSafeArea { get; set; } = static screen => screen.safeArea;

    protected override void Awake()
    {
        if (Panel is null)
        {
            return;
        }

        m_Sims = Enum.GetValues<SimDevice>();
        gameObject.world.Ui.Screen.resized += _OnResized;
        Refresh();
    }

    protected override void OnDestroy() => gameObject.world.Ui.Screen.resized -= _OnResized;

    public void Refresh()
    {
        ScreenService screen = gameObject.world.Ui.Screen;
        Rect area = GetSafeArea(DeviceSafeArea(screen), screen.width, screen.height);
        if (area != LastSafeArea && Panel is not null)
        {
            _ApplySafeArea(area, screen.width, screen.height);
        }
    }

    /// <summary>The area to fit into: the default margins for a device area covering the screen, else the device's area inside them.</summary>
    public static Rect GetSafeArea(Rect device, int width, int height)
    {
        if (IsAuthoring && Sim == SimDevice.iPhoneX)
        {
            Rect n = NSA_iPhoneX[height > width ? 0 : 1];
            device = new Rect(n.x * width, n.y * height, n.width * width, n.height * height);
        }

        Rect fallback = DefaultSafeArea(width, height);
        if (device.width >= width && device.height >= height)
        {
            return fallback;
        }

        return Rect.MinMax(
            MathF.Max(device.xMin, fallback.xMin),
            MathF.Max(device.yMin, fallback.yMin),
            MathF.Min(device.xMax, fallback.xMax),
            MathF.Min(device.yMax, fallback.yMax));
    }

    /// <summary>The same margin on every side, scaled by the screen's ratio and size; empty for a screen not wider than tall.</summary>
    public static Rect DefaultSafeArea(int width, int height)
    {
        if (width <= height || height <= 0)
        {
            return new Rect(0f, 0f, 0f, 0f);
        }

        float ratio = (width / (float)height) / REF_RATIO_LANDSCAPE;
        float scale = ((width / (float)REF_WIDTH_PIXELS) + (height / (float)REF_HEIGHT_PIXELS)) * 0.5f;
        float margin = ratio * REF_HMARGIN_PIXELS * scale;
        return new Rect(margin, margin, width - (2f * margin), height - (2f * margin));
    }

    /// <summary>The down-scale of the listed objects: below the reference ratio (and not reset), in proportion, never under 0.8.</summary>
    public static float ScaleFactor(int width, int height, bool reset)
    {
        float aspect = height > 0 ? width / (float)height : 1f;
        float reference = DEFAULT_WIDTH / (float)DEFAULT_HEIGHT;
        return !reset && aspect < reference ? Math.Clamp(aspect / reference, MIN_SCALE_MULTIPLIER, 1f) : 1f;
    }

    public void ScaleAdjustment(bool reset)
    {
        if (!m_Use)
        {
            return;
        }

        ScreenService screen = gameObject.world.Ui.Screen;
        float factor = ScaleFactor(screen.width, screen.height, reset);
        foreach (Transform t in m_ObjectsToScaleDown)
        {
            t.localScale = new Vector3(factor);
        }
    }

    /// <summary>Authoring aid: the next simulated device.</summary>
    public void ToggleSafeArea()
    {
        if (m_Sims.Length == 0)
        {
            return;
        }

        m_SimIdx = (m_SimIdx + 1) % m_Sims.Length;
        Sim = m_Sims[m_SimIdx];
        Refresh();
    }

    void _OnResized(int width, int height) => Refresh();

    void _ApplySafeArea(Rect area, int width, int height)
    {
        LastSafeArea = area;
        if (Panel is not null && width > 0 && height > 0)
        {
            Panel.anchorMin = new Vector2(area.x / width, area.y / height);
            Panel.anchorMax = new Vector2((area.x + area.width) / width, (area.y + area.height) / height);
        }

        M.LogF("SafeArea", "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            gameObject.name, area.x, area.y, area.width, area.height, width, height);
        ScaleAdjustment(false);
    }
}

/// <summary>Widens a shot's field of view on screens narrower than 1.6 : 1.</summary>
public sealed class CameraAdjuster : Component
{
    [SerializeField] float m_InitialValue = 41.55936f;
    [SerializeField] float m_SquareValue = 55f;

    readonly float m_ReferenceAspectRatio = 1.6f;
    int m_LastWidth = -1;
    int m_LastHeight = -1;
    VirtualCamera? m_VirtualCamera;

    protected override void Awake()
    {
        m_VirtualCamera = GetComponent<VirtualCamera>();
        if (m_VirtualCamera is not null)
        {
            m_InitialValue = m_VirtualCamera.fieldOfView;
        }
    }

    protected override void Update()
    {
        ScreenService screen = gameObject.world.Ui.Screen;

        // A shot enabled again gets its lens reset by the camera director: it takes the screen's value back.
        if (m_VirtualCamera is null || (screen.width == m_LastWidth && screen.height == m_LastHeight && m_VirtualCamera.fieldOfView == m_Written))
        {
            return;
        }

        m_LastWidth = screen.width;
        m_LastHeight = screen.height;
        m_Written = FieldOfViewFor(screen.width, screen.height, m_InitialValue, m_SquareValue, m_ReferenceAspectRatio);
        m_VirtualCamera.fieldOfView = m_Written;
    }

    float m_Written = float.NaN;

    public static float FieldOfViewFor(int width, int height, float initial, float square, float referenceAspect) =>
        height > 0 && width / (float)height < referenceAspect ? square : initial;
}

/// <summary>Makes a scaled canvas follow the screen's height on screens wider than its reference, else its width; again whenever the window is resized.</summary>
public sealed class CanvasAdjuster : Component
{
    CanvasScaler? m_CanvasScaler;

    protected override void Awake()
    {
        m_CanvasScaler = GetComponent<CanvasScaler>();
        gameObject.world.Ui.Screen.resized += _OnResized;
    }

    protected override void Start() => Adjust();

    protected override void OnDestroy() => gameObject.world.Ui.Screen.resized -= _OnResized;

    void _OnResized(int width, int height) => Adjust();

    public void Adjust()
    {
        if (m_CanvasScaler is null)
        {
            return;
        }

        ScreenService screen = gameObject.world.Ui.Screen;
        Vector2 reference = m_CanvasScaler.referenceResolution;
        float referenceRatio = reference.Y > 0f ? reference.X / reference.Y : 1f;
        m_CanvasScaler.matchWidthOrHeight = screen.height > 0 && screen.width / (float)screen.height > referenceRatio ? 1f : 0f;
    }
}

/// <summary>Makes its camera copy another just before drawing: pose, scale and lens.</summary>
public sealed class CameraPropsCopier : Component
{
    [SerializeField] SceneCamera? m_SourceCamera = null;

    Transform? m_SourceTransform;
    SceneCamera? m_DestinationCamera;
    EngineHost? m_Host;

    public SceneCamera? SourceCamera
    {
        get => m_SourceCamera;
        set
        {
            m_SourceCamera = value;
            m_SourceTransform = value?.transform;
        }
    }

    protected override void Awake()
    {
        m_DestinationCamera = GetComponent<SceneCamera>();
        m_SourceTransform = m_SourceCamera?.transform;

        // After the cameras' brains have moved them for the frame, before anything is drawn.
        m_Host = EngineHost.Current;
        m_Host?.AddHook(EFrameHook.Late, Copy);
    }

    protected override void OnDestroy() => m_Host?.RemoveHook(EFrameHook.Late, Copy);

    protected override void LateUpdate()
    {
        if (m_Host is null)
        {
            Copy();
        }
    }

    public void Copy()
    {
        if (m_SourceCamera is not { IsAlive: true } source || m_DestinationCamera is not { IsAlive: true } destination || m_SourceTransform is null)
        {
            return;
        }

        destination.transform.SetPositionAndRotation(m_SourceTransform.position, m_SourceTransform.rotation);
        destination.transform.localScale = m_SourceTransform.localScale;
        destination.fieldOfView = source.fieldOfView;
        destination.orthographic = source.orthographic;
        destination.nearClip = source.nearClip;
        destination.farClip = source.farClip;
        destination.depth = source.depth;
    }
}

/// <summary>
/// Lets a transparent overlay pass presses through to the controls beneath it: the press and the release go
/// to the nearest control under the pointer that takes them, and a press released on the same control with
/// no drag between becomes its click.
/// </summary>
public sealed class InputClickForwarder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    readonly List<RaycastResult> m_Hits = [];
    GameObject? m_DownObject;
    GameObject? m_UpObject;
    bool m_IsEligibleForClick;

    public GameObject? LastDownObject => m_DownObject;

    public GameObject? LastUpObject => m_UpObject;

    public void OnPointerDown(PointerEventData eventData)
    {
        m_IsEligibleForClick = true;
        _Forward(eventData, down: true);
    }

    public void OnDrag(PointerEventData eventData) => m_IsEligibleForClick = false;

    public void OnPointerUp(PointerEventData eventData) => _Forward(eventData, down: false);

    void _Forward(PointerEventData eventData, bool down)
    {
        UiSystem ui = gameObject.world.Ui;
        eventData.position = ui.Input.MousePosition;
        m_Hits.Clear();
        ui.RaycastAll(eventData.position, m_Hits);
        foreach (RaycastResult hit in m_Hits)
        {
            GameObject target = hit.gameObject;
            if (ReferenceEquals(target, gameObject))
            {
                continue;
            }

            if (down ? _Down(target, eventData) : _Up(target, eventData))
            {
                return;
            }
        }
    }

    bool _Down(GameObject target, PointerEventData eventData)
    {
        m_DownObject = target;
        return ExecuteEvents.Execute(target, eventData, ExecuteEvents.pointerDownHandler);
    }

    bool _Up(GameObject target, PointerEventData eventData)
    {
        m_UpObject = target;
        if (ReferenceEquals(target, m_DownObject) && m_IsEligibleForClick)
        {
            return ExecuteEvents.Execute(target, eventData, ExecuteEvents.pointerClickHandler);
        }

        return ExecuteEvents.Execute(target, eventData, ExecuteEvents.pointerUpHandler);
    }
}
