/*
 * Pairs an event with the path by which EnvelopeReplay routes it to an entity; the stage plays no
 * part in that replay, but it does count in equality and in the hash.
 */
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;

namespace Veltrix.Infrastructure.Events;

/// <summary>One recorded event: the operation stage it was registered in and the path of the entity that plays it.</summary>
public sealed class EventEnvelope : IEquatable<EventEnvelope>
{
    public EventEnvelope(OperationStage stage, EventPath path, IEvent @event)
    {
        Stage = stage;
        Path = Ensure.NotNull(path, nameof(path));
        Event = Ensure.NotNull(@event, nameof(@event));
    }

    public OperationStage Stage { get; }

    public EventPath Path { get; }

    public IEvent Event { get; }

    /// <summary>
    /// Events are compared by their own Equals, so envelopes holding separately built events match
    /// only if the event type defines equality by value.
    /// </summary>
    public bool Equals(EventEnvelope? other) =>
        other is not null
        && (ReferenceEquals(this, other) || (Stage == other.Stage && Path.Equals(other.Path) && Event.Equals(other.Event)));

    public override bool Equals(object? obj) => obj is EventEnvelope other && Equals(other);

    public override int GetHashCode() => unchecked(((((int)Stage * 397) ^ Path.GetHashCode()) * 397) ^ Event.GetHashCode());

    public override string ToString() => Stage + " " + Path.Value + " " + Event;
}
