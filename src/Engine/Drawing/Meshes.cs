using System.Globalization;
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Drawing;

/// <summary>Draws a mesh at the object's world placement in the 3D pass: a registered mesh by name, or one generated in code.</summary>
public sealed class MeshDrawer : Drawable
{
    /// <summary>The mesh's asset name (ignored while <see cref="SetMesh"/> supplied one).</summary>
    public string mesh = string.Empty;

    /// <summary>Optional texture: an image's asset name.</summary>
    public string texture = string.Empty;

    /// <summary>Multiplies the vertex colours.</summary>
    public Rgba color = Rgba.White;
    public bool unlit;
    public bool transparent;

    readonly AssetId m_Mesh = new();
    readonly AssetId m_Texture = new();
    int m_OwnMesh;

    public override bool Is3D => true;

    /// <summary>Uses a mesh built in code; it is registered under a name unique to this component.</summary>
    public void SetMesh(RenderAssets assets, MeshData data)
    {
        string name = m_OwnMesh != 0 ? assets.MeshName(m_OwnMesh)
            : "generated/" + Interlocked.Increment(ref s_Next).ToString(CultureInfo.InvariantCulture);
        m_OwnMesh = assets.RegisterMesh(name, data);
    }

    public override void Draw(DrawContext context)
    {
        int id = m_OwnMesh != 0 ? m_OwnMesh : m_Mesh.Mesh(context.Assets, mesh);
        if (id == 0)
        {
            return;
        }

        int tex = m_Texture.Image(context.Assets, texture);
        EMeshFlags flags = (unlit ? EMeshFlags.Unlit : EMeshFlags.None) | (transparent ? EMeshFlags.Transparent : EMeshFlags.None);
        context.List.Mesh(id, transform.localToWorldMatrix, color, tex, flags);
    }

    static int s_Next;
}

public enum EPrimitive
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
    Cylinder = 3,
    Disc = 4,
    Quad = 5,
}

/// <summary>
/// A generated primitive in the 3D pass. <see cref="size"/> is the box's size; for round shapes x is
/// the diameter and y the height. Meshes of equal shape and size are built once and shared.
/// </summary>
public sealed class PrimitiveDrawer : Drawable
{
    public EPrimitive shape = EPrimitive.Box;
    public Vector3 size = Vector3.One;
    public int segments = 16;
    public Rgba color = Rgba.White;
    public bool unlit;
    public bool transparent;

    int m_Mesh;
    EPrimitive m_BuiltShape;
    Vector3 m_BuiltSize;
    int m_BuiltSegments;

    public override bool Is3D => true;

    public override void Draw(DrawContext context)
    {
        if (m_Mesh == 0 || m_BuiltShape != shape || m_BuiltSize != size || m_BuiltSegments != segments)
        {
            m_Mesh = MeshFor(context.Assets, shape, size, segments);
            m_BuiltShape = shape;
            m_BuiltSize = size;
            m_BuiltSegments = segments;
        }

        EMeshFlags flags = (unlit ? EMeshFlags.Unlit : EMeshFlags.None) | (transparent ? EMeshFlags.Transparent : EMeshFlags.None);
        context.List.Mesh(m_Mesh, transform.localToWorldMatrix, color, 0, flags);
    }

    /// <summary>The shared mesh id of a primitive, built and registered on first use.</summary>
    public static int MeshFor(RenderAssets assets, EPrimitive shape, Vector3 size, int segments)
    {
        segments = Math.Clamp(segments, 3, 128);
        string name = string.Create(CultureInfo.InvariantCulture, $"primitive/{shape}/{size.X}x{size.Y}x{size.Z}/{segments}");
        int id = assets.FindMesh(name);
        if (id != 0)
        {
            return id;
        }

        float r = size.X * 0.5f;
        MeshData data = shape switch
        {
            EPrimitive.Box => MeshData.Box(size),
            EPrimitive.Sphere => MeshData.Sphere(r, segments, Math.Max(3, segments / 2)),
            EPrimitive.Capsule => MeshData.Capsule(r, size.Y, segments),
            EPrimitive.Cylinder => MeshData.Cylinder(r, r, size.Y, segments),
            EPrimitive.Disc => MeshData.Disc(r, segments),
            _ => MeshData.Quad(size.X),
        };
        return assets.RegisterMesh(name, data);
    }
}
