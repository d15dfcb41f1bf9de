using System.Net;
using Wirecell;
using Wirecell.Pools;

namespace QorFrame.Net;

/// <summary>A client peer over a smart socket whose handshake with the server is complete.</summary>
public sealed class WirecellClientPeer : SmartReceiverBase, IClientPeer
{
    private readonly Queue<Message> _recvQueue = new();
    private readonly BufferPoolBase _bufferPool;
    private SmartSock? _clientSock;
    // Kept apart from the socket, which forgets its remote end point when it closes.
    private readonly EndPoint? _server;
    private volatile bool _isConnected = true;

    public WirecellClientPeer(BufferPoolBase bufferPool, SmartSock? clientSock)
    {
        _bufferPool = bufferPool ?? throw new ArgumentNullException(nameof(bufferPool));
        _clientSock = clientSock;
        _server = clientSock?.RemoteEndPoint;
    }

    public bool IsConnected => _isConnected;

    public bool CanReconnect => true;

    public string? DisconnectReason => null;

    public bool TryGetMessage(out Message message) => _recvQueue.TryDequeue(out message);

    public void Send(Message message, bool reliable)
    {
        try
        {
            ArraySegment<byte> packet = message.Packet;
            if (_isConnected && _clientSock is not null && packet.Array is not null)
                _clientSock.Send(packet.Array, packet.Offset, packet.Count, reliable);
        }
        finally
        {
            message.Release();
        }
    }

    public void Update()
    {
        if (_clientSock is null)
            return;
        while (_clientSock.Receive(out ReceivedSmartPacket packet))
        {
            // Every frame packet starts with its type byte: an empty message carries no packet.
            if (packet.Length == 0)
                _bufferPool.Put(packet.Buffer);
            else
                _recvQueue.Enqueue(Message.Wrap(_bufferPool, packet.Buffer, packet.Offset, packet.Length, packet.Reliable));
        }

        _clientSock.Tick();
    }

    public void Disconnect(string reason) => _clientSock?.Disconnect(null, reason);

    /// <summary>Closes the socket and lets go of it, so a later update cannot open a new one.</summary>
    public void Close()
    {
        _clientSock?.Close();
        _clientSock = null;
        _isConnected = false;
        while (_recvQueue.TryDequeue(out Message message))
            message.Release();
    }

    public override void OnConnect(EndPoint endPoint)
    {
    }

    public override void OnDisconnect(EndPoint endPoint, Wirecell.DisconnectReason reason, string comment)
    {
        if (endPoint.Equals(_server))
            _isConnected = false;
    }

    public override string ToString() => _clientSock is null ? "-NullSocket-" : _server?.ToString() ?? string.Empty;
}
