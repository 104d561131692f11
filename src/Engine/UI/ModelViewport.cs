using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// A window in the UI onto a model of its own: the 3D drawables under <see cref="target"/> are drawn in a small
/// 3D pass into this rectangle, framed by a camera in the target's own space, over what the UI drew before
/// (depth cleared) and under what it draws after. The target goes on the <see cref="Layers.Top"/> layer, which
/// the scene's cameras leave out, so the model shows only here however the target is placed (a seat's model may
/// sit under the seat's rectangle and move and scale with it).
/// </summary>
public sealed class ModelViewport : UiDrawable
{
    /// <summary>The model's root; what lies under it is drawn as seen from its own space.</summary>
    public Transform? target;

    /// <summary>The point the camera looks at, in the target's space.</summary>
    public Vector3 focus = new(0f, 0.52f, 0f);

    /// <summary>How far the camera stands from the focus, in the target's units.</summary>
    public float distance = 2.3f;

    /// <summary>How far above the focus the camera looks down, in degrees.</summary>
    public float pitch = 8f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 30f;

    /// <summary>How far the model is turned about its up axis as seen, in degrees (0 shows the side facing +z away; 180 its front).</summary>
    public float turn = 180f;

    public ModelViewport() => raycastTarget = false;

    /// <summary>Shows <paramref name="model"/> (none clears it); it is moved to the layer the cameras leave out.</summary>
    public void SetTarget(Transform? model)
    {
        target = model;
        if (model is not null)
        {
            model.gameObject.layer = Layers.Top;
        }
    }

    /// <summary>
    /// The camera of the pass, in the target's space: a little above the focus, on the -z side turned about the
    /// up axis by minus <see cref="turn"/>, which shows the model as if it were turned by <see cref="turn"/>.
    /// </summary>
    public CameraDesc StudioCamera()
    {
        float p = pitch * (MathF.PI / 180f);
        var offset = new Vector3(0f, MathF.Sin(p) * distance, -MathF.Cos(p) * distance);
        offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * (MathF.PI / 180f)));
        return CameraDesc.LookAt(focus + offset, focus, fieldOfView);
    }

    /// <summary>The engine's warm key light, turned with the camera so the model is lit the same from any side.</summary>
    public LightDesc StudioLight()
    {
        LightDesc light = LightDesc.Default;
        light.Direction = Vector3.Transform(light.Direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * (MathF.PI / 180f)));
        return light;
    }

    public override void Draw(DrawContext context)
    {
        if (target is null || !target.gameObject.activeInHierarchy || !_TryGetBox(context, out _))
        {
            return;
        }

        Rect pixels = _PixelRect(context);
        if (pixels.width < 1f || pixels.height < 1f || context.Alpha <= 0f)
        {
            return;
        }

        // Drawn in the target's space: whatever the target's parents (a canvas in pixels, a seat's scale), the
        // model keeps its own size in the window's rectangle.
        if (!Matrix4x4.Invert(target.localToWorldMatrix, out Matrix4x4 toStudio))
        {
            return;
        }

        DrawList list = context.List;
        list.Begin3D(new Pass3D
        {
            Camera = StudioCamera(),
            Light = StudioLight(),
            Viewport = pixels,
            ClearDepth = true,
        });
        int first = list.Count;
        _DrawTree(target.gameObject, context);
        list.TransformMeshes(first, toStudio);
        list.End3D();
    }

    static void _DrawTree(GameObject go, DrawContext context)
    {
        if (!go.m_ActiveInHierarchy)
        {
            return;
        }

        List<Component> components = go.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Drawable { Is3D: true, m_EnabledLive: true } d)
            {
                try
                {
                    d.Draw(context);
                }
                catch (Exception e)
                {
                    EngineLog.LogError("Draw of " + d.GetType().FullName + " on '" + d.gameObject.name + "' in a model viewport failed: " + e.Message);
                }
            }
        }

        List<Transform> children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            _DrawTree(children[i].m_GameObject, context);
        }
    }
}
