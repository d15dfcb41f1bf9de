/*
 * Pins the bit-level output of snapshot writers and formatters, the hash folding behind protocol
 * hashes, and the default equality used for prediction. Expected bytes are literals, so a change
 * in bit order, byte order or field width fails here even when reading and writing still agree
 * with each other. Inputs are built by Of in native memory taken from _arena, and Bytes runs a
 * write against a fresh managed buffer and returns the bytes it used. Tests that also read back
 * attach a BitReader to the same buffer once the writer has released it.
 */
using System.Numerics;
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Formatting;

public unsafe class FormattingTests : LeakCheckedTest
{
    /// <summary>
    /// Backs the slices built by Of and the read targets. They are not freed one by one, so none
    /// may be used after Dispose.
    /// </summary>
    private readonly Arena _arena = new(Allocator.Persistent);

    /// <summary>
    /// The native memory goes first, so it is already released when the base class does its own
    /// teardown.
    /// </summary>
    public override void Dispose()
    {
        _arena.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Multi-byte values go out low byte first, while bits fill a stream byte from the top: true,
    /// false, true becomes 101 and five zero bits, 0xA0.
    /// </summary>
    [Fact]
    public void Values_take_their_golden_bits()
    {
        Assert.Equal([0x34, 0x12], Bytes(w => w.Write(Of<ushort>(0x1234))));
        Assert.Equal([0xA0], Bytes(w => w.Write(Of(true, false, true))));
        Assert.Equal([0x01, 0x02, 0x03], Bytes(w => SnapshotTraits.SnapshotFormatter.Write(Of(new ClientId(1), new ClientId(2), new ClientId(3)), w, _arena)));
        Assert.Equal([0x02, 0x01], Bytes(w => SnapshotTraits.SnapshotFormatter.Write(Of(new NetworkOwner(new NetworkEntity(0x0102))), w, _arena)));

        // Three bits in, each byte of the raw value straddles two stream bytes.
        Assert.Equal([0x06, 0x82, 0x40], Bytes(w =>
        {
            // Three zero bits followed by 0x34 (00110100) and 0x12 (00010010) give 00000110
            // 10000010 01000000, which is 06 82 40.
            w.Write((byte)0, 3);
            w.Write(Of<ushort>(0x1234));
        }));

        // A byte started 2 bits in: its top 6 bits end the first stream byte.
        Assert.Equal([0x3F, 0xC0], Bytes(w =>
        {
            w.Write((byte)0, 2);
            SnapshotFormatter.Byte.Write(Of<byte>(0xFF), w, _arena);
        }));
    }

    /// <summary>
    /// The width is the count of low bits stored per index. At 10 bits 0x03FF survives, while
    /// 0x0400 has only bit 10 set and comes back as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0x03FF, 0)]
    [InlineData(10, 0x03FF, 0x03FF)]
    [InlineData(10, 0x0400, 0)]
    [InlineData(16, 0xFFFF, 0xFFFF)]
    public void Indices_keep_only_their_width(int bits, int value, int expected)
    {
        var buffer = new byte[4];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            writer.Write(Of((ushort)value), (byte)bits);
            // A started byte counts as written: 10 bits give (10 + 7) / 8 = 2 bytes, and 0 bits
            // give none.
            Assert.Equal((bits + 7) / 8, writer.WrittenByteCount);
        }

        // Starts with all bits set, so the read must overwrite the whole element. Even at width 0,
        // where no bits are consumed, the result has to be 0.
        var back = Of<ushort>(0xFFFF);
        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            reader.Read(back, (byte)bits);
            Assert.Equal(32 - bits, reader.RemainingBits);
        }

