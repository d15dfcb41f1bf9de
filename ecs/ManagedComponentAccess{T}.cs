using NativeMemory.Collections;
using NativeMemory.Diagnostics;

namespace Lattix;

/// <summary>
/// Reaches the managed component of each entity of a group through the group's row indirection.
/// Owns nothing: the list and the indirection belong to the table and to the view or group.
/// </summary>
public readonly struct ManagedComponentAccess<T>
{
    private readonly Slice<int> _indirection;
    private readonly List<T> _rows;

    public ManagedComponentAccess(Slice<int> indirection, List<T> rows)
    {
        _indirection = indirection;
        _rows = rows;
    }

    public int Length => _indirection.Length;

    public T this[int index]
    {
        get
        {
            NativeChecks.Assert((uint)index < (uint)Length, "Component access index is outside the group");
            return _rows[_indirection[index]];
        }
    }
}
