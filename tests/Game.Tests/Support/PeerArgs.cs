using System.Globalization;
using Vantor.Gateway.Testing;

namespace Game.Tests.Support;

/// <summary>The game's command line for a test's own peer: its gateway and the authority to trust, its ping port and its manifest.</summary>
internal static class PeerArgs
{
    public static string[] Remote(TestPeer peer) =>
    [
        "--gateway", "127.0.0.1:" + peer.Endpoint.Port.ToString(CultureInfo.InvariantCulture),
        "--trust-roots", peer.Peer.CaCertificatePath,
        "--ping-port", peer.Peer.PingEndpoint!.Port.ToString(CultureInfo.InvariantCulture),
        "--manifest", new Uri(peer.WebEndpoint, "meta/manifest").ToString(),
    ];
}
