/*
 * Describes a currency payout as an amount range with a step. The constructor hands the values to
 * the base and also keeps them under currency-specific names, while Accept passes the object to a
 * visitor.
 */
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>An amount of money of one currency.</summary>
public sealed class LootBoxThingCurrency : LootBoxRangedThing<Currency>
{
    public LootBoxThingCurrency(Currency currency, int minAmount, int maxAmount, int step, IReadonlyBundle attributes)
        : base(currency, minAmount, maxAmount, step, attributes)
    {
        Currency = currency;
        MinAmount = minAmount;
        MaxAmount = maxAmount;
    }

    public Currency Currency { get; }

    public int MinAmount { get; }

    public int MaxAmount { get; }

    public override T Accept<T>(ILootBoxThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        // Here `this` has the concrete type, so the compiler picks the overload; moving the call
        // to the base could change that choice.
        return visitor.Visit(this);
    }
}
