using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Tazun.View.Art;

/// <summary>Builds figure recipes (tokens, items, location pictures) into meshes.</summary>
internal static class FigureArt
{
    public static MeshData Build(FigureRecipe recipe, ArtBook book, MeshKit? into = null, Matrix4x4? placement = null)
    {
        MeshKit kit = into ?? new MeshKit();
        Matrix4x4 root = placement ?? Matrix4x4.Identity;
        Rgba main = book.Colour(recipe.Colour, new Rgba(200, 190, 170));
        foreach (FigurePart p in recipe.Parts)
        {
            Rgba c = book.Colour(p.Colour, main);
            int seg = Math.Clamp(p.Segments, 3, 48);
            Matrix4x4 at = MeshKit.Place(p.Position, p.Size, p.Rotation) * root;
            switch (p.Shape)
            {
                case "box":
                    kit.Add(MeshData.Box(Vector3.One), at, c);
                    break;
                case "bevel":
                    kit.Add(Shapes.BeveledBox(Vector3.One, 0.18f), at, c);
                    break;
                case "sphere":
                    {
                        float extent = MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z));
                        int s = extent < 0.12f ? Math.Min(seg, 5) : extent < 0.3f ? Math.Min(seg, 7) : Math.Min(seg, 9);
                        kit.Add(MeshData.Sphere(0.5f, s, Math.Max(4, s * 2 / 3)), at, c);
                        break;
                    }

                case "cylinder":
                    kit.Add(MeshData.Cylinder(0.5f, 0.5f * p.Top, 1f, seg), at, c);
                    break;
                case "cone":
                    kit.Add(MeshData.Cylinder(0.5f, 0f, 1f, seg), at, c);
                    break;
                case "disc":
                    kit.Add(MeshData.Disc(0.5f, seg), at, c);
                    break;
                case "torus":
                    kit.Add(Shapes.Torus(p.Size.X, p.Size.Y, seg, 6), MeshKit.Place(p.Position, Vector3.One, p.Rotation) * root, c);
                    break;
                case "capsule":
                    kit.Add(MeshData.Capsule(p.Size.X * 0.5f, p.Size.Y, seg, 3), MeshKit.Place(p.Position, Vector3.One, p.Rotation) * root, c);
                    break;
                case "limb":
                    {
                        var sub = new MeshKit();
                        sub.Limb(p.Position, p.To, p.Size.X, p.Size.Y, Rgba.White, seg);
                        kit.Add(sub.Build(), root, c);
                        break;
                    }

                default:
                    throw new FormatException("Unknown figure shape '" + p.Shape + "'");
            }
        }

        return kit.Build();
    }

    /// <summary>A token: a round pedestal in the token's colour with a gold rim, and the figure on it.</summary>
    public static MeshData Token(FigureRecipe recipe, ArtBook book)
    {
        var kit = new MeshKit();
        Rgba main = book.Colour(recipe.Colour, book.Palette["teal"]);
        kit.Cylinder(Vector3.Zero, new Vector3(0.62f, 0.07f, 0.62f), Palette.Shade(main, -0.35f), 10, 0.94f);
        kit.Torus(new Vector3(0f, 0.07f, 0f), 0.29f, 0.025f, book.Palette["gold"], 12, 3);
        kit.Cylinder(new Vector3(0f, 0.07f, 0f), new Vector3(0.54f, 0.025f, 0.54f), main, 10);
        Build(recipe, book, kit, Matrix4x4.CreateTranslation(0f, 0.095f, 0f));
        return kit.Build();
    }
}

