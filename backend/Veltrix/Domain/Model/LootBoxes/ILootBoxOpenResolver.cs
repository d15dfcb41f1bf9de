namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>Decides, for every drawn thing, whether it is granted.</summary>
public interface ILootBoxOpenResolver : ILootBoxThingVisitor<LootBoxThingDecision>;
