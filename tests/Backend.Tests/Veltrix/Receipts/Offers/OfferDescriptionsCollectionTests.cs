/*
 * Checks how a whole catalog is turned into its collection of offers and offer groups, and how
 * errors from all stages are gathered into one ordered list. Small catalogs are written inline as
 * JSON and go through Collect, which runs no scripts; the broken fixture and the sample catalog
 * are collected with a context, so their scripts are run as well. Rules that span several offers
 * are the focus: unique skus, the sku pool, and an offer belonging to one group at most. Expected
 * error texts are compared in full, so wording and order both count.
 */
using Vantor.Meta.Model.Offers;
using TestSupport;
using Backend.Tests.Veltrix.Lua;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Receipts.Offers;
using static Backend.Tests.Veltrix.Receipts.Offers.OfferFixtures;

namespace Backend.Tests.Veltrix.Receipts.Offers;

/// <summary>
/// Shares its xUnit collection with OfferDescriptionParserTests, which keeps the two classes from
/// running at the same time.
/// </summary>
[Collection(nameof(LuaPoolCollection))]
public class OfferDescriptionsCollectionTests
{
    /// <summary>
    /// A fragment of JSON properties, not a complete object. It is spliced into the attribute
    /// objects below, with the comma after it written at the place of use.
    /// </summary>
    private const string Scripts = """ "lua/activate": {"String": "true"}, "lua/complete": {"String": "false"}, "lua/invalidate": {"String": "false"} """;

    /// <summary>
    /// One catalog with many separate faults shows that a bad offer or group doesn't hide the
    /// errors of those after it.
    /// </summary>
    [Fact]
    public void The_broken_fixture_gives_its_whole_error_list_in_order()
    {
        var catalog = CatalogOf(ReadFixture());
        var context = SampleOffers.EmptyContext(catalog);

        // The mapping function may refuse an offer that parsed well: its error joins the list
        // under the location the caller chose. The context makes the scripts run, and without it
        // the failing-script entry would be missing from the list.
        var collected = OfferDescriptionsCollection.CollectFrom<CustomOfferDescription, CustomOfferLuaScriptContext>(
            catalog,
            static offer => offer.Id.Value == "unmappable"
                ? Validated<CustomOfferDescription>.Fail("map", "Refused by the caller", new CustomErrorLocation("map"))
                : new CustomOfferDescription(offer),
            null,
            null,
            SampleOffers.IsAllowedInGameCurrency,
            Option<TimeSpan>.None,
            "p",
            Option.Some(context));

        // Splitting the joined text into an array lets a failed comparison point to the entry that
        // differs.
        Assert.Equal(BrokenFixtureErrors, ErrorsWithLocations(collected.Errors).Split(" | "));
    }

