using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// How a label's glyphs are dressed: an outline, a soft glow and a drop shadow (underlay), sizes in
/// canvas units. Registered by name it is shared: changing it changes every label that uses it. A
/// label's own copy (see the label's material) changes that label only.
/// </summary>
[Serializable]
public sealed class TextMaterial
{
    /// <summary>How far the outline reaches out from the glyphs; 0 draws none.</summary>
    public float outlineWidth;

    public Rgba outlineColor = Rgba.Black;

    /// <summary>How far the glow reaches out from the glyphs; 0 draws none.</summary>
    public float glowSize;

    public Rgba glowColor = new(255, 214, 120, 170);

    /// <summary>0..1: 0 a hard halo, 1 fading all the way out.</summary>
    public float glowSoftness = 1f;

    /// <summary>Offset of the drop shadow (y up); the shadow shows when its colour is not transparent.</summary>
    public Vector2 underlayOffset = new(0f, -3f);

    /// <summary>Blur of the drop shadow in canvas units.</summary>
    public float underlaySoftness;

    public Rgba underlayColor = Rgba.Transparent;

    public TextMaterial Clone() => (TextMaterial)MemberwiseClone();
}

/// <summary>Text materials by name.</summary>
public sealed partial class RenderAssets
{
    readonly Dictionary<string, TextMaterial> m_TextMaterials = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a shared text material.</summary>
    public TextMaterial RegisterTextMaterial(string name, TextMaterial material)
    {
        ArgumentNullException.ThrowIfNull(material);
        m_TextMaterials[name] = material;
        return material;
    }

    /// <summary>The shared material of that name, or null.</summary>
    public TextMaterial? FindTextMaterial(string name) =>
        string.IsNullOrEmpty(name) ? null : m_TextMaterials.GetValueOrDefault(name);
}
