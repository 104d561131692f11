using System.Numerics;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Drawing;

/// <summary>
/// What a drawing component records into: the frame's draw list, the assets, and the space of the
/// canvas being drawn (how local units map to window pixels, and the canvas-group alpha to apply).
/// A top-level rect outside any canvas lays out on the reference canvas scaled to the window.
/// </summary>
public sealed class DrawContext
{
    Matrix4x4 m_WorldToCanvas = Matrix4x4.Identity;
    Matrix3x2 m_CanvasToPixel = Matrix3x2.Identity;
    bool m_CanvasSpace;
    bool m_WorldIsPixels;
    float m_CanvasScale = 1f;

    internal DrawContext(EngineHost host)
    {
        Host = host;
    }

    public EngineHost Host { get; }

    public DrawList List => Host.DrawList;

    public RenderAssets Assets => Host.Assets;

    public IBackend Backend => Host.Backend;

    /// <summary>Window pixels per canvas unit of the canvas being drawn (the host's scale outside canvases).</summary>
    public float Scale => m_CanvasSpace ? m_CanvasScale : Host.CanvasScale;

    /// <summary>The canvas-group alpha (0..1) that drawables multiply into their colours.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The canvas being drawn; null for loose top-level UI.</summary>
    public UI.Canvas? Canvas { get; private set; }

    /// <summary>A canvas rectangle in window pixels (loose UI: reference-canvas units times the host's scale).</summary>
    public Rect ToPixels(Rect canvas) => new(canvas.x * Scale, canvas.y * Scale, canvas.width * Scale, canvas.height * Scale);

    public Vector2 ToPixels(Vector2 canvas) => canvas * Scale;

    /// <summary>Maps the object's local units (origin at its pivot) to window pixels.</summary>
    public Matrix3x2 LocalToPixel(Transform t)
    {
        Matrix4x4 world = t.localToWorldMatrix;
        if (!m_CanvasSpace)
        {
            float s = Host.CanvasScale;
            return UI.Affine.FromWorld(world) * Matrix3x2.CreateScale(s);
        }

        if (m_WorldIsPixels)
        {
            return UI.Affine.FromWorld(world);
        }

        return UI.Affine.FromWorld(world * m_WorldToCanvas) * m_CanvasToPixel;
    }

    /// <summary>The object's rectangle on screen, at its own size and rotation (see <see cref="UI.PixelBox"/>).</summary>
    public UI.PixelBox Box(RectTransform rt) => UI.PixelBox.From(LocalToPixel(rt), rt.rect);

    /// <summary>A colour with the canvas-group alpha applied.</summary>
    public Rgba Tint(Rgba c) => Alpha >= 1f ? c : c.Fade(Alpha);

    internal void UseLooseSpace()
    {
        m_CanvasSpace = false;
        Canvas = null;
        Alpha = 1f;
    }

    /// <summary>Draws in a canvas whose world positions are window pixels (a screen canvas).</summary>
    internal void UsePixelWorld(UI.Canvas canvas, float scale)
    {
        m_CanvasSpace = true;
        m_WorldIsPixels = true;
        m_CanvasScale = scale;
        Canvas = canvas;
    }

    /// <summary>Draws in a canvas placed in the world: world to the canvas root's units, then a flat mapping to pixels.</summary>
    internal void UseCanvasSpace(UI.Canvas canvas, in Matrix4x4 worldToCanvas, in Matrix3x2 canvasToPixel)
    {
        m_CanvasSpace = true;
        m_WorldIsPixels = false;
        m_WorldToCanvas = worldToCanvas;
        m_CanvasToPixel = canvasToPixel;
        m_CanvasScale = new Vector2(canvasToPixel.M11, canvasToPixel.M12).Length();
        Canvas = canvas;
    }
}

/// <summary>
/// A component that records draw commands every frame while enabled in an active object. UI
/// drawables (on rect transforms) draw after the 3D pass in hierarchy order, so later siblings and
/// children paint over earlier ones; 3D drawables draw inside the pass of every active
/// <see cref="SceneCamera"/> whose culling mask has their object's layer.
/// </summary>
public abstract class Drawable : Component
{
    /// <summary>True for meshes drawn in the 3D pass; false for UI drawn on the canvas.</summary>
    public virtual bool Is3D => false;

    /// <summary>Records this frame's commands.</summary>
    public abstract void Draw(DrawContext context);
}

