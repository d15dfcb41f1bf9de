using System.Net;
using System.Net.Sockets;
using QorFrame.Packer;
using Wirecell;
using Wirecell.Pools;

namespace QorFrame.Net;

/// <summary>
/// The battle server's listeners (IPv4, and IPv6 when available): accepts logins, answers pings and routes every
/// other packet to the peer of its sender.
/// </summary>
public sealed class WirecellServerHandler : SmartReceiverBase, IServerHandler
{
    public const string ShutdownReason = "SHUTDOWN";

    private readonly BufferPoolBase _bufferPool;
    private readonly IQFLogger? _logger;
    private readonly IClock _clock;
    private readonly BitUnpacker _unpacker = new();
    private readonly BitPacker _packer = new();
    private readonly Dictionary<EndPoint, WirecellServerPeer> _peers = new();
    private readonly Queue<WirecellServerPeer> _connectedPeers = new();
    private readonly string? _serviceName;
    private SmartSock? _socketIpv4;
    private SmartSock? _socketIpv6;
    // Where each listener was bound: a lost socket no longer knows.
    private EndPoint? _localIpv4;
    private EndPoint? _localIpv6;

    public WirecellServerHandler(string? serviceName, BufferPoolBase? bufferPool, IQFLogger? logger)
        : this(serviceName, bufferPool, logger, SystemClock.Instance)
    {
    }

    public WirecellServerHandler(string? serviceName, BufferPoolBase? bufferPool, IQFLogger? logger, IClock clock)
    {
        _serviceName = serviceName;
        _bufferPool = bufferPool ?? new ByteBufferPool();
        _logger = logger;
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public SmartSock? SocketIpv4 => _socketIpv4;

    public SmartSock? SocketIpv6 => _socketIpv6;

    public int PeerCount => _peers.Count;

    /// <summary>Receive and send buffer size asked for each listener's socket (see <see cref="AsyncSock.SocketBufferSize"/>).</summary>
    public int SocketBufferSize { get; set; } = AsyncSock.DefaultSocketBufferSize;

    /// <summary>Set before <see cref="Start"/>: the listeners take datagrams from this host only.</summary>
    public bool LoopbackOnly { get; set; }

    /// <summary>Opens the IPv4 listener (failure propagates), then the IPv6 one (optional unless required).</summary>
    public void Start(int port, bool requireIpv6)
    {
        _socketIpv4 = Open(AddressFamily.InterNetwork, port);
        _localIpv4 = _socketIpv4.LocalEndPoint;
        try
        {
            _socketIpv6 = Open(AddressFamily.InterNetworkV6, ((IPEndPoint)_socketIpv4.LocalEndPoint!).Port);
            _localIpv6 = _socketIpv6.LocalEndPoint;
        }
        catch (SocketException e) when (!requireIpv6)
        {
            _socketIpv6 = null;
            QFLoggerUtils.LogSafe(_logger, QFLogLevel.Warning, "Unable to crete IPv6 socket: {0}", e);
        }
    }

    public bool TryDequeueNewPeer(out IServerPeer? peer)
    {
        bool found = _connectedPeers.TryDequeue(out WirecellServerPeer? next);
        peer = next;
        return found;
    }

    public Uri? GetListenUri(string scheme)
    {
        if (_socketIpv4?.LocalEndPoint is not IPEndPoint local)
            return null;
        string host;
        try
        {
            host = Dns.GetHostName();
        }
        catch (SocketException)
        {
            host = local.Address.ToString();
        }

        return new UriBuilder(scheme, host, local.Port).Uri;
    }

    /// <summary>
    /// The listeners' timed work and their packets. A listener whose socket is gone is logged and raises
    /// <see cref="ListenerLostException"/>: its clients only know its port, so the server stops.
    /// </summary>
    public void Update()
    {
        _socketIpv4?.Tick();
        _socketIpv6?.Tick();
        Drain(_socketIpv4);
        Drain(_socketIpv6);
        StopIfLost(_socketIpv4, _localIpv4);
        StopIfLost(_socketIpv6, _localIpv6);
    }

    public void Close()
    {
        foreach (WirecellServerPeer peer in _peers.Values.ToArray())
        {
            peer.Disconnect(ShutdownReason, true);
            // The sockets close below with the table already empty, so no disconnect event reaches the peer.
            peer.MarkDisconnected();
        }

        _connectedPeers.Clear();
        _peers.Clear();
        _socketIpv4?.Close();
        _socketIpv6?.Close();
        _socketIpv4 = null;
        _socketIpv6 = null;
    }

    public override void OnConnect(EndPoint endPoint)
    {
    }

    public override void OnDisconnect(EndPoint endPoint, Wirecell.DisconnectReason reason, string comment)
    {
        if (!_peers.Remove(endPoint, out WirecellServerPeer? peer))
            return;
        QFLoggerUtils.LogSafe(_logger, QFLogLevel.Info, "Disconnecting client {0} because of {1} with comment: {2}", endPoint, reason, comment);
        peer.MarkDisconnected();
    }

    private SmartSock Open(AddressFamily family, int port)
    {
        // Socket errors go to the logger the host installed for the transport.
        var datagrams = new AsyncSock(_bufferPool, family, Wirecell.DebugTools.TransportLogger.Default) { SocketBufferSize = SocketBufferSize };
        var socket = new SmartSock(_bufferPool, datagrams, this, _clock);
        try
        {
            if (LoopbackOnly)
                socket.Listen(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, port);
            else
                socket.Listen(port);
            QFLoggerUtils.LogSafe(_logger, QFLogLevel.Info, "Listening on {0}, socket buffers {1} bytes receive, {2} bytes send",
                socket.LocalEndPoint, datagrams.ReceiveBufferSize, datagrams.SendBufferSize);
        }
        catch
        {
            socket.Close();
            throw;
        }

        return socket;
    }

    private void StopIfLost(SmartSock? socket, EndPoint? local)
    {
        if (socket?.Fault is not { } fault)
            return;
        string message = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "The listener on {0} is gone ({1}); the server stops", local, fault.Message);
        QFLoggerUtils.LogSafe(_logger, QFLogLevel.Error, "{0}", message);
        throw new ListenerLostException(message, fault);
    }

