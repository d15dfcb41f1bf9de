using Deduz;
using Meta.Tests.Session;
using Meta.Tests.Squads;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Services;

namespace Meta.Tests.Matchmaking;

/// <summary>
/// A peer (by default one whose battle servers wait minutes for their clients, which a loaded machine starts slowly)
/// with the full client's session on it, the backend-layer players the test signs in and the storeys it mounts; disposing it unmounts
/// and signs them all out, the peer last.
/// </summary>
internal sealed class BattlePeer : IDisposable
{
    private readonly List<BackendPlayer> _others = [];
    private readonly List<IStorey> _mounted = [];

    public BattlePeer(TimeSpan? opponentWait = null)
        : this(() => TestPeer.StartAsync(settings: new PeerSettings { Matchmaking = Patient(opponentWait) }))
    {
    }

    /// <param name="start">Started off the frame context, which nothing pumps while this waits.</param>
    /// <param name="relayed">The client's session reaches the peer through a relay the test may cut (<see cref="Relay"/>).</param>
    public BattlePeer(Func<Task<TestPeer>> start, bool relayed = false)
    {
        Peer = Task.Run(start).GetAwaiter().GetResult();
        Relay = relayed ? new TestSupport.TcpRelay(Peer.Endpoint) : null;
        Client = new SessionFixture(Peer, port: Relay?.Port);
    }

    /// <summary>The relay between the client's session and the peer; none unless asked for.</summary>
    public TestSupport.TcpRelay? Relay { get; }

    /// <summary>Battle servers that wait minutes for their clients and end with their match.</summary>
    public static MatchmakingSettings Patient(TimeSpan? opponentWait = null)
    {
        var matchmaking = new MatchmakingSettings
        {
            BattleIdleEnd = TimeSpan.FromMinutes(2),
            BattleJoinDeadline = TimeSpan.FromMinutes(2),
            BattleVersusWait = TimeSpan.FromMinutes(5),
        };
        return opponentWait is { } wait ? matchmaking with { OpponentWait = wait } : matchmaking;
    }

    public TestPeer Peer { get; }

    /// <summary>The full client's session.</summary>
    public SessionFixture Client { get; }

    /// <summary>Mounts the storeys in order on the client's kernel; they are unmounted in reverse at the end.</summary>
    public void Mount(params IStorey[] storeys)
    {
        foreach (var storey in storeys)
        {
            SessionFixture.Run(storey.Mount(Client.Kernel, CancellationToken.None));
            _mounted.Add(storey);
        }
    }

    /// <summary>A new player on the backend layer alone, signed in.</summary>
    public BackendPlayer Join()
    {
        var player = BackendPlayer.SignIn(Peer);
        _others.Add(player);
        return player;
    }

    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            for (var i = _mounted.Count - 1; i >= 0; i--)
            {
                _mounted[i].Unmount();
            }

            SessionFixture.Step(2);
        });
        foreach (var other in _others)
        {
            other.Dispose();
        }

        Client.Dispose();
        Relay?.Dispose();
        Task.Run(() => Peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}

/// <summary>The machine's clock as the services' time.</summary>
internal sealed class WallClock : ITimeService
{
    public DateTimeOffset CurrentTime => DateTimeOffset.UtcNow;

    public DateTime CurrentUtcTime => DateTime.UtcNow;

    public Task Validate() => Task.CompletedTask;
}
