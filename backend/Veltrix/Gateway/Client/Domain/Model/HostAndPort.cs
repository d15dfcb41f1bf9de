/*
 * Pairs a host with a port and renders both as one text for logs.
 */
using System.Globalization;
using Veltrix.Common.Logging;

namespace Veltrix.Gateway.Client.Domain.Model;

/// <summary>A network endpoint; neither value is checked.</summary>
public sealed class HostAndPort(string host, int port) : ILoggable
{
    public string Host { get; } = host;

    public int Port { get; } = port;

    public LogPair ToLogPair() => new("host_and_port", ToString());

    /// <summary>
    /// Host "a" and port 80 give "Host=a,Port=80", which ToLogPair reuses as its value.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}={1},{2}={3}", nameof(Host), Host, nameof(Port), Port);
}
