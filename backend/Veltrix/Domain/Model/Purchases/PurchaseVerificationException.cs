using Veltrix.Common;

namespace Veltrix.Domain.Model.Purchases;

/// <summary>The store's receipt of a purchase did not verify.</summary>
public sealed class PurchaseVerificationException : VeltrixException
{
    public PurchaseVerificationException()
    {
    }

    public PurchaseVerificationException(string message)
        : base(message, untracked: false)
    {
    }
}
