using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using LoadSceneMode = Playhost.LoadSceneMode;

namespace TQ.ResourceSystem.ResourceProviders.PathResourceProvider;

/// <summary>
/// An assets provider that finds assets by a path inside the resources folder: the path the manifest gives for the
/// lower-cased key, or, when asset paths are allowed, the key itself as the caller spelled it. Loads go through the
/// path memory cache; successful answers come on the main thread. Scenes load by their engine name.
/// </summary>
/// <remarks>
/// The resources folder tells names apart by case, so a key used as a path keeps the caller's spelling, in
/// asynchronous and synchronous loads alike; the cache still keys the asset by its lower-cased key.
/// </remarks>
public abstract class PathResourceProvider : AssetsProviderWithMemoryCache
{
    protected PathResourceProvider(bool allowUsingAssetPaths = true) => AllowUsingAssetPaths = allowUsingAssetPaths;

    /// <summary>The key-to-path map; unset until <see cref="Initialize"/>.</summary>
    public PathManifest? Manifest { get; private set; }

    /// <summary>Keys missing from the manifest (or every key, without one) are used as paths.</summary>
    public bool AllowUsingAssetPaths { get; }

    /// <summary>The cache the provider loads through.</summary>
    public new PathAssetMemoryCache AssetMemoryCache
    {
        get => (PathAssetMemoryCache?)base.AssetMemoryCache ?? throw new InvalidOperationException(GetType().Name + " has no memory cache");
        protected set => base.AssetMemoryCache = value;
    }

    /// <summary>Takes the manifest; a later call replaces it.</summary>
    public void Initialize(PathManifest manifest) => Manifest = manifest ?? throw new ArgumentNullException(nameof(manifest));

    /// <exception cref="InvalidOperationException">Paths are not allowed and there is no manifest.</exception>
    public void CheckManifest()
    {
        if (!AllowUsingAssetPaths && Manifest is null)
        {
            throw new InvalidOperationException(GetType().Name + " is not initialized, use Initialize method before");
        }
    }

    /// <exception cref="ArgumentNullException">No key, or an empty one.</exception>
    /// <exception cref="KeyNotFoundException">Paths are not allowed and the manifest lacks the key.</exception>
    public void CheckAssetKey(string assetKey)
    {
        if (string.IsNullOrEmpty(assetKey))
        {
            throw new ArgumentNullException(nameof(assetKey));
        }

        if (IsMissing(assetKey))
        {
            throw new KeyNotFoundException(nameof(assetKey));
        }
    }

