using System.Buffers.Binary;
using System.IO.Compression;

namespace Vesk.Storage.Serializers;

/// <summary>
/// The base layer's bytes as one gzip stream (RFC 1952). Reading checks the stream's trailer (CRC-32
/// and length) itself, because the platform's decompressor accepts a cut-off stream silently, and
/// inflates at most <see cref="MaxPlainBytes"/>: a stream that inflates further is refused as soon as
/// it passes the cap, so a small file can never make the reader allocate without bound.
/// </summary>
internal sealed class GzipSerializer<T> : Serializer<T>
{
    /// <summary>The cap when none is given: far above any settings or save file.</summary>
    public const int DEFAULT_MAX_PLAIN_BYTES = 16 * 1024 * 1024;

    const int CHUNK = 16 * 1024;

    readonly Serializer<T> m_BaseSerializer;

    public GzipSerializer(Serializer<T> baseSerializer, int maxPlainBytes = DEFAULT_MAX_PLAIN_BYTES)
    {
        m_BaseSerializer = baseSerializer ?? throw new ArgumentNullException(nameof(baseSerializer));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPlainBytes);
        MaxPlainBytes = maxPlainBytes;
    }

    /// <summary>Most bytes a stream may inflate to.</summary>
    public int MaxPlainBytes { get; }

    public override byte[] Serialize(T data)
    {
        byte[] plain = m_BaseSerializer.Serialize(data);
        using MemoryStream output = new();
        using (GZipStream gzip = new(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(plain, 0, plain.Length);
        }

        return output.ToArray();
    }

    public override T Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using MemoryStream input = new(data, writable: false);
        using GZipStream gzip = new(input, CompressionMode.Decompress);
        using MemoryStream output = new(Math.Min(MaxPlainBytes, Math.Max(CHUNK, data.Length * 4)));
        byte[] chunk = new byte[CHUNK];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > MaxPlainBytes)
            {
                throw new InvalidDataException("GzipSerializer: the stream inflates past the limit of " + MaxPlainBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
            }

            output.Write(chunk, 0, read);
        }

        byte[] plain = output.ToArray();
        _CheckTrailer(data, plain);
        return m_BaseSerializer.Deserialize(plain);
    }

    static void _CheckTrailer(byte[] stream, byte[] plain)
    {
        const int k_Trailer = 8;
        if (stream.Length < 10 + k_Trailer)
        {
            throw new InvalidDataException("GzipSerializer: the stream is too short");
        }

        ReadOnlySpan<byte> trailer = stream.AsSpan(stream.Length - k_Trailer);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        if (size != unchecked((uint)plain.Length) || crc != System.IO.Hashing.Crc32.HashToUInt32(plain))
        {
            throw new InvalidDataException("GzipSerializer: the stream is cut off or damaged (trailer mismatch)");
        }
    }
}
