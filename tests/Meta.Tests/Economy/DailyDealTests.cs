/*
 * Checks how daily deal slots are drawn, priced, rebalanced, bought and rescheduled. World gives
 * the player one inventory item per slot, a test runs an operation of Player.DailyDeals, and Slot
 * turns the resulting state into one line of text to compare. New slots are empty, so tests that
 * buy must call RefreshSlots first. Prices follow from the card prices, the DailyDeals settings
 * and the boxes in EconomyFixture.
 */
using System.Text.Json;
using Vantor.Meta.Model;
using Vantor.Meta.Model.InventoryItems;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Economy.EconomyFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Economy;

public sealed class DailyDealTests
{
    /// <summary>
    /// Item ids follow this order, from 1. deal-cards stands before deal-cards-2, and both draw
    /// from the same box, so the first gets its only good.
    /// </summary>
    private static readonly string[] Slots = ["deal-cards", "deal-cards-2", "deal-coins", "deal-free", "deal-locked", "deal-huge", "deal-sword"];

    /// <summary>
    /// deal-locked starts as bought, so a refresh that wrongly touched it would show by losing that
    /// mark. Without money given, the wallet holds 10 hard and 100 soft.
    /// </summary>
    private static EconomyWorld World(IReadonlyBundle? profile = null, Veltrix.Domain.Model.Wallets.WalletSnapshot? money = null, Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog? catalog = null) =>
        new(profile: profile, items: Slots.Select(static (slot, i) => Item(i + 1, slot, slot == "deal-locked" ? [("IsBought", true)] : [])),
            money: money?.Money ?? EconomyWorld.Money((Hard, 10), (Soft, 100)), catalog: catalog);

    /// <summary>
    /// An empty slot has no content id to print, which is why the expected texts have two spaces
    /// after "Undefined".
    /// </summary>
    private static string Slot(EconomyWorld world, string id)
    {
        var slot = world.Player.Inventory.FindDailyDeal(id).Value;
        var content = ItemsUtilities.GetDailyDealContent(slot);
        var price = ItemsUtilities.GetDailyDealPrice(slot);
        return $"{content.Type} {content.Id} {content.Amount} for {price.Amount} {price.Currency.Name}{(ItemsUtilities.GetDailyDealIsBought(slot) ? " bought" : "")}";
    }

    /// <summary>
    /// Price is amount times unit price: 3 knight cards at 2 make 6 hard, and 3 sword cards at 0.01
    /// make 0.03, charged as 1. deal-cards-2 stays empty because its only good is already on offer.
    /// deal-huge stays empty too: 5 bow cards at 1e9 make 5e9, more than an int can hold.
    /// </summary>
    public static TheoryData<string, string> Refreshed => new()
    {
        { "deal-cards", "Stackable knight_cards 3 for 6 hard" },
        { "deal-cards-2", "Undefined  0 for 0 undefined" },
        { "deal-coins", "Currency soft 30 for 30 soft" },
        { "deal-free", "Currency hard 2 for 0 undefined" },
        { "deal-locked", "Undefined  0 for 0 undefined bought" },
        { "deal-huge", "Undefined  0 for 0 undefined" },
        { "deal-sword", "Stackable sword_cards 3 for 1 hard" },
    };

    [Theory]
    [MemberData(nameof(Refreshed))]
    public void A_refresh_draws_and_prices_every_unlocked_slot(string slot, string expected)
    {
        var world = World();

        world.Player.DailyDeals.RefreshSlots();

        Assert.Equal(expected, Slot(world, slot));
    }

    /// <summary>
    /// The box offers both goods at once. Mage cards have a HardPrice but no SoftPrice, so a soft
    /// slot moves on to the coins, while a hard slot takes 3 cards at 2 = 6 hard.
    /// </summary>
    public static TheoryData<string, string> PassedOver => new()
    {
        // The slot's paying currency over a box of mage cards (a hard price only) and coins: what the slot sells.
        { "soft", "Currency soft 30 for 30 soft" },
        { "hard", "Stackable mage_cards 3 for 6 hard" },
    };

    [Theory]
    [MemberData(nameof(PassedOver))]
    public void A_good_without_a_daily_deal_price_in_the_slots_currency_is_passed_over_for_one_with(string currency, string expected)
    {
        // The slot's blueprint exists only in this extended catalog, so the world must be built
        // over it too.
        var world = new EconomyWorld(items: [Item(1, "deal-mage")], catalog: WithItems(Deal("deal-mage", 1, "InGame", currency, "deal-mage-box")));

        world.Player.DailyDeals.RefreshSlots();

        Assert.Equal(expected, Slot(world, "deal-mage"));
    }

