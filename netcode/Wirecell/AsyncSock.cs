using System.Net;
using System.Net.Sockets;
using Wirecell.DebugTools;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>
/// Non-blocking UDP socket; opened lazily by the first send or receive, so a socket closed by its owner reopens on
/// use. One that failed under it (see <see cref="SockBase.Fault"/>) does not: a listener never comes back elsewhere.
/// </summary>
public sealed class AsyncSock : SockBase
{
    private const int ReceiveBufferLength = 1500;
    // Bounds the sender cache so a flood of spoofed addresses cannot grow it without limit.
    private const int MaxCachedSenders = 4096;

    private readonly BufferPoolBase _buffersPool;
    private readonly ILogger _logger;
    private readonly Dictionary<SocketAddress, EndPoint> _senders = new();
    private readonly Dictionary<EndPoint, SocketAddress> _addresses = new();
    private readonly Dictionary<SocketError, long> _failedSends = new();
    private Exception? _fault;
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

    public override Exception? Fault => _fault;

    /// <summary>Datagrams dropped because their destination refused them (the socket served the others), of every kind.</summary>
    public long FailedSendCount { get; private set; }

    /// <summary>Datagrams received from a source no answer may go to (port 0, a multicast or the broadcast address), dropped unanswered.</summary>
    public long DroppedSources { get; private set; }

    /// <summary>Datagrams dropped because their destination refused them with <paramref name="error"/>.</summary>
    public long FailedSends(SocketError error) => _failedSends.GetValueOrDefault(error);

    public override EndPoint? LocalEndPoint => SysSock?.LocalEndPoint;

    public override EndPoint? RemoteEndPoint => _remoteEndPoint;

    public override void Connect(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        End();
        _fault = null;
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
        _fault = null;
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

    /// <summary>
    /// Sends one datagram. A destination that refuses it (port 0, unreachable, too long, a broadcast...) costs that
    /// datagram only: it is counted and the first of each kind logged. Only an error that means the socket is gone
    /// propagates, and the socket then stays closed.
    /// </summary>
    public override void Send(EndPoint endPoint, byte[] buffer, int offset, int length, bool putBufferToPool)
    {
        ValidateLength(length);
        try
        {
            Begin().SendTo(buffer.AsSpan(offset, length), SocketFlags.None, AddressOf(endPoint));
        }
        catch (SocketException e) when (IsSocketGone(e.SocketErrorCode))
        {
            Lose(e);
            throw;
        }
        catch (SocketException e)
        {
            CountFailedSend(e);
        }
        catch (ObjectDisposedException e)
        {
            throw Lose(e);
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

            // An answer to such a source could not be sent (or would go to many): nothing of it goes further.
            if (!IsAnswerable(_receiveAddress))
            {
                DroppedSources++;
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

            if (!IsSocketGone(e.SocketErrorCode))
                return false; // a report about one peer (an unreachable host, say): the socket serves on
            Lose(e);
            throw;
        }
        catch (ObjectDisposedException e)
        {
            throw Lose(e);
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
        if (_fault is not null)
            throw new SocketException((int)(_fault is SocketException gone ? gone.SocketErrorCode : SocketError.OperationAborted));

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

    /// <summary>
    /// The socket is gone: it is logged once, closed, and stays closed. Returns the error as a socket error, the one
    /// a caller expects of a failed send or receive.
    /// </summary>
    private SocketException Lose(Exception error)
    {
        var gone = error as SocketException ?? new SocketException((int)SocketError.OperationAborted);
        if (_fault is null)
        {
            _fault = gone;
            _logger.Exception(error);
        }

        End();
        return gone;
    }

    private void CountFailedSend(SocketException error)
    {
        SocketError kind = error.SocketErrorCode;
        long seen = _failedSends.GetValueOrDefault(kind);
        _failedSends[kind] = seen + 1;
        FailedSendCount++;
        if (seen == 0 && !IsHarmless(kind))
            _logger.Exception(error);
    }

    /// <summary>
    /// False for a source an answer cannot or must not go to: port 0, an IPv4 multicast or the broadcast address, an
    /// IPv6 multicast. Read from the raw address (port at bytes 2 and 3, network order, in both families), so a
    /// stream of them allocates nothing.
    /// </summary>
    internal static bool IsAnswerable(SocketAddress address)
    {
        Span<byte> raw = address.Buffer.Span;
        if (raw[2] == 0 && raw[3] == 0)
            return false;
        if (address.Family == AddressFamily.InterNetwork)
            return raw[4] is < 224 or > 239 && !(raw[4] == 255 && raw[5] == 255 && raw[6] == 255 && raw[7] == 255);
        return address.Family != AddressFamily.InterNetworkV6 || raw[8] != 0xFF;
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
