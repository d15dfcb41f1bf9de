using System.Collections;
using System.Runtime.ExceptionServices;
using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace TQ.ResourceSystem.ResourceProviders.PathResourceProvider;

/// <summary>
/// The memory cache of the path providers: assets loaded by path, every caller of one key joined into one load and
/// answered with its own hold added. Queued requests are loaded by main-thread routines, at most
/// <see cref="AssetMemoryCacheBase.MaxActiveLoadings"/> at once (<see cref="AssetMemoryCache{T}.ActiveLoadings"/>
/// counts them), each taking the next request, most urgent first, until the queue is empty.
/// </summary>
/// <remarks>
/// Routines complete requests under the queue lock, so the callers' answers run on the main thread inside it; an
/// asset already in memory answers on the calling thread.
/// </remarks>
public abstract class PathAssetMemoryCache : AssetMemoryCache<LoadAssetByPathRequest>, IAssetsLoader<LoadAssetByPathRequest>
{
    protected PathAssetMemoryCache(int maxActiveLoadings)
        : base(null, maxActiveLoadings) =>
        AssetsLoader = this;

    /// <summary>
    /// Answers with the asset as a <typeparamref name="T"/> (exactly that type, or any for the base asset type),
    /// from memory at once or after a load; the key is used as given.
    /// </summary>
    public void LoadAsset<T>(string assetKey, string assetPath, ReferenceInfo referenceInfo, OnProgress? onProgress,
        OnResponse<PlayhostObject> onResponse, RequestPriority priority = RequestPriority.Medium)
    {
        ArgumentNullException.ThrowIfNull(referenceInfo);
        ArgumentNullException.ThrowIfNull(assetKey);
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(onResponse);
        var errors = string.Empty;
        void Complete(ObjectResponse<PlayhostObject> response)
        {
            if (response.Error is { } error)
            {
                errors += "Can't load asset '" + assetKey + "': " + error.Message + "\n";
            }
            else
            {
                AddAsset(assetKey, response.Object!, referenceInfo);
            }

            if (errors.Length == 0)
            {
                onResponse.Call(response.Object!);
            }
            else
            {
                onResponse.Call(new InvalidOperationException(errors, response.Error));
            }
        }

        if (TryGetAsset(assetKey, typeof(T), referenceInfo, out var cached))
        {
            Complete(new ObjectResponse<PlayhostObject>(cached));
            return;
        }

        lock (QueueLock)
        {
            if (!TryGetLoading(assetKey, out var request))
            {
                request = new LoadAssetByPathRequest(assetKey, typeof(T), assetPath, priority);
                EnqueueLoadingRequest(request);
            }

            // The last caller's priority wins; the queue is sorted again only at the next enqueue.
            request.Priority = priority;
            if (request.AssetType == typeof(T))
            {
                if (onProgress is not null)
                {
                    request.ProgressChanged += onProgress;
                }

                request.LoadComplete += Complete;
            }
            else
            {
                // A load of the key as another type is under way: what it gives may not pass as T, and then this
                // caller loads the key again as T rather than fail with an asset it did not ask for.
                request.LoadComplete += response =>
                {
                    if (response.Success && IsRequiredType(typeof(T), response.Object))
                    {
                        Complete(response);
                    }
                    else
                    {
                        LoadAsset<T>(assetKey, assetPath, referenceInfo, onProgress, onResponse, priority);
                    }
                };
            }
        }

        ProcessQueue();
    }

    /// <summary>
    /// The asset as a <typeparamref name="T"/>, from memory or loaded at once with the hold added. A queued load of the
    /// key is taken out of the queue and its callers are answered before this returns.
    /// </summary>
    /// <exception cref="InvalidOperationException">The resources folder does not give the asset; nothing is added.</exception>
    public PlayhostObject LoadAssetSync<T>(string assetKey, string assetPath, ReferenceInfo referenceInfo)
    {
        ArgumentNullException.ThrowIfNull(referenceInfo);
        ArgumentNullException.ThrowIfNull(assetKey);
        ArgumentNullException.ThrowIfNull(assetPath);
        if (TryGetAsset(assetKey, typeof(T), referenceInfo, out var cached))
        {
            return cached;
        }

        lock (QueueLock)
        {
            if (!TryGetLoading(assetKey, out var request))
            {
                request = new LoadAssetByPathRequest(assetKey, typeof(T), assetPath, RequestPriority.Medium);
            }

            var asset = ProcessRequestSync(request);
            AddAsset(assetKey, asset, referenceInfo);
            return asset;
        }
    }

    /// <summary>Starts a loading routine when fewer than the limit run; a limit of 0 or less starts none.</summary>
    public override void ProcessQueue() => StartRoutineWhenRoom(LoadQueuedAssetsCoroutine);

    /// <summary>Loads start only through the routines.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public void ProcessRequest(LoadAssetByPathRequest request) => throw new NotImplementedException();

    /// <summary>
    /// Loads the request's asset at once; a queued request leaves the queue and is completed with the outcome first.
    /// </summary>
    /// <exception cref="InvalidOperationException">The resources folder does not give the asset.</exception>
    public PlayhostObject ProcessRequestSync(LoadAssetByPathRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (QueueLock)
        {
            var queued = RemoveFromQueue(request);
            PlayhostObject? asset;
            Exception? failure = null;
            try
            {
                asset = Load(request.AssetPath, request.AssetType);
            }
            catch (Exception e)
            {
                asset = null;
                failure = e;
            }

            if (asset is null)
            {
                // A queued request is answered also when the load throws, or its key would stay loading for good.
                var error = failure ?? new InvalidOperationException("'" + request.AssetKey + "' can't be loaded from resources '" + request.AssetPath + "'.");
                if (queued)
                {
                    request.OnLoadComplete(new ObjectResponse<PlayhostObject>(error));
                }

                ExceptionDispatchInfo.Throw(error);
            }

            if (queued)
            {
                request.OnLoadComplete(new ObjectResponse<PlayhostObject>(asset));
            }

            return asset;
        }
    }

    /// <summary>
    /// A routine that loads queued requests one by one on the main thread; it ends through <see cref="AssetMemoryCache{T}.TakeNextOrEnd"/>,
    /// or, stopped before, through <see cref="AssetMemoryCache{T}.AbandonRoutine"/>.
    /// </summary>
    protected abstract IEnumerator LoadQueuedAssetsCoroutine();

    /// <summary>The asset at the path as the type, at once, or null.</summary>
    protected abstract PlayhostObject? Load(string assetPath, Type assetType);
}
