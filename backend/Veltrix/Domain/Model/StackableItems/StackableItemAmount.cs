/*
 * Pairs a stackable item id with a count, both checked once in the constructor and read-only
 * afterwards.
 */
using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.StackableItems;

/// <summary>An amount of one stackable kind, never below 0; equal only to itself.</summary>
public sealed class StackableItemAmount
{
    public StackableItemAmount(StackableItemId id, int amount)
    {
        Id = Ensure.NotNull(id, nameof(id));
        Ensure.That(amount >= 0, nameof(amount));
        Amount = amount;
    }

    public StackableItemId Id { get; }

    public int Amount { get; }

    /// <summary>
    /// An id made from "Potion" with amount 3 gives "Id=potion,Amount=3", as the id is stored
    /// lower-cased.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(Id), Id)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1}", nameof(Amount), Amount);
}
