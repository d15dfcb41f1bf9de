using System.Globalization;
using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.AssetMemoryCache;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;

/// <summary>
/// The asset-bundle provider: loads assets, groups of assets and scenes out of the bundles a manifest describes. An
/// asset's load resolves what it needs in the manifest, opens every bundle that holds a part of that, loads the asset
/// out of its bundle into the memory cache with its dependencies held alongside, and answers on the main thread.
/// Unloading drops holds; bundles that no asset, scene or still-needed bundle uses are then closed.
/// </summary>
/// <remarks>
/// Callers use it from the main thread; loads start on the front's worker. The provider's own maps are written only
/// by <see cref="Initialize"/>, before requests are served.
/// </remarks>
public partial class ManifestResourceProvider : AssetsProviderWithMemoryCache
{
    public const float ProgressPartAssetBundles = 0.5f;
    public const float ProgressPartSceneBundle = 0.2f;
    public const float ProgressPartBundles = 0.7f;
    public const float ProgressPartSceneLoad = 0.3f;

    private static readonly OnProgress BundlesProgressDummy = static _ => { };

    private readonly Dictionary<string, HashSet<string>> _parentBundlesMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _sceneBundles = new(StringComparer.Ordinal);

    public ManifestResourceProvider(IFileLoader fileLoader, IFileCache fileCache, IFileCacheFileInfoProvider provider, int maxAssetsLoadingsCount = 20,
        LoadMode loadMode = LoadMode.Default, bool autoUnloadUnusedBundles = true, bool forceSyncBundlesLoad = false, HashMethod hashMethod = HashMethod.MD5)
    {
        ResourceLoader = new ResourceLoader(fileLoader, fileCache, provider, hashMethod);
        BundleLoader = new BundleLoader(ResourceLoader);
        AssetMemoryCache = new BundlesAssetMemoryCache(maxAssetsLoadingsCount);
        AutoUnloadUnusedBundles = autoUnloadUnusedBundles;
        ForceSyncBundlesLoad = forceSyncBundlesLoad;
        LoadMode = loadMode;
    }

    /// <summary>The catalogue every request is resolved against; unset until <see cref="Initialize"/>.</summary>
    public ResourceSystemManifest? Manifest { get; private set; }

    public new BundlesAssetMemoryCache AssetMemoryCache
    {
        get => (BundlesAssetMemoryCache)base.AssetMemoryCache!;
        private set => base.AssetMemoryCache = value;
    }

    public BundleLoader BundleLoader { get; }

    public ResourceLoader ResourceLoader { get; }

    /// <summary>Whether unloading closes the bundles nothing uses.</summary>
    public bool AutoUnloadUnusedBundles { get; set; }

    /// <summary>Whether bundles are first opened at once on the main thread, from the file cache.</summary>
    public bool ForceSyncBundlesLoad { get; set; }

    /// <summary>Takes the manifest (in its full state) and builds which bundles need which, and which hold scenes.</summary>
    /// <exception cref="KeyNotFoundException">A bundle entry names neither an asset nor a scene.</exception>
    public void Initialize(ResourceSystemManifest manifest)
    {
        Manifest = manifest ?? throw new ArgumentNullException(nameof(manifest));
        _parentBundlesMap.Clear();
        var needs = new List<(string Bundle, HashSet<string> Needed)>();
        foreach (var bundle in manifest.BundleInfos.Values)
        {
            var needed = new HashSet<string>(StringComparer.Ordinal);
            var visited = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in bundle.AssetInfos)
            {
                VisitForBundles(manifest, entry, visited, needed);
            }

            needed.Remove(bundle.Name!);
            needs.Add((bundle.Name!, needed));
        }

        foreach (var (bundle, needed) in needs)
        {
            foreach (var required in needed)
            {
                if (!_parentBundlesMap.TryGetValue(required, out var parents))
                {
                    _parentBundlesMap[required] = parents = new HashSet<string>(StringComparer.Ordinal);
                }

                parents.Add(bundle);
            }
        }

