using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using LoadSceneMode = Playhost.LoadSceneMode;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// Stands for two providers: every load is asked of <see cref="MainAssetsProvider"/> first and, when that fails, of
/// <see cref="DefaultAssetsProvider"/> with the same arguments, while the caller keeps one request object and hears
/// one answer. Unloads go to both. It keeps no memory cache of its own.
/// </summary>
public class FallbackAssetProvider : AssetsProviderWithMemoryCache
{
    /// <summary>Asked first; set by the creator.</summary>
    public AssetsProviderWithMemoryCache? MainAssetsProvider { get; set; }

    /// <summary>Asked when the main provider fails; set by the creator.</summary>
    public AssetsProviderWithMemoryCache? DefaultAssetsProvider { get; set; }

    /// <summary>
    /// Answers a wrapper whose inner request is the current provider's. When both providers refuse while asked, the
    /// callback has had the default provider's error and the wrapper stands for a request finished with it.
    /// </summary>
    public override LoadAssetRequest<T> LoadAsset<T>(string assetKey, IReferrer referrer, OnResponse<T> onResponse, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null, LoadMode loadMode = LoadMode.Default)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        LoadAssetRequestWrapper<T>? wrapper = null;
        var refusal = Fallback<LoadAssetRequest<T>, ObjectResponse<T>>(
            (provider, answer) => provider.LoadAsset<T>(assetKey, referrer, r => answer(r), onProgress, priority, forceReferenceInfo, loadMode),
            r => onResponse(r), static e => new ObjectResponse<T>(e),
            inner =>
            {
                if (wrapper is null)
                {
                    wrapper = new LoadAssetRequestWrapper<T>(inner);
                }
                else
                {
                    wrapper.SetInnerRequest(inner);
                }
            });
        if (wrapper is not null)
        {
            return wrapper;
        }

