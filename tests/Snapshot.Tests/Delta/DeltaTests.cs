/*
 * Checks the delta body, which codes one snapshot against a base: its exact size in bits, its
 * round trip and its refusal of malformed input. Snapshot and Positions build small snapshots by
 * hand, while ServerWorld exports larger ones. Delta writes a pair as a string of 0s and 1s with
 * its exact length, Decode reads that over the same base or an equal copy, and the dumps are
 * compared. The refusal tests send cut or hand-written bits to Read and look for text in the
 * error. Snapshots are collected in one list and released together in Dispose, because a base must
 * outlive the reads against it.
 */
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Delta;

public unsafe class DeltaTests : LeakCheckedTest
{
    /// <summary>
    /// Holds the snapshots a test makes, also those whose read threw halfway, so that Dispose can
    /// release them.
    /// </summary>
    private readonly List<LattixSnapshot> _snapshots = [];
    private readonly Arena _arena = new(Allocator.Persistent);

    /// <summary>
    /// The base class is disposed last, when this class has already released the native memory it
    /// holds.
    /// </summary>
    public override void Dispose()
    {
        foreach (var snapshot in _snapshots)
        {
            snapshot.Dispose();
        }

        _arena.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_header_delta_takes_its_golden_bits()
    {
        // Base ids 1 to 5, current 1, 2, 3, 5, 6, 7: base entity 3 left, current 4 and 5 are new.
        var baseSnapshot = Snapshot([1, 2, 3, 4, 5]);
        var current = Snapshot([1, 2, 3, 5, 6, 7]);
        Positions(baseSnapshot, [0, 1, 3, 4], [10, 11, 13, 14]);
        // Base row 1 leaves the archetype, id 5 goes from entity 4 to 3 and from x 14 to 99, and
        // id 7 joins with 15. The row of the departed id 4 needs no mention in the bits, since the
        // entity part already removes it.
        Positions(current, [0, 3, 5], [10, 99, 15]);
        var (bits, length) = Delta(baseSnapshot, current);

        // Entity part: flag, R in 3 bits, A in 16, one removed index, two added, 2 x 32 bits of identity.
        var entityPart = 1 + 3 + 16 + 3 + (2 * 3) + 64;
        // The four bits skipped are the unchanged flags of the other archetypes. Then come the
        // changed flag, 1 removed row, 2 selected entities, removed row 1, entities 3 and 5, and
        // their places 1 and 2 among the resulting rows. The places take only 2 bits because there
        // are 3 such rows.
        Assert.Equal("1" + "001" + "010" + "001" + "011" + "101" + "01" + "10", bits.Substring(entityPart + 4, 20));
        // A selected row is sent whole: three floats, 96 bits.
        Assert.Equal(entityPart + 4 + 20 + (2 * 96), length);
        Assert.Equal(SnapshotDump.Of(current), SnapshotDump.Of(Decode(baseSnapshot, bits, length)));
    }

    /// <summary>
    /// The expected bits are 1 flag, the removed count in as many bits as the base count needs, 16
    /// for the added count, then the indexes and 32 bits of identity per added entity. Five kept
    /// entities give 1 + 3 + 16 = 20, and owner 3 adds 8 to 17. Three added to nothing give 17 + 3
    /// x 2 + 96 = 119. The last case removes base indexes 1 and 4 and adds id 9 at index 2: 20 + 2
    /// x 3 + 3 + 32 = 61.
    /// </summary>
    public static TheoryData<ushort[], ushort[], byte, int> EntityParts => new()
    {
        { [1, 2, 3, 4, 5], [1, 2, 3, 4, 5], 0, 20 },
        { [], [], 0, 17 },
        { [], [], 3, 25 },
        { [], [1, 2, 3], 0, 119 },
        { [1, 2, 3, 4], [], 0, 32 },
        { [1, 2, 3, 4, 5], [1, 3, 9, 4], 0, 61 },
    };

    [Theory]
    [MemberData(nameof(EntityParts))]
    public void Entity_parts_take_their_golden_bits(ushort[] baseIds, ushort[] ids, byte owner, int bits)
    {
        var baseSnapshot = Snapshot(baseIds);
        var current = Snapshot(ids);
        current.Owner = new ClientId(owner);
        var (stream, length) = Delta(baseSnapshot, current);

        // After the entity part every archetype of an empty module takes its one unchanged bit.
        Assert.Equal(bits + TestModule.ArchetypeCount, length);
        Assert.Equal(SnapshotDump.Of(current), SnapshotDump.Of(Decode(baseSnapshot, stream, length)));
    }

    [Fact]
    public void The_reader_rebuilds_headers_from_the_base()
    {
        // Base rows hold base entities 0 to 3; 1 leaves, 2 leaves the archetype, 0 changes, a new entity 2 joins.
        var baseSnapshot = Snapshot([10, 20, 30, 40]);
        var current = Snapshot([10, 30, 50, 40, 60]);
        Positions(baseSnapshot, [0, 1, 2, 3], [1, 2, 3, 4]);
        // Id 40 keeps index 3 and x 4, as one entity before it left and another came, so its row
        // can be taken from the base.
        Positions(current, [0, 2, 3], [9, 5, 4]);
        var (bits, length) = Delta(baseSnapshot, current);
        var decoded = Decode(baseSnapshot, bits, length);
        Assert.Equal([0, 2, 3], decoded.GetHeader(TestModule.PositionArchetype).ToArray().Select(i => (int)i));
        Assert.Equal(SnapshotDump.Of(current), SnapshotDump.Of(decoded));
    }

    [Fact]
    public void An_archetype_that_keeps_its_rows_while_entities_leave_is_renumbered_and_owns_its_bytes()
    {
        // Entity 10 leaves, no position row is its: the rows stay, their entity numbers drop by one.
        var baseSnapshot = Snapshot([10, 20, 30]);
        var current = Snapshot([20, 30]);
        Positions(baseSnapshot, [1, 2], [7, 8]);
        Positions(current, [0, 1], [7, 8]);
        var (bits, length) = Delta(baseSnapshot, current);
        var decoded = Decode(baseSnapshot, bits, length);
        var expected = SnapshotDump.Of(current);
        Assert.Equal([0, 1], decoded.GetHeader(TestModule.PositionArchetype).ToArray().Select(i => (int)i));
        Assert.Equal(expected, SnapshotDump.Of(decoded));

        // The decoded snapshot holds copies: the base may be cleared and reused under it.
        baseSnapshot.Clear();
        // Eight rows replace the earlier two, with x 1 throughout, so a decoded row that still
        // pointed into the base could show 1 in place of 7 or 8.
        Positions(baseSnapshot, [0, 1, 2, 3, 4, 5, 6, 7], [1, 1, 1, 1, 1, 1, 1, 1]);
        Assert.Equal(expected, SnapshotDump.Of(decoded));
    }

    [Fact]
    public void Swapped_entities_decode_to_the_current_snapshot()
    {
        // The entity part lists only removed and added indexes, so kept entities stay in base
        // order. A swap therefore has to be coded as a removal and an addition.
        var baseSnapshot = Snapshot([1, 2]);
        var current = Snapshot([2, 1]);
        Positions(baseSnapshot, [0, 1], [1, 2]);
        Positions(current, [0, 1], [2, 1]);
        var (bits, length) = Delta(baseSnapshot, current);
        Assert.Equal(SnapshotDump.Of(current), SnapshotDump.Of(Decode(baseSnapshot, bits, length)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Deltas_of_exported_sequences_decode_to_the_current_snapshot(int seed)
    {
        using var server = new ServerWorld(seed);
        var previous = TestModule.Instance.CreateSnapshot(null);
        var decodedPrevious = TestModule.Instance.CreateSnapshot(null);
        _snapshots.Add(previous);
        _snapshots.Add(decodedPrevious);
        server.Export(previous);
        // The decoding side starts from its own copy, so it can't lean on memory shared with the
        // base the writer uses.
        CopyThroughFull(previous, decodedPrevious);
        for (var tick = 0; tick < 30; tick++)
        {
            server.Mutate();
            var current = TestModule.Instance.CreateSnapshot(null);
            _snapshots.Add(current);
            server.Export(current);
            var (bits, length) = Delta(previous, current);
            // The base here is the last decoded snapshot, not the exported one, so an error in one
            // tick would carry over into the next.
            var decoded = Decode(decodedPrevious, bits, length);
            Assert.Equal(SnapshotDump.Of(current), SnapshotDump.Of(decoded));
            (previous, decodedPrevious) = (current, decoded);
        }
    }

    [Fact]
    public void An_unchanged_snapshot_costs_the_entity_part_and_a_bit_per_archetype()
    {
        using var server = new ServerWorld(5);
        var first = Track(TestModule.Instance.CreateSnapshot(null));
        var second = Track(TestModule.Instance.CreateSnapshot(null));
        server.Export(first);
        server.Export(second);
        var (_, length) = Delta(first, second);
        // 17 is the flag and the 16-bit added count. The capacity term is the removed count, whose
        // width follows the number of base entities.
        Assert.Equal(17 + SnapshotUtilities.GetBitCapacity(first.Entities.Length) + TestModule.ArchetypeCount, length);

        // One changed byte sends its whole row again: the flag and the padded value of that entity.
        var padded = second.Get(TestModule.FlagArchetype, TestModule.Padded);
        Assert.True(padded.Length > 0);
        // Flipping the lowest bit changes the value whatever the world put there.
        padded.GetItem(0).Amount ^= 1;
        var (bits, changed) = Delta(first, second);
        var rows = second.GetHeader(TestModule.FlagArchetype).Length;
        var n = second.Entities.Length;
        // In order: the changed flag, the removed count, the selected count and the one selected
        // entity, both at the width of n, and that entity's place among the rows. The removed
        // count is zero, so it lists nothing.
        var header = 1 + SnapshotUtilities.GetBitCapacity(rows) + (2 * SnapshotUtilities.GetBitCapacity(n)) + SnapshotUtilities.GetBitCapacity(rows);
        // The header takes the place of the archetype's one unchanged bit. The row itself is 1 bit
        // for the flag and 64 for the eight bytes of the padded value.
        Assert.Equal(length - 1 + header + 1 + 64, changed);
        Assert.Equal(SnapshotDump.Of(second), SnapshotDump.Of(Decode(first, bits, changed)));
    }

    [Fact]
    public void Every_prefix_of_a_delta_is_refused()
    {
        using var server = new ServerWorld(6);
        var first = Track(TestModule.Instance.CreateSnapshot(null));
        var second = Track(TestModule.Instance.CreateSnapshot(null));
        server.Export(first);
        server.Mutate();
        server.Export(second);
        var body = Body(first, second);
        // The cuts run from the empty body to one byte short of the full one.
        for (var length = 0; length < body.Length; length++)
        {
            var error = Assert.Throws<InvalidDataException>(() => Read(first, body.AsSpan(0, length).ToArray()));
            Assert.StartsWith("Malformed snapshot body: ", error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// An index is as wide as the count it belongs to: four base entities need 3 bits, so 100 is
    /// index 4, one past the last. In the fourth case 65535 added entities and the one kept make
    /// 65536, one above what 16 bits hold. In the last case two added entities need 2 x (2 + 32) =
    /// 68 bits, and only padding is left.
    /// </summary>
    public static TheoryData<string, ushort[], string, string> Faults => new()
    {
        // Base of two entities: R takes 2 bits.
        { "more removed than the base holds", [1, 2], "0" + "11" + Zeros(16), "3 entities removed of 2" },
        { "removed out of order", [1, 2, 3, 4], "0" + "010" + Zeros(16) + "010" + "001", "removed entity 1 after 2" },
        { "removed index at the base count", [1, 2, 3, 4], "0" + "001" + Zeros(16) + "100", "removed entity 4 after -1 of 4" },
        { "more entities than 16 bits count", [1], "0" + "0" + Ones(16), "make 65536" },
        // A 16-bit count goes low byte first: 2 is 00000010 00000000.
        { "added out of order", [], "0" + "0000001000000000" + "01" + "00" + Zeros(64), "added entity 0 after 1" },
        { "added entities past the end", [], "0" + "0000001000000000", "added entities needs 68 bits" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Broken_entity_parts_are_refused(string name, ushort[] baseIds, string bits, string detail)
    {
        // The name only labels the case; the detail text decides which check must have refused the
        // body.
        Assert.NotNull(name);
        var error = Assert.Throws<InvalidDataException>(() => Read(Snapshot(baseIds), Pack(bits)));
        Assert.Contains(detail, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_header_deltas_are_refused()
    {
        // Base: three entities, all in the first archetype. Entity part: nothing changed (1 + 2 + 16 bits).
        var baseSnapshot = Snapshot([1, 2, 3]);
        SnapshotUtilities.FillRange(baseSnapshot.AllocateHeader(SnapshotTraits.ClientIdArchetype, 3), 0);
        baseSnapshot.Allocate(SnapshotTraits.ClientIdArchetype, SnapshotTraits.ClientId);
        baseSnapshot.Allocate(SnapshotTraits.ClientIdArchetype, TestModule.Score);
        // With three entities and three rows the counts and indexes take 2 bits, so 11 is 3, one
        // past the last index. After the changed flag come the removed count and the selected
        // count, then the removed rows, the selected entities and their places among the rows.
        var entities = "0" + "00" + Zeros(16);
        (string Bits, string Detail)[] cases =
        [
            ("1" + "11" + "00" + "10" + "01", "removes row 1 after 2 of 3"),
            ("1" + "00" + "11" + "10" + "01" + "00", "selected entity 1 after 2 of 3"),
            ("1" + "00" + "01" + "11", "selected entity 3 after -1 of 3"),
            ("1" + "00" + "01" + "00" + "11", "selected row 3 after -1 of 3"),
            ("1" + "00" + "10" + "00" + "01" + "01" + "00", "selected row 0 after 1 of 3"),
        ];
        foreach (var (bits, detail) in cases)
        {
            // The zeros behind the faulty bits keep the body long enough that the order or range
            // check refuses it, not the one for missing bits.
            var error = Assert.Throws<InvalidDataException>(() => Read(baseSnapshot, Pack(entities + bits + Zeros(64))));
            Assert.Contains(detail, error.Message, StringComparison.Ordinal);
        }
    }

    private static string Zeros(int count) => new('0', count);

    private static string Ones(int count) => new('1', count);

    private LattixSnapshot Track(LattixSnapshot snapshot)
    {
        _snapshots.Add(snapshot);
        return snapshot;
    }

    /// <summary>
    /// Entity i gets ids[i], with generation and owner zeroed, so entities of two such snapshots
    /// differ by id alone. The snapshot starts without archetype rows.
    /// </summary>
    private LattixSnapshot Snapshot(ushort[] ids)
    {
        var snapshot = Track(TestModule.Instance.CreateSnapshot(null));
        var entities = snapshot.Allocate(ids.Length, out snapshot.Entities);
        snapshot.Allocate(ids.Length, out snapshot.Generations).ClearMemory();
        snapshot.Allocate(ids.Length, out snapshot.Owners).ClearMemory();
        for (var i = 0; i < ids.Length; i++)
        {
            entities[i] = new NetworkEntity(ids[i]);
        }

        return snapshot;
    }

    /// <summary>
    /// The rows are entity indexes in ascending order, and x runs parallel to them. Allocate for
    /// the channel takes no length, so the header, which sets the row count, has to be allocated
    /// first.
    /// </summary>
    private static void Positions(LattixSnapshot snapshot, ushort[] rows, float[] x)
    {
        var header = snapshot.AllocateHeader(TestModule.PositionArchetype, rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            header[i] = rows[i];
        }

        var values = snapshot.Allocate(TestModule.PositionArchetype, TestModule.Position);
        for (var i = 0; i < rows.Length; i++)
        {
            values.GetItem(i) = new TestPosition { X = x[i] };
        }
    }

    private byte[] Body(LattixSnapshot baseSnapshot, LattixSnapshot current)
    {
        var buffer = new byte[1 << 18];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            DeltaSnapshotBody.Write(baseSnapshot, current, writer, _arena);
            return buffer.AsSpan(0, writer.WrittenByteCount).ToArray();
        }
    }

    /// <summary>
    /// Returns the body as text, highest bit first, with its exact bit count. The text covers whole
    /// bytes and can run up to 7 characters past Length: 25 bits come as 32 characters.
    /// </summary>
    private (string Bits, int Length) Delta(LattixSnapshot baseSnapshot, LattixSnapshot current)
    {
        var buffer = new byte[1 << 18];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            DeltaSnapshotBody.Write(baseSnapshot, current, writer, _arena);
            // WrittenByteCount is in whole bytes, so the exact count is taken from the bits left
            // in the buffer.
            var length = (int)((8L * buffer.Length) - writer.RemainingBits);
            var bytes = buffer.AsSpan(0, writer.WrittenByteCount).ToArray();
            return (string.Concat(bytes.Select(b => Convert.ToString(b, 2).PadLeft(8, '0'))), length);
        }
    }

    private LattixSnapshot Decode(LattixSnapshot baseSnapshot, string bits, int length)
    {
        var decoded = Track(TestModule.Instance.CreateSnapshot(null));
        var body = Pack(bits[..length]);
        var reader = new BitReader();
        using (reader.UseManagedBuffer(body))
        {
            DeltaSnapshotBody.Read(baseSnapshot, decoded, reader, _arena);
            // Less than a byte left means the reader used up the body except for its padding, so
            // writer and reader agree on the length.
            Assert.True(reader.RemainingBits < 8);
        }

        return decoded;
    }

    /// <summary>
    /// Serves the bodies that must throw. The target is tracked before the read, so it is released
    /// although the caller never gets it.
    /// </summary>
    private void Read(LattixSnapshot baseSnapshot, byte[] body)
    {
        var decoded = Track(TestModule.Instance.CreateSnapshot(null));
        var reader = new BitReader();
        using (reader.UseManagedBuffer(body))
        {
            DeltaSnapshotBody.Read(baseSnapshot, decoded, reader, _arena);
        }
    }

    private void CopyThroughFull(LattixSnapshot source, LattixSnapshot target)
    {
        var buffer = new byte[1 << 18];
        var writer = new BitWriter();
        int length;
        using (writer.UseManagedBuffer(buffer))
        {
            FullSnapshotBody.Write(source, writer, _arena);
            length = writer.WrittenByteCount;
        }

        var reader = new BitReader();
        // Only the written bytes are handed over, as the rest of the buffer isn't part of the
        // body.
        using (reader.UseManagedBuffer(buffer, 0, length))
        {
            FullSnapshotBody.Read(target, reader, _arena);
        }
    }

    /// <summary>
    /// The first character becomes the highest bit of byte 0, and character 9 sets 0x40 in byte 1.
    /// The length is rounded up, so 17 bits give 3 bytes, and the unused bits at the end stay 0.
    /// </summary>
    internal static byte[] Pack(string bits)
    {
        var bytes = new byte[(bits.Length + 7) / 8];
        for (var i = 0; i < bits.Length; i++)
        {
            if (bits[i] == '1')
            {
                bytes[i / 8] |= (byte)(0x80 >> (i % 8));
            }
        }

        return bytes;
    }
}
