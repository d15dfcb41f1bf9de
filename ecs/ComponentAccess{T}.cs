using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix;

/// <summary>
/// Reaches the value component of each entity of a group in place, through the group's row indirection.
/// Owns nothing: the column and the indirection belong to the table and to the view or group.
/// </summary>
public readonly unsafe struct ComponentAccess<T>
    where T : unmanaged
{
    private readonly T* _rows;
    private readonly int* _indirection;

    public readonly int Length;

#if NATIVE_CHECKS
    private readonly int _rowCount;
#endif

    public ComponentAccess(Slice<T> rows, Slice<int> indirection)
    {
        _rows = rows.GetPointer();
        _indirection = indirection.GetPointer();
        Length = indirection.Length;
#if NATIVE_CHECKS
        _rowCount = rows.Length;
#endif
    }

    /// <summary>
    /// The group's entities hold the <paramref name="length"/> consecutive rows from <paramref name="start"/>:
    /// items are reached without the indirection's load.
    /// </summary>
    internal ComponentAccess(Slice<T> rows, int start, int length)
    {
#if NATIVE_CHECKS
        NativeChecks.Assert(start >= 0 && start + length <= rows.Length, "Run of the group lies outside the table");
        _rowCount = length;
#endif
        _rows = rows.GetPointer() + start;
        _indirection = null;
        Length = length;
    }

    /// <summary>The component of the group's entity <paramref name="index"/>, by reference into the column.</summary>
    public ref T GetItem(int index)
    {
        var indirection = _indirection;
#if NATIVE_CHECKS
        NativeChecks.Assert((uint)index < (uint)Length, "Component access index is outside the group");
        NativeChecks.Assert(indirection == null || (uint)indirection[index] < (uint)_rowCount, "Entity of the group has no row in the table");
#endif
        return ref indirection == null ? ref _rows[index] : ref _rows[indirection[index]];
    }
}
