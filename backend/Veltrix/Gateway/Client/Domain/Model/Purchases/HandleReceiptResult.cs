using Veltrix.Common;

namespace Veltrix.Gateway.Client.Domain.Model.Purchases;

/// <summary>The purchases one receipt granted, in the server's order.</summary>
public sealed class HandleReceiptResult(IEnumerable<IPurchaseTransaction> purchases)
{
    public IReadOnlyCollection<IPurchaseTransaction> Purchases { get; } = [.. Ensure.NotNull(purchases, nameof(purchases))];
}
