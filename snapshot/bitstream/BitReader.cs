/*
 * Decodes typed values from a bit cursor over memory the caller lends. The typed reads go through
 * one private Read, which checks count, capacity and width before the cursor moves, then picks a
 * whole-byte copy, a narrow two-byte loop or a patterned read. Signed overloads extend the sign
 * afterwards, in place. The lent memory must stay valid until it is released or replaced, and
 * widths must match those used when writing, because the stream carries none.
 */
using System.Runtime.CompilerServices;

namespace Corvane.BitStream;

/// <summary>Reads runs of fixed-width values from lent memory. Never allocates.</summary>
public sealed unsafe class BitReader : IBufferConsumer
{
    private BitBuffer _buffer;

    public BitReader()
    {
    }

    public BitReader(byte* buffer, int capacity) => _buffer = new BitBuffer(buffer, capacity);

    /// <summary>Bits left before the end of the lent region; 0 with nothing lent.</summary>
    public long RemainingBits => _buffer.RemainingBits;

    /// <summary>Bytes read so far, a partly read byte counted whole.</summary>
    public int ReadByteCount => _buffer.ByteCount;

    /// <summary>
    /// Starts again at bit 0 of the new region, whatever was left unread in the old one.
    /// </summary>
    public void RetainBuffer(byte* buffer, int capacity) => _buffer = new BitBuffer(buffer, capacity);

    /// <summary>
    /// Clears the cursor too, so ReadByteCount falls to 0 and has to be taken before this call.
    /// Later reads throw until memory is lent again, except TryReadZeroBit, which returns false.
    /// </summary>
    public void ReleaseBuffer() => _buffer = default;

    public void Read8(byte* values, int count, int bits) => Read(values, count, bits, 1, 8, "Byte");

    public void Read16(ushort* values, int count, int bits) => Read(values, count, bits, 2, 16, "UInt16");

    public void Read32(uint* values, int count, int bits) => Read(values, count, bits, 4, 32, "UInt32");

    public void Read64(ulong* values, int count, int bits) => Read(values, count, bits, 8, 64, "UInt64");

    /// <summary>One flag from one bit.</summary>
    public bool ReadBit() => _buffer.ReadBit();

    /// <summary>Reads the next bit only when it is there and 0; otherwise false, and the cursor stays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryReadZeroBit() => _buffer.TryReadZeroBit();

    /// <summary>One bit per flag, stored as a whole byte 0 or 1.</summary>
    public void Read(bool* values, int count)
    {
        BitWriter.CheckCount(count);
        // The buffer's patterned read does not check that its bits are there, so this must come
        // first; one flag costs one bit.
        _buffer.CheckCapacity(count);
        var pattern = stackalloc byte[1] { 1 };
        _buffer.Read((byte*)values, count, new Layout(pattern, 1, 1));
    }

    public void Read(byte* values, int count, int bits) => Read(values, count, bits, 1, 8, "Byte");

    public void Read(sbyte* values, int count, int bits)
    {
        Read(values, count, bits, 1, 8, "SByte");
        // Moves the value's top bit to the sign position and shifts back arithmetically. With 3
        // bits, raw 5 (101) shifts to 160, becomes -96 as an sbyte, and returns as -3. The inner
        // cast is essential: shifts work on int, and without it 160 would come back as 5. At full
        // width the sign is already in place.
        if (bits is > 0 and < 8)
        {
            var shift = 8 - bits;
            for (var i = 0; i < count; i++)
            {
                values[i] = (sbyte)((sbyte)(values[i] << shift) >> shift);
            }
        }
    }

    public void Read(char* values, int count, int bits) => Read(values, count, bits, 2, 16, "Char");

    public void Read(ushort* values, int count, int bits) => Read(values, count, bits, 2, 16, "UInt16");

    public void Read(short* values, int count, int bits)
    {
        Read(values, count, bits, 2, 16, "Int16");
        // Needs the inner cast to short for the same reason as the sbyte case.
        if (bits is > 0 and < 16)
        {
            var shift = 16 - bits;
            for (var i = 0; i < count; i++)
            {
                values[i] = (short)((short)(values[i] << shift) >> shift);
            }
        }
    }

    public void Read(uint* values, int count, int bits) => Read(values, count, bits, 4, 32, "UInt32");

    public void Read(int* values, int count, int bits)
    {
        Read(values, count, bits, 4, 32, "Int32");
        // No narrowing cast here, because the shift already works at the width of the value.
        if (bits is > 0 and < 32)
        {
            var shift = 32 - bits;
            for (var i = 0; i < count; i++)
            {
                values[i] = (values[i] << shift) >> shift;
            }
        }
    }

    public void Read(ulong* values, int count, int bits) => Read(values, count, bits, 8, 64, "UInt64");

    public void Read(long* values, int count, int bits)
    {
        Read(values, count, bits, 8, 64, "Int64");
        if (bits is > 0 and < 64)
        {
            var shift = 64 - bits;
            for (var i = 0; i < count; i++)
            {
                values[i] = (values[i] << shift) >> shift;
            }
        }
    }

    /// <summary>
    /// Always full width, so the raw bytes are copied unchanged and no bit pattern of the number is
    /// altered.
    /// </summary>
    public void Read(float* values, int count) => Read(values, count, 32, 4, 32, "Single");

    public void Read(double* values, int count) => Read(values, count, 64, 8, 64, "Double");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Read(void* values, int count, int bits, int size, int maximum, string typeName)
    {
        BitWriter.CheckCount(count);
        // Widened to long before multiplying, so a large count cannot wrap and slip past the
        // check. Both checks also run for a count of 0, so reading nothing still throws when no
        // memory is lent or the width is out of range.
        _buffer.CheckCapacity((long)count * bits);
        BitBuffer.CheckMaxBits(maximum, bits, typeName);
        if (bits == size * 8)
        {
            // The byte count fits an int, because the capacity check has just shown that this many
            // bytes remain.
            _buffer.ReadBytes((byte*)values, count * size);
            return;
        }

        if (count == 0)
        {
            return;
        }

        // Indices and counts: two-byte values narrower than 16 bits, read a value at a time.
        if (size == 2 && bits > 0)
        {
            // With 9 bits the first 8 are the low byte and the last is bit 8, so the stream bits
            // 00101100 1 give 44 + 256 = 300.
            _buffer.ReadNarrow16((ushort*)values, count, bits);
            return;
        }

        ReadPatterned(values, count, bits, size);
    }

    // Kept apart: a method with a stack buffer is never inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadPatterned(void* values, int count, int bits, int size)
    {
        // Eight entries cover the widest value, one width per byte. The buffer picks an entry by
        // masking the output byte's index with size - 1, which works because sizes are 1, 2, 4 or
        // 8: for four-byte values, output byte 5 uses entry 1.
        var pattern = stackalloc byte[8];
        Pattern.Fill(pattern, size, bits);
        _buffer.Read((byte*)values, count * size, new Layout(pattern, (byte)size, 1));
    }
}
