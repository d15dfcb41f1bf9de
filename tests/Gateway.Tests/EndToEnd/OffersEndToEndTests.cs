using Vantor.Meta.Model.Offers;
using TestSupport;
using System.Text.Json;
using Backend.Tests.Support;
using Gateway.Tests.Api;
using Gateway.Tests.Session;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Testing;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Infrastructure;
using Veltrix.Receipts.Offers;
using Veltrix.Sandbox;
using Veltrix.Serialization;
using ExecuteCommandRequest = Veltrix.Gateway.Protocol.ExecuteCommandRequest;
using HandleReceiptResponse = Veltrix.Gateway.Protocol.HandleReceiptResponse;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;
using Request = Veltrix.Gateway.Protocol.Request;
using Response = Veltrix.Gateway.Protocol.Response;

namespace Gateway.Tests.EndToEnd;

/// <summary>The offer commands through the session client against the in-process peer over TLS.</summary>
public sealed class OffersEndToEndTests
{
    private static readonly Currency Soft = Currency.ValueOf("soft");
    private static readonly Currency Hard = Currency.ValueOf("hard");

    [Fact]
    public async Task An_activated_in_game_offer_is_bought_and_the_clients_replayed_player_sees_it_completed_and_inactive()
    {
        // The empty new player: one who starts with the offer's shield would be paid a compensation for it.
        await using var peer = await TestPeer.StartAsync(settings: ApiHarness.EmptyNewPlayer);
        using var client = await Client.SignInAsync(peer);
        await client.Exec(Records.Currency("soft", 200));

        var activated = await client.Exec(Activate("starter-pack"));
        Assert.True((await client.Offers(activated)).FindById("starter-pack").Value.IsActive);
        var bought = await client.Exec(Buy("starter-pack"));

        Assert.Equal(activated.Wallet.GetAmountOf(Soft) - 150, bought.Wallet.GetAmountOf(Soft));
        // Offer purchases open their content with the unique-content resolver, which grants no item.
        Assert.DoesNotContain(bought.Inventory.Items, static i => i.BlueprintId.Value == "oak-shield");
        var offer = (await client.Offers(bought)).FindById("starter-pack").Value;
        Assert.Equal((true, false, 1, 1), (offer.IsCompleted, offer.IsActive, offer.ActivationsHistory.ActionsCount, offer.BuyHistory.ActionsCount));
        Assert.True(offer.BackedBundle.GetBool(OfferConstants.Item.CompleteAttr, false));
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task A_sku_pool_offer_is_found_by_its_sku_once_active_and_a_record_does_not_buy_it()
    {
        // Without the sign-in's actualization, which activates the offer by its script.
        await using var peer = await TestPeer.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings { ActualizeAtSignIn = false });
        using var client = await Client.SignInAsync(peer);
        Assert.True((await client.Offers(await client.Held())).FindBySku("vantor.flash_199_a").IsEmpty);

        var activated = await client.Exec(Activate("flash-deal"));
        Assert.Equal("flash-deal", (await client.Offers(activated)).FindBySku("VANTOR.FLASH_199_A").Value.Id.Value);
        var version = client.StoredVersion();
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => client.Exec(Buy("flash-deal")));

