using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Sandbox;

/// <summary>One execution on the backend that changed the player: the versions around it and the events it produced.</summary>
public sealed class Transaction
{
    public Transaction(
        PlayerDataVersion versionBeforeExecution,
        PlayerDataVersion versionAfterExecution,
        DateTime createdAt,
        IReadOnlyList<EventEnvelope> events,
        IReadonlyBundle attributes)
        : this(versionBeforeExecution, versionAfterExecution, createdAt, events, attributes, eventsCompacted: false)
    {
    }

    public Transaction(
        PlayerDataVersion versionBeforeExecution,
        PlayerDataVersion versionAfterExecution,
        DateTime createdAt,
        IReadOnlyList<EventEnvelope> events,
        IReadonlyBundle attributes,
        bool eventsCompacted)
    {
        VersionBeforeExecution = versionBeforeExecution;
        VersionAfterExecution = versionAfterExecution;
        CreatedAt = createdAt;
        Events = events;
        Attributes = attributes;
        EventsCompacted = eventsCompacted;
    }

    public PlayerDataVersion VersionBeforeExecution { get; }

    public PlayerDataVersion VersionAfterExecution { get; }

    /// <summary>When the backend executed it, in UTC.</summary>
    public DateTime CreatedAt { get; }

    /// <summary>In the order they were produced.</summary>
    public IReadOnlyList<EventEnvelope> Events { get; }

    public IReadonlyBundle Attributes { get; }

    /// <summary>Whether the backend sent the events compacted.</summary>
    public bool EventsCompacted { get; }
}
