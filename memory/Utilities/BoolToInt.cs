using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeMemory.Utilities;

/// <summary>A boolean overlaid on an integer, so a condition becomes 0 or 1 without a jump.</summary>
[StructLayout(LayoutKind.Explicit, Size = 4)]
public struct BoolToInt
{
    [FieldOffset(0)]
    public int Int;

    [FieldOffset(0)]
    public bool Bool;

    /// <summary>The lowest bit of the boolean byte: 1 or 0, never another number.</summary>
    /// <remarks>
    /// Read as a byte in a register: going through the overlay in memory would store one byte and load four,
    /// which stalls store forwarding on every call in a row loop.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Convert(bool value) => Unsafe.As<bool, byte>(ref value) & 1;
}
