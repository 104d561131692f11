using System.Numerics;

namespace Vesk.Engine.Rendering;

public enum EDrawKind : byte
{
    Rect,
    /// <summary>Vertical gradient: <see cref="DrawCommand.Color"/> at the top, <see cref="DrawCommand.Color2"/> at the bottom.</summary>
    RectGradient,
    /// <summary>Rounded rect with fill, optional border, optional soft edge (shadows).</summary>
    RoundedRect,
    Circle,
    /// <summary>Ring (or arc) between two radii, angles in degrees counter-clockwise from +x.</summary>
    Ring,
    Line,
    /// <summary>Convex polygon from the point buffer, filled as a fan.</summary>
    Polygon,
    /// <summary>Open polyline from the point buffer.</summary>
    Polyline,
    /// <summary>Textured quad: an image (or a part of it by UV) into a rect, tinted, rotated about a pivot.</summary>
    Sprite,
    Text,
    PushClip,
    PopClip,
    Begin3D,
    /// <summary>Camera-facing quads from the 3D vertex buffer (particles, lines, trails), drawn with the transparent meshes.</summary>
    Quads3D,
    Mesh,
    End3D,
    /// <summary>A textured convex polygon: points from the point buffer, texture coordinates from the uv buffer (radial fills).</summary>
    TexturedPolygon,
    /// <summary>A run of glyphs of one style on one line, laid out from a baseline origin with the font's own advances.</summary>
    Glyphs,
    /// <summary>Starts a soft ring mask over what follows until <see cref="PopMask"/>.</summary>
    PushMask,
    PopMask,
}

/// <summary>How a glyph run is drawn: the glyphs themselves, or an effect behind them.</summary>
public enum EGlyphStyle : byte
{
    Face = 0,
    /// <summary>The glyphs grown by <see cref="DrawCommand.Thickness"/> pixels (an outline, drawn under the face).</summary>
    Outline = 1,
    /// <summary>A soft halo reaching <see cref="DrawCommand.Thickness"/> pixels out (a glow, drawn under everything).</summary>
    Glow = 2,
}

public enum EHAlign : byte
{
    Left,
    Center,
    Right,
}

public enum EVAlign : byte
{
    Top,
    Middle,
    Bottom,
}

[Flags]
public enum EMeshFlags : byte
{
    None = 0,
    /// <summary>No lighting: colour (times texture) as it stands; for blob shadows and glows.</summary>
    Unlit = 1,
    /// <summary>Drawn after the opaque meshes of the pass without writing depth.</summary>
    Transparent = 2,
    /// <summary>Adds its colour to what is behind it (glows, sparks); drawn with the transparent draws.</summary>
    Additive = 4,
    /// <summary>Both faces are drawn.</summary>
    DoubleSided = 8,
}

/// <summary>
/// One recorded draw command. A flat struct so the per-frame list reuses its storage; which fields
/// matter depends on <see cref="Kind"/> (see the <see cref="DrawList"/> method that records it).
/// Canvas space: pixels, origin bottom-left, y up; a rect's (X, Y) is its bottom-left corner.
/// </summary>
public struct DrawCommand
{
    public EDrawKind Kind;
    public EHAlign HAlign;
    public EVAlign VAlign;
    public EMeshFlags MeshFlags;

    public float X;
    public float Y;
    public float W;
    public float H;

    /// <summary>Corner radius, circle radius, ring inner radius, text size.</summary>
    public float Radius;

    /// <summary>Ring outer radius, line thickness, border width.</summary>
    public float Thickness;

    /// <summary>Soft edge width (rounded rect), ring start angle, sprite, rect and glyph-run rotation in degrees, mask softness.</summary>
    public float Param0;

    /// <summary>Ring end angle, text line spacing factor, rounded-rect and mask rotation in degrees, glyph effect softness.</summary>
    public float Param1;

    public Rgba Color;
    public Rgba Color2;

    /// <summary>Image, font or mesh id in <see cref="RenderAssets"/> (0 = none).</summary>
    public int Asset;

    /// <summary>Second asset (mesh texture).</summary>
    public int Asset2;

    /// <summary>Start and count in the point buffer (polygon, polyline), or the 3D pass index.</summary>
    public int Start;
    public int Count;

    /// <summary>Sprite source rect in UV: (u0, v0, u1, v1), v up.</summary>
    public Vector4 Uv;

    /// <summary>Pivot of a sprite, rect or rounded rect (0..1 of the rect) that its rotation turns about.</summary>
    public Vector2 Pivot;

    public string? Text;

    /// <summary>Start in the uv buffer (textured polygon).</summary>
    public int Start2;

    /// <summary>Face, outline or glow of a glyph run.</summary>
    public EGlyphStyle GlyphStyle;

    /// <summary>World matrix of a mesh draw.</summary>
    public Matrix4x4 World;

    /// <summary>Mesh draws: 1 + the index of its <see cref="MeshMaterial"/> in the draw list (0 = plain).</summary>
    public int Material;
}
