using System.Numerics;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Drawing;

/// <summary>What a drawing component records into: the frame's draw list, the assets and the canvas scale.</summary>
public sealed class DrawContext
{
    internal DrawContext(EngineHost host)
    {
        Host = host;
    }

    public EngineHost Host { get; }

    public DrawList List => Host.DrawList;

    public RenderAssets Assets => Host.Assets;

    public IBackend Backend => Host.Backend;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => Host.CanvasScale;

    /// <summary>A canvas rectangle in window pixels.</summary>
    public Rect ToPixels(Rect canvas) => new(canvas.x * Scale, canvas.y * Scale, canvas.width * Scale, canvas.height * Scale);

    public Vector2 ToPixels(Vector2 canvas) => canvas * Scale;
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

/// <summary>A UI drawable with a colour, laid out by its rect transform.</summary>
public abstract class UiDrawable : Drawable
{
    /// <summary>Fill or tint colour.</summary>
    public Rgba color = Rgba.White;

    /// <summary>The object's rectangle in window pixels (axis-aligned); empty for an object without a rect transform.</summary>
    protected Rect PixelRect(DrawContext context)
    {
        RectTransform? rt = gameObject.rectTransform;
        return rt is null ? default : context.ToPixels(rt.GetCanvasRect());
    }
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
        if (m_Count3D > 0 && m_Cameras.Count > 0)
        {
            list.Background = m_Cameras[0].background;
            for (int i = 0; i < m_Cameras.Count; i++)
            {
                SceneCamera camera = m_Cameras[i];
                Pass3D pass = camera.BuildPass();
                pass.ClearDepth = i > 0;
                pass.DepthOfField = camera.depthOfField;
                m_Mask = camera.cullingMask;
                list.Begin3D(pass);
                _Visit(world, EPass.World);
                list.End3D();
            }

            m_Mask = -1;
        }

        _Visit(world, EPass.Ui);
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
