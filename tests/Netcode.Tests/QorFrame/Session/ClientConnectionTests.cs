/*
 * Tests the server's side of one client connection: the packets it sends, how it takes in inputs
 * and acknowledgements, and how it tunes the queue's time pad. FakeServerPeer holds delivered
 * packets until ProcessReceivedMessages(currentTick) reads them, and keeps what was sent or kicked
 * for the checks. An acknowledged tick becomes the base for delta snapshots, while inputs go to
 * the shared queue, which hands them out TimePad ticks later. The burst test at the end runs
 * connection and queue together for 100 frames of loss or delay.
 */
using QorFrame;
using QorFrame.Input;
using QorFrame.Net;
using QorFrame.Packer;

namespace Netcode.Tests.QorFrame.Session;

public class ClientConnectionTests
{
    /// <summary>
    /// The type byte announces an input packet, but the two bytes after it are too few for one, so
    /// reading throws.
    /// </summary>
    private static readonly byte[] BadPacket = [(byte)ClientPacketContent.Input, 0, 0];

    private readonly FakeServerPeer _peer = new();
    private readonly TestLogger _log = new();
    private readonly CounterSerializer _serializer = new();
    private readonly PlayerInputQueue<CounterInput> _queue = new(64);
    private readonly ClientConnection _connection;

    public ClientConnectionTests()
    {
        _connection = new ClientConnection(_peer, _serializer, _queue, _log);
    }

    [Fact]
    public void Server_info_goes_reliably_with_the_content_and_the_data_table()
    {
        _connection.SendServerInfo("qorframe:/battle?game=7");

        var sent = Assert.Single(_peer.Sent);
        Assert.True(sent.Reliable);
        var unpacker = new BitUnpacker();
        // Byte 0 holds the packet type, so the body is read from index 1.
        unpacker.Reset(sent.Bytes, 1, sent.Bytes.Length - 1);
        var info = ServerInfoPacket.Read(unpacker);
        Assert.Equal("qorframe:/battle?game=7", info.ContentAddress);
        Assert.False(info.SpectatorOnly);
        Assert.Equal(_serializer.DataTable, info.DataTable);
    }

    [Fact]
    public void Assigning_a_controller_without_user_id_sends_an_empty_text()
    {
        _connection.AssignController(0x01020304, null);

        var sent = Assert.Single(_peer.Sent);
        Assert.True(sent.Reliable);
        // The bytes are the type 6, the controller in big-endian order and a text length of 0,
        // which is what a null user id becomes.
        Assert.Equal(new byte[] { 6, 1, 2, 3, 4, 0 }, sent.Bytes);
        Assert.Equal(0x01020304u, _connection.ClientController);
        Assert.Equal(string.Empty, _connection.ClientId);
    }

