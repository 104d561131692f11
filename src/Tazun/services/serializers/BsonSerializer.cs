using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Serialization;

namespace Vesk.Storage.Serializers;

/// <summary>
/// Encodes the value as one BSON document with type names on every object and array. Reading
/// admits only the types the binder resolves, as for type-named JSON. The value must be an object or
/// a collection (a BSON document cannot hold a bare number or string).
/// </summary>
internal sealed class BsonSerializer<T> : Serializer<T>
{
    readonly Newtonsoft.Json.JsonSerializer m_Serializer;

    public BsonSerializer(ISerializationBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        m_Serializer = Newtonsoft.Json.JsonSerializer.Create(new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.All,
            TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
            SerializationBinder = binder,
            MaxDepth = SerializerSettings.MAX_DEPTH,
        });
    }

    public override byte[] Serialize(T data) => BsonCodec.Write(m_Serializer, data, typeof(T));

    public override T Deserialize(byte[] data) => BsonCodec.Read<T>(m_Serializer, data);
}

static class BsonCodec
{
    public static byte[] Write(Newtonsoft.Json.JsonSerializer serializer, object? data, Type declared)
    {
        using MemoryStream stream = new();
        using (BsonDataWriter writer = new(stream))
        {
            serializer.Serialize(writer, data, declared);
        }

        return stream.ToArray();
    }

    public static T Read<T>(Newtonsoft.Json.JsonSerializer serializer, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using MemoryStream stream = new(data, writable: false);
        using BsonDataReader reader = new(stream);
        T? value = serializer.Deserialize<T>(reader);
        return value ?? throw new InvalidDataException("BsonSerializer: the document holds no " + typeof(T).Name);
    }
}
