/*
 * Pins down what the group schedules answer for a given instant and an optional last generation:
 * whether a generation is due, when the next one is, and whether running quests must be completed.
 * A table row names a schedule, whose factory builds it anew, and gives its instants as text; the
 * helpers turn that text into DateTime values and the answers back into text. A separate test
 * shows that an instant's Kind has no influence on the cron schedule.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Receipts.Quests.Group;

namespace Backend.Tests.Veltrix.Receipts.Quests;

public class GroupScheduleTests
{
    private static readonly DateTime Midnight = new(2026, 5, 5, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Start and end of the June schedules, and the two ends behave differently: generation is
    /// already due at the start itself, but no longer due at the end.
    /// </summary>
    private static readonly DateTime From = new(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime To = new(2026, 6, 10, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Factories and not instances, so no case sees a schedule that another one has used. The odd
    /// entries are edge cases: 30 February never occurs, and TimeSpan.MaxValue added to a date
    /// overflows DateTime.
    /// </summary>
    private static readonly Dictionary<string, Func<IGroupGenerationSchedule>> Schedules = new(StringComparer.Ordinal)
    {
        ["infinite"] = static () => new InfiniteGroupGenerationSchedule(),
        ["midnight"] = static () => CronGroupGenerationSchedule.Create("0 0 * * *"),
        ["feb30"] = static () => CronGroupGenerationSchedule.Create("0 0 30 2 *"),
        ["day"] = static () => new PeriodGroupGenerationSchedule(TimeSpan.FromDays(1)),
        ["zero"] = static () => new PeriodGroupGenerationSchedule(TimeSpan.Zero),
        ["negative"] = static () => new PeriodGroupGenerationSchedule(TimeSpan.FromHours(-3)),
        ["ages"] = static () => new PeriodGroupGenerationSchedule(TimeSpan.MaxValue),
        ["june-day"] = static () => new DateLimitedGenerationSchedule(new PeriodGroupGenerationSchedule(TimeSpan.FromDays(1)), new DateRange(From, To), completeQuestsAfterEnd: false),
        ["june-day-close"] = static () => new DateLimitedGenerationSchedule(new PeriodGroupGenerationSchedule(TimeSpan.FromDays(1)), new DateRange(From, To), completeQuestsAfterEnd: true),
        ["june-3d"] = static () => new DateLimitedGenerationSchedule(new PeriodGroupGenerationSchedule(TimeSpan.FromDays(3)), new DateRange(From, To), completeQuestsAfterEnd: false),
    };

    // schedule, now, last ("" for none): due, next ("" for none), must complete
    public static TheoryData<string, string, string, bool, string, bool> Answers => new()
    {
        { "infinite", "2026-05-05 10:00", "", true, "2026-05-05 10:00", false },
        { "infinite", "2026-05-05 10:00", "2026-05-05 10:00", true, "2026-05-05 10:00", false },
        // Last half a second after midnight: the next midnight is not due yet, one tick later it is.
        { "midnight", "2026-05-06 00:00", "2026-05-05 00:00:00.5", false, "2026-05-06 00:00", false },
        { "midnight", "2026-05-06 00:00:00.0000001", "2026-05-05 00:00:00.5", true, "2026-05-07 00:00", false },
        { "midnight", "2026-05-05 00:00:00.0000001", "2026-05-05 00:00", true, "2026-05-06 00:00", false },
        { "midnight", "2026-05-05 00:00", "2026-05-05 00:00", false, "2026-05-05 00:00", false },
        { "midnight", "2026-05-05 13:00", "", true, "2026-05-06 00:00", false },
        { "feb30", "2026-05-05 13:00", "", false, "", false },
        { "day", "2026-05-02 12:00", "2026-05-01 12:00", true, "2026-05-02 12:00", false },
        { "day", "2026-05-02 11:59:59.9999999", "2026-05-01 12:00", false, "2026-05-02 12:00", false },
        { "day", "2026-05-02 11:00", "", true, "2026-05-02 11:00", false },
        { "zero", "2026-05-02 11:00", "2026-05-02 11:00", true, "2026-05-02 11:00", false },
        { "zero", "2026-05-02 11:00", "", true, "2026-05-02 11:00", false },
        { "negative", "2026-05-02 11:00", "2026-05-02 11:00", true, "2026-05-02 08:00", false },
        // A period beyond the representable range: no next generation and nothing due.
        { "ages", "2026-05-02 11:00", "2026-05-01 11:00", false, "", false },
        { "june-day", "2026-05-20 00:00", "", false, "2026-06-01 00:00", false },
        { "june-day", "2026-06-01 00:00", "", true, "2026-06-01 00:00", false },
        { "june-day", "2026-06-05 08:00", "2026-06-04 08:00", true, "2026-06-05 08:00", false },
        { "june-day", "2026-06-10 00:00", "2026-06-09 00:00", false, "", false },
        { "june-day-close", "2026-06-09 23:59", "2026-06-09 00:00", false, "2026-06-10 00:00", false },
        { "june-day-close", "2026-06-10 00:00", "2026-06-09 00:00", false, "", true },
        { "june-day-close", "2026-07-01 00:00", "2026-06-09 00:00", false, "", true },
        // A base answer equal to the end is still the next generation, though nothing is due at the end.
        { "june-day", "2026-06-09 06:00", "2026-06-09 00:00", false, "2026-06-10 00:00", false },
        { "june-3d", "2026-06-08 06:00", "2026-06-07 12:00", false, "", false },
        // A last generation long before the start: the answer before the start lies before it too.
        { "june-day", "2026-05-20 00:00", "2026-04-01 00:00", false, "2026-04-02 00:00", false },
    };

    /// <summary>
    /// Cron and period treat the boundary differently. Cron is due strictly after the first
    /// midnight at or past the last generation: with a last of 5 May 00:00:00.5, 6 May 00:00 is too
    /// early and one tick later is due. A period is due as soon as last plus period is reached, so
    /// 1 May 12:00 plus one day is due at exactly 2 May 12:00. With no last generation a period is
    /// due at once, while cron needs a future occurrence to exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void A_schedule_answers_from_now_and_the_last_generation(string schedule, string now, string last, bool due, string next, bool complete)
    {
        var subject = Schedules[schedule]();
        var at = At(now);
        var previous = last.Length == 0 ? Option<DateTime>.None : Option.Some(At(last));

        // The three answers are compared as one tuple, so a failure shows them together and not
        // just the first that differs.
        Assert.Equal(
            (due, next, complete),
            (subject.IsNeedGenerate(at, previous), Text(subject.GetNextGeneration(at, previous)), subject.IsNeedComplete(at)));
    }

    [Fact]
    public void Instants_of_any_kind_count_by_their_ticks()
    {
        var cron = CronGroupGenerationSchedule.Create("0 0 * * *");
        var unspecified = DateTime.SpecifyKind(Midnight.AddHours(1), DateTimeKind.Unspecified);
        // Built from the ticks, not converted: ToLocalTime would shift the clock time by the
        // machine's offset and make the result depend on where the test runs.
        var local = new DateTime(Midnight.AddHours(1).Ticks, DateTimeKind.Local);

        Assert.True(cron.IsNeedGenerate(unspecified, Option.Some(DateTime.SpecifyKind(Midnight.AddDays(-1), DateTimeKind.Unspecified))));
        // From 01:00 the next midnight is the following day. The expected value is marked UTC, but
        // DateTime equality ignores Kind, so just the ticks are checked.
        Assert.Equal(Midnight.AddDays(1), cron.GetNextGeneration(unspecified, Option<DateTime>.None).Value);
        Assert.Equal(Midnight.AddDays(1), cron.GetNextGeneration(local, Option<DateTime>.None).Value);
    }

    /// <summary>
    /// Parsing text without an offset gives an Unspecified kind; SpecifyKind then marks it as UTC
    /// without moving the clock time.
    /// </summary>
    private static DateTime At(string text) =>
        DateTime.SpecifyKind(DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);

    private static string Text(Option<DateTime> instant)
    {
        if (!instant.TryGetValue(out var value))
            return "";
        // Uses the shortest format that loses nothing, so whole minutes match the table as written
        // and a stray tick still shows: one tick past midnight prints "00:00:00.0000001" and fails
        // the comparison.
        var format = value.Ticks % TimeSpan.TicksPerSecond != 0 ? "yyyy-MM-dd HH:mm:ss.fffffff" : value.Second != 0 ? "yyyy-MM-dd HH:mm:ss" : "yyyy-MM-dd HH:mm";
        return value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    }
}