/// <summary>
/// A UI drawable (a graphic) with a colour, laid out by its rect transform. Under a canvas it is hit
/// by the pointer over its rectangle when <see cref="raycastTarget"/> is on.
/// </summary>
public abstract class UiDrawable : Drawable
{
    /// <summary>Fill or tint colour.</summary>
    public Rgba color = Rgba.White;

    /// <summary>Takes pointer raycasts over its rectangle (off: the pointer passes through to what is behind).</summary>
    public bool raycastTarget = true;

    /// <summary>
    /// A multiplier over <see cref="color"/> that widgets drive for their states (hovered, pressed,
    /// disabled), so the authored colour is kept. Not saved in templates.
    /// </summary>
    [NonSerialized]
    public Rgba stateTint = Rgba.White;

    /// <summary>A colour as drawn: times <see cref="stateTint"/>, with the canvas-group alpha applied.</summary>
    protected Rgba _Tint(DrawContext context, Rgba colour)
    {
        Rgba t = stateTint;
        if (t != Rgba.White)
        {
            colour = new Rgba((byte)(colour.R * t.R / 255), (byte)(colour.G * t.G / 255), (byte)(colour.B * t.B / 255), (byte)(colour.A * t.A / 255));
        }

        return context.Tint(colour);
    }

    public RectTransform? rectTransform => gameObject.rectTransform;

    /// <summary>The nearest enclosing canvas (on this object or above), or null.</summary>
    public UI.Canvas? canvas => GetComponentInParent<UI.Canvas>();

    /// <summary>The object's rectangle in window pixels (axis-aligned bounds); empty for an object without a rect transform.</summary>
    protected Rect _PixelRect(DrawContext context)
    {
        RectTransform? rt = gameObject.rectTransform;
        if (rt is null)
        {
            return default;
        }

        UI.PixelBox box = context.Box(rt);
        return UI.UiGeometry.Bounds(box);
    }

    /// <summary>The object's rectangle on screen at its own size and rotation; false without a rect transform or with no area.</summary>
    protected bool _TryGetBox(DrawContext context, out UI.PixelBox box)
    {
        RectTransform? rt = gameObject.rectTransform;
        if (rt is null)
        {
            box = default;
            return false;
        }

        box = context.Box(rt);
        return !box.IsEmpty;
    }

    /// <summary>
    /// After the rectangle test: whether a point of the rectangle really hits this graphic (a shape with
    /// holes answers false there). <paramref name="local"/> is in the object's units, origin at its pivot.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Vector2 local) => true;
}

/// <summary>Chooses the camera and light of the 3D pass from its transform (looks along its forward axis).</summary>
public sealed partial class SceneCamera : Component
{
    /// <summary>Vertical field of view in degrees, or the view height in world units when orthographic.</summary>
    public float fieldOfView = 45f;
    public bool orthographic;
    public float nearClip = 0.05f;
    public float farClip = 500f;

    /// <summary>Active cameras draw in depth order, lowest first; later ones draw over earlier ones (depth cleared).</summary>
    public int depth;

    /// <summary>Direction the key light travels.</summary>
    public Vector3 lightDirection = LightDesc.Default.Direction;
    public Rgba lightColor = LightDesc.Default.Color;
    public Rgba ambientColor = LightDesc.Default.Ambient;

    /// <summary>Clear colour of the frame while this camera renders.</summary>
    public Rgba background = new(18, 20, 28);

    /// <summary>Draws its 3D pass after the interface, over it (depth cleared): a camera that shows a few objects above the menus.</summary>
    public bool drawOverUi;

    public Pass3D BuildPass()
    {
        Vector3 position = transform.position;
        Vector3 forward = transform.forward;
        Vector3 up = transform.up;
        return new Pass3D
        {
            Camera = new CameraDesc
            {
                Position = position,
                Target = position + forward,
                Up = up,
                Fov = fieldOfView,
                Orthographic = orthographic,
                Near = nearClip,
                Far = farClip,
            },
            Light = new LightDesc { Direction = lightDirection, Color = lightColor, Ambient = ambientColor },
            Viewport = pixelRect,
        };
    }
}

/// <summary>Walks the loaded scenes once per frame and lets every active drawable record.</summary>
internal sealed class Renderer
{
    readonly EngineHost m_Host;
    readonly DrawContext m_Context;
    readonly List<SceneCamera> m_Cameras = [];
    int m_Mask = -1;
    int m_Count3D;

