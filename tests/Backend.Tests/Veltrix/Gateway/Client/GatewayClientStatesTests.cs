/*
 * Drives a GatewayClient through its connection states with a scripted factory and link in place
 * of a network. Connect starts an attempt that waits at the factory's gate, and the tests call
 * Service repeatedly until it is over; later steps send waiting requests, read answers and notice
 * a lost link. Handle returns a task that ends with the answer or a ClientDisconnectedException.
 * Some tests block the service thread inside the link or a listener and check that calls from
 * another thread still return. The last ones cover an outdated state object and the cutting of
 * long texts.
 */
using Google.Protobuf;
using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Backend.Tests.Veltrix.Gateway.Client;

public sealed class GatewayClientStatesTests
{
    [Fact]
    public async Task A_new_client_is_disconnected_and_refuses_requests_with_the_reason()
    {
        var client = new GatewayClient("c", new ScriptedFactory(), TimeSpan.FromSeconds(5), compressionEnabled: true);

        Assert.Equal(GatewayConnectionState.Disconnected, client.State);
        // The refusal comes through the returned task or the call itself; ThrowsAsync accepts
        // both. The text after the colon is the reason for the current disconnected state, and the
        // later tests read it to learn why the client closed.
        var error = await Assert.ThrowsAsync<ClientDisconnectedException>(() => client.Handle(RequestId.Generate(), new Request()));
        Assert.Equal("Can't handle request on disconnected client: Connect not initiated", error.Message);
    }

    [Fact]
    public async Task Connecting_twice_starts_one_attempt_and_a_waiting_request_goes_out_first_when_connected()
    {
        var factory = new ScriptedFactory();
        // A zero interval makes a keep-alive due at once, so the test can see where it lands
        // relative to the waiting request.
        var client = new GatewayClient("c", factory, new GatewayClientSettings { KeepAliveInterval = TimeSpan.Zero });
        var first = client.Connect();
        var second = client.Connect();
        // The gate is still closed, so this request is made while the client is connecting and has
        // to be held until there is a link.
        var request = client.Handle(new RequestId("r1"), new Request { GetCurrentTime = new() });
        // The second call joins the running attempt by returning the same task; the call count
        // below confirms that the factory ran once.
        Assert.Same(first, second);

        factory.Release();
        await ServiceUntil(client, () => first.IsCompleted);
        // One more step, as the loop may have stopped on the very step that completed the connect,
        // before anything was sent.
        client.Service();

        Assert.Equal(1, factory.Calls);
        Assert.Equal(GatewayConnectionState.Connected, client.State);
        var sent = factory.Made!.Sent;
        // Order matters here: the held request is the first packet and the keep-alive the second.
        Assert.Equal(ClientToServer.PayloadOneofCase.RequestCompressed, ClientToServer.Parser.ParseFrom(sent[0]).PayloadCase);
        Assert.Equal(KeepAlive.Packet, sent[1]);
        // The request was made as "r1" and is answered as "R1", so this also checks that ids match
        // without regard to letter case.
        factory.Made.Answer("R1");
        client.Service();
        Assert.Equal(Response.ValueOneofCase.Success, (await request).ValueCase);
    }

    [Fact]
    public async Task Disconnecting_while_connecting_fails_the_attempt_and_closes_the_connection_that_comes_late()
    {
        var factory = new ScriptedFactory();
        var client = new GatewayClient("c", factory, new GatewayClientSettings());
        var connect = client.Connect();
        var request = client.Handle(RequestId.Generate(), new Request());

        // A blank reason adds nothing to the text, so the refusal below reads just "Voluntary
        // disconnect"; with "left" it would be "Voluntary disconnect (reason=left)".
        client.Disconnect(" ");
        // Released only after the disconnect, so the factory delivers a link that the client no
        // longer wants.
        factory.Release();
        // The client still needs service after the disconnect, since the late link has to be
        // picked up and closed. Made is null until the factory returns, which the pattern treats
        // as not done.
        await ServiceUntil(client, () => factory.Made is { Disconnects.Count: > 0 });

        Assert.Equal("Client was disconnected.", (await Assert.ThrowsAsync<VeltrixException>(() => connect)).Message);
        Assert.Equal("Client was disconnected.", (await Assert.ThrowsAsync<ClientDisconnectedException>(() => request)).Message);
        Assert.Equal(["TCP connection was replaced"], factory.Made!.Disconnects);
        // The request failed with the disconnect and must not be sent over the late link.
        Assert.Empty(factory.Made.Sent);
        var refused = await Assert.ThrowsAsync<ClientDisconnectedException>(() => client.Handle(RequestId.Generate(), new Request()));
        Assert.Equal("Can't handle request on disconnected client: Voluntary disconnect", refused.Message);
    }

