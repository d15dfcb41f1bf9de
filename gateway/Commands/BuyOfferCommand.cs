using Veltrix.Common;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Buys an offer of the player: its price, then its content or its compensation. A failed buy changes nothing.</summary>
public sealed record BuyOfferCommand(string ProductId) : ICommand;

public sealed class BuyOfferCommandHandler(IProfile profile, IWallet wallet, IInventory inventory) : ICommandHandler<BuyOfferCommand>
{
    public void Handle(ICommandContext context, BuyOfferCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var offer = SampleOfferPlayer.Find(context.Catalog, profile, wallet, inventory, command.ProductId);
        if (!offer.Buy(out _))
            throw new VeltrixException("The price of offer " + command.ProductId + " could not be withdrawn", untracked: false);
    }
}
