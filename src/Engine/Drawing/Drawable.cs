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
/// children paint over earlier ones; 3D drawables draw inside the pass of the first active
/// <see cref="SceneCamera"/>.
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

    /// <summary>Higher depth wins when several cameras are active.</summary>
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
    SceneCamera? m_Camera;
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

        // Pass 1: find the camera and count 3D drawables; pass 2: 3D; pass 3: UI in hierarchy order.
        m_Camera = null;
        m_Count3D = 0;
        _Visit(world, EPass.Scan);
        if (m_Count3D > 0 && m_Camera is not null)
        {
            list.Background = m_Camera.background;
            list.Begin3D(m_Camera.BuildPass());
            _Visit(world, EPass.World);
            list.End3D();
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
                    if (c is SceneCamera cam && (m_Camera is null || cam.depth > m_Camera.depth))
                    {
                        m_Camera = cam;
                    }
                    else if (c is Drawable { Is3D: true })
                    {
                        m_Count3D++;
                    }

                    break;
                case EPass.World:
                    if (c is Drawable { Is3D: true } d3)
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
