namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

/// <summary>
/// The catalogue of the asset-bundle provider: every bundle, the assets and scenes each holds, what each asset or
/// scene needs, a tag per asset. Filled once, indexed by <see cref="Initialize"/>, then only read.
/// </summary>
/// <remarks>
/// Asset names, dependency entries and bundle names are stored lower-case and looked up unchanged; scene names keep
/// their case and only their keys are lower-case. No locks: it is filled on one thread before it is served.
/// </remarks>
public class ResourceSystemManifest
{
    private readonly Dictionary<string, BundleInfo> _assetBundleMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleInfo> _sceneBundleMap = new(StringComparer.Ordinal);

    public Dictionary<string, AssetInfo> AssetInfos { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, BundleInfo> BundleInfos { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Unset only in the trimmed state.</summary>
    public Dictionary<string, SceneInfo>? SceneInfos { get; set; } = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentException">The name is empty, or no bundle holds the asset (the name quoted as given).</exception>
    public BundleInfo GetBundleByAssetName(string assetName) => Find(_assetBundleMap, assetName, "Asset", "asset");

    /// <exception cref="ArgumentException">The name is empty, or no bundle holds the scene (the name quoted as given).</exception>
    public BundleInfo GetBundleBySceneName(string sceneName) => Find(_sceneBundleMap, sceneName, "Scene", "scene");

    /// <summary>
    /// The asset first, then everything it needs, directly or through other assets, each once at its first visit
    /// (a depth-first pre-order walk). With a map, every visited asset that needs anything gets its list of needs.
    /// </summary>
    /// <exception cref="ArgumentNullException">No key.</exception>
    /// <exception cref="KeyNotFoundException">The key, or a dependency, names no asset.</exception>
    public List<AssetInfo> GetAssetWithDependencies(string assetKey, Dictionary<AssetInfo, List<AssetInfo>>? dependenciesMap = null)
    {
        if (string.IsNullOrEmpty(assetKey))
        {
            throw new ArgumentNullException(nameof(assetKey));
        }

        return Visit(assetKey, new HashSet<string>(StringComparer.Ordinal), dependenciesMap);
    }

    /// <summary>What the scene needs, directly or indirectly, without the scene itself.</summary>
    /// <exception cref="ArgumentNullException">No scene.</exception>
    public List<AssetInfo> GetSceneDependencies(SceneInfo sceneInfo)
    {
        ArgumentNullException.ThrowIfNull(sceneInfo);
        return CollectDependencies(sceneInfo, new HashSet<string>(StringComparer.Ordinal), null);
    }

    /// <summary>The assets of the tag, in map order.</summary>
    /// <exception cref="ArgumentException">The tag is empty, or no asset carries it.</exception>
    public List<AssetInfo> GetAssetInfosByTag(string tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            throw new ArgumentException("Tag name is empty");
        }

        var found = new List<AssetInfo>();
        foreach (var asset in AssetInfos.Values)
        {
            if (string.Equals(asset.GameAssetTypeTag, tag, StringComparison.Ordinal) && !found.Contains(asset))
            {
                found.Add(asset);
            }
        }

        return found.Count > 0 ? found : throw new ArgumentException("Manifest don't contains any bundles for '" + tag + "' GameAssetType.Tag ");
    }

    /// <summary>
    /// Rebuilds the asset-to-bundle and scene-to-bundle maps: an entry spelled exactly as a scene's name is that
    /// scene, any other is an asset.
    /// </summary>
    /// <exception cref="ArgumentException">Two bundles hold one asset or scene; the maps stay partly built.</exception>
    public void Initialize()
    {
        _assetBundleMap.Clear();
        _sceneBundleMap.Clear();
        foreach (var bundle in BundleInfos.Values)
        {
            foreach (var entry in bundle.AssetInfos)
            {
                var key = entry.ToLowerInvariant();
                if (IsSceneEntry(entry))
                {
                    _sceneBundleMap.Add(key, bundle);
                }
                else
                {
                    _assetBundleMap.Add(key, bundle);
                }
            }
        }
    }

    /// <summary>Whether a bundle entry names a scene: its scene's name spelled exactly so.</summary>
    public bool IsSceneEntry(string entry) =>
        SceneInfos is not null && SceneInfos.TryGetValue(entry.ToLowerInvariant(), out var scene) && string.Equals(scene.Name, entry, StringComparison.Ordinal);

    /// <summary>Registers an asset as held by an existing bundle.</summary>
    /// <exception cref="ArgumentException">An empty name (the asset's checked first), or the asset is held by another bundle.</exception>
    /// <exception cref="InvalidOperationException">No bundle of that name.</exception>
    public void AddAssetToBundle(string bundleName, string assetName) =>
        AddToBundle(bundleName, assetName, "Asset name is empty", assetName?.ToLowerInvariant(), _assetBundleMap);

    /// <summary>Registers a scene, its name's case kept, as held by an existing bundle.</summary>
    /// <exception cref="ArgumentException">An empty name (the scene's checked first), or the scene is held by another bundle.</exception>
    /// <exception cref="InvalidOperationException">No bundle of that name.</exception>
    public void AddSceneToBundle(string bundleName, string sceneName) =>
        AddToBundle(bundleName, sceneName, "Scene name is empty", sceneName, _sceneBundleMap);

    /// <summary>Empty attribute maps, dependency lists and scene map become unset, for compact storage.</summary>
    public void Trim()
    {
        foreach (var bundle in BundleInfos.Values)
        {
            if (bundle.CustomInfo is { Count: 0 })
            {
                bundle.CustomInfo = null;
            }
        }

        foreach (var asset in AllAssetsAndScenes())
        {
            if (asset.CustomInfo is { Count: 0 })
            {
                asset.CustomInfo = null;
            }

            if (asset.Dependencies is { Count: 0 })
            {
                asset.Dependencies = null;
            }
        }

        if (SceneInfos is { Count: 0 })
        {
            SceneInfos = null;
        }
    }

    /// <summary>Every unset container becomes a new empty one: the state the lookups and the provider need.</summary>
    public void Untrim()
    {
        SceneInfos ??= new Dictionary<string, SceneInfo>(StringComparer.Ordinal);
        foreach (var bundle in BundleInfos.Values)
        {
            bundle.CustomInfo ??= new Dictionary<string, string>(StringComparer.Ordinal);
        }

        foreach (var asset in AllAssetsAndScenes())
        {
            asset.CustomInfo ??= new Dictionary<string, string>(StringComparer.Ordinal);
            asset.Dependencies ??= [];
        }
    }

    public void Clear()
    {
        AssetInfos.Clear();
        BundleInfos.Clear();
        SceneInfos?.Clear();
        _assetBundleMap.Clear();
        _sceneBundleMap.Clear();
    }

    private static BundleInfo Find(Dictionary<string, BundleInfo> map, string name, string kind, string lowerKind)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException(kind + " name is empty");
        }

