/*
 * Carries grades over the network as one packed byte each. Write packs the whole slice into arena
 * memory and sends it in one call; Read takes as many bytes as its own slice is long and unpacks
 * them in place, so both ends must use slices of equal length.
 */
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using Vantor.Foundation.Components;

namespace Vantor.Foundation;

/// <summary>One byte per grade: the rank in the high nibble, the level in the low one.</summary>
public readonly unsafe struct GradeFormatter : IFormatter<Grade>
{
    private const byte Nibble = 15;

    public int GetProtocolHash() => 0;

    /// <summary>
    /// Rank 3 with level 5 packs to (3 &lt;&lt; 4) | 5 = 53, and Unpack splits 53 back into 3 and
    /// 5. Past the assert, a level of 20 goes out as 15.
    /// </summary>
    public static byte Pack(Grade grade)
    {
        NativeChecks.Assert(grade.Rank <= Nibble && grade.Level <= Nibble, "A grade's rank and level travel in 4 bits each");

        // Clamped so a large level cannot spill into the rank's bits.
        return (byte)((Math.Min(grade.Rank, Nibble) << 4) | Math.Min(grade.Level, Nibble));
    }

    public static Grade Unpack(byte packed) => new((byte)(packed >> 4), (byte)(packed & Nibble));

    public void Write(Slice<Grade> values, BitWriter writer, Arena arena)
    {
        using var scope = arena.EnterScope();
        var packed = arena.Take<byte>(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            packed[i] = Pack(values.Buffer[i]);
        }

        FormattingExtensions.Write(writer, packed);
    }

    public void Read(Slice<Grade> values, BitReader reader, Arena arena)
    {
        using var scope = arena.EnterScope();
        var packed = arena.Take<byte>(values.Length);
        FormattingExtensions.Read(reader, packed);
        for (var i = 0; i < values.Length; i++)
        {
            values.Buffer[i] = Unpack(packed[i]);
        }
    }
}
