/*
 * Checks that GatewayFrameReader rebuilds frames from a byte stream cut at arbitrary places. The
 * first test copies chunks into FreeSpace, reports them with Advance and calls TryCut until it
 * finds no further frame. The second writes only a header with a bad length and expects TryCut to
 * refuse it.
 */
using Veltrix.Gateway.Client;

namespace Backend.Tests.Veltrix.Gateway.Client;

public sealed class GatewayFrameReaderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4096)]
    [InlineData(1 << 20)]
    public void Frames_come_out_whole_however_the_bytes_are_split(int chunk)
    {
        // Covers an empty payload, small ones, one far above the starting capacity and the largest
        // allowed.
        int[] lengths = [0, 1, 5, 100_000, 3, GatewayFrameReader.MaxFrameLength];
        var stream = new List<byte>(KeepAlive.Packet);
        foreach (var length in lengths)
        {
            var header = new byte[4];
            GatewayFrameReader.WriteHeader(header, length);
            stream.AddRange(header);
            // The bytes depend on position and length, so shifted or mixed-up payloads are
            // noticed.
            stream.AddRange(Enumerable.Range(0, length).Select(i => (byte)(i + length)));
            stream.AddRange(KeepAlive.Packet);
        }

        var reader = new GatewayFrameReader(initialCapacity: 16);
        var bytes = stream.ToArray();
        var payloads = new List<byte[]>();
        var keepAlives = 0;
        for (var offset = 0; offset < bytes.Length;)
        {
            var space = reader.FreeSpace.Span;
            // The space must be asked for anew each round and may be smaller than the chunk, so
            // the copy takes the smallest of chunk, space and remaining bytes.
            var count = Math.Min(Math.Min(chunk, space.Length), bytes.Length - offset);
            bytes.AsSpan(offset, count).CopyTo(space);
            reader.Advance(count);
            offset += count;
            while (reader.TryCut(out var payload))
            {
                // Null marks a keep-alive; a frame of length 0 gives an empty array instead.
                if (payload is null)
                    keepAlives++;
                else
                    payloads.Add(payload);
            }
        }

        Assert.False(reader.HasPartialFrame);
        // One keep-alive leads the stream and one follows each frame: 6 + 1 = 7.
        Assert.Equal(lengths.Length + 1, keepAlives);
        Assert.Equal(lengths, payloads.Select(static p => p.Length));
        Assert.All(payloads, p => Assert.True(p.Select((b, i) => b == (byte)(i + p.Length)).All(static ok => ok)));
    }

    [Theory]
    [InlineData(GatewayFrameReader.MaxFrameLength + 1, "Received very big size of message = 2000001")]
    [InlineData(int.MaxValue, "Received very big size of message = 2147483647")]
    [InlineData(-2, "Received negative size of message = -2")]
    public void A_length_out_of_bounds_is_refused_from_its_header_alone(int length, string message)
    {
        var reader = new GatewayFrameReader(initialCapacity: 16);
        GatewayFrameReader.WriteHeader(reader.FreeSpace.Span, length);
        reader.Advance(4);

        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => reader.TryCut(out _)).Message);
    }
}
