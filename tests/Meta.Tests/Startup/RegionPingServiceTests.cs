/*
 * Tests how RegionPingService picks a best region from median ping times and what it holds after a
 * ping fails. The service takes two delegates: one supplies the current environment, the other
 * sends the pings. Regions and Answers script both, so the expected winner is known in advance,
 * while the last test uses the real ping client against an echo endpoint on a local peer. Results
 * are read after Ping has been awaited, because BestRegion is null before the first one.
 */
using System.Net;
using Vantor.Context.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Veltrix.Ping.Client.Domain.Model;
using Environment = Vantor.Context.Definitions.Environment;

namespace Meta.Tests.Startup;

public sealed class RegionPingServiceTests
{
    /// <summary>
    /// Ids follow list position and ports are distinct: Regions(3) gives r0 to r2 on ports 1000 to
    /// 1002.
    /// </summary>
    private static Environment Regions(int count) => new()
    {
        Regions = [.. Enumerable.Range(0, count).Select(i => new MetaLink { id = "r" + i, host = "127.0.0.1", pingPort = 1000 + i })],
    };

    /// <summary>
    /// The endpoints are ignored and one result comes back per median, so a row can answer for
    /// fewer regions than were asked.
    /// </summary>
    private static Func<IReadOnlyList<DnsEndPoint>, Task<IReadOnlyList<PingInfo>>> Answers(params int[] medians) =>
        _ => Task.FromResult<IReadOnlyList<PingInfo>>([.. medians.Select(static m => new PingInfo(0, m, m, m))]);

    /// <summary>
    /// Columns are region count, medians, expected best id and expected map size. In the 20-region
    /// row the medians fall from 100 to 81, so the last region wins; with no regions the best id is
    /// empty, not null.
    /// </summary>
    public static TheoryData<int, int[], string, int> Fills => new()
    {
        // Equal medians keep the earlier region.
        { 3, [80, 40, 40], "r1", 3 },
        // No region answered: all keep the no-answer result and the first wins.
        { 3, [1000000, 1000000, 1000000], "r0", 3 },
        // Fewer results than regions: only those enter the map.
        { 5, [50, 60, 70, 30], "r3", 4 },
        { 20, [.. Enumerable.Range(0, 20).Select(static i => 100 - i)], "r19", 20 },
        { 0, [], "", 0 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public async Task The_best_region_is_the_first_of_the_lowest_median(int regions, int[] medians, string best, int mapped)
    {
        IReadOnlyList<DnsEndPoint>? asked = null;
        var service = new RegionPingService(() => Regions(regions), servers =>
        {
            asked = servers;
            return Answers(medians)(servers);
        });
        Assert.Null(service.BestRegion);

        await service.Ping();

        Assert.Equal(best, service.BestRegion);
        Assert.Equal(mapped, service.MedianPingsMap.Count);
        Assert.Equal(regions, asked!.Count);
        // Compares sequences, so the map must also enumerate in region order.
        Assert.Equal(Enumerable.Range(0, mapped).Select(i => ("r" + i, medians[i])), service.MedianPingsMap.Select(p => (p.Key, p.Value)));
    }

    public static TheoryData<string, MetaLink[]> BadRegions => new()
    {
        { "duplicate", [new MetaLink { id = "a", host = "h", pingPort = 1 }, new MetaLink { id = "a", host = "h", pingPort = 2 }] },
        { "empty host", [new MetaLink { id = "a", host = "", pingPort = 1 }] },
        { "port", [new MetaLink { id = "a", host = "h", pingPort = 70000 }] },
    };

    [Theory]
    [MemberData(nameof(BadRegions))]
    public async Task A_bad_region_fails_the_ping_and_keeps_the_last_results(string why, MetaLink[] links)
    {
        // The service's lambda captures this variable, not its value, so the reassignment below is
        // what the second Ping reads.
        var environment = Regions(2);
        var service = new RegionPingService(() => environment, Answers(10, 20));
        await service.Ping();

        environment = new Environment { Regions = [.. links] };
        var error = await Assert.ThrowsAnyAsync<ArgumentException>(service.Ping);

        Assert.True(error is not null, why);
        Assert.Equal("r0", service.BestRegion);
        Assert.Equal(2, service.MedianPingsMap.Count);
    }

    [Fact]
    public async Task The_peers_echo_answers_within_the_no_answer_time()
    {
        // Port 0 lets the system choose a free port, which is then read back from the endpoint.
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        var echo = peer.Peer.PingEndpoint!;
        var service = new RegionPingService(() => new Environment
        {
            Regions = [new MetaLink { id = "local", host = "127.0.0.1", pingPort = echo.Port }],
        }, Veltrix.Ping.Client.PingClient.Ping);

        await service.Ping();

        Assert.Equal("local", service.BestRegion);
        Assert.InRange(service.MedianPingsMap["local"], 0, 999_999);
        Assert.Contains("[127.0.0.1:" + echo.Port + "] lostRatio = 0", service.PingsToString(), StringComparison.Ordinal);
    }
}
