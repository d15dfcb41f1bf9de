/*
 * Checks how one loot box or item blueprint is read into an offer description, or into the list of
 * its errors. Test data is written as short attribute text, which Bundle completes with working
 * scripts; Box and Blueprint wrap the result, and ParseBox and ParseBlueprint call the parser with
 * fixed settings. Describe then flattens the outcome to one string, so a table of rows can cover
 * successes and failures alike. Scripts run during parsing when a validation context is given,
 * which the two parse helpers don't do.
 */
using Vantor.Meta.Model.Offers;
using TestSupport;
using Backend.Tests.Veltrix.Lua;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Lua;
using Veltrix.Receipts.Offers;
using static Backend.Tests.Veltrix.Receipts.Offers.OfferFixtures;

namespace Backend.Tests.Veltrix.Receipts.Offers;

/// <summary>
/// xUnit doesn't run classes of the same collection in parallel, so these tests never overlap with
/// OfferDescriptionsCollectionTests, which is in it too.
/// </summary>
[Collection(nameof(LuaPoolCollection))]
public class OfferDescriptionParserTests
{
    /// <summary>
    /// The three scripts an offer can't do without. Bundle adds them, so a row has to mention a
    /// script just when it wants to drop or replace it.
    /// </summary>
    private const string Scripts = "lua/activate=true, lua/complete=false, lua/invalidate=false";

    private static readonly SkuPool NoPool = new([]);

    /// <summary>
    /// The one loot box that ParseBlueprint's lookup can find, under the id content.
    /// </summary>
    private static readonly LootBox Content = new(LootBoxId.ValueOf("content"), [Tag.ValueOf("bundle")], Option<Price>.None, []);