    [Fact]
    public async Task A_failed_connect_leaves_the_client_disconnected_with_the_error_inside()
    {
        var boom = new IOException("refused");
        // Given an error, the factory needs no Release: its gate starts open and the attempt fails
        // at once.
        var client = new GatewayClient("c", new ScriptedFactory(boom), new GatewayClientSettings());
        var connect = client.Connect();

        await ServiceUntil(client, () => connect.IsCompleted);

        Assert.Equal(GatewayConnectionState.Disconnected, client.State);
        var refused = await Assert.ThrowsAsync<ClientDisconnectedException>(() => client.Handle(RequestId.Generate(), new Request()));
        // The tuple compares the inner exception with the very object that the factory threw, so
        // it must not be wrapped or replaced.
        Assert.Equal(("Can't handle request on disconnected client: Failed to connect", boom), (refused.Message, refused.InnerException));
    }

    [Fact]
    public async Task A_lost_connection_moves_the_client_to_disconnected_and_fails_its_requests()
    {
        var factory = new ScriptedFactory();
        // Released before Connect, so the attempt passes the gate without waiting.
        factory.Release();
        var client = new GatewayClient("c", factory, new GatewayClientSettings());
        var connect = client.Connect();
        await ServiceUntil(client, () => connect.IsCompleted);
        var request = client.Handle(RequestId.Generate(), new Request());

        // Only the link's state changes here; the client learns of it in the next service step,
        // which fails the open request and closes the link.
        factory.Made!.ConnectionState = GatewayConnectionState.Disconnected;
        client.Service();

        Assert.Equal("Client was disconnected.", (await Assert.ThrowsAsync<ClientDisconnectedException>(() => request)).Message);
        Assert.Equal(["Connection lost"], factory.Made.Disconnects);
        var refused = await Assert.ThrowsAsync<ClientDisconnectedException>(() => client.Handle(RequestId.Generate(), new Request()));
        Assert.Equal("Can't handle request on disconnected client: Connection lost", refused.Message);
    }

