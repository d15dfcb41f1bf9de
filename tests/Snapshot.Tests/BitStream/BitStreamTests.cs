/*
 * Pins down the exact bit layout and the error behaviour of the bit writer and reader. Golden
 * cases fix the bytes, further tests cover failed checks, resetting, merging and lent regions, and
 * the last two run random data through the bulk calls. In each test a buffer is lent with
 * UseManagedBuffer for the length of a using block; access outside such a block throws. Bits fill
 * a byte from its highest bit down, and values wider than a byte go low byte first.
 */
using Corvane.BitStream;

namespace Snapshot.Tests.BitStream;

public unsafe class BitStreamTests
{
    /// <summary>
    /// Keyed by the same names as Golden. A theory row carries only the name and looks its delegate
    /// up here, so a new case needs an entry in both.
    /// </summary>
    private static readonly Dictionary<string, Action<BitWriter>> Writes = new()
    {
        ["5 in 3 bits, then true"] = w =>
        {
            w.Write((byte)5, 3);
            w.WriteBool(true);
        },
        ["0x0ABC at 12 bits"] = w => w.Write((ushort)0x0ABC, 12),
        ["0x11223344 at 32 bits"] = w => Write32(w, 0x11223344u, 32),
        ["0x000ABCDE at 20 bits"] = w => Write32(w, 0x000ABCDEu, 20),
        ["signed -2 at 4 bits"] = w =>
        {
            // -2 is 0xFFFE as a short; its low four bits are 1110, which lands as 0xE0.
            short value = -2;
            w.Write(&value, 1, 4);
        },
    };

    /// <summary>
    /// 5 in 3 bits and true give 101 and 1, so 1011 0000 or 0xB0. In 0x000ABCDE at 20 bits, DE and
    /// BC go out whole and the remaining A fills the high half of the third byte. The last figure
    /// counts started bytes, so 4 bits count as 1.
    /// </summary>
    public static TheoryData<string, byte[], int> Golden => new()
    {
        { "5 in 3 bits, then true", [0xB0], 1 },
        { "0x0ABC at 12 bits", [0xBC, 0xA0], 2 },
        { "0x11223344 at 32 bits", [0x44, 0x33, 0x22, 0x11], 4 },
        { "0x000ABCDE at 20 bits", [0xDE, 0xBC, 0xA0], 3 },
        { "signed -2 at 4 bits", [0xE0], 1 },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Writes_the_golden_bytes(string name, byte[] expected, int byteCount)
    {
        // Longer than any golden result, so the check on the tail can catch bytes written past the
        // end.
        var buffer = new byte[8];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            Writes[name](writer);
            Assert.Equal(byteCount, writer.WrittenByteCount);
        }

        Assert.Equal(expected, buffer.AsSpan(0, expected.Length).ToArray());
        Assert.All(buffer.AsSpan(expected.Length).ToArray(), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The value is a parameter on the stack, so its address can be taken without a fixed block.
    /// </summary>
    private static void Write32(BitWriter writer, uint value, int bits) => writer.Write32(&value, 1, bits);

    [Fact]
    public void Twelve_bits_read_back_and_signed_reads_extend_the_sign()
    {
        var buffer = new byte[] { 0xBC, 0xA0, 0xE0 };
        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            Assert.Equal(0x0ABC, reader.ReadUshort(12));
            // 24 bits were lent and 12 read, so 12 remain.
            Assert.Equal(12, reader.RemainingBits);
        }

        // 1110 at the start of the third byte.
        buffer = [0xE0];
        using (reader.UseManagedBuffer(buffer))
        {
            short signed;
            reader.Read(&signed, 1, 4);
            Assert.Equal(-2, signed);
        }

        // Lending the buffer again starts at bit 0, so the same 1110 is read once more, now
        // unsigned as 14.
        using (reader.UseManagedBuffer(buffer))
        {
            Assert.Equal(14, reader.ReadUshort(4));
        }
    }

    [Fact]
    public void Failed_checks_name_their_figures_and_move_no_cursor()
    {
        var buffer = new byte[1];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            // 9 bits need two bytes and one is lent, which is where the "2 of 1" in the message
            // comes from. The full write further down shows that the failed attempt used up
            // nothing.
            var capacity = Assert.Throws<OverflowException>(() => writer.Write((ushort)0x1FF, 9));
            Assert.Equal("Buffer is out of capacity 2 of 1", capacity.Message);
            Assert.Equal(0, writer.WrittenByteCount);
            Assert.Equal(8, writer.RemainingBits);

            // With a null pointer and no elements, the width check is the one that has to fire: 17
            // bits exceed the 16 of a ushort.
            var width = Assert.Throws<OverflowException>(() => writer.Write16(null, 0, 17));
            Assert.Equal("Trying to process 17 bits of maximum 16 for type UInt16", width.Message);

            writer.Write((byte)0xFF, 8);
            Assert.Equal(1, writer.WrittenByteCount);
        }

        Assert.Equal(0xFF, buffer[0]);
        var unlent = Assert.Throws<InvalidOperationException>(() => new BitWriter().WriteBool(true));
        Assert.Equal("Buffer is not initialized", unlent.Message);
        Assert.Throws<InvalidOperationException>(() => new BitReader().ReadBool());
    }

