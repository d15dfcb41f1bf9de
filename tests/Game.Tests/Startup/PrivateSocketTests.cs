using System.Net.Security;
using System.Net.Sockets;
using Desktop.Tests;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;

namespace Game.Tests.Startup;

/// <summary>The game's link to its own peer, while another local process holds every place of the peer's TCP port.</summary>
[Collection(GpuCollection.Name)]
public sealed class PrivateSocketTests
{
    [Fact]
    public void The_game_signs_in_through_its_peers_private_socket_while_links_hold_the_tcp_port()
    {
        const int Links = 4;
        // The deadline far away: the held links keep their places for the whole start-up.
        using var harness = new StartupHarness(peer: new PeerSettings { UnauthenticatedLinks = Links, QuietLinks = Links, SignInDeadline = TimeSpan.FromMinutes(10) },
            privateSocket: true);
        var held = new List<(TcpClient Tcp, SslStream Tls)>();
        try
        {
            for (var i = 0; i < Links; i++)
            {
                var tcp = new TcpClient();
                tcp.Connect(harness.Peer.Endpoint);
                var tls = new SslStream(tcp.GetStream());
                held.Add((tcp, tls));
                tls.AuthenticateAsClient(TlsTrust.CreateClientOptions("127.0.0.1"));
                tls.Write([0xFF, 0xFF, 0xFF, 0xFF]);
            }

            harness.LoadRoot();
            Assert.True(harness.StartUp());

            // Signed in without taking any held link's place.
            Assert.Equal(0, harness.Peer.Peer.Links.DisplacedLinks);
            Assert.Equal(Links, harness.Peer.Peer.Links.UnauthenticatedLinks);
        }
        finally
        {
            foreach (var (tcp, tls) in held)
            {
                tls.Dispose();
                tcp.Dispose();
            }
        }
    }
}
