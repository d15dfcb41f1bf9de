namespace QorFrame.Net;

/// <summary>The peer of a simulated client: receives nothing and discards everything sent to it.</summary>
public sealed class NullServerPeer : IServerPeer
{
    private readonly string _uri;
    private bool _isConnected = true;

    public NullServerPeer(string? uri)
    {
        _uri = uri ?? string.Empty;
    }

    public bool IsConnected => _isConnected;

    public string Uri => _uri;

    public void Receive(Message message) => message.Release();

    public bool TryGetMessage(out Message message)
    {
        message = default;
        return false;
    }

    public void Send(Message message, bool reliable) => message.Release();

    public void Disconnect(string reason, bool force) => _isConnected = false;
}
