/*
 * Exercises the integer message serializer from both ends: one instance writes input or snapshot
 * bodies into a bit packer, and another reads them back. The short tests pin exact bytes, error
 * texts and the record of sent ticks, while the two long ones play a seeded ServerWorld over many
 * ticks and compare text dumps. There the server writes from its full state, so the expected value
 * is that state passed through Localized for the receiving client. Snapshots come from Make, which
 * lists them for disposal when the test ends.
 */
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using QorFrame.Input;
using QorFrame.Packer;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Serialization;

public class MessageSerializerTests : LeakCheckedTest
{
    /// <summary>
    /// Both sides get the same module, formatter and 8800-byte limit. The package fault messages
    /// quote that 8800, so changing it here means changing them too.
    /// </summary>
    private readonly MessageSerializer<int> _server = new(TestModule.Instance, SnapshotFormatter.Integer, 8800);
    private readonly MessageSerializer<int> _client = new(TestModule.Instance, SnapshotFormatter.Integer, 8800);
    private readonly List<LattixSnapshot> _snapshots = [];

    public override void Dispose()
    {
        _server.Dispose();
        _client.Dispose();
        foreach (var snapshot in _snapshots)
        {
            snapshot.Dispose();
        }

        // The base call comes last: in the checking build it closes the allocation scope, and
        // blocks that a snapshot still held at that point would fail the test.
        base.Dispose();
    }

    [Fact]
    public void The_data_table_folds_the_input_hash_onto_the_module_hash()
    {
        using var serializer = new MessageSerializer<int>(new HashedModule(), new HashedInput(), 64);
        serializer.GetDataTable(0, out var table);
        // Module hash 2 and input hash 1 fold to 75, which is 0x4B, laid out as four bytes with
        // the lowest first.
        Assert.Equal([0x4B, 0, 0, 0], table);
        // A call with another argument must hand back the same array instance, not merely an equal
        // one.
        serializer.GetDataTable(7, out var again);
        Assert.Same(table, again);
        _server.GetDataTable(0, out var plain);
        Assert.Equal([0, 0, 0, 0], plain);
    }

    [Fact]
    public void Input_bodies_carry_a_count_the_ticks_and_the_samples()
    {
        // Count 2, ticks 100 and 101, then the samples 7 and 8.
        var body = new byte[] { 0x02, 0x64, 0, 0, 0, 0x65, 0, 0, 0, 7, 0, 0, 0, 8, 0, 0, 0 };
        // All ticks come before all samples, so a sample finds its tick by position: the first
        // sample, 7, belongs to tick 100.
        var queue = new PlayerInputQueue<int>(32);
        Assert.Equal(2, _client.ReadInput(queue, Unpacker(Packed(body))));
        var value = 0;
        Assert.True(queue.GetInputForTick(100, ref value));
        Assert.Equal(7, value);
        Assert.True(queue.GetInputForTick(101, ref value));
        Assert.Equal(8, value);

        // The writer lists the ticks the local queue reports, and the reader places each under its tick.
        var local = new LocalPlayerInputQueue<int>(0, 32);
        local.AddLocalInput(40);
        local.CompressInputBuffer(100, 0);
        local.AddLocalInput(41);
        local.CompressInputBuffer(101, 0);
        var packer = Packer();
        _client.WriteInput(local, 100, packer);
        var written = Block(packer);
        Assert.Equal(2, written[0]);
        // One count byte, two ticks of four bytes and two samples of four bytes, the same 17 bytes
        // as the body written by hand above.
        Assert.Equal(1 + 8 + 8, written.Length);
        var received = new PlayerInputQueue<int>(32);
        Assert.Equal(2, _server.ReadInput(received, Unpacker(Packed(written))));
        Assert.True(received.GetInputForTick(101, ref value));
        Assert.Equal(41, value);
    }

