/*
 * Runs a listening SmartSock and a connecting one against each other over two fake sockets,
 * without a network or real time. Sending records a datagram and, while the wire has a peer, hands
 * it on; a test cuts a wire by clearing its peer and then injects datagrams by hand to lose,
 * reorder or forge them. Nothing is processed until the receiving side calls Receive, and
 * time-outs, resends and waiting acknowledgements are handled in Tick, so the order of Drain, Tick
 * and clock advances decides each outcome. Most tests start with Connect, and CloseAll ends each
 * with a check that every pooled buffer came back.
 */
using System.Net;
using System.Net.Sockets;

namespace Wirecell;

public class SmartSockTests
{
    private static readonly IPEndPoint ServerEp = new(IPAddress.Parse("10.0.0.1"), 5000);
    private static readonly IPEndPoint ClientEp = new(IPAddress.Parse("10.0.0.2"), 6000);

    private readonly CountingPool _pool = new();
    private readonly ManualClock _clock = new();
    private readonly FakeSock _serverWire;
    private readonly FakeSock _clientWire;
    private readonly RecordingReceiver _serverEvents = new();
    private readonly RecordingReceiver _clientEvents = new();
    private readonly SmartSock _server;
    private readonly SmartSock _client;

    /// <summary>
    /// Joins the two wires to each other. The server's peer can be set only after the client's wire
    /// exists, and only the server listens.
    /// </summary>
    public SmartSockTests()
    {
        _serverWire = new FakeSock(_pool, ServerEp);
        _clientWire = new FakeSock(_pool, ClientEp) { Peer = _serverWire };
        _serverWire.Peer = _clientWire;
        _server = new SmartSock(_pool, _serverWire, _serverEvents, _clock);
        _client = new SmartSock(_pool, _clientWire, _clientEvents, _clock);
        _server.Listen(ServerEp.Port);
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Meant for datagrams already known to be well formed: the result of parsing is not checked.
    /// </summary>
    private static PacketHeader HeaderOf(byte[] datagram)
    {
        var header = new PacketHeader();
        header.Init(datagram, 0, datagram.Length);
        return header;
    }

    /// <summary>
    /// Calls Receive until it has no more messages. Handshakes, acknowledgements and disconnects
    /// are handled inside that loop too, so tests also call it just to let a side process its
    /// input. Payloads are copied out because the buffers go straight back to the pool.
    /// </summary>
    private List<byte[]> Drain(SmartSock sock)
    {
        var messages = new List<byte[]>();
        while (sock.Receive(out ReceivedSmartPacket packet))
        {
            messages.Add(packet.Buffer.AsSpan(packet.Offset, packet.Length).ToArray());
            _pool.Put(packet.Buffer);
        }

        return messages;
    }

    /// <summary>
    /// The server has to be drained first, to answer the request, and then the client, to take the
    /// answer. The recorded traffic is cleared so that a test counts only its own datagrams.
    /// Returns the session id.
    /// </summary>
    private ushort Connect()
    {
        _client.Connect(ServerEp.Address, ServerEp.Port);
        Drain(_server);
        Drain(_client);
        Assert.Equal(WirecellState.Connected, _client.State);
        _serverWire.Sent.Clear();
        _clientWire.Sent.Clear();
        return HeaderOf(BuildProbe()).SessionId;
    }

    // A datagram the client sends now, to read its session id.
    private byte[] BuildProbe()
    {
        // This uses up the client's sequence number 0. It is sent unreliably so that no
        // acknowledgement or resend is left over for the test.
        _client.Send(new byte[1], 0, 1, false);
        byte[] probe = _clientWire.TakeSent()[0];
        Drain(_server);
        return probe;
    }

    /// <summary>A connect request from <paramref name="peer"/>; with <paramref name="prove"/>, the peer answers the accept with its id.</summary>
    private void Open(EndPoint peer, bool prove)
    {
        // A connect request is five bytes: the length 5, low byte first, the connect flag 0x08,
        // and session id 0, as none has been given yet.
        _serverWire.Inject(peer, Hex("05 00 08 00 00"));
        Drain(_server);
        // Peers opened one after the other get different times, so it is clear which slot was
        // opened first.
        _clock.Advance(1);
        if (!prove)
            return;
        byte[] answer = Hex("06 00 02 00 00 00"); // ack-only, no acks: it carries the id
        // Bytes 3 and 4 hold the session id of the server's latest datagram. If that was a
        // refusal, the id is 0 and the answer proves nothing.
        Array.Copy(_serverWire.Sent[^1].Data, 3, answer, 3, 2);
        _serverWire.Inject(peer, answer);
        Drain(_server);
    }

    /// <summary>Queues <paramref name="count"/> one-byte reliable datagrams of the client's session at the server, whose answers go nowhere.</summary>
    private void OweAcks(ushort sessionId, int count)
    {
        _serverWire.Peer = null;
        // Numbering starts at 1 because the probe in Connect already used 0. A second 0 would be
        // dropped as a duplicate and one message would be missing.
        for (int seq = 1; seq <= count; seq++)
        {
            var header = new PacketHeader();
            header.SetSessionId(sessionId);
            header.SetSeqNum((ushort)seq);
            header.SetNeedAck();
            header.Length = (ushort)(header.HeaderLength + 1);
            var datagram = new byte[header.Length];
            header.WriteTo(datagram, 0);
            _serverWire.Inject(ClientEp, datagram);
        }
    }

    /// <summary>
    /// The common ending. With both sides closed, a buffer still outstanding means that some path
    /// taken by the test neither handed it on nor put it back.
    /// </summary>
    private void CloseAll()
    {
        _client.Close();
        _server.Close();
        Assert.Equal(0, _pool.Outstanding);
    }

    /// <summary>
    /// The same length and seed give the same bytes, so failures repeat.
    /// </summary>
    private static byte[] Message(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Handshake_uses_the_documented_datagrams_and_raises_one_connect_on_each_side()
    {
        _client.Connect(ServerEp.Address, ServerEp.Port);
        Assert.Equal(WirecellState.Connecting, _client.State);
        Assert.Equal(Hex("05 00 08 00 00"), Assert.Single(_clientWire.Sent).Data);

        Assert.Empty(Drain(_server));
        byte[] response = Assert.Single(_serverWire.Sent).Data;
        Assert.Equal(Hex("05 00 08"), response[..3]);
        ushort sessionId = BitConverter.ToUInt16(response, 3);
        Assert.NotEqual(0, sessionId);
        // The server raises its event on the request alone, before the client has shown that it
        // received the id.
        Assert.Equal(ClientEp, Assert.Single(_serverEvents.Connects));

        Assert.Empty(Drain(_client));
        Assert.Equal(WirecellState.Connected, _client.State);
        Assert.Equal(ServerEp, Assert.Single(_clientEvents.Connects));
        // The client answers the accept at once with its id: an ack-only packet of no acknowledgements.
        Assert.Equal([0x06, 0x00, PacketFlags.Acks, response[3], response[4], 0x00], _clientWire.Sent[^1].Data);

        // A repeated request (its response lost) gets the same id again and no second event.
        _serverWire.Inject(ClientEp, Hex("05 00 08 00 00"));
        Drain(_server);
        Assert.Equal(sessionId, BitConverter.ToUInt16(_serverWire.Sent[^1].Data, 3));
        Assert.Single(_serverEvents.Connects);
        Assert.Equal(1, _server.SessionCount);
        CloseAll();
    }

    [Fact]
    public void A_connecting_client_takes_its_id_only_from_a_connect_response()
    {
        // With the server's answers cut off, the client sees only the datagrams injected below.
        _serverWire.Peer = null;
        _client.Connect(ServerEp.Address, ServerEp.Port);
        _clientWire.Inject(ServerEp, Hex("08 00 01 34 12 00 00 AA")); // data claiming session 0x1234
        Assert.Empty(Drain(_client));
        Assert.Equal(WirecellState.Connecting, _client.State);

        _clientWire.Inject(ServerEp, Hex("05 00 08 34 12"));
        Drain(_client);
        Assert.Equal(WirecellState.Connected, _client.State);
        _client.Send(new byte[] { 1 }, 0, 1, false);
        // The id travels low byte first, so the bytes 34 12 of the response are 0x1234. The client
        // shows it only through what it sends.
        Assert.Equal(0x1234, HeaderOf(_clientWire.Sent[^1].Data).SessionId);
        CloseAll();
    }

    [Fact]
    public void The_connect_request_is_repeated_every_300_ms_while_connecting()
    {
        _serverWire.Peer = null;
        _clientWire.Peer = null;
        _client.Connect(ServerEp.Address, ServerEp.Port);
        _clock.Advance(299);
        _client.Tick();
        Assert.Single(_clientWire.Sent);
        // The repeat falls due at exactly 300 ms, unlike the resend and connection time-outs,
        // which must be exceeded.
        _clock.Advance(1);
        _client.Tick();
        Assert.Equal(2, _clientWire.Sent.Count);
        // This brings the total to 3,001 ms, just past the connection time-out of 3,000, so the
        // attempt is given up.
        _clock.Advance(2701);
        _client.Tick();
        Assert.Equal(WirecellState.NotConnected, _client.State);
        Assert.Equal((ServerEp, DisconnectReason.Timeout, "TIMEOUT"), Assert.Single(_clientEvents.Disconnects));
        CloseAll();
    }

    [Theory]
    [InlineData("09 00 01 00 00 07 00 AA BB")] // data without a session
    [InlineData("05 00 08 05 00")] // connect flag with an id the listener never gave
    [InlineData("06 00 02 00 00 00")]
    [InlineData("06 00 20 00 00 00")]
    [InlineData("05 00 08 00 00 00 00")] // a connect request whose length field does not match
    [InlineData("07 00 09 00 00 01 00")] // connect and data in one
    public void Datagrams_of_strangers_are_ignored_and_create_no_session(string hex)
    {
        var stranger = new IPEndPoint(IPAddress.Parse("10.0.0.9"), 7000);
        _serverWire.Inject(stranger, Hex(hex));
        Assert.Empty(Drain(_server));
        Assert.Equal(0, _server.SessionCount);
        // Silence matters as much as the missing session: a stranger's malformed datagram does not
        // even draw a reply.
        Assert.Empty(_serverWire.Sent);
        Assert.Empty(_serverEvents.Connects);
        CloseAll();
    }

    [Theory]
    [InlineData(true)] // both slots held by peers that answered with their id: the third is refused
    [InlineData(false)] // both half-open: the third takes the slot opened first, which ends as timed out
    public void Connects_beyond_MaxSessions_are_answered_SERVER_FULL_unless_a_slot_is_half_open(bool proven)
    {
        _server.MaxSessions = 2;
        var peers = Enumerable.Range(0, 3).Select(i => new IPEndPoint(IPAddress.Parse("10.0.1." + i), 7000)).ToArray();
        Open(peers[0], proven);
        Open(peers[1], proven);

        _serverWire.Inject(peers[2], Hex("05 00 08 00 00"));
        Drain(_server);
        Assert.Equal(2, _server.SessionCount);
        // One answer for each request. The third is a refusal or an accept, depending on the case.
        Assert.Equal(3, _serverWire.Sent.Count);
        if (proven)
        {
            Assert.Equal(2, _serverEvents.Connects.Count);
            // Disconnect of session 0 with the comment: count byte, then the text.
            Assert.Equal(Hex("11 00 20 00 00 0B").Concat("SERVER_FULL"u8.ToArray()), _serverWire.Sent[2].Data);
            Assert.Empty(_serverEvents.Disconnects);
        }
        else
        {
            // All three peers raised a connect event. The first then ended as timed out although
            // only 2 ms had passed, since its slot was needed.
            Assert.Equal(peers, _serverEvents.Connects);
            Assert.Equal(PacketFlags.Connect, _serverWire.Sent[2].Data[2]);
            Assert.Equal((peers[0], DisconnectReason.Timeout, "TIMEOUT"), Assert.Single(_serverEvents.Disconnects));
        }

        CloseAll();
    }

    [Fact]
    public void Ipv6_peers_count_against_the_per_address_cap_by_their_64_prefix()
    {
        // The first three addresses share their upper 64 bits and differ only below them, so the
        // third exceeds the cap of two. The fourth has another prefix and is let in, which makes
        // three sessions.
        _server.MaxSessionsPerAddress = 2;
        Open(new IPEndPoint(IPAddress.Parse("2001:db8:0:1::1"), 7000), true);
        Open(new IPEndPoint(IPAddress.Parse("2001:db8:0:1::2"), 7000), true);
        Open(new IPEndPoint(IPAddress.Parse("2001:db8:0:1:ffff::3"), 7000), true);
        // The length 0x11 is 17: five bytes of header, the count byte and the 11 characters of the
        // text.
        Assert.Equal(Hex("11 00 20 00 00 0B").Concat("SERVER_FULL"u8.ToArray()), _serverWire.Sent[^1].Data);
        Open(new IPEndPoint(IPAddress.Parse("2001:db8:0:2::1"), 7000), true);
        Assert.Equal(3, _server.SessionCount);
        CloseAll();
    }

    [Fact]
    public void A_half_open_session_ends_at_its_time_out_however_often_its_request_repeats()
    {
        var squatter = new IPEndPoint(IPAddress.Parse("10.0.0.9"), 7000);
        // The last request goes out at exactly 3,000 ms, which is still within the time-out. The
        // clock then stands at 3,100, but the session ends only with the Tick after the loop.
        for (int ms = 0; ms <= _server.ConnectionTimeout; ms += 100)
        {
            _serverWire.Inject(squatter, Hex("05 00 08 00 00"));
            Drain(_server);
            _server.Tick();
            _clock.Advance(100);
        }

        // Every request was answered with the same id, and none kept the slot.
        Assert.Single(_serverWire.Sent.Select(s => BitConverter.ToUInt16(s.Data, 3)).Distinct());
        Assert.Empty(_serverEvents.Disconnects);
        _server.Tick();
        Assert.Equal((squatter, DisconnectReason.Timeout, "TIMEOUT"), Assert.Single(_serverEvents.Disconnects));
        Assert.Equal(0, _server.SessionCount);
        CloseAll();
    }

    [Fact]
    public void On_a_session_only_its_own_id_carries_data_acks_and_disconnects()
    {
        ushort id = Connect();
        byte[] forged = Hex("0A 00 21 00 00 07 00 02 68 69"); // data and disconnect with id 0
        _serverWire.Inject(ClientEp, forged);
        byte[] foreign = Hex("09 00 01 00 00 08 00 AA BB");
        // Writes the id next to the session's own over bytes 3 and 4, so this datagram differs
        // from an acceptable one in its id and not in its form.
        PacketHeader.WriteUInt16((ushort)(id + 1), foreign, 3);
        _serverWire.Inject(ClientEp, foreign);
        Assert.Empty(Drain(_server));
        Assert.Equal(1, _server.SessionCount);
        Assert.Empty(_serverEvents.Disconnects);


        // The same form with the right id is delivered, which shows that the two datagrams before
        // it were turned away for their id and did the session no harm.
        byte[] genuine = Hex("09 00 01 00 00 09 00 AA BB");
        PacketHeader.WriteUInt16(id, genuine, 3);
        _serverWire.Inject(ClientEp, genuine);
        Assert.Equal(new byte[] { 0xAA, 0xBB }, Assert.Single(Drain(_server)));
        CloseAll();
    }

    [Theory]
    [InlineData("06 00 02 00 00 00")]
    [InlineData("08 00 01 00 00 00 00 01")]
    [InlineData("05 00 08 00 00")] // a repeated request is answered, but shows nothing of the peer
    public void Id_0_datagrams_do_not_keep_a_session_alive(string hex)
    {
        Connect();
        _clock.Advance(2000);
        _serverWire.Inject(ClientEp, Hex(hex));
        Assert.Empty(Drain(_server));
        // The total is 3,001 ms since the peer was last heard with its own id. Had the injected
        // datagram counted as a sign of life, only 1,001 ms would have passed and the session
        // would remain.
        _clock.Advance(1001);
        _server.Tick();
        Assert.Equal("TIMEOUT", Assert.Single(_serverEvents.Disconnects).Comment);
        CloseAll();
    }

    [Fact]
    public void A_3000_byte_reliable_message_goes_out_as_three_fragments_and_arrives_whole_once()
    {
        Connect();
        byte[] message = Message(3000, 1);
        _client.Send(message, 0, message.Length, true);

        List<PacketHeader> headers = _clientWire.Sent.Select(s => HeaderOf(s.Data)).ToList();
        Assert.Equal(new[] { 1100, 1100, 800 }, headers.Select(h => h.Length - h.HeaderLength));
        Assert.Equal(new ushort[] { 0, 1, 2 }, headers.Select(h => h.FragNum));
        Assert.All(headers, h => Assert.Equal(0x15, h.Flags));
        Assert.Single(headers.Select(h => h.FragId).Distinct());
        // The pieces share one fragment id, but each has a sequence number of its own.
        Assert.Equal(3, headers.Select(h => h.SeqNum).Distinct().Count());

        Assert.Equal(message, Assert.Single(Drain(_server)));
        CloseAll();
    }

    /// <summary>
    /// A datagram carries up to 1,100 payload bytes. A message of exactly 1,100 or 2,200 must not
    /// spill into another datagram, and one byte more must.
    /// </summary>
    [Theory]
    [InlineData(1100, 1)]
    [InlineData(1101, 2)]
    [InlineData(2200, 2)]
    [InlineData(2201, 3)]
    public void Messages_fragment_exactly_past_the_payload_limit(int length, int datagrams)
    {
        Connect();
        byte[] message = Message(length, length);
        _client.Send(message, 0, length, false);
        Assert.Equal(datagrams, _clientWire.Sent.Count);
        // A full payload of 1,100 leaves at most 14 bytes for the header.
        Assert.All(_clientWire.Sent, s => Assert.True(s.Data.Length <= 1114));
        Assert.Equal(message, Assert.Single(Drain(_server)));
        CloseAll();
    }

    [Fact]
    public void Queued_acks_ride_along_and_push_the_fragment_boundary()
    {
        Connect();
        // The server owes the client 300 acks.
        for (int i = 0; i < 300; i++)
            _client.Send(new byte[1], 0, 1, true);
        // Cut while draining, so that nothing the server might send then reaches the client and
        // the 300 acknowledgements are still owed when the message goes out.
        _serverWire.Peer = null;
        Drain(_server);
        _serverWire.Peer = _clientWire;

        byte[] message = Message(1000, 2);
        _server.Send(ClientEp, message, 0, message.Length, false);
        List<PacketHeader> headers = _serverWire.Sent.Select(s => HeaderOf(s.Data)).ToList();
        // The acknowledgements share the 1,100 bytes with the payload. The first datagram gives
        // 510 of them to 255 acks and keeps 590 for the message. The second has room for 1,010
        // after its 45 acks and takes the remaining 410.
        Assert.Equal(new[] { 255, 45 }, headers.Select(h => h.Acks.Count));
        Assert.Equal(new[] { 590, 410 }, headers.Select(h => h.Length - h.HeaderLength));
        Assert.All(headers, h => Assert.True(h.Length <= 1114));
        Assert.Equal(message, Assert.Single(Drain(_client)));
        CloseAll();
    }

    /// <summary>
    /// Each piece carries 255 of the 1,000 owed acks and so has 590 bytes of room. Counting all
    /// 2,000 ack bytes towards the size would give three pieces for 600 bytes, (2,000 + 600) /
    /// 1,100 rounded up, and the third would be empty.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, new[] { 590, 10 })]
    [InlineData(1000, 1180, new[] { 590, 590 })]
    public void Fragments_stop_where_the_message_ends_so_none_is_empty(int owed, int length, int[] pieces)
    {
        OweAcks(Connect(), owed);
        Assert.Equal(owed, Drain(_server).Count);
        byte[] message = Message(length, 3);
        _server.Send(ClientEp, message, 0, length, true);
        List<PacketHeader> headers = _serverWire.Sent.Select(s => HeaderOf(s.Data)).ToList();
        Assert.Equal(pieces, headers.Select(h => h.Length - h.HeaderLength));
        Assert.All(headers, h => Assert.Equal(pieces.Length, h.FragCount));
        // OweAcks cut the server's wire, so the recorded fragments are carried to the client by
        // hand.
        foreach ((EndPoint _, byte[] data) in _serverWire.Sent)
            _clientWire.Inject(ServerEp, data);
        Assert.Equal(message, Assert.Single(Drain(_client)));
        CloseAll();
    }

    [Fact]
    public void A_packet_overtaken_by_a_newer_one_is_delivered_out_of_order()
    {
        Connect();
        _clientWire.Peer = null;
        for (byte i = 0; i < 3; i++)
            _client.Send(new[] { i }, 0, 1, false);
        List<byte[]> sent = _clientWire.TakeSent();
        // Number 2 moves the in-order anchor ahead, so the later 1 falls behind it. It is no
        // duplicate and is still delivered, only marked as out of order.
        foreach (int i in new[] { 0, 2, 1 })
            _serverWire.Inject(ClientEp, sent[i]);

        var order = new List<(byte, bool)>();
        while (_server.Receive(out ReceivedSmartPacket packet))
        {
            order.Add((packet.Buffer[packet.Offset], packet.InOrder));
            _pool.Put(packet.Buffer);
        }

        Assert.Equal(new[] { ((byte)0, true), ((byte)2, true), ((byte)1, false) }, order);
        CloseAll();
    }

    [Fact]
    public void A_reliable_packet_whose_ack_is_lost_is_resent_and_acknowledged_again_but_not_delivered_twice()
    {
        Connect();
        _client.Send(new byte[] { 42 }, 0, 1, true);
        Assert.Single(Drain(_server));
        _server.Tick(); // the ack goes out ...
        // Takes the acknowledgement straight from the wire, past the client, so that the client
        // never learns of it. The buffer still has to go back to the pool.
        while (_clientWire.Receive(out ReceivedPacket lost))
            _pool.Put(lost.Buffer); // ... and is lost

        _clock.Advance(2000);
        _client.Tick();
        Assert.Single(_clientWire.Sent);
        _clock.Advance(1);
        _client.Tick();
        Assert.Equal(2, _clientWire.Sent.Count);
        Assert.Equal(_clientWire.Sent[0].Data, _clientWire.Sent[1].Data);

        // The copy is recognised by its sequence number and not delivered, but it must be
        // acknowledged again. Otherwise the client would go on resending up to its limit.
        Assert.Empty(Drain(_server));
        _server.Tick();
        Drain(_client);
        _clock.Advance(2001);
        _clientWire.Sent.Clear();
        _client.Tick();
        Assert.Empty(_clientWire.Sent);
        CloseAll();
    }

    [Theory]
    [InlineData(false)] // unreliable sets make way first: the reliable one waits for its missing piece
    [InlineData(true)] // all reliable: the oldest is dropped, unacknowledged, and its sender sends it again whole
    public void A_reliable_set_survives_the_pending_set_cap(bool othersReliable)
    {
        Connect();
        _clientWire.Peer = null;
        byte[] message = Message(3000, 5);
        _client.Send(message, 0, message.Length, true);
        List<byte[]> pieces = _clientWire.TakeSent();
        // Piece 1 is held back, so the set stays incomplete while the others arrive.
        _serverWire.Inject(ClientEp, pieces[0]);
        _serverWire.Inject(ClientEp, pieces[2]);
        for (int i = 0; i < SequenceState.MaxPendingFragmentSets; i++)
        {
            _client.Send(Message(2000, i), 0, 2000, othersReliable);
            // Only the first of the two pieces is delivered. With the 16 sets of this loop the
            // server has seen 17 incomplete ones, one above its cap.
            _serverWire.Inject(ClientEp, _clientWire.TakeSent()[0]);
        }

        Drain(_server);
        _server.Tick();
        Assert.Empty(_serverWire.Sent); // no piece of an incomplete reliable set is acknowledged

        _clientWire.Peer = _serverWire;
        // Past the ack timeout the client resends each reliable piece that was not acknowledged,
        // now over a connected wire.
        _clock.Advance(2001);
        _client.Tick();
        List<byte[]> delivered = Drain(_server);
        Assert.Equal(message, delivered[0]);
        // Reliable sets are resent whole, so all 17 messages arrive. Unreliable ones are not
        // resent, their second pieces are lost for good, and only the first message completes.
        Assert.Equal(othersReliable ? 1 + SequenceState.MaxPendingFragmentSets : 1, delivered.Count);
        _server.Tick();
        Drain(_client);
        _clock.Advance(2001);
        _clientWire.Sent.Clear();
        _client.Tick();
        Assert.Empty(_clientWire.Sent); // everything acknowledged
        CloseAll();
    }

    [Fact]
    public void A_silent_peer_times_out_after_the_connection_timeout()
    {
        Connect();
        // A silence of exactly 3,000 ms is still accepted. The session ends with the next
        // millisecond.
        _clock.Advance(3000);
        _server.Tick();
        Assert.Empty(_serverEvents.Disconnects);
        _clock.Advance(1);
        _server.Tick();
        Assert.Equal((ClientEp, DisconnectReason.Timeout, "TIMEOUT"), Assert.Single(_serverEvents.Disconnects));
        Assert.Equal(0, _server.SessionCount);
        CloseAll();
    }

    [Fact]
    public void Time_outs_follow_the_injected_clock_across_the_tick_counter_wrap()
    {
        // The counter starts 1,000 ms short of its maximum, so the first advance of 2,500 takes it
        // past the wrap to negative values.
        _clock.Ticks = int.MaxValue - 1000;
        Connect();
        _clock.Advance(2500);
        // Renews the session at 2,500 ms. The next 2,500 stay within the time-out counted from
        // here, and 501 more make 3,001.
        _client.Send(new byte[1], 0, 1, false);
        Drain(_server);
        _clock.Advance(2500);
        _server.Tick();
        Assert.Empty(_serverEvents.Disconnects);
        _clock.Advance(501);
        _server.Tick();
        Assert.Single(_serverEvents.Disconnects);
        CloseAll();
    }

    /// <summary>
    /// The text may take 254 bytes of UTF-8. At two bytes each, 127 characters fit, so the cut goes
    /// by encoded size and not by character count.
    /// </summary>
    [Theory]
    [InlineData(300, 'a', 254)]
    [InlineData(200, '\u00e9', 127)] // two UTF-8 bytes each: cut to fit the count byte
    [InlineData(10, 'x', 10)]
    [InlineData(0, 'x', 0)]
    public void Disconnect_comments_are_cut_to_fit_one_count_byte(int length, char c, int expected)
    {
        Connect();
        string comment = new(c, length);
        // A connected client passes no end point: it has just the one session to end.
        _client.Disconnect(null, comment);
        Drain(_server);
        (EndPoint ep, DisconnectReason reason, string received) = Assert.Single(_serverEvents.Disconnects);
        Assert.Equal(ClientEp, ep);
        Assert.Equal(DisconnectReason.InitiatedByPeer, reason);
        Assert.Equal(comment[..expected], received);
        CloseAll();
    }

    [Fact]
    public void A_comment_is_not_cut_inside_a_surrogate_pair()
    {
        Connect();
        // After 253 bytes only one of the 254 is left, and the last character needs four. It is a
        // surrogate pair, two chars in the string, so it is left out whole instead of being split.
        string comment = new string('a', 253) + "\U0001F600";
        _client.Disconnect(null, comment);
        Drain(_server);
        Assert.Equal(new string('a', 253), _serverEvents.Disconnects.Single().Comment);
        CloseAll();
    }

    [Fact]
    public void Disconnect_handshake_ends_both_sides_and_stops_sending()
    {
        Connect();
        _client.Disconnect(null, "bye");
        _clientWire.Sent.Clear();
        // From the disconnect request on, Send puts nothing more on the wire, even though the
        // session still awaits the peer's answer.
        _client.Send(new byte[] { 1 }, 0, 1, true);
        Assert.Empty(_clientWire.Sent);

        Drain(_server);
        Assert.Equal((ClientEp, DisconnectReason.InitiatedByPeer, "bye"), Assert.Single(_serverEvents.Disconnects));
        // The client's session ends only when the server's answer arrives. It is reported with the
        // reason InitiatedByPeer and the client's own comment, although the client began it.
        Drain(_client);
        Assert.Equal((ServerEp, DisconnectReason.InitiatedByPeer, "bye"), Assert.Single(_clientEvents.Disconnects));
        Assert.Equal(0, _server.SessionCount);
        Assert.Equal(WirecellState.NotConnected, _client.State);
        CloseAll();
    }

    [Fact]
    public void A_packet_resent_ten_times_without_ack_ends_the_session_with_RESEND_LIMIT()
    {
        Connect();
        // Ten resends take about 20 seconds of clock time without an answer. The connection
        // time-out would otherwise end the session first and hide the resend limit.
        _client.ConnectionTimeout = int.MaxValue;
        _serverWire.Peer = null;
        _client.Send(new byte[] { 1 }, 0, 1, true);
        for (int i = 0; i < 10; i++)
        {
            _clock.Advance(2001);
            _client.Tick();
        }

        Assert.Empty(_clientEvents.Disconnects);
        // The first send and ten resends. Only the expiry after the tenth ends the session, and
        // the peer is told with a disconnect datagram.
        Assert.Equal(11, _clientWire.Sent.Count);
        _clock.Advance(2001);
        _client.Tick();
        Assert.Equal((ServerEp, DisconnectReason.Timeout, "RESEND_LIMIT"), Assert.Single(_clientEvents.Disconnects));
        Assert.True(HeaderOf(_clientWire.Sent[^1].Data).Has(PacketFlags.Disconnect));
        CloseAll();
    }

    [Fact]
    public void Reliable_sends_past_the_window_wait_in_a_bounded_queue_and_the_session_lives_on()
    {
        Connect();
        _clientWire.Peer = null;
        // A queued message is charged 32 bytes on top of its length, so exactly three messages of
        // 100 fit into 396.
        _client.MaxQueuedSendBytes = 3 * (100 + 32);
        var message = new byte[100];
        for (int i = 0; i < SequenceState.MaxSequenceSpan; i++)
            Assert.Equal(SendResult.Sent, _client.Send(message, 0, message.Length, true));
        Assert.Equal(0, _client.SequenceRoom(ServerEp));
        // The room is the size of the largest single message that still fits: 396 less its own 32
        // is 364.
        Assert.Equal(2 * (100 + 32) + 100, _client.SendQueueRoom(ServerEp));
        for (int i = 0; i < 3; i++)
            Assert.Equal(SendResult.Queued, _client.Send(message, 0, message.Length, true));
        Assert.Equal(SendResult.QueueFull, _client.Send(message, 0, message.Length, true));
        // An unreliable message is never queued here. It is refused as soon as the window is full,
        // whatever room the queue has.
        Assert.Equal(SendResult.WindowFull, _client.Send(message, 0, message.Length, false));
        Assert.Equal(3, _client.QueuedSends(ServerEp));
        Assert.Equal(SequenceState.MaxSequenceSpan, _clientWire.Sent.Count);
        Assert.Empty(_clientEvents.Disconnects);
        Assert.Equal(WirecellState.Connected, _client.State);

        // The acknowledgements free room and the queue drains behind them.
        foreach ((EndPoint _, byte[] data) in _clientWire.Sent)
            _serverWire.Inject(ClientEp, data);
        _clientWire.Sent.Clear();
        Assert.Equal(SequenceState.MaxSequenceSpan, Drain(_server).Count);
        _server.Tick();
        // The acknowledgements are handled while the client receives, and that alone sends the
        // three queued messages. No Tick of the client is needed.
        Drain(_client);
        Assert.Equal(0, _client.QueuedSends(ServerEp));
        Assert.Equal(3, _clientWire.Sent.Count);
        CloseAll();
    }

    [Fact]
    public void Numbering_stops_where_a_resend_could_outrun_the_peers_duplicate_window()
    {
        Connect();
        _clientWire.Peer = null;
        // The first message stays unacknowledged and holds the start of the window. The unreliable
        // ones after it use up numbers too, so the window fills although only one message awaits
        // an answer.
        _client.Send(new byte[] { 1 }, 0, 1, true);
        for (int i = 1; i < SequenceState.MaxSequenceSpan; i++)
            _client.Send(new byte[] { 2 }, 0, 1, false);
        Assert.Equal(SequenceState.MaxSequenceSpan, _clientWire.Sent.Count);
        Assert.Equal(SendResult.WindowFull, _client.Send(new byte[] { 3 }, 0, 1, false));
        Assert.Equal(SendResult.Queued, _client.Send(new byte[] { 4 }, 0, 1, true));
        // The count has not moved: the queued message has taken no number and has not been sent.
        Assert.Equal(SequenceState.MaxSequenceSpan, _clientWire.Sent.Count);
        Assert.Empty(_clientEvents.Disconnects);
        CloseAll();
    }

    [Fact]
    public void Reliable_messages_sent_at_the_full_window_under_loss_arrive_exactly_once()
    {
        Connect();
        // Both wires are cut so that each datagram passes through Carry, which loses about one in
        // twenty in either direction.
        _serverWire.Peer = null;
        _clientWire.Peer = null;
        _client.AckTimeout = _server.AckTimeout = 1200;
        var random = new Random(5);
        var seen = new HashSet<int>();
        int sent = 0;

        void Carry(FakeSock from, FakeSock to, EndPoint source)
        {
            foreach ((EndPoint _, byte[] data) in from.Sent)
            {
                if (random.NextDouble() >= 0.05)
                    to.Inject(source, data);
            }

            // Cleared in any case, so a lost datagram is gone until the sender itself sends it
            // again.
            from.Sent.Clear();
        }

        for (int step = 0; step < 12_000; step++)
        {
            // Sixteen messages a millisecond whenever the window allows: far beyond what one resend period holds.
            for (int k = 0; k < 16 && _client.SequenceRoom(ServerEp) > 0; k++)
                _client.Send(BitConverter.GetBytes(sent++), 0, 4, true);
            Carry(_clientWire, _serverWire, ClientEp);
            // Add returns false for a number already seen, which turns a second delivery into a
            // failure at once.
            foreach (byte[] message in Drain(_server))
                Assert.True(seen.Add(BitConverter.ToInt32(message)), "delivered twice");
            // Sends the acknowledgements for what was just drained, so it must come before the
            // server's datagrams are carried over.
            _server.Tick();
            Carry(_serverWire, _clientWire, ServerEp);
            Drain(_client);
            _client.Tick();
            _clock.Advance(1);
        }

        Assert.Empty(_clientEvents.Disconnects);
        // More than 2,048 numbers must have been used, so that the duplicate window was replaced
        // completely at least once. Otherwise the test would prove little.
        Assert.True(sent > 2 * SequenceState.ReceiveWindow, $"only {sent} sent");
        // The messages still missing at the end are those the window may hold unacknowledged,
        // fewer than its span.
        Assert.True(seen.Count > sent - SequenceState.MaxSequenceSpan);
        CloseAll();
    }

    [Fact]
    public void The_ack_queue_is_flushed_once_it_reaches_its_bound()
    {
        OweAcks(Connect(), SequenceState.MaxQueued);
        Assert.Equal(SequenceState.MaxQueued, Drain(_server).Count);
        List<PacketHeader> acks = _serverWire.Sent.Select(s => HeaderOf(s.Data)).ToList();
        // The queue's bound is 1,024, which is four full packets of 255 and one of 4. They leave
        // while the messages are being received, with no Tick.
        Assert.Equal(new[] { 255, 255, 255, 255, 4 }, acks.Select(h => h.Acks.Count));
        Assert.All(acks, h => Assert.Equal(PacketFlags.Acks, h.Flags));
        CloseAll();
    }

    [Fact]
    public void A_socket_error_on_send_ends_the_session_with_SocketException()
    {
        Connect();
        // The error does not come out of Send as an exception. It ends the session and is reported
        // through the disconnect event.
        _clientWire.FailNextSend = SocketError.AccessDenied;
        _client.Send(new byte[] { 1 }, 0, 1, true);
        Assert.Equal((ServerEp, DisconnectReason.SocketClose, "SocketException"), Assert.Single(_clientEvents.Disconnects));
        CloseAll();
    }

    [Fact]
    public void Close_ends_every_session()
    {
        Connect();
        // CloseAll closes the server a second time, so closing twice has to be harmless.
        _server.Close();
        Assert.Equal((ClientEp, DisconnectReason.SocketClose, "Close"), Assert.Single(_serverEvents.Disconnects));
        Assert.Equal(0, _server.SessionCount);
        CloseAll();
    }

    [Fact]
    public void A_message_that_needs_more_than_64_fragments_is_refused()
    {
        Connect();
        // One byte more than 64 full pieces hold, 70,401 in all. The size is checked before
        // anything is sent, so no part of the message reaches the wire.
        var big = new byte[64 * 1100 + 1];
        Assert.Throws<ArgumentOutOfRangeException>(() => _client.Send(big, 0, big.Length, true));
        Assert.Empty(_clientWire.Sent);
        // At 65,543 bytes this is longer than a 16-bit length can express, yet it needs only 60
        // pieces.
        var largest = new byte[65535 + 8];
        _client.Send(largest, 0, largest.Length, true);
        Assert.Equal(largest.Length, Assert.Single(Drain(_server)).Length);
        CloseAll();
    }

    /// <summary>
    /// Pairs of reliability and length. The 40-byte messages travel in one datagram, and the
    /// 2,500-byte one in three fragments.
    /// </summary>
    public static TheoryData<bool, int> Samples => new() { { false, 40 }, { true, 40 }, { true, 2500 } };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_prefix_of_a_valid_datagram_is_dropped_cleanly(bool reliable, int length)
    {
        Connect();
        _serverWire.Peer = null;
        _clientWire.Peer = null;
        _client.Send(Message(length, 3), 0, length, reliable);
        foreach (byte[] datagram in _clientWire.TakeSent())
        {
            // Runs from one byte to one short of the whole, so the length field never matches the
            // size received, even where the cut falls inside the payload.
            for (int prefix = 1; prefix < datagram.Length; prefix++)
                _serverWire.Inject(ClientEp, datagram[..prefix]);
        }

        Assert.Empty(Drain(_server));
        Assert.Equal(1, _server.SessionCount);
        Assert.Empty(_serverWire.Sent);
        CloseAll();
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Random_bit_flips_are_dropped_or_stay_within_their_datagram(bool reliable, int length)
    {
        Connect();
        _serverWire.Peer = null;
        _clientWire.Peer = null;
        // The seed differs for each sample, 40, 41 and 2501, but is the same in every run.
        var random = new Random(length + (reliable ? 1 : 0));
        for (int round = 0; round < 300; round++)
        {
            _client.Send(Message(length, round), 0, length, reliable);
            foreach (byte[] datagram in _clientWire.TakeSent())
            {
                // Flip bits in the header only: the payload has no checksum of its own, UDP's covers it.
                int headerLength = HeaderOf(datagram).HeaderLength;
                // Makes one to three flips. Two may hit the same bit and cancel out, so a datagram
                // can arrive intact, and the test therefore allows deliveries instead of demanding
                // none.
                for (int f = random.Next(1, 4); f > 0; f--)
                    datagram[random.Next(headerLength)] ^= (byte)(1 << random.Next(8));
                _serverWire.Inject(ClientEp, datagram);
            }

            while (_server.Receive(out ReceivedSmartPacket packet))
            {
                // Whatever the damaged header claims, the range handed out must lie inside its
                // buffer and must not be longer than the message that was sent.
                Assert.True(packet.Offset >= 0 && packet.Length >= 0 && packet.Offset + packet.Length <= packet.Buffer.Length);
                Assert.True(packet.Length <= length);
                _pool.Put(packet.Buffer);
            }

            _server.Tick();
            _serverWire.Sent.Clear();
        }

        CloseAll();
    }
}
