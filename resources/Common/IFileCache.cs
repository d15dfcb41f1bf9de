using Playhost;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.Common;

/// <summary>Versioned files by content path: what the resource loader looks up, adds and reads.</summary>
public interface IFileCache
{
    /// <summary>A file for the description's path is present in its version (any version when the description has none).</summary>
    bool Contains(FileInfo fileInfo);

    /// <summary>
    /// Makes the file at <paramref name="sourcePath"/> the cached file of the description: moved under its versioned
    /// name, or with <paramref name="external"/> registered where it lies. A cache that takes no writes fails.
    /// </summary>
    void Add(string sourcePath, FileInfo fileInfo, bool external);

    /// <summary>Reads the cached file's bytes and answers once, with progress meanwhile.</summary>
    FileCacheRequest<byte[]> LoadData(FileInfo fileInfo, OnProgress? onProgress, OnResponse<byte[]> onResponse);

    /// <summary>Opens the cached file as an asset bundle and answers once, with progress meanwhile.</summary>
    FileCacheRequest<AssetBundle> LoadBundle(FileInfo fileInfo, OnProgress? onProgress, OnResponse<AssetBundle> onResponse);

    /// <summary>The folder new downloads are placed under.</summary>
    string GetCacheFolder();

    /// <summary>Where the description's cached file lies, or would lie.</summary>
    string GetCachePath(FileInfo fileInfo);

    /// <summary>The cached file for the description's path, whatever its version, or null.</summary>
    CacheInfo? GetCachedVersion(FileInfo fileInfo);

    /// <summary>Removes the description's cached file; true when something was removed.</summary>
    bool Remove(FileInfo fileInfo);
}
