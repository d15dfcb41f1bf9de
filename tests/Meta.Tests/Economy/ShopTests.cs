/*
 * Runs purchases through a player's Shop and checks what they leave behind. The purchase tests
 * build their own EconomyWorld, whose arguments fix the starting items, money and profile, call
 * the shop, and then read the wallet, inventory, offers or schedule back from that same world.
 * Where analytics matter, a Recorder made over the world goes into the purchase, and its movement
 * lines and event lines are compared as text. The price and tag tests need no world: they call
 * StackableExtensions on the fixture's shared catalog.
 */
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Receipts.Offers;
using static Meta.Tests.Economy.EconomyFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Economy;

public sealed class ShopTests
{
    /// <summary>
    /// The columns are the case, the SKU asked for, the expected answer and the expected id. The
    /// first row fixes precedence: store.gems belongs to an offer and to a pack, and the offer
    /// "starter" must win. A miss gives false together with an empty id, not an exception.
    /// </summary>
    public static TheoryData<string, string, bool, string> Skus => new()
    {
        { "a SKU an offer and a pack both hold", "store.gems", true, "starter" },
        { "a pack's SKU", "store.big", true, "gems-big" },
        { "a free pack's price currency is no SKU", "store.free", false, "" },
        { "an unknown SKU", "store.none", false, "" },
    };

    [Theory]
    [MemberData(nameof(Skus))]
    public void A_store_SKU_resolves_to_its_offer_before_its_pack(string what, string sku, bool found, string id)
    {
        var shop = new EconomyWorld().Player.Shop;

        // The third argument is null, so the SKU has to be resolved without it.
        var answer = shop.BuyInAppItem(sku, Source.Shop, null, "t-1", DateTime.UnixEpoch, out var result);

        // Answer and id are compared as one pair, so a right id with a wrong answer still fails.
        // The message carries the case and the id that came back.
        Assert.True((found, id) == (answer, result), what + ": " + result);
    }

