/*
 * Exercises an offer's life for one player: reading its state, buying it, being compensated for
 * owned content, and recording history. Most tests create an OfferPlayer with a chosen wallet and
 * inventory, get one offer through the Offer helper, call Buy, and then check wallet, items and
 * result type. Catalog and descriptions are shared static data, while balances and items belong to
 * the player made in the test. The time-point switch is global state, so the test that turns it on
 * must turn it off again even when it fails.
 */
using Vantor.Meta.Model.Offers;
using TestSupport;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Offers;
using static Backend.Tests.Veltrix.Receipts.Offers.OfferFixtures;

namespace Backend.Tests.Veltrix.Receipts.Offers;

/// <summary>
/// The player's offers over the sample catalog, its starter pack holding an owned item. The history's time-point
/// switch is process-wide, so only this class turns it on.
/// </summary>
public class OfferTests
{
    /// <summary>
    /// Must stay above Descriptions: static initializers run in textual order, and Descriptions is
    /// collected from this catalog.
    /// </summary>
    private static readonly Catalog Sample = WithOwnedItemInStarterPack();

    private static readonly OfferDescriptionsCollection<CustomOfferDescription, CustomOfferLuaScriptContext> Descriptions =
        SampleOffers.Collect(Sample, Option<CustomOfferLuaScriptContext>.None).Value;

    /// <summary>
    /// Holds in any test order because xUnit runs the tests of one class one after another and the
    /// history test resets the switch in a finally block.
    /// </summary>
    [Fact]
    public void With_nothing_assigned_the_setup_gives_paid_currency_no_resolver_and_no_time_points()
    {
        Assert.Same(CurrencySource.Paid, OffersSetup.CurrencySource);
        Assert.Null(OffersSetup.OpenResolver);
        Assert.False(OffersSetup.TrackHistoryTimePoints);
    }

    /// <summary>
    /// The price is 150 soft, so 200 leaves 50, and the content brings 10 hard and the shield.
    /// Reading the offer's state beforehand creates no item; the buy does, under the offer's own
    /// id, with its type, the complete flag and a buy count of 1.
    /// </summary>
    [Fact]
    public void An_offer_without_item_reads_as_new_and_its_first_buy_pays_grants_and_creates_the_completed_item()
    {
        var player = new OfferPlayer(Sample, soft: 200);
        var offer = Offer(player, "starter-pack");

        Assert.Equal((false, false, 0, 0), (offer.IsCompleted, offer.IsActive, offer.BuyHistory.ActionsCount, offer.ActivationsHistory.ActionsCount));
        Assert.True(offer.ActivatedAt.IsEmpty);
        Assert.Empty(player.Inventory.FindAllItems());

        Assert.True(offer.Buy(out var result));

        Assert.Equal(50, player.Wallet[Soft]);
        Assert.Equal(10, player.Wallet[Hard]);
        var bought = Assert.IsType<OfferContentBought>(result);
        Assert.Equal(["oak-shield"], bought.LootBoxOpenResult.Items.Select(static i => i.BlueprintId.Value));
        var item = Assert.Single(player.Inventory.FindAllItems(), static i => i.BlueprintId.Value == "starter-pack");
        Assert.Equal(
            [("offer", true, 1)],
            [(item.Attributes.GetOptional("__type").Value.AsString(), item.Attributes.GetOptional("complete").Value.AsBool(), item.Attributes.GetOptional("buy/count").Value.AsInt())]);
        Assert.True(offer.IsCompleted);
        Assert.False(offer.IsActive);
    }

