using System.Numerics;
using Raylib_cs;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.RaylibBackend;

/// <summary>What a 2D command is drawn with; commands of one material and texture batch together.</summary>
internal enum EMaterial : byte
{
    None = 0,
    Shape,
    Texture,
    Fx,
    Solid,
}

/// <summary>
/// Regroups each run of 2D commands between clips, masks and 3D passes by material (see
/// <see cref="BatchPlanner"/>): the key of a command is its material and the texture it binds, its
/// bounds a little larger than what it draws, so a doubt keeps the original order.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    readonly BatchPlanner m_Planner = new();
    long[] m_Keys = new long[256];
    Vector4[] m_Bounds = new Vector4[256];
    int[] m_Order = new int[256];

    /// <summary>Draws the 2D commands from <paramref name="start"/> up to the next 3D one; returns the index of the last drawn.</summary>
    int _Draw2DFrom(DrawList list, RenderAssets assets, int start)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        int end = start;
        while (end < cmds.Length && cmds[end].Kind is not (EDrawKind.Begin3D or EDrawKind.Mesh or EDrawKind.End3D))
        {
            end++;
        }

        int from = start;
        for (int i = start; i < end; i++)
        {
            if (cmds[i].Kind is EDrawKind.PushClip or EDrawKind.PopClip or EDrawKind.PushMask or EDrawKind.PopMask)
            {
                _DrawRun(list, assets, from, i);
                _Draw2D(list, assets, cmds[i]);
                from = i + 1;
            }
        }

        _DrawRun(list, assets, from, end);
        return end - 1;
    }

    void _DrawRun(DrawList list, RenderAssets assets, int from, int to)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        int n = to - from;
        if (n <= 2 || m_MaskOn || !m_UiReady)
        {
            for (int i = from; i < to; i++)
            {
                _Draw2D(list, assets, cmds[i]);
            }

            return;
        }

        if (m_Keys.Length < n)
        {
            int size = Math.Max(n, m_Keys.Length * 2);
            m_Keys = new long[size];
            m_Bounds = new Vector4[size];
            m_Order = new int[size];
        }

        for (int i = 0; i < n; i++)
        {
            m_Keys[i] = _KeyOf(assets, cmds[from + i]);
            m_Bounds[i] = _BoundsOf(list, assets, cmds[from + i]);
        }

        m_Planner.Plan(m_Keys.AsSpan(0, n), m_Bounds.AsSpan(0, n), list.Width > 0 ? list.Width : m_H * 2f, m_H, m_Order.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            _Draw2D(list, assets, cmds[from + m_Order[i]]);
        }
    }

    EMaterial _MaterialOf(in DrawCommand c) => c.Kind switch
    {
        EDrawKind.Rect or EDrawKind.RectGradient => SparingFill ? EMaterial.Solid : EMaterial.Shape,
        EDrawKind.RoundedRect or EDrawKind.Circle or EDrawKind.Line or EDrawKind.Polyline or EDrawKind.Polygon => EMaterial.Shape,
        EDrawKind.Ring => MathF.Abs(c.Param1 - c.Param0) >= 359.99f ? EMaterial.Shape : EMaterial.Fx,
        EDrawKind.TexturedPolygon => c.Asset == 0 ? EMaterial.Shape : EMaterial.Texture,
        EDrawKind.Sprite or EDrawKind.Text => EMaterial.Texture,
        EDrawKind.Glyphs => c.GlyphStyle == EGlyphStyle.Face ? EMaterial.Texture : EMaterial.Fx,
        _ => EMaterial.None,
    };

    // The material and the texture it binds (0 when it binds none).
    long _KeyOf(RenderAssets assets, in DrawCommand c)
    {
        EMaterial material = _MaterialOf(c);
        uint texture = 0;
        switch (c.Kind)
        {
            case EDrawKind.Sprite:
            case EDrawKind.TexturedPolygon when c.Asset != 0:
                texture = _Texture(assets, c.Asset, out Texture2D t) ? t.Id : 0;
                break;
            case EDrawKind.Glyphs:
            case EDrawKind.Text:
                texture = _AtlasOf(assets, c.Asset, c.Radius).TextureId;
                break;
        }

        return ((long)material << 32) | texture;
    }

    GlyphAtlas _AtlasOf(RenderAssets assets, int fontId, float size)
    {
        TrueTypeMetrics? m = TextMetrics.For(assets, fontId);
        return m_Fonts.GetAtlas(assets.GetFont(fontId), size * (TextMetrics.Ascent(m) + TextMetrics.Descent(m)));
    }

    // Canvas-space bounds (x0, y0, x1, y1), a little larger than what the command draws.
    Vector4 _BoundsOf(DrawList list, RenderAssets assets, in DrawCommand c)
    {
        switch (c.Kind)
        {
            case EDrawKind.Rect:
            case EDrawKind.Sprite:
                return _Turned(c.X, c.Y, c.W, c.H, c.Param0, c.Pivot, 1f);
            case EDrawKind.RoundedRect:
                return _Turned(c.X, c.Y, c.W, c.H, c.Param1, c.Pivot, 2f + MathF.Max(0f, c.Param0));
            case EDrawKind.RectGradient:
                return new Vector4(c.X - 1f, c.Y - 1f, c.X + c.W + 1f, c.Y + c.H + 1f);
            case EDrawKind.Circle:
                return new Vector4(c.X - c.Radius - 2f, c.Y - c.Radius - 2f, c.X + c.Radius + 2f, c.Y + c.Radius + 2f);
            case EDrawKind.Ring:
                return new Vector4(c.X - c.Thickness - 2f, c.Y - c.Thickness - 2f, c.X + c.Thickness + 2f, c.Y + c.Thickness + 2f);
            case EDrawKind.Line:
                {
                    float t = (c.Thickness * 0.5f) + 2f;
                    return new Vector4(MathF.Min(c.X, c.W) - t, MathF.Min(c.Y, c.H) - t, MathF.Max(c.X, c.W) + t, MathF.Max(c.Y, c.H) + t);
                }

            case EDrawKind.Polyline:
            case EDrawKind.Polygon:
            case EDrawKind.TexturedPolygon:
                {
                    Vector2 min = new(float.MaxValue);
                    Vector2 max = new(float.MinValue);
                    for (int i = 0; i < c.Count; i++)
                    {
                        Vector2 p = list.Points[c.Start + i];
                        min = Vector2.Min(min, p);
                        max = Vector2.Max(max, p);
                    }

                    float t = (c.Thickness * 0.5f) + 2f;
                    return new Vector4(min.X - t, min.Y - t, max.X + t, max.Y + t);
                }

            case EDrawKind.Glyphs:
                {
                    TrueTypeMetrics? m = TextMetrics.For(assets, c.Asset);
                    float width = 0f;
                    char previous = '\0';
                    int end = Math.Min(c.Text!.Length, c.Start + c.Count);
                    for (int i = c.Start; i < end; i++)
                    {
                        char ch = c.Text[i];
                        if (TextMetrics.IsInvisible(ch))
                        {
                            continue;
                        }

                        width += (TextMetrics.KerningEm(m, previous, ch) + TextMetrics.AdvanceEm(m, ch)) * c.Radius;
                        previous = ch;
                    }

                    // Ink stays within the font's ascent and descent; sideways a glyph may overhang its advance a little.
                    float effect = c.GlyphStyle == EGlyphStyle.Face ? 0f : c.Thickness;
                    float reach = effect + (c.Radius * 0.1f) + 1f;
                    float up = (TextMetrics.Ascent(m) * c.Radius) + effect + 1f;
                    float down = (TextMetrics.Descent(m) * c.Radius) + effect + 1f;
                    if (c.Param0 == 0f)
                    {
                        return new Vector4(c.X - reach, c.Y - down, c.X + width + reach, c.Y + up);
                    }

                    float r = MathF.Sqrt(((width + reach) * (width + reach)) + (MathF.Max(up, down) * MathF.Max(up, down)));
                    return new Vector4(c.X - r, c.Y - r, c.X + r, c.Y + r);
                }

            case EDrawKind.Text:
                return _TextBounds(assets, c);

            default:
                // Anything unknown: everywhere, so nothing moves past it.
                return new Vector4(-1e6f, -1e6f, 1e6f, 1e6f);
        }
    }

    // The block of a text command as _Text lays it out: its widest line aligned in its rect, and its lines' height.
    static Vector4 _TextBounds(RenderAssets assets, in DrawCommand c)
    {
        string text = c.Text!;
        TrueTypeMetrics? m = TextMetrics.For(assets, c.Asset);
        float widest = 0f;
        int lines = 1;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            int stop = end < 0 ? text.Length : end;
            widest = MathF.Max(widest, TextMetrics.LineWidth(m, c.Radius, text.AsSpan(start, stop - start)));
            if (end < 0)
            {
                break;
            }

            lines++;
            start = end + 1;
        }

        float block = TextMetrics.BlockHeight(m, c.Radius, lines, c.Param1);
        float top = c.VAlign switch
        {
            EVAlign.Top => c.Y + c.H,
            EVAlign.Middle => c.Y + (c.H * 0.5f) + (block * 0.5f),
            _ => c.Y + block,
        };
        float left = c.HAlign switch
        {
            EHAlign.Center => c.X + ((c.W - widest) * 0.5f),
            EHAlign.Right => c.X + c.W - widest,
            _ => c.X,
        };
        float side = (c.Radius * 0.1f) + 1f;
        return new Vector4(left - side, top - block - 1f, left + widest + side, top + 1f);
    }

    static Vector4 _Turned(float x, float y, float w, float h, float rotation, Vector2 pivot, float pad)
    {
        if (rotation == 0f)
        {
            return new Vector4(MathF.Min(x, x + w) - pad, MathF.Min(y, y + h) - pad, MathF.Max(x, x + w) + pad, MathF.Max(y, y + h) + pad);
        }

        Vector2 centre = new(x + (pivot.X * w), y + (pivot.Y * h));
        float a = rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 p0 = _Turn(new Vector2(x, y), centre, cos, sin);
        Vector2 p1 = _Turn(new Vector2(x + w, y), centre, cos, sin);
        Vector2 p2 = _Turn(new Vector2(x + w, y + h), centre, cos, sin);
        Vector2 p3 = _Turn(new Vector2(x, y + h), centre, cos, sin);
        Vector2 min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        Vector2 max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return new Vector4(min.X - pad, min.Y - pad, max.X + pad, max.Y + pad);
    }
}

