using System.Globalization;
using System.Net;
using Playhost;
using TQ.Common.Net;
using Vantor.Context.Definitions;
using Vantor.Gateway.Hosting;
using Environment = Vantor.Context.Definitions.Environment;

namespace Vantor.Game;

/// <summary>A backend peer started apart ("--gateway HOST:PORT --trust-roots FILE"), with its echo's port and manifest address.</summary>
public sealed record RemoteBackend(string Host, int Port, string TrustRoots, int PingPort, Uri Manifest)
{
    /// <summary>The web port "gateway serve" takes unless told otherwise.</summary>
    public const int DefaultWebPort = 7710;

    internal static bool TryParse(string gateway, string? trustRoots, int? pingPort, string? manifest, out RemoteBackend? backend, out string problem)
    {
        backend = null;
        problem = string.Empty;
        var colon = gateway.LastIndexOf(':');
        if (colon <= 0 || colon == gateway.Length - 1
            || !int.TryParse(gateway.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535
            || Uri.CheckHostName(gateway[..colon]) == UriHostNameType.Unknown)
        {
            problem = "--gateway needs HOST:PORT with a port from 1 to 65535, not " + gateway;
            return false;
        }

        if (trustRoots is null)
        {
            problem = "--gateway needs --trust-roots FILE, the peer's ca.crt";
            return false;
        }

        var host = gateway[..colon];
        Uri address;
        if (manifest is null)
        {
            address = new Uri("https://" + host + ":" + DefaultWebPort.ToString(CultureInfo.InvariantCulture) + "/meta/manifest");
        }
        else if (!Uri.TryCreate(manifest, UriKind.Absolute, out address!) || address.Scheme != Uri.UriSchemeHttps)
        {
            problem = "--manifest needs an https address, not " + manifest;
            return false;
        }

        backend = new RemoteBackend(host, port, trustRoots, pingPort ?? 0, address);
        return true;
    }
}

/// <summary>
/// The backend the game talks to: by default the local peer hosted in this process, on 127.0.0.1 with free ports
/// and its data in "gateway/" of the client's data folder; or a peer started apart. Either way it fills the meta
/// links with the manifest address and the one region "local". The meta session reaches a peer of this process through
/// its private socket, which other users' processes cannot open, never through the TCP port every local process shares.
/// </summary>
public sealed class GameBackend : IAsyncDisposable
{
    public const string DataFolderName = "gateway";
    public const string Region = "local";
    private const string LocalHost = "127.0.0.1";

    private static readonly Trace Log = Trace.ForType<GameBackend>();

    private readonly GatewayPeer? _peer;
    private readonly bool _owned;
    private int _privateRoute;

    private GameBackend(GatewayPeer? peer, bool owned, Uri manifest, MetaLink region, string description, string report)
    {
        _peer = peer;
        _owned = owned;
        Manifest = manifest;
        RegionLink = region;
        Description = description;
        Report = report;
    }

    public Uri Manifest { get; }

    public MetaLink RegionLink { get; }

    /// <summary>The one log line naming the backend; no token or key is in it.</summary>
    public string Description { get; }

    /// <summary>The report line: "backend: local" or "backend: HOST:PORT".</summary>
    public string Report { get; }

    /// <summary>The peer in this process, or none for one started apart.</summary>
    public GatewayPeer? Peer => _peer;

    /// <summary>Starts the local peer in the process and trusts its authority; disposing the backend stops it.</summary>
    /// <exception cref="Exception">The peer did not start: its folder is unusable or its authority unreadable.</exception>
    /// <exception cref="OperationCanceledException">The token was cancelled before the peer was up; nothing of it is left.</exception>
    public static async Task<GameBackend> StartLocalAsync(string? dataFolder = null, CancellationToken token = default)
    {
        token.ThrowIfCancellationRequested();
        var folder = Path.Combine(dataFolder ?? Application.PersistentDataPath, DataFolderName);
        // The peer trusts the receipts of the desktop's store, whose key lives in the client's data folder.
        var storeKey = Playhost.Native.Services.LocalStore.EnsureKey(Application.PersistentDataPath);
        // The sample's season runs around today, whatever day the machine's clock says.
        var peer = await SamplePeer.StartAsync(new GatewayPeerOptions
            {
                DataFolder = folder, GatewayPort = 0, WebPort = 0, PingPort = 0, StoreKeyFile = storeKey, PrivateSocket = true,
            }, token)
            .ConfigureAwait(false);
        try
        {
            TlsTrust.UseRootsFromPemFile(peer.CaCertificatePath);
            return Local(peer, owned: true);
        }
        catch
        {
            await peer.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// A peer this process runs already, whose authority the trust setting names; the caller keeps it, so disposing
    /// the backend leaves it running.
    /// </summary>
    public static GameBackend InProcess(GatewayPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        return Local(peer, owned: false);
    }

    private static GameBackend Local(GatewayPeer peer, bool owned)
    {
        var routed = 0;
        if (peer.PrivateSocketPath is { } socket)
        {
            PrivateGatewayRoutes.Add(LocalHost, peer.Endpoint.Port, socket);
            routed = peer.Endpoint.Port;
        }

        var region = new MetaLink
        {
            id = Region,
            host = LocalHost,
            encryptPort = peer.Endpoint.Port,
            pingPort = peer.PingEndpoint?.Port ?? 0,
            webSocketPort = 0,
        };
        return new GameBackend(peer, owned, new Uri(peer.WebEndpoint, "meta/manifest"), region,
            $"Backend: local peer in process, gateway 127.0.0.1:{peer.Endpoint.Port}"
            + (peer.PrivateSocketPath is { } way ? $" (this game through {way})" : string.Empty) + $", web {peer.WebEndpoint}, data {peer.DataFolder}",
            "backend: local")
        {
            _privateRoute = routed,
        };
    }

    /// <summary>A peer started apart; the trust roots are already set from its file.</summary>
    public static GameBackend Remote(RemoteBackend remote)
    {
        ArgumentNullException.ThrowIfNull(remote);
        var region = new MetaLink { id = Region, host = remote.Host, encryptPort = remote.Port, pingPort = remote.PingPort, webSocketPort = 0 };
        return new GameBackend(null, owned: false, remote.Manifest, region,
            $"Backend: gateway {remote.Host}:{remote.Port}, manifest {remote.Manifest}, trust {Path.GetFullPath(remote.TrustRoots)}",
            $"backend: {remote.Host}:{remote.Port}");
    }

    /// <summary>Puts the manifest address and the one embedded environment "local" into the meta links.</summary>
    public void Apply(MetaLinkMap links)
    {
        ArgumentNullException.ThrowIfNull(links);
        links.metaManifestAndroidLink = Manifest.ToString();
        var environments = DataAsset.CreateInstance<EmbeddedEnvironments>();
        environments.embeddedEnvironments = [new EnvironmentEntry { id = Region, environment = new Environment { Regions = [RegionLink] } }];
        links.embeddedEnvironments = environments;
    }

    public void Announce(Action<string>? report)
    {
        Log.Info(Description);
        report?.Invoke(Report);
    }

    public async ValueTask DisposeAsync()
    {
        if (_privateRoute != 0)
        {
            PrivateGatewayRoutes.Remove(LocalHost, _privateRoute);
        }

        if (_owned && _peer is not null)
        {
            await _peer.DisposeAsync().ConfigureAwait(false);
        }
    }
}