    /// <summary>
    /// A null flag means the key is absent, which reads the same as false. A true flag makes the
    /// offer completed and not active, whether or not it has an activation time.
    /// </summary>
    public static TheoryData<bool?, bool, bool, bool> States => new()
    {
        // "complete", "activated_at" present, active, completed
        { null, false, false, false },
        { null, true, true, false },
        { false, true, true, false },
        { true, true, false, true },
        { true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void An_offer_is_active_when_activated_and_not_completed(bool? complete, bool activated, bool active, bool completed)
    {
        var attributes = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        // The pattern fails on null, so the key is left out instead of being stored with an empty
        // value.
        if (complete is { } flag)
            attributes["complete"] = flag;
        if (activated)
            attributes["activated_at"] = new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);
        var player = new OfferPlayer(Sample, inventory: Holding(("weekend-deal", new ReadonlyBundle(attributes, copyOnWrite: false))));

        var offer = Offer(player, "weekend-deal");

        Assert.Equal((active, completed, activated), (offer.IsActive, offer.IsCompleted, offer.ActivatedAt.IsExists));
    }

    /// <summary>
    /// The wallet goes 200 - 150 + 50 = 100 soft, and the 50 is booked as paid currency because Buy
    /// is given no other source. Hard stays at 0 since the pack's content is not granted, yet the
    /// offer still gets its completed item and counts one buy.
    /// </summary>
    [Fact]
    public void An_offer_whose_content_is_owned_is_compensated_with_paid_currency_and_opens_no_loot_box()
    {
        var player = new OfferPlayer(Sample, soft: 200, inventory: Holding(("oak-shield", ReadonlyBundle.Empty)));
        var offer = Offer(player, "starter-pack");

        Assert.True(offer.Buy(out var result));

        var compensated = Assert.IsType<OfferContentCompensatedWithInGameCurrency>(result);
        Assert.Equal((50, "soft"), (compensated.Amount, compensated.Currency.Name));
        Assert.Equal(50, player.Wallet.GetAmountOf(CurrencySource.Paid, Soft));
        Assert.Equal(100, player.Wallet[Soft]);
        Assert.Equal(0, player.Wallet[Hard]);
        Assert.Equal(["oak-shield", "starter-pack"], player.Inventory.FindAllItems().Select(static i => i.BlueprintId.Value));
        Assert.True(offer.IsCompleted);
        Assert.Equal(1, offer.BuyHistory.ActionsCount);
    }

    /// <summary>
    /// Without a compensation movement both lines land on the purchase movement, in the order
    /// price, then compensation. With one, they are split. The source passed to Buy sets the source
    /// of the compensation: paid by default, farm in the second call.
    /// </summary>
    [Fact]
    public void The_compensation_is_tracked_on_its_own_movement_or_else_on_the_purchase_movement()
    {
        var shared = new RecordedMovement();
        var purchase = new RecordedMovement();
        var compensation = new RecordedMovement();

        Assert.True(Offer(new OfferPlayer(Sample, soft: 200, inventory: Holding(("oak-shield", ReadonlyBundle.Empty))), "starter-pack").Buy(out _, resourceMovement: shared));
        Assert.True(Offer(new OfferPlayer(Sample, soft: 200, inventory: Holding(("oak-shield", ReadonlyBundle.Empty))), "starter-pack")
            .Buy(out _, CurrencySource.Farm, resourceMovement: purchase, compensationResourceMovement: compensation));

        Assert.Equal(["out 150 soft", "in 50 soft paid"], shared.Lines);
        Assert.Equal(["out 150 soft"], purchase.Lines);
        Assert.Equal(["in 50 soft farm"], compensation.Lines);
    }

    /// <summary>
    /// The offer costs 120, so the balance of 80 shows that the withdrawal comes before the
    /// compensation check throws. The offer is not marked completed, because that step is never
    /// reached.
    /// </summary>
    [Fact]
    public void A_needed_compensation_that_is_not_configured_fails_after_the_price_was_withdrawn()
    {
        var player = new OfferPlayer(Sample, soft: 200, inventory: Holding(("oak-shield", ReadonlyBundle.Empty)));
        var offer = Offer(player, "harvest-fair-deal");

        var failure = Assert.Throws<VeltrixException>(() => offer.Buy(out _));

        Assert.Equal("Value of IsCompensationRequired is true for offer Offer(id=harvest-fair-deal), but compensation is not configured", failure.Message);
        Assert.Equal(80, player.Wallet[Soft]);
        Assert.False(offer.IsCompleted);
    }

    /// <summary>
    /// 100 soft cannot cover the price of 150. The empty event list shows that the funds check
    /// comes before the first write, so neither wallet nor inventory was touched.
    /// </summary>
    [Fact]
    public void A_short_wallet_fails_the_buy_before_anything_changed()
    {
        var player = new OfferPlayer(Sample, soft: 100);
        var offer = Offer(player, "starter-pack");

        Assert.Throws<NotEnoughFunds>(() => offer.Buy(out _));

        Assert.Equal(100, player.Wallet[Soft]);
        Assert.Empty(player.Inventory.FindAllItems());
        Assert.Empty(player.Context.RegisteredEvents);
    }

    /// <summary>
    /// The price is a store SKU, so the 10 soft stay as they were and the 120 hard come from the
    /// content.
    /// </summary>
    [Fact]
    public void An_in_app_offer_takes_nothing_from_the_wallet_and_grants_its_content()
    {
        var player = new OfferPlayer(Sample, soft: 10);
        var offer = Offer(player, "weekend-deal");

        Assert.Equal("vantor.weekend_deal", offer.Sku.Value);
        Assert.True(offer.Buy(out var result));

        Assert.IsType<OfferContentBought>(result);
        Assert.Equal((10, 120), (player.Wallet[Soft], player.Wallet[Hard]));
    }

    /// <summary>
    /// With 500 soft the funds check passes, so the failure comes from the withdrawal itself. That
    /// the message names the wallet, not the bundle, shows the price is taken before the offer's
    /// item is written.
    /// </summary>
    [Fact]
    public void On_a_read_only_player_the_buy_fails_at_its_first_write()
    {
        var inventory = new InventoryUnion(Sample, InventorySnapshot.Empty);
        var wallet = new WalletUnion(new WalletSnapshot(new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Soft)] = 500 }));
        var offers = SampleOffers.ForPlayer(Descriptions, new OfferPlayer(Sample).Profile, wallet, inventory);
        var offer = offers.FindById("starter-pack").Value;

        Assert.False(offer.IsCompleted);
        Assert.Equal("Can't mutate readonly wallet.", Assert.Throws<VeltrixException>(() => offer.Buy(out _)).Message);
        Assert.Equal("Can't mutate readonly bundle.", Assert.Throws<VeltrixException>(() => offer.IsCompleted = true).Message);
    }

    /// <summary>
    /// The count is written with the switch on or off, but the times under "name/number/time" need
    /// it on. Enumeration runs from the newest number down and stops at the first missing time:
    /// with activate/2/time removed, number 3 is returned and number 1 is not reached.
    /// </summary>
    [Fact]
    public void The_history_counts_every_action_and_writes_times_only_while_the_switch_is_on()
    {
        var bundle = new BundleUnion(new DetachedBundle());
        var history = new OfferHistory("buy", bundle);
        var times = Enumerable.Range(1, 3).Select(static day => new DateTimeOffset(2026, 5, day, 12, 0, 0, TimeSpan.FromHours(2))).ToArray();

        foreach (var time in times)
            history.RegisterActionTime(time);

        Assert.Equal(3, history.ActionsCount);
        Assert.Empty(history);
        Assert.True(bundle.GetOptional("buy/1/time").IsEmpty);

        // Shares the bundle with the "buy" history but has its own prefix, so its numbering starts
        // at 1 again.
        var tracked = new OfferHistory("activate", bundle);
        OffersSetup.TrackHistoryTimePoints = true;
        try
        {
            foreach (var time in times)
                tracked.RegisterActionTime(time);
        }
        finally
        {
            // The switch is process-wide; left on, it would break the test that expects it off by
            // default.
            OffersSetup.TrackHistoryTimePoints = false;
        }

        Assert.Equal([times[2], times[1], times[0]], tracked);
        bundle.Remove("activate/2/time");
        Assert.Equal([times[2]], tracked);
        Assert.Throws<NotSupportedException>(() => tracked.GetEnumerator().Reset());
    }

    /// <summary>
    /// Builds a new collection on every call. What a buy changes is kept in the player's wallet and
    /// inventory, so a later call for the same player starts from that state.
    /// </summary>
    private static CustomOffer Offer(OfferPlayer player, string id) =>
        SampleOffers.ForPlayer(Descriptions, player.Profile, player.Wallet, player.Inventory).FindById(id).Value;

    /// <summary>
    /// Item ids follow argument order from 1, so two entries get ids 1 and 2, and the snapshot's
    /// own id argument is 2 as well. A blueprint may be given twice, which the duplicate-item tests
    /// rely on; other test classes use this helper too.
    /// </summary>
    internal static InventorySnapshot Holding(params (string Blueprint, IReadonlyBundle Attributes)[] items) =>
        new(
            ItemId.ValueOf(items.Length),
            items.Select((item, i) => new ItemSnapshot(ItemId.ValueOf(i + 1), ItemBlueprintId.ValueOf(item.Blueprint), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), item.Attributes)),
            null);

    /// <summary>
    /// Writes each tracked movement as one line of text, so a test can compare amounts, currencies
    /// and order at once. The income overload with a source adds the source name, while the outcome
    /// overload leaves its source out.
    /// </summary>
    private sealed class RecordedMovement : IResourceMovementAnalyticsAction
    {
        public List<string> Lines { get; } = [];

        public AnalyticsActionCustomProperties Properties => default;

        public IAnalyticsAction TrackIncome(int amount, Currency currency) => Add("in " + amount + " " + currency.Name);

        public IAnalyticsAction TrackIncome(int amount, Currency currency, CurrencySource source) => Add("in " + amount + " " + currency.Name + " " + source.Name);

        public IAnalyticsAction TrackOutcome(int amount, Currency currency, CurrencySource source) => Add("out " + amount + " " + currency.Name);

        public IAnalyticsAction TrackOutcome(SpentMoney spentMoney) => Add("out " + spentMoney.Amount + " " + spentMoney.Currency.Name);

        public IAnalyticsAction TrackIncome(Resource resource) => Add("in " + resource);

        public IAnalyticsAction TrackOutcome(Resource resource) => Add("out " + resource);

        /// <summary>
        /// Returns the recorder itself because the tracking methods have to hand back an analytics
        /// action.
        /// </summary>
        private RecordedMovement Add(string line)
        {
            Lines.Add(line);
            return this;
        }
    }
}
