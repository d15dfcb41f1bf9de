/*
 * Checks how ad placements are extracted from catalog items and how a price paid in watched video
 * ads counts its views. The placement tests build a small catalog from blueprints, run it through
 * Extract, and compare both the resulting placement and the errors, since extraction records
 * errors and carries on. The price tests use a stub offer whose bundle holds the view count, and a
 * stub provider that throws if inventory or wallet is read. Describe turns a placement into one
 * line of text, so a whole definition is compared at once.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Offers;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class AdsPlacementTests
{
    /// <summary>
    /// A complete set of required attributes. Rows override one by appending the same name after
    /// it, and the expected results rely on the later value winning.
    /// </summary>
    private static readonly (string, BundleValue)[] Sound = [("IsAvailable", true), ("Currency", "ad_ticket"), ("LootBoxId", "ad-box"), ("Cooldown", "30m")];

    /// <summary>
    /// An option belongs to hub when its id starts with "hub_option", so hub_option_daily counts
    /// while hubx_option and hub_optio don't. A decline cooldown that is absent shows as "-", but
    /// an unreadable one gives an error and 00:00:00. For a repeated key the first value, 3, stays
    /// and 9 is reported; an option without a value is reported yet still listed as 0. Errors are
    /// compared in order, so the sequence in which attributes are read matters.
    /// </summary>
    public static TheoryData<string, ItemBlueprint[], string, string[]> Placements => new()
    {
        { "options by prefix, the bare prefix included",
            [Placement("hub", Sound), OptionItem("hub_option", "MinLevel", 3), OptionItem("hub_option_daily", "DailyLimit", 5),
             OptionItem("hubx_option", "IgnoreBattle", 1), OptionItem("other_option", "BattlesNumber", 2), OptionItem("hub_optio", "LossesNumber", 4)],
            "hub True ad_ticket ad-box 00:30:00 - DailyLimit=5,MinLevel=3", [] },
        { "a decline cooldown", [Placement("hub", [.. Sound, ("CooldownDecline", "2h")])], "hub True ad_ticket ad-box 00:30:00 02:00:00 ", [] },
        { "an empty decline cooldown", [Placement("hub", [.. Sound, ("CooldownDecline", "")])], "hub True ad_ticket ad-box 00:30:00 00:00:00 ",
            ["Blueprint(id=hub) cooldowndecline: Can't convert value of cooldowndecline from 'String' to 'TimeSpan'."] },
        { "a decline cooldown of another kind", [Placement("hub", [.. Sound, ("CooldownDecline", true)])], "hub True ad_ticket ad-box 00:30:00 00:00:00 ",
            ["Blueprint(id=hub) cooldowndecline: Attribute 'cooldowndecline' must be TimeSpan, but Boolean was found."] },
        { "a blank currency names no item", [Placement("hub", [.. Sound, ("Currency", " ")])], "hub True - ad-box 00:30:00 - ",
            ["Blueprint(id=hub) currency: Property is missing."] },
        { "the required attributes", [Placement("hub", [("LootBoxId", 5)])], "hub False - - 00:00:00 - ",
            [
                "Blueprint(id=hub) isavailable: Property is missing.",
                "Blueprint(id=hub) lootboxid: Expected property type is System.String. Actual Int32.",
                "Blueprint(id=hub) currency: Property is missing.",
                "Blueprint(id=hub) cooldown: Property is missing.",
            ] },
        { "a repeated option key and one without a key are left out and extraction goes on",
            [Placement("hub", Sound), OptionItem("hub_option_a", "MinLevel", 3), OptionItem("hub_option_b", "MinLevel", 9), OptionItem("hub_option_c", null, 1),
             OptionItem("hub_option_d", "DailyLimit", null)],
            "hub True ad_ticket ad-box 00:30:00 - DailyLimit=0,MinLevel=3",
            [
                "Blueprint(id=hub_option_b) optionkey: Duplicate option key 'MinLevel'",
                "Blueprint(id=hub_option_c) optionkey: Property is missing.",
                "Blueprint(id=hub_option_d) optionvalue: Property is missing.",
            ] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placement_with_its_options_and_cooldowns(string name, ItemBlueprint[] items, string expected, string[] errors)
    {
        // The name only labels the row; this check gives the parameter a use in the body.
        Assert.False(string.IsNullOrEmpty(name));
        var (config, registered) = Extract(items);

        Assert.Equal(expected, Describe(config.FindAdsPlacement("hub")));
        // A faulty item must still leave a placement to describe, so rows with errors check both
        // the text and the full error list.
        Assert.Equal(errors, registered);
    }

    [Fact]
    public void An_unknown_id_finds_the_default_and_a_placement_opens_through_its_overrides()
    {
        // An override item carries no attribute naming its placement; the link is in the start of
        // its id, as in shop_override_first for shop.
        var (config, errors) = Extract(
            Placement("hub", Sound),
            Placement("shop", [.. Sound, ("LootBoxId", "shop-box")]),
            Item("shop_override_first", "ads_placement_override", ("LootBoxId", "welcome-box"), ("OverrideOpenNumber", 1)),
            Item("hub_override_fifth", "ads_placement_override", ("LootBoxId", "bonus-box"), ("OverrideEveryOpen", 5)));

        Assert.Empty(errors);
        Assert.Equal(["hub", "shop"], config.AdsPlacements.ToArray().Select(static p => p.Id));
        // Lookup is case-sensitive, and a miss returns the shared default with an empty id and
        // IsAvailable false, so callers get a definition and not null.
        var missing = config.FindAdsPlacement("HUB");
        Assert.Equal(("", false), (missing.Id, missing.IsAvailable));
        Assert.Equal(AdsPlacementsConfig.DefaultDefinition, missing);
        var shop = config.FindAdsPlacement("shop");
        // Open number 1 matches the override for that one opening, and the second falls back to
        // the placement's own box.
        Assert.Equal(["welcome-box", "shop-box"], new[] { shop.GetLootBoxId(1), shop.GetLootBoxId(2) });
        var hub = config.FindAdsPlacement("hub");
        // An override for every fifth open applies at 5 and again at 10, while open 4 still gives
        // the placement's own box.
        Assert.Equal(["ad-box", "bonus-box", "bonus-box"], new[] { hub.GetLootBoxId(4), hub.GetLootBoxId(5), hub.GetLootBoxId(10) });
    }

    [Fact]
    public void A_video_ad_price_is_paid_by_its_views_and_counts_again_from_each_activation()
    {
        var price = new OfferVideoAdPrice(3);
        var offer = new PricedOffer(price);
        var context = new OfferProcessingContext(offer, Nobody.Instance, Nobody.Instance, Nobody.Instance);

        // Each call counts one view and returns true once the price is met, so with three views
        // needed the third call is the first to succeed. The fourth still succeeds, and the count
        // read below remains 3.
        Assert.Equal([false, false, true, true], new[] { price.Withdraw(context, null), price.Withdraw(context, null), price.Withdraw(context, null), price.Withdraw(context, null) });
        Assert.Equal((3, 0), (OfferVideoAdPrice.GetViewsCount(offer.BackedBundle), price.MissingViewsCount(offer)));
        // Has to be asked before OnActivate, which resets the views this answer is about.
        Assert.False(((IOfferPrice)price).IsRestrictsActivation(context));

        ((IOfferPrice)price).OnActivate(context);

        // Activation clears the views in the offer's bundle, so the next purchase needs all three
        // again: one more view returns false and leaves two missing.
        Assert.Equal((0, 3), (OfferVideoAdPrice.GetViewsCount(offer.BackedBundle), price.MissingViewsCount(offer)));
        Assert.False(price.Withdraw(context, null));
        Assert.Equal(2, price.MissingViewsCount(offer));
        Assert.True(price.SkuValue.IsEmpty);
        // A price can only be asked about an offer that carries it; a two-view price against this
        // three-view offer is refused. The runtime appends the parameter name to the message,
        // which is why it appears in the expected text.
        var other = Assert.Throws<ArgumentException>(() => new OfferVideoAdPrice(2).MissingViewsCount(offer));
        Assert.Equal(("offer", "Specified offer price does not correspond to checked price. (Parameter 'offer')"), (other.ParamName, other.Message));
        // Prices with the same number of views are equal as values, and the hash code is that
        // number itself.
        Assert.Equal(new OfferVideoAdPrice(3), price);
        Assert.Equal(3, price.GetHashCode());
    }

    /// <summary>
    /// Three outcomes are kept apart: a price in video ads, an error for an amount of zero or less,
    /// and "none" for other currencies or no price at all. The last of these is a success without a
    /// value and not a failure.
    /// </summary>
    public static TheoryData<string, int?, string> Prices => new()
    {
        { "video-ad", 3, "VideoAdPrice(views=3)" },
        { "video-ad", 1, "VideoAdPrice(views=1)" },
        { "video-ad", 0, "loot_box_id=x price/amount: Price amount should be positive value." },
        { "video-ad", -2, "loot_box_id=x price/amount: Price amount should be positive value." },
        { "usd", 3, "none" },
        { "soft", 3, "none" },
        { "", null, "none" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Only_a_price_in_video_ads_is_read_as_one(string currency, int? amount, string expected)
    {
        // A null amount stands for an item without a price, and the currency text is then never
        // parsed, which is why that row can leave it empty.
        var price = amount is { } value ? Option.Some(new Price(value, Currency.ValueOf(currency))) : Option<Price>.None;

        var read = OfferVideoAdPrice.ReadFrom(price, new CustomErrorLocation("loot_box_id=x"));

        // Failure is tested first because errors and a value are alternatives; only a successful
        // read is asked whether it found a price.
        var actual = read.IsFail
            ? string.Join(" | ", read.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage))
            : read.Value.TryGetValue(out var found) ? found.ToString()! : "none";
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Errors are collected from the root after extraction, so any recorded while the root was
    /// built from the catalog are returned with them.
    /// </summary>
    private static (AdsPlacementsConfig Config, string[] Errors) Extract(params ItemBlueprint[] items)
    {
        var root = CatalogExtractor.FromCatalog(MakeCatalog(items), DefinitionRegistry.Create());
        AdsPlacementsConfigExtractor.Extract(root, out var config);
        return (config, [.. root.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage)]);
    }

    private static ItemBlueprint Placement(string id, (string, BundleValue)[] attributes) => Item(id, "ads_placement", attributes);

    /// <summary>
    /// A null key or value leaves the attribute out entirely, so extraction reports it as missing
    /// and not as having the wrong type.
    /// </summary>
    private static ItemBlueprint OptionItem(string id, string? key, int? value)
    {
        var attributes = new List<(string, BundleValue)>();
        if (key is not null)
            attributes.Add(("OptionKey", key));
        if (value is { } v)
            attributes.Add(("OptionValue", v));
        return Item(id, "ads_placement_option", [.. attributes]);
    }

    /// <summary>
    /// Absent values print as "-", and options are sorted by ordinal key so their order in the
    /// catalog doesn't matter. A placement without options ends in a space, because the empty list
    /// is still joined as the last part.
    /// </summary>
    private static string Describe(AdsPlacementDefinition placement) =>
        string.Join(" ", placement.Id, placement.IsAvailable, placement.AdsCurrency?.Value ?? "-", placement.LootBoxId is "" ? "-" : placement.LootBoxId,
            placement.Cooldown, placement.CooldownDecline?.ToString() ?? "-",
            string.Join(",", placement.Options.OrderBy(static o => o.Key, StringComparer.Ordinal).Select(static o => o.Key + "=" + o.Value)));

    /// <summary>
    /// The smallest offer a price can work on: it returns the price it was given, which is what
    /// MissingViewsCount checks against.
    /// </summary>
    private sealed class PricedOffer(IOfferPrice price) : IOffer
    {
        public ProductId Id { get; } = ProductId.ValueOf("watch-deal");

        public Option<string> Sku => Option<string>.None;

        public IOfferPrice Price => price;

        public IReadOnlyCollection<Tag> Tags => [];

        public bool IsActive => true;

        public bool IsCompleted => false;

        /// <summary>
        /// Created once per offer and kept, because the views are counted in this bundle; a new
        /// bundle on each read would lose them between calls.
        /// </summary>
        public BundleUnion BackedBundle { get; } = new(new DetachedBundle());

        public void SetOffersCollection(IOffersCollection collection)
        {
        }
    }

    /// <summary>Providers a video-ad price never reaches: it counts in the offer's own attributes.</summary>
    private sealed class Nobody : IProfileProvider, IInventoryProvider, IWalletProvider
    {
        public static readonly Nobody Instance = new();

        /// <summary>
        /// Throwing makes a price that starts to read the inventory fail the test at once, where an
        /// empty result could hide it.
        /// </summary>
        public InventoryUnion GetRawInventory() => throw new NotSupportedException();

        public WalletUnion GetRawWallet() => throw new NotSupportedException();
    }
}