    [Fact]
    public void An_in_game_pack_is_paid_and_reported()
    {
        // The pack costs 50 soft, so a start of 70 leaves the 20 checked below. The 10 in the same
        // check is the pack's own amount of hard currency.
        var world = new EconomyWorld(money: EconomyWorld.Money((Soft, 70)));
        var analytics = new Recorder(world);

        var pack = world.Player.Shop.BuyCurrency("gems-coins", Hard, analytics, "t-1");

        Assert.Equal((10, 20), (pack.Amount, world.Player.Wallet.GetCurrencyAmount(Soft)));
        Assert.Equal(["shop_hard gems-coins -50 soft"], analytics.Movements);
        // Paying with in-game money yields a movement but no event; the payment event belongs to
        // packs bought for real money, as the next test shows.
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void A_real_money_pack_records_one_payment_line_at_the_hard_dollar_price()
    {
        var world = new EconomyWorld();
        var analytics = new Recorder(world);

        world.Player.Shop.BuyCurrency("gems-store", Hard, analytics, "t-9");

        var line = Assert.Single(analytics.Events);
        // The line is matched by its beginning because more properties follow the discount. The
        // resource share is looked up separately, wherever it stands in the line.
        Assert.StartsWith("payment_content transactionId=t-9 offer_type=bank offer_id=gems-store price_usd=4.99 resource=hard resource_amount=500 resource_type=hard discount=0 ", line);
        Assert.Contains("resource_share=1", line);
        // IsType demands exactly a boxed float, so a double or decimal of the same value would
        // fail. Single also makes the test fail if a second tracking action was registered or the
        // property appears twice.
        var value = Assert.IsType<float>(analytics.Sink.RegisteredActions.OfType<Veltrix.Domain.Analytics.TrackAnalyticsEventAction>().Single().Properties.Single(p => p.Key == "price_base_usd").Value);
        // The base price is 5, unlike the 4.99 in price_usd: two separate figures that must not be
        // swapped.
        Assert.Equal(5f, value, 3);
    }

    [Fact]
    public void Free_packs_are_taken_once_a_day_under_one_refresh_task()
    {
        // The profile starts with gems-free already taken, so buying it again must be refused,
        // while gems-free-2 is still open.
        var world = new EconomyWorld(profile: Bundle(("shop/free-items-bought", new[] { "gems-free" })));
        var shop = world.Player.Shop;
        var now = new DateTimeOffset(2026, 3, 4, 15, 0, 0, TimeSpan.Zero);

        var error = Assert.Throws<ArgumentException>(() => shop.BuyCurrency("gems-free", Hard, new Recorder(world), "t"));
        // The refresh falls on a local midnight, so the zone is fixed to UTC; otherwise the
        // expected time would hang on the machine that runs the test.
        using (LocalTime.Use(TimeZoneInfo.Utc))
        {
            shop.BuyCurrency("gems-free-2", Hard, new Recorder(world), "t");
            shop.ScheduleRefresh("gems-free-2", now);
            // The second call comes an hour later on the same day, at 16:00 after 15:00, and must
            // not add another task.
            shop.ScheduleRefresh("gems-free-2", now.AddHours(1));
        }

        Assert.StartsWith("Can't get free item with id = gems-free", error.Message);
        // The list of taken packs is not freed of duplicates: one purchase and two refresh calls
        // leave gems-free-2 in it twice, after the entry the profile began with.
        Assert.Equal(["gems-free", "gems-free-2", "gems-free-2"], world.Player.Profile.ShopFreeItemsBought);
        var task = Assert.Single(world.RawSchedule.CreateSnapshot().Tasks);
        // From 15:00 on 4 March the next midnight is 00:00 on 5 March, and both calls share that
        // one task.
        Assert.Equal(("shop/refresh-free-items", new DateTimeOffset(2026, 3, 5, 0, 0, 0, TimeSpan.Zero)), (task.Id.Value, task.ExecuteAt));
    }

    /// <summary>
    /// Each row holds a purchase as a delegate, because the shop and recorder exist only once the
    /// test has built its world. The last column is the beginning of the expected message, not the
    /// whole of it.
    /// </summary>
    public static TheoryData<string, Func<Shop, Recorder, object?>, string> Refusals => new()
    {
        { "an in-game pack not affordable", static (s, a) => s.BuyCurrency("gems-coins", Hard, a, "t"), "Not enough money to buy currency pack with id = gems-coins" },
        { "a pack of another currency", static (s, a) => s.BuyCurrency("gems-coins", Currency.ValueOf("gold"), a, "t"), "Unsupported currency type fot shop gold" },
        { "an unknown offer", static (s, a) => s.BuyOffer("nothing", Source.Shop, a, "t"), "Offer with id = nothing was not found" },
        { "an offer not affordable", static (s, a) => s.BuyOffer("knight-deal", Source.Shop, a, "t"), "Not enough money to buy offer with id = knight-deal" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Purchases_are_refused_before_anything_is_withdrawn(string what, Func<Shop, Recorder, object?> buy, string message)
    {
        // 20 soft is too little for either priced case: gems-coins costs 50 and knight-deal 30.
        // The other two rows fail before price matters, on the currency and on the unknown id.
        var world = new EconomyWorld(money: EconomyWorld.Money((Soft, 20)));

        // Assert.Throws accepts this exact exception type, so a subclass of ArgumentException
        // would fail the test.
        var error = Assert.Throws<ArgumentException>(() => buy(world.Player.Shop, new Recorder(world)));

        Assert.True(error.Message.StartsWith(message, StringComparison.Ordinal), what + ": " + error.Message);
        Assert.Equal(20, world.Player.Wallet.GetCurrencyAmount(Soft));
    }

    /// <summary>
    /// The player starts with exactly the price, 30 soft. Without a knight the balance goes 30 - 30
    /// + 5 = 5, the 5 being offer content; with one it goes 30 - 30 + 50 = 50, the compensation in
    /// place of the content.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 0)]
    [InlineData(true, 0, 50)]
    public void An_offer_is_compensated_only_for_a_player_who_owns_one_of_its_items(bool ownsKnight, int contentSoft, int compensationSoft)
    {
        var world = new EconomyWorld(items: ownsKnight ? [Item(1, "knight")] : [], money: EconomyWorld.Money((Soft, 30)));
        var analytics = new Recorder(world);

        var result = world.Player.Shop.BuyOffer("knight-deal", Source.Lobby, analytics, "t");

        Assert.Equal(contentSoft + compensationSoft, world.Player.Wallet.GetCurrencyAmount(Soft));
        Assert.Equal(ownsKnight, result is not OfferContentBought);
        // The purchase leaves the number of knights in the raw inventory as it was: the owner
        // keeps one and gets no second, and the other player still has none there at this point.
        Assert.Equal(ownsKnight ? 1 : 0, world.Player.Inventory.RawInventory.FindAllItems().Count(static i => i.BlueprintId.Value == "knight"));
        var offer = world.Player.Shop.Offers.FindById("knight-deal").Value;
        // Both outcomes count as a purchase: the offer is completed and its history grows by one,
        // compensated or not.
        Assert.True(offer.IsCompleted);
        Assert.Equal(1, offer.BuyHistory.ActionsCount);
        Assert.StartsWith("buy_offer knight-deal -30 soft", analytics.Movements[0]);
    }

    // The offers are made when first read, over the items the inventory held when the player was made: a change of the
    // inventory in between must not change which item backs an offer, or a state item granted meanwhile would be
    // taken up by an offer that the player of before left without one.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_offers_stand_on_the_items_held_when_the_player_was_made_whenever_they_are_first_read(bool heldBefore, bool readBeforeTheChange)
    {
        // The item has the offer's id as its blueprint id, which is what ties it to the offer. Its
        // buy/count of 2 shows up later as the offer's history.
        var world = new EconomyWorld(items: heldBefore ? [Item(4, "knight-deal", ("buy/count", 2))] : [], money: EconomyWorld.Money((Soft, 30)));
        CustomOffer Read() => world.Player.Shop.Offers.FindById("knight-deal").Value;
        // Reading here makes the offers before the inventory changes; leaving it null puts the
        // first read after the change.
        var early = readBeforeTheChange ? Read() : null;

        // Either the backing item goes away or one turns up that was not there. The new one has a
        // count of 5, so an offer that wrongly took it up would show 5 where 0 is expected.
        if (heldBefore)
            world.RawInventory.WithdrawItem(ItemId.ValueOf(4));
        else
            world.RawInventory.GrantItem(new ItemBlueprintId("knight-deal"), checkBlueprint: false).Attributes.Set("buy/count", 5);

        var offer = Read();
        // Without an early read this compares the offer with itself and passes; it says something
        // in the two cases that read first, where the same object must come back.
        Assert.Same(early ?? offer, offer);
        // An item id of -1 marks an offer that no item backs.
        Assert.Equal(heldBefore ? 4 : -1, offer.ItemId);
        Assert.Equal(heldBefore ? 2 : 0, offer.BuyHistory.ActionsCount);
        Assert.Same(offer, world.Player.Shop.Offers.Single(static o => o.Id.Value == "knight-deal"));
    }

    [Fact]
    public void An_offer_of_currencies_and_cards_never_asks_for_compensation()
    {
        // The player owns both a knight and a mage, so compensation would have a chance to arise
        // if owned items counted for this offer.
        var world = new EconomyWorld(items: [Item(1, "knight"), Item(2, "mage")], money: EconomyWorld.Money((Hard, 10)));

        var result = world.Player.Shop.BuyOffer("cards-deal", Source.Shop, new Recorder(world), "t");

        Assert.IsType<OfferContentBought>(result);
        Assert.Equal(5, world.Player.Inventory.GetCardsAmount(KnightCards));
    }

    [Fact]
    public void Offer_movements_name_the_store_SKU_of_a_store_offer()
    {
        var world = new EconomyWorld();
        var analytics = new Recorder(world);
        var shop = world.Player.Shop;

        // Both movements are created directly, without a purchase, so the lines show the kind and
        // the offer but no price.
        shop.CreateOfferResourceMovement(shop.Offers.FindById("starter").Value, Source.Shop, analytics);
        shop.CreateOfferCompensationResourceMovement(shop.Offers.FindById("knight-deal").Value, analytics);

        Assert.Equal(["shop_offer starter", "compensation_offer knight-deal"], analytics.Movements);
        // A store offer's transaction is named by its SKU with the capitals kept, although the SKU
        // test finds the same offer by "store.gems". The compensated offer's transaction goes by
        // the offer id.
        Assert.Equal(["Store.Gems", "knight-deal"],
            analytics.Sink.RegisteredActions.OfType<Veltrix.Domain.Analytics.ResourceMovement>().Select(static m => m.Transaction.Id.Value));
    }

    /// <summary>
    /// The reads are delegates, so a failing lookup surfaces in its own case and not while the
    /// table is built. A missing attribute, a currency without a price, an unknown stackable and a
    /// null stackable all have to give 0 rather than throw.
    /// </summary>
    public static TheoryData<string, Func<float>, float> StackablePrices => new()
    {
        { "a dollar price", static () => StackableExtensions.GetStackableDollarPrice(EconomyFixture.Catalog, Talent), 0.5f },
        { "no full soft price", static () => StackableExtensions.GetStackableSoftPrice(EconomyFixture.Catalog, KnightCards, full: true), 0f },
        { "a full soft price", static () => StackableExtensions.GetStackableFullPrice(EconomyFixture.Catalog, Talent, Soft), 7f },
        { "a daily-deal price in hard", static () => StackableExtensions.GetStackablePriceForDailyDeal(EconomyFixture.Catalog, KnightCards, Hard), 2f },
        { "a daily-deal price in another currency", static () => StackableExtensions.GetStackablePriceForDailyDeal(EconomyFixture.Catalog, KnightCards, Currency.ValueOf("gold")), 0f },
        { "a full price in another currency", static () => StackableExtensions.GetStackableFullPrice(EconomyFixture.Catalog, Talent, Currency.ValueOf("gold")), 0f },
        { "a stackable the catalog lacks", static () => StackableExtensions.GetStackableHardDirectPrice(EconomyFixture.Catalog, Veltrix.Domain.Model.StackableItems.StackableItemId.ValueOf("none")), 0f },
        { "an ads currency's daily limit", static () => StackableExtensions.GetAdsCurrencyDailyLimit(EconomyFixture.Catalog.RawCatalog.FindStackableItem(AdTicket).Value), 2f },
        { "no stackable's daily limit", static () => StackableExtensions.GetAdsCurrencyDailyLimit(null), 0f },
    };

    [Theory]
    [MemberData(nameof(StackablePrices))]
    public void Stackable_prices_read_their_attributes_with_zero_defaults(string what, Func<float> read, float expected)
    {
        // The tolerance absorbs float rounding; the case text is the failure message, since the
        // bare numbers would not tell which read went wrong.
        Assert.True(Math.Abs(expected - read()) < 1e-6, what);
    }

    [Fact]
    public void A_rarity_spelled_in_another_case_is_none()
    {
        // Rarity text that does not match exactly gives None instead of an exception, so a
        // misspelled catalog entry passes quietly.
        Assert.Equal(Rarity.None, StackableExtensions.GetStackableRarity(EconomyFixture.Catalog, Talent));
        Assert.Equal(["ad_ticket"], StackableExtensions.FindStackableByTag(EconomyFixture.Catalog, "ads_currency").Select(static s => s.Id.Value));
    }
}
