/*
 * Tests offer prices and compensations, from reading attributes to moving money in a player's
 * wallet. The theories feed attribute text to OfferDescriptionParser and compare a one-line
 * summary of the value or errors. The facts build prices, compensations and sku pools directly and
 * check withdrawal, granting, lookup and equality. StubOffer stands in where only an offer's item
 * bundle and active state matter, and OfferPlayer supplies a fresh wallet for each test that
 * spends or grants.
 */
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Receipts.Offers;
using static Backend.Tests.Veltrix.Receipts.Offers.OfferFixtures;

namespace Backend.Tests.Veltrix.Receipts.Offers;

public class OfferPriceTests
{
    /// <summary>
    /// Both entries carry "flash", so that tag alone does not settle on one sku; the offer's own
    /// item has to name it. No entry has "weekly", which the failing row relies on.
    /// </summary>
    private static readonly SkuPool Pool = new([
        new SkuPoolEntry("pool.a", [Tag.ValueOf("offer_sku"), Tag.ValueOf("flash")]),
        new SkuPoolEntry("pool.b", [Tag.ValueOf("offer_sku"), Tag.ValueOf("flash")]),
    ]);

    /// <summary>
    /// Describe recognises this price by reference, so the custom reader must return this very
    /// instance for a row to read "custom".
    /// </summary>
    private static readonly OfferInGameCurrencyPrice CustomPrice = new(7, Currency.ValueOf("video-ad"), 0, 0);

    /// <summary>
    /// Rows append the quoted currency name, or '(none)' when the catalog gives no price.
    /// </summary>
    private const string NoResolver = "price: There is no any offer price resolver which correspond to specified loot box currency ";

