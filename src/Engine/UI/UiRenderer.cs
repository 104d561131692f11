/*
 * Turns the canvases of a world into draw calls, then answers pointer and coordinate queries from
 * what that pass left behind. Record finds the canvases that own a slot, sorts them, works out a
 * coordinate space for each and walks its objects, pushing masks and drawing as it goes. The
 * slots, spaces and entries it fills stay in place until the next Record, and Raycast and
 * LocalToPixel read them. Their answers therefore follow the last recorded canvas order and
 * cameras, while object transforms and enabled states are read live.
 */
using System.Numerics;
using Vesk.Engine.Cameras;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// Draws the canvases of a world in their order and remembers what it drew, in that order, for
/// raycasts. Each canvas with its own place is walked depth first: canvas groups multiply their
/// alpha in, rect masks clip (and cull what lies wholly outside), ring masks fade. Everything is
/// reused frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class UiRenderer
{
    readonly UiSystem m_Ui;
    /// <summary>
    /// Parallel to m_Spaces: index i in both lists is the same canvas, and Entry.Slot holds that
    /// index. Whatever adds to or reorders one must keep the other in step.
    /// </summary>
    readonly List<Slot> m_Slots = new(16);
    readonly List<SlotSpace> m_Spaces = new(16);
    readonly List<Entry> m_Entries = new(256);
    /// <summary>
    /// Stack of the rect mask clips open during a walk, in window pixels. Each is already cut to
    /// the one below it, so testing against the top alone is enough.
    /// </summary>
    readonly List<Rect> m_Clips = new(8);
    int m_Discovered;

    public UiRenderer(UiSystem ui)
    {
        m_Ui = ui;
    }

    public List<Entry> Entries => m_Entries;

    /// <summary>
    /// The lists are emptied before the early return, so a world that has lost its last canvas also
    /// stops answering raycasts from old entries.
    /// </summary>
    public void Record(DrawContext context, SceneCamera? passCamera)
    {
        m_Entries.Clear();
        m_Slots.Clear();
        m_Spaces.Clear();
        if (m_Ui.Canvases.Count == 0)
        {
            return;
        }

        m_Discovered = 0;
        IReadOnlyList<Scene> scenes = m_Ui.world.Scenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            List<GameObject> roots = scenes[s].m_Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                _Discover(roots[r]);
            }
        }

        _SortSlots();
        DrawList list = context.List;
        float width = list.Width > 0f ? list.Width : m_Ui.Screen.width;
        float height = list.Height > 0f ? list.Height : m_Ui.Screen.height;
        for (int i = 0; i < m_Slots.Count; i++)
        {
            Canvas canvas = m_Slots[i].Canvas;
            SlotSpace space = _SpaceOf(canvas, passCamera, width, height);
            // Added even when the canvas cannot be shown; skipping it would shift the later spaces
            // away from their slots.
            m_Spaces.Add(space);
            if (!space.Visible)
            {
                continue;
            }

            if (space.PixelWorld)
            {
                context.UsePixelWorld(canvas, canvas.scaleFactor);
            }
            else
            {
                context.UseCanvasSpace(canvas, space.WorldToCanvas, space.CanvasToPixel);
            }

            m_Clips.Clear();
            // The walk starts at the canvas object and never sees what is above it, so the alpha
            // of groups further up is passed in. The true flag keeps the canvas from being taken
            // for a nested one and ending its own walk.
            _Walk(canvas.gameObject, _InheritedAlpha(canvas.gameObject), i, true, context);
        }

        context.UseLooseSpace();
    }

    /// <summary>
    /// Runs backwards through the draw order, so the graphic drawn last comes first, and its entry
    /// index becomes the depth. Hits are appended; results is not cleared here.
    /// </summary>
    public void Raycast(Vector2 point, List<RaycastResult> results)
    {
        for (int i = m_Entries.Count - 1; i >= 0; i--)
        {
            Entry e = m_Entries[i];
            UiDrawable g = e.Graphic;
            // Entries date from the last Record, and a graphic may have been disabled or destroyed
            // since, so its state is checked again.
            if (!g.raycastTarget || !g.isActiveAndEnabled || !g.gameObject.IsAlive)
            {
                continue;
            }

            RectTransform? rt = g.gameObject.rectTransform;
            if (rt is null)
            {
                continue;
            }

            SlotSpace space = m_Spaces[e.Slot];
            Matrix3x2 m = _LocalToPixel(space, rt);
            // The point is taken into local space rather than the rect into pixels, so rotated and
            // scaled rects are tested exactly. A mapping with no inverse, such as a scale of zero,
            // counts as a miss.
            if (!Affine.TryInverse(m, point, out Vector2 local) || !rt.rect.Contains(local))
            {
                continue;
            }

            if (!g.IsRaycastLocationValid(point, local) || !_PassesAncestors(g.gameObject, point, space))
            {
                continue;
            }

            results.Add(new RaycastResult(g.gameObject, g, m_Slots[e.Slot].Canvas, i, point));
        }
    }

    /// <summary>Local units of an object of a drawn slot to window pixels, as last drawn.</summary>
    internal Matrix3x2 LocalToPixel(Canvas slotCanvas, Transform t)
    {
        for (int i = 0; i < m_Slots.Count; i++)
        {
            if (ReferenceEquals(m_Slots[i].Canvas, slotCanvas))
            {
                return _LocalToPixel(m_Spaces[i], t);
            }
        }

        // A canvas that was not in the last Record has no stored space, so world units are taken
        // as pixels.
        return Affine.FromWorld(t.localToWorldMatrix);
    }

    static Matrix3x2 _LocalToPixel(in SlotSpace space, Transform t)
    {
        Matrix4x4 world = t.localToWorldMatrix;
        // Matrices apply left to right: local to world, world to root canvas, canvas to pixel. In
        // a pixel world the world units already are window pixels, and the other two matrices are
        // unset.
        return space.PixelWorld ? Affine.FromWorld(world) : Affine.FromWorld(world * space.WorldToCanvas) * space.CanvasToPixel;
    }

    /// <summary>
    /// Visits parents before children and siblings in order, so the running index records hierarchy
    /// order, which settles ties in sorting. An inactive object hides its whole subtree.
    /// </summary>
    void _Discover(GameObject go)
    {
        if (!go.m_ActiveInHierarchy)
        {
            return;
        }

        Canvas? canvas = go.GetComponent<Canvas>();
        if (canvas is { m_EnabledLive: true } && canvas.hasOwnSlot)
        {
            // The mode outranks the sorting order: a world-space canvas with order 100 is still
            // drawn before, and so beneath, a screen canvas with order -5. It is read from the
            // root canvas, so nested canvases sort with their root.
            m_Slots.Add(new Slot(canvas, canvas.rootCanvas.renderMode == ERenderMode.WorldSpace ? 0 : 1, canvas.sortingOrder, m_Discovered++));
        }

        List<Transform> children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            _Discover(children[i].m_GameObject);
        }
    }

    void _SortSlots()
    {
        // Insertion sort: few slots, stable, no allocation.
        for (int i = 1; i < m_Slots.Count; i++)
        {
            Slot s = m_Slots[i];
            int j = i - 1;
            while (j >= 0 && m_Slots[j].CompareTo(s) > 0)
            {
                m_Slots[j + 1] = m_Slots[j];
                j--;
            }

            m_Slots[j + 1] = s;
        }
    }

    SlotSpace _SpaceOf(Canvas canvas, SceneCamera? passCamera, float width, float height)
    {
        Canvas root = canvas.rootCanvas;
        if (root.renderMode == ERenderMode.ScreenSpaceOverlay)
        {
            return new SlotSpace { PixelWorld = true, Visible = true };
        }

        // The root's own camera counts only while it is active and enabled; otherwise the camera
        // of the pass stands in. With neither, the default space is returned, whose Visible is
        // false, and the canvas is skipped.
        SceneCamera? camera = root.worldCamera is { isActiveAndEnabled: true } own ? own : passCamera;
        if (camera is null)
        {
            return default;
        }

        var projection = new CameraProjection(camera.BuildPass().Camera, new Rect(0f, 0f, width, height));
        Matrix4x4 rootWorld = root.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(rootWorld, out Matrix4x4 worldToCanvas)
            || !projection.TryWorldToScreen(Vector3.Transform(Vector3.Zero, rootWorld), out Vector2 o)
            || !projection.TryWorldToScreen(Vector3.Transform(Vector3.UnitX, rootWorld), out Vector2 x)
            || !projection.TryWorldToScreen(Vector3.Transform(Vector3.UnitY, rootWorld), out Vector2 y))
        {
            return default;
        }

        // A flat canvas is drawn with the camera's mapping taken at its origin: right for labels and
        // badges that are small against their distance.
        Vector2 ax = x - o;
        Vector2 ay = y - o;
        // The rows are the pixel steps of one canvas unit along x and y, then the origin. With o =
        // (400, 300), x = (402, 300) and y = (400, 302), the steps are (2, 0) and (0, 2), so
        // canvas point (10, 5) lands on pixel (420, 310).
        return new SlotSpace
        {
            Visible = true,
            WorldToCanvas = worldToCanvas,
            CanvasToPixel = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, o.X, o.Y),
        };
    }

    /// <summary>
    /// Starts at the parent because _Walk applies the slot root's own group; starting at the root
    /// would count that group twice.
    /// </summary>
    static float _InheritedAlpha(GameObject slotRoot)
    {
        Transform? parent = slotRoot.transform.parent;
        return parent is null ? 1f : CanvasGroup.EffectiveAlpha(parent.gameObject);
    }

    /// <summary>
    /// The order of steps decides what a mask affects: the ring is pushed before the object's own
    /// graphics and fades them too, while the rect clip is pushed after them and cuts only the
    /// children. _PassesAncestors repeats this rule for the pointer, so change both together.
    /// </summary>
    void _Walk(GameObject go, float alpha, int slot, bool isSlotRoot, DrawContext context)
    {
        if (!go.m_ActiveInHierarchy)
        {
            return;
        }

        CanvasGroup? group = null;
        RectMask? mask = null;
        SoftRingMask? ring = null;
        List<Component> components = go.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // Leaves before anything is pushed or drawn, so no pop is owed.
                case Canvas c when !isSlotRoot && c.m_EnabledLive && c.overrideSorting:
                    return;
                case CanvasGroup g when g.m_EnabledLive:
                    group = g;
                    break;
                case RectMask m when m.m_EnabledLive:
                    mask = m;
                    break;
                case SoftRingMask r when r.m_EnabledLive:
                    ring = r;
                    break;
            }
        }

        if (group is not null)
        {
            float a = Math.Clamp(group.alpha, 0f, 1f);
            // With 0.5 from above and a group alpha of 0.5, the result is 0.25, or 0.5 when the
            // group ignores its parents.
            alpha = group.ignoreParentGroups ? a : alpha * a;
        }

        DrawList list = context.List;
        RectTransform? rt = go.rectTransform;
        bool ringPushed = false;
        if (ring is not null && rt is not null)
        {
            PixelBox box = context.Box(rt);
            RingMaskShape shape = ring.ShapeFor(box);
            list.PushRingMask(shape.Centre.X, shape.Centre.Y, shape.Inner, shape.Outer, shape.Softness, shape.StartDegrees, shape.ArcDegrees, shape.FeatherDegrees);
            ringPushed = true;
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Drawable { Is3D: false } d || !d.m_EnabledLive)
            {
                continue;
            }

            if (d is UiDrawable ui)
            {
                // Entered before the alpha and culling tests, so a fully transparent graphic is
                // not drawn but can still be hit.
                m_Entries.Add(new Entry(ui, slot));
                if (alpha <= 0f || (m_Clips.Count > 0 && rt is not null && _Culled(context, rt)))
                {
                    continue;
                }
            }

            context.Alpha = alpha;
            _Draw(d, context);
        }

        bool clipPushed = false;
        if (mask is not null && rt is not null)
        {
            Rect local = mask.LocalClipRect();
            // Clips are upright rectangles, so a rotated mask clips to its bounding box, not to
            // its slanted edges.
            Rect clip = UiGeometry.Bounds(PixelBox.From(context.LocalToPixel(rt), local));
            if (m_Clips.Count > 0)
            {
                clip = UiGeometry.Intersect(clip, m_Clips[^1]);
            }

            m_Clips.Add(clip);
            list.PushClip(clip.x, clip.y, clip.width, clip.height);
            clipPushed = true;
        }

        List<Transform> children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            _Walk(children[i].m_GameObject, alpha, slot, false, context);
        }

        if (clipPushed)
        {
            list.PopClip();
            m_Clips.RemoveAt(m_Clips.Count - 1);
        }

        if (ringPushed)
        {
            list.PopRingMask();
        }
    }

    // Inside a rect mask, what lies wholly outside the clip is not recorded at all (long scroll lists).
    bool _Culled(DrawContext context, RectTransform rt)
    {
        Rect bounds = UiGeometry.Bounds(context.Box(rt));
        // Keeps graphics that paint slightly beyond their rect from vanishing at the clip's edge.
        // Bounds of 200 by 40 pixels give a margin of 200 * 0.25 + 8 = 58.
        float margin = (MathF.Max(bounds.width, bounds.height) * 0.25f) + 8f;
        return !UiGeometry.Overlaps(UiGeometry.Grow(bounds, margin), m_Clips[^1]);
    }

    /// <summary>
    /// An exception is logged and goes no further, so the remaining graphics are still drawn and
    /// the walk still reaches the pops for its masks.
    /// </summary>
    static void _Draw(Drawable d, DrawContext context)
    {
        try
        {
            d.Draw(context);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Draw of " + d.GetType().FullName + " on '" + d.gameObject.name + "' failed: " + e.Message);
        }
    }

    // What hides a point of a graphic from the pointer: a group above that lets the pointer through,
    // a rect mask above it that clips the point away, a ring mask on it or above it that fades it out.
    bool _PassesAncestors(GameObject go, Vector2 point, in SlotSpace space)
    {
        bool groups = true;
        bool masks = true;
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            List<Component> components = t.m_GameObject.m_Components;
            bool slotRoot = false;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case CanvasGroup g when groups && g.m_EnabledLive:
                        if (!g.blocksRaycasts)
                        {
                            return false;
                        }

                        // Groups higher up no longer count, as with alpha in _Walk, but the climb
                        // goes on while masks still matter.
                        if (g.ignoreParentGroups)
                        {
                            groups = false;
                        }

                        break;
                    // A rect mask on the graphic's own object is passed over, since it does not
                    // clip that graphic when drawn.
                    case RectMask m when masks && m.m_EnabledLive && !ReferenceEquals(t.m_GameObject, go) && t is RectTransform mrt:
                        Rect clip = UiGeometry.Bounds(PixelBox.From(_LocalToPixel(space, mrt), m.LocalClipRect()));
                        if (!clip.Contains(point))
                        {
                            return false;
                        }

                        break;
                    case SoftRingMask r when masks && r.m_EnabledLive && t is RectTransform rrt:
                        PixelBox box = PixelBox.From(_LocalToPixel(space, rrt), rrt.rect);
                        if (r.ShapeFor(box).Coverage(point) < 0.5f)
                        {
                            return false;
                        }

                        break;
                    case Canvas c when c.m_EnabledLive && c.hasOwnSlot:
                        // Only noted here and acted on after the loop, so masks on the slot root
                        // itself count wherever they stand in the component list.
                        slotRoot = true;
                        break;
                }
            }

            // Masks belong to their canvas; groups reach across canvases.
            if (slotRoot)
            {
                masks = false;
            }

            if (!groups && !masks)
            {
                break;
            }
        }

        return true;
    }

    internal readonly record struct Entry(UiDrawable Graphic, int Slot);

    readonly record struct Slot(Canvas Canvas, int Mode, int Order, int Index)
    {
        /// <summary>
        /// Index is unique within a Record, so two slots never tie. Orders 5, 0, 5 found as indexes
        /// 0, 1, 2 sort to indexes 1, 0, 2.
        /// </summary>
        public int CompareTo(in Slot other)
        {
            int c = Mode.CompareTo(other.Mode);
            if (c != 0)
            {
                return c;
            }

            c = Order.CompareTo(other.Order);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }

    struct SlotSpace
    {
        public bool Visible;
        public bool PixelWorld;
        public Matrix4x4 WorldToCanvas;
        public Matrix3x2 CanvasToPixel;
    }
}