    /// <exception cref="ArgumentNullException">No list.</exception>
    /// <exception cref="KeyNotFoundException">Paths are not allowed and the manifest lacks keys; all of them are named.</exception>
    public void CheckAssetKeys(IReadOnlyList<string> assetKeys)
    {
        ArgumentNullException.ThrowIfNull(assetKeys);
        var missing = assetKeys.Where(IsMissing).ToList();
        if (missing.Count > 0)
        {
            throw new KeyNotFoundException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0} of {1} requested assets not found in manifest:\n{2}", missing.Count, assetKeys.Count, string.Join(",", missing)));
        }
    }

    /// <summary>The manifest's path for the lower-cased key or path, else the argument itself.</summary>
    public string GetAssetsPath(string assetKeyOrPath)
    {
        ArgumentNullException.ThrowIfNull(assetKeyOrPath);
        return Manifest is not null && Manifest.TryGetValue(assetKeyOrPath.ToLowerInvariant(), out var path) ? path : assetKeyOrPath;
    }

    public override bool IsInMemory(string assetKey)
    {
        CheckManifest();
        CheckAssetKey(assetKey);
        return AssetMemoryCache.Contains(assetKey);
    }

    public override LoadAssetRequest<T> LoadAsset<T>(string assetKey, IReferrer referrer, OnResponse<T> onResponse, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null, LoadMode loadMode = LoadMode.Default)
    {
        CheckManifest();
        CheckAssetKey(assetKey);
        var key = assetKey.ToLowerInvariant();
        var reference = Reference(key, referrer, forceReferenceInfo);
        ArgumentNullException.ThrowIfNull(onResponse);
        var request = new LoadAssetRequest<T>(key, reference, Guarded(onResponse, key), onProgress ?? ProgressDummy, priority,
            GetRequestLoadMode(loadMode));
        var path = GetAssetsPath(assetKey);
        request.ProcessAction = () => AssetMemoryCache.LoadAsset<T>(request.AssetKey, path, request.ReferenceInfo, request.OnProgress, response =>
        {
            if (response.Error is { } error)
            {
                request.Complete(error);
            }
            else
            {
                var asset = response.Object;
                CoroutineManager.Dispatch(() => request.CompleteWithAsset(asset));
            }
        }, request.Priority);

        AnswerFromMemoryOrQueue(request);

        return request;
    }

    public override T LoadAsset<T>(string assetKey, IReferrer referrer, ReferenceInfo? forceReferenceInfo = null)
    {
        CheckManifest();
        CheckAssetKey(assetKey);
        var key = assetKey.ToLowerInvariant();
        var reference = Reference(key, referrer, forceReferenceInfo);
        var asset = AssetMemoryCache.TryGetAsset(key, typeof(T), reference, out var cached)
            ? cached
            : AssetMemoryCache.LoadAssetSync<T>(key, GetAssetsPath(assetKey), reference);
        return LoadAssetRequest<T>.CastAsset(key, asset);
    }

    public override List<LoadAssetRequest<T>> LoadAssets<T>(IReadOnlyList<string> assetKeys, IReferrer referrer, OnResponse onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
    {
        CheckManifest();
        CheckAssetKeys(assetKeys);
        ArgumentNullException.ThrowIfNull(onResponse);
        return LoadEach<T>(assetKeys, onResponse, onProgress, (key, answer, progress) =>
            LoadAsset(key, referrer, answer, progress, priority, forceReferenceInfo, loadMode));
    }

    public override LoadSceneRequest LoadScene(string sceneKey, OnResponse<LoadedScene> onResponse, OnProgress? onProgress = null,
        LoadSceneMode loadSceneMode = LoadSceneMode.Single, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default,
        bool allowSceneActivation = true)
    {
        CheckSceneKey(sceneKey);
        var request = new LoadSceneRequest(sceneKey, loadSceneMode, onResponse, onProgress ?? ProgressDummy, priority, GetRequestLoadMode(loadMode),
            allowSceneActivation);
        request.ProcessAction = () => SceneManager.LoadScene(request, request.OnProgress, response =>
        {
            if (response.Error is { } error)
            {
                request.Complete(error);
            }
            else
            {
                request.Complete(response.Object!);
            }
        });
        Front().AddRequest(request);
        return request;
    }

    public override LoadedScene LoadScene(string sceneKey, LoadSceneMode loadSceneMode = LoadSceneMode.Single)
    {
        CheckSceneKey(sceneKey);
        var request = new LoadSceneRequest(sceneKey, loadSceneMode, static _ => { }, ProgressDummy, RequestPriority.Medium, LoadMode.Offline, true);
        request.ProcessRequest();
        LoadedScene loaded;
        try
        {
            loaded = SceneManager.LoadScene(request);
        }
        catch (Exception e)
        {
            // A failed load must not keep its referrer in progress, and with it every hold it took.
            request.Complete(e);
            throw;
        }

        request.Complete(loaded);
        return loaded;
    }

    public override void Unload(IReadOnlyList<string> assetKeys, ReferenceInfo referenceInfo)
    {
        AssetMemoryCache.UnloadAssets(assetKeys, referenceInfo);
        ResourceRegistry.UnloadUnusedAssets();
    }

    public override void UnloadUnused()
    {
        AssetMemoryCache.UnloadUnusedAssets();
        ResourceRegistry.UnloadUnusedAssets();
    }

    private static void CheckSceneKey(string sceneKey)
    {
        if (string.IsNullOrEmpty(sceneKey))
        {
            throw new ArgumentNullException(nameof(sceneKey));
        }
    }

    private bool IsMissing(string assetKey) => !AllowUsingAssetPaths && (Manifest is null || !Manifest.ContainsKey(assetKey.ToLowerInvariant()));

}
