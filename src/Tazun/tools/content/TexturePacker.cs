using System.Globalization;
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.TexturePacker;

/// <summary>
/// A texture as the packer reads and writes it: 8-bit RGBA pixels row by row from the bottom row. A
/// pixel is transparent when its alpha byte is 0.
/// </summary>
public sealed class PackTexture
{
    public PackTexture(int width, int height, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
        {
            throw new ArgumentOutOfRangeException(nameof(width), string.Format(CultureInfo.InvariantCulture, "texture size {0}x{1} out of range", width, height));
        }

        Width = width;
        Height = height;
        HasMipmaps = mipmaps;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public bool HasMipmaps { get; }

    /// <summary>RGBA bytes, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }

    public byte Alpha(int x, int y) => Pixels[((y * Width) + x) * 4 + 3];

    /// <summary>An image (rows from the top) as a texture (rows from the bottom).</summary>
    public static PackTexture FromImage(ImageData image)
    {
        var texture = new PackTexture(image.Width, image.Height);
        int stride = image.Width * 4;
        for (int y = 0; y < image.Height; y++)
        {
            Buffer.BlockCopy(image.Pixels, (image.Height - 1 - y) * stride, texture.Pixels, y * stride, stride);
        }

        return texture;
    }

    public ImageData ToImage()
    {
        var image = new ImageData(Width, Height);
        int stride = Width * 4;
        for (int y = 0; y < Height; y++)
        {
            Buffer.BlockCopy(Pixels, y * stride, image.Pixels, (Height - 1 - y) * stride, stride);
        }

        image.MarkChanged();
        return image;
    }
}

/// <summary>
/// Packs textures into one atlas: optionally trims their transparent margins, pads them, places the
/// rectangles with <see cref="BinPackMaxRects"/>, grows the atlas (width first, then the sides in turn)
/// until everything fits or the maximum size would be passed, and copies the pixels.
/// </summary>
public static class TexturePacker
{
    /// <summary>The next atlas side after <paramref name="size"/>.</summary>
    public delegate int SizeDelegate(int size);

    /// <summary>Where one texture went: its index in the input, its place (y from the bottom row) and size in the atlas, and the margins trimming cut (left, bottom, right, top).</summary>
    public struct Rect : IEquatable<Rect>
    {
        public int id;
        public int x;
        public int y;
        public int width;
        public int height;
        public Vector4 border;

        public Rect(int id, int width, int height)
        {
            this.id = id;
            this.width = width;
            this.height = height;
            x = 0;
            y = 0;
            border = Vector4.Zero;
        }

        /// <summary>Placed with its width and height exchanged.</summary>
        public readonly bool IsRotatedOf(int sourceWidth) => width != sourceWidth;

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "Rect[id:{0} x:{1} y:{2} w:{3} h:{4}", id, x, y, width, height);

        public readonly bool Equals(Rect other) =>
            id == other.id && x == other.x && y == other.y && width == other.width && height == other.height && border == other.border;

        public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

        public override readonly int GetHashCode() => HashCode.Combine(id, x, y, width, height, border);

        public static bool operator ==(Rect a, Rect b) => a.Equals(b);

        public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    }

    /// <summary>The smallest power of two above <paramref name="size"/> (100 gives 128, 128 gives 256).</summary>
    public static int SizePOT(int size)
    {
        int next = 1;
        while (next < size + 1)
        {
            next <<= 1;
        }

        return next;
    }

    /// <summary>(size + 1) / 8 × 8 + 8 (6 gives 8, 7 gives 16).</summary>
    public static int SizeMultipleOf8(int size) => ((size + 1) / 8 * 8) + 8;

