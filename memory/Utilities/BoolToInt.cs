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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Convert(bool value)
    {
        var overlay = default(BoolToInt);
        overlay.Bool = value;
        return overlay.Int & 1;
    }
}
