using Deduz;
using Meta.Tests.Session;
using Vantor.Gateway.Testing;

namespace Meta.Tests.Squads;

/// <summary>
/// A squad test's players on one in-process peer: the full client's session, second players on the backend layer and
/// the storeys mounted on the full client's kernel; disposal ends them in reverse, the peer last.
/// </summary>
internal sealed class SquadSessions : IDisposable
{
    private readonly List<BackendPlayer> _others = [];
    private readonly List<IStorey> _mounted = [];

    /// <param name="start">Started off the frame context, which nothing pumps while this waits.</param>
    public SquadSessions(Func<Task<TestPeer>> start)
    {
        Peer = Task.Run(start).GetAwaiter().GetResult();
        A = new SessionFixture(Peer);
    }

    public TestPeer Peer { get; }

    public SessionFixture A { get; }

    /// <summary>Mounts the storeys on the full client's kernel in order, pumping each to its end.</summary>
    public void Mount(params IStorey[] storeys)
    {
        foreach (var storey in storeys)
        {
            SessionFixture.Run(storey.Mount(A.Kernel, CancellationToken.None));
            _mounted.Add(storey);
        }
    }

    /// <summary>A new account signed in on the backend layer.</summary>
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

        A.Dispose();
        Task.Run(() => Peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
