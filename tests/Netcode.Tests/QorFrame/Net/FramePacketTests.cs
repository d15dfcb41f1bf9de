/*
 * Pins the wire bytes of the frame packets and checks how the codec reacts to damaged ones. A row
 * of Golden gives a name, a direction and hex text, and the name looks up the matching object in
 * Frames. Read then picks the client or server reader, which matters because the same first byte
 * means different packets by direction: 06 is a reset delta from a client but an assigned
 * controller from the server. The theories feed each row in whole, cut short and with flipped
 * bits. The last tests compare the bytes that packets write with the buffer sizes they declare.
 */
using QorFrame.Net;
using QorFrame.Packer;

namespace Netcode.Tests.QorFrame.Net;

public class FramePacketTests
{
    /// <summary>Each frame packet with its bytes on the wire, and whether a client sends it.</summary>
    public static TheoryData<string, bool, string> Golden => new()
    {
        { "login", true, "00 0003 737663 0006 2F623F783D31" },
        { "input", true, "01 01020304 0A0B0C0D 3FC00000 0001 00" },
        { "client ping", true, "04 3FC00000" },
        { "reset delta", true, "06" },
        { "request controller", true, "07 02 6162" },
        { "server info", false, "00 0001 63 800200 DEADBEEF" },
        { "server info, no spectators", false, "00 0000 000200 DEADBEEF" },
        { "game state", false, "02 00000007 3E800000 00000005 0002 AABB" },
        { "game state delta", false, "05 00000009 00000007 C0000000 00000000 0001 CC" },
        { "server ping", false, "04 3FC00000" },
        { "assign controller", false, "06 00010203 02 7531" },
        { "assign controller, no user id", false, "06 FFFFFFFF 00" },
    };

    /// <summary>
    /// The keys must match the names in Golden, or the lookup throws. A decoded frame is a new
    /// object, so the comparison with these entries relies on equality by content, payload bytes
    /// included. The two server info entries show that the flag takes one bit: true gives 80 02 00
    /// and false gives 00 02 00.
    /// </summary>
    private static readonly Dictionary<string, Frame> Frames = new()
    {
        ["login"] = new LoginFrame(new LoginPacket("svc", "/b?x=1")),
        ["input"] = new InputFrame(new InputPacket(0x01020304, 0x0A0B0C0D, 1.5f), [0]),
        ["client ping"] = new PingFrame(new PingPacket(1.5f)),
        ["reset delta"] = new ResetDeltaFrame(),
        ["request controller"] = new RequestControllerFrame(new RequestControllerPacket("ab")),
        ["server info"] = new ServerInfoFrame(new ServerInfoPacket("c", true, [0xDE, 0xAD, 0xBE, 0xEF])),
        ["server info, no spectators"] = new ServerInfoFrame(new ServerInfoPacket("", false, [0xDE, 0xAD, 0xBE, 0xEF])),
        ["game state"] = new GameStateFrame(new GameStatePacket(7, 0.25f, 5), [0xAA, 0xBB]),
        ["game state delta"] = new GameStateDeltaFrame(new GameStateDeltaPacket(9, 7, -2f, 0), [0xCC]),
        ["server ping"] = new PingFrame(new PingPacket(1.5f)),
        ["assign controller"] = new AssignControllerFrame(new AssignControllerPacket(0x00010203, "u1")),
        ["assign controller, no user id"] = new AssignControllerFrame(new AssignControllerPacket(uint.MaxValue, "")),
    };

    /// <summary>
    /// The spaces in the table only group the digits and must go first, since FromHexString throws
    /// on them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Limits the unpacker to length bytes from start while the rest of buf stays in memory, which
    /// lets the tests notice a reader that ignores either bound.
    /// </summary>
    private static Frame Read(bool fromClient, byte[] buf, int start, int length)
    {
        var unpacker = new BitUnpacker();
        unpacker.Reset(buf, start, length);
        return fromClient ? FramePacketCodec.ReadClient(unpacker) : FramePacketCodec.ReadServer(unpacker);
    }

    /// <summary>
    /// These exceptions count as refusing a packet. Anything else, such as an index error, fails
    /// the calling test.
    /// </summary>
    private static bool IsCleanDrop(Exception e) => e is EndOfStreamException or InvalidDataException or OverflowException;

