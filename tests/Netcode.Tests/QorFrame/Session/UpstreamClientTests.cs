/*
 * Tests `UpstreamClient` on its own, with a fake peer, a manual clock and a 16-slot snapshot
 * history, so that each packet and each millisecond is set by the test. The usual path is server
 * information, then `Join` with history, serializer and time controller, then snapshots that are
 * stored, acknowledged and used to anchor the clock. `Receive` queues packets on the first peer
 * and lets the client read them in one call; once the socket is replaced, tests deliver to the new
 * peer directly. Funnel events go through the queueing context and show up only when it is run.
 */
using QorFrame;
using QorFrame.Client;
using QorFrame.Net;
using Wirecell;

namespace Netcode.Tests.QorFrame.Session;

public class UpstreamClientTests
{
    private readonly ManualClock _clock = new();
    private readonly QueueingContext _ctx = new();
    private readonly FakeClientPeer _peer = new();
    private readonly CounterSerializer _serializer = new();
    private readonly SnapshotHistory _history = new(new CounterFactory(), 16);
    private readonly TimeController _time = new();
    private readonly List<ConnectionEvent> _funnel = [];
    private readonly UpstreamClient _client;

    public UpstreamClientTests()
    {
        // The client is created with `_ctx` current so that it posts its events there, while the
        // test thread gets its own context back straight away.
        _client = _ctx.MakeOn(() => new UpstreamClient(new ConnectionParams { ServiceName = "svc", ConnectionTimeout = 1000 }, ConnectionEvent.ConnectionInitiated, _clock));
        _client.FunnelCallback = _funnel.Add;
        // `ConnectionAccepted` is passed in as already reached. It isn't reported to the callback,
        // so the funnel seen by these tests begins with the server information.
        _client.ReplaceSocket(_peer, ConnectionEvent.ConnectionAccepted);
        _time.SetTickrate(new TimeData(0, 5), 20);
    }

    [Fact]
    public void A_snapshot_before_joining_asks_for_a_full_one_and_stores_nothing()
    {
        Receive(Packets.GameState(3, 30));

        var reset = Assert.Single(_peer.OfType(ClientPacketContent.ResetDelta));
        Assert.True(reset.Reliable);
        // The request is a single byte with no payload, and it is sent reliably: were it lost, the
        // server could go on sending deltas the client can't use.
        Assert.Equal([6], reset.Bytes);
        Assert.Equal(0, _client.Stats.LastTick);
    }

    [Fact]
    public void A_different_data_table_disconnects_at_join_and_the_client_stays_out()
    {
        Receive(Packets.ServerInfo("qorframe:/b", [9, 9, 9, 9]));
        _client.Join(_history, _serializer, _time);

        Assert.Equal([ProtocolCheck.MismatchReason], _peer.Disconnects);
        // After the mismatch the client still answers calls but remains outside the game, so the
        // full snapshot that follows doesn't reach the history.
        Assert.Equal(ClientStatus.Inactive, _client.ReceiveClientPackets(default, 0));
        Receive(Packets.GameState(3, 30));
        Assert.Equal(0, _history.LastTick);
    }

    [Fact]
    public void A_delta_against_a_held_base_is_stored()
    {
        Join();
        // The arguments of `Delta` are the tick, its base tick, the base value and the new value.
        // Base 5 is stored earlier in the same batch, so 6 can be decoded without asking for a
        // full snapshot.
        Receive(Packets.GameState(5, 50), Packets.Delta(6, 5, 50, 53));

        Assert.True(_history.Has(6));
        Assert.Equal(53, Value(6));
        Assert.Empty(_peer.OfType(ClientPacketContent.ResetDelta));
    }

    [Fact]
    public void A_delta_whose_base_is_missing_is_counted_but_neither_stored_nor_acknowledged()
    {
        Join();
        Receive(Packets.GameState(5, 50), Packets.Delta(7, 6, 50, 53));

        Assert.Equal(5, _history.LastTick);
        Assert.False(_history.Has(7));
        // The statistics record what arrived, even when it can't be used. The acknowledgement
        // follows the history and stays at 5, because the server would otherwise build later
        // deltas on a tick the client doesn't hold.
        Assert.Equal(new UpstreamClient.PacketStats(7, Packets.Delta(7, 6, 50, 53).Length), _client.Stats.Get(7));
        Assert.Single(_peer.OfType(ClientPacketContent.ResetDelta));

        _client.SendInputs(null);
        var input = Assert.Single(_peer.OfType(ClientPacketContent.Input));
        Assert.Equal(5, ReadInput(input).AcknowledgedTick);
    }

