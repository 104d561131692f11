/*
 * Turns OBJ text into one model in a single pass. Parse splits each line into tokens, finds the
 * reader for its keyword in a static table and runs it on a Parser made for that call. The Parser
 * remembers which objects, groups and materials are active, so line order matters: a primitive
 * joins those in force when its line is read. Primitives are stored once in the model, and its
 * objects, groups and materials hold indices into that list. Readers return 0 or a negative code,
 * and references are checked against the final lists only when the caller passes a problem list.
 */
using System.Globalization;
using System.Numerics;

namespace Vesk.Wavefront;

/// <summary>
/// Reads the text of a Wavefront OBJ file into positions, normals, texture coordinates and primitives
/// (points, lines, faces), with the named objects, groups and materials each primitive belongs to. It
/// does not triangulate, read material libraries or build meshes. A line in error adds nothing; the
/// problems overload says which lines they were and why, and which references point past what the
/// file holds.
/// </summary>
public static class WavefrontOBJ
{
    /// <summary>
    /// Error codes are negative because Parse takes a result below 0 as failure and 0 as success.
    /// </summary>
    public const int ERROR_INVALID_NUMBER_OF_VERTEX_COMPONENTS = -1;
    public const int ERROR_UNABLE_TO_PARSE_TOKEN = -2;

    /// <summary>
    /// Keywords match by exact case. The number passed for p, l and f is the smallest token count
    /// with the keyword included, so f with 4 needs three vertices and l with 3 needs two. The
    /// parser is an argument of each entry, which lets one table serve every call without holding
    /// state.
    /// </summary>
    static readonly Dictionary<string, Func<Parser, string[], int, Object, int>> parsers = new(StringComparer.Ordinal)
    {
        ["v"] = static (p, t, n, o) => p.Vertex(t, n, o),
        ["vn"] = static (p, t, n, o) => p.Normal(t, n, o),
        ["vt"] = static (p, t, n, o) => p.Texcoord(t, n, o),
        ["p"] = static (p, t, n, o) => p.Primitive(t, n, o, Primitive.Type.POINT, 2),
        ["l"] = static (p, t, n, o) => p.Primitive(t, n, o, Primitive.Type.LINE, 3),
        ["f"] = static (p, t, n, o) => p.Primitive(t, n, o, Primitive.Type.FACE, 4),
        ["usemtl"] = static (p, t, n, o) => p.UseMaterial(t, n, o),
        ["g"] = static (p, t, n, o) => p.Group(t, n, o),
        ["o"] = static (p, t, n, o) => p.SubObject(t, n, o),
    };

    /// <summary>Axis flips applied to every position read (not to normals).</summary>
    public struct ImporterSettings
    {
        public bool invertX;
        public bool invertY;
        public bool invertZ;
    }

    /// <summary>A line that added nothing, or a reference past the end of its list.</summary>
    public readonly record struct Problem(int Line, int Code, string Text, string Reason);

    /// <summary>Reads the file's text; always returns 0, with the model holding whatever the good lines gave.</summary>
    public static int Parse(string contents, ImporterSettings settings, out Object obj) => Parse(contents, settings, out obj, null);

    /// <summary>As <see cref="Parse(string, ImporterSettings, out Object)"/>, listing the problems in <paramref name="problems"/>.</summary>
    public static int Parse(string contents, ImporterSettings settings, out Object obj, List<Problem>? problems)
    {
        obj = new Object();
        var parser = new Parser(settings);
        // Null text is read as empty and gives an empty model with no problems.
        using var reader = new StringReader(contents ?? string.Empty);
        int lineNumber = 0;
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            // Counted before any line is skipped, so blank and comment lines count too and the
            // number matches the line in the file, starting at 1.
            lineNumber++;
            string[] tokens = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0 || tokens[0].StartsWith('#') || !parsers.TryGetValue(tokens[0], out Func<Parser, string[], int, Object, int>? read))
            {
                // Blank lines, comments and keywords without a reader are passed over without a
                // problem being listed.
                continue;
            }

