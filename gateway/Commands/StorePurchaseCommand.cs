using Vantor.Meta.Backend;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>A checked store receipt's purchase: the SKU the store sold, the store's transaction id and the purchase's time (UTC).</summary>
public sealed record StorePurchaseCommand(string Sku, string StoreTransactionId, DateTime PurchasedAt) : IPeerOnlyCommand;

/// <summary>
/// The backend's purchase rule for the SKU (a custom offer on sale at the purchase's time, a hard-currency pack or the
/// battle pass), with the bought product's id as the transaction's "OfferId". A SKU no in-app product of the catalog
/// has is refused.
/// </summary>
public sealed class StorePurchaseCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<StorePurchaseCommand>
{
    public void Handle(ICommandContext context, StorePurchaseCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        if (string.IsNullOrEmpty(player.Catalog.GetProductBySku(command.Sku).Id))
            throw new PurchaseVerificationException("The receipt's SKU is no product of the catalog.");
        var id = MetaBackend.BuyInApp(player, command.Sku, command.StoreTransactionId, analytics, DateTime.SpecifyKind(context.CreatedAt, DateTimeKind.Utc),
            DateTime.SpecifyKind(command.PurchasedAt, DateTimeKind.Utc));
        context.TransactionAttributes.Set(PurchaseAttributes.OfferId, id);
    }
}
