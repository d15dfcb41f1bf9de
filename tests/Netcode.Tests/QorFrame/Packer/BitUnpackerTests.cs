/*
 * Checks how BitUnpacker reads fields out of a byte range and how it refuses input that is short
 * or claims too much. Over wraps a whole literal packet, while tests about bounds call Reset
 * themselves with a narrower range. Lengths inside a packet come from its sender, so blocks and
 * texts are tested with lengths that exceed the remaining bytes, the caller's room or the 255-byte
 * limit for texts.
 */
using QorFrame;
using QorFrame.Packer;

namespace Netcode.Tests.QorFrame.Packer;

public class BitUnpackerTests
{
    private static BitUnpacker Over(params byte[] bytes)
    {
        var unpacker = new BitUnpacker();
        unpacker.Reset(bytes, 0, bytes.Length);
        return unpacker;
    }

    [Fact]
    public void Signed_fields_extend_their_top_bit()
    {
        // The four bits 1110 are 14 unsigned; with the top bit taken as the sign they are 14 - 16
        // = -2.
        Assert.Equal(-2, Over(0b1110_0000).UnpackSInt32(4));
        Assert.Equal(14u, Over(0b1110_0000).UnpackUInt32(4));
        Assert.Equal(int.MinValue, Over(0x80, 0, 0, 0).UnpackSInt32(32));
        Assert.Equal(7, Over(0b0111_0000).UnpackSInt32(4));
    }

    [Fact]
    public void Reads_stop_at_the_end_of_the_packet_not_the_array()
    {
        var unpacker = new BitUnpacker();
        // Only 0xCD belongs to the packet. The failed UnpackByte consumes nothing, so the low
        // half, 0xD, can still be read after it.
        unpacker.Reset([0xAB, 0xCD, 0xEF], 1, 1);
        Assert.Equal(8, unpacker.GetBitsRemaining());
        Assert.Equal(0xCu, unpacker.UnpackUInt32(4));
        Assert.Throws<EndOfStreamException>(() => unpacker.UnpackByte());
        Assert.Equal(0xDu, unpacker.UnpackUInt32(4));
        Assert.Throws<EndOfStreamException>(() => unpacker.UnpackBool());
    }

    [Fact]
    public void Segments_bound_the_reader()
    {
        var unpacker = new BitUnpacker();
        unpacker.Reset(new ArraySegment<byte>([1, 2, 3, 4], 1, 2));
        Assert.Equal(0x0203u, unpacker.UnpackUInt32(16));
        Assert.Throws<EndOfStreamException>(() => unpacker.UnpackByte());
    }

    [Fact]
    public void A_block_larger_than_the_room_given_overflows_and_copies_nothing()
    {
        var data = new byte[4];
        // The packet does hold the three bytes it announces, so the only thing wrong is the room
        // of two, and that is found before any byte is copied.
        Assert.Throws<OverflowException>(() => Over(0x00, 0x03, 1, 2, 3).UnpackBlock(data, 2, 2));
        Assert.Equal(new byte[4], data);
    }

    [Theory]
    [InlineData(new byte[] { 0x00, 0x03, 1, 2 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 1 })]
    [InlineData(new byte[] { 0x00 })]
    public void A_block_longer_than_the_packet_is_refused(byte[] packet)
    {
        // The packets announce 3 bytes but hold 2, announce 65535 but hold 1, and end halfway
        // through the length. Room for 70000 exceeds any 16-bit length, so the overflow error
        // cannot come first.
        Assert.Throws<EndOfStreamException>(() => Over(packet).UnpackBlock(new byte[70000], 0, 70000));
        Assert.Throws<EndOfStreamException>(() => Over(packet).UnpackBlockDynamic());
    }

    [Fact]
    public void UnpackBlockDynamic_returns_exactly_the_block()
    {
        var unpacker = Over(0x00, 0x02, 7, 8, 9);
        Assert.Equal([7, 8], unpacker.UnpackBlockDynamic());
        Assert.Equal(9, unpacker.UnpackByte());
    }

    [Theory]
    [InlineData(new byte[] { 0x01, 0x00, 0x61 })]
    [InlineData(new byte[] { 0x00, 0x05, 0x61, 0x62 })]
    public void Texts_longer_than_what_follows_or_than_255_bytes_are_refused(byte[] packet)
    {
        // The first packet announces 0x0100 = 256 bytes with one following, so it breaks both
        // limits and either exception is accepted.
        var e = Record.Exception(() => Over(packet).UnpackString16());
        Assert.True(e is EndOfStreamException or InvalidDataException, e?.GetType().Name);
    }

    [Fact]
    public void Texts_of_255_bytes_read_back()
    {
        var text = new string('x', 255);
        var packer = new BitPacker();
        packer.Reset(new byte[600], 0, 600);
        // One leading bit moves the position off a byte boundary before the longest allowed text
        // is packed.
        packer.PackBool(true);
        packer.PackString16(text);
        packer.PackString(text);
        packer.PadToByte();

        var unpacker = new BitUnpacker();
        unpacker.Reset(packer.Buffer, 0, packer.ByteCount);
        Assert.True(unpacker.UnpackBool());
        Assert.Equal(text, unpacker.UnpackString16());
        Assert.Equal(text, unpacker.UnpackString());
    }

    [Fact]
    public void PadToByte_moves_to_the_next_byte()
    {
        var unpacker = Over(0xFF, 0x42);
        // One bit is read and the padding skips the other seven, leaving exactly the byte 0x42.
        unpacker.UnpackBool();
        unpacker.PadToByte();
        Assert.Equal(8, unpacker.GetBitsRemaining());
        Assert.Equal(0x42, unpacker.UnpackByte());
    }
}
