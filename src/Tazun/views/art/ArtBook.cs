using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Rendering;

namespace Tazun.View.Art;

/// <summary>One primitive of a figure recipe, in the figure's space (y up, the figure standing on y = 0).</summary>
public sealed class FigurePart
{
    /// <summary>"box", "bevel", "sphere", "cylinder", "cone", "disc", "torus", "capsule" or "limb".</summary>
    public string Shape { get; init; } = "box";

    public Vector3 Position { get; init; }

    /// <summary>Box and sphere sizes; cylinders: diameter, height, diameter; torus: ring radius, tube radius.</summary>
    public Vector3 Size { get; init; } = Vector3.One;

    public Vector3 Rotation { get; init; }

    /// <summary>Palette name or "#RRGGBB".</summary>
    public string Colour { get; init; } = "";

    public int Segments { get; init; } = 10;

    /// <summary>Limbs: the far end (from <see cref="Position"/>) and the two radii in <see cref="Size"/> x and y.</summary>
    public Vector3 To { get; init; }

    /// <summary>Cylinders: the top radius as a fraction of the bottom (0 makes a cone).</summary>
    public float Top { get; init; } = 1f;
}

/// <summary>A figure made of primitives: a token, an item, a location's picture.</summary>
public sealed class FigureRecipe
{
    public List<FigurePart> Parts { get; } = [];

    /// <summary>The main colour (token pedestals, icon backdrops).</summary>
    public string Colour { get; init; } = "";

    /// <summary>Snapshot turn and tilt for sprites of this figure.</summary>
    public float Yaw { get; init; } = -25f;

    public float Pitch { get; init; } = 18f;
}

/// <summary>How a character looks: capsule-and-sphere figure colours, hair and build.</summary>
public sealed class CharacterLook
{
    public string Skin { get; init; } = "#E0B08A";
    public string Hair { get; init; } = "#4A3020";

    /// <summary>"short", "long", "bun", "cap", "curly" or "bald".</summary>
    public string HairStyle { get; init; } = "short";
    public string Top { get; init; } = "teal";
    public string Bottom { get; init; } = "wood";
    public string Accent { get; init; } = "gold";
    public float Height { get; init; } = 1f;
    public float Build { get; init; } = 1f;
}

/// <summary>How a creature looks: an archetype body with colours, a size and extra features.</summary>
public sealed class CreatureLook
{
    /// <summary>"flyer", "insect", "ape", "cat", "beast", "plant", "pod", "reptile" or "fish".</summary>
    public string Archetype { get; init; } = "beast";
    public string Body { get; init; } = "#6A5A4A";
    public string Belly { get; init; } = "#9A8A7A";
    public string Accent { get; init; } = "ember";
    public string Eyes { get; init; } = "gold";
    public float Size { get; init; } = 1f;

    /// <summary>Extra parts: "horn", "trunk", "tusks", "mane", "stripes", "ears", "tail", "spikes", "petals".</summary>
    public List<string> Features { get; } = [];
}

public sealed class JewelLook
{
    public string Colour { get; init; } = "gold";

    /// <summary>"round", "oval", "square", "drop", "hex" or "heart".</summary>
    public string Cut { get; init; } = "round";
}

public sealed class SpaceLook
{
    public string Colour { get; init; } = "stone";
    public string Accent { get; init; } = "moss";

    /// <summary>"none", "star", "arrow", "jewel", "leaf" or "ring".</summary>
    public string Glyph { get; init; } = "none";
}

public sealed class BoardLook
{
    public float Radius { get; init; } = 10.8f;
    public float Thickness { get; init; } = 0.45f;
    public float RimWidth { get; init; } = 0.5f;
    public string Wood { get; init; } = "wood";
    public string WoodLight { get; init; } = "wood.light";
    public string WoodDark { get; init; } = "wood.dark";
    public string Inlay { get; init; } = "gold.deep";
    public float SpaceRadius { get; init; } = 0.4f;
    public float SpaceHeight { get; init; } = 0.1f;
    public string Table { get; init; } = "wood.dark";
}

