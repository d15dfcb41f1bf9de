/*
 * Checks the block codec by round trips and by damaged input. Encode's blocks go back through
 * Decode, which is told the uncompressed size and the offset, and through DecodePayload, which
 * reads that size from a four-byte field ahead of the block. Malformed payloads must fail with a
 * message that names the problem, without a large allocation on the way.
 */
using System.Buffers.Binary;
using Veltrix.Compression;

namespace Backend.Tests.Veltrix.Compression;

public sealed class CodecTests
{
    public static TheoryData<string, byte[]> Buffers()
    {
        var random = new byte[10_000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        var repetitive = new byte[100_000];
        for (var i = 0; i < repetitive.Length; i++)
            repetitive[i] = (byte)(i % 5);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "one byte", [42] },
            { "random", random },
            { "repetitive", repetitive },
        };
    }

    [Theory]
    [MemberData(nameof(Buffers))]
    public void Blocks_round_trip_with_exact_sizes(string name, byte[] source)
    {
        var block = Codec.Encode(source);
        // Data that does not compress may grow slightly: 10,000 random bytes may take at most
        // 10,000 + 39 + 16 = 10,055, and an empty source at most 16.
        Assert.InRange(block.Length, 0, source.Length + (source.Length / 255) + 16);
        // The pattern repeats every five bytes, so its 100,000 bytes must shrink below 2,000.
        if (name == "repetitive")
            Assert.True(block.Length < source.Length / 50, name);

        Assert.Equal(source, Codec.Decode(block, source.Length, 0).ToArray());

        // Bytes before the offset belong to someone else.
        var framed = new byte[] { 0xFF, 0xEE, 0xDD }.Concat(block).ToArray();
        Assert.Equal(source, Codec.Decode(framed, source.Length, 3).ToArray());

        var payload = new byte[4 + block.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, source.Length);
        block.CopyTo(payload, 4);
        Assert.Equal(source, Codec.DecodePayload(payload).ToArray());
    }

    [Fact]
    public void Size_zero_gives_an_empty_view_and_the_size_field_is_little_endian()
    {
        // With a declared size of zero, both an encoded empty block and no bytes at all are
        // accepted.
        Assert.True(Codec.Decode(Codec.Encode([]), 0, 0).IsEmpty);
        Assert.True(Codec.Decode([], 0, 0).IsEmpty);

        var sixteen = Enumerable.Range(0, 16).Select(static i => (byte)i).ToArray();
        // The field reads 16 in little-endian order; read the other way round it would be
        // 268,435,456.
        byte[] payload = [0x10, 0x00, 0x00, 0x00, .. Codec.Encode(sixteen)];
        Assert.Equal(sixteen, Codec.DecodePayload(payload).ToArray());
    }

    public static TheoryData<string, byte[], string> BrokenPayloads()
    {
        var block = Codec.Encode(Enumerable.Range(0, 1000).Select(static i => (byte)(i * 7)).ToArray());
        // The size fields are little-endian: E8 03 is the true 1000, E9 03 is 1001 and 64 is 100.
        // The cap case declares 67,108,865, one byte over 64 MiB, and the case after it exactly 64
        // MiB, which is refused because three bytes of block cannot hold that much.
        return new TheoryData<string, byte[], string>
        {
            { "no size", [0x10, 0x00, 0x00], "has no size" },
            { "negative size", [0xFF, 0xFF, 0xFF, 0xFF, .. block], "Negative uncompressed size -1" },
            { "above the cap", [0x01, 0x00, 0x00, 0x04, .. block], "above the limit" },
            // 2 GiB from a block of a few bytes must not be allocated.
            { "more than the block can hold", [0x00, 0x00, 0x00, 0x04, 1, 2, 3], "more than a block of 3 bytes" },
            { "truncated block", [0xE8, 0x03, 0x00, 0x00, .. block.AsSpan(0, block.Length / 2)], "not the 1000 bytes declared" },
            { "size too small", [0x64, 0x00, 0x00, 0x00, .. block], "not the 100 bytes declared" },
            { "size too large", [0xE9, 0x03, 0x00, 0x00, .. block], "not the 1001 bytes declared" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenPayloads))]
    public void Malformed_payloads_fail_before_any_large_allocation(string name, byte[] payload, string message)
    {
        // Counts this thread's allocations only, and includes the exception and its message, hence
        // an allowance of 64 KiB rather than zero. The payload was built earlier and is not
        // counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => Codec.DecodePayload(payload));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.True(allocated < 64 * 1024, name + " allocated " + allocated + " bytes");
    }

    /// <summary>
    /// Offset 3 lies past the end of two bytes. The size is zero, so the offset has to be checked
    /// even when there is nothing to decode.
    /// </summary>
    [Fact]
    public void An_offset_outside_the_source_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Codec.Decode([1, 2], 0, 3));
}
