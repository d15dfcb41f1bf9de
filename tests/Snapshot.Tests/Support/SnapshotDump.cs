/*
 * Turns snapshots into comparable text and fills them with random but well-formed content. Both
 * halves handle the entity lists directly and then hand a small visitor to the snapshot's traits,
 * which call it for the headers, component channels and buffers. The dump's visitor appends lines
 * to a shared list, while the filler allocates each part and writes it. The filler depends on
 * order: entities before headers, headers before channels, and buffer sizes before buffer items.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Snapshot.Tests.Support;

/// <summary>Every list, header and channel of a snapshot as text, in visit order, to compare snapshots byte for byte.</summary>
public static unsafe class SnapshotDump
{
    /// <summary>
    /// The visitor holds this same list, so its lines land after the four fixed ones. Tick is not
    /// dumped, and a test that cares about it must compare it separately.
    /// </summary>
    public static List<string> Of(LattixSnapshot snapshot)
    {
        var lines = new List<string>
        {
            $"owner {snapshot.Owner.Value}",
            "entities " + Hex(snapshot.Entities.Slice),
            "generations " + Hex(snapshot.Generations.Slice),
            "owners " + Hex(snapshot.Owners.Slice),
        };
        var visitor = new Visitor(snapshot, lines);
        snapshot.Traits.Visit(ref visitor);
        return lines;
    }

    /// <summary>
    /// Reads raw memory, padding bytes included, so values with equal fields but different padding
    /// give different text. Three ushorts become 6 bytes and 12 digits; an empty slice gives an
    /// empty string.
    /// </summary>
    public static string Hex<T>(Slice<T> values)
        where T : unmanaged => Convert.ToHexString(new ReadOnlySpan<byte>(values.Buffer, values.Length * sizeof(T)));

    private readonly struct Visitor(LattixSnapshot snapshot, List<string> lines) : ISnapshotVisitor
    {
        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype) =>
            lines.Add($"header {archetype.Index}: " + Hex(snapshot.GetHeader(archetype)));

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData =>
            lines.Add($"channel {component.ValueIndex}: " + Hex(snapshot.Get(archetype, component)));

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            var buffers = snapshot.Get(archetype, buffer);
            lines.Add($"sizes {buffer.ValueIndex}: " + Hex(buffers.Sizes));
            // A buffer takes two consecutive value indexes, the sizes at its own and the items at
            // the next.
            lines.Add($"items {buffer.ValueIndex + 1}: " + Hex(buffers.Data));
        }
    }
}

/// <summary>Random test-module snapshots that keep the layout: unique entities, ascending headers, flags of 0 or 1.</summary>
public static unsafe class RandomSnapshots
{
    /// <summary>
    /// The largest entry must stay last: without large buffers the draw leaves out the final index,
    /// so sizes then stop at 256.
    /// </summary>
    private static readonly int[] BufferSizes = [0, 1, 15, 16, 255, 256, 65535];

    public static void Fill(LattixSnapshot snapshot, Random random, int maxEntities = 40, bool largeBuffers = true)
    {
        snapshot.Clear();
        snapshot.Owner = new ClientId((uint)random.Next(0, 4));
        var n = random.Next(0, maxEntities + 1);
        var entities = snapshot.Allocate(n, out snapshot.Entities);
        var generations = snapshot.Allocate(n, out snapshot.Generations);
        var owners = snapshot.Allocate(n, out snapshot.Owners);
        // Shuffling the range and taking the first n gives distinct, nonzero ids without any
        // retry.
        var ids = Enumerable.Range(1, 60000).OrderBy(_ => random.Next()).Take(n).ToArray();
        for (var i = 0; i < n; i++)
        {
            entities[i] = new NetworkEntity((ushort)ids[i]);
            generations[i] = new NetworkGeneration((byte)random.Next(256));
            owners[i] = new OwnerClientId(new ClientId((uint)random.Next(0, 4)));
        }

        // The entity lists must be in place by now, because the filler picks header rows from
        // Entities.Length.
        var visitor = new Filler(snapshot, random, largeBuffers);
        snapshot.Traits.Visit(ref visitor);
    }

    private readonly struct Filler(LattixSnapshot snapshot, Random random, bool largeBuffers) : ISnapshotVisitor
    {
        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype)
        {
            var n = snapshot.Entities.Length;

            // Empty, full, sparse and dense headers all occur.
            var density = random.Next(4) switch { 0 => 0.0, 1 => 1.0, 2 => 0.1, _ => 0.6 };
            // A lambda inside a struct cannot capture a primary constructor parameter, so a local
            // refers to the same generator.
            var source = random;
            // NextDouble is at least 0 and below 1, so density 0.0 picks no row and 1.0 picks
            // every row. Filtering a range keeps its order, which makes the header ascending.
            var rows = Enumerable.Range(0, n).Where(_ => source.NextDouble() < density).ToArray();
            var header = snapshot.AllocateHeader(archetype, rows.Length);
            for (var i = 0; i < rows.Length; i++)
            {
                header[i] = (ushort)rows[i];
            }
        }

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData
        {
            // No length is passed, so the archetype's header has to be allocated before this call.
            var values = snapshot.Allocate(archetype, component);
            var bytes = new Span<byte>(values.Buffer, values.Length * sizeof(TComponent));
            random.NextBytes(bytes);
            if (typeof(TComponent) == typeof(TestFlag))
            {
                for (var i = 0; i < bytes.Length; i++)
                {
                    // Keeps only the lowest bit, so a random 0xB7 becomes 1 and 0x40 becomes 0.
                    bytes[i] &= 1;
                }
            }
        }

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            var buffers = snapshot.Allocate(archetype, buffer);
            for (var i = 0; i < buffers.Length; i++)
            {
                var size = BufferSizes[random.Next(largeBuffers ? BufferSizes.Length : BufferSizes.Length - 1)];
                buffers.Sizes.GetItem(i) = (ushort)(largeBuffers || size < 300 ? size : 3);
            }

            // This comes after the size loop because the call takes no item count: the room for
            // items has to follow from the sizes just written.
            var data = snapshot.AllocateData(buffer).Data;
            random.NextBytes(new Span<byte>(data.Buffer, data.Length * sizeof(TItem)));
        }
    }
}
