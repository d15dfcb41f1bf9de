using Google.Protobuf;
using Veltrix.Common.Logging;
using Dto = Veltrix.Serialization.Proto;

namespace Vantor.Gateway.Storage;

/// <summary>
/// Leaderboard entries kept under a board's own id by builds whose board was one run moved along with the days,
/// carried to the run of that board that holds their last update: the members' groups and scores in the store, and
/// each member's own leaderboard item (its pool, group, score, milestones taken, place and whether its place reward
/// was taken), made again from the row when a build in between dropped it. Nothing stays under the earlier id, so they
/// are carried once.
/// </summary>
public static class EarlierBoardEntries
{
    private const string TypePath = "__type";
    private const string TypeName = "leaderboard";
    private const string PoolPath = "pool";
    private const string GroupPath = "group";
    private const string ScorePath = "score";
    private const string MilestonesPath = "collected_milestones";
    private const string PlacePath = "reached_position";
    private const string PlaceTakenPath = "position_collected";
    private const string FinishTrackedPath = "finish_tracked";

    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Storage.EarlierBoardEntries");

    /// <summary>Carries the entries of every board id given; the number of members carried.</summary>
    /// <param name="runOf">The id of a board's run that holds a time.</param>
    /// <param name="poolOf">The pool a new entry of that run takes, or null when the run is not served.</param>
    public static int Carry(GatewayStore store, IEnumerable<string> boardIds, Func<string, DateTime, string> runOf, Func<string, string?> poolOf)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(boardIds);
        ArgumentNullException.ThrowIfNull(runOf);
        ArgumentNullException.ThrowIfNull(poolOf);
        var carried = 0;
        foreach (var board in boardIds)
        {
            // The rows and the players' entries in one transaction: a start cut short carries all of them the next time.
            var moved = store.MoveLeaderboardMembers(board, at => runOf(board, at), (move, stored) =>
            {
                var (snapshot, taken) = Rekeyed(stored.Snapshot, board, move.To,
                    new Row(move.GroupId, move.Member.Score, poolOf(move.To), move.Member.UpdatedAt), move.Held, move.Kept);
                return (snapshot is null ? null : new StoredPlayer(stored.Version + 1, snapshot), taken);
            });
            if (moved == 0)
                continue;
            carried += moved;
            Log.Info("Leaderboard {board}: {count} entries of an earlier build carried to the runs they belong to", [board, moved]);
        }

