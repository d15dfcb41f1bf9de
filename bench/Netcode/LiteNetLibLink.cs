/*
 * Puts a LiteNetLib server and client in one process behind ILoopbackLink, joined directly or
 * through a UdpRelay. The constructor starts the server, places the relay in front of its port
 * when asked, connects the client and pumps until both peers are known, so a constructed link is
 * ready to send. Sends go out through those two peers; received messages reach the handlers only
 * inside Pump, on the caller's thread.
 */
using System.Net;
using LiteNetLib;
using Wirecell;

namespace Bench.Netcode;

/// <summary>
/// The reference library at its fastest: a 1 ms logic tick and an update triggered after every send; events are
/// polled from the calling thread.
/// </summary>
internal sealed class LiteNetLibLink : ILoopbackLink
{
    private const string Key = "bench";

    private readonly EventBasedNetListener _serverEvents = new();
    private readonly EventBasedNetListener _clientEvents = new();
    private readonly NetManager _server;
    private readonly NetManager _client;
    private readonly UdpRelay? _relay;
    private NetPeer? _toServer;
    private NetPeer? _toClient;

    public LiteNetLibLink(double relayLoss, int pingInterval = 1000)
    {
        _serverEvents.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
        _serverEvents.PeerConnectedEvent += peer => _toClient = peer;
        // The span covers the reader's own buffer, which Recycle hands back to the library, so a
        // handler must finish with the bytes before it returns.
        _serverEvents.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            OnServerReceive?.Invoke(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            reader.Recycle();
        };
        _clientEvents.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            OnClientReceive?.Invoke(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            reader.Recycle();
        };

        _server = new NetManager(_serverEvents) { UpdateTime = 1, DisconnectTimeout = 30_000, PingInterval = pingInterval };
        _server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        int port = _server.LocalPort;
        // A negative loss means no relay; zero still inserts one, with a drop rate of zero, so
        // that traffic can be counted. The client then dials the relay's port instead of the
        // server's.
        if (relayLoss >= 0)
        {
            _relay = new UdpRelay(port, 17) { DropRate = relayLoss };
            port = _relay.Port;
        }

        _client = new NetManager(_clientEvents) { UpdateTime = 1, DisconnectTimeout = 30_000, PingInterval = pingInterval };
        _client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _toServer = _client.Connect("127.0.0.1", port, Key);
        long deadline = Environment.TickCount64 + 5000;
        // The server's connect event fills _toClient and PollEvents raises it, so this wait has to
        // pump. Checking only the client's state could end the wait before the server has a peer
        // to send to.
        while (_toServer.ConnectionState != ConnectionState.Connected || _toClient is null)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("handshake");
            Pump();
            Thread.Yield();
        }
    }

    public UdpRelay? Relay => _relay;

    public ReceivedHandler? OnServerReceive { get; set; }

    public ReceivedHandler? OnClientReceive { get; set; }

    public bool CanSendToServer => true;

    public bool CanSendToClient => true;

    public void SendToServer(byte[] data, int length, bool reliable)
    {
        _toServer!.Send(data, 0, length, reliable ? DeliveryMethod.ReliableUnordered : DeliveryMethod.Unreliable);
        _client.TriggerUpdate();
    }

    public void SendToClient(byte[] data, int length, bool reliable)
    {
        _toClient!.Send(data, 0, length, reliable ? DeliveryMethod.ReliableUnordered : DeliveryMethod.Unreliable);
        _server.TriggerUpdate();
    }

    public void Pump()
    {
        _relay?.Pump(Environment.TickCount);
        _server.PollEvents();
        _client.PollEvents();
    }

    public void Dispose()
    {
        _client.Stop();
        _server.Stop();
        _relay?.Dispose();
    }
}
