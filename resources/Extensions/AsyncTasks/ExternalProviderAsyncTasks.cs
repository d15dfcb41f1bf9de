using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;

namespace TQ.ResourceSystem.Extensions.AsyncTasks;

/// <summary>
/// The external provider's queued loads as tasks. A load that cannot even be queued ends in a failed task rather
/// than a throw. The tasks complete on the main thread, where the provider answers, or, once cancelled, on the
/// cancelling thread; cancelling ends only the wait: the load goes on, and a late disposable resource is disposed.
/// </summary>
public static class ExternalProviderAsyncTasks
{
    /// <summary>The resource at the URL; its "hashCode" parameter is the version.</summary>
    public static Task<T> LoadExternalAsync<T>(this ExternalResourceProvider provider, string url, OnProgress? progress = null,
        RequestPriority priority = RequestPriority.Medium, LoadMode mode = LoadMode.Default)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return Run<T>(answer => provider.LoadExternal(url, answer, progress, priority, mode));
    }

    /// <summary>The resource of the content record.</summary>
    public static Task<T2> LoadExternalAsync<T1, T2>(this ExternalResourceProvider provider, T1 content, OnProgress? progress = null,
        RequestPriority priority = RequestPriority.Medium, LoadMode mode = LoadMode.Default)
        where T1 : LoadableContent
    {
        ArgumentNullException.ThrowIfNull(provider);
        return Run<T2>(answer => provider.LoadExternal(content, answer, progress, priority, mode));
    }

    /// <summary>The resource of the content record, or a cancelled task once <paramref name="token"/> is cancelled.</summary>
    /// <exception cref="OperationCanceledException">The token is cancelled already; nothing is queued.</exception>
    public static Task<T2> LoadExternalAsync<T1, T2>(this ExternalResourceProvider provider, T1 content, CancellationToken token,
        OnProgress? progress = null, RequestPriority priority = RequestPriority.Medium, LoadMode mode = LoadMode.Default)
        where T1 : LoadableContent
    {
        ArgumentNullException.ThrowIfNull(provider);
        token.ThrowIfCancellationRequested();
        var completion = new TaskCompletionSource<T2>();
        var registration = token.Register(() => completion.TrySetCanceled(token));
        try
        {
            provider.LoadExternal<T1, T2>(content, response =>
            {
                // Released here rather than in a continuation, which would finish the task off the main thread.
                // Unregister does not wait for a cancel callback running on another thread.
                registration.Unregister();
                if (response.Error is { } error)
                {
                    completion.TrySetException(error);
                }
                else if (token.IsCancellationRequested)
                {
                    // Nobody waits for it any more.
                    (response.Object as IDisposable)?.Dispose();
                    completion.TrySetCanceled(token);
                }
                else
                {
                    completion.TrySetResult(response.Object!);
                }
            }, progress, priority, mode);
        }
        catch (Exception e)
        {
            registration.Unregister();
            completion.TrySetException(e);
        }

        return completion.Task;
    }

    /// <summary>The resource of the content record at medium priority, without progress, in the provider's mode; cancellable.</summary>
    /// <exception cref="OperationCanceledException">The token is cancelled already; nothing is queued.</exception>
    public static Task<T> LoadExternalAsync<T>(this ExternalResourceProvider provider, CustomLoadableContent loadableContent,
        CancellationToken token) =>
        LoadExternalAsync<CustomLoadableContent, T>(provider, loadableContent, token);

    /// <summary>Starts the load with an answer that ends the task; a load that throws ends it with that error.</summary>
    private static Task<T> Run<T>(Action<OnResponse<T>> load)
    {
        var completion = new TaskCompletionSource<T>();
        try
        {
            load(response =>
            {
                if (response.Error is { } error)
                {
                    completion.TrySetException(error);
                }
                else
                {
                    completion.TrySetResult(response.Object!);
                }
            });
        }
        catch (Exception e)
        {
            completion.TrySetException(e);
        }

        return completion.Task;
    }
}
