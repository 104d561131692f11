using System.Numerics;

namespace Vesk.Engine;

/// <summary>An axis-aligned rectangle: origin at its lower-left corner, y up.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;

    public float yMin => y;

    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 min => new(x, y);

    public Vector2 max => new(x + width, y + height);

    public Vector2 size => new(width, height);

    public Vector2 center => new(x + (width * 0.5f), y + (height * 0.5f));

    public bool Contains(Vector2 point) => point.X >= x && point.X <= x + width && point.Y >= y && point.Y <= y + height;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>
/// The placement of a UI object inside its parent's rectangle: anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own rectangle), a size added to the anchored span and the
/// pivot's offset from the anchor point. A rect transform whose parent is not one is laid out on
/// the reference canvas: 1920 x 1080 units, origin bottom-left, y up. The world matrix maps the
/// object's local space (origin at its pivot) to canvas units.
/// </summary>
public sealed class RectTransform : Transform
{
    public const float REFERENCE_WIDTH = 1920f;
    public const float REFERENCE_HEIGHT = 1080f;

    public static readonly Rect ReferenceCanvas = new(0f, 0f, REFERENCE_WIDTH, REFERENCE_HEIGHT);

    Vector2 m_AnchorMin = new(0.5f, 0.5f);
    Vector2 m_AnchorMax = new(0.5f, 0.5f);
    Vector2 m_Pivot = new(0.5f, 0.5f);
    Vector2 m_SizeDelta = new(100f, 100f);
    Vector2 m_AnchoredPosition;
    Rect m_Rect;

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set
        {
            if (m_AnchorMin == value)
            {
                return;
            }

            m_AnchorMin = value;
            _MarkDirty();
        }
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set
        {
            if (m_AnchorMax == value)
            {
                return;
            }

            m_AnchorMax = value;
            _MarkDirty();
        }
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set
        {
            if (m_Pivot == value)
            {
                return;
            }

            m_Pivot = value;
            _MarkDirty();
        }
    }

    /// <summary>The size added to the span between the anchors; the size itself when both anchors coincide.</summary>
    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set
        {
            if (m_SizeDelta == value)
            {
                return;
            }

            m_SizeDelta = value;
            _MarkDirty();
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point, in parent units.</summary>
    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set
        {
            if (m_AnchoredPosition == value)
            {
                return;
            }

            m_AnchoredPosition = value;
            _MarkDirty();
        }
    }

    /// <summary>The rectangle in this object's local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            _Refresh();
            return m_Rect;
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - (m_SizeDelta * m_Pivot);
        set
        {
            Vector2 offset = value - offsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += offset * (Vector2.One - m_Pivot);
            _MarkDirty();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + (m_SizeDelta * (Vector2.One - m_Pivot));
        set
        {
            Vector2 offset = value - offsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += offset * m_Pivot;
            _MarkDirty();
        }
    }

    /// <summary>Setting it moves the anchored position so the pivot lands there (z is kept).</summary>
    public override Vector3 localPosition
    {
        get
        {
            _Refresh();
            return _MatrixPosition();
        }
        set
        {
            Vector2 reference = _AnchorReference(_ParentRect());
            m_AnchoredPosition = new Vector2(value.X, value.Y) - reference;
            m_LocalPosition = new Vector3(0f, 0f, value.Z);
            _MarkDirty();
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Rect parentRect = _ParentRect();
        Vector2 delta = m_SizeDelta;
        if (axis == 0)
        {
            delta.X = size - (parentRect.width * (m_AnchorMax.X - m_AnchorMin.X));
        }
        else
        {
            delta.Y = size - (parentRect.height * (m_AnchorMax.Y - m_AnchorMin.Y));
        }

        sizeDelta = delta;
    }

    /// <summary>The four corners in canvas units: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Needs room for 4 corners", nameof(corners));
        }

        Rect r = rect;
        Matrix4x4 m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>The axis-aligned bounds of this rectangle on the canvas (units of the reference canvas, origin bottom-left).</summary>
    public Rect GetCanvasRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    internal override void _RefreshLayout()
    {
        Rect parentRect = _ParentRect();
        float w = (parentRect.width * (m_AnchorMax.X - m_AnchorMin.X)) + m_SizeDelta.X;
        float h = (parentRect.height * (m_AnchorMax.Y - m_AnchorMin.Y)) + m_SizeDelta.Y;
        m_Rect = new Rect(-m_Pivot.X * w, -m_Pivot.Y * h, w, h);
    }

    internal override Vector3 _MatrixPosition()
    {
        Vector2 p = _AnchorReference(_ParentRect()) + m_AnchoredPosition;
        return new Vector3(p.X, p.Y, m_LocalPosition.Z);
    }

    Vector2 _AnchorReference(Rect parentRect) => new(
        parentRect.x + (parentRect.width * (m_AnchorMin.X + ((m_AnchorMax.X - m_AnchorMin.X) * m_Pivot.X))),
        parentRect.y + (parentRect.height * (m_AnchorMin.Y + ((m_AnchorMax.Y - m_AnchorMin.Y) * m_Pivot.Y))));

    Rect _ParentRect()
    {
        if (m_Drive == ECanvasDrive.Overlay)
        {
            return default;
        }

        if (m_Parent is RectTransform parentRect)
        {
            parentRect._Refresh();
            return parentRect.m_Rect;
        }

        // A world-space canvas, or a rect under a 3D object, is placed by its own values alone; only
        // a loose top-level rect lays out on the world's canvas rectangle.
        return m_Drive != ECanvasDrive.None || m_Parent is not null ? default : m_GameObject.m_World.CanvasRect;
    }

    internal override bool _IgnoresParent => m_Drive == ECanvasDrive.Overlay;

    /// <summary>Set by a canvas on its own rect: how the canvas places it.</summary>
    internal ECanvasDrive m_Drive;

    /// <summary>
    /// Places a screen canvas's root: its rectangle covers the screen in canvas units
    /// (<paramref name="size"/>) from the bottom-left corner, scaled by pixels per unit, so every
    /// object below it has its world position in window pixels. Nothing is marked changed when the
    /// values stay the same.
    /// </summary>
    internal void _DriveOverlay(Vector2 size, float scale)
    {
        m_Drive = ECanvasDrive.Overlay;
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        pivot = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        sizeDelta = size;
        Vector3 s = new(scale, scale, 1f);
        if (m_LocalScale != s || m_LocalRotation != Quaternion.Identity || m_LocalPosition.Z != 0f)
        {
            m_LocalScale = s;
            m_LocalRotation = Quaternion.Identity;
            m_LocalPosition = Vector3.Zero;
            _MarkDirty();
        }
    }

    internal void _SetDrive(ECanvasDrive drive)
    {
        if (m_Drive != drive)
        {
            m_Drive = drive;
            _ForceDirty();
        }
    }
}

/// <summary>How a canvas on the object places its rect transform.</summary>
internal enum ECanvasDrive : byte
{
    None = 0,
    /// <summary>A screen canvas's root: covers the screen, ignores its parents.</summary>
    Overlay,
    /// <summary>A world-space canvas's root: placed in the world by its own transform.</summary>
    World,
}
