using System.Net;
using System.Security.Cryptography.X509Certificates;
using Vantor.Gateway.Web;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// The local backend peer in this process: on 127.0.0.1 only, over TLS with leaf certificates issued at start by the
/// authority of its data folder. Until the gateway listener comes it runs the web host alone. A restart is a stop
/// and a start on the same folder and ports.
/// </summary>
public sealed class GatewayPeer : IAsyncDisposable
{
    private readonly CertificateAuthority _authority;
    private readonly WebHost _web;

    private GatewayPeer(GatewayPeerOptions options, string dataFolder, CertificateAuthority authority, WebHost web)
    {
        Options = options;
        DataFolder = dataFolder;
        _authority = authority;
        _web = web;
    }

    public GatewayPeerOptions Options { get; }

    /// <summary>The data folder, as a full path.</summary>
    public string DataFolder { get; }

    /// <summary>The gateway listener's address; null while the peer runs the web host alone.</summary>
    public IPEndPoint? Endpoint => null;

    /// <summary>The web host's base address, "https://127.0.0.1:PORT/".</summary>
    public Uri WebEndpoint => _web.BaseAddress;

    /// <summary>The authority's certificate, without its key: what a client trusts.</summary>
    public X509Certificate2 CaCertificate { get; private set; } = null!;

    /// <summary>The authority's certificate file ("ca.crt" of the data folder).</summary>
    public string CaCertificatePath => Path.Combine(DataFolder, CertificateAuthority.CertificateFile);

    /// <summary>Prepares the folder, loads or makes its authority and starts listening.</summary>
    /// <exception cref="IOException">The folder cannot be used, or a port is in use; the message names it.</exception>
    /// <exception cref="CertificateAuthorityException">An authority file does not load.</exception>
    public static async Task<GatewayPeer> StartAsync(GatewayPeerOptions options, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.WebPort);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.WebPort, IPEndPoint.MaxPort);
        var folder = Hosting.DataFolder.Prepare(options.DataFolder);
        var authority = CertificateAuthority.LoadOrCreate(folder, options.Clock);
        try
        {
            var web = await WebHost.StartAsync(options, folder, authority.IssueServerCertificate(options.Clock), token).ConfigureAwait(false);
            return new GatewayPeer(options, folder, authority, web)
            {
                CaCertificate = X509CertificateLoader.LoadCertificate(authority.Certificate.RawData),
            };
        }
        catch
        {
            authority.Dispose();
            throw;
        }
    }

    public async Task StopAsync()
    {
        await _web.StopAsync().ConfigureAwait(false);
        _authority.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