    /// <summary>
    /// Packs the textures. <paramref name="texture"/> is null and the list empty when nothing could be
    /// placed. When some do not fit within <paramref name="maxSize"/>, the atlas holds those of the last
    /// size tried within it and the list is shorter than the input: compare the ids to see which are missing.
    /// </summary>
    public static void Pack(IReadOnlyList<PackTexture> textures, int maxSize, bool allowRotation, int padding, bool trim,
        out PackTexture? texture, out List<Rect> rects, BinPackMaxRects.EFreeRectChoiceHeuristic heuristic, SizeDelegate? nextSizeDelegate = null)
    {
        ArgumentNullException.ThrowIfNull(textures);
        SizeDelegate next = nextSizeDelegate ?? SizePOT;
        texture = null;
        List<Rect> input = [];
        int largest = 0;
        for (int i = 0; i < textures.Count; i++)
        {
            PackTexture source = textures[i];
            Vector4 border = trim ? _TrimImage(source) : Vector4.Zero;
            int w = source.Width - (int)(border.X + border.Z);
            int h = source.Height - (int)(border.Y + border.W);
            var rect = new Rect(i, w + padding, h + padding) { border = border };
            input.Add(rect);
            largest = Math.Max(largest, Math.Max(rect.width, rect.height));
        }

        int width = next(largest);
        int height = width;
        List<Rect> placed = [];
        int builtWidth = 0;
        int builtHeight = 0;
        while (width <= maxSize && height <= maxSize && input.Count > 0)
        {
            var bin = new BinPackMaxRects(width - padding, height - padding, allowRotation);
            List<Rect> attempt = [];
            bin.Insert([.. input], attempt, heuristic);
            placed = attempt;
            builtWidth = width;
            builtHeight = height;
            if (placed.Count == input.Count)
            {
                break;
            }

            // A size callback that does not grow would try the same size for ever.
            int side = height < width ? height : width;
            int grown = next(side);
            if (grown <= side)
            {
                break;
            }

            if (height < width)
            {
                height = grown;
            }
            else
            {
                width = grown;
            }
        }

        if (placed.Count == 0)
        {
            rects = [];
            return;
        }

        var atlas = new PackTexture(builtWidth, builtHeight);
        for (int i = 0; i < placed.Count; i++)
        {
            Rect r = placed[i];
            var final = new Rect(r.id, r.width - padding, r.height - padding) { x = r.x + padding, y = r.y + padding, border = r.border };
            placed[i] = final;
            PackTexture source = textures[r.id];
            var area = new Rect(r.id, source.Width - (int)(r.border.X + r.border.Z), source.Height - (int)(r.border.Y + r.border.W))
            {
                x = (int)r.border.X,
                y = (int)r.border.Y,
            };
            _Copy(source.Pixels, area, source.Width, atlas.Pixels, final, atlas.Width);
        }

        texture = atlas;
        rects = placed;
    }

    /// <summary>The fully transparent margins (left, bottom, right, top); all 0 for a texture with no visible pixel.</summary>
    public static Vector4 _TrimImage(PackTexture source)
    {
        int w = source.Width;
        int h = source.Height;
        bool ColumnEmpty(int x)
        {
            for (int y = 0; y < h; y++)
            {
                if (source.Alpha(x, y) != 0)
                {
                    return false;
                }
            }

            return true;
        }

        bool RowEmpty(int y)
        {
            for (int x = 0; x < w; x++)
            {
                if (source.Alpha(x, y) != 0)
                {
                    return false;
                }
            }

            return true;
        }

        int left = 0;
        while (left < w && ColumnEmpty(left))
        {
            left++;
        }

        if (left == w)
        {
            return Vector4.Zero;
        }

        int right = 0;
        while (ColumnEmpty(w - 1 - right))
        {
            right++;
        }

        int top = 0;
        while (RowEmpty(h - 1 - top))
        {
            top++;
        }

        int bottom = 0;
        while (RowEmpty(bottom))
        {
            bottom++;
        }

        return new Vector4(left, bottom, right, top);
    }

    /// <summary>A new texture of (width + r - l) × (height + t - b) whose pixel (j, i) is the source's (l + j, b + i).</summary>
    public static void Crop(PackTexture source, out PackTexture destination, int l, int t, int r, int b)
    {
        destination = new PackTexture(source.Width + r - l, source.Height + t - b, source.HasMipmaps);
        for (int i = 0; i < destination.Height; i++)
        {
            for (int j = 0; j < destination.Width; j++)
            {
                int sx = l + j;
                int sy = b + i;
                if (sx < 0 || sy < 0 || sx >= source.Width || sy >= source.Height)
                {
                    throw new ArgumentOutOfRangeException(nameof(l), "the crop reaches outside the source texture");
                }

                Buffer.BlockCopy(source.Pixels, ((sy * source.Width) + sx) * 4, destination.Pixels, ((i * destination.Width) + j) * 4, 4);
            }
        }
    }

    // A destination narrower than the source area means the rectangle was placed rotated: a quarter
    // turn keeps the pixels inside it.
    static void _Copy(byte[] src, Rect srcRect, int srcWidth, byte[] dst, Rect dstRect, int dstWidth)
    {
        bool upright = srcRect.width == dstRect.width;
        for (int r = 0; r < srcRect.height; r++)
        {
            for (int c = 0; c < srcRect.width; c++)
            {
                int from = (((srcRect.y + r) * srcWidth) + srcRect.x + c) * 4;
                int dx = upright ? dstRect.x + c : dstRect.x + r;
                int dy = upright ? dstRect.y + r : dstRect.y + dstRect.height - 1 - c;
                Buffer.BlockCopy(src, from, dst, ((dy * dstWidth) + dx) * 4, 4);
            }
        }
    }
}

