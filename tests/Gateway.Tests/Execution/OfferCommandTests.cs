using Vantor.Meta.Model.Offers;
using TestSupport;
using Backend.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Receipts.Offers;
using Veltrix.Sandbox;

namespace Gateway.Tests.Execution;

/// <summary>The offer records through the command engine in process, over the in-memory repository and the sample catalog.</summary>
public sealed class OfferCommandTests
{
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly Currency Soft = Currency.ValueOf("soft");
    private static readonly Currency Hard = Currency.ValueOf("hard");
    private static readonly PlayerId Player = new("3f2a6c1e-0000-4000-8000-0000000000f1");

    private readonly InMemoryPlayerRepository _repository = new();
    private readonly Engine _engine;
    private readonly PlayerState _state = new(new PeerPlayerSession(Player));

    public OfferCommandTests()
    {
        _repository.Put(Player, PlayerDataVersion.Initial, PlayerFixtures.Empty);
        _engine = PeerEngines.InProcess(_repository);
    }

    [Fact]
    public void An_activated_in_game_offer_is_bought_for_its_price_and_the_replayed_player_sees_it_completed()
    {
        Run(Records.Currency("soft", 200));
        var soft = Held(Soft);

        Run(Activate("starter-pack"));
        var activated = Replayed();
        Assert.True(Offers(activated).FindById("starter-pack").Value.IsActive);
        Run(Buy("starter-pack"));

        Assert.Equal(soft - 150, Held(Soft));
        var replayed = Replayed();
        var offer = Offers(replayed).FindById("starter-pack").Value;
        Assert.Equal((true, false, 1, 1), (offer.IsCompleted, offer.IsActive, offer.ActivationsHistory.ActionsCount, offer.BuyHistory.ActionsCount));
        Assert.Equal(Now, offer.ActivatedAt.Value.UtcDateTime);
        // Offer purchases open their content with the unique-content resolver, which grants no item.
        Assert.DoesNotContain(replayed.Inventory.Items, static i => i.BlueprintId.Value == "oak-shield");
    }

    [Fact]
    public void A_sku_pool_offer_is_found_by_its_sku_once_active_and_is_not_bought_by_a_record()
    {
        Assert.True(Offers(Replayed()).FindBySku("vantor.flash_199_a").IsEmpty);

        Run(Activate("flash-deal"));
        Assert.Equal("flash-deal", Offers(Replayed()).FindBySku("VANTOR.FLASH_199_A").Value.Id.Value);
        var soft = Held(Soft);
        var stored = _repository.TransactionsOf(Player).Count;

        Assert.Contains("bought through its receipt", Assert.Throws<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(() => Run(Buy("flash-deal"))).Message);
        Assert.Equal((stored, soft), (_repository.TransactionsOf(Player).Count, Held(Soft)));
        Assert.False(Offers(Replayed()).FindById("flash-deal").Value.IsCompleted);
    }

    [Fact]
    public void A_buy_without_enough_currency_is_refused_and_changes_nothing()
    {
        Run(Activate("gem-crate-deal"));
        var before = Replayed();
        Assert.True(before.Wallet.GetAmountOf(Hard) < 30);
        var stored = _repository.TransactionsOf(Player).Count;

        Assert.Equal("Not enough money to buy offer with id = gem-crate-deal (Parameter 'offer')", Assert.Throws<ArgumentException>(() => Run(Buy("gem-crate-deal"))).Message);
        Assert.Equal(stored, _repository.TransactionsOf(Player).Count);

        var after = Replayed();
        Assert.Equal(before.Wallet.GetAmountOf(Hard), after.Wallet.GetAmountOf(Hard));
        Assert.False(Offers(after).FindById("gem-crate-deal").Value.IsCompleted);
    }

