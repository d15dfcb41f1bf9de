/*
 * Flattens a snapshot into arrays by way of a visitor. Of hands a Collector to the snapshot's
 * traits, which call it back for archetypes, components and buffers; the collector notes each
 * copied array beside the index it belongs at. Of then sizes the outer arrays from the layout and
 * places the noted arrays by index, so the order of the visits does not matter.
 */
using Lattix;
using Lattix.Network;
using MemoryPack;

namespace Bench.Snapshot;

/// <summary>
/// A snapshot as a general-purpose serializer's object graph: the entity lists, each archetype's header and each
/// channel's bytes as arrays. The usual alternative to a delta encoder serializes this every tick, XORs the bytes
/// with the previous tick's and compresses the result.
/// </summary>
[MemoryPackable]
public sealed partial class SnapshotImage
{
    public NetworkEntity[] Entities { get; set; } = [];

    public NetworkGeneration[] Generations { get; set; } = [];

    public OwnerClientId[] Owners { get; set; } = [];

    public ushort[][] Headers { get; set; } = [];

    public byte[][] Channels { get; set; } = [];

    /// <summary>The picture of <paramref name="snapshot"/>, copied out of it.</summary>
    public static SnapshotImage Of(LattixSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // Both of the collector's lists are reference objects, so what the visits add is seen here
        // even if the struct itself is copied on the way.
        var collector = new Collector(snapshot, []);
        snapshot.Traits.Visit(ref collector);
        var layout = snapshot.Traits.GetLayout();
        var image = new SnapshotImage
        {
            Entities = snapshot.Entities.Slice.ToArray(),
            Generations = snapshot.Generations.Slice.ToArray(),
            Owners = snapshot.Owners.Slice.ToArray(),
            Headers = new ushort[layout.ArchetypeCount][],
            Channels = new byte[layout.ChannelCount][],
        };
        foreach (var (index, header) in collector.Headers)
        {
            image.Headers[index] = header;
        }

        foreach (var (index, channel) in collector.Channels)
        {
            image.Channels[index] = channel;
        }

        // A channel index that no visit filled is still null here; it becomes an empty array, so
        // Channels has no null entries.
        for (var i = 0; i < image.Channels.Length; i++)
        {
            image.Channels[i] ??= [];
        }

        return image;
    }

    private readonly struct Collector(LattixSnapshot snapshot, List<(int, byte[])> channels) : ISnapshotVisitor
    {
        public List<(int, ushort[])> Headers { get; } = [];

        public List<(int, byte[])> Channels => channels;

        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype) =>
            Headers.Add((archetype.Index, snapshot.GetHeader(archetype).ToArray()));

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData =>
            Channels.Add((component.ValueIndex, Bytes(snapshot.Get(archetype, component))));

        /// <summary>
        /// A buffer takes two neighbouring channels: with ValueIndex 4 its sizes go to channel 4
        /// and its items to channel 5.
        /// </summary>
        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            var buffers = snapshot.Get(archetype, buffer);
            Channels.Add((buffer.ValueIndex, Bytes(buffers.Sizes)));
            Channels.Add((buffer.ValueIndex + 1, Bytes(buffers.Data)));
        }

        /// <summary>
        /// Views the slice's memory as raw bytes and copies them: three 8-byte values give 24
        /// bytes. The copy keeps the image independent of the snapshot's memory.
        /// </summary>
        private static unsafe byte[] Bytes<T>(NativeMemory.Collections.Slice<T> values)
            where T : unmanaged =>
            new ReadOnlySpan<byte>(values.Buffer, values.Length * sizeof(T)).ToArray();
    }
}
