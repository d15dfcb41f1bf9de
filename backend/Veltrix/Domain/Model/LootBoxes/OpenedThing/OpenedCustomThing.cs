/*
 * Joins a custom result with the loot-box entry it came from, so a visitor reached through Accept
 * can read both.
 */
namespace Veltrix.Domain.Model.LootBoxes.OpenedThing;

/// <summary>A named quantity for the inventory's custom-thing hook.</summary>
public sealed class OpenedCustomThing : OpenedThing
{
    public readonly LootBoxOpeningResultBlank.Custom Thing;

    public readonly LootBoxThingCustom Source;

    public OpenedCustomThing(LootBoxOpeningResultBlank.Custom thing, LootBoxThingCustom source)
    {
        // Both references are stored unchecked; a null is only noticed by whoever reads the field.
        Thing = thing;
        Source = source;
    }

    public override T Accept<T>(IOpenedThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        return visitor.Visit(this);
    }
}
