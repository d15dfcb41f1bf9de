/*
 * Drives a `GameInstance` as server or as client, one `RunFrame` call at a time, and checks ticks,
 * histories, packets, events and log lines after it. Fake peers take the place of the network: a
 * test delivers packet bytes, runs a frame at a chosen absolute time, then reads what the instance
 * sent or changed. A start helper has to run before the first frame, because it sets the role and
 * the rate of 20 ticks a second and creates the counter game the assertions read. One tick lasts
 * 0.05 s and the game runs to the tick after the last whole one, so 0.225 s, or 4.5 ticks, brings
 * it to tick 5.
 */
using QorFrame;
using QorFrame.Client;
using QorFrame.Input;
using QorFrame.Net;
using QorFrame.Stats;
using Wirecell;

namespace Netcode.Tests.QorFrame.Session;

public class GameInstanceTests
{
    private static readonly Uri Content = new("qorframe:/battle?game=1");

    private readonly TestLogger _log = new();
    private readonly CounterSerializer _serializer = new();
    private readonly CounterFactory _factory = new();
    private readonly FakeClientPeer _serverSide = new();
    private readonly GameInstance _instance;
    /// <summary>
    /// Null until `StartServer` or `StartClient` assigns it, so a test has to call one of them
    /// before reading the game. xUnit creates the class anew for each test case, so neither the
    /// game nor the log carries over.
    /// </summary>
    private CounterGame _game = null!;

    public GameInstanceTests()
    {
        _instance = new GameInstance(_log, _serializer);
    }

    /// <summary>
    /// A `historySize` of 0 leaves the default sizes in force. A server keeps a single history of
    /// the full size, and -1 in the last column stands for its null `ServerHistory`. A client keeps
    /// the full size for received states and half of it for its own: 64 gives 64 and 32.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 32, -1)]
    [InlineData(false, 0, 16, 32)]
    [InlineData(true, 64, 64, -1)]
    [InlineData(false, 64, 32, 64)]
    public void History_sizes_follow_the_tick_rate_or_the_defaults(bool authority, int historySize, int local, int server)
    {
        _instance.HistorySize = historySize;
        if (authority)
        {
            StartServer();
        }
        else
        {
            StartClient(hasInput: false);
        }

        Assert.Equal(local, _instance.LocalHistory!.Size);
        Assert.Equal(server, _instance.ServerHistory?.Size ?? -1);
    }

    [Fact]
    public void A_client_far_behind_steps_ten_ticks_a_frame()
    {
        StartClient(hasInput: false);

        // 0.725 s is 14.5 ticks, so the game is due at tick 15. The first frame stops at tick 10
        // and the second, at the same time, makes up the other 5. The returned count is 11 for 10
        // ticks gained, so it can't be read as the change in `Tick`.
        Assert.Equal(11, _instance.RunFrame(At(0.725f)));
        Assert.Equal(10, _game.Tick);
        Assert.Equal(5, _instance.RunFrame(At(0.725f)));
        Assert.Equal(15, _game.Tick);
        // The update number restarts at 1 in each frame, which is why the sequence is 1 to 10 and
        // then 1 to 5. Entries of 0 are filtered out before the comparison.
        Assert.Equal([.. Enumerable.Range(1, 10), .. Enumerable.Range(1, 5)], _game.UpdateNums.Where(n => n != 0));
    }

    [Fact]
    public void A_client_restores_the_first_received_state_after_its_base_tick()
    {
        StartClient(hasInput: false);
        _serverSide.Deliver(Packets.GameState(40, 400));
        _serverSide.Deliver(Packets.GameState(41, 410));

        // 1.975 s is 39.5 ticks, which gives base tick 39. Of the waiting states 40 and 41 the
        // frame restores 40, the first one past the base, so the value has to be 400 and not 410.
        _instance.RunFrame(At(1.975f));

        Assert.Equal(39, _instance.TimeController.Result.BaseTick);
        Assert.Equal([(false, 40)], _game.Reads);
        Assert.Equal(400, _game.Value);
        Assert.Equal(40, _game.Tick);
        Assert.Equal(1, _game.PostRestores);
    }

