using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Tazun.DataStore;

namespace Tazun;

/// <summary>
/// The token paths of a board, one per lane in the board's section order (the board view gives seat i
/// the i-th path), with the layout they were generated with. Stored as content.
/// Format versions: 1: first version.
/// </summary>
public class TokenPathSet
{
    public const int CURRENT_VERSION = 1;

    /// <summary>Where the board's path set lies under the content folder.</summary>
    public const string CONTENT_FILE = "board/token_paths.json";

    /// <summary>Format version of the file.</summary>
    public int version = CURRENT_VERSION;

    /// <summary>How the paths are laid over the board's grid; the generator's input.</summary>
    public TokenPathLayout layout = new();

    /// <summary>One path per board section, in section order.</summary>
    public List<TokenPath> paths = [];

    /// <summary>Reads a path set strictly: unknown members, type names and a newer version are refused.</summary>
    public static TokenPathSet Read(string json)
    {
        JsonSerializer serializer = _Serializer();
        using StringReader text = new(json);
        using JsonTextReader reader = new(text) { MaxDepth = 32 };
        TokenPathSet set = serializer.Deserialize<TokenPathSet>(reader)
            ?? throw new JsonSerializationException("the token path file is empty");
        if (set.version < 1 || set.version > CURRENT_VERSION)
        {
            throw new JsonSerializationException(
                string.Format(CultureInfo.InvariantCulture, "token path file version {0} is not supported (newest {1})", set.version, CURRENT_VERSION));
        }

        return set;
    }

    public static TokenPathSet ReadFile(string path) => Read(File.ReadAllText(path));

    /// <summary>
    /// The board's path set from the content folder, checked against the board: broken path data fails here,
    /// at load, with every problem named, rather than in the middle of a move.
    /// </summary>
    public static TokenPathSet LoadForBoard(string contentRoot, Board board)
    {
        TokenPathSet set = ReadFile(Path.Combine(contentRoot, CONTENT_FILE));
        TokenPathValidator.ThrowIfInvalid(set, board);
        return set;
    }

    /// <summary>The file text: indented, with points and index lists on one line each.</summary>
    public string Write()
    {
        JsonSerializer serializer = _Serializer();
        serializer.Formatting = Formatting.Indented;
        using StringWriter text = new(CultureInfo.InvariantCulture) { NewLine = "\n" };
        using (JsonTextWriter writer = new(text) { Indentation = 2 })
        {
            serializer.Serialize(writer, this);
        }

        return text.ToString() + "\n";
    }

    static JsonSerializer _Serializer()
    {
        JsonSerializer serializer = ContentJson.CreateSerializer();
        serializer.Converters.Add(new CompactVector3Converter());
        serializer.Converters.Add(new CompactIntArrayConverter());
        return serializer;
    }

    /// <summary>A point as [x, y, z], written in the shortest form that reads back to the same float.</summary>
    sealed class CompactVector3Converter : JsonConverter<Vector3>
    {
        public override void WriteJson(JsonWriter writer, Vector3 value, JsonSerializer serializer) =>
            writer.WriteRawValue(string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}]", _F(value.X), _F(value.Y), _F(value.Z)));

        public override Vector3 ReadJson(JsonReader reader, Type objectType, Vector3 existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            float[]? values = serializer.Deserialize<float[]>(reader);
            if (values is not { Length: 3 })
            {
                throw new JsonSerializationException("a point is an array of three numbers");
            }

            return new Vector3(values[0], values[1], values[2]);
        }

        static string _F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    }

    sealed class CompactIntArrayConverter : JsonConverter<int[]>
    {
        public override void WriteJson(JsonWriter writer, int[]? value, JsonSerializer serializer) =>
            writer.WriteRawValue("[" + string.Join(", ", (value ?? []).Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]");

        public override int[] ReadJson(JsonReader reader, Type objectType, int[]? existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType != JsonToken.StartArray)
            {
                throw new JsonSerializationException("an index list is an array of integers");
            }

            List<int> values = [];
            while (reader.Read() && reader.TokenType != JsonToken.EndArray)
            {
                if (reader.TokenType != JsonToken.Integer)
                {
                    throw new JsonSerializationException("an index list is an array of integers");
                }

                values.Add(Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture));
            }

            return [.. values];
        }
    }
}

/// <summary>How generated token paths lie over the board's grid of spaces.</summary>
public class TokenPathLayout
{
    /// <summary>World units between the centres of neighbouring grid cells.</summary>
    public float cellSize = 1f;

    /// <summary>Height of the path above the board's surface.</summary>
    public float height;

    /// <summary>Sideways distance between lanes that pass one grid cell, so their tokens stand apart.</summary>
    public float laneSpacing;

    /// <summary>How round the path runs through a space: 0 gives straight legs, 1 a Catmull-Rom curve.</summary>
    public float smoothness = 1f;

    /// <summary>Grid x runs along +X; grid y runs along this sign of Z (1 or -1).</summary>
    public float rowDirection = 1f;
}
