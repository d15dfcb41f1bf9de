using System.Runtime.CompilerServices;

namespace Lattix;

internal static class Branchless
{
    /// <summary>
    /// 1 for true, 0 for false, kept in a register: the overlay form goes through memory and stalls on
    /// store forwarding, which made the merge loop five times slower.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt(bool value) => Unsafe.BitCast<bool, byte>(value);
}