/// <summary>
/// The recipes of the generated art, read from the art files of the content (kind "art", or every
/// JSON file of a folder). Each file: <c>{ "version": 1, "palette": { ... }, "board": { ... },
/// "spaces": { "Regular": { ... } }, "figures": { "token/Elephant": { ... } }, "characters": { ... },
/// "creatures": { ... }, "jewels": { ... } }</c>, every section optional; later files add to and
/// replace earlier ones. Figure keys are "kind/name" ("token/Elephant", "item/Net", "location/RiverBank").
/// Version history: 1 = first format.
/// </summary>
public sealed class ArtBook
{
    public Palette Palette { get; private set; } = new();

    public BoardLook Board { get; private set; } = new();

    public Dictionary<string, SpaceLook> Spaces { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, FigureRecipe> Figures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, CharacterLook> Characters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, CreatureLook> Creatures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, JewelLook> Jewels { get; } = new(StringComparer.Ordinal);

    /// <summary>Particle looks: a particle system's field values by look name.</summary>
    public Dictionary<string, JObject> Particles { get; } = new(StringComparer.Ordinal);

    /// <summary>The art file each particle look came from, so a fault found when it is installed names it.</summary>
    public Dictionary<string, string> ParticleSources { get; } = new(StringComparer.Ordinal);

    /// <summary>The display font used for number sprites (path of a TTF), when known.</summary>
    public string? DisplayFont { get; set; }

    /// <summary>The content folder that "displayFont" paths are relative to.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>The art of a content folder: its theme palette ("theme/palette.json") and art files ("art/*.json").</summary>
    public static ArtBook LoadContent(string contentRoot) =>
        LoadFolder(Path.Combine(contentRoot, "art"), Path.Combine(contentRoot, "theme", "palette.json"), contentRoot);

    /// <summary>Reads every ".json" file of a folder in name order (and the palette at <paramref name="palettePath"/> first).</summary>
    public static ArtBook LoadFolder(string folder, string? palettePath = null, string? contentRoot = null)
    {
        var book = new ArtBook { ContentRoot = contentRoot };
        if (palettePath is not null && File.Exists(palettePath))
        {
            book.Palette = Palette.Load(palettePath);
        }

        if (Directory.Exists(folder))
        {
            List<string> files = [.. Directory.EnumerateFiles(folder, "*.json", SearchOption.TopDirectoryOnly)];
            files.Sort(StringComparer.Ordinal);
            foreach (string file in files)
            {
                book.Add(File.ReadAllText(file), file);
            }
        }

        return book;
    }

    /// <summary>Adds one art file. Throws <see cref="FormatException"/> naming the file and the fault.</summary>
    public void Add(string json, string source)
    {
        try
        {
            _Add(json, source);
        }
        catch (Exception e) when (ContentFault.IsDataFault(e) && !e.Message.Contains(source, StringComparison.Ordinal))
        {
            // The reader's own complaints name the piece, not always the file: the file is put in front.
            throw new FormatException("Art file " + source + ": " + e.Message, e);
        }
    }

    void _Add(string json, string source)
    {
        JObject doc;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 32, DateParseHandling = DateParseHandling.None };
            doc = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            throw new FormatException("Art file " + source + " is not valid JSON: " + e.Message);
        }

        if ((doc.Value<int?>("version") ?? 0) != 1)
        {
            throw new FormatException("Art file " + source + " has an unsupported version");
        }

        _Keys(doc, source, "version", "displayFont", "palette", "board", "spaces", "figures", "characters", "creatures", "jewels", "particles");
        if (doc.Value<string>("displayFont") is { Length: > 0 } font)
        {
            DisplayFont = Path.GetFullPath(Path.Combine(ContentRoot ?? Path.GetDirectoryName(source) ?? ".", font));
        }

        if (doc["palette"] is JObject pal)
        {
            foreach (JProperty c in pal.Properties())
            {
                Palette.Set(c.Name, Rgba.FromHex(c.Value.Value<string>() ?? ""));
            }
        }

        if (doc["board"] is JObject board)
        {
            Board = _Read<BoardLook>(board, source + " board");
        }

        _Section(doc, "spaces", Spaces, source);
        _Section(doc, "characters", Characters, source);
        _Section(doc, "jewels", Jewels, source);
        if (doc["creatures"] is JObject creatures)
        {
            foreach (JProperty p in creatures.Properties())
            {
                JObject o = p.Value as JObject ?? throw new FormatException(source + " creature " + p.Name + " must be an object");
                JArray? features = o["features"] as JArray;
                o = (JObject)o.DeepClone();
                o.Remove("features");
                CreatureLook look = _Read<CreatureLook>(o, source + " creature " + p.Name);
                if (features is not null)
                {
                    look.Features.AddRange(features.Select(f => f.Value<string>() ?? ""));
                }

                Creatures[p.Name] = look;
            }
        }

