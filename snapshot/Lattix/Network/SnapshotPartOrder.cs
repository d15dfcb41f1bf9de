/*
 * Turns a module's walk into a permutation of its part numbers. The struct is its own accumulator:
 * it goes through the walk by reference, so the count and arrays filled by the visits are still
 * there when the walk returns. For two headers and two channels walked as header, channel, header,
 * channel, the result is 0, 2, 1, 3.
 */
namespace Lattix.Network;

/// <summary>The headers and channels of a module in the order its walk meets them; parts it never meets last.</summary>
internal struct SnapshotPartOrder : ISnapshotVisitor
{
    private readonly int _headers;
    private readonly int[] _order;
    private readonly bool[] _seen;
    private int _count;

    private SnapshotPartOrder(SnapshotLayout layout)
    {
        _headers = layout.ArchetypeCount;
        _order = new int[layout.ArchetypeCount + layout.ChannelCount];
        _seen = new bool[_order.Length];
        _count = 0;
    }

    public static int[] Of(SnapshotTraits traits)
    {
        var order = new SnapshotPartOrder(traits.GetLayout());
        traits.Visit(ref order);
        // Offers each part number again in ascending order; Add drops those already placed, so
        // only parts the walk left out are appended.
        for (var part = 0; part < order._order.Length; part++)
        {
            order.Add(part);
        }

        return order._order;
    }

    public void Visit<THeader>(NetworkArchetype<THeader> archetype) => Add(archetype.Index);

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData => Add(_headers + component.ValueIndex);

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        Add(_headers + buffer.ValueIndex);
        Add(_headers + buffer.ValueIndex + 1);
    }

    private void Add(int part)
    {
        // The unsigned compare rejects negative numbers along with those past the end.
        if ((uint)part < (uint)_seen.Length && !_seen[part])
        {
            _seen[part] = true;
            _order[_count++] = part;
        }
    }
}
