namespace Veltrix.Domain.Model.LootBoxes.OpenedThing;

/// <summary>One thing a draw produced, before it is granted.</summary>
public abstract class OpenedThing
{
    private protected OpenedThing()
    {
    }

    public abstract T Accept<T>(IOpenedThingVisitor<T> visitor);
}
