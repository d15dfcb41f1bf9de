/*
 * Builds file caches with the hash method fixed to MD5 and the caller's arguments passed on
 * unchecked, so any validation is left to the cache classes; no state is kept between calls.
 */
using Playhost;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>The usual kinds of file cache, with MD5 hashes and no forced extension.</summary>
public static class FileCacheFactory
{
    /// <summary>
    /// The null leaves the extension unforced; a caller that needs one has to use the constructor
    /// directly.
    /// </summary>
    public static FileCache CreateFileCache(string cacheFolder, LoadingPriority threadPriority, FileCache.FileCacheMode cacheMode) =>
        new(cacheFolder, threadPriority, cacheMode, null, HashMethod.MD5);

    /// <summary>
    /// Unlike the single-folder form, passes on no cache mode or extension.
    /// </summary>
    public static ReadWriteFileCache CreateReadWriteFileCache(string readCacheFolder, string writeCacheFolder,
        ReadWriteFileCache.InitFileCacheInstance<FileCache> initFileCacheInstance, LoadingPriority threadPriority) =>
        new(readCacheFolder, writeCacheFolder, initFileCacheInstance, threadPriority, HashMethod.MD5);

    /// <summary>
    /// GetFileCache decides which cache comes back, so callers may rely only on the declared
    /// FileCache type, not on two layers.
    /// </summary>
    public static FileCache CreateAutoDetectFileCache(string readCacheFolder, string writeCacheFolder,
        ReadWriteFileCache.InitFileCacheInstance<FileCache> initFileCacheInstance, LoadingPriority threadPriority) =>
        ReadWriteFileCache.GetFileCache(readCacheFolder, writeCacheFolder, initFileCacheInstance, threadPriority, HashMethod.MD5);

    /// <summary>
    /// The group list is handed over as the same object, with no copy made here.
    /// </summary>
    public static CompositeFileCache CreateCompositeFileCache(string cacheFolder, IReadOnlyList<string> cacheGroups,
        LoadingPriority threadPriority, FileCache.FileCacheMode cacheMode) =>
        new(cacheFolder, cacheGroups, threadPriority, cacheMode, null, HashMethod.MD5);
}
