using System.Collections.Concurrent;

namespace TQ.Common.Net;

/// <summary>
/// Gateways this process hosts itself, reached through a Unix domain socket only this user can open instead of their
/// TCP port, whose places every local process shares. Whoever starts such a gateway adds its route and removes it when
/// the gateway stops; the gateway client's TLS connections to that host and port go through the socket, with the same
/// chain and host-name checks as over TCP. A route is only ever added by this process, never read from the network.
/// </summary>
public static class PrivateGatewayRoutes
{
    private static readonly ConcurrentDictionary<(string Host, int Port), string> Routes = new();

    /// <summary>Links to the host and port go through the socket at the path from now on.</summary>
    public static void Add(string host, int port, string socketPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentException.ThrowIfNullOrEmpty(socketPath);
        Routes[(host, port)] = socketPath;
    }

    /// <summary>Links to the host and port go over TCP again.</summary>
    public static void Remove(string host, int port) => Routes.TryRemove((host, port), out _);

    /// <summary>The socket that links to the host and port go through, or null for none (over TCP).</summary>
    public static string? Find(string host, int port) => Routes.TryGetValue((host, port), out var path) ? path : null;
}
