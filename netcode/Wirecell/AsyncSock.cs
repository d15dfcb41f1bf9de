using System.Net;
using System.Net.Sockets;
using Wirecell.DebugTools;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>Non-blocking UDP socket; opened lazily by the first send or receive, so a closed socket reopens on use.</summary>
public sealed class AsyncSock : SockBase
{
    private const int ReceiveBufferLength = 1500;
    // Bounds the sender cache so a flood of spoofed addresses cannot grow it without limit.
    private const int MaxCachedSenders = 4096;

    private readonly BufferPoolBase _buffersPool;
    private readonly ILogger _logger;
    private readonly Dictionary<SocketAddress, EndPoint> _senders = new();
    private readonly Dictionary<EndPoint, SocketAddress> _addresses = new();
    private AddressFamily _addressFamily;
    private EndPoint? _remoteEndPoint;
    private EndPoint _receiveEndPoint;
    private SocketAddress _receiveAddress;

    public AsyncSock(BufferPoolBase buffersPool, AddressFamily addressFamily)
        : this(buffersPool, addressFamily, LoggerStub.Instance)
    {
    }

    public AsyncSock(BufferPoolBase buffersPool, AddressFamily addressFamily, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(buffersPool);
        ArgumentNullException.ThrowIfNull(logger);
        if (addressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
            throw new ArgumentOutOfRangeException(nameof(addressFamily), addressFamily, "Only IPv4 and IPv6 are supported.");
        _buffersPool = buffersPool;
        _logger = logger;
        _addressFamily = addressFamily;
        _receiveEndPoint = new IPEndPoint(AnyAddress(addressFamily), 0);
        _receiveAddress = _receiveEndPoint.Serialize();
    }

    public const int DefaultSocketBufferSize = 1024 * 1024;

    public Socket? SysSock { get; private set; }

    /// <summary>
    /// Receive and send buffer size asked of the system when the socket opens; the system may grant less (its
    /// maximum) or report more (Linux doubles it for its own bookkeeping). 0 leaves the system's default.
    /// </summary>
    public int SocketBufferSize { get; set; } = DefaultSocketBufferSize;

    /// <summary>The receive buffer size the open socket reports; 0 while closed.</summary>
    public int ReceiveBufferSize { get; private set; }

    /// <summary>The send buffer size the open socket reports; 0 while closed.</summary>
    public int SendBufferSize { get; private set; }

    public AddressFamily AddressFamily => _addressFamily;

    public override EndPoint? LocalEndPoint => SysSock?.LocalEndPoint;

    public override EndPoint? RemoteEndPoint => _remoteEndPoint;

    public override void Connect(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        End();
        SetFamily(address.AddressFamily);
        _remoteEndPoint = new IPEndPoint(address, port);
        _receiveEndPoint = new IPEndPoint(AnyAddress(_addressFamily), 0);
        Begin();
    }

    public override void Listen(int port) => Listen(AnyAddress(_addressFamily), port);

    public override void Listen(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.AddressFamily != _addressFamily)
            throw new ArgumentException("The address is not of the socket's family", nameof(address));
        End();
        _remoteEndPoint = new IPEndPoint(address, port);
        _receiveEndPoint = _remoteEndPoint;
        Begin();
    }

    public override void Send(byte[] buffer, int offset, int length, bool putBufferToPool)
    {
        EndPoint? remote = _remoteEndPoint;
        if (remote is null)
        {
            if (putBufferToPool)
                _buffersPool.Put(buffer);
            throw new InvalidOperationException("The socket has no remote end point.");
        }

        Send(remote, buffer, offset, length, putBufferToPool);
    }

    public override void Send(EndPoint endPoint, byte[] buffer, int offset, int length, bool putBufferToPool)
    {
        ValidateLength(length);
        try
        {
            Begin().SendTo(buffer.AsSpan(offset, length), SocketFlags.None, AddressOf(endPoint));
        }
        catch (SocketException e) when (!IsHarmless(e.SocketErrorCode))
        {
            _logger.Exception(e);
            End();
            if (e.SocketErrorCode != SocketError.NotConnected)
                throw;
        }
        catch (SocketException)
        {
        }
        finally
        {
            if (putBufferToPool)
                _buffersPool.Put(buffer);
        }
    }

