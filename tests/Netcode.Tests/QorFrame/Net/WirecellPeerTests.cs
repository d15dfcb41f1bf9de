/*
 * Exercises the server handler, its peers and the client peer over real loopback sockets. Connect
 * makes a client, JoinedPeer logs it in and returns the server's side of the session, and Packet
 * builds messages from the shared pool. Both ends advance when Update is called on them: PumpUntil
 * does so until a condition holds, and Pump does so for a fixed number of rounds when a test wants
 * to show that nothing happens. Messages obtained from TryGetMessage are the test's to release.
 */
using System.Net;
using System.Net.Sockets;
using QorFrame.Packer;
using Wirecell;
using Wirecell.Pools;
using RecordingReceiver = Wirecell.RecordingReceiver;

namespace QorFrame.Net;

/// <summary>The server handler and its peers against real smart-socket clients on 127.0.0.1.</summary>
public sealed class WirecellPeerTests : IDisposable
{
    /// <summary>
    /// Shared by the handler and the clients. Tests that check for leaks use a counting pool of
    /// their own.
    /// </summary>
    private readonly ByteBufferPool _pool = new();
    private readonly RecordingLogger _log = new();
    private readonly List<TestClient> _clients = new();
    /// <summary>
    /// Some tests close this handler and put another in its place. The helpers read the field on
    /// each use, so they follow the change.
    /// </summary>
    private WirecellServerHandler _handler;

    public WirecellPeerTests()
    {
        _handler = Start("");
    }

    /// <summary>
    /// Several tests have already closed the handler or a client, so both Close methods must accept
    /// a second call.
    /// </summary>
    public void Dispose()
    {
        _handler.Close();
        foreach (TestClient client in _clients)
            client.Peer.Close();
    }

    /// <summary>
    /// Port 0 asks the system for a free port, so tests need no agreed number.
    /// </summary>
    private WirecellServerHandler Start(string serviceName)
    {
        var handler = new WirecellServerHandler(serviceName, _pool, _log);
        handler.Start(0, false);
        return handler;
    }

    /// <summary>
    /// Works only while the handler is open, since closing sets SocketIpv4 to null. A test that
    /// needs the port afterwards must read it first.
    /// </summary>
    private int Port => ((IPEndPoint)_handler.SocketIpv4!.LocalEndPoint!).Port;

    internal sealed class RecordingLogger : IQFLogger
    {
        public List<(QFLogLevel Level, string Text)> Lines { get; } = new();

        /// <summary>
        /// Formats at once, so the tests can match the finished text instead of a pattern and its
        /// arguments.
        /// </summary>
        public void Log(QFLogLevel level, string format, params object?[] args) => Lines.Add((level, string.Format(null, format, args)));
    }

    private sealed record TestClient(SmartSock Sock, WirecellClientPeer Peer, RecordingReceiver Events);

    /// <summary>
    /// Returns once the socket is connected, which is not yet a login: the server has no peer for
    /// this client until a login packet is accepted.
    /// </summary>
    private TestClient Connect()
    {
        var events = new PubSubSmartReceiver();
        var recorder = new RecordingReceiver();
        events.Subscribe(recorder);
        var sock = new SmartSock(_pool, new AsyncSock(_pool, AddressFamily.InterNetwork), events);
        sock.Connect(IPAddress.Loopback, Port);
        var peer = new WirecellClientPeer(_pool, sock);
        events.Subscribe(peer);
        var client = new TestClient(sock, peer, recorder);
        // Has to come before the wait, because PumpUntil updates just the clients in this list and
        // the connection would otherwise not advance.
        _clients.Add(client);
        PumpUntil(() => sock.State == WirecellState.Connected);
        return client;
    }

