using System.IO.Compression;

namespace Playhost;

/// <summary>
/// An open asset bundle: a ZIP archive whose "bundle.json" index names the entries that hold its assets, each with
/// its kind, and its scenes, as <c>{"assets": [{"name": "...", "kind": "data"}], "scenes": [{"name": "..."}]}</c>
/// (an asset without a kind is a text). It opens from a file, from a file starting at a byte offset (a bundle stored
/// inside another archive) or from a "jar:file://ARCHIVE!/ENTRY" address, at once or over frames; the index is
/// checked when it opens, so every name it lists is an entry of the archive. The archive stays open until
/// <see cref="Unload"/>; while it is open the scene manager finds its scenes by name.
/// </summary>
public sealed partial class AssetBundle
{
    public const string IndexEntryName = "bundle.json";

    private static List<AssetBundle> Open => Host.Current.OpenBundles;

    private readonly ZipArchive _archive;
    private readonly HashSet<string> _names;
    private readonly Dictionary<string, BundleAssetKind> _kinds;
    private readonly List<PlayhostObject> _loadedObjects = [];

    internal AssetBundle(string sourcePath, ulong offset, ZipArchive archive, List<string> assetNames, List<BundleAssetKind> assetKinds,
        List<string> scenePaths)
    {
        SourcePath = sourcePath;
        Offset = offset;
        Name = BundleOpening.NameOf(sourcePath);
        _archive = archive;
        AssetNames = assetNames;
        ScenePaths = scenePaths;
        _names = new HashSet<string>(assetNames, StringComparer.Ordinal);
        _names.UnionWith(scenePaths);
        _kinds = new Dictionary<string, BundleAssetKind>(assetNames.Count, StringComparer.Ordinal);
        for (var i = 0; i < assetNames.Count; i++)
        {
            _kinds.Add(assetNames[i], assetKinds[i]);
        }

        lock (Open)
        {
            Open.Add(this);
        }
    }

    /// <summary>The bundle file's name: the last segment of its path or archive entry.</summary>
    public string Name { get; }

    /// <summary>The path or address it was opened from.</summary>
    public string SourcePath { get; }

    /// <summary>Where the bundle starts inside <see cref="SourcePath"/>.</summary>
    public ulong Offset { get; }

    /// <summary>The assets the index names, in its order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>The scenes the index names, in its order.</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>True for a bundle of scenes.</summary>
    public bool IsStreamedSceneAssetBundle => ScenePaths.Count > 0;

    public bool IsUnloaded { get; private set; }

    /// <summary>Whether the index names an asset or a scene of this name.</summary>
    public bool Contains(string name) => _names.Contains(name);

    /// <summary>Opens a bundle at once; a missing, unreadable or malformed bundle throws an error naming it.</summary>
    public static AssetBundle LoadFromFile(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var opening = new BundleOpening(path, offset);
        opening.OpenArchive();
        return opening.ReadIndex();
    }

    /// <summary>Opens a bundle over the next frames; failures end the request with an error text instead of throwing.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new AssetBundleCreateRequest(new BundleOpening(path, offset));
        FrameLoads.Add(request);
        return request;
    }

    /// <summary>The bundles open now, in the order they opened. Any thread.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Open)
        {
            return [.. Open];
        }
    }

    /// <summary>Closes every open bundle, with the flag passed on to each.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>The kind of an asset the index names.</summary>
    /// <exception cref="KeyNotFoundException">The index names no asset of that name.</exception>
    public BundleAssetKind KindOf(string name) =>
        _kinds.TryGetValue(name, out var kind) ? kind : throw new KeyNotFoundException($"Asset bundle '{Name}' holds no asset '{name}'.");

    /// <summary>
    /// Closes the archive; the bundle reads nothing more and the scene manager no longer finds its scenes. With the
    /// flag, the objects loaded from it are destroyed too.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        lock (Open)
        {
            Open.Remove(this);
        }

        _archive.Dispose();
        PlayhostObject[] loaded;
        lock (_loadedObjects)
        {
            loaded = [.. _loadedObjects];
            _loadedObjects.Clear();
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
            {
                PlayhostObject.Destroy(asset);
            }
        }
    }

    /// <summary>Parses a kind's name as the index spells it: "data", "text", "texture", "sprite" or "template".</summary>
    public static bool TryParseKind(string text, out BundleAssetKind kind)
    {
        kind = text switch
        {
            "data" => BundleAssetKind.Data,
            "text" => BundleAssetKind.Text,
            "texture" => BundleAssetKind.Texture,
            "sprite" => BundleAssetKind.Sprite,
            "template" => BundleAssetKind.Template,
            _ => (BundleAssetKind)(-1),
        };
        return kind >= 0;
    }

    /// <summary>How the index spells the kind.</summary>
    public static string KindName(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Data => "data",
        BundleAssetKind.Text => "text",
        BundleAssetKind.Texture => "texture",
        BundleAssetKind.Sprite => "sprite",
        BundleAssetKind.Template => "template",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The open bundle that holds a scene of exactly this name, or null.</summary>
    internal static AssetBundle? FindScene(string sceneName)
    {
        lock (Open)
        {
            foreach (var bundle in Open)
            {
                if (bundle.ScenePaths.Contains(sceneName, StringComparer.Ordinal))
                {
                    return bundle;
                }
            }
        }

        return null;
    }

    /// <summary>The bytes of an entry the index names.</summary>
    internal Stream OpenEntry(string name)
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        if (!Contains(name))
        {
            throw new KeyNotFoundException($"Asset bundle '{Name}' holds no asset or scene '{name}'.");
        }

        return _archive.GetEntry(name)!.Open();
    }
}

/// <summary>What an asset entry of a bundle holds.</summary>
public enum BundleAssetKind
{
    /// <summary>A data asset as JSON, its class named by "$type" when a base is asked.</summary>
    Data,

    /// <summary>UTF-8 text, loaded as a text asset.</summary>
    Text,

    /// <summary>A PNG image, loaded as a texture.</summary>
    Texture,

    /// <summary>A PNG image, loaded as a sprite over the whole of its texture (or as that texture).</summary>
    Sprite,

    /// <summary>A scene-object tree as JSON, loaded as an inactive prototype to instantiate.</summary>
    Template,
}
