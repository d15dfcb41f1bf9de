using System.Globalization;
using System.Net;
using System.Text;
using Deduz;
using Vantor.Services;
using Veltrix.Ping.Client;
using Veltrix.Ping.Client.Domain.Model;
using Environment = Vantor.Context.Definitions.Environment;

namespace Vantor.Meta.Core;

/// <summary>
/// Pings every region of the current environment and names the one of the lowest median round trip; equal medians
/// keep the earlier region. Refresh and fill run on the caller's thread, so a reader there never sees half a map.
/// </summary>
public sealed class RegionPingService : Storey, IRegionPingService
{
    private const int InitialCapacity = 15;

    private static readonly Trace Trace = Trace.ForType<RegionPingService>();

    private readonly Func<Environment?> _currentEnvironment;
    private readonly Func<IReadOnlyList<DnsEndPoint>, Task<IReadOnlyList<PingInfo>>> _ping;
    private readonly List<DnsEndPoint> _servers = new(InitialCapacity);
    private readonly List<string> _regionNames = new(InitialCapacity);
    private readonly Dictionary<string, int> _medianPingsMap = new(StringComparer.Ordinal);
    private IReadOnlyList<PingInfo> _pings = [];

    public RegionPingService(MetaManifestService metaManifestService)
        : this(() => (metaManifestService ?? throw new ArgumentNullException(nameof(metaManifestService))).CurrentEnvironment, PingClient.Ping)
    {
        ArgumentNullException.ThrowIfNull(metaManifestService);
    }

    /// <summary>Over another source of regions and another ping (tests).</summary>
    internal RegionPingService(Func<Environment?> currentEnvironment, Func<IReadOnlyList<DnsEndPoint>, Task<IReadOnlyList<PingInfo>>> ping)
    {
        _currentEnvironment = currentEnvironment ?? throw new ArgumentNullException(nameof(currentEnvironment));
        _ping = ping ?? throw new ArgumentNullException(nameof(ping));
    }

    public IReadOnlyDictionary<string, int> MedianPingsMap => _medianPingsMap;

    /// <summary>The region of the smallest median; null before the first ping, empty when it had no region.</summary>
    public string? BestRegion { get; private set; }

    string IRegionPingService.BestRegion => BestRegion ?? string.Empty;

    Task IRegionPingService.Ping(CancellationToken token) => Ping();

    public async Task Ping()
    {
        RefreshServers();
        var pings = await _ping([.. _servers]);
        var names = _regionNames.ToArray();

        // Filled aside first: a repeated id fails the ping and leaves the last results as they were.
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        var best = string.Empty;
        var bestMedian = int.MaxValue;
        for (var i = 0; i < Math.Min(pings.Count, names.Length); i++)
        {
            var median = pings[i].MedRT;
            map.Add(names[i], median);
            if (median < bestMedian)
            {
                bestMedian = median;
                best = names[i];
            }
        }

        _pings = pings;
        _medianPingsMap.Clear();
        foreach (var (name, median) in map)
        {
            _medianPingsMap[name] = median;
        }

        BestRegion = best;
        Trace.Info(PingsToString());
    }

    public string PingsToString()
    {
        var text = new StringBuilder("pings map:\n");
        for (var i = 0; i < Math.Min(_pings.Count, _servers.Count); i++)
        {
            var ping = _pings[i];
            text.Append(CultureInfo.InvariantCulture, $"[{_servers[i].Host}:{_servers[i].Port}] lostRatio = {ping.LostRatio}, min = {ping.MinRT}, max = {ping.MaxRT}, med = {ping.MedRT}\n");
        }

        return text.ToString();
    }

    protected override Task Mount(CancellationToken token) => Ping();

    private void RefreshServers()
    {
        _servers.Clear();
        _regionNames.Clear();
        if (_currentEnvironment() is not { Regions: { Count: > 0 } regions })
        {
            return;
        }

        foreach (var region in regions)
        {
            if (string.IsNullOrEmpty(region.host))
            {
                throw new ArgumentException("Region '" + region.id + "' has no host.");
            }

            if (region.pingPort is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            {
                throw new ArgumentException("Region '" + region.id + "' has the ping port " + region.pingPort + ", outside 0 to 65535.");
            }

            _servers.Add(new DnsEndPoint(region.host, region.pingPort));
            _regionNames.Add(region.id ?? string.Empty);
        }
    }
}
