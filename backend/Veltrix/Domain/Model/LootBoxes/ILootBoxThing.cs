using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>What one loot-box entry can yield.</summary>
public interface ILootBoxThing
{
    IReadonlyBundle Attributes { get; }

    /// <summary>Calls the visitor's overload of this thing's kind.</summary>
    T Accept<T>(ILootBoxThingVisitor<T> visitor);
}
