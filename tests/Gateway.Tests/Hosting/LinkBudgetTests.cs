using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Compression;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Serialization.Proto;

namespace Gateway.Tests.Hosting;

/// <summary>What links that have not signed in, and the compressed requests of those that have, can make the peer hold.</summary>
public sealed class LinkBudgetTests
{
    private static readonly TimeSpan Cap = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task A_compressed_request_before_sign_in_is_dropped_undecoded_past_what_signing_in_needs()
    {
        await using var peer = await TestPeer.StartAsync();
        await using var client = await LinkClient.ConnectAsync(peer.Endpoint);
        // A request that would decode to 200,000 bytes, from a block of a few hundred.
        var large = Envelope("large-" + new string('0', 200_000), new Request { GetCurrentTime = new() });

        await client.WriteAsync([.. Frame(Compressed(large)), .. Frame(Uncompressed(Envelope("next", new Request { GetCurrentTime = new() })))]);

        var answer = await client.ReadFrameAsync();
        Assert.Equal(("next", 3), (answer!.ResponseUncompressed.RequestId, answer.ResponseUncompressed.Response.Error.Code));
        Assert.Equal(0, peer.Peer.Links.DecodedBytes);
    }

    [Fact]
    public async Task A_compressed_sign_in_and_large_compressed_requests_after_it_are_served_within_the_decode_budget()
    {
        const int Sessions = 4;
        const int Requests = 3;
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { DecodeBytes = 1024 * 1024, ActualizeAtSignIn = false });
        var clients = new List<LinkClient>();
        try
        {
            for (var i = 0; i < Sessions; i++)
            {
                var client = await LinkClient.ConnectAsync(peer.Endpoint);
                clients.Add(client);
                // The real client compresses its sign-in too.
                await client.WriteAsync(Frame(Compressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }))));
                Assert.NotNull(Answer((await client.ReadFrameAsync())!).Response.Success.Auth.Authenticated);
            }

            var ids = Enumerable.Range(0, Requests).Select(static r => r + "-" + new string('1', 600_000)).ToList();
            await Task.WhenAll(clients.Select(async client =>
            {
                await client.WriteAsync([.. ids.SelectMany(id => Frame(Compressed(Envelope(id, new Request { GetCurrentTime = new() }))))]);
                foreach (var id in ids)
                {
                    var answer = (await client.ReadFrameAsync())!;
                    Assert.Equal(id, answer.ResponseCompressed.RequestId);
                }
            }));

            Assert.InRange(peer.Peer.Links.DecodedBytes, Sessions * Requests * (long)Envelope(ids[0], new Request { GetCurrentTime = new() }).Length, long.MaxValue);
            Assert.InRange(peer.Peer.Links.DecodingPeak, 1, 1024 * 1024);
            Assert.Equal(0, peer.Peer.Links.DecodingBytes);
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }

    /// <summary>
    /// A script of decodes and frames on a budget of 4 MiB: "+N" starts a decode of N KiB and holds it, "-" ends the
    /// oldest held; "fN" brings all but the last byte of a frame of N KiB in pieces as a link reads them, "c" completes
    /// the oldest such frame, "x" drops it as its link ends; "wN" lets N ms pass on the clock. The release comes only
    /// after decodes above the pooled size, and frame bodies above it, passed the budget and both stayed quiet for the
    /// whole pause since the last one ended.
    /// </summary>
    [Theory]
    [InlineData("large decodes past the budget, then quiet", "+2048 - +2048 - w2000", 1)]
    [InlineData("not quiet long enough", "+2048 - +2048 - w1999", 0)]
    [InlineData("large decodes below the budget", "+2048 - +1536 - w5000", 0)]
    [InlineData("pooled decodes past the budget", "+1024 - +1024 - +1024 - +1024 - +1024 - w5000", 0)]
    [InlineData("a decode still running when the pause ends", "+2048 - +2048 +16 w1000 - w1500 - w1999", 0)]
    [InlineData("that decode ends and the pause passes again", "+2048 - +2048 +16 w1000 - w1500 - w2000", 1)]
    [InlineData("a later decode pushes the release back", "+2048 - +2048 - w1500 +2048 - w1500", 0)]
    [InlineData("once each burst past the budget", "+4096 - w2000 +2048 - w2000 +2048 - w2000", 2)]
    [InlineData("a decode larger than the whole budget", "+8192 - w2000 w5000", 1)]
    [InlineData("large frame bodies past the budget, then quiet", "f2048 c f2048 c w2000", 1)]
    [InlineData("a large frame still arriving when the pause ends", "f2048 c f2048 w2000", 0)]
    [InlineData("its link ends and the pause passes again", "f2048 c f2048 w2000 x w2000", 1)]
    [InlineData("frame bodies of the pooled size or less", "f1024 c f1024 c f1024 c f1024 c f1024 c w5000", 0)]
    [InlineData("a frame arriving while a decode ends", "+2048 f2048 - w2000 c w1999", 0)]
    [InlineData("both quiet for the pause", "+2048 f2048 - w2000 c w2000", 1)]
    public async Task What_large_decodes_and_frame_bodies_left_is_given_back_once_they_are_quiet(string name, string script, int releases)
    {
        _ = name;
        var clock = new FakeTimeProvider();
        var given = 0;
        using var budget = new LinkBudget(new PeerSettings { DecodeBytes = 4L * 1024 * 1024 }, clock, () => given++);
        var held = new Queue<(byte[] Buffer, int Size)>();
        var frames = new Queue<FrameAssembler>();
        foreach (var step in script.Split(' '))
        {
            switch (step[0])
            {
                case 'f':
                    var frame = new FrameAssembler(budget, static () => false);
                    var declared = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture) * 1024;
                    Assert.Equal(FrameAssembler.Cut.Header, Feed(frame, Header(declared)));
                    Assert.Null(frame.Accept());
                    for (var left = declared - 1; left > 0; left -= 16 * 1024)
                        Assert.Equal(FrameAssembler.Cut.NeedMore, Feed(frame, new byte[Math.Min(left, 16 * 1024)]));
                    frames.Enqueue(frame);
                    break;
                case 'c':
                    using (var complete = frames.Dequeue())
                        Assert.Equal(FrameAssembler.Cut.Frame, Feed(complete, [0]));
                    break;
                case 'x':
                    frames.Dequeue().Dispose();
                    break;
                case '+':
                    var size = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture) * 1024;
                    held.Enqueue((await budget.RentDecodeAsync(size, CancellationToken.None), size));
                    break;
                case '-':
                    var (buffer, length) = held.Dequeue();
                    budget.ReturnDecode(buffer, length);
                    break;
                default:
                    clock.Advance(TimeSpan.FromMilliseconds(int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture)));
                    break;
            }
        }

        Assert.Equal((releases, (long)releases), (given, budget.MemoryReleases));
    }

    private static FrameAssembler.Cut Feed(FrameAssembler frame, byte[] bytes)
    {
        Assert.Equal(bytes.Length, frame.Take(bytes, out var cut, out _));
        return cut;
    }

    [Fact]
    public async Task A_declared_length_holds_only_what_arrived_and_a_link_past_the_cap_takes_the_oldest_ones_place()
    {
        const int Links = 8;
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { UnauthenticatedLinks = Links, QuietLinks = Links });
        var clients = new List<LinkClient>();
        try
        {
            for (var i = 0; i < Links; i++)
            {
                var client = await LinkClient.ConnectAsync(peer.Endpoint);
                clients.Add(client);
                await client.WriteAsync([.. Header(100_000), .. new byte[10]]);
            }

            await Until(() => peer.Peer.Links.PendingFrameBytes == Links * 4096L);
            Assert.Equal(Links, peer.Peer.Links.UnauthenticatedLinks);
            Assert.Equal(Links * 4096L, peer.Peer.Links.UnauthenticatedFrameBytes);

            // One more is taken: the oldest gives way, and what it held goes back.
            await using (var newer = await LinkClient.ConnectAsync(peer.Endpoint))
            {
                Assert.Null(await clients[0].ReadFrameAsync());
                Assert.True(clients[0].Closed);
                Assert.Equal(1, peer.Peer.Links.DisplacedLinks);
                await Until(() => peer.Peer.Links.PendingFrameBytes == (Links - 1) * 4096L);
                Assert.Equal(Links, peer.Peer.Links.UnauthenticatedLinks);
            }

            // What the links held goes back when they end, and their places with it.
            foreach (var client in clients)
                await client.DisposeAsync();
            clients.Clear();
            await Until(() => peer.Peer.Links.UnauthenticatedLinks == 0 && peer.Peer.Links.PendingFrameBytes == 0);
            await using var again = await LinkClient.ConnectAsync(peer.Endpoint);
            await again.WriteAsync(Frame(Uncompressed(Envelope("t", new Request { GetCurrentTime = new() }))));
            Assert.Equal("t", (await again.ReadFrameAsync())!.ResponseUncompressed.RequestId);
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }

    /// <summary>
    /// One install token signs in link after link, each then sending most of a frame near the size limit: every newer
    /// sign-in knocks the older session out, which is told, closed and gives back what it held, so the account's links
    /// hold one frame between them however many it opens; once they are all gone and quiet, the memory goes back.
    /// </summary>
    [Fact]
    public async Task Links_of_one_account_signed_in_again_and_again_are_closed_as_knocked_out_and_hold_one_frame_between_them()
    {
        const int Links = 12;
        const int Declared = 1_999_000;
        const int Sent = 1_990_000;
        var clock = new FakeTimeProvider();
        // Time-outs far away: only the knock-outs end the links. A small decode budget makes the bodies worth giving back.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings
        {
            ReadTimeout = TimeSpan.FromMinutes(10), IdleClose = TimeSpan.FromMinutes(10), ActualizeAtSignIn = false, DecodeBytes = 8 * 1024 * 1024,
        }, configure: o => o with { LinkClock = clock });
        var links = new List<LinkClient>();
        try
        {
            string? token = null;
            for (var i = 0; i < Links; i++)
            {
                var link = await LinkClient.ConnectAsync(peer.Endpoint);
                links.Add(link);
                var factors = token is null ? new Factors() : new Factors { InstallToken = new InstallToken { Value = token } };
                await link.WriteAsync(Frame(Uncompressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = factors } }))));
                var signedIn = Answer((await link.ReadFrameAsync())!).Response.Success.Auth.Authenticated;
                token ??= signedIn.Unused.InstallToken.Value;
                if (i > 0)
                {
                    var older = links[i - 1];
                    var notice = await older.ReadFrameAsync(Cap);
                    Assert.Equal(SessionKnockedOutNotification.Types.SessionKnockOutReason.ParallelSessions, notice!.NotificationUncompressed.SessionKnockedOut.Reason);
                    Assert.Null(await older.ReadFrameAsync(Cap));
                    Assert.True(older.Closed, "the knocked-out link " + (i - 1) + " stayed open");
                }

                await link.WriteAsync([.. Header(Declared), .. new byte[Sent]]);
                // The peer holds what arrived of the newest link's frame, and nothing of the older ones'.
                await Until(() => peer.Peer.Links.PendingFrameBytes == LinkBudget.BodyBytes(Declared));
            }

            Assert.Equal(1, peer.Peer.SessionCount);
            Assert.Equal(0, peer.Peer.Links.MemoryReleases);

            foreach (var link in links)
                await link.DisposeAsync();
            links.Clear();
            await Until(() => peer.Peer.SessionCount == 0 && peer.Peer.Links.PendingFrameBytes == 0);
            clock.Advance(LinkBudget.QuietBeforeRelease);
            await Until(() => peer.Peer.Links.MemoryReleases == 1);
        }
        finally
        {
            foreach (var link in links)
                await link.DisposeAsync();
        }
    }

    /// <summary>
    /// Accounts, each signed in on its own link, send most of a frame near the size limit past what all links' frames may
    /// hold together: the largest frame (the oldest among equals) gives way to each that needs room, so the peer never
    /// holds more than the bound, and an honest player's short command is answered while the bound is reached.
    /// </summary>
    [Fact]
    public async Task Frames_of_many_accounts_hold_no_more_than_the_bound_together_and_a_short_command_is_still_answered()
    {
        const int Declared = 2_000_000;
        const int Sent = 1_990_000;
        const int Accounts = 4;
        // Room for two such frames: each newer one takes the oldest one's room, and so does the honest player's sign-in.
        var held = LinkBudget.BodyBytes(Declared);
        var bound = 2 * held;
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings
        {
            ReadTimeout = TimeSpan.FromMinutes(10), IdleClose = TimeSpan.FromMinutes(10), ActualizeAtSignIn = false, FrameBytes = bound,
        });
        var links = new List<LinkClient>();
        try
        {
            for (var i = 0; i < Accounts; i++)
            {
                var link = await SignedInAsync(peer);
                links.Add(link);
                await link.WriteAsync([.. Header(Declared), .. new byte[Sent]]);
                var frames = Math.Min(i + 1, 2);
                await Until(() => peer.Peer.Links.PendingFrameBytes == frames * held);
                Assert.InRange(peer.Peer.Links.PendingFrameBytes, 0, bound);
            }

            for (var i = 0; i < Accounts - 2; i++)
            {
                Assert.Null(await links[i].ReadFrameAsync(Cap));
                Assert.True(links[i].Closed, "the older link " + i + " stayed open");
            }

            await using var honest = await SignedInAsync(peer);
            await honest.WriteAsync(Frame(Uncompressed(Envelope("time", new Request { GetCurrentTime = new() }))));
            var answer = Answer((await honest.ReadFrameAsync(Cap))!);
            Assert.Equal("time", answer.RequestId);
            Assert.NotNull(answer.Response.Success);
            Assert.InRange(peer.Peer.Links.PendingFrameBytes, 0, bound);
            // The honest sign-in took the room of the oldest large frame left.
            Assert.Null(await links[Accounts - 2].ReadFrameAsync(Cap));
            Assert.True(links[Accounts - 2].Closed, "the large frame did not give way to the honest command");
            Assert.Equal(Accounts - 1, peer.Peer.Links.FramesGivenWay);
            Assert.Equal(held, peer.Peer.Links.PendingFrameBytes);
        }
        finally
        {
            foreach (var link in links)
                await link.DisposeAsync();
        }
    }

    /// <summary>Which frames give way when one needs room past the bound: the largest first, the oldest among equals, itself when it is the largest.</summary>
    [Theory]
    [InlineData("room for all", "100 200 300", 400, 1000, "")]
    [InlineData("the largest gives way", "100 300 200", 250, 700, "1")]
    [InlineData("the oldest of equals", "300 300 300", 200, 1000, "0")]
    [InlineData("as many as it takes", "300 300 300", 280, 700, "0 1")]
    [InlineData("the asking frame is the largest", "100 200", 900, 1000, "2")]
    [InlineData("the asking frame as large as the largest, newer", "100 400", 400, 800, "1")]
    public void The_largest_frame_gives_way_first(string name, string held, long asked, long bound, string gaveWay)
    {
        _ = name;
        using var budget = new LinkBudget(new PeerSettings { FrameBytes = bound });
        var given = new List<int>();
        var holds = held.Split(' ').Select((bytes, i) => (Hold: budget.NewHold(() => given.Add(i)), Bytes: long.Parse(bytes, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        foreach (var (hold, bytes) in holds)
            Assert.True(budget.TryHold(hold, bytes, unauthenticated: false));
        var asking = budget.NewHold(() => given.Add(holds.Count));

        var took = budget.TryHold(asking, asked, unauthenticated: false);

        var expected = gaveWay.Length == 0 ? [] : gaveWay.Split(' ').Select(static i => int.Parse(i, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var asker = holds.Count;
        Assert.Equal(!expected.Contains(asker), took);
        Assert.Equal(expected.Where(i => i != asker), given);
        Assert.Equal(expected.Count, budget.FramesGivenWay);
        Assert.InRange(budget.PendingFrameBytes, 0, bound);
        Assert.Equal(holds.Where((_, i) => !expected.Contains(i)).Sum(static h => h.Bytes) + (took ? asked : 0), budget.PendingFrameBytes);
    }

    [Fact]
    public async Task Links_not_signed_in_hold_frames_within_their_budget_in_all()
    {
        const long Budget = 64 * 1024;
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { UnauthenticatedFrameBytes = Budget });
        var clients = new List<LinkClient>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var client = await LinkClient.ConnectAsync(peer.Endpoint);
                clients.Add(client);
                // 30,000 bytes of a frame of 100,000 take a body of 32 KiB.
                await client.WriteAsync([.. Header(100_000), .. new byte[30_000]]);
            }

            var ended = 0;
            foreach (var client in clients)
            {
                if (await client.ReadFrameAsync(TimeSpan.FromSeconds(2)) is null && client.Closed)
                    ended++;
            }

            // Only two can hold the 32 KiB their bytes need.
            Assert.InRange(ended, 2, 4);
            Assert.InRange(peer.Peer.Links.UnauthenticatedFrameBytes, 0, Budget);
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_long_frame_before_sign_in_ends_the_link_and_after_sign_in_is_read_even_sent_at_once_behind_the_sign_in()
    {
        // Time-outs far away: only the length ends the link.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings
        {
            ReadTimeout = TimeSpan.FromMinutes(5), IdleClose = TimeSpan.FromMinutes(5), ActualizeAtSignIn = false,
        });
        await using (var early = await LinkClient.ConnectAsync(peer.Endpoint))
        {
            await early.WriteAsync(Header(1_000_000));
            Assert.Null(await early.ReadFrameAsync());
            Assert.True(early.Closed);
        }

        await using var client = await LinkClient.ConnectAsync(peer.Endpoint);
        var id = "long-" + new string('2', 1_000_000);
        await client.WriteAsync([
            .. Frame(Uncompressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }))),
            .. Frame(Uncompressed(Envelope(id, new Request { GetCurrentTime = new() }))),
        ]);

        Assert.Equal("auth", Answer((await client.ReadFrameAsync())!).RequestId);
        Assert.Equal(id, Answer((await client.ReadFrameAsync())!).RequestId);
        Assert.Equal(0, peer.Peer.Links.UnauthenticatedLinks);
    }

    // A link signed in as a new account.
    private static async Task<LinkClient> SignedInAsync(TestPeer peer)
    {
        var link = await LinkClient.ConnectAsync(peer.Endpoint);
        await link.WriteAsync(Frame(Uncompressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }))));
        Assert.NotNull(Answer((await link.ReadFrameAsync(Cap))!).Response.Success.Auth.Authenticated);
        return link;
    }

    private static async Task Until(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(Cap);
        while (!condition())
            await Task.Delay(20, limit.Token);
    }

    internal static ResponseEnvelope Answer(ServerToClient frame) => frame.PayloadCase == ServerToClient.PayloadOneofCase.ResponseCompressed
        ? Veltrix.Gateway.Client.CompressedEnvelope.Decode(frame.ResponseCompressed, int.MaxValue, ResponseEnvelope.Parser) is var envelope
          && frame.ResponseCompressed.RequestId.Length > 0 ? new ResponseEnvelope(envelope) { RequestId = frame.ResponseCompressed.RequestId } : envelope
        : frame.ResponseUncompressed;

    internal static byte[] Header(int length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        return header;
    }

    internal static byte[] Frame(byte[] payload) => [.. Header(payload.Length), .. payload];

    internal static byte[] Envelope(string id, Request request) => new RequestEnvelope { RequestId = id, Request = request }.ToByteArray();

    internal static byte[] Uncompressed(byte[] envelope) =>
        new ClientToServer { RequestUncompressed = RequestEnvelope.Parser.ParseFrom(envelope) }.ToByteArray();

    internal static byte[] Compressed(byte[] envelope) =>
        new ClientToServer { RequestCompressed = new Compressed { UncompressedSize = envelope.Length, Bytes = ByteString.CopyFrom(Codec.Encode(envelope)) } }
            .ToByteArray();

    /// <summary>A TLS client that writes the bytes a test gives and reads the peer's frames, from a loopback address of its choice.</summary>
    internal sealed class LinkClient : IAsyncDisposable
    {
        private readonly TcpClient _tcp;
        private readonly SslStream _tls;

        private LinkClient(TcpClient tcp, SslStream tls)
        {
            _tcp = tcp;
            _tls = tls;
        }

        /// <summary>The peer closed the link.</summary>
        public bool Closed { get; private set; }

        /// <param name="wrap">What the TLS client reads and writes through, around the socket's stream.</param>
        public static async Task<LinkClient> ConnectAsync(IPEndPoint endpoint, IPAddress? from = null, Func<Stream, Stream>? wrap = null)
        {
            var tcp = from is null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
            try
            {
                using var limit = new CancellationTokenSource(Cap);
                await tcp.ConnectAsync(endpoint, limit.Token);
                var tls = new SslStream(wrap is null ? tcp.GetStream() : wrap(tcp.GetStream()));
                await tls.AuthenticateAsClientAsync(TlsTrust.CreateClientOptions(endpoint.Address.ToString()), limit.Token);
                return new LinkClient(tcp, tls);
            }
            catch
            {
                tcp.Dispose();
                throw;
            }
        }

        /// <summary>
        /// Connects to a port or a Unix socket with the options given (their chain policy and host name checked the
        /// ordinary way) and tells the certificate the peer showed.
        /// </summary>
        public static async Task<LinkClient> ConnectAsync(EndPoint endpoint, SslClientAuthenticationOptions options, Action<X509Certificate2> shown)
        {
            var tcp = new TcpClient();
            try
            {
                using var limit = new CancellationTokenSource(Cap);
                if (endpoint is UnixDomainSocketEndPoint)
                {
                    tcp.Client.Dispose();
                    tcp.Client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                }

                await tcp.Client.ConnectAsync(endpoint, limit.Token);
                var tls = new SslStream(tcp.GetStream());
                await tls.AuthenticateAsClientAsync(options, limit.Token);
                shown(X509CertificateLoader.LoadCertificate(tls.RemoteCertificate!.GetRawCertData()));
                return new LinkClient(tcp, tls);
            }
            catch
            {
                tcp.Dispose();
                throw;
            }
        }

        public async Task WriteAsync(byte[] bytes)
        {
            await _tls.WriteAsync(bytes);
            await _tls.FlushAsync();
        }

        /// <summary>The next frame, keep-alives skipped; null once the peer closed the link or nothing came within the wait.</summary>
        public async Task<ServerToClient?> ReadFrameAsync(TimeSpan? wait = null)
        {
            var header = new byte[4];
            using var limit = new CancellationTokenSource(wait ?? TimeSpan.FromSeconds(30));
            try
            {
                while (true)
                {
                    await _tls.ReadExactlyAsync(header, limit.Token);
                    if (KeepAlive.IsKeepAlive(header))
                        continue;
                    var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
                    await _tls.ReadExactlyAsync(payload, limit.Token);
                    return ServerToClient.Parser.ParseFrom(payload);
                }
            }
            catch (Exception e) when (e is EndOfStreamException or IOException)
            {
                Closed = true;
                return null;
            }
            catch (OperationCanceledException) when (wait is not null)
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
