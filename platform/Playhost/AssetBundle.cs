using System.IO.Compression;

namespace Playhost;

/// <summary>
/// An open asset bundle: a ZIP archive whose "bundle.json" index names the entries that hold its assets and its
/// scenes, as <c>{"assets": [{"name": "..."}], "scenes": [{"name": "..."}]}</c>. It opens from a file, from a file
/// starting at a byte offset (a bundle stored inside another archive) or from a "jar:file://ARCHIVE!/ENTRY" address,
/// at once or over frames; the index is checked when it opens, so every name it lists is an entry of the archive.
/// The archive stays open until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle
{
    public const string IndexEntryName = "bundle.json";

    private readonly ZipArchive _archive;
    private readonly HashSet<string> _names;

    internal AssetBundle(string sourcePath, ulong offset, ZipArchive archive, List<string> assetNames, List<string> scenePaths)
    {
        SourcePath = sourcePath;
        Offset = offset;
        Name = BundleOpening.NameOf(sourcePath);
        _archive = archive;
        AssetNames = assetNames;
        ScenePaths = scenePaths;
        _names = new HashSet<string>(assetNames, StringComparer.Ordinal);
        _names.UnionWith(scenePaths);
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

    /// <summary>Closes the archive; the bundle reads nothing more. The flag is for the objects loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        _archive.Dispose();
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
