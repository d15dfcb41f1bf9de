using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;
#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Snapshot.Tests.Bodies;

/// <summary>Bodies no valid peer writes are refused with a clear error before anything is indexed or taken.</summary>
[Collection(ProcessMeasured.Name)]
public unsafe class MalformedBodyTests : LeakCheckedTest
{
    private readonly LattixSnapshot _snapshot = TestModule.Instance.CreateSnapshot(null);
    private readonly LattixSnapshot _read = TestModule.Instance.CreateSnapshot(null);
    private readonly Arena _arena = new(Allocator.Persistent);

    public override void Dispose()
    {
        _snapshot.Dispose();
        _read.Dispose();
        _arena.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Every_prefix_of_a_valid_body_is_refused()
    {
        RandomSnapshots.Fill(_snapshot, new Random(7), maxEntities: 12, largeBuffers: false);
        var body = Body(_snapshot, out var bits);
        Assert.True(bits > 64);

        // Whole bytes short of the end; the last byte's pad bits make the full length the only one accepted.
        for (var length = 0; length < body.Length; length++)
        {
            var error = Refused(body.AsSpan(0, length).ToArray());
            Assert.StartsWith("Malformed snapshot body: ", error.Message, StringComparison.Ordinal);
        }

        Read(body);
        Assert.Equal(SnapshotDump.Of(_snapshot), SnapshotDump.Of(_read));
    }

    [Fact]
    public void Flipped_bits_are_refused_or_read_into_a_consistent_snapshot()
    {
        var random = new Random(11);
        RandomSnapshots.Fill(_snapshot, random, maxEntities: 20, largeBuffers: false);
        var body = Body(_snapshot, out _);
        for (var bit = 0; bit < body.Length * 8; bit++)
        {
            var flipped = body.ToArray();
            flipped[bit / 8] ^= (byte)(0x80 >> (bit % 8));
            try
            {
                Read(flipped);
            }
            catch (InvalidDataException error)
            {
                Assert.StartsWith("Malformed snapshot body: ", error.Message, StringComparison.Ordinal);
                continue;
            }

            // Accepted: the snapshot keeps the layout every visitor relies on.
            SnapshotConsistency.Check(_read);
        }
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        // n = 10 (width 4): mode 1, count 10.
        { "count equal to n", "01" + "1010", "lists 10 rows of 10" },
        { "index equal to n", "01" + "0001" + "1010", "index 10 after -1" },
        { "descending list", "01" + "0010" + "0100" + "0011", "index 3 after 4" },
        { "repeated index", "01" + "0010" + "0100" + "0100", "index 4 after 4" },
        { "list past the end", "01" + "0011" + "0001", "header indices needs 12 bits" },
        { "mask past the end", "10" + "1111", "header mask needs 10 bits" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Broken_headers_are_refused(string name, string headerBits, string detail)
    {
        Assert.NotNull(name);

        // Owner 0, ten entities, then the first archetype's header.
        var bits = "00000000" + "00001010" + "00000000" + new string('0', 10 * 32) + headerBits;
        var error = Refused(Pack(bits));
        Assert.Contains(detail, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_list_header_without_entities_counts_zero_bits_and_is_empty()
    {
        // Owner 0, no entities, the first archetype in mode 1 (its count has 0 bits), the others in mode 0.
        var bits = "00000000" + "0000000000000000" + "01" + string.Concat(Enumerable.Repeat("00", TestModule.ArchetypeCount - 1));

        Read(Pack(bits));

        Assert.Equal(0, _read.Entities.Length);
        Assert.Equal(0, _read.GetHeader(SnapshotTraits.ClientIdArchetype).Length);
        SnapshotConsistency.Check(_read);
    }

    [Fact]
    public void An_entity_count_beyond_the_body_takes_no_lists()
    {
        // 65,535 entities announced in a three-byte body.
        var error = Refused([0x00, 0xFF, 0xFF]);
        Assert.Contains("entities 65535 needs 2097120 bits, 0 left", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, _read.Entities.Length);
    }

    [Fact]
    public void Buffer_sizes_beyond_the_body_take_no_items()
    {
        // Two entities, all in the inventory archetype, sizes 65535 and 65535 in mode 3, and no items.
        _snapshot.Clear();
        FullBodyTests.SetEntities(_snapshot, 2);
        SnapshotUtilities.FillRange(_snapshot.AllocateHeader(TestModule.InventoryArchetype, 2), 0);
        var buffers = _snapshot.Allocate(TestModule.InventoryArchetype, TestModule.Items);
        buffers.Sizes.GetItem(0) = 300;
        buffers.Sizes.GetItem(1) = 300;
        _snapshot.AllocateData(TestModule.Items);
        _snapshot.Allocate(TestModule.InventoryArchetype, TestModule.Counter);
        var body = Body(_snapshot, out var bits);

        // The two sizes stand right after the mode 3; make them 65535 and cut the items off.
        var stream = string.Concat(body.Select(b => Convert.ToString(b, 2).PadLeft(8, '0')));
        var sizes = stream.IndexOf("1100101100000000010010110000000001", StringComparison.Ordinal);
        Assert.True(sizes > 0);
        var broken = stream[..(sizes + 2)] + new string('1', 32) + new string('0', 64);
#if NATIVE_CHECKS
        var before = AllocationTracker.LiveBytes(Allocator.Persistent);
#endif
        var error = Refused(Pack(broken));
        Assert.Contains("items of channel 5 needs 2097120 bits", error.Message, StringComparison.Ordinal);
#if NATIVE_CHECKS
        Assert.True(AllocationTracker.LiveBytes(Allocator.Persistent) - before < 4096);
#endif
        Assert.True(bits > 0);
    }

    [Fact]
    public void The_check_after_a_read_refuses_a_broken_layout()
    {
        FullBodyTests.SetEntities(_snapshot, 3);
        var header = _snapshot.AllocateHeader(TestModule.PositionArchetype, 2);
        header[0] = 2;
        header[1] = 1;
        var error = Assert.Throws<InvalidDataException>(() => SnapshotConsistency.Check(_snapshot));
        Assert.Contains("index 1 after 2", error.Message, StringComparison.Ordinal);

        FullBodyTests.SetEntities(_snapshot, 3);
        SnapshotUtilities.FillRange(_snapshot.AllocateHeader(TestModule.PositionArchetype, 3), 0);
        error = Assert.Throws<InvalidDataException>(() => SnapshotConsistency.Check(_snapshot));
        Assert.Contains("channel 7 holds 0 bytes for 3 rows of 12", error.Message, StringComparison.Ordinal);
    }

    private InvalidDataException Refused(byte[] body) => Assert.Throws<InvalidDataException>(() => Read(body));

    private void Read(byte[] body)
    {
        var reader = new BitReader();
        using (reader.UseManagedBuffer(body))
        {
            FullSnapshotBody.Read(_read, reader, _arena);
        }
    }

    private byte[] Body(LattixSnapshot snapshot, out long bits)
    {
        var buffer = new byte[1 << 20];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            FullSnapshotBody.Write(snapshot, writer, _arena);
            bits = (8L * buffer.Length) - writer.RemainingBits;
            return buffer.AsSpan(0, writer.WrittenByteCount).ToArray();
        }
    }

    private static byte[] Pack(string bits)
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
