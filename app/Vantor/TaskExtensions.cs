namespace Vantor;

public static class TaskExtensions
{
    /// <summary>
    /// Lets the task run on without a waiter; a fault is logged through the trace as soon as it happens instead of
    /// surfacing at finalisation. A cancellation is not a fault and logs nothing.
    /// </summary>
    public static void Forget(this Task task, Trace trace, Playhost.PlayhostObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompletedSuccessfully)
        {
            return;
        }

        task.ContinueWith(
            static (t, state) =>
            {
                var (trace, context) = ((Trace, Playhost.PlayhostObject?))state!;
                trace.Exception(t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception, context);
            },
            (trace, context),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
