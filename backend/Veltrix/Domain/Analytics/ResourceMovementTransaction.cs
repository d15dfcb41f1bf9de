/*
 * Describes a transaction by type, name and optional id, all fixed at construction. The
 * constructors chain, so the one with two arguments checks type and transaction for the others
 * too.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Analytics;

/// <summary>The economic transaction a resource movement belongs to.</summary>
public sealed class ResourceMovementTransaction
{
    /// <summary>
    /// One shared instance, with "admin_panel" as both type and transaction.
    /// </summary>
    public static readonly ResourceMovementTransaction AdminPanel = new("admin_panel");

    /// <summary>The type names the transaction too.</summary>
    public ResourceMovementTransaction(string type)
        : this(type, type)
    {
    }

    public ResourceMovementTransaction(string type, string transaction)
    {
        Type = Ensure.NotBlank(type, nameof(type));
        Transaction = Ensure.NotBlank(transaction, nameof(transaction));
    }

    public ResourceMovementTransaction(string type, string transaction, string id)
        : this(type, transaction)
    {
        // Set only by this constructor; the others leave Id at its default.
        Id = Option.Some(Ensure.NotBlank(id, nameof(id)));
    }

    public string Type { get; }

    public string Transaction { get; }

    public Option<string> Id { get; }
}
