using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// A set of table indexes that enumerates in the order of first addition since the last clear, so that the
/// tables of a flush are visited in a defined order.
/// </summary>
internal sealed class TableIndexSet
{
    private readonly List<ushort> _order = [];
    private readonly HashSet<ushort> _members = [];

    public int Count => _order.Count;

    public ushort this[int index] => _order[index];

    public bool Contains(ushort tableIndex) => _members.Contains(tableIndex);

    public void Add(ushort tableIndex)
    {
        if (_members.Add(tableIndex))
        {
            _order.Add(tableIndex);
        }
    }

    /// <summary>Writes the members in order to the front of <paramref name="target"/>.</summary>
    public void CopyTo(Slice<ushort> target)
    {
        for (var i = 0; i < _order.Count; i++)
        {
            target[i] = _order[i];
        }
    }

    public void Clear()
    {
        _order.Clear();
        _members.Clear();
    }
}