    /// <summary>
    /// The limit counts draw attempts, the first included: at 0 nothing is drawn and unlocked slots
    /// stay empty.
    /// </summary>
    [Fact]
    public void Without_rerolls_every_draw_is_empty()
    {
        var world = World(catalog: With(("DailyDeals/MaxRerollCount", 0)));

        world.Player.DailyDeals.RefreshSlots();

        // deal-locked is left out because its text ends in "bought".
        Assert.All(Slots.Where(static s => s != "deal-locked"), slot => Assert.Equal("Undefined  0 for 0 undefined", Slot(world, slot)));
    }

    /// <summary>
    /// One purchase before makes the next the 2nd, which matches OverrideOpenNumber 2 and switches
    /// deal-cards to deal-soft-box. Its 30 soft cost 30 x 0.01 = 0.3 hard, charged as 1.
    /// </summary>
    [Fact]
    public void The_purchase_count_picks_the_next_draws_loot_box()
    {
        var world = World(Bundle(("daily-deals/history", JsonSerializer.Serialize(new Dictionary<string, int> { ["deal-cards"] = 1 }))));

        world.Player.DailyDeals.RefreshSlots();

        Assert.Equal("Currency soft 30 for 1 hard", Slot(world, "deal-cards"));
        // Refreshing doesn't advance the purchase count, and a slot missing from the history
        // counts as 0.
        Assert.Equal((1, 0), (world.Player.Profile.DailyDealsData.GetDailyDealsBuyAmount("deal-cards"), world.Player.Profile.DailyDealsData.GetDailyDealsBuyAmount("deal-coins")));
    }

    /// <summary>
    /// In the first two cases deal-cards-2 already holds the knight cards, so deal-cards, whose box
    /// has nothing else, ends empty; a bought slot blocks its content just as one on offer does. In
    /// the third, axe cards have no price in the catalog, so deal-coins draws its coins again.
    /// </summary>
    public static TheoryData<string, string, DailyDealContent, int, string, bool, string[]> Rebalanced => new()
    {
        // Case; the slot held before and its content, price and purchase; then deal-cards, deal-cards-2 and deal-coins.
        {
            "a slot on offer keeps its content at the price the catalog gives it", "deal-cards-2", new(DailyDealContentType.Stackable, "knight_cards", 3), 0, "undefined", false,
            ["Undefined  0 for 0 undefined", "Stackable knight_cards 3 for 6 hard", "Currency soft 30 for 30 soft"]
        },
        {
            "a bought slot stays as it was bought", "deal-cards-2", new(DailyDealContentType.Stackable, "knight_cards", 3), 1, "hard", true,
            ["Undefined  0 for 0 undefined", "Stackable knight_cards 3 for 1 hard bought", "Currency soft 30 for 30 soft"]
        },
        {
            "content the slot's currency prices no more is drawn again", "deal-coins", new(DailyDealContentType.Stackable, "axe_cards", 2), 0, "undefined", false,
            ["Stackable knight_cards 3 for 6 hard", "Undefined  0 for 0 undefined", "Currency soft 30 for 30 soft"]
        },
    };

    [Theory]
    [MemberData(nameof(Rebalanced))]
    public void A_rebalance_fills_the_empty_slots_with_content_not_shown_yet_and_prices_the_others_as_the_catalog_does(string why, string held,
        DailyDealContent content, int price, string currency, bool bought, string[] expected)
    {
        var world = World();
        var slot = world.Player.Inventory.FindDailyDeal(held).Value;
        // The state is written straight into the item, without a refresh, so the rebalance meets
        // exactly this one filled slot.
        ItemsUtilities.SetDailyDealsContent(slot, content);
        ItemsUtilities.SetDailyDealsPrice(slot, price, Veltrix.Domain.Model.Currency.ValueOf(currency));
        ItemsUtilities.SetDailyDealsIsBought(slot, bought);

        world.Player.DailyDeals.CheckLevelAndRebalance();

        Assert.True(expected.SequenceEqual([Slot(world, "deal-cards"), Slot(world, "deal-cards-2"), Slot(world, "deal-coins")]),
            why + ": " + string.Join(" | ", Slot(world, "deal-cards"), Slot(world, "deal-cards-2"), Slot(world, "deal-coins")));
    }

    [Fact]
    public void A_bought_slot_is_paid_and_marked()
    {
        var world = World();
        world.Player.DailyDeals.RefreshSlots();
        var analytics = new Recorder(world);

        var content = world.Player.DailyDeals.BuyDailyDeal("deal-cards", analytics, new DailyDealContent(DailyDealContentType.Stackable, "knight_cards", 3));

        Assert.Equal("Stackable knight_cards 3 for 6 hard bought", Slot(world, "deal-cards"));
        // 10 - 6 = 4 hard are left.
        Assert.Equal((4, "knight_cards"), (world.Player.Wallet.GetCurrencyAmount(Hard), content.Id));
        // Both the type and the transaction are "daily_deals", so the slot id isn't part of the
        // movement.
        Assert.Equal(["daily_deals daily_deals -6 hard"], analytics.Movements);
    }

