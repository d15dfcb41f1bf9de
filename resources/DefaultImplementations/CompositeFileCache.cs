using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// One folder split into named groups, each a file cache in a subfolder, plus a default part over the folder itself.
/// A description picks its group by its custom attribute "group"; without a known group it goes to the default part.
/// </summary>
public class CompositeFileCache : FileCache
{
    public const string GroupKey = "group";

    public CompositeFileCache(string cacheFolder, IReadOnlyList<string> cacheGroups, LoadingPriority threadPriority,
        FileCacheMode cacheMode, string? forcedExtension, HashMethod hashMethod)
    {
        ArgumentNullException.ThrowIfNull(cacheGroups);
        DefaultFileCache = new FileCache(cacheFolder, threadPriority, cacheMode, forcedExtension, hashMethod);
        foreach (var group in cacheGroups)
        {
            CacheParts[group] = new FileCache(Path.Combine(cacheFolder, group), threadPriority, cacheMode, forcedExtension, hashMethod);
        }
    }

    public FileCache DefaultFileCache { get; }

    public Dictionary<string, FileCache> CacheParts { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Lets a description its group part lacks be answered by any version in the default part; its version code is
    /// then cleared (the caller's description itself changes).
    /// </summary>
    public bool AllowUseDefaultFileCacheVersion { get; set; }

    /// <summary>The group parts' entries carry their group name as the attribute "group" afterwards.</summary>
    public override void Initialize(bool checkHashes)
    {
        DefaultFileCache.Initialize(checkHashes);
        foreach (var (group, part) in CacheParts)
        {
            part.Initialize(checkHashes);
            lock (part.IndexLock)
            {
                foreach (var entry in part.CachedFiles.Values)
                {
                    MarkGroup(entry, group);
                }
            }
        }
    }

    public override string GetCacheFolder() => DefaultFileCache.GetCacheFolder();

    public override bool Contains(FileInfo fileInfo) => GetFileCacheContainingFileInfo(fileInfo) is not null;

    public override void Add(string sourcePath, FileInfo fileInfo, bool external) => PartOf(fileInfo).Add(sourcePath, fileInfo, external);

    public override FileCacheRequest<byte[]> LoadData(FileInfo fileInfo, OnProgress? onProgress, OnResponse<byte[]> onResponse) =>
        Reading(fileInfo).LoadData(fileInfo, onProgress, onResponse);

    public override FileCacheRequest<AssetBundle> LoadBundle(FileInfo fileInfo, OnProgress? onProgress, OnResponse<AssetBundle> onResponse) =>
        Reading(fileInfo).LoadBundle(fileInfo, onProgress, onResponse);

    public override CacheInfo? GetCachedVersion(FileInfo fileInfo) =>
        PartOf(fileInfo).GetCachedVersion(fileInfo) ?? DefaultFileCache.GetCachedVersion(fileInfo);

    public override string GetCachePath(FileInfo fileInfo) => PartOf(fileInfo).GetCachePath(fileInfo);

    public override bool Remove(FileInfo fileInfo) => PartOf(fileInfo).Remove(fileInfo);

    /// <summary>The group parts' entries reach the condition with their group name as the attribute "group".</summary>
    public override int Remove(Func<CacheInfo, bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var removed = DefaultFileCache.Remove(condition);
        foreach (var (group, part) in CacheParts)
        {
            removed += part.Remove(entry =>
            {
                MarkGroup(entry, group);
                return condition(entry);
            });
        }

        return removed;
    }

    /// <summary>The part that contains the description, or null; see <see cref="AllowUseDefaultFileCacheVersion"/>.</summary>
    public FileCache? GetFileCacheContainingFileInfo(FileInfo fileInfo)
    {
        var part = PartOf(fileInfo);
        if (part.Contains(fileInfo))
        {
            return part;
        }

        if (!AllowUseDefaultFileCacheVersion)
        {
            return null;
        }

        fileInfo.HashCode = string.Empty;
        return DefaultFileCache.Contains(fileInfo) ? DefaultFileCache : null;
    }

    private static void MarkGroup(CacheInfo entry, string group)
    {
        entry.CustomInfo ??= new Dictionary<string, string>(StringComparer.Ordinal);
        entry.CustomInfo[GroupKey] = group;
    }

    // A refused description goes to the default part, whose read answers the refusal before it throws it.
    private FileCache Reading(FileInfo fileInfo) =>
        ContentPaths.Refusal(fileInfo) is null ? GetFileCacheContainingFileInfo(fileInfo) ?? DefaultFileCache : DefaultFileCache;

    private FileCache PartOf(FileInfo fileInfo) =>
        fileInfo.GetCustomInfo(GroupKey) is { Length: > 0 } group && CacheParts.TryGetValue(group, out var part) ? part : DefaultFileCache;
}
