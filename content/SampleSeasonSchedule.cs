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
/// finish phase and its rewards. The weekend event, a game event with an end, ends with the spring season. The moved parts take a version of their own per day, so no cache keyed by version
/// hands out the authored dates or another day's. The dates are moved on the parsed part, so its layout and key order
/// do not matter; a part that lacks one is refused.
/// </summary>
public static class SampleSeasonSchedule
{
    public const string SeasonPart = "season-pass.json";
    public const string QuestGroupsPart = "quest-groups.json";
    public const string BattlePart = "battle.json";

    private const string StartAt = "schedule/start_at";
    private const string EndAt = "schedule/end_at";
    private const string From = "schedule/from";
    private const string To = "schedule/to";
    private const string EventEnd = "EndDateTime";

    private static readonly JsonSerializerOptions Written = new()
    {
        WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The parts in file-name order, the season and quest-group parts moved to <paramref name="now"/>'s day.</summary>
    /// <exception cref="CatalogRefusedException">A part cannot be read, or a moved part lacks what is moved.</exception>
    public static IReadOnlyList<CatalogPart> Parts(DateTimeOffset now) => CatalogRefusedException.Of<IReadOnlyList<CatalogPart>>(() =>
    [
        .. SampleBackendCatalog.ResourceNames().Select(name => BackendCatalogJsonReader.ReadPart(
            name.EndsWith(SeasonPart, StringComparison.Ordinal) ? Move(SampleBackendCatalog.ReadText(name), now)
            : name.EndsWith(QuestGroupsPart, StringComparison.Ordinal) ? MoveFair(SampleBackendCatalog.ReadText(name), now)
            : name.EndsWith(BattlePart, StringComparison.Ordinal) ? MoveEvents(SampleBackendCatalog.ReadText(name), now)
            : SampleBackendCatalog.ReadText(name),
            name)),
    ]);

    /// <summary>The quest-group part's text with the fair's window and the version moved, whatever its layout.</summary>
    /// <exception cref="CatalogRefusedException">The part has no fair window or no version.</exception>
    public static string MoveFair(string text, DateTimeOffset now)
    {
        var root = Parse(QuestGroupsPart, text);
        var day = now.UtcDateTime.Date;
        SetDate(root, QuestGroupsPart, "harvest-fair-quests", From, day.AddDays(-2));
        SetDate(root, QuestGroupsPart, "harvest-fair-quests", To, day.AddDays(12));
        return Write(root, QuestGroupsPart, day);
    }

    /// <summary>The battle part's text with the weekend event's end and the version moved, whatever its layout.</summary>
    /// <exception cref="CatalogRefusedException">The part has no event end or no version.</exception>
    public static string MoveEvents(string text, DateTimeOffset now)
    {
        var root = Parse(BattlePart, text);
        var day = now.UtcDateTime.Date;
        SetDate(root, BattlePart, "async-weekend", EventEnd, day.AddDays(30));
        return Write(root, BattlePart, day);
    }

    /// <summary>The season part's text with its seasons' dates, its leaderboards' runs and its version moved, whatever its layout.</summary>
    /// <exception cref="CatalogRefusedException">The part has no season dates, leaderboards or version to move.</exception>
    public static string Move(string text, DateTimeOffset now)
    {
        var root = Parse(SeasonPart, text);
        var day = now.UtcDateTime.Date;
        SetDate(root, SeasonPart, "spring-pass", StartAt, day.AddDays(-5));
        SetDate(root, SeasonPart, "spring-pass", EndAt, day.AddDays(30));
        SetDate(root, SeasonPart, "summer-pass", StartAt, day.AddDays(30));
        RunBoards(root, now.UtcDateTime);
        return Write(root, SeasonPart, day);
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
        return [.. Boards(Parse(SeasonPart, text)).Select(static b => b.Cadence)];
    }

    // Each authored board becomes its previous and its current run.
    private static void RunBoards(JsonObject root, DateTime now)
    {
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
                if (copy["Attributes"] is not JsonObject attributes)
                    throw Lacks(SeasonPart, "attributes on its leaderboard '" + cadence.Id + "'");
                // The run's name is its board's.
                attributes["visual_id"] ??= new JsonObject { ["String"] = "leaderboard/" + cadence.Id };
                runs.Add(copy);
            }
        }

