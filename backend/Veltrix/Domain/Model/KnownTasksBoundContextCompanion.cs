using Veltrix.Domain.Model.Schedule;

namespace Veltrix.Domain.Model;

public static class KnownTasksBoundContextCompanion
{
    /// <summary>Whether the context knows a task kind equal to <paramref name="taskId"/>.</summary>
    public static bool IsKnown(this IKnownTasksBoundContext context, TaskId taskId)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(taskId);
        foreach (var known in context.KnownTaskIds)
        {
            if (taskId.Equals(known))
                return true;
        }

        return false;
    }
}
