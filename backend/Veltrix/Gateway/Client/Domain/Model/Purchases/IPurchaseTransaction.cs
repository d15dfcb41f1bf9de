using Veltrix.Domain.Model.Purchases;
using Veltrix.Sandbox;

namespace Veltrix.Gateway.Client.Domain.Model.Purchases;

/// <summary>One purchase that the server accepted.</summary>
public interface IPurchaseTransaction
{
    ProductId ProductId { get; }

    Transaction Transaction { get; }
}