        _sceneBundles.Clear();
        foreach (var sceneKey in manifest.SceneInfos!.Keys)
        {
            var holder = manifest.GetBundleBySceneName(sceneKey).Name!;
            if (!_sceneBundles.TryGetValue(holder, out var scenes))
            {
                _sceneBundles[holder] = scenes = [];
            }

            scenes.Add(sceneKey);
        }
    }

    /// <exception cref="InvalidOperationException">No manifest yet.</exception>
    public void CheckManifest()
    {
        if (Manifest is null)
        {
            throw new InvalidOperationException("ManifestResourceProvider is not initialized, use Initialize method before");
        }
    }

    /// <exception cref="ArgumentNullException">No key, or an empty one.</exception>
    /// <exception cref="KeyNotFoundException">The manifest has no such asset.</exception>
    public void CheckAssetKey(string assetKey)
    {
        if (string.IsNullOrEmpty(assetKey))
        {
            throw new ArgumentNullException(nameof(assetKey));
        }

        if (!Manifest!.AssetInfos.ContainsKey(assetKey.ToLowerInvariant()))
        {
            throw new KeyNotFoundException(nameof(assetKey));
        }
    }

    /// <exception cref="ArgumentNullException">No list.</exception>
    /// <exception cref="InvalidOperationException">Keys the manifest lacks; all of them are named, as given.</exception>
    public void CheckAssetKeys(IReadOnlyList<string> assetKeys)
    {
        ArgumentNullException.ThrowIfNull(assetKeys);
        var missing = assetKeys.Where(key => key is null || !Manifest!.AssetInfos.ContainsKey(key.ToLowerInvariant())).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0} of {1} requested assets not found in manifest:\n{2}",
                missing.Count, assetKeys.Count, string.Join(",", missing)));
        }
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
        var key = CheckedKey(assetKey, referrer, forceReferenceInfo);
        ArgumentNullException.ThrowIfNull(onResponse);
        var reference = Reference(key, forceReferenceInfo?.Referrer ?? referrer, forceReferenceInfo);
        var request = new LoadAssetRequest<T>(key, reference, Guarded(onResponse, key), onProgress ?? ProgressDummy, priority, GetRequestLoadMode(loadMode));
        request.ProcessAction = () => ProcessAssetLoad(request);
        AnswerFromMemoryOrQueue(request);

        return request;
    }

    public override T LoadAsset<T>(string assetKey, IReferrer referrer, ReferenceInfo? forceReferenceInfo = null)
    {
        var key = CheckedKey(assetKey, referrer, forceReferenceInfo);
        var reference = Reference(key, forceReferenceInfo?.Referrer ?? referrer, forceReferenceInfo);
        if (AssetMemoryCache.TryGetAsset(key, typeof(T), reference, out var cached))
        {
            return LoadAssetRequest<T>.CastAsset(key, cached);
        }

        var (closure, holders) = Closure(key);
        var names = closure.ConvertAll(asset => asset.Name!);
        AssetMemoryCache.LockAssets(names);
        try
        {
            var bundles = BundleLoader.GetBundles(holders.Distinct().ToList());
            var answers = AssetMemoryCache.LoadAssets<T>(key, GetAssetBundleMap(closure, holders, bundles), reference);
            return LoadAssetRequest<T>.CastAsset(key, answers[key]);
        }
        finally
        {
            AssetMemoryCache.UnlockAssets(names);
        }
    }

    public override List<LoadAssetRequest<T>> LoadAssets<T>(IReadOnlyList<string> assetKeys, IReferrer referrer, OnResponse onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
    {
        CheckManifest();
        var holder = forceReferenceInfo?.Referrer ?? referrer ?? throw new ArgumentNullException(nameof(referrer));
        CheckAssetKeys(assetKeys);
        ArgumentNullException.ThrowIfNull(onResponse);
        // Every asset follows the provider's own mode, whatever the call asks.
        return LoadEach<T>(assetKeys, onResponse, onProgress, (key, answer, progress) =>
            LoadAsset(key, holder, answer, progress, priority, forceReferenceInfo));
    }

    /// <summary>
    /// Queues the bundles' download into the file cache, and their opening too with <paramref name="loadToMemory"/>;
    /// the answer comes on the main thread. Needs no manifest.
    /// </summary>
    /// <exception cref="ArgumentNullException">No bundles.</exception>
    public LoadBundlesRequest LoadBundles(IEnumerable<BundleInfo> bundleInfos, OnResponse onResponse, OnProgress? onProgress = null,
        bool loadToMemory = false, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default)
    {
        var bundles = bundleInfos?.ToList();
        if (bundles is null || bundles.Count == 0)
        {
            throw new ArgumentNullException(nameof(bundleInfos));
        }

        ArgumentNullException.ThrowIfNull(onResponse);
        var names = string.Join(", ", bundles.Select(b => b.Name));
        OnResponse answer = response => CoroutineManager.Dispatch(() =>
        {
            try
            {
                onResponse(response);
            }
            catch (Exception e)
            {
                PlayhostLog.LogError("Error in response handler for requested bundles '" + names + "' : " + e.Message + "\n" + e.StackTrace);
            }
        });
        var request = new LoadBundlesRequest(bundles, answer, onProgress ?? BundlesProgressDummy, loadToMemory, priority, GetRequestLoadMode(loadMode));
        request.ProcessAction = () =>
        {
            OnResponse done = response =>
            {
                if (response.Error is { } error)
                {
                    request.Complete(error);
                }
                else
                {
                    request.Complete();
                }
            };
            if (request.LoadToMemory)
            {
                LoadBundlesInternal(bundles, request.LoadMode, request.OnProgress!, opened => done(opened.Error is null ? new SimpleResponse() : new SimpleResponse(opened.Error)));
            }
            else
            {
                ResourceLoader.DownloadContents(bundles, request.LoadMode, request.OnProgress, done);
            }
        };
        Front().AddRequest(request);
        return request;
    }

    /// <summary>Downloads, in online mode, every bundle the assets and everything they need live in, each once; opens none.</summary>
    public LoadBundlesRequest PreLoadAssets(IReadOnlyList<string> assetKeys, OnResponse onResponse, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium)
    {
        CheckManifest();
        CheckAssetKeys(assetKeys);
        var bundles = new List<BundleInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in assetKeys)
        {
            // Checked lower-cased above, so walked lower-cased too: a key in capitals must not fail here.
            foreach (var asset in Manifest!.GetAssetWithDependencies(key.ToLowerInvariant()))
            {
                if (seen.Add(asset.Name!))
                {
                    var holder = Manifest.GetBundleByAssetName(asset.Name!);
                    if (!bundles.Contains(holder))
                    {
                        bundles.Add(holder);
                    }
                }
            }
        }

        return LoadBundles(bundles, onResponse, onProgress, false, priority, LoadMode.Online);
    }

    public override void Unload(IReadOnlyList<string> assetKeys, ReferenceInfo referenceInfo)
    {
        AssetMemoryCache.UnloadAssets(assetKeys, referenceInfo);
        UnloadUnusedBundles();
    }

    public override void UnloadUnused()
    {
        AssetMemoryCache.UnloadUnusedAssets();
        UnloadUnusedBundles();
    }

    public void UnloadWithDependencies(string assetKey, IReferrer referrer) => UnloadWithDependencies(assetKey, new ReferenceInfo(referrer, assetKey));

    /// <summary>Drops the hold from the asset and from everything it needs.</summary>
    public void UnloadWithDependencies(string assetKey, ReferenceInfo referenceInfo)
    {
        CheckManifest();
        Unload(Manifest!.GetAssetWithDependencies(assetKey?.ToLowerInvariant()!).ConvertAll(asset => asset.Name!), referenceInfo);
    }

    /// <summary>Closes the bundles; unless <paramref name="unloadUsedBundles"/>, only those none of whose entries are in use.</summary>
    public void UnloadBundles(IEnumerable<BundleInfo> bundlesToUnload, bool unloadUsedBundles = false)
    {
        ArgumentNullException.ThrowIfNull(bundlesToUnload);
        BundleLoader.UnloadBundles(unloadUsedBundles
            ? bundlesToUnload
            : bundlesToUnload.Where(bundle => !bundle.AssetInfos.Any(AssetMemoryCache.IsInUse)).ToList());
    }

    public override void Dispose()
    {
        base.Dispose();
        BundleLoader.Dispose();
    }

    public override string ToString() =>
        AssetMemoryCache.GetType().Name + ": " + AssetMemoryCache + "\n"
        + ResourceLoader.GetType().Name + ": " + ResourceLoader + "\n"
        + BundleLoader.GetType().Name + ": " + BundleLoader + "\n";

    /// <summary>
    /// Lets the scene manager forget unused scenes, then closes every open bundle none of whose entries is in use
    /// (a scene bundle's by the scene manager, any other's by the memory cache) and that no bundle in use needs.
    /// </summary>
    protected void UnloadUnusedBundles()
    {
        SceneManager.ClearUnusedScenes();
        if (!AutoUnloadUnusedBundles)
        {
            return;
        }

        List<BundleInfo> open;
        lock (BundleLoader.Bundles)
        {
            open = [.. BundleLoader.Bundles.Keys];
        }

        // In a bundle that holds scenes, its scenes are asked of the scene manager and its assets still of the memory
        // cache: a held asset keeps its bundle open whatever bundle it shares.
        var unused = open.Where(bundle =>
        {
            var isSceneBundle = bundle.Name is not null && _sceneBundles.ContainsKey(bundle.Name);
            return bundle.AssetInfos.All(entry =>
                isSceneBundle && Manifest!.IsSceneEntry(entry) ? !SceneManager.IsInUse(entry) : !AssetMemoryCache.IsInUse(entry));
        }).ToList();
        if (unused.Count == 0)
        {
            return;
        }

        var required = open.Except(unused).Select(bundle => bundle.Name).ToHashSet(StringComparer.Ordinal);
        BundleLoader.UnloadBundles(unused.Where(bundle =>
            bundle.Name is null || !_parentBundlesMap.TryGetValue(bundle.Name, out var parents) || !parents.Any(required.Contains)).ToList());
    }

    private static void VisitForBundles(ResourceSystemManifest manifest, string entry, HashSet<string> visited, HashSet<string> needed)
    {
        if (!visited.Add(entry))
        {
            return;
        }

        var key = entry.ToLowerInvariant();
        AssetInfo info;
        BundleInfo holder;
        if (manifest.AssetInfos.TryGetValue(key, out var asset))
        {
            (info, holder) = (asset, manifest.GetBundleByAssetName(key));
        }
        else if (manifest.SceneInfos!.TryGetValue(key, out var scene))
        {
            (info, holder) = (scene, manifest.GetBundleBySceneName(key));
        }
        else
        {
            throw new KeyNotFoundException("Bundle entry '" + entry + "' is neither an asset nor a scene of the manifest");
        }

        foreach (var dependency in info.Dependencies!)
        {
            VisitForBundles(manifest, dependency, visited, needed);
        }

        needed.Add(holder.Name!);
    }

    /// <summary>Each member of a closure mapped to the open bundle that holds it.</summary>
    private static Dictionary<string, AssetBundle> GetAssetBundleMap(List<AssetInfo> closure, List<BundleInfo> holders,
        Dictionary<BundleInfo, AssetBundle> bundles)
    {
        var map = new Dictionary<string, AssetBundle>(closure.Count, StringComparer.Ordinal);
        for (var i = 0; i < closure.Count; i++)
        {
            map[closure[i].Name!] = bundles[holders[i]];
        }

        return map;
    }

    private string CheckedKey(string assetKey, IReferrer referrer, ReferenceInfo? forceReferenceInfo)
    {
        if (string.IsNullOrEmpty(assetKey))
        {
            throw new ArgumentNullException(nameof(assetKey));
        }

        var holder = forceReferenceInfo?.Referrer ?? referrer;
        if (holder is null || holder.IsDisposed())
        {
            throw new ArgumentNullException(nameof(referrer));
        }

        CheckManifest();
        CheckAssetKey(assetKey);
        return assetKey.ToLowerInvariant();
    }

    /// <summary>The asset and what it needs, each with the bundle that holds it.</summary>
    private (List<AssetInfo> Closure, List<BundleInfo> Holders) Closure(string key)
    {
        var closure = Manifest!.GetAssetWithDependencies(key);
        return (closure, closure.ConvertAll(asset => Manifest.GetBundleByAssetName(asset.Name!)));
    }

    /// <summary>The load of one asset, on the front's worker: bundles first, then the group into the memory cache.</summary>
    private void ProcessAssetLoad<T>(LoadAssetRequest<T> request) where T : class
    {
        var key = request.AssetKey;
        var (closure, holders) = Closure(key);
        var names = closure.ConvertAll(asset => asset.Name!);
        AssetMemoryCache.LockAssets(names);
        var progress = request.OnProgress ?? ProgressDummy;
        try
        {
            LoadBundlesInternal(holders.Distinct().ToList(), request.LoadMode, value => progress(value * ProgressPartAssetBundles), opened =>
            {
                try
                {
                    if (opened.Error is { } error)
                    {
                        Fail(error);
                        return;
                    }

                    AssetMemoryCache.LoadAssets<T>(key, GetAssetBundleMap(closure, holders, opened.Object!), request.ReferenceInfo,
                        value => progress(ProgressPartAssetBundles + (value * ProgressPartAssetBundles)), loaded =>
                        {
                            AssetMemoryCache.UnlockAssets(names);
                            if (loaded.Error is { } failure)
                            {
                                request.Complete(failure);
                                return;
                            }

                            var asset = loaded.Object![key];
                            CoroutineManager.Dispatch(() => request.CompleteWithAsset(asset));
                        }, request.Priority);
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            });
        }
        catch (Exception e)
        {
            Fail(e);
        }

        void Fail(Exception error)
        {
            AssetMemoryCache.UnlockAssets(names);
            request.Complete(error);
        }
    }

    /// <summary>Opens the bundles: through the loader, or first at once on the main thread when so set.</summary>
    private void LoadBundlesInternal(List<BundleInfo> bundles, LoadMode loadMode, OnProgress onProgress,
        OnResponse<Dictionary<BundleInfo, AssetBundle>> onResponse)
    {
        if (!ForceSyncBundlesLoad)
        {
            BundleLoader.LoadBundles(bundles, loadMode, onProgress, onResponse);
            return;
        }

        CoroutineManager.Dispatch(() =>
        {
            Dictionary<BundleInfo, AssetBundle> opened;
            try
            {
                opened = BundleLoader.GetBundles(bundles);
            }
            catch (Exception)
            {
                BundleLoader.LoadBundles(bundles, loadMode, onProgress, onResponse);
                return;
            }

            onResponse.Call(opened);
        });
    }

}
