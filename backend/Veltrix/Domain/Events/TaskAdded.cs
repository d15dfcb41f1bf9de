/*
 * Captures a scheduled task in full, with its id, parameters, creation and due times and
 * background flag, as a read-only event. Accept hands it to a visitor. Equals and GetHashCode
 * cover the same five members, so a new member belongs in both.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Schedule;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when a task was scheduled.</summary>
public sealed class TaskAdded : IEvent, IEquatable<TaskAdded>
{
    public TaskAdded(
        TaskId id,
        IReadonlyBundle parameters,
        DateTimeOffset createdAt,
        DateTimeOffset executeAt,
        bool executeInBackground)
    {
        Id = id;
        // The bundle is kept as passed, with no copy made here.
        Parameters = parameters;
        CreatedAt = createdAt;
        ExecuteAt = executeAt;
        ExecuteInBackground = executeInBackground;
    }

    public TaskId Id { get; }

    public IReadonlyBundle Parameters { get; }

    public DateTimeOffset CreatedAt { get; }

    public DateTimeOffset ExecuteAt { get; }

    public bool ExecuteInBackground { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    /// <summary>
    /// DateTimeOffset compares instants, not clock readings: 10:00 at +02:00 equals 08:00 at
    /// +00:00. No order between CreatedAt and ExecuteAt is checked.
    /// </summary>
    public bool Equals(TaskAdded? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (Equals(Id, other.Id)
                && Equals(Parameters, other.Parameters)
                && CreatedAt.Equals(other.CreatedAt)
                && ExecuteAt.Equals(other.ExecuteAt)
                && ExecuteInBackground == other.ExecuteInBackground));

    public override bool Equals(object? obj) => obj is TaskAdded other && Equals(other);

    /// <summary>
    /// DateTimeOffset hashes by its UTC instant, which agrees with Equals across offsets.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = Id?.GetHashCode() ?? 0;
        hash = unchecked((hash * 397) ^ (Parameters?.GetHashCode() ?? 0));
        hash = unchecked((hash * 397) ^ CreatedAt.GetHashCode());
        hash = unchecked((hash * 397) ^ ExecuteAt.GetHashCode());
        return unchecked((hash * 397) ^ ExecuteInBackground.GetHashCode());
    }

    /// <summary>
    /// The "s" format writes the clock time without its offset or fractions, so the equal times
    /// 10:00 at +02:00 and 08:00 at +00:00 are logged differently.
    /// </summary>
    public override string ToString() =>
        "TaskAdded:Id=" + Id + ",Parameters=[" + Parameters + "]"
        + ",CreatedAt=" + CreatedAt.ToString("s", CultureInfo.InvariantCulture)
        + ",ExecuteAt=" + ExecuteAt.ToString("s", CultureInfo.InvariantCulture)
        + ",ExecuteInBackground=" + (ExecuteInBackground ? "True" : "False");
}
