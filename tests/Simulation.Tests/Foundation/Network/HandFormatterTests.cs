/*
 * Pins the exact bits that the input sample, grade and position formatters put on the wire, and
 * what reading them restores. The tests build native slices in one arena, write them through a
 * BitWriter into a managed array and read them back from the same bit offset into a second slice.
 * The input tests prefill that second slice with a filler byte, so a change to a field that does
 * not travel shows up. Malformed counts must be refused before the destination changes. Slices
 * point into the arena, so they are valid only until Dispose releases it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Foundation.Network;

public unsafe class HandFormatterTests : IDisposable
{
    private readonly Arena _arena = new(Allocator.Persistent);

    public void Dispose()
    {
        _arena.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Each case holds the action counts per sample, the bit the body starts at and its length in
    /// bits. A sample costs 4 bytes of count, 28 per action, 1 of buttons and 2 flag bits. For [1,
    /// 3] that is 8 + 112 + 2 = 122 bytes and 4 bits, or 980 bits.
    /// </summary>
    public static TheoryData<int[], int, int> Batches()
    {
        var data = new TheoryData<int[], int, int>();
        // The expected length is the same at each of the eight start bits, so the body must not
        // pad itself to a byte boundary.
        for (var bit = 0; bit < 8; bit++)
        {
            data.Add([0], bit, (5 * 8) + 2);
            data.Add([1, 3], bit, (((8 + (4 * 28)) + 2) * 8) + 4);
        }

        data.Add([4, 0, 2, 4, 1], 5, (((5 * 4) + (11 * 28) + 5) * 8) + 10);
        // An empty batch writes no bits at all, not even a count.
        data.Add([], 3, 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Batches))]
    public void Input_batches_travel_in_columns_and_keep_the_untouched_tail(int[] counts, int startBit, int bits)
    {
        var samples = Samples(counts);
        var sink = new SizeSink();
        var buffer = new byte[1024];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            Skip(writer, startBit);
            new InputSampleFormatter(sink).Write(samples, writer, _arena);
            Assert.Equal(startBit + bits, (buffer.Length * 8) - writer.RemainingBits);
            // The sink gets whole bytes counted from the start of the buffer, skipped bits
            // included: start bit 7 with a 42-bit body gives (49 + 7) / 8 = 7.
            Assert.Equal([(startBit + bits + 7) / 8], sink.Sizes);
        }

        // Destinations hold other values everywhere: only the sent fields may change.
        var back = Samples(counts.Select(_ => 0).ToArray(), filler: 0xEE);
        // Read overwrites the samples in place, so their filler is copied to managed arrays first.
        var before = Bytes(back);
        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            Skip(reader, startBit);
            new InputSampleFormatter(null).Read(back, reader, _arena);
            Assert.Equal((buffer.Length * 8) - startBit - bits, reader.RemainingBits);
        }

        for (var i = 0; i < counts.Length; i++)
        {
            var got = back.Buffer[i];
            var sent = samples.Buffer[i];
            Assert.Equal(sent.ActionsCount, got.ActionsCount);
            Assert.Equal(sent.Buttons.PressedButtons, got.Buttons.PressedButtons);
            Assert.Equal((sent.PlayAgainAccepted, sent.PlayerReady), (got.PlayAgainAccepted, got.PlayerReady));
            // Actions past the count do not travel. The first counts[i] * 28 bytes must match what
            // was sent, and the rest must still hold filler.
            var actionBytes = counts[i] * InputAction.Size;
            Assert.Equal(sent.ActionsBytes[..actionBytes].ToArray(), got.ActionsBytes[..actionBytes].ToArray());
            Assert.Equal(before[i].Tail[actionBytes..], got.ActionsBytes[actionBytes..].ToArray());
            // The sent samples carry a nonzero SatchelInput.Version, so sending that struct by
            // mistake would replace the filler here.
            Assert.Equal(before[i].Command, Command(got));
            Assert.Equal(before[i].Padding, ((byte*)(back.Buffer + i))[3]);
        }
    }

    /// <summary>
    /// One sample starting at bit 0 puts the columns on whole bytes: the count in bytes 0 to 3, the
    /// action in 4 to 31, the buttons in 32 and the flags in the top two bits of 33.
    /// </summary>
    [Fact]
    public void Input_wire_image_is_counts_actions_buttons_then_flag_bits()
    {
        var samples = Samples([1]);
        var buffer = new byte[64];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            new InputSampleFormatter(null).Write(samples, writer, _arena);
        }

        var action = samples.Buffer[0].ActionsBytes[..28].ToArray();
        Assert.Equal([1, 0, 0, 0], buffer[..4]);
        Assert.Equal(action, buffer[4..32]);
        Assert.Equal(samples.Buffer[0].Buttons.PressedButtons, buffer[32]);
        // Sample 0 has both flags set, so this is 0x80 | 0x40 = 0xC0, with the six low bits zero.
        var flags = (samples.Buffer[0].PlayAgainAccepted ? 0x80 : 0) | (samples.Buffer[0].PlayerReady ? 0x40 : 0);
        Assert.Equal(flags, buffer[33]);
        Assert.Equal(1, new InputSampleFormatter(null).GetProtocolHash());
    }

    /// <summary>
    /// A sample may hold at most 4 actions. [4, 4] passes that check but needs 1792 + 16 + 4 = 1812
    /// bits after the counts, where 56 bytes leave 448. [1] needs 224 + 8 + 2 = 234 bits and misses
    /// by 10.
    /// </summary>
    public static TheoryData<int[], int, string> Hostile => new()
    {
        { [-1], 64, "sample 0 holds -1 actions" },
        { [0, 5], 64, "sample 1 holds 5 actions" },
        { [int.MaxValue], 64, "sample 0 holds 2147483647 actions" },
        { [4, 4], 64, "8 actions of 2 samples need" },
        { [1], 4 + 28, "1 actions of 1 samples need 234 bits, 224 left" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_counts_are_refused_before_anything_changes(int[] counts, int bytes, string words)
    {
        var buffer = new byte[bytes];
        // The counts form the start of the body; the bytes after them stay zero.
        MemoryMarshal.Cast<int, byte>(counts.AsSpan()).CopyTo(buffer);
        var back = Samples(counts.Select(_ => 0).ToArray(), filler: 0xEE);
        var before = new ReadOnlySpan<byte>(back.Buffer, back.Length * sizeof(InputSample)).ToArray();
        var next = NextBlock();
        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            var error = Assert.Throws<InvalidDataException>(() => new InputSampleFormatter(null).Read(back, reader, _arena));
            Assert.StartsWith("Malformed input body: ", error.Message, StringComparison.Ordinal);
            Assert.Contains(words, error.Message, StringComparison.Ordinal);
        }

        Assert.Equal(before, new ReadOnlySpan<byte>(back.Buffer, back.Length * sizeof(InputSample)).ToArray());

        // The columns taken before the refusal went back to the arena with the scope.
        Assert.True(next == NextBlock());
    }

    [Fact]
    public void Writing_a_sample_with_too_many_actions_is_refused()
    {
        var samples = Samples([2]);
        samples.Buffer[0].ActionsCount = 5;
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(new byte[1024]))
        {
            Assert.Throws<InvalidOperationException>(() => new InputSampleFormatter(null).Write(samples, writer, _arena));
            // The count is checked before the first bit goes out, so a refused batch leaves
            // nothing half written.
            Assert.Equal(0, writer.WrittenByteCount);
        }
    }

    /// <summary>
    /// Rank takes the high four bits and level the low four. Values above 15 end up as 15 instead
    /// of spilling into the other half: level 16 with rank 2 gives 0x2F.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0x13, 1, 3)]
    [InlineData(15, 15, 0xFF, 15, 15)]
    [InlineData(0, 0, 0x00, 0, 0)]
    [InlineData(2, 16, 0x2F, 2, 15)]
    [InlineData(200, 1, 0xF1, 15, 1)]
    public void Grades_pack_rank_and_level_into_one_byte(int rank, int level, int packed, int rankBack, int levelBack)
    {
        var grades = _arena.Take<Grade>(2);
        grades[0] = new Grade(rank, level);
        grades[1] = new Grade(1, 1);
        var (wire, back) = RoundTrip(default(GradeFormatter), grades, 3, 2);
        // The body starts at bit 3, so the first grade spans two bytes. The shifts join its halves
        // and the cast drops the three skipped bits.
        Assert.Equal(packed, (byte)((wire[0] << 3) | (wire[1] >> 5)));
        Assert.Equal((rankBack, levelBack), (back[0].Rank, back[0].Level));
        Assert.Equal((1, 1), (back[1].Rank, back[1].Level));
        Assert.Equal(0, default(GradeFormatter).GetProtocolHash());
    }

    /// <summary>
    /// Steps are the coordinate times 100, cut toward zero and kept to 16 bits: 400 becomes 40000,
    /// which wraps to 40000 - 65536 = -25536 and reads back as -255.36. NaN and infinity travel as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1.234f, 123, 1.23f)]
    [InlineData(-0.005f, 0, 0f)]
    [InlineData(-1.239f, -123, -1.23f)]
    [InlineData(400f, -25536, -255.36f)]
    [InlineData(float.NaN, 0, 0f)]
    [InlineData(float.PositiveInfinity, 0, 0f)]
    public void Positions_travel_in_hundredths(float coordinate, short steps, float back)
    {
        var positions = _arena.Take<Position>(1);
        positions[0] = new Position(new Vector3(coordinate, 0.5f, -2f));
        var (wire, read) = RoundTrip(default(PositionFormatter), positions, 0, 6);
        Assert.Equal(steps, BitConverter.ToInt16(wire, 0));
        // The other axes are 0.5 as 50 and -2 as -200, which is 0xFF38 with its low byte first.
        Assert.Equal([50, 0, 0x38, 0xFF], wire[2..6]);
        Assert.Equal(new Vector3(back, 0.5f, -2f), read[0].Value);
        Assert.Equal(0, default(PositionFormatter).GetProtocolHash());
    }

    /// <summary>
    /// Writes the values after startBit skipped bits, checks that they took exactly the given
    /// bytes, then reads them into a fresh slice from the same offset. Two spare bytes leave room
    /// for the skipped bits.
    /// </summary>
    private (byte[] Wire, Slice<T> Back) RoundTrip<T, TFormatter>(TFormatter formatter, Slice<T> values, int startBit, int bytes)
        where T : unmanaged
        where TFormatter : IFormatter<T>
    {
        var buffer = new byte[bytes + 2];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            Skip(writer, startBit);
            formatter.Write(values, writer, _arena);
            Assert.Equal(startBit + (bytes * 8), (buffer.Length * 8) - writer.RemainingBits);
        }

        var back = _arena.Take<T>(values.Length);
        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            Skip(reader, startBit);
            formatter.Read(back, reader, _arena);
        }

        return (buffer, back);
    }

    /// <summary>
    /// Takes a block inside a scope that closes on return, so the arena's position is unchanged.
    /// Two equal results mean nothing taken in between is still held.
    /// </summary>
    private nint NextBlock()
    {
        using var probe = _arena.EnterScope();
        return (nint)_arena.TakeRaw<long>(1);
    }

    /// <summary>
    /// With filler 0 it builds samples with the given counts; with any other filler it leaves raw
    /// bytes and uses just the number of counts.
    /// </summary>
    private Slice<InputSample> Samples(int[] counts, byte filler = 0)
    {
        var samples = _arena.Take<InputSample>(counts.Length);
        new Span<byte>(samples.Buffer, counts.Length * sizeof(InputSample)).Fill(filler);
        // The id runs on across samples, so no two actions are alike and a misplaced one is
        // noticed.
        var id = 1;
        for (var i = 0; i < counts.Length; i++)
        {
            ref var sample = ref samples.Buffer[i];
            if (filler != 0)
            {
                continue;
            }

            sample.ActionsCount = counts[i];
            sample.Buttons = new ButtonsInput((ButtonTypes)(i + 1));
            sample.PlayAgainAccepted = i % 2 == 0;
            sample.PlayerReady = i % 3 != 1;
            sample.SatchelInput.Version = 1000 + i;
            var actions = MemoryMarshal.Cast<byte, InputAction>(sample.ActionsBytes);
            for (var a = 0; a < counts[i]; a++)
            {
                actions[a] = new InputAction
                {
                    PublishTime = id * 0.25f,
                    Id = (byte)id,
                    Action = SatchelInputAction.Merge,
                    Payload = new InputActionPayload { Source = new NetworkEntity((ushort)(100 + id)), BagPosition = new BagPosition(id, -id), BlueprintIndex = (short)-id },
                };
                id++;
            }
        }

        return samples;
    }

    private static (byte[] Command, byte Padding, byte[] Tail)[] Bytes(Slice<InputSample> samples)
    {
        var result = new (byte[], byte, byte[])[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            result[i] = (Command(samples.Buffer[i]), ((byte*)(samples.Buffer + i))[3], samples.Buffer[i].ActionsBytes.ToArray());
        }

        return result;
    }

    /// <summary>
    /// The parameter is a copy on the stack, so its address can be taken without pinning.
    /// </summary>
    private static byte[] Command(InputSample sample) => new ReadOnlySpan<byte>(&sample.SatchelInput, sizeof(SatchelInput)).ToArray();

    private static void Skip(BitWriter writer, int bits)
    {
        if (bits > 0)
        {
            writer.Write((byte)0x55, bits);
        }
    }

    private static void Skip(BitReader reader, int bits)
    {
        if (bits > 0)
        {
            // One byte receives the skipped bits, so bits must not exceed 8.
            byte skipped;
            reader.Read(&skipped, 1, bits);
        }
    }

    private sealed class SizeSink : IInputSizeAnalytics
    {
        public List<int> Sizes { get; } = [];

        public void TrackInputSize(int bytes) => Sizes.Add(bytes);
    }
}
