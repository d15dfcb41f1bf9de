using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Content;

/// <summary>
/// The sample catalog with its spring season running around a given day: from five days before it for a month, the
/// summer season after it; the harvest fair's quests run from two days before it for two weeks. Its leaderboards repeat
/// on their authored cadence (the week from Monday, the month from the first), each run a board of its own id, so a
/// player's place in a run is never carried into or replaced by the next; the run before the current one stays for its
/// finish phase and its rewards. The moved parts take a version of their own per day, so no cache keyed by version
/// hands out the authored dates or another day's.
/// </summary>
public static class SampleSeasonSchedule
{
    public const string SeasonPart = "season-pass.json";
    public const string QuestGroupsPart = "quest-groups.json";

    private const string SpringStart = "\"schedule/start_at\": {\"DateTimeOffset\": \"2026-03-01T00:00:00+00:00\"}";
    private const string SpringEnd = "\"schedule/end_at\": {\"DateTimeOffset\": \"2026-04-12T00:00:00+00:00\"}";
    private const string SummerStart = "\"schedule/start_at\": {\"DateTimeOffset\": \"2026-04-12T00:00:00+00:00\"}";
    private const int AuthoredSeasonVersion = 12;
    private const string AuthoredVersion = "\"Version\": 12,";
    private const string FairFrom = "\"schedule/from\": { \"DateTimeOffset\": \"2026-10-01T10:00:00+02:00\" }";
    private const string FairTo = "\"schedule/to\": { \"DateTimeOffset\": \"2026-10-15T10:00:00+02:00\" }";
    private const string AuthoredUnlock = "{\"Id\": \"bs/unlock-level\", \"Name\": \"bs/unlock-level\", \"Tags\": [\"satchel_global_value\"], "
        + "\"AttributesList\": [{\"Type\": {\"String\": \"Integer\"}, \"Value\": {\"Int\": 2}}]}";
    private const int AuthoredQuestGroupsNumber = 13;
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
        return Replace(text, AuthoredQuestGroupsVersion, "\"Version\": " + DayVersion(AuthoredQuestGroupsNumber, day) + ",");
    }

    /// <summary>The season part's text with its dates and version moved; a text without the authored dates fails.</summary>
    public static string Move(string text, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(text);
        var day = now.UtcDateTime.Date;
        text = Replace(Replace(Replace(text, SpringStart, "\"schedule/start_at\": {\"DateTimeOffset\": \"" + At(day.AddDays(-5)) + "\"}"),
                SpringEnd, "\"schedule/end_at\": {\"DateTimeOffset\": \"" + At(day.AddDays(30)) + "\"}"),
            SummerStart, "\"schedule/start_at\": {\"DateTimeOffset\": \"" + At(day.AddDays(30)) + "\"}");
        return RunBoards(Replace(text, AuthoredVersion, "\"Version\": " + DayVersion(AuthoredSeasonVersion, day) + ","), now.UtcDateTime);
    }

    /// <summary>The ids of the authored boards, each a run of its own on this cadence.</summary>
    public static IReadOnlyList<string> BoardIds => [.. AuthoredBoards().Select(static b => b.Id)];

    /// <summary>The id of the run of that authored board that holds <paramref name="now"/>.</summary>
    public static string RunId(string boardId, DateTimeOffset now)
    {
        var board = AuthoredBoards().Single(b => string.Equals(b.Id, boardId, StringComparison.Ordinal));
        return RunOf(board.Id, board.Run(board.Index(now.UtcDateTime)).Start);
    }

    /// <summary>The first time after <paramref name="now"/> that some board's run ends and the next begins.</summary>
    public static DateTimeOffset NextRollover(DateTimeOffset now) => new(
        AuthoredBoards().Min(b => b.Run(b.Index(now.UtcDateTime)).End), TimeSpan.Zero);

    private static BoardCadence[] AuthoredBoards()
    {
        var text = SampleBackendCatalog.ReadText(SampleBackendCatalog.ResourceNames().Single(static n => n.EndsWith(SeasonPart, StringComparison.Ordinal)));
        return [.. Boards(JsonNode.Parse(text)!).Select(static b => b.Cadence)];
    }

    // Each authored board becomes its previous and its current run.
    private static string RunBoards(string text, DateTime now)
    {
        var root = JsonNode.Parse(text) ?? throw new InvalidOperationException("The part is empty.");
        var runs = new JsonArray();
        foreach (var (node, cadence) in Boards(root))
        {
            var index = cadence.Index(now);
            foreach (var run in new[] { cadence.Run(index - 1), cadence.Run(index) })
            {
                var copy = node.DeepClone().AsObject();
                copy["Id"] = RunOf(cadence.Id, run.Start);
                copy["StartsAt"] = At(run.Start);
                copy["EndsAt"] = At(run.End);
                var attributes = copy["Attributes"]?.AsObject() ?? throw new InvalidOperationException("The board " + cadence.Id + " has no attributes.");
                // The run's name is its board's.
                attributes["visual_id"] ??= new JsonObject { ["String"] = "leaderboard/" + cadence.Id };
                runs.Add(copy);
            }
        }

        // Only the array changes; the rest of the text stays as authored.
        const string Key = "\"Leaderboards\": [";
        var from = text.IndexOf(Key, StringComparison.Ordinal);
        if (from < 0)
            throw new InvalidOperationException("The part has no " + Key + " to move.");
        var open = from + Key.Length - 1;
        return string.Concat(text.AsSpan(0, open),
            runs.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }),
            text.AsSpan(ArrayEnd(text, open) + 1));
    }

    // The index of the bracket that closes the array opened at open, strings skipped.
    private static int ArrayEnd(string text, int open)
    {
        var depth = 0;
        for (var i = open; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '"':
                    for (i++; i < text.Length && text[i] != '"'; i++)
                    {
                        if (text[i] == '\\')
                            i++;
                    }

                    break;
                case '[' or '{':
                    depth++;
                    break;
                case ']' or '}':
                    if (--depth == 0)
                        return i;
                    break;
            }
        }

        throw new InvalidOperationException("The leaderboards array is not closed.");
    }

    private static IEnumerable<(JsonObject Node, BoardCadence Cadence)> Boards(JsonNode root)
    {
        var boards = root["Leaderboards"]?.AsArray() ?? throw new InvalidOperationException("The part has no leaderboards to move.");
        foreach (var board in boards)
        {
            var node = board?.AsObject() ?? throw new InvalidOperationException("A leaderboard is empty.");
            var id = (string?)node["Id"] ?? throw new InvalidOperationException("A leaderboard has no id.");
            var start = DateTimeOffset.Parse((string?)node["StartsAt"] ?? throw new InvalidOperationException("The board " + id + " has no start."), CultureInfo.InvariantCulture).UtcDateTime;
            var end = DateTimeOffset.Parse((string?)node["EndsAt"] ?? throw new InvalidOperationException("The board " + id + " has no end."), CultureInfo.InvariantCulture).UtcDateTime;
            yield return (node, new BoardCadence(id, start, end));
        }
    }

    private static string RunOf(string boardId, DateTime start) => boardId + "-" + start.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>A board repeating its authored run back to back: by calendar months when it runs whole months, else by its length.</summary>
    private readonly record struct BoardCadence(string Id, DateTime Start, DateTime End)
    {
        private int Months => Start.Day == 1 && End.Day == 1 && Start.TimeOfDay == TimeSpan.Zero && End.TimeOfDay == TimeSpan.Zero
            ? (End.Year - Start.Year) * 12 + End.Month - Start.Month
            : 0;

        public (DateTime Start, DateTime End) Run(long index) => Months > 0
            ? (Start.AddMonths((int)(index * Months)), Start.AddMonths((int)((index + 1) * Months)))
            : (Start + (End - Start) * index, Start + (End - Start) * (index + 1));

        public long Index(DateTime now)
        {
            var index = Months > 0
                ? (long)Math.Floor(((now.Year - Start.Year) * 12 + now.Month - Start.Month) / (double)Months)
                : (long)Math.Floor((now - Start) / (End - Start));
            // Month arithmetic may land a run off by one.
            while (Run(index).Start > now)
                index--;
            while (Run(index).End <= now)
                index++;
            return index;
        }
    }

    /// <summary>The season part's text with the season open from <paramref name="level"/>; a text without the authored level fails.</summary>
    public static string UnlockedFrom(string text, int level)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Replace(text, AuthoredUnlock, AuthoredUnlock.Replace("{\"Int\": 2}", "{\"Int\": " + level.ToString(CultureInfo.InvariantCulture) + "}", StringComparison.Ordinal));
    }

    // The authored version leads, so a part changed between builds (its authored version raised) never comes under a
    // version a device keeps the earlier form of; the day follows (fewer than 100,000 days from 1970).
    private static string DayVersion(int authored, DateTime day) =>
        (authored * 100_000 + (int)(day - DateTime.UnixEpoch).TotalDays).ToString(CultureInfo.InvariantCulture);

    private static string At(DateTime day) => day.ToString("yyyy-MM-dd'T'00:00:00+00:00", CultureInfo.InvariantCulture);

    private static string Replace(string text, string from, string to) => text.Contains(from, StringComparison.Ordinal)
        ? text.Replace(from, to, StringComparison.Ordinal)
        : throw new InvalidOperationException("The part has no " + from + " to move.");
}
