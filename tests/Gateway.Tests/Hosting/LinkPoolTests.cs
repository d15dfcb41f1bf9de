using System.Net;
using System.Net.Sockets;
using Gateway.Tests.Client;
using Microsoft.Extensions.Time.Testing;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using static Gateway.Tests.Hosting.LinkBudgetTests;

namespace Gateway.Tests.Hosting;

/// <summary>Links that never sign in, held open or opened again and again, do not keep an honest client out.</summary>
public sealed class LinkPoolTests
{
    private static readonly TimeSpan Cap = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task A_link_that_does_not_sign_in_is_closed_at_its_deadline_whatever_keep_alives_it_sends()
    {
        var clock = new FakeTimeProvider();
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { SignInDeadline = TimeSpan.FromSeconds(10), ActualizeAtSignIn = false },
            configure: o => o with { LinkClock = clock });
        await using var signedIn = await LinkClient.ConnectAsync(peer.Endpoint);
        await signedIn.WriteAsync(Frame(Uncompressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }))));
        Assert.NotNull(Answer((await signedIn.ReadFrameAsync())!).Response.Success.Auth.Authenticated);
        var idle = new List<LinkClient>();
        try
        {
            for (var i = 0; i < 3; i++)
                idle.Add(await LinkClient.ConnectAsync(peer.Endpoint));
            await Until(() => peer.Peer.Links.UnauthenticatedLinks == 3);

            // Keep-alives all along, and short of the deadline nothing ends.
            for (var second = 0; second < 9; second++)
            {
                foreach (var link in idle)
                    await link.WriteAsync(KeepAlive.Packet);
                clock.Advance(TimeSpan.FromSeconds(1));
            }

            Assert.Equal(3, peer.Peer.Links.UnauthenticatedLinks);
            foreach (var link in idle)
                await link.WriteAsync(KeepAlive.Packet);
            clock.Advance(TimeSpan.FromSeconds(1));

            foreach (var link in idle)
            {
                Assert.Null(await link.ReadFrameAsync(Cap));
                Assert.True(link.Closed);
            }

            await Until(() => peer.Peer.Links.UnauthenticatedLinks == 0);
            // The link that signed in is not bound by the deadline.
            await signedIn.WriteAsync(Frame(Uncompressed(Envelope("t", new Request { GetCurrentTime = new() }))));
            Assert.Equal("t", (await signedIn.ReadFrameAsync())!.ResponseUncompressed.RequestId);
        }
        finally
        {
            foreach (var link in idle)
                await link.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_full_pool_lets_the_oldest_of_a_new_links_kind_give_way_so_an_honest_client_signs_in()
    {
        const int Links = 4;
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { UnauthenticatedLinks = Links, QuietLinks = Links, SilentLinks = Links, ActualizeAtSignIn = false });
        var keptAlive = new List<LinkClient>();
        var bare = new List<TcpClient>();
        try
        {
            for (var i = 0; i < Links; i++)
            {
                var link = await LinkClient.ConnectAsync(peer.Endpoint);
                keptAlive.Add(link);
                await link.WriteAsync(KeepAlive.Packet);
            }

            // Bare links that never send a byte, one more than their places.
            for (var i = 0; i <= Links; i++)
            {
                var tcp = new TcpClient();
                bare.Add(tcp);
                await tcp.ConnectAsync(peer.Endpoint);
                await Until(() => peer.Peer.Links.UnauthenticatedLinks == Math.Min(Links + i + 1, 2 * Links) && peer.Peer.Links.DisplacedLinks == Math.Max(0, i + 1 - Links));
            }

            var buffer = new byte[1];
            using var limit = new CancellationTokenSource(Cap);
            Assert.Equal(0, await bare[0].GetStream().ReadAsync(buffer, limit.Token));

            // The honest client takes the place of the oldest link that keeps alive, and no bare one's.
            using var honest = new ClientHarness(peer.Endpoint);
            await honest.ConnectAsync();
            await honest.SignIn();

            // Had its handshake not arrived by its accept, it waited among the bare links first, and one of them gave way too.
            Assert.InRange(peer.Peer.Links.DisplacedLinks, 2, 3);
            Assert.Null(await keptAlive[0].ReadFrameAsync(Cap));
            Assert.True(keptAlive[0].Closed);
            foreach (var link in keptAlive.Skip(1))
            {
                await link.WriteAsync(KeepAlive.Packet);
                Assert.Null(await link.ReadFrameAsync(TimeSpan.FromMilliseconds(200)));
                Assert.False(link.Closed);
            }

            // The honest link left the pool once it signed in.
            Assert.Equal(2 * Links + 1 - peer.Peer.Links.DisplacedLinks, peer.Peer.Links.UnauthenticatedLinks);
        }
        finally
        {
            foreach (var link in keptAlive)
                await link.DisposeAsync();
            foreach (var tcp in bare)
                tcp.Dispose();
        }
    }

    public static TheoryData<string> HeldClients => new()
    {
        "in its handshake",
        "in its sign-in",
    };

    /// <summary>
    /// An honest client held where the peer hears it but has not signed it in, while four times the places of links
    /// finish their handshakes and go quiet: however many come meanwhile, they give way before it, and once let go it
    /// is answered. The test holds the client, so no race between the flood and the client decides it.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldClients))]
    public async Task An_honest_client_held_while_far_more_quiet_links_than_places_finish_their_handshakes_signs_in(string held)
    {
        // As many places past a handshake as in one, far fewer than the flood.
        const int Places = 256;
        var settings = new PeerSettings
        {
            ReadTimeout = TimeSpan.FromMinutes(10), IdleClose = TimeSpan.FromMinutes(10), ActualizeAtSignIn = false, UnauthenticatedLinks = Places, QuietLinks = Places,
        };
        var places = Places;
        var flood = 4 * places;
        await using var peer = await TestPeer.StartAsync(settings: settings, configure: o => o with { LinkClock = new FakeTimeProvider() });
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(peer.Peer.Handlers.TryGet(Request.PayloadOneofCase.Auth, out var signIn));
        peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, async (request, context) =>
        {
            if (held == "in its sign-in")
            {
                entered.TrySetResult();
                await release.Task.WaitAsync(context.Closing);
            }

            return await signIn(request, context);
        });

        HeldStream? stream = null;
        var connecting = LinkClient.ConnectAsync(peer.Endpoint, wrap: inner => stream = new HeldStream(inner, held == "in its handshake"));
        LinkClient? honest = null;
        var quiet = new QuietLinks();
        try
        {
            using var limit = new CancellationTokenSource(Cap);
            if (held == "in its sign-in")
            {
                honest = await connecting;
                await honest.WriteAsync(Frame(Uncompressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }))));
                await entered.Task.WaitAsync(limit.Token);
            }
            else
            {
                // The peer has answered the client's first flight: it heard the link, whose handshake waits on the client.
                await Until(() => stream is not null);
                await stream!.Answered.WaitAsync(limit.Token);
            }

            await quiet.OpenAsync(peer.Endpoint, flood);
            // The places were full and gave way again and again while the client was held (the peer may end the last
            // handshakes a moment after their clients did).
            await Until(() => peer.Peer.Links.DisplacedLinks >= flood - places);

            if (held == "in its handshake")
            {
                stream!.Release();
                honest = await connecting;
                await honest.WriteAsync(Frame(Uncompressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }))));
            }
            else
            {
                release.SetResult();
            }

            var answer = await honest!.ReadFrameAsync(Cap);
            Assert.False(honest.Closed, "the held client gave its place to the flood");
            Assert.NotNull(Answer(answer!).Response.Success.Auth.Authenticated);
        }
        finally
        {
            release.TrySetResult();
            stream?.Release();
            quiet.Dispose();
            try
            {
                honest ??= await connecting;
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException or SocketException)
            {
                // The test failed already.
            }

            if (honest is not null)
                await honest.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_private_socket_signs_in_a_client_of_this_process_and_leaves_the_full_tcp_pool_untouched()
    {
        const int Links = 4;
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { UnauthenticatedLinks = Links, ActualizeAtSignIn = false },
            configure: o => o with { PrivateSocket = true });
        var path = peer.Peer.PrivateSocketPath;
        Assert.NotNull(path);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }

        var hostile = new List<LinkClient>();
        PrivateGatewayRoutes.Add("127.0.0.1", peer.Endpoint.Port, path);
        try
        {
            for (var i = 0; i < Links; i++)
            {
                var link = await LinkClient.ConnectAsync(peer.Endpoint);
                hostile.Add(link);
                await link.WriteAsync(KeepAlive.Packet);
            }

            await Until(() => peer.Peer.Links.UnauthenticatedLinks == Links);

            // The real client, built for the TCP port, goes through the private socket with the same TLS checks.
            using var own = new ClientHarness(peer.Endpoint);
            await own.ConnectAsync();
            var player = await own.SignIn();

            // No address: the session came through the socket, not the port.
            Assert.Null(peer.Peer.Push.LiveSession(player.Id.Value)!.Address);
            Assert.Equal(0, peer.Peer.Links.DisplacedLinks);
            Assert.Equal(Links, peer.Peer.Links.UnauthenticatedLinks);
            Assert.Equal(0, peer.Peer.PrivateUnauthenticatedLinks);
        }
        finally
        {
            PrivateGatewayRoutes.Remove("127.0.0.1", peer.Endpoint.Port);
            foreach (var link in hostile)
                await link.DisposeAsync();
        }

        await peer.Peer.StopAsync();
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    /// <summary>
    /// A client's socket stream that, when told to, holds what the peer sent first back from the client's TLS until
    /// released: the peer has answered the client's first flight and waits for its next one, mid-handshake.
    /// </summary>
    private sealed class HeldStream(Stream inner, bool hold) : PassThroughStream(inner)
    {
        private readonly TaskCompletionSource _answered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool _held = !hold;

        public Task Answered => _answered.Task;

        public void Release() => _release.TrySetResult();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var count = await Inner.ReadAsync(buffer, cancellationToken);
            if (!_held)
            {
                _held = true;
                _answered.TrySetResult();
                await _release.Task.WaitAsync(cancellationToken);
            }

            return count;
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Links that finish their handshake and send nothing, opened a few at a time. One is closed here only once the peer
    /// closed it: closed here first, it would leave the peer's places rather than give way in them, and the count of
    /// links that gave way would fall short of what the flood made.
    /// </summary>
    private sealed class QuietLinks : IDisposable
    {
        private const int AtOnce = 32;
        private readonly List<(LinkClient Link, Task Ended)> _open = [];

        public async Task OpenAsync(IPEndPoint endpoint, int count)
        {
            for (var done = 0; done < count; done += AtOnce)
            {
                foreach (var link in await Task.WhenAll(Enumerable.Range(0, Math.Min(AtOnce, count - done)).Select(_ => LinkClient.ConnectAsync(endpoint))))
                    _open.Add((link, link.ReadFrameAsync(Cap)));
                for (var i = _open.Count - 1; i >= 0; i--)
                {
                    if (_open[i].Ended.IsCompleted && _open[i].Link.Closed)
                    {
                        await _open[i].Link.DisposeAsync();
                        _open.RemoveAt(i);
                    }
                }
            }
        }

        public void Dispose()
        {
            foreach (var (link, _) in _open)
                link.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _open.Clear();
        }
    }

    private static async Task Until(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(Cap);
        while (!condition())
            await Task.Delay(20, limit.Token);
    }
}