    public override bool Receive(out ReceivedPacket packet)
    {
        packet = default;
        Socket socket;
        try
        {
            socket = Begin();
        }
        catch (SocketException)
        {
            return false;
        }

        // A dropped datagram does not end the poll: otherwise every empty or oversized datagram anyone sends
        // would hold back the datagrams queued behind it until the next frame.
        bool dropped;
        do
        {
            if (TryReceiveOne(socket, out packet, out dropped))
                return true;
        }
        while (dropped);

        return false;
    }

    /// <summary>
    /// Takes one waiting datagram; false with <paramref name="dropped"/> set when it was refused (empty, over the
    /// MTU, truncated), false alone when none is waiting or a harmless error ends the poll.
    /// </summary>
    private bool TryReceiveOne(Socket socket, out ReceivedPacket packet, out bool dropped)
    {
        packet = default;
        dropped = false;
        BufferLease lease = default;
        try
        {
            if (!socket.Poll(0, SelectMode.SelectRead))
                return false;

            lease = BufferLease.Rent(_buffersPool, ReceiveBufferLength);
            int length = socket.ReceiveFrom(lease.Buffer.AsSpan(0, ReceiveBufferLength), SocketFlags.None, _receiveAddress);
            if (length <= 0 || length > Mtu)
            {
                dropped = true;
                return false;
            }

            packet = new ReceivedPacket(SenderOf(_receiveAddress), 0, length, lease.Take());
            return true;
        }
        catch (SocketException e)
        {
            if (IsHarmless(e.SocketErrorCode))
            {
                dropped = e.SocketErrorCode == SocketError.MessageSize;
                return false;
            }

            End();
            if (e.SocketErrorCode == SocketError.NotConnected)
                return false;
            _logger.Exception(e);
            throw;
        }
        finally
        {
            lease.Return();
        }
    }

    public override void Close()
    {
        End();
        _remoteEndPoint = null;
    }

    private Socket Begin()
    {
        if (SysSock is not null)
            return SysSock;

        var socket = new Socket(_addressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Blocking = false;
            // A burst of datagrams between two polls must fit, or the rest wait a whole resend period.
            if (SocketBufferSize > 0)
            {
                TrySetBuffer(socket, SocketOptionName.ReceiveBuffer, SocketBufferSize);
                TrySetBuffer(socket, SocketOptionName.SendBuffer, SocketBufferSize);
            }

            // The IPv4 and IPv6 listeners of one server share a port, so the IPv6 socket must not take IPv4 too.
            if (_addressFamily == AddressFamily.InterNetworkV6)
                socket.DualMode = false;
            // A client binds to an ephemeral port at once rather than on its first send, so its local end point
            // is known from the start (sends by socket address would not report the implicit bind).
            socket.Bind(_receiveEndPoint);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        ReceiveBufferSize = socket.ReceiveBufferSize;
        SendBufferSize = socket.SendBufferSize;
        SysSock = socket;
        return socket;
    }

    /// <summary>Asks for the size, halving on refusal: a system that caps it silently grants what it allows.</summary>
    private static void TrySetBuffer(Socket socket, SocketOptionName option, int size)
    {
        for (; size >= 64 * 1024; size /= 2)
        {
            try
            {
                socket.SetSocketOption(SocketOptionLevel.Socket, option, size);
                return;
            }
            catch (SocketException)
            {
            }
        }
    }

    private void End()
    {
        SysSock?.Dispose();
        SysSock = null;
        ReceiveBufferSize = 0;
        SendBufferSize = 0;
    }

    private void SetFamily(AddressFamily family)
    {
        if (family == _addressFamily)
            return;
        _addressFamily = family;
        _receiveAddress = new IPEndPoint(AnyAddress(family), 0).Serialize();
        _senders.Clear();
    }

    // Serialises each destination once, so a steady stream of sends allocates nothing.
    private SocketAddress AddressOf(EndPoint endPoint)
    {
        if (_addresses.TryGetValue(endPoint, out SocketAddress? address))
            return address;

        if (_addresses.Count >= MaxCachedSenders)
            _addresses.Clear();
        address = endPoint.Serialize();
        _addresses.Add(endPoint, address);
        return address;
    }

    // Reuses one end point object per sender, so a steady stream of datagrams allocates nothing.
    private EndPoint SenderOf(SocketAddress address)
    {
        if (_senders.TryGetValue(address, out EndPoint? known))
            return known;

        if (_senders.Count >= MaxCachedSenders)
            _senders.Clear();
        EndPoint sender = _receiveEndPoint.Create(address);
        var key = new SocketAddress(address.Family, address.Size);
        address.Buffer.CopyTo(key.Buffer);
        _senders.Add(key, sender);
        return sender;
    }
}
