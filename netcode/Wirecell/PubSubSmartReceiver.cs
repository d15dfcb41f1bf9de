using System.Net;

namespace Wirecell;

/// <summary>Forwards every event to its subscribers in the order they subscribed; a failing subscriber stops the rest.</summary>
public sealed class PubSubSmartReceiver : SmartReceiverBase
{
    private readonly List<SmartReceiverBase> _subs = new();

    public void Subscribe(SmartReceiverBase sub)
    {
        ArgumentNullException.ThrowIfNull(sub);
        if (!_subs.Contains(sub))
            _subs.Add(sub);
    }

    public override void OnConnect(EndPoint endPoint)
    {
        foreach (SmartReceiverBase sub in _subs)
            sub.OnConnect(endPoint);
    }

    public override void OnDisconnect(EndPoint endPoint, DisconnectReason reason, string comment)
    {
        foreach (SmartReceiverBase sub in _subs)
            sub.OnDisconnect(endPoint, reason, comment);
    }
}