        var refused = new LoadAssetRequest<T>(assetKey ?? string.Empty, forceReferenceInfo ?? new ReferenceInfo(referrer, assetKey),
            static _ => { }, onProgress, priority, loadMode);
        refused.Complete(refusal);
        return new LoadAssetRequestWrapper<T>(refused);
    }

    /// <summary>One list throughout: its contents are the current provider's requests.</summary>
    public override List<LoadAssetRequest<T>> LoadAssets<T>(IReadOnlyList<string> assetKeys, IReferrer referrer, OnResponse onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        var requests = new List<LoadAssetRequest<T>>();
        Fallback<List<LoadAssetRequest<T>>, SimpleResponse>(
            (provider, answer) => provider.LoadAssets<T>(assetKeys, referrer, r => answer(r), onProgress, priority, forceReferenceInfo, loadMode),
            r => onResponse(r), static e => new SimpleResponse(e),
            inner =>
            {
                requests.Clear();
                requests.AddRange(inner);
            });
        return requests;
    }

    public override T LoadAsset<T>(string assetKey, IReferrer referrer, ReferenceInfo? forceReferenceInfo = null)
    {
        try
        {
            return Main.LoadAsset<T>(assetKey, referrer, forceReferenceInfo);
        }
        catch (Exception)
        {
            return Default.LoadAsset<T>(assetKey, referrer, forceReferenceInfo);
        }
    }

    /// <summary>Answers a wrapper whose inner request is the current provider's.</summary>
    public override LoadSceneRequest LoadScene(string sceneKey, OnResponse<LoadedScene> onResponse, OnProgress? onProgress = null,
        LoadSceneMode loadSceneMode = LoadSceneMode.Single, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default,
        bool allowSceneActivation = true)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        LoadSceneRequestWrapper? wrapper = null;
        var refusal = Fallback<LoadSceneRequest, ObjectResponse<LoadedScene>>(
            (provider, answer) => provider.LoadScene(sceneKey, r => answer(r), onProgress, loadSceneMode, priority, loadMode, allowSceneActivation),
            r => onResponse(r), static e => new ObjectResponse<LoadedScene>(e),
            inner =>
            {
                if (wrapper is null)
                {
                    wrapper = new LoadSceneRequestWrapper(inner);
                }
                else
                {
                    wrapper.SetInnerRequest(inner);
                }
            });
        if (wrapper is not null)
        {
            return wrapper;
        }

        var refused = new LoadSceneRequest(sceneKey ?? string.Empty, loadSceneMode, static _ => { }, onProgress, priority, loadMode, allowSceneActivation);
        refused.Complete(refusal);
        return new LoadSceneRequestWrapper(refused);
    }

    public override LoadedScene LoadScene(string sceneKey, LoadSceneMode loadSceneMode = LoadSceneMode.Single)
    {
        try
        {
            return Main.LoadScene(sceneKey, loadSceneMode);
        }
        catch (Exception)
        {
            return Default.LoadScene(sceneKey, loadSceneMode);
        }
    }

    public override void Unload(IReadOnlyList<string> assetKeys, ReferenceInfo referenceInfo)
    {
        Quietly(() => Main.Unload(assetKeys, referenceInfo));
        Quietly(() => Default.Unload(assetKeys, referenceInfo));
    }

    public override void UnloadUnused()
    {
        Quietly(() => Main.UnloadUnused());
        Quietly(() => Default.UnloadUnused());
    }

    /// <summary>True when either provider holds the key; a provider that throws counts as not holding it.</summary>
    public override bool IsInMemory(string assetKey) => Holds(MainAssetsProvider, assetKey) || Holds(DefaultAssetsProvider, assetKey);

    /// <summary>The main provider's asset when it has one, otherwise the default provider's (whose failure passes on).</summary>
    public override T GetAsset<T>(string assetKey, IReferrer referrer)
    {
        try
        {
            if (Main.IsInMemory(assetKey))
            {
                return Main.GetAsset<T>(assetKey, referrer);
            }
        }
        catch (Exception)
        {
            // Counts as having none.
        }

        return Default.GetAsset<T>(assetKey, referrer);
    }

    private AssetsProviderWithMemoryCache Main => MainAssetsProvider ?? throw new InvalidOperationException("The main assets provider is not set");

    private AssetsProviderWithMemoryCache Default =>
        DefaultAssetsProvider ?? throw new InvalidOperationException("The default assets provider is not set");

    /// <summary>
    /// Asks the main provider and, when its answer has errors, the default provider with the caller's callback; a
    /// provider that throws while asked answers with that error. Only the request of the latest try is taken (a main
    /// provider that fails during the call has been replaced already). Gives the error of the last refusal when no
    /// provider made a request.
    /// </summary>
    private Exception? Fallback<TRequest, TResponse>(Func<AssetsProviderWithMemoryCache, Action<TResponse>, TRequest> ask,
        Action<TResponse> onResponse, Func<Exception, TResponse> failed, Action<TRequest> take)
        where TResponse : SimpleResponse
    {
        var tries = 0;
        var taken = false;
        Exception? refusal = null;

        void Try(Func<AssetsProviderWithMemoryCache> provider, Action<TResponse> answer)
        {
            var attempt = ++tries;
            TRequest made;
            try
            {
                made = ask(provider(), answer);
            }
            catch (Exception e)
            {
                refusal = e;
                answer(failed(e));
                return;
            }

            if (attempt == tries)
            {
                taken = true;
                take(made);
            }
        }

        Try(() => Main, response =>
        {
            if (response.Success)
            {
                onResponse(response);
            }
            else
            {
                Try(() => Default, onResponse);
            }
        });
        return taken ? null : refusal;
    }

    private static void Quietly(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
            // Each provider unloads on its own; one that fails does not stop the other.
        }
    }

    private static bool Holds(AssetsProviderWithMemoryCache? provider, string assetKey)
    {
        try
        {
            return provider is not null && provider.IsInMemory(assetKey);
        }
        catch (Exception)
        {
            return false;
        }
    }
}
