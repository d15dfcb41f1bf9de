/*
 * Carries a rescheduled task's id, its background flag and two optional changes, and lets a
 * visitor dispatch on the event's type through Accept. Equality, hash and text are built by hand
 * from the same four properties, so a property added later has to go into all three.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Schedule;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when a scheduled task got a new time or new parameters.</summary>
public sealed class TaskUpdated : IEvent, IEquatable<TaskUpdated>
{
    public TaskUpdated(
        TaskId id,
        bool isBackgroundTask,
        Option<DateTimeOffset> newExecuteAt,
        Option<IReadonlyBundle> newParameters)
    {
        Id = id;
        IsBackgroundTask = isBackgroundTask;
        NewExecuteAt = newExecuteAt;
        NewParameters = newParameters;
    }

    public TaskId Id { get; }

    public bool IsBackgroundTask { get; }

    public Option<DateTimeOffset> NewExecuteAt { get; }

    public Option<IReadonlyBundle> NewParameters { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// Value equality with the cheap reference test first; the two-argument Equals is
    /// object.Equals, which copes with a null Id on either side.
    /// </summary>
    public bool Equals(TaskUpdated? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(Id, other.Id)
                && IsBackgroundTask == other.IsBackgroundTask
                && NewExecuteAt.Equals(other.NewExecuteAt)
                && NewParameters.Equals(other.NewParameters)));

    public override bool Equals(object? obj) => obj is TaskUpdated other && Equals(other);

    public override int GetHashCode()
    {
        // A null Id counts as 0, in step with the null-tolerant comparison in Equals.
        var hash = Id?.GetHashCode() ?? 0;
        // Multiplying before each XOR makes a field's position matter, and unchecked lets the
        // product wrap instead of throwing in a checked build.
        hash = unchecked((hash * 397) ^ IsBackgroundTask.GetHashCode());
        hash = unchecked((hash * 397) ^ NewExecuteAt.GetHashCode());
        return unchecked((hash * 397) ^ NewParameters.GetHashCode());
    }

    public override string ToString() =>
        "TaskUpdated:Id=" + Id + ",IsBackgroundTask=" + (IsBackgroundTask ? "True" : "False")
        + ",NewExecuteAt=" + EventTexts.Optional(NewExecuteAt) + ",NewParameters=" + EventTexts.Optional(NewParameters);
}
