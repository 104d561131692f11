using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// The retained UI of one world: its canvases, the layouts to keep up to date, the event systems (one
/// per input player) and the selectable widgets, the screen and the clipboard. Each frame the host
/// calls <see cref="BeginFrame"/> after the input poll (screen size, canvas roots) and
/// <see cref="PrepareFrame"/> before drawing (canvas roots, layout); the renderer then records the
/// canvases in their draw order, which is also the order raycasts see (nearest first). Main thread only.
/// </summary>
public sealed class UiSystem
{
    readonly World m_World;
    readonly List<Canvas> m_Canvases = [];
    readonly List<Component> m_LayoutControllers = [];
    readonly List<RectTransform> m_LayoutRoots = [];
    readonly List<EventSystem> m_EventSystems = [];
    readonly List<Selectable> m_Selectables = [];
    readonly UiRenderer m_Renderer;
    IBackend? m_Backend;
    bool m_LayoutRunning;

    internal UiSystem(World world)
    {
        m_World = world;
        m_Renderer = new UiRenderer(this);
    }

    public World world => m_World;

    public ScreenService Screen { get; } = new();

    /// <summary>The devices' state of this frame (the host's snapshot); empty until a host attaches.</summary>
    public InputSnapshot Input { get; private set; } = new();

    /// <summary>The active canvases (any order).</summary>
    public IReadOnlyList<Canvas> Canvases => m_Canvases;

    /// <summary>Every enabled event system, in the order they were enabled (input player order when the input layer enables them so).</summary>
    public IReadOnlyList<EventSystem> EventSystems => m_EventSystems;

    /// <summary>Every interactable-or-not selectable widget that is enabled, for navigation.</summary>
    public IReadOnlyList<Selectable> Selectables => m_Selectables;

    /// <summary>
    /// The event system whose update is running, else the first enabled one. Widgets that follow "the
    /// current event system" (a text field, a dropdown) read it; an input layer that updates several
    /// systems sets it around each update.
    /// </summary>
    public EventSystem? currentEventSystem
    {
        get => m_Current is { isActiveAndEnabled: true } ? m_Current : (m_EventSystems.Count > 0 ? m_EventSystems[0] : null);
        set => m_Current = value;
    }

    EventSystem? m_Current;

    /// <summary>The system clipboard through the backend (empty without one).</summary>
    public string clipboard
    {
        get => m_Backend?.GetClipboardText() ?? m_LocalClipboard;
        set
        {
            m_LocalClipboard = value ?? string.Empty;
            m_Backend?.SetClipboardText(m_LocalClipboard);
        }
    }

    string m_LocalClipboard = string.Empty;

    /// <summary>Number of graphics recorded for hit-testing in the last drawn frame (diagnostics).</summary>
    public int RaycastTargetCount => m_Renderer.Entries.Count;

    /// <summary>The assets labels measure their fonts with; null until a host attaches.</summary>
    public RenderAssets? Assets { get; private set; }

    /// <summary>Connects the world's UI to a host's backend, input snapshot and assets; the host calls it once.</summary>
    public void Attach(IBackend backend, InputSnapshot input, RenderAssets assets)
    {
        m_Backend = backend;
        Input = input;
        Assets = assets;
        Screen.Attach(backend);
    }

    /// <summary>Start of a frame, after the input poll: takes the window size (raising the resize event) and places canvas roots.</summary>
    public void BeginFrame(int width, int height)
    {
        Screen.Update(width, height);
        _RefreshCanvases();
    }

    /// <summary>Before drawing: canvas roots and every layout group and fitter brought up to date.</summary>
    public void PrepareFrame()
    {
        _RefreshCanvases();
        _RunLayout();
    }

    /// <summary>Brings canvases and layouts up to date at once (after building or changing a view in code).</summary>
    public void ForceUpdateCanvases() => PrepareFrame();

    /// <summary>
    /// Every graphic under <paramref name="screenPoint"/> (window pixels, y up) that takes raycasts,
    /// nearest first, as the last drawn frame ordered them. Graphics hidden by a mask, in a canvas group
    /// that does not block raycasts, inactive or destroyed since are left out.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => m_Renderer.Raycast(screenPoint, results);