/// <summary>
/// The MaxRects bin packer: a bin of free rectangles split by every placed one, with five rules for
/// choosing where a rectangle goes. A rectangle placed rotated has its width and height exchanged.
/// </summary>
public sealed class BinPackMaxRects
{
    public enum EFreeRectChoiceHeuristic
    {
        RectBestShortSideFit = 0,
        RectBestLongSideFit = 1,
        RectBestAreaFit = 2,
        RectBottomLeftRule = 3,
        RectContactPointRule = 4,
    }

    public int binWidth;
    public int binHeight;
    public bool allowRotations;
    public List<TexturePacker.Rect> usedRectangles = [];
    public List<TexturePacker.Rect> freeRectangles = [];

    public BinPackMaxRects(int width, int height, bool rotations)
    {
        Init(width, height, rotations);
    }

    public void Init(int width, int height, bool rotations)
    {
        binWidth = width;
        binHeight = height;
        allowRotations = rotations;
        usedRectangles.Clear();
        freeRectangles.Clear();
        freeRectangles.Add(new TexturePacker.Rect(0, width, height));
    }

    /// <summary>Places one rectangle; a result of height 0 means it did not fit, and nothing changed.</summary>
    public TexturePacker.Rect Insert(TexturePacker.Rect rect, EFreeRectChoiceHeuristic method)
    {
        TexturePacker.Rect node = _Find(rect, method, out _, out _);
        if (node.height == 0)
        {
            return node;
        }

        _PlaceRect(node);
        return node;
    }

    /// <summary>Places a list best-first: <paramref name="dst"/> gets the placed rectangles in order; they leave <paramref name="rects"/>.</summary>
    public void Insert(List<TexturePacker.Rect> rects, List<TexturePacker.Rect> dst, EFreeRectChoiceHeuristic method)
    {
        dst.Clear();
        while (rects.Count > 0)
        {
            int bestScore1 = int.MaxValue;
            int bestScore2 = int.MaxValue;
            int bestIndex = -1;
            TexturePacker.Rect bestNode = default;
            for (int i = 0; i < rects.Count; i++)
            {
                TexturePacker.Rect node = _Find(rects[i], method, out int score1, out int score2);
                if (node.height == 0)
                {
                    continue;
                }

                if (score1 < bestScore1 || (score1 == bestScore1 && score2 < bestScore2))
                {
                    bestScore1 = score1;
                    bestScore2 = score2;
                    bestNode = node;
                    bestIndex = i;
                }
            }

            if (bestIndex == -1)
            {
                return;
            }

            _PlaceRect(bestNode);
            dst.Add(bestNode);
            rects.RemoveAt(bestIndex);
        }
    }

    /// <summary>The share of the bin the placed rectangles cover.</summary>
    public float Occupancy()
    {
        long used = 0;
        foreach (TexturePacker.Rect r in usedRectangles)
        {
            used += (long)r.width * r.height;
        }

        return (float)used / ((long)binWidth * binHeight);
    }

    // The node for the rule and its two scores (lower is better; the contact rule's first score is the
    // negated contact). A node of height 0 means nothing fits.
    TexturePacker.Rect _Find(TexturePacker.Rect rect, EFreeRectChoiceHeuristic method, out int score1, out int score2)
    {
        int w = rect.width;
        int h = rect.height;
        TexturePacker.Rect best = default;
        int best1 = int.MaxValue;
        int best2 = int.MaxValue;
        int bestContact = -1;
        foreach (TexturePacker.Rect free in freeRectangles)
        {
            for (int turn = 0; turn < (allowRotations ? 2 : 1); turn++)
            {
                int nw = turn == 0 ? w : h;
                int nh = turn == 0 ? h : w;
                if (free.width < nw || free.height < nh)
                {
                    continue;
                }

                int leftoverH = Math.Abs(free.width - nw);
                int leftoverV = Math.Abs(free.height - nh);
                bool better;
                int s1;
                int s2;
                switch (method)
                {
                    case EFreeRectChoiceHeuristic.RectBestLongSideFit:
                        s1 = Math.Max(leftoverH, leftoverV);
                        s2 = Math.Min(leftoverH, leftoverV);
                        better = s1 < best1 || (s1 == best1 && s2 < best2);
                        break;
                    case EFreeRectChoiceHeuristic.RectBestAreaFit:
                        s1 = (free.width * free.height) - (nw * nh);
                        s2 = Math.Min(leftoverH, leftoverV);
                        better = s1 < best1 || (s1 == best1 && s2 < best2);
                        break;
                    case EFreeRectChoiceHeuristic.RectBottomLeftRule:
                        s1 = free.y + nh;
                        s2 = free.x;
                        better = s1 < best1 || (s1 == best1 && s2 < best2);
                        break;
                    case EFreeRectChoiceHeuristic.RectContactPointRule:
                        int contact = _ContactPointScoreNode(free.x, free.y, nw, nh);
                        s1 = -contact;
                        s2 = 0;
                        better = contact > bestContact;
                        if (better)
                        {
                            bestContact = contact;
                        }

                        break;
                    default:
                        s1 = Math.Min(leftoverH, leftoverV);
                        s2 = Math.Max(leftoverH, leftoverV);
                        better = s1 < best1 || (s1 == best1 && s2 < best2);
                        break;
                }

                if (better)
                {
                    best = new TexturePacker.Rect(rect.id, nw, nh) { x = free.x, y = free.y, border = rect.border };
                    best1 = s1;
                    best2 = s2;
                }
            }
        }

        if (best.height == 0)
        {
            score1 = int.MaxValue;
            score2 = int.MaxValue;
            return default;
        }

        score1 = best1;
        score2 = best2;
        return best;
    }