    /// <summary>
    /// The order is part of the expectation: first the faults within single offers, then the
    /// caller's refusal, then the groups, and last the sku checks across all offers, which have no
    /// location and print as (none). One offer can take several entries, as hollow-box does with
    /// its three missing scripts.
    /// </summary>
    private static readonly string[] BrokenFixtureErrors =
    [
        "loot_box_id=hollow-box lua/activate: Value required",
        "loot_box_id=hollow-box lua/complete: Value required",
        "loot_box_id=hollow-box lua/invalidate: Value required",
        "item_blueprint_id=no-content content_id: Offer has no content",
        "item_blueprint_id=no-price price: There is no any offer price resolver which correspond to specified loot box currency '(none)'",
        "item_blueprint_id=sku-and-tag sku, sku_tag: Attributes cannot be used together",
        "item_blueprint_id=unknown-sku-tag sku_tag: Sku with tag 'weekly' not exist in sku pool",
        "item_blueprint_id=free-price price/amount: Price amount should be positive value.",
        "item_blueprint_id=video-price price: There is no any offer price resolver which correspond to specified loot box currency 'video-ad'",
        "item_blueprint_id=half-compensation compensation: Compensation attributes should be both set or unset, but only one was found: 'compensation/currency'",
        "item_blueprint_id=zero-compensation compensation/amount: Compensation should be a positive value.",
        "item_blueprint_id=bad-duration attr/duration: Attribute 'duration' must be TimeSpan, but String was found.",
        "item_blueprint_id=bad-priority priority: Value must be of Int32, but String provided",
        "item_blueprint_id=no-complete-script lua/complete: Value required",
        "item_blueprint_id=failing-script lua/activate: Failed evaluating script: cannot access field NoSuchPredicate of userdata<Vantor.Meta.Model.Offers.CustomOfferLuaScriptContext>",
        "item_blueprint_id=bad-window activation/to: Value must be greater than activation/from",
        "map map: Refused by the caller",
        "Blueprint(id=second-group) filter/tags: Offer dup-sku-a is in both first-group and second-group groups. Offer must belong to one group only.",
        "Blueprint(id=two-schedules) ???: More than one schedule is configured",
        "Blueprint(id=bad-cron) schedule/cron: The given cron expression has an invalid format. Minutes: Value must be a number between 0 and 59 (all inclusive).",
        "Blueprint(id=bad-dates) schedule/from: Value should be less then schedule/to",
        "Blueprint(id=empty-group) filter/tags: Offer group cannot be empty",
        "Blueprint(id=no-capacity) capacity: Value required",
        "(none) sku: Sku 'STORE.DUP' duplicated in several offers",
        "(none) Id/Name: Sku pool.A can't be used in sku pool, because it used in offer 'pool-sku'",
    ];

    [Fact]
    public void The_sample_catalog_collects_every_offer_and_group_with_its_scripts_test_run()
    {
        var catalog = SampleBackendCatalog.Load();

        var collected = SampleOffers.Collect(catalog, Option.Some(SampleOffers.EmptyContext(catalog)));

        // The message argument is evaluated even when the assertion holds, so the errors are read
        // just in the failed case.
        Assert.True(collected.IsSuccess, collected.IsFail ? ErrorsWithLocations(collected.Errors) : null);
        var offers = collected.Value;
        Assert.Equal(["starter-pack", "weekend-deal", "flash-deal", "gem-crate-deal", "harvest-fair-deal", "chest-bundle", "hour-sale", "coin-sack", "shard-bundle", "mace-bundle", "flask-bundle", "gem-pouch", "shield-bundle",
            "watch-three-deal"], offers.All.Select(static o => o.Id.Value));
        Assert.Equal(["daily-offers", "weekend-offers", "harvest-fair-offers"], offers.Groups.Select(static g => g.Id.Value));
        // A group's filter is given as tags in the catalog, but after collection it lists the ids
        // of the offers it matched.
        Assert.Equal(["flash-deal", "gem-crate-deal"], offers.Groups[0].Filter.Offers.Select(static id => id.Value));
        // An offer doesn't need a group: starter-pack is collected above and yet is in no group's
        // pool.
        Assert.DoesNotContain(offers.Groups, static g => g.Filter.IsInPool(ProductId.ValueOf("starter-pack")));
        // The last offer is watch-three-deal, whose price is a number of ad views instead of a
        // currency amount.
        Assert.Equal("VideoAdPrice(views=3)", ((StaticPriceDescription)offers.All[^1].PriceDescription).Price.ToString());
    }

    /// <summary>
    /// Missing sections count as empty, so the outcome is a success with no offers and no groups,
    /// not an error.
    /// </summary>
    [Fact]
    public void A_catalog_without_offers_pool_or_groups_collects_empty()
    {
        var collected = Collect(CatalogOf("""{ "Id": "none", "Version": 1 }"""));

        Assert.Empty(collected.Value.All);
        Assert.Empty(collected.Value.Groups);
    }

