using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Opens a catalog loot box into the player's inventory and wallet, drawn with the command's random source.</summary>
public sealed record OpenLootBoxCommand(string LootBoxId) : ICommand;

public sealed class OpenLootBoxCommandHandler(IInventory inventory, IWallet wallet) : ICommandHandler<OpenLootBoxCommand>
{
    public void Handle(ICommandContext context, OpenLootBoxCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentException.ThrowIfNullOrWhiteSpace(command.LootBoxId);
        inventory.OpenLootBox(Veltrix.Domain.Model.LootBoxes.LootBoxId.ValueOf(command.LootBoxId), wallet, CurrencySource.Free);
    }
}
