/*
 * Pins down the static helpers for entity headers, packed keys and index ranges: bit widths,
 * sorting, partitioning by flags, range filling, selection by index and field offsets. Inputs are
 * copied by Of into an arena that belongs to the test instance, and the helpers that return new
 * slices take them from the same arena. Expected arrays are literal or computed independently, so
 * they fix order, stability and 16-bit wrapping exactly.
 */
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Model;

public unsafe class SnapshotUtilitiesTests : LeakCheckedTest
{
    private readonly Arena _arena = new(Allocator.Persistent);

    /// <summary>
    /// xUnit creates a new instance for each test case, so the arena serves one case only. It is
    /// released before base.Dispose, so the base class's cleanup runs with this memory already
    /// returned.
    /// </summary>
    public override void Dispose()
    {
        _arena.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The result is the position of the highest set bit, counted from 1: 255 gives 8, 256 gives 9
    /// and 0 gives 0. The value is treated as 32 unsigned bits, so -1, with all of them set, gives
    /// 32.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(64, 7)]
    [InlineData(255, 8)]
    [InlineData(256, 9)]
    [InlineData(65535, 16)]
    [InlineData(65536, 17)]
    [InlineData(-1, 32)]
    public void Bit_capacity_counts_significant_bits(int value, int expected) =>
        Assert.Equal(expected, SnapshotUtilities.GetBitCapacity(value));

    [Fact]
    public void Keys_order_by_id_then_generation_then_owner()
    {
        var keys = SnapshotUtilities.GetKeys(
            Of(new NetworkEntity(1), new NetworkEntity(2), new NetworkEntity(2)),
            Of(new NetworkGeneration(9), new NetworkGeneration(0), new NetworkGeneration(3)),
            Of(new OwnerClientId(new ClientId(9)), default, new OwnerClientId(new ClientId(4))),
            _arena);

        // The id sits above bit 16, the generation starts at bit 8 and the owner fills the lowest
        // bits: 1, 9, 9 packs to 0x00010909. A default owner adds 0. The first key has the larger
        // generation and owner but still compares lower, because the id weighs more.
        Assert.Equal([0x00010909u, 0x00020000u, (2u << 16) | (3 << 8) | 4], keys.ToArray());
        Assert.True(keys[0] < keys[1]);
        Assert.Equal(0, SnapshotUtilities.GetKeys(default, default, default, _arena).Length);
    }

    /// <summary>
    /// Each returned position tells where the entity now in that slot stood before. For 5, 3, 5, 1
    /// the two fives report 0 and then 2, which proves stability. The pair 0x0100 and 0x00FF would
    /// come out in the wrong order if only the low byte were sorted.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 3, 5, 1 }, new[] { 1, 3, 5, 5 }, new[] { 3, 1, 0, 2 })]
    [InlineData(new[] { 0x0100, 0x00FF }, new[] { 0x00FF, 0x0100 }, new[] { 1, 0 })]
    [InlineData(new int[0], new int[0], new int[0])]
    public void Sort_headers_sorts_stably_and_returns_the_former_positions(int[] values, int[] sorted, int[] positions)
    {
        var headers = Of(values.Select(v => new NetworkEntity((ushort)v)).ToArray());
        var result = SnapshotUtilities.SortHeaders(headers, _arena);
        Assert.Equal(sorted, headers.ToArray().Select(e => (int)e.Id));
        Assert.Equal(positions, result.ToArray());
    }

    /// <summary>
    /// Flagged entities go to the front and the others follow, both groups in source order. Ids 1
    /// to 4 with flags 0, 1, 0, 1 become 2, 4, 1, 3, and the returned 2 is the index where the
    /// unflagged part begins.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 1 }, new[] { 2, 4, 1, 3 }, 2)]
    [InlineData(new byte[] { 1, 1, 1, 1 }, new[] { 1, 2, 3, 4 }, 4)]
    [InlineData(new byte[] { 0, 0, 0, 0 }, new[] { 1, 2, 3, 4 }, 0)]
    [InlineData(new byte[] { 0, 1 }, new[] { 2, 1 }, 1)]
    public void Arrange_puts_the_flagged_entities_first_in_source_order(byte[] flags, int[] expected, int count)
    {
        var source = Of(Enumerable.Range(1, flags.Length).Select(i => new Entity((uint)i)).ToArray());
        var filter = Of(flags).Reinterpret<bool>();

        // One spare slot past the end shows that nothing is written beyond the source's length.
        var target = _arena.Take<Entity>(flags.Length + 1);
        target[flags.Length] = new Entity(99);
        Assert.Equal(count, SnapshotUtilities.Arrange(source, filter, target, _arena));
        Assert.Equal(expected, target.ToArray().Take(flags.Length).Select(e => (int)e.Id));
        Assert.Equal(99u, target[flags.Length].Id);
    }

    [Fact]
    public void Arrange_refuses_flags_that_are_not_0_or_1()
    {
        // Reinterpret lets a byte of 2 stand in a bool slice. The helper answers such a flag with
        // an exception instead of a wrong count.
        var error = Assert.Throws<InvalidOperationException>(() =>
            SnapshotUtilities.Arrange(Of(new Entity(1)), Of<byte>(2).Reinterpret<bool>(), _arena.Take<Entity>(1), _arena));
        Assert.Equal("Header arrangement failed", error.Message);
    }

    [Fact]
    public void Ranges_and_selections()
    {
        Assert.Equal([0, 1, 2, 3], SnapshotUtilities.TakeRange(4, _arena).ToArray());
        Assert.True(SnapshotUtilities.TakeRange(0, _arena).Buffer == null);

        var range = _arena.Take<ushort>(3);
        SnapshotUtilities.FillRange(range, 65534);
        Assert.Equal([65534, 65535, 0], range.ToArray());

        // Longer runs go eight at a time, the tail one by one, wrapping alike.
        Assert.Equal(Enumerable.Range(0, 19).Select(i => (ushort)i), SnapshotUtilities.TakeRange(19, _arena).ToArray());
        var wrapped = _arena.Take<ushort>(21);
        // The 21 values make two runs of eight and a tail of five. Starting at 65530, the wrap to
        // 0 falls on the seventh value, inside the first run.
        SnapshotUtilities.FillRange(wrapped, 65530);
        Assert.Equal(Enumerable.Range(65530, 21).Select(i => unchecked((ushort)i)), wrapped.ToArray());

        var source = Of(10, 20, 30);
        var indices = Of<ushort>(2, 2, 0);
        Assert.Equal([30, 30, 10], SnapshotUtilities.TakeSelection(source, indices, _arena).ToArray());

        var target = Of(1, 2, 3, 4);
        // FillSelection writes into the caller's slice. Three indices leave the fourth slot at 4,
        // and the return value is the whole target, not just the part written.
        var filled = SnapshotUtilities.FillSelection(source, indices, target);
        Assert.Equal([30, 30, 10, 4], target.ToArray());
        Assert.True(filled.Buffer == target.Buffer && filled.Length == 4);
    }

    [Fact]
    public void Offsets_of_fields()
    {
        var value = new TestPadded();
        Assert.Equal(0, SnapshotUtilities.GetOffset(ref value, ref value.Kind));
        Assert.Equal(4, SnapshotUtilities.GetOffset(ref value, ref value.Amount));
    }

    /// <summary>
    /// Copies the values into arena memory, so the slice stays valid until Dispose.
    /// </summary>
    private Slice<T> Of<T>(params T[] values)
        where T : unmanaged
    {
        var slice = _arena.Take<T>(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            slice[i] = values[i];
        }

        return slice;
    }
}
