using Deduz;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Meta.Tests.Matchmaking;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using QorFrame.Client;
using TQ.Common.Playhost;
using Vantor;
using Vantor.Analytics;
using Vantor.Content;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Foundation;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Meta.Model;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Server.Network;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Gateway.Protocol;
using Veltrix.Sandbox;
using Dto = Veltrix.Serialization.Proto;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using Serializer = Veltrix.Serialization.Serializer;

namespace Meta.Tests.Squads;

/// <summary>
/// A squad's battle end to end against one in-process peer, headless: the full client leads, with its real squad,
/// friendship, profile, game events and matchmaking services and the squad observers; a friend on the backend layer
/// joins its squad; both ready, the leader's observers get the ticket and configure the search, both find one server
/// game by it and play it through on the peer's battle server against bots; a third player, searching alone at the
/// same time, gets the local game after the wait.
/// </summary>
[Collection(Matchmaking.RealTimeCollection.Name)]
public sealed class SquadBattleEndToEndTests : IDisposable
{
    private const string SquadEvent = "squads";
    private static readonly LobbyId Lobby = new("lobby-squad-battle");
    private static readonly TimeSpan OpponentWait = TimeSpan.FromSeconds(3);

    private readonly TestSupport.LogCapture _log = new();
    // The server waits minutes for the two clients, which a loaded machine starts slowly; it ends with its match.
    private readonly BattlePeer _battle = new(OpponentWait);
    private readonly TestPeer _peer;
    private readonly SessionFixture _a;
    private readonly MetaBusynessModel _busy = new();

    public SquadBattleEndToEndTests()
    {
        _peer = _battle.Peer;
        _a = _battle.Client;
    }

    public void Dispose()
    {
        _battle.Dispose();
        _log.Dispose();
    }

    private GatewayStore Store => _peer.Peer.Store;

