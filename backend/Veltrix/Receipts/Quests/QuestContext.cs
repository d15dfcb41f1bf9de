using Veltrix.Common;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Receipts.Quests;

/// <summary>
/// What the quests of one player's collection work on; one object is shared by all of them. The wallet and inventory are
/// the player's views: read-only snapshots or the writable entities.
/// </summary>
public sealed class QuestContext
{
#pragma warning disable CA1051 // Plain values set once at creation.
    public readonly IWallet Wallet;
    public readonly InventoryUnion Inventory;
    public readonly Option<CurrencySource> CurrencySource;
    public readonly Option<ILootBoxOpenResolver> LootBoxOpenResolver;
#pragma warning restore CA1051

    public QuestContext(
        IWallet wallet,
        InventoryUnion inventory,
        Option<CurrencySource> currencySource,
        Option<ILootBoxOpenResolver> lootBoxOpenResolver)
    {
        Wallet = Ensure.NotNull(wallet, nameof(wallet));
        Inventory = Ensure.NotNull(inventory, nameof(inventory));
        CurrencySource = currencySource;
        LootBoxOpenResolver = lootBoxOpenResolver;
    }
}