    /// <summary>
    /// Fails the test when time runs out, so callers may rely on the condition afterwards. The
    /// condition is evaluated before each round and the loop ends at its first true, so it may have
    /// a side effect such as dequeuing a peer or taking a message.
    /// </summary>
    private void PumpUntil(Func<bool> done, int ms = 2000)
    {
        long deadline = Environment.TickCount64 + ms;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out");
            _handler.Update();
            foreach (TestClient client in _clients)
                client.Peer.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Serves checks that something does not arrive. With no condition to wait for, it gives both
    /// ends a number of rounds of at least a millisecond or so each.
    /// </summary>
    private void Pump(int rounds = 20)
    {
        for (int i = 0; i < rounds; i++)
        {
            _handler.Update();
            foreach (TestClient client in _clients)
                client.Peer.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Size must cover all that write packs. The message then takes over the packer's buffer with
    /// its offset and byte count, and releasing it returns the buffer to the pool.
    /// </summary>
    private Message Packet(Action<BitPacker> write, int size = 256)
    {
        var packer = new BitPacker();
        packer.Grab(_pool, size);
        write(packer);
        return Message.Wrap(_pool, packer.Buffer, packer.Offset, packer.ByteCount);
    }

    private void Login(TestClient client, string service = "battle", string target = "/battle/7?user=3") =>
        client.Peer.Send(Packet(new LoginPacket(service, target).Write), true);

    /// <summary>
    /// With several clients, log them in one after another through this method, as the next peer
    /// dequeued is taken to be this client's. A timeout fails inside PumpUntil, so the result is
    /// not null.
    /// </summary>
    private IServerPeer JoinedPeer(TestClient client, string target = "/battle/7?user=3")
    {
        Login(client, "battle", target);
        IServerPeer? peer = null;
        PumpUntil(() => _handler.TryDequeueNewPeer(out peer));
        return peer!;
    }

    /// <summary>
    /// Copies the content, so it must be called before the message is released.
    /// </summary>
    private static byte[] Bytes(Message message) => message.Packet.ToArray();

    [Fact]
    public void A_login_creates_one_peer_with_the_requested_address_and_a_second_login_is_ignored()
    {
        TestClient client = Connect();
        IServerPeer peer = JoinedPeer(client, "/battle/9?\u00fcser=\u00e9");
        // The accented letters show that the address survives encoding and decoding, not just its
        // ASCII part.
        Assert.Equal("/battle/9?\u00fcser=\u00e9", peer.Uri);
        Assert.True(peer.IsConnected);
        Assert.Contains(_log.Lines, l => l.Level == QFLogLevel.Info && l.Text.StartsWith("New client connected from ", StringComparison.Ordinal));

        // Uses the same session again with a different address, and neither a second peer nor a
        // higher count may result.
        Login(client);
        Pump();
        Assert.False(_handler.TryDequeueNewPeer(out _));
        Assert.Equal(1, _handler.PeerCount);
    }

    [Fact]
    public void A_loopback_only_handler_listens_on_the_loopback_addresses_and_still_takes_logins()
    {
        // Dispose closes just the handler in the field, so the first one has to be closed before
        // it is replaced.
        _handler.Close();
        _handler = new WirecellServerHandler("", _pool, _log) { LoopbackOnly = true };
        _handler.Start(0, false);

        Assert.Equal(IPAddress.Loopback, ((IPEndPoint)_handler.SocketIpv4!.LocalEndPoint!).Address);
        // A host without IPv6 has no second listener, so its address is checked only if it exists.
        if (_handler.SocketIpv6 is { } v6)
            Assert.Equal(IPAddress.IPv6Loopback, ((IPEndPoint)v6.LocalEndPoint!).Address);
        Assert.True(JoinedPeer(Connect(), "/battle").IsConnected);
    }

    [Fact]
    public void A_login_for_another_service_gets_no_peer_and_no_reply()
    {
        _handler.Close();
        _handler = Start("battle");
        TestClient client = Connect();
        Login(client, "chess");
        Pump();
        Assert.False(_handler.TryDequeueNewPeer(out _));
        // The refused client gets no message that would tell it why.
        Assert.False(client.Peer.TryGetMessage(out _));

        // The refusal does not end the session: the same connection can still log in with the
        // right service name.
        Login(client, "battle");
        PumpUntil(() => _handler.TryDequeueNewPeer(out _));
    }

    [Fact]
    public void A_ping_from_any_session_is_answered_with_its_own_bytes()
    {
        TestClient client = Connect();
        // No login has been sent on this session, so the answer cannot depend on a peer.
        client.Peer.Send(Packet(new PingPacket(12.5f).Write), false);
        Message pong = default;
        PumpUntil(() => client.Peer.TryGetMessage(out pong));
        // Type byte 4 comes first, then 12.5 as a big-endian float, 0x41480000.
        Assert.Equal(new byte[] { 4, 0x41, 0x48, 0, 0 }, Bytes(pong));
        pong.Release();
    }

    [Fact]
    public void An_ipv6_ping_is_answered_through_the_ipv6_listener()
    {
        if (_handler.SocketIpv6 is null)
            return; // no IPv6 on this host: the handler runs on IPv4 alone
        var sock = new SmartSock(_pool, new AsyncSock(_pool, AddressFamily.InterNetworkV6), null);
        // Port is read from the IPv4 socket, so this also requires both listeners to share one
        // port number.
        sock.Connect(IPAddress.IPv6Loopback, Port);
        // The socket was given no event receiver, so this recorder stays empty and the test waits
        // on the socket's state instead.
        var client = new TestClient(sock, new WirecellClientPeer(_pool, sock), new RecordingReceiver());
        _clients.Add(client);
        PumpUntil(() => sock.State == WirecellState.Connected);

        client.Peer.Send(Packet(new PingPacket(2f).Write), false);
        Message pong = default;
        PumpUntil(() => client.Peer.TryGetMessage(out pong));
        Assert.Equal(new byte[] { 4, 0x40, 0, 0, 0 }, Bytes(pong));
        pong.Release();
    }

    [Fact]
    public void Packets_reach_the_peer_of_their_sender_only_after_login()
    {
        TestClient client = Connect();
        // Arrives while the session has no peer. It must be dropped rather than kept, or the peer
        // created next would hand it out.
        client.Peer.Send(Packet(p => { p.PackByte(1); p.PackByte(99); p.PadToByte(); }), true);
        Pump();
        IServerPeer peer = JoinedPeer(client);
        Assert.False(peer.TryGetMessage(out _));

        client.Peer.Send(Packet(p => { p.PackByte(6); p.PadToByte(); }), true);
        Message received = default;
        PumpUntil(() => peer.TryGetMessage(out received));
        Assert.Equal(new byte[] { 6 }, Bytes(received));
        received.Release();

        peer.Send(Packet(p => { p.PackByte(2); p.PackUInt32(77, 32); p.PadToByte(); }), true);
        PumpUntil(() => client.Peer.TryGetMessage(out received));
        // The 32-bit value 77 travels big-endian after the type byte, so it ends up in the last
        // byte.
        Assert.Equal(new byte[] { 2, 0, 0, 0, 77 }, Bytes(received));
        received.Release();
    }

    [Fact]
    public void A_malformed_packet_is_dropped_without_costing_other_clients_their_frame()
    {
        TestClient bad = Connect();
        TestClient good = Connect();
        bad.Peer.Send(Packet(p => { p.PackByte(0); p.PackUInt32(0xFFFF, 16); p.PadToByte(); }), true); // a text longer than its packet
        Login(good);
        // Lets both packets reach the server's socket before it is updated. The clients are not
        // pumped here, so each Send has to put its packet on the wire by itself.
        Thread.Sleep(20);
        _handler.Update();
        _handler.Update();
        Assert.True(_handler.TryDequeueNewPeer(out IServerPeer? peer));
        Assert.NotNull(peer);
        Assert.Contains(_log.Lines, l => l.Level == QFLogLevel.Warning && l.Text.StartsWith("Dropped a bad packet", StringComparison.Ordinal));
        // The sender of the bad packet never became a peer, so just the good client counts.
        Assert.Equal(1, _handler.PeerCount);
    }

    [Fact]
    public void Disconnecting_one_peer_leaves_the_others_connected()
    {
        TestClient first = Connect();
        TestClient second = Connect();
        IServerPeer firstPeer = JoinedPeer(first);
        IServerPeer secondPeer = JoinedPeer(second);

        firstPeer.Disconnect("KICK", false);
        // Waits for both ends, because the client learns of the kick only when its own update
        // reads it.
        PumpUntil(() => !first.Peer.IsConnected && !firstPeer.IsConnected);
        Assert.Equal("KICK", first.Events.Disconnects.Single().Comment);
        Assert.True(second.Peer.IsConnected);
        Assert.True(secondPeer.IsConnected);
        Assert.Equal(1, _handler.PeerCount);
        // The log line carries both the reason and the comment given to Disconnect.
        Assert.Contains(_log.Lines, l => l.Text.EndsWith("because of InitiatedByPeer with comment: KICK", StringComparison.Ordinal));
    }

    [Fact]
    public void Close_sends_SHUTDOWN_to_every_client_and_closes_the_sockets()
    {
        TestClient first = Connect();
        TestClient second = Connect();
        IServerPeer firstPeer = JoinedPeer(first);
        IServerPeer secondPeer = JoinedPeer(second);

        _handler.Close();
        // The server's side is checked before any client update, so Close must have finished its
        // own work by the time it returns.
        Assert.False(firstPeer.IsConnected);
        Assert.False(secondPeer.IsConnected);
        Assert.Null(_handler.SocketIpv4);
        Assert.Null(_handler.SocketIpv6);
        Assert.Equal(0, _handler.PeerCount);
        long deadline = Environment.TickCount64 + 2000;
        // Updates the clients alone, since PumpUntil would also update the closed handler. If the
        // deadline passes, Single below throws because no disconnect was recorded.
        while ((first.Peer.IsConnected || second.Peer.IsConnected) && Environment.TickCount64 < deadline)
        {
            first.Peer.Update();
            second.Peer.Update();
            Thread.Sleep(1);
        }

        Assert.Equal("SHUTDOWN", first.Events.Disconnects.Single().Comment);
        Assert.Equal("SHUTDOWN", second.Events.Disconnects.Single().Comment);
    }

    [Fact]
    public void Sends_on_a_lost_connection_release_their_message()
    {
        var counting = new Wirecell.CountingPool();
        // A peer without a socket cannot send, yet it owns the message from the moment Send is
        // called and must release it.
        var peer = new WirecellClientPeer(counting, null);
        Assert.Equal("-NullSocket-", peer.ToString());
        byte[] buffer = counting.Get(8);
        peer.Send(Message.Wrap(counting, buffer, 0, 8), true);
        Assert.Equal(0, counting.Outstanding);

        TestClient client = Connect();
        // The event names port 1 and not this client's server, so the peer has to stay connected.
        client.Peer.OnDisconnect(new IPEndPoint(IPAddress.Loopback, 1), Wirecell.DisconnectReason.Timeout, "x");
        Assert.True(client.Peer.IsConnected);
        client.Peer.Close();
        Assert.False(client.Peer.IsConnected);
        // An update after closing must do nothing harmful, and the missing system socket below
        // shows that it was not opened again.
        client.Peer.Update();
        Assert.Null(((AsyncSock)client.Sock.SubSock).SysSock);
        Assert.Equal("-NullSocket-", client.Peer.ToString());
    }

    [Fact]
    public void A_lost_server_peer_releases_the_messages_nobody_will_read()
    {
        var counting = new Wirecell.CountingPool();
        // Never connected: it only satisfies the constructor, as the messages are handed straight
        // to the peer.
        var sock = new SmartSock(counting, new AsyncSock(counting, AddressFamily.InterNetwork), null);
        var peer = new WirecellServerPeer("/battle", new IPEndPoint(IPAddress.Loopback, 1), sock);
        peer.Receive(Message.Wrap(counting, counting.Get(8), 0, 8));
        peer.Receive(Message.Wrap(counting, counting.Get(300), 0, 300));

        // Both queued messages are still unread here, so the peer must release them itself and
        // then have nothing left to give out.
        peer.MarkDisconnected();
        Assert.False(peer.IsConnected);
        Assert.False(peer.TryGetMessage(out _));
        Assert.Equal(0, counting.Outstanding);
    }

    [Fact]
    public void A_listener_whose_socket_is_gone_is_reported_and_stops_the_server_without_listening_elsewhere()
    {
        TestClient client = Connect();
        IServerPeer peer = JoinedPeer(client);
        // Read while the socket is alive, because its local endpoint is needed for the message
        // check after it is gone.
        int port = Port;
        var datagrams = (AsyncSock)_handler.SocketIpv4!.SubSock;
        datagrams.SysSock!.Dispose(); // closed under the server

        var lost = Assert.Throws<ListenerLostException>(() => _handler.Update());
        Assert.Contains(":" + port, lost.Message, StringComparison.Ordinal);
        Assert.Contains(_log.Lines, l => l.Level == QFLogLevel.Error && l.Text == lost.Message);
        Assert.False(peer.IsConnected);
        // Throws again instead of recovering, so a caller that swallows the first exception does
        // not continue with a server nobody can reach.
        Assert.Throws<ListenerLostException>(() => _handler.Update());
        Assert.Null(datagrams.SysSock);
    }

    [Fact]
    public void The_listen_address_names_this_host_and_the_listening_port()
    {
        Uri? uri = _handler.GetListenUri("qorframe");
        Assert.NotNull(uri);
        Assert.Equal("qorframe", uri.Scheme);
        Assert.Equal(Port, uri.Port);
        // The host depends on the machine, so it only has to be present.
        Assert.False(string.IsNullOrEmpty(uri.Host));
        _handler.Close();
        Assert.Null(_handler.GetListenUri("qorframe"));
    }

    [Fact]
    public void Under_simulated_loss_reliable_messages_all_arrive_late_and_unreliable_ones_are_dropped()
    {
        const int Count = 1000;
        TestClient client = Connect();
        IServerPeer serverPeer = JoinedPeer(client);
        _clients.Remove(client); // pumped here, through the simulation only
        var settings = new SimulatedNetworkSettings
        {
            sendPacketLossPercent = 5,
            receivePacketLossPercent = 5,
            maxSendPacketLossSequence = 1,
            maxReceivePacketLossSequence = 1,
        };
        var simulated = new SimulatedClientPeer(client.Peer, settings, SystemClock.Instance, new Random(3))
        {
            SendResendPeriod = 20,
            ReceiveResendPeriod = 30,
        };

        // The id starts after the type byte, which is why the readers below skip one byte. Ids
        // below Count are sent reliably and those from Count upwards are not, so the number alone
        // tells them apart.
        Message Numbered(int id) => Packet(p => { p.PackByte(6); p.PackUInt32((uint)id, 32); p.PadToByte(); });
        var atServer = new List<int>();
        var atClient = new List<int>();
        void Step()
        {
            _handler.Update();
            simulated.Update();
            while (serverPeer.TryGetMessage(out Message m))
            {
                atServer.Add(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(m.Packet.AsSpan(1)));
                m.Release();
            }

            while (simulated.TryGetMessage(out Message m))
            {
                atClient.Add(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(m.Packet.AsSpan(1)));
                m.Release();
            }
        }

        for (int id = 0; id < Count; id++)
        {
            simulated.Send(Numbered(id), true);
            simulated.Send(Numbered(Count + id), false);
            serverPeer.Send(Numbered(id), true);
            serverPeer.Send(Numbered(Count + id), false);
            Step();
        }

        long deadline = Environment.TickCount64 + 10_000;
        // Waits for the reliable ids on both sides and leaves out the others, since lost
        // unreliable messages never come.
        while ((atServer.Count(id => id < Count) < Count || atClient.Count(id => id < Count) < Count) && Environment.TickCount64 < deadline)
        {
            Step();
            Thread.Sleep(1);
        }

        // Gives late or repeated messages a chance to turn up before the lists are checked.
        for (int i = 0; i < 50; i++)
            Step();
        foreach (List<int> received in new[] { atServer, atClient })
        {
            // Sorted because a delayed message can be overtaken. Equality with the full range then
            // proves that each reliable id came exactly once.
            Assert.Equal(Enumerable.Range(0, Count), received.Where(id => id < Count).Order());
            int unreliable = received.Count(id => id >= Count);
            // A loss of 5 percent leaves about 950 of 1000. The range runs from 850 to 999, so at
            // least one must be lost.
            Assert.InRange(unreliable, Count * 85 / 100, Count - 1);
            // The distinct count is the same as the total only if no unreliable message was
            // delivered twice.
            Assert.Equal(unreliable, received.Where(id => id >= Count).Distinct().Count());
        }

        Assert.True(serverPeer.IsConnected);
        // The client has left _clients, so Dispose will not close it and the test does so through
        // the wrapper.
        simulated.Close();
    }
}
