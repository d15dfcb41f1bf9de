using Vantor.Meta.Backend;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Testing;

/// <summary>What a checked store receipt buys, by the offer's id: the offer's store SKU through the backend's receipt rule.</summary>
internal sealed record StoreReceiptCommand(string OfferId) : ICommand;

internal sealed class StoreReceiptCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<StoreReceiptCommand>
{
    public void Handle(ICommandContext context, StoreReceiptCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var sku = player.Shop.Offers.FindById(command.OfferId).Value.Sku.Value;
        var now = DateTime.SpecifyKind(context.CreatedAt, DateTimeKind.Utc);
        MetaBackend.BuyInApp(player, sku, "store-" + command.OfferId, analytics, now, now);
    }
}
