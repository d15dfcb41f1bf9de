/*
 * Describes a custom payout as a name with a quantity range and a step. The base receives the name
 * as its identity, and the same values are exposed here for visitors reached through Accept.
 */
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>A named quantity, handed to the inventory's custom-thing hook; its name compares ordinally.</summary>
public sealed class LootBoxThingCustom : LootBoxRangedThing<string>
{
    public LootBoxThingCustom(string name, int minQuantity, int maxQuantity, int step, IReadonlyBundle attributes)
        : base(name, minQuantity, maxQuantity, step, attributes)
    {
        Name = name;
        MinQuantity = minQuantity;
        MaxQuantity = maxQuantity;
    }

    public string Name { get; }

    public int MinQuantity { get; }

    public int MaxQuantity { get; }

    public override T Accept<T>(ILootBoxThingVisitor<T> visitor)
    {
        // A null visitor fails here with an ArgumentNullException, before any dispatch.
        ArgumentNullException.ThrowIfNull(visitor);
        return visitor.Visit(this);
    }
}