    [Fact]
    public void Reset_keeps_the_bit_position_and_retain_zeroes_it()
    {
        var buffer = new byte[2];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            // 7 in 3 bits sets 1110 0000. The single bit written after the reset makes it 1111
            // 0000, or 0xF0.
            writer.Write((byte)7, 3);
            writer.Reset(false);
            writer.Write((byte)1, 1);

            // The cursor stayed at bit 3: the new bit lands after the old ones.
            Assert.Equal(0xF0, buffer[0]);
            // Passing true clears the bytes already written, while the buffer is still lent.
            writer.Reset(true);
            Assert.Equal(0, buffer[0]);
        }

        using (writer.UseManagedBuffer(buffer))
        {
            writer.WriteBool(true);
            Assert.Equal(0x80, buffer[0]);
        }
    }

    [Fact]
    public void Writes_merge_with_bits_already_set()
    {
        var buffer = new byte[] { 0x0F };
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            // 1010 goes into the high half and the low half keeps its 1111, giving 0xAF. Bits
            // beside the written ones must survive.
            writer.Write((byte)0xA, 4);
        }

        Assert.Equal(0xAF, buffer[0]);
    }

    [Fact]
    public void Managed_buffer_region_is_lent_and_released()
    {
        var buffer = new byte[4];
        var writer = new BitWriter();
        // Lends one byte starting at index 2. The next bit has no room, although the array itself
        // goes on to index 3.
        using (writer.UseManagedBuffer(buffer, 2, 1))
        {
            writer.Write((byte)0x5A, 8);
            Assert.Throws<OverflowException>(() => writer.WriteBool(true));
        }

        Assert.Equal(new byte[] { 0, 0, 0x5A, 0 }, buffer);
        Assert.Throws<InvalidOperationException>(() => writer.WriteBool(true));
        // Start 3 and length 2 would end at 5 in an array of 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.UseManagedBuffer(buffer, 3, 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Whole_byte_runs_round_trip_at_any_offset(int offset)
    {
        var random = new Random(offset);
        // Lengths lie on both sides of 8 and go up to long runs, so short remainders and bulk
        // copying are both exercised.
        foreach (var length in new[] { 1, 7, 8, 9, 31, 64, 100, 1000 })
        {
            var values = new byte[length];
            random.NextBytes(values);
            var buffer = new byte[length + 2];
            var writer = new BitWriter();
            var reader = new BitReader();
            var back = new byte[length];
            using (writer.UseManagedBuffer(buffer))
            {
                writer.Write((byte)0, offset);
                fixed (byte* v = values)
                {
                    writer.Write8(v, length, 8);
                }

                // Bits rounded up to bytes: offset 3 and length 7 make 59 bits, so 8 bytes.
                Assert.Equal(((offset + (8 * length)) + 7) / 8, writer.WrittenByteCount);
            }

            // Exactly the bytes needed: the last read must not look past them.
            using (reader.UseManagedBuffer(buffer, 0, ((offset + (8 * length)) + 7) / 8))
            {
                reader.ReadByte(offset);
                fixed (byte* b = back)
                {
                    reader.Read8(b, length, 8);
                }

                // What remains is the unused part of the last byte: 59 bits leave 5, and a run
                // that ends on a byte boundary leaves 0.
                Assert.Equal(8 - ((offset + (8 * length)) % 8 == 0 ? 8 : (offset + (8 * length)) % 8), reader.RemainingBits);
            }

            Assert.Equal(values, back);
        }
    }

    [Fact]
    public void Narrow_two_byte_runs_round_trip_up_to_the_end_of_the_region()
    {
        var random = new Random(16);
        foreach (var count in new[] { 1, 2, 3, 17 })
        {
            for (var bits = 1; bits < 16; bits++)
            {
                for (var offset = 0; offset < 8; offset++)
                {
                    var values = new ushort[count];
                    for (var i = 0; i < count; i++)
                    {
                        // The upper bound is exclusive, so each value fits in the given width and
                        // must come back unchanged.
                        values[i] = (ushort)random.Next(1 << bits);
                    }

                    // Offset 3 with three values of 5 bits makes 18 bits, so 3 bytes are used and
                    // 6 bits remain after reading.
                    var used = (offset + (bits * count) + 7) / 8;
                    var buffer = new byte[used + 3];
                    var writer = new BitWriter();
                    using (writer.UseManagedBuffer(buffer))
                    {
                        writer.Write((byte)0, offset);
                        fixed (ushort* v = values)
                        {
                            writer.Write16(v, count, bits);
                        }
                    }

                    // The region ends with the last value; what lies after it is set and must not be taken in.
                    buffer.AsSpan(used).Fill(0xFF);
                    var back = new ushort[count];
                    var reader = new BitReader();
                    using (reader.UseManagedBuffer(buffer, 0, used))
                    {
                        reader.ReadByte(offset);
                        fixed (ushort* b = back)
                        {
                            reader.Read16(b, count, bits);
                        }

                        Assert.Equal((used * 8) - offset - (bits * count), reader.RemainingBits);
                    }

                    Assert.Equal(values, back);
                }
            }
        }
    }
}