    [Fact]
    public void Requested_address_is_the_peer_text_in_the_battle_scheme()
    {
        Assert.Equal(new Uri("qorframe:/battle?user=abc"), _connection.RequestedUri);

        var bad = new ClientConnection(new FakeServerPeer("//[bad"), _serializer, _queue, _log);
        Assert.False(bad.RequestedUri.IsAbsoluteUri);
        Assert.Contains(_log.Lines, l => l.Level == QFLogLevel.Error && l.Text.StartsWith("Invalid URI: qorframe://[bad\n", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("bbbgbbb", 0)]
    [InlineData("bbbb", 1)]
    [InlineData("bbbbbb", 3)]
    [InlineData("bbgbbbgbbbb", 1)]
    public void Only_four_bad_packets_in_a_row_kick_the_client(string sequence, int kicks)
    {
        // A good packet sets the count back to zero, so "bbbgbbb" never reaches four. In "bbbbbb"
        // the fourth, fifth and sixth packets each kick, which makes three.
        foreach (var c in sequence)
        {
            _peer.Deliver(c == 'b' ? BadPacket : Packets.ResetDelta());
        }

        _connection.ProcessReceivedMessages(10);

        Assert.Equal(Enumerable.Repeat(ClientConnection.ProtocolErrorReason, kicks), _peer.Kicks);
        Assert.Equal(sequence.Count(c => c == 'b'), _log.Lines.Count(l => l.Text.StartsWith("Exception on packet receive : ", StringComparison.Ordinal)));
        Assert.Equal(kicks, _log.Lines.Count(l => l is { Level: QFLogLevel.Info, Text: "Client will be disconnected" }));
    }

    [Fact]
    public void The_bad_packet_count_runs_across_frames()
    {
        _peer.Deliver(BadPacket);
        _peer.Deliver(BadPacket);
        _connection.ProcessReceivedMessages(10);
        // Two bad packets in each of two calls make four in a row, so the count must not restart
        // with a frame.
        _peer.Deliver(BadPacket);
        _peer.Deliver(BadPacket);
        _connection.ProcessReceivedMessages(11);

        Assert.Equal([ClientConnection.ProtocolErrorReason], _peer.Kicks);
    }

    [Fact]
    public void Inputs_are_read_whatever_the_acknowledged_tick_and_the_base_only_rises()
    {
        _peer.Deliver(Packets.Input(5, 3, (3, 1)));
        _peer.Deliver(Packets.Input(5, 4, (4, 2)));
        // This acknowledges tick 2 after 5: the base stays at 5, but the input for tick 5 is still
        // queued.
        _peer.Deliver(Packets.Input(2, 5, (5, 3)));
        _connection.ProcessReceivedMessages(10);

        Assert.True(_connection.ClientReady);
        Assert.Equal(5, _connection.DeltaBaseTick);
        foreach (var (tick, delta) in new[] { (3, 1), (4, 2), (5, 3) })
        {
            var input = default(CounterInput);
            // An input made for client tick t is due at server tick t + TimePad.
            Assert.True(_queue.GetInputForTick(tick + _queue.TimePad, ref input));
            Assert.Equal(delta, input.Delta);
        }
    }

    [Fact]
    public void An_input_packet_without_inputs_does_not_make_the_client_ready()
    {
        _peer.Deliver(Packets.Input(1, 1));
        _connection.ProcessReceivedMessages(10);

        // The acknowledgement alone is taken, so the base moves to 1 while the client stays
        // unready.
        Assert.False(_connection.ClientReady);
        Assert.Equal(1, _connection.DeltaBaseTick);
    }

    [Theory]
    [InlineData(139, 1)]
    [InlineData(-1, 1)]
    [InlineData(1, 139)]
    [InlineData(1, -5)]
    public void A_tick_from_the_wire_outside_the_window_is_a_bad_packet(int ack, int inputTick)
    {
        _peer.Deliver(Packets.Input(ack, inputTick, (1, 1)));
        _connection.ProcessReceivedMessages(10);

        // -1 means that there is no base yet. With ack 1 and input tick 139 only the input tick is
        // bad, and still the base stays -1, so one bad tick stops the whole packet from taking
        // effect. The tick 139 lies 129 above the current tick of 10.
        Assert.Equal(-1, _connection.DeltaBaseTick);
        Assert.False(_connection.ClientReady);
        Assert.True(_log.Contains("Exception on packet receive : "));
    }

    [Fact]
    public void After_a_delta_reset_the_next_snapshot_is_full_and_any_acknowledgement_restores_the_base()
    {
        var history = MakeHistory(1, 2, 3);
        _peer.Deliver(Packets.Input(2, 1, (1, 1)));
        _connection.ProcessReceivedMessages(3);
        _connection.SendGamestate(history, history.Get(3));
        Assert.Equal((byte)ServerPacketContent.GameStateDelta, _peer.Sent[^1].Type);

        _peer.Deliver(Packets.ResetDelta());
        _connection.ProcessReceivedMessages(3);
        _connection.SendGamestate(history, history.Get(3));
        Assert.Equal((byte)ServerPacketContent.GameState, _peer.Sent[^1].Type);

        // Tick 0 is lower than the earlier base of 2, but the reset has cleared that base, so it
        // is accepted.
        _peer.Deliver(Packets.Input(0, 1, (1, 1)));
        _connection.ProcessReceivedMessages(3);
        Assert.Equal(0, _connection.DeltaBaseTick);
    }

    [Fact]
    public void A_delta_goes_against_the_acknowledged_snapshot_and_a_missing_base_gives_a_full_one()
    {
        var history = MakeHistory(1, 2, 3);
        _peer.Deliver(Packets.Input(1, 1, (1, 1)));
        _connection.ProcessReceivedMessages(3);
        _connection.SendGamestate(history, history.Get(3));

        var unpacker = new BitUnpacker();
        unpacker.Reset(_peer.Sent[^1].Bytes, 1, _peer.Sent[^1].Bytes.Length - 1);
        var header = GameStateDeltaPacket.ReadHeader(unpacker);
        Assert.Equal((3, 1), (header.Tick, header.BaseTick));

        var overwritten = MakeHistory(1);
        // The history reuses its slots, so a tick that is Size higher overwrites tick 1. The
        // client's acknowledged base is then gone and a full snapshot must go out.
        overwritten.Emplace(1 + overwritten.Size);
        _connection.SendGamestate(overwritten, overwritten.Get(overwritten.LastTick));
        Assert.Equal((byte)ServerPacketContent.GameState, _peer.Sent[^1].Type);
    }

    [Fact]
    public void A_snapshot_older_than_the_last_sent_is_not_sent_and_the_same_tick_is_sent_again()
    {
        var history = MakeHistory(4, 5);
        _connection.SendGamestate(history, history.Get(5));
        // Tick 4 is older than the 5 already sent, so it is skipped; only strictly older ticks
        // are, which is why 5 can go out again below.
        _connection.SendGamestate(history, history.Get(4));
        Assert.Single(_peer.Sent);

        _connection.SendGamestate(history, history.Get(5));
        Assert.Equal(2, _peer.Sent.Count);
        Assert.All(_peer.Sent, p => Assert.False(p.Reliable));
    }

    [Theory]
    [InlineData(6, 100, 97, 6)]
    [InlineData(6, 100, 90, 11)]
    [InlineData(6, 100, 110, 1)]
    [InlineData(0, 100, 103, 6)]
    public void The_time_pad_moves_only_as_far_as_the_bounds_need(int pad, int current, int inputTick, int expected)
    {
        _queue.TimePad = pad;
        // The margin is the input tick plus the pad minus the current tick. 97 + 6 - 100 = 3 is
        // kept, while 90 + 6 - 100 = -4 raises the pad to 11 for a margin of 1. An input ten ticks
        // ahead lowers the pad to 1. A pad of 0 is not kept, although its margin is also 3, but
        // becomes 6.
        _connection.AdjustTimepad(current, inputTick);

        Assert.Equal(expected, _queue.TimePad);
    }

    [Fact]
    public void A_pad_the_queue_grew_waiting_for_a_late_input_stands_while_the_inputs_keep_within_the_bounds()
    {
        _queue.TimePad = 6;
        _connection.AdjustTimepad(100, 97);
        Assert.Equal(ClientConnection.MaxLateWaitTicks, _queue.MaxLateWait);

        // Two waits for late inputs: the next inputs come as late, and the grown pad holds them in time.
        _queue.TimePad = 8;
        // The margin is 96 + 8 - 102 = 2, still within the bounds, so the pad is not pulled back
        // to 6.
        _connection.AdjustTimepad(102, 96);
        Assert.Equal(8, _queue.TimePad);
    }

    [Fact]
    public void Inputs_of_a_frame_adjust_the_pad_from_the_highest_input_tick()
    {
        _queue.TimePad = 6;
        _peer.Deliver(Packets.Input(1, 88, (88, 1)));
        _peer.Deliver(Packets.Input(2, 90, (90, 1)));
        _connection.ProcessReceivedMessages(100);

        // Tick 90 needs a pad of 11 for a margin of 1; going by tick 88 would have given 13.
        Assert.Equal(11, _queue.TimePad);
    }

    public static TheoryData<int, int, bool> Bursts()
    {
        var data = new TheoryData<int, int, bool>();
        // Six leads, two burst lengths and both kinds of burst make 24 cases.
        for (var lead = 3; lead <= 8; lead++)
        {
            foreach (var burst in new[] { 10, 25 })
            {
                data.Add(lead, burst, false);
                data.Add(lead, burst, true);
            }
        }

        return data;
    }

    // The client runs `lead` ticks ahead of the server and sends its last five inputs every frame; the packets of
    // `burst` frames are lost, or held and delivered together after them. Each input holds the client's latest
    // command times 1000 plus its own tick; two new commands are made within the burst. The server runs its frame
    // order: the packets of the frame, then the tick after the current one reads the queue, as long as the battle's.
    [Theory]
    [MemberData(nameof(Bursts))]
    public void After_a_burst_of_lost_or_late_packets_each_input_is_applied_once_in_order_and_never_early(int lead, int burst, bool late)
    {
        const int burstStart = 30;
        var queue = new PlayerInputQueue<CounterInput>(24, FoldCommands);
        var peer = new FakeServerPeer();
        var connection = new ClientConnection(peer, _serializer, queue, _log);
        var made = new Dictionary<int, int>();
        // Packets made but not yet delivered, each with the inputs it carries so that the commands
        // that arrive can be noted.
        var held = new List<(byte[] Packet, (int Tick, int Delta)[] Report)>();
        var arrivedCommands = new SortedSet<int>();
        var reached = new List<int>();
        var command = 1;
        var lastApplied = 0;
        var lastInputTick = 0;
        for (var current = 0; current < 100; current++)
        {
            var clientTick = current + lead;
            // Both new commands fall inside the burst, at frames 32 and 35, even in the short one
            // of frames 30 to 39.
            if (current is burstStart + 2 or burstStart + 5)
            {
                command++;
            }

            // Client ticks stay below 1000, so the two parts never mix: command 2 at client tick
            // 37 is 2037, split again by / 1000 and % 1000.
            made[clientTick] = (command * 1000) + clientTick;
            // The last five ticks go newest first; the first frames report fewer, because earlier
            // ticks were never made.
            var report = Enumerable.Range(clientTick - 4, 5).Where(made.ContainsKey).Reverse().Select(t => (t, made[t])).ToArray();
            var inBurst = current >= burstStart && current < burstStart + burst;
            // A lost packet is simply never held. With a lost burst of 10, command 2 lives only in
            // frames 32 to 34, and the report of frame 40 reaches back to 36, so only commands 1
            // and 3 arrive.
            if (late || !inBurst)
            {
                held.Add((Packets.Input(0, clientTick, report), report));
            }

            // Nothing is delivered during a burst; the first frame after it delivers the whole
            // backlog in the order it was made.
            for (var i = 0; !inBurst && i < held.Count; i++)
            {
                peer.Deliver(held[i].Packet);
                arrivedCommands.UnionWith(held[i].Report.Select(r => r.Delta / 1000));
            }

            if (!inBurst)
            {
                held.Clear();
            }

            connection.ProcessReceivedMessages(current);
            var tick = current + 1;
            var input = default(CounterInput);
            var found = queue.GetInputForTick(tick, ref input);

            Assert.True(queue.TimePad >= 1, $"pad {queue.TimePad} at {tick}");
            // The applied tick may not fall back, and it must lie below the server tick that reads
            // it, or the input would be early.
            Assert.True(queue.LastAppliedInput >= lastApplied && queue.LastAppliedInput < tick, $"applied {queue.LastAppliedInput} at {tick} after {lastApplied}");
            lastApplied = queue.LastAppliedInput;
            if (found)
            {
                var inputTick = input.Delta % 1000;
                // A strictly rising input tick proves that no input is handed out twice or out of
                // order.
                Assert.True(inputTick > lastInputTick && inputTick <= lastApplied, $"input {inputTick} at {tick} after {lastInputTick}, applied {lastApplied}");
                lastInputTick = inputTick;
                // A command is noted only when it changes, so one that came back after another
                // would appear twice and fail the final comparison.
                if (reached.Count == 0 || reached[^1] != input.Delta / 1000)
                {
                    reached.Add(input.Delta / 1000);
                }
            }
        }

        // The sorted set lists the arrived commands in ascending order, so each must have been
        // reached once and in that order.
        Assert.Equal(arrivedCommands, reached);
    }

    /// <summary>
    /// True when the passed input's command is also that of the applied input or of the one it
    /// folds into, so no command is lost by passing it. With 1 applied, 2 passed and 3 in into, the
    /// answer is false.
    /// </summary>
    private static bool FoldCommands(in CounterInput applied, in CounterInput passed, ref CounterInput into) =>
        passed.Delta / 1000 == applied.Delta / 1000 || passed.Delta / 1000 == into.Delta / 1000;

    /// <summary>
    /// Fills a history with one snapshot per tick, in the order given, with values that differ by
    /// tick so that a delta between two of them has a change to carry.
    /// </summary>
    private static SnapshotHistory MakeHistory(params int[] ticks)
    {
        var history = new SnapshotHistory(new CounterFactory(), 8);
        foreach (var tick in ticks)
        {
            ((CounterSnapshot)history.Emplace(tick)).Value = tick * 10;
        }

        return history;
    }
}
