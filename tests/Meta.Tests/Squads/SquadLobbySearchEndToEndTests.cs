using Deduz;
using Meta.Tests.Matchmaking;
using Meta.Tests.Session;
using Microsoft.Extensions.Time.Testing;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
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
        _a.Mount();
        var time = new WallClock();
        var scenarios = new ScenarioService();
        var profiles = new PublicProfileService(_a.Gateway);
        var squads = new SquadService(Lobby, _a.Gateway, time, scenarios);
        var events = new GameEventsService(_a.Model, time, squads, profiles);
        _sessions.Mount(scenarios, profiles, squads, events);

        events.Property.GameEventId = SquadEvent;
        var a = _a.Model.PlayerId.Value;
        var b = _sessions.Join();
        var c = _sessions.Join();
        foreach (var player in new[] { a, b.Id.Value, c.Id.Value })
        {
            HeadlessSeats.PastTheTutorial(_peer.Peer.Store, player);
        }

        // A makes a squad for the squad event and invites B, who joins.
        var squad = SessionFixture.Run(squads.CreateSquad(SquadEvent, CancellationToken.None))!;
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(squad.Invite(b.Id, CancellationToken.None)));
        BackendPlayer.Await(() => b.Sandbox.JoinSquad(b.Invitation().Squad, Lobby, SquadModel.DefaultJoinAttributes));
        Assert.True(SessionFixture.StepUntil(() => squad.Members.Count == 2, 120));
        var mode = events.Property.TryGetBattleModeId(SquadEvent, out var selected) ? selected : string.Empty;

        // A's lobby search, then B's as its lobby sends it, then the stranger's; each is waiting before the next asks.
        var matchmaking = new MatchmakingService(Lobby, _a.Gateway, squads, events, static () => new Dictionary<string, int> { ["eu"] = 30 },
            new AnalyticsFunnelService(_a.Analytics));
        var aSearch = matchmaking.FindGame(CancellationToken.None);
        Assert.True(SessionFixture.StepUntil(() => _peer.Peer.Matchmaking.Waiting == 1, 120), "A's search did not reach the peer");
        var bSearch = Task.Run(() => HeadlessSeats.Search(() => b.Api.FindGame(Lobby, HeadlessSeats.Wants(mode, SquadEvent, squad.Id.Value)),
            static r => r is ServerGameFoundResult));
        Assert.True(SessionFixture.StepUntil(() => _peer.Peer.Matchmaking.Waiting == 2, 120), "B's search did not reach the peer");
        var cSearch = Task.Run(() => HeadlessSeats.Search(() => c.Api.FindGame(Lobby, HeadlessSeats.Wants(mode, SquadEvent)),
            static r => r is ServerGameFoundResult));
        Assert.True(SessionFixture.StepUntil(() => _peer.Peer.Matchmaking.Waiting == 3, 120), "C's search did not reach the peer");

        // Past the opponent wait the three are seated, a bot in the empty seat.
        _clock.Advance(_peer.Peer.Options.Settings.Matchmaking.OpponentWait);
        Assert.Equal(FindGameResult.NetworkGameFound, SessionFixture.Run(aSearch, 150));
        var game = matchmaking.NetworkGame!.Game;
        Assert.Equal(game, ((ServerGameFoundResult)SessionFixture.Run(bSearch, 150)).GameId.Value);
        Assert.Equal(game, ((ServerGameFoundResult)SessionFixture.Run(cSearch, 150)).GameId.Value);

        var teams = _peer.Peer.Battles.SeatsOf(game).ToDictionary(static s => s.PlayerId, static s => s.Team);
        Assert.Equal(3, teams.Count);
        Assert.Equal(teams[a], teams[b.Id.Value]);
        Assert.NotEqual(teams[a], teams[c.Id.Value]);
    });
}
