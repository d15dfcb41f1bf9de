using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using LoadSceneMode = Playhost.LoadSceneMode;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// A provider of engine assets and scenes by key. A caller names a key and a referrer and gets a typed request whose
/// answer is the asset as the asked type; the asset stays held in the provider's memory cache by a reference of that
/// referrer until the caller unloads it or the referrer is disposed. Scenes load through <see cref="SceneManager"/>.
/// </summary>
/// <remarks>
/// Every implementation checks the key and the referrer before it makes a request (an unset or disposed referrer is
/// refused with an argument-null error naming "referrer"), answers an asset already in memory before the load call
/// returns, and guards the caller's response callback: an exception escaping it is logged and goes no further.
/// </remarks>
public abstract class AssetsProvider : ResourceProvider
{
    protected AssetsProvider() => SceneManager = new SceneManager();

    /// <summary>A progress callback that does nothing, for callers that give none.</summary>
    public static OnProgress ProgressDummy { get; } = static _ => { };

    public SceneManager SceneManager { get; }

    /// <summary>The mode of requests that ask for <see cref="LoadMode.Default"/>.</summary>
    public LoadMode LoadMode { get; set; } = LoadMode.Default;

    /// <summary>Queues the load; the answer comes on the main thread, or during this call for an asset already in memory.</summary>
    public abstract LoadAssetRequest<T> LoadAsset<T>(string assetKey, IReferrer referrer, OnResponse<T> onResponse, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null, LoadMode loadMode = LoadMode.Default)
        where T : class;

    /// <summary>One load per key, in the order given; <paramref name="onResponse"/> is answered once, when every key has answered.</summary>
    public abstract List<LoadAssetRequest<T>> LoadAssets<T>(IReadOnlyList<string> assetKeys, IReferrer referrer, OnResponse onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
        where T : class;

    /// <summary>Loads at once, on the calling thread (the main thread, when the engine must load).</summary>
    public abstract T LoadAsset<T>(string assetKey, IReferrer referrer, ReferenceInfo? forceReferenceInfo = null) where T : class;

    public abstract LoadSceneRequest LoadScene(string sceneKey, OnResponse<LoadedScene> onResponse, OnProgress? onProgress = null,
        LoadSceneMode loadSceneMode = LoadSceneMode.Single, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default,
        bool allowSceneActivation = true);

    /// <summary>Loads the scene at once; main thread.</summary>
    public abstract LoadedScene LoadScene(string sceneKey, LoadSceneMode loadSceneMode = LoadSceneMode.Single);

    [Obsolete("Unload scenes with UnloadSceneAsync.")]
    public virtual void UnloadScene(LoadedScene scene) => SceneManager.UnloadScene(scene);

    public virtual void UnloadSceneAsync(LoadedScene scene, OnResponse onResponse) => SceneManager.UnloadSceneAsync(scene, onResponse);

    /// <summary>
    /// Removes the hold from the named entries (keys compared exactly with the stored lower-case keys), purges the
    /// free entries and releases what nothing holds any more.
    /// </summary>
    public abstract void Unload(IReadOnlyList<string> assetKeys, ReferenceInfo referenceInfo);

    /// <summary>Purges the free entries and releases what nothing holds any more.</summary>
    public abstract void UnloadUnused();

    /// <summary>Ends the referrer's hold taken under the key, as given.</summary>
    public void Unload(string assetKey, IReferrer referrer) => Unload([assetKey], new ReferenceInfo(referrer, assetKey));

    public void Unload(string assetKey, ReferenceInfo referenceInfo) => Unload([assetKey], referenceInfo);

    /// <summary><see cref="LoadMode.Default"/> becomes the provider's <see cref="LoadMode"/>; any other mode stays.</summary>
    public LoadMode GetRequestLoadMode(LoadMode loadMode) => loadMode == LoadMode.Default ? LoadMode : loadMode;

    /// <summary>The hold of a load: the forced one, or a new one of the referrer under the key.</summary>
    /// <exception cref="ArgumentNullException">The holding referrer is unset or disposed.</exception>
    protected static ReferenceInfo Reference(string key, IReferrer? referrer, ReferenceInfo? forceReferenceInfo)
    {
        var holder = forceReferenceInfo is not null ? forceReferenceInfo.Referrer : referrer;
        if (holder is null || holder.IsDisposed())
        {
            throw new ArgumentNullException(nameof(referrer));
        }

        return forceReferenceInfo ?? new ReferenceInfo(referrer, key);
    }

    /// <summary>The caller's callback behind a guard: what escapes it is logged and goes no further.</summary>
    protected static OnResponse<T> Guarded<T>(OnResponse<T> onResponse, string key) => response =>
    {
        try
        {
            onResponse(response);
        }
        catch (Exception e)
        {
            PlayhostLog.LogError("Error in response handler for requested asset '" + key + "' : " + e.Message + "\n" + e.StackTrace);
        }
    };

    /// <summary>
    /// One load per key through <paramref name="load"/> (key, its answer, its progress), answered together once every
    /// key has answered: success when all did, otherwise one error naming the failed keys.
    /// </summary>
    protected static List<LoadAssetRequest<T>> LoadEach<T>(IReadOnlyList<string> assetKeys, OnResponse onResponse, OnProgress? onProgress,
        Func<string, OnResponse<T>, OnProgress, LoadAssetRequest<T>> load)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        var tally = new LoadTally(assetKeys.Count, onResponse, onProgress ?? ProgressDummy);
        var requests = new List<LoadAssetRequest<T>>(assetKeys.Count);
        for (var i = 0; i < assetKeys.Count; i++)
        {
            var index = i;
            var key = assetKeys[i];
            requests.Add(load(key, response => tally.Answer(key, response.Success), value => tally.Report(index, value)));
        }

        tally.AnswerIfEmpty();
        return requests;
    }

    /// <exception cref="InvalidOperationException">The provider is not bound to a front.</exception>
    protected ResourceSystem Front() => ResourceSystem ?? throw new InvalidOperationException(GetType().Name + " is not bound to a resource system");
}
