/*
 * Supplies what is needed to assemble a humanoid character bone by bone: the bone names, their
 * parents and paths, each joint's local offset, and a mesh per bone. Part and Vines build their
 * geometry round the bone's own joint, so a mesh only lands in the right place on a node set up
 * with BonePosition and ParentOf. Nothing is kept between calls; each mesh comes from a new
 * MeshKit. Offsets and mesh proportions repeat the same numbers, so a change to one usually needs
 * the other changed too.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Tazun.View.Art;

/// <summary>
/// Capsule-and-sphere characters as node trees: Hips / Spine / Chest / Head (with ArmL and ArmR on
/// the chest), each bone with its own mesh so clips can pose it, about 1 unit tall standing on y = 0.
/// The hips stand at the same height for every character so one controller animates them all;
/// the look's height stretches what is above them.
/// </summary>
internal static class CharacterArt
{
    /// <summary>
    /// Each name comes after its parent, so a loop in this order can attach a bone to a node it has
    /// already made.
    /// </summary>
    public static readonly string[] Bones = ["Hips", "Spine", "Chest", "Head", "ArmL", "ArmR"];

    /// <summary>Local position of each bone under its parent (Hips under the model root).</summary>
    public static Vector3 BonePosition(string bone, CharacterLook look) => bone switch
    {
        "Hips" => new Vector3(0f, 0.40f, 0f),
        "Spine" => new Vector3(0f, 0.07f * look.Height, 0f),
        "Chest" => new Vector3(0f, 0.15f * look.Height, 0f),
        "Head" => new Vector3(0f, 0.17f * look.Height, 0f),
        "ArmL" => new Vector3(-0.15f * look.Build, 0.09f * look.Height, 0f),
        "ArmR" => new Vector3(0.15f * look.Build, 0.09f * look.Height, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// An empty string means the bone hangs directly under the model root; an unknown name gets the
    /// same answer.
    /// </summary>
    public static string ParentOf(string bone) => bone switch
    {
        "Hips" => "",
        "Spine" => "Hips",
        "Chest" => "Spine",
        "ArmL" or "ArmR" or "Head" => "Chest",
        _ => "",
    };

    /// <summary>The path of a bone below the model root ("Hips/Spine/Chest/Head").</summary>
    public static string PathOf(string bone)
    {
        string parent = ParentOf(bone);
        // Climbs until ParentOf returns an empty string, so "ArmL" becomes
        // "Hips/Spine/Chest/ArmL". A new bone must not make a loop in ParentOf, or this recursion
        // would not end.
        return parent.Length == 0 ? bone : PathOf(parent) + "/" + bone;
    }

    /// <summary>
    /// Height stretches the part along y and Build widens it; a name without a case yields the mesh
    /// of an empty kit.
    /// </summary>
    public static MeshData Part(string bone, CharacterLook look, ArtBook book)
    {
        var kit = new MeshKit();
        // The default colours are worked out before each call to Colour, so the palette entries
        // are looked up whichever bone is being built.
        Rgba skin = book.Colour(look.Skin, new Rgba(224, 176, 138));
        Rgba top = book.Colour(look.Top, book.Palette["teal"]);
        Rgba bottom = book.Colour(look.Bottom, book.Palette["wood"]);
        Rgba accent = book.Colour(look.Accent, book.Palette["gold"]);
        Rgba hair = book.Colour(look.Hair, new Rgba(74, 48, 32));
        Rgba ink = book.Palette["ink"];
        float h = look.Height;
        float w = look.Build;
        switch (bone)
        {
            case "Hips":
                // Pelvis and legs down to the ground (the hips sit at 0.40 h).
                kit.Sphere(new Vector3(0f, 0.02f * h, 0f), new Vector3(0.27f * w, 0.14f * h, 0.2f * w), bottom, 10);
                foreach (float side in new[] { -1f, 1f })
                {
                    // Leg length leaves out h because the hip joint is at 0.40 for every look: the
                    // leg ends at 0.40 - 0.36 = 0.04 and the shoe's centre is at 0.025. Scaling
                    // these by h would lift tall characters' feet or sink them.
                    kit.Limb(new Vector3(side * 0.07f * w, 0f, 0f), new Vector3(side * 0.075f * w, -0.36f, 0.01f), 0.06f * w, 0.05f * w, bottom, 7);
                    kit.BeveledBox(new Vector3(side * 0.075f * w, -0.375f, 0.035f), new Vector3(0.1f * w, 0.06f, 0.16f), 0.02f, Palette.Shade(bottom, -0.45f));
                }

                break;
            case "Spine":
                kit.Cylinder(new Vector3(0f, -0.01f * h, 0f), new Vector3(0.28f * w, 0.14f * h, 0.22f * w), top, 10, 1.02f);
                // The belt is 0.01 wider and deeper than the torso, so its surface lies outside
                // the torso's instead of coinciding with it.
                kit.Cylinder(new Vector3(0f, -0.015f * h, 0f), new Vector3(0.29f * w, 0.035f * h, 0.23f * w), accent, 10);
                break;
            case "Chest":
                kit.Sphere(new Vector3(0f, 0.04f * h, 0f), new Vector3(0.34f * w, 0.22f * h, 0.25f * w), top, 10);
                // The collar ignores Build, as do the neck and head, so one neck size fits every
                // body width.
                kit.Torus(new Vector3(0f, 0.13f * h, 0f), 0.075f, 0.03f, accent, 12, 5);
                break;
            case "Head":
                kit.Cylinder(new Vector3(0f, -0.02f, 0f), new Vector3(0.08f, 0.06f, 0.08f), skin, 8);
                // Only the vertical measures follow h; the head stays 0.25 wide for every look,
                // which lets the face and the hair use fixed widths.
                kit.Sphere(new Vector3(0f, 0.12f * h, 0f), new Vector3(0.25f, 0.26f * h, 0.24f), skin, 9);
                foreach (float side in new[] { -1f, 1f })
                {
                    kit.Sphere(new Vector3(side * 0.055f, 0.135f * h, 0.112f), new Vector3(0.04f, 0.05f, 0.03f), ink, 6);
                    kit.Sphere(new Vector3(side * 0.122f, 0.11f * h, 0f), new Vector3(0.04f, 0.06f, 0.04f), Palette.Shade(skin, -0.1f), 6);
                }

                kit.Sphere(new Vector3(0f, 0.09f * h, 0.125f), new Vector3(0.045f, 0.04f, 0.04f), Palette.Shade(skin, -0.08f), 6);
                _Hair(kit, look.HairStyle, hair, accent, h);
                break;
            case "ArmL":
            case "ArmR":
                {
                    // The braces give this side its own scope; declared straight in the switch
                    // section it would clash with the loop variables of the same name above.
                    float side = bone == "ArmL" ? -1f : 1f;
                    var elbow = new Vector3(side * 0.05f, -0.15f * h, 0f);
                    // Both limbs use the elbow point, so forearm and upper arm stay joined; x is
                    // mirrored by side, and the hand hangs 0.03 below the wrist.
                    var wrist = new Vector3(side * 0.06f, -0.28f * h, 0.02f);
                    kit.Sphere(Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), top, 8);
                    kit.Limb(Vector3.Zero, elbow, 0.045f * w, 0.04f * w, top, 7);
                    kit.Limb(elbow, wrist, 0.04f * w, 0.035f * w, top, 7);
                    kit.Sphere(wrist + new Vector3(0f, -0.03f, 0f), new Vector3(0.075f, 0.08f, 0.075f), skin, 7);
                    break;
                }
        }

        return kit.Build();
    }

    static void _Hair(MeshKit kit, string style, Rgba hair, Rgba accent, float h)
    {
        // The same height as the centre of the head sphere in Part; the two must move together or
        // the hair slides off the skull.
        float y = 0.12f * h;
        switch (style)
        {
            // Needs its own empty case, since an unknown style falls through to the short hair of
            // the default.
            case "bald":
                break;
            case "long":
                kit.Sphere(new Vector3(0f, y + 0.045f, -0.02f), new Vector3(0.27f, 0.2f, 0.26f), hair, 10);
                kit.BeveledBox(new Vector3(0f, y - 0.08f, -0.07f), new Vector3(0.26f, 0.24f, 0.12f), 0.03f, hair);
                break;
            case "bun":
                kit.Sphere(new Vector3(0f, y + 0.05f, -0.02f), new Vector3(0.265f, 0.19f, 0.255f), hair, 10);
                kit.Sphere(new Vector3(0f, y + 0.13f, -0.08f), new Vector3(0.12f, 0.11f, 0.12f), hair, 8);
                break;
            case "cap":
                kit.Sphere(new Vector3(0f, y + 0.06f, -0.01f), new Vector3(0.27f, 0.18f, 0.26f), accent, 10);
                kit.Cylinder(new Vector3(0f, y + 0.05f, 0.1f), new Vector3(0.22f, 0.025f, 0.16f), Palette.Shade(accent, -0.2f), 10);
                break;
            case "curly":
                for (int i = 0; i < 7; i++)
                {
                    // Seven balls stand on a ring of radius 0.09 moved 0.02 back; the doubled
                    // angle makes their height rise and fall twice round it.
                    float a = MathF.Tau * i / 7f;
                    kit.Sphere(new Vector3(MathF.Cos(a) * 0.09f, y + 0.09f + (0.02f * MathF.Sin(a * 2f)), (MathF.Sin(a) * 0.09f) - 0.02f), new Vector3(0.12f), hair, 7);
                }

                break;
            default:
                kit.Sphere(new Vector3(0f, y + 0.05f, -0.015f), new Vector3(0.265f, 0.18f, 0.255f), hair, 10);
                break;
        }
    }

    /// <summary>Vines for a bone at a growth stage (1..3): coils and leaves of the curse.</summary>
    public static MeshData Vines(string bone, int stage, ArtBook book)
    {
        var kit = new MeshKit();
        Rgba vine = book.Palette["curse.deep"];
        Rgba leaf = book.Palette["curse"];
        Rgba glow = book.Palette["curse.glow"];
        // The seed depends only on bone and stage. The draws are taken in order, coils first and
        // then leaves, so an extra draw changes everything after it.
        var rnd = new RandomSource(BoardArt.Animator_Hash(bone) + stage);
        (float radius, float y) = bone switch
        {
            "Hips" => (0.17f, -0.1f),
            "Spine" => (0.17f, 0f),
            "Chest" => (0.2f, 0.05f),
            "Head" => (0.15f, 0.2f),
            _ => (0.07f, -0.12f),
        };
        int turns = stage + 1;
        for (int i = 0; i < turns; i++)
        {
            // Coils are 0.045 apart, starting a little below y: stage 1 puts its two at y - 0.04
            // and y + 0.005, stage 3 spreads four from y - 0.08 to y + 0.055.
            float yy = y + (i * 0.045f) - (turns * 0.02f);
            kit.Add(Shapes.Torus(radius * (1f + (0.06f * i)), 0.014f + (0.004f * stage), 14, 4),
                MeshKit.Place(new Vector3(0f, yy, 0f), Vector3.One, new Vector3(rnd.Range(-14f, 14f), rnd.Range(0f, 90f), rnd.Range(-14f, 14f))), vine);
        }

        int leaves = stage * 3;
        for (int i = 0; i < leaves; i++)
        {
            float a = rnd.Range(0f, MathF.Tau);
            var at = new Vector3(MathF.Cos(a) * radius * 1.05f, y + rnd.Range(-0.06f, 0.08f), MathF.Sin(a) * radius * 1.05f);
            // Every third leaf glows, which is one per stage as there are three leaves per stage.
            // Leaf scale grows from 0.95 at stage 1 to 1.25 at stage 3, and the yaw follows the
            // leaf's place on the ring.
            kit.Sphere(at, new Vector3(0.06f, 0.025f, 0.04f) * (0.8f + (0.15f * stage)), i % 3 == 0 ? glow : leaf, 5, new Vector3(rnd.Range(-40f, 40f), -a * 180f / MathF.PI, 30f));
        }

        return kit.Build();
    }
}
