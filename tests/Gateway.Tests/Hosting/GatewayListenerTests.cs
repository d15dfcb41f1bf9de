using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Google.Protobuf;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Compression;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;

namespace Gateway.Tests.Hosting;

public sealed class GatewayListenerTests
{
    public static TheoryData<string, byte[]> SessionEnders => new()
    {
        { "a length over the limit", Header(GatewayFrameReader.MaxFrameLength + 1) },
        { "a negative length", [0xFF, 0xFF, 0xFF, 0xFE] },
        { "a close in the middle of a frame", [.. Header(10), 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(SessionEnders))]
    public async Task A_broken_frame_ends_that_session_only_and_unanswered(string name, byte[] bytes)
    {
        await using var peer = await TestPeer.StartAsync();
        await using var bystander = await RawClient.ConnectAsync(peer.Endpoint);
        await using var culprit = await RawClient.ConnectAsync(peer.Endpoint);

        await culprit.WriteAsync(bytes);
        if (name.Contains("close", StringComparison.Ordinal))
            culprit.Close();
        else
            Assert.Null(await culprit.ReadFrameAsync());

        await bystander.WriteAsync(Frame(Envelope("b1", new Request { GetCurrentTime = new() })));
        var answer = await bystander.ReadFrameAsync();
        Assert.Equal(("b1", 3), (answer!.ResponseUncompressed.RequestId, answer.ResponseUncompressed.Response.Error.Code));
    }

    public static TheoryData<string, byte[]> DroppedPayloads => new()
    {
        { "garbage", [0xFF, 0xFF, 0x01, 0x02] },
        { "an envelope without request id", Envelope("", new Request { GetCurrentTime = new() }) },
        { "a frame without a request", new ClientToServer().ToByteArray() },
        { "a negative compressed size", CompressedEnvelope(-1, [0]) },
        { "a compressed size above the cap", CompressedEnvelope(17 * 1024 * 1024, new byte[100_000]) },
        { "a compressed size above what the block holds", CompressedEnvelope(1000, new byte[2]) },
        { "a block decoding to another count", CompressedEnvelope(100, Codec.Encode(new byte[50])) },
        // Cut inside the seed's wrapper, on a byte the wrapper's reader skips as a field: the parser fails with an
        // invalid operation of its own, not its parse error.
        { "an envelope cut inside a wrapper field", CutInsideWrapper(new ClientToServer { RequestUncompressed = SeededEnvelope() }.ToByteArray()) },
        { "a truncated compressed envelope", CompressedEnvelope(CutInsideWrapper(SeededEnvelope().ToByteArray()).Length, Codec.Encode(CutInsideWrapper(SeededEnvelope().ToByteArray()))) },
    };

    private static RequestEnvelope SeededEnvelope() => new()
    {
        RequestId = "x",
        Request = new Request { ExecuteCommand = new ExecuteCommandRequest { TransactionId = "t", Command = new Command { Custom = new CustomCommand { TypeFullName = "t", RandomSeed = 5 } } } },
    };

    // The seed comes last: its wrapper (field 3, two bytes: 08 05) becomes one byte, 56, and the bytes end there.
    private static byte[] CutInsideWrapper(byte[] bytes)
    {
        Assert.Equal([0x1A, 0x02, 0x08, 0x05], bytes[^4..]);
        return [.. bytes[..^2], 0x56];
    }

    [Theory]
    [MemberData(nameof(DroppedPayloads))]
    public async Task A_bad_payload_is_dropped_and_the_session_goes_on(string name, byte[] payload)
    {
        await using var peer = await TestPeer.StartAsync();
        await using var client = await RawClient.ConnectAsync(peer.Endpoint);

        await client.WriteAsync([.. Frame(payload), .. Frame(Envelope("next", new Request { GetCurrentTime = new() }))]);

        var answer = await client.ReadFrameAsync();
        Assert.True(answer is not null, name);
        Assert.Equal("next", answer.ResponseUncompressed.RequestId);
    }

    [Fact]
    public async Task Requests_held_when_the_peer_stops_are_never_answered_only_closed()
    {
        const int Sessions = 16;
        await using var peer = await TestPeer.StartAsync();
        var held = 0;
        var allHeld = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Half the handlers fail with the cancellation, half answer at once from within it: neither may be sent.
        peer.Peer.Handlers.Replace(Request.PayloadOneofCase.FindEvents, async (_, context) =>
        {
            var index = Interlocked.Increment(ref held);
            if (index == Sessions)
                allHeld.TrySetResult();
            if (index % 2 == 0)
            {
                await Task.Delay(Timeout.Infinite, context.Closing);
            }
            else
            {
                var closed = new TaskCompletionSource();
                await using var registration = context.Closing.Register(() => closed.TrySetResult());
                await closed.Task.ConfigureAwait(false);
            }

            return new Response.Types.Success();
        });
        var clients = new List<RawClient>();
        try
        {
            for (var i = 0; i < Sessions; i++)
            {
                var client = await RawClient.ConnectAsync(peer.Endpoint);
                clients.Add(client);
                await client.WriteAsync(Frame(Envelope("a", new Request { Auth = new AuthRequest { Factors = new Factors() } })));
                Assert.NotNull(await client.ReadFrameAsync());
                await client.WriteAsync(Frame(Envelope("held", new Request { FindEvents = new FindEventsRequest() })));
            }

            await allHeld.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await peer.StopAsync();

            // A stop cancels the handlers' waits; what they make of it must not reach the wire as an answer.
            foreach (var client in clients)
                Assert.Null(await client.ReadFrameAsync());
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_compressed_request_is_answered_under_its_id_as_received()
    {
        await using var peer = await TestPeer.StartAsync();
        await using var client = await RawClient.ConnectAsync(peer.Endpoint);
        var envelope = new RequestEnvelope { RequestId = "MiXeD", Request = new Request { GetCurrentTime = new() } }.ToByteArray();

        await client.WriteAsync(Frame(CompressedEnvelope(envelope.Length, Codec.Encode(envelope))));

        Assert.Equal("MiXeD", (await client.ReadFrameAsync())!.ResponseUncompressed.RequestId);
    }

    [Fact]
    public async Task A_slow_sender_is_served_within_the_read_time_out_and_closed_past_it()
    {
        await using var peer = await TestPeer.StartAsync();
        await using var quick = await RawClient.ConnectAsync(peer.Endpoint);
        await using var slow = await RawClient.ConnectAsync(peer.Endpoint);
        // Nine bytes take four seconds; the request names no kind, so it is answered with code 2.
        var small = Frame(Envelope("q", null));
        var large = Frame(Envelope("s", new Request { GetCurrentTime = new() }));
        Assert.Equal(9, small.Length);

        var clock = Stopwatch.StartNew();
        // The slow writer fails once the peer has closed its session; only the close matters here.
        _ = slow.TrickleAsync(large).ContinueWith(static t => t.Exception, TaskScheduler.Default);
        await quick.TrickleAsync(small);

        var answer = await quick.ReadFrameAsync();
        Assert.Equal(("q", 2), (answer!.ResponseUncompressed.RequestId, answer.ResponseUncompressed.Response.Error.Code));
        Assert.Null(await slow.ReadFrameAsync());
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(4.5), TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task The_peer_keeps_a_quiet_session_alive_and_closes_it_after_the_idle_time()
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings
        {
            KeepAliveAfter = TimeSpan.FromMilliseconds(200),
            IdleClose = TimeSpan.FromSeconds(1.5),
        });
        // Started before the connect, so before the peer's idle time starts: however long the handshake or the
        // await after it take, the span covers the whole idle time.
        var clock = Stopwatch.StartNew();
        await using var client = await RawClient.ConnectAsync(peer.Endpoint);

        Assert.Null(await client.ReadFrameAsync());

        Assert.InRange(client.KeepAlives, 3, 10);
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(1.4), TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task A_handler_that_holds_the_reader_past_the_idle_time_leaves_the_session_open()
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { IdleClose = TimeSpan.FromSeconds(1) });
        // Work done before the handler's first wait runs on the session's reader, as a loaded engine's command does.
        peer.Peer.Handlers.Replace(Request.PayloadOneofCase.FindEvents, (_, _) =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(2.5));
            return Task.FromResult(new Response.Types.Success());
        });
        await using var client = await RawClient.ConnectAsync(peer.Endpoint);
        await client.WriteAsync(Frame(Envelope("a", new Request { Auth = new AuthRequest { Factors = new Factors() } })));
        Assert.NotNull(await client.ReadFrameAsync());