    [Fact]
    public void A_free_slot_is_bought_without_the_wallet()
    {
        var world = World(money: Veltrix.Domain.Model.Wallets.WalletSnapshot.Empty);
        world.Player.DailyDeals.RefreshSlots();

        // DailyDealContent.Default asks for no particular content: the purchase goes through
        // although the slot holds 2 hard.
        world.Player.DailyDeals.BuyDailyDeal("deal-free", new Recorder(world), DailyDealContent.Default);

        Assert.Equal("Currency hard 2 for 0 undefined bought", Slot(world, "deal-free"));
    }

    /// <summary>
    /// The locked slot is also marked bought, yet the level message comes out, so the level is
    /// checked first. The sword case passes the content check with an Undefined type, which shows
    /// that id and amount are compared but the type is not.
    /// </summary>
    public static TheoryData<string, string, DailyDealContent, string> Refusals => new()
    {
        { "another content", "deal-cards", new(DailyDealContentType.Stackable, "knight_cards", 4), "daily deal with content [knight_cards 4] is out of stock" },
        { "a slot above the level", "deal-locked", DailyDealContent.Default, "daily deal is locked by level" },
        { "an unknown slot", "deal-none", DailyDealContent.Default, "daily deal with id = deal-none isn't found" },
        { "a slot bought already", "deal-coins", DailyDealContent.Default, "daily deal has been bought" },
        { "a price not affordable", "deal-sword", new(DailyDealContentType.Undefined, "sword_cards", 3), "Not enough funds: 1 hard require but 0 was found." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Purchases_are_refused_before_the_wallet_or_slot_change(string what, string slot, DailyDealContent wanted, string message)
    {
        var world = World(money: new(EconomyWorld.Money((Soft, 100))));
        world.Player.DailyDeals.RefreshSlots();
        // Sets up the case of a slot bought already and fixes the balance the refusals must keep:
        // 100 - 30 = 70 soft. The 30 soft sold aren't added by this call.
        world.Player.DailyDeals.BuyDailyDeal("deal-coins", new Recorder(world), DailyDealContent.Default);

        var error = Assert.ThrowsAny<Veltrix.Common.VeltrixException>(() => world.Player.DailyDeals.BuyDailyDeal(slot, new Recorder(world), wanted));

        Assert.True(message == error.Message, what + ": " + error.Message);
        Assert.Equal(70, world.Player.Wallet.GetCurrencyAmount(Soft));
        // Compares exact types: amount 4 marks the out of stock case, deal-sword the missing
        // funds, and the rest share DailyDealsException.
        Assert.Equal(wanted.Amount == 4 ? typeof(OutOfStockException) : slot == "deal-sword" ? typeof(NotEnoughFunds) : typeof(DailyDealsException), error.GetType());
    }

    /// <summary>
    /// The refresh hours are 6 and 18. At exactly 06:00 the answer is already 18:00, and after
    /// 18:00 it is 06:00 of the next day.
    /// </summary>
    public static TheoryData<string, string> RefreshTimes => new()
    {
        { "05:59", "2026-03-04 06:00" },
        { "06:00", "2026-03-04 18:00" },
        { "18:30", "2026-03-05 06:00" },
    };

    [Theory]
    [MemberData(nameof(RefreshTimes))]
    public void The_next_refresh_is_the_first_local_hour_after_now(string localNow, string expected)
    {
        // A fixed offset of three hours without daylight saving, so local hours differ from UTC in
        // the same way on any machine.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus-three", TimeSpan.FromHours(3), "plus-three", "plus-three");
        var now = new DateTimeOffset(DateTime.Parse("2026-03-04 " + localNow, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(3));
        var world = World();

        using (LocalTime.Use(zone))
        {
            var at = world.Player.DailyDeals.CalculateExecuteAt(now);
            world.Player.DailyDeals.ScheduleRefresh(now);
            // Twenty hours on, the next refresh would be a later one. The assertions below expect
            // a single task still at the first time, so scheduling again neither adds nor moves
            // it.
            world.Player.DailyDeals.ScheduleRefresh(now.AddHours(20));

            Assert.Equal(new DateTimeOffset(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(3)), at);
            Assert.Equal(at, Assert.Single(world.RawSchedule.CreateSnapshot().Tasks).ExecuteAt);
        }
    }

    /// <summary>
    /// Stackable content raises the card count to 3, while currency content changes nothing here:
    /// soft stays at the starting 100.
    /// </summary>
    [Fact]
    public void Only_stackable_content_is_granted_here()
    {
        var world = World();

        world.Player.DailyDeals.GrantContent(new DailyDealContent(DailyDealContentType.Stackable, "knight_cards", 3), null);
        world.Player.DailyDeals.GrantContent(new DailyDealContent(DailyDealContentType.Currency, "soft", 30), null);

        Assert.Equal((3, 100), (world.Player.Inventory.GetCardsAmount(KnightCards), world.Player.Wallet.GetCurrencyAmount(Soft)));
    }
}