        Assert.Equal(expected, back[0]);
    }

    /// <summary>
    /// Both the width check and the space check must come before any bit is stored. The lone first
    /// bit and the count of 23 remaining bits show that a refused write neither moves the position
    /// nor leaves partial data.
    /// </summary>
    [Fact]
    public void Failures_leave_the_stream_untouched()
    {
        var buffer = new byte[3];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            writer.Write((byte)1, 1);
            var width = Assert.Throws<OverflowException>(() => writer.Write(Of<ushort>(1), 17));
            Assert.Contains("17 bits of maximum 16", width.Message, StringComparison.Ordinal);

            // Three bytes from bit 1 need four.
            Assert.Throws<OverflowException>(() => writer.Write(Of<byte>(1, 2, 3)));
            Assert.Equal(23, writer.RemainingBits);
            writer.Write(Of<byte>()); // an empty run moves nothing
            Assert.Equal(23, writer.RemainingBits);
        }

        // Only the first written bit is set, at the top of the first byte.
        Assert.Equal([0x80, 0, 0], buffer);
    }

    /// <summary>
    /// The leading bool pushes the floats and vectors off byte alignment, so the round trip covers
    /// the shifted path: 1 + 3 * 32 = 97 bits, then 96 more for the vector make 193.
    /// </summary>
    [Fact]
    public void Raw_runs_round_trip_bit_for_bit()
    {
        var values = Of(1.5f, float.NaN, -0f);
        var vectors = Of(new Vector3(1, 2, 3));
        var buffer = new byte[32];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            writer.WriteBool(true);
            SnapshotFormatter.Single.Write(values, writer, _arena);
            Assert.Equal(97, 256 - writer.RemainingBits);
            SnapshotFormatter.Vector3.Write(vectors, writer, _arena);
            Assert.Equal(193, 256 - writer.RemainingBits);
        }

        var backValues = _arena.Take<float>(3);
        var backVectors = _arena.Take<Vector3>(1);
        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            reader.ReadBool();
            SnapshotFormatter.Single.Read(backValues, reader, _arena);
            SnapshotFormatter.Vector3.Read(backVectors, reader, _arena);
        }

        // Compared as bytes because float equality would accept 0 in place of -0 and could not
        // show that the NaN kept its bits.
        Assert.Equal(values.AsBytes().ToArray(), backValues.AsBytes().ToArray());
        Assert.Equal(new Vector3(1, 2, 3), backVectors[0]);
    }

    /// <summary>
    /// Only bit 0 of each byte is sent: 1, 0, 3, 2 become 1, 0, 1, 0, hence 0xA0. The values 3 and
    /// 2 therefore do not survive, and reading replaces the old 9s with plain 1 or 0.
    /// </summary>
    [Fact]
    public void Mask_formatter_carries_the_lowest_bit_and_reads_0_or_1()
    {
        var flags = Of<byte>(1, 0, 3, 2);
        var buffer = new byte[1];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            default(MaskFormatter<byte>).Write(flags, writer, _arena);
        }

        Assert.Equal(0xA0, buffer[0]);
        var back = Of<byte>(9, 9, 9, 9);
        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            default(MaskFormatter<byte>).Read(back, reader, _arena);
        }

        Assert.Equal([1, 0, 1, 0], back.ToArray());
        // An int element type is refused with an exception instead of being cut down to one bit.
        Assert.Throws<ArgumentException>(() => default(MaskFormatter<int>).Write(Of(1), writer, _arena));
    }

    [Fact]
    public void As_bytes_views_the_same_memory()
    {
        var values = _arena.Take<Vector3>(5);
        var bytes = values.AsBytes();
        // Five vectors of three 4-byte floats: 5 * 12 = 60.
        Assert.Equal(60, bytes.Length);
        Assert.True(bytes.Buffer == (byte*)values.Buffer);
    }

    /// <summary>
    /// Each row is hash, value, expected, where the fold is (hash * 37) ^ value in wrapping 32-bit
    /// arithmetic. For 1 and 5, 37 ^ 5 = 32; for 2 and -1, 74 with its bits inverted is -75.
    /// </summary>
    public static TheoryData<int, int, int> IntegerFolds => new()
    {
        { 1, 5, 32 },
        { -1, 0, -37 },
        { 2, -1, -75 },
        { int.MaxValue, 0, int.MaxValue - 36 },
    };

    [Theory]
    [MemberData(nameof(IntegerFolds))]
    public void Integer_folds_wrap(int hash, int value, int expected) =>
        Assert.Equal(expected, SnapshotFormatter.CombineHash(hash, value));

    /// <summary>
    /// The length is folded first, then each char. For "abc" from 0: 3, then 3 * 37 ^ 97 = 14, then
    /// 14 * 37 ^ 98 = 612, then 612 * 37 ^ 99 = 22551. An empty text still folds its length 0, so 5
    /// becomes 5 * 37 = 185.
    /// </summary>
    [Theory]
    [InlineData(0, "abc", 22551)]
    [InlineData(0, "ab", 1621)]
    [InlineData(0, "ba", 1449)]
    [InlineData(0, "", 0)]
    [InlineData(5, "", 185)]
    public void Text_folds_take_the_length_then_each_unit(int hash, string text, int expected) =>
        Assert.Equal(expected, SnapshotFormatter.CombineHash(hash, text));

    [Fact]
    public void Formatter_hashes_are_zero_and_folding_one_multiplies()
    {
        Assert.Equal(0, SnapshotTraits.SnapshotFormatter.GetProtocolHash());
        Assert.Equal(0, TestModule.Formatter.GetProtocolHash());
        // Folding in a formatter whose hash is 0 still multiplies by 37, so its presence changes
        // the result.
        Assert.Equal(7 * 37, SnapshotFormatter.CombineHash(7, SnapshotFormatter.Boolean));
        Assert.Equal(7 * 37, SnapshotFormatter.CombineHash(7, DefaultFormatter<Quaternion>.Instance));
        Assert.Equal(BitConverter.GetBytes(22551), new byte[] { 0x17, 0x58, 0, 0 });
        Assert.Throws<NullReferenceException>(() => SnapshotFormatter.CombineHash(0, (string)null!));
    }

    [Fact]
    public void Default_comparer_compares_every_byte()
    {
        var comparer = default(DefaultComparer<TestPadded>);
        Assert.True(comparer.Equals(new TestPadded { Kind = 1, Amount = 100 }, new TestPadded { Kind = 1, Amount = 100 }));
        Assert.False(comparer.Equals(new TestPadded { Kind = 1, Amount = 100 }, new TestPadded { Kind = 1, Amount = 101 }));
        // The two zeros are equal as floats but differ in the sign bit, so a byte comparison tells
        // them apart.
        Assert.False(default(DefaultComparer<float>).Equals(0f, -0f));
        Assert.Equal(comparer.GetHashCode(new TestPadded { Amount = 5 }), comparer.GetHashCode(new TestPadded { Amount = 5 }));
        Assert.True(SnapshotPrediction.Equals(default(DefaultComparer<int>), 100, 100));
        Assert.False(SnapshotTraits.SnapshotPrediction.Equals(true, false));
        Assert.True(SnapshotTraits.SnapshotPrediction.Equals(false, false));
    }

    /// <summary>
    /// Returns just the bytes the callback produced, with a partly filled last byte included and
    /// its unused bits zero. The callback has 16 bytes of room.
    /// </summary>
    private static byte[] Bytes(Action<BitWriter> write)
    {
        var buffer = new byte[16];
        var writer = new BitWriter();
        int count;
        using (writer.UseManagedBuffer(buffer))
        {
            write(writer);
            // Read while the buffer is still attached to the writer.
            count = writer.WrittenByteCount;
        }

        return buffer.AsSpan(0, count).ToArray();
    }

    /// <summary>
    /// Copies the values into arena memory, since the formatters take native slices and not managed
    /// arrays. With no arguments it yields an empty slice.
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
