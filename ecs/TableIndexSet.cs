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

    public void Add(ushort tableIndex)
    {
        if (_members.Add(tableIndex))
        {
            _order.Add(tableIndex);
        }
    }

    public void Clear()
    {
        _order.Clear();
        _members.Clear();
    }
}
