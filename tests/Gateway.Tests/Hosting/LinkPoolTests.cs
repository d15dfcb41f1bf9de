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

    // Older links that keep alive, then newer bare ones that never send a byte. Silent links holding a quarter of the
    // places are a flood and go first; a single one is judged by its age like the rest.
    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(7, 1, false)]
    public async Task A_full_pool_lets_a_link_give_way_so_an_honest_client_signs_in(int keptAlive, int bare, bool bareGivesWay)
    {
        const int Links = 8;
        Assert.Equal(Links, keptAlive + bare);
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { UnauthenticatedLinks = Links, ActualizeAtSignIn = false });
        var handshaken = new List<LinkClient>();
        var silent = new List<TcpClient>();
        try
        {
            for (var i = 0; i < keptAlive; i++)
            {
                var link = await LinkClient.ConnectAsync(peer.Endpoint);
                handshaken.Add(link);
                await link.WriteAsync(KeepAlive.Packet);
            }

            for (var i = 0; i < bare; i++)
            {
                var tcp = new TcpClient();
                silent.Add(tcp);
                await tcp.ConnectAsync(peer.Endpoint);
                await Until(() => peer.Peer.Links.UnauthenticatedLinks == keptAlive + i + 1);
            }

            using var honest = new ClientHarness(peer.Endpoint);
            await honest.ConnectAsync();
            await honest.SignIn();

            Assert.Equal(1, peer.Peer.Links.DisplacedLinks);
            var buffer = new byte[1];
            using var limit = new CancellationTokenSource(Cap);
            if (bareGivesWay)
            {
                Assert.Equal(0, await silent[0].GetStream().ReadAsync(buffer, limit.Token));
            }
            else
            {
                Assert.Null(await handshaken[0].ReadFrameAsync(Cap));
                Assert.True(handshaken[0].Closed);
            }

            // The others keep their places.
            foreach (var link in handshaken.Skip(bareGivesWay ? 0 : 1))
            {
                await link.WriteAsync(KeepAlive.Packet);
                Assert.Null(await link.ReadFrameAsync(TimeSpan.FromMilliseconds(200)));
                Assert.False(link.Closed);
            }

            // The honest link left the pool once it signed in.
            Assert.Equal(Links - 1, peer.Peer.Links.UnauthenticatedLinks);
        }
        finally
        {
            foreach (var link in handshaken)
                await link.DisposeAsync();
            foreach (var tcp in silent)
                tcp.Dispose();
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

    private static async Task Until(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(Cap);
        while (!condition())
            await Task.Delay(20, limit.Token);
    }
}
