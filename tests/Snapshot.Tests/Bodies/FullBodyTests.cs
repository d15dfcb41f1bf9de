/*
 * Tests the full snapshot encoding from its parts up to the whole body. Header tests fix how the
 * rows of an archetype are selected, others cover the entity table and buffer sizes, and the last
 * writes random snapshots and reads them into a second one. The Write helper lends a buffer to an
 * action and returns the bytes and exact bit count. Set up entities before headers, because
 * SetEntities clears the snapshot.
 */
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Bodies;

public unsafe class FullBodyTests : LeakCheckedTest
{
    /// <summary>
    /// The snapshot being written; _read receives what the reader rebuilds, so the two can be
    /// compared.
    /// </summary>
    private readonly LattixSnapshot _snapshot = TestModule.Instance.CreateSnapshot(null);
    private readonly LattixSnapshot _read = TestModule.Instance.CreateSnapshot(null);
    private readonly Arena _arena = new(Allocator.Persistent);

    public override void Dispose()
    {
        _snapshot.Dispose();
        _read.Dispose();
        _arena.Dispose();
        // Runs last, after the snapshots and the arena have given back what they hold.
        base.Dispose();
    }

    /// <summary>
    /// With 10 entities, counts and indexes take 4 bits. Row 3 alone is mode 01, count 0001, index
    /// 0011: 10 bits, 44C0. Rows 1 and 4 would need 14 bits as a list, so they go as mode 10 and a
    /// 10-bit map, 12 bits. No rows and all rows take just the 2-bit mode, 00 and 11.
    /// </summary>
    public static TheoryData<int, int[], string, int> HeaderGolden => new()
    {
        { 10, [3], "44C0", 10 },
        { 10, [1, 4], "9200", 12 },
        { 10, [], "00", 2 },
        { 3, [0, 1, 2], "C0", 2 },
    };

    [Theory]
    [MemberData(nameof(HeaderGolden))]
    public void Headers_take_their_golden_bits(int n, int[] rows, string hex, int bits)
    {
        SetEntities(_snapshot, n);
        SetHeader(_snapshot, rows);
        var (bytes, written) = Write(w => new SnapshotHeaderFormatter(_snapshot, _arena).Write(TestModule.FlagArchetype, w));
        Assert.Equal(bits, written);
        Assert.Equal(hex, Convert.ToHexString(bytes));
    }

    [Fact]
    public void A_ten_bit_index_goes_low_byte_first()
    {
        // 1000 entities need 10 bits for a count or an index, which makes 2 + 10 + 10 = 22 bits.
        SetEntities(_snapshot, 1000);
        SetHeader(_snapshot, [999]);
        var (bytes, written) = Write(w => new SnapshotHeaderFormatter(_snapshot, _arena).Write(TestModule.FlagArchetype, w));

        // Mode 01, count 1 in 10 bits (00000001 00), then 999 as E7's 8 bits and 03's low 2 bits.
        Assert.Equal(22, written);
        Assert.Equal("01" + "0000000100" + "1110011111", Bits(bytes)[..22]);
    }

