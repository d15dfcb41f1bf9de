namespace Veltrix.Domain.Model.LootBoxes.OpenedThing;

/// <summary>One answer per kind of opened thing.</summary>
public interface IOpenedThingVisitor<out T>
{
    T Visit(OpenedItemThing thing);

    T Visit(OpenedStackableItemThing thing);

    T Visit(OpenedMoneyThing thing);

    T Visit(OpenedCustomThing thing);
}
