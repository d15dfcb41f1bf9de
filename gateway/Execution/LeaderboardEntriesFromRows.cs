using Vantor.Gateway.Storage;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Sandbox;
using Keys = Veltrix.Receipts.Leaderboards.Constants.Inventory;

namespace Vantor.Gateway.Execution;

/// <summary>
/// At the first command of a player the engine loaded (at a cache miss, or again once the catalog changed), makes
/// each entry of a served run the record lacks from the store's row by the start's own rule
/// (<see cref="EarlierBoardEntries.FromRow"/>): the row's points and group, and what the store kept as taken. A peer
/// whose clock was put before a run's start withdrew that run's entry; once the run is served again it must go on from
/// its points, not from nothing, and pay no milestone twice. The entry is made in the command's own events.
/// </summary>
public sealed class LeaderboardEntriesFromRows(Player player, IInventory inventory, ILeaderboards leaderboards) : IBeforeCommandExecuteHook
{
    public void Execute()
    {
        // A row without an entry comes only from a start or a withdrawal; a cached player's next command finds none.
        if (leaderboards is not LeaderboardsCapacitor { Service: StoreLeaderboardsService rows } capacitor || !rows.FirstLookAt(inventory))
            return;
        foreach (var leaderboard in player.Leaderboards.Leaderboards)
        {
            // An entry not made yet reads as the empty bundle that makes it at its first write.
            var bundle = leaderboard.Bundle;
            if (bundle.GetOptional(Keys.TypeAttr).IsExists)
                continue;
            var pool = leaderboard.Description.Config.Pools is [var first, ..] ? first.Id.Value : null;
            if (rows.EntryFromRow(leaderboard.Id, capacitor.PlayerId.Value, pool) is not { } entry)
                continue;
            bundle.Set(Keys.PoolIdAttr, entry.Pool);
            bundle.Set(Keys.GroupIdAttr, entry.Group);
            bundle.Set(Keys.ScoreAttr, entry.Score);
            if (entry.Milestones.Count > 0)
                bundle.Set(Keys.CollectedMilestones, entry.Milestones.ToArray());
            if (entry.PlaceTaken)
            {
                if (entry.Place >= 0)
                    bundle.Set(Keys.ReachedPosition, entry.Place);
                bundle.Set(Keys.PositionCollected, true);
            }
        }
    }
}
