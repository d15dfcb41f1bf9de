/*
 * Packs runs of numbers and flags into a bit buffer laid over memory the caller lends, through the
 * constructor or RetainBuffer. The numeric overloads only supply element size, greatest width and
 * a type name, and meet in one private Write. That method checks the arguments, then either copies
 * whole bytes or builds a per-byte pattern for narrower widths. Flags skip it and use a fixed
 * one-bit pattern. The position lives in the buffer, so successive calls append.
 */
using System.Runtime.CompilerServices;

namespace Corvane.BitStream;

/// <summary>Writes runs of fixed-width values into lent, zeroed memory. Never allocates.</summary>
public sealed unsafe class BitWriter : IBufferConsumer
{
    /// <summary>
    /// Holds the borrowed pointer and the write position. RetainBuffer replaces it whole, so a new
    /// loan does not continue at the old position.
    /// </summary>
    private BitBuffer _buffer;

    public BitWriter()
    {
    }

    public BitWriter(byte* buffer, int capacity) => _buffer = new BitBuffer(buffer, capacity);

    public int WrittenByteCount => _buffer.ByteCount;

    /// <summary>Bits left before the end of the lent memory.</summary>
    public long RemainingBits => _buffer.RemainingBits;

    public void RetainBuffer(byte* buffer, int capacity) => _buffer = new BitBuffer(buffer, capacity);

    /// <summary>
    /// Only forgets the pointer; freeing or unpinning the memory is the lender's job.
    /// </summary>
    public void ReleaseBuffer() => _buffer = default;

    public void Reset(bool clear) => _buffer.Reset(clear);

    public void PadToByte() => _buffer.PadToByte();

    public void Write8(byte* values, int count, int bits) => Write(values, count, bits, 1, 8, "Byte");

    public void Write16(ushort* values, int count, int bits) => Write(values, count, bits, 2, 16, "UInt16");

    public void Write32(uint* values, int count, int bits) => Write(values, count, bits, 4, 32, "UInt32");

    public void Write64(ulong* values, int count, int bits) => Write(values, count, bits, 8, 64, "UInt64");

    /// <summary>One flag in one bit.</summary>
    public void WriteBit(bool value) => _buffer.WriteBit(value);

    /// <summary>One bit per flag: the lowest bit of each byte.</summary>
    public void Write(bool* values, int count)
    {
        CheckCount(count);
        _buffer.CheckCapacity(count);
        // One entry of 1 means that each source byte gives its lowest bit, so three flags take
        // three bits.
        var pattern = stackalloc byte[1] { 1 };
        _buffer.Write((byte*)values, count, new Layout(pattern, 1, 1));
    }

    public void Write(byte* values, int count, int bits) => Write(values, count, bits, 1, 8, "Byte");

    public void Write(sbyte* values, int count, int bits) => Write(values, count, bits, 1, 8, "SByte");

    public void Write(char* values, int count, int bits) => Write(values, count, bits, 2, 16, "Char");

    public void Write(ushort* values, int count, int bits) => Write(values, count, bits, 2, 16, "UInt16");

    public void Write(short* values, int count, int bits) => Write(values, count, bits, 2, 16, "Int16");

    public void Write(uint* values, int count, int bits) => Write(values, count, bits, 4, 32, "UInt32");

    public void Write(int* values, int count, int bits) => Write(values, count, bits, 4, 32, "Int32");

    public void Write(ulong* values, int count, int bits) => Write(values, count, bits, 8, 64, "UInt64");

    public void Write(long* values, int count, int bits) => Write(values, count, bits, 8, 64, "Int64");

    /// <summary>
    /// Passing 32 bits for a 4-byte element always selects the whole-byte copy in the shared
    /// method; double does the same with 64.
    /// </summary>
    public void Write(float* values, int count) => Write(values, count, 32, 4, 32, "Single");

    public void Write(double* values, int count) => Write(values, count, 64, 8, 64, "Double");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Write(void* values, int count, int bits, int size, int maximum, string typeName)
    {
        CheckCount(count);
        // Widened before multiplying, since 100,000,000 values of 64 bits make 6,400,000,000, more
        // than an int holds.
        _buffer.CheckCapacity((long)count * bits);
        BitBuffer.CheckMaxBits(maximum, bits, typeName);
        // At full width nothing is cut off, so the bytes go out unchanged and need no pattern:
        // three 16-bit values are 6 bytes.
        if (bits == size * 8)
        {
            _buffer.WriteBytes((byte*)values, count * size);
            return;
        }

        WritePatterned(values, count, bits, size);
    }

    // Kept apart: a method with a stack buffer is never inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WritePatterned(void* values, int count, int bits, int size)
    {
        // Eight entries cover the largest element. Fill sets the first size of them, and the
        // layout's length keeps the rest out of use. For 12 bits of a 2-byte element the pattern
        // is 8, 4; for 5 bits of a 4-byte one it is 5, 0, 0, 0.
        var pattern = stackalloc byte[8];
        Pattern.Fill(pattern, size, bits);
        _buffer.Write((byte*)values, count * size, new Layout(pattern, (byte)size, 1));
    }

    /// <summary>
    /// Zero passes and simply writes nothing; only a negative count throws.
    /// </summary>
    internal static void CheckCount(int count)
    {
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "Count must be non negative");
        }
    }
}