    private void Drain(SmartSock? socket)
    {
        if (socket is null)
            return;
        while (socket.Receive(out ReceivedSmartPacket pack))
        {
            // One client's bad packet must not cost the others their frame.
            try
            {
                HandlePacket(pack, socket);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                QFLoggerUtils.LogSafe(_logger, QFLogLevel.Warning, "Dropped a bad packet from {0}: {1}", pack.EndPoint, e.Message);
            }
        }
    }

    private void HandlePacket(ReceivedSmartPacket pack, SmartSock socket)
    {
        // The packet's buffer goes back here unless a peer takes it.
        var lease = new BufferLease(_bufferPool, pack.Buffer);
        try
        {
            // Every frame packet starts with its type byte: an empty message carries no packet.
            if (pack.Length == 0)
                return;
            switch ((ClientPacketContent)pack.Buffer[pack.Offset])
            {
                case ClientPacketContent.Login:
                    HandleLogin(pack, socket);
                    break;
                case ClientPacketContent.Ping:
                    SendPong(pack);
                    break;
                default:
                    if (_peers.TryGetValue(pack.EndPoint, out WirecellServerPeer? peer))
                    {
                        peer.Receive(Message.Wrap(_bufferPool, lease.Take(), pack.Offset, pack.Length, pack.Reliable));
                    }

                    break;
            }
        }
        finally
        {
            lease.Return();
        }
    }

    private void HandleLogin(ReceivedSmartPacket pack, SmartSock socket)
    {
        if (_peers.ContainsKey(pack.EndPoint))
            return;
        _unpacker.Reset(pack.Buffer, pack.Offset + 1, pack.Length - 1);
        LoginPacket login = LoginPacket.Read(_unpacker);
        if (!OnValidateResource(login.ServiceName))
            return;

        var peer = new WirecellServerPeer(login.Target, pack.EndPoint, socket);
        _peers.Add(pack.EndPoint, peer);
        QFLoggerUtils.LogSafe(_logger, QFLogLevel.Info, "New client connected from {0}", pack.EndPoint);
        _connectedPeers.Enqueue(peer);
    }

    private bool OnValidateResource(string resource) =>
        string.IsNullOrEmpty(_serviceName) || string.Equals(_serviceName, resource, StringComparison.Ordinal);

    /// <summary>Answers a ping with its own bytes, unreliably, through the listener of the sender's family.</summary>
    private void SendPong(ReceivedSmartPacket ping)
    {
        SmartSock? socket = ping.EndPoint.AddressFamily == AddressFamily.InterNetworkV6 ? _socketIpv6 : _socketIpv4;
        if (socket is null)
            return;
        _packer.Grab(_bufferPool, ping.Length);
        byte[] pong = _packer.Buffer;
        try
        {
            _packer.PackByte((byte)ClientPacketContent.Ping);
            for (int i = 1; i < ping.Length; i++)
                _packer.PackByte(ping.Buffer[ping.Offset + i]);
            _packer.PadToByte();
            socket.Send(ping.EndPoint, pong, 0, _packer.ByteCount, false);
        }
        finally
        {
            _bufferPool.Put(pong);
        }
    }
}