            // A token starting with # ends the line's data: "v 1 2 3 # top" has six tokens but a
            // count of 4. The first token is known not to be a comment here, so the count is at
            // least 1.
            int count = Array.FindIndex(tokens, static t => t.StartsWith('#'));
            count = count < 0 ? tokens.Length : count;
            int result = read(parser, tokens, count, obj);
            if (result < 0)
            {
                problems?.Add(new Problem(lineNumber, result, line, result == ERROR_INVALID_NUMBER_OF_VERTEX_COMPONENTS
                    ? "wrong number of values or index parts for \"" + tokens[0] + "\""
                    : "a value is not a number"));
            }
        }

        // Runs after the last line because a positive reference may name a vertex that the file
        // defines further down.
        if (problems is not null)
        {
            _CheckReferences(obj, problems);
        }

        return 0;
    }

    // References are stored as computed; a reader that cares learns here which point past the lists.
    static void _CheckReferences(Object obj, List<Problem> problems)
    {
        for (int i = 0; i < obj.primitives.Count; i++)
        {
            foreach (VertexRef v in obj.primitives[i].vertices)
            {
                // A position is required, so -1 fails for it, while uv and normal may be -1 for
                // not given.
                if (v.position < 0 || v.position >= obj.position.Count || v.uv >= obj.texcoord.Count || v.normal >= obj.normal.Count || v.uv < -1 || v.normal < -1)
                {
                    problems.Add(new Problem(0, ERROR_UNABLE_TO_PARSE_TOKEN, "primitive " + i.ToString(CultureInfo.InvariantCulture),
                        string.Format(CultureInfo.InvariantCulture, "primitive {0} refers to position {1}, uv {2}, normal {3}, but the file has {4} positions, {5} texture coordinates and {6} normals",
                            i, v.position, v.uv, v.normal, obj.position.Count, obj.texcoord.Count, obj.normal.Count)));
                    // One problem per primitive is enough, even if several of its vertices are out
                    // of range.
                    break;
                }
            }
        }
    }

    /// <summary>A vertex of a primitive: indices into the model's lists, -1 when not given.</summary>
    public struct VertexRef
    {
        /// <summary>
        /// A default VertexRef holds 0 here, which means the first position and not a missing one;
        /// only the constructors and ReadIndices put in -1.
        /// </summary>
        public int position;
        public int normal;
        public int uv;

        public VertexRef(int position)
            : this(position, -1, -1)
        {
        }

        public VertexRef(int position, int normal)
            : this(position, normal, -1)
        {
        }

        /// <summary>
        /// The order here is position, normal, uv, whereas a token in the file is written
        /// position/uv/normal.
        /// </summary>
        public VertexRef(int position, int normal, int uv)
        {
            this.position = position;
            this.normal = normal;
            this.uv = uv;
        }
    }

    public sealed class Primitive
    {
        public enum Type
        {
            POINT = 0,
            LINE = 1,
            FACE = 2,
            /// <summary>
            /// Equals the number of kinds above it; the keyword table never gives it to a
            /// primitive.
            /// </summary>
            NUM = 3,
        }

        public Type type;
        public VertexRef[] vertices = [];
    }

    public sealed class SubObject
    {
        public string name = string.Empty;
        public List<int> groups = [];
        public List<int> materials = [];
        /// <summary>
        /// Indices into the model's primitives, in file order.
        /// </summary>
        public List<int> primitives = [];

        /// <summary>
        /// Needs the model that these indices were made for. The list is new on each call, but the
        /// primitives in it are the model's own.
        /// </summary>
        public List<Primitive> GetPrimitives(Object model) => [.. primitives.Select(i => model.primitives[i])];
    }

    public sealed class Group
    {
        public string name = string.Empty;
        public List<int> materials = [];
        public List<int> primitives = [];

        public List<Primitive> GetPrimitives(Object model) => [.. primitives.Select(i => model.primitives[i])];
    }

    public sealed class Material
    {
        public string name = string.Empty;
        public List<int> primitives = [];

        public List<Primitive> GetPrimitives(Object model) => [.. primitives.Select(i => model.primitives[i])];
    }

    /// <summary>The model of one file.</summary>
    public sealed class Object
    {
        public string name = string.Empty;
        public List<Vector3> position = [];
        public List<Vector3> normal = [];
        public List<Vector2> texcoord = [];
        public List<Primitive> primitives = [];
        public List<Group> groups = [];
        public List<SubObject> objects = [];
        public List<Material> materials = [];

        public int AddVertex(Vector3 v)
        {
            position.Add(v);
            return position.Count - 1;
        }

        public void AddNormal(Vector3 n) => normal.Add(n);

        public int AddTexcoord(Vector2 uv)
        {
            texcoord.Add(uv);
            return texcoord.Count - 1;
        }

        /// <summary>
        /// The returned index stays valid while the list is only appended to, as it is during
        /// parsing; objects, groups and materials refer to the primitive by it.
        /// </summary>
        public int AddPrimitive(Primitive p)
        {
            primitives.Add(p);
            return primitives.Count - 1;
        }

        public int AddGroup(string name) => _FindOrAdd(groups, name, static g => g.name, static n => new Group { name = n });

        public int AddMaterial(string name) => _FindOrAdd(materials, name, static m => m.name, static n => new Material { name = n });

        public int AddObject(string name) => _FindOrAdd(objects, name, static o => o.name, static n => new SubObject { name = n });

        /// <summary>
        /// A name seen before gives back its first index, so "o a", "o b", "o a" makes two objects
        /// and the later primitives join the first. Names are compared by exact case.
        /// </summary>
        static int _FindOrAdd<T>(List<T> list, string name, Func<T, string> nameOf, Func<string, T> make)
        {
            int found = list.FindIndex(e => string.Equals(nameOf(e), name, StringComparison.Ordinal));
            if (found >= 0)
            {
                return found;
            }

            list.Add(make(name));
            return list.Count - 1;
        }
    }

    /// <summary>The reading state: the settings and the active sub-objects, materials and groups.</summary>
    public sealed class Parser(ImporterSettings settings)
    {
        /// <summary>
        /// Indices into the model's lists, kept until the next line of the same keyword replaces
        /// them. While they are empty, primitives go into the model but belong to no object,
        /// material or group.
        /// </summary>
        readonly List<int> m_ActiveObjects = [];
        readonly List<int> m_ActiveMaterials = [];
        readonly List<int> m_ActiveGroups = [];

        public ImporterSettings Settings => settings;

        internal int Vertex(string[] t, int count, Object obj)
        {
            // The count includes the keyword, so three or four numbers are accepted. A fourth must
            // be a valid number but is then dropped.
            if (count is not (4 or 5))
            {
                return ERROR_INVALID_NUMBER_OF_VERTEX_COMPONENTS;
            }

            if (!_Float(t[1], out float x) || !_Float(t[2], out float y) || !_Float(t[3], out float z) || (count == 5 && !_Float(t[4], out _)))
            {
                return ERROR_UNABLE_TO_PARSE_TOKEN;
            }

            // Flips are applied as the position is stored: with only invertZ set, "v 1 2 3"
            // becomes (1, 2, -3).
            obj.AddVertex(new Vector3(settings.invertX ? -x : x, settings.invertY ? -y : y, settings.invertZ ? -z : z));
            return 0;
        }

        internal int Normal(string[] t, int count, Object obj)
        {
            if (count != 4)
            {
                return ERROR_INVALID_NUMBER_OF_VERTEX_COMPONENTS;
            }

            if (!_Float(t[1], out float x) || !_Float(t[2], out float y) || !_Float(t[3], out float z))
            {
                return ERROR_UNABLE_TO_PARSE_TOKEN;
            }

            // Stored as written, neither flipped nor scaled to unit length.
            obj.AddNormal(new Vector3(x, y, z));
            return 0;
        }

        internal int Texcoord(string[] t, int count, Object obj)
        {
            // Exactly two values are accepted; a third texture coordinate makes the line an error.
            if (count != 3)
            {
                return ERROR_INVALID_NUMBER_OF_VERTEX_COMPONENTS;
            }

            if (!_Float(t[1], out float u) || !_Float(t[2], out float v))
            {
                return ERROR_UNABLE_TO_PARSE_TOKEN;
            }

            obj.AddTexcoord(new Vector2(u, v));
            return 0;
        }

        internal int Primitive(string[] t, int count, Object obj, Primitive.Type type, int minimum)
        {
            if (count < minimum)
            {
                return ERROR_INVALID_NUMBER_OF_VERTEX_COMPONENTS;
            }

            // All references are read before anything is added, so one bad token leaves the model
            // unchanged. Token 0 is the keyword, hence the shift by one between tokens and
            // vertices.
            var vertices = new VertexRef[count - 1];
            for (int i = 1; i < count; i++)
            {
                int result = ReadIndices(t[i], obj, out vertices[i - 1]);
                if (result < 0)
                {
                    return result;
                }
            }

            // The same index goes to every active object, group and material below.
            int index = obj.AddPrimitive(new Primitive { type = type, vertices = vertices });
            foreach (int o in m_ActiveObjects)
            {
                obj.objects[o].primitives.Add(index);
            }

            foreach (int g in m_ActiveGroups)
            {
                obj.groups[g].primitives.Add(index);
            }

            foreach (int m in m_ActiveMaterials)
            {
                obj.materials[m].primitives.Add(index);
            }

            return 0;
        }

        internal int Group(string[] t, int count, Object obj)
        {
            // Each g line replaces the active groups, and a bare "g" leaves none. A group is
            // linked to the objects active at this moment, so the o line has to come first.
            m_ActiveGroups.Clear();
            for (int i = 1; i < count; i++)
            {
                int g = obj.AddGroup(t[i]);
                foreach (int o in m_ActiveObjects)
                {
                    obj.objects[o].groups.Add(g);
                }

                m_ActiveGroups.Add(g);
            }

            return 0;
        }

        internal int UseMaterial(string[] t, int count, Object obj)
        {
            // Works as for groups, but links the material to both the active objects and the
            // active groups.
            m_ActiveMaterials.Clear();
            for (int i = 1; i < count; i++)
            {
                int m = obj.AddMaterial(t[i]);
                foreach (int o in m_ActiveObjects)
                {
                    obj.objects[o].materials.Add(m);
                }

                foreach (int g in m_ActiveGroups)
                {
                    obj.groups[g].materials.Add(m);
                }

                m_ActiveMaterials.Add(m);
            }

            return 0;
        }

        internal int SubObject(string[] t, int count, Object obj)
        {
            // Names are split at spaces, so "o left right" activates two objects and both receive
            // the primitives that follow. Active groups and materials carry on unchanged.
            m_ActiveObjects.Clear();
            for (int i = 1; i < count; i++)
            {
                m_ActiveObjects.Add(obj.AddObject(t[i]));
            }

            return 0;
        }

        /// <summary>
        /// One vertex reference "position/uv/normal" (parts may be empty): positive numbers count from 1,
        /// negative ones back from the end of what has been read, 0 or empty means not given.
        /// </summary>
        public static int ReadIndices(string token, Object obj, out VertexRef vertex)
        {
            vertex = new VertexRef(-1);
            string[] parts = token.Split('/');
            if (parts.Length is 0 or > 3)
            {
                return ERROR_INVALID_NUMBER_OF_VERTEX_COMPONENTS;
            }

            // Parts that are empty or absent stay 0, which _Index turns into -1: "7//2" gives
            // position 6, uv -1 and normal 1.
            int[] numbers = new int[3];
            for (int i = 0; i < parts.Length; i++)
            {
                if (parts[i].Length == 0)
                {
                    continue;
                }

                // Only whole numbers with an optional leading sign pass; "1.0" or a number too
                // large for an int fails the whole line.
                if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i]))
                {
                    return ERROR_UNABLE_TO_PARSE_TOKEN;
                }
            }

            // Negative numbers depend on the list sizes at this point in the file, so references
            // must be resolved while reading and not afterwards.
            vertex.position = _Index(numbers[0], obj.position.Count);
            vertex.uv = _Index(numbers[1], obj.texcoord.Count);
            vertex.normal = _Index(numbers[2], obj.normal.Count);
            return 0;
        }

        /// <summary>
        /// With 8 entries read, 3 gives 2, 0 gives -1 and -1 gives 7, the latest entry. The range
        /// isn't checked here: 9 gives 8, which is valid if the file adds a ninth entry later.
        /// </summary>
        static int _Index(int n, int size) => n > 0 ? n - 1 : n == 0 ? -1 : size + n;

        /// <summary>
        /// The invariant culture keeps the point as decimal separator whatever the machine's
        /// locale; exponents such as 1e-3 are accepted.
        /// </summary>
        static bool _Float(string text, out float value) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
