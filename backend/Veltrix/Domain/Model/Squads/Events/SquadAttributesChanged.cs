using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Squads.Events;

/// <summary>Attributes of the squad were set; paths the event does not name stay.</summary>
public sealed class SquadAttributesChanged : ISquadEvent
{
    public SquadAttributesChanged(IReadonlyBundle attributes)
    {
        Attributes = attributes;
    }

    public IReadonlyBundle Attributes { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
