namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>One answer per kind of loot-box thing.</summary>
public interface ILootBoxThingVisitor<out T>
{
    T Visit(LootBoxThingNothing thing);

    T Visit(LootBoxThingCurrency thing);

    T Visit(LootBoxThingItem thing);

    T Visit(LootBoxThingStackableItem thing);

    T Visit(LootBoxThingCustom thing);
}