        root["Leaderboards"] = runs;
    }

    private static IEnumerable<(JsonObject Node, BoardCadence Cadence)> Boards(JsonObject root)
    {
        if (root["Leaderboards"] is not JsonArray boards)
            throw Lacks(SeasonPart, "leaderboards");
        foreach (var board in boards)
        {
            if (board is not JsonObject node || Text(node["Id"]) is not { } id)
                throw Lacks(SeasonPart, "id on one of its leaderboards");
            var start = Date(node["StartsAt"]) ?? throw Lacks(SeasonPart, "start on its leaderboard '" + id + "'");
            var end = Date(node["EndsAt"]) ?? throw Lacks(SeasonPart, "end on its leaderboard '" + id + "'");
            yield return (node, new BoardCadence(id, start.UtcDateTime, end.UtcDateTime));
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

    /// <summary>The season part's text with the season open from <paramref name="level"/>, whatever its layout.</summary>
    /// <exception cref="CatalogRefusedException">The part has no season unlock level.</exception>
    public static string UnlockedFrom(string text, int level)
    {
        var root = Parse(SeasonPart, text);
        Attributes(root, SeasonPart, "bs/unlock-level", "Value")["Value"] = new JsonObject { ["Int"] = level };
        return root.ToJsonString(Written);
    }

    // The authored version leads, so a part changed between builds (its authored version raised) never comes under a
    // version a device keeps the earlier form of; the day follows (fewer than 100,000 days from 1970).
    private static int DayVersion(int authored, DateTime day) => authored * 100_000 + (int)(day - DateTime.UnixEpoch).TotalDays;

    private static string At(DateTime day) => day.ToString("yyyy-MM-dd'T'00:00:00+00:00", CultureInfo.InvariantCulture);

    private static JsonObject Parse(string part, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return JsonNode.Parse(text) as JsonObject ?? throw Lacks(part, "entries");
        }
        catch (JsonException e)
        {
            throw new CatalogRefusedException("the part " + part + " is not JSON: " + e.Message, e);
        }
    }

    // The moved part takes the day's version, so no cache keyed by version hands out another day's dates.
    private static string Write(JsonObject root, string part, DateTime day)
    {
        if (root["Version"] is not JsonValue authored || !authored.TryGetValue<int>(out var version) || version is < 0 or >= 20_000)
            throw Lacks(part, "version");
        root["Version"] = DayVersion(version, day);
        return root.ToJsonString(Written);
    }

    private static void SetDate(JsonObject root, string part, string itemId, string key, DateTime day)
    {
        var attributes = Attributes(root, part, itemId, key);
        if (Date(attributes[key]?["DateTimeOffset"]) is null)
            throw Lacks(part, "date " + key + " on its item '" + itemId + "'");
        attributes[key] = new JsonObject { ["DateTimeOffset"] = At(day) };
    }

    // The attribute set of the item that holds the key, in its list or as its one set.
    private static JsonObject Attributes(JsonObject root, string part, string itemId, string key)
    {
        var item = (root["ItemBlueprints"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(i => Text(i["Id"]) == itemId)
            ?? throw Lacks(part, "item '" + itemId + "'");
        IEnumerable<JsonObject> sets = item["AttributesList"] is JsonArray list ? list.OfType<JsonObject>() : [];
        if (item["Attributes"] is JsonObject one)
            sets = sets.Append(one);
        return sets.FirstOrDefault(set => set.ContainsKey(key)) ?? throw Lacks(part, key + " on its item '" + itemId + "'");
    }

    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    private static DateTimeOffset? Date(JsonNode? node) =>
        Text(node) is { } text && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    private static CatalogRefusedException Lacks(string part, string what) => new("the part " + part + " has no " + what + " to move");
}
