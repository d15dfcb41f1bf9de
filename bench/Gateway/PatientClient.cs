using Vantor.Gateway.Hosting;
using Veltrix.Gateway.Client;

namespace Bench.Gateway;

/// <summary>
/// The limits of the benchmarks' gateway clients, and of the peers they start in this process: minutes, not the
/// product's seconds. A loaded machine holds the peer's writer or the client's service thread up past a 5 s silence on
/// a sound link, and no figure here is about that silence; a limit that fires is the bench's failure, not a figure.
/// </summary>
internal static class PatientClient
{
    /// <summary>How long a TLS connect to the peer may take.</summary>
    public static readonly TimeSpan Connect = TimeSpan.FromMinutes(1);

    /// <summary>Settings with the silence and request limits at two minutes.</summary>
    public static GatewayClientSettings Settings() => new()
    {
        DefaultRequestTimeout = TimeSpan.FromMinutes(2),
        LastReceivedMessageTimeout = TimeSpan.FromMinutes(2),
    };

    /// <summary>The peer's side: a link silent for two minutes is closed, a handshake not done in two minutes dropped.</summary>
    public static PeerSettings Peer(PeerSettings settings) =>
        settings with { IdleClose = TimeSpan.FromMinutes(2), ReadTimeout = TimeSpan.FromMinutes(2) };
}
