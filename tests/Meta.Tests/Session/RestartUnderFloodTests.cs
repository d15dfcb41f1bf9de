using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Meta.Tests.Matchmaking;
using Microsoft.Extensions.Time.Testing;
using TQ.Common.Net;
using TQ.Logs.Infrastructure;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Xunit.Abstractions;

namespace Meta.Tests.Session;

/// <summary>
/// A signed-in session whose peer restarts while a local process floods the peer with idle links (a handshake, then
/// silence), enough to fill the places of the links not signed in again and again: the session reconnects by itself
/// and gets back in, its attempts still paced. The flood runs on the session's clock, so the verdict is the session's
/// pacing and not the machine's speed: between two frames it opens the links it owes for the game time gone by (at
/// most what the places hold), and never while the session waits on the peer (a connect under way, or a sign-in sent
/// and not answered). A link the session holds open without waiting on the peer meets the flood; the places' sign-in
/// deadline never comes, so the flood's links keep their places until newer ones take them.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class RestartUnderFloodTests(ITestOutputHelper output) : IDisposable
{
    private const int MaxFrames = 4000;
    private readonly TestSupport.LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private int FailedAttempts => _log.Of(LogLevel.Info).Count(static l => l.Contains("Connection attempt failed: ", StringComparison.Ordinal));

    private bool Logged(string line) => _log.Of(LogLevel.Info).Any(l => l.Contains(line, StringComparison.Ordinal));

    /// <summary>The places of links not signed in, the flood's links a frame (of 0.05 s), and the attempts made while the peer is still away.</summary>
    public static TheoryData<int, int, int> Floods => new()
    {
        { 256, 20, 0 },
        { 256, 20, 2 },
        { 16, 2, 0 },
        { 16, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_session_gets_back_in_after_a_restart_under_a_flood_of_idle_links_with_its_attempts_paced(int places, int perFrame, int attemptsAway)
    {
        var peer = StartPeer(places);
        var flood = new IdleLinks(places);
        try
        {
            using var session = new SessionFixture(peer);
            SessionFixture.Frames(() => Run(session, peer, flood, places, perFrame, attemptsAway));
        }
        finally
        {
            flood.Dispose();
            DisposePeer(peer);
        }
    }

    // The places' sign-in deadline runs on a clock nobody moves.
    private static TestPeer StartPeer(int places) =>
        Task.Run(() => TestPeer.StartAsync(settings: new PeerSettings { UnauthenticatedLinks = places, QuietLinks = places },
                configure: static o => o with { LinkClock = new FakeTimeProvider() }))
            .GetAwaiter().GetResult();

    private static void DisposePeer(TestPeer peer) => Task.Run(async () => await peer.DisposeAsync()).GetAwaiter().GetResult();

    private void Run(SessionFixture session, TestPeer peer, IdleLinks flood, int places, int perFrame, int attemptsAway)
    {
        var service = session.Service;
        session.Mount();
        Task.Run(() => peer.StopAsync()).GetAwaiter().GetResult();
        Assert.True(SessionFixture.StepUntil(() => Logged(MetaConnection.LostReconnecting), 120), "the lost link was not seen");
        var lostAt = Playhost.Time.GameTime;
        // The game time each attempt was seen to end at, failed or signed in.
        var ends = new List<float>();
        var back = false;
        var owed = 0;
        // Bounded in frames (so in links) and in real time; five paced attempts take 200 frames and what the peer's answers take.
        var deadline = System.Environment.TickCount64 + 240_000;
        for (var frame = 0; frame < MaxFrames && !service.IsConnected && !session.Popups.Ids.Contains(PopupId.DisconnectedMeta)
             && System.Environment.TickCount64 < deadline; frame++)
        {
            if (!back && FailedAttempts >= attemptsAway)
            {
                // Back on its folder and port, and the places full at once.
                Task.Run(() => peer.StartAgainAsync()).GetAwaiter().GetResult();
                flood.Open(peer.Endpoint, places);
                back = true;
            }

            SessionFixture.Step();
            while (ends.Count < FailedAttempts + (service.IsConnected ? 1 : 0))
            {
                ends.Add(Playhost.Time.GameTime);
            }

            if (back)
            {
                owed = Math.Min(places, owed + perFrame);
                if (!WaitsOnPeer(session))
                {
                    flood.Open(peer.Endpoint, owed);
                    owed = 0;
                }
            }

            Thread.Sleep(1);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{places} places, {perFrame} links a frame, {attemptsAway} attempts while away: signed in {service.IsConnected}, {FailedAttempts} failed attempts, "
            + $"{flood.Opened} idle links opened, {peer.Peer.Links.DisplacedLinks} gave way, {Playhost.Time.GameTime - lostAt:0.00} s of game time from the loss"));
        Assert.True(service.IsConnected, "the session did not get back in; failed attempts " + FailedAttempts + ", popups " + string.Join(", ", session.Popups.Ids));
        Assert.Equal(attemptsAway, FailedAttempts);
        Assert.DoesNotContain(PopupId.DisconnectedMeta, session.Popups.Ids);
        Assert.Equal(0, session.Reloads);
        // The flood was there: the places were full and links gave way to newer ones while the session came back.
        Assert.True(peer.Peer.Links.DisplacedLinks >= places, "the flood never filled the places");

        // Paced: each attempt ended a pause of game time or more after the loss or the attempt before it (less a
        // frame, as the attempts are seen between frames).
        Assert.Equal(attemptsAway + 1, ends.Count);
        var previous = lostAt;
        foreach (var at in ends)
        {
            Assert.True(at - previous >= MetaService.ConnectPause - SessionFixture.FrameLength, string.Join(", ", ends) + " after the loss at " + lostAt);
            previous = at;
        }

        // Signed in, the session is served while the flood goes on.
        flood.Open(peer.Endpoint, places);
        Assert.NotEqual(default, SessionFixture.Run(service.GetServerTime(CancellationToken.None, reloadFromServer: true), 120));
    }

    // A connect under way, or its sign-in sent and not answered yet (the start funnel's connect step comes just before
    // the sign-in is sent, and a step is never sent twice in a row).
    private static bool WaitsOnPeer(SessionFixture session) => session.Service.State switch
    {
        MetaService.MetaState.Connecting => true,
        MetaService.MetaState.Connected => session.Steps[^1] == StartAppFunnel.ConnectSuccess,
        _ => false,
    };

    /// <summary>
    /// The flood's links on loopback: each completes its handshake and sends nothing. The newest, as many as the places,
    /// stay open; older ones have given way at the peer already and are closed here.
    /// </summary>
    private sealed class IdleLinks(int keep) : IDisposable
    {
        private const int AtOnce = 32;
        private readonly Queue<(TcpClient Tcp, SslStream Tls)> _open = new();

        public int Opened { get; private set; }

        public void Open(IPEndPoint endpoint, int count)
        {
            for (var done = 0; done < count; done += AtOnce)
            {
                var batch = Math.Min(AtOnce, count - done);
                var links = Task.Run(() => Task.WhenAll(Enumerable.Range(0, batch).Select(_ => QuietTlsLink.OpenAsync(endpoint)))).GetAwaiter().GetResult();
                foreach (var link in links)
                {
                    _open.Enqueue(link);
                }

                Opened += batch;
            }

            while (_open.Count > keep)
            {
                Close(_open.Dequeue());
            }
        }

        public void Dispose()
        {
            while (_open.Count > 0)
            {
                Close(_open.Dequeue());
            }
        }

        private static void Close((TcpClient Tcp, SslStream Tls) link)
        {
            link.Tls.Dispose();
            link.Tcp.Dispose();
        }
    }
}