    [Fact]
    public void An_input_count_beyond_the_body_is_refused()
    {
        // The count 0xFF claims 255 ticks of 32 bits, which is 8160 bits, while only two bytes
        // follow. The reader has to refuse the tick list by its total size.
        var error = Assert.Throws<InvalidDataException>(() => _server.ReadInput(new PlayerInputQueue<int>(32), Unpacker(Packed([0xFF, 1, 2]))));
        Assert.StartsWith("Malformed snapshot body: input ticks needs 8160 bits", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each packet opens with a two-byte block length, high byte first. 00 10 asks for 16 bytes
    /// with one left, FF FF asks for 65535 and exceeds the 8800-byte buffer as well, and a lone 00
    /// ends inside the length itself.
    /// </summary>
    public static TheoryData<string, string, string> PackageFaults => new()
    {
        { "FFFF8100", "input", "package: Block of 65535 bytes for 8800 bytes of room, 2 left in the packet" },
        { "FFFF8100", "snapshot", "package: Block of 65535 bytes for 8800 bytes of room, 2 left in the packet" },
        { "FFFF8100", "delta", "package: Block of 65535 bytes for 8800 bytes of room, 2 left in the packet" },
        { "001000", "input", "package: Block of 16 bytes with 1 left in the packet" },
        { "001000", "snapshot", "package: Block of 16 bytes with 1 left in the packet" },
        { "001000", "delta", "package: Block of 16 bytes with 1 left in the packet" },
        { "00", "snapshot", "package: Read past the end of the packet" },
    };

    [Theory]
    [MemberData(nameof(PackageFaults))]
    public void A_package_count_the_buffer_or_the_packet_cannot_hold_is_refused(string packetHex, string reader, string detail)
    {
        var unpacker = Unpacker(Convert.FromHexString(packetHex));
        var baseState = Make();
        var toFill = Make();
        // Each arm only builds the call, so nothing is read until Assert.Throws runs it. The
        // default arm serves "delta".
        Action read = reader switch
        {
            "input" => () => _server.ReadInput(new PlayerInputQueue<int>(32), unpacker),
            "snapshot" => () => _client.ReadSnapshot(toFill, 1, unpacker),
            _ => () => _client.ReadSnapshotDelta(baseState, toFill, 1, unpacker),
        };

        var error = Assert.Throws<InvalidDataException>(read);
        Assert.Equal("Malformed snapshot body: " + detail, error.Message);
    }

    [Fact]
    public void Client_ids_keep_their_low_byte_and_the_record_forgets_old_ticks()
    {
        using var world = new ServerWorld(1);
        var snapshot = Make();
        world.Export(snapshot);
        // The low byte of 256 is 0, which must not be reported as sent to ClientId.Invalid, and
        // uint.MaxValue is recorded as 255.
        foreach (var (tick, client) in new[] { (0, 256u), (1, uint.MaxValue), (2, 3u) })
        {
            snapshot.Tick = tick;
            _server.WriteSnapshot(snapshot, Packer(), client);
        }

        Assert.False(_server.WasSent(0, ClientId.Invalid));
        Assert.True(_server.WasSent(1, new ClientId(255)));
        // Seen from tick 1002, tick 2 lies exactly 1000 back and is still recorded. Writing tick
        // 1003 puts it 1001 back, and it is forgotten.
        snapshot.Tick = 1002;
        _server.WriteSnapshot(snapshot, Packer(), 3);
        Assert.True(_server.WasSent(2, new ClientId(3)));
        snapshot.Tick = 1003;
        _server.WriteSnapshot(snapshot, Packer(), 3);
        Assert.False(_server.WasSent(2, new ClientId(3)));
        Assert.True(_server.WasSent(1003, new ClientId(3)));
    }

    [Fact]
    public void Two_hundred_ticks_over_a_lossy_link_decode_to_the_localised_server_state()
    {
        const uint client = 1;
        using var world = new ServerWorld(7);
        using var arena = new Arena(Allocator.Persistent);
        var random = new Random(7);
        // The server side keeps its full states and the client side what it decoded, both by tick.
        // A tick is acknowledged only after it was received, so an acknowledged tick is found in
        // both. The starting value -1 forces full snapshots until then.
        var sent = new Dictionary<int, LattixSnapshot>();
        var held = new Dictionary<int, LattixSnapshot>();
        var acknowledged = -1;
        var deltas = 0;
        for (var tick = 1; tick <= 200; tick++)
        {
            world.Mutate();
            var state = Make();
            state.Tick = tick;
            world.Export(state);
            sent[tick] = state;

            var packer = Packer();
            var delta = acknowledged > 0 && sent.ContainsKey(acknowledged);
            if (delta)
            {
                _server.WriteSnapshotDelta(sent[acknowledged], state, packer, client);
            }
            else
            {
                _server.WriteSnapshot(state, packer, client);
            }

            // A third of the packets is lost on the way.
            if (random.Next(3) == 0)
            {
                // Skipping the rest leaves held and acknowledged untouched, so the next delta is
                // written against an older base.
                continue;
            }

            var received = Make();
            received.Tick = tick;
            var unpacker = Unpacker(Packed(Block(packer)));
            if (delta)
            {
                _client.ReadSnapshotDelta(held[acknowledged], received, tick, unpacker);
                deltas++;
            }
            else
            {
                _client.ReadSnapshot(received, tick, unpacker);
            }

            // The dump does not contain the tick, so it is compared separately.
            Assert.Equal(tick, received.Tick);
            Assert.Equal(SnapshotDump.Of(Localized(state, new ClientId(client), arena)), SnapshotDump.Of(received));
            held[tick] = received;

            // The acknowledgement of the newest tick held is lost as often.
            if (random.Next(3) != 0)
            {
                acknowledged = tick;
            }
        }

        // Without this the test could pass on full snapshots alone and prove nothing about deltas.
        Assert.True(deltas > 50);
    }

    // The server's history reuses three snapshots for ever later ticks, as the frame framework's does: a base is
    // a slot that still holds the acknowledged tick, and no copy cut down from a slot's earlier tick may stand in.
    [Theory]
    [InlineData(1u, 3)]
    [InlineData(2u, 4)]
    public void Deltas_against_a_history_that_rewrites_its_snapshots_decode_to_the_localised_server_state(uint client, int seed)
    {
        using var world = new ServerWorld(seed);
        using var arena = new Arena(Allocator.Persistent);
        var random = new Random(seed);
        var ring = new[] { Make(), Make(), Make() };
        var held = new Dictionary<int, LattixSnapshot>();
        var acknowledged = -1;
        var deltas = 0;
        for (var tick = 1; tick <= 120; tick++)
        {
            world.Mutate();
            var state = ring[tick % ring.Length];
            world.Export(state);
            // The tick must be set before the base is looked up. At tick 6 with 3 acknowledged,
            // both fall on slot 0; a stale Tick of 3 would pass the check below and make the state
            // its own base. With Tick already 6 the check fails and a full snapshot goes out.
            state.Tick = tick;
            var baseState = acknowledged > 0 ? ring[acknowledged % ring.Length] : null;
            var packer = Packer();
            var delta = baseState is not null && baseState.Tick == acknowledged;
            if (delta)
            {
                _server.WriteSnapshotDelta(baseState!, state, packer, client);
                deltas++;
            }
            else
            {
                _server.WriteSnapshot(state, packer, client);
            }

            var received = Make();
            received.Tick = tick;
            var unpacker = Unpacker(Packed(Block(packer)));
            if (delta)
            {
                _client.ReadSnapshotDelta(held[acknowledged], received, tick, unpacker);
            }
            else
            {
                _client.ReadSnapshot(received, tick, unpacker);
            }

            Assert.Equal(SnapshotDump.Of(Localized(state, new ClientId(client), arena)), SnapshotDump.Of(received));
            held[tick] = received;

            // Acknowledgements come one or two ticks late, now and then not at all.
            if (random.Next(4) != 0)
            {
                // The lag is zero or one tick, and Math.Max keeps tick 1 from acknowledging tick
                // 0, which is not sent. Each skipped acknowledgement ages the base by one more
                // tick, until its slot is rewritten.
                acknowledged = Math.Max(1, tick - random.Next(2));
            }
        }

        Assert.True(deltas > 60, deltas + " deltas");
    }

    /// <summary>
    /// Registers the snapshot so that Dispose releases it even when an assertion fails midway;
    /// callers leave disposal to the test class.
    /// </summary>
    private LattixSnapshot Make()
    {
        var snapshot = TestModule.Instance.CreateSnapshot(null);
        _snapshots.Add(snapshot);
        return snapshot;
    }

    /// <summary>
    /// Builds what the given client should see by letting the module visit a context that leads
    /// from the source to a fresh snapshot, with no packing or reading involved. The arena scope
    /// closes on return, so one arena serves every tick.
    /// </summary>
    private LattixSnapshot Localized(LattixSnapshot source, ClientId owner, Arena arena)
    {
        var localized = Make();
        using var scope = arena.EnterScope();
        var context = new LocalizationContext(source, localized, owner, arena);
        TestModule.Instance.Visit(ref context);
        return localized;
    }

    /// <summary>
    /// The 10000 bytes leave room for a body of the full 8800 plus its length prefix.
    /// </summary>
    private static BitPacker Packer()
    {
        var packer = new BitPacker();
        packer.Reset(new byte[10000], 0, 10000);
        return packer;
    }

    /// <summary>
    /// Padding comes first so that a partly filled last byte counts in ByteCount. Reading the block
    /// back strips its length prefix and leaves the bare body.
    /// </summary>
    private static byte[] Block(BitPacker packer)
    {
        packer.PadToByte();
        var unpacker = new BitUnpacker();
        unpacker.Reset(packer.Buffer, 0, packer.ByteCount);
        return unpacker.UnpackBlockDynamic();
    }

    /// <summary>
    /// Does the reverse of Block, and copies only the bytes used, so that a reader meets the real
    /// end of the packet and not the spare room of the buffer.
    /// </summary>
    private static byte[] Packed(byte[] body)
    {
        var packer = Packer();
        packer.PackBlock(body, 0, body.Length);
        packer.PadToByte();
        return packer.Buffer.AsSpan(0, packer.ByteCount).ToArray();
    }

    private static BitUnpacker Unpacker(byte[] packet)
    {
        var unpacker = new BitUnpacker();
        unpacker.Reset(packet, 0, packet.Length);
        return unpacker;
    }

    /// <summary>
    /// Replaces only the formatter, so the module hash of 2 reaches the data table through
    /// GetFormatter.
    /// </summary>
    private sealed class HashedModule : SnapshotTraits
    {
        public override IFormatter GetFormatter() => new HashedFormatter();
    }

    private sealed class HashedFormatter : SnapshotFormatter
    {
        public override int GetProtocolHash() => 2;
    }

    /// <summary>
    /// Forwards reading and writing to the integer formatter, so only the protocol hash sets it
    /// apart.
    /// </summary>
    private readonly struct HashedInput : IFormatter<int>
    {
        public void Write(Slice<int> values, BitWriter writer, Arena arena) => SnapshotFormatter.Integer.Write(values, writer, arena);

        public void Read(Slice<int> values, BitReader reader, Arena arena) => SnapshotFormatter.Integer.Read(values, reader, arena);

        public int GetProtocolHash() => 1;
    }
}
