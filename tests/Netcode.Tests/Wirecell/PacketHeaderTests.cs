/*
 * Checks the datagram header codec against literal bytes, in both directions, and feeds it damaged
 * input. A header starts with a 16-bit length, a flags byte and a 16-bit session id; then come the
 * sequence number, the acks and the fragment fields, as the flags ask. Init signals rejection by
 * leaving Length at 0, and a caller accepts a header when Length equals the datagram's size. The
 * Golden rows supply valid datagrams to the round-trip, truncation and bit-flip tests. The last
 * test covers equality of fragmented packets, which lets a list find one by its id.
 */
namespace Wirecell;

public class PacketHeaderTests
{
    /// <summary>
    /// The spaces are there for readability and must go, since Convert.FromHexString throws on
    /// them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>One datagram of every kind: its bytes, its flags and the payload length behind the header.</summary>
    public static TheoryData<string, string, int> Golden => new()
    {
        { "connect request", "05 00 08 00 00", 0 },
        { "connect response", "05 00 08 34 12", 0 },
        { "unreliable data", "09 00 01 02 01 07 00 AA BB", 2 },
        { "reliable data with an ack", "0B 00 13 02 01 00 01 01 05 00 CC", 1 },
        { "fragment", "10 00 05 02 01 03 00 09 00 01 00 02 00 DD DE DF", 3 },
        { "reliable fragment with two acks", "14 00 17 02 01 04 00 02 10 00 11 00 09 00 00 00 03 00 EE EF", 2 },
        { "ack-only", "0C 00 02 02 01 03 07 00 08 00 2C 01", 0 },
        { "disconnect", "08 00 20 02 01 02 68 69", 3 },
    };

    /// <summary>
    /// The length is passed apart from the array, so a test can declare fewer bytes than the buffer
    /// holds.
    /// </summary>
    private static PacketHeader Parse(byte[] datagram, int length)
    {
        var header = new PacketHeader();
        header.Init(datagram, 0, length);
        return header;
    }

    /// <summary>
    /// For the reliable fragment with two acks the header is 5 + 2 + (1 + 2 * 2) + 6 = 18 bytes,
    /// which leaves 2 of its 20 as payload.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Golden_datagrams_parse_and_write_back_byte_for_byte(string kind, string hex, int payload)
    {
        byte[] datagram = Hex(hex);
        PacketHeader header = Parse(datagram, datagram.Length);
        Assert.True(header.Length == datagram.Length, kind);
        Assert.Equal(datagram.Length - payload, header.HeaderLength);

        var written = new byte[datagram.Length];
        Assert.Equal(header.HeaderLength, header.WriteTo(written, 0));
        // Only the header part is compared, because WriteTo does not write the payload and those
        // bytes of the new array stay zero.
        Assert.Equal(datagram.AsSpan(0, header.HeaderLength).ToArray(), written.AsSpan(0, header.HeaderLength).ToArray());
    }

    [Fact]
    public void Built_headers_produce_the_documented_bytes()
    {
        var ackOnly = new PacketHeader();
        ackOnly.SetSessionId(0x0102);
        foreach (ushort ack in new ushort[] { 7, 8, 300 })
            ackOnly.AddAck(ack);
        // Length is set by the caller, and after the last AddAck, because HeaderLength grows with
        // each ack: 5 + 1 + 3 * 2 = 12.
        ackOnly.Length = (ushort)ackOnly.HeaderLength;
        var bytes = new byte[12];
        ackOnly.WriteTo(bytes, 0);
        Assert.Equal(Hex("0C 00 02 02 01 03 07 00 08 00 2C 01"), bytes);

        var request = new PacketHeader();
        request.SetConnect();
        request.Length = (ushort)request.HeaderLength;
        bytes = new byte[5];
        request.WriteTo(bytes, 0);
        Assert.Equal(Hex("05 00 08 00 00"), bytes);

        var fragment = new PacketHeader();
        fragment.SetSeqNum(1);
        fragment.SetNeedAck();
        fragment.SetFrag(1, 0, 2);
        // Sequence number 0x01, fragment 0x04 and need-ack 0x10 make 0x15; the size is 5 + 2 + 6 =
        // 13.
        Assert.Equal(0x15, fragment.Flags);
        Assert.Equal(13, fragment.HeaderLength);
        fragment.AddAck(1);
        fragment.AddAck(2);
        // The first ack adds flag 0x02 and the count byte. Two acks therefore take 1 + 2 * 2 = 5
        // bytes, and 13 becomes 18.
        Assert.Equal(0x17, fragment.Flags);
        Assert.Equal(18, fragment.HeaderLength);
    }

