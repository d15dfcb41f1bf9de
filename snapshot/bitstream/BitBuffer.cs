using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvane.BitStream;

/// <summary>
/// Cursor over lent memory. Bits run from each byte's most significant bit down; writes only set bits, so the
/// memory written into must be zero beforehand.
/// </summary>
public unsafe struct BitBuffer
{
    private byte* _buffer;
    private int _capacity;
    private int _bytePosition;
    private int _bitPosition;

    public BitBuffer(byte* buffer, int capacity)
    {
        _buffer = buffer;
        _capacity = capacity;
        _bytePosition = 0;
        _bitPosition = 0;
    }

    /// <summary>Bytes written or read so far, a partly used byte counted whole.</summary>
    public readonly int ByteCount => _bytePosition + (_bitPosition != 0 ? 1 : 0);

    public readonly bool IsInitialized => _buffer != null;

    /// <summary>Bits between the cursor and the end of the lent memory.</summary>
    public readonly long RemainingBits => _buffer == null ? 0 : ((long)_capacity * 8) - ((long)_bytePosition * 8) - _bitPosition;

    internal readonly int BytePosition => _bytePosition;

    internal readonly int BitPosition => _bitPosition;

    public void PadToByte()
    {
        if (_bitPosition != 0)
        {
            _bytePosition++;
        }

        _bitPosition = 0;
    }

    /// <summary>Moves to byte 0; the bit position stays. With <paramref name="clear"/> the whole capacity is zeroed.</summary>
    public void Reset(bool clear)
    {
        _bytePosition = 0;
        if (clear && _buffer != null)
        {
            new Span<byte>(_buffer, _capacity).Clear();
        }
    }

    public readonly void CheckCapacity(long bits)
    {
        if (_buffer == null)
        {
            ThrowNotInitialized();
        }

        if (bits < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(bits), "Bit count must be non negative");
        }