        if (doc["particles"] is JObject particles)
        {
            foreach (JProperty p in particles.Properties())
            {
                Particles[p.Name] = p.Value as JObject ?? throw new FormatException(source + " particle look " + p.Name + " must be an object");
                ParticleSources[p.Name] = source;
            }
        }

        if (doc["figures"] is JObject figures)
        {
            foreach (JProperty p in figures.Properties())
            {
                Figures[p.Name] = _Figure(p.Value as JObject ?? throw new FormatException(source + " figure " + p.Name + " must be an object"), source + " figure " + p.Name);
            }
        }
    }

    public Rgba Colour(string? nameOrHex, Rgba fallback) => Palette.Get(nameOrHex, fallback);

    static FigureRecipe _Figure(JObject o, string where)
    {
        _Keys(o, where, "colour", "yaw", "pitch", "parts");
        var recipe = new FigureRecipe
        {
            Colour = o.Value<string>("colour") ?? "",
            Yaw = o.Value<float?>("yaw") ?? -25f,
            Pitch = o.Value<float?>("pitch") ?? 18f,
        };
        if (o["parts"] is JArray parts)
        {
            foreach (JToken t in parts)
            {
                JObject po = t as JObject ?? throw new FormatException(where + ": a part must be an object");
                _Keys(po, where + " part", "shape", "pos", "size", "rot", "colour", "segments", "to", "top");
                recipe.Parts.Add(new FigurePart
                {
                    Shape = po.Value<string>("shape") ?? "box",
                    Position = _Vec(po["pos"], Vector3.Zero, where),
                    Size = _Vec(po["size"], Vector3.One, where),
                    Rotation = _Vec(po["rot"], Vector3.Zero, where),
                    Colour = po.Value<string>("colour") ?? "",
                    Segments = po.Value<int?>("segments") ?? 10,
                    To = _Vec(po["to"], Vector3.Zero, where),
                    Top = po.Value<float?>("top") ?? 1f,
                });
            }
        }

        return recipe;
    }

    static Vector3 _Vec(JToken? t, Vector3 fallback, string where)
    {
        if (t is null)
        {
            return fallback;
        }

        if (t is JArray { Count: 3 } a)
        {
            return new Vector3(a[0].Value<float>(), a[1].Value<float>(), a[2].Value<float>());
        }

        if (t.Type is JTokenType.Integer or JTokenType.Float)
        {
            return new Vector3(t.Value<float>());
        }

        if (t is JArray { Count: 1 } one)
        {
            return new Vector3(one[0].Value<float>());
        }

        throw new FormatException(where + ": a vector is [x, y, z], [n] or one number");
    }

    static void _Section<T>(JObject doc, string key, Dictionary<string, T> into, string source)
        where T : class, new()
    {
        if (doc[key] is not JObject section)
        {
            return;
        }

        foreach (JProperty p in section.Properties())
        {
            into[p.Name] = _Read<T>(p.Value as JObject ?? throw new FormatException(source + " " + key + " " + p.Name + " must be an object"), source + " " + key + " " + p.Name);
        }
    }

    // Camel-case keys map onto the init properties; unknown keys are errors.
    static T _Read<T>(JObject o, string where)
        where T : class, new()
    {
        var serializer = JsonSerializer.Create(new JsonSerializerSettings
        {
            MissingMemberHandling = MissingMemberHandling.Error,
            TypeNameHandling = TypeNameHandling.None,
            ContractResolver = new Newtonsoft.Json.Serialization.DefaultContractResolver { NamingStrategy = new Newtonsoft.Json.Serialization.CamelCaseNamingStrategy() },
        });
        try
        {
            return o.ToObject<T>(serializer) ?? new T();
        }
        catch (JsonException e)
        {
            throw new FormatException(where + ": " + e.Message);
        }
    }

    static void _Keys(JObject o, string where, params string[] allowed)
    {
        foreach (JProperty p in o.Properties())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw new FormatException(where + ": unknown key \"" + p.Name + "\"");
            }
        }
    }
}