    /// <summary>
    /// The point of <paramref name="rect"/>'s local space (origin at its pivot) under a window pixel,
    /// through its canvas as last drawn; false when the mapping is degenerate.
    /// </summary>
    public bool ScreenPointToLocal(RectTransform rect, Vector2 screenPoint, out Vector2 local) =>
        Affine.TryInverse(LocalToScreen(rect), screenPoint, out local);

    /// <summary>Local units of <paramref name="t"/> (origin at its pivot) to window pixels through its canvas.</summary>
    public Matrix3x2 LocalToScreen(Transform t)
    {
        Canvas? slot = null;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            Canvas? c = p.gameObject.GetComponent<Canvas>();
            if (c is { isActiveAndEnabled: true } && c.hasOwnSlot)
            {
                slot = c;
                break;
            }
        }

        return slot is null ? Affine.FromWorld(t.localToWorldMatrix) : m_Renderer.LocalToPixel(slot, t);
    }

    /// <summary>True when any enabled event system has <paramref name="go"/> selected.</summary>
    public bool IsSelectedByAny(GameObject? go)
    {
        if (go is null)
        {
            return false;
        }

        foreach (EventSystem es in m_EventSystems)
        {
            if (es.isActiveAndEnabled && ReferenceEquals(es.currentSelectedGameObject, go))
            {
                return true;
            }
        }

        return false;
    }

    internal void Record(DrawContext context, SceneCamera? camera) => m_Renderer.Record(context, camera);

    internal void Register(Canvas canvas)
    {
        if (!m_Canvases.Contains(canvas))
        {
            m_Canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => m_Canvases.Remove(canvas);

    internal void RegisterLayout(Component controller)
    {
        if (!m_LayoutControllers.Contains(controller))
        {
            m_LayoutControllers.Add(controller);
        }
    }

    internal void UnregisterLayout(Component controller) => m_LayoutControllers.Remove(controller);

    internal void Register(EventSystem system)
    {
        if (!m_EventSystems.Contains(system))
        {
            m_EventSystems.Add(system);
        }
    }

    internal void Unregister(EventSystem system)
    {
        m_EventSystems.Remove(system);
        if (ReferenceEquals(m_Current, system))
        {
            m_Current = null;
        }
    }

    internal void Register(Selectable selectable)
    {
        if (!m_Selectables.Contains(selectable))
        {
            m_Selectables.Add(selectable);
        }
    }

    internal void Unregister(Selectable selectable) => m_Selectables.Remove(selectable);

    void _RefreshCanvases()
    {
        for (int i = 0; i < m_Canvases.Count; i++)
        {
            m_Canvases[i].Refresh(Screen);
        }
    }

    void _RunLayout()
    {
        if (m_LayoutRunning || m_LayoutControllers.Count == 0)
        {
            return;
        }

        m_LayoutRunning = true;
        try
        {
            // Each layout is rebuilt from its outermost controlled rectangle, once, whole.
            m_LayoutRoots.Clear();
            for (int i = 0; i < m_LayoutControllers.Count; i++)
            {
                RectTransform? root = LayoutRebuilder.FindLayoutRoot(m_LayoutControllers[i]);
                if (root is not null && !m_LayoutRoots.Contains(root))
                {
                    m_LayoutRoots.Add(root);
                }
            }

            for (int i = 0; i < m_LayoutRoots.Count; i++)
            {
                LayoutRebuilder.Rebuild(m_LayoutRoots[i]);
            }
        }
        finally
        {
            m_LayoutRunning = false;
        }
    }
}

/// <summary>One graphic under a point: the object hit, its graphic and where it was in the draw order (higher is nearer).</summary>
public readonly struct RaycastResult
{
    public RaycastResult(GameObject gameObject, UiDrawable graphic, Canvas canvas, int depth, Vector2 screenPosition)
    {
        this.gameObject = gameObject;
        this.graphic = graphic;
        this.canvas = canvas;
        this.depth = depth;
        this.screenPosition = screenPosition;
    }

    public GameObject gameObject { get; }

    public UiDrawable graphic { get; }

    /// <summary>The canvas whose draw place the graphic was drawn in.</summary>
    public Canvas canvas { get; }

    /// <summary>Position in the frame's draw order; a larger depth was drawn later, over smaller ones.</summary>
    public int depth { get; }

    public Vector2 screenPosition { get; }

    public bool isValid => gameObject is not null;
}
