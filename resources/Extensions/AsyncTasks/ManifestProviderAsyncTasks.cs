/*
 * Turns the callback answers of ManifestResourceProvider into tasks that can be awaited. Both
 * extension methods hand Run a lambda that starts the request with the callback it is given. Run
 * settles a TaskCompletionSource from that callback and returns its task without waiting. The
 * result is true whenever the task succeeds, so callers learn of failure from the exception and
 * not from the value.
 */
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.Extensions.AsyncTasks;

/// <summary>
/// The asset-bundle provider's two bundle requests as tasks. An error raised while starting (no bundles, unknown keys,
/// no manifest) fails the task instead of reaching the caller; a task finishes on the main thread.
/// </summary>
public static class ManifestProviderAsyncTasks
{
    public static Task<bool> LoadBundlesAsync(this ManifestResourceProvider provider, IReadOnlyList<BundleInfo> bundleInfos, OnProgress? progress = null,
        bool loadToMemory = false, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default) =>
        Run(provider, answer => provider.LoadBundles(bundleInfos, answer, progress, loadToMemory, priority, loadMode));

    public static Task<bool> PreLoadAssets(this ManifestResourceProvider provider, IReadOnlyList<string> assetKeys, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium) =>
        Run(provider, answer => provider.PreLoadAssets(assetKeys, answer, onProgress, priority));

    private static Task<bool> Run(ManifestResourceProvider provider, Action<OnResponse> start)
    {
        // Stays outside the try, and Run is not async, so a null provider throws straight to the
        // caller.
        ArgumentNullException.ThrowIfNull(provider);
        // Keeps awaiting code from running inline inside the provider's callback.
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            start(response =>
            {
                if (response.Error is { } error)
                {
                    completion.TrySetException(error);
                }
                else
                {
                    completion.TrySetResult(true);
                }
            });
        }
        catch (Exception e)
        {
            // The Try forms let the first outcome stand if start answers and then throws.
            completion.TrySetException(e);
        }

        return completion.Task;
    }
}