    [Fact]
    public void A_confirmed_prediction_keeps_the_tick()
    {
        StartClient(hasInput: false);
        _serverSide.Deliver(Packets.Assign(7, "u7"));
        _instance.RunFrame(At(0.225f));
        Assert.Equal(7u, _instance.LocalEntity);
        var predicted = (CounterSnapshot)_instance.LocalHistory!.Get(3);
        Assert.Equal(3, predicted.Tick);

        // The server's state for tick 4 reports input tick 3 as applied and carries the value the
        // client predicted for its own tick 3. The two ticks differ although the prediction was
        // right, so the match goes through the applied input and not through equal tick numbers.
        _serverSide.Deliver(Packets.GameState(4, predicted.Value, applied: 3));
        _instance.RunFrame(At(0.226f));
        _instance.RunFrame(At(0.227f));

        // The last read is flagged true, while the plain restore in the test above is flagged
        // false.
        Assert.Equal((true, 4), _game.Reads[^1]);
        Assert.Equal(7u, _instance.Inputs.LocalController);
    }

    [Fact]
    public void Inputs_go_out_on_a_new_tick_or_a_quarter_second_later()
    {
        StartClient(hasInput: true);
        // A received snapshot is needed first, since the client holds its inputs back until it has
        // one to acknowledge.
        _serverSide.Deliver(Packets.GameState(1, 0));
        _instance.RunFrame(At(0.1f));
        Assert.Single(_serverSide.OfType(ClientPacketContent.Input));

        // With the clock paused no new tick comes, so only the elapsed time can cause a send. At
        // 0.3 s just 0.2 s have passed since the send at 0.1 s; at 0.36 s it is 0.26 s, past the
        // quarter second.
        _instance.TimeController.Pause();
        _instance.RunFrame(At(0.3f));
        Assert.Single(_serverSide.OfType(ClientPacketContent.Input));
        _instance.RunFrame(At(0.36f));
        Assert.Equal(2, _serverSide.OfType(ClientPacketContent.Input).Count());

        // The next frame is only 0.051 s after the last send, too early for the timed repeat, so
        // the third packet has to come from the new tick.
        _instance.TimeController.Resume();
        _instance.RunFrame(At(0.411f));
        Assert.Equal(3, _serverSide.OfType(ClientPacketContent.Input).Count());
    }

    [Fact]
    public void Packet_and_frame_statistics_follow_the_received_snapshots()
    {
        StartClient(hasInput: true);
        var packets = new List<PacketStats>();
        var frames = new List<FrameStats>();
        _instance.OnPacketStats += packets.Add;
        _instance.OnFrameStats += frames.Add;

        _instance.RunFrame(At(0.1f));
        var packet = Packets.GameState(5, 50, applied: 3, serverTime: 0.25f);
        // Delivered between the two frames, so the first frame counts no packets in and the second
        // counts one.
        _serverSide.Deliver(packet);
        _instance.RunFrame(At(0.3f));

        var stats = Assert.Single(packets);
        Assert.Equal((5, 0.25f, packet.Length, 3), (stats.Tick, stats.ServerTime, stats.Size, stats.InputApplied));
        Assert.Equal(0.2f, stats.LeadTime, 4);
        Assert.Equal([0, 1], frames.Select(f => f.PacketsIn));
        // 0.1 s is two whole ticks, and the game runs to the one after, which makes three
        // iterations.
        Assert.Equal(3, frames[0].WorldIterations);
    }

    [Fact]
    public void An_equal_status_raises_nothing()
    {
        StartClient(hasInput: false);
        var changes = 0;
        _instance.OnConnectionStatusChange += () => changes++;

        // The instance starts out `Inactive`, so this sets the value it already has. Neither the
        // event nor the "=>" log line may follow, as both belong to a real change.
        _instance.UpdateConnectionStatus(ClientStatus.Inactive);
        Assert.Equal(0, changes);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("=>", StringComparison.Ordinal));

