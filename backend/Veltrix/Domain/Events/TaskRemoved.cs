/*
 * Names a removed task by id and background flag, as a read-only event that Accept hands to a
 * visitor.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Schedule;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when a scheduled task was removed.</summary>
public sealed class TaskRemoved : IEvent, IEquatable<TaskRemoved>
{
    public TaskRemoved(TaskId id, bool isBackgroundTask)
    {
        Id = id;
        IsBackgroundTask = isBackgroundTask;
    }

    public TaskId Id { get; }

    public bool IsBackgroundTask { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// The flag counts too: the same id with another flag is a different event.
    /// </summary>
    public bool Equals(TaskRemoved? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(Id, other.Id)
                && IsBackgroundTask == other.IsBackgroundTask));

    public override bool Equals(object? obj) => obj is TaskRemoved other && Equals(other);

    /// <summary>
    /// A bool hashes to 1 or 0, so with an id hash of 5 the result is 1985 ^ 1 = 1984 for a
    /// background task and 1985 otherwise.
    /// </summary>
    public override int GetHashCode() => unchecked(((Id?.GetHashCode() ?? 0) * 397) ^ IsBackgroundTask.GetHashCode());

    public override string ToString() =>
        "TaskRemoved:Id=" + Id + ",IsBackgroundTask=" + (IsBackgroundTask ? "True" : "False");
}
