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

    /// <summary>Soft edge width (rounded rect), ring start angle, sprite rotation in degrees.</summary>
    public float Param0;

    /// <summary>Ring end angle, text line spacing factor.</summary>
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

    /// <summary>Sprite pivot (0..1 of the rect).</summary>
    public Vector2 Pivot;

    public string? Text;

    /// <summary>World matrix of a mesh draw.</summary>
    public Matrix4x4 World;

    /// <summary>Mesh draws: 1 + the index of its <see cref="MeshMaterial"/> in the draw list (0 = plain).</summary>
    public int Material;
}