    [Fact]
    public void Two_friends_in_a_squad_meet_in_one_server_battle_by_the_leaders_ticket_while_a_third_alone_plays_locally() => SessionFixture.Frames(() =>
    {
        _a.Mount();
        var time = new WallClock();
        var scenarios = new ScenarioService();
        var friendship = new FriendshipService(_a.Gateway);
        var profiles = new PublicProfileService(_a.Gateway);
        var squads = new SquadService(Lobby, _a.Gateway, time, scenarios);
        var events = new GameEventsService(_a.Model, time, squads, profiles);
        _battle.Mount(scenarios, friendship, profiles, squads, events);

        scenarios.Add(new SquadStartBattleHandler(squads, _busy));
        events.Property.GameEventId = SquadEvent;
        var a = _a.Model.PlayerId;
        var b = _battle.Join();
        var c = _battle.Join();
        HeadlessSeats.PastTheTutorial(Store, c.Id.Value);

        // B asks A for friendship; A accepts.
        BackendPlayer.Await(() => b.Api.Friends.RequestFriendship(_a.Model.PublicId, "friends"));
        SessionFixture.Run(friendship.AcceptFriendRequest(b.Id));
        Assert.True(Store.AreFriends(a.Value, b.Id.Value) && Store.AreFriends(b.Id.Value, a.Value));

        // A makes a squad for the squad event and invites B, who joins.
        var squad = SessionFixture.Run(squads.CreateSquad(SquadEvent, CancellationToken.None))!;
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(squad.Invite(b.Id, CancellationToken.None)));
        var bSquad = BackendPlayer.Await(() => b.Sandbox.JoinSquad(b.Invitation().Squad, Lobby, SquadModel.DefaultJoinAttributes));
        Assert.True(SessionFixture.StepUntil(() => squad.Members.Count == 2, 120));
        Assert.Equal(a, squad.Leader);

        var matchmaking = new MatchmakingService(Lobby, _a.Gateway, squads, events, static () => new Dictionary<string, int> { ["eu"] = 30 },
            new AnalyticsFunnelService(_a.Analytics));
        var scenes = new SceneSwitches();
        using var startBattle = new SquadStartBattleObserver(squads, scenes, matchmaking, events);
        using var readyFlags = new SquadReadyFlagsObserver(_a.Model, squads, scenarios);

        // Both ready: the leader's ready-flags observer gets the ticket, the start-battle observer configures the search.
        SessionFixture.Run(((IScenarioHandler<SquadSetReadyFlagScenario>)new SquadSetReadyFlagHandler(squads, _busy))
            .RunScenario(new SquadSetReadyFlagScenario { IsReady = true }, CancellationToken.None));
        BackendPlayer.Await(() => bSquad.SetOwnMemberAttributes([(SquadModel.ReadyFlagPath, (BundleValue)true)]));
        Assert.True(SessionFixture.StepUntil(() => scenes.Switches.Count > 0 && matchmaking.CancellationLocked, 120), "the search was not configured");
        Assert.All(scenes.Switches, static s => Assert.Equal(SceneId.Matchmaking, s));
        var ticket = BTicket(bSquad);
        var mode = events.Property.TryGetBattleModeId(SquadEvent, out var selected) ? selected : string.Empty;

        // The third player searches alone at the same time, in another event.
        var cStarted = DateTime.UtcNow;
        var cSearch = Task.Run(() => HeadlessSeats.Search(() => c.Api.FindGame(Lobby, HeadlessSeats.Wants(MatchmakingHandlers.DefaultMode, "everyday")), static r => r is LocalGameFoundResult));
        // The matchmaking scene's search on the leader's client; the friend's search by the same ticket.
        var aSearch = matchmaking.FindGame(CancellationToken.None);
        var bSearch = Task.Run(() => HeadlessSeats.Search(() => b.Api.FindGame(ticket, HeadlessSeats.Wants(mode, SquadEvent)), static r => r is ServerGameFoundResult));

        Assert.Equal(FindGameResult.NetworkGameFound, SessionFixture.Run(aSearch, 150));
        var game = matchmaking.NetworkGame!;
        var bFound = (ServerGameFoundResult)SessionFixture.Run(bSearch, 150);
        Assert.Equal((game.Game, game.Host, game.Port), (bFound.GameId.Value, bFound.GameServer.Host, bFound.GameServer.Port));
        var local = (LocalGameFoundResult)SessionFixture.Run(cSearch, 150);
        Assert.True(DateTime.UtcNow - cStarted >= OpponentWait, "the local game came before the wait");
        Assert.Equal(_peer.Peer.Options.Settings.Matchmaking.LocalBattle.Id, local.Attributes.GetString(MatchmakingAttributes.LocalBattleIdAttr, null));
        Assert.Equal(1, _peer.Peer.Battles.Running);

        // Both join with their own tickets and play to the winner: the squad's team gives up, the bots' team wins.
        var bTicket = MatchmakingHandlers.SeatTicket(SHA256.HashData(Encoding.UTF8.GetBytes(b.Token.Value)), game.Game);
        var players = new[] { game.Ticket, bTicket }.Select(seat => Task.Run(() => HeadlessSeats.Play(game.Port, game.Game, seat))).ToArray();
        var outcomes = players.Select(p => SessionFixture.Run(p, 360)).ToArray();

        var winner = _peer.Peer.Battles.OutcomeOf(game.Game);
        Assert.NotNull(winner);
        // The squad, seated together on team 0, gives up: the bots of team 1 win.
        Assert.StartsWith("winner: ", winner, StringComparison.Ordinal);
        Assert.Contains("(team 1)", winner, StringComparison.Ordinal);
        Assert.DoesNotContain(_log.Lines, l => l.Contains(game.Ticket, StringComparison.OrdinalIgnoreCase) || l.Contains(bTicket, StringComparison.OrdinalIgnoreCase));
        Assert.All(outcomes, o => Assert.Equal((0, winner), (o.Code, o.Line)));
        Assert.True(SessionFixture.StepUntil(() => _peer.Peer.Battles.Running == 0, 120), "the battle server outlived its match");
        Assert.False(_busy.MetaIsBusy);
    });

    // The ticket B's squad heard of: the one the leader's observer made.
    private static TicketId BTicket(SquadSandbox squad)
    {
        for (var poll = 0; poll < 3; poll++)
        {
            if (BackendPlayer.Await(squad.Service).OfType<MatchmakingTicketCreated>().FirstOrDefault() is { } created)
            {
                return created.TicketId;
            }
        }

        throw new Xunit.Sdk.XunitException("the friend heard of no ticket");
    }

    private sealed class SceneSwitches : ISceneService
    {
        public List<SceneId> Switches { get; } = [];

        public SceneId ActualScene => Switches.Count > 0 ? Switches[^1] : SceneId.Unknown;

        public Task SwitchScene(SceneId id, CancellationToken token) => throw new NotSupportedException();

        public void SwitchSceneSync(SceneId id) => Switches.Add(id);
    }
}
