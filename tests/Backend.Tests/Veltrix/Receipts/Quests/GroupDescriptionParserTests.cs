/*
 * Checks how the attributes of a quest group's blueprint become a group description or a list of
 * validation errors. The table test lays a case's overrides over a valid base blueprint, parses it
 * against a fixed pool of quests and flattens the outcome into one line of text, so that values
 * and errors are compared in the same way. Two further tests cover what that line can't show: a
 * blank filter tag, which throws, and the dates inside a date-limited schedule. The pool and the
 * fixed date are shared inputs that no test changes.
 */
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.Quests;
using Veltrix.Receipts.Quests.Group;

namespace Backend.Tests.Veltrix.Receipts.Quests;

public class GroupDescriptionParserTests
{
    /// <summary>
    /// One quest for each of three tags, in an order that decides the pool text: Describe walks
    /// this list and not the filter's tags, so a filter of WEEKLY and Event reads "hoard,smash".
    /// </summary>
    private static readonly IReadOnlyList<IQuestDescription> Quests =
        [QuestFixtures.Quest("win-three", "daily"), QuestFixtures.Quest("hoard", "event"), QuestFixtures.Quest("smash", "weekly")];

    /// <summary>
    /// The +02:00 offset matters: converted to UTC this instant would be 22:00 on 31 May, so a test
    /// that expects midnight on 1 June proves that the clock time is kept and the offset dropped.
    /// </summary>
    private static readonly DateTimeOffset June = new(2026, 6, 1, 0, 0, 0, TimeSpan.FromHours(2));

    // Attributes as "key=value" pairs beside a valid capacity and filter (a key given "-" removes it), then the errors
    // as "property: message", or "ok" and what was read.
    public static TheoryData<string, (string Key, BundleValue? Value)[], string> Cases => new()
    {
        { "neither schedule", [], "ok Infinite capacity=2 limit=- by=Priority keep=True fill=False pool=win-three" },
        { "both schedules", [("schedule/cron", "0 0 * * *"), ("schedule/period", TimeSpan.FromDays(1))], "???: More than one schedule is configured" },
        { "six cron fields", [("schedule/cron", "0 0 0 * * *")], "schedule/cron: " + SixFields },
        { "cron and from both malformed", [("schedule/cron", "every day"), ("schedule/from", "june")], "schedule/cron: " + Malformed },
        { "cron of a number", [("schedule/cron", 5)], "schedule/cron: Value must be of String, but Int32 provided" },
        { "period as text", [("schedule/period", "1d")], "schedule/period: Value must be of TimeSpan, but String provided" },
        { "complete after to without to", [("schedule/from", June), ("schedule/complete_after_to", true)], "schedule/complete_after_to: The 'true' value is only allowed if 'schedule/to' attribute is present" },
        { "from equal to to", [("schedule/from", June), ("schedule/to", June)], "schedule/from: Value should be less then schedule/to" },
        { "complete after to as True", [("schedule/to", June), ("schedule/complete_after_to", "True")], "schedule/complete_after_to: Value must be of Boolean, but String provided" },
        { "complete after to as t", [("schedule/to", June), ("schedule/complete_after_to", "t")], "ok DateLimited capacity=2 limit=- by=Priority keep=True fill=False pool=win-three" },
        { "try to fill as True", [("generation/tryToFill", "True")], "ok Infinite capacity=2 limit=- by=Priority keep=True fill=True pool=win-three" },
        { "keep active and fill both vague", [("generation/keepActive", "always"), ("generation/tryToFill", 1)], "generation/keepactive: Property 'generation/keepactive' can assign only one of: 'y', 'yes', 'true', 'n', 'no', 'false'. | attr/generation/trytofill: Attribute 'generation/trytofill' must be Boolean, but Int32 was found." },
        { "capacity zero", [("capacity", 0)], "ok Infinite capacity=0 limit=- by=Priority keep=True fill=False pool=win-three" },
        { "capacity negative", [("capacity", -1)], "capacity: Value must be greater than or equal to 0, but -1 provided" },
        { "capacity absent", [("capacity", null)], "capacity: Value required" },
        { "limit negative", [("generation/limit", -2)], "generation/limit: Value must be greater than or equal to 0, but -2 provided" },
        { "limit", [("generation/limit", 4)], "ok Infinite capacity=2 limit=4 by=Priority keep=True fill=False pool=win-three" },
        { "select by WEIGHT", [("generation/selectby", "WEIGHT")], "ok Infinite capacity=2 limit=- by=Weight keep=True fill=False pool=win-three" },
        { "select by 1", [("generation/selectby", "1")], "ok Infinite capacity=2 limit=- by=Weight keep=True fill=False pool=win-three" },
        { "select by 7", [("generation/selectby", "7")], "ok Infinite capacity=2 limit=- by=7 keep=True fill=False pool=win-three" },
        { "select by chance", [("generation/selectby", "chance")], "generation/selectby: Unknown enum value 'chance'. Valid values: Priority, Weight" },
        { "filter in capitals", [("filter/tags", new[] { "WEEKLY", "Event" })], "ok Infinite capacity=2 limit=- by=Priority keep=True fill=False pool=hoard,smash" },
        { "filter empty", [("filter/tags", Array.Empty<string>())], "filter/tags: Value must be a non-empty array" },
        { "filter absent", [("filter/tags", null)], "filter/tags: Value required" },
        { "filter a text", [("filter/tags", "daily")], "filter/tags: Value must be of String[], but String provided" },
        { "everything wrong at once", [("schedule/period", 3), ("generation/keepActive", "sometimes"), ("filter/tags", null), ("capacity", "two"), ("generation/limit", -1), ("generation/selectby", 2)], "schedule/period: Value must be of TimeSpan, but Int32 provided | generation/keepactive: Property 'generation/keepactive' can assign only one of: 'y', 'yes', 'true', 'n', 'no', 'false'. | filter/tags: Value required | capacity: Value must be of Int32, but String provided | generation/limit: Value must be greater than or equal to 0, but -1 provided | generation/selectby: Value must be of String, but Int32 provided" },
    };