        return map.TryGetValue(name.ToLowerInvariant(), out var bundle)
            ? bundle
            : throw new ArgumentException("Bundle name for " + lowerKind + " '" + name + "' not found in Manifest");
    }

    private IEnumerable<AssetInfo> AllAssetsAndScenes() =>
        SceneInfos is null ? AssetInfos.Values : AssetInfos.Values.Concat(SceneInfos.Values);

    private void AddToBundle(string bundleName, string? name, string emptyMessage, string? entry, Dictionary<string, BundleInfo> map)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException(emptyMessage);
        }

        if (string.IsNullOrEmpty(bundleName))
        {
            throw new ArgumentException("Bundle name is empty");
        }

        if (!BundleInfos.TryGetValue(bundleName, out var bundle))
        {
            throw new InvalidOperationException("Bundle with name '" + bundleName + "' not found in Manifest");
        }

        if (bundle.AssetInfos.Contains(entry!))
        {
            return;
        }

        bundle.AssetInfos.Add(entry!);
        map.Add(name.ToLowerInvariant(), bundle);
    }

    private List<AssetInfo> Visit(string name, HashSet<string> visited, Dictionary<AssetInfo, List<AssetInfo>>? dependenciesMap)
    {
        visited.Add(name);
        var asset = AssetInfos[name];
        var collected = CollectDependencies(asset, visited, dependenciesMap);
        if (dependenciesMap is not null && collected.Count > 0)
        {
            dependenciesMap[asset] = collected;
        }

        var result = new List<AssetInfo>(collected.Count + 1) { asset };
        result.AddRange(collected);
        return result;
    }

    private List<AssetInfo> CollectDependencies(AssetInfo owner, HashSet<string> visited, Dictionary<AssetInfo, List<AssetInfo>>? dependenciesMap)
    {
        var collected = new List<AssetInfo>();
        foreach (var entry in owner.Dependencies!)
        {
            if (visited.Contains(entry))
            {
                continue;
            }

            if (!AssetInfos.TryGetValue(entry, out var dependency))
            {
                throw new KeyNotFoundException("Dependency '" + entry
                                               + "' doesn't have AssetInfo in manifest. Check your processors for custom adding dependencies or AssetInfos");
            }

            collected.AddRange(Visit(dependency.Name!, visited, dependenciesMap));
        }

        // Walks of two dependencies may meet; each asset counts once, at its first place.
        var seen = new HashSet<AssetInfo>(ReferenceEqualityComparer.Instance);
        collected.RemoveAll(asset => !seen.Add(asset));
        return collected;
    }
}
