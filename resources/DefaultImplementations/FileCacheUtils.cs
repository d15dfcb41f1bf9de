using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// Keeps a file cache in step with newer content lists: drops the files of contents a new list leaves out or
/// replaces, drops cached bundles no manifest lists any more (or lists in another version), and hands files from one
/// cache to another. Only the writable layer of a two-layer cache ever loses files.
/// </summary>
public static class FileCacheUtils
{
    /// <summary>The bundles' type folder: what a cached bundle's path starts with.</summary>
    public static readonly string BundlesFolder = FileCacheFileInfoProvider.GetTypeFolder(typeof(BundleInfo));

    /// <summary>Adds the source's file of the description to the target, which moves it under its own name.</summary>
    public static void Copy(IFileCache source, IFileCache target, FileInfo content)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(content);
        target.Add(source.GetCachePath(content), content, false);
    }

    public static void Copy(IFileCache source, IFileCache target, LoadableContent content, FileCacheFileInfoProvider fileInfoProvider)
    {
        ArgumentNullException.ThrowIfNull(fileInfoProvider);
        Copy(source, target, fileInfoProvider.GetFileInfo(content));
    }

    /// <summary>Each content in order; a failure ends the sequence.</summary>
    public static void Copy(IFileCache source, IFileCache target, IEnumerable<LoadableContent> contents, FileCacheFileInfoProvider fileInfoProvider)
    {
        ArgumentNullException.ThrowIfNull(contents);
        foreach (var content in contents)
        {
            Copy(source, target, content, fileInfoProvider);
        }
    }

    /// <summary>
    /// Removes the cached file of every old content the new list drops, and, with <paramref name="removeOldVersions"/>,
    /// of every one it lists in another version. The old contents whose files were removed.
    /// </summary>
    public static List<LoadableContent> RemoveOldContent(IFileCache fileCache, FileCacheFileInfoProvider fileInfoProvider,
        IEnumerable<LoadableContent> oldContent, IEnumerable<LoadableContent> newContent, bool removeOldVersions)
    {
        ArgumentNullException.ThrowIfNull(fileCache);
        ArgumentNullException.ThrowIfNull(fileInfoProvider);
        ArgumentNullException.ThrowIfNull(oldContent);
        ArgumentNullException.ThrowIfNull(newContent);
        var versions = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var content in newContent)
        {
            versions[content.GetKey() ?? string.Empty] = content.HashCode;
        }

        var removed = new List<LoadableContent>();
        foreach (var content in oldContent)
        {
            var stays = versions.TryGetValue(content.GetKey() ?? string.Empty, out var version)
                        && (string.Equals(version, content.HashCode, StringComparison.Ordinal) || !removeOldVersions);
            if (!stays && fileCache.Remove(fileInfoProvider.GetFileInfo(content)))
            {
                removed.Add(content);
            }
        }

        return removed;
    }

    /// <summary><see cref="RemoveOldContent"/> over the bundles of two manifests.</summary>
    public static List<LoadableContent> RemoveOldBundles(IFileCache fileCache, FileCacheFileInfoProvider fileInfoProvider,
        ResourceSystemManifest oldManifest, ResourceSystemManifest newManifest, bool removeOldVersions)
    {
        ArgumentNullException.ThrowIfNull(oldManifest);
        ArgumentNullException.ThrowIfNull(newManifest);
        return RemoveOldContent(fileCache, fileInfoProvider, oldManifest.BundleInfos.Values, newManifest.BundleInfos.Values, removeOldVersions);
    }

    /// <summary>Removes the cached bundles that no provider's manifest lists in their version; the number of files removed.</summary>
    public static int DeleteOutdatedBundles(FileCache fileCache, FileCacheFileInfoProvider fileInfoProvider, params ManifestResourceProvider[] providers) =>
        DeleteOutdatedBundles(fileCache, fileInfoProvider, out _, out _, providers);

    /// <summary>
    /// As the other form, also handing back every entry judged outdated and the descriptions of all current bundles.
    /// Entries of other kinds of content that no manifest lists stay.
    /// </summary>
    public static int DeleteOutdatedBundles(FileCache fileCache, FileCacheFileInfoProvider fileInfoProvider, out HashSet<CacheInfo> removedEntries,
        out FileInfo[] currentFiles, params ManifestResourceProvider[] providers)
    {
        ArgumentNullException.ThrowIfNull(fileCache);
        ArgumentNullException.ThrowIfNull(fileInfoProvider);
        ArgumentNullException.ThrowIfNull(providers);
        currentFiles = providers.Where(provider => provider?.Manifest is not null)
            .SelectMany(provider => provider.Manifest!.BundleInfos.Values)
            .Select(fileInfoProvider.GetFileInfo)
            .ToArray();
        var groups = new Dictionary<string, Dictionary<string, string?>>(StringComparer.Ordinal);
        foreach (var file in currentFiles)
        {
            var group = file.GetCustomInfo("group") ?? string.Empty;
            if (!groups.TryGetValue(group, out var paths))
            {
                groups[group] = paths = new Dictionary<string, string?>(StringComparer.Ordinal);
            }

            paths[file.Path] = file.HashCode;
        }

        var outdated = new HashSet<CacheInfo>(ReferenceEqualityComparer.Instance);
        var count = fileCache.Remove(entry =>
        {
            var isOutdated = groups.TryGetValue(entry.GetCustomInfo("group") ?? string.Empty, out var paths)
                         && paths.TryGetValue(entry.FileInfoPath, out var version)
                ? !string.Equals(version, entry.HashCode, StringComparison.Ordinal)
                : IsBundlePath(entry.FileInfoPath);
            if (isOutdated)
            {
                lock (outdated)
                {
                    outdated.Add(entry);
                }
            }

            return isOutdated;
        });
        removedEntries = outdated;
        return count;
    }

    private static bool IsBundlePath(string path) =>
        path.Length > BundlesFolder.Length && path.StartsWith(BundlesFolder, StringComparison.Ordinal) && path[BundlesFolder.Length] is '/' or '\\';
}