    /// <summary>
    /// The pairs sit on the break-even point between index list (1) and bitmap (2). For 100
    /// entities at 7 bits, 13 rows cost 7 + 91 = 98, below the map's 100, while 14 cost 105. A tie
    /// goes to the bitmap: 99 rows of 1000 cost 10 + 990 = 1000. No rows give mode 0, and all rows
    /// mode 3.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 1)]
    [InlineData(7, 2, 2)]
    [InlineData(8, 1, 2)]
    [InlineData(100, 13, 1)]
    [InlineData(100, 14, 2)]
    [InlineData(1000, 98, 1)]
    [InlineData(1000, 99, 2)]
    [InlineData(65535, 4094, 1)]
    [InlineData(65535, 4095, 2)]
    [InlineData(65535, 65535, 3)]
    [InlineData(5, 0, 0)]
    public void The_header_mode_is_the_cheaper_form(int n, int rows, int mode)
    {
        SetEntities(_snapshot, n);
        // Spreads the rows evenly in ascending order: 13 of 100 use a step of 7 and end at 84.
        // Math.Max avoids dividing by zero when there are no rows.
        SetHeader(_snapshot, Enumerable.Range(0, rows).Select(i => i * (n / Math.Max(rows, 1))).ToArray());
        var (bytes, _) = Write(w => new SnapshotHeaderFormatter(_snapshot, _arena).Write(TestModule.FlagArchetype, w), 16384);
        Assert.Equal(mode, bytes[0] >> 6);

        // And the reader rebuilds the same header.
        SetEntities(_read, n);
        var reader = new BitReader();
        using (reader.UseManagedBuffer(bytes))
        {
            var selection = new SnapshotHeaderFormatter(_read, _arena).Read(TestModule.FlagArchetype, reader);
            Assert.Equal(rows, selection.Length);
        }

        Assert.Equal(SnapshotDump.Hex(_snapshot.GetHeader(TestModule.FlagArchetype)), SnapshotDump.Hex(_read.GetHeader(TestModule.FlagArchetype)));
    }

    [Fact]
    public void The_entity_table_and_an_empty_snapshot()
    {
        var entities = _snapshot.Allocate(2, out _snapshot.Entities);
        var generations = _snapshot.Allocate(2, out _snapshot.Generations);
        var owners = _snapshot.Allocate(2, out _snapshot.Owners);
        _snapshot.Owner = new ClientId(5);
        entities[0] = new NetworkEntity(0x0102);
        entities[1] = new NetworkEntity(0x0003);
        generations[0] = new NetworkGeneration(1);
        generations[1] = new NetworkGeneration(2);
        owners[0] = default;
        owners[1] = new OwnerClientId(new ClientId(5));
        // Constructing the context is what writes the table.
        var (bytes, written) = Write(w => new WriteContext(_snapshot, w, null, _arena));
        Assert.Equal(88, written);
        // Owner 05, count 0200, entities 0201 and 0300 low byte first, then generations 01 and 02
        // and owners 00 and 05: 11 bytes, 88 bits.
        Assert.Equal("0502000201030001020005", Convert.ToHexString(bytes));

        // No entities: the owner, a zero count and a 2-bit mode per archetype.
        _snapshot.Clear();
        var (_, empty) = Write(w => FullSnapshotBody.Write(_snapshot, w, _arena));
        // The 24 bits are 8 for the owner and 16 for the count.
        Assert.Equal(24 + (2 * TestModule.ArchetypeCount), empty);
    }

