using Veltrix.Domain.Events;

namespace Veltrix.Infrastructure.Events;

/// <summary>An entity of a player's tree: it has an address, children below it, and changes only by playing events.</summary>
public interface IEventsPlayer
{
    EventPath Path { get; }

    /// <summary>The child entities that take events below <see cref="Path"/>, in a fixed order; empty for a leaf.</summary>
    IReadOnlyList<IEventsPlayer> Underlying { get; }

    /// <summary>Applies one event to this entity itself.</summary>
    void Play(IEvent @event);
}