    [Theory]
    [MemberData(nameof(Golden))]
    public void Packets_match_their_golden_bytes_and_read_back(string name, bool fromClient, string hex)
    {
        var expected = Hex(hex);
        // Writer and reader are both held against the table, so a mistake they share cannot cancel
        // itself out.
        Assert.Equal(expected, FramePacketCodec.Write(Frames[name]));
        Assert.Equal(Frames[name], Read(fromClient, expected, 0, expected.Length));
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void Every_prefix_is_dropped_without_reading_past_its_end(string name, bool fromClient, string hex)
    {
        // The parameter has to exist because the shared rows supply three values.
        _ = name;
        // The rest of the datagram stays in the array behind each prefix, as stale bytes of an earlier packet would.
        var bytes = Hex(hex);
        // Stops one short of the full packet, which would parse. The five-byte ping gives prefixes
        // of 0 to 4 bytes.
        for (var length = 0; length < bytes.Length; length++)
        {
            var e = Record.Exception(() => Read(fromClient, bytes, 0, length));
            Assert.True(e is not null && IsCleanDrop(e), $"prefix {length}: {e?.GetType().Name ?? "parsed"}");
        }
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void Random_bit_flips_are_read_or_dropped_cleanly(string name, bool fromClient, string hex)
    {
        // A seed taken from the name makes a failure repeatable, for example 5 * 7919 = 39595 for
        // "input".
        var random = new Random(name.Length * 7919);
        var bytes = Hex(hex);
        for (var round = 0; round < 500; round++)
        {
            // The packet ends the array, so a read past its end would surface as an index error.
            var buf = new byte[bytes.Length + 3];
            random.NextBytes(buf);
            bytes.CopyTo(buf, 3);
            // The upper bound is exclusive, so this makes one to three flips. Two may hit the same
            // bit and cancel out.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                var bit = random.Next(bytes.Length * 8);
                // Counts bits from the most significant one: bit 10 falls in byte 1 with mask 0x80
                // >> 2 = 0x20.
                buf[3 + (bit >> 3)] ^= (byte)(0x80 >> (bit & 7));
            }

            var e = Record.Exception(() => Read(fromClient, buf, 3, bytes.Length));
            // No exception is fine too, because a flip can produce another valid packet.
            Assert.True(e is null || IsCleanDrop(e), $"{e}");
        }
    }

    [Fact]
    public void The_empty_input_body_is_a_readable_block()
    {
        var packer = new BitPacker();
        packer.Reset(new byte[8], 0, 8);
        InputPacket.WriteEmptyBody(packer);
        // These three bytes are also the tail of the "input" golden row, whose body is a single
        // zero byte.
        Assert.Equal([0x00, 0x01, 0x00], packer.Buffer[..packer.ByteCount]);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("battle", "/join?room=7")]
    [InlineData("süß", "/räume/ü?x=ß")]
    [InlineData("战斗", "/房间/😀")]
    public void The_login_buffer_holds_the_encoded_texts(string serviceName, string target)
    {
        // The size must cover encoded bytes rather than characters, which the non-ASCII rows put
        // to the test.
        var size = LoginPacket.GetBufferSize(serviceName, target);
        var packer = new BitPacker();
        packer.Reset(new byte[size], 0, size);
        new LoginPacket(serviceName, target).Write(packer);
        Assert.True(packer.ByteCount <= size);
        Assert.Equal(size, new LoginPacket(serviceName, target).BufferSize);
    }

    [Theory]
    [InlineData(34, true)]
    [InlineData(35, false)]
    public void The_assign_controller_buffer_holds_user_ids_up_to_34_bytes(int idBytes, bool fits)
    {
        var packer = new BitPacker();
        packer.Reset(new byte[AssignControllerPacket.BufferSize], 0, AssignControllerPacket.BufferSize);
        var write = () => new AssignControllerPacket(1, new string('u', idBytes)).Write(packer);
        if (fits)
        {
            write();
            // An id of 34 single-byte characters leaves no spare byte, so one more has to throw.
            Assert.Equal(AssignControllerPacket.BufferSize, packer.ByteCount);
        }
        else
        {
            Assert.Throws<InvalidOperationException>(write);
        }
    }
}