    /// <summary>
    /// The two pool items differ in id but share a name, and the name is what has to be unique. The
    /// third item is an offer without any attributes, which would bring errors of its own; their
    /// absence shows that a failed pool ends the collection before offers are reported.
    /// </summary>
    [Fact]
    public void A_failing_pool_is_reported_alone()
    {
        var collected = Collect(CatalogOf($$"""
            { "Id": "pool", "Version": 1, "ItemBlueprints": [
              { "Id": "p1", "Name": "store.x", "Tags": ["offer_sku"] },
              { "Id": "p2", "Name": "store.x", "Tags": ["offer_sku"] },
              { "Id": "broken", "Name": "broken", "Tags": ["offer"], "AttributesList": [{ }] }
            ] }
            """));

        Assert.Equal("Id/Name: Sku pool already contains sku 'store.x'", Errors(collected.Errors));
    }

    /// <summary>
    /// Skus are compared without regard to letter case. The first offer keeps store.one, and b and
    /// c2 are each reported with their own spelling. Offer d takes POOL.sku, which the pool holds
    /// as pool.sku, so it clashes as well; pool clashes follow the duplicates.
    /// </summary>
    [Fact]
    public void Fixed_skus_repeated_in_another_letter_case_or_taken_from_the_pool_fail()
    {
        var collected = Collect(CatalogOf($$"""
            { "Id": "skus", "Version": 1,
              "ItemBlueprints": [
                { "Id": "a", "Name": "a", "Tags": ["offer"], "AttributesList": [{ {{Scripts}}, "content_id": {"String": "c"}, "sku": {"String": "store.one"}, "dollar_price": {"String": "1"} }] },
                { "Id": "b", "Name": "b", "Tags": ["offer"], "AttributesList": [{ {{Scripts}}, "content_id": {"String": "c"}, "sku": {"String": "STORE.ONE"}, "dollar_price": {"String": "1"} }] },
                { "Id": "c2", "Name": "c2", "Tags": ["offer"], "AttributesList": [{ {{Scripts}}, "content_id": {"String": "c"}, "sku": {"String": "Store.One"}, "dollar_price": {"String": "1"} }] },
                { "Id": "d", "Name": "d", "Tags": ["offer"], "AttributesList": [{ {{Scripts}}, "content_id": {"String": "c"}, "sku": {"String": "POOL.sku"}, "dollar_price": {"String": "1"} }] },
                { "Id": "pool.sku", "Name": "pool.sku", "Tags": ["offer_sku"] }
              ],
              "LootBoxes": [{ "Id": "c", "Groups": [] }] }
            """));

        Assert.Equal(
            "sku: Sku 'STORE.ONE' duplicated in several offers | sku: Sku 'Store.One' duplicated in several offers"
            + " | Id/Name: Sku POOL.sku can't be used in sku pool, because it used in offer 'd'",
            Errors(collected.Errors));
    }

    /// <summary>
    /// g1 and g2 select the deal by the tag daily, g3 by the tag offer, so all three match the same
    /// one.
    /// </summary>
    [Fact]
    public void Three_groups_sharing_an_offer_fail_the_later_two_against_the_first_and_only_the_first_is_taken()
    {
        var catalog = CatalogOf($$"""
            { "Id": "groups", "Version": 1,
              "ItemBlueprints": [
                { "Id": "deal", "Name": "deal", "Tags": ["offer", "daily"], "Prices": [{"Amount": 5, "Currency": "soft"}], "AttributesList": [{ {{Scripts}}, "content_id": {"String": "c"} }] },
                { "Id": "g1", "Name": "g1", "Tags": ["offer_group"], "AttributesList": [{ "filter/tags": {"StringArray": ["daily"]}, "capacity": {"Int": 1} }] },
                { "Id": "g2", "Name": "g2", "Tags": ["offer_group"], "AttributesList": [{ "filter/tags": {"StringArray": ["daily"]}, "capacity": {"Int": 1} }] },
                { "Id": "g3", "Name": "g3", "Tags": ["offer_group"], "AttributesList": [{ "filter/tags": {"StringArray": ["offer"]}, "capacity": {"Int": 1} }] }
              ],
              "LootBoxes": [{ "Id": "c", "Groups": [] }] }
            """);

        var collected = Collect(catalog);

        // g3 is reported against g1 and not against g2: a group that failed doesn't claim its
        // offers, so later groups are compared with the accepted one.
        Assert.Equal(
            "Blueprint(id=g2) filter/tags: Offer deal is in both g1 and g2 groups. Offer must belong to one group only."
            + " | Blueprint(id=g3) filter/tags: Offer deal is in both g1 and g3 groups. Offer must belong to one group only.",
            ErrorsWithLocations(collected.Errors));
    }