    // The cron parser's own words: a sixth field shifts the day of month onto a 0.
    private const string SixFields = "The given cron expression has an invalid format. Days of month: Value must be a number between 1 and 31 (all inclusive).";
    /// <summary>
    /// The text "every day" already fails at its first field, since "every" is no minute. The
    /// message is compared in full, so a change in the cron library's wording fails these cases
    /// too.
    /// </summary>
    private const string Malformed = "The given cron expression has an invalid format. Minutes: Value must be a number between 0 and 59 (all inclusive).";

    /// <summary>
    /// Errors add up across attributes, yet a malformed cron hides a malformed 'schedule/from'
    /// beside it. A wrong period is still reported along with keepactive, the filter, capacity,
    /// limit and selectby, in that order. Matching the joined text therefore checks the number and
    /// order of errors as well as their words.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_group_reads_as_its_description_or_every_error_at_the_blueprint(string name, (string Key, BundleValue? Value)[] attributes, string expected)
    {
        var blueprint = Blueprint(attributes);

        var parsed = BaseQuestGroupDescriptionParser.ParseQuestGroupDescription(blueprint, Quests);

        Assert.Equal(expected, Describe(parsed));
        // On success the list is empty and Assert.All passes without looking at anything; on
        // failure the location must carry the id that the Blueprint helper sets.
        Assert.All(parsed.IsFail ? parsed.Errors : [], e => Assert.Equal("Blueprint(id=daily-board)", e.Location.ToString()));
        // The name serves as a label in the test output; this use keeps xUnit's analyzer from
        // reporting an unused theory parameter.
        Assert.NotNull(name);
    }

    /// <summary>
    /// An empty tag array is a validation error, but a blank tag inside the array raises an
    /// exception, even beside the valid "daily". ThrowsAny also accepts types derived from
    /// ArgumentException.
    /// </summary>
    [Fact]
    public void A_blank_filter_tag_is_misuse_and_throws() =>
        Assert.ThrowsAny<ArgumentException>(() =>
            BaseQuestGroupDescriptionParser.ParseQuestGroupDescription(Blueprint([("filter/tags", new[] { "daily", " " })]), Quests));

