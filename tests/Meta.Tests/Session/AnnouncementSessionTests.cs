/*
 * Runs the new-offers handler against a peer started with an altered catalog, and checks that the
 * offer it shows ends up in the player's ShownOffers. The constructor builds the catalog parts
 * first, because the peer takes them when it starts, and then opens a session on that peer. The
 * test activates the offer, builds the shop, sync and notification services over the session's
 * model, runs the handler and steps frames until the model carries the offer's id. Services passed
 * through Own are disposed in reverse order, ahead of the session and the peer they work over.
 */
using System.Text.Json.Nodes;
using Meta.Tests.Lobby;
using Meta.Tests.Progression;
using Meta.Tests.Seasons;
using Meta.Tests.Startup;
using TestSupport;
using Vantor.Analytics;
using Vantor.Content;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Catalogs;
using Vantor.Popups;

namespace Meta.Tests.Session;

/// <summary>
/// The new-offers announcement against an in-process peer whose sample gem crate deal asks for its popup: the offer
/// shown is marked seen in the profile the peer keeps.
/// </summary>
public sealed class AnnouncementSessionTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private const string Offer = "gem-crate-deal";

    private readonly TestPeer _peer;
    private readonly SessionFixture _session;
    private readonly List<IDisposable> _owned = [];

    public AnnouncementSessionTests()
    {
        TestAuthority.Trust();
        var parts = WithPopupOffer();
        // A constructor cannot await, so it blocks; Task.Run keeps the start's continuations off
        // the caller's synchronization context, which this wait would otherwise hold up.
        _peer = Task.Run(() => TestPeer.StartAsync(configure: o => o with { CatalogParts = parts })).GetAwaiter().GetResult();
        _session = new SessionFixture(_peer);
    }

    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            // Reverse order takes the notification service down before the sync and shop services
            // it was given.
            foreach (var owned in Enumerable.Reverse(_owned))
            {
                owned.Dispose();
            }
        });

        _session.Dispose();
        Task.Run(async () => await _peer.DisposeAsync()).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_shown_offer_reaches_the_peers_shown_offers_once_the_walk_has_flushed() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // Activation comes before the shop is built, so the shop starts from a player whose offer
        // is already active.
        SessionFixture.Run(_session.Model.ExecuteCommand(new CheatActivateOfferCommand { OfferId = Offer }, CancellationToken.None));
        var time = new SeasonFixture.ClockTime(TimeProvider.System);
        var model = _session.Model;
        var shop = Own(new ShopService(new NotificationServiceTests.NoModels(), model, new SessionFixture.RecordingScenarios(), Own(new ChestsModel(model)),
            new InAppProductsModel(), time, Own(new AdsPlacementsModel(model, time)), new AnalyticsFunnelService(new RecordingAnalytics())));
        var sync = Own(new PlayerAttributesSyncService(model, new ScriptedWallet()));
        var notifications = Own(new NotificationService(new NotificationServiceTests.NoModels(), model, new NotificationServiceTests.StillEvents(), time, sync, shop));
        var offer = shop.OfferItems[Offer];
        // Checks the premise: if the altered catalog or the activation did not take, the test
        // stops here instead of blaming the announcement. The id is what ShownOffers is searched
        // for below.
        Assert.True(offer is { ShowPopup: true, IsActive: true } && offer.ItemId >= 0, "the sample's offer was not made to announce itself");

        var handler = (Vantor.Model.IScenarioHandler<ShowNewOffersScenario>)new ShowNewOffersHandler(model, _session.Popups,
            new AnnouncementHandlersTests.LobbyScreens(), notifications, shop, new AnalyticsFunnelService(_session.Analytics), new MetaBusynessModel(),
            new ScenarioService(), shop.Property, _popupMakers.Late<OfferPopupMaker>());
        SessionFixture.Run(handler.RunScenario(new ShowNewOffersScenario(), CancellationToken.None));

        Assert.Equal([Vantor.Definitions.PopupId.Offer], _session.Popups.Ids);
        // The end of the scenario does not prove that the id is stored, so frames are stepped
        // until the model's profile holds it.
        Assert.True(SessionFixture.StepUntil(() => model.Player!.Profile.ShownOffers?.Contains(offer.ItemId) == true), "the flush did not reach the peer");
        // Read afresh from the peer, not from the command's answer.
        SessionFixture.Run(((IMetaService)_session.Service).GetPlayerAsync(CancellationToken.None));
        Assert.Contains(offer.ItemId, model.Player!.Profile.ShownOffers!);
    });

    /// <summary>The sample with its gem crate deal asking for its popup, under a version of its own.</summary>
    private static IReadOnlyList<CatalogPart> WithPopupOffer() =>
    [
        .. SampleBackendCatalog.ResourceNames().Select(static name =>
        {
            var json = SampleBackendCatalog.ReadText(name);
            var part = JsonNode.Parse(json)!.AsObject();
            // A part without blueprints, or without this offer, is read unchanged. SingleOrDefault
            // throws if one part lists the offer twice.
            if (part["ItemBlueprints"]?.AsArray().Select(static i => i!.AsObject()).SingleOrDefault(static i => (string?)i["Id"] == Offer) is not { } item)
            {
                return BackendCatalogJsonReader.ReadPart(json, name);
            }

            item["AttributesList"]![0]!.AsObject()["ShowPopup"] = new JsonObject { ["Bool"] = true };
            // Next leaves out its upper bound, so the version lies between 2,000,000 and
            // 2,999,999.
            part["Version"] = 2_000_000 + Random.Shared.Next(1_000_000);
            return BackendCatalogJsonReader.ReadPart(part.ToJsonString(), name);
        }),
    ];

    /// <summary>
    /// Returns the instance it registers, so calls can be nested in constructor arguments; the
    /// inner ones are evaluated, and so registered, before the service that uses them.
    /// </summary>
    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }
}
