/*
 * Tests the gateway client as a whole, through ClientHarness, against two kinds of server.
 * ScriptedTlsServer hands the test the raw TLS stream, on which ReadRequest and WriteFrame play
 * the gateway's side frame by frame; TestPeer is a running peer that answers by itself and can be
 * stopped and started again. The tests follow what becomes of a pending request when a bad frame
 * arrives, the link goes silent, a frame is too large or the peer closes. With the scripted
 * server, accepting has to start before ConnectAsync and be awaited after it, since each side of
 * the handshake waits for the other.
 */
using System.Net.Security;
using Backend.Tests;
using Google.Protobuf;
using Vantor.Gateway.Testing;
using Veltrix.Common;
using Veltrix.Compression;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Gateway.Tests.Client;

public sealed class GatewayClientTests
{
    /// <summary>
    /// Each row holds a name, a frame's payload and the start of the text to be logged. The size
    /// rows each reach a different check. 17 MiB is 17,825,792 bytes, over the 16 MiB cap, yet only
    /// about 89 times its 200,000-byte block, a ratio LZ4 can reach. 1,000,000 bytes is under the
    /// cap but 100,000 times its block, which LZ4 cannot reach. The last block is valid but holds
    /// 40 bytes where 50 are declared.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFrames => new()
    {
        {
            "unparsable", Enumerable.Repeat((byte)0xFF, 100).ToArray(),
            "Error on parse gateway response (message_data=" + string.Join("-", Enumerable.Repeat("FF", 64)) + "... (100 bytes)"
        },
        {
            "compressed notification", new ServerToClient { NotificationCompressed = new Compressed { UncompressedSize = 1, Bytes = ByteString.CopyFrom(1) } }.ToByteArray(),
            "Unsupported message (payloadCase=NotificationCompressed)"
        },
        {
            "no case", new ServerToClient().ToByteArray(), "Unsupported message (payloadCase=None)"
        },
        {
            "size above the cap", Compressed(17 * 1024 * 1024, new byte[200_000]),
            "A compressed envelope declares 17825792 bytes, above the limit of 16777216."
        },
        {
            "size above what the block holds", Compressed(1_000_000, new byte[10]),
            "Uncompressed size 1000000 is more than a block of 10 bytes can hold."
        },
        {
            "a block decoding to another count", Compressed(50, Codec.Encode(new byte[40])),
            "The LZ4 block of"
        },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_from_the_gateway_is_logged_and_dropped_and_the_link_stays_up(string name, byte[] frame, string logged)
    {
        using var server = new ScriptedTlsServer();
        using var log = CapturedLog.Open(debug: false);
        var accepted = server.AcceptAsync();
        using var client = new ClientHarness(server.Endpoint);
        await client.ConnectAsync();
        var tls = (await accepted)!;
        var answer = client.Send(new Request { GetCurrentTime = new GetCurrentTimeRequest() });
        // The harness generates the request id inside Send, so the server's side has to read it
        // off the wire before it can answer.
        var id = (await ReadRequest(tls)).RequestId;

        // The bad frame goes first on the same stream, so the answer can only arrive if the client
        // read past it. That order also means its log line is there to check once the answer is
        // in.
        await WriteFrame(tls, frame);
        // The id comes back in capitals, on the wrapper only: it still names the pending request.
        var envelope = new ResponseEnvelope { Response = new Response { Success = new Response.Types.Success { GetCurrentTime = new() } } };
        var bytes = envelope.ToByteArray();
        await WriteFrame(tls, new ServerToClient
        {
            ResponseCompressed = new Compressed
            {
                UncompressedSize = bytes.Length, Bytes = ByteString.CopyFrom(Codec.Encode(bytes)), RequestId = id.ToUpperInvariant(),
            },
        }.ToByteArray());

        var response = await answer.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(Response.ValueOneofCase.Success, response.ValueCase);
        Assert.Equal(GatewayConnectionState.Connected, client.Client.State);
        Assert.True(log.Lines.Any(l => l.StartsWith("E Error on handle gateway response. | " + logged, StringComparison.Ordinal)), name);
    }

    [Fact]
    public async Task Silence_from_the_gateway_ends_the_link_while_the_client_keeps_it_alive()
    {
        using var server = new ScriptedTlsServer();
        using var log = CapturedLog.Open(debug: false);
        var accepted = server.AcceptAsync();
        var watcher = new RecordingWatcher();
        // Keep-alives go out five times within the one-second limit, yet the link must still end:
        // what the client sends does not count as something received. The server writes nothing
        // after the handshake.
        using var client = new ClientHarness(server.Endpoint, new GatewayClientSettings
        {
            KeepAliveInterval = TimeSpan.FromMilliseconds(200),
            LastReceivedMessageTimeout = TimeSpan.FromSeconds(1),
        }, watcher: watcher);
        await client.ConnectAsync();
        var tls = (await accepted)!;
        // Thirty seconds is far beyond the one-second silence limit, so the request ends through
        // the disconnect and not through its own time-out.
        var pending = client.Send(new Request { GetCurrentTime = new GetCurrentTimeRequest() }, TimeSpan.FromSeconds(30));
        // Takes the whole request frame off the stream, so that the next four bytes are a
        // keep-alive and not part of the request.
        _ = await ReadRequest(tls);

        var keepAlive = new byte[4];
        await tls.ReadExactlyAsync(keepAlive).AsTask().WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(KeepAlive.Packet, keepAlive);

        await client.WaitFor(GatewayConnectionState.Disconnected);
        var lost = await Assert.ThrowsAsync<ClientDisconnectedException>(() => pending);
        Assert.Equal("Client was disconnected.", lost.Message);
        Assert.Contains("disconnect: Health check expired", watcher.Calls);
        // A request made after the loss is refused with a message of its own, which differs from
        // the one given to requests that were pending at the time.
        var refused = await Assert.ThrowsAsync<ClientDisconnectedException>(() => client.Send(new Request()));
        Assert.Equal("Can't handle request on disconnected client: Connection lost", refused.Message);
    }

    [Fact]
    public async Task A_request_too_large_for_a_frame_fails_alone_and_the_next_one_is_answered()
    {
        await using var peer = await TestPeer.StartAsync();
        // Compression is off so that the text counts in full; a run of one repeated character
        // would otherwise shrink to fit. At 2,000,001 bytes the text alone is one above the
        // largest frame, before any wrapping.
        using var client = new ClientHarness(peer.Endpoint, new GatewayClientSettings { CompressionEnabled = false });
        await client.ConnectAsync();
        var huge = new Request { HandleReceipt = new HandleReceiptRequest { Receipt = new() { PlayhostJson = new string('x', 2_000_001) } } };

        // Neither send is awaited before the other is made, so the small request is under way
        // together with the one that fails.
        var tooLarge = client.Send(huge);
        var small = client.Send(new Request { GetCurrentTime = new GetCurrentTimeRequest() });

        var error = await Assert.ThrowsAsync<VeltrixException>(() => tooLarge);
        Assert.Equal("Error on send request", error.Message);
        Assert.IsType<InvalidDataException>(error.InnerException);
        // An error answer is enough here: it shows that the request reached the peer and that the
        // reply found its way back to the right caller.
        Assert.Equal(3, (await small.WaitAsync(TimeSpan.FromSeconds(20))).Error.Code);
        Assert.Equal(GatewayConnectionState.Connected, client.Client.State);
    }

    [Fact]
    public async Task The_peer_stopped_under_a_held_request_fails_it_at_the_close_and_a_restart_keeps_the_player()
    {
        // Without the sign-in's actualization, which may draw an empty daily deal anew at each sign-in.
        await using var peer = await TestPeer.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings { ActualizeAtSignIn = false });
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();
        var signedIn = await client.SignIn();
        var token = signedIn.Unused.InstallToken.Value;
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler signals that the request has arrived, then waits without end. Only the
        // cancellation of context.Closing ends that wait, and it does so by throwing, so the
        // success below is not returned and the client cannot get an answer before the close.
        peer.Peer.Handlers.Replace(Request.PayloadOneofCase.FindEvents, async (_, context) =>
        {
            held.TrySetResult();
            await Task.Delay(Timeout.Infinite, context.Closing);
            return new Response.Types.Success();
        });
        var pending = client.Send(new Request { FindEvents = new FindEventsRequest() }, TimeSpan.FromSeconds(60));
        await held.Task.WaitAsync(TimeSpan.FromSeconds(20));

        var stopping = System.Diagnostics.Stopwatch.StartNew();
        await peer.StopAsync();
        var error = await Assert.ThrowsAsync<ClientDisconnectedException>(() => pending.WaitAsync(TimeSpan.FromSeconds(20)));

        Assert.Equal("Client was disconnected.", error.Message);
        // Half the request's time-out: a loaded machine's slow stop is still told from the time-out.
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(30), "failed by the close, not by a time-out: " + stopping.Elapsed);
        await peer.StartAgainAsync();
        // The same client object connects a second time, which works only once the peer is
        // listening again.
        await client.ConnectAsync();
        var again = await client.SignIn(token);
        // An equal id shows that the token led back to the same player, and an equal snapshot
        // version that neither the restart nor the second sign-in moved the state on.
        Assert.Equal((signedIn.Id.Value, signedIn.SnapshotVersion.Value), (again.Id.Value, again.SnapshotVersion.Value));
    }

    /// <summary>
    /// Writes the declared size as given, without comparing it with the block, which is what lets
    /// the rows above declare false sizes.
    /// </summary>
    private static byte[] Compressed(int size, byte[] block) =>
        new ServerToClient { ResponseCompressed = new Compressed { UncompressedSize = size, Bytes = ByteString.CopyFrom(block) } }.ToByteArray();

    /// <summary>
    /// Reads one frame: a four-byte big-endian length, then that many bytes. It expects the
    /// compressed form of the request, so it does not suit a client whose compression is turned
    /// off.
    /// </summary>
    private static async Task<RequestEnvelope> ReadRequest(SslStream tls)
    {
        var header = new byte[4];
        await tls.ReadExactlyAsync(header).AsTask().WaitAsync(TimeSpan.FromMinutes(1));
        var payload = new byte[System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header)];
        await tls.ReadExactlyAsync(payload);
        var frame = ClientToServer.Parser.ParseFrom(payload);
        var compressed = frame.RequestCompressed;
        return RequestEnvelope.Parser.ParseFrom(Codec.Decode(compressed.Bytes.ToByteArray(), compressed.UncompressedSize, 0).Span);
    }

    private static async Task WriteFrame(SslStream tls, byte[] payload)
    {
        var header = new byte[4];
        GatewayFrameReader.WriteHeader(header, payload.Length);
        await tls.WriteAsync((byte[])[.. header, .. payload]);
        await tls.FlushAsync();
    }
}
