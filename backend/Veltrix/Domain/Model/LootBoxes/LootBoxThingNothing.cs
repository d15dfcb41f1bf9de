using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>The entry that yields nothing; one instance, equal only to itself.</summary>
public sealed class LootBoxThingNothing : ILootBoxThing
{
    public static readonly LootBoxThingNothing Instance = new();

    private LootBoxThingNothing()
    {
    }

    public IReadonlyBundle Attributes => ReadonlyBundle.Empty;

    public T Accept<T>(ILootBoxThingVisitor<T> visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        return visitor.Visit(this);
    }
}
