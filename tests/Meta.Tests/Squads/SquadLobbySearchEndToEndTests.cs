using Meta.Tests.Matchmaking;
using Meta.Tests.Session;
using Microsoft.Extensions.Time.Testing;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using LobbyId = Veltrix.Domain.Model.LobbyId;

namespace Meta.Tests.Squads;

/// <summary>
/// Two squad mates press Battle in the lobby, each searching by lobby id with the squad's id: the full client through its
/// matchmaking service, its mate on the backend layer, a stranger alone beside them. The peer's clock is the test's, so
/// its opponent wait passes only when the test moves it on.
/// </summary>
public sealed class SquadLobbySearchEndToEndTests : IDisposable
{
    private const string SquadEvent = "squads";
    private static readonly LobbyId Lobby = new("lobby-squad-search");

    private readonly FakeTimeProvider _clock = new(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
    private readonly BattlePeer _sessions;
    private readonly TestPeer _peer;
    private readonly SessionFixture _a;

    public SquadLobbySearchEndToEndTests()
    {
        // Nobody joins the battle server: it stays up until the test has read its seats.
        _sessions = new BattlePeer(() => TestPeer.StartAsync(clock: _clock, settings: new PeerSettings
        {
            Matchmaking = new MatchmakingSettings { BattleIdleEnd = TimeSpan.FromMinutes(5), BattleJoinDeadline = TimeSpan.FromMinutes(5) },
        }));
        (_peer, _a) = (_sessions.Peer, _sessions.Client);
    }

    public void Dispose() => _sessions.Dispose();

    [Fact]
    public void Squad_mates_searching_from_the_lobby_are_seated_on_one_team_against_the_stranger() => SessionFixture.Frames(() =>
    {
        var seated = SquadSeating.AgainstAStranger(_sessions, _clock, Lobby, SquadEvent);

        Assert.Equal(3, seated.Teams.Count);
        Assert.Equal(seated.Teams[seated.A], seated.Teams[seated.B.Id.Value]);
        Assert.NotEqual(seated.Teams[seated.A], seated.Teams[seated.C.Id.Value]);
    });
}
