using System.Globalization;
using System.Numerics;
using System.Text;
using Tazun.Utils;
using Vesk.Engine;

namespace Vesk.Input;

/// <summary>A widget's rectangle in its own space and the transform to canvas space (world space of the UI).</summary>
public readonly record struct NavRect(Rect Local, Matrix4x4 LocalToWorld, Quaternion Rotation)
{
    /// <summary>The rect transform's rectangle, or a point at the transform for an object without one.</summary>
    public static NavRect Of(GameObject gameObject)
    {
        Transform t = gameObject.transform;
        Rect local = gameObject.rectTransform?.rect ?? default;
        return new NavRect(local, t.localToWorldMatrix, t.rotation);
    }

    public Vector3 ToWorld(Vector2 local) => Vector3.Transform(new Vector3(local, 0f), LocalToWorld);
}

/// <summary>
/// The geometry and scoring of directional navigation: a move scores every candidate rectangle by
/// the edges it crosses, favouring candidates straight ahead and near (cos^angleImportance / distance²
/// with the defaults), and the best score wins, the earlier of equal scores staying.
/// </summary>
public static class NavigationUtils
{
    public const float RECT_MARGIN = 0.01f;

    /// <summary>Where a ray starts or ends on a widget.</summary>
    public enum RayMode
    {
        DEFAULT = 0,
        CENTRE = 1,
        POINT_ON_EDGE = 2,
        EDGE = 3,
    }

    /// <summary>The directions a container accepts: bit 1 &lt;&lt; direction.</summary>
    [Flags]
    public enum DirectionMask
    {
        NONE = 0,
        LEFT = 1,
        UP = 2,
        RIGHT = 4,
        BOTTOM = 8,
        HORIZONTAL = 5,
        VERTICAL = 10,
        ALL = 15,
    }

    public enum EdgeLocation
    {
        Top = 1,
        Bottom = 2,
        Left = 4,
        Right = 8,
    }

