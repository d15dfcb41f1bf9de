/*
 * Joins a concrete sum with the currency entry behind it, whose range remains readable through
 * Source when a visitor handles the result.
 */
namespace Veltrix.Domain.Model.LootBoxes.OpenedThing;

/// <summary>An amount of money.</summary>
public sealed class OpenedMoneyThing : OpenedThing
{
    public readonly Money Thing;

    public readonly LootBoxThingCurrency Source;

    public OpenedMoneyThing(Money thing, LootBoxThingCurrency source)
    {
        Thing = thing;
        Source = source;
    }

    public override T Accept<T>(IOpenedThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        return visitor.Visit(this);
    }
}
