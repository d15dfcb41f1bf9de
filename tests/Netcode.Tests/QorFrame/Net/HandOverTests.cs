/*
 * Runs several clients against one server handler through lossy relays, with a single counting
 * pool behind all of them, and finally expects no buffer to be outstanding. The local function
 * Pump drives everything from the test thread: relays, handler, newly joined peers, then clients.
 * The test connects, logs in, sends in both directions while sessions end in different ways, then
 * closes the handler, drains and closes the clients. A message passed to Send is no longer the
 * test's to release, while one obtained from TryGetMessage is.
 */
using System.Net;
using System.Net.Sockets;
using Wirecell;
using RecordingReceiver = Wirecell.RecordingReceiver;

namespace QorFrame.Net;

/// <summary>
/// Every pooled buffer between the datagram sockets, the smart sockets, the server handler and the peers has one
/// holder: through loss, duplicates, fragments and every way a session ends, none leaks and none comes back twice.
/// </summary>
public sealed class HandOverTests
{
    private const int Clients = 4;
    /// <summary>
    /// Must stay above 800, the step of the last session ending below.
    /// </summary>
    private const int Steps = 1500;

    private readonly CountingPool _pool = new();

    private sealed record Client(SmartSock Sock, WirecellClientPeer Peer, UdpRelay Relay, RecordingReceiver Events);

    /// <summary>
    /// The message takes over the buffer along with its pool, so releasing the message gives the
    /// buffer back. Filling it with one value also sets the leading type byte.
    /// </summary>
    private Message Packet(int length, byte first)
    {
        byte[] buffer = _pool.Get(length);
        buffer.AsSpan(0, length).Fill(first);
        return Message.Wrap(_pool, buffer, 0, length);
    }

    private static Message Login(CountingPool pool)
    {
        var packer = new Packer.BitPacker();
        // The packer's buffer comes from the pool and passes to the message below, so it must not
        // be returned through the packer as well.
        packer.Grab(pool, 64);
        new LoginPacket("battle", "/battle/1").Write(packer);
        return Message.Wrap(pool, packer.Buffer, packer.Offset, packer.ByteCount);
    }

    [Fact]
    public void No_buffer_leaks_or_returns_twice_under_loss_and_disconnects()
    {
        var handler = new WirecellServerHandler("", _pool, null);
        handler.Start(0, false);
        handler.SocketIpv4!.AckTimeout = 40;
        // Starting on port 0 lets the system choose a free port, so the real one has to be read
        // back for the relays.
        int port = ((IPEndPoint)handler.SocketIpv4.LocalEndPoint!).Port;
        var clients = new List<Client>();
        for (int i = 0; i < Clients; i++)
        {
            var relay = new UdpRelay(port, 11 + i) { DropRate = 0.1, DuplicateRate = 0.1, MaxDelay = 4 };
            var events = new PubSubSmartReceiver();
            var recorder = new RecordingReceiver();
            events.Subscribe(recorder);
            var sock = new SmartSock(_pool, new AsyncSock(_pool, AddressFamily.InterNetwork), events) { AckTimeout = 40 };
            // Connects to the relay's port rather than the server's, which puts the relay in the
            // path of this client's traffic.
            sock.Connect(IPAddress.Loopback, relay.Port);
            var peer = new WirecellClientPeer(_pool, sock);
            events.Subscribe(peer);
            clients.Add(new Client(sock, peer, relay, recorder));
        }

        var serverPeers = new List<IServerPeer>();
        void Pump()
        {
            foreach (Client c in clients)
                c.Relay.Pump(Environment.TickCount);
            handler.Update();
            while (handler.TryDequeueNewPeer(out IServerPeer? joined))
                serverPeers.Add(joined!);
            foreach (IServerPeer peer in serverPeers)
            {
                while (peer.TryGetMessage(out Message m))
                    m.Release();
            }

            foreach (Client c in clients)
            {
                c.Peer.Update();
                while (c.Peer.TryGetMessage(out Message m))
                    m.Release();
            }
        }

        // One deadline covers both connecting and logging in. If it passes, the loops simply end
        // and the peer count assertion fails.
        long deadline = Environment.TickCount64 + 10_000;
        while (clients.Any(c => c.Sock.State != WirecellState.Connected) && Environment.TickCount64 < deadline)
        {
            Pump();
            Thread.Sleep(1);
        }

        foreach (Client c in clients)
            c.Peer.Send(Login(_pool), true);
        while (serverPeers.Count < Clients && Environment.TickCount64 < deadline)
        {
            Pump();
            Thread.Sleep(1);
        }

        // Also guards the index used for the kick below.
        Assert.Equal(Clients, serverPeers.Count);

        for (int step = 0; step < Steps; step++)
        {
            foreach (Client c in clients)
            {
                // Even steps are reliable and odd ones are not, so both paths carry buffers when a
                // session ends.
                c.Peer.Send(Packet(20, 6), step % 2 == 0);
                if (step % 25 == 0)
                    c.Peer.Send(Packet(3000, 7), true); // fragmented
            }

            foreach (IServerPeer peer in serverPeers)
            {
                // Sending goes on after sessions have ended, so a send to a dead session has to
                // give its buffer back too.
                peer.Send(Packet(40, 2), step % 3 == 0);
                if (step % 40 == 0)
                    peer.Send(Packet(2500, 3), step % 80 == 0);
            }

            // Every way a session ends, each while traffic is in flight.
            if (step == 400)
                clients[0].Peer.Disconnect("bye");
            // Peers are listed in the order their logins arrived, so this one need not belong to
            // clients[1].
            if (step == 600)
                serverPeers[1].Disconnect("KICK", false);
            if (step == 800)
                clients[2].Peer.Close();
            Pump();
            if (step % 8 == 0)
                Thread.Sleep(1);
        }

        handler.Close();
        // Gives the clients time to take in the end of their sessions and releases what is still
        // arriving.
        for (int i = 0; i < 50; i++)
            Pump();
        foreach (IServerPeer peer in serverPeers)
        {
            while (peer.TryGetMessage(out Message m))
                m.Release();
        }

        foreach (Client c in clients)
        {
            c.Peer.Close();
            c.Relay.Dispose();
        }

        // Has to come after the clients close, because a buffer still held by an open socket would
        // count as a leak.
        Assert.Equal(0, _pool.Outstanding);
    }
}