    /// <summary>
    /// The rows pin down precedence. A custom price wins even over conflicting sku attributes, then
    /// sku prices are tried, then the in-game price. Without dollar_price the sku attributes are
    /// passed over, so "sku=s1, sku_tag=flash" with "100 soft" still costs 100 soft. With
    /// dollar_price, an unknown tag is an error and does not fall back to the catalog's price. The
    /// price/currency attribute leaves the catalog's soft price unchanged.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Prices => new()
    {
        // attributes, the catalog's price, allowed currencies ("-" for no predicate), custom reader, the outcome
        { "sku=s1, dollar_price=1.99", "", "-", "absent", "in-app s1 $1.99 0/0" },
        { "sku=s1", "", "-", "absent", NoResolver + "'(none)'" },
        { "sku=s1, sku_tag=flash, dollar_price=1.99", "", "-", "absent", "sku, sku_tag: Attributes cannot be used together" },
        { "sku=s1, sku_tag=flash", "100 soft", "soft", "absent", "in-game 100 soft 0/0" },
        { "sku_tag=FLASH, dollar_price=0.99, offer_discount_percent=#20", "", "-", "absent", "pool flash $0.99 0/20" },
        { "sku_tag=weekly, dollar_price=0.99", "100 soft", "soft", "absent", "sku_tag: Sku with tag 'weekly' not exist in sku pool" },
        { "", "0 soft", "soft", "absent", "price/amount: Price amount should be positive value." },
        { "", "10 hard", "soft", "absent", NoResolver + "'hard'" },
        { "", "10 soft", "-", "absent", NoResolver + "'soft'" },
        { "price_discount_percent=#50, offer_discount_percent=#10", "100 soft", "soft", "absent", "in-game 100 soft 50/10" },
        { "price/currency=hard", "100 soft", "soft,hard", "absent", "in-game 100 soft 0/0" },
        { "sku=s1, dollar_price=1.99, price_discount_percent=half", "", "-", "absent", "price_discount_percent: Value must be of Int32, but String provided" },
        { "sku=#5, dollar_price=1.99", "", "-", "absent", "sku: Value must be of String, but Int32 provided" },
        { "sku=s1, sku_tag=nowhere, dollar_price=1.99", "", "-", "price", "custom" },
        { "sku=s1, dollar_price=1.99", "", "-", "none", "in-app s1 $1.99 0/0" },
        { "sku=s1, dollar_price=1.99", "", "-", "fail", "video: Not watchable" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_first_price_kind_that_applies_gives_the_price_or_its_exact_error(
        string attributes,
        string catalogPrice,
        string allowed,
        string custom,
        string expected)
    {
        // "-" passes no predicate at all, and then no in-game currency is accepted: "10 soft" ends
        // in the resolver error.
        Func<Currency, bool>? isAllowed = allowed == "-" ? null : currency => allowed.Split(',').Contains(currency.Name);
        // A reader has three outcomes: a price ends the search, none lets the built-in kinds be
        // tried, and a failure is returned even where a valid sku price exists. "absent" passes
        // null.
        Func<Option<Price>, IReadonlyBundle, IErrorLocation, Validated<Option<IOfferPrice>>>? reader = custom switch
        {
            "price" => (_, _, _) => Option.Some<IOfferPrice>(CustomPrice),
            "none" => (_, _, _) => Option<IOfferPrice>.None,
            "fail" => (_, _, location) => Validated<Option<IOfferPrice>>.Fail("video", "Not watchable", location),
            _ => null,
        };

        var price = OfferDescriptionParser.GetPrice(PriceOf(catalogPrice), Attributes(attributes), Here, Pool, reader, isAllowed);

        Assert.Equal(expected, price.IsFail ? Errors(price.Errors) : Describe(price.Value));
        // The same location object must reach each error. The "fail" reader uses the location it
        // is handed, so this also proves the parser passes Here on.
        Assert.All(price.IsFail ? price.Errors : [], static e => Assert.Same(Here, e.Location));
    }

    /// <summary>
    /// Type errors on both keys are reported together, while a lone key yields one error naming the
    /// key that was found. In the last row Attributes trims the trailing space, leaving an empty
    /// currency that counts as present but is rejected as "Value required".
    /// </summary>
    public static TheoryData<string, string> Compensations => new()
    {
        { "", "none" },
        { "compensation/amount=#50, compensation/currency=Soft", "50 soft" },
        { "compensation/amount=#5, compensation/currency=tokens", "5 tokens" },
        { "compensation/currency=soft", "compensation: Compensation attributes should be both set or unset, but only one was found: 'compensation/currency'" },
        { "compensation/amount=#5", "compensation: Compensation attributes should be both set or unset, but only one was found: 'compensation/amount'" },
        { "compensation/amount=#0, compensation/currency=soft", "compensation/amount: Compensation should be a positive value." },
        { "compensation/amount=lots, compensation/currency=#3", "compensation/amount: Value must be of Int32, but String provided | compensation/currency: Value must be of String, but Int32 provided" },
        { "compensation/amount=#5, compensation/currency= ", "compensation/currency: Value required" },
    };

    [Theory]
    [MemberData(nameof(Compensations))]
    public void A_compensation_needs_both_keys_and_a_positive_amount(string attributes, string expected)
    {
        var compensation = OfferDescriptionParser.GetCompensation(Attributes(attributes), Here, null);

        // "none" also covers a compensation of any other kind, so an unexpected type would fail
        // the rows that expect an amount.
        var outcome = compensation.IsFail
            ? Errors(compensation.Errors)
            : compensation.Value.TryGetValue(out var found) && found is OfferInGameCurrencyCompensation c ? c.Amount + " " + c.Currency.Name : "none";
        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void A_custom_compensation_reader_wins_and_when_it_finds_none_the_in_game_one_is_read()
    {
        var mine = new OfferInGameCurrencyCompensation(3, Hard);
        var attributes = Attributes("compensation/amount=#50, compensation/currency=soft");

        var custom = OfferDescriptionParser.GetCompensation(attributes, Here, (_, _) => Option.Some<IOfferCompensation>(mine));
        var fallback = OfferDescriptionParser.GetCompensation(attributes, Here, (_, _) => Option<IOfferCompensation>.None);

        // Identity shows that the reader's object is passed through untouched. The fallback is
        // built by the parser, so it can only be compared by value.
        Assert.Same(mine, custom.Value.Value);
        Assert.Equal(new OfferInGameCurrencyCompensation(50, Soft), fallback.Value.Value);
    }

    [Fact]
    public void An_in_game_price_withdraws_its_whole_amount_whatever_the_discount_and_a_short_wallet_fails_unchanged()
    {
        // With 150 soft, the first withdrawal takes the full 100 despite the 50 percent discount
        // and leaves 50. The second needs 100 again, throws, and must leave the 50 in place.
        var player = new OfferPlayer(SampleBackendCatalog.Load(), soft: 150);
        var context = new OfferProcessingContext(new StubOffer(), player.Profile, player.Inventory, player.Wallet);
        var price = new OfferInGameCurrencyPrice(100, Soft, priceDiscountPercent: 50, offerDiscountPercent: 0);

        Assert.True(price.Withdraw(context, null));
        Assert.Equal(50, player.Wallet[Soft]);
        Assert.Throws<NotEnoughFunds>(() => price.Withdraw(context, null));
        Assert.Equal(50, player.Wallet[Soft]);
        // An in-app price reports success without touching the wallet.
        Assert.True(new OfferInAppPrice("s", "1", 0, 0).Withdraw(context, null));
        Assert.Equal(50, player.Wallet[Soft]);
    }

    [Fact]
    public void A_compensation_grants_its_amount_and_hands_out_one_result_object()
    {
        // The player starts with no hard currency, so the final 80 comes only from the two grants
        // of 40.
        var player = new OfferPlayer(SampleBackendCatalog.Load());
        var context = new OfferProcessingContext(new StubOffer(), player.Profile, player.Inventory, player.Wallet);
        var compensation = new OfferInGameCurrencyCompensation(40, Hard);

        var first = compensation.Grant(context, CurrencySource.Paid, null);
        var second = compensation.Grant(context, CurrencySource.Paid, null);

        // The result object is shared between grants, yet each call still credits the wallet. Its
        // amount is that of one grant, 40, not the running total.
        Assert.Same(first, second);
        Assert.Equal((40, "hard"), (((OfferContentCompensatedWithInGameCurrency)first).Amount, ((OfferContentCompensatedWithInGameCurrency)first).Currency.Name));
        Assert.Equal(80, player.Wallet.GetAmountOf(CurrencySource.Paid, Hard));
    }

    [Fact]
    public void The_pool_takes_each_offer_sku_blueprint_refuses_an_exact_repeat_and_matches_skus_ignoring_case()
    {
        // p1 and p2 differ only in letter case and are both kept, although lookup ignores case. p3
        // lacks the offer_sku tag and must be left out.
        var catalog = CatalogOf("""
            { "Id": "pool", "Version": 1, "ItemBlueprints": [
              { "Id": "p1", "Name": "store.Gem_Pack", "Tags": ["offer_sku", "hard"] },
              { "Id": "p2", "Name": "store.gem_pack", "Tags": ["offer_sku"] },
              { "Id": "p3", "Name": "not-in-pool", "Tags": ["hard"] }
            ] }
            """);
        var repeated = CatalogOf("""
            { "Id": "pool", "Version": 1, "ItemBlueprints": [
              { "Id": "p1", "Name": "store.x", "Tags": ["offer_sku"] },
              { "Id": "p2", "Name": "store.x", "Tags": ["offer_sku"] }
            ] }
            """);

        var pool = SkuPool.Parse(catalog).Value;
        var failed = SkuPool.Parse(repeated);

        Assert.Equal(["store.Gem_Pack", "store.gem_pack"], pool.Entries.Select(static e => e.Sku));
        Assert.True(pool.Contains("STORE.GEM_PACK"));
        Assert.False(pool.Contains("not-in-pool"));
        Assert.True(pool.HasSku(Tag.ValueOf("HARD")));
        // The error is placed on the later blueprint, p2, because the first one already claimed
        // the sku.
        Assert.Equal("Blueprint(id=p2) Id/Name: Sku pool already contains sku 'store.x'", ErrorsWithLocations(failed.Errors));
    }

    [Fact]
    public void A_pool_price_is_the_sku_of_the_offer_item_and_gives_a_sku_only_while_the_offer_is_active()
    {
        var description = new SkuPoolPriceDescription(Pool, Tag.ValueOf("flash"), "0.99", 10, 20);
        var withSku = new StubOffer { Active = true };
        withSku.BackedBundle.Set(OfferConstants.Item.Sku, "pool.b");
        // This offer has a sku as well, so the empty result below can only come from its inactive
        // state.
        var inactive = new StubOffer();
        inactive.BackedBundle.Set(OfferConstants.Item.Sku, "pool.b");

        Assert.Equal(new OfferInAppPrice("pool.b", "0.99", 10, 20), description.GetPrice(withSku));
        // A new price is built on each call, so callers cannot rely on reference equality.
        Assert.NotSame(description.GetPrice(withSku), description.GetPrice(withSku));
        Assert.Equal("pool.b", description.GetSku(withSku).Value);
        Assert.True(description.GetSku(inactive).IsEmpty);
        // An active offer whose item has no sku is an exception rather than an empty result. The
        // message includes the offer's ToString text.
        var failure = Assert.Throws<VeltrixException>(() => description.GetPrice(new StubOffer { Active = true }));
        Assert.Equal("Backed item of offer Offer(id=stub) doesn't have 'sku' attribute", failure.Message);
    }

    [Fact]
    public void Prices_and_compensations_compare_by_value()
    {
        Assert.Equal(new OfferInAppPrice("a", "1", 2, 3), new OfferInAppPrice("a", "1", 2, 3));
        Assert.Equal(new OfferInAppPrice("a", "1", 2, 3).GetHashCode(), new OfferInAppPrice("a", "1", 2, 3).GetHashCode());
        // Sku comparison is case-sensitive here, unlike lookup in the pool. Currencies do ignore
        // case, so "SOFT" and "soft" must give equal hash codes.
        Assert.NotEqual(new OfferInAppPrice("a", "1", 2, 3), new OfferInAppPrice("A", "1", 2, 3));
        Assert.NotEqual(new OfferInAppPrice("a", "1", 2, 3), new OfferInAppPrice("a", "1", 2, 4));
        Assert.Equal(new OfferInGameCurrencyCompensation(5, Soft).GetHashCode(), new OfferInGameCurrencyCompensation(5, Currency.ValueOf("SOFT")).GetHashCode());
        Assert.NotEqual(new OfferInGameCurrencyCompensation(5, Soft), new OfferInGameCurrencyCompensation(5, Hard));
    }

    /// <summary>
    /// The CustomPrice arm must stay above the general in-game arm, which would otherwise match
    /// first and print "in-game 7 video-ad 0/0". The last arm prints the type name, so an
    /// unexpected kind is readable in the failed assertion.
    /// </summary>
    private static string Describe(IPriceDescription description) => description switch
    {
        StaticPriceDescription { Price: OfferInAppPrice p } => "in-app " + p.Sku + " $" + p.DollarPrice + " " + p.PriceDiscountPercent + "/" + p.OfferDiscountPercent,
        StaticPriceDescription { Price: OfferInGameCurrencyPrice p } when ReferenceEquals(p, CustomPrice) => "custom",
        StaticPriceDescription { Price: OfferInGameCurrencyPrice p } => "in-game " + p.Amount + " " + p.Currency.Name + " " + p.PriceDiscountPercent + "/" + p.OfferDiscountPercent,
        SkuPoolPriceDescription p => "pool " + p.SkuTag.Value + " $" + p.DollarPrice + " " + p.PriceDiscountPercent + "/" + p.OfferDiscountPercent,
        _ => description.GetType().Name,
    };
}

/// <summary>An offer over a detached bundle, for prices and compensations that only read its item and state.</summary>
internal sealed class StubOffer : IOffer
{
    public ProductId Id { get; } = ProductId.ValueOf("stub");

    public Option<string> Sku => Option<string>.None;

    /// <summary>
    /// Throws so that a test fails loudly if the code under test reads the offer's price.
    /// </summary>
    public IOfferPrice Price => throw new NotSupportedException();

    public IReadOnlyCollection<Tag> Tags => [];

    /// <summary>
    /// False unless set in the initializer, so a plain new StubOffer() is inactive.
    /// </summary>
    public bool Active { get; init; }

    public bool IsActive => Active;

    public bool IsCompleted => false;

    /// <summary>
    /// Each stub owns its bundle, so a sku set on one offer does not appear on another.
    /// </summary>
    public BundleUnion BackedBundle { get; } = new(new DetachedBundle());

    public void SetOffersCollection(IOffersCollection collection)
    {
    }

    /// <summary>
    /// The missing-sku test compares this text exactly as part of the exception message.
    /// </summary>
    public override string ToString() => "Offer(id=" + Id.Value + ")";
}
