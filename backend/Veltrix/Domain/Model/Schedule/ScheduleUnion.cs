using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Schedule;

/// <summary>
/// The player model's view of the schedule: over a snapshot it finds tasks and every change fails with
/// "Schedule in readonly mode."; over a running command's schedule it writes through.
/// </summary>
public sealed class ScheduleUnion : ISchedule
{
    private readonly Either<ScheduleSnapshot, ISchedule> _schedule;

    public ScheduleUnion(ScheduleSnapshot snapshot) =>
        _schedule = Either<ScheduleSnapshot, ISchedule>.Left(Ensure.NotNull(snapshot, nameof(snapshot)));

    public ScheduleUnion(ISchedule schedule) =>
        _schedule = Either<ScheduleSnapshot, ISchedule>.Right(Ensure.NotNull(schedule, nameof(schedule)));

    public bool IsReadonly => _schedule.IsLeft;

    public void ScheduleTask(TaskId id, IReadonlyBundle parameters, DateTimeOffset executeAt) =>
        Mutable.ScheduleTask(id, parameters, executeAt);

    public Option<Task> FindById(TaskId id) =>
        _schedule.IsLeft ? Schedule.Find(_schedule.LeftValue.Tasks, id) : _schedule.RightValue.FindById(id);

    public bool Cancel(TaskId id) => Mutable.Cancel(id);

    private ISchedule Mutable =>
        _schedule.IsRight ? _schedule.RightValue : throw new VeltrixException("Schedule in readonly mode.", untracked: false);
}
