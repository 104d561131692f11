using System.Buffers.Binary;
using System.IO.Compression;

namespace Vesk.Storage.Serializers;

/// <summary>
/// The base layer's bytes as one gzip stream (RFC 1952). Reading checks the stream's trailer (CRC-32
/// and length) itself, because the platform's decompressor accepts a cut-off stream silently.
/// </summary>
public sealed class GzipSerializer<T> : Serializer<T>
{
    readonly Serializer<T> m_BaseSerializer;

    public GzipSerializer(Serializer<T> baseSerializer)
    {
        m_BaseSerializer = baseSerializer ?? throw new ArgumentNullException(nameof(baseSerializer));
    }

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
        using MemoryStream output = new();
        gzip.CopyTo(output);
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
        if (size != unchecked((uint)plain.Length) || crc != Crc32.Compute(plain))
        {
            throw new InvalidDataException("GzipSerializer: the stream is cut off or damaged (trailer mismatch)");
        }
    }
}

/// <summary>CRC-32 as gzip uses it (reflected polynomial 0xEDB88320).</summary>
static class Crc32
{
    static readonly uint[] s_Table = _BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc = s_Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    static uint[] _BuildTable()
    {
        uint[] table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
