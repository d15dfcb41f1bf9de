/*
 * Lets callers load and unload assets, bundles and scenes straight from a ResourceSystem, without
 * fetching the asset-bundle provider themselves. Such a call goes through the private Provider
 * lookup and passes its arguments on, so loading, queuing and reference counting stay out of this
 * class. The overloads that take a SceneObject first turn it into an IReferrer and then join the
 * same path. The two cache queries differ: they extend the provider itself and read its loader and
 * manifest. The class keeps no state of its own.
 */
using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;
using LoadSceneMode = Playhost.LoadSceneMode;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;

/// <summary>
/// The cache queries of the asset-bundle provider, and its operations reached through the front it is bound to; each
/// of those fails with the front's "not binded" error when no <see cref="ManifestResourceProvider"/> is bound.
/// </summary>
public static class ManifestResourceProviderExtensions
{
    /// <summary>Whether the provider's file cache holds the bundle's file.</summary>
    public static bool IsInCache(this ManifestResourceProvider provider, BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(provider);
        // The file info and the cache come from one loader, so the lookup uses the file location
        // that this loader's own info provider gives for the bundle.
        var loader = provider.ResourceLoader;
        return loader.FileCache.Contains(loader.FileCacheFileInfoProvider.GetFileInfo(bundleInfo));
    }

    /// <summary>The manifest's bundles whose files the cache lacks, in manifest order.</summary>
    /// <exception cref="InvalidOperationException">The provider has no manifest yet.</exception>
    public static List<BundleInfo> GetUncachedBundleInfos(this ManifestResourceProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        // This must run before the manifest is read: it throws when there is none, which is what
        // justifies the null-forgiving operator on the next line.
        provider.CheckManifest();
        // ToList runs the filter at once, with one cache lookup per bundle, so the result is a
        // snapshot that later downloads do not change. With bundles A, B and C and only B cached,
        // it gives A and C; with all cached, an empty list.
        return provider.Manifest!.BundleInfos.Values.Where(bundle => !provider.IsInCache(bundle)).ToList();
    }

    /// <summary>
    /// All arguments are passed explicitly, so the defaults that apply are the ones declared here,
    /// not any the provider declares. T is inferred from onResponse.
    /// </summary>
    public static LoadAssetRequest<T> LoadAsset<T>(this ResourceSystem resourceSystem, string assetKey, IReferrer referrer, OnResponse<T> onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
        where T : class =>
        Provider(resourceSystem).LoadAsset(assetKey, referrer, onResponse, onProgress, priority, forceReferenceInfo, loadMode);

    /// <summary>
    /// The referrer is created before the provider is looked up, so Create runs even when the
    /// lookup then fails.
    /// </summary>
    public static LoadAssetRequest<T> LoadAsset<T>(this ResourceSystem resourceSystem, string assetKey, SceneObject referrer, OnResponse<T> onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
        where T : class =>
        resourceSystem.LoadAsset(assetKey, GameObjectReferrer.Create(referrer), onResponse, onProgress, priority, forceReferenceInfo, loadMode);

    /// <summary>
    /// T appears in no parameter, since onResponse is untyped here, so callers must name it, as in
    /// LoadAssets&lt;T&gt;(keys, ...).
    /// </summary>
    public static List<LoadAssetRequest<T>> LoadAssets<T>(this ResourceSystem resourceSystem, IReadOnlyList<string> assetKeys, IReferrer referrer,
        OnResponse onResponse, OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
        where T : class =>
        Provider(resourceSystem).LoadAssets<T>(assetKeys, referrer, onResponse, onProgress, priority, forceReferenceInfo, loadMode);

    public static List<LoadAssetRequest<T>> LoadAssets<T>(this ResourceSystem resourceSystem, IReadOnlyList<string> assetKeys, SceneObject referrer,
        OnResponse onResponse, OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
        where T : class =>
        resourceSystem.LoadAssets<T>(assetKeys, GameObjectReferrer.Create(referrer), onResponse, onProgress, priority, forceReferenceInfo, loadMode);

    /// <summary>
    /// Takes no referrer, unlike the asset loads. The list from GetUncachedBundleInfos can be
    /// passed directly as bundleInfos.
    /// </summary>
    public static LoadBundlesRequest LoadBundles(this ResourceSystem resourceSystem, IReadOnlyList<BundleInfo> bundleInfos, OnResponse onResponse,
        OnProgress? onProgress = null, bool loadToMemory = false, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default) =>
        Provider(resourceSystem).LoadBundles(bundleInfos, onResponse, onProgress, loadToMemory, priority, loadMode);

    /// <summary>
    /// Takes asset keys but returns a bundle request, and has no referrer or load mode to pass.
    /// </summary>
    public static LoadBundlesRequest PreLoadAssets(this ResourceSystem resourceSystem, IReadOnlyList<string> assetKeys, OnResponse onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium) =>
        Provider(resourceSystem).PreLoadAssets(assetKeys, onResponse, onProgress, priority);

    /// <summary>
    /// LoadSceneMode is the Playhost type, fixed by the using alias at the top.
    /// </summary>
    public static LoadSceneRequest LoadScene(this ResourceSystem resourceSystem, string sceneKey, OnResponse<LoadedScene> onResponse,
        OnProgress? onProgress = null, LoadSceneMode loadSceneMode = LoadSceneMode.Single, RequestPriority priority = RequestPriority.Medium,
        LoadMode loadMode = LoadMode.Default, bool allowSceneActivation = true) =>
        Provider(resourceSystem).LoadScene(sceneKey, onResponse, onProgress, loadSceneMode, priority, loadMode, allowSceneActivation);

    /// <summary>
    /// No unload here accepts a SceneObject, so a caller that loaded with one must supply an
    /// IReferrer or a ReferenceInfo.
    /// </summary>
    public static void Unload(this ResourceSystem resourceSystem, string assetKey, IReferrer referrer) =>
        Provider(resourceSystem).Unload(assetKey, referrer);

    public static void Unload(this ResourceSystem resourceSystem, string assetKey, ReferenceInfo referenceInfo) =>
        Provider(resourceSystem).Unload(assetKey, referenceInfo);

    /// <summary>
    /// The list form exists only for a ReferenceInfo; with an IReferrer, keys are unloaded one at a
    /// time.
    /// </summary>
    public static void Unload(this ResourceSystem resourceSystem, IReadOnlyList<string> assetKeys, ReferenceInfo referenceInfo) =>
        Provider(resourceSystem).Unload(assetKeys, referenceInfo);

    public static void UnloadWithDependencies(this ResourceSystem resourceSystem, string assetKey, IReferrer referrer) =>
        Provider(resourceSystem).UnloadWithDependencies(assetKey, referrer);

    public static void UnloadWithDependencies(this ResourceSystem resourceSystem, string assetKey, ReferenceInfo referenceInfo) =>
        Provider(resourceSystem).UnloadWithDependencies(assetKey, referenceInfo);

    public static void UnloadUnused(this ResourceSystem resourceSystem) => Provider(resourceSystem).UnloadUnused();

    /// <summary>
    /// Looks the provider up anew on every call and stores nothing, so the front's current binding
    /// decides who serves the call.
    /// </summary>
    private static ManifestResourceProvider Provider(ResourceSystem resourceSystem)
    {
        // An extension method can be called on a null receiver, so the check here gives the
        // forwarding methods a named ArgumentNullException.
        ArgumentNullException.ThrowIfNull(resourceSystem);
        return resourceSystem.GetResourceProvider<ManifestResourceProvider>();
    }
}
