using Meta.Tests.Matchmaking;
using Meta.Tests.Session;
using Microsoft.Extensions.Time.Testing;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using LobbyId = Veltrix.Domain.Model.LobbyId;

namespace Meta.Tests.Squads;

/// <summary>
/// Two squad mates press Battle in the lobby, each searching by lobby id with the squad's id: the full client (A) through
/// its matchmaking service, its mate (B) on the backend layer, a stranger (C) alone beside them. Each search is waiting
/// before the next asks; past the opponent wait on the peer's clock the three are seated in one game, a bot in the
/// empty seat.
/// </summary>
internal static class SquadSeating
{
    public sealed record Seated(MatchmakingService Matchmaking, NetworkGameDefinition Game, string A, BackendPlayer B, BackendPlayer C, string Mode,
        IReadOnlyDictionary<string, int> Teams);

    /// <summary>Seats A and B's squad against C; call inside <see cref="SessionFixture.Frames"/>.</summary>
    public static Seated AgainstAStranger(BattlePeer sessions, FakeTimeProvider clock, LobbyId lobby, string squadEvent)
    {
        var client = sessions.Client;
        var peer = sessions.Peer;
        client.Mount();
        var time = new WallClock();
        var scenarios = new ScenarioService();
        var profiles = new PublicProfileService(client.Gateway);
        var squads = new SquadService(lobby, client.Gateway, time, scenarios);
        var events = new GameEventsService(client.Model, time, squads, profiles);
        sessions.Mount(scenarios, profiles, squads, events);
        events.Property.GameEventId = squadEvent;
        var a = client.Model.PlayerId.Value;
        var b = sessions.Join();
        var c = sessions.Join();
        foreach (var player in new[] { a, b.Id.Value, c.Id.Value })
            HeadlessSeats.PastTheTutorial(peer.Peer.Store, player);

        // A makes a squad for the squad event and invites B, who joins.
        var squad = SessionFixture.Run(squads.CreateSquad(squadEvent, CancellationToken.None))!;
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(squad.Invite(b.Id, CancellationToken.None)));
        BackendPlayer.Await(() => b.Sandbox.JoinSquad(b.Invitation().Squad, lobby, SquadModel.DefaultJoinAttributes));
        Assert.True(SessionFixture.StepUntil(() => squad.Members.Count == 2, 120));
        var mode = events.Property.TryGetBattleModeId(squadEvent, out var selected) ? selected : string.Empty;

        // A's lobby search, then B's as its lobby sends it, then the stranger's.
        var matchmaking = new MatchmakingService(lobby, client.Gateway, squads, events, static () => new Dictionary<string, int> { ["eu"] = 30 },
            new AnalyticsFunnelService(client.Analytics));
        var aSearch = matchmaking.FindGame(CancellationToken.None);
        Assert.True(SessionFixture.StepUntil(() => peer.Peer.Matchmaking.Waiting == 1, 120), "A's search did not reach the peer");
        var bSearch = Task.Run(() => HeadlessSeats.Search(() => b.Api.FindGame(lobby, HeadlessSeats.Wants(mode, squadEvent, squad.Id.Value)),
            static r => r is ServerGameFoundResult));
        Assert.True(SessionFixture.StepUntil(() => peer.Peer.Matchmaking.Waiting == 2, 120), "B's search did not reach the peer");
        var cSearch = Task.Run(() => HeadlessSeats.Search(() => c.Api.FindGame(lobby, HeadlessSeats.Wants(mode, squadEvent)),
            static r => r is ServerGameFoundResult));
        Assert.True(SessionFixture.StepUntil(() => peer.Peer.Matchmaking.Waiting == 3, 120), "C's search did not reach the peer");

        clock.Advance(peer.Peer.Options.Settings.Matchmaking.OpponentWait);
        Assert.Equal(FindGameResult.NetworkGameFound, SessionFixture.Run(aSearch, 150));
        var game = matchmaking.NetworkGame!;
        Assert.Equal(game.Game, ((ServerGameFoundResult)SessionFixture.Run(bSearch, 150)).GameId.Value);
        Assert.Equal(game.Game, ((ServerGameFoundResult)SessionFixture.Run(cSearch, 150)).GameId.Value);
        var teams = peer.Peer.Battles.SeatsOf(game.Game).ToDictionary(static s => s.PlayerId, static s => s.Team);
        return new Seated(matchmaking, game, a, b, c, mode, teams);
    }
}