/// <summary>The board: a round wooden plate of planks with a raised rim, stepping stones per space type, the table and foliage.</summary>
internal static class BoardArt
{
    public static MeshData Plate(ArtBook book)
    {
        BoardLook b = book.Board;
        var kit = new MeshKit();
        Rgba dark = book.Colour(b.WoodDark, new Rgba(91, 58, 34));
        Rgba wood = book.Colour(b.Wood, new Rgba(138, 90, 51));
        Rgba light = book.Colour(b.WoodLight, new Rgba(185, 132, 82));
        float r = b.Radius;
        float t = b.Thickness;

        // The body's wall below the rim (no top: the planks cover it, and every hidden layer costs
        // a software rasteriser a full pass over those pixels).
        kit.Add(MeshData.Cylinder(r, r * 0.97f, t, 44, caps: false), Matrix4x4.CreateTranslation(0f, -t * 0.5f - 0.02f, 0f), dark);

        // Planks across the plate, clipped to its circle, in two wood tones with a little variation,
        // with dark grooves between them.
        const int planks = 11;
        float inner = r - (b.RimWidth * 0.5f);
        float width = 2f * inner / planks;
        var rnd = new RandomSource(4242);
        for (int i = 0; i < planks; i++)
        {
            float x0 = -inner + (i * width);
            float x1 = x0 + width;
            List<Vector2> outline = _StripInCircle(x0, x1, inner);
            if (outline.Count < 3)
            {
                continue;
            }

            Rgba c = Rgba.Lerp(i % 2 == 0 ? wood : light, wood, rnd.Range(0f, 0.35f));
            kit.Add(_FlatTop([.. outline]), Matrix4x4.Identity, c);
            if (i > 0)
            {
                List<Vector2> groove = _StripInCircle(x0 - 0.025f, x0 + 0.025f, inner - 0.05f);
                kit.Add(_FlatTop([.. groove]), Matrix4x4.CreateTranslation(0f, 0.003f, 0f), dark);
            }
        }

        // The rim: a rounded ring, with a gold inlay ring just inside it.
        kit.Add(Shapes.Torus(r - (b.RimWidth * 0.5f), b.RimWidth * 0.5f, 44, 4), Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(0f, -0.02f, 0f), light);
        kit.Add(Shapes.Torus(inner - 0.35f, 0.045f, 44, 3), Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0f, 0.0f, 0f), book.Colour(b.Inlay, new Rgba(201, 143, 34)));
        return kit.Build();
    }

    // A flat, upward-facing polygon at y = 0 from an outline in (x, z).
    static MeshData _FlatTop(Vector2[] outline)
    {
        var m = new MeshData();
        float area = 0f;
        for (int k = 0; k < outline.Length; k++)
        {
            Vector2 p = outline[k], q = outline[(k + 1) % outline.Length];
            area += (p.X * q.Y) - (q.X * p.Y);
        }

        if (area < 0f)
        {
            Array.Reverse(outline);
        }

        foreach ((int a, int bb, int c) in Shapes.Triangulate(outline))
        {
            var pa = new Vector3(outline[a].X, 0f, outline[a].Y);
            var pb = new Vector3(outline[bb].X, 0f, outline[bb].Y);
            var pc = new Vector3(outline[c].X, 0f, outline[c].Y);
            if (Vector3.Cross(pb - pa, pc - pa).Y < 0f)
            {
                (pb, pc) = (pc, pb);
            }

            m.AddTriangle(pa, pb, pc, Rgba.White);
        }

        m.MarkChanged();
        return m;
    }

    // A plank strip [x0, x1] of a circle, as an outline in (x, z).
    static List<Vector2> _StripInCircle(float x0, float x1, float r)
    {
        List<Vector2> pts = [];
        float ZAt(float x) => MathF.Sqrt(MathF.Max(0f, (r * r) - (x * x)));
        int steps = 6;
        for (int s = 0; s <= steps; s++)
        {
            float x = x0 + ((x1 - x0) * s / steps);
            pts.Add(new Vector2(x, -ZAt(x)));
        }

        for (int s = steps; s >= 0; s--)
        {
            float x = x0 + ((x1 - x0) * s / steps);
            pts.Add(new Vector2(x, ZAt(x)));
        }

        return pts;
    }

    /// <summary>A stepping stone for one space type, with its glyph inlaid on top.</summary>
    public static MeshData Space(string type, ArtBook book)
    {
        SpaceLook look = book.Spaces.GetValueOrDefault(type) ?? new SpaceLook();
        BoardLook b = book.Board;
        var kit = new MeshKit();
        Rgba c = book.Colour(look.Colour, book.Palette["stone"]);
        Rgba accent = book.Colour(look.Accent, book.Palette["moss"]);
        bool big = look.Glyph == "jewel";
        float radius = b.SpaceRadius * (big ? 1.9f : 1f);
        float h = b.SpaceHeight;
        MeshData stone = Shapes.Stone(radius, h, big ? 12 : 6, Animator_Hash(type), 0.1f, bottom: false, chamfer: big);
        if (look.Glyph is "ring" or "leaf")
        {
            // A pebble: the top's centre lighter, touched with the accent, shading to the stone at the rim.
            Rgba centre = Rgba.Lerp(Palette.Shade(c, 0.55f), accent, 0.12f);
            for (int i = 0; i < stone.Positions.Count; i++)
            {
                if (stone.Positions[i].Y >= h - 1e-4f && stone.Positions[i].X == 0f && stone.Positions[i].Z == 0f)
                {
                    stone.Colors[i] = centre;
                }
            }
        }

        kit.Add(stone, Matrix4x4.Identity, c);
        float top = h + 0.004f;
        switch (look.Glyph)
        {
            case "star":
                kit.Extrude(_Star(5, radius * 0.55f, radius * 0.24f), 0.02f, new Vector3(0f, top, 0f), Vector3.One, accent, new Vector3(90f, 0f, 0f));
                break;
            case "arrow":
                kit.Extrude(_Chevron(radius * 0.55f), 0.03f, new Vector3(0f, top, 0f), Vector3.One, accent, new Vector3(90f, 0f, 0f));
                break;
            case "ring":
            case "leaf":
                break;
            case "jewel":
                kit.Torus(new Vector3(0f, top - 0.01f, 0f), radius * 0.72f, 0.05f, accent, 20, 4);
                JewelArt.Gem(kit, new JewelLook { Colour = look.Accent, Cut = "round" }, book, MeshKit.Place(new Vector3(0f, top + 0.28f, 0f), new Vector3(0.6f)));
                break;
        }

        return kit.Build();
    }

    internal static int Animator_Hash(string s) => Vesk.Engine.Animation.Animator.StringToHash(s);

    static Vector2[] _Star(int points, float outer, float inner)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (MathF.PI / 2f) + (MathF.PI * i / points);
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return pts;
    }

    static Vector2[] _Chevron(float s) =>
    [
        new(0f, s), new(s * 0.8f, -s * 0.1f), new(s * 0.42f, -s * 0.1f), new(s * 0.42f, -s * 0.8f),
        new(-s * 0.42f, -s * 0.8f), new(-s * 0.42f, -s * 0.1f), new(-s * 0.8f, -s * 0.1f),
    ];

    /// <summary>
    /// A flat path through points (a lane from stone to stone): a strip of the width with a round
    /// pad at every point so the turns stay smooth, lying at y = 0 of the points' space.
    /// </summary>
    public static MeshData Lane(IReadOnlyList<Vector3> points, float width, Rgba colour)
    {
        var kit = new MeshKit();
        float h = width * 0.5f;
        for (int i = 0; i < points.Count; i++)
        {
            // Round pads only where the lane turns, to keep its corners soft.
            bool turn = i > 0 && i + 1 < points.Count && MathF.Abs(Vector3.Dot(Vector3.Normalize(points[i] - points[i - 1]), Vector3.Normalize(points[i + 1] - points[i]))) < 0.99f;
            if (turn || i == 0 || i + 1 == points.Count)
            {
                kit.Disc(points[i], h, colour, 8);
            }

            if (i + 1 < points.Count)
            {
                Vector3 a = points[i], b = points[i + 1];
                Vector3 d = b - a;
                if (d.LengthSquared() < 1e-8f)
                {
                    continue;
                }

                Vector3 side = Vector3.Normalize(new Vector3(d.Z, 0f, -d.X)) * h;
                var quad = new MeshData();
                quad.AddQuad(a - side, b - side, b + side, a + side, Rgba.White);
                if (quad.Normals[0].Y < 0f)
                {
                    quad = new MeshData();
                    quad.AddQuad(a + side, b + side, b - side, a - side, Rgba.White);
                }

                kit.Add(quad, Matrix4x4.Identity, colour);
            }
        }

        return kit.Build();
    }

    /// <summary>
    /// The table the board rests on, drawn as its seams and every other plank a shade lighter: the
    /// rest is the table's own colour, which the camera's background is set to (every pixel a mesh
    /// covers costs a software rasteriser, the background none).
    /// </summary>
    public static MeshData Table(ArtBook book)
    {
        var kit = new MeshKit();
        Rgba wood = book.Colour(book.Board.Table, new Rgba(60, 38, 24));
        const float Size = 60f;
        const int planks = 20;
        float hole = book.Board.Radius - 0.3f;
        float w = Size / planks;
        for (int i = 0; i < planks; i++)
        {
            float x0 = (-Size * 0.5f) + (w * i);
            _TablePiece(kit, x0, x0 + 0.07f, Size, hole, Palette.Shade(wood, -0.45f));
            if (i % 3 == 1)
            {
                _TablePiece(kit, x0 + 0.07f, x0 + w, Size, hole, Palette.Shade(wood, 0.06f));
            }
        }

        return kit.Build();
    }

    /// <summary>The colour of the table's planks, for the camera's background under it.</summary>
    public static Rgba TableColour(ArtBook book) => book.Colour(book.Board.Table, new Rgba(60, 38, 24));

    // A strip [x0, x1] across the table, split where it passes under the plate.
    static void _TablePiece(MeshKit kit, float x0, float x1, float size, float hole, Rgba c)
    {
        if (MathF.Max(_HoleHalf(x0, hole), _HoleHalf(x1, hole)) <= 0f)
        {
            kit.Add(_FlatTop([new(x0, -size * 0.5f), new(x1, -size * 0.5f), new(x1, size * 0.5f), new(x0, size * 0.5f)]), Matrix4x4.Identity, c);
            return;
        }

        kit.Add(_FlatTop([new(x0, _HoleHalf(x0, hole)), new(x1, _HoleHalf(x1, hole)), new(x1, size * 0.5f), new(x0, size * 0.5f)]), Matrix4x4.Identity, c);
        kit.Add(_FlatTop([new(x0, -size * 0.5f), new(x1, -size * 0.5f), new(x1, -_HoleHalf(x1, hole)), new(x0, -_HoleHalf(x0, hole))]), Matrix4x4.Identity, c);
    }

    // Half the chord of the plate's circle at x (0 outside it).
    static float _HoleHalf(float x, float r) => MathF.Abs(x) >= r ? 0f : MathF.Sqrt((r * r) - (x * x));

    /// <summary>Jungle leaves round the table: a fan of broad leaves (variant 0..3).</summary>
    public static MeshData Foliage(int variant, ArtBook book)
    {
        var kit = new MeshKit();
        var rnd = new RandomSource(1000 + variant);
        Rgba[] greens = [book.Palette["leaf"], book.Palette["jungle"], book.Palette["moss"], book.Palette["leaf.light"]];
        int leaves = 4 + (variant % 3);
        for (int i = 0; i < leaves; i++)
        {
            float yaw = (360f * i / leaves) + rnd.Range(-15f, 15f);
            float tilt = rnd.Range(30f, 60f);
            float len = rnd.Range(1.6f, 2.6f) * (variant == 3 ? 1.4f : 1f);
            Rgba c = greens[(i + variant) % greens.Length];
            Vector2[] leaf = variant % 2 == 0 ? _Leaf(len, len * 0.32f) : _Frond(len);
            Matrix4x4 m = Matrix4x4.CreateRotationX(-(90f - tilt) * MathF.PI / 180f)
                * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
            kit.Add(Shapes.Extrude(leaf, 0f, sides: false), Matrix4x4.CreateRotationX(MathF.PI / 2f) * m, c);
            kit.Limb(Vector3.Zero, Vector3.Transform(new Vector3(0f, len * 0.9f, 0f), Matrix4x4.CreateRotationX(MathF.PI / 2f) * m), 0.05f, 0.02f, Palette.Shade(c, -0.3f), 5);
        }

        return kit.Build();
    }

    static Vector2[] _Leaf(float length, float width)
    {
        const int n = 7;
        var pts = new Vector2[(n * 2) + 2];
        pts[0] = Vector2.Zero;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)(n + 1);
            pts[i] = new Vector2(MathF.Sin(t * MathF.PI) * width * (1f - (0.3f * t)), t * length);
        }

        pts[n + 1] = new Vector2(0f, length);
        for (int i = n; i >= 1; i--)
        {
            float t = i / (float)(n + 1);
            pts[n + 1 + (n - i + 1)] = new Vector2(-MathF.Sin(t * MathF.PI) * width * (1f - (0.3f * t)), t * length);
        }

        return pts;
    }

    // A palm frond: a long leaf with serrated edges.
    static Vector2[] _Frond(float length)
    {
        const int n = 9;
        List<Vector2> right = [];
        List<Vector2> left = [];
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)(n + 1);
            float w = MathF.Sin(t * MathF.PI) * length * 0.22f;
            right.Add(new Vector2(w * (i % 2 == 0 ? 1f : 0.7f), t * length));
            left.Add(new Vector2(-w * (i % 2 == 0 ? 0.7f : 1f), t * length));
        }

        List<Vector2> pts = [Vector2.Zero, .. right, new Vector2(0f, length)];
        left.Reverse();
        pts.AddRange(left);
        return [.. pts];
    }
}

