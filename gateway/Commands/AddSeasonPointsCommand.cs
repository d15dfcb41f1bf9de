using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Grants season points, bought or earned, and converts them on the season running now.</summary>
public sealed record AddSeasonPointsCommand(int Amount, bool Paid) : ICommand;

public sealed class AddSeasonPointsCommandHandler(ICatalog catalog, IProfile profile, IWallet wallet, IInventory inventory, IAnalytics analytics)
    : ICommandHandler<AddSeasonPointsCommand>
{
    public void Handle(ICommandContext context, AddSeasonPointsCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(command.Amount);
        var seasons = BattlePassStandIn.Seasons(catalog, profile, wallet, inventory);
        // A season starting now drops the points held, so it starts before the grant: the new points are its own.
        seasons.Update(analytics, context.CreatedAt);
        wallet.GrantBattleSeasonPoints(command.Amount, command.Paid ? CurrencySource.Paid : CurrencySource.Free);
        seasons.HasPaidPoints = command.Paid;
        seasons.Update(analytics, context.CreatedAt);
    }
}
