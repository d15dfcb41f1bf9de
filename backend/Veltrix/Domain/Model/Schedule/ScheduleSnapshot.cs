using Veltrix.Common;

namespace Veltrix.Domain.Model.Schedule;

/// <summary>An immutable copy of the schedule's tasks, in list order.</summary>
public sealed class ScheduleSnapshot
{
    public static readonly ScheduleSnapshot Empty = new([]);

    public ScheduleSnapshot(IEnumerable<Task> tasks) => Tasks = [.. Ensure.NotNull(tasks, nameof(tasks))];

    public IReadOnlyList<Task> Tasks { get; }

    public override string ToString() => "Tasks=" + string.Join(",", Tasks);
}
