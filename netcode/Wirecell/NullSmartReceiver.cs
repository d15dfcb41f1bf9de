/*
 * Both overrides have empty bodies, so events can be raised here without any effect.
 */
using System.Net;

namespace Wirecell;

/// <summary>Ignores every connection event.</summary>
public sealed class NullSmartReceiver : SmartReceiverBase
{
    public override void OnConnect(EndPoint endPoint)
    {
    }

    public override void OnDisconnect(EndPoint endPoint, DisconnectReason reason, string comment)
    {
    }
}
