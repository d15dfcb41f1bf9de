namespace TQ.Common.Extensions;

/// <summary>Releases a cancellation registration or source once a task has completed in any way.</summary>
public static class AsyncTasksExtensions
{
    public static async Task ThenDispose(this Task task, CancellationTokenRegistration registration)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        finally
        {
            await registration.DisposeAsync().ConfigureAwait(false);
        }
    }

    public static async Task<T> ThenDispose<T>(this Task<T> task, CancellationTokenRegistration registration)
    {
        try
        {
            return await task.ConfigureAwait(false);
        }
        finally
        {
            await registration.DisposeAsync().ConfigureAwait(false);
        }
    }

    public static async Task ThenDispose(this Task task, CancellationTokenSource source)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        finally
        {
            source.Dispose();
        }
    }

    public static async Task<T> ThenDispose<T>(this Task<T> task, CancellationTokenSource source)
    {
        try
        {
            return await task.ConfigureAwait(false);
        }
        finally
        {
            source.Dispose();
        }
    }
}
