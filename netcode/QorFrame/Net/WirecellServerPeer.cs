using System.Net;
using Wirecell;

namespace QorFrame.Net;

/// <summary>One joined client of a <see cref="WirecellServerHandler"/>, reached through the listener it came through.</summary>
public sealed class WirecellServerPeer : IServerPeer
{
    private const int ForcedTicks = 3;

    private readonly Queue<Message> _recvQueue = new();
    private readonly EndPoint _endPoint;
    private readonly SmartSock _serverSock;
    private volatile bool _isConnected = true;

    public WirecellServerPeer(string uri, EndPoint endPoint, SmartSock serverSock)
    {
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        _endPoint = endPoint ?? throw new ArgumentNullException(nameof(endPoint));
        _serverSock = serverSock ?? throw new ArgumentNullException(nameof(serverSock));
    }

    public bool IsConnected => _isConnected;

    public string Uri { get; }

    public EndPoint EndPoint => _endPoint;

    public void Receive(Message message) => _recvQueue.Enqueue(message);

    public bool TryGetMessage(out Message message) => _recvQueue.TryDequeue(out message);

    public void Send(Message message, bool reliable)
    {
        try
        {
            ArraySegment<byte> packet = message.Packet;
            if (_isConnected && packet.Array is not null)
                _serverSock.Send(_endPoint, packet.Array, packet.Offset, packet.Count, reliable);
        }
        finally
        {
            message.Release();
        }
    }

    /// <summary>Sends a disconnect; with <paramref name="force"/> the socket's timed work runs at once so it leaves now.</summary>
    public void Disconnect(string reason, bool force)
    {
        _serverSock.Disconnect(_endPoint, reason);
        if (!force)
            return;
        for (int i = 0; i < ForcedTicks; i++)
            _serverSock.Tick();
    }

    /// <summary>Called by the handler when the client's transport session has ended.</summary>
    internal void MarkDisconnected() => _isConnected = false;

    public override string ToString() => _endPoint.ToString() ?? string.Empty;
}
