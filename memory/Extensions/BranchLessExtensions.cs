using System.Runtime.CompilerServices;
using NativeMemory.Utilities;

namespace NativeMemory.Extensions;

/// <summary>Choices by a condition that index or add instead of jumping; only the condition's lowest bit counts.</summary>
public static unsafe class BranchLessExtensions
{
    /// <summary>A copy of <paramref name="trueClause"/> when the condition holds, else of <paramref name="falseClause"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Select<T>(this bool condition, T trueClause, T falseClause)
        where T : unmanaged
    {
        var table = stackalloc T[2];
        table[0] = falseClause;
        table[1] = trueClause;
        return table[BoolToInt.Convert(condition)];
    }

    /// <summary>The reference <paramref name="trueClause"/> when the condition holds, else <paramref name="falseClause"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T SelectRef<T>(this bool condition, ref T trueClause, ref T falseClause)
        where T : unmanaged
    {
        // A choice between two references compiles to a conditional move; arithmetic on the
        // addresses would not survive the collector moving one of them.
        return ref BoolToInt.Convert(condition) != 0 ? ref trueClause : ref falseClause;
    }

    /// <summary>Adds the condition, as 0 or 1, to <paramref name="value"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Increment(this bool condition, ref int value) => value += BoolToInt.Convert(condition);
}
