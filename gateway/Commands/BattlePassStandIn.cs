using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>The stand-in commands of battle seasons and leaderboard rewards, until the meta game's own land.</summary>
public static class BattlePassStandIn
{
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterCommandHandler<AddSeasonPointsCommandHandler, AddSeasonPointsCommand>()
            .RegisterCommandHandler<CollectSeasonRewardCommandHandler, CollectSeasonRewardCommand>()
            .RegisterCommandHandler<GrantBattlePassCommandHandler, GrantBattlePassCommand>()
            .RegisterCommandHandler<CollectLeaderboardRewardCommandHandler, CollectLeaderboardRewardCommand>();
    }

    /// <summary>The player's seasons over the command's catalog; built anew per command, as the meta game does per model.</summary>
    internal static BattleSeasonsManager Seasons(ICatalog catalog, IProfile profile, IWallet wallet, IInventory inventory) =>
        new(BattleSeasonsCollection.Parse(catalog).Value, new ProfileUnion(profile), new WalletUnion(wallet), new InventoryUnion(inventory));

    internal static PlayerLeaderboards Leaderboards(ICatalog catalog, IInventory inventory, IWallet wallet) =>
        PlayerLeaderboards.Create(LeaderboardsCollection.Parse(catalog).Value, new InventoryUnion(inventory), new WalletUnion(wallet));
}
