/*
 * Builds the meshes of a creature from its look, choosing the shapes by archetype and part,
 * together with the offsets at which the part nodes belong. Rig holds the offsets for size 1 and
 * scales them; Part calls it for the body's middle and then fills a new MeshKit. Body meshes are
 * laid out in model-root coordinates, while heads, wings and tails are built round their own
 * node's origin, so a rig change moves those parts whole but can pull them off the body. Heads of
 * several archetypes share _Face, and _BatWing and _Curl draw the two shapes that need an outline
 * or a path. Size multiplies both offsets and geometry, so the two have to be scaled alike.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Tazun.View.Art;

/// <summary>
/// Creatures for dangers, one distinct body per archetype and look: every creature has the nodes
/// Body, Spine (the body's middle), Head, WingL, WingR and Tail (empty where the archetype has no
/// such part), so one controller animates them all. Faces +z, stands on y = 0, about a unit high
/// times the look's size.
/// </summary>
internal static class CreatureArt
{
    /// <summary>
    /// The names Part has meshes for. Spine is missing because it is only a joint: Rig gives its
    /// position, but no geometry belongs to it.
    /// </summary>
    public static readonly string[] Parts = ["Body", "Head", "WingL", "WingR", "Tail"];

    /// <summary>Where each part node sits under the model root (Head is under Spine, which is at the body's middle).</summary>
    public static (Vector3 Spine, Vector3 Head, Vector3 Wing, Vector3 Tail) Rig(CreatureLook look)
    {
        // The table below is written for size 1. Head is measured from Spine and the rest from the
        // model root: a cat's head ends up at y = 0.5 + 0.18 = 0.68. Wing is the offset of the +x
        // side only, while WingL's mesh reaches towards -x, so the left node needs X negated.
        float s = look.Size;
        (Vector3 Spine, Vector3 Head, Vector3 Wing, Vector3 Tail) r = look.Archetype switch
        {
            "flyer" => (new Vector3(0, 0.75f, 0), new Vector3(0, 0.28f, 0.02f), new Vector3(0.22f, 0.82f, 0), new Vector3(0, 0.55f, -0.2f)),
            "insect" => (new Vector3(0, 0.8f, 0), new Vector3(0, 0.05f, 0.28f), new Vector3(0.1f, 0.92f, -0.05f), new Vector3(0, 0.75f, -0.35f)),
            "ape" => (new Vector3(0, 0.5f, 0), new Vector3(0, 0.38f, 0.04f), new Vector3(0.3f, 0.7f, 0), new Vector3(0, 0.3f, -0.3f)),
            "cat" => (new Vector3(0, 0.5f, 0), new Vector3(0, 0.18f, 0.55f), new Vector3(0.3f, 0.5f, 0), new Vector3(0, 0.62f, -0.55f)),
            "beast" => (new Vector3(0, 0.62f, 0), new Vector3(0, 0.1f, 0.6f), new Vector3(0.35f, 0.6f, 0), new Vector3(0, 0.7f, -0.6f)),
            "plant" => (new Vector3(0, 0.7f, 0), new Vector3(0, 0.45f, 0.05f), new Vector3(0.25f, 0.35f, 0), new Vector3(0, 0.1f, 0)),
            "pod" => (new Vector3(0, 0.55f, 0), new Vector3(0, 0.35f, 0), new Vector3(0.3f, 0.4f, 0), new Vector3(0, 0.1f, 0)),
            "reptile" => (new Vector3(0, 0.32f, 0), new Vector3(0, 0.02f, 0.62f), new Vector3(0.3f, 0.25f, 0), new Vector3(0, 0.3f, -0.6f)),
            "fish" => (new Vector3(0, 0.7f, 0), new Vector3(0, 0f, 0.35f), new Vector3(0.1f, 0.95f, 0), new Vector3(0, 0.7f, -0.42f)),
            _ => (new Vector3(0, 0.6f, 0), new Vector3(0, 0.3f, 0.2f), new Vector3(0.3f, 0.6f, 0), new Vector3(0, 0.5f, -0.4f)),
        };
        // Scaling all four here keeps the joints in step with the meshes, which Part multiplies by
        // the same Size.
        return (r.Spine * s, r.Head * s, r.Wing * s, r.Tail * s);
    }

    /// <summary>
    /// A pair without a case, such as a cat's wings or a pod's tail, returns the mesh of an empty
    /// kit, so a caller can ask for every part of every archetype. An unknown archetype still gets
    /// the rig's default offsets, but no geometry for any part.
    /// </summary>
    public static MeshData Part(string part, CreatureLook look, ArtBook book)
    {
        var kit = new MeshKit();
        Rgba body = book.Colour(look.Body, new Rgba(106, 90, 74));
        // The default belly is a shade of the body colour just resolved, so body has to come
        // first.
        Rgba belly = book.Colour(look.Belly, Palette.Shade(body, 0.3f));
        Rgba accent = book.Colour(look.Accent, book.Palette["ember"]);
        Rgba eyes = book.Colour(look.Eyes, book.Palette["gold"]);
        Rgba ink = book.Palette["ink"];
        Rgba tooth = book.Palette["ivory"];
        // Features are looked at only in the cat and beast cases; on other archetypes they change
        // nothing.
        bool Has(string f) => look.Features.Contains(f);
        (Vector3 spine, Vector3 head, Vector3 wing, Vector3 tail) = Rig(look);
        float s = look.Size;
        // The archetype and part are matched together as exact strings, so a new archetype needs
        // its cases here as well as a row in Rig.
        switch (look.Archetype, part)
        {
            // --- bat-like flyer: round furry body, big ears, leathery wings, little feet ---
            case ("flyer", "Body"):
                // Body shapes add spine themselves because this mesh sits at the model root; the
                // other parts start from zero.
                kit.Sphere(spine, new Vector3(0.42f, 0.46f, 0.38f) * s, body, 10);
                // The belly is smaller than the body but pushed forward: its front reaches 0.08 +
                // 0.13 = 0.21 against the body's 0.19, so it shows only on the chest.
                kit.Sphere(spine + new Vector3(0, -0.02f, 0.08f) * s, new Vector3(0.3f, 0.34f, 0.26f) * s, belly, 8);
                foreach (float side in new[] { -1f, 1f })
                {
                    // The leg starts relative to the spine but ends at a fixed 0.32 above the
                    // root, so the flyer hangs in the air with its feet clear of y = 0.
                    kit.Limb(spine + new Vector3(side * 0.1f, -0.2f, 0) * s, new Vector3(side * 0.1f, 0.32f, 0.02f) * s, 0.03f * s, 0.02f * s, Palette.Shade(body, -0.3f), 5);
                }

                break;
            case ("flyer", "Head"):
                _Face(kit, Vector3.Zero, 0.3f * s, body, eyes, ink, tooth, fangs: true);
                foreach (float side in new[] { -1f, 1f })
                {
                    // The tilt carries the sign of side, so both ears lean outwards; the smaller
                    // accent piece sits 0.02 further forward to show as the inner ear.
                    kit.Cylinder(new Vector3(side * 0.1f, 0.1f, -0.01f) * s, new Vector3(0.12f, 0.24f, 0.06f) * s, body, 4, 0f, new Vector3(0, 0, side * -18f));
                    kit.Cylinder(new Vector3(side * 0.1f, 0.11f, 0.01f) * s, new Vector3(0.07f, 0.16f, 0.03f) * s, accent, 4, 0f, new Vector3(0, 0, side * -18f));
                }

                break;
            case ("flyer", "WingL"):
            case ("flyer", "WingR"):
                _BatWing(kit, part == "WingL" ? -1f : 1f, s, Palette.Shade(body, -0.15f), accent);
                break;

            // --- mosquito-like insect: segmented body, long proboscis, glassy wings, thin legs ---
            case ("insect", "Body"):
                kit.Sphere(spine, new Vector3(0.22f, 0.22f, 0.26f) * s, body, 8);
                kit.Sphere(spine + new Vector3(0, 0.02f, -0.3f) * s, new Vector3(0.2f, 0.2f, 0.42f) * s, belly, 8, new Vector3(-12f, 0, 0));
                for (int i = 0; i < 3; i++)
                {
                    // The rings stand upright at 90 degrees less the 12 by which the abdomen is
                    // tilted, and each sits 0.01 lower and 0.11 further back, so they follow its
                    // slope. Changing the abdomen's angle means changing this one too.
                    kit.Torus(spine + new Vector3(0, 0.02f - (i * 0.01f), -0.2f - (i * 0.11f)) * s, 0.09f * s, 0.015f * s, accent, 10, 4, new Vector3(90f - 12f, 0, 0));
                }

                foreach (float side in new[] { -1f, 1f })
                {
                    for (int k = 0; k < 3; k++)
                    {
                        // The hips run back at z 0.06, -0.01 and -0.08, and the knees add 0.04, 0
                        // and -0.04, so the three legs fan out.
                        Vector3 hip = spine + new Vector3(side * 0.06f, -0.06f, 0.06f - (k * 0.07f)) * s;
                        Vector3 knee = hip + new Vector3(side * 0.18f, 0.06f, 0.04f - (k * 0.04f)) * s;
                        kit.Limb(hip, knee, 0.02f * s, 0.016f * s, ink, 4);
                        // Knee and spine are already scaled, so only the new offset is multiplied
                        // by s. The foot ends at 0.45 of the spine's height, 0.36 at size 1, which
                        // leaves the insect hovering.
                        kit.Limb(knee, new Vector3(knee.X + (side * 0.06f * s), spine.Y * 0.45f, knee.Z), 0.016f * s, 0.01f * s, ink, 4);
                    }
                }

                break;
            case ("insect", "Head"):
                _Face(kit, Vector3.Zero, 0.2f * s, body, eyes, ink, tooth, fangs: false, bigEyes: true);
                kit.Limb(new Vector3(0, -0.03f, 0.08f) * s, new Vector3(0, -0.22f, 0.42f) * s, 0.02f * s, 0.006f * s, ink, 5);
                break;
            case ("insect", "WingL"):
            case ("insect", "WingR"):
                {
                    float side = part == "WingL" ? -1f : 1f;
                    // Full alpha makes the wings opaque; the glassy look rests on the colour
                    // alone.
                    Rgba glass = book.Palette["sky"].WithAlpha(255);
                    // Each wing is two ellipsoids only 0.02 thick, the rear one shorter and turned
                    // further back. Position, yaw and roll all take side, which makes the left
                    // wing a mirror of the right.
                    kit.Sphere(new Vector3(side * 0.22f, 0.02f, -0.08f) * s, new Vector3(0.42f, 0.02f, 0.16f) * s, glass, 8, new Vector3(0, side * 20f, side * 12f));
                    kit.Sphere(new Vector3(side * 0.18f, 0f, -0.2f) * s, new Vector3(0.32f, 0.02f, 0.12f) * s, Palette.Shade(glass, -0.1f), 8, new Vector3(0, side * 35f, side * 8f));
                    break;
                }

            // --- monkey-like ape: round body, long arms, muzzle, curly tail ---
            case ("ape", "Body"):
                kit.Sphere(spine, new Vector3(0.46f, 0.52f, 0.4f) * s, body, 10);
                kit.Sphere(spine + new Vector3(0, -0.04f, 0.1f) * s, new Vector3(0.3f, 0.36f, 0.24f) * s, belly, 8);
                foreach (float side in new[] { -1f, 1f })
                {
                    Vector3 shoulder = spine + new Vector3(side * 0.2f, 0.14f, 0) * s;
                    // Hands and feet are placed from the root and shoulders from the spine, so the
                    // limbs stretch if the spine is raised while the hands stay 0.08 above the
                    // ground.
                    Vector3 hand = new Vector3(side * 0.38f, 0.08f, 0.12f) * s;
                    kit.Limb(shoulder, hand, 0.06f * s, 0.05f * s, body, 6);
                    kit.Sphere(hand, new Vector3(0.1f) * s, belly, 6);
                    kit.Limb(spine + new Vector3(side * 0.12f, -0.2f, 0) * s, new Vector3(side * 0.16f, 0.03f, 0.08f) * s, 0.06f * s, 0.05f * s, body, 6);
                    kit.Sphere(new Vector3(side * 0.16f, 0.03f, 0.12f) * s, new Vector3(0.12f, 0.06f, 0.16f) * s, belly, 6);
                }

                break;
            case ("ape", "Head"):
                _Face(kit, Vector3.Zero, 0.34f * s, body, eyes, ink, tooth, fangs: true, muzzle: belly);
                foreach (float side in new[] { -1f, 1f })
                {
                    kit.Sphere(new Vector3(side * 0.17f, 0.02f, 0) * s, new Vector3(0.1f, 0.12f, 0.05f) * s, belly, 6);
                }

                break;
            case ("ape", "Tail"):
                _Curl(kit, Vector3.Zero, s, body);
                break;

            // --- big cat: long body, mane, tail with tuft ---
            case ("cat", "Body"):
            case ("beast", "Body"):
                {
                    // Cat and beast share one layout and differ only in these proportions and the
                    // limb thicknesses below.
                    bool heavy = look.Archetype == "beast";
                    float len = heavy ? 1.05f : 0.95f, girth = heavy ? 0.62f : 0.46f;
                    kit.Sphere(spine, new Vector3(girth, girth * 0.9f, len) * s, body, 10);
                    kit.Sphere(spine + new Vector3(0, -0.08f, 0) * s, new Vector3(girth * 0.8f, girth * 0.7f, len * 0.85f) * s, belly, 8);
                    foreach (float x in new[] { -1f, 1f })
                    {
                        foreach (float z in new[] { -1f, 1f })
                        {
                            // The four hips follow from girth and length, so the legs stay under
                            // the body when those change. For a cat of size 1 they are at x
                            // ±0.138, y 0.385 and z ±0.285.
                            Vector3 hip = spine + new Vector3(x * girth * 0.3f, -girth * 0.25f, z * len * 0.3f) * s;
                            // X and Z are kept from the hip and only Y is set, so the leg drops
                            // straight down to just above the ground.
                            kit.Limb(hip, new Vector3(hip.X, 0.04f * s, hip.Z), (heavy ? 0.1f : 0.07f) * s, (heavy ? 0.09f : 0.055f) * s, body, 6);
                            kit.Cylinder(new Vector3(hip.X, 0f, hip.Z + (0.02f * s)), new Vector3(heavy ? 0.2f : 0.14f, 0.06f, heavy ? 0.2f : 0.16f) * s, Palette.Shade(body, -0.35f), 6);
                        }
                    }

                    if (Has("stripes"))
                    {
                        for (int i = 0; i < 6; i++)
                        {
                            // Runs from -0.4 to 0.4 of the length in steps of 0.16, which puts a
                            // cat's outer stripes at z ±0.38.
                            float z = (-0.4f + (i * 0.16f)) * len;
                            // A torus lies flat by default; the quarter turn about x stands it up
                            // round the body's long axis.
                            kit.Torus(spine + new Vector3(0, 0.02f, z) * s, girth * 0.47f * s, 0.035f * s, ink, 12, 4, new Vector3(90f, 0, 0));
                        }
                    }

                    if (Has("spikes"))
                    {
                        for (int i = 0; i < 5; i++)
                        {
                            // The spikes are centred at 0.42 of the girth, just under the back at
                            // 0.45, so their lower halves are sunk in the body and no gap shows.
                            kit.Cylinder(spine + new Vector3(0, girth * 0.42f, (-0.3f + (i * 0.15f)) * len) * s, new Vector3(0.1f, 0.16f, 0.1f) * s, accent, 4, 0f);
                        }
                    }

                    break;
                }

            case ("cat", "Head"):
            case ("beast", "Head"):
                {
                    bool heavy = look.Archetype == "beast";
                    // Already includes s, so every head measure below is a multiple of r and must
                    // not be scaled by s again.
                    float r = (heavy ? 0.44f : 0.36f) * s;
                    _Face(kit, Vector3.Zero, r, body, eyes, ink, tooth, fangs: !heavy, muzzle: belly);
                    if (Has("mane"))
                    {
                        for (int i = 0; i < 12; i++)
                        {
                            float a = MathF.Tau * i / 12f;
                            // The tufts stand 0.55 r from the centre, outside the head's
                            // half-width of 0.5 r, and slightly behind it, so they frame the face
                            // without covering it. Twelve is even, so the two shades alternate all
                            // the way round.
                            kit.Sphere(new Vector3(MathF.Cos(a) * r * 0.55f, MathF.Sin(a) * r * 0.55f, -r * 0.18f), new Vector3(r * 0.5f, r * 0.5f, r * 0.3f), i % 2 == 0 ? accent : Palette.Shade(accent, -0.2f), 6);
                        }
                    }

                    // The feature picks broad flat ears at the sides; without it the head still
                    // gets small round ones on top.
                    if (Has("ears"))
                    {
                        foreach (float side in new[] { -1f, 1f })
                        {
                            kit.Sphere(new Vector3(side * r * 0.75f, r * 0.05f, -r * 0.1f), new Vector3(r * 0.85f, r * 0.95f, r * 0.12f), Palette.Shade(body, 0.08f), 8, new Vector3(0, side * 20f, 0));
                        }
                    }
                    else
                    {
                        foreach (float side in new[] { -1f, 1f })
                        {
                            kit.Sphere(new Vector3(side * r * 0.35f, r * 0.42f, -r * 0.05f), new Vector3(r * 0.3f, r * 0.3f, r * 0.15f), body, 6);
                        }
                    }

                    if (Has("horn"))
                    {
                        kit.Cylinder(new Vector3(0, r * 0.05f, r * 0.55f), new Vector3(r * 0.32f, r * 0.75f, r * 0.32f), book.Palette["ivory"], 6, 0f, new Vector3(-25f, 0, 0));
                    }

                    if (Has("trunk"))
                    {
                        kit.Limb(new Vector3(0, -r * 0.1f, r * 0.4f), new Vector3(0, -r * 0.9f, r * 0.75f), r * 0.2f, r * 0.14f, body, 7);
                        // Starts at the point and thickness where the upper piece ends, so the
                        // trunk bends without a step; both calls must change together.
                        kit.Limb(new Vector3(0, -r * 0.9f, r * 0.75f), new Vector3(0, -r * 1.3f, r * 0.95f), r * 0.14f, r * 0.11f, body, 7);
                    }

                    if (Has("tusks"))
                    {
                        foreach (float side in new[] { -1f, 1f })
                        {
                            kit.Limb(new Vector3(side * r * 0.25f, -r * 0.3f, r * 0.45f), new Vector3(side * r * 0.32f, -r * 0.55f, r * 0.95f), r * 0.07f, r * 0.02f, book.Palette["ivory"], 5);
                        }
                    }

                    if (Has("stripes"))
                    {
                        // Turned about z instead of x, so this single ring runs over the head from
                        // front to back.
                        kit.Torus(new Vector3(0, r * 0.1f, 0), r * 0.48f, r * 0.05f, ink, 12, 4, new Vector3(0, 0, 90f));
                    }

                    break;
                }

            case ("cat", "Tail"):
            case ("beast", "Tail"):
                kit.Limb(Vector3.Zero, new Vector3(0, -0.25f, -0.2f) * s, 0.04f * s, 0.025f * s, body, 5);
                // With a mane the tuft takes the same accent colour; otherwise it is a darker body
                // shade.
                kit.Sphere(new Vector3(0, -0.27f, -0.22f) * s, new Vector3(0.1f) * s, Has("mane") ? accent : Palette.Shade(body, -0.3f), 6);
                break;

            // --- carnivorous flower: stem, leaves, a ring of petals round a toothy mouth ---
            case ("plant", "Body"):
                // The stem ends at y = 0.7 + 0.3 = 1.0 at size 1. The head's centre is at 1.15 and
                // its ball reaches down to 0.97, so the end is hidden inside it.
                kit.Limb(new Vector3(0, 0, 0), spine + new Vector3(0, 0.3f, 0.02f) * s, 0.07f * s, 0.05f * s, body, 7);
                foreach (float side in new[] { -1f, 1f })
                {
                    kit.Sphere(new Vector3(side * 0.22f, 0.22f, 0) * s, new Vector3(0.42f, 0.05f, 0.18f) * s, belly, 7, new Vector3(0, 0, side * 18f));
                }

                kit.Sphere(new Vector3(0, 0.04f, 0) * s, new Vector3(0.5f, 0.12f, 0.5f) * s, Palette.Shade(body, -0.25f), 8);
                break;
            case ("plant", "Head"):
                {
                    float r = 0.3f * s;
                    for (int i = 0; i < 8; i++)
                    {
                        float a = MathF.Tau * i / 8f;
                        // The petals' centres are on a circle of radius r, set back behind the
                        // face ball, which is only 0.6 r in half-width and so leaves them showing.
                        kit.Sphere(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, -0.04f * s), new Vector3(r * 0.75f, r * 0.75f, r * 0.18f), i % 2 == 0 ? accent : Palette.Shade(accent, 0.2f), 7);
                    }

                    kit.Sphere(Vector3.Zero, new Vector3(r * 1.2f, r * 1.2f, r * 0.9f), body, 8);
                    kit.Sphere(new Vector3(0, -r * 0.15f, r * 0.35f), new Vector3(r * 0.9f, r * 0.45f, r * 0.3f), ink, 8);
                    for (int i = 0; i < 5; i++)
                    {
                        // Five teeth spread evenly from -0.3 r to 0.3 r; the half turn about x
                        // makes them point down into the mouth.
                        kit.Cylinder(new Vector3((-0.3f + (i * 0.15f)) * r, r * 0.07f, r * 0.48f), new Vector3(r * 0.1f, r * 0.16f, r * 0.06f), tooth, 4, 0f, new Vector3(180f, 0, 0));
                    }

                    kit.Sphere(new Vector3(-r * 0.28f, r * 0.38f, r * 0.42f), new Vector3(r * 0.22f), eyes, 6);
                    kit.Sphere(new Vector3(r * 0.28f, r * 0.38f, r * 0.42f), new Vector3(r * 0.22f), eyes, 6);
                    break;
                }

            // --- seed pod: a bulb with spikes and a slit of a grin ---
            case ("pod", "Body"):
                kit.Sphere(spine, new Vector3(0.62f, 0.78f, 0.62f) * s, body, 10);
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.Tau * i / 10f;
                    // Scaled here, so the vector built on the next line must not be multiplied by
                    // s as a whole. Even spikes sit above the middle and odd ones below.
                    float y = (i % 2 == 0 ? 0.1f : -0.12f) * s;
                    var p = spine + new Vector3(MathF.Cos(a) * 0.3f * s, y, MathF.Sin(a) * 0.3f * s);
                    // The two angles tip each spike away from the centre: at a = 0 it stands on
                    // the +x side and only the z turn of -70 acts, leaning it towards +x; a
                    // quarter circle on, only the x turn acts, leaning it towards +z.
                    kit.Cylinder(p, new Vector3(0.08f, 0.18f, 0.08f) * s, accent, 4, 0f, new Vector3(MathF.Sin(a) * 70f, 0, -MathF.Cos(a) * 70f));
                }

                kit.Cylinder(new Vector3(0, 0, 0), new Vector3(0.4f, 0.12f, 0.4f) * s, Palette.Shade(belly, -0.3f), 8, 0.6f);
                break;
            case ("pod", "Head"):
                // The pod has no skull: its head is just a mouth, two eyes and a sprout, which
                // move with the Head node while the bulb belongs to Body.
                kit.Sphere(new Vector3(0, 0, 0.3f) * s, new Vector3(0.36f, 0.08f, 0.06f) * s, ink, 8);
                kit.Sphere(new Vector3(-0.12f, 0.12f, 0.28f) * s, new Vector3(0.1f) * s, eyes, 6);
                kit.Sphere(new Vector3(0.12f, 0.12f, 0.28f) * s, new Vector3(0.1f) * s, eyes, 6);
                kit.Cylinder(new Vector3(0, 0.4f, 0) * s, new Vector3(0.08f, 0.22f, 0.08f) * s, belly, 5, 0.4f);
                break;

            // --- crocodile: long and low, ridged back, long snout with teeth ---
            case ("reptile", "Body"):
                kit.Sphere(spine, new Vector3(0.5f, 0.34f, 1.1f) * s, body, 10);
                kit.Sphere(spine + new Vector3(0, -0.07f, 0) * s, new Vector3(0.42f, 0.22f, 0.95f) * s, belly, 8);
                for (int i = 0; i < 6; i++)
                {
                    // The ridge runs from z -0.4 to 0.4 along the back, with each plate's lower
                    // part sunk in the body.
                    kit.Cylinder(spine + new Vector3(0, 0.15f, -0.4f + (i * 0.16f)) * s, new Vector3(0.09f, 0.1f, 0.12f) * s, Palette.Shade(body, -0.25f), 4, 0f);
                }

                foreach (float x in new[] { -1f, 1f })
                {
                    foreach (float z in new[] { -1f, 1f })
                    {
                        Vector3 hip = spine + new Vector3(x * 0.2f, -0.08f, z * 0.3f) * s;
                        // The feet land 0.1 further out than the hips, giving the low sprawling
                        // stance; the hip is already scaled, so s goes on the added offset alone.
                        kit.Limb(hip, new Vector3(hip.X + (x * 0.1f * s), 0.03f * s, hip.Z), 0.06f * s, 0.05f * s, body, 6);
                    }
                }

                break;
            case ("reptile", "Head"):
                kit.Sphere(Vector3.Zero, new Vector3(0.34f, 0.24f, 0.3f) * s, body, 8);
                kit.BeveledBox(new Vector3(0, -0.03f, 0.28f) * s, new Vector3(0.26f, 0.12f, 0.46f) * s, 0.03f * s, body);
                // The lower jaw is a little narrower and shorter than the snout and overlaps it
                // slightly, so there is no gap between them.
                kit.BeveledBox(new Vector3(0, -0.1f, 0.26f) * s, new Vector3(0.24f, 0.06f, 0.42f) * s, 0.02f * s, belly);
                for (int i = 0; i < 6; i++)
                {
                    foreach (float x in new[] { -1f, 1f })
                    {
                        // Both rows run from z 0.12 to 0.42 at the height where the snout box
                        // ends, y = -0.03 - 0.06 = -0.09, so the teeth cover the seam of the jaws.
                        kit.Cylinder(new Vector3(x * 0.11f, -0.09f, 0.12f + (i * 0.06f)) * s, new Vector3(0.03f, 0.06f, 0.03f) * s, tooth, 3, 0f);
                    }
                }

                kit.Sphere(new Vector3(-0.09f, 0.1f, 0.05f) * s, new Vector3(0.1f) * s, eyes, 6);
                kit.Sphere(new Vector3(0.09f, 0.1f, 0.05f) * s, new Vector3(0.1f) * s, eyes, 6);
                // Narrow, tall pupils set 0.04 ahead of the eyeballs; nearer the centre they would
                // vanish inside them.
                kit.Sphere(new Vector3(-0.09f, 0.11f, 0.09f) * s, new Vector3(0.04f, 0.06f, 0.03f) * s, ink, 4);
                kit.Sphere(new Vector3(0.09f, 0.11f, 0.09f) * s, new Vector3(0.04f, 0.06f, 0.03f) * s, ink, 4);
                break;
            case ("reptile", "Tail"):
                kit.Limb(Vector3.Zero, new Vector3(0, -0.15f, -0.6f) * s, 0.14f * s, 0.03f * s, body, 6);
                break;

            // --- piranha: a deep body, a huge underbite, fins ---
            case ("fish", "Body"):
                kit.Sphere(spine, new Vector3(0.36f, 0.62f, 0.72f) * s, body, 10);
                kit.Sphere(spine + new Vector3(0, -0.12f, 0.06f) * s, new Vector3(0.3f, 0.4f, 0.55f) * s, belly, 8);
                kit.Cylinder(spine + new Vector3(0, 0.28f, -0.05f) * s, new Vector3(0.04f, 0.22f, 0.3f) * s, accent, 4, 0.2f);
                break;
            case ("fish", "Head"):
                kit.Sphere(new Vector3(0, -0.06f, 0.05f) * s, new Vector3(0.3f, 0.3f, 0.3f) * s, body, 8);
                // The jaw's front edge is at 0.14 + 0.11 = 0.25, past the head ball's 0.2, and
                // this makes the underbite.
                kit.BeveledBox(new Vector3(0, -0.17f, 0.14f) * s, new Vector3(0.26f, 0.08f, 0.22f) * s, 0.02f * s, belly);
                for (int i = 0; i < 5; i++)
                {
                    // The teeth stand on that jutting edge at z 0.24. They have no half turn,
                    // unlike the fangs in _Face, so they point up.
                    kit.Cylinder(new Vector3((-0.1f + (i * 0.05f)) * s, -0.13f * s, 0.24f * s), new Vector3(0.04f, 0.07f, 0.03f) * s, tooth, 3, 0f);
                }

                kit.Sphere(new Vector3(-0.11f, 0.04f, 0.14f) * s, new Vector3(0.1f) * s, eyes, 6);
                kit.Sphere(new Vector3(0.11f, 0.04f, 0.14f) * s, new Vector3(0.1f) * s, eyes, 6);
                kit.Sphere(new Vector3(-0.12f, 0.04f, 0.18f) * s, new Vector3(0.04f) * s, ink, 4);
                kit.Sphere(new Vector3(0.12f, 0.04f, 0.18f) * s, new Vector3(0.04f) * s, ink, 4);
                break;
            case ("fish", "Tail"):
                // The turn about x lays the shape along z, so its 0.42 becomes the length of the
                // fin and its 0.3 the height.
                kit.Cylinder(new Vector3(0, 0, -0.12f) * s, new Vector3(0.04f, 0.42f, 0.3f) * s, accent, 4, 0.4f, new Vector3(-90f, 0, 0));
                break;
            case ("fish", "WingL"):
            case ("fish", "WingR"):
                {
                    float side = part == "WingL" ? -1f : 1f;
                    // The fish's wing node is high at 0.95, so the fin drops 0.32 to sit on the
                    // flank at 0.63.
                    kit.Sphere(new Vector3(side * 0.1f, -0.32f, 0.05f) * s, new Vector3(0.05f, 0.16f, 0.22f) * s, accent, 6, new Vector3(0, 0, side * 30f));
                    break;
                }
        }

        return kit.Build();
    }

    // A round head with big eyes (pupils looking forward), optional muzzle and fangs; faces +z.
    static void _Face(MeshKit kit, Vector3 at, float r, Rgba skin, Rgba eyes, Rgba ink, Rgba tooth, bool fangs, Rgba? muzzle = null, bool bigEyes = false)
    {
        // Here r is the full width of the head, not a radius, and every feature is a fraction of
        // it, so callers pass a value that already includes the look's size.
        kit.Sphere(at, new Vector3(r, r * 0.95f, r * 0.9f), skin, 10);
        // Big eyes take 0.42 of the width against 0.3, so an insect's head of 0.2 gets eyes of
        // 0.084, almost those of a flyer's head of 0.3.
        float e = bigEyes ? r * 0.42f : r * 0.3f;
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = at + new Vector3(side * r * 0.22f, r * 0.12f, r * 0.36f);
            kit.Sphere(eye, new Vector3(e), eyes, 7);
            // The pupil sits forward on the eyeball so that it breaks the surface, and is shifted
            // a touch towards the nose by the negated side.
            kit.Sphere(eye + new Vector3(side * -e * 0.05f, 0f, e * 0.38f), new Vector3(e * 0.42f, e * 0.6f, e * 0.3f), ink, 5);
        }

        // The nose is part of this block, so a face without a muzzle colour has neither.
        if (muzzle is { } m)
        {
            kit.Sphere(at + new Vector3(0, -r * 0.2f, r * 0.34f), new Vector3(r * 0.6f, r * 0.42f, r * 0.38f), m, 8);
            kit.Sphere(at + new Vector3(0, -r * 0.08f, r * 0.52f), new Vector3(r * 0.18f, r * 0.12f, r * 0.1f), ink, 5);
        }

        if (fangs)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Turned over so that the fangs point down.
                kit.Cylinder(at + new Vector3(side * r * 0.12f, -r * 0.28f, r * 0.46f), new Vector3(r * 0.09f, r * 0.16f, r * 0.07f), tooth, 3, 0f, new Vector3(180f, 0, 0));
            }
        }
    }

    static void _BatWing(MeshKit kit, float side, float s, Rgba membrane, Rgba bone)
    {
        // A scalloped wing outline in the wing node's xy plane, reaching out sideways.
        Vector2[] outline =
        [
            new(0f, 0.05f), new(0.25f, 0.18f), new(0.5f, 0.26f), new(0.72f, 0.2f), new(0.62f, 0.02f),
            new(0.5f, -0.12f), new(0.38f, -0.02f), new(0.28f, -0.16f), new(0.16f, -0.05f), new(0.05f, -0.12f),
        ];
        var pts = new Vector2[outline.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            // The outline is written for the +x side, and side flips it for the left wing.
            // Flipping also reverses the direction in which the points run, so Extrude receives
            // the two wings with opposite winding.
            pts[i] = new Vector2(outline[i].X * side, outline[i].Y) * s;
        }

        kit.Extrude(pts, 0.025f * s, Vector3.Zero, Vector3.One, membrane, new Vector3(0, side * -15f, 0));
        // The bone ends on the outline's third point, (0.5, 0.26); move both together to keep it
        // along the upper edge.
        kit.Limb(Vector3.Zero, new Vector3(side * 0.5f, 0.26f, 0f) * s, 0.025f * s, 0.015f * s, bone, 4);
    }

    static void _Curl(MeshKit kit, Vector3 at, float s, Rgba c)
    {
        Vector3 prev = at;
        // Starts at 1 because t = 0 is the starting point already held in prev.
        for (int i = 1; i <= 8; i++)
        {
            float t = i / 8f;
            float a = t * MathF.PI * 1.6f;
            // The curve rises and runs back, then loops under itself. At size 1 it passes about
            // (0, 0.12, -0.11) first, is furthest back at a = π with z near -0.38, and ends at
            // about (0, -0.19, -0.26).
            var p = at + (new Vector3(0f, MathF.Sin(a) * 0.2f, -MathF.Sin(a * 0.5f) * 0.35f - (t * 0.05f)) * s);
            // Each piece ends almost as thick as the next begins, so the tail thins smoothly from
            // a factor of about 1.14 to 0.65.
            kit.Limb(prev, p, 0.035f * s * (1.2f - (0.5f * t)), 0.035f * s * (1.15f - (0.5f * t)), c, 5);
            prev = p;
        }
    }
}
