using System.Numerics;
using Vesk.Engine.Drawing;

namespace Vesk.Engine.UI;

public enum ERenderMode
{
    /// <summary>Drawn over everything, its root covering the window; world positions below it are window pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>A flat panel in the 3D world (a label over the board), drawn through a camera after the 3D pass.</summary>
    WorldSpace = 1,
}

/// <summary>
/// A container of UI drawn and hit-tested as one layer. A root canvas (no canvas above it) gets its
/// own place in the draw order; a nested canvas with <see cref="overrideSorting"/> too, otherwise it
/// draws in its parent's place. Places are ordered by render mode (world-space first, screen
/// canvases over them), then by <see cref="sortingOrder"/> (higher on top), then by hierarchy order.
/// The root of a screen canvas is driven: it covers the window in canvas units (its
/// <see cref="CanvasScaler"/> decides the units; without one a unit is a pixel) and is scaled so
/// that world positions below it are window pixels, origin bottom-left, y up.
/// </summary>
public sealed class Canvas : Component
{
    public ERenderMode renderMode = ERenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws on top and is hit first.</summary>
    public int sortingOrder;

    /// <summary>For a nested canvas: takes its own place in the draw order by <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;

    /// <summary>The camera a world-space canvas is drawn through; none: the camera of the 3D pass.</summary>
    public SceneCamera? worldCamera;

    float m_ScaleFactor = 1f;

    /// <summary>Window pixels per canvas unit (the scaler's factor for a screen canvas).</summary>
    public float scaleFactor => rootCanvas.m_ScaleFactor;

    /// <summary>True when no canvas encloses this one.</summary>
    public bool isRootCanvas => _ParentCanvas() is null;

    /// <summary>The outermost enclosing canvas (this one when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (Canvas? p = _ParentCanvas(); p is not null; p = p._ParentCanvas())
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>True when this canvas has its own place in the draw order.</summary>
    public bool hasOwnSlot => overrideSorting || isRootCanvas;

    /// <summary>The sort order that places this canvas: its own when it has a slot, else its slot owner's.</summary>
    public int effectiveSortingOrder
    {
        get
        {
            for (Canvas? c = this; c is not null; c = c._ParentCanvas())
            {
                if (c.hasOwnSlot)
                {
                    return c.sortingOrder;
                }
            }

            return sortingOrder;
        }
    }

    /// <summary>Brings the layout of every canvas of this canvas's world up to date now.</summary>
    public static void ForceUpdateCanvases(World world) => world.Ui.ForceUpdateCanvases();

    protected override void OnEnable()
    {
        gameObject.world.Ui.Register(this);
        Refresh(gameObject.world.Ui.Screen);
    }

    protected override void OnDisable()
    {
        gameObject.world.Ui.Unregister(this);
        if (gameObject.rectTransform is { } rt)
        {
            rt._SetDrive(ECanvasDrive.None);
        }
    }

    /// <summary>Places the root rectangle for the current screen (done every frame by the UI system).</summary>
    internal void Refresh(ScreenService screen)
    {
        RectTransform? rt = gameObject.rectTransform;
        if (rt is null || !isRootCanvas)
        {
            rt?._SetDrive(ECanvasDrive.None);
            return;
        }

        if (renderMode == ERenderMode.WorldSpace)
        {
            m_ScaleFactor = 1f;
            rt._SetDrive(ECanvasDrive.World);
            return;
        }

        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        float factor = scaler is { enabled: true } ? scaler.ComputeScaleFactor(screen.width, screen.height) : 1f;
        if (!(factor > 0f) || !float.IsFinite(factor))
        {
            factor = 1f;
        }

        m_ScaleFactor = factor;
        rt._DriveOverlay(new Vector2(screen.width / factor, screen.height / factor), factor);
    }

    internal Canvas? _ParentCanvas()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }
}

public enum EScaleMode
{
    /// <summary>A canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize = 0,
    /// <summary>The reference resolution is stretched to the window, following its width, height or a mix.</summary>
    ScaleWithScreenSize = 1,
}

public enum EScreenMatchMode
{
    /// <summary>Follows the width, the height or a mix of both (in log space) by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The reference canvas always fits inside the window (the canvas grows on the longer side).</summary>
    Expand = 1,
    /// <summary>The window always fits inside the reference canvas (the canvas shrinks on the shorter side).</summary>
    Shrink = 2,
}

/// <summary>Decides a screen canvas's units: by default the 1920 x 1080 reference canvas stretched to the window.</summary>
public sealed class CanvasScaler : Component
{
    public EScaleMode uiScaleMode = EScaleMode.ScaleWithScreenSize;

    /// <summary>The canvas size the layout is authored for.</summary>
    public Vector2 referenceResolution = new(RectTransform.REFERENCE_WIDTH, RectTransform.REFERENCE_HEIGHT);

    public EScreenMatchMode screenMatchMode = EScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height; between them a mix in log space.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Pixels per unit in <see cref="EScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>Window pixels per canvas unit for a window of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == EScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return scaleFactor;
        }

        float w = MathF.Max(1f, screenWidth) / referenceResolution.X;
        float h = MathF.Max(1f, screenHeight) / referenceResolution.Y;
        return screenMatchMode switch
        {
            EScreenMatchMode.Expand => MathF.Min(w, h),
            EScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }
}
