/*
 * Checks how OfferGroupDescriptionParser turns one blueprint's attributes into an offer group, or
 * into errors. Each theory row holds attribute text and the expected outcome as a single string.
 * Blueprint wraps the parsed text, the parser selects offers from Collected, and Describe or
 * Errors flattens the result for one string comparison. A wording or order change in either the
 * parser or these helpers therefore shows up as a text difference.
 */
using Vantor.Meta.Model.Offers;
using TestSupport;
using System.Globalization;
using Vantor.Content;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Receipts.Offers;
using Veltrix.Receipts.Offers.Group;
using static Backend.Tests.Veltrix.Receipts.Offers.OfferFixtures;

namespace Backend.Tests.Veltrix.Receipts.Offers;

public class OfferGroupDescriptionParserTests
{
    /// <summary>
    /// The pool is expected in this array's order, so reordering the entries changes the expected
    /// strings. "daily" sits on two offers and "events" on none, which gives the rows both a shared
    /// tag and an empty pool.
    /// </summary>
    private static readonly CustomOfferDescription[] Collected =
    [
        Description("flash", "offer", "daily"),
        Description("weekend", "offer", "weekend", "daily"),
        Description("starter", "offer", "starter"),
    ];

    /// <summary>
    /// Errors are expected in the order schedule, filter/tags, capacity, as the last row shows. One
    /// matching tag is enough and case is ignored: [WEEKEND;starter] picks both weekend and
    /// starter, though neither offer has both tags. With two schedules configured, only that
    /// conflict is reported, even though "soon" is not a date. Attributes splits on commas, so a
    /// cron text here cannot contain one.
    /// </summary>
    public static TheoryData<string, string> Groups => new()
    {
        // the group's attributes, the outcome
        { "filter/tags=[daily], capacity=#2", "ok infinite capacity=2 pool=flash,weekend" },
        { "filter/tags=[WEEKEND;starter], capacity=#0", "ok infinite capacity=0 pool=weekend,starter" },
        { "schedule/from=@2026-05-01T00:00:00, filter/tags=[daily], capacity=#1", "ok limited(infinite) 2026-05-01..9999-12-31 capacity=1 pool=flash,weekend" },
        { "schedule/to=@2026-05-01T00:00:00, filter/tags=[daily], capacity=#1", "ok limited(infinite) 0001-01-01..2026-05-01 capacity=1 pool=flash,weekend" },
        { "schedule/cron=0 9 * * *, schedule/to=@2026-06-01T00:00:00, filter/tags=[daily], capacity=#1", "ok limited(cron 0 9 * * *) 0001-01-01..2026-06-01 capacity=1 pool=flash,weekend" },
        { "schedule/period=~7.00:00:00, filter/tags=[daily], capacity=#1", "ok period 7.00:00:00 capacity=1 pool=flash,weekend" },
        { "schedule/period=~-01:00:00, filter/tags=[daily], capacity=#1", "ok period -01:00:00 capacity=1 pool=flash,weekend" },
        { "schedule/period=7d, filter/tags=[daily], capacity=#1", "schedule/period: Value must be of TimeSpan, but String provided" },
        { "schedule/cron=0 9 * * *, schedule/period=~1.00:00:00, schedule/from=soon, filter/tags=[daily], capacity=#1", "???: More than one schedule is configured" },
        { "schedule/from=@2026-05-01T00:00:00, schedule/to=@2026-05-01T00:00:00, filter/tags=[daily], capacity=#1", "schedule/from: Value should be less then schedule/to" },
        { "schedule/cron=61 * * * *, filter/tags=[daily], capacity=#1", "schedule/cron: " + CronMessage("61 * * * *") },
        { "schedule/cron=#5, filter/tags=[daily], capacity=#1", "schedule/cron: Value must be of String, but Int32 provided" },
        { "filter/tags=[events], capacity=#1", "filter/tags: Offer group cannot be empty" },
        { "filter/tags=[], capacity=#1", "filter/tags: Value must be a non-empty array" },
        { "filter/tags=[daily], capacity=#-1", "capacity: Value must be greater than or equal to 0, but -1 provided" },
        { "filter/tags=[daily]", "capacity: Value required" },
        { "schedule/cron=nope", "schedule/cron: " + CronMessage("nope") + " | filter/tags: Value required | capacity: Value required" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_group_reads_as_its_schedule_pool_and_capacity_or_all_its_errors(string attributes, string expected)
    {
        var parsed = OfferGroupDescriptionParser.Parse(Blueprint("daily-offers", attributes), Collected);

        Assert.Equal(expected, parsed.IsFail ? Errors(parsed.Errors) : Describe(parsed.Value));
        // Every error must point at the blueprint. On success the list is empty and this check
        // passes without testing anything.
        Assert.All(parsed.IsFail ? parsed.Errors : [], static e => Assert.Equal("Blueprint(id=daily-offers)", e.Location.ToString()));
    }

    [Fact]
    public void The_group_id_is_the_blueprint_id_in_lower_case_and_the_pool_knows_its_offers_by_id()
    {
        var group = OfferGroupDescriptionParser.Parse(Blueprint("Daily-Offers", "filter/tags=[daily], capacity=#1"), Collected).Value;

        Assert.Equal(new OfferGroupId("daily-offers"), group.Id);
        // The lookup ignores case, since the offer was created as "flash". "starter" lacks the
        // daily tag, so it stays outside the pool.
        Assert.True(group.Filter.IsInPool(ProductId.ValueOf("FLASH")));
        Assert.False(group.Filter.IsInPool(ProductId.ValueOf("starter")));
    }

    private static ItemBlueprint Blueprint(string id, string attributes) =>
        new(ItemBlueprintId.Unsafe(id), id, [Tag.ValueOf("offer_group")], [Attributes(attributes)], Prices.Empty);

    /// <summary>
    /// Takes the expected text from the exception Cronos itself throws, so the rows don't hard-code
    /// library wording. If the expression parsed after all, "accepted" would appear in the expected
    /// string and the row would fail.
    /// </summary>
    private static string CronMessage(string text)
    {
        try
        {
            CronGroupGenerationSchedule.Create(text);
            return "accepted";
        }
        catch (Cronos.CronFormatException e)
        {
            return e.Message;
        }
    }

    private static string Describe(OfferGroupDescription group) =>
        "ok " + Schedule(group.Schedule) + " capacity=" + group.Capacity + " pool=" + string.Join(",", group.Filter.Offers.Select(static id => id.Value));

    /// <summary>
    /// A limited schedule calls this method again for its base, giving for example "limited(cron 0
    /// 9 * * *)". Only dates are printed, so a different time of day would go unnoticed. An open
    /// start or end shows as 0001-01-01 or 9999-12-31.
    /// </summary>
    private static string Schedule(IGroupGenerationSchedule schedule) => schedule switch
    {
        InfiniteGroupGenerationSchedule => "infinite",
        CronGroupGenerationSchedule cron => "cron " + cron.Expression.ToString(),
        PeriodGroupGenerationSchedule period => "period " + period.Period.ToString("c", CultureInfo.InvariantCulture),
        DateLimitedGenerationSchedule limited => "limited(" + Schedule(limited.BaseSchedule) + ") "
            + limited.Period.Start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".." + limited.Period.End.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        _ => schedule.GetType().Name,
    };
}