/// <summary>Faceted gems for jewels and the board's end space.</summary>
internal static class JewelArt
{
    public static MeshData Mesh(JewelLook look, ArtBook book)
    {
        var kit = new MeshKit();
        Gem(kit, look, book, Matrix4x4.Identity);
        return kit.Build();
    }

    /// <summary>A gem about 1 unit across: a crown with a flat table over a pointed pavilion, facets in two shades.</summary>
    public static void Gem(MeshKit kit, JewelLook look, ArtBook book, Matrix4x4 placement)
    {
        Rgba c = book.Colour(look.Colour, book.Palette["gold"]);
        Rgba bright = Palette.Shade(c, 0.35f);
        Rgba deep = Palette.Shade(c, -0.25f);
        (int sides, Vector2 stretch, float angle) = look.Cut switch
        {
            "oval" => (10, new Vector2(1.3f, 0.85f), 0f),
            "square" => (4, Vector2.One, 45f),
            "drop" => (8, new Vector2(0.8f, 1.25f), 0f),
            "hex" => (6, Vector2.One, 0f),
            "heart" => (10, new Vector2(1.1f, 0.95f), 0f),
            _ => (8, Vector2.One, 22.5f),
        };
        Vector3 Ring(int i, float r, float y)
        {
            float a = ((360f * i / sides) + angle) * MathF.PI / 180f;
            return new Vector3(MathF.Cos(a) * r * stretch.X, y, -MathF.Sin(a) * r * stretch.Y);
        }

        var m = new MeshData();
        var top = new Vector3(0f, 0.26f, 0f);
        var bottom = new Vector3(0f, -0.42f, 0f);
        for (int i = 0; i < sides; i++)
        {
            Vector3 g0 = Ring(i, 0.5f, 0f), g1 = Ring(i + 1, 0.5f, 0f);
            Vector3 t0 = Ring(i, 0.3f, 0.26f), t1 = Ring(i + 1, 0.3f, 0.26f);
            Vector3 girdleTop0 = Ring(i, 0.5f, 0.05f), girdleTop1 = Ring(i + 1, 0.5f, 0.05f);
            Rgba facet = i % 2 == 0 ? c : bright;
            m.AddQuad(g0, g1, girdleTop1, girdleTop0, deep);
            m.AddQuad(girdleTop0, girdleTop1, t1, t0, facet);
            m.AddTriangle(top, t0, t1, bright);
            m.AddTriangle(bottom, g1, g0, i % 2 == 0 ? deep : c);
        }

        m.MarkChanged();
        kit.Add(m, placement, Rgba.White);
    }
}
