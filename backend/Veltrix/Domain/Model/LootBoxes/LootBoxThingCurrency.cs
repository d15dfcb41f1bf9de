using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>An amount of money of one currency.</summary>
public sealed class LootBoxThingCurrency : ILootBoxThing, IEquatable<LootBoxThingCurrency>
{
    public LootBoxThingCurrency(Currency currency, int minAmount, int maxAmount, int step, IReadonlyBundle attributes)
    {
        Currency = currency;
        MinAmount = minAmount;
        MaxAmount = maxAmount;
        Step = step;
        Attributes = attributes;
    }

    public Currency Currency { get; }

    public int MinAmount { get; }

    public int MaxAmount { get; }

    /// <summary>The granularity a rolled amount is brought to.</summary>
    public int Step { get; }

    public IReadonlyBundle Attributes { get; }

    public T Accept<T>(ILootBoxThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        return visitor.Visit(this);
    }

    public bool Equals(LootBoxThingCurrency? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Currency == other.Currency
                && MinAmount == other.MinAmount
                && MaxAmount == other.MaxAmount
                && Step == other.Step
                && Equals(Attributes, other.Attributes)));

    public override bool Equals(object? obj) => obj is LootBoxThingCurrency other && Equals(other);

    public override int GetHashCode() => LootBoxThings.Hash(Currency, MinAmount, MaxAmount, Step);
}
