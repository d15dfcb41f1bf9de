using System.Collections;
using System.Runtime.ExceptionServices;
using System.Text;
using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.AssetMemoryCache;

/// <summary>
/// The memory cache of the asset-bundle provider, and its own loader: it takes an asset with the assets it needs,
/// each paired with the open bundle that holds it, loads only the asked asset out of its bundle, and records the
/// whole group under the caller's hold; the group answers once. Dependencies are recorded without an object: their
/// bundles being open is all they need, and the hold keeps them in use.
/// </summary>
/// <remarks>
/// Queued loads run in main-thread routines, at most <see cref="AssetMemoryCacheBase.MaxActiveLoadings"/> at once,
/// most urgent first, each ending when the queue is empty. The queue lock is held while a request is made, joined or
/// completed.
/// </remarks>
public class BundlesAssetMemoryCache : AssetMemoryCache<LoadAssetFromBundleRequest>, IAssetsLoader<LoadAssetFromBundleRequest>
{
    public BundlesAssetMemoryCache(int maxActiveLoadings)
        : base(null, maxActiveLoadings) =>
        AssetsLoader = this;

    /// <summary>The type to ask a bundle for: the base asset type for a component, any other type as it is.</summary>
    public static Type GetAssetTypeToLoad(Type requestedType)
    {
        ArgumentNullException.ThrowIfNull(requestedType);
        return typeof(Behaviour).IsAssignableFrom(requestedType) ? BaseAssetType : requestedType;
    }

    /// <summary>
    /// Loads the group: the main asset out of its bundle unless it is cached as the type, the others recorded at
    /// once. Answers once with every key's object (none for a dependency), or with one error of a line per failure;
    /// what loaded stays cached under the hold either way.
    /// </summary>
    /// <exception cref="ArgumentNullException">No assets or no hold.</exception>
    public void LoadAssets<T>(string mainAssetKey, IReadOnlyDictionary<string, AssetBundle> assetsToLoad, ReferenceInfo referenceInfo,
        OnProgress? onProgress, OnResponse<Dictionary<string, PlayhostObject?>> onResponse, RequestPriority priority)
    {
        if (assetsToLoad is null || assetsToLoad.Count == 0)
        {
            throw new ArgumentNullException(nameof(assetsToLoad));
        }

        ArgumentNullException.ThrowIfNull(referenceInfo);
        ArgumentNullException.ThrowIfNull(onResponse);
        var group = new GroupLoad(this, assetsToLoad.Count, referenceInfo, onProgress, onResponse);
        foreach (var (name, bundle) in assetsToLoad)
        {
            var key = name.ToLowerInvariant();
            if (!CheckAssetRequiresLoading<T>(key, mainAssetKey, referenceInfo, group.Loaded, out var assetType))
            {
                continue;
            }

            lock (QueueLock)
            {
                if (!TryGetLoading(key, out var request))
                {
                    request = new LoadAssetFromBundleRequest(key, assetType, bundle, priority);
                    EnqueueLoadingRequest(request);
                }

                // A shared request takes the priority of its latest caller.
                request.Priority = priority;
                request.ProgressChanged += value => group.Progress(key, value);
                request.LoadComplete += response => group.Loaded(key, response);
            }

            ProcessQueue();
        }
    }

    /// <summary>The group loaded at once; every key's object (none for a dependency).</summary>
    /// <exception cref="InvalidOperationException">An asset failed: one line per failure. What loaded stays cached.</exception>
    public Dictionary<string, PlayhostObject?> LoadAssets<T>(string mainAssetKey, IReadOnlyDictionary<string, AssetBundle> assetsToLoad,
        ReferenceInfo referenceInfo)
    {
        if (assetsToLoad is null || assetsToLoad.Count == 0)
        {
            throw new ArgumentNullException(nameof(assetsToLoad));
        }

        ArgumentNullException.ThrowIfNull(referenceInfo);
        var answers = new Dictionary<string, PlayhostObject?>(assetsToLoad.Count, StringComparer.Ordinal);
        var errors = new StringBuilder();
        void Record(string key, ObjectResponse<PlayhostObject> response)
        {
            if (response.Error is { } error)
            {
                errors.Append(FailureLine(key, error));
            }
            else
            {
                AddAsset(key, response.Object, referenceInfo);
            }

            answers[key] = response.Object;
        }

        foreach (var (name, bundle) in assetsToLoad)
        {
            var key = name.ToLowerInvariant();
            if (!CheckAssetRequiresLoading<T>(key, mainAssetKey, referenceInfo, Record, out var assetType))
            {
                continue;
            }

            lock (QueueLock)
            {
                if (!TryGetLoading(key, out var request))
                {
                    request = new LoadAssetFromBundleRequest(key, assetType, bundle, RequestPriority.Medium);
                }

                try
                {
                    Record(key, new ObjectResponse<PlayhostObject>(ProcessRequestSync(request)));
                }
                catch (Exception e)
                {
                    Record(key, new ObjectResponse<PlayhostObject>(e));
                }
            }
        }

        return errors.Length > 0 ? throw new InvalidOperationException(errors.ToString()) : answers;
    }