        Assert.Contains("bought through its receipt", failure.Message, StringComparison.Ordinal);
        Assert.Equal(version, client.StoredVersion());
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task A_buy_without_enough_currency_is_refused_and_changes_nothing()
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = await Client.SignInAsync(peer);
        var before = await client.Exec(Activate("gem-crate-deal"));
        var version = client.StoredVersion();

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => client.Exec(Buy("gem-crate-deal")));

        Assert.Contains("Not enough money to buy offer with id = gem-crate-deal", failure.Message, StringComparison.Ordinal);
        Assert.Equal(version, client.StoredVersion());
        var after = await client.Held();
        Assert.Equal(before.Wallet.GetAmountOf(Hard), after.Wallet.GetAmountOf(Hard));
        Assert.False((await client.Offers(after)).FindById("gem-crate-deal").Value.IsCompleted);
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task A_second_buy_of_a_one_time_offer_is_refused_as_an_invalid_request_and_changes_nothing()
    {
        await using var peer = await TestPeer.StartAsync(settings: ApiHarness.EmptyNewPlayer);
        using var client = await Client.SignInAsync(peer);
        await client.Exec(Records.Currency("soft", 1000));
        await client.Exec(Activate("shard-bundle"));
        var bought = await client.Exec(Buy("shard-bundle"));
        var version = client.StoredVersion();

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => client.Exec(Buy("shard-bundle")));

        Assert.IsType<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(failure);
        Assert.Contains("Offer with id = shard-bundle is complete.", failure.Message, StringComparison.Ordinal);
        Assert.Equal(version, client.StoredVersion());
        var after = await client.Held();
        Assert.Equal(bought.Wallet.GetAmountOf(Soft), after.Wallet.GetAmountOf(Soft));
        Assert.Equal(1, (await client.Offers(after)).FindById("shard-bundle").Value.BuyHistory.ActionsCount);
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task A_buy_needing_a_compensation_that_is_not_configured_fails_and_the_price_stays_in_the_wallet()
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = await Client.SignInAsync(peer);
        // A new player starts with the offer's shield, so buying it again needs a compensation.
        await client.Exec(Records.Currency("soft", 200));
        var before = await client.Exec(Activate("harvest-fair-deal"));
        Assert.Contains(before.Inventory.Items, static i => i.BlueprintId.Value == "oak-shield");
        var version = client.StoredVersion();

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => client.Exec(Buy("harvest-fair-deal")));

        Assert.Contains("Value of IsCompensationRequired is true for offer Offer(id=harvest-fair-deal), but compensation is not configured", failure.Message, StringComparison.Ordinal);
        Assert.Equal(version, client.StoredVersion());
        Assert.Equal(before.Wallet.GetAmountOf(Soft), (await client.Held()).Wallet.GetAmountOf(Soft));
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task In_app_offers_bought_through_a_receipt_replay_their_purchase_transactions_on_the_client()
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = await Client.SignInAsync(peer);
        await client.Exec(Activate("flash-deal"));
        var before = await client.Held();
        // The store's receipt stands in as a list of product ids; each is bought through the peer's own engine.
        Assert.True(peer.Peer.Handlers.TryGet(Kind.ExecuteCommand, out var execute));
        peer.Peer.Handlers.Replace(Kind.HandleReceipt, async (request, context) =>
        {
            var answer = new HandleReceiptResponse();
            foreach (var product in JsonSerializer.Deserialize<string[]>(request.HandleReceipt.Receipt.PlayhostJson)!)
            {
                var executed = (await execute(Execute(new StoreReceiptCommand(product)), context)).ExecuteCommand;
                answer.Purchases.Add(ExecSessionTests.Purchase(product, executed));
            }

            return new Response.Types.Success { HandleReceipt = answer };
        });

        var result = await client.Session.Sandbox.HandleReceipt(new PlayhostJsonReceipt("[\"weekend-deal\",\"flash-deal\"]"), null);

        Assert.Equal(["weekend-deal", "flash-deal"], result.Purchases.Select(static p => p.ProductId.Value));
        Assert.Equal(0, client.Session.Received(Kind.GetPlayer));
        Assert.Equal(client.StoredVersion(), result.Player.Version.Value);
        var offers = await client.Offers(result.Player.Snapshot);
        Assert.All(new[] { "weekend-deal", "flash-deal" }, id => Assert.Equal((true, 1), (offers.FindById(id).Value.IsCompleted, offers.FindById(id).Value.BuyHistory.ActionsCount)));
        Assert.Equal(before.Wallet.GetAmountOf(Soft) + 500, result.Player.Snapshot.Wallet.GetAmountOf(Soft));
        client.AssertSameAsStored();
    }

    private static Vantor.Meta.Model.Commands.Cheats.CheatActivateOfferCommand Activate(string id) => new() { OfferId = id };

    private static Vantor.Meta.Model.Commands.Shop.BuyOfferCommand Buy(string id) => new() { Id = id, Source = Vantor.Meta.Model.Source.Shop };

    private static Request Execute(ICommand command) => new()
    {
        ExecuteCommand = new ExecuteCommandRequest
        {
            TransactionId = TransactionId.Generate().Value,
            Command = new ToDtoConversions(new CustomCommandEncoder(new ApiHarness.SystemJson())).ToDto(command),
        },
    };

    /// <summary>A signed-in session client with the catalog it loaded, and the peer's stored player beside it.</summary>
    private sealed class Client(TestPeer peer, SessionHarness session, PlayerId player) : IDisposable
    {
        public SessionHarness Session => session;

        public static async Task<Client> SignInAsync(TestPeer peer)
        {
            var session = await SessionHarness.ConnectAsync(peer);
            var signedIn = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null));
            return new Client(peer, session, signedIn.PlayerId);
        }

        public async Task<PlayerSnapshot> Exec(ICommand command) => (await session.Sandbox.Exec(command, null)).Player.Snapshot;

        public async Task<PlayerSnapshot> Held() => (await session.Sandbox.GetPlayer(false)).Snapshot;

        /// <summary>The read-only offers over a snapshot of the client, with the catalog the client loaded.</summary>
        public async Task<OffersCollection<CustomOffer, CustomOfferDescription, CustomOfferLuaScriptContext>> Offers(PlayerSnapshot snapshot)
        {
            var catalog = await session.Sandbox.GetCatalog(false);
            return SampleOffers.ForPlayer(
                SampleOffers.Collect(catalog, Option<CustomOfferLuaScriptContext>.None).Value,
                new ProfileUnion(snapshot.Profile),
                new WalletUnion(snapshot.Wallet),
                new InventoryUnion(catalog, snapshot.Inventory));
        }

        public long StoredVersion() => peer.Peer.Store.GetPlayer(player.Value)!.Version;

        public void AssertSameAsStored()
        {
            var held = session.Sandbox.GetPlayer(false).GetAwaiter().GetResult();
            var stored = peer.Peer.Store.GetPlayer(player.Value)!;
            Assert.Equal(stored.Version, held.Version.Value);
            Assert.Empty(SnapshotComparer.Differences(Serializer.PlayerFromBytes(stored.Snapshot), held.Snapshot));
        }

        public void Dispose() => session.Dispose();
    }
}
