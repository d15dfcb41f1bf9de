using Veltrix.Domain.Model.Purchases;
using Veltrix.Sandbox;

namespace Veltrix.Gateway.Client.Domain.Model.Purchases;

/// <summary>One accepted purchase with the transaction that granted it.</summary>
public sealed class PurchaseTransaction(PurchaseId id, ProductId productId, Transaction transaction) : IPurchaseTransaction
{
    public PurchaseId Id { get; } = id;

    public ProductId ProductId { get; } = productId;

    public Transaction Transaction { get; } = transaction;
}