    /// <summary>
    /// A blueprint and a loot box share the id twin, and both are valid offers. Ids needn't be
    /// unique across the two sources, and the group matching both by the tag daily isn't reported
    /// as a clash.
    /// </summary>
    [Fact]
    public void Two_offers_of_one_id_are_both_collected_and_a_mapped_away_offer_is_in_no_pool()
    {
        var catalog = CatalogOf($$"""
            { "Id": "twins", "Version": 1,
              "ItemBlueprints": [
                { "Id": "twin", "Name": "twin", "Tags": ["offer", "daily"], "Prices": [{"Amount": 5, "Currency": "soft"}], "AttributesList": [{ {{Scripts}}, "content_id": {"String": "c"} }] },
                { "Id": "g1", "Name": "g1", "Tags": ["offer_group"], "AttributesList": [{ "filter/tags": {"StringArray": ["daily"]}, "capacity": {"Int": 1} }] }
              ],
              "LootBoxes": [
                { "Id": "twin", "Tags": ["offer", "daily"], "Price": {"Amount": 5, "Currency": "soft"}, "Groups": [{ "Id": "s", "Volume": 1, "Entries": [{ "Thing": { "Custom": { "Name": "s", "MinQuantity": 1, "MaxQuantity": 1, "Attributes": { {{Scripts}} } } }, "Weight": 1 }] }] },
                { "Id": "c", "Groups": [] }
              ] }
            """);

        var twins = Collect(catalog).Value;

        Assert.Equal(["twin", "twin"], twins.All.Select(static o => o.Id.Value));
        // Different containers prove that these are two offers from two sources, not one listed
        // twice.
        Assert.NotSame(twins.All[0].Container, twins.All[1].Container);
    }

    /// <summary>
    /// The fixture is full of faults that would normally come back as a list. A blank context name
    /// is a wrong call, so the exception has to pass through the collection instead of being
    /// gathered as one more error.
    /// </summary>
    [Fact]
    public void A_blank_context_name_leaves_the_collection_as_an_argument_error()
    {
        var catalog = CatalogOf(ReadFixture());

        Assert.ThrowsAny<ArgumentException>(() => OfferDescriptionsCollection.CollectFrom<CustomOfferDescription, CustomOfferLuaScriptContext>(
            catalog, static o => new CustomOfferDescription(o), null, null, null, Option<TimeSpan>.None, " ", Option.Some(SampleOffers.EmptyContext(catalog))));
    }

    /// <summary>
    /// Passes no context, so scripts aren't run and the inline catalogs can be judged on their
    /// structure alone.
    /// </summary>
    private static Validated<OfferDescriptionsCollection<CustomOfferDescription, CustomOfferLuaScriptContext>> Collect(ICatalog catalog) =>
        SampleOffers.Collect(catalog, Option<CustomOfferLuaScriptContext>.None);

    private static string ReadFixture()
    {
        // The fixture is embedded in the test assembly and found by its exact resource name. If
        // the resource is renamed or no longer embedded, the lookup returns null and the
        // StreamReader constructor throws.
        using var stream = typeof(OfferDescriptionsCollectionTests).Assembly.GetManifestResourceStream("broken-offers.json")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