    /// <summary>
    /// In the attribute text a leading # marks a whole number and @ a date; anything else is a
    /// string, hence the type errors for "high" and "soon". An offer's own duration beats the
    /// default: "2d 12h" with a default of 01:00:00 gives 2.12:00:00. A blueprint needs a
    /// content_id that resolves, a loot box doesn't. Equal window bounds are refused just like
    /// reversed ones.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Offers => new()
    {
        // kind, attributes besides the scripts ("-key" drops a script), the catalog's price, default duration, the outcome
        { "box", "", "100 soft", "", "ok priority=0 duration= window=/" },
        { "blueprint", "content_id=content", "100 soft", "", "ok priority=0 duration= window=/" },
        { "blueprint", "", "100 soft", "", "content_id: Offer has no content" },
        { "blueprint", "content_id=missing", "100 soft", "", "content_id: Offer has no content" },
        { "blueprint", "content_id=content", "", "", "price: There is no any offer price resolver which correspond to specified loot box currency '(none)'" },
        { "box", "priority=#7, duration=2d 12h", "100 soft", "01:00:00", "ok priority=7 duration=2.12:00:00 window=/" },
        { "box", "", "100 soft", "01:00:00", "ok priority=0 duration=01:00:00 window=/" },
        { "box", "priority=high", "100 soft", "", "priority: Value must be of Int32, but String provided" },
        { "box", "duration=soon", "100 soft", "01:00:00", "attr/duration: Attribute 'duration' must be TimeSpan, but String was found." },
        { "box", "-lua/complete", "100 soft", "", "lua/complete: Value required" },
        { "box", "lua/activate=", "100 soft", "", "lua/activate: Value required" },
        { "box", "lua/activate=#1", "100 soft", "", "lua/activate: Value must be of String, but Int32 provided" },
        { "box", "activation/from=@2026-05-01T00:00:00", "100 soft", "", "ok priority=0 duration= window=2026-05-01/" },
        { "box", "activation/to=@2026-05-01T00:00:00", "100 soft", "", "ok priority=0 duration= window=/2026-05-01" },
        { "box", "activation/from=@2026-05-01T00:00:00, activation/to=@2026-05-01T00:00:00", "100 soft", "", "activation/to: Value must be greater than activation/from" },
        { "box", "activation/from=@2026-05-02T00:00:00, activation/to=@2026-05-01T00:00:00", "100 soft", "", "activation/to: Value must be greater than activation/from" },
        { "box", "activation/from=soon", "100 soft", "", "activation/from: Value must be of DateTime, but String provided" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void An_offer_reads_as_its_description_or_its_errors(string kind, string attributes, string catalogPrice, string defaultDuration, string expected)
    {
        var bundle = Bundle(attributes);
        // TimeSpan.Parse throws on text of zero length, so a row without a default duration is
        // turned into None first.
        var duration = defaultDuration.Length == 0 ? Option<TimeSpan>.None : Option.Some(TimeSpan.Parse(defaultDuration, System.Globalization.CultureInfo.InvariantCulture));

        var parsed = kind == "box"
            ? ParseBox(Box("deal", bundle, PriceOf(catalogPrice)), duration)
            : ParseBlueprint(Blueprint("Deal", bundle, PriceOf(catalogPrice)), duration);

        Assert.Equal(expected, Describe(parsed));
    }

    [Fact]
    public void One_offer_reports_every_fault_in_step_order_at_its_location()
    {
        // Attributes is called directly, not through Bundle, so the two unnamed scripts really are
        // missing and show up as errors.
        var bundle = Attributes("sku=only, priority=top, lua/complete=false, activation/from=@2026-05-02T00:00:00, activation/to=@2026-05-01T00:00:00");

        var parsed = ParseBlueprint(Blueprint("Broken-Deal", bundle, Option<Price>.None), Option<TimeSpan>.None);

        // Parsing doesn't stop at the first fault. The errors come in the order content, price,
        // priority, scripts, window, and the location carries the id in lower case although the
        // blueprint was given as Broken-Deal.
        Assert.Equal(
            "item_blueprint_id=broken-deal content_id: Offer has no content"
            + " | item_blueprint_id=broken-deal price: There is no any offer price resolver which correspond to specified loot box currency '(none)'"
            + " | item_blueprint_id=broken-deal priority: Value must be of Int32, but String provided"
            + " | item_blueprint_id=broken-deal lua/activate: Value required"
            + " | item_blueprint_id=broken-deal lua/invalidate: Value required"
            + " | item_blueprint_id=broken-deal activation/to: Value must be greater than activation/from",
            ErrorsWithLocations(parsed.Errors));
    }

    /// <summary>
    /// The first group has no entries and is passed over, settings comes next and supplies the
    /// attributes, and the 9 in the last group must not win over the 3.
    /// </summary>
    [Fact]
    public void A_loot_box_offer_is_its_own_content_and_reads_its_settings_from_the_first_group_with_an_entry()
    {
        var settings = Bundle("priority=#3");
        var lootBox = new LootBox(
            LootBoxId.ValueOf("Starter"),
            [Tag.ValueOf("offer"), Tag.ValueOf("starter")],
            PriceOf("100 soft"),
            [
                new LootBoxGroup(new LootBoxGroupId("empty"), Option<int>.None, 1, 1, []),
                Group("settings", settings),
                Group("ignored", Attributes("priority=#9")),
            ]);

        var offer = ParseBox(lootBox, Option<TimeSpan>.None).Value;

        Assert.Equal("starter", offer.Id.Value);
        Assert.Same(lootBox, offer.Container);
        // Reference equality shows that the entry's bundle is handed on as it is, neither copied
        // nor merged with the later group.
        Assert.Same(settings, offer.Attributes);
        Assert.Same(settings, OfferUtils.GetOfferAttributes(lootBox));
        Assert.Equal(lootBox.Tags, offer.Tags);
        Assert.Equal(3, offer.Priority);
        // The literal script "true" becomes a shared constant, so it needs no Lua session;
        // ParseBox passes none.
        Assert.Same(ConstantBoolScript<CustomOfferLuaScriptContext>.True, offer.ActivateScript);
        // Null tags and null groups are accepted and lead to the shared empty bundle instead of
        // null.
        Assert.Same(ReadonlyBundle.Empty, OfferUtils.GetOfferAttributes(new LootBox(LootBoxId.ValueOf("bare"), null, Option<Price>.None, null)));
    }

    /// <summary>
    /// Without an entry there is nowhere to read attributes from. Scripts are required and fail one
    /// by one, while a missing priority, duration or window adds no error.
    /// </summary>
    [Fact]
    public void A_loot_box_offer_without_entries_has_no_attributes_so_every_script_is_missing()
    {
        var lootBox = new LootBox(LootBoxId.ValueOf("hollow"), null, PriceOf("100 soft"), [new LootBoxGroup(new LootBoxGroupId("empty"), Option<int>.None, 1, 1, [])]);

        Assert.Equal(
            "lua/activate: Value required | lua/complete: Value required | lua/invalidate: Value required",
            Errors(ParseBox(lootBox, Option<TimeSpan>.None).Errors));
    }

    [Fact]
    public void Scripts_are_test_run_only_against_a_validation_context()
    {
        // The first script calls a member the context doesn't have, while the second is valid. A
        // single error in the tested run therefore shows that both were treated on their own
        // merits.
        var bundle = Attributes("lua/activate=p:NoSuchPredicate(), lua/complete=p:ActiveOffersCount() > 0, lua/invalidate=false");
        var context = SampleOffers.EmptyContext(SampleBackendCatalog.Load());
        using var session = LuaScriptSession.Get();

        // ParseBox passes no validation context, so even the script with the unknown member is
        // accepted here; the failure appears once a session and a context are supplied.
        var untested = ParseBox(Box("deal", bundle, PriceOf("100 soft")), Option<TimeSpan>.None);
        var tested = OfferDescriptionParser.Parse(Box("deal", bundle, PriceOf("100 soft")), NoPool, null, null, AllowSoft, Option<TimeSpan>.None, session, "p", Option.Some(context));

        Assert.True(untested.IsSuccess);
        var error = Assert.Single(tested.Errors);
        Assert.Equal("lua/activate", error.PropertyName);
        // Just the prefix is compared, because the rest of the message comes from the failed
        // evaluation.
        Assert.StartsWith("Failed evaluating script: ", error.ErrorMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_description_copied_from_another_shares_its_values()
    {
        // Both compensation attributes are set, since one alone is an error and the Value reads
        // below need a compensation to be present.
        var original = ParseBox(Box("deal", Bundle("compensation/amount=#5, compensation/currency=soft"), PriceOf("100 soft")), Option.Some(TimeSpan.FromHours(2))).Value;

        var copy = new OfferDescription<CustomOfferLuaScriptContext>(original);

        // The copy constructor takes over references, so both descriptions point to the same
        // price, container, script, compensation and attribute objects.
        Assert.Same(original.PriceDescription, copy.PriceDescription);
        Assert.Same(original.Container, copy.Container);
        Assert.Same(original.ActivateScript, copy.ActivateScript);
        Assert.Same(original.Compensation.Value, copy.Compensation.Value);
        Assert.Same(original.Attributes, copy.Attributes);
        Assert.Equal((original.Id, original.Duration, original.Priority), (copy.Id, copy.Duration, copy.Priority));
        Assert.Equal("Offer(id=deal)", copy.ToString());
    }

    /// <summary>
    /// Faults in catalog data come back as errors in the result, but a wrong call throws. The
    /// second offer has no price, which would normally be reported; the argument exception comes
    /// instead.
    /// </summary>
    [Fact]
    public void A_missing_offer_or_a_blank_context_name_is_misuse()
    {
        Assert.Equal("lootBox", Assert.Throws<ArgumentNullException>(() => ParseBox(null!, Option<TimeSpan>.None)).ParamName);
        Assert.Equal(
            "luaScriptContextName",
            Assert.ThrowsAny<ArgumentException>(() => OfferDescriptionParser.Parse<CustomOfferLuaScriptContext>(Box("d", Bundle(""), Option<Price>.None), NoPool, null, null, null, Option<TimeSpan>.None, default, " ", Option<CustomOfferLuaScriptContext>.None)).ParamName);
    }

    /// <summary>
    /// The currency predicate handed to the parser. With it a price of "100 soft" resolves, while
    /// an offer without a price gets the resolver error.
    /// </summary>
    internal static bool AllowSoft(Currency currency) => currency == Soft;

    /// <summary>
    /// Builds the attributes of a row on top of the default scripts. For "-lua/complete" the result
    /// holds activate and invalidate; for "lua/activate=#1" the default activate gives way to the
    /// row's own value.
    /// </summary>
    private static IReadonlyBundle Bundle(string attributes)
    {
        var dropped = attributes.Split(',', StringSplitOptions.TrimEntries).Where(static a => a.StartsWith('-')).Select(static a => a[1..]).ToHashSet();
        var kept = string.Join(", ", attributes.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Where(static a => !a.StartsWith('-')));
        // A default script is left out if the row drops it by name or sets it itself. Without the
        // second check the same key would appear twice in the joined text.
        var scripts = string.Join(", ", Scripts.Split(", ").Where(s => !dropped.Contains(s[..s.IndexOf('=', StringComparison.Ordinal)]) && !kept.Contains(s[..s.IndexOf('=', StringComparison.Ordinal)] + "=", StringComparison.Ordinal)));
        // Empty halves are filtered out so that the joined text has no stray separator.
        return Attributes(string.Join(", ", new[] { scripts, kept }.Where(static s => s.Length > 0)));
    }

    /// <summary>
    /// Offer settings of a loot box sit on a custom thing inside a group entry, so the bundle is
    /// wrapped in one entry here to be found by the parser.
    /// </summary>
    private static LootBoxGroup Group(string id, IReadonlyBundle attributes) =>
        new(new LootBoxGroupId(id), Option<int>.None, 1, 1, [new LootBoxGroup.Entry(new LootBoxThingCustom("offer/settings", 1, 1, 1, attributes), 1, 0)]);

    private static LootBox Box(string id, IReadonlyBundle attributes, Option<Price> price) =>
        new(LootBoxId.ValueOf(id), [Tag.ValueOf("offer")], price, [Group("settings", attributes)]);

    private static ItemBlueprint Blueprint(string id, IReadonlyBundle attributes, Option<Price> price) =>
        new(ItemBlueprintId.ValueOf(id), id, [Tag.ValueOf("offer")], [attributes], new Prices(price));

    private static Validated<OfferDescription<CustomOfferLuaScriptContext>> ParseBox(LootBox lootBox, Option<TimeSpan> defaultDuration) =>
        OfferDescriptionParser.Parse(lootBox, NoPool, null, null, AllowSoft, defaultDuration, default, "p", Option<CustomOfferLuaScriptContext>.None);

    /// <summary>
    /// The lookup knows the id content and answers None for others, which the parser reports as
    /// "Offer has no content".
    /// </summary>
    private static Validated<OfferDescription<CustomOfferLuaScriptContext>> ParseBlueprint(ItemBlueprint blueprint, Option<TimeSpan> defaultDuration) =>
        OfferDescriptionParser.Parse(
            blueprint,
            NoPool,
            null,
            null,
            AllowSoft,
            defaultDuration,
            default,
            "p",
            Option<CustomOfferLuaScriptContext>.None,
            static id => id.Value == "content" ? Option.Some(Content) : Option<LootBox>.None);

    /// <summary>
    /// Errors are returned as they are, so a row expects either error text or a line starting with
    /// "ok". An offer without duration and window prints "ok priority=0 duration= window=/".
    /// </summary>
    private static string Describe(Validated<OfferDescription<CustomOfferLuaScriptContext>> parsed)
    {
        if (parsed.IsFail)
            return Errors(parsed.Errors);
        var offer = parsed.Value;
        return "ok priority=" + offer.Priority
            + " duration=" + (offer.Duration.TryGetValue(out var d) ? d.ToString("c", System.Globalization.CultureInfo.InvariantCulture) : string.Empty)
            + " window=" + Day(offer.ActivationFrom) + "/" + Day(offer.ActivationTo);
    }

    /// <summary>
    /// Prints the date without the time of day, and nothing for an open bound: a window with just a
    /// start reads "2026-05-01/".
    /// </summary>
    private static string Day(Option<DateTime> date) =>
        date.TryGetValue(out var d) ? d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
}
