/*
 * Answers slash-separated asset names with meshes, images, materials and template JSON worked out
 * from one art book. Install hands the object to the render assets and, when given, a template
 * library; after that the work is done by MakeMesh, MakeImage, MakeMaterial and GetTemplateJson,
 * where null means the name is not served here. Templates hold no geometry: their MeshDrawer
 * fields carry names such as "art/danger/NAME/Head" that MakeMesh has to understand, so both sides
 * must agree on the spelling. Names without a look in the book usually fall back to a default one
 * coloured by a hash of the name. Between calls the object holds just the book and the lazily
 * loaded display font; results are built anew on each call.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Vesk.Engine.Materials;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;

namespace Vesk.Engine.Art;

/// <summary>
/// Generated art by asset name, made on first use and cached by the render assets (and the
/// template library), the same for the same name and art book every time. Names:
/// <list type="bullet">
/// <item>meshes: "art/board/plate", "art/board/space/TYPE", "art/table", "art/foliage/0..3", "art/token/NAME",
/// "art/item/NAME", "art/die", "art/jewel/NAME", "art/portal/ring", "art/portal/disk", "art/hunter/POSE",
/// "art/character/NAME/BONE", "art/vines/BONE/1..3", "art/danger/NAME/PART", "art/fx/quad", "art/fx/aura";</item>
/// <item>images: "art/fx/soft|sparkle|blob|strip|swirl", "ui/token/NAME", "ui/item/NAME", "ui/danger/NAME",
/// "ui/character/NAME", "ui/jewel/NAME", "ui/location/NAME", "ui/number/DIGITS", "ui/hunter/Idle|Aiming|Shooting|Damaged|Crosshair",
/// "art/video/jewel_logo/FRAME" (24 frames), and every image name followed by "/Small", "/Disabled", "/Empty",
/// "/Alpha", "/Status" or "/Highlight" for its variation;</item>
/// <item>materials: "art/mat/blob_shadow", "art/mat/glow", "art/mat/portal";</item>
/// <item>templates: "art/character/NAME", "art/danger/NAME", "art/token/NAME", "art/vines", "art/die", "art/portal", "art/jewel/NAME";</item>
/// <item>particle looks (installed with the art): the "particles" of the art files ("puff", "sparkle", "spores", "rain", "embers", "magic").</item>
/// </list>
/// What depends on game records (names, colours, shapes) comes from the art book, never from code.
/// </summary>
public sealed class GeneratedArt : IRenderAssetProvider, ITemplateSource
{
    readonly ArtBook m_Book;
    /// <summary>
    /// Null inside the Lazy means there is no usable display font. Images that need letters must
    /// handle that: "ui/number" gives no image, while an item tile passes the null on.
    /// </summary>
    readonly Lazy<GlyphOutlines?> m_Font;

    public GeneratedArt(ArtBook book)
    {
        m_Book = book;
        // The font file is read at the first use of m_Font.Value, not here, and the outcome is
        // kept, null included. A font that appears on disk later is therefore not noticed by this
        // object.
        m_Font = new Lazy<GlyphOutlines?>(() =>
        {
            if (book.DisplayFont is null || !File.Exists(book.DisplayFont))
            {
                return null;
            }

            try
            {
                return GlyphOutlines.Load(book.DisplayFont);
            }
            catch (FormatException e)
            {
                // An unusable font costs a warning and the lettering, not the whole art set. Just
                // FormatException is handled, which GlyphOutlines throws when a table it needs is
                // absent.
                EngineLog.LogWarning("Display font " + book.DisplayFont + " has no usable outlines: " + e.Message);
                return null;
            }
        });
    }

    public ArtBook Book => m_Book;

    /// <summary>Adds this art to the render assets and, when given, to a template library.</summary>
    public void Install(RenderAssets assets, TemplateLibrary? templates = null)
    {
        // The providers are added before the particle looks, so they are already in place if a
        // look below throws.
        assets.AddProvider(this);
        templates?.AddSource(this);
        foreach ((string name, JObject fields) in m_Book.Particles)
        {
            try
            {
                // Looks go into the static ParticleLooks registry by name rather than into this
                // object, so they are shared beyond this instance.
                Effects.ParticleLooks.Register(name, fields);
            }
            catch (FormatException e) when (m_Book.ParticleSources.TryGetValue(name, out string? source))
            {
                // Adds the art file's name to the message and keeps the first error as the inner
                // exception. The filter on the catch means a look with no recorded source lets its
                // own exception through unchanged.
                throw new FormatException("Art file " + source + ": " + e.Message, e);
            }
        }
    }

    // --- meshes --------------------------------------------------------------------------------

    public MeshData? MakeMesh(string name)
    {
        // Splitting gives the family in p[1] and its arguments after it: "art/danger/Crab/Head"
        // becomes four parts, with p[2] = "Crab" and p[3] = "Head".
        string[] p = name.Split('/');
        if (p.Length < 2 || p[0] != "art")
        {
            return null;
        }

        // The part count is matched together with the family, so a name with too few or too many
        // parts yields null instead of an index error. Numbers are forced into range rather than
        // refused: foliage keeps the low two bits (5 gives 1), and vine stages are clamped to 1..3
        // (9 gives 3, and text that is no number gives 1).
        return (p[1], p.Length) switch
        {
            ("board", 3) when p[2] == "plate" => BoardArt.Plate(m_Book),
            ("board", 4) when p[2] == "space" => BoardArt.Space(p[3], m_Book),
            ("table", 2) => BoardArt.Table(m_Book),
            ("foliage", 3) => BoardArt.Foliage(_Int(p[2]) & 3, m_Book),
            ("token", 3) => FigureArt.Token(_Recipe("token/" + p[2]), m_Book),
            ("item", 3) => FigureArt.Build(_Recipe("item/" + p[2]), m_Book),
            ("die", 2) => PropArt.Die(m_Book),
            ("jewel", 3) => JewelArt.Mesh(_Jewel(p[2]), m_Book),
            ("portal", 3) when p[2] == "ring" => PropArt.PortalRing(m_Book),
            ("portal", 3) when p[2] == "disk" => PropArt.PortalDisk(),
            ("hunter", 3) => PropArt.Hunter(p[2], m_Book),
            ("character", 4) => CharacterArt.Part(p[3], _Character(p[2]), m_Book),
            ("vines", 4) => CharacterArt.Vines(p[2], Math.Clamp(_Int(p[3]), 1, 3), m_Book),
            ("danger", 4) => CreatureArt.Part(p[3], _Creature(p[2]), m_Book),
            ("fx", 3) when p[2] == "quad" => MeshData.Quad(1f),
            ("fx", 3) when p[2] == "aura" => _Aura(),
            _ => null,
        };
    }

    /// <summary>
    /// A white disc reaching 0.5 from its centre, so it is one unit across and a node's scale is
    /// directly its width. The danger template relies on this when it sizes its auras.
    /// </summary>
    static MeshData _Aura()
    {
        var kit = new MeshKit();
        kit.Disc(Vector3.Zero, 0.5f, Rgba.White, 24);
        return kit.Build();
    }

    // --- images ---------------------------------------------------------------------------------

    public ImageData? MakeImage(string name)
    {
        int slash = name.LastIndexOf('/');
        // The last part counts as a variation only if SpriteArt lists it; otherwise it belongs to
        // the base name. "ui/item/Rope/Small" is drawn as "ui/item/Rope" and then varied, while
        // "ui/item/Rope" goes straight to _Base.
        if (slash > 0 && Array.IndexOf(SpriteArt.Variations, name[(slash + 1)..]) >= 0)
        {
            ImageData? b = _Base(name[..slash]);
            // An unknown base stays null, so a variation never exists without its base image.
            return b is null ? null : SpriteArt.Variation(b, name[(slash + 1)..], m_Book);
        }

        return _Base(name);
    }

    ImageData? _Base(string name)
    {
        string[] p = name.Split('/');
        // Each image name has at least a root, a family and an item, which makes p[0] to p[2]
        // readable below.
        if (p.Length < 3)
        {
            return null;
        }

        // Unlike MakeMesh, this matches on the first two parts alone; the length is checked again
        // just for the video frames, which read p[3].
        switch (p[0], p[1])
        {
            case ("art", "fx"):
                return p[2] switch
                {
                    "soft" => SpriteArt.Soft(),
                    "sparkle" => SpriteArt.Sparkle(),
                    "blob" => SpriteArt.Blob(),
                    "strip" => SpriteArt.Strip(),
                    "swirl" => SpriteArt.Swirl(m_Book),
                    _ => null,
                };
            case ("art", "video") when p.Length == 4 && p[2] == "jewel_logo":
                // A frame that is not a number becomes frame 0 through _Int.
                return _LogoFrame(_Int(p[3]));
            case ("ui", "token"):
                {
                    FigureRecipe r = _Recipe("token/" + p[2]);
                    MeshData figure = FigureArt.Build(r, m_Book);
                    // Tokens add half a turn to the recipe's yaw; items and locations use it as it
                    // stands. The picture is made at 200 and set in a 256 medallion, and the ratio
                    // 200/256 passed below repeats those two sizes, so change all three together.
                    ImageData pic = SpriteArt.Sticker(figure, 200, r.Yaw + 180f, r.Pitch, m_Book, 0.06f);
                    return SpriteArt.Medallion(pic, m_Book.Colour(r.Colour, m_Book.Palette["teal"]), m_Book, 256, 200f / 256f);
                }

            case ("ui", "item"):
                {
                    // Looks in the book directly instead of through _Recipe, because an item
                    // without a figure gets a tile made from its name here, not the fallback pawn.
                    // Its mesh "art/item/NAME" does still use the pawn.
                    if (!m_Book.Figures.TryGetValue("item/" + p[2], out FigureRecipe? r))
                    {
                        return SpriteArt.Tile(p[2], _Hue(p[2]), m_Book, m_Font.Value);
                    }

                    return SpriteArt.Sticker(FigureArt.Build(r, m_Book), 256, r.Yaw, r.Pitch, m_Book, 0.1f);
                }

            case ("ui", "danger"):
                // A danger is drawn from one merged mesh in its rest pose, seen at a yaw of 148
                // degrees.
                return SpriteArt.Sticker(_CreatureMesh(p[2]), 256, 180f - 32f, 12f, m_Book, 0.08f);
            case ("ui", "character"):
                {
                    CharacterLook look = _Character(p[2]);
                    // Rendered at 210 for a 256 medallion; the ratio at the end of the next
                    // statement must follow if either size changes.
                    ImageData pic = MeshSnapshot.Render(_CharacterBust(p[2]), 210, 180f - 18f, 6f, 0.04f);
                    return SpriteArt.Medallion(ImageOps.Finish(pic, m_Book.Palette["ink"], 0.015f, 0f), m_Book.Colour(look.Top, m_Book.Palette["teal"]), m_Book, 256, 210f / 256f);
                }

            case ("ui", "jewel"):
                {
                    ImageData pic = MeshSnapshot.Render(JewelArt.Mesh(_Jewel(p[2]), m_Book), 256, -20f, 30f, 0.14f);
                    // The outline is finished before the glow is added, so the glow lies around
                    // the inked gem rather than being inked itself.
                    return ImageOps.Glow(ImageOps.Finish(pic, m_Book.Palette["ink"], 0.014f, 0f), m_Book.Colour(_Jewel(p[2]).Colour, m_Book.Palette["gold"]).Fade(0.8f), 0.05f, 0.05f);
                }

            case ("ui", "location"):
                {
                    FigureRecipe r = _Recipe("location/" + p[2]);
                    ImageData pic = SpriteArt.Sticker(FigureArt.Build(r, m_Book), 200, r.Yaw, r.Pitch, m_Book, 0.08f);
                    return SpriteArt.Medallion(pic, m_Book.Colour(r.Colour, m_Book.Palette["sky"]), m_Book, 256, 200f / 256f);
                }

            case ("ui", "number"):
                // Without a display font there is no number image at all, and the caller gets
                // null.
                return m_Font.Value is { } font ? SpriteArt.Number(p[2], font, m_Book) : null;
            case ("ui", "hunter"):
                // "Crosshair" is a flat drawing of its own, so it is taken out before the
                // remaining poses go to PropArt.Hunter as meshes.
                return p[2] == "Crosshair"
                    ? SpriteArt.Crosshair(m_Book)
                    : SpriteArt.Sticker(PropArt.Hunter(p[2], m_Book), 256, p[2] == "Damaged" ? 140f : 150f, 8f, m_Book, 0.06f);
        }

        return null;
    }

    /// <summary>
    /// Draws one frame of a 24-frame loop in which the gem turns once and its glow swells and fades
    /// once.
    /// </summary>
    ImageData _LogoFrame(int frame)
    {
        // The remainder makes frame 24 the same as frame 0, and since both the turn and the sine
        // complete a whole period over t = 0..1, the loop has no jump.
        float t = (frame % 24) / 24f;
        // Uses the first jewel of the book, or a default look when the book has none, so the logo
        // can be drawn from an empty book too.
        JewelLook look = m_Book.Jewels.Values.FirstOrDefault() ?? new JewelLook();
        ImageData gem = MeshSnapshot.Render(JewelArt.Mesh(look, m_Book), 192, -20f + (t * 360f), 28f, 0.16f);
        // Maps the sine from -1..1 to 0..1. Frame 6 has t = 0.25 and pulse 1, giving a fade of 1
        // and a glow of 0.07 and 0.1; frame 18 has pulse 0, giving 0.5, 0.04 and 0.
        float pulse = 0.5f + (0.5f * MathF.Sin(t * MathF.Tau));
        return ImageOps.Glow(gem, m_Book.Palette["gold"].Fade(0.5f + (0.5f * pulse)), 0.04f + (0.03f * pulse), 0.1f * pulse);
    }

    // --- materials -------------------------------------------------------------------------------

    public Material? MakeMaterial(string name) => name switch
    {
        "art/mat/blob_shadow" => new Material(name) { Color = new Rgba(0, 0, 0, 115), Texture = "art/fx/blob", Unlit = true, Transparent = true },
        "art/mat/glow" => new Material(name) { Texture = "art/fx/soft", Unlit = true, Additive = true },
        "art/mat/portal" => new Material(name) { Texture = "art/fx/swirl", Unlit = true, Additive = true },
        _ => null,
    };

    // --- templates -------------------------------------------------------------------------------

    public string? GetTemplateJson(string kind, string name)
    {
        // Other kinds and prefixes are left to other sources by returning null. The "art/" prefix
        // also guarantees that the split below has a p[1].
        if (kind != TemplateLibrary.TEMPLATE_KIND || !name.StartsWith("art/", StringComparison.Ordinal))
        {
            return null;
        }

        string[] p = name.Split('/');
        // Builds the tree as JSON objects; the animator controllers are referred to by name alone.
        // An unmatched family or part count leaves root null.
        JObject? root = (p[1], p.Length) switch
        {
            ("character", 3) => _CharacterTemplate(p[2]),
            ("danger", 3) => _DangerTemplate(p[2]),
            ("token", 3) => _Node("Token_" + p[2], null, [_Mesh("art/token/" + p[2])], [_Shadow(0.62f)]),
            ("jewel", 3) => _Node("Jewel_" + p[2], null, [_Mesh("art/jewel/" + p[2])], []),
            ("vines", 2) => _VinesTemplate(),
            ("die", 2) => _Node("Die", null, [], [
                _Node("Model", _T(new Vector3(0, 0.5f, 0)), [_Mesh("art/die")], []),
                _Shadow(1.1f)]),
            ("portal", 2) => _Node("Portal", null, [_Animator("portal")], [
                _Node("Ring", null, [_Mesh("art/portal/ring")], []),
                _Node("PortalDisk", _T(new Vector3(0, 1.05f, 0.02f)), [_Mesh("art/portal/disk", extra: new JObject { ["material"] = "art/mat/portal", ["doubleSided"] = true })], []),
                _Shadow(2.2f)]),
            _ => null,
        };
        // The template format wraps the node tree in an object with a version, written without
        // whitespace.
        return root is null ? null : new JObject { ["version"] = 1, ["root"] = root }.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>
    /// Each bone is a node with its own mesh, nested so that moving a bone carries everything below
    /// it. Bone positions are therefore relative to the parent, which is why _CharacterBust has to
    /// add them up along the chain.
    /// </summary>
    JObject _CharacterTemplate(string name)
    {
        CharacterLook look = _Character(name);
        JObject Bone(string bone, params JObject[] children) =>
            _Node(bone, _T(CharacterArt.BonePosition(bone, look)), [_Mesh("art/character/" + name + "/" + bone)], children);
        // The locators follow the character's height and hang from the root, so bone animation
        // does not move them. With Height 1.2, HudLocator sits at 1.42, HelpMessageLocator at 1.25
        // and TokenSlotViewLocator at 0.66.
        float top = 1.0f * look.Height;
        return _Node("Character_" + name, null, [_Animator("character")],
        [
            Bone("Hips", Bone("Spine", Bone("Chest", Bone("Head"), Bone("ArmL"), Bone("ArmR")))),
            _Node("HudLocator", _T(new Vector3(0, top + 0.22f, 0)), [], []),
            _Node("HelpMessageLocator", _T(new Vector3(0.32f, top + 0.05f, 0)), [], []),
            _Node("TokenSlotViewLocator", _T(new Vector3(0.42f, top * 0.55f, 0.1f)), [], []),
            _Shadow(0.75f),
        ]);
    }

    /// <summary>
    /// Puts the head under a Spine node and the wings and tail directly under Body, at the offsets
    /// CreatureArt.Rig gives. _CreatureMesh repeats this layout for the still picture, so a change
    /// here has to be made there as well.
    /// </summary>
    JObject _DangerTemplate(string name)
    {
        CreatureLook look = _Creature(name);
        (Vector3 spine, Vector3 head, Vector3 wing, Vector3 tail) = CreatureArt.Rig(look);
        JObject Part(string part, Vector3 at, bool share = true)
        {
            JObject mesh = _Mesh("art/danger/" + name + "/" + part);
            // The shared parts name "#Body" as their property source; the Body drawer itself is
            // built without one. The field must be set on the mesh's "fields" object, not on the
            // component around it.
            if (share)
            {
                ((JObject)mesh["fields"]!)["propertySource"] = "#Body";
            }

            return _Node(part, _T(at), [mesh], []);
        }

        // The bar locator sits 0.35 above the estimated height: a "flyer" of Size 1.5 is 1.1 * 1.5
        // = 1.65 high, so the locator is at 2.0.
        float height = _CreatureHeight(look);
        // Scales X and Z with the creature but leaves Y at 1, because the aura is a flat disc. A
        // Size of 1.5 makes Aura 3 units wide and ModifierAura 3.9. The lift of 0.03 keeps both
        // above the shadow plane at 0.005.
        JObject Glow(string node, float size) => _Node(node, _T(new Vector3(0, 0.03f, 0), new Vector3(size * look.Size, 1f, size * look.Size)),
            [_Mesh("art/fx/aura", extra: new JObject { ["material"] = "art/mat/glow", ["color"] = "#FFFFFF00" })], []);
        JObject effects = _Node("Effects", null, [_Animator("danger_effects")], [Glow("Aura", 2.0f), Glow("ModifierAura", 2.6f)]);
        return _Node("Danger_" + name, null, [_Animator("danger")],
        [
            _Node("Body", null, [_Mesh("art/danger/" + name + "/Body")],
            [
                _Node("Spine", _T(spine), [], [Part("Head", head)]),
                Part("WingL", wing with { X = -wing.X }),
                Part("WingR", wing),
                Part("Tail", tail),
            ]),
            effects,
            _Node("HudLocator", _T(new Vector3(0, height + 0.35f, 0)), [], []),
            _Node("BlobShadowCharacters", null, [],
            [
                _Node("ShadowPlane", _T(new Vector3(0, 0.005f, 0), new Vector3(1.6f * look.Size, 1f, 1.6f * look.Size)),
                    [_Mesh("art/fx/quad", extra: new JObject { ["material"] = "art/mat/blob_shadow" })], []),
            ]),
        ]);
    }

    JObject _VinesTemplate()
    {
        // Bone positions need a look, and vines belong to no particular character, so the default
        // proportions are used for all of them.
        var dummy = new CharacterLook();
        JObject Bone(string bone, params JObject[] children)
        {
            List<JObject> kids = [];
            // Each bone carries all three growth stages as sibling nodes, and the stage number
            // ends the mesh name that MakeMesh reads back.
            for (int stage = 1; stage <= 3; stage++)
            {
                JObject n = _Node("Stage" + stage, null, [_Mesh("art/vines/" + bone + "/" + stage)], []);
                // Every stage starts inactive, so a fresh instance shows no vines until something
                // switches a stage on.
                n["active"] = false;
                kids.Add(n);
            }

            kids.AddRange(children);
            return _Node(bone, _T(CharacterArt.BonePosition(bone, dummy)), [], [.. kids]);
        }

        return _Node("Vines", null, [_Animator("vines")], [Bone("Hips", Bone("Spine", Bone("Chest", Bone("Head"))))]);
    }

    /// <summary>
    /// Builds one template node and leaves out the transform, components and children when there
    /// are none, which keeps the JSON short.
    /// </summary>
    static JObject _Node(string name, JObject? transform, JObject[] components, JObject[] children)
    {
        var n = new JObject { ["name"] = name };
        if (transform is not null)
        {
            n["transform"] = transform;
        }

        if (components.Length > 0)
        {
            n["components"] = new JArray(components);
        }

        if (children.Length > 0)
        {
            n["children"] = new JArray(children);
        }

        return n;
    }

    /// <summary>
    /// Scale is written only when given; a position alone leaves it to the template's default.
    /// </summary>
    static JObject _T(Vector3 position, Vector3? scale = null)
    {
        var t = new JObject { ["pos"] = new JArray(position.X, position.Y, position.Z) };
        if (scale is { } s)
        {
            t["scale"] = new JArray(s.X, s.Y, s.Z);
        }

        return t;
    }

    static JObject _Mesh(string mesh, JObject? extra = null)
    {
        var fields = new JObject { ["mesh"] = mesh };
        if (extra is not null)
        {
            foreach (JProperty p in extra.Properties())
            {
                // Extras are written after "mesh" and by indexer, so an extra with an existing
                // name replaces the value instead of failing as a duplicate.
                fields[p.Name] = p.Value;
            }
        }

        return new JObject { ["type"] = "MeshDrawer", ["fields"] = fields };
    }

    static JObject _Animator(string controller) => new() { ["type"] = "Animator", ["fields"] = new JObject { ["controller"] = controller } };

    static JObject _Shadow(float size) => _Node("Shadow", null,
        [new JObject { ["type"] = "BlobShadow", ["fields"] = new JObject { ["size"] = size, ["opacity"] = 0.42f } }], []);

    // --- looks ------------------------------------------------------------------------------------

    FigureRecipe _Recipe(string key)
    {
        if (m_Book.Figures.TryGetValue(key, out FigureRecipe? r))
        {
            return r;
        }

        // No recipe: a plain pawn in a colour of its own, so nothing shows as a missing box.
        var pawn = new FigureRecipe { Colour = _Hue(key).ToHex() };
        // The pawn is a tapered cylinder with a sphere above it. It is made anew for each request
        // and never stored in the book, so TryGetValue on Figures keeps telling real recipes from
        // missing ones.
        pawn.Parts.Add(new FigurePart { Shape = "cylinder", Position = new Vector3(0, 0, 0), Size = new Vector3(0.34f, 0.26f, 0.34f), Top = 0.6f });
        pawn.Parts.Add(new FigurePart { Shape = "sphere", Position = new Vector3(0, 0.34f, 0), Size = new Vector3(0.24f) });
        return pawn;
    }

    /// <summary>
    /// A character missing from the book gets default proportions, with just the top coloured by
    /// name.
    /// </summary>
    CharacterLook _Character(string name) =>
        m_Book.Characters.TryGetValue(name, out CharacterLook? look) ? look : new CharacterLook { Top = _Hue(name).ToHex() };

    CreatureLook _Creature(string name) =>
        m_Book.Creatures.TryGetValue(name, out CreatureLook? look) ? look : new CreatureLook { Body = _Hue(name).ToHex() };

    JewelLook _Jewel(string name) =>
        m_Book.Jewels.TryGetValue(name, out JewelLook? look) ? look : new JewelLook { Colour = _Hue(name).ToHex() };

    // A pleasant colour of the palette chosen by the name, for things without a look of their own.
    Rgba _Hue(string name)
    {
        // The order and number of these names decide which colour a name gets, so adding or moving
        // one recolours many things that have no look.
        string[] picks = ["teal", "gold", "ember", "leaf", "curse", "water", "moss"];
        // The hash can be negative, and a negative remainder would be an invalid index, hence the
        // uint casts. A hash of -1 becomes 4294967295, whose remainder by 7 is 3, picking "leaf".
        string pick = picks[(int)((uint)Animation.Animator.StringToHash(name) % (uint)picks.Length)];
        return m_Book.Palette.Get(pick, new Rgba(180, 170, 150));
    }

    /// <summary>
    /// An estimate by archetype used for placing the locator, not a measurement of the mesh. The
    /// size factor applies to the result of the whole switch, the default included.
    /// </summary>
    static float _CreatureHeight(CreatureLook look) => look.Archetype switch
    {
        "reptile" => 0.55f,
        "flyer" or "insect" or "fish" => 1.1f,
        "plant" => 1.45f,
        _ => 1.05f,
    } * look.Size;

    MeshData _CreatureMesh(string name)
    {
        CreatureLook look = _Creature(name);
        (Vector3 spine, Vector3 head, Vector3 wing, Vector3 tail) = CreatureArt.Rig(look);
        var kit = new MeshKit();
        kit.Add(CreatureArt.Part("Body", look, m_Book), Matrix4x4.Identity, Rgba.White);
        // The head hangs from the spine in the template, so its offset from the body is the sum of
        // both; the other parts need a single offset.
        kit.Add(CreatureArt.Part("Head", look, m_Book), Matrix4x4.CreateTranslation(spine + head), Rgba.White);
        kit.Add(CreatureArt.Part("WingL", look, m_Book), Matrix4x4.CreateTranslation(wing with { X = -wing.X }), Rgba.White);
        kit.Add(CreatureArt.Part("WingR", look, m_Book), Matrix4x4.CreateTranslation(wing), Rgba.White);
        kit.Add(CreatureArt.Part("Tail", look, m_Book), Matrix4x4.CreateTranslation(tail), Rgba.White);
        return kit.Build();
    }

    /// <summary>
    /// Merges the upper body into one mesh for the portrait; the Hips part is left out, and all
    /// positions are relative to the hips.
    /// </summary>
    MeshData _CharacterBust(string name)
    {
        CharacterLook look = _Character(name);
        var kit = new MeshKit();
        Vector3 at = Vector3.Zero;
        foreach (string bone in new[] { "Spine", "Chest", "Head", "ArmL", "ArmR" })
        {
            Vector3 p = Vector3.Zero;
            // Climbs from the bone to the hips, adding each parent-relative offset on the way.
            // With the template's nesting, "Head" sums Head, Chest and Spine. The empty-name test
            // ends the climb if a chain runs out without meeting "Hips".
            for (string b = bone; b.Length > 0 && b != "Hips"; b = CharacterArt.ParentOf(b))
            {
                p += CharacterArt.BonePosition(b, look);
            }

            kit.Add(CharacterArt.Part(bone, look, m_Book), Matrix4x4.CreateTranslation(p + at), Rgba.White);
        }

        return kit.Build();
    }

    /// <summary>
    /// Reads a number from a name the same way in every culture; anything unreadable or too large
    /// for an int gives 0.
    /// </summary>
    static int _Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
