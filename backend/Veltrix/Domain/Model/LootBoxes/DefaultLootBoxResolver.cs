namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>Grants everything; derived resolvers decide per kind, except for the nothing thing, which is always granted.</summary>
public class DefaultLootBoxResolver : ILootBoxOpenResolver
{
    public static readonly DefaultLootBoxResolver Instance = new();

    public LootBoxThingDecision Visit(LootBoxThingNothing thing) => LootBoxThingDecision.Grant;

    public virtual LootBoxThingDecision Visit(LootBoxThingCurrency thing) => LootBoxThingDecision.Grant;

    public virtual LootBoxThingDecision Visit(LootBoxThingItem thing) => LootBoxThingDecision.Grant;

    public virtual LootBoxThingDecision Visit(LootBoxThingStackableItem thing) => LootBoxThingDecision.Grant;

    public virtual LootBoxThingDecision Visit(LootBoxThingCustom thing) => LootBoxThingDecision.Grant;
}
