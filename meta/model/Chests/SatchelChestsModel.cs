/*
 * Opens chests for one player, drawing with a SatchelLootBoxResolver so that owned or locked
 * content can be declined. The priced path looks the chest up, requires it to be active, and
 * continues in the overload with an explicit price, which checks the wallet, opens the loot box
 * and withdraws last. The free path takes a resource movement instead of analytics and touches no
 * price. Both throw on an empty result, and neither raises the chest's opening count.
 */
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>Chest openings under the content-aware resolver: priced ones, and the free opening of a granted chest.</summary>
public readonly struct SatchelChestsModel
{
    private readonly Player _player;

    public SatchelChestsModel(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    [BackendOnly]
    public LootBoxUnionOpeningResult OpenChest(string chestId, IAnalytics analytics)
    {
        ref readonly var chest = ref _player.Catalog.ChestsConfig.GetChestById(chestId);
        if (!chest.IsActive)
            throw new VeltrixException(Chests.InactiveMessage, untracked: false);
        return OpenChest(chest.Id, chest.Price, chest, analytics);
    }

    /// <summary>
    /// The price is a parameter of its own, so the amount charged need not equal the chest's
    /// configured price. Whether the chest is active is tested only by the overload above.
    /// </summary>
    public LootBoxUnionOpeningResult OpenChest(string chestId, Price price, in ChestDefinition chest, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        // Must come before the opening, because the content is drawn into the inventory and wallet
        // before the price is withdrawn.
        if (!_player.Wallet.CanAfford(price))
            throw new VeltrixException(Chests.NotEnoughMoneyMessage, untracked: false);
        var lootBoxId = ChestOpenings.NextLootBox(_player, chest);
        var movement = analytics.TrackResourceMovementEvent(Chests.OpenTransaction, lootBoxId.Value);
        var result = _player.Inventory.RawInventory.OpenLootBox(lootBoxId, _player.Wallet.RawWallet, null, new SatchelLootBoxResolver(_player));
        // Throws ahead of Withdraw, so an empty draw is not charged.
        if (LootBoxExtension.IsEmpty(result))
            throw new VeltrixException(LootBoxExtension.EmptyRewardMessage, untracked: false);
        _player.Wallet.Withdraw(price, out var spent);
        // Only hard and soft currency spending is added to the movement; a price in another
        // currency is still withdrawn but not tracked here.
        if (price.Currency == Currencies.Hard || price.Currency == Currencies.Soft)
            AnalyticsExtensions.TrackSpentMoney(movement, spent);
        return result;
    }

    /// <summary>Free, and whether the chest is active is not asked; its money counts as loot-box money.</summary>
    [BackendOnly]
    public LootBoxUnionOpeningResult OpenChest(string chestId, IResourceMovementAnalyticsAction? movement)
    {
        ref readonly var chest = ref _player.Catalog.ChestsConfig.GetChestById(chestId);
        var lootBoxId = ChestOpenings.NextLootBox(_player, chest);
        var result = _player.Inventory.RawInventory.OpenLootBox(lootBoxId, _player.Wallet.RawWallet, CurrencySource.LootBox, new SatchelLootBoxResolver(_player));
        if (LootBoxExtension.IsEmpty(result))
            throw new VeltrixException(LootBoxExtension.EmptyRewardMessage, untracked: false);
        return result;
    }
}