    public Renderer(EngineHost host)
    {
        m_Host = host;
        m_Context = new DrawContext(host);
    }

    public void Record(DrawList list)
    {
        World world = m_Host.World;
        if (world.Lifecycle.DrawableCount == 0)
        {
            return;
        }

        // Pass 1: find the cameras and count 3D drawables; pass 2: 3D, once per camera in depth
        // order, each over the layers it draws; pass 3: UI in hierarchy order.
        m_Cameras.Clear();
        m_Count3D = 0;
        _Visit(world, EPass.Scan);
        SceneCamera? uiCamera = null;
        bool overUi = false;
        if (m_Count3D > 0 && m_Cameras.Count > 0)
        {
            int drawn = 0;
            for (int i = 0; i < m_Cameras.Count; i++)
            {
                SceneCamera camera = m_Cameras[i];
                if (camera.drawOverUi)
                {
                    overUi = true;
                    continue;
                }

                if (drawn == 0)
                {
                    list.Background = camera.background;
                }

                _Pass(world, list, camera, drawn++ > 0);
                uiCamera = camera;
            }

            m_Mask = -1;
        }

        uiCamera ??= _LastUnder(m_Cameras);
        m_Context.UseLooseSpace();
        _Visit(world, EPass.Ui);
        world.Ui.Record(m_Context, uiCamera);
        m_Context.UseLooseSpace();

        // Cameras above the interface draw last, each over everything before it.
        if (overUi)
        {
            for (int i = 0; i < m_Cameras.Count; i++)
            {
                if (m_Cameras[i].drawOverUi)
                {
                    _Pass(world, list, m_Cameras[i], true);
                }
            }

            m_Mask = -1;
        }
    }

    void _Pass(World world, DrawList list, SceneCamera camera, bool clearDepth)
    {
        Pass3D pass = camera.BuildPass();
        pass.ClearDepth = clearDepth;
        pass.DepthOfField = camera.depthOfField;
        pass.Fog = camera.fog;
        m_Mask = camera.cullingMask;
        list.Begin3D(pass);
        _Visit(world, EPass.World);
        list.End3D();
    }

    static SceneCamera? _LastUnder(List<SceneCamera> cameras)
    {
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            if (!cameras[i].drawOverUi)
            {
                return cameras[i];
            }
        }

        return null;
    }

    enum EPass
    {
        Scan,
        World,
        Ui,
    }

    void _Visit(World world, EPass pass)
    {
        IReadOnlyList<Scene> scenes = world.Scenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            List<GameObject> roots = scenes[s].m_Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                _VisitObject(roots[r], pass);
            }
        }
    }

    void _VisitObject(GameObject go, EPass pass)
    {
        if (!go.m_ActiveInHierarchy)
        {
            return;
        }

        // A model of a viewport is drawn by its viewport alone.
        if (pass == EPass.World && go.layer == Layers.Top)
        {
            return;
        }

        // Canvases draw after the loose UI, in their own order (the UI system walks them).
        if (pass == EPass.Ui && go.GetComponent<UI.Canvas>() is { m_EnabledLive: true })
        {
            return;
        }

        List<Component> components = go.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.m_EnabledLive)
            {
                continue;
            }

            switch (pass)
            {
                case EPass.Scan:
                    if (c is SceneCamera cam)
                    {
                        // Sorted by depth, stable: the lowest depth draws first.
                        int at = m_Cameras.Count;
                        while (at > 0 && m_Cameras[at - 1].depth > cam.depth)
                        {
                            at--;
                        }

                        m_Cameras.Insert(at, cam);
                    }
                    else if (c is Drawable { Is3D: true })
                    {
                        m_Count3D++;
                    }

                    break;
                case EPass.World:
                    if (c is Drawable { Is3D: true } d3 && (m_Mask == -1 || ((m_Mask >> (go.layer & 31)) & 1) != 0))
                    {
                        _Draw(d3);
                    }

                    break;
                case EPass.Ui:
                    if (c is Drawable { Is3D: false } d2)
                    {
                        _Draw(d2);
                    }

                    break;
            }
        }

        List<Transform> children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            _VisitObject(children[i].m_GameObject, pass);
        }
    }

    void _Draw(Drawable d)
    {
        try
        {
            d.Draw(m_Context);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Draw of " + d.GetType().FullName + " on '" + d.gameObject.name + "' failed: " + e.Message);
        }
    }
}
