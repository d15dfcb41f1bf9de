/*
 * Collects one level's reward from a battle season. The handler builds the seasons manager over
 * the player's profile, wallet and inventory, then the command's Premium flag picks which of the
 * manager's two collect methods runs.
 */
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass.Model;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Collects the regular or premium reward of a season's level (levels counted from 0).</summary>
public sealed record CollectSeasonRewardCommand(string Season, int Level, bool Premium) : ICommand;

public sealed class CollectSeasonRewardCommandHandler(ICatalog catalog, IProfile profile, IWallet wallet, IInventory inventory, IAnalytics analytics)
    : ICommandHandler<CollectSeasonRewardCommand>
{
    public void Handle(ICommandContext context, CollectSeasonRewardCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // The manager is made for this command alone, so nothing is kept in the handler between
        // commands.
        var seasons = BattlePassStandIn.Seasons(catalog, profile, wallet, inventory);
        var id = new BattleSeasonId(command.Season);
        // Both branches pass the same season id and level on unchanged; with Level 0 the first
        // level's reward is asked for.
        if (command.Premium)
            seasons.CollectPremiumReward(id, command.Level, analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
        else
            seasons.CollectRegularReward(id, command.Level, analytics, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
    }
}
