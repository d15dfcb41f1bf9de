namespace QorFrame.Net;

/// <summary>The client's connection to its battle server.</summary>
public interface IClientPeer
{
    bool IsConnected { get; }

    bool CanReconnect { get; }

    string? DisconnectReason { get; }

    /// <summary>The next received packet; it belongs to the caller, who releases it.</summary>
    bool TryGetMessage(out Message message);

    /// <summary>Sends the packet and releases it, also when sending fails or is skipped.</summary>
    void Send(Message message, bool reliable);

    void Update();

    void Disconnect(string reason);

    void Close();
}
