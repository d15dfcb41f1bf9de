using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Schedule;

/// <summary>The player's deferred tasks as game rules use them.</summary>
public interface ISchedule
{
    /// <summary>Schedules a foreground task of a known handler; an id scheduled already is refused.</summary>
    void ScheduleTask(TaskId id, IReadonlyBundle parameters, DateTimeOffset executeAt);

    /// <summary>The first task with the id, in list order.</summary>
    Option<Task> FindById(TaskId id);

    /// <summary>Removes the tasks of the id when there is one; false, changing nothing, when there is none.</summary>
    bool Cancel(TaskId id);
}
