using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;
using Keys = Veltrix.Receipts.Leaderboards.Constants.Inventory;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>The player's leaderboards: one per leaderboard item, and a lazily made item for each leaderboard without one.</summary>
public sealed class PlayerLeaderboards
{
    private PlayerLeaderboards(IReadOnlyList<PlayerLeaderboard> leaderboards) => Leaderboards = leaderboards;

    public IReadOnlyList<PlayerLeaderboard> Leaderboards { get; }

    /// <summary>
    /// Pairs the leaderboard items with the descriptions; on a mutable inventory an item whose leaderboard left the
    /// catalog is withdrawn.
    /// </summary>
    public static PlayerLeaderboards Create(LeaderboardsCollection collection, InventoryUnion inventory, WalletUnion wallet)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(wallet);
        var descriptions = collection.Leaderboards;
        var leaderboards = new List<PlayerLeaderboard>(descriptions.Count);
        // A snapshot: withdrawals must not disturb the scan.
        foreach (var item in inventory.FindAllItems().ToList())
        {
            if (!IsLeaderboardItem(item))
                continue;
            var description = descriptions.SingleOrDefault(
                candidate => string.Equals(candidate.Id.Value, item.BlueprintId.Value, StringComparison.OrdinalIgnoreCase));
            if (description is not null)
                leaderboards.Add(new PlayerLeaderboard(description, inventory, wallet, item.Attributes));
            else if (!inventory.IsReadonly)
                inventory.WithdrawItem(item.Id);
        }

        // Filled in by id: a second item of one leaderboard must not hide another leaderboard from the player.
        foreach (var description in descriptions)
        {
            if (!leaderboards.Exists(entry => entry.Id.Equals(description.Id)))
                leaderboards.Add(new PlayerLeaderboard(description, inventory, wallet, CreateBackedBundle(inventory, description.Id.Value)));
        }

        return new PlayerLeaderboards(leaderboards);
    }

    /// <summary>
    /// Reads as empty; on a mutable inventory the first write grants the item, marked as a leaderboard item, and from
    /// then on the bundle is its attributes. On a read-only inventory every write fails.
    /// </summary>
    public static BundleUnion CreateBackedBundle(InventoryUnion inventory, string itemId)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(itemId);
        return StateItems.CreateBackedBundle(inventory, ItemBlueprintId.ValueOf(itemId), Keys.TypeName);
    }

    private static bool IsLeaderboardItem(ItemUnion item) => StateItems.IsOfType(item, Keys.TypeName);
}
