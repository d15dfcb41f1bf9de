using System.Net;

namespace Wirecell;

/// <summary>Receives the connection events of a smart socket.</summary>
public abstract class SmartReceiverBase
{
    public abstract void OnConnect(EndPoint endPoint);

    public abstract void OnDisconnect(EndPoint endPoint, DisconnectReason reason, string comment);
}
