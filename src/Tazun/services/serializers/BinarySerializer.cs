using Newtonsoft.Json;
using Newtonsoft.Json.Bson;

namespace Vesk.Storage.Serializers;

/// <summary>
/// The object-graph layer: the value's fields and values as BSON, wrapped in a small envelope that
/// names the type and the format version. No type names are read from the data, so only
/// <typeparamref name="T"/> and the member types it declares can ever be constructed (never a general
/// object-graph formatter, which would build whatever type a file names).
/// A graph written for another type is refused.
/// </summary>
/// <remarks>
/// Format versions:
/// 1 - first version: { "Type": full name of T, "Version": 1, "Data": the value }.
/// </remarks>
internal sealed class BinarySerializer<T> : Serializer<T>
{
    public const int VERSION = 1;

    static readonly Newtonsoft.Json.JsonSerializer s_Serializer = Newtonsoft.Json.JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.None,
        // "$"-keys in stored maps are plain keys, never metadata.
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        MaxDepth = SerializerSettings.MAX_DEPTH,
    });

    public override byte[] Serialize(T data)
    {
        Envelope envelope = new() { Type = _TypeName, Version = VERSION, Data = data };
        return BsonCodec.Write(s_Serializer, envelope, typeof(Envelope));
    }

    public override T Deserialize(byte[] data)
    {
        Envelope envelope = BsonCodec.Read<Envelope>(s_Serializer, data);
        if (envelope.Type != _TypeName)
        {
            throw new InvalidDataException(
                "BinarySerializer: the graph holds a " + (envelope.Type ?? "(no type)") + ", not a " + _TypeName);
        }

        if (envelope.Version < 1 || envelope.Version > VERSION)
        {
            throw new InvalidDataException(
                "BinarySerializer: unknown format version " + envelope.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return envelope.Data ?? throw new InvalidDataException("BinarySerializer: the graph holds no value");
    }

    static string _TypeName => typeof(T).FullName ?? typeof(T).Name;

    sealed class Envelope
    {
        public string? Type { get; set; }

        public int Version { get; set; }

        public T? Data { get; set; }
    }
}
