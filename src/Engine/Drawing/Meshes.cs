using System.Globalization;
using System.Numerics;
using Vesk.Engine.Animation;
using Vesk.Engine.Materials;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Drawing;

/// <summary>
/// What every mesh drawer shares: tint, lighting and blend switches, a material by name (swap it by
/// setting <see cref="material"/>) and the renderer's own shader values (<see cref="properties"/>),
/// which win over the material's. Clips animate "color.r|g|b|a", "alpha" and "material.NAME".
/// </summary>
public abstract class MeshRendererBase : Drawable, IAnimatableProperties
{
    /// <summary>Multiplies the vertex colours (and the material's colour).</summary>
    public Rgba color = Rgba.White;
    public bool unlit;
    public bool transparent;
    public bool additive;
    public bool doubleSided;

    /// <summary>The material's name in the render assets; empty for none.</summary>
    public string material = string.Empty;

    /// <summary>When set, this renderer uses that renderer's shader values (parts of one figure dissolve together).</summary>
    public MeshRendererBase? propertySource;

    PropertyBag? m_Properties;
    Material? m_Shared;
    string? m_SharedName;
    Material? m_Instance;
    readonly AssetId m_MaterialTexture = new();

    public override bool Is3D => true;

    /// <summary>This renderer's own shader values; they win over the material's.</summary>
    public PropertyBag properties => propertySource is { } source && !ReferenceEquals(source, this) ? source.properties : m_Properties ??= new PropertyBag();

    /// <summary>The renderer's own copy of its material, made on first use (changes to it touch no other renderer).</summary>
    public Material GetMaterialInstance(RenderAssets assets)
    {
        if (m_Instance is not null && m_SharedName == material)
        {
            return m_Instance;
        }

        Material? shared = _Shared(assets);
        m_Instance = shared?.Clone() ?? new Material(gameObject.name + " (Instance)");
        return m_Instance;
    }

    /// <summary>The shared material the name refers to, or null.</summary>
    public Material? GetSharedMaterial(RenderAssets assets) => _Shared(assets);

    /// <summary>Swaps the material by name (drops a private copy of the old one).</summary>
    public void SetMaterial(string name)
    {
        material = name ?? string.Empty;
        m_Instance = null;
    }

    /// <summary>Records one draw of <paramref name="mesh"/> with this renderer's look.</summary>
    protected void _DrawMesh(DrawContext context, int mesh, int texture, in Matrix4x4 world)
    {
        if (mesh == 0)
        {
            return;
        }

        Material? m = m_Instance is not null && m_SharedName == material ? m_Instance : _Shared(context.Assets);
        Rgba tint = color;
        if (m is not null)
        {
            tint = Multiply(tint, m.Color);
            if (texture == 0 && m.Texture.Length > 0)
            {
                texture = m_MaterialTexture.Image(context.Assets, m.Texture);
            }
        }

        PropertyBag? own = propertySource is { } source && !ReferenceEquals(source, this) ? source.properties : m_Properties;
        MeshMaterial state = Resolve(m?.Properties, own);

        // Nothing to see: a fully faded draw costs a software rasteriser its whole area all the same.
        if (tint.A == 0 || state.Alpha <= 0f)
        {
            return;
        }

        bool isTransparent = transparent || additive || (m is not null && (m.Transparent || m.Additive)) || state.Alpha < 1f || tint.A < 255;
        EMeshFlags flags = (unlit || (m?.Unlit ?? false) ? EMeshFlags.Unlit : EMeshFlags.None)
            | (isTransparent ? EMeshFlags.Transparent : EMeshFlags.None)
            | (additive || (m?.Additive ?? false) ? EMeshFlags.Additive : EMeshFlags.None)
            | (doubleSided ? EMeshFlags.DoubleSided : EMeshFlags.None);
        context.List.Mesh(mesh, world, tint, texture, flags, state);
    }

    Material? _Shared(RenderAssets assets)
    {
        if (!ReferenceEquals(m_SharedName, material))
        {
            m_SharedName = material;
            m_Shared = string.IsNullOrEmpty(material) ? null : assets.Materials.Find(material);
            m_Instance = null;
        }

        return m_Shared;
    }

