/*
 * Runs a listening server instance against travelling, joining and reconnecting clients over
 * loopback sockets, all from the test thread. The constructor brings the server up; each test then
 * installs the queueing context, starts its asynchronous work and calls `Pump`, which alternates
 * posted continuations with server and client frames until a condition holds. Server and client
 * frames share one simulated clock that only the server helpers advance. The tests therefore wait
 * on conditions and not on frame counts, since packets arrive in real time while ticks follow the
 * simulated clock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QorFrame;
using QorFrame.Client;
using QorFrame.Travel;

namespace Netcode.Tests.QorFrame.Session;

/// <summary>A listening server and a client over real sockets on 127.0.0.1, with the test thread as the main thread.</summary>
public sealed class LoopbackTests : IDisposable
{
    /// <summary>
    /// Real time, unlike `_time`. It only bounds a pump whose condition never comes true, and it
    /// has to stay well above the connection time-outs of up to 3 s used here.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private SynchronizationContext? _previous;
    private readonly QueueingContext _main = new();
    private readonly TestLogger _serverLog = new();
    private readonly TestLogger _clientLog = new();
    private readonly CounterSerializer _serverSerializer = new();
    private readonly GameInstance _server;
    private readonly CounterGame _serverGame;
    /// <summary>
    /// Disposed in the order added, the server first. Whatever a test opens goes in here, so its
    /// sockets are closed even when an assertion fails halfway.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private float _time;

    public LoopbackTests()
    {
        _server = new GameInstance(_serverLog, _serverSerializer);
        _owned.Add(_server);
        _server.ConfigureServer(new Uri("qorframe:/battle?game=1"), false, false);
        // Port 0 lets the system choose a free port, so test runs can't collide. `Address` reads
        // the chosen port back from `HostUri`.
        _server.Listen(0, "svc");
        _server.SetTickrate(default, 20);
        _serverGame = new CounterGame(_server.Inputs, withLocal: false);
        _server.PostConfigure(_serverGame, new CounterFactory(), null);
    }

    private string Address => $"qorframe://127.0.0.1:{_server.HostUri!.Port}/battle?user=abc";

    public void Dispose()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }

        // Puts the earlier context back only if the queueing one is still current, so a test that
        // didn't install it leaves the thread as it was.
        if (SynchronizationContext.Current == _main)
        {
            SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }

    [Fact]
    public void A_client_travels_joins_and_plays_against_the_server()
    {
        UseMainThread();
        var funnel = new List<ConnectionEvent>();
        var manager = new TravelManager
        {
            ConnectionParams = new ConnectionParams { ServiceName = "svc", ConnectionTimeout = 3000 },
            FunnelCallback = funnel.Add,
            AllowedScheme = "qorframe",
        };

        var travel = manager.Travel(Address);
        Pump(() => travel.IsCompleted, ServerFrame);
        using var result = Done(travel);
        Assert.False(result.Authority);
        // The content comes from the server and not from the address travelled to, which asked for
        // "user=abc".
        Assert.Equal("qorframe:/battle?game=1", result.ContentUri.OriginalString);
        var upstream = result.TakeClient();
        Assert.NotNull(upstream);
        // The first call hands the client over to the caller, so a second one has nothing left to
        // give.
        Assert.Null(result.TakeClient());

        var (client, game) = StartClient(upstream);
        // Waits for more than 20 ticks on the client, so that the histories have filled up and the
        // server has had snapshots to write deltas against.
        Pump(() => upstream.ClientEntity != 0 && _serverGame.Value >= 20 && client.ServerHistory!.LastTick > 20, ServerFrame, () => ClientFrame(client));

        Assert.Equal(ClientStatus.Active, client.ConnectionStatus);
        Assert.Equal(1u, client.LocalEntity);
        Assert.Equal("qorframe:/battle?user=abc", Assert.Single(_serverGame.Connects).Uri.OriginalString);
        Assert.True(_serverSerializer.DeltasWritten > 0);
        var received = client.ServerHistory!;
        var sent = _server.LocalHistory!;
        var compared = 0;
        for (var tick = received.OldestTick; tick <= received.LastTick; tick++)
        {
            // Each history keeps only its latest ticks and the two ends progress separately, so
            // only ticks held by both can be compared. The count after the loop keeps the test
            // from passing with nothing compared.
            if (received.Has(tick) && sent.Has(tick))
            {
                Assert.Equal(((CounterSnapshot)sent.Get(tick)).Value, ((CounterSnapshot)received.Get(tick)).Value);
                compared++;
            }
        }

        Assert.True(compared > 5);
        Assert.True(game.Reads.Count > 0);
        // `Pump` returns as soon as its condition holds, which can leave funnel events in the
        // queue. They have to run before the list is compared with all the enum values in
        // ascending order.
        _main.RunAll();
        Assert.Equal(Enum.GetValues<ConnectionEvent>(), funnel);
    }

    [Fact]
    public void A_client_of_another_protocol_is_disconnected_at_join()
    {
        UseMainThread();
        var upstream = Connect();
        // The other data table is the only difference from a client that may join. The client
        // itself sees `Lost`, and the game hears of a disconnect without having been asked about a
        // connect.
        var (client, _) = StartClient(upstream, new CounterSerializer([4, 3, 2, 1]));

        Pump(() => _serverGame.Disconnects.Count == 1 && client.ConnectionStatus == ClientStatus.Lost, ServerFrame, () => ClientFrame(client));

        Assert.True(_serverLog.Contains("with comment: " + "QORFRAME_PROTOCOL_VERSION"));
        Assert.Empty(_server.GetConnections());
        Assert.Empty(_serverGame.Connects);
    }

    [Fact]
    public void A_reconnecting_client_gets_its_controller_back()
    {
        UseMainThread();
        var upstream = Connect();
        var (client, _) = StartClient(upstream);
        Pump(() => upstream.ClientEntity != 0, ServerFrame, () => ClientFrame(client));

        var reconnect = client.Reconnect();
        Assert.Equal(ClientStatus.Connecting, client.ConnectionStatus);
        // The host goes on running frames meanwhile; their inputs make the server seat the client again.
        Pump(() => reconnect.IsCompleted, ServerFrame, () => ClientFrame(client));
        Done(reconnect);

        Assert.Equal(ClientStatus.Active, client.ConnectionStatus);
        Assert.Equal(1u, upstream.ClientEntity);
        // The first connect has no user id. The second brings "user1", which lets the server
        // recognise the returning client and give it controller 1 again.
        Assert.Equal(["", "user1"], _serverGame.Connects.Select(c => c.UserId));
    }

    // The client's window stood still for 20 s of the server's battle (400 ticks, past the ticks it held and the lead
    // it allows) and its host reconnects it: the new connection's first full snapshot comes with the server
    // information, before the join, and is taken with one warning line; the battle goes on from the server's tick.
    [Fact]
    public void A_client_stalled_past_its_window_reconnects_takes_the_servers_state_with_one_warning_and_plays_on()
    {
        UseMainThread();
        var upstream = Connect();
        var (client, _) = StartClient(upstream);
        Pump(() => upstream.ClientEntity != 0 && client.ServerHistory!.LastTick > 20, ServerFrame, () => ClientFrame(client));
        var held = client.ServerHistory!.LastTick;
        // The last tick the client would still take as following its held ones. The sum is made in
        // `long`, so it can't overflow.
        var window = (long)held + UpstreamClient.MaxTickLead;
        for (var tick = 0; tick < 400; tick++)
        {
            // Each call moves the clock by one whole tick while the client runs no frame, so the
            // server gets 400 ticks ahead in simulated time only.
            ServerTick();
        }

        // A tick in every server frame: the frame that accepts the new connection sends its first snapshot too.
        var reconnect = client.Reconnect();
        Pump(() => reconnect.IsCompleted, ServerTick, () => ClientFrame(client));
        Done(reconnect);
        var back = client.ServerHistory!.LastTick;
        // Twenty ticks beyond the first state after the return show that play really continues,
        // and not just that one snapshot got through.
        Pump(() => client.ServerHistory!.LastTick > back + 20 && _serverSerializer.DeltasWritten > 0, ServerFrame, () => ClientFrame(client));

        Assert.Equal(ClientStatus.Active, client.ConnectionStatus);
        Assert.Equal(1u, upstream.ClientEntity);
        Assert.True(back > window, $"back at {back}, window to {window}");
        Assert.DoesNotContain(_clientLog.Lines, static l => l.Level == QFLogLevel.Error);
        var warning = Assert.Single(_clientLog.Lines, static l => l.Level == QFLogLevel.Warning);
        Assert.Contains("taken in place of the held ticks", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Connecting_again_to_a_server_of_other_content_fails()
    {
        UseMainThread();
        var other = new GameInstance(new TestLogger(), new CounterSerializer());
        _owned.Add(other);
        other.ConfigureServer(new Uri("qorframe:/other"), false, false);
        other.Listen(0, "svc");
        other.SetTickrate(default, 20);
        other.PostConfigure(new CounterGame(other.Inputs, withLocal: false), new CounterFactory(), null);
        var upstream = Connect();

        var connect = upstream.ConnectAsync(new Uri($"qorframe://127.0.0.1:{other.HostUri!.Port}/battle"));
        // `ServerFrame` stays in the list because it advances `_time`, from which the other
        // server's frames take their time too.
        Pump(() => connect.IsCompleted, ServerFrame, () => other.RunFrame(new TimeData(0.02f, _time)));

        var error = Assert.Throws<ConnectionException>(() => Done(connect));
        Assert.Equal("Server is now using a different content", error.Message);
    }

    [Fact]
    public void Travel_fails_when_nobody_answers_within_the_time_out()
    {
        UseMainThread();
        // The socket is bound but nobody reads it, so requests vanish without an answer. An
        // unbound port could be reported as unreachable instead, which is a different failure from
        // the time-out tested here.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        var manager = new TravelManager { ConnectionParams = new ConnectionParams { ServiceName = "svc", ConnectionTimeout = 300 } };

        var travel = manager.Travel($"qorframe://127.0.0.1:{port}/battle");
        Pump(() => travel.IsCompleted);

        var error = Assert.Throws<TravelException>(() => Done(travel));
        Assert.Equal("Connection failed: Server did not respond to connection request", error.Message);
    }

    /// <summary>Makes the test thread the main thread: continuations and funnel events wait for <see cref="Pump"/>.</summary>
    private void UseMainThread()
    {
        // Has to run before a client or a task is created, because an `await` resumes on the
        // context that was current when it began.
        _previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_main);
    }

    private UpstreamClient Connect()
    {
        var upstream = new UpstreamClient(new ConnectionParams { ServiceName = "svc", ConnectionTimeout = 3000 }, ConnectionEvent.ConnectionInitiated);
        _owned.Add(upstream);
        var connect = upstream.ConnectAsync(new Uri(Address));
        Pump(() => connect.IsCompleted, ServerFrame);
        // Connected but not yet joined: the status turns `Active` only after an instance has taken
        // the client and run frames.
        Assert.Equal(ClientStatus.Inactive, Done(connect));
        return upstream;
    }

    private (GameInstance Instance, CounterGame Game) StartClient(UpstreamClient upstream, CounterSerializer? serializer = null)
    {
        var client = new GameInstance(_clientLog, serializer ?? new CounterSerializer());
        _owned.Add(client);
        client.ConfigureClient(null, true, false, upstream);
        // Starts the client's clock at the present `_time`, since the server may already have run
        // for a while.
        client.SetTickrate(new TimeData(0, _time), 20);
        var game = new CounterGame(client.Inputs, withLocal: true);
        client.PostConfigure(game, new CounterFactory(), null);
        return (client, game);
    }

    private void ServerFrame()
    {
        _time += 0.02f;
        _server.RunFrame(new TimeData(0.02f, _time));
    }

    private void ServerTick()
    {
        _time += 0.05f;
        _server.RunFrame(new TimeData(0.05f, _time));
    }

    private void ClientFrame(GameInstance client) => client.RunFrame(new TimeData(0.02f, _time));

    /// <summary>The outcome of a task that <see cref="Pump"/> saw complete.</summary>
    private static T Done<T>(Task<T> task)
    {
        // Waiting on an unfinished task would block the one thread that runs its continuations, so
        // this fails at once instead. `GetAwaiter().GetResult()` rethrows the task's own
        // exception, not an `AggregateException`, which lets the tests assert its exact type.
        Assert.True(task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private static void Done(Task task)
    {
        Assert.True(task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames on this thread, as the engine would, until the condition holds.</summary>
    private void Pump(Func<bool> until, params Action[] frames)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed < Limit, "condition not reached in time");
            // Continuations run before the frames, so a frame sees what they changed. What the
            // frames post waits for the next pass.
            _main.RunAll();
            foreach (var frame in frames)
            {
                frame();
            }

            // Gives the sockets and their background work real time to move packets; without it
            // the loop would mostly spin.
            Thread.Sleep(1);
        }
    }
}
