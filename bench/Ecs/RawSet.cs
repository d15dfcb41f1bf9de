namespace Bench.Ecs;

/// <summary>
/// The swap-remove baseline: both components in dense arrays, slot of entity index i in a map, the last slot
/// moved into the hole on removal.
/// </summary>
public sealed class RawSet(int capacity)
{
    private readonly int[] _slots = new int[capacity + 1];
    private readonly int[] _owners = new int[capacity];
    private readonly Position[] _positions = new Position[capacity];
    private readonly Velocity[] _velocities = new Velocity[capacity];

    public int Count { get; private set; }

    public void Fill()
    {
        for (var i = 0; i < _owners.Length; i++)
        {
            _slots[i + 1] = i;
            _owners[i] = i + 1;
            _positions[i] = new Position(i, 0f, 0f);
            _velocities[i] = new Velocity(1f, 1f, 1f);
        }

        Count = _owners.Length;
    }

    public void Remove(int index)
    {
        var slot = _slots[index];
        var last = --Count;
        var moved = _owners[last];
        _owners[slot] = moved;
        _positions[slot] = _positions[last];
        _velocities[slot] = _velocities[last];
        _slots[moved] = slot;
        _slots[index] = -1;
    }
}
