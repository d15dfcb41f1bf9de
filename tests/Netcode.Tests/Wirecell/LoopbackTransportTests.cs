/*
 * Drives real UDP sockets on loopback through bursts, session caps, empty messages and closing,
 * checking what each end reports. Most tests build a LoopbackPair over the shared pool and manual
 * clock, connect it, act on one end, then pump rounds until a condition holds. A round moves the
 * clock by 1 ms, so protocol time-outs depend on the number of rounds and not on real time. Raw
 * sockets stand in for peers where a test needs exact bytes or many addresses. Absence, such as no
 * duplicate, is checked by pumping extra rounds first.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wirecell;

/// <summary>Bursts, caps, empty messages and closing, over real datagram sockets on 127.0.0.1.</summary>
public sealed class LoopbackTransportTests : IDisposable
{
    private readonly CountingPool _pool = new();
    /// <summary>
    /// Starts at 1000 and moves by 1 ms per LoopbackPair.Pump, so a test that doesn't pump sees no
    /// protocol time pass.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly List<Socket> _raw = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// the raw sockets live for one case.
    /// </summary>
    public void Dispose()
    {
        foreach (Socket socket in _raw)
            socket.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which gives every peer its own end point. Being
    /// non-blocking, the socket throws on a Receive with nothing waiting instead of hanging the
    /// test, so callers check Available first.
    /// </summary>
    private Socket RawSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _raw.Add(socket);
        return socket;
    }

    /// <summary>
    /// The id fills the first four bytes and the rest stay zero; a length under 4 would make the
    /// write throw.
    /// </summary>
    private static byte[] Numbered(int id, int length)
    {
        var body = new byte[length];
        BinaryPrimitives.WriteInt32LittleEndian(body, id);
        return body;
    }

    /// <summary>
    /// With 600 messages and a window of 512, 88 are left over. The large queue takes all 88; the
    /// small one has room for 50, each 100-byte message being charged 132 bytes, so 38 are refused.
    /// </summary>
    [Theory]
    [InlineData(600, 1024 * 1024, 0)]
    [InlineData(600, 50 * (100 + 32), 38)] // 512 go out at once, 50 wait, the rest are refused
    public void A_burst_of_reliable_messages_before_any_tick_is_delivered_whole(int burst, int queueBytes, int refused)
    {
        using var pair = new LoopbackPair(_pool, _clock);
        pair.Connect();
        pair.Client.MaxQueuedSendBytes = queueBytes;
        EndPoint server = pair.Client.RemoteEndPoint!;

        var results = new List<SendResult>();
        // No Pump runs inside this loop, so no acknowledgement can free window room and the three
        // counts below are exact.
        for (int id = 0; id < burst; id++)
            results.Add(pair.Client.Send(Numbered(id, 100), 0, 100, true));
        Assert.Equal(SequenceState.MaxSequenceSpan, results.Count(r => r == SendResult.Sent));
        Assert.Equal(refused, results.Count(r => r == SendResult.QueueFull));
        Assert.Equal(burst - SequenceState.MaxSequenceSpan - refused, pair.Client.QueuedSends(server));

        int accepted = burst - refused;
        pair.PumpUntil(() => pair.ToServer.Count >= accepted && pair.Client.QueuedSends(server) == 0);
        // Further rounds let late duplicates show up and the last acknowledgements get back to the
        // client before the checks.
        for (int i = 0; i < 200; i++)
            pair.Pump();

        // Sorted because delivery order is not under test; a duplicate or a lost id would still
        // make the arrays differ.
        int[] ids = pair.ToServer.Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)).Order().ToArray();
        int[] expected = Enumerable.Range(0, burst).Where(id => results[id] != SendResult.QueueFull).ToArray();
        Assert.Equal(expected, ids); // each accepted message exactly once
        Assert.Empty(pair.ClientEvents.Disconnects);
        Assert.Empty(pair.ServerEvents.Disconnects);
        // The full window is free again, which shows that no sequence number is still waiting for
        // its acknowledgement.
        Assert.Equal(SequenceState.MaxSequenceSpan, pair.Client.SequenceRoom(server));
    }

    [Fact]
    public void The_socket_buffers_are_set_to_the_asked_size_and_a_burst_of_600_datagrams_fits()
    {
        // A size of 0 leaves the system's own buffer size in place, which gives the baseline for
        // the comparison below.
        var plain = new AsyncSock(_pool, AddressFamily.InterNetwork) { SocketBufferSize = 0 };
        plain.Listen(0);
        int systemDefault = plain.ReceiveBufferSize;
        plain.Close();

        var sock = new AsyncSock(_pool, AddressFamily.InterNetwork);
        sock.Listen(0);
        try
        {
            Assert.Equal(AsyncSock.DefaultSocketBufferSize, sock.SocketBufferSize);
            Assert.Equal(sock.SysSock!.ReceiveBufferSize, sock.ReceiveBufferSize);
            Assert.Equal(sock.SysSock.SendBufferSize, sock.SendBufferSize);
            Assert.True(sock.ReceiveBufferSize > systemDefault, $"{sock.ReceiveBufferSize} against the default {systemDefault}");
            // Returning here still runs the finally block, but skips the check after it that a
            // closed socket reports 0.
            if (sock.ReceiveBufferSize < AsyncSock.DefaultSocketBufferSize)
                return; // the system caps the size below what was asked: the burst may not fit

            Socket sender = RawSocket();
            var target = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)sock.LocalEndPoint!).Port);
            var datagram = new byte[200];
            for (int i = 0; i < 600; i++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(datagram, i);
                sender.SendTo(datagram, target);
            }

            // All 600 datagrams were sent before the first Receive, so they had to fit in the
            // socket buffer together. A set of ids keeps a repeat from hiding a loss.
            var seen = new HashSet<int>();
            while (sock.Receive(out ReceivedPacket packet))
            {
                seen.Add(BinaryPrimitives.ReadInt32LittleEndian(packet.Buffer));
                _pool.Put(packet.Buffer);
            }

            Assert.Equal(600, seen.Count);
        }
        finally
        {
            sock.Close();
        }

        Assert.Equal(0, sock.ReceiveBufferSize);
    }

    /// <summary>
    /// The smaller cap decides: with 1024 in total and 8 per address, 8 get in, since all peers
    /// share the loopback address; with 3 in total, 3 do.
    /// </summary>
    [Theory]
    [InlineData(1024, 8, 8)]
    [InlineData(3, 8, 3)]
    public void Connect_requests_over_a_cap_are_answered_SERVER_FULL(int maxSessions, int perAddress, int admitted)
    {
        // The callback runs before the server listens, so the caps already hold for the first
        // request.
        using var pair = new LoopbackPair(_pool, _clock, s =>
        {
            s.MaxSessions = maxSessions;
            s.MaxSessionsPerAddress = perAddress;
        });
        pair.Connect(); // one slot is the pair's own client
        var target = new IPEndPoint(IPAddress.Loopback, pair.Port);
        // A bare connect request: length 5 in little-endian order, the connect flag 0x08, and
        // session id 0.
        byte[] request = [0x05, 0x00, 0x08, 0x00, 0x00];
        var answers = new List<byte[]>();
        var buffer = new byte[64];
        for (int i = 0; i < 12; i++)
        {
            Socket peer = RawSocket();
            peer.SendTo(request, target);
            // Each peer waits for its answer before the next one asks, so requests are decided one
            // at a time.
            pair.PumpUntil(() => peer.Available > 0);
            int length = peer.Receive(buffer);
            answers.Add(buffer[..length]);
            // A peer that reads its accept answers with its id, so its slot is not half-open (a half-open one
            // would make way for the next request).
            if (buffer[2] == PacketFlags.Connect)
                peer.SendTo([0x06, 0x00, PacketFlags.Acks, buffer[3], buffer[4], 0x00], target);
        }

        for (int i = 0; i < 50; i++)
            pair.Pump();

        // The pair's own client holds one slot, so a cap of 3 accepts 2 of the 12 raw peers and
        // refuses 10.
        Assert.Equal(admitted - 1, answers.Count(a => a[2] == PacketFlags.Connect));
        // The length 0x11 is 17: a 5-byte header, one byte for the comment's length, and 11 bytes
        // of text.
        byte[] full = [0x11, 0x00, PacketFlags.Disconnect, 0x00, 0x00, 11, .. Encoding.UTF8.GetBytes("SERVER_FULL")];
        Assert.All(answers.Where(a => a[2] != PacketFlags.Connect), a => Assert.Equal(full, a));
        Assert.Equal(admitted, pair.Server.SessionCount);

        // A real client over the cap learns it at once instead of timing out.
        var events = new RecordingReceiver();
        SmartSock late = pair.AddClient(events);
        pair.PumpUntil(() => events.Disconnects.Count > 0);
        Assert.Equal((target, DisconnectReason.InitiatedByPeer, "SERVER_FULL"), Assert.Single(events.Disconnects));
        Assert.Equal(WirecellState.NotConnected, late.State);
        Assert.Empty(events.Connects);
    }

    [Fact]
    public void A_freed_slot_of_an_address_takes_the_next_client()
    {
        using var pair = new LoopbackPair(_pool, _clock, s => s.MaxSessionsPerAddress = 1);
        pair.Connect();
        var events = new RecordingReceiver();
        SmartSock second = pair.AddClient(events);
        pair.PumpUntil(() => events.Disconnects.Count > 0);
        Assert.Equal("SERVER_FULL", events.Disconnects[0].Comment);

        pair.Client.Close();
        // The server has to process the close before the slot is free; connecting earlier could be
        // refused again.
        pair.PumpUntil(() => pair.Server.SessionCount == 0);
        // The refused socket is used again, so a refusal must leave it able to connect.
        second.Connect(IPAddress.Loopback, pair.Port);
        pair.PumpUntil(() => second.State == WirecellState.Connected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_message_is_delivered_once_and_a_reliable_one_is_not_sent_again(bool reliable)
    {
        using var pair = new LoopbackPair(_pool, _clock);
        pair.Connect();
        // The loop below runs 4 * 500 = 2000 rounds of 1 ms, enough for several resends if the
        // message were still unacknowledged.
        pair.Client.AckTimeout = 500;
        Assert.Equal(SendResult.Sent, pair.Client.Send([], 0, 0, reliable));
        pair.PumpUntil(() => pair.ToServer.Count > 0);
        // Single checks that one message came and returns it; Empty then checks that its body has
        // no bytes.
        Assert.Empty(Assert.Single(pair.ToServer));

        // Past several resend periods (inside the silent link's time-out) nothing arrives again and nothing waits.
        for (int i = 0; i < 4 * pair.Client.AckTimeout; i++)
            pair.Pump();
        Assert.Single(pair.ToServer);
        Assert.Equal(SequenceState.MaxSequenceSpan, pair.Client.SequenceRoom(pair.Client.RemoteEndPoint!));
        Assert.Empty(pair.ClientEvents.Disconnects);
    }

    [Fact]
    public void Closing_either_end_tells_the_other_at_once()
    {
        using var pair = new LoopbackPair(_pool, _clock);
        pair.Connect();
        EndPoint client = pair.ClientAtServer;
        // PumpUntil goes on calling Receive and Tick on the closed client, and Dispose closes it
        // again, so all three must be harmless after Close.
        pair.Client.Close();
        pair.PumpUntil(() => pair.ServerEvents.Disconnects.Count > 0);
        Assert.Equal((client, DisconnectReason.InitiatedByPeer, "Close"), Assert.Single(pair.ServerEvents.Disconnects));
        // The clock started at 1000, so a tick count below 1000 plus the time-out proves that the
        // close message ended the session.
        Assert.True(_clock.Ticks < 1000 + pair.Server.ConnectionTimeout, "the server waited for its time-out");
        Assert.Equal(0, pair.Server.SessionCount);

        var events = new RecordingReceiver();
        SmartSock other = pair.AddClient(events);
        pair.PumpUntil(() => other.State == WirecellState.Connected);
        pair.Server.Close();
        pair.PumpUntil(() => events.Disconnects.Count > 0);
        Assert.Equal(DisconnectReason.InitiatedByPeer, events.Disconnects[0].Reason);
        Assert.Equal("Close", events.Disconnects[0].Comment);
    }
}
