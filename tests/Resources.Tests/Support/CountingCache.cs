/*
 * Puts a counter in front of the two-layer file cache, so a test can tell whether a load went to
 * the cache. The constructor takes the engine's folder paths and initialises at once, so the paths
 * and any prepared files must be in place first.
 */
using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.Infrastructure;

namespace Resources.Tests.Support;

/// <summary>The client's two-layer cache over the engine's shipped and data folders, counting the reads it starts.</summary>
internal sealed class CountingCache : ReadWriteFileCache
{
    private int _reads;

    public CountingCache()
        : base(Application.StreamingAssetsPath, Application.PersistentDataPath,
            static (folder, mode, priority, hashMethod) => new FileCache(folder, priority, mode, ".cache", hashMethod),
            LoadingPriority.Normal, HashMethod.MD5) =>
        Initialize(checkHashes: true);

    public int Reads => Volatile.Read(ref _reads);

    public override FileCacheRequest<byte[]> LoadData(FileInfo fileInfo, OnProgress? onProgress, OnResponse<byte[]> onResponse)
    {
        // Counted before the base call, so a read that fails counts too.
        Interlocked.Increment(ref _reads);
        return base.LoadData(fileInfo, onProgress, onResponse);
    }
}
