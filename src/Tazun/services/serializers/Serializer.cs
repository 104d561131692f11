namespace Vesk.Storage.Serializers;

/// <summary>
/// One layer of a serializer chain: turns a value into bytes and back. A layer either encodes the
/// value itself (JSON, BSON, binary) or wraps another layer and transforms its bytes (gzip, AES,
/// the signed envelope). Layers keep no state between calls, so one instance may be reused.
/// Layers catch nothing: every decoding failure reaches the caller of <see cref="Deserialize"/>.
/// </summary>
public abstract class Serializer<T>
{
    public abstract byte[] Serialize(T data);

    /// <exception cref="Exception">Any decoding failure of this layer or a layer below it.</exception>
    public abstract T Deserialize(byte[] data);
}
