/*
 * Pins down the bit layout that BitPacker writes: the top bit of a byte first, words in big-endian
 * order, and blocks and texts behind their length. The usual path is to take a packer from Fresh,
 * pack a few fields, call PadToByte and compare what Bytes cuts out of the array. The padding
 * matters because bits wait inside the packer until 32 are pending, so the array lags behind
 * ByteCount. Some tests read the result back through BitUnpacker, which has to agree on the same
 * layout.
 */
using QorFrame.Packer;
using Wirecell.Pools;

namespace Netcode.Tests.QorFrame.Packer;

public class BitPackerTests
{
    private static BitPacker Fresh(int size = 64)
    {
        var packer = new BitPacker();
        packer.Reset(new byte[size], 0, size);
        return packer;
    }

    /// <summary>
    /// ByteCount also counts pending bits, so a test pads first unless nothing is pending;
    /// otherwise the end of the copy would still hold zeros.
    /// </summary>
    private static byte[] Bytes(BitPacker packer) => packer.Buffer.AsSpan(packer.Offset, packer.ByteCount).ToArray();

    [Fact]
    public void Bits_fill_each_byte_from_its_top()
    {
        var packer = Fresh();
        // Bits 101 followed by 1 give 1011, and the padding adds four zeros: 1011 0000 is 0xB0.
        packer.PackBits(5, 7, 3);
        packer.PackBool(true);
        packer.PadToByte();
        Assert.Equal([0xB0], Bytes(packer));
        Assert.Equal(1, packer.ByteCount);
    }

    [Fact]
    public void Words_are_stored_once_32_bits_are_pending()
    {
        var packer = Fresh();
        for (var i = 0; i < 32; i++)
        {
            packer.PackBool(true);
        }

        Assert.Equal([0xFF, 0xFF, 0xFF, 0xFF], packer.Buffer[..4]);
        Assert.Equal(4, packer.ByteCount);
        packer.PackBool(true);
        // The 33rd bit is only pending, so byte 4 keeps its zero until PadToByte stores it as 1000
        // 0000, which is 0x80.
        Assert.Equal(0, packer.Buffer[4]);
        packer.PadToByte();
        Assert.Equal([0xFF, 0xFF, 0xFF, 0xFF, 0x80], Bytes(packer));
    }

    [Fact]
    public void ByteCount_includes_pending_bits()
    {
        var packer = Fresh();
        packer.PackUInt32(0xABC, 12);
        // Twelve bits round up to two bytes, although none of them has reached the array yet.
        Assert.Equal(2, packer.ByteCount);
        Assert.Equal(0, packer.Buffer[0]);
    }

    [Fact]
    public void Floats_are_their_big_endian_bits()
    {
        var packer = Fresh();
        // 1.5f has the bits 0x3FC00000. They fill a 32-bit word, which is stored at once, so no
        // padding is needed here.
        packer.PackFloat(1.5f);
        Assert.Equal([0x3F, 0xC0, 0x00, 0x00], Bytes(packer));
    }

    [Fact]
    public void Bits_above_the_width_and_outside_the_mask_are_dropped()
    {
        var packer = Fresh();
        // The mask leaves 0xF5 and the width of 4 keeps its low half, 5. In the next call the mask
        // cuts 0xFF to 0xF, so the byte is 0x5F.
        packer.PackBits(0xFFFF_FFF5, 0xFF, 4);
        packer.PackBits(0xFF, 0x0F, 4);
        packer.PadToByte();
        Assert.Equal([0x5F], Bytes(packer));
    }

    [Fact]
    public void A_block_starts_on_the_next_byte_boundary()
    {
        var packer = Fresh();
        packer.PackBits(0b101, 7, 3);
        // The 16-bit length follows the three bits directly; the padding comes after the length,
        // so that the data itself is byte-aligned.
        packer.PackBlock([0x11, 0x22], 0, 2);
        // 101 | 0000 0000 0000 0010 | 00000 | 11 22
        Assert.Equal([0xA0, 0x00, 0x40, 0x11, 0x22], Bytes(packer));

        var unpacker = new BitUnpacker();
        unpacker.Reset(packer.Buffer, 0, packer.ByteCount);
        Assert.Equal(5u, unpacker.UnpackUInt32(3));
        var data = new byte[4];
        // The arguments are the start in the target and the room there; the result is the length
        // read, 2, so the last byte stays untouched.
        Assert.Equal(2, unpacker.UnpackBlock(data, 1, 3));
        Assert.Equal([0, 0x11, 0x22, 0], data);
        Assert.Equal(0, unpacker.GetBitsRemaining());
    }

