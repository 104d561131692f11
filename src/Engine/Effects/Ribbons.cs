using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Effects;

/// <summary>Builds camera-facing strips through a run of points (shared by lines and trails).</summary>
internal static class Ribbon
{
    /// <summary>Fills quads for the <paramref name="points"/>; width and colour per point come from the callbacks' 0..1 position.</summary>
    public static void Build(Span<Vertex3D> v, ReadOnlySpan<Vector3> points, Vector3 cameraPosition,
        float widthStart, float widthEnd, Rgba colorStart, Rgba colorEnd, ReadOnlySpan<float> along)
    {
        int n = points.Length;
        Vector3 prevLeft = default, prevRight = default;
        Rgba prevColor = default;
        float prevU = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = points[i];
            Vector3 dir = i == 0 ? points[1] - p : i == n - 1 ? p - points[i - 1] : points[i + 1] - points[i - 1];
            Vector3 toCamera = cameraPosition - p;
            Vector3 side = Vector3.Cross(dir, toCamera);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float t = along.Length == n ? along[i] : n > 1 ? (float)i / (n - 1) : 0f;
            float w = (widthStart + ((widthEnd - widthStart) * t)) * 0.5f;
            Rgba c = Rgba.Lerp(colorStart, colorEnd, t);
            Vector3 left = p - (side * w);
            Vector3 right = p + (side * w);
            if (i > 0)
            {
                int k = (i - 1) * 4;
                v[k] = new Vertex3D(prevLeft, new Vector2(prevU, 0f), prevColor);
                v[k + 1] = new Vertex3D(left, new Vector2(t, 0f), c);
                v[k + 2] = new Vertex3D(right, new Vector2(t, 1f), c);
                v[k + 3] = new Vertex3D(prevRight, new Vector2(prevU, 1f), prevColor);
            }

            prevLeft = left;
            prevRight = right;
            prevColor = c;
            prevU = t;
        }
    }
}

/// <summary>A camera-facing line through points (world space, or the object's local space), with a width and colour from start to end.</summary>
public sealed class LineRenderer : Drawable
{
    public List<Vector3> positions = [];
    public bool useWorldSpace = true;

    /// <summary>Closes the line back to its first point.</summary>
    public bool loop;
    public float startWidth = 0.05f;
    public float endWidth = 0.05f;
    public Rgba startColor = Rgba.White;
    public Rgba endColor = Rgba.White;

    /// <summary>The texture's asset name (a soft strip by default).</summary>
    public string texture = "art/fx/strip";
    public bool additive;

    Vector3[] m_Points = [];
    readonly AssetId m_Texture = new();

    public override bool Is3D => true;

    public int positionCount
    {
        get => positions.Count;
        set
        {
            while (positions.Count < value)
            {
                positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
            }

            if (positions.Count > value)
            {
                positions.RemoveRange(value, positions.Count - value);
            }
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    public override void Draw(DrawContext context)
    {
        int n = positions.Count + (loop && positions.Count > 2 ? 1 : 0);
        if (positions.Count < 2)
        {
            return;
        }

        if (m_Points.Length < n)
        {
            m_Points = new Vector3[n];
        }

        Matrix4x4 m = transform.localToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = positions[i % positions.Count];
            m_Points[i] = useWorldSpace ? p : Vector3.Transform(p, m);
        }

        int tex = m_Texture.Image(context.Assets, texture);
        EMeshFlags flags = EMeshFlags.Unlit | (additive ? EMeshFlags.Additive : EMeshFlags.None);
        Span<Vertex3D> v = context.List.Quads3D(n - 1, tex, flags, m_Points[n / 2]);
        Ribbon.Build(v, m_Points.AsSpan(0, n), context.List.CurrentPass.Camera.Position, startWidth, endWidth, startColor, endColor, default);
    }
}

/// <summary>A ribbon left behind by the moving object: points older than <see cref="time"/> fade away.</summary>
public sealed class TrailRenderer : Drawable, IMediaTick
{
    /// <summary>Seconds a point of the trail lives.</summary>
    public float time = 0.5f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Rgba startColor = Rgba.White;
    public Rgba endColor = new(255, 255, 255, 0);

    /// <summary>World distance the object must move before a new point is added.</summary>
    public float minVertexDistance = 0.05f;

    /// <summary>Adds points while set; an old trail still fades when it is cleared.</summary>
    public bool emitting = true;
    public string texture = "art/fx/strip";
    public bool additive = true;

    const int CAPACITY = 96;
    readonly Vector3[] m_Points = new Vector3[CAPACITY];
    readonly float[] m_Ages = new float[CAPACITY];
    readonly Vector3[] m_Draw = new Vector3[CAPACITY + 1];
    readonly float[] m_Along = new float[CAPACITY + 1];
    int m_Head;
    int m_Count;
    readonly AssetId m_Texture = new();

    public override bool Is3D => true;

    public int positionCount => m_Count;

    /// <summary>Drops every point.</summary>
    public void Clear() => m_Count = 0;

    protected override void OnEnable() => WorldMedia.Of(gameObject.world).Effects.Add(this);

    protected override void OnDisable() => WorldMedia.Of(gameObject.world).Effects.Remove(this);

    void IMediaTick.MediaTick(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < m_Count; i++)
        {
            m_Ages[(m_Head + i) % CAPACITY] += deltaTime;
        }

        while (m_Count > 0 && m_Ages[m_Head] > time)
        {
            m_Head = (m_Head + 1) % CAPACITY;
            m_Count--;
        }

        if (!emitting)
        {
            return;
        }

        Vector3 p = transform.position;
        int last = (m_Head + m_Count - 1) % CAPACITY;
        if (m_Count == 0 || Vector3.DistanceSquared(m_Points[last], p) >= minVertexDistance * minVertexDistance)
        {
            if (m_Count == CAPACITY)
            {
                m_Head = (m_Head + 1) % CAPACITY;
                m_Count--;
            }

            int at = (m_Head + m_Count) % CAPACITY;
            m_Points[at] = p;
            m_Ages[at] = 0f;
            m_Count++;
        }
    }

    public override void Draw(DrawContext context)
    {
        // Oldest first, then the object itself as the newest point.
        int n = 0;
        for (int i = 0; i < m_Count; i++)
        {
            int k = (m_Head + i) % CAPACITY;
            m_Draw[n] = m_Points[k];
            m_Along[n] = 1f - Math.Clamp(m_Ages[k] / MathF.Max(1e-4f, time), 0f, 1f);
            n++;
        }

        if (emitting && n > 0 && Vector3.DistanceSquared(m_Draw[n - 1], transform.position) > 1e-8f)
        {
            m_Draw[n] = transform.position;
            m_Along[n] = 1f;
            n++;
        }

        if (n < 2)
        {
            return;
        }

        // Along runs 0 at the tail to 1 at the head; the ribbon wants 0 at the head (start).
        for (int i = 0; i < n; i++)
        {
            m_Along[i] = 1f - m_Along[i];
        }

        int tex = m_Texture.Image(context.Assets, texture);
        EMeshFlags flags = EMeshFlags.Unlit | (additive ? EMeshFlags.Additive : EMeshFlags.None);
        Span<Vertex3D> v = context.List.Quads3D(n - 1, tex, flags, transform.position);
        Ribbon.Build(v, m_Draw.AsSpan(0, n), context.List.CurrentPass.Camera.Position, startWidth, endWidth, startColor, endColor, m_Along.AsSpan(0, n));
    }
}
