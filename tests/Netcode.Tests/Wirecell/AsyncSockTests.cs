/*
 * Exercises AsyncSock over real loopback UDP: sending, receiving, size limits, errors, and closing
 * or losing the socket. A listener on a system-chosen port is the target, while a raw socket sends
 * datagrams that AsyncSock itself would refuse. All socks share one CountingPool, whose
 * Outstanding count shows who still owes a buffer after each path. A received packet's buffer
 * belongs to the test, which must put it back before expecting zero.
 */
using System.Net;
using System.Net.Sockets;
using Wirecell.DebugTools;

namespace Wirecell;

public sealed class AsyncSockTests : IDisposable
{
    private readonly CountingPool _pool = new();
    private readonly AsyncSock _listener;
    private readonly Socket _raw = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public AsyncSockTests()
    {
        _listener = new AsyncSock(_pool, AddressFamily.InterNetwork);
        _listener.Listen(0);
    }

    /// <summary>
    /// Pairs the loopback address with the listener's actual port, since Listen(0) leaves the
    /// choice to the system.
    /// </summary>
    private IPEndPoint ListenerEndPoint => new(IPAddress.Loopback, ((IPEndPoint)_listener.LocalEndPoint!).Port);

    public void Dispose()
    {
        _listener.Close();
        _raw.Dispose();
    }

    private sealed class RecordingLogger : ILogger
    {
        public List<Exception> Seen { get; } = new();

        public void Exception(Exception exception) => Seen.Add(exception);
    }

