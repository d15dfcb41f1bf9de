namespace Veltrix.Domain.Events;

/// <summary>One domain event: the only way an entity of the player's tree changes.</summary>
public interface IEvent
{
    /// <summary>Calls the visitor's overload for this event's own record and returns its answer.</summary>
    T Accept<T>(IEventVisitor<T> visitor);
}
