using System.Buffers.Binary;
using System.Text;

namespace Vesk.FileSystem;

/// <summary>
/// Pads data to whole blocks behind a header: the header characters (one byte each), the data length
/// as a 64-bit little-endian integer, the data, then zero bytes. <see cref="RESERVED"/> counts two
/// bytes per header character, so at least four spare bytes always follow the data.
/// </summary>
internal static class FileDataPadding
{
    public const string HEADER = "VFBS";

    static string s_Header = HEADER;

    public static long RESERVED { get; private set; } = _Reserved(HEADER);

    /// <summary>The header in use; setting it also recomputes <see cref="RESERVED"/>.</summary>
    public static string Header
    {
        get => s_Header;
        set
        {
            s_Header = value ?? throw new ArgumentNullException(nameof(value));
            RESERVED = _Reserved(value);
        }
    }

    public static byte[] Block(byte[] data, long blockSize, long minimumNumBlocks)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockSize);
        long count = (RESERVED + data.Length) / blockSize + 1;
        if (count < minimumNumBlocks)
        {
            count = minimumNumBlocks;
        }

        byte[] output = new byte[checked(count * blockSize)];
        byte[] header = Encoding.UTF8.GetBytes(s_Header);
        header.CopyTo(output, 0);
        BinaryPrimitives.WriteInt64LittleEndian(output.AsSpan(header.Length, 8), data.Length);
        data.CopyTo(output, header.Length + 8);
        return output;
    }

    /// <summary>The data inside a block; input that is not a block (short, other header, bad length) comes back unchanged.</summary>
    public static byte[] DeBlock(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < RESERVED)
        {
            return data;
        }

        for (int i = 0; i < s_Header.Length; i++)
        {
            if (data[i] != (byte)s_Header[i])
            {
                return data;
            }
        }

        int offset = s_Header.Length;
        long length = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(offset, 8));
        offset += 8;
        if (length < 0 || length > data.Length - offset)
        {
            return data;
        }

        return data.AsSpan(offset, (int)length).ToArray();
    }

    static long _Reserved(string header) => header.Length * 2 + 8;
}