    /// <summary>
    /// Polls Receive until a packet comes or the time is up, because even loopback delivery may lag
    /// behind the send. On true the caller owns the packet's buffer.
    /// </summary>
    internal static bool ReceiveWithin(SockBase sock, out ReceivedPacket packet, int ms = 2000)
    {
        var deadline = Environment.TickCount64 + ms;
        while (!sock.Receive(out packet))
        {
            if (Environment.TickCount64 > deadline)
                return false;
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// Goes around AsyncSock, so its send limit of 1200 bytes does not apply.
    /// </summary>
    private void SendRaw(int length, byte fill) => _raw.SendTo(Enumerable.Repeat(fill, length).ToArray(), ListenerEndPoint);

    [Theory]
    [InlineData(SocketError.Success, true)]
    [InlineData(SocketError.Interrupted, true)]
    [InlineData(SocketError.WouldBlock, true)]
    [InlineData(SocketError.MessageSize, true)]
    [InlineData(SocketError.ConnectionReset, true)]
    [InlineData(SocketError.TryAgain, true)]
    [InlineData(SocketError.ConnectionRefused, true)]
    [InlineData(SocketError.NotConnected, false)]
    [InlineData(SocketError.AccessDenied, false)]
    [InlineData(SocketError.HostUnreachable, false)]
    [InlineData(SocketError.NetworkUnreachable, false)]
    public void Harmless_errors_use_the_runtime_codes(SocketError error, bool harmless)
    {
        Assert.Equal(harmless, SockBase.IsHarmless(error));
        // A SocketException's native number varies by platform, so the error is judged by
        // SocketErrorCode and must give the same answer after the round trip.
        Assert.Equal(harmless, SockBase.IsHarmless(new SocketException((int)error).SocketErrorCode));
    }

    [Fact]
    public void A_datagram_of_1200_bytes_goes_through_and_its_buffer_returns()
    {
        var client = new AsyncSock(_pool, AddressFamily.InterNetwork);
        client.Connect(IPAddress.Loopback, ListenerEndPoint.Port);
        byte[] data = _pool.Get(1200);
        data.AsSpan(0, 1200).Fill(7);
        // The final true hands the buffer over to Send, which returns it to the pool when done.
        client.Send(data, 0, 1200, true);

        Assert.True(ReceiveWithin(_listener, out ReceivedPacket packet));
        Assert.Equal(1200, packet.Length);
        Assert.Equal(0, packet.Offset);
        Assert.Equal(2048, packet.Buffer.Length);
        Assert.Equal(client.LocalEndPoint is IPEndPoint local ? local.Port : -1, ((IPEndPoint)packet.EndPoint).Port);
        _pool.Put(packet.Buffer);
        // Only the received buffer was put back by hand, so zero proves that Send returned the
        // other one.
        Assert.Equal(0, _pool.Outstanding);
        client.Close();
    }

    [Fact]
    public void A_send_over_the_mtu_raises_before_releasing_anything()
    {
        byte[] data = _pool.Get(1201);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _listener.Send(ListenerEndPoint, data, 0, 1201, true));
        Assert.Equal("length", error.ParamName);
        Assert.StartsWith("Length should be less then MTU (1200)", error.Message);
        // The length is checked before ownership passes, so despite the true argument the caller
        // still holds the buffer when this throws.
        Assert.Equal(1, _pool.Outstanding);
    }

    [Theory]
    [InlineData(1201)]
    [InlineData(1500)]
    [InlineData(4000)] // truncated by the 1500-byte receive: MessageSize, a harmless error
    public void Oversized_and_empty_datagrams_are_dropped_without_holding_back_the_next_one(int size)
    {
        SendRaw(size, 1);
        _raw.SendTo(Array.Empty<byte>(), ListenerEndPoint);
        SendRaw(10, 2);
        // All three datagrams must be waiting before the single Receive below, which has to skip
        // two of them in one call.
        Thread.Sleep(20);
        Assert.True(_listener.Receive(out ReceivedPacket packet));
        Assert.Equal(10, packet.Length);
        Assert.Equal(2, packet.Buffer[0]);
        // Just the delivered packet's buffer is out; those used for the dropped datagrams are
        // back.
        Assert.Equal(1, _pool.Outstanding);
        _pool.Put(packet.Buffer);
        Assert.False(_listener.Receive(out _));
        // A Receive that finds nothing must also return the buffer it may have taken.
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void An_empty_datagram_is_dropped()
    {
        _raw.SendTo(Array.Empty<byte>(), ListenerEndPoint);
        Thread.Sleep(20);
        Assert.False(_listener.Receive(out _));
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void After_close_the_next_receive_reopens_the_socket()
    {
        var client = new AsyncSock(_pool, AddressFamily.InterNetwork);
        client.Connect(IPAddress.Loopback, 9);
        client.Close();
        Assert.Null(client.SysSock);
        Assert.Null(client.RemoteEndPoint);
        // A deliberate Close leaves no fault, so Receive opens a new socket and merely reports
        // that nothing has arrived.
        Assert.False(client.Receive(out _));
        Assert.NotNull(client.SysSock);
        client.Close();
    }

    [Theory]
    [InlineData("127.0.0.1", 0, SocketError.InvalidArgument)] // the answer to a datagram from port 0
    // A broadcast on a socket without the broadcast option: loopback's own broadcast address is routed on every
    // machine, while the limited broadcast needs a default route (without one the kernel answers "unreachable").
    [InlineData("127.255.255.255", 9, SocketError.AccessDenied)]
    public void A_destination_that_refuses_a_datagram_costs_that_datagram_only(string address, int port, SocketError kind)
    {
        var logger = new RecordingLogger();
        var sock = new AsyncSock(_pool, AddressFamily.InterNetwork, logger);
        sock.Listen(0);
        Socket opened = sock.SysSock!;
        var refusing = new IPEndPoint(IPAddress.Parse(address), port);
        // Three sends tell counting from logging: each failure is counted, but only the first of
        // its kind reaches the logger.
        for (int i = 0; i < 3; i++)
            sock.Send(refusing, _pool.Get(8), 0, 8, true);

        Assert.Equal(3, sock.FailedSends(kind));
        Assert.Equal(3, sock.FailedSendCount);
        Assert.Equal(kind, Assert.IsType<SocketException>(Assert.Single(logger.Seen)).SocketErrorCode); // once per kind
        // A refused destination must not cost the socket, because a new one could sit on another
        // port and cut off the other peers.
        Assert.Same(opened, sock.SysSock);
        Assert.Null(sock.Fault);
        Assert.Equal(0, _pool.Outstanding);

        // The same socket, on the same port, still serves everyone else.
        sock.Send(ListenerEndPoint, _pool.Get(8), 0, 8, true);
        Assert.True(ReceiveWithin(_listener, out ReceivedPacket packet));
        Assert.Equal(((IPEndPoint)opened.LocalEndPoint!).Port, ((IPEndPoint)packet.EndPoint).Port);
        _pool.Put(packet.Buffer);
        sock.Close();
    }

    [Fact]
    public void A_socket_closed_under_it_stays_closed_until_it_listens_again()
    {
        var logger = new RecordingLogger();
        var sock = new AsyncSock(_pool, AddressFamily.InterNetwork, logger);
        sock.Listen(0);
        int port = ((IPEndPoint)sock.LocalEndPoint!).Port;
        // Disposes the inner socket behind the sock's back, which unlike Close counts as a fault.
        sock.SysSock!.Dispose();

        // Only the first Receive after the loss throws and logs; later ones return false until
        // Listen is called.
        Assert.Throws<SocketException>(() => sock.Receive(out _));
        Exception fault = Assert.Single(logger.Seen);
        Assert.NotNull(sock.Fault);
        // Neither a receive nor a send opens another socket, which would sit on another port.
        Assert.False(sock.Receive(out _));
        byte[] data = _pool.Get(8);
        Assert.Throws<SocketException>(() => sock.Send(ListenerEndPoint, data, 0, 8, true));
        Assert.Null(sock.SysSock);
        Assert.Same(fault, Assert.Single(logger.Seen));
        // Send throws here too, but unlike a length error it has already taken the buffer and
        // returned it.
        Assert.Equal(0, _pool.Outstanding);

        // Listening again clears the fault and can take the same port, as the dead socket no
        // longer holds it.
        sock.Listen(port);
        Assert.Null(sock.Fault);
        Assert.Equal(port, ((IPEndPoint)sock.LocalEndPoint!).Port);
        sock.Close();
    }

    [Theory]
    [InlineData("127.0.0.1", 4000, true)]
    [InlineData("127.0.0.1", 0, false)]
    [InlineData("224.0.0.1", 4000, false)]
    [InlineData("239.255.255.250", 1900, false)]
    [InlineData("223.255.255.255", 4000, true)]
    [InlineData("255.255.255.255", 4000, false)]
    [InlineData("::1", 4000, true)]
    [InlineData("::1", 0, false)]
    [InlineData("ff02::1", 4000, false)]
    [InlineData("fe80::1", 4000, true)]
    public void Datagrams_from_port_0_multicast_or_broadcast_sources_are_not_answerable(string address, int port, bool answerable)
    {
        // The check takes a SocketAddress, the raw form of an endpoint, hence the Serialize call.
        Assert.Equal(answerable, AsyncSock.IsAnswerable(new IPEndPoint(IPAddress.Parse(address), port).Serialize()));
    }

    [Fact]
    public void Listening_on_ipv4_and_ipv6_shares_one_port()
    {
        if (!Socket.OSSupportsIPv6)
            return;
        var v6 = new AsyncSock(_pool, AddressFamily.InterNetworkV6);
        try
        {
            // The IPv4 listener already holds this port, so the bind relies on the IPv6 socket not
            // claiming IPv4 traffic as well.
            v6.Listen(ListenerEndPoint.Port);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressNotAvailable)
        {
            // A machine may support IPv6 yet have no address for it; the case then ends without
            // checking anything.
            return;
        }

        Assert.Equal(ListenerEndPoint.Port, ((IPEndPoint)v6.LocalEndPoint!).Port);
        v6.Close();
    }

    [Fact]
    public void AnyAddress_follows_the_family()
    {
        Assert.Equal(IPAddress.IPv6Any, SockBase.AnyAddress(AddressFamily.InterNetworkV6));
        Assert.Equal(IPAddress.Any, SockBase.AnyAddress(AddressFamily.InterNetwork));
    }
}
