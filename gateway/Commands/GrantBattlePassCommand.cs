/*
 * Grants the battle pass through a seasons manager built over the player's profile, wallet and
 * inventory; the command carries no data, so the season follows from time alone.
 */
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>The battle pass purchase: the pass of the first season that has not ended.</summary>
public sealed record GrantBattlePassCommand : ICommand;

public sealed class GrantBattlePassCommandHandler(ICatalog catalog, IProfile profile, IWallet wallet, IInventory inventory)
    : ICommandHandler<GrantBattlePassCommand>
{
    public void Handle(ICommandContext context, GrantBattlePassCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The command's creation time, not the current clock, decides which season counts as not
        // ended.
        BattlePassStandIn.Seasons(catalog, profile, wallet, inventory).GrantBattlePass(context.CreatedAt);
    }
}
