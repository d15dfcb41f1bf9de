using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// The shipped, read-only layer over the writable layer of downloads. For presence and reading the shipped layer
/// wins whenever it holds the asked version; for which version is cached the downloaded layer wins. Additions and
/// removals touch the writable layer only, and no file ever moves between the layers.
/// </summary>
public class ReadWriteFileCache : FileCache
{
    /// <summary>Makes one layer: the creator of a two-layer cache decides its class, extension and settings.</summary>
    public delegate T InitFileCacheInstance<out T>(string cacheFolder, FileCacheMode cacheMode, LoadingPriority threadPriority,
        HashMethod hashMethod) where T : FileCache;

    /// <exception cref="IOException">The write folder cannot be written.</exception>
    public ReadWriteFileCache(string readCacheFolder, string writeCacheFolder, InitFileCacheInstance<FileCache> initFileCacheInstance,
        LoadingPriority threadPriority, HashMethod hashMethod)
        : base(readCacheFolder, LoadingPriority.Normal, FileCacheMode.Automatic, null, HashMethod.MD5)
    {
        ArgumentNullException.ThrowIfNull(initFileCacheInstance);
        ReadFileCache = initFileCacheInstance(readCacheFolder, FileCacheMode.ReadOnly, threadPriority, hashMethod);
        WriteFileCache = initFileCacheInstance(writeCacheFolder, FileCacheMode.ReadWrite, threadPriority, hashMethod);
    }

    /// <summary>The shipped layer.</summary>
    public FileCache ReadFileCache { get; }

    /// <summary>The layer of downloads.</summary>
    public FileCache WriteFileCache { get; }

    /// <summary>One writable cache over the read folder when it can be written, otherwise both layers.</summary>
    public static FileCache GetFileCache(string readCacheFolder, string writeCacheFolder,
        InitFileCacheInstance<FileCache> initFileCacheInstance, LoadingPriority threadPriority, HashMethod hashMethod)
    {
        ArgumentNullException.ThrowIfNull(initFileCacheInstance);
        try
        {
            return initFileCacheInstance(readCacheFolder, FileCacheMode.ReadWrite, threadPriority, hashMethod);
        }
        catch (Exception)
        {
            return new ReadWriteFileCache(readCacheFolder, writeCacheFolder, initFileCacheInstance, threadPriority, hashMethod);
        }
    }

    public override void Initialize(bool checkHashes)
    {
        ReadFileCache.Initialize(checkHashes);
        WriteFileCache.Initialize(checkHashes);
    }

    public override string GetCacheFolder() => WriteFileCache.GetCacheFolder();

    public override bool Contains(FileInfo fileInfo) => ReadFileCache.Contains(fileInfo) || WriteFileCache.Contains(fileInfo);

    public override void Add(string sourcePath, FileInfo fileInfo, bool external) => WriteFileCache.Add(sourcePath, fileInfo, external);

    public override FileCacheRequest<byte[]> LoadData(FileInfo fileInfo, OnProgress? onProgress, OnResponse<byte[]> onResponse) =>
        Answering(fileInfo).LoadData(fileInfo, onProgress, onResponse);

    public override FileCacheRequest<AssetBundle> LoadBundle(FileInfo fileInfo, OnProgress? onProgress, OnResponse<AssetBundle> onResponse) =>
        Answering(fileInfo).LoadBundle(fileInfo, onProgress, onResponse);

    public override CacheInfo? GetCachedVersion(FileInfo fileInfo) =>
        WriteFileCache.GetCachedVersion(fileInfo) ?? ReadFileCache.GetCachedVersion(fileInfo);

    public override string GetCachePath(FileInfo fileInfo) => Answering(fileInfo).GetCachePath(fileInfo);

    public override bool Remove(FileInfo fileInfo) => WriteFileCache.Remove(fileInfo);

    public override int Remove(Func<CacheInfo, bool> condition) => WriteFileCache.Remove(condition);

    public override void SetNoBackupFlag(string cachedPath) => WriteFileCache.SetNoBackupFlag(cachedPath);

    // A refused description goes to the write layer, whose read answers the refusal before it throws it.
    private FileCache Answering(FileInfo fileInfo) =>
        ContentPaths.Refusal(fileInfo) is null && ReadFileCache.Contains(fileInfo) ? ReadFileCache : WriteFileCache;
}