    [Fact]
    public void Texts_are_counted_in_utf8_bytes()
    {
        var packer = Fresh();
        packer.PackString("é");
        packer.PackString16("✓");
        packer.PadToByte();
        Assert.Equal([0x02, 0xC3, 0xA9, 0x00, 0x03, 0xE2, 0x9C, 0x93], Bytes(packer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Texts_no_reader_could_take_are_refused(bool wide)
    {
        var packer = Fresh(1024);
        // Both forms refuse 256 bytes, even the one whose 16-bit length could express it. The
        // 1024-byte buffer rules out lack of room as the cause, and a ByteCount of 0 shows that
        // the length was not written before the check.
        var text = new string('ü', 128); // 256 UTF-8 bytes
        Assert.Throws<ArgumentException>(() =>
        {
            if (wide)
            {
                packer.PackString16(text);
            }
            else
            {
                packer.PackString(text);
            }
        });
        Assert.Equal(0, packer.ByteCount);
    }

    [Fact]
    public void Writes_never_leave_the_region_given()
    {
        var buf = Enumerable.Repeat((byte)0xEE, 12).ToArray();
        var packer = new BitPacker();
        packer.Reset(buf, 2, 5);
        packer.PackUInt32(0x01020304, 32);
        // Four of the five bytes are used, while the block needs two for its length and two for
        // its data.
        Assert.Throws<InvalidOperationException>(() => packer.PackBlock([1, 2], 0, 2));
        packer.Reset(buf, 2, 5);
        packer.PackUInt32(0x01020304, 32);
        packer.PackByte(0x05);
        // The refused write leaves the pending 0x05 intact, so the padding below still stores it
        // in the last byte of the region.
        Assert.Throws<InvalidOperationException>(() => packer.PackUInt32(0x06, 32));
        packer.PadToByte();
        Assert.Equal([0xEE, 0xEE, 1, 2, 3, 4, 5, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE], buf);
    }

    [Fact]
    public void Reset_forgets_the_bits_of_an_abandoned_packet()
    {
        var packer = Fresh();
        packer.PackUInt32(0x7F, 7);
        packer.Reset(packer.Buffer, 0, 64);
        // Had the seven old one-bits survived, the byte would be 1111 1110 instead of zero.
        packer.PackBool(false);
        packer.PadToByte();
        Assert.Equal([0x00], Bytes(packer));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(33)]
    public void Widths_outside_1_to_32_are_refused(int bits)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Fresh().PackBits(1, 1, bits));
        var unpacker = new BitUnpacker();
        unpacker.Reset(new byte[8], 0, 8);
        Assert.Throws<ArgumentOutOfRangeException>(() => unpacker.UnpackBits(bits, 1));
    }

    [Fact]
    public void Random_field_sequences_read_back_as_written()
    {
        // The fixed seed makes a failure repeatable. At most 39 fields of 32 bits take 156 bytes,
        // which fits the 256 given.
        var random = new Random(1234);
        for (var round = 0; round < 200; round++)
        {
            var fields = Enumerable.Range(0, random.Next(1, 40))
                .Select(_ => (Bits: random.Next(1, 33), Value: (uint)random.NextInt64(0, 1L << 32)))
                .ToArray();
            var packer = Fresh(256);
            foreach (var (bits, value) in fields)
            {
                packer.PackUInt32(value, bits);
            }

            packer.PadToByte();
            var unpacker = new BitUnpacker();
            unpacker.Reset(packer.Buffer, 0, packer.ByteCount);
            foreach (var (bits, value) in fields)
            {
                // A width of 32 needs its own case because C# takes a uint shift count modulo 32:
                // 1u << 32 is 1, and the mask would become 0.
                Assert.Equal(value & (bits == 32 ? uint.MaxValue : (1u << bits) - 1), unpacker.UnpackUInt32(bits));
            }

            Assert.True(unpacker.GetBitsRemaining() < 8);
        }
    }

    [Fact]
    public void Grab_starts_a_packet_over_a_whole_pooled_array()
    {
        var pool = new ByteBufferPool();
        var packer = new BitPacker();
        packer.Grab(pool, 1200);
        Assert.Equal(2048, packer.Buffer.Length);
        Assert.Equal(0, packer.Offset);
        packer.PackUInt32(7, 3);
        // The second grab drops the three pending bits and takes a smaller array: 10 rounds up to
        // 16, as 1200 did to 2048.
        packer.Grab(pool, 10);
        Assert.Equal(16, packer.Buffer.Length);
        Assert.Equal(0, packer.ByteCount);
        pool.Put(packer.Buffer);
    }
}
