/*
 * Checks that CompressedEnvelope.Send queues on a link the same bytes as a message built from
 * CompressedEnvelope.Encode and serialized in one go, and that Decode turns those bytes back into
 * an equal envelope. A recording link takes the place of the connection and keeps the frames in
 * memory, so no network is involved. Two refusals are checked as well: a frame above the caller's
 * limit throws before anything is queued, and a block whose declared size is wrong fails to
 * decode.
 */
using Google.Protobuf;
using Veltrix.Compression;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;

namespace Gateway.Tests.Client;

/// <summary>The envelope's compressed form written through pooled buffers: the same bytes on the wire, read back whole.</summary>
public sealed class CompressedEnvelopeTests
{
    public static TheoryData<string, Request> Requests => new()
    {
        { "an empty request", new Request() },
        { "a small request", new Request { GetCurrentTime = new GetCurrentTimeRequest() } },
        { "a request of 200 KB", new Request { Auth = new AuthRequest { Factors = new Factors { InstallToken = new InstallToken { Value = new string('d', 200_000) } } } } },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_pooled_frame_is_the_plain_frame_and_decodes_to_the_envelope(string name, Request request)
    {
        var envelope = new RequestEnvelope { RequestId = "r-" + name, Request = request };
        var plain = new ClientToServer { RequestCompressed = CompressedEnvelope.Encode(envelope) }.ToByteArray();

        // Twice, so the second frame is written over buffers the pool has handed out before.
        for (var i = 0; i < 2; i++)
        {
            var link = new RecordingLink();
            CompressedEnvelope.Send(link, envelope, static c => new ClientToServer { RequestCompressed = c }, GatewayFrameReader.MaxFrameLength);
            var pooled = Assert.Single(link.Sent);
            Assert.Equal(plain, pooled);
            var read = ClientToServer.Parser.ParseFrom(pooled);
            // The decode cap of 1 << 20 is 1,048,576 bytes, well above the largest row's envelope
            // of a little over 200,000, so the cap plays no part here.
            Assert.Equal(envelope, CompressedEnvelope.Decode(read.RequestCompressed, 1 << 20, RequestEnvelope.Parser));
        }
    }

    [Fact]
    public void A_frame_above_the_limit_is_refused_and_a_broken_block_fails_to_decode()
    {
        var envelope = new RequestEnvelope { RequestId = "r", Request = new Request { GetCurrentTime = new GetCurrentTimeRequest() } };
        var link = new RecordingLink();
        // Even this small envelope needs more than 8 bytes once wrapped, so the limit is what
        // stops it; the empty list below shows that the refusal comes before the link's Send.
        var tooLong = Assert.Throws<InvalidDataException>(() => CompressedEnvelope.Send(link, envelope, static c => new ClientToServer { RequestCompressed = c }, 8));
        Assert.Contains("above the limit of 8 bytes", tooLong.Message, StringComparison.Ordinal);
        Assert.Empty(link.Sent);

        var block = Codec.Encode(envelope.ToByteArray());
        // The block itself is whole. Its declared size is one byte too small, so the failure comes
        // from the mismatch alone.
        var shorter = new Compressed { UncompressedSize = envelope.CalculateSize() - 1, Bytes = ByteString.CopyFrom(block) };
        Assert.Throws<InvalidDataException>(() => CompressedEnvelope.Decode(shorter, 1 << 20, RequestEnvelope.Parser));
    }

    /// <summary>Keeps what is queued; a frame comes as its bytes, as a link without a write buffer of its own takes it.</summary>
    private sealed class RecordingLink : IGatewayConnection
    {
        public List<byte[]> Sent { get; } = [];

        public GatewayConnectionState ConnectionState { get; set; } = GatewayConnectionState.Connected;

        public TimeSpan TimeFromLastReceivedMessage => TimeSpan.Zero;

        public byte[]? DequeueNextMessage() => null;

        public void Send(byte[] message) => Sent.Add(message);

        public void Disconnect(string reason, Exception? exception)
        {
        }

        public void Service()
        {
        }
    }
}
