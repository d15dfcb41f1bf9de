using System.Globalization;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Content;

/// <summary>
/// The sample catalog with its spring season running around a given day: from five days before it for a month, the
/// summer season after it; its leaderboards run around that day too, the week from two days before it, the month from
/// ten; the harvest fair's quests run from two days before it for two weeks. The moved parts take a version of their
/// own per day, so no cache keyed by version hands out the authored dates or another day's.
/// </summary>
public static class SampleSeasonSchedule
{
    public const string SeasonPart = "season-pass.json";
    public const string QuestGroupsPart = "quest-groups.json";

    private const string SpringStart = "\"schedule/start_at\": {\"DateTimeOffset\": \"2026-03-01T00:00:00+00:00\"}";
    private const string SpringEnd = "\"schedule/end_at\": {\"DateTimeOffset\": \"2026-04-12T00:00:00+00:00\"}";
    private const string SummerStart = "\"schedule/start_at\": {\"DateTimeOffset\": \"2026-04-12T00:00:00+00:00\"}";
    private const string AuthoredVersion = "\"Version\": 11,";
    private const string WeekStart = "\"StartsAt\": \"2026-03-09T00:00:00+00:00\"";
    private const string WeekEnd = "\"EndsAt\": \"2026-03-16T00:00:00+00:00\"";
    private const string MonthStart = "\"StartsAt\": \"2026-03-01T00:00:00+00:00\"";
    private const string MonthEnd = "\"EndsAt\": \"2026-04-01T00:00:00+00:00\"";
    private const string FairFrom = "\"schedule/from\": { \"DateTimeOffset\": \"2026-10-01T10:00:00+02:00\" }";
    private const string FairTo = "\"schedule/to\": { \"DateTimeOffset\": \"2026-10-15T10:00:00+02:00\" }";
    private const string AuthoredUnlock = "{\"Id\": \"bs/unlock-level\", \"Name\": \"bs/unlock-level\", \"Tags\": [\"satchel_global_value\"], "
        + "\"AttributesList\": [{\"Type\": {\"String\": \"Integer\"}, \"Value\": {\"Int\": 2}}]}";
    private const string AuthoredQuestGroupsVersion = "\"Version\": 13,";

    /// <summary>The parts in file-name order, the season and quest-group parts moved to <paramref name="now"/>'s day.</summary>
    /// <exception cref="CatalogRefusedException">A part cannot be read.</exception>
    public static IReadOnlyList<CatalogPart> Parts(DateTimeOffset now) => CatalogRefusedException.Of<IReadOnlyList<CatalogPart>>(() =>
    [
        .. SampleBackendCatalog.ResourceNames().Select(name => BackendCatalogJsonReader.ReadPart(
            name.EndsWith(SeasonPart, StringComparison.Ordinal) ? Move(SampleBackendCatalog.ReadText(name), now)
            : name.EndsWith(QuestGroupsPart, StringComparison.Ordinal) ? MoveFair(SampleBackendCatalog.ReadText(name), now)
            : SampleBackendCatalog.ReadText(name),
            name)),
    ]);

    /// <summary>The quest-group part's text with the fair's window and the version moved; a text without them fails.</summary>
    public static string MoveFair(string text, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(text);
        var day = now.UtcDateTime.Date;
        text = Replace(Replace(text, FairFrom, "\"schedule/from\": { \"DateTimeOffset\": \"" + At(day.AddDays(-2)) + "\" }"),
            FairTo, "\"schedule/to\": { \"DateTimeOffset\": \"" + At(day.AddDays(12)) + "\" }");
        return Replace(text, AuthoredQuestGroupsVersion, "\"Version\": " + DayVersion(day) + ",");
    }

    /// <summary>The season part's text with its dates and version moved; a text without the authored dates fails.</summary>
    public static string Move(string text, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(text);
        var day = now.UtcDateTime.Date;
        text = Replace(Replace(Replace(text, SpringStart, "\"schedule/start_at\": {\"DateTimeOffset\": \"" + At(day.AddDays(-5)) + "\"}"),
                SpringEnd, "\"schedule/end_at\": {\"DateTimeOffset\": \"" + At(day.AddDays(30)) + "\"}"),
            SummerStart, "\"schedule/start_at\": {\"DateTimeOffset\": \"" + At(day.AddDays(30)) + "\"}");
        text = Replace(Replace(Replace(Replace(text, WeekStart, "\"StartsAt\": \"" + At(day.AddDays(-2)) + "\""),
                    WeekEnd, "\"EndsAt\": \"" + At(day.AddDays(5)) + "\""),
                MonthStart, "\"StartsAt\": \"" + At(day.AddDays(-10)) + "\""),
            MonthEnd, "\"EndsAt\": \"" + At(day.AddDays(20)) + "\"");
        return Replace(text, AuthoredVersion, "\"Version\": " + DayVersion(day) + ",");
    }

    /// <summary>The season part's text with the season open from <paramref name="level"/>; a text without the authored level fails.</summary>
    public static string UnlockedFrom(string text, int level)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Replace(text, AuthoredUnlock, AuthoredUnlock.Replace("{\"Int\": 2}", "{\"Int\": " + level.ToString(CultureInfo.InvariantCulture) + "}", StringComparison.Ordinal));
    }

    private static string DayVersion(DateTime day) => (1_000_000 + (int)(day - DateTime.UnixEpoch).TotalDays).ToString(CultureInfo.InvariantCulture);

    private static string At(DateTime day) => day.ToString("yyyy-MM-dd'T'00:00:00+00:00", CultureInfo.InvariantCulture);

    private static string Replace(string text, string from, string to) => text.Contains(from, StringComparison.Ordinal)
        ? text.Replace(from, to, StringComparison.Ordinal)
        : throw new InvalidOperationException("The part has no " + from + " to move.");
}