    [Fact]
    public void A_delta_that_fails_to_decode_leaves_the_history_and_the_rest_of_the_packets_waiting()
    {
        Join();
        Receive(Packets.GameState(5, 50));
        _serializer.FailNextDeltaRead = true;
        _peer.Deliver(Packets.Delta(6, 5, 50, 53));
        _peer.Deliver(Packets.GameState(8, 80));

        // The exception ends the call with the failed delta consumed and tick 8 still queued, and
        // the next call takes it from there. Tick 5 keeps its value, so a half-read delta leaves
        // no trace in the history.
        Assert.Throws<InvalidDataException>(() => _client.ReceiveClientPackets(default, 0));
        Assert.Equal(5, _history.LastTick);
        Assert.Equal(50, Value(5));
        Assert.Equal(6, _client.Stats.Get(6).Tick);
        Assert.Single(_peer.OfType(ClientPacketContent.ResetDelta));

        _client.ReceiveClientPackets(default, 0);
        Assert.Equal(80, Value(8));
    }

    // Held 25 to 40 (16 slots), so ticks 25 to 168 lie within. Past the window only a full snapshot is taken, in
    // place of the held ticks; a delta there asks for one; behind the window both are stale. Either is one warning.
    [Theory]
    [InlineData(169, true, true, false)]
    [InlineData(168, true, true, false)]
    [InlineData(24, true, false, false)]
    [InlineData(25, true, true, false)]
    [InlineData(169, false, false, true)]
    [InlineData(24, false, false, false)]
    public void A_snapshot_tick_outside_the_held_window_is_told_in_one_warning_and_only_a_full_one_past_it_is_taken(
        int tick, bool full, bool taken, bool asksFull)
    {
        var log = new TestLogger();
        _client.Log = log;
        Join();
        Receive(Packets.GameState(40, 1));

        // The lower bound is 40 - 16 + 1 = 25, the oldest tick that 16 slots ending at 40 can
        // hold. The upper bound is 40 + 128 = 168, the lead allowed over the last tick.
        var outside = tick is < 25 or > 168;
        var packet = full ? Packets.GameState(tick, 2) : Packets.Delta(tick, 40, 1, 2);
        // Delivered twice, so a warning for each packet would give two lines and fail the count
        // below.
        Receive(packet, packet);

        Assert.Equal(taken, _history.Has(tick));
        // A full snapshot inside the window but older than 40 is stored without moving the last
        // tick back, hence the maximum.
        Assert.Equal(taken ? Math.Max(40, tick) : 40, _history.LastTick);
        if (!taken || tick > 168)
        {
            // Tick 168 shares the slot of 40; a refused snapshot keeps what was held, one taken past it keeps nothing.
            Assert.Equal(!taken, _history.Has(40));
        }

        Assert.Equal(asksFull, _peer.OfType(ClientPacketContent.ResetDelta).Any());
        Assert.All(log.Lines, static l => Assert.Equal(QFLogLevel.Warning, l.Level));
        Assert.Equal(outside ? 1 : 0, log.Lines.Count);
        if (outside)
        {
            Assert.StartsWith($"Snapshot tick {tick} outside 25 to 168: ", log.Lines[0].Text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The rows lie just outside 0 to 10 for a snapshot of tick 10: a server can't have applied an
    /// input from a tick it hasn't reached. The packet is refused before anything is stored.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    public void An_applied_input_tick_past_the_snapshot_is_a_bad_packet(int applied)
    {
        Join();
        _peer.Deliver(Packets.GameState(10, 1, applied));

        Assert.Throws<InvalidDataException>(() => _client.ReceiveClientPackets(default, 0));
        Assert.False(_history.Has(10));
    }

    [Fact]
    public void The_first_snapshot_may_come_from_any_tick_and_anchors_the_clock()
    {
        Join();
        _time.UpdateTime(new TimeData(0, 9));
        Receive(Packets.GameState(5000, 1));
        // The second update, at an unchanged time, brings the received tick into `Result`.
        _time.UpdateTime(new TimeData(0, 9));

        Assert.True(_history.Has(5000));
        // Rounded up to whole ticks, so the base stays at least the full delay behind. A delay of
        // 0.12 s, for example, would be 2.4 ticks, counted as 3, and give base tick 4997.
        var delayTicks = (int)MathF.Ceiling(_time.InterpolationDelay * 20);
        Assert.Equal(5000 - delayTicks, _time.Result.BaseTick);
    }

    [Fact]
    public void Inputs_wait_for_a_received_snapshot()
    {
        Join();
        // Nothing may go out yet, as there is no received tick to acknowledge.
        _client.SendInputs(null);
        Assert.Empty(_peer.OfType(ClientPacketContent.Input));

        Receive(Packets.GameState(1, 1));
        // The packet names the tick after the last input, so 7 here is read back as 8. It is sent
        // unreliably, unlike the reset and controller requests.
        _client.LastInputTick = 7;
        _client.SendInputs(null);
        var input = Assert.Single(_peer.OfType(ClientPacketContent.Input));
        Assert.False(input.Reliable);
        Assert.Equal((1, 8), (ReadInput(input).AcknowledgedTick, ReadInput(input).InputTick));
    }

    [Fact]
    public void Pings_go_out_once_a_second_and_their_echo_gives_the_round_trip()
    {
        // 35 steps of 100 ms make 3.5 s, with pings at 1, 2 and 3 s. The echo of the last one is
        // read at 3.75 s, which gives the round trip of 0.75 s.
        for (var i = 0; i < 35; i++)
        {
            _clock.Advance(100);
            _client.SendPing();
        }

        var pings = _peer.OfType(ClientPacketContent.Ping).ToList();
        Assert.Equal(3, pings.Count);
        Assert.All(pings, p => Assert.Equal(5, p.Bytes.Length));

        _clock.Advance(250);
        Receive(pings[^1].Bytes);
        Assert.Equal(0.75f, _client.Ping, 3);
    }

    [Fact]
    public void Funnel_events_arrive_later_in_order_and_never_twice()
    {
        Receive(Packets.ServerInfo("qorframe:/b", _serializer.DataTable));
        _client.Join(_history, _serializer, _time);
        Receive(Packets.GameState(1, 1));
        _client.SendInputs(null);
        // Repeats a snapshot and the server information, both of which have already raised their
        // event, so a second report would show up in the list.
        Receive(Packets.GameState(2, 2), Packets.ServerInfo("qorframe:/b", _serializer.DataTable));

        Assert.Empty(_funnel);
        _ctx.RunAll();
        Assert.Equal(
            [ConnectionEvent.ReceivedServerInfo, ConnectionEvent.MatchJoin, ConnectionEvent.ReceivedGamestate, ConnectionEvent.SentInputs],
            _funnel);
    }

    [Theory]
    [InlineData(true, ClientStatus.Lost)]
    [InlineData(false, ClientStatus.Dropped)]
    public void A_lost_peer_gives_lost_or_dropped_with_its_reason(bool canReconnect, ClientStatus expected)
    {
        _peer.IsConnected = false;
        _peer.CanReconnect = canReconnect;
        _peer.DisconnectReason = "TIMEOUT";

        // The peer is disconnected in both rows; only its `CanReconnect` decides between `Lost`,
        // which can be recovered, and `Dropped`, which can't.
        Assert.Equal(expected, _client.ReceiveClientPackets(default, 0));
        Assert.Equal("TIMEOUT", _client.DisconnectReason);
        Assert.Equal(canReconnect, _client.CanReconnect);
    }

    [Theory]
    [InlineData(false, 42u)]
    [InlineData(true, 0u)]
    public void A_spectator_takes_no_controller(bool spectator, uint expected)
    {
        Receive(Packets.ServerInfo("qorframe:/b", _serializer.DataTable, spectator), Packets.Assign(42, "u42"));

        // The assignment counts as received in both rows. A spectator merely keeps entity 0, so
        // code has to check the entity, and not this flag, to know whether a player is controlled.
        Assert.True(_client.AssignedController);
        Assert.Equal(expected, _client.ClientEntity);
    }

    [Fact]
    public void A_rejoin_asks_for_the_controller_held_before()
    {
        Join();
        // A first join has no controller to ask for, so no request is sent.
        Assert.Empty(_peer.OfType(ClientPacketContent.RequestController));
        Receive(Packets.Assign(42, "u42"));

        var second = new FakeClientPeer();
        _client.ReplaceSocket(second, ConnectionEvent.ConnectionAccepted);
        Assert.True(_peer.Closed);
        // Replacing the socket closes the old peer and clears the assigned flag but keeps entity
        // 42, which is what the next `Join` asks the server for.
        Assert.False(_client.AssignedController);
        _client.Join(_history, _serializer, _time);

        var request = Assert.Single(second.OfType(ClientPacketContent.RequestController));
        Assert.True(request.Reliable);
        Assert.Equal(42u, _client.ClientEntity);
    }

    // The server or the network stopped for 20 s while the client held ticks to 40; back within its reconnect
    // attempts, the client takes the server's state 400 ticks on, past the window of held ticks, and its clock with it.
    [Fact]
    public void A_rejoin_after_a_stall_longer_than_the_window_takes_the_servers_current_state()
    {
        Join();
        _time.UpdateTime(new TimeData(0, 7));
        Receive(Packets.GameState(40, 1));

        var second = new FakeClientPeer();
        _client.ReplaceSocket(second, ConnectionEvent.ConnectionAccepted);
        second.Deliver(Packets.ServerInfo("qorframe:/b", _serializer.DataTable));
        _client.ReceiveClientPackets(default, 0);
        _client.Join(_history, _serializer, _time);
        _time.UpdateTime(new TimeData(0, 27));
        second.Deliver(Packets.GameState(440, 2));
        _client.ReceiveClientPackets(default, 0);
        // Updated again at the same 27 s, since the clock takes up tick 440 only at the update
        // after the snapshot was received.
        _time.UpdateTime(new TimeData(0, 27));

        Assert.True(_history.Has(440));
        Assert.Equal(440, _history.LastTick);
        Assert.False(_history.Has(40));
        Assert.Equal(440 - (int)MathF.Ceiling(_time.InterpolationDelay * 20), _time.Result.BaseTick);
    }

    // The rejoin: the new connection's server information and its first full snapshot, 400 ticks past the
    // window held from before the stall, come in one batch, before the client joins again.
    [Fact]
    public void A_rejoin_whose_first_snapshot_comes_with_the_server_information_takes_it_with_a_warning_and_plays_on()
    {
        var log = new TestLogger();
        _client.Log = log;
        Join();
        Receive(Packets.GameState(40, 1));

        var second = new FakeClientPeer();
        _client.ReplaceSocket(second, ConnectionEvent.ConnectionAccepted);
        second.Deliver(Packets.ServerInfo("qorframe:/b", _serializer.DataTable));
        second.Deliver(Packets.GameState(440, 2));
        // Server information and snapshot 440 are read in one call, before the new `Join`. The
        // history from the first join is still in place, so the snapshot can be stored at once.
        Assert.Equal(ClientStatus.Active, _client.ReceiveClientPackets(default, 0));
        _client.Join(_history, _serializer, _time);
        second.Deliver(Packets.GameState(441, 3));
        // Decodes only if 441 was stored. Both ticks fall within the window that now starts from
        // 440, which is why the log keeps its single line.
        second.Deliver(Packets.Delta(442, 441, 3, 4));
        _client.ReceiveClientPackets(default, 0);
        _client.SendInputs(null);

        var line = Assert.Single(log.Lines);
        Assert.Equal((QFLogLevel.Warning, "Snapshot tick 440 outside 25 to 168: taken in place of the held ticks"), line);
        Assert.Equal(4, Value(442));
        Assert.False(_history.Has(40));
        Assert.Equal(442, ReadInput(Assert.Single(second.OfType(ClientPacketContent.Input))).AcknowledgedTick);
    }

    private void Join()
    {
        // The order matters: `Join` compares the serializer's data table with the one in the
        // server information, so that has to be received first.
        Receive(Packets.ServerInfo("qorframe:/b", _serializer.DataTable));
        _client.Join(_history, _serializer, _time);
    }

    private void Receive(params byte[][] packets)
    {
        foreach (var packet in packets)
        {
            _peer.Deliver(packet);
        }

        // One call for the whole batch, so the packets are handled together as if they had arrived
        // between two frames.
        _client.ReceiveClientPackets(default, 0);
    }

    private long Value(int tick) => ((CounterSnapshot)_history.Get(tick)).Value;

    private static InputPacket ReadInput(SentPacket packet)
    {
        var unpacker = new global::QorFrame.Packer.BitUnpacker();
        // Skips the first byte, which holds the packet type, so the header is read from offset 1
        // and the length is one less.
        unpacker.Reset(packet.Bytes, 1, packet.Bytes.Length - 1);
        return InputPacket.ReadHeader(unpacker);
    }
}