    /// <summary>The shader values of a draw: the renderer's own values first, then the material's.</summary>
    public static MeshMaterial Resolve(PropertyBag? shared, PropertyBag? own)
    {
        MeshMaterial s = MeshMaterial.Plain;
        if ((shared is null || shared.isEmpty) && (own is null || own.isEmpty))
        {
            return s;
        }

        s.Alpha = Math.Clamp(_F(own, shared, ShaderProperty.AlphaId, 1f), 0f, 1f);
        if (_Has(own, shared, ShaderProperty.ShadowAmountId))
        {
            s.Alpha *= Math.Clamp(_F(own, shared, ShaderProperty.ShadowAmountId, 1f), 0f, 1f);
        }

        if (_F(own, shared, ShaderProperty.UseDissolveId, 0f) != 0f)
        {
            s.Dissolve = Math.Clamp(_F(own, shared, ShaderProperty.DissolveTimeId, 0f), 0f, 1f);
            if (_Has(own, shared, ShaderProperty.OffsetConvergePointId))
            {
                Vector4 p = _V(own, shared, ShaderProperty.OffsetConvergePointId, Vector4.Zero);
                s.ConvergePoint = new Vector4(p.X, p.Y, p.Z, 1f);
            }

            Vector4 edge = _V(own, shared, ShaderProperty.DissolveEdgeColourId, new Vector4(1.6f, 0.9f, 0.35f, 1f));
            s.DissolveEdge = new Vector3(edge.X, edge.Y, edge.Z);
        }

        if (_F(own, shared, ShaderProperty.UseOverlayId, 0f) != 0f)
        {
            Vector4 o = _V(own, shared, ShaderProperty.OverlayEffectColourId, Vector4.One);
            s.Overlay = new Vector4(o.X, o.Y, o.Z, 1f);
        }

        float growth = _F(own, shared, ShaderProperty.GrowthId, 0f);
        if (growth > 0f)
        {
            s.Growth = Math.Clamp(growth, 0f, 1f);
            Vector4 g = _V(own, shared, ShaderProperty.GrowthColourId, new Vector4(0.62f, 0.24f, 0.72f, 1f));
            s.GrowthColour = new Vector3(g.X, g.Y, g.Z);
        }

        float power = _F(own, shared, ShaderProperty.GlowPowerId, 0f);
        if (power > 0f)
        {
            Vector4 g = _V(own, shared, ShaderProperty.GlowColorId, Vector4.One);
            s.Glow = new Vector3(g.X, g.Y, g.Z) * power;
        }

        return s;
    }

    static bool _Has(PropertyBag? own, PropertyBag? shared, int id) => (own?.HasProperty(id) ?? false) || (shared?.HasProperty(id) ?? false);

    static float _F(PropertyBag? own, PropertyBag? shared, int id, float fallback) =>
        own is not null && own.HasProperty(id) ? own.GetFloat(id) : shared is not null && shared.HasProperty(id) ? shared.GetFloat(id) : fallback;

    static Vector4 _V(PropertyBag? own, PropertyBag? shared, int id, Vector4 fallback) =>
        own is not null && own.HasProperty(id) ? own.GetVector(id) : shared is not null && shared.HasProperty(id) ? shared.GetVector(id) : fallback;

    public static Rgba Multiply(Rgba a, Rgba b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    public virtual bool TryGetAnimatedFloat(string property, out float value)
    {
        switch (property)
        {
            case "color.r":
                value = color.R / 255f;
                return true;
            case "color.g":
                value = color.G / 255f;
                return true;
            case "color.b":
                value = color.B / 255f;
                return true;
            case "color.a":
            case "alpha":
                value = color.A / 255f;
                return true;
        }

        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            string name = property["material.".Length..];
            value = properties.GetFloat(name, name == ShaderProperty.Alpha || name == ShaderProperty.SHADOW_AMOUNT ? 1f : 0f);
            return true;
        }

        value = 0f;
        return false;
    }

    public virtual void SetAnimatedFloat(string property, float value)
    {
        byte b = (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
        switch (property)
        {
            case "color.r":
                color = color with { R = b };
                return;
            case "color.g":
                color = color with { G = b };
                return;
            case "color.b":
                color = color with { B = b };
                return;
            case "color.a":
            case "alpha":
                color = color with { A = b };
                return;
        }

        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            properties.SetFloat(property["material.".Length..], value);
        }
    }
}

/// <summary>Draws a mesh at the object's world placement in the 3D pass: a registered (or generated) mesh by name, or one built in code.</summary>
public sealed class MeshDrawer : MeshRendererBase
{
    /// <summary>The mesh's asset name (ignored while <see cref="SetMesh"/> supplied one).</summary>
    public string mesh = string.Empty;

    /// <summary>Optional texture: an image's asset name (wins over the material's).</summary>
    public string texture = string.Empty;

    readonly AssetId m_Mesh = new();
    readonly AssetId m_Texture = new();
    int m_OwnMesh;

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

        _DrawMesh(context, id, m_Texture.Image(context.Assets, texture), transform.localToWorldMatrix);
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
public sealed class PrimitiveDrawer : MeshRendererBase
{
    public EPrimitive shape = EPrimitive.Box;
    public Vector3 size = Vector3.One;
    public int segments = 16;

    int m_Mesh;
    EPrimitive m_BuiltShape;
    Vector3 m_BuiltSize;
    int m_BuiltSegments;

    public override void Draw(DrawContext context)
    {
        if (m_Mesh == 0 || m_BuiltShape != shape || m_BuiltSize != size || m_BuiltSegments != segments)
        {
            m_Mesh = MeshFor(context.Assets, shape, size, segments);
            m_BuiltShape = shape;
            m_BuiltSize = size;
            m_BuiltSegments = segments;
        }

        _DrawMesh(context, m_Mesh, 0, transform.localToWorldMatrix);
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
