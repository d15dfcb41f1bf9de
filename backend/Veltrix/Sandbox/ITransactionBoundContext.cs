using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox;

/// <summary>The transaction a command's changes are saved under.</summary>
public interface ITransactionBoundContext
{
    /// <summary>Set once per unit of work; reading it before fails with "Readonly unit of work".</summary>
    TransactionId TransactionId { get; }

    /// <summary>Attributes written during the command; they become the transaction's attributes.</summary>
    IMutableBundle TransactionAttributes { get; }
}
