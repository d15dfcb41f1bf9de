using System.Text.Json.Nodes;
using Meta.Tests.Progression;
using Meta.Tests.RewardFlows;
using Meta.Tests.Seasons;
using Meta.Tests.Startup;
using TestSupport;
using Vantor.Analytics;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Testing;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Catalogs;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Meta.Tests.Session;

/// <summary>The shop's timed refresh over the real session: an offer's finish reloads the player from the peer once.</summary>
public sealed class ShopRefreshSessionTests : IDisposable
{
    private const string ShortOffer = "flash-deal";

    private readonly LogCapture _log = new();
    private readonly IReadOnlyList<CatalogPart> _parts = ShortLived();
    private readonly SettableClock _clock = new();
    private readonly TestPeer _peer;
    private readonly SessionFixture _session;
    private readonly List<IDisposable> _owned = [];

    public ShopRefreshSessionTests()
    {
        TestAuthority.Trust();
        // The peer runs on the shop's clock, so the offer's activation and the daily deals' refresh are both counted from there.
        _peer = Task.Run(() => TestPeer.StartAsync(clock: _clock, configure: o => o with { CatalogParts = _parts })).GetAwaiter().GetResult();
        _clock.Now = JustAfterMidnight(_clock.Now);
        ((SampleCatalogRepository)_peer.Peer.Engine.Catalogs).Catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(_parts);
        _session = new SessionFixture(_peer);
    }

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        _session.Dispose();
        Task.Run(async () => await _peer.DisposeAsync()).GetAwaiter().GetResult();
        _log.Dispose();
    }

    [Fact]
    public void An_offer_s_finish_reloads_the_player_from_the_peer_once() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var shop = Start();
        // The sign-in activated the offer on the peer; its finish is the shop's nearest refresh.
        var finish = shop.OfferItems[ShortOffer].FinishTime;
        Assert.NotNull(finish);
        Assert.Equal(finish.Value.UtcDateTime, shop.ScheduledRefreshTime);
        var loads = _peer.Peer.Handlers.Received(Kind.GetPlayer);

        _clock.Now = finish.Value.AddSeconds(-30);
        SessionFixture.Step(10);
        Assert.Equal(loads, _peer.Peer.Handlers.Received(Kind.GetPlayer));

        _clock.Now = finish.Value.AddSeconds(1);
        Assert.True(SessionFixture.StepUntil(() => _peer.Peer.Handlers.Received(Kind.GetPlayer) > loads), "the offer's finish reloaded nothing");
        SessionFixture.Step(20);
        Assert.Equal(loads + 1, _peer.Peer.Handlers.Received(Kind.GetPlayer));
    });

    private ShopService Start()
    {
        var time = new SeasonFixture.ClockTime(_clock);
        var model = _session.Model;
        var chests = Own(new ChestsModel(model));
        var ads = Own(new AdsPlacementsModel(model, time));
        return Own(new ShopService(new NotificationServiceTests.NoModels(), model, new SessionFixture.RecordingScenarios(), chests, new InAppProductsModel(), time,
            ads, new AnalyticsFunnelService(new RecordingAnalytics())));
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    /// <summary>
    /// A minute past the latest local midnight before <paramref name="now"/>: the sample's daily deals refresh at midnight
    /// and noon, so the next one is hours away whenever the test runs. The peer has issued its certificate at the real
    /// time before the clock is set back.
    /// </summary>
    private static DateTimeOffset JustAfterMidnight(DateTimeOffset now) =>
        Vantor.Meta.Model.LocalTime.Midnight(now.AddMinutes(-1)).AddMinutes(1).ToUniversalTime();

    /// <summary>The sample with the offer lasting two minutes, so its finish comes before any other refresh of the shop.</summary>
    private static IReadOnlyList<CatalogPart> ShortLived()
    {
        var names = SampleBackendCatalog.ResourceNames().ToList();
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        var at = names.FindIndex(static n => n.EndsWith("offers.json", StringComparison.Ordinal));
        Assert.True(at >= 0, "the sample has no offers part");
        var json = JsonNode.Parse(SampleBackendCatalog.ReadText(names[at]))!.AsObject();
        var offer = json["ItemBlueprints"]!.AsArray().Single(static i => (string?)i!["Id"] == ShortOffer)!;
        offer["AttributesList"]![0]!["duration"] = new JsonObject { ["TimeSpan"] = "00:02:00" };
        // A version of its own, so no cache hands out the sample's extraction for it.
        json["Version"] = (int)json["Version"]! + 1000;
        parts[at] = BackendCatalogJsonReader.ReadPart(json.ToJsonString(), names[at]);
        return parts;
    }
}