    /// <summary>
    /// Each row's length field matches its byte count, so it is the flags that must cause the
    /// rejection: the first three rows set bits outside the known ones, and the last also lacks the
    /// sequence number that its reliable and fragment flags need.
    /// </summary>
    [Theory]
    [InlineData("05 00 40 00 00")]
    [InlineData("05 00 80 00 00")]
    [InlineData("05 00 FF 01 00")]
    [InlineData("05 00 10 01 00")] // reliable without a sequence number
    [InlineData("0B 00 04 01 00 01 00 00 00 01 00")] // fragment without a sequence number
    [InlineData("0D 00 16 01 00 01 00 01 00 01 00 02 00")]
    public void Malformed_headers_zero_every_field(string hex)
    {
        byte[] datagram = Hex(hex);
        PacketHeader header = Parse(datagram, datagram.Length);
        Assert.Equal(0, header.Length);
        Assert.Equal(0, header.Flags);
        // Several rows carry session id 1, so a zero here shows that fields read before the
        // rejection are cleared too.
        Assert.Equal(0, header.SessionId);
        Assert.Equal(0, header.SeqNum);
        Assert.Equal(0, header.FragId);
        Assert.Equal(0, header.FragNum);
        Assert.Equal(0, header.FragCount);
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void No_prefix_of_a_datagram_is_accepted_even_with_the_rest_still_in_the_buffer(string kind, string hex, int payload)
    {
        // The shared Golden rows have three values, so the theory has to accept the payload length
        // even though it has no use for it.
        _ = payload;
        byte[] datagram = Hex(hex);
        for (int prefix = 1; prefix < datagram.Length; prefix++) // the socket never hands up an empty datagram
        {
            PacketHeader header = Parse(datagram, prefix);
            // The length field still announces the full size, so it can't equal a shorter prefix.
            // A nonzero Length is allowed as long as the header itself ends within the prefix.
            Assert.True(header.Length != prefix, $"{kind}: prefix {prefix} accepted");
            Assert.True(header.Length == 0 || header.HeaderLength <= prefix, $"{kind}: prefix {prefix} read past its end");
        }
    }

    [Fact]
    public void A_count_byte_announcing_acks_beyond_the_datagram_is_rejected()
    {
        // Length 6 matches a 6-byte datagram, but three acks would need six more bytes: stale pool bytes behind it must not be read.
        byte[] buffer = Hex("06 00 02 01 00 03 07 00 08 00 2C 01");
        PacketHeader header = Parse(buffer, 6);
        Assert.Equal(0, header.Length);
        Assert.Empty(header.Acks);
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void Random_bit_flips_never_escape_the_datagram(string kind, string hex, int payload)
    {
        _ = payload;
        byte[] original = Hex(hex);
        // The seed comes from string lengths and not from GetHashCode, which differs between
        // processes for strings, so a failing trial can be repeated.
        var random = new Random(hex.Length * 31 + kind.Length);
        for (int trial = 0; trial < 2000; trial++)
        {
            byte[] datagram = (byte[])original.Clone();
            // One to three flips per trial; two may hit the same bit and cancel out, which leaves
            // a valid datagram and does no harm.
            int flips = random.Next(1, 4);
            for (int f = 0; f < flips; f++)
                datagram[random.Next(datagram.Length)] ^= (byte)(1 << random.Next(8));

            PacketHeader header = Parse(datagram, datagram.Length);
            // A length that differs from the datagram's size counts as rejected, so the rules
            // below apply to accepted headers alone.
            if (header.Length != datagram.Length)
                continue;
            Assert.True(header.HeaderLength <= datagram.Length, kind);
            Assert.True(header.Flags <= PacketFlags.All);
            Assert.True(header.Has(PacketFlags.SeqNum) || !header.Has(PacketFlags.NeedAck | PacketFlags.Frag));
            var rewritten = new byte[header.HeaderLength];
            header.WriteTo(rewritten, 0);
            // Flips in such places as the session id are legal, but the changed value must
            // survive: writing back the same bytes shows that the parser dropped nothing.
            Assert.Equal(datagram.AsSpan(0, header.HeaderLength).ToArray(), rewritten);
        }
    }

    /// <summary>
    /// The same header object is used twice. If Strip or Init left the old list in place, the
    /// result would hold 7, 8 and 300 besides 9.
    /// </summary>
    [Fact]
    public void Strip_then_Init_keeps_only_the_new_acks()
    {
        var header = new PacketHeader();
        byte[] first = Hex("0C 00 02 02 01 03 07 00 08 00 2C 01");
        header.Init(first, 0, first.Length);
        header.Strip();
        Assert.Equal(0, header.Flags);
        Assert.Equal(0, header.SessionId);
        byte[] second = Hex("08 00 02 02 01 01 09 00");
        header.Init(second, 0, second.Length);
        Assert.Equal(new ushort[] { 9 }, header.Acks);
    }

    /// <summary>
    /// The three 0xFF bytes in front would give a wrong length and flags if Init read from the
    /// start of the array.
    /// </summary>
    [Fact]
    public void Init_reads_at_an_offset()
    {
        byte[] buffer = Hex("FF FF FF 05 00 08 34 12");
        var header = new PacketHeader();
        header.Init(buffer, 3, 5);
        Assert.Equal(5, header.Length);
        Assert.Equal(0x1234, header.SessionId);
    }

    [Fact]
    public void WriteUInt16_is_little_endian()
    {
        var buffer = new byte[3];
        // The return value is the position after the written bytes, 1 + 2 = 3, so calls can be
        // chained; byte 0 stays untouched.
        Assert.Equal(3, PacketHeader.WriteUInt16(0xABCD, buffer, 1));
        Assert.Equal(new byte[] { 0, 0xCD, 0xAB }, buffer);
    }

    /// <summary>
    /// Equality and hash code look at FragId and ignore the count and the buffers. That lets Remove
    /// find a stored packet through another object that has just the same id.
    /// </summary>
    [Fact]
    public void Fragmented_packets_are_equal_by_fragment_id()
    {
        var a = new FragmentedPacket { FragId = 4, FragCount = 2 };
        var b = new FragmentedPacket { FragId = 4, FragCount = 9 };
        b.Buffers.Add(new FragmentBuffer(new byte[4], 0, 4, 0));
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new FragmentedPacket { FragId = 5 });
        var list = new List<FragmentedPacket> { b };
        Assert.True(list.Remove(a));
    }
}
