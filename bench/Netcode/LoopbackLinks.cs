using Wirecell;

namespace Bench.Netcode;

internal static class LoopbackLinks
{
    public const string Wirecell = "Wirecell";
    public const string LiteNetLib = "LiteNetLib";

    /// <summary>The client's resend period: the socket resolver's acknowledgement time-out.</summary>
    public const int WirecellClientAckTimeout = QorFrame.Travel.SocketResolver.CandidateAckTimeout;

    /// <summary>The server's resend period: the server handler keeps the transport's default.</summary>
    public const int WirecellServerAckTimeout = SmartSock.DefaultAckTimeout;

    /// <summary>A link, direct when <paramref name="relayLoss"/> is negative, else through a relay dropping that share.</summary>
    public static ILoopbackLink Create(string transport, double relayLoss = -1, bool keepAlive = true) => transport switch
    {
        Wirecell => new WirecellLink(relayLoss, WirecellClientAckTimeout, WirecellServerAckTimeout),
        LiteNetLib => new LiteNetLibLink(relayLoss, keepAlive ? 1000 : 60_000),
        _ => throw new ArgumentOutOfRangeException(nameof(transport), transport, null),
    };

    /// <summary>Pumps until <paramref name="done"/> holds or <paramref name="timeoutMs"/> passes; false on time-out.</summary>
    public static bool PumpUntil(this ILoopbackLink link, Func<bool> done, int timeoutMs)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                return false;
            link.Pump();
        }

        return true;
    }
}
