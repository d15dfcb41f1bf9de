/*
 * Drives a SequenceState on its own, with a hand-moved clock, a pool that counts rented buffers
 * and a fake socket that records what is sent. The tests cover duplicate and in-order checks,
 * queued and awaited acknowledgements, fragment reassembly with its limits, and the reset. Time
 * passes only through the clock, and Tick is the call that acts on it, so a time-out shows up in
 * the next Tick rather than in the advance itself. Many tests end by checking that no pooled
 * buffer is outstanding, which makes buffer ownership part of what they verify: a completed
 * message's buffer must be put back by the test.
 */
using System.Net;

namespace Wirecell;

public class SequenceStateTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the pool's count and the
    /// clock start afresh and no case sees another's buffers.
    /// </summary>
    private readonly CountingPool _pool = new();
    private readonly ManualClock _clock = new();
    private readonly Pools.Pool<FragmentedPacket> _frags = new();
    private readonly Pools.Pool<PacketHeader> _headers = new();
    private readonly IPEndPoint _peer = new(IPAddress.Loopback, 4000);

    /// <summary>
    /// The default id 77 matches the one Fragment writes into its headers and the one the ack test
    /// reads back.
    /// </summary>
    private SequenceState NewState(ushort sessionId = 77)
    {
        var state = new SequenceState();
        state.Init(_pool, _frags, _headers, _clock, sessionId);
        return state;
    }

    /// <summary>
    /// The distance is taken modulo 65,536 and must lie between 1 and 32,000. From 65535 to 0 it is
    /// 1, from 40000 to 100 it is 25,636, and from 100 to 40000 it is 39,900, which counts as
    /// behind. Equal numbers have distance 0 and are not in order.
    /// </summary>
    [Theory]
    [InlineData(65535, 0, true)]
    [InlineData(100, 40000, false)]
    [InlineData(40000, 100, true)]
    [InlineData(100, 100, false)]
    [InlineData(100, 101, true)]
    [InlineData(100, 99, false)]
    [InlineData(0, 32000, true)]
    [InlineData(0, 32001, false)]
    [InlineData(65000, 1000, true)]
    public void IsInOrder_counts_up_to_32000_ahead_across_the_wrap(int last, int seq, bool inOrder)
    {
        SequenceState state = NewState();
        // With nothing registered there is no anchor to compare with, so whatever number comes
        // first counts as in order.
        Assert.True(state.IsInOrder((ushort)seq));
        state.RegisterIncoming((ushort)last);
        Assert.Equal(inOrder, state.IsInOrder((ushort)seq));
    }

    [Fact]
    public void The_duplicate_window_holds_the_last_1024_numbers()
    {
        SequenceState state = NewState();
        // Steps of 7 give 1,024 distinct numbers from 0 to 7161 with gaps between them, so 1 can
        // be checked as a near miss that was never registered.
        for (int i = 0; i < SequenceState.ReceiveWindow; i++)
            state.RegisterIncoming((ushort)(i * 7));
        Assert.True(state.IsDuplicate(0));
        Assert.False(state.IsDuplicate(1));
        // This is the 1,025th distinct number, so the one registered first, 0, has to make way
        // while 7 stays.
        state.RegisterIncoming(60000);
        Assert.False(state.IsDuplicate(0));
        Assert.True(state.IsDuplicate(7));
        Assert.True(state.IsDuplicate(60000));
        // Registering a number already held only moves the in-order anchor.
        state.RegisterIncoming(7);
        Assert.True(state.IsDuplicate(14));
        // Against the previous anchor, 60000, the number 7 would be 5,543 ahead and in order. It
        // is refused only because registering it again made it the anchor, at distance 0.
        Assert.False(state.IsInOrder(7));
    }

    [Fact]
    public void The_duplicate_window_matches_a_model_of_the_last_1024_distinct_numbers()
    {
        SequenceState state = NewState();
        var model = new Queue<ushort>();
        // The fixed seed repeats the same run each time, so a failure can be reproduced.
        var random = new Random(3);
        int newest = 0;
        for (int i = 0; i < 100_000; i++)
        {
            // Mostly fresh numbers, some late or repeated ones, across the 16-bit wrap.
            ushort seq = unchecked((ushort)(newest + random.Next(-1100, 50)));
            if (random.Next(3) == 0)
                newest++;
            bool known = model.Contains(seq);
            Assert.Equal(known, state.IsDuplicate(seq));
            // The model takes distinct numbers only, in order of arrival. It therefore forgets the
            // number that arrived first, not the smallest one.
            if (known)
                continue;
            state.RegisterIncoming(seq);
            model.Enqueue(seq);
            if (model.Count > SequenceState.ReceiveWindow)
                model.Dequeue();
        }
    }

    [Fact]
    public void Session_ids_are_never_zero()
    {
        var state = new SequenceState();
        for (int i = 0; i < 2000; i++)
        {
            // No session id is passed here, so Init picks one itself. Repeating it 2,000 times on
            // one state samples that choice.
            state.Init(_pool, _frags, _headers, _clock);
            Assert.NotEqual(0, state.SessionId);
        }
    }

    [Fact]
    public void Acks_ride_255_at_a_time_and_Tick_flushes_the_rest_in_ack_only_packets()
    {
        SequenceState state = NewState();
        for (int i = 0; i < 300; i++)
            state.EnqueueAck((ushort)i);
        // An acknowledgement takes two bytes. AckLoad counts what the next packet can carry, at
        // most 255 of them or 510 bytes, while FullAckLoad counts the whole queue, 300 times 2.
        Assert.Equal(510, state.AckLoad);
        Assert.Equal(600, state.FullAckLoad);

        var sock = new FakeSock(_pool, _peer);
        Assert.True(state.Tick(_peer, sock, _clock.Ticks, 2000, 30000));
        List<byte[]> sent = sock.TakeSent();
        // Six bytes come before the acknowledgements: length (2), flags (1), session id (2) and
        // the count (1). The 300 split into 255 and 45.
        Assert.Equal(new[] { 6 + 2 * 255, 6 + 2 * 45 }, sent.Select(s => s.Length));
        var header = new PacketHeader();
        header.Init(sent[1], 0, sent[1].Length);
        Assert.Equal(PacketFlags.Acks, header.Flags);
        Assert.Equal(77, header.SessionId);
        Assert.Equal(Enumerable.Range(255, 45).Select(i => (ushort)i), header.Acks);
        Assert.Equal(0, state.QueuedAcks);
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void An_unacknowledged_packet_is_resent_unchanged_each_ack_timeout_until_the_resend_limit()
    {
        SequenceState state = NewState();
        byte[] datagram = _pool.Get(9);
        // Laid out as on the wire, low byte first: length 9, flags, session 77, sequence number 5,
        // then two payload bytes.
        new byte[] { 9, 0, 0x11, 77, 0, 5, 0, 1, 2 }.CopyTo(datagram, 0);
        // The state takes over the pooled buffer here and gives it back once the packet is
        // acknowledged, which is why the test never puts it back itself.
        state.AddNotAcked(new NotAckedPacket(0, 9, datagram, _clock.Ticks, 5));
        var sock = new FakeSock(_pool, _peer);

        // Exactly the ack timeout is not enough. A resend needs more than 2,000 ms, so the loop
        // below advances by 2,001, counted each time from the previous send.
        _clock.Advance(2000);
        Assert.True(state.Tick(_peer, sock, _clock.Ticks, 2000, 30000));
        Assert.Empty(sock.Sent);
        for (int resend = 1; resend <= SequenceState.ResendLimit; resend++)
        {
            _clock.Advance(2001);
            Assert.True(state.Tick(_peer, sock, _clock.Ticks, 2000, 30000));
            Assert.Equal(datagram.AsSpan(0, 9).ToArray(), Assert.Single(sock.TakeSent()));
        }

        _clock.Advance(2001);
        // With the resends used up, the next expiry sends nothing and Tick reports the failure by
        // returning false. Ending the session is left to its caller.
        Assert.False(state.Tick(_peer, sock, _clock.Ticks, 2000, 30000));
        Assert.Empty(sock.Sent);

        // Number 4 was never sent and 5 comes twice. Both must be harmless, and the buffer must go
        // back to the pool just once.
        state.ReceiveAck(new List<ushort> { 4, 5, 5 });
        Assert.Equal(0, state.NotAckedCount);
        Assert.Equal(0, _pool.Outstanding);
    }

    /// <summary>
    /// Builds one piece as a datagram in a pooled buffer that the caller must put back. The length
    /// is returned beside the buffer because a rented array can be longer than asked for.
    /// </summary>
    private (byte[] Buffer, PacketHeader Header, int Length) Fragment(ushort seq, ushort fragId, ushort num, ushort count, byte fill,
        int payload = 10, bool reliable = false)
    {
        var header = new PacketHeader();
        header.SetSessionId(77);
        header.SetSeqNum(seq);
        if (reliable)
            header.SetNeedAck();
        header.SetFrag(fragId, num, count);
        // Set after the other fields, because the header's own length depends on which of them are
        // present.
        header.Length = (ushort)(header.HeaderLength + payload);
        byte[] buffer = _pool.Get(header.Length);
        header.WriteTo(buffer, 0);
        buffer.AsSpan(header.HeaderLength, payload).Fill(fill);
        return (buffer, header, header.Length);
    }

    /// <summary>
    /// Feeds one piece in and returns true only if it completed its set. The packet's buffer then
    /// belongs to the caller, who must put it back. A null record means that the piece was accepted
    /// as well-formed but is not being kept.
    /// </summary>
    private bool Add(SequenceState state, (byte[] Buffer, PacketHeader Header, int Length) piece, out ReceivedSmartPacket packet)
    {
        packet = default;
        Assert.True(state.AddFragment(piece.Buffer, 0, piece.Length, piece.Header, out FragmentedPacket? record));
        _pool.Put(piece.Buffer); // the state copies the payload; the datagram stays the caller's
        return record is not null && state.CombineIfFull(record, _peer, out packet);
    }

    [Fact]
    public void Fragments_out_of_order_are_delivered_once_in_piece_order_and_a_second_copy_is_dropped()
    {
        SequenceState state = NewState();
        Assert.False(Add(state, Fragment(12, 3, 2, 3, 0xC), out _));
        Assert.False(Add(state, Fragment(10, 3, 0, 3, 0xA), out _));
        // The repeated piece 0 must not count as a third one, or the set would seem complete while
        // piece 1 is still missing.
        Assert.False(Add(state, Fragment(10, 3, 0, 3, 0xA), out _));
        Assert.True(Add(state, Fragment(11, 3, 1, 3, 0xB), out ReceivedSmartPacket packet));

        Assert.Equal(30, packet.Length);
        Assert.True(packet.InOrder);
        byte[] expected = [.. Enumerable.Repeat((byte)0xA, 10), .. Enumerable.Repeat((byte)0xB, 10), .. Enumerable.Repeat((byte)0xC, 10)];
        Assert.Equal(expected, packet.Buffer.AsSpan(packet.Offset, packet.Length).ToArray());
        Assert.Equal(0, state.PendingFragmentSets);
        _pool.Put(packet.Buffer);
        Assert.Equal(0, _pool.Outstanding);
    }

    /// <summary>
    /// A count must be from 1 to 64 and a piece number below its count, so 3 of 3 is already out of
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 65)]
    [InlineData(3, 3)]
    [InlineData(70, 64)]
    [InlineData(0, 2, 0)] // no sender makes an empty piece
    public void Impossible_fragment_numbers_are_refused_and_the_buffer_stays_with_the_caller(int num, int count, int payload = 1)
    {
        SequenceState state = NewState();
        var piece = Fragment(1, 1, (ushort)num, (ushort)count, 1, payload);
        Assert.False(state.AddFragment(piece.Buffer, 0, piece.Length, piece.Header, out _));
        Assert.Equal(0, state.PendingFragmentSets);
        // The one buffer outstanding is the test's own: a refused piece is neither kept nor
        // released by the state.
        Assert.Equal(1, _pool.Outstanding);
    }

    [Fact]
    public void A_set_whose_pieces_pass_the_size_limit_is_dropped()
    {
        SequenceState state = NewState();
        for (ushort i = 0; i < 63; i++)
            Assert.False(Add(state, Fragment(i, 1, i, 64, 1, 1100), out _));
        // This piece brings the set to 64 times 1,100, or 70,400 bytes, exactly the limit.
        // AddFragment is called directly so that the total can be read before the pieces are
        // combined.
        var final = Fragment(63, 1, 63, 64, 1, 1100);
        Assert.True(state.AddFragment(final.Buffer, 0, final.Length, final.Header, out FragmentedPacket? full));
        _pool.Put(final.Buffer);
        Assert.NotNull(full);
        Assert.Equal(SequenceState.MaxReassembledLength, full.TotalLength);
        Assert.True(state.CombineIfFull(full, _peer, out ReceivedSmartPacket whole));
        _pool.Put(whole.Buffer);

        // The same count, but one piece a byte larger, overflows.
        for (ushort i = 0; i < 63; i++)
            Assert.False(Add(state, Fragment((ushort)(100 + i), 2, i, 64, 1, 1100), out _));
        // The sum is now 63 times 1,100 plus 1,101, or 70,401. The call still returns true, but
        // the record is null and the 63 pieces already held are released.
        var last = Fragment(163, 2, 63, 64, 1, 1101);
        Assert.True(state.AddFragment(last.Buffer, 0, last.Length, last.Header, out FragmentedPacket? dropped));
        _pool.Put(last.Buffer);
        Assert.Null(dropped);
        Assert.Equal(0, state.PendingFragmentSets);
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void Pending_pieces_are_stored_at_their_own_size_and_a_session_holds_at_most_twice_the_largest_message()
    {
        SequenceState state = NewState();
        Assert.False(Add(state, Fragment(1, 1, 0, 2, 1, payload: 1), out _));
        // A 16-byte buffer, not a whole datagram's, and what holding it costs: its array header (24), the record
        // (128) and the record's four list slots (24 each).
        Assert.Equal(16 + 24 + 128 + 4 * 24, state.PendingFragmentBytes);

        // Three sets of 63 full pieces that never complete: the oldest make way (the unreliable one-byte set first).
        for (ushort set = 0; set < 3; set++)
        {
            // Piece 63 is left out, so no set completes. Each holds 128 + 1,536 + 63 times 2,072,
            // or 132,200 bytes.
            for (ushort num = 0; num < 63; num++)
                Assert.False(Add(state, Fragment((ushort)(100 + set * 64 + num), (ushort)(10 + set), num, 64, 1, 1100), out _));
            Assert.True(state.PendingFragmentBytes <= SequenceState.MaxPendingFragmentBytes);
        }

        Assert.Equal(2, state.PendingFragmentSets);
        // Two sets come to 264,400 bytes. A third would have made 396,600, so the first of the
        // three was dropped to admit it.
        Assert.Equal(2 * (128 + 64 * 24 + 63 * (2048 + 24)), state.PendingFragmentBytes);
        state.Strip();
        Assert.Equal(0, state.PendingFragmentBytes);
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void Pieces_past_the_shared_budget_are_refused_and_a_dropped_set_gives_its_bytes_back()
    {
        // Room for one set of three (its record, 128 bytes and 4 slots of 24) and two full pieces (2,048 + 24 each).
        var budget = new FragmentBudget(128 + 4 * 24 + 2 * (2048 + 24));
        SequenceState state = NewState();
        state.JoinBudget(budget, AddressKey.Of(_peer));
        Assert.False(Add(state, Fragment(1, 1, 0, 3, 1, 1100), out _));
        Assert.False(Add(state, Fragment(2, 1, 1, 3, 1, 1100), out _));
        var refused = Fragment(3, 2, 0, 2, 1, 1100);
        Assert.True(state.AddFragment(refused.Buffer, 0, refused.Length, refused.Header, out FragmentedPacket? record));
        _pool.Put(refused.Buffer);
        Assert.Null(record);
        Assert.Equal(1, state.PendingFragmentSets); // the refused piece opened no set
        // The limit is 4,368 bytes and the first set uses all of it. Equality here also shows that
        // the refused piece left no partial charge behind.
        Assert.Equal(budget.Limit, budget.Held);

        state.Strip();
        Assert.Equal(0, budget.Held);
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void At_most_16_incomplete_sets_are_kept_the_oldest_dropped_first()
    {
        SequenceState state = NewState();
        // Seventeen sets arrive, one more than the cap. Numbering them in steps of two leaves the
        // odd number after each free for its second piece.
        for (ushort id = 0; id < 17; id++)
            Assert.False(Add(state, Fragment((ushort)(id * 2), id, 0, 2, 1), out _));
        Assert.Equal(SequenceState.MaxPendingFragmentSets, state.PendingFragmentSets);
        // Set 0 is gone: its second piece starts a new, incomplete set instead of completing it.
        Assert.False(Add(state, Fragment(1, 0, 1, 2, 1), out _));
        Assert.True(Add(state, Fragment(33, 16, 1, 2, 1), out ReceivedSmartPacket packet));
        _pool.Put(packet.Buffer);
    }

    [Fact]
    public void At_the_cap_the_oldest_unreliable_set_goes_before_any_reliable_one()
    {
        SequenceState state = NewState();
        Assert.False(Add(state, Fragment(0, 0, 0, 2, 1, reliable: true), out _));
        // The set with id 16 is the 17th. Set 0 is older than the others but reliable, so set 1
        // goes instead.
        for (ushort id = 1; id < 17; id++)
            Assert.False(Add(state, Fragment((ushort)(id * 2), id, 0, 2, 1), out _));
        Assert.True(Add(state, Fragment(1, 0, 1, 2, 1, reliable: true), out ReceivedSmartPacket packet));
        _pool.Put(packet.Buffer);
        Assert.False(Add(state, Fragment(3, 1, 1, 2, 1), out _)); // set 1 was dropped
    }

    [Fact]
    public void A_reused_fragment_id_with_another_count_or_sequence_range_replaces_the_stale_set()
    {
        SequenceState state = NewState();
        Assert.False(Add(state, Fragment(10, 5, 0, 3, 1), out _));
        Assert.False(Add(state, Fragment(11, 5, 1, 3, 1), out _));
        // Same id and count, but numbered from 500: a different message.
        Assert.False(Add(state, Fragment(500, 5, 0, 3, 2), out _));
        Assert.False(Add(state, Fragment(501, 5, 1, 3, 2), out _));
        Assert.True(Add(state, Fragment(502, 5, 2, 3, 2), out ReceivedSmartPacket packet));
        Assert.All(packet.Buffer.AsSpan(0, packet.Length).ToArray(), b => Assert.Equal(2, b));
        _pool.Put(packet.Buffer);
        // Completion counts against the set's own count, not the arriving piece's.
        Assert.False(Add(state, Fragment(600, 6, 0, 3, 1), out _));
        Assert.False(Add(state, Fragment(601, 6, 1, 3, 1), out _));
        // The sequence number fits the set, since 601 less 1 is 600, but the count is 2 instead of
        // 3. Judged by the new count, the two pieces already held would pass for a whole message.
        Assert.False(Add(state, Fragment(601, 6, 1, 2, 1), out _));
        Assert.Equal(1, state.PendingFragmentSets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a second copy of the held piece just before: the time-out still runs from the first
    public void A_reassembly_is_discarded_once_the_fragment_timeout_has_passed_since_its_first_piece(bool repeated)
    {
        SequenceState state = NewState();
        Assert.False(Add(state, Fragment(1, 1, 0, 2, 1), out _));
        var sock = new FakeSock(_pool, _peer);
        _clock.Advance(29999);
        if (repeated)
            Assert.False(Add(state, Fragment(1, 1, 0, 2, 1), out _));
        // This makes exactly 30,000 ms since the first piece, which is still allowed. One more
        // millisecond discards the set.
        _clock.Advance(1);
        state.Tick(_peer, sock, _clock.Ticks, 2000, 30000);
        Assert.Equal(1, state.PendingFragmentSets);
        _clock.Advance(1);
        state.Tick(_peer, sock, _clock.Ticks, 2000, 30000);
        Assert.Equal(0, state.PendingFragmentSets);
        Assert.Equal(0, _pool.Outstanding);
    }

    /// <summary>
    /// The order of the arguments does not matter. In the last case the path crosses the wrap: 10
    /// steps up to int.MaxValue, 1 to int.MinValue and 10 more make 21.
    /// </summary>
    [Theory]
    [InlineData(5, -5, 10)]
    [InlineData(-5, 5, 10)]
    [InlineData(2_000_000_000, 0, 147_483_647)]
    [InlineData(int.MinValue + 10, int.MaxValue - 10, 21)]
    public void TimeDelta_is_the_wrapping_distance(int t1, int t2, int expected)
    {
        Assert.Equal(expected, SmartSock.TimeDelta(t1, t2));
    }

    [Fact]
    public void A_stripped_state_holds_nothing()
    {
        SequenceState state = NewState();
        // The calls up to Strip put something into each part of the state that is checked again
        // afterwards.
        state.EnqueueAck(3);
        state.RegisterIncoming(9);
        state.NextSeqNum();
        state.DisconnectRequestSent = true;
        state.AddNotAcked(new NotAckedPacket(0, 5, _pool.Get(5), 0, 1));
        Assert.False(Add(state, Fragment(1, 1, 0, 2, 1), out _));
        Assert.True(state.CheckConnected());

        state.Strip();
        Assert.Equal(0, state.QueuedAcks);
        Assert.Equal(0, state.NotAckedCount);
        Assert.Equal(0, state.PendingFragmentSets);
        Assert.False(state.IsDuplicate(9));
        // Had the anchor 9 survived, 0 would be 65,527 ahead of it and so out of order.
        Assert.True(state.IsInOrder(0));
        Assert.Equal(0, state.NextSeqNum());
        Assert.False(state.DisconnectRequestSent);
        Assert.True(state.CheckConnected());
        Assert.Equal(0, _pool.Outstanding);
    }
}