    [Theory]
    [InlineData("state")]
    [InlineData("request")]
    [InlineData("disconnect")]
    public async Task A_link_stuck_in_its_socket_keeps_the_client_open_to_the_frame_thread(string call)
    {
        var (client, link) = await Connected();
        var answer = client.Handle(new RequestId("r1"), new Request());
        // The answer is queued before the step starts, so it is there to be read as soon as the
        // link lets go.
        link.Answer("R1");

        // The service thread's step hangs in the link's read or write, as on a peer that takes no bytes.
        link.Stuck.Reset();
        // The step will block, so it gets a thread of its own rather than holding one of the
        // pool's, which the calls below need.
        var step = Task.Factory.StartNew(client.Service, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Without this wait the call could run before the step has reached the link, and the test
        // would pass without testing anything.
        Assert.True(link.Entered.Wait(TimeSpan.FromSeconds(30)), "the step never reached the link");
        var asked = Task.Run(() =>
        {
            switch (call)
            {
                case "state":
                    Assert.Equal(GatewayConnectionState.Connected, client.State);
                    break;
                case "request":
                    // Accepted but not finished: the request waits for a later step, and the
                    // caller gets its task back at once.
                    Assert.False(client.Handle(new RequestId("r2"), new Request()).IsCompleted);
                    break;
                default:
                    client.Disconnect("left");
                    // The state changes right away while the link is still open, because closing
                    // it is left to the thread that is using it.
                    Assert.Equal(GatewayConnectionState.Disconnected, client.State);
                    Assert.Empty(link.Disconnects);
                    break;
            }
        });

        // What the frame asks of the client never waits for the link: it is answered while the link still hangs.
        var answered = await Task.WhenAny(asked, Task.Delay(TimeSpan.FromSeconds(30))) == asked;
        // The link is let go before any result is asserted, so the step can end even when the call
        // was found to be waiting.
        link.Stuck.Set();
        await step;
        Assert.True(answered, "the call waited for the stuck link");
        await asked;
        if (call == "disconnect")
        {
            // Closed by the service thread once its exchange is over, and only then.
            Assert.Equal(["Voluntary disconnect (reason=left)"], link.Disconnects);
            // The queued answer does not rescue the request: once the client is disconnected, its
            // task fails.
            await Assert.ThrowsAsync<ClientDisconnectedException>(() => answer);
        }
        else
        {
            Assert.Equal(Response.ValueOneofCase.Success, (await answer).ValueCase);
        }
    }

    // A listener told of a notice on the service thread may wait for another thread's call into the client, as a
    // squad service waiting for its frame does: that call is answered while the listener waits, and an answer that
    // arrived after the notice is completed only after it.
    [Theory]
    [InlineData("request")]
    [InlineData("disconnect")]
    public async Task A_notification_listener_that_waits_for_another_thread_keeps_the_client_open_to_it(string call)
    {
        var (client, link) = await Connected();
        var answer = client.Handle(new RequestId("r1"), new Request());
        // Both flags start with the failing value, so the test also fails if the listener is never
        // called.
        var answered = false;
        var answerDoneFirst = true;
        client.OnNotification += _ =>
        {
            answerDoneFirst = answer.IsCompleted;
            // The listener holds up the service thread until another thread's call returns. If the
            // client kept a lock while notifying, that call would be stuck, the wait would end
            // after 30 seconds and answered would stay false.
            answered = Task.Run(() =>
            {
                if (call == "request")
                    Assert.False(client.Handle(new RequestId("r2"), new Request()).IsCompleted);
                else
                    client.Disconnect("left");
            }).Wait(TimeSpan.FromSeconds(30));
        };
        // The notice is queued ahead of the answer, and one service step reads both; the listener
        // must therefore still find the request open.
        link.Notify();
        link.Answer("R1");

        await Task.Factory.StartNew(client.Service, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        Assert.True(answered, "the other thread's call waited for the listener");
        Assert.False(answerDoneFirst, "the answer after the notice was completed before it");
        if (call == "disconnect")
            Assert.Equal(GatewayConnectionState.Disconnected, client.State);
        else
            Assert.Equal(Response.ValueOneofCase.Success, (await answer).ValueCase);
    }

    [Fact]
    public void A_state_that_is_no_longer_current_cannot_replace_the_current_one()
    {
        using var log = CapturedLog.Open();
        var client = new GatewayClient("c", new ScriptedFactory(), new GatewayClientSettings());
        // This state is built outside the client, so it has the same type as the current state but
        // is a different object.
        var obsolete = new GatewayClientStateDisconnected(client, GatewayClientDisconnectReason.ConnectionLost());

        _ = obsolete.Connect();

        Assert.Equal(GatewayConnectionState.Disconnected, client.State);
        // Both names in the line are equal, which shows that the check compares objects and not
        // types.
        Assert.Contains("W Skip change state from obsolete state (current=GatewayClientStateDisconnected; from=GatewayClientStateDisconnected)", log.Lines);
    }

    [Fact]
    public void Long_response_texts_are_cut_to_their_head_and_tail()
    {
        // The letters run through the alphabet in turn, so a cut that is off by one place gives a
        // different text.
        var text = string.Concat(Enumerable.Range(0, 2000).Select(static i => (char)('a' + (i % 26))));

        var cut = GatewayMessageText.Cut(text);

        // The 2000 characters become 600 + 5 + 418 = 1023. A text of exactly 1024 characters is
        // returned whole.
        Assert.Equal(text[..600] + " ... " + text[^418..], cut);
        Assert.Equal(text[..1024], GatewayMessageText.Cut(text[..1024]));
    }

    /// <summary>
    /// Returns a connected client with its link. The factory is released first, and Made is set by
    /// the time the connect task has completed.
    /// </summary>
    private static async Task<(GatewayClient Client, ScriptedConnection Link)> Connected()
    {
        var factory = new ScriptedFactory();
        factory.Release();
        var client = new GatewayClient("c", factory, new GatewayClientSettings());
        var connect = client.Connect();
        await ServiceUntil(client, () => connect.IsCompleted);
        return (client, factory.Made!);
    }

    /// <summary>
    /// Plays the service thread: it takes a step, then pauses 5 ms so that work on other threads
    /// can go on. The condition is checked before each step, so no step is taken if it already
    /// holds, and the time limit turns a hang into a failure.
    /// </summary>
    private static async Task ServiceUntil(GatewayClient client, Func<bool> done)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "timed out");
            client.Service();
            await Task.Delay(5);
        }
    }

    /// <summary>Makes one connection once released, or fails with the given error.</summary>
    private sealed class ScriptedFactory(Exception? failure = null) : IGatewayPhysicsConnectionFactory
    {
        /// <summary>
        /// Starts open when a failure is scripted and closed otherwise, until Release opens it for
        /// good.
        /// </summary>
        private readonly ManualResetEventSlim _gate = new(failure is not null);
        private int _calls;

        public int Calls => _calls;

        public ScriptedConnection? Made { get; private set; }

        public void Release() => _gate.Set();

        public IGatewayConnection CreateConnection(ILog log)
        {
            Interlocked.Increment(ref _calls);
            // Blocks the connecting thread until Release, but for at most 20 seconds; after that
            // it goes on as if released.
            _gate.Wait(TimeSpan.FromSeconds(20));
            if (failure is not null)
                throw failure;
            return Made = new ScriptedConnection();
        }
    }

    private sealed class ScriptedConnection : IGatewayConnection
    {
        /// <summary>
        /// A plain queue without a lock: the tests fill it before they start the service step that
        /// reads it.
        /// </summary>
        private readonly Queue<byte[]> _incoming = new();

        public List<byte[]> Sent { get; } = [];

        public List<string> Disconnects { get; } = [];

        /// <summary>
        /// Settable, so a test can let the link drop without a call to Disconnect, as a lost
        /// connection would.
        /// </summary>
        public GatewayConnectionState ConnectionState { get; set; } = GatewayConnectionState.Connected;

        /// <summary>
        /// Zero means that a message has just arrived, so silence on the link plays no part in
        /// these tests.
        /// </summary>
        public TimeSpan TimeFromLastReceivedMessage => TimeSpan.Zero;

        public void Answer(string requestId) => _incoming.Enqueue(new ServerToClient
        {
            ResponseUncompressed = new ResponseEnvelope { RequestId = requestId, Response = new Response { Success = new() } },
        }.ToByteArray());

        public void Notify() => _incoming.Enqueue(new ServerToClient
        {
            NotificationUncompressed = new global::Veltrix.Serialization.Proto.Notification(),
        }.ToByteArray());

        public byte[]? DequeueNextMessage() => _incoming.TryDequeue(out var message) ? message : null;

        public void Send(byte[] message) => Sent.Add(message);

        /// <summary>
        /// Records the reason only, and marks the link as closed; the exception is not kept.
        /// </summary>
        public void Disconnect(string reason, Exception? exception)
        {
            ConnectionState = GatewayConnectionState.Disconnected;
            Disconnects.Add(reason);
        }

        /// <summary>Open unless a test holds the link in its socket; set while a test holds it is reached.</summary>
        public ManualResetEventSlim Stuck { get; } = new(true);

        /// <summary>
        /// Set once a step has found the link held, and not reset afterwards, so a link can be held
        /// for one test only.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();

        public void Service()
        {
            if (Stuck.IsSet)
            {
                return;
            }

            // Signalled before the wait, otherwise the test would never learn that the step is
            // blocked.
            Entered.Set();
            Stuck.Wait();
        }
    }
}
