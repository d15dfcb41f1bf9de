using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace TQ.ResourceSystem.Extensions.AsyncTasks;

/// <summary>
/// An assets provider's loads, instantiations and scene loads as tasks. An error raised while starting (a bad key,
/// a disposed referrer, a provider not set up) fails the task instead of reaching the caller. A task finishes on the
/// thread that answers: the main thread for what a provider delivers, the calling thread for what is in memory.
/// </summary>
public static class AssetProviderAsyncTasks
{
    public static Task<T> LoadAssetAsync<T>(this AssetsProvider provider, string key, IReferrer referrer, OnProgress? progress = null,
        RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null, LoadMode loadMode = LoadMode.Default)
        where T : class =>
        Run<T>(provider, completion => provider.LoadAsset<T>(key, referrer, completion.Finish, progress, priority, forceReferenceInfo, loadMode));

    /// <summary>Each requested key (lower-cased) with its asset; a later equal key overwrites an earlier one.</summary>
    public static Task<Dictionary<string, T>> LoadAssetsAsync<T>(this AssetsProvider provider, IReadOnlyList<string> keys, IReferrer referrer,
        OnProgress? progress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(provider);
        var completion = new TaskCompletionSource<Dictionary<string, T>>();
        List<LoadAssetRequest<T>>? requests = null;
        var answered = default(SimpleResponse);
        var gate = new Lock();

        // The provider may answer before it gives back its requests (all in memory); the later of the two finishes.
        void Finish()
        {
            if (answered!.Error is { } error)
            {
                completion.TrySetException(error);
                return;
            }

            var assets = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var request in requests!)
            {
                assets[request.AssetKey] = request.Resource!;
            }

            completion.TrySetResult(assets);
        }

        try
        {
            var made = provider.LoadAssets<T>(keys, referrer, response =>
            {
                lock (gate)
                {
                    answered = response;
                    if (requests is null)
                    {
                        return;
                    }
                }

                Finish();
            }, progress, priority, forceReferenceInfo, loadMode);
            lock (gate)
            {
                requests = made;
                if (answered is null)
                {
                    return completion.Task;
                }
            }

            Finish();
        }
        catch (Exception e)
        {
            completion.TrySetException(e);
        }

        return completion.Task;
    }

    public static Task<SceneObject> InstantiatePrefabAsync(this AssetsProvider provider, string key, OnProgress? progress = null,
        RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null, LoadMode loadMode = LoadMode.Default) =>
        Run<SceneObject>(provider, completion => provider.InstantiatePrefab(key, completion.Finish, progress, priority, forceReferenceInfo, loadMode));

    public static Task<SceneObject> InstantiatePrefabAsync(this AssetsProvider provider, string key, InstantiateMethod instantiate,
        OnProgress? progress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default) =>
        Run<SceneObject>(provider,
            completion => provider.InstantiatePrefab(key, instantiate, completion.Finish, progress, priority, forceReferenceInfo, loadMode));

    /// <summary>The loaded scene; its activation is allowed.</summary>
    public static Task<LoadedScene> LoadSceneAsync(this AssetsProvider provider, string key, OnProgress? progress = null,
        LoadSceneMode loadSceneMode = LoadSceneMode.Single, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default) =>
        Run<LoadedScene>(provider, completion => provider.LoadScene(key, completion.Finish, progress, loadSceneMode, priority, loadMode));

    /// <summary>True once the scene is unloaded (at once for a scene no longer loaded).</summary>
    public static Task<bool> UnloadSceneAsync(this AssetsProvider provider, LoadedScene scene) =>
        Run<bool>(provider, completion => provider.UnloadSceneAsync(scene, response =>
        {
            if (response.Error is { } error)
            {
                completion.TrySetException(error);
            }
            else
            {
                completion.TrySetResult(true);
            }
        }));

    private static Task<T> Run<T>(AssetsProvider provider, Action<TaskCompletionSource<T>> start)
    {
        ArgumentNullException.ThrowIfNull(provider);
        var completion = new TaskCompletionSource<T>();
        try
        {
            start(completion);
        }
        catch (Exception e)
        {
            completion.TrySetException(e);
        }

        return completion.Task;
    }

    private static void Finish<T>(this TaskCompletionSource<T> completion, ObjectResponse<T> response)
    {
        if (response.Error is { } error)
        {
            completion.TrySetException(error);
        }
        else
        {
            completion.TrySetResult(response.Object!);
        }
    }
}
