/*
 * Tests the simulated players that FakeClientHandler adds to a server. The constructor builds a
 * server without a local player and attaches the handler to it; each test then sets
 * FakeClientCount and calls RunFrame, which is when bots join, play or leave. Results are read
 * from the connections, the game's records and the shared serializer's counters.
 */
using QorFrame;
using QorFrame.Input;
using QorFrame.Net;

namespace Netcode.Tests.QorFrame.Session;

public class FakeClientTests
{
    private readonly TestLogger _log = new();
    private readonly CounterSerializer _serializer = new();
    private readonly CounterFactory _factory = new();
    private readonly GameInstance _instance;
    private readonly FakeClientHandler _bots;
    private readonly CounterGame _game;
    private readonly AddingSource _source = new();

    public FakeClientTests()
    {
        _instance = new GameInstance(_log, _serializer);
        _instance.ConfigureServer(new Uri("qorframe:/battle"), false, false);
        _instance.SetTickrate(default, 20);
        _game = new CounterGame(_instance.Inputs, withLocal: false);
        _instance.PostConfigure(_game, _factory, null);
        _bots = new FakeClientHandler(_log, _factory, _serializer) { DefaultInputQueue = _source };
        _instance.FakeClients = _bots;
    }

    [Fact]
    public void A_new_bot_joins_in_the_frame_that_makes_it_and_plays_its_inputs()
    {
        _bots.FakeClientCount = 2;

        // At 20 ticks a second 0.225 s is 4.5 ticks, and the bots are asked for input for tick 5
        // alone.
        _instance.RunFrame(new TimeData(0, 0.225f));

        Assert.Equal([1u, 2u], _instance.GetConnections().Select(c => c.ClientController));
        Assert.All(_instance.GetConnections(), c => Assert.True(c.ClientReady));
        Assert.Empty(_bots.AddedClients);
        Assert.Equal([5], _source.Ticks.Distinct());
        Assert.DoesNotContain(_log.Lines, l => l.Level == QFLogLevel.Error);
    }

    [Fact]
    public void Bots_beyond_the_wanted_count_are_kicked_and_dropped_in_the_same_frame()
    {
        _bots.FakeClientCount = 5;
        _instance.RunFrame(new TimeData(0, 0.1f));
        _bots.FakeClientCount = 3;

        _instance.RunFrame(new TimeData(0, 0.2f));

        // The bots that joined last are the ones to go: from five down to three, controllers 4 and
        // 5 leave.
        Assert.Equal([4u, 5u], _game.Disconnects);
        Assert.Equal([1u, 2u, 3u], _instance.GetConnections().Select(c => c.ClientController));
        Assert.Equal(3, _bots.FakeClients.Count);
    }

    [Fact]
    public void A_bot_without_snapshots_gets_none_built()
    {
        _bots.FakeClientCount = 2;
        _instance.RunFrame(new TimeData(0, 0.1f));
        _bots.FakeClients[1].DoSendSnapshots = false;
        var written = _serializer.SnapshotsWritten + _serializer.DeltasWritten;

        _instance.RunFrame(new TimeData(0, 0.2f));
        _instance.RunFrame(new TimeData(0, 0.3f));

        // Two frames with one bot still served make two more writes; serving the silent bot as
        // well would make four.
        Assert.Equal(written + 2, _serializer.SnapshotsWritten + _serializer.DeltasWritten);
        Assert.True(_serializer.DeltasWritten >= 2);
    }

    [Fact]
    public void A_null_peer_takes_nothing_and_releases_what_it_is_given()
    {
        var pool = new Wirecell.CountingPool();
        var peer = new NullServerPeer(null);

        peer.Send(Message.Wrap(pool, pool.Get(16), 0, 1), true);
        peer.Receive(Message.Wrap(pool, pool.Get(16), 0, 1));

        // Both messages took a buffer from the pool, so zero outstanding means that Send and
        // Receive each gave theirs back.
        Assert.Equal(0, pool.Outstanding);
        Assert.False(peer.TryGetMessage(out _));
        Assert.Equal(string.Empty, peer.Uri);
        peer.Disconnect("bot kick", false);
        Assert.False(peer.IsConnected);
    }

    /// <summary>Adds 2 for every tick it is asked about.</summary>
    private sealed class AddingSource : ISimulatedInputSource
    {
        public List<int> Ticks { get; } = [];

        public void GenFrameInput(int tick, IPlayerInputQueue to)
        {
            // Noted once per bot and tick, so two bots list the same tick twice; the test
            // therefore compares distinct ticks.
            Ticks.Add(tick);
            ((PlayerInputQueue<CounterInput>)to).PlaceReceivedInput(tick, new CounterInput(2), 0);
        }
    }
}
