using System.Net;
using System.Net.Sockets;
using Vantor.Gateway;
using Vantor.Gateway.Testing;
using Veltrix.Ping.Client;

namespace Gateway.Tests.Ping;

public sealed class PingEchoTests
{
    [Fact]
    public async Task The_region_ping_client_gets_every_echo_from_the_peer_and_again_after_a_restart_on_the_same_port()
    {
        await using var peer = await TestPeer.StartAsync(configure: static options => options with { PingPort = 0 });
        var endpoint = Assert.IsType<IPEndPoint>(peer.Peer.PingEndpoint);
        Assert.Equal(IPAddress.Loopback, endpoint.Address);

        var first = Assert.Single(await PingClient.Ping([new DnsEndPoint("127.0.0.1", endpoint.Port)]));
        await peer.RestartAsync();
        var again = Assert.Single(await PingClient.Ping([new DnsEndPoint("127.0.0.1", endpoint.Port)]));

        Assert.Equal(endpoint, peer.Peer.PingEndpoint);
        foreach (var info in new[] { first, again })
        {
            Assert.True(info.LostRatio < 0.01f, "lost " + info.LostRatio);
            Assert.InRange(info.MedRT, info.MinRT, info.MaxRT);
            Assert.InRange(info.MaxRT, 0, 500);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(1500)]
    public async Task Each_datagram_comes_back_unchanged_to_its_own_sender(int size)
    {
        await using var peer = await TestPeer.StartAsync(configure: static options => options with { PingPort = 0 });
        using var first = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var second = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var one = Enumerable.Range(0, size).Select(static i => (byte)i).ToArray();
        var other = one.Select(static b => (byte)~b).ToArray();

        await first.SendAsync(one, peer.Peer.PingEndpoint!);
        await second.SendAsync(other, peer.Peer.PingEndpoint!);

        Assert.Equal(one, (await first.ReceiveAsync().WaitAsync(TimeSpan.FromMinutes(1))).Buffer);
        Assert.Equal(other, (await second.ReceiveAsync().WaitAsync(TimeSpan.FromMinutes(1))).Buffer);
    }

    [Fact]
    public async Task No_echo_runs_unless_asked_for_and_a_port_in_use_stops_the_start_naming_it()
    {
        await using var plain = await TestPeer.StartAsync();
        Assert.Null(plain.Peer.PingEndpoint);

        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var failure = await Assert.ThrowsAsync<IOException>(() => TestPeer.StartAsync(configure: options => options with { PingPort = port }));
        Assert.Contains("127.0.0.1:" + port, failure.Message, StringComparison.Ordinal);
    }
}