        return carried;
    }

    /// <summary>
    /// Makes again from the store's rows the entries of the runs given that their players' records lack: an earlier
    /// build run on these folders after an upgrade withdraws every entry of a run it does not serve, and leaves the
    /// rows. A made entry holds the milestones and place reward the store kept as taken by the entry withdrawn, and
    /// what an entry the record holds took is kept, so one made later pays nothing twice. Only the players whose
    /// records another build may have written since the last start are read, each once (see
    /// <see cref="GatewayStore.UpdateLeaderboardPlayers"/>); an entry this build withdrew is made by its next command
    /// (<see cref="Execution.LeaderboardEntriesFromRows"/>), by the same rule. The number of entries made.
    /// </summary>
    /// <param name="poolOf">The pool a new entry of that run takes, or null when the run is not served.</param>
    public static int Restore(GatewayStore store, IEnumerable<string> runIds, Func<string, string?> poolOf)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(runIds);
        ArgumentNullException.ThrowIfNull(poolOf);
        var served = runIds.Where(run => poolOf(run) is not null).Distinct(StringComparer.Ordinal).ToArray();
        var made = new Dictionary<string, int>(StringComparer.Ordinal);
        store.UpdateLeaderboardPlayers(served, (stored, rows) =>
        {
            var player = Dto.Player.Parser.ParseFrom(stored.Snapshot);
            var taken = new List<LeaderboardTaken>();
            var changed = false;
            foreach (var row in rows)
            {
                var (isMade, held) = Restored(player, row.LeaderboardId,
                    new Row(row.GroupId, row.Member.Score, poolOf(row.LeaderboardId), row.Member.UpdatedAt), row.Kept);
                if (held is not null)
                    taken.Add(held);
                if (!isMade)
                    continue;
                changed = true;
                made[row.LeaderboardId] = made.GetValueOrDefault(row.LeaderboardId) + 1;
            }

            return (changed ? new StoredPlayer(stored.Version + 1, player.ToByteArray()) : null, taken);
        });
        foreach (var (run, count) in made)
            Log.Info("Leaderboard {board}: {count} entries an earlier build withdrew made again from the store's rows", [run, count]);
        return made.Values.Sum();
    }

    /// <summary>
    /// What an entry of a run made from the member's row holds: the run's pool, the row's group and points, and the
    /// milestones and place reward the store kept as taken by an entry of the run the record lost. The start and a
    /// command of the running peer make an entry the record lacks by this one rule.
    /// </summary>
    public sealed record MadeEntry(string Pool, string Group, int Score, IReadOnlyList<int> Milestones, bool PlaceTaken, int Place);

    /// <summary>
    /// The entry to make from the member's row in the run, or null when the run is not served (no pool) or the row
    /// holds nothing: a seat taken at 0 points with nothing taken.
    /// </summary>
    public static MadeEntry? FromRow(string group, int score, string? pool, LeaderboardTaken? kept)
    {
        ArgumentNullException.ThrowIfNull(group);
        var taken = kept is { } k && (k.Milestones.Count > 0 || k.PlaceTaken);
        if (pool is null || (score == 0 && !taken))
            return null;
        return new MadeEntry(pool, group, score, kept?.Milestones ?? [], kept?.PlaceTaken ?? false, kept?.PlaceTaken == true ? kept.Place : -1);
    }

    /// <summary>
    /// The player with an entry of the run made from the member's row (see <see cref="FromRow"/>), holding what
    /// <paramref name="kept"/> says the withdrawn entry took; not made when the record holds one (then what that one
    /// took, to keep) or the row holds nothing.
    /// </summary>
    internal static (bool Made, LeaderboardTaken? Held) Restored(Dto.Player player, string run, Row row, LeaderboardTaken? kept = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        var inventory = player.Inventory ??= new Dto.Inventory();
        if (inventory.Items.FirstOrDefault(item => string.Equals(item.BlueprintId?.Value, run, StringComparison.Ordinal)) is { } held)
            return (false, Taken(run, held.Attributes));
        if (FromRow(row.Group, row.Score, row.Pool, kept) is not { } entry)
            return (false, null);
        Made(inventory, run, entry, row.UpdatedAt);
        return (true, null);
    }

    // What an entry held in a record took, read as the backend writes it; null when nothing.
    private static LeaderboardTaken? Taken(string run, Dto.Bundle? attributes)
    {
        var milestones = Entry(attributes, MilestonesPath, Dto.BundleValue.ValueOneofCase.LongArray)?.Value.LongArray.Value
            .Where(static m => m is >= int.MinValue and <= int.MaxValue).Select(static m => (int)m).ToArray() ?? [];
        var placeTaken = Flag(attributes, PlaceTakenPath);
        var place = Entry(attributes, PlacePath, Dto.BundleValue.ValueOneofCase.Long)?.Value.Long is long p and >= int.MinValue and <= int.MaxValue ? (int)p : -1;
        return milestones.Length > 0 || placeTaken ? new LeaderboardTaken(run, milestones, placeTaken, place) : null;
    }

    /// <summary>A member's row under the earlier id, and the pool its run's new entries take (none when not served).</summary>
    internal readonly record struct Row(string Group, int Score, string? Pool, DateTime UpdatedAt = default);

    /// <summary>
    /// The snapshot with its entry of the earlier board under the run's id, or null when nothing changes, and what the
    /// run's entry then took, to keep. The entry agrees with the run's row after the move: its points are those of the
    /// member's row there before (<paramref name="target"/>; without one, of the run's own entry) and the earlier
    /// row's, in the row's group, and it holds what the earlier entry, the run's own and the entry the store kept as
    /// taken (<paramref name="kept"/>: an earlier build run again since withdrew it) took. An entry a build in between
    /// dropped (its board left that build's catalog) is made again from the rows, as <see cref="FromRow"/> makes one.
    /// </summary>
    internal static (byte[]? Snapshot, LeaderboardTaken? Taken) Rekeyed(byte[] snapshot, string board, string run, Row row,
        (string GroupId, int Score)? target = null, LeaderboardTaken? kept = null)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var player = Dto.Player.Parser.ParseFrom(snapshot);
        var inventory = player.Inventory ??= new Dto.Inventory();
        var earlier = inventory.Items.FirstOrDefault(item => string.Equals(item.BlueprintId?.Value, board, StringComparison.Ordinal));
        var held = inventory.Items.FirstOrDefault(item => string.Equals(item.BlueprintId?.Value, run, StringComparison.Ordinal));
        // The move keeps the group of a row the member holds in the run already.
        var group = target?.GroupId ?? row.Group;
        Dto.Item entry;
        long score;
        if (held is not null)
        {
            // The run's own entry stands (a build in between made it); the earlier points join its own, once: the row
            // they are read from goes in the same transaction.
            held.Attributes ??= new Dto.Bundle();
            score = (target?.Score ?? Entry(held.Attributes, ScorePath, Dto.BundleValue.ValueOneofCase.Long)?.Value.Long ?? 0L) + row.Score;
            if (earlier is not null)
            {
                Join(held.Attributes, earlier.Attributes);
                inventory.Items.Remove(earlier);
            }

            entry = held;
        }
        else if (earlier is not null)
        {
            earlier.BlueprintId = new Dto.ItemBlueprintId { Value = run };
            score = (long)(target?.Score ?? 0) + row.Score;
            entry = earlier;
        }
        else
        {
            if (FromRow(group, checked((target?.Score ?? 0) + row.Score), row.Pool, kept) is not { } made)
                return (null, null);
            Made(inventory, run, made, row.UpdatedAt);
            return (player.ToByteArray(), null);
        }

        var attributes = entry.Attributes ??= new Dto.Bundle();
        Set(attributes, ScorePath, new Dto.BundleValue { Long = score });
        Set(attributes, GroupPath, new Dto.BundleValue { String = group });
        if (row.Pool is { } pool && Entry(attributes, PoolPath, Dto.BundleValue.ValueOneofCase.String) is null)
            attributes.Entries.Add(Text(PoolPath, pool));
        if (kept is not null)
            Hold(attributes, kept.Milestones, kept.PlaceTaken, kept.Place);
        return (player.ToByteArray(), Taken(run, attributes));
    }

    // The entry as the backend makes it at a first score (its pool, the row's group and score, an id of its own),
    // made when the row's score was last set, with what was taken.
    private static void Made(Dto.Inventory inventory, string run, MadeEntry entry, DateTime madeAt)
    {
        var id = (inventory.LastRegisteredItemId?.Value ?? 0) + 1;
        inventory.LastRegisteredItemId = new Dto.ItemId { Value = id };
        var attributes = new Dto.Bundle();
        attributes.Entries.Add(Text(TypePath, TypeName));
        attributes.Entries.Add(Text(PoolPath, entry.Pool));
        attributes.Entries.Add(Text(GroupPath, entry.Group));
        attributes.Entries.Add(new Dto.Bundle.Types.Entry { PathString = ScorePath, Value = new Dto.BundleValue { Long = entry.Score } });
        Hold(attributes, entry.Milestones, entry.PlaceTaken, entry.Place);
        inventory.Items.Add(new Dto.Item
        {
            Id = new Dto.ItemId { Value = id },
            BlueprintId = new Dto.ItemBlueprintId { Value = run },
            CreatedAt = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTime(DateTime.SpecifyKind(madeAt, DateTimeKind.Utc)),
            Attributes = attributes,
        });
    }

    // The entry holds these milestones besides its own, and the place reward taken (with its place) when it is.
    private static void Hold(Dto.Bundle attributes, IEnumerable<int> milestones, bool placeTaken, int place)
    {
        var collected = Entry(attributes, MilestonesPath, Dto.BundleValue.ValueOneofCase.LongArray);
        foreach (var milestone in milestones)
        {
            if (collected is null)
            {
                collected = new Dto.Bundle.Types.Entry { PathString = MilestonesPath, Value = new Dto.BundleValue { LongArray = new Dto.LongArray() } };
                attributes.Entries.Add(collected);
            }

            if (!collected.Value.LongArray.Value.Contains(milestone))
                collected.Value.LongArray.Value.Add(milestone);
        }

        if (!placeTaken || Flag(attributes, PlaceTakenPath))
            return;
        if (place >= 0)
            Set(attributes, PlacePath, new Dto.BundleValue { Long = place });
        Set(attributes, PlaceTakenPath, new Dto.BundleValue { Bool = true });
    }

    // The value at the path, whatever it held before.
    private static void Set(Dto.Bundle attributes, string path, Dto.BundleValue value)
    {
        for (var i = attributes.Entries.Count - 1; i >= 0; i--)
        {
            if (attributes.Entries[i].PathCase == Dto.Bundle.Types.Entry.PathOneofCase.PathString && attributes.Entries[i].PathString == path)
                attributes.Entries.RemoveAt(i);
        }

        attributes.Entries.Add(new Dto.Bundle.Types.Entry { PathString = path, Value = value });
    }

    /// <summary>
    /// What the earlier entry took stays taken in the run's own: every milestone either collected, the place reward
    /// taken by either (with the place it was paid for), the finish tracked by either, and what only the earlier held.
    /// </summary>
    private static void Join(Dto.Bundle held, Dto.Bundle? earlier)
    {
        if (earlier is null)
            return;
        var milestones = Entry(held, MilestonesPath, Dto.BundleValue.ValueOneofCase.LongArray);
        var earlierMilestones = Entry(earlier, MilestonesPath, Dto.BundleValue.ValueOneofCase.LongArray);
        if (milestones is not null && earlierMilestones is not null)
        {
            foreach (var milestone in earlierMilestones.Value.LongArray.Value)
            {
                if (!milestones.Value.LongArray.Value.Contains(milestone))
                    milestones.Value.LongArray.Value.Add(milestone);
            }
        }

        var paid = Flag(earlier, PlaceTakenPath) && !Flag(held, PlaceTakenPath);
        foreach (var path in new[] { PlaceTakenPath, FinishTrackedPath })
        {
            if (Flag(earlier, path) && Entry(held, path, Dto.BundleValue.ValueOneofCase.Bool) is { } flag)
                flag.Value.Bool = true;
        }

        if (paid && Entry(earlier, PlacePath, Dto.BundleValue.ValueOneofCase.Long) is { } place)
        {
            if (Entry(held, PlacePath, Dto.BundleValue.ValueOneofCase.Long) is { } own)
                held.Entries.Remove(own);
            held.Entries.Add(place.Clone());
        }

        // Anything else only the earlier entry held comes along as it was.
        foreach (var entry in earlier.Entries)
        {
            if (entry.PathCase == Dto.Bundle.Types.Entry.PathOneofCase.PathString
                && !held.Entries.Any(e => e.PathCase == Dto.Bundle.Types.Entry.PathOneofCase.PathString && e.PathString == entry.PathString))
                held.Entries.Add(entry.Clone());
        }
    }

    private static bool Flag(Dto.Bundle? bundle, string path) => Entry(bundle, path, Dto.BundleValue.ValueOneofCase.Bool)?.Value.Bool == true;

    private static Dto.Bundle.Types.Entry Text(string path, string value) => new() { PathString = path, Value = new Dto.BundleValue { String = value } };

    private static Dto.Bundle.Types.Entry? Entry(Dto.Bundle? bundle, string path, Dto.BundleValue.ValueOneofCase kind) => bundle?.Entries.FirstOrDefault(entry =>
        entry.PathCase == Dto.Bundle.Types.Entry.PathOneofCase.PathString && entry.PathString == path && entry.Value?.ValueCase == kind);
}
