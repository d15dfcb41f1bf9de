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
            var moved = store.MoveLeaderboardMembers(board, at => runOf(board, at), (row, run, stored) =>
                Rekeyed(stored.Snapshot, board, run, new Row(row.GroupId, row.Member.Score, poolOf(run), row.Member.UpdatedAt)) is { } snapshot
                    ? new StoredPlayer(stored.Version + 1, snapshot)
                    : null);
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
    /// what an entry the record holds took is kept, so one made later pays nothing twice. The number of entries made.
    /// </summary>
    /// <param name="poolOf">The pool a new entry of that run takes, or null when the run is not served.</param>
    public static int Restore(GatewayStore store, IEnumerable<string> runIds, Func<string, string?> poolOf)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(runIds);
        ArgumentNullException.ThrowIfNull(poolOf);
        var made = 0;
        foreach (var run in runIds)
        {
            if (poolOf(run) is not { } pool)
                continue;
            var count = store.UpdateLeaderboardPlayers(run, (row, stored, kept) =>
            {
                var (snapshot, held) = Restored(stored.Snapshot, run, new Row(row.GroupId, row.Member.Score, pool, row.Member.UpdatedAt), kept);
                return (snapshot is null ? null : new StoredPlayer(stored.Version + 1, snapshot), held);
            });
            if (count == 0)
                continue;
            made += count;
            Log.Info("Leaderboard {board}: {count} entries an earlier build withdrew made again from the store's rows", [run, count]);
        }

        return made;
    }

    /// <summary>
    /// The snapshot with an entry of the run made from the member's row, holding what <paramref name="kept"/> says the
    /// withdrawn entry took, or null when the record holds one (then what that one took, to keep) or the row holds
    /// nothing (a seat taken at 0 points).
    /// </summary>
    internal static (byte[]? Snapshot, LeaderboardTaken? Held) Restored(byte[] snapshot, string run, Row row, LeaderboardTaken? kept = null)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var player = Dto.Player.Parser.ParseFrom(snapshot);
        var inventory = player.Inventory ??= new Dto.Inventory();
        if (inventory.Items.FirstOrDefault(item => string.Equals(item.BlueprintId?.Value, run, StringComparison.Ordinal)) is { } held)
            return (null, Taken(run, held.Attributes));
        if (row.Pool is null || row.Score == 0)
            return (null, null);
        var attributes = Made(inventory, run, row);
        if (kept is { } taken)
        {
            if (taken.Milestones.Count > 0)
            {
                var milestones = new Dto.LongArray();
                milestones.Value.AddRange(taken.Milestones.Select(static m => (long)m));
                attributes.Entries.Add(new Dto.Bundle.Types.Entry { PathString = MilestonesPath, Value = new Dto.BundleValue { LongArray = milestones } });
            }

            if (taken.PlaceTaken)
            {
                if (taken.Place >= 0)
                    attributes.Entries.Add(new Dto.Bundle.Types.Entry { PathString = PlacePath, Value = new Dto.BundleValue { Long = taken.Place } });
                attributes.Entries.Add(new Dto.Bundle.Types.Entry { PathString = PlaceTakenPath, Value = new Dto.BundleValue { Bool = true } });
            }
        }

        return (player.ToByteArray(), null);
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
    /// The snapshot with its entry of the earlier board under the run's id, or null when nothing changes. An entry a
    /// build in between dropped (its board left that build's catalog) is made again from the member's row.
    /// </summary>
    internal static byte[]? Rekeyed(byte[] snapshot, string board, string run, Row row)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var player = Dto.Player.Parser.ParseFrom(snapshot);
        var inventory = player.Inventory ??= new Dto.Inventory();
        var earlier = inventory.Items.FirstOrDefault(item => string.Equals(item.BlueprintId?.Value, board, StringComparison.Ordinal));
        var held = inventory.Items.FirstOrDefault(item => string.Equals(item.BlueprintId?.Value, run, StringComparison.Ordinal));
        if (earlier is not null && held is null)
        {
            earlier.BlueprintId = new Dto.ItemBlueprintId { Value = run };
        }
        else if (held is not null)
        {
            // The run's own entry stands (a build in between made it); the earlier points join its own, once: the row
            // they are read from goes in the same transaction.
            held.Attributes ??= new Dto.Bundle();
            var score = Entry(held.Attributes, ScorePath, Dto.BundleValue.ValueOneofCase.Long);
            if (score is null)
            {
                score = new Dto.Bundle.Types.Entry { PathString = ScorePath, Value = new Dto.BundleValue { Long = 0 } };
                held.Attributes.Entries.Add(score);
            }

            score.Value.Long += earlier is null ? row.Score : Entry(earlier.Attributes, ScorePath, Dto.BundleValue.ValueOneofCase.Long)?.Value?.Long ?? 0;
            if (earlier is not null)
            {
                Join(held.Attributes, earlier.Attributes);
                inventory.Items.Remove(earlier);
            }
        }
        else if (row.Pool is not null)
        {
            Made(inventory, run, row);
        }
        else
        {
            return null;
        }

        return player.ToByteArray();
    }

    // The entry as the backend makes it at a first score: its pool, the row's group and score, an id of its own, made
    // when the row's score was last set. Its attributes.
    private static Dto.Bundle Made(Dto.Inventory inventory, string run, Row row)
    {
        var id = (inventory.LastRegisteredItemId?.Value ?? 0) + 1;
        inventory.LastRegisteredItemId = new Dto.ItemId { Value = id };
        var attributes = new Dto.Bundle();
        attributes.Entries.Add(Text(TypePath, TypeName));
        attributes.Entries.Add(Text(PoolPath, row.Pool!));
        attributes.Entries.Add(Text(GroupPath, row.Group));
        attributes.Entries.Add(new Dto.Bundle.Types.Entry { PathString = ScorePath, Value = new Dto.BundleValue { Long = row.Score } });
        inventory.Items.Add(new Dto.Item
        {
            Id = new Dto.ItemId { Value = id },
            BlueprintId = new Dto.ItemBlueprintId { Value = run },
            CreatedAt = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTime(DateTime.SpecifyKind(row.UpdatedAt, DateTimeKind.Utc)),
            Attributes = attributes,
        });
        return attributes;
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
