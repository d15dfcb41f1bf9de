using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Schedule;

/// <summary>Restores schedules that are only replayed: scheduling, cancelling a held task and polling fail with "No operation".</summary>
public static class ScheduleEventsPlayer
{
    public static IEventsPlayerEntity<ScheduleSnapshot> Restore(EventPath parentPath, ScheduleSnapshot snapshot) =>
        Schedule.Restore(NullOperationContext.Instance, parentPath, snapshot);
}
