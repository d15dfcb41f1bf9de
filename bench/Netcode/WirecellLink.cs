/*
 * Joins two SmartSock instances in one process behind ILoopbackLink, directly or through a
 * UdpRelay. The constructor listens, connects the client and pumps until the client is connected
 * and OnConnect has supplied the endpoint that SendToClient needs. Pump does the receiving and
 * ticking for both ends, so nothing reaches the handlers between calls. The sockets share one
 * buffer pool and both report to this object.
 */
using System.Net;
using System.Net.Sockets;
using Wirecell;
using Wirecell.Pools;

namespace Bench.Netcode;

/// <summary>Two smart sockets, optionally through a lossy relay.</summary>
internal sealed class WirecellLink : SmartReceiverBase, ILoopbackLink
{
    private readonly ByteBufferPool _pool = new();
    private readonly SmartSock _server;
    private readonly SmartSock _client;
    private readonly UdpRelay? _relay;
    private EndPoint? _clientEndPoint;

    public WirecellLink(double relayLoss, int clientAckTimeout, int serverAckTimeout)
    {
        _server = new SmartSock(_pool, new AsyncSock(_pool, AddressFamily.InterNetwork), this) { ConnectionTimeout = 30_000, AckTimeout = serverAckTimeout };
        _server.Listen(0);
        int port = ((IPEndPoint)_server.LocalEndPoint!).Port;
        if (relayLoss >= 0)
        {
            _relay = new UdpRelay(port, 17) { DropRate = relayLoss };
            port = _relay.Port;
        }

        _client = new SmartSock(_pool, new AsyncSock(_pool, AddressFamily.InterNetwork), this) { ConnectionTimeout = 30_000, AckTimeout = clientAckTimeout };
        _client.Connect(IPAddress.Loopback, port);
        long deadline = Environment.TickCount64 + 5000;
        while (_client.State != WirecellState.Connected || _clientEndPoint is null)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("handshake");
            Pump();
        }
    }

    public UdpRelay? Relay => _relay;

    public ReceivedHandler? OnServerReceive { get; set; }

    public ReceivedHandler? OnClientReceive { get; set; }

    // A small margin keeps fragment-free sends well inside the peer's duplicate window.
    public bool CanSendToServer => _client.SequenceRoom(_client.RemoteEndPoint!) > 16;

    /// <summary>
    /// The constructor returns only once _clientEndPoint is set, so it is not null here. Room for
    /// 17 allows a send, room for 16 does not.
    /// </summary>
    public bool CanSendToClient => _server.SequenceRoom(_clientEndPoint!) > 16;

    public void SendToServer(byte[] data, int length, bool reliable) => _client.Send(data, 0, length, reliable);

    public void SendToClient(byte[] data, int length, bool reliable) => _server.Send(_clientEndPoint!, data, 0, length, reliable);

    public void Pump()
    {
        _relay?.Pump(Environment.TickCount);
        Drain(_server, OnServerReceive);
        _server.Tick();
        // A second relay pass lets it forward what the server has just sent, so a reply can reach
        // the client in this round instead of the next.
        _relay?.Pump(Environment.TickCount);
        Drain(_client, OnClientReceive);
        _client.Tick();
    }

    /// <summary>
    /// Keeps the first endpoint reported; later calls, from either socket, do not replace it.
    /// </summary>
    public override void OnConnect(EndPoint endPoint) => _clientEndPoint ??= endPoint;

    public override void OnDisconnect(EndPoint endPoint, DisconnectReason reason, string comment) =>
        Console.WriteLine($"// {endPoint} disconnected: {reason} {comment}");

    public void Dispose()
    {
        _client.Close();
        _server.Close();
        _relay?.Dispose();
    }

    /// <summary>
    /// Empties the socket even when no handler is set, so that buffers still return to the pool. A
    /// handler must not use the bytes after it returns, as the buffer is then free for reuse.
    /// </summary>
    private void Drain(SmartSock sock, ReceivedHandler? handler)
    {
        while (sock.Receive(out ReceivedSmartPacket packet))
        {
            handler?.Invoke(packet.Buffer.AsSpan(packet.Offset, packet.Length));
            _pool.Put(packet.Buffer);
        }
    }
}