    /// <summary>
    /// Whether an asset of a group must be loaded out of its bundle: the main asset when it is not cached as the type.
    /// Otherwise it is answered at once through <paramref name="onAssetLoaded"/>: the cached object, or none for a
    /// dependency.
    /// </summary>
    public bool CheckAssetRequiresLoading<T>(string assetKey, string mainAssetKey, ReferenceInfo referenceInfo,
        Action<string, ObjectResponse<PlayhostObject>> onAssetLoaded, out Type assetType)
    {
        ArgumentNullException.ThrowIfNull(assetKey);
        ArgumentNullException.ThrowIfNull(onAssetLoaded);
        var isMain = string.Equals(assetKey, mainAssetKey, StringComparison.Ordinal);
        assetType = isMain ? GetAssetTypeToLoad(typeof(T)) : BaseAssetType;
        PlayhostObject? cached;
        lock (MapLock)
        {
            cached = CachedAssets.TryGetValue(assetKey, out var entry) ? entry.Asset : null;
        }

        if (isMain && !IsRequiredType(assetType, cached))
        {
            return true;
        }

        onAssetLoaded(assetKey, new ObjectResponse<PlayhostObject>(cached!));
        return false;
    }

    public override void ProcessQueue() => StartRoutineWhenRoom(DrainQueue);

    /// <summary>Loads start only through the routines.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public void ProcessRequest(LoadAssetFromBundleRequest request) => throw new NotImplementedException();

    /// <summary>Loads the request's asset at once; a queued request leaves the queue and is completed with the outcome.</summary>
    /// <exception cref="InvalidOperationException">The bundle gives no such asset.</exception>
    public PlayhostObject ProcessRequestSync(LoadAssetFromBundleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (QueueLock)
        {
            var queued = RemoveFromQueue(request);
            PlayhostObject? asset;
            try
            {
                asset = request.AssetBundle.LoadAsset(request.AssetKey, GetAssetTypeToLoad(request.AssetType));
            }
            catch (Exception e)
            {
                if (queued)
                {
                    request.OnLoadComplete(new ObjectResponse<PlayhostObject>(e));
                }

                ExceptionDispatchInfo.Throw(e);
                throw;
            }

            if (asset is null)
            {
                var error = NotInBundle(request);
                if (queued)
                {
                    request.OnLoadComplete(new ObjectResponse<PlayhostObject>(error));
                }

                throw error;
            }

            if (queued)
            {
                request.OnLoadComplete(new ObjectResponse<PlayhostObject>(asset));
            }

            return asset;
        }
    }

    private static InvalidOperationException NotInBundle(LoadAssetFromBundleRequest request) =>
        new("'" + request.AssetKey + "' can't be loaded from bundle '" + (request.AssetBundle?.Name ?? "NULL") + "'.");

    private static string FailureLine(string key, Exception error) => "Can't load asset '" + key + "': " + error.Message + "\n" + error.StackTrace + "\n";

    /// <summary>Takes queued requests one by one: each loads over frames with progress, then completes under the queue lock.</summary>
    private IEnumerator DrainQueue() => DrainQueue(
        static request => request.AssetBundle.LoadAssetAsync(request.AssetKey, GetAssetTypeToLoad(request.AssetType)),
        static operation => operation.Progress,
        static (request, operation) => operation.Asset is { } asset
            ? new ObjectResponse<PlayhostObject>(asset)
            : new ObjectResponse<PlayhostObject>(operation.Error ?? NotInBundle(request)),
        pauseBetweenLoads: false);

    /// <summary>One asynchronous group: its answers, progress and failures, answered once from whichever thread is last.</summary>
    private sealed class GroupLoad(BundlesAssetMemoryCache cache, int count, ReferenceInfo referenceInfo, OnProgress? onProgress,
        OnResponse<Dictionary<string, PlayhostObject?>> onResponse)
    {
        private readonly Dictionary<string, float> _progress = new(StringComparer.Ordinal);
        private readonly Dictionary<string, PlayhostObject?> _answers = new(StringComparer.Ordinal);
        private readonly StringBuilder _errors = new();
        private readonly Lock _lock = new();

        public void Progress(string key, float value)
        {
            float share;
            lock (_progress)
            {
                _progress[key] = value;
                share = _progress.Values.Sum() / count;
            }

            onProgress?.Invoke(share);
        }

        public void Loaded(string key, ObjectResponse<PlayhostObject> response)
        {
            Progress(key, 1);
            Dictionary<string, PlayhostObject?>? answers;
            string errors;
            lock (_lock)
            {
                if (response.Error is { } error)
                {
                    _errors.Append(FailureLine(key, error));
                }
                else
                {
                    cache.AddAsset(key, response.Object, referenceInfo);
                }

                _answers[key] = response.Object;
                if (_answers.Count != count)
                {
                    return;
                }

                errors = _errors.ToString();
                answers = errors.Length == 0 ? new Dictionary<string, PlayhostObject?>(_answers, StringComparer.Ordinal) : null;
            }

            if (answers is null)
            {
                onResponse.Call(new InvalidOperationException(errors));
            }
            else
            {
                onResponse.Call(answers);
            }
        }
    }
}
