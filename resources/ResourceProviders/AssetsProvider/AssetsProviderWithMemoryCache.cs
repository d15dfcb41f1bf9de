namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>An assets provider that keeps what it delivered in a memory cache.</summary>
public abstract class AssetsProviderWithMemoryCache : AssetsProvider, IDisposable
{
    /// <summary>Set by the concrete provider's constructor.</summary>
    public AssetMemoryCacheBase? AssetMemoryCache { get; protected set; }

    /// <summary>The cache's limit of loads at once.</summary>
    /// <exception cref="InvalidOperationException">Set on a provider without a cache.</exception>
    public int MaxAssetsLoadingsCount
    {
        get => AssetMemoryCache?.MaxActiveLoadings ?? 0;
        set => (AssetMemoryCache ?? throw new InvalidOperationException(GetType().Name + " has no memory cache")).MaxActiveLoadings = value;
    }

    public virtual bool IsInMemory(string assetKey) =>
        (AssetMemoryCache ?? throw new InvalidOperationException(GetType().Name + " has no memory cache")).Contains(assetKey);

    /// <summary>
    /// The asset in memory as a <typeparamref name="T"/>, held by the referrer under the empty key (released by
    /// <see cref="AssetsProvider.Unload(string, ReferenceInfo)"/> with that same hold, or when the referrer is disposed).
    /// </summary>
    /// <exception cref="KeyNotFoundException">The asset is not in memory; nothing is held.</exception>
    public virtual T GetAsset<T>(string assetKey, IReferrer referrer) where T : class
    {
        if (!IsInMemory(assetKey))
        {
            throw new KeyNotFoundException("Asset '" + assetKey + "' is not in memory");
        }

        var asset = AssetMemoryCache!.GetAsset(assetKey, new ReferenceInfo(referrer, string.Empty));
        return LoadAssetRequest<T>.CastAsset(assetKey, asset);
    }

    public virtual void Dispose()
    {
        AssetMemoryCache?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Answers the request at once, on the calling thread, when the cache holds its asset as <typeparamref name="T"/>
    /// (adding its hold); otherwise hands it to the front.
    /// </summary>
    protected void AnswerFromMemoryOrQueue<T>(LoadAssetRequest<T> request) where T : class
    {
        ArgumentNullException.ThrowIfNull(request);
        var cache = AssetMemoryCache ?? throw new InvalidOperationException(GetType().Name + " has no memory cache");
        if (cache.TryGetAsset(request.AssetKey, typeof(T), request.ReferenceInfo, out var cached))
        {
            request.CompleteWithAsset(cached);
        }
        else
        {
            Front().AddRequest(request);
        }
    }
}
