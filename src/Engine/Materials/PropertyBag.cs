using System.Numerics;
using Vesk.Engine.Animation;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Materials;

public enum EPropertyKind : byte
{
    Float = 0,
    Int = 1,
    Vector = 2,
    Color = 3,
}

/// <summary>Shader property names the renderer understands, and their ids.</summary>
public static class ShaderProperty
{
    /// <summary>Multiplies the draw's opacity (0..1); below 1 the draw is transparent.</summary>
    public const string Alpha = "_Alpha";

    /// <summary>Non-zero switches the noise dissolve on.</summary>
    public const string USE_DISSOLVE = "_UseDissolve";

    /// <summary>0 = whole, 1 = fully dissolved.</summary>
    public const string DISSOLVE_TIME = "_DissolveTime";

    /// <summary>World point the dissolve closes in on (xyz); parts far from it go first.</summary>
    public const string OFFSET_CONVERGE_POINT = "_OffsetConvergePoint";

    /// <summary>Colour of the burning edge of a dissolve.</summary>
    public const string DISSOLVE_EDGE_COLOUR = "_DissolveEdgeColour";

    /// <summary>Multiplies a blob shadow's darkness (0..1).</summary>
    public const string SHADOW_AMOUNT = "_ShadowAmount";

    /// <summary>Tint and rim light (rgb, may exceed 1 for a brighter glow).</summary>
    public const string OVERLAY_EFFECT_COLOUR = "_OverlayEffectColour";

    /// <summary>Non-zero switches the overlay tint on.</summary>
    public const string USE_OVERLAY = "_UseOverlay";

    /// <summary>0..1: how far the curse growth has covered the surface.</summary>
    public const string GROWTH = "_Growth";

    /// <summary>Colour of the growth.</summary>
    public const string GROWTH_COLOUR = "_GrowthColour";

    /// <summary>Emissive glow colour (meshes) and the glow of text that uses these names.</summary>
    public const string GLOW_COLOR = "_GlowColor";

    /// <summary>Strength of the glow, 0 for none.</summary>
    public const string GLOW_POWER = "_GlowPower";

    /// <summary>How far a text glow reaches beyond the glyph (0..1 of the glyph size).</summary>
    public const string GLOW_OUTER = "_GlowOuter";

    /// <summary>Tint colour of the draw.</summary>
    public const string COLOR = "_Color";

    public static int PropertyToID(string name) => Animator.StringToHash(name);

    public static readonly int AlphaId = PropertyToID(Alpha);
    public static readonly int UseDissolveId = PropertyToID(USE_DISSOLVE);
    public static readonly int DissolveTimeId = PropertyToID(DISSOLVE_TIME);
    public static readonly int OffsetConvergePointId = PropertyToID(OFFSET_CONVERGE_POINT);
    public static readonly int DissolveEdgeColourId = PropertyToID(DISSOLVE_EDGE_COLOUR);
    public static readonly int ShadowAmountId = PropertyToID(SHADOW_AMOUNT);
    public static readonly int OverlayEffectColourId = PropertyToID(OVERLAY_EFFECT_COLOUR);
    public static readonly int UseOverlayId = PropertyToID(USE_OVERLAY);
    public static readonly int GrowthId = PropertyToID(GROWTH);
    public static readonly int GrowthColourId = PropertyToID(GROWTH_COLOUR);
    public static readonly int GlowColorId = PropertyToID(GLOW_COLOR);
    public static readonly int GlowPowerId = PropertyToID(GLOW_POWER);
    public static readonly int ColorId = PropertyToID(COLOR);
}

/// <summary>
/// Named shader values of one material or one renderer: floats, ints, vectors and colours (colours
/// as 0..1 floats, which may exceed 1). Names and their ids (<see cref="ShaderProperty.PropertyToID"/>)
/// are interchangeable. Setting a value that exists never allocates.
/// </summary>
public sealed class PropertyBag
{
    struct Entry
    {
        public int Id;
        public string? Name;
        public EPropertyKind Kind;
        public Vector4 Value;
    }

    Entry[] m_Entries = [];
    int m_Count;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public int Count => m_Count;

    public bool isEmpty => m_Count == 0;

    public void SetFloat(string name, float value) => _Set(ShaderProperty.PropertyToID(name), name, EPropertyKind.Float, new Vector4(value, 0, 0, 0));

    public void SetFloat(int id, float value) => _Set(id, null, EPropertyKind.Float, new Vector4(value, 0, 0, 0));

    public void SetInt(string name, int value) => _Set(ShaderProperty.PropertyToID(name), name, EPropertyKind.Int, new Vector4(value, 0, 0, 0));

    public void SetInt(int id, int value) => _Set(id, null, EPropertyKind.Int, new Vector4(value, 0, 0, 0));

    public void SetVector(string name, Vector4 value) => _Set(ShaderProperty.PropertyToID(name), name, EPropertyKind.Vector, value);

    public void SetVector(int id, Vector4 value) => _Set(id, null, EPropertyKind.Vector, value);

    public void SetColor(string name, Vector4 rgba) => _Set(ShaderProperty.PropertyToID(name), name, EPropertyKind.Color, rgba);

    public void SetColor(int id, Vector4 rgba) => _Set(id, null, EPropertyKind.Color, rgba);

    public void SetColor(string name, Rgba color) => SetColor(name, ToVector(color));

