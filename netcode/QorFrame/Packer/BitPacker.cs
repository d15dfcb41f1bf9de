using System.Buffers.Binary;
using System.Text;
using Wirecell.Pools;

namespace QorFrame.Packer;

/// <summary>
/// Writes one frame packet as a single bit sequence, most significant bit first.
/// Bits gather in a 64-bit accumulator and reach the array in 32-bit big-endian words.
/// </summary>
public sealed class BitPacker
{
    /// <summary>The longest text a reader takes, in UTF-8 bytes; longer texts are refused when written.</summary>
    public const int MaxTextBytes = 255;

    private byte[] _buf = [];
    private int _startPos;
    private int _bytePos;
    private int _bitPos;
    private int _maxPos;
    private ulong _bitBuffer;

    public byte[] Buffer => _buf;

    public int Offset => _startPos;

    /// <summary>Length of the packet in bytes, pending bits included.</summary>
    public int ByteCount => _bytePos + ((_bitPos + 7) >> 3) - _startPos;

    /// <summary>
    /// Starts a packet at index 0 of an array of at least <paramref name="size"/> bytes from the pool; the array
    /// goes back to the pool with the message made from it.
    /// </summary>
    public void Grab(BufferPoolBase pool, int size)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var buf = pool.Get(size);
        Reset(buf, 0, buf.Length);
    }

    /// <summary>Starts a packet in <paramref name="buf"/> at <paramref name="start"/>; writes stay inside the given region.</summary>
    public void Reset(byte[] buf, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buf.Length - start);
        _buf = buf;
        _startPos = start;
        _bytePos = start;
        _bitPos = 0;
        _maxPos = start + length;
        // A packet abandoned half-way must not leak its pending bits into the next one.
        _bitBuffer = 0;
    }

    /// <summary>Appends the low <paramref name="bits"/> bits (1 to 32) of value AND mask.</summary>
    public void PackBits(uint value, uint mask, int bits)
    {
        if ((uint)(bits - 1) > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(bits), bits, "Bit count must be 1 to 32");
        }

        if (_bitPos + bits >= 32)
        {
            EnsureRoom(4);
        }

        _bitBuffer |= ((ulong)(value & mask) << (64 - bits)) >> _bitPos;
        _bitPos += bits;
        if (_bitPos >= 32)
        {
            BinaryPrimitives.WriteUInt32BigEndian(_buf.AsSpan(_bytePos), (uint)(_bitBuffer >> 32));
            _bitBuffer <<= 32;
            _bytePos += 4;
            _bitPos -= 32;
        }
    }

    public void PackByte(byte value) => PackBits(value, 0xFF, 8);

    public void PackBool(bool value) => PackBits(value ? 1u : 0u, 1, 1);

    public void PackUInt32(uint value, int bits) => PackBits(value, MaskOf(bits), bits);

    public void PackSInt32(int value, int bits) => PackBits((uint)value, MaskOf(bits), bits);

    public void PackFloat(float value) => PackBits(BitConverter.SingleToUInt32Bits(value), uint.MaxValue, 32);

    /// <summary>A UTF-8 text after its byte count in 8 bits.</summary>
    public void PackString(string text) => PackText(text, 8);

    /// <summary>A UTF-8 text after its byte count in 16 bits.</summary>
    public void PackString16(string text) => PackText(text, 16);

    /// <summary>A byte count in 16 bits, zero bits to the byte boundary, then the bytes as they are.</summary>
    public void PackBlock(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        PackBlock(new ReadOnlySpan<byte>(data, offset, count));
    }

    /// <inheritdoc cref="PackBlock(byte[], int, int)"/>
    public void PackBlock(ReadOnlySpan<byte> data)
    {
        if (data.Length > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(data), data.Length, "Block longer than 65535 bytes");
        }

        PackBits((uint)data.Length, 0xFFFF, 16);
        PadToByte();
        EnsureRoom(data.Length);
        data.CopyTo(_buf.AsSpan(_bytePos));
        _bytePos += data.Length;
    }

    /// <summary>Stores the pending bits, completing the last byte with zero bits.</summary>
    public void PadToByte()
    {
        var pending = (_bitPos + 7) >> 3;
        EnsureRoom(pending);
        for (var i = 0; i < pending; i++)
        {
            _buf[_bytePos++] = (byte)(_bitBuffer >> 56);
            _bitBuffer <<= 8;
        }

        _bitBuffer = 0;
        _bitPos = 0;
    }

    private void PackText(string text, int lengthBits)
    {
        ArgumentNullException.ThrowIfNull(text);
        var count = Encoding.UTF8.GetByteCount(text);
        if (count > MaxTextBytes)
        {
            throw new ArgumentException("Text longer than 255 UTF-8 bytes", nameof(text));
        }

        Span<byte> bytes = stackalloc byte[count];
        Encoding.UTF8.GetBytes(text, bytes);
        PackBits((uint)count, MaskOf(lengthBits), lengthBits);
        foreach (var b in bytes)
        {
            PackBits(b, 0xFF, 8);
        }
    }

    private void EnsureRoom(int bytes)
    {
        if (bytes > _maxPos - _bytePos)
        {
            throw new InvalidOperationException("Packet does not fit its buffer");
        }
    }

    internal static uint MaskOf(int bits) => bits >= 32 ? uint.MaxValue : (1u << bits) - 1;
}
