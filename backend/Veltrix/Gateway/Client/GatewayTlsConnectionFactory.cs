using System.Security.Cryptography.X509Certificates;
using Veltrix.Common.Logging;

namespace Veltrix.Gateway.Client;

/// <summary>
/// Makes TLS connections to one gateway. With trusted roots the server's chain is built against them only (custom
/// root trust, no revocation check), else against the system's; the chain and host-name checks are the same either way.
/// A gateway this process hosts itself with a private socket (<see cref="TQ.Common.Net.PrivateGatewayRoutes"/>) is
/// reached through that socket, looked up at each connect, with the same TLS.
/// </summary>
public sealed class GatewayTlsConnectionFactory : IGatewayPhysicsConnectionFactory
{
    private readonly string _host;
    private readonly int _port;
    private readonly TimeSpan _timeout;
    private readonly IGatewayConnectionWatcher? _watcher;
    private readonly X509Certificate2Collection? _trustedRoots;

    public GatewayTlsConnectionFactory(string connectionHostUrl, int port, TimeSpan timeout, IGatewayConnectionWatcher? watcher,
        X509Certificate2Collection? trustedRoots = null)
    {
        if (string.IsNullOrWhiteSpace(connectionHostUrl))
            throw new ArgumentException("Argument can't be null or empty string.", nameof(connectionHostUrl));
        if (timeout <= TimeSpan.Zero)
            throw new ArgumentException("Time out should be greater then zero", nameof(timeout));
        _host = connectionHostUrl;
        _port = port;
        _timeout = timeout;
        _watcher = watcher;
        _trustedRoots = trustedRoots is null ? null : [.. trustedRoots];
    }

    public IGatewayConnection CreateConnection(ILog log) =>
        new GatewayTlsConnection(_host, _port, _timeout, log, _watcher, _trustedRoots, TQ.Common.Net.PrivateGatewayRoutes.Find(_host, _port));
}
