using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Meta.Tests.Session;
using Meta.Tests.Squads;
using TQ.Logs.Infrastructure;
using Vantor.Analytics;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Dto = Veltrix.Serialization.Proto;

namespace Meta.Tests.Matchmaking;

/// <summary>
/// A duel found for a player whose link a relay cuts as the game is made: the peer plays it without the player and
/// books it as a leaver's defeat; once the link is back, the lobby tells the player, once, that a game was found while
/// the connection was lost and how it was counted.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class MissedGameTests : IDisposable
{
    private const string Everyday = "everyday";
    // In a band where a defeat costs rating.
    private const int Rating = 300;
    private static readonly LobbyId Lobby = new("lobby-missed-game");

    private readonly TestSupport.LogCapture _log = new();
    // The duel plays through in seconds once its one seated player surrenders. One player kept in memory: the other's
    // sign-in drops the player from the engine, which then reads the past the test writes into the store.
    private readonly BattlePeer _battle = new(static () => TestPeer.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings
    {
        Matchmaking = BattlePeer.Patient() with { BattleVersusWait = TimeSpan.FromSeconds(2), BattleTimeScale = 10 },
        CachedPlayers = 1,
    }), relayed: true);

    public void Dispose()
    {
        _battle.Dispose();
        _log.Dispose();
    }

    private SessionFixture A => _battle.Client;

    private GatewayStore Store => _battle.Peer.Peer.Store;

    [Fact]
    public void A_duel_found_while_the_link_is_down_is_told_once_counted_with_the_rating_it_cost() => SessionFixture.Frames(() =>
    {
        A.Mount();
        var time = new WallClock();
        var scenarios = new ScenarioService();
        var profiles = new PublicProfileService(A.Gateway);
        var squads = new SquadService(Lobby, A.Gateway, time, scenarios);
        var events = new GameEventsService(A.Model, time, squads, profiles);
        _battle.Mount(scenarios, profiles, squads, events);
        var c = _battle.Join();
        PastTheTutorial(A.Model.PlayerId.Value, Rating);
        PastTheTutorial(c.Id.Value, Rating);
        SessionFixture.Run(A.Model.Reload(CancellationToken.None));
        events.Property.GameEventId = Everyday;
        var mode = events.Property.TryGetBattleModeId(Everyday, out var selected) ? selected : MatchmakingHandlers.DefaultMode;
        var matchmaking = new MatchmakingService(Lobby, A.Gateway, squads, events, static () => new Dictionary<string, int> { ["eu"] = 30 },
            new AnalyticsFunnelService(A.Analytics));
        using var lobby = new MissedGameObserver(A.Model, A.Popups, static key => key switch
        {
            MetaPopups.GameMissedRatingLine => "rating {0} to {1}",
            _ => key,
        });

        // The player searches; from the moment its searcher waits on the peer, nothing the peer says reaches it.
        var search = matchmaking.FindGame(CancellationToken.None);
        Assert.True(SessionFixture.StepUntil(() => _battle.Peer.Peer.Matchmaking.Waiting == 1), "the search did not reach the peer");
        _battle.Relay!.HoldDownstream(true);
        var found = (ServerGameFoundResult)SessionFixture.Run(Task.Run(() => HeadlessSeats.Search(() => c.Api.FindGame(Lobby, HeadlessSeats.Wants(mode, Everyday)),
            static r => r is ServerGameFoundResult)), 150);
        // The duel is made: the link goes, and stays gone while the game is played and booked.
        _battle.Relay.Cut(refuse: true);
        Assert.Equal(FindGameResult.NotFound, SessionFixture.Run(search, 60));
        var game = found.GameId.Value;
        var ticket = MatchmakingHandlers.SeatTicket(SHA256.HashData(Encoding.UTF8.GetBytes(c.Token.Value)), game);
        Assert.Equal(0, Task.Run(() => HeadlessSeats.Play(found.GameServer.Port, game, ticket)).WaitAsync(TimeSpan.FromMinutes(5)).GetAwaiter().GetResult().Code);
        var booked = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (Store.GetGameResult(game, A.Model.PlayerId.Value) is null && DateTime.UtcNow < booked)
        {
            Thread.Sleep(50);
        }

        Assert.NotNull(Store.GetGameResult(game, A.Model.PlayerId.Value));
        Assert.DoesNotContain(A.Popups.Shown, static p => p is MetaLeastPopup { Title: MetaPopups.GameMissedTitle });

        // Back: the sign-in loads the player the peer counted the game for, and the lobby tells it.
        _battle.Relay.Admit();
        Assert.True(SessionFixture.StepUntil(() => A.Service.IsConnected, 120), "the session did not come back");
        Assert.True(SessionFixture.StepUntil(() => A.Popups.Shown.Any(static p => p is MetaLeastPopup { Title: MetaPopups.GameMissedTitle })),
            "the game found while the link was down was not told; noted '" + Vantor.ClientPrefs.MissedGameWatch + "', games " + A.Model.Player!.Profile.BattleStatistics.GamesCount);
        var told = A.Popups.Shown.OfType<MetaLeastPopup>().Single(static p => p.Title == MetaPopups.GameMissedTitle);
        var now = A.Model.Player!.Profile.RatingData.Rating;
        Assert.True(now < Rating, "the defeat cost no rating: " + now);
        Assert.Equal("rating " + Rating + " to " + now, told.Line);

        // Told once: another load of the player tells nothing more.
        SessionFixture.Run(A.Model.Reload(CancellationToken.None));
        SessionFixture.Step(5);
        Assert.Single(A.Popups.Shown, static p => p is MetaLeastPopup { Title: MetaPopups.GameMissedTitle });
        Assert.DoesNotContain(_log.Errors, static e => !e.Contains("[Vantor.Gateway.", StringComparison.Ordinal));
    });

    // One game played and a rating to lose, in the peer's store: the player searches as any other and a defeat costs it.
    private void PastTheTutorial(string player, int rating) => Store.UpdatePlayer(player, stored =>
    {
        var snapshot = Dto.Player.Parser.ParseFrom(stored.Snapshot);
        snapshot.Profile.Attributes.Entries.Add(new Dto.Bundle.Types.Entry
        {
            PathString = PlayerAttributes.GamesCount.ToString(),
            Value = new Dto.BundleValue { Long = 1 },
        });
        snapshot.Profile.Attributes.Entries.Add(new Dto.Bundle.Types.Entry
        {
            PathString = PlayerAttributes.RatingPath.ToString(),
            Value = new Dto.BundleValue { Long = rating },
        });
        return new StoredPlayer(stored.Version, snapshot.ToByteArray());
    });
}