    public enum PointLocation
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
        Centre = 4,
    }

    /// <summary>A container's navigation settings, set on its template.</summary>
    [Serializable]
    public sealed class FindSettings
    {
        /// <summary>Read only by the alternative scoring <see cref="ScorePosition"/>.</summary>
        public float angleVsDistance = 0.5f;

        /// <summary>A candidate point scores only when the cosine between the move and the way to it is strictly above this (0.5: within 60 degrees).</summary>
        public float angleDotThreshold = 0.5f;

        /// <summary>Exponent of the cosine.</summary>
        public float angleImportance = 10f;

        /// <summary>The squared distance is raised to 1 / this; 0 or less ignores distance.</summary>
        public float distanceImportance = 1f;

        /// <summary><see cref="RayMode.POINT_ON_EDGE"/> starts the search on the current widget's side that faces the move; every other mode at its centre.</summary>
        public RayMode origin = RayMode.DEFAULT;

        /// <summary>Not read.</summary>
        public RayMode destination = RayMode.DEFAULT;

        /// <summary>The directions the container accepts.</summary>
        public DirectionMask allowedDirections = DirectionMask.ALL;

        /// <summary>Step through the container's children in order instead of searching geometrically, when the search comes up from a child.</summary>
        public bool fixedOrder;
    }

    /// <summary>A widget's rectangle contracted by a margin, as four canvas-space corners, and its centre.</summary>
    public sealed class TransformedRect
    {
        public TransformedRect(NavRect rect, float margin)
        {
            Rect r = Contract(rect.Local, margin);
            corners =
            [
                rect.ToWorld(new Vector2(r.xMin, r.yMin)),
                rect.ToWorld(new Vector2(r.xMin, r.yMax)),
                rect.ToWorld(new Vector2(r.xMax, r.yMax)),
                rect.ToWorld(new Vector2(r.xMax, r.yMin)),
            ];
            center = rect.ToWorld(rect.Local.center);
        }

        /// <summary>Bottom-left, top-left, top-right, bottom-right.</summary>
        public Vector3[] corners { get; }

        public Vector3 center { get; }

        /// <summary>Edge i runs from corner i to corner i + 1: left upwards, top rightwards, right downwards, bottom leftwards.</summary>
        public (Vector3 Start, Vector3 End) GetEdge(int index) => (corners[index & 3], corners[(index + 1) & 3]);

        public (Vector3 Start, Vector3 End)? GetEdge(EdgeLocation location) => location switch
        {
            EdgeLocation.Top => (corners[1], corners[2]),
            EdgeLocation.Bottom => (corners[3], corners[0]),
            EdgeLocation.Left => (corners[0], corners[1]),
            EdgeLocation.Right => (corners[2], corners[3]),
            _ => null,
        };

        public Vector3 GetPoint(PointLocation location) => location == PointLocation.Centre ? center : corners[(int)location & 3];

        /// <summary>The rectangle with x and y increased by the margin and xMax and yMax decreased by it.</summary>
        public static Rect Contract(Rect rect, float margin) => Rect.MinMax(rect.xMin + margin, rect.yMin + margin, rect.xMax - margin, rect.yMax - margin);
    }

    public sealed record ItemScore(string path, float score);

    /// <summary>
    /// The best candidate for a move from <paramref name="current"/>: widgets that are none or the
    /// current one, inactive, not interactable or with navigation mode None are skipped; the others are
    /// scored against their rectangles. <paramref name="score"/> is negative infinity when nothing scored.
    /// </summary>
    public static ISelectableWidget? FindItem(IReadOnlyList<ISelectableWidget?> widgets, ISelectableWidget current, EMoveDirection direction, out float score, FindSettings? settings = null)
    {
        settings ??= new FindSettings();
        score = float.NegativeInfinity;
        if (direction == EMoveDirection.None)
        {
            return null;
        }

        GetPositionAndDirection(NavRect.Of(current.gameObject), direction, settings, out Vector3 origin, out Vector3 worldDirection);
        bool log = InputManager.IsLogging(150);
        ISelectableWidget? result = null;
        for (int i = 0; i < widgets.Count; i++)
        {
            ISelectableWidget? w = widgets[i];
            if (w is null || ReferenceEquals(w, current) || !w.gameObject.IsAlive)
            {
                if (log)
                {
                    InputManager._Log(150, "'{0}': is None or current", w is null ? "None" : GetHierarchyPath(w.gameObject));
                }

                continue;
            }

            if (!w.isActiveAndEnabled)
            {
                if (log)
                {
                    InputManager._Log(150, "'{0}': !isActiveAndEnabled", GetHierarchyPath(w.gameObject));
                }

                continue;
            }

            if (!w.IsInteractable() || w.navigationMode == ENavigationMode.None)
            {
                if (log)
                {
                    InputManager._Log(150, "'{0}': is not interactable or navigation mode is None", GetHierarchyPath(w.gameObject));
                }

                continue;
            }

            if (ScoreItem(current, NavRect.Of(w.gameObject), origin, worldDirection, out float s, settings))
            {
                if (log)
                {
                    InputManager._Log(150, "'{0}': Score {1}", GetHierarchyPath(w.gameObject), s);
                }

                if (s > score)
                {
                    score = s;
                    result = w;
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Scores a candidate rectangle from a search origin and direction: only the edges the move crosses
    /// from outside count; each is scored at its point closest to the origin and the best counts.
    /// False when no edge scored. <paramref name="current"/> is not used.
    /// </summary>
    public static bool ScoreItem(ISelectableWidget? current, NavRect candidate, Vector3 origin, Vector3 direction, out float score, FindSettings? settings = null)
    {
        settings ??= new FindSettings();
        TransformedRect rect = new(candidate, RECT_MARGIN);
        score = float.NegativeInfinity;
        Vector2 o = new(origin.X, origin.Y);
        for (int i = 0; i < 4; i++)
        {
            (Vector3 start, Vector3 end) = rect.GetEdge(i);
            Vector3 e = end - start;
            if ((e.X * direction.Y) - (e.Y * direction.X) >= 0f)
            {
                continue;
            }

            ClosestPtPointSegment(o, new Vector2(start.X, start.Y), new Vector2(end.X, end.Y), out _, out Vector2 closest);
            if (ScorePosition2(out float s, settings, origin, direction, new Vector3(closest, 0f)) && s > score)
            {
                score = s;
            }
        }

        return score > float.NegativeInfinity;
    }

    /// <summary>
    /// cos^angleImportance / (distance²)^(1 / distanceImportance) for a destination within the angle
    /// threshold (strictly); false outside it, and for a destination at the origin itself.
    /// </summary>
    public static bool ScorePosition2(out float score, FindSettings settings, Vector3 origin, Vector3 direction, Vector3 destination)
    {
        score = 0f;
        Vector3 v = destination - origin;
        float lengthSquared = v.LengthSquared();
        if (!(lengthSquared > 0f) || !float.IsFinite(lengthSquared))
        {
            // No way to it: the direction to the point is undefined.
            return false;
        }

        float d = Vector3.Dot(direction, v / MathF.Sqrt(lengthSquared));
        if (!(d > settings.angleDotThreshold))
        {
            return false;
        }

        score = MathF.Pow(d, settings.angleImportance);
        if (settings.distanceImportance > 0f)
        {
            score /= MathF.Pow(lengthSquared, 1f / settings.distanceImportance);
        }

        return true;
    }

    /// <summary>The search origin on a widget (its centre, or the middle of the side facing the move with <see cref="RayMode.POINT_ON_EDGE"/>) and the move's direction in canvas space.</summary>
    public static void GetPositionAndDirection(NavRect rect, EMoveDirection direction, FindSettings settings, out Vector3 origin, out Vector3 worldDirection)
    {
        Vector3 dir = GetDirection(rect.Rotation, direction);
        worldDirection = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        Vector3 local = settings.origin == RayMode.POINT_ON_EDGE
            ? Vector3.Transform(worldDirection, Quaternion.Inverse(rect.Rotation))
            : Vector3.Zero;
        Vector3 point = GetPointOnRectEdge(TransformedRect.Contract(rect.Local, RECT_MARGIN), new Vector2(local.X, local.Y));
        origin = rect.ToWorld(new Vector2(point.X, point.Y));
    }

    /// <summary>The move direction rotated by the transform's world rotation; zero for None.</summary>
    public static Vector3 GetDirection(Transform transform, EMoveDirection direction) => GetDirection(transform.rotation, direction);

    public static Vector3 GetDirection(Quaternion rotation, EMoveDirection direction)
    {
        Vector3 v = direction switch
        {
            EMoveDirection.Left => new Vector3(-1f, 0f, 0f),
            EMoveDirection.Up => new Vector3(0f, 1f, 0f),
            EMoveDirection.Right => new Vector3(1f, 0f, 0f),
            EMoveDirection.Down => new Vector3(0f, -1f, 0f),
            _ => Vector3.Zero,
        };
        return v == Vector3.Zero ? v : Vector3.Transform(v, rotation);
    }

    /// <summary>Where a ray from the rectangle's centre along <paramref name="direction"/> leaves it; the centre for a zero direction.</summary>
    public static Vector3 GetPointOnRectEdge(Rect rect, Vector2 direction)
    {
        Vector2 c = rect.center;
        if (direction.LengthSquared() >= 9.9999994e-11f)
        {
            direction /= MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
            c += direction * 0.5f * rect.size;
        }

        return new Vector3(c, 0f);
    }

    public static void ClosestPtPointSegment(Vector2 point, Vector2 start, Vector2 end, out float t, out Vector2 closest)
    {
        Vector2 ab = end - start;
        float l2 = ab.LengthSquared();
        t = l2 > 0f ? Math.Clamp(Vector2.Dot(point - start, ab) / l2, 0f, 1f) : 0f;
        closest = start + (ab * t);
    }

    /// <summary>Interactable with a navigation mode other than None.</summary>
    public static bool IsSelectableSelectable(ISelectableWidget? widget) =>
        widget is not null && widget.gameObject.IsAlive && widget.IsInteractable() && widget.navigationMode != ENavigationMode.None;

    public static bool FilterIsSelectableInteractable(ISelectableWidget? widget) =>
        widget is not null && widget.gameObject.IsAlive && widget.gameObject.activeInHierarchy && widget.IsInteractable();

    public static bool FilterIsSelectableInteractableAndNavigable(ISelectableWidget? widget) =>
        FilterIsSelectableInteractable(widget) && widget!.navigationMode != ENavigationMode.None;

    /// <summary>The widget's navigation data, attached on first use.</summary>
    public static NavigationSelectableData? GetOrAttachData(ISelectableWidget? widget)
    {
        if (widget is null || !widget.gameObject.IsAlive)
        {
            EngineLog.LogError("error: Selectable is null, unable to attach Data");
            return null;
        }

        NavigationSelectableData data = widget.gameObject.GetComponent<NavigationSelectableData>()
            ?? widget.gameObject.AddComponent<NavigationSelectableData>();
        data.Selectable ??= widget;
        return data;
    }

    /// <summary>The container's navigation data (no widget), attached on first use.</summary>
    public static NavigationSelectableData? GetOrAttachData(InputContainer? container)
    {
        if (container is null || !container.IsAlive)
        {
            EngineLog.LogError("error: InputContainer is null, unable to attach Data");
            return null;
        }

        return container.gameObject.GetComponent<NavigationSelectableData>()
            ?? container.gameObject.AddComponent<NavigationSelectableData>();
    }

    /// <summary>The object names from the scene root down to it, joined with "/"; "(null)" for none.</summary>
    public static string GetHierarchyPath(GameObject? gameObject) => U.GetHierarchyPath(gameObject);

    public static string GetHierarchyPath(Component? component) => U.GetHierarchyPath(component);

    /// <summary>The rectangle whose position is nearest the origin's position; the first of equals.</summary>
    public static RectTransform? FindClosestTransform(IReadOnlyList<RectTransform> rects, RectTransform origin)
    {
        RectTransform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (RectTransform r in rects)
        {
            float d = Vector3.DistanceSquared(r.position, origin.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = r;
            }
        }

        return best;
    }

    /// <summary>One engine log line listing each item's score and path.</summary>
    public static void _PrintScores(IReadOnlyList<ItemScore> scores)
    {
        StringBuilder sb = new();
        foreach (ItemScore s in scores)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{s.score}: {s.path}\n");
        }

        EngineLog.Log(sb.ToString());
    }

    /// <summary>The alternative scoring: the cosine to the destination, weighed against the squared distance by <paramref name="angleVsDistance"/>.</summary>
    public static bool ScorePosition(out float score, Vector3 origin, Vector3 direction, Vector3 destination, float angleVsDistance)
    {
        score = 0f;
        Vector3 v = destination - origin;
        float l2 = v.LengthSquared();
        if (!(l2 > 0f))
        {
            return false;
        }

        float d = Vector3.Dot(direction, v / MathF.Sqrt(l2));
        if (d <= 0f)
        {
            return false;
        }

        float t = Math.Clamp(angleVsDistance, 0f, 1f);
        score = d * (1f - t);
        if (t >= 1f)
        {
            score = 1f / (t * l2);
        }
        else if (t > 0f)
        {
            score /= t * l2;
        }

        return true;
    }

    /// <summary>Where segment a meets the line through segment b; true when that lies on a, otherwise when the meeting point lies on b.</summary>
    public static bool SegmentSegmentIntersection(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 point)
    {
        Vector2 r = a1 - a0;
        Vector2 s = b1 - b0;
        float denominator = (r.X * s.Y) - (r.Y * s.X);
        if (denominator == 0f)
        {
            point = a0;
            return false;
        }

        Vector2 q = b0 - a0;
        float ta = ((q.X * s.Y) - (q.Y * s.X)) / denominator;
        float tb = ((q.X * r.Y) - (q.Y * r.X)) / denominator;
        point = a0 + (r * ta);
        return (ta >= 0f && ta <= 1f) || (tb >= 0f && tb <= 1f);
    }

    /// <summary>The smallest of the four end-point-to-other-segment distances, with its closest point.</summary>
    public static float ClosestPtSegmentSegment(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 point)
    {
        float best = float.PositiveInfinity;
        Vector2 bestPoint = a0;
        ReadOnlySpan<(Vector2 P, Vector2 S0, Vector2 S1)> tries = [(a0, b0, b1), (a1, b0, b1), (b0, a0, a1), (b1, a0, a1)];
        foreach ((Vector2 p, Vector2 s0, Vector2 s1) in tries)
        {
            ClosestPtPointSegment(p, s0, s1, out _, out Vector2 c);
            float d = Vector2.Distance(p, c);
            if (d < best)
            {
                best = d;
                bestPoint = c;
            }
        }

        point = bestPoint;
        return best;
    }
}