    public void SetColor(int id, Rgba color) => SetColor(id, ToVector(color));

    public bool HasProperty(string name) => _Find(ShaderProperty.PropertyToID(name)) >= 0;

    public bool HasProperty(int id) => _Find(id) >= 0;

    public float GetFloat(string name, float fallback = 0f) => GetFloat(ShaderProperty.PropertyToID(name), fallback);

    public float GetFloat(int id, float fallback = 0f)
    {
        int i = _Find(id);
        return i < 0 ? fallback : m_Entries[i].Value.X;
    }

    public int GetInt(string name, int fallback = 0) => GetInt(ShaderProperty.PropertyToID(name), fallback);

    public int GetInt(int id, int fallback = 0)
    {
        int i = _Find(id);
        return i < 0 ? fallback : (int)MathF.Round(m_Entries[i].Value.X);
    }

    public Vector4 GetVector(string name, Vector4 fallback = default) => GetVector(ShaderProperty.PropertyToID(name), fallback);

    public Vector4 GetVector(int id, Vector4 fallback = default)
    {
        int i = _Find(id);
        return i < 0 ? fallback : m_Entries[i].Value;
    }

    public Vector4 GetColor(string name, Vector4 fallback = default) => GetVector(name, fallback);

    public Vector4 GetColor(int id, Vector4 fallback = default) => GetVector(id, fallback);

    /// <summary>The kind a property was last set as, or null when it is not set.</summary>
    public EPropertyKind? KindOf(int id)
    {
        int i = _Find(id);
        return i < 0 ? null : m_Entries[i].Kind;
    }

    public bool Remove(string name) => Remove(ShaderProperty.PropertyToID(name));

    public bool Remove(int id)
    {
        int i = _Find(id);
        if (i < 0)
        {
            return false;
        }

        m_Entries[i] = m_Entries[--m_Count];
        m_Entries[m_Count] = default;
        Version++;
        return true;
    }

    public void Clear()
    {
        Array.Clear(m_Entries, 0, m_Count);
        m_Count = 0;
        Version++;
    }

    public void CopyFrom(PropertyBag other)
    {
        Clear();
        for (int i = 0; i < other.m_Count; i++)
        {
            Entry e = other.m_Entries[i];
            _Set(e.Id, e.Name, e.Kind, e.Value);
        }
    }

    /// <summary>The name of an entry, when it was set by name.</summary>
    public string? NameAt(int index) => m_Entries[index].Name;

    public static Vector4 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    int _Find(int id)
    {
        for (int i = 0; i < m_Count; i++)
        {
            if (m_Entries[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    void _Set(int id, string? name, EPropertyKind kind, Vector4 value)
    {
        int i = _Find(id);
        if (i < 0)
        {
            if (m_Count == m_Entries.Length)
            {
                Array.Resize(ref m_Entries, Math.Max(4, m_Count * 2));
            }

            i = m_Count++;
            m_Entries[i].Id = id;
        }

        ref Entry e = ref m_Entries[i];
        e.Name ??= name;
        e.Kind = kind;
        e.Value = value;
        Version++;
    }
}

/// <summary>
/// A named look for meshes: tint, texture, lighting, transparency and shader values. Renderers
/// share a material by name; taking a renderer's own copy (<c>material</c>) leaves the shared one alone.
/// </summary>
public sealed class Material
{
    public Material(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Optional texture: an image's asset name.</summary>
    public string Texture { get; set; } = "";

    public bool Unlit { get; set; }

    public bool Transparent { get; set; }

    /// <summary>Additive blending (glows, sparks); implies transparent.</summary>
    public bool Additive { get; set; }

    public PropertyBag Properties { get; } = new();

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (Instance)")
        {
            Color = Color,
            Texture = Texture,
            Unlit = Unlit,
            Transparent = Transparent,
            Additive = Additive,
        };
        m.Properties.CopyFrom(Properties);
        return m;
    }

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public void SetInt(string name, int value) => Properties.SetInt(name, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public void SetColor(string name, Vector4 value) => Properties.SetColor(name, value);

    public float GetFloat(string name, float fallback = 0f) => Properties.GetFloat(name, fallback);
}

/// <summary>Materials by name; a miss asks the render assets' providers once.</summary>
public sealed class MaterialLibrary
{
    readonly Dictionary<string, Material> m_Materials = new(StringComparer.Ordinal);
    readonly HashSet<string> m_Misses = new(StringComparer.Ordinal);
    readonly Func<string, Material?>? m_Make;

    internal MaterialLibrary(Func<string, Material?>? make)
    {
        m_Make = make;
    }

    public int Count => m_Materials.Count;

    /// <summary>Adds or replaces a material under its name.</summary>
    public void Register(Material material)
    {
        m_Materials[material.Name] = material;
        m_Misses.Remove(material.Name);
    }

    /// <summary>The material of that name, or null.</summary>
    public Material? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (m_Materials.TryGetValue(name, out Material? m))
        {
            return m;
        }

        if (m_Misses.Contains(name))
        {
            return null;
        }

        m = m_Make?.Invoke(name);
        if (m is null)
        {
            m_Misses.Add(name);
            return null;
        }

        m_Materials[name] = m;
        return m;
    }

    internal void ForgetMisses() => m_Misses.Clear();
}