    void _PlaceRect(TexturePacker.Rect node)
    {
        int count = freeRectangles.Count;
        for (int i = 0; i < count; i++)
        {
            if (_SplitFreeNode(freeRectangles[i], node))
            {
                freeRectangles.RemoveAt(i);
                i--;
                count--;
            }
        }

        _PruneFreeList();
        usedRectangles.Add(node);
    }

    bool _SplitFreeNode(TexturePacker.Rect free, TexturePacker.Rect used)
    {
        if (used.x >= free.x + free.width || used.x + used.width <= free.x || used.y >= free.y + free.height || used.y + used.height <= free.y)
        {
            return false;
        }

        if (free.y < used.y)
        {
            freeRectangles.Add(new TexturePacker.Rect(free.id, free.width, used.y - free.y) { x = free.x, y = free.y, border = free.border });
        }

        if (used.y + used.height < free.y + free.height)
        {
            freeRectangles.Add(new TexturePacker.Rect(free.id, free.width, free.y + free.height - (used.y + used.height)) { x = free.x, y = used.y + used.height, border = free.border });
        }

        if (free.x < used.x && used.x < free.x + free.width)
        {
            freeRectangles.Add(new TexturePacker.Rect(free.id, used.x - free.x, free.height) { x = free.x, y = free.y, border = free.border });
        }

        if (used.x + used.width < free.x + free.width)
        {
            freeRectangles.Add(new TexturePacker.Rect(free.id, free.x + free.width - (used.x + used.width), free.height) { x = used.x + used.width, y = free.y, border = free.border });
        }

        return true;
    }

    void _PruneFreeList()
    {
        for (int i = 0; i < freeRectangles.Count; i++)
        {
            for (int j = i + 1; j < freeRectangles.Count; j++)
            {
                if (_IsContainedIn(freeRectangles[i], freeRectangles[j]))
                {
                    freeRectangles.RemoveAt(i);
                    i--;
                    break;
                }

                if (_IsContainedIn(freeRectangles[j], freeRectangles[i]))
                {
                    freeRectangles.RemoveAt(j);
                    j--;
                }
            }
        }
    }

    static bool _IsContainedIn(TexturePacker.Rect a, TexturePacker.Rect b) =>
        a.x >= b.x && a.y >= b.y && a.x + a.width <= b.x + b.width && a.y + a.height <= b.y + b.height;

    int _ContactPointScoreNode(int x, int y, int width, int height)
    {
        int score = 0;
        if (x == 0 || x + width == binWidth)
        {
            score += height;
        }

        if (y == 0 || y + height == binHeight)
        {
            score += width;
        }

        foreach (TexturePacker.Rect used in usedRectangles)
        {
            if (used.x == x + width || used.x + used.width == x)
            {
                score += _CommonIntervalLength(used.y, used.y + used.height, y, y + height);
            }

            if (used.y == y + height || used.y + used.height == y)
            {
                score += _CommonIntervalLength(used.x, used.x + used.width, x, x + width);
            }
        }

        return score;
    }

    static int _CommonIntervalLength(int i1Start, int i1End, int i2Start, int i2End) =>
        i1End < i2Start || i2End < i1Start ? 0 : Math.Min(i1End, i2End) - Math.Max(i1Start, i2Start);
}

/// <summary>The inputs and options of one atlas, with their defaults.</summary>
internal sealed class VeskTextureAtlasGenerator
{
    public int MaxSize = 2048;
    public int Padding = 4;
    public bool AllowRotation;
    public bool Trim = true;
    public BinPackMaxRects.EFreeRectChoiceHeuristic Method = BinPackMaxRects.EFreeRectChoiceHeuristic.RectBottomLeftRule;

    /// <summary>The source textures, by name.</summary>
    public List<string> Packables = [];

    /// <summary>The atlas made last.</summary>
    public PackTexture? Texture;

    /// <summary>Also make the sprite-glyph table for rich text.</summary>
    public bool GenerateTextSpriteAsset;
}