        var needed = _bytePosition + ((_bitPosition + bits + 7) >> 3);
        if (needed > _capacity)
        {
            ThrowOutOfCapacity(needed, _capacity);
        }
    }

    public static void CheckMaxBits(int maximum, int bits, string typeName)
    {
        if (bits > maximum || bits < 0)
        {
            ThrowTooManyBits(bits, maximum, typeName);
        }
    }

    /// <summary>Writes <paramref name="count"/> input bytes, each contributing the low bits its pattern entry names.</summary>
    public void Write(byte* bytes, int count, Layout layout)
    {
        if (count <= 0)
        {
            return;
        }

        var mask = layout.PatternLength - 1;
        var pattern = layout.Pattern;
        if (layout.Stride == 1 && IsFullBytes(pattern, layout.PatternLength))
        {
            WriteWholeBytes(bytes, count);
            return;
        }

        var stride = layout.Stride;
        var buffer = _buffer;
        var position = _bytePosition;
        var bit = _bitPosition;
        for (var i = 0; i < count; i++)
        {
            int width = pattern[i & mask];
            if (width == 0)
            {
                continue;
            }

            var value = bytes[(long)i * stride] & ((1 << width) - 1);

            // Left-align the value in a 16-bit window that starts at the current byte.
            var window = value << (16 - bit - width);
            buffer[position] |= (byte)(window >> 8);
            bit += width;
            if (bit > 8)
            {
                buffer[position + 1] |= (byte)window;
            }

            if (bit >= 8)
            {
                bit -= 8;
                position++;
            }
        }

        _bytePosition = position;
        _bitPosition = bit;
    }

    /// <summary>Reads <paramref name="count"/> output bytes; bits an output byte receives nothing for are zero.</summary>
    public void Read(byte* bytes, int count, Layout layout)
    {
        if (count <= 0)
        {
            return;
        }

        var mask = layout.PatternLength - 1;
        var pattern = layout.Pattern;
        if (layout.Stride == 1 && IsFullBytes(pattern, layout.PatternLength))
        {
            ReadWholeBytes(bytes, count);
            return;
        }

        var stride = layout.Stride;
        var buffer = _buffer;
        var position = _bytePosition;
        var bit = _bitPosition;
        var capacity = _capacity;
        for (var i = 0; i < count; i++)
        {
            int width = pattern[i & mask];
            if (width == 0)
            {
                bytes[(long)i * stride] = 0;
                continue;
            }

            var window = buffer[position] << 8;
            if (bit + width > 8 && position + 1 < capacity)
            {
                window |= buffer[position + 1];
            }

            bytes[(long)i * stride] = (byte)((window >> (16 - bit - width)) & ((1 << width) - 1));
            bit += width;
            if (bit >= 8)
            {
                bit -= 8;
                position++;
            }
        }

        _bytePosition = position;
        _bitPosition = bit;
    }

    /// <summary>
    /// Reads <paramref name="count"/> two-byte values of 1 to 15 <paramref name="bits"/> as <see cref="Read"/> reads
    /// them with the two-byte pattern: the low byte's bits (up to 8) come first, then the high byte's. The caller
    /// has checked that the bits are there.
    /// </summary>
    internal void ReadNarrow16(ushort* values, int count, int bits)
    {
        var buffer = _buffer;
        var capacity = _capacity;
        var high = Math.Max(0, bits - 8);
        var highMask = (1u << high) - 1;
        var mask = (1u << bits) - 1;
        var position = ((long)_bytePosition * 8) + _bitPosition;
        for (var i = 0; i < count; i++)
        {
            // A value of at most 15 bits from any bit of its first byte lies within three bytes.
            var at = (int)(position >> 3);
            var bit = (int)(position & 7);
            var window = (uint)buffer[at] << 16;
            if (at + 2 < capacity)
            {
                window |= ((uint)buffer[at + 1] << 8) | buffer[at + 2];
            }
            else if (at + 1 < capacity)
            {
                window |= (uint)buffer[at + 1] << 8;
            }

            var x = (window >> (24 - bit - bits)) & mask;
            values[i] = (ushort)((x >> high) | ((x & highMask) << 8));
            position += bits;
        }

        _bytePosition = (int)(position >> 3);
        _bitPosition = (int)(position & 7);
    }

    /// <summary>One bit: what <see cref="Write"/> of one byte with a width of 1 writes, without the pattern.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteBit(bool value)
    {
        CheckCapacity(1);
        _buffer[_bytePosition] |= (byte)((value ? 1 : 0) << (7 - _bitPosition));
        Advance();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool ReadBit()
    {
        CheckCapacity(1);
        var value = ((_buffer[_bytePosition] >> (7 - _bitPosition)) & 1) != 0;
        Advance();
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadZeroBit()
    {
        if (_buffer == null || _bytePosition >= _capacity || ((_buffer[_bytePosition] >> (7 - _bitPosition)) & 1) != 0)
        {
            return false;
        }

        Advance();
        return true;
    }

    /// <summary>Whole bytes at 8 bits each, without a pattern.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteBytes(byte* bytes, int count)
    {
        if (count > 0)
        {
            WriteWholeBytes(bytes, count);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ReadBytes(byte* bytes, int count)
    {
        if (count > 0)
        {
            ReadWholeBytes(bytes, count);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Advance()
    {
        if (++_bitPosition == 8)
        {
            _bitPosition = 0;
            _bytePosition++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsFullBytes(byte* pattern, int length)
    {
        for (var i = 0; i < length; i++)
        {
            if (pattern[i] != 8)
            {
                return false;
            }
        }

        return true;
    }

    // Whole bytes: at a byte boundary an OR over the run, otherwise eight bytes per step as one big-endian word.
    private void WriteWholeBytes(byte* bytes, int count)
    {
        var destination = _buffer + _bytePosition;
        var shift = _bitPosition;
        var i = 0;
        if (shift == 0)
        {
            if (Vector.IsHardwareAccelerated)
            {
                for (; i + Vector<byte>.Count <= count; i += Vector<byte>.Count)
                {
                    var target = Unsafe.ReadUnaligned<Vector<byte>>(destination + i);
                    var source = Unsafe.ReadUnaligned<Vector<byte>>(bytes + i);
                    Unsafe.WriteUnaligned(destination + i, target | source);
                }
            }

            for (; i + 8 <= count; i += 8)
            {
                Unsafe.WriteUnaligned(destination + i, Unsafe.ReadUnaligned<ulong>(destination + i) | Unsafe.ReadUnaligned<ulong>(bytes + i));
            }

            for (; i < count; i++)
            {
                destination[i] |= bytes[i];
            }

            _bytePosition += count;
            return;
        }

        // The run touches count + 1 bytes from the cursor, all inside the capacity checked by the caller. Each
        // step stores one word and carries the bits that spill into the next in a register, so no store overlaps
        // the following load.
        var back = 8 - shift;
        byte carry = 0;
        for (; i + 8 <= count; i += 8)
        {
            var word = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(bytes + i, 8));
            var target = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(destination + i, 8));
            BinaryPrimitives.WriteUInt64BigEndian(new Span<byte>(destination + i, 8), target | (word >> shift) | ((ulong)carry << 56));
            carry = (byte)(word << back);
        }

        destination[i] |= carry;
        for (; i < count; i++)
        {
            int value = bytes[i];
            destination[i] |= (byte)(value >> shift);
            destination[i + 1] |= (byte)(value << back);
        }

        _bytePosition += count;
    }

    private void ReadWholeBytes(byte* bytes, int count)
    {
        var source = _buffer + _bytePosition;
        var shift = _bitPosition;
        if (shift == 0)
        {
            Buffer.MemoryCopy(source, bytes, count, count);
            _bytePosition += count;
            return;
        }

        // The last output byte may end exactly at the capacity, so its second source byte is read only when inside.
        var back = 8 - shift;
        var available = _capacity - _bytePosition;
        var i = 0;
        for (; i + 9 <= available && i + 8 <= count; i += 8)
        {
            var word = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(source + i, 8));
            var next = source[i + 8];
            BinaryPrimitives.WriteUInt64BigEndian(new Span<byte>(bytes + i, 8), (word << shift) | ((ulong)next >> back));
        }

        for (; i < count; i++)
        {
            var high = source[i] << shift;
            var low = i + 1 < available ? source[i + 1] >> back : 0;
            bytes[i] = (byte)(high | low);
        }

        _bytePosition += count;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowNotInitialized() => throw new InvalidOperationException("Buffer is not initialized");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowOutOfCapacity(long needed, int capacity) => throw new OverflowException(
        string.Format(CultureInfo.InvariantCulture, "Buffer is out of capacity {0} of {1}", needed, capacity));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowTooManyBits(int bits, int maximum, string typeName) => throw new OverflowException(
        string.Format(CultureInfo.InvariantCulture, "Trying to process {0} bits of maximum {1} for type {2}", bits, maximum, typeName));
}
