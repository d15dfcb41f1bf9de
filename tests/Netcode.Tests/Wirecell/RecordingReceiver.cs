/*
 * Records connect and disconnect callbacks in the order they arrive, so tests can pump the sockets
 * first and check the events afterwards.
 */
using System.Net;

namespace Wirecell;

internal sealed class RecordingReceiver : SmartReceiverBase
{
    public List<EndPoint> Connects { get; } = new();

    public List<(EndPoint EndPoint, DisconnectReason Reason, string Comment)> Disconnects { get; } = new();

    public override void OnConnect(EndPoint endPoint) => Connects.Add(endPoint);

    public override void OnDisconnect(EndPoint endPoint, DisconnectReason reason, string comment) =>
        Disconnects.Add((endPoint, reason, comment));
}
