using System.Diagnostics;
using System.Net;
using Veltrix.Ping.Client;
using Veltrix.Ping.Client.Domain.Model;

namespace Backend.Tests.Veltrix.Ping.Client;

public sealed class PingClientTests
{
    [Fact]
    public void The_statistics_sort_the_samples_and_take_the_upper_middle()
    {
        Assert.Equal(new PingInfo(0.6f, 10, 30, 40), PingInfo.FromSamples([30, 10, 40, 20]));
        Assert.Equal(new PingInfo(0.9f, 7, 7, 7), PingInfo.FromSamples([7]));
        Assert.Equal(PingInfo.Default, PingInfo.FromSamples([]));
        Assert.Equal(new PingInfo(1f, 1000000, 1000000, 1000000), PingInfo.Default);
    }

    /// <summary>How the server answers the first ping, the rest being echoed; then the samples expected.</summary>
    [Theory]
    [InlineData(EchoMode.Echo, 10)]
    [InlineData(EchoMode.Drop, 9)]
    [InlineData(EchoMode.Short, 9)]
    [InlineData(EchoMode.Long, 10)]
    [InlineData(EchoMode.Duplicate, 10)]
    [InlineData(EchoMode.Forged, 9)]
    public async Task Each_sent_ping_counts_at_most_once(EchoMode first, int samples)
    {
        await using var server = new UdpEchoServer(n => (n == 0 ? first : EchoMode.Echo, 0));
        var clock = Stopwatch.StartNew();

        var result = await PingClient.Ping([server.EndPoint]);

        // No true round trip outlasts the measurement itself; a bogus one (a forged or garbled send time) would.
        var whole = clock.ElapsedMilliseconds;
        var info = Assert.Single(result);
        Assert.Equal(samples * -0.1f + 1f, info.LostRatio);
        Assert.InRange(info.MinRT, 0, info.MedRT);
        Assert.InRange(info.MaxRT, info.MedRT, whole);
        Assert.Equal(10, server.Received);
    }

    [Fact]
    public async Task Only_forged_echoes_give_no_sample()
    {
        await using var server = new UdpEchoServer(_ => (EchoMode.Forged, 0));
        Assert.Equal(PingInfo.Default, Assert.Single(await PingClient.Ping([server.EndPoint])));
    }

    [Fact]
    public async Task Round_trips_reflect_the_server_delay()
    {
        await using var fast = new UdpEchoServer(_ => (EchoMode.Echo, 0));
        await using var slow = new UdpEchoServer(_ => (EchoMode.Echo, 120));

        var clock = Stopwatch.StartNew();

        var result = await PingClient.Ping([slow.EndPoint, fast.EndPoint]);

        Assert.Equal(2, result.Count);
        // Whole milliseconds at both ends, and a timer of that grain, may take one off the server's delay.
        Assert.InRange(result[0].MinRT, 119, clock.ElapsedMilliseconds);
        Assert.True(result[1].MedRT < result[0].MedRT);
        Assert.Equal(10 * -0.1f + 1f, result[0].LostRatio);
    }

    [Fact]
    public async Task An_unresolvable_host_gives_the_default_after_the_whole_wait()
    {
        await using var server = new UdpEchoServer(_ => (EchoMode.Echo, 0));
        using var log = CapturedLog.Open(debug: false);
        var time = new SteppedTime();

        var ping = PingClient.Ping([new DnsEndPoint("no-such-region.invalid", 9000), server.EndPoint], time);
        // The clock moves past a send pass only once the server answered its pings, so the echoes are in by then.
        var waits = await time.Drive(ping, sent => server.Answered >= Math.Min(sent, 10));

        // A server that never answers is waited for to the end: ten send passes, then every wait for late echoes.
        Assert.Equal(TimeSpan.FromMilliseconds(1000), waits.Aggregate(TimeSpan.Zero, static (a, b) => a + b));
        Assert.Equal(40, waits.Count);
        var result = await ping;
        Assert.Equal(PingInfo.Default, result[0]);
        Assert.Equal(10 * -0.1f + 1f, result[1].LostRatio);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("E Error resolving no-such-region.invalid", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Localhost_resolves_and_an_empty_list_gives_an_empty_result_after_the_send_phase()
    {
        await using var server = new UdpEchoServer(_ => (EchoMode.Echo, 0));
        Assert.Equal(10 * -0.1f + 1f, Assert.Single(await PingClient.Ping([new DnsEndPoint("localhost", server.EndPoint.Port)])).LostRatio);

        var time = new SteppedTime();
        var empty = PingClient.Ping([], time);

        // The ten send passes of 10 ms each and no wait for echoes none was sent for.
        Assert.Equal(Enumerable.Repeat(TimeSpan.FromMilliseconds(10), 10), await time.Drive(empty));
        Assert.Empty(await empty);
    }

    [Fact]
    public async Task Two_measurements_at_once_keep_apart()
    {
        await using var echoing = new UdpEchoServer(_ => (EchoMode.Echo, 0));
        await using var dropping = new UdpEchoServer(n => (n % 2 == 0 ? EchoMode.Drop : EchoMode.Echo, 0));

        var both = await Task.WhenAll(PingClient.Ping([echoing.EndPoint]), PingClient.Ping([dropping.EndPoint]));

        Assert.Equal(10 * -0.1f + 1f, Assert.Single(both[0]).LostRatio);
        Assert.Equal(5 * -0.1f + 1f, Assert.Single(both[1]).LostRatio);
    }
}