        _instance.UpdateConnectionStatus(ClientStatus.Active);
        Assert.Equal(1, changes);
        Assert.Contains(_log.Lines, l => l is { Level: QFLogLevel.Info, Text: "Inactive => Active" });
    }

    [Fact]
    public void A_client_frame_takes_the_status_of_its_connection()
    {
        StartClient(hasInput: false);
        _instance.RunFrame(At(0.1f));
        Assert.Equal(ClientStatus.Active, _instance.ConnectionStatus);

        _serverSide.IsConnected = false;
        _serverSide.CanReconnect = false;
        _instance.RunFrame(At(0.2f));
        Assert.Equal(ClientStatus.Dropped, _instance.ConnectionStatus);
        // Read after the frame that found the connection dropped, so an equal count one frame
        // later shows that a dropped connection is no longer polled.
        var updates = _serverSide.Updates;
        _instance.RunFrame(At(0.3f));
        Assert.Equal(updates, _serverSide.Updates);
    }

    [Fact]
    public void A_bad_server_packet_is_logged_and_the_frame_goes_on()
    {
        StartClient(hasInput: false);
        // These two bytes make the receiving code throw. The frame catches that, logs it as an
        // error and still steps the game to tick 3, so one malformed packet doesn't stop the
        // simulation.
        _serverSide.Deliver([(byte)2, 0]);

        _instance.RunFrame(At(0.1f));

        Assert.Contains(_log.Lines, l => l.Level == QFLogLevel.Error && l.Text.StartsWith("Server packet caused exception ", StringComparison.Ordinal));
        Assert.Equal(3, _game.Tick);
    }

    [Fact]
    public void The_server_steps_every_due_tick_and_sends_the_newest_snapshot()
    {
        StartServer();
        var peer = new FakeServerPeer();
        _instance.AcceptClient(peer);
        var info = Assert.Single(peer.Sent);
        Assert.Equal(((byte)ServerPacketContent.ServerInfo, true), (info.Type, info.Reliable));

        Assert.Equal(5, _instance.RunFrame(At(0.225f)));
        Assert.Equal(5, _instance.LocalHistory!.LastTick);
        // The snapshot carries the time of its tick, 5 × 0.05 = 0.25 s, and not the 0.225 s at
        // which the frame ran.
        Assert.Equal(0.25f, _instance.LocalHistory.Get(5).ServerTime, 5);
        Assert.Equal((byte)ServerPacketContent.GameState, peer.Sent[^1].Type);

        var sent = peer.Sent.Count;
        // 0.23 s is still within the same tick, so the frame has nothing to step and sends
        // nothing.
        Assert.Equal(0, _instance.RunFrame(At(0.23f)));
        Assert.Equal(sent, peer.Sent.Count);

        // Moves the game past the last saved tick, 5, from outside. No step is due at 0.24 s, yet
        // the frame shifts once and sends one more packet, so sending depends on the game's tick
        // and not on the number of steps run.
        _game.Tick = 9;
        var shifts = _game.Shifts;
        Assert.Equal(0, _instance.RunFrame(At(0.24f)));
        Assert.Equal(shifts + 1, _game.Shifts);
        Assert.Equal(sent + 1, peer.Sent.Count);
    }

    [Fact]
    public void A_dropped_client_is_reported_once_and_the_others_keep_their_order()
    {
        StartServer();
        var peers = new[] { new FakeServerPeer("/a"), new FakeServerPeer("/b"), new FakeServerPeer("/c") };
        foreach (var peer in peers)
        {
            _instance.AcceptClient(peer);
            // The server seats a client once its input arrives, so each peer delivers one.
            // Controllers are numbered from 1 in the order the clients were accepted.
            peer.Deliver(Packets.Input(0, 1, (1, 1)));
        }

        _instance.RunFrame(At(0.1f));
        Assert.Equal([1u, 2u, 3u], _instance.GetConnections().Select(c => c.ClientController));
        Assert.Equal(["qorframe:/a", "qorframe:/b", "qorframe:/c"], _game.Connects.Select(c => c.Uri.OriginalString));
        Assert.All(peers, p => Assert.Contains(p.Sent, s => s.Type == (byte)ServerPacketContent.AssignController));

        peers[1].IsConnected = false;
        _instance.RunFrame(At(0.2f));
        // Runs a second frame after the loss, so a repeated report would show up as a second entry
        // in `Disconnects`.
        _instance.RunFrame(At(0.3f));

        Assert.Equal([2u], _game.Disconnects);
        Assert.Equal([1u, 3u], _instance.GetConnections().Select(c => c.ClientController));
    }

    [Fact]
    public void A_refused_client_is_asked_about_again_every_frame()
    {
        StartServer();
        _game.RefuseClients = true;
        var peer = new FakeServerPeer();
        _instance.AcceptClient(peer);
        // One input is enough for the whole test: the server keeps asking the game about this
        // client without another packet. Refusals use up no controller number, so the client still
        // becomes 1, and once it is accepted the count stays at 3.
        peer.Deliver(Packets.Input(0, 1, (1, 1)));

        _instance.RunFrame(At(0.1f));
        _instance.RunFrame(At(0.2f));
        Assert.Equal(2, _game.Connects.Count);

        _game.RefuseClients = false;
        _instance.RunFrame(At(0.3f));
        Assert.Equal(1u, Assert.Single(_instance.GetConnections()).ClientController);
        _instance.RunFrame(At(0.4f));
        Assert.Equal(3, _game.Connects.Count);
    }

    [Fact]
    public void Listen_needs_authority_and_a_negative_port_keeps_the_battle_local()
    {
        StartClient(hasInput: false);
        Assert.Equal("This mode is not supported yet!", Assert.Throws<InvalidOperationException>(() => _instance.Listen(0, "svc")).Message);

        // Authority alone is enough here: `Listen` is called with neither a tick rate nor a game
        // set.
        var local = new GameInstance(_log, _serializer);
        local.ConfigureServer(Content, false, false);
        local.Listen(-1, "svc");
        Assert.Null(local.HostUri);
    }

    [Fact]
    public void Disposing_releases_every_snapshot()
    {
        StartClient(hasInput: false);
        _serverSide.Deliver(Packets.GameState(3, 1));
        _instance.RunFrame(At(0.1f));

        _instance.Dispose();

        // The factory counts the snapshots still alive, so zero means that those for received
        // states and those for local ticks were both given back.
        Assert.Equal(0, _factory.Alive);
        Assert.True(_serverSide.Closed);
    }

    // Stopped for 20 s of its clock (the process stopped), the server goes on from its tick, one a frame as before,
    // instead of playing 400 ticks at once without its players; a frame late by less runs the ticks it missed.
    [Theory]
    [InlineData(20f, new[] { 0, 1, 1 })]
    [InlineData(0.5f, new[] { 10, 1, 1 })]
    public void A_server_whose_frames_stopped_goes_on_from_its_tick(float stall, int[] stepped)
    {
        StartServer();
        for (var frame = 1; frame <= 10; frame++)
        {
            _instance.RunFrame(At(frame * 0.05f));
        }

        var steps = new List<int>();
        for (var frame = 0; frame < stepped.Length; frame++)
        {
            // 0.525 lies in the middle of a tick, so rounding can't move a frame across a
            // boundary, and each 0.06 s step crosses exactly one. After ten frames the game is at
            // tick 11. A 0.5 s stall gives 1.025 s, or 20.5 ticks, so tick 21 is due and 10 steps
            // run.
            steps.Add(_instance.RunFrame(At(0.525f + stall + (frame * 0.06f))));
        }

        Assert.Equal(stepped, steps);
    }

    /// <summary>
    /// The frame length stays at 0.016 s even where the absolute time jumps by 20 s, so the
    /// expected steps have to be worked out from `absTime` alone.
    /// </summary>
    private static TimeData At(float absTime) => new(0.016f, absTime);

    private void StartServer()
    {
        _instance.ConfigureServer(Content, false, false);
        _instance.SetTickrate(At(0), 20);
        _game = new CounterGame(_instance.Inputs, withLocal: false);
        _instance.PostConfigure(_game, _factory, null);
    }

    private void StartClient(bool hasInput)
    {
        var client = new UpstreamClient(new ConnectionParams { ServiceName = "svc", ConnectionTimeout = 1000 }, ConnectionEvent.ConnectionInitiated, new ManualClock());
        client.ReplaceSocket(_serverSide, ConnectionEvent.ConnectionAccepted);
        // The server information is received before the instance gets the client, as it would be
        // after a real connect. It carries the data table of the instance's own serializer, so the
        // check at join finds no mismatch.
        _serverSide.Deliver(Packets.ServerInfo(Content.OriginalString, _serializer.DataTable));
        client.ReceiveClientPackets(default, 0);
        _instance.ConfigureClient(null, hasInput, false, client);
        _instance.SetTickrate(At(0), 20);
        _game = new CounterGame(_instance.Inputs, withLocal: hasInput);
        _instance.PostConfigure(_game, _factory, null);
    }
}
