using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Offers;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>
/// Activates an offer as the backend does: stamps "activated_at", counts the activation and, for a SKU-pool price,
/// picks the first pool entry carrying the offer's tag as the player's SKU.
/// </summary>
public sealed record ActivateOfferCommand(string ProductId) : ICommand;

public sealed class ActivateOfferCommandHandler(IProfile profile, IWallet wallet, IInventory inventory) : ICommandHandler<ActivateOfferCommand>
{
    public void Handle(ICommandContext context, ActivateOfferCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var offer = SampleOfferPlayer.Find(context.Catalog, profile, wallet, inventory, command.ProductId);
        var now = new DateTimeOffset(DateTime.SpecifyKind(context.CreatedAt, DateTimeKind.Utc));
        if (offer.Description.PriceDescription is SkuPoolPriceDescription pool)
            offer.BackedBundle.Set(OfferConstants.Item.Sku, pool.SkuPool.Entries.First(entry => entry.Tags.Contains(pool.SkuTag)).Sku);
        offer.BackedBundle.Set(OfferConstants.Item.ActivatedAtAttr, now);
        offer.ActivationsHistory.RegisterActionTime(now);
    }
}
