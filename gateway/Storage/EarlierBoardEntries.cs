using Google.Protobuf;
using Veltrix.Common.Logging;
using Dto = Veltrix.Serialization.Proto;

namespace Vantor.Gateway.Storage;

/// <summary>
/// Leaderboard entries kept under a board's own id by builds whose board was one run moved along with the days,
/// carried to the run of that board that holds their last update: the members' groups and scores in the store, and
/// each member's own leaderboard item (its pool, group, score, milestones taken, place and whether its place reward
/// was taken). Nothing stays under the earlier id, so they are carried once.
/// </summary>
public static class EarlierBoardEntries
{
    private const string ScorePath = "score";

    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Storage.EarlierBoardEntries");

    /// <summary>Carries the entries of every board id given; the number of members carried.</summary>
    /// <param name="runOf">The id of a board's run that holds a time.</param>
    public static int Carry(GatewayStore store, IEnumerable<string> boardIds, Func<string, DateTime, string> runOf)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(boardIds);
        ArgumentNullException.ThrowIfNull(runOf);
        var carried = 0;
        foreach (var board in boardIds)
        {
            var members = store.GetLeaderboardMembers(board);
            if (members.Count == 0)
                continue;
            // The items first: a start cut short between the two finds the rows still there and carries them then.
            foreach (var (_, member) in members)
            {
                var run = runOf(board, member.UpdatedAt);
                if (store.GetPlayer(member.MemberId) is { } stored && Rekeyed(stored.Snapshot, board, run) is not null)
                    store.UpdatePlayer(member.MemberId, now => Rekeyed(now.Snapshot, board, run) is { } moved ? new StoredPlayer(now.Version + 1, moved) : now);
            }

            carried += store.MoveLeaderboardMembers(board, at => runOf(board, at));
            Log.Info("Leaderboard {board}: {count} entries of an earlier build carried to the runs they belong to", [board, members.Count]);
        }

        return carried;
    }

    /// <summary>The snapshot with its item of the earlier board under the run's id, or null when it holds none.</summary>
    internal static byte[]? Rekeyed(byte[] snapshot, string board, string run)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var player = Dto.Player.Parser.ParseFrom(snapshot);
        if (player.Inventory is not { } inventory)
            return null;
        var earlier = inventory.Items.FirstOrDefault(item => string.Equals(item.BlueprintId?.Value, board, StringComparison.Ordinal));
        if (earlier is null)
            return null;
        var held = inventory.Items.FirstOrDefault(item => string.Equals(item.BlueprintId?.Value, run, StringComparison.Ordinal));
        if (held is null)
        {
            earlier.BlueprintId = new Dto.ItemBlueprintId { Value = run };
        }
        else
        {
            // The run's own item stands (a build in between made it); the earlier points join its own.
            held.Attributes ??= new Dto.Bundle();
            var score = Score(held.Attributes);
            if (score is null)
            {
                score = new Dto.Bundle.Types.Entry { PathString = ScorePath, Value = new Dto.BundleValue { Long = 0 } };
                held.Attributes.Entries.Add(score);
            }

            score.Value.Long += Score(earlier.Attributes)?.Value?.Long ?? 0;
            inventory.Items.Remove(earlier);
        }

        return player.ToByteArray();
    }

    private static Dto.Bundle.Types.Entry? Score(Dto.Bundle? bundle) => bundle?.Entries.FirstOrDefault(static entry =>
        entry.PathCase == Dto.Bundle.Types.Entry.PathOneofCase.PathString && entry.PathString == ScorePath
        && entry.Value?.ValueCase == Dto.BundleValue.ValueOneofCase.Long);
}
