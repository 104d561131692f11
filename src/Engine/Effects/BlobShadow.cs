using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Materials;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Effects;

/// <summary>
/// A soft round shadow on the ground under the object. At the object's own height by default; with
/// <see cref="stickToGround"/> it stays on <see cref="groundHeight"/> and fades and shrinks as the
/// object rises. "_ShadowAmount" in its properties or material scales the darkness.
/// </summary>
public sealed class BlobShadow : MeshRendererBase
{
    /// <summary>Diameter in world units.</summary>
    public float size = 1f;

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float opacity = 0.45f;

    /// <summary>Stretch along the object's right and forward axes.</summary>
    public Vector2 aspect = Vector2.One;
    public bool stickToGround;
    public float groundHeight;

    /// <summary>Height above the ground at which the shadow is gone.</summary>
    public float fadeHeight = 3f;

    /// <summary>Lift above the ground, against flicker with the surface.</summary>
    public float lift = 0.004f;

    int m_Mesh;
    readonly AssetId m_Texture = new();

    public BlobShadow()
    {
        color = Rgba.Black;
        unlit = true;
        transparent = true;
    }

    public override void Draw(DrawContext context)
    {
        if (m_Mesh == 0)
        {
            m_Mesh = PrimitiveDrawer.MeshFor(context.Assets, EPrimitive.Quad, Vector3.One, 4);
        }

        Vector3 p = transform.position;
        float y = stickToGround ? groundHeight : p.Y;
        float height = stickToGround ? MathF.Max(0f, p.Y - groundHeight) : 0f;
        float fall = fadeHeight > 0f ? Math.Clamp(1f - (height / fadeHeight), 0f, 1f) : 1f;
        if (fall <= 0f)
        {
            return;
        }

        Vector3 fwd = transform.forward;
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float s = size * (0.6f + (0.4f * fall)) * transform.lossyScale.X;
        Matrix4x4 world = Matrix4x4.CreateScale(s * aspect.X, 1f, s * aspect.Y)
            * Matrix4x4.CreateRotationY(yaw)
            * Matrix4x4.CreateTranslation(p.X, y + lift, p.Z);
        byte a = (byte)Math.Clamp(MathF.Round(opacity * fall * 255f), 0f, 255f);
        Rgba keep = color;
        color = color.WithAlpha(a);
        _DrawMesh(context, m_Mesh, m_Texture.Image(context.Assets, "art/fx/blob"), world);
        color = keep;
    }

    /// <summary>Sets the darkness multiplier (what "_ShadowAmount" does), 0..1.</summary>
    public void SetShadowAmount(float amount) => properties.SetFloat(ShaderProperty.SHADOW_AMOUNT, Math.Clamp(amount, 0f, 1f));
}
