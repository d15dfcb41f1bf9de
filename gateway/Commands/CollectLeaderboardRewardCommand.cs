/*
 * Pays out one leaderboard reward per command. The handler builds the player's leaderboards from
 * the catalog, inventory and wallet, picks the board by its id, and lets that board collect either
 * the milestone or the position reward.
 */
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Collects a leaderboard's milestone reward, or its position reward when no milestone is given.</summary>
public sealed record CollectLeaderboardRewardCommand(string Leaderboard, int? Milestone) : ICommand;

public sealed class CollectLeaderboardRewardCommandHandler(
    ICatalog catalog, IWallet wallet, IInventory inventory, IAnalytics analytics, ILeaderboards leaderboards)
    : ICommandHandler<CollectLeaderboardRewardCommand>
{
    public void Handle(ICommandContext context, CollectLeaderboardRewardCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        // The id is matched without regard to case, and a name that matches no board, null
        // included, throws before anything is collected.
        var board = BattlePassStandIn.Leaderboards(catalog, inventory, wallet).Leaderboards
            .FirstOrDefault(board => string.Equals(board.Id.Value, command.Leaderboard, StringComparison.OrdinalIgnoreCase))
            ?? throw new InvalidOperationException("Leaderboard not exist: " + command.Leaderboard);
        // Only null selects the position reward: a milestone of 0 still matches the pattern and
        // goes to the milestone branch. The position reward also needs the leaderboards service
        // and the command's creation time.
        if (command.Milestone is { } milestone)
            board.CollectMilestoneReward(analytics, milestone, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
        else
            board.CollectPositionReward(leaderboards, analytics, context.CreatedAt, DefaultLootBoxResolver.Instance, CurrencySource.LootBox);
    }
}