    /// <summary>
    /// Parses the schedule alone, so that the ends of its range and the schedule it wraps can be
    /// read directly; the text of the table test gives no more than the schedule's kind.
    /// </summary>
    [Fact]
    public void Date_limits_drop_their_offset_and_wrap_the_base_schedule()
    {
        // The four attributes are legal together: the period makes the base schedule and the dates
        // wrap it. The text "yes" counts as true, and nine days after 1 June is the 10 June
        // expected below.
        var blueprint = Blueprint([("schedule/period", TimeSpan.FromDays(1)), ("schedule/from", June), ("schedule/to", June.AddDays(9)), ("schedule/complete_after_to", "yes")]);

        var schedule = Assert.IsType<DateLimitedGenerationSchedule>(BaseQuestGroupDescriptionParser.ParseSchedule(blueprint).Value);

        // DateTime equality compares ticks and ignores Kind, so this pins the clock time but not
        // whether the value is marked as UTC.
        Assert.Equal(new DateTime(2026, 6, 1, 0, 0, 0), schedule.Period.Start);
        Assert.Equal(new DateTime(2026, 6, 10, 0, 0, 0), schedule.Period.End);
        Assert.True(schedule.CompleteQuestsAfterEnd);
        Assert.Equal(TimeSpan.FromDays(1), Assert.IsType<PeriodGroupGenerationSchedule>(schedule.BaseSchedule).Period);
        // Without a start the range opens at DateTime.MinValue, and with neither cron nor period
        // the wrapped base is the infinite schedule.
        var onlyTo = Assert.IsType<DateLimitedGenerationSchedule>(
            BaseQuestGroupDescriptionParser.ParseSchedule(Blueprint([("schedule/to", June)])).Value);
        Assert.Equal(DateTime.MinValue, onlyTo.Period.Start);
        Assert.IsType<InfiniteGroupGenerationSchedule>(onlyTo.BaseSchedule);
    }

    /// <summary>
    /// Starts from the two attributes that are reported as required when absent, so a case states
    /// just what differs. Overrides apply in order, and the later of two equal keys wins.
    /// </summary>
    private static ItemBlueprint Blueprint((string Key, BundleValue? Value)[] attributes)
    {
        var bundle = new Dictionary<BundlePath, BundleValue>
        {
            ["capacity"] = 2,
            ["filter/tags"] = new[] { "daily" },
        };
        foreach (var (key, value) in attributes)
        {
            // Null takes a default away, which is how the "Value required" cases are made; it is
            // never stored in the bundle.
            if (value is null)
                bundle.Remove(key);
            else
                bundle[key] = value;
        }

        return new ItemBlueprint(new ItemBlueprintId("daily-board"), "Daily board", [Tag.ValueOf("quest_group")], [new ReadonlyBundle(bundle, copyOnWrite: false)], Prices.Empty);
    }

    /// <summary>
    /// Value is read after the failure check, so a failed parse yields its errors in reported order
    /// and a successful one yields the "ok" line.
    /// </summary>
    private static string Describe(global::Veltrix.Common.Validation.Validated<BaseQuestGroupDescription> parsed)
    {
        if (parsed.IsFail)
            return string.Join(" | ", parsed.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));
        var group = parsed.Value;
        // The longer suffix must go first: InfiniteGroupGenerationSchedule becomes "Infinite",
        // whereas removing "GenerationSchedule" first would leave "InfiniteGroup".
        // DateLimitedGenerationSchedule has no "Group" part and is shortened by the second call.
        var kind = group.Schedule.GetType().Name.Replace("GroupGenerationSchedule", "", StringComparison.Ordinal).Replace("GenerationSchedule", "", StringComparison.Ordinal);
        // A missing limit prints as "-", which keeps it apart from a limit of 0. An enum value
        // without a name prints as its number, so selecting by "7" gives "by=7".
        return "ok " + kind
            + " capacity=" + group.Capacity
            + " limit=" + (group.MaxGenerations.TryGetValue(out var limit) ? limit.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")
            + " by=" + group.SelectBy
            + " keep=" + group.GenerationBehavior.KeepActiveQuests
            + " fill=" + group.GenerationBehavior.TryToFill
            + " pool=" + string.Join(",", Quests.Where(group.QuestsFilter.IsInPool).Select(static q => q.Id.Value));
    }
}