    [Fact]
    public void A_buy_needing_a_compensation_that_is_not_configured_fails_and_the_price_stays_in_the_wallet()
    {
        Run(Records.Currency("soft", 200));
        Run(Records.Equipment("oak-shield"));
        Run(Activate("harvest-fair-deal"));
        var soft = Replayed().Wallet.GetAmountOf(Soft);

        var failure = Assert.Throws<VeltrixException>(() => Run(Buy("harvest-fair-deal")));

        Assert.Equal("Value of IsCompensationRequired is true for offer Offer(id=harvest-fair-deal), but compensation is not configured", failure.Message);
        Assert.Equal(soft, Replayed().Wallet.GetAmountOf(Soft));
    }

    public static TheoryData<string, bool, string> NotActive => new()
    {
        { "never activated", false, "Offer with id = shard-bundle is not active." },
        { "completed by the purchase before", true, "Offer with id = shard-bundle is complete." },
    };

    // A client's list may still show an offer the peer has completed: the peer's own state decides.
    [Theory]
    [MemberData(nameof(NotActive))]
    public void An_offer_that_is_not_active_is_not_sold_and_nothing_changes(string what, bool boughtBefore, string message)
    {
        Run(Records.Currency("soft", 1000));
        if (boughtBefore)
        {
            Run(Activate("shard-bundle"));
            Run(Buy("shard-bundle"));
        }

        var before = Replayed();
        var stored = _repository.TransactionsOf(Player).Count;

        var refusal = Assert.Throws<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(() => Run(Buy("shard-bundle")));

        Assert.Equal(message, refusal.Message);
        Assert.True(stored == _repository.TransactionsOf(Player).Count, what + ": a transaction was kept");
        var after = Replayed();
        Assert.Equal(before.Wallet.GetAmountOf(Soft), after.Wallet.GetAmountOf(Soft));
        Assert.Equal(boughtBefore ? 1 : 0, Offers(after).FindById("shard-bundle").Value.BuyHistory.ActionsCount);
    }

    public static TheoryData<string, string, int, int> PastTheirEnd => new()
    {
        // Offer, price currency and amount, and minutes past the end of its duration.
        { "hour-sale", "hard", 20, 12 * 60 },
        { "starter-pack", "soft", 150, 3 * 24 * 60 },
        { "chest-bundle", "hard", 45, 31 * 24 * 60 },
        { "hour-sale", "hard", 20, 0 },
    };

    // The duration counts from the activation on the peer's clock: the client may still list the offer, or send
    // the purchase late, and nothing is taken or granted.
    [Theory]
    [MemberData(nameof(PastTheirEnd))]
    public void An_offer_past_its_end_is_refused_and_nothing_is_charged(string id, string currency, int price, int minutesPast)
    {
        Run(Records.Currency(currency, price * 2));
        Run(Activate(id));
        var before = Replayed();
        var duration = Offers(before).FindById(id).Value.Description.Duration.Value;
        var stored = _repository.TransactionsOf(Player).Count;
        var at = Now + duration + TimeSpan.FromMinutes(minutesPast);

        var refusal = Assert.Throws<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(() => Run(Buy(id), at));

        Assert.Equal("Offer with id = " + id + " ended at " + (Now + duration).ToString("u", System.Globalization.CultureInfo.InvariantCulture) + ".", refusal.Message);
        Assert.Equal(stored, _repository.TransactionsOf(Player).Count);
        var after = Replayed();
        Assert.Equal((before.Wallet.GetAmountOf(Soft), before.Wallet.GetAmountOf(Hard)), (after.Wallet.GetAmountOf(Soft), after.Wallet.GetAmountOf(Hard)));
        Assert.Equal(before.Inventory.Items.Count, after.Inventory.Items.Count);
        var offer = Offers(after).FindById(id).Value;
        Assert.Equal((false, 0), (offer.IsCompleted, offer.BuyHistory.ActionsCount));

        // A minute before its end the same offer sells.
        Run(Buy(id), Now + duration - TimeSpan.FromMinutes(1));
        Assert.Equal((true, 1), (Offers(Replayed()).FindById(id).Value.IsCompleted, Offers(Replayed()).FindById(id).Value.BuyHistory.ActionsCount));
    }

