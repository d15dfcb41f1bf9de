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
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { UnauthenticatedLinks = Links, SilentLinks = Links, ActualizeAtSignIn = false });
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
