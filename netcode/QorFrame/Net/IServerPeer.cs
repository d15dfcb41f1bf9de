namespace QorFrame.Net;

/// <summary>The server's side of one joined client.</summary>
public interface IServerPeer
{
    bool IsConnected { get; }

    /// <summary>The address text the client asked for in its login.</summary>
    string Uri { get; }

    /// <summary>Queues a packet the handler received for this client; the peer owns it from here.</summary>
    void Receive(Message message);

    bool TryGetMessage(out Message message);

    /// <summary>Sends the packet and releases it, also when sending fails or is skipped.</summary>
    void Send(Message message, bool reliable);

    void Disconnect(string reason, bool force);
}