    /// <summary>
    /// Modes 1, 2 and 3 spend 4, 8 and 16 bits per size, chosen by the largest one. Sizes up to 15
    /// fit mode 1, so three rows take 2 + 3 * 4 = 14 bits; 16 forces mode 2 and 300 mode 3. If all
    /// sizes are zero, the 2-bit mode is enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 15 }, 1, 14)]
    [InlineData(new[] { 16, 255 }, 2, 18)]
    [InlineData(new[] { 300, 2 }, 3, 34)]
    [InlineData(new[] { 0, 0 }, 0, 2)]
    public void Buffer_sizes_take_the_narrowest_mode(int[] sizes, int mode, int sizeBits)
    {
        SetEntities(_snapshot, sizes.Length);
        SnapshotUtilities.FillRange(_snapshot.AllocateHeader(TestModule.InventoryArchetype, sizes.Length), 0);
        var buffers = _snapshot.Allocate(TestModule.InventoryArchetype, TestModule.Items);
        for (var i = 0; i < sizes.Length; i++)
        {
            // The sizes are set before AllocateData, which is given no length of its own.
            buffers.Sizes.GetItem(i) = (ushort)sizes[i];
        }

        var items = _snapshot.AllocateData(TestModule.Items).Data;
        for (var i = 0; i < items.Length; i++)
        {
            // Numbering the items in storage order lets the check at the end recognise item 0 in
            // the stream by its 16 zero bits.
            items.GetItem(i) = new TestItem { Code = (ushort)i };
        }

        var data = new SnapshotDataFormatter(_snapshot, _arena);
        data.SetSelection(TestModule.InventoryArchetype, SnapshotUtilities.TakeRange(sizes.Length, _arena));
        var (bytes, written) = Write(w => data.Write(TestModule.InventoryArchetype, TestModule.Items, w), 8192);
        Assert.Equal(sizeBits + (16 * sizes.Sum()), written);
        Assert.Equal(mode, bytes[0] >> 6);
        if (mode == 3)
        {
            // 300 and 2 as low byte, high byte, 8 bits each after the 2-bit mode.
            var stream = Bits(bytes);
            Assert.Equal("00101100" + "00000001" + "00000010" + "00000000", stream.Substring(2, 32));
        }

        // Items follow row by row: the first item of the stream is row 0's item 0.
        if (sizes.Sum() > 0)
        {
            Assert.Equal(new string('0', 16), Bits(bytes).Substring(sizeBits, 16));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_snapshots_round_trip_byte_for_byte(int seed)
    {
        var random = new Random(seed);
        for (var round = 0; round < 20; round++)
        {
            // Rounds 0, 5, 10 and 15 use large buffers. Both snapshots are reused, so reading must
            // also replace what the previous round left in _read.
            RandomSnapshots.Fill(_snapshot, random, largeBuffers: round % 5 == 0);
            var buffer = new byte[1 << 23];
            var writer = new BitWriter();
            long written;
            using (writer.UseManagedBuffer(buffer))
            {
                FullSnapshotBody.Write(_snapshot, writer, _arena);
                written = (8L * buffer.Length) - writer.RemainingBits;
            }

            var reader = new BitReader();
            // Lends only the bytes written, rounded up, so a reader that takes too much runs out
            // of data. The next check requires that it consumes exactly the bits written.
            using (reader.UseManagedBuffer(buffer, 0, (int)((written + 7) / 8)))
            {
                FullSnapshotBody.Read(_read, reader, _arena);
                Assert.Equal(written, (8L * ((written + 7) / 8)) - reader.RemainingBits);
            }

            Assert.Equal(SnapshotDump.Of(_snapshot), SnapshotDump.Of(_read));
        }
    }

    /// <summary>
    /// Shows the bytes in stream order, highest bit first, so positions in the string are bit
    /// positions.
    /// </summary>
    private static string Bits(byte[] bytes) => string.Concat(bytes.Select(b => Convert.ToString(b, 2).PadLeft(8, '0')));

    /// <summary>
    /// Returns the started bytes and the exact number of bits, which is lower when the last byte is
    /// partly filled. Raise the capacity for output beyond 64 bytes.
    /// </summary>
    private (byte[] Bytes, int Bits) Write(Action<BitWriter> write, int capacity = 64)
    {
        var buffer = new byte[capacity];
        var writer = new BitWriter();
        long bits;
        int count;
        using (writer.UseManagedBuffer(buffer))
        {
            write(writer);
            bits = (8L * capacity) - writer.RemainingBits;
            count = writer.WrittenByteCount;
        }

        return (buffer.AsSpan(0, count).ToArray(), (int)bits);
    }

    /// <summary>
    /// Leaves the snapshot with n entities whose network ids run from 1 to n, and with zeroed
    /// generations and owners. Earlier headers and data are cleared.
    /// </summary>
    internal static void SetEntities(LattixSnapshot snapshot, int n)
    {
        snapshot.Clear();
        var entities = snapshot.Allocate(n, out snapshot.Entities);
        snapshot.Allocate(n, out snapshot.Generations).ClearMemory();
        snapshot.Allocate(n, out snapshot.Owners).ClearMemory();
        SnapshotUtilities.FillRange(entities.Reinterpret<ushort>(), 1);
    }

    /// <summary>
    /// Selects rows of the flag archetype by index into the entity table, so each must be below the
    /// entity count. Callers pass them in ascending order.
    /// </summary>
    private void SetHeader(LattixSnapshot snapshot, int[] rows)
    {
        var header = snapshot.AllocateHeader(TestModule.FlagArchetype, rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            header[i] = (ushort)rows[i];
        }
    }
}