/// <summary>
/// Orders commands by batch without changing the picture. Commands are taken in order; each joins
/// the earliest batch of its key that comes after every batch holding something it overlaps, or
/// opens a new batch at the end when there is none; batches are then drawn in turn, each in its
/// commands' own order. Overlaps are found through a grid of 8-pixel cells that remembers, per cell,
/// the latest batch that drew there. No Raylib here: it is plain arithmetic, tested headless.
/// </summary>
internal sealed class BatchPlanner
{
    const int CELL_SIZE = 8;
    const int MAX_BATCH_LOOK_BACK = 64;

    int[] m_Grid = [];
    int m_GridW;
    int m_GridH;
    int[] m_CmdBatch = new int[256];
    long[] m_BatchKey = new long[64];
    int[] m_BatchStart = new int[64];

    /// <summary>Fills <paramref name="order"/> with the command indices to draw, and returns the number of batches.</summary>
    public int Plan(ReadOnlySpan<long> keys, ReadOnlySpan<Vector4> bounds, float width, float height, Span<int> order)
    {
        int n = keys.Length;
        if (m_CmdBatch.Length < n)
        {
            m_CmdBatch = new int[Math.Max(n, m_CmdBatch.Length * 2)];
        }

        _ResetGrid(width, height);
        int batches = 0;
        for (int i = 0; i < n; i++)
        {
            long key = keys[i];
            _Cells(bounds[i], out int x0, out int y0, out int x1, out int y1);
            int latest = -1;
            for (int y = y0; y <= y1; y++)
            {
                int row = y * m_GridW;
                for (int x = x0; x <= x1; x++)
                {
                    latest = Math.Max(latest, m_Grid[row + x]);
                }
            }

            // The earliest batch of this key that comes after everything the command overlaps:
            // the lower it lands, the less it holds back the commands after it.
            int batch = -1;
            for (int k = Math.Max(latest, Math.Max(0, batches - MAX_BATCH_LOOK_BACK)); k < batches; k++)
            {
                if (m_BatchKey[k] == key)
                {
                    batch = k;
                    break;
                }
            }

            if (batch < 0)
            {
                if (batches == m_BatchKey.Length)
                {
                    Array.Resize(ref m_BatchKey, batches * 2);
                    Array.Resize(ref m_BatchStart, batches * 2);
                }

                batch = batches++;
                m_BatchKey[batch] = key;
            }

            m_CmdBatch[i] = batch;
            for (int y = y0; y <= y1; y++)
            {
                int row = y * m_GridW;
                for (int x = x0; x <= x1; x++)
                {
                    if (m_Grid[row + x] < batch)
                    {
                        m_Grid[row + x] = batch;
                    }
                }
            }
        }

        Array.Clear(m_BatchStart, 0, batches);
        for (int i = 0; i < n; i++)
        {
            m_BatchStart[m_CmdBatch[i]]++;
        }

        int sum = 0;
        for (int k = 0; k < batches; k++)
        {
            int count = m_BatchStart[k];
            m_BatchStart[k] = sum;
            sum += count;
        }

        for (int i = 0; i < n; i++)
        {
            order[m_BatchStart[m_CmdBatch[i]]++] = i;
        }

        return batches;
    }

    void _ResetGrid(float width, float height)
    {
        int w = Math.Max(1, ((int)MathF.Ceiling(width) / CELL_SIZE) + 1);
        int h = Math.Max(1, ((int)MathF.Ceiling(height) / CELL_SIZE) + 1);
        if (m_Grid.Length < w * h)
        {
            m_Grid = new int[w * h];
        }

        m_GridW = w;
        m_GridH = h;
        Array.Fill(m_Grid, -1, 0, w * h);
    }

    void _Cells(Vector4 b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor(b.X / CELL_SIZE), 0, m_GridW - 1);
        y0 = Math.Clamp((int)MathF.Floor(b.Y / CELL_SIZE), 0, m_GridH - 1);
        x1 = Math.Clamp((int)MathF.Floor(b.Z / CELL_SIZE), 0, m_GridW - 1);
        y1 = Math.Clamp((int)MathF.Floor(b.W / CELL_SIZE), 0, m_GridH - 1);
        if (b.Z < b.X || b.W < b.Y)
        {
            x1 = x0;
            y1 = y0;
        }
    }
}