        await client.WriteAsync(Frame(Envelope("slow", new Request { FindEvents = new FindEventsRequest() })));
        Assert.Equal("slow", (await client.ReadFrameAsync())?.ResponseUncompressed.RequestId);
        await client.WriteAsync(Frame(Envelope("next", new Request { GetCurrentTime = new() })));

        Assert.Equal("next", (await client.ReadFrameAsync())?.ResponseUncompressed.RequestId);
    }

    [Fact]
    public async Task A_stalled_handshake_is_dropped_at_the_read_time_out()
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { ReadTimeout = TimeSpan.FromSeconds(1) });
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(peer.Endpoint);

        var read = await tcp.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(0, read);
    }

    private static byte[] Header(int length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        return header;
    }

    private static byte[] Frame(byte[] payload) => [.. Header(payload.Length), .. payload];

    private static byte[] Envelope(string id, Request? request)
    {
        var envelope = new RequestEnvelope { RequestId = id };
        if (request is not null)
            envelope.Request = request;
        return new ClientToServer { RequestUncompressed = envelope }.ToByteArray();
    }

    private static byte[] CompressedEnvelope(int size, byte[] block) =>
        new ClientToServer { RequestCompressed = new Compressed { UncompressedSize = size, Bytes = ByteString.CopyFrom(block) } }.ToByteArray();

    /// <summary>A client that writes frame bytes as the test gives them, and reads the peer's frames.</summary>
    private sealed class RawClient : IAsyncDisposable
    {
        private readonly TcpClient _tcp;
        private readonly SslStream _tls;

        private RawClient(TcpClient tcp, SslStream tls)
        {
            _tcp = tcp;
            _tls = tls;
        }

        public int KeepAlives { get; private set; }

        public static async Task<RawClient> ConnectAsync(IPEndPoint endpoint)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync(endpoint);
            var tls = new SslStream(tcp.GetStream());
            await tls.AuthenticateAsClientAsync(TlsTrust.CreateClientOptions(endpoint.Address.ToString()));
            return new RawClient(tcp, tls);
        }

        public async Task WriteAsync(byte[] bytes)
        {
            await _tls.WriteAsync(bytes);
            await _tls.FlushAsync();
        }

        /// <summary>A byte every 500 ms.</summary>
        public async Task TrickleAsync(byte[] bytes)
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                if (i > 0)
                    await Task.Delay(500);
                await WriteAsync([bytes[i]]);
            }
        }

        public void Close() => _tls.Close();

        /// <summary>The next frame, keep-alives skipped; null once the peer closed the session.</summary>
        public async Task<ServerToClient?> ReadFrameAsync()
        {
            var header = new byte[4];
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                while (true)
                {
                    await _tls.ReadExactlyAsync(header, limit.Token);
                    if (KeepAlive.IsKeepAlive(header))
                    {
                        KeepAlives++;
                        continue;
                    }

                    var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
                    await _tls.ReadExactlyAsync(payload, limit.Token);
                    return ServerToClient.Parser.ParseFrom(payload);
                }
            }
            catch (Exception e) when (e is EndOfStreamException or IOException)
            {
                return null;
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _tls.DisposeAsync();
            _tcp.Dispose();
        }
    }
}
