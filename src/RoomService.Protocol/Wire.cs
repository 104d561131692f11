/*
 * Encodes and decodes the binary messages exchanged between client and service. WireWriter appends
 * little-endian fields to a growing buffer, and WireReader walks a received span from front to
 * back. Neither side stores field names or types, so reads must mirror the writes in order and
 * width. In both, the fixed-size and variable-length fields alike go through a private _Take,
 * which does the bounds work and advances the position. Input the reader refuses surfaces as
 * WireFormatException, which ClientGateway catches to reject a connection or drop a message.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tazun.RoomService.Protocol;

/// <summary>Thrown when a received message breaks the protocol (truncated, over a cap, bad value).</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message) : base(message) { }
}

/// <summary>Little-endian writer for protocol messages. Grows as needed.</summary>
public sealed class WireWriter
{
    private byte[] m_Buffer;
    private int m_Length;

    public WireWriter(int capacity = 64)
    {
        // The floor of 16 also covers a zero or negative capacity; a request for 4 gets 16 bytes.
        m_Buffer = new byte[Math.Max(16, capacity)];
    }

    public int Length => m_Length;

    /// <summary>
    /// Clear never shrinks the buffer, so ClientGateway.Send checks this and lets go of its
    /// per-thread writer once it has grown past 64 KiB.
    /// </summary>
    public int Capacity => m_Buffer.Length;

    public byte[] ToArray() => m_Buffer.AsSpan(0, m_Length).ToArray();

    /// <summary>
    /// A view, not a copy: a later write may move the data to a new array, and a write after Clear
    /// overwrites it.
    /// </summary>
    public ReadOnlySpan<byte> AsSpan() => m_Buffer.AsSpan(0, m_Length);

    /// <summary>The bytes written so far, in the writer's own buffer: valid until the next write or clear.</summary>
    public ArraySegment<byte> Written => new(m_Buffer, 0, m_Length);

    /// <summary>Starts over, keeping the buffer, so one writer encodes message after message without allocating.</summary>
    public void Clear() => m_Length = 0;

    private Span<byte> _Take(int count)
    {
        if (m_Length + count > m_Buffer.Length)
        {
            // Doubling keeps repeated small writes cheap; the second operand covers one large
            // write. With 64 bytes, 60 used and 200 wanted, the new size is max(128, 260) = 260.
            Array.Resize(ref m_Buffer, Math.Max(m_Buffer.Length * 2, m_Length + count));
        }
        Span<byte> span = m_Buffer.AsSpan(m_Length, count);
        m_Length += count;
        return span;
    }

    public void WriteByte(byte value) => _Take(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(_Take(2), value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(_Take(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(_Take(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(_Take(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(_Take(8), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(_Take(8), value);

    /// <summary>Null is written as an empty string: the protocol has no null text.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        int count = Encoding.UTF8.GetByteCount(value);
        // The prefix counts UTF-8 bytes, not characters. Above 65,535 the checked cast throws
        // OverflowException before any of this string is written.
        WriteUInt16(checked((ushort)count));
        Encoding.UTF8.GetBytes(value, _Take(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteInt32(value.Length);
        value.CopyTo(_Take(value.Length));
    }
}

/// <summary>Reader over one received message; every length is checked against the data left and a cap.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> m_Data;
    /// <summary>
    /// Lives in the struct itself: a reader passed by value advances only the copy, so helpers that
    /// read on must take it by ref.
    /// </summary>
    private int m_Position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        m_Data = data;
        m_Position = 0;
    }

    public readonly int Remaining => m_Data.Length - m_Position;

    private ReadOnlySpan<byte> _Take(int count)
    {
        // Comparing with Remaining avoids a position + count sum that could overflow. On failure
        // the position stays put.
        if (count < 0 || count > Remaining)
        {
            throw new WireFormatException("message truncated");
        }
        ReadOnlySpan<byte> span = m_Data.Slice(m_Position, count);
        m_Position += count;
        return span;
    }

    public byte ReadByte() => _Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new WireFormatException("bad bool"),
    };

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(_Take(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(_Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(_Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(_Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(_Take(8));

    public double ReadDouble()
    {
        double value = BinaryPrimitives.ReadDoubleLittleEndian(_Take(8));
        // WriteDouble does not check for this, so a NaN or infinity fails only at the receiver.
        if (!double.IsFinite(value))
        {
            throw new WireFormatException("non-finite number");
        }
        return value;
    }

    /// <summary>Reads a string of at most <paramref name="maxChars"/> characters with no control characters.</summary>
    public string ReadString(int maxChars)
    {
        int count = ReadUInt16();
        // A cheap bound before decoding: with maxChars 10, a 41-byte prefix is refused here, while
        // 30 ASCII bytes pass and fail the exact check below.
        if (count > maxChars * 4)
        {
            throw new WireFormatException("string over its cap");
        }
        string value;
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters.
            value = new UTF8Encoding(false, true).GetString(_Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("string is not UTF-8");
        }
        // Length counts UTF-16 units, so an emoji outside the basic plane uses two of the cap.
        if (value.Length > maxChars)
        {
            throw new WireFormatException("string over its cap");
        }
        foreach (char c in value)
        {
            if (char.IsControl(c))
            {
                throw new WireFormatException("control character in string");
            }
        }
        return value;
    }

    public byte[] ReadBytes(int maxBytes)
    {
        int count = ReadInt32();
        // Checked before the copy below, so a huge prefix cannot cause a huge allocation.
        if (count < 0 || count > maxBytes)
        {
            throw new WireFormatException("payload over its cap");
        }
        return _Take(count).ToArray();
    }

    public readonly void ExpectEnd()
    {
        // Call after the last field; leftover bytes mean the sender's layout differs from the one
        // just read.
        if (Remaining != 0)
        {
            throw new WireFormatException("trailing bytes");
        }
    }
}
