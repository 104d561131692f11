/*
 * Builds the meshes for the dice, the portal and the hunter from simple shapes, in code. Each
 * builder that takes an ArtBook fills a MeshKit of its own with parts coloured from the book's
 * palette and returns the built mesh, so nothing is shared between calls and they can run in any
 * order. The face tables form a pair: FaceNormal decides where Die puts each number's pips, and
 * FaceUpEuler holds the turn that brings that same axis to +y, so a change to one needs the
 * matching change to the other.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Tazun.View.Art;

/// <summary>Dice, the portal and the hunter.</summary>
internal static class PropArt
{
    /// <summary>The axis each face of a die points along in the die's own space (1 opposite 6, 2 opposite 5, 3 opposite 4).</summary>
    public static Vector3 FaceNormal(int face) => face switch
    {
        1 => Vector3.UnitY,
        6 => -Vector3.UnitY,
        2 => Vector3.UnitZ,
        5 => -Vector3.UnitZ,
        3 => Vector3.UnitX,
        _ => -Vector3.UnitX,
    };

    /// <summary>Local Euler angles (degrees) that turn a face of the die to point up.</summary>
    public static Vector3 FaceUpEuler(int face) => face switch
    {
        1 => Vector3.Zero,
        6 => new Vector3(180f, 0f, 0f),
        2 => new Vector3(-90f, 0f, 0f),
        5 => new Vector3(90f, 0f, 0f),
        3 => new Vector3(0f, 0f, 90f),
        _ => new Vector3(0f, 0f, -90f),
    };

    /// <summary>An ivory die of side 1 with rounded edges and inked pips.</summary>
    public static MeshData Die(ArtBook book)
    {
        var kit = new MeshKit();
        Rgba ivory = book.Palette["ivory"];
        Rgba ink = book.Palette["ink"];
        kit.BeveledBox(Vector3.Zero, Vector3.One, 0.16f, ivory);
        for (int face = 1; face <= 6; face++)
        {
            Vector3 n = FaceNormal(face);
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero and the pips would collapse onto a line. Face 2, for example, has n = +z, so
            // u = +y and v = -x.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            foreach (Vector2 pip in _Pips(face))
            {
                // The die's surface lies at 0.5, so 0.503 lifts the pip just clear of it and keeps
                // the two from flickering through each other.
                Vector3 at = (n * 0.503f) + (u * pip.X * 0.26f) + (v * pip.Y * 0.26f);
                Quaternion q = Vesk.Engine.Cameras.Rotations.FromTo(Vector3.UnitY, n);
                // Matrices here apply left to right: the disc is first turned from +y to the
                // face's normal, then moved into place.
                kit.Add(MeshData.Disc(0.085f, 7), Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(at), face == 1 ? book.Palette["danger"] : ink);
            }
        }

        return kit.Build();
    }

    /// <summary>
    /// Pip places in grid steps of -1 to 1, which Die scales by 0.26. Any face outside 1 to 5 gets
    /// the six.
    /// </summary>
    static IEnumerable<Vector2> _Pips(int face) => face switch
    {
        1 => [Vector2.Zero],
        2 => [new(-1, -1), new(1, 1)],
        3 => [new(-1, -1), Vector2.Zero, new(1, 1)],
        4 => [new(-1, -1), new(1, 1), new(-1, 1), new(1, -1)],
        5 => [new(-1, -1), new(1, 1), new(-1, 1), new(1, -1), Vector2.Zero],
        _ => [new(-1, -1), new(1, 1), new(-1, 1), new(1, -1), new(-1, 0), new(1, 0)],
    };

    /// <summary>The portal's standing ring of mossy stones, 2 units across, facing +z.</summary>
    public static MeshData PortalRing(ArtBook book)
    {
        var kit = new MeshKit();
        const int stones = 11;
        for (int i = 0; i < stones; i++)
        {
            float a = MathF.Tau * i / stones;
            var at = new Vector3(MathF.Cos(a) * 1f, 1.05f + (MathF.Sin(a) * 1f), 0f);
            // With 11 stones the colours run moss, stone, dark and end on stone (i = 10), so no
            // two neighbours match, even where the ring closes.
            Rgba c = i % 3 == 0 ? book.Palette["moss"] : i % 3 == 1 ? book.Palette["stone"] : book.Palette["stone.dark"];
            // The stone is tipped and turned about its own centre before it is moved; moving it
            // first would swing it around the origin instead.
            kit.Add(Shapes.Stone(0.26f, 0.3f, 6, 300 + i, 0.2f), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(at), c);
        }

        kit.Torus(new Vector3(0f, 1.05f, 0f), 0.86f, 0.05f, book.Palette["curse.glow"], 32, 4, new Vector3(90f, 0f, 0f));
        kit.Cylinder(new Vector3(0f, 0f, 0f), new Vector3(1.4f, 0.12f, 0.8f), book.Palette["stone.dark"], 10, 0.9f);
        return kit.Build();
    }

    /// <summary>The portal's swirling disc (textured with the swirl), in the xy plane, facing +z.</summary>
    public static MeshData PortalDisk()
    {
        MeshData disc = MeshData.Disc(0.84f, 28);
        var m = new MeshData();
        // Tips the disc from facing +y to facing +z. It stays centred on the origin while the
        // ring's centre is at height 1.05, so it has to be raised by that much to fill the ring.
        m.Append(disc, Matrix4x4.CreateRotationX(MathF.PI / 2f));
        return m;
    }

    /// <summary>The hunter: a tall hooded figure with a crossbow, in a pose ("Idle", "Aiming", "Shooting", "Damaged").</summary>
    public static MeshData Hunter(string pose, ArtBook book)
    {
        var kit = new MeshKit();
        Rgba cloak = Palette.Shade(book.Palette["jungle"], 0.12f);
        Rgba trim = book.Palette["ember"];
        Rgba leather = book.Palette["wood.dark"];
        Rgba eyes = book.Palette["gold"];
        Rgba metal = book.Palette["stone"];
        // Degrees about z, pivoting at the feet; an unknown pose stands upright like "Idle". At
        // -12 the head, 1.2 up, shifts about 0.25 towards +x.
        float lean = pose == "Damaged" ? -12f : pose == "Aiming" || pose == "Shooting" ? 6f : 0f;
        Matrix4x4 body = Matrix4x4.CreateRotationZ(lean * MathF.PI / 180f);
        var part = new MeshKit();
        part.Cylinder(Vector3.Zero, new Vector3(0.75f, 1.1f, 0.6f), cloak, 9, 0.45f);
        part.Torus(new Vector3(0f, 0.05f, 0f), 0.33f, 0.03f, trim, 12, 4);
        part.Sphere(new Vector3(0f, 1.2f, 0f), new Vector3(0.42f, 0.46f, 0.42f), cloak, 9);
        part.Cylinder(new Vector3(0f, 1.32f, -0.04f), new Vector3(0.3f, 0.38f, 0.3f), cloak, 6, 0f, new Vector3(-14f, 0f, 0f));
        part.Sphere(new Vector3(0f, 1.16f, 0.12f), new Vector3(0.3f, 0.26f, 0.2f), book.Palette["ink"], 8);
        Rgba eye = pose == "Damaged" ? book.Palette["danger"] : eyes;
        part.Sphere(new Vector3(-0.07f, 1.18f, 0.21f), new Vector3(0.07f, 0.05f, 0.04f), eye, 5);
        part.Sphere(new Vector3(0.07f, 1.18f, 0.21f), new Vector3(0.07f, 0.05f, 0.04f), eye, 5);
        float aim = pose == "Aiming" || pose == "Shooting" ? 1f : 0f;
        // Both arms and the crossbow are placed from this point, so they move together: it goes
        // from (0.18, 0.72, 0.28) at rest to (0.18, 1.0, 0.38) when aiming.
        var hand = new Vector3(0.18f, 0.72f + (0.28f * aim), 0.28f + (0.1f * aim));
        part.Limb(new Vector3(0.2f, 0.95f, 0f), hand, 0.07f, 0.06f, cloak, 6);
        part.Limb(new Vector3(-0.2f, 0.95f, 0f), hand + new Vector3(-0.22f, -0.04f, 0.05f), 0.07f, 0.06f, cloak, 6);
        // The crossbow: stock and bow across it.
        part.Box(hand + new Vector3(-0.06f, 0.02f, 0.2f), new Vector3(0.08f, 0.08f, 0.55f), leather);
        part.Box(hand + new Vector3(-0.06f, 0.04f, 0.44f), new Vector3(0.62f, 0.05f, 0.06f), leather, new Vector3(0f, 0f, 0f));
        part.Box(hand + new Vector3(-0.06f, 0.08f, 0.3f), new Vector3(0.03f, 0.03f, 0.42f), metal);
        if (pose == "Shooting")
        {
            // This ember ball ahead of the bow is all that sets "Shooting" apart from "Aiming".
            part.Sphere(hand + new Vector3(-0.06f, 0.04f, 0.72f), new Vector3(0.22f), trim, 8);
        }

        // The figure is modelled upright and leaned once as a whole, which keeps the crossbow in
        // the hands in every pose.
        kit.Add(part.Build(), body, Rgba.White);
        return kit.Build();
    }
}
