using Playhost;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// The loaded assets of a provider by key, each with the holds that keep it. An entry whose holds are all gone, or
/// belong to disposed referrers, is free, and the next purge removes it; removing an entry only ends the cache's hold
/// on the asset, and the provider then asks the engine to release what nothing holds.
/// </summary>
/// <remarks>
/// Keys come lower-cased from the providers; the operations that take a single key lower-case it once more, the
/// others use the keys as given. Every operation on the entries takes the map lock (<see cref="MapLock"/>), which a
/// derived cache takes only after its queue lock, never before.
/// </remarks>
public abstract class AssetMemoryCacheBase : IDisposable
{
    private readonly Dictionary<string, CachedAssetInfo> _cachedAssets = new(StringComparer.Ordinal);
    private volatile int _maxActiveLoadings;

    protected AssetMemoryCacheBase(int maxActiveLoadings) => _maxActiveLoadings = maxActiveLoadings;

    ~AssetMemoryCacheBase() => ReleaseUnmanagedResources();

    /// <summary>The engine's most general asset type: an asset asked as it passes whatever its own type.</summary>
    public static Type BaseAssetType { get; } = typeof(PlayhostObject);

    /// <summary>The limit of loads started at once.</summary>
    public int MaxActiveLoadings
    {
        get => _maxActiveLoadings;
        set => _maxActiveLoadings = value;
    }

    /// <summary>The entries by key; read it under <see cref="MapLock"/> where other threads may change it.</summary>
    public IReadOnlyDictionary<string, CachedAssetInfo> CachedAssets => _cachedAssets;

    /// <summary>Guards the entries.</summary>
    protected object MapLock => _cachedAssets;

    /// <summary>
    /// Whether the asset passes as <paramref name="requiredType"/>: a live asset of exactly that type (a derived type
    /// does not count), or any live asset when the base asset type is asked.
    /// </summary>
    public static bool IsRequiredType(Type requiredType, PlayhostObject? asset)
    {
        ArgumentNullException.ThrowIfNull(requiredType);
        if (!PlayhostObject.IsAlive(asset))
        {
            return false;
        }

        return requiredType == BaseAssetType || asset!.GetType() == requiredType;
    }

    public bool Contains(string assetKey)
    {
        var key = Lower(assetKey);
        lock (MapLock)
        {
            return _cachedAssets.ContainsKey(key);
        }
    }

    /// <summary>Whether the key is cached with an asset that passes as <typeparamref name="T"/>.</summary>
    public bool Contains<T>(string assetKey)
    {
        var key = Lower(assetKey);
        lock (MapLock)
        {
            return _cachedAssets.TryGetValue(key, out var entry) && IsRequiredType(typeof(T), entry.Asset);
        }
    }

    /// <summary>The cached asset, with the hold added.</summary>
    /// <exception cref="KeyNotFoundException">The key is not cached and <paramref name="throwException"/> is set.</exception>
    public PlayhostObject? GetAsset(string assetKey, ReferenceInfo referenceInfo, bool throwException = true)
    {
        var key = Lower(assetKey);
        ArgumentNullException.ThrowIfNull(referenceInfo);
        lock (MapLock)
        {
            if (_cachedAssets.TryGetValue(key, out var entry))
            {
                entry.AddReference(referenceInfo);
                return entry.Asset;
            }
        }

        return throwException ? throw new KeyNotFoundException("Asset with key '" + key + "' not found in cache, use load before") : null;
    }

    /// <summary>
    /// In one step: when the key is cached with an asset that passes as <paramref name="requiredType"/>, adds the hold
    /// and gives the asset.
    /// </summary>
    public bool TryGetAsset(string assetKey, Type requiredType, ReferenceInfo referenceInfo, out PlayhostObject asset)
    {
        var key = Lower(assetKey);
        ArgumentNullException.ThrowIfNull(referenceInfo);
        lock (MapLock)
        {
            if (_cachedAssets.TryGetValue(key, out var entry) && IsRequiredType(requiredType, entry.Asset))
            {
                entry.AddReference(referenceInfo);
                asset = entry.Asset!;
                return true;
            }
        }

        asset = null!;
        return false;
    }

    /// <summary>
    /// Adds the hold to the key's entry and makes the asset its asset, or stores a new entry; the key as given. Without
    /// an asset the entry only marks the key in use, and an asset it holds stays.
    /// </summary>
    public void AddAsset(string assetKey, PlayhostObject? asset, ReferenceInfo referenceInfo)
    {
        ArgumentNullException.ThrowIfNull(assetKey);
        ArgumentNullException.ThrowIfNull(referenceInfo);
        lock (MapLock)
        {
            if (_cachedAssets.TryGetValue(assetKey, out var entry))
            {
                entry.AddReference(referenceInfo);
                entry.Asset = asset ?? entry.Asset;
            }
            else
            {
                _cachedAssets.Add(assetKey, new CachedAssetInfo(assetKey, asset, referenceInfo));
            }
        }
    }

    /// <summary>
    /// Removes the hold from the named entries that have it (keys compared exactly), then purges: the keys of every
    /// free entry removed, also of entries not named.
    /// </summary>
    public List<string> UnloadAssets(IEnumerable<string> assetKeys, ReferenceInfo referenceInfo)
    {
        ArgumentNullException.ThrowIfNull(assetKeys);
        ArgumentNullException.ThrowIfNull(referenceInfo);
        lock (MapLock)
        {
            foreach (var key in assetKeys)
            {
                if (key is not null && _cachedAssets.TryGetValue(key, out var entry) && entry.ContainsReference(referenceInfo))
                {
                    entry.RemoveReference(referenceInfo);
                }
            }

            return UnloadUnusedAssets();
        }
    }

    /// <summary>Removes every free entry; their keys, in map order.</summary>
    public List<string> UnloadUnusedAssets()
    {
        lock (MapLock)
        {
            var removed = new List<string>();
            foreach (var (key, entry) in _cachedAssets)
            {
                if (entry.IsFree())
                {
                    removed.Add(key);
                }
            }

            foreach (var key in removed)
            {
                _cachedAssets.Remove(key);
            }

            return removed;
        }
    }

    /// <summary>
    /// Without a hold, removes the entry; with one, removes that hold and the entry once it is free. Whether the entry
    /// was removed.
    /// </summary>
    public bool UnloadAsset(string assetKey, ReferenceInfo? referenceInfo = null)
    {
        var key = Lower(assetKey);
        lock (MapLock)
        {
            if (!_cachedAssets.TryGetValue(key, out var entry))
            {
                return false;
            }

            if (referenceInfo is not null)
            {
                entry.RemoveReference(referenceInfo);
                if (!entry.IsFree())
                {
                    return false;
                }
            }

            _cachedAssets.Remove(key);
            return true;
        }
    }

    public void Dispose()
    {
        ReleaseUnmanagedResources();
        GC.SuppressFinalize(this);
    }

    /// <summary>Forgets every entry.</summary>
    protected virtual void ReleaseUnmanagedResources()
    {
        lock (MapLock)
        {
            _cachedAssets.Clear();
        }
    }

    /// <summary>The key lower-cased with invariant rules.</summary>
    protected static string Lower(string assetKey) => (assetKey ?? throw new ArgumentNullException(nameof(assetKey))).ToLowerInvariant();
}