    [Fact]
    public void A_store_receipt_for_an_offer_past_its_end_is_refused_and_grants_nothing()
    {
        Run(Activate("flash-deal"));
        var before = Replayed();
        var stored = _repository.TransactionsOf(Player).Count;

        var refusal = Assert.Throws<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(
            () => Run(new StorePurchaseCommand("vantor.flash_199_a", "store-late-1", Now + TimeSpan.FromHours(7)), Now + TimeSpan.FromHours(7)));

        Assert.StartsWith("Offer with id = flash-deal ended at ", refusal.Message, StringComparison.Ordinal);
        Assert.Equal(stored, _repository.TransactionsOf(Player).Count);
        Assert.Equal(before.Wallet.GetAmountOf(Soft), Held(Soft));
        Assert.False(Offers(Replayed()).FindById("flash-deal").Value.IsCompleted);
    }

    public static TheoryData<double, double, bool> LateReceipts => new()
    {
        // Hours after the six-hour offer's activation: the store's purchase, the receipt's handling, and whether it grants.
        { 5.99, 5.99, true },
        { 5.99, 7, true },
        { 5.99, 24 * 3, true },
        { 6, 7, false },
        { 7, 7, false },
    };

    [Theory]
    [MemberData(nameof(LateReceipts))]
    public void A_store_receipt_grants_an_offer_that_was_on_sale_when_it_was_bought_however_late_it_is_handled(double bought, double handled, bool granted)
    {
        Run(Activate("flash-deal"));
        var stored = _repository.TransactionsOf(Player).Count;
        var purchase = new StorePurchaseCommand("vantor.flash_199_a", "store-late-1", Now + TimeSpan.FromHours(bought));

        if (granted)
            Run(purchase, Now + TimeSpan.FromHours(handled));
        else
            Assert.StartsWith("Offer with id = flash-deal ended at ",
                Assert.Throws<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(() => Run(purchase, Now + TimeSpan.FromHours(handled))).Message, StringComparison.Ordinal);

        var kept = _repository.TransactionsOf(Player).Count;
        var offer = Offers(Replayed()).FindById("flash-deal").Value;
        Assert.Equal((granted, granted ? 1 : 0, stored + (granted ? 1 : 0)), (offer.IsCompleted, offer.BuyHistory.ActionsCount, kept));
    }

    [Fact]
    public void A_product_id_that_names_no_offer_is_refused()
    {
        Assert.Equal("Offer with id = oak-shield was not found", Assert.Throws<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(() => Run(Activate("oak-shield"))).Message);
    }

    private static Vantor.Meta.Model.Commands.Cheats.CheatActivateOfferCommand Activate(string id) => new() { OfferId = id };

    private static Vantor.Meta.Model.Commands.Shop.BuyOfferCommand Buy(string id) => new() { Id = id, Source = Vantor.Meta.Model.Source.Shop };

    private Transaction Run(ICommand command) => Run(command, Now);

    private Transaction Run(ICommand command, DateTime at) =>
        _engine.Handle(_state, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), command, new SeededRandom(7), at);

    private int Held(Currency currency) => Replayed().Wallet.GetAmountOf(currency);

    // A fresh player state loads the stored snapshot and replays the stored transactions onto it.
    private PlayerSnapshot Replayed()
    {
        var state = new PlayerState(new PeerPlayerSession(Player));
        _engine.Handle(state, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), Records.Marker("probe", 1), new SeededRandom(7), Now);
        return state.Player!.CreateSnapshot();
    }

    private static OffersCollection<CustomOffer, CustomOfferDescription, CustomOfferLuaScriptContext> Offers(PlayerSnapshot snapshot)
    {
        var catalog = SampleBackendCatalog.Load();
        return SampleOffers.ForPlayer(
            SampleOffers.Collect(catalog, Option<CustomOfferLuaScriptContext>.None).Value,
            new ProfileUnion(snapshot.Profile),
            new WalletUnion(snapshot.Wallet),
            new InventoryUnion(catalog, snapshot.Inventory));
    }
}
